using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Tervana.Engine.Rendering;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tervana.Engine.Physics;

/// <summary>
/// An area of an object for contacts, queries and taps, in the object's own space (it scales, turns and moves
/// with the object). It belongs to the nearest <see cref="Rigidbody2D"/> on its object or a parent; without
/// one, the object gets a kinematic body that follows its transform, so objects moved by game code still
/// touch and report contacts. A trigger area reports contacts but does not push.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private readonly List<Fixture> _fixtures = new();
    private BodyLink? _link;
    private Matrix3x2 _builtRelative;
    private bool _dirty = true;
    private bool _isTrigger;
    private Vector2 _offset;
    private float _density = 1f;
    private float _friction = 0.4f;
    private float _bounciness;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    public Vector2 Offset { get => _offset; set { if (_offset != value) { _offset = value; Changed(); } } }
    /// <summary>Used for the mass only when the body has <see cref="Rigidbody2D.UseAutoMass"/>.</summary>
    public float Density { get => _density; set { _density = Math.Max(0, value); Changed(); } }
    public float Friction { get => _friction; set { _friction = Math.Max(0, value); Changed(); } }
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); Changed(); } }

    /// <summary>The dynamic, kinematic or static body this area belongs to; none for a transform-moved object.</summary>
    public Rigidbody2D? AttachedRigidbody => _link?.Rigidbody;

    internal List<Fixture> Fixtures => _fixtures;

    // Rebuilt at the next sync or query. Pairs are kept: the object has not left what it touches.
    protected void Changed() => _dirty = true;

    /// <summary>True when the world point lies in this area.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActive) return false;
        PhysicsWorld.For(Owner.Runtime).SyncTransforms();
        var p = PhysicsWorld.ToA(point);
        foreach (var f in _fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>World bounds of the area (empty at the object's position while inactive).</summary>
    public RectF Bounds
    {
        get
        {
            if (!IsActive || _fixtures.Count == 0) return new RectF(Owner.Position.X, Owner.Position.Y, 0, 0);
            PhysicsWorld.For(Owner.Runtime).SyncTransforms();
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var f in _fixtures)
            {
                f.Body.GetTransform(out var xf);
                f.Shape.ComputeAABB(out AABB box, ref xf, 0);
                // The shape's skin radius is part of its box; leave it out so a 1 x 1 box reports 1 x 1.
                float skin = f.Shape.ShapeType == ShapeType.Polygon ? f.Shape.Radius : 0;
                min = Vector2.Min(min, new Vector2(box.LowerBound.X + skin, box.LowerBound.Y + skin));
                max = Vector2.Max(max, new Vector2(box.UpperBound.X - skin, box.UpperBound.Y - skin));
            }
            return RectF.FromMinMax(min, max);
        }
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>Shapes in the body's space; <paramref name="toBody"/> maps this object's space there.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, List<Shape> into);

    internal static bool Degenerate(Matrix3x2 m) => MathF.Abs(m.GetDeterminant()) < 1e-10f;

    internal static Vertices Transform(IEnumerable<Vector2> points, Matrix3x2 m)
    {
        var v = new Vertices();
        foreach (var p in points)
        {
            var q = Vector2.Transform(p, m);
            v.Add(new AVec(q.X, q.Y));
        }
        return v;
    }

    // ------------------------------------------------------------------ attachment

    private Rigidbody2D? DesiredBody()
    {
        for (var o = Owner; o != null; o = o.Parent)
        {
            var rb = o.Get<Rigidbody2D>();
            if (rb != null && !rb.Removed) return rb;
        }
        return null;
    }

    /// <summary>Moves this collider to the body it belongs to now (a body added or a parent changed).</summary>
    internal void CheckAttachment()
    {
        if (Removed) return;
        var world = PhysicsWorld.For(Owner.Runtime);
        var rb = DesiredBody();
        BodyLink target = rb != null ? rb.Link : world.ImplicitLinkFor(Owner);
        if (target == _link) return;
        var old = _link;
        if (old != null) DetachFrom(old);
        _link = target;
        target.Colliders.Add(this);
        _dirty = true;
        if (IsActive) Rebuild();
        target.UpdateEnabled();
    }

    internal void DetachFrom(BodyLink link)
    {
        if (_link != link) return;
        DestroyFixtures();
        link.Colliders.Remove(this);
        _link = null;
        link.UpdateMass();
        if (link.IsImplicit && link.Colliders.Count == 0) link.World.DestroyLink(link);
        else link.UpdateEnabled();
    }

    private Matrix3x2 RelativeToBody(BodyLink link)
    {
        if (link.Owner == Owner)
        {
            var s = Owner.LossyScale;
            return Matrix3x2.CreateScale(s.X, s.Y);
        }
        var pose = PhysicsWorld.PoseOf(link.Owner);
        var frame = Matrix4x4.CreateRotationZ(pose.Angle * PhysicsWorld.Deg2Rad) * Matrix4x4.CreateTranslation(pose.Position.X, pose.Position.Y, 0);
        Matrix4x4.Invert(frame, out var inv);
        var m = Owner.WorldMatrix * inv;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private static bool Close(Matrix3x2 a, Matrix3x2 b)
    {
        static bool C(float x, float y) => MathF.Abs(x - y) <= 1e-5f * (1f + MathF.Abs(x));
        return C(a.M11, b.M11) && C(a.M12, b.M12) && C(a.M21, b.M21) && C(a.M22, b.M22) && C(a.M31, b.M31) && C(a.M32, b.M32);
    }

    internal void RebuildIfChanged()
    {
        if (_link == null || !IsActive) return;
        if (_dirty || !Close(RelativeToBody(_link), _builtRelative)) Rebuild();
    }

    private void Rebuild()
    {
        var link = _link!;
        DestroyFixtures();
        _dirty = false;
        _builtRelative = RelativeToBody(link);
        var shapes = new List<Shape>();
        if (!Degenerate(_builtRelative))
        {
            try
            {
                BuildShapes(_builtRelative, shapes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                GameLog.Warning($"The collider of {Owner.Name} has a shape the physics cannot use: {e.Message}");
                shapes.Clear();
            }
        }
        foreach (var shape in shapes)
        {
            var f = link.Body.CreateFixture(shape);
            f.Tag = this;
            f.IsSensor = _isTrigger;
            f.Friction = _friction;
            f.Restitution = _bounciness;
            _fixtures.Add(f);
        }
        link.UpdateMass();
    }

    private void DestroyFixtures()
    {
        if (_fixtures.Count == 0) return;
        if (_link is { Destroyed: false } link)
            foreach (var f in _fixtures) link.Body.Remove(f);
        _fixtures.Clear();
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnActivate()
    {
        CheckAttachment();
        if (_link == null) return;
        if (_fixtures.Count == 0 || _dirty) Rebuild();
        _link.UpdateEnabled();
    }

    protected internal override void OnDeactivate()
    {
        if (_link == null) return;
        DestroyFixtures();
        _dirty = true;
        _link.UpdateMass();
        _link.UpdateEnabled();
        _link.World.ForgetContacts(Owner);
    }

    protected internal override void OnRemove()
    {
        if (_link != null) DetachFrom(_link);
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { if (_size != value) { _size = Vector2.Max(value, new Vector2(1e-3f)); Changed(); } } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        var h = _size / 2;
        var o = Offset;
        var v = Transform(new[] { o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y) }, toBody);
        v.ForceCounterClockWise();
        into.Add(new PolygonShape(v, 1f));
    }
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; it scales with the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = Math.Max(value, 1e-3f); Changed(); } } }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        float sx = new Vector2(toBody.M11, toBody.M12).Length();
        float sy = new Vector2(toBody.M21, toBody.M22).Length();
        var c = Vector2.Transform(Offset, toBody);
        into.Add(new CircleShape(_radius * MathF.Max(sx, sy), 1f) { Position = new AVec(c.X, c.Y) });
    }
}

/// <summary>A polygon through <see cref="Points"/> (object space, shifted by the offset); concave outlines are split.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            if (value == null || value.Count < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(value));
            _points = value.ToArray();
            Changed();
        }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        var o = Offset;
        var v = Transform(_points.Select(p => p + o), toBody);
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (part.Count >= 3 && part.GetArea() > 1e-8f) into.Add(new PolygonShape(part, 1f));
    }
}
