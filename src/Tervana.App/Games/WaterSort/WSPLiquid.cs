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

    private void LayOut(float v)
    {
        if (_renderer == null) return;
        var band = _renderer.Owner;
        bool cap = _isBottomLiquid && v > 0.9f;
        _bottomRenderer?.Owner.SetActive(cap);
        if (cap)
        {
            band.LocalPosition = band.LocalPosition with { Y = _bottomRendererSize };
            band.LocalScale = band.LocalScale with { Y = _unitSize * v - _bottomRendererSize };
        }
        else
        {
            band.LocalPosition = Vector3.Zero;
            band.LocalScale = band.LocalScale with { Y = _unitSize * v };
        }
    }
}
