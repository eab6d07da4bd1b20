/*
 * Runs whole game scenes and chooses gratings on the training overlay. Tapping a choice stores its
 * index in GameStatic.BgTypeId, applies that configuration to the RasterICanvas singleton and
 * hides the choice panel. The tests also cover the random choice, choosing the marked grating
 * again, and choosing while no canvas exists.
 */
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Training;

public sealed class TrainOverlayTests
{
    [Fact]
    public void A_game_scene_opens_with_the_grating_choice_and_a_chosen_grating_applies_at_once()
    {
        using var app = new AppHarness(startScene: "JetFire");
        app.Run(0.2f);
        Assert.True(app.IsShown("ImageRaster"));
        var grating = MonoSingleton<RasterICanvas>.Instance!;
        Assert.Same(grating.Configs[0].Sprite, grating.Config!.Sprite);

        app.Tap("1");

        Assert.Equal(1, GameStatic.BgTypeId);
        Assert.Same(GratingArt.Horizontal, grating.Config!.Sprite);
        Assert.Contains(grating.BgTypeId, new[] { 0, 1 });
        Assert.False(app.IsShown("ImageRaster"));
    }

    [Fact]
    public void The_surprise_toggle_stores_one_random_grating_and_applies_that_same_one()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        app.Run(0.2f);
        var grating = MonoSingleton<RasterICanvas>.Instance!;
        var seen = new HashSet<int>();
        // A fixed seed makes the 30 picks repeatable, so the demand that all three gratings turn
        // up cannot fail by chance.
        GameRandom.Seed(7);
        for (int i = 0; i < 30; i++)
        {
            // Each choice hides the panel, so it has to be reopened before the next tap.
            if (!app.IsShown("ImageRaster")) app.Tap("ButtonRaster");
            app.Tap("3");
            Assert.InRange(GameStatic.BgTypeId, 0, 2);
            // The stored index and the applied sprite must come from one draw; drawing separately
            // for each would soon make them differ.
            Assert.Same(grating.Configs[GameStatic.BgTypeId].Sprite, grating.Config!.Sprite);
            seen.Add(GameStatic.BgTypeId);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Tapping_the_marked_grating_turns_its_toggle_off_and_still_restarts_that_grating()
    {
        using var app = new AppHarness(startScene: "WaterSortPuzzle");
        app.Run(0.2f);
        app.Tap("2");
        var grating = MonoSingleton<RasterICanvas>.Instance!;
        app.Run(0.5f);
        // Only one edge drifts, so adding both offsets gives the movement whichever direction was
        // drawn.
        Assert.NotEqual(System.Numerics.Vector2.Zero, grating.TrageRect!.OffsetMin + grating.TrageRect.OffsetMax);

        app.Tap("ButtonRaster");
        var marked = app.Find("2").Get<UiToggle>()!;
        Assert.True(marked.IsOn);
        Assert.False(app.Find("0").Get<UiToggle>()!.IsOn);
        app.Tap("2");

        // The tap switches the toggle off, so the choice must be handled on that change too and
        // not only when a toggle turns on.
        Assert.False(marked.IsOn);
        Assert.Equal(2, GameStatic.BgTypeId);
        Assert.Same(GratingArt.Diagonal, grating.Config!.Sprite);
        Assert.False(app.IsShown("ImageRaster"));
        // Restarted: the target rectangle is back at its anchors, give or take this frame's move.
        var r = grating.TrageRect;
        // One frame moves 2 * BgSpeed / 60 units, and the other factor of 2 leaves room for a
        // second frame. Half a second of drift would be far larger: at least 50 units against 3.3
        // at speed 50.
        Assert.True((r.OffsetMin + r.OffsetMax).Length() <= 2 * 2 * grating.BgSpeed / 60f + 0.01f);
    }

    [Fact]
    public void Without_a_grating_canvas_the_choice_is_kept_for_the_next_one()
    {
        using var app = new AppHarness(startScene: "JetFire");
        app.Run(0.1f);
        app.Runtime.Spawn(() =>
        {
            var o = new SceneObject("Bare");
            o.Add(new TrainMainPanel { ImageRaster = new SceneObject("Choice", o) });
            return o;
        });
        MonoSingleton<RasterICanvas>.Instance!.Owner.Remove();
        app.Run(0.05f);
        var bare = app.Find("Bare").Get<TrainMainPanel>()!;
        var toggle = app.Find("1").Get<UiToggle>()!;

        // The bare panel has no toggles of its own, so it is handed one from the scene's panel,
        // and its handler is called directly.
        bare.ToggleChoiceType(toggle);

        Assert.Equal(1, GameStatic.BgTypeId);
        Assert.False(bare.ImageRaster!.ActiveSelf);
    }
}
