using Tervana.App.Games.BottleTap;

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
    }
}
