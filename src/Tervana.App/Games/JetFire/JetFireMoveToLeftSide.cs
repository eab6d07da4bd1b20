namespace Tervana.App.Games.JetFire;

/// <summary>
/// Scrolls scenery to the left and wraps it round to the right: two copies of a layer one sprite width
/// apart leapfrog each other into an endless strip; a tree comes back at the right with a random look.
/// The ground and trees move with the world; other layers at their own pace.
/// </summary>
public sealed class JetFireMoveToLeftSide : Behaviour
{
    public const float TreeEntryX = 11f;

    public float speedMove = 1f;
    public Vector2 positionLimit;
    public float m_boundLayerSize;
    public List<Sprite> TreeSprites = new();
    public SpriteDrawer? treeRenderer;

    protected override void OnFirstFrame()
    {
        var drawer = Owner.Get<SpriteDrawer>();
        if (drawer != null) m_boundLayerSize = 2 * (drawer.Bounds.Width / 2);
        if (Owner.Name == "Tree") treeRenderer = drawer;
    }

    protected override void OnFrame()
    {
        string name = Owner.Name;
        float speed = name is "Ground" or "Tree" ? JetFireGameController.Instance?.playerSpeed ?? 0f : speedMove;
        var p = Owner.Position;
        float x = p.X - speed * GameTime.DeltaTime;
        Owner.Position = p with { X = x };
        if (x > positionLimit.X) return;
        if (name == "Tree")
        {
            Owner.Position = new Vector3(TreeEntryX, positionLimit.Y, 0);
            SetUpTree();
        }
        else
        {
            Owner.Position = new Vector3(x + 2 * m_boundLayerSize, positionLimit.Y, 0);
        }
    }

    public void SetUpTree()
    {
        if (treeRenderer == null) return;
        treeRenderer.Visible = GameRandom.Value <= 0.7f;
        if (TreeSprites.Count < 3) return;
        if (GameRandom.Value >= 0f && GameRandom.Value <= 0.3f) treeRenderer.Sprite = TreeSprites[0];
        else if (GameRandom.Value >= 0.4f && GameRandom.Value <= 0.6f) treeRenderer.Sprite = TreeSprites[1];
        else treeRenderer.Sprite = TreeSprites[2];
    }
}
