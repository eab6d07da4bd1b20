/*
 * Checks rigid body behaviour in a headless world: landing, forces, gravity scale, kinematic
 * motion, time scale, repeatability, and bodies added or removed while running. Tests build their
 * objects through Make and then move time on in one of two ways. Host.Run (seconds) and Host.Step
 * (frames) drive the whole runtime, including frame hooks such as TransformMover, while
 * PhysicsWorld.Step advances physics alone by an exact step length. Results are read from
 * positions and velocities, from Physics2D queries, and from the ContactLog that Make puts on each
 * object.
 */
using System.Numerics;
using Tervana.Engine.Physics;

namespace Tervana.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no world
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(true)]   // ground with a static body
    [InlineData(false)]  // ground that is only a collider (a transform-moved object)
    public void FallingBodyLandsOnGroundAndTheFeetFindWalkable(bool staticBody)
    {
        // The ground is 1 high and centred at y = -1, so its top is at -0.5. With a null body type
        // Make adds only the collider, and the player must still land on it.
        var ground = Make.Box("Ground", new Vector2(0, -1), new Vector2(20, 1), staticBody ? RigidbodyType2D.Static : null, layer: "Walkable");
        var player = Make.Box("Player", new Vector2(0, 3), new Vector2(1, 1), RigidbodyType2D.Dynamic);
        int walkable = LayerMask.GetMask("Walkable");
        // A lambda, not a value, so each call gives the point half a box height below the player's
        // current centre.
        var feet = () => player.Position2 - new Vector2(0, 0.5f);

        // At the start the feet are at y = 2.5, three units above the ground top, so a circle of
        // radius 0.1 must find nothing.
        Assert.Null(Physics2D.OverlapCircle(feet(), 0.1f, walkable));
        _t.Host.Run(3f);

        // Ground top is at y = -0.5, so the box rests with its centre near 0 (the solver keeps a small skin).
        Assert.InRange(player.Position.Y, -0.02f, 0.05f);
        Assert.InRange(player.Body().Velocity.Length(), 0f, 0.01f);
        Assert.Equal(ground, Physics2D.OverlapCircle(feet(), 0.1f, walkable)?.Owner);
        // Same place, other mask: the ground is in reach but its layer is not in the mask, so the
        // layer filter alone decides.
        Assert.Null(Physics2D.OverlapCircle(feet(), 0.1f, LayerMask.GetMask("Water")));
        Assert.Contains("Ground", player.Log().Others);
        Assert.Contains("Player", ground.Log().Others);
    }

    [Theory]
    // mode, relative, body angle, expected velocity right after the call, expected after one step
    [InlineData(ForceMode2D.Impulse, false, 0f, 5f, 0f, 5f, 0f)]
    [InlineData(ForceMode2D.Force, false, 0f, 0f, 0f, 0.1f, 0f)]
    [InlineData(ForceMode2D.Impulse, true, 90f, 0f, 5f, 0f, 5f)]
    [InlineData(ForceMode2D.Force, true, 90f, 0f, 0f, 0f, 0.1f)]
    public void ImpulseChangesVelocityAtOnceForceOverOneStep(ForceMode2D mode, bool relative, float angle,
        float nowX, float nowY, float afterX, float afterY)
    {
        var o = Make.Box("Body", Vector2.Zero, Vector2.One, RigidbodyType2D.Dynamic);
        // At 90 degrees a relative push of (10, 0) points along world (0, 10), which is why the
        // relative rows expect their speed on Y.
        o.Angle = angle;
        var rb = o.Body();
        rb.GravityScale = 0;
        // With mass 2 an impulse of 10 gives 10 / 2 = 5 at once. A force of 10 gives 10 / 2 * 0.02
        // = 0.1 over one step. Gravity is off so that nothing else changes the velocity.
        rb.Mass = 2;
        var push = new Vector2(10, 0);
        if (relative) rb.AddRelativeForce(push, mode);
        else rb.AddForce(push, mode);

        // No step has run yet: an impulse must already show here, while a force is still waiting
        // for the step.
        AssertNear(new Vector2(nowX, nowY), rb.Velocity);
        var world = PhysicsWorld.For(_t.Runtime);
        world.Step(0.02f);
        AssertNear(new Vector2(afterX, afterY), rb.Velocity);
        // Forces last one step only.
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        AssertNear(new Vector2(afterX, afterY), rb.Velocity);
    }

    [Fact]
    public void GravityScaleMultipliesTheFall()
    {
        var bodies = new[] { 0f, 1f, 2f }.Select(s =>
        {
            // The circles stand 3 units apart with radius 0.25, so they fall without touching each
            // other.
            var o = Make.Circle($"S{s}", new Vector2(s * 3, 0), 0.25f, RigidbodyType2D.Dynamic);
            o.Body().GravityScale = s;
            return o;
        }).ToArray();
        var world = PhysicsWorld.For(_t.Runtime);
        for (int i = 0; i < 25; i++) world.Step(0.02f);

        // Exact equality: with scale 0 the body must not drift even by a rounding error.
        Assert.Equal(0f, bodies[0].Position.Y);
        float one = -bodies[1].Position.Y;
        // 25 steps of 0.02 s make 0.5 s, and half of 9.81 * 0.5 squared is about 1.23 units. The
        // 10 % margin leaves room for stepwise integration, which does not match the closed
        // formula exactly.
        Assert.InRange(one, 0.5f * 9.81f * 0.25f * 0.9f, 0.5f * 9.81f * 0.25f * 1.1f);
        Assert.InRange(-bodies[2].Position.Y / one, 1.99f, 2.01f);
    }

    [Fact]
    public void KinematicBodyMovesByItsVelocityPushesAndTouchesTransformMovedTriggers()
    {
        Make.Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), RigidbodyType2D.Static);
        var crate = Make.Box("Crate", new Vector2(2, 0.5f), Vector2.One, RigidbodyType2D.Dynamic);
        // The pusher's lower edge is at 0.1, just clear of the floor top at 0, so the floor plays
        // no part in its motion.
        var pusher = Make.Box("Pusher", new Vector2(0, 0.6f), new Vector2(0.5f, 1));
        pusher.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, Velocity = new Vector2(2, 0) }); // a body added after its area
        // The coin drifts ahead at 0.5 a second and the pusher follows at 2. The gap between their
        // edges is 0.45, so they meet after about 0.3 s.
        var coin = Make.Circle("Coin", new Vector2(1, 0.6f), 0.3f, trigger: true);
        coin.MoveBy(new Vector2(0.5f, 0));

        _t.Host.Run(2f);
        Assert.InRange(pusher.Position.X, 3.9f, 4.1f);
        Assert.Equal(0.6f, pusher.Position.Y, 3); // no gravity on a kinematic body
        // After 2 s the pusher's front edge is near 4.25, so a crate of half width 0.5 that was
        // pushed all the way has its centre near 4.75 or beyond.
        Assert.True(crate.Position.X > 4.5f, $"crate at {crate.Position.X}");
        Assert.Contains("Crate", pusher.Log().Others);
        Assert.Contains("Pusher", coin.Log().Others);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheWorld()
    {
        var o = Make.Box("Falling", new Vector2(0, 10), Vector2.One, RigidbodyType2D.Dynamic);
        var world = PhysicsWorld.For(_t.Runtime);
        _t.Host.Step(10);
        var y = o.Position.Y;
        var v = o.Body().Velocity;
        long steps = world.StepCount;
        Assert.True(y < 10);

        _t.Runtime.Time.TimeScale = 0;
        _t.Host.Step(60);
        Assert.Equal(y, o.Position.Y);
        Assert.Equal(v, o.Body().Velocity);
        // An unchanged step count shows that no step ran at all, not merely that steps moved
        // nothing.
        Assert.Equal(steps, world.StepCount);

        _t.Runtime.Time.TimeScale = 1;
        _t.Host.Step(3);
        Assert.True(o.Position.Y < y);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        Make.Box("Any", Vector2.Zero, Vector2.One, RigidbodyType2D.Dynamic);
        var world = PhysicsWorld.For(_t.Runtime);
        _t.Host.Step(60); // one second at 1/60
        // One second holds 50 steps of 0.02 s. 49 is accepted because summed frame times can end a
        // rounding error short of the last step.
        Assert.InRange(world.StepCount, 49, 50);
        _t.Runtime.Time.TimeScale = 0.5f;
        long before = world.StepCount;
        _t.Host.Step(60);
        Assert.InRange(world.StepCount - before, 24, 26);
    }

    [Fact]
    public void SameInputsGiveTheSamePositionsOnTwoRuns()
    {
        static List<(float X, float Y, float A)> Run()
        {
            using var t = new TestHost();
            Make.Box("Floor", new Vector2(0, -3), new Vector2(12, 1), RigidbodyType2D.Static);
            Make.Box("Wall", new Vector2(-4, 0), new Vector2(1, 8));
            var moving = new List<SceneObject>();
            for (int i = 0; i < 24; i++)
            {
                // Four rows of six, each row shifted by 0.13 so that the pile is uneven and
                // tumbles. Body 7, for example, starts at (-1.47, 1.1).
                var p = new Vector2(-2.5f + (i % 6) * 0.9f + (i / 6) * 0.13f, (i / 6) * 1.1f);
                moving.Add(i % 2 == 0
                    ? Make.Box($"B{i}", p, new Vector2(0.6f, 0.5f), RigidbodyType2D.Dynamic)
                    : Make.Circle($"C{i}", p, 0.3f, RigidbodyType2D.Dynamic));
            }
            var sweeper = Make.Box("Sweeper", new Vector2(6, -2), new Vector2(0.5f, 2));
            sweeper.MoveBy(new Vector2(-1.5f, 0));
            moving[3].Body().AddForce(new Vector2(3, 4), ForceMode2D.Impulse);
            t.Host.Step(240);
            // ToList reads the positions before the using declaration disposes the host; a lazy
            // query would run only after that.
            return moving.Select(o => (o.Position.X, o.Position.Y, o.Angle)).ToList();
        }

        var first = Run();
        var second = Run();
        // Compared without a tolerance, so the solver must process bodies and contacts in the same
        // order on both runs.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.A != 0); // the pile really moved and tumbled
    }

    [Fact]
    public void BodyAddedAtRunTimeTakesAnImpulseAtOnceAndLeavesItsParentsBody()
    {
        // A bottle standing on the floor, with its cap seated as a child collider (part of the bottle's body).
        Make.Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), RigidbodyType2D.Static);
        var bottle = Make.Box("Bottle", new Vector2(0, 0.6f), new Vector2(0.6f, 1.2f), RigidbodyType2D.Dynamic);
        var cap = new SceneObject("Cap", bottle);
        // The bottle's top is at 1.2 and the cap's centre at 0.6 + 0.7 = 1.3 with half height 0.1,
        // so the cap sits exactly on the rim.
        cap.LocalPosition = new Vector3(0, 0.7f, 0);
        var capCollider = cap.Add(new BoxCollider2D { Size = new Vector2(0.3f, 0.2f) });
        var star = Make.Circle("Star", new Vector2(0, 4), 0.3f, trigger: true);
        _t.Host.Step(30);

        // The cap overlaps nothing of its own bottle's body, so the bottle stands still.
        Assert.Equal(bottle.Body(), capCollider.AttachedRigidbody);
        Assert.InRange(bottle.Position.X, -0.01f, 0.01f);
        Assert.InRange(bottle.Angle, -0.5f, 0.5f);

        var rb = cap.Add(new Rigidbody2D { Mass = 0.2f });
        rb.AddForce(new Vector2(0, 2), ForceMode2D.Impulse);
        // 2 / 0.2 = 10, read before any step, so the new body must have its mass and accept the
        // impulse as soon as it is added.
        Assert.Equal(new Vector2(0, 10), rb.Velocity);
        Assert.Equal(rb, capCollider.AttachedRigidbody);
        // The cap's collider has moved over to the cap's own body, leaving only the bottle's box
        // here.
        Assert.Single(bottle.Body().AttachedColliders);

        Assert.True(_t.Host.RunUntil(() => star.Log().Others.Contains("Cap"), 1f));
        // The star's lower edge is at 3.7 and the cap is 0.1 in half height, so the first touch
        // comes with the cap's centre near 3.6.
        Assert.True(cap.Position.Y > 3.5f);
        Assert.Equal(new[] { "Cap" }, star.Log().Others);
    }

    [Fact]
    public void BodiesFollowRemovalOfTheirObjects()
    {
        Make.Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), RigidbodyType2D.Static);
        var block = Make.Box("Block", new Vector2(0, 0.5f), Vector2.One, RigidbodyType2D.Static);
        var top = Make.Box("Top", new Vector2(0, 1.5f), Vector2.One, RigidbodyType2D.Dynamic);
        _t.Host.Step(30);
        float resting = top.Position.Y;
        Assert.InRange(resting, 1.45f, 1.55f);

        block.Remove();
        _t.Host.Step(1);
        // The point lies inside the removed block and below the box above it, which has barely
        // begun to fall after one frame.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0.2f)));
        _t.Host.Step(60);
        // The floor top is at 0, so the box now rests with its centre at 0.5, one unit lower than
        // before.
        Assert.InRange(top.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Compares by distance, because turning a vector by 90 degrees and summing steps leave small
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
