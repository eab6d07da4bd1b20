using System.Collections.Concurrent;
using Tervana.App.Scenes;

namespace Tervana.App;

/// <summary>Sets a runtime up as the app: build list, settings, and the first scene.</summary>
public static class AppBoot
{
    public const string Version = "1.0";

    private static readonly ConcurrentQueue<string> PendingConsoleLines = new();

    public static void Configure(Runtime rt, AppSettings settings, string backendUrl)
    {
        AppScenes.Register(rt.BuildList);
        GameConst.HomeWeiXinPhone = settings.ContactPhone;
        HttpsConfig.FormUrl = backendUrl;
        var relay = new SceneObject("LocalRelay");
        relay.Add(new MainThreadRelay());
        relay.KeepAcrossScenes();
        if (settings.Scene != null)
        {
            if (!rt.BuildList.Contains(settings.Scene)) throw new ArgumentException($"There is no scene named \"{settings.Scene}\".");
            // Started past the start scene: the overlay it carries is made here instead.
            rt.BeginBuild();
            try { OverlayScene.Build(); }
            finally { rt.EndBuild(); }
            rt.LoadScene(settings.Scene);
        }
        else
        {
            rt.LoadScene(0);
        }
    }

    /// <summary>A line for the on-screen console from any thread (the embedded backend's code sender).</summary>
    public static void PostConsoleLine(string line) => PendingConsoleLines.Enqueue(line);

    /// <summary>Logs lines posted from other threads on the frame loop, where the console listens.</summary>
    private sealed class MainThreadRelay : Behaviour
    {
        protected internal override void OnFrame()
        {
            while (PendingConsoleLines.TryDequeue(out var line)) GameLog.Info(line);
        }
    }
}
