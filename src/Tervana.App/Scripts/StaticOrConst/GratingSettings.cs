namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>
/// What shapes the grating beyond its random draws. The screen's calibration and the viewing distance belong
/// to the device (the same screen, the same seat); contrast, the soft mode, a doctor's limits and the read
/// photosensitivity notice belong to the account.
/// </summary>
public static class GratingSettings
{
    public const string CardPixelsPerMmKey = "GratingCardPixelsPerMm";
    public const string ViewingDistanceKey = "GratingViewingDistanceCm";
    public const string ContrastKey = "GratingContrast";
    public const string GentleKey = "GratingGentle";
    public const string NoticeKey = "GratingNoticeSeen";
    public const string SfMinKey = "GratingLimitSfMin";
    public const string SfMaxKey = "GratingLimitSfMax";
    public const string TfMaxKey = "GratingLimitTfMax";

    public const int DefaultDistanceCm = 40;
    public const int MinDistanceCm = 20, MaxDistanceCm = 150;
    /// <summary>Contrast levels in percent, highest first.</summary>
    public static readonly int[] ContrastLevels = { 100, 90, 80, 70, 60, 50, 40, 30, 20, 10 };
    // The gentle mode's bounds, as the team reads the pattern guidance (the grating guide names the sources):
    // half contrast, at most 4 Hz, out of the 2-4 c/deg band, and no more than five light-dark pairs over more
    // than a quarter of the screen.
    public const int GentleContrast = 50;
    public const float GentleTfMax = 4f;
    public const float GentleBandLow = 2f, GentleBandHigh = 4f;
    public const int GentleMaxPairs = 5;
    public const float GentleMaxAreaShare = 0.25f;
    /// <summary>A bank or identity card, the size every such card has.</summary>
    public const float CardWidthMm = 85.6f, CardHeightMm = 54f;
    /// <summary>For a display that reports no size: the common desktop density of 96 pixels per inch.</summary>
    public const float AssumedPixelsPerMm = 96f / 25.4f;

    // ------------------------------------------------------------------ the device

    /// <summary>The card check's pixels per millimetre, or null before one was saved.</summary>
    public static float? CardPixelsPerMm
    {
        get
        {
            float v = Prefs.GetFloat(CardPixelsPerMmKey, 0f);
            return v > 0 && float.IsFinite(v) ? v : null;
        }
        set
        {
            if (value is float v && v > 0 && float.IsFinite(v)) Prefs.SetFloat(CardPixelsPerMmKey, v);
            else Prefs.DeleteKey(CardPixelsPerMmKey);
        }
    }

    /// <summary>Pixels per millimetre in use and where the figure comes from.</summary>
    public static (float PixelsPerMm, string Source) PixelsPerMm
    {
        get
        {
            if (CardPixelsPerMm is float card) return (card, "card check");
            if (Runtime.Current?.Platform.PixelsPerMillimetre is float shown && shown > 0 && float.IsFinite(shown)) return (shown, "display");
            return (AssumedPixelsPerMm, "assumed 96 dpi");
        }
    }

    public static int ViewingDistanceCm
    {
        get => Math.Clamp(Prefs.GetInt(ViewingDistanceKey, DefaultDistanceCm), MinDistanceCm, MaxDistanceCm);
        set => Prefs.SetInt(ViewingDistanceKey, Math.Clamp(value, MinDistanceCm, MaxDistanceCm));
    }

    // ------------------------------------------------------------------ the account

    /// <summary>The chosen contrast in percent, one of <see cref="ContrastLevels"/>.</summary>
    public static int Contrast
    {
        get => NearestLevel(AccountPrefs.GetInt(ContrastKey, 100));
        set => AccountPrefs.SetInt(ContrastKey, NearestLevel(value));
    }

    public static bool Gentle
    {
        get => AccountPrefs.GetInt(GentleKey, 0) != 0;
        set => AccountPrefs.SetInt(GentleKey, value ? 1 : 0);
    }

    public static bool NoticeSeen
    {
        get => AccountPrefs.GetInt(NoticeKey, 0) != 0;
        set => AccountPrefs.SetInt(NoticeKey, value ? 1 : 0);
    }

    /// <summary>The contrast drawn: the chosen one, at most <see cref="GentleContrast"/> in the soft mode.</summary>
    public static int EffectiveContrast => Gentle ? Math.Min(Contrast, GentleContrast) : Contrast;

    /// <summary>The doctor's limits as stored, then the soft mode's cap on the temporal frequency.</summary>
    public static GratingLimits EffectiveLimits
    {
        get
        {
            var l = Limits;
            if (Gentle) l = l with { TfMax = l.TfMax is float t ? MathF.Min(t, GentleTfMax) : GentleTfMax };
            return l;
        }
    }

    public static GratingLimits Limits
    {
        get => new(Positive(AccountPrefs.GetFloat(SfMinKey)), Positive(AccountPrefs.GetFloat(SfMaxKey)), Positive(AccountPrefs.GetFloat(TfMaxKey)));
        set
        {
            Store(SfMinKey, value.SfMin);
            Store(SfMaxKey, value.SfMax);
            Store(TfMaxKey, value.TfMax);
        }
    }

    private static void Store(string key, float? v)
    {
        if (v is float f && f > 0 && float.IsFinite(f)) AccountPrefs.SetFloat(key, f);
        else AccountPrefs.DeleteKey(key);
    }

    private static float? Positive(float v) => v > 0 && float.IsFinite(v) ? v : null;

    public static int NearestLevel(int percent) => ContrastLevels.MinBy(l => Math.Abs(l - percent));
}

/// <summary>
/// A doctor's range for the grating: spatial frequency in cycles per degree and a highest temporal frequency in
/// hertz; a null bound is no bound. A minimum above the maximum is read as the two swapped.
/// </summary>
public readonly record struct GratingLimits(float? SfMin, float? SfMax, float? TfMax)
{
    public bool IsNone => SfMin == null && SfMax == null && TfMax == null;

    public (float? Min, float? Max) SfRange =>
        SfMin is float a && SfMax is float b && a > b ? (b, a) : (SfMin, SfMax);
}

/// <summary>
/// A grating in the units an eye doctor uses, from its drawn period and speed across the stripes (in screen
/// pixels) and the pixels that one degree of visual angle covers at the viewing distance.
/// </summary>
public readonly record struct GratingFigures(float PeriodPx, float SpeedPxPerSecond, float PixelsPerDegree)
{
    public float CyclesPerDegree => PixelsPerDegree / PeriodPx;
    public float DegreesPerSecond => SpeedPxPerSecond / PixelsPerDegree;
    public float TemporalHz => SpeedPxPerSecond / PeriodPx;

    /// <summary>Pixels covered by one degree, centred on the line of sight, at <paramref name="distanceCm"/>.</summary>
    public static float PixelsPerDegreeAt(float pixelsPerMm, float distanceCm) =>
        pixelsPerMm * 2f * distanceCm * 10f * MathF.Tan(MathF.PI / 360f);
}
