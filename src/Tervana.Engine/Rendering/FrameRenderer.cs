using Tervana.Engine.Hosting;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Rendering;

/// <summary>
/// Draws a frame: canvases behind the world, then each camera's world graphics by layer and order,
/// then the overlay canvases by sort order.
/// </summary>
internal static class FrameRenderer
{
    private static readonly List<WorldGraphic> Visible = new();

    public static void Draw(Runtime rt, IRenderer renderer)
    {
        var cameras = rt.FindAll<WorldCamera>().Where(c => c.IsActive).OrderBy(c => c.Depth).ToList();
        renderer.SetClip(null);
        renderer.Clear(cameras.FirstOrDefault()?.Background ?? new Color(245, 240, 230));

        var canvases = rt.FindAll<Canvas>().Where(c => c.IsActive && IsRootCanvas(c)).ToList();
        foreach (var c in canvases.Where(c => c.Mode == CanvasMode.BehindWorld).OrderBy(c => c.SortOrder))
            DrawCanvas(rt, c, renderer);

        var graphics = rt.FindAll<WorldGraphic>().Where(g => g.IsActive).ToList();
        foreach (var cam in cameras)
        {
            var view = cam.PixelViewport;
            renderer.SetClip(view);
            Visible.Clear();
            foreach (var g in graphics)
                if (cam.Sees(g.Bounds)) Visible.Add(g);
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

        foreach (var c in canvases.Where(c => c.Mode == CanvasMode.Overlay).OrderBy(c => c.SortOrder))
            DrawCanvas(rt, c, renderer);
        renderer.SetClip(null);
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
