namespace Tervana.App.Games.BottleTap;

/// <summary>
/// The bottle tap pictures, painted once in code: glass bottles with crown caps, cans, smiling stars, wooden
/// shelves, teleporters, the hungry monster and the little pieces of the effects. World sprites use 200
/// pixels per unit, so they stay crisp at twice the window's scale.
/// </summary>
public static class BTArt
{
    public const float Ppu = 200f;

    private static readonly Color Ink = Color.Hex("#3A2E39");
    private static readonly Color Shine = new(255, 255, 255, 150);

    /// <summary>Drink colours with their cap colours, bright and easy to tell apart.</summary>
    public static readonly (Color Glass, Color Cap)[] Palette =
    {
        (Color.Hex("#6EDC7A"), Color.Hex("#FF5D5D")),
        (Color.Hex("#5CC2FF"), Color.Hex("#FFC93C")),
        (Color.Hex("#FF9CC8"), Color.Hex("#5A7CFF")),
        (Color.Hex("#FFB347"), Color.Hex("#2EC4B6")),
        (Color.Hex("#B69CFF"), Color.Hex("#FF7AA8")),
    };

    private static Sprite Cached(string key, Func<Sprite> paint) => SpriteCache.Get("bt/" + key, paint);

    private static Sprite Make(PixelCanvas c, string name, Vector2? pivot = null) => new(c.ToTexture(name), null, pivot, Ppu, name);

    // ------------------------------------------------------------------ bottles, cans and caps

    /// <summary>A glass bottle from its base (local y -0.75) to its neck (0.80), centred on its middle.</summary>
    public static Sprite Bottle(int color, bool hanging = false) => BottleAt(color, hanging ? 180 : 0);

    /// <summary>
    /// A bottle painted for the angle it is held at (degrees, counter-clockwise; a hanging one at 180): its
    /// drink lies on the side that is down and its label's star points up once the bottle is turned.
    /// </summary>
    public static Sprite BottleAt(int color, float turn) => Cached($"bottle{color}@{turn:0}", () =>
    {
        const int w = 144, h = 320;
        var (glass, cap) = Palette[color % Palette.Length];
        var c = new PixelCanvas(w, h);
        float Y(float local) => (0.82f - local) * Ppu;
        var body = PixelCanvas.RoundedRectD(8, Y(0.35f), 128, Y(-0.75f) - Y(0.35f), 40);
        var shoulder = PixelCanvas.EllipseD(72, Y(0.30f), 56, 40);
        var neck = PixelCanvas.RoundedRectD(44, Y(0.80f), 56, Y(0.2f) - Y(0.80f), 16);
        var shape = PixelCanvas.Union(PixelCanvas.Union(body, shoulder), neck);
        c.Shape(shape, PixelCanvas.Vertical(0, h, glass.Lighter(0.35f), glass.Darker(0.1f)));
        // The drink inside, a little darker, with a wavy surface across the way down.
        var inside = PixelCanvas.Union(PixelCanvas.RoundedRectD(16, Y(0.28f), 112, Y(-0.72f) - Y(0.28f), 34),
            PixelCanvas.RoundedRectD(52, Y(0.72f), 40, Y(0.1f) - Y(0.72f), 10));
        float a = turn * MathF.PI / 180f;
        // World down in the picture's own pixels (y grows downwards), and the surface's height along it.
        var down = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        float cx = 72, cy = Y(-0.2f);
        float surface = MathF.Abs(down.Y) > 0.7f ? (down.Y > 0 ? -50 : 0) : -10;
        var drink = PixelCanvas.Intersect(inside, (x, y) =>
        {
            float depth = (x - cx) * down.X + (y - cy) * down.Y;
            float across = (x - cx) * down.Y - (y - cy) * down.X;
            return surface + 5 * MathF.Sin(across / 11f) - depth;
        });
        c.Shape(drink, glass.Darker(0.12f).WithAlpha(0.85f));
        // A label with a star, painted turned back so that it stands upright as the bottle is held.
        c.RoundedRect(8, Y(-0.05f), 128, 70, 10, Color.White.WithAlpha(0.92f));
        c.Polygon(PixelCanvas.StarPoints(72, Y(-0.05f) + 35, 24, 11, rotation: -90 + turn), cap);
        c.RoundedRect(20, Y(0.28f), 14, 120, 7, Shine);
        c.RoundedRect(52, Y(0.74f), 9, 44, 4, Shine);
        c.Shape(PixelCanvas.Outline(shape, 5), glass.Darker(0.45f));
        return Make(c, $"bt-bottle-{color}-{turn:0}", new Vector2(0.5f, 0.78f / 1.6f));
    });

    /// <summary>A crown cap seen from the side, with its crimped skirt.</summary>
    public static Sprite Cap(int color) => Cached("cap" + color, () =>
    {
        const int w = 92, h = 56;
        var col = Palette[color % Palette.Length].Cap;
        var c = new PixelCanvas(w, h);
        var top = PixelCanvas.RoundedRectD(6, 6, 80, 26, 10);
        var teeth = new List<Vector2> { new(8, 28) };
        for (int i = 0; i <= 8; i++) teeth.Add(new Vector2(8 + i * 9.5f, i % 2 == 0 ? 50 : 40));
        teeth.Add(new Vector2(84, 28));
        var shape = PixelCanvas.Union(top, PixelCanvas.PolygonD(teeth));
        c.Shape(shape, PixelCanvas.Vertical(6, 50, col.Lighter(0.25f), col.Darker(0.15f)));
        c.RoundedRect(16, 10, 40, 7, 3, Shine);
        c.Shape(PixelCanvas.Outline(shape, 4), col.Darker(0.45f));
        return Make(c, "bt-cap-" + color);
    });

    /// <summary>A round can from local y -0.62 to 0.62, with a rim on top and a stripe.</summary>
    public static Sprite Can(int color) => Cached("can" + color, () =>
    {
        const int w = 148, h = 252;
        var (paint, accent) = Palette[color % Palette.Length];
        var c = new PixelCanvas(w, h);
        var body = PixelCanvas.RoundedRectD(6, 14, 136, 232, 26);
        c.Shape(body, (x, _) => Color.Lerp(paint.Lighter(0.3f), paint.Darker(0.15f), MathF.Abs(x - 60) / 80f));
        c.RoundedRect(6, 90, 136, 60, 6, accent);
        c.Polygon(PixelCanvas.StarPoints(74, 120, 26, 12), Color.White);
        // Silver rims.
        c.Ellipse(74, 18, 66, 12, Color.Hex("#DCE3EC"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.EllipseD(74, 18, 66, 12), 4), Color.Hex("#9AA6B5"));
        c.RoundedRect(10, 228, 128, 16, 8, Color.Hex("#C9D2DD"));
        c.RoundedRect(22, 34, 14, 170, 7, Shine);
        c.Shape(PixelCanvas.Outline(body, 5), paint.Darker(0.45f));
        return Make(c, "bt-can-" + color);
    });

    /// <summary>A can's lid tab: a silver ring on a small disc.</summary>
    public static Sprite CanCap => Cached("cancap", () =>
    {
        var c = new PixelCanvas(76, 44);
        c.Ellipse(38, 24, 34, 16, Color.Hex("#E6ECF3"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.EllipseD(38, 24, 34, 16), 4), Color.Hex("#8894A5"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.EllipseD(38, 20, 14, 8), 5), Color.Hex("#8894A5"));
        return Make(c, "bt-cancap");
    });

    // ------------------------------------------------------------------ stars, shelves and zones

    /// <summary>A plump golden star with a smile.</summary>
    public static Sprite Star => Cached("star", () =>
    {
        const int s = 144;
        var c = new PixelCanvas(s, s);
        var pts = PixelCanvas.StarPoints(72, 76, 66, 32);
        var shape = PixelCanvas.PolygonD(pts);
        var round = (PixelCanvas.Distance)((x, y) => shape(x, y) - 4);
        c.Shape(round, PixelCanvas.Radial(64, 60, 70, Color.Hex("#FFF3A0"), Color.Hex("#FFB800")));
        c.Shape(PixelCanvas.Outline(round, 6), Color.Hex("#E08A00"));
        c.Ellipse(58, 76, 5, 7, Ink);
        c.Ellipse(86, 76, 5, 7, Ink);
        var smile = PixelCanvas.Outline(PixelCanvas.CircleD(72, 80, 12), 4);
        c.Shape(PixelCanvas.Intersect(smile, (_, y) => 86 - y), Ink, new RectF(56, 80, 32, 20));
        c.Ellipse(48, 90, 7, 4, new Color(255, 120, 120, 150));
        c.Ellipse(96, 90, 7, 4, new Color(255, 120, 120, 150));
        c.Ellipse(56, 46, 10, 6, Shine);
        return Make(c, "bt-star");
    });

    /// <summary>A star outline for an empty slot of the star counter.</summary>
    public static Sprite StarSlot => Cached("starslot", () =>
    {
        const int s = 144;
        var c = new PixelCanvas(s, s);
        var shape = PixelCanvas.PolygonD(PixelCanvas.StarPoints(72, 76, 66, 32));
        var round = (PixelCanvas.Distance)((x, y) => shape(x, y) - 4);
        c.Shape(round, new Color(255, 255, 255, 170));
        c.Shape(PixelCanvas.Outline(round, 6), Color.Hex("#E6C98A"));
        return Make(c, "bt-starslot");
    });

    /// <summary>A wooden plank of a given width (world units), with brackets below; a bar is a metal rod.</summary>
    public static Sprite Shelf(float width, bool bar) => Cached($"shelf{width:0.00}{bar}", () =>
    {
        int w = (int)MathF.Round(width * Ppu), h = 80;
        var c = new PixelCanvas(w, h);
        if (bar)
        {
            c.RoundedRect(0, 18, w, 44, 22, PixelCanvas.Vertical(18, 62, Color.Hex("#E3E9F2"), Color.Hex("#98A3B5")));
            c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(0, 18, w, 44, 22), 4), Color.Hex("#6F7A8D"));
            c.RoundedRect(14, 24, w - 28, 8, 4, Shine);
            return Make(c, "bt-bar");
        }
        foreach (float bx in new[] { w * 0.22f, w * 0.78f })
            c.Polygon(new[] { new Vector2(bx - 12, 40), new Vector2(bx + 12, 40), new Vector2(bx + 4, 78), new Vector2(bx - 4, 78) }, Color.Hex("#A8693F"));
        var plank = PixelCanvas.RoundedRectD(0, 18, w, 44, 14);
        c.Shape(plank, PixelCanvas.Vertical(18, 62, Color.Hex("#F2B47A"), Color.Hex("#C97E46")));
        for (int i = 1; i < 4; i++)
            c.Line(20 + i * 9, 30 + i * 7, w - 30 - i * 13, 30 + i * 7, 2, new Color(150, 90, 45, 90));
        c.Shape(PixelCanvas.Outline(plank, 4), Color.Hex("#8A5230"));
        return Make(c, "bt-shelf");
    });

    /// <summary>The ground strip along the bottom: a soft meadow with a few flowers, light enough to see through.</summary>
    public static Sprite Ground => Cached("ground", () =>
    {
        const int w = 1140, h = 200;
        var c = new PixelCanvas(w, h);
        var hill = (PixelCanvas.Distance)((x, y) => 24 + 8 * MathF.Sin(x / 60f) - y);
        c.Shape(hill, PixelCanvas.Vertical(10, h, Color.Hex("#8EE07F").WithAlpha(0.92f), Color.Hex("#5CBF63").WithAlpha(0.9f)));
        for (int i = 0; i < 9; i++)
        {
            float fx = 60 + i * 125, fy = 70 + (i % 3) * 30;
            foreach (var (dx, dy) in new[] { (-9, 0), (9, 0), (0, -9), (0, 9) })
                c.Circle(fx + dx, fy + dy, 8, i % 2 == 0 ? Color.Hex("#FFFFFF") : Color.Hex("#FFD6E8"));
            c.Circle(fx, fy, 6, Color.Hex("#FFC93C"));
        }
        return Make(c, "bt-ground", new Vector2(0.5f, 1f));
    });

    /// <summary>A teleporter ring: purple where caps go in, sea green where they come out.</summary>
    public static Sprite Portal(bool exit) => Cached("portal" + exit, () =>
    {
        const int s = 200;
        var c = new PixelCanvas(s, s);
        Color a = exit ? Color.Hex("#3DDBB0") : Color.Hex("#A368FF"), b = exit ? Color.Hex("#D6FFF1") : Color.Hex("#F0E2FF");
        c.Circle(100, 100, 92, a.WithAlpha(0.35f));
        for (int i = 0; i < 3; i++)
            c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(100, 100, 84 - i * 24), 12), Color.Lerp(a, b, i / 3f));
        // Swirl arms, so that turning it shows.
        for (int k = 0; k < 3; k++)
        {
            float ang = k * 2.094f;
            for (int j = 0; j < 10; j++)
            {
                float r = 20 + j * 6.5f, t = ang + j * 0.28f;
                c.Circle(100 + r * MathF.Cos(t), 100 + r * MathF.Sin(t), 7 - j * 0.4f, b);
            }
        }
        c.Circle(100, 100, 14, Color.White);
        return Make(c, exit ? "bt-portal-exit" : "bt-portal");
    });

    /// <summary>The hungry monster that swallows caps, sized to its zone.</summary>
    public static Sprite Monster(float width, float height) => Cached($"monster{width:0.00}x{height:0.00}", () =>
    {
        int w = (int)MathF.Round(width * Ppu), h = (int)MathF.Round(height * Ppu);
        var c = new PixelCanvas(w, h);
        var body = PixelCanvas.RoundedRectD(4, 6, w - 8, h * 2, MathF.Min(w, h) * 0.5f);
        c.Shape(body, PixelCanvas.Vertical(0, h, Color.Hex("#8E5CF7"), Color.Hex("#5B2FC8")));
        c.Shape(PixelCanvas.Outline(body, 6), Color.Hex("#3C1E8A"));
        // A wide open mouth along the top with little teeth.
        var mouth = PixelCanvas.EllipseD(w / 2f, h * 0.42f, w * 0.36f, h * 0.22f);
        c.Shape(mouth, Color.Hex("#3A0F4A"));
        int teeth = Math.Max(3, (int)(w / 40f));
        for (int i = 0; i < teeth; i++)
        {
            float tx = w / 2f - w * 0.3f + i * (w * 0.6f / Math.Max(1, teeth - 1));
            c.Polygon(new[] { new Vector2(tx - 10, h * 0.24f), new Vector2(tx + 10, h * 0.24f), new Vector2(tx, h * 0.36f) }, Color.White);
        }
        // Eyes on the cheeks.
        foreach (float ex in new[] { w * 0.12f, w * 0.88f })
        {
            c.Circle(ex, h * 0.42f, h * 0.13f, Color.White);
            c.Circle(ex, h * 0.45f, h * 0.06f, Ink);
        }
        return Make(c, "bt-monster");
    });

    /// <summary>A block of ice: a pale blue rounded cube with frosty highlights and a crack or two.</summary>
    public static Sprite Ice => Cached("ice", () =>
    {
        const int size = 150;
        var c = new PixelCanvas(size, size);
        var block = PixelCanvas.RoundedRectD(6, 6, size - 12, size - 12, 22);
        c.Shape(block, PixelCanvas.Vertical(0, size, Color.Hex("#E8FBFF").WithAlpha(0.95f), Color.Hex("#8FD3F4").WithAlpha(0.9f)));
        c.RoundedRect(22, 20, 60, 16, 8, Shine);
        c.RoundedRect(22, 44, 16, 44, 8, Shine);
        c.Polygon(new[] { new Vector2(96, 30), new Vector2(104, 62), new Vector2(90, 80), new Vector2(110, 116), new Vector2(104, 118), new Vector2(84, 82), new Vector2(98, 62) },
            Color.White.WithAlpha(0.85f));
        c.Shape(PixelCanvas.Outline(block, 5), Color.Hex("#4BA3D9"));
        return Make(c, "bt-ice");
    });

    /// <summary>A friendly pointing hand in a blue sleeve, its fingertip at the bottom middle (the pivot).</summary>
    public static Sprite Hand => Cached("hand", () =>
    {
        const int w = 170, h = 230;
        var c = new PixelCanvas(w, h);
        var skin = Color.Hex("#FFD9B8");
        var line = Color.Hex("#B8714A");
        var finger = PixelCanvas.CapsuleD(82, 120, 82, h - 20, 18);
        var fist = PixelCanvas.RoundedRectD(36, 58, 100, 96, 42);
        var thumb = PixelCanvas.CapsuleD(40, 92, 58, 138, 16);
        var hand = PixelCanvas.Union(PixelCanvas.Union(finger, fist), thumb);
        var cuff = PixelCanvas.RoundedRectD(38, 8, 96, 60, 20);
        // A soft shadow down and to the right, then the sleeve, the hand and their outlines.
        var all = PixelCanvas.Union(hand, cuff);
        c.Shape((x, y) => all(x - 7, y - 8), new Color(40, 30, 50, 60), softness: 6);
        c.Shape(cuff, PixelCanvas.Vertical(8, 68, Color.Hex("#7FA6FF"), Color.Hex("#5A7CFF")));
        c.Shape(hand, PixelCanvas.Vertical(50, h, skin.Lighter(0.2f), skin));
        // The folded fingers' creases and the fingernail.
        for (int i = 0; i < 2; i++) c.Line(102, 86 + i * 24, 128, 86 + i * 24, 5, line.WithAlpha(0.6f));
        c.RoundedRect(72, h - 48, 20, 22, 9, Color.Hex("#FFF1E6"));
        c.Shape(PixelCanvas.Outline(hand, 6), line);
        c.Shape(PixelCanvas.Outline(cuff, 6), Color.Hex("#3E58C8"));
        c.RoundedRect(50, 16, 14, 40, 7, Shine);
        return Make(c, "bt-hand", new Vector2(82f / w, 0.01f));
    });

    /// <summary>The hub a swinging bottle turns on.</summary>
    public static Sprite Hub => Cached("hub", () =>
    {
        var c = new PixelCanvas(80, 80);
        c.Circle(40, 40, 34, Color.Hex("#FFD166"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(40, 40, 34), 5), Color.Hex("#C58A12"));
        c.Circle(40, 40, 10, Color.Hex("#C58A12"));
        return Make(c, "bt-hub");
    });

    /// <summary>A string from a bar to a hanging bottle's base.</summary>
    public static Sprite Rope => Cached("rope", () =>
    {
        var c = new PixelCanvas(16, 80);
        c.RoundedRect(5, 0, 6, 80, 3, Color.Hex("#8A5230"));
        return Make(c, "bt-rope", new Vector2(0.5f, 1f));
    });

    // ------------------------------------------------------------------ effect pieces

    public static Sprite Bubble => Cached("bubble", () =>
    {
        var c = new PixelCanvas(40, 40);
        // Light blue with a darker rim, so bubbles show on white and on dark stripes alike.
        c.Circle(20, 20, 17, new Color(200, 240, 255, 150));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(20, 20, 16), 4), Color.Hex("#4AA8E0"));
        c.Circle(14, 13, 4.5f, Color.White);
        return Make(c, "bt-bubble");
    });

    public static Sprite Shard => Cached("shard", () =>
    {
        var c = new PixelCanvas(40, 40);
        c.Polygon(new[] { new Vector2(4, 34), new Vector2(20, 4), new Vector2(36, 28) }, new Color(255, 255, 255, 220));
        return Make(c, "bt-shard");
    });

    public static Sprite Sparkle => Cached("sparkle", () =>
    {
        var c = new PixelCanvas(48, 48);
        c.Polygon(PixelCanvas.StarPoints(24, 24, 22, 6, 4), Color.White);
        return Make(c, "bt-sparkle");
    });

    public static Sprite Ring => Cached("ring", () =>
    {
        var c = new PixelCanvas(120, 120);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(60, 60, 52), 8), Color.White);
        return Make(c, "bt-ring");
    });

    public static Sprite Drop => Cached("drop", () =>
    {
        var c = new PixelCanvas(36, 36);
        c.Circle(18, 18, 15, Color.White);
        return Make(c, "bt-drop");
    });

    // ------------------------------------------------------------------ screens

    /// <summary>The menu's picture: three bottles on a shelf, one cap flying up through stars.</summary>
    public static Sprite MenuPicture => Cached("menu", () =>
    {
        const int w = 760, h = 560;
        var c = new PixelCanvas(w, h);
        c.Shape(PixelCanvas.RoundedRectD(0, 0, w, h, 60), PixelCanvas.Vertical(0, h, Color.Hex("#E5F6FF").WithAlpha(0.85f), Color.Hex("#FFF3DE").WithAlpha(0.9f)));
        c.RoundedRect(60, 470, w - 120, 36, 16, Color.Hex("#D9955E"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(60, 470, w - 120, 36, 16), 4), Color.Hex("#8A5230"));
        Blit(c, Bottle(0), 150, 470, 1.1f);
        Blit(c, Cap(0), 150, 470 - 352 * 1.1f + 30, 1.1f);
        Blit(c, Bottle(1), 380, 470, 1.25f);
        Blit(c, Can(4), 600, 470, 1.1f);
        Blit(c, CanCap, 578, 470 - 252 * 1.1f + 24, 1.1f);
        // The blue bottle's cap has just popped: it flies up past the stars with a little trail.
        for (int i = 0; i < 3; i++) c.Line(430 + i * 16, 150 + i * 6, 400 + i * 14, 210 + i * 10, 6, new Color(255, 255, 255, 200));
        Blit(c, Cap(1), 460, 120, 1.3f);
        Blit(c, Star, 290, 110, 0.8f);
        Blit(c, Star, 640, 150, 0.7f);
        Blit(c, Star, 240, 250, 0.5f);
        return Make(c, "bt-menu");
    });

    /// <summary>The closing scene's trophy with stars around it.</summary>
    public static Sprite Trophy => Cached("trophy", () =>
    {
        const int w = 560, h = 520;
        var c = new PixelCanvas(w, h);
        var gold = PixelCanvas.Vertical(60, 420, Color.Hex("#FFE680"), Color.Hex("#F0A400"));
        var cup = PixelCanvas.Union(PixelCanvas.Intersect(PixelCanvas.CircleD(280, 110, 170), (_, y) => 110 - y),
            PixelCanvas.RoundedRectD(130, 110, 300, 40, 20));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(130, 190, 60), 22), Color.Hex("#F0B400"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(430, 190, 60), 22), Color.Hex("#F0B400"));
        c.Shape(cup, gold);
        c.RoundedRect(250, 300, 60, 90, 20, Color.Hex("#F0B400"));
        c.RoundedRect(170, 380, 220, 60, 22, Color.Hex("#C58A12"));
        c.RoundedRect(140, 430, 280, 60, 24, Color.Hex("#8A5230"));
        c.Polygon(PixelCanvas.StarPoints(280, 200, 62, 28), Color.White);
        c.RoundedRect(170, 130, 24, 140, 12, Shine);
        Blit(c, Star, 60, 60, 0.6f);
        Blit(c, Star, 500, 70, 0.5f);
        Blit(c, Star, 510, 360, 0.45f);
        Blit(c, Star, 50, 380, 0.4f);
        return Make(c, "bt-trophy");
    });

    /// <summary>Copies a sprite into a canvas, scaled, with its bottom centre at (x, y).</summary>
    private static void Blit(PixelCanvas into, Sprite s, float x, float y, float scale)
    {
        var t = s.Texture;
        float w = t.Width * scale, h = t.Height * scale;
        float x0 = x - w / 2, y0 = y - h;
        for (int py = Math.Max(0, (int)y0); py < Math.Min(into.Height, (int)(y0 + h)); py++)
            for (int px = Math.Max(0, (int)x0); px < Math.Min(into.Width, (int)(x0 + w)); px++)
            {
                int sx = Math.Clamp((int)((px - x0) / scale), 0, t.Width - 1), sy = Math.Clamp((int)((py - y0) / scale), 0, t.Height - 1);
                var col = t.GetPixel(sx, sy);
                float a = col.A / 255f;
                if (a <= 0) continue;
                int i = (py * into.Width + px) * 4;
                float inv = 1 - a;
                into.Buffer[i] = col.R / 255f * a + into.Buffer[i] * inv;
                into.Buffer[i + 1] = col.G / 255f * a + into.Buffer[i + 1] * inv;
                into.Buffer[i + 2] = col.B / 255f * a + into.Buffer[i + 2] * inv;
                into.Buffer[i + 3] = a + into.Buffer[i + 3] * inv;
            }
    }
}
