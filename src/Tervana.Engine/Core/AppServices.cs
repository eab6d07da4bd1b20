namespace Tervana.Engine;

/// <summary>App facts and switches: version text, data folder, quitting, and the usage-reporting switches.</summary>
public sealed class AppServices
{
    private readonly Runtime _runtime;
    internal AppServices(Runtime runtime) => _runtime = runtime;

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
