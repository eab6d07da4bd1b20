/*
 * Turns stored acuity rows into CSV text and into one A4 page appended to the caller's PDF.
 * AddPage works down the page with a running y in points and hands the middle band to Chart, which
 * returns the y beneath it so the table can continue. Chart only draws: the weekly minutes, the
 * scales and each eye's points come from AcuityTrendChart.Build. Rows of one sitting share a
 * CheckId, which is how the table pairs the two eyes.
 */
using System.Globalization;
using System.Text;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Tervana.Backend.Clinic;

namespace Tervana.App.Scripts.Vision;

/// <summary>The vision checks in the report: a CSV of every result and a page of the PDF with the results and the trend.</summary>
public static class AcuityExport
{
    /// <summary>
    /// Csv writes its values in exactly this order, so a column added or moved here must change
    /// there too.
    /// </summary>
    public const string CsvHeader = "id,check_id,eye,taken_utc,local_date,logmar,five_point,decimal,bound,presentations,missed_catches,glasses,distance_cm,pixels_per_mm";
    /// <summary>Sittings listed on the PDF page, newest first; the CSV holds them all.</summary>
    public const int ListedSittings = 16;

    public static string CsvName(DateOnly today) => $"视力检查-{today:yyyyMMdd}.csv";

    /// <summary>
    /// Fields are joined as they are, without quoting, so no text field may hold a comma, quote or
    /// line break. Rows keep the caller's order; no rows gives the header line alone.
    /// </summary>
    public static string Csv(IEnumerable<AcuityRow> rows)
    {
        // A culture with a decimal comma would split 0.30 into two columns.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader).Append("\r\n");
        foreach (var r in rows)
        {
            sb.AppendJoin(',', new[]
            {
                r.Id, r.CheckId, r.Eye, TrainingLog.Stamp(r.TakenUtc), r.LocalDate.ToString("yyyy-MM-dd", inv),
                r.LogMar.ToString("0.00", inv), AcuityFormat.FivePoint(r.LogMar).ToString("0.00", inv), AcuityFormat.DecimalAcuity(r.LogMar).ToString("0.00", inv),
                r.Bound, r.Presentations.ToString(inv), r.MissedCatches.ToString(inv), r.Glasses ? "1" : "0",
                r.DistanceCm.ToString(inv), r.PixelsPerMm.ToString("0.###", inv),
            }).Append("\r\n");
        }
        return sb.ToString();
    }

    private static readonly XColor Ink = XColor.FromArgb(61, 58, 75);
    private static readonly XColor Soft = XColor.FromArgb(138, 133, 151);
    private static readonly XColor Rule = XColor.FromArgb(238, 228, 216);
    private static readonly XColor Danger = XColor.FromArgb(242, 95, 92);

    /// <summary>
    /// Expects "#RRGGBB": the slices skip the first character, so "#2B8A7E" gives 43, 138, 126. A
    /// shorter string throws.
    /// </summary>
    private static XColor Hex(string hex) => XColor.FromArgb(Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    /// <summary>A page of the vision checks: the trend, then each sitting's two eyes. Nothing is added without results.</summary>
    public static void AddPage(PdfDocument doc, string family, IReadOnlyList<AcuityRow> rows, IReadOnlyList<LogRow> logRows, DateOnly today)
    {
        if (rows.Count == 0) return;
        var page = doc.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        using var g = XGraphics.FromPdfPage(page);
        var heading = new XFont(family, 12.5, XFontStyleEx.Bold);
        var body = new XFont(family, 10);
        var small = new XFont(family, 8);
        double left = 50, width = page.Width.Point - 100, y = 50;

        // DrawString places text by its baseline, so the offset added to y drops the title below
        // the top of its block.
        g.DrawString("视力检查（在家用本应用测）", new XFont(family, 16, XFontStyleEx.Bold), new XSolidBrush(Ink), left, y + 14);
        y += 30;
        g.DrawString(AcuityCheck.Disclaimer + "。视力为 5 分记录（括号内为小数视力、logMAR）；翻滚 E 字，四选一，带拥挤条。", small, new XSolidBrush(Soft), left, y);
        y += 16;
        var doctor = AcuityTrend.EyesToSeeDoctor(rows);
        // y moves on only when the warning is drawn, so without one everything below sits 18
        // points higher.
        if (doctor.Count > 0)
        {
            g.DrawString(string.Join("、", doctor.Select(AcuityFormat.EyeName)) + "最近一次比前两次的平均差了 0.2 logMAR（2 行）或更多：请尽快复查。",
                new XFont(family, 10, XFontStyleEx.Bold), new XSolidBrush(Danger), left, y + 4);
            y += 18;
        }

        // Several visits on one day are summed, which also keeps the dictionary's keys unique; a
        // day without visits has no entry.
        var seconds = logRows.Where(r => r.Kind == LogRow.VisitKind).GroupBy(r => r.LocalDate).ToDictionary(x => x.Key, x => x.Sum(r => r.ActiveSeconds));
        var chart = AcuityTrendChart.Build(rows.Select(r => new AcuityPoint(r.LocalDate, r.Eye, r.LogMar)), seconds, today);
        g.DrawString($"近 {chart.Weeks} 周：每只眼的视力与每周训练分钟", heading, new XSolidBrush(Ink), left, y + 12);
        y += 20;
        y = Chart(g, chart, left, y, width, 220, small) + 18;

        g.DrawString("每次检查", heading, new XSolidBrush(Ink), left, y + 12);
        y += 28;
        // The row drawing below repeats these X offsets as plain numbers, so change both together.
        var cols = new (string Title, double X)[] { ("日期", 0), ("右眼", 70), ("左眼", 210), ("两眼相差", 350), ("戴镜", 410), ("距离", 445), ("次数", 480) };
        foreach (var (t, x) in cols) g.DrawString(t, small, new XSolidBrush(Soft), left + x, y);
        y += 15;
        // A sitting is dated by its latest row, since its eyes are taken at different times. With
        // the warning shown, the first row lies at y 415 and the sixteenth at 670, within A4's 842
        // points; nothing here starts a second page, so a higher limit must still fit.
        var sittings = rows.GroupBy(r => r.CheckId).Select(s => s.ToList()).OrderByDescending(s => s.Max(r => r.TakenUtc)).Take(ListedSittings);
        foreach (var s in sittings)
        {
            var right = s.FirstOrDefault(r => r.Eye == AcuityRow.Right);
            var leftEye = s.FirstOrDefault(r => r.Eye == AcuityRow.Left);
            // The date, glasses and distance come from the right eye when it was checked. The
            // fallback relies on each row's Eye being Right or Left.
            var any = right ?? leftEye!;
            g.DrawString($"{any.LocalDate:yyyy-MM-dd}", body, new XSolidBrush(Ink), left, y);
            g.DrawString(Cell(right), body, new XSolidBrush(Ink), left + 70, y);
            g.DrawString(Cell(leftEye), body, new XSolidBrush(Ink), left + 210, y);
            if (right != null && leftEye != null)
                g.DrawString(AcuityFormat.LinesApart(right.LogMar, leftEye.LogMar).ToString("0.#", CultureInfo.InvariantCulture) + " 行", body, new XSolidBrush(Ink), left + 350, y);
            g.DrawString(any.Glasses ? "是" : "否", body, new XSolidBrush(Ink), left + 410, y);
            g.DrawString($"{any.DistanceCm / 100.0:0.#} 米", body, new XSolidBrush(Ink), left + 445, y);
            // False sorts before true, so the right eye's count comes first, as in 21/24; one eye
            // alone gives one number.
            g.DrawString(string.Join("/", s.OrderBy(r => r.Eye == AcuityRow.Left).Select(r => r.Presentations)), body, new XSolidBrush(Soft), left + 480, y);
            g.DrawLine(new XPen(Rule, 0.5), left, y + 5, left + width, y + 5);
            y += 17;
        }
    }

    private static string Cell(AcuityRow? r)
    {
        if (r == null) return "—";
        string s = AcuityFormat.Compact(r.LogMar);
        // The floor is the smallest logMAR, where sight is best, so the score is "at least" this;
        // the ceiling is the reverse.
        if (r.Bound == "floor") s = "≥" + s;
        else if (r.Bound == "ceiling") s = "≤" + s;
        return r.MissedCatches > 0 ? s + "*" : s;
    }

    /// <summary>The trend chart, from the same layout the app and the doctor's page draw.</summary>
    private static double Chart(XGraphics g, AcuityTrendChart c, double left, double top, double width, double height, XFont small)
    {
        // The insets leave room for the tick labels at both sides and for the dates and key below.
        double plotL = left + 30, plotR = left + width - 30, plotT = top + 4, plotB = top + height - 30;
        double pw = plotR - plotL, ph = plotB - plotT;
        double Px(double x) => plotL + x * pw;
        // Takes a fraction from 0 to 1 and flips it, because page y grows downwards: 0 lands on
        // plotB, 1 on plotT.
        double Py(double y) => plotT + (1 - y) * ph;
        foreach (var (logMar, label) in c.AcuityTicks())
        {
            g.DrawLine(new XPen(Rule, 0.6), plotL, Py(c.YAcuity(logMar)), plotR, Py(c.YAcuity(logMar)));
            g.DrawString(label, small, new XSolidBrush(Soft), left, Py(c.YAcuity(logMar)) + 3);
        }
        var teal = XColor.FromArgb(43, 138, 126);
        // Three ticks: zero, half and top, so a top of 60 gives 0, 30 and 60.
        for (int i = 0; i <= 2; i++)
        {
            double m = c.MinutesTop * i / 2;
            g.DrawString(m.ToString("0", CultureInfo.InvariantCulture), small, new XSolidBrush(teal), plotR + 4, Py(c.YMinutes(m)) + 3);
        }
        double slot = pw / c.Weeks;
        for (int i = 0; i < c.WeeklyMinutes.Count; i++)
        {
            var (monday, minutes) = c.WeeklyMinutes[i];
            // The bar fills 70% of its week's slot, with 15% free on each side.
            double x = plotL + i * slot + slot * 0.15, bw = slot * 0.7;
            if (minutes > 0) g.DrawRectangle(new XSolidBrush(Hex(AcuityTrendChart.MinutesColour)), x, Py(c.YMinutes(minutes)), bw, plotB - Py(c.YMinutes(minutes)));
            // Labels every second week, with the parity chosen so the last is labelled: 12 weeks
            // label indexes 1, 3, up to 11.
            if (i % 2 == (c.Weeks - 1) % 2) g.DrawString($"{monday:MM-dd}", small, new XSolidBrush(Soft), x, plotB + 11);
        }
        foreach (var (eye, colour) in new[] { (AcuityRow.Right, AcuityTrendChart.RightColour), (AcuityRow.Left, AcuityTrendChart.LeftColour) })
        {
            var pen = new XPen(Hex(colour), 1.6);
            var pts = c.Eye(eye).Select(p => new XPoint(Px(c.X(p.Date)), Py(c.YAcuity(p.LogMar)))).ToArray();
            // A line needs two points; a single result shows as a marker only.
            if (pts.Length > 1) g.DrawLines(pen, pts);
            foreach (var p in c.Eye(eye))
            {
                double x = Px(c.X(p.Date)), y = Py(c.YAcuity(p.LogMar));
                // Clinic results are hollow squares, the others filled dots; both are painted
                // after the line so they cover it.
                if (p.Clinic) g.DrawRectangle(pen, XBrushes.White, x - 3, y - 3, 6, 6);
                else g.DrawEllipse(new XSolidBrush(Hex(colour)), x - 3, y - 3, 6, 6);
            }
        }
        double ky = plotB + 24;
        g.DrawEllipse(new XSolidBrush(Hex(AcuityTrendChart.RightColour)), plotL, ky - 5, 6, 6);
        g.DrawString("右眼", small, new XSolidBrush(Ink), plotL + 9, ky);
        g.DrawEllipse(new XSolidBrush(Hex(AcuityTrendChart.LeftColour)), plotL + 40, ky - 5, 6, 6);
        g.DrawString("左眼", small, new XSolidBrush(Ink), plotL + 49, ky);
        g.DrawRectangle(new XSolidBrush(Hex(AcuityTrendChart.MinutesColour)), plotL + 80, ky - 6, 8, 7);
        g.DrawString("每周训练分钟（右侧刻度）；视力为 5 分记录（左侧刻度），越高越好；* 有大 E 答错（注意力不集中？）", small, new XSolidBrush(Ink), plotL + 92, ky);
        return top + height;
    }
}
