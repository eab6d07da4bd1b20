/*
 * Enters a level from each game's menu and leaves it again, to check that the grating picked on
 * the way in is kept and not asked for twice.
 */
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Flow;

public sealed class GameMenuTests
{
    /// <summary>
    /// Each row holds the menu scene, the taps that lead into a level, the level's scene and the
    /// taps that lead back. JetFire has to pause before its menu button can be used.
    /// </summary>
    public static TheoryData<string, string[], string, string[]> Games => new()
    {
        { "BottleTap", new[] { "ButtonStart" }, "1", new[] { "ButtonMenu" } },
        { "JetFire", new[] { "ButtonPlay" }, "JetFirePlay", new[] { "ButtonPause", "ButtonMenu" } },
        // With no age chosen, the Easy list opens on the page of its suggested start, level 25.
        { "WaterSortPuzzle", new[] { "ButtonPlay", "ButtonEasy", "LevelTile25" }, "WaterSortPuzzleGame", new[] { "ButtonMenu" } },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Back_from_a_level_the_menu_does_not_ask_for_the_grating_again(string menu, string[] enter, string level, string[] leave)
    {
        using var app = new AppHarness(startScene: menu);
        app.Run(0.3f);
        Assert.True(app.IsShown("ImageRaster"));
        // Picks grating 1, the value BgTypeId must still hold at the end.
        app.Tap("1");
        foreach (var name in enter)
        {
            app.Tap(name);
            app.Run(0.6f);
        }
        app.RunUntilOrFail(() => app.ActiveScene == level, level);
        app.Run(0.3f);
        foreach (var name in leave)
        {
            app.Tap(name);
            app.Run(0.6f);
        }
        app.RunUntilOrFail(() => app.ActiveScene == menu, menu);
        app.Run(0.3f);

        Assert.False(app.IsShown("ImageRaster"));
        Assert.Equal(1, GameStatic.BgTypeId);
    }
}
