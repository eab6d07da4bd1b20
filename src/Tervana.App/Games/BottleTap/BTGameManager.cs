using System.Collections;
using System.Globalization;
using Tervana.Engine.Animation;

namespace Tervana.App.Games.BottleTap;

/// <summary>
/// Runs a bottle tap scene: the level title, the star count and the win, the lost panel when every cap is
/// spent short of the stars, and the moves between the menu, the levels and the closing scene.
/// </summary>
public sealed class BTGameManager : Behaviour
{
    public const string LevelCountKey = "LevelCount";
    public const string MenuScene = "BottleTap";
    public const string OverScene = "BottleTapOver";

    /// <summary>The running manager; caps report to it.</summary>
    public static BTGameManager? instance;

    public int starsCollect;
    public int totalStart = 3;
    public Animator? fader;
    public SceneObject? winPanel;
    public UiText? TextTitle;
    public UiButton? ButtonHome, ButtonNext, ButtonRetry, ButtonRetry1;
    public int levelNo;

    public int bottleCapsDestroied;
    public int totalBottleCaps;
    public SceneObject? gameOverPanel;

    /// <summary>Played when the last star needed is collected.</summary>
    public AudioSource? winSound;

    private bool _won, _lost;

    public bool Won => _won;
    public bool Lost => _lost;

    protected internal override void OnCreate()
    {
        instance = this;
        if (TextTitle != null) TextTitle.Text = "第" + SceneManager.ActiveSceneName + "关";
        ButtonHome?.OnClick.AddListener(MainMenu);
        ButtonNext?.OnClick.AddListener(NextLevel);
        ButtonRetry?.OnClick.AddListener(Retry);
        ButtonRetry1?.OnClick.AddListener(Retry);
    }

    protected internal override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    protected internal override void OnFrame()
    {
        // At least, not only exactly: two stars taken in one frame may pass the count needed.
        if (!_won && !_lost && totalStart > 0 && starsCollect >= totalStart)
        {
            _won = true;
            winSound?.Play();
            StartRoutine(FadeOut());
            StartRoutine(WinPanelOn());
            return;
        }
        if (!_won && !_lost && totalBottleCaps > 0 && AllCapsSpent())
        {
            _lost = true;
            StartRoutine(GameOverPanelOn());
        }
    }

    /// <summary>Every bottle and can has popped, and no cap is still flying: no star can come any more.</summary>
    private bool AllCapsSpent()
    {
        int popped = 0;
        foreach (var b in SceneManager.FindAll<BottleScript>())
        {
            if (!b.oneTimeOnly) return false;
            popped++;
        }
        foreach (var c in SceneManager.FindAll<CanScript>())
        {
            if (!c.oneTimeOnly) return false;
            popped++;
        }
        foreach (var cap in SceneManager.FindAll<BottleCap>())
            if (cap.InFlight) return false;
        return popped + BurstCount >= totalBottleCaps;
    }

    /// <summary>Bottles burst so far; their caps were popped before.</summary>
    public int BurstCount { get; set; }

    /// <summary>The start button: the level last advanced to, by its position in the build list.</summary>
    public void VertFirstStartButton()
    {
        int n = Runtime.Current!.Prefs.GetInt(LevelCountKey, 1);
        // After the closing scene the count is 0: the game starts over at level 1, not at the app's start scene.
        if (n < 1 || n > BTLevels.Count) n = 1;
        SceneManager.LoadScene(n);
    }

    public void Retry() => SceneManager.LoadScene(SceneManager.ActiveSceneName);

    /// <summary>The level after the one being played; after the last one, the closing scene.</summary>
    public void NextLevel()
    {
        var prefs = Runtime.Current!.Prefs;
        // The level on screen decides, so that a first win (no count stored yet) does not replay level 1.
        int n = (int.TryParse(SceneManager.ActiveSceneName, NumberStyles.None, CultureInfo.InvariantCulture, out int playing) && playing >= 1
            ? playing : prefs.GetInt(LevelCountKey, 0)) + 1;
        levelNo = n;
        if (n > BTLevels.Count)
        {
            prefs.SetInt(LevelCountKey, 0);
            SceneManager.LoadScene(OverScene);
            return;
        }
        GameLog.Info(n.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(LevelCountKey, n);
        SceneManager.LoadScene(n.ToString(CultureInfo.InvariantCulture));
    }

    public void MainMenu() => SceneManager.LoadScene(MenuScene);

    public IEnumerator FadeOut()
    {
        yield return Wait.Seconds(2.5f);
        fader?.SetBool("FadeAway", true);
    }

    public IEnumerator WinPanelOn()
    {
        yield return Wait.Seconds(3.6f);
        winPanel?.SetActive(true);
    }

    public IEnumerator GameOverPanelOn()
    {
        yield return Wait.Seconds(2.6f);
        gameOverPanel?.SetActive(true);
    }
}
