/*
 * Builds a data folder whose contents others can read, runs LocalBackendBoot.UsableDataDir on it
 * and compares the Unix modes before and after. The app's own files and folders must end up open
 * to the owner alone, while a stranger's file and the target of a link keep their modes. Windows
 * has no such modes, so there the test returns at once.
 */
namespace Tervana.App.Tests.Shell;

/// <summary>A data folder an older version left readable by others holds the session token and the treatment record.</summary>
public sealed class DataFolderModeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-modes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // On Windows the folder is never made, and deleting it then throws a
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_folder_and_the_apps_files_in_it_are_narrowed_to_the_owner_at_start_and_nothing_else()
    {
        if (OperatingSystem.IsWindows()) return;
        // In octal this is 644, and openDir is 755. The expected modes further down are 600 and
        // 700.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode openDir = open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
        Directory.CreateDirectory(Path.Combine(_dir, "backend"));
        string outside = Path.Combine(Path.GetTempPath(), "tervana-modes-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "");
        try
        {
            foreach (var file in new[] { "prefs.json", TrainingLog.FileName, TrainingLog.FileName + "-wal", "renderer.txt", "logs/tervana.log", "backend/tervana.db", "notes.txt" })
            {
                File.WriteAllText(Path.Combine(_dir, file), "x");
                // Set explicitly because the mode of a new file depends on the umask of whoever
                // runs the tests.
                File.SetUnixFileMode(Path.Combine(_dir, file), open);
            }
            File.SetUnixFileMode(outside, open);
            // The link's name begins like one of the app's files, and changing the mode through a
            // link would change the file it points to.
            File.CreateSymbolicLink(Path.Combine(_dir, "prefs.json.link"), outside);
            foreach (var dir in new[] { "", "logs", "backend" }) File.SetUnixFileMode(Path.Combine(_dir, dir), openDir);

            // The same path must come back, and the callback fails the test if any notice is
            // raised.
            Assert.Equal(_dir, LocalBackendBoot.UsableDataDir(_dir, (_, _) => Assert.Fail("no notice")));

            const UnixFileMode ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            const UnixFileMode ownerDir = ownerFile | UnixFileMode.UserExecute;
            foreach (var dir in new[] { "", "logs", "backend" }) Assert.Equal(ownerDir, File.GetUnixFileMode(Path.Combine(_dir, dir)));
            foreach (var file in new[] { "prefs.json", TrainingLog.FileName, TrainingLog.FileName + "-wal", "renderer.txt", "logs/tervana.log", "backend/tervana.db" })
                Assert.Equal(ownerFile, File.GetUnixFileMode(Path.Combine(_dir, file)));
            // A folder the user chose may hold their own files, and a link leads out of it: both stay as they were.
            Assert.Equal(open, File.GetUnixFileMode(Path.Combine(_dir, "notes.txt")));
            Assert.Equal(open, File.GetUnixFileMode(outside));
        }
        finally
        {
            // It lies outside the test folder, so Dispose would not remove it.
            File.Delete(outside);
        }
    }
}
