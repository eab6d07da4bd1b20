/*
 * Walks the positions reachable from a shipped level's start, breadth first, and checks every
 * ordered pair of tubes in each against both WSPPourRule and WaterSortSolver. The two must agree
 * on whether a pour is legal, whether it is useful and how much it moves. The solver alone drives
 * the walk: its Apply makes the next position, and a text key of the tubes keeps a position from
 * being queued twice.
 */
using Tervana.App.Games.WaterSort;
using Tervana.Engine.Json;
using Tervana.WaterSortLevels;

namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>The game's pour rule and the level tool's solver agree on every position the shipped levels can reach.</summary>
public sealed class PourRuleTests
{
    private const int Capacity = 4;
    private const int MaxPositions = 250_000;

    /// <summary>
    /// The last element is the top of the tube. For 0,0,1 this gives top 1, count 3, run 1 and
    /// false, as the run is shorter than the tube; an empty tube gives a null top and false.
    /// </summary>
    private static WSPPourRule.Tube AsGameSeesIt(IReadOnlyList<int> t) =>
        new(t.Count > 0 ? t[^1] : null, t.Count, t.Count > 0 ? WaterSortSolver.TopRun(t) : 0,
            t.Count > 0 && WaterSortSolver.TopRun(t) == t.Count, Capacity);

    /// <summary>
    /// Tube order is part of the key, so the same tubes in another order count as another position.
    /// </summary>
    private static string Key(IEnumerable<IReadOnlyList<int>> tubes) => string.Join("|", tubes.Select(t => string.Join(",", t)));

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        // Two to four colours, and the first of five: at most about a hundred thousand positions each. The
        // later levels reach millions, too many to walk in a test.
        foreach (var no in new[] { 1, 5, 9, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 34, 38, 42, 46, 50 }) data.Add("Easy.json", no);
        data.Add("Normal.json", 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_reachable_position_of_a_shipped_level_has_the_same_pours_in_the_game_and_the_solver(string file, int no)
    {
        var level = JsonRecord.FromJson<LevelGroup>(File.ReadAllText(Path.Combine(WSPLevelFiles.Folder, file))).ToList()[no - 1];
        var start = level.map.Select(c => (IReadOnlyList<int>)c.ToList()).ToList();
        var seen = new HashSet<string> { Key(start) };
        var queue = new Queue<List<IReadOnlyList<int>>>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var tubes = queue.Dequeue();
            var useful = WaterSortSolver.UsefulPours(tubes, Capacity).ToDictionary(p => p.Pour, p => p.Tubes);
            for (int i = 0; i < tubes.Count; i++)
                for (int j = 0; j < tubes.Count; j++)
                {
                    if (i == j) continue;
                    var (from, to) = (AsGameSeesIt(tubes[i]), AsGameSeesIt(tubes[j]));
                    bool legal = WaterSortSolver.CanPour(tubes[i], tubes[j], Capacity);
                    Assert.Equal(legal, WSPPourRule.CanPour(from, to));
                    Assert.Equal(useful.ContainsKey(new WaterSortSolver.Pour(i, j)), WSPPourRule.IsUseful(from, to));
                    if (!legal) continue;
                    // Apply changes the lists it is given, so it gets a deep copy; otherwise the
                    // remaining pairs would be checked against an altered position.
                    var next = tubes.Select(t => t.ToList()).ToList();
                    Assert.Equal(WaterSortSolver.Apply(next, new WaterSortSolver.Pour(i, j), Capacity), WSPPourRule.Amount(from, to));
                    var position = next.Select(t => (IReadOnlyList<int>)t).ToList();
                    if (seen.Add(Key(position))) queue.Enqueue(position);
                    Assert.True(seen.Count <= MaxPositions, $"{file} level {no} reaches more than {MaxPositions} positions");
                }
        }
        // The start is already in the set, so only a second entry proves that some pour was
        // compared.
        Assert.True(seen.Count > 1, $"{file} level {no} has no pour at all");
    }
}
