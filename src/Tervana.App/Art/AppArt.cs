namespace Tervana.App.Art;

/// <summary>The smiling badge, the rainbow picture and a cloud, which several screens use; each is painted on first use.</summary>
public static class AppArt
{
    private static Sprite? _smile, _splash, _cloud;

    public static Sprite SmileBadge => _smile ??= PaintSmile(256);
    // The splash starts the painting once its first frame is up; asking before it is done waits for the rest.
#pragma warning disable RS0030
    public static Sprite SplashPicture => _splash ??= (_splashPainting ?? SplashPictureSoon()).GetAwaiter().GetResult();
#pragma warning restore RS0030

    private static Task<Sprite>? _splashPainting;

    /// <summary>
    /// Paints the rainbow picture on the thread pool, once, so the frame loop never stops for it;
    /// <see cref="SplashPicture"/> returns the same picture.
    /// </summary>
    public static Task<Sprite> SplashPictureSoon()
    {
        if (_splash != null) return Task.FromResult(_splash);
        var painting = new Task<Sprite>(() => PaintSplash(900, 760));
        if (Interlocked.CompareExchange(ref _splashPainting, painting, null) == null) painting.Start(TaskScheduler.Default);
        return _splashPainting;
    }
    public static Sprite Cloud => _cloud ??= PaintCloud(360, 200);

    /// <summary>A round, smiling sun face.</summary>
    private static Sprite PaintSmile(int size)
    {
        var c = new PixelCanvas(size, size);
        float m = size / 2f;
        c.Circle(m, m, m * 0.92f, Color.Hex("#FFB020"));
        c.Shape(PixelCanvas.CircleD(m, m, m * 0.84f), PixelCanvas.Radial(m * 0.8f, m * 0.7f, m, Color.Hex("#FFE680"), Color.Hex("#FFC93C")));
        FaceOn(c, m, m, m * 0.84f);
        return c.ToSprite("smile", 100);
    }

    /// <summary>Eyes, cheeks and a smile inside a circle of radius r.</summary>
    private static void FaceOn(PixelCanvas c, float cx, float cy, float r)
    {
        var ink = Color.Hex("#4A3728");
        c.Ellipse(cx - r * 0.34f, cy - r * 0.12f, r * 0.1f, r * 0.14f, ink);
        c.Ellipse(cx + r * 0.34f, cy - r * 0.12f, r * 0.1f, r * 0.14f, ink);
        c.Circle(cx - r * 0.31f, cy - r * 0.17f, r * 0.035f, Color.White);
        c.Circle(cx + r * 0.37f, cy - r * 0.17f, r * 0.035f, Color.White);
        c.Ellipse(cx - r * 0.55f, cy + r * 0.16f, r * 0.14f, r * 0.09f, new Color(255, 120, 120, 150));
        c.Ellipse(cx + r * 0.55f, cy + r * 0.16f, r * 0.14f, r * 0.09f, new Color(255, 120, 120, 150));
        // The smile: the lower half of a ring.
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(cx, cy + r * 0.08f, r * 0.32f), r * 0.08f);
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => cy + r * 0.14f - y), ink, new RectF(cx - r * 0.5f, cy, r, r * 0.6f));
    }

    /// <summary>A rainbow over hills, a smiling sun in glasses, and clouds: the start screen and the home card show it.</summary>
    private static Sprite PaintSplash(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        float cx = w / 2f, baseY = h * 0.86f;
        string[] bands = { "#FF6B6B", "#FFA94D", "#FFD43B", "#69DB7C", "#4DABF7", "#9775FA" };
        for (int i = 0; i < bands.Length; i++)
        {
            float r = w * 0.46f - i * w * 0.035f;
            var ring = PixelCanvas.Outline(PixelCanvas.CircleD(cx, baseY, r), w * 0.036f);
            c.Shape(PixelCanvas.Intersect(ring, (x, y) => y - baseY), Color.Hex(bands[i]), new RectF(cx - r - 30, baseY - r - 30, 2 * r + 60, r + 60));
        }
        // Hills on a rounded meadow, so the picture has no hard edge against the screen's gradient.
        var meadow = PixelCanvas.EllipseD(cx, h * 0.87f, w * 0.495f, h * 0.125f);
        c.Shape(meadow, Color.Hex("#A8E6A3"));
        c.Shape(PixelCanvas.Intersect(PixelCanvas.EllipseD(w * 0.22f, h * 1.02f, w * 0.42f, h * 0.26f), meadow), Color.Hex("#7BD389"));
        c.Shape(PixelCanvas.Intersect(PixelCanvas.EllipseD(w * 0.8f, h * 1.05f, w * 0.45f, h * 0.28f), meadow), Color.Hex("#5CC27A"));
        // Flowers dotted on the grass.
        (float X, float Y, string C)[] flowers = { (0.18f, 0.9f, "#FF8FAB"), (0.34f, 0.94f, "#FFD43B"), (0.62f, 0.93f, "#FFFFFF"), (0.8f, 0.89f, "#FF8FAB"), (0.5f, 0.965f, "#FFD43B") };
        foreach (var f in flowers)
        {
            float fx = w * f.X, fy = h * f.Y, fr = w * 0.011f;
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.PI * 2 / 5;
                c.Circle(fx + MathF.Cos(a) * fr, fy + MathF.Sin(a) * fr, fr * 0.8f, Color.Hex(f.C));
            }
            c.Circle(fx, fy, fr * 0.6f, Color.Hex("#FFA94D"));
        }
        SunInGlassesOn(c, cx, h * 0.5f, w * 0.16f);
        // Clouds.
        CloudOn(c, w * 0.16f, h * 0.2f, w * 0.13f);
        CloudOn(c, w * 0.84f, h * 0.28f, w * 0.11f);
        // Sparkles.
        foreach (var (x, y, r) in new[] { (0.1f, 0.55f, 16f), (0.9f, 0.6f, 20f), (0.3f, 0.12f, 12f), (0.72f, 0.1f, 14f) })
            c.Polygon(PixelCanvas.StarPoints(w * x, h * y, r, r * 0.45f, 4, 0), Color.Hex("#FFFFFF"));
        return c.ToSprite("splash", 100);
    }

    /// <summary>The sun with round glasses, looking happy, centred at (sx, sy) with face radius sr.</summary>
    private static void SunInGlassesOn(PixelCanvas c, float sx, float sy, float sr)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            c.Line(sx + MathF.Cos(a) * sr * 1.2f, sy + MathF.Sin(a) * sr * 1.2f, sx + MathF.Cos(a) * sr * 1.55f, sy + MathF.Sin(a) * sr * 1.55f, sr * 0.16f, Color.Hex("#FFB020"));
        }
        c.Circle(sx, sy, sr * 1.05f, Color.Hex("#FFB020"));
        c.Shape(PixelCanvas.CircleD(sx, sy, sr), PixelCanvas.Radial(sx - sr * 0.3f, sy - sr * 0.35f, sr * 1.3f, Color.Hex("#FFF08A"), Color.Hex("#FFC93C")));
        FaceOn(c, sx, sy, sr);
        var frame = Color.Hex("#6C8CFF");
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(sx - sr * 0.34f, sy - sr * 0.12f, sr * 0.27f), sr * 0.07f), frame);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(sx + sr * 0.34f, sy - sr * 0.12f, sr * 0.27f), sr * 0.07f), frame);
        c.Line(sx - sr * 0.08f, sy - sr * 0.16f, sx + sr * 0.08f, sy - sr * 0.16f, sr * 0.06f, frame);
    }

    /// <summary>
    /// The app icon at <paramref name="size"/> pixels square: the sun in glasses on a sky tile over a band of soft
    /// stripes (the training grating). Painted at each size rather than scaled, so small icons stay crisp.
    /// </summary>
    public static Texture Icon(int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        // A little margin, as desktop icon sets expect, and corners rounded like the app's cards.
        float inset = s * 0.04f, side = s - 2 * inset, radius = side * 0.22f;
        var tile = PixelCanvas.RoundedRectD(inset, inset, side, side, radius);
        c.Shape(tile, PixelCanvas.Vertical(inset, inset + side, Color.Hex("#7FD3FF"), Color.Hex("#4D8BF7")));
        // The grating as a meadow: diagonal stripes, clipped to the lower band of the tile.
        float period = side * 0.12f;
        PixelCanvas.Distance stripes = (x, y) => (MathF.Abs(((x + y) / MathF.Sqrt(2) % period + period) % period - period / 2) - period / 4) * -1;
        var meadow = PixelCanvas.Intersect(tile, (x, y) => inset + side * 0.74f - y);
        c.Shape(meadow, Color.Hex("#5CC27A"));
        c.Shape(PixelCanvas.Intersect(meadow, stripes), Color.Hex("#A8E6A3"));
        SunInGlassesOn(c, s / 2, inset + side * 0.4f, side * 0.2f);
        return c.ToTexture("icon-" + size);
    }

    private static void CloudOn(PixelCanvas c, float cx, float cy, float s)
    {
        var d = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(cx - s * 0.5f, cy + s * 0.1f, s * 0.42f), PixelCanvas.CircleD(cx + s * 0.05f, cy - s * 0.15f, s * 0.55f)),
            PixelCanvas.Union(PixelCanvas.CircleD(cx + s * 0.6f, cy + s * 0.12f, s * 0.38f), PixelCanvas.RoundedRectD(cx - s * 0.9f, cy, s * 1.9f, s * 0.5f, s * 0.25f)));
        c.Shape(d, new Color(255, 255, 255, 240), new RectF(cx - s * 1.1f, cy - s * 0.8f, s * 2.2f, s * 1.6f));
    }

    private static Sprite PaintCloud(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        CloudOn(c, w / 2f, h * 0.55f, w * 0.36f);
        return c.ToSprite("cloud", 100);
    }
}
