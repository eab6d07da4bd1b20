using Tervana.Engine.Rendering;
using Xunit.Abstractions;

namespace Tervana.App.Tests.Binocular;

/// <summary>The checks' procedures on their own: a simulated child for the balance staircase, the four lights read, the stereo steps.</summary>
public sealed class BinocularCheckTests(ITestOutputHelper output)
{
    /// <summary>
    /// A child whose chance of seeing the fellow eye's tilt grows with its contrast around a balance point, as a
    /// cumulative normal in log contrast of spread <paramref name="spread"/>, with random presses now and then.
    /// Returns the share of runs whose result lies within 10 contrast points of the child's balance point.
    /// </summary>
    private static (double Within, double MeanTrials, double WorstError) Simulate(double spread, double lapse, int runs, int seed)
    {
        var rng = new Random(seed);
        int within = 0, trials = 0;
        double worst = 0;
        for (int run = 0; run < runs; run++)
        {
            double point = 0.2 + rng.NextDouble() * 0.4;
            var s = new BalanceStaircase();
            while (!s.Done)
            {
                double z = (Math.Log10(s.Contrast) - Math.Log10(point)) / spread;
                double p = lapse / 2 + (1 - lapse) * Phi(z);
                s.Answer(rng.NextDouble() < p);
            }
            double error = Math.Abs(s.Result - point);
            worst = Math.Max(worst, error);
            if (error <= 0.10) within++;
            trials += s.Trials;
        }
        return (within / (double)runs, trials / (double)runs, worst);
    }

    private static double Phi(double z) => 0.5 * (1 + Erf(z / Math.Sqrt(2)));

    // Abramowitz and Stegun 7.1.26, good to 1.5e-7.
    private static double Erf(double x)
    {
        double t = 1 / (1 + 0.3275911 * Math.Abs(x));
        double y = 1 - (((((1.061405429 * t - 1.453152027) * t) + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-x * x);
        return x >= 0 ? y : -y;
    }

    [Fact]
    public void The_staircase_finds_a_simulated_childs_balance_point_within_ten_points_in_95_of_1000_runs()
    {
        var table = new List<string> { "spread (log)  lapse  within ±10 points  mean trials  worst error" };
        foreach (var (spread, lapse) in new[] { (0.10, 0.04), (0.15, 0.04), (0.15, 0.10), (0.20, 0.04) })
        {
            var (within, trials, worst) = Simulate(spread, lapse, 1000, seed: 24);
            table.Add($"{spread,12:0.00}  {lapse,5:0.00}  {within,17:P1}  {trials,11:0.0}  {worst,11:0.000}");
            if (spread == 0.15 && lapse == 0.04) Assert.True(within >= 0.95, $"{within:P1} within ten points");
        }
        output.WriteLine(string.Join("\n", table));
    }

    [Fact]
    public void The_staircase_moves_the_fellow_contrast_against_what_the_child_saw_and_stays_in_range()
    {
        var s = new BalanceStaircase();
        float start = s.Contrast;
        s.Answer(sawFellow: true);
        Assert.True(s.Contrast < start);
        for (int i = 0; i < 30 && !s.Done; i++) s.Answer(sawFellow: false);
        Assert.Equal(BalanceStaircase.Highest, s.Contrast, 3);
        // Always the amblyopic eye's tilt: the test ends at its trial limit, at full contrast.
        while (!s.Done) s.Answer(sawFellow: false);
        Assert.Equal(BalanceStaircase.MaxTrials, s.Trials);
        Assert.Throws<InvalidOperationException>(() => s.Answer(true));
    }

    [Theory]
    [InlineData(4, EyeSide.Left, FourLightsResult.Fusion)]
    [InlineData(5, EyeSide.Left, FourLightsResult.Double)]
    [InlineData(2, EyeSide.Left, FourLightsResult.SuppressedRight)]
    [InlineData(3, EyeSide.Left, FourLightsResult.SuppressedLeft)]
    [InlineData(2, EyeSide.Right, FourLightsResult.SuppressedLeft)]
    [InlineData(3, EyeSide.Right, FourLightsResult.SuppressedRight)]
    public void Four_lights_read_as_fusion_suppression_of_one_eye_or_double(int seen, EyeSide redLens, FourLightsResult expected) =>
        Assert.Equal(expected, FourLights.Read(seen, redLens));

    [Fact]
    public void Stereo_goes_down_to_the_finest_disparity_the_screen_shows_and_stops_at_the_first_miss()
    {
        // 96 dpi at 40 cm: a pixel is about 136 arcsec, a quarter of one about 34.
        float ppd = GratingFigures.PixelsPerDegreeAt(96f / 25.4f, 40);
        var s = new StereoProcedure(ppd);
        Assert.Equal(0.25f / ppd * 3600f, s.FloorArcsec, 2);
        Assert.Equal(new[] { 800, 400, 200, 100, 60, 40 }, s.Planned);
        Assert.Equal(800 / 3600f * ppd, s.ShiftPx, 3);
        s.Answer(true); s.Answer(true);           // 800 passed
        s.Answer(false); s.Answer(true); s.Answer(true); // 400 passed on the third
        s.Answer(false); s.Answer(false);         // 200 missed
        Assert.True(s.Done);
        Assert.Equal(400, s.Passed);

        var far = new StereoProcedure(GratingFigures.PixelsPerDegreeAt(8f, 150));
        Assert.Equal(StereoProcedure.Levels, far.Planned);
        var none = new StereoProcedure(ppd);
        none.Answer(false); none.Answer(false);
        Assert.True(none.Done);
        Assert.Null(none.Passed);
    }
}
