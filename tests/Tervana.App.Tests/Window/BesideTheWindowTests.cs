using Tervana.Engine;
using Tervana.Engine.Desktop;

namespace Tervana.App.Tests.Window;

/// <summary>What a start does while its window opens, off the window's thread.</summary>
[Collection(RealWindow.Name)]
public sealed class BesideTheWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-beside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class CountFrames : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [WindowFact]
    public void The_host_goes_on_with_what_the_preparation_gives_and_a_failed_one_fails_the_start()
    {
        // The window's own options would run 50 frames; the preparation, slower than the window, says 3.
        CountFrames? counter = null;
        int rc = DesktopHost.Run(new DesktopOptions
        {
            Audio = false,
            Frames = 50,
            Preparing = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromSeconds(1));
                return new DesktopOptions { Audio = false, Frames = 3 };
            }),
        }, platform =>
        {
            var rt = new Runtime(platform, new RuntimeOptions { DataDir = Path.Combine(_dir, "a") });
            var o = new SceneObject("Counter");
            counter = o.Add(new CountFrames());
            o.KeepAcrossScenes();
            return rt;
        });
        Assert.Equal(0, rc);
        Assert.Equal(3, counter!.Frames);

        bool booted = false;
        rc = DesktopHost.Run(new DesktopOptions
        {
            Audio = false,
            Frames = 1,
            Preparing = Task.FromException<DesktopOptions>(new IOException("the data folder went away")),
        }, platform =>
        {
            booted = true;
            return new Runtime(platform, new RuntimeOptions { DataDir = Path.Combine(_dir, "b") });
        });
        Assert.Equal(1, rc);
        Assert.False(booted);
    }

    [Fact]
    public async Task Text_is_measured_off_the_window_thread_before_any_window_exists()
    {
        // Made and measured on a thread of its own, as the host does while the window opens; nothing is sent to
        // a graphics card, so disposing it needs no window either.
        var (latin, chinese, doubled) = await Task.Run(() =>
        {
            using var glyphs = new GlyphCache(DesktopPlatform.DefaultFontPath);
            return (glyphs.MeasureWidth("Tervana", 64), glyphs.MeasureWidth("视觉训练", 64), glyphs.MeasureWidth("视觉训练", 128));
        });
        Assert.InRange(latin, 64 * 2, 64 * 7);
        // Chinese characters are nearly as wide as the line is tall.
        Assert.InRange(chinese, 64 * 3f, 64 * 4.5f);
        Assert.Equal(2 * chinese, doubled, 2);
    }
}
