namespace Tervana.Engine;

/// <summary>App facts and switches: version text, data folder, quitting, and the usage-reporting switches.</summary>
public sealed class AppServices
{
    private readonly Runtime _runtime;
    internal AppServices(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Makes the private data folder, and any missing parent, readable by the owner only (logs, the local
    /// backend's database). A folder that already exists keeps its mode: it may be one the user chose.
    /// </summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Version => _runtime.Options.Version;
    public string DataPath => _runtime.Options.DataDir;
    public bool QuitRequested { get; private set; }

    // There is no analytics service in this build; the switches are plain settings, recorded for inspection.
    public bool AnalyticsEnabled { get; set; } = true;
    public bool DeviceStatsEnabled { get; set; } = true;
    public bool AnalyticsInitializeOnStartup { get; set; } = true;
    public bool LimitUserTracking { get; set; } = true;
    public bool PerformanceReportingEnabled { get; set; } = true;

    public void Quit()
    {
        QuitRequested = true;
        GameLog.Info("Quit requested.");
        _runtime.Platform.Quit();
    }
}
