/*
 * Builds and paints a chart of eye-test results over time, drawn over weekly training minutes.
 * ForAccount reads one account's stored rows and daily seconds and has AcuityTrendChart arrange
 * them; the result shows once it is set as Chart. Draw maps the chart's fractional positions into
 * a plot area inside the rectangle and paints back to front: grid and labels, bars, then each
 * eye's lines and dots. Drawing rereads no records, so new results need a newly built Chart.
 */
using System.Globalization;
using Tervana.Backend.Clinic;

namespace Tervana.App.Scripts.Vision;

/// <summary>The acuity trend chart on a canvas: weekly minutes as bars, each eye's results as a line of dots.</summary>
public sealed class AcuityChartView : UiGraphic
{
    public AcuityTrendChart? Chart { get; set; }

    private static Texture? _dot;
    // Parsed once: the chart is drawn every frame it shows.
    private static readonly Color Soft = Color.Hex("#8A8597"), Grid = Color.Hex("#EEE4D8"), Teal = Color.Hex("#2B8A7E"),
        Minutes = Color.Hex(AcuityTrendChart.MinutesColour), RightInk = Color.Hex(AcuityTrendChart.RightColour), LeftInk = Color.Hex(AcuityTrendChart.LeftColour);

    // One white texel, stretched and turned into the lines between results.
    private static Texture Dot => _dot ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "ChartDot" };

    public static AcuityTrendChart ForAccount(string account, DateOnly today)
    {
        var points = TrainingRecord.Log.AcuityRows(account).Select(r => new AcuityPoint(r.LocalDate, r.Eye, r.LogMar));
        // Asks for one week more than DefaultWeeks full weeks: for 12 weeks that would be 7 * 12 +
        // 7 = 91 days back.
        var days = TrainingRecord.Log.DailySeconds(account, today.AddDays(-7 * AcuityTrendChart.DefaultWeeks - 7), today);
        return AcuityTrendChart.Build(points, days, today);
    }

    public override void Draw(UiPainter p)
    {
        if (Chart is not { } c) return;
        var r = p.ToScreen(Rect, Rect.LocalRect);
        float k = r.Height / 330f;
        // Never under 12 px: the smallest window a laptop opens the app at still reads the scale.
        float text = MathF.Max(12.5f, 20 * k);
        float left = r.X + 56 * k, right = r.XMax - 56 * k, top = r.Y + 16 * k, bottom = r.YMax - 40 * k;
        float pw = right - left, ph = bottom - top;
        float Px(double x) => left + (float)x * pw;
        // Screen y grows downward, so the fraction is flipped: 0 lands on the bottom edge and 1 on
        // the top.
        float Py(double y) => top + (1 - (float)y) * ph;
        var soft = p.Fade(Soft);

        foreach (var (logMar, label) in c.AcuityTicks())
        {
            float y = Py(c.YAcuity(logMar));
            p.Renderer.DrawRect(new RectF(left, y, pw, Math.Max(1, k)), p.Fade(Grid));
            float w = p.Text.MeasureWidth(label, text);
            p.Renderer.DrawText(label, new Vector2(left - 8 * k - w, y - text * 0.6f), text, soft);
        }
        // Three labels on the right-hand scale: zero, half and the full MinutesTop, so a top of 60
        // gives 0, 30 and 60.
        for (int i = 0; i <= 2; i++)
        {
            double m = c.MinutesTop * i / 2;
            p.Renderer.DrawText(m.ToString("0", CultureInfo.InvariantCulture), new Vector2(right + 8 * k, Py(c.YMinutes(m)) - text * 0.6f), text, p.Fade(Teal));
        }
        float slot = pw / c.Weeks;
        for (int i = 0; i < c.WeeklyMinutes.Count; i++)
        {
            var (monday, minutes) = c.WeeklyMinutes[i];
            float x = left + i * slot + slot * 0.15f, bw = slot * 0.7f, y = Py(c.YMinutes(minutes));
            if (minutes > 0) p.Renderer.DrawRoundedRect(new RectF(x, y, bw, bottom - y), 3 * k, p.Fade(Minutes));
            // Labels every third week, counted so that the newest slot gets one: with 12 weeks the
            // remainder is 2, which picks bars 2, 5, 8 and 11.
            if (i % 3 == (c.Weeks - 1) % 3)
            {
                string d = monday.ToString("MM-dd", CultureInfo.InvariantCulture);
                p.Renderer.DrawText(d, new Vector2(x + bw / 2 - p.Text.MeasureWidth(d, text) / 2, bottom + 8 * k), text, soft);
            }
        }
        foreach (var (eye, colour) in new[] { (AcuityRow.Right, RightInk), (AcuityRow.Left, LeftInk) })
        {
            var ink = p.Fade(colour);
            Vector2? last = null;
            foreach (var pt in c.Eye(eye))
            {
                var at = new Vector2(Px(c.X(pt.Date)), Py(c.YAcuity(pt.LogMar)));
                if (last is { } a) Line(p, a, at, 4 * k, ink);
                last = at;
            }
            // A second pass, so the dots cover the ends of the lines.
            foreach (var pt in c.Eye(eye))
            {
                float d = 14 * k;
                var at = new Vector2(Px(c.X(pt.Date)), Py(c.YAcuity(pt.LogMar)));
                // Clinic results get barely rounded corners and look square; the others get a
                // radius of half the side, a circle.
                p.Renderer.DrawRoundedRect(new RectF(at.X - d / 2, at.Y - d / 2, d, d), pt.Clinic ? 2 * k : d / 2, ink);
            }
        }
    }

    private static void Line(UiPainter p, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 0.5f) return;
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // The pivot is the middle of the left edge, which sits on a, so turning by the angle
        // brings the far end to b.
        p.Renderer.DrawTexture(Dot, new RectF(0, 0, 1, 1), new RectF(a.X, a.Y - width / 2, length, width), new Vector2(0, width / 2), angle, color);
    }
}
