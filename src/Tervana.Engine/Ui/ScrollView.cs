using System.Numerics;

namespace Tervana.Engine.Ui;

/// <summary>Clips what its object's descendants draw (and where they can be pressed) to its rectangle.</summary>
public sealed class UiMask : Behaviour { }

/// <summary>
/// A vertical scrolled view: its object is the viewport (clipped), <see cref="Content"/> a child anchored
/// at the top whose height is the scrolled length. Drag or wheel to scroll; it glides a little after a fling.
/// </summary>
public sealed class UiScrollView : Behaviour, IUiDragHandler
{
    private float _velocity;
    private bool _dragging;

    public SceneObject? Content { get; set; }
    public float WheelStep { get; set; } = 120;
    /// <summary>When set, the content's height follows the preferred height of this text plus padding.</summary>
    public UiText? FitText { get; set; }
    public float FitPadding { get; set; } = 40;

    protected internal override void OnCreate() => Owner.Add<UiMask>();

    private float Overflow
    {
        get
        {
            if (Content?.Rect == null || Owner.Rect == null) return 0;
            return MathF.Max(0, Content.Rect.Size.Y - Owner.Rect.Size.Y);
        }
    }

    /// <summary>How far the content is scrolled down from the top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => Content?.Rect?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content?.Rect == null) return;
            var r = Content.Rect;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, Math.Clamp(value, 0, Overflow));
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Overflow <= 0 ? 1 : 1 - ScrollOffset / Overflow;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * Overflow;
    }

    protected internal override void OnFrame()
    {
        if (FitText != null && Content?.Rect != null)
        {
            float h = FitText.PreferredHeight + FitPadding;
            var r = Content.Rect;
            if (MathF.Abs(r.SizeDelta.Y - h) > 0.5f && r.AnchorMin.Y == r.AnchorMax.Y)
                r.SizeDelta = new Vector2(r.SizeDelta.X, h);
        }
        if (!_dragging && MathF.Abs(_velocity) > 1f)
        {
            ScrollOffset += _velocity * GameTime.UnscaledDeltaTime;
            _velocity *= MathF.Pow(0.05f, GameTime.UnscaledDeltaTime);
        }
        // The content or the viewport may have changed size since the last frame: keep the offset in range.
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Overflow);
    }

    private float ToCanvas(float screenDy)
    {
        var canvas = Owner.GetInParent<Canvas>();
        return canvas == null ? screenDy : screenDy / canvas.ScaleFactor;
    }

    public void OnBeginDrag(UiPointer e) { _dragging = true; _velocity = 0; }

    public void OnDrag(UiPointer e)
    {
        // Screen y grows downwards; dragging up (negative dy) scrolls further down the content.
        float d = -ToCanvas(e.Delta.Y);
        ScrollOffset += d;
        float dt = MathF.Max(GameTime.UnscaledDeltaTime, 1e-3f);
        _velocity = 0.6f * _velocity + 0.4f * (d / dt);
    }

    public void OnEndDrag(UiPointer e) => _dragging = false;

    public void OnScroll(UiPointer e)
    {
        _velocity = 0;
        ScrollOffset -= e.Wheel * WheelStep;
    }
}

/// <summary>Fades a whole subtree and can make it ignore presses (a panel fading in or out).</summary>
public sealed class UiGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}
