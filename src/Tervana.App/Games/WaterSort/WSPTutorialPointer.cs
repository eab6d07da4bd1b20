namespace Tervana.App.Games.WaterSort;

/// <summary>
/// A tapping hand shows without words what to tap next: a tube that can pour somewhere (lift it), then,
/// once it is raised, where it can pour, a tube of the same colour first. On the lesson level it is there
/// throughout; on the other first levels (and the first level of each mode) until the first pour, and again
/// whenever the child has not touched the screen for a while.
/// </summary>
public sealed class WSPTutorialPointer : Behaviour
{
    public SpriteDrawer? _hand;
    public WSPGameMode LessonMode = WSPGameMode.Easy;
    public int LessonLevel = 1;
    /// <summary>The lesson mode's levels up to this one are first levels.</summary>
    public int FirstLevels = 3;
    public float IdleDelay = 8f;

    private float _clock, _idle;
    private bool _poured;

    /// <summary>The tube the arrow points at, or none while it is hidden.</summary>
    public WSPHolder? Target { get; private set; }

    protected override void OnFrame()
    {
        var manager = WSPLevelManager.Instance;
        // Watching a pour is not doing nothing: the wait starts again when it ends.
        bool pouring = manager is { IsTransfer: true };
        _idle = Game.Input.PointerWentDown || pouring ? 0 : _idle + GameTime.DeltaTime;
        if (pouring) _poured = true;
        bool playing = manager != null && manager.CurrentState == WSPLevelManager.State.Playing && !manager.IsTransfer;
        bool lesson = playing && manager!.GameMode == LessonMode && manager.Level.no == LessonLevel;
        bool first = playing && ((manager!.GameMode == LessonMode && manager.Level.no <= FirstLevels) || manager.Level.no == 1);
        bool due = lesson || (first && (!_poured || _idle >= IdleDelay));
        var was = Target;
        Target = due ? NextTap(manager!.Holders) : null;
        if (_hand == null) return;
        _hand.Owner.SetActive(Target != null);
        if (Target == null) return;
        if (Target != was) _clock = 0;
        _clock += GameTime.DeltaTime;
        // A tap every second: down onto the tube's mouth, a short press, back up.
        float phase = _clock % 1f;
        float press = phase < 0.35f ? phase / 0.35f : phase < 0.55f ? 1 : MathF.Max(0, 1 - (phase - 0.55f) / 0.3f);
        var top = Target.Owner.Position;
        _hand.Owner.Position = new Vector3(top.X + 0.1f, top.Y + WaterSortArt.RimTop + 0.1f + 0.45f * (1 - press), 0);
        // As large on screen whatever the number of tubes the camera takes in.
        float s = (1 - 0.06f * press) * (WorldCamera.Main?.HalfHeight ?? 5f) / 5f;
        _hand.Owner.LocalScale = new Vector3(s, s, 1);
    }

    public static WSPHolder? NextTap(IReadOnlyList<WSPHolder> holders)
    {
        // Asked every frame while the hand shows: each tube is read once, not once per pair.
        var tubes = new WSPPourRule.Tube[holders.Count];
        for (int i = 0; i < tubes.Length; i++) tubes[i] = holders[i].Pour;
        for (int i = 0; i < holders.Count; i++)
            if (holders[i].IsPending) return BestTarget(i, holders, tubes);
        for (int i = 0; i < holders.Count; i++)
            if (holders[i].TopLiquid != null && !IsSorted(holders[i]) && BestTarget(i, holders, tubes) != null) return holders[i];
        return null;
    }

    private static WSPHolder? BestTarget(int from, IReadOnlyList<WSPHolder> holders, WSPPourRule.Tube[] tubes)
    {
        // Onto the same colour first, else into an empty tube when that gets the child somewhere.
        for (int i = 0; i < tubes.Length; i++)
            if (i != from && holders[i].TopLiquid != null && WSPPourRule.IsUseful(tubes[from], tubes[i])) return holders[i];
        for (int i = 0; i < tubes.Length; i++)
            if (i != from && WSPPourRule.IsUseful(tubes[from], tubes[i])) return holders[i];
        return null;
    }

    private static bool IsSorted(WSPHolder h) => h.Liquids.Count == 1 && h.IsFull;
}
