namespace Tervana.Engine.Rendering;

/// <summary>Which eye sees an element in binocular mode. Both is the default, and the only one outside it.</summary>
public enum Eye { Both, Amblyopic, Fellow }

public enum EyeSide { Left, Right }

public static class EyeSides
{
    /// <summary>The other eye.</summary>
    public static EyeSide Other(this EyeSide side) => side == EyeSide.Left ? EyeSide.Right : EyeSide.Left;
}

/// <summary>
/// The runtime's binocular mode: when on, an eye-aware host draws the frame in one walk, each element into the
/// colour channels of the eyes that see it: red for the eye behind the red lens, green and blue for the other.
/// Each channel carries its eye's luminance in linear light; the fellow eye's is pulled toward its mean by
/// <see cref="FellowContrast"/>, and the two eyes are dimmed as needed so that, through ideal filters, each
/// receives the same mean luminance (times <see cref="Balance"/>). Off, the eyes of the elements are ignored
/// and the frame is drawn as ever.
/// </summary>
public sealed class BinocularView
{
    /// <summary>The lowest fellow contrast drawn: play keeps to 20% or more, a balance test goes lower.</summary>
    public const float MinContrast = 0.02f;
    public const float MinBalance = 0.25f, MaxBalance = 4f, MaxCrosstalk = 0.3f;
    /// <summary>Luminance of each primary (Rec. 709): what an ideal red filter passes, and an ideal cyan one.</summary>
    public const float RedWeight = 0.2126f, CyanWeight = 0.7152f + 0.0722f;
    // A view this dark is taken as this dark, so an empty view asks for no infinite gain.
    private const float DarkestMean = 0.02f;

    private float _fellowContrast = 0.4f, _balance = 1f, _crosstalk;

    public bool Enabled { get; set; }
    public EyeSide AmblyopicEye { get; set; } = EyeSide.Left;
    /// <summary>The eye behind the red lens.</summary>
    public EyeSide RedLens { get; set; } = EyeSide.Left;

    /// <summary>The fellow eye's contrast, 0.02 to 1 (1 leaves its view as drawn).</summary>
    public float FellowContrast
    {
        get => _fellowContrast;
        set => _fellowContrast = float.IsFinite(value) ? Math.Clamp(value, MinContrast, 1f) : 0.4f;
    }

    /// <summary>
    /// The cyan-lens eye's mean luminance over the red-lens eye's, as the family's glasses need it (1 through
    /// ideal filters; real lenses pass more or less than an ideal one).
    /// </summary>
    public float Balance
    {
        get => _balance;
        set => _balance = float.IsFinite(value) ? Math.Clamp(value, MinBalance, MaxBalance) : 1f;
    }

    /// <summary>
    /// The share of the red channel's light that the glasses let through the cyan lens; the renderer cancels it
    /// with a counter-phase copy in the cyan channels. 0 leaves the channels alone.
    /// </summary>
    public float Crosstalk
    {
        get => _crosstalk;
        set => _crosstalk = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxCrosstalk) : 0f;
    }

    /// <summary>True when the amblyopic eye's view goes to the red channel.</summary>
    public bool AmblyopicInRed => AmblyopicEye == RedLens;

    /// <summary>The eye-relative role of a physical eye.</summary>
    public Eye RoleOf(EyeSide side) => side == AmblyopicEye ? Eye.Amblyopic : Eye.Fellow;

    /// <summary>The linear luminance a fellow-eye pixel of linear luminance <paramref name="luminance"/> is shown at.</summary>
    public float FellowLevel(float luminance, float mean) => mean + (luminance - mean) * FellowContrast;

    /// <summary>
    /// The gains of the red and the cyan channel (0 to 1) that give both eyes the same mean luminance through
    /// ideal filters, times <see cref="Balance"/> for the cyan-lens eye, for views of these mean linear luminances.
    /// </summary>
    public (float Red, float Cyan) Gains(float amblyopicMean, float fellowMean)
    {
        float a = MathF.Max(DarkestMean, float.IsFinite(amblyopicMean) ? amblyopicMean : 0.5f);
        float f = MathF.Max(DarkestMean, float.IsFinite(fellowMean) ? fellowMean : 0.5f);
        float red = RedWeight * (AmblyopicInRed ? a : f), cyan = CyanWeight * (AmblyopicInRed ? f : a);
        // The brighter side is dimmed to the other; neither can be made brighter than full.
        return Balance * red <= cyan ? (1f, Balance * red / cyan) : (cyan / (Balance * red), 1f);
    }

    /// <summary>True when an element for <paramref name="element"/> is drawn in the pass of <paramref name="pass"/>.</summary>
    public static bool Shows(Eye element, Eye pass) => pass == Eye.Both || element == Eye.Both || element == pass;
}

/// <summary>
/// A renderer that draws a binocular frame in one walk (the desktop window, the recording renderer): the walk
/// says before each element which eye it is for, and the renderer writes that eye's channels only.
/// </summary>
public interface IEyeRenderer : Hosting.IRenderer
{
    /// <summary>
    /// True when the renderer wants a small sample of both views now (every few frames, for their mean
    /// luminances); the walk that follows, up to <see cref="EndEyeSample"/>, goes there.
    /// </summary>
    bool BeginEyeSample(BinocularView view);
    void EndEyeSample();
    /// <summary>The walk that follows is the binocular frame.</summary>
    void BeginBinocular(BinocularView view);
    /// <summary>The elements that follow are for this eye (Both: for both).</summary>
    void SetEye(Eye eye);
    void EndBinocular();
}

/// <summary>A renderer told which element each following draw call belongs to (for tests of what each pass drew).</summary>
public interface IElementRecorder
{
    void BeginElement(Behaviour element);
}
