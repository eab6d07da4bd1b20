/*
 * Measures how long desktop frames take while a scene of 1000 spinning sprites or a screen full of
 * text is drawn. The host runs a runtime whose "Bench" scene is filled by BuildSprites or
 * BuildText, plus a FrameClock that writes each frame's time into the shared list. Once the host
 * returns, the list is sorted and summed up in one printed line.
 */
using System.Diagnostics;
using System.Numerics;
using Tervana.Engine;
using Tervana.Engine.Desktop;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

// Whole desktop frames (input, frame, drawing, buffer swap) with vsync and the frame cap off.
// Run under a display, e.g.: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/desktop-draw [-- sprites|text [no-msaa] [one-texture]]
string what = args.Length > 0 ? args[0] : "sprites";
var multisampling = args.Contains("no-msaa") ? Multisampling.Off : Multisampling.On;
// One texture lets raylib batch every quad; two alternating ones force a draw call per sprite.
bool oneTexture = args.Contains("one-texture");
// Samples begin at frame 61 and the 600th falls on frame 660; the host is asked for 661, one to
// spare.
const int Warmup = 60, Measured = 600;
var times = new List<double>(Measured);
long alloc0 = 0;

int rc = DesktopHost.Run(new DesktopOptions { VSync = false, TargetFps = 0, Audio = false, Multisampling = multisampling, Frames = Warmup + Measured + 1, Title = "bench" }, platform =>
{
    var rt = new Runtime(platform, new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), "tervana-bench-desktop-" + Environment.ProcessId) });
    rt.BuildList.Add("Bench", _ =>
    {
        new SceneObject("Camera").Add(new WorldCamera { Background = new Color(40, 44, 60) });
        // A first argument other than "sprites" builds the text scene, so the options must come
        // after the scene's name.
        if (what == "sprites") BuildSprites(oneTexture);
        else BuildText();
        new SceneObject("Clock").Add(new FrameClock(times, Warmup, Measured, () => alloc0 = GC.GetAllocatedBytesForCurrentThread()));
    });
    rt.LoadScene("Bench");
    return rt;
});

// Average throws on an empty list, so this exit has to come first.
if (times.Count == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
// The counter belongs to the current thread, and its start value was taken at warm-up frame 60, so
// the scene's construction is left out.
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
var sorted = times.OrderBy(t => t).ToArray();
Console.WriteLine($"desktop frame, {(what == "sprites" ? "1000 sprites" : "a full screen of text")}{(oneTexture ? ", one texture" : "")}{(multisampling == Multisampling.On ? "" : ", no MSAA")}: mean {sorted.Average():0.000} ms, " +
                  $"p50 {sorted[sorted.Length / 2]:0.000} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms, " +
                  $"{1000 / sorted.Average():0} frames/s, {alloc / sorted.Length / 1024.0:0.0} KiB allocated per frame");
return rc;

static void BuildSprites(bool oneTexture)
{
    var sprites = new[]
    {
        new PixelCanvas(64, 64).Circle(32, 32, 28, new Color(255, 170, 60)).ToSprite("ball"),
        new PixelCanvas(64, 64).RoundedRect(6, 6, 52, 52, 12, new Color(90, 200, 140)).ToSprite("box"),
    };
    // 25 columns and 40 rows, x from -5 to 4.6 and y from -5 to 4.75.
    for (int i = 0; i < 1000; i++)
    {
        var o = new SceneObject($"Sprite{i}") { Position = new Vector3(i % 25 * 0.4f - 5, i / 25 * 0.25f - 5, 0) };
        // The tint sums stay within a byte: at most 255 for red, at least 156 for blue. Sprites of
        // equal order lie 7 apart, an odd step, so the two textures still alternate within one
        // order value.
        o.Add(new SpriteDrawer { Sprite = sprites[oneTexture ? 0 : i % 2], Tint = new Color((byte)(120 + i % 136), 200, (byte)(255 - i % 100)), OrderInLayer = i % 7 });
        o.Add(new Spin { Speed = 30 + i % 90 });
    }
}

static void BuildText()
{
    var canvas = SceneObject.CreateUi("Canvas").Add(new Canvas());
    const string line = "小朋友专心玩游戏，眼睛看条纹 Training 0123456789";
    // The rows are 48 high and 48 apart, so they touch without overlapping and fill 40 x 48 = 1920
    // units.
    for (int row = 0; row < 40; row++)
    {
        var label = SceneObject.CreateUi($"Line{row}", canvas.Owner);
        label.Rect!.Place(new Vector2(0.5f, 1), new Vector2(1060, 48), new Vector2(0, -24 - row * 48));
        label.Add(new UiText { Text = $"{row:00} {line}", FontSize = 40, Color = Color.White, Alignment = TextAnchor.MiddleLeft });
    }
    var counter = SceneObject.CreateUi("Counter", canvas.Owner);
    counter.Rect!.Place(new Vector2(0.5f, 0), new Vector2(1000, 60), new Vector2(0, 40));
    counter.Add(new UiText { FontSize = 48, Color = new Color(255, 220, 120) }).Owner.Add(new Counter());
}

sealed class Spin : Behaviour
{
    /// <summary>
    /// In degrees per second: 90 over a frame of 0.02 s turns the object by 1.8 degrees.
    /// </summary>
    public float Speed;
    protected override void OnFrame() => Owner.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed * GameTime.DeltaTime * MathF.PI / 180);
}

// A changing number each frame: the common case of a score or a timer.
sealed class Counter : Behaviour
{
    private int _n;
    /// <summary>
    /// Needs a UiText on the same object. The text differs each frame, so no frame can reuse the
    /// last one's string.
    /// </summary>
    protected override void OnFrame() => Owner.Get<UiText>()!.Text = $"分数 {_n++}";
}

/// <summary>
/// A sample runs from one OnFrame to the next, so it takes in the drawing and buffer swap between
/// them. The stopwatch restarts last, after the sample is stored.
/// </summary>
sealed class FrameClock(List<double> times, int warmup, int measured, Action startAlloc) : Behaviour
{
    private readonly Stopwatch _sw = new();
    private int _frame;
    protected override void OnFrame()
    {
        _frame++;
        if (_frame == warmup) startAlloc();
        if (_frame > warmup && times.Count < measured) times.Add(_sw.Elapsed.TotalMilliseconds);
        _sw.Restart();
    }
}
