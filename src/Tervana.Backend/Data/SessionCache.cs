using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tervana.Backend.Data;

/// <summary>
/// Token checks already answered by the database. Every request of a signed-in app checks its token;
/// under load the SQLite read transaction behind each check costs more than the rest of the request,
/// because concurrent readers contend on the shared WAL index.
/// Any write of this process that can change an answer bumps the generation, which voids every entry
/// at once; writes of another process (the admin command) are seen when an entry's time runs out.
/// </summary>
internal sealed class SessionCache(TimeSpan trustTime, int capacity)
{
    public sealed record Entry(AccountService.Session Session, long ExpiresAt, long LastUsedAt, bool Frozen, long Generation, long LoadedAt);

    private readonly ConcurrentDictionary<Key, Entry> _entries = new();
    private readonly long _trustMs = (long)trustTime.TotalMilliseconds;
    private long _generation;

    public bool Enabled => _trustMs > 0;

    /// <summary>Read before asking the database; an entry made from that answer carries it.</summary>
    public long Generation => Volatile.Read(ref _generation);

    /// <summary>Call after the commit of any write that may change a cached answer.</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    public Entry? Find(ReadOnlySpan<byte> tokenHash)
    {
        if (!Enabled || !_entries.TryGetValue(Key.Of(tokenHash), out var entry))
            return null;
        return entry.Generation == Generation && Environment.TickCount64 - entry.LoadedAt < _trustMs ? entry : null;
    }

    /// <summary>Keeps a database answer; its generation must have been read before the database was asked.</summary>
    public void Add(ReadOnlySpan<byte> tokenHash, Entry entry)
    {
        if (!Enabled)
            return;
        // Crude but bounded: dropping everything costs one database read per active app.
        if (_entries.Count >= capacity)
            _entries.Clear();
        _entries[Key.Of(tokenHash)] = entry with { LoadedAt = Environment.TickCount64 };
    }

    /// <summary>A SHA-256 as four words: a dictionary key without allocating.</summary>
    private readonly record struct Key(ulong A, ulong B, ulong C, ulong D)
    {
        public static Key Of(ReadOnlySpan<byte> hash)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(hash);
            return new Key(words[0], words[1], words[2], words[3]);
        }
    }
}
