/*
 * Checks which contacts are reported, to whom and how often, for triggers, solid areas, objects
 * moved by their transforms, hidden objects and ignored layers. A test places objects with Make,
 * lets the host run, and the contacts found arrive through OnContact in each object's ContactLog.
 * Whole lists of names are compared, so a repeated or missing report fails a test just as a wrong
 * partner does.
 */
using System.Numerics;
using Tervana.Engine.Physics;

namespace Tervana.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void TriggerEnteredByATransformMovedObjectReportsOncePerEntering()
    {
        var zone = Make.Box("Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var bullet = Make.Circle("Bullet", new Vector2(-3, 0), 0.2f);
        // At 6 units a second the bullet touches the zone from x = -1.2 to 1.2, between about 0.3
        // s and 0.7 s, so the contact spans many steps but may be logged only once.
        var mover = bullet.MoveBy(new Vector2(6, 0));

        _t.Host.Run(1f); // crosses the zone over many steps
        Assert.True(bullet.Position.X > 2.5f);
        Assert.Equal(new[] { "Bullet" }, zone.Log().Others);
        Assert.Equal(new[] { "Zone" }, bullet.Log().Others);

        mover.Velocity = new Vector2(-6, 0); // back through: a second entering
        _t.Host.Run(1f);
        Assert.Equal(new[] { "Bullet", "Bullet" }, zone.Log().Others);
    }

    [Theory]
    // Both objects move by their transforms (no rigidbody), as the jet game's bullets, enemies and pick-ups do.
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void TwoTransformMovedObjectsReportTheirContact(bool triggerA, bool triggerB)
    {
        var a = Make.Box("Enemy", new Vector2(-2, 0), new Vector2(0.5f, 0.5f), trigger: triggerA);
        var b = Make.Circle("PBullet1", new Vector2(2, 0), 0.1f, trigger: triggerB);
        // The edges are 3.65 apart and close at 4 units a second, so they meet after about 0.9 s.
        // After 2 s the box is at 0 and the circle at -4 if neither was held up.
        a.MoveBy(new Vector2(1, 0));
        b.MoveBy(new Vector2(-3, 0));

        _t.Host.Run(2f);
        Assert.Equal(new[] { "PBullet1" }, a.Log().Others);
        Assert.Equal(new[] { "Enemy" }, b.Log().Others);
        // Solid areas without a dynamic body do not push each other: each went its own way.
        Assert.InRange(a.Position.X, -0.05f, 0.05f);
        Assert.InRange(b.Position.X, -4.05f, -3.95f);
    }

    [Fact]
    public void TransformMovedTriggerReportsADynamicBodyAndTheBodyIsNotPushed()
    {
        var player = Make.Box("Player", Vector2.Zero, Vector2.One, RigidbodyType2D.Dynamic);
        // Without gravity a contact push would be the only thing able to move the player, so its
        // position can be compared exactly with zero.
        player.Body().GravityScale = 0;
        var coin = Make.Circle("Coin", new Vector2(3, 0), 0.25f, trigger: true);
        coin.MoveBy(new Vector2(-4, 0));

        _t.Host.Run(1.5f);
        Assert.Equal(new[] { "Coin" }, player.Log().Others);
        Assert.Equal(new[] { "Player" }, coin.Log().Others);
        Assert.Equal(Vector2.Zero, player.Position2);
    }

    [Fact]
    public void ObjectHiddenInAContactHandlerReportsNoFurtherContacts()
    {
        // A bullet that hides itself on its first hit must not also hit the second target of the same step.
        var bullet = Make.Circle("Bullet", Vector2.Zero, 0.3f, trigger: true);
        bullet.Add<HideOnContact>();
        // The two boxes lie 0.2 apart, so they never log each other, yet the bullet of radius 0.3
        // overlaps both from the first step.
        var first = Make.Box("A", new Vector2(0.3f, 0), new Vector2(0.4f, 0.4f));
        var second = Make.Box("B", new Vector2(-0.3f, 0), new Vector2(0.4f, 0.4f));
        _t.Host.Step(3);

        Assert.False(bullet.ActiveSelf);
        Assert.Single(bullet.Log().Others);
        // Only the sum is checked, so either target may be the one that is hit first.
        Assert.Equal(1, first.Log().Others.Count + second.Log().Others.Count);
    }

    [Fact]
    public void DeactivatedObjectsNeitherCollideNorAreFoundNorReport()
    {
        Make.Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), RigidbodyType2D.Static);
        // The shelf's top is at 1.1, so the crate of half height 0.25 rests at 1.35 while the
        // shelf is active and at 0.25 on the floor afterwards.
        var shelf = Make.Box("Shelf", new Vector2(0, 1), new Vector2(3, 0.2f), RigidbodyType2D.Static);
        var crate = Make.Box("Crate", new Vector2(0, 2), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic);
        var zone = Make.Box("Zone", new Vector2(4, 1.5f), Vector2.One, trigger: true);
        var pickup = Make.Circle("Pickup", new Vector2(4, 1.5f), 0.2f);
        _t.Host.Run(1f);
        Assert.InRange(crate.Position.Y, 1.3f, 1.4f); // on the shelf
        Assert.Equal(new[] { "Pickup" }, zone.Log().Others);

        shelf.SetActive(false);
        pickup.SetActive(false);
        // No step has run since SetActive, so queries must drop a hidden object at once.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 1)));
        // The zone itself still lies under this circle, so the check looks for the pick-up as
        // owner instead of expecting an empty result.
        Assert.DoesNotContain(Physics2D.OverlapCircleAll(new Vector2(4, 1.5f), 0.1f), c => c.Owner == pickup);
        _t.Host.Run(1f);
        Assert.InRange(crate.Position.Y, 0.2f, 0.3f); // fell through to the floor
        // Hiding the pick-up ends the overlap but must not add an entry.
        Assert.Single(zone.Log().Others);

        // Shown again in place, the pick-up enters the zone again: a new contact.
        pickup.SetActive(true);
        Assert.Contains(Physics2D.OverlapCircleAll(new Vector2(4, 1.5f), 0.1f), c => c.Owner == pickup);
        _t.Host.Step(3);
        Assert.Equal(new[] { "Pickup", "Pickup" }, zone.Log().Others);
    }

    [Fact]
    public void IgnoredLayersNeitherCollideNorReport()
    {
        int ghosts = Layers.Get("Ghost");
        // The floor gets the Default layer from Make, so this pair of layers covers the only
        // contact possible here.
        Physics2D.IgnoreLayerCollision(ghosts, Layers.Default);
        Make.Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1), RigidbodyType2D.Static);
        var ghost = Make.Box("Ghost", new Vector2(0, 1), new Vector2(0.5f, 0.5f), RigidbodyType2D.Dynamic, layer: "Ghost");
        _t.Host.Run(1f);
        // Had the layers collided, the box would rest at 0.25.
        Assert.True(ghost.Position.Y < -1f);
        Assert.Empty(ghost.Log().Others);
    }

    /// <summary>
    /// Deactivates its owner from inside the callback, while other contacts of the same step may
    /// still be waiting to be reported.
    /// </summary>
    private sealed class HideOnContact : Behaviour
    {
        protected internal override void OnContact(SceneObject other) => Owner.SetActive(false);
    }
}
