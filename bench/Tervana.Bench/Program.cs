/*
 * Measures headless frame costs, first with per-frame behaviours only, then with a recording
 * renderer attached. The scene built here holds a camera, one UI label and the requested number of
 * moving sprites; Measure steps it repeatedly and prints timings and allocations. Both runs share
 * one host and scene, so the second continues from where the first stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

// Headless frame costs. Run: dotnet run -c Release --project bench/Tervana.Bench [-- objects N]
int count = args.Length > 1 && args[0] == "objects" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
var dir = Path.Combine(Path.GetTempPath(), "tervana-bench-" + Environment.ProcessId);
using (var host = new HeadlessHost(dir))
{
    host.Runtime.BuildList.Add("Bench", _ =>
    {
        new SceneObject("Camera").Add(new WorldCamera());
        var sprite = new PixelCanvas(32, 32).Circle(16, 16, 14, Color.White).ToSprite("dot");
        for (int i = 0; i < count; i++)
        {
            // Rows of 40: i = 85 gives column 5 and row 2, so x = -3 and y = -3.4.
            var o = new SceneObject($"Mover{i}") { Position = new Vector3(i % 40 * 0.2f - 4, i / 40 * 0.3f - 4, 0) };
            o.Add(new Mover { Phase = i * 0.01f });
            o.Add(new SpriteDrawer { Sprite = sprite, Tint = new Color((byte)(i * 7), 120, 200) });
        }
        var canvas = SceneObject.CreateUi("Canvas").Add(new Canvas());
        var label = SceneObject.CreateUi("Label", canvas.Owner);
        label.Rect!.Place(new Vector2(0.5f, 1), new Vector2(1000, 100));
        label.Add(new UiText { Text = "分数 Score 12345" });
    });
    host.Runtime.LoadScene("Bench");
    host.Step(30);

    Measure($"headless frame, {count} objects with per-frame behaviours (no drawing)", 600, () => host.Step());
    host.Renderer = new RecordingRenderer();
    Measure($"headless frame + draw list, {count} sprites", 600, () => host.Step());
}
// Runs after the using block has disposed the host; a failed delete must not spoil a finished
// benchmark.
try { Directory.Delete(dir, true); } catch (IOException) { }

static void Measure(string what, int frames, Action frame)
{
    // Untimed frames first, so one-off costs such as JIT compilation stay out of the figures.
    for (int i = 0; i < 60; i++) frame();
    var times = new double[frames];
    var sw = new Stopwatch();
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        frame();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    // Counts allocations of the calling thread only.
    long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    // Sorting lets percentiles be read by index: with 600 frames, p50 is times[300] and p95 is
    // times[570].
    Array.Sort(times);
    Console.WriteLine($"{what}: mean {times.Average():0.000} ms, p50 {times[frames / 2]:0.000} ms, p95 {times[(int)(frames * 0.95)]:0.000} ms, {alloc / frames / 1024.0:0.0} KiB allocated per frame");
}

sealed class Mover : Behaviour
{
    public float Phase;
    protected internal override void OnFrame()
    {
        Phase += GameTime.DeltaTime;
        var p = Owner.Position;
        Owner.Position = new Vector3(p.X, p.Y + MathF.Sin(Phase * 3) * 0.001f, p.Z);
    }
}
