namespace Tervana.App.Scripts.Binocular;

/// <summary>
/// The dichoptic balance test: each eye sees stripes of the opposite tilt, the fellow eye's at a contrast the
/// staircase sets; the child says which way the stripes lean. Seeing the fellow eye's tilt lowers its contrast,
/// seeing the amblyopic eye's raises it, so the staircase closes in on the contrast at which the two eyes
/// balance. Steps are in log contrast, halved at every turn down to <see cref="MinStep"/>; the result is the
/// geometric mean of the last <see cref="Averaged"/> turning points. Pure: state in, next stimulus out.
/// </summary>
public sealed class BalanceStaircase
{
    public const float Start = 0.4f, Lowest = 0.02f, Highest = 1f;
    public const double FirstStep = 0.2, MinStep = 0.03;
    public const int Turns = 14, MaxTrials = 60, Averaged = 10;

    private readonly List<double> _turns = new();
    private double _log = Math.Log10(Start), _step = FirstStep;
    private int _lastDirection;

    /// <summary>The fellow eye's contrast for the next trial (0 to 1).</summary>
    public float Contrast => (float)Math.Pow(10, _log);
    public int Trials { get; private set; }
    public bool Done => _turns.Count >= Turns || Trials >= MaxTrials;

    /// <summary>The balance point (0 to 1): the contrast at which each eye's tilt is seen half the time.</summary>
    public float Result
    {
        get
        {
            var used = _turns.Count == 0 ? new List<double> { _log } : _turns.Skip(Math.Max(0, _turns.Count - Averaged)).ToList();
            return (float)Math.Pow(10, used.Average());
        }
    }

    /// <summary>One answer: true when the child saw the fellow eye's tilt.</summary>
    public void Answer(bool sawFellow)
    {
        if (Done) throw new InvalidOperationException("The balance test is finished.");
        Trials++;
        int direction = sawFellow ? -1 : 1;
        if (_lastDirection != 0 && direction != _lastDirection)
        {
            _turns.Add(_log);
            _step = Math.Max(MinStep, _step / 2);
        }
        _lastDirection = direction;
        _log = Math.Clamp(_log + direction * _step, Math.Log10(Lowest), Math.Log10(Highest));
    }
}

/// <summary>What the four-light test found.</summary>
public enum FourLightsResult { Fusion, SuppressedLeft, SuppressedRight, Double }

/// <summary>
/// The four-light test in red-cyan: one red light for the eye behind the red lens, two cyan ones for the other
/// eye, a white one for both. Four seen is fusion; two (red and white) means the cyan-lens eye is suppressed;
/// three (cyan and white) the red-lens eye; five is double vision.
/// </summary>
public static class FourLights
{
    public static readonly int[] Answers = { 2, 3, 4, 5 };

    public static FourLightsResult Read(int seen, EyeSide redLens)
    {
        var cyanLens = redLens.Other();
        EyeSide? suppressed = seen switch { 2 => cyanLens, 3 => redLens, _ => null };
        return seen switch
        {
            4 => FourLightsResult.Fusion,
            5 => FourLightsResult.Double,
            2 or 3 => suppressed == EyeSide.Left ? FourLightsResult.SuppressedLeft : FourLightsResult.SuppressedRight,
            _ => throw new ArgumentOutOfRangeException(nameof(seen), seen, "2 to 5 lights"),
        };
    }

    /// <summary>The result as the record keeps it.</summary>
    public static string Code(FourLightsResult r) => r switch
    {
        FourLightsResult.Fusion => "fusion",
        FourLightsResult.SuppressedLeft => "suppression-left",
        FourLightsResult.SuppressedRight => "suppression-right",
        _ => "double",
    };

    public static string Words(FourLightsResult r) => r switch
    {
        FourLightsResult.Fusion => "四个灯：两眼融合",
        FourLightsResult.SuppressedLeft => "左眼被抑制",
        FourLightsResult.SuppressedRight => "右眼被抑制",
        _ => "五个灯：复视",
    };
}

/// <summary>
/// The random-dot stereo test: a square hidden in random dots stands out in depth only with both eyes; the child
/// says where it is (four places). Disparities go down from 800 arcsec to the finest the screen shows at the
/// viewing distance; each is passed with two answers right of two (a third decides a split). The result is the
/// finest disparity passed, in arcsec (null when not even the largest was).
/// </summary>
public sealed class StereoProcedure
{
    public static readonly int[] Levels = { 800, 400, 200, 100, 60, 40, 20 };
    /// <summary>
    /// The finest shift drawn: a quarter of a pixel, made of the dots' edge coverage. Finer shifts change an edge
    /// pixel by less than a level of 255 in places and are not drawn reliably.
    /// </summary>
    public const float FinestShiftPx = 0.25f;

    private readonly List<int> _levels;
    private int _index, _right, _wrong;

    public StereoProcedure(float pixelsPerDegree)
    {
        PixelsPerDegree = pixelsPerDegree;
        FloorArcsec = FinestShiftPx / pixelsPerDegree * 3600f;
        _levels = Levels.Where(l => l >= FloorArcsec).ToList();
        if (_levels.Count == 0) _levels.Add(Levels[0]);
    }

    public float PixelsPerDegree { get; }
    /// <summary>The finest disparity this screen and distance can show, in arcsec.</summary>
    public float FloorArcsec { get; }
    public IReadOnlyList<int> Planned => _levels;
    public int? Passed { get; private set; }
    public bool Done { get; private set; }

    /// <summary>The disparity of the next trial, in arcsec.</summary>
    public int Disparity => _levels[Math.Min(_index, _levels.Count - 1)];

    /// <summary>The disparity of the next trial as a shift between the eyes' pictures, in screen pixels.</summary>
    public float ShiftPx => Disparity / 3600f * PixelsPerDegree;

    public void Answer(bool right)
    {
        if (Done) throw new InvalidOperationException("The stereo test is finished.");
        if (right) _right++; else _wrong++;
        if (_right >= 2)
        {
            Passed = Disparity;
            _right = _wrong = 0;
            if (++_index >= _levels.Count) Done = true;
        }
        else if (_wrong >= 2) Done = true;
    }
}
