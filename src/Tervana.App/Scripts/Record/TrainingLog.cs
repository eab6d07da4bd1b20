using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tervana.App.Scripts.Record;

/// <summary>
/// One row of the logbook: a training visit's share of one local day ("visit"), or one grating inside it
/// ("segment"). Rows are written while they are open and updated in place, so an id never changes.
/// </summary>
public sealed class LogRow
{
    public const string VisitKind = "visit";
    public const string SegmentKind = "segment";

    public string Id { get; init; } = Guid.NewGuid().ToString("D");
    public required string Account { get; init; }
    public required string Kind { get; init; }
    /// <summary>The visit this row belongs to: the id of the visit's first day row (a visit row's own id on its first day).</summary>
    public required string VisitId { get; init; }
    public DateTime StartUtc { get; set; }
    public DateTime EndUtc { get; set; }
    public DateOnly LocalDate { get; set; }
    public string Game { get; set; } = "";
    public string Level { get; set; } = "";
    public int? Grating { get; set; }
    public int? Direction { get; set; }
    public float? Speed { get; set; }
    public float? PixelsPerUnit { get; set; }
    /// <summary>Segments: the grating in a doctor's units at the calibrated screen and viewing distance.</summary>
    public float? CyclesPerDegree { get; set; }
    public float? DegreesPerSecond { get; set; }
    public float? TemporalHz { get; set; }
    /// <summary>Segments: the Michelson contrast of the stripes' luminances, 0 to 1.</summary>
    public float? Contrast { get; set; }
    public double ActiveSeconds { get; set; }
    /// <summary>The binocular settings the row was played with ("amblyopic=left;red=left;fellow=40"), null when the mode was off.</summary>
    public string? Binocular { get; set; }
    /// <summary>The row ended cleanly (the child left the game, the day ended); an open row was cut off.</summary>
    public bool Closed { get; set; }

    public LogRow Copy() => (LogRow)MemberwiseClone();

    /// <summary>
    /// The same visit or grating going on in a new row from <paramref name="startUtc"/> on the local day
    /// <paramref name="date"/> (midnight splits a visit): a new id, no active time yet, open.
    /// </summary>
    public LogRow ContinuedAt(DateTime startUtc, DateOnly date)
    {
        var next = new LogRow { Account = Account, Kind = Kind, VisitId = VisitId };
        next.CopyDetailsFrom(this);
        next.StartUtc = next.EndUtc = startUtc;
        next.LocalDate = date;
        return next;
    }

    private void CopyDetailsFrom(LogRow from)
    {
        Game = from.Game;
        Level = from.Level;
        Grating = from.Grating;
        Direction = from.Direction;
        Speed = from.Speed;
        PixelsPerUnit = from.PixelsPerUnit;
        CyclesPerDegree = from.CyclesPerDegree;
        DegreesPerSecond = from.DegreesPerSecond;
        TemporalHz = from.TemporalHz;
        Contrast = from.Contrast;
        Binocular = from.Binocular;
    }
}

/// <summary>
/// The logbook: an SQLite file in the data folder, owner-only, in WAL mode. Every statement is
/// parameterized; the schema carries its version in user_version and is upgraded step by step.
/// A file that cannot be read is kept aside and a fresh one started, so training is never blocked.
/// </summary>
public sealed partial class TrainingLog : IDisposable
{
    public const string FileName = "training-log.db";
    /// <summary>One version per step below, so a step added is a version added.</summary>
    public static int SchemaVersion => Upgrades.Length;

    // Index i brings the schema from version i to i + 1.
    // The logbook's rows queue themselves for upload: made with the queue, and again when the table is rebuilt.
    // Two plain statements: a trigger's own conflict clause would give way to the writing statement's.
    private const string QueueTriggers = """
        CREATE TRIGGER entries_queue_insert AFTER INSERT ON entries BEGIN
            UPDATE sync_queue SET seq = seq + 1 WHERE id = NEW.id;
            INSERT INTO sync_queue (id, account, seq) SELECT NEW.id, NEW.account, 1
            WHERE NOT EXISTS (SELECT 1 FROM sync_queue WHERE id = NEW.id);
        END;
        CREATE TRIGGER entries_queue_update AFTER UPDATE ON entries BEGIN
            UPDATE sync_queue SET seq = seq + 1 WHERE id = NEW.id;
            INSERT INTO sync_queue (id, account, seq) SELECT NEW.id, NEW.account, 1
            WHERE NOT EXISTS (SELECT 1 FROM sync_queue WHERE id = NEW.id);
        END;
        CREATE TRIGGER entries_queue_delete AFTER DELETE ON entries BEGIN
            DELETE FROM sync_queue WHERE id = OLD.id;
        END;
        """;

    private static readonly string[] Upgrades =
    {
        """
        CREATE TABLE entries (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('visit', 'segment')),
            visit_id TEXT NOT NULL,
            start_utc TEXT NOT NULL,
            end_utc TEXT NOT NULL,
            local_date TEXT NOT NULL,
            game TEXT NOT NULL,
            level TEXT NOT NULL,
            grating INTEGER,
            direction INTEGER,
            speed REAL,
            pixels_per_unit REAL,
            active_seconds REAL NOT NULL,
            closed INTEGER NOT NULL
        );
        CREATE INDEX entries_account_date ON entries (account, local_date);
        """,
        """
        ALTER TABLE entries ADD COLUMN cycles_per_degree REAL;
        ALTER TABLE entries ADD COLUMN degrees_per_second REAL;
        ALTER TABLE entries ADD COLUMN temporal_hz REAL;
        ALTER TABLE entries ADD COLUMN contrast REAL;
        """,
        "ALTER TABLE entries ADD COLUMN binocular TEXT;",
        // The upload queue: a row is queued whenever it is written, with a count of its writes, so an upload
        // clears it only if the row did not change while the upload was on its way. Kept in the same file, it
        // survives restarts; rows from before this step are queued once.
        $$"""
        CREATE TABLE sync_queue (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            seq INTEGER NOT NULL
        );
        CREATE INDEX sync_queue_account ON sync_queue (account);
        INSERT INTO sync_queue (id, account, seq) SELECT id, account, 1 FROM entries;
        {{QueueTriggers}}
        """,
        // Every plan with the moment it came into force, so each day is scored against its own plan.
        """
        CREATE TABLE plans (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            start_utc TEXT NOT NULL,
            local_date TEXT NOT NULL,
            minutes_per_day INTEGER NOT NULL,
            days_per_week INTEGER NOT NULL,
            daily_limit INTEGER NOT NULL,
            break_every INTEGER NOT NULL,
            source TEXT NOT NULL CHECK (source IN ('parent', 'doctor', 'earlier')),
            doctor TEXT NOT NULL,
            uploaded INTEGER NOT NULL
        );
        CREATE INDEX plans_account ON plans (account, start_utc);
        """,
        // Results of the binocular checks are rows too ("check"): SQLite cannot widen a CHECK in place, so the
        // table is made again with the same rows and ids, and its triggers with it (the queue is left as it is).
        $$"""
        CREATE TABLE entries_next (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('visit', 'segment', 'check')),
            visit_id TEXT NOT NULL,
            start_utc TEXT NOT NULL,
            end_utc TEXT NOT NULL,
            local_date TEXT NOT NULL,
            game TEXT NOT NULL,
            level TEXT NOT NULL,
            grating INTEGER,
            direction INTEGER,
            speed REAL,
            pixels_per_unit REAL,
            active_seconds REAL NOT NULL,
            closed INTEGER NOT NULL,
            cycles_per_degree REAL,
            degrees_per_second REAL,
            temporal_hz REAL,
            contrast REAL,
            binocular TEXT
        );
        INSERT INTO entries_next SELECT id, account, kind, visit_id, start_utc, end_utc, local_date, game, level, grating, direction, speed,
            pixels_per_unit, active_seconds, closed, cycles_per_degree, degrees_per_second, temporal_hz, contrast, binocular FROM entries;
        DROP TABLE entries;
        ALTER TABLE entries_next RENAME TO entries;
        CREATE INDEX entries_account_date ON entries (account, local_date);
        {{QueueTriggers}}
        """,
        // Vision checks: one row per eye and sitting. A retest in the same sitting rewrites its row; seq counts the
        // writes and uploaded_seq the last one the backend took, so a row written during an upload goes again.
        """
        CREATE TABLE acuity (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL,
            check_id TEXT NOT NULL,
            eye TEXT NOT NULL CHECK (eye IN ('right', 'left')),
            taken_utc TEXT NOT NULL,
            local_date TEXT NOT NULL,
            logmar REAL NOT NULL,
            bound TEXT NOT NULL CHECK (bound IN ('', 'floor', 'ceiling')),
            presentations INTEGER NOT NULL,
            missed_catches INTEGER NOT NULL,
            glasses INTEGER NOT NULL,
            distance_cm INTEGER NOT NULL,
            pixels_per_mm REAL NOT NULL,
            seq INTEGER NOT NULL DEFAULT 1,
            uploaded_seq INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX acuity_account ON acuity (account, taken_utc);
        """,
    };

    private const string Columns = "id, account, kind, visit_id, start_utc, end_utc, local_date, game, level, grating, direction, speed, pixels_per_unit, active_seconds, closed, cycles_per_degree, degrees_per_second, temporal_hz, contrast, binocular";

    private readonly SqliteConnection _db;
    // Checkpoints run on the thread pool through a connection of their own: a checkpoint syncs the files,
    // and the frame that commits must never wait for a disk.
    private readonly object _checkpointLock = new();
    private readonly ManualResetEventSlim _checkpointIdle = new(true);
    private bool _checkpointRunning;
    private bool _checkpointAgain;
    private bool _disposed;

    public string Path { get; }
    /// <summary>False when the file is from a newer app: it is read, never written, so that app's data stays whole.</summary>
    public bool Writable { get; }
    /// <summary>Transactions committed and rows written since opening (for the cost of an active minute).</summary>
    public int Commits { get; private set; }
    public int RowsWritten { get; private set; }
    /// <summary>Checkpoints finished since opening, each of which let the write-ahead log start again from its top.</summary>
    public int Checkpoints { get; private set; }

    private TrainingLog(string path, SqliteConnection db, bool writable)
    {
        Path = path;
        _db = db;
        Writable = writable;
    }

    public static TrainingLog Open(string path)
    {
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e)
        {
            // A file name on the disk: the real time, whatever clock the logbook is given.
#pragma warning disable RS0030
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
            GameLog.Warning($"The training log could not be read ({e.SqliteErrorCode}); kept as {System.IO.Path.GetFileName(aside)}, a new one is started.");
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            var fresh = OpenFile(path);
            fresh.SetAsideAs = System.IO.Path.GetFileName(aside);
            return fresh;
        }
    }

    /// <summary>
    /// Opens the file, or, when the folder cannot hold it (read-only, full, not a folder), a logbook in memory
    /// for this run, so the child still trains and the screens still count today's minutes.
    /// </summary>
    public static TrainingLog OpenOrMemory(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            GameLog.Warning($"The training log cannot be kept in the data folder ({e.GetType().Name}); this run's training is kept in memory only.");
            var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            for (int v = 0; v < SchemaVersion; v++) Exec(db, Upgrades[v]);
            return new TrainingLog(path, db, true) { InMemory = true };
        }
    }

    /// <summary>The name a file that could not be read was set aside as when this one was started in its place.</summary>
    public string? SetAsideAs { get; private set; }

    /// <summary>Kept in memory for this run only: the data folder could not hold the file.</summary>
    public bool InMemory { get; private init; }

    private static TrainingLog OpenFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) AppServices.CreatePrivateDirectory(dir);
        bool created = !File.Exists(path);
        if (created)
        {
            // Made owner-only before SQLite opens it; the WAL and shared-memory files take the same mode.
            using (File.Create(path)) { }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            // Rows are small and rewritten every few seconds: a small page keeps each commit's WAL frames small.
            // It can only be chosen before the first table exists.
            if (created) Exec(db, "PRAGMA page_size = 1024;");
            Exec(db, "PRAGMA journal_mode = WAL;");
            // In WAL mode, NORMAL survives a killed process; only a power cut may lose the last commits.
            Exec(db, "PRAGMA synchronous = NORMAL;");
            // No checkpoint inside a commit (it would sync in the frame that wrote); the log checkpoints after
            // each commit from the thread pool instead, so the WAL restarts from its top and stays a few pages
            // long, and one left long by an older version is cut back when it restarts.
            Exec(db, "PRAGMA wal_autocheckpoint = 0;");
            Exec(db, $"PRAGMA journal_size_limit = {WalSizeLimit};");
            int version = Convert.ToInt32(Scalar(db, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                GameLog.Warning($"The training log is from a newer version (schema {version}); it is read but not written.");
                return new TrainingLog(path, db, false);
            }
            for (int v = version; v < SchemaVersion; v++)
            {
                using var tx = db.BeginTransaction();
                Exec(db, Upgrades[v], tx);
                Exec(db, $"PRAGMA user_version = {v + 1};", tx);
                tx.Commit();
            }
            // Reading the table proves the file is a database and not damaged at its start.
            Scalar(db, "SELECT count(*) FROM entries;");
            return new TrainingLog(path, db, true);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Bytes the write-ahead log is cut back to when it restarts.</summary>
    public const int WalSizeLimit = 32 * 1024;

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Inserts or updates the rows in one transaction. A row's day never changes (midnight starts new rows), so
    /// an update leaves the indexed columns alone and touches one page.
    /// </summary>
    public void Write(IReadOnlyCollection<LogRow> rows)
    {
        if (!Writable || rows.Count == 0) return;
        using var tx = _db.BeginTransaction();
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"""
            INSERT INTO entries ({Columns})
            VALUES ($id, $account, $kind, $visit, $start, $end, $date, $game, $level, $grating, $direction, $speed, $ppu, $active, $closed, $cpd, $dps, $hz, $contrast, $binocular)
            ON CONFLICT(id) DO UPDATE SET end_utc = excluded.end_utc, level = excluded.level,
                active_seconds = excluded.active_seconds, closed = excluded.closed
            """;
        foreach (var r in rows)
        {
            Bind(cmd, r);
            cmd.ExecuteNonQuery();
            RowsWritten++;
        }
        tx.Commit();
        Commits++;
        if (++_commitsSinceCheckpoint >= CheckpointEvery)
        {
            _commitsSinceCheckpoint = 0;
            CheckpointSoon();
        }
    }

    private static readonly string[] ParameterNames = { "$id", "$account", "$kind", "$visit", "$start", "$end", "$date", "$game", "$level", "$grating", "$direction", "$speed", "$ppu", "$active", "$closed", "$cpd", "$dps", "$hz", "$contrast", "$binocular" };

    /// <summary>Sets a row's values on a statement with the column parameters (added on first use).</summary>
    private static void Bind(SqliteCommand cmd, LogRow r)
    {
        if (cmd.Parameters.Count == 0)
            foreach (var name in ParameterNames) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        var p = cmd.Parameters;
        p["$id"].Value = r.Id;
        p["$account"].Value = r.Account;
        p["$kind"].Value = r.Kind;
        p["$visit"].Value = r.VisitId;
        p["$start"].Value = Stamp(r.StartUtc);
        p["$end"].Value = Stamp(r.EndUtc);
        p["$date"].Value = r.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        p["$game"].Value = r.Game;
        p["$level"].Value = r.Level;
        p["$grating"].Value = (object?)r.Grating ?? DBNull.Value;
        p["$direction"].Value = (object?)r.Direction ?? DBNull.Value;
        p["$speed"].Value = r.Speed is { } s ? (double)s : DBNull.Value;
        p["$ppu"].Value = r.PixelsPerUnit is { } u ? (double)u : DBNull.Value;
        p["$active"].Value = Math.Round(r.ActiveSeconds, 3);
        p["$closed"].Value = r.Closed ? 1 : 0;
        p["$cpd"].Value = r.CyclesPerDegree is { } cpd ? (double)cpd : DBNull.Value;
        p["$dps"].Value = r.DegreesPerSecond is { } dps ? (double)dps : DBNull.Value;
        p["$hz"].Value = r.TemporalHz is { } hz ? (double)hz : DBNull.Value;
        p["$contrast"].Value = r.Contrast is { } c ? (double)c : DBNull.Value;
        p["$binocular"].Value = (object?)r.Binocular ?? DBNull.Value;
    }

    /// <summary>
    /// Commits between checkpoints: about half a minute of play. Each checkpoint copies the pages changed
    /// since the last into the database once, however often they were written.
    /// </summary>
    public const int CheckpointEvery = 6;
    private int _commitsSinceCheckpoint;

    /// <summary>
    /// Copies the committed pages into the database file on the thread pool (a passive checkpoint never holds
    /// up a writer). Calls while one runs fold into one more run after it.
    /// </summary>
    private void CheckpointSoon()
    {
        if (InMemory) return;
        lock (_checkpointLock)
        {
            if (_disposed) return;
            if (_checkpointRunning)
            {
                _checkpointAgain = true;
                return;
            }
            _checkpointRunning = true;
            _checkpointIdle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => CheckpointLoop(), null);
    }

    private void CheckpointLoop()
    {
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
            db.Open();
            // Per connection: this one restarts the WAL (below), and the restart's first commit is where the
            // file is cut back.
            Exec(db, $"PRAGMA journal_size_limit = {WalSizeLimit};");
            Exec(db, "PRAGMA wal_autocheckpoint = 0;");
            while (true)
            {
                if (CheckpointedAll(db))
                {
                    // The first write after a complete checkpoint starts the WAL again from its top and syncs its
                    // new header. Made here, with the version the file already has, that sync is off the frame.
                    object? version = Scalar(db, "PRAGMA user_version;");
                    Exec(db, $"PRAGMA user_version = {Convert.ToInt32(version, CultureInfo.InvariantCulture)};");
                }
                lock (_checkpointLock)
                {
                    Checkpoints++;
                    if (!_checkpointAgain || _disposed) break;
                    _checkpointAgain = false;
                }
            }
        }
        catch (SqliteException e)
        {
            // Every commit is still in the WAL; it only grows until a later checkpoint gets through.
            Console.Error.WriteLine($"A checkpoint of the training log failed ({e.SqliteErrorCode}); the next write tries again.");
        }
        finally
        {
            lock (_checkpointLock)
            {
                _checkpointRunning = false;
                _checkpointAgain = false;
                _checkpointIdle.Set();
            }
        }
    }

    /// <summary>A passive checkpoint; true when it copied every frame of the WAL, so the WAL can start again.</summary>
    private static bool CheckpointedAll(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = cmd.ExecuteReader();
        // busy, frames in the WAL, frames copied
        return reader.Read() && reader.GetInt32(0) == 0 && reader.GetInt64(1) > 0 && reader.GetInt64(1) == reader.GetInt64(2);
    }

    /// <summary>Waits for a running checkpoint (closing, benchmarks).</summary>
    public void WaitForCheckpoint() => _checkpointIdle.Wait();

    /// <summary>A UTC moment as the logbook, its uploads and its exports write it.</summary>
    internal static string Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Every row of one account, oldest first (visits before their segments).</summary>
    public List<LogRow> Rows(string account, string? kind = null)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM entries WHERE account = $account AND ($kind IS NULL OR kind = $kind) ORDER BY start_utc, kind DESC, id";
        cmd.Parameters.AddWithValue("$account", account);
        cmd.Parameters.AddWithValue("$kind", (object?)kind ?? DBNull.Value);
        using var reader = cmd.ExecuteReader();
        var list = new List<LogRow>();
        while (reader.Read())
        {
            list.Add(ReadRow(reader));
        }
        return list;
    }

    private static LogRow ReadRow(SqliteDataReader reader) => new()
    {
        Id = reader.GetString(0),
        Account = reader.GetString(1),
        Kind = reader.GetString(2),
        VisitId = reader.GetString(3),
        StartUtc = ParseStamp(reader.GetString(4)),
        EndUtc = ParseStamp(reader.GetString(5)),
        LocalDate = DateOnly.ParseExact(reader.GetString(6), "yyyy-MM-dd", CultureInfo.InvariantCulture),
        Game = reader.GetString(7),
        Level = reader.GetString(8),
        Grating = reader.IsDBNull(9) ? null : reader.GetInt32(9),
        Direction = reader.IsDBNull(10) ? null : reader.GetInt32(10),
        Speed = reader.IsDBNull(11) ? null : (float)reader.GetDouble(11),
        PixelsPerUnit = reader.IsDBNull(12) ? null : (float)reader.GetDouble(12),
        ActiveSeconds = reader.GetDouble(13),
        Closed = reader.GetInt32(14) != 0,
        CyclesPerDegree = reader.IsDBNull(15) ? null : (float)reader.GetDouble(15),
        DegreesPerSecond = reader.IsDBNull(16) ? null : (float)reader.GetDouble(16),
        TemporalHz = reader.IsDBNull(17) ? null : (float)reader.GetDouble(17),
        Contrast = reader.IsDBNull(18) ? null : (float)reader.GetDouble(18),
        Binocular = reader.IsDBNull(19) ? null : reader.GetString(19),
    };

    private static DateTime ParseStamp(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>Active seconds per local day from the visit rows, over [from, to].</summary>
    public Dictionary<DateOnly, double> DailySeconds(string account, DateOnly from, DateOnly to)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = """
            SELECT local_date, sum(active_seconds) FROM entries
            WHERE account = $account AND kind = 'visit' AND local_date BETWEEN $from AND $to
            GROUP BY local_date
            """;
        cmd.Parameters.AddWithValue("$account", account);
        cmd.Parameters.AddWithValue("$from", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$to", to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        using var reader = cmd.ExecuteReader();
        var days = new Dictionary<DateOnly, double>();
        while (reader.Read())
            days[DateOnly.ParseExact(reader.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture)] = reader.GetDouble(1);
        return days;
    }

    /// <summary>Removes every row and plan of an account (the account was deleted).</summary>
    public void RemoveAccount(string account)
    {
        if (!Writable) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM entries WHERE account = $account; DELETE FROM plans WHERE account = $account; DELETE FROM acuity WHERE account = $account;";
        cmd.Parameters.AddWithValue("$account", account);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps a plan that came into force.</summary>
    public void AddPlan(PlanEntry plan)
    {
        if (!Writable) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO plans (id, account, start_utc, local_date, minutes_per_day, days_per_week, daily_limit, break_every, source, doctor, uploaded)
            VALUES ($id, $account, $start, $date, $minutes, $days, $limit, $break, $source, $doctor, 0)
            ON CONFLICT(id) DO NOTHING
            """;
        cmd.Parameters.AddWithValue("$id", plan.Id);
        cmd.Parameters.AddWithValue("$account", plan.Account);
        cmd.Parameters.AddWithValue("$start", Stamp(plan.StartUtc));
        cmd.Parameters.AddWithValue("$date", plan.LocalDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$minutes", plan.Plan.MinutesPerDay);
        cmd.Parameters.AddWithValue("$days", plan.Plan.DaysPerWeek);
        cmd.Parameters.AddWithValue("$limit", plan.Plan.DailyLimit);
        cmd.Parameters.AddWithValue("$break", plan.Plan.BreakEvery);
        cmd.Parameters.AddWithValue("$source", plan.Source);
        cmd.Parameters.AddWithValue("$doctor", plan.Doctor);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The account's plans, oldest first; <paramref name="onlyToUpload"/>: those the backend does not have yet.</summary>
    public List<PlanEntry> Plans(string account, bool onlyToUpload = false)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = """
            SELECT id, account, start_utc, local_date, minutes_per_day, days_per_week, daily_limit, break_every, source, doctor FROM plans
            WHERE account = $account AND ($only = 0 OR uploaded = 0) ORDER BY start_utc, id
            """;
        cmd.Parameters.AddWithValue("$account", account);
        cmd.Parameters.AddWithValue("$only", onlyToUpload ? 1 : 0);
        using var reader = cmd.ExecuteReader();
        var list = new List<PlanEntry>();
        while (reader.Read())
            list.Add(new PlanEntry(reader.GetString(0), reader.GetString(1), ParseStamp(reader.GetString(2)),
                DateOnly.ParseExact(reader.GetString(3), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                new Prescription(reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7)), reader.GetString(8), reader.GetString(9)));
        return list;
    }

    public void MarkPlansUploaded(IEnumerable<string> ids)
    {
        if (!Writable) return;
        using var tx = _db.BeginTransaction();
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE plans SET uploaded = 1 WHERE id = $id";
        var id = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$id" });
        foreach (var planId in ids)
        {
            id.Value = planId;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The local day of the account's first row, or null when it never trained.</summary>
    public DateOnly? FirstDay(string account)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT min(local_date) FROM entries WHERE account = $account";
        cmd.Parameters.AddWithValue("$account", account);
        return cmd.ExecuteScalar() is string s ? DateOnly.ParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Queued rows of an account, oldest first, with the write count each was read at.</summary>
    public List<(LogRow Row, long Seq)> PendingUploads(string account, int max)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = $"""
            SELECT {string.Join(", ", Columns.Split(", ").Select(c => "e." + c))}, q.seq
            FROM sync_queue q JOIN entries e ON e.id = q.id
            WHERE q.account = $account ORDER BY e.start_utc, e.kind DESC, e.id LIMIT $max
            """;
        cmd.Parameters.AddWithValue("$account", account);
        cmd.Parameters.AddWithValue("$max", max);
        using var reader = cmd.ExecuteReader();
        var list = new List<(LogRow, long)>();
        while (reader.Read()) list.Add((ReadRow(reader), reader.GetInt64(20)));
        return list;
    }

    /// <summary>
    /// Rows the backend kept, back into a logbook that was started again: a row the logbook has (written here
    /// since) stays as it is, and a row taken back is not queued for upload, since the backend has it.
    /// Returns how many went in.
    /// </summary>
    public int Restore(IReadOnlyCollection<LogRow> rows)
    {
        if (!Writable || rows.Count == 0) return 0;
        using var tx = _db.BeginTransaction();
        using var insert = _db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"""
            INSERT INTO entries ({Columns})
            VALUES ($id, $account, $kind, $visit, $start, $end, $date, $game, $level, $grating, $direction, $speed, $ppu, $active, $closed, $cpd, $dps, $hz, $contrast, $binocular)
            ON CONFLICT(id) DO NOTHING
            """;
        using var unqueue = _db.CreateCommand();
        unqueue.Transaction = tx;
        unqueue.CommandText = "DELETE FROM sync_queue WHERE id = $id";
        var queued = unqueue.Parameters.Add(new SqliteParameter { ParameterName = "$id" });
        int added = 0;
        foreach (var r in rows)
        {
            Bind(insert, r);
            if (insert.ExecuteNonQuery() == 0) continue;
            queued.Value = r.Id;
            unqueue.ExecuteNonQuery();
            added++;
        }
        tx.Commit();
        Commits++;
        return added;
    }

    /// <summary>Rows of the account still to upload.</summary>
    public int PendingCount(string account)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sync_queue WHERE account = $account";
        cmd.Parameters.AddWithValue("$account", account);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Clears the uploaded rows from the queue, except those written again since they were read.</summary>
    public void MarkUploaded(IReadOnlyCollection<(string Id, long Seq)> sent) =>
        ForEachSent("DELETE FROM sync_queue WHERE id = $id AND seq = $seq", sent);

    /// <summary>Runs the statement once per uploaded (id, write count), in one transaction.</summary>
    private void ForEachSent(string sql, IReadOnlyCollection<(string Id, long Seq)> sent)
    {
        if (!Writable || sent.Count == 0) return;
        using var tx = _db.BeginTransaction();
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        var id = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$id" });
        var seq = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$seq" });
        foreach (var (rowId, rowSeq) in sent)
        {
            id.Value = rowId;
            seq.Value = rowSeq;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public void Dispose()
    {
        lock (_checkpointLock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // Closing checkpoints the file and removes the WAL; the background connection is finished first.
        WaitForCheckpoint();
        _checkpointIdle.Dispose();
        _db.Dispose();
    }
}
