using System.Numerics;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Training;

/// <summary>
/// Follows the stripes in what is drawn: where the texture's origin lands on screen each frame, from the
/// recorded source and destination rectangles.
/// </summary>
public sealed class DriftOnScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-drift-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DriftOnScreenTests()
    {
        AppHarness.ResetProcessState();
        _host = new HeadlessHost(_dir) { Renderer = new RecordingRenderer() };
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Screen position of texel (0, 0) of a drawn texture: the point the pattern is laid out from.</summary>
    public static Vector2 PatternOrigin(RecordingRenderer.Op op)
    {
        RectF d = op.Rect, s = op.Source;
        float x = s.Width < 0 ? d.X + (s.X - s.Width) / -s.Width * d.Width : d.X - s.X / s.Width * d.Width;
        float y = s.Height < 0 ? d.Y + (s.Y - s.Height) / -s.Height * d.Height : d.Y - s.Y / s.Height * d.Height;
        return new Vector2(x, y);
    }

    /// <summary>Screen pixels per texture pixel, across the drawn rectangle.</summary>
    public static Vector2 TexelSize(RecordingRenderer.Op op) => new(op.Rect.Width / MathF.Abs(op.Source.Width), op.Rect.Height / MathF.Abs(op.Source.Height));

    [Theory]
    // type, direction of travel on screen (y down)
    [InlineData(0, 0f, -1f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, -1f, 0f)]
    [InlineData(3, 1f, 0f)]
    public void The_stripes_travel_at_twice_the_speed_in_canvas_units_times_the_screen_scale(int type, float dirX, float dirY)
    {
        var configs = new List<RasterConfigs> { new() { Sprite = GratingArt.Diagonal, BgTypeIds = new List<int> { type } } };
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        _host.Step();
        grating!.InitSet(0);
        grating.BgSpeed = 150;
        grating.RCanvas!.ReferencePixelsPerUnit = 40;
        float scale = grating.RCanvas.ScaleFactor;
        Assert.Equal(0.5f, scale, 4); // 540 x 960 on the 1080 x 1920 reference

        var origins = new List<Vector2>();
        RecordingRenderer.Op last = default;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            last = _host.Renderer!.Ops.Single(o => o.Kind == "texture" && o.Texture == GratingArt.Diagonal.Texture);
            origins.Add(PatternOrigin(last));
        }
        var velocity = (origins[^1] - origins[0]) / (59 * _host.FrameStep);
        float expected = 2 * 150 * scale;
        Assert.Equal(expected * dirX, velocity.X, 1);
        Assert.Equal(expected * dirY, velocity.Y, 1);
        // The stripe scale: one 128-pixel tile is 128 x 40 / 50 canvas units, half that on this screen.
        Assert.Equal(128 * 40 / 50f * scale, TexelSize(last).X * GratingArt.TileSize, 2);
        // The grating always covers the whole screen while it drifts.
        Assert.True(last.Rect.X <= 0 && last.Rect.Y <= 0 && last.Rect.XMax >= 540 && last.Rect.YMax >= 960);
    }
}
