/*
 * Checks on Unix systems that a host creates a missing data folder with access for its owner alone
 * and leaves the mode of an existing folder as it was.
 */
namespace Tervana.Engine.Tests.Core;

public class DataFolderTests
{
    [Fact]
    public void A_new_data_folder_is_owner_only_and_an_existing_one_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return; // modes are a Unix matter; Windows folders inherit the profile's ACL
        string root = Path.Combine(Path.GetTempPath(), "tervana-folder-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestHost(Path.Combine(root, "nested", "data")))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(t.Dir));

            string shared = Path.Combine(root, "shared");
            Directory.CreateDirectory(shared);
            // The digits are read as octal, giving rwxr-xr-x. That is wider than owner-only, so a
            // host that tightened the folder would be noticed.
            File.SetUnixFileMode(shared, (UnixFileMode)Convert.ToInt32("755", 8));
            using (new TestHost(shared))
                Assert.Equal((UnixFileMode)Convert.ToInt32("755", 8), File.GetUnixFileMode(shared));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
