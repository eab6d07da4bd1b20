namespace Tervana.App;

/// <summary>The training tab: launches a game and copies the service's contact number.</summary>
public sealed class HomeTrain : Behaviour
{
    public const string CopySuccess = "复制微信号成功";
    public const string GameInDevelopment = "该游戏待开发中";
    public const string TrainingDoneToday = "今天的训练时间到啦，明天再来玩吧";

    /// <summary>Part of the controller's refresh; the tab shows nothing that changes with the session.</summary>
    public void InitHomeTrainPanel() { }

    public void ButtonClass(int index)
    {
        string? scene = index switch
        {
            0 => "JetFire",
            1 => "BottleTap",
            2 => "WaterSortPuzzle",
            _ => null,
        };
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
        UtilityTool.ScenesUtility.LoadScene(scene, false);
    }

    /// <summary>Copies the contact number; with none configured there is nothing to copy (and no card to tap).</summary>
    public void CopyBufferPhone()
    {
        if (GameConst.HomeWeiXinPhone.Length == 0) return;
        Runtime.Current!.Platform.Clipboard.Set(GameConst.HomeWeiXinPhone);
        var overlay = MonoSingleton<GlobalCanvas>.Instance;
        if (overlay.IsLive()) overlay!.OpenWarning(CopySuccess);
    }
}
