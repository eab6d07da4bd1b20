using Tervana.App.Scenes;

namespace Tervana.App;

/// <summary>Sets a runtime up as the app: build list, settings, and the first scene.</summary>
public static class AppBoot
{
    /// <summary>The version the build was stamped with (a release tag, or the base version and the commit).</summary>
    public static readonly string Version = ReadVersion();

    private static string ReadVersion()
    {
        var attr = typeof(AppBoot).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault();
        return string.IsNullOrWhiteSpace(attr?.InformationalVersion) ? "1.0" : attr.InformationalVersion;
    }

    /// <summary>The developer switch: log records with their traces appear on the on-screen console.</summary>
    public static bool Debug { get => AppSession.Current.Debug; set => AppSession.Current.Debug = value; }

    private static Task<string>? _backendUrl { get => AppSession.Current.PendingBackendUrl; set => AppSession.Current.PendingBackendUrl = value; }

    public static void Configure(Runtime rt, AppSettings settings, string backendUrl) =>
        Configure(rt, settings, Task.FromResult(backendUrl));

    /// <param name="backendUrl">the backend's address, known once the embedded backend has started.</param>
    public static void Configure(Runtime rt, AppSettings settings, Task<string> backendUrl)
    {
        Debug = settings.Debug;
        AppScenes.Register(rt.BuildList);
        // Games registered before the boot bring their scenes; the built-in ones are made later, when first asked.
        AppSession.Current.GamesIfMade?.AddScenesTo(rt.BuildList);
        GameConst.HomeWeiXinPhone = settings.ContactPhone;
        GameConst.ServiceName = ServiceName(settings.BackendUrl);
        BinocularSettings.CommandLine = settings.Binocular;
        AgeGroups.CommandLine = settings.AgeGroup;
        if (settings.Today is { } day)
        {
            // The calendar moves to that day; the time of day runs on, so the logbook's rows stay in order.
            var clock = TrainingRecord.Now;
            var shift = day.ToDateTime(TimeOnly.MinValue) - clock().Date;
            TrainingRecord.Now = () => clock() + shift;
        }
        _backendUrl = backendUrl;
        // A scene started directly may send a request in its first frame: it waits for the address here.
        if (settings.Scene != null) ((IAsyncResult)backendUrl).AsyncWaitHandle.WaitOne();
        BackendReady();
        var relay = new SceneObject("LocalRelay");
        relay.Add(new MainThreadRelay());
        if (settings.Script.Count > 0) relay.Add(new ScriptRunner(settings.Script));
        relay.KeepAcrossScenes();
        // Closing the app ends the visit cleanly, so its last seconds are kept.
        rt.Disposing += TrainingRecord.Shutdown;
        if (rt.Prefs.SetAside is { } prefsAside)
            PostNotice(RecordRestore.PrefsTitle, RecordRestore.PrefsText(prefsAside.Name, prefsAside.Reason == Tervana.Engine.Storage.PreferencesStore.SetAsideReason.TooLarge));
        if (settings.SeedRecordDays is int days) RecordSeed.Seed(days);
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

    /// <summary>What the user centre says the app runs on: "本机模式", or the service's host name.</summary>
    public static string ServiceName(string? backendUrl) =>
        backendUrl != null && Uri.TryCreate(backendUrl, UriKind.Absolute, out var uri) ? "服务：" + uri.Host : LocalMode;

    public const string LocalMode = "本机模式";

    /// <summary>
    /// True once requests have the backend's address. The splash waits for it before it routes, since the
    /// embedded backend starts beside the window. A backend that failed to start leaves an address nothing
    /// answers on, so requests fail as with any unreachable backend.
    /// </summary>
    public static bool BackendReady()
    {
        if (_backendUrl == null) return true;
        if (!_backendUrl.IsCompleted) return false;
        if (_backendUrl.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // completed: checked above, so nothing waits
            HttpsConfig.FormUrl = _backendUrl.Result;
#pragma warning restore RS0030
        }
        else
        {
            HttpsConfig.FormUrl = UnreachableUrl;
            GameLog.Error("The local backend could not start: " + _backendUrl.Exception?.GetBaseException().Message);
        }
        _backendUrl = null;
        return true;
    }

    // The discard port on loopback: nothing of ours listens there.
    private const string UnreachableUrl = "http://127.0.0.1:9";

    /// <summary>A line for the on-screen console from any thread (the embedded backend's code sender).</summary>
    public static void PostConsoleLine(string line) => AppSession.Current.PostConsoleLine(line);

    /// <summary>A notice for the overlay's dialog, shown as soon as the overlay is there (start-up problems).</summary>
    public static void PostNotice(string title, string text) => AppSession.Current.PostNotice(title, text);

    /// <summary>
    /// A code the embedded backend issued, from any thread: shown until it is used or its
    /// <paramref name="lifetime"/> is over. The code itself stays out of the log.
    /// </summary>
    public static void PostLocalCode(string phone, string code, TimeSpan lifetime) =>
        AppSession.Current.PostLocalCode(phone, code, lifetime);

    /// <summary>The line that tells a parent in local mode which code was sent.</summary>
    public static string LocalCodeLine(string phone, string code) => $"本地模式：验证码 {code} 已发送至 {phone}";

    /// <summary>Logs lines posted from other threads on the frame loop and shows them on the on-screen console.</summary>
    private sealed class MainThreadRelay : Behaviour
    {
        protected override void OnFrame()
        {
            var session = AppSession.Current;
            while (session.ConsoleLines.TryDequeue(out var line))
            {
                GameLog.Info(line);
                foreach (var console in Runtime.Current!.FindAll<ConsoleToScreen>()) console.Show(line);
            }
            while (session.LocalCodes.TryDequeue(out var note))
            {
                GameLog.Info("A local sign-in code was sent.");
                foreach (var banner in Runtime.Current!.FindAll<LocalCodeBanner>()) banner.Show(note.Line, note.Lifetime);
            }
            var overlay = MonoSingleton<GlobalCanvas>.Instance;
            if (overlay.IsLive() && !overlay!.NoticeOpen && session.Notices.TryDequeue(out var notice))
            {
                GameLog.Warning(notice.Title + ": " + notice.Text.Replace('\n', ' '));
                overlay!.OpenNotice(notice.Title, notice.Text);
            }
        }
    }

    /// <summary>Plays scripted input at its times (unscaled), as a person would: a tap is a press and a release.</summary>
    private sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps) : Behaviour
    {
        private int _next;
        private Vector2? _release;

        protected override void OnFrame()
        {
            var rt = Runtime.Current!;
            if (_release is { } up)
            {
                rt.Inject(InputEvent.Up(up));
                _release = null;
                return;
            }
            if (_next >= steps.Count || rt.Time.RealTime < steps[_next].At) return;
            var step = steps[_next++];
            switch (step.Kind)
            {
                case "tap":
                    var target = rt.Objects.LastOrDefault(o => o.Name == step.Argument && o.IsLive() && o.ActiveInHierarchy);
                    if (target == null)
                    {
                        GameLog.Warning($"Script: no shown object named {step.Argument}.");
                        return;
                    }
                    var p = Tervana.Engine.Hosting.ScreenPoint.Of(target);
                    rt.Inject(InputEvent.Move(p));
                    rt.Inject(InputEvent.Down(p));
                    _release = p;
                    break;
                case "type":
                    foreach (char c in step.Argument) rt.Inject(InputEvent.Typed(c));
                    break;
                case "key":
                    var key = Enum.Parse<Key>(step.Argument);
                    rt.Inject(InputEvent.Press(key));
                    rt.Inject(InputEvent.Release(key));
                    break;
            }
        }
    }
}
