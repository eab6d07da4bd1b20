using System.Globalization;
using System.Text;

namespace Tervana.Backend.Clinic;

/// <summary>Adherence: active minutes over prescribed minutes, the way the app's record panel counts it.</summary>
internal static class Adherence
{
    /// <summary>Minutes of each of the <paramref name="days"/> days ending <paramref name="today"/>, oldest first.</summary>
    public static List<(DateOnly Date, double Minutes)> Daily(IReadOnlyDictionary<DateOnly, double> seconds, DateOnly today, int days) =>
        Enumerable.Range(0, days).Select(i => today.AddDays(i - days + 1))
            .Select(d => (d, seconds.TryGetValue(d, out var s) ? s / 60.0 : 0)).ToList();

    /// <summary>In percent, rounded; the goal counts on <paramref name="daysPerWeek"/> of every seven days.</summary>
    public static int Percent(IReadOnlyDictionary<DateOnly, double> seconds, DateOnly today, int days, int minutesPerDay, int daysPerWeek)
    {
        var prescribed = minutesPerDay * (days * daysPerWeek / 7.0);
        var trained = Daily(seconds, today, days).Sum(d => d.Minutes);
        return prescribed <= 0 ? 0 : (int)Math.Round(trained / prescribed * 100, MidpointRounding.AwayFromZero);
    }
}

/// <summary>The daily minutes as a bar chart in SVG, drawn on the server so the page needs no script.</summary>
internal static class MinutesChart
{
    private const int Width = 720, Height = 280, Left = 44, Right = 12, Top = 16, Bottom = 34;

    public static string Svg(IReadOnlyList<(DateOnly Date, double Minutes)> days, int goalMinutes)
    {
        var peak = Math.Max(goalMinutes * 1.25, days.Count == 0 ? 0 : days.Max(d => d.Minutes));
        var top = Math.Max(10, (int)Math.Ceiling(peak / 10.0) * 10);
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        double Y(double minutes) => Top + plotH - minutes / top * plotH;
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        var svg = new StringBuilder(8192);
        svg.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"近{days.Count}天每日训练分钟，目标每天{goalMinutes}分钟\" xmlns=\"http://www.w3.org/2000/svg\">");
        // Grid lines and minute labels every fifth of the scale.
        for (int i = 0; i <= 4; i++)
        {
            var minutes = top * i / 4.0;
            var y = Y(minutes);
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"#e3e9ef\" stroke-width=\"1\"/>")
                .Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{F(y + 5)}\" text-anchor=\"end\" font-size=\"13\" fill=\"#5b6b7c\">{F(minutes)}</text>");
        }
        var slot = days.Count == 0 ? plotW : plotW / days.Count;
        for (int i = 0; i < days.Count; i++)
        {
            var (date, minutes) = days[i];
            var x = Left + i * slot + slot * 0.15;
            var w = slot * 0.7;
            var label = string.Create(CultureInfo.InvariantCulture, $"{date:MM-dd}：{minutes:0.#} 分钟");
            if (minutes > 0)
            {
                var y = Y(Math.Min(minutes, top));
                var fill = minutes >= goalMinutes ? "#2f9e62" : "#e8891a";
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(Top + plotH - y)}\" rx=\"3\" fill=\"{fill}\"><title>{label}</title></rect>");
            }
            else
            {
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(Top + plotH - 2)}\" width=\"{F(w)}\" height=\"2\" fill=\"#c5cfd9\"><title>{label}</title></rect>");
            }
            // A date under every seventh bar (and the last), so a tablet's width is never crowded.
            if ((days.Count - 1 - i) % 7 == 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + w / 2)}\" y=\"{Height - 10}\" text-anchor=\"middle\" font-size=\"13\" fill=\"#5b6b7c\">{date:MM-dd}</text>");
        }
        var goalY = Y(goalMinutes);
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{F(goalY)}\" y2=\"{F(goalY)}\" stroke=\"#2c7be5\" stroke-width=\"2\" stroke-dasharray=\"6 5\"/>")
            // At the left end, over the oldest days, so it stays clear of the recent bars.
            .Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + 6}\" y=\"{F(goalY - 6)}\" font-size=\"13\" fill=\"#2c7be5\">目标 {goalMinutes} 分钟</text>")
            .Append("</svg>");
        return svg.ToString();
    }
}
