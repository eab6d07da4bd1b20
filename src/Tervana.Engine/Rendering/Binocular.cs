namespace Tervana.Engine.Rendering;

/// <summary>Which eye sees an element in binocular mode. Both is the default, and the only one outside it.</summary>
public enum Eye { Both, Amblyopic, Fellow }

public enum EyeSide { Left, Right }

/// <summary>
/// The runtime's binocular mode: when on, an eye-aware host draws the frame once per eye and composes the two
/// views into one red-cyan picture; the fellow eye's view is pulled toward its mean luminance by
/// <see cref="FellowContrast"/>. Off, the eyes of the elements are ignored and the frame is drawn as ever.
/// </summary>
public sealed class BinocularView
{
    public const float MinContrast = 0.2f;

    private float _fellowContrast = 0.4f;

    public bool Enabled { get; set; }
    public EyeSide AmblyopicEye { get; set; } = EyeSide.Left;
    /// <summary>The eye behind the red lens.</summary>
    public EyeSide RedLens { get; set; } = EyeSide.Left;

    /// <summary>The fellow eye's contrast, 0.2 to 1 (1 leaves its view as drawn).</summary>
    public float FellowContrast
    {
        get => _fellowContrast;
        set => _fellowContrast = float.IsFinite(value) ? Math.Clamp(value, MinContrast, 1f) : 0.4f;
    }

    /// <summary>True when the amblyopic eye's view goes to the red channel.</summary>
    public bool AmblyopicInRed => AmblyopicEye == RedLens;

    /// <summary>The eye-relative role of a physical eye.</summary>
    public Eye RoleOf(EyeSide side) => side == AmblyopicEye ? Eye.Amblyopic : Eye.Fellow;

    /// <summary>The grey level a fellow-eye pixel of luminance <paramref name="luminance"/> is shown at.</summary>
    public float FellowLevel(float luminance, float mean) => mean + (luminance - mean) * FellowContrast;

    /// <summary>Luminance of an sRGB colour (0..1), with the weights the composing shader uses.</summary>
    public static float Luminance(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    /// <summary>True when an element for <paramref name="element"/> is drawn in the pass of <paramref name="pass"/>.</summary>
    public static bool Shows(Eye element, Eye pass) => pass == Eye.Both || element == Eye.Both || element == pass;
}

/// <summary>A renderer that can keep one view per eye and compose them (the desktop window, the recording renderer).</summary>
public interface IEyeRenderer : Hosting.IRenderer
{
    /// <summary>The drawing that follows goes to this eye's view (Amblyopic first, then Fellow).</summary>
    void BeginEye(Eye eye);
    /// <summary>Puts the two views on screen as one picture.</summary>
    void ComposeEyes(BinocularView view);
}

/// <summary>A renderer told which element each following draw call belongs to (for tests of what each pass drew).</summary>
public interface IElementRecorder
{
    void BeginElement(Behaviour element);
}
