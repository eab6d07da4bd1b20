/*
 * Runs the water-sort menu and play scenes with taps, back presses and simulated time, then checks
 * what is shown and what the managers hold. Menu and Play start an app that each test disposes,
 * and preferences set at the start act as saved progress. A tap or back press only begins an
 * animation or scene change, so a Run or RunUntilOrFail must come before its outcome is checked.
 * The static manager instances belong to the loaded scene and are read again after each load. The
 * panel tests build their own small panel inside the menu app instead.
 */
using System.Globalization;
using Tervana.App.Games.WaterSort;
using Tervana.App.Scenes;
using Tervana.Engine;
using Tervana.Engine.Ui;
using static Tervana.App.Tests.Games.WaterSort.WaterSortKit;

namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>
/// A panel goes from Hide through ShowAnimation to Show, and back through HideAnimation. The two
/// animation states are skipped when it has no animator or the caller asks for no animation.
/// </summary>
public sealed class PanelProtocolTests
{
    /// <summary>
    /// Counts the completion hooks, so a test can tell a finished show or hide from one that has
    /// only begun.
    /// </summary>
    private sealed class CountingPanel : WSPShowHidable
    {
        public int Shown, Hidden;
        protected override void OnShowCompleted() => Shown++;
        protected override void OnHideCompleted() => Hidden++;
    }

    /// <summary>
    /// Panel and dependent object both start inactive, so a test that finds them active knows Show
    /// did it. The handler is attached after that setup, and the list keeps the reported states in
    /// order.
    /// </summary>
    private static (CountingPanel Panel, SceneObject Depend, List<bool> Changes) MakePanel(bool animated)
    {
        var canvas = UiKit.Canvas("TestCanvas").Owner;
        var o = UiKit.Node(canvas, "Panel");
        UiKit.Node(o, "Card");
        var depend = UiKit.Node(canvas, "Depend");
        depend.SetActive(false);
        var panel = o.Add(new CountingPanel());
        if (animated) panel.anim = WSPUi.AddPanelAnimator(o);
        panel.dependObjects.Add(depend);
        o.SetActive(false);
        var changes = new List<bool>();
        panel.ShowStateChanged += (_, shown) => changes.Add(shown);
        return (panel, depend, changes);
    }

    /// <summary>
    /// Each row lacks one of the two things an animation needs: the first has no animator, the
    /// second has one but passes animate as false. Either must be enough to skip it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_an_animation_a_panel_shows_and_hides_at_once(bool hasAnimator, bool animate)
    {
        using var app = Menu();
        var (panel, depend, changes) = MakePanel(hasAnimator);
        int done = 0;

        // No time runs between this call and the checks, so the state change, the hook and the
        // callback must all happen inside Show. The counter is shared with Hide below, hence 1
        // here and 2 there.
        panel.Show(animate, () => done++);
        Assert.Equal((WSPShowState.Show, 1, 1), (panel.CurrentShowState, panel.Shown, done));
        Assert.True(panel.Showing);
        Assert.True(depend.ActiveSelf);
        // Showing a panel that is already shown throws instead of being ignored. The final check
        // of the list also proves that the refused calls report no change.
        Assert.Throws<InvalidOperationException>(() => panel.Show(false, null));

        panel.Hide(animate, () => done++);
        // The middle value is the hook count: an immediate hide is expected to run the caller's
        // callback but not OnHideCompleted, whereas the animated hide in the next test does reach
        // the hook.
        Assert.Equal((WSPShowState.Hide, 0, 2), (panel.CurrentShowState, panel.Hidden, done));
        Assert.False(panel.Showing);
        Assert.False(depend.ActiveSelf);
        Assert.Throws<InvalidOperationException>(() => panel.Hide(false, null));
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void An_animated_panel_finishes_showing_and_hiding_when_its_animation_ends()
    {
        using var app = Menu();
        var (panel, _, _) = MakePanel(true);
        panel.Show(true, null);
        Assert.Equal(WSPShowState.ShowAnimation, panel.CurrentShowState);
        Assert.Equal(0, panel.Shown);
        // The coroutine component sits on the panel's owner only while the animation plays, so its
        // absence later shows that it was cleaned up.
        Assert.NotNull(panel.Owner.Get<WSPSimpleCoroutine>());
        app.Run(0.4f);
        Assert.Equal((WSPShowState.Show, 1), (panel.CurrentShowState, panel.Shown));
        Assert.Null(panel.Owner.Get<WSPSimpleCoroutine>());

        panel.Exit();
        Assert.Equal(WSPShowState.HideAnimation, panel.CurrentShowState);
        // Showing stays true during the hide animation and turns false only once the state reaches
        // Hide.
        Assert.True(panel.Showing);
        app.Run(0.3f);
        Assert.Equal((WSPShowState.Hide, 1), (panel.CurrentShowState, panel.Hidden));
        Assert.False(panel.Showing);
    }
}

public sealed class MenuTests
{
    [Fact]
    public void Play_opens_the_modes_and_a_mode_its_level_list_with_locks_stars_and_fills_from_the_progress()
    {
        // The saved number is the last completed level. With 3, levels 1 to 3 carry the mark,
        // level 4 is open but unmarked, and levels 5 and up are locked with a fully transparent
        // fill.
        using var app = Menu(s => s.SetInt("Normal_Level_Complete", 3));
        app.Tap("ButtonPlay");
        app.Run(0.4f);
        Assert.True(app.IsShown("GameModePanel"));
        Assert.Contains("3 / 100", app.Find("ButtonNormal").Find("Progress")!.Get<UiText>()!.Text);
        app.Tap("ButtonNormal");
        app.Run(0.4f);

        var tiles = WSPMainUIManager.Instance!.LevelsPanel!.Tiles;
        Assert.Equal(100, tiles.Count);
        for (int i = 0; i < tiles.Count; i++)
        {
            int no = i + 1;
            var tile = tiles[i];
            Assert.Equal(no.ToString(CultureInfo.InvariantCulture), tile._txt!.Text);
            Assert.Equal(no <= 3, tile._completeMark!.ActiveSelf);
            Assert.Equal(no >= 5, tile._lockMark!.ActiveSelf);
            Assert.Equal(no >= 5 ? 0 : 255, tile._fillImg!.Color.A);
        }
        Assert.Equal("普通", WSPMainUIManager.Instance.LevelsPanel._titleTxt!.Text);
    }

    [Fact]
    public void A_locked_tile_ignores_taps_and_an_open_one_starts_its_level()
    {
        // One completed level opens level 2 and leaves 3 locked, so the two tapped tiles lie on
        // either side of the border.
        using var app = Menu(s => s.SetInt("Hard_Level_Complete", 1));
        app.Tap("ButtonPlay");
        app.Run(0.4f);
        app.Tap("ButtonHard");
        app.Run(0.4f);
        app.Tap("LevelTile3");
        // Short enough to catch the rattle midway; a longer run would find the lock back at zero
        // and fail the check for movement.
        app.Run(0.1f);
        Assert.Equal(WSPGameManager.MenuScene, app.ActiveScene);
        // The lock rattles and settles back in the middle of its tile.
        var lockMark = app.Find("LevelTile3").Find("Lock")!.Rect!;
        Assert.NotEqual(0f, lockMark.AnchoredPosition.X);
        app.Run(0.4f);
        Assert.Equal(0f, lockMark.AnchoredPosition.X, 3);

        app.Tap("LevelTile2");
        // Loading is awaited by condition instead of a fixed time, and the short run after it
        // comes before the new scene's manager is read.
        app.RunUntilOrFail(() => app.ActiveScene == WSPGameManager.PlayScene, "the play scene");
        app.Run(0.1f);
        Assert.Equal((WSPGameMode.Hard, 2), (Manager.GameMode, Manager.Level.no));
        Assert.Equal(Manager.Level.map.Count, Manager.Holders.Count);
    }

    [Fact]
    public void The_back_key_closes_the_level_list_then_the_modes_and_then_leaves_the_game()
    {
        using var app = Menu();
        app.Tap("ButtonPlay");
        app.Run(0.4f);
        app.Tap("ButtonEasy");
        app.Run(0.4f);
        // One card at a time: the modes' larger card does not peek out round the level list.
        var modeCard = app.Find("GameModePanel").Find("Card")!;
        Assert.False(modeCard.ActiveInHierarchy);
        app.Back();
        app.Run(0.3f);
        Assert.False(app.IsShown("LevelsPanel"));
        Assert.True(app.IsShown("GameModePanel"));
        Assert.True(modeCard.ActiveInHierarchy);
        app.Back();
        app.Run(0.3f);
        Assert.False(app.IsShown("GameModePanel"));
        Assert.True(app.IsShown("MenuPanel"));
        Assert.Equal(WSPGameManager.MenuScene, app.ActiveScene);
        // Only the menu panel is left by now, so this press leaves the game's scenes altogether.
        app.Back();
        app.Run(0.3f);
        Assert.Equal("HomePage", app.ActiveScene);
    }
}

public sealed class PlayScreenTests
{
    /// <summary>
    /// Both rows use the same tubes, so the level number alone decides whether the hint appears.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_play_panel_shows_the_level_number_and_the_hint_only_on_the_first_level(int no, bool hint)
    {
        using var app = Play(MakeLevel(no, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()));
        Assert.Equal($" 关卡\n {no}", app.Find("LevelText").Get<UiText>()!.Text);
        Assert.Equal(hint, app.IsShown("Tutorial"));
        Assert.False(app.IsShown("LevelCompletePanel"));
        Assert.False(app.Find("ButtonUndo").Get<UiButton>()!.Interactable);
    }

    [Fact]
    public void Restart_plays_the_same_level_of_the_same_mode_from_its_start()
    {
        using var app = Play(MakeLevel(4, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Hard);
        // Moves the two 1s from tube 0 into the empty tube 2. The restart must undo both sides:
        // tube 0 holds two 0s under two 1s again and tube 2 is empty.
        Pour(app, 0, 2);
        var before = Manager;
        app.Tap("ButtonRestart");
        // The old manager has to be ruled out by reference, or the wait would end at once on the
        // level being left. The null check covers the gap between the two scenes.
        app.RunUntilOrFail(() => WSPLevelManager.Instance != before && WSPLevelManager.Instance != null, "the level to load again");
        app.Run(0.1f);
        Assert.Equal((WSPGameMode.Hard, 4), (Manager.GameMode, Manager.Level.no));
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, Contents(Holder(0)));
        Assert.Empty(Holder(2).Liquids);
    }

    [Fact]
    public void A_win_bursts_confetti_then_shows_the_card_with_a_praise_and_continue_starts_the_next_level()
    {
        using var app = Play(MakeLevel(1, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Normal);
        double won = -1, burst = -1, card = -1;
        WSPLevelManager.LevelCompleted += () => won = app.Runtime.Time.Time;
        // The times are taken at the first frame in which each item is seen, with -1 meaning not
        // yet. They are only as fine as a frame, so the delays below are compared to one decimal.
        app.Host.FrameDone += () =>
        {
            if (burst < 0 && app.IsShown("WinEffect")) burst = app.Runtime.Time.Time;
            if (card < 0 && app.IsShown("LevelCompletePanel")) card = app.Runtime.Time.Time;
        };
        // Three pours win this layout: the 1s go to the empty tube, the 0s of tube 1 join those in
        // tube 0, and the 1s return onto the 1s left in tube 1.
        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Pour(app, 2, 1);
        app.RunUntilOrFail(() => card >= 0, "the level-complete card");
        Assert.Equal(0.2, burst - won, 1);
        Assert.Equal(0.7, card - won, 1);
        Assert.False(app.IsShown("Toast"));
        // The praise comes once the card's show animation, stars included, has played.
        app.Run(0.5f);
        Assert.False(app.IsShown("Toast"));
        app.Run(0.3f);

        Assert.Contains(app.Find("Toast").Get<UiText>()!.Text, WSPPlayScene.Praises);
        Assert.Equal(" 关卡 1", app.Find("LevelCompletePanel").Find("Card/LevelText")!.Get<UiText>()!.Text);
        app.Tap("ButtonContinue");
        // The pattern is also false for a null instance, so the wait survives the moment when no
        // level is loaded.
        app.RunUntilOrFail(() => WSPLevelManager.Instance is { Level.no: 2 }, "the next level");
        Assert.Equal(WSPGameMode.Normal, Manager.GameMode);
        Assert.Equal(WSPResourceManager.GetLevel(WSPGameMode.Normal, 2).map.Count, Manager.Holders.Count);
    }

    [Fact]
    public void After_the_last_level_of_a_mode_continue_goes_back_to_that_mode_s_level_list()
    {
        // Level 100 is the last of its mode, so the button changes its text and leads to the menu
        // instead of a next level. Its tile is at index 99.
        using var app = Play(MakeLevel(100, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()));
        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Pour(app, 2, 1);
        app.RunUntilOrFail(() => app.IsShown("ButtonContinue"), "the level-complete card");
        Assert.Equal("全部完成", app.Find("ButtonContinue").Find("Text")!.Get<UiText>()!.Text);
        app.Tap("ButtonContinue");
        app.RunUntilOrFail(() => app.ActiveScene == WSPGameManager.MenuScene, "the menu");
        app.Run(0.1f);
        Assert.True(app.IsShown("LevelsPanel"));
        Assert.Equal(WSPGameMode.Easy, WSPMainUIManager.Instance!.LevelsPanel!.GameMode);
        Assert.True(WSPMainUIManager.Instance.LevelsPanel.Tiles[99]._completeMark!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_grating_choice_then_puts_a_lifted_tube_down_then_leaves_for_the_level_list()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Normal);
        // Lifts a tube first and opens the choice over it, so the first back press has two things
        // it could undo. It must take the choice and leave the tube lifted.
        app.Tap(Holder(0).Owner);
        app.Tap("ButtonRaster");
        Assert.True(app.IsShown("ImageRaster"));
        app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown("ImageRaster"));
        Assert.True(Holder(0).IsPending);

        app.Back();
        app.Run(0.3f);
        Assert.False(Holder(0).IsPending);
        // The tube has to return to exactly its resting point, and this press must not leave the
        // scene as well.
        Assert.Equal(Holder(0).OriginalPoint, Holder(0).Owner.Position);
        Assert.Equal(WSPGameManager.PlayScene, app.ActiveScene);

        app.Back();
        app.RunUntilOrFail(() => app.ActiveScene == WSPGameManager.MenuScene, "the menu");
        app.Run(0.1f);
        Assert.True(app.IsShown("LevelsPanel"));
        Assert.Equal(WSPGameMode.Normal, WSPMainUIManager.Instance!.LevelsPanel!.GameMode);

        // In the menu too the choice goes first and the list stays.
        app.Tap("ButtonRaster");
        app.Back();
        app.Run(0.3f);
        Assert.False(app.IsShown("ImageRaster"));
        Assert.True(app.IsShown("LevelsPanel"));
    }

    [Fact]
    public void On_the_level_complete_card_the_back_key_leads_to_the_level_list_with_the_level_done()
    {
        // With 2 levels saved, level 3 is the newest open one. Winning must save it without the
        // continue button, so that leaving by the back key still marks tile index 2 and unlocks
        // index 3.
        using var app = Play(MakeLevel(3, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Hard,
            prefs => prefs.SetInt("Hard_Level_Complete", 2));
        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Pour(app, 2, 1);
        app.RunUntilOrFail(() => app.IsShown("ButtonContinue"), "the level-complete card");
        app.Back();
        app.RunUntilOrFail(() => app.ActiveScene == WSPGameManager.MenuScene, "the menu");
        app.Run(0.1f);
        var tiles = WSPMainUIManager.Instance!.LevelsPanel!.Tiles;
        Assert.True(tiles[2]._completeMark!.ActiveSelf);
        Assert.False(tiles[3]._lockMark!.ActiveSelf);
    }

    [Fact]
    public void The_levels_button_leads_back_to_the_level_list_of_the_mode_being_played()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Hard);
        app.Tap("ButtonMenu");
        app.RunUntilOrFail(() => app.ActiveScene == WSPGameManager.MenuScene, "the menu");
        app.Run(0.1f);
        Assert.True(app.IsShown("LevelsPanel"));
        Assert.False(app.IsShown("ImageRaster"));
        Assert.Equal(WSPGameMode.Hard, WSPMainUIManager.Instance!.LevelsPanel!.GameMode);
        // The list was opened straight from play, yet back must still lead to the modes, as if the
        // player had come through them.
        app.Back();
        app.Run(0.3f);
        Assert.True(app.IsShown("GameModePanel"));
    }
}

public sealed class LessonTests
{
    /// <summary>
    /// Read from a new pointer, so the waits below follow the component's own delay if it changes.
    /// </summary>
    private static readonly float WSPTutorialPointerIdle = new WSPTutorialPointer().IdleDelay;

    [Fact]
    public void On_the_lesson_level_following_the_hand_wins_other_first_levels_show_it_at_the_start_and_when_idle_and_later_levels_never()
    {
        var lesson = MakeLevel(1, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>());
        using (var app = Play(lesson))
        {
            var pointer = app.Runtime.FindFirst<WSPTutorialPointer>()!;
            Assert.Same(Holder(0), pointer.Target);
            // Three pours of two taps each make six, so twelve leaves room while still ending the
            // loop if the hand leads nowhere.
            for (int taps = 0; taps < 12 && Manager.CurrentState == WSPLevelManager.State.Playing; taps++)
            {
                Assert.True(app.IsShown("Hand"));
                app.Tap(pointer.Target!.Owner);
                // A tap that only lifts a tube passes this wait at once; one that pours must
                // finish before the next target is read.
                app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
                app.Run(0.25f);
            }
            Assert.Equal(WSPLevelManager.State.Over, Manager.CurrentState);
            Assert.False(app.IsShown("Hand"));
        }
        // Another first level: the hand until the first pour, then again only after a while without a touch.
        using (var app = Play(MakeLevel(2, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>())))
        {
            app.Run(0.1f);
            Assert.True(app.IsShown("Hand"));
            Pour(app, 0, 2);
            app.Run(0.2f);
            Assert.False(app.IsShown("Hand"));
            // With the 0.2 seconds already run, this stops 0.8 seconds short of the idle delay,
            // and the 1.5 seconds after it end 0.7 past it. The hand must appear between the two.
            app.Run(WSPTutorialPointerIdle - 1);
            Assert.False(app.IsShown("Hand"));
            app.Run(1.5f);
            Assert.True(app.IsShown("Hand"));
        }
        using (var app = Play(MakeLevel(4, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>())))
        {
            // Waits past the idle delay, so a hand that merely comes late would also be caught.
            app.Run(WSPTutorialPointerIdle + 1);
            Assert.False(app.IsShown("Hand"));
        }
    }
}
