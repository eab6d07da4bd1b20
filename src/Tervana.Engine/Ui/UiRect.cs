using System.Numerics;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>
/// A rectangle inside its parent's rectangle: anchors (0..1 of the parent), offsets of its lower-left and
/// upper-right corners from those anchors, a pivot, and the object's scale (a negative scale mirrors what is
/// drawn, children included). Units are the canvas's reference units, y up.
/// </summary>
public sealed class UiRect
{
    public SceneObject Owner { get; }
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    internal UiRect(SceneObject owner) => Owner = owner;

    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var ap = AnchoredPosition;
            OffsetMin = ap - Pivot * value;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + Pivot * SizeDelta;
        set
        {
            var sd = SizeDelta;
            OffsetMin = value - Pivot * sd;
            OffsetMax = OffsetMin + sd;
        }
    }

    public Vector2 Scale => new(Owner.LocalScale.X, Owner.LocalScale.Y);

    /// <summary>The parent's rectangle in the parent's own space; the canvas's is its whole area.</summary>
    private RectF ParentLocalRect()
    {
        var p = Owner.Parent;
        if (p?.Rect == null) return CanvasArea();
        return p.Rect.LocalRect;
    }

    private RectF CanvasArea()
    {
        var c = Owner.Get<Canvas>() ?? Owner.GetInParent<Canvas>();
        var size = c?.ReferenceSize ?? new Vector2(1080, 1920);
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>The rectangle's size in its own space (before its scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return CanvasArea().Size;
            var pr = ParentLocalRect();
            return (AnchorMax - AnchorMin) * pr.Size + SizeDelta;
        }
    }

    private bool IsCanvasRoot => Owner.Get<Canvas>() != null && Owner.Parent?.Rect == null;

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public RectF LocalRect
    {
        get
        {
            if (IsCanvasRoot) return CanvasArea();
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var pr = ParentLocalRect();
            var aMin = pr.Min + AnchorMin * pr.Size;
            var aMax = pr.Min + AnchorMax * pr.Size;
            var cMin = aMin + OffsetMin;
            var cMax = aMax + OffsetMax;
            return cMin + Pivot * (cMax - cMin);
        }
    }

    /// <summary>Maps this rectangle's own space to canvas space: canvas = Origin + Scale * local.</summary>
    public (Vector2 Origin, Vector2 Scale) ToCanvas()
    {
        if (IsCanvasRoot || Owner.Parent == null) return (Vector2.Zero, Vector2.One);
        var (po, ps) = Owner.Parent.Rect != null ? Owner.Parent.Rect.ToCanvas() : (Vector2.Zero, Vector2.One);
        var pivot = PivotInParent;
        return (po + ps * pivot, ps * Scale);
    }

    /// <summary>This rectangle in canvas space (normalized: min corner first).</summary>
    public RectF CanvasRect
    {
        get
        {
            var (o, s) = ToCanvas();
            var lr = LocalRect;
            return RectF.FromMinMax(o + s * lr.Min, o + s * lr.Max).Normalized();
        }
    }

    // Layout shorthands used by scene builders.

    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1) with a pivot there too, a size and an offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        OffsetMin = position - Pivot * size;
        OffsetMax = OffsetMin + size;
        return this;
    }
}
