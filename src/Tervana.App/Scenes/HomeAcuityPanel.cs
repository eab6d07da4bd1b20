/*
 * Builds the home page's vision dialog and the behaviour that keeps it filled. AcuityPanel lays
 * out empty labels and a chart, hands them to a HomeAcuity on the same panel, and adds the button
 * that starts a new check. On activation HomeAcuity.Refresh reads the signed-in account's rows and
 * writes the eye lines, the comparison, the doctor warning and the chart. Both halves share one
 * eye numbering, 0 for right and 1 for left, which has to stay the same in the builder and in
 * Refresh.
 */
using Tervana.Backend.Clinic;

namespace Tervana.App.Scenes;

/// <summary>The record's vision page ("视力记录"): the latest result of each eye and the trend beside the training.</summary>
public static partial class HomePageScene
{
    /// <summary>Builds the page and returns it; the record panel links to it.</summary>
    private static SceneObject AcuityPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelAcuity", "视力记录", 1400, HomeArt.EyeOpen, Theme.Accent);
        var view = panel.Add(new HomeAcuity());
        // Labels are added to view.Eyes in loop order, because Refresh finds each one by the same
        // eye number. The offsets come to -150 for the right eye and -225 for the left.
        for (int eye = 0; eye < 2; eye++)
        {
            var line = UiKit.Label(card, eye == 0 ? "TextAcuityRight" : "TextAcuityLeft", "", Theme.BodySize - 6, Theme.Text, TextAnchor.MiddleLeft, bold: true);
            line.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 70), new Vector2(0, -150 - eye * 75));
            line.MinFontSize = Theme.SmallSize;
            view.Eyes.Add(line);
        }
        view.Pair = UiKit.Label(card, "TextAcuityPair", "", Theme.SmallSize, Theme.TextSoft, TextAnchor.MiddleLeft);
        view.Pair.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -300));
        view.Doctor = UiKit.Label(card, "TextAcuityDoctor", "", Theme.SmallSize, Theme.Danger, TextAnchor.MiddleLeft, bold: true);
        view.Doctor.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, -365));

        UiKit.Label(card, "ChartTitle", $"近 {AcuityTrendChart.DefaultWeeks} 周：每只眼的视力与每周训练分钟", Theme.SmallSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 50), new Vector2(0, -490));
        var chart = UiKit.Panel(card, "AcuityChart", Theme.Field, 28);
        chart.RaycastTarget = false;
        chart.Owner.Place(new Vector2(0.5f, 1), new Vector2(880, 420), new Vector2(0, -545));
        var plot = UiKit.Node(chart.Owner, "Plot").Fill(0, 10, 0, 10);
        view.Chart = plot.Add(new AcuityChartView { RaycastTarget = false });
        var key = UiKit.Label(card, "ChartKey", "", Theme.SmallSize, Theme.TextSoft, TextAnchor.UpperLeft);
        key.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, -975), new Vector2(0.5f, 1));
        key.Text = "● 右眼（橙）　● 左眼（蓝）　▮ 每周训练分钟（右侧刻度）　视力为 5 分记录，越高越好";
        key.MinFontSize = Theme.SmallSize;
        view.Empty = UiKit.Label(chart.Owner, "TextAcuityEmpty", "还没有视力检查的结果", Theme.SmallSize, Theme.TextSoft);

        UiKit.Label(card, "TextAcuityDisclaimer", AcuityCheck.Disclaimer, Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -1110));
        Confirm(card, "ButtonStartAcuity", "开始视力检查", AcuityCheckScene.Open, Theme.Accent);
        return panel;
    }
}

/// <summary>The vision page's behaviour: fills the lines and the chart from the logbook each time it opens.</summary>
public sealed class HomeAcuity : Behaviour
{
    public readonly List<UiText> Eyes = new();
    public UiText? Pair, Doctor, Empty;
    public AcuityChartView? Chart;

    protected override void OnActivate() => Refresh();

    public void Refresh()
    {
        var account = AccountPrefs.Account;
        // Without an account the list is empty, so the texts below fall to their "nothing yet"
        // forms with no branch of their own.
        var rows = account == null ? new List<AcuityRow>() : TrainingRecord.Log.AcuityRows(account);
        var latest = new AcuityRow?[2];
        for (int eye = 0; eye < 2; eye++)
        {
            // Takes the last matching row, so "latest" rests on the order in which AcuityRows
            // returns them.
            latest[eye] = rows.LastOrDefault(r => r.Eye == AcuityCheck.EyeKey(eye));
            if (eye < Eyes.Count)
                Eyes[eye].Text = latest[eye] is { } r
                    ? $"{AcuityCheck.EyeName(eye)}  {AcuityFormat.Notations(r.LogMar)}  · {r.LocalDate:MM-dd}"
                    : AcuityCheck.EyeName(eye) + "：还没有测过";
        }
        // The eyes are compared only when both latest rows carry the same CheckId; if one eye was
        // retested alone, the line is blank. Glasses, distance and date are then read from the
        // right eye's row. A distance of 250 cm prints as 2.5 and 300 cm as 3.
        if (Pair != null)
            Pair.Text = latest[0] is { } a && latest[1] is { } b && a.CheckId == b.CheckId
                ? $"两眼{AcuityFormat.LinesText(a.LogMar, b.LogMar)} · {(a.Glasses ? "戴镜" : "裸眼")} · {a.DistanceCm / 100.0:0.#} 米 · {a.LocalDate:yyyy-MM-dd}"
                : "";
        var doctor = AcuityTrend.EyesToSeeDoctor(rows);
        if (Doctor != null)
        {
            // EyesToSeeDoctor decides who is listed; the "2 lines" here is only wording and must
            // be kept in step with that rule. The label is switched off when no eye is listed.
            Doctor.Text = doctor.Count == 0 ? "" : string.Join("、", doctor.Select(AcuityFormat.EyeName)) + "最近一次比前两次的平均差了 2 行或更多，请带孩子去医院复查。";
            Doctor.Owner.SetActive(doctor.Count > 0);
        }
        if (Chart != null && account != null) Chart.Chart = AcuityChartView.ForAccount(account, TrainingRecord.Today);
        Empty?.Owner.SetActive(rows.Count == 0);
    }
}
