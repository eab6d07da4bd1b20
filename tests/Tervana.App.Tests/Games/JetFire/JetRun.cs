using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>The jet game's play scene on the headless host, with a seeded random, and the pieces tests reach for.</summary>
public sealed class JetRun : IDisposable
{
    public AppHarness App { get; }

    public JetRun(int seed = 1, Action<PreferencesStore>? prefs = null, string scene = "JetFirePlay")
    {
        GameRandom.Seed(seed);
        App = new AppHarness(startScene: scene, prefs: prefs);
    }

    public JetFireGameController Game => JetFireGameController.Instance!;
    public JetFirePlayerController Player => JetFirePlayerController.Instance!;
    public JetFireUIManager Ui => JetFireUIManager.Instance!;
    public double Time => App.Runtime.Time.Time;
    public IEnumerable<string> Sounds => App.Host.RecordedAudio.PlayedNames;

    /// <summary>Keeps the player alive however much it is hit, for tests of timing and scenery.</summary>
    public void Invulnerable() => Player.HP = 1_000_000;

    public void Run(float seconds) => App.Run(seconds);

    /// <summary>Steps frames until the condition holds, failing after this much game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        if (!App.Host.RunUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what} at game time {Time:0.00}.");
    }

    public static int ActiveCount(IEnumerable<SceneObject> pool) => pool.Count(o => o.ActiveSelf);

    /// <summary>A pool member shown and put at a place, as the controller or a weapon would.</summary>
    public static SceneObject ShowAt(SceneObject o, float x, float y)
    {
        o.SetActive(true);
        o.Position = new System.Numerics.Vector3(x, y, 0);
        return o;
    }

    public void Dispose() => App.Dispose();
}
