using System.Globalization;
using Xunit.Abstractions;

namespace Tervana.App.Tests.Vision;

/// <summary>
/// The acuity procedure against a simulated child: for a shown size s and a true threshold T the child is right
/// with p = 0.25 + (1 − 0.25 − λ) / (1 + e^(−(s − T)/0.05)), else points elsewhere at random or says "can't see".
/// </summary>
public sealed class AcuityProcedureTests(ITestOutputHelper output)
{
    private const int Runs = 1000;
    private static readonly double[] Thresholds = { -0.1, 0.0, 0.3, 0.6, 1.0 };

    /// <summary>One test of one eye; the child's answers come from their own seeded generator.</summary>
    private static AcuityResult Run(double threshold, double lapse, int seed, double floor = AcuityProcedure.ChartBottom, double ceiling = AcuityProcedure.ChartTop)
    {
        var test = new AcuityProcedure(floor, ceiling, seed);
        var child = new Random(seed * 7919 + 17);
        while (test.Next() is { } e)
        {
            if (test.Count > 200) throw new InvalidOperationException("The test never ends.");
            double p = 0.25 + (1 - 0.25 - lapse) / (1 + Math.Exp(-(e.LogMar - threshold) / 0.05));
            Tumble? answer;
            if (child.NextDouble() < p) answer = e.Points;
            else
            {
                // A wrong answer: one of the other three sides, or now and then "can't see".
                int k = child.Next(4);
                answer = k == 3 ? null : (Tumble)(((int)e.Points + 1 + k) % 4);
            }
            test.Answer(answer);
        }
        return test.Result;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    [Fact]
    public void A_simulated_child_is_measured_to_the_figures_a_doctor_can_use()
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("T      median err  within .15  LoA low  LoA high  median n  max n  λ=.10 within .20");
        var failures = new List<string>();
        foreach (var t in Thresholds)
        {
            var first = Enumerable.Range(0, Runs).Select(i => Run(t, 0.03, 1000 + i)).ToArray();
            var again = Enumerable.Range(0, Runs).Select(i => Run(t, 0.03, 500_000 + i)).ToArray();
            var distracted = Enumerable.Range(0, Runs).Select(i => Run(t, 0.10, 900_000 + i)).ToArray();

            double medianError = Median(first.Select(r => r.LogMar - t));
            double within15 = first.Count(r => Math.Abs(r.LogMar - t) <= 0.15) / (double)Runs;
            var diffs = first.Zip(again, (a, b) => a.LogMar - b.LogMar).ToArray();
            double mean = diffs.Average(), sd = Math.Sqrt(diffs.Sum(d => (d - mean) * (d - mean)) / (diffs.Length - 1));
            double loaLow = mean - 1.96 * sd, loaHigh = mean + 1.96 * sd;
            double medianN = Median(first.Select(r => (double)r.Presentations));
            int maxN = first.Concat(again).Concat(distracted).Max(r => r.Presentations);
            double distractedWithin20 = distracted.Count(r => Math.Abs(r.LogMar - t) <= 0.20) / (double)Runs;

            output.WriteLine(string.Format(inv, "{0,5:0.0}  {1,10:+0.000;-0.000}  {2,10:0.0%}  {3,7:0.000}  {4,8:0.000}  {5,8:0}  {6,5}  {7,17:0.0%}",
                t, medianError, within15, loaLow, loaHigh, medianN, maxN, distractedWithin20));

            if (Math.Abs(medianError) > 0.05) failures.Add($"T {t}: median error {medianError:0.000}");
            if (within15 < 0.95) failures.Add($"T {t}: {within15:P1} within 0.15");
            if (loaLow < -0.20 || loaHigh > 0.20) failures.Add($"T {t}: limits of agreement {loaLow:0.000} to {loaHigh:0.000}");
            if (medianN > 30) failures.Add($"T {t}: median {medianN} presentations");
            if (maxN > 45) failures.Add($"T {t}: a test of {maxN} presentations");
            if (distractedWithin20 < 0.90) failures.Add($"T {t}: distracted child {distractedWithin20:P1} within 0.20");
        }
        Assert.Empty(failures);
    }

    [Theory]
    // An eye better than the smallest E a far, coarse screen can show is reported at that size, as a bound;
    // one that misses the largest E, at the largest, as the other bound.
    [InlineData(-0.1, 0.3, 1.0, 0.3, AcuityBound.AtFloor)]
    [InlineData(1.5, -0.3, 1.0, 1.0, AcuityBound.AtCeiling)]
    [InlineData(0.8, -0.3, 0.7, 0.7, AcuityBound.AtCeiling)]
    public void An_eye_beyond_the_sizes_the_screen_can_show_is_reported_as_a_bound(double threshold, double floor, double ceiling, double reported, AcuityBound bound)
    {
        var results = Enumerable.Range(0, 200).Select(i => Run(threshold, 0.03, 70_000 + i, floor, ceiling)).ToArray();
        Assert.All(results, r => Assert.InRange(r.LogMar, floor, ceiling));
        Assert.True(results.Count(r => r.LogMar == reported && r.Bound == bound) >= 180,
            $"{results.Count(r => r.LogMar == reported && r.Bound == bound)} of 200 at {reported} as {bound}");
        Assert.All(results, r => Assert.InRange(r.Presentations, 1, AcuityProcedure.MaxPresentations));
    }

    [Fact]
    public void Sizes_stay_on_the_chart_steps_catches_come_about_every_sixth_time_and_no_side_repeats()
    {
        var test = new AcuityProcedure(-0.2, 1.0, 3);
        var shown = new List<Presentation>();
        var child = new Random(5);
        while (test.Next() is { } e)
        {
            Assert.Equal(e, test.Next()); // asked again before an answer, the same E
            shown.Add(e);
            test.Answer(child.NextDouble() < AcuityProcedure.PCorrect(e.LogMar, 0.4, 0.03) ? e.Points : null);
        }
        Assert.All(shown, e => Assert.Equal(Math.Round(e.LogMar, 1), e.LogMar, 9));
        // A size of 0.0 is never a negative zero, which would be logged as "-0.00".
        Assert.Equal("0.00", AcuityProcedure.Snap(-0.04).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(shown, e => Assert.InRange(e.LogMar, -0.2, 1.0));
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1].Points, shown[i].Points);
        var catches = shown.Where(e => e.Catch).Select(e => e.Number).ToList();
        Assert.NotEmpty(catches);
        var gaps = catches.Zip(catches.Skip(1), (a, b) => b - a).Prepend(catches[0]);
        Assert.All(gaps, g => Assert.InRange(g, 6, 8));
        Assert.Throws<InvalidOperationException>(() => test.Answer(Tumble.Up));
    }

    [Fact]
    public void A_catch_is_shown_three_steps_above_the_estimate_and_a_miss_is_counted()
    {
        var test = new AcuityProcedure(-0.3, 1.0, 11);
        Presentation e;
        double estimateBefore;
        // Right answers until the first catch, which is then missed.
        while (true)
        {
            estimateBefore = test.Estimate;
            e = test.Next()!.Value;
            if (e.Catch) break;
            test.Answer(e.Points);
        }
        Assert.Equal(AcuityProcedure.Snap(Math.Min(estimateBefore + 0.3, 1.0)), e.LogMar, 9);
        test.Answer(null);
        Assert.Equal(1, test.MissedCatches);
        Assert.Equal(1, test.Result.MissedCatches);
    }
}
