/*
 * Tests that a treatment plan applies from the day it is saved and leaves earlier days scored by
 * the plan of their time. The constructor signs an account in, fixes the clock and logs 29 days of
 * visits; no plan is saved there, so the tests start from the default goal of 30 minutes. They
 * then save plans, move the clock where a later start is needed, and read the results through
 * RecordSummary, the log's plan list and the PDF report. The clock and the settings are static, so
 * they have to be set before a summary or report is made.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Record;

/// <summary>Plans kept with their start on the device: a change scores the days from it on, never the days before.</summary>
public sealed class PlanHistoryTests : IDisposable
{
    // A Thursday.
    private readonly DateTimeOffset _now = new(2026, 12, 24, 10, 0, 0, TimeSpan.FromHours(8));
    private readonly AppHarness _app;

    public PlanHistoryTests()
    {
        // The account is put into the preferences before the app starts, so the home page opens
        // with it already there.
        _app = new AppHarness(startScene: "HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, RecordFixture.Phone));
        TrainingRecord.Now = () => _now;
        // 35 active minutes on each of the last 28 days, and 10 so far today.
        var today = DateOnly.FromDateTime(_now.DateTime);
        TrainingRecord.Log.Write(Enumerable.Range(0, 29).Select(i =>
        {
            var date = today.AddDays(-i);
            // Nine o'clock local time is 01:00 UTC. Today's visit ends at 9:40, before the fixed
            // clock's 10:00, so no row lies in the future.
            var start = new DateTimeOffset(date.ToDateTime(new TimeOnly(9, 0)), _now.Offset).UtcDateTime;
            // One id serves as both Id and VisitId, as for a visit's first row in the log.
            string id = Guid.NewGuid().ToString("D");
            return new LogRow
            {
                Id = id,
                Account = RecordFixture.Phone,
                Kind = LogRow.VisitKind,
                VisitId = id,
                LocalDate = date,
                Game = "JetFire",
                StartUtc = start,
                EndUtc = start.AddMinutes(40),
                ActiveSeconds = i == 0 ? 600 : 35 * 60,
                Closed = true,
            };
        }).ToList());
    }

    [Fact]
    public void A_new_plan_leaves_every_past_days_score_and_the_rates_as_they_were()
    {
        var before = RecordSummary.ForCurrent(28);
        Assert.Equal(100, before.AdherencePercent);
        // 35 minutes against a goal of 30 leave 5 extra on each of 28 days, 140 in all. Today's 10
        // minutes add nothing.
        Assert.Equal(140, before.ExtraMinutes);

        new Prescription(60, 6, 90, 20).Save();
        var after = RecordSummary.ForCurrent(28);
        // Daily runs from the oldest day to today, so the first 28 entries are the past ones.
        // Comparing goal, kind and credited seconds catches a score that was worked out again
        // under the new plan.
        Assert.Equal(before.Daily.Take(28).Select(d => (d.Date, d.Goal, d.Kind, d.CreditedSeconds)), after.Daily.Take(28).Select(d => (d.Date, d.Goal, d.Kind, d.CreditedSeconds)));
        Assert.Equal(100, after.AdherencePercent);
        Assert.Equal(60, after.TodayScore.Goal);
        Assert.True(after.TodayScore.PlanChanged);
        // The 10 minutes logged today fall short of the new 60, and the same 10 meet the goal of 5
        // set below.
        Assert.False(after.TodayScore.Met);

        // Lowered to 5 minutes today: still no past day moves, and nothing goes past 100%.
        new Prescription(5, 7, 60, 20).Save();
        var lowered = RecordSummary.ForCurrent(28);
        Assert.Equal(100, lowered.AdherencePercent);
        Assert.True(lowered.TodayScore.Met);
        Assert.Equal(Enumerable.Repeat(30, 28), lowered.Daily.Take(28).Select(d => d.Goal));
    }

    [Fact]
    public void The_history_keeps_each_plan_with_its_start_and_who_set_it()
    {
        new Prescription(20, 7, 60, 20).Save();
        // The next plan must start on another date, and a plan's start comes from this clock.
        TrainingRecord.Now = () => _now.AddDays(1);
        // The reply carries its numbers as text. Take returns true when it has adopted the plan,
        // which then goes into the same history as the parent's.
        Assert.True(DoctorPlan.Take("""{"code":200,"data":{"set":"1","setAt":"5000","minutesPerDay":"45","daysPerWeek":"5","dailyLimit":"90","breakEvery":"15","doctor":"王医生"}}"""));
        var plans = TrainingRecord.Log.Plans(RecordFixture.Phone);
        // Save without a source counts as the parent's and leaves the doctor's name empty; Steps
        // turns that into 家长 for display.
        Assert.Equal(new[] { (PlanEntry.FromParent, 20, ""), (PlanEntry.FromDoctor, 45, "王医生") }, plans.Select(p => (p.Source, p.Plan.MinutesPerDay, p.Doctor)));
        Assert.Equal(new[] { new DateOnly(2026, 12, 24), new DateOnly(2026, 12, 25) }, plans.Select(p => p.LocalDate));
        var steps = PlanHistory.Steps(RecordFixture.Phone);
        Assert.Equal(new[] { "家长", "王医生" }, steps.Select(s => s.By));
        // Saving the same plan again is no change.
        new Prescription(45, 5, 90, 15).Save(PlanEntry.FromDoctor, "王医生");
        Assert.Equal(2, TrainingRecord.Log.Plans(RecordFixture.Phone).Count);
    }

    [PdfTextFact]
    public void The_report_lists_the_plan_changes_and_states_the_whole_plan_in_words()
    {
        new Prescription(20, 5, 60, 20).Save();
        // The settings are changed from here on, before the export, because the report states them
        // as they are when it is written.
        GratingSettings.Limits = new GratingLimits(0.5f, 4f, 6f);
        GratingSettings.Gentle = true;
        BinocularSettings.Save(BinocularSettings.Load() with { On = true, AmblyopicEye = EyeSide.Left, RedLens = EyeSide.Left, FellowContrast = 40 });
        // One text holds both the type and the age, parted by a comma; the report must print them
        // as two separate entries.
        GameStatic.User_tag = "远视型弱视,6~8岁";
        string dir = Path.Combine(_app.Dir, "export");
        var (_, pdf) = RecordExport.Write(dir, "小明", TrainingRecord.Log.Rows(RecordFixture.Phone), RecordSummary.ForCurrent(RecordExport.ReportDays));
        string text = ExportTests.PdfText(pdf);
        Assert.Contains("弱视类型：远视型弱视", text);
        Assert.Contains("年龄：6~8岁", text);
        Assert.Contains("0.5 周/度 至 4 周/度", text);
        Assert.Contains("最高 6 赫兹", text);
        Assert.Contains("温和模式开", text);
        Assert.Contains("弱视眼：左眼 · 红色镜片：左 · 好眼对比度 40%", text);
        Assert.Contains("计划变更", text);
        Assert.Contains("2026-12-24", text);
        Assert.Contains("每天 20 分钟，每周 5 天", text);
    }

    public void Dispose() => _app.Dispose();
}
