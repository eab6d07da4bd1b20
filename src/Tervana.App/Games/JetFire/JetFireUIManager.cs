/*
 * Writes the run's numbers into text fields and the HP bar, and opens or closes the pause and
 * game-over panels. The player controller pushes in distance, HP changes and the final score,
 * while OnFrame watches the back key and the training choice. Panels and GameTime.TimeScale move
 * together: showing either panel sets the scale to 0, and resume, restart and menu set it back to
 * 1.
 */
using System.Globalization;

namespace Tervana.App.Games.JetFire;

/// <summary>The run's head-up display (coins, distance, HP bar, final and best score) and its pause and game-over panels.</summary>
public sealed class JetFireUIManager : Behaviour
{
    public static JetFireUIManager? Instance { get => AppSession.Current.Instance<JetFireUIManager>(); private set => AppSession.Current.SetInstance(value); }

    public SceneObject? pauseMenu;
    public SceneObject? gameOverMenu;
    public UiRect? playerHPBar;
    public UiText? coinText;
    public UiText? distanceTraveledText;
    public UiText? scoreText;
    public UiText? bestScoreText;
    /// <summary>The coins this run brought, on the game-over card.</summary>
    public UiText? runCoinsText;
    /// <summary>The training overlay's grating choice: while it is open over a run, the run waits under the pause panel.</summary>
    public SceneObject? trainChoice;

    protected override void OnCreate()
    {
        if (!Instance.IsLive()) Instance = this;
        else Owner.Remove();
    }

    protected override void OnRemove()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        // Once the game-over panel is up, the back key is ignored here, so it cannot set time
        // running again behind that panel.
        if (pauseMenu == null || gameOverMenu == null || gameOverMenu.ActiveSelf) return;
        if (trainChoice != null && trainChoice.ActiveInHierarchy)
        {
            // Returning before the back key is read keeps it from resuming the run under the open
            // choice. Closing the choice leaves the pause panel up, so the run waits for an
            // explicit resume.
            if (pauseMenu.ActiveSelf) return;
            pauseMenu.SetActive(true);
            GameTime.TimeScale = 0f;
            return;
        }
        // The back key pauses a run and resumes it again.
        if (!Game.Input.BackPressed || TrainMainPanel.TakeBack()) return;
        if (pauseMenu.ActiveSelf) PlayBtn_Onlick();
        else PauseBtn_Onclick();
    }

    /// <summary>A float in general decimal form: a whole number without a decimal point.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void UpdateCoin(float coinAmout)
    {
        if (coinText != null) coinText.Text = Number(coinAmout);
    }

    public void UpdateDistance(float distance)
    {
        if (distanceTraveledText != null) distanceTraveledText.Text = Number(distance) + "m";
    }

    public void UpdateScore(float distance)
    {
        if (scoreText != null) scoreText.Text = "分数: " + Number(distance);
        // Only a strictly greater distance replaces the stored best: with 120 stored, 150 is saved
        // and shown, while 90 leaves 120 on display. Saving does not depend on the text field
        // being assigned.
        float best = Prefs.GetFloat(JetFireConstants.BEST_SCORE, 0f);
        if (best < distance)
        {
            Prefs.SetFloat(JetFireConstants.BEST_SCORE, distance);
            if (bestScoreText != null) bestScoreText.Text = "最佳: " + Number(distance);
        }
        else if (bestScoreText != null)
        {
            bestScoreText.Text = "最佳: " + Number(best);
        }
    }

    public void UpdatePlayerHP(float amount)
    {
        if (playerHPBar == null) return;
        var bar = playerHPBar.Owner;
        // The amount is a change in HP, and 100 HP is the full width: -20 takes a scale of 0.5 to
        // 0.3. Clamping stops +20 at 0.9 from passing 1, matching the HP cap in the player
        // controller.
        float x = Math.Clamp(bar.LocalScale.X + amount / 100f, 0f, 1f);
        bar.LocalScale = new Vector3(x, 1, 1);
    }

    public void PauseBtn_Onclick()
    {
        pauseMenu?.SetActive(true);
        GameTime.TimeScale = 0f;
        Click();
    }

    public void PlayBtn_Onlick()
    {
        pauseMenu?.SetActive(false);
        GameTime.TimeScale = 1f;
        Click();
    }

    public void RestartBtn_Onclick()
    {
        // Pause and game over leave the scale at 0, so it is restored here before the scene loads.
        GameTime.TimeScale = 1f;
        SceneManager.LoadScene("JetFirePlay");
        Click();
    }

    public void MenuBtn_Onlick()
    {
        GameTime.TimeScale = 1f;
        Scenes.TrainingKit.ChoiceMadeInGame = true;
        SceneManager.LoadScene("JetFire");
        Click();
    }

    public void GameOverShow()
    {
        if (runCoinsText != null && JetFireGameController.Instance is { } game)
            runCoinsText.Text = "本局金币 +" + Number(game.RunCoins);
        gameOverMenu?.SetActive(true);
        GameTime.TimeScale = 0f;
    }

    private static void Click() => JetFireSoundManager.Instance?.PlaySound(JetFireConstants.CLICK_SOUND);
}
