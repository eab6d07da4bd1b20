namespace Tervana.Backend.Data;

/// <summary>
/// The data folder holds phone numbers, password hashes and the code key: only the service account may
/// read it. Folders are made 0700 and files 0600; ones found wider (from an older version) are narrowed.
/// </summary>
internal static class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        if ((File.GetUnixFileMode(path) & ~FolderMode) != 0)
            File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Creates an empty file readable by the owner only, unless it exists (then narrows it).</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode };
            try
            {
                using (new FileStream(path, options)) { }
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first.
            }
        }
        Restrict(path);
    }

    public static void Restrict(params string[] paths)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var path in paths)
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~FileMode) != 0)
                File.SetUnixFileMode(path, FileMode);
    }
}
