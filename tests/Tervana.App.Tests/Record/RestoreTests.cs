/*
 * Damages the device's files between two runs of the app and checks that the next start tells the
 * family, keeps the bad file under a new name and goes on with a fresh one. The logbook test
 * uploads rows to a backend, overwrites the database, then waits for RecordRestore to fetch the
 * rows back. The preferences test needs no backend and writes the bad file before the first start.
 * The runs share only the device folder, so each harness must be disposed before its files are
 * touched or the next one starts.
 */
using Microsoft.Data.Sqlite;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;

namespace Tervana.App.Tests.Record;

/// <summary>A logbook or a preferences file that cannot be read is told to the family, and what the backend kept comes back.</summary>
public sealed class RestoreTests : IAsyncLifetime
{
    private HomeFixture _backend = null!;
    private readonly string _device = Path.Combine(Path.GetTempPath(), "tervana-restore-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        _backend = new HomeFixture();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The device folder may still be held for a moment or never have been made. Both give an
    /// IOException, which must not fail a test that has passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try { Directory.Delete(_device, true); } catch (IOException) { }
    }

    private static AppHarness Start(string url, string dir, string token, string phone) => SyncTests.Start(url, dir, token, phone);

    /// <summary>
    /// Gives two rows per count, a visit at each even index and its segment right after it, so 60
    /// makes 120 rows. Visits start an hour apart from 10:00 at UTC+8, and the fifteenth falls on
    /// the next local day, so the rows spread over 1 to 3 December.
    /// </summary>
    private static List<LogRow> Rows(string phone, int count)
    {
        var start = new DateTime(2026, 12, 1, 2, 0, 0, DateTimeKind.Utc);
        return Enumerable.Range(0, count).SelectMany(i =>
        {
            var visit = new LogRow
            {
                Account = phone,
                Kind = LogRow.VisitKind,
                VisitId = $"visit-{i}",
                StartUtc = start.AddHours(i),
                EndUtc = start.AddHours(i).AddMinutes(20),
                LocalDate = DateOnly.FromDateTime(start.AddHours(i + 8)),
                Game = "JetFire",
                Level = "120m",
                ActiveSeconds = 600 + i,
                Closed = true,
            };
            // Points to the visit through visit.Id, not through its "visit-{i}" label. It repeats
            // the visit's active seconds, so a total that added both kinds would be double.
            var segment = new LogRow
            {
                Account = phone,
                Kind = LogRow.SegmentKind,
                VisitId = visit.Id,
                StartUtc = visit.StartUtc,
                EndUtc = visit.EndUtc,
                LocalDate = visit.LocalDate,
                Game = "JetFire",
                Level = "120m",
                Grating = i % 3,
                Direction = 2,
                Speed = 260,
                PixelsPerUnit = 90,
                CyclesPerDegree = 0.5f,
                Contrast = 0.975f,
                Binocular = "amblyopic=left;red=left;fellow=40",
                ActiveSeconds = 600 + i,
                Closed = true,
            };
            return new[] { visit, segment };
        }).ToList();
    }

    [Fact]
    public void A_damaged_logbook_is_told_and_the_accounts_uploaded_rows_come_back_without_going_up_again()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        var rows = Rows(phone, 60);
        using (var first = Start(_backend.Backend.BaseUrl, _device, token, phone))
        {
            TrainingRecord.Log.Write(rows);
            // The rows must be on the backend before the logbook is damaged, or there would be
            // nothing to bring back.
            first.RunUntilOrFail(() => TrainingRecord.Log.PendingCount(phone) == 0, "the upload", 30);
        }
        // Pooled SQLite connections keep the file open after they are closed, which can block
        // overwriting it.
        SqliteConnection.ClearAllPools();
        string path = Path.Combine(_device, TrainingLog.FileName);
        // A SQLite database begins with a fixed header. These bytes lack it, so the file cannot be
        // opened as a database.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        // A write-ahead log left from the good database must not sit beside the damaged one.
        // File.Delete accepts a file that is not there.
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(path + suffix);

        using (var app = Start(_backend.Backend.BaseUrl, _device, token, phone))
        {
            app.RunUntilOrFail(() => app.IsShown("Notice"), "the notice");
            Assert.Equal(RecordRestore.LogbookTitle, GlobalCanvas.Instance!.TextNoticeTitle!.Text);
            // Exactly one copy is set aside, and the notice must name it so that the family can
            // find it.
            string aside = Assert.Single(Directory.GetFiles(_device, TrainingLog.FileName + ".damaged-*"));
            Assert.Contains(Path.GetFileName(aside), GlobalCanvas.Instance.TextNotice!.Text, StringComparison.Ordinal);

            // Two pages of the backend's rows, in the new logbook as they were, and none queued to go up again.
            app.RunUntilOrFail(() => !RecordRestore.Pending(phone), "the rows back", 30);
            var back = TrainingRecord.Log.Rows(phone);
            Assert.Equal(rows.Count, back.Count);
            Assert.Equal(0, TrainingRecord.Log.PendingCount(phone));
            // Index 7 is the segment of visit 3, with 603 active seconds. A segment is compared
            // because it fills fields that the visits here leave empty, such as the grating and
            // the binocular setting.
            var segment = back.Single(r => r.Id == rows[7].Id);
            Assert.Equal((rows[7].Kind, rows[7].VisitId, rows[7].StartUtc, rows[7].LocalDate, rows[7].Grating, rows[7].Binocular, rows[7].ActiveSeconds, true),
                (segment.Kind, segment.VisitId, segment.StartUtc, segment.LocalDate, segment.Grating, segment.Binocular, segment.ActiveSeconds, segment.Closed));
            // Visits alone add up to 60 × 600 + 1770 = 37770 seconds. Segments counted as well
            // would give 75540.
            Assert.Equal(rows.Where(r => r.Kind == LogRow.VisitKind).Sum(r => r.ActiveSeconds),
                TrainingRecord.Log.DailySeconds(phone, new DateOnly(2026, 11, 30), new DateOnly(2026, 12, 31)).Values.Sum(), 3);
            app.Tap("ButtonNoticeClose");
        }

        // Once back, a restart neither tells nor fetches again.
        using var again = Start(_backend.Backend.BaseUrl, _device, token, phone);
        // Something that must not happen cannot be waited for, so three seconds of frames give a
        // second notice the time to appear.
        again.Run(3f);
        Assert.False(again.IsShown("Notice"));
        Assert.False(RecordRestore.Pending(phone));
        Assert.Equal(rows.Count, TrainingRecord.Log.Rows(phone).Count);
    }

    public static TheoryData<string> BadPrefs => new() { "damaged", "too large" };

    [Theory]
    [MemberData(nameof(BadPrefs))]
    public void A_preferences_file_that_cannot_be_used_is_set_aside_unread_and_told(string what)
    {
        Directory.CreateDirectory(_device);
        string path = Path.Combine(_device, "prefs.json");
        // Too large: well-formed, with a session in it that must not be taken.
        string content = what == "damaged"
            ? "{ \"LoginRegistMyUser\": { \"t\": \"s\", \"v\": \"tok"
            : "{ \"LoginRegistMyUser\": { \"t\": \"s\", \"v\": \"token\" }, \"Padding\": { \"t\": \"s\", \"v\": \"" + new string('x', 1_100_000) + "\" } }";
        File.WriteAllText(path, content);

        // No prefs callback is passed, so the session could come only from the file written above.
        using var app = new AppHarness(dir: _device);
        app.RunUntilOrFail(() => app.IsShown("Notice"), "the notice");
        Assert.Equal(RecordRestore.PrefsTitle, GlobalCanvas.Instance!.TextNoticeTitle!.Text);
        string aside = Assert.Single(Directory.GetFiles(_device, "prefs.json.damaged-*"));
        // The content is plain ASCII, so its character count equals its bytes on disk. Equal
        // lengths show that the file was kept whole.
        Assert.Equal(content.Length, new FileInfo(aside).Length);
        Assert.Contains(Path.GetFileName(aside), GlobalCanvas.Instance.TextNotice!.Text, StringComparison.Ordinal);
        // The wording about an abnormal size may appear only in the case that is too large.
        Assert.Equal(what == "too large", GlobalCanvas.Instance.TextNotice.Text.Contains("大得不正常", StringComparison.Ordinal));
        Assert.False(GameStatic.IsLogin);
        Assert.False(app.Runtime.Prefs.HasKey("Padding"));
    }
}
