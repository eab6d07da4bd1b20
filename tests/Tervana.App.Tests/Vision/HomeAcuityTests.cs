/*
 * Drives the app from its home page to the acuity check by two routes, the record's vision page
 * and the training tab. The constructor signs an account in through the preferences and fixes the
 * record's clock. The first test also writes seeded results straight to the training log and reads
 * the page's wording back.
 */
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Vision;

/// <summary>Where the check opens from, and the record's vision page.</summary>
public sealed class HomeAcuityTests : IDisposable
{
    private readonly DateTimeOffset _now = new(2026, 12, 24, 10, 0, 0, TimeSpan.FromHours(8));
    private readonly AppHarness _app;

    /// <summary>
    /// xUnit makes an instance per test, so this set-up runs before each one.
    /// </summary>
    public HomeAcuityTests()
    {
        _app = new AppHarness(startScene: "HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, RecordFixture.Phone));
        TrainingRecord.Now = () => _now;
        _app.RunUntil(() => _app.Warnings.Count > 0, 5);
        _app.PassTip();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_vision_page_shows_the_latest_of_each_eye_the_trend_and_a_drop_and_starts_a_check()
    {
        _app.Tap("ToggleUser");
        _app.Tap("RowRecord");
        _app.Tap("ButtonRecordAcuity");
        Assert.Equal("右眼：还没有测过", _app.Find("TextAcuityRight").Get<UiText>()!.Text);
        Assert.True(_app.IsShown("TextAcuityEmpty"));
        // Closed and opened again around the writes, so the texts below are those of a page opened
        // with results.
        _app.Tap("ButtonCloseAcuity");

        var rows = AcuitySeed.Rows(RecordFixture.Phone, 42, _now);
        // The expected texts follow from 0.9: 5 − 0.9 = 4.1, and 10^−0.9 ≈ 0.13. A line is 0.1
        // logMAR, so 8.6 lines between the eyes means 0.86.
        rows[^2] = rows[^2] with { LogMar = 0.9 };   // the last sitting's right eye, well below the two before
        foreach (var r in rows) TrainingRecord.Log.WriteAcuity(r);
        _app.Tap("ButtonRecordAcuity");
        Assert.Equal("右眼  4.1（0.13，logMAR 0.90）  · 12-22", _app.Find("TextAcuityRight").Get<UiText>()!.Text);
        Assert.StartsWith("两眼相差 8.6 行 · 戴镜 · 3 米", _app.Find("TextAcuityPair").Get<UiText>()!.Text);
        Assert.StartsWith("右眼最近一次比前两次的平均差了 2 行", _app.Find("TextAcuityDoctor").Get<UiText>()!.Text);
        Assert.False(_app.IsShown("TextAcuityEmpty"));
        var chart = _app.Runtime.FindFirst<AcuityChartView>()!.Chart!;
        Assert.Equal(6, chart.Points.Count);

        _app.Tap("ButtonStartAcuity");
        _app.Run(0.1f);
        Assert.Equal(AcuityCheckScene.Name, _app.ActiveScene);
    }

    [Fact]
    public void The_training_tab_opens_each_listed_check()
    {
        _app.Tap("ToggleTrain");
        // A check's name is also the name of its button, and the message if it is missing.
        foreach (var check in VisionChecks.All) Assert.True(_app.IsShown(check.Name), check.Name);
        // The first entry has to be the one that opens the acuity scene.
        _app.Tap(VisionChecks.All[0].Name);
        _app.Run(0.1f);
        Assert.Equal(AcuityCheckScene.Name, _app.ActiveScene);
    }
}
