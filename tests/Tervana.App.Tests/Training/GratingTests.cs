/*
 * These tests drive a RasterICanvas, the drifting grating, through a HeadlessHost that runs the
 * engine on a temporary folder. The usual path is to spawn a grating from a list of
 * configurations, call InitSet to choose one and reset the target rectangle, then call Move with a
 * time step and read the offsets. Spawning goes through the host's runtime, and random draws and
 * the last chosen grating sit in static state, so a test sets those before the call that reads
 * them. The tests cover the direction types, the wrap of the drift, the random ranges and the
 * stripe textures.
 */
using System.Numerics;
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Training;

public sealed class GratingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-grating-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public GratingTests()
    {
        _host = new HeadlessHost(_dir);
    }

    public void Dispose()
    {
        // The host goes first because it was given this folder. An IOException from the delete,
        // which includes a folder that does not exist, is swallowed so that cleanup cannot fail a
        // test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A grating whose configurations each allow one direction type, so a test picks the type by index.</summary>
    private RasterICanvas Grating(params int[] types)
    {
        var configs = types.Select(t => new RasterConfigs { Name = "t" + t, Sprite = GratingArt.Vertical, BgTypeIds = new List<int> { t } }).ToList();
        RasterICanvas? made = null;
        // The factory has to run before Spawn returns, since the captured variable is read on the
        // next line. It hands back the owner because that is the object being spawned.
        _host.Runtime.Spawn(() => (made = TrainingKit.AddGrating(configs)).Owner);
        return made!;
    }

    [Theory]
    // type, moved offset component, change per second at BgSpeed 100, scale of the target rectangle
    [InlineData(0, "max.y", 200f, 1f, -1f)]
    [InlineData(1, "min.y", -200f, 1f, 1f)]
    [InlineData(2, "min.x", -200f, 1f, 1f)]
    [InlineData(3, "max.x", 200f, -1f, 1f)]
    [InlineData(7, "min.y", -100f, 1f, 1f)]
    public void Each_direction_type_moves_one_edge_and_mirrors_the_target(int type, string component, float perSecond, float scaleX, float scaleY)
    {
        var grating = Grating(type);
        grating.InitSet(0);
        Assert.Equal(type, grating.BgTypeId);
        Assert.Equal(new Vector3(scaleX, scaleY, 1), grating.TrageRect!.Owner.LocalScale);

        // Set after InitSet, which draws a random speed of its own and would overwrite this one.
        grating.BgSpeed = 100;
        grating.Move(0.25f);

        var r = grating.TrageRect;
        var moved = new Dictionary<string, float> { ["min.x"] = r.OffsetMin.X, ["min.y"] = r.OffsetMin.Y, ["max.x"] = r.OffsetMax.X, ["max.y"] = r.OffsetMax.Y };
        // A quarter of a second gives 200 * 0.25 = 50 for type 0 and -100 * 0.25 = -25 for type 7,
        // which runs at half the rate of types 0 to 3.
        Assert.Equal(perSecond * 0.25f, moved[component], 3);
        // The other three offsets must be exactly zero, so moving a second edge by any amount
        // fails here.
        foreach (var (name, value) in moved.Where(m => m.Key != component)) Assert.Equal(0f, value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_drift_snaps_back_only_once_past_three_reference_sizes(int type)
    {
        var grating = Grating(type);
        grating.InitSet(0);
        grating.BgSpeed = 100;
        var size = grating.RasterRectTransform!.Size;
        Assert.True(size.X > 0 && size.Y > 0);
        // Holds only for the four types listed above: 0 and 1 drift vertically and are bounded by
        // the height, 2 and 3 horizontally and bounded by the width.
        bool horizontal = type >= 2;
        float bound = 3 * (horizontal ? size.X : size.Y);
        // Types 0 and 3 push a max offset upwards from zero, types 1 and 2 push a min offset below
        // it.
        float sign = type is 0 or 3 ? 1 : -1;
        float Moved() => type switch
        {
            0 => grating.TrageRect!.OffsetMax.Y,
            1 => grating.TrageRect!.OffsetMin.Y,
            2 => grating.TrageRect!.OffsetMin.X,
            _ => grating.TrageRect!.OffsetMax.X,
        };

        // Just short of the bound, then exactly at it: the test is strict, so it stays.
        grating.Move((bound - 1) / 200f);
        Assert.Equal(sign * (bound - 1), Moved(), 1);
        var r = grating.TrageRect!;
        // The offset is written directly rather than reached by moving, so it equals the bound
        // exactly and no rounding in the step can tip the strict comparison.
        if (type == 0) r.OffsetMax = new Vector2(0, bound);
        else if (type == 1) r.OffsetMin = new Vector2(0, -bound);
        else if (type == 2) r.OffsetMin = new Vector2(-bound, 0);
        else r.OffsetMax = new Vector2(bound, 0);
        grating.Move(0);
        Assert.Equal(sign * bound, Moved());
        // One more step past it: back by whole tiles, to within one tile of the anchors; the other offsets at zero.
        grating.Move(0.01f);
        float tile = horizontal ? grating.ImageRun!.TileSize(grating.RCanvas!).X : grating.ImageRun!.TileSize(grating.RCanvas!).Y;
        // The step of 0.01 s adds 2 units to the bound. The remainder keeps the sign of its left
        // side, so with a bound of 300 and a tile of 128, type 0 would land on 302 % 128 = 46 and
        // type 1 on -46.
        float past = sign * (bound + 2f);
        Assert.Equal(past % tile, Moved(), 2);
        Assert.InRange(MathF.Abs(Moved()), 0, tile);
        var r2 = grating.TrageRect!;
        // The two squared lengths add up the squares of all four components. Taking away the moved
        // one leaves zero only if the other three are zero.
        Assert.Equal(0f, r2.OffsetMin.LengthSquared() + r2.OffsetMax.LengthSquared() - Moved() * Moved(), 2);
    }

    [Fact]
    public void A_type_outside_the_table_never_snaps_back()
    {
        var grating = Grating(7);
        grating.InitSet(0);
        grating.BgSpeed = 100;
        float bound = 3 * grating.RasterRectTransform!.Size.Y;
        // A hundred steps of one second at -100 units a second add up to -10000, with no wrap on
        // the way.
        for (int i = 0; i < 100; i++) grating.Move(1f);
        Assert.Equal(-10000f, grating.TrageRect!.OffsetMin.Y, 1);
        Assert.True(grating.TrageRect.OffsetMin.Y < -bound);
    }

    [Fact]
    public void A_zero_reference_size_keeps_the_grating_still()
    {
        var grating = Grating(3);
        grating.InitSet(0);
        // A zero size makes the bound zero as well, so any drift at all would count as past it.
        // The expected result is no movement, not a jump on each frame.
        grating.RasterRectTransform!.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        for (int i = 0; i < 10; i++)
        {
            grating.Move(1 / 60f);
            Assert.Equal(Vector2.Zero, grating.TrageRect!.OffsetMax);
        }
    }

    [Fact]
    public void Setting_a_grating_draws_speed_scale_and_direction_within_their_ranges_and_resets_the_target()
    {
        // The fixed seed makes the 3000 draws the same on every run, so the exact counts below
        // cannot fail by chance.
        GameRandom.Seed(12345);
        var configs = new List<RasterConfigs> { new() { Sprite = GratingArt.Diagonal, BgTypeIds = new List<int> { 0, 1, 2, 3 } } };
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        var speeds = new HashSet<float>();
        var ppus = new HashSet<float>();
        var types = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            // Leaves a non-zero offset behind before each call, so the zero checks prove that
            // InitSet cleared it.
            grating!.TrageRect!.OffsetMax = new Vector2(123, 45);
            grating.InitSet(0);
            speeds.Add(grating.BgSpeed);
            ppus.Add(grating.RCanvas!.ReferencePixelsPerUnit);
            types.Add(grating.BgTypeId);
            Assert.Equal(Vector2.Zero, grating.TrageRect.OffsetMin);
            Assert.Equal(Vector2.Zero, grating.TrageRect.OffsetMax);
            Assert.Equal(RasterICanvas.ScaleFor(grating.BgTypeId), grating.TrageRect.Owner.LocalScale);
        }
        Assert.All(speeds, s => Assert.True(s == MathF.Floor(s) && s >= 50 && s <= 299));
        Assert.All(ppus, p => Assert.True(p == MathF.Floor(p) && p >= 20 && p <= 99));
        // Whole numbers from 50 to 299 make 250 values and those from 20 to 99 make 80, so these
        // counts show that every value, both ends included, is drawn.
        Assert.Equal(250, speeds.Count);
        Assert.Equal(80, ppus.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, types.OrderBy(t => t));
    }

    [Fact]
    public void The_canvas_starts_at_speed_100_and_takes_the_last_chosen_grating_on_its_first_frame()
    {
        // This static value is an index into the configurations, not a direction type, although
        // the grating has a property of the same name. It must be set before the first step, which
        // reads it.
        GameStatic.BgTypeId = 2;
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating()).Owner);
        // Checked before Step, because choosing a grating on the first frame replaces the speed
        // with a random one.
        Assert.Equal(100f, grating!.BgSpeed);
        Assert.Same(grating, MonoSingleton<RasterICanvas>.Instance);
        _host.Step();
        Assert.Same(GratingArt.Diagonal, grating.Config!.Sprite);
        Assert.Contains(grating.BgTypeId, grating.Configs[2].BgTypeIds);
    }

    [Fact]
    public void The_three_gratings_cross_their_stripes_when_they_drift()
    {
        var configs = GratingArt.Configs();
        Assert.Equal(3, configs.Count);
        Assert.Equal(new[] { 2, 3 }, configs[0].BgTypeIds);     // vertical stripes: left or right
        Assert.Equal(new[] { 0, 1 }, configs[1].BgTypeIds);     // horizontal stripes: up or down
        Assert.Equal(new[] { 0, 1, 2, 3 }, configs[2].BgTypeIds);
        foreach (var c in configs)
        {
            var t = c.Sprite!.Texture;
            Assert.True(t.Repeat);
            // One period per tile, along the pattern's axis: ink in the first quarter, paper in the third.
            var (ink, paper) = c == configs[0] ? (t.GetPixel(32, 5), t.GetPixel(96, 5))
                : c == configs[1] ? (t.GetPixel(5, 32), t.GetPixel(5, 96))
                : (t.GetPixel(16, 16), t.GetPixel(48, 48));
            Assert.Equal(GratingArt.Ink, ink);
            Assert.Equal(GratingArt.Paper, paper);
        }
    }
}
