/*
 * Builds a child's training report as a PDF in memory. Pdf works from a Record that is already
 * loaded: it separates the ended days from today, computes the scores, then writes from top to
 * bottom. PdfFlow holds the position in Y, so the order of calls is the order on paper; Chart
 * draws at fixed coordinates instead and returns where the text goes on. Gratings groups the
 * training segments into table rows under GratingHeader. Fonts go through one resolver set for the
 * whole process, which must be in place before the first font is made.
 */
using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using Tervana.Backend.Data;
using Tervana.Backend.Scoring;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The child's report for the doctor's files: who the child is, the whole plan, the 28 days before today each
/// against its own plan, the plan changes, the clinic visits and notes, the gratings in words and the visits.
/// </summary>
internal static class ClinicReport
{
    /// <summary>
    /// Only a label for PDFsharp; the resolver below returns the same face whatever family is asked
    /// for.
    /// </summary>
    private const string Family = "Tervana Sans";
    /// <summary>
    /// Limit for the last table; it keeps the newest sessions of the period.
    /// </summary>
    private const int ListedVisits = 30;
    /// <summary>
    /// Guards the test and assignment of the process-wide font resolver when reports are made at
    /// the same time.
    /// </summary>
    private static readonly Lock FontLock = new();

    /// <summary>
    /// Ink, Soft, Good, Warn, Brand and Rule repeat colours of the web stylesheet (Ink is its
    /// #1d2a38), so a change of palette has to be made in both places.
    /// </summary>
    private static readonly XColor Ink = XColor.FromArgb(29, 42, 56);
    private static readonly XColor Soft = XColor.FromArgb(91, 107, 124);
    private static readonly XColor Good = XColor.FromArgb(47, 158, 98);
    private static readonly XColor Warn = XColor.FromArgb(232, 137, 26);
    private static readonly XColor Grey = XColor.FromArgb(197, 207, 217);
    private static readonly XColor Violet = XColor.FromArgb(124, 92, 214);
    private static readonly XColor Brand = XColor.FromArgb(44, 123, 229);
    private static readonly XColor Rule = XColor.FromArgb(216, 224, 232);

    /// <summary>A child's record as the page and the report show it; <see cref="Days"/> ends with today.</summary>
    public sealed record Record(IReadOnlyList<ClinicStore.TrainingRow> Rows, ClinicStore.DoctorPrescription? Plan, IReadOnlyList<PlanStep> Steps,
        IReadOnlyList<DayScore> Days, string Tags, IReadOnlyList<ClinicStore.Note> Notes, IReadOnlyList<ClinicStore.ClinicVisit> ClinicVisits);

    /// <summary>
    /// The order must match the cells that Gratings builds, and Pdf passes one column position for
    /// each entry.
    /// </summary>
    public static readonly IReadOnlyList<string> GratingHeader = ["光栅", "方向", "速度", "空间频率", "对比度", "双眼模式", "有效训练"];

    /// <summary>
    /// The gratings by kind, drift direction and binocular settings, most used first, with their ranges. A lowest
    /// spatial frequency below the plan's minimum is said to be the screen's nearest: the app draws what it can.
    /// </summary>
    public static List<IReadOnlyList<string>> Gratings(IEnumerable<ClinicStore.TrainingRow> rows, double? minCpd = null)
    {
        var inv = CultureInfo.InvariantCulture;
        // Nulls are ignored, and with no values left the result is a dash without a unit. Lowest
        // and highest are compared after formatting, so 2.01 and 2.04 with "0.#" give a single
        // "2", while 1.5 and 3 give "1.5–3".
        static string Range(IEnumerable<double?> values, string format, string unit)
        {
            var v = values.Where(x => x is not null).Select(x => x!.Value).ToList();
            if (v.Count == 0)
                return "—";
            string lo = v.Min().ToString(format, CultureInfo.InvariantCulture), hi = v.Max().ToString(format, CultureInfo.InvariantCulture);
            return (lo == hi ? lo : lo + "–" + hi) + unit;
        }
        // Only segment rows describe a grating. Each combination of grating, direction and
        // binocular setting becomes one row, ordered by summed active seconds. Contrast is held as
        // a fraction and multiplied by 100 for display; an empty binocular text is shown as 未使用.
        return rows.Where(r => r.Kind == "segment")
            .GroupBy(r => (r.Grating, r.Direction, r.Binocular))
            .OrderByDescending(g => g.Sum(r => r.ActiveSeconds))
            .Select(g => (IReadOnlyList<string>)
            [
                RecordWords.Grating(g.Key.Grating), RecordWords.Direction(g.Key.Direction), Range(g.Select(r => r.DegreesPerSecond), "0.#", " 度/秒"),
                Range(g.Select(r => r.CyclesPerDegree), "0.##", " 周/度") + Unmet(g.Select(r => r.CyclesPerDegree), minCpd), Range(g.Select(r => r.Contrast * 100), "0", "%"),
                g.Key.Binocular.Length > 0 ? RecordWords.Binocular(g.Key.Binocular) : "未使用",
                Adherence.MinutesText(g.Sum(r => r.ActiveSeconds)),
            ]).ToList();
    }

    /// <summary>
    /// Needs at least one day in record.Days, with today last: the first and last entries are read
    /// without a check.
    /// </summary>
    public static byte[] Pdf(ClinicStore.LinkedChild child, Record record, DateOnly today, TimeZoneInfo zone)
    {
        // Must happen before the first XFont, which asks the global resolver for its face. A
        // resolver that is already set is kept.
        lock (FontLock)
            GlobalFontSettings.FontResolver ??= new FontResolver();
        var inv = CultureInfo.InvariantCulture;
        var plan = record.Plan;
        // Drops today, which is still running and would pull the completion down. With 29 entries
        // this leaves the 28 ended days.
        var ended = record.Days.Take(record.Days.Count - 1).ToList();
        var month = Adherence.Period(ended);
        // Takes the last seven ended days: 28 days skip 21. With fewer than seven the skip count
        // is negative, which skips nothing, so all of them count.
        var week = Adherence.Period(ended.Skip(ended.Count - 7));
        var from = record.Days[0].Date;
        var yesterday = today.AddDays(-1);

        using var doc = new PdfDocument();
        doc.Info.Title = "视觉训练报告";
        var flow = new PdfFlow(doc, Family, Ink, Soft, Rule);
        var g = flow.G;
        // DrawString places the text's baseline, hence the 20 added for a 20-point title. It does
        // not move the flow, so Y is advanced by hand on the next line.
        g.DrawString("视觉训练报告", new XFont(Family, 20, XFontStyleEx.Bold), new XSolidBrush(Ink), flow.Left, flow.Y + 20);
        flow.Y += 32;
        var (diagnosis, age) = RecordWords.Tags(record.Tags);
        flow.Paragraph($"孩子：{(child.Nickname.Length > 0 ? child.Nickname : "（未填写昵称）")}　手机：{ClinicHtml.MaskPhone(child.Phone)}　弱视类型：{diagnosis}　年龄：{age}");
        flow.Paragraph($"时段：{from.ToString("yyyy-MM-dd", inv)} 至 {yesterday.ToString("yyyy-MM-dd", inv)}（{ended.Count} 天，不含今天）；今天到目前 {Adherence.MinutesText(record.Days[^1].Seconds)}");
        // The current plan is the one in force on the last day, today.
        var step = record.Days[^1].Plan;
        flow.Paragraph($"当前方案（{(step.By.Length > 0 ? step.By : "默认")}）：每天 {step.MinutesPerDay} 分钟，每周 {step.DaysPerWeek} 天；每天最多 {step.DailyLimit} 分钟；每 {step.BreakEvery} 分钟休息一次");
        // A missing limit means there is none, so it reads 不限 instead of a dash.
        string Limit(double? v, string unit) => v is { } x ? x.ToString("0.##", inv) + " " + unit : "不限";
        // SetAt counts milliseconds since the Unix epoch and is moved to the clinic's zone before
        // its date is taken: 20:00 UTC is already the next day at UTC+8. FellowContrast is printed
        // as a percentage as it stands, unlike the rows' contrast, which is a fraction.
        flow.Paragraph(plan is null
            ? "医生没有设定光栅限制和好眼对比度。"
            : $"光栅：空间频率 {Limit(plan.MinCpd, "周/度")} 至 {Limit(plan.MaxCpd, "周/度")}，时间频率最高 {Limit(plan.MaxHz, "赫兹")}；双眼模式的好眼对比度 {(plan.FellowContrast is { } f ? f.ToString(inv) + "%" : "未设置")}（{(plan.DoctorName.Length > 0 ? plan.DoctorName : "医生")}于 {TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(plan.SetAt), zone).ToString("yyyy-MM-dd", inv)} 设定）。温和模式和是否开启双眼模式由家长在应用里选择，见下面每段光栅的记录。");
        flow.Y += 6;
        flow.Paragraph($"近7天完成度 {ChildrenPages.Percent(week)}　近28天完成度 {ChildrenPages.Percent(month)}　{month.PlannedDays} 个计划日，{month.MetDays} 天达标，{month.RestDays} 个休息日；训练 {Adherence.Minutes(month.Seconds)} 分钟，其中另加练 {Adherence.Minutes(month.ExtraSeconds)} 分钟",
            flow.Heading, Ink, 18);
        flow.Paragraph("完成度：每个计划训练日的有效分钟（最多算到当天目标）之和 ÷ 这些日子的目标分钟之和，每天按当天有效的方案计算；超出目标的分钟和休息日的分钟记为另加练，不计入完成度。分钟一律向下取整。",
            flow.Small, Soft, 11);
        flow.Y += 6;

        flow.Title("每日训练分钟");
        // The chart gets all days, today included, and returns its bottom edge; 12 more leaves a
        // gap before the next table.
        flow.Y = Chart(g, record.Days, flow.Left, flow.Y, flow.Width, 190, flow.Small) + 12;

        // Covers the first day too: a change there would be listed here although the chart draws
        // no line for it.
        var changes = record.Days.Where(d => d.PlanChanged).Select(d => (IReadOnlyList<string>)
        [
            d.Date.ToString("yyyy-MM-dd", inv), d.Plan.By.Length > 0 ? d.Plan.By : "默认",
            $"每天 {d.Plan.MinutesPerDay} 分钟，每周 {d.Plan.DaysPerWeek} 天", $"最多 {d.Plan.DailyLimit} 分钟，每 {d.Plan.BreakEvery} 分钟休息",
        ]).ToList();
        flow.Table("方案变更", ["起始日", "设定人", "目标", "限制"], [0, 0.2, 0.38, 0.68], changes, "这段时间里方案没有改变");

        // Acuity is written by the same method as on the child's page, so paper and screen show
        // the same notations.
        var visits = record.ClinicVisits.Select(v => (IReadOnlyList<string>)
        [
            v.Date.ToString("yyyy-MM-dd", inv), ChildRecordPages.Acuity(v.RightLogMar), ChildRecordPages.Acuity(v.LeftLogMar),
            v.Glasses.Length > 0 ? v.Glasses : "—", v.PatchingHours is { } p ? p.ToString("0.#", inv) + " 小时/天" : "—",
            v.NextVisit is { } n ? n.ToString("yyyy-MM-dd", inv) : "—",
        ]).ToList();
        flow.Table("门诊记录", ["就诊日期", "右眼视力", "左眼视力", "眼镜", "遮盖", "下次复诊"], [0, 0.14, 0.36, 0.58, 0.76, 0.87], visits, "还没有门诊记录");
        // Without notes the heading is left out as well, while the tables around it print a
        // sentence when empty.
        if (record.Notes.Count > 0)
        {
            flow.Title("医生记录");
            foreach (var note in record.Notes)
            {
                flow.Paragraph($"{note.Date.ToString("yyyy-MM-dd", inv)}　{note.DoctorName}", flow.Small, Soft, 12);
                flow.Paragraph(note.Body);
                flow.Y += 4;
            }
            flow.Y += 8;
        }

        // Both ends are included, so the rows cover the same dates as the ended days scored above.
        // Today's training appears only in the chart and in the line on the period.
        var inPeriod = record.Rows.Where(r => r.LocalDate >= from && r.LocalDate <= yesterday).ToList();
        flow.Table("使用的光栅", GratingHeader, [0, 0.09, 0.17, 0.32, 0.45, 0.53, 0.88], Gratings(inPeriod, plan?.MinCpd), "这段时间里没有光栅记录");
        // A row of kind "visit" is a training session with a game and level, not a clinic visit.
        // Sessions are sorted by UTC start, then shown in the clinic's zone.
        var listed = inPeriod.Where(r => r.Kind == "visit").OrderByDescending(r => r.StartUtc).Take(ListedVisits).Select(v => (IReadOnlyList<string>)
        [
            v.LocalDate.ToString("yyyy-MM-dd", inv), TimeZoneInfo.ConvertTimeFromUtc(v.StartUtc, zone).ToString("HH:mm", inv), RecordWords.Game(v.Game),
            RecordWords.Level(v.Game, v.Level), Adherence.MinutesText(v.ActiveSeconds), v.Closed ? "正常结束" : "中断",
        ]).ToList();
        flow.Table("最近的训练", ["日期", "开始", "游戏", "关卡 / 距离", "有效训练", "结束方式"], [0, 0.16, 0.26, 0.45, 0.7, 0.85], listed, "这段时间里没有训练记录");
        // Closed explicitly here so that drawing is finished before the document is saved.
        flow.Dispose();
        using var stream = new MemoryStream();
        // The stream stays open after saving; the using declaration closes it.
        doc.Save(stream, closeStream: false);
        return stream.ToArray();
    }

    /// <summary>Follows a spatial frequency the screen drew below the plan's lowest one.</summary>
    public const string UndrawableMark = "（屏幕画不出处方下限）";

    /// <summary>
    /// Allows half a percent below the minimum, so rounding does not trigger the mark: with a
    /// minimum of 2, a value of 1.995 passes and 1.98 is marked. Without a minimum nothing is
    /// marked, and null frequencies are ignored.
    /// </summary>
    private static string Unmet(IEnumerable<double?> cpd, double? minCpd) =>
        minCpd is { } min && cpd.Any(c => c is { } v && v < min * 0.995) ? " " + UndrawableMark : "";

    /// <summary>Bars against each day's own goal, rest days grey, today pale, plan changes marked; labels outside the plot.</summary>
    private static double Chart(XGraphics g, IReadOnlyList<DayScore> days, double left, double top, double width, double height, XFont small)
    {
        var inv = CultureInfo.InvariantCulture;
        double lx = left;
        // Each call moves the shared lx on, so entries line up from left to right: 14 for the
        // symbol, the text's width, then a gap of 8.
        void Legend(XColor color, string text, bool line = false)
        {
            if (line)
                g.DrawLine(new XPen(color, 1.2) { DashStyle = XDashStyle.Dash }, lx, top + 5, lx + 12, top + 5);
            else
                g.DrawRectangle(new XSolidBrush(color), lx, top, 9, 9);
            g.DrawString(text, small, new XSolidBrush(Soft), lx + 14, top + 8);
            lx += 22 + g.MeasureString(text, small).Width;
        }
        Legend(Good, "达标");
        Legend(Warn, "未达标");
        Legend(Grey, "休息日");
        Legend(Brand, "当天的目标", line: true);
        Legend(Violet, "换方案");
        // From the top: 16 for the legend, 12 for plan-change labels, the plot, and 18 for the
        // dates; 26 on the left holds the scale. A height of 190 leaves 144 for the plot.
        double bandTop = top + 16, plotTop = bandTop + 12, axis = 26, plotL = left + axis, plotW = width - axis, plotH = height - (plotTop - top) - 18;
        // Fits the highest goal with a quarter to spare and the longest day, rounded up to a
        // multiple of 10. A goal of 30 and a longest day of 42 minutes compare 37.5 with 42 and
        // give 50. The floor of 10 keeps the divisor in Y above zero when there are no minutes.
        var max = Math.Max(10, Math.Ceiling(Math.Max(days.Max(d => d.Goal) * 1.25, days.Max(d => d.Seconds / 60.0)) / 10) * 10);
        // Page coordinates grow downwards, so more minutes give a smaller y: 0 lies on the base
        // line and max at plotTop. Larger values are held at the top edge.
        double Y(double m) => plotTop + plotH - Math.Min(m, max) / max * plotH;
        // Five lines at quarters of the scale; a maximum of 50 gives 12.5 and 37.5, hence the one
        // decimal.
        for (int i = 0; i <= 4; i++)
        {
            var m = max * i / 4;
            g.DrawLine(new XPen(Rule, 0.5), plotL, Y(m), plotL + plotW, Y(m));
            g.DrawString(m.ToString("0.#", inv), small, new XSolidBrush(Soft), left, Y(m) + 3);
        }
        double slot = plotW / days.Count;
        var goalPen = new XPen(Brand, 1) { DashStyle = XDashStyle.Dash };
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            double minutes = d.Seconds / 60.0;
            // Reaching the goal wins over the kind of day; a rest day is grey only if it is not
            // marked as met.
            var color = d.Met ? Good : d.Kind == DayKind.Rest ? Grey : Warn;
            // The same colour at 110 of 255 opacity, so an unfinished day does not look like a
            // final result.
            if (d.Kind == DayKind.Today)
                color = XColor.FromArgb(110, color.R, color.G, color.B);
            if (minutes > 0)
                g.DrawRectangle(new XSolidBrush(color), plotL + i * slot + slot * 0.15, Y(minutes), slot * 0.7, Y(0) - Y(minutes));
            // Each goal line spans its whole slot, so equal neighbours join into one line and a
            // new goal shows as a step. Rest days leave a gap.
            if (d.Kind != DayKind.Rest)
                g.DrawLine(goalPen, plotL + i * slot, Y(d.Goal), plotL + (i + 1) * slot, Y(d.Goal));
            // The marker stands on the left edge of the day's slot; on the first day it would fall
            // on the plot's border, so it is skipped.
            if (d.PlanChanged && i > 0)
            {
                double mx = plotL + i * slot;
                g.DrawLine(new XPen(Violet, 1), mx, bandTop, mx, plotTop + plotH);
                // The label goes to the right of the line, or to the left when 36 units would run
                // past the plot's edge.
                g.DrawString($"{d.Goal}分", small, new XSolidBrush(Violet), mx + 36 > plotL + plotW ? mx - 26 : mx + 2, bandTop + 8);
            }
            // Counts weeks back from today, so the last day always has a label: 29 days are
            // labelled at indexes 28, 21, 14, 7 and 0.
            if ((days.Count - 1 - i) % 7 == 0)
                g.DrawString(i == days.Count - 1 ? "今天" : d.Date.ToString("MM-dd", inv), small, new XSolidBrush(Soft), plotL + i * slot, plotTop + plotH + 11);
        }
        return top + height;
    }

    /// <summary>Every family resolves to the one face that has the Chinese glyphs; bold is simulated from it.</summary>
    private sealed class FontResolver : IFontResolver
    {
        /// <summary>
        /// Read once and kept for the life of the process. Two first calls at the same time may
        /// both read the file, but they get the same content.
        /// </summary>
        private static byte[]? _bytes;

        /// <summary>
        /// Bold and italic are passed as flags to simulate them, so the face name never varies and
        /// GetFont can ignore its argument.
        /// </summary>
        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) => new("TervanaSans", bold, italic);

        public byte[]? GetFont(string faceName) =>
            _bytes ??= File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf"));
    }
}
