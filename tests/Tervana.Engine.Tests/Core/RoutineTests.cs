/*
 * Checks when routines advance, wait and end. Each test starts iterators on a Probe, moves the
 * host by steps or seconds and compares the Log the iterators wrote. The texts in Log are
 * therefore the timeline, and their order is part of what is tested.
 */
using System.Collections;

namespace Tervana.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Gives the tests a way to start a routine on a behaviour and a log that belongs to that one
    /// instance.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = new();
        public Routine Run(IEnumerator e) => StartRoutine(e);
    }

    private static Probe MakeProbe(TestHost t)
    {
        Probe? p = null;
        t.LoadScene("S", () => p = new SceneObject("P").Add<Probe>());
        return p!;
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_nested_routines_start_at_once()
    {
        using var t = new TestHost();
        var p = MakeProbe(t);
        IEnumerator Inner()
        {
            p.Log.Add("inner-1");
            yield return null;
            p.Log.Add("inner-2");
        }
        IEnumerator Outer()
        {
            p.Log.Add("outer-1");
            yield return Inner();
            p.Log.Add("outer-2");
        }
        p.Run(Outer());
        Assert.Equal(new[] { "outer-1", "inner-1" }, p.Log);
        // One step is enough for both: when the inner routine ends, the outer one goes on in the
        // same frame.
        t.Host.Step();
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2" }, p.Log);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_and_real_time_waits_do_not()
    {
        using var t = new TestHost();
        var p = MakeProbe(t);
        IEnumerator After(IWait w, string tag)
        {
            yield return w;
            p.Log.Add(tag);
        }
        p.Run(After(Wait.Seconds(0.5f), "game"));
        p.Run(After(Wait.RealSeconds(0.5f), "real"));
        // Set after both routines have started, so each is already waiting when game time stops.
        t.Runtime.Time.TimeScale = 0;
        t.Host.Run(2f);
        Assert.Equal(new[] { "real" }, p.Log);
        t.Runtime.Time.TimeScale = 1;
        // 0.4 s is short of the 0.5 s wait, which shows that the two frozen seconds were not
        // counted. The next 0.15 s brings game time to about 0.55 s and ends it.
        t.Host.Run(0.4f);
        Assert.Equal(new[] { "real" }, p.Log);
        t.Host.Run(0.15f);
        Assert.Equal(new[] { "real", "game" }, p.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_removed()
    {
        using var t = new TestHost();
        var p = MakeProbe(t);
        var other = new SceneObject("Q").Add<Probe>();
        t.Host.Step();
        IEnumerator Tick(Probe who)
        {
            while (true)
            {
                who.Log.Add("tick");
                yield return null;
            }
        }
        p.Run(Tick(p));
        other.Run(Tick(other));
        t.Host.Step(2);
        p.Owner.SetActive(false);
        other.Owner.Remove();
        // Counted after both objects are stopped and before the next step, so any further tick
        // would show.
        int pCount = p.Log.Count, oCount = other.Log.Count;
        t.Host.Step(3);
        Assert.Equal(pCount, p.Log.Count);
        Assert.Equal(oCount, other.Log.Count);
        // Activating the object again does not resume the routine; it would have to be started
        // anew.
        p.Owner.SetActive(true);
        t.Host.Step(2);
        Assert.Equal(pCount, p.Log.Count);
    }

    [Fact]
    public void Condition_waits_and_waiting_on_another_routine()
    {
        using var t = new TestHost();
        var p = MakeProbe(t);
        bool open = false;
        IEnumerator Gate()
        {
            yield return Wait.Until(() => open);
            p.Log.Add("opened");
        }
        IEnumerator Follower(Routine r)
        {
            yield return r;
            p.Log.Add("after");
        }
        var gate = p.Run(Gate());
        // A routine can wait for another through the Routine that starting it returned, here while
        // the gate is still closed.
        p.Run(Follower(gate));
        t.Host.Step(5);
        Assert.Empty(p.Log);
        open = true;
        t.Host.Step(2);
        Assert.Equal(new[] { "opened", "after" }, p.Log);
    }
}
