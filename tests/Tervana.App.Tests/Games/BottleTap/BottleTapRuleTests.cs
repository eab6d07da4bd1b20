/*
 * Runs the game's rules in real scenes built from tiny layouts, where the path of each cap is
 * known beforehand. Level describes a layout, Open registers it as a scene and loads it, and the
 * tests then tap pieces and read the scripts, the recorded sounds and BottleTapPlay.Manager. Where
 * a star, a teleporter or a block of ice must lie on a cap's path, its place is taken from the
 * flight that BTLevels computes, so the layouts follow the game's own physics values. Later tests
 * open numbered levels and the menu to follow the stored level count from scene to scene.
 */
using System.Globalization;
using System.Numerics;
using Tervana.App.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Animation;
using Tervana.Engine.Input;
using Tervana.Engine.Physics;
using Tervana.Engine.Rendering;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Games.BottleTap;

/// <summary>The pop, burst, star, teleporter, destroyer and win rules, on small levels laid out by hand.</summary>
public sealed class BottleTapRuleTests
{
    /// <summary>
    /// World height of the floor's upper side; a piece stands on it when its centre is half its own
    /// size higher.
    /// </summary>
    private const float Floor = BTLevels.FloorTop;

    /// <summary>
    /// The usual test piece: a bottle upright at x = 0 whose cap leaves straight up (90°) at speed
    /// 8. A star well to the side, such as (2, 2), is therefore out of its reach. Variants are made
    /// from it with "with".
    /// </summary>
    private static readonly BTPiece UpBottle = new(BTPieceKind.Bottle, 0, new Vector2(0, Floor + BTLevels.BottleHalfLength), 90, 8, 1, BTMount.Shelf);

    /// <summary>
    /// Parts left out become empty lists. A need greater than the number of stars given makes a
    /// level that cannot be won, which keeps a win from interrupting a test about something else.
    /// </summary>
    private static BTLevel Level(int need, BTPiece[] pieces, Vector2[]? stars = null, BTPortal[]? portals = null, RectF[]? zones = null, BTShelf[]? shelves = null) =>
        new(0, "Test", need, pieces, stars ?? Array.Empty<Vector2>(), shelves ?? Array.Empty<BTShelf>(), portals ?? Array.Empty<BTPortal>(), zones ?? Array.Empty<RectF>());

    /// <summary>The app at the bottle tap menu, then in a scene built from the given layout.</summary>
    private static AppHarness Open(BTLevel level, string name = "Custom")
    {
        // The scene must be in the build list before it is loaded by name. It is registered as a
        // function that builds it, so a retry gets a fresh level from the same layout.
        var app = new AppHarness(startScene: "BottleTap");
        app.Runtime.BuildList.Add(name, _ => BTScenes.BuildLevel(level));
        SceneManager.LoadScene(name);
        app.Run(0.4f);
        return app;
    }

    /// <summary>Puts the finger down on an object and stops there: the pop has happened, no physics step since.</summary>
    private static void PressOn(AppHarness app, SceneObject o)
    {
        // The lift is queued after the step and handled only in the next one, so what the press
        // did can be read before physics changes it. Any later step or run delivers the lift.
        var at = app.Host.ScreenPointOf(o);
        app.Host.Inject(InputEvent.Move(at));
        app.Host.Inject(InputEvent.Down(at));
        app.Host.Step();
        app.Host.Inject(InputEvent.Up(at));
    }

    /// <summary>
    /// Counts plays since the app started, not since the last call, so tests compare totals.
    /// </summary>
    private static int Played(AppHarness app, string clip) => app.Host.RecordedAudio.PlayedNames.Count(n => n == clip);

    /// <summary>
    /// Drops the depth, which plays no part in where things are on the playing field.
    /// </summary>
    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// One row for each direction a bottle can face. The launch angles are mostly off the axes, so
    /// a push along the bottle's side instead of its seat would show.
    /// </summary>
    public static TheoryData<BottleScript.BottleDirections, BTMount, float, int> BottleCases => new()
    {
        // direction, how it is held, launch angle, "BottlePop"
        { BottleScript.BottleDirections.Up, BTMount.Shelf, 75, 1 },
        { BottleScript.BottleDirections.Down, BTMount.Hook, 250, 4 },
        { BottleScript.BottleDirections.Left, BTMount.Shelf, 150, 2 },
        { BottleScript.BottleDirections.Right, BTMount.Shelf, 30, 3 },
    };

    [Theory]
    [MemberData(nameof(BottleCases))]
    public void A_tapped_bottle_pushes_its_cap_along_its_seat_recoils_bubbles_and_pops(BottleScript.BottleDirections direction, BTMount mount, float launch, int popValue)
    {
        // A hanging bottle is placed in the air, an upright one half its length above the floor,
        // and a lying one half its width.
        var at = direction switch
        {
            BottleScript.BottleDirections.Down => new Vector2(0, 1.5f),
            BottleScript.BottleDirections.Up => UpBottle.Position,
            _ => new Vector2(0, Floor + BTLevels.BottleHalfWidth),
        };
        var piece = new BTPiece(BTPieceKind.Bottle, (int)direction, at, launch, 7, 0, mount);
        using var app = Open(Level(3, new[] { piece }));
        var bottle = app.Find("Bottle0");
        var script = bottle.Get<BottleScript>()!;
        var cap = script.bottleCap!;
        // Read before the press, while the seat still has the direction that the push will use.
        var u = V2(script.capPos!.Up);

        PressOn(app, bottle);

        // The push goes along the seat's up axis, against it for a Left bottle; the recoil is sideways.
        var expected = (direction == BottleScript.BottleDirections.Left ? -u : u) * 7;
        // For the Left row the seat's up axis points to -30°, and its opposite is the launch angle
        // of 150°: at speed 7 that is about (-6.06, 3.5).
        var v = cap.Get<Rigidbody2D>()!.Velocity;
        Assert.True(Vector2.Distance(expected, v) < 1e-3f, $"cap velocity {v}, expected {expected}");
        float angle = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        // Atan2 gives angles from -180° to 180°, so the hanging bottle's 250° comes back as -110°.
        // The difference of -360° has to be wrapped before it is compared.
        Assert.True(MathF.Abs(BTLevels.Wrap(angle - launch)) < 0.5f, $"cap flies at {angle}°");
        // The recoil has no vertical part, and it points right only for the bottle that faces
        // left.
        Assert.Equal(new Vector2(direction == BottleScript.BottleDirections.Left ? script.forceForBottle : -script.forceForBottle, 0), script.LastRecoil);

        var bubbles = app.Find("Bubbles");
        // The bubbles belong to the seat but keep a scale of one, and their place is checked in
        // world units.
        Assert.Same(script.capPos, bubbles.Parent);
        Assert.Equal(Vector3.One, bubbles.LocalScale);
        var p = bottle.Position;
        // One unit from the bottle's centre towards its mouth, along an axis and not along the
        // tilted launch angle.
        var spawn = direction switch
        {
            BottleScript.BottleDirections.Up => new Vector2(p.X, p.Y + 1),
            BottleScript.BottleDirections.Down => new Vector2(p.X, p.Y - 1),
            BottleScript.BottleDirections.Left => new Vector2(p.X - 1, p.Y),
            _ => new Vector2(p.X + 1, p.Y),
        };
        Assert.True(Vector2.Distance(spawn, V2(bubbles.Position)) < 1e-3f, $"bubbles at {bubbles.Position}, expected {spawn}");
        Assert.Equal(popValue, script.animator!.GetInteger("BottlePop"));
        Assert.Equal(1, Played(app, "bt-pop"));
        // The flag marks the bottle as popped.
        Assert.True(script.oneTimeOnly);
    }

    /// <summary>
    /// A can differs from a bottle in the axis used, the place of the bubbles and the sound.
    /// </summary>
    [Theory]
    [InlineData(CanScript.BottleDirections.Left, 120f, -0.2f)]
    [InlineData(CanScript.BottleDirections.Right, 60f, 0.2f)]
    public void A_tapped_can_pops_its_lid_along_its_seat_with_bubbles_and_a_fizz(CanScript.BottleDirections direction, float launch, float bubbleX)
    {
        var piece = new BTPiece(BTPieceKind.Can, (int)direction, new Vector2(0, Floor + BTLevels.CanHalfHeight), launch, 6, 2, BTMount.Shelf);
        using var app = Open(Level(3, new[] { piece }));
        var can = app.Find("Can0");
        var script = can.Get<CanScript>()!;
        // The lid flies along the seat's right axis for a Left can and against it for a Right one,
        // so this axis points to 120° in the first row and to 240° in the second.
        var r = V2(script.capPos!.Right);

        PressOn(app, can);

        var expected = (direction == CanScript.BottleDirections.Left ? r : -r) * 6;
        Assert.True(Vector2.Distance(expected, script.bottleCap!.Get<Rigidbody2D>()!.Velocity) < 1e-3f);
        var bubbles = app.Find("Bubbles");
        Assert.Same(script.capPos, bubbles.Parent);
        var p = can.Position;
        // The bubbles rise 0.68 above the can's centre, 0.2 to the side its lid flies to.
        Assert.True(Vector2.Distance(new Vector2(p.X + bubbleX, p.Y + 0.68f), V2(bubbles.Position)) < 1e-3f);
        Assert.Equal(1, script.animator!.GetInteger("BottlePop"));
        Assert.Equal(1, Played(app, "bt-can"));
    }

    /// <summary>
    /// The sign gives the direction of the slide along x. The hooked bottle is the one held in
    /// place.
    /// </summary>
    public static TheoryData<BTPiece, string, float> RecoilCases => new()
    {
        // piece, its name, which way it slides (0: held, it stays)
        { UpBottle, "Bottle0", -1 },
        { new BTPiece(BTPieceKind.Bottle, 2, new Vector2(0, Floor + BTLevels.BottleHalfWidth), 160, 7, 0, BTMount.Shelf), "Bottle0", 1 },
        { new BTPiece(BTPieceKind.Can, 1, new Vector2(0, Floor + BTLevels.CanHalfHeight), 60, 6, 2, BTMount.Shelf), "Can0", 1 },
        { new BTPiece(BTPieceKind.Bottle, 1, new Vector2(0, 1.5f), 250, 5, 0, BTMount.Hook), "Bottle0", 0 },
    };

    [Theory]
    [MemberData(nameof(RecoilCases))]
    public void A_loose_piece_slides_a_visible_way_from_its_recoil_and_settles_and_a_held_one_stays(BTPiece piece, string name, float way)
    {
        using var app = Open(Level(3, new[] { piece }));
        var o = app.Find(name);
        // The start is measured in the scene after it has settled, so the slide contains only the
        // recoil.
        float x0 = o.Position.X;
        app.Tap(o);
        app.Run(1.5f);
        // Multiplying by the expected direction makes a correct slide positive: 0.4 to the left
        // gives -0.4 × -1 = 0.4, while a slide the wrong way turns negative and fails.
        float moved = o.Position.X - x0;
        if (way == 0) Assert.Equal(0, moved, 3);
        else Assert.InRange(moved * way, 0.2f, 0.6f);
        Assert.True(o.Get<Rigidbody2D>()!.Velocity.Length() < 0.01f, "comes to rest");
        // The piece may slide but must not tip over, hop or sink: its centre stays within 0.05 of
        // its starting height.
        Assert.InRange(o.Position.Y, piece.Position.Y - 0.05f, piece.Position.Y + 0.05f);
    }

    /// <summary>
    /// The miss comes first, while both pieces are untouched, so neither flag can be set from an
    /// earlier tap.
    /// </summary>
    [Fact]
    public void A_tap_just_beside_a_piece_or_on_a_star_in_front_of_it_pops_it_and_one_on_the_floor_does_not()
    {
        var can = new BTPiece(BTPieceKind.Can, 1, new Vector2(1.6f, Floor + BTLevels.CanHalfHeight), 60, 6, 2, BTMount.Shelf);
        // A star drawn over the bottle's label.
        using var app = Open(Level(3, new[] { UpBottle, can }, new[] { UpBottle.Position + new Vector2(0.1f, -0.2f) }));
        // Taps are given in screen points, so places in the level go through the camera.
        var cam = WorldCamera.Main!;
        var bottle = app.Find("Bottle0").Get<BottleScript>()!;
        var canScript = app.Find("Can1").Get<CanScript>()!;

        app.Host.Tap(cam.WorldToScreen(new Vector3(-1.5f, Floor - 0.3f, 0)));
        app.Host.Step();
        Assert.False(bottle.oneTimeOnly || canScript.oneTimeOnly);

        // This point lies to the left of the can's middle and above it, and it must count as a tap
        // on the can.
        app.Host.Tap(cam.WorldToScreen(new Vector3(can.Position + new Vector2(-0.46f, 0.5f), 0)));
        app.Host.Step();
        Assert.True(canScript.oneTimeOnly);

        // The star covers part of the bottle, and the tap must go through it to the bottle behind.
        app.Host.Tap(cam.WorldToScreen(app.Find("Star0").Position));
        app.Host.Step();
        Assert.True(bottle.oneTimeOnly);
    }

    /// <summary>
    /// Level 1 shows the hand at once, so the waiting rule needs a second, custom level in the same
    /// app.
    /// </summary>
    [Fact]
    public void A_pointing_hand_shows_what_to_tap_on_the_first_level_and_later_when_nothing_is_popped_for_a_while()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        BottleTapPlay.Open(app, "1");
        Assert.True(app.Host.RunUntil(() => app.IsShown("TapHint"), 1f));
        // The hand is drawn beside the piece it points at, hence a distance below 0.8 and not an
        // exact match.
        Assert.True(Vector2.Distance(V2(app.Find("TapHint").Position), V2(app.Find("Bottle0").Position)) < 0.8f);
        app.Tap(app.Find("Bottle0"));
        app.Host.Step();
        Assert.False(app.IsShown("TapHint"));

        // Elsewhere it waits for a child who has not tapped (5 s with no age known, as for 6 to 8), and
        // points past a decoy to a piece the level needs.
        var decoy = UpBottle with { Position = new Vector2(-1.6f, UpBottle.Position.Y), Decoy = true };
        var can = new BTPiece(BTPieceKind.Can, 1, new Vector2(1.6f, Floor + BTLevels.CanHalfHeight), 60, 6, 2, BTMount.Shelf);
        app.Runtime.BuildList.Add("Custom", _ => BTScenes.BuildLevel(Level(3, new[] { decoy, can }, new[] { new Vector2(0, 2) })));
        BottleTapPlay.Open(app, "Custom");
        // With the half second spent opening, about 4.5 s have passed here, just short of the 5 s
        // wait.
        app.Run(4f);
        Assert.False(app.IsShown("TapHint"));
        Assert.True(app.Host.RunUntil(() => app.IsShown("TapHint"), 3f));
        // The decoy stands 3.2 units away from the can, so a hand within 0.8 of the can cannot be
        // pointing at the decoy.
        Assert.True(Vector2.Distance(V2(app.Find("TapHint").Position), V2(app.Find("Can1").Position)) < 0.8f);
    }

    /// <summary>
    /// The ripple is counted through its sound, and its place is checked once on an empty spot.
    /// </summary>
    [Fact]
    public void A_tap_that_pops_nothing_gets_a_soft_ripple_and_a_tap_on_a_bottle_does_not()
    {
        var can = new BTPiece(BTPieceKind.Can, 1, new Vector2(1.6f, Floor + BTLevels.CanHalfHeight), 60, 6, 2, BTMount.Shelf);
        // A third bottle left standing keeps the level open, since a lost level takes no more taps.
        var spare = UpBottle with { Position = new Vector2(-1.8f, UpBottle.Position.Y) };
        using var app = Open(Level(3, new[] { UpBottle, can, spare }, new[] { new Vector2(0, 2) }));
        int Ripples() => Played(app, "bt-miss");
        var bottle = app.Find("Bottle0");

        app.Host.Tap(WorldCamera.Main!.WorldToScreen(new Vector3(-1.5f, 1.5f, 0)));
        app.Host.Step();
        Assert.Equal(1, Ripples());
        Assert.True(Vector2.Distance(new Vector2(-1.5f, 1.5f), V2(app.Find("TapRipple").Position)) < 0.05f);

        // The first and second taps on a bottle count (the third bursts it); a popped can has nothing left.
        foreach (var (target, misses) in new[] { (bottle, 1), (bottle, 1), (app.Find("Can1"), 1), (app.Find("Can1"), 2) })
        {
            // The expected numbers are totals that include the first miss: they stay at 1 through
            // two taps on the bottle and one on the can, and the can's second tap makes 2.
            app.Run(0.6f);
            app.Tap(target);
            app.Host.Step();
            Assert.Equal(misses, Ripples());
        }
    }

    /// <summary>
    /// Follows one bottle through its three taps: the first pops it, the second is only counted,
    /// and the third destroys it.
    /// </summary>
    [Fact]
    public void A_second_tap_does_nothing_and_the_third_bursts_the_bottle_leaving_its_cap()
    {
        using var app = Open(Level(3, new[] { UpBottle }));
        var bottle = app.Find("Bottle0");
        var script = bottle.Get<BottleScript>()!;
        var cap = script.bottleCap!;
        app.Tap(bottle);
        var capBody = cap.Get<Rigidbody2D>()!;
        // Sounds and speed are noted after the first tap, so that whatever the second one adds
        // would show.
        int sounds = app.Host.RecordedAudio.Played.Count;
        var before = capBody.Velocity;

        // Pressed without further steps, so that hardly any time passes between the two readings
        // of the cap's speed.
        PressOn(app, bottle);
        Assert.Equal(2, script.bottleDestroyCounter);
        // No new push: only gravity has acted since.
        Assert.Equal(before.X, capBody.Velocity.X, 4);
        Assert.InRange(capBody.Velocity.Y, before.Y - 0.25f, before.Y);
        Assert.Equal(sounds, app.Host.RecordedAudio.Played.Count);
        // Still the bubbles of the first tap alone; a second pop would have added more.
        Assert.Single(app.Runtime.Objects, o => o.Name == "Bubbles" && o.IsLive());
        // Let the recoil settle, so the burst is where the bottle stands.
        app.Run(1f);

        // Noted before the tap, because the bottle is gone after it and the effects must appear
        // where it stood.
        var p = bottle.Position;
        app.Tap(bottle);

        Assert.False(bottle.IsLive());
        Assert.True(cap.IsLive());
        // The cap has no parent any more, which is why it outlives the bottle it came from.
        Assert.Null(cap.Parent);
        foreach (var effect in new[] { "Shards", "Ring", "Sparkles", "ColorBurst" })
            Assert.True(Vector2.Distance(V2(p), V2(app.Find(effect).Position)) < 1e-3f, effect);
        Assert.Equal(1, Played(app, "bt-burst"));
        Assert.Equal(1, BottleTapPlay.Manager.BurstCount);
    }

    /// <summary>
    /// A cap counts as part of its bottle only while it sits on it.
    /// </summary>
    [Fact]
    public void A_tap_on_a_seated_cap_pops_its_bottle_and_a_tap_on_a_flying_cap_counts_for_nothing()
    {
        using var app = Open(Level(3, new[] { UpBottle }));
        var script = app.Find("Bottle0").Get<BottleScript>()!;
        var cap = script.bottleCap!;
        PressOn(app, cap);
        Assert.True(script.oneTimeOnly);
        Assert.Equal(1, script.bottleDestroyCounter);
        // Delivers the lift that PressOn left waiting before the cap flies on.
        app.Host.Step();
        app.Run(0.2f);
        // Makes sure that the tap below really hits the cap; otherwise an unchanged counter would
        // prove nothing.
        Assert.Same(cap, PhysicsWorld.Current!.PickAt(cap.Position2));
        app.Tap(cap);
        Assert.Equal(1, script.bottleDestroyCounter);
    }

    [Fact]
    public void A_cap_through_two_stars_collects_both_and_enough_stars_fade_the_level_and_show_the_win_panel()
    {
        // The flight is computed without stars, and two of its points then become the places of
        // the stars. The third star lies off the path and must stay.
        var flight = BTLevels.FlightOf(Level(2, new[] { UpBottle }), UpBottle);
        var stars = new[] { flight.Points[12], flight.Points[30], new Vector2(-2, 2) };
        using var app = Open(Level(2, new[] { UpBottle }, stars));
        var manager = BottleTapPlay.Manager;
        app.Tap(app.Find("Bottle0"));

        Assert.True(app.Host.RunUntil(() => manager.starsCollect == 2, 2f));
        // The run stops on the frame in which the second star is counted, so this is the moment of
        // the win, and the delays below are measured from it.
        double wonAt = GameTime.Time;
        Assert.True(manager.Won);
        Assert.False(app.IsShown("Star0") || app.IsShown("Star1"));
        Assert.True(app.IsShown("Star2"));
        Assert.Equal(2, Played(app, "bt-star"));
        Assert.True(app.IsShown("StarPop"));
        // The bar at the top must agree with the manager's count.
        Assert.Equal(2, app.Find("StarBar").Get<BTStarCounter>()!.Slots.Count(s => s.Sprite == BTArt.Star));
        // The celebration comes with the last star, long before the card.
        app.Host.Step();
        Assert.True(app.IsShown("WinConfetti"));
        // Across the screen at once, not only starting at the top.
        Assert.True(app.Runtime.Objects.Count(o => o.Name == "ConfettiBurst" && o.IsLive() && o.Position.Y < 4) >= 4);

        // Checked on both sides of the moment: no fade at 2.45 s, a fade a tenth of a second
        // later. The win panel is held between 3.55 s and 3.65 s in the same way.
        app.Host.RunUntil(() => GameTime.Time - wonAt > 2.45, 3f);
        Assert.False(manager.fader!.GetBool("FadeAway"));
        app.Run(0.1f);
        Assert.True(manager.fader.GetBool("FadeAway"));
        app.Host.RunUntil(() => GameTime.Time - wonAt > 3.55, 3f);
        Assert.False(app.IsShown("WinPanel"));
        app.Run(0.1f);
        Assert.True(app.IsShown("WinPanel"));

        // Next from a scene that is no numbered level: the count read with 0, plus one.
        app.Tap("ButtonNext");
        app.Host.Step();
        Assert.Equal("1", app.ActiveScene);
        Assert.Equal(1, Prefs.GetInt(BTGameManager.LevelCountKey));
    }

    /// <summary>
    /// The same two ways out exist on the win panel and in the level itself, under different button
    /// names.
    /// </summary>
    [Theory]
    [InlineData("ButtonRetry", true, "Custom")]
    [InlineData("ButtonHome", true, "BottleTap")]
    [InlineData("ButtonRetry1", false, "Custom")]
    [InlineData("ButtonMenu", false, "BottleTap")]
    public void The_win_panel_and_the_level_buttons_retry_or_go_to_the_menu(string button, bool onWinPanel, string expected)
    {
        using var app = Open(Level(3, new[] { UpBottle }));
        var before = BottleTapPlay.Manager;
        // The panel is switched on directly, which spares the test a win and its delays.
        if (onWinPanel) before.winPanel!.SetActive(true);
        app.Tap(button);
        app.Host.Step();
        Assert.Equal(expected, app.ActiveScene);
        // A retry ends in a scene of the same name, so only a new manager proves that it was
        // loaded again.
        Assert.NotSame(before, BottleTapPlay.Manager);
    }

    /// <summary>
    /// Guards the win rule against a test for equality: with one star needed and two taken in the
    /// same step, the count goes from 0 to 2 and is never seen at 1.
    /// </summary>
    [Fact]
    public void Two_stars_taken_in_one_step_past_the_count_needed_still_win()
    {
        var flight = BTLevels.FlightOf(Level(1, new[] { UpBottle }), UpBottle);
        // The stars are only 0.05 apart, close enough for the cap to touch both at once.
        var twins = new[] { flight.Points[20], flight.Points[20] + new Vector2(0.05f, 0) };
        using var app = Open(Level(1, new[] { UpBottle }, twins));
        app.Tap(app.Find("Bottle0"));
        Assert.True(app.Host.RunUntil(() => BottleTapPlay.Manager.starsCollect == 2, 2f));
        app.Host.Step();
        Assert.True(BottleTapPlay.Manager.Won);
    }

    [Fact]
    public void A_teleporter_moves_a_flying_cap_to_its_target_keeping_its_speed_and_the_cap_reaches_the_stars_there()
    {
        // Three layouts in turn: a free flight gives a point for the entrance, a flight with the
        // teleporter shows where the cap goes after it, and the star is put on that second part.
        var free = BTLevels.FlightOf(Level(1, new[] { UpBottle }), UpBottle);
        var portal = new BTPortal(free.Points[15], new Vector2(-1.6f, 1.2f));
        var level = Level(1, new[] { UpBottle }, portals: new[] { portal });
        var after = BTLevels.FlightOf(level, UpBottle);
        // A step above zero shows that the computed flight does pass through the teleporter, which
        // the star's place depends on.
        Assert.True(after.PortalStep > 0);
        level = level with { Stars = new[] { after.Points[after.PortalStep + 10] } };
        using var app = Open(level);
        var cap = app.Find("BottleCap");
        app.Tap(app.Find("Bottle0"));
        var body = cap.Get<Rigidbody2D>()!;

        Vector2 last = V2(cap.Position), lastV = body.Velocity;
        bool jumped = false;
        // Watches frame by frame for at most 120 frames. A cap starting at speed 8 covers far less
        // than one unit in a frame, so a larger move can only be the teleporter.
        for (int i = 0; i < 120 && !jumped; i++)
        {
            app.Host.Step();
            var now = V2(cap.Position);
            if (Vector2.Distance(now, last) > 1f)
            {
                jumped = true;
                // The cap has already flown on for a part of the frame, so it is near the exit and
                // not exactly at it.
                Assert.True(Vector2.Distance(portal.Exit, now) < 0.4f, $"came out at {now}");
                // Compares velocities, so the direction must survive as well; the margin leaves
                // room for one frame of gravity.
                Assert.True(Vector2.Distance(lastV, body.Velocity) < 0.5f, "the speed is kept");
            }
            last = now;
            lastV = body.Velocity;
        }
        Assert.True(jumped);
        Assert.Equal(1, Played(app, "bt-portal"));
        // The star lies on the path beyond the exit, so this win shows that the cap flies on from
        // there as computed.
        Assert.True(app.Host.RunUntil(() => BottleTapPlay.Manager.Won, 2f));
    }

    [Fact]
    public void A_destroyer_swallows_the_cap_and_the_third_tap_still_bursts_the_bottle()
    {
        // The zone spans x from -0.8 to 0.8, right across the path of the upright bottle's cap.
        var zone = new RectF(-0.8f, 0.2f, 1.6f, 0.5f);
        using var app = Open(Level(1, new[] { UpBottle }, new[] { new Vector2(2, 2) }, zones: new[] { zone }));
        var bottle = app.Find("Bottle0");
        var script = bottle.Get<BottleScript>()!;
        var cap = script.bottleCap!;
        app.Tap(bottle);

        Assert.True(app.Host.RunUntil(() => !cap.IsLive(), 2f));
        Assert.Equal(1, BottleTapPlay.Manager.bottleCapsDestroied);
        Assert.Equal(1, Played(app, "bt-gulp"));
        // A cap fed to the monster loses the level there and then; the card (below) says why.
        Assert.True(BottleTapPlay.Manager.Lost);
        // Compared again at the end: the two later taps are counted by the bottle, even with the
        // level lost, but make no new pop.
        int pops = Played(app, "bt-pop");
        app.Tap(bottle);
        app.Host.Step();
        Assert.Equal(2, script.bottleDestroyCounter);
        Assert.True(bottle.IsLive());
        app.Tap(bottle);
        app.Host.Step();
        Assert.Equal(3, script.bottleDestroyCounter);
        Assert.False(bottle.IsLive());
        Assert.Equal(pops, Played(app, "bt-pop"));
        // The loss is decided at once, while its card appears only after a delay.
        Assert.True(app.Host.RunUntil(() => app.IsShown("GameOverPanel"), 4f));
        Assert.Equal("怪兽吃掉了瓶盖，再试一次吧", app.Find("GameOverPanel").Find("Card")!.Find("Subtitle")!.Get<Engine.Ui.UiText>()!.Text);
    }

    /// <summary>
    /// A bottle whose cap goes up through an ice block to a star, and one beside it whose cap is turned into
    /// the ice: the ice stops whichever cap comes first, so only breaking it with the second bottle first wins.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Ice_stops_and_drops_the_first_cap_to_hit_it_and_lets_a_later_one_through(bool breakFirst, int stars)
    {
        // The block is centred on x = 0, between the first bottle and the star.
        var block = new RectF(-BTLevels.IceHalf, -0.6f, 2 * BTLevels.IceHalf, 2 * BTLevels.IceHalf);
        // Searches the launch angles from 90° to 179° for the first whose computed flight ends at
        // the ice, so no fixed angle has to be kept in step with the physics. First throws if no
        // angle does.
        var breaker = Enumerable.Range(0, 90).Select(a => UpBottle with { Position = new Vector2(1.6f, UpBottle.Position.Y), LaunchAngle = 90 + a })
            .First(b => BTLevels.Fly(BTLevels.SeatWorld(b), BTLevels.LaunchVelocity(b), Array.Empty<BTShelf>(), Array.Empty<BTPortal>(), Array.Empty<RectF>(), ice: new[] { block }).End == BTLevels.FlightEnd.Ice);
        // The star sits on the upright bottle's path, so that bottle's cap is the one that can
        // collect it.
        var level = Level(1, new[] { UpBottle, breaker }, new[] { new Vector2(0, 0.5f) }) with { Ice = new[] { block } };
        using var app = Open(level);
        // In the second row the cap meant for the star is spent on the ice, and the other bottle
        // cannot replace it: no star.
        var first = app.Find(breakFirst ? "Bottle1" : "Bottle0");
        var firstCap = first.Get<BottleScript>()!.bottleCap!;
        app.Tap(first);
        Assert.True(app.Host.RunUntil(() => app.TryFind("Ice0") == null, 2f), "the ice did not break");
        Assert.Equal(1, Played(app, "bt-ice"));
        // The cap must lose its speed on the ice; otherwise it could break through and take the
        // star in one shot.
        Assert.True(firstCap.Get<Rigidbody2D>()!.Velocity.Length() < 1.5f, "the cap that broke the ice kept its speed");
        app.Tap(app.Find(breakFirst ? "Bottle0" : "Bottle1"));
        // Time enough for the second cap to fly; the count is read afterwards, since one row
        // expects no star at all.
        app.Run(1.5f);
        Assert.Equal(stars, BottleTapPlay.Manager.starsCollect);
    }

    [Fact]
    public void When_every_cap_has_come_down_short_of_the_stars_the_lost_panel_offers_another_try()
    {
        // The only cap flies straight up, and the star lies two units to the side.
        using var app = Open(Level(1, new[] { UpBottle }, new[] { new Vector2(2, 2) }));
        app.Tap(app.Find("Bottle0"));
        app.Run(2f);
        // Two seconds after the tap the card must not be up yet, since the cap needs time to come
        // down and the card follows later still.
        Assert.False(app.IsShown("GameOverPanel"));
        Assert.True(app.Host.RunUntil(() => app.IsShown("GameOverPanel"), 6f));
        Assert.False(BottleTapPlay.Manager.Won);
        Assert.Equal("还差 1 颗星星，再试一次吧", app.Find("GameOverPanel").Find("Card")!.Find("Subtitle")!.Get<Engine.Ui.UiText>()!.Text);
        Assert.Equal(1, Played(app, "bt-lost"));

        var old = BottleTapPlay.Manager;
        app.Tap("ButtonRetryLost");
        app.Host.Step();
        Assert.Equal("Custom", app.ActiveScene);
        // The lost scene and its card are gone with the old manager.
        Assert.NotSame(old, BottleTapPlay.Manager);
        Assert.False(app.IsShown("GameOverPanel"));
    }

    /// <summary>
    /// The same two pieces are played twice, with only the star moved: once out of reach for both,
    /// once on the decoy's path.
    /// </summary>
    [Fact]
    public void The_lost_panel_waits_for_a_decoy_only_while_the_decoy_could_still_bring_the_missing_star()
    {
        var decoy = new BTPiece(BTPieceKind.Can, 0, new Vector2(2, Floor + BTLevels.CanHalfHeight), 100, 6, 2, BTMount.Shelf) { Decoy = true };
        // Taken from the decoy's own computed flight, so the can is certain to have a path through
        // this star.
        var onDecoyPath = BTLevels.FlightOf(Level(1, new[] { UpBottle, decoy }), decoy).Points[15];
        foreach (var (star, decoyCanReach) in new[] { (new Vector2(-2, 2), false), (onDecoyPath, true) })
        {
            using var app = Open(Level(1, new[] { UpBottle, decoy }, new[] { star }));
            app.Tap(app.Find("Bottle0"));
            // Seven seconds is longer than the card takes where nothing can help any more, so its
            // absence means that the level is still waiting.
            bool shown = app.Host.RunUntil(() => app.IsShown("GameOverPanel"), 7f);
            Assert.Equal(!decoyCanReach, shown);
            if (!decoyCanReach) continue;
            app.Tap(app.Find("Can1"));
            // The wait was justified: the decoy's cap brings the star and wins the level.
            Assert.True(app.Host.RunUntil(() => BottleTapPlay.Manager.Won, 3f));
        }
    }

    /// <summary>
    /// The level being played decides, not the stored count: level 5 with 9 stored leads to 6 and
    /// stores 6. After level 101 the count goes back to 0.
    /// </summary>
    [Theory]
    [InlineData("1", null, "2", 2)]            // a first win goes on to level 2, not level 1 again
    [InlineData("5", 5, "6", 6)]
    [InlineData("5", 9, "6", 6)]
    [InlineData("101", 101, "BottleTapOver", 0)]
    public void Next_level_goes_to_the_level_after_the_one_played_and_after_the_last_to_the_closing_scene(string playing, int? stored, string expected, int count)
    {
        using var app = new AppHarness(startScene: "BottleTap", prefs: stored is int s ? p => p.SetInt(BTGameManager.LevelCountKey, s) : null);
        BottleTapPlay.Open(app, playing);
        Assert.Equal("第" + playing + "关", app.Find("TextTitle").Get<Engine.Ui.UiText>()!.Text);

        // Called directly, since the rule depends on the level and not on how it was won.
        BottleTapPlay.Manager.NextLevel();
        app.Host.Step();

        Assert.Equal(expected, app.ActiveScene);
        Assert.Equal(count, Prefs.GetInt(BTGameManager.LevelCountKey));
        // Kept on the device: a restarted app reads the same count.
        app.Host.Step();
        // A second store reads the file from disk. The default of -1 tells a missing entry from a
        // stored 0, which the last row expects.
        Assert.Equal(count, new PreferencesStore(Path.Combine(app.Dir, "prefs.json")).GetInt(BTGameManager.LevelCountKey, -1));
    }

    /// <summary>
    /// No stored count and a stored 0 must look alike: level 1 and the label for starting, not for
    /// continuing.
    /// </summary>
    [Theory]
    [InlineData(null, "1", "开始游戏", "第 1 关 / 共 101 关")]
    [InlineData(37, "37", "继续闯关", "第 37 关 / 共 101 关")]
    [InlineData(0, "1", "开始游戏", "第 1 关 / 共 101 关")]   // after the closing scene the game starts over
    public void The_start_button_loads_the_stored_level_by_its_position(int? stored, string expected, string label, string levelText)
    {
        using var app = new AppHarness(startScene: "BottleTap", prefs: stored is int s ? p => p.SetInt(BTGameManager.LevelCountKey, s) : null);
        app.Run(0.2f);
        // The choice panel lies over the menu and has to go before the start button can be tapped.
        app.Tap("ButtonCloseRaster");
        Assert.Equal(levelText, app.Find("TextLevel").Get<Engine.Ui.UiText>()!.Text);
        Assert.Equal(label, app.Find("ButtonStart").Find("Text")!.Get<Engine.Ui.UiText>()!.Text);

        app.Tap("ButtonStart");
        app.Host.Step();

        Assert.Equal(expected, app.ActiveScene);
        // The start scene takes index 0 of the build list, so a level's number is also its index.
        Assert.Equal(int.Parse(expected, CultureInfo.InvariantCulture), SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void Levels_and_the_closing_scene_carry_the_grating_and_the_overlay_and_the_closing_scene_leads_to_the_menu()
    {
        using var app = new AppHarness(startScene: "BottleTapOver");
        app.Run(0.3f);
        // The app already stands in the closing scene, so only level 48 is opened; the level then
        // shows that the overlay is there after a scene change too.
        foreach (var scene in new[] { "BottleTapOver", "48" })
        {
            if (scene != app.ActiveScene) BottleTapPlay.Open(app, scene);
            Assert.True(MonoSingleton<RasterICanvas>.Instance.IsLive());
            Assert.True(app.IsShown("ButtonRaster") && app.IsShown("ButtonQuitTrain"));
            // The buttons are there, but the choice picture must not cover the game.
            Assert.False(app.IsShown("ImageRaster"));
        }
        // Level 48 is the active scene by now, so the closing scene is loaded again for its
        // button.
        SceneManager.LoadScene("BottleTapOver");
        app.Run(0.3f);
        app.Tap("ButtonHome");
        app.Host.Step();
        Assert.Equal("BottleTap", app.ActiveScene);
    }
}
