using Tervana.Engine.Animation;
using Tervana.Engine.Physics;

namespace Tervana.App.Games.BottleTap;

/// <summary>
/// A bottle: the first tap pops its cap with an impulse, a recoil, bubbles and a pop sound; the third
/// bursts it, leaving the cap in the world.
/// </summary>
public sealed class BottleScript : Behaviour
{
    public enum BottleDirections { Up = 0, Down = 1, Left = 2, Right = 3 }

    public SceneObject? bottleCap;
    public SceneObject? capPos;
    public int forceForBottleCap = 5;
    public int forceForBottle = 5;
    public Template? bubbleParticlesUp, bubbleParticlesDown, bubbleParticlesRight, bubbleParticlesLeft;
    public Template? burstEffect1, burstEffect2, burstEffect3, colorBurstEffect;
    public Animator? animator;
    public AudioSource? capOpenSound;
    public BottleDirections bottleDirections;
    public Rigidbody2D? rb_bottle;
    public bool oneTimeOnly;
    public int bottleDestroyCounter;
    /// <summary>The layout this bottle was built from, if any.</summary>
    public BTPiece? Piece;

    /// <summary>How long the recoil pushes: a short shove that slides a loose piece a little way.</summary>
    public float recoilTime = 0.18f;

    private bool _burst;
    private Vector2 _recoil;
    private float _recoilLeft;

    protected override void OnCreate() => rb_bottle = Owner.Get<Rigidbody2D>();

    protected override void OnTap() => Pop();

    /// <summary>A tap on the bottle (or on its seated cap).</summary>
    public void Pop()
    {
        if (_burst) return;
        // Every tap on a bottle counts towards bursting it, so none of them is a miss.
        if (BTGameManager.instance.IsLive()) BTGameManager.instance!.TapTakenFrame = GameTime.FrameCount;
        // A cap swallowed by a monster is gone, but the bottle still counts its taps towards bursting.
        var capBody = bottleCap.IsLive() ? bottleCap!.Get<Rigidbody2D>() ?? bottleCap.Add(BottleCap.NewBody()) : null;
        bottleDestroyCounter++;
        if (oneTimeOnly || capBody == null || bottleCap == null) return;
        capOpenSound?.Play();

        var u = capPos != null ? new Vector2(capPos.Up.X, capPos.Up.Y) : Vector2.UnitY;
        var p = Owner.Position;
        Template? bubbles;
        Vector3 at;
        int pop;
        switch (bottleDirections)
        {
            case BottleDirections.Down:
                capBody.AddForce(u * forceForBottleCap, ForceMode2D.Impulse);
                _recoil = new Vector2(-forceForBottle, 0);
                (bubbles, at, pop) = (bubbleParticlesDown, new Vector3(p.X, p.Y - 1, 0), 4);
                break;
            case BottleDirections.Left:
                capBody.AddForce(-u * forceForBottleCap, ForceMode2D.Impulse);
                _recoil = new Vector2(forceForBottle, 0);
                (bubbles, at, pop) = (bubbleParticlesLeft, new Vector3(p.X - 1, p.Y, 0), 2);
                break;
            case BottleDirections.Right:
                capBody.AddForce(u * forceForBottleCap, ForceMode2D.Impulse);
                _recoil = new Vector2(-forceForBottle, 0);
                (bubbles, at, pop) = (bubbleParticlesRight, new Vector3(p.X + 1, p.Y, 0), 3);
                break;
            default:
                capBody.AddForce(u * forceForBottleCap, ForceMode2D.Impulse);
                _recoil = new Vector2(-forceForBottle, 0);
                (bubbles, at, pop) = (bubbleParticlesUp, new Vector3(p.X, p.Y + 1, 0), 1);
                break;
        }
        _recoilLeft = recoilTime;
        BTPieces.SpawnBubbles(bubbles, at, capPos);
        animator?.SetInteger("BottlePop", pop);
        bottleCap.Get<BottleCap>()?.Launched();
        oneTimeOnly = true;
    }

    /// <summary>The push given to the bottle by its last pop.</summary>
    public Vector2 LastRecoil => _recoil;

    protected override void OnFrame()
    {
        BTPieces.Shove(rb_bottle, _recoil, ref _recoilLeft);
        if (_burst || bottleDestroyCounter <= 2) return;
        _burst = true;
        if (bottleCap.IsLive()) bottleCap!.SetParent(null, true);
        Owner.Remove();
        var p = Owner.Position;
        foreach (var effect in new[] { burstEffect1, burstEffect2, burstEffect3, colorBurstEffect })
            effect?.Spawn(new Vector3(p.X, p.Y, 0));
        if (BTGameManager.instance.IsLive()) BTGameManager.instance!.BurstCount++;
    }
}

/// <summary>A can: the first tap pops its lid sideways; a can never bursts.</summary>
public sealed class CanScript : Behaviour
{
    public enum BottleDirections { Left = 0, Right = 1 }

    public SceneObject? bottleCap;
    public SceneObject? capPos;
    public int forceForBottleCap = 5;
    public int forceForBottle = 5;
    public Template? bubbleParticlesRight, bubbleParticlesLeft;
    public Animator? animator;
    public AudioSource? canOpenSound;
    public BottleDirections bottleDirections;
    public Rigidbody2D? rb_bottle;
    public bool oneTimeOnly;
    /// <summary>The layout this can was built from, if any.</summary>
    public BTPiece? Piece;
    public float recoilTime = 0.18f;

    private Vector2 _recoil;
    private float _recoilLeft;

    /// <summary>The push given to the can by its pop.</summary>
    public Vector2 LastRecoil => _recoil;

    protected override void OnCreate() => rb_bottle = Owner.Get<Rigidbody2D>();

    protected override void OnTap() => Pop();

    public void Pop()
    {
        if (!bottleCap.IsLive()) return;
        var capBody = bottleCap!.Get<Rigidbody2D>() ?? bottleCap.Add(BottleCap.NewBody());
        if (oneTimeOnly) return;
        if (BTGameManager.instance.IsLive()) BTGameManager.instance!.TapTakenFrame = GameTime.FrameCount;
        canOpenSound?.Play();
        var r = capPos != null ? new Vector2(capPos.Right.X, capPos.Right.Y) : Vector2.UnitX;
        var p = Owner.Position;
        _recoilLeft = recoilTime;
        if (bottleDirections == BottleDirections.Left)
        {
            capBody.AddForce(r * forceForBottleCap, ForceMode2D.Impulse);
            _recoil = new Vector2(-forceForBottle, 0);
            BTPieces.SpawnBubbles(bubbleParticlesLeft, new Vector3(p.X - 0.2f, p.Y + 0.68f, 0), capPos);
        }
        else
        {
            capBody.AddForce(-r * forceForBottleCap, ForceMode2D.Impulse);
            _recoil = new Vector2(forceForBottle, 0);
            BTPieces.SpawnBubbles(bubbleParticlesRight, new Vector3(p.X + 0.2f, p.Y + 0.68f, 0), capPos);
        }
        animator?.SetInteger("BottlePop", 1);
        bottleCap.Get<BottleCap>()?.Launched();
        oneTimeOnly = true;
    }

    protected override void OnFrame() => BTPieces.Shove(rb_bottle, _recoil, ref _recoilLeft);
}

/// <summary>
/// A cap: in its flight it collects the stars it passes and is swallowed by destroyer zones. Its flight ends
/// at the first shelf, bar, wall or floor it meets: from then on it is spent, takes no star, no monster
/// wants it, and it fades away, so a level plays out the way it was laid out and checked. While seated, a
/// tap on it is a tap on its bottle or can.
/// </summary>
public sealed class BottleCap : Behaviour
{
    public Template? starAnimationPrefab;
    public AudioSource? pickUpStar;
    /// <summary>Little sparkles left behind in flight, so the eye can follow the cap.</summary>
    public Template? trail;

    private float _trailWait;

    private double _launchedAt = -1;
    private double _stillSince = -1;

    /// <summary>Popped and still moving: it may yet reach a star.</summary>
    /// <summary>Landed on something solid: its flight is over.</summary>
    public bool Spent { get; private set; }

    private float _fade = 1f;

    public bool InFlight
    {
        get
        {
            if (_launchedAt < 0 || Spent) return false;
            double now = GameTime.Time;
            // A cap bouncing about for long, or one that has lain still for a moment, is done.
            if (now - _launchedAt > 7) return false;
            return _stillSince < 0 || now - _stillSince < 0.6;
        }
    }

    internal void Launched() => _launchedAt = GameTime.Time;

    /// <summary>
    /// A popped cap's body. Its turning is damped so that a cap rolling on the floor comes to rest (a round
    /// body would otherwise roll on); its flight is not, so it flies as the level was laid out for.
    /// </summary>
    internal static Rigidbody2D NewBody() => new() { AngularDamping = 3f, ContinuousCollision = true };

    protected override void OnFrame()
    {
        if (_launchedAt < 0) return;
        if (Spent)
        {
            _fade -= GameTime.DeltaTime / 1.2f;
            if (Owner.Get<SpriteDrawer>() is { } art) art.Tint = Color.White.WithAlpha(Math.Clamp(_fade, 0, 1) * 0.8f);
            if (_fade <= 0) Owner.Remove();
            return;
        }
        var body = Owner.Get<Rigidbody2D>();
        bool still = body == null || body.Velocity.LengthSquared() < 0.04f || Owner.Position.Y < -7;
        if (!still) _stillSince = -1;
        else if (_stillSince < 0) _stillSince = GameTime.Time;
        if (trail == null || still || body!.Velocity.LengthSquared() < 1f || GameTime.Time - _launchedAt > 4) return;
        _trailWait -= GameTime.DeltaTime;
        if (_trailWait > 0) return;
        _trailWait = 0.05f;
        trail.Spawn(Owner.Position with { Z = 0 });
    }

    protected override void OnTap()
    {
        if (_launchedAt < 0)
        {
            Owner.Parent?.Get<BottleScript>()?.Pop();
            Owner.Parent?.Get<CanScript>()?.Pop();
            return;
        }
        // A cap flying past a piece must not take the tap meant for that piece.
        if (WorldCamera.Main is not { } cam) return;
        var at = cam.ScreenToWorld(Runtime.Current!.Input.PointerPosition);
        foreach (var hit in Physics2D.OverlapPointAll(new Vector2(at.X, at.Y), ~0))
            if (hit.Owner.Get<BTTapPad>() is { } pad && pad.IsActive)
            {
                pad.Owner.Parent?.Get<BottleScript>()?.Pop();
                pad.Owner.Parent?.Get<CanScript>()?.Pop();
                return;
            }
    }

    protected override void OnContact(SceneObject other)
    {
        if (Spent || _launchedAt < 0) return;
        if (other.Get<Rigidbody2D>() is { BodyType: RigidbodyType2D.Static } && other.Get<Collider2D>() is { IsTrigger: false })
        {
            Spent = true;
            return;
        }
        if (other.Tag == "Star" && other.IsLive())
        {
            var manager = BTGameManager.instance;
            if (manager.IsLive()) manager!.starsCollect++;
            starAnimationPrefab?.Spawn(other.Position);
            other.Remove();
            pickUpStar?.Play();
        }
        if (other.Tag == "Destroyer" && Owner.IsLive())
        {
            var manager = BTGameManager.instance;
            if (manager.IsLive()) manager!.bottleCapsDestroied++;
            Owner.Remove();
        }
    }
}

/// <summary>Sends a cap that enters it to its target, still moving.</summary>
public sealed class Teleporter : Behaviour
{
    public SceneObject? target2;

    protected override void OnContact(SceneObject other)
    {
        // Only a popped cap travels: one still seated on a bottle stays with it.
        if (other.Tag != "BottleCap" || target2 == null || other.Get<Rigidbody2D>() == null) return;
        other.Position = target2.Position with { Z = other.Position.Z };
        Owner.Get<AudioSource>()?.Play();
    }
}

/// <summary>The enlarged tap area of a bottle or can: a tap on it is a tap on the piece.</summary>
public sealed class BTTapPad : Behaviour
{
    protected override void OnTap()
    {
        Owner.Parent?.Get<BottleScript>()?.Pop();
        Owner.Parent?.Get<CanScript>()?.Pop();
    }
}
