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
    public static BTGameManager? instance { get => AppSession.Current.Instance<BTGameManager>(); set => AppSession.Current.SetInstance(value); }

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
    /// <summary>The lost panel's line, telling how many stars were missing.</summary>
    public UiText? lostText;
    /// <summary>The layout being played, for telling whether a decoy could still bring stars.</summary>
    public BTLevel? Level;

    /// <summary>Played when the last star needed is collected.</summary>
    public AudioSource? winSound;

    private bool _won, _lost, _eaten;

    public bool Won => _won;
    public bool Lost => _lost;

    protected override void OnCreate()
    {
        instance = this;
        if (TextTitle != null) TextTitle.Text = "第" + SceneManager.ActiveSceneName + "关";
        ButtonHome?.OnClick.AddListener(MainMenu);
        ButtonNext?.OnClick.AddListener(NextLevel);
        ButtonRetry?.OnClick.AddListener(Retry);
        ButtonRetry1?.OnClick.AddListener(Retry);
    }

    protected override void OnRemove()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The frame in which a piece last took a tap; a tap taken by nothing gets a soft ripple.</summary>
    public long TapTakenFrame = -1;

    /// <summary>The ripple and its sound for a tap that pops nothing.</summary>
    public Template? missEffect;

    protected override void OnFrame()
    {
        NoteMissedTap();
        // At least, not only exactly: two stars taken in one frame may pass the count needed.
        if (!_won && !_lost && totalStart > 0 && starsCollect >= totalStart)
        {
            _won = true;
            BottleTapGame.LevelEnded(starsCollect, 0);
            if (Rating(TapsUsed, Par) == 3) DailyMoments.Report(DailyChallenge.Bottle, 1);
            if (Level != null) PlayAdapt.BottleWon(Level.Number);
            winSound?.Play();
            // The card waits for the fade; the celebration starts at once, so the win never looks like an empty screen.
            new SceneObject("WinConfetti").Add(new BTConfetti { AllAtOnce = true });
            StartRoutine(FadeOut());
            StartRoutine(WinPanelOn());
            return;
        }
        // A cap eaten before the win loses the level at once: leaving the monster unfed is the level's puzzle.
        if (!_won && !_lost && bottleCapsDestroied > 0)
        {
            Lose(eaten: true);
            return;
        }
        if (!_won && !_lost && totalBottleCaps > 0 && AllCapsSpent()) Lose(eaten: false);
    }

    private void Lose(bool eaten)
    {
        _lost = true;
        _eaten = eaten;
        BottleTapGame.LevelEnded(starsCollect, Math.Max(0, totalStart - starsCollect));
        if (Level != null) PlayAdapt.BottleLost(Level.Number);
        StartRoutine(GameOverPanelOn());
    }

    /// <summary>Taps on the level (not on its buttons) while it is being played; they set the rating.</summary>
    public int TapsUsed { get; private set; }

    /// <summary>The fewest taps that win: those of the level's found plan.</summary>
    public int Par => Level is { Solution.Count: > 0 } l ? l.Solution.Count : Level?.Pieces.Count(p => !p.Decoy) ?? 1;

    /// <summary>Stars of the win card: three for a win in the fewest taps, two for up to two more, else one.</summary>
    public static int Rating(int taps, int par) => taps <= par ? 3 : taps <= par + 2 ? 2 : 1;

    /// <summary>The win card's three stars and its line about the taps, filled when the card shows.</summary>
    public List<UiImage> ratingStars = new();
    public UiText? ratingText;

    private void NoteMissedTap()
    {
        var rt = Runtime.Current!;
        if (!rt.Input.PointerWentDown || _won || _lost) return;
        var at = rt.Input.PointerPosition;
        if (rt.Ui.IsPointerOverUi(at)) return;
        TapsUsed++;
        if (missEffect == null || TapTakenFrame == GameTime.FrameCount || WorldCamera.Main is not { } cam) return;
        var world = cam.ScreenToWorld(at);
        missEffect.Spawn(new Vector3(world.X, world.Y, 0));
    }

    /// <summary>
    /// No star can come any more: no cap is flying, every carrier has popped, and what is left unpopped (a
    /// decoy) cannot reach enough of the stars still missing. A child who has used every carrier is not made
    /// to tap the decoy before being offered another try.
    /// </summary>
    private bool AllCapsSpent()
    {
        foreach (var cap in SceneManager.FindAll<BottleCap>())
            if (cap.InFlight) return false;
        int popped = BurstCount;
        var left = new List<BTPiece>();
        foreach (var b in SceneManager.FindAll<BottleScript>())
        {
            if (b.oneTimeOnly) popped++;
            else if (b.Piece is { Decoy: true } p) left.Add(p);
            else return false;
        }
        foreach (var c in SceneManager.FindAll<CanScript>())
        {
            if (c.oneTimeOnly) popped++;
            else if (c.Piece is { Decoy: true } p) left.Add(p);
            else return false;
        }
        if (popped + left.Count < totalBottleCaps) return false;
        return left.Count == 0 || (Level != null && starsCollect + StarsWithin(left) < totalStart);
    }

    /// <summary>How many of the stars still standing the given pieces' caps would pass, each counted once.</summary>
    private int StarsWithin(List<BTPiece> pieces)
    {
        var standing = SceneManager.FindAll<BTStar>().Select(s => s.Owner.Position2).ToList();
        var hit = new HashSet<int>();
        foreach (var piece in pieces)
        {
            // A swinging piece can point anywhere: assume it can reach them all.
            if (piece.Mount == BTMount.Pivot) return standing.Count;
            foreach (var point in BTLevels.FlightOf(Level!, piece).Points)
                for (int i = 0; i < standing.Count; i++)
                    if (Vector2.Distance(point, standing[i]) < BTLevels.CapRadius + BTLevels.StarRadius) hit.Add(i);
        }
        return hit.Count;
    }

    /// <summary>Bottles burst so far; their caps were popped before.</summary>
    public int BurstCount { get; set; }

    /// <summary>The start button: the level last advanced to, by its position in the build list.</summary>
    public void VertFirstStartButton() => SceneManager.LoadScene(StartLevel());

    /// <summary>
    /// The level the start button opens: the one last advanced to, or, before any, where the difficulty for
    /// the child's age starts. After the closing scene the count is 0: the game starts over at level 1, not
    /// at the app's start scene.
    /// </summary>
    public static int StartLevel()
    {
        int n = Runtime.Current!.Prefs.GetInt(LevelCountKey, BTDifficulty.Current.StartLevel);
        return n < 1 || n > BTLevels.Count ? 1 : n;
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

    public void MainMenu()
    {
        Scenes.TrainingKit.ChoiceMadeInGame = true;
        SceneManager.LoadScene(MenuScene);
    }

    public IEnumerator FadeOut()
    {
        yield return Wait.Seconds(2.5f);
        fader?.SetBool("FadeAway", true);
    }

    public IEnumerator WinPanelOn()
    {
        yield return Wait.Seconds(3.6f);
        int stars = Rating(TapsUsed, Par);
        for (int i = 0; i < ratingStars.Count; i++) ratingStars[i].Sprite = i < stars ? BTArt.Star : BTArt.StarSlot;
        if (ratingText != null)
            ratingText.Text = stars == 3 ? $"只用了 {TapsUsed} 下，最少就是 {Par} 下！" : $"用了 {TapsUsed} 下，最少 {Par} 下就能过关";
        winPanel?.SetActive(true);
    }

    public IEnumerator GameOverPanelOn()
    {
        yield return Wait.Seconds(2.6f);
        if (lostText != null)
            lostText.Text = _eaten ? "怪兽吃掉了瓶盖，再试一次吧" : $"还差 {Math.Max(1, totalStart - starsCollect)} 颗星星，再试一次吧";
        gameOverPanel?.SetActive(true);
    }
}
