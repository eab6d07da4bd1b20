// Writes the water sort level files (Easy.json, Normal.json, Hard.json) into the folder given, and prints
// each mode's difficulty curve; with --check it only compares them with the files already there.
using System.Globalization;
using Tervana.WaterSortLevels;

bool check = args.Contains("--check");
string outDir = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "src/Tervana.App/Games/WaterSort/Levels";
Directory.CreateDirectory(outDir);
int stale = 0;
foreach (var mode in LevelGenerator.Modes)
{
    var levels = LevelGenerator.Generate(mode);
    string path = Path.Combine(outDir, mode.Name + ".json");
    string text = LevelGenerator.ToJson(levels);
    if (check)
    {
        bool same = File.Exists(path) && File.ReadAllText(path) == text;
        if (!same) stale++;
        Console.WriteLine($"{mode.Name}: {(same ? "matches" : "differs from")} {path}");
        continue;
    }
    File.WriteAllText(path, text);
    Console.WriteLine($"{mode.Name}: {levels.Count} levels");
    Console.WriteLine("  no colours tubes moves branching score");
    for (int i = 0; i < levels.Count; i++)
    {
        var l = levels[i];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {i + 1,3} {l.Colours,7} {l.Tubes.Count,5} {l.Difficulty.Moves,5} {l.Difficulty.Branching,9:0.00} {l.Difficulty.Score,6:0.00}"));
    }
}
return stale == 0 ? 0 : 1;
