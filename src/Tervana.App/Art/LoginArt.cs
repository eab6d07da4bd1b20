/*
 * Paints the account scene's pictures in code: each painter fills a PixelCanvas with shapes and
 * turns it into a Sprite. A property runs its painter on first read and keeps the result in a
 * static field, so later reads return the same object. Positions are mostly fractions of the
 * canvas size, with y growing downwards. Later shapes cover earlier ones, so the order of calls
 * within a painter is the layering. Clip functions passed to Intersect follow the signed-distance
 * convention: negative means inside.
 */
using Tervana.App.Scenes;

namespace Tervana.App.Art;

/// <summary>Pictures of the account scene, painted once in code: the header friend and the field icons.</summary>
public static class LoginArt
{
    private static Sprite? _header, _eyeOpen, _eyeClosed, _phone, _lock, _message, _back;

    /// <summary>
    /// Ink draws only the header friend's eyes and smile, and IconColor fills the phone, lock and
    /// message icons. The eye and back icons take Theme colours instead, so changing these two
    /// leaves them as they are.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#4A3728");
    private static readonly Color IconColor = Color.Hex("#FF8A3D");

    /// <summary>A round friend in big glasses, sitting on a cloud between sparkles.</summary>
    public static Sprite Header => _header ??= PaintHeader(640, 420);
    /// <summary>
    /// The two eye states are cached apart, so switching between them repaints nothing once both
    /// have been read.
    /// </summary>
    public static Sprite EyeOpen => _eyeOpen ??= PaintEye(128, open: true);
    public static Sprite EyeClosed => _eyeClosed ??= PaintEye(128, open: false);
    public static Sprite Phone => _phone ??= PaintPhone(96);
    public static Sprite Lock => _lock ??= PaintLock(96);
    public static Sprite Message => _message ??= PaintMessage(96);
    public static Sprite Back => _back ??= PaintBack(96);

    private static Sprite PaintHeader(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        // At 640 by 420 this gives cx 320, cy 184.8 and r 126. The halo's radius of 1.45 r is
        // 182.7, which leaves about 2 pixels above it, so a larger r or a higher centre would cut
        // it off at the top.
        float cx = w / 2f, cy = h * 0.44f, r = h * 0.3f;
        // Soft halo.
        c.Shape(PixelCanvas.CircleD(cx, cy, r * 1.45f), PixelCanvas.Radial(cx, cy, r * 1.45f, new Color(255, 230, 160, 150), new Color(255, 230, 160, 0)));
        // Face.
        c.Circle(cx, cy, r * 1.04f, Color.Hex("#FFB020"));
        // This disc is slightly smaller than the orange one beneath, which leaves a rim of 0.04 r,
        // about 5 pixels. The gradient's centre lies up and to the left of the face's, so that
        // side is the lightest.
        c.Shape(PixelCanvas.CircleD(cx, cy, r), PixelCanvas.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.3f, Color.Hex("#FFF08A"), Color.Hex("#FFC93C")));
        // The glasses further down reuse these offsets, so the eyes and lenses move together.
        float ex = r * 0.36f, ey = cy - r * 0.12f;
        c.Ellipse(cx - ex, ey, r * 0.1f, r * 0.13f, Ink);
        c.Ellipse(cx + ex, ey, r * 0.1f, r * 0.13f, Ink);
        c.Circle(cx - ex + r * 0.03f, ey - r * 0.05f, r * 0.035f, Color.White);
        c.Circle(cx + ex + r * 0.03f, ey - r * 0.05f, r * 0.035f, Color.White);
        c.Ellipse(cx - r * 0.6f, cy + r * 0.2f, r * 0.14f, r * 0.09f, new Color(255, 120, 120, 150));
        c.Ellipse(cx + r * 0.6f, cy + r * 0.2f, r * 0.14f, r * 0.09f, new Color(255, 120, 120, 150));
        var smile = PixelCanvas.Outline(PixelCanvas.CircleD(cx, cy + r * 0.1f, r * 0.32f), r * 0.08f);
        // The clip is negative below cy + 0.16 r, which keeps only the lower arc of the ring. The
        // rectangle has to enclose that arc: it reaches 0.42 r below cy plus at most the 0.08 r
        // stroke, within the 0.6 r allowed.
        c.Shape(PixelCanvas.Intersect(smile, (x, y) => cy + r * 0.16f - y), Ink, new RectF(cx - r * 0.5f, cy, r, r * 0.6f));
        // Glasses: the training is about eyes, so the friend wears big round ones.
        var frame = Color.Hex("#6C8CFF");
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(cx - ex, ey, r * 0.3f), r * 0.08f), frame);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(cx + ex, ey, r * 0.3f), r * 0.08f), frame);
        // The bridge spans the gap between the lenses: their centres are 0.36 r from the middle
        // and their radius is 0.3 r, so it runs from 0.06 r left to 0.06 r right.
        c.Line(cx - ex + r * 0.3f, ey - r * 0.04f, cx + ex - r * 0.3f, ey - r * 0.04f, r * 0.07f, frame);
        // Cloud seat.
        float by = h * 0.82f, s = w * 0.2f;
        // Merging the puffs and the bar into one shape lets the outline below follow the outer
        // silhouette instead of every inner seam. The side circles and the bar both end 1.6 s from
        // the middle, so the ends line up.
        var cloud = PixelCanvas.Union(
            PixelCanvas.Union(PixelCanvas.CircleD(cx - s * 1.1f, by, s * 0.5f), PixelCanvas.CircleD(cx, by - s * 0.25f, s * 0.7f)),
            PixelCanvas.Union(PixelCanvas.CircleD(cx + s * 1.1f, by, s * 0.5f), PixelCanvas.RoundedRectD(cx - s * 1.6f, by - s * 0.1f, s * 3.2f, s * 0.55f, s * 0.27f)));
        c.Shape(cloud, Color.Hex("#D8EEFF"), new RectF(0, by - s * 1.2f, w, h - (by - s * 1.2f)));
        c.Shape(PixelCanvas.Outline(cloud, 6), new Color(150, 200, 240, 200), new RectF(0, by - s * 1.2f, w, h - (by - s * 1.2f)));
        // Sparkles.
        foreach (var (x, y, rr, col) in new[] { (0.12f, 0.22f, 26f, "#FFD43B"), (0.88f, 0.3f, 22f, "#69DB7C"), (0.2f, 0.6f, 14f, "#FF8A3D"), (0.82f, 0.62f, 16f, "#6C8CFF") })
            c.Polygon(PixelCanvas.StarPoints(w * x, h * y, rr, rr * 0.45f, 4, 0), Color.Hex(col));
        return c.ToSprite("login-header", 100);
    }

    private static Sprite PaintEye(int size, bool open)
    {
        var c = new PixelCanvas(size, size);
        float m = size / 2f, t = size * 0.08f;
        // The overlap of two large circles, one centred below the middle and one above, makes the
        // almond shape. At size 128 it is about 36 pixels tall and 85 wide.
        var lid = PixelCanvas.Intersect(PixelCanvas.CircleD(m, m + size * 0.32f, size * 0.46f), PixelCanvas.CircleD(m, m - size * 0.32f, size * 0.46f));
        if (open)
        {
            c.Shape(PixelCanvas.Outline(lid, t), Theme.TextSoft);
            c.Circle(m, m, size * 0.13f, Theme.TextSoft);
        }
        else
        {
            // The lower lid line with lashes: the text is hidden.
            var lower = PixelCanvas.Intersect(PixelCanvas.Outline(PixelCanvas.CircleD(m, m - size * 0.32f, size * 0.46f), t), (x, y) => m - y);
            // This arc comes from the same circle that forms the open eye's lower edge, so the lid
            // line stays in place when the icon is switched.
            c.Shape(lower, Theme.TextSoft);
            for (int i = -1; i <= 1; i++)
            {
                // The lashes stand left, centre and right. Each tip moves a further i * 0.06 of
                // the size, so the outer two fan outwards and the middle one stays vertical.
                float x = m + i * size * 0.22f;
                c.Line(x, m + size * 0.12f, x + i * size * 0.06f, m + size * 0.26f, t * 0.8f, Theme.TextSoft);
            }
        }
        return c.ToSprite(open ? "eye-open" : "eye-closed", 100);
    }

    private static Sprite PaintPhone(int size)
    {
        var c = new PixelCanvas(size, size);
        float w = size * 0.5f, h = size * 0.8f, x = (size - w) / 2, y = (size - h) / 2;
        c.RoundedRect(x, y, w, h, size * 0.1f, IconColor);
        // The white screen leaves 0.14 of the size free at the bottom, and the button below is
        // centred in that strip, 0.07 from the edge.
        c.RoundedRect(x + size * 0.06f, y + size * 0.1f, w - size * 0.12f, h - size * 0.24f, size * 0.04f, Color.White);
        c.Circle(size / 2f, y + h - size * 0.07f, size * 0.04f, Color.White);
        return c.ToSprite("icon-phone", 100);
    }

    private static Sprite PaintLock(int size)
    {
        var c = new PixelCanvas(size, size);
        float m = size / 2f;
        // The clip returns only -1 or 1, so it tells the side but not the distance. It cuts the
        // ring at 0.45 of the size, just above the body's top at 0.46; the two straight legs
        // bridge that gap and run on into the body.
        var shackle = PixelCanvas.Intersect(PixelCanvas.Outline(PixelCanvas.CircleD(m, size * 0.42f, size * 0.2f), size * 0.09f), (x, y) => y - size * 0.45f < 0 ? -1 : 1);
        c.Shape(shackle, IconColor);
        c.Line(m - size * 0.2f, size * 0.42f, m - size * 0.2f, size * 0.5f, size * 0.09f, IconColor);
        c.Line(m + size * 0.2f, size * 0.42f, m + size * 0.2f, size * 0.5f, size * 0.09f, IconColor);
        c.RoundedRect(size * 0.2f, size * 0.46f, size * 0.6f, size * 0.42f, size * 0.08f, IconColor);
        c.Circle(m, size * 0.64f, size * 0.06f, Color.White);
        c.Line(m, size * 0.66f, m, size * 0.76f, size * 0.05f, Color.White);
        return c.ToSprite("icon-lock", 100);
    }

    private static Sprite PaintMessage(int size)
    {
        var c = new PixelCanvas(size, size);
        c.RoundedRect(size * 0.12f, size * 0.18f, size * 0.76f, size * 0.52f, size * 0.12f, IconColor);
        // The tail starts at 0.66 of the size while the bubble ends at 0.70, and this overlap
        // joins them without a seam.
        c.Polygon(new[] { new Vector2(size * 0.3f, size * 0.66f), new Vector2(size * 0.5f, size * 0.66f), new Vector2(size * 0.3f, size * 0.84f) }, IconColor);
        for (int i = -1; i <= 1; i++) c.Circle(size / 2f + i * size * 0.18f, size * 0.44f, size * 0.055f, Color.White);
        return c.ToSprite("icon-message", 100);
    }

    private static Sprite PaintBack(int size)
    {
        var c = new PixelCanvas(size, size);
        float t = size * 0.12f;
        // Both strokes must share the point at 0.36, 0.5, which is the tip of the arrow pointing
        // left.
        c.Line(size * 0.62f, size * 0.22f, size * 0.36f, size * 0.5f, t, Theme.Text);
        c.Line(size * 0.36f, size * 0.5f, size * 0.62f, size * 0.78f, t, Theme.Text);
        return c.ToSprite("icon-back", 100);
    }
}
