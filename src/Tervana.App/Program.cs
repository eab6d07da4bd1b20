using Tervana.App;
using Tervana.App.Scenes;
using Tervana.Backend;
using Tervana.Engine.Desktop;

AppSettings settings;
try
{
    // A service's package names its backend in a file beside the binary; the command line and environment still win.
    var service = AppSettings.ReadServiceFile(Path.Combine(AppContext.BaseDirectory, AppSettings.ServiceFileName));
    settings = AppSettings.Parse(args, service: service);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppSettings.Usage);
    return 2;
}

if (settings.ShowVersion)
{
    Console.WriteLine("Tervana " + AppBoot.Version);
    return 0;
}
if (settings.ExportIconsDir != null)
{
    AppIcons.Export(settings.ExportIconsDir);
    return 0;
}

// The app's session exists before its window: what the backend's start posts from the thread pool reaches it.
var session = AppSession.Current;
var window = new DesktopOptions
{
    Width = 540,
    Height = 960,
    Title = "Tervana",
    Frames = settings.Frames,
    ScreenshotPath = settings.ScreenshotPath,
    ScreenshotAfter = settings.ScreenshotAfter,
    ExtraScreenshots = settings.ExtraScreenshots,
    RendererMemoryPath = Path.Combine(settings.DataDir, "renderer.txt"),
};
// Opening the window takes most of the way to the first frame and needs none of this: the data folder's
// checks, the scan for scene builders, the icon and the embedded backend's wiring run on a thread of their
// own meanwhile (the session flows to it), and the host waits for them once the window is open.
var prepared = Task.Factory.StartNew(() => Prepare(settings, window, session), CancellationToken.None,
    TaskCreationOptions.LongRunning, TaskScheduler.Default);
try
{
    // The continuation and the boot read a finished preparation: nothing waits there.
#pragma warning disable RS0030
    var options = window with { Preparing = prepared.ContinueWith(t => t.GetAwaiter().GetResult().Options, TaskScheduler.Default) };
    return DesktopHost.Run(options, platform =>
    {
        // The host has waited for the options, which come after the preparation.
        var ready = prepared.GetAwaiter().GetResult();
#pragma warning restore RS0030
        var rt = new Runtime(platform, new RuntimeOptions { DataDir = ready.Settings.DataDir, Version = AppBoot.Version });
        AppBoot.Configure(rt, ready.Settings, ready.BackendUrl);
        return rt;
    });
}
finally
{
    // A run shorter than the backend's start waits for it, to stop it cleanly; one that ended before it was
    // asked to start (a single frame) or that failed to start has nothing to stop (AppBoot logged why). The
    // window is closed by then, so the process may wait on the way out, for the preparation too (a window
    // that failed to open may leave it running).
#pragma warning disable RS0030
    if (((IAsyncResult)prepared).AsyncWaitHandle.WaitOne() && prepared.IsCompletedSuccessfully && prepared.Result is { Local: { } local, Begin: { } begin }
        && begin.Task.IsCompleted && ((IAsyncResult)local).AsyncWaitHandle.WaitOne() && local.IsCompletedSuccessfully)
        local.Result?.StopAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
}

static Prepared Prepare(AppSettings settings, DesktopOptions window, AppSession session)
{
    AppScenes.ScanSoon();
    // The first log line's clock reads the time zone, and its first write sets up standard error: both are
    // a few milliseconds the frame thread need not pay.
    _ = TimeZoneInfo.Local;
    _ = Console.Error;
    settings = settings with { DataDir = LocalBackendBoot.UsableDataDir(settings.DataDir, session.PostNotice) };
    Task<RunningBackend?>? local = null;
    Task<string> backendUrl;
    TaskCompletionSource? begin = null;
    if (settings.BackendUrl != null)
    {
        backendUrl = Task.FromResult(settings.BackendUrl);
    }
    else
    {
        // No backend set: run ours in-process on a free loopback port, with its data beside the app's. It starts
        // on the thread pool once the first frame is up (the splash shows two seconds; nothing is sent before it
        // has waited for the address), so its set-up is not on the way to the window.
        var backendOptions = new BackendOptions();
        var dataDir = settings.DataDir;
        begin = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var boot = begin.Task.ContinueWith(_ =>
        {
            // The checks first: a damaged database is set aside, a newer one or an unwritable folder leaves the app
            // without a backend (requests then fail as if it were unreachable), each with a notice for the parent.
            var started = LocalBackendBoot.Start(Path.Combine(dataDir, "backend"), backendOptions, session.PostNotice);
            if (started.Backend != null) started.Backend.CodeSent += (phone, code) => session.PostLocalCode(phone, code, backendOptions.CodeLifetime);
            return started;
        }, TaskScheduler.Default);
        // Continuations of a finished task: nothing waits.
#pragma warning disable RS0030
        local = boot.ContinueWith(t => t.GetAwaiter().GetResult().Backend, TaskScheduler.Default);
        backendUrl = boot.ContinueWith(t => t.GetAwaiter().GetResult().BaseUrl, TaskScheduler.Default);
#pragma warning restore RS0030
        // A scene started directly may send a request in its first frame: the backend starts before the window.
        if (settings.Scene != null) begin.TrySetResult();
    }
    var options = window with
    {
        Icon = AppArt.Icon(64),
        // The folder may have moved to a temporary one.
        RendererMemoryPath = Path.Combine(settings.DataDir, "renderer.txt"),
        AfterFirstFrame = begin == null ? null : () => begin.TrySetResult(),
    };
    return new Prepared(settings, options, backendUrl, local, begin);
}

/// <summary>What the start works out while the window opens.</summary>
internal sealed record Prepared(AppSettings Settings, DesktopOptions Options, Task<string> BackendUrl,
    Task<RunningBackend?>? Local, TaskCompletionSource? Begin);
