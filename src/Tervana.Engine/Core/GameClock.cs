namespace Tervana.Engine;

/// <summary>The frame clock. Game time is scaled by the process-wide time scale; real time is not.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameStep = 0.1f;

    /// <summary>Scaled game clock, in seconds since the runtime started.</summary>
    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }

    private float _timeScale = 1f;

    /// <summary>0 freezes game time: waits, physics and animations stop; real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float realDt)
    {
        UnscaledDeltaTime = Math.Clamp(realDt, 0f, MaxFrameStep);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the running runtime's clock, for game code.</summary>
public static class GameTime
{
    private static GameClock Clock => Runtime.Current!.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double Time => Clock.Time;
    public static double RealTime => Clock.RealTime;
    public static long FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime => GameClock.FixedStep;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
