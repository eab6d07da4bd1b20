/*
 * Lets a parent see and change which row of the difficulty table the next run uses. BuildPill and
 * BuildPanel create the controls and fill the fields that the other methods work on, so both come
 * before the first frame, when Refresh replaces the placeholder texts. A tap on the pill goes
 * through Open and the parent gate to the card; a tap on a row goes to Choose, which stores the
 * choice, redraws and closes. The choice itself lives in JetFireDifficulty.Override, and Refresh
 * reads it from there each time, so no copy is kept here.
 */
using System.Globalization;
using Tervana.App.Scenes;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// The menu's difficulty control for a parent: a pill naming the difficulty in use and a card that lets the
/// parent follow the child's age or pick a row of the table, saying what each row means.
/// </summary>
public sealed class JetFireDifficultyMenu : Behaviour
{
    public SceneObject? panel;
    public UiText? pillText;
    public AudioSource? clickSource;
    /// <summary>One row per choice: null follows the age, otherwise the group whose row it picks.</summary>
    public List<(AgeGroup? Group, UiPanel Row, UiText Detail, SceneObject Check)> rows = new();

    /// <summary>
    /// False until BuildPanel has set the panel, as a null panel does not match the pattern.
    /// </summary>
    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        // The order matters: TakeBack is asked only while the card is open and back was pressed.
        if (IsOpen && Game.Input.BackPressed && !TrainMainPanel.TakeBack())
        {
            Close();
            TrainMainPanel.BackTaken();
        }
    }

    public void Open()
    {
        clickSource?.Play();
        ParentGate.Open(() =>
        {
            // Runs only when the gate calls back, and before the card shows, so the marks and the
            // age text are current when it appears.
            Refresh();
            panel?.SetActive(true);
        }, "换难度是家长的事，请回答下面的问题");
    }

    public void Close()
    {
        clickSource?.Play();
        panel?.SetActive(false);
    }

    /// <summary>
    /// A null group is stored as 0, which makes the difficulty follow the age again. Refresh must
    /// come after the store because it reads the choice back.
    /// </summary>
    public void Choose(AgeGroup? group)
    {
        JetFireDifficulty.Override = group;
        Refresh();
        Close();
    }

    /// <summary>"3~5岁 · 第一个障碍或敌人约47秒后出现": the ages a row suits and when its first danger of any kind comes.</summary>
    public static string Describe(AgeGroup group)
    {
        // For the youngest group the obstacle chain gives 43.5 s plus 11.8 / 3.6 s to reach the
        // view, about 46.8, ahead of the first flier at about 47.6, so the text says 47.
        int first = (int)MathF.Round(JetFireDifficulty.For(group).FirstDangerAfter);
        return HomeTypeSelect.AgeText((int)group) + " · 第一个障碍或敌人约" + first.ToString(CultureInfo.InvariantCulture) + "秒后出现";
    }

    /// <summary>What following the age gives for this child.</summary>
    public static string DescribeByAge()
    {
        var age = AgeGroups.Current;
        string name = JetFireDifficulty.For(age).Name;
        return age == AgeGroup.Unknown ? "还没有选择年龄，现在是 " + name : "现在 " + HomeTypeSelect.AgeText((int)age) + "，是 " + name;
    }

    public void Refresh()
    {
        var chosen = JetFireDifficulty.Override;
        if (pillText != null) pillText.Text = "难度：" + JetFireDifficulty.Current.Name;
        foreach (var (group, row, detail, check) in rows)
        {
            // Two nulls compare equal, so the follow-the-age row is marked when no choice is
            // stored.
            bool on = group == chosen;
            row.Outline = on ? JetFireUi.Sky : Theme.Line;
            row.OutlineWidth = on ? 8 : 4;
            check.SetActive(on);
            // Only this text depends on the child; the other rows keep what BuildPanel wrote from
            // the fixed table.
            if (group == null) detail.Text = DescribeByAge();
        }
    }

    // ------------------------------------------------------------------ layout

    /// <summary>The pill that opens the card, at the top of the menu.</summary>
    public void BuildPill(SceneObject root, Vector2 position)
    {
        var menu = this;
        var pill = UiKit.Panel(root, "ButtonDifficulty", JetFireUi.Glass, 999, shadow: true);
        pill.Owner.Place(new Vector2(0.5f, 1), new Vector2(360, 110), position);
        pill.Owner.Add(new UiButton()).OnClick.AddListener(menu.Open);
        var badge = UiKit.Panel(pill.Owner, "Badge", JetFireUi.Sky, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0, 0.5f), new Vector2(86, 86), new Vector2(12, 0));
        UiKit.Image(badge.Owner, "Icon", JetFireArt.GaugeIcon).Owner.Fill(12, 12, 12, 12);
        menu.pillText = UiKit.Label(pill.Owner, "Text", "难度", 46, Theme.Text, bold: true);
        menu.pillText.MinFontSize = Theme.MinTextSize;
        menu.pillText.Owner.Fill(100, 0, 20, 0);
    }

    /// <summary>The card, hidden; built after the menu's sections so that it covers them.</summary>
    public void BuildPanel(SceneObject root)
    {
        var menu = this;
        var (dim, card) = JetFireUi.Dialog(root, "DifficultyPanel", "游戏难度", new Vector2(940, 1320));
        UiKit.Label(card, "Hint", "家长设置：难度决定第一个障碍或敌人多久出现、\n敌人来得多勤、跑得和射得多快。", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(880, 110), new Vector2(0, -160));
        // The empty detail is filled by Refresh, which recognises this row by its null group.
        var choices = new List<(AgeGroup?, string, string)> { (null, "跟随年龄", "") };
        foreach (var g in JetFireDifficulty.Choices) choices.Add((g, JetFireDifficulty.For(g).Name, Describe(g)));
        for (int i = 0; i < choices.Count; i++)
        {
            // Declared inside the loop, so each row's click handler captures its own group.
            var (group, title, detail) = choices[i];
            string name = group is { } g ? "Difficulty" + ((int)g).ToString(CultureInfo.InvariantCulture) : "DifficultyByAge";
            var row = UiKit.Panel(card, name, Color.White, 40);
            // Rows are 150 high at steps of 170, leaving gaps of 20; five rows use offsets -300 to
            // -980, and another choice would need room above the close button.
            row.Owner.Place(new Vector2(0.5f, 1), new Vector2(820, 150), new Vector2(0, -300 - i * 170));
            row.Owner.Add(new UiButton()).OnClick.AddListener(() => menu.Choose(group));
            UiKit.Label(row.Owner, "Title", title, Theme.HeadingSize - 4, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
                .Place(new Vector2(0, 1), new Vector2(640, 76), new Vector2(40, -10), new Vector2(0, 1));
            var text = UiKit.Label(row.Owner, "Detail", detail, Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft);
            text.Owner.Place(new Vector2(0, 0), new Vector2(680, 60), new Vector2(40, 12), new Vector2(0, 0));
            var check = UiKit.Image(row.Owner, "Checked", JetFireArt.Check);
            check.Owner.Place(new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-30, 0));
            check.Owner.SetActive(false);
            menu.rows.Add((group, row, text, check.Owner));
        }
        JetFireUi.Button(card, "ButtonCloseDifficulty", "关闭", menu.Close, JetFireUi.Berry, 52).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(360, 130), new Vector2(0, 50));
        menu.panel = dim;
        dim.SetActive(false);
    }
}
