using System.Globalization;

namespace Tervana.Backend.Security;

/// <summary>
/// When failed logins hold further tries back, and for how long. Computed here only: the store counts the failure
/// and is handed the wait this gives for the count it returned.
/// </summary>
internal sealed class LockSchedule
{
    /// <summary>The doublings stop here; the maximum lock is reached long before.</summary>
    private const int MaxDoublings = 16;

    private readonly long _threshold, _lockMs, _maxMs, _stepMs;
    private readonly bool _locks;

    private LockSchedule(long threshold, long lockMs, long maxMs, long stepMs, bool locks)
    {
        _threshold = threshold;
        _lockMs = lockMs;
        _maxMs = maxMs;
        _stepMs = stepMs;
        _locks = locks;
    }

    /// <summary>
    /// An account's: every <paramref name="threshold"/>-th failure locks, each lock twice the last up to
    /// <paramref name="maxLockMs"/>; before a lock each try waits one <paramref name="stepMs"/> more than the last.
    /// </summary>
    public static LockSchedule Locking(long threshold, long lockMs, long maxLockMs, long stepMs) => new(threshold, lockMs, maxLockMs, stepMs, true);

    /// <summary>
    /// A shared address's: nothing before <paramref name="threshold"/> failures, then each try waits one
    /// <paramref name="stepMs"/> more than the last, up to <paramref name="maxWaitMs"/>. Never a long lock: many
    /// families may sit behind one address.
    /// </summary>
    public static LockSchedule SlowingDown(long threshold, long stepMs, long maxWaitMs) => new(threshold, 0, maxWaitMs, stepMs, false);

    /// <summary>The lock the <paramref name="failures"/>-th failure sets, or null when it sets none.</summary>
    public long? LockAfter(long failures)
    {
        if (!_locks || failures <= 0 || failures % _threshold != 0)
            return null;
        var doublings = (int)Math.Min(failures / _threshold - 1, MaxDoublings);
        return Math.Min(_lockMs << doublings, _maxMs);
    }

    /// <summary>How long the next try waits after the <paramref name="failures"/>-th: a lock, or a short pause.</summary>
    public long WaitAfter(long failures)
    {
        if (!_locks)
            return failures < _threshold ? 0 : Math.Min((failures - _threshold + 1) * _stepMs, _maxMs);
        return LockAfter(failures) ?? Math.Max(0, failures % _threshold - 1) * _stepMs;
    }

    /// <summary>
    /// The wait as the person reads it: whole minutes rounded up from a minute on, else seconds rounded up and at least
    /// one. <paramref name="minutesFormat"/> and <paramref name="secondsFormat"/> each take the number as {0}.
    /// </summary>
    public static string WaitText(long remainingMs, string minutesFormat, string secondsFormat) => remainingMs >= 60_000
        ? string.Format(CultureInfo.InvariantCulture, minutesFormat, (int)Math.Ceiling(remainingMs / 60_000.0))
        : string.Format(CultureInfo.InvariantCulture, secondsFormat, Math.Max(1, (int)Math.Ceiling(remainingMs / 1000.0)));
}
