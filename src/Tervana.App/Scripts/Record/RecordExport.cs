using System.Globalization;
using System.Text;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace Tervana.App;

/// <summary>
/// The report for the eye doctor: a CSV of every logbook row of the account and a one-to-two-page PDF
/// (plan, adherence, a chart of the daily minutes against the goal, the gratings and games used, the visits).
/// </summary>
public static class RecordExport
{
    public const string CsvHeader = "id,kind,visit_id,account,start_utc,end_utc,local_date,game,level,grating,direction,speed,pixels_per_unit,active_seconds,closed,cycles_per_degree,degrees_per_second,temporal_hz,contrast,binocular";
    public const int ReportDays = 28;
    /// <summary>Visits listed in the PDF; the CSV holds them all.</summary>
    public const int ListedVisits = 40;

    public static readonly string[] GratingNames = { "竖条纹", "横条纹", "斜条纹" };

    public static string GameName(string game) => AppSession.Current.Games.DisplayName(game);
    /// <summary>A grating's name with the range of spatial frequencies it was shown at, where the rows know them.</summary>
    private static string GratingLabel(int? grating, IReadOnlyList<LogRow> segments)
    {
        var cpd = segments.Where(r => r.CyclesPerDegree is not null).Select(r => r.CyclesPerDegree!.Value).ToList();
        if (cpd.Count == 0) return GratingName(grating);
        var inv = CultureInfo.InvariantCulture;
        string range = cpd.Min().ToString("0.##", inv) + (cpd.Max() - cpd.Min() >= 0.005f ? "–" + cpd.Max().ToString("0.##", inv) : "");
        return $"{GratingName(grating)} {range} 周/度";
    }

    private static string TemporalNote(IReadOnlyList<LogRow> segments)
    {
        var hz = segments.Where(r => r.TemporalHz is not null).Select(r => r.TemporalHz!.Value).ToList();
        return hz.Count == 0 ? "" : " · ≤" + hz.Max().ToString("0.#", CultureInfo.InvariantCulture) + " Hz";
    }

    public static string GratingName(int? g) => g is { } i && i >= 0 && i < GratingNames.Length ? GratingNames[i] : "—";

    /// <summary>The folder offered first: the user's Documents folder, else the data folder.</summary>
    public static string DefaultFolder()
    {
        string docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (!string.IsNullOrEmpty(docs) && Directory.Exists(docs)) return docs;
        return Runtime.Current!.App.DataPath;
    }

    /// <summary>Writes both files into <paramref name="folder"/> and returns their paths.</summary>
    /// <summary>Writes both files into <paramref name="folder"/> and returns their paths; vision checks, when there are any, add a CSV of their own and a PDF page.</summary>
    public static (string Csv, string Pdf) Write(string folder, string nickname, IReadOnlyList<LogRow> rows, RecordSummary summary, IReadOnlyList<AcuityRow>? acuity = null)
    {
        Directory.CreateDirectory(folder);
        string stamp = summary.Today.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string csv = Path.Combine(folder, $"训练记录-{stamp}.csv");
        string pdf = Path.Combine(folder, $"训练报告-{stamp}.pdf");
        File.WriteAllText(csv, Csv(rows), new UTF8Encoding(true));
        if (acuity is { Count: > 0 }) File.WriteAllText(Path.Combine(folder, AcuityExport.CsvName(summary.Today)), AcuityExport.Csv(acuity), new UTF8Encoding(true));
        using (var doc = Pdf(nickname, rows, summary))
        {
            AcuityExport.AddPage(doc, Family, acuity ?? Array.Empty<AcuityRow>(), rows, summary.Today);
            doc.Save(pdf);
        }
        return (csv, pdf);
    }

    public static string Csv(IEnumerable<LogRow> rows)
    {
        var sb = new StringBuilder(CsvHeader).Append("\r\n");
        foreach (var r in rows)
        {
            sb.AppendJoin(',', new[]
            {
                r.Id, r.Kind, r.VisitId, Text(r.Account), Stamp(r.StartUtc), Stamp(r.EndUtc),
                r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Text(r.Game), Text(r.Level),
                Num(r.Grating), Num(r.Direction), Num(r.Speed), Num(r.PixelsPerUnit),
                r.ActiveSeconds.ToString("0.###", CultureInfo.InvariantCulture), r.Closed ? "1" : "0",
                Num(r.CyclesPerDegree), Num(r.DegreesPerSecond), Num(r.TemporalHz), Num(r.Contrast), Text(r.Binocular ?? ""),
            }).Append("\r\n");
        }
        return sb.ToString();
    }

    private static string Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    private static string Num(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";
    private static string Num(float? v) => v?.ToString("0.###", CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A text cell: quoted when it holds a separator, a quote or a line break; and a leading = + - @ is
    /// defused, so a spreadsheet opening the file never runs it as a formula.
    /// </summary>
    public static string Text(string s)
    {
        if (s.Length > 0 && "=+-@\t\r".Contains(s[0], StringComparison.Ordinal)) s = "'" + s;
        return s.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
    }

    // ------------------------------------------------------------------ PDF

    private const string Family = "Tervana Sans";
    private static readonly object FontLock = new();
    private static bool _fontsReady;

    private static void EnsureFonts()
    {
        lock (FontLock)
        {
            if (_fontsReady) return;
            GlobalFontSettings.FontResolver ??= new AppFontResolver();
            _fontsReady = true;
        }
    }

    /// <summary>The app's own font, which has the Chinese glyphs; bold is simulated from it.</summary>
    private sealed class AppFontResolver : IFontResolver
    {
        private static byte[]? _bytes;

        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
            new("TervanaSans", bold, italic);

        public byte[]? GetFont(string faceName) =>
            _bytes ??= File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf"));
    }

    private static readonly XColor Ink = XColor.FromArgb(61, 58, 75);
    private static readonly XColor Soft = XColor.FromArgb(138, 133, 151);
    private static readonly XColor Orange = XColor.FromArgb(255, 138, 61);
    private static readonly XColor Teal = XColor.FromArgb(53, 182, 168);
    private static readonly XColor Rule = XColor.FromArgb(238, 228, 216);

    public static PdfDocument Pdf(string nickname, IReadOnlyList<LogRow> rows, RecordSummary s)
    {
        EnsureFonts();
        var doc = new PdfDocument();
        doc.Info.Title = "视觉训练报告";
        doc.Info.Creator = "Tervana";
        var title = new XFont(Family, 20, XFontStyleEx.Bold);
        var heading = new XFont(Family, 12.5, XFontStyleEx.Bold);
        var body = new XFont(Family, 10);
        var small = new XFont(Family, 8);

        var page = doc.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        var g = XGraphics.FromPdfPage(page);
        double left = 50, width = page.Width.Point - 100, y = 50;
        var from = s.Daily[0].Date;

        g.DrawString("视觉训练报告", title, new XSolidBrush(Ink), new XPoint(left, y + 20));
        y += 40;
        g.DrawString($"孩子：{(nickname.Length > 0 ? nickname : "（未填写昵称）")}", body, new XSolidBrush(Ink), left, y);
        g.DrawString($"时段：{from:yyyy-MM-dd} 至 {s.Today:yyyy-MM-dd}（{s.Days} 天）", body, new XSolidBrush(Ink), left + width / 2, y);
        y += 18;
        var p = s.Plan;
        g.DrawString($"训练计划：每天 {p.MinutesPerDay} 分钟，每周 {p.DaysPerWeek} 天；每天最多 {p.DailyLimit} 分钟；每 {p.BreakEvery} 分钟休息一次",
            body, new XSolidBrush(Ink), left, y);
        y += 26;

        // Four key figures in a row.
        var figures = new (string Label, string Value)[]
        {
            ("依从率", $"{s.AdherencePercent}%"),
            ("有效训练", $"{s.TotalMinutes:0} 分钟"),
            ("训练天数", $"{s.DaysTrained} 天"),
            ("连续达标", $"{s.Streak} 天"),
        };
        double boxW = (width - 30) / 4;
        for (int i = 0; i < figures.Length; i++)
        {
            double x = left + i * (boxW + 10);
            g.DrawRoundedRectangle(new XSolidBrush(XColor.FromArgb(255, 246, 234)), x, y, boxW, 54, 10, 10);
            g.DrawString(figures[i].Label, small, new XSolidBrush(Soft), x + 10, y + 16);
            g.DrawString(figures[i].Value, new XFont(Family, 16, XFontStyleEx.Bold), new XSolidBrush(i == 0 ? Orange : Ink), x + 10, y + 42);
        }
        y += 70;
        g.DrawString($"依从率 = 有效训练分钟 ÷ 计划分钟（{s.PrescribedMinutes:0} 分钟）。有效训练：条纹在屏幕上、没有被遮挡、窗口在前台、孩子在 90 秒内有操作。",
            small, new XSolidBrush(Soft), left, y);
        y += 20;

        g.DrawString("每日训练分钟", heading, new XSolidBrush(Ink), left, y + 12);
        y += 22;
        y = Chart(g, s, left, y, width, 190, small) + 16;

        // Gratings and games side by side.
        var segments = rows.Where(r => r.Kind == LogRow.SegmentKind && r.LocalDate >= from).ToList();
        var visits = rows.Where(r => r.Kind == LogRow.VisitKind && r.LocalDate >= from).ToList();
        var gratingLines = segments.GroupBy(r => r.Grating).OrderBy(x => x.Key)
            .Select(x => (GratingLabel(x.Key, x.ToList()), $"{x.Sum(r => r.ActiveSeconds) / 60:0.0} 分钟 · {x.Count()} 段" + TemporalNote(x.ToList()))).ToList();
        var gameLines = visits.GroupBy(r => r.Game).OrderBy(x => x.Key, StringComparer.Ordinal)
            .Select(x => (GameName(x.Key), $"{x.Sum(r => r.ActiveSeconds) / 60:0.0} 分钟 · {x.Select(r => r.VisitId).Distinct().Count()} 次")).ToList();
        double colW = width / 2 - 10;
        double yCol = Table(g, "使用的条纹", gratingLines, left, y, colW, heading, body);
        double yCol2 = Table(g, "玩过的游戏", gameLines, left + width / 2 + 10, y, colW, heading, body);
        y = Math.Max(yCol, yCol2) + 14;

        // The visits, newest first, over as much of the pages as they need (two at most).
        var listed = visits.OrderByDescending(v => v.StartUtc).Take(ListedVisits).ToList();
        g.DrawString("训练记录（最近）", heading, new XSolidBrush(Ink), left, y + 12);
        y += 26;
        y = VisitHeader(g, left, y, width, small);
        double bottom = page.Height.Point - 50;
        foreach (var v in listed)
        {
            if (y > bottom - 14)
            {
                if (doc.PageCount >= 2) break;
                g.Dispose();
                page = doc.AddPage();
                page.Size = PdfSharp.PageSize.A4;
                g = XGraphics.FromPdfPage(page);
                y = VisitHeader(g, left, 50, width, small);
            }
            var local = v.StartUtc.ToLocalTime();
            g.DrawString($"{v.LocalDate:yyyy-MM-dd}", body, new XSolidBrush(Ink), left, y);
            g.DrawString($"{local:HH:mm}", body, new XSolidBrush(Soft), left + 80, y);
            g.DrawString(GameName(v.Game), body, new XSolidBrush(Ink), left + 130, y);
            g.DrawString(v.Level, body, new XSolidBrush(Soft), left + 230, y);
            g.DrawString($"{v.ActiveSeconds / 60:0.0} 分钟", body, new XSolidBrush(Ink), left + width - 70, y);
            g.DrawLine(new XPen(Rule, 0.5), left, y + 5, left + width, y + 5);
            y += 17;
        }
        if (visits.Count > listed.Count)
            g.DrawString($"另有 {visits.Count - listed.Count} 条记录，见同时导出的 CSV 文件。", small, new XSolidBrush(Soft), left, Math.Min(y + 6, bottom + 20));
        g.Dispose();
        return doc;
    }

    private static double VisitHeader(XGraphics g, double left, double y, double width, XFont small)
    {
        var brush = new XSolidBrush(Soft);
        g.DrawString("日期", small, brush, left, y);
        g.DrawString("开始", small, brush, left + 80, y);
        g.DrawString("游戏", small, brush, left + 130, y);
        g.DrawString("关卡 / 距离", small, brush, left + 230, y);
        g.DrawString("有效训练", small, brush, left + width - 70, y);
        return y + 16;
    }

    /// <summary>Bars of the daily minutes, teal on days the goal was met, with the goal as a dashed line.</summary>
    private static double Chart(XGraphics g, RecordSummary s, double left, double top, double width, double height, XFont small)
    {
        double axis = 28, plotL = left + axis, plotW = width - axis, plotH = height - 20;
        double max = Math.Max(s.Plan.MinutesPerDay * 1.5, s.Daily.Max(d => d.Minutes) * 1.1);
        max = Math.Ceiling(max / 20) * 20;
        double Y(double minutes) => top + plotH - minutes / max * plotH;
        var grid = new XPen(Rule, 0.6);
        for (double m = 0; m <= max + 0.01; m += max / 4)
        {
            g.DrawLine(grid, plotL, Y(m), plotL + plotW, Y(m));
            g.DrawString($"{m:0}", small, new XSolidBrush(Soft), left, Y(m) + 3);
        }
        double slot = plotW / s.Daily.Count;
        for (int i = 0; i < s.Daily.Count; i++)
        {
            var (date, minutes) = s.Daily[i];
            double x = plotL + i * slot + slot * 0.18, w = slot * 0.64;
            if (minutes > 0)
                g.DrawRectangle(new XSolidBrush(minutes >= s.Plan.MinutesPerDay ? Teal : Orange), x, Y(minutes), w, Y(0) - Y(minutes));
            if (i % 7 == 0 || i == s.Daily.Count - 1)
                g.DrawString($"{date:MM-dd}", small, new XSolidBrush(Soft), x - 4, top + plotH + 12);
        }
        var goal = new XPen(Orange, 1.2) { DashStyle = XDashStyle.Dash };
        g.DrawLine(goal, plotL, Y(s.Plan.MinutesPerDay), plotL + plotW, Y(s.Plan.MinutesPerDay));
        g.DrawString($"目标 {s.Plan.MinutesPerDay} 分钟", small, new XSolidBrush(Orange), plotL + plotW - 60, Y(s.Plan.MinutesPerDay) - 4);
        return top + height;
    }

    private static double Table(XGraphics g, string title, List<(string Name, string Value)> lines, double left, double top, double width,
        XFont heading, XFont body)
    {
        g.DrawString(title, heading, new XSolidBrush(Ink), left, top + 12);
        double y = top + 30;
        if (lines.Count == 0) lines = new() { ("—", "") };
        foreach (var (name, value) in lines)
        {
            g.DrawString(name, body, new XSolidBrush(Ink), left, y);
            g.DrawString(value, body, new XSolidBrush(Soft), left + width * 0.45, y);
            g.DrawLine(new XPen(Rule, 0.5), left, y + 5, left + width, y + 5);
            y += 17;
        }
        return y;
    }
}
