/*
 * Drives the whole vision check through its user interface and compares what the screen, the log
 * and the training record say about it. The constructor starts the app in the check with an
 * account set and collects the log lines; each test then walks the steps in order: glasses,
 * distance, cover an eye, test, and the same cover and test for the other eye before the result.
 * Enter moves past a waiting screen, and Answer plays the child until the eye's test ends.
 * Simulated answers are seeded, and measured values are checked against ranges around the child's
 * true thresholds.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Backend.Clinic;
using Tervana.Engine;
using Tervana.Engine.Input;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Vision;

/// <summary>The vision check walked headless as a parent would: keys and buttons, a simulated child's answers.</summary>
public sealed partial class AcuityCheckSceneTests : IDisposable
{
    private readonly AppHarness _app;
    private readonly List<string> _log = new();

    public AcuityCheckSceneTests()
    {
        // The account is set before the scene starts, because the tests later read the results
        // back under the same phone key.
        _app = new AppHarness(startScene: "AcuityCheck", prefs: p => p.SetString(AccountPrefs.AccountKey, RecordFixture.Phone));
        // Subscribed only once the harness exists, so lines logged while it was being built are
        // missing from the list.
        _app.Runtime.Log.Logged += (m, _, _) => _log.Add(m);
        // Fixes the game's own random choices; the child's answers have a separate generator in
        // Answer.
        GameRandom.Seed(4);
        _app.Run(0.2f);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looked up afresh at each use rather than kept from the constructor.
    /// </summary>
    private AcuityCheck Check => _app.Runtime.FindFirst<AcuityCheck>()!;

    /// <summary>
    /// Groups in order: number, eye, logMAR, height in pixels, side. The pattern is anchored at
    /// both ends, so a line with any extra text does not match.
    /// </summary>
    [GeneratedRegex(@"^Optotype (\d+): eye (right|left), logMAR (-?\d\.\d\d), height (\d+\.\d) px, points (up|down|left|right)$")]
    private static partial Regex OptotypeLine();

    /// <summary>
    /// Group 1 is the eye and group 5 the number of presentations; the tests read these two.
    /// </summary>
    [GeneratedRegex(@"^Acuity (right|left) eye: logMAR (-?\d\.\d\d) \(5-point (\d\.\d\d), decimal (\d\.\d\d)\), (\d+) presentations$")]
    private static partial Regex AcuityLine();

    /// <summary>Answers every E as a child with these thresholds (right, left) would, by the arrow keys and Space.</summary>
    private void Answer(double right, double left, int seed, double lapse = 0.03)
    {
        var child = new Random(seed);
        // Indexed by the numeric value of the E's direction, so the order must follow the Tumble
        // enum.
        var keys = new[] { Key.Right, Key.Down, Key.Left, Key.Up };
        // The guard stops a test that never ends. Rounds spent waiting for the next E count
        // towards the 200 as well.
        for (int guard = 0; guard < 200 && Check.Current == AcuityCheck.Step.Test; guard++)
        {
            // No E is shown during the pause after an answer; time has to run on before the next
            // can be answered.
            if (Check.Shown is not { } e) { _app.Run(0.1f); continue; }
            double t = Check.Eye == 0 ? right : left;
            bool sees = child.NextDouble() < AcuityProcedure.PCorrect(e.LogMar, t, lapse);
            // A wrong answer is "can't see" half of the time, otherwise one of the other three
            // sides. Adding 1 to 3 modulo 4 can never land on the right one: for direction 2 the
            // keys are 3, 0 or 1.
            _app.Host.PressKey(sees ? keys[(int)e.Points] : child.Next(2) == 0 ? Key.Space : keys[((int)e.Points + 1 + child.Next(3)) % 4]);
            _app.Host.Step();
        }
    }

    private void Enter()
    {
        _app.Host.PressKey(Key.Enter);
        _app.Host.Step();
    }

    [Fact]
    public void Both_eyes_are_tested_in_turn_with_the_issue_log_lines_and_kept_in_the_logbook()
    {
        _app.Tap("ToggleGlasses");
        Enter();                      // glasses → distance (3 m by default)
        _app.Tap("ButtonBack");       // and back, so the first screen's line is seen here too
        Enter();
        Assert.Equal(300, Check.DistanceCm);
        Assert.Contains("四步", _app.Find("TextDistanceSteps").Get<UiText>()!.Text, StringComparison.Ordinal);
        Enter();                      // → cover the left eye
        Assert.Equal("先测右眼：请遮住左眼", _app.Find("TextCoverTitle").Get<UiText>()!.Text);
        Enter();                      // 准备好了
        // Both thresholds are passed every time, but only the one of the eye under test is used.
        Answer(0.3, 0.7, 1);
        Assert.Equal(AcuityCheck.Step.Cover, Check.Current);
        Assert.Equal("现在测左眼：请遮住右眼", _app.Find("TextCoverTitle").Get<UiText>()!.Text);
        Enter();
        Answer(0.3, 0.7, 2);
        Assert.Equal(AcuityCheck.Step.Result, Check.Current);

        // The glasses question appears only once, after going back: its first showing came before
        // the log was being collected.
        Assert.Equal(new[] { "检查距离 3 米", "孩子检查时戴眼镜吗？", "检查距离 3 米", "先测右眼：请遮住左眼", "现在测左眼：请遮住右眼", "检查结果" },
            _log.Where(l => l.StartsWith("Vision check waits: ", StringComparison.Ordinal)).Select(l => l["Vision check waits: ".Length..]));

        // Every E's line, its height the formula's at the assumed 96 dpi and 3 m.
        var shown = _log.Select(l => OptotypeLine().Match(l)).Where(m => m.Success).ToList();
        // Every line that starts like an E's line must also match the full pattern, or the checks
        // below would silently skip it.
        Assert.Equal(_log.Count(l => l.StartsWith("Optotype ", StringComparison.Ordinal)), shown.Count);
        foreach (var m in shown)
        {
            double logMar = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // 96 / 25.4 is about 3.78 pixels per millimetre. The log gives the height to one
            // decimal, so it can be off by 0.05, and the tolerance is just above that.
            Assert.Equal(OptotypeSize.HeightPx(logMar, 300, 96 / 25.4), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), 0.051);
        }
        var results = _log.Select(l => AcuityLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(new[] { "right", "left" }, results.Select(m => m.Groups[1].Value));
        for (int i = 0; i < 2; i++)
        {
            var eye = results[i].Groups[1].Value;
            // The count in the result line must equal the number of E lines logged for that eye,
            // catches included.
            Assert.Equal(shown.Count(m => m.Groups[2].Value == eye), int.Parse(results[i].Groups[5].Value, CultureInfo.InvariantCulture));
        }

        var rows = TrainingRecord.Log.AcuityRows(RecordFixture.Phone);
        Assert.Equal(new[] { "right", "left" }, rows.Select(r => r.Eye));
        // Both eyes of one sitting share a CheckId, and the glasses and distance chosen at the
        // start are stored with each.
        Assert.All(rows, r => Assert.True(r.Glasses && r.DistanceCm == 300 && r.CheckId == rows[0].CheckId));
        // The measured values may lie 0.15 either side of the child's true thresholds, 0.3 and
        // 0.7.
        Assert.InRange(rows[0].LogMar, 0.15, 0.45);
        Assert.InRange(rows[1].LogMar, 0.55, 0.85);
        Assert.Equal(Check.Results[0]!.LogMar, rows[0].LogMar, 9);

        string pair = _app.Find("TextResultPair").Get<UiText>()!.Text;
        Assert.StartsWith("两眼" + AcuityFormat.LinesText(rows[0].LogMar, rows[1].LogMar), pair, StringComparison.Ordinal);
        Assert.Contains("戴镜 · 3 米", pair, StringComparison.Ordinal);
        Assert.Contains("logMAR " + rows[0].LogMar.ToString("0.00", CultureInfo.InvariantCulture), _app.Find("CardEye0").GetInChildren<UiText>()!.Text, StringComparison.Ordinal);
        Assert.True(_app.IsShown("TextDisclaimer"));
        // With no earlier results in the record there is nothing to compare against, so the advice
        // stays hidden.
        Assert.False(_app.IsShown("TextSeeDoctor"));
        Enter();
        _app.Run(0.1f);
        Assert.Equal("HomePage", _app.ActiveScene);
    }

    [Fact]
    public void Answers_wait_out_the_pause_and_cheers_come_by_count_whatever_the_answers()
    {
        Enter();
        Enter();
        Enter();
        Assert.NotNull(Check.Shown);
        // Five "can't see" in a row: all wrong, and the cheer comes after the fifth all the same.
        for (int i = 0; i < 5; i++)
        {
            // Read before the key press, so the count can be checked to rise by exactly one, and
            // again after the second press.
            int before = Check.Procedure!.Count;
            _app.Host.PressKey(Key.Space);
            _app.Host.Step();
            Assert.Equal(before + 1, Check.Procedure.Count);
            Assert.Null(Check.Shown);
            // Pressed again during the pause: not counted.
            _app.Host.PressKey(Key.Space);
            _app.Host.Step();
            Assert.Equal(before + 1, Check.Procedure.Count);
            Assert.Equal(i == 4, _app.IsShown("Cheer"));
            _app.RunUntilOrFail(() => Check.Shown != null, "the next E");
        }
        // The tap pad answers like the keys.
        var e = Check.Shown!.Value;
        _app.Tap(AcuityCheckScene.AnswerNames[(int)e.Points]);
        // Five keys and one tap make six; the presses during the pauses left no trace.
        Assert.Equal(6, Check.Procedure!.Count);
        // Escape drops the eye's test and goes back to its cover screen.
        _app.RunUntilOrFail(() => Check.Shown != null, "the next E");
        _app.Back();
        _app.Host.Step();
        Assert.Equal(AcuityCheck.Step.Cover, Check.Current);
    }

    [Theory]
    // distance in cm, pixels per mm: the finest line shown (logMAR) and the largest
    [InlineData(300, 96 / 25.4, -0.2, 1.0)]
    [InlineData(100, 96 / 25.4, 0.3, 1.0)]
    [InlineData(500, 96 / 25.4, -0.3, 1.0)]
    [InlineData(500, 8.0, -0.3, 0.6)]
    public void The_distance_screen_says_which_lines_this_screen_can_show(int distance, double ppmm, double finest, double largest)
    {
        Assert.Equal(finest, OptotypeSize.Finest(distance, ppmm)!.Value, 9);
        // The check's own room: 1000 reference units at the 540 × 960 window's half scale.
        Assert.Equal(largest, OptotypeSize.Largest(distance, ppmm, Check.OptotypeRoom * 0.5)!.Value, 9);
        // An E is five strokes high, and a stroke needs at least 2 pixels. At 3 m and 96 dpi it is
        // about 2.08 pixels at -0.2 but 1.65 at -0.3, so -0.2 is the finest. Where the finest is
        // already -0.3, the end of the scale, the next line down is not tested.
        double stroke = OptotypeSize.HeightPx(finest, distance, ppmm) / 5;
        Assert.True(stroke >= 2 && (finest <= -0.3 || OptotypeSize.HeightPx(finest - 0.1, distance, ppmm) / 5 < 2));
    }

    [Fact]
    public void Distance_steps_stay_within_one_to_five_metres_and_a_near_seat_says_it_cannot_reach_normal_vision()
    {
        Enter();
        // Six taps down from 300 and later twelve up from 100 must end on exactly 100 and 500, the
        // two limits.
        for (int i = 0; i < 6; i++) _app.Tap("ButtonDistanceLess");
        Assert.Equal(100, Check.DistanceCm);
        Assert.Contains("站远一些", _app.Find("TextFinestLine").Get<UiText>()!.Text, StringComparison.Ordinal);
        for (int i = 0; i < 12; i++) _app.Tap("ButtonDistanceMore");
        Assert.Equal(500, Check.DistanceCm);
        // The 5-point value is 5 minus logMAR, so the finest line of -0.3 reads 5.3.
        Assert.Contains("最小能显示 5.3", _app.Find("TextFinestLine").Get<UiText>()!.Text, StringComparison.Ordinal);
        // Kept for the next check on this device.
        Assert.Equal(500, Prefs.GetInt(AcuityCheck.DistanceKey));
    }

    [Fact]
    public void A_result_two_lines_worse_than_the_mean_of_the_two_before_sends_the_parent_to_the_doctor()
    {
        var before = DateTime.UtcNow.AddDays(-14);
        // Two earlier sittings, 14 and 7 days ago, with 0.30 for both eyes. Their mean is 0.30 and
        // two lines are 0.2, so a new result of 0.50 or more raises the advice; the right eye's
        // threshold of 0.8 is well past that and the left eye's 0.3 is not.
        foreach (var (days, logMar) in new[] { (0, 0.30), (7, 0.30) })
            foreach (var eye in new[] { "right", "left" })
                TrainingRecord.Log.WriteAcuity(new AcuityRow
                {
                    Account = RecordFixture.Phone,
                    CheckId = "earlier-" + days.ToString(CultureInfo.InvariantCulture),
                    Eye = eye,
                    TakenUtc = before.AddDays(days),
                    LocalDate = DateOnly.FromDateTime(before.AddDays(days)),
                    LogMar = logMar,
                    Presentations = 20,
                    DistanceCm = 300,
                    PixelsPerMm = 3.78,
                });
        Enter();
        Enter();
        Enter();
        Answer(0.8, 0.3, 3);
        Enter();
        Answer(0.8, 0.3, 4);
        Assert.Equal(AcuityCheck.Step.Result, Check.Current);
        var doctor = _app.Find("TextSeeDoctor").Get<UiText>()!.Text;
        Assert.StartsWith("右眼这次比前两次的平均差了 2 行或更多", doctor, StringComparison.Ordinal);
        // The rule is applied to each eye by itself, so the unchanged left eye must not be listed.
        Assert.Equal(new[] { "right" }, AcuityTrend.EyesToSeeDoctor(TrainingRecord.Log.AcuityRows(RecordFixture.Phone)));
    }

    [Fact]
    public void An_eye_tested_again_replaces_its_result_in_the_sitting()
    {
        Enter();
        Enter();
        Enter();
        Answer(0.2, 0.5, 5);
        Enter();
        Answer(0.2, 0.5, 6);
        var first = TrainingRecord.Log.AcuityRows(RecordFixture.Phone).Single(r => r.Eye == "left");
        // Marks both eyes' rows as uploaded, each by its Id and Seq, so that anything pending
        // later comes from the retest.
        TrainingRecord.Log.MarkAcuityUploaded(TrainingRecord.Log.PendingAcuity(RecordFixture.Phone, 10).Select(p => (p.Row.Id, p.Seq)).ToList());
        Assert.Empty(TrainingRecord.Log.PendingAcuity(RecordFixture.Phone, 10));
        _app.Tap("ButtonRetestLeft");
        Assert.Equal("现在测左眼：请遮住右眼", _app.Find("TextCoverTitle").Get<UiText>()!.Text);
        Enter();
        // The left eye's threshold moves from 0.5 to 0.9, so the old result cannot pass for the
        // new one.
        Answer(0.2, 0.9, 7);
        Assert.Equal(AcuityCheck.Step.Result, Check.Current);
        var rows = TrainingRecord.Log.AcuityRows(RecordFixture.Phone);
        Assert.Equal(2, rows.Count);
        var again = rows.Single(r => r.Eye == "left");
        // The same Id with still two rows in all shows that the row was replaced, not added.
        Assert.Equal(first.Id, again.Id);
        // The lower end is 0.15 below the threshold of 0.9; the upper end is 1.0, the largest size
        // shown at this distance.
        Assert.InRange(again.LogMar, 0.75, 1.0);
        // The new result goes to the backend again; the right eye's, already taken, does not.
        Assert.Equal(new[] { first.Id }, TrainingRecord.Log.PendingAcuity(RecordFixture.Phone, 10).Select(p => p.Row.Id));
    }
}
