using System.Numerics;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Training;

/// <summary>
/// Follows the stripes in what is drawn: the recorded per-pixel stripes (origin and wave vector on screen),
/// read as the phase of the pattern at fixed screen points, frame by frame.
/// </summary>
public sealed class DriftOnScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-drift-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly RecordingRenderer _renderer = new();

    public DriftOnScreenTests()
    {
        _host = new HeadlessHost(_dir) { Renderer = _renderer };
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RasterICanvas Grating(Sprite sprite, int type)
    {
        var configs = new List<RasterConfigs> { new() { Sprite = sprite, BgTypeIds = new List<int> { type } } };
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        _host.Step();
        return grating!;
    }

    private RecordingRenderer.Op Stripes() => _renderer.Ops.Single(o => o.Kind == "stripes");

    /// <summary>The pattern's phase, in cycles, at a screen point.</summary>
    private static double Phase(RecordingRenderer.Op op, Vector2 p) => Vector2.Dot(op.Wave, p - op.Origin);

    /// <summary>The phase change from one frame to the next, unwrapped to the nearest whole cycle.</summary>
    private static double Advance(double before, double after)
    {
        double d = after - before;
        return d - Math.Round(d);
    }

    public static TheoryData<string, int> EveryGratingAndDirection()
    {
        var data = new TheoryData<string, int>();
        foreach (var c in GratingArt.Configs())
            foreach (int t in c.BgTypeIds) data.Add(c.Name, t);
        return data;
    }

    private static Sprite SpriteNamed(string name) => GratingArt.Configs().Single(c => c.Name == name).Sprite!;

    [Theory]
    // type, direction of travel on screen (y down)
    [InlineData(0, 0f, -1f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, -1f, 0f)]
    [InlineData(3, 1f, 0f)]
    public void The_stripes_travel_at_twice_the_speed_in_canvas_units_times_the_screen_scale(int type, float dirX, float dirY)
    {
        var grating = Grating(GratingArt.Diagonal, type);
        grating.InitSet(0);
        grating.BgSpeed = 150;
        grating.RCanvas!.ReferencePixelsPerUnit = 40;
        float scale = grating.RCanvas.ScaleFactor;
        Assert.Equal(0.5f, scale, 4); // 540 x 960 on the 1080 x 1920 reference

        var origins = new List<Vector2>();
        RecordingRenderer.Op last = default;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            last = Stripes();
            origins.Add(last.Origin);
        }
        var velocity = (origins[^1] - origins[0]) / (59 * _host.FrameStep);
        float expected = 2 * 150 * scale;
        Assert.Equal(expected * dirX, velocity.X, 1);
        Assert.Equal(expected * dirY, velocity.Y, 1);
        // The stripe scale: one 128-pixel tile (one period along each axis) is 128 x 40 / 50 canvas units.
        Assert.Equal(1 / (128 * 40 / 50f * scale), MathF.Abs(last.Wave.X), 5);
        // The grating always covers the whole screen while it drifts.
        Assert.True(last.Rect.X <= 0 && last.Rect.Y <= 0 && last.Rect.XMax >= 540 && last.Rect.YMax >= 960);
    }

    [Theory]
    [MemberData(nameof(EveryGratingAndDirection))]
    public void Across_a_snap_back_the_stripes_on_screen_go_on_as_if_nothing_happened(string grating, int type)
    {
        var canvas = Grating(SpriteNamed(grating), type);
        canvas.InitSet(0);
        canvas.BgSpeed = 299;
        canvas.RCanvas!.ReferencePixelsPerUnit = 37; // a tile that does not divide the bound
        var points = new[] { new Vector2(270, 480), new Vector2(13, 901) };
        _host.Step();
        var before = points.Select(p => Phase(Stripes(), p)).ToArray();
        double? steady = null;
        int snaps = 0;
        float lastMoved = Moved(canvas);
        for (int i = 0; i < 700; i++)
        {
            _host.Step();
            float moved = Moved(canvas);
            if (Math.Abs(moved) < Math.Abs(lastMoved)) snaps++;
            lastMoved = moved;
            var now = points.Select(p => Phase(Stripes(), p)).ToArray();
            for (int k = 0; k < points.Length; k++)
            {
                double advance = Advance(before[k], now[k]);
                steady ??= advance;
                Assert.Equal(steady.Value, advance, 4);
            }
            before = now;
        }
        Assert.True(snaps >= 1, "the drift never reached its bound");
        Assert.NotEqual(0, steady!.Value, 3);
    }

    private static float Moved(RasterICanvas c)
    {
        var r = c.TrageRect!;
        return c.BgTypeId switch { 0 => r.OffsetMax.Y, 1 => r.OffsetMin.Y, 2 => r.OffsetMin.X, _ => r.OffsetMax.X };
    }

    [Fact]
    public void The_diagonal_grating_slants_the_way_its_card_shows_for_every_direction()
    {
        for (int type = 0; type < 4; type++)
        {
            var grating = Grating(GratingArt.Diagonal, type);
            grating.InitSet(0);
            _host.Step();
            var wave = Stripes().Wave;
            // "/" on a screen whose y runs down: the stripes' normal has equal parts of x and y, of one sign.
            Assert.True(wave.X * wave.Y > 0, $"direction {type} draws \\ stripes");
            // Equal within float rounding: a fixed count of decimals fails when the two straddle a rounding boundary.
            Assert.Equal(MathF.Abs(wave.X), MathF.Abs(wave.Y), MathF.Abs(wave.X) * 1e-5f);
            grating.Owner.Remove();
            _host.Step();
        }
        // The card: ink along the "/" diagonal through its centre (x + y constant on a picture whose rows run down).
        var card = GratingArt.Preview(GratingArt.Pattern.Diagonal).Texture;
        Assert.Equal(card.GetPixel(100, 140), card.GetPixel(140, 100));
    }

    [Fact]
    public void A_renderer_without_per_pixel_stripes_gets_the_stripe_tile()
    {
        _renderer.DrawsStripes = false;
        var grating = Grating(GratingArt.Vertical, 2);
        grating.InitSet(0);
        _host.Step();
        Assert.DoesNotContain(_renderer.Ops, o => o.Kind == "stripes");
        var tile = _renderer.Ops.Single(o => o.Kind == "texture" && o.Texture!.Stripes != null);
        Assert.Same(GratingArt.Vertical.Texture, tile.Texture);
    }

    [Fact]
    public void A_slow_frame_moves_the_stripes_on_by_its_game_time_and_never_back()
    {
        var grating = Grating(GratingArt.Vertical, 3);
        grating.InitSet(0);
        grating.BgSpeed = 200;
        grating.RCanvas!.ReferencePixelsPerUnit = 60;
        var p = new Vector2(100, 100);
        _host.Step();
        double phase = Phase(Stripes(), p);
        double time = _host.Runtime.Time.Time;
        // Speed along x on screen, over the period along x: cycles per second of game time.
        double hz = 2 * 200 * 0.5 / (128 * 60 / 50.0 * 0.5);
        int? sign = null;
        foreach (float step in new[] { 1 / 60f, 0.07f, 0.5f, 1 / 60f, 1 / 144f })
        {
            _host.FrameStep = step;
            _host.Step();
            double now = Phase(Stripes(), p), t = _host.Runtime.Time.Time;
            double advance = Advance(phase, now);
            // Always the same way, and by the game time passed: a clamped frame moves them no further.
            sign ??= Math.Sign(advance);
            Assert.Equal(sign, Math.Sign(advance));
            Assert.Equal((t - time) * hz % 1, Math.Abs(advance), 4);
            (phase, time) = (now, t);
        }
    }
}
