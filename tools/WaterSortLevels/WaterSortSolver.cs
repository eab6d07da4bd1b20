namespace Tervana.WaterSortLevels;

/// <summary>
/// Plays water sort on plain lists by the game's own rules: a pour moves the top run, or as much of it as
/// fits, onto an empty tube or onto the same colour; the level is won when every tube holds one colour or
/// nothing and no colour is split over two tubes. <see cref="Solve"/> finds a shortest winning sequence of
/// pours, or proves there is none within its budget; <see cref="Measure"/> rates how hard a level is.
/// </summary>
public static class WaterSortSolver
{
    public readonly record struct Pour(int From, int To);

    /// <summary>
    /// How hard a level is to win: the fewest pours it takes, how many different pours are open on average
    /// along that shortest way, and the score the levels are ordered by: every pour of the shortest way
    /// counts log2(1 + the pours open there), so a forced pour counts 1 and a pour picked among many counts more.
    /// </summary>
    public readonly record struct Difficulty(int Moves, double Branching, double Score);

    public static bool IsWon(IReadOnlyList<IReadOnlyList<int>> tubes)
    {
        var seen = new HashSet<int>();
        foreach (var t in tubes)
        {
            if (t.Count == 0) continue;
            if (t.Any(v => v != t[0])) return false;
            if (!seen.Add(t[0])) return false;
        }
        return true;
    }

    public static int TopRun(IReadOnlyList<int> tube)
    {
        int n = 0;
        for (int i = tube.Count - 1; i >= 0 && tube[i] == tube[^1]; i--) n++;
        return n;
    }

    public static bool CanPour(IReadOnlyList<int> from, IReadOnlyList<int> to, int capacity) =>
        from.Count > 0 && to.Count < capacity && (to.Count == 0 || to[^1] == from[^1]);

    /// <summary>Pours in place; returns the amount moved.</summary>
    public static int Apply(List<List<int>> tubes, Pour p, int capacity)
    {
        var from = tubes[p.From];
        var to = tubes[p.To];
        int amount = Math.Min(TopRun(from), capacity - to.Count);
        for (int k = 0; k < amount; k++)
        {
            to.Add(from[^1]);
            from.RemoveAt(from.Count - 1);
        }
        return amount;
    }

    /// <summary>Whether playing <paramref name="plan"/> from <paramref name="start"/> pours legally every time and wins.</summary>
    public static bool Wins(IReadOnlyList<IReadOnlyList<int>> start, IEnumerable<Pour> plan, int capacity = 4)
    {
        var tubes = start.Select(t => t.ToList()).ToList();
        foreach (var p in plan)
        {
            if (p.From == p.To || !CanPour(tubes[p.From], tubes[p.To], capacity)) return false;
            Apply(tubes, p, capacity);
        }
        return IsWon(tubes.Select(t => (IReadOnlyList<int>)t).ToList());
    }

    /// <summary>
    /// A shortest winning sequence of pours, or null when the level cannot be won or the search gives up
    /// after <paramref name="maxStates"/> positions.
    /// </summary>
    public static List<Pour>? Solve(IReadOnlyList<IReadOnlyList<int>> start, int capacity = 4, int maxStates = 400_000) =>
        Search(start, capacity, maxStates)?.Pours;

    /// <summary>
    /// The pours the search tries from a position (every legal pour but tipping a tube of one colour into an
    /// empty one), each with the position it leads to.
    /// </summary>
    public static IEnumerable<(Pour Pour, List<List<int>> Tubes)> UsefulPours(IReadOnlyList<IReadOnlyList<int>> tubes, int capacity = 4) =>
        Successors(tubes.Select(Encode).ToArray(), capacity).Select(s => (s.Pour, s.Tubes.Select(Decode).ToList()));

    /// <summary>The level's difficulty, or null when the solver finds no way to win it within its budget.</summary>
    public static Difficulty? Measure(IReadOnlyList<IReadOnlyList<int>> start, int capacity = 4, int maxStates = 400_000)
    {
        var found = Search(start, capacity, maxStates);
        if (found == null) return null;
        var (pours, states) = found.Value;
        if (pours.Count == 0) return new Difficulty(0, 0, 0);
        double score = 0, open = 0;
        foreach (var s in states)
        {
            int b = Successors(s, capacity).Select(n => Key(n.Tubes)).Distinct().Count();
            open += b;
            score += Math.Log2(1 + b);
        }
        return new Difficulty(pours.Count, open / states.Count, score);
    }

    // A tube is one char: its cells bottom up, four bits each, holding colour + 1 (0 is no cell). Positions
    // keep their tube order so the pours found name the level's own tubes; the search compares positions
    // with their tubes sorted, as the order of tubes does not change what is left to do.
    private const int MaxCapacity = 4;
    private const int MaxColour = 14;

    private static char Encode(IReadOnlyList<int> tube)
    {
        int code = 0;
        for (int k = 0; k < tube.Count; k++) code |= (tube[k] + 1) << (4 * k);
        return (char)code;
    }

    private static List<int> Decode(char t) => Enumerable.Range(0, Count(t)).Select(k => Cell(t, k)).ToList();

    private static int Count(char t)
    {
        int n = 0;
        while (n < MaxCapacity && ((t >> (4 * n)) & 0xF) != 0) n++;
        return n;
    }

    private static int Cell(char t, int k) => ((t >> (4 * k)) & 0xF) - 1;

    private static int Run(char t, int count)
    {
        int top = Cell(t, count - 1), n = 0;
        while (n < count && Cell(t, count - 1 - n) == top) n++;
        return n;
    }

    private static string Key(char[] tubes)
    {
        var sorted = (char[])tubes.Clone();
        Array.Sort(sorted);
        return new string(sorted);
    }

    /// <summary>Runs over all tubes less the colours: every pour joins at most two runs, so this never overestimates.</summary>
    private static int LowerBound(char[] tubes)
    {
        int runs = 0, colours = 0;
        foreach (var t in tubes)
        {
            int n = Count(t);
            for (int k = 0; k < n; k++)
            {
                if (k == 0 || Cell(t, k) != Cell(t, k - 1)) runs++;
                int bit = 1 << Cell(t, k);
                if ((colours & bit) == 0) colours |= bit;
            }
        }
        return runs - System.Numerics.BitOperations.PopCount((uint)colours);
    }

    private static bool Won(char[] tubes)
    {
        int seen = 0;
        foreach (var t in tubes)
        {
            int n = Count(t);
            if (n == 0) continue;
            if (Run(t, n) != n) return false;
            int bit = 1 << Cell(t, 0);
            if ((seen & bit) != 0) return false;
            seen |= bit;
        }
        return true;
    }

    /// <summary>Every legal pour but tipping a tube of one colour into an empty one, which changes nothing that matters.</summary>
    private static IEnumerable<(Pour Pour, char[] Tubes)> Successors(char[] tubes, int capacity)
    {
        for (int i = 0; i < tubes.Length; i++)
        {
            int nf = Count(tubes[i]);
            if (nf == 0) continue;
            int colour = Cell(tubes[i], nf - 1), run = Run(tubes[i], nf);
            for (int j = 0; j < tubes.Length; j++)
            {
                if (i == j) continue;
                int nt = Count(tubes[j]);
                if (nt >= capacity) continue;
                if (nt == 0 ? run == nf : Cell(tubes[j], nt - 1) != colour) continue;
                int amount = Math.Min(run, capacity - nt);
                int from = tubes[i], to = tubes[j];
                for (int k = 0; k < amount; k++)
                {
                    from &= ~(0xF << (4 * (nf - 1 - k)));
                    to |= (colour + 1) << (4 * (nt + k));
                }
                var next = (char[])tubes.Clone();
                next[i] = (char)from;
                next[j] = (char)to;
                yield return (new Pour(i, j), next);
            }
        }
    }

    private static (List<Pour> Pours, List<char[]> States)? Search(IReadOnlyList<IReadOnlyList<int>> start, int capacity, int maxStates)
    {
        if (capacity is < 1 or > MaxCapacity) throw new ArgumentOutOfRangeException(nameof(capacity), "Tubes hold one to four units here.");
        foreach (var t in start)
        {
            if (t.Count > capacity) throw new ArgumentException("A tube holds more than its capacity.", nameof(start));
            if (t.Any(v => v < 0 || v > MaxColour)) throw new ArgumentException("Colours run from 0 to 14.", nameof(start));
        }
        // A* on the number of pours; ties go to the deeper position, then to the earlier one found, so the
        // way found is always the same one.
        var nodes = new List<(char[] Tubes, int Parent, Pour Move, int Depth)> { (start.Select(Encode).ToArray(), -1, default, 0) };
        var best = new Dictionary<string, int> { [Key(nodes[0].Tubes)] = 0 };
        var closed = new HashSet<string>();
        var open = new PriorityQueue<int, (int F, int NegDepth, int Order)>();
        open.Enqueue(0, (LowerBound(nodes[0].Tubes), 0, 0));
        while (open.TryDequeue(out int index, out _))
        {
            var node = nodes[index];
            if (!closed.Add(Key(node.Tubes))) continue;
            if (Won(node.Tubes)) return Path(nodes, index);
            if (closed.Count >= maxStates) return null;
            foreach (var (pour, next) in Successors(node.Tubes, capacity))
            {
                string key = Key(next);
                int depth = node.Depth + 1;
                if (closed.Contains(key) || (best.TryGetValue(key, out int known) && known <= depth)) continue;
                best[key] = depth;
                nodes.Add((next, index, pour, depth));
                open.Enqueue(nodes.Count - 1, (depth + LowerBound(next), -depth, nodes.Count - 1));
            }
        }
        return null;
    }

    private static (List<Pour>, List<char[]>) Path(List<(char[] Tubes, int Parent, Pour Move, int Depth)> nodes, int index)
    {
        var pours = new List<Pour>();
        var states = new List<char[]>();
        for (int i = index; nodes[i].Parent >= 0; i = nodes[i].Parent)
        {
            pours.Add(nodes[i].Move);
            states.Add(nodes[nodes[i].Parent].Tubes);
        }
        pours.Reverse();
        states.Reverse();
        return (pours, states);
    }
}
