using System.Collections.Concurrent;
using System.Numerics;
using Tervana.App;
using Tervana.Backend;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Harness;

/// <summary>
/// The app on the headless host, as a fresh process would start it, optionally with the real backend on
/// loopback. Records every warning tip the overlay shows.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public string Dir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public RunningBackend? Backend { get; }
    public List<string> Warnings { get; } = new();
    public ConcurrentDictionary<string, string> LastCode { get; } = new();

    private string? _shownTip;

    /// <param name="startScene">null starts at position 0 as the app does; a name starts there with the overlay.</param>
    /// <param name="prefs">values stored on the "device" before the app starts.</param>
    /// <param name="backendStart">the backend's address as the app gets it while an embedded backend starts.</param>
    public AppHarness(string? startScene = null, bool withBackend = false, Action<PreferencesStore>? prefs = null,
        string? backendUrl = null, BackendOptions? backendOptions = null, string contactPhone = "", Task<string>? backendStart = null,
        string? dir = null)
    {
        // A given folder is a restart on the same device: its files are kept when this harness goes.
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "tervana-app-" + Guid.NewGuid().ToString("N"));
        _keepDir = dir != null;
        Directory.CreateDirectory(Dir);
        if (prefs != null)
        {
            var store = new PreferencesStore(Path.Combine(Dir, "prefs.json"));
            prefs(store);
            store.Save();
        }
        string url = backendUrl ?? "http://127.0.0.1:9";
        if (withBackend)
        {
            var options = backendOptions ?? new BackendOptions();
            if (backendOptions == null) options.Pbkdf2Iterations = 1000;
            Backend = LocalBackend.StartAsync(Path.Combine(Dir, "backend"), options).GetAwaiter().GetResult();
            Backend.CodeSent += (phone, code) => LastCode[phone] = code;
            url = Backend.BaseUrl;
        }
        Host = new HeadlessHost(Dir, version: AppBoot.Version);
        Host.FrameDone += WatchWarnings;
        AppBoot.Configure(Runtime, new AppSettings { Scene = startScene, DataDir = Dir, ContactPhone = contactPhone }, backendStart ?? Task.FromResult(url));
        Host.Step();
    }

    private void WatchWarnings()
    {
        var overlay = GlobalCanvas.Instance;
        if (!overlay.IsLive() || overlay!.WarningTip == null) return;
        string? now = overlay.WarningTip.ActiveInHierarchy ? overlay.TextWarning?.Text : null;
        if (now != null && now != _shownTip) Warnings.Add(now);
        _shownTip = now;
    }

    public string ActiveScene => SceneManager.ActiveSceneName;

    /// <summary>Steps frames, giving real time to the network between them, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds = 10f)
    {
        var end = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void RunUntilOrFail(Func<bool> condition, string what, float maxRealSeconds = 10f)
    {
        if (!RunUntil(condition, maxRealSeconds))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. Scene: {ActiveScene}; warnings: {string.Join(" | ", Warnings)}");
    }

    /// <summary>Answers the open parent gate as a grown-up would: the product on its keys, then OK.</summary>
    public void PassParentGate()
    {
        var gate = ParentGate.Current ?? throw new Xunit.Sdk.XunitException("No parent gate is open.");
        foreach (char c in (gate.A * gate.B).ToString(System.Globalization.CultureInfo.InvariantCulture)) Tap("GateKey" + c);
        Tap("GateOk");
    }

    /// <summary>Runs game time until the warning tip shown now has gone (a tip stays at most four seconds).</summary>
    public void PassTip()
    {
        var tip = GlobalCanvas.Instance?.WarningTip;
        for (int i = 0; i < 50 && tip is { ActiveInHierarchy: true }; i++) Host.Run(0.1f);
    }

    /// <summary>Runs frames for this much game time at the fixed step.</summary>
    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>The live, shown object of this name (the last made, if several).</summary>
    public SceneObject Find(string name) =>
        Runtime.Objects.LastOrDefault(o => o.Name == name && o.IsLive() && o.ActiveInHierarchy)
        ?? throw new Xunit.Sdk.XunitException($"No shown object named \"{name}\" in {ActiveScene}.");

    public SceneObject? TryFind(string name) =>
        Runtime.Objects.LastOrDefault(o => o.Name == name && o.IsLive() && o.ActiveInHierarchy);

    public bool IsShown(string name) => TryFind(name) != null;

    public void Tap(string name) => Host.Tap(Find(name));

    /// <summary>Scrolls a list to its end, as a person does before tapping what lies below the rows in view.</summary>
    public void ScrollToEnd(string scrollView)
    {
        Find(scrollView).Get<UiScrollView>()!.VerticalNormalizedPosition = 0;
        Host.Step();
    }
    public void Tap(SceneObject o) => Host.Tap(o);

    /// <summary>Taps a game button of the training tab, reading past the photosensitivity notice when it is shown.</summary>
    public void StartGame(string button)
    {
        Tap(button);
        if (IsShown("PanelPhotoNotice")) Tap("ButtonNoticeAgree");
    }

    /// <summary>Focuses a field by tapping it, clears it and types the text.</summary>
    public void Type(string fieldName, string text)
    {
        var field = Find(fieldName).Get<UiInputField>() ?? throw new Xunit.Sdk.XunitException($"{fieldName} is not an input field.");
        Host.Tap(field.Owner);
        field.Text = "";
        Host.TypeText(text);
    }

    public void Back() => Host.PressKey(Engine.Input.Key.Escape);

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Backend?.StopAsync().GetAwaiter().GetResult();
            if (!_keepDir)
                try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    private readonly bool _keepDir;
}
