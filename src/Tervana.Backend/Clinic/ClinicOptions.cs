namespace Tervana.Backend.Clinic;

/// <summary>Settings of the doctors' pages.</summary>
public sealed class ClinicOptions
{
    /// <summary>Sign-in attempts one address may make per <see cref="LoginWindow"/>; more get 429.</summary>
    public int LoginPermits { get; set; } = 5;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Share codes one doctor may try per <see cref="LinkWindow"/>: a guess in 2^40 stays hopeless.</summary>
    public int LinkPermits { get; set; } = 10;

    public TimeSpan LinkWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Every this many failed sign-ins of one doctor account lock it for <see cref="AccountLockTime"/>, doubling
    /// each time up to a day; the browser the doctor signed in from before keeps a count of its own.
    /// </summary>
    public int AccountFailuresBeforeLock { get; set; } = 5;

    public TimeSpan AccountLockTime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a doctor stays signed in without using the pages.</summary>
    public TimeSpan SignInLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>The clinic's days and times (today, the visit times on the pages).</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.CreateCustomTimeZone("China Standard Time", TimeSpan.FromHours(8), "中国标准时间", "中国标准时间");

    internal void Validate()
    {
        if (LoginPermits < 1) throw new ArgumentOutOfRangeException(nameof(LoginPermits));
        if (LinkPermits < 1) throw new ArgumentOutOfRangeException(nameof(LinkPermits));
        if (AccountFailuresBeforeLock < 1) throw new ArgumentOutOfRangeException(nameof(AccountFailuresBeforeLock));
        if (AccountLockTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(AccountLockTime));
        if (LoginWindow <= TimeSpan.Zero || LinkWindow <= TimeSpan.Zero || SignInLifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(LoginWindow));
    }
}
