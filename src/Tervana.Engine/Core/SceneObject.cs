using System.Numerics;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, parent and children, a transform and behaviours.
/// Hooks of its behaviours are driven by the <see cref="Runtime"/>; see Behaviour for their order.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Creation order, used wherever the engine must be deterministic.</summary>
    public long Serial { get; }
    internal Runtime Runtime { get; }
    internal LoadedScene? Scene { get; set; }

    /// <summary>Set for user-interface objects: the rectangle within the parent's rectangle.</summary>
    public UiRect? Rect { get; private set; }

    internal bool RemoveRequested { get; set; }
    public bool IsRemoved { get; internal set; }
    public bool KeptAcrossScenes { get; internal set; }

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        Name = name;
        Serial = Runtime.NextSerial();
        Scene = Runtime.SceneForNewObjects;
        Runtime.Register(this);
        if (parent != null) SetParent(parent, false);
    }

    /// <summary>Makes a user-interface object with a rectangle, optionally under a parent.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Rect = new UiRect(o);
        o.Layer = Layers.UI;
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    public string SceneName => KeptAcrossScenes ? "KeptAcrossScenes" : Scene?.Name ?? "";

    // ---------------------------------------------------------------- hierarchy

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        Vector3 world = Position;
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Scene = parent.Scene;
            KeptAcrossScenes = parent.KeptAcrossScenes;
        }
        if (keepWorldPosition) Position = world;
        Runtime.OnActiveChanged(this, wasActive);
    }

    internal void SetParentRemoved()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Runtime.RootIndex(this);

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part && !c.IsRemoved);
            if (current == null) return null;
        }
        return current;
    }

    public IEnumerable<SceneObject> Descendants(bool includeSelf = false)
    {
        if (includeSelf) yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.Descendants(true)) yield return d;
    }

    // ---------------------------------------------------------------- eye

    /// <summary>The eye this object and its children are drawn for in binocular mode; null takes the parent's.</summary>
    public Eye? Eye { get; set; }

    /// <summary>The eye in effect: this object's own, else the nearest ancestor's, else both.</summary>
    public Eye ViewEye
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (o.Eye is { } e) return e;
            return Rendering.Eye.Both;
        }
    }

    // ---------------------------------------------------------------- activation

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsRemoved) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.OnActiveChanged(this, wasActive);
    }

    /// <summary>Requests removal of this object and its children at the end of the frame.</summary>
    public void Remove() => Runtime.RequestRemove(this);

    /// <summary>Keeps this root object (and its tree) alive when the scene is replaced.</summary>
    public void KeepAcrossScenes()
    {
        if (_parent != null) throw new InvalidOperationException("Only a root object can be kept across scenes.");
        foreach (var o in Descendants(true)) o.KeptAcrossScenes = true;
    }

    /// <summary>The live-object test: false for a missing object or one that has been removed.</summary>
    public static bool IsLive(SceneObject? o) => o != null && !o.IsRemoved && !o.RemoveRequested;

    // ---------------------------------------------------------------- behaviours

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.OwnerOrNull != null) throw new InvalidOperationException("The behaviour already has an owner.");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Runtime.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>
    /// Takes one behaviour off this object at once: its routines stop, its deactivation and removal hooks
    /// run, and the object with its other behaviours stays. A behaviour of another object is refused.
    /// </summary>
    public void RemoveBehaviour(Behaviour behaviour)
    {
        if (behaviour.OwnerOrNull != this) throw new InvalidOperationException("The behaviour is not on this object.");
        if (behaviour.Removed) return;
        Runtime.RemoveBehaviourNow(behaviour);
        _behaviours.Remove(behaviour);
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Descendants(true))
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    public IEnumerable<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Descendants(true))
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var b in o._behaviours)
                if (b is T t) yield return t;
        }
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation about the view axis, in degrees (counter-clockwise), local.</summary>
    public float LocalAngle
    {
        get => AngleOf(_localRotation);
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    private static float AngleOf(Quaternion q)
    {
        // Angle about Z of a rotation that is (close to) a pure Z rotation.
        float a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _localRotation * _parent.Rotation;
        set => _localRotation = _parent == null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    /// <summary>World scale, ignoring rotation's effect on it (the 2D games only rotate about Z).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector2 Position2 { get => new(Position.X, Position.Y); set => Position = new Vector3(value, Position.Z); }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>A point given in this object's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>The object's right axis in world space (its own x axis).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, WorldMatrix));
    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, WorldMatrix));

    public override string ToString() => $"{Name}#{Serial}";
}
