using System.Collections;
using System.Globalization;
using Tervana.App.Scenes;

namespace Tervana.App.Games.WaterSort;

/// <summary>The play panel over the tubes: level number, the first level's hint, undo, restart and menu.</summary>
public sealed class WSPGamePlayPanel : WSPShowHidable
{
    public UiText? _lvlTxt;
    public UiText? txtTutorial;
    public UiButton? _undoButton;
    /// <summary>Shown while no pour is left that helps: the way on is undo or restart.</summary>
    public UiText? _stuckTxt;
    /// <summary>The undo button's own colour; with nothing to undo it turns a calm grey instead of a dimmed, muddy one.</summary>
    public Color _undoColor = Theme.Primary;
    public Color _undoOffColor = Color.Hex("#C9C2D3");

    protected override void OnFirstFrame()
    {
        int no = WSPLevelManager.Instance?.Level.no ?? 0;
        if (_lvlTxt != null) _lvlTxt.Text = string.Format(CultureInfo.InvariantCulture, " 关卡\n {0}", no);
        txtTutorial?.Owner.SetActive(no == 1);
    }

    protected override void OnFrame()
    {
        var manager = WSPLevelManager.Instance;
        if (_undoButton != null && manager != null)
        {
            // During a pour the button stays lit: an undo tapped then takes that pour back when it ends.
            bool can = (manager.HaveUndo || manager.IsTransfer) && manager.CurrentState == WSPLevelManager.State.Playing;
            _undoButton.Interactable = can;
            _undoButton.DisabledTint = Color.White;
            if (_undoButton.Owner.Get<UiPanel>() is { } face) face.Color = can ? _undoColor : _undoOffColor;
        }
        // The hint goes once the child has made a first move.
        if (txtTutorial != null && txtTutorial.Owner.ActiveSelf && manager != null && manager.HaveUndo) txtTutorial.Owner.SetActive(false);
        if (_stuckTxt != null && manager != null)
        {
            bool stuck = manager.CurrentState == WSPLevelManager.State.Playing && !manager.IsTransfer && !manager.HasUsefulMove();
            if (stuck != _stuckTxt.Owner.ActiveSelf) _stuckTxt.Owner.SetActive(stuck);
        }
    }

    public void OnClickUndo() => WSPLevelManager.Instance?.OnClickUndo();

    /// <summary>How many levels back the easier level offered after repeated restarts lies.</summary>
    public const int EasierBy = 5;

    public void OnClickRestart()
    {
        var manager = WSPLevelManager.Instance!;
        // The third restart of one level offers an easier one instead (the levels go in order of difficulty).
        if (manager.Level.no > 1 && PlayAdapt.WaterRestarted(manager.GameMode + "_" + manager.Level.no.ToString(CultureInfo.InvariantCulture)))
        {
            OpenEasierOffer(manager);
            return;
        }
        Restart();
    }

    private static void Restart()
    {
        var manager = WSPLevelManager.Instance!;
        WSPGameManager.LoadGame(new WSPLoadGameData { GameMode = manager.GameMode, Level = manager.Level });
    }

    private SceneObject? _offer;

    public bool EasierOffered => _offer != null && _offer.ActiveInHierarchy;

    /// <summary>The easier level an offer leads to.</summary>
    public static int EasierLevel(int no) => Math.Max(1, no - EasierBy);

    private void OpenEasierOffer(WSPLevelManager manager)
    {
        var root = Owner.Root;
        var dim = WSPUi.Blocker(root, "EasierOffer");
        var card = UiKit.Panel(dim, "Card", Theme.Card, 64, shadow: true).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 760));
        UiKit.Label(card, "Title", "这一关有点难？", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(780, 100), new Vector2(0, -70));
        int easier = EasierLevel(manager.Level.no);
        UiKit.Label(card, "Text", $"先玩简单一点的第 {easier} 关，\n练熟了再回来挑战吧", Theme.BodySize - 4, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(780, 160), new Vector2(0, -190));
        UiKit.Button(card, "ButtonEasier", "换一关简单的", () =>
        {
            PlayAdapt.WaterLevelDone();
            WSPGameManager.LoadGame(new WSPLoadGameData { GameMode = manager.GameMode, Level = WSPResourceManager.GetLevel(manager.GameMode, easier) });
        }, Theme.Primary, textSize: Theme.HeadingSize - 6, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(600, 150), new Vector2(0, 220));
        UiKit.Button(card, "ButtonTryAgain", "再试一次", Restart, Theme.Field, Theme.Text, Theme.BodySize, 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(600, 130), new Vector2(0, 60));
        _offer = dim;
    }

    /// <summary>Back to the menu, opened on this mode's level list (the button reads "关卡").</summary>
    public void OnClickMenu() => WSPGameUIManager.BackToLevelList();
}

/// <summary>The level-complete card: the level number, a praise picked at random, continue and menu.</summary>
public sealed class WSPLevelCompletePanel : WSPShowHidable
{
    public UiText? _toastTxt;
    public UiText? _levelTxt;
    public List<string> _toasts = new();
    public UiText? _continueTxt;

    protected override void OnCreate()
    {
        var manager = WSPLevelManager.Instance;
        int no = manager?.Level.no ?? 0;
        if (_levelTxt != null) _levelTxt.Text = string.Format(CultureInfo.InvariantCulture, " 关卡 {0}", no);
        if (_continueTxt != null && manager != null && !WSPResourceManager.HasLevel(manager.GameMode, no + 1))
            _continueTxt.Text = "全部完成";
    }

    protected override void OnShowCompleted()
    {
        if (_toastTxt == null) return;
        _toastTxt.Text = _toasts.GetRandom();
        _toastTxt.Owner.SetActive(true);
    }

    public void OnClickContinue() => WSPGameUIManager.Instance!.LoadNextLevel();

    public void OnClickMainMenu() => WSPGameUIManager.BackToLevelList();
}

/// <summary>The play scene's screens: the win sequence and the way to the next level.</summary>
public sealed class WSPGameUIManager : Behaviour
{
    public static WSPGameUIManager? Instance { get => AppSession.Current.Instance<WSPGameUIManager>(); private set => AppSession.Current.SetInstance(value); }

    public WSPLevelCompletePanel? _levelCompletePanel;
    public Template? _winEffect;
    public WorldCamera? _camera;

    protected override void OnCreate() => Instance = this;

    protected override void OnActivate() => WSPLevelManager.LevelCompleted += LevelManagerOnLevelCompleted;

    protected override void OnDeactivate() => WSPLevelManager.LevelCompleted -= LevelManagerOnLevelCompleted;

    /// <summary>
    /// The back key steps back one thing at a time: it closes the grating choice, then puts a lifted tube
    /// down, and otherwise leaves for the level list (also from the level-complete card).
    /// </summary>
    protected override void OnFrame()
    {
        if (!Game.Input.BackPressed || TrainMainPanel.TakeBack()) return;
        var manager = WSPLevelManager.Instance;
        bool carded = _levelCompletePanel != null && _levelCompletePanel.Showing;
        if (!carded && manager != null && manager.CurrentState == WSPLevelManager.State.Playing && !manager.IsTransfer)
        {
            var raised = manager.Holders.FirstOrDefault(h => h.IsPending);
            if (raised != null)
            {
                raised.ClearPending();
                return;
            }
        }
        BackToLevelList();
    }

    /// <summary>To the menu, opened on the level list of the mode being played.</summary>
    public static void BackToLevelList()
    {
        if (WSPLevelManager.Instance != null) WSPMenuScene.OpenLevelsOf = WSPLevelManager.Instance.GameMode;
        Scenes.TrainingKit.ChoiceMadeInGame = true;
        WSPGameManager.LoadScene(WSPGameManager.MenuScene);
    }

    public void LevelManagerOnLevelCompleted() => StartRoutine(LevelCompletedEnumerator());

    public IEnumerator LevelCompletedEnumerator()
    {
        yield return Wait.Seconds(0.2f);
        var camera = _camera ?? WorldCamera.Main;
        if (_winEffect != null && camera != null)
        {
            var screen = Runtime.Current!.Platform.ScreenSize;
            var at = camera.ScreenToWorld(new Vector2(screen.X * 0.5f, screen.Y * 0.5f)) with { Z = 0 };
            // The burst keeps its size on screen however far the camera is pulled back for the level.
            var effect = _winEffect.Spawn(at);
            float scale = camera.HalfHeight / 5f;
            effect.LocalScale = new Vector3(scale, scale, 1);
        }
        yield return Wait.Seconds(0.5f);
        AudioPlayer.PlayClipAtPoint(WaterSortSounds.PanelIn, Vector3.Zero, 0.5f);
        _levelCompletePanel?.Show(true, null);
    }

    /// <summary>Continues with the next level of the mode; after the mode's last level, back to the level list.</summary>
    public void LoadNextLevel()
    {
        var manager = WSPLevelManager.Instance!;
        int next = manager.Level.no + 1;
        if (!WSPResourceManager.HasLevel(manager.GameMode, next))
        {
            BackToLevelList();
            return;
        }
        WSPGameManager.LoadGame(new WSPLoadGameData { GameMode = manager.GameMode, Level = WSPResourceManager.GetLevel(manager.GameMode, next) });
    }
}
