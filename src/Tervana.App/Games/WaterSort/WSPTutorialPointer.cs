namespace Tervana.App.Games.WaterSort;

/// <summary>
/// On the lesson level a bouncing arrow shows the youngest players what to tap next: a tube that can
/// pour somewhere, then, once it is raised, where it can pour, a tube of the same colour first.
/// </summary>
public sealed class WSPTutorialPointer : Behaviour
{
    public SpriteDrawer? _arrow;
    public WSPGameMode LessonMode = WSPGameMode.Easy;
    public int LessonLevel = 1;

    private float _clock;

    /// <summary>The tube the arrow points at, or none while it is hidden.</summary>
    public WSPHolder? Target { get; private set; }

    protected override void OnFrame()
    {
        var manager = WSPLevelManager.Instance;
        bool lesson = manager != null && manager.GameMode == LessonMode && manager.Level.no == LessonLevel
            && manager.CurrentState == WSPLevelManager.State.Playing && !manager.IsTransfer;
        Target = lesson ? NextTap(manager!.Holders) : null;
        if (_arrow == null) return;
        _arrow.Owner.SetActive(Target != null);
        if (Target == null) return;
        _clock += GameTime.DeltaTime;
        float bob = MathF.Abs(MathF.Sin(_clock * 4f)) * 0.35f;
        var top = Target.Owner.Position;
        _arrow.Owner.Position = new Vector3(top.X, top.Y + WaterSortArt.RimTop + 0.9f + bob, 0);
    }

    public static WSPHolder? NextTap(IReadOnlyList<WSPHolder> holders)
    {
        var raised = holders.FirstOrDefault(h => h.IsPending);
        if (raised != null) return BestTarget(raised, holders);
        return holders.FirstOrDefault(h => h.TopLiquid != null && !IsSorted(h) && BestTarget(h, holders) != null);
    }

    private static WSPHolder? BestTarget(WSPHolder from, IReadOnlyList<WSPHolder> holders)
    {
        // Onto the same colour first, else into an empty tube when that gets the child somewhere.
        return holders.FirstOrDefault(h => h != from && h.TopLiquid != null && WSPPourRule.IsUseful(from.Pour, h.Pour))
            ?? holders.FirstOrDefault(h => h != from && WSPPourRule.IsUseful(from.Pour, h.Pour));
    }

    private static bool IsSorted(WSPHolder h) => h.Liquids.Count == 1 && h.IsFull;
}
