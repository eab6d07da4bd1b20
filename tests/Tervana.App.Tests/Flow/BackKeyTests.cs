/*
 * Runs the app headless, presses the back key and checks what a single press closes, which scene
 * is active afterwards and whether the quit question appears. Each test brings the app to a known
 * screen, confirms that the layer under test is showing, then calls `Back` and lets the app run a
 * little longer before it asserts again. Those short runs matter, because taps and presses are
 * checked only after the app has had frames to act on them. The home test needs an account without
 * a chosen type, so it signs one up through the backend held by its base class.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;

namespace Tervana.App.Tests.Flow;

public sealed class BackKeyTests
{
    /// <summary>
    /// One press of the back key on each screen: the top dialog closes first, then the screen goes back one
    /// step, and only the first screen asks to quit (the quit question itself stays, as its buttons decide).
    /// </summary>
    [Theory]
    [InlineData("welcome", "LoginRegist", "PanelInstructions", false)]
    [InlineData("sign-in", "LoginRegist", null, true)]
    [InlineData("quit question", "LoginRegist", null, true)]
    [InlineData("home", "HomePage", null, true)]
    [InlineData("log-out question", "HomePage", "PanelLogout", false)]
    [InlineData("parent gate", "HomePage", "ParentGate", false)]
    [InlineData("water sort menu", "HomePage", null, false)]
    [InlineData("water sort levels", "WaterSortPuzzle", "LevelsPanel", false)]
    [InlineData("jet menu", "HomePage", null, false)]
    [InlineData("jet difficulty", "JetFire", "DifficultyPanel", false)]
    [InlineData("bottle tap menu", "HomePage", null, false)]
    public void The_back_key_closes_the_top_dialog_then_goes_back_and_asks_to_quit_only_on_the_first_screen(
        string screen, string sceneAfter, string? closed, bool asksToQuit)
    {
        // Rows that share a scene differ only in what is opened there: "jet menu" leaves JetFire
        // for HomePage, while "jet difficulty" loses its panel and stays in JetFire.
        string start = screen switch
        {
            "welcome" or "sign-in" or "quit question" => "LoginRegist",
            "home" or "log-out question" or "parent gate" => "HomePage",
            "water sort menu" or "water sort levels" => "WaterSortPuzzle",
            "jet menu" or "jet difficulty" => "JetFire",
            _ => "BottleTap",
        };
        // Only the welcome row leaves the preference unset, which is how it finds
        // PanelInstructions open. The others set it to 1, or that panel would take the press meant
        // for the screen below.
        using var app = new AppHarness(startScene: start, prefs: screen == "welcome" ? null : p => p.SetInt(GameConst.LoginInstructions, 1));
        app.Run(0.3f);
        // An open grating choice would use up the single press, so it is closed first where the
        // scene shows it.
        if (app.IsShown("ButtonCloseRaster")) app.Tap("ButtonCloseRaster");
        // Rows without a case here, such as "home" and the three menus, test the screen just as it
        // loaded.
        switch (screen)
        {
            case "quit question": GlobalCanvas.Instance!.OpenQuitAppPanel(); break;
            case "log-out question":
                app.Tap("ToggleUser");
                app.ScrollToEnd("UserCentreList");
                app.Tap("ButtonLoginOut");
                break;
            case "parent gate": ParentGate.Open(() => { }); break;
            case "water sort levels":
                app.Tap("ButtonPlay");
                app.Run(0.4f);
                app.Tap("ButtonEasy");
                app.Run(0.4f);
                break;
            case "jet difficulty":
                app.Tap("ButtonDifficulty");
                app.PassParentGate();
                break;
        }
        app.Run(0.1f);
        if (closed != null) Assert.True(app.IsShown(closed), $"{closed} is not open before the press");
        // Without this check, a quit question that was already open could pass for the result of
        // the press. Only the "quit question" row starts with it open, and there it must survive.
        Assert.False(app.IsShown("QuitApp") && screen != "quit question");

        app.Back();
        app.Run(0.6f);

        Assert.Equal(sceneAfter, app.ActiveScene);
        if (closed != null) Assert.False(app.IsShown(closed), $"{closed} is still open");
        Assert.Equal(asksToQuit, app.IsShown("QuitApp"));
    }

    [Theory]
    [InlineData("JetFire")]
    [InlineData("JetFirePlay")]
    [InlineData("BottleTap")]
    [InlineData("1")]
    [InlineData("BottleTapOver")]
    [InlineData("WaterSortPuzzle")]
    [InlineData("WaterSortPuzzleGame")]
    public void The_back_key_closes_the_grating_choice_in_every_game_scene(string scene)
    {
        using var app = new AppHarness(startScene: scene);
        app.Run(0.3f);
        // Some scenes show the choice on entry and others need the button, so it is tapped only
        // when the choice is hidden.
        if (!app.IsShown("ImageRaster")) app.Tap("ButtonRaster");
        Assert.True(app.IsShown("ImageRaster"));

        app.Back();
        app.Run(0.2f);

        Assert.False(app.IsShown("ImageRaster"));
        // In a menu scene such as JetFire, a press that also went back would have landed on
        // HomePage.
        Assert.Equal(scene, app.ActiveScene);
    }

    [Fact]
    public void The_back_key_closes_a_start_up_notice_and_asks_nothing_under_it()
    {
        // Posted before the app is built, so the notice is already waiting when start-up reaches
        // the sign-in screen.
        AppBoot.PostNotice("本地数据已重新建立", "旧文件已另存为：tervana.db.damaged-20261224000000");
        using var app = new AppHarness();
        app.Run(2.1f);
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist" && app.IsShown("Notice"), "the notice on the sign-in screen");

        app.Back();
        app.Run(0.2f);

        Assert.False(app.IsShown("Notice"));
        // With no notice, a press on the sign-in screen asks to quit, so its absence shows that
        // the notice alone took the press.
        Assert.False(app.IsShown("QuitApp"));
        Assert.Equal("LoginRegist", app.ActiveScene);
    }

    [Fact]
    public void One_press_that_closes_the_choice_does_nothing_else_behind_it()
    {
        // Over a paused run: the run stays paused, so the child is not thrown back into play.
        using (var app = new AppHarness(startScene: "JetFirePlay"))
        {
            app.Run(0.3f);
            app.Tap("ButtonRaster");
            app.Run(0.1f);
            // Opening the choice during a run also brings up the pause menu, which gives the press
            // two layers to tell apart.
            Assert.True(app.IsShown("PauseMenu"));
            app.Back();
            app.Run(0.1f);
            Assert.False(app.IsShown("ImageRaster"));
            Assert.True(app.IsShown("PauseMenu"));
            Assert.Equal(0f, GameTime.TimeScale);
        }

        // Over the shop: the shop stays open.
        using (var app = new AppHarness(startScene: "JetFire"))
        {
            app.Run(0.3f);
            // JetFire shows the choice on entry; it is closed to reach the shop, then reopened on
            // top of it.
            app.Tap("ButtonCloseRaster");
            app.Tap("ButtonShop");
            app.Run(0.2f);
            app.Tap("ButtonRaster");
            app.Back();
            app.Run(0.2f);
            Assert.False(app.IsShown("ImageRaster"));
            Assert.True(app.IsShown("ShopSection"));
        }
    }
}

public sealed class HomeBackKeyTests : Home.SignedInTests
{
    [Fact]
    public void The_back_key_folds_an_open_age_list_before_it_closes_the_type_panel()
    {
        string phone = Home.HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        app.RunUntilOrFail(() => app.IsShown("HomeTypeSelect"), "the type selection");
        // Picked before the list is opened, so that the check after the first press can show the
        // selection was kept.
        app.Tap("3");
        app.Tap("DropdownAge");
        var age = app.Find("DropdownAge").Get<Engine.Ui.UiDropdown>()!;
        Assert.True(age.IsExpanded);

        app.Back();
        app.Run(0.1f);
        Assert.False(age.IsExpanded);
        Assert.True(app.IsShown("HomeTypeSelect"));
        Assert.True(app.Find("3").Get<Engine.Ui.UiToggle>()!.IsOn);

        // With the list folded, the panel is now the top layer, and the second press closes it.
        app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown("HomeTypeSelect"));
    }
}
