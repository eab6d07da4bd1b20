using Tervana.Engine.Hosting;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Rendering;

/// <summary>
/// Draws a frame: canvases behind the world, then each camera's world graphics by layer and order,
/// then the overlay canvases by sort order.
/// </summary>
internal static class FrameRenderer
{
    // Reused between frames: drawing should leave no garbage behind.
    private static readonly List<WorldGraphic> Visible = new();
    private static readonly List<WorldGraphic> Graphics = new();
    private static readonly List<WorldCamera> Cameras = new();
    private static readonly List<Canvas> Canvases = new();
    private static readonly Comparison<WorldCamera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public static void Draw(Runtime rt, IRenderer renderer)
    {
        rt.CollectLive(Cameras);
        StableSort(Cameras, ByDepth);
        renderer.SetClip(null);
        renderer.Clear(Cameras.Count > 0 ? Cameras[0].Background : new Color(245, 240, 230));

        rt.CollectLive(Canvases);
        Canvases.RemoveAll(static c => !IsRootCanvas(c));
        StableSort(Canvases, BySortOrder);
        foreach (var c in Canvases)
            if (c.Mode == CanvasMode.BehindWorld) DrawCanvas(rt, c, renderer);

        rt.CollectLive(Graphics);
        var cameras = Cameras;
        var graphics = Graphics;
        foreach (var cam in cameras)
        {
            var view = cam.PixelViewport;
            renderer.SetClip(view);
            Visible.Clear();
            foreach (var g in graphics)
                if (g.Visible && cam.Sees(g.Bounds)) Visible.Add(g);
            Visible.Sort(static (a, b) =>
            {
                int c = SortingLayers.IndexOf(a.SortingLayer).CompareTo(SortingLayers.IndexOf(b.SortingLayer));
                if (c != 0) return c;
                c = a.OrderInLayer.CompareTo(b.OrderInLayer);
                return c != 0 ? c : a.Serial.CompareTo(b.Serial);
            });
            var painter = new WorldPainter { Renderer = renderer, Camera = cam };
            foreach (var g in Visible)
            {
                try { g.Draw(painter); }
                catch (Exception e) { GameLog.Exception(e); }
            }
            renderer.SetClip(null);
        }
        Visible.Clear();

        foreach (var c in Canvases)
            if (c.Mode == CanvasMode.Overlay) DrawCanvas(rt, c, renderer);
        renderer.SetClip(null);
        Graphics.Clear();
        Canvases.Clear();
        Cameras.Clear();
    }

    // Equals keep creation order; insertion sort does that without garbage, and these lists are short.
    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    internal static bool IsRootCanvas(Canvas c) => c.Owner.Parent?.GetInParent<Canvas>() == null;

    private static void DrawCanvas(Runtime rt, Canvas canvas, IRenderer renderer)
    {
        var painter = new UiPainter { Renderer = renderer, Canvas = canvas, Text = rt.Platform.Text };
        DrawTree(canvas.Owner, painter, null);
        renderer.SetClip(null);
    }

    private static void DrawTree(SceneObject o, UiPainter p, RectF? clip)
    {
        if (!o.ActiveSelf) return;
        float alpha = p.Alpha;
        var group = o.Get<UiGroup>();
        if (group != null && group.IsActive)
        {
            p.Alpha *= group.Alpha;
            if (p.Alpha <= 0.001f) { p.Alpha = alpha; return; }
        }
        foreach (var b in o.Behaviours)
        {
            if (b is UiGraphic g && g.IsActive)
            {
                try { g.Draw(p); }
                catch (Exception e) { GameLog.Exception(e); }
            }
        }
        var childClip = clip;
        var mask = o.Get<UiMask>();
        if (mask != null && mask.IsActive && o.Rect != null)
        {
            var r = p.ToScreen(o.Rect, o.Rect.LocalRect);
            childClip = clip.HasValue ? clip.Value.Intersect(r) : r;
            p.Renderer.SetClip(childClip);
        }
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), p, childClip);
        if (childClip != clip) p.Renderer.SetClip(clip);
        p.Alpha = alpha;
    }
}
