/*
 * Reaches the app through the current runtime on each call and caches nothing; with no runtime the
 * actions do nothing and the texts are built from an empty string.
 */
namespace Tervana.App.Scripts.Tool;

public static partial class UtilityTool
{
    /// <summary>Platform facts and actions.</summary>
    public static class PlatformUtility
    {
        public static string GetPlatform => "Android";

        /// <summary>Switches off usage analytics and performance reporting (here plain settings, recorded).</summary>
        public static void CloseAndroidAnalytics()
        {
            var app = Runtime.Current?.App;
            if (app == null) return;
            app.AnalyticsEnabled = false;
            app.DeviceStatsEnabled = false;
            app.AnalyticsInitializeOnStartup = false;
            app.LimitUserTracking = false;
            app.PerformanceReportingEnabled = false;
        }

        /// <summary>
        /// Dots are dropped, so version 1.2.3 gives 123.
        /// </summary>
        public static string GetVersion() => StringUtility.SplitSplice(Runtime.Current?.App.Version ?? "", '.');

        /// <summary>
        /// Only joins the two texts with "/"; no folder is created on the device here.
        /// </summary>
        public static string CreateSandboxRoot(string defaultFolderName) => PathUtility.Combine(Runtime.Current?.App.DataPath ?? "", defaultFolderName);

        public static void QuitSoftware() => Runtime.Current?.App.Quit();
    }
}
