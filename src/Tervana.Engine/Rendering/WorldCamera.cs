using System.Numerics;

namespace Tervana.Engine.Rendering;

/// <summary>An orthographic camera looking down the z axis at its object's position.</summary>
public sealed class WorldCamera : Behaviour
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float HalfHeight { get; set; } = 5f;
    /// <summary>The part of the screen it draws into, 0..1 from the lower-left corner.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);
    public Color Background { get; set; } = new(30, 30, 40);
    /// <summary>When false the camera draws over what is behind it (a canvas behind the world) without clearing.</summary>
    public bool ClearBackground { get; set; } = true;
    public int Depth { get; set; }

    /// <summary>The live camera of lowest depth (the first made among equals). Games ask for it every frame, so it makes no garbage.</summary>
    public static WorldCamera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var all = _scratch ??= new List<WorldCamera>();
            rt.CollectLive(all);
            WorldCamera? best = null;
            foreach (var c in all)
                if (best == null || c.Depth < best.Depth) best = c;
            all.Clear();
            return best;
        }
    }

    [ThreadStatic] private static List<WorldCamera>? _scratch;

    public Vector2 ScreenSize => Runtime.Current!.Platform.ScreenSize;

    /// <summary>The viewport in screen pixels, origin top-left.</summary>
    public RectF PixelViewport
    {
        get
        {
            var s = ScreenSize;
            return new RectF(Viewport.X * s.X, (1 - Viewport.YMax) * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var v = PixelViewport;
            return v.Height <= 0 ? 1 : v.Width / v.Height;
        }
    }

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Pixels per world unit.</summary>
    public float Zoom => PixelViewport.Height / (2 * HalfHeight);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = PixelViewport;
        var c = Owner.Position;
        float z = Zoom;
        return new Vector2(v.X + v.Width / 2 + (world.X - c.X) * z, v.Y + v.Height / 2 - (world.Y - c.Y) * z);
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var v = PixelViewport;
        var c = Owner.Position;
        float z = Zoom;
        return new Vector3(c.X + (screen.X - v.X - v.Width / 2) / z, c.Y - (screen.Y - v.Y - v.Height / 2) / z, 0);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF ViewBounds
    {
        get
        {
            var c = Owner.Position;
            return new RectF(c.X - HalfWidth, c.Y - HalfHeight, 2 * HalfWidth, 2 * HalfHeight);
        }
    }

    /// <summary>The view test: does any part of these world bounds lie in the view?</summary>
    public bool Sees(RectF worldBounds) => ViewBounds.Overlaps(worldBounds) || ViewBounds.Contains(worldBounds.Center);
}
