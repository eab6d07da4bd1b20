using Tervana.Engine.Net;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Window;

/// <summary>
/// Binocular play in the real window: the red channel carries the amblyopic eye's view and green and blue the
/// fellow eye's, measured in regions of each game's screenshot ("--binocular left": the red lens on the left,
/// which is the amblyopic eye, so its view is in red).
/// </summary>
[Collection(RealWindow.Name)]
public class BinocularWindowTests
{
    private sealed class Picture(Texture t)
    {
        public int Width => t.Width;

        public byte At(int x, int y, int channel) => t.Pixels[(y * t.Width + x) * 4 + channel];

        /// <summary>
        /// Mean spread of a channel down each column of the region. The gratings here are vertical stripes, which
        /// are the same all the way down a column, so only other things drawn in the region give a spread.
        /// </summary>
        public double SpreadDown(int x0, int y0, int x1, int y1, int channel)
        {
            double sum = 0;
            for (int x = x0; x < x1; x++)
            {
                double mean = 0, sq = 0;
                for (int y = y0; y < y1; y++) mean += At(x, y, channel);
                mean /= y1 - y0;
                for (int y = y0; y < y1; y++) sq += Math.Pow(At(x, y, channel) - mean, 2);
                sum += Math.Sqrt(sq / (y1 - y0));
            }
            return sum / (x1 - x0);
        }

        /// <summary>Michelson contrast of a channel in the region, from its 2nd and 98th percentiles.</summary>
        public double Contrast(int x0, int y0, int x1, int y1, int channel)
        {
            var v = new List<int>();
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) v.Add(At(x, y, channel));
            v.Sort();
            double lo = v[v.Count * 2 / 100], hi = v[v.Count * 98 / 100];
            return hi + lo == 0 ? 0 : (hi - lo) / (hi + lo);
        }

        /// <summary>The least-squares slope of green on red over the region, in linear light.</summary>
        public double GreenOnRed(int x0, int y0, int x1, int y1)
        {
            double n = 0, sr = 0, sg = 0, srr = 0, srg = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    double r = Srgb.ToLinear(At(x, y, 0)), g = Srgb.ToLinear(At(x, y, 1));
                    n++; sr += r; sg += g; srr += r * r; srg += r * g;
                }
            return (n * srg - sr * sg) / (n * srr - sr * sr);
        }

        /// <summary>The mean linear value of a channel over the picture.</summary>
        public double Mean(int channel)
        {
            double sum = 0;
            for (int i = channel; i < t.Pixels.Length; i += 4) sum += Srgb.ToLinear(t.Pixels[i]);
            return sum / (t.Pixels.Length / 4);
        }

        public bool GreenIsBlue()
        {
            for (int i = 0; i < t.Pixels.Length; i += 4)
                if (t.Pixels[i + 1] != t.Pixels[i + 2]) return false;
            return true;
        }
    }

    /// <summary>The gains the window reports for the binocular frame it saved.</summary>
    private static (double Red, double Cyan) Gains(WindowSmokeTests.Shot shot)
    {
        var m = System.Text.RegularExpressions.Regex.Match(shot.Output, @"gains red ([0-9.]+) cyan ([0-9.]+)");
        Assert.True(m.Success, shot.Name + ": no binocular frame reported\n" + shot.Output);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(m.Groups[1].Value, inv), double.Parse(m.Groups[2].Value, inv));
    }

    private static Picture Read(WindowSmokeTests.Shot shot)
    {
        Assert.True(shot.ExitCode == 0 && shot.Picture != null, $"{shot.Name}: exit {shot.ExitCode}, no picture.\n{shot.Output}");
        return new Picture(MediaDecoders.DecodeTexture(shot.Picture));
    }

    private const int R = 0, G = 1;

    [WindowFact]
    public async Task Each_game_puts_its_amblyopic_eye_elements_in_red_and_its_fellow_eye_elements_in_green_and_blue()
    {
        var shots = await Task.WhenAll(
            WindowSmokeTests.Run("bottle-7", 2.5f, "--scene", "7", "--binocular", "left"),
            WindowSmokeTests.Run("water-1", 2.5f, "--scene", "WaterSortPuzzleGame", "--binocular", "left"),
            WindowSmokeTests.Run("jet", 3f, "--scene", "JetFirePlay", "--binocular", "left"));
        var bottle = Read(shots[0]);
        var water = Read(shots[1]);
        var jet = Read(shots[2]);
        var figures = new List<string>();
        var failed = new List<string>();
        double Note(string what, double v)
        {
            figures.Add($"{what} {v:0.000}");
            return v;
        }
        void Check(bool ok)
        {
            if (!ok) failed.Add(figures[^1]);
        }

        foreach (var (name, p) in new[] { ("bottle", bottle), ("water", water), ("jet", jet) })
        {
            // Grey in each eye: nothing of one eye's colour leaks into the other's channels.
            Assert.True(p.GreenIsBlue(), name + ": green and blue differ somewhere");
            Assert.Equal(540, p.Width);
            // Through ideal filters each eye receives the luminance of its primaries: the two within 15%.
            double red = BinocularView.RedWeight * p.Mean(R), cyan = BinocularView.CyanWeight * p.Mean(G);
            Check(Note(name + " eyes' mean luminance, red lens", red) > 0 && Note(name + " cyan lens over red lens", cyan / red) is > 0.85 and < 1.15);
        }

        // The grating where nothing else is drawn: all in red, none in green.
        Check(Note("bottle grating R", bottle.Contrast(20, 200, 520, 290, R)) > 0.6);
        Check(Note("bottle grating G", bottle.Contrast(20, 200, 520, 290, G)) < 0.02);
        Check(Note("water grating R", water.Contrast(20, 600, 520, 700, R)) > 0.6);
        Check(Note("water grating G", water.Contrast(20, 600, 520, 700, G)) < 0.02);

        // Bottle tap: a star (amblyopic eye) and the lower bottle's body (fellow eye).
        Check(Note("star R", bottle.SpreadDown(218, 465, 262, 515, R)) > 10);
        Check(Note("star G", bottle.SpreadDown(218, 465, 262, 515, G)) < 1);
        Check(Note("bottle G", bottle.SpreadDown(150, 745, 195, 865, G)) > 3);
        Check(Note("bottle R", bottle.SpreadDown(150, 745, 195, 865, R)) < 1);

        // Water sort: the first tube's liquid top (amblyopic eye) and the empty third tube's glass (fellow eye).
        Check(Note("liquid R", water.SpreadDown(110, 320, 160, 350, R)) > 8);
        Check(Note("liquid G", water.SpreadDown(110, 320, 160, 350, G)) < 1);
        Check(Note("tube G", water.SpreadDown(365, 290, 445, 560, G)) > 3);
        Check(Note("tube R", water.SpreadDown(365, 290, 445, 560, R)) < 1);

        // Jet: the sky's hills behind the world (fellow eye) and, over the same band, the grating (amblyopic eye).
        // Dimmed by the cyan gain that balances the eyes, but there; red holds none of it.
        Check(Note("hills G", jet.SpreadDown(200, 470, 540, 640, G)) > 1);
        Check(Note("hills R", jet.SpreadDown(200, 470, 540, 640, R)) < 1);
        Check(Note("jet grating R", jet.Contrast(200, 200, 540, 280, R)) > 0.6);
        Check(Note("jet grating G", jet.Contrast(200, 200, 540, 280, G)) < 0.05);

        // A button drawn for both eyes: red holds its luminance, green the same at the fellow eye's 40% contrast
        // (in linear light), each channel times its gain.
        var (gainRed, gainCyan) = Gains(shots[1]);
        double slope = Note("button G-on-R linear slope over the gains' ratio", water.GreenOnRed(250, 845, 290, 900) * gainRed / gainCyan);
        Check(slope is > 0.37 and < 0.43);
        Console.WriteLine("Binocular channels: " + string.Join(", ", figures));
        // What each window reported of the frame it saved (its eyes' means and gains, its grating), to tell a
        // picture that changed from a balance that lagged.
        var reported = shots.SelectMany(s => s.Output.Split('\n')
            .Where(l => l.Contains("Binocular frame:", StringComparison.Ordinal) || l.Contains("Grating ", StringComparison.Ordinal))
            .Select(l => s.Name + ": " + l.Trim()));
        Assert.True(failed.Count == 0, "out of range: " + string.Join(", ", failed) + "\nall: " + string.Join(", ", figures) + "\n" + string.Join("\n", reported));
    }

    /// <summary>
    /// What the cyan-lens eye receives over the red stripes of the nulling step, through a lens that lets
    /// <paramref name="leak"/> of the red channel's light through: the Michelson contrast of the ghost, from the
    /// mean linear red and green of the columns under bright and under dark stripes.
    /// </summary>
    private static double Ghost(Picture p, double leak)
    {
        var columns = new List<(double R, double G)>();
        for (int x = 60; x < 480; x++)
        {
            double r = 0, g = 0;
            for (int y = 250; y < 560; y++) { r += Srgb.ToLinear(p.At(x, y, R)); g += Srgb.ToLinear(p.At(x, y, G)); }
            columns.Add((r / 310, g / 310));
        }
        double mid = (columns.Max(c => c.R) + columns.Min(c => c.R)) / 2;
        double Seen(IEnumerable<(double R, double G)> cs) => cs.Average(c => BinocularView.CyanWeight * c.G + leak * BinocularView.RedWeight * c.R);
        double bright = Seen(columns.Where(c => c.R > mid)), dark = Seen(columns.Where(c => c.R <= mid));
        return (bright - dark) / (bright + dark);
    }

    [WindowFact]
    public async Task The_nulling_step_cancels_the_ghost_a_leaking_cyan_lens_would_show()
    {
        var taps = new List<string> { "--tap", "ButtonNullStep@0.5" };
        for (int i = 1; i <= 10; i++) taps.AddRange(new[] { "--tap", FormattableString.Invariant($"ButtonNullMore@{0.5 + i * 0.1:0.0}") });
        var shots = await Task.WhenAll(
            WindowSmokeTests.Run("null-0", 4f, "--scene", "GlassesCheck", "--binocular", "left", "--tap", "ButtonNullStep@0.5"),
            WindowSmokeTests.Run("null-10", 4f, new[] { "--scene", "GlassesCheck", "--binocular", "left" }.Concat(taps).ToArray()));
        double without = Ghost(Read(shots[0]), 0.10), with = Ghost(Read(shots[1]), 0.10);
        Console.WriteLine($"Ghost through a cyan lens leaking 10% of red: {without:P2} without nulling, {with:P2} nulled at 10%");
        Assert.True(without > 0.05, $"without nulling {without:P2}");
        Assert.True(Math.Abs(with) < 0.005, $"nulled {with:P2}");
    }
}
