/*
 * Checks that the training logbook keeps the binocular settings beside its rows and that an older
 * database can still be used. The first test plays a game through RecordFixture, closes the app,
 * then reads the SQLite file and its CSV export. The second builds a version 1 database by hand,
 * lets TrainingLog open it, and looks at the old row, a new row and the stored schema version. The
 * database connections are closed in turn, so each stage reads what the one before it left in the
 * file.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Engine;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Binocular;

public sealed class BinocularLogbookTests : IDisposable
{
    /// <summary>
    /// The command-line eye is static and would otherwise reach the tests that run later in the
    /// process.
    /// </summary>
    public void Dispose() => BinocularSettings.CommandLine = null;

    [Theory]
    [InlineData(true, "amblyopic=right;red=left;fellow=50")]
    [InlineData(false, null)]
    public void Each_visit_and_grating_keeps_the_binocular_settings_it_was_played_with(bool on, string? expected)
    {
        using var f = new RecordFixture(beforeStart: () =>
        {
            // The last argument, zero step days, keeps the contrast from rising with training, so
            // the rows must say exactly fellow=50.
            BinocularSettings.Save(new BinocularChoice(on, EyeSide.Right, EyeSide.Left, 50, 0));
            // The settings take effect on the next game scene, as when a child starts a game.
            SceneManager.LoadScene("JetFire");
        });
        f.Play(8);
        // The app has to be shut down before the log is read, so that the visit is finished and
        // the file is no longer in its hands.
        f.App.Host.Dispose();

        using var log = TrainingLog.Open(Path.Combine(f.App.Dir, TrainingLog.FileName));
        var rows = log.Rows(RecordFixture.Phone);
        Assert.Contains(rows, r => r.Kind == LogRow.VisitKind);
        Assert.Contains(rows, r => r.Kind == LogRow.SegmentKind);
        // With the mode off the column is null, not a text that says off.
        Assert.All(rows, r => Assert.Equal(expected, r.Binocular));
        string csv = RecordExport.Csv(rows);
        Assert.EndsWith(",binocular", csv.Split("\r\n")[0], StringComparison.Ordinal);
        Assert.EndsWith("," + (expected ?? ""), csv.Split("\r\n")[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_logbook_from_before_keeps_its_rows_and_takes_the_new_column()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tervana-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, TrainingLog.FileName);
        try
        {
            // With pooling off, disposing the connection really closes the file before TrainingLog
            // opens it.
            using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // The table has no binocular column and user_version is 1, which is the state
                // TrainingLog must upgrade while keeping the row.
                cmd.CommandText = """
                    CREATE TABLE entries (id TEXT PRIMARY KEY, account TEXT NOT NULL, kind TEXT NOT NULL CHECK (kind IN ('visit', 'segment')),
                        visit_id TEXT NOT NULL, start_utc TEXT NOT NULL, end_utc TEXT NOT NULL, local_date TEXT NOT NULL, game TEXT NOT NULL,
                        level TEXT NOT NULL, grating INTEGER, direction INTEGER, speed REAL, pixels_per_unit REAL, active_seconds REAL NOT NULL,
                        closed INTEGER NOT NULL);
                    CREATE INDEX entries_account_date ON entries (account, local_date);
                    INSERT INTO entries VALUES ('old', 'a', 'visit', 'old', '2026-12-01T09:00:00.000Z', '2026-12-01T09:20:00.000Z', '2026-12-01',
                        'JetFire', '', NULL, NULL, NULL, NULL, 1200, 1);
                    PRAGMA user_version = 1;
                    """;
                cmd.ExecuteNonQuery();
            }
            using (var log = TrainingLog.Open(path))
            {
                Assert.True(log.Writable);
                var old = Assert.Single(log.Rows("a"));
                Assert.Equal(1200, old.ActiveSeconds);
                Assert.Null(old.Binocular);
                log.Write(new[] { new LogRow { Account = "a", Kind = LogRow.VisitKind, VisitId = "new", Game = "BottleTap", StartUtc = DateTime.UtcNow, Binocular = "amblyopic=left;red=left;fellow=40" } });
                Assert.Equal("amblyopic=left;red=left;fellow=40", log.Rows("a").Single(r => r.VisitId == "new").Binocular);
            }
            using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA user_version";
                // Read through a separate connection, so the new version is known to be in the
                // file and not just in the log object.
                Assert.Equal(TrainingLog.SchemaVersion, Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            // A pooled connection can keep the file open, and on Windows the directory could then
            // not be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
