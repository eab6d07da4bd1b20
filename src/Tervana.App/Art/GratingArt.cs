namespace Tervana.App;

/// <summary>
/// The training gratings, painted once: high-contrast square-wave stripes that tile seamlessly (one period
/// per texture), plus the rounded preview pictures that the grating choice shows.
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
    private static readonly Dictionary<Pattern, Sprite> Previews = new();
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

    private static Sprite Stripes(Pattern pattern)
    {
        var px = new byte[TileSize * TileSize * 4];
        // Diagonal stripes run along x + y, whose period of TileSize keeps the tile seamless both ways;
        // a step of one in x + y is 1/sqrt(2) pixels across the stripes.
        float across = pattern == Pattern.Diagonal ? 1f / MathF.Sqrt(2) : 1f;
        var ink = StripeD(pattern, TileSize, straight: true);
        for (int y = 0; y < TileSize; y++)
            for (int x = 0; x < TileSize; x++)
            {
                float cover = Math.Clamp(0.5f - ink(x + 0.5f, y + 0.5f) * across, 0f, 1f);
                var c = Color.Lerp(Paper, Ink, cover);
                int i = (y * TileSize + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        string name = "grating-" + pattern.ToString().ToLowerInvariant();
        var texture = new Texture(TileSize, TileSize, px) { Name = name, Repeat = true };
        return new Sprite(texture, null, null, PixelsPerUnit, name);
    }

    /// <summary>A rounded card showing a few periods of the pattern, for the choice buttons.</summary>
    public static Sprite Preview(Pattern pattern)
    {
        if (Previews.TryGetValue(pattern, out var s)) return s;
        const int size = 240;
        const float period = 60f;
        var c = new PixelCanvas(size, size);
        var card = PixelCanvas.RoundedRectD(4, 4, size - 8, size - 8, 44);
        c.Shape(card, Paper);
        c.Shape(PixelCanvas.Intersect(card, StripeD(pattern, period)), Ink);
        c.Shape(PixelCanvas.Outline(card, 6), Color.Hex("#FFFFFF"));
        s = c.ToSprite("grating-preview-" + pattern.ToString().ToLowerInvariant(), 100);
        Previews[pattern] = s;
        return s;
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
    /// Signed distance to the ink half of each stripe period (negative inside), measured along the pattern's
    /// axis: x, y, or x + y for the diagonal (divided by sqrt(2) unless <paramref name="straight"/>).
    /// </summary>
    private static PixelCanvas.Distance StripeD(Pattern pattern, float period, bool straight = false) => (x, y) =>
    {
        float v = pattern switch
        {
            Pattern.Vertical => x,
            Pattern.Horizontal => y,
            _ => straight ? x + y : (x + y) / MathF.Sqrt(2),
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
