namespace Tervana.App.Games.JetFire;

/// <summary>Fits the camera's viewport to a fixed aspect ratio, with bars at top and bottom or at the sides.</summary>
public sealed class JetFireAdjustCameraRatio : Behaviour
{
    /// <summary>The aspect ratio to keep; only width / height matters.</summary>
    public readonly record struct TargetScreenSize(float width, float height);

    public WorldCamera? camera;
    public TargetScreenSize sizeScreenTarget = new(16, 9);

    protected override void OnCreate() => camera = Owner.Get<WorldCamera>();

    protected override void OnFirstFrame() => AdjustRatio();

    public void AdjustRatio()
    {
        if (camera == null) return;
        camera.Viewport = ViewportFor(camera.ScreenSize, sizeScreenTarget);
    }

    /// <summary>The viewport (from the lower-left corner, 0..1) that keeps the target ratio on a screen of this size.</summary>
    public static RectF ViewportFor(Vector2 screen, TargetScreenSize target)
    {
        float ratio = target.width / target.height;
        float s = screen.X / screen.Y / ratio;
        if (s < 1) return new RectF(0, (1 - s) / 2, 1, s);
        float w = 1 / s;
        return new RectF((1 - w) / 2, 0, w, 1);
    }
}
