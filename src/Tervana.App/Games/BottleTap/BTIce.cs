using Tervana.Engine.Physics;

namespace Tervana.App.Games.BottleTap;

/// <summary>
/// A block of ice in a cap's way: the first flying cap to hit it shatters it and loses all its speed, so it
/// drops from there; a cap that comes later flies on through.
/// </summary>
public sealed class BTIce : Behaviour
{
    /// <summary>The shattering: flying pieces of ice, with the crack's sound.</summary>
    public Template? shards;

    public bool Broken { get; private set; }

    protected override void OnContact(SceneObject other)
    {
        if (Broken || other.Tag != "BottleCap" || other.Get<Rigidbody2D>() is not { } body) return;
        Broken = true;
        body.Velocity = Vector2.Zero;
        shards?.Spawn(Owner.Position);
        Owner.Remove();
    }
}
