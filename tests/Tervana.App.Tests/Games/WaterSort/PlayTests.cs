/*
 * Plays water sort in a running app and checks where tubes stand, how taps turn into pours, and
 * when a level is won, undone or stuck. Play starts a level made by MakeLevel, whose arrays list a
 * tube's units from the bottom up, and Holder and Manager reach the live tubes and their
 * controller. A tap lifts a tube, and a tap on a second one starts a pour that runs over many
 * frames, so the tests advance time or wait for IsTransfer to clear before reading Contents. Taps
 * and undos made during a pour are kept until it ends.
 */
using System.Numerics;
using Tervana.App.Games.WaterSort;
using Tervana.Engine;
using static Tervana.App.Tests.Games.WaterSort.WaterSortKit;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class LayoutTests
{
    /// <summary>
    /// The width is in spacings. One row takes its tube count but at least 4, so 2 tubes still give
    /// 4; two rows take the longer row plus one, so 7 tubes stand as 4 and 3 and give 5, and 12
    /// give 7.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 4f)]
    [InlineData(4, 1, 4f)]
    [InlineData(6, 1, 6f)]
    [InlineData(7, 2, 5f)]
    [InlineData(12, 2, 7f)]
    public void Up_to_six_tubes_stand_in_one_row_and_more_in_two_with_the_larger_half_on_top(int count, int rows, float widthInSpacings)
    {
        using var app = Play(MakeLevel(2, new[] { 0 }));
        var m = Manager;
        // With a spacing of 1, positions and width can be read directly as numbers of spacings.
        m._minXDistanceBetweenHolders = 1f;
        var positions = m.PositionsForHolders(count, out float width).ToList();

        Assert.Equal(count, positions.Count);
        Assert.Equal(widthInSpacings, width, 4);
        // Rows are told apart by exact height, so the tubes of one row must share the very same Y
        // value.
        var ys = positions.Select(p => p.Y).Distinct().ToList();
        Assert.Equal(rows, ys.Count);
        int top = positions.Count(p => p.Y == ys.Max());
        // Division rounded up: 7 tubes in 2 rows give (7 + 1) / 2 = 4 on top, and 6 in one row
        // give 6.
        Assert.Equal((count + rows - 1) / rows, top);
        foreach (var y in ys)
        {
            var row = positions.Where(p => p.Y == y).Select(p => p.X).ToList();
            // A mean of 0 shows that a row is centred, also when it holds an odd number of tubes;
            // the next check adds the even spacing.
            Assert.Equal(0f, row.Average(), 4);
            Assert.All(row.Zip(row.Skip(1)), pair => Assert.Equal(1f, pair.Second - pair.First, 4));
        }
    }

    [Fact]
    public void Four_tubes_one_spacing_apart_stand_a_unit_below_the_controller_and_the_camera_shows_the_width()
    {
        using var app = Play(MakeLevel(2, new[] { 0 }, new[] { 1 }, new[] { 0 }, new[] { 1 }));
        var m = Manager;
        m._minXDistanceBetweenHolders = 1f;
        var positions = m.PositionsForHolders(4, out _).ToList();
        Assert.Equal(new[] { new Vector2(-1.5f, -1), new Vector2(-0.5f, -1), new Vector2(0.5f, -1), new Vector2(1.5f, -1) }, positions);

        // The scene's own spacing: the camera shows four spacings across.
        float d = WSPPlayScene.HolderSpacing;
        // HalfWidth reaches from the centre to one side, so twice that is what the camera shows
        // across.
        Assert.Equal(4 * d, 2 * m._camera!.HalfWidth, 3);
        Assert.Equal(new[] { -1.5f * d, -0.5f * d, 0.5f * d, 1.5f * d }, m.Holders.Select(h => h.Owner.Position.X).ToArray());
    }
}

public sealed class PourTests
{
    /// <summary>
    /// Follows the tubes through time: the empty one rocks and comes to rest, then the full one
    /// goes up and down again.
    /// </summary>
    [Fact]
    public void Tapping_raises_a_tube_and_lowers_it_again_and_an_empty_tube_alone_only_rocks()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0 }, Array.Empty<int>()));
        var full = Holder(0);
        var empty = Holder(1);
        app.Tap(empty.Owner);
        Assert.False(empty.IsPending);
        // Looks once while the tube is rocking and again 0.45 s after the tap, when it must stand
        // exactly as before.
        app.Run(0.1f);
        Assert.NotEqual(Quaternion.Identity, empty.Owner.Rotation);
        app.Run(0.35f);
        Assert.False(empty.IsWobbling);
        Assert.Equal(Quaternion.Identity, empty.Owner.Rotation);
        Assert.Equal(empty.OriginalPoint, empty.Owner.Position);

        app.Tap(full.Owner);
        Assert.True(full.IsPending);
        Assert.True(full.IsFront);
        // Raising takes 0.2 s: half way after 0.1 s, up after 0.2 s.
        app.Run(0.1f);
        Assert.InRange(full.Owner.Position.Y, full.OriginalPoint.Y + 0.1f, full.PendingPoint.Y - 0.1f);
        app.Run(0.12f);
        Assert.Equal(full.PendingPoint.Y, full.Owner.Position.Y, 4);
        // A tube that is already lifted must not be lifted again; callers have to check IsPending
        // first.
        Assert.Throws<InvalidOperationException>(full.StartPending);

        app.Tap(full.Owner);
        app.Run(0.25f);
        Assert.False(full.IsPending);
        Assert.Equal(full.OriginalPoint, full.Owner.Position);
        // One sound per tap, in order: the empty tube's refusal, the lift and the setting down.
        // The prefix filter leaves out sounds that are not the game's own.
        Assert.Equal(new[] { "wsp-refuse", "wsp-pop", "wsp-put" }, app.Host.RecordedAudio.PlayedNames.Where(n => n.StartsWith("wsp-", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void A_tube_of_another_top_colour_or_a_full_one_takes_the_selection_without_a_pour()
    {
        // Tube 0 has colour 1 on top, tube 1 has colour 0, and tube 2 is full of colour 1. So 0
        // onto 1 fails by colour, and 0 onto 2 fails only for lack of room.
        using var app = Play(MakeLevel(2, new[] { 0, 1 }, new[] { 0, 0 }, new[] { 1, 1, 1, 1 }));
        app.Tap(Holder(0).Owner);
        app.Tap(Holder(1).Owner);
        Assert.False(Holder(0).IsPending);
        Assert.True(Holder(1).IsPending);
        Assert.False(Manager.IsTransfer);

        app.Tap(Holder(0).Owner);
        app.Tap(Holder(2).Owner);
        Assert.True(Holder(2).IsPending);
        Assert.Equal(new[] { (0, 1f), (1, 1f) }, Contents(Holder(0)));
        // Each refused tube rocks on its way down, with the soft refusal sound.
        Assert.True(Holder(1).IsWobbling);
        Assert.True(Holder(0).IsWobbling);
        // Three refusals: 0 onto 1, then 1 onto 0 when tube 0 is tapped again, then 0 onto 2. Each
        // time the tapped tube becomes the lifted one.
        Assert.Equal(3, app.Host.RecordedAudio.PlayedNames.Count(n => n == "wsp-refuse"));
    }

    /// <summary>
    /// Offsets from the tube's own position: sideways in spacings, upward in world units. At 0.45
    /// of a spacing the tap is just short of half way to a neighbour, so the named tube is still
    /// the nearer one.
    /// </summary>
    [Theory]
    [InlineData(0, -0.45f, 2f)]                        // beside the glass, on the outer side
    [InlineData(1, 0.45f, WaterSortArt.RimTop + 0.75f)] // above the mouth, off to the side
    [InlineData(1, -0.45f, -0.6f)]                     // between the two, under the foot of the nearer one
    public void A_tap_beside_the_glass_above_its_mouth_or_under_its_foot_still_picks_the_nearer_tube(int tube, float spacings, float height)
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0 }, new[] { 1, 1 }));
        var p = Holder(tube).Owner.Position;
        var at = new Vector3(p.X + spacings * WSPPlayScene.HolderSpacing, p.Y + height, 0);
        // Taps a point on the screen rather than the tube object, so that the game itself has to
        // find the tube.
        app.Host.Tap(Manager._camera!.WorldToScreen(at));
        app.Run(0.05f);
        Assert.Equal(new[] { tube == 0, tube == 1 }, Manager.Holders.Select(x => x.IsPending));
    }

    [Fact]
    public void A_pour_into_or_out_of_a_rocking_tube_starts_with_both_upright()
    {
        // The first three taps cause two refusals, since the tops are 1, 0 and 1. They leave tubes
        // 0 and 1 rocking and tube 2 lifted, with colour 1 ready for the colour 1 on tube 0.
        using var app = Play(MakeLevel(2, new[] { 0, 1 }, new[] { 0, 0 }, new[] { 1 }));
        app.Tap(Holder(0).Owner);
        app.Tap(Holder(1).Owner);
        app.Tap(Holder(2).Owner);
        Assert.True(Holder(0).IsWobbling && Holder(1).IsWobbling);
        app.Run(0.05f);
        // The lifted tube (2) pours onto the rocking tube 0, which must stand still for the stream to hit it.
        app.Tap(Holder(0).Owner);
        Assert.True(Manager.IsTransfer);
        Assert.False(Holder(0).IsWobbling);
        Assert.Equal(Quaternion.Identity, Holder(0).Owner.Rotation);
        app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
        Assert.Equal(new[] { (0, 1f), (1, 2f) }, Contents(Holder(0)));
        Assert.Equal(Quaternion.Identity, Holder(0).Owner.Rotation);
    }

    [Fact]
    public void A_pour_moves_as_much_of_the_top_colour_as_fits()
    {
        // Tube 0 offers three units of colour 0, but tube 1 already holds three units and has room
        // for one, so one moves and two stay.
        using var app = Play(MakeLevel(2, new[] { 1, 0, 0, 0 }, new[] { 2, 0, 0 }, new[] { 1 }));
        Pour(app, 0, 1);
        Assert.Equal(new[] { (1, 1f), (0, 2f) }, Contents(Holder(0)));
        Assert.Equal(new[] { (2, 1f), (0, 3f) }, Contents(Holder(1)));

        Assert.True(Holder(1).IsFull);
        Assert.Equal(new[] { (1, 1f) }, Contents(Holder(2)));
        // After the pour nothing of it may remain: tubes back in place and out of the front layer,
        // the stream hidden, the source upright.
        Assert.All(Manager.Holders, h => Assert.Equal(h.OriginalPoint, h.Owner.Position));
        Assert.All(Manager.Holders, h => Assert.False(h.IsFront));
        Assert.False(Holder(0)._liquidLine!.Owner.ActiveSelf);
        Assert.Equal(Quaternion.Identity, Holder(0).Owner.Rotation);
    }

    [Fact]
    public void Pouring_into_an_empty_tube_grows_a_new_segment_while_the_old_one_runs_dry_and_goes()
    {
        using var app = Play(MakeLevel(2, new[] { 1, 3, 3 }, Array.Empty<int>(), new[] { 1 }));
        var from = Holder(0);
        // Held from before the pour, so that the same segment can be watched as it runs dry and is
        // removed.
        var segment = from.TopLiquid!;
        app.Tap(from.Owner);
        app.Run(0.25f);
        app.Tap(Holder(1).Owner);
        // Mid-pour: a placeholder of the same colour has appeared and both amounts are in between.
        app.RunUntilOrFail(() => Holder(1).TopLiquid is { Value: > 0.5f and < 1.5f }, "the pour to be half way");
        Assert.Equal(3, Holder(1).TopLiquid!.GroupId);
        // What has left the old segment must already be in the new one: the two add up to the 2
        // units poured even in the middle of a pour.
        Assert.Equal(2f, segment.Value + Holder(1).TopLiquid!.Value, 3);
        Assert.True(Holder(0)._liquidLine!.Owner.ActiveSelf);
        Assert.Equal(Holder(0).TopLiquid!.Renderer!.Tint, Holder(0)._liquidLine!.Tint);

        app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
        Assert.Equal(new[] { (1, 1f) }, Contents(from));
        Assert.False(segment.IsLive());
        Assert.Equal(new[] { (3, 2f) }, Contents(Holder(1)));
    }

    /// <summary>
    /// Side is -1 when the source comes from the left of the target, as from 0 to 2, and 1 when it
    /// comes from the right.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1)]
    [InlineData(2, 0, 1)]
    public void Before_pouring_a_tube_flies_beside_the_target_on_the_side_it_comes_from(int from, int to, int side)
    {
        using var app = Play(MakeLevel(2, new[] { 0 }, new[] { 0 }, new[] { 0 }));
        var source = Holder(from);
        var target = Holder(to);
        var offset = source._transferNearOffset;
        // The stored offset is used by its size and mirrored by side, then taken from the target's
        // own space into the world.
        var stop = target.Owner.TransformPoint(new Vector3(side * MathF.Abs(offset.X), offset.Y, 0));
        double start = app.Runtime.Time.Time;
        // Runs the flight alone, without the tap or the pour, so that the time measured is only
        // the flight's.
        var move = source.StartRoutine(source.MoveNearToHolderForTransfer(target));
        app.RunUntilOrFail(() => !move.IsRunning, "the flight to end");

        Assert.Equal(stop.X, source.Owner.Position.X, 4);
        Assert.Equal(stop.Y, source.Owner.Position.Y, 4);
        // Far flights are held at a third of a second.
        Assert.InRange(app.Runtime.Time.Time - start, 0.3, 1 / 3.0 + 0.02);
    }

    [Fact]
    public void A_pour_tilts_the_near_lip_onto_the_delivery_point_clockwise_to_the_right_and_back_to_the_left()
    {
        // Tube 2 holds a third unit of the same colour, so the first pour does not win the level
        // and the pour back can still be played.
        using var app = Play(MakeLevel(2, new[] { 0 }, new[] { 0 }, new[] { 0 }));
        foreach (var (from, to, clockwise) in new[] { (0, 1, true), (1, 0, false) })
        {
            var source = Holder(from);
            var target = Holder(to);
            float minAngle = 0, maxAngle = 0;
            // The lip on the side the tube leans to: the right one when it turns clockwise, the
            // left one otherwise.
            var lip = clockwise ? source._rightSideDeliverPoint! : source._leftSideDeliverPoint!;
            var delivery = target.Owner.TransformPoint(new Vector3(0, 5, 0));
            float lipError = float.MaxValue;
            app.Host.FrameDone += Watch;
            app.Tap(source.Owner);
            app.Run(0.25f);
            app.Tap(target.Owner);
            app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
            app.Host.FrameDone -= Watch;

            // Clockwise angles are negative, so a pour to the right is judged by its smallest
            // angle and one to the left by its largest. The opposite extreme must stay at 0, since
            // the tube may not swing the other way first.
            Assert.Equal(clockwise ? -82f : 82f, clockwise ? minAngle : maxAngle, 2);
            Assert.Equal(0f, clockwise ? maxAngle : minAngle, 3);
            Assert.True(lipError < 1e-3f, $"lip off the delivery point by {lipError}");

            void Watch()
            {
                minAngle = MathF.Min(minAngle, source.Owner.Angle);
                maxAngle = MathF.Max(maxAngle, source.Owner.Angle);
                // Measures only while the stream is shown and keeps the smallest distance, so the
                // lip has to meet the delivery point in at least one such frame.
                if (source._liquidLine!.Owner.ActiveSelf) lipError = MathF.Min(lipError, Vector3.Distance(lip.Position, delivery));
            }
        }
    }

    [Fact]
    public void A_pour_of_four_units_sounds_at_volume_point_eight_and_lasts_its_phases()
    {
        using var app = Play(MakeLevel(2, new[] { 2, 2, 2, 2 }, Array.Empty<int>()));
        app.Tap(Holder(0).Owner);
        app.Run(0.25f);
        double start = app.Runtime.Time.Time;
        app.Tap(Holder(1).Owner);
        app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
        double took = app.Runtime.Time.Time - start;

        // Single also fails if the pour sound was played twice for one pour.
        var pour = app.Host.RecordedAudio.Played.Single(p => p.Clip.Name == "wsp-pour");
        Assert.Equal(0.8f, pour.Volume, 4);
        // Travel (at most a third of a second each way) and three half-second phases.
        Assert.InRange(took, 1.5, 1.5 + 2 / 3.0 + 0.1);
        Assert.Equal(new[] { (2, 4f) }, Contents(Holder(1)));
        Assert.Empty(Holder(0).Liquids);
    }

    // Tubes 0: [0, 1], 1: [1], 2: [2, 2, 0], 3: empty; the taps come while tube 0 pours its top into tube 1.
    public static TheoryData<int[], int, int[], int, int[][]> TapsDuringAPour => new()
    {
        // Lifting the next tube is done at once.
        { new[] { 2 }, 2, Array.Empty<int>(), 2, new[] { new[] { 0 }, new[] { 1, 1 }, new[] { 2, 2, 0 }, Array.Empty<int>() } },
        // ... and the pour it asks for waits for the running one, then follows.
        { new[] { 2, 3 }, 2, new[] { 3 }, -1, new[] { new[] { 0 }, new[] { 1, 1 }, new[] { 2, 2 }, new[] { 0 } } },
        // A tube in the pour is lifted when the pour ends.
        { new[] { 0 }, -1, new[] { 0 }, 0, new[] { new[] { 0 }, new[] { 1, 1 }, new[] { 2, 2, 0 }, Array.Empty<int>() } },
        // Two kept taps make the next pour; of three, the oldest goes.
        { new[] { 1, 3 }, -1, new[] { 1, 3 }, -1, new[] { new[] { 0 }, Array.Empty<int>(), new[] { 2, 2, 0 }, new[] { 1, 1 } } },
        { new[] { 0, 1, 3 }, -1, new[] { 1, 3 }, -1, new[] { new[] { 0 }, Array.Empty<int>(), new[] { 2, 2, 0 }, new[] { 1, 1 } } },
    };

    /// <summary>
    /// Each row gives the tubes tapped, the one lifted at once, those left with a kept tap, the one
    /// lifted at the end, and the final units per tube. A tube number of -1 means none.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapsDuringAPour))]
    public void Taps_while_a_pour_runs_are_kept_shown_and_followed_when_it_ends(int[] taps, int liftedAtOnce, int[] marked, int liftedAtEnd, int[][] units)
    {
        using var app = Play(MakeLevel(2, new[] { 0, 1 }, new[] { 1 }, new[] { 2, 2, 0 }, Array.Empty<int>()));
        app.Tap(Holder(0).Owner);
        app.Run(0.25f);
        app.Tap(Holder(1).Owner);
        app.Run(0.3f);
        Assert.True(Manager.IsTransfer);
        foreach (int t in taps)
        {
            app.Tap(Holder(t).Owner);
            app.Run(0.05f);
        }
        // The taps must all have come while the pour was running, or the checks below would say
        // nothing about kept taps.
        Assert.True(Manager.IsTransfer);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == liftedAtOnce), Manager.Holders.Select(h => h.IsPending));
        Assert.Equal(Enumerable.Range(0, 4).Select(marked.Contains), Manager.Holders.Select(h => h.TapKept));
        Assert.All(Manager.Holders.Where(h => h.TapKept), h => Assert.True(h._tapMark!.Owner.ActiveInHierarchy));

        // Kept taps are followed after the first pour and may start another, so the first wait
        // sees the list emptied and the second lets that last pour finish. Reading the tubes
        // between the two could catch half-moved amounts.
        app.RunUntilOrFail(() => !Manager.IsTransfer && Manager.KeptTaps.Count == 0, "the kept taps to be followed");
        app.RunUntilOrFail(() => !Manager.IsTransfer, "the last pour to end");
        // Unfolds each segment into single units from the bottom up, so 2 of colour 2 under 1 of
        // colour 0 becomes 2, 2, 0. Rounding absorbs small errors in the poured amounts.
        Assert.Equal(units, Manager.Holders.Select(h => h.Liquids.SelectMany(l => Enumerable.Repeat(l.GroupId, (int)MathF.Round(l.Value))).ToArray()));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == liftedAtEnd), Manager.Holders.Select(h => h.IsPending));
        Assert.All(Manager.Holders, h => Assert.False(h.TapKept));
    }

    [Fact]
    public void A_tap_kept_during_the_winning_pour_is_let_go()
    {
        // Both tubes hold only colour 0, so joining them wins the level, and the tap kept on tube
        // 0 has no play left to act on.
        using var app = Play(MakeLevel(2, new[] { 0, 0 }, new[] { 0, 0 }));
        app.Tap(Holder(0).Owner);
        app.Run(0.25f);
        app.Tap(Holder(1).Owner);
        app.Run(0.2f);
        app.Tap(Holder(0).Owner);
        Assert.True(Holder(0).TapKept);
        app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
        app.Run(0.1f);
        Assert.Equal(WSPLevelManager.State.Over, Manager.CurrentState);
        Assert.Empty(Manager.KeptTaps);
        Assert.False(Holder(0).TapKept);
        Assert.All(Manager.Holders, h => Assert.False(h.IsPending));
    }
}

public sealed class WinAndUndoTests
{
    /// <summary>
    /// Goes from two mixed tubes to two pure ones in three pours: the second fills tube 0 with
    /// colour 0, but colour 1 is still split between tubes 1 and 2, so only the third wins.
    /// </summary>
    [Fact]
    public void The_last_pour_wins_records_the_level_and_announces_it_once()
    {
        using var app = Play(MakeLevel(3, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()), WSPGameMode.Normal);
        int announced = 0;
        WSPLevelManager.LevelCompleted += () => announced++;
        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Assert.Equal(WSPLevelManager.State.Playing, Manager.CurrentState);
        Pour(app, 2, 1);

        Assert.Equal(WSPLevelManager.State.Over, Manager.CurrentState);
        Assert.Equal(1, announced);
        Assert.Equal(3, WSPResourceManager.GetCompletedLevel(WSPGameMode.Normal));
        Assert.Contains("wsp-win", app.Host.RecordedAudio.PlayedNames);
        // Each tube the child finishes rings once: the last two pours each filled one.
        Assert.Equal(2, app.Host.RecordedAudio.PlayedNames.Count(n => n == "wsp-done"));
        // Once the level is over, taps on tubes no longer lift them.
        app.Tap(Holder(0).Owner);
        Assert.False(Holder(0).IsPending);
    }

    /// <summary>
    /// A colour split over two tubes is not a win, nor is a tube of mixed colours. A tube need not
    /// be full: two units of colour 1 alone still win.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { 0, 0 }, false)]
    [InlineData(new[] { 0, 0, 0, 0 }, new int[0], true)]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 1, 1 }, true)]
    [InlineData(new[] { 0, 0, 1 }, new[] { 1 }, false)]
    public void A_level_is_won_only_when_each_colour_sits_alone_in_one_tube(int[] a, int[] b, bool won)
    {
        using var app = Play(MakeLevel(2, a, b));
        // Calls the check directly on the starting layout, since no pour is made to set it off.
        Manager.CheckAndGameOver();
        Assert.Equal(won ? WSPLevelManager.State.Over : WSPLevelManager.State.Playing, Manager.CurrentState);
    }

    [Fact]
    public void Undo_takes_the_last_pours_back_in_turn_and_does_nothing_without_one_or_after_the_win()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()));
        // With no pour to take back, the undo must leave the tubes as they are.
        Manager.OnClickUndo();
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, Contents(Holder(0)));
        Assert.False(Manager.HaveUndo);

        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Assert.True(Manager.HaveUndo);
        // The latest pour goes back first: colour 0 returns to tube 1, and the second undo then
        // brings colour 1 back from tube 2.
        app.Tap("ButtonUndo");
        Assert.Equal(new[] { (0, 2f) }, Contents(Holder(0)));
        Assert.Equal(new[] { (1, 2f), (0, 2f) }, Contents(Holder(1)));
        app.Tap("ButtonUndo");
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, Contents(Holder(0)));
        Assert.Empty(Holder(2).Liquids);
        Assert.False(Manager.HaveUndo);

        Pour(app, 0, 2);
        Pour(app, 1, 0);
        Pour(app, 2, 1);
        Assert.Equal(WSPLevelManager.State.Over, Manager.CurrentState);
        // The winning pour is final, so tube 1 keeps its four units.
        Manager.OnClickUndo();
        Assert.Equal(new[] { (1, 4f) }, Contents(Holder(1)));
    }

    [Fact]
    public void An_undo_tapped_during_a_pour_takes_that_pour_back_when_it_ends_and_the_tubes_are_logged_once_a_pour()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0, 1, 1 }, new[] { 1, 1, 0, 0 }, Array.Empty<int>()));
        string log() => File.ReadAllText(Path.Combine(app.Dir, "logs", "tervana.log"));
        // Counts the matching log lines before the pour, so that the final check sees only what
        // this pour added.
        int logged = System.Text.RegularExpressions.Regex.Count(log(), "Water sort tubes: 3");
        app.Tap(Holder(0).Owner);
        app.Run(0.25f);
        app.Tap(Holder(2).Owner);
        app.Run(0.3f);
        Assert.True(Manager.IsTransfer);
        app.Tap(Holder(1).Owner);
        app.Tap("ButtonUndo");
        // The undo is only noted while the pour runs; tube 0 is not yet changed by it.
        Assert.True(Manager.UndoKept);
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, Contents(Holder(0)).Take(2));

        app.RunUntilOrFail(() => !Manager.IsTransfer && !Manager.UndoKept, "the pour to end and the undo to follow");
        // Gives a tap that was wrongly still kept the time to lift its tube before the checks.
        app.Run(0.1f);
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, Contents(Holder(0)));
        Assert.Empty(Holder(2).Liquids);
        Assert.False(Manager.HaveUndo);
        // The tap kept during the pour was meant for what the pour left, so it goes with the undo.
        Assert.Empty(Manager.KeptTaps);
        Assert.DoesNotContain(Manager.Holders, h => h.IsPending);
        // One more line for the pour and none for its undo.
        Assert.Equal(logged + 1, System.Text.RegularExpressions.Regex.Count(log(), "Water sort tubes: 3"));
    }

    [Fact]
    public void When_no_pour_helps_any_more_a_hint_points_to_undo_and_restart_until_one_does()
    {
        // The empty tube gives a move at first. After colour 1 goes into it the tops are 1, 0 and
        // 2, so no two match and nothing is left to pour into.
        using var app = Play(MakeLevel(2, Array.Empty<int>(), new[] { 0, 1, 0, 1 }, new[] { 1, 2, 1, 2 }));
        Assert.False(app.IsShown("StuckHint"));
        // Colour 1 into the empty tube leaves every top on another colour or on a full tube.
        Pour(app, 1, 0);
        app.Run(0.05f);
        Assert.False(Manager.HasUsefulMove());
        Assert.True(app.IsShown("StuckHint"));
        // Undo empties tube 0 again, which brings a useful pour back, and the hint has to go
        // without a restart.
        app.Tap("ButtonUndo");
        app.Run(0.05f);
        Assert.False(app.IsShown("StuckHint"));
    }

    /// <summary>
    /// At first the only pour is the whole of tube 0 into the empty tube, which merely swaps the
    /// two. Tube 2 is then cut to 2 units to make room, and one unit of colour 1 is put on tube 0,
    /// so the same colour can be joined.
    /// </summary>
    [Fact]
    public void Tipping_a_tube_of_one_colour_into_an_empty_one_is_no_useful_move_but_joining_colours_is()
    {
        using var app = Play(MakeLevel(2, new[] { 0, 0 }, Array.Empty<int>(), new[] { 1, 1, 1, 1 }));
        Assert.False(Manager.HasUsefulMove());
        Holder(2).Liquids[0].Value = 2;
        Holder(0).AddLiquid(1, 1);
        Assert.True(Manager.HasUsefulMove());
    }
}
