/*
 * Checks the home card, the plan panel, the record panel with its export, and account deletion, by
 * driving the home scene through taps and reading the text it shows. Each test calls Home, which
 * starts the app for one account, freezes the record clock, writes closed visits straight into the
 * logbook and clears the first warning. Dates are given as days before that frozen clock, so the
 * expected streaks and percentages never depend on the day the tests run. The harness is kept in a
 * field so that Dispose can close it even when an assertion fails.
 */
using System.Globalization;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Record;

public sealed class RecordScreenTests : IDisposable
{
    // A Thursday: the week strip runs Monday 21 to Sunday 27.
    private readonly DateTimeOffset _now = new(2026, 12, 24, 10, 0, 0, TimeSpan.FromHours(8));
    /// <summary>
    /// Left uncreated here: one test lets the export make it as a folder, another puts a plain file
    /// at the same path. Dispose therefore handles both.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "tervana-screens-" + Guid.NewGuid().ToString("N"));
    private AppHarness? _app;

    /// <summary>
    /// Each pair becomes one closed visit starting at 09:00 local time on that day. For today, 60
    /// minutes ends exactly at the frozen 10:00, so a longer visit would end in the future.
    /// </summary>
    private AppHarness Home(params (int DaysAgo, double Minutes)[] days)
    {
        _app = new AppHarness(startScene: "HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, RecordFixture.Phone));
        TrainingRecord.Now = () => _now;
        var today = DateOnly.FromDateTime(_now.DateTime);
        TrainingRecord.Log.Write(days.Select(d =>
        {
            // A visit row names itself as its visit, so Id and VisitId must hold the same value.
            string id = Guid.NewGuid().ToString("D");
            var date = today.AddDays(-d.DaysAgo);
            var start = new DateTimeOffset(date.ToDateTime(new TimeOnly(9, 0)), _now.Offset).UtcDateTime;
            return new LogRow
            {
                Id = id,
                Account = RecordFixture.Phone,
                Kind = LogRow.VisitKind,
                VisitId = id,
                LocalDate = date,
                Game = "JetFire",
                StartUtc = start,
                EndUtc = start.AddSeconds(d.Minutes * 60),
                ActiveSeconds = d.Minutes * 60,
                Closed = true,
            };
        }).ToList());
        // The rows and the clock were set after the harness loaded the scene, so the card has to
        // read them again.
        _app.Runtime.FindFirst<HomeProgress>()!.Refresh();
        // The home request to the absent backend fails first; let its tip pass, since tips are not queued.
        _app.RunUntil(() => _app.Warnings.Count > 0, 5);
        _app.PassTip();
        return _app;
    }

    [Fact]
    public void The_home_card_shows_todays_minutes_a_sticker_on_each_met_day_and_the_days_in_a_row()
    {
        // Goal 30: Monday and Tuesday met, Wednesday met, today 12 minutes so far; last Sunday met too.
        var app = Home((3, 31), (2, 45), (1, 30), (0, 12), (4, 40), (6, 10));
        // The run is Sunday 20 to Wednesday 23, four days. Today's 12 minutes neither add to it
        // nor break it, and Saturday has no row, which ends it. The bar stands at 12 / 30 = 0.4.
        var progress = app.Runtime.FindFirst<HomeProgress>()!;
        Assert.Equal("今天 12 / 30 分钟", progress.TextMinutes!.Text);
        Assert.Equal(0.4f, progress.BarFill!.AnchorMax.X, 3);
        Assert.Equal("连续 4 天", progress.TextStreak!.Text);
        // Seven entries, Monday first. Last Sunday counts in the run but belongs to the previous
        // week, so the seventh entry, Sunday 27, stays false.
        var stickers = progress.Days.Select(d => d.Sticker.Owner.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, false, false, false, false }, stickers);
        Assert.Equal(HomeProgress.StartText, progress.StartLabel!.Text);
        Assert.False(app.IsShown("ButtonTodayExtra"));
    }

    [Fact]
    public void With_todays_limit_used_the_start_button_says_so_and_the_parent_link_reopens_the_games()
    {
        var app = Home((0, 60));
        var progress = app.Runtime.FindFirst<HomeProgress>()!;
        Assert.Equal(HomeProgress.DoneToday, progress.StartLabel!.Text);
        app.Tap("ButtonTodayExtra");
        app.PassParentGate();
        // The 60 minutes are still in the logbook; only the parent's consent has changed, so both
        // the label and LimitReached must follow it.
        Assert.Equal(HomeProgress.StartText, progress.StartLabel.Text);
        Assert.False(TrainingRecord.LimitReached());
    }

    [Fact]
    public void The_plan_opens_only_behind_the_gate_and_is_kept_for_that_account_alone()
    {
        var app = Home();
        app.Tap("ToggleUser");
        app.Tap("RowPlan");
        Assert.True(app.IsShown("ParentGate"));
        Assert.False(app.IsShown("PanelPlan"));
        app.PassParentGate();
        Assert.True(app.IsShown("PanelPlan"));

        // The button numbers follow the order of Prescription's arguments: 0 the daily goal, 1 the
        // days per week, 2 the limit, 3 the break. Raising the goal first shows that its final 10
        // comes from the falling limit and not from its own buttons.
        app.Tap("ButtonPlanMore0");
        app.Tap("ButtonPlanLess1");
        for (int i = 0; i < 3; i++) app.Tap("ButtonPlanLess3");
        // The goal cannot pass the limit: the limit comes down and the goal follows.
        for (int i = 0; i < 20; i++) app.Tap("ButtonPlanLess2");
        app.Tap("ButtonSavePlan");
        Assert.False(app.IsShown("PanelPlan"));
        Assert.Equal(new Prescription(10, 6, 10, 5), Prescription.Current);

        // Only the signed-in phone changes here, so the default coming back shows that the plan is
        // looked up by account at each read.
        GameStatic.User_phone = "13900000002";
        Assert.Equal(Prescription.Default, Prescription.Current);
    }

    [Fact]
    public void The_record_panel_shows_the_period_and_exports_into_the_folder_typed_there()
    {
        var app = Home((1, 30), (2, 15), (10, 60));
        app.Tap("ToggleUser");
        app.Tap("RowRecord");
        var view = app.Runtime.FindFirst<HomeRecord>()!;
        // 45 of 7 × 30 minutes in the last week; over four weeks 75 of 28 × 30, the 60-minute day counting up to its goal.
        Assert.Equal("21%", view.Tiles[1].Text);
        Assert.Equal("近 7 天每日训练分钟", view.ChartTitle!.Text);
        app.Tap("ToggleRecord28");
        // 75 / 840 is 8.9%, so the share is cut down to a whole percent, not rounded. The extra 30
        // minutes are the 60-minute day less its goal of 30.
        Assert.Equal("8%", view.Tiles[1].Text);
        Assert.Equal("近 28 天每日训练分钟 · 另加练 30 分钟", view.ChartTitle.Text);
        // The chart follows the switch: a goal mark over each of 28 ended days and today, and the 60-minute day's bar.
        Assert.Equal(29, DayMarks(view, "Goal"));
        Assert.Equal(3, DayMarks(view, "Bar"));
        app.Tap("ToggleRecord7");
        Assert.Equal(8, DayMarks(view, "Goal"));
        Assert.Equal(2, DayMarks(view, "Bar"));
        app.Tap("ToggleRecord28");
        // Two days in this period met the goal, yesterday and ten days ago, but they do not touch.
        // The tile's 1 is thus a run of days, not the number of days met.
        Assert.Equal("1 天", view.Tiles[2].Text);
        Assert.StartsWith("12-23", view.Visits[0].Text);

        app.Type("InputExportFolder", _out);
        app.Tap("ButtonExportReport");
        // LastExport stays null when an export fails, so reading Value also fails the test in that
        // case.
        var (csv, pdf) = view.LastExport!.Value;
        Assert.Equal(_out, Path.GetDirectoryName(pdf));
        Assert.True(File.Exists(csv));
        Assert.True(new FileInfo(pdf).Length > 1000);
        Assert.Contains(Path.GetFileName(pdf), app.Find("TextExportResult").Get<UiText>()!.Text);
        Assert.Contains(HomeRecord.Exported, app.Warnings);
    }

    /// <summary>
    /// Counts only active marks, so any that the chart keeps hidden after going from 28 days to 7
    /// are left out.
    /// </summary>
    private static int DayMarks(HomeRecord view, string kind) =>
        view.Chart!.Children.Count(c => c.Name.StartsWith(kind, StringComparison.Ordinal) && c.ActiveSelf);

    [Fact]
    public void An_export_into_a_folder_that_cannot_be_written_says_so()
    {
        var app = Home((1, 30));
        // No folder can be made beneath a plain file, whatever rights the test runs with, so the
        // failure does not depend on permissions.
        File.WriteAllText(_out, "a file where the folder should be");
        app.Tap("ToggleUser");
        app.Tap("RowRecord");
        app.Type("InputExportFolder", Path.Combine(_out, "inside"));
        app.Tap("ButtonExportReport");
        Assert.Null(app.Runtime.FindFirst<HomeRecord>()!.LastExport);
        Assert.Equal(HomeRecord.ExportFailed, app.Find("TextExportResult").Get<UiText>()!.Text);
    }

    [Fact]
    public void Deleting_the_account_removes_its_record_and_no_other()
    {
        var app = Home((1, 30), (2, 15));
        TrainingRecord.Log.Write(new[] { new LogRow { Account = "13900000002", Kind = LogRow.VisitKind, VisitId = "other", Game = "JetFire", ActiveSeconds = 60 } });
        // Calls the success handler directly, as no backend is there to answer a real delete
        // request.
        app.Runtime.FindFirst<HomePageControl>()!.DeleteUserSuccess("{}");
        Assert.Empty(TrainingRecord.Log.Rows(RecordFixture.Phone));
        Assert.Single(TrainingRecord.Log.Rows("13900000002"));
    }

    public void Dispose()
    {
        // The app goes first, so that it holds no file open when the export folder is removed.
        _app?.Dispose();
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
        else if (File.Exists(_out)) File.Delete(_out);
    }
}
