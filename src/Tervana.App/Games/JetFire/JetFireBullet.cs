using Tervana.Engine.Physics;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// Every bullet of the game. Enemy bullets (named with "EBullet") fly left; straight player bullets fly
/// right; the bullets of a spread shot (grandparent "Type 3" or "Type 4") are pushed once along their own
/// axis and fly on their body. Each hides itself off the screen's edge or when it hits; a player's bullet
/// also once it has left the camera's view.
/// </summary>
public sealed class JetFireBullet : Behaviour
{
    public const float LeftEdge = -9.5f;
    public const float RightEdge = 9.5f;

    public Rigidbody2D? rg2D;
    public float speedBulletType3;
    public float speedBulletType4;

    private bool _enemy;
    private string _spread = "";
    private float _speed;

    private bool IsSpread => _spread.Length > 0;

    protected override void OnCreate()
    {
        _enemy = Owner.Name.Contains("EBullet");
        string grandparent = Owner.Parent?.Parent?.Name ?? "";
        if (!_enemy && grandparent is "Type 3" or "Type 4")
        {
            _spread = grandparent;
            rg2D = Owner.Get<Rigidbody2D>();
        }
        if (_enemy) return;
        var player = JetFirePlayerController.Instance;
        if (player == null) return;
        if (grandparent == "Type 3") speedBulletType3 = player.speedBulletType3;
        else if (grandparent == "Type 4") speedBulletType4 = player.speedBulletType4;
    }

    protected override void OnActivate()
    {
        if (_enemy || !IsSpread) return;
        Owner.LocalPosition = Vector3.Zero;
        float force = _spread == "Type 3" ? speedBulletType3 : speedBulletType4;
        rg2D?.AddRelativeForce(new Vector2(force, 0));
    }

    protected override void OnFrame()
    {
        var player = JetFirePlayerController.Instance;
        if (player.IsLive()) _speed = player!.speedBulletType1;
        var p = Owner.Position;
        if (_enemy)
        {
            float speed = JetFireGameController.Instance is { enemyBulletSpeed: > 0 } game ? game.enemyBulletSpeed : _speed;
            Owner.Position = p with { X = p.X - speed * GameTime.DeltaTime };
            if (Owner.Position.X <= LeftEdge)
            {
                Owner.SetActive(false);
                JetFireGame.Dodged();
            }
            return;
        }
        if (!IsSpread) Owner.Position = p with { X = p.X + _speed * GameTime.DeltaTime };
        // The view may end short of the far edge; a shot past it would hit enemies the child cannot see yet.
        float x = Owner.Position.X;
        if (x >= RightEdge || x >= ViewRight()) Owner.SetActive(false);
    }

    protected override void OnContact(SceneObject other)
    {
        string own = Owner.Name, name = other.Name;
        var game = JetFireGameController.Instance;
        bool target = name == "Hurt" || name == "EnemyFly" || name.Contains("EGunStay");
        if (target)
        {
            if (own is "PBullet1" or "PBullet2" or "PBullet3" or "PBullet4")
            {
                StrongTarget(other);
            }
            else if (own.Contains("PBullet5") || own.Contains("PBullet6"))
            {
                game?.CreateExplosion(false, other.Position);
                other.SetActive(false);
                Owner.SetActive(false);
            }
            else
            {
                Owner.SetActive(false);
            }
        }
        else if (name.Contains("EBullet"))
        {
            if (own is "PBullet1" or "PBullet2" or "PBullet3" or "PBullet4" or "PBullet6")
            {
                game?.CreateExplosion(true, Owner.Position);
                other.SetActive(false);
                Owner.SetActive(false);
            }
            else if (own == "PBullet5")
            {
                game?.CreateExplosion(true, Owner.Position);
                other.SetActive(false);
            }
        }
    }

    private static float ViewRight() => WorldCamera.Main is { } camera ? camera.ViewBounds.XMax + ViewMargin : float.MaxValue;

    /// <summary>How far past the view's right side a shot still flies, so it leaves the picture before it goes.</summary>
    public const float ViewMargin = 0.5f;

    /// <summary>A target with more than 50 HP loses 50 and stays; anything else goes with this hit.</summary>
    private void StrongTarget(SceneObject other)
    {
        var game = JetFireGameController.Instance;
        var e = other.Get<JetFireEnemy>();
        var o = other.Get<JetFireObstacleScript>();
        if ((e != null && e.HP > 50) || (o != null && o.HP > 50))
        {
            if (e != null) e.HP -= 50;
            else o!.HP -= 50;
            game?.CreateExplosion(true, other.Position);
            Owner.SetActive(false);
            return;
        }
        game?.CreateExplosion(false, other.Position);
        other.SetActive(false);
        Owner.SetActive(false);
    }
}
