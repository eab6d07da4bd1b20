namespace Tervana.App.Games.BottleTap;

public enum BTPieceKind { Bottle, Can }

/// <summary>How a piece is held: standing or lying on a shelf, hanging from a bar, or turning on a pivot.</summary>
public enum BTMount { Shelf, Hook, Pivot }

/// <summary>
/// One bottle or can of a level. <see cref="Direction"/> is the value of the piece's own direction enum
/// (a bottle's Up/Down/Left/Right, a can's Left/Right); <see cref="LaunchAngle"/> is the world angle in
/// degrees (counter-clockwise from +x) along which its cap leaves, for a pivot at <see cref="SwingAt"/>.
/// </summary>
public sealed record BTPiece(BTPieceKind Kind, int Direction, Vector2 Position, float LaunchAngle, int Force, int Color, BTMount Mount)
{
    /// <summary>Swing of a pivot bottle: amplitude in degrees, angular frequency in radians per second, phase.</summary>
    public float SwingAmplitude { get; init; }
    public float SwingSpeed { get; init; }
    public float SwingPhase { get; init; }
    /// <summary>The pivot bottle's angle at which the winning tap is made.</summary>
    public float SwingAt { get; init; }
    /// <summary>A piece whose cap is not needed for the win (it may even head for a monster).</summary>
    public bool Decoy { get; init; }
}

public sealed record BTShelf(Vector2 Center, float Width, bool Bar = false);
public sealed record BTPortal(Vector2 Entry, Vector2 Exit);

/// <summary>
/// A level as laid out: pieces, stars, shelves, teleporters and destroyer zones, in world units; ice blocks
/// that stop the first cap to hit them and then shatter; and a plan that wins it, found by playing it out.
/// </summary>
public sealed record BTLevel(int Number, string Template, int StarsNeeded, IReadOnlyList<BTPiece> Pieces, IReadOnlyList<Vector2> Stars,
    IReadOnlyList<BTShelf> Shelves, IReadOnlyList<BTPortal> Portals, IReadOnlyList<RectF> Destroyers)
{
    public IReadOnlyList<RectF> Ice { get; init; } = Array.Empty<RectF>();
    public IReadOnlyList<BTTap> Solution { get; init; } = Array.Empty<BTTap>();
}

/// <summary>
/// The 101 levels, laid out by templates of growing difficulty. Each carrier's cap flight is simulated the
/// way the physics steps it and the stars are put on that flight, so every level can be won by popping the
/// carriers (a pivot bottle at its marked angle); the tests replay that in the real scenes.
/// </summary>
public static partial class BTLevels
{
    public const int Count = 101;

    public static IEnumerable<string> SceneNames => Enumerable.Range(1, Count).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The world seen by the level camera: 10 units high, 5.625 wide.
    public const float HalfWidth = 2.8125f;
    public const float FloorTop = -4.1f;
    public const float ShelfThickness = 0.22f;
    public const float CapRadius = 0.19f;
    public const float StarRadius = 0.3f;
    public const float PortalRadius = 0.42f;
    public const float Gravity = -9.81f;
    public const float Step = 0.02f;

    // Where stars may stand: clear of the title and star counter at the top and of the buttons at the bottom.
    private const float StarTop = 3.1f, StarBottom = -3.7f, StarSide = 2.4f;

    // Piece geometry, in the piece's own space (a bottle stands on y = -0.75 and its cap sits at 0.86).
    public const float BottleHalfLength = 0.75f, BottleHalfWidth = 0.32f, BottleSeat = 0.86f;
    public const float CanHalfHeight = 0.6f, CanSeatX = 0.18f, CanSeatY = 0.66f;

    private static readonly Dictionary<int, BTLevel> Cache = new();

    public static BTLevel Get(int number)
    {
        if (number < 1 || number > Count) throw new ArgumentOutOfRangeException(nameof(number), $"There are levels 1 to {Count}.");
        lock (Cache)
        {
            if (!Cache.TryGetValue(number, out var level)) Cache[number] = level = Generate(number);
            return level;
        }
    }

    /// <summary>A template: the levels it lays out, what its first level teaches, and how it lays one out.</summary>
    /// <param name="Strict">
    /// No plan of a child tapping through the pieces (in order or in reverse, at any of its paces, or all at
    /// once) may win; the other templates' order puzzles may be won by the one right order.
    /// </param>
    private sealed record Template(string Name, int First, int Last, string Hint, Func<int, Random, Draft, bool> Lay, bool Strict = false);

    private static readonly Template[] Templates =
    {
        new("Starter", 1, 5, "点一点瓶子，让瓶盖飞过星星！", LayStarter),
        new("Pair", 6, 12, "两个瓶子，一起收集星星", LayPair),
        new("Sideways", 13, 20, "躺着的瓶子，会把瓶盖射向旁边", LaySideways),
        new("Cans", 21, 28, "易拉罐也能“砰”地打开哦", LayCans),
        new("Hanging", 29, 36, "倒挂的瓶子，瓶盖往下飞", LayHanging),
        new("Swing", 37, 48, "瓶子摇来摇去，对准星星再点！", LaySwing, Strict: true),
        new("Portal", 49, 62, "飞进紫色的门，会从绿色的门出来！别喂怪兽哦", LayPortal, Strict: true),
        new("Hazard", 63, 76, "小心怪兽！瓶盖被它吃掉就要重来", LayHazard, Strict: true),
        new("Mix", 77, Count, "所有本领一起用上吧！", LayMix, Strict: true),
    };

    private static Template TemplateOf(int n) => Templates.First(t => n <= t.Last);

    /// <summary>The first level with ice, in the middle of a template.</summary>
    public const int FirstIce = 11;

    /// <summary>What the first level of each template (and the first with ice) teaches, shown for a few seconds as it opens.</summary>
    public static string? HintFor(int n) => n == FirstIce ? "冰块挡路！先用另一个瓶盖把它打碎" : TemplateOf(n) is var t && t.First == n ? t.Hint : null;

    public static string TemplateFor(int n) => TemplateOf(n).Name;

    // ------------------------------------------------------------------ piece geometry

    /// <summary>The body angle of a piece held still: where its own up axis points.</summary>
    public static float BodyAngle(BTPiece p) => p.Kind == BTPieceKind.Can ? 0 : p.Mount == BTMount.Pivot ? p.SwingAt : p.Direction switch
    {
        1 => 180f,   // Down
        2 => 90f,    // Left
        3 => -90f,   // Right
        _ => 0f,
    };

    /// <summary>Where the cap sits, in the piece's own space.</summary>
    public static Vector2 SeatLocal(BTPiece p) => p.Kind == BTPieceKind.Can
        ? new Vector2(p.Direction == 0 ? -CanSeatX : CanSeatX, CanSeatY)
        : new Vector2(0, BottleSeat);

    /// <summary>
    /// The seat's own angle within the piece, so that the push of the piece's pop rule goes along the launch
    /// angle: bottles push along the seat's up axis (Left ones along its opposite), cans along its right axis
    /// (Right ones along its opposite).
    /// </summary>
    public static float SeatLocalAngle(BTPiece p, float bodyAngle)
    {
        float world = p.Kind switch
        {
            BTPieceKind.Can => p.Direction == 0 ? p.LaunchAngle : p.LaunchAngle + 180f,
            _ => p.Direction == 2 ? p.LaunchAngle + 90f : p.LaunchAngle - 90f,
        };
        return Wrap(world - bodyAngle);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }

    public static Vector2 SeatWorld(BTPiece p) => p.Position + Rotate(SeatLocal(p), BodyAngle(p));

    public static Vector2 LaunchVelocity(BTPiece p)
    {
        float a = p.LaunchAngle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * p.Force;
    }

    /// <summary>The piece's outline as a box in world space, for keeping stars and paths clear of it.</summary>
    public static RectF Footprint(BTPiece p)
    {
        Vector2 half = p.Kind == BTPieceKind.Can ? new Vector2(0.36f, CanHalfHeight + 0.1f) : new Vector2(BottleHalfWidth + 0.05f, BottleHalfLength + 0.15f);
        float a = BodyAngle(p);
        if (MathF.Abs(MathF.Sin(a * MathF.PI / 180f)) > 0.7f) half = new Vector2(half.Y, half.X);
        if (p.Mount == BTMount.Pivot) half = new Vector2(0.95f, 0.95f);
        return new RectF(p.Position.X - half.X, p.Position.Y - half.Y, 2 * half.X, 2 * half.Y);
    }

    public static RectF ShelfRect(BTShelf s) => new(s.Center.X - s.Width / 2, s.Center.Y - ShelfThickness / 2, s.Width, ShelfThickness);

    // ------------------------------------------------------------------ flight

    public enum FlightEnd { Landed, Swallowed, Fell, Timeout, Ice }

    public sealed record Flight(List<Vector2> Points, FlightEnd End, int PortalStep);

    /// <summary>
    /// A cap's flight as the physics steps it: velocity, then position, every fixed step; teleporters move
    /// it and keep its velocity; it ends at the first shelf, wall or floor it meets, or in a destroyer zone.
    /// </summary>
    public static Flight Fly(Vector2 start, Vector2 velocity, IReadOnlyList<BTShelf> shelves, IReadOnlyList<BTPortal> portals,
        IReadOnlyList<RectF> destroyers, int maxSteps = 300, IReadOnlyList<RectF>? ice = null)
    {
        var points = new List<Vector2>();
        var p = start;
        var v = velocity;
        int portalStep = -1;
        for (int k = 0; k < maxSteps; k++)
        {
            v.Y += Gravity * Step;
            p += v * Step;
            if (p.Y < -6f) return new Flight(points, FlightEnd.Fell, portalStep);
            if (p.Y < FloorTop + CapRadius || MathF.Abs(p.X) > HalfWidth - CapRadius) return new Flight(points, FlightEnd.Landed, portalStep);
            foreach (var s in shelves)
                if (CircleHitsRect(p, CapRadius + 0.03f, ShelfRect(s))) return new Flight(points, FlightEnd.Landed, portalStep);
            foreach (var d in destroyers)
                if (CircleHitsRect(p, CapRadius, d)) return new Flight(points, FlightEnd.Swallowed, portalStep);
            if (ice != null)
                foreach (var block in ice)
                    if (CircleHitsRect(p, CapRadius, block)) return new Flight(points, FlightEnd.Ice, portalStep);
            points.Add(p);
            foreach (var portal in portals)
                if (Vector2.Distance(p, portal.Entry) < CapRadius + PortalRadius)
                {
                    p = portal.Exit;
                    portalStep = points.Count;
                    points.Add(p);
                    break;
                }
        }
        return new Flight(points, FlightEnd.Timeout, portalStep);
    }

    public static Flight FlightOf(BTLevel level, BTPiece piece) =>
        Fly(SeatWorld(piece), LaunchVelocity(piece), level.Shelves, level.Portals, level.Destroyers);

    public static bool CircleHitsRect(Vector2 c, float r, RectF rect)
    {
        float x = Math.Clamp(c.X, rect.X, rect.XMax), y = Math.Clamp(c.Y, rect.Y, rect.YMax);
        return (c - new Vector2(x, y)).LengthSquared() < r * r;
    }

    /// <summary>The stars the carriers' caps pass through, each counted once.</summary>
    public static HashSet<int> StarsReached(BTLevel level, IEnumerable<BTPiece> pieces)
    {
        var hit = new HashSet<int>();
        foreach (var piece in pieces)
            foreach (var point in FlightOf(level, piece).Points)
                for (int i = 0; i < level.Stars.Count; i++)
                    if (Vector2.Distance(point, level.Stars[i]) < CapRadius + StarRadius) hit.Add(i);
        return hit;
    }

    // ------------------------------------------------------------------ generation

    private sealed class Draft
    {
        public readonly List<BTPiece> Pieces = new();
        public readonly List<BTShelf> Shelves = new();
        public readonly List<BTPortal> Portals = new();
        public readonly List<RectF> Destroyers = new();
        public readonly List<Vector2> Stars = new();
        public readonly List<(BTPiece Piece, int Quota)> Quotas = new();
        /// <summary>Stars beyond those a win needs, on another way to win (a swing's other aim).</summary>
        public readonly List<(BTPiece Piece, int Quota)> Extras = new();
        /// <summary>Ice blocks: each on one carrier's flight, broken by another's cap.</summary>
        public readonly List<(RectF Area, BTPiece Blocked, BTPiece Breaker)> Ice = new();
        /// <summary>Pieces whose caps a monster eats, each with a star on the way to tempt a child.</summary>
        public readonly List<BTPiece> Traps = new();
        public int Color;

        /// <summary>Puts <paramref name="now"/> where <paramref name="was"/> stood, in every list that names it.</summary>
        public void Replace(BTPiece was, BTPiece now)
        {
            for (int i = 0; i < Pieces.Count; i++) if (ReferenceEquals(Pieces[i], was)) Pieces[i] = now;
            for (int i = 0; i < Quotas.Count; i++) if (ReferenceEquals(Quotas[i].Piece, was)) Quotas[i] = (now, Quotas[i].Quota);
            for (int i = 0; i < Ice.Count; i++)
                Ice[i] = (Ice[i].Area, ReferenceEquals(Ice[i].Blocked, was) ? now : Ice[i].Blocked, ReferenceEquals(Ice[i].Breaker, was) ? now : Ice[i].Breaker);
            for (int i = 0; i < Traps.Count; i++) if (ReferenceEquals(Traps[i], was)) Traps[i] = now;
        }

        /// <summary>The next drink colour: never the same twice running, so neighbours stand apart.</summary>
        public int NextColor(Random rng) => Color = (Color + 1 + rng.Next(2)) % 5;
    }

    private static BTLevel Generate(int n)
    {
        var template = TemplateOf(n);
        for (int attempt = 0; attempt < 4000; attempt++)
        {
            var rng = new Random(n * 7919 + attempt * 104729);
            var d = new Draft();
            d.Color = rng.Next(5);
            if (!template.Lay(n, rng, d)) continue;
            if (!PlaceStars(d, rng)) continue;
            int need = d.Quotas.Sum(q => q.Quota);
            PlaceTemptingStars(d);
            var level = new BTLevel(n, template.Name, need, d.Pieces.ToList(), d.Stars.ToList(), d.Shelves.ToList(), d.Portals.ToList(), d.Destroyers.ToList())
            {
                Ice = d.Ice.Select(i => i.Area).ToList(),
            };
            if (StarsReached(level, level.Pieces.Where(p => !p.Decoy)).Count < need) continue;
            if (n >= BTPlans.FirstDecision)
            {
                // Tapping without thinking must not win: in a strict template no naive plan may; in an order
                // puzzle only the one right order may (at some pace), and never all at once.
                var naive = BTPlans.Naive(level).Where(p => BTPlans.MightWin(level, p.Plan)).Select(p => p.Order).Distinct().ToList();
                bool allowed = naive.Count == 0 || (!template.Strict && level.Ice.Count > 0 && naive.Count == 1 && naive[0] != BTPlans.AtOnceOrder);
                if (!allowed)
                {
                    Fail("naive");
                    continue;
                }
            }
            var solution = BTPlans.FindSolution(level);
            if (solution == null)
            {
                Fail("unsolved");
                continue;
            }
            return level with { Solution = solution };
        }
        throw new InvalidOperationException($"Level {n} could not be laid out. " + string.Join(",", Failures.Select(kv => kv.Key + "=" + kv.Value)));
    }

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>0 for the first level of a template's range, rising towards 1 at its last.</summary>
    private static float Within(int n, int first, int last) => last <= first ? 0 : Math.Clamp((n - first) / (float)(last - first), 0, 1);

    private static bool LayStarter(int n, Random rng, Draft d)
    {
        // One bottle on the floor; its cap flies nearly straight up through all three stars.
        float x = R(rng, -1.4f, 1.4f);
        float angle = 90 + R(rng, -12, 12) - x * 3;
        var b = Standing(x, FloorTop, angle, 9, d.NextColor(rng));
        d.Pieces.Add(b);
        d.Quotas.Add((b, 3));
        return true;
    }

    private static bool LayPair(int n, Random rng, Draft d)
    {
        float t = Within(n, 6, 12);
        float x1 = R(rng, -2.0f, -0.9f), x2 = R(rng, 0.6f, 2.0f);
        float shelfY = R(rng, -2.6f, -1.2f);
        bool raised = rng.Next(2) == 0;
        if (raised) d.Shelves.Add(new BTShelf(new Vector2(x2, shelfY), 1.3f));
        var a = Standing(x1, FloorTop, 90 - R(rng, 5, 25 + 10 * t), rng.Next(8, 10), d.NextColor(rng));
        var b = Standing(x2, raised ? shelfY + ShelfThickness / 2 : FloorTop, 90 + R(rng, 5, 25 + 10 * t), raised ? 7 : rng.Next(8, 10), d.NextColor(rng));
        d.Pieces.Add(a);
        d.Pieces.Add(b);
        d.Quotas.Add((a, 2));
        d.Quotas.Add((b, 1));
        return n < FirstIce || AddIce(d, rng);
    }

    private static bool LaySideways(int n, Random rng, Draft d)
    {
        float t = Within(n, 13, 20);
        bool leftSide = rng.Next(2) == 0;
        float sx = leftSide ? -1.8f : 1.8f;
        float y1 = R(rng, -1.6f, 0.2f);
        d.Shelves.Add(new BTShelf(new Vector2(sx, y1), 1.7f));
        // The lying bottle points into the room, a little upwards.
        int dir = leftSide ? 3 : 2;
        float launch = leftSide ? R(rng, 15, 40) : 180 - R(rng, 15, 40);
        var lying = Lying(sx + (leftSide ? -0.15f : 0.15f), y1 + ShelfThickness / 2, dir, launch, rng.Next(6, 9), d.NextColor(rng));
        var up = Standing(-sx * R(rng, 0.2f, 0.8f), FloorTop, 90 + (leftSide ? 1 : -1) * R(rng, 0, 15), 9, d.NextColor(rng));
        d.Pieces.Add(lying);
        d.Pieces.Add(up);
        d.Quotas.Add((lying, 2));
        d.Quotas.Add((up, t > 0.5f ? 2 : 1));
        return n < FirstIce || AddIce(d, rng);
    }

    private static bool LayCans(int n, Random rng, Draft d)
    {
        float t = Within(n, 21, 28);
        float y1 = R(rng, -2.4f, -1.0f);
        d.Shelves.Add(new BTShelf(new Vector2(-1.7f, y1), 1.6f));
        var can1 = Can(-1.7f, y1 + ShelfThickness / 2, 1, R(rng, 35, 65), rng.Next(7, 9), d.NextColor(rng));
        var can2 = Can(R(rng, 1.1f, 1.9f), FloorTop, 0, 180 - R(rng, 50, 75), 9, d.NextColor(rng));
        d.Pieces.Add(can1);
        d.Pieces.Add(can2);
        d.Quotas.Add((can1, 2));
        d.Quotas.Add((can2, 2));
        if (t > 0.4f)
        {
            var b = Standing(R(rng, -0.6f, 0.4f), FloorTop, 90 + R(rng, -10, 10), 9, d.NextColor(rng)) with { Decoy = t < 0.7f };
            d.Pieces.Add(b);
            if (!b.Decoy) d.Quotas.Add((b, 1));
        }
        return n < FirstIce || AddIce(d, rng);
    }

    private static bool LayHanging(int n, Random rng, Draft d)
    {
        // Bottles hang upside down from a bar and shoot their caps down and out.
        float barY = R(rng, 2.4f, 2.9f);
        d.Shelves.Add(new BTShelf(new Vector2(0, barY), 4.6f, Bar: true));
        float hx1 = R(rng, -1.9f, -1.0f), hx2 = R(rng, 0.9f, 1.9f);
        var h1 = Hanging(hx1, barY - ShelfThickness / 2 - 0.35f, 270 + R(rng, 15, 35), rng.Next(4, 7), d.NextColor(rng));
        var h2 = Hanging(hx2, barY - ShelfThickness / 2 - 0.35f, 270 - R(rng, 15, 35), rng.Next(4, 7), d.NextColor(rng));
        var up = Standing(R(rng, -0.5f, 0.5f), FloorTop, 90 + R(rng, -25, 25), 8, d.NextColor(rng));
        d.Pieces.Add(h1);
        d.Pieces.Add(h2);
        d.Pieces.Add(up);
        d.Quotas.Add((h1, 1));
        d.Quotas.Add((h2, 1));
        d.Quotas.Add((up, 2));
        return n < FirstIce || AddIce(d, rng);
    }

    private static bool LaySwing(int n, Random rng, Draft d)
    {
        // A bottle turns to and fro on a pivot: the cap goes where the bottle points at the tap.
        float t = Within(n, 37, 48);
        float px = R(rng, -1.2f, 1.2f), py = R(rng, -2.6f, -1.6f);
        float amp = 30 + 10 * t;
        float at = R(rng, -amp * 0.7f, amp * 0.7f);
        // Slow enough for small hands: at most about 90 degrees a second at the middle of the swing.
        var swing = Swinging(px, py, at, amp, 1.2f + 1.0f * t, R(rng, 0, 6.28f), 8, d.NextColor(rng));
        d.Pieces.Add(swing);
        d.Quotas.Add((swing, 2));
        // Two more stars where the bottle points on the other side of its swing: either aim brings the two
        // the win needs from it, so the child picks one and waits for it.
        float other2 = at > 0 ? R(rng, -amp * 0.7f, -amp * 0.25f) : R(rng, amp * 0.25f, amp * 0.7f);
        d.Extras.Add((swing with { SwingAt = other2, LaunchAngle = 90 + other2 }, 2));
        var other = rng.Next(2) == 0
            ? Standing(px > 0 ? -1.9f : 1.9f, FloorTop, 90 + (px > 0 ? -1 : 1) * R(rng, 5, 20), 9, d.NextColor(rng))
            : Can(px > 0 ? -1.9f : 1.9f, FloorTop, px > 0 ? 1 : 0, px > 0 ? R(rng, 60, 75) : 180 - R(rng, 60, 75), 9, d.NextColor(rng));
        d.Pieces.Add(other);
        d.Quotas.Add((other, t > 0.5f ? 2 : 1));
        return true;
    }

    private static bool LayPortal(int n, Random rng, Draft d)
    {
        // The cap flies into a teleporter and comes out elsewhere, still moving, to reach its stars; a monster
        // waits for a hanging bottle's cap, which must be left alone.
        float x = R(rng, -1.8f, 1.8f);
        var b = Standing(x, FloorTop, 90 + R(rng, -20, 20) - x * 4, 9, d.NextColor(rng));
        var free = Fly(SeatWorld(b), LaunchVelocity(b), d.Shelves, d.Portals, d.Destroyers);
        int k = (int)(free.Points.Count * R(rng, 0.2f, 0.32f));
        if (k < 10 || k >= free.Points.Count) return false;
        var entry = free.Points[k];
        if (entry.Y > 1.5f) return false;
        var exit = new Vector2(x > 0 ? R(rng, -2.1f, -1.0f) : R(rng, 1.0f, 2.1f), R(rng, -0.4f, 1.6f));
        d.Portals.Add(new BTPortal(entry, exit));
        d.Pieces.Add(b);
        d.Quotas.Add((b, 2));
        var helper = Standing(x > 0 ? x - 1.4f : x + 1.4f, FloorTop, 90 + R(rng, -15, 15), 8, d.NextColor(rng));
        if (MathF.Abs(helper.Position.X) > 2.3f) return false;
        d.Pieces.Add(helper);
        d.Quotas.Add((helper, Within(n, 49, 62) > 0.5f ? 2 : 1));
        if (n >= FirstIce && !AddIce(d, rng)) return false;
        // A small monster on the floor away from the two, with a bottle hanging over its mouth: between the
        // carriers in the pieces' order, so tapping through them either way feeds it before the win.
        float mx = R(rng, -2.0f, 2.0f);
        if (d.Pieces.Any(p => MathF.Abs(p.Position.X - mx) < 1.0f)) return false;
        d.Destroyers.Add(new RectF(mx - 0.55f, FloorTop, 1.1f, 0.6f));
        float barY = FloorTop + R(rng, 3.2f, 3.7f);
        d.Shelves.Add(new BTShelf(new Vector2(mx, barY), 0.9f, Bar: true));
        var trap = Hanging(mx, barY - ShelfThickness / 2 - 0.35f, 270, 4, d.NextColor(rng)) with { Decoy = true };
        d.Pieces.Insert(1, trap);
        return MakeTrap(d, trap, 255, 285);
    }

    private static bool LayHazard(int n, Random rng, Draft d)
    {
        // A hungry monster waits on the floor, and a bottle lying beside it points into its mouth: the two
        // carriers (on a shelf, and a can on the floor) bring the stars, and the trap must be left alone.
        float t = Within(n, 63, 76);
        bool left = rng.Next(2) == 0;
        float mx = left ? R(rng, -0.3f, 0.6f) : R(rng, -0.6f, 0.3f);
        d.Destroyers.Add(new RectF(mx - 0.7f, FloorTop, 1.4f, 0.7f));
        float y1 = R(rng, -1.0f, 0.6f);
        d.Shelves.Add(new BTShelf(new Vector2(left ? -1.8f : 1.8f, y1), 1.6f));
        var lying = Lying(left ? -1.95f : 1.95f, y1 + ShelfThickness / 2, left ? 3 : 2, left ? R(rng, 20, 45) : 180 - R(rng, 20, 45), rng.Next(6, 8), d.NextColor(rng));
        var can = Can(left ? 2.0f : -2.0f, FloorTop, left ? 0 : 1, left ? 180 - R(rng, 55, 75) : R(rng, 55, 75), 9, d.NextColor(rng));
        // The trap hangs over the monster's mouth.
        float barY = FloorTop + R(rng, 3.2f, 3.7f);
        d.Shelves.Add(new BTShelf(new Vector2(mx, barY), 0.9f, Bar: true));
        var trap = Hanging(mx, barY - ShelfThickness / 2 - 0.35f, 270, 4, d.NextColor(rng)) with { Decoy = true };
        d.Pieces.Add(lying);
        // In the middle, so that tapping through the pieces either way pops it before the last carrier.
        d.Pieces.Add(trap);
        d.Pieces.Add(can);
        d.Quotas.Add((lying, 2));
        d.Quotas.Add((can, t > 0.5f ? 3 : 2));
        return MakeTrap(d, trap, 255, 285);
    }

    private static bool LayMix(int n, Random rng, Draft d)
    {
        // Everything together: a swinging bottle, a teleporter, a monster and a decoy.
        float t = Within(n, 77, 101);
        bool left = rng.Next(2) == 0;
        float side = left ? -1 : 1;
        float amp = 35 + 10 * t;
        float at = R(rng, -amp * 0.6f, amp * 0.6f);
        var swing = Swinging(side * R(rng, 0.7f, 1.5f), R(rng, -1.6f, -0.8f), at, amp, 1.5f + 0.8f * t, R(rng, 0, 6.28f), 8, d.NextColor(rng));
        d.Pieces.Add(swing);
        d.Quotas.Add((swing, 2));

        var b = Standing(-side * R(rng, 1.5f, 2.0f), FloorTop, 90 + side * R(rng, 0, 18), 9, d.NextColor(rng));
        var free = Fly(SeatWorld(b), LaunchVelocity(b), d.Shelves, d.Portals, d.Destroyers);
        int k = (int)(free.Points.Count * R(rng, 0.22f, 0.3f));
        if (k < 10 || k >= free.Points.Count) return false;
        var entry = free.Points[k];
        if (entry.Y > 1.5f) return false;
        d.Portals.Add(new BTPortal(entry, new Vector2(side * R(rng, 0.9f, 1.9f), R(rng, 1.0f, 2.2f))));
        d.Pieces.Add(b);
        d.Quotas.Add((b, 2));

        float barY = 2.8f;
        float hx = -side * R(rng, 0.3f, 0.7f);
        d.Shelves.Add(new BTShelf(new Vector2(hx, barY), 1.6f, Bar: true));
        var hang = Hanging(hx, barY - ShelfThickness / 2 - 0.35f, 270 + side * R(rng, 10, 30), rng.Next(4, 6), d.NextColor(rng));
        d.Pieces.Add(hang);
        d.Quotas.Add((hang, t > 0.4f ? 2 : 1));

        float mx = side * R(rng, 1.6f, 2.0f);
        d.Destroyers.Add(new RectF(mx - 0.55f, FloorTop, 1.1f, 0.6f));
        var decoy = Can(swing.Position.X + side * 0.0f, FloorTop, left ? 1 : 0, left ? 110 : 70, 6, d.NextColor(rng)) with { Decoy = true };
        decoy = decoy with { Position = new Vector2(-side * 0.25f, FloorTop + CanHalfHeight) };
        d.Pieces.Add(decoy);
        return MakeTrap(d, decoy, 30, 150);
    }

    private static BTPiece Standing(float x, float floor, float launch, int force, int color) =>
        new(BTPieceKind.Bottle, 0, new Vector2(x, floor + BottleHalfLength), launch, force, color, BTMount.Shelf);

    private static BTPiece Lying(float x, float floor, int direction, float launch, int force, int color) =>
        new(BTPieceKind.Bottle, direction, new Vector2(x, floor + BottleHalfWidth), launch, force, color, BTMount.Shelf);

    private static BTPiece Hanging(float x, float top, float launch, int force, int color) =>
        new(BTPieceKind.Bottle, 1, new Vector2(x, top - BottleHalfLength), launch, force, color, BTMount.Hook);

    private static BTPiece Can(float x, float floor, int direction, float launch, int force, int color) =>
        new(BTPieceKind.Can, direction, new Vector2(x, floor + CanHalfHeight), launch, force, color, BTMount.Shelf);

    private static BTPiece Swinging(float x, float y, float at, float amplitude, float speed, float phase, int force, int color) =>
        new(BTPieceKind.Bottle, 0, new Vector2(x, y), 90 + at, force, color, BTMount.Pivot)
        {
            SwingAmplitude = amplitude,
            SwingSpeed = speed,
            SwingPhase = phase,
            SwingAt = at,
        };

    /// <summary>Puts each carrier's quota of stars on its flight, spread out and clear of everything else.</summary>
    private static bool PlaceStars(Draft d, Random rng)
    {
        // Pieces must not overlap each other or the zones.
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            var fi = Footprint(d.Pieces[i]);
            if (fi.X < -HalfWidth - 0.12f || fi.XMax > HalfWidth + 0.12f) return Fail("bounds");
            for (int j = i + 1; j < d.Pieces.Count; j++)
                if (fi.Overlaps(Footprint(d.Pieces[j]))) return Fail("overlap");
            foreach (var z in d.Destroyers)
                if (fi.Overlaps(z) && d.Pieces[i].Mount != BTMount.Pivot) return Fail("zone");
            foreach (var portal in d.Portals)
                if (CircleHitsRect(portal.Entry, PortalRadius + 0.2f, fi) || CircleHitsRect(portal.Exit, PortalRadius + 0.1f, fi)) return Fail("portal");
            foreach (var ice in d.Ice)
                if (fi.Overlaps(Grow(ice.Area, 0.15f))) return Fail("ice");
        }
        foreach (var ice in d.Ice)
        {
            if (d.Shelves.Any(s => ShelfRect(s).Overlaps(Grow(ice.Area, 0.2f))) || d.Destroyers.Any(z => z.Overlaps(Grow(ice.Area, 0.3f)))) return Fail("ice");
            if (d.Portals.Any(p => CircleHitsRect(p.Entry, PortalRadius + 0.2f, ice.Area) || CircleHitsRect(p.Exit, PortalRadius + 0.2f, ice.Area))) return Fail("ice");
        }
        foreach (var (piece, quota) in d.Quotas.Concat(d.Extras))
        {
            // A breaker's flight ends in its ice; a blocked one's stars lie beyond its ice, so breaking that
            // first is what earns them.
            var breaks = d.Ice.Where(i => ReferenceEquals(i.Breaker, piece)).Select(i => i.Area).ToList();
            var flight = Fly(SeatWorld(piece), LaunchVelocity(piece), d.Shelves, d.Portals, d.Destroyers, ice: breaks);
            // On a teleported flight the stars go after the jump, so the teleporter is what earns them.
            int from = flight.PortalStep >= 0 ? flight.PortalStep + 6 : 8;
            foreach (var ice in d.Ice.Where(i => ReferenceEquals(i.Blocked, piece)))
            {
                int cross = flight.Points.FindIndex(p => CircleHitsRect(p, CapRadius, ice.Area));
                if (cross >= 0) from = Math.Max(from, cross + 8);
            }
            // A pivot bottle's tap is a little early or late: stars near the start of its flight forgive that most.
            int to = piece.Mount == BTMount.Pivot ? Math.Min(flight.Points.Count, from + 36) : flight.Points.Count;
            var candidates = new List<Vector2>();
            for (int k = from; k < to; k++)
                if (StarSpot(flight.Points[k], d)) candidates.Add(flight.Points[k]);
            if (candidates.Count < quota * 3) return Fail("few" + quota);
            // Spread the quota evenly over the usable part of the flight, with a little jitter, each star
            // at the free spot nearest its share of the way.
            int placed = 0;
            for (int q = 0; q < quota; q++)
            {
                float f = (q + 0.5f + R(rng, -0.2f, 0.2f)) / quota;
                int target = Math.Clamp((int)(f * candidates.Count), 0, candidates.Count - 1);
                for (int off = 0; off < candidates.Count; off++)
                {
                    int k = target + (off % 2 == 0 ? off / 2 : -(off / 2 + 1));
                    if (k < 0 || k >= candidates.Count) continue;
                    var spot = candidates[k];
                    if (d.Stars.Any(s => Vector2.Distance(s, spot) < 0.85f)) continue;
                    d.Stars.Add(spot);
                    placed++;
                    break;
                }
            }
            if (placed < quota) return Fail("spread");
        }
        return true;
    }

    // Why attempts were turned down, for the message when a level cannot be laid out at all.
    private static readonly Dictionary<string, int> Failures = new();
    private static bool Fail(string why)
    {
        Failures[why] = Failures.GetValueOrDefault(why) + 1;
        return false;
    }

    private static bool StarSpot(Vector2 p, Draft d)
    {
        if (p.Y > StarTop || p.Y < StarBottom || MathF.Abs(p.X) > StarSide) return false;
        foreach (var piece in d.Pieces)
        {
            var f = Footprint(piece);
            if (CircleHitsRect(p, StarRadius + 0.05f, f)) return false;
        }
        foreach (var s in d.Shelves)
            if (CircleHitsRect(p, StarRadius + 0.15f, ShelfRect(s))) return false;
        foreach (var portal in d.Portals)
            if (Vector2.Distance(p, portal.Entry) < PortalRadius + StarRadius + 0.25f || Vector2.Distance(p, portal.Exit) < PortalRadius + StarRadius + 0.15f)
                return false;
        foreach (var z in d.Destroyers)
            if (CircleHitsRect(p, StarRadius + 0.3f, z)) return false;
        foreach (var ice in d.Ice)
            if (CircleHitsRect(p, StarRadius + 0.2f, ice.Area)) return false;
        return true;
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>Half the side of an ice block.</summary>
    public const float IceHalf = 0.36f;

    /// <summary>
    /// Puts a block of ice on one carrier's flight, before its stars, and turns another carrier as little as
    /// it takes to send its cap into that ice: the second must be popped first, and early enough.
    /// </summary>
    private static bool AddIce(Draft d, Random rng)
    {
        var carriers = d.Quotas.Select(q => q.Piece).Where(p => p.Mount != BTMount.Pivot).ToList();
        if (carriers.Count < 2) return Fail("ice carriers");
        var blocked = carriers[rng.Next(carriers.Count)];
        var others = carriers.Where(p => !ReferenceEquals(p, blocked)).ToList();
        var breaker = others[rng.Next(others.Count)];
        var free = Fly(SeatWorld(blocked), LaunchVelocity(blocked), d.Shelves, d.Portals, d.Destroyers);
        int from = free.PortalStep >= 0 ? free.PortalStep + 3 : 9;
        int k = from + (int)((free.Points.Count - from) * R(rng, 0.08f, 0.3f));
        if (k >= free.Points.Count) return Fail("ice short");
        var at = free.Points[k];
        if (at.Y > StarTop || at.Y < FloorTop + 0.8f || MathF.Abs(at.X) > StarSide) return Fail("ice place");
        var block = new RectF(at.X - IceHalf, at.Y - IceHalf, 2 * IceHalf, 2 * IceHalf);
        BTPiece? aimed = null;
        for (float turn = 0; turn <= 35 && aimed == null; turn += 0.5f)
            foreach (float sign in new[] { 1f, -1f })
            {
                var tried = breaker with { LaunchAngle = breaker.LaunchAngle + sign * turn };
                var f = Fly(SeatWorld(tried), LaunchVelocity(tried), d.Shelves, d.Portals, d.Destroyers, ice: new[] { block });
                if (f.End == FlightEnd.Ice && f.Points.Count > 14)
                {
                    aimed = tried;
                    break;
                }
            }
        if (aimed == null) return Fail("ice aim");
        d.Replace(breaker, aimed);
        d.Ice.Add((block, blocked, aimed));
        return true;
    }

    /// <summary>
    /// Turns a piece (within the given launch angles) so that a monster eats its cap as soon as it can: quick
    /// enough that popping it, even after the others, loses before their caps bring the win.
    /// </summary>
    private static bool MakeTrap(Draft d, BTPiece piece, float from, float to)
    {
        BTPiece? best = null;
        int shortest = int.MaxValue;
        for (float a = from; a <= to; a += 1f)
        {
            var tried = piece with { LaunchAngle = a, Decoy = true };
            var f = Fly(SeatWorld(tried), LaunchVelocity(tried), d.Shelves, d.Portals, d.Destroyers);
            if (f.End != FlightEnd.Swallowed || f.Points.Count < 3 || f.Points.Count >= shortest) continue;
            best = tried;
            shortest = f.Points.Count;
        }
        if (best == null) return Fail("trap");
        d.Replace(piece, best);
        if (!d.Traps.Contains(best)) d.Traps.Add(best);
        return true;
    }

    /// <summary>One star on each trap's arc, where it is easy to want: more stars on screen than a win needs.</summary>
    private static void PlaceTemptingStars(Draft d)
    {
        foreach (var trap in d.Traps)
        {
            var f = Fly(SeatWorld(trap), LaunchVelocity(trap), d.Shelves, d.Portals, d.Destroyers);
            for (int k = f.Points.Count / 3; k < f.Points.Count * 3 / 4; k++)
            {
                var spot = f.Points[k];
                if (!StarSpot(spot, d) || d.Stars.Any(s => Vector2.Distance(s, spot) < 0.85f)) continue;
                d.Stars.Add(spot);
                break;
            }
        }
    }
}
