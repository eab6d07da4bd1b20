/*
 * Shows what the child has earned and how the games adapt. BuildDailyReward puts a tappable card
 * on the home page and builds the sticker album it opens; PlayAdaptsPanel builds the parent's list
 * of difficulty changes. The builders create empty labels and pictures and hand them to
 * HomeRewardCard, HomeAlbum and HomePlayAdapts, whose Refresh reads DailyReward, DailyChallenge or
 * PlayAdapt and writes the text. The home card also repeats its refresh twice a second, while the
 * two dialogs fill when they are activated.
 */
namespace Tervana.App.Scenes;

public static partial class HomePageScene
{
    /// <summary>
    /// The home card's "今日惊喜": today's sticker (wrapped until today's bar fills), the album's count and the
    /// day's challenges done; tapping it opens the album with the day's challenges.
    /// </summary>
    private static void BuildDailyReward(SceneObject root, SceneObject homePage, HomePageControl control)
    {
        // The album must exist before the card's tap can refer to it. It goes under the root like
        // the other dialogs, while the card belongs to the home page.
        var album = BuildAlbum(root, control);
        var card = Card(homePage, "RewardCard", 1460, 230);
        // Card switches raycasts off; this one has to take taps, so they are switched on again.
        // The pill on it has them off, so it does not catch a tap meant for the card.
        card.RaycastTarget = true;
        var button = card.Owner.Add(new UiButton { PressedScale = 0.98f });
        // HomeAlbum sits on the dialog panel itself, so its Owner is the object the stack opens.
        button.OnClick.AddListener(() => control.OpenObject(album.Owner));
        button.OnClick.AddListener(Sounds.PlayClick);
        var shown = card.Owner.Add(new HomeRewardCard());
        shown.Picture = UiKit.Image(card.Owner, "TodaySticker", RewardArt.Gift);
        shown.Picture.Owner.Place(new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(30, 0));
        UiKit.Label(card.Owner, "RewardTitle", "今日惊喜", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(420, 70), new Vector2(230, 55));
        shown.Line = UiKit.Label(card.Owner, "RewardText", "", Theme.SmallSize, Theme.TextSoft, TextAnchor.MiddleLeft);
        shown.Line.Owner.Place(new Vector2(0, 0.5f), new Vector2(700, 60), new Vector2(230, -10));
        shown.Challenges = UiKit.Label(card.Owner, "RewardChallenges", "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        shown.Challenges.Owner.Place(new Vector2(0, 0.5f), new Vector2(700, 56), new Vector2(230, -68));
        var pill = UiKit.Panel(card.Owner, "AlbumPill", Theme.Sun, 999);
        pill.RaycastTarget = false;
        pill.Owner.Place(new Vector2(1, 0.5f), new Vector2(270, 90), new Vector2(-30, 45));
        shown.Count = UiKit.Label(pill.Owner, "AlbumCount", "", Theme.SmallSize, Color.White, bold: true);
        shown.Count.Owner.Fill(8, 0, 8, 0);
    }

    /// <summary>The album: every sticker there is, the collected ones in colour with their day, and today's challenges.</summary>
    private static HomeAlbum BuildAlbum(SceneObject root, HomePageControl control)
    {
        var (panel, body) = Dialog(root, control, "PanelAlbum", "我的贴纸册", 1500, RewardArt.Sticker(0), Theme.Sun);
        var album = panel.Add(new HomeAlbum());
        album.Count = UiKit.Label(body, "AlbumTotal", "", Theme.SmallSize, Theme.TextSoft);
        album.Count.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 60), new Vector2(0, -130));
        var grid = UiKit.Node(body, "AlbumGrid").Place(new Vector2(0.5f, 1), new Vector2(900, 870), new Vector2(0, -200));
        const int columns = 6;
        for (int i = 0; i < RewardArt.Count; i++)
        {
            // The slot number is also the sticker number that Refresh looks for. Six columns of
            // 150 fill the 900 wide grid: slot 8 falls in column 2 of row 1, at 300, -215. The 870
            // height holds four rows of 215.
            var slot = UiKit.Node(grid, "Slot" + i).Place(new Vector2(0, 1), new Vector2(150, 215), new Vector2(i % columns * 150, -(i / columns) * 215));
            var image = UiKit.Image(slot, "Sticker", RewardArt.Missing);
            image.Owner.Place(new Vector2(0.5f, 1), new Vector2(136, 136), new Vector2(0, -8));
            var day = UiKit.Label(slot, "Day", "", Theme.MinTextSize, Theme.TextSoft);
            day.Owner.Place(new Vector2(0.5f, 0), new Vector2(150, 50), new Vector2(0, 12));
            album.Slots.Add((image, day));
        }
        UiKit.Label(body, "ChallengesTitle", "今日挑战", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(840, 70), new Vector2(0, 330));
        // Three lines, matching the fixed "/3" on the home card. Changing the number of daily
        // challenges means changing both.
        for (int k = 0; k < 3; k++)
        {
            var line = UiKit.Label(body, "Challenge" + k, "", Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft);
            line.MinFontSize = Theme.MinTextSize;
            line.Owner.Place(new Vector2(0.5f, 0), new Vector2(840, 64), new Vector2(0, 250 - k * 70));
            album.Challenges.Add(line);
        }
        UiKit.Label(body, "AlbumHint", "每天练够时间，就能得到当天的贴纸", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(840, 60), new Vector2(0, 30));
        return album;
    }
}

/// <summary>Keeps the home card's "今日惊喜" up to date: the wrapped gift or today's sticker, the album's count and the challenges.</summary>
public sealed class HomeRewardCard : Behaviour
{
    /// <summary>
    /// The builder sets these after adding the behaviour. Refresh checks each for null, so an early
    /// run skips what is missing and a later one fills it.
    /// </summary>
    public UiImage? Picture;
    public UiText? Line;
    public UiText? Challenges;
    public UiText? Count;
    /// <summary>
    /// Seconds left until the next refresh; it starts at 0, so the first frame already refreshes.
    /// </summary>
    private float _next;

    protected override void OnActivate() => Refresh();

    protected override void OnFrame()
    {
        // Unscaled time keeps the countdown running when the game's time scale is zero.
        _next -= GameTime.UnscaledDeltaTime;
        if (_next <= 0) Refresh();
    }

    public void Refresh()
    {
        // Reset on each call, so a refresh from outside also pushes the next timed one half a
        // second away.
        _next = 0.5f;
        var today = TrainingRecord.Today;
        bool earned = DailyReward.EarnedOn(today);
        int sticker = DailyReward.StickerOf(today);
        if (Picture != null) Picture.Sprite = earned ? RewardArt.Sticker(sticker) : RewardArt.Gift;
        if (Line != null) Line.Text = earned ? $"今天的贴纸：{RewardArt.Name(sticker)}，明天还有新的" : "练够今天的时间，就能拆开新贴纸";
        // Counts today's challenges that are done. The line below sets the count against a fixed
        // 3, not against the length of this list.
        int done = DailyChallenge.For(today).Count(c => DailyChallenge.Done(c.Game, today));
        if (Challenges != null) Challenges.Text = $"今日挑战 {done}/3 · 点这里看看";
        if (Count != null) Count.Text = $"贴纸 {DailyReward.Collected}/{RewardArt.Count}";
    }
}

/// <summary>Fills the album each time it opens.</summary>
public sealed class HomeAlbum : Behaviour
{
    public readonly List<(UiImage Image, UiText Day)> Slots = new();
    public readonly List<UiText> Challenges = new();
    public UiText? Count;

    protected override void OnActivate() => Refresh();

    public void Refresh()
    {
        var album = DailyReward.Album();
        for (int i = 0; i < Slots.Count; i++)
        {
            // The same sticker can be collected on several days. The last match in the album's
            // order gives the date, and a count follows when there is more than one: three matches
            // add " ×3".
            var got = album.Where(d => d.Sticker == i).ToList();
            Slots[i].Image.Sprite = got.Count > 0 ? RewardArt.Sticker(i) : RewardArt.Missing;
            Slots[i].Day.Text = got.Count == 0 ? "" : got[^1].Day.ToString("M/d", System.Globalization.CultureInfo.InvariantCulture) + (got.Count > 1 ? $" ×{got.Count}" : "");
        }
        if (Count != null) Count.Text = $"已收集 {DailyReward.Collected} / {RewardArt.Count} 张";
        var today = TrainingRecord.Today;
        var challenges = DailyChallenge.For(today);
        // Stops at the shorter of the two lists, so fewer challenges than lines, or the reverse,
        // cannot run out of range.
        for (int k = 0; k < Challenges.Count && k < challenges.Count; k++)
        {
            var c = challenges[k];
            // Capped at the target, so a progress of 7 against a target of 5 reads 5/5. The test
            // below still works, because the cap is reached exactly when the target is met.
            int now = Math.Min(c.Target, DailyChallenge.Progress(c.Game, today));
            bool done = now >= c.Target;
            Challenges[k].Text = (done ? "★ " : "☆ ") + c.Text + $"  {now}/{c.Target}";
            Challenges[k].Color = done ? Theme.Secondary : Theme.Text;
        }
    }
}

public static partial class HomePageScene
{
    /// <summary>For the parent: how each game follows the child now, and the latest changes with their reasons.</summary>
    private static SceneObject PlayAdaptsPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelPlayAdapts", "游戏自动调整", 1180, HomeArt.TrainIcon, Theme.Accent);
        var view = panel.Add(new HomePlayAdapts());
        UiKit.Label(card, "Hint", "孩子总是很快输掉时，游戏会变简单一点，\n玩得顺了再变回来，都在这个年龄的难度之内。", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(880, 110), new Vector2(0, -140));
        view.Now = UiKit.Label(card, "TextAdaptsNow", "", Theme.MinTextSize, Theme.Text, TextAnchor.UpperLeft);
        view.Now.Owner.Place(new Vector2(0.5f, 1), new Vector2(880, 200), new Vector2(0, -270));
        UiKit.Label(card, "NotesTitle", "最近的调整", Theme.BodySize - 6, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(880, 60), new Vector2(0, -480));
        for (int i = 0; i < HomePlayAdapts.Listed; i++)
        {
            // Two lines each: when and where, then what changed.
            var row = UiKit.Label(card, "AdaptNote" + i, "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.UpperLeft);
            row.Owner.Place(new Vector2(0.5f, 1), new Vector2(880, 100), new Vector2(0, -550 - i * 110));
            // Refresh fills as many rows as were added here and takes at most Listed notes, so the
            // shared constant keeps both in step.
            view.Rows.Add(row);
        }
        return panel;
    }
}

/// <summary>Fills the parent's view of the adapting play each time it opens.</summary>
public sealed class HomePlayAdapts : Behaviour
{
    public const int Listed = 5;
    public UiText? Now;
    public readonly List<UiText> Rows = new();

    protected override void OnActivate() => Refresh();

    public void Refresh()
    {
        // Zero means the speed set by age. Slower play is a negative step, and the minus in the
        // text turns it round: -2 is shown as 2.
        int step = PlayAdapt.JetStep;
        if (Now != null)
            Now.Text = "飞机大战：" + (step == 0 ? "按年龄的速度" : $"放慢了 {-step} 档，敌人少一些") + "\n" +
                "倒水排序：同一关重来 3 次，就提议换一关简单的\n" +
                "瓶盖消消乐：同一关连输 2 次，小手从一开始就来帮忙";
        // Reversed before taking, so the rows show the last five notes with the very last on top.
        var notes = PlayAdapt.Notes().Reverse().Take(Listed).ToList();
        var games = AppSession.Current.Games;
        // The slice drops the first five characters of When, so the text must be at least that
        // long. With no notes, the first row says so and the others stay blank.
        for (int i = 0; i < Rows.Count; i++)
            Rows[i].Text = i < notes.Count ? $"{notes[i].When[5..]} · {games.DisplayName(notes[i].Game)}\n{notes[i].What}" : i == 0 ? "还没有调整过" : "";
    }
}
