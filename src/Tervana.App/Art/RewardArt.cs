/*
 * Paints the round album stickers, a grey placeholder and a gift box, and requests them through
 * SpriteCache by a text key with a painter to call. One sticker index carries two choices: the
 * remainder by Motifs picks the motif and the quotient picks the colouring. Name and PaintSticker
 * split the index the same way, which keeps a sticker's name matched to its picture. Shapes are
 * painted back to front, so the order of calls decides what covers what.
 */
namespace Tervana.App.Art;

/// <summary>
/// The daily surprise's pictures: the album's stickers (eight motifs, each in three colourings) and the
/// wrapped gift that stands for today's sticker until it is earned.
/// </summary>
public static class RewardArt
{
    /// <summary>
    /// This must match the length of MotifNames and the cases in PaintSticker. Changing it also
    /// changes what existing indexes mean: 8 is now the pink star, but with nine motifs it would be
    /// the ninth motif in gold.
    /// </summary>
    public const int Motifs = 8;

    /// <summary>The stickers' names, motif by motif; a colouring adds its word in front ("粉色小鱼").</summary>
    private static readonly string[] MotifNames = { "星星", "爱心", "太阳", "月亮", "小花", "小鱼", "气球", "小猫" };
    /// <summary>
    /// The order follows the rows of Palettes. Name wraps by Palettes.Length, so a new row without
    /// a name here would make it throw.
    /// </summary>
    private static readonly string[] PaletteNames = { "金色", "粉色", "蓝色" };

    /// <summary>
    /// Main fills the motif, Light is for small accents on some motifs, and Ring colours the disc
    /// behind them.
    /// </summary>
    private static readonly (string Main, string Light, string Ring)[] Palettes =
    {
        ("#FFC93C", "#FFE8A3", "#FFF6DA"),
        ("#FF7AA2", "#FFC2D4", "#FFEAF1"),
        ("#4DABF7", "#A5D8FF", "#E7F5FF"),
    };

    /// <summary>
    /// Eight motifs in three colourings give 24, so the distinct stickers are 0 to 23.
    /// </summary>
    public static int Count => Motifs * Palettes.Length;

    /// <summary>
    /// For index 13, 13 / 8 is 1 and 13 % 8 is 5, which gives "粉色小鱼". The colouring wraps, so 24
    /// has the same name as 0, while a negative index that is not a multiple of 8 throws.
    /// </summary>
    public static string Name(int index) => PaletteNames[index / Motifs % Palettes.Length] + MotifNames[index % Motifs];

    /// <summary>
    /// The key holds the index but not the size, so a second size would need a key of its own.
    /// </summary>
    public static Sprite Sticker(int index) => SpriteCache.Get("reward-sticker-" + index, () => PaintSticker(index, 200));

    /// <summary>A sticker not collected yet: its round outline in grey with a question mark's dot.</summary>
    public static Sprite Missing => SpriteCache.Get("reward-missing", () => PaintMissing(200));

    /// <summary>Today's sticker still wrapped: a gift box with a bow.</summary>
    public static Sprite Gift => SpriteCache.Get("reward-gift", () => PaintGift(200));

    private static Sprite PaintSticker(int index, int s)
    {
        var c = new PixelCanvas(s, s);
        var (mainHex, lightHex, ringHex) = Palettes[index / Motifs % Palettes.Length];
        var main = Color.Hex(mainHex);
        var light = Color.Hex(lightHex);
        float m = s / 2f;
        // A die-cut sticker: a white rim, a soft ring, the motif in the middle.
        c.Circle(m, m + 4, m - 4, new Color(0, 0, 0, 40));
        // With s at 200 the shadow, 4 pixels lower, just reaches the canvas bottom, and the white
        // rim is 10 pixels wide around the ring. These margins are fixed pixels and do not scale
        // with s.
        c.Circle(m, m, m - 6, Color.White);
        c.Circle(m, m, m - 16, Color.Hex(ringHex));
        var ink = Color.Hex("#3D3A4B");
        // The cases follow the order of MotifNames, and the default branch paints the last one,
        // the cat.
        switch (index % Motifs)
        {
            case 0:
                c.Polygon(PixelCanvas.StarPoints(m, m + 4, s * 0.34f, s * 0.17f), main);
                Face(c, m, m + 6, s, ink);
                break;
            case 1:
                c.Shape(PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(m - s * 0.12f, m - s * 0.05f, s * 0.15f), PixelCanvas.CircleD(m + s * 0.12f, m - s * 0.05f, s * 0.15f)),
                    PixelCanvas.PolygonD(new[] { new Vector2(m - s * 0.26f, m), new Vector2(m + s * 0.26f, m), new Vector2(m, m + s * 0.3f) })), main);
                Face(c, m, m + 2, s, ink);
                break;
            case 2:
                for (int k = 0; k < 8; k++)
                {
                    // Eight rays 45 degrees apart run from radius 0.2 s to 0.34 s, starting just
                    // outside the disc of 0.19 s.
                    float a = k * MathF.PI / 4;
                    c.Line(m + MathF.Cos(a) * s * 0.2f, m + MathF.Sin(a) * s * 0.2f, m + MathF.Cos(a) * s * 0.34f, m + MathF.Sin(a) * s * 0.34f, s * 0.05f, main);
                }
                c.Circle(m, m, s * 0.19f, main);
                Face(c, m, m + 2, s, ink);
                break;
            case 3:
                c.Shape(PixelCanvas.Subtract(PixelCanvas.CircleD(m, m, s * 0.28f), PixelCanvas.CircleD(m + s * 0.14f, m - s * 0.1f, s * 0.24f)), main);
                // This light spot lies on the crescent's lower horn, while the next dot stands
                // free at the upper right.
                c.Circle(m + s * 0.2f, m + s * 0.18f, s * 0.03f, light);
                c.Circle(m + s * 0.26f, m - s * 0.24f, s * 0.02f, main);
                break;
            case 4:
                for (int k = 0; k < 5; k++)
                {
                    // Subtracting a quarter turn puts the first petal at the top, because y grows
                    // downwards. The others follow at steps of 72 degrees.
                    float a = k * MathF.PI * 2 / 5 - MathF.PI / 2;
                    c.Circle(m + MathF.Cos(a) * s * 0.16f, m + MathF.Sin(a) * s * 0.16f, s * 0.12f, main);
                }
                c.Circle(m, m, s * 0.1f, light);
                c.Circle(m, m, s * 0.05f, Color.Hex("#FF9F43"));
                break;
            case 5:
                // The tail goes first so that the body hides its tip: the tip is at m + 0.14 s and
                // the body reaches m + 0.2 s.
                c.Polygon(new[] { new Vector2(m + s * 0.14f, m), new Vector2(m + s * 0.34f, m - s * 0.14f), new Vector2(m + s * 0.34f, m + s * 0.14f) }, light);
                c.Ellipse(m - s * 0.04f, m, s * 0.24f, s * 0.16f, main);
                c.Circle(m - s * 0.15f, m - s * 0.03f, s * 0.03f, ink);
                c.Line(m - s * 0.02f, m - s * 0.1f, m - s * 0.02f, m + s * 0.1f, s * 0.02f, light);
                break;
            case 6:
                // The string is painted before the balloon, which covers its upper end.
                c.Line(m, m + s * 0.16f, m + s * 0.05f, m + s * 0.36f, s * 0.015f, ink);
                c.Ellipse(m, m - s * 0.06f, s * 0.2f, s * 0.24f, main);
                c.Polygon(new[] { new Vector2(m - s * 0.04f, m + s * 0.2f), new Vector2(m + s * 0.04f, m + s * 0.2f), new Vector2(m, m + s * 0.15f) }, main);
                c.Ellipse(m - s * 0.07f, m - s * 0.14f, s * 0.04f, s * 0.07f, new Color(255, 255, 255, 160));
                break;
            default:
                c.Polygon(new[] { new Vector2(m - s * 0.24f, m - s * 0.02f), new Vector2(m - s * 0.2f, m - s * 0.3f), new Vector2(m - s * 0.04f, m - s * 0.18f) }, main);
                c.Polygon(new[] { new Vector2(m + s * 0.24f, m - s * 0.02f), new Vector2(m + s * 0.2f, m - s * 0.3f), new Vector2(m + s * 0.04f, m - s * 0.18f) }, main);
                c.Circle(m, m + s * 0.02f, s * 0.24f, main);
                // The light muzzle has to come before Face, or it would cover the mouth.
                c.Ellipse(m, m + s * 0.1f, s * 0.12f, s * 0.08f, light);
                Face(c, m, m + s * 0.02f, s, ink);
                break;
        }
        return c.ToSprite("reward-sticker-" + index, 100);
    }

    private static void Face(PixelCanvas c, float x, float y, int s, Color ink)
    {
        c.Circle(x - s * 0.06f, y - s * 0.02f, s * 0.022f, ink);
        c.Circle(x + s * 0.06f, y - s * 0.02f, s * 0.022f, ink);
        // The circle is clipped before it is outlined, so the stroke also follows the straight cut
        // and gives a small closed mouth shape, not an open arc.
        c.Shape(PixelCanvas.Outline(PixelCanvas.Intersect(PixelCanvas.CircleD(x, y + s * 0.02f, s * 0.05f), (px, py) => y + s * 0.03f - py), s * 0.018f), ink);
    }

    private static Sprite PaintMissing(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        c.Circle(m, m, m - 6, Color.Hex("#EDE7DF"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(m, m, m - 22), 6), Color.Hex("#D6CEC3"));
        // The clip keeps what lies above m + 0.02 s, trimming only the lowest 0.02 s of the
        // circle, so the outline is a nearly round loop with a flat bottom. The stem and dot
        // continue below it.
        c.Shape(PixelCanvas.Outline(PixelCanvas.Intersect(PixelCanvas.CircleD(m, m - s * 0.08f, s * 0.12f), (x, y) => y - (m + s * 0.02f)), s * 0.05f), Color.Hex("#C9BFB2"));
        c.Line(m, m + s * 0.04f, m, m + s * 0.1f, s * 0.05f, Color.Hex("#C9BFB2"));
        c.Circle(m, m + s * 0.2f, s * 0.03f, Color.Hex("#C9BFB2"));
        return c.ToSprite("reward-missing", 100);
    }

    private static Sprite PaintGift(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        c.RoundedRect(m - s * 0.34f, m - s * 0.06f, s * 0.68f, s * 0.42f, 14, PixelCanvas.Vertical(m, m + s * 0.36f, Color.Hex("#FF8FAB"), Color.Hex("#F06595")));
        c.RoundedRect(m - s * 0.38f, m - s * 0.18f, s * 0.76f, s * 0.16f, 10, Color.Hex("#FF7AA2"));
        // The ribbon runs from the lid's top to the box's bottom, so it must be painted after
        // both.
        c.RoundedRect(m - s * 0.06f, m - s * 0.18f, s * 0.12f, s * 0.54f, 4, Color.Hex("#FFD43B"));
        c.Ellipse(m - s * 0.12f, m - s * 0.26f, s * 0.12f, s * 0.07f, Color.Hex("#FFD43B"));
        c.Ellipse(m + s * 0.12f, m - s * 0.26f, s * 0.12f, s * 0.07f, Color.Hex("#FFD43B"));
        // The two loops only touch at the middle, and this knot covers that point and reaches down
        // to the lid.
        c.Circle(m, m - s * 0.22f, s * 0.05f, Color.Hex("#FAB005"));
        c.Polygon(PixelCanvas.StarPoints(m + s * 0.34f, m - s * 0.32f, s * 0.07f, s * 0.03f), Color.Hex("#FFC93C"));
        c.Polygon(PixelCanvas.StarPoints(m - s * 0.36f, m - s * 0.36f, s * 0.05f, s * 0.02f), Color.Hex("#74C0FC"));
        return c.ToSprite("reward-gift", 100);
    }
}
