namespace Tervana.App.Tests.Vision;

/// <summary>Reads a crowded tumbling E's height and stroke back from pixels, by the light each line of pixels lacks.</summary>
internal static class OptotypeMeasure
{
    public sealed record Reading(double Height, double Stroke, double[] SpineRuns, double[] ArmRuns);

    /// <summary>
    /// Measures the E pointing <paramref name="points"/> within the rows [top, bottom) of an RGBA picture, white
    /// around it: ink is 1 − the linear light of each pixel, so a pixel's share of ink is its share of the shape.
    /// </summary>
    public static Reading Measure(byte[] rgba, int width, int top, int bottom, Tumble points)
    {
        double Ink(int x, int y) => 1 - OptotypePainter.SrgbByteToLinear(rgba[(y * width + x) * 4]);
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        double sum = 0, sx = 0, sy = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < width; x++)
            {
                double ink = Ink(x, y);
                if (ink <= 0.002) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                sum += ink; sx += ink * (x + 0.5); sy += ink * (y + 0.5);
            }
        if (x1 < 0) throw new InvalidOperationException("No E in the picture.");
        var (dx, dy) = points switch { Tumble.Right => (1, 0), Tumble.Down => (0, 1), Tumble.Left => (-1, 0), _ => (0, -1) };
        // Only to find where to look: the ink is 37 square strokes, and its centroid lies 4/37 of a stroke from the
        // array's centre toward the spine. The readings themselves are the sums along the lines below.
        double s = Math.Sqrt(sum / 37), cx = sx / sum + dx * 4 / 37.0 * s, cy = sy / sum + dy * 4 / 37.0 * s;

        // A line of pixels across the pointing direction, at this many strokes from the centre along it.
        double[] Runs(double at)
        {
            var line = new List<double>();
            if (dx != 0)
            {
                int col = (int)Math.Floor(cx + dx * at * s);
                for (int y = y0; y <= y1; y++) line.Add(Ink(col, y));
            }
            else
            {
                int row = (int)Math.Floor(cy + dy * at * s);
                for (int x = x0; x <= x1; x++) line.Add(Ink(x, row));
            }
            var runs = new List<double>();
            double run = 0;
            foreach (var v in line.Append(0))
            {
                if (v > 0.002) run += v;
                else if (run > 0) { runs.Add(run); run = 0; }
            }
            return runs.ToArray();
        }

        var spine = Runs(-2);   // top bar, the spine, bottom bar
        var arms = Runs(1);     // bar, three arms, bar
        if (spine.Length != 3 || arms.Length != 5)
            throw new InvalidOperationException($"Not a crowded E pointing {points}: {spine.Length} runs on the spine, {arms.Length} across the arms.");
        return new Reading(spine[1], (arms[1] + arms[2] + arms[3]) / 3, spine, arms);
    }
}

public sealed class OptotypeTests
{
    [Theory]
    // heights from the thinnest stroke shown (2 px) to a large E, at whole and fractional centres
    [InlineData(10.0, 100.0, 100.0)]
    [InlineData(10.37, 100.31, 99.77)]
    [InlineData(16.5, 50.5, 80.25)]
    [InlineData(41.3, 120.9, 60.45)]
    [InlineData(165.2, 200.13, 210.66)]
    public void The_painted_E_has_its_formula_height_and_stroke_in_every_direction(double height, double cx, double cy)
    {
        foreach (var points in Enum.GetValues<Tumble>())
        {
            var (picture, left, top) = OptotypePainter.Paint(height, points, cx, cy);
            // Into a white screen at the picture's place, as the window draws it.
            int w = (int)(cx * 2 + 20), h = (int)(cy * 2 + 20);
            var screen = Enumerable.Repeat((byte)255, w * h * 4).ToArray();
            for (int y = 0; y < picture.Height; y++)
                Array.Copy(picture.Pixels, y * picture.Width * 4, screen, ((top + y) * w + left) * 4, picture.Width * 4);
            var r = OptotypeMeasure.Measure(screen, w, 0, h, points);
            // Coverage is exact; what is left is the 8-bit rounding of the edge pixels.
            Assert.Equal(height, r.Height, 0.05);
            Assert.Equal(height / 5, r.Stroke, 0.05);
            Assert.All(r.SpineRuns.Concat(r.ArmRuns).Where((_, i) => i != 1), run => Assert.Equal(height / 5, run, 0.05));
            // Centred where asked: the ink's centroid is the array's centre.
            double sx = 0, sy = 0, sum = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    double ink = 1 - OptotypePainter.SrgbByteToLinear(screen[(y * w + x) * 4]);
                    sx += ink * (x + 0.5); sy += ink * (y + 0.5); sum += ink;
                }
            // The E's own ink leans to its spine; the crowding bars are symmetric. Spine side: opposite to where it points.
            double lean = ExpectedLean(height);
            var (dx, dy) = points switch { Tumble.Right => (1, 0), Tumble.Down => (0, 1), Tumble.Left => (-1, 0), _ => (0, -1) };
            Assert.Equal(cx - dx * lean, sx / sum, 0.02);
            Assert.Equal(cy - dy * lean, sy / sum, 0.02);
        }
    }

    /// <summary>
    /// How far the ink's centroid lies from the array's centre toward the spine: the spine (5 × 1 stroke at −2)
    /// and arms (3 × 4 strokes at +0.5) give −10 + 6 = −4 stroke³ of moment over 37 stroke² of ink.
    /// </summary>
    private static double ExpectedLean(double height) => 4.0 / 37.0 * height / 5;

    [Fact]
    public void Light_levels_go_through_the_screen_code_and_back()
    {
        for (int code = 0; code < 256; code++)
            Assert.Equal(code, OptotypePainter.LinearToSrgbByte(OptotypePainter.SrgbByteToLinear((byte)code)));
        Assert.Equal(188, OptotypePainter.LinearToSrgbByte(0.5));
    }
}
