/*
 * Starts runs with a known number of stored coins, takes three more and leaves by a different
 * route in each case. A route is judged by the live preferences first, or by the scene it leads
 * to, and then by the file on disk after shutdown. Reading the file disposes the host, so it has
 * to be the last thing a test does with the run.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>The coins of a run reach the store whichever way the run ends, and only once.</summary>
public sealed class JetCoinTests
{
    /// <summary>
    /// Stored before the run starts. With 15 coins taken, 115 means banked once, 100 not at all and
    /// 130 twice.
    /// </summary>
    private const float Start = 100f;

    /// <summary>Three coins taken through the player's own contact handling: 15 coins.</summary>
    private static void TakeThreeCoins(JetRun run)
    {
        // Bare objects with a name and a position are enough for the contact handler, and each
        // coin adds 5. Nothing is banked by this: the total checked below is the run's own.
        for (int i = 0; i < 3; i++)
            run.Player.OnContact(new SceneObject("Coin") { Position = run.Player.Owner.Position });
        run.App.Host.Step();
        Assert.Equal(Start + 15, run.Game.coinAmount);
    }

    private static void Die(JetRun run)
    {
        // One enemy bullet costs 10 HP, so this leaves none. The player is hidden within the
        // contact call itself, with no frame stepped in between.
        run.Player.HP = 10;
        run.Player.OnContact(new SceneObject("EBullet") { Position = run.Player.Owner.Position });
        Assert.False(run.Player.Owner.ActiveSelf);
    }

    /// <summary>What the device holds after the runtime has shut down (its file, read afresh).</summary>
    private static float StoredOnDisk(JetRun run)
    {
        // Shutting down comes first, so that whatever closing the app writes is in the file. The
        // fallback of -1 tells a missing key apart from a real amount.
        run.App.Host.Dispose();
        return new PreferencesStore(Path.Combine(run.App.Dir, "prefs.json")).GetFloat(JetFireConstants.COIN, -1f);
    }

    [Theory]
    [InlineData("death")]
    [InlineData("death, then play again")]
    [InlineData("death, then the menu")]
    [InlineData("restart")]
    [InlineData("pause, then the menu")]
    [InlineData("home")]
    [InlineData("window closed")]
    [InlineData("window closed while paused")]
    public void A_runs_coins_are_banked_once_on_every_way_out(string way)
    {
        using var run = new JetRun(prefs: p => p.SetFloat(JetFireConstants.COIN, Start));
        run.Run(0.2f);
        TakeThreeCoins(run);

        switch (way)
        {
            case "death":
                Die(run);
                // The coins are already banked at the moment of death, before the game over menu
                // has come up.
                Assert.Equal(Start + 15, Prefs.GetFloat(JetFireConstants.COIN));
                run.Run(1.1f);
                Assert.True(run.App.IsShown("GameOverMenu"));
                Assert.Equal("本局金币 +15", run.Ui.runCoinsText!.Text);
                break;
            case "death, then play again":
                Die(run);
                run.Run(1.1f);
                run.App.Tap("ButtonAgain");
                run.App.Host.Step(2);
                Assert.Equal("JetFirePlay", run.App.ActiveScene);
                // The new run starts from the banked coins.
                Assert.Equal(Start + 15, run.Game.coinAmount);
                break;
            case "death, then the menu":
                Die(run);
                run.Run(1.1f);
                // Looked up inside the game over menu because the pause menu has a button of the
                // same name.
                run.App.Tap(run.App.Find("GameOverMenu").Descendants().First(o => o.Name == "ButtonMenu"));
                run.App.Host.Step(2);
                Assert.Equal("115", run.App.Find("CoinAmount").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text);
                break;
            case "restart":
                run.App.Tap("ButtonPause");
                run.App.Tap("ButtonRestart");
                run.App.Host.Step(2);
                Assert.Equal(Start + 15, run.Game.coinAmount);
                break;
            case "pause, then the menu":
                run.App.Tap("ButtonPause");
                run.App.Tap("ButtonMenu");
                run.App.Host.Step(2);
                Assert.Equal("JetFire", run.App.ActiveScene);
                Assert.Equal("115", run.App.Find("CoinAmount").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text);
                break;
            case "home":
                run.App.Tap("ButtonQuitTrain");
                run.App.Host.Step(2);
                Assert.Equal("HomePage", run.App.ActiveScene);
                break;
            // Plain "window closed" has no case here: the run simply goes on until StoredOnDisk
            // shuts it down. This one does the same from a paused game.
            case "window closed while paused":
                run.App.Tap("ButtonPause");
                break;
        }
        bool closed = way.StartsWith("window", StringComparison.Ordinal);
        // For a closing window, the shutdown is the way out being tested, so the file is read at
        // once. The other routes must have banked by now, while the app is still running.
        Assert.Equal(Start + 15, closed ? StoredOnDisk(run) : Prefs.GetFloat(JetFireConstants.COIN));
        // Whatever follows (here: the app closing) adds nothing more.
        if (!closed) Assert.Equal(Start + 15, StoredOnDisk(run));
    }
}
