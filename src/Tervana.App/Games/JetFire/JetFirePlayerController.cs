using Tervana.Engine.Animation;
using Tervana.Engine.Physics;
using Key = Tervana.Engine.Input.Key;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// The player's character: it stays in place while the world scrolls, climbs while the jump control is held,
/// falls under gravity when it is let go, shoots while the fire control is held, collects coins and pick-ups,
/// loses HP to enemies and their bullets, and turns its distance into the score when the HP runs out.
/// </summary>
public sealed class JetFirePlayerController : Behaviour
{
    public const int MaxHP = 100;

    public static JetFirePlayerController? Instance { get => AppSession.Current.Instance<JetFirePlayerController>(); private set => AppSession.Current.SetInstance(value); }

    public List<AnimatorController> runtimes = new();
    public List<SceneObject> bulletType1 = new();
    public List<SceneObject> bulletType2 = new();
    public List<SceneObject> bulletType3 = new();
    public List<SceneObject> bulletType4 = new();
    public List<SceneObject> bulletType5 = new();
    public List<SceneObject> bulletType6 = new();
    public Rigidbody2D? rg2D;
    public Animator? anim;
    public float jumpForce = 5f;
    public float distanceFactor = 5f;
    public float speedBulletType1 = 10f;
    public float speedBulletType3 = 500f;
    public float speedBulletType4 = 500f;
    /// <summary>
    /// The fire rates are delays added to the current time, not frequencies, so a smaller value
    /// shoots faster.
    /// </summary>
    public float fireRateBulletType1 = 0.25f;
    public float fireRateBulletType2 = 0.15f;
    public float fireRateBulletType3 = 0.4f;
    public float fireRateBulletType4 = 0.5f;
    public float fireRateBulletType5 = 0.6f;
    public float fireRateBulletType6 = 0.5f;
    public SceneObject? explosion;
    public SceneObject? groundCheck;
    public SceneObject? firePoint;
    public SceneObject? smoke;
    /// <summary>
    /// Shoot handles 1 to 6; with another value it does nothing.
    /// </summary>
    public int typeBullet = 1;

    /// <summary>
    /// Shared by all weapons: after a type 5 shot the 0.6 delay still applies even if a pick-up
    /// changes the weapon meanwhile.
    /// </summary>
    public float nextFire;
    /// <summary>
    /// Kept unrounded, because a single frame adds only a fraction; rounding happens when the value
    /// is handed out.
    /// </summary>
    public float distanceMove;
    public int flyHash;
    public int layerMaskWalkable;
    public int HP;
    /// <summary>
    /// Keys and on-screen buttons write the same flag, so the latest press or release wins
    /// whichever control it came from.
    /// </summary>
    public bool isJump;
    public bool isFire;

    /// <summary>What hit the player last, in words, for the run's end line.</summary>
    public string LastHit { get; private set; } = "";
    private double _safeUntil = double.MinValue;

    /// <summary>Seconds of blinking safety left after a hit; hazards pass through the player meanwhile.</summary>
    public float SafeLeft => MathF.Max(0, (float)(_safeUntil - GameTime.Time));

    protected override void OnCreate()
    {
        if (!Instance.IsLive()) Instance = this;
        else Owner.Remove();

        int n = Prefs.GetInt(JetFireConstants.CHARACTER_SELECT, 1);
        string name = "C" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Selection 1, the default, looks for the set named "C1". Without a match the animator
        // keeps the controller it has.
        foreach (var set in runtimes)
        {
            if (set.Name != name) continue;
            if (anim != null) anim.Controller = set;
            break;
        }
    }

    protected override void OnRemove()
    {
        // A duplicate that removes itself must not clear the reference to the instance in use.
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        HP = MaxHP;
        flyHash = Animator.StringToHash("Fly");
        layerMaskWalkable = LayerMask.GetMask("Walkable");
        distanceMove = 0;
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Up)) isJump = true;
        if (input.GetKeyUp(Key.W) || input.GetKeyUp(Key.Up)) isJump = false;
        if (input.GetKeyDown(Key.Space)) isFire = true;
        if (input.GetKeyUp(Key.Space)) isFire = false;

        if (isJump)
        {
            // The velocity is replaced rather than increased, so the climb stays at jumpForce
            // however long the control is held.
            if (rg2D != null) rg2D.Velocity = new Vector2(0, jumpForce);
            anim?.SetBool(flyHash, true);
            smoke?.SetActive(true);
        }
        if (isFire) Shoot();
        // Runs after the jump step, so while the check circle still touches ground it switches Fly
        // and the smoke off again in the same frame.
        CheckGround();
        UpdateDistance();
    }

    // ------------------------------------------------------------------ controls

    public void JumpBtnDown() => isJump = true;
    public void JumpBtnUp() => isJump = false;
    public void FireBtnDown() => isFire = true;
    public void FireBtnUp() => isFire = false;

    // ------------------------------------------------------------------ weapons

    public void Shoot()
    {
        switch (typeBullet)
        {
            case 1: Type_1_2_5_6(bulletType1, fireRateBulletType1); break;
            case 2: Type_1_2_5_6(bulletType2, fireRateBulletType2); break;
            case 3: Type_3_4(bulletType3, fireRateBulletType3); break;
            case 4: Type_3_4(bulletType4, fireRateBulletType4); break;
            case 5: Type_1_2_5_6(bulletType5, fireRateBulletType5); break;
            case 6: Type_1_2_5_6(bulletType6, fireRateBulletType6); break;
        }
    }

    public void Type_1_2_5_6(List<SceneObject> bulletType, float fireRate)
    {
        if (GameTime.Time < nextFire) return;
        // Takes the last inactive bullet. If all are in flight nothing is fired and nextFire stays
        // unchanged, so the next frame can try again.
        for (int i = bulletType.Count - 1; i >= 0; i--)
        {
            var bullet = bulletType[i];
            if (bullet.ActiveSelf) continue;
            // Move before activating, so the bullet never becomes active at the place where its
            // last flight ended.
            bullet.Position = FirePosition;
            bullet.SetActive(true);
            Fired(fireRate);
            return;
        }
    }

    public void Type_3_4(List<SceneObject> bulletType, float fireRate)
    {
        if (GameTime.Time < nextFire) return;
        for (int i = bulletType.Count - 1; i >= 0; i--)
        {
            var group = bulletType[i];
            // A group is free only once every bullet of its last shot is gone: moving it to the fire point
            // earlier would carry its bullets still in flight back with it.
            if (group.ChildCount == 0 || AnyChildActive(group)) continue;
            group.Position = FirePosition;
            // Only the children are switched on, since they are the bullets; the group serves to
            // place them together.
            for (int c = group.ChildCount - 1; c >= 0; c--) group.GetChild(c).SetActive(true);
            Fired(fireRate);
            return;
        }
    }

    private static bool AnyChildActive(SceneObject group)
    {
        for (int c = 0; c < group.ChildCount; c++)
            if (group.GetChild(c).ActiveSelf) return true;
        return false;
    }

    private Vector3 FirePosition => firePoint?.Position ?? Owner.Position;

    private void Fired(float fireRate)
    {
        JetFireSoundManager.Instance?.PlaySound(JetFireConstants.PLAYER_SHOOT_SOUND);
        // A shot at time 10 with a rate of 0.4 blocks further ones until 10.4; the callers compare
        // with a strict less-than, so 10.4 itself may fire.
        nextFire = (float)GameTime.Time + fireRate;
    }

    // ------------------------------------------------------------------ ground and distance

    public void CheckGround()
    {
        if (groundCheck == null) return;
        // Without ground contact the animation and smoke keep their state; only the jump step
        // turns them on.
        if (Physics2D.OverlapCircle(groundCheck.Position2, 0.1f, layerMaskWalkable) == null) return;
        anim?.SetBool(flyHash, false);
        smoke?.SetActive(false);
    }

    public void UpdateDistance()
    {
        // Scaling by frame time makes progress independent of frame rate: a factor of 5 over 0.02
        // adds 0.1.
        distanceMove += GameTime.DeltaTime * distanceFactor;
        JetFireUIManager.Instance?.UpdateDistance(MathF.Round(distanceMove, MidpointRounding.ToEven));
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnContact(SceneObject other)
    {
        string name = other.Name;
        if (name.Contains("Coin"))
        {
            other.SetActive(false);
            JetFireGameController.Instance?.CreateCoinEffect(other.Position);
        }
        else if (name.Contains("TypeFly"))
        {
            HandleTypeFly(other);
        }
        else if (name.Contains("EBullet"))
        {
            if (Hit(10, "enemy bullet") is not int lost) return;
            HandleHurt(lost, other, true);
            CheckDie();
        }
        else if (name == "Hurt" || name == "EnemyFly")
        {
            if (Hit(20, name == "EnemyFly" ? "flying enemy" : other.Parent?.Name == "Run" ? "running enemy" : "spikes") is not int lost) return;
            HandleHurt(lost, other, true);
            CheckDie();
        }
        else if (name.Contains("Trap"))
        {
            if (Hit(20, "zapper gate") is not int lost) return;
            JetFireUIManager.Instance?.UpdatePlayerHP(-lost);
            JetFireGameController.Instance?.CreateExplosion(true, Owner.Position);
            CheckDie();
        }
        else if (name.Contains("EBomb"))
        {
            // A bomb hits harder than a spike and goes off with the big explosion.
            if (Hit(30, "bomb") is not int lost) return;
            HandleHurt(lost, other, false);
            CheckDie();
        }
    }

    /// <summary>
    /// Takes a hit of the row's share of this damage, unless the player is still in its moment of safety after
    /// the last one (which the row gives the young): the HP lost, or null when the hit passes through.
    /// </summary>
    private int? Hit(int damage, string what)
    {
        if (SafeLeft > 0) return null;
        var game = JetFireGameController.Instance;
        int lost = (int)MathF.Round(damage * (game?.hitDamage ?? 1f));
        HP -= lost;
        LastHit = what;
        JetFireGame.Hit();
        float safe = game?.safeAfterHit ?? 0f;
        if (safe > 0) _safeUntil = GameTime.Time + safe;
        return lost;
    }

    /// <summary>A pick-up: its identifier grants a weapon ("1" to "6") or HP ("7"), then coins as a coin does.</summary>
    public void HandleTypeFly(SceneObject collision)
    {
        var item = collision.Get<JetFireItem>();
        // An object without a JetFireItem grants nothing but still shows the effect and
        // disappears.
        if (item != null) Grant(item.Id);
        JetFireGameController.Instance?.CreateCoinEffect(collision.Position);
        collision.SetActive(false);
    }

    private void Grant(string id)
    {
        if (id.Length == 1 && id[0] >= '1' && id[0] <= '6')
        {
            // Subtracting '0' turns the digit into its number, so "3" selects weapon 3.
            typeBullet = id[0] - '0';
        }
        else if (id == "7")
        {
            // HP stays within the bar's range, so the bar always shows HP / 100.
            HP = Math.Min(MaxHP, HP + 20);
            JetFireUIManager.Instance?.UpdatePlayerHP(20);
        }
    }

    public void HandleHurt(int subtractAmount, SceneObject collision, bool smallExplosion)
    {
        JetFireUIManager.Instance?.UpdatePlayerHP(-subtractAmount);
        JetFireGameController.Instance?.CreateExplosion(smallExplosion, collision.Position);
        collision.SetActive(false);
    }

    public void CheckDie()
    {
        if (HP >= 1) return;
        if (explosion != null)
        {
            explosion.Position = Owner.Position;
            explosion.SetActive(true);
        }
        JetFireUIManager.Instance?.UpdateScore(MathF.Round(distanceMove, MidpointRounding.ToEven));
        JetFireGameController.Instance?.EndRun(LastHit);
        JetFireGameController.Instance?.GameOver();
        Owner.SetActive(false);
    }
}

/// <summary>What a pick-up grants: "1" to "6" a weapon type, "7" twenty HP.</summary>
public sealed class JetFireItem : Behaviour
{
    public string Id = "1";
}
