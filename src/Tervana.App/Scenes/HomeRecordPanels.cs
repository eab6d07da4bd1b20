/*
 * Builds two dialogs, the training record with its chart and export, and the editable training
 * plan, and holds the behaviours that run them. RecordPanel and PlanPanel lay out the labels and
 * buttons and hand them to HomeRecord and HomePlan, which leave layout alone and fill in text,
 * colours and chart pieces. Activating a panel reloads its data. From there, record input leads to
 * Refresh or ButtonExport, and plan input to Step or ButtonSave. The lists passed between builder
 * and behaviour are matched by position, so the order in which the builders add labels must agree
 * with the indices the behaviours use.
 */
using System.Globalization;
using Tervana.Backend.Scoring;

namespace Tervana.App.Scenes;

/// <summary>The user centre's treatment record ("训练记录") and training plan ("训练计划") panels.</summary>
public static partial class HomePageScene
{
    /// <summary>
    /// The HomeRecord is added first so the later steps can hand it their labels. Most texts start
    /// empty because Refresh and ShowResult write them when the panel is activated.
    /// </summary>
    private static SceneObject RecordPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelRecord", "训练记录", 1540, HomeArt.ChartIcon, Theme.Secondary);
        var view = panel.Add(new HomeRecord());
        var acuity = AcuityPanel(root, control);
        UiKit.Link(card, "ButtonRecordAcuity", "视力记录 ›", () => control.OpenObject(acuity), Theme.Accent, Theme.SmallSize).Owner
            .Place(new Vector2(0, 1), new Vector2(240, 80), new Vector2(30, -50), new Vector2(0, 1));

        // Tile order is a contract with HomeRecord.Refresh, which writes today's minutes to index
        // 0, the percentage to 1 and the streak to 2. Reordering this array alone would put values
        // under the wrong captions.
        var tiles = new (string Name, string Label, Color Color)[] { ("TextRecordToday", "今天", Theme.Secondary), ("TextRecordAdherence", "完成率", Theme.Primary), ("TextRecordStreak", "连续达标", Theme.Accent) };
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = UiKit.Panel(card, "Tile" + i.ToString(CultureInfo.InvariantCulture), tiles[i].Color.WithAlpha(0.12f), 36);
            tile.RaycastTarget = false;
            // Centres fall at -290, 0 and 290, so tiles 270 wide leave gaps of 20.
            tile.Owner.Place(new Vector2(0.5f, 1), new Vector2(270, 170), new Vector2((i - 1) * 290, -150));
            UiKit.Label(tile.Owner, "Label", tiles[i].Label, Theme.MinTextSize, Theme.TextSoft).Owner.Place(new Vector2(0.5f, 1), new Vector2(260, 50), new Vector2(0, -16));
            var value = UiKit.Label(tile.Owner, tiles[i].Name, "", Theme.HeadingSize - 4, tiles[i].Color, bold: true);
            value.Owner.Place(new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(0, 16));
            view.Tiles.Add(value);
        }

        var group = card.Add(new UiToggleGroup());
        foreach (var (name, text, days, x) in new[] { ("ToggleRecord7", "近 7 天", 7, -150f), ("ToggleRecord28", "近 28 天", 28, 150f) })
        {
            var chip = UiKit.Chip(card, name, text, group, Theme.MinTextSize, Theme.Secondary);
            chip.Owner.Place(new Vector2(0.5f, 1), new Vector2(280, 90), new Vector2(x, -345));
            // The starting chip comes from view.Period, so the highlighted choice and the first
            // chart agree. Setting it silently, before the listener is attached, triggers no
            // Refresh on a half-built panel.
            chip.SetIsOnWithoutNotify(days == view.Period);
            // Switching chips can report both the one going off and the one coming on. Acting on
            // the latter alone redraws once, with the newly chosen number of days.
            chip.OnValueChanged.AddListener(on => { if (on) view.SetPeriod(days); });
        }

        view.ChartTitle = UiKit.Label(card, "ChartTitle", "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft);
        view.ChartTitle.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 50), new Vector2(0, -455));
        view.ChartTitle.Wrap = false;
        // Shares its rectangle with ChartTitle, one aligned left and the other right. Neither
        // wraps, so longer wording in either one can run into the other.
        view.SyncLine = UiKit.Label(card, "TextSyncStatus", "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleRight);
        view.SyncLine.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 50), new Vector2(0, -455));
        view.SyncLine.Wrap = false;
        var chart = UiKit.Panel(card, "Chart", Theme.Field, 28);
        chart.RaycastTarget = false;
        chart.Owner.Place(new Vector2(0.5f, 1), new Vector2(880, 330), new Vector2(0, -510));
        view.Chart = chart.Owner;
        for (int i = 0; i < 3; i++)
        {
            // The three labels occupy the same rectangle and are told apart by alignment alone:
            // first date left, goal note in the middle, today right. DrawChart relies on that
            // order.
            var label = UiKit.Label(card, "ChartDate" + i.ToString(CultureInfo.InvariantCulture), "", Theme.MinTextSize, Theme.TextSoft,
                i == 0 ? TextAnchor.MiddleLeft : i == 1 ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight);
            label.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 44), new Vector2(0, -845));
            view.ChartDates.Add(label);
        }

        UiKit.Label(card, "VisitsTitle", "最近的训练", Theme.BodySize - 6, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -890));
        var adapts = PlayAdaptsPanel(root, control);
        UiKit.Link(card, "ButtonPlayAdapts", "游戏自动调整 ›", () => control.OpenObject(adapts), Theme.Accent, Theme.MinTextSize).Owner
            .Place(new Vector2(1, 1), new Vector2(330, 60), new Vector2(-50, -890));
        for (int i = 0; i < HomeRecord.ListedVisits; i++)
        {
            var row = UiKit.Label(card, "Visit" + i.ToString(CultureInfo.InvariantCulture), "", Theme.MinTextSize, Theme.Text, TextAnchor.MiddleLeft);
            row.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 56), new Vector2(0, -955 - i * 56));
            view.Visits.Add(row);
        }

        // Before an export the line says where the report goes; after one, which files it wrote there.
        view.Result = UiKit.Label(card, "TextExportResult", "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft);
        view.Result.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 44), new Vector2(0, -1238));
        view.Result.MinFontSize = Theme.MinTextSize;
        view.Result.Wrap = false;
        var folder = UiKit.Input(card, "InputExportFolder", "文件夹路径", size: Theme.MinTextSize);
        folder.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 96), new Vector2(0, -1284));
        view.Folder = folder;
        var export = UiKit.Button(card, "ButtonExportReport", "导出报告", view.ButtonExport, Theme.Secondary, radius: 999);
        export.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, 120), new Vector2(0, 28));
        return panel;
    }

    private static SceneObject PlanPanel(SceneObject root, HomePageControl control)
    {
        var (panel, card) = Dialog(root, control, "PanelPlan", "训练计划", 1180, HomeArt.CalendarIcon, Theme.Accent);
        var plan = panel.Add(new HomePlan());
        plan.Hint = UiKit.Label(card, "Hint", DoctorPlan.Whose(), Theme.MinTextSize, Theme.TextSoft);
        plan.Hint.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -140));
        plan.Hint.MinFontSize = Theme.MinTextSize;
        for (int i = 0; i < HomePlan.Rows.Length; i++)
        {
            var (label, unit) = HomePlan.Rows[i];
            // A for loop has one variable that its lambdas would share, so after the loop both
            // buttons of every row would pass Rows.Length to Step. The copy gives each row its own
            // index.
            int index = i;
            float y = -230 - i * 170;
            UiKit.Label(card, "Label", label, Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
                .Place(new Vector2(0, 1), new Vector2(360, 130), new Vector2(60, y));
            UiKit.Button(card, "ButtonPlanLess" + i.ToString(CultureInfo.InvariantCulture), "−", () => plan.Step(index, -1), Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
                .Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-370, y - 5));
            var value = UiKit.Label(card, "TextPlan" + i.ToString(CultureInfo.InvariantCulture), "", Theme.BodySize, Theme.Primary, bold: true);
            value.Owner.Place(new Vector2(1, 1), new Vector2(190, 130), new Vector2(-170, y));
            plan.Values.Add(value);
            plan.Units.Add(unit);
            UiKit.Button(card, "ButtonPlanMore" + i.ToString(CultureInfo.InvariantCulture), "+", () => plan.Step(index, 1), Theme.Field, Theme.Text, Theme.HeadingSize, 999).Owner
                .Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-50, y - 5));
        }
        // Saving happens before closing. Leaving the panel another way drops the edits, because
        // HomePlan reloads the stored plan when it is next activated.
        Confirm(card, "ButtonSavePlan", "保存", () => { plan.ButtonSave(); control.CloseObject(panel); });
        return panel;
    }
}

/// <summary>The record panel: today, adherence over the chosen period, the days in a row, 28 days of bars, the last visits, the export.</summary>
public sealed class HomeRecord : Behaviour
{
    /// <summary>
    /// Sets both how many labels RecordPanel creates and how many visits Refresh takes. Five rows
    /// of 56 starting at -955 end at -1235, just above the result line at -1238, so a larger number
    /// needs a new layout.
    /// </summary>
    public const int ListedVisits = 5;
    public const string Exported = "报告已导出";
    public const string ExportFailed = "导出失败：无法写入这个文件夹";
    public const string ExportTo = "报告会导出到这个文件夹（可以修改）：";

    public readonly List<UiText> Tiles = new();
    public readonly List<UiText> ChartDates = new();
    public readonly List<UiText> Visits = new();
    public SceneObject? Chart;
    /// <summary>Says which period the chart shows, and the extra minutes in it.</summary>
    public UiText? ChartTitle;
    public UiInputField? Folder;
    public UiText? Result;
    /// <summary>When the record last reached the backend, for the doctor's page.</summary>
    public UiText? SyncLine;
    /// <summary>
    /// The initial 7 must match the days of one of the chips in RecordPanel, otherwise no chip
    /// starts selected.
    /// </summary>
    public int Period { get; private set; } = 7;
    /// <summary>The files of the last export, for whoever looks (tests, the result line).</summary>
    public (string Csv, string Pdf)? LastExport { get; private set; }

    /// <summary>
    /// Chart pieces are kept between redraws and reused by index. Bars and goal ticks have one
    /// entry per day drawn so far, while plan-change marks are packed from index 0 in the order
    /// they appear.
    /// </summary>
    private readonly List<UiPanel> _bars = new();
    private readonly List<UiPanel> _goals = new();
    private readonly List<UiPanel> _changes = new();

    protected override void OnActivate()
    {
        // The default folder is filled in just when the field is empty, so a path the user typed
        // survives closing and reopening the panel.
        if (Folder != null && Folder.Text.Length == 0) Folder.Text = RecordExport.DefaultFolder();
        ShowResult(ExportTo, Theme.TextSoft);
        Refresh();
    }

    public void SetPeriod(int days)
    {
        Period = days;
        Refresh();
    }

    /// <summary>
    /// Recomputes the summary for the current Period and rewrites the tiles, chart title, chart,
    /// sync line and visit list from it and the log. The null and count checks let it run while
    /// labels are still missing, since RecordPanel adds the component before it creates them.
    /// </summary>
    public void Refresh()
    {
        var s = RecordSummary.ForCurrent(Period);
        if (Tiles.Count == 3)
        {
            Tiles[0].Text = Adherence.MinutesText(s.TodaySeconds);
            // With no planned day in the period there is nothing to take a percentage of, so a
            // dash is shown instead of a misleading 0% or 100%.
            Tiles[1].Text = s.Period.PlannedDays > 0 ? $"{s.AdherencePercent}%" : "—";
            Tiles[2].Text = $"{s.Streak} 天";
        }
        if (ChartTitle != null)
            ChartTitle.Text = $"近 {Period} 天每日训练分钟" + (s.ExtraMinutes > 0 ? $" · 另加练 {s.ExtraMinutes} 分钟" : "");
        DrawChart(s);
        if (SyncLine != null) SyncLine.Text = RecordSync.StatusLine();
        var account = AccountPrefs.Account;
        // Without an account the list is empty, which leads to the same invitation to play as an
        // account with no visits.
        var visits = account == null ? new List<LogRow>() : TrainingRecord.Log.Rows(account, LogRow.VisitKind);
        var recent = visits.OrderByDescending(v => v.StartUtc).Take(ListedVisits).ToList();
        for (int i = 0; i < Visits.Count; i++)
        {
            if (i < recent.Count)
            {
                var v = recent[i];
                var local = v.StartUtc.ToLocalTime();
                Visits[i].Text = $"{v.LocalDate:MM-dd}  {local:HH:mm}   {RecordExport.GameName(v.Game)}   {Adherence.MinutesText(v.ActiveSeconds)}";
            }
            else
            {
                // Unused rows are blanked explicitly because the labels are reused and would
                // otherwise keep visits from the previous refresh. The invitation appears in row 0
                // when there are no visits at all.
                Visits[i].Text = i == 0 ? "还没有训练记录，去玩一个游戏吧" : "";
            }
        }
    }

    /// <summary>
    /// The period's days and today: teal where the goal was met, orange where a planned day fell short, grey for a
    /// rest day, today paler ("so far"); each day's own goal as a tick over its slot, and a mark where a new plan began.
    /// </summary>
    private void DrawChart(RecordSummary s)
    {
        if (Chart == null) return;
        const float padX = 24, padTop = 24, padBottom = 16;
        // The 880 × 330 chart from RecordPanel leaves a plot of 832 × 290 after padding. Eight
        // days would then get slots 104 wide.
        var size = Chart.Rect!.Size;
        float plotW = size.X - 2 * padX, plotH = size.Y - padTop - padBottom;
        // Headroom above both the highest goal and the longest day keeps bars and ticks inside the
        // plot. With a goal of 20 and a longest day of 40 minutes, max is the larger of 30 and 44,
        // so that bar is about 264 high and the tick sits about 132 up. Daily must hold at least
        // one day, because Max throws on an empty sequence.
        double max = Math.Max(s.Daily.Max(d => d.Goal) * 1.5, s.Daily.Max(d => d.Seconds / 60.0) * 1.1);
        float slot = plotW / s.Daily.Count;
        // Returns piece i of a pool, creating panels until the pool is long enough. A reused piece
        // still has its look from the last draw, so callers must set its colour, position and
        // active state again.
        UiPanel Piece(List<UiPanel> pool, int i, string name, float radius)
        {
            while (pool.Count <= i)
            {
                var p = UiKit.Panel(Chart, name + pool.Count.ToString(CultureInfo.InvariantCulture), Theme.Secondary, radius);
                p.RaycastTarget = false;
                pool.Add(p);
            }
            return pool[i];
        }
        int changes = 0;
        // Runs past the current days when an earlier draw used more, for example after switching
        // from 28 days to 7, so the leftover bars and ticks get hidden. Both pools grow together
        // below, which makes _goals[i] valid wherever _bars[i] is.
        for (int i = 0; i < Math.Max(s.Daily.Count, _bars.Count); i++)
        {
            if (i >= s.Daily.Count)
            {
                _bars[i].Owner.SetActive(false);
                _goals[i].Owner.SetActive(false);
                continue;
            }
            var day = s.Daily[i];
            double minutes = day.Seconds / 60.0;
            float h = (float)(minutes / max * plotH);
            var bar = Piece(_bars, i, "Bar", 8);
            // Met is tested before the kind of day, so a day marked as met is teal even if it was
            // a rest day. Today uses the same choice and is then made paler.
            var color = day.Met ? Theme.Secondary : day.Kind == DayKind.Rest ? Theme.Line : Theme.Primary;
            bar.Color = day.Kind == DayKind.Today ? color.WithAlpha(0.45f) : color;
            // The bar takes 66% of its slot with 17% free on either side. In a slot of 104 it is
            // about 69 wide and starts about 18 in.
            bar.Owner.Place(new Vector2(0, 0), new Vector2(slot * 0.66f, Math.Max(h, 0)), new Vector2(padX + slot * (i + 0.17f), padBottom), Vector2.Zero);
            bar.Owner.SetActive(minutes > 0);
            // A rest day has no goal to reach.
            var goal = Piece(_goals, i, "Goal", 0);
            goal.Color = Theme.PrimaryDark.WithAlpha(0.8f);
            float goalY = padBottom + (float)(day.Goal / max * plotH);
            goal.Owner.Place(new Vector2(0, 0), new Vector2(slot * 0.9f, 5), new Vector2(padX + slot * (i + 0.05f), goalY - 2), Vector2.Zero);
            goal.Owner.SetActive(day.Kind != DayKind.Rest);
            // The mark stands on the slot's left edge, between the old plan's last day and the new
            // plan's first. Slot 0 gets none, as the chart shows no earlier day to separate it
            // from.
            if (day.PlanChanged && i > 0)
            {
                var mark = Piece(_changes, changes++, "PlanChange", 0);
                mark.Color = Theme.Accent;
                mark.Owner.Place(new Vector2(0, 0), new Vector2(4, plotH + padTop - 4), new Vector2(padX + slot * i - 2, padBottom), Vector2.Zero);
                mark.Owner.SetActive(true);
            }
        }
        // Marks beyond those used in this draw belong to an earlier one and would point at the
        // wrong days if left visible.
        for (int i = changes; i < _changes.Count; i++) _changes[i].Owner.SetActive(false);
        if (ChartDates.Count == 3)
        {
            ChartDates[0].Text = $"{s.From:MM-dd}";
            // A change dated on the first day is not counted, in step with the chart drawing no
            // line at slot 0, so the note does not mention a line that isn't there.
            int changed = s.PlanChanges.Count(d => d.Date > s.From);
            ChartDates[1].Text = changed > 0 ? $"目标 {s.Plan.MinutesPerDay} 分钟 · 竖线：换了计划" : $"— 目标 {s.Plan.MinutesPerDay} 分钟 —";
            ChartDates[2].Text = "今天";
        }
    }

    private void ShowResult(string text, Color color)
    {
        if (Result == null) return;
        Result.Text = text;
        Result.Color = color;
    }

    /// <summary>
    /// Writes the report for the signed-in account and does nothing without one. The report covers
    /// RecordExport.ReportDays, whichever period the chart is showing.
    /// </summary>
    public void ButtonExport()
    {
        var account = AccountPrefs.Account;
        if (account == null) return;
        // A missing field, an empty one and one holding just spaces all fall back to the default
        // folder.
        string folder = Folder?.Text.Trim() is { Length: > 0 } f ? f : RecordExport.DefaultFolder();
        try
        {
            var acuity = TrainingRecord.Log.AcuityRows(account);
            // LastExport is assigned once Write has returned, so a failed export leaves the
            // previous result in place.
            LastExport = RecordExport.Write(Path.GetFullPath(folder), GameStatic.User_nickName ?? "", TrainingRecord.Log.Rows(account), RecordSummary.ForCurrent(RecordExport.ReportDays),
                acuity);
            // Replaces what was typed with the full path of the folder that received the PDF, so a
            // relative entry becomes visible as the place it resolved to.
            if (Folder != null) Folder.Text = Path.GetDirectoryName(LastExport.Value.Pdf) ?? folder;
            ShowResult($"已导出到这个文件夹：{Path.GetFileName(LastExport.Value.Pdf)}、{Path.GetFileName(LastExport.Value.Csv)} 和每日汇总{(acuity.Count > 0 ? "、视力检查" : "")}", Theme.Secondary);
            GlobalCanvas.Instance?.OpenWarning(Exported);
            GameLog.Info($"Report written: {LastExport.Value.Pdf}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Reached for file, permission and bad-path errors, which the user can cure by
            // choosing another folder. Other exceptions pass through to the caller.
            ShowResult(ExportFailed, Theme.Danger);
            GlobalCanvas.Instance?.OpenWarning(ExportFailed);
            GameLog.Warning($"The report could not be written to {folder}: {e.Message}");
        }
    }
}

/// <summary>The training plan panel: four steppers, saved for the signed-in account.</summary>
public sealed class HomePlan : Behaviour
{
    /// <summary>
    /// The row index is shared by _v, Range, Values, Units and the constructor arguments in
    /// ButtonSave: minutes per day, days per week, daily limit, break interval. Changing the order
    /// here means changing it in all of them.
    /// </summary>
    public static readonly (string Label, string Unit)[] Rows =
    {
        ("每天训练", "分钟"), ("每周训练", "天"), ("每天最多", "分钟"), ("每练多久休息", "分钟"),
    };
    public const string Saved = "训练计划已保存";

    public readonly List<UiText> Values = new();
    public readonly List<string> Units = new();
    /// <summary>Whose the plan is: the doctor's (by name), the parent's, or the default.</summary>
    public UiText? Hint;
    /// <summary>
    /// Working copy of the plan, empty until the first activation. Step and ButtonSave index into
    /// it directly and so need OnActivate to have run.
    /// </summary>
    private int[] _v = Array.Empty<int>();

    public IReadOnlyList<int> Current => _v;

    /// <summary>
    /// Copies the stored plan into a fresh array, which discards steps that were not saved.
    /// </summary>
    protected override void OnActivate()
    {
        var p = Prescription.Current;
        _v = new[] { p.MinutesPerDay, p.DaysPerWeek, p.DailyLimit, p.BreakEvery };
        if (Hint != null) Hint.Text = DoctorPlan.Whose();
        Show();
    }

    private static (int Min, int Max, int Step) Range(int i) => i switch
    {
        0 => Prescription.MinutesRange,
        1 => Prescription.DaysRange,
        2 => Prescription.LimitRange,
        _ => Prescription.BreakRange,
    };

    /// <summary>
    /// Moves one value by its own step, clamps it to its range, then restores the rule that the
    /// daily goal does not exceed the daily limit. If goal and limit are both 30 and the step is 5,
    /// raising the goal lifts the limit to 35, and lowering the limit instead pulls the goal down
    /// to 25. Nothing is stored until ButtonSave.
    /// </summary>
    public void Step(int i, int direction)
    {
        var (min, max, step) = Range(i);
        _v[i] = Math.Clamp(_v[i] + direction * step, min, max);
        // The limit follows the goal up, and the goal follows the limit down.
        if (i == 0 && _v[2] < _v[0]) _v[2] = Math.Min(_v[0], Prescription.LimitRange.Max);
        if (i == 2 && _v[0] > _v[2]) _v[0] = _v[2];
        Show();
    }

    private void Show()
    {
        for (int i = 0; i < Values.Count && i < _v.Length; i++) Values[i].Text = $"{_v[i]} {Units[i]}";
    }

    public void ButtonSave()
    {
        // The plan is stored before DoctorPlan is told of the change, and the hint is read after
        // both, so it names the owner as it stands once saving is done.
        new Prescription(_v[0], _v[1], _v[2], _v[3]).Save();
        DoctorPlan.ParentChanged();
        if (Hint != null) Hint.Text = DoctorPlan.Whose();
        GlobalCanvas.Instance?.OpenWarning(Saved);
    }
}
