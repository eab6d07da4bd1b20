/*
 * Checks that play adapts to how a child fares: the jet slows after quick deaths, water sort
 * offers an easier level after restarts, and the bottle game shows its hand early after losses.
 * Each test drives a whole app through AppHarness and then looks at both the changed play and the
 * note kept for the parent. PlayAdapt works out the changes from runs as they end, so the order of
 * runs, sign-ins and scene loads within a test matters.
 */
using Tervana.App.Games.BottleTap;
using Tervana.App.Games.JetFire;
using Tervana.App.Games.WaterSort;
using Tervana.App.Tests.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;
using static Tervana.App.Tests.Games.WaterSort.WaterSortKit;

namespace Tervana.App.Tests.Games;

public sealed class PlayAdaptTests
{
    private const string Phone = "13800000001";

    private static string Log(AppHarness app) => File.ReadAllText(Path.Combine(app.Dir, "logs", "tervana.log"));

    /// <summary>A jet run for a signed-in 9~11-year-old, ended by five spikes after a couple of seconds.</summary>
    private static void QuickDeath(AppHarness app)
    {
        app.Runtime.LoadScene("JetFirePlay");
        app.Run(2f);
        var player = JetFirePlayerController.Instance!;
        for (int i = 0; i < 5; i++) player.OnContact(new SceneObject("Hurt"));
        // Makes sure the contacts really ended the run; otherwise the callers would be counting
        // runs that never finished.
        Assert.False(player.Owner.ActiveSelf);
    }

    [Fact]
    public void The_jet_slows_a_step_after_two_quick_runs_in_a_row_and_speeds_back_after_a_long_one()
    {
        using var app = new AppHarness(startScene: "JetFire");
        AccountPrefs.SignIn(Phone);
        GameStatic.User_tag = "远视型弱视,9~11岁";
        var row = JetFireDifficulty.Standard;

        QuickDeath(app);
        // One quick run is no streak yet, so the step must still be 0; the second one takes it to
        // -1.
        Assert.Equal(0, PlayAdapt.JetStep);
        QuickDeath(app);
        Assert.Equal(-1, PlayAdapt.JetStep);
        Assert.Contains("Play adapts in JetFire: 连续两局很快结束", Log(app), StringComparison.Ordinal);

        app.Runtime.LoadScene("JetFirePlay");
        app.Host.Step();
        var game = JetFireGameController.Instance!;
        // Speed is multiplied by the eased factor and the longest flier gap is divided by it. With
        // a share of 0.2, say, speed would be 0.8 of the row's and the gap 1.25 times as long, so
        // speed times gap stays the same.
        Assert.Equal(row.WorldSpeed * (1 - PlayAdapt.JetStepShare), game.playerSpeed, 3);
        Assert.Equal(row.FlierGapMax / (1 - PlayAdapt.JetStepShare), game.enemyFlyGap.Y, 3);
        // The eased step holds on the device for this child: another account plays the row as it is.
        AccountPrefs.SignIn("13800000002");
        Assert.Equal(0, PlayAdapt.JetStep);
        AccountPrefs.SignIn(Phone);

        // A long run, left when the child is done, brings the row back.
        // Kept alive every frame: a heart pick-up brings HP back to the bar's full.
        void KeepAlive() { if (JetFirePlayerController.Instance is { } p) p.HP = 1_000_000; }
        app.Host.FrameDone += KeepAlive;
        // Long enough to count as a long run: the time until the first danger, then the required
        // time after it, and one second to spare.
        app.Run(row.FirstDangerAfter + PlayAdapt.LongAfterDanger + 1);
        app.Host.FrameDone -= KeepAlive;
        // Leaving for the menu ends the run without a death, and the frames that follow let the
        // scene change take effect before the step is read.
        app.Runtime.LoadScene("JetFire");
        app.Host.Step(2);
        Assert.True(PlayAdapt.JetStep == 0, Log(app));

        // The parent sees both changes in the record.
        app.Runtime.LoadScene("HomePage");
        app.Run(0.3f);
        app.Tap("ToggleUser");
        app.Tap("RowRecord");
        app.Tap("ButtonPlayAdapts");
        Assert.True(app.IsShown("PanelPlayAdapts"));
        // The newest note comes first, so row 0 holds the return to normal speed and row 1 the
        // earlier slowing.
        string[] rows = Enumerable.Range(0, 2).Select(i => app.Find("AdaptNote" + i).Get<UiText>()!.Text).ToArray();
        Assert.Contains("飞机大战\n飞了很久，恢复原来的速度", rows[0], StringComparison.Ordinal);
        Assert.Contains("飞机大战\n连续两局很快结束", rows[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_third_restart_of_a_water_sort_level_offers_an_easier_one()
    {
        // Level 8 has two full tubes of alternating colours and no empty one. The test never
        // pours, so only the restarts can bring up the offer.
        using var app = Play(MakeLevel(8, new[] { 0, 1, 0, 1 }, new[] { 1, 0, 1, 0 }, Array.Empty<int>()));
        AccountPrefs.SignIn(Phone);
        // The menu's level store, which the play scene finds when the game is entered through it.
        WSPLevelFiles.AddStore().Owner.KeepAcrossScenes();
        for (int i = 0; i < 2; i++)
        {
            app.Tap("ButtonRestart");
            app.Run(0.2f);
            Assert.Equal(8, Manager.Level.no);
            Assert.False(app.IsShown("EasierOffer"));
        }
        app.Tap("ButtonRestart");
        app.Run(0.2f);
        Assert.True(app.IsShown("EasierOffer"));
        Assert.Contains("第 3 关", app.Find("EasierOffer").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text, StringComparison.Ordinal);
        app.Tap("ButtonEasier");
        app.Run(0.2f);
        // Accepting the offer must load the very level that EasierLevel works out for 8, not
        // merely close the card.
        Assert.Equal(WSPGamePlayPanel.EasierLevel(8), Manager.Level.no);
        Assert.Contains(PlayAdapt.Notes(), n => n.Game == WaterSortGame.GameId && n.What.Contains("重来了 3 次", StringComparison.Ordinal));
        // The count starts again on the new level.
        Assert.False(PlayAdapt.WaterRestarted("Easy_3"));
    }

    [Fact]
    public void A_bottle_level_lost_twice_in_a_row_brings_the_hand_from_its_start_until_it_is_won()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        AccountPrefs.SignIn(Phone);
        GameStatic.User_tag = "远视型弱视,9~11岁";
        var level = BTLevels.Get(63);
        // Taps the pieces in list order instead of the solution's order, which loses this level:
        // Play returns false for it below.
        var tapAll = Enumerable.Range(0, level.Pieces.Count).Select(i => new BTTap(i, i == 0 ? BTPlans.Opening : 0.4f)).ToList();
        // Looks the hint up on every call, because Open starts the level again and a hint held
        // from an earlier opening could be out of date.
        bool FromStart() => app.Runtime.FindFirst<BTTapHint>()!.FromStart;

        BottleTapPlay.Open(app, "63");
        Assert.False(FromStart());
        Assert.False(BottleTapPlay.Play(app, level, tapAll));
        BottleTapPlay.Open(app, "63");
        Assert.False(FromStart());
        Assert.False(BottleTapPlay.Play(app, level, tapAll));
        BottleTapPlay.Open(app, "63");
        // Two losses in a row are needed: the opening after the first loss still had no early
        // hand.
        Assert.True(FromStart());
        app.Run(0.3f);
        Assert.True(app.IsShown("TapHint"));
        Assert.Contains(PlayAdapt.Notes(), n => n.What == "第63关连输两次，小手提前出来帮忙");

        // The win ends the streak, so the next opening is back to having no hand from the start.
        Assert.True(BottleTapPlay.Play(app, level, level.Solution));
        BottleTapPlay.Open(app, "63");
        Assert.False(FromStart());
    }
}
