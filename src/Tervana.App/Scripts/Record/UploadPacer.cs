namespace Tervana.App.Scripts.Record;

/// <summary>
/// When an upload to the backend goes next: one at a time, a look every <paramref name="idleSeconds"/> while idle,
/// at once when asked, and after each failure in a row a longer wait (the last delay repeats).
/// </summary>
public sealed class UploadPacer(float idleSeconds, float[] retryDelays)
{
    /// <summary>Failed attempts in a row (0 after a success).</summary>
    public int Failures { get; private set; }

    /// <summary>Real time of the next look.</summary>
    public double NextAt { get; private set; }

    private bool _inFlight;

    /// <summary>Look on the next frame, whatever the wait.</summary>
    public void Soon()
    {
        NextAt = 0;
        Failures = 0;
    }

    /// <summary>Whether a look is due at <paramref name="now"/> with nothing on the way; the idle wait then starts again.</summary>
    public bool Due(double now)
    {
        if (_inFlight || now < NextAt) return false;
        NextAt = now + idleSeconds;
        return true;
    }

    /// <summary>A request went out; no other goes until it ends.</summary>
    public void Sent() => _inFlight = true;

    /// <summary>The request failed: the seconds until the next try.</summary>
    public float Failed(double now)
    {
        _inFlight = false;
        float wait = retryDelays[Math.Min(Failures, retryDelays.Length - 1)];
        Failures++;
        NextAt = now + wait;
        return wait;
    }

    /// <summary>The request went through.</summary>
    public void Succeeded()
    {
        _inFlight = false;
        Failures = 0;
    }
}
