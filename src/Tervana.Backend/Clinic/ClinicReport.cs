/*
 * Draws a child's training report as an A4 PDF in memory and returns its bytes. Pdf works from top
 * to bottom with one cursor, y: summary lines, the daily chart, then the visit rows, which may run
 * on to further pages. Completion figures come from Adherence, with PrescriptionForm's defaults
 * used when there is no plan. The caller supplies the rows and today's date, so nothing is read
 * from the store here. PDFsharp's font resolver is process-wide and has to be in place before the
 * first font is created.
 */
using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using Tervana.Backend.Data;

namespace Tervana.Backend.Clinic;

/// <summary>The child's report for the doctor's files: the last 28 days, the plan, the daily chart and the visits.</summary>
internal static class ClinicReport
{
    private const string Family = "Tervana Sans";
    /// <summary>
    /// Separate from the constant of the same name in ClinicSite; changing one leaves the other
    /// list as it was.
    /// </summary>
    private const int ListedVisits = 40;
    private static readonly Lock FontLock = new();

    private static readonly XColor Ink = XColor.FromArgb(29, 42, 56);
    private static readonly XColor Soft = XColor.FromArgb(91, 107, 124);
    private static readonly XColor Good = XColor.FromArgb(47, 158, 98);
    private static readonly XColor Warn = XColor.FromArgb(232, 137, 26);
    private static readonly XColor Brand = XColor.FromArgb(44, 123, 229);
    private static readonly XColor Rule = XColor.FromArgb(216, 224, 232);

    public static byte[] Pdf(ClinicStore.LinkedChild child, ClinicStore.DoctorPrescription? plan, IReadOnlyList<ClinicStore.TrainingRow> rows,
        DateOnly today, TimeZoneInfo zone)
    {
        // The resolver setting is shared by the whole process, so the lock keeps two simultaneous
        // first reports from both assigning it. A resolver that is already set is kept.
        lock (FontLock)
            GlobalFontSettings.FontResolver ??= new FontResolver();
        int goal = plan?.MinutesPerDay ?? PrescriptionForm.DefaultMinutes, perWeek = plan?.DaysPerWeek ?? PrescriptionForm.DefaultDays;
        // Only "visit" rows count towards the minutes; they are summed by the local date stored
        // with them, so several visits on one day become one bar.
        var seconds = rows.Where(r => r.Kind == "visit").GroupBy(r => r.LocalDate).ToDictionary(g => g.Key, g => g.Sum(r => r.ActiveSeconds));
        var daily = Adherence.Daily(seconds, today, ClinicSite.Days);

        using var doc = new PdfDocument();
        doc.Info.Title = "视觉训练报告";
        var title = new XFont(Family, 20, XFontStyleEx.Bold);
        var heading = new XFont(Family, 12.5, XFontStyleEx.Bold);
        var body = new XFont(Family, 10);
        var small = new XFont(Family, 8);
        var ink = new XSolidBrush(Ink);
        var soft = new XSolidBrush(Soft);

        var page = doc.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        var g = XGraphics.FromPdfPage(page);
        // Positions are in points. Taking 100 off the width leaves a margin of 50 on both sides,
        // and y is the baseline of the next text line.
        double left = 50, width = page.Width.Point - 100, y = 70;
        string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

        g.DrawString("视觉训练报告", title, ink, left, y);
        y += 26;
        g.DrawString(Inv($"孩子：{(child.Nickname.Length > 0 ? child.Nickname : "（未填写昵称）")}　手机：{ClinicHtml.MaskPhone(child.Phone)}"), body, ink, left, y);
        y += 16;
        g.DrawString(Inv($"时段：{daily[0].Date:yyyy-MM-dd} 至 {today:yyyy-MM-dd}（{ClinicSite.Days} 天）"), body, ink, left, y);
        y += 16;
        // The sentence for a missing plan spells out its numbers by hand, so it has to be changed
        // together with PrescriptionForm's defaults.
        g.DrawString(plan is null
            ? "方案：医生未设定（默认每天 30 分钟，每周 7 天）"
            : Inv($"方案：每天 {plan.MinutesPerDay} 分钟，每周 {plan.DaysPerWeek} 天；每天最多 {plan.DailyLimit} 分钟；每 {plan.BreakEvery} 分钟休息（{(plan.DoctorName.Length > 0 ? plan.DoctorName : "医生")}设定）"),
            body, ink, left, y);
        y += 24;
        g.DrawString(Inv($"近7天完成度 {Adherence.Percent(seconds, today, 7, goal, perWeek)}%　近28天完成度 {Adherence.Percent(seconds, today, ClinicSite.Days, goal, perWeek)}%　训练 {daily.Count(d => d.Minutes > 0)} 天，共 {daily.Sum(d => d.Minutes):0} 分钟"),
            heading, ink, left, y);
        y += 20;

        // The daily chart against the goal.
        double chartH = 150, slot = width / daily.Count;
        // The scale leaves room above the goal and the busiest day, then rounds up to a multiple
        // of 10. With a goal of 30 and a best day of 42, the larger of 37.5 and 42 gives a top of
        // 50.
        var top = Math.Max(10, Math.Ceiling(Math.Max(goal * 1.25, daily.Max(d => d.Minutes)) / 10) * 10);
        // Page coordinates grow downwards, so zero minutes lies at y + chartH and top at y. The
        // function reads the live y, which must therefore stay put until the goal line and its
        // label are drawn.
        double Y(double m) => y + chartH - m / top * chartH;
        for (int i = 0; i <= 4; i++)
        {
            var m = top * i / 4;
            g.DrawLine(new XPen(Rule, 0.5), left, Y(m), left + width, Y(m));
            g.DrawString(Inv($"{m:0.#}"), small, soft, left - 22, Y(m) + 3);
        }
        for (int i = 0; i < daily.Count; i++)
        {
            var (date, minutes) = daily[i];
            var h = Math.Min(minutes, top) / top * chartH;
            if (h > 0)
                g.DrawRectangle(new XSolidBrush(minutes >= goal ? Good : Warn), left + i * slot + slot * 0.15, y + chartH - h, slot * 0.7, h);
            // Labels are counted back from the last day, so today is labelled: with 28 days,
            // indexes 6, 13, 20 and 27 get a date.
            if ((daily.Count - 1 - i) % 7 == 0)
                g.DrawString(Inv($"{date:MM-dd}"), small, soft, left + i * slot, y + chartH + 11);
        }
        g.DrawLine(new XPen(Brand, 1) { DashStyle = XDashStyle.Dash }, left, Y(goal), left + width, Y(goal));
        g.DrawString(Inv($"目标 {goal} 分钟"), small, new XSolidBrush(Brand), left + width - 50, Y(goal) - 3);
        y += chartH + 34;

        g.DrawString("最近的训练", heading, ink, left, y);
        y += 16;
        foreach (var v in rows.Where(r => r.Kind == "visit").OrderByDescending(r => r.StartUtc).Take(ListedVisits))
        {
            // Tested before a row is drawn, so no row starts within the bottom 50 points. The old
            // page's graphics is disposed before g is replaced, which is why g is not a using
            // variable.
            if (y > page.Height.Point - 50)
            {
                g.Dispose();
                page = doc.AddPage();
                page.Size = PdfSharp.PageSize.A4;
                g = XGraphics.FromPdfPage(page);
                y = 60;
            }
            // The time is converted to the clinic's zone, while the date printed beside it is the
            // row's own stored LocalDate.
            var start = TimeZoneInfo.ConvertTimeFromUtc(v.StartUtc, zone);
            g.DrawString(Inv($"{v.LocalDate:yyyy-MM-dd}　{start:HH:mm}"), body, ink, left, y);
            g.DrawString(ClinicHtml.GameName(v.Game), body, ink, left + 130, y);
            g.DrawString(v.Level, body, soft, left + 230, y);
            g.DrawString(Inv($"{v.ActiveSeconds / 60:0.0} 分钟"), body, ink, left + 360, y);
            g.DrawString(v.Closed ? "正常结束" : "中断", body, soft, left + 440, y);
            y += 15;
        }
        g.Dispose();
        using var stream = new MemoryStream();
        doc.Save(stream, closeStream: false);
        return stream.ToArray();
    }

    /// <summary>Every family resolves to the one face that has the Chinese glyphs; bold is simulated from it.</summary>
    private sealed class FontResolver : IFontResolver
    {
        private static byte[]? _bytes;

        /// <summary>
        /// The requested family is ignored. The two flags ask PDFsharp to simulate bold and italic,
        /// as there is one font file.
        /// </summary>
        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) => new("TervanaSans", bold, italic);

        /// <summary>
        /// Read from the program's own folder on first use and kept for the life of the process; a
        /// missing file makes the report fail with an exception.
        /// </summary>
        public byte[]? GetFont(string faceName) =>
            _bytes ??= File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf"));
    }
}
