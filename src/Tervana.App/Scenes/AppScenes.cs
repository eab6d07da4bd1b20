using System.Reflection;

namespace Tervana.App.Scenes;

/// <summary>Marks a static method <c>void Build(SceneBuildContext)</c> of a top-level static class as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Marks a static method <c>IEnumerable&lt;KeyValuePair&lt;string, Action&lt;SceneBuildContext&gt;&gt;&gt; Builders()</c> that names
/// a family of scenes laid out from data (numbered levels), one builder each.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuildersAttribute : Attribute
{
}

/// <summary>
/// The build list. The start scene stands at position 0; the rest follow in <see cref="Order"/>, then any other
/// scene that has a builder, by name.
/// </summary>
public static class AppScenes
{
    // The bottle tap levels stand at the positions of their numbers: its continue button loads by position.
    public static readonly string[] Order = new[] { StartScene.Name }.Concat(Games.BottleTap.BTLevels.SceneNames).Concat(new[]
    {
        "LoginRegist", "HomePage",
        "JetFire", "JetFirePlay", "BottleTap", "BottleTapOver", "WaterSortPuzzle", "WaterSortPuzzleGame",
    }).ToArray();

    public static Dictionary<string, Action<SceneBuildContext>> Builders()
    {
        var found = new Dictionary<string, Action<SceneBuildContext>>();
        // Builders are static methods of static classes: the scan skips every other type (closures, the
        // compiler's state machines, behaviours), and asks whether an attribute is there before making one.
        foreach (var type in typeof(AppScenes).Assembly.GetTypes())
        {
            if (!type.IsAbstract || !type.IsSealed || type.IsNested) continue;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(SceneBuilderAttribute), false) && !m.IsDefined(typeof(SceneBuildersAttribute), false)) continue;
                if (m.GetCustomAttribute<SceneBuildersAttribute>() != null)
                {
                    var family = (IEnumerable<KeyValuePair<string, Action<SceneBuildContext>>>)m.Invoke(null, null)!;
                    foreach (var (name, build) in family) Add(found, name, build);
                }
                var attr = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (attr == null) continue;
                Add(found, attr.Name, m.CreateDelegate<Action<SceneBuildContext>>());
            }
        }
        return found;

        static void Add(Dictionary<string, Action<SceneBuildContext>> found, string name, Action<SceneBuildContext> build)
        {
            if (found.ContainsKey(name)) throw new InvalidOperationException($"Two builders for the scene {name}.");
            found[name] = build;
        }
    }

    // One scan per process: the builders are the assembly's, whichever runtime asks.
    private static readonly Lazy<Dictionary<string, Action<SceneBuildContext>>> Scan = new(Builders);

    /// <summary>
    /// Starts the scan for builders on the thread pool, for a process that opens a window meanwhile: the
    /// reflection then costs the first frame nothing. <see cref="Register"/> takes its result.
    /// </summary>
    public static void ScanSoon() => _ = Task.Run(() => Scan.Value);

    public static void Register(SceneList list)
    {
        // A copy, since runtimes add their own scenes; a scan still running is waited for.
        var builders = new Dictionary<string, Action<SceneBuildContext>>(Scan.Value);
        foreach (var name in Order)
        {
            // Positions are part of the list's meaning (loads by index), so a missing builder is a fault, not a gap.
            if (!builders.Remove(name, out var build)) throw new InvalidOperationException($"No builder for the scene {name}.");
            list.Add(name, build);
        }
        var rest = new List<string>(builders.Keys);
        rest.Sort(StringComparer.Ordinal);
        foreach (var name in rest) list.Add(name, builders[name]);
    }
}
