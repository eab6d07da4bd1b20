namespace Tervana.App.Games.JetFire;

/// <summary>
/// Moves flying enemies ("EnemyFly"), pick-ups ("TypeFly") and obstacles (any other name) to the left and
/// recycles them at their limit. An obstacle near its limit asks for the next one; when it is recycled it
/// brings back the coins, hurt zones and guns taken during its pass.
/// </summary>
public sealed class JetFireObstacleScript : Behaviour
{
    public const float EntryX = 10.5f;

    public Vector2 positionLimit = new(-15f, 0f);
    public Vector3 originalPos;

    public int HP { get; set; }

    private bool IsObstacle => !Owner.Name.Contains("EnemyFly") && !Owner.Name.Contains("TypeFly");

    protected override void OnFirstFrame() => originalPos = Owner.LocalPosition;

    protected override void OnActivate()
    {
        if (Owner.Name == "EnemyFly")
        {
            Owner.Position = new Vector3(EntryX, GameRandom.Range(-1.5f, 5.5f), 0);
            HP = 100;
        }
        else if (Owner.Name == "TypeFly")
        {
            Owner.Position = new Vector3(EntryX, GameRandom.Range(-1.5f, 4.5f), 0);
        }
    }

    protected override void OnFrame()
    {
        var game = JetFireGameController.Instance;
        float world = game?.playerSpeed ?? 0f;
        string name = Owner.Name;
        float speed = name == "EnemyFly" ? world + (game?.enemyFlySpeed ?? 0f)
            : name.Contains("TypeFly") ? world + 1.3f
            : name.Contains("EnemyFly") ? 0f
            : world;
        var p = Owner.Position;
        Owner.Position = p with { X = p.X - speed * GameTime.DeltaTime };
        float x = Owner.Position.X;
        if (IsObstacle && x <= positionLimit.X + 5f) game?.RespawnObstacle();
        if (x <= positionLimit.X)
        {
            Owner.LocalPosition = originalPos;
            Owner.SetActive(false);
            // A flier that flew past without hitting the pilot was dodged.
            if (name == "EnemyFly") JetFireGame.Dodged();
        }
    }

    protected override void OnDeactivate()
    {
        if (!IsObstacle) return;
        if (JetFireGameController.Instance is { } game) game.IsRespawnObstacle = false;
        // Still shown itself: the scene is going away, and nothing should wake up on the way out.
        if (Owner.ActiveSelf) return;
        for (int i = Owner.ChildCount - 1; i >= 0; i--)
        {
            var child = Owner.GetChild(i);
            if (!child.ActiveSelf) child.SetActive(true);
        }
    }
}
