/*
 * Checks that one press of the back key closes only what lies on top: the grating choice, a
 * start-up notice or an open list. Each test opens one thing over another, presses back, and then
 * looks both at what closed and at what must have stayed. The first class starts scenes directly,
 * while the second needs a signed-up account from the backend fixture.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;

namespace Tervana.App.Tests.Flow;

public sealed class BackKeyTests
{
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
        // A scene that opens with the choice already showing needs no tap; the others open it with
        // the button.
        if (!app.IsShown("ImageRaster")) app.Tap("ButtonRaster");
        Assert.True(app.IsShown("ImageRaster"));

        app.Back();
        app.Run(0.2f);

        Assert.False(app.IsShown("ImageRaster"));
        Assert.Equal(scene, app.ActiveScene);
    }

    [Fact]
    public void The_back_key_closes_a_start_up_notice_and_asks_nothing_under_it()
    {
        // Posted before the app exists, so that start-up finds it waiting.
        AppBoot.PostNotice("本地数据已重新建立", "旧文件已另存为：tervana.db.damaged-20261224000000");
        using var app = new AppHarness();
        app.Run(2.1f);
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist" && app.IsShown("Notice"), "the notice on the sign-in screen");

        app.Back();
        app.Run(0.2f);

        Assert.False(app.IsShown("Notice"));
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
            Assert.True(app.IsShown("PauseMenu"));
            app.Back();
            app.Run(0.1f);
            Assert.False(app.IsShown("ImageRaster"));
            Assert.True(app.IsShown("PauseMenu"));
            // A time scale of 0 shows the run is really still halted, not merely covered by its
            // menu.
            Assert.Equal(0f, GameTime.TimeScale);
        }

        // Over the shop: the shop stays open.
        using (var app = new AppHarness(startScene: "JetFire"))
        {
            app.Run(0.3f);
            // This scene opens with the choice showing, so it is closed first; opened again later,
            // it lies over the shop.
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
        // Signed up without a type or age, so home asks for them with the type selection.
        using var app = _backend.StartHome(_backend.SignUp(phone));
        app.RunUntilOrFail(() => app.IsShown("HomeTypeSelect"), "the type selection");
        app.Tap("3");
        app.Tap("DropdownAge");
        var age = app.Find("DropdownAge").Get<Engine.Ui.UiDropdown>()!;
        Assert.True(age.IsExpanded);

        app.Back();
        app.Run(0.1f);
        Assert.False(age.IsExpanded);
        Assert.True(app.IsShown("HomeTypeSelect"));
        // The first press leaves the type picked earlier selected; only the second closes the
        // panel.
        Assert.True(app.Find("3").Get<Engine.Ui.UiToggle>()!.IsOn);

        app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown("HomeTypeSelect"));
    }
}
