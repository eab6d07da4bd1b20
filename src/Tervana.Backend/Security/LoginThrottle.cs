using System.Collections.Concurrent;

namespace Tervana.Backend.Security;

/// <summary>
/// Per client address, in front of the password hashing: a few logins in flight and a steady rate, so one
/// address flooding sign-ins gets refusals at once instead of filling the hashing queue that everyone
/// else waits in. Hashing capacity belongs to this instance, so the count is kept here, not in the database.
/// </summary>
internal sealed class LoginThrottle(int inFlightPerAddress, int burst, TimeSpan refillEvery, TimeProvider clock)
{
    private const int MaxTracked = 20_000;

    internal sealed class Bucket
    {
        public int InFlight;
        public double Tokens;
        public long RefilledAt;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _refillMs = Math.Max(1, refillEvery.TotalMilliseconds);

    /// <summary>A permit to release when the login is answered; null when the address must wait.</summary>
    public Permit? TryEnter(string address)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_buckets.Count >= MaxTracked)
            Sweep(now);
        var bucket = _buckets.GetOrAdd(address, _ => new Bucket { Tokens = burst, RefilledAt = now });
        lock (bucket)
        {
            bucket.Tokens = Math.Min(burst, bucket.Tokens + Math.Max(0, now - bucket.RefilledAt) / _refillMs);
            bucket.RefilledAt = now;
            if (bucket.InFlight >= inFlightPerAddress || bucket.Tokens < 1)
                return null;
            bucket.Tokens -= 1;
            bucket.InFlight++;
        }
        return new Permit(bucket);
    }

    /// <summary>Forgets addresses that are idle and full again: they would start the same way anew.</summary>
    private void Sweep(long now)
    {
        foreach (var (address, bucket) in _buckets)
            lock (bucket)
                if (bucket.InFlight == 0 && bucket.Tokens + (now - bucket.RefilledAt) / _refillMs >= burst)
                    _buckets.TryRemove(new KeyValuePair<string, Bucket>(address, bucket));
    }

    public sealed class Permit : IDisposable
    {
        private Bucket? _bucket;

        internal Permit(Bucket bucket) => _bucket = bucket;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _bucket, null) is { } bucket)
                lock (bucket)
                    bucket.InFlight--;
        }
    }
}
