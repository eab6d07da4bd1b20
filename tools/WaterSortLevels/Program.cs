// Generates the water sort level files: each mode's levels get more colours as they go, every level is
// a shuffle of full colours plus empty tubes, and only shuffles the solver can win are kept.
using System.Globalization;
using System.Text;
using Tervana.App.Tests.Games.WaterSort;

string outDir = args.Length > 0 ? args[0] : "src/Tervana.App/Games/WaterSort/Levels";
Directory.CreateDirectory(outDir);

const int Capacity = 4;
const int LevelsPerMode = 20;

// Colours per level, by mode; every level has two empty tubes, except the first, which teaches.
(string Name, Func<int, int> Colours)[] modes =
{
    ("Easy", i => i < 4 ? 3 : i < 12 ? 4 : 5),
    ("Normal", i => i < 7 ? 5 : i < 14 ? 6 : 7),
    ("Hard", i => i < 7 ? 8 : i < 14 ? 9 : 10),
};

for (int m = 0; m < modes.Length; m++)
{
    var (name, colours) = modes[m];
    var rng = new Random(20261223 + m);
    var levels = new List<List<List<int>>>();
    for (int i = 0; i < LevelsPerMode; i++)
    {
        if (name == "Easy" && i == 0)
        {
            levels.Add(new() { new() { 0, 0, 1, 1 }, new() { 1, 1, 0, 0 }, new() });
            continue;
        }
        levels.Add(Generate(rng, colours(i), 2, minMoves: 4 + colours(i)));
    }
    File.WriteAllText(Path.Combine(outDir, name + ".json"), ToJson(levels));
    Console.WriteLine($"{name}: {levels.Count} levels");
}

static List<List<int>> Generate(Random rng, int colours, int empty, int minMoves)
{
    while (true)
    {
        var pool = Enumerable.Range(0, colours).SelectMany(c => Enumerable.Repeat(c, Capacity)).OrderBy(_ => rng.Next()).ToList();
        var tubes = Enumerable.Range(0, colours).Select(t => pool.Skip(t * Capacity).Take(Capacity).ToList()).ToList();
        // A shuffle that leaves a tube already sorted, or three of a colour in a row, is too easy a start.
        if (tubes.Any(t => WaterSortSolver.TopRun(t) >= 3)) continue;
        for (int e = 0; e < empty; e++) tubes.Add(new List<int>());
        var solution = WaterSortSolver.Solve(tubes.Select(t => (IReadOnlyList<int>)t).ToList(), Capacity, 300_000);
        if (solution == null || solution.Count < minMoves) continue;
        return tubes;
    }
}

static string ToJson(List<List<List<int>>> levels)
{
    var sb = new StringBuilder("{\n  \"levels\": [\n");
    for (int i = 0; i < levels.Count; i++)
    {
        var map = string.Join(", ", levels[i].Select(t => "{ \"values\": [" + string.Join(", ", t) + "] }"));
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"no\": {i + 1}, \"map\": [{map}] }}{(i + 1 < levels.Count ? "," : "")}\n");
    }
    return sb.Append("  ]\n}\n").ToString();
}
