/*
 * Paints the water sort pictures from distance shapes, in which a negative value means inside, and
 * hands them out as sprites. The fixed pictures are painted on first use and kept in static
 * fields; marks and mode icons go through SpriteCache under a key that carries their number. The
 * tube painter turns world units into pixels with Px and Py, while the other painters work in
 * canvas pixels directly, y growing downwards. Painters lay shapes down back to front, so the
 * order of their calls decides what covers what.
 */
namespace Tervana.App.Games.WaterSort;

/// <summary>
/// The water sort pictures, painted once in code: the glass tube (a translucent back and a glossy front
/// with its rim), white liquid bands tinted per colour, the stream, confetti, and the menu's icons.
/// </summary>
public static class WaterSortArt
{
    /// <summary>Liquid colours by group id: bright and far apart, so small children tell them apart.</summary>
    public static readonly Color[] LiquidColors =
    {
        Color.Hex("#FF5A5F"), Color.Hex("#FFA53A"), Color.Hex("#FFE04A"), Color.Hex("#4FD06E"),
        Color.Hex("#43C6FF"), Color.Hex("#3F5FF0"), Color.Hex("#A566FF"), Color.Hex("#FF7CC6"),
        Color.Hex("#1FB8A8"), Color.Hex("#B4E64E"), Color.Hex("#A0673F"), Color.Hex("#7D8AA6"),
    };

    // Tube geometry in world units, origin at the bottom of the liquid column. The tube is sized so that
    // its mouth stands a little below the pour's delivery point, five units above the target's base.
    public const float K = 1.5f;
    public const float UnitSize = 0.55f * K;
    public const float InnerHalfWidth = 0.39f * K;
    /// <summary>
    /// Equal to the half width so that the tube's bottom is a true half circle: Inside centres its
    /// circle this far above the origin, and with no growth the lowest point falls on y = 0.
    /// </summary>
    public const float CapSize = InnerHalfWidth;
    /// <summary>
    /// Four units take 3.3 and 0.54 stays free, 3.84 in all at K = 1.5, so a tube holding four
    /// units still shows a gap under its rim.
    /// </summary>
    public const float InnerTop = 4 * UnitSize + 0.36f * K;
    /// <summary>
    /// The tutorial's hand is placed from this height too, so a change here moves both.
    /// </summary>
    public const float RimTop = InnerTop + 0.13f * K;
    public const float LipX = 0.47f * K;

    /// <summary>
    /// Dividing by K cancels the K in the geometry: the tube's canvas stays 1.12 × 200 = 224 pixels
    /// wide whatever K is, and a larger K enlarges the tube in the world without adding detail.
    /// </summary>
    private const float Ppu = 200f / K;
    /// <summary>
    /// The bounds of the tube's canvas. They leave room for strokes beyond the lip (0.84 against
    /// 0.705), under the round bottom and over the rim; whatever reaches past them is cut off.
    /// </summary>
    private const float SpriteLeft = -0.56f * K, SpriteRight = 0.56f * K, SpriteBottom = -0.22f * K, SpriteTop = RimTop + 0.08f * K;

    private static readonly Color Rim = Color.Hex("#5B6C92");

    /// <summary>
    /// Null until the matching property is first read; nothing here resets them, so a painted
    /// sprite is reused from then on.
    /// </summary>
    private static Sprite? _back, _front, _shadow, _band, _cap, _stream, _star, _lock, _bubble, _confetti, _sparkle;

    public static Sprite TubeBack => _back ??= PaintTube(front: false);
    public static Sprite TubeFront => _front ??= PaintTube(front: true);
    public static Sprite TubeShadow => _shadow ??= PaintShadow();
    public static Sprite LiquidBand => _band ??= PaintBand();
    public static Sprite LiquidCap => _cap ??= PaintCap();
    public static Sprite Stream => _stream ??= PaintStream();
    public static Sprite Star => _star ??= PaintStar(160);
    public static Sprite Lock => _lock ??= PaintLock(128);
    public static Sprite Bubble => _bubble ??= PaintBubble(200);
    public static Sprite Confetti => _confetti ??= PaintConfetti();
    public static Sprite Sparkle => _sparkle ??= PaintSparkle(96);

    /// <summary>A little tube of the given colours, bottom first, for the mode buttons.</summary>
    public static Sprite ModeIcon(int colours) =>
        SpriteCache.Get("water/mode" + colours, () => PaintModeIcon(colours));

    // ------------------------------------------------------------------ tube

    private static float Px(float lx) => (lx - SpriteLeft) * Ppu;
    /// <summary>
    /// Flips the axis: world y grows upwards and canvas y downwards, so SpriteTop lands on row 0
    /// and the origin on row 554.
    /// </summary>
    private static float Py(float ly) => (SpriteTop - ly) * Ppu;

    /// <summary>The inside of the tube: a column with a round bottom, in sprite pixels.</summary>
    private static PixelCanvas.Distance Inside(float grow) =>
        PixelCanvas.Union(
            PixelCanvas.RoundedRectD(Px(-InnerHalfWidth - grow), Py(InnerTop), (2 * InnerHalfWidth + 2 * grow) * Ppu, (InnerTop - CapSize) * Ppu, 2),
            PixelCanvas.CircleD(Px(0), Py(CapSize), (InnerHalfWidth + grow) * Ppu));

    /// <summary>
    /// Back and front share one size and one pivot, so they line up when placed at the same point
    /// with the liquid drawn between them.
    /// </summary>
    private static Sprite PaintTube(bool front)
    {
        // 224 by 598 pixels. Rounding comes before the cast because a float product may end just
        // under a whole number, and the cast alone would then lose a pixel.
        int w = (int)MathF.Round((SpriteRight - SpriteLeft) * Ppu), h = (int)MathF.Round((SpriteTop - SpriteBottom) * Ppu);
        var c = new PixelCanvas(w, h);
        if (!front)
        {
            // The faintly frosted inside.
            c.Shape(Inside(0.02f * K), PixelCanvas.Vertical(Py(InnerTop), Py(0), new Color(255, 255, 255, 120), new Color(225, 240, 255, 150)));
        }
        else
        {
            // The shape is grown by half the stroke's width, 0.035 against 0.07, to move the
            // stroke outwards from the liquid.
            var glass = PixelCanvas.Outline(Inside(0.035f * K), 0.07f * K * Ppu);
            c.Shape(glass, Rim);
            // Gloss: a long stripe and a dot on the left, a thin one on the right.
            c.Shape(PixelCanvas.CapsuleD(Px(-0.25f * K), Py(InnerTop - 0.25f * K), Px(-0.25f * K), Py(0.55f * K), 0.045f * K * Ppu), new Color(255, 255, 255, 170));
            c.Circle(Px(-0.25f * K), Py(0.36f * K), 0.04f * K * Ppu, new Color(255, 255, 255, 150));
            c.Shape(PixelCanvas.CapsuleD(Px(0.27f * K), Py(InnerTop - 0.35f * K), Px(0.27f * K), Py(1.6f * K), 0.022f * K * Ppu), new Color(255, 255, 255, 110));
            // The rim around the mouth.
            var rim = PixelCanvas.RoundedRectD(Px(-LipX - 0.02f * K), Py(RimTop), (2 * LipX + 0.04f * K) * Ppu, 0.15f * K * Ppu, 0.07f * K * Ppu);
            // Painted after the glass so that it hides the line closing the outline at InnerTop:
            // the rim reaches from 4.035 down to 3.81, past 3.84.
            c.Shape(rim, PixelCanvas.Vertical(Py(RimTop), Py(RimTop - 0.15f * K), Color.Hex("#FFFFFF"), Color.Hex("#DDE7FF")));
            c.Shape(PixelCanvas.Outline(rim, 0.045f * K * Ppu), Rim);
        }
        // The world origin as a fraction of the sprite, from its lower left corner: 0.5 across and
        // 0.33 / 4.485, about 0.074, up. A tube's position is therefore the bottom of its liquid
        // column, not the edge of the picture.
        var pivot = new Vector2(-SpriteLeft / (SpriteRight - SpriteLeft), -SpriteBottom / (SpriteTop - SpriteBottom));
        return c.ToSprite(front ? "wsp-tube-front" : "wsp-tube-back", Ppu, pivot);
    }

    /// <summary>The soft shadow a tube casts on the table; it stays there while the tube is lifted.</summary>
    private static Sprite PaintShadow()
    {
        var c = new PixelCanvas(180, 48);
        c.Shape(PixelCanvas.EllipseD(90, 24, 74, 12), new Color(50, 30, 80, 90), null, 14);
        return c.ToSprite("wsp-tube-shadow", Ppu);
    }

    /// <summary>A white band, lit from the left; the tint gives it its colour.</summary>
    private static PixelCanvas.Paint BandPaint(float width) => (x, _) =>
    {
        // Full white over the first 30 % of the width, then a steady fall to 1 - 0.7 × 0.28 =
        // 0.804 at the right edge, a grey of 205. Band and cap both pass 80, so their shading
        // meets without a step.
        float t = x / width;
        float light = t < 0.3f ? 1f : 1f - (t - 0.3f) * 0.28f;
        byte v = (byte)Math.Clamp(MathF.Round(255 * light), 0, 255);
        return new Color(v, v, v);
    };

    private static Sprite PaintBand()
    {
        var c = new PixelCanvas(80, 8);
        // A constant far below zero puts the whole canvas inside the shape, so the band has no
        // softened edge that would show as a seam between stacked bands.
        c.Shape((_, _) => -1e6f, BandPaint(80));
        c.Shape((x, _) => MathF.Abs(x - 18) - 4, new Color(255, 255, 255, 90));
        // 80 by 8 pixels at 8 per unit give a sprite 10 units wide and 1 high, standing on its
        // lower edge: its vertical scale is its height, and it grows upwards.
        return c.ToSprite("wsp-band", 8, new Vector2(0.5f, 0));
    }

    private static Sprite PaintCap()
    {
        var c = new PixelCanvas(80, 40);
        // Centred on the canvas's top row, so the lower half of the disc is what shows.
        c.Shape(PixelCanvas.CircleD(40, 0, 40), BandPaint(80));
        c.Shape(PixelCanvas.Intersect(PixelCanvas.CircleD(40, 0, 40), (x, _) => MathF.Abs(x - 18) - 4), new Color(255, 255, 255, 90));
        // 2 units wide and 1 high, so a uniform scale of CapSize gives 1.17 by 0.585, the inner
        // width of the tube and the depth of its round bottom.
        return c.ToSprite("wsp-cap", 40, new Vector2(0.5f, 0));
    }

    private static Sprite PaintStream()
    {
        var c = new PixelCanvas(24, 96);
        c.Shape(PixelCanvas.RoundedRectD(2, 0, 20, 96, 10), BandPaint(24));
        // One unit long with the pivot at its upper end, so a vertical scale lengthens the stream
        // downwards from where it starts.
        return c.ToSprite("wsp-stream", 96, new Vector2(0.5f, 1));
    }

    // ------------------------------------------------------------------ liquid marks

    /// <summary>
    /// The mark printed on every unit of a liquid, one distinct shape per colour, so that a child who
    /// cannot tell two colours apart can still match them: white with a dark rim, which reads on any band.
    /// </summary>
    public static Sprite LiquidMark(int groupId) =>
        SpriteCache.Get("water/mark" + groupId, () => PaintMark(groupId));

    /// <summary>How many colours have a shape of their own; further ids repeat them.</summary>
    public const int MarkShapes = 12;

    /// <summary>
    /// Builds the shape as a distance function over an s by s square with its origin in the upper
    /// left corner. Sizes are fractions of s, so PaintMark and PaintModeIcon get the same shape at
    /// different sizes; a caller that wants it elsewhere shifts the coordinates it passes in.
    /// </summary>
    public static PixelCanvas.Distance MarkShape(int groupId, float s)
    {
        float m = s / 2, r = s * 0.34f;
        // Takes a point in multiples of r from the centre, so P(0, -1) lies straight above it.
        Vector2 P(float x, float y) => new(m + x * r, m + y * r);
        // In C# the remainder keeps the sign of the id, so 12 is added and the remainder taken
        // again: 12 becomes 0, the heart, and -3 becomes 9, the ring. Without this such ids would
        // end in the default case.
        switch (((groupId % MarkShapes) + MarkShapes) % MarkShapes)
        {
            case 0: // heart
                return PixelCanvas.Union(
                    PixelCanvas.Union(PixelCanvas.CircleD(m - r * 0.48f, m - r * 0.3f, r * 0.52f), PixelCanvas.CircleD(m + r * 0.48f, m - r * 0.3f, r * 0.52f)),
                    PixelCanvas.PolygonD(new[] { P(-0.96f, -0.12f), P(0.96f, -0.12f), P(0, 1f) }));
            case 1: // dot
                return PixelCanvas.CircleD(m, m, r * 0.7f);
            case 2: // star
                return PixelCanvas.PolygonD(PixelCanvas.StarPoints(m, m + r * 0.08f, r * 1.08f, r * 0.5f));
            case 3: // triangle
                {
                    var tri = PixelCanvas.PolygonD(new[] { P(0, -0.82f), P(0.84f, 0.62f), P(-0.84f, 0.62f) });
                    return (x, y) => tri(x, y) - r * 0.14f;
                }
            case 4: // diamond
                return PixelCanvas.PolygonD(new[] { P(0, -1.1f), P(0.62f, 0), P(0, 1.1f), P(-0.62f, 0) });
            case 5: // square
                return PixelCanvas.RoundedRectD(m - r * 0.78f, m - r * 0.78f, r * 1.56f, r * 1.56f, r * 0.1f);
            case 6: // moon
                // The second disc, shifted right and up, is cut away and leaves a crescent at the
                // lower left.
                return PixelCanvas.Subtract(PixelCanvas.CircleD(m, m, r * 0.95f), PixelCanvas.CircleD(m + r * 0.5f, m - r * 0.3f, r * 0.78f));
            case 7: // flower
                {
                    PixelCanvas.Distance d = PixelCanvas.CircleD(m, m, r * 0.4f);
                    for (int i = 0; i < 5; i++)
                    {
                        // Five petals, 72 degrees apart; starting at -90 degrees points the first
                        // one up, since y grows downwards.
                        float a = -MathF.PI / 2 + i * MathF.Tau / 5;
                        d = PixelCanvas.Union(d, PixelCanvas.CircleD(m + MathF.Cos(a) * r * 0.55f, m + MathF.Sin(a) * r * 0.55f, r * 0.42f));
                    }
                    return d;
                }
            case 8: // plus
                return PixelCanvas.Union(
                    PixelCanvas.RoundedRectD(m - r * 0.3f, m - r * 0.95f, r * 0.6f, r * 1.9f, r * 0.16f),
                    PixelCanvas.RoundedRectD(m - r * 0.95f, m - r * 0.3f, r * 1.9f, r * 0.6f, r * 0.16f));
            case 9: // ring
                return PixelCanvas.Outline(PixelCanvas.CircleD(m, m, r * 0.68f), r * 0.36f);
            case 10: // chevron
                return PixelCanvas.Union(
                    PixelCanvas.CapsuleD(m - r * 0.8f, m + r * 0.45f, m, m - r * 0.4f, r * 0.24f),
                    PixelCanvas.CapsuleD(m + r * 0.8f, m + r * 0.45f, m, m - r * 0.4f, r * 0.24f));
            // Takes 11, the one value the cases above leave over. If MarkShapes is raised without
            // adding a case, the new ids show lightning as well.
            default: // lightning
                return PixelCanvas.PolygonD(new[] { P(0.25f, -1.05f), P(-0.7f, 0.15f), P(-0.05f, 0.15f), P(-0.3f, 1.05f), P(0.7f, -0.2f), P(0.05f, -0.2f) });
        }
    }

    private static Sprite PaintMark(int groupId)
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        var shape = MarkShape(groupId, s);
        // The same shape grown by about 4.5 pixels and painted first, so that it shows as a rim
        // around the white. The diamond reaches furthest up and down, 1.1 × 21.8 = 24 pixels from
        // the centre, so shape and rim stay within the 32 available.
        c.Shape((x, y) => shape(x, y) - s * 0.07f, new Color(40, 30, 70, 110), null, 2);
        c.Shape(shape, new Color(255, 255, 255, 235));
        return c.ToSprite("wsp-mark-" + groupId, s);
    }

    // ------------------------------------------------------------------ button icons (white, tinted where used)

    private static Sprite? _undoIcon, _restartIcon, _menuIcon, _backIcon, _nextIcon, _tileRing, _tapDot;

    public static Sprite UndoIcon => _undoIcon ??= Icon("wsp-icon-undo", (c, m) =>
    {
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.54f, m * 0.56f, m * 0.27f), m * 0.11f);
        // The plain 1 or -1 is a mask, not a distance: 1 removes the ring's upper left quarter,
        // and the arrowhead goes there, pointing left, so the arrow runs anticlockwise.
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => x < m * 0.5f && y < m * 0.5f ? 1 : -1), Color.White);
        c.Polygon(new[] { new Vector2(m * 0.1f, m * 0.3f), new Vector2(m * 0.42f, m * 0.14f), new Vector2(m * 0.42f, m * 0.46f) }, Color.White);
    });

    public static Sprite RestartIcon => _restartIcon ??= Icon("wsp-icon-restart", (c, m) =>
    {
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.5f, m * 0.54f, m * 0.3f), m * 0.11f);
        // Here the upper right quarter is removed and the arrowhead points right, so this arrow
        // runs clockwise and differs from undo by more than its position.
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => x > m * 0.5f && y < m * 0.5f ? 1 : -1), Color.White);
        c.Polygon(new[] { new Vector2(m * 0.5f, m * 0.08f), new Vector2(m * 0.78f, m * 0.24f), new Vector2(m * 0.5f, m * 0.4f) }, Color.White);
    });

    public static Sprite MenuIcon => _menuIcon ??= Icon("wsp-icon-menu", (c, m) =>
    {
        foreach (float x in new[] { 0.18f, 0.54f })
            foreach (float y in new[] { 0.18f, 0.54f })
                c.RoundedRect(m * x, m * y, m * 0.28f, m * 0.28f, m * 0.08f, Color.White);
    });

    public static Sprite BackIcon => _backIcon ??= Icon("wsp-icon-back", (c, m) =>
    {
        // The two strokes share the point (0.32, 0.5) as the arrow's tip; NextIcon is the mirror
        // image, x becoming 1 - x, so change both together.
        c.Line(m * 0.62f, m * 0.2f, m * 0.32f, m * 0.5f, m * 0.13f, Color.White);
        c.Line(m * 0.32f, m * 0.5f, m * 0.62f, m * 0.8f, m * 0.13f, Color.White);
    });

    public static Sprite NextIcon => _nextIcon ??= Icon("wsp-icon-next", (c, m) =>
    {
        c.Line(m * 0.38f, m * 0.2f, m * 0.68f, m * 0.5f, m * 0.13f, Color.White);
        c.Line(m * 0.68f, m * 0.5f, m * 0.38f, m * 0.8f, m * 0.13f, Color.White);
    });

    /// <summary>A thick rounded frame drawn round the suggested level tile; white, tinted where used.</summary>
    public static Sprite TileRing => _tileRing ??= Icon("wsp-tile-ring", (c, m) =>
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(m * 0.06f, m * 0.06f, m * 0.88f, m * 0.88f, m * 0.26f), m * 0.05f), Color.White));

    /// <summary>
    /// Over a tube tapped while a pour runs: a sun-yellow dot in a white rim, so the child sees the tap was
    /// kept and will be followed.
    /// </summary>
    public static Sprite TapDot => _tapDot ??= PaintTapDot(96);

    private static Sprite PaintTapDot(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        c.Circle(m, m + s * 0.03f, s * 0.42f, new Color(80, 50, 0, 60));
        c.Circle(m, m, s * 0.4f, Color.White);
        c.Shape(PixelCanvas.CircleD(m, m, s * 0.28f), PixelCanvas.Vertical(m - s * 0.28f, m + s * 0.28f, Color.Hex("#FFE874"), Color.Hex("#FFB21E")));
        // Sized with K like the tubes: the white disc is 76.8 pixels across at 66.7 per unit,
        // about 1.15 units, close to the tube's inner width of 1.17.
        return c.ToSprite("wsp-tap-dot", 100 / K);
    }

    /// <summary>
    /// Passes the canvas and its side length to the painter, so icons are written as fractions of
    /// the side; 128 pixels at 100 per unit make them 1.28 units across.
    /// </summary>
    private static Sprite Icon(string name, Action<PixelCanvas, float> paint)
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        paint(c, s);
        return c.ToSprite(name, 100);
    }

    // ------------------------------------------------------------------ celebration and icons

    private static Sprite PaintStar(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        var star = PixelCanvas.PolygonD(PixelCanvas.StarPoints(m, m + s * 0.03f, s * 0.46f, s * 0.22f));
        c.Shape(star, new Color(150, 90, 0, 60), null, 6);
        c.Shape(star, PixelCanvas.Vertical(0, s, Color.Hex("#FFE874"), Color.Hex("#FFB21E")));
        c.Shape(PixelCanvas.Outline(star, s * 0.05f), Color.Hex("#E58A00"));
        c.Circle(m - s * 0.1f, m - s * 0.08f, s * 0.05f, new Color(255, 255, 255, 200));
        return c.ToSprite("wsp-star", 100);
    }

    private static Sprite PaintLock(int s)
    {
        var c = new PixelCanvas(s, s);
        // The upper half of a ring, cut at half height by a mask. Its sides lie 0.2 s from the
        // middle and so meet the legs, taken below from the sides of a rectangle between 0.3 s and
        // 0.7 s.
        var shackle = PixelCanvas.Intersect(PixelCanvas.Outline(PixelCanvas.CircleD(s * 0.5f, s * 0.42f, s * 0.2f), s * 0.09f), (_, y) => y - s * 0.5f < 0 ? -1 : 1);
        c.Shape(PixelCanvas.Union(shackle, PixelCanvas.Intersect(PixelCanvas.Outline(PixelCanvas.RoundedRectD(s * 0.3f, s * 0.4f, s * 0.4f, s * 0.2f, 0), s * 0.09f), (x, y) => y > s * 0.42f && (x < s * 0.36f || x > s * 0.64f) ? -1 : 1)), Color.White);
        // Painted after the shackle so that the body, which starts at 0.46 s, hides the lower ends
        // of the legs.
        c.RoundedRect(s * 0.2f, s * 0.46f, s * 0.6f, s * 0.42f, s * 0.1f, Color.White);
        c.Circle(s * 0.5f, s * 0.64f, s * 0.06f, new Color(0, 0, 0, 90));
        c.RoundedRect(s * 0.48f, s * 0.66f, s * 0.04f, s * 0.1f, s * 0.02f, new Color(0, 0, 0, 90));
        return c.ToSprite("wsp-lock", 100);
    }

    /// <summary>A glossy round bubble for the level tiles, white so that its tint shows.</summary>
    private static Sprite PaintBubble(int s)
    {
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        // The disc stops two pixels short of the canvas edge, which leaves room for its smoothed
        // border. The light is centred up and left of the middle, and its darkest grey is 205, so
        // a tint keeps its colour.
        c.Shape(PixelCanvas.CircleD(m, m, m - 2), PixelCanvas.Radial(m * 0.7f, m * 0.6f, m * 1.3f, Color.White, new Color(205, 205, 205)));
        c.Shape(PixelCanvas.EllipseD(m * 0.68f, m * 0.5f, m * 0.28f, m * 0.16f), new Color(255, 255, 255, 200));
        return c.ToSprite("wsp-bubble", 100);
    }

    private static Sprite PaintConfetti()
    {
        var c = new PixelCanvas(40, 24);
        c.RoundedRect(2, 2, 36, 20, 7, Color.White);
        return c.ToSprite("wsp-confetti", 200);
    }

    private static Sprite PaintSparkle(int s)
    {
        var c = new PixelCanvas(s, s);
        c.Polygon(PixelCanvas.StarPoints(s / 2f, s / 2f, s * 0.48f, s * 0.12f, 4), Color.White);
        return c.ToSprite("wsp-sparkle", 200);
    }

    /// <summary>
    /// Draws one band per colour from the bottom up, four at most; with fewer, the upper part of
    /// the tube stays empty. Three colours give the indices 3, 6 and 9: steps of 3 out of 12 cannot
    /// repeat within four bands.
    /// </summary>
    private static Sprite PaintModeIcon(int colours)
    {
        const int w = 120, h = 220;
        var c = new PixelCanvas(w, h);
        float cx = w / 2f, r = 34, top = 34, bottom = h - 14;
        var inside = PixelCanvas.Union(PixelCanvas.RoundedRectD(cx - r, top, 2 * r, bottom - r - top, 2), PixelCanvas.CircleD(cx, bottom - r, r));
        c.Shape(inside, new Color(255, 255, 255, 150));
        // (206 - 34 - 14) / 4 = 39.5 pixels; the 14 keep a gap under the mouth when four bands are
        // drawn.
        float cell = (bottom - top - 14) / 4f;
        for (int i = 0; i < 4; i++)
        {
            var color = LiquidColors[(i * 3 + colours) % LiquidColors.Length];
            if (i >= colours) break;
            float y1 = bottom - i * cell, y0 = y1 - cell;
            // The larger difference is negative just between y0 and y1, which makes a level slab;
            // crossing it with the tube's inside gives the lowest band its round bottom.
            c.Shape(PixelCanvas.Intersect(inside, (_, y) => MathF.Max(y0 - y, y - y1)), color);
            // The same shape as on the liquid in the game, so the icon teaches it.
            float ms = cell * 0.62f, ox = cx - ms / 2, oy = (y0 + y1) / 2 - ms / 2 + (i == 0 ? -3 : 0);
            // The shape starts at its own corner, so ox and oy are subtracted below to centre it
            // on the band. The lowest mark sits 3 pixels higher, because the round bottom narrows
            // there.
            var mark = MarkShape((i * 3 + colours) % LiquidColors.Length, ms);
            c.Shape((x, y) => mark(x - ox, y - oy) - ms * 0.07f, new Color(40, 30, 70, 110), null, 1.5f);
            c.Shape((x, y) => mark(x - ox, y - oy), new Color(255, 255, 255, 235));
        }
        c.Shape(PixelCanvas.CapsuleD(cx - 18, top + 20, cx - 18, bottom - 40, 5), new Color(255, 255, 255, 160));
        // Outline and rim follow the liquid and the gloss, so they cover the bands' edges and the
        // line across the tube's top.
        c.Shape(PixelCanvas.Outline(inside, 7), Rim);
        c.Shape(PixelCanvas.RoundedRectD(cx - r - 8, top - 12, 2 * r + 16, 16, 8), Color.White);
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(cx - r - 8, top - 12, 2 * r + 16, 16, 8), 5), Rim);
        return c.ToSprite("wsp-mode-" + colours, 100);
    }

}
