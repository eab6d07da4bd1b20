using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tervana.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>A force over the next fixed step (forces are cleared after each step).</summary>
    Force,
    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,
}

/// <summary>
/// A physics body on its object. Dynamic bodies move the object after each step; kinematic bodies move by
/// their velocity; static bodies stay. Moving the object's transform from game code places the body there
/// before the next step (a teleport). The body is simulated while the object is active; deactivation clears
/// its velocity and forces, so a pooled object starts at rest when it is shown again. Colliders on this
/// object and on children without a body of their own belong to this body.
/// Angles are in degrees, like the transform's.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _continuous;
    private BodyLink? _link;
    private Vector2 _startVelocity;
    private float _startAngularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (_link is { Destroyed: false } l)
            {
                l.Body.BodyType = ToAether(value);
                ApplySettings(l);
            }
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (_link is { Destroyed: false } l) ApplySettings(l);
        }
    }

    /// <summary>The body's mass (1 by default), unless <see cref="UseAutoMass"/> takes it from the colliders' densities.</summary>
    public float Mass
    {
        get => _link is { Destroyed: false } l && _type == RigidbodyType2D.Dynamic ? l.Body.Mass : _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive.");
            _mass = value;
            _link?.UpdateMass();
        }
    }

    internal float MassSetting => _mass;

    public bool UseAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            _link?.UpdateMass();
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0, value);
            if (_link is { Destroyed: false } l) l.Body.LinearDamping = _linearDamping;
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0, value);
            if (_link is { Destroyed: false } l) l.Body.AngularDamping = _angularDamping;
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (_link is { Destroyed: false } l) l.Body.FixedRotation = value;
        }
    }

    /// <summary>Continuous collision against other moving bodies, for small fast bodies.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (_link is { Destroyed: false } l) l.Body.IsBullet = value;
        }
    }

    /// <summary>May be set before the body is added to an object; it starts with it.</summary>
    public Vector2 Velocity
    {
        get => OwnerOrNull == null ? _startVelocity : PhysicsWorld.FromA(Link.Body.LinearVelocity);
        set
        {
            if (OwnerOrNull == null) _startVelocity = value;
            else Link.Body.LinearVelocity = PhysicsWorld.ToA(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => OwnerOrNull == null ? _startAngularVelocity : Link.Body.AngularVelocity * PhysicsWorld.Rad2Deg;
        set
        {
            if (OwnerOrNull == null) _startAngularVelocity = value;
            else Link.Body.AngularVelocity = value * PhysicsWorld.Deg2Rad;
        }
    }

    /// <summary>The body's position: the object's world position as of the last sync or step.</summary>
    public Vector2 Position
    {
        get
        {
            var l = Link;
            l.PullFromTransform();
            return PhysicsWorld.FromA(l.Body.Position);
        }
        set
        {
            var l = Link;
            Owner.Position2 = value;
            l.PullFromTransform();
        }
    }

    /// <summary>Degrees.</summary>
    public float Rotation
    {
        get
        {
            var l = Link;
            l.PullFromTransform();
            return l.Body.Rotation * PhysicsWorld.Rad2Deg;
        }
        set
        {
            var l = Link;
            Owner.Angle = value;
            l.PullFromTransform();
        }
    }

    public bool IsAwake => Link.Body.Awake;
    public void WakeUp() => Link.Body.Awake = true;
    public void Sleep() => Link.Body.Awake = false;

    /// <summary>A force or impulse in world axes, at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var l = Link;
        if (_type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) l.Body.ApplyLinearImpulse(PhysicsWorld.ToA(force));
        else l.Body.ApplyForce(PhysicsWorld.ToA(force));
    }

    /// <summary>A force or impulse given in the body's own axes (x is the object's right).</summary>
    public void AddRelativeForce(Vector2 localForce, ForceMode2D mode = ForceMode2D.Force)
    {
        var l = Link;
        l.PullFromTransform();
        AddForce(PhysicsWorld.FromA(l.Body.GetWorldVector(PhysicsWorld.ToA(localForce))), mode);
    }

    /// <summary>A force or impulse at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        var l = Link;
        if (_type != RigidbodyType2D.Dynamic) return;
        l.PullFromTransform();
        if (mode == ForceMode2D.Impulse) l.Body.ApplyLinearImpulse(PhysicsWorld.ToA(force), PhysicsWorld.ToA(worldPoint));
        else l.Body.ApplyForce(PhysicsWorld.ToA(force), PhysicsWorld.ToA(worldPoint));
    }

    /// <summary>A torque (N·m, counter-clockwise) or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        var l = Link;
        if (_type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) l.Body.ApplyAngularImpulse(torque);
        else l.Body.ApplyTorque(torque);
    }

    /// <summary>The colliders that belong to this body now (own and children's).</summary>
    public IReadOnlyList<Collider2D> AttachedColliders => (IReadOnlyList<Collider2D>?)_link?.Colliders ?? Array.Empty<Collider2D>();

    // ------------------------------------------------------------------ lifecycle

    /// <summary>The solver body, made on first use so a body added at run time takes forces in the same frame.</summary>
    internal BodyLink Link
    {
        get
        {
            if (_link is { Destroyed: false } l) return l;
            if (Removed) throw new InvalidOperationException("The body has been removed.");
            var world = PhysicsWorld.For(Owner.Runtime);
            l = world.CreateLink(Owner, this, ToAether(_type));
            _link = l;
            l.Body.Enabled = false;
            ApplySettings(l);
            l.Body.LinearVelocity = PhysicsWorld.ToA(_startVelocity);
            l.Body.AngularVelocity = _startAngularVelocity * PhysicsWorld.Deg2Rad;
            // Colliders here and below that belonged to another body (or to none) now belong to this one.
            foreach (var o in Owner.Descendants(true))
                foreach (var b in o.Behaviours)
                    if (b is Collider2D c && !c.Removed) c.CheckAttachment();
            l.UpdateEnabled();
            return l;
        }
    }

    internal BodyLink? LinkIfMade => _link is { Destroyed: false } l ? l : null;

    private void ApplySettings(BodyLink l)
    {
        var body = l.Body;
        body.IgnoreGravity = _gravityScale != 1f;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _fixedRotation;
        body.IsBullet = _continuous;
        l.UpdateMass();
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected internal override void OnActivate() => Link.UpdateEnabled();

    protected internal override void OnDeactivate()
    {
        if (_link is not { Destroyed: false } l) return;
        l.Body.ResetDynamics();
        l.UpdateEnabled();
    }

    protected internal override void OnRemove()
    {
        if (_link is { Destroyed: false } l) l.World.DestroyLink(l);
        _link = null;
    }
}
