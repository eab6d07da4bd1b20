/*
 * Turns an account's logbook rows and an already computed RecordSummary into the files a family
 * hands to the eye doctor. Write is the way in: it writes the row CSV and the day CSV, adds one
 * for vision checks when there are some, then builds the PDF and saves it. Scores, streaks and
 * plan history arrive ready in the summary; here they are only formatted, while the grating, game
 * and visit tables are grouped from the raw rows. Pdf lays the report out from top to bottom
 * through one PdfFlow, and Chart draws the daily bars. The one state kept between calls is the
 * font setup, which has to come before any drawing.
 */
using System.Globalization;
using System.Text;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using Tervana.Backend.Scoring;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// The report for the eye doctor: a CSV of every logbook row of the account and a one-to-two-page PDF
/// (plan, adherence, a chart of the daily minutes against the goal, the gratings and games used, the visits).
/// </summary>
public static class RecordExport
{
    /// <summary>
    /// Twenty columns, in the same order as the array built in Csv; a column added, dropped or
    /// moved has to change in both places, or the values slide under the wrong names.
    /// </summary>
    public const string CsvHeader = "id,kind,visit_id,account,start_utc,end_utc,local_date,game,level,grating,direction,speed,pixels_per_unit,active_seconds,closed,cycles_per_degree,degrees_per_second,temporal_hz,contrast,binocular";
    /// <summary>
    /// Pdf does not read this: the period it prints comes from the summary's From, Days and Today.
    /// </summary>
    public const int ReportDays = 28;
    /// <summary>Visits listed in the PDF; the CSV holds them all.</summary>
    public const int ListedVisits = 30;

    /// <summary>
    /// The position is the grating number stored in a row (0, 1 or 2), so reordering the names
    /// would relabel existing records.
    /// </summary>
    public static readonly string[] GratingNames = { "竖条纹", "横条纹", "斜条纹" };

    public static string GameName(string game) => AppSession.Current.Games.DisplayName(game);
    /// <summary>
    /// A missing number, a negative one or one past the last name shows as a dash instead of
    /// throwing: 2 gives the third name, 3 gives the dash.
    /// </summary>
    public static string GratingName(int? g) => g is { } i && i >= 0 && i < GratingNames.Length ? GratingNames[i] : "—";

    /// <summary>The folder offered first: the user's Documents folder, else the data folder.</summary>
    public static string DefaultFolder()
    {
        // GetFolderPath gives an empty string when the system has no such folder, hence the test
        // before the path is used.
        string docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (!string.IsNullOrEmpty(docs) && Directory.Exists(docs)) return docs;
        return Runtime.Current!.App.DataPath;
    }

    /// <summary>Writes both files into <paramref name="folder"/> and returns their paths; vision checks, when there are any, add a CSV of their own and a PDF page.</summary>
    public static (string Csv, string Pdf) Write(string folder, string nickname, IReadOnlyList<LogRow> rows, RecordSummary summary, IReadOnlyList<AcuityRow>? acuity = null)
    {
        Directory.CreateDirectory(folder);
        // The date comes from the summary, not the clock, so the file names match the report's
        // content; a second export for the same day into the same folder replaces the first.
        string stamp = summary.Today.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string csv = Path.Combine(folder, $"训练记录-{stamp}.csv");
        string pdf = Path.Combine(folder, $"训练报告-{stamp}.pdf");
        // The byte order mark lets spreadsheet programs recognise UTF-8, which the Chinese text in
        // the cells depends on.
        File.WriteAllText(csv, Csv(rows), new UTF8Encoding(true));
        // This file and the vision check CSV are written too, but their paths are not in the
        // returned pair.
        File.WriteAllText(Path.Combine(folder, $"训练日-{stamp}.csv"), DaysCsv(summary), new UTF8Encoding(true));
        if (acuity is { Count: > 0 }) File.WriteAllText(Path.Combine(folder, AcuityExport.CsvName(summary.Today)), AcuityExport.Csv(acuity), new UTF8Encoding(true));
        using (var doc = Pdf(nickname, rows, summary))
        {
            // Called with an empty list when there are no checks, so AddPage is what decides about
            // the page. It has to follow Pdf, which sets up the fonts, and precede Save.
            AcuityExport.AddPage(doc, Family, acuity ?? Array.Empty<AcuityRow>(), rows, summary.Today);
            doc.Save(pdf);
        }
        return (csv, pdf);
    }

    /// <summary>
    /// Writes the rows it is given in their order, with no filter on the period, unlike the PDF
    /// tables. Numbers and dates use the invariant culture, so a decimal comma can never split a
    /// cell.
    /// </summary>
    public static string Csv(IEnumerable<LogRow> rows)
    {
        var sb = new StringBuilder(CsvHeader).Append("\r\n");
        foreach (var r in rows)
        {
            sb.AppendJoin(',', new[]
            {
                r.Id, r.Kind, r.VisitId, Text(r.Account), TrainingLog.Stamp(r.StartUtc), TrainingLog.Stamp(r.EndUtc),
                r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Text(r.Game), Text(r.Level),
                Num(r.Grating), Num(r.Direction), Num(r.Speed), Num(r.PixelsPerUnit),
                r.ActiveSeconds.ToString("0.###", CultureInfo.InvariantCulture), r.Closed ? "1" : "0",
                Num(r.CyclesPerDegree), Num(r.DegreesPerSecond), Num(r.TemporalHz), Num(r.Contrast), Text(r.Binocular ?? ""),
            }).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Ten columns, matched by position with the array in DaysCsv.
    /// </summary>
    public const string DaysCsvHeader = "local_date,plan_minutes_per_day,plan_days_per_week,plan_by,plan_changed,day_kind,active_minutes,counted_minutes,extra_minutes,goal_met";

    /// <summary>
    /// One line per day of the report's period and today: the plan in force that day and how the day scored
    /// against it, in whole minutes rounded down (a spreadsheet can redo every rate from it).
    /// </summary>
    public static string DaysCsv(RecordSummary s)
    {
        var sb = new StringBuilder(DaysCsvHeader).Append("\r\n");
        foreach (var d in s.Daily)
        {
            // Rest and today are named; any other kind falls through to "planned".
            string kind = d.Kind switch { DayKind.Rest => "rest", DayKind.Today => "today", _ => "planned" };
            sb.AppendJoin(',', new[]
            {
                d.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), d.Plan.MinutesPerDay.ToString(CultureInfo.InvariantCulture),
                d.Plan.DaysPerWeek.ToString(CultureInfo.InvariantCulture), Text(d.Plan.By), d.PlanChanged ? "1" : "0", kind,
                Adherence.Minutes(d.Seconds).ToString(CultureInfo.InvariantCulture), Adherence.Minutes(d.CreditedSeconds).ToString(CultureInfo.InvariantCulture),
                Adherence.Minutes(d.ExtraSeconds).ToString(CultureInfo.InvariantCulture), d.Met ? "1" : "0",
            }).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// An absent value becomes an empty cell, which keeps "not known" apart from a real 0.
    /// </summary>
    private static string Num(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";
    /// <summary>
    /// At most three decimals and no trailing zeros: 1.5 stays 1.5, and 0.12345 becomes 0.123.
    /// </summary>
    private static string Num(float? v) => v?.ToString("0.###", CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A text cell: quoted when it holds a separator, a quote or a line break; and a leading = + - @ is
    /// defused, so a spreadsheet opening the file never runs it as a formula.
    /// </summary>
    public static string Text(string s)
    {
        // The apostrophe goes in before the quoting below, so it ends up inside the quotes: =A,1
        // becomes "'=A,1". A leading tab or carriage return gets one as well.
        if (s.Length > 0 && "=+-@\t\r".Contains(s[0], StringComparison.Ordinal)) s = "'" + s;
        // Inner quotes are doubled as CSV expects: a"b is written as "a""b". Text without any of
        // the four characters passes through unquoted.
        return s.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
    }

    // ------------------------------------------------------------------ PDF

    private const string Family = "Tervana Sans";
    /// <summary>
    /// Guards _fontsReady and the resolver assignment, so two exports at once cannot both do the
    /// setup.
    /// </summary>
    private static readonly object FontLock = new();
    private static bool _fontsReady;

    /// <summary>
    /// PDFsharp's resolver is global to the process and is needed once the first XFont is made, so
    /// Pdf calls this before anything else. A resolver that is already set is kept.
    /// </summary>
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
        /// <summary>
        /// Read on first use and then shared by every report. If the read fails, Lazy keeps the
        /// exception and throws it again on later calls, so a retry needs a restart.
        /// </summary>
        private static readonly Lazy<byte[]> Bytes = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf")));

        /// <summary>
        /// The family name is ignored: whatever is asked for maps to the one face, with bold and
        /// italic passed on as styles to simulate.
        /// </summary>
        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
            new("TervanaSans", bold, italic);

        public byte[]? GetFont(string faceName) => Bytes.Value;
    }

    private static readonly XColor Ink = XColor.FromArgb(61, 58, 75);
    private static readonly XColor Soft = XColor.FromArgb(138, 133, 151);
    /// <summary>
    /// Used for three things: bars short of the goal, the dashed goal line and the adherence
    /// figure.
    /// </summary>
    private static readonly XColor Orange = XColor.FromArgb(255, 138, 61);
    private static readonly XColor Teal = XColor.FromArgb(53, 182, 168);
    private static readonly XColor Grey = XColor.FromArgb(200, 196, 206);
    private static readonly XColor Violet = XColor.FromArgb(124, 92, 214);
    private static readonly XColor Rule = XColor.FromArgb(238, 228, 216);

    /// <summary>What the report says besides the logbook: who the child is and the whole of the plan in use.</summary>
    public sealed record ReportFacts(string Nickname, string Tags, GratingLimits Limits, bool Gentle, int Contrast, string Binocular, string PlanBy)
    {
        /// <summary>The signed-in account's, as they stand.</summary>
        public static ReportFacts Current(string nickname)
        {
            var binocular = BinocularSettings.Load();
            string words = binocular.On
                ? RecordWords.Binocular(BinocularSettings.Describe(binocular.AmblyopicEye, binocular.RedLens, binocular.FellowContrast))
                : $"未开启（好眼对比度设为 {binocular.FellowContrast}%）";
            // Who set the plan, in order of preference: the stored name, else "家长" when the parent
            // flag is not zero, else "默认".
            string by = AccountPrefs.GetString(DoctorPlan.ByKey);
            return new ReportFacts(nickname, GameStatic.User_tag ?? "", GratingSettings.Limits, GratingSettings.Gentle, GratingSettings.Contrast, words,
                by.Length > 0 ? by : AccountPrefs.GetInt(DoctorPlan.ParentKey, 0) != 0 ? "家长" : "默认");
        }
    }

    /// <summary>
    /// Reads the settings of the signed-in account at this moment; the overload below takes them as
    /// an argument and so can report on any given facts.
    /// </summary>
    public static PdfDocument Pdf(string nickname, IReadOnlyList<LogRow> rows, RecordSummary s) => Pdf(ReportFacts.Current(nickname), rows, s);

    /// <summary>
    /// The caller owns the returned document and must save and dispose it, as Write does.
    /// </summary>
    public static PdfDocument Pdf(ReportFacts facts, IReadOnlyList<LogRow> rows, RecordSummary s)
    {
        EnsureFonts();
        var doc = new PdfDocument();
        doc.Info.Title = "视觉训练报告";
        doc.Info.Creator = "Tervana";
        var inv = CultureInfo.InvariantCulture;
        var flow = new PdfFlow(doc, Family, Ink, Soft, Rule);
        var g = flow.G;
        double left = flow.Left, width = flow.Width;
        var from = s.From;
        // The period ends here: the tables leave today out, while the chart and the day CSV
        // include it.
        var yesterday = s.Today.AddDays(-1);

        g.DrawString("视觉训练报告", new XFont(Family, 20, XFontStyleEx.Bold), new XSolidBrush(Ink), new XPoint(left, flow.Y + 20));
        flow.Y += 34;
        var (diagnosis, age) = RecordWords.Tags(facts.Tags);
        flow.Paragraph($"孩子：{(facts.Nickname.Length > 0 ? facts.Nickname : "（未填写昵称）")}　弱视类型：{diagnosis}　年龄：{age}");
        flow.Paragraph($"时段：{from:yyyy-MM-dd} 至 {yesterday:yyyy-MM-dd}（{s.Days} 天，不含今天）；今天到目前 {Adherence.MinutesText(s.TodaySeconds)}");
        var p = s.Plan;
        var l = facts.Limits;
        string Limit(float? v, string unit) => v is { } x ? x.ToString("0.##", inv) + " " + unit : "不限";
        flow.Paragraph($"当前计划（{facts.PlanBy}）：每天 {p.MinutesPerDay} 分钟，每周 {p.DaysPerWeek} 天；每天最多 {p.DailyLimit} 分钟；每 {p.BreakEvery} 分钟休息一次");
        flow.Paragraph($"光栅：空间频率 {Limit(l.SfMin, "周/度")} 至 {Limit(l.SfMax, "周/度")}，时间频率最高 {Limit(l.TfMax, "赫兹")}；对比度 {facts.Contrast}%；温和模式{(facts.Gentle ? "开（对比度不超过 " + GratingSettings.GentleContrast.ToString(inv) + "%，时间频率不超过 " + GratingSettings.GentleTfMax.ToString("0.#", inv) + " 赫兹）" : "关")}");
        flow.Paragraph($"双眼模式：{facts.Binocular}");
        flow.Y += 8;

        // Four key figures in a row.
        var figures = new (string Label, string Value)[]
        {
            ("依从率", s.Period.PlannedDays > 0 ? $"{s.AdherencePercent}%" : "—"),
            ("有效训练", $"{s.TotalMinutes} 分钟"),
            ("训练天数", $"{s.DaysTrained} 天"),
            ("连续达标", $"{s.Streak} 天"),
        };
        flow.Need(70);
        // Four boxes with three gaps of 10 fill the width exactly: at 500, each box is 117.5 wide.
        double boxW = (width - 30) / 4, y = flow.Y;
        for (int i = 0; i < figures.Length; i++)
        {
            double x = left + i * (boxW + 10);
            g.DrawRoundedRectangle(new XSolidBrush(XColor.FromArgb(255, 246, 234)), x, y, boxW, 54, 10, 10);
            g.DrawString(figures[i].Label, flow.Small, new XSolidBrush(Soft), x + 10, y + 16);
            g.DrawString(figures[i].Value, new XFont(Family, 16, XFontStyleEx.Bold), new XSolidBrush(i == 0 ? Orange : Ink), x + 10, y + 42);
        }
        flow.Y += 62;
        // The wording repeats rules that are applied elsewhere, including the 90 seconds written
        // out as text, so a change to the scoring has to be carried into this paragraph.
        flow.Paragraph($"依从率：每个计划训练日的有效分钟（最多算到当天目标）之和 ÷ 这些日子的目标分钟之和，每天按当天有效的计划计算；" +
            $"{s.Period.PlannedDays} 个计划日，{s.Period.MetDays} 天达标，{s.Period.RestDays} 个休息日不计。另加练 {s.ExtraMinutes} 分钟（超出目标的分钟和休息日的分钟）不计入依从率。" +
            "有效训练：条纹在屏幕上、没有被遮挡、窗口在前台、孩子在 90 秒内有操作。分钟一律向下取整。", flow.Small, Soft, 11);
        flow.Y += 6;

        flow.Title("每日训练分钟");
        flow.Y = Chart(g, s, left, flow.Y, width, 200, flow.Small) + 12;

        // Every plan change in the period, with what it changed to.
        var changes = s.PlanChanges.Select(d => (IReadOnlyList<string>)new[]
        {
            d.Date.ToString("yyyy-MM-dd", inv), d.Plan.By.Length > 0 ? d.Plan.By : "默认",
            $"每天 {d.Plan.MinutesPerDay} 分钟，每周 {d.Plan.DaysPerWeek} 天", $"最多 {d.Plan.DailyLimit} 分钟，每 {d.Plan.BreakEvery} 分钟休息",
        }).ToList();
        flow.Table("计划变更", new[] { "起始日", "设定人", "目标", "限制" }, new[] { 0, 0.2, 0.35, 0.65 }, changes, "这段时间里计划没有改变");

        // Visits and their segments both carry the active seconds of the same training, so each
        // table sums one kind only; mixing them would count the minutes twice.
        var segments = rows.Where(r => r.Kind == LogRow.SegmentKind && r.LocalDate >= from && r.LocalDate <= yesterday).ToList();
        var visits = rows.Where(r => r.Kind == LogRow.VisitKind && r.LocalDate >= from && r.LocalDate <= yesterday).ToList();
        // Drops missing values and compares the ends after formatting, so a difference too small
        // to print shows as one number: 0.12 and 0.124 give "0.12", while 0.5 and 2 give "0.5–2".
        string Range(IEnumerable<float?> values, string format, string unit)
        {
            var v = values.Where(x => x is not null).Select(x => (double)x!.Value).ToList();
            if (v.Count == 0) return "—";
            string lo = v.Min().ToString(format, inv), hi = v.Max().ToString(format, inv);
            return (lo == hi ? lo : lo + "–" + hi) + unit;
        }
        // Speed, spatial frequency and contrast are not part of the key, so their variation within
        // a group shows as a range. The most trained combination comes first.
        var gratings = segments
            .GroupBy(r => (r.Grating, r.Direction, r.Binocular))
            .OrderByDescending(x => x.Sum(r => r.ActiveSeconds))
            .Select(x => (IReadOnlyList<string>)new[]
            {
                GratingName(x.Key.Grating), RecordWords.Direction(x.Key.Direction), Range(x.Select(r => r.DegreesPerSecond), "0.#", " 度/秒"),
                Range(x.Select(r => r.CyclesPerDegree), "0.##", " 周/度"), Range(x.Select(r => r.Contrast * 100), "0", "%"),
                x.Key.Binocular is { Length: > 0 } b ? RecordWords.Binocular(b) : "未使用",
                Adherence.MinutesText(x.Sum(r => r.ActiveSeconds)),
            }).ToList();
        flow.Table("使用的条纹", new[] { "条纹", "方向", "速度", "空间频率", "对比度", "双眼模式", "有效训练" },
            new[] { 0, 0.09, 0.17, 0.32, 0.45, 0.53, 0.88 }, gratings, "这段时间里没有条纹记录");
        // Counts distinct visit ids rather than rows, so an id that appears twice is one visit.
        var games = visits.GroupBy(r => r.Game).OrderBy(x => x.Key, StringComparer.Ordinal)
            .Select(x => (IReadOnlyList<string>)new[] { GameName(x.Key), $"{x.Select(r => r.VisitId).Distinct().Count()} 次", Adherence.MinutesText(x.Sum(r => r.ActiveSeconds)) }).ToList();
        flow.Table("玩过的游戏", new[] { "游戏", "次数", "有效训练" }, new[] { 0, 0.35, 0.6 }, games, "这段时间里没有玩游戏");

        // The visits, newest first.
        var listed = visits.OrderByDescending(v => v.StartUtc).Take(ListedVisits).Select(v => (IReadOnlyList<string>)new[]
        {
            v.LocalDate.ToString("yyyy-MM-dd", inv), v.StartUtc.ToLocalTime().ToString("HH:mm", inv), GameName(v.Game),
            RecordWords.Level(v.Game, v.Level), Adherence.MinutesText(v.ActiveSeconds),
        }).ToList();
        flow.Table("训练记录（最近）", new[] { "日期", "开始", "游戏", "关卡 / 距离", "有效训练" }, new[] { 0, 0.16, 0.26, 0.45, 0.82 }, listed, "这段时间里没有训练记录");
        // With 42 visits in the period, 30 are listed and this line mentions the other 12.
        if (visits.Count > listed.Count)
            flow.Paragraph($"另有 {visits.Count - listed.Count} 条记录，见同时导出的 CSV 文件。", flow.Small, Soft, 12);
        flow.Dispose();
        return doc;
    }

    /// <summary>
    /// Bars of the daily minutes (teal: goal met; orange: a planned day short of it; grey: a rest day; pale: today so
    /// far), each day's goal as a dashed step over its slot, and a violet mark where a plan began. Every label sits
    /// outside the plot, so none covers a bar.
    /// </summary>
    private static double Chart(XGraphics g, RecordSummary s, double left, double top, double width, double height, XFont small)
    {
        var inv = CultureInfo.InvariantCulture;
        // A legend row above the plot.
        double lx = left;
        // Each call moves lx past its own entry (14 for the mark, the text width, 8 of gap), so
        // the order of the calls is the order on the page.
        void Legend(XColor color, string text, bool line = false)
        {
            if (line) g.DrawLine(new XPen(color, 1.2) { DashStyle = XDashStyle.Dash }, lx, top + 5, lx + 12, top + 5);
            else g.DrawRectangle(new XSolidBrush(color), lx, top, 9, 9);
            g.DrawString(text, small, new XSolidBrush(Soft), lx + 14, top + 8);
            lx += 22 + g.MeasureString(text, small).Width;
        }
        Legend(Teal, "达标");
        Legend(Orange, "未达标");
        Legend(Grey, "休息日");
        Legend(Orange, "当天的目标", line: true);
        Legend(Violet, "计划改变");
        // The 12 points between legend and plot hold the plan change labels. With a height of 200,
        // the plot gets 200 - 28 - 18 = 154, the 18 being for the dates below.
        double bandTop = top + 16, plotTop = bandTop + 12;
        double axis = 28, plotL = left + axis, plotW = width - axis, plotH = height - (plotTop - top) - 18;
        // Needs at least one day, since Max throws on an empty list. Headroom is added, then the
        // top is rounded up to a multiple of 20: a goal of 30 and a longest day of 50 give 45 and
        // 55, so the axis ends at 60 with lines every 15.
        double max = Math.Max(s.Daily.Max(d => d.Goal) * 1.5, s.Daily.Max(d => d.Seconds / 60.0) * 1.1);
        max = Math.Ceiling(max / 20) * 20;
        // Page coordinates grow downwards, so 0 minutes maps to the bottom of the plot and max to
        // its top.
        double Y(double minutes) => plotTop + plotH - minutes / max * plotH;
        var grid = new XPen(Rule, 0.6);
        // The small tolerance keeps the top line when repeated addition lands just above max.
        for (double m = 0; m <= max + 0.01; m += max / 4)
        {
            g.DrawLine(grid, plotL, Y(m), plotL + plotW, Y(m));
            g.DrawString(m.ToString("0", inv), small, new XSolidBrush(Soft), left, Y(m) + 3);
        }
        double slot = plotW / s.Daily.Count;
        var goalPen = new XPen(Orange, 1.2) { DashStyle = XDashStyle.Dash };
        for (int i = 0; i < s.Daily.Count; i++)
        {
            var day = s.Daily[i];
            double minutes = day.Seconds / 60.0;
            double x = plotL + i * slot + slot * 0.18, w = slot * 0.64;
            // Met is tested first, so a day that met its goal is teal whatever its kind.
            var color = day.Met ? Teal : day.Kind == DayKind.Rest ? Grey : Orange;
            if (day.Kind == DayKind.Today) color = XColor.FromArgb(110, color.R, color.G, color.B);
            if (minutes > 0)
                g.DrawRectangle(new XSolidBrush(color), x, Y(minutes), w, Y(0) - Y(minutes));
            if (day.Kind != DayKind.Rest)
                g.DrawLine(goalPen, plotL + i * slot, Y(day.Goal), plotL + (i + 1) * slot, Y(day.Goal));
            // A change on the first day gets no mark, as it would fall on the plot's left edge.
            if (day.PlanChanged && i > 0)
            {
                double mx = plotL + i * slot;
                g.DrawLine(new XPen(Violet, 1), mx, bandTop, mx, plotTop + plotH);
                // With less than 36 points left to the right edge, the label moves to the left of
                // its mark.
                g.DrawString($"{day.Plan.MinutesPerDay}分", small, new XSolidBrush(Violet), mx + 36 > plotL + plotW ? mx - 26 : mx + 2, bandTop + 8);
            }
            bool last = i == s.Daily.Count - 1;
            // A date under every seventh bar, and "今天" under the last. Dates within the last three
            // slots are skipped so they do not run into it: of 23 days, index 21 gets none.
            if (last || (i % 7 == 0 && i < s.Daily.Count - 3))
                g.DrawString(last ? "今天" : day.Date.ToString("MM-dd", inv), small, new XSolidBrush(Soft), x - 4, plotTop + plotH + 12);
        }
        // The bottom of the reserved area, from which the caller goes on down the page.
        return top + height;
    }
}
