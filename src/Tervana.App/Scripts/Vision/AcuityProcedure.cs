namespace Tervana.App.Scripts.Vision;

/// <summary>The side a tumbling E's three bars point to.</summary>
public enum Tumble { Right, Down, Left, Up }

/// <summary>One E to show: its size in logMAR, where it points, and whether it is a check of attention.</summary>
public readonly record struct Presentation(int Number, double LogMar, Tumble Points, bool Catch);

/// <summary>Where a result stands against the sizes this screen could show at this distance.</summary>
public enum AcuityBound
{
    /// <summary>Measured inside the shown range.</summary>
    None,
    /// <summary>Saw the smallest size shown: the eye may see better than the figure.</summary>
    AtFloor,
    /// <summary>Missed the largest size shown: the eye sees worse than the figure.</summary>
    AtCeiling,
}

/// <summary>One eye's measured acuity.</summary>
public sealed record AcuityResult(double LogMar, int Presentations, int MissedCatches, AcuityBound Bound);

/// <summary>
/// The threshold procedure of the acuity check: a Bayesian one that keeps a posterior over the eye's threshold
/// on a fine grid and shows each E at the posterior mean, rounded to the chart's 0.1 logMAR steps. The answers
/// follow a four-choice psychometric function (a quarter right by guessing, a small lapse rate); "can't see"
/// counts as a wrong answer, which is what its likelihood comes to. About every sixth E is a catch 0.3 logMAR
/// above the estimate, which an attentive child gets right; a missed one is counted.
/// Pure and seeded: the same code runs in the scene and in the simulated children of the tests.
/// </summary>
public sealed class AcuityProcedure
{
    public const double GuessRate = 0.25;
    /// <summary>The assumed lapse rate: a little above a calm child's, so a distracted one is not pushed far off.</summary>
    public const double LapseRate = 0.05;
    /// <summary>The spread of the psychometric function in logMAR (its logistic scale).</summary>
    public const double Spread = 0.05;
    public const double Step = 0.1;
    public const double CatchOffset = 0.3;
    public const int MinPresentations = 14, MaxPresentations = 40;
    /// <summary>The test ends once the posterior's standard deviation is this small.</summary>
    public const double TargetSd = 0.05;
    /// <summary>The widest range any screen may offer: the chart's 1.0 to −0.3.</summary>
    public const double ChartTop = 1.0, ChartBottom = -0.3;

    private const double GridStep = 0.005;
    // The grid reaches a little past what can be shown: beyond that the answers cannot tell thresholds apart.
    private const double GridBelow = 0.15, GridAbove = 0.3;
    private const double PriorMean = 0.4, PriorSd = 0.6;

    private readonly double[] _t;
    private readonly double[] _p;
    private readonly Random _random;
    private int _untilCatch;
    private Tumble? _last;
    private Presentation? _pending;

    /// <summary>The smallest and largest sizes shown, in logMAR, on the 0.1 steps.</summary>
    public double Floor { get; }
    public double Ceiling { get; }
    public int Count { get; private set; }
    public int MissedCatches { get; private set; }
    public bool Done { get; private set; }

    public AcuityProcedure(double floor, double ceiling, int seed)
    {
        Floor = Snap(Math.Clamp(floor, ChartBottom, ChartTop));
        Ceiling = Snap(Math.Clamp(ceiling, Floor, ChartTop));
        _random = new Random(seed);
        double lo = Floor - GridBelow, hi = Ceiling + GridAbove;
        int n = (int)Math.Round((hi - lo) / GridStep) + 1;
        _t = new double[n];
        _p = new double[n];
        for (int i = 0; i < n; i++)
        {
            _t[i] = lo + i * GridStep;
            double z = (_t[i] - PriorMean) / PriorSd;
            _p[i] = Math.Exp(-0.5 * z * z);
        }
        Normalize();
        _untilCatch = NextCatchGap();
    }

    /// <summary>Chance of a right answer at size <paramref name="s"/> for an eye whose threshold is <paramref name="t"/>.</summary>
    public static double PCorrect(double s, double t, double lapse = LapseRate) =>
        GuessRate + (1 - GuessRate - lapse) / (1 + Math.Exp(-(s - t) / Spread));

    /// <summary>The posterior mean: the estimate of the threshold so far.</summary>
    public double Estimate
    {
        get
        {
            double m = 0;
            for (int i = 0; i < _t.Length; i++) m += _t[i] * _p[i];
            return m;
        }
    }

    public double Sd
    {
        get
        {
            double m = Estimate, v = 0;
            for (int i = 0; i < _t.Length; i++) v += (_t[i] - m) * (_t[i] - m) * _p[i];
            return Math.Sqrt(v);
        }
    }

    /// <summary>The next E to show; the same one again until it is answered. Null once the test is over.</summary>
    public Presentation? Next()
    {
        if (Done) return null;
        if (_pending is { } p) return p;
        bool isCatch = _untilCatch <= 0 && Count > 0;
        double size = Snap(Math.Clamp(Estimate + (isCatch ? CatchOffset : 0), Floor, Ceiling));
        var points = (Tumble)_random.Next(4);
        // No direction twice in a row: a child who keeps pointing one way should not score by it.
        if (points == _last) points = (Tumble)(((int)points + 1 + _random.Next(3)) % 4);
        _last = points;
        _pending = new Presentation(Count + 1, size, points, isCatch);
        return _pending;
    }

    /// <summary>The answer to the E on show: the side pointed to, or null for "can't see".</summary>
    public void Answer(Tumble? answer)
    {
        if (_pending is not { } p) throw new InvalidOperationException("No E is on show to answer.");
        _pending = null;
        bool correct = answer == p.Points;
        Count++;
        if (p.Catch)
        {
            if (!correct) MissedCatches++;
            _untilCatch = NextCatchGap();
        }
        else
        {
            _untilCatch--;
        }
        Update(p.LogMar, correct);
        if (Count >= MaxPresentations || (Count >= MinPresentations && Sd <= TargetSd)) Done = true;
    }

    /// <summary>The result so far (final once <see cref="Done"/>): the estimate within the shown range.</summary>
    public AcuityResult Result
    {
        get
        {
            double m = Estimate;
            // Past the shown range by more than half a step, the figure is a bound rather than a measure.
            var bound = m < Floor - Step / 2 ? AcuityBound.AtFloor : m > Ceiling + Step / 2 ? AcuityBound.AtCeiling : AcuityBound.None;
            return new AcuityResult(Math.Round(Math.Clamp(m, Floor, Ceiling), 2) + 0.0, Count, MissedCatches, bound);
        }
    }

    private void Update(double s, bool correct)
    {
        for (int i = 0; i < _t.Length; i++)
        {
            double pc = PCorrect(s, _t[i]);
            _p[i] *= correct ? pc : 1 - pc;
        }
        Normalize();
    }

    private void Normalize()
    {
        double sum = 0;
        foreach (var v in _p) sum += v;
        for (int i = 0; i < _p.Length; i++) _p[i] /= sum;
    }

    // 5 to 7 ordinary presentations between catches: about every sixth, not on a beat a child could learn.
    private int NextCatchGap() => 5 + _random.Next(3);

    /// <summary>The nearest chart step (0.1 logMAR), without the binary fraction's noise or a negative zero.</summary>
    public static double Snap(double logMar) => Math.Round(Math.Round(logMar / Step) * Step, 1) + 0.0;
}
