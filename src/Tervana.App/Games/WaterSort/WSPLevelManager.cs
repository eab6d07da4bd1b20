using Tervana.Engine.Physics;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// Runs one level of the play scene: lays the tubes out and fits the camera to them, turns taps into
/// selections and pours, keeps the moves for undo, detects the win, records it and announces it.
/// </summary>
public sealed class WSPLevelManager : Behaviour
{
    public enum State
    {
        None = 0,
        Playing = 1,
        Over = 2,
    }

    /// <summary>One pour: where it came from, where it went, the colour and the amount moved.</summary>
    public sealed record MoveData(WSPHolder FromHolder, WSPHolder ToHolder, WSPLiquid Liquid, int GroupId, float Amount);

    public static WSPLevelManager? Instance { get => AppSession.Current.Instance<WSPLevelManager>(); private set => AppSession.Current.SetInstance(value); }

    /// <summary>Raised once when the level is won.</summary>
    /// <summary>A level of this app session was won; the game panels listen.</summary>
    public static event Action? LevelCompleted
    {
        add => AppSession.Current.Part<Listeners>().LevelCompleted += value;
        remove => AppSession.Current.Part<Listeners>().LevelCompleted -= value;
    }

    private sealed class Listeners
    {
        public Action? LevelCompleted;
    }

    public float _minXDistanceBetweenHolders = 1.5f;
    public WorldCamera? _camera;
    public Template? _holderPrefab;
    public AudioClip? _winClip;
    public AudioClip? _undoClip;
    /// <summary>Sound and sparkle when a pour fills a tube with one colour.</summary>
    public AudioClip? _tubeDoneClip;
    public Template? _tubeDoneEffect;
    /// <summary>Drawn on the table under each tube's resting place.</summary>
    public Template? _shadowPrefab;

    private readonly List<WSPHolder> _holders = new();
    private readonly Stack<MoveData> _undoStack = new();
    private readonly Queue<WSPHolder> _keptTaps = new();
    private WSPHolder? _pourFrom, _pourTo;

    /// <summary>Taps made while a pour runs are kept, at most this many: the latest say what the child wants now.</summary>
    public const int MaxKeptTaps = 2;

    /// <summary>Tubes tapped during the running pour, in order; each is followed when the pour ends.</summary>
    public IReadOnlyCollection<WSPHolder> KeptTaps => _keptTaps;

    public WSPGameMode GameMode { get; private set; } = WSPGameMode.Easy;
    public Level Level { get; private set; }
    public State CurrentState { get; private set; } = State.None;
    public bool IsTransfer { get; set; }
    public bool HaveUndo => _undoStack.Count > 0;

    /// <summary>An undo tapped while a pour runs: kept, and acted on as soon as the pour ends.</summary>
    public bool UndoKept { get; private set; }
    public IReadOnlyList<WSPHolder> Holders => _holders;

    protected override void OnCreate()
    {
        Instance = this;
        var data = WSPGameManager.LoadGameData;
        GameMode = data.GameMode;
        Level = data.Level;
        if (Level.map == null || Level.map.Count == 0)
        {
            // Nothing was handed over (the scene opened on its own): play the mode's next level instead.
            Level = FallbackLevel(GameMode);
            GameLog.Warning($"The water sort play scene had no level to play; level {Level.no} of {GameMode} is played instead.");
        }
        LoadLevel();
        CurrentState = State.Playing;
    }

    private static Level FallbackLevel(WSPGameMode mode)
    {
        if (WSPResourceManager.Instance == null) return default;
        var next = WSPResourceManager.GetLevel(mode);
        return next.map != null ? next : WSPResourceManager.GetLevel(mode, 1);
    }

    public void LoadLevel()
    {
        int count = Level.map?.Count ?? 0;
        var positions = PositionsForHolders(count, out float expectWidth).ToList();
        if (_camera != null)
        {
            var screen = Runtime.Current!.Platform.ScreenSize;
            _camera.HalfHeight = expectWidth * 0.5f * screen.Y / screen.X;
        }
        var map = Level.LiquidDataMap;
        for (int i = 0; i < map.Count; i++)
        {
            _shadowPrefab?.Spawn(new Vector3(positions[i].X, positions[i].Y - 0.12f, 0));
            var o = _holderPrefab!.Spawn(new Vector3(positions[i].X, positions[i].Y, 0));
            o.Name = "Holder" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var holder = o.Get<WSPHolder>()!;
            holder.Init(map[i]);
            _holders.Add(holder);
        }
    }

    /// <summary>
    /// Tube positions centred under the controller: one row up to six tubes, else two rows with the
    /// larger half on top. <paramref name="expectWidth"/> is the world width the camera must show.
    /// </summary>
    public IEnumerable<Vector2> PositionsForHolders(int count, out float expectWidth)
    {
        float d = _minXDistanceBetweenHolders;
        var p = Owner.Position;
        var result = new List<Vector2>();
        expectWidth = 4 * d;
        if (count <= 6)
        {
            expectWidth = MathF.Max(4 * d, count * d);
            var first = new Vector2(p.X - (count - 1) * 0.5f * d, p.Y - 1);
            for (int i = 0; i < count; i++) result.Add(first + new Vector2(d * i, 0));
            return result;
        }
        int c = (count + 1) / 2;
        expectWidth = MathF.Max(4 * d, (c + 1) * d);
        var screen = Runtime.Current!.Platform.ScreenSize;
        float h = expectWidth / (screen.X / screen.Y);
        var top = new Vector2(p.X - (c - 1) * 0.5f * d, p.Y + h / 6 - 1);
        for (int i = 0; i < c; i++) result.Add(top + new Vector2(d * i, 0));
        var bottom = new Vector2(p.X - (count - c - 1) * 0.5f * d, p.Y - h / 6 - 1);
        for (int j = 0; j < count - c; j++) result.Add(bottom + new Vector2(d * j, 0));
        return result;
    }

    protected override void OnFrame()
    {
        if (CurrentState != State.Playing)
        {
            DropKeptTaps();
            UndoKept = false;
            return;
        }
        if (UndoKept && !IsTransfer)
        {
            // Taking back comes first: the taps kept during the pour were meant for what it left.
            UndoKept = false;
            DropKeptTaps();
            OnClickUndo();
        }
        // Kept taps are followed one at a time: one that starts a pour holds the rest until it ends.
        while (!IsTransfer && _keptTaps.Count > 0 && CurrentState == State.Playing)
        {
            var kept = _keptTaps.Dequeue();
            kept.TapKept = _keptTaps.Contains(kept);
            OnClickHolder(kept);
        }
        var input = Game.Input;
        if (!input.PointerWentDown || Game.Ui.PressIsOnUi || _camera == null) return;
        var world = _camera.ScreenToWorld(input.PointerPosition);
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        var holder = hit?.Owner.Get<WSPHolder>();
        if (holder != null) OnClickHolder(holder);
    }

    public void OnClickHolder(WSPHolder holder)
    {
        if (IsTransfer)
        {
            KeepTap(holder);
            return;
        }
        Select(holder);
    }

    /// <summary>
    /// A tap during a pour. A small child taps on while the liquid still flows; dropping those taps would
    /// leave the game looking deaf. A tap that neither pours nor touches the two tubes in the pour (lifting
    /// the next tube, putting it down, moving the selection) is followed at once; any other is kept, with a
    /// dot under its tube, and followed when the pour ends.
    /// </summary>
    private void KeepTap(WSPHolder holder)
    {
        if (CurrentState != State.Playing) return;
        if (_keptTaps.Count == 0 && holder != _pourFrom && holder != _pourTo && !WouldPour(holder))
        {
            Select(holder);
            return;
        }
        if (_keptTaps.Count >= MaxKeptTaps)
        {
            var oldest = _keptTaps.Dequeue();
            oldest.TapKept = _keptTaps.Contains(oldest);
        }
        _keptTaps.Enqueue(holder);
        holder.TapKept = true;
    }

    private bool WouldPour(WSPHolder holder)
    {
        var raised = _holders.FirstOrDefault(h => h.IsPending);
        return raised != null && raised.CanPourInto(holder);
    }

    private void DropKeptTaps()
    {
        while (_keptTaps.Count > 0) _keptTaps.Dequeue().TapKept = false;
    }

    private void Select(WSPHolder holder)
    {
        var raised = _holders.FirstOrDefault(h => h.IsPending);
        if (raised != null && raised != holder)
        {
            if (!raised.CanPourInto(holder))
            {
                // No pour there: the lifted tube shakes its head on the way down as the other comes up.
                raised.ClearPending();
                raised.Refuse();
                WaterSortGame.Poured(false);
                holder.StartPending();
                return;
            }
            WaterSortGame.Poured(true);
            StartTransfer(raised, holder);
            return;
        }
        if (holder.Liquids.Count == 0)
        {
            holder.Refuse();
            return;
        }
        if (holder.IsPending) holder.ClearPending();
        else holder.StartPending();
    }

    private void StartTransfer(WSPHolder from, WSPHolder to)
    {
        var liquid = from.TopLiquid!;
        int group = liquid.GroupId;
        float amount = WSPPourRule.Amount(from.Pour, to.Pour);
        IsTransfer = true;
        _pourFrom = from;
        _pourTo = to;
        from.StopWobble();
        to.StopWobble();
        StartRoutine(WSPSimpleCoroutine.CoroutineEnumerator(from.MoveAndTransferLiquid(to, () =>
        {
            _undoStack.Push(new MoveData(from, to, liquid, group, amount));
            if (to.IsFull && to.Liquids.Count == 1) CelebrateTube(to);
            CheckAndGameOver();
        }), () =>
        {
            IsTransfer = false;
            _pourFrom = _pourTo = null;
        }));
    }

    /// <summary>A tube just sorted: a ding and a small sparkle over its mouth, so the child sees the progress.</summary>
    private void CelebrateTube(WSPHolder tube)
    {
        PlayClipIfCan(_tubeDoneClip, 0.35f);
        if (_tubeDoneEffect == null) return;
        var burst = _tubeDoneEffect.Spawn(tube.GetTopPoint() + new Vector3(0, 0.6f, 0));
        float scale = (_camera?.HalfHeight ?? 5f) / 12f;
        burst.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>
    /// Whether some pour still gets the child somewhere: a top colour that fits onto the same colour or
    /// into an empty tube; tipping a tube of one colour into an empty one changes nothing and does not count.
    /// </summary>
    public bool HasUsefulMove()
    {
        var tubes = _holders.Select(h => h.Pour).ToArray();
        for (int i = 0; i < tubes.Length; i++)
            for (int j = 0; j < tubes.Length; j++)
                if (i != j && WSPPourRule.IsUseful(tubes[i], tubes[j])) return true;
        return false;
    }

    /// <summary>Won when every tube holds at most one colour and no colour is split over two tubes.</summary>
    public void CheckAndGameOver()
    {
        GameLog.Info($"Water sort tubes: {_holders.Count}");
        foreach (var h in _holders)
            if (h.Liquids.Count > 1) return;
        bool split = _holders.Where(h => h.Liquids.Count > 0)
            .GroupBy(h => h.Liquids[0].GroupId)
            .Any(g => g.Count() != 1);
        if (!split) OverTheGame();
    }

    public void OverTheGame()
    {
        if (CurrentState != State.Playing) return;
        PlayClipIfCan(_winClip, 0.35f);
        CurrentState = State.Over;
        WSPResourceManager.CompleteLevel(GameMode, Level.no);
        DailyMoments.Report(DailyChallenge.Water, 1);
        PlayAdapt.WaterLevelDone();
        AppSession.Current.Part<Listeners>().LevelCompleted?.Invoke();
    }

    /// <summary>
    /// Takes back the last pour at once: the amount goes back from the tube it went into to the tube it
    /// came from. During a pour it is kept and takes that pour back when it ends; refused once the level is won.
    /// </summary>
    public void OnClickUndo()
    {
        if (CurrentState != State.Playing) return;
        if (IsTransfer)
        {
            UndoKept = true;
            return;
        }
        if (_undoStack.Count == 0) return;
        var move = _undoStack.Pop();
        foreach (var h in _holders.Where(h => h.IsPending).ToList()) h.ClearPending();
        var into = move.ToHolder.TopLiquid;
        if (into == null) return;
        float left = into.Value - move.Amount;
        if (left <= WSPHolder.DryThreshold) move.ToHolder.RemoveLiquid(into);
        else into.Value = MathF.Round(left, MidpointRounding.ToEven);
        var back = move.FromHolder.TopLiquid;
        if (back != null && back.GroupId == move.GroupId) back.Value += move.Amount;
        else move.FromHolder.AddLiquid(move.GroupId, move.Amount);
        PlayClipIfCan(_undoClip, 0.35f);
    }

    public void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        AudioPlayer.PlayClipAtPoint(clip, WorldCamera.Main?.Owner.Position ?? Vector3.Zero, volume);
    }

    protected override void OnRemove()
    {
        if (Instance == this) Instance = null;
    }
}
