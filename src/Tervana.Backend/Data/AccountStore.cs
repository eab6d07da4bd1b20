using System.Data.Common;
using Tervana.Backend.Security;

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

    /// <summary>
    /// The schema step of the devices an account signed in from: the app's random install id, as its SHA-256.
    /// The same text is valid on both stores.
    /// </summary>
    public const string KnownDevicesSchema = """
        CREATE TABLE known_devices (
            account_id   BIGINT NOT NULL,
            device_hash  TEXT   NOT NULL,
            created_at   BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, device_hash)
        );
        """;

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

    public async Task<SessionRow?> FindSessionAsync(byte[] tokenHash)
    {
        if (_sessionLookup is not null)
            return await _sessionLookup.RunAsync([tokenHash], ReadSessionAsync).ConfigureAwait(false);
        await using var unit = await ReadAsync().ConfigureAwait(false);
        return await unit.QueryAsync(SessionLookupSql, ReadSessionAsync, ("@hash", tokenHash)).ConfigureAwait(false);
    }

    private static async Task<SessionRow?> ReadSessionAsync(DbDataReader row) => await row.ReadAsync().ConfigureAwait(false)
        ? new SessionRow(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetInt64(4), row.GetInt64(5),
            Convert.ToInt64(row.GetValue(6), System.Globalization.CultureInfo.InvariantCulture) != 0)
        : null;

    /// <summary>A connection with a transaction that concurrent writes wait on (SQLite: the file's write lock).</summary>
    public async Task<Unit> WriteAsync()
    {
        var (connection, transaction) = await db.BeginWriteAsync().ConfigureAwait(false);
        return new Unit(db, connection, transaction);
    }

    /// <summary>A connection for single statements, each its own transaction.</summary>
    public async Task<Unit> ReadAsync() => new(db, await db.OpenAsync().ConfigureAwait(false), null);

    public void Dispose() => _sessionLookup?.Dispose();

    /// <summary>One connection (and, for writes, one transaction) that the statements run on.</summary>
    internal sealed class Unit(Database db, DbConnection connection, DbTransaction? transaction) : IAsyncDisposable
    {
        private readonly DbConnection _connection = connection;
        private readonly DbTransaction? _tx = transaction;

        public Task CommitAsync() => _tx?.CommitAsync() ?? Task.CompletedTask;

        public async ValueTask DisposeAsync()
        {
            if (_tx is not null)
                await _tx.DisposeAsync().ConfigureAwait(false);
            await _connection.DisposeAsync().ConfigureAwait(false);
        }

        // ---- accounts ----

        /// <summary>
        /// With <paramref name="forUpdate"/>, the row stays locked until the transaction ends, so a password
        /// change or deletion cannot slip in between this read and a session made from it.
        /// </summary>
        public Task<Account?> FindAccountAsync(string phone, bool forUpdate = false) => QueryAsync(
            "SELECT id, phone, password_hash, tags, channel FROM accounts WHERE phone = @phone" + (forUpdate ? db.LockRows : ""),
            async row => await row.ReadAsync().ConfigureAwait(false)
                ? new Account(row.GetInt64(0), row.GetString(1), row.IsDBNull(2) ? null : row.GetString(2), row.GetString(3), row.GetString(4))
                : null,
            ("@phone", phone));

        public Task CreateAccountIfMissingAsync(string phone, string channel, long now) => ExecuteAsync("""
            INSERT INTO accounts (phone, channel, created_at) VALUES (@phone, @channel, @now)
            ON CONFLICT (phone) DO NOTHING
            """, ("@phone", phone), ("@channel", channel), ("@now", now));

        public Task UpsertPasswordAsync(string phone, string hash, string channel, long now) => ExecuteAsync("""
            INSERT INTO accounts (phone, password_hash, channel, created_at) VALUES (@phone, @hash, @channel, @now)
            ON CONFLICT (phone) DO UPDATE SET password_hash = excluded.password_hash
            """, ("@phone", phone), ("@hash", hash), ("@channel", channel), ("@now", now));

        public Task SetPasswordAsync(long accountId, string hash) =>
            ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @id", ("@hash", hash), ("@id", accountId));

        public Task SetTagsAsync(long accountId, string tags) =>
            ExecuteAsync("UPDATE accounts SET tags = @tags WHERE id = @id", ("@tags", tags), ("@id", accountId));

        public async Task DeleteAccountAsync(long accountId, string phone)
        {
            // The account row first: its lock holds off a sign-in that would add a session after the sweep.
            await ExecuteAsync("DELETE FROM accounts WHERE id = @id", ("@id", accountId)).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM sessions WHERE account_id = @id", ("@id", accountId)).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM sms_codes WHERE phone = @phone", ("@phone", phone)).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM login_guards WHERE key = @key OR key LIKE @devices",
                ("@key", PhoneGuardKey(phone)), ("@devices", PhoneGuardKey(phone) + DeviceSuffix + "%")).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM known_devices WHERE account_id = @id", ("@id", accountId)).ConfigureAwait(false);
        }

        // ---- known devices ----

        public async Task<bool> IsKnownDeviceAsync(long accountId, string deviceHash) => await ScalarAsync(
            "SELECT 1 FROM known_devices WHERE account_id = @id AND device_hash = @device",
            ("@id", accountId), ("@device", deviceHash)).ConfigureAwait(false) is not null;

        /// <summary>Trusts the device for the account from now on; its last use is written at most once an hour.</summary>
        public Task RememberDeviceAsync(long accountId, string deviceHash, long now) => ExecuteAsync("""
            INSERT INTO known_devices (account_id, device_hash, created_at, last_used_at) VALUES (@id, @device, @now, @now)
            ON CONFLICT (account_id, device_hash) DO UPDATE SET last_used_at = @now
            WHERE known_devices.last_used_at < @since
            """, ("@id", accountId), ("@device", deviceHash), ("@now", now), ("@since", now - HourMs));

        /// <summary>The doctors' side of a deleted account, in the same transaction.</summary>
        public Task DeleteClinicRecordsAsync(long accountId) => ClinicStore.DeleteAccountAsync(_connection, _tx!, accountId);

        public async Task<bool> IsFrozenAsync(string phone) =>
            await ScalarAsync("SELECT 1 FROM frozen_phones WHERE phone = @phone", ("@phone", phone)).ConfigureAwait(false) is not null;

        public async Task<bool> SetFrozenAsync(string phone, bool frozen, long now) => frozen
            ? await ExecuteAsync("INSERT INTO frozen_phones (phone, frozen_at) VALUES (@phone, @now) ON CONFLICT (phone) DO NOTHING",
                ("@phone", phone), ("@now", now)).ConfigureAwait(false) > 0
            : await ExecuteAsync("DELETE FROM frozen_phones WHERE phone = @phone", ("@phone", phone)).ConfigureAwait(false) > 0;

        // ---- sessions ----

        public async Task CreateSessionAsync(byte[] tokenHash, long accountId, long now, long expiresAt)
        {
            await ExecuteAsync("DELETE FROM sessions WHERE account_id = @id AND expires_at <= @now", ("@id", accountId), ("@now", now)).ConfigureAwait(false);
            await ExecuteAsync("""
                INSERT INTO sessions (token_hash, account_id, created_at, expires_at, last_used_at)
                VALUES (@hash, @id, @now, @expires, @now)
                """, ("@hash", tokenHash), ("@id", accountId), ("@now", now), ("@expires", expiresAt)).ConfigureAwait(false);
        }

        /// <summary>Marks a session used now, unless another request already did within the interval.</summary>
        public async Task<bool> TouchSessionAsync(byte[] tokenHash, long now, long interval) => await ExecuteAsync(
            "UPDATE sessions SET last_used_at = @now WHERE token_hash = @hash AND last_used_at < @since",
            ("@now", now), ("@hash", tokenHash), ("@since", now - interval)).ConfigureAwait(false) > 0;

        public async Task<bool> DeleteSessionAsync(byte[] tokenHash) =>
            await ExecuteAsync("DELETE FROM sessions WHERE token_hash = @hash", ("@hash", tokenHash)).ConfigureAwait(false) > 0;

        public Task DeleteSessionsOfAsync(long accountId) => ExecuteAsync("DELETE FROM sessions WHERE account_id = @id", ("@id", accountId));

        public Task DeleteSessionsOfPhoneAsync(string phone) =>
            ExecuteAsync("DELETE FROM sessions WHERE account_id = (SELECT id FROM accounts WHERE phone = @phone)", ("@phone", phone));

        public Task DeleteOtherSessionsAsync(long accountId, byte[] keepTokenHash) => ExecuteAsync(
            "DELETE FROM sessions WHERE account_id = @id AND token_hash <> @keep", ("@id", accountId), ("@keep", keepTokenHash));

        // ---- codes ----

        public Task InsertCodeAsync(string id, string phone, string purpose, byte[] hash, long now, long expiresAt) => ExecuteAsync("""
            INSERT INTO sms_codes (id, phone, purpose, code_hash, created_at, expires_at)
            VALUES (@id, @phone, @purpose, @hash, @now, @expires)
            """, ("@id", id), ("@phone", phone), ("@purpose", purpose), ("@hash", hash), ("@now", now), ("@expires", expiresAt));

        public Task DeleteCodeAsync(string id) => ExecuteAsync("DELETE FROM sms_codes WHERE id = @id", ("@id", id));

        public Task DeleteStaleCodesAsync(string phone, long createdBefore) =>
            ExecuteAsync("DELETE FROM sms_codes WHERE phone = @phone AND created_at < @stale", ("@phone", phone), ("@stale", createdBefore));

        /// <summary>The phone's codes for the purpose that may still be used, newest first (one per send interval, so few).</summary>
        public Task<List<CodeRow>> OpenCodesAsync(string phone, string purpose, long now, long maxWrongTries) => QueryAsync("""
            SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes
            WHERE phone = @phone AND purpose = @purpose AND consumed = 0 AND expires_at > @now AND wrong_tries < @max
            ORDER BY created_at DESC
            """, async row =>
            {
                var codes = new List<CodeRow>();
                while (await row.ReadAsync().ConfigureAwait(false))
                    codes.Add(new CodeRow(row.GetString(0), row.GetString(1), row.GetString(2), (byte[])row[3], row.GetInt64(4), row.GetInt64(5), row.GetInt64(6) != 0));
                return codes;
            }, ("@phone", phone), ("@purpose", purpose), ("@now", now), ("@max", maxWrongTries));

        /// <summary>By id, or without one the newest unused code of the phone and purpose.</summary>
        public Task<CodeRow?> FindCodeAsync(string smsId, string phone, string purpose)
        {
            static async Task<CodeRow?> Read(DbDataReader row) => await row.ReadAsync().ConfigureAwait(false)
                ? new CodeRow(row.GetString(0), row.GetString(1), row.GetString(2), (byte[])row[3], row.GetInt64(4), row.GetInt64(5), row.GetInt64(6) != 0)
                : null;
            return smsId.Length > 0
                ? QueryAsync("SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes WHERE id = @id", Read, ("@id", smsId))
                : QueryAsync("""
                    SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes
                    WHERE phone = @phone AND purpose = @purpose AND consumed = 0
                    ORDER BY created_at DESC LIMIT 1
                    """, Read, ("@phone", phone), ("@purpose", purpose));
        }

        /// <summary>
        /// Counts a wrong entry while the code is still open; the tries counted so far, or null when another
        /// request used the code or spent its tries first.
        /// </summary>
        public async Task<long?> CountWrongCodeAsync(string id, long maxWrongTries) => await ScalarAsync("""
            UPDATE sms_codes SET wrong_tries = wrong_tries + 1
            WHERE id = @id AND consumed = 0 AND wrong_tries < @max
            RETURNING wrong_tries
            """, ("@id", id), ("@max", maxWrongTries)).ConfigureAwait(false) as long?;

        /// <summary>Uses the code up; false when another request used it or spent its tries first.</summary>
        public async Task<bool> ConsumeCodeAsync(string id, long maxWrongTries, long now) => await ExecuteAsync("""
            UPDATE sms_codes SET consumed = 1
            WHERE id = @id AND consumed = 0 AND wrong_tries < @max AND expires_at > @now
            """, ("@id", id), ("@max", maxWrongTries), ("@now", now)).ConfigureAwait(false) > 0;

        // ---- limits ----

        /// <summary>
        /// Counts one event in the fixed window that holds <paramref name="now"/>; false, counting nothing,
        /// when the window already holds <paramref name="limit"/> events.
        /// </summary>
        public async Task<bool> TryCountAsync(string key, long now, long window, long limit)
        {
            var start = now - (now % window);
            return await ScalarAsync("""
                INSERT INTO rate_counters (key, window_start, count) VALUES (@key, @start, 1)
                ON CONFLICT (key) DO UPDATE SET
                    count = CASE WHEN rate_counters.window_start = @start THEN rate_counters.count + 1 ELSE 1 END,
                    window_start = @start
                WHERE rate_counters.window_start <> @start OR rate_counters.count < @limit
                RETURNING count
                """, ("@key", key), ("@start", start), ("@limit", limit)).ConfigureAwait(false) is not null;
        }

        /// <summary>
        /// Takes the slot of a "once per interval" rule: true and marked now when the last mark is at least
        /// <paramref name="interval"/> old; otherwise false and the time of the last mark.
        /// </summary>
        public async Task<(bool Taken, long LastAt)> TryMarkAsync(string key, long now, long interval)
        {
            var taken = await ScalarAsync("""
                INSERT INTO rate_counters (key, window_start, count) VALUES (@key, @now, 1)
                ON CONFLICT (key) DO UPDATE SET window_start = @now, count = 1
                WHERE rate_counters.window_start <= @since OR rate_counters.window_start > @now
                RETURNING count
                """, ("@key", key), ("@now", now), ("@since", now - interval)).ConfigureAwait(false) is not null;
            if (taken)
                return (true, now);
            return (false, await ScalarAsync("SELECT window_start FROM rate_counters WHERE key = @key", ("@key", key)).ConfigureAwait(false) as long? ?? now);
        }

        /// <summary>Gives back a slot taken at <paramref name="at"/>, unless a later mark replaced it.</summary>
        public Task ReleaseMarkAsync(string key, long at) =>
            ExecuteAsync("DELETE FROM rate_counters WHERE key = @key AND window_start = @at", ("@key", key), ("@at", at));

        /// <summary>
        /// Takes one password try for an account before it is checked: null when the account is locked, else
        /// the tries counted since the last success, with the wait <paramref name="schedule"/> gives for that
        /// count set on the row. Run inside a write unit: the row stays locked from the count to the wait, so
        /// concurrent guesses each see the one before and cannot slip past the lock.
        /// </summary>
        public async Task<long?> TakeLoginTryAsync(string key, long now, LockSchedule schedule)
        {
            if (await ScalarAsync("""
                INSERT INTO login_guards (key, failures, locked_until, updated_at) VALUES (@key, 1, 0, @now)
                ON CONFLICT (key) DO UPDATE SET failures = login_guards.failures + 1, updated_at = @now
                WHERE login_guards.locked_until <= @now
                RETURNING failures
                """, ("@key", key), ("@now", now)).ConfigureAwait(false) is not long tries)
                return null;
            await SetLockedUntilAsync(key, now + schedule.WaitAfter(tries)).ConfigureAwait(false);
            return tries;
        }

        /// <summary>Counts a failed login under <paramref name="key"/> (in a write unit); the count reached, after setting any wait it earns.</summary>
        public async Task<long> CountLoginFailureAsync(string key, long now, LockSchedule schedule)
        {
            var failures = (long)(await ScalarAsync("""
                INSERT INTO login_guards (key, failures, locked_until, updated_at) VALUES (@key, 1, 0, @now)
                ON CONFLICT (key) DO UPDATE SET failures = login_guards.failures + 1, updated_at = @now
                RETURNING failures
                """, ("@key", key), ("@now", now)).ConfigureAwait(false))!;
            if (schedule.WaitAfter(failures) is > 0 and var wait)
                await SetLockedUntilAsync(key, now + wait).ConfigureAwait(false);
            return failures;
        }

        /// <summary>The failures counted under the key since its last success, and until when it is held back (0: not).</summary>
        public Task<(long Failures, long LockedUntil)> ReadGuardAsync(string key) => QueryAsync(
            "SELECT failures, locked_until FROM login_guards WHERE key = @key",
            async row => await row.ReadAsync().ConfigureAwait(false) ? (row.GetInt64(0), row.GetInt64(1)) : (0L, 0L), ("@key", key));

        private Task SetLockedUntilAsync(string key, long until) =>
            ExecuteAsync("UPDATE login_guards SET locked_until = @until WHERE key = @key", ("@key", key), ("@until", until));

        /// <summary>The latest lock end among the keys, if one is still locked.</summary>
        public async Task<long?> LockedUntilAsync(string keyA, string keyB, long now) => await ScalarAsync(
            "SELECT max(locked_until) FROM login_guards WHERE key IN (@a, @b) AND locked_until > @now",
            ("@a", keyA), ("@b", keyB), ("@now", now)).ConfigureAwait(false) as long?;

        public Task ClearLoginGuardAsync(string key) => ExecuteAsync("DELETE FROM login_guards WHERE key = @key", ("@key", key));

        // ---- upkeep ----

        public async Task PurgeAsync(long now, long staleCodesBefore, long idleBefore)
        {
            await ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now OR last_used_at <= @idle", ("@now", now), ("@idle", idleBefore)).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM sms_codes WHERE created_at < @stale", ("@stale", staleCodesBefore)).ConfigureAwait(false);
            // Counters of a past day and guards long unlocked and untouched have nothing left to limit.
            await ExecuteAsync("DELETE FROM rate_counters WHERE window_start < @old", ("@old", now - 2 * DayMs)).ConfigureAwait(false);
            await ExecuteAsync("DELETE FROM login_guards WHERE locked_until <= @now AND updated_at < @old", ("@now", now), ("@old", now - DayMs)).ConfigureAwait(false);
            // A device not seen for a year is a stranger again.
            await ExecuteAsync("DELETE FROM known_devices WHERE last_used_at < @old", ("@old", now - 365 * DayMs)).ConfigureAwait(false);
        }

        private const long HourMs = 60 * 60 * 1000;
        private const long DayMs = 24 * HourMs;

        public async Task<T> QueryAsync<T>(string sql, Func<DbDataReader, Task<T>> read, params (string Name, object Value)[] parameters)
        {
            await using var command = Prepare(sql, parameters);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            return await read(reader).ConfigureAwait(false);
        }

        private async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
        {
            await using var command = Prepare(sql, parameters);
            var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
            return value is DBNull ? null : value;
        }

        private async Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
        {
            await using var command = Prepare(sql, parameters);
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        private DbCommand Prepare(string sql, params (string Name, object Value)[] parameters) =>
            DbCommands.Create(_connection, _tx, sql, parameters);
    }

    public static string PhoneGuardKey(string phone) => "phone:" + phone;

    /// <summary>Appended to a per-phone key: what a known device does is counted apart from everyone else.</summary>
    public const string DeviceSuffix = ":dev:";

    /// <summary>The key as it is for everyone, or for a known device its own.</summary>
    public static string ForDevice(string key, string? knownDeviceHash) => knownDeviceHash is null ? key : key + DeviceSuffix + knownDeviceHash;

    public static string AddressGuardKey(string address) => "addr:" + address;
}
