namespace Tervana.App.Scripts.Model.View;

/// <summary>The training tab: launches a game and copies the service's contact number.</summary>
public sealed class HomeTrain : Behaviour
{
    public const string CopySuccess = "复制微信号成功";
    public const string GameInDevelopment = "该游戏待开发中";
    public const string TrainingDoneToday = "今天的训练时间到啦，明天再来玩吧";

    /// <summary>The photosensitivity notice, shown before an account's first training.</summary>
    public SceneObject? PhotoNotice;
    public UiToggle? ToggleNoticeGentle;
    private int? _pendingGame;

    /// <summary>Part of the controller's refresh; the tab shows nothing that changes with the session.</summary>
    public void InitHomeTrainPanel() { }

    public void ButtonClass(int index)
    {
        var games = AppSession.Current.Games.All;
        string? scene = index >= 0 && index < games.Count ? games[index].MenuScene : null;
        if (scene == null)
        {
            var overlay = MonoSingleton<GlobalCanvas>.Instance;
            if (overlay.IsLive()) overlay!.OpenWarning(GameInDevelopment);
            return;
        }
        // The games stay closed once today's limit is used up; a parent can grant more behind the gate.
        if (TrainingRecord.LimitReached())
        {
            MonoSingleton<GlobalCanvas>.Instance?.OpenWarning(TrainingDoneToday);
            return;
        }
        // A moving full-screen pattern can set off a seizure: the parent reads why and when to stop first.
        if (!GratingSettings.NoticeSeen && PhotoNotice != null)
        {
            OpenNotice(index);
            return;
        }
        UtilityTool.ScenesUtility.LoadScene(scene, false);
    }

    /// <summary>Shows the notice; with a game, agreeing starts it.</summary>
    public void OpenNotice(int? game)
    {
        if (PhotoNotice == null) return;
        _pendingGame = game;
        ToggleNoticeGentle?.SetIsOnWithoutNotify(GratingSettings.Gentle);
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.OpenObject(PhotoNotice);
        else PhotoNotice.SetActive(true);
    }

    public void ButtonNoticeAgree(SceneObject panel)
    {
        GratingSettings.NoticeSeen = true;
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(panel);
        else panel.SetActive(false);
        if (_pendingGame is int game)
        {
            _pendingGame = null;
            ButtonClass(game);
        }
    }

    /// <summary>Copies the contact number; with none configured there is nothing to copy (and no card to tap).</summary>
    public void CopyBufferPhone()
    {
        if (GameConst.HomeWeiXinPhone.Length == 0) return;
        Runtime.Current!.Platform.Clipboard.SetText(GameConst.HomeWeiXinPhone);
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive()) overlay!.OpenWarning(CopySuccess);
    }
}
