/*
 * Checks that a child's age picks the jet game's difficulty row and that the row governs what
 * happens in the run. Most tests go through `RunFor`, which sets the account's tags and then loads
 * the play scene, and compare the live game with `JetFireDifficulty.Current`. Others work the
 * menu's difficulty card, where a parent's stored choice overrides the age, or the command line,
 * which overrides the tags. The contact tests skip physics and hand the pilot objects by name to
 * check damage, safety after a hit, failure counts and the log. Tags, account and the command-line
 * group are shared static state, so the order of setting them matters.
 */
using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetDifficultyTests
{
    /// <summary>A run for a child whose tags are these, started from the game's menu as the training tab does.</summary>
    private static JetRun RunFor(string? tags, Action<PreferencesStore>? prefs = null, int seed = 1)
    {
        // The run opens in the menu so that the tags can be set before the play scene loads; the
        // game takes its speeds and gaps from the row as that scene starts.
        var run = new JetRun(seed, prefs, scene: "JetFire");
        GameStatic.User_tag = tags ?? "";
        run.App.Runtime.LoadScene("JetFirePlay");
        run.App.Host.Step();
        Assert.Equal("JetFirePlay", run.App.ActiveScene);
        return run;
    }

    /// <summary>
    /// Tags without an age part, or no tags at all, give the same row as 9 to 11 years.
    /// </summary>
    [Theory]
    [InlineData(null, "标准")]
    [InlineData("远视型弱视", "标准")]
    [InlineData("远视型弱视,3~5岁", "轻松")]
    [InlineData("屈光参差性弱视,6~8岁", "适中")]
    [InlineData("斜视性弱视,9~11岁", "标准")]
    [InlineData("远视型弱视,12岁+", "挑战")]
    public void The_childs_age_sets_the_runs_row_of_the_table(string? tags, string name)
    {
        using var run = RunFor(tags);
        var row = JetFireDifficulty.Current;
        Assert.Equal(name, row.Name);
        var game = run.Game;
        // The two tuples are compared by position, so a field added to one needs its partner at
        // the same place in the other. Each gap's `X` is the minimum and `Y` the maximum.
        Assert.Equal(
            (row.WorldSpeed, row.FirstFlierAfter, row.FirstRunnerAfter, row.FlierGapMin, row.FlierGapMax, row.RunnerGapMin, row.RunnerGapMax,
                row.FlierSpeed, row.RunnerSpeed, row.EnemyFireGap, row.EnemyBulletSpeed),
            (game.playerSpeed, game.enemyFlyStart, game.enemyRunStart, game.enemyFlyGap.X, game.enemyFlyGap.Y, game.enemyRunGap.X, game.enemyRunGap.Y,
                game.enemyFlySpeed, game.enemyRunSpeed, game.enemyFireRate, game.enemyBulletSpeed));
        // The start flag scrolls with the world, at the row's speed.
        Assert.Equal(row.WorldSpeed, run.App.Find("Layer 3").Get<JetFireMoveToLeftSide>()!.speedMove);
    }

    [Fact]
    public void Each_older_group_meets_enemies_sooner_more_often_and_faster()
    {
        // The rows come youngest first. Comparing each with the one before it is enough, since
        // strict order between neighbours carries over to the whole list.
        var rows = JetFireDifficulty.Choices.Select(JetFireDifficulty.For).ToList();
        Assert.Equal(new[] { "轻松", "适中", "标准", "挑战" }, rows.Select(r => r.Name));
        for (int i = 1; i < rows.Count; i++)
        {
            var (a, b) = (rows[i - 1], rows[i]);
            Assert.True(b.WorldSpeed > a.WorldSpeed && b.FlierSpeed > a.FlierSpeed && b.RunnerSpeed > a.RunnerSpeed && b.EnemyBulletSpeed > a.EnemyBulletSpeed, $"{b.Name} is not faster than {a.Name}");
            // For delays and gaps the smaller number is the harder one, so the comparison turns
            // round from the speeds above.
            Assert.True(b.FirstFlierAfter < a.FirstFlierAfter && b.FirstRunnerAfter < a.FirstRunnerAfter, $"{b.Name}'s enemies do not come sooner than {a.Name}'s");
            Assert.True(b.FlierGapMax < a.FlierGapMax && b.RunnerGapMax < a.RunnerGapMax && b.EnemyFireGap < a.EnemyFireGap, $"{b.Name} is not denser than {a.Name}");
        }
        // A gap is drawn between its minimum and maximum, so the range must not be empty; fliers
        // also start before runners in each row.
        Assert.All(rows, r => Assert.True(r.FlierGapMin < r.FlierGapMax && r.RunnerGapMin < r.RunnerGapMax && r.FirstFlierAfter < r.FirstRunnerAfter));
    }

    [Theory]
    [InlineData("远视型弱视,3~5岁")]
    [InlineData("远视型弱视,12岁+")]
    public void The_first_enemies_come_when_the_row_says(string tags)
    {
        using var run = RunFor(tags, seed: 9);
        // Keeps the pilot from going down, which would end the run before the first runner is due.
        run.Invulnerable();
        var row = JetFireDifficulty.Current;
        // -1 stands for not seen yet. The frame handler writes each time once, so later enemies do
        // not move it.
        double start = run.Time, firstFly = -1, firstRun = -1;
        run.App.Host.FrameDone += () =>
        {
            if (firstFly < 0 && JetRun.ActiveCount(run.Game.enemiesFly) > 0) firstFly = run.Time - start;
            if (firstRun < 0 && JetRun.ActiveCount(run.Game.enemiesRun) > 0) firstRun = run.Time - start;
        };
        // Long enough for the latest first runner the row allows, plus half a second.
        run.Run(row.FirstRunnerAfter + row.RunnerGapMax + 0.5f);
        // The first flier comes one drawn gap after the delay, not at the delay itself. With a
        // delay of 10 and gaps of 2 to 4, say, the window is 11.95 to 14.05, where the 0.05 leaves
        // room for the frame step.
        Assert.InRange(firstFly, row.FirstFlierAfter + row.FlierGapMin - 0.05, row.FirstFlierAfter + row.FlierGapMax + 0.05);
        Assert.InRange(firstRun, row.FirstRunnerAfter + row.RunnerGapMin - 0.05, row.FirstRunnerAfter + row.RunnerGapMax + 0.05);
    }

    [Fact]
    public void A_parents_choice_in_the_menu_beats_the_age_and_following_the_age_again_clears_it()
    {
        using var app = new AppHarness(startScene: "JetFire");
        GameStatic.User_tag = "远视型弱视,12岁+";
        // The menu was first opened before the tags were set, so it is loaded again to show the
        // row for this age.
        app.Runtime.LoadScene("JetFire");
        app.Run(0.1f);
        app.Tap("ButtonCloseRaster");
        // The label is kept and read again after the choice, which checks that the open menu
        // updates it in place.
        var pill = app.Find("ButtonDifficulty").Descendants().First(o => o.Name == "Text").Get<UiText>()!;
        Assert.Equal("难度：挑战", pill.Text);

        app.Tap("ButtonDifficulty");

        app.PassParentGate();
        Assert.True(app.IsShown("DifficultyPanel"));
        Assert.Equal("现在 12岁+，是 挑战", app.Find("DifficultyByAge").Descendants().First(o => o.Name == "Detail").Get<UiText>()!.Text);
        // The seconds are computed from the row, so retuning the easy row does not break this text
        // as long as the menu rounds the same value.
        Assert.Equal("3~5岁 · 第一个障碍或敌人约" + MathF.Round(JetFireDifficulty.Easy.FirstDangerAfter) + "秒后出现", app.Find("Difficulty1").Descendants().First(o => o.Name == "Detail").Get<UiText>()!.Text);
        Assert.Contains(app.Find("DifficultyByAge").Descendants(), o => o.Name == "Checked" && o.ActiveInHierarchy);
        app.Tap("Difficulty1");
        Assert.False(app.IsShown("DifficultyPanel"));
        Assert.Equal("难度：轻松", pill.Text);
        // The stored number is the age group's, with 1 for the youngest; 0, as checked further
        // down, means no choice, and the age decides.
        Assert.Equal(1, Prefs.GetInt(JetFireDifficulty.OverrideKey));

        // Kept on the device: the next visit and the run use it.
        app.Runtime.LoadScene("JetFire");
        app.Run(0.1f);
        Assert.Equal("难度：轻松", app.Find("ButtonDifficulty").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text);
        app.Runtime.LoadScene("JetFirePlay");
        app.Host.Step();
        Assert.Equal(JetFireDifficulty.Easy.WorldSpeed, JetFireGameController.Instance!.playerSpeed);

        app.Runtime.LoadScene("JetFire");
        app.Run(0.1f);
        app.Tap("ButtonCloseRaster");
        app.Tap("ButtonDifficulty");
        app.PassParentGate();
        Assert.Contains(app.Find("Difficulty1").Descendants(), o => o.Name == "Checked" && o.ActiveInHierarchy);
        // Clearing the choice brings back the row for the tags, still 12 and over, so the label
        // returns to the hardest name.
        app.Tap("DifficultyByAge");
        Assert.Equal(0, Prefs.GetInt(JetFireDifficulty.OverrideKey));
        Assert.Equal("难度：挑战", app.Find("ButtonDifficulty").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text);

        // The back key closes the card and leaves the menu where it was.
        app.Tap("ButtonDifficulty");
        app.PassParentGate();
        app.Back();
        Assert.False(app.IsShown("DifficultyPanel"));
        Assert.True(app.IsShown("PlaySection"));
        Assert.Equal("JetFire", app.ActiveScene);
    }

    [Fact]
    public void A_signed_in_childs_choice_is_its_own_and_a_stored_value_out_of_range_follows_the_age()
    {
        // 9 is no age group, so the stored value reads as no choice instead of failing.
        using var app = new AppHarness(startScene: "JetFire", prefs: p => p.SetInt(JetFireDifficulty.OverrideKey, 9));
        app.Run(0.1f);
        Assert.Null(JetFireDifficulty.Override);

        AccountPrefs.SignIn("13800000001");
        JetFireDifficulty.Override = AgeGroup.From12;
        Assert.Equal(AgeGroup.From12, JetFireDifficulty.Group);
        // With a child signed in, the choice is written under a key made for that account, so the
        // next child does not inherit it.
        Assert.Equal((int)AgeGroup.From12, app.Runtime.Prefs.GetInt(AccountPrefs.KeyFor(JetFireDifficulty.OverrideKey, "13800000001")));

        AccountPrefs.SignIn("13800000002");
        GameStatic.User_tag = "远视型弱视,6~8岁";
        // The second account has made no choice, so its tags decide the row.
        Assert.Null(JetFireDifficulty.Override);
        Assert.Equal("适中", JetFireDifficulty.Current.Name);
    }

    [Theory]
    [InlineData("远视型弱视,3~5岁", 2)]
    [InlineData("远视型弱视,6~8岁", 3)]
    [InlineData("远视型弱视,9~11岁", 4)]
    [InlineData("远视型弱视,12岁+", 5)]
    public void Nothing_dangerous_shows_before_the_safe_start_and_the_first_danger_comes_when_the_menu_says(string tags, int seed)
    {
        using var run = RunFor(tags, seed: seed);
        run.Invulnerable();
        var row = JetFireDifficulty.Current;
        double start = run.Time, first = -1;
        var camera = Tervana.Engine.Rendering.WorldCamera.Main!;
        run.App.Host.FrameDone += () =>
        {
            // Once a danger has been seen the time is fixed, and the search through the scene's
            // objects is skipped.
            if (first >= 0) return;
            var view = camera.ViewBounds;
            // A danger counts when it is active, has a collider and overlaps the camera's view;
            // one waiting off screen does not. The names come from the list `JetChild` uses, so a
            // new kind of hazard has to be added there to be noticed here.
            bool seen = run.App.Runtime.Objects.Any(o => o.ActiveInHierarchy && JetChild.HazardNames.Any(d => o.Name.Contains(d, StringComparison.Ordinal))
                && o.Get<Tervana.Engine.Physics.Collider2D>() is { } c && c.Bounds.Overlaps(view));
            if (seen) first = run.Time - start;
        };
        run.RunUntil(() => first >= 0, 80, "the first danger");
        // The safe start is a hard limit, while the announced time below may be off by 2.5 seconds
        // either way.
        Assert.True(first >= row.SafeStart, $"a danger showed at {first:0.0} s, inside the safe start of {row.SafeStart} s");
        Assert.InRange(first, row.FirstDangerAfter - 2.5, row.FirstDangerAfter + 2.5);
    }

    [Fact]
    public void Each_danger_that_hits_counts_one_failure_and_one_that_passes_through_counts_none()
    {
        // The young row is needed here because it gives a moment of safety after a hit; the
        // standard row gives none.
        using var run = RunFor("远视型弱视,3~5岁");
        AccountPrefs.SignIn("13900000001");
        // Reads the tally afresh on each call. It needs the signed-in account above, as outcomes
        // are not counted without one.
        int Failures() => GameSuccess.On(JetFireGame.GameId, TrainingRecord.Today).Failures;
        // `OnContact` goes by the object's name, so a bare object is enough to stand for a bomb.
        run.Player.OnContact(new SceneObject("EBomb"));
        Assert.Equal(1, Failures());
        // Inside the young row's moment of safety the next bomb passes through.
        run.Player.OnContact(new SceneObject("EBomb"));
        Assert.Equal(1, Failures());
        // Outlasts the two seconds of safety, so the next danger counts again.
        run.Run(2.1f);
        run.Player.OnContact(new SceneObject("Hurt"));
        Assert.Equal(2, Failures());
    }

    [Fact]
    public void After_a_hit_a_young_childs_pilot_blinks_and_is_safe_for_two_seconds_and_the_standard_pilot_is_not()
    {
        using var run = RunFor("远视型弱视,3~5岁");
        var player = run.Player;
        var drawer = player.Owner.Get<Tervana.Engine.Rendering.SpriteDrawer>()!;
        var spike = () => new SceneObject("Hurt");
        player.OnContact(spike());
        Assert.Equal(100 - 12, player.HP);
        // Collects, frame by frame, whether the pilot is drawn partly transparent. Finding both
        // answers shows that it blinks rather than staying faint.
        var faint = new List<bool>();
        run.App.Host.FrameDone += () => faint.Add(drawer.Tint.A < 255);
        run.Run(1f);
        // One second after the hit the pilot is still safe, so neither the spike nor the bomb
        // takes anything from the 88 left.
        player.OnContact(spike());
        player.OnContact(new SceneObject("EBomb"));
        Assert.Equal(88, player.HP);
        Assert.Contains(true, faint);
        Assert.Contains(false, faint);
        // Brings the time since the hit to 2.1 seconds, just past the safety, so the tint is full
        // again and the bomb takes its 18.
        run.Run(1.1f);
        Assert.Equal(0, player.SafeLeft);
        Assert.Equal(255, drawer.Tint.A);
        player.OnContact(new SceneObject("EBomb"));
        Assert.Equal(88 - 18, player.HP);

        using var standard = RunFor("远视型弱视,9~11岁");
        // Two spikes in a row both hurt at 20 each, from 100 down to 60, because the standard row
        // has no safety in between.
        standard.Player.OnContact(new SceneObject("Hurt"));
        standard.Player.OnContact(new SceneObject("Hurt"));
        Assert.Equal(60, standard.Player.HP);
        Assert.Equal(0, standard.Player.SafeLeft);
    }

    [Fact]
    public void A_run_logs_how_long_it_lasted_and_what_ended_it()
    {
        using var run = RunFor("远视型弱视,9~11岁");
        run.Run(2f);
        // Four spikes at 20 leave the pilot 20 health, so the trap is what ends the run and what
        // the log must name.
        for (int i = 0; i < 4; i++) run.Player.OnContact(new SceneObject("Hurt"));
        run.Player.OnContact(new SceneObject("Trap"));
        Assert.False(run.Player.Owner.ActiveSelf);
        // Reads the file again at each call, so the later checks see the second run's line too.
        string log() => File.ReadAllText(Path.Combine(run.App.Dir, "logs", "tervana.log"));
        Assert.Matches(@"Jet run over after 2\.\d s: zapper gate", log());

        run.App.Runtime.LoadScene("JetFirePlay");
        run.Run(3f);
        // Going back to the menu ends a run with the pilot still up, and that is logged with its
        // own reason.
        run.App.Runtime.LoadScene("JetFire");
        run.App.Host.Step(2);
        Assert.Matches(@"Jet run over after 3\.\d s: left the run", log());
        // One line per run: loading the play scene again after the first run's end did not log
        // that run twice.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(log(), "Jet run over"));
    }

    [Theory]
    [InlineData("3-5", AgeGroup.From3To5, "轻松")]
    [InlineData("6-8", AgeGroup.From6To8, "适中")]
    [InlineData("9-11", AgeGroup.From9To11, "标准")]
    [InlineData("12+", AgeGroup.From12, "挑战")]
    public void The_age_group_on_the_command_line_beats_the_tags_for_the_run_and_is_not_stored(string arg, AgeGroup group, string row)
    {
        var settings = AppSettings.Parse(new[] { "--age-group", arg }, _ => null);
        Assert.Equal(group, settings.AgeGroup);
        // The tags always name a different age from the argument, so the expected row can only
        // come from the command line.
        using var run = RunFor(group == AgeGroup.From12 ? "远视型弱视,3~5岁" : "远视型弱视,12岁+");
        AgeGroups.CommandLine = settings.AgeGroup;
        try
        {
            Assert.Equal(row, JetFireDifficulty.Current.Name);
            Assert.Null(JetFireDifficulty.Override);
            Assert.DoesNotContain(run.App.Runtime.Prefs.Keys, k => k.Contains("Age", StringComparison.OrdinalIgnoreCase));
        }
        finally { AgeGroups.CommandLine = null; }
    }

    /// <summary>
    /// A single age is not a group, and the spelling used in the tags is not the one the command
    /// line takes.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("3~5岁")]
    public void The_command_line_refuses_an_age_group_it_does_not_know(string arg)
    {
        var e = Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--age-group", arg }, _ => null));
        Assert.Contains("3-5, 6-8, 9-11 or 12+", e.Message, StringComparison.Ordinal);
    }
}
