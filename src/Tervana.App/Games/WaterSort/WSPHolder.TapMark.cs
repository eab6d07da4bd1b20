namespace Tervana.App.Games.WaterSort;

/// <summary>The mark over a tube tapped while a pour runs: the tap is kept and followed when the pour ends.</summary>
public sealed partial class WSPHolder
{
    /// <summary>Drawn upright at this height from the tube's foot, wherever the tube is and however it leans.</summary>
    public SpriteDrawer? _tapMark;
    public float _tapMarkHeight = -0.5f;
    public float _tapMarkScale = 0.6f;

    private float _tapMarkClock;

    public bool TapKept
    {
        get => _tapMark != null && _tapMark.Owner.ActiveSelf;
        set
        {
            if (_tapMark == null) return;
            _tapMarkClock = 0;
            _tapMark.Owner.SetActive(value);
            if (value) PlaceTapMark();
        }
    }

    protected override void OnFrame()
    {
        if (!TapKept) return;
        _tapMarkClock += GameTime.DeltaTime;
        PlaceTapMark();
    }

    private void PlaceTapMark()
    {
        var mark = _tapMark!.Owner;
        // Pops in, then breathes, so the eye catches it among the tubes.
        float grow = MathF.Min(1f, _tapMarkClock / 0.12f);
        float s = _tapMarkScale * grow * (1f + 0.12f * MathF.Sin(_tapMarkClock * 7f));
        mark.Rotation = Quaternion.Identity;
        mark.Position = Owner.Position + new Vector3(0, _tapMarkHeight, 0);
        mark.LocalScale = new Vector3(s, s, 1);
    }
}
