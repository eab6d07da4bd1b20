namespace Tervana.App.Art;

/// <summary>
/// The training gratings: square-wave stripes that tile seamlessly (one period per texture) and carry their
/// formula, so the window computes them per pixel at the drawn size; their contrast levels; and the rounded
/// preview pictures that the grating choice shows.
/// </summary>
public static class GratingArt
{
    /// <summary>Texture side in pixels; one stripe period fits it exactly, so tiles join without seams.</summary>
    public const int TileSize = 128;
    /// <summary>Sprite pixels per unit: with the canvas's 20 to 99 reference pixels per unit a tile is 51 to 253 canvas units.</summary>
    public const float PixelsPerUnit = 50f;

    public static readonly Color Ink = Color.Hex("#1E1B2E");
    public static readonly Color Paper = Color.Hex("#FFFFFF");

    public enum Pattern { Vertical, Horizontal, Diagonal }

    private static Sprite? _vertical, _horizontal, _diagonal;
    private static readonly Dictionary<(Pattern, int), Sprite> Previews = new();
    private static Sprite? _randomPreview;

    public static Sprite Vertical => _vertical ??= Stripes(Pattern.Vertical);
    public static Sprite Horizontal => _horizontal ??= Stripes(Pattern.Horizontal);
    public static Sprite Diagonal => _diagonal ??= Stripes(Pattern.Diagonal);

    /// <summary>
    /// The three gratings in the order the choice offers them, each with the drift directions that cross its
    /// stripes (vertical stripes drift left or right, horizontal ones up or down, diagonal ones any way).
    /// </summary>
    public static List<RasterConfigs> Configs() => new()
    {
        new RasterConfigs { Name = "竖条纹", Type = 0, Sprite = Vertical, BgTypeIds = new List<int> { 2, 3 } },
        new RasterConfigs { Name = "横条纹", Type = 1, Sprite = Horizontal, BgTypeIds = new List<int> { 0, 1 } },
        new RasterConfigs { Name = "斜条纹", Type = 2, Sprite = Diagonal, BgTypeIds = new List<int> { 0, 1, 2, 3 } },
    };

    /// <summary>The stripes of each pattern on a tile one period wide; the diagonal runs "/" on screen.</summary>
    public static StripePattern PatternOf(Pattern pattern) => pattern switch
    {
        Pattern.Vertical => new StripePattern(new Vector2(1, 0), TileSize, Ink, Paper),
        Pattern.Horizontal => new StripePattern(new Vector2(0, 1), TileSize, Ink, Paper),
        // Along x + y (texture rows run down), one period per tile both ways.
        _ => new StripePattern(Vector2.Normalize(new Vector2(1, 1)), TileSize / MathF.Sqrt(2), Ink, Paper),
    };

    private static Sprite Stripes(Pattern pattern)
    {
        string name = "grating-" + pattern.ToString().ToLowerInvariant();
        return new Sprite(PatternOf(pattern).Paint(TileSize, TileSize, name), null, null, PixelsPerUnit, name);
    }

    // ------------------------------------------------------------------ contrast

    /// <summary>Relative luminance of the full-contrast ink and paper.</summary>
    private static readonly float InkLuminance = Srgb.Luminance(Ink), PaperLuminance = Srgb.Luminance(Paper);

    /// <summary>The full-contrast pair's Michelson contrast: the most this ink and paper give (about 97.6%).</summary>
    public static float FullMichelson => Michelson(Ink, Paper);

    public static float Michelson(Color ink, Color paper)
    {
        float a = Srgb.Luminance(ink), b = Srgb.Luminance(paper);
        return MathF.Abs(b - a) / (a + b);
    }

    /// <summary>
    /// Ink and paper for a contrast level in percent. 100 is the full pair; below it each colour moves toward
    /// the pair's mean grey in linear light, so the mean luminance stays and the Michelson contrast of the
    /// luminances is the level itself (up to the 8-bit steps of the screen).
    /// </summary>
    public static (Color Ink, Color Paper) ColoursFor(int percent)
    {
        float wanted = Math.Clamp(percent, 1, 100) / 100f;
        if (wanted >= FullMichelson) return (Ink, Paper);
        float s = wanted / FullMichelson;
        var grey = new Vector3((InkLuminance + PaperLuminance) / 2f);
        Color Toward(Color c) => Srgb.FromLinear(grey + (Srgb.Linear(c) - grey) * s);
        return (Toward(Ink), Toward(Paper));
    }

    private static readonly Dictionary<(int Texture, int Contrast, bool Mirror), Sprite> Drawn = new();

    /// <summary>
    /// The sprite a grating canvas draws for <paramref name="sprite"/> at a contrast, on a target rectangle with
    /// <paramref name="scale"/>. A slanted pattern on a rectangle mirrored on one axis would show its stripes the
    /// other way round ("\" for "/"), so it is drawn from its mirror image and keeps the slant its card shows.
    /// Sprites without stripes are drawn as they are.
    /// </summary>
    public static Sprite ForCanvas(Sprite sprite, int contrast, Vector3 scale)
    {
        var stripes = sprite.Texture.Stripes;
        if (stripes == null) return sprite;
        bool slanted = stripes.Across.X != 0 && stripes.Across.Y != 0;
        bool mirror = slanted && (scale.X < 0) != (scale.Y < 0);
        contrast = GratingSettings.NearestLevel(contrast);
        if (contrast == 100 && !mirror) return sprite;
        var key = (sprite.Texture.Id, contrast, mirror);
        // Apps on other threads (the tests) paint from the same caches.
        lock (Drawn)
        {
            if (Drawn.TryGetValue(key, out var found)) return found;
        }
        var (ink, paper) = ColoursFor(contrast);
        var pattern = (mirror ? stripes.Mirrored(true, false) : stripes).Recoloured(ink, paper);
        string name = $"{sprite.Name}-{contrast}{(mirror ? "-mirror" : "")}";
        var r = sprite.Rect;
        var texture = pattern.Paint(sprite.Texture.Width, sprite.Texture.Height, name);
        var made = new Sprite(texture, r, sprite.Pivot, sprite.PixelsPerUnit, name);
        lock (Drawn) return Drawn.TryAdd(key, made) ? made : Drawn[key];
    }

    /// <summary>The grey of the stripes' mean luminance at a contrast level (the levels keep the full pair's mean).</summary>
    public static Color MeanColour(int contrast)
    {
        var (ink, paper) = ColoursFor(contrast);
        byte g = Srgb.FromLinear((Srgb.Luminance(ink) + Srgb.Luminance(paper)) / 2);
        return new Color(g, g, g);
    }

    private static readonly Dictionary<(int, Color), Sprite> Windows = new();

    /// <summary>
    /// A square cover, clear in a round window of <paramref name="diameterShare"/> of its side and
    /// <paramref name="colour"/> outside, the edge fading over the window's outer fifth.
    /// </summary>
    public static Sprite SoftWindow(float diameterShare, Color colour)
    {
        int key = (int)MathF.Round(Math.Clamp(diameterShare, 0f, 2f) * 200);
        lock (Windows)
        {
            if (Windows.TryGetValue((key, colour), out var found)) return found;
        }
        const int n = 256;
        var t = new Texture(n, n);
        float outer = key / 200f, inner = outer * 0.8f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = r <= inner ? 0 : r >= outer ? 1 : (r - inner) / (outer - inner);
                a = a * a * (3 - 2 * a);
                int i = (y * n + x) * 4;
                t.Pixels[i] = colour.R;
                t.Pixels[i + 1] = colour.G;
                t.Pixels[i + 2] = colour.B;
                t.Pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        t.MarkChanged();
        var made = new Sprite(t, name: "gentle-window");
        lock (Windows)
        {
            if (!Windows.TryAdd((key, colour), made)) made = Windows[(key, colour)];
        }
        return made;
    }

    /// <summary>A rounded card showing a few periods of the pattern, for the choice buttons.</summary>
    public static Sprite Preview(Pattern pattern, int contrast = 100)
    {
        contrast = GratingSettings.NearestLevel(contrast);
        lock (Previews)
        {
            if (Previews.TryGetValue((pattern, contrast), out var found)) return found;
        }
        const int size = 240;
        const float period = 60f;
        var (ink, paper) = ColoursFor(contrast);
        var c = new PixelCanvas(size, size);
        var card = PixelCanvas.RoundedRectD(4, 4, size - 8, size - 8, 44);
        c.Shape(card, paper);
        c.Shape(PixelCanvas.Intersect(card, StripeD(pattern, period)), ink);
        c.Shape(PixelCanvas.Outline(card, 6), Color.Hex("#FFFFFF"));
        var s = c.ToSprite($"grating-preview-{pattern.ToString().ToLowerInvariant()}-{contrast}", 100);
        lock (Previews) return Previews.TryAdd((pattern, contrast), s) ? s : Previews[(pattern, contrast)];
    }

    /// <summary>A surprise card: the three patterns in slices under a big question mark.</summary>
    public static Sprite RandomPreview
    {
        get
        {
            if (_randomPreview != null) return _randomPreview;
            const int size = 240;
            var c = new PixelCanvas(size, size);
            var card = PixelCanvas.RoundedRectD(4, 4, size - 8, size - 8, 44);
            c.Shape(card, PixelCanvas.Vertical(0, size, Color.Hex("#FFD86B"), Color.Hex("#FF9F5A")));
            // Three thin stripe bands across the card.
            var bands = new[] { Pattern.Vertical, Pattern.Horizontal, Pattern.Diagonal };
            for (int i = 0; i < 3; i++)
            {
                float y0 = 24 + i * 66;
                var band = PixelCanvas.Intersect(card, PixelCanvas.RoundedRectD(20, y0, size - 40, 52, 18));
                c.Shape(band, new Color(255, 255, 255, 200));
                c.Shape(PixelCanvas.Intersect(band, StripeD(bands[i], 26)), new Color(30, 27, 46, 150));
            }
            c.Circle(size / 2f, size / 2f, 62, Color.Hex("#FFFFFF"));
            c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(size / 2f, size / 2f, 62), 8), Color.Hex("#FF8A3D"));
            QuestionMark(c, size / 2f, size / 2f, Color.Hex("#E86A1C"));
            _randomPreview = c.ToSprite("grating-preview-random", 100);
            return _randomPreview;
        }
    }

    /// <summary>
    /// Signed distance to the ink half of each stripe period (negative inside), measured across the stripes:
    /// along x, y, or x + y divided by sqrt(2) for the diagonal.
    /// </summary>
    private static PixelCanvas.Distance StripeD(Pattern pattern, float period) => (x, y) =>
    {
        float v = pattern switch
        {
            Pattern.Vertical => x,
            Pattern.Horizontal => y,
            _ => (x + y) / MathF.Sqrt(2),
        };
        float t = v - MathF.Floor(v / period) * period, half = period / 2f;
        return t < half ? -MathF.Min(t, half - t) : MathF.Min(t - half, period - t);
    };

    private static void QuestionMark(PixelCanvas c, float cx, float cy, Color color)
    {
        var hook = PixelCanvas.Outline(PixelCanvas.CircleD(cx, cy - 14, 24), 13);
        // The open hook: the ring without its lower-left quarter.
        var cut = PixelCanvas.Intersect(hook, (x, y) => -MathF.Max(x - cx, cy - 14 - y));
        c.Shape(cut, color, new RectF(cx - 40, cy - 52, 80, 60));
        c.Line(cx, cy + 10, cx, cy + 22, 13, color);
        c.Circle(cx, cy + 42, 8, color);
    }
}
