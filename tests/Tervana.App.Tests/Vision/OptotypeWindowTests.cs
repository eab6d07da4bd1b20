/*
 * Starts the app three times at once with scripted keys and taps, each run set to another viewing
 * distance. Each run's log gives the distance, pixel density, logMAR and direction of the first E,
 * from which the expected height is worked out. That height is checked twice: against the one the
 * app logged, and against the E measured in the screenshot's pixels.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tervana.App.Tests.Window;
using Tervana.Engine.Net;

namespace Tervana.App.Tests.Vision;

/// <summary>The E in the real window, read back from a screenshot at three distances, against the size formula.</summary>
public sealed partial class OptotypeWindowTests
{
    [GeneratedRegex(@"Vision check at (\d+) cm, (\d+\.\d\d) px/mm")]
    private static partial Regex SetupLine();

    [GeneratedRegex(@"Optotype 1: eye right, logMAR (-?\d\.\d\d), height (\d+\.\d) px, points (up|down|left|right)")]
    private static partial Regex FirstE();

    [WindowFact]
    public async Task The_E_on_screen_has_the_height_and_stroke_of_its_formula_at_three_sizes()
    {
        // From 3 m: two steps nearer (2 m), four (1 m) and four further (5 m); then on to the first E.
        static string[] At(int less, int more)
        {
            // Builds one run's script, with times after the @. For four steps nearer, the taps
            // fall at 1.30, 1.45, 1.60 and 1.75, which leaves t at 1.90 and puts the last two
            // Enters at 2.20 and 2.70.
            var a = new List<string> { "--scene", "AcuityCheck", "--key", "Enter@1" };
            double t = 1.3;
            for (int i = 0; i < less; i++, t += 0.15) a.AddRange(new[] { "--tap", FormattableString.Invariant($"ButtonDistanceLess@{t:0.00}") });
            for (int i = 0; i < more; i++, t += 0.15) a.AddRange(new[] { "--tap", FormattableString.Invariant($"ButtonDistanceMore@{t:0.00}") });
            a.AddRange(new[] { "--key", FormattableString.Invariant($"Enter@{t + 0.3:0.00}"), "--key", FormattableString.Invariant($"Enter@{t + 0.8:0.00}") });
            return a.ToArray();
        }
        var shots = await Task.WhenAll(
            WindowSmokeTests.Run("e-100cm", 4.5f, At(4, 0)),
            WindowSmokeTests.Run("e-200cm", 4.5f, At(2, 0)),
            WindowSmokeTests.Run("e-500cm", 4.5f, At(0, 4)));

        var figures = new List<string>();
        foreach (var shot in shots)
        {
            Assert.True(shot.ExitCode == 0 && shot.Picture != null, $"{shot.Name}: exit {shot.ExitCode}, no picture.\n{shot.Output}");
            // The line can be logged more than once; the last match holds the distance finally
            // chosen.
            var setup = SetupLine().Matches(shot.Output).Last();
            var e = FirstE().Match(shot.Output);
            Assert.True(e.Success, $"{shot.Name}: no E was shown.\n{shot.Output}");
            // In centimetres, hence the × 10 below: at 100 cm and logMAR 0 the E is 1000 × tan(5′)
            // ≈ 1.45 mm tall.
            double distance = double.Parse(setup.Groups[1].Value, CultureInfo.InvariantCulture);
            double ppmm = double.Parse(setup.Groups[2].Value, CultureInfo.InvariantCulture);
            double logMar = double.Parse(e.Groups[1].Value, CultureInfo.InvariantCulture);
            var points = Enum.Parse<Tumble>(e.Groups[3].Value, ignoreCase: true);
            // distance × tan(5′ × 10^logMAR), in the screen's pixels (the density is logged to two decimals).
            double formula = distance * 10 * Math.Tan(5.0 / 60 * Math.PI / 180 * Math.Pow(10, logMar)) * ppmm;
            // The 0.05 covers a height logged to one decimal, the 0.2% the density's rounding:
            // 0.005 is 0.2% of 2.5 px/mm.
            Assert.Equal(formula, double.Parse(e.Groups[2].Value, CultureInfo.InvariantCulture), formula * 0.002 + 0.05);

            var t = MediaDecoders.DecodeTexture(shot.Picture);
            // The E's area: below the eye's caption, above the answer pad.
            var r = OptotypeMeasure.Measure(t.Pixels, t.Width, 60, 560, points);
            // Added before the assertions, which use this entry as their message.
            figures.Add(FormattableString.Invariant($"{shot.Name}: logMAR {logMar:0.0}, formula {formula:0.00} px, measured height {r.Height:0.00} px, stroke {r.Stroke:0.00} px (formula {formula / 5:0.00})"));
            // The 3% takes over from half a pixel once the E is taller than about 16.7 px.
            Assert.True(Math.Abs(r.Height - formula) <= Math.Max(0.5, 0.03 * formula), figures[^1]);
            Assert.True(Math.Abs(r.Stroke - formula / 5) <= 0.5, figures[^1]);
        }
        Console.WriteLine(string.Join("\n", figures));
        // Had the distance taps done nothing, each run could still match its own formula; three
        // different distances rule that out.
        Assert.Equal(3, shots.Select(s => SetupLine().Matches(s.Output).Last().Groups[1].Value).Distinct().Count());
    }
}
