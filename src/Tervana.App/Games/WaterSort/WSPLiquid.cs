namespace Tervana.App.Games.WaterSort;

/// <summary>
/// One colour band in a tube. Its origin is its bottom edge and the band grows upward with its amount;
/// the lowest band of a tube also shows the rounded bottom cap.
/// </summary>
public sealed class WSPLiquid : Behaviour
{
    public SpriteDrawer? _renderer;
    public SpriteDrawer? _bottomRenderer;
    public float _bottomRendererSize;
    public float _unitSize = 1f;
    public Color[] _groupColors = Array.Empty<Color>();
    /// <summary>The shape printed on each unit of a colour, index = group id; none when empty.</summary>
    public Sprite[] _groupMarks = Array.Empty<Sprite>();
    public float _markSize;

    private readonly List<SpriteDrawer> _marks = new();

    private int _groupId;
    public float _value;
    private bool _isBottomLiquid;

    public int GroupId
    {
        get => _groupId;
        set
        {
            if (value < 0 || value >= _groupColors.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"No colour for liquid group {value}.");
            _groupId = value;
            var color = _groupColors[value];
            if (_renderer != null) _renderer.Tint = color;
            if (_bottomRenderer != null) _bottomRenderer.Tint = color;
            foreach (var mark in _marks) mark.Sprite = MarkSprite;
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            LayOut(value);
            _value = value;
        }
    }

    public bool IsBottomLiquid
    {
        get => _isBottomLiquid;
        set
        {
            _isBottomLiquid = value;
            Value = _value;
        }
    }

    public float Size => Value * _unitSize;

    public SpriteDrawer? Renderer => _renderer;

    /// <summary>The marks on the band, one per unit cell from the bottom; only cells at least three quarters full show theirs.</summary>
    public IReadOnlyList<SpriteDrawer> Marks => _marks;

    private Sprite? MarkSprite => _groupMarks.Length == 0 ? null : _groupMarks[_groupId % _groupMarks.Length];

    private void LayOut(float v)
    {
        if (_renderer == null) return;
        var band = _renderer.Owner;
        float height = MathF.Max(0, _unitSize * v);
        bool cap = _isBottomLiquid && _bottomRenderer != null;
        _bottomRenderer?.Owner.SetActive(cap);
        if (cap && height >= _bottomRendererSize)
        {
            _bottomRenderer!.Owner.LocalScale = Vector3.One;
            band.LocalPosition = band.LocalPosition with { Y = _bottomRendererSize };
            band.LocalScale = band.LocalScale with { Y = height - _bottomRendererSize };
        }
        else if (cap)
        {
            // Less than the round bottom holds: a smaller round drop, which stays inside the glass
            // where a square band would poke out at the corners.
            float k = height / _bottomRendererSize;
            _bottomRenderer!.Owner.LocalScale = new Vector3(k, k, 1);
            band.LocalPosition = Vector3.Zero;
            band.LocalScale = band.LocalScale with { Y = 0 };
        }
        else
        {
            band.LocalPosition = Vector3.Zero;
            band.LocalScale = band.LocalScale with { Y = height };
        }
        LayOutMarks(v);
    }

    private void LayOutMarks(float v)
    {
        var sprite = MarkSprite;
        if (sprite == null || _markSize <= 0) return;
        int cells = Math.Max(0, (int)MathF.Ceiling(v - 1e-3f));
        while (_marks.Count < cells)
        {
            int k = _marks.Count;
            var o = new SceneObject("Mark" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Owner)
            {
                LocalPosition = new Vector3(0, (k + 0.5f) * _unitSize, 0),
                // The colour's shape goes with the tube to the fellow eye, the liquid itself to the amblyopic one.
                Eye = Eye.Fellow,
            };
            // A mark made while the tube is lifted joins the layer the band is on.
            _marks.Add(o.Add(new SpriteDrawer
            {
                Sprite = sprite,
                DrawSize = new Vector2(_markSize, _markSize),
                OrderInLayer = (_renderer?.OrderInLayer ?? 1) + 1,
                SortingLayer = _renderer?.SortingLayer ?? "Default",
            }));
        }
        for (int k = 0; k < _marks.Count; k++) _marks[k].Visible = k + 0.75f <= v + 1e-3f;
    }
}
