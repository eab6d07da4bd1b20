using System.Collections;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// A tube: a stack of liquid segments, bottom first, with its capacity, totals and the points it stands
/// at when resting and when raised. Its motion and the pour are in the other half of this class.
/// </summary>
public sealed partial class WSPHolder : Behaviour
{
    public int _maxValue = 4;
    public Template? _liquidPrefab;
    public SceneObject? _content;
    public AudioClip? _popClip, _putClip;
    /// <summary>The soft sound of a tap that is not allowed.</summary>
    public AudioClip? _refuseClip;
    public SceneObject? _leftSideDeliverPoint, _rightSideDeliverPoint;
    public Vector2 _transferNearOffset;
    public SpriteDrawer? _liquidLine;
    public AudioSource? _audio;
    public AudioClip? _liquidTransferClip;

    private readonly List<WSPLiquid> _liquids = new();
    private Routine? _moveCoroutine;
    private bool _isFront;

    public bool IsPending { get; private set; }
    public bool Initialized { get; private set; }
    public Vector2 PendingPoint { get; private set; }
    public Vector3 OriginalPoint { get; private set; }

    public int MAXValue => _maxValue;
    public IReadOnlyList<WSPLiquid> Liquids => _liquids;
    public WSPLiquid? TopLiquid => _liquids.Count > 0 ? _liquids[^1] : null;
    public float CurrentTotal => _liquids.Sum(l => l.Value);

    /// <summary>Full once the rounded total (ties to even) reaches the capacity.</summary>
    public bool IsFull => Pour.IsFull;

    /// <summary>This tube as the pour rule sees it.</summary>
    public WSPPourRule.Tube Pour =>
        new(TopLiquid?.GroupId, CurrentTotal, TopLiquid?.Value ?? 0, _liquids.Count == 1, _maxValue);

    /// <summary>Whether the pour rule lets this tube pour into <paramref name="other"/>.</summary>
    public bool CanPourInto(WSPHolder other) => other != this && WSPPourRule.CanPour(Pour, other.Pour);

    /// <summary>On the front layer a raised or pouring tube passes over the others; the stream keeps its own layer.</summary>
    public bool IsFront
    {
        get => _isFront;
        set
        {
            _isFront = value;
            foreach (var sprite in Owner.GetAllInChildren<SpriteDrawer>())
                if (sprite != _liquidLine && sprite != _tapMark) sprite.SortingLayer = value ? "Front" : "Default";
        }
    }

    /// <summary>Fills the tube once from level data; a second call changes nothing.</summary>
    public void Init(IEnumerable<LiquidData> liquidDatas)
    {
        var datas = liquidDatas.ToList();
        if (Initialized) return;
        foreach (var d in datas) AddLiquid(d.groupId, d.value);
        var p = Owner.Position;
        PendingPoint = new Vector2(p.X, p.Y + RaiseHeight);
        OriginalPoint = p;
        Initialized = true;
    }

    /// <summary>Puts a new segment on top of the others.</summary>
    public WSPLiquid AddLiquid(int groupId, float value)
    {
        var top = GetTopPoint();
        var parent = _content ?? Owner;
        var o = (_liquidPrefab ?? throw new InvalidOperationException("The tube has no liquid template.")).Spawn(parent);
        var liquid = o.Get<WSPLiquid>() ?? throw new InvalidOperationException("The liquid template has no liquid.");
        liquid.IsBottomLiquid = _liquids.Count == 0;
        liquid.GroupId = groupId;
        o.Position = top with { Z = 0 };
        if (_isFront)
            foreach (var sprite in o.GetAllInChildren<SpriteDrawer>()) sprite.SortingLayer = "Front";
        liquid.Value = value;
        _liquids.Add(liquid);
        return liquid;
    }

    /// <summary>The world point at the top of the liquid column.</summary>
    public Vector3 GetTopPoint()
    {
        float h = 0;
        foreach (var l in _liquids) h += l.Value * l._unitSize;
        return Owner.TransformPoint(new Vector3(0, h, 0));
    }

    /// <summary>Takes a segment off the tube; its object goes at the end of the frame.</summary>
    internal void RemoveLiquid(WSPLiquid liquid)
    {
        _liquids.Remove(liquid);
        liquid.Owner.Remove();
    }
}
