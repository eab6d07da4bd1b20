using System.Numerics;

namespace Tervana.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, in a drawing layer and order.</summary>
public sealed class SpriteDrawer : WorldGraphic
{
    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the sprite is stretched to this size in local units instead of its own size.</summary>
    public Vector2? DrawSize { get; set; }

    public Vector2 LocalSize => DrawSize ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>World bounds (axis-aligned) of the drawn sprite.</summary>
    public override RectF Bounds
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

    public override void Draw(WorldPainter p)
    {
        if (Sprite == null || Tint.A == 0) return;
        var size = LocalSize;
        var scale = Owner.LossyScale;
        float w = size.X * MathF.Abs(scale.X) * p.Zoom, h = size.Y * MathF.Abs(scale.Y) * p.Zoom;
        if (w < 0.01f || h < 0.01f) return;
        var at = p.Camera.WorldToScreen(Owner.Position);
        var pivot = Sprite.Pivot;
        var src = Sprite.Rect;
        bool flipX = FlipX ^ (scale.X < 0), flipY = FlipY ^ (scale.Y < 0);
        if (flipX) { src = src with { Width = -src.Width }; pivot.X = 1 - pivot.X; }
        if (flipY) { src = src with { Height = -src.Height }; pivot.Y = 1 - pivot.Y; }
        var origin = new Vector2(pivot.X * w, (1 - pivot.Y) * h);
        // World angles turn counter-clockwise; the screen turns clockwise with y down.
        p.Renderer.DrawTexture(Sprite.Texture, src, new RectF(at.X - origin.X, at.Y - origin.Y, w, h), origin, -Owner.Angle, Tint);
    }
}
