/*
 * Drives the water sort menu on the headless app to check how the age in the user's tags, the
 * stored progress and a parent's choice decide the suggested mode and level. Tests open the menu
 * through WaterSortKit.Menu and set GameStatic.User_tag before ButtonPlay shows the modes. They
 * then compare what the screen shows with WSPStartTable and WSPResourceManager, so display and
 * rules are checked together. Tags, sign-in and progress are reached through statics, so the order
 * of those calls matters within a test.
 */
using Tervana.App.Games.WaterSort;
using Tervana.Engine;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;
using static Tervana.App.Tests.Games.WaterSort.WaterSortKit;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class StartTableTests
{
    /// <summary>
    /// Each row gives the tags, then the mode and level expected from them. Null tags must give the
    /// same start as 6~8岁.
    /// </summary>
    public static TheoryData<string?, WSPGameMode, int> Rows => new()
    {
        { null, WSPGameMode.Easy, 25 },
        { "远视型弱视,3~5岁", WSPGameMode.Easy, 1 },
        { "远视型弱视,6~8岁", WSPGameMode.Easy, 25 },
        { "斜视性弱视,9~11岁", WSPGameMode.Normal, 1 },
        { "屈光参差性弱视,12岁+", WSPGameMode.Hard, 1 },
    };

    /// <summary>
    /// Indexed by the numeric value of WSPGameMode, so the order must follow the enum.
    /// </summary>
    private static readonly string[] ModeButtons = { "ButtonEasy", "ButtonNormal", "ButtonHard" };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_age_in_the_tags_picks_the_mode_and_level_the_menu_suggests_and_opens(string? tags, WSPGameMode mode, int level)
    {
        using var app = Menu();
        GameStatic.User_tag = tags;
        app.Tap("ButtonPlay");
        app.Run(0.4f);

        // Exactly one mode button may show the Suggest mark.
        for (int m = 0; m < 3; m++)
            Assert.Equal(m == (int)mode, app.Find(ModeButtons[m]).Find("Suggest")!.ActiveSelf);
        foreach (var other in Enum.GetValues<WSPGameMode>())
        {
            // The suggested mode is open up to its start, the others only at level 1. For Easy 25,
            // Easy 26 and Normal 2 must both be locked.
            int open = other == mode ? level : 1;
            Assert.False(WSPResourceManager.IsLevelLocked(other, open), $"{other} {open} is locked");
            Assert.True(WSPResourceManager.IsLevelLocked(other, open + 1), $"{other} {open + 1} is open");
        }

        app.Tap(ModeButtons[(int)mode]);
        app.Run(0.4f);
        var panel = WSPMainUIManager.Instance!.LevelsPanel!;
        // Pages count from 0 and levels from 1. With 20 tiles to a page, level 25 gives 24 / 20 =
        // page 1.
        Assert.Equal((level - 1) / WSPLevelsPanel.PageSize, panel.Page);
        var shown = panel.Tiles.Where(t => t.Owner.ActiveSelf).ToList();
        Assert.Equal(WSPLevelsPanel.PageSize, shown.Count);
        // Tiles holds the levels of all pages, indexed by level - 1, and only those of the current
        // page are active.
        Assert.Contains(panel.Tiles[level - 1], shown);
        Assert.Equal(new[] { level }, panel.Tiles.Where(t => t.Suggested).Select(t => t.MViewModel.Level.no));
        // The suggested start plays when tapped, however far into the mode it is.
        app.Tap(panel.Tiles[level - 1].Owner);
        app.RunUntilOrFail(() => WSPLevelManager.Instance is { } m && m.Level.no == level && m.GameMode == mode, "the suggested level");
    }

    [Fact]
    public void Past_the_start_the_next_level_is_suggested_and_only_done_levels_carry_the_star()
    {
        // Ten completed levels would lead to level 11, which lies below the age start of 25, so
        // the start must win.
        using var app = Menu(s => s.SetInt("Easy_Level_Complete", 10));
        GameStatic.User_tag = "远视型弱视,6~8岁";
        Assert.Equal(25, WSPStartTable.SuggestedLevel(WSPGameMode.Easy));
        Assert.False(WSPResourceManager.IsLevelLocked(WSPGameMode.Easy, 25));
        // Once progress passes the start, the suggestion is the level after the last completed
        // one, 31.
        WSPResourceManager.CompleteLevel(WSPGameMode.Easy, 30);
        Assert.Equal(31, WSPStartTable.SuggestedLevel(WSPGameMode.Easy));

        app.Tap("ButtonPlay");
        app.Run(0.4f);
        app.Tap("ButtonEasy");
        app.Run(0.4f);
        var panel = WSPMainUIManager.Instance!.LevelsPanel!;
        Assert.Equal(1, panel.Page);
        Assert.True(panel.Tiles[30].Suggested);
        // Completing level 30 also counts the skipped levels 11 to 29 as completed.
        Assert.Equal(30, panel.Tiles.Count(t => t.MViewModel.Completed));
        Assert.True(panel.Tiles[31].MViewModel.Locked);

        // The arrows turn the pages and hide at the ends.
        app.Tap("ButtonPagePrev");
        app.Run(0.1f);
        Assert.Equal(0, panel.Page);
        Assert.False(app.IsShown("ButtonPagePrev"));
        Assert.True(app.IsShown("LevelTile1"));
        Assert.False(app.IsShown("LevelTile21"));
        // Four taps go from page 0 to page 4, the last, which holds levels 81 to 100.
        for (int i = 0; i < 4; i++) app.Tap("ButtonPageNext");
        app.Run(0.1f);
        Assert.Equal(4, panel.Page);
        Assert.False(app.IsShown("ButtonPageNext"));
        Assert.Equal("第 81–100 关", panel._pageTxt!.Text);
    }

    [Fact]
    public void A_parent_steps_the_start_through_the_age_rows_and_the_choice_is_kept_for_that_account_only()
    {
        using var app = Menu();
        GameStatic.User_tag = "远视型弱视,3~5岁";
        app.Tap("ButtonPlay");
        app.Run(0.4f);
        // Finds the label again on each call, so it reads the text shown at that moment.
        string Line() => app.Find("ButtonStartAge").Find("Text")!.Get<UiText>()!.Text;
        // With nobody signed in (the game opened on its own) the pick still works, for this run only.
        app.Tap("ButtonStartAge");
        app.PassParentGate();
        app.Run(0.05f);
        Assert.Equal("起点：家长选 3~5岁 · 简单 第 1 关", Line());
        // The prefix also matches keys that carry an account suffix, so this rules out a stored
        // pick for anyone.
        Assert.DoesNotContain(Runtime.Current!.Prefs.Keys, k => k.StartsWith(WSPStartTable.OverrideKey, StringComparison.Ordinal));

        // Signing in must drop the pick made while nobody was signed in: the reopened menu goes by
        // age again.
        AccountPrefs.SignIn("13800000001");
        app.Tap("ButtonModeBack");
        app.Run(0.4f);
        app.Tap("ButtonPlay");
        app.Run(0.4f);
        Assert.Equal("起点：按年龄 3~5岁 · 简单 第 1 关", Line());

        // Five taps make a full round: the four age rows in order, then back to the age in the
        // tags.
        var seen = new List<(string, WSPGameMode, int)>();
        for (int i = 0; i < 5; i++)
        {
            app.Tap("ButtonStartAge");
            app.PassParentGate();
            app.Run(0.05f);
            var start = WSPStartTable.Current;
            seen.Add((Line(), start.Mode, start.Level));
        }
        Assert.Equal(new[]
        {
            ("起点：家长选 3~5岁 · 简单 第 1 关", WSPGameMode.Easy, 1),
            ("起点：家长选 6~8岁 · 简单 第 25 关", WSPGameMode.Easy, 25),
            ("起点：家长选 9~11岁 · 普通 第 1 关", WSPGameMode.Normal, 1),
            ("起点：家长选 12岁+ · 困难 第 1 关", WSPGameMode.Hard, 1),
            ("起点：按年龄 3~5岁 · 简单 第 1 关", WSPGameMode.Easy, 1),
        }, seen);

        app.Tap("ButtonStartAge");

        app.PassParentGate();
        // From the by-age state the first tap picks 3~5岁 and this second one 6~8岁, whose level 25
        // differs from the level 1 the tags give.
        app.Tap("ButtonStartAge");
        app.PassParentGate();
        app.Run(0.05f);
        Assert.True(app.Find("ButtonEasy").Find("Suggest")!.ActiveSelf);
        Assert.Equal((int)AgeGroup.From6To8, Prefs.GetInt(AccountPrefs.KeyFor(WSPStartTable.OverrideKey, "13800000001")));
        Assert.Equal(WSPGameMode.Easy, WSPStartTable.Current.Mode);
        Assert.Equal(25, WSPStartTable.Current.Level);

        // The other account has no pick of its own, so its start falls back to the tags, 3~5岁, at
        // level 1.
        AccountPrefs.SignIn("13800000002");
        Assert.Null(WSPStartTable.Override);
        Assert.Equal(1, WSPStartTable.Current.Level);
    }
}
