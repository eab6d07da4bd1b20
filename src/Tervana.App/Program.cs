using Tervana.App;
using Tervana.Backend;
using Tervana.Engine.Desktop;

AppSettings settings;
try
{
    settings = AppSettings.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Tervana [--version] [--scene NAME] [--data-dir DIR] [--backend URL] [--screenshot PATH --after SECONDS] [--screenshot-at PATH@SECONDS] [--frames N] [--seed-record DAYS] [--contact-phone NUMBER] [--debug] [--binocular left|right] [--tap NAME@S] [--type TEXT@S] [--key KEY@S]");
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
settings = settings with { DataDir = LocalBackendBoot.UsableDataDir(settings.DataDir, session.PostNotice) };
Task<RunningBackend?>? local = null;
Task<string> backendUrl;
if (settings.BackendUrl != null)
{
    backendUrl = Task.FromResult(settings.BackendUrl);
}
else
{
    // No backend set: run ours in-process on a free loopback port, with its data beside the app's. It starts
    // on the thread pool while the window opens; nothing is sent before the splash has waited for it.
    var backendOptions = new BackendOptions();
    var boot = Task.Run(() =>
    {
        // The checks first: a damaged database is set aside, a newer one or an unwritable folder leaves the app
        // without a backend (requests then fail as if it were unreachable), each with a notice for the parent.
        var started = LocalBackendBoot.Start(Path.Combine(settings.DataDir, "backend"), backendOptions, session.PostNotice);
        if (started.Backend != null) started.Backend.CodeSent += (phone, code) => session.PostLocalCode(phone, code, backendOptions.CodeLifetime);
        return started;
    });
    // Continuations of a finished task: nothing waits.
#pragma warning disable RS0030
    local = boot.ContinueWith(t => t.GetAwaiter().GetResult().Backend, TaskScheduler.Default);
    backendUrl = boot.ContinueWith(t => t.GetAwaiter().GetResult().BaseUrl, TaskScheduler.Default);
#pragma warning restore RS0030
}

try
{
    var options = new DesktopOptions
    {
        Width = 540,
        Height = 960,
        Title = "Tervana",
        Icon = AppArt.Icon(64),
        ScreenshotPath = settings.ScreenshotPath,
        ScreenshotAfter = settings.ScreenshotAfter,
        ExtraScreenshots = settings.ExtraScreenshots,
        Frames = settings.Frames,
        RendererMemoryPath = Path.Combine(settings.DataDir, "renderer.txt"),
    };
    return DesktopHost.Run(options, platform =>
    {
        var rt = new Runtime(platform, new RuntimeOptions { DataDir = settings.DataDir, Version = AppBoot.Version });
        AppBoot.Configure(rt, settings, backendUrl);
        return rt;
    });
}
finally
{
    // A run shorter than the backend's start (a single frame) waits for it, to stop it cleanly; one that
    // failed to start has nothing to stop (AppBoot logged why).
    // The window is closed: the process waits for the backend to stop, on the way out.
#pragma warning disable RS0030
    if (local != null && ((IAsyncResult)local).AsyncWaitHandle.WaitOne() && local.IsCompletedSuccessfully)
        local.Result?.StopAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
}
