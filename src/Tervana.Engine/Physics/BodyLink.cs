using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Tervana.Engine.Physics;

/// <summary>
/// One solver body and the scene object it stands for: either the object's <see cref="Rigidbody2D"/>, or an
/// implicit kinematic body that carries the colliders of an object without one and follows its transform.
/// </summary>
internal sealed class BodyLink
{
    private PhysicsWorld.Pose _synced;
    private float _bodyRotationAtSync;

    public PhysicsWorld World { get; }
    public SceneObject Owner { get; }
    public Rigidbody2D? Rigidbody { get; }
    public Body Body { get; }
    public List<Collider2D> Colliders { get; } = new();
    public bool Destroyed { get; set; }
    public int Depth { get; set; }

    public BodyLink(PhysicsWorld world, SceneObject owner, Rigidbody2D? rb, Body body)
    {
        World = world;
        Owner = owner;
        Rigidbody = rb;
        Body = body;
    }

    public bool IsImplicit => Rigidbody == null;

    public void MarkSynced(PhysicsWorld.Pose pose)
    {
        _synced = pose;
        _bodyRotationAtSync = Body.Rotation;
    }

    /// <summary>The body is simulated while its rigidbody (or, for an implicit body, any of its colliders) is active.</summary>
    public void UpdateEnabled()
    {
        if (Destroyed) return;
        bool want = Rigidbody != null ? Rigidbody.IsActive : Colliders.Exists(c => c.IsActive);
        if (Body.Enabled == want) return;
        Body.Enabled = want;
        if (want) PullFromTransform();
        else World.ForgetContacts(Owner);
    }

    /// <summary>Places the body where the transform is, when game code moved the object since the last sync.</summary>
    public void PullFromTransform()
    {
        var pose = PhysicsWorld.PoseOf(Owner);
        if (pose == _synced) return;
        Body.SetTransform(PhysicsWorld.ToA(pose.Position), pose.Angle * PhysicsWorld.Deg2Rad);
        if (Body.BodyType == BodyType.Dynamic) Body.Awake = true;
        else WakeTouching();
        MarkSynced(pose);
    }

    // A teleported kinematic or static body does not wake what rests on it; do it, or a sleeping body would hover.
    private void WakeTouching()
    {
        for (ContactEdge? e = Body.ContactList; e != null; e = e.Next)
            if (e.Other is { } other && other.BodyType == BodyType.Dynamic) other.Awake = true;
    }

    /// <summary>Body → transform after a step (dynamic and kinematic rigidbodies).</summary>
    public void PushToTransform()
    {
        var p = Body.Position;
        Owner.Position2 = new Vector2(p.X, p.Y);
        if (Body.Rotation != _bodyRotationAtSync) Owner.Angle = Body.Rotation * PhysicsWorld.Rad2Deg;
    }

    /// <summary>Mass from the rigidbody's settings, spread over its colliders by area so the centre and inertia follow the shapes.</summary>
    public void UpdateMass()
    {
        if (Destroyed || Rigidbody is not { } rb || Body.BodyType != BodyType.Dynamic) return;
        if (rb.UseAutoMass)
        {
            foreach (var c in Colliders)
                foreach (var f in c.Fixtures) f.Shape.Density = Math.Max(c.Density, 1e-6f);
            Body.ResetMassData();
            return;
        }
        float area = 0;
        foreach (var c in Colliders)
            foreach (var f in c.Fixtures) area += f.Shape.MassData.Area;
        if (area > 1e-9f)
        {
            float density = rb.MassSetting / area;
            foreach (var c in Colliders)
                foreach (var f in c.Fixtures) f.Shape.Density = density;
            Body.ResetMassData();
        }
        else
        {
            Body.ResetMassData();
            Body.Mass = rb.MassSetting;
        }
    }
}
