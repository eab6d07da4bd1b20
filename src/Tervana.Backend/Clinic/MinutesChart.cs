/*
 * Turns a list of daily scores into one SVG string. Svg first fixes the vertical scale from the
 * highest goal and the longest day, then writes the grid, the legend and one equal slot per day
 * from left to right, holding its bar, goal line, plan mark and date. Heights that depend on
 * minutes go through the local Y, and fractional coordinates through F. The list must run oldest
 * first and end with the current day, because the last entry is labelled as today and supplies the
 * goal in the aria-label.
 */
using System.Globalization;
using System.Text;
using Tervana.Backend.Scoring;

namespace Tervana.Backend.Clinic;

/// <summary>
/// The daily minutes as a bar chart in SVG, drawn on the server so the page needs no script: each day against
/// its own goal, rest days grey, today pale, a mark where a new plan began. Labels stay outside the bars.
/// </summary>
internal static class MinutesChart
{
    private const int Width = 720, Height = 300, Left = 44, Right = 12, Top = 36, Bottom = 34;

    public static string Svg(IReadOnlyList<DayScore> days)
    {
        // The 1.25 leaves headroom above the highest goal, and rounding up to a multiple of ten
        // keeps the axis even: a goal of 30 gives 37.5 and a top of 40, while a 52-minute day
        // raises it to 60.
        var peak = days.Count == 0 ? 30 : Math.Max(days.Max(d => d.Goal) * 1.25, days.Max(d => d.Seconds / 60.0));
        var top = Math.Max(10, (int)Math.Ceiling(peak / 10.0) * 10);
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        // SVG's y grows downwards, so zero minutes lands on the baseline at 266 and top lands at
        // 36.
        double Y(double minutes) => Top + plotH - minutes / top * plotH;
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        var inv = CultureInfo.InvariantCulture;

        var svg = new StringBuilder(8192);
        var current = days.Count == 0 ? 30 : days[^1].Goal;
        svg.Append(inv, $"<svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"近{days.Count}天每日训练分钟，目前目标每天{current}分钟\" xmlns=\"http://www.w3.org/2000/svg\">");
        for (int i = 0; i <= 4; i++)
        {
            // Quarters need not be whole: a top of 50 puts the second line at 12.5, which F keeps.
            var minutes = top * i / 4.0;
            var y = Y(minutes);
            svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"#e3e9ef\" stroke-width=\"1\"/>")
                .Append(inv, $"<text x=\"{Left - 6}\" y=\"{F(y + 5)}\" text-anchor=\"end\" font-size=\"13\" fill=\"#5b6b7c\">{F(minutes)}</text>");
        }
        // The legend in a band above the plot, clear of every bar.
        double lx = Left;
        foreach (var (color, text) in new[] { ("#2f9e62", "达标"), ("#e8891a", "未达标"), ("#c5cfd9", "休息日"), ("#7c5cd6", "换方案") })
        {
            svg.Append(inv, $"<rect x=\"{F(lx)}\" y=\"6\" width=\"12\" height=\"12\" rx=\"2\" fill=\"{color}\"/><text x=\"{F(lx + 16)}\" y=\"17\" font-size=\"13\" fill=\"#5b6b7c\">{text}</text>");
            // Advances by swatch, gaps and 13 units per character, so a two-character text moves
            // the next entry 56 units on.
            lx += 30 + text.Length * 13;
        }
        svg.Append(inv, $"<line x1=\"{F(lx)}\" x2=\"{F(lx + 18)}\" y1=\"12\" y2=\"12\" stroke=\"#2c7be5\" stroke-width=\"2\" stroke-dasharray=\"5 4\"/><text x=\"{F(lx + 22)}\" y=\"17\" font-size=\"13\" fill=\"#5b6b7c\">当天的目标</text>");
        var slot = days.Count == 0 ? plotW : plotW / days.Count;
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            double minutes = d.Seconds / 60.0;
            var x = Left + i * slot + slot * 0.15;
            var w = slot * 0.7;
            string kind = d.Kind switch { DayKind.Rest => "休息日", DayKind.Today => "今天到目前", _ => d.Met ? "达标" : "未达标" };
            var label = string.Create(inv, $"{d.Date:MM-dd}：{Adherence.MinutesText(d.Seconds)}，目标 {d.Goal} 分钟，{kind}");
            // Met is asked before Rest here, but Kind comes first in the label above: a rest day
            // with Met set is green yet still titled as rest.
            var fill = d.Met ? "#2f9e62" : d.Kind == DayKind.Rest ? "#c5cfd9" : "#e8891a";
            var opacity = d.Kind == DayKind.Today ? " fill-opacity=\"0.45\"" : "";
            if (minutes > 0)
            {
                var y = Y(Math.Min(minutes, top));
                svg.Append(inv, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(Top + plotH - y)}\" rx=\"3\" fill=\"{fill}\"{opacity}><title>{label}</title></rect>");
            }
            else
            {
                // A day without minutes still gets a two-unit stub, so its title has something to
                // hover over.
                svg.Append(inv, $"<rect x=\"{F(x)}\" y=\"{F(Top + plotH - 2)}\" width=\"{F(w)}\" height=\"2\" fill=\"#c5cfd9\"><title>{label}</title></rect>");
            }
            // The line spans the whole slot, not just the bar, so equal goals on neighbouring days
            // join up; a rest day leaves a gap.
            if (d.Kind != DayKind.Rest)
                svg.Append(inv, $"<line x1=\"{F(Left + i * slot)}\" x2=\"{F(Left + (i + 1) * slot)}\" y1=\"{F(Y(d.Goal))}\" y2=\"{F(Y(d.Goal))}\" stroke=\"#2c7be5\" stroke-width=\"2\" stroke-dasharray=\"5 4\"/>");
            // The mark stands on the boundary with the day before, which the first day lacks.
            if (d.PlanChanged && i > 0)
                svg.Append(inv, $"<line x1=\"{F(Left + i * slot)}\" x2=\"{F(Left + i * slot)}\" y1=\"{Top - 8}\" y2=\"{F(Top + plotH)}\" stroke=\"#7c5cd6\" stroke-width=\"2\"><title>{d.Date:MM-dd} 起：每天 {d.Goal} 分钟，每周 {d.Plan.DaysPerWeek} 天</title></line>");
            // A date under every seventh bar, counted back from today, so a tablet's width is never crowded.
            if ((days.Count - 1 - i) % 7 == 0)
                svg.Append(inv, $"<text x=\"{F(x + w / 2)}\" y=\"{Height - 10}\" text-anchor=\"middle\" font-size=\"13\" fill=\"#5b6b7c\">{(i == days.Count - 1 ? "今天" : d.Date.ToString("MM-dd", inv))}</text>");
        }
        return svg.Append("</svg>").ToString();
    }
}
