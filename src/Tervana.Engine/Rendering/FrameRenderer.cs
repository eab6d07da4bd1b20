using Tervana.Engine.Hosting;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Rendering;

/// <summary>
/// Draws a frame: canvases behind the world, then each camera's world graphics by layer and order,
/// then the overlay canvases by sort order. A binocular pass leaves out the other eye's elements; the
/// mono pass (<see cref="Eye.Both"/>) never looks at eyes, so with the mode off the frame is as ever. With an
/// eye renderer to <c>split</c> for, the walk draws every element and tells it each element's eye first.
/// </summary>
internal static class FrameRenderer
{
    /// <summary>Lists reused between frames, one set per runtime: drawing should leave no garbage behind.</summary>
    internal sealed class Scratch
    {
        public readonly List<WorldGraphic> Visible = new();
        public readonly List<WorldGraphic> Graphics = new();
        public readonly List<WorldCamera> Cameras = new();
        public readonly List<Canvas> Canvases = new();
        // The canvases over the eyes the last walk left out, for the plain pass after the binocular frame.
        public readonly List<Canvas> OverEyes = new();
    }

    private static readonly Comparison<WorldCamera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public static void Draw(Runtime rt, IRenderer renderer, Eye pass, IEyeRenderer? split = null)
    {
        var lists = rt.DrawLists;
        var recorder = renderer as IElementRecorder;
        split?.SetEye(Eye.Both);
        rt.CollectLive(lists.Cameras);
        StableSort(lists.Cameras, ByDepth);
        renderer.SetClip(null);
        renderer.Clear(lists.Cameras.Count > 0 ? lists.Cameras[0].Background : new Color(245, 240, 230));

        lists.OverEyes.Clear();
        rt.CollectLive(lists.Canvases);
        lists.Canvases.RemoveAll(static c => !IsRootCanvas(c));
        StableSort(lists.Canvases, BySortOrder);
        foreach (var c in lists.Canvases)
            if (c.Mode == CanvasMode.BehindWorld) DrawCanvas(rt, c, renderer, pass, recorder, split);

        rt.CollectLive(lists.Graphics);
        var cameras = lists.Cameras;
        var graphics = lists.Graphics;
        foreach (var cam in cameras)
        {
            var view = cam.PixelViewport;
            renderer.SetClip(view);
            lists.Visible.Clear();
            foreach (var g in graphics)
                if (g.Visible && (pass == Eye.Both || BinocularView.Shows(g.ViewEye, pass)) && cam.Sees(g.Bounds)) lists.Visible.Add(g);
            lists.Visible.Sort(static (a, b) =>
            {
                int c = SortingLayers.IndexOf(a.SortingLayer).CompareTo(SortingLayers.IndexOf(b.SortingLayer));
                if (c != 0) return c;
                c = a.OrderInLayer.CompareTo(b.OrderInLayer);
                return c != 0 ? c : a.Serial.CompareTo(b.Serial);
            });
            var painter = new WorldPainter { Renderer = renderer, Camera = cam };
            foreach (var g in lists.Visible)
            {
                split?.SetEye(g.ViewEye);
                recorder?.BeginElement(g);
                try { g.Draw(painter); }
                catch (Exception e) { GameLog.Exception(e); }
            }
            renderer.SetClip(null);
        }
        lists.Visible.Clear();

        foreach (var c in lists.Canvases)
            // Canvases over the eyes wait for the binocular frame to end and are drawn plain after it.
            if (c.Mode != CanvasMode.Overlay) continue;
            else if (c.OverEyes && (pass != Eye.Both || split != null)) lists.OverEyes.Add(c);
            else DrawCanvas(rt, c, renderer, pass, recorder, split);
        renderer.SetClip(null);
        split?.SetEye(Eye.Both);
        lists.Graphics.Clear();
        lists.Canvases.Clear();
        lists.Cameras.Clear();
    }

    /// <summary>After the binocular frame: the canvases marked <see cref="Canvas.OverEyes"/>, by sort order, unclipped.</summary>
    public static void DrawOverEyes(Runtime rt, IRenderer renderer)
    {
        var lists = rt.DrawLists;
        foreach (var c in lists.OverEyes) DrawCanvas(rt, c, renderer, Eye.Both, renderer as IElementRecorder, null);
        lists.OverEyes.Clear();
    }

    // Equals keep creation order; insertion sort does that without garbage, and these lists are short.
    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            // Only strictly greater items move, so equals stay put: depths 2, 0a, 0b become 0a,
            // 0b, 2.
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>
    /// The search starts at the parent, so a canvas does not find itself.
    /// </summary>
    internal static bool IsRootCanvas(Canvas c) => c.Owner.Parent?.GetInParent<Canvas>() == null;

    private static void DrawCanvas(Runtime rt, Canvas canvas, IRenderer renderer, Eye pass, IElementRecorder? recorder, IEyeRenderer? split)
    {
        var painter = new UiPainter { Renderer = renderer, Canvas = canvas, Text = rt.Platform.Text };
        var eye = pass == Eye.Both && split == null ? Eye.Both : canvas.Owner.Parent?.ViewEye ?? Eye.Both;
        DrawTree(canvas.Owner, painter, null, pass, eye, recorder, split);
        renderer.SetClip(null);
    }

    // The inherited eye is carried down the walk rather than looked up for every object.
    private static void DrawTree(SceneObject o, UiPainter p, RectF? clip, Eye pass, Eye inherited, IElementRecorder? recorder, IEyeRenderer? split)
    {
        if (!o.ActiveSelf) return;
        var eye = o.Eye ?? inherited;
        float alpha = p.Alpha;
        var group = o.Get<UiGroup>();
        if (group != null && group.IsActive)
        {
            p.Alpha *= group.Alpha;
            if (p.Alpha <= 0.001f) { p.Alpha = alpha; return; }
        }
        foreach (var b in o.Behaviours)
        {
            if (b is UiGraphic g && g.IsActive && (pass == Eye.Both || BinocularView.Shows(g.Eye ?? eye, pass)))
            {
                split?.SetEye(g.Eye ?? eye);
                recorder?.BeginElement(g);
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
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), p, childClip, pass, eye, recorder, split);
        if (childClip != clip) p.Renderer.SetClip(clip);
        p.Alpha = alpha;
    }
}
