namespace Tervana.App.Games.JetFire;

/// <summary>
/// A shooting enemy: a running enemy (its parent is named "Run") runs left faster than the world scrolls;
/// a gun on an obstacle moves with it. Either shoots its own two bullets when the player is near and the
/// enemy is in sight, so no shot ever comes from somewhere the child cannot see.
/// </summary>
public sealed class JetFireEnemy : Behaviour
{
    public const float ShootingDistance = 12f;

    public Vector2 positionLimit = new(-11f, 0f);
    public Template? prefabBullet;
    public List<SceneObject> bullets = new();
    public SceneObject? firePoint;
    public Vector3 originalPos;
    public float nextFire;

    public int HP { get; set; }

    private bool IsRunner => Owner.Parent?.Name == "Run";

    protected override void OnCreate()
    {
        if (Owner.ChildCount > 0)
        {
            if (prefabBullet != null)
                for (int i = 0; i < 2; i++) bullets.Add(prefabBullet.Spawn());
            firePoint = Owner.GetChild(0);
        }
        originalPos = Owner.LocalPosition;
    }

    protected override void OnActivate() => HP = 100;

    protected override void OnDeactivate() => Owner.LocalPosition = originalPos;

    protected override void OnFrame()
    {
        if (IsRunner)
        {
            var game = JetFireGameController.Instance;
            float speed = game != null ? game.playerSpeed + game.enemyRunSpeed : 0f;
            var p = Owner.Position;
            Owner.Position = p with { X = p.X - speed * GameTime.DeltaTime };
            if (Owner.Position.X <= positionLimit.X)
            {
                Owner.SetActive(false);
                JetFireGame.Dodged();
                return;
            }
        }
        Shoot();
    }

    public void Shoot()
    {
        if (firePoint == null) return;
        var player = JetFirePlayerController.Instance;
        if (!player.IsLive()) return;
        if (Vector3.Distance(Owner.Position, player!.Owner.Position) > ShootingDistance) return;
        if (!InSight()) return;
        if (GameTime.Time < nextFire) return;
        for (int i = bullets.Count - 1; i >= 0; i--)
        {
            var bullet = bullets[i];
            if (!bullet.IsLive() || bullet.ActiveSelf) continue;
            bullet.Position = firePoint.Position;
            bullet.SetActive(true);
            JetFireSoundManager.Instance?.PlaySound(JetFireConstants.ENEMY_SHOOT_SOUND);
            nextFire = (float)GameTime.Time + (JetFireGameController.Instance?.enemyFireRate ?? 1f);
            return;
        }
    }

    /// <summary>
    /// The enemy's middle and its fire point are both inside the camera's view: at least half of it shows,
    /// and the bullet starts where it is seen.
    /// </summary>
    public bool InSight()
    {
        if (WorldCamera.Main is not { } camera || firePoint == null) return false;
        var view = camera.ViewBounds;
        var drawer = Owner.Get<SpriteDrawer>();
        var middle = drawer != null ? drawer.Bounds.Center : new Vector2(Owner.Position.X, Owner.Position.Y);
        return view.Contains(middle) && view.Contains(new Vector2(firePoint.Position.X, firePoint.Position.Y));
    }
}
