/*
 * Starts the embedded backend on folders prepared to be damaged, too new or impossible to write,
 * and checks both the result and what the user then sees. Each start collects its notices in a
 * list through a callback; the test posts the one notice with AppBoot and opens the app on the
 * result's BaseUrl, the same route for a working backend and for none. The last test covers only
 * the choice of data folder and opens no app. Every test works under one temporary root that
 * Dispose removes.
 */
using Microsoft.Data.Sqlite;
using Tervana.App.Tests.Harness;
using Tervana.Backend;
using Tervana.Engine;

namespace Tervana.App.Tests.Shell;

/// <summary>The app opens on its sign-in screen with a notice whatever state the embedded backend's data is in.</summary>
public sealed class LocalDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each case gets its own empty root.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tervana-local-data-").FullName;
    private string BackendDir => Path.Combine(_root, "backend");
    private string Database => Path.Combine(BackendDir, "tervana.db");

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, which would
        // make the delete below fail on Windows.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// A low iteration count keeps password hashing quick in tests. Each read of the property
    /// builds a new options object, so no test can alter another's.
    /// </summary>
    private static BackendOptions Options => new() { Pbkdf2Iterations = 1000 };

    /// <summary>Opens the app on the result as the program does, and checks it reaches sign-in with the notice shown.</summary>
    private static void OpensOnSignInWith(LocalBackendBoot.Result started, string title)
    {
        using var app = new AppHarness(backendUrl: started.BaseUrl);
        // The start scene lasts two seconds, so 2.1 gets past it before the wait for sign-in
        // begins.
        app.Run(2.1f);
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the sign-in screen");
        Assert.True(app.IsShown("Notice"));
        Assert.Equal(title, GlobalCanvas.Instance!.TextNoticeTitle!.Text);
        // On a first start the welcome waits behind the notice instead of showing as a second dialog under it.
        Assert.False(app.IsShown("PanelInstructions"));
        app.Tap("ButtonNoticeClose");
        Assert.False(app.IsShown("Notice"));
        // The welcome does not open within the tap that closes the notice; it needs some frames to
        // run first.
        app.Run(0.1f);
        Assert.True(app.IsShown("PanelInstructions"));
        app.Tap("ButtonInstructionsOk");
        app.Run(0.1f);
        Assert.False(app.IsShown("PanelInstructions"));
    }

    [Fact]
    public async Task A_damaged_database_is_set_aside_with_its_journal_files_and_a_new_one_works()
    {
        Directory.CreateDirectory(BackendDir);
        // The fixed seed gives the same bytes on every run. They do not begin with the SQLite file
        // header, so the file cannot be opened as a database.
        var garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Database, garbage);
        // SQLite looks for its write-ahead log under the database name plus "-wal", so a leftover
        // one would sit beside the new database too.
        File.WriteAllText(Database + "-wal", "stale");

        var notices = new List<(string Title, string Text)>();
        var started = LocalBackendBoot.Start(BackendDir, Options, (t, x) => notices.Add((t, x)));
        try
        {
            Assert.NotNull(started.Backend);
            // The pattern also matches a journal that was set aside, so names ending in "-wal" are
            // filtered out before exactly one damaged copy is required.
            var aside = Assert.Single(Directory.GetFiles(BackendDir, "tervana.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
            Assert.Equal(garbage, File.ReadAllBytes(aside));
            // The old journal went with it (or SQLite dropped it as unusable): the new database does not read it.
            Assert.False(File.Exists(Database + "-wal") && File.ReadAllText(Database + "-wal") == "stale");
            var (title, text) = Assert.Single(notices);
            Assert.Equal(LocalBackendBoot.DamagedTitle, title);
            // The notice has to name the file set aside, or the user could not find the old data.
            Assert.Contains(Path.GetFileName(aside), text);

            // The new database takes a sign-up.
            using var http = new HttpClient();
            using var response = await http.PostAsync(started.BaseUrl + "/lumoApp/sendSms",
                new StringContent("""{"phone":"13700001234","smsType":"Registered","channel":"Tervana"}""", System.Text.Encoding.UTF8, "application/json"));
            var reply = await response.Content.ReadAsStringAsync();
            Assert.Contains("\"code\":200", reply);

            // Posted before the app is built, so that the notice is already waiting when the
            // sign-in screen opens.
            AppBoot.PostNotice(title, text);
            OpensOnSignInWith(started, LocalBackendBoot.DamagedTitle);
        }
        finally
        {
            // Runs even when an assertion fails, so the server is stopped before Dispose deletes
            // the folder it works in.
            if (started.Backend != null) await started.Backend.StopAsync();
        }
    }

    public static TheoryData<string> Unusable => new() { "newer", "unwritable" };

    /// <summary>
    /// "newer" starts from a valid database with a higher user_version; "unwritable" starts from a
    /// folder path that cannot be created. Both must end with a null Backend and exactly one
    /// notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_newer_or_unwritable_database_leaves_the_app_without_a_backend_and_its_requests_fail_as_unreachable(string what)
    {
        string dir = BackendDir;
        byte[]? before = null;
        if (what == "newer")
        {
            Directory.CreateDirectory(BackendDir);
            // Without pooling, disposing the connection really closes the file, so the bytes read
            // below are complete and no handle is left when the backend opens it.
            using (var c = new SqliteConnection($"Data Source={Database};Pooling=False"))
            {
                c.Open();
                using var command = c.CreateCommand();
                command.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 42;";
                command.ExecuteNonQuery();
            }
            // Kept to prove that a database from a newer version is left byte for byte as it was.
            // It stays null in the other case, which the later check uses to tell the two apart.
            before = File.ReadAllBytes(Database);
        }
        else
        {
            // A folder that cannot be made, even for root: its parent is a plain file.
            File.WriteAllText(Path.Combine(_root, "not-a-folder"), "");
            dir = Path.Combine(_root, "not-a-folder", "backend");
        }

        var notices = new List<(string Title, string Text)>();
        var started = LocalBackendBoot.Start(dir, Options, (t, x) => notices.Add((t, x)));

        Assert.Null(started.Backend);
        var (title, text) = Assert.Single(notices);
        Assert.Equal(what == "newer" ? LocalBackendBoot.NewerTitle : LocalBackendBoot.UnwritableTitle, title);
        if (before != null) Assert.Equal(before, File.ReadAllBytes(Database));
        else Assert.Contains(dir, text);

        AppBoot.PostNotice(title, text);
        // There is no backend, yet the app still gets the result's BaseUrl, so its requests go out
        // and fail in the ordinary way.
        using var app = new AppHarness(backendUrl: started.BaseUrl);
        app.Run(2.1f);
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the sign-in screen");
        Assert.Equal(title, GlobalCanvas.Instance!.TextNoticeTitle!.Text);
        app.Tap("ButtonNoticeClose");

        // Asking for a code fails like any unreachable backend.
        if (app.IsShown("ButtonInstructionsOk")) app.Tap("ButtonInstructionsOk");
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", "13700001234");
        app.Tap("ButtonSendCode");
        // The request fails some frames after the tap, so the test runs frames until the tip
        // appears. Contains allows for other text around the message.
        app.RunUntilOrFail(() => app.Warnings.Any(w => w.Contains(GameConst.WebConnectionError)), "the network failure tip");
    }

    [Fact]
    public void An_app_data_folder_that_cannot_be_written_gives_a_temporary_one_for_this_run_with_a_notice()
    {
        File.WriteAllText(Path.Combine(_root, "not-a-folder"), "");
        string wanted = Path.Combine(_root, "not-a-folder", "tervana");
        var notices = new List<(string Title, string Text)>();

        string used = LocalBackendBoot.UsableDataDir(wanted, (t, x) => notices.Add((t, x)));
        try
        {
            Assert.NotEqual(wanted, used);
            // Writing a file shows that the replacement folder can really be used, beyond merely
            // having a different path.
            File.WriteAllText(Path.Combine(used, "prefs.json"), "{}");
            var (title, text) = Assert.Single(notices);
            Assert.Equal(LocalBackendBoot.TemporaryTitle, title);
            Assert.Contains(wanted, text);

            // A folder that works is used as it is, with nothing to say.
            Assert.Equal(BackendDir, LocalBackendBoot.UsableDataDir(BackendDir, (t, x) => notices.Add((t, x))));
            Assert.Single(notices);
        }
        finally
        {
            // Dispose removes only the test's own root, so the temporary folder handed out here is
            // deleted separately.
            Directory.Delete(used, true);
        }
    }
}
