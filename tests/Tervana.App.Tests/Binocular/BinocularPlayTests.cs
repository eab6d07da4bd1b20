/*
 * Renders real game scenes with a recording renderer and checks which eye receives which element.
 * The three game tests bring a scene into a known state, reopen it through On and hand the app to
 * EyeDraws, which compares it with the plain drawing and with the game's expected eye map. The
 * other tests cover the opposite side: with the mode off the eye marks must not change the
 * drawing, and the mode must end on leaving the games. On sets a static command-line eye, which
 * Dispose clears after each test.
 */
using Tervana.App.Games.BottleTap;
using Tervana.App.Games.WaterSort;
using Tervana.App.Tests.Games.BottleTap;
using Tervana.App.Tests.Games.JetFire;
using Tervana.App.Tests.Games.WaterSort;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Binocular;

/// <summary>Each game's split between the eyes, on frames of real play drawn headless.</summary>
public sealed class BinocularPlayTests : IDisposable
{
    public void Dispose() => BinocularSettings.CommandLine = null;

    /// <summary>Turns the mode on as "--binocular left" does and opens the scene again so it takes effect.</summary>
    private static void On(AppHarness app, string scene)
    {
        // The eye must be set before the load, because a scene takes the mode when it starts.
        BinocularSettings.CommandLine = EyeSide.Left;
        app.Runtime.LoadScene(scene);
        app.Run(0.1f);
        Assert.Equal(scene, app.ActiveScene);
    }

    [Fact]
    public void Jet_the_amblyopic_eye_sees_the_dangers_and_coins_the_fellow_eye_the_scenery_both_the_pilot()
    {
        using var run = new JetRun();
        On(run.App, "JetFirePlay");
        run.Invulnerable();
        // The first obstacle (a coin arc) in view, an enemy and a bullet of each side beside it.
        run.RunUntil(() => run.Game.obstacles[0].ActiveSelf && run.Game.obstacles[0].Position.X < 0, 20, "the first coin arc");
        JetRun.ShowAt(run.Game.enemiesFly[0], -2, 2);
        JetRun.ShowAt(run.Player.bulletType1[0], -5, 1);
        // Runs briefly after the enemy and the bullet are placed, so that they are part of the
        // frame that gets drawn.
        run.Run(0.05f);

        var d = new EyeDraws(run.App);
        d.ExpectSameElementsAsMono();
        d.ExpectEyeMapOf("JetFire");
    }

    [Fact]
    public void Water_sort_the_liquids_go_to_the_amblyopic_eye_the_tubes_and_shapes_to_the_fellow_eye()
    {
        var level = WaterSortKit.MakeLevel(1, new[] { 0, 1, 0, 1 }, new[] { 1, 0, 1, 0 }, Array.Empty<int>());
        using var app = WaterSortKit.Play(level);
        // The load data is static and is filled in again before On reopens the scene, so the
        // second load plays this same level.
        WSPGameManager.LoadGameData = new WSPLoadGameData { GameMode = WSPGameMode.Easy, Level = level };
        On(app, WSPGameManager.PlayScene);
        app.Run(0.5f);

        var d = new EyeDraws(app);
        d.ExpectSameElementsAsMono();
        d.ExpectEyeMapOf("WaterSortPuzzle");
    }

    [Fact]
    public void Bottle_tap_the_stars_go_to_the_amblyopic_eye_the_bottles_to_the_fellow_eye_the_caps_to_both()
    {
        using var app = new AppHarness(startScene: "1");
        On(app, "7");
        app.Run(0.5f);

        var d = new EyeDraws(app);
        d.ExpectSameElementsAsMono();
        d.ExpectEyeMapOf("BottleTap");
    }

    [Theory]
    [InlineData("JetFirePlay")]
    [InlineData("WaterSortPuzzleGame")]
    [InlineData("7")]
    [InlineData("JetFire")]
    public void With_the_mode_off_each_game_draws_exactly_what_it_drew_without_eyes(string scene)
    {
        using var app = new AppHarness(startScene: scene);
        app.Run(0.5f);
        Assert.False(app.Runtime.Binocular.Enabled);
        var r = new RecordingRenderer();
        app.Runtime.Render(r);
        // Kept as a separate list because the same recorder draws the second frame. No time passes
        // between the two renders, so only the eye marks can make them differ.
        var withEyes = r.Ops.ToList();
        // If no object carried an eye mark, clearing the marks would change nothing and the
        // comparison would prove nothing.
        Assert.Contains(app.Runtime.Objects, o => o.Eye is Eye.Amblyopic or Eye.Fellow);

        foreach (var o in app.Runtime.Objects) o.Eye = null;
        app.Runtime.Render(r);
        Assert.Equal(r.Ops, withEyes);
        Assert.All(withEyes, o => Assert.Equal(Eye.Both, o.Pass));
    }

    [Fact]
    public void Menus_and_screens_outside_the_games_are_never_binocular()
    {
        using var app = new AppHarness(startScene: "1");
        On(app, "1");
        Assert.True(app.Runtime.Binocular.Enabled);
        // The command-line eye is still set here, so it is the scene alone that turns the mode
        // off.
        app.Runtime.LoadScene("HomePage");
        app.Run(0.1f);
        Assert.False(app.Runtime.Binocular.Enabled);
    }
}
