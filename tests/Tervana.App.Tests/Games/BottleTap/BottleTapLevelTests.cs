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
            Assert.True(BTLevels.StarsReached(level, level.Pieces.Where(p => !p.Decoy)).Count >= level.StarsNeeded, $"level {n}");
        }
        Assert.Equal(9, templates.Count);
        Assert.Contains(BTLevels.Get(55).Portals, _ => true);
        Assert.Contains(BTLevels.Get(70).Destroyers, _ => true);
    }

    // Last piece first: a recoil that shoves a piece not yet popped would show here.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_level_is_won_in_its_scene_by_popping_its_carriers(bool lastFirst)
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var lost = new List<string>();
        for (int n = 1; n <= BTLevels.Count; n++)
        {
            var level = BTLevels.Get(n);
            BottleTapPlay.Open(app, level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!BottleTapPlay.PlayToWin(app, level, lastFirst))
                lost.Add($"{n} ({level.Template}): {BottleTapPlay.Manager.starsCollect} of {level.StarsNeeded}");
        }
        Assert.True(lost.Count == 0, "not won: " + string.Join("; ", lost));
    }

    [Fact]
    public void The_levels_stand_at_their_numbers_in_the_build_list_after_the_start_scene()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        var list = SceneManager.BuildList;
        Assert.Equal(Scenes.StartScene.Name, list.Get(0).Name);
        for (int n = 1; n <= BTLevels.Count; n++) Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), list.Get(n).Name);
        Assert.True(list.Contains("BottleTapOver") && list.Contains("HomePage"));
    }
}
