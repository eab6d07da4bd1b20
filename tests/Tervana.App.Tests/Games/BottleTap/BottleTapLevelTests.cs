/*
 * Checks the whole set of numbered levels, first as data and then by playing them. The layout test
 * asks BTLevels whether the stars can be reached, while the two playing tests open each level's
 * scene and hand a plan of taps to BottleTapPlay, which reports a win or not. The playing tests
 * share one app across all levels and collect their failures, so a single run names every level
 * that breaks the rule. The last test ties level numbers to positions in the build list.
 */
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
    public void Every_level_is_won_in_its_scene_by_the_plan_found_for_it()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var lost = new List<string>();
        for (int n = 1; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            // An empty plan would tap nothing, so it is reported here as a missing solution and
            // not later as a lost level.
            Assert.NotEmpty(level.Solution);
            BottleTapPlay.Open(app, level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!BottleTapPlay.Play(app, level, level.Solution))
                lost.Add($"{n} ({level.Template}): {BottleTapPlay.Manager.starsCollect} of {level.StarsNeeded}{(BottleTapPlay.Manager.Lost ? ", lost" : "")}");
        }
        Assert.True(lost.Count == 0, "not won: " + string.Join("; ", lost));
    }

    /// <summary>
    /// Tapping every piece in order, in reverse order or all at once, without a thought for order, timing or
    /// aim, is played in the real scenes of the levels after the tenth: each of those plans must lose at least
    /// two thirds of them, and no level may be won by all three.
    /// </summary>
    [Fact]
    public void Tapping_without_thinking_loses_most_levels_after_the_tenth()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var wins = new Dictionary<string, List<int>>();
        var wonByAll = new List<int>();
        int levels = 0;
        for (int n = BTPlans.FirstDecision; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            levels++;
            int won = 0;
            foreach (var (name, plan) in BTPlans.Naive(level))
            {
                // The scene is loaded afresh for each plan, since the plan before has already
                // popped pieces and ended the level.
                BottleTapPlay.Open(app, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!BottleTapPlay.Play(app, level, plan)) continue;
                won++;
                (wins.TryGetValue(name, out var list) ? list : wins[name] = new List<int>()).Add(n);
            }
            // Three is the number of naive plans, so this count has to change if BTPlans.Naive
            // gives more or fewer.
            if (won == 3) wonByAll.Add(n);
        }
        string summary = string.Join("; ", BTPlans.Naive(BTLevels.Get(1)).Select(p =>
            $"{p.Name}: lost {levels - wins.GetValueOrDefault(p.Name)?.Count ?? 0} of {levels}, won {string.Join(",", wins.GetValueOrDefault(p.Name) ?? new List<int>())}"));
        Console.WriteLine("Naive plans in the scenes of levels " + BTPlans.FirstDecision + "-" + BTLevels.Count + ": " + summary);
        // Winning at most a third is the same as losing at least two thirds. Multiplying avoids
        // rounding: of 91 levels, 30 wins pass (90) and 31 fail (93).
        foreach (var name in wins.Keys) Assert.True(wins[name].Count * 3 <= levels, summary);
        Assert.True(wonByAll.Count == 0, "won by every naive plan: " + string.Join(",", wonByAll) + "; " + summary);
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
