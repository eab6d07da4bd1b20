/*
 * Runs animation state machines on a headless host and checks which state is current, how far its
 * clip has run and what pose reaches the scene object. Each test builds an AnimatorController,
 * hands it to an Animator (through Panel or by hand), moves time on with Host.Run in seconds or
 * Host.Step in frames, and reads the state back. xUnit makes a new instance for each test case, so
 * the host in _t is not shared between cases and Dispose closes it afterwards.
 */
using System.Numerics;
using Tervana.Engine.Animation;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A panel's set: "Idle" (default), "Show" (scale 0 → 1 in 0.5 s) and "Hide" (fade out in 0.25 s).</summary>
    private static AnimatorController PanelSet()
    {
        // No call names a default state: in these sets the state added first is the one an
        // animator starts in, so the order of the AddState calls matters.
        var set = new AnimatorController("Panel");
        set.AddState("Idle");
        set.AddState("Show", new AnimationClip("Show").Scale(Key.At(0f, Vector3.Zero), Key.At(0.5f, Vector3.One)));
        set.AddState("Hide", new AnimationClip("Hide").Fade(Key.At(0f, 1f), Key.At(0.25f, 0f)));
        return set;
    }

    /// <summary>
    /// Puts the set on a new object that also has a SpriteDrawer, which gives Fade tracks a tint to
    /// write to. Assigning Controller is enough to enter the default state; callers read it without
    /// a Play or a step.
    /// </summary>
    private Animator Panel(AnimatorController set)
    {
        var o = new SceneObject("Panel");
        o.Add(new SpriteDrawer());
        var anim = o.Add<Animator>();
        anim.Controller = set;
        return anim;
    }

    [Fact]
    public void NormalizedTimeReachesOneAfterTheClipsLength()
    {
        var anim = Panel(PanelSet());
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        anim.Play("Show");
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Show"));
        Assert.False(info.IsName("Hide"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(Vector3.Zero, anim.Owner.LocalScale); // the first pose is applied at once

        // 0.25 s of a 0.5 s clip is a normalized time of 0.5, and the scale from 0 to 1 has the
        // same value there. The margin leaves room for time that moves in frames.
        _t.Host.Run(0.25f);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        Assert.InRange(anim.Owner.LocalScale.X, 0.45f, 0.55f);

        _t.Host.Run(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.99f);
        // Runs far past the end on purpose: about 1.5 s over a 0.5 s clip would read 3 if time
        // went on counting, so the exact 1 below proves the stop.
        _t.Host.Run(1f);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime); // a clip that plays once stops at 1
        Assert.Equal(Vector3.One, anim.Owner.LocalScale);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Show"));

        // A state can be played by the hash of its name as well as by the name. The fade ends at
        // 0, which arrives in the drawer as a tint alpha of 0.
        anim.Play(Animator.StringToHash("Hide"));
        _t.Host.Run(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.99f);
        Assert.Equal(0, anim.Owner.Get<SpriteDrawer>()!.Tint.A);
    }

    [Fact]
    public void LoopingClipWrapsItsPoseAndCountsLoops()
    {
        var set = new AnimatorController("Spin");
        set.AddState("Spin", new AnimationClip("Spin", loop: true).Rotate(Key.At(0f, 0f), Key.At(1f, 360f)));
        var anim = Panel(set);
        // The count of loops stays in NormalizedTime while the pose uses only its fraction: 2.25 s
        // of a 1 s clip reads about 2.25, and the remaining 0.25 turns the object to about 90
        // degrees.
        _t.Host.Run(2.25f);
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.True(info.Loop);
        Assert.InRange(info.NormalizedTime, 2.2f, 2.3f);
        Assert.InRange(anim.Owner.LocalAngle, 80f, 100f);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheAnimation()
    {
        var anim = Panel(PanelSet());
        anim.Play("Show");
        _t.Host.Run(0.1f);
        // Taken in the middle of the clip, at about 0.1 / 0.5 = 0.2, so that both a frozen and a
        // moving animation can be told from one at its start or end.
        float n = anim.GetCurrentAnimatorStateInfo().NormalizedTime;
        _t.Runtime.Time.TimeScale = 0;
        _t.Host.Run(1f);
        Assert.Equal(n, anim.GetCurrentAnimatorStateInfo().NormalizedTime);
        // The time scale is still 0 here, so only the unscaled clock can move the clip. One second
        // is more than the roughly 0.4 s left, hence exactly 1.
        anim.UseUnscaledTime = true;
        _t.Host.Run(1f);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo().NormalizedTime);
    }

    /// <summary>
    /// The row with 7 matches no transition, so the machine has to stay in its default state.
    /// </summary>
    [Theory]
    // The bottle's pop: "BottlePop" 1..4 picks the pop state from any state; the pop returns to "Closed" only when reset.
    [InlineData(1, "PopUp")]
    [InlineData(2, "PopLeft")]
    [InlineData(3, "PopRight")]
    [InlineData(4, "PopDown")]
    [InlineData(7, "Closed")]
    public void IntegerParameterChoosesTheState(int pop, string expected)
    {
        var set = new AnimatorController("Bottle").AddInt("BottlePop");
        var closed = set.AddState("Closed");
        foreach (var (value, name) in new[] { (1, "PopUp"), (2, "PopLeft"), (3, "PopRight"), (4, "PopDown") })
        {
            var s = set.AddState(name, new AnimationClip(name, 0.3f));
            set.AddAnyStateTransition(s).WhenEqual("BottlePop", value);
            s.AddTransition(closed).WhenEqual("BottlePop", 0);
        }
        var anim = Panel(set);
        anim.SetInteger("BottlePop", pop);
        _t.Host.Step(2);
        Assert.Equal(expected, anim.CurrentStateName);
        // The integer keeps its value until it is set again, so the any-state condition still
        // holds during all of these steps.
        _t.Host.Step(30);
        Assert.Equal(expected, anim.CurrentStateName); // the any-state transition does not restart it either

        // Each pop state has its own way back on 0. In the row with 7 the state is Closed already
        // and simply stays so.
        anim.SetInteger("BottlePop", 0);
        _t.Host.Step(1);
        Assert.Equal("Closed", anim.CurrentStateName);
    }

    [Fact]
    public void FlagTransitionsAndExitTime()
    {
        var set = new AnimatorController("C1").AddBool("Fly");
        var run = set.AddState("Run", new AnimationClip("Run", 0.4f, loop: true));
        var fly = set.AddState("Fly", new AnimationClip("Fly", 0.4f, loop: true));
        var land = set.AddState("Land", new AnimationClip("Land", 0.2f));
        run.AddTransition(fly).WhenTrue("Fly");
        fly.AddTransition(land).WhenFalse("Fly");
        land.AddTransition(run); // no condition: at the end of the landing
        var anim = Panel(set);
        int flyHash = Animator.StringToHash("Fly");

        _t.Host.Step(5);
        Assert.Equal("Run", anim.CurrentStateName);
        // Set by hash and read by name below: both reach the same parameter.
        anim.SetBool(flyHash, true);
        Assert.True(anim.GetBool("Fly"));
        _t.Host.Step(1);
        Assert.Equal("Fly", anim.CurrentStateName);
        anim.SetBool("Fly", false);
        _t.Host.Step(1);
        Assert.Equal("Land", anim.CurrentStateName);
        // The landing lasts 0.2 s. At about 0.1 s the transition without a condition must not fire
        // yet; the next 0.15 s brings the total to about 0.25 s, past the end.
        _t.Host.Run(0.1f);
        Assert.Equal("Land", anim.CurrentStateName);
        _t.Host.Run(0.15f);
        Assert.Equal("Run", anim.CurrentStateName);
    }

    [Fact]
    public void ClipTracksMoveScaleTurnFadeAndSwapSpritesOfTheObjectAndItsChildren()
    {
        // Both sprites share one texture, so only the identity of the Sprite object tells which
        // one is shown.
        var tex = new Texture(4, 4);
        Sprite a = new(tex, name: "a"), b = new(tex, name: "b");
        // Tracks without a name act on the animator's own object; those with "Body" act on the
        // child of that name.
        var clip = new AnimationClip("All", 1f)
            .Move(Key.At(0f, Vector3.Zero), Key.At(1f, new Vector3(2, 4, 0)))
            .Scale("Body", Key.At(0f, Vector3.One), Key.At(1f, new Vector3(3, 3, 1), Ease.EaseIn))
            .Rotate("Body", Key.At(0f, 0f), Key.At(1f, 90f))
            .Fade("Body", Key.At(0f, 1f), Key.At(1f, 0f))
            .SwapSprites("Body", Key.At(0f, (Sprite?)a), Key.At(0.6f, (Sprite?)b));
        var set = new AnimatorController("Fx");
        set.AddState("All", clip);
        var root = new SceneObject("Fx");
        var body = new SceneObject("Body", root);
        var drawer = body.Add(new SpriteDrawer());
        var anim = root.Add<Animator>();
        anim.Controller = set;

        // The second argument is the normalized start time, and the pose is applied within the
        // call, so no step is needed. The move is linear: half of (2, 4, 0) is (1, 2, 0). The
        // eased scale is 1 + (3 - 1) × 0.25 = 1.5.
        anim.Play("All", 0.5f);
        Assert.Equal(new Vector3(1, 2, 0), root.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), body.LocalScale); // ease-in: a quarter of the way at half time
        Assert.InRange(body.LocalAngle, 44.9f, 45.1f);
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(drawer.Tint.A, 127, 128);
        Assert.Same(a, drawer.Sprite);
        // Sprites do not blend: a key's sprite holds until the next key, and the new one shows
        // exactly at its time, here 0.6.
        anim.Play("All", 0.6f);
        Assert.Same(b, drawer.Sprite);
    }

    [Fact]
    public void UserInterfaceTargetsMoveByAnchoredPositionAndFadeAsAGroup()
    {
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var panel = SceneObject.CreateUi("Panel", canvas);
        var group = panel.Add<UiGroup>();
        var set = new AnimatorController("Panel");
        set.AddState("Show", new AnimationClip("Show")
            .Move(Key.At(0f, new Vector3(0, -300, 0)), Key.At(0.5f, Vector3.Zero))
            .Fade(Key.At(0f, 0f), Key.At(0.5f, 1f)));
        var anim = panel.Add<Animator>();
        anim.Controller = set;
        // Checked before any step: assigning the controller has already applied the first keys. On
        // a UI object Move writes the anchored position and Fade writes the alpha of the group.
        Assert.Equal(new Vector2(0, -300), panel.Rect!.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        _t.Host.Run(0.5f);
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void AnimationSetsSwapAtRunTimeAndActivationRestartsTheDefaultState()
    {
        // Only C4 has Fly on by default, so reading true after the swap shows that the value came
        // from the new set.
        for (int n = 1; n <= 8; n++)
        {
            var set = new AnimatorController($"C{n}").AddBool("Fly", n == 4);
            set.AddState("Run", new AnimationClip("Run", 1f));
            set.AddState("Fly", new AnimationClip("Fly", 1f));
            AnimationSets.Register(set);
        }
        try
        {
            var anim = Panel(AnimationSets.Get("C1")!);
            anim.Play("Fly");
            _t.Host.Run(0.5f);

            // The swap starts the new set at its default state, although C4 also has a state
            // called Fly, the one that was playing.
            Assert.True(anim.UseSet("C4"));
            Assert.Equal("C4", anim.Controller!.Name);
            Assert.Equal("Run", anim.CurrentStateName);
            Assert.True(anim.GetBool("Fly")); // the new set's default
            // C9 is not registered: the call returns false and the current set stays.
            Assert.False(anim.UseSet("C9"));
            Assert.Equal("C4", anim.Controller.Name);

            anim.Play("Fly");
            anim.SetBool("Fly", false);
            // Reactivation goes back to the default state at time 0 but keeps the parameters: Fly
            // stays false as set, and does not return to C4's default of true.
            anim.Owner.SetActive(false);
            anim.Owner.SetActive(true);
            Assert.Equal("Run", anim.CurrentStateName);
            Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo().NormalizedTime);
            Assert.False(anim.GetBool("Fly"));
        }
        finally
        {
            // The registry is static, so the sets are taken out even when an assertion fails;
            // otherwise later tests would find them.
            for (int n = 1; n <= 8; n++) AnimationSets.Unregister($"C{n}");
        }
    }

    [Fact]
    public void UnknownStatesAndParametersChangeNothing()
    {
        var anim = Panel(PanelSet());
        anim.Play("Show");
        anim.Play("Nope");
        Assert.Equal("Show", anim.CurrentStateName);
        anim.SetInteger("Nope", 3);
        // Setting an undeclared parameter does not create it, so it reads as 0.
        Assert.Equal(0, anim.GetInteger("Nope"));
        // Building is strict where playing is lenient: a second state of the same name throws.
        Assert.Throws<InvalidOperationException>(() => PanelSet().AddState("Show"));
    }
}
