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
    ];

    private readonly string _connectionString;

    private readonly string _dataDir;

    public SqliteDatabase(string dataDir)
    {
        _dataDir = System.IO.Path.GetFullPath(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        try
        {
            PrivateFiles.CreateFolder(dataDir);
            // SQLite gives the -wal and -shm files the mode of the database file, so that one is made private first.
            PrivateFiles.CreateFile(Path);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, System.IO.Path.GetFullPath(dataDir),
                $"The data folder {System.IO.Path.GetFullPath(dataDir)} cannot be written: {e.Message}", e);
        }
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

    public override string Least => "min";

    // The write transaction is IMMEDIATE: it holds the file's one write lock from its start.
    public override string LockRows => "";

    public override bool KeepsPreparedLookups => true;

    public override SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>WAL with NORMAL sync is durable against process crashes.</summary>
    public override (DbConnection Connection, DbTransaction Transaction) BeginWrite()
    {
        var connection = Open();
        try
        {
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA synchronous = NORMAL;";
                command.ExecuteNonQuery();
            }
            return (connection, connection.BeginTransaction(deferred: false));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override async Task<long> ReadSchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    public override byte[] LoadOrCreateCodeKey(byte[]? configured) => configured ?? CodeHasher.LoadOrCreateKeyFile(_dataDir);

    // A local file does not come and go; its failures are reported as they are.
    public override bool IsUnavailable(Exception e) => false;

    /// <summary>
    /// Switches the file to WAL and brings the schema to the current version. Every way the file can be
    /// unusable ends in a <see cref="BackendDataException"/>; <paramref name="checkIntegrity"/> also reads
    /// every page, which a small embedded database can afford.
    /// </summary>
    public override void Migrate(bool checkIntegrity = false)
    {
        try
        {
            MigrateFile(checkIntegrity);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            throw new BackendDataException(BackendDataProblem.Damaged, Path, $"The database {Path} is damaged: {e.Message}", e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_READONLY or SQLITE_CANTOPEN or SQLITE_PERM or SQLITE_IOERR or SQLITE_FULL)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, Path, $"The database {Path} cannot be written: {e.Message}", e);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BackendDataException(BackendDataProblem.Unwritable, Path, $"The database {Path} cannot be written: {e.Message}", e);
        }
    }

    private const int SQLITE_PERM = 3, SQLITE_READONLY = 8, SQLITE_IOERR = 10, SQLITE_CORRUPT = 11, SQLITE_FULL = 13,
        SQLITE_CANTOPEN = 14, SQLITE_NOTADB = 26;

    private void MigrateFile(bool checkIntegrity)
    {
        using var connection = Open();
        if (checkIntegrity)
        {
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            if (check.ExecuteScalar() as string != "ok")
                throw new BackendDataException(BackendDataProblem.Damaged, Path, $"The database {Path} fails its integrity check.");
        }
        // Read before anything is changed: switching a newer version's file to WAL would already write to it.
        using (var peek = connection.CreateCommand())
        {
            peek.CommandText = "PRAGMA user_version;";
            if ((long)peek.ExecuteScalar()! > Migrations.Length)
                throw new BackendDataException(BackendDataProblem.Newer, Path,
                    $"The database {Path} was made by a newer version (schema {peek.ExecuteScalar()}, this one knows {Migrations.Length}).");
        }
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = wal.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"SQLite refused WAL mode (got '{mode}').");
        }

        using var tx = connection.BeginTransaction();
        long version;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "PRAGMA user_version;";
            version = (long)read.ExecuteScalar()!;
        }
        if (version > Migrations.Length)
            throw new BackendDataException(BackendDataProblem.Newer, Path,
                $"The database {Path} has schema version {version}, newer than this backend's {Migrations.Length}.");

        for (var v = (int)version; v < Migrations.Length; v++)
        {
            using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = Migrations[v];
            step.ExecuteNonQuery();
        }
        if (version != Migrations.Length)
        {
            using var set = connection.CreateCommand();
            set.Transaction = tx;
            // PRAGMA takes no parameters; the value is our own constant.
            set.CommandText = $"PRAGMA user_version = {Migrations.Length};";
            set.ExecuteNonQuery();
        }
        tx.Commit();
        PrivateFiles.Restrict(Path, Path + "-wal", Path + "-shm");
    }

    /// <summary>Releases pooled handles so the files can be moved or deleted after a stop.</summary>
    public override void ReleasePool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
