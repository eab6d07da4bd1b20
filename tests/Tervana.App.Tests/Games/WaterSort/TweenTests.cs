/*
 * Checks WSPSimpleCoroutine in two forms: static enumerators started on a plain behaviour, and
 * runner components made by Create that start their own work. Each test case gets a fresh host in
 * a temp folder of its own, and game time moves only when the test steps that host. Durations come
 * from Now read before and after, with margins of a frame or two. The last test needs no frames
 * and covers the vector and colour helpers.
 */
using System.Collections;
using System.Numerics;
using Tervana.App.Games.WaterSort;
using Tervana.Engine;
using Tervana.Engine.Hosting;

namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>The routine helper on a bare headless runtime stepped at 60 frames per second.</summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// StartRoutine is called on a Behaviour, so this empty one serves as the owner of the bare
    /// enumerators.
    /// </summary>
    private sealed class Host : Behaviour { }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wsp-tween-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly Behaviour _owner;

    public TweenTests()
    {
        _host = new HeadlessHost(_dir);
        _host.Step();
        _owner = new SceneObject("Owner").Add(new Host());
    }

    public void Dispose()
    {
        // The host goes before its folder is deleted. A failed delete is swallowed so that
        // leftovers in temp do not fail a test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private double Now => _host.Runtime.Time.Time;

    /// <summary>Runs a routine to its end; gives back the game time it took.</summary>
    private double RunToEnd(IEnumerator routine, float limit = 5f)
    {
        // Read before the start, because a routine can run to its end inside StartRoutine and then
        // takes zero time.
        double start = Now;
        var r = _owner.StartRoutine(routine);
        Assert.True(_host.RunUntil(() => !r.IsRunning, limit), "the routine did not end");
        return Now - start;
    }

    /// <summary>
    /// The last number is the distance over the speed: 0 to 3 at 2 per second takes 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 0.5)]
    [InlineData(1f, 0f, 4f, 0.25)]
    [InlineData(0f, 3f, 2f, 1.5)]
    public void A_number_tween_moves_steadily_and_ends_exactly_on_its_end_then_finishes_once(float from, float to, float speed, double seconds)
    {
        var values = new List<float>();
        int finished = 0;
        double took = RunToEnd(WSPSimpleCoroutine.MoveTowardsEnumerator(from, to, values.Add, () => finished++, speed));

        Assert.Equal(to, values[^1]);
        // The start value is never reported, so the first callback already carries a moved value.
        Assert.DoesNotContain(from, values);
        // Multiplying by the direction makes falling steps positive too: from 1 to 0, a step of
        // -0.07 counts as 0.07. Being strictly above zero also rules out reporting the end twice.
        var steps = values.Zip(values.Skip(1), (a, b) => (b - a) * MathF.Sign(to - from)).ToList();
        Assert.All(steps, s => Assert.True(s > 0));
        Assert.Equal(1, finished);
        // The tween may end up to two frames early (1/30 s), but late only by rounding.
        Assert.InRange(took, seconds - 1 / 30.0, seconds + 1e-6);
    }

    [Fact]
    public void A_tween_that_starts_at_its_end_only_finishes_and_a_speed_function_is_read_each_step()
    {
        var values = new List<float>();
        int finished = 0;
        var r = _owner.StartRoutine(WSPSimpleCoroutine.MoveTowardsEnumerator(5f, 5f, values.Add, () => finished++, 1f));
        // No frame has been stepped since the start, so the routine must have finished inside
        // StartRoutine.
        Assert.False(r.IsRunning);
        Assert.Empty(values);
        Assert.Equal(1, finished);

        // Twice as fast past the half way mark: the second half takes half as long.
        double took = RunToEnd(WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, null, null, v => v < 0.5f ? 1f : 2f));
        // 0.5 at speed 1 takes 0.5 s and 0.5 at speed 2 takes 0.25 s. A speed read only once would
        // give 1 s and miss the range.
        Assert.InRange(took, 0.75 - 1 / 30.0, 0.75 + 1 / 30.0);
    }

    [Fact]
    public void Position_and_rotation_tweens_move_at_their_speed_and_a_zero_length_move_ends_at_once()
    {
        // With false the runner stays after a move ends, so this one can serve all three moves.
        var runner = WSPSimpleCoroutine.Create(null, false);
        var points = new List<Vector3>();
        bool done = false;
        double start = Now;
        // The distance is 5 (a 3-4-5 triangle), so speed 5 takes one second.
        runner.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), points.Add, () => done = true, 5f);
        Assert.True(_host.RunUntil(() => done));
        Assert.InRange(Now - start, 1 - 1 / 30.0, 1 + 1e-6);
        Assert.Equal(new Vector3(3, 4, 0), points[^1]);

        points.Clear();
        done = false;
        runner.MoveTowards(Vector3.One, Vector3.One, points.Add, () => done = true, 5f);
        Assert.True(done);
        // Unlike the number tween, a zero-length move still reports its end point, once.
        Assert.Equal(new[] { Vector3.One }, points);

        var turns = new List<Quaternion>();
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // The speed is in radians per second: 1 radian at 2 takes 0.5 s, inside the 0.6 s run.
        runner.MoveTowards(Quaternion.Identity, end, turns.Add, () => done = true, 2f);
        _host.Run(0.6f);
        Assert.Equal(end, turns[^1]);
    }

    [Fact]
    public void An_angle_tween_takes_the_short_way_through_360_and_ends_exactly_on_its_end()
    {
        var values = new List<float>();
        RunToEnd(WSPSimpleCoroutine.MoveTowardsAngleEnumerator(350f, 10f, values.Add, null, 90f));
        // The short way is 20 degrees up, so values climb past 360 towards 370 without wrapping;
        // only the last one is set to 10.
        Assert.Contains(values, v => v > 360f);
        Assert.Equal(10f, values[^1]);
        Assert.All(values.Take(values.Count - 1), v => Assert.True(v > 350f));

        values.Clear();
        RunToEnd(WSPSimpleCoroutine.MoveTowardsAngleEnumerator(10f, 350f, values.Add, null, 90f));
        // The mirror case: values fall from 10 through 0 towards -10, and the last is given as
        // 350.
        Assert.Contains(values, v => v < 0f);
        Assert.Equal(350f, values[^1]);
    }

    [Fact]
    public void The_eased_approach_with_its_defaults_reaches_one_on_its_143rd_step()
    {
        var values = new List<float>();
        bool done = false;
        var r = _owner.StartRoutine(WSPSimpleCoroutine.LerpNormalizedEnumerator(values.Add, () => done = true));
        _host.RunUntil(() => !r.IsRunning, 4f);
        Assert.True(done);
        // The count hangs on both the default arguments and the fixed 60 per second step; changing
        // either moves it. 143 frames are about 2.4 s, within the limit of 4.
        Assert.Equal(143, values.Count);
        Assert.Equal(1f, values[^1]);
        Assert.True(values[^2] < 1f);
    }

    [Fact]
    public void A_sequence_runs_its_routines_in_turn_with_the_pause_after_each()
    {
        var log = new List<(string What, double At)>();
        double start = Now;
        // An iterator's body runs only when it is stepped, so the logged time is when the sequence
        // reaches it, not when the array is built.
        IEnumerator Mark(string what) { log.Add((what, Now - start)); yield break; }
        RunToEnd(WSPSimpleCoroutine.MergeSequence(new[] { Mark("a"), Mark("b") }, () => log.Add(("done", Now - start)), 0.5f));

        Assert.Equal(new[] { "a", "b", "done" }, log.Select(l => l.What));
        Assert.Equal(0, log[0].At, 3);
        Assert.Equal(0.5, log[1].At, 1);
        // The pause also follows the last routine, so the end callback comes at 1.0 s, not 0.5 s.
        Assert.Equal(1.0, log[2].At, 1);
        bool empty = false;
        _owner.StartRoutine(WSPSimpleCoroutine.MergeSequence(Array.Empty<IEnumerator>(), () => empty = true));
        Assert.True(empty);
    }

    [Fact]
    public void A_per_frame_loop_needs_its_end_test_and_stops_on_it()
    {
        const string refusal = "Terminate Action important to Call this Coroutine";
        // Announced before the start, as the refusal is logged while StartRoutine runs.
        _host.ExpectLoggedException(refusal);
        int frames = 0, finished = 0;
        var r = _owner.StartRoutine(WSPSimpleCoroutine.CallCoroutineForEveryFrameEnumerator(null, () => frames++, () => finished++));
        Assert.False(r.IsRunning);
        Assert.Contains(_host.LoggedExceptions, m => m.Contains(refusal, StringComparison.Ordinal));
        Assert.Equal((0, 0), (frames, finished));

        // The refused run left both counters at 0, so this loop acts exactly three times.
        RunToEnd(WSPSimpleCoroutine.CallCoroutineForEveryFrameEnumerator(() => frames >= 3, () => frames++, () => finished++));
        Assert.Equal((3, 1), (frames, finished));
    }

    [Fact]
    public void A_runner_of_its_own_makes_an_object_and_takes_it_away_when_its_delay_ends()
    {
        var runner = WSPSimpleCoroutine.Create(null, true);
        Assert.True(runner.IsMineGameObject);
        Assert.Equal(WSPSimpleCoroutine.RunnerObjectName, runner.Owner.Name);
        int ran = 0;
        runner.Delay(1f, () => ran++);
        // 0.9 s stops short of the one-second delay; the later 0.15 s carries it past.
        _host.Run(0.9f);
        Assert.Equal(0, ran);
        Assert.True(runner.Owner.IsLive());
        _host.Run(0.15f);
        Assert.Equal(1, ran);
        Assert.False(runner.Owner.IsLive());
    }

    [Fact]
    public void A_runner_on_a_given_object_goes_alone_and_at_once_when_its_wait_is_already_over()
    {
        var panel = new SceneObject("Panel");
        var runner = WSPSimpleCoroutine.Create(panel, true);
        Assert.False(runner.IsMineGameObject);
        int ran = 0;
        runner.WaitUntil(() => true, () => ran++);
        Assert.Equal(1, ran);
        // Only the component is removed here, since the object was given to the runner and not
        // made by it.
        Assert.False(runner.IsLive());
        Assert.True(panel.IsLive());
        Assert.Null(panel.Get<WSPSimpleCoroutine>());

        bool open = false;
        var second = WSPSimpleCoroutine.Create(panel, true);
        second.WaitUntil(() => open, () => ran++);
        _host.Step(3);
        Assert.True(second.IsLive());
        open = true;
        // One frame is enough for the test to be seen true, the callback to run and the runner to
        // go.
        _host.Step();
        Assert.Equal(2, ran);
        Assert.False(second.IsLive());
        Assert.True(panel.IsLive());
    }

    [Fact]
    public void Stopping_a_runner_by_hand_skips_every_callback()
    {
        var runner = WSPSimpleCoroutine.Create(null, true);
        int ran = 0;
        runner.Delay(0.5f, () => ran++);
        runner.MoveTowards(0f, 1f, null, () => ran++, 1f);
        runner.StopCoroutineManually();
        // Outlasts both jobs, which would have ended at 0.5 s and 1 s, so a count of 0 shows that
        // both were stopped.
        _host.Run(1.2f);
        Assert.Equal(0, ran);
        Assert.False(runner.Owner.IsLive());
    }

    [Fact]
    public void The_value_helpers_replace_one_component()
    {
        Assert.Equal(new Vector2(7, 2), new Vector2(1, 2).WithX(7));
        Assert.Equal(new Vector3(1, 7, 3), new Vector3(1, 2, 3).WithY(7));
        Assert.Equal(new Vector3(1, 2, 7), new Vector3(1, 2, 3).WithZ(7));
        // Called in static form because the target-typed new takes its type from the parameter.
        Assert.Equal(new Tervana.Engine.Rendering.Color(10, 20, 30, 0), WSPColorExtensions.WithAlpha(new(10, 20, 30), 0f));
    }
}
