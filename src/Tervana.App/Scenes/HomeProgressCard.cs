using System.Globalization;

namespace Tervana.App.Scenes;

/// <summary>
/// Today's training on the home card, for the child first: a fat bar that fills up towards a star, the
/// week's days with a sticker on every day the goal was met, and the days in a row.
/// </summary>
public sealed class HomeProgress : Behaviour
{
    public static readonly string[] WeekDays = { "一", "二", "三", "四", "五", "六", "日" };
    public const string DoneToday = "今天练够啦，明天见";
    public const string StartText = "开始训练";

    public UiText? TextMinutes;
    public UiText? TextStreak;
    public UiRect? BarFill;
    public UiImage? GoalStar;
    public UiText? StartLabel;
    public UiButton? ExtraLink;
    public readonly List<(UiPanel Circle, UiImage Sticker, UiText Label)> Days = new();

    private string? _account;
    private double _nextRefresh;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        // The account may become known with the home reply; the minutes change only between visits.
        if (AccountPrefs.Account != _account || GameTime.RealTime >= _nextRefresh) Refresh();
    }

    public void Refresh()
    {
        _account = AccountPrefs.Account;
        _nextRefresh = GameTime.RealTime + 5;
        var s = RecordSummary.ForCurrent(7);
        int goal = s.TodayScore.Goal;
        double share = Math.Clamp(s.TodaySeconds / (goal * 60.0), 0, 1);
        if (TextMinutes != null) TextMinutes.Text = $"今天 {s.TodayMinutes} / {goal} 分钟";
        if (TextStreak != null) TextStreak.Text = $"连续 {s.Streak} 天";
        if (BarFill != null)
        {
            BarFill.AnchorMax = new Vector2((float)share, 1);
            BarFill.Owner.SetActive(share > 0.001);
        }
        if (GoalStar != null) GoalStar.Color = share >= 1 ? Color.White : Color.White.WithAlpha(0.35f);
        int i = 0;
        foreach (var date in s.ThisWeek)
        {
            if (i >= Days.Count) break;
            var (circle, sticker, label) = Days[i++];
            bool met = s.Met(date);
            bool today = date == s.Today;
            sticker.Owner.SetActive(met);
            circle.Color = met ? Theme.Sun.WithAlpha(0.3f) : date > s.Today ? Theme.Field : Theme.Line;
            circle.Outline = today ? Theme.Primary : Color.Clear;
            circle.OutlineWidth = today ? 7 : 0;
            label.Color = today ? Theme.Primary : Theme.TextSoft;
            label.Bold = today;
        }
        bool closed = TrainingRecord.LimitReached();
        if (StartLabel != null) StartLabel.Text = closed ? DoneToday : StartText;
        ExtraLink?.Owner.SetActive(closed);
    }

    /// <summary>A parent grants ten more minutes for today behind the gate.</summary>
    public void ButtonExtra() => ParentGate.Open(() =>
    {
        Prescription.GrantExtra(TrainingRecord.Today, TrainingRecorder.ExtraMinutes);
        Refresh();
        GlobalCanvas.Instance?.OpenWarning($"已为今天增加 {TrainingRecorder.ExtraMinutes} 分钟");
    }, "孩子今天已经练够了；家长确认后可以再练 10 分钟");

    /// <summary>Lays the progress out on the hero card between <paramref name="top"/> and the start button.</summary>
    public static HomeProgress Build(SceneObject hero, float top)
    {
        var p = hero.Add(new HomeProgress());
        p.TextMinutes = UiKit.Label(hero, "TextTodayMinutes", "", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        p.TextMinutes.Owner.Place(new Vector2(0, 1), new Vector2(560, 70), new Vector2(60, -top));
        var pill = UiKit.Panel(hero, "StreakPill", Theme.Sun.WithAlpha(0.25f), 999);
        pill.RaycastTarget = false;
        pill.Owner.Place(new Vector2(1, 1), new Vector2(290, 76), new Vector2(-50, -top + 3));
        UiKit.Image(pill.Owner, "Icon", HomeArt.StarIcon, Theme.Primary).Owner.Place(new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(16, 0));
        p.TextStreak = UiKit.Label(pill.Owner, "TextStreak", "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        p.TextStreak.Owner.Fill(80, 0, 10, 0);

        // The bar: a track, a fill that grows from the left, and the star the child is heading for.
        var track = UiKit.Panel(hero, "ProgressTrack", Theme.Line, 999);
        track.RaycastTarget = false;
        track.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, -top - 90));
        var fill = UiKit.Panel(track.Owner, "ProgressFill", Theme.Secondary, 999);
        fill.RaycastTarget = false;
        fill.GradientBottom = Color.Hex("#2A9A8E");
        fill.Owner.Rect!.AnchorMin = Vector2.Zero;
        fill.Owner.Rect.AnchorMax = new Vector2(0, 1);
        fill.Owner.Rect.OffsetMin = fill.Owner.Rect.OffsetMax = Vector2.Zero;
        p.BarFill = fill.Owner.Rect;
        var starRing = UiKit.Panel(track.Owner, "GoalStarRing", Theme.Primary, 999, shadow: true);
        starRing.RaycastTarget = false;
        starRing.Owner.Place(new Vector2(1, 0.5f), new Vector2(140, 140), new Vector2(20, 0));
        p.GoalStar = UiKit.Image(starRing.Owner, "GoalStar", HomeArt.StarIcon);
        p.GoalStar.Owner.Fill(26, 26, 26, 26);

        // The week: Monday to Sunday, a sticker on each day the goal was met, today ringed.
        var week = UiKit.Node(hero, "WeekStrip").Place(new Vector2(0.5f, 1), new Vector2(880, 170), new Vector2(0, -top - 225));
        for (int i = 0; i < 7; i++)
        {
            var day = UiKit.Node(week, "Day" + i.ToString(CultureInfo.InvariantCulture))
                .Place(new Vector2(0.5f, 1), new Vector2(120, 170), new Vector2((i - 3) * 126, 0), new Vector2(0.5f, 1));
            var circle = UiKit.Panel(day, "Circle", Theme.Line, 999);
            circle.RaycastTarget = false;
            circle.Owner.Place(new Vector2(0.5f, 1), new Vector2(104, 104), Vector2.Zero);
            var sticker = UiKit.Image(circle.Owner, "Sticker", RecordArt.Sticker);
            sticker.Owner.Fill(4, 4, 4, 4);
            var label = UiKit.Label(day, "Label", WeekDays[i], Theme.MinTextSize, Theme.TextSoft);
            label.Owner.Place(new Vector2(0.5f, 0), new Vector2(110, 56), Vector2.Zero);
            p.Days.Add((circle, sticker, label));
        }
        return p;
    }
}
