/*
 * Pins the arithmetic of LockSchedule, which maps a failure count to a lock and a wait, without
 * server or clock.
 */
using Tervana.Backend.Security;

namespace Tervana.Backend.Tests;

public class LockScheduleTests
{
    // Every 5th failure locks for 15 min, doubling, capped at 24 h; before a lock the tries wait 0, 1, 2, 3 s.
    private static readonly LockSchedule Schedule = LockSchedule.Locking(5, 15 * 60_000, 24 * 3_600_000, 1000);

    /// <summary>
    /// Failure 35 brings the seventh lock: 15 minutes doubled six times is 960 minutes, or 16
    /// hours. The eighth would be 32 hours and is cut to 24; 5,000 shows that the cap holds for
    /// large counts.
    /// </summary>
    [Theory]
    [InlineData(1, null, 0)]
    [InlineData(2, null, 1000)]
    [InlineData(4, null, 3000)]
    [InlineData(5, 15 * 60_000L, 15 * 60_000L)]
    [InlineData(6, null, 0)]
    [InlineData(10, 30 * 60_000L, 30 * 60_000L)]
    [InlineData(15, 60 * 60_000L, 60 * 60_000L)]
    [InlineData(35, 16 * 3_600_000L, 16 * 3_600_000L)]
    [InlineData(40, 24 * 3_600_000L, 24 * 3_600_000L)]
    [InlineData(5_000, 24 * 3_600_000L, 24 * 3_600_000L)]
    public void Every_fifth_failure_locks_twice_as_long_as_the_last_up_to_the_cap(long failures, long? lockMs, long waitMs)
    {
        Assert.Equal(lockMs, Schedule.LockAfter(failures));
        Assert.Equal(waitMs, Schedule.WaitAfter(failures));
    }
}
