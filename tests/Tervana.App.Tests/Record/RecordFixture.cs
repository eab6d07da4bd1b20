using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Input;

namespace Tervana.App.Tests.Record;

/// <summary>
/// A game scene with a signed-in account, the grating chosen, and a wall clock that moves with the frames.
/// <see cref="Play"/> stands for a child playing: a touch every few seconds.
/// </summary>
public sealed class RecordFixture : IDisposable
{
    public const string Phone = "13900000001";
    public AppHarness App { get; }
    public DateTimeOffset Start { get; }

    /// <param name="dir">a device folder kept from an earlier run: a restart.</param>
    public RecordFixture(string scene = "JetFire", DateTimeOffset? start = null, Action? beforeStart = null, string? dir = null)
    {
        App = new AppHarness(startScene: scene, dir: dir);
        Start = start ?? new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.FromHours(8));
        var rt = App.Runtime;
        TrainingRecord.Now = () => Start + TimeSpan.FromSeconds(rt.Time.RealTime);
        GameStatic.User_phone = Phone;
        beforeStart?.Invoke();
        App.Run(0.2f);
        if (App.IsShown("ImageRaster")) App.Tap("1");
        // Long runs at the longest frame the clock takes, so minutes of play stay quick.
        App.Host.FrameStep = 0.1f;
    }

    public double VisitSeconds => TrainingRecord.OpenVisit?.ActiveSeconds ?? 0;

    /// <summary>Runs this many seconds with a touch every five seconds.</summary>
    public void Play(double seconds)
    {
        double end = App.Runtime.Time.RealTime + seconds;
        while (App.Runtime.Time.RealTime < end - 1e-6)
        {
            App.Host.Inject(InputEvent.Move(new System.Numerics.Vector2(270, 900)));
            App.Run((float)Math.Min(5, end - App.Runtime.Time.RealTime));
        }
    }

    /// <summary>One touch, in one frame.</summary>
    public void Touch()
    {
        App.Host.Inject(InputEvent.Down(new System.Numerics.Vector2(270, 900)));
        App.Host.Step();
    }

    /// <summary>Runs without any input.</summary>
    public void Idle(double seconds) => App.Run((float)seconds);

    public void Dispose() => App.Dispose();
}
