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
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Options for writing a file that only its owner may read (0600 where modes exist), created as <paramref name="mode"/> says.</summary>
    public static FileStreamOptions PrivateFileOptions(FileMode mode, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return options;
    }

    /// <summary>
    /// Narrows a folder made by an older version (or by hand) to its owner: the folder to 0700, and of what it
    /// holds only the entries the app keeps there (<paramref name="owned"/> says which by name): files to 0600,
    /// folders to 0700 with everything in them. Links are left alone, so nothing outside changes; an entry
    /// that cannot be changed (not ours) is skipped. Nothing to do on Windows, where the folder inherits the
    /// profile's rights.
    /// </summary>
    public static void NarrowToOwner(string folder, Func<string, bool> owned)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        Narrow(folder, FolderMode);
        foreach (var entry in Entries(folder))
            if (entry.LinkTarget == null && owned(entry.Name)) NarrowAll(entry);

        static void NarrowAll(FileSystemInfo entry)
        {
            if (entry is not DirectoryInfo dir)
            {
                Narrow(entry.FullName, PrivateFileMode);
                return;
            }
            Narrow(dir.FullName, FolderMode);
            foreach (var inner in Entries(dir.FullName))
                if (inner.LinkTarget == null) NarrowAll(inner);
        }

        static List<FileSystemInfo> Entries(string dir)
        {
            try { return new DirectoryInfo(dir).EnumerateFileSystemInfos().ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        }

        static void Narrow(string path, UnixFileMode mode)
        {
            try
            {
                var current = File.GetUnixFileMode(path);
                if ((current & ~mode) != 0) File.SetUnixFileMode(path, current & mode);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
