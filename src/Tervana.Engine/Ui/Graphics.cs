using System.Numerics;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>What a graphic needs to draw itself: the canvas, the renderer and its own space's mapping.</summary>
public sealed class UiPainter
{
    public required IRenderer Renderer { get; init; }
    public required Canvas Canvas { get; init; }
    public required ITextMetrics Text { get; init; }
    public float Alpha { get; set; } = 1f;

    /// <summary>A rectangle of an element's own space, on screen (normalized: positive size).</summary>
    public RectF ToScreen(UiRect rect, RectF local)
    {
        var (o, s) = rect.ToCanvas();
        var a = Canvas.CanvasToScreen(o + s * local.Min);
        var b = Canvas.CanvasToScreen(o + s * local.Max);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = (byte)(c.A * Alpha) };
}

/// <summary>Something drawn on a canvas; with <see cref="RaycastTarget"/> it also takes presses.</summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The eye this graphic is drawn for in binocular mode; null takes its object's.</summary>
    public Eye? Eye { get; set; }
    /// <summary>Set by a button or toggle to show its state (pressed, unusable).</summary>
    internal Color StateTint { get; set; } = Color.White;

    public UiRect Rect => Owner.Rect ?? throw new InvalidOperationException($"{Owner.Name} is not a user-interface object.");

    protected Color EffectiveColor => Color * StateTint;

    public abstract void Draw(UiPainter p);
}

public enum ImageKind { Simple, Tiled }

/// <summary>Draws a sprite over its rectangle, stretched (simple) or repeated (tiled).</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public ImageKind Kind { get; set; } = ImageKind.Simple;
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The size of one tile in canvas units: sprite pixels × canvas reference pixels per unit ÷ sprite pixels per unit.
    /// </summary>
    public Vector2 TileSize(Canvas canvas)
    {
        if (Sprite == null) return Vector2.Zero;
        float k = canvas.ReferencePixelsPerUnit / Sprite.PixelsPerUnit;
        return new Vector2(Sprite.Rect.Width * k, Sprite.Rect.Height * k);
    }

    /// <summary>
    /// Where texel (0, 0) of a texture drawn from <paramref name="source"/> into <paramref name="destination"/>
    /// lands on screen, and the screen pixels per texel along each axis (negative where the source is mirrored).
    /// </summary>
    public static (Vector2 Origin, Vector2 PerTexel) TexelToScreen(RectF source, RectF destination)
    {
        static (float, float) Axis(float s0, float length, float d0, float extent)
        {
            float k = extent / length;
            // A mirrored range [s0, s0 + |length|] puts its far end at the destination's start.
            return (length > 0 ? d0 - s0 * k : d0 + (length - s0) * k, k);
        }
        var (ox, kx) = Axis(source.X, source.Width, destination.X, destination.Width);
        var (oy, ky) = Axis(source.Y, source.Height, destination.Y, destination.Height);
        return (new Vector2(ox, oy), new Vector2(kx, ky));
    }

    public override void Draw(UiPainter p)
    {
        var color = p.Fade(EffectiveColor);
        if (color.A == 0) return;
        var local = Rect.LocalRect;
        if (Sprite == null)
        {
            p.Renderer.DrawRect(p.ToScreen(Rect, local), color);
            return;
        }
        var (_, scale) = Rect.ToCanvas();
        var src = Sprite.Rect;
        if (Kind == ImageKind.Tiled && Sprite.Texture.Repeat)
        {
            // Tiles start at the rectangle's lower-left corner in its own space, so mirroring the rectangle
            // makes the pattern grow from (and travel with) the mirrored edge. Texture rows run top-down
            // while local y runs up: local height v samples texture row -v (mod the tile), so v = 0 is a
            // tile's bottom edge.
            var tile = TileSize(p.Canvas);
            if (tile.X <= 0 || tile.Y <= 0) return;
            float w = local.Width / tile.X * src.Width, h = local.Height / tile.Y * src.Height;
            var source = new RectF(0, -h, scale.X < 0 ? -w : w, scale.Y < 0 ? -h : h);
            var screen = p.ToScreen(Rect, local);
            if (Sprite.Texture.Stripes is { } stripes && src.X == 0 && src.Y == 0)
            {
                var (origin, perTexel) = TexelToScreen(source, screen);
                var wave = new Vector2(stripes.Wave.X / perTexel.X, stripes.Wave.Y / perTexel.Y);
                if (p.Renderer.DrawStripes(screen, origin, wave, stripes.Ink * color, stripes.Paper * color)) return;
            }
            p.Renderer.DrawTexture(Sprite.Texture, source, screen, Vector2.Zero, 0, color);
            return;
        }
        if (PreserveAspect && src.Height > 0 && local.Height > 0)
        {
            float ar = src.Width / src.Height, rr = local.Width / local.Height;
            if (rr > ar)
            {
                float w = local.Height * ar;
                local = new RectF(local.X + (local.Width - w) / 2, local.Y, w, local.Height);
            }
            else
            {
                float h = local.Width / ar;
                local = new RectF(local.X, local.Y + (local.Height - h) / 2, local.Width, h);
            }
        }
        // A negative source size means the same range, mirrored.
        if (scale.X < 0) src = src with { Width = -src.Width };
        if (scale.Y < 0) src = src with { Height = -src.Height };
        p.Renderer.DrawTexture(Sprite.Texture, src, p.ToScreen(Rect, local), Vector2.Zero, 0, color);
    }
}

/// <summary>A rounded box with an optional outline and drop shadow: panels, cards, buttons.</summary>
public sealed class UiPanel : UiGraphic
{
    public float CornerRadius { get; set; } = 24;
    public Color Outline { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color Shadow { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -8);
    /// <summary>A second colour for a vertical gradient (top = Color, bottom = this); clear for none.</summary>
    public Color GradientBottom { get; set; } = Color.Clear;

    public override void Draw(UiPainter p)
    {
        var rect = p.ToScreen(Rect, Rect.LocalRect);
        float k = p.Canvas.ScaleFactor;
        float radius = CornerRadius * k;
        if (Shadow.A > 0)
        {
            var s = rect with { X = rect.X + ShadowOffset.X * k, Y = rect.Y - ShadowOffset.Y * k };
            p.Renderer.DrawRoundedRect(s, radius, p.Fade(Shadow));
        }
        var fill = p.Fade(EffectiveColor);
        if (GradientBottom.A > 0) p.Renderer.DrawRoundedGradient(rect, radius, fill, p.Fade(GradientBottom * StateTint));
        else if (fill.A > 0) p.Renderer.DrawRoundedRect(rect, radius, fill);
        if (OutlineWidth > 0 && Outline.A > 0) p.Renderer.DrawRoundedOutline(rect, radius, OutlineWidth * k, p.Fade(Outline));
    }
}
