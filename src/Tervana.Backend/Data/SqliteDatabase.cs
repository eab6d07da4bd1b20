/*
 * Keeps the store in one SQLite file and hands out pooled connections to it. Constructing the
 * object makes the folder and an empty file, then fixes the connection string that the open
 * methods and the pool release share; it creates no tables. MigrateAsync has to finish before
 * statements that use the tables run: it switches the file to WAL and applies the missing entries
 * of the migration list, counting them in the file's own user_version. After that, reads go
 * through the open methods and writes through BeginWriteAsync, whose callers own and dispose what
 * they receive.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tervana.Backend.Security;

namespace Tervana.Backend.Data;

/// <summary>The SQLite file of one data folder: connection factory and schema upgrades.</summary>
internal sealed class SqliteDatabase : Database
{
    public const string FileName = "tervana.db";

    // Each entry moves the schema one version up; append, never edit a shipped entry.
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id            INTEGER PRIMARY KEY,
            phone         TEXT    NOT NULL UNIQUE,
            password_hash TEXT,
            tags          TEXT    NOT NULL DEFAULT '',
            channel       TEXT    NOT NULL DEFAULT '',
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash BLOB    PRIMARY KEY,
            account_id INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_by_account ON sessions(account_id);
        CREATE TABLE sms_codes (
            id          TEXT    PRIMARY KEY,
            phone       TEXT    NOT NULL,
            purpose     TEXT    NOT NULL,
            code_hash   BLOB    NOT NULL,
            created_at  INTEGER NOT NULL,
            expires_at  INTEGER NOT NULL,
            wrong_tries INTEGER NOT NULL DEFAULT 0,
            consumed    INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX sms_codes_by_phone ON sms_codes(phone, created_at);
        CREATE TABLE frozen_phones (
            phone     TEXT    PRIMARY KEY,
            frozen_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        """
        ALTER TABLE sessions ADD COLUMN last_used_at INTEGER NOT NULL DEFAULT 0;
        UPDATE sessions SET last_used_at = created_at;
        CREATE TABLE login_guards (
            key          TEXT    PRIMARY KEY,
            failures     INTEGER NOT NULL,
            locked_until INTEGER NOT NULL,
            updated_at   INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE rate_counters (
            key          TEXT    PRIMARY KEY,
            window_start INTEGER NOT NULL,
            count        INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        ReportStore.SqliteSchema,
        ClinicStore.Schema,
        ClinicStore.RecordSchema,
        AccountStore.KnownDevicesSchema,
        ClinicStore.SessionsSchema,
        ClinicStore.ContrastStepsColumn,
        ClinicStore.AcuitySchema,
    ];

    /// <summary>
    /// Also identifies the connection pool, so ReleasePool must use this same string to reach the
    /// handles opened here.
    /// </summary>
    private readonly string _connectionString;

    private readonly string _dataDir;

    public SqliteDatabase(string dataDir)
    {
        // Resolved once, so a later change of working directory cannot move the store: "data"
        // started in /srv stays /srv/data, with the file at /srv/data/tervana.db.
        _dataDir = System.IO.Path.GetFullPath(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        try
        {
            // The folder must exist before the file can be made in it. The file starts with zero
            // bytes, which SQLite accepts as a new database.
            PrivateFiles.CreateFolder(dataDir);
            // SQLite gives the -wal and -shm files the mode of the database file, so that one is made private first.
            PrivateFiles.CreateFile(Path);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, System.IO.Path.GetFullPath(dataDir),
                $"The data folder {System.IO.Path.GetFullPath(dataDir)} cannot be written: {e.Message}", e);
        }
        // The timeout is in seconds: a command or a transaction start that meets a lock retries
        // for up to 30 s before the busy error reaches the caller.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Writers wait for each other instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Description => Path;

    public override string DataDir => _dataDir;

    /// <summary>
    /// With two arguments SQLite's min is a scalar function, so min(3, 5) gives 3; with one
    /// argument it would be the aggregate over rows.
    /// </summary>
    public override string Least => "min";

    // The write transaction is IMMEDIATE: it holds the file's one write lock from its start.
    public override string LockRows => "";

    /// <summary>
    /// PreparedQuery takes its connections from OpenSqliteAsync and holds them between runs, so the
    /// file stays open until that object is disposed, even after ReleasePool.
    /// </summary>
    public override bool KeepsPreparedLookups => true;

    /// <summary>
    /// Awaited rather than returned directly, because a ValueTask of SqliteConnection does not
    /// convert to a ValueTask of DbConnection.
    /// </summary>
    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default) => await OpenSqliteAsync(cancel).ConfigureAwait(false);

    /// <summary>
    /// The typed form, for callers that need SQLite's own command and transaction classes.
    /// Disposing the connection gives its handle back to the pool; when opening fails, it is
    /// disposed here because the caller never receives it.
    /// </summary>
    public async ValueTask<SqliteConnection> OpenSqliteAsync(CancellationToken cancel = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return connection;
    }

    public override DbConnection OpenForKeyRing()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>WAL with NORMAL sync is durable against process crashes.</summary>
    public override async Task<(DbConnection Connection, DbTransaction Transaction)> BeginWriteAsync(CancellationToken cancel = default)
    {
        var connection = await OpenSqliteAsync(cancel).ConfigureAwait(false);
        try
        {
            await using (var command = connection.CreateCommand())
            {
                // Set for every write because the setting belongs to the connection and is not
                // stored in the file. It has to come before the transaction, inside which SQLite
                // refuses to change it. Under WAL, a power loss may undo the latest commits but
                // does not corrupt the file.
                command.CommandText = "PRAGMA synchronous = NORMAL;";
                await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            // IMMEDIATE: the file's one write lock is taken at the start, so writers queue rather than deadlock.
            return (connection, connection.BeginTransaction(deferred: false));
        }
        catch
        {
            // Also reached when the wait for the write lock times out; without this the connection
            // would stay out of the pool.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override async Task<long> ReadSchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = await OpenSqliteAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // An integer in the file's header that SQLite starts at 0, so a file that was never
        // migrated reads as version 0 and not as an error.
        command.CommandText = "PRAGMA user_version;";
        return (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>
    /// A configured key wins, and then no key file is read or created. The work is synchronous, so
    /// a failure is thrown at the call itself, and the token is not observed.
    /// </summary>
    public override Task<byte[]> LoadOrCreateCodeKeyAsync(byte[]? configured, CancellationToken cancel = default) =>
        Task.FromResult(configured ?? CodeHasher.LoadOrCreateKeyFile(_dataDir));

    // A local file does not come and go; its failures are reported as they are.
    public override bool IsUnavailable(Exception e) => false;

    /// <summary>
    /// Switches the file to WAL and brings the schema to the current version. Every way the file can be
    /// unusable ends in a <see cref="BackendDataException"/>; <paramref name="checkIntegrity"/> also reads
    /// every page, which a small embedded database can afford.
    /// </summary>
    public override async Task MigrateAsync(bool checkIntegrity = false, CancellationToken cancel = default)
    {
        try
        {
            await MigrateFileAsync(checkIntegrity, cancel).ConfigureAwait(false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            throw new BackendDataException(BackendDataProblem.Damaged, Path, $"The database {Path} is damaged: {e.Message}", e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen or SqlitePerm or SqliteIoError or SqliteFull)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, Path, $"The database {Path} cannot be written: {e.Message}", e);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, Path, $"The database {Path} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>
    /// SQLite's primary result codes. Extended codes carry the primary one in their low byte, and
    /// SqliteErrorCode holds only that: a failed write, 778, is 3 * 256 + 10 and matches
    /// SqliteIoError.
    /// </summary>
    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoError = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqliteNotADatabase = 26;

    private async Task MigrateFileAsync(bool checkIntegrity, CancellationToken cancel)
    {
        await using var connection = await OpenSqliteAsync(cancel).ConfigureAwait(false);
        // A sound file yields the single row "ok"; otherwise the first row describes a problem, so
        // any other text counts as damage.
        if (checkIntegrity && await ScalarAsync(connection, null, "PRAGMA quick_check;", cancel).ConfigureAwait(false) as string != "ok")
            throw new BackendDataException(BackendDataProblem.Damaged, Path, $"The database {Path} fails its integrity check.");
        // Read before anything is changed: switching a newer version's file to WAL would already write to it.
        var found = (long)(await ScalarAsync(connection, null, "PRAGMA user_version;", cancel).ConfigureAwait(false))!;
        if (found > Migrations.Length)
            throw new BackendDataException(BackendDataProblem.Newer, Path,
                $"The database {Path} was made by a newer version (schema {found}, this one knows {Migrations.Length}).");
        // Must run outside a transaction, since SQLite cannot enter WAL within one. The mode is
        // stored in the file, so connections opened later use it too.
        var mode = await ScalarAsync(connection, null, "PRAGMA journal_mode = WAL;", cancel).ConfigureAwait(false) as string;
        // SQLite answers with the mode now in force instead of raising an error, so a refusal
        // shows only in the returned text, for example "delete".
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite refused WAL mode (got '{mode}').");

        // Without arguments this takes the write lock at once. The version is read again under it
        // because another process may have upgraded meanwhile: if two start on an empty file, the
        // second waits, then finds the current version and runs no entry.
        await using var tx = connection.BeginTransaction();
        var version = (long)(await ScalarAsync(connection, tx, "PRAGMA user_version;", cancel).ConfigureAwait(false))!;
        if (version > Migrations.Length)
            throw new BackendDataException(BackendDataProblem.Newer, Path,
                $"The database {Path} has schema version {version}, newer than this backend's {Migrations.Length}.");

        // The stored version is the index of the next entry to run: at version 2, Migrations[0]
        // and [1] are done and [2] comes next. All steps and the new number share one transaction,
        // so a failure leaves the file at its old version.
        for (var v = (int)version; v < Migrations.Length; v++)
            await ExecuteAsync(connection, tx, Migrations[v], cancel).ConfigureAwait(false);
        // PRAGMA takes no parameters; the value is our own constant.
        if (version != Migrations.Length)
            await ExecuteAsync(connection, tx, $"PRAGMA user_version = {Migrations.Length};", cancel).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        // Done while the connection is still open, because SQLite normally removes the -wal and
        // -shm files when the last one closes. Files that do not exist are skipped.
        PrivateFiles.Restrict(Path, Path + "-wal", Path + "-shm");
    }

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction tx, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        // The provider rejects a command whose transaction differs from the connection's open one.
        // One call runs every statement in the text, which lets a migration entry hold several.
        command.Transaction = tx;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. Pass null for tx only
    /// while the connection has no open transaction.
    /// </summary>
    private static async Task<object?> ScalarAsync(SqliteConnection connection, SqliteTransaction? tx, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Releases pooled handles so the files can be moved or deleted after a stop.</summary>
    public override void ReleasePool()
    {
        // Never opened; it only names the pool by its connection string. Idle handles close now,
        // those in use when their connection is disposed.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
