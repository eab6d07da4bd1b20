/*
 * Runs a parent-led eye test as a small state machine and keeps each eye's result. Show is the one
 * place that changes Current; the buttons and keys decide which step comes next. Within the test,
 * StartEye makes a procedure, then ShowNext and Answer alternate, with OnFrame counting down the
 * pause between them, until the procedure has no more to show and FinishEye stores the result.
 * Eye, _retest and Results decide whether the left eye or the results follow. AcuityTrend compares
 * an eye's results across sittings, for the warning on the results screen and for callers holding
 * a history.
 */
using System.Globalization;
using Tervana.Backend.Clinic;

namespace Tervana.App.Scripts.Vision;

/// <summary>
/// The vision check's flow: glasses, distance, which eye to cover, then each eye's test (right first), then the
/// results. Every screen that waits for the parent logs what it shows; Return goes on, Escape goes back. During a
/// test the arrow keys answer and Space is "can't see"; after each answer the E is away for a moment, and now and
/// then a cheer comes, on a count of answers, never on whether they were right.
/// </summary>
public sealed class AcuityCheck : Behaviour
{
    public enum Step { Glasses, Distance, Cover, Test, Result }

    public const string GlassesKey = "AcuityGlasses";
    /// <summary>
    /// Kept through Prefs, while the glasses answer goes through AccountPrefs.
    /// </summary>
    public const string DistanceKey = "AcuityDistanceCm";
    /// <summary>
    /// Both limits are multiples of the step, so clamping keeps a distance on the 50 cm grid: nine
    /// choices from 100 to 500.
    /// </summary>
    public const int DefaultDistanceCm = 300, MinDistanceCm = 100, MaxDistanceCm = 500, DistanceStepCm = 50;
    /// <summary>An adult's step, for saying a distance in steps.</summary>
    public const int AdultStepCm = 75;
    /// <summary>
    /// Counted in unscaled time, so a changed game speed does not alter them.
    /// </summary>
    public const float PauseSeconds = 0.6f, CheerSeconds = 1.3f;
    public const int CheerEvery = 5;
    public const string Disclaimer = "结果仅供参考，请以医院检查为准";
    public const string Inattentive = "注意力不集中？";
    public static readonly string[] Cheers = { "真棒！", "好厉害！", "继续加油！", "看得真认真！" };

    // The screens, set by the scene builder.
    public readonly Dictionary<Step, SceneObject> Screens = new();
    public UiToggle? ToggleGlasses, ToggleNoGlasses;
    public UiText? DistanceValue, DistanceSteps, DistanceFinest;
    public UiText? CoverTitle, CoverHow;
    public UiText? TestEye;
    public OptotypeView? Optotype;
    public readonly List<UiButton> Answers = new();
    public SceneObject? Cheer;
    public UiText? CheerText;
    public readonly List<UiText> ResultEyes = new();
    public readonly List<UiButton> Retests = new();
    public UiText? ResultPair, ResultDoctor;
    /// <summary>The screen side of the area the crowded E is drawn in, in reference units.</summary>
    public float OptotypeRoom = 1000;

    /// <summary>
    /// Answer is ignored unless this is Test, and OnFrame reads the keys by it.
    /// </summary>
    public Step Current { get; private set; }
    /// <summary>The eye on test or next to test: 0 right, 1 left.</summary>
    public int Eye { get; private set; }
    public bool Glasses { get; private set; }
    public int DistanceCm { get; private set; } = DefaultDistanceCm;
    /// <summary>
    /// Null until the first eye starts; each start replaces it, so a dropped test leaves nothing
    /// behind in the next one.
    /// </summary>
    public AcuityProcedure? Procedure { get; private set; }
    /// <summary>The E on show, null while the check pauses or waits.</summary>
    public Presentation? Shown { get; private set; }
    /// <summary>
    /// Indexed by Eye. A retest overwrites its entry only on finishing, so backing out of one
    /// leaves the earlier result standing.
    /// </summary>
    public readonly AcuityResult?[] Results = new AcuityResult?[2];
    /// <summary>The results as kept in the logbook (null when nobody is signed in).</summary>
    public readonly AcuityRow?[] Rows = new AcuityRow?[2];

    /// <summary>
    /// Shared by both eyes and any retests of this sitting, which lets ShowResult leave the
    /// sitting's own rows out of the earlier results.
    /// </summary>
    private readonly string _checkId = Guid.NewGuid().ToString("D");
    /// <summary>
    /// Set while one eye is repeated from the results screen: FinishEye then returns there instead
    /// of going on to the left eye.
    /// </summary>
    private bool _retest;
    /// <summary>
    /// Seconds left before the next E; while it is above zero, answers are refused.
    /// </summary>
    private float _pause;
    private int _answers;

    public static string EyeKey(int eye) => eye == 0 ? AcuityRow.Right : AcuityRow.Left;
    public static string EyeName(int eye) => eye == 0 ? "右眼" : "左眼";

    protected override void OnActivate()
    {
        Glasses = AccountPrefs.GetInt(GlassesKey, 0) != 0;
        // Integer division rounds a stored value down to the grid before clamping: 330 becomes
        // 300, and 80 becomes 50 and then 100.
        DistanceCm = Math.Clamp(Prefs.GetInt(DistanceKey, DefaultDistanceCm) / DistanceStepCm * DistanceStepCm, MinDistanceCm, MaxDistanceCm);
        // Set without notifying, so showing the saved choice does not count as the parent making
        // one.
        ToggleGlasses?.SetIsOnWithoutNotify(Glasses);
        ToggleNoGlasses?.SetIsOnWithoutNotify(!Glasses);
        Show(Step.Glasses);
    }

    // ------------------------------------------------------------------ screens

    private void Show(Step step)
    {
        Current = step;
        foreach (var (s, o) in Screens) o.SetActive(s == step);
        // The helpers called here both fill in their screen and return the line to log. Test
        // yields null, as it logs each E itself.
        string? waits = step switch
        {
            Step.Glasses => "孩子检查时戴眼镜吗？",
            Step.Distance => ShowDistance(),
            Step.Cover => ShowCover(),
            Step.Result => ShowResult(),
            _ => null,
        };
        if (waits != null) GameLog.Info("Vision check waits: " + waits);
    }

    /// <summary>The pixels per millimetre of this screen (the grating's calibration) and where it comes from.</summary>
    public static (float PixelsPerMm, string Source) Density => GratingSettings.PixelsPerMm;

    /// <summary>The chart steps this screen can show at the chosen distance, in logMAR.</summary>
    public (double? Finest, double? Largest) Range()
    {
        float ppmm = Density.PixelsPerMm;
        // Turns the room for the E from canvas units into screen pixels; without a canvas 0.5 is
        // used, so 1000 units count as 500 px.
        float k = Optotype?.Owner.GetInParent<Canvas>()?.ScaleFactor ?? 0.5f;
        return (OptotypeSize.Finest(DistanceCm, ppmm), OptotypeSize.Largest(DistanceCm, ppmm, OptotypeRoom * k));
    }

    private string ShowDistance()
    {
        var inv = CultureInfo.InvariantCulture;
        string metres = (DistanceCm / 100.0).ToString("0.#", inv);
        // Gives 1 to 7 steps over the allowed distances: 300 cm is 4, and 500 cm is 6.67, rounded
        // to 7.
        int steps = (int)Math.Round(DistanceCm / (double)AdultStepCm, MidpointRounding.AwayFromZero);
        if (DistanceValue != null) DistanceValue.Text = metres + " 米";
        if (DistanceSteps != null) DistanceSteps.Text = $"大约是大人走{ChineseCount(steps)}步的距离";
        var (finest, largest) = Range();
        string line;
        // A smaller logMAR is a finer line, so a finest value above the largest leaves no line to
        // show. ButtonNext applies the same test before letting the parent go on.
        if (finest is not double f || largest is not double l || f > l)
            line = "这个距离下这块屏幕显示不了视力表，请换一个距离。";
        else
        {
            line = $"在这个距离，这块屏幕最小能显示 {AcuityFormat.FivePointText(f)} 这一行（logMAR {AcuityFormat.LogMar(f)}）";
            // LogMAR 0 is the 5.0 (1.0) line. A finest value above 0 means that line is too small
            // for the pixels here; standing farther back makes it larger on the screen.
            if (f > 0) line += "；站远一些，才能测到 5.0（1.0）那一行";
            if (l < AcuityProcedure.ChartTop) line += $"；最大只能显示 {AcuityFormat.FivePointText(l)} 那一行，请走近一些";
            line += "。";
        }
        if (DistanceFinest != null) DistanceFinest.Text = line;
        GameLog.Info(string.Format(inv, "Vision check at {0} cm, {1:0.00} px/mm ({2}): lines from logMAR {3} to {4}", DistanceCm, Density.PixelsPerMm, Density.Source,
            finest?.ToString("0.0", inv) ?? "none", largest?.ToString("0.0", inv) ?? "none"));
        return $"检查距离 {metres} 米";
    }

    private string ShowCover()
    {
        string eye = EyeName(Eye), other = EyeName(1 - Eye);
        // Only the right eye's first turn says "first"; the left eye and any retest say "now".
        string title = (Eye == 0 && !_retest ? "先测" : "现在测") + eye + "：请遮住" + other;
        if (CoverTitle != null) CoverTitle.Text = title;
        if (CoverHow != null)
            CoverHow.Text = $"用遮眼贴贴住{other}，或让孩子用手掌轻轻挡住{other}，不要按压眼睛，也不要从指缝里偷看。\n\n" +
                            $"孩子站在屏幕前 {(DistanceCm / 100.0).ToString("0.#", CultureInfo.InvariantCulture)} 米处，眼睛和屏幕差不多高。" +
                            "孩子说出或用手比出 E 的开口朝哪边，家长点对应的箭头；看不清就点「看不清」。";
        return title;
    }

    /// <summary>
    /// Characters for 1 to 10, so 4 gives 四; other numbers fall back to digits.
    /// </summary>
    private static string ChineseCount(int n) => n is >= 1 and <= 10 ? "一二三四五六七八九十"[n - 1].ToString() : n.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ buttons and keys

    public void ChooseGlasses(bool glasses)
    {
        // Saved at once, and copied into each row when an eye finishes, so a later change does not
        // alter rows already kept.
        Glasses = glasses;
        AccountPrefs.SetInt(GlassesKey, glasses ? 1 : 0);
    }

    public void ButtonNext()
    {
        // Test has no case here: that step moves on by answers alone.
        switch (Current)
        {
            case Step.Glasses: Show(Step.Distance); break;
            case Step.Distance:
                // Checked again because StepDistance lets the parent land on a distance with no
                // usable line.
                var (f, l) = Range();
                if (f is double fi && l is double la && fi <= la) Show(Step.Cover);
                else GlobalCanvas.Instance?.OpenWarning("这个距离测不了，请换一个距离");
                break;
            case Step.Cover: StartEye(); break;
            case Step.Result: ButtonDone(); break;
        }
    }

    /// <summary>
    /// The direction is a signed number of 50 cm steps. At either limit the distance stays put, but
    /// the screen is still refreshed and logged through Show.
    /// </summary>
    public void StepDistance(int direction)
    {
        DistanceCm = Math.Clamp(DistanceCm + direction * DistanceStepCm, MinDistanceCm, MaxDistanceCm);
        Prefs.SetInt(DistanceKey, DistanceCm);
        Show(Step.Distance);
    }

    public void ButtonBack()
    {
        switch (Current)
        {
            case Step.Glasses: ButtonDone(); break;
            case Step.Distance: Show(Step.Glasses); break;
            case Step.Cover:
                // A retest goes back to the results, as both eyes have one by then. On the left
                // eye's first turn its result is still missing, so this leads to the distance
                // screen, with Eye left at 1.
                if (_retest || Eye == 1) Show(Results[0] != null && Results[1] != null ? Step.Result : Step.Distance);
                else Show(Step.Distance);
                break;
            // Leaving a test half-way drops it: the eye starts again from its cover screen.
            case Step.Test: Shown = null; Show(Step.Cover); break;
            case Step.Result: ButtonDone(); break;
        }
    }

    /// <summary>
    /// Nothing needs saving here, since each eye is kept as soon as it finishes.
    /// </summary>
    public void ButtonDone() => SceneManager.LoadScene("HomePage");

    public void ButtonRetest(int eye)
    {
        // Eye must be 0 or 1, as it indexes Results and Rows.
        Eye = eye;
        _retest = true;
        Show(Step.Cover);
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        // Read before anything else, so Escape also works during a pause, and its frame never
        // counts as an answer too.
        if (input.BackPressed) { ButtonBack(); return; }
        if (Current == Step.Test)
        {
            if (_pause > 0)
            {
                _pause -= GameTime.UnscaledDeltaTime;
                if (_pause <= 0) ShowNext();
                // Returns even on the frame the pause ends, so a key pressed then is not taken as
                // the answer to an E that has only just appeared.
                return;
            }
            // One chain, so a frame gives at most one answer even if several arrows go down
            // together.
            if (input.GetKeyDown(Key.Up)) Answer(Tumble.Up);
            else if (input.GetKeyDown(Key.Down)) Answer(Tumble.Down);
            else if (input.GetKeyDown(Key.Left)) Answer(Tumble.Left);
            else if (input.GetKeyDown(Key.Right)) Answer(Tumble.Right);
            else if (input.GetKeyDown(Key.Space)) Answer(null);
        }
        else if (input.GetKeyDown(Key.Enter)) ButtonNext();
    }

    // ------------------------------------------------------------------ the test

    private void StartEye()
    {
        var (finest, largest) = Range();
        // Each start draws a new seed and passes in the range for the current distance, with the
        // chart's own ends standing in for a missing limit.
        Procedure = new AcuityProcedure(finest ?? AcuityProcedure.ChartBottom, largest ?? AcuityProcedure.ChartTop, GameRandom.Range(0, int.MaxValue));
        _answers = 0;
        // A pause left from an eye dropped half-way would otherwise skip this eye's first E.
        _pause = 0;
        if (TestEye != null) TestEye.Text = EyeName(Eye) + " · 遮住" + EyeName(1 - Eye);
        // Must come before ShowNext: Answer needs Test to be current, and if ShowNext finishes the
        // eye, the screen it opens must not be replaced by this one.
        Show(Step.Test);
        ShowNext();
    }

    private void ShowNext()
    {
        if (Cheer != null) Cheer.SetActive(false);
        // Null means the test is over. This is asked only once the pause has run out, so the eye
        // finishes after the pause that follows its last answer.
        var next = Procedure!.Next();
        if (next is not { } e)
        {
            FinishEye();
            return;
        }
        Shown = e;
        // The procedure deals in logMAR only; distance and pixel density turn that into a height
        // on this screen.
        double height = OptotypeSize.HeightPx(e.LogMar, DistanceCm, Density.PixelsPerMm);
        if (Optotype != null)
        {
            Optotype.HeightPx = height;
            Optotype.Points = e.Points;
            Optotype.Owner.SetActive(true);
        }
        foreach (var b in Answers) b.Interactable = true;
        GameLog.Info(string.Format(CultureInfo.InvariantCulture, "Optotype {0}: eye {1}, logMAR {2:0.00}, height {3:0.0} px, points {4}",
            e.Number, EyeKey(Eye), e.LogMar, height, e.Points.ToString().ToLowerInvariant()));
    }

    /// <summary>The parent's answer for the E on show: the side it points to, or null for "can't see".</summary>
    public void Answer(Tumble? answer)
    {
        // Clicks can arrive outside the key handling in OnFrame, so the guard is here: a second
        // click on the same E finds Shown null and is dropped.
        if (Current != Step.Test || Shown == null || _pause > 0) return;
        Procedure!.Answer(answer);
        Shown = null;
        _answers++;
        Optotype?.Owner.SetActive(false);
        foreach (var b in Answers) b.Interactable = false;
        _pause = PauseSeconds;
        // Falls on answers 5, 10, 15 and so on, but not on the last answer, which would hold up
        // the result.
        if (_answers % CheerEvery == 0 && !Procedure.Done)
        {
            // Replaces the ordinary pause rather than adding to it, so the wait is 1.3 s, not 1.9
            // s.
            _pause = CheerSeconds;
            // Steps through the list in turn: answer 5 gives index 1, 10 gives 2, 15 gives 3 and
            // 20 wraps round to 0.
            if (CheerText != null) CheerText.Text = Cheers[_answers / CheerEvery % Cheers.Length];
            Cheer?.SetActive(true);
            Sounds.PlayChime();
        }
    }

    private void FinishEye()
    {
        var r = Procedure!.Result;
        Results[Eye] = r;
        Shown = null;
        GameLog.Info(string.Format(CultureInfo.InvariantCulture, "Acuity {0} eye: logMAR {1:0.00} (5-point {2:0.00}, decimal {3:0.00}), {4} presentations",
            EyeKey(Eye), r.LogMar, AcuityFormat.FivePoint(r.LogMar), AcuityFormat.DecimalAcuity(r.LogMar), r.Presentations));
        // Comes before the results screen opens, so the history read there already holds this row.
        Keep(Eye, r);
        // Only the right eye's first turn leads on to the left; a finished left eye or a retest of
        // either goes to the results.
        if (!_retest && Eye == 0)
        {
            Eye = 1;
            Show(Step.Cover);
        }
        else
        {
            _retest = false;
            Show(Step.Result);
        }
    }

    private void Keep(int eye, AcuityResult r)
    {
        var account = AccountPrefs.Account;
        // Without an account there is no row to write; the result stays in Results, so the screen
        // still shows it.
        if (account == null)
        {
            GameLog.Warning("Nobody is signed in: the vision check's result is shown but not kept.");
            return;
        }
        var now = TrainingRecord.Now();
        // A retest reuses the Id of the eye's row from this sitting. The moment is stored in UTC
        // but the day comes from the local clock: 07:00 at UTC+8 is 23:00 UTC on the day before,
        // yet LocalDate is the local day.
        var row = new AcuityRow
        {
            Id = Rows[eye]?.Id ?? Guid.NewGuid().ToString("D"),
            Account = account,
            CheckId = _checkId,
            Eye = EyeKey(eye),
            TakenUtc = now.UtcDateTime,
            LocalDate = DateOnly.FromDateTime(now.DateTime),
            LogMar = r.LogMar,
            Bound = AcuityRow.BoundName(r.Bound),
            Presentations = r.Presentations,
            MissedCatches = r.MissedCatches,
            Glasses = Glasses,
            DistanceCm = DistanceCm,
            PixelsPerMm = Density.PixelsPerMm,
        };
        Rows[eye] = row;
        TrainingRecord.Log.WriteAcuity(row);
        AcuitySync.Instance?.SyncSoon();
    }

    // ------------------------------------------------------------------ results

    private string ShowResult()
    {
        var history = AccountPrefs.Account is { } account ? TrainingRecord.Log.AcuityRows(account) : new List<AcuityRow>();
        var doctor = new List<string>();
        for (int eye = 0; eye < 2; eye++)
        {
            var r = Results[eye];
            if (eye < ResultEyes.Count) ResultEyes[eye].Text = r == null ? EyeName(eye) + "：没有测" : EyeLine(eye, r);
            if (eye < Retests.Count) Retests[eye].Owner.SetActive(r != null);
            if (r == null) continue;
            // Rows of this sitting are left out; Keep has already written them, and the result
            // would otherwise be compared with itself.
            var earlier = AcuityTrend.Earlier(history, EyeKey(eye), _checkId);
            if (AcuityFormat.WorseThanBefore(earlier, r.LogMar)) doctor.Add(EyeName(eye));
        }
        if (ResultPair != null)
        {
            // The comparison between the eyes needs both results; with one missing the line starts
            // at the glasses.
            string pair = Results[0] is { } a && Results[1] is { } b ? "两眼" + AcuityFormat.LinesText(a.LogMar, b.LogMar) + " · " : "";
            ResultPair.Text = pair + (Glasses ? "戴镜" : "裸眼") + " · " + (DistanceCm / 100.0).ToString("0.#", CultureInfo.InvariantCulture) + " 米 · " +
                              TrainingRecord.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        if (ResultDoctor != null)
        {
            ResultDoctor.Text = doctor.Count == 0 ? "" :
                string.Join("、", doctor) + "这次比前两次的平均差了 2 行或更多，请尽快带孩子去医院复查。";
            // Hidden when there is no warning, so an old one does not linger after a retest.
            ResultDoctor.Owner.SetActive(doctor.Count > 0);
        }
        return "检查结果";
    }

    private static string EyeLine(int eye, AcuityResult r)
    {
        string line = $"{EyeName(eye)}  {AcuityFormat.FivePointText(r.LogMar)}   小数 {AcuityFormat.DecimalText(r.LogMar)}   logMAR {AcuityFormat.LogMar(r.LogMar)}";
        // At the smallest line shown the true value may be better, and at the largest unread it
        // may be worse; the note says which way the figure is limited.
        if (r.Bound == AcuityBound.AtFloor) line += "\n（已看清这块屏幕能显示的最小一行，实际可能更好）";
        else if (r.Bound == AcuityBound.AtCeiling) line += "\n（最大一行也没看清，实际可能更差）";
        if (r.MissedCatches > 0) line += "\n" + Inattentive + "大的 E 也答错了，可以重测这只眼";
        return line;
    }
}

/// <summary>What the results say over time: the earlier results of an eye, and one result per eye per week.</summary>
public static class AcuityTrend
{
    /// <summary>An eye's results from sittings before <paramref name="checkId"/>, oldest first.</summary>
    public static List<double> Earlier(IEnumerable<AcuityRow> history, string eye, string checkId) =>
        history.Where(h => h.Eye == eye && h.CheckId != checkId).OrderBy(h => h.TakenUtc).Select(h => h.LogMar).ToList();

    /// <summary>The eyes whose latest result is 0.2 logMAR or more worse than the mean of the two before it.</summary>
    public static List<string> EyesToSeeDoctor(IReadOnlyList<AcuityRow> history)
    {
        var eyes = new List<string>();
        foreach (var eye in new[] { AcuityRow.Right, AcuityRow.Left })
        {
            // Sorted by time, since the last value is taken as the latest and the rest as what
            // came before.
            var values = history.Where(h => h.Eye == eye).OrderBy(h => h.TakenUtc).Select(h => h.LogMar).ToList();
            // Needs the latest and two before it. With 0.0, 0.2 and then 0.4 the earlier mean is
            // 0.1, so the latest is 0.3 worse and the eye is listed.
            if (values.Count >= 3 && AcuityFormat.WorseThanBefore(values.Take(values.Count - 1).ToList(), values[^1])) eyes.Add(eye);
        }
        return eyes;
    }
}
