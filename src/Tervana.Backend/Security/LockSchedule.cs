namespace Tervana.Backend.Security;

/// <summary>
/// When failed logins lock, and for how long. Computed here only: the store counts the failure and is
/// handed the lock end this gives for the count it returned.
/// </summary>
internal sealed class LockSchedule(long threshold, long lockMs, long maxLockMs, long slowMs)
{
    /// <summary>The doublings stop here; the maximum lock is reached long before.</summary>
    private const int MaxDoublings = 16;

    public long Threshold => threshold;

    /// <summary>The lock the <paramref name="failures"/>-th failure sets: every Threshold-th locks, each lock twice the last, up to the maximum.</summary>
    public long? LockAfter(long failures)
    {
        if (failures <= 0 || failures % threshold != 0)
            return null;
        var doublings = (int)Math.Min(failures / threshold - 1, MaxDoublings);
        return Math.Min(lockMs << doublings, maxLockMs);
    }

    /// <summary>How long the next try waits after the <paramref name="failures"/>-th: the lock, or before it a pause growing by one step a try.</summary>
    public long WaitAfter(long failures) => LockAfter(failures) ?? Math.Max(0, failures % threshold - 1) * slowMs;
}
