/*
 * Checks what a SQLite backend leaves on disk: the journal mode, the format of password hashes and
 * the Unix file modes. Each test starts a backend, writes through its API, stops it and starts a
 * second one on the same folder and clock, to see how existing data is treated.
 */
using Microsoft.Data.Sqlite;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class StorageTests
{
    private const string Phone = "13511112222";

    [Fact]
    public async Task The_file_is_in_wal_mode_and_password_hashes_follow_the_iteration_setting_without_breaking_old_ones()
    {
        var clock = new ManualClock();
        // Not disposed through TestBackend, because that would delete the data folder the second
        // backend reopens. The backend and the HTTP client are ended by hand instead.
        var server = await TestBackend.StartAsync(o => o.Pbkdf2Iterations = 1000, clock: clock);
        var dir = server.DataDir;
        (await server.SetPasswordAsync(Phone, "Old-Pass-135")).AssertOk();
        Assert.Equal("wal", Query(dir, "PRAGMA journal_mode;"));
        // The iteration count is part of the stored text, and there is one account, so the first
        // row is the right one.
        Assert.StartsWith("pbkdf2-sha256$1000$", Query(dir, "SELECT password_hash FROM accounts"));
        await server.Backend.StopAsync();
        server.Http.Dispose();

        // A raised setting applies to new hashes; a stored hash keeps its own count and still verifies.
        await using var raised = await TestBackend.StartAsync(o => o.Pbkdf2Iterations = 2500, dataDir: dir, clock: clock);
        var login = await raised.LoginAsync(Phone, "Old-Pass-135");
        login.AssertOk();
        (await raised.PostAsync("/lumoApp/changePassword", new { pwd = "New-Pass-246" }, login.Data("token"))).AssertOk();
        // Changing the password is what writes a new hash, so the count goes from 1000 to 2500
        // here.
        Assert.StartsWith("pbkdf2-sha256$2500$", Query(dir, "SELECT password_hash FROM accounts"));
        (await raised.LoginAsync(Phone, "New-Pass-246")).AssertOk();
    }

    [Fact]
    public async Task The_data_folder_is_0700_and_its_files_0600_also_when_an_older_version_left_them_open()
    {
        if (OperatingSystem.IsWindows())
            return;
        // These three are 0600, 0644 and 0700; a folder needs the execute bit for its owner to
        // enter it.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode Readable = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode Folder = Private | UnixFileMode.UserExecute;
        string[] files = ["tervana.db", "tervana.db-wal", "tervana.db-shm", "sms-code.key"];

        var fresh = await TestBackend.StartAsync();
        var dir = fresh.DataDir;
        await fresh.RegisterAsync(Phone); // a write, so the -wal and -shm files exist
        Assert.Equal(Folder, File.GetUnixFileMode(dir));
        foreach (var name in files)
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dir, name)));
        // SQLite normally deletes the -wal and -shm files when the last connection closes, hence
        // the existence filter below.
        await fresh.Backend.StopAsync();
        fresh.Http.Dispose();

        // As an older version left them: readable by every local user.
        File.SetUnixFileMode(dir, Readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        foreach (var name in files.Where(n => File.Exists(Path.Combine(dir, n))))
            File.SetUnixFileMode(Path.Combine(dir, name), Readable);

        await using var again = await TestBackend.StartAsync(dataDir: dir, clock: fresh.Clock);
        // Another write, so that the side files exist again before their modes are read.
        await again.RegisterAsync("13511113333");
        Assert.Equal(Folder, File.GetUnixFileMode(dir));
        foreach (var name in files)
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dir, name)));
    }

    /// <summary>
    /// Reads the first column of the first row, which must be text or the cast throws. The
    /// connection is read-only and unpooled, so it changes no data and keeps no handle on the file
    /// after returning.
    /// </summary>
    private static string Query(string dir, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "tervana.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (string)command.ExecuteScalar()!;
    }
}
