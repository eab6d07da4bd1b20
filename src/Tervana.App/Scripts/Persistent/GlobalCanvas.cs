using System.Collections;

namespace Tervana.App.Scripts.Persistent;

/// <summary>
/// The overlay present in every scene: the warning tip, the quit panel and the log-out panel.
/// The first copy persists; a later copy (the start scene loaded again) sees two consoles and removes itself.
/// </summary>
public sealed class GlobalCanvas : MonoSingleton<GlobalCanvas>
{
    public SceneObject? QuitApp;
    /// <summary>The quit question's body: praise only for a day with training in it.</summary>
    public UiText? TextQuit;
    public const string QuitTextTrained = "今天的眼睛训练做得很棒！\n确定要退出 Tervana 吗？";
    public const string QuitTextUntrained = "明天也来练一练眼睛吧！\n确定要退出 Tervana 吗？";
    public SceneObject? LoginOut;
    public SceneObject? WarningTip;
    public UiText? TextWarning;
    /// <summary>A dialog that stays until closed, for what the one-second tip cannot carry.</summary>
    public SceneObject? Notice;
    public UiText? TextNoticeTitle;
    public UiText? TextNotice;

    // The overlay that stays, per app session.
    private sealed class Survivor
    {
        public GlobalCanvas? Overlay;
    }

    private static GlobalCanvas? _survivor { get => AppSession.Current.Part<Survivor>().Overlay; set => AppSession.Current.Part<Survivor>().Overlay = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        int consoles = Runtime.Current!.FindAll<ConsoleToScreen>().Count(c => c.IsActive);
        if (consoles != 1)
        {
            // A copy never stays registered: hand the instance back to the overlay that was there.
            if (_survivor.IsLive()) Instance = _survivor;
            Owner.Remove();
            return;
        }
        _survivor = this;
        Owner.KeepAcrossScenes();
    }

    public void OpenWarning(string tip)
    {
        if (WarningTip == null || WarningTip.ActiveInHierarchy) return;
        StartRoutine(WaitWarning(tip));
    }

    /// <summary>
    /// How long a tip stays: a second to notice it and a tenth of a second per character to read it (a
    /// Chinese sentence needs that), at most four seconds, since a tip shown holds back the next one.
    /// </summary>
    public static float TipSeconds(string tip)
    {
        int characters = tip.EnumerateRunes().Count(r => r.Value is not ('\n' or '\r'));
        return MathF.Min(4f, 1f + 0.1f * characters);
    }

    public IEnumerator WaitWarning(string tip)
    {
        if (TextWarning != null) TextWarning.Text = tip;
        WarningTip?.SetActive(true);
        yield return Wait.Seconds(TipSeconds(tip));
        WarningTip?.SetActive(false);
    }

    public void OpenNotice(string title, string text)
    {
        if (TextNoticeTitle != null) TextNoticeTitle.Text = title;
        if (TextNotice != null) TextNotice.Text = text;
        Notice?.SetActive(true);
    }

    public void CloseNotice() => Notice?.SetActive(false);

    /// <summary>A notice is on screen: the next waits until it is closed.</summary>
    public bool NoticeOpen => Notice != null && Notice.ActiveSelf;

    public void OpenQuitAppPanel()
    {
        if (TextQuit != null) TextQuit.Text = TrainedToday() ? QuitTextTrained : QuitTextUntrained;
        QuitApp?.SetActive(true);
    }

    /// <summary>An account with at least a minute of active training today.</summary>
    private static bool TrainedToday() => AccountPrefs.Account != null && TrainingRecord.TodaySeconds() >= 60;
    public void CloseQuitAppPanel() => QuitApp?.SetActive(false);
    public void ButtonQuitApp() => UtilityTool.PlatformUtility.QuitSoftware();
    public void OpenLoginOutPanel() => LoginOut?.SetActive(true);
    public void CloseLoginOutPanel() => LoginOut?.SetActive(false);

    public void ButtonLoginOut()
    {
        CloseLoginOutPanel();
        UtilityTool.ScenesUtility.LoadScene("LoginRegist", false);
    }
}
