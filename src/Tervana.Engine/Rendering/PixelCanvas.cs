/*
 * Paints shapes by asking, for each pixel, how far its centre lies from a shape's edge. The static
 * functions build distance and paint functions that can be nested, and the shorthands pair one
 * with a bounding box and hand it to Shape, which does all the blending. Shapes land in call
 * order, each over what the buffer already holds, and Shape returns the canvas so calls can be
 * chained. ToTexture converts the premultiplied floats to plain bytes at the end.
 */
using System.Numerics;

namespace Tervana.Engine.Rendering;

/// <summary>
/// Paints anti-aliased shapes into an RGBA buffer on the CPU, for art made in code. Coordinates are pixels,
/// origin at the top-left, y down. Each shape is a signed distance (negative inside) and a paint.
/// </summary>
public sealed class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    public float[] Buffer { get; }   // premultiplied RGBA, 0..1

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Buffer = new float[width * height * 4];
    }

    public delegate float Distance(float x, float y);
    public delegate Color Paint(float x, float y);

    /// <summary>Blends a shape over the canvas within a pixel box; edges get one pixel of smoothing.</summary>
    public PixelCanvas Shape(Distance sdf, Paint paint, RectF? box = null, float softness = 1f)
    {
        // The box only limits the work, so it must enclose the shape. The two extra pixels leave
        // room for the soft edge, which reaches half the softness beyond the outline; a softness
        // above 4 would be cut off at a tight box. A box from 10 to 15 visits pixels 8 to 16.
        var b = box ?? new RectF(0, 0, Width, Height);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X - 2)), y0 = Math.Max(0, (int)MathF.Floor(b.Y - 2));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.XMax + 2)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.YMax + 2));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                // Coverage is one half on the outline. With softness 1, a distance of -0.5 gives
                // 1, 0.25 gives 0.25, and 0.5 gives 0. The lower limit on softness avoids a
                // division by zero and leaves a hard edge.
                float cover = Math.Clamp(0.5f - d / MathF.Max(softness, 1e-3f), 0f, 1f);
                if (cover <= 0) continue;
                var c = paint(px, py);
                float a = c.A / 255f * cover;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                // Source-over blending on premultiplied values: half-covering red on opaque white
                // gives red 0.5 + 0.5 = 1, green 0 + 0.5 = 0.5 and alpha 1.
                float inv = 1 - a;
                Buffer[i] = c.R / 255f * a + Buffer[i] * inv;
                Buffer[i + 1] = c.G / 255f * a + Buffer[i + 1] * inv;
                Buffer[i + 2] = c.B / 255f * a + Buffer[i + 2] * inv;
                Buffer[i + 3] = a + Buffer[i + 3] * inv;
            }
        return this;
    }

    public PixelCanvas Shape(Distance sdf, Color color, RectF? box = null, float softness = 1f) => Shape(sdf, (_, _) => color, box, softness);

    // Distances of the basic shapes.

    public static Distance CircleD(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Distance EllipseD(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // A good approximation of the distance to an ellipse, exact on circles.
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        // k is 1 on the outline, and scaling by the shorter radius underestimates distance along
        // the longer axis. With radii 10 and 5, a point one pixel beyond the long end gives (1.1 -
        // 1) * 5 = 0.5, so the edge is softer there.
        float k = MathF.Sqrt(nx * nx + ny * ny);
        return (k - 1) * MathF.Min(rx, ry);
    };

    public static Distance RoundedRectD(float x, float y, float w, float h, float r)
    {
        // A radius above half the shorter side would make the inner half-sizes below negative;
        // capped, the ends become half circles.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;
        return (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // Measures to an inner rectangle shrunk by r, then subtracts r to round the corners.
            // The root counts outside that rectangle and the Min term inside it. For a 20 by 10
            // box with r = 2, the centre gives 0 - 3 - 2 = -5 and the middle of the right side
            // gives 2 + 0 - 2 = 0.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    public static Distance CapsuleD(float ax, float ay, float bx, float by, float r) => (px, py) =>
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        // h is the place of the nearest point along the segment, 0 at a and 1 at b. Clamping makes
        // the round caps, and a segment without length becomes a circle.
        float h = len <= 0 ? 0 : Math.Clamp((pax * bax + pay * bay) / len, 0, 1);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>A convex or concave polygon (even-odd fill); points in order.</summary>
    public static Distance PolygonD(IReadOnlyList<Vector2> pts) => (px, py) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included and the first
        // point need not be repeated.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var e = b - a;
            var w = new Vector2(px, py) - a;
            // The floor under the squared length keeps repeated points from dividing zero by zero.
            float h = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            d = MathF.Min(d, (w - e * h).LengthSquared());
            // Flips for each edge crossed by a ray going right from the pixel. Comparing both ends
            // with the same strict test counts a shared corner once and skips horizontal edges, so
            // b.Y - a.Y is never zero here.
            if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    };

    /// <summary>The ring of a shape: |d| − half thickness.</summary>
    public static Distance Outline(Distance d, float thickness) => (x, y) => MathF.Abs(d(x, y)) - thickness / 2;

    public static Distance Union(Distance a, Distance b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    /// <summary>
    /// Negating b turns it inside out. A point 3 inside a and 1 inside b gives max(-3, 1) = 1,
    /// which is outside.
    /// </summary>
    public static Distance Subtract(Distance a, Distance b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Distance Intersect(Distance a, Distance b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>
    /// Beyond top and bottom the end colours continue. Equal bounds make a sharp step instead of a
    /// division by zero.
    /// </summary>
    public static Paint Vertical(float top, float bottom, Color a, Color b) => (_, y) => Color.Lerp(a, b, Math.Clamp((y - top) / MathF.Max(bottom - top, 1e-3f), 0, 1));
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => (x, y) =>
        Color.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / MathF.Max(r, 1e-3f), 0, 1));

    // Shorthands.

    public PixelCanvas Fill(Color c) => Shape((_, _) => -1e6f, c);
    public PixelCanvas Circle(float cx, float cy, float r, Color c) => Shape(CircleD(cx, cy, r), c, new RectF(cx - r, cy - r, 2 * r, 2 * r));
    public PixelCanvas Ellipse(float cx, float cy, float rx, float ry, Color c) => Shape(EllipseD(cx, cy, rx, ry), c, new RectF(cx - rx, cy - ry, 2 * rx, 2 * ry));
    public PixelCanvas RoundedRect(float x, float y, float w, float h, float r, Color c) => Shape(RoundedRectD(x, y, w, h, r), c, new RectF(x, y, w, h));
    public PixelCanvas RoundedRect(float x, float y, float w, float h, float r, Paint p) => Shape(RoundedRectD(x, y, w, h, r), p, new RectF(x, y, w, h));
    /// <summary>
    /// The box takes the smaller and larger coordinates, so the ends may come in either order.
    /// </summary>
    public PixelCanvas Line(float ax, float ay, float bx, float by, float thickness, Color c) =>
        Shape(CapsuleD(ax, ay, bx, by, thickness / 2), c, RectF.FromMinMax(new Vector2(MathF.Min(ax, bx) - thickness, MathF.Min(ay, by) - thickness), new Vector2(MathF.Max(ax, bx) + thickness, MathF.Max(ay, by) + thickness)));
    public PixelCanvas Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        // Min and Max throw on an empty list, so at least one point is needed.
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        return Shape(PolygonD(pts), c, RectF.FromMinMax(min, max));
    }

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static List<Vector2> StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var list = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate, half a tip's spacing apart: five points step by 36
            // degrees. With y down, -90 puts the first tip straight up.
            float a = (rotation + i * 180f / points) * MathF.PI / 180f;
            list.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return list;
    }

    public Texture ToTexture(string name = "", bool repeat = false)
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = Buffer[i * 4 + 3];
            px[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
            // Divides the alpha back out: a premultiplied 0.25 at alpha 0.5 is stored as 128.
            // Fully transparent pixels stay zero, which also avoids dividing by zero.
            if (a <= 0) continue;
            for (int k = 0; k < 3; k++) px[i * 4 + k] = (byte)Math.Clamp(MathF.Round(Buffer[i * 4 + k] / a * 255), 0, 255);
        }
        return new Texture(Width, Height, px) { Name = name, Repeat = repeat };
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(ToTexture(name), null, pivot, pixelsPerUnit, name);
}
