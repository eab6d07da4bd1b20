using System.Numerics;

namespace Tervana.Engine.Ui;

public enum CanvasMode
{
    /// <summary>Drawn over the world.</summary>
    Overlay,
    /// <summary>Drawn behind the world, as a backdrop (the training grating).</summary>
    BehindWorld,
}

/// <summary>
/// The root of a user interface. Its area is the screen measured in reference units: the reference
/// resolution is scaled to the screen by a blend of width and height (<see cref="Match"/>).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 fits the width, 1 the height, in between a logarithmic blend.</summary>
    public float Match { get; set; } = 0.5f;
    /// <summary>How many canvas units one world unit of a sprite covers (with the sprite's own pixels per unit).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public int SortOrder { get; set; }
    public CanvasMode Mode { get; set; } = CanvasMode.Overlay;
    /// <summary>
    /// In binocular mode, an overlay canvas drawn once over the composed picture, in its own colours, rather
    /// than into each eye's view: words and buttons beside pictures meant for one eye stay readable without
    /// the glasses. With the mode off it is drawn as any overlay.
    /// </summary>
    public bool OverEyes { get; set; }

    public Vector2 ScreenSize => Runtime.Current!.Platform.ScreenSize;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = ScreenSize;
            if (s.X <= 0 || s.Y <= 0) return 1;
            double lw = Math.Log2(s.X / ReferenceResolution.X), lh = Math.Log2(s.Y / ReferenceResolution.Y);
            return (float)Math.Pow(2, lw + (lh - lw) * Match);
        }
    }

    /// <summary>The canvas area in canvas units.</summary>
    public Vector2 ReferenceSize => ScreenSize / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 p)
    {
        float k = ScaleFactor;
        return new Vector2(p.X * k, ScreenSize.Y - p.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (ScreenSize.Y - screen.Y) / k);
    }
}
