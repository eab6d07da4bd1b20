namespace Tervana.App.Games.JetFire;

/// <summary>Stops drawing a sprite while it is out of the main camera's view; "Layer 3" stays undrawn once it has left.</summary>
public sealed class JetFireOffScreen : Behaviour
{
    private SpriteDrawer? _drawer;

    protected override void OnCreate() => _drawer = Owner.Get<SpriteDrawer>();

    protected override void OnFrame()
    {
        var camera = WorldCamera.Main;
        if (_drawer == null || camera == null) return;
        if (!camera.Sees(_drawer.Bounds)) _drawer.Visible = false;
        else if (Owner.Name != "Layer 3") _drawer.Visible = true;
    }
}
