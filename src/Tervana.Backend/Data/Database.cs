using System.Data.Common;
using System.Text.RegularExpressions;

namespace Tervana.Backend.Data;

/// <summary>
/// Where the accounts live: a SQLite file in a data folder (one machine, the embedded default) or a
/// PostgreSQL server that several instances share. The statements in <see cref="AccountStore"/> are the
/// same for both; what differs is here.
/// </summary>
internal abstract partial class Database
{
    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=..." or a "postgres://" URL) or, for anything
    /// else, the SQLite data folder.
    /// </summary>
    public static Database Create(string setting)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(setting);
        return IsPostgres(setting) ? new PostgresDatabase(setting) : new SqliteDatabase(setting);
    }

    public static bool IsPostgres(string setting) =>
        setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || HostKey().IsMatch(setting);

    [GeneratedRegex(@"(^|;)\s*(host|server)\s*=", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex HostKey();

    // Each entry of a store's list moves its schema one version up; both lists have the same versions.
    public static int SchemaVersion => SqliteDatabase.Migrations.Length;

    /// <summary>For messages and the start-up line; never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>The data folder when the store is a SQLite file; null for a server.</summary>
    public virtual string? DataDir => null;

    /// <summary>The scalar minimum of two values.</summary>
    public abstract string Least { get; }

    /// <summary>Appended to a SELECT that is followed by a write depending on what it read.</summary>
    public abstract string LockRows { get; }

    /// <summary>Whether a few prepared token-check commands are kept on connections of their own.</summary>
    public abstract bool KeepsPreparedLookups { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default);

    /// <summary>
    /// A connection opened synchronously, only for the framework's key ring, whose interface is synchronous
    /// (it reads the keys at start and then about once a day).
    /// </summary>
    public abstract DbConnection OpenForKeyRing();

    /// <summary>A connection and a transaction that writes wait on each other in.</summary>
    public abstract Task<(DbConnection Connection, DbTransaction Transaction)> BeginWriteAsync(CancellationToken cancel = default);

    /// <summary>Brings the schema to <see cref="SchemaVersion"/>; safe when several instances start at once.</summary>
    public abstract Task MigrateAsync(bool checkIntegrity = false, CancellationToken cancel = default);

    /// <summary>The schema version the store holds now; throws when it cannot be reached.</summary>
    public abstract Task<long> ReadSchemaVersionAsync(CancellationToken cancel);

    /// <summary>
    /// The key the SMS codes are hashed with. Every instance on one store must use the same one, so it
    /// is kept with the store (or given by the operator).
    /// </summary>
    public abstract Task<byte[]> LoadOrCreateCodeKeyAsync(byte[]? configured, CancellationToken cancel = default);

    /// <summary>True when <paramref name="e"/> means the store cannot be reached now, not that a request was wrong.</summary>
    public abstract bool IsUnavailable(Exception e);

    /// <summary>Releases pooled connections, so files can be moved after a stop and servers see no idle clients.</summary>
    public abstract void ReleasePool();
}
