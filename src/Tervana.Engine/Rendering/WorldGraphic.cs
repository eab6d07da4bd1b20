using Tervana.Engine.Hosting;

namespace Tervana.Engine.Rendering;

/// <summary>What a world graphic needs to draw itself through one camera.</summary>
public sealed class WorldPainter
{
    public required IRenderer Renderer { get; init; }
    public required WorldCamera Camera { get; init; }
    public float Zoom => Camera.Zoom;
}

/// <summary>Something drawn in the world, sorted by drawing layer, then order in layer, then creation.</summary>
public abstract class WorldGraphic : Behaviour
{
    public string SortingLayer { get; set; } = "Default";
    public int OrderInLayer { get; set; }
    /// <summary>When false the graphic is skipped while drawing; the object and its other behaviours carry on.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>The eye this graphic is drawn for in binocular mode; null takes its object's.</summary>
    public Eye? Eye { get; set; }

    internal Eye ViewEye => Eye ?? Owner.ViewEye;

    /// <summary>Axis-aligned world bounds, for the camera's view test.</summary>
    public abstract RectF Bounds { get; }

    public abstract void Draw(WorldPainter p);
}
