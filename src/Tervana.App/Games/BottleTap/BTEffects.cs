using Tervana.Engine.Physics;

namespace Tervana.App.Games.BottleTap;

/// <summary>Small helpers the pieces share.</summary>
public static class BTPieces
{
    /// <summary>Bubbles at a point, then carried by the cap's seat (at unit scale) so they ride with the bottle.</summary>
    public static void SpawnBubbles(Template? bubbles, Vector3 at, SceneObject? capPos)
    {
        if (bubbles == null) return;
        var o = bubbles.Spawn(at);
        if (capPos == null) return;
        o.SetParent(capPos, true);
        o.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Keeps a recoil force on for its remaining time. A force lasts one physics step, so each frame adds its
    /// share of the push (frame time over step time): the shove is the same at any frame rate.
    /// </summary>
    public static void Shove(Rigidbody2D? body, Vector2 force, ref float left)
    {
        if (left <= 0) return;
        float dt = MathF.Min(GameTime.DeltaTime, left);
        left -= GameTime.DeltaTime;
        if (body != null && body.Owner.IsLive()) body.AddForce(force * (dt / GameTime.FixedDeltaTime));
    }
}

/// <summary>
/// A burst of little sprites: each flies out in a cone, falls if it has weight, turns, grows or shrinks
/// and fades; the whole effect removes itself when the last has faded.
/// </summary>
public sealed class BTParticles : Behaviour
{
    public Sprite[] Sprites = Array.Empty<Sprite>();
    public Color[] Tints = { Color.White };
    public int Count = 10;
    /// <summary>Direction of the cone, degrees counter-clockwise from +x, and its half width.</summary>
    public float Direction = 90, Spread = 180;
    public float SpeedMin = 1, SpeedMax = 3;
    public float Gravity;
    public float Life = 0.9f;
    public float StartScale = 1, EndScale = 1;
    public float Spin;
    /// <summary>Spawned within this radius of the centre.</summary>
    public float Radius;
    public string SortingLayer = "Effects";

    private readonly List<(SceneObject O, SpriteDrawer D, Vector2 V, float Spin, float Life, Color Tint)> _parts = new();
    private float _age;

    protected override void OnCreate()
    {
        var rng = new Random(unchecked((int)Owner.Serial * 31 + 7));
        for (int i = 0; i < Count && Sprites.Length > 0; i++)
        {
            float a = (Direction + ((float)rng.NextDouble() * 2 - 1) * Spread) * MathF.PI / 180f;
            float speed = SpeedMin + (float)rng.NextDouble() * (SpeedMax - SpeedMin);
            var part = new SceneObject("Particle", Owner);
            float r = Radius * (float)rng.NextDouble();
            part.LocalPosition = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            part.LocalScale = new Vector3(StartScale);
            var tint = Tints[rng.Next(Tints.Length)];
            var d = part.Add(new SpriteDrawer { Sprite = Sprites[rng.Next(Sprites.Length)], Tint = tint, SortingLayer = SortingLayer });
            _parts.Add((part, d, new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed, Spin * ((float)rng.NextDouble() * 2 - 1), Life * (0.7f + 0.3f * (float)rng.NextDouble()), tint));
        }
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _age += dt;
        bool alive = false;
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var v = p.V + new Vector2(0, Gravity * dt);
            _parts[i] = p with { V = v };
            p.O.LocalPosition += new Vector3(v * dt, 0);
            p.O.LocalAngle += p.Spin * dt;
            float t = Math.Clamp(_age / p.Life, 0, 1);
            p.O.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * t);
            p.D.Tint = p.Tint.WithAlpha(p.Tint.Alpha * (1 - t * t));
            alive |= t < 1;
        }
        if (!alive) Owner.Remove();
    }
}

/// <summary>
/// A bottle on a pivot, turning to and fro: its angle follows amplitude × sin(speed × t + phase), t counted
/// from when the level opened, so the level's checks know where it points at any moment of play.
/// </summary>
public sealed class BTSwing : Behaviour
{
    public float Amplitude = 30, Speed = 2, Phase;
    private double _start = double.NaN;

    public static float AngleAt(float amplitude, float speed, float phase, double time) => amplitude * MathF.Sin((float)(speed * time) + phase);

    /// <summary>Seconds since the level opened.</summary>
    public double Clock => double.IsNaN(_start) ? 0 : GameTime.Time - _start;

    public float TargetAngle(double time) => AngleAt(Amplitude, Speed, Phase, time);

    protected override void OnCreate() => _start = GameTime.Time;

    protected override void OnFrame()
    {
        var body = Owner.Get<Rigidbody2D>();
        if (body == null) return;
        // The body turns by its own angular speed, so a popped cap riding along is never jerked by a transform change.
        double t = Clock;
        float rate = Amplitude * Speed * MathF.Cos((float)(Speed * t) + Phase);
        body.AngularVelocity = rate + 6f * BTLevels.Wrap(TargetAngle(t) - body.Rotation);
    }
}

/// <summary>
/// Little bubbles rising in a closed bottle or can, so the drinks look fizzy and ready to pop; they stop
/// when it pops. They rise straight up in the world, within the piece's outline.
/// </summary>
public sealed class BTFizz : Behaviour
{
    public RectF Area;
    private readonly List<(SceneObject O, SpriteDrawer D, float Age, float Life)> _bubbles = new();
    private float _next;
    private Random? _rng;

    protected override void OnCreate() => _rng = new Random(unchecked((int)Owner.Serial * 17 + 3));

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        bool closed = Owner.Get<BottleScript>() is { oneTimeOnly: false } || Owner.Get<CanScript>() is { oneTimeOnly: false };
        _next -= dt;
        if (closed && _next <= 0 && _rng != null)
        {
            _next = 0.25f + 0.3f * (float)_rng.NextDouble();
            var at = new Vector3(Area.X + Area.Width * (0.3f + 0.4f * (float)_rng.NextDouble()), Area.Y + Area.Height * 0.15f, 0);
            // The fizz is made beside the world root, so it takes the eye of the piece it rises in.
            var o = new SceneObject("Fizz") { LocalPosition = at, Eye = Owner.ViewEye };
            float size = 0.06f + 0.06f * (float)_rng.NextDouble();
            var d = o.Add(new SpriteDrawer { Sprite = BTArt.Bubble, DrawSize = new Vector2(size, size), OrderInLayer = 3, Tint = Color.White.WithAlpha(0.8f) });
            _bubbles.Add((o, d, 0, Area.Height * 0.6f / 0.45f));
        }
        for (int i = _bubbles.Count - 1; i >= 0; i--)
        {
            var (o, d, age, life) = _bubbles[i];
            age += dt;
            if (age >= life || !o.IsLive())
            {
                if (o.IsLive()) o.Remove();
                _bubbles.RemoveAt(i);
                continue;
            }
            o.LocalPosition += new Vector3(0.03f * MathF.Sin(age * 9), 0.45f * dt, 0);
            d.Tint = Color.White.WithAlpha(0.8f * (1 - age / life));
            _bubbles[i] = (o, d, age, life);
        }
    }

    protected override void OnRemove()
    {
        foreach (var b in _bubbles)
            if (b.O.IsLive()) b.O.Remove();
        _bubbles.Clear();
    }
}

/// <summary>Keeps a drawing gently alive: bobbing, breathing or turning, on its own art object.</summary>
public sealed class BTIdle : Behaviour
{
    public float Bob, Breathe, Turn;
    private float _t;
    private Vector3 _base;

    protected override void OnCreate()
    {
        _base = Owner.LocalPosition;
        _t = (Owner.Serial % 17) * 0.37f;
    }

    protected override void OnFrame()
    {
        _t += GameTime.DeltaTime;
        if (Bob != 0) Owner.LocalPosition = _base + new Vector3(0, Bob * MathF.Sin(_t * 2.4f), 0);
        if (Breathe != 0) Owner.LocalScale = new Vector3(1 + Breathe * MathF.Sin(_t * 3.1f));
        if (Turn != 0) Owner.LocalAngle += Turn * GameTime.DeltaTime;
    }
}

/// <summary>The star counter: one slot per star needed, filled as they come.</summary>
public sealed class BTStarCounter : Behaviour
{
    public List<UiImage> Slots = new();
    private int _shown = -1;

    protected override void OnFrame()
    {
        var m = BTGameManager.instance;
        int n = m.IsLive() ? m!.starsCollect : 0;
        if (n == _shown) return;
        _shown = n;
        for (int i = 0; i < Slots.Count; i++)
        {
            Slots[i].Sprite = i < n ? BTArt.Star : BTArt.StarSlot;
            Slots[i].Owner.LocalScale = new Vector3(i == n - 1 ? 1.2f : 1f);
        }
    }
}

/// <summary>A holder drawn apart from its bottle (a rope, a hub) that goes when the bottle bursts.</summary>
public sealed class BTGoesWith : Behaviour
{
    public SceneObject? piece;

    protected override void OnFrame()
    {
        if (!piece.IsLive()) Owner.Remove();
    }
}

/// <summary>Marks a star still waiting to be collected.</summary>
public sealed class BTStar : Behaviour
{
}

/// <summary>
/// A pointing hand that shows the next tap of the level's plan: at once on the first level (and on every
/// level for the youngest), otherwise once nothing has been popped for a while. For a swinging bottle it can
/// keep time, pressing just as the bottle points at its mark. It goes as soon as something pops, and when
/// the level ends.
/// </summary>
public sealed class BTTapHint : Behaviour
{
    /// <summary>Show the hand from the start, before the first pop.</summary>
    public bool FromStart;
    /// <summary>Seconds without a pop before the hand comes.</summary>
    public float IdleDelay = 8f;
    /// <summary>Press only when a swinging bottle points where the plan taps it.</summary>
    public bool KeepsTime;
    /// <summary>The level whose plan the hand follows; without one it points at the first piece still needed.</summary>
    public BTLevel? Level;

    private SceneObject? _hand;
    private int _popped = -1;
    private float _idle;
    private float _t;

    protected override void OnCreate()
    {
        _hand = new SceneObject("TapHint", Owner);
        _hand.Add(new SpriteDrawer { Sprite = BTArt.Hand, DrawSize = new Vector2(0.85f, 1.15f), SortingLayer = "Front", OrderInLayer = 5 });
        _hand.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_hand == null) return;
        var m = BTGameManager.instance;
        int popped = Popped(out var waiting);
        if (popped != _popped)
        {
            _idle = 0;
            _popped = popped;
        }
        _idle += GameTime.DeltaTime;
        float due = FromStart && popped == 0 ? 0.6f : IdleDelay;
        bool show = waiting != null && m.IsLive() && !m!.Won && !m.Lost && _idle >= due;
        if (!show)
        {
            if (_hand.ActiveSelf) _hand.SetActive(false);
            _t = 0;
            return;
        }
        if (!_hand.ActiveSelf) _hand.SetActive(true);
        _t += GameTime.DeltaTime;
        // A tapping motion towards the piece, from above and a little to the right; keeping time, the hand
        // waits above a swinging bottle and presses as it comes to its mark.
        float press = MathF.Max(0, MathF.Sin(_t * MathF.PI / 0.6f));
        if (KeepsTime && waiting!.Get<BTSwing>() is { } swing && waiting.Get<BottleScript>()?.Piece is { } piece)
        {
            float off = MathF.Abs(swing.TargetAngle(swing.Clock) - piece.SwingAt);
            press = Math.Clamp(1 - off / 8f, 0, 1);
        }
        var at = waiting!.Position2 + new Vector2(0.08f, -0.1f) + new Vector2(0.2f, 0.35f) * (1 - press);
        _hand.Position = new Vector3(at, 0);
        _hand.LocalAngle = -25;
        float s = 1 - 0.06f * press;
        _hand.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Pieces popped so far, and the piece the plan taps next.</summary>
    private int Popped(out SceneObject? waiting)
    {
        waiting = null;
        int n = BTGameManager.instance.IsLive() ? BTGameManager.instance!.BurstCount : 0;
        var unpopped = new List<(BTPiece? Piece, SceneObject Owner)>();
        foreach (var b in SceneManager.FindAll<BottleScript>())
        {
            if (b.oneTimeOnly) n++;
            else unpopped.Add((b.Piece, b.Owner));
        }
        foreach (var c in SceneManager.FindAll<CanScript>())
        {
            if (c.oneTimeOnly) n++;
            else unpopped.Add((c.Piece, c.Owner));
        }
        if (Level is { Solution.Count: > 0 } level)
        {
            foreach (var tap in level.Solution)
                foreach (var (piece, owner) in unpopped)
                    if (ReferenceEquals(piece, level.Pieces[tap.Piece]))
                    {
                        waiting = owner;
                        return n;
                    }
            return n;
        }
        waiting = unpopped.FirstOrDefault(u => u.Piece is not { Decoy: true }).Owner;
        return n;
    }
}
