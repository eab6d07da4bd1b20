using System.Numerics;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Hosting;

public static class ScreenPoint
{
    /// <summary>Where an object is on screen: the middle of a UI rectangle, or a world object's position through the main camera.</summary>
    public static Vector2 Of(SceneObject target)
    {
        if (target.Rect != null)
        {
            var canvas = target.Get<Ui.Canvas>() ?? target.GetInParent<Ui.Canvas>()
                ?? throw new InvalidOperationException($"{target.Name} is on no canvas.");
            return canvas.CanvasToScreen(target.Rect.CanvasRect.Center);
        }
        var cam = WorldCamera.Main ?? throw new InvalidOperationException("There is no camera to tap through.");
        return cam.WorldToScreen(target.Position);
    }
}
