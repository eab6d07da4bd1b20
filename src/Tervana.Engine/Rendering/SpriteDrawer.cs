using System.Numerics;

namespace Tervana.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, in a drawing layer and order.</summary>
public sealed class SpriteDrawer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    public string SortingLayer { get; set; } = "Default";
    public int OrderInLayer { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the sprite is stretched to this size in local units instead of its own size.</summary>
    public Vector2? DrawSize { get; set; }

    public Vector2 LocalSize => DrawSize ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>World bounds (axis-aligned) of the drawn sprite.</summary>
    public RectF Bounds
    {
        get
        {
            if (Sprite == null) return new RectF(Owner.Position.X, Owner.Position.Y, 0, 0);
            var size = LocalSize;
            var pivot = Sprite.Pivot;
            var m = Owner.WorldMatrix;
            Vector2 lo = new(-pivot.X * size.X, -pivot.Y * size.Y), hi = lo + size;
            Span<Vector2> corners = stackalloc Vector2[4] { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var c in corners)
            {
                var w = Vector3.Transform(new Vector3(c, 0), m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            return RectF.FromMinMax(min, max);
        }
    }
}
