using Tervana.App.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;

namespace Tervana.App.Tests.Games.BottleTap;

public sealed class BottleTapLevelTests
{
    [Fact]
    public void Every_level_is_laid_out_with_its_stars_on_screen_and_on_its_carriers_flights()
    {
        var templates = new HashSet<string>();
        for (int n = 1; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            templates.Add(level.Template);
            Assert.InRange(level.StarsNeeded, 3, level.Stars.Count);
            foreach (var s in level.Stars)
            {
                Assert.InRange(s.X, -BTLevels.HalfWidth, BTLevels.HalfWidth);
                Assert.InRange(s.Y, BTLevels.FloorTop, 3.2f);
            }
            // Decoys are left out, so the pieces a child is meant to use must reach enough stars
            // without them.
            Assert.True(BTLevels.StarsReached(level, level.Pieces.Where(p => !p.Decoy)).Count >= level.StarsNeeded, $"level {n}");
        }
        Assert.Equal(9, templates.Count);
        // The predicate accepts anything, so this asks just that level 55 has at least one
        // teleporter, and the next line the same for destroyers in level 70.
        Assert.Contains(BTLevels.Get(55).Portals, _ => true);
        Assert.Contains(BTLevels.Get(70).Destroyers, _ => true);
    }

    [Fact]
    public void Every_level_is_won_in_its_scene_by_the_plan_found_for_it_with_its_taps_on_time_a_little_late_or_a_little_early()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var lost = new List<string>();
        for (int n = 1; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            Assert.NotEmpty(level.Solution);
            // A child's taps come a little off the moment: each wait a tenth of a second longer, or shorter.
            var late = level.Solution.Select(t => t.AtMark ? t : t with { Wait = t.Wait + 0.1f }).ToList();
            var early = level.Solution.Select((t, k) => t.AtMark || k == 0 ? t : t with { Wait = MathF.Max(0.05f, t.Wait - 0.1f) }).ToList();
            foreach (var (name, plan) in new[] { ("on time", level.Solution), ("late", late), ("early", (IReadOnlyList<BTTap>)early) })
            {
                BottleTapPlay.Open(app, level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!BottleTapPlay.Play(app, level, plan))
                    lost.Add($"{n} ({level.Template}, {name}): {BottleTapPlay.Manager.starsCollect} of {level.StarsNeeded}{(BottleTapPlay.Manager.Lost ? ", lost" : "")}");
            }
        }
        Assert.True(lost.Count == 0, "not won: " + string.Join("; ", lost));
    }

    private sealed class TemplateCount(string name)
    {
        public string Name { get; } = name;
        public int Levels { get; set; }
        public int LostByAll { get; set; }
        public List<string> Won { get; } = new();
    }

    /// <summary>The gaps at which a child taps through the pieces without a thought: quick, easy, slow, dawdling.</summary>
    private static readonly float[] ChildGaps = { 0.4f, 0.8f, 1.5f, 3f };

    /// <summary>Every piece in order or in reverse order, at each of the gaps: eight plans.</summary>
    private static IEnumerable<(string Name, IReadOnlyList<BTTap> Plan)> FixedPlans(BTLevel level)
    {
        int n = level.Pieces.Count;
        foreach (float gap in ChildGaps)
        {
            yield return ($"in order {gap} s", Enumerable.Range(0, n).Select(i => new BTTap(i, i == 0 ? BTPlans.Opening : gap)).ToList());
            yield return ($"reverse {gap} s", Enumerable.Range(0, n).Reverse().Select((i, k) => new BTTap(i, k == 0 ? BTPlans.Opening : gap)).ToList());
        }
    }

    /// <summary>
    /// Tapping through the pieces in order or in reverse order, quickly or slowly, without a thought for order,
    /// timing or aim, is played in the real scenes of the levels after the tenth: at least two thirds of them
    /// must be lost by every one of the eight plans. The counts per template are written to the test output
    /// (and to $TERVANA_BT_TABLE when set).
    /// </summary>
    [Fact]
    public void Tapping_without_thinking_at_a_childs_pace_loses_two_thirds_of_the_levels_after_the_tenth()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var perTemplate = new SortedDictionary<int, TemplateCount>();
        int levels = 0, lostByAll = 0;
        for (int n = BTPlans.FirstDecision; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            levels++;
            var won = new List<string>();
            foreach (var (name, plan) in FixedPlans(level))
            {
                BottleTapPlay.Open(app, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (BottleTapPlay.Play(app, level, plan)) won.Add(name);
            }
            int first = Enumerable.Range(1, n).First(k => BTLevels.Get(k).Template == level.Template);
            var row = perTemplate.TryGetValue(first, out var r0) ? r0 : perTemplate[first] = new TemplateCount(level.Template);
            row.Levels++;
            if (won.Count == 0) { row.LostByAll++; lostByAll++; }
            else row.Won.Add($"{n} ({string.Join(", ", won)})");
        }
        var table = new System.Text.StringBuilder("| template | levels | lost by every plan | won by some plan |\n|---|---|---|---|\n");
        foreach (var (first, r) in perTemplate)
            table.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"| {r.Name} (from {first}) | {r.Levels} | {r.LostByAll} | {string.Join("; ", r.Won)} |");
        table.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"| all | {levels} | {lostByAll} | |");
        Console.WriteLine(table);
        if (Environment.GetEnvironmentVariable("TERVANA_BT_TABLE") is { Length: > 0 } path) File.WriteAllText(path, table.ToString());
        Assert.True(lostByAll * 3 >= levels * 2, table.ToString());
    }

    [Fact]
    public void The_levels_stand_at_their_numbers_in_the_build_list_after_the_start_scene()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        // The start scene holds position 0, which makes a level's position equal to its number.
        // Inserting a scene before the levels would shift them all.
        var list = SceneManager.BuildList;
        Assert.Equal(Scenes.StartScene.Name, list.Get(0).Name);
        for (int n = 1; n <= BTLevels.Count; n++) Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), list.Get(n).Name);
        Assert.True(list.Contains("BottleTapOver") && list.Contains("HomePage"));
    }
}
