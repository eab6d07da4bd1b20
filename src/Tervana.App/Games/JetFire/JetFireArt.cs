/*
 * Builds the sprites of a side-scrolling shooting game and its menu icons out of shapes described
 * by distance functions. A public picture member makes a name from its arguments and hands it to
 * Cached with a painting lambda. The lambda lays shapes on a new PixelCanvas from back to front,
 * mostly through Blob, and ends in Done, which fixes the sprite's name, scale and pivot.
 * PilotCanvas stands outside that path and returns a bare canvas. Canvas x grows to the right and
 * y downwards, and a distance is negative inside its shape, so subtracting from it makes the shape
 * grow. Pictures may be asked for in any order; RunPictures only lets a caller spread the painting
 * out beforehand.
 */
namespace Tervana.App.Games.JetFire;

/// <summary>
/// The jet game's pictures, painted once in code: the eight pilots, enemies, hazards, coins, pick-ups,
/// bullets, effects and the scenery. Everything is round and outlined with a soft shadow under it.
/// The pilots, enemies, hazards, coins, bullets and effects are drawn <see cref="ActorScale"/> times their
/// painted size so that they read clearly in the small world band; the scenery uses 100 pixels per unit
/// and the wide strips 50.
/// </summary>
public static class JetFireArt
{
    /// <summary>How much bigger than 100 pixels per unit the actors are drawn; the scene scales their shapes to match.</summary>
    public const float ActorScale = 1.3f;

    /// <summary>
    /// Outlines use this colour unless Blob is given another, and so do pupils, brows and mouths,
    /// so a change here shifts the look of nearly the whole set.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#3A2E39");
    /// <summary>
    /// The low alpha of 70 lets whatever lies under a shadow show through it.
    /// </summary>
    private static readonly Color ShadowInk = new(40, 20, 40, 70);
    private static readonly Color Blush = new(255, 110, 130, 150);

    /// <summary>
    /// The name is the picture's identity: each argument that changes the pixels has to be part of
    /// it, or a second variant would get the first one's sprite back. The "jet/" prefix keeps these
    /// entries apart from others in the same cache.
    /// </summary>
    private static Sprite Cached(string name, Func<Sprite> paint) => SpriteCache.Get("jet/" + name, paint);

    /// <summary>Every picture a run uses, one painting step each, so a menu can paint them ahead a frame at a time.</summary>
    public static IEnumerable<Func<Sprite>> RunPictures()
    {
        // Yields 90 steps in all: 32 pilot frames, 4 backgrounds, 10 flying and 12 running
        // enemies, 7 pick-ups, 6 bullets, 3 trees and 16 single pictures. Nothing is painted while
        // enumerating; a step paints when it is invoked. A new picture used in a run needs a step
        // here, otherwise its first use in play pays for the painting.
        for (int k = 1; k <= 8; k++)
            for (int f = 0; f < 4; f++)
            {
                // A for loop has one variable for all its turns and a lambda captures the
                // variable, not its value. Without these copies, a step invoked after the loops
                // had moved on would paint a later pilot or frame; after the end it would read k =
                // 9.
                int kk = k, ff = f;
                yield return () => PilotFrame(kk, ff);
            }
        for (int i = 0; i < 4; i++) { int ii = i; yield return () => Background(ii); }
        for (int i = 0; i < FlyKinds; i++)
            for (int f = 0; f < 2; f++) { int ii = i, ff = f; yield return () => FlyEnemy(ii, ff); }
        // One counter covers kind and colour together: i = 4 gives kind 4 % 3 = 1 and palette 4 /
        // 3 = 1. The pair has to be split into the same arguments the game passes, since the cache
        // name is made from them.
        for (int i = 0; i < 2 * RunKinds; i++)
            for (int f = 0; f < 2; f++) { int ii = i, ff = f; yield return () => RunEnemy(ii % RunKinds, ii / RunKinds, ff); }
        // Seven bubbles but six bullets: ids 1 to 6 are weapons with a bullet each, while 7 is the
        // heart and fires nothing.
        for (int i = 1; i <= 7; i++) { int ii = i; yield return () => PickUp(ii); }
        for (int i = 1; i <= 6; i++) { int ii = i; yield return () => PlayerBullet(ii); }
        for (int i = 0; i < 3; i++) { int ii = i; yield return () => Tree(ii); }
        // Properties are wrapped in lambdas as well, because naming one directly would run its
        // getter, and so the painting, during the enumeration.
        yield return () => Ground;
        yield return () => Gun;
        yield return () => Spikes(false);
        yield return () => Spikes(true);
        yield return () => Trap(0);
        yield return () => Trap(1);
        yield return () => Bomb;
        yield return () => Coin;
        yield return () => EnemyBullet;
        yield return () => Sparkle;
        yield return () => Boom(false);
        yield return () => Boom(true);
        yield return () => Smoke;
        yield return () => StartFlag;
        yield return () => Heart;
        yield return () => Incoming;
    }

    // ------------------------------------------------------------------ drawing helpers

    /// <summary>A shape with a soft shadow under it, a dark outline and its fill.</summary>
    private static void Blob(PixelCanvas c, PixelCanvas.Distance d, Color fill, float outline = 4f, bool shadow = true, Color? line = null) =>
        Blob(c, d, (_, _) => fill, outline, shadow, line);

    /// <summary>
    /// Three layers in a fixed order: the shadow, the shape grown by the outline width, then the
    /// shape itself. The outline layer is a full silhouette, not a ring, and only its rim stays
    /// visible because the fill covers the rest. Drawing the fill earlier would bury it under the
    /// line colour.
    /// </summary>
    private static void Blob(PixelCanvas c, PixelCanvas.Distance d, PixelCanvas.Paint fill, float outline = 4f, bool shadow = true, Color? line = null)
    {
        // The padding covers the outline plus 4 pixels of slack for soft edges. A shape that
        // misses the canvas leaves no trace, not even its shadow.
        var box = BoxOf(c, d, outline + 4);
        if (box == null) return;
        var b = box.Value;
        // Reading the distance at y - 4 moves the silhouette 4 pixels down. The box grows by 8 at
        // its lower end to match, or the shadow's bottom edge would be cut off.
        if (shadow) c.Shape((x, y) => d(x, y - 4) - outline, ShadowInk, b with { Height = b.Height + 8 }, 3f);
        c.Shape((x, y) => d(x, y) - outline, line ?? Ink, b);
        c.Shape(d, fill, b);
    }

    /// <summary>
    /// Where a shape (grown by <paramref name="pad"/>) lies on the canvas, found on a coarse grid so painting
    /// only visits that box; null when it misses the canvas.
    /// </summary>
    private static RectF? BoxOf(PixelCanvas c, PixelCanvas.Distance d, float pad)
    {
        // A point is at most about 2.8 pixels from the nearest corner of a 4-pixel grid, so
        // accepting corners up to pad + step away catches slim shapes that fall between corners.
        // This counts on the function giving roughly true pixel distances; one that rises much
        // faster could be missed.
        const int step = 4;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int y = 0; y <= c.Height; y += step)
            for (int x = 0; x <= c.Width; x += step)
            {
                // For the mine's body, a circle of radius 44 at (62, 80) with outline 3.5, pad is
                // 7.5 and corners up to 11.5 outside the circle count. They span x 8 to 116 and y
                // 28 to 132.
                if (d(x, y) > pad + step) continue;
                minX = MathF.Min(minX, x); minY = MathF.Min(minY, y);
                maxX = MathF.Max(maxX, x); maxY = MathF.Max(maxY, y);
            }
        // Still in their starting state, the minimum lies above the maximum, which means that no
        // grid corner was near the shape.
        if (minX > maxX) return null;
        // The same margin is added around the corners found, so the mine's box runs from (-3.5,
        // 16.5) to (127.5, 143.5). It may therefore reach past the canvas, and it errs on the
        // large side: a bigger box costs time, a smaller one would clip the outline.
        float m = pad + step;
        return RectF.FromMinMax(new Vector2(minX - m, minY - m), new Vector2(maxX + m, maxY + m));
    }

    /// <summary>A white gloss on the upper left of a round shape.</summary>
    private static void Gloss(PixelCanvas c, float cx, float cy, float rx, float ry) =>
        c.Ellipse(cx, cy, rx, ry, new Color(255, 255, 255, 150));

    /// <summary>
    /// An upright oval 0.8 r wide with a white glint at its upper right. The brow for angry faces
    /// starts high on the left and falls to the right, passing just over the eye; r scales all of
    /// it, so small and large faces keep the same expression.
    /// </summary>
    private static void Eye(PixelCanvas c, float x, float y, float r, bool angry = false)
    {
        c.Ellipse(x, y, r * 0.8f, r, Ink);
        c.Circle(x + r * 0.25f, y - r * 0.35f, r * 0.32f, Color.White);
        if (angry) c.Line(x - r * 1.3f, y - r * 1.6f, x + r * 1.1f, y - r * 0.9f, r * 0.55f, Ink);
    }

    /// <summary>
    /// Cuts the lower part out of a ring by intersecting it with the half-plane below cy - 0.25 w.
    /// With w = 8 and cy = 84, the ring has radius 4.4 around y = 81.2, the cut lies at y = 82 and
    /// the mouth's lowest point at 85.6. The box passed along only limits the area visited and has
    /// to stay larger than the arc.
    /// </summary>
    private static void Smile(PixelCanvas c, float cx, float cy, float w, Color color, float thickness = 3.5f)
    {
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(cx, cy - w * 0.35f, w * 0.55f), thickness);
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => cy - w * 0.25f - y), color, new RectF(cx - w, cy - w * 1.2f, 2 * w, 2 * w));
    }

    /// <summary>
    /// The default scale is 100 / 1.3, about 77 pixels per unit, so a 160-pixel pilot canvas
    /// becomes 2.08 units wide instead of 1.6. Pictures whose painted size must hold in the world
    /// pass their own scale. Enlarging an actor's canvas enlarges its sprite, so its collision
    /// shape has to be looked at too.
    /// </summary>
    private static Sprite Done(PixelCanvas c, string name, float ppu = 100f / ActorScale, Vector2? pivot = null) => c.ToSprite("jet-" + name, ppu, pivot);

    // ------------------------------------------------------------------ pilots

    /// <summary>The pilots' names, in the order of their characters 1 to 8.</summary>
    public static readonly string[] PilotNames = { "小猫", "小熊", "小兔", "熊猫", "小狐狸", "青蛙", "小鸡", "企鹅" };

    /// <summary>
    /// The choice decides more than the ears: PaintHead also takes the face mask, the panda's eye
    /// patches and the beak or nose from it.
    /// </summary>
    private enum Ears { Cat, Round, Long, Panda, Fox, Frog, Tuft, None }

    /// <summary>
    /// The colours are hex strings, read when the pilot is painted. Being a record matters:
    /// PaintPilot finds a pilot's number by value equality.
    /// </summary>
    private sealed record Pilot(Ears Ears, string Fur, string Face, string Suit, string Pack);

    /// <summary>
    /// Row n belongs to character n + 1 and to the same entry of PilotNames, so both arrays keep
    /// one order. A ninth pilot would also need the upper bound of 8 raised in PilotFrame,
    /// PilotCanvas and RunPictures. The rows must stay different from one another, or IndexOf would
    /// give two pilots one sprite name.
    /// </summary>
    private static readonly Pilot[] Pilots =
    {
        new(Ears.Cat, "#FFA94D", "#FFE8CC", "#4DABF7", "#FF6B6B"),
        new(Ears.Round, "#B07A50", "#F1D3B3", "#69DB7C", "#FFD43B"),
        new(Ears.Long, "#FFFFFF", "#FFE3EC", "#FF8FAB", "#845EF7"),
        new(Ears.Panda, "#FFFFFF", "#FFFFFF", "#FFA94D", "#4DABF7"),
        new(Ears.Fox, "#FF7A3D", "#FFF3E8", "#845EF7", "#69DB7C"),
        new(Ears.Frog, "#7BD389", "#DDF7E0", "#FFD43B", "#FF6B6B"),
        new(Ears.Tuft, "#FFD43B", "#FFF3BF", "#FF6B6B", "#4DABF7"),
        new(Ears.None, "#3B4A6B", "#FFFFFF", "#4DABF7", "#FFA94D"),
    };

    /// <summary>A pilot's frame: 0 and 1 run, 2 and 3 fly (the jet's flame flickers).</summary>
    public static Sprite PilotFrame(int character, int frame) =>
        Cached($"pilot-{character}-{frame}", () => PaintPilot(Pilots[Math.Clamp(character, 1, 8) - 1], frame));

    /// <summary>
    /// Frame 0 is the first running pose, so the portrait is the very cache entry the run uses and
    /// costs no extra picture.
    /// </summary>
    public static Sprite PilotPortrait(int character) => PilotFrame(character, 0);

    /// <summary>A pilot's frame as a 160-pixel canvas, for pictures that show a pilot outside the game.</summary>
    public static PixelCanvas PilotCanvas(int character, int frame)
    {
        // Painted anew on each call and kept out of the cache, so the caller gets a canvas of its
        // own to draw on. Characters outside 1 to 8 are clamped: 0 gives the first pilot and 9 the
        // last.
        var c = new PixelCanvas(160, 160);
        PaintPilot(c, Pilots[Math.Clamp(character, 1, 8) - 1], frame);
        return c;
    }

    /// <summary>
    /// Turns the canvas version into a sprite. The number in the name is looked up from the row,
    /// since only the row is passed in.
    /// </summary>
    private static Sprite PaintPilot(Pilot p, int frame)
    {
        var c = new PixelCanvas(160, 160);
        PaintPilot(c, p, frame);
        return Done(c, $"pilot-{Array.IndexOf(Pilots, p) + 1}-{frame}");
    }

    /// <summary>
    /// Parts go on from back to front: flame, pack, legs, body, arm, head. The pilot faces right,
    /// with the pack on the left edge and the blaster on the right, opposite to the enemies that
    /// face left.
    /// </summary>
    private static void PaintPilot(PixelCanvas c, Pilot p, int frame)
    {
        // Two frames per state: below 2 the legs change pose, from 2 up they stay tucked and the
        // flame changes length.
        bool fly = frame >= 2;
        var fur = Color.Hex(p.Fur);
        var suit = Color.Hex(p.Suit);
        var pack = Color.Hex(p.Pack);

        if (fly)
        {
            // The flame hangs from the nozzle: its centre drops as it gets longer, so the top
            // stays near y = 117 while the tip moves. Length 34 ends at about y = 157.7 and length
            // 26 at 149.3; a flame much longer would run off the 160-pixel canvas.
            float len = frame == 2 ? 34 : 26;
            var flame = PixelCanvas.EllipseD(36, 122 + len * 0.45f, 11, len * 0.6f);
            c.Shape(flame, PixelCanvas.Vertical(118, 122 + len, Color.Hex("#FFE066"), Color.Hex("#FF6B3D").WithAlpha(0.3f)));
            c.Ellipse(36, 124 + len * 0.25f, 6, len * 0.3f, new Color(255, 255, 230, 230));
        }
        // Jet pack on the back, with its nozzle.
        Blob(c, PixelCanvas.RoundedRectD(20, 58, 34, 56, 12), PixelCanvas.Vertical(58, 114, pack.Lighter(0.25f), pack.Darker(0.1f)));
        // Comes after the flame and the pack, so it hides the flame's upper end and the fire seems
        // to leave the nozzle.
        Blob(c, PixelCanvas.RoundedRectD(27, 110, 20, 12, 4), Color.Hex("#8C8FA3"), 3.5f, false);
        c.RoundedRect(25, 64, 8, 40, 4, new Color(255, 255, 255, 110));

        // Legs: apart while running, tucked back while flying.
        var boot = Color.Hex("#5A4A5C");
        (float, float, float, float)[] legs = fly
            ? new[] { (70f, 116f, 58f, 134f), (84f, 116f, 74f, 136f) }
            : frame == 0
                ? new[] { (68f, 116f, 60f, 142f), (86f, 116f, 96f, 142f) }
                : new[] { (72f, 116f, 74f, 144f), (84f, 116f, 80f, 144f) };
        // Each entry is a hip point and a foot point. In run frame 0 the feet stand at x = 60 and
        // 96, a wide stride; in frame 1 at 74 and 80, passing each other. In flight both feet
        // trail to the left of their hips.
        foreach (var (ax, ay, bx, by) in legs)
        {
            // The limbs cast no shadow, because it would be painted over the parts already drawn,
            // such as the pack behind them.
            Blob(c, PixelCanvas.CapsuleD(ax, ay, bx, by, 8), suit.Darker(0.15f), 3.5f, false);
            // The boot is shifted 4 pixels to the right of the ankle, which makes the toes point
            // the way the pilot runs.
            Blob(c, PixelCanvas.EllipseD(bx + 4, by + 2, 11, 7), boot, 3.5f, false);
        }
        // Body in a flight suit with a belly badge.
        Blob(c, PixelCanvas.RoundedRectD(46, 74, 58, 50, 22), PixelCanvas.Vertical(74, 124, suit.Lighter(0.2f), suit));
        // The belly badge goes on before the arm, so the arm may pass in front of it.
        c.Circle(80, 100, 9, Color.Hex("#FFD43B"));
        c.Polygon(PixelCanvas.StarPoints(80, 100, 7, 3, 5), Color.White);
        // The arm with a small blaster pointing ahead.
        Blob(c, PixelCanvas.CapsuleD(84, 94, 112, 96, 7), suit.Darker(0.1f), 3.5f, false);
        // The barrel starts at x = 106, inside the arm that ends around x = 119, and covers the
        // hand, so the pilot seems to grip it.
        Blob(c, PixelCanvas.RoundedRectD(106, 86, 30, 14, 6), Color.Hex("#CED4DA"), 3.5f, false);
        c.Circle(136, 93, 4, Color.Hex("#74C0FC"));

        // Drawn last with its centre at y = 50 and radius 36, the head reaches down to y = 86 and
        // hides the body's collar, which starts at 74. No neck is needed.
        PaintHead(c, p, 84, 50, 36);
    }

    /// <summary>
    /// Positions and sizes are multiples of r measured from the head's centre, so the head can be
    /// moved or resized as one; outline widths are in pixels and do not follow. Most face features
    /// sit to the right of the centre, which turns the head towards the direction of flight.
    /// </summary>
    private static void PaintHead(PixelCanvas c, Pilot p, float cx, float cy, float r)
    {
        var fur = Color.Hex(p.Fur);
        var face = Color.Hex(p.Face);
        var inner = Color.Hex("#FFB3C6");
        // Ears are drawn before the skull, which then covers their roots. Ears.None has no case,
        // so the penguin goes on to the skull with nothing on top.
        switch (p.Ears)
        {
            case Ears.Cat:
                Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(cx - r * 0.85f, cy - r * 0.35f), new Vector2(cx - r * 0.6f, cy - r * 1.25f), new Vector2(cx - r * 0.05f, cy - r * 0.75f) }), fur, 4, false);
                Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(cx + r * 0.85f, cy - r * 0.35f), new Vector2(cx + r * 0.6f, cy - r * 1.25f), new Vector2(cx + r * 0.05f, cy - r * 0.75f) }), fur, 4, false);
                // The pink inner triangles lie wholly within the outer ones and need no outline of
                // their own.
                c.Polygon(new[] { new Vector2(cx - r * 0.62f, cy - r * 0.55f), new Vector2(cx - r * 0.55f, cy - r * 1.0f), new Vector2(cx - r * 0.25f, cy - r * 0.72f) }, inner);
                c.Polygon(new[] { new Vector2(cx + r * 0.62f, cy - r * 0.55f), new Vector2(cx + r * 0.55f, cy - r * 1.0f), new Vector2(cx + r * 0.25f, cy - r * 0.72f) }, inner);
                break;
            case Ears.Round:
            case Ears.Panda:
                // Bear and panda share the two ear circles. The panda's are dark whatever its fur
                // colour, and it skips the lighter inner discs that follow.
                var earColor = p.Ears == Ears.Panda ? Color.Hex("#2F2A33") : fur;
                Blob(c, PixelCanvas.CircleD(cx - r * 0.72f, cy - r * 0.72f, r * 0.36f), earColor, 4, false);
                Blob(c, PixelCanvas.CircleD(cx + r * 0.72f, cy - r * 0.72f, r * 0.36f), earColor, 4, false);
                if (p.Ears == Ears.Round)
                {
                    c.Circle(cx - r * 0.72f, cy - r * 0.72f, r * 0.18f, face);
                    c.Circle(cx + r * 0.72f, cy - r * 0.72f, r * 0.18f, face);
                }
                break;
            case Ears.Long:
                // The left ear sits slightly higher and further from the centre than the right
                // one, which keeps the pair from looking stamped.
                Blob(c, PixelCanvas.EllipseD(cx - r * 0.35f, cy - r * 1.25f, r * 0.24f, r * 0.62f), fur, 4, false);
                Blob(c, PixelCanvas.EllipseD(cx + r * 0.3f, cy - r * 1.2f, r * 0.24f, r * 0.62f), fur, 4, false);
                c.Ellipse(cx - r * 0.35f, cy - r * 1.2f, r * 0.11f, r * 0.45f, inner);
                c.Ellipse(cx + r * 0.3f, cy - r * 1.15f, r * 0.11f, r * 0.45f, inner);
                break;
            case Ears.Fox:
                Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(cx - r * 0.95f, cy - r * 0.2f), new Vector2(cx - r * 0.8f, cy - r * 1.35f), new Vector2(cx - r * 0.1f, cy - r * 0.8f) }), fur, 4, false);
                Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(cx + r * 0.95f, cy - r * 0.2f), new Vector2(cx + r * 0.8f, cy - r * 1.35f), new Vector2(cx + r * 0.1f, cy - r * 0.8f) }), fur, 4, false);
                c.Polygon(new[] { new Vector2(cx - r * 0.72f, cy - r * 0.5f), new Vector2(cx - r * 0.7f, cy - r * 1.05f), new Vector2(cx - r * 0.35f, cy - r * 0.75f) }, Color.Hex("#FFF3E8"));
                c.Polygon(new[] { new Vector2(cx + r * 0.72f, cy - r * 0.5f), new Vector2(cx + r * 0.7f, cy - r * 1.05f), new Vector2(cx + r * 0.35f, cy - r * 0.75f) }, Color.Hex("#FFF3E8"));
                break;
            case Ears.Frog:
                Blob(c, PixelCanvas.CircleD(cx - r * 0.5f, cy - r * 0.78f, r * 0.38f), fur, 4, false);
                Blob(c, PixelCanvas.CircleD(cx + r * 0.5f, cy - r * 0.78f, r * 0.38f), fur, 4, false);
                break;
            case Ears.Tuft:
                Blob(c, PixelCanvas.EllipseD(cx - r * 0.1f, cy - r * 1.05f, r * 0.16f, r * 0.3f), fur, 3.5f, false);
                Blob(c, PixelCanvas.EllipseD(cx + r * 0.2f, cy - r * 1.0f, r * 0.14f, r * 0.26f), fur, 3.5f, false);
                break;
        }
        // The gradient's centre lies up and to the left of the head's, so the light agrees with
        // the gloss added at the end.
        Blob(c, PixelCanvas.CircleD(cx, cy, r), PixelCanvas.Radial(cx - r * 0.3f, cy - r * 0.4f, r * 1.5f, fur.Lighter(0.25f), fur));
        // Four outcomes for the lower face: two merged circles for the penguin, a slanted
        // four-sided muzzle for the fox, nothing for the panda, whose patches come next, and an
        // oval muzzle for the others. All must be in place before the eyes and nose, which sit on
        // top of them.
        if (p.Ears == Ears.None)
        {
            // The penguin's white face mask.
            c.Shape(PixelCanvas.Union(PixelCanvas.CircleD(cx - r * 0.22f, cy + r * 0.05f, r * 0.55f), PixelCanvas.CircleD(cx + r * 0.3f, cy + r * 0.05f, r * 0.55f)), face);
        }
        else if (p.Ears == Ears.Fox)
        {
            c.Polygon(new[] { new Vector2(cx - r * 0.95f, cy + r * 0.05f), new Vector2(cx + r * 0.4f, cy + r * 0.05f), new Vector2(cx + r * 0.4f, cy + r * 0.85f), new Vector2(cx - r * 0.3f, cy + r * 0.8f) }, face);
        }
        else if (p.Ears != Ears.Panda)
        {
            c.Ellipse(cx + r * 0.3f, cy + r * 0.35f, r * 0.5f, r * 0.38f, face);
        }
        // The shared eye is a dark oval and would vanish on the panda's dark patches. The panda
        // therefore gets white discs on the patches with small dark pupils on them.
        if (p.Ears == Ears.Panda)
        {
            c.Ellipse(cx - r * 0.05f, cy - r * 0.05f, r * 0.26f, r * 0.32f, Color.Hex("#2F2A33"));
            c.Ellipse(cx + r * 0.55f, cy - r * 0.05f, r * 0.24f, r * 0.3f, Color.Hex("#2F2A33"));
            c.Circle(cx - r * 0.02f, cy - r * 0.08f, r * 0.12f, Color.White);
            c.Circle(cx + r * 0.57f, cy - r * 0.08f, r * 0.11f, Color.White);
            c.Circle(cx, cy - r * 0.08f, r * 0.06f, Ink);
            c.Circle(cx + r * 0.58f, cy - r * 0.08f, r * 0.055f, Ink);
        }
        else
        {
            Eye(c, cx - r * 0.02f, cy - r * 0.08f, r * 0.13f);
            // The right eye is a little smaller, 0.12 r against 0.13 r, as the one further away on
            // a turned head.
            Eye(c, cx + r * 0.55f, cy - r * 0.08f, r * 0.12f);
        }
        // Only the near cheek is coloured; the other side is taken up by the muzzle or beak.
        c.Ellipse(cx - r * 0.3f, cy + r * 0.28f, r * 0.16f, r * 0.1f, Blush);
        // Nose or beak, then the smile.
        if (p.Ears is Ears.Tuft or Ears.None)
            Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(cx + r * 0.6f, cy + r * 0.12f), new Vector2(cx + r * 1.15f, cy + r * 0.3f), new Vector2(cx + r * 0.6f, cy + r * 0.48f) }), Color.Hex("#FFA94D"), 3, false);
        else
        {
            // Pilots with a beak skip this branch, so they get neither a nose nor a smile. The
            // rabbit's nose is pink, the others' are ink.
            c.Ellipse(cx + r * 0.48f, cy + r * 0.26f, r * 0.11f, r * 0.08f, p.Ears == Ears.Long ? Color.Hex("#FF8FA8") : Ink);
            Smile(c, cx + r * 0.4f, cy + r * 0.55f, r * 0.32f, Ink, 3f);
        }
        // Flying goggles on the forehead.
        Blob(c, PixelCanvas.CircleD(cx + r * 0.05f, cy - r * 0.6f, r * 0.2f), Color.Hex("#99E9F2"), 3, false);
        // The second lens is slightly smaller, like the second eye. Both are at 0.6 r above the
        // centre, clear of the eyes at 0.08 r.
        Blob(c, PixelCanvas.CircleD(cx + r * 0.5f, cy - r * 0.6f, r * 0.18f), Color.Hex("#99E9F2"), 3, false);
        Gloss(c, cx - r * 0.35f, cy - r * 0.45f, r * 0.18f, r * 0.1f);
    }

    // ------------------------------------------------------------------ flying enemies

    public const int FlyKinds = 5;

    /// <summary>A flying enemy of kind 0 to 4 (bee, bird, saucer, bat, storm cloud), wings up or down.</summary>
    public static Sprite FlyEnemy(int kind, int frame) => Cached($"fly-{kind}-{frame}", () => PaintFlyEnemy(kind % FlyKinds, frame));

    /// <summary>
    /// The kind arrives already reduced to 0 to 4, and a value the switch does not name ends up as
    /// the cloud. A further kind needs FlyKinds raised and a case added, or it would look like a
    /// second cloud. Frame 0 is wings up, any other frame wings down.
    /// </summary>
    private static Sprite PaintFlyEnemy(int kind, int frame)
    {
        const int s = 140;
        var c = new PixelCanvas(s, s);
        float cx = 70, cy = 74;
        bool up = frame == 0;
        switch (kind)
        {
            case 0: // bee, facing left
                // The wings go behind the body, which hides where they join; between the frames
                // they drop by 10 pixels.
                Blob(c, PixelCanvas.EllipseD(78, up ? 34 : 44, 22, 16), new Color(220, 240, 255, 230), 3.5f, false);
                Blob(c, PixelCanvas.EllipseD(98, up ? 38 : 48, 18, 13), new Color(220, 240, 255, 230), 3.5f, false);
                // Stripes are 18 pixels wide counted from x = 20: x = 30 gives band 0, yellow; x =
                // 45 gives band 1, dark; x = 60 gives band 2, yellow again. The head, drawn later,
                // covers the leftmost bands.
                Blob(c, PixelCanvas.EllipseD(cx, cy, 46, 36), (x, y) => ((int)((x - 20) / 18) % 2 == 0) ? Color.Hex("#FFD43B") : Color.Hex("#3A2E39"));
                c.Polygon(new[] { new Vector2(116, 70), new Vector2(134, 76), new Vector2(116, 84) }, Ink);
                Blob(c, PixelCanvas.CircleD(38, 68, 24), Color.Hex("#FFD43B"), 4, false);
                Eye(c, 32, 64, 6, angry: true);
                Smile(c, 30, 84, 8, Ink, 3);
                break;
            case 1: // red bird
                Blob(c, PixelCanvas.EllipseD(cx, cy, 44, 38), PixelCanvas.Radial(cx - 10, cy - 14, 60, Color.Hex("#FF8787"), Color.Hex("#F03E3E")));
                c.Ellipse(cx + 6, cy + 16, 26, 16, Color.Hex("#FFE3E3"));
                // The wing lies over the body here, with its centre at y = 40 when raised and 78
                // when lowered.
                Blob(c, PixelCanvas.EllipseD(cx + 14, up ? cy - 34 : cy + 4, 26, 14), Color.Hex("#E03131"), 4, false);
                Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(30, 66), new Vector2(8, 76), new Vector2(30, 86) }), Color.Hex("#FFA94D"), 3.5f, false);
                Eye(c, 44, 62, 7, angry: true);
                c.Polygon(new[] { new Vector2(60, 30), new Vector2(70, 12), new Vector2(78, 34) }, Color.Hex("#F03E3E"));
                break;
            case 2: // saucer
                Blob(c, PixelCanvas.EllipseD(cx, cy - 14, 28, 26), new Color(165, 216, 255, 230));
                c.Circle(cx, cy - 12, 14, Color.Hex("#69DB7C"));
                Eye(c, cx - 5, cy - 16, 4, angry: true);
                Eye(c, cx + 6, cy - 16, 4, angry: true);
                // The hull comes after the dome and its passenger and cuts both off below, so the
                // passenger seems to sit inside.
                Blob(c, PixelCanvas.EllipseD(cx, cy + 10, 62, 20), PixelCanvas.Vertical(cy - 10, cy + 30, Color.Hex("#B197FC"), Color.Hex("#7048E8")));
                // Five lamps at x = 26 to 114 swap colours between the frames. With wings up, i =
                // -2, 0 and 2 are yellow; otherwise the sum is shifted by one and i = -1 and 1
                // are. A negative odd number leaves -1 in C#, which also differs from 0, so the
                // left lamps follow the same rule.
                for (int i = -2; i <= 2; i++) c.Circle(cx + i * 22, cy + 12, 5, (i + (up ? 0 : 1)) % 2 == 0 ? Color.Hex("#FFE066") : Color.Hex("#FF8FAB"));
                Gloss(c, cx - 10, cy - 26, 8, 5);
                break;
            case 3: // bat
                var wing = PixelCanvas.PolygonD(up
                    ? new[] { new Vector2(70, 70), new Vector2(8, 30), new Vector2(20, 66), new Vector2(4, 80), new Vector2(40, 86), new Vector2(136, 80), new Vector2(120, 66), new Vector2(132, 30) }
                    : new[] { new Vector2(70, 66), new Vector2(10, 90), new Vector2(26, 96), new Vector2(20, 112), new Vector2(54, 98), new Vector2(86, 98), new Vector2(120, 112), new Vector2(114, 96), new Vector2(130, 90) });
                // Both wings are one polygon reaching across the body, and the round body drawn
                // next hides the middle of it. Each pose has its own point list rather than a
                // shifted copy.
                Blob(c, wing, Color.Hex("#845EF7"));
                Blob(c, PixelCanvas.CircleD(cx, cy, 30), PixelCanvas.Radial(cx - 8, cy - 10, 40, Color.Hex("#9775FA"), Color.Hex("#5F3DC4")), 4, false);
                c.Polygon(new[] { new Vector2(50, 52), new Vector2(54, 28), new Vector2(66, 46) }, Color.Hex("#5F3DC4"));
                c.Polygon(new[] { new Vector2(90, 52), new Vector2(86, 28), new Vector2(74, 46) }, Color.Hex("#5F3DC4"));
                Eye(c, 60, 70, 6, angry: true);
                Eye(c, 80, 70, 6, angry: true);
                c.Polygon(new[] { new Vector2(62, 86), new Vector2(66, 94), new Vector2(70, 86) }, Color.White);
                break;
            default: // grumpy storm cloud
                // Merging the puffs into one shape first gives a single outline around the cloud.
                // Separate blobs would show lines where they cross.
                var cloud = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(48, 74, 28), PixelCanvas.CircleD(78, 60, 34)),
                    PixelCanvas.Union(PixelCanvas.CircleD(104, 78, 24), PixelCanvas.RoundedRectD(30, 70, 96, 32, 16)));
                Blob(c, cloud, PixelCanvas.Vertical(30, 104, Color.Hex("#CED4DA"), Color.Hex("#868E96")));
                Eye(c, 62, 74, 6, angry: true);
                Eye(c, 86, 74, 6, angry: true);
                // The cloud has no wings, so its two frames differ only in the yellow of the
                // lightning.
                c.Polygon(new[] { new Vector2(70, 104), new Vector2(60, 124), new Vector2(70, 122), new Vector2(64, 138), new Vector2(84, 116), new Vector2(74, 117), new Vector2(80, 104) }, Color.Hex(up ? "#FFE066" : "#FFD43B"));
                break;
        }
        return Done(c, $"fly-{kind}-{frame}");
    }

    // ------------------------------------------------------------------ running enemies and guns

    public const int RunKinds = 3;

    /// <summary>A running enemy of kind 0 to 2 (robot, slime, mushroom), facing left, in one of two colours, step 0 or 1.</summary>
    public static Sprite RunEnemy(int kind, int palette, int frame) =>
        Cached($"run-{kind}-{palette}-{frame}", () => PaintRunEnemy(kind % RunKinds, palette % 2, frame));

    /// <summary>
    /// RunEnemy has already wrapped both numbers, so they can index the colour table directly. They
    /// must not be negative: % keeps the sign in C#, and -1 would fall outside the array.
    /// </summary>
    private static Sprite PaintRunEnemy(int kind, int palette, int frame)
    {
        const int s = 140;
        var c = new PixelCanvas(s, s);
        // One row per kind and two colours in each, so a new kind needs a row here as well as a
        // case below and a higher RunKinds.
        string[][] colours = { new[] { "#74C0FC", "#FF922B" }, new[] { "#8CE99A", "#F783AC" }, new[] { "#FF6B6B", "#4DABF7" } };
        var main = Color.Hex(colours[kind][palette]);
        // A single signed offset drives the walk: the legs add it on one side and subtract it on
        // the other.
        float step = frame == 0 ? 6 : -6;
        switch (kind)
        {
            case 0: // robot with a blaster arm
                // With step 6 the robot's feet stand at x = 58 and 82, close together; with -6 at
                // 46 and 94, apart. The hips stay where they are, and the mushroom's legs work the
                // same way.
                Blob(c, PixelCanvas.CapsuleD(56, 104, 52 + step, 130, 7), Color.Hex("#868E96"), 3.5f, false);
                Blob(c, PixelCanvas.CapsuleD(84, 104, 88 - step, 130, 7), Color.Hex("#868E96"), 3.5f, false);
                Blob(c, PixelCanvas.RoundedRectD(36, 54, 70, 56, 16), PixelCanvas.Vertical(54, 110, main.Lighter(0.3f), main));
                Blob(c, PixelCanvas.RoundedRectD(44, 18, 54, 40, 14), PixelCanvas.Vertical(18, 58, Color.Hex("#E9ECEF"), Color.Hex("#ADB5BD")));
                c.Line(72, 18, 72, 6, 4, Ink);
                c.Circle(72, 6, 6, Color.Hex("#FF6B6B"));
                c.RoundedRect(48, 28, 40, 18, 8, Color.Hex("#343A40"));
                c.Circle(58, 37, 5, Color.Hex("#FF6B6B"));
                c.Circle(78, 37, 5, Color.Hex("#FF6B6B"));
                // The blaster arm reaches out to x = 6 on the left, towards the oncoming pilot.
                Blob(c, PixelCanvas.RoundedRectD(6, 72, 40, 16, 6), Color.Hex("#495057"), 3.5f, false);
                c.Circle(70, 82, 8, Color.Hex("#FFE066"));
                break;
            case 1: // slime
                // Squash and stretch with the base kept on the ground: step 6 makes the lower oval
                // 31.6 high around y = 97.8, step -6 36.4 around y = 94.2. The bottoms are at
                // 129.4 and 130.6, so the slime pulses without seeming to hop.
                var body = PixelCanvas.Union(PixelCanvas.EllipseD(70, 96 + step * 0.3f, 54, 34 - step * 0.4f), PixelCanvas.CircleD(70, 70, 34));
                Blob(c, body, PixelCanvas.Radial(54, 56, 90, main.Lighter(0.35f), main));
                Gloss(c, 50, 54, 12, 7);
                Eye(c, 52, 80, 7, angry: true);
                Eye(c, 80, 80, 7, angry: true);
                c.Ellipse(62, 104, 10, 6, Ink);
                break;
            default: // mushroom
                Blob(c, PixelCanvas.CapsuleD(58, 112, 54 + step, 132, 6), Color.Hex("#F1D3B3"), 3.5f, false);
                Blob(c, PixelCanvas.CapsuleD(82, 112, 86 - step, 132, 6), Color.Hex("#F1D3B3"), 3.5f, false);
                Blob(c, PixelCanvas.RoundedRectD(46, 70, 48, 48, 18), Color.Hex("#FFF4E6"));
                Eye(c, 60, 90, 6, angry: true);
                Eye(c, 80, 90, 6, angry: true);
                // Keeps only the part of the oval above y = 78, which gives a dome with a flat
                // brim. It is painted after the stem so that it covers the stem's top, which
                // begins at y = 70.
                var cap = PixelCanvas.Intersect(PixelCanvas.EllipseD(70, 72, 60, 50), (x, y) => y - 78);
                Blob(c, cap, PixelCanvas.Vertical(22, 78, main.Lighter(0.2f), main));
                c.Circle(50, 50, 9, Color.White);
                c.Circle(86, 42, 11, Color.White);
                c.Circle(104, 62, 7, Color.White);
                break;
        }
        return Done(c, $"run-{kind}-{palette}-{frame}");
    }

    /// <summary>A cannon on a stand, aiming left.</summary>
    public static Sprite Gun => Cached("gun", () =>
    {
        // The stand, the barrel and the round housing overlap in that order, so the housing hides
        // both joints. The dark disc drawn after them sits at the barrel's left end, on its centre
        // line at y = 59, and reads as the muzzle.
        var c = new PixelCanvas(150, 130);
        Blob(c, PixelCanvas.RoundedRectD(50, 84, 70, 40, 12), PixelCanvas.Vertical(84, 124, Color.Hex("#868E96"), Color.Hex("#495057")));
        Blob(c, PixelCanvas.RoundedRectD(12, 44, 90, 30, 14), PixelCanvas.Vertical(44, 74, Color.Hex("#FF8787"), Color.Hex("#E03131")));
        Blob(c, PixelCanvas.CircleD(92, 64, 32), PixelCanvas.Radial(82, 52, 44, Color.Hex("#FFA8A8"), Color.Hex("#E03131")));
        c.Circle(16, 59, 9, Ink);
        Eye(c, 84, 58, 7, angry: true);
        Eye(c, 104, 58, 7, angry: true);
        Gloss(c, 80, 42, 10, 6);
        return Done(c, "gun");
    });

    // ------------------------------------------------------------------ hazards

    /// <summary>A spiky ball on a stalk (standing on the ground) or hanging down (from the top).</summary>
    public static Sprite Spikes(bool hanging) => Cached("spikes-" + hanging, () =>
    {
        // Both versions use the same canvas with the layout mirrored: the ball's centre is 80
        // pixels from the top or from the bottom. Flipping one sprite would not do, as the face
        // has to stay upright in both.
        var c = new PixelCanvas(140, 240);
        float by = hanging ? 160 : 80;
        // The stalk runs right to the canvas edge, y = 240 when standing and y = 0 when hanging,
        // so it meets the ground or the top without a gap. Its other end, at y = 120, lies under
        // the ball painted afterwards.
        c.Shape(PixelCanvas.RoundedRectD(62, hanging ? 0 : 120, 16, 120, 8), Color.Hex("#7950F2"));
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(62, hanging ? 0 : 120, 16, 120, 8), 4), Ink);
        var spikes = PixelCanvas.PolygonD(PixelCanvas.StarPoints(70, by, 62, 38, 10, -90));
        Blob(c, spikes, PixelCanvas.Radial(56, by - 16, 70, Color.Hex("#E599F7"), Color.Hex("#AE3EC9")));
        Blob(c, PixelCanvas.CircleD(70, by, 34), PixelCanvas.Radial(60, by - 12, 44, Color.Hex("#F3D9FA"), Color.Hex("#CC5DE8")), 3.5f, false);
        Eye(c, 58, by - 2, 6, angry: true);
        Eye(c, 82, by - 2, 6, angry: true);
        c.Ellipse(70, by + 16, 9, 5, Ink);
        return Done(c, "spikes-" + hanging);
    });

    /// <summary>An electric gate: two posts with a crackling bolt between them; two frames.</summary>
    public static Sprite Trap(int frame) => Cached("trap-" + frame, () =>
    {
        var c = new PixelCanvas(110, 300);
        // The post centres are 26 pixels from either end, and each post is 44 high, so the open
        // stretch between them runs from y = 48 to 252.
        foreach (float y in new[] { 26f, 274f })
        {
            Blob(c, PixelCanvas.RoundedRectD(30, y - 22, 50, 44, 14), PixelCanvas.Vertical(y - 22, y + 22, Color.Hex("#FFE066"), Color.Hex("#F59F00")));
            c.Circle(55, y, 9, Color.Hex("#FFFFFF"));
        }
        var pts = new List<Vector2>();
        // Eleven points zigzag over exactly that stretch: i = 0 is at y = 48 and i = 10 at 252.
        // Adding the frame number swaps left and right, x = 39 and 71, at every point, so
        // alternating the two frames makes the bolt crackle.
        for (int i = 0; i <= 10; i++) pts.Add(new Vector2(55 + ((i + frame) % 2 == 0 ? -16 : 16), 48 + i * 20.4f));
        for (int i = 0; i < pts.Count - 1; i++)
        {
            // A wide translucent stroke serves as the glow, and the thin bright one on top of it
            // is the core.
            c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 14, new Color(116, 192, 252, 110));
            c.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 6, Color.Hex("#E7F5FF"));
        }
        // The gate keeps its painted length: the gap between two gates is part of the obstacle.
        return Done(c, "trap-" + frame, 100f);
    });

    /// <summary>A round mine with a lit fuse.</summary>
    public static Sprite Bomb => Cached("bomb", () =>
    {
        var c = new PixelCanvas(130, 140);
        // The star's inner radius equals the 44 of the round body drawn over it, so only the tips
        // stick out.
        Blob(c, PixelCanvas.PolygonD(PixelCanvas.StarPoints(62, 80, 56, 44, 12, 0)), Color.Hex("#495057"));
        Blob(c, PixelCanvas.CircleD(62, 80, 44), PixelCanvas.Radial(48, 64, 60, Color.Hex("#868E96"), Color.Hex("#343A40")), 3.5f, false);
        Gloss(c, 46, 62, 12, 8);
        Eye(c, 50, 82, 6, angry: true);
        Eye(c, 74, 82, 6, angry: true);
        c.Line(80, 40, 96, 22, 6, Color.Hex("#A9703F"));
        c.Polygon(PixelCanvas.StarPoints(100, 16, 15, 6, 6), Color.Hex("#FFD43B"));
        c.Circle(100, 16, 5, Color.White);
        return Done(c, "bomb");
    });

    // ------------------------------------------------------------------ coins and pick-ups

    public static Sprite Coin => Cached("coin", () =>
    {
        // Neither the coin nor its star changes with any argument, so all coins share one sprite.
        var c = new PixelCanvas(80, 80);
        Blob(c, PixelCanvas.CircleD(40, 40, 30), PixelCanvas.Radial(32, 30, 40, Color.Hex("#FFF3BF"), Color.Hex("#FCC419")), 3.5f);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(40, 40, 21), 3), Color.Hex("#F08C00"));
        c.Polygon(PixelCanvas.StarPoints(40, 41, 13, 6, 5), Color.Hex("#F59F00"));
        Gloss(c, 30, 26, 8, 5);
        return Done(c, "coin");
    });

    /// <summary>The colour of each weapon type, 1 to 6, on its bullets and its pick-up.</summary>
    public static readonly string[] WeaponColours = { "#4DABF7", "#FF922B", "#51CF66", "#F783AC", "#22B8CF", "#FF6B6B" };

    /// <summary>A bubble that grants weapon 1 to 6 or, for 7, a heart.</summary>
    public static Sprite PickUp(int id) => Cached("pickup-" + id, () =>
    {
        var c = new PixelCanvas(120, 120);
        // Ids outside 1 to 7 do not fail: the tint is clamped to the nearest weapon, and
        // WeaponIcon falls back to its two balls.
        var tint = id == 7 ? Color.Hex("#FF8FAB") : Color.Hex(WeaponColours[Math.Clamp(id, 1, 6) - 1]);
        // The bubble is translucent, so it is built without Blob, whose outline layer would put a
        // full disc of ink behind it. The shadow, the glassy fill and a separate ring for the rim
        // are drawn one by one instead.
        c.Shape((x, y) => PixelCanvas.CircleD(60, 60, 52)(x, y - 4), ShadowInk, null, 4);
        c.Shape(PixelCanvas.CircleD(60, 60, 52), PixelCanvas.Radial(44, 40, 80, Color.White.WithAlpha(0.9f), tint.Lighter(0.35f).WithAlpha(0.85f)));
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(60, 60, 52), 5), tint.Darker(0.2f));
        if (id == 7) PaintHeart(c, 60, 62, 28, Color.Hex("#FA5252"));
        else WeaponIcon(c, id, 60, 60, tint);
        Gloss(c, 40, 34, 14, 8);
        return Done(c, "pickup-" + id);
    });

    /// <summary>
    /// Hints at each weapon's shot pattern: a fan of three balls for 3, a fan of four stars for 4,
    /// a beam for 5, one large ball for 6. Weapons 1 and 2 share the default pair of balls, with
    /// radius 11 and 14.
    /// </summary>
    private static void WeaponIcon(PixelCanvas c, int id, float cx, float cy, Color tint)
    {
        switch (id)
        {
            case 3:
                foreach (float a in new[] { -20f, 0f, 20f })
                {
                    // The fan opens to the right from a point 14 pixels left of the centre. For 20
                    // degrees and a centre of (60, 60), the ball lands at about (74.2, 49.7); the
                    // sine is subtracted because y grows downwards.
                    float r = a * MathF.PI / 180f;
                    Blob(c, PixelCanvas.CircleD(cx - 14 + 30 * MathF.Cos(r), cy - 30 * MathF.Sin(r), 9), tint, 3, false);
                }
                break;
            case 4:
                foreach (float a in new[] { -30f, -10f, 10f, 30f })
                {
                    // The same fan with four directions and none straight ahead: the outer stars
                    // end 15 pixels above and below the centre line, the inner ones about 5.
                    float r = a * MathF.PI / 180f;
                    Blob(c, PixelCanvas.PolygonD(PixelCanvas.StarPoints(cx - 14 + 30 * MathF.Cos(r), cy - 30 * MathF.Sin(r), 10, 5, 5)), tint, 2.5f, false);
                }
                break;
            case 5:
                Blob(c, PixelCanvas.CapsuleD(cx - 28, cy, cx + 28, cy, 8), tint, 3, false);
                c.Line(cx - 26, cy, cx + 26, cy, 5, Color.White);
                break;
            case 6:
                Blob(c, PixelCanvas.CircleD(cx, cy, 22), PixelCanvas.Radial(cx - 6, cy - 6, 28, Color.Hex("#FFE066"), tint), 3.5f, false);
                break;
            default:
                Blob(c, PixelCanvas.CircleD(cx - 12, cy, id == 2 ? 14 : 11), tint, 3, false);
                Blob(c, PixelCanvas.CircleD(cx + 16, cy, id == 2 ? 14 : 11), tint, 3, false);
                break;
        }
    }

    /// <summary>
    /// Shared by the heart sprite and the heart bubble. Two circles and a triangle are merged
    /// before painting, so outline and gradient run over the whole heart; r is close to its half
    /// width, as the lobes reach 1.05 r to each side.
    /// </summary>
    private static void PaintHeart(PixelCanvas c, float cx, float cy, float r, Color color)
    {
        var heart = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(cx - r * 0.5f, cy - r * 0.25f, r * 0.55f), PixelCanvas.CircleD(cx + r * 0.5f, cy - r * 0.25f, r * 0.55f)),
            PixelCanvas.PolygonD(new[] { new Vector2(cx - r * 1.02f, cy - r * 0.1f), new Vector2(cx + r * 1.02f, cy - r * 0.1f), new Vector2(cx, cy + r * 1.0f) }));
        Blob(c, heart, PixelCanvas.Radial(cx - r * 0.4f, cy - r * 0.5f, r * 1.6f, color.Lighter(0.4f), color), 3.5f, false);
        Gloss(c, cx - r * 0.5f, cy - r * 0.4f, r * 0.2f, r * 0.12f);
    }

    public static Sprite Heart => Cached("heart", () =>
    {
        // With r = 36 the heart spans about x = 12 to 88, which leaves room for the outline on the
        // 100-pixel canvas.
        var c = new PixelCanvas(100, 100);
        PaintHeart(c, 50, 48, 36, Color.Hex("#FA5252"));
        return Done(c, "heart");
    });

    // ------------------------------------------------------------------ bullets

    /// <summary>The player's bullet of weapon type 1 to 6.</summary>
    public static Sprite PlayerBullet(int type) => Cached("pbullet-" + type, () =>
    {
        // The tint matches the pick-up of the same number, so a child can connect bubble and shot.
        // Only the tint is clamped; a type the switch does not name gets the round bullet below.
        var tint = Color.Hex(WeaponColours[Math.Clamp(type, 1, 6) - 1]);
        switch (type)
        {
            case 5:
                {
                    var c = new PixelCanvas(110, 30);
                    // The glow's rounded ends fit the canvas exactly: 12 - 12 = 0 on the left and
                    // 98 + 12 = 110 on the right. Widening the beam means widening the canvas.
                    c.Shape(PixelCanvas.CapsuleD(12, 15, 98, 15, 12), tint.WithAlpha(0.45f));
                    c.Shape(PixelCanvas.CapsuleD(14, 15, 96, 15, 6), Color.Hex("#E3FAFC"));
                    return Done(c, "pbullet-5");
                }
            case 6:
                {
                    var c = new PixelCanvas(70, 70);
                    c.Shape(PixelCanvas.CircleD(35, 35, 32), tint.WithAlpha(0.4f));
                    // The ball sits 3 pixels ahead of its glow's centre, which makes it look as if
                    // it were pulling the glow along.
                    Blob(c, PixelCanvas.CircleD(38, 35, 22), PixelCanvas.Radial(44, 30, 30, Color.Hex("#FFF3BF"), tint), 3, false);
                    return Done(c, "pbullet-6");
                }
            case 4:
                {
                    var c = new PixelCanvas(44, 44);
                    Blob(c, PixelCanvas.PolygonD(PixelCanvas.StarPoints(22, 22, 18, 8, 5)), tint, 3, false);
                    return Done(c, "pbullet-4");
                }
            default:
                {
                    // Types 1 and 2 differ in size and tint: radius 11 against 15.
                    float r = type == 2 ? 15 : 11;
                    var c = new PixelCanvas(56, 40);
                    // A faint tail 0.7 times the ball's radius trails to the left, so the bullet
                    // reads as flying right. It is painted first and the ball covers its front
                    // end.
                    c.Shape(PixelCanvas.CapsuleD(8, 20, 40, 20, r * 0.7f), tint.WithAlpha(0.35f));
                    Blob(c, PixelCanvas.CircleD(40, 20, r), PixelCanvas.Radial(43, 16, r * 1.4f, Color.White, tint), 3, false);
                    return Done(c, "pbullet-" + type);
                }
        }
    });

    public static Sprite EnemyBullet => Cached("ebullet", () =>
    {
        // A red halo and core tell it apart from the player's shots, and being round it looks the
        // same from any direction of flight.
        var c = new PixelCanvas(50, 50);
        c.Shape(PixelCanvas.CircleD(25, 25, 22), new Color(255, 80, 80, 90));
        Blob(c, PixelCanvas.CircleD(25, 25, 14), PixelCanvas.Radial(21, 20, 18, Color.Hex("#FFC9C9"), Color.Hex("#E03131")), 3, false);
        return Done(c, "ebullet");
    });

    // ------------------------------------------------------------------ effects

    /// <summary>A burst of stars where a coin was taken.</summary>
    public static Sprite Sparkle => Cached("sparkle", () =>
    {
        var c = new PixelCanvas(120, 120);
        // Six small stars, 60 degrees apart on a circle of radius 40, take yellow and white in
        // turn; the large one in the middle is added after them.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            c.Polygon(PixelCanvas.StarPoints(60 + MathF.Cos(a) * 40, 60 + MathF.Sin(a) * 40, 12, 5, 4, 0), Color.Hex(i % 2 == 0 ? "#FFE066" : "#FFFFFF"));
        }
        c.Polygon(PixelCanvas.StarPoints(60, 60, 26, 10, 4, 45), Color.Hex("#FFF9DB"));
        return Done(c, "sparkle");
    });

    /// <summary>A round puff of an explosion, warm in the middle.</summary>
    public static Sprite Boom(bool big) => Cached("boom-" + big, () =>
    {
        int s = big ? 200 : 120;
        var c = new PixelCanvas(s, s);
        float m = s / 2f;
        // A fixed seed makes the irregular puffs come out the same each time the picture is
        // painted, and the two sizes get different seeds and so different edges.
        var rng = new Random(big ? 5 : 3);
        var cloud = PixelCanvas.CircleD(m, m, m * 0.5f);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.PI * 2 / 7;
            // Each turn merges one more puff into the cloud, so the outline is drawn once around
            // the result. A puff's radius is 0.3 m to 0.42 m at 0.45 m from the middle, so the
            // cloud ends within 0.87 m and leaves room for its outline.
            cloud = PixelCanvas.Union(cloud, PixelCanvas.CircleD(m + MathF.Cos(a) * m * 0.45f, m + MathF.Sin(a) * m * 0.45f, m * (0.3f + (float)rng.NextDouble() * 0.12f)));
        }
        Blob(c, cloud, PixelCanvas.Radial(m, m, m, Color.Hex("#FFF3BF"), Color.Hex("#FF922B")), 4, false, Color.Hex("#E8590C"));
        c.Circle(m, m, m * 0.32f, Color.Hex("#FFFFFF").WithAlpha(0.85f));
        // Only the big burst throws sparks. They sit 0.85 m from the middle, turned by 0.3 radians
        // so that they do not line up with the axes.
        if (big)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4 + 0.3f;
                c.Polygon(PixelCanvas.StarPoints(m + MathF.Cos(a) * m * 0.85f, m + MathF.Sin(a) * m * 0.85f, 10, 4, 4, 0), Color.Hex("#FFE066"));
            }
        return Done(c, "boom-" + big);
    });

    /// <summary>The jet's soft trail of smoke puffs.</summary>
    public static Sprite Smoke => Cached("smoke", () =>
    {
        var c = new PixelCanvas(90, 70);
        // The puffs shrink and fade towards the lower left, alpha 200, 160 and 120, so the
        // freshest smoke is at the upper right, nearest the jet.
        c.Circle(60, 24, 18, new Color(255, 255, 255, 200));
        c.Circle(38, 38, 15, new Color(255, 255, 255, 160));
        c.Circle(18, 52, 11, new Color(255, 255, 255, 120));
        return Done(c, "smoke");
    });

    // ------------------------------------------------------------------ scenery

    /// <summary>The ground: a grassy strip, 16 units wide, whose ends meet without a seam.</summary>
    public static Sprite Ground => Cached("ground", () =>
    {
        const int w = 800, h = 90;
        var c = new PixelCanvas(w, h);
        // Everything below y = 10 is soil. Its straight upper edge does not show, as the grass
        // painted later covers the strip down to about y = 22.
        c.Shape((x, y) => 10 - y, PixelCanvas.Vertical(10, h, Color.Hex("#E9B872"), Color.Hex("#C98F4E")));
        for (int i = 0; i < 12; i++)
        {
            // The stones run from x = 30 to about 763 and are 10 pixels wide to each side, so none
            // is cut where two strips meet. The heights cycle through 50, 60 and 70.
            float x = 30 + i * 66.6f, y = 50 + (i % 3) * 10;
            c.Ellipse(x, y, 10, 6, Color.Hex("#B97D3F").WithAlpha(0.6f));
        }
        // Grass with rounded bumps; period 800 so both ends match.
        c.Shape((x, y) => y - (22 + 5 * MathF.Sin(x / w * MathF.PI * 2 * 20)), PixelCanvas.Vertical(0, 30, Color.Hex("#8CE99A"), Color.Hex("#40C057")));
        c.Shape((x, y) => MathF.Abs(y - (22 + 5 * MathF.Sin(x / w * MathF.PI * 2 * 20))) - 2, Color.Hex("#2B8A3E"));
        for (int i = 0; i < 10; i++)
        {
            // Flowers stand every 80 pixels from x = 40 to 760, so the distance across the seam,
            // 40 + 40, is the same as between neighbours.
            float fx = 40 + i * 80, fy = 14;
            var colour = Color.Hex(i % 3 == 0 ? "#FF8FAB" : i % 3 == 1 ? "#FFFFFF" : "#FFD43B");
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.PI * 2 / 5;
                c.Circle(fx + MathF.Cos(a) * 5, fy + MathF.Sin(a) * 5, 4, colour);
            }
            c.Circle(fx, fy, 3, Color.Hex("#FFA94D"));
        }
        return Done(c, "ground", 50, new Vector2(0.5f, 0.5f));
    });

    /// <summary>Tree pictures 0 to 2: a round green tree, a pine and a blossom tree, standing on their base.</summary>
    public static Sprite Tree(int kind) => Cached("tree-" + kind, () =>
    {
        var c = new PixelCanvas(200, 280);
        // The trunk ends at y = 276 and its outline at 280, the canvas edge. With the pivot at the
        // bottom centre, the tree can be placed straight on the ground line.
        Blob(c, PixelCanvas.RoundedRectD(88, 170, 24, 106, 10), PixelCanvas.Vertical(170, 276, Color.Hex("#B07A50"), Color.Hex("#8C5A36")), 4, false);
        switch (kind % 3)
        {
            case 0:
                // The three leaf balls are joined into one crown, so no outlines cross inside it.
                var crown = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(100, 96, 70), PixelCanvas.CircleD(56, 136, 46)), PixelCanvas.CircleD(144, 136, 46));
                Blob(c, crown, PixelCanvas.Radial(80, 70, 150, Color.Hex("#A9E34B"), Color.Hex("#5C940D")));
                foreach (var (x, y) in new[] { (70f, 100f), (128f, 80f), (110f, 140f) }) c.Circle(x, y, 8, Color.Hex("#FF6B6B"));
                break;
            case 1:
                for (int i = 0; i < 3; i++)
                {
                    // The tiers grow downwards and overlap: y 20 to 110, 70 to 160 and 120 to 210,
                    // with half widths of 50, 70 and 90. Lower tiers are painted over the ones
                    // above, and only the first casts a shadow, so none falls on a tier already
                    // drawn.
                    float top = 20 + i * 50, half = 50 + i * 20;
                    Blob(c, PixelCanvas.PolygonD(new[] { new Vector2(100, top), new Vector2(100 + half, top + 90), new Vector2(100 - half, top + 90) }),
                        PixelCanvas.Vertical(top, top + 90, Color.Hex("#63E6BE"), Color.Hex("#099268")), 4, i == 0);
                }
                break;
            default:
                var blossom = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(100, 92, 66), PixelCanvas.CircleD(52, 130, 44)), PixelCanvas.CircleD(148, 130, 44));
                Blob(c, blossom, PixelCanvas.Radial(80, 70, 150, Color.Hex("#FFDEEB"), Color.Hex("#F783AC")));
                foreach (var (x, y) in new[] { (66f, 96f), (126f, 72f), (112f, 136f), (50f, 140f), (150f, 120f) })
                    c.Polygon(PixelCanvas.StarPoints(x, y, 9, 4, 5), Color.White);
                break;
        }
        return Done(c, "tree-" + kind, 100, new Vector2(0.5f, 0f));
    });

    /// <summary>
    /// Backgrounds 0 to 3 (meadow, sunset desert, candy hills, snowy hills), 16 by 10.8 units. The sky is
    /// left clear and the hills are see-through, so the training grating shows through the game.
    /// </summary>
    public static Sprite Background(int index) => Cached("bg-" + index, () =>
    {
        const int w = 800, h = 540;
        var c = new PixelCanvas(w, h);
        (string Far, string Near, string Sun)[] looks =
        {
            ("#8CE99A", "#51CF66", "#FFE066"),
            ("#FFC078", "#FF922B", "#FF8787"),
            ("#FCC2D7", "#F783AC", "#FFF3BF"),
            ("#D0EBFF", "#A5D8FF", "#FFFFFF"),
        };
        // Only the colours wrap at 4. The sun's place and the snow use the index as it is, so
        // callers should keep to 0 to 3.
        var look = looks[index % 4];
        // The sun stands further right in each background, from x = 160 to 610, and stays clear of
        // both edges, where it would be cut in half.
        float sunX = 160 + index * 150;
        // Two see-through discs overlap, which makes the middle denser than the rim and gives the
        // sun a halo.
        c.Circle(sunX, 110, 54, Color.Hex(look.Sun).WithAlpha(0.55f));
        c.Circle(sunX, 110, 40, Color.Hex(look.Sun).WithAlpha(0.6f));
        // Clouds, kept whole inside the strip so the ends still match.
        foreach (var (x, y, r) in new[] { (120f, 70f, 40f), (420f, 120f, 52f), (660f, 60f, 36f) })
        {
            var cloud = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(x - r * 0.7f, y + r * 0.15f, r * 0.55f), PixelCanvas.CircleD(x, y - r * 0.1f, r * 0.75f)),
                PixelCanvas.Union(PixelCanvas.CircleD(x + r * 0.75f, y + r * 0.2f, r * 0.5f), PixelCanvas.RoundedRectD(x - r * 1.2f, y + r * 0.1f, r * 2.4f, r * 0.6f, r * 0.3f)));
            // The box limits the work to the cloud's surroundings. The cloud reaches from 1.2 r
            // left to 1.25 r right and from 0.85 r above to 0.7 r below its point, just inside the
            // box.
            c.Shape(cloud, new Color(255, 255, 255, 150), new RectF(x - r * 1.4f, y - r, r * 2.8f, r * 1.8f));
        }
        // Two rows of hills with a period that divides the width, so the strip tiles.
        float P(float x, int k, float phase) => MathF.Sin((x / w * k + phase) * MathF.PI * 2);
        // The second argument of P counts whole waves across the strip, so both ends have the same
        // height; a fraction there would leave a step at the seam. The ridge swings by at most 58
        // around y = 330, so it stays below 272 and the box may begin at 260. Larger waves need a
        // higher box, or the hilltops are cut flat.
        c.Shape((x, y) => 330 + 40 * P(x, 3, 0.1f) + 18 * P(x, 7, 0.4f) - y, Color.Hex(look.Far).WithAlpha(0.42f), new RectF(0, 260, w, h - 260));
        // The near row swings by at most 48 around y = 410, up to 362 at the highest, under its
        // box edge at 350. Painted second, it lies in front of the far row.
        c.Shape((x, y) => 410 + 34 * P(x, 2, 0.6f) + 14 * P(x, 5, 0.2f) - y, Color.Hex(look.Near).WithAlpha(0.5f), new RectF(0, 350, w, h - 350));
        if (index == 3)
            foreach (var (x, y) in new[] { (100f, 200f), (300f, 160f), (500f, 230f), (700f, 180f), (220f, 280f), (620f, 300f) })
                c.Circle(x, y, 6, new Color(255, 255, 255, 200));
        return Done(c, "bg-" + index, 50);
    });

    /// <summary>The start line's flag, passed once at the start of a run.</summary>
    public static Sprite StartFlag => Cached("start-flag", () =>
    {
        var c = new PixelCanvas(180, 300);
        // The pole ends at y = 296 and its outline at 300, the bottom of the canvas, so with the
        // pivot there it stands on the ground like the trees.
        Blob(c, PixelCanvas.RoundedRectD(20, 20, 14, 276, 7), Color.Hex("#CED4DA"), 4);
        c.Circle(27, 18, 12, Color.Hex("#FFD43B"));
        var flag = PixelCanvas.PolygonD(new[] { new Vector2(34, 40), new Vector2(170, 56), new Vector2(160, 128), new Vector2(34, 120) });
        // Chequers of 22 by 20 pixels counted from the flag's upper left corner: (40, 45) adds up
        // to 0 and is white, (60, 45) to 1 and is dark.
        Blob(c, flag, (x, y) => (((int)((x - 34) / 22) + (int)((y - 40) / 20)) % 2 == 0) ? Color.White : Color.Hex("#343A40"), 4, false);
        return Done(c, "start-flag", 100, new Vector2(0.5f, 0f));
    });

    /// <summary>A round warning badge with a "!" that shows where an enemy is about to come in.</summary>
    public static Sprite Incoming => Cached("incoming", () =>
    {
        var c = new PixelCanvas(90, 90);
        Blob(c, PixelCanvas.CircleD(45, 44, 36), PixelCanvas.Radial(38, 34, 48, Color.Hex("#FFE066"), Color.Hex("#FF922B")), 4f);
        // A rounded bar and the dot below it form the exclamation mark, drawn as shapes so that no
        // font is needed.
        c.Shape(PixelCanvas.CapsuleD(45, 24, 45, 50, 7), Color.Hex("#C92A2A"));
        c.Circle(45, 64, 7.5f, Color.Hex("#C92A2A"));
        Gloss(c, 34, 26, 9, 5);
        return Done(c, "incoming");
    });

    // ------------------------------------------------------------------ screen icons

    public static Sprite PauseIcon => Cached("icon-pause", () =>
    {
        var c = new PixelCanvas(100, 100);
        c.RoundedRect(24, 18, 18, 64, 8, Color.White);
        c.RoundedRect(58, 18, 18, 64, 8, Color.White);
        return Done(c, "icon-pause");
    });

    public static Sprite PlayIcon => Cached("icon-play", () =>
    {
        var c = new PixelCanvas(100, 100);
        c.Shape(PixelCanvas.PolygonD(new[] { new Vector2(30, 16), new Vector2(84, 50), new Vector2(30, 84) }), Color.White);
        return Done(c, "icon-play");
    });

    /// <summary>An arrow for the character strip, pointing left or right.</summary>
    public static Sprite Arrow(bool right) => Cached("icon-arrow-" + right, () =>
    {
        var c = new PixelCanvas(100, 100);
        // The sign mirrors the arrow about x = 50: pointing right, the tip is at x = 66 and the
        // tails at 36; pointing left, 34 and 64.
        float d = right ? 1 : -1;
        c.Line(50 - 14 * d, 22, 50 + 16 * d, 50, 16, Color.White);
        c.Line(50 + 16 * d, 50, 50 - 14 * d, 78, 16, Color.White);
        return Done(c, "icon-arrow-" + right);
    });

    /// <summary>The fly control's picture: a rocket going up with its flame.</summary>
    public static Sprite FlyIcon => Cached("icon-fly", () =>
    {
        var c = new PixelCanvas(140, 140);
        // The flame comes first and the rocket's tail covers its upper part.
        c.Shape(PixelCanvas.EllipseD(70, 118, 12, 18), Color.Hex("#FFE066"));
        var body = PixelCanvas.Union(PixelCanvas.EllipseD(70, 62, 26, 46), PixelCanvas.PolygonD(new[] { new Vector2(44, 96), new Vector2(30, 112), new Vector2(110, 112), new Vector2(96, 96) }));
        // The outline is blue here instead of ink, and no shadow is drawn.
        Blob(c, body, Color.White, 5, false, Color.Hex("#1C7ED6"));
        c.Circle(70, 56, 11, Color.Hex("#74C0FC"));
        return Done(c, "icon-fly");
    });

    /// <summary>The fire control's picture: a burst of three shots.</summary>
    public static Sprite FireIcon => Cached("icon-fire", () =>
    {
        var c = new PixelCanvas(140, 140);
        c.Polygon(PixelCanvas.StarPoints(70, 70, 56, 26, 8, 0), Color.Hex("#FFE066"));
        c.Circle(70, 70, 26, Color.White);
        c.Circle(70, 70, 14, Color.Hex("#FF6B6B"));
        return Done(c, "icon-fire");
    });

    /// <summary>The difficulty control's picture: a dial with its needle.</summary>
    public static Sprite GaugeIcon => Cached("icon-gauge", () =>
    {
        var c = new PixelCanvas(100, 100);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(50, 54, 36), 9), Color.White);
        c.Circle(26, 62, 5, Color.White);
        c.Circle(50, 28, 5, Color.White);
        c.Circle(74, 62, 5, Color.White);
        // The needle points to the upper right, and the hub drawn after it hides its lower end.
        c.Line(50, 54, 68, 36, 9, Color.White);
        c.Circle(50, 54, 10, Color.White);
        return Done(c, "icon-gauge");
    });

    public static Sprite Check => Cached("icon-check", () =>
    {
        var c = new PixelCanvas(100, 100);
        c.Circle(50, 50, 46, Color.Hex("#40C057"));
        // The two strokes share the point (44, 68), which forms the corner of the tick.
        c.Line(28, 52, 44, 68, 12, Color.White);
        c.Line(44, 68, 74, 34, 12, Color.White);
        return Done(c, "icon-check");
    });

    public static Sprite Lock => Cached("icon-lock", () =>
    {
        var c = new PixelCanvas(100, 100);
        // The shackle is a whole rounded ring. Its lower part disappears behind the lock's body,
        // painted next from y = 42 down, so only the arch remains.
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(30, 14, 40, 50, 20), 10), Color.Hex("#868E96"));
        Blob(c, PixelCanvas.RoundedRectD(20, 42, 60, 48, 12), Color.Hex("#FFD43B"), 4, false);
        c.Circle(50, 62, 7, Ink);
        return Done(c, "icon-lock");
    });

    /// <summary>The menu's title picture: a pilot flying past clouds with a trail of coins.</summary>
    public static Sprite TitlePicture => Cached("title", () =>
    {
        // As wide as the title card (about 4:1), so the clouds and coins frame the title instead of crossing it.
        var c = new PixelCanvas(1200, 300);
        // The clouds stand at the far left and right, at x = 130 and 1090. They are built like
        // those in Background, but more opaque and without a box to limit the painting.
        foreach (var (x, y, r) in new[] { (130f, 200f, 70f), (1090f, 80f, 50f) })
        {
            var cloud = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(x - r * 0.7f, y + r * 0.15f, r * 0.55f), PixelCanvas.CircleD(x, y - r * 0.1f, r * 0.75f)),
                PixelCanvas.Union(PixelCanvas.CircleD(x + r * 0.75f, y + r * 0.2f, r * 0.5f), PixelCanvas.RoundedRectD(x - r * 1.2f, y + r * 0.1f, r * 2.4f, r * 0.6f, r * 0.3f)));
            c.Shape(cloud, new Color(255, 255, 255, 230));
        }
        for (int i = 0; i < 4; i++)
        {
            // Four coins climb to the right, from (990, 200) to (1140, 110). They use the colours
            // of the Coin sprite but are painted directly, so a change to that sprite has to be
            // repeated here.
            float x = 990 + i * 50, y = 200 - i * 30;
            Blob(c, PixelCanvas.CircleD(x, y, 20), PixelCanvas.Radial(x - 6, y - 8, 26, Color.Hex("#FFF3BF"), Color.Hex("#FCC419")), 3.5f);
            c.Polygon(PixelCanvas.StarPoints(x, y + 1, 9, 4, 5), Color.Hex("#F59F00"));
        }
        // Three puffs shrink, fade and sink to the left: radius 16, 13 and 10 with alpha 200, 160
        // and 120.
        for (int i = 0; i < 3; i++) c.Circle(290 - i * 34, 190 + i * 14, 16 - i * 3, new Color(255, 255, 255, (byte)(200 - i * 40)));
        return Done(c, "title");
    });
}
