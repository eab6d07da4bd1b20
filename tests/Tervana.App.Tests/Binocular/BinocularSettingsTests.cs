/*
 * Covers the binocular settings from the parents' panel and the command line down to the contrast
 * used in play. Tests of the panel and the glasses check run the whole app and tap its buttons,
 * while tests of storage and stepping use a HeadlessHost on a temporary directory with an account
 * signed in, and the pure rules need neither. Settings, doctor's plans and contrast steps are
 * stored per account, so the sign-in comes before any of them is read or written. The command-line
 * eye and the training clock are static and are put back after use.
 */
using System.Globalization;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Binocular;

public sealed class BinocularSettingsTests : IDisposable
{
    private const string Phone = "13900000001", Other = "13900000002";
    /// <summary>
    /// Each test instance gets its own directory. The restart test opens it twice to prove that the
    /// settings are on disk.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-binocular-" + Guid.NewGuid().ToString("N"));
    private AppHarness? _app;

    public void Dispose()
    {
        _app?.Dispose();
        BinocularSettings.CommandLine = null;
        // The directory does not exist in tests that never start a host on it.
        // DirectoryNotFoundException is an IOException, so that case ends quietly too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private AppHarness Home()
    {
        _app = new AppHarness(startScene: "HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, Phone));
        // The home page raises a tip that must be passed before its buttons are tapped, so this
        // waits up to five seconds for it.
        _app.RunUntil(() => _app.Warnings.Count > 0, 5);
        _app.PassTip();
        return _app;
    }

    private static void PassGate(AppHarness app)
    {
        var gate = ParentGate.Current!;
        // The gate asks for the product of two numbers, typed one digit at a time: 7 and 8 give
        // 56, tapped as GateKey5 and GateKey6.
        foreach (char c in (gate.A * gate.B).ToString(CultureInfo.InvariantCulture)) app.Tap("GateKey" + c);
        app.Tap("GateOk");
    }

    [Fact]
    public void The_panel_opens_behind_the_gate_and_keeps_the_choice_for_that_account()
    {
        var app = Home();
        app.Tap("ToggleUser");
        app.Tap("RowBinocular");
        Assert.True(app.IsShown("ParentGate"));
        Assert.False(app.IsShown("PanelBinocular"));
        PassGate(app);
        Assert.True(app.IsShown("PanelBinocular"));
        var view = app.Runtime.FindFirst<HomeBinocular>()!;
        Assert.Equal(BinocularChoice.Default, view.Current);
        Assert.Equal("40%", view.Contrast!.Text);

        app.Tap("ToggleBinocular1");
        app.Tap("ToggleAmblyopicEye1");
        // Three steps of ten take the default 40 to 70, which is checked once the step days have
        // been set.
        for (int i = 0; i < 3; i++) app.Tap("ButtonFellowContrastMore");
        Assert.Equal("随表现", view.StepDays!.Text);
        // The step days begin at following play; the first press goes to no automatic steps and
        // the second to every 3 days.
        app.Tap("ButtonContrastStepsMore");
        Assert.Equal("不自动", view.StepDays!.Text);
        app.Tap("ButtonContrastStepsMore");
        Assert.Equal("70%", view.Contrast.Text);
        Assert.Equal("每3天+10%", view.StepDays!.Text);
        // The steppers stop at their ends.
        for (int i = 0; i < 10; i++) app.Tap("ButtonFellowContrastLess");
        Assert.Equal("20%", view.Contrast.Text);
        app.Tap("ButtonFellowContrastMore");
        app.Tap("ButtonSaveBinocular");
        Assert.False(app.IsShown("PanelBinocular"));

        var saved = new BinocularChoice(true, EyeSide.Right, EyeSide.Left, 30, 3);
        Assert.Equal(saved, BinocularSettings.Load());
        // Changing the signed-in phone is enough to change whose settings Load returns; the other
        // account still has the defaults.
        GameStatic.User_phone = Other;
        Assert.Equal(BinocularChoice.Default, BinocularSettings.Load());
    }

    [Fact]
    public void The_settings_survive_a_restart_and_stay_with_their_account()
    {
        var choice = new BinocularChoice(true, EyeSide.Right, EyeSide.Right, 60, 7);
        using (var first = new HeadlessHost(_dir))
        {
            AccountPrefs.SignIn(Phone);
            BinocularSettings.Save(choice);
            first.Step();
        }
        using var second = new HeadlessHost(_dir);
        // Nobody signs in on the second host before this, so the signed-in account has to survive
        // the restart along with its settings.
        Assert.Equal(choice, BinocularSettings.Load());
        AccountPrefs.SignIn(Other);
        Assert.Equal(BinocularChoice.Default, BinocularSettings.Load());
    }

    /// <summary>
    /// Only completed blocks of days count: 17 days at 5 per step are 3 blocks, so 40 becomes 70.
    /// At 3 days per step, 30 days would take 90 to 190, and the cap holds it at 100.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 30, 40)]     // no steps: as set
    [InlineData(40, 5, 4, 40)]
    [InlineData(40, 5, 5, 50)]
    [InlineData(40, 5, 17, 70)]
    [InlineData(90, 3, 30, 100)]    // never past full contrast
    public void The_fellow_contrast_rises_ten_points_every_n_days_of_training(int contrast, int stepDays, int days, int expected) =>
        Assert.Equal(expected, (BinocularChoice.Default with { FellowContrast = contrast, StepDays = stepDays }).ContrastAfter(days));

    [Theory]
    [InlineData(5, 20)]
    [InlineData(44, 40)]
    [InlineData(46, 50)]
    [InlineData(250, 100)]
    public void Stored_values_off_the_steps_come_back_onto_them(int stored, int expected)
    {
        using var host = new HeadlessHost(_dir);
        AccountPrefs.SignIn(Phone);
        AccountPrefs.SetInt(BinocularSettings.ContrastKey, stored);
        // Four days is not a step the app offers and "middle" is not an eye, so both fall back to
        // their defaults, while a contrast is moved to the nearest ten within 20 to 100.
        AccountPrefs.SetInt(BinocularSettings.StepDaysKey, 4);
        AccountPrefs.SetString(BinocularSettings.EyeKey, "middle");
        var loaded = BinocularSettings.Load();
        Assert.Equal(expected, loaded.FellowContrast);
        Assert.Equal(BinocularChoice.FollowPlay, loaded.StepDays);
        Assert.Equal(EyeSide.Left, loaded.AmblyopicEye);
    }

    [Fact]
    public void A_day_of_binocular_play_counts_once_and_raises_the_contrast_used_in_play()
    {
        using var host = new HeadlessHost(_dir);
        AccountPrefs.SignIn(Phone);
        var day = new DateOnly(2026, 12, 24);
        // Counting the same day three times adds one day; the next date makes it two.
        for (int i = 0; i < 3; i++) BinocularSettings.CountTrainingDay(day);
        BinocularSettings.CountTrainingDay(day.AddDays(1));
        Assert.Equal(2, BinocularSettings.TrainingDays);

        var view = new BinocularView();
        // Two training days at 2 days per step make one step, so the default 40 is played at 50,
        // or 0.5 in the view.
        BinocularSettings.Apply(view, BinocularChoice.Default with { On = true, StepDays = 2 }, on: true);
        Assert.True(view.Enabled);
        Assert.Equal(0.5f, view.FellowContrast, 3);
        // The on argument does not suffice by itself: the default choice has the mode off, so the
        // view is disabled again.
        BinocularSettings.Apply(view, BinocularChoice.Default, on: true);
        Assert.False(view.Enabled);
    }

    [Theory]
    [InlineData(40, true, 0.7, 50)]     // the dose met and seven in ten: up
    [InlineData(40, false, 0.9, 40)]    // success without the day's minutes: stays
    [InlineData(40, true, 0.6, 40)]     // between: stays
    [InlineData(40, false, 0.49, 30)]   // under half: back, met or not
    [InlineData(20, true, 0.1, 20)]     // never under the lowest
    [InlineData(100, true, 1.0, 100)]   // nor over full
    [InlineData(40, true, null, 40)]    // a day without outcomes changes nothing
    public void Play_steps_the_contrast_up_after_a_good_day_and_back_after_a_poor_one(int contrast, bool met, double? rate, int expected) =>
        Assert.Equal(expected, ContrastPlay.Next(contrast, met, rate));

    [Fact]
    public void Days_of_play_are_judged_once_from_the_logbook_and_the_games_outcomes_and_each_step_is_kept()
    {
        using var host = new HeadlessHost(_dir);
        AccountPrefs.SignIn(Phone);
        var today = new DateOnly(2027, 1, 10);
        // The clock is a static delegate shared by the whole process, so it is saved here and
        // restored in the finally block even when an assert fails.
        var saved = TrainingRecord.Now;
        try
        {
            void At(DateOnly d) => TrainingRecord.Now = () => new DateTimeOffset(d.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
            At(today.AddDays(-3));
            // The first call, before any play, sets 40 as the starting contrast from which the
            // later days are judged.
            Assert.Equal(40, ContrastPlay.Current(40));
            // Two days ago: the day's minutes and 8 of 10 dodged; yesterday: 3 of 10.
            var minutes = Prescription.Current.MinutesPerDay;
            foreach (var (day, good) in new[] { (today.AddDays(-2), 8), (today.AddDays(-1), 3) })
            {
                At(day);
                // This marks the day as binocular; a day without the mark is not judged, as the
                // last part of the test shows.
                BinocularSettings.CountTrainingDay(day);
                // The first good tries of ten succeed, giving rates of 0.8 and 0.3.
                for (int i = 0; i < 10; i++) GameSuccess.Count("JetFire", i < good);
                var id = Guid.NewGuid().ToString("D");
                TrainingRecord.Log.Write(new[]
                {
                    new LogRow
                    {
                        // One second more than the prescribed minutes, so the day's dose is met on
                        // both days and only the success rate differs.
                        Account = Phone, Kind = LogRow.VisitKind, VisitId = id, Id = id, LocalDate = day, Game = "JetFire",
                        StartUtc = day.ToDateTime(new TimeOnly(9, 0)), EndUtc = day.ToDateTime(new TimeOnly(10, 0)), ActiveSeconds = minutes * 60 + 1, Closed = true,
                    },
                });
            }
            At(today);
            // One call judges both waiting days in order: 0.8 with the dose met lifts 40 to 50,
            // and 0.3 brings it back to 40. The result equals the start, so the steps themselves
            // are checked next.
            Assert.Equal(40, ContrastPlay.Current(40));
            var steps = ContrastPlay.Steps();
            Assert.Equal(new[] { (40, 50), (50, 40) }, steps.Select(s => (s.From, s.To)));
            Assert.Equal(today.AddDays(-2), steps[0].Day);
            Assert.Equal(0.8, steps[0].Rate, 3);
            // Judged once: asking again changes nothing; each step is in the record for the doctor.
            Assert.Equal(40, ContrastPlay.Current(40));
            Assert.Equal(2, ContrastPlay.Steps().Count);
            Assert.Equal(2, CheckRecord.Results(CheckRecord.ContrastStep).Count);
            // A day of play without binocular mode is not judged.
            At(today.AddDays(1));
            // Ten failures would call for a step down, but CountTrainingDay was not called for
            // this day, so neither the contrast nor the list of steps moves.
            for (int i = 0; i < 10; i++) GameSuccess.Count("JetFire", false);
            At(today.AddDays(2));
            Assert.Equal(40, ContrastPlay.Current(40));
            Assert.Equal(2, ContrastPlay.Steps().Count);
            // A new starting contrast starts over from there.
            Assert.Equal(60, ContrastPlay.Current(60));
            Assert.Equal(60, BinocularSettings.ContrastNow(BinocularChoice.Default with { FellowContrast = 60 }));
        }
        finally
        {
            // Later tests would otherwise go on with a clock stuck in this test's dates.
            TrainingRecord.Now = saved;
        }
    }

    [Fact]
    public void A_doctors_plan_sets_the_fellow_contrast_and_how_it_moves_and_a_balance_test_then_leaves_the_contrast_alone()
    {
        using var host = new HeadlessHost(_dir);
        AccountPrefs.SignIn(Phone);
        // Builds the server's reply with its numbers as strings. setAt grows from call to call, so
        // each plan is newer than the last. The final piece is an interpolated string, where four
        // closing braces print as two and close both objects.
        static string Plan(long setAt, string fellow, string steps) =>
            "{\"code\":200,\"data\":{\"set\":\"1\",\"minutesPerDay\":\"30\",\"daysPerWeek\":\"7\",\"dailyLimit\":\"60\",\"breakEvery\":\"20\"," +
            $"\"fellowContrast\":\"{fellow}\",\"contrastSteps\":\"{steps}\",\"setAt\":\"{setAt}\",\"doctor\":\"王医生\"}}}}";
        Assert.True(DoctorPlan.Take(Plan(1000, "60", "7")));
        var choice = BinocularSettings.Load();
        Assert.Equal((60, 7), (choice.FellowContrast, choice.StepDays));
        Assert.True(BinocularSettings.ContrastByDoctor);
        // Returns the contrast that play uses, which stays at the doctor's 60; the measured 35 is
        // still stored as the balance point.
        Assert.Equal(60, BinocularSettings.SaveBalancePoint(35, new DateOnly(2027, 1, 2)));
        Assert.Equal(35, BinocularSettings.BalancePoint!.Value.Percent);
        // With play, and a choice the app does not have left as it was.
        Assert.True(DoctorPlan.Take(Plan(2000, "60", "-1")));
        Assert.Equal(BinocularChoice.FollowPlay, BinocularSettings.Load().StepDays);
        // Two days per step is not a choice the app has. The plan is still accepted, but the step
        // days stay at following play from the plan before.
        Assert.True(DoctorPlan.Take(Plan(3000, "60", "2")));
        Assert.Equal(BinocularChoice.FollowPlay, BinocularSettings.Load().StepDays);
    }

    [Theory]
    [InlineData("left", EyeSide.Left)]
    [InlineData("right", EyeSide.Right)]
    public void The_command_line_turns_the_mode_on_with_the_defaults_and_that_eye(string arg, EyeSide eye)
    {
        // The lookup given as second argument answers null to whatever it is asked, so the
        // arguments alone decide the result.
        var settings = AppSettings.Parse(new[] { "--binocular", arg }, _ => null);
        Assert.Equal(eye, settings.Binocular);
        BinocularSettings.CommandLine = settings.Binocular;
        // Nothing was saved beforehand: the command-line eye by itself makes Current the default
        // choice with the mode on.
        Assert.Equal(BinocularChoice.Default with { On = true, AmblyopicEye = eye }, BinocularSettings.Current);
    }

    [Theory]
    [InlineData("both")]
    [InlineData("")]
    public void The_command_line_refuses_an_eye_it_does_not_know(string arg)
    {
        // An unknown word stops the parse instead of choosing an eye, and the message names the
        // two accepted words.
        var e = Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--binocular", arg }, _ => null));
        Assert.Contains("left or right", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(EyeSide.Left, EyeSide.Left)]
    [InlineData(EyeSide.Left, EyeSide.Right)]
    [InlineData(EyeSide.Right, EyeSide.Left)]
    [InlineData(EyeSide.Right, EyeSide.Right)]
    public void The_glasses_check_puts_each_picture_behind_the_lens_of_its_own_eye(EyeSide amblyopic, EyeSide red)
    {
        var app = _app = new AppHarness(startScene: "HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, Phone));
        // The choice keeps the mode off, so the enabled view below comes from the glasses scene
        // and not from the settings.
        BinocularSettings.Save(BinocularChoice.Default with { AmblyopicEye = amblyopic, RedLens = red });
        GlassesCheckScene.Open();
        app.Run(0.1f);
        Assert.Equal(GlassesCheckScene.Name, app.ActiveScene);
        // Shown binocular although the mode itself is off.
        var view = app.Runtime.Binocular;
        Assert.True(view.Enabled);
        Assert.Equal(GlassesCheckScene.Question, app.Find("TextQuestion").Get<UiText>()!.Text);

        var r = new RecordingRenderer();
        app.Runtime.Render(r);
        // Tells whether a picture is drawn for the eye behind the red lens, and requires that it
        // is drawn in one pass only. With the right eye amblyopic and the red lens on the left,
        // AmblyopicInRed is false; the left picture comes in the fellow pass, so both sides are
        // false and the answer is true.
        bool InRed(string picture)
        {
            var image = app.Find(picture).Get<UiImage>()!;
            var passes = r.Drawn.Where(d => d.Element == image).Select(d => d.Pass).ToList();
            Assert.Single(passes);
            return (passes[0] == Eye.Amblyopic) == view.AmblyopicInRed;
        }
        Assert.Equal(red == EyeSide.Left, InRed("PictureLeft"));
        Assert.Equal(red == EyeSide.Right, InRed("PictureRight"));
        // The words are drawn once, after the composite, in the app's own text colour: readable without the glasses.
        int composed = r.Ops.FindIndex(o => o.Kind == "compose");
        var help = app.Find("TextHelp").Get<UiText>()!;
        // The help may be drawn as several pieces of text, so an operation belongs to it when its
        // text is contained in the whole. The index is kept to compare its place with the
        // composite.
        var helpOps = r.Ops.Select((o, i) => (o, i)).Where(x => x.o.Kind == "text" && help.Text.Contains(x.o.Text!, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(helpOps);
        Assert.All(helpOps, x => Assert.True(x.i > composed && x.o.Pass == Eye.Both && x.o.Color == Theme.Text));
        Assert.Single(r.Drawn, d => d.Element == help);

        app.Tap("ButtonGlassesBack");
        app.Run(0.1f);
        Assert.Equal("HomePage", app.ActiveScene);
        // The view is the same object as before, so leaving the scene must switch it off and not
        // just replace it.
        Assert.False(view.Enabled);
    }
}
