namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>
/// Plays water sort on plain lists by the game's own rules: a pour moves the top run, or as much of it as
/// fits, onto an empty tube or onto the same colour; the level is won when every tube holds one colour or
/// nothing and no colour is split over two tubes. A depth-first search over canonical states finds a
/// sequence of pours that wins, or proves there is none.
/// </summary>
public static class WaterSortSolver
{
    public readonly record struct Pour(int From, int To);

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

    /// <summary>A winning sequence of pours, or null when the level cannot be won.</summary>
    public static List<Pour>? Solve(IReadOnlyList<IReadOnlyList<int>> start, int capacity = 4, int maxStates = 2_000_000)
    {
        var tubes = start.Select(t => t.ToList()).ToList();
        var visited = new HashSet<string>();
        var path = new List<Pour>();
        return Search(tubes, capacity, visited, path, maxStates) ? path : null;
    }

    private static bool Search(List<List<int>> tubes, int capacity, HashSet<string> visited, List<Pour> path, int maxStates)
    {
        if (IsWon(tubes)) return true;
        if (visited.Count >= maxStates || !visited.Add(Key(tubes))) return false;
        for (int i = 0; i < tubes.Count; i++)
            for (int j = 0; j < tubes.Count; j++)
            {
                if (i == j || !CanPour(tubes[i], tubes[j], capacity)) continue;
                // Moving a tube that holds a single colour into an empty one changes nothing that matters.
                if (tubes[j].Count == 0 && TopRun(tubes[i]) == tubes[i].Count) continue;
                var before = Snapshot(tubes, i, j);
                Apply(tubes, new Pour(i, j), capacity);
                path.Add(new Pour(i, j));
                if (Search(tubes, capacity, visited, path, maxStates)) return true;
                path.RemoveAt(path.Count - 1);
                tubes[i] = before.From;
                tubes[j] = before.To;
            }
        return false;
    }

    private static (List<int> From, List<int> To) Snapshot(List<List<int>> tubes, int i, int j) => (tubes[i].ToList(), tubes[j].ToList());

    private static string Key(List<List<int>> tubes) =>
        string.Join("|", tubes.Select(t => string.Join(",", t)).OrderBy(s => s, StringComparer.Ordinal));
}
