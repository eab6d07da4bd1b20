using Microsoft.Data.Sqlite;

namespace Tervana.Backend.Data;

/// <summary>The SQLite file of one data folder: connection factory and schema upgrades.</summary>
internal sealed class Database
{
    public const string FileName = "tervana.db";

    // Each entry moves the schema one version up; append, never edit a shipped entry.
    private static readonly string[] Migrations =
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
        ReportStore.Schema,
    ];

    public static int SchemaVersion => Migrations.Length;

    private readonly string _connectionString;

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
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

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Opens a connection for a write; WAL with NORMAL sync is durable against process crashes.</summary>
    public SqliteConnection OpenForWrite()
    {
        var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Switches the file to WAL and brings the schema to the current version.</summary>
    public void Migrate()
    {
        using var connection = Open();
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
            throw new InvalidOperationException(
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
    }

    /// <summary>Releases pooled handles so the files can be moved or deleted after a stop.</summary>
    public void ReleasePool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
