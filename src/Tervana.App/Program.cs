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

settings = settings with { DataDir = LocalBackendBoot.UsableDataDir(settings.DataDir) };
RunningBackend? local = null;
string backendUrl;
if (settings.BackendUrl != null)
{
    backendUrl = settings.BackendUrl;
}
else
{
    // No backend set: run ours in-process on a free loopback port, with its data beside the app's.
    var backendOptions = new BackendOptions();
    var started = LocalBackendBoot.Start(Path.Combine(settings.DataDir, "backend"), backendOptions);
    local = started.Backend;
    if (local != null) local.CodeSent += (phone, code) => AppBoot.PostLocalCode(phone, code, backendOptions.CodeLifetime);
    backendUrl = started.BaseUrl;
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
    local?.StopAsync().GetAwaiter().GetResult();
}
