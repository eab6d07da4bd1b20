/*
 * Checks how points, circles and screen taps find colliders. Most tests query Physics2D straight
 * after placing objects, without a physics step, so the queries must work from current transforms.
 * The tap tests go one stage further: a screen position is turned into a world point by the
 * camera, the topmost area there is chosen, and its OnTap is counted in ContactLog unless UI takes
 * the press first.
 */
using System.Numerics;
using Tervana.Engine.Physics;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Tests.Physics;

public sealed class QueryAndTapTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    // A tube-sized tap area (0.8 x 2.4) at (1.5, -1), scaled by its object to 1.25.
    [InlineData(1.5f, -1f, true)]
    [InlineData(1.99f, 0.49f, true)]
    [InlineData(1.01f, -2.49f, true)]
    [InlineData(2.01f, -1f, false)]
    [InlineData(1.5f, 0.51f, false)]
    [InlineData(0.5f, -1f, false)]
    public void PointQueryFindsATubeSizedBox(float x, float y, bool hit)
    {
        // Scaling makes the box 1 x 3, covering x from 1 to 2 and y from -2.5 to 0.5. The rows at
        // 1.99 and 2.01 test just inside and just outside an edge.
        var tube = new SceneObject("Tube") { LocalScale = new Vector3(1.25f, 1.25f, 1) };
        tube.Position2 = new Vector2(1.5f, -1f);
        tube.Add(new BoxCollider2D { Size = new Vector2(0.8f, 2.4f) });
        // None of the points lies in this box, so a miss must give null and not the nearest area.
        Make.Box("Neighbour", new Vector2(-1.5f, -1), new Vector2(0.8f, 2.4f));

        var found = Physics2D.OverlapPoint(new Vector2(x, y));
        Assert.Equal(hit ? tube : null, found?.Owner);
    }

    [Theory]
    // An L-shaped (concave) area, turned by 90 degrees with its object: the notch is not part of it.
    [InlineData(-0.5f, 0.5f, true)]
    [InlineData(-1.5f, 0.5f, true)]
    [InlineData(-0.5f, 1.5f, true)]
    [InlineData(-1.5f, 1.5f, false)]
    [InlineData(0.5f, 0.5f, false)]
    public void PolygonAreasMayBeConcave(float x, float y, bool hit)
    {
        // The turn maps local (x, y) to world (-y, x). World (-1.5, 1.5) is therefore local (1.5,
        // 1.5), which lies in the notch.
        var o = new SceneObject("L") { LocalAngle = 90 };
        o.Add(new PolygonCollider2D { Points = new Vector2[] { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) } });
        Assert.Equal(hit, Physics2D.OverlapPoint(new Vector2(x, y)) != null);
        // The collider's own test must agree with the world query.
        Assert.Equal(hit, o.Get<PolygonCollider2D>()!.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void QueriesSeeObjectsMovedThisFrame()
    {
        var tube = Make.Box("Tube", Vector2.Zero, Vector2.One);
        _t.Host.Step(2);
        tube.Position2 = new Vector2(5, 5); // raised by a tween, no physics step since
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(tube, Physics2D.OverlapPoint(new Vector2(5, 5))?.Owner);
        // Bounds hold the lowest corner and the size: centre 5 minus half of 1 gives 4.5. They too
        // must follow the move without a step.
        Assert.Equal(new RectF(4.5f, 4.5f, 1, 1), tube.Get<Collider2D>()!.Bounds);
    }

    [Fact]
    public void CircleQueryHonoursTheLayerMaskAndTriggersCount()
    {
        var ground = Make.Box("Ground", new Vector2(0, -0.5f), new Vector2(4, 1), layer: "Walkable");
        var coin = Make.Circle("Coin", new Vector2(0, 0.3f), 0.2f, trigger: true);
        // The circle reaches from -0.05 to 0.15, so it meets both the ground top at 0 and the
        // coin's lower edge at 0.1. The order of the results is compared as well.
        Assert.Equal(new[] { ground, coin }, Physics2D.OverlapCircleAll(new Vector2(0, 0.05f), 0.1f, LayerMask.Everything).Select(c => c.Owner));
        Assert.Equal(ground, Physics2D.OverlapCircle(new Vector2(0, 0.05f), 0.1f, LayerMask.GetMask("Walkable"))?.Owner);
        // From this height the circle touches the coin but not the ground, and the mask leaves the
        // coin out.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 0.2f), 0.1f, LayerMask.GetMask("Walkable")));
        Physics2D.QueriesHitTriggers = false;
        Assert.Equal(new[] { ground }, Physics2D.OverlapCircleAll(new Vector2(0, 0.05f), 0.1f, LayerMask.Everything).Select(c => c.Owner));
    }

    [Fact]
    public void TapOnAnObjectsAreaCallsItsTapHookUnlessUiIsInFront()
    {
        var camera = new SceneObject("Camera");
        // Half height 5 shows 10 units over 960 pixels, so one unit is 96 pixels and the other box
        // begins 144 pixels from the centre.
        camera.Add(new WorldCamera { HalfHeight = 5 });
        var bottle = Make.Box("Bottle", new Vector2(0, 0), new Vector2(1, 2), RigidbodyType2D.Static);
        var other = Make.Box("Other", new Vector2(2, 0), new Vector2(1, 1));
        var centre = new Vector2(270, 480); // the middle of the 540 x 960 screen is the world origin

        _t.Host.Tap(centre);
        Assert.Equal(1, bottle.Log().Taps);
        Assert.Equal(0, other.Log().Taps);

        _t.Host.Tap(new Vector2(5, 5)); // empty world
        Assert.Equal(1, bottle.Log().Taps);

        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var cover = SceneObject.CreateUi("Cover", canvas);
        // The cover fills the canvas and so lies over the bottle too; the next tap must stop there
        // and leave the count at 1.
        cover.Rect!.Stretch();
        cover.Add<UiImage>();
        _t.Host.Tap(centre);
        Assert.Equal(1, bottle.Log().Taps);
    }

    [Fact]
    public void TapPicksTheAreaDrawnOnTop()
    {
        var camera = new SceneObject("Camera");
        camera.Add(new WorldCamera { HalfHeight = 5 });
        // Both areas contain the origin. The cap is made first but has the higher order, so a rule
        // that prefers the newest object would pick the wrong one.
        var cap = Make.Box("Cap", Vector2.Zero, new Vector2(0.5f, 0.5f));
        cap.Add(new SpriteDrawer { OrderInLayer = 2 });
        var bottle = Make.Box("Bottle", Vector2.Zero, new Vector2(1, 2));
        bottle.Add(new SpriteDrawer { OrderInLayer = 1 });

        // The choice is checked directly first and then through a real tap, so a failure shows
        // which stage went wrong.
        Assert.Equal(cap, PhysicsWorld.For(_t.Runtime).PickAt(Vector2.Zero));
        _t.Host.Tap(new Vector2(270, 480));
        Assert.Equal(1, cap.Log().Taps);
        Assert.Equal(0, bottle.Log().Taps);
    }
}
