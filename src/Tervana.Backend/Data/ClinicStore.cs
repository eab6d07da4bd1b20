using System.Data.Common;
using System.Globalization;

namespace Tervana.Backend.Data;

/// <summary>
/// The eye doctor's side of the store: training rows uploaded by the app, doctor accounts, share codes and
/// links, the doctors' prescriptions and the audit of every read. The statements are parameterized and
/// portable (no store-only syntax), so they run unchanged on any store the backend supports.
/// </summary>
internal sealed partial class ClinicStore(Database db)
{
    /// <summary>The schema step; types chosen so that the same text is valid on every supported store.</summary>
    public const string Schema = """
        CREATE TABLE training_rows (
            account_id        BIGINT           NOT NULL,
            id                TEXT             NOT NULL,
            kind              TEXT             NOT NULL,
            visit_id          TEXT             NOT NULL,
            start_utc         TEXT             NOT NULL,
            end_utc           TEXT             NOT NULL,
            local_date        TEXT             NOT NULL,
            game              TEXT             NOT NULL,
            level             TEXT             NOT NULL,
            grating           INTEGER,
            direction         INTEGER,
            speed             DOUBLE PRECISION,
            pixels_per_unit   DOUBLE PRECISION,
            cycles_per_degree DOUBLE PRECISION,
            degrees_per_second DOUBLE PRECISION,
            temporal_hz       DOUBLE PRECISION,
            contrast          DOUBLE PRECISION,
            binocular         TEXT             NOT NULL DEFAULT '',
            active_seconds    DOUBLE PRECISION NOT NULL,
            closed            INTEGER          NOT NULL,
            received_at       BIGINT           NOT NULL,
            PRIMARY KEY (account_id, id)
        );
        CREATE INDEX training_rows_by_day ON training_rows(account_id, local_date);
        CREATE TABLE doctors (
            id            TEXT   PRIMARY KEY,
            email         TEXT   NOT NULL UNIQUE,
            name          TEXT   NOT NULL,
            password_hash TEXT   NOT NULL,
            created_at    BIGINT NOT NULL
        );
        CREATE TABLE share_codes (
            code_hash  TEXT   PRIMARY KEY,
            account_id BIGINT NOT NULL,
            nickname   TEXT   NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at    BIGINT
        );
        CREATE INDEX share_codes_by_account ON share_codes(account_id);
        CREATE TABLE doctor_links (
            doctor_id  TEXT   NOT NULL,
            account_id BIGINT NOT NULL,
            nickname   TEXT   NOT NULL,
            linked_at  BIGINT NOT NULL,
            PRIMARY KEY (doctor_id, account_id)
        );
        CREATE INDEX doctor_links_by_account ON doctor_links(account_id);
        CREATE TABLE doctor_prescriptions (
            account_id      BIGINT           PRIMARY KEY,
            doctor_id       TEXT             NOT NULL,
            minutes_per_day INTEGER          NOT NULL,
            days_per_week   INTEGER          NOT NULL,
            daily_limit     INTEGER          NOT NULL,
            break_every     INTEGER          NOT NULL,
            min_cpd         DOUBLE PRECISION,
            max_cpd         DOUBLE PRECISION,
            max_hz          DOUBLE PRECISION,
            fellow_contrast INTEGER,
            set_at          BIGINT           NOT NULL
        );
        CREATE TABLE clinic_audit (
            id         TEXT   PRIMARY KEY,
            at         BIGINT NOT NULL,
            doctor_id  TEXT   NOT NULL,
            account_id BIGINT NOT NULL,
            action     TEXT   NOT NULL,
            address    TEXT   NOT NULL
        );
        CREATE INDEX clinic_audit_by_account ON clinic_audit(account_id, at);
        CREATE TABLE clinic_keys (
            name       TEXT   PRIMARY KEY,
            xml        TEXT   NOT NULL,
            created_at BIGINT NOT NULL
        );
        """;

    /// <summary>
    /// The schema step of the doctors' sessions (so that signing out ends one on every instance) and of the
    /// browsers a doctor signed in from (so that others' failures do not lock that browser out).
    /// </summary>
    public const string SessionsSchema = """
        CREATE TABLE clinic_sessions (
            id_hash      TEXT   PRIMARY KEY,
            doctor_id    TEXT   NOT NULL,
            created_at   BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL
        );
        CREATE INDEX clinic_sessions_by_doctor ON clinic_sessions(doctor_id);
        CREATE TABLE doctor_devices (
            doctor_id    TEXT   NOT NULL,
            device_hash  TEXT   NOT NULL,
            created_at   BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL,
            PRIMARY KEY (doctor_id, device_hash)
        );
        """;

    public sealed record TrainingRow(
        string Id, string Kind, string VisitId, DateTime StartUtc, DateTime EndUtc, DateOnly LocalDate, string Game, string Level,
        int? Grating, int? Direction, double? Speed, double? PixelsPerUnit, double? CyclesPerDegree, double? DegreesPerSecond,
        double? TemporalHz, double? Contrast, string Binocular, double ActiveSeconds, bool Closed);

    public sealed record Doctor(string Id, string Email, string Name, string PasswordHash);

    public sealed record LinkedDoctor(string Id, string Name, long LinkedAt);

    public sealed record LinkedChild(long AccountId, string Phone, string Nickname, long LinkedAt);

    public sealed record DoctorPrescription(
        int MinutesPerDay, int DaysPerWeek, int DailyLimit, int BreakEvery,
        double? MinCpd, double? MaxCpd, double? MaxHz, int? FellowContrast, long SetAt, string DoctorName)
    {
        /// <summary>How the fellow contrast moves: -1 with the child's play, 0 not at all, N +10% every N days; null leaves it to the family.</summary>
        public int? ContrastSteps { get; init; }
    }

    /// <summary>The doctor's choice of how the fellow contrast moves, added to the prescriptions later.</summary>
    internal const string ContrastStepsColumn = "ALTER TABLE doctor_prescriptions ADD COLUMN contrast_steps INTEGER;";

    public sealed record AuditEntry(long At, string DoctorId, long AccountId, string Action, string Address);

    // ---- rows from the app ----

    private const string RowColumns = """
        id, kind, visit_id, start_utc, end_utc, local_date, game, level, grating, direction, speed, pixels_per_unit,
        cycles_per_degree, degrees_per_second, temporal_hz, contrast, binocular, active_seconds, closed
        """;

    private static TrainingRow ReadRow(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), ParseStamp(r.GetString(3)), ParseStamp(r.GetString(4)),
        ParseDate(r.GetString(5)), r.GetString(6), r.GetString(7),
        IntOrNull(r, 8), IntOrNull(r, 9), DoubleOrNull(r, 10), DoubleOrNull(r, 11), DoubleOrNull(r, 12), DoubleOrNull(r, 13),
        DoubleOrNull(r, 14), DoubleOrNull(r, 15), r.GetString(16), Convert.ToDouble(r.GetValue(17), CultureInfo.InvariantCulture),
        Convert.ToInt64(r.GetValue(18), CultureInfo.InvariantCulture) != 0);

    /// <summary>Every row of an account from <paramref name="from"/> on, oldest first (visits before their segments).</summary>
    public async Task<List<TrainingRow>> RowsAsync(long accountId, DateOnly from)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, $"""
            SELECT {RowColumns}
            FROM training_rows WHERE account_id = @account AND local_date >= @from
            ORDER BY start_utc, kind DESC, id
            """, ReadRow, ("@account", accountId), ("@from", DateText(from)));
    }

    /// <summary>
    /// Up to <paramref name="limit"/> rows of an account in the order (start, id), after the row that started at
    /// <paramref name="afterStart"/> (its stored text, <see cref="Stamp"/>) with <paramref name="afterId"/>; ""
    /// and "" start from the first. Every stored start sorts after "", and a row stored while an app pages
    /// through keeps its place in that order, so no page repeats one.
    /// </summary>
    public async Task<List<TrainingRow>> RowsPageAsync(long accountId, string afterStart, string afterId, int limit)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, $"""
            SELECT {RowColumns}
            FROM training_rows
            WHERE account_id = @account AND (start_utc > @start OR (start_utc = @start AND id > @id))
            ORDER BY start_utc, id
            LIMIT @limit
            """, ReadRow, ("@account", accountId), ("@start", afterStart), ("@id", afterId), ("@limit", limit));
    }

    /// <summary>Active seconds per local day from the visit rows, from <paramref name="from"/> on.</summary>
    public async Task<Dictionary<DateOnly, double>> DailySecondsAsync(long accountId, DateOnly from)
    {
        await using var unit = await ReadAsync();
        var days = new Dictionary<DateOnly, double>();
        foreach (var (date, seconds) in await QueryAsync(unit, """
            SELECT local_date, SUM(active_seconds) FROM training_rows
            WHERE account_id = @account AND kind = 'visit' AND local_date >= @from
            GROUP BY local_date
            """, r => (r.GetString(0), Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture)),
            ("@account", accountId), ("@from", DateText(from))))
            days[ParseDate(date)] = seconds;
        return days;
    }

    /// <summary>Day of the newest visit row, or null when the account never trained.</summary>
    public async Task<DateOnly?> LastTrainedAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await ScalarAsync(unit, "SELECT MAX(local_date) FROM training_rows WHERE account_id = @account AND kind = 'visit'", ("@account", accountId))
            is string s ? ParseDate(s) : null;
    }

    // ---- doctors ----

    /// <summary>False when the e-mail already has an account.</summary>
    public async Task<bool> AddDoctorAsync(string email, string name, string passwordHash, long now)
    {
        await using var unit = await WriteAsync();
        var added = await ExecuteAsync(unit, """
            INSERT INTO doctors (id, email, name, password_hash, created_at) VALUES (@id, @email, @name, @hash, @now)
            ON CONFLICT (email) DO NOTHING
            """, ("@id", Guid.NewGuid().ToString("N")), ("@email", email), ("@name", name), ("@hash", passwordHash), ("@now", now)) > 0;
        await unit.CommitAsync();
        return added;
    }

    /// <summary>Removes a doctor account with its links; the audit keeps what it did.</summary>
    public async Task<bool> RemoveDoctorAsync(string email)
    {
        await using var unit = await WriteAsync();
        var id = await ScalarAsync(unit, "SELECT id FROM doctors WHERE email = @email", ("@email", email)) as string;
        if (id is null)
            return false;
        await ExecuteAsync(unit, "DELETE FROM doctor_links WHERE doctor_id = @id", ("@id", id));
        await ExecuteAsync(unit, "DELETE FROM clinic_sessions WHERE doctor_id = @id", ("@id", id));
        await ExecuteAsync(unit, "DELETE FROM doctor_devices WHERE doctor_id = @id", ("@id", id));
        await ExecuteAsync(unit, "DELETE FROM doctors WHERE id = @id", ("@id", id));
        await unit.CommitAsync();
        return true;
    }

    public Task<Doctor?> FindDoctorByEmailAsync(string email) => FindDoctorAsync("email", email);

    public Task<Doctor?> FindDoctorByIdAsync(string id) => FindDoctorAsync("id", id);

    private async Task<Doctor?> FindDoctorAsync(string column, string value)
    {
        await using var unit = await ReadAsync();
        // The column is one of two constants above, never input.
        return (await QueryAsync(unit, $"SELECT id, email, name, password_hash FROM doctors WHERE {column} = @value",
            r => new Doctor(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)), ("@value", value))).FirstOrDefault();
    }

    // ---- sessions and known browsers ----

    public async Task CreateSessionAsync(string idHash, string doctorId, long now)
    {
        await using var unit = await ReadAsync();
        await ExecuteAsync(unit, "INSERT INTO clinic_sessions (id_hash, doctor_id, created_at, last_used_at) VALUES (@id, @doctor, @now, @now)",
            ("@id", idHash), ("@doctor", doctorId), ("@now", now));
    }

    /// <summary>
    /// True while the session exists and was used within <paramref name="idleMs"/>; its use is written at most
    /// once every <paramref name="touchMs"/>.
    /// </summary>
    public async Task<bool> SessionAliveAsync(string idHash, string doctorId, long now, long idleMs, long touchMs)
    {
        await using var unit = await ReadAsync();
        if (await ScalarAsync(unit, "SELECT last_used_at FROM clinic_sessions WHERE id_hash = @id AND doctor_id = @doctor",
            ("@id", idHash), ("@doctor", doctorId)) is not long lastUsed || lastUsed + idleMs <= now)
            return false;
        if (now - lastUsed >= touchMs)
            await ExecuteAsync(unit, "UPDATE clinic_sessions SET last_used_at = @now WHERE id_hash = @id AND last_used_at < @now",
                ("@id", idHash), ("@now", now));
        return true;
    }

    public async Task EndSessionAsync(string idHash)
    {
        await using var unit = await ReadAsync();
        await ExecuteAsync(unit, "DELETE FROM clinic_sessions WHERE id_hash = @id", ("@id", idHash));
    }

    public async Task<bool> IsKnownDeviceAsync(string doctorId, string deviceHash)
    {
        await using var unit = await ReadAsync();
        return await ScalarAsync(unit, "SELECT 1 FROM doctor_devices WHERE doctor_id = @doctor AND device_hash = @device",
            ("@doctor", doctorId), ("@device", deviceHash)) is not null;
    }

    public async Task RememberDeviceAsync(string doctorId, string deviceHash, long now)
    {
        await using var unit = await ReadAsync();
        await ExecuteAsync(unit, """
            INSERT INTO doctor_devices (doctor_id, device_hash, created_at, last_used_at) VALUES (@doctor, @device, @now, @now)
            ON CONFLICT (doctor_id, device_hash) DO UPDATE SET last_used_at = @now
            """, ("@doctor", doctorId), ("@device", deviceHash), ("@now", now));
    }

    /// <summary>Sessions idle past their lifetime, and browsers not seen for a year.</summary>
    public async Task PurgeAsync(long now, long sessionIdleMs)
    {
        await using var unit = await ReadAsync();
        await ExecuteAsync(unit, "DELETE FROM clinic_sessions WHERE last_used_at <= @idle", ("@idle", now - sessionIdleMs));
        await ExecuteAsync(unit, "DELETE FROM doctor_devices WHERE last_used_at < @old", ("@old", now - 365L * 24 * 60 * 60 * 1000));
    }

    // ---- share codes and links ----

    /// <summary>Stores a new code for the account; its earlier unused codes stop working.</summary>
    public async Task AddShareCodeAsync(long accountId, string codeHash, string nickname, long now, long expiresAt)
    {
        await using var unit = await WriteAsync();
        await ExecuteAsync(unit, "DELETE FROM share_codes WHERE account_id = @account AND (used_at IS NULL OR expires_at <= @now)",
            ("@account", accountId), ("@now", now));
        await ExecuteAsync(unit, """
            INSERT INTO share_codes (code_hash, account_id, nickname, created_at, expires_at) VALUES (@hash, @account, @nickname, @now, @expires)
            """, ("@hash", codeHash), ("@account", accountId), ("@nickname", nickname), ("@now", now), ("@expires", expiresAt));
        await unit.CommitAsync();
    }

    /// <summary>
    /// Uses a code up and links its child to the doctor, in one step: the conditional update lets exactly one
    /// caller have a code, however many try at once. Null when the code is unknown, used or expired.
    /// </summary>
    public async Task<LinkedChild?> UseShareCodeAsync(string doctorId, string codeHash, long now)
    {
        await using var unit = await WriteAsync();
        var taken = await QueryAsync(unit, """
            UPDATE share_codes SET used_at = @now
            WHERE code_hash = @hash AND used_at IS NULL AND expires_at > @now
            RETURNING account_id, nickname
            """, r => (Account: r.GetInt64(0), Nickname: r.GetString(1)), ("@hash", codeHash), ("@now", now));
        if (taken.Count == 0)
            return null;
        var (account, nickname) = taken[0];
        // A code of an account deleted meanwhile links nothing.
        if (await ScalarAsync(unit, "SELECT phone FROM accounts WHERE id = @account", ("@account", account)) is not string phone)
            return null;
        await ExecuteAsync(unit, """
            INSERT INTO doctor_links (doctor_id, account_id, nickname, linked_at) VALUES (@doctor, @account, @nickname, @now)
            ON CONFLICT (doctor_id, account_id) DO UPDATE SET nickname = excluded.nickname, linked_at = excluded.linked_at
            """, ("@doctor", doctorId), ("@account", account), ("@nickname", nickname), ("@now", now));
        await unit.CommitAsync();
        return new LinkedChild(account, phone, nickname, now);
    }

    public async Task<List<LinkedDoctor>> DoctorsOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT d.id, d.name, l.linked_at FROM doctor_links l JOIN doctors d ON d.id = l.doctor_id
            WHERE l.account_id = @account ORDER BY l.linked_at, d.id
            """, r => new LinkedDoctor(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("@account", accountId));
    }

    public async Task<bool> RemoveLinkAsync(long accountId, string doctorId)
    {
        await using var unit = await WriteAsync();
        var removed = await ExecuteAsync(unit, "DELETE FROM doctor_links WHERE account_id = @account AND doctor_id = @doctor",
            ("@account", accountId), ("@doctor", doctorId)) > 0;
        await unit.CommitAsync();
        return removed;
    }

    public async Task<List<LinkedChild>> ChildrenOfAsync(string doctorId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, """
            SELECT a.id, a.phone, l.nickname, l.linked_at FROM doctor_links l JOIN accounts a ON a.id = l.account_id
            WHERE l.doctor_id = @doctor ORDER BY l.linked_at DESC, a.id
            """, r => new LinkedChild(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("@doctor", doctorId));
    }

    /// <summary>The child, when linked to this doctor; null otherwise, whether or not the account exists.</summary>
    public async Task<LinkedChild?> LinkedChildOfAsync(string doctorId, long accountId)
    {
        await using var unit = await ReadAsync();
        return (await QueryAsync(unit, """
            SELECT a.id, a.phone, l.nickname, l.linked_at FROM doctor_links l JOIN accounts a ON a.id = l.account_id
            WHERE l.doctor_id = @doctor AND l.account_id = @account
            """, r => new LinkedChild(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
            ("@doctor", doctorId), ("@account", accountId))).FirstOrDefault();
    }

    // ---- prescriptions ----

    /// <summary>Saves the doctor's plan for the account, and keeps it in the plan history from <paramref name="localDate"/>.</summary>
    public async Task SetPrescriptionAsync(long accountId, string doctorId, DoctorPrescription p, long now, DateOnly localDate)
    {
        await using var unit = await WriteAsync();
        await ExecuteAsync(unit, """
            INSERT INTO doctor_prescriptions (account_id, doctor_id, minutes_per_day, days_per_week, daily_limit, break_every,
                min_cpd, max_cpd, max_hz, fellow_contrast, contrast_steps, set_at)
            VALUES (@account, @doctor, @minutes, @days, @limit, @break, @mincpd, @maxcpd, @maxhz, @fellow, @steps, @now)
            ON CONFLICT (account_id) DO UPDATE SET doctor_id = excluded.doctor_id, minutes_per_day = excluded.minutes_per_day,
                days_per_week = excluded.days_per_week, daily_limit = excluded.daily_limit, break_every = excluded.break_every,
                min_cpd = excluded.min_cpd, max_cpd = excluded.max_cpd, max_hz = excluded.max_hz,
                fellow_contrast = excluded.fellow_contrast, contrast_steps = excluded.contrast_steps, set_at = excluded.set_at
            """,
            ("@account", accountId), ("@doctor", doctorId), ("@minutes", p.MinutesPerDay), ("@days", p.DaysPerWeek),
            ("@limit", p.DailyLimit), ("@break", p.BreakEvery), ("@mincpd", p.MinCpd), ("@maxcpd", p.MaxCpd),
            ("@maxhz", p.MaxHz), ("@fellow", p.FellowContrast), ("@steps", p.ContrastSteps), ("@now", now));
        var name = await ScalarAsync(unit, "SELECT name FROM doctors WHERE id = @doctor", ("@doctor", doctorId)) as string;
        await InsertDoctorPlanAsync(unit, accountId, p, name ?? "", now, localDate);
        await unit.CommitAsync();
    }

    public async Task<DoctorPrescription?> PrescriptionOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return (await QueryAsync(unit, """
            SELECT p.minutes_per_day, p.days_per_week, p.daily_limit, p.break_every, p.min_cpd, p.max_cpd, p.max_hz,
                   p.fellow_contrast, p.set_at, COALESCE(d.name, ''), p.contrast_steps
            FROM doctor_prescriptions p LEFT JOIN doctors d ON d.id = p.doctor_id
            WHERE p.account_id = @account
            """, r => new DoctorPrescription(
                Whole(r, 0), Whole(r, 1), Whole(r, 2), Whole(r, 3), DoubleOrNull(r, 4), DoubleOrNull(r, 5), DoubleOrNull(r, 6),
                IntOrNull(r, 7), r.GetInt64(8), r.GetString(9))
        { ContrastSteps = IntOrNull(r, 10) },
            ("@account", accountId))).FirstOrDefault();
    }

    // ---- audit ----

    public async Task AuditAsync(string doctorId, long accountId, string action, string address, long now)
    {
        await using var unit = await WriteAsync();
        await AuditInAsync(unit, doctorId, accountId, action, address, now);
        await unit.CommitAsync();
    }

    /// <summary>One audit line inside a unit, so it commits or rolls back with the change it records.</summary>
    private static Task<int> AuditInAsync(Unit unit, string doctorId, long accountId, string action, string address, long now) =>
        ExecuteAsync(unit, "INSERT INTO clinic_audit (id, at, doctor_id, account_id, action, address) VALUES (@id, @now, @doctor, @account, @action, @address)",
            ("@id", Guid.NewGuid().ToString("N")), ("@now", now), ("@doctor", doctorId), ("@account", accountId),
            ("@action", action), ("@address", address));

    public async Task<List<AuditEntry>> AuditOfAsync(long accountId)
    {
        await using var unit = await ReadAsync();
        return await QueryAsync(unit, "SELECT at, doctor_id, account_id, action, address FROM clinic_audit WHERE account_id = @account ORDER BY at, id",
            r => new AuditEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)), ("@account", accountId));
    }

    // ---- keys of the sign-in and form cookies ----

    // Synchronous: the framework's key ring asks through a synchronous interface, at start and then about once a day.

    /// <summary>Every key, so that all instances on one store read each other's cookies.</summary>
    public List<string> CookieKeys()
    {
        using var connection = db.OpenForKeyRing();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT xml FROM clinic_keys ORDER BY created_at, name";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return keys;
    }

    public void AddCookieKey(string name, string xml, long now)
    {
        using var connection = db.OpenForKeyRing();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO clinic_keys (name, xml, created_at) VALUES (@name, @xml, @now) ON CONFLICT (name) DO NOTHING";
        AddParameter(command, "@name", name);
        AddParameter(command, "@xml", xml);
        AddParameter(command, "@now", now);
        command.ExecuteNonQuery();
    }

    // ---- account deletion ----

    /// <summary>
    /// A deleted account's records, links, codes and prescription go inside the deletion's own transaction.
    /// The audit stays: it says which doctor read what and when, and holds none of the records.
    /// </summary>
    public static async Task DeleteAccountAsync(DbConnection connection, DbTransaction transaction, long accountId)
    {
        foreach (var table in new[] { "training_rows", "share_codes", "doctor_links", "doctor_prescriptions", "plan_history", "clinic_notes", "clinic_visits", "acuity_results" })
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            // The table names are the constants above.
            command.CommandText = $"DELETE FROM {table} WHERE account_id = @account";
            AddParameter(command, "@account", accountId);
            await command.ExecuteNonQueryAsync();
        }
    }

    // ---- plumbing ----

    private sealed class Unit(DbConnection connection, DbTransaction? transaction) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;
        public DbTransaction? Transaction { get; } = transaction;

        public Task CommitAsync() => Transaction?.CommitAsync() ?? Task.CompletedTask;

        public async ValueTask DisposeAsync()
        {
            if (Transaction is not null)
                await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    /// <summary>A transaction that concurrent writes wait on (SQLite: the file's write lock).</summary>
    private async Task<Unit> WriteAsync()
    {
        var (connection, transaction) = await db.BeginWriteAsync();
        return new Unit(connection, transaction);
    }

    private async Task<Unit> ReadAsync() => new(await db.OpenAsync(), null);

    private static DbCommand Prepare(Unit unit, string sql, (string Name, object? Value)[] parameters)
    {
        var command = unit.Connection.CreateCommand();
        command.Transaction = unit.Transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            AddParameter(command, name, value);
        return command;
    }

    private static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private static async Task<int> ExecuteAsync(Unit unit, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(unit, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(Unit unit, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(unit, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    private static async Task<List<T>> QueryAsync<T>(Unit unit, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(unit, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync())
            list.Add(read(reader));
        return list;
    }

    private static int Whole(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
    private static int? IntOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Whole(r, i);
    private static double? DoubleOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);

    public static string Stamp(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static DateTime ParseStamp(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateOnly ParseDate(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);
}
