/*
 * Drives the jet game's play scene and checks what the player sees and hears: scores, the health
 * bar, pausing, sounds, warning badges and the hand hint. Each test builds its own JetRun, acts by
 * tapping named buttons or calling a controller directly, advances frames, then reads the scene
 * objects. GameTime.TimeScale and Prefs are reached statically, so they are read while the run is
 * still alive. Taps that change the scene are followed by Host.Step before the new scene is
 * asserted.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetDisplayTests
{
    /// <summary>
    /// Columns are stored best, new distance, text shown and value stored afterwards. A stored 0
    /// writes no preference at all, so the first row is the never-played case. In the last row
    /// 119.5 loses to 120 by half a point; comparing rounded values would see 120 against 120 and
    /// leave 119.5 in storage.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, "最佳: 120", 120f)]
    [InlineData(120f, 120f, "最佳: 120", 120f)]
    [InlineData(300f, 120f, "最佳: 300", 300f)]
    [InlineData(119.5f, 120f, "最佳: 120", 120f)]
    public void The_best_score_is_written_only_when_strictly_beaten(float stored, float distance, string shown, float after)
    {
        using var run = new JetRun(prefs: p => { if (stored > 0) p.SetFloat("JetFireBestScore", stored); });
        run.Ui.UpdateScore(distance);
        Assert.Equal("分数: " + JetFireUIManager.Number(distance), run.Ui.scoreText!.Text);
        Assert.Equal(shown, run.Ui.bestScoreText!.Text);
        Assert.Equal(after, Prefs.GetFloat("JetFireBestScore"));
    }

    [Fact]
    public void Numbers_show_in_general_form_and_the_distance_follows_the_clock()
    {
        Assert.Equal("0", JetFireUIManager.Number(0));
        Assert.Equal("550", JetFireUIManager.Number(550));
        Assert.Equal("12.5", JetFireUIManager.Number(12.5f));

        using var run = new JetRun();
        run.Invulnerable();
        run.Run(2f);
        // Midpoints go to the even neighbour, so 12.5 gives 12 and 13.5 gives 14; the expected
        // label needs the same rule as the display or it would differ on exact halves.
        float expected = MathF.Round(run.Player.distanceMove, MidpointRounding.ToEven);
        Assert.Equal(expected + "m", run.Ui.distanceTraveledText!.Text);
        Assert.InRange(run.Player.distanceMove, 2f * run.Player.distanceFactor - 0.2f, 2f * run.Player.distanceFactor + 0.2f);
    }

    [Fact]
    public void The_HP_bar_never_leaves_zero_to_one()
    {
        using var run = new JetRun();
        var bar = run.Ui.playerHPBar!.Owner;
        float[] deltas = { 20, -30, -30, -30, -30, -30, 10, 500, -10 };
        // A change of 30 moves the bar by 0.3, so full health is 100. The first +20 is cut at 1,
        // and three hits lead to 0.1. The next two stop at 0, and the following +10 gives 0.1,
        // which shows that damage beyond zero is not carried as a debt. Likewise +500 stops at 1,
        // so -10 then gives 0.9.
        float[] expected = { 1, 0.7f, 0.4f, 0.1f, 0, 0, 0.1f, 1, 0.9f };
        for (int i = 0; i < deltas.Length; i++)
        {
            run.Ui.UpdatePlayerHP(deltas[i]);
            Assert.Equal(expected[i], bar.LocalScale.X, 4);
        }
    }

    [Fact]
    public void Pause_resume_restart_and_menu_set_the_game_speed()
    {
        using var run = new JetRun();
        run.App.Tap("ButtonPause");
        Assert.True(run.App.IsShown("PauseMenu"));
        Assert.Equal(0f, GameTime.TimeScale);
        var clicks = run.Sounds.Count(s => s == "click");
        Assert.True(clicks >= 1);

        run.App.Tap("ButtonRestart");
        run.App.Host.Step();
        Assert.Equal("JetFirePlay", run.App.ActiveScene);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(run.App.IsShown("PauseMenu"));
        double before = run.Time;
        run.Run(0.5f);
        Assert.Equal(0.5, run.Time - before, 1);

        run.App.Tap("ButtonPause");
        run.App.Tap("ButtonMenu");
        run.App.Host.Step();
        Assert.Equal("JetFire", run.App.ActiveScene);
        Assert.Equal(1f, GameTime.TimeScale);
        // Back from a run the grating is not asked for again; a fresh entry still asks.
        run.App.Run(0.1f);
        Assert.False(run.App.IsShown("ImageRaster"));
        // Loading the scene directly counts as a fresh entry, unlike arriving through ButtonMenu
        // above, so the grating choice must appear this time.
        run.App.Runtime.LoadScene("JetFire");
        run.App.Run(0.1f);
        Assert.True(run.App.IsShown("ImageRaster"));
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_a_run_but_not_after_it_has_ended()
    {
        using var run = new JetRun();
        run.App.Back();
        Assert.True(run.App.IsShown("PauseMenu"));
        Assert.Equal(0f, GameTime.TimeScale);
        run.App.Back();
        Assert.False(run.App.IsShown("PauseMenu"));
        Assert.Equal(1f, GameTime.TimeScale);

        // The end of the run also holds the time scale at 0. Back must therefore tell an ended run
        // from a paused one: treating it as a pause would set the clock going again behind the
        // result.
        run.Ui.GameOverShow();
        run.App.Back();
        Assert.False(run.App.IsShown("PauseMenu"));
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void Leaving_a_paused_run_by_the_way_home_does_not_leave_the_app_frozen()
    {
        using var run = new JetRun();
        run.App.Tap("ButtonPause");
        Assert.Equal(0f, GameTime.TimeScale);
        // The time scale outlives the scene, so leaving with the pause still in force would carry
        // the 0 over to the home page.
        run.App.Tap("ButtonQuitTrain");
        run.App.Host.Step();
        Assert.Equal("HomePage", run.App.ActiveScene);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Opening_the_grating_choice_during_a_run_pauses_it()
    {
        using var run = new JetRun();
        Assert.False(run.App.IsShown("ImageRaster"));
        run.App.Tap("ButtonRaster");
        Assert.True(run.App.IsShown("ImageRaster"));
        Assert.True(run.App.IsShown("PauseMenu"));
        Assert.Equal(0f, GameTime.TimeScale);

        // Picking a grating closes only the choice; the pause menu underneath stays until
        // ButtonResume, so the run does not restart unexpectedly.
        run.App.Tap("1");
        Assert.False(run.App.IsShown("ImageRaster"));
        Assert.True(run.App.IsShown("PauseMenu"));
        run.App.Tap("ButtonResume");
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_sound_manager_plays_each_sound_by_its_name_and_nothing_for_others()
    {
        using var run = new JetRun();
        // This reference is kept for the whole test and relies on the list growing as sounds play:
        // the loop reads its last entry after each call, and the unknown name must leave its count
        // unchanged.
        var played = run.App.Host.RecordedAudio.Played;
        (string Name, string Clip)[] table =
        {
            ("ClickSound", "click"), ("CoinSound", "jet-coin"), ("PlayerShootSound", "jet-shoot"),
            ("EnemyShootSound", "jet-enemy-shoot"), ("ExplosionSound", "jet-explosion"),
        };
        foreach (var (name, clip) in table)
        {
            JetFireSoundManager.Instance!.PlaySound(name);
            Assert.Equal(clip, played[^1].Clip.Name);
        }
        int count = played.Count;
        JetFireSoundManager.Instance!.PlaySound("Boing");
        Assert.Equal(count, played.Count);
    }

    [Fact]
    public void An_enemy_on_its_way_in_is_flagged_at_its_height_until_it_comes_into_sight()
    {
        using var run = new JetRun();
        run.Invulnerable();
        run.Run(0.1f);
        var marks = run.App.Runtime.FindFirst<JetFireIncomingMarks>()!.marks;
        float right = WorldCamera.Main!.ViewBounds.XMax;
        var bee = run.Game.enemiesFly[0];
        var walker = run.Game.enemiesRun[0];
        var at = new Dictionary<SceneObject, Vector3> { [bee] = new(right + 4, 2.5f, 0), [walker] = new(right + 3, -2f, 0) };
        // Puts both enemies back at their chosen places after each frame, so their own movement
        // cannot spoil the expected heights. The dictionary is read anew each time, so changing an
        // entry later moves that enemy from the next frame on.
        run.App.Host.FrameDone += () => { foreach (var (e, p) in at) if (e.ActiveSelf) e.Position = p; };
        bee.SetActive(true);
        walker.SetActive(true);
        // Two steps are needed: the handler places the enemies at the end of the first, and the
        // marks can react to those places in the second.
        run.App.Host.Step();
        run.App.Host.Step();

        // Sorting by height makes the check independent of which pooled mark serves which enemy.
        var shown = marks.Where(m => m.ActiveSelf).Select(m => m.Position.Y).OrderBy(y => y).ToArray();
        Assert.Equal(new[] { -2f, 2.5f }, shown);
        Assert.All(marks.Where(m => m.ActiveSelf), m => Assert.InRange(m.Position.X, right - 1f, right));

        // In sight now: its badge goes, the other's stays.
        at[bee] = new Vector3(right - 2, 2.5f, 0);
        run.App.Host.Step();
        run.App.Host.Step();
        Assert.Equal(new[] { -2f }, marks.Where(m => m.ActiveSelf).Select(m => m.Position.Y).ToArray());
        walker.SetActive(false);
        run.App.Host.Step();
        Assert.DoesNotContain(marks, m => m.ActiveSelf);
    }

    [Fact]
    public void A_hand_shows_holding_fly_then_fire_at_the_start_of_the_first_runs_and_again_when_the_child_holds_nothing()
    {
        using var run = new JetRun();
        var hint = run.App.Runtime.FindFirst<JetFireHandHint>()!;
        var hand = run.App.Find("HandHint");
        run.Run(0.3f);
        Assert.True(hint.Showing);
        // Over the fly control first, then over the fire control.
        run.Run(0.8f);
        // About 1.1 seconds have passed here and 2.3 at the next check, one moment in each half of
        // the gesture.
        Assert.Equal(hint.flyAt.X, hand.Rect!.AnchoredPosition.X, 1);
        run.Run(1.2f);
        Assert.Equal(hint.fireAt.X, hand.Rect!.AnchoredPosition.X, 1);
        // Taking the controls sends it away; holding nothing for a while brings it back.
        run.Player.JumpBtnDown();
        run.Run(0.5f);
        Assert.False(hint.Showing);
        run.Player.JumpBtnUp();
        // Stops one second short of the delay, and the 1.2 seconds below end 0.2 past it, so the
        // two checks bracket the moment the hint returns.
        run.Run(JetFireHandHint.IdleDelay - 1);
        Assert.False(hint.Showing);
        run.Run(1.2f);
        Assert.True(hint.Showing);

        // The first three runs start with it, later ones do not.
        for (int k = 2; k <= JetFireHandHint.FirstRuns + 1; k++)
        {
            // Each load counts as another run, the one above being the first. The last pass is the
            // first run beyond the limit and must start without the hint, which is looked up again
            // because every load brings a new scene.
            run.App.Runtime.LoadScene("JetFirePlay");
            run.Run(0.3f);
            Assert.Equal(k <= JetFireHandHint.FirstRuns, run.App.Runtime.FindFirst<JetFireHandHint>()!.Showing);
        }
    }
}
