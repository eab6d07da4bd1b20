/*
 * Keeps the build list of scenes, the state of an asynchronous load, static shortcuts for game
 * code, spawnable templates and the layer table. SceneList.Add gives a scene its position, and the
 * Get methods find it by name or position, or throw. A load is driven from outside: Tick until
 * ReadyToActivate is true, then Complete. SceneManager and Template go through Runtime.Current, so
 * a runtime must exist before they are used, while Layers is static and shared by the whole
 * process.
 */
namespace Tervana.Engine;

/// <summary>A scene of the build list: its name, its path and the builder that lays out its objects.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public string Path { get; }
    public int Index { get; internal set; } = -1;
    public Action<SceneBuildContext> Build { get; }

    public SceneDefinition(string name, string path, Action<SceneBuildContext> build)
    {
        Name = name;
        Path = path;
        Build = build;
    }
}

public sealed class SceneBuildContext
{
    public Runtime Runtime { get; }
    public LoadedScene Scene { get; }
    internal SceneBuildContext(Runtime runtime, LoadedScene scene) { Runtime = runtime; Scene = scene; }
}

public sealed class LoadedScene
{
    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    internal LoadedScene(string name, string path, int index) { Name = name; Path = path; BuildIndex = index; }
    public override string ToString() => Name;
}

/// <summary>The build list: scenes by position and by name.</summary>
public sealed class SceneList
{
    private readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;
    public SceneDefinition this[int index] => _scenes[index];
    public IReadOnlyList<SceneDefinition> All => _scenes;

    public SceneDefinition Add(SceneDefinition scene)
    {
        // Names are compared exactly, case included. The check comes before any change, so a
        // refused scene keeps its old Index.
        if (_scenes.Any(s => s.Name == scene.Name))
            throw new InvalidOperationException($"The build list already has a scene named {scene.Name}.");
        // The count before adding is the new position: 0 for the first scene, 1 for the second.
        // Nothing here removes or reorders scenes, so the number stays valid.
        scene.Index = _scenes.Count;
        _scenes.Add(scene);
        return scene;
    }

    public SceneDefinition Add(string name, Action<SceneBuildContext> build) =>
        Add(new SceneDefinition(name, $"Assets/Scenes/{name}.scene", build));

    public bool Contains(string name) => _scenes.Any(s => s.Name == name);

    public SceneDefinition Get(string name) =>
        _scenes.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"The scene {name} is not in the build list.");

    public SceneDefinition Get(int index) =>
        index >= 0 && index < _scenes.Count ? _scenes[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"No scene at position {index} of the build list.");
}

/// <summary>An asynchronous scene load: the progress rises over a few frames, then the scene replaces the current one.</summary>
public sealed class SceneLoadOperation : IWait
{
    private const int FramesToLoad = 4;
    private int _frames;

    internal SceneDefinition Definition { get; }
    internal bool Additive { get; }
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>While false the load stops at 0.9 and waits, as a loading screen may want.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;

    internal SceneLoadOperation(SceneDefinition definition, bool additive)
    {
        Definition = definition;
        Additive = additive;
    }

    internal void Tick()
    {
        if (_frames < FramesToLoad) _frames++;
        // Four calls give 0.225, 0.45, 0.675 and 0.9; later ones hold 0.9. A call after Complete
        // would pull Progress back from 1, so ticking has to end there.
        Progress = Math.Min(0.9f, 0.9f * _frames / FramesToLoad);
    }

    /// <summary>
    /// Frames keep counting while AllowActivation is false, so switching it on after the fourth
    /// tick makes the load ready at once.
    /// </summary>
    internal bool ReadyToActivate => _frames >= FramesToLoad && AllowActivation;

    /// <summary>
    /// Does not check ReadyToActivate; that is left to the caller. Setting IsDone also turns
    /// KeepWaiting false, which ends the wait.
    /// </summary>
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }
}

/// <summary>Static access to scene loading for game code.</summary>
public static class SceneManager
{
    private static Runtime R => Runtime.Current!;
    public static string ActiveSceneName => R.ActiveScene?.Name ?? "";
    public static int ActiveSceneIndex => R.ActiveScene?.BuildIndex ?? -1;
    public static SceneList BuildList => R.BuildList;
    public static void LoadScene(string name, bool additive = false) => R.LoadScene(name, additive);
    public static void LoadScene(int index, bool additive = false) => R.LoadScene(index, additive);
    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = false) => R.LoadSceneAsync(name, additive);
    public static IEnumerable<T> FindAll<T>() where T : class => R.FindAll<T>();
    public static T? FindFirst<T>() where T : class => R.FindFirst<T>();
    public static SceneObject? FindByName(string name) => R.FindByName(name);
    public static IEnumerable<SceneObject> FindByTag(string tag) => R.FindByTag(tag);
    public static SceneObject Spawn(Func<SceneObject> factory, SceneObject? parent = null) => R.Spawn(factory, parent);
}

/// <summary>A template: a factory that builds a fresh copy of an object tree each time it is spawned.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _factory;
    public string Name { get; }
    public Template(string name, Func<SceneObject> factory) { Name = name; _factory = factory; }

    public SceneObject Spawn(SceneObject? parent = null) => Runtime.Current!.Spawn(_factory, parent);

    public SceneObject Spawn(System.Numerics.Vector3 position, SceneObject? parent = null)
    {
        var o = Runtime.Current!.Spawn(() =>
        {
            var made = _factory();
            // Set before the runtime receives the tree, so whatever Spawn runs on the new object
            // already sees this position.
            made.Position = position;
            return made;
        }, parent);
        // The factory is not told of the parent, so parenting can only follow the first
        // assignment; this one sets the position again with the parent in place.
        if (parent != null) o.Position = position;
        return o;
    }
}

/// <summary>Named object layers, for physics queries and masks.</summary>
public static class Layers
{
    /// <summary>
    /// Get adds to this table at run time, so its readers and writers take the lock. 3, 6 and 7
    /// have no name and are not handed out, as the search starts at 9.
    /// </summary>
    private static readonly Dictionary<string, int> ByName = new()
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
        ["Walkable"] = 8,
    };

    public const int Default = 0;
    public const int UI = 5;

    /// <summary>The layer number of a name; unknown names get the next free number.</summary>
    public static int Get(string name)
    {
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out int n)) return n;
            // The first unknown name gets 9, the next 10, up to 31, the highest bit of an int
            // mask. Numbers thus depend on the order of first requests, and a misspelt name uses
            // one up.
            for (int i = 9; i < 32; i++)
                if (!ByName.ContainsValue(i)) { ByName[name] = i; return i; }
            throw new InvalidOperationException("All 32 layers are in use.");
        }
    }

    public static string NameOf(int layer)
    {
        // With no match the default pair has a null Key, which becomes an empty string.
        lock (ByName) return ByName.FirstOrDefault(kv => kv.Value == layer).Key ?? "";
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        // Default and UI give 1 | 32 = 33. Get registers unknown names, so building a mask can
        // claim a layer.
        foreach (var n in names) mask |= 1 << Get(n);
        return mask;
    }
}
