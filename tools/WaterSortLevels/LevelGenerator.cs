using System.Globalization;
using System.Text;

namespace Tervana.WaterSortLevels;

/// <summary>
/// Makes each mode's levels: a pool of shuffles of full colours plus empty tubes, each rated by the solver,
/// from which a hundred are picked along a gentle climb in difficulty. Everything follows from fixed seeds,
/// so running it again gives the same files.
/// </summary>
public static class LevelGenerator
{
    public const int Capacity = 4;
    public const int LevelsPerMode = 100;

    /// <summary>How many colours the game's liquid template has (its colour ids are 0 to 11).</summary>
    public const int PaletteSize = 12;

    /// <summary>
    /// One stretch of a mode: <paramref name="Levels"/> levels of <paramref name="Colours"/> colours, each with
    /// <paramref name="Empty"/> empty tubes, picked from <paramref name="Shuffles"/> rated shuffles.
    /// </summary>
    public readonly record struct Band(int Colours, int Levels, int Empty, int Shuffles);

    public sealed record Mode(string Name, int Seed, Band[] Bands, bool StartsWithLesson);

    public sealed record GeneratedLevel(List<List<int>> Tubes, WaterSortSolver.Difficulty Difficulty)
    {
        public int Colours => Tubes.SelectMany(t => t).Distinct().Count();
    }

    /// <summary>Two colours swapped between two tubes, and a spare: three pours, shown by the pointing arrow.</summary>
    public static readonly List<List<int>> Lesson = new() { new() { 0, 0, 1, 1 }, new() { 1, 1, 0, 0 }, new() };

    // Easy goes from the lesson's two colours to six; Normal spans five to eight colours and Hard eight to
    // eleven, so each mode starts about where the one before is halfway. The two-colour stretch is short:
    // there are few different two-colour levels, and they soon bore.
    public static readonly Mode[] Modes =
    {
        new("Easy", 20261224, new Band[] { new(2, 8, 1, 40), new(3, 24, 2, 200), new(4, 22, 2, 150), new(5, 22, 2, 150), new(6, 23, 2, 150) }, true),
        new("Normal", 20261225, new Band[] { new(5, 25, 2, 300), new(6, 25, 2, 200), new(7, 25, 2, 200), new(8, 25, 2, 200) }, false),
        new("Hard", 20261226, new Band[] { new(8, 25, 2, 300), new(9, 25, 2, 200), new(10, 25, 2, 200), new(11, 25, 2, 200) }, false),
    };

    /// <summary>
    /// A band climbs from where the band before ended to the score at which this share of the next band's
    /// shuffles are easier, so the step to one colour more stays small; the last band ends at its own quantile
    /// <see cref="TopQuantile"/>, so a rare outlier does not stretch the climb.
    /// </summary>
    public const double HandOver = 0.10;

    public const double TopQuantile = 0.97;

    /// <summary>Where a mode without a lesson starts: near its easiest shuffle, but not at an outlier below the rest.</summary>
    public const double BottomQuantile = 0.03;

    public static List<GeneratedLevel> Generate(Mode mode)
    {
        var specs = mode.Bands.SelectMany((b, bi) => Enumerable.Range(0, b.Shuffles).Select(i => (Band: b, Seed: mode.Seed + bi * 10_007 + i))).ToArray();
        var made = new GeneratedLevel?[specs.Length];
        Parallel.For(0, specs.Length, i => made[i] = Candidate(specs[i].Band, specs[i].Seed));

        // Equal positions with their tubes in another order, or their colours swapped, are one level; the
        // lesson is one of them.
        var seen = new HashSet<string> { Canonical(Lesson) };
        var pools = made.OfType<GeneratedLevel>().Where(l => seen.Add(Canonical(l.Tubes)))
            .Select((l, order) => (Level: l, Order: order))
            .OrderBy(c => c.Level.Difficulty.Score).ThenBy(c => c.Order)
            .GroupBy(c => c.Level.Colours)
            .ToDictionary(g => g.Key, g => g.Select(c => c.Level).ToList());

        var levels = new List<GeneratedLevel>();
        if (mode.StartsWithLesson) levels.Add(Rate(Lesson) ?? throw new InvalidOperationException("The lesson cannot be won."));
        for (int b = 0; b < mode.Bands.Length; b++)
        {
            var band = mode.Bands[b];
            var pool = pools.GetValueOrDefault(band.Colours) ?? throw new InvalidOperationException($"{mode.Name}: no {band.Colours}-colour level can be won.");
            bool last = b == mode.Bands.Length - 1;
            double low = levels.Count > 0 ? levels[^1].Difficulty.Score : Quantile(pool, BottomQuantile);
            double high = last ? Quantile(pool, TopQuantile) : Math.Min(Quantile(pools[mode.Bands[b + 1].Colours], HandOver), Quantile(pool, TopQuantile));
            bool fromLowest = levels.Count == 0;
            var used = new HashSet<GeneratedLevel>();
            for (int k = 0; k < band.Levels; k++)
            {
                // The first level of a mode without a lesson is its easiest; every other one climbs a step.
                double share = fromLowest ? k / Math.Max(1.0, band.Levels - 1) : (k + 1.0) / band.Levels;
                double aim = low + (high - low) * share;
                double floor = levels.Count > 0 ? levels[^1].Difficulty.Score : double.MinValue;
                var pick = pool.Where(l => !used.Contains(l) && l.Difficulty.Score >= floor)
                    .OrderBy(l => Math.Abs(l.Difficulty.Score - aim)).FirstOrDefault()
                    ?? throw new InvalidOperationException($"{mode.Name}: the {band.Colours}-colour levels ran out at level {levels.Count + 1}.");
                used.Add(pick);
                levels.Add(pick);
            }
        }
        return levels;
    }

    private static double Quantile(List<GeneratedLevel> sorted, double q) => sorted[(int)Math.Round(q * (sorted.Count - 1))].Difficulty.Score;

    private static GeneratedLevel? Candidate(Band band, int seed)
    {
        var rng = new Random(seed);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            var units = Enumerable.Range(0, band.Colours).SelectMany(c => Enumerable.Repeat(c, Capacity)).ToList();
            for (int i = units.Count - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (units[i], units[j]) = (units[j], units[i]);
            }
            var tubes = Enumerable.Range(0, band.Colours).Select(t => units.GetRange(t * Capacity, Capacity)).ToList();
            // Three of a colour already together give a tube away.
            if (tubes.Any(t => LongestRun(t) >= 3)) continue;
            for (int e = 0; e < band.Empty; e++) tubes.Add(new List<int>());
            // A shuffle the solver cannot win within its budget is dropped, not retried, so the pool stays honest.
            return Rate(Paint(tubes, band.Colours, rng));
        }
        return null;
    }

    private static GeneratedLevel? Rate(List<List<int>> tubes)
    {
        var difficulty = WaterSortSolver.Measure(tubes.Select(t => (IReadOnlyList<int>)t).ToList(), Capacity);
        return difficulty is { Moves: > 0 } d ? new GeneratedLevel(tubes, d) : null;
    }

    private static int LongestRun(List<int> tube)
    {
        int best = 0, run = 0;
        for (int i = 0; i < tube.Count; i++)
        {
            run = i > 0 && tube[i] == tube[i - 1] ? run + 1 : 1;
            best = Math.Max(best, run);
        }
        return best;
    }

    private static string Canonical(List<List<int>> tubes)
    {
        string Key(IReadOnlyList<int> map) =>
            string.Join("|", tubes.Select(t => string.Join(",", t.Select(v => map[v]))).OrderBy(s => s, StringComparer.Ordinal));
        var colours = tubes.SelectMany(t => t).Distinct().Order().ToList();
        int top = colours.Count == 0 ? 0 : colours[^1] + 1;
        // Colours are renamed 0, 1, 2, ...: every way when there are few; with many, in order, as two
        // shuffles that differ only in names are too unlikely to matter.
        if (colours.Count > 3)
        {
            var inOrder = new int[top];
            for (int i = 0; i < colours.Count; i++) inOrder[colours[i]] = i;
            return Key(inOrder);
        }
        return Permutations(Enumerable.Range(0, colours.Count).ToList()).Select(p =>
        {
            var map = new int[top];
            for (int i = 0; i < colours.Count; i++) map[colours[i]] = p[i];
            return Key(map);
        }).Min(StringComparer.Ordinal)!;
    }

    private static IEnumerable<List<int>> Permutations(List<int> items)
    {
        if (items.Count <= 1)
        {
            yield return items.ToList();
            yield break;
        }
        for (int i = 0; i < items.Count; i++)
            foreach (var rest in Permutations(items.Where((_, k) => k != i).ToList()))
                yield return rest.Prepend(items[i]).ToList();
    }

    /// <summary>
    /// Gives a level's colour ids new colours of the game's palette, picked by <paramref name="rng"/>, so the
    /// levels do not all open on the same reds and oranges. Levels of up to six colours take theirs from the
    /// first eight, whose hues are furthest apart.
    /// </summary>
    private static List<List<int>> Paint(List<List<int>> tubes, int colours, Random rng)
    {
        int from = colours <= 6 ? 8 : PaletteSize;
        var palette = Enumerable.Range(0, from).ToList();
        for (int i = palette.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (palette[i], palette[j]) = (palette[j], palette[i]);
        }
        return tubes.Select(t => t.Select(v => palette[v]).ToList()).ToList();
    }

    /// <summary>The level text of a mode, in the app's level format, one level a line.</summary>
    public static string ToJson(IReadOnlyList<GeneratedLevel> levels)
    {
        var sb = new StringBuilder("{\n  \"levels\": [\n");
        for (int i = 0; i < levels.Count; i++)
        {
            var map = string.Join(", ", levels[i].Tubes.Select(t => "{ \"values\": [" + string.Join(", ", t) + "] }"));
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"no\": {i + 1}, \"map\": [{map}] }}{(i + 1 < levels.Count ? "," : "")}\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}
