/*
 * Checks the life of scenes, objects and behaviours: the order of hooks, what a scene change keeps
 * or removes, loading over several frames, and removal. Scenes are registered as builder callbacks
 * in the BuildList and requested by name, by position or asynchronously, and then the host is
 * stepped. The tests observe the outcome through logs, counters, the runtime's object list and
 * IsLive.
 */
namespace Tervana.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Hooks : Behaviour
    {
        /// <summary>
        /// Static, so objects of several scenes write to one timeline. A test has to clear it
        /// before use, or it would see entries from before.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag2 = "";
        protected internal override void OnCreate() => Calls.Add($"{Tag2}:create");
        protected internal override void OnActivate() => Calls.Add($"{Tag2}:activate");
        protected internal override void OnFirstFrame() => Calls.Add($"{Tag2}:first");
        protected internal override void OnFrame() => Calls.Add($"{Tag2}:frame");
        protected internal override void OnDeactivate() => Calls.Add($"{Tag2}:deactivate");
        protected internal override void OnRemove() => Calls.Add($"{Tag2}:remove");
    }

    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_first_frame_and_hooks_run_in_order()
    {
        Hooks.Calls.Clear();
        using var t = new TestHost();
        t.Runtime.BuildList.Add("A", _ =>
        {
            // The tag is set in the initializer, before Add, because OnCreate already writes it.
            new SceneObject("a").Add(new Hooks { Tag2 = "a" });
            new SceneObject("b").Add(new Hooks { Tag2 = "b" });
        });
        t.Runtime.BuildList.Add("B", _ => { });
        t.Runtime.LoadScene("A");
        t.Host.Step();
        // Creation and activation run object by object, while first frames and frames run as
        // rounds over all objects.
        Assert.Equal(new[] { "a:create", "a:activate", "b:create", "b:activate", "a:first", "b:first", "a:frame", "b:frame" }, Hooks.Calls);
        Hooks.Calls.Clear();
        t.Runtime.LoadScene("B");
        t.Host.Step();
        // Only the order within each object is checked: deactivate before remove. IndexOf gives -1
        // for a missing call, which the condition also rejects.
        foreach (var who in new[] { "a", "b" })
        {
            int off = Hooks.Calls.IndexOf($"{who}:deactivate"), gone = Hooks.Calls.IndexOf($"{who}:remove");
            Assert.True(off >= 0 && gone > off, $"{who}: {string.Join(", ", Hooks.Calls)}");
        }
        Assert.DoesNotContain(Hooks.Calls, c => c.EndsWith(":frame", StringComparison.Ordinal));
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Loads_by_name_and_position_replace_the_scene_but_kept_objects_stay()
    {
        using var t = new TestHost();
        SceneObject? kept = null, plain = null;
        t.Runtime.BuildList.Add("Zero", _ =>
        {
            kept = new SceneObject("Kept");
            kept.KeepAcrossScenes();
            plain = new SceneObject("Plain");
        });
        t.Runtime.BuildList.Add("One", ctx => _ = new SceneObject("InOne"));
        // Positions follow the order of the Add calls: 0 is "Zero" and 1 is "One".
        t.Runtime.LoadScene(0);
        t.Host.Step();
        t.Runtime.LoadScene("One");
        t.Host.Step();
        Assert.True(kept.IsLive());
        Assert.False(plain.IsLive());
        Assert.NotNull(t.Runtime.FindByName("InOne"));
        // Loading the active scene again replaces it too: a new InOne is built and the old one
        // goes, so exactly one is left.
        t.Runtime.LoadScene(1);
        t.Host.Step();
        Assert.Single(t.Runtime.Objects, o => o.Name == "InOne" && !o.IsRemoved);
        // An unknown name fails in the call itself and not in a later step.
        Assert.Throws<ArgumentException>(() => t.Runtime.LoadScene("Missing"));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_over_several_frames()
    {
        using var t = new TestHost();
        t.Runtime.BuildList.Add("Start", _ => { });
        t.Runtime.BuildList.Add("Next", ctx => _ = new SceneObject("N"));
        t.Runtime.LoadScene("Start");
        t.Host.Step();
        var op = t.Runtime.LoadSceneAsync("Next");
        var seen = new List<float>();
        // The limit of 20 keeps a load that never finishes from hanging the test; the assertion
        // after the loop then reports it.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            seen.Add(op.Progress);
            t.Host.Step();
        }
        Assert.True(op.IsDone);
        Assert.True(seen.Count >= 2, "the load finished within one frame");
        // Comparing with a sorted copy proves that progress never falls, while equal values in a
        // row are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_and_the_live_test_sees_it_at_once()
    {
        using var t = new TestHost();
        SceneObject? o = null;
        t.LoadScene("S", () => o = new SceneObject("X"));
        var child = new SceneObject("Child", o);
        o!.Remove();
        Assert.False(o.IsLive());
        // The object is dead to IsLive but stays in the list until the step, so code that walks
        // Objects in between can still meet it.
        Assert.Contains(o, t.Runtime.Objects);
        t.Host.Step();
        Assert.DoesNotContain(o, t.Runtime.Objects);
        // Removing the parent took the child with it. The next line shows that IsLive may be
        // called on null and answers false.
        Assert.False(child.IsLive());
        Assert.False(((SceneObject?)null).IsLive());
    }

    [Fact]
    public void Templates_make_fresh_copies()
    {
        using var t = new TestHost();
        t.LoadScene("S", () => { });
        // The factory runs for each Spawn, so no state is shared through the template.
        var template = new Template("Coin", () => new SceneObject("Coin") { Tag = "Coin" });
        var a = template.Spawn();
        var b = template.Spawn();
        Assert.NotSame(a, b);
        Assert.Equal(2, t.Runtime.FindByTag("Coin").Count());
    }

    private sealed class Ticker : Behaviour
    {
        public int Frames, Steps, RemoveCalls;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnRemove() => RemoveCalls++;
        public System.Collections.IEnumerator Count()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    [Fact]
    public void Removing_one_behaviour_stops_it_at_once_and_leaves_its_object_and_the_others_running()
    {
        using var t = new TestHost();
        Ticker? gone = null, stays = null;
        SceneObject? host = null;
        t.LoadScene("S", () =>
        {
            host = new SceneObject("Host");
            gone = host.Add(new Ticker());
            stays = host.Add(new Ticker());
        });
        gone!.StartRoutine(gone.Count());
        t.Host.Step(2);
        // Both tickers began together, so the frame count of the removed one also serves as the
        // baseline for the one that stays.
        int steps = gone.Steps, frames = gone.Frames;

        host!.RemoveBehaviour(gone);
        t.Host.Step(3);

        // Steps and frames stand still although the host went on for three steps, and OnRemove ran
        // exactly once.
        Assert.Equal((steps, frames, 1), (gone.Steps, gone.Frames, gone.RemoveCalls));
        Assert.False(gone.IsLive());
        Assert.DoesNotContain(gone, host.Behaviours);
        Assert.Same(stays, host.Get<Ticker>());
        Assert.True(host.IsLive());
        Assert.Equal(frames + 3, stays!.Frames);
        // A behaviour can be removed only through the object that owns it.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("Other").RemoveBehaviour(stays));
    }
}
