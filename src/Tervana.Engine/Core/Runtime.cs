using Tervana.Engine.Hosting;
using Tervana.Engine.Input;
using Tervana.Engine.Rendering;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.Engine;

/// <summary>Where a runtime keeps its files.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The app's private data folder (log file, local backend data).</summary>
    public required string DataDir { get; init; }
    /// <summary>The preferences file; by default "prefs.json" in the data folder.</summary>
    public string? PreferencesPath { get; init; }
    public string Version { get; init; } = "1.0";
    public bool LogToStandardError { get; init; } = true;
}

/// <summary>Physics installs itself here; the frame loop steps it in fixed steps of scaled time.</summary>
public interface IPhysicsSystem
{
    /// <summary>One fixed step, followed by the contact callbacks of that step.</summary>
    void Advance(float dt);
    /// <summary>The object whose body is under this world point (the topmost, if several), for taps.</summary>
    SceneObject? PickAt(System.Numerics.Vector2 worldPoint);
}

/// <summary>
/// Owns every object, the clock, the scenes, input, preferences and the log, and runs the frame loop.
/// One frame, in order:
/// 1. clock (real dt clamped to 0.1 s, scaled by the time scale);
/// 2. a scene change requested during the previous frame (old objects deactivated and removed, kept ones stay;
///    every object of the new scene is created before any gets its first frame);
/// 3. first-frame hooks, in creation order;
/// 4. physics in fixed 0.02 s steps of scaled time, with contact callbacks;
/// 5. input: user-interface presses, clicks, focus and typing, then taps on world objects;
/// 6. per-frame hooks, in creation order;
/// 7. routines resume;
/// 8. (host) drawing: canvases behind the world, world cameras, canvases over the world;
/// 9. end of frame: removals, then the preferences file if anything changed.
/// </summary>
public sealed class Runtime : IDisposable
{
    // One per flow of control rather than per process: tests run many apps side by side, each on its own flow.
    private static readonly AsyncLocal<Runtime?> s_current = new();

    /// <summary>The runtime this flow of control made or last ran a frame of.</summary>
    public static Runtime? Current => s_current.Value;

    private readonly Dictionary<Type, object> _extensions = new();
    private bool _disposed;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<SceneObject> _removeQueue = new();
    private readonly List<Behaviour> _pendingCreate = new();
    private int _buildDepth;
    private long _serial;
    private double _physicsAccumulator;
    private PendingLoad? _pendingLoad;
    private SceneLoadOperation? _asyncLoad;

    public GameClock Time { get; } = new();
    public LogService Log { get; }
    public PreferencesStore Prefs { get; }
    public InputState Input { get; } = new();
    public IPlatform Platform { get; }
    public RuntimeOptions Options { get; }
    public SceneList BuildList { get; } = new();
    public UiSystem Ui { get; }
    public IPhysicsSystem? Physics { get; set; }
    public AppServices App { get; }
    /// <summary>Binocular mode: off by default; an eye-aware renderer then draws one view per eye.</summary>
    public BinocularView Binocular { get; } = new();

    internal LoadedScene? SceneForNewObjects { get; private set; }
    private readonly List<LoadedScene> _loadedScenes = new();
    public LoadedScene? ActiveScene { get; private set; }
    public IReadOnlyList<LoadedScene> LoadedScenes => _loadedScenes;

    public Runtime(IPlatform platform, RuntimeOptions options)
    {
        s_current.Value?.Dispose();
        Platform = platform;
        Options = options;
        AppServices.CreatePrivateDirectory(options.DataDir);
        Log = new LogService(Path.Combine(options.DataDir, "logs", "tervana.log")) { WriteToStandardError = options.LogToStandardError };
        s_current.Value = this;
        Prefs = new PreferencesStore(options.PreferencesPath ?? Path.Combine(options.DataDir, "prefs.json"), Log);
        Ui = new UiSystem(this);
        App = new AppServices(this);
        var boot = new LoadedScene("", "", -1);
        _loadedScenes.Add(boot);
        ActiveScene = boot;
        SceneForNewObjects = boot;
    }

    internal long NextSerial() => ++_serial;

    /// <summary>Makes this the runtime of the calling flow, for work done outside its frames (a host's set-up, a test).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>The frame drawer's lists, kept between frames.</summary>
    internal Rendering.FrameRenderer.Scratch DrawLists { get; } = new();

    /// <summary>
    /// The object of type <typeparamref name="T"/> that lives as long as this runtime (the app keeps its session
    /// here), made by <paramref name="make"/> on first use.
    /// </summary>
    public T Extension<T>(Func<T> make) where T : class
    {
        lock (_extensions)
        {
            if (_extensions.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = make();
            _extensions[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Ended requests wait here for this runtime's frame loop.</summary>
    internal Net.CompletionPump Pump { get; } = new();

    /// <summary>Whether the missing audio device has been reported for this runtime.</summary>
    internal bool AudioOffReported { get; set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    internal void Register(SceneObject o) => _objects.Add(o);

    internal int RootIndex(SceneObject o)
    {
        int i = 0;
        foreach (var x in _objects)
        {
            if (x.Parent != null) continue;
            if (x == o) return i;
            i++;
        }
        return -1;
    }

    // ------------------------------------------------------------------ creation and activation

    /// <summary>Hooks of objects made inside a build wait until the whole build is done.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        _buildDepth = 0;
        var pending = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var b in pending) Activate(b);
    }

    /// <summary>Makes an object tree with a factory; creation hooks run after the factory returns.</summary>
    public SceneObject Spawn(Func<SceneObject> factory, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject o;
        try
        {
            o = factory();
            if (parent != null) o.SetParent(parent, false);
        }
        finally
        {
            EndBuild();
        }
        return o;
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        _behaviours.Add(b);
        if (!b.Owner.ActiveInHierarchy) return;
        if (_buildDepth > 0) _pendingCreate.Add(b);
        else Activate(b);
    }

    private void Activate(Behaviour b)
    {
        if (b.Removed || b.ActiveFlag || !b.Owner.ActiveInHierarchy) return;
        if (!b.Created)
        {
            b.Created = true;
            Guard(b, b.OnCreate);
            if (b.Removed || !b.Owner.ActiveInHierarchy) return;
        }
        b.ActiveFlag = true;
        Guard(b, b.OnActivate);
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.ActiveFlag) return;
        b.ActiveFlag = false;
        b.StopAllRoutines();
        Guard(b, b.OnDeactivate);
    }

    internal void OnActiveChanged(SceneObject root, bool wasActive)
    {
        bool now = root.ActiveInHierarchy;
        if (now == wasActive) return;
        foreach (var o in root.Descendants(true))
        {
            foreach (var b in o.Behaviours.ToArray())
            {
                if (now)
                {
                    if (!o.ActiveInHierarchy) continue;
                    if (_buildDepth > 0) { if (!_pendingCreate.Contains(b)) _pendingCreate.Add(b); }
                    else Activate(b);
                }
                else Deactivate(b);
            }
        }
    }

    internal void RequestRemove(SceneObject o)
    {
        if (o.IsRemoved || o.RemoveRequested) return;
        foreach (var d in o.Descendants(true))
        {
            d.RemoveRequested = true;
            // A routine never runs on an object that is on its way out.
            foreach (var b in d.Behaviours) b.StopAllRoutines();
        }
        _removeQueue.Add(o);
    }

    private void RemoveNow(SceneObject root)
    {
        if (root.IsRemoved) return;
        var all = root.Descendants(true).ToList();
        foreach (var o in all)
            foreach (var b in o.Behaviours) Deactivate(b);
        foreach (var o in all)
            foreach (var b in o.Behaviours)
            {
                if (b.Removed) continue;
                b.Removed = true;
                if (b.Created) Guard(b, b.OnRemove);
            }
        foreach (var o in all) o.IsRemoved = true;
        root.SetParentRemoved();
    }

    private bool _behaviourRemoved;

    internal void RemoveBehaviourNow(Behaviour b)
    {
        Deactivate(b);
        b.StopAllRoutines();
        b.Removed = true;
        if (b.Created) Guard(b, b.OnRemove);
        _behaviourRemoved = true;
    }

    private static void Guard(Behaviour b, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            GameLog.Exception(e);
        }
    }

    private void PurgeRemoved()
    {
        _objects.RemoveAll(o => o.IsRemoved);
        _behaviours.RemoveAll(b => b.Removed);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Active behaviours of a type in all loaded scenes, in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var b in _behaviours.ToArray())
            if (b is T t && !b.Removed && b.OwnerOrNull is { } o && !o.RemoveRequested && o.ActiveInHierarchy)
                yield return t;
    }

    /// <summary>Fills <paramref name="into"/> with the live behaviours of a kind, without a snapshot:
    /// for readers such as the renderer that change nothing while they look.</summary>
    internal void CollectLive<T>(List<T> into) where T : Behaviour
    {
        into.Clear();
        foreach (var b in _behaviours)
            if (b is T t && !b.Removed && b.ActiveFlag && b.OwnerOrNull is { } o && !o.RemoveRequested && o.ActiveInHierarchy)
                into.Add(t);
    }

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    public SceneObject? FindByName(string name) =>
        _objects.FirstOrDefault(o => o.Name == name && !o.IsRemoved && !o.RemoveRequested && o.ActiveInHierarchy);

    public IEnumerable<SceneObject> FindByTag(string tag) =>
        _objects.Where(o => o.Tag == tag && !o.IsRemoved && !o.RemoveRequested && o.ActiveInHierarchy).ToList();

    // ------------------------------------------------------------------ scenes

    private sealed record PendingLoad(SceneDefinition Definition, bool Additive);

    public void LoadScene(string name, bool additive = false) => _pendingLoad = new PendingLoad(BuildList.Get(name), additive);

    public void LoadScene(int index, bool additive = false) => _pendingLoad = new PendingLoad(BuildList.Get(index), additive);

    /// <summary>Loads over several frames; <see cref="SceneLoadOperation.Progress"/> rises to 1.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, bool additive = false)
    {
        var op = new SceneLoadOperation(BuildList.Get(name), additive);
        _asyncLoad = op;
        return op;
    }

    private void ApplySceneChange()
    {
        if (_asyncLoad != null)
        {
            var op = _asyncLoad;
            op.Tick();
            if (op.ReadyToActivate)
            {
                _asyncLoad = null;
                _pendingLoad = new PendingLoad(op.Definition, op.Additive);
                op.Complete();
            }
        }
        if (_pendingLoad == null) return;
        var load = _pendingLoad;
        _pendingLoad = null;
        if (!load.Additive)
        {
            foreach (var o in _objects.ToArray())
                if (o.Parent == null && !o.KeptAcrossScenes && !o.IsRemoved) RemoveNow(o);
            _loadedScenes.Clear();
            Ui.OnSceneChanged();
        }
        var scene = new LoadedScene(load.Definition.Name, load.Definition.Path, load.Definition.Index);
        _loadedScenes.Add(scene);
        if (!load.Additive) ActiveScene = scene;
        var previous = SceneForNewObjects;
        SceneForNewObjects = scene;
        BeginBuild();
        try
        {
            load.Definition.Build(new SceneBuildContext(this, scene));
        }
        catch (Exception e)
        {
            GameLog.Exception(e);
        }
        finally
        {
            EndBuild();
            SceneForNewObjects = load.Additive ? previous : scene;
        }
        PurgeRemoved();
    }

    // ------------------------------------------------------------------ the frame

    private readonly List<InputEvent> _injected = new();

    /// <summary>Adds input to the next frame, after the host's own (scripted runs and demos).</summary>
    public void Inject(InputEvent e) => _injected.Add(e);

    /// <summary>Runs one frame (steps 1 to 7 and 9). The host draws afterwards with <see cref="Render"/>.</summary>
    public void Frame(float realDeltaTime, IReadOnlyList<InputEvent>? events = null)
    {
        s_current.Value = this;
        Time.Advance(realDeltaTime);
        if (_injected.Count > 0)
        {
            var all = new List<InputEvent>(events ?? Array.Empty<InputEvent>());
            all.AddRange(_injected);
            _injected.Clear();
            events = all;
        }
        Input.BeginFrame(events ?? Array.Empty<InputEvent>());

        ApplySceneChange();

        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.ActiveFlag && !b.Started && !b.Removed)
            {
                b.Started = true;
                Guard(b, b.OnFirstFrame);
            }
        }

        if (Physics != null && Time.DeltaTime > 0)
        {
            _physicsAccumulator += Time.DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= GameClock.FixedStep - 1e-7 && steps < 8)
            {
                _physicsAccumulator -= GameClock.FixedStep;
                steps++;
                try
                {
                    Physics.Advance(GameClock.FixedStep);
                }
                catch (Exception e)
                {
                    GameLog.Exception(e);
                }
            }
            if (steps == 8) _physicsAccumulator = 0;
        }

        Ui.ProcessInput(Input);

        count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.ActiveFlag || !b.Started || b.Removed) continue;
            // Inline rather than Guard: a delegate per behaviour per frame is the frame's main garbage.
            try
            {
                b.OnFrame();
            }
            catch (Exception e)
            {
                GameLog.Exception(e);
            }
        }

        count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.ActiveFlag || b.Routines.Count == 0) continue;
            foreach (var r in b.Routines.ToArray())
            {
                r.Resume();
                if (!r.IsRunning) b.Routines.Remove(r);
            }
        }

        EndFrame();
    }

    private void EndFrame()
    {
        if (_removeQueue.Count > 0)
        {
            var queue = _removeQueue.ToArray();
            _removeQueue.Clear();
            foreach (var o in queue) RemoveNow(o);
            PurgeRemoved();
        }
        else if (_behaviourRemoved) PurgeRemoved();
        _behaviourRemoved = false;
        Prefs.FlushIfChanged();
    }

    /// <summary>Draws the current state (step 8).</summary>
    public void Render(IRenderer renderer)
    {
        s_current.Value = this;
        if (!Binocular.Enabled || renderer is not IEyeRenderer eyes)
        {
            FrameRenderer.Draw(this, renderer, Eye.Both);
            return;
        }
        if (eyes.BeginEyeSample(Binocular))
        {
            FrameRenderer.Draw(this, renderer, Eye.Both, eyes);
            eyes.EndEyeSample();
        }
        eyes.BeginBinocular(Binocular);
        FrameRenderer.Draw(this, renderer, Eye.Both, eyes);
        eyes.EndBinocular();
        FrameRenderer.DrawOverEyes(this, renderer);
    }

    /// <summary>Removes every object and closes files; the runtime is unusable afterwards.</summary>
    /// <summary>Raised first when the runtime closes (the app quits), while scenes and services still work.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The closing hooks and removal hooks read the current runtime: this one, whichever flow disposes it.
        var previous = s_current.Value;
        s_current.Value = this;
        try
        {
            try { Disposing?.Invoke(); }
            catch (Exception e) { GameLog.Exception(e); }
            foreach (var o in _objects.ToArray())
                if (o.Parent == null && !o.IsRemoved) RemoveNow(o);
            PurgeRemoved();
            Prefs.FlushIfChanged();
            Log.Dispose();
        }
        finally
        {
            s_current.Value = previous == this ? null : previous;
        }
    }

    internal IReadOnlyList<Behaviour> AllBehaviours => _behaviours;
}
