using Tervana.App.Games.WaterSort;
using Tervana.Engine.Json;
using Tervana.WaterSortLevels;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class ShippedLevelTests
{
    public static TheoryData<string> Files => new() { "Easy.json", "Normal.json", "Hard.json" };

    /// <summary>A level may be harder than the one before by at most this much: two forced pours, or one picked among three.</summary>
    private const double MaxStep = 2.0;

    private static List<Level> Read(string file) =>
        JsonRecord.FromJson<LevelGroup>(File.ReadAllText(Path.Combine(WSPLevelFiles.Folder, file))).ToList();

    private static List<IReadOnlyList<int>> Tubes(Level level) => level.map.Select(c => (IReadOnlyList<int>)c.ToList()).ToList();

    private static int Colours(Level l) => l.map.SelectMany(c => c).Distinct().Count();

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_level_is_well_formed_and_a_plan_the_solver_finds_wins_it(string file)
    {
        var levels = Read(file);
        Assert.Equal(LevelGenerator.LevelsPerMode, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            Assert.Equal(i + 1, level.no);
            var tubes = Tubes(level);
            Assert.All(tubes, t => Assert.InRange(t.Count, 0, 4));
            Assert.All(tubes.SelectMany(t => t), v => Assert.InRange(v, 0, WaterSortArt.LiquidColors.Length - 1));
            // Every colour fills exactly one tube, so a won level is a set of full tubes.
            Assert.All(tubes.SelectMany(t => t).GroupBy(v => v), g => Assert.Equal(4, g.Count()));
            Assert.False(WaterSortSolver.IsWon(tubes), $"{file} level {level.no} starts solved");
            var plan = WaterSortSolver.Solve(tubes);
            Assert.True(plan != null, $"{file} level {level.no}: the solver finds no way to win");
            // The plan is replayed pour by pour on a fresh copy, so a wrong search cannot pass for a proof.
            Assert.True(WaterSortSolver.Wins(tubes, plan!), $"{file} level {level.no}: the solver's plan does not win");
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_level_is_at_most_a_little_harder_than_the_one_before_and_never_has_fewer_colours(string file)
    {
        var levels = Read(file);
        var scores = levels.Select(l => WaterSortSolver.Measure(Tubes(l))!.Value.Score).ToList();
        for (int i = 1; i < levels.Count; i++)
        {
            double step = scores[i] - scores[i - 1];
            Assert.True(step >= 0 && step <= MaxStep, $"{file}: level {i + 1} scores {scores[i]:0.00} after {scores[i - 1]:0.00}");
            Assert.True(Colours(levels[i]) >= Colours(levels[i - 1]), $"{file}: level {i + 1} has fewer colours than level {i}");
        }
        // The climb is real: the last levels ask far more than the first.
        Assert.True(scores[^1] > 2 * scores[0], $"{file}: from {scores[0]:0.00} only to {scores[^1]:0.00}");
    }

    [Fact]
    public void The_first_level_is_the_lesson_and_each_mode_starts_below_where_the_one_before_ends()
    {
        var modes = LevelGenerator.Modes.Select(m => Read(m.Name + ".json")).ToList();
        Assert.Equal(new[] { new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>() }, modes[0][0].map.Select(c => c.ToArray()));
        Assert.Equal(3, WaterSortSolver.Solve(Tubes(modes[0][0]))!.Count);
        double Score(Level l) => WaterSortSolver.Measure(Tubes(l))!.Value.Score;
        for (int m = 1; m < modes.Count; m++)
        {
            Assert.True(Score(modes[m][0]) < Score(modes[m - 1][^1]), $"mode {m} starts above where mode {m - 1} ends");
            Assert.True(Score(modes[m][49]) > Score(modes[m - 1][49]), $"mode {m} is not harder halfway than mode {m - 1}");
        }
    }

    [Fact]
    public void The_generator_reproduces_the_shipped_level_files()
    {
        foreach (var mode in LevelGenerator.Modes)
        {
            string shipped = File.ReadAllText(Path.Combine(WSPLevelFiles.Folder, mode.Name + ".json"));
            Assert.True(LevelGenerator.ToJson(LevelGenerator.Generate(mode)) == shipped,
                $"{mode.Name}.json is not what tools/WaterSortLevels makes; run it and commit the files");
        }
    }

    [Fact]
    public void The_solver_finds_the_shortest_way_and_sees_a_level_without_one()
    {
        // Two full mixed tubes and no room: nothing can move.
        IReadOnlyList<int>[] stuck = { new[] { 0, 1, 0, 1 }, new[] { 1, 0, 1, 0 } };
        Assert.Null(WaterSortSolver.Solve(stuck));
        Assert.Null(WaterSortSolver.Measure(stuck));
        IReadOnlyList<int>[] split = { new[] { 0, 0 }, new[] { 0, 0 } };
        Assert.False(WaterSortSolver.IsWon(split));
        Assert.Single(WaterSortSolver.Solve(split)!);
        // Each of the two colours needs its own empty tube first, then one pour back: three, and no fewer.
        IReadOnlyList<int>[] swap = { new[] { 0, 1 }, new[] { 1, 0 }, Array.Empty<int>(), Array.Empty<int>() };
        var plan = WaterSortSolver.Solve(swap)!;
        Assert.Equal(3, plan.Count);
        Assert.True(WaterSortSolver.Wins(swap, plan));
        Assert.False(WaterSortSolver.Wins(swap, plan.Take(2)));
        // A forced pour counts 1; more open pours make a level score higher for the same number of pours.
        var one = WaterSortSolver.Measure(split)!.Value;
        Assert.Equal((1, 1.0), (one.Moves, one.Score));
        var lesson = WaterSortSolver.Measure(LevelGenerator.Lesson.Select(t => (IReadOnlyList<int>)t).ToList())!.Value;
        Assert.Equal(3, lesson.Moves);
        Assert.True(lesson.Score > lesson.Moves);
    }

    [Fact]
    public void The_game_agrees_with_the_solver_a_shipped_level_played_by_taps_is_won()
    {
        var level = Read("Easy.json")[40];
        var plan = WaterSortSolver.Solve(Tubes(level))!;
        using var app = WaterSortKit.Play(level);
        foreach (var pour in plan) WaterSortKit.Pour(app, pour.From, pour.To);

        Assert.Equal(WSPLevelManager.State.Over, WaterSortKit.Manager.CurrentState);
        Assert.Equal(41, WSPResourceManager.GetCompletedLevel(WSPGameMode.Easy));
    }
}
