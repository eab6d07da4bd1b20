using System.Reflection;

namespace Tervana.App.Scenes;

/// <summary>Marks a static method <c>void Build(SceneBuildContext)</c> as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// The build list. The start scene stands at position 0; the rest follow in <see cref="Order"/>. A scene
/// whose builder is not written yet is a plain titled screen.
/// </summary>
public static class AppScenes
{
    public static readonly string[] Order =
    {
        StartScene.Name, "LoginRegist", "HomePage",
        "JetFire", "JetFirePlay", "BottleTap", "BottleTapOver", "WaterSortPuzzle", "WaterSortPuzzleGame",
    };

    private static readonly Dictionary<string, string> PlaceholderTitles = new()
    {
        ["LoginRegist"] = "登录",
        ["HomePage"] = "首页",
    };

    public static Dictionary<string, Action<SceneBuildContext>> Builders()
    {
        var found = new Dictionary<string, Action<SceneBuildContext>>();
        foreach (var type in typeof(AppScenes).Assembly.GetTypes())
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            var attr = m.GetCustomAttribute<SceneBuilderAttribute>();
            if (attr == null) continue;
            if (found.ContainsKey(attr.Name)) throw new InvalidOperationException($"Two builders for the scene {attr.Name}.");
            found[attr.Name] = m.CreateDelegate<Action<SceneBuildContext>>();
        }
        return found;
    }

    public static void Register(SceneList list)
    {
        var builders = Builders();
        foreach (var name in Order)
        {
            if (builders.TryGetValue(name, out var build)) list.Add(name, build);
            else if (GameScenes.StandIns.TryGetValue(name, out var standIn)) list.Add(name, standIn);
            else if (PlaceholderTitles.TryGetValue(name, out var title)) list.Add(name, PlaceholderScene.Titled(name, title));
        }
        foreach (var (name, build) in builders.Where(b => !Order.Contains(b.Key)).OrderBy(b => b.Key, StringComparer.Ordinal))
            list.Add(name, build);
    }
}
