/*
 * Runs the app against a real backend and checks that logbook rows and parents' plans go up, and
 * that a doctor's plan comes down. Start signs the app in on a device folder, and starting it
 * again on the same folder plays a restart with the logbook and preferences kept. Results are read
 * from both ends: the app's pending count, and the backend's SQLite file through BackendRows and
 * PlanRows. The counts are not limited to one account, so they hold because each test makes its
 * own HomeFixture. Uploads happen only while frames run or the app closes, hence the waits with a
 * time limit.
 */
using Microsoft.Data.Sqlite;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;
using Tervana.Engine.Input;

namespace Tervana.App.Tests.Record;

/// <summary>The logbook's way to the backend and the doctor's plan back, against the real backend.</summary>
public sealed class SyncTests : IAsyncLifetime
{
    private HomeFixture _backend = null!;
    private readonly string _device = Path.Combine(Path.GetTempPath(), "tervana-device-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        _backend = new HomeFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try { Directory.Delete(_device, true); } catch (IOException) { }
    }

    /// <summary>The app on this device's folder, signed in with a stored session, on the home scene.</summary>
    internal static AppHarness Start(string url, string dir, string token, string phone)
    {
        // Begins on the login scene with the token and phone already stored, so no login form is
        // filled in. The callback runs for each start, so a restart is signed in too.
        var app = new AppHarness(startScene: "LoginRegist", backendUrl: url, dir: dir, prefs: store =>
        {
            store.SetString(GameConst.LoginRegistMyUser, token);
            store.SetString(AccountPrefs.AccountKey, phone);
        });
        // Called for the instance it creates; the result is not needed. It comes before the home
        // scene is loaded.
        Singleton<LoginRegistManager>.GetInstance();
        SceneManager.LoadScene("HomePage");
        // Loading a scene takes effect in a later frame, so the caller gets the harness only once
        // the home scene is active.
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        return app;
    }

    /// <summary>
    /// One closed visit a day from 20 December, at 10:00 in UTC+8. Row i has level i + 1 and 600 +
    /// 60i active seconds, so the third has level "3" and 720 seconds. Only the second carries a
    /// binocular setting, which leaves the null case covered by the others.
    /// </summary>
    private static List<LogRow> Rows(string phone, int count)
    {
        var start = new DateTime(2026, 12, 20, 2, 0, 0, DateTimeKind.Utc);
        return Enumerable.Range(0, count).Select(i => new LogRow
        {
            Account = phone,
            Kind = LogRow.VisitKind,
            VisitId = $"visit-{i}",
            StartUtc = start.AddDays(i),
            EndUtc = start.AddDays(i).AddMinutes(20),
            LocalDate = DateOnly.FromDateTime(start.AddDays(i).AddHours(8)),
            Game = "BottleTap",
            Binocular = i == 1 ? "amblyopic=left;red=left;fellow=40" : null,
            Level = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ActiveSeconds = 600 + i * 60,
            Closed = true,
        }).ToList();
    }

    /// <summary>
    /// Opens the backend's database beside the running server. Without pooling the file is released
    /// on return, so the data folder can be deleted later. The condition goes into the SQL as
    /// written, so it must be a complete expression.
    /// </summary>
    private long BackendRows(string where = "1 = 1")
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_backend.DataDir, "tervana.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM training_rows WHERE " + where;
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Changes the database directly, in place of the doctor's page. The text may hold several
    /// statements.
    /// </summary>
    private void Backend(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_backend.DataDir, "tervana.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Rows_kept_offline_wait_across_a_restart_and_reach_the_backend_once_each_when_it_answers()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        var rows = Rows(phone, 3);

        // Offline: nothing answers at this address. Play goes on; the uploads fail and wait longer each time.
        using (var offline = Start("http://127.0.0.1:9", _device, token, phone))
        {
            // The first row is written twice under one id, with 600 and then 605 seconds. The
            // queue must still count three, and 605 is what has to reach the backend.
            TrainingRecord.Log.Write(rows);
            // The recorder writes an open row again every few seconds while it is still queued.
            rows[0].ActiveSeconds += 5;
            TrainingRecord.Log.Write(rows);
            offline.RunUntilOrFail(() => RecordSync.Instance!.Failures >= 2, "two failed uploads", 30);
            // After the second failure the wait must be longer than the first delay, which proves
            // that it grows. The upper bound is the second delay, as a frame or more may have
            // passed since it was set.
            var wait = RecordSync.Instance!.NextAt - offline.Runtime.Time.RealTime;
            Assert.InRange(wait, RecordSync.RetryDelays[0] + 0.1, RecordSync.RetryDelays[1]);
            Assert.Equal(3, TrainingRecord.Log.PendingCount(phone));
            Assert.Equal("还没有同步，3 条待上传", RecordSync.StatusLine());
        }
        // Shows that the rows found later come from the restarted app and not from the offline
        // one.
        Assert.Equal(0, BackendRows());

        // A restart with the backend there: the home load sends the queue at once.
        using var online = Start(_backend.Backend.BaseUrl, _device, token, phone);
        online.RunUntilOrFail(() => TrainingRecord.Log.PendingCount(phone) == 0, "the queue to drain", 20);
        Assert.Equal(3, BackendRows());
        Assert.Equal(1, BackendRows("id = '" + rows[2].Id + "' AND active_seconds = 720 AND level = '3'"));
        Assert.Equal(1, BackendRows("id = '" + rows[0].Id + "' AND active_seconds = 605"));
        Assert.Equal(1, BackendRows("id = '" + rows[1].Id + "' AND binocular = 'amblyopic=left;red=left;fellow=40'"));
        Assert.StartsWith("上次同步 ", RecordSync.StatusLine());

        // The open row grows and is written again: it goes again, and the backend keeps one current copy.
        rows[2].ActiveSeconds = 900;
        TrainingRecord.Log.Write(rows);
        // Writing queues a row again even when nothing in it changed, so all three are pending
        // although only one grew.
        Assert.Equal(3, TrainingRecord.Log.PendingCount(phone));
        // Asks for an upload now instead of at the next background turn.
        RecordSync.Instance!.SyncSoon();
        online.RunUntilOrFail(() => TrainingRecord.Log.PendingCount(phone) == 0, "the second upload", 20);
        Assert.Equal(3, BackendRows());
        Assert.Equal(1, BackendRows("id = '" + rows[2].Id + "' AND active_seconds = 900"));
    }

    [Fact]
    public void Closing_the_app_right_after_a_visit_brings_its_last_rows_to_the_backend()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        LogRow visit;
        using (var app = Start(_backend.Backend.BaseUrl, _device, token, phone))
        {
            HomeFixture.WaitForHome(app, phone);
            // The wall clock moves with the stepped frames, as a real one would with real play.
            var start = DateTimeOffset.Now - TimeSpan.FromSeconds(app.Runtime.Time.RealTime);
            TrainingRecord.Now = () => start + TimeSpan.FromSeconds(app.Runtime.Time.RealTime);
            SceneManager.LoadScene("JetFire");
            app.RunUntilOrFail(() => app.ActiveScene == "JetFire", "the jet game");
            if (app.IsShown("ImageRaster")) app.Tap("1");
            // Twenty seconds of play, well inside the 30 s between background uploads.
            for (int i = 0; i < 4; i++)
            {
                app.Host.Inject(InputEvent.Move(new System.Numerics.Vector2(270, 900)));
                app.Run(5f);
            }
            // Closing the app ends the visit and changes its row, so a copy keeps the values from
            // before that.
            visit = TrainingRecord.OpenVisit!.Copy();
            Assert.InRange(visit.ActiveSeconds, 15, 21);
        }
        // Closed the way the window's close button closes it: the visit ended and went at once.
        Assert.Equal(1, BackendRows($"id = '{visit.Id}' AND closed = 1 AND active_seconds >= {(visit.ActiveSeconds - 0.01).ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        // The app's own logbook is closed by now, so the file is opened afresh to see what was
        // left queued on disk.
        using var log = TrainingLog.Open(Path.Combine(_device, TrainingLog.FileName));
        Assert.Equal(0, log.PendingCount(phone));
    }

    [Fact]
    public void A_plan_the_parent_saves_reaches_the_doctors_plan_history_once()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        using var app = Start(_backend.Backend.BaseUrl, _device, token, phone);
        HomeFixture.WaitForHome(app, phone);
        // Saving puts the plan in the logbook as one still to upload; it leaves that list when the
        // backend has taken it.
        new Prescription(20, 5, 60, 20).Save();
        RecordSync.Instance!.SyncSoon();
        app.RunUntilOrFail(() => TrainingRecord.Log.Plans(phone, onlyToUpload: true).Count == 0, "the plan to upload", 20);
        Assert.Equal(1, PlanRows("source = 'device-parent' AND minutes_per_day = 20 AND days_per_week = 5"));
        // Sent once: the next uploads carry no plan.
        TrainingRecord.Log.Write(Rows(phone, 1));
        // A new row forces one more upload, since a plan sent twice could show only after a second
        // request.
        RecordSync.Instance.SyncSoon();
        app.RunUntilOrFail(() => TrainingRecord.Log.PendingCount(phone) == 0, "the row to upload", 20);
        Assert.Equal(1, PlanRows("1 = 1"));
    }

    private long PlanRows(string where)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_backend.DataDir, "tervana.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM plan_history WHERE " + where;
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void At_close_an_unreachable_backend_costs_at_most_the_deadline_and_the_rows_stay_queued()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        // An address that takes the connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes connections to a listening socket even though the test never
        // accepts one, so a request connects and then hangs. Port 0 asks for any free port, which
        // is known only after Start.
        silent.Start();
        string url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Starts against the real backend so that the home load succeeds, then turns the address
        // to the silent one. Only the upload at close meets the dead end.
        var app = Start(_backend.Backend.BaseUrl, _device, token, phone);
        HomeFixture.WaitForHome(app, phone);
        HttpsConfig.FormUrl = url;
        TrainingRecord.Log.Write(Rows(phone, 2));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        app.Dispose();
        // It waits out the deadline, and gives up well before the request's own timeout would end it (the upper
        // bound is loose: a busy machine adds seconds to closing, which is not what this checks).
        Assert.InRange(clock.Elapsed.TotalSeconds, RecordSync.CloseDeadline.TotalSeconds - 0.1, Tervana.Engine.Net.WebRequest.DefaultTimeout.TotalSeconds - 5);
        using var log = TrainingLog.Open(Path.Combine(_device, TrainingLog.FileName));
        Assert.Equal(2, log.PendingCount(phone));
    }

    [Fact]
    public void A_doctors_plan_arrives_on_the_home_load_and_a_parents_change_stays_until_the_doctor_saves_a_newer_one()
    {
        var phone = HomeFixture.NewPhone();
        var token = _backend.SignUp(phone);
        // What the doctor's page stores when the form is saved.
        Backend($"""
            INSERT INTO doctors (id, email, name, password_hash, created_at) VALUES ('d1', 'wang@example.com', '王医生', 'x', 0);
            INSERT INTO doctor_prescriptions (account_id, doctor_id, minutes_per_day, days_per_week, daily_limit, break_every,
                min_cpd, max_cpd, max_hz, fellow_contrast, set_at)
            SELECT id, 'd1', 45, 6, 90, 15, 0.5, 4, NULL, 60, 1000 FROM accounts WHERE phone = '{phone}';
            """);

        using (var app = Start(_backend.Backend.BaseUrl, _device, token, phone))
        {
            // The third limit is null because max_hz is NULL in the inserted row: no limit was
            // set. The fellow contrast of 60 is taken over, but it does not turn binocular mode on
            // by itself.
            app.RunUntilOrFail(() => Prescription.Current.MinutesPerDay == 45, "the doctor's plan");
            Assert.Equal(new Prescription(45, 6, 90, 15), Prescription.Current);
            Assert.Equal(new GratingLimits(0.5f, 4f, null), GratingSettings.Limits);
            Assert.Equal(60, BinocularSettings.Load().FellowContrast);
            Assert.False(BinocularSettings.Load().On);
            Assert.Contains("王医生", DoctorPlan.Whose());

            // The parent changes it on the device.
            new Prescription(20, 7, 60, 20).Save();
            DoctorPlan.ParentChanged();
        }

        using (var again = Start(_backend.Backend.BaseUrl, _device, token, phone))
        {
            HomeFixture.WaitForHome(again, phone);
            // A plan fetched late could still overwrite the parent's 20 minutes, so two more
            // seconds are run before looking.
            again.Run(2f);
            Assert.Equal(20, Prescription.Current.MinutesPerDay);
            Assert.Equal("这是家长设定的计划", DoctorPlan.Whose());
        }

        // The later set_at is what makes this plan new: 2000 against the 1000 already taken. With
        // the old value the parent's change would stay, as in the restart above.
        Backend("UPDATE doctor_prescriptions SET minutes_per_day = 50, set_at = 2000");
        using var third = Start(_backend.Backend.BaseUrl, _device, token, phone);
        third.RunUntilOrFail(() => Prescription.Current.MinutesPerDay == 50, "the doctor's newer plan");
        Assert.Contains("王医生", DoctorPlan.Whose());
    }
}
