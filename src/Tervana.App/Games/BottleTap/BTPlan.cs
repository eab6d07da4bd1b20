namespace Tervana.App.Games.BottleTap;

/// <summary>
/// One tap of a plan: the piece, how long after the previous tap (the first: after the level opens), and
/// for a swinging bottle whether the tap waits until it next points at its marked angle.
/// </summary>
public sealed record BTTap(int Piece, float Wait, bool AtMark = false);

/// <summary>How a plan ended: won, short of stars, or a cap eaten by a monster before the win.</summary>
public enum BTOutcome { Won, Short, Eaten }

/// <summary>A plan played out: its outcome, the stars it took and when the win came.</summary>
public sealed record BTRun(BTOutcome Outcome, int Stars, float WonAt);

/// <summary>
/// Plays a level's taps out in the same steps as the physics (every 0.02 s: velocity, then position, then the
/// contacts), all caps together, so that ice broken by one cap lets a later one through and a monster that
/// eats a cap before the last star loses the level. The levels are checked with it: the taps a child might
/// make without thinking (every piece in order or in reverse order at a child's paces, all at once) must not
/// win a level after the first ten, and a plan found by searching must.
/// </summary>
public static class BTPlans
{
    /// <summary>When the first tap of a plan comes, after the level opens.</summary>
    public const float Opening = 0.5f;
    /// <summary>The gap between taps of a quick child tapping through the pieces.</summary>
    public const float NaiveGap = 0.4f;
    /// <summary>The first level that asks for a decision.</summary>
    public const int FirstDecision = 11;

    public static IReadOnlyList<BTTap> InOrder(BTLevel level) =>
        Enumerable.Range(0, level.Pieces.Count).Select(i => new BTTap(i, i == 0 ? Opening : NaiveGap)).ToList();

    public static IReadOnlyList<BTTap> Reversed(BTLevel level) =>
        Enumerable.Range(0, level.Pieces.Count).Reverse().Select((i, k) => new BTTap(i, k == 0 ? Opening : NaiveGap)).ToList();

    public static IReadOnlyList<BTTap> AtOnce(BTLevel level) =>
        Enumerable.Range(0, level.Pieces.Count).Select(i => new BTTap(i, i == 0 ? Opening : 0)).ToList();

    /// <summary>How far a flight may stray from the stepped one, in world units, before a star is missed or taken.</summary>
    public const float Graze = 0.08f;

    /// <summary>A naive plan that might win: it wins even when caps take stars from a little farther off.</summary>
    public static bool MightWin(BTLevel level, IReadOnlyList<BTTap> plan) =>
        Play(level, plan, reach: Graze).Outcome == BTOutcome.Won || Play(level, plan, 0.03f, Graze).Outcome == BTOutcome.Won;

    /// <summary>The paces at which a child taps through the pieces without a thought: quick, easy, slow, dawdling.</summary>
    public static readonly float[] ChildGaps = { NaiveGap, 0.8f, 1.5f, 3f };

    public const string InOrderName = "in order", ReversedName = "in reverse order", AtOnceOrder = "all at once";

    /// <summary>Every piece in order and in reverse order at each of a child's paces (eight plans), then all at once.</summary>
    public static IEnumerable<(string Name, string Order, IReadOnlyList<BTTap> Plan)> Naive(BTLevel level)
    {
        int n = level.Pieces.Count;
        foreach (float gap in ChildGaps)
        {
            string pace = gap.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s apart";
            yield return ($"{InOrderName}, {pace}", InOrderName, Enumerable.Range(0, n).Select(i => new BTTap(i, i == 0 ? Opening : gap)).ToList());
            yield return ($"{ReversedName}, {pace}", ReversedName, Enumerable.Range(0, n).Reverse().Select((i, k) => new BTTap(i, k == 0 ? Opening : gap)).ToList());
        }
        yield return (AtOnceOrder, AtOnceOrder, AtOnce(level));
    }

    /// <summary>A swinging bottle's angle at a time after the level opened.</summary>
    public static float SwingAngle(BTPiece p, double time) => BTSwing.AngleAt(p.SwingAmplitude, p.SwingSpeed, p.SwingPhase, time);

    /// <summary>The first time from <paramref name="from"/> on at which a swinging bottle points at its mark.</summary>
    public static float NextMark(BTPiece p, float from)
    {
        const float dt = 0.005f;
        float prev = SwingAngle(p, from) - p.SwingAt;
        for (float t = from + dt; t < from + 20; t += dt)
        {
            float now = SwingAngle(p, t) - p.SwingAt;
            if (MathF.Sign(now) != MathF.Sign(prev) || now == 0) return t;
            prev = now;
        }
        return from;
    }

    /// <summary>The plan's taps at their times after the level opened.</summary>
    public static List<(int Piece, float Time)> Times(BTLevel level, IReadOnlyList<BTTap> plan)
    {
        var times = new List<(int, float)>();
        float t = 0;
        foreach (var tap in plan)
        {
            t += tap.Wait;
            var p = level.Pieces[tap.Piece];
            if (tap.AtMark && p.Mount == BTMount.Pivot) t = NextMark(p, t);
            times.Add((tap.Piece, t));
        }
        return times;
    }

    /// <summary>Where a piece's cap starts and how fast, for a tap at the given time.</summary>
    public static (Vector2 Seat, Vector2 Velocity) Launch(BTPiece p, float time)
    {
        if (p.Mount != BTMount.Pivot) return (BTLevels.SeatWorld(p), BTLevels.LaunchVelocity(p));
        float angle = SwingAngle(p, time);
        var turned = p with { SwingAt = angle, LaunchAngle = 90 + angle };
        return (BTLevels.SeatWorld(turned), BTLevels.LaunchVelocity(turned));
    }

    private sealed class Cap
    {
        public Vector2 P, V;
        public bool Done;
    }

    /// <summary>
    /// Plays the plan out. <paramref name="reach"/> widens (or, below 0, narrows) how near a cap must pass a
    /// star to take it: a solution must win with a narrower reach than the real one, and the naive plans
    /// must lose with a wider one, so that neither rests on a graze.
    /// </summary>
    public static BTRun Play(BTLevel level, IReadOnlyList<BTTap> plan, float timeShift = 0, float reach = 0)
    {
        const float step = BTLevels.Step;
        var taps = Times(level, plan);
        var popped = new HashSet<int>();
        var caps = new List<Cap>();
        var iceLeft = level.Ice.Select(_ => true).ToArray();
        var taken = new bool[level.Stars.Count];
        int stars = 0;
        float end = (taps.Count > 0 ? taps.Max(x => x.Time) : 0) + timeShift + 8;
        int next = 0;
        var ordered = taps.Select(x => (x.Piece, Time: x.Time + timeShift)).OrderBy(x => x.Time).ToList();
        for (float t = step; t < end; t += step)
        {
            while (next < ordered.Count && ordered[next].Time <= t)
            {
                var (piece, at) = ordered[next++];
                if (!popped.Add(piece)) continue;
                var (seat, v) = Launch(level.Pieces[piece], at);
                // The cap is pushed at the tap and first moves in the physics step after it.
                caps.Add(new Cap { P = seat, V = v });
            }
            foreach (var cap in caps)
            {
                if (cap.Done) continue;
                cap.V.Y += BTLevels.Gravity * step;
                cap.P += cap.V * step;
                var p = cap.P;
                if (p.Y < BTLevels.FloorTop + BTLevels.CapRadius || MathF.Abs(p.X) > BTLevels.HalfWidth - BTLevels.CapRadius ||
                    level.Shelves.Any(s => BTLevels.CircleHitsRect(p, BTLevels.CapRadius + 0.03f, BTLevels.ShelfRect(s))))
                {
                    cap.Done = true;
                    continue;
                }
                if (level.Destroyers.Any(z => BTLevels.CircleHitsRect(p, BTLevels.CapRadius, z)))
                    return new BTRun(BTOutcome.Eaten, stars, -1);
                // Ice takes all of a cap's speed as it shatters; the cap drops from there.
                for (int i = 0; i < level.Ice.Count; i++)
                    if (iceLeft[i] && BTLevels.CircleHitsRect(p, BTLevels.CapRadius, level.Ice[i]))
                    {
                        iceLeft[i] = false;
                        cap.V = Vector2.Zero;
                    }
                for (int i = 0; i < level.Stars.Count; i++)
                    if (!taken[i] && Vector2.Distance(p, level.Stars[i]) < BTLevels.CapRadius + BTLevels.StarRadius + reach)
                    {
                        taken[i] = true;
                        stars++;
                    }
                if (stars >= level.StarsNeeded) return new BTRun(BTOutcome.Won, stars, t);
                foreach (var portal in level.Portals)
                    if (Vector2.Distance(p, portal.Entry) < BTLevels.CapRadius + BTLevels.PortalRadius)
                    {
                        cap.P = portal.Exit;
                        break;
                    }
            }
        }
        return new BTRun(BTOutcome.Short, stars, -1);
    }

    /// <summary>
    /// Wins, and still wins when the taps come a little off their times, as a child's will: a plan that only
    /// works to the hundredth of a second is no plan.
    /// </summary>
    public static bool WinsSurely(BTLevel level, IReadOnlyList<BTTap> plan)
    {
        if (Play(level, plan, reach: -Graze).Outcome != BTOutcome.Won) return false;
        // Every tap late; and the gaps between taps shorter or longer, so that no race between caps is won
        // by a hair.
        var later = plan.Select(t => t with { Wait = t.Wait + (t.AtMark ? 0 : 0.12f) }).ToList();
        var quicker = plan.Select((t, k) => k == 0 || t.AtMark ? t : t with { Wait = MathF.Max(0.05f, t.Wait - 0.12f) }).ToList();
        var slower = plan.Select((t, k) => k == 0 || t.AtMark ? t : t with { Wait = t.Wait + 0.15f }).ToList();
        return new[] { later, quicker, slower }.All(p => Play(level, p, reach: -Graze).Outcome == BTOutcome.Won) &&
            Play(level, plan, 0.02f, -Graze).Outcome == BTOutcome.Won;
    }

    /// <summary>
    /// The plan with the fewest taps (then the shortest) that surely wins: every set and order of pieces,
    /// with a short, a middling or a long wait between taps; a swinging bottle is tapped at its mark.
    /// </summary>
    public static IReadOnlyList<BTTap>? FindSolution(BTLevel level)
    {
        int n = level.Pieces.Count;
        float[] waits = { NaiveGap, 1.0f, 1.8f };
        for (int size = 1; size <= n; size++)
        {
            IReadOnlyList<BTTap>? best = null;
            float bestTime = float.MaxValue;
            foreach (var order in Orders(n, size))
                foreach (var gaps in Gaps(waits, size - 1))
                {
                    var plan = order.Select((piece, k) => new BTTap(piece, k == 0 ? Opening : gaps[k - 1], level.Pieces[piece].Mount == BTMount.Pivot)).ToList();
                    var times = Times(level, plan);
                    float last = times[^1].Time;
                    if (last >= bestTime || !WinsSurely(level, plan)) continue;
                    best = plan;
                    bestTime = last;
                }
            if (best != null) return best;
        }
        return null;
    }

    private static IEnumerable<int[]> Orders(int n, int size)
    {
        var used = new bool[n];
        var current = new int[size];
        IEnumerable<int[]> Walk(int k)
        {
            if (k == size)
            {
                yield return (int[])current.Clone();
                yield break;
            }
            for (int i = 0; i < n; i++)
            {
                if (used[i]) continue;
                used[i] = true;
                current[k] = i;
                foreach (var o in Walk(k + 1)) yield return o;
                used[i] = false;
            }
        }
        return Walk(0);
    }

    private static IEnumerable<float[]> Gaps(float[] waits, int count)
    {
        if (count == 0)
        {
            yield return Array.Empty<float>();
            yield break;
        }
        foreach (var rest in Gaps(waits, count - 1))
            foreach (var w in waits)
                yield return rest.Append(w).ToArray();
    }
}
