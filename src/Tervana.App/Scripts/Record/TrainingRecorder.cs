using System.Globalization;
using Tervana.App.Scenes;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// Rides on every game scene's grating: counts the frame into the logbook, and brings the break, the end
/// of the day's training and the goal's celebration when their minutes arrive.
/// </summary>
public sealed class TrainingRecorder : Behaviour
{
    /// <summary>Over the training overlay (so the way home waits too), under the parent gate.</summary>
    public const int SortOrder = 800;
    public const float BreakSeconds = 20f;
    public const int ExtraMinutes = 10;
    public const string BreakTitle = "休息一下，看看远方";
    public const string LimitTitle = "今天的训练完成啦";

    private SceneObject? _break;
    private SceneObject? _limit;
    private UiText? _countdown;
    private float _breakLeft;
    private float _savedScale = 1f;

    /// <summary>A break or the day's end is on screen in this scene.</summary>
    public static bool PanelShown => Runtime.Current?.FindFirst<TrainingRecorder>() is { } r && (r.BreakShown || r.LimitShown);

    public bool BreakShown => _break != null && _break.ActiveInHierarchy;
    public bool LimitShown => _limit != null && _limit.ActiveInHierarchy;

    protected override void OnFrame()
    {
        var rt = Runtime.Current!;
        TrainingRecord.Tick(rt);
        if (AccountPrefs.Account == null) return;
        // Another moment of the game (a reward card) closing must not set the game going under a break or the limit.
        if (BreakShown || LimitShown) GameTime.TimeScale = 0;
        if (BreakShown)
        {
            // Real time: the game's clock is stopped for the break.
            _breakLeft -= rt.Time.UnscaledDeltaTime;
            if (_countdown != null) _countdown.Text = Math.Max(1, (int)MathF.Ceiling(_breakLeft)).ToString(CultureInfo.InvariantCulture);
            if (_breakLeft <= 0) EndBreak();
            return;
        }
        if (LimitShown) return;
        if (TrainingRecord.LimitReached()) OpenLimit();
        else if (TrainingRecord.SinceBreak >= Prescription.Current.BreakEvery * 60.0) OpenBreak();
        else if (TrainingRecord.TakeCelebration()) Celebrate();
    }

    protected override void OnDeactivate()
    {
        // Leaving the scene mid-break or mid-panel must not leave the next scene frozen.
        if (BreakShown || LimitShown) GameTime.TimeScale = _savedScale > 0 ? _savedScale : 1f;
        TrainingRecord.Flush();
    }

    private void Pause()
    {
        // A scale of 0 is another moment's pause (the reward card that came with the goal), not the game's own speed.
        _savedScale = GameTime.TimeScale > 0 ? GameTime.TimeScale : 1f;
        GameTime.TimeScale = 0;
        TrainingRecord.RecheckVeil();
    }

    private void Resume()
    {
        // The reward card still up keeps the game waiting; it sets the game going when it closes.
        GameTime.TimeScale = DailyMoments.Current is { RewardShown: true } ? 0 : _savedScale;
        TrainingRecord.RecheckVeil();
    }

    public void OpenBreak()
    {
        _break ??= BuildBreak();
        _breakLeft = BreakSeconds;
        if (_countdown != null) _countdown.Text = ((int)BreakSeconds).ToString(CultureInfo.InvariantCulture);
        _break.SetActive(true);
        Pause();
        Sounds.PlayChime();
        GameLog.Info($"Break after {TrainingRecord.SinceBreak / 60:0.0} active minutes");
    }

    private void EndBreak()
    {
        _break?.SetActive(false);
        TrainingRecord.SinceBreak = 0;
        TrainingRecord.SaveSinceBreak();
        Resume();
        Sounds.PlayChime();
    }

    public void OpenLimit()
    {
        _limit ??= BuildLimit();
        _limit.SetActive(true);
        Pause();
        TrainingRecord.Flush();
        GameLog.Info($"Daily limit reached: {TrainingRecord.TodaySeconds() / 60:0.0} active minutes today");
    }

    /// <summary>Ends training for the day: back to the home scene with the clock running again.</summary>
    public void ButtonLimitHome()
    {
        _limit?.SetActive(false);
        GameTime.TimeScale = 1f;
        TrainingRecord.EndVisit();
        // The day's training is over: the home tab with its finished card, not the game list.
        GameStatic.IsTrain = false;
        UtilityTool.ScenesUtility.LoadScene("HomePage", false);
    }

    /// <summary>A parent may grant ten more minutes; the game goes on where it stopped.</summary>
    public void ButtonLimitExtra() => ParentGate.Open(() =>
    {
        Prescription.GrantExtra(TrainingRecord.Today, ExtraMinutes);
        _limit?.SetActive(false);
        Resume();
        GlobalCanvas.Instance?.OpenWarning($"已为今天增加 {ExtraMinutes} 分钟");
    }, "孩子今天已经练够了；家长确认后可以再练 10 分钟");

    private SceneObject? _root;

    // A canvas of its own at the scene's root: inside the grating's canvas it would be drawn behind the world.
    private SceneObject Root() => _root != null && _root.IsLive() ? _root : (_root = UiKit.Canvas("RecordCanvas", SortOrder).Owner);

    private SceneObject BuildBreak()
    {
        var dim = UiKit.Dimmer(Root(), "BreakPanel");
        var card = UiKit.Panel(dim, "Card", Theme.Card, 60, shadow: true).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1120));
        UiKit.Label(card, "Title", BreakTitle, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(820, 90), new Vector2(0, -60));
        UiKit.Image(card, "Picture", RecordArt.FarAway).Owner.Place(new Vector2(0.5f, 1), new Vector2(780, 512), new Vector2(0, -170));
        UiKit.Label(card, "Hint", "眼睛累啦！找一找远处的小树，\n眨眨眼，数到 20 就回来玩", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(820, 130), new Vector2(0, -700));
        var ring = UiKit.Panel(card, "CountRing", Theme.Secondary, 999);
        ring.RaycastTarget = false;
        ring.Owner.Place(new Vector2(0.5f, 0), new Vector2(200, 200), new Vector2(0, 60));
        _countdown = UiKit.Label(ring.Owner, "TextBreakCountdown", "", Theme.TitleSize, Color.White, bold: true);
        dim.SetActive(false);
        return dim;
    }

    private SceneObject BuildLimit()
    {
        var dim = UiKit.Dimmer(Root(), "LimitPanel");
        var card = UiKit.Panel(dim, "Card", Theme.Card, 60, shadow: true).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1180));
        UiKit.Label(card, "Title", LimitTitle, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(820, 90), new Vector2(0, -60));
        UiKit.Image(card, "Picture", RecordArt.Night).Owner.Place(new Vector2(0.5f, 1), new Vector2(780, 512), new Vector2(0, -170));
        UiKit.Label(card, "Hint", "你今天练得真棒！眼睛也要睡觉啦，\n明天再来玩吧", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(820, 130), new Vector2(0, -700));
        UiKit.Button(card, "ButtonLimitHome", "回到首页", ButtonLimitHome, Theme.Primary, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 150));
        UiKit.Link(card, "ButtonLimitExtra", "家长：再练 10 分钟", ButtonLimitExtra, Theme.TextSoft, Theme.MinTextSize).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(500, 90), new Vector2(0, 40));
        dim.SetActive(false);
        return dim;
    }

    /// <summary>The day's surprise, shared by the games: today's sticker goes into the album, with its own moment.</summary>
    private void Celebrate()
    {
        var today = TrainingRecord.Today;
        DailyReward.Earn(today);
        (Owner.Get<DailyMoments>() ?? DailyMoments.Current)?.ShowReward(today);
    }
}
