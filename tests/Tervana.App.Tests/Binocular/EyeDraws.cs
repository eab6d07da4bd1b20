using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Binocular;

/// <summary>
/// One frame of a running scene drawn headless in binocular mode and, for comparison, with the mode off:
/// which passes drew each element, found by the names of its object and that object's ancestors.
/// </summary>
internal sealed class EyeDraws
{
    private readonly Dictionary<Behaviour, HashSet<Eye>> _passes = new();

    public IReadOnlyCollection<Behaviour> Mono { get; }

    public EyeDraws(AppHarness app)
    {
        var rt = app.Runtime;
        Assert.True(rt.Binocular.Enabled, "binocular mode is off in " + app.ActiveScene);
        var r = new RecordingRenderer();
        rt.Binocular.Enabled = false;
        rt.Render(r);
        Mono = r.Drawn.Select(d => d.Element).ToList();
        rt.Binocular.Enabled = true;
        rt.Render(r);
        foreach (var (pass, element) in r.Drawn)
        {
            if (!_passes.TryGetValue(element, out var set)) _passes[element] = set = new();
            set.Add(pass);
        }
    }

    private static bool Matches(SceneObject o, string name) =>
        o.Name == name || (name.EndsWith('*') && o.Name.StartsWith(name[..^1], StringComparison.Ordinal));

    /// <summary>"Name", "Prefix*", or "Parent/Name" with either part a prefix.</summary>
    internal static bool Under(Behaviour b, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string name = slash < 0 ? path : path[(slash + 1)..];
        for (var o = b.Owner; o != null; o = o.Parent)
            if (Matches(o, name) && (slash < 0 || (o.Parent != null && Matches(o.Parent, path[..slash])))) return true;
        return false;
    }

    /// <summary>Every element under <paramref name="name"/> was drawn in exactly these passes.</summary>
    public void Expect(string name, params Eye[] passes)
    {
        var elements = _passes.Where(kv => Under(kv.Key, name)).ToList();
        Assert.True(elements.Count > 0, $"nothing under \"{name}\" was drawn");
        foreach (var (element, drawn) in elements)
            Assert.True(drawn.SetEquals(passes), $"{element.Owner.Name}/{element.GetType().Name} under \"{name}\" was drawn in {string.Join(",", drawn)}, not {string.Join(",", passes)}");
    }

    /// <summary>Every rule of the game's registered eye map, and of the training kit's, holds in this frame.</summary>
    public void ExpectEyeMapOf(string gameId)
    {
        var game = AppSession.Current.Games.ById(gameId) ?? throw new Xunit.Sdk.XunitException($"No game {gameId} is registered.");
        foreach (var rule in Tervana.App.Scenes.TrainingKit.EyeMap.Concat(game.EyeMap)) Expect(rule.Element, rule.Eyes.ToArray());
    }

    /// <summary>Nothing drawn with the mode off is missing from both passes, and the passes add nothing.</summary>
    public void ExpectSameElementsAsMono() => Assert.True(Mono.ToHashSet().SetEquals(_passes.Keys), "the passes drew other elements than the plain frame");

    /// <summary>Every text and button is drawn for both eyes.</summary>
    public void ExpectUiForBoth(params string[] canvases)
    {
        foreach (var c in canvases) Expect(c, Eye.Amblyopic, Eye.Fellow);
    }
}
