using System.Data.Common;

namespace Tervana.Backend.Data;

/// <summary>
/// Every statement the backend runs, parameterized, for SQLite and PostgreSQL alike. Limits and counters
/// change in one statement each (an upsert or update with its condition in the WHERE), so they hold with
/// several instances on one database under PostgreSQL's READ COMMITTED, where a value read by one
/// statement may have changed by the next.
/// </summary>
internal sealed class AccountStore(Database db) : IDisposable
{
    public sealed record Account(long Id, string Phone, string? PasswordHash, string Tags, string Channel);

    public sealed record SessionRow(long AccountId, string Phone, string Tags, string Channel, long ExpiresAt, long LastUsedAt, bool Frozen);

    public sealed record CodeRow(string Id, string Phone, string Purpose, byte[] Hash, long ExpiresAt, long WrongTries, bool Consumed);

    private const string SessionLookupSql = """
        SELECT a.id, a.phone, a.tags, a.channel, s.expires_at, s.last_used_at,
               CASE WHEN EXISTS (SELECT 1 FROM frozen_phones f WHERE f.phone = a.phone) THEN 1 ELSE 0 END
        FROM sessions s JOIN accounts a ON a.id = s.account_id
        WHERE s.token_hash = @hash
        """;

    private readonly PreparedQuery? _sessionLookup = db is SqliteDatabase sqlite && sqlite.KeepsPreparedLookups
        ? new PreparedQuery(sqlite, SessionLookupSql, "@hash")
        : null;

    public Database Database => db;

    public SessionRow? FindSession(byte[] tokenHash)
    {
        if (_sessionLookup is not null)
            return _sessionLookup.Run([tokenHash], ReadSession);
        using var unit = Read();
        return unit.Query(SessionLookupSql, ReadSession, ("@hash", tokenHash));
    }

    private static SessionRow? ReadSession(DbDataReader row) => row.Read()
        ? new SessionRow(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetInt64(4), row.GetInt64(5),
            Convert.ToInt64(row.GetValue(6), System.Globalization.CultureInfo.InvariantCulture) != 0)
        : null;

    /// <summary>A connection with a transaction that concurrent writes wait on (SQLite: the file's write lock).</summary>
    public Unit Write()
    {
        var (connection, transaction) = db.BeginWrite();
        return new Unit(db, connection, transaction);
    }

    /// <summary>A connection for single statements, each its own transaction.</summary>
    public Unit Read() => new(db, db.Open(), null);

    public void Dispose() => _sessionLookup?.Dispose();

    /// <summary>One connection (and, for writes, one transaction) that the statements run on.</summary>
    internal sealed class Unit(Database db, DbConnection connection, DbTransaction? transaction) : IDisposable
    {
        private readonly DbConnection _connection = connection;
        private readonly DbTransaction? _tx = transaction;

        public void Commit() => _tx?.Commit();

        public void Dispose()
        {
            _tx?.Dispose();
            _connection.Dispose();
        }

        // ---- accounts ----

        /// <summary>
        /// With <paramref name="forUpdate"/>, the row stays locked until the transaction ends, so a password
        /// change or deletion cannot slip in between this read and a session made from it.
        /// </summary>
        public Account? FindAccount(string phone, bool forUpdate = false)
        {
            using var command = Prepare("SELECT id, phone, password_hash, tags, channel FROM accounts WHERE phone = @phone"
                + (forUpdate ? db.LockRows : ""), ("@phone", phone));
            using var row = command.ExecuteReader();
            if (!row.Read())
                return null;
            return new Account(row.GetInt64(0), row.GetString(1), row.IsDBNull(2) ? null : row.GetString(2), row.GetString(3), row.GetString(4));
        }

        public void CreateAccountIfMissing(string phone, string channel, long now) => Execute("""
            INSERT INTO accounts (phone, channel, created_at) VALUES (@phone, @channel, @now)
            ON CONFLICT (phone) DO NOTHING
            """, ("@phone", phone), ("@channel", channel), ("@now", now));

        public void UpsertPassword(string phone, string hash, string channel, long now) => Execute("""
            INSERT INTO accounts (phone, password_hash, channel, created_at) VALUES (@phone, @hash, @channel, @now)
            ON CONFLICT (phone) DO UPDATE SET password_hash = excluded.password_hash
            """, ("@phone", phone), ("@hash", hash), ("@channel", channel), ("@now", now));

        public void SetPassword(long accountId, string hash) =>
            Execute("UPDATE accounts SET password_hash = @hash WHERE id = @id", ("@hash", hash), ("@id", accountId));

        public void SetTags(long accountId, string tags) =>
            Execute("UPDATE accounts SET tags = @tags WHERE id = @id", ("@tags", tags), ("@id", accountId));

        public void DeleteAccount(long accountId, string phone)
        {
            // The account row first: its lock holds off a sign-in that would add a session after the sweep.
            Execute("DELETE FROM accounts WHERE id = @id", ("@id", accountId));
            Execute("DELETE FROM sessions WHERE account_id = @id", ("@id", accountId));
            Execute("DELETE FROM sms_codes WHERE phone = @phone", ("@phone", phone));
            Execute("DELETE FROM login_guards WHERE key = @key", ("@key", PhoneGuardKey(phone)));
        }

        /// <summary>The doctors' side of a deleted account, in the same transaction.</summary>
        public void DeleteClinicRecords(long accountId) => ClinicStore.DeleteAccount(_connection, _tx!, accountId);

        public bool IsFrozen(string phone) => Scalar("SELECT 1 FROM frozen_phones WHERE phone = @phone", ("@phone", phone)) is not null;

        public bool SetFrozen(string phone, bool frozen, long now) => frozen
            ? Execute("INSERT INTO frozen_phones (phone, frozen_at) VALUES (@phone, @now) ON CONFLICT (phone) DO NOTHING",
                ("@phone", phone), ("@now", now)) > 0
            : Execute("DELETE FROM frozen_phones WHERE phone = @phone", ("@phone", phone)) > 0;

        // ---- sessions ----

        public void CreateSession(byte[] tokenHash, long accountId, long now, long expiresAt)
        {
            Execute("DELETE FROM sessions WHERE account_id = @id AND expires_at <= @now", ("@id", accountId), ("@now", now));
            Execute("""
                INSERT INTO sessions (token_hash, account_id, created_at, expires_at, last_used_at)
                VALUES (@hash, @id, @now, @expires, @now)
                """, ("@hash", tokenHash), ("@id", accountId), ("@now", now), ("@expires", expiresAt));
        }

        /// <summary>Marks a session used now, unless another request already did within the interval.</summary>
        public bool TouchSession(byte[] tokenHash, long now, long interval) => Execute(
            "UPDATE sessions SET last_used_at = @now WHERE token_hash = @hash AND last_used_at < @since",
            ("@now", now), ("@hash", tokenHash), ("@since", now - interval)) > 0;

        public bool DeleteSession(byte[] tokenHash) => Execute("DELETE FROM sessions WHERE token_hash = @hash", ("@hash", tokenHash)) > 0;

        public void DeleteSessionsOf(long accountId) => Execute("DELETE FROM sessions WHERE account_id = @id", ("@id", accountId));

        public void DeleteSessionsOfPhone(string phone) =>
            Execute("DELETE FROM sessions WHERE account_id = (SELECT id FROM accounts WHERE phone = @phone)", ("@phone", phone));

        public void DeleteOtherSessions(long accountId, byte[] keepTokenHash) => Execute(
            "DELETE FROM sessions WHERE account_id = @id AND token_hash <> @keep", ("@id", accountId), ("@keep", keepTokenHash));

        // ---- codes ----

        public void InsertCode(string id, string phone, string purpose, byte[] hash, long now, long expiresAt) => Execute("""
            INSERT INTO sms_codes (id, phone, purpose, code_hash, created_at, expires_at)
            VALUES (@id, @phone, @purpose, @hash, @now, @expires)
            """, ("@id", id), ("@phone", phone), ("@purpose", purpose), ("@hash", hash), ("@now", now), ("@expires", expiresAt));

        public void DeleteCode(string id) => Execute("DELETE FROM sms_codes WHERE id = @id", ("@id", id));

        public void DeleteStaleCodes(string phone, long createdBefore) =>
            Execute("DELETE FROM sms_codes WHERE phone = @phone AND created_at < @stale", ("@phone", phone), ("@stale", createdBefore));

        /// <summary>By id, or without one the newest unused code of the phone and purpose.</summary>
        public CodeRow? FindCode(string smsId, string phone, string purpose)
        {
            using var command = smsId.Length > 0
                ? Prepare("SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes WHERE id = @id", ("@id", smsId))
                : Prepare("""
                    SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes
                    WHERE phone = @phone AND purpose = @purpose AND consumed = 0
                    ORDER BY created_at DESC LIMIT 1
                    """, ("@phone", phone), ("@purpose", purpose));
            using var row = command.ExecuteReader();
            if (!row.Read())
                return null;
            return new CodeRow(row.GetString(0), row.GetString(1), row.GetString(2), (byte[])row[3], row.GetInt64(4), row.GetInt64(5), row.GetInt64(6) != 0);
        }

        /// <summary>
        /// Counts a wrong entry while the code is still open; the tries counted so far, or null when another
        /// request used the code or spent its tries first.
        /// </summary>
        public long? CountWrongCode(string id, long maxWrongTries) => Scalar("""
            UPDATE sms_codes SET wrong_tries = wrong_tries + 1
            WHERE id = @id AND consumed = 0 AND wrong_tries < @max
            RETURNING wrong_tries
            """, ("@id", id), ("@max", maxWrongTries)) as long?;

        /// <summary>Uses the code up; false when another request used it or spent its tries first.</summary>
        public bool ConsumeCode(string id, long maxWrongTries, long now) => Execute("""
            UPDATE sms_codes SET consumed = 1
            WHERE id = @id AND consumed = 0 AND wrong_tries < @max AND expires_at > @now
            """, ("@id", id), ("@max", maxWrongTries), ("@now", now)) > 0;

        // ---- limits ----

        /// <summary>
        /// Counts one event in the fixed window that holds <paramref name="now"/>; false, counting nothing,
        /// when the window already holds <paramref name="limit"/> events.
        /// </summary>
        public bool TryCount(string key, long now, long window, long limit)
        {
            var start = now - (now % window);
            return Scalar("""
                INSERT INTO rate_counters (key, window_start, count) VALUES (@key, @start, 1)
                ON CONFLICT (key) DO UPDATE SET
                    count = CASE WHEN rate_counters.window_start = @start THEN rate_counters.count + 1 ELSE 1 END,
                    window_start = @start
                WHERE rate_counters.window_start <> @start OR rate_counters.count < @limit
                RETURNING count
                """, ("@key", key), ("@start", start), ("@limit", limit)) is not null;
        }

        /// <summary>
        /// Takes the slot of a "once per interval" rule: true and marked now when the last mark is at least
        /// <paramref name="interval"/> old; otherwise false and the time of the last mark.
        /// </summary>
        public (bool Taken, long LastAt) TryMark(string key, long now, long interval)
        {
            var taken = Scalar("""
                INSERT INTO rate_counters (key, window_start, count) VALUES (@key, @now, 1)
                ON CONFLICT (key) DO UPDATE SET window_start = @now, count = 1
                WHERE rate_counters.window_start <= @since OR rate_counters.window_start > @now
                RETURNING count
                """, ("@key", key), ("@now", now), ("@since", now - interval)) is not null;
            if (taken)
                return (true, now);
            return (false, Scalar("SELECT window_start FROM rate_counters WHERE key = @key", ("@key", key)) as long? ?? now);
        }

        /// <summary>Gives back a slot taken at <paramref name="at"/>, unless a later mark replaced it.</summary>
        public void ReleaseMark(string key, long at) =>
            Execute("DELETE FROM rate_counters WHERE key = @key AND window_start = @at", ("@key", key), ("@at", at));

        /// <summary>
        /// Takes one password try for an account before it is checked: null when the account is locked,
        /// else the tries counted since the last success. Every <paramref name="rule"/>.Threshold-th try
        /// locks at once, so concurrent guesses cannot slip past the count; the tries before it space out.
        /// </summary>
        public long? TakeLoginTry(string key, long now, GuardRule rule) => Scalar($"""
            INSERT INTO login_guards (key, failures, locked_until, updated_at) VALUES (@key, 1, 0, @now)
            ON CONFLICT (key) DO UPDATE SET
                failures = login_guards.failures + 1,
                locked_until = CASE
                    WHEN (login_guards.failures + 1) % @threshold = 0
                        THEN @now + {db.Least}(@lock * (1 << CAST({db.Least}((login_guards.failures + 1) / @threshold - 1, 16) AS INTEGER)), @maxLock)
                    ELSE @now + ((login_guards.failures + 1) % @threshold - 1) * @slow
                END,
                updated_at = @now
            WHERE login_guards.locked_until <= @now
            RETURNING failures
            """, ("@key", key), ("@now", now), ("@threshold", rule.Threshold), ("@lock", rule.LockMs),
            ("@maxLock", rule.MaxLockMs), ("@slow", rule.SlowMs)) as long?;

        /// <summary>Counts a failed login from an address; every Threshold-th one locks the address.</summary>
        public void CountLoginFailure(string key, long now, GuardRule rule) => Execute($"""
            INSERT INTO login_guards (key, failures, locked_until, updated_at) VALUES (@key, 1, 0, @now)
            ON CONFLICT (key) DO UPDATE SET
                failures = login_guards.failures + 1,
                locked_until = CASE
                    WHEN (login_guards.failures + 1) % @threshold = 0
                        THEN @now + {db.Least}(@lock * (1 << CAST({db.Least}((login_guards.failures + 1) / @threshold - 1, 16) AS INTEGER)), @maxLock)
                    ELSE login_guards.locked_until
                END,
                updated_at = @now
            """, ("@key", key), ("@now", now), ("@threshold", rule.Threshold), ("@lock", rule.LockMs), ("@maxLock", rule.MaxLockMs));

        /// <summary>The latest lock end among the keys, if one is still locked.</summary>
        public long? LockedUntil(string keyA, string keyB, long now) => Scalar(
            "SELECT max(locked_until) FROM login_guards WHERE key IN (@a, @b) AND locked_until > @now",
            ("@a", keyA), ("@b", keyB), ("@now", now)) as long?;

        public void ClearLoginGuard(string key) => Execute("DELETE FROM login_guards WHERE key = @key", ("@key", key));

        // ---- upkeep ----

        public void Purge(long now, long staleCodesBefore, long idleBefore)
        {
            Execute("DELETE FROM sessions WHERE expires_at <= @now OR last_used_at <= @idle", ("@now", now), ("@idle", idleBefore));
            Execute("DELETE FROM sms_codes WHERE created_at < @stale", ("@stale", staleCodesBefore));
            // Counters of a past day and guards long unlocked and untouched have nothing left to limit.
            Execute("DELETE FROM rate_counters WHERE window_start < @old", ("@old", now - 2 * DayMs));
            Execute("DELETE FROM login_guards WHERE locked_until <= @now AND updated_at < @old", ("@now", now), ("@old", now - DayMs));
        }

        private const long DayMs = 24 * 60 * 60 * 1000;

        public T Query<T>(string sql, Func<DbDataReader, T> read, params (string Name, object Value)[] parameters)
        {
            using var command = Prepare(sql, parameters);
            using var reader = command.ExecuteReader();
            return read(reader);
        }

        private object? Scalar(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Prepare(sql, parameters);
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }

        private int Execute(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Prepare(sql, parameters);
            return command.ExecuteNonQuery();
        }

        private DbCommand Prepare(string sql, params (string Name, object Value)[] parameters) =>
            DbCommands.Create(_connection, _tx, sql, parameters);
    }

    public static string PhoneGuardKey(string phone) => "phone:" + phone;

    public static string AddressGuardKey(string address) => "addr:" + address;
}

/// <summary>When failed logins lock: every Threshold-th failure, for LockMs doubling each time up to MaxLockMs.</summary>
internal readonly record struct GuardRule(long Threshold, long LockMs, long MaxLockMs, long SlowMs);
