/*
 * Follows one signed-in family from home into a game, back, and on into another, to check what
 * carries over and what must not. The chosen grating has to reach the next game, while a pause
 * must not. SignedIn gives each test a new account, and OpenGame and BackHome wait for the scene
 * change before they go on.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Flow;

/// <summary>What a family meets moving between home and the games in one sitting.</summary>
public sealed class CrossSceneTests : SignedInTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private AppHarness SignedIn()
    {
        string phone = HomeFixture.NewPhone();
        var app = _backend.StartHome(_backend.SignUp(phone, "散光型弱视,6~8岁"));
        HomeFixture.WaitForHome(app, phone);
        return app;
    }

    /// <summary>
    /// Selects the training tab first, so it works whichever tab home is showing.
    /// </summary>
    private static void OpenGame(AppHarness app, string button, string scene)
    {
        app.Tap("ToggleTrain");
        app.StartGame(button);
        app.RunUntilOrFail(() => app.ActiveScene == scene, scene);
        app.Run(0.2f);
    }

    private static void BackHome(AppHarness app)
    {
        app.Tap("ButtonQuitTrain");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        app.Run(0.2f);
    }

    [Fact]
    public void The_grating_chosen_in_one_game_starts_the_next_and_home_comes_back_on_the_training_tab()
    {
        using var app = SignedIn();
        OpenGame(app, "ButtonWaterSort", "WaterSortPuzzle");
        Assert.True(app.IsShown("ImageRaster"));
        app.Tap("2");
        BackHome(app);
        app.RunUntilOrFail(() => app.Find("ToggleTrain").Get<UiToggle>()!.IsOn, "the training tab");
        Assert.True(app.IsShown("HomeTrainPanel"));

        OpenGame(app, "ButtonJetFire", "JetFire");
        var grating = MonoSingleton<RasterICanvas>.Instance!;
        // The same sprite object as entry 2, picked in the other game, shows that the choice
        // itself came along.
        Assert.Same(grating.Configs[2].Sprite, grating.Config!.Sprite);
        Assert.True(app.Find("2").Get<UiToggle>()!.IsOn);
        Assert.False(app.Find("0").Get<UiToggle>()!.IsOn);
    }

    [Fact]
    public void Leaving_a_paused_run_for_home_lets_time_run_again_in_the_next_game()
    {
        using var app = SignedIn();
        OpenGame(app, "ButtonJetFire", "JetFire");
        // Picks a grating to get past the choice before the menu is used.
        app.Tap("0");
        app.Tap("ButtonPlay");
        app.RunUntilOrFail(() => app.ActiveScene == "JetFirePlay", "the run");
        app.Run(0.5f);
        app.Tap("ButtonPause");
        Assert.Equal(0f, GameTime.TimeScale);

        BackHome(app);
        Assert.Equal(1f, GameTime.TimeScale);
        OpenGame(app, "ButtonBottleTap", "BottleTap");
        app.Tap("0");
        app.Tap("ButtonStart");
        app.RunUntilOrFail(() => app.ActiveScene == "1", "the first level");
        // Half a second of running must move the game clock by more than 0.4; with the scale left
        // at 0 it would stand still.
        double before = GameTime.Time;
        app.Run(0.5f);
        Assert.True(GameTime.Time - before > 0.4);
    }
}
