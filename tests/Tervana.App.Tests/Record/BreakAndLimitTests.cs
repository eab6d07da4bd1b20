/*
 * Checks the rules that interrupt or end training: the break, the daily limit, the extra minutes
 * and the cheer for the goal. Each test saves a Prescription before the app starts, plays the jet
 * game for a counted time through RecordFixture, and looks at TrainingRecorder and TrainingRecord
 * just before and just after the moment a rule should act. Large steps are used for play and small
 * ones for the menus, by setting FrameStep between them. Static state such as GameTime.TimeScale
 * is checked as well, because a panel that stops the game must also let it go on.
 */
using Tervana.Engine;

namespace Tervana.App.Tests.Record;

public sealed class BreakAndLimitTests
{
    /// <summary>
    /// The train tab is tapped only when the game button is not yet on screen, so this works from
    /// either tab.
    /// </summary>
    private static void OpenJetFire(RecordFixture f)
    {
        if (!f.App.IsShown("ButtonJetFire")) f.App.Tap("ToggleTrain");
        f.App.StartGame("ButtonJetFire");
    }

    /// <summary>
    /// The plan is saved before the app starts, so the recorder works with it from the first frame.
    /// </summary>
    private static RecordFixture WithPlan(Prescription plan) => new(beforeStart: plan.Save);

    [Fact]
    public void The_break_comes_after_the_set_active_minutes_pauses_the_game_and_lets_it_go_on_after_twenty_seconds()
    {
        // As the tests here show, the first number is the goal, the third the daily limit and the
        // fourth the time between breaks, all in minutes; here the break is due after 300 seconds.
        using var f = WithPlan(new Prescription(30, 7, 60, 5));
        var recorder = f.App.Runtime.FindFirst<TrainingRecorder>()!;
        double at = -1;
        // Notes the visit time at the first frame with the break showing; -1 means not yet seen,
        // so later frames do not overwrite it.
        f.App.Host.FrameDone += () => { if (at < 0 && recorder.BreakShown) at = f.VisitSeconds; };
        f.Play(5 * 60 - 5);
        Assert.False(recorder.BreakShown);
        f.Play(10);
        Assert.True(recorder.BreakShown);
        // The upper slack of 0.2 allows for the length of a frame.
        Assert.InRange(at, 300, 300.2);
        Assert.True(f.App.IsShown("BreakPanel"));
        Assert.Equal(0, GameTime.TimeScale);
        double frozen = f.VisitSeconds;
        // The back key skips no break and does not leave the game.
        f.App.Back();
        Assert.True(recorder.BreakShown);
        Assert.Equal("JetFire", f.App.ActiveScene);

        // The break began about 5 seconds before the end of the last stretch, so this brings it to
        // about 15 of its 20 seconds, and the 6 after it to about 21.
        f.Play(10);
        Assert.True(recorder.BreakShown);
        // Time spent in the break must not count as training.
        Assert.Equal(frozen, f.VisitSeconds);
        f.Play(6);
        Assert.False(recorder.BreakShown);
        Assert.Equal(1, GameTime.TimeScale);
        f.Play(5);
        Assert.True(f.VisitSeconds > frozen + 4);
        // The count towards the next break starts again from zero when the break ends, so only the
        // last few seconds are in it.
        Assert.InRange(TrainingRecord.SinceBreak, 4, 10);
    }

    [Fact]
    public void A_restart_the_same_day_goes_on_counting_towards_the_break_and_a_new_day_starts_from_nought()
    {
        // All three starts share this folder, since what is tested is the count kept there between
        // them.
        string dir = Path.Combine(Path.GetTempPath(), "tervana-break-" + Guid.NewGuid().ToString("N"));
        var plan = new Prescription(30, 7, 60, 5);
        var morning = new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.FromHours(8));
        try
        {
            using (var first = new RecordFixture(start: morning, beforeStart: plan.Save, dir: dir))
                first.Play(3 * 60);
            // An hour later, the app opened again: two more active minutes bring the break.
            using (var again = new RecordFixture(start: morning.AddHours(1), dir: dir))
            {
                var recorder = again.App.Runtime.FindFirst<TrainingRecorder>()!;
                // No plan is passed on this start, so it comes from the folder. With the 180
                // seconds of the first run this makes 290, just short of 300, and the next 15
                // seconds pass it.
                again.Play(2 * 60 - 10);
                Assert.False(recorder.BreakShown);
                again.Play(15);
                Assert.True(recorder.BreakShown);
            }
            using var tomorrow = new RecordFixture(start: morning.AddDays(1), dir: dir);
            tomorrow.Play(60);
            // Only this day's minute may count; the earlier day's time must not be carried over.
            Assert.InRange(TrainingRecord.SinceBreak, 55, 61);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_quit_question_praises_only_a_day_with_training()
    {
        using var f = new RecordFixture();
        var overlay = GlobalCanvas.Instance!;
        overlay.OpenQuitAppPanel();
        Assert.Equal(GlobalCanvas.QuitTextUntrained, overlay.TextQuit!.Text);
        // Closed and opened again, because the text is expected to match the day at the moment of
        // opening.
        overlay.CloseQuitAppPanel();

        f.Play(90);
        overlay.OpenQuitAppPanel();
        Assert.Equal(GlobalCanvas.QuitTextTrained, overlay.TextQuit.Text);
    }

    [Fact]
    public void The_limit_ends_training_closes_the_games_for_the_day_and_a_parent_can_grant_ten_minutes()
    {
        // Goal and limit both lie at 10 minutes, and the break at 60, so that no break falls into
        // the time played.
        using var f = WithPlan(new Prescription(10, 7, 10, 60));
        var recorder = f.App.Runtime.FindFirst<TrainingRecorder>()!;
        // Stops at 597 seconds, and the next 4 pass the limit at 600.
        f.Play(10 * 60 - 3);
        Assert.False(recorder.LimitShown);
        f.Play(4);
        Assert.True(recorder.LimitShown);
        Assert.InRange(TrainingRecord.TodaySeconds(), 600, 600.2);

        f.App.Host.FrameStep = 1 / 60f;
        f.App.Tap("ButtonLimitHome");
        f.App.RunUntilOrFail(() => f.App.ActiveScene == "HomePage", "the home scene");
        // The limit panel stops the game's time; leaving through it must set it running again, or
        // the home scene would stand still.
        Assert.Equal(1, GameTime.TimeScale);
        // "回到首页" keeps its word: the home tab, not the game list the child came from.
        f.App.Run(0.2f);
        Assert.True(f.App.IsShown("HomePagePanel"));
        Assert.False(f.App.IsShown("HomeTrainPanel"));
        // The home request to the absent backend fails first; let its tip pass, since tips are not queued.
        f.App.RunUntil(() => f.App.Warnings.Count > 0, 5);
        f.App.PassTip();
        OpenJetFire(f);
        // The tap is made and must be refused: after a moment the app is still on the home scene,
        // with the notice that today's training is done.
        f.App.Run(0.3f);
        Assert.Equal("HomePage", f.App.ActiveScene);
        Assert.Contains(HomeTrain.TrainingDoneToday, f.App.Warnings);

        // Grants the minutes directly; the way through the panel and the parent gate has its own
        // test.
        Prescription.GrantExtra(TrainingRecord.Today, TrainingRecorder.ExtraMinutes);
        Assert.False(TrainingRecord.LimitReached());
        f.App.StartGame("ButtonJetFire");
        f.App.RunUntilOrFail(() => f.App.ActiveScene == "JetFire", "the jet game");
    }

    [Fact]
    public void The_limit_panels_parent_link_grants_ten_minutes_behind_the_gate_and_play_goes_on()
    {
        using var f = WithPlan(new Prescription(10, 7, 10, 60));
        var recorder = f.App.Runtime.FindFirst<TrainingRecorder>()!;
        f.Play(10 * 60 + 1);
        Assert.True(recorder.LimitShown);
        f.App.Host.FrameStep = 1 / 60f;
        f.App.Tap("ButtonLimitExtra");
        var gate = ParentGate.Current!;
        // The gate asks for a product, typed one digit at a time: for 7 and 8 the keys are "5" and
        // "6", then 确定.
        foreach (char c in (gate.A * gate.B).ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Press(c.ToString());
        gate.Press("确定");
        f.App.Run(0.2f);
        Assert.False(recorder.LimitShown);
        // The goal was met with the limit: its surprise comes as play goes on, and the game waits for it.
        var moments = f.App.Runtime.FindFirst<DailyMoments>()!;
        Assert.True(moments.RewardShown);
        f.App.Run(DailyMoments.RewardSeconds);
        Assert.False(moments.RewardShown);
        Assert.Equal(1, GameTime.TimeScale);
        // The plan's 10 minutes and the 10 granted make 1200 seconds.
        Assert.Equal(20 * 60, TrainingRecord.LimitSeconds());
        f.App.Host.FrameStep = 0.1f;
        // About 601 seconds are already played; 540 more make 1141, below the new limit, and 70
        // more make 1211, above it.
        f.Play(9 * 60);
        Assert.False(recorder.LimitShown);
        f.Play(70);
        Assert.True(recorder.LimitShown);
    }

    [Fact]
    public void Meeting_the_goal_cheers_once_a_day()
    {
        // Goal at 5 minutes, limit and break at 60, so the cheer is the one event in the time
        // played.
        using var f = WithPlan(new Prescription(5, 7, 60, 60));
        int cheers = 0;
        bool shown = false;
        f.App.Host.FrameDone += () =>
        {
            bool now = f.App.IsShown("RewardMoment");
            // Counts the change from hidden to shown, so a moment that lasts many frames is one
            // cheer.
            if (now && !shown) cheers++;
            shown = now;
        };
        f.Play(5 * 60 + 5);
        Assert.Equal(1, cheers);
        f.App.Host.FrameStep = 1 / 60f;
        f.App.Tap("ButtonQuitTrain");
        f.App.RunUntilOrFail(() => f.App.ActiveScene == "HomePage", "the home scene");
        OpenJetFire(f);
        f.App.RunUntilOrFail(() => f.App.ActiveScene == "JetFire", "the jet game");
        f.App.Host.FrameStep = 0.1f;
        // Back in the game on the same day with the goal already met, 30 more seconds must not
        // bring a second cheer.
        f.Play(30);
        Assert.Equal(1, cheers);
    }
}
