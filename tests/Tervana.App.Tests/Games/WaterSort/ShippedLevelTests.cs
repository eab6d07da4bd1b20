using Tervana.App.Games.WaterSort;
using Tervana.Engine.Json;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class ShippedLevelTests
{
    public static TheoryData<string> Files => new() { "Easy.json", "Normal.json", "Hard.json" };

    private static List<Level> Read(string file) =>
        JsonRecord.FromJson<LevelGroup>(File.ReadAllText(Path.Combine(WSPLevelFiles.Folder, file))).ToList();

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_level_is_well_formed_and_the_solver_wins_it(string file)
    {
        var levels = Read(file);
        Assert.NotEmpty(levels);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            Assert.Equal(i + 1, level.no);
            var tubes = level.map.Select(c => (IReadOnlyList<int>)c.ToList()).ToList();
            Assert.All(tubes, t => Assert.InRange(t.Count, 0, 4));
            Assert.All(tubes.SelectMany(t => t), v => Assert.InRange(v, 0, WaterSortArt.LiquidColors.Length - 1));
            // Every colour fills exactly one tube, so a won level is a set of full tubes.
            Assert.All(tubes.SelectMany(t => t).GroupBy(v => v), g => Assert.Equal(4, g.Count()));
            Assert.False(WaterSortSolver.IsWon(tubes), $"{file} level {level.no} starts solved");
            Assert.True(WaterSortSolver.Solve(tubes) != null, $"{file} level {level.no} cannot be won");
        }
    }

    [Fact]
    public void The_modes_grow_harder_and_the_first_level_is_the_three_tube_lesson()
    {
        int Colours(Level l) => l.map.SelectMany(c => c).Distinct().Count();
        var easy = Read("Easy.json");
        var hard = Read("Hard.json");
        Assert.Equal(new[] { new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>() }, easy[0].map.Select(c => c.ToArray()));
        Assert.True(easy.Max(Colours) <= Read("Normal.json").Min(Colours));
        Assert.True(Read("Normal.json").Max(Colours) < hard.Min(Colours));
        Assert.All(new[] { easy, hard }, mode => Assert.True(Colours(mode[^1]) > Colours(mode[1])));
    }

    [Fact]
    public void The_solver_sees_a_level_without_a_way_out()
    {
        // Two full mixed tubes and no room: nothing can move.
        IReadOnlyList<int>[] stuck = { new[] { 0, 1, 0, 1 }, new[] { 1, 0, 1, 0 } };
        Assert.Null(WaterSortSolver.Solve(stuck));
        IReadOnlyList<int>[] split = { new[] { 0, 0 }, new[] { 0, 0 } };
        Assert.False(WaterSortSolver.IsWon(split));
        Assert.NotNull(WaterSortSolver.Solve(split));
    }

    [Fact]
    public void The_game_agrees_with_the_solver_a_shipped_level_played_by_taps_is_won()
    {
        var level = Read("Easy.json")[4];
        var plan = WaterSortSolver.Solve(level.map.Select(c => (IReadOnlyList<int>)c.ToList()).ToList())!;
        using var app = WaterSortKit.Play(level);
        foreach (var pour in plan) WaterSortKit.Pour(app, pour.From, pour.To);

        Assert.Equal(WSPLevelManager.State.Over, WaterSortKit.Manager.CurrentState);
        Assert.Equal(5, WSPResourceManager.GetCompletedLevel(WSPGameMode.Easy));
    }
}
