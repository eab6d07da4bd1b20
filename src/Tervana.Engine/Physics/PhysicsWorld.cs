using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tervana.Engine.Rendering;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tervana.Engine.Physics;

/// <summary>
/// The 2D physics of one runtime, on Aether.Physics2D. One fixed step, in order:
/// 1. transforms → bodies: objects moved by game code (and every collider without a dynamic body) are
///    placed where their transform says; colliders whose object, scale or body changed are rebuilt;
/// 2. gravity for bodies whose gravity scale is not 1;
/// 3. the solver step;
/// 4. bodies → transforms for dynamic and kinematic bodies, parents before children;
/// 5. contacts: every pair of objects touching now that was not touching after the previous step gets
///    <c>OnContact(other)</c> on the active behaviours of both objects, pairs in creation order.
/// Solid contacts come from the solver (it only makes them where one body is dynamic). Every pair with a
/// trigger area, and every pair with a kinematic body (which includes transform-moved colliders), is found
/// by our own overlap test after the step, so transform-moved objects report contacts with each other.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSystem
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of queries that are given no mask.</summary>
    public const int DefaultQueryMask = ~(1 << 2);

    private readonly List<BodyLink> _links = new();
    private readonly Dictionary<SceneObject, BodyLink> _implicit = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ObjectPair> _touching = new();
    private readonly HashSet<ObjectPair> _now = new();
    private readonly List<ObjectPair> _entered = new();
    private readonly List<BodyLink> _writeOrder = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private Fixture? _probe;
    private ATransform _probeTransform;
    private bool _linksRemoved;
    private Vector2 _gravity = new(0, -9.81f);

    public Runtime Runtime { get; }
    internal World World { get; }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    private PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        World = new World(ToA(_gravity));
        World.ContactManager.ContactFilter = SolverShouldCollide;
        _overlapCallback = OverlapProbe;
    }

    /// <summary>The physics of a runtime, made and installed the first time it is asked for.</summary>
    public static PhysicsWorld For(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing) return existing;
        if (runtime.Physics != null)
            throw new InvalidOperationException("The runtime already has another physics system.");
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        return world;
    }

    /// <summary>The physics of the running runtime, if it has made one.</summary>
    public static PhysicsWorld? Current => Runtime.Current?.Physics as PhysicsWorld;

    /// <summary>Whether queries find trigger areas too (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            World.Gravity = ToA(value);
            foreach (var l in _links) if (l.Body.Enabled) l.Body.Awake = true;
        }
    }

    // ------------------------------------------------------------------ layers

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _ignoreLayers[layerA] |= 1u << layerB;
            _ignoreLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoreLayers[layerA] &= ~(1u << layerB);
            _ignoreLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignoreLayers[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
    }

    private bool LayersCollide(Collider2D a, Collider2D b)
    {
        int la = a.Owner.Layer & 31, lb = b.Owner.Layer & 31;
        return (_ignoreLayers[la] & (1u << lb)) == 0;
    }

    // The solver handles solid contacts only; trigger areas are found by our own test after the step.
    private bool SolverShouldCollide(Fixture a, Fixture b)
    {
        if (a.IsSensor || b.IsSensor) return false;
        return a.Tag is Collider2D ca && b.Tag is Collider2D cb && LayersCollide(ca, cb);
    }

    // ------------------------------------------------------------------ bodies

    internal BodyLink CreateLink(SceneObject owner, Rigidbody2D? rb, BodyType type)
    {
        var pose = PoseOf(owner);
        var body = World.CreateBody(ToA(pose.Position), pose.Angle * Deg2Rad, type);
        var link = new BodyLink(this, owner, rb, body);
        body.Tag = link;
        link.MarkSynced(pose);
        _links.Add(link);
        return link;
    }

    /// <summary>The kinematic body that carries the colliders of an object with no rigidbody above it.</summary>
    internal BodyLink ImplicitLinkFor(SceneObject owner)
    {
        if (_implicit.TryGetValue(owner, out var link) && !link.Destroyed) return link;
        link = CreateLink(owner, null, BodyType.Kinematic);
        link.Body.Enabled = false;
        _implicit[owner] = link;
        return link;
    }

    internal void DestroyLink(BodyLink link)
    {
        if (link.Destroyed) return;
        link.Destroyed = true;
        if (link.IsImplicit && _implicit.TryGetValue(link.Owner, out var known) && known == link) _implicit.Remove(link.Owner);
        ForgetContacts(link.Owner);
        foreach (var c in link.Colliders.ToArray()) c.DetachFrom(link);
        World.Remove(link.Body);
        _linksRemoved = true;
    }

    /// <summary>A body left the simulation: its pairs end, so touching again later is a new contact.</summary>
    internal void ForgetContacts(SceneObject o)
    {
        if (_touching.Count == 0) return;
        long s = o.Serial;
        _touching.RemoveWhere(p => p.A == s || p.B == s);
    }


    // ------------------------------------------------------------------ the step

    void IPhysicsSystem.Advance(float dt) => Step(dt);

    public void Step(float dt)
    {
        if (dt <= 0) return;
        SyncTransforms();
        ApplyGravityScales();
        World.Step(dt);
        StepCount++;
        WriteTransforms();
        FindContacts();
        DeliverContacts();
    }

    /// <summary>Transforms → bodies. Also run before every query, so queries see this frame's positions.</summary>
    public void SyncTransforms()
    {
        if (_linksRemoved)
        {
            _links.RemoveAll(l => l.Destroyed);
            _linksRemoved = false;
        }
        // Indexes, not snapshots: links made meanwhile are appended, destroyed ones only flagged.
        // Colliders first: one may have to move to another body (a body added to or removed from a parent).
        int count = _links.Count;
        for (int i = 0; i < count; i++)
        {
            var colliders = _links[i].Colliders;
            for (int j = colliders.Count - 1; j >= 0; j--)
                if (j < colliders.Count) colliders[j].CheckAttachment();
        }
        count = _links.Count;
        for (int i = 0; i < count; i++)
        {
            var link = _links[i];
            if (!link.Destroyed && link.Body.Enabled) link.PullFromTransform();
        }
        for (int i = 0; i < count; i++)
        {
            var link = _links[i];
            if (link.Destroyed || !link.Body.Enabled) continue;
            var colliders = link.Colliders;
            for (int j = colliders.Count - 1; j >= 0; j--)
                if (j < colliders.Count) colliders[j].RebuildIfChanged();
        }
    }

    private void ApplyGravityScales()
    {
        foreach (var link in _links)
        {
            if (link.Destroyed || link.Rigidbody is not { } rb) continue;
            var body = link.Body;
            if (!body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic) continue;
            float scale = rb.GravityScale;
            if (scale == 1f || scale == 0f) continue;
            body.ApplyForce(ToA(_gravity * (scale * body.Mass)));
        }
    }

    private void WriteTransforms()
    {
        _writeOrder.Clear();
        bool nested = false;
        foreach (var link in _links)
        {
            if (link.Destroyed || !link.Body.Enabled || link.Rigidbody == null) continue;
            if (link.Body.BodyType == BodyType.Static) continue;
            link.Depth = Depth(link.Owner);
            nested |= link.Depth > 0;
            _writeOrder.Add(link);
        }
        // Parents before children, so a child's world pose is written against its parent's new pose.
        if (nested) StableSortByDepth(_writeOrder);
        foreach (var link in _writeOrder) link.PushToTransform();
        foreach (var link in _writeOrder) link.MarkSynced(PoseOf(link.Owner));
        _writeOrder.Clear();
    }

    private static void StableSortByDepth(List<BodyLink> list)
    {
        // Insertion sort: stable, and the list is nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > x.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ------------------------------------------------------------------ contacts

    private void FindContacts()
    {
        _now.Clear();
        foreach (Contact c in World.ContactList)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is Collider2D a && c.FixtureB.Tag is Collider2D b) AddPair(a, b);
        }
        foreach (var link in _links)
        {
            if (link.Destroyed || !link.Body.Enabled) continue;
            bool kinematic = link.Body.BodyType == BodyType.Kinematic;
            foreach (var collider in link.Colliders)
                foreach (var f in collider.Fixtures)
                    if (kinematic || f.IsSensor) Probe(f);
        }
    }

    private void Probe(Fixture f)
    {
        _probe = f;
        f.Body.GetTransform(out _probeTransform);
        f.Shape.ComputeAABB(out AABB box, ref _probeTransform, 0);
        World.QueryAABB(_overlapCallback, ref box);
        _probe = null;
    }

    private bool OverlapProbe(Fixture other)
    {
        var f = _probe!;
        if (other.Body == f.Body) return true;
        bool otherKinematic = other.Body.BodyType == BodyType.Kinematic;
        if (!f.IsSensor && !other.IsSensor)
        {
            // Solid pairs with a dynamic body are the solver's; solid static pairs never report.
            if (f.Body.BodyType == BodyType.Dynamic || other.Body.BodyType == BodyType.Dynamic) return true;
            if (f.Body.BodyType != BodyType.Kinematic && !otherKinematic) return true;
        }
        if (f.Tag is not Collider2D a || other.Tag is not Collider2D b) return true;
        if (a.Owner == b.Owner || !LayersCollide(a, b)) return true;
        var pair = ObjectPair.Of(a.Owner, b.Owner);
        if (_now.Contains(pair)) return true;
        other.Body.GetTransform(out ATransform xf);
        if (Collision.TestOverlap(f.Shape, 0, other.Shape, 0, ref _probeTransform, ref xf)) _now.Add(pair);
        return true;
    }

    private void AddPair(Collider2D a, Collider2D b)
    {
        if (a.Owner == b.Owner) return;
        _now.Add(ObjectPair.Of(a.Owner, b.Owner));
    }

    private void DeliverContacts()
    {
        _entered.Clear();
        foreach (var p in _now)
            if (!_touching.Contains(p)) _entered.Add(p);
        _touching.Clear();
        _touching.UnionWith(_now);
        if (_entered.Count == 0) return;
        _entered.Sort();
        foreach (var p in _entered)
        {
            var a = p.First;
            var b = p.Second;
            if (!IsPresent(a) || !IsPresent(b)) continue;
            Notify(a, b);
            Notify(b, a);
        }
        _entered.Clear();
    }

    private static bool IsPresent(SceneObject o) => SceneObject.IsLive(o) && o.ActiveInHierarchy;

    private static void Notify(SceneObject self, SceneObject other)
    {
        foreach (var behaviour in self.Behaviours.ToArray())
        {
            if (!behaviour.IsActive) continue;
            try
            {
                behaviour.OnContact(other);
            }
            catch (Exception e)
            {
                GameLog.Exception(e);
            }
        }
    }

    /// <summary>Objects whose pair is touching now (after the last step), for tests and tools.</summary>
    public bool AreTouching(SceneObject a, SceneObject b) => _touching.Contains(ObjectPair.Of(a, b));

    // ------------------------------------------------------------------ queries

    /// <summary>Colliders containing a world point, in creation order.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = DefaultQueryMask) => OverlapPointAll(point, layerMask, QueriesHitTriggers);

    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask, bool includeTriggers)
    {
        SyncTransforms();
        var hits = new List<Collider2D>();
        var p = ToA(point);
        var box = new AABB(p, p);
        World.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && Accept(c, f, layerMask, includeTriggers) && f.TestPoint(ref p) && !hits.Contains(c)) hits.Add(c);
            return true;
        }, ref box);
        hits.Sort(BySerial);
        return hits;
    }

    /// <summary>Colliders overlapping a circle, in creation order.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultQueryMask) =>
        OverlapCircleAll(center, radius, layerMask, QueriesHitTriggers);

    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask, bool includeTriggers)
    {
        SyncTransforms();
        var hits = new List<Collider2D>();
        var circle = new CircleShape(Math.Max(radius, 1e-4f), 0f) { Position = ToA(center) };
        var identity = ATransform.Identity;
        circle.ComputeAABB(out AABB box, ref identity, 0);
        World.QueryAABB(f =>
        {
            if (f.Tag is not Collider2D c || hits.Contains(c) || !Accept(c, f, layerMask, includeTriggers)) return true;
            f.Body.GetTransform(out ATransform xf);
            if (Collision.TestOverlap(circle, 0, f.Shape, 0, ref identity, ref xf)) hits.Add(c);
            return true;
        }, ref box);
        hits.Sort(BySerial);
        return hits;
    }

    private static bool Accept(Collider2D c, Fixture f, int layerMask, bool includeTriggers)
    {
        if (!includeTriggers && f.IsSensor) return false;
        if ((layerMask & (1 << (c.Owner.Layer & 31))) == 0) return false;
        return c.IsActive && IsPresent(c.Owner);
    }

    private static readonly Comparison<Collider2D> BySerial = (a, b) => a.Owner.Serial != b.Owner.Serial
        ? a.Owner.Serial.CompareTo(b.Owner.Serial)
        : a.Serial.CompareTo(b.Serial);

    /// <summary>For taps: the object whose collider is under the point and drawn on top.</summary>
    public SceneObject? PickAt(Vector2 worldPoint)
    {
        SceneObject? best = null;
        foreach (var c in OverlapPointAll(worldPoint, DefaultQueryMask, true))
            if (best == null || DrawnAbove(c.Owner, best)) best = c.Owner;
        return best;
    }

    private static bool DrawnAbove(SceneObject a, SceneObject b)
    {
        // The area's own drawing, else the first drawn below it (a sprite on a child object).
        var ga = a.Get<WorldGraphic>() ?? a.GetInChildren<WorldGraphic>();
        var gb = b.Get<WorldGraphic>() ?? b.GetInChildren<WorldGraphic>();
        if ((ga == null) != (gb == null)) return ga != null;
        if (ga != null && gb != null)
        {
            int c = SortingLayers.IndexOf(ga.SortingLayer).CompareTo(SortingLayers.IndexOf(gb.SortingLayer));
            if (c != 0) return c > 0;
            c = ga.OrderInLayer.CompareTo(gb.OrderInLayer);
            if (c != 0) return c > 0;
        }
        return a.Serial > b.Serial;
    }

    // ------------------------------------------------------------------ helpers

    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);

    internal static Pose PoseOf(SceneObject o) => new(o.Position2, o.Angle);

    internal readonly record struct Pose(Vector2 Position, float Angle);

    private readonly record struct ObjectPair(long A, long B, SceneObject First, SceneObject Second) : IComparable<ObjectPair>
    {
        public static ObjectPair Of(SceneObject x, SceneObject y) =>
            x.Serial < y.Serial ? new ObjectPair(x.Serial, y.Serial, x, y) : new ObjectPair(y.Serial, x.Serial, y, x);

        public bool Equals(ObjectPair other) => A == other.A && B == other.B;
        public override int GetHashCode() => HashCode.Combine(A, B);
        public int CompareTo(ObjectPair other) => A != other.A ? A.CompareTo(other.A) : B.CompareTo(other.B);
    }
}
