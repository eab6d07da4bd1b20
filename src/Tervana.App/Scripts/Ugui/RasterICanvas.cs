namespace Tervana.App;

/// <summary>One grating: its striped sprite and the drift directions it may use.</summary>
[Serializable]
public sealed class RasterConfigs
{
    public string Name = "";
    public int Type;
    public Sprite? Sprite;
    public List<int> BgTypeIds = new();
}

/// <summary>A grating choice as a record; kept beside the configurations, nothing reads it.</summary>
[Serializable]
public sealed class Raster
{
    public int BgTypeId;
}

/// <summary>
/// The drifting grating behind a game. A configuration is set with a random allowed direction, speed and
/// stripe scale; each frame one edge of the target rectangle moves, and the rectangle is mirrored so that
/// the moving edge is its own lower or left side, where the tiled pattern starts. The pattern therefore
/// travels with that edge, and snaps back once the edge is three reference sizes out.
/// </summary>
public sealed class RasterICanvas : MonoSingleton<RasterICanvas>
{
    public UiRect? RasterRectTransform;
    public Canvas? RCanvas;
    public UiRect? TrageRect;
    public UiImage? ImageRun;
    public int BgTypeId;
    public float BgSpeed = 100f;
    public List<RasterConfigs> Configs = new();

    protected internal override void OnFirstFrame() => InitSet(GameStatic.BgTypeId);

    public void InitSet(int index)
    {
        var config = Configs[index];
        ImageRun!.Sprite = config.Sprite;
        BgTypeId = config.BgTypeIds[GameRandom.Range(0, config.BgTypeIds.Count)];
        BgSpeed = GameRandom.Range(50, 300);
        RCanvas!.ReferencePixelsPerUnit = GameRandom.Range(20, 100);
        TrageRect!.OffsetMin = Vector2.Zero;
        TrageRect.OffsetMax = Vector2.Zero;
        TrageRect.Owner.LocalScale = ScaleFor(BgTypeId);
        // The draws decide what the child sees; the log keeps them for anyone checking a session.
        GameLog.Info($"Grating {index} set: direction {BgTypeId}, speed {BgSpeed}, {RCanvas.ReferencePixelsPerUnit} px per unit");
        TrainingRecord.GratingSet(index, BgTypeId, BgSpeed, RCanvas.ReferencePixelsPerUnit);
    }

    /// <summary>The mirroring that puts the moving edge at the rectangle's own lower-left side.</summary>
    public static Vector3 ScaleFor(int bgTypeId) => bgTypeId switch
    {
        0 => new Vector3(1, -1, 1),
        3 => new Vector3(-1, 1, 1),
        _ => Vector3.One,
    };

    protected internal override void OnFrame() => Move(GameTime.DeltaTime);

    /// <summary>One frame's drift of <paramref name="dt"/> seconds, then the snap-back test.</summary>
    internal void Move(float dt)
    {
        var rect = TrageRect!;
        var size = RasterRectTransform!.Size;
        float step = 2f * BgSpeed * dt;
        switch (BgTypeId)
        {
            case 0:
                rect.OffsetMax += new Vector2(0, step);
                if (rect.OffsetMax.Y > 3f * size.Y) SnapBack(rect);
                break;
            case 1:
                rect.OffsetMin -= new Vector2(0, step);
                if (rect.OffsetMin.Y < -3f * size.Y) SnapBack(rect);
                break;
            case 2:
                rect.OffsetMin -= new Vector2(step, 0);
                if (rect.OffsetMin.X < -3f * size.X) SnapBack(rect);
                break;
            case 3:
                rect.OffsetMax += new Vector2(step, 0);
                if (rect.OffsetMax.X > 3f * size.X) SnapBack(rect);
                break;
            default:
                // Outside the table: a slow downward drift that never snaps back.
                rect.OffsetMin -= new Vector2(0, BgSpeed * dt);
                break;
        }
    }

    private static void SnapBack(UiRect rect)
    {
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
