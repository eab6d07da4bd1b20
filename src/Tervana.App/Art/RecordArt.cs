namespace Tervana.App.Art;

/// <summary>Pictures of the treatment record: the look-far-away break, the sleepy end of the day, the day's sticker.</summary>
public static class RecordArt
{
    private static Sprite? _far, _night, _sticker;

    /// <summary>Shown on the break panel: green hills, a tiny tree far away and a sun, to rest the eyes on.</summary>
    public static Sprite FarAway => _far ??= PaintFarAway(640, 420);
    /// <summary>Shown on the limit panel: the moon asleep over the hills.</summary>
    public static Sprite Night => _night ??= PaintNight(640, 420);
    /// <summary>The sticker a met day gets: a smiling star.</summary>
    public static Sprite Sticker => _sticker ??= PaintSticker(160);

    private static Sprite PaintFarAway(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.RoundedRect(0, 0, w, h, 48, PixelCanvas.Vertical(0, h, Color.Hex("#BDE7FF"), Color.Hex("#FFF3DC")));
        c.Circle(w * 0.8f, h * 0.24f, h * 0.11f, Color.Hex("#FFC93C"));
        Hill(c, w * 0.25f, h * 1.02f, w * 0.55f, h * 0.45f, Color.Hex("#9ADFA8"), w, h);
        Hill(c, w * 0.8f, h * 1.08f, w * 0.6f, h * 0.5f, Color.Hex("#6CCB8A"), w, h);
        // A small tree on the far hill: small on purpose, the eye travels to it.
        float tx = w * 0.3f, ty = h * 0.6f;
        c.RoundedRect(tx - 4, ty, 8, 26, 3, Color.Hex("#9C6B3F"));
        c.Circle(tx, ty - 6, 18, Color.Hex("#3FA565"));
        // Birds far off.
        c.Line(w * 0.5f, h * 0.3f, w * 0.53f, h * 0.33f, 4, Color.Hex("#5B6B8C"));
        c.Line(w * 0.53f, h * 0.33f, w * 0.56f, h * 0.3f, 4, Color.Hex("#5B6B8C"));
        return c.ToSprite("record-far-away", 100);
    }

    private static void Hill(PixelCanvas c, float cx, float cy, float rx, float ry, Color color, int w, int h)
    {
        var clip = PixelCanvas.RoundedRectD(0, 0, w, h, 48);
        c.Shape(PixelCanvas.Intersect(PixelCanvas.EllipseD(cx, cy, rx, ry), clip), color);
    }

    private static Sprite PaintNight(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.RoundedRect(0, 0, w, h, 48, PixelCanvas.Vertical(0, h, Color.Hex("#3B3F86"), Color.Hex("#8A7CD8")));
        foreach (var (x, y, r) in new[] { (0.12f, 0.2f, 12f), (0.3f, 0.12f, 8f), (0.55f, 0.22f, 10f), (0.9f, 0.15f, 9f), (0.42f, 0.4f, 7f) })
            c.Polygon(PixelCanvas.StarPoints(w * x, h * y, r, r * 0.45f, 4, 0), Color.Hex("#FFF6C8"));
        float mx = w * 0.72f, my = h * 0.38f, mr = h * 0.17f;
        c.Shape(PixelCanvas.Subtract(PixelCanvas.CircleD(mx, my, mr), PixelCanvas.CircleD(mx + mr * 0.55f, my - mr * 0.35f, mr * 0.85f)), Color.Hex("#FFE27A"));
        // A closed eye on the moon: it is asleep.
        c.Line(mx - mr * 0.62f, my - mr * 0.05f, mx - mr * 0.32f, my + mr * 0.05f, 5, Color.Hex("#8A6A1C"));
        Hill(c, w * 0.3f, h * 1.05f, w * 0.6f, h * 0.35f, Color.Hex("#2E7A5C"), w, h);
        Hill(c, w * 0.85f, h * 1.1f, w * 0.55f, h * 0.38f, Color.Hex("#25664D"), w, h);
        return c.ToSprite("record-night", 100);
    }

    private static Sprite PaintSticker(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        c.Polygon(PixelCanvas.StarPoints(m, m + s * 0.03f, s * 0.48f, s * 0.26f), Color.Hex("#FFFFFF"));
        c.Polygon(PixelCanvas.StarPoints(m, m + s * 0.04f, s * 0.42f, s * 0.22f), Color.Hex("#FFC93C"));
        c.Circle(m - s * 0.08f, m, s * 0.03f, Color.Hex("#3D3A4B"));
        c.Circle(m + s * 0.08f, m, s * 0.03f, Color.Hex("#3D3A4B"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.Intersect(PixelCanvas.CircleD(m, m + s * 0.04f, s * 0.08f), (x, y) => m + s * 0.05f - y), s * 0.025f), Color.Hex("#3D3A4B"));
        c.Circle(m - s * 0.16f, m + s * 0.07f, s * 0.035f, Color.Hex("#FF8A8A"));
        c.Circle(m + s * 0.16f, m + s * 0.07f, s * 0.035f, Color.Hex("#FF8A8A"));
        return c.ToSprite("record-sticker", 100);
    }
}
