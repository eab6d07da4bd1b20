using System.Globalization;
using System.Net;
using System.Text;

namespace Tervana.Backend.Clinic;

/// <summary>One acuity figure on the trend: a home check's result, or one a clinic measured.</summary>
public sealed record AcuityPoint(DateOnly Date, string Eye, double LogMar, bool Clinic = false);

/// <summary>
/// Each eye's acuity over the weeks beside the weekly active minutes: the trend chart of the app's record, its PDF
/// and the doctor's page. This holds the chart's layout in fractions of its plot (x from the first week's Monday to
/// the end of this week, y up), so every surface draws the same chart with its own pen.
/// Acuity runs upward as it improves (logMAR falls), labelled in the 5-point notation; minutes are bars per week.
/// </summary>
public sealed class AcuityTrendChart
{
    public const int DefaultWeeks = 12;
    public const string RightColour = "#E8590C", LeftColour = "#1C7ED6", MinutesColour = "#B2E3DC";

    public DateOnly FirstMonday { get; }
    public int Weeks { get; }
    public IReadOnlyList<(DateOnly Monday, double Minutes)> WeeklyMinutes { get; }
    /// <summary>The points inside the weeks shown, oldest first.</summary>
    public IReadOnlyList<AcuityPoint> Points { get; }
    /// <summary>Top of the minutes scale (a round number).</summary>
    public double MinutesTop { get; }
    /// <summary>The logMAR at the top (best) and bottom (worst) of the acuity scale.</summary>
    public double BestLogMar { get; }
    public double WorstLogMar { get; }

    private AcuityTrendChart(DateOnly first, int weeks, List<(DateOnly, double)> minutes, List<AcuityPoint> points)
    {
        FirstMonday = first;
        Weeks = weeks;
        WeeklyMinutes = minutes;
        Points = points;
        double peak = minutes.Count == 0 ? 0 : minutes.Max(m => m.Item2);
        MinutesTop = Math.Max(60, Math.Ceiling(peak * 1.1 / 60) * 60);
        BestLogMar = Math.Min(-0.2, Math.Floor((points.Count == 0 ? 0 : points.Min(p => p.LogMar)) * 10 - 1e-9) / 10);
        WorstLogMar = Math.Max(1.0, Math.Ceiling((points.Count == 0 ? 0 : points.Max(p => p.LogMar)) * 10 - 1e-9) / 10);
    }

    /// <summary>The <paramref name="weeks"/> weeks (Monday first) ending with the one of <paramref name="today"/>.</summary>
    public static AcuityTrendChart Build(IEnumerable<AcuityPoint> points, IReadOnlyDictionary<DateOnly, double> dailySeconds, DateOnly today, int weeks = DefaultWeeks)
    {
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var first = monday.AddDays(-7 * (weeks - 1));
        var minutes = Enumerable.Range(0, weeks).Select(w => first.AddDays(7 * w))
            .Select(m => (m, Enumerable.Range(0, 7).Sum(d => dailySeconds.TryGetValue(m.AddDays(d), out var s) ? s : 0) / 60.0)).ToList();
        var end = monday.AddDays(7);
        var shown = points.Where(p => p.Date >= first && p.Date < end).OrderBy(p => p.Date).ToList();
        return new AcuityTrendChart(first, weeks, minutes, shown);
    }

    /// <summary>0 at the first Monday, 1 at the end of this week; a day's point sits at its middle.</summary>
    public double X(DateOnly date) => (date.DayNumber - FirstMonday.DayNumber + 0.5) / (Weeks * 7.0);

    /// <summary>0 at the bottom (worst), 1 at the top (best).</summary>
    public double YAcuity(double logMar) => (WorstLogMar - logMar) / (WorstLogMar - BestLogMar);

    public double YMinutes(double minutes) => Math.Clamp(minutes / MinutesTop, 0, 1);

    /// <summary>The acuity scale's labelled steps: every 0.2 logMAR, as 5-point figures.</summary>
    public IEnumerable<(double LogMar, string Label)> AcuityTicks()
    {
        for (int i = (int)Math.Round(WorstLogMar * 10); i >= (int)Math.Round(BestLogMar * 10); i -= 2)
            yield return (i / 10.0, AcuityFormat.FivePointText(i / 10.0));
    }

    /// <summary>One eye's points, oldest first.</summary>
    public IEnumerable<AcuityPoint> Eye(string eye) => Points.Where(p => p.Eye == eye);

    public bool IsEmpty => Points.Count == 0 && WeeklyMinutes.All(m => m.Minutes <= 0);

    // ------------------------------------------------------------------ SVG, for the doctor's page

    /// <summary>The chart as SVG, drawn on the server so the page needs no script.</summary>
    public string Svg(int width = 720, int height = 300)
    {
        const int left = 44, right = 44, top = 16, bottom = 40;
        double pw = width - left - right, ph = height - top - bottom;
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        double Px(double x) => left + x * pw;
        double Py(double y) => top + (1 - y) * ph;
        var svg = new StringBuilder(8192);
        svg.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"近{Weeks}周每只眼的视力与每周训练分钟\" xmlns=\"http://www.w3.org/2000/svg\">");
        foreach (var (logMar, label) in AcuityTicks())
        {
            var y = Py(YAcuity(logMar));
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"#e3e9ef\"/>")
               .Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\" font-size=\"12\" fill=\"#5b6b7c\">{label}</text>");
        }
        for (int i = 0; i <= 2; i++)
        {
            double m = MinutesTop * i / 2;
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{width - right + 6}\" y=\"{F(Py(YMinutes(m)) + 4)}\" font-size=\"12\" fill=\"#2b8a7e\">{F(m)}</text>");
        }
        double slot = pw / Weeks;
        for (int w = 0; w < WeeklyMinutes.Count; w++)
        {
            var (monday, minutes) = WeeklyMinutes[w];
            double x = left + w * slot + slot * 0.15, bw = slot * 0.7, y = Py(YMinutes(minutes));
            if (minutes > 0)
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(bw)}\" height=\"{F(top + ph - y)}\" rx=\"2\" fill=\"{MinutesColour}\"><title>{monday:MM-dd} 一周：{minutes:0} 分钟</title></rect>");
            if (w % 2 == (Weeks - 1) % 2)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + bw / 2)}\" y=\"{height - 22}\" text-anchor=\"middle\" font-size=\"12\" fill=\"#5b6b7c\">{monday:MM-dd}</text>");
        }
        foreach (var (eye, colour) in new[] { ("right", RightColour), ("left", LeftColour) })
        {
            var pts = Eye(eye).ToList();
            if (pts.Count > 1)
                svg.Append("<polyline fill=\"none\" stroke=\"").Append(colour).Append("\" stroke-width=\"2.5\" points=\"")
                   .AppendJoin(' ', pts.Select(p => F(Px(X(p.Date))) + "," + F(Py(YAcuity(p.LogMar))))).Append("\"/>");
            foreach (var p in pts)
            {
                string tip = WebUtility.HtmlEncode($"{p.Date:yyyy-MM-dd} {AcuityFormat.EyeName(eye)} {AcuityFormat.Notations(p.LogMar)}{(p.Clinic ? " 门诊" : "")}");
                string shape = p.Clinic
                    ? $"<rect x=\"{F(Px(X(p.Date)) - 5)}\" y=\"{F(Py(YAcuity(p.LogMar)) - 5)}\" width=\"10\" height=\"10\" fill=\"#fff\" stroke=\"{colour}\" stroke-width=\"2.5\">"
                    : $"<circle cx=\"{F(Px(X(p.Date)))}\" cy=\"{F(Py(YAcuity(p.LogMar)))}\" r=\"5\" fill=\"{colour}\">";
                svg.Append(shape).Append("<title>").Append(tip).Append(p.Clinic ? "</title></rect>" : "</title></circle>");
            }
        }
        // The key, under the dates.
        svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{left + 6}\" cy=\"{height - 7}\" r=\"5\" fill=\"{RightColour}\"/><text x=\"{left + 16}\" y=\"{height - 3}\" font-size=\"12\" fill=\"#33414e\">右眼</text>")
           .Append(CultureInfo.InvariantCulture, $"<circle cx=\"{left + 66}\" cy=\"{height - 7}\" r=\"5\" fill=\"{LeftColour}\"/><text x=\"{left + 76}\" y=\"{height - 3}\" font-size=\"12\" fill=\"#33414e\">左眼</text>")
           .Append(CultureInfo.InvariantCulture, $"<rect x=\"{left + 122}\" y=\"{height - 13}\" width=\"12\" height=\"12\" fill=\"{MinutesColour}\"/><text x=\"{left + 140}\" y=\"{height - 3}\" font-size=\"12\" fill=\"#33414e\">每周训练分钟（右侧刻度）　视力为 5 分记录（左侧刻度），越高越好</text>")
           .Append("</svg>");
        return svg.ToString();
    }
}
