/*
 * Builds the objects the physics tests share and records what happens to them. Box and Circle give
 * each object a collider and a ContactLog, plus a rigidbody if a type is passed. Tests then read
 * the results through Body and Log, and use MoveBy for motion that bypasses the rigidbody.
 */
using System.Numerics;
using Tervana.Engine.Physics;

namespace Tervana.Engine.Tests.Physics;

/// <summary>Small builders and recording behaviours for the physics tests.</summary>
internal static class Make
{
    public static SceneObject Box(string name, Vector2 position, Vector2 size, RigidbodyType2D? body = null,
        bool trigger = false, string layer = "Default")
    {
        var o = new SceneObject(name) { Layer = Layers.Get(layer) };
        o.Position2 = position;
        // Null means a collider with no body at all, which is a different case from a Static body.
        if (body is { } type) o.Add(new Rigidbody2D { BodyType = type });
        o.Add(new BoxCollider2D { Size = size, IsTrigger = trigger });
        o.Add<ContactLog>();
        return o;
    }

    public static SceneObject Circle(string name, Vector2 position, float radius, RigidbodyType2D? body = null, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Position2 = position;
        if (body is { } type) o.Add(new Rigidbody2D { BodyType = type });
        o.Add(new CircleCollider2D { Radius = radius, IsTrigger = trigger });
        o.Add<ContactLog>();
        return o;
    }

    /// <summary>
    /// The object must have been built with a body; otherwise this returns null and the caller
    /// fails on first use.
    /// </summary>
    public static Rigidbody2D Body(this SceneObject o) => o.Get<Rigidbody2D>()!;
    public static ContactLog Log(this SceneObject o) => o.Get<ContactLog>()!;

    /// <summary>Moves an object by its transform every frame, as game code moves bullets and obstacles.</summary>
    public static TransformMover MoveBy(this SceneObject o, Vector2 velocity)
    {
        var m = o.Add<TransformMover>();
        m.Velocity = velocity;
        return m;
    }
}

internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// One entry per OnContact call, repeats included, so tests can count separate contacts.
    /// </summary>
    public List<string> Others { get; } = new();
    public int Taps { get; private set; }

    protected internal override void OnContact(SceneObject other) => Others.Add(other.Name);
    protected internal override void OnTap() => Taps++;
}

internal sealed class TransformMover : Behaviour
{
    public Vector2 Velocity { get; set; }

    /// <summary>
    /// Scaling by the frame time makes the distance velocity times game time, whatever the frame
    /// rate.
    /// </summary>
    protected internal override void OnFrame() => Owner.Position2 += Velocity * GameTime.DeltaTime;
}
