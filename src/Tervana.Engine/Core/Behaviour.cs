using System.Collections;

namespace Tervana.Engine;

/// <summary>
/// Logic attached to a scene object. Hook order, as the runtime calls them:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (for a scene being
/// loaded or a template being spawned: after the whole tree is built, so fields set by the builder are there).</item>
/// <item><see cref="OnActivate"/> right after creation and each time the object becomes active again.</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame in which the behaviour is active.</item>
/// <item><see cref="OnFrame"/> every frame while active (after physics and input of that frame).</item>
/// <item><see cref="OnDeactivate"/> when the object leaves the active hierarchy (routines stop first).</item>
/// <item><see cref="OnRemove"/> once, when the object is removed at the end of a frame or with its scene.</item>
/// </list>
/// <see cref="OnContact"/> and <see cref="OnTap"/> arrive from physics and input during the frame.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;
    internal readonly List<Routine> Routines = new();

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The behaviour is not attached.");
    internal SceneObject? OwnerOrNull => _owner;
    internal long Serial { get; private set; }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Removed { get; set; }
    internal bool ActiveFlag { get; set; }

    /// <summary>True while the owner is active in the hierarchy and has been created.</summary>
    public bool IsActive => ActiveFlag;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Serial = owner.Runtime.NextSerial();
    }

    public string Name => Owner.Name;

    // hooks
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnRemove() { }

    /// <summary>A trigger area or body of another object started touching this object's.</summary>
    protected internal virtual void OnContact(SceneObject other) { }

    /// <summary>The pointer went down on this object's body, and no user interface was in front of it.</summary>
    protected internal virtual void OnTap() { }

    // routines

    /// <summary>Starts a routine owned by this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!ActiveFlag)
        {
            GameLog.Warning($"A routine cannot start on the inactive object {Owner.Name}.");
            r.Finish();
            return r;
        }
        Routines.Add(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Finish();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Finish();
        Routines.Clear();
    }

    /// <summary>The live-object test for behaviours: attached to an object that has not been removed.</summary>
    public static bool IsLive(Behaviour? b) => b != null && !b.Removed && b._owner != null && SceneObject.IsLive(b._owner);

    protected static Runtime Game => Runtime.Current!;
}

public static class LiveExtensions
{
    /// <summary>The live-object test, usable on a missing reference.</summary>
    public static bool IsLive(this Behaviour? b) => Behaviour.IsLive(b);
    public static bool IsLive(this SceneObject? o) => SceneObject.IsLive(o);
}
