/*
 * Tests the training log from played seconds down to the SQLite file. Most tests let RecordFixture
 * play game time, which TrainingRecord writes to its log, and then open the same file through a
 * second TrainingLog to see what really reached the disk. Others shape the file by hand, as an
 * older version, a newer version, a damaged file or a folder in its place, and check what opening
 * it does. TrainingRecord is static, so the account, the clock and the open log are shared state,
 * and the log must be shut down before its file is replaced or altered. LogbookTiming keeps these
 * tests from running beside others.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tervana.Engine;

namespace Tervana.App.Tests.Record;

// The checkpoint test plays minutes of game time in a second of real time while checkpoints run on the
// thread pool; beside the other tests' load the pool falls behind and requests coalesce.
[Collection(LogbookTiming.Name)]
public sealed class LogbookTests
{
    private static string LogPath(RecordFixture f) => Path.Combine(f.App.Dir, TrainingLog.FileName);

    [Fact]
    public void A_visit_cut_off_without_a_clean_exit_keeps_all_but_its_last_five_seconds()
    {
        using var f = new RecordFixture();
        // 62 s is not a whole number of flushes, so some play may still be unwritten when the file
        // is read.
        f.Play(62);
        double played = f.VisitSeconds;
        // A kill: nothing more is written; the file is read as it stands.

        using var log = TrainingLog.Open(LogPath(f));
        var visit = Assert.Single(log.Rows(RecordFixture.Phone, LogRow.VisitKind));
        // Nothing ended the visit, so its row is still open. Its seconds are there because the
        // open row is rewritten during play.
        Assert.False(visit.Closed);
        // The lower bound matters too: the file must never claim more seconds than were played.
        // The extra 0.1 leaves room for the frame in which a flush falls.
        Assert.InRange(played - visit.ActiveSeconds, 0, TrainingRecord.FlushSeconds + 0.1);
        var segment = Assert.Single(log.Rows(RecordFixture.Phone, LogRow.SegmentKind));
        Assert.Equal(visit.VisitId, segment.VisitId);
        Assert.Equal(1, segment.Grating);
        Assert.InRange(segment.PixelsPerUnit!.Value, 20, 99);
        Assert.InRange(segment.Speed!.Value, 50, 299);
    }

    [Fact]
    public void Minutes_of_play_keep_the_write_ahead_log_short_and_idle_time_commits_nothing()
    {
        using var f = new RecordFixture();
        var log = TrainingRecord.Log;
        // Five minutes in steps of one flush: in real time a checkpoint has long finished before the next
        // commit, which is what lets the log start again from its top.
        for (int i = 0; i < 60; i++)
        {
            f.Play(TrainingRecord.FlushSeconds);
            // Waiting here takes the thread pool's speed out of the result. Without it, several
            // commits could pile up behind one checkpoint and the log file would grow.
            log.WaitForCheckpoint();
        }
        Assert.True(log.Checkpoints >= 5, $"{log.Checkpoints} checkpoints in 5 minutes");
        // SQLite reuses the write-ahead file from its start once its content is in the database,
        // so its length stays bounded however long the play lasts.
        Assert.InRange(new FileInfo(LogPath(f) + "-wal").Length, 0, TrainingLog.WalSizeLimit);
        // What the checkpoints moved into the database is the whole record, read by another connection.
        using (var other = TrainingLog.Open(LogPath(f)))
            Assert.InRange(f.VisitSeconds - Assert.Single(other.Rows(RecordFixture.Phone, LogRow.VisitKind)).ActiveSeconds, 0, TrainingRecord.FlushSeconds + 0.1);

        // Past the input window the child is no longer training: the open rows stop being rewritten.
        f.Idle(TrainingRecord.InputWindowSeconds + 10);
        // Read only after the window has run out with ten seconds to spare, so that the last write
        // of the active time is already counted.
        int commits = log.Commits;
        double active = f.VisitSeconds;
        f.Idle(60);
        // A full minute is many flush intervals, so a timer that kept writing unchanged rows would
        // raise the count.
        Assert.Equal(commits, log.Commits);
        Assert.Equal(active, f.VisitSeconds);
        // Ten seconds is two flush intervals, enough for input to start the writing again.
        f.Play(10);
        Assert.True(log.Commits > commits);
    }

    [Fact]
    public void A_grating_segment_keeps_the_figures_a_doctor_reads_and_an_older_file_gains_their_columns()
    {
        using var f = new RecordFixture();
        f.Play(6);
        var grating = f.App.Runtime.FindFirst<RasterICanvas>()!;
        string path = LogPath(f);
        {
            var segment = Assert.Single(TrainingRecord.Log.Rows(RecordFixture.Phone, LogRow.SegmentKind));
            // Without this check the comparison below could pass with zero on both sides.
            Assert.True(grating.Figures.CyclesPerDegree > 0);
            Assert.Equal(grating.Figures.CyclesPerDegree, segment.CyclesPerDegree!.Value, 4);
            Assert.Equal(grating.Figures.DegreesPerSecond, segment.DegreesPerSecond!.Value, 4);
            Assert.Equal(grating.Figures.TemporalHz, segment.TemporalHz!.Value, 4);
            Assert.Equal(grating.Michelson, segment.Contrast!.Value, 4);
            // The CSV shows at most three decimals with a point, whatever the machine's culture,
            // so the expected text is formatted the same way.
            Assert.Contains(segment.CyclesPerDegree!.Value.ToString("0.###", CultureInfo.InvariantCulture),
                RecordExport.Csv(TrainingRecord.Log.Rows(RecordFixture.Phone)), StringComparison.Ordinal);
        }
        // The app's connection and any pooled ones must let go of the file first, because the
        // table changes below need SQLite's write lock.
        TrainingRecord.Shutdown();
        SqliteConnection.ClearAllPools();

        // The same file as the first version wrote it: no figure columns, version 1.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Rebuilds the old table by copying. The INSERT names no target columns, so the SELECT
            // must list them in the table's order. The index is created after the newer table is
            // dropped: index names are unique within a database, and dropping a table frees the
            // names of its indexes. Setting user_version to 1 makes the next opening treat the
            // file as an old one.
            cmd.CommandText = """
                ALTER TABLE entries RENAME TO newer;
                CREATE TABLE entries (
                    id TEXT PRIMARY KEY, account TEXT NOT NULL, kind TEXT NOT NULL CHECK (kind IN ('visit', 'segment')),
                    visit_id TEXT NOT NULL, start_utc TEXT NOT NULL, end_utc TEXT NOT NULL, local_date TEXT NOT NULL,
                    game TEXT NOT NULL, level TEXT NOT NULL, grating INTEGER, direction INTEGER, speed REAL,
                    pixels_per_unit REAL, active_seconds REAL NOT NULL, closed INTEGER NOT NULL);
                INSERT INTO entries SELECT id, account, kind, visit_id, start_utc, end_utc, local_date, game, level, grating,
                    direction, speed, pixels_per_unit, active_seconds, closed FROM newer;
                DROP TABLE newer;
                DROP TABLE sync_queue;
                DROP TABLE plans;
                DROP TABLE acuity;
                CREATE INDEX entries_account_date ON entries (account, local_date);
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }
        // Opening is what upgrades the file; no separate call is made.
        using var upgraded = TrainingLog.Open(path);
        Assert.True(upgraded.Writable);
        var kept = upgraded.Rows(RecordFixture.Phone);
        Assert.Equal(2, kept.Count);
        // The old rows never had these figures, so they read back as null rather than as a zero
        // that would look measured.
        Assert.All(kept, r => Assert.Null(r.CyclesPerDegree));
        var next = new LogRow
        {
            Account = RecordFixture.Phone,
            Kind = LogRow.SegmentKind,
            VisitId = kept[0].VisitId,
            StartUtc = kept[1].EndUtc,
            EndUtc = kept[1].EndUtc,
            LocalDate = kept[1].LocalDate,
            Game = kept[1].Game,
            CyclesPerDegree = 1.5f,
        };
        upgraded.Write(new[] { next });
        // 1.5 has an exact binary form, so it survives the trip through a REAL column and can be
        // compared without a tolerance.
        Assert.Equal(1.5f, upgraded.Rows(RecordFixture.Phone, LogRow.SegmentKind).Single(r => r.Id == next.Id).CyclesPerDegree);
        // The upgraded file takes the checks' rows too, and queues them for the upload like any other.
        var check = new LogRow
        {
            Account = RecordFixture.Phone,
            Kind = CheckRecord.Kind,
            VisitId = "check-1",
            Id = "check-1",
            StartUtc = next.StartUtc,
            EndUtc = next.StartUtc,
            LocalDate = next.LocalDate,
            Game = CheckRecord.Balance,
            Level = "35%",
            Closed = true,
        };
        // The old table's CHECK allows only 'visit' and 'segment', so this write succeeds only if
        // the upgrade has lifted that limit.
        upgraded.Write(new[] { check });
        Assert.Equal("35%", upgraded.Rows(RecordFixture.Phone, CheckRecord.Kind).Single().Level);
        // The visit and segment kept from before, the new segment and the check make four.
        Assert.Equal(kept.Count + 2, upgraded.Rows(RecordFixture.Phone).Count);
        // The upload queue's table was dropped above, so finding the row here shows that the
        // upgrade created it again.
        Assert.Contains(upgraded.PendingUploads(RecordFixture.Phone, 100), r => r.Row.Id == "check-1");
    }

    [Fact]
    public void Closing_the_app_mid_game_ends_the_visit_with_every_second()
    {
        using var f = new RecordFixture();
        // With a flush every 5 s, the last two of these twelve seconds reach the file only if
        // closing writes them.
        f.Play(12);
        double played = f.VisitSeconds;
        f.App.Host.Dispose();

        using var log = TrainingLog.Open(LogPath(f));
        var visit = Assert.Single(log.Rows(RecordFixture.Phone, LogRow.VisitKind));
        Assert.True(visit.Closed);
        // Two decimals and no allowance for a flush, unlike the visit that was cut off.
        Assert.Equal(played, visit.ActiveSeconds, 2);
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_file_keeps_the_count_in_memory_and_training_goes_on()
    {
        using var f = new RecordFixture();
        // The app closes its logbook; the next use opens it again, where now only a folder is.
        TrainingRecord.Shutdown();
        // The side files go too, so that nothing of the old database is left beside the folder.
        // File.Delete does nothing for a file that is not there.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(LogPath(f) + suffix);
        // A folder where the file should be: SQLite cannot open it.
        Directory.CreateDirectory(LogPath(f));
        var rt = f.App.Runtime;
        // Ties the record's clock to the runtime's own time, so twelve played seconds are twelve
        // seconds on the clock however fast the test runs.
        TrainingRecord.Now = () => f.Start + TimeSpan.FromSeconds(rt.Time.RealTime);
        f.Play(12);
        Assert.True(TrainingRecord.Log.InMemory);
        Assert.InRange(TrainingRecord.TodaySeconds(), 11, 12.5);
        Assert.Single(TrainingRecord.Log.Rows(RecordFixture.Phone, LogRow.VisitKind));
    }

    [Fact]
    public void A_visit_across_local_midnight_counts_on_both_days()
    {
        // Thirty seconds before midnight, so a minute of play puts about half a minute on each
        // date.
        var start = new DateTimeOffset(2026, 12, 20, 23, 59, 30, TimeSpan.FromHours(8));
        using var f = new RecordFixture(start: start);
        f.Play(60);
        // Quitting closes the visit, and the short run after it gives the app frames to do so
        // before the file is read.
        f.App.Tap("ButtonQuitTrain");
        f.App.Run(0.3f);

        using var log = TrainingLog.Open(LogPath(f));
        var visits = log.Rows(RecordFixture.Phone, LogRow.VisitKind);
        Assert.Equal(2, visits.Count);
        Assert.Equal(new DateOnly(2026, 12, 20), visits[0].LocalDate);
        Assert.Equal(new DateOnly(2026, 12, 21), visits[1].LocalDate);
        // The second row has its own Id but carries the first row's as its VisitId, which marks
        // the two as halves of one visit.
        Assert.All(visits, v => Assert.Equal(visits[0].Id, v.VisitId));
        Assert.All(visits, v => Assert.True(v.Closed));
        // Local midnight at +08:00 is 16:00 UTC on the 20th. The first row ends and the second
        // starts at that same instant, so no time is lost or counted twice.
        var midnight = new DateTime(2026, 12, 20, 16, 0, 0, DateTimeKind.Utc);
        Assert.Equal(midnight, visits[0].EndUtc);
        Assert.Equal(midnight, visits[1].StartUtc);
        // The grating choice itself took 0.2 s before the clock started counting.
        Assert.InRange(visits[0].ActiveSeconds, 29, 30.5);
        Assert.InRange(visits[1].ActiveSeconds, 29, 30.5);
        // Only segments of the chosen grating are compared; any logged under another value are
        // left out.
        var segments = log.Rows(RecordFixture.Phone, LogRow.SegmentKind).Where(s => s.Grating == 1).ToList();
        Assert.Equal(new[] { visits[0].LocalDate, visits[1].LocalDate }, segments.Select(s => s.LocalDate));
        // Both end dates are included, since the range names just these two days and both come
        // back.
        var days = log.DailySeconds(RecordFixture.Phone, new DateOnly(2026, 12, 20), new DateOnly(2026, 12, 21));
        Assert.Equal(2, days.Count);
    }

    [Fact]
    public void Two_accounts_on_one_device_never_see_each_others_rows_or_minutes()
    {
        using var f = new RecordFixture();
        f.Play(30);
        // The account changes in mid-game without leaving the scene, so the play that follows must
        // begin a new visit instead of extending the first account's.
        GameStatic.User_phone = "13900000002";
        f.Play(20);
        // About 20 and not 50: the count for today leaves out the first account's 30 seconds.
        Assert.InRange(TrainingRecord.TodaySeconds(), 19, 20.5);
        f.App.Tap("ButtonQuitTrain");
        f.App.Run(0.3f);

        using var log = TrainingLog.Open(LogPath(f));
        var a = log.Rows(RecordFixture.Phone);
        var b = log.Rows("13900000002");
        Assert.All(a, r => Assert.Equal(RecordFixture.Phone, r.Account));
        Assert.All(b, r => Assert.Equal("13900000002", r.Account));
        // A shared visit id would tie one child's segments to the other's visit.
        Assert.Empty(a.Select(r => r.VisitId).Intersect(b.Select(r => r.VisitId)));
        double aDay = log.DailySeconds(RecordFixture.Phone, DateOnly.MinValue, DateOnly.MaxValue).Values.Sum();
        double bDay = log.DailySeconds("13900000002", DateOnly.MinValue, DateOnly.MaxValue).Values.Sum();
        Assert.InRange(aDay, 29, 30.5);
        Assert.InRange(bDay, 19, 20.5);
    }

    [Fact]
    public void The_file_is_owner_only_versioned_and_a_damaged_or_newer_one_is_never_overwritten()
    {
        // Works in a folder of its own without the fixture, because it opens and spoils files
        // directly.
        string dir = Path.Combine(Path.GetTempPath(), "tervana-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, TrainingLog.FileName);
            using (var log = TrainingLog.Open(path))
            {
                Assert.True(log.Writable);
                log.Write(new[] { new LogRow { Account = "a", Kind = LogRow.VisitKind, VisitId = "v", Game = "JetFire", ActiveSeconds = 12 } });
            }
            // .NET supports Unix file modes only off Windows, where reading one would throw.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Pooling is off so that leaving the block really closes the file before the log opens
            // it again.
            using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA user_version";
                Assert.Equal(TrainingLog.SchemaVersion, Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
                // Any number above SchemaVersion would do; 99 stands for a file written by a newer
                // app.
                cmd.CommandText = "PRAGMA user_version = 99";
                cmd.ExecuteNonQuery();
            }
            using (var newer = TrainingLog.Open(path))
            {
                Assert.False(newer.Writable);
                // Writing to a log that is not writable does not throw, it drops the row. The
                // single row found next is the one from before, so such a file can still be read.
                newer.Write(new[] { new LogRow { Account = "a", Kind = LogRow.VisitKind, VisitId = "w", Game = "JetFire" } });
                Assert.Single(newer.Rows("a"));
            }

            string damaged = Path.Combine(dir, "damaged.db");
            File.WriteAllText(damaged, "this is not a database, but a parent's file all the same");
            using (var fresh = TrainingLog.Open(damaged))
            {
                Assert.True(fresh.Writable);
                Assert.Empty(fresh.Rows("a"));
            }
            // The unreadable file is moved aside under a longer name and a new, empty log takes
            // its place, so its bytes are kept.
            var aside = Assert.Single(Directory.GetFiles(dir, "damaged.db.damaged-*"));
            Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        }
        finally
        {
            // A pooled connection can hold a file open, which on Windows would make the folder's
            // deletion fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// The collection that LogbookTests joins by name. Turning parallel running off keeps xunit from
/// running it at the same time as other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogbookTiming
{
    public const string Name = "Logbook timing";
}
