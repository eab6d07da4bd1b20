using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Security;
using Tervana.Backend.Sms;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Data;

/// <summary>The account rules behind the eight operations. Every refusal is a <see cref="Reply"/>.</summary>
internal sealed class AccountService(
    Database db, CodeHasher codeHasher, HashGate hashGate, ISmsSender sender, BackendOptions options, ILogger<AccountService> log) : IDisposable
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 32;
    public const int MaxTagsLength = 100;
    public const int MaxChannelLength = 32;

    public sealed record Session(long AccountId, string Phone, string Tags, string Channel);

    private readonly PreparedQuery _sessionLookup = new(db, """
        SELECT a.id, a.phone, a.tags, a.channel, s.expires_at,
               EXISTS (SELECT 1 FROM frozen_phones f WHERE f.phone = a.phone)
        FROM sessions s JOIN accounts a ON a.id = s.account_id
        WHERE s.token_hash = $hash
        """, "$hash");

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- token check ----

    private readonly SessionCache _sessions = new(options.SessionTrustTime, capacity: 50_000);

    /// <summary>401 for a missing, unknown or expired token; 403 when the account is frozen.</summary>
    public (Session? Session, Reply? Error) Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > Tokens.MaxTokenLength)
            return (null, Unauthorized);

        var hash = Tokens.HashToken(token);
        var found = _sessions.Find(hash);
        if (found is null)
        {
            var generation = _sessions.Generation;
            found = _sessionLookup.Run([hash], row => row.Read()
                ? new SessionCache.Entry(new Session(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3)),
                    row.GetInt64(4), row.GetInt64(5) != 0, generation, LoadedAt: 0)
                : null);
            // Unknown tokens are not kept: they would only fill the cache.
            if (found is null)
                return (null, Unauthorized);
            _sessions.Add(hash, found);
        }
        if (found.ExpiresAt <= Now)
            return (null, Unauthorized);
        if (found.Frozen)
            return (null, Frozen);
        return (found.Session, null);
    }

    /// <summary>Closes the connections held for the token check.</summary>
    public void Dispose() => _sessionLookup.Dispose();

    // ---- operations ----

    public async Task<Reply> SendSmsAsync(string phoneText, string smsType, CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (ParsePurpose(smsType) is not { } purpose)
            return Refuse(Messages.SmsTypeInvalid);

        var now = Now;
        var smsId = Tokens.NewSmsId();
        var code = Tokens.NewSixDigitCode();
        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            if (IsFrozen(connection, tx, phone))
                return Frozen;
            if (purpose == SmsPurpose.CancelAccount && FindAccount(connection, tx, phone) is null)
                return Refuse(Messages.AccountMissing);

            var last = Scalar(connection, tx, "SELECT MAX(created_at) FROM sms_codes WHERE phone = $phone", ("$phone", phone));
            var interval = (long)options.CodeSendInterval.TotalMilliseconds;
            if (last is long lastAt && now - lastAt >= 0 && now - lastAt < interval)
            {
                var seconds = (int)Math.Ceiling((interval - (now - lastAt)) / 1000.0);
                return Refuse(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, seconds));
            }

            // Codes past both their lifetime and the send interval have no use left.
            var stale = now - (long)Math.Max(options.CodeLifetime.TotalMilliseconds, interval);
            Execute(connection, tx, "DELETE FROM sms_codes WHERE phone = $phone AND created_at < $stale",
                ("$phone", phone), ("$stale", stale));
            Execute(connection, tx, """
                INSERT INTO sms_codes (id, phone, purpose, code_hash, created_at, expires_at)
                VALUES ($id, $phone, $purpose, $hash, $now, $expires)
                """,
                ("$id", smsId), ("$phone", phone), ("$purpose", purpose.ToString()),
                ("$hash", codeHasher.Hash(smsId, code)), ("$now", now),
                ("$expires", now + (long)options.CodeLifetime.TotalMilliseconds));
            tx.Commit();
        }

        try
        {
            await sender.SendAsync(phone, code, purpose, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Undelivered: withdraw the code so it neither works nor blocks the next request.
            log.LogWarning("SMS delivery failed: {Error}", e.GetType().Name);
            using var connection = db.OpenForWrite();
            Execute(connection, null, "DELETE FROM sms_codes WHERE id = $id", ("$id", smsId));
            return Refuse(Messages.SmsSendFailed);
        }
        return Ok(Member("smsId", smsId));
    }

    public Reply Registered(string phoneText, string smsId, string channel, string codeText)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);

        using var connection = db.OpenForWrite();
        using var tx = connection.BeginTransaction();
        if (IsFrozen(connection, tx, phone))
            return Frozen;
        if (VerifyCode(connection, tx, phone, smsId, codeText, SmsPurpose.Registered) is { } refusal)
        {
            tx.Commit(); // keeps the counted wrong try
            return Refuse(refusal);
        }
        Execute(connection, tx, """
            INSERT INTO accounts (phone, channel, created_at) VALUES ($phone, $channel, $now)
            ON CONFLICT (phone) DO NOTHING
            """,
            ("$phone", phone), ("$channel", Truncate(channel, MaxChannelLength)), ("$now", Now));
        var account = FindAccount(connection, tx, phone)!;
        var token = CreateSession(connection, tx, account.Id);
        tx.Commit();
        return SignedIn(account, token);
    }

    public async Task<Reply> LoginAsync(string phoneText, string password, CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (password.Length == 0)
            return Refuse(Messages.PasswordEmpty);

        Account? account;
        using (var connection = db.Open())
        {
            if (IsFrozen(connection, null, phone))
                return Frozen;
            account = FindAccount(connection, null, phone);
        }
        if (account is null)
            return Refuse(Messages.PhoneNotRegistered);
        if (account.PasswordHash is not { } storedHash)
            return Refuse(Messages.NoPasswordSet);
        // Over-long input is never a valid password; refusing it early keeps hashing cost bounded.
        if (password.Length > MaxPasswordLength)
            return Refuse(Messages.PasswordWrong);

        var (ran, matches) = await hashGate.RunAsync(() => PasswordHasher.Verify(password, storedHash), cancel).ConfigureAwait(false);
        if (!ran)
            return Refuse(Messages.Busy);
        if (!matches)
            return Refuse(Messages.PasswordWrong);

        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            // The password may have changed, or the account gone, while we were hashing.
            var current = FindAccount(connection, tx, phone);
            if (current is null || current.Id != account.Id || current.PasswordHash != storedHash)
                return Refuse(Messages.PasswordWrong);
            var token = CreateSession(connection, tx, current.Id);
            tx.Commit();
            return SignedIn(current, token);
        }
    }

    public async Task<Reply> SetPasswordAsync(string phoneText, string smsId, string channel, string codeText, string password, CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (CheckNewPassword(password) is { } badPassword)
            return Refuse(badPassword);

        // The code is settled first, so nobody gets the costly hash without a valid code.
        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            if (IsFrozen(connection, tx, phone))
                return Frozen;
            var refusal = VerifyCode(connection, tx, phone, smsId, codeText, SmsPurpose.ForgotPassword);
            tx.Commit();
            if (refusal is not null)
                return Refuse(refusal);
        }

        var (ran, hash) = await hashGate.RunAsync(() => PasswordHasher.Hash(password, options.Pbkdf2Iterations), cancel).ConfigureAwait(false);
        if (!ran)
            return Refuse(Messages.Busy);

        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            Execute(connection, tx, """
                INSERT INTO accounts (phone, password_hash, channel, created_at) VALUES ($phone, $hash, $channel, $now)
                ON CONFLICT (phone) DO UPDATE SET password_hash = excluded.password_hash
                """,
                ("$phone", phone), ("$hash", hash), ("$channel", Truncate(channel, MaxChannelLength)), ("$now", Now));
            // A reset password means the old one may be known to someone else: end every session.
            Execute(connection, tx, "DELETE FROM sessions WHERE account_id = (SELECT id FROM accounts WHERE phone = $phone)",
                ("$phone", phone));
            tx.Commit();
        }
        _sessions.Invalidate();
        return Ok();
    }

    public static Reply Home(Session session) =>
        Ok(Member("phone", session.Phone), Member("tags", session.Tags), Member("channel", session.Channel));

    public Reply AddTags(Session session, string tags)
    {
        if (tags.Length > MaxTagsLength)
            return Refuse(Messages.TagsTooLong);
        using (var connection = db.OpenForWrite())
            Execute(connection, null, "UPDATE accounts SET tags = $tags WHERE id = $id", ("$tags", tags), ("$id", session.AccountId));
        _sessions.Invalidate(); // cached sessions carry the tags
        return Ok();
    }

    public async Task<Reply> ChangePasswordAsync(Session session, string password, CancellationToken cancel)
    {
        if (CheckNewPassword(password) is { } badPassword)
            return Refuse(badPassword);
        var (ran, hash) = await hashGate.RunAsync(() => PasswordHasher.Hash(password, options.Pbkdf2Iterations), cancel).ConfigureAwait(false);
        if (!ran)
            return Refuse(Messages.Busy);

        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            Execute(connection, tx, "UPDATE accounts SET password_hash = $hash WHERE id = $id", ("$hash", hash), ("$id", session.AccountId));
            // The app signs out after a change; every other device has to sign in again too.
            Execute(connection, tx, "DELETE FROM sessions WHERE account_id = $id", ("$id", session.AccountId));
            tx.Commit();
        }
        _sessions.Invalidate();
        return Ok();
    }

    public Reply DeleteUser(Session session, string codeText, string smsId)
    {
        using (var connection = db.OpenForWrite())
        using (var tx = connection.BeginTransaction())
        {
            if (VerifyCode(connection, tx, session.Phone, smsId, codeText, SmsPurpose.CancelAccount) is { } refusal)
            {
                tx.Commit();
                return Refuse(refusal);
            }
            Execute(connection, tx, "DELETE FROM sessions WHERE account_id = $id", ("$id", session.AccountId));
            Execute(connection, tx, "DELETE FROM accounts WHERE id = $id", ("$id", session.AccountId));
            Execute(connection, tx, "DELETE FROM sms_codes WHERE phone = $phone", ("$phone", session.Phone));
            tx.Commit();
        }
        _sessions.Invalidate();
        return Ok();
    }

    // ---- admin ----

    /// <summary>Freezes or unfreezes a phone from inside this process: effective on the next request.</summary>
    public bool SetFrozen(string phone, bool frozen)
    {
        var changed = SetFrozen(db, phone, frozen, TimeProvider.System);
        _sessions.Invalidate();
        return changed;
    }

    /// <summary>
    /// The admin command's way, from another process: a running server notices within
    /// <see cref="BackendOptions.SessionTrustTime"/>.
    /// </summary>
    public static bool SetFrozen(Database db, string phone, bool frozen, TimeProvider clock)
    {
        using var connection = db.OpenForWrite();
        return frozen
            ? Execute(connection, null, "INSERT INTO frozen_phones (phone, frozen_at) VALUES ($phone, $now) ON CONFLICT (phone) DO NOTHING",
                ("$phone", phone), ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds())) > 0
            : Execute(connection, null, "DELETE FROM frozen_phones WHERE phone = $phone", ("$phone", phone)) > 0;
    }

    /// <summary>Drops sessions and codes that can no longer be used.</summary>
    public void Purge()
    {
        var now = Now;
        var stale = now - (long)Math.Max(options.CodeLifetime.TotalMilliseconds, options.CodeSendInterval.TotalMilliseconds);
        using var connection = db.OpenForWrite();
        using var tx = connection.BeginTransaction();
        Execute(connection, tx, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", now));
        Execute(connection, tx, "DELETE FROM sms_codes WHERE created_at < $stale", ("$stale", stale));
        tx.Commit();
        _sessions.Invalidate();
    }

    // ---- rules ----

    /// <summary>Mainland mobile numbers: 11 ASCII digits starting with 1. Surrounding blanks are forgiven.</summary>
    public static string? NormalizePhone(string text)
    {
        var phone = text.Trim();
        if (phone.Length != 11 || phone[0] != '1')
            return null;
        foreach (var c in phone)
            if (c is < '0' or > '9')
                return null;
        return phone;
    }

    private static SmsPurpose? ParsePurpose(string smsType) => smsType switch
    {
        "Registered" => SmsPurpose.Registered,
        "ForgotPassword" => SmsPurpose.ForgotPassword,
        "CancelAccount" => SmsPurpose.CancelAccount,
        _ => null,
    };

    private static string? CheckNewPassword(string password)
    {
        if (password.Length == 0)
            return Messages.PasswordEmpty;
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            return Messages.PasswordLength;
        return null;
    }

    /// <summary>
    /// Checks and consumes a code inside the caller's transaction; returns the refusal text or null.
    /// A wrong entry is counted even though the caller refuses, so the caller commits either way.
    /// Without an smsId the newest unused code of the phone and purpose is meant.
    /// </summary>
    private string? VerifyCode(SqliteConnection connection, SqliteTransaction tx, string phone, string smsId, string codeText, SmsPurpose purpose)
    {
        var code = codeText.Trim();
        if (code.Length == 0)
            return Messages.CodeEmpty;

        using var find = connection.CreateCommand();
        find.Transaction = tx;
        if (smsId.Length > 0)
        {
            find.CommandText = "SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes WHERE id = $id";
            find.Parameters.AddWithValue("$id", smsId);
        }
        else
        {
            find.CommandText = """
                SELECT id, phone, purpose, code_hash, expires_at, wrong_tries, consumed FROM sms_codes
                WHERE phone = $phone AND purpose = $purpose AND consumed = 0
                ORDER BY created_at DESC LIMIT 1
                """;
            find.Parameters.AddWithValue("$phone", phone);
            find.Parameters.AddWithValue("$purpose", purpose.ToString());
        }

        string id;
        byte[] expected;
        long wrongTries;
        using (var row = find.ExecuteReader())
        {
            if (!row.Read())
                return smsId.Length > 0 ? Messages.CodeInvalid : Messages.CodeNotRequested;
            if (row.GetString(1) != phone)
                return Messages.CodeInvalid;
            if (row.GetString(2) != purpose.ToString())
                return Messages.CodeOtherPurpose;
            if (row.GetInt64(6) != 0)
                return Messages.CodeUsed;
            if (Now >= row.GetInt64(4))
                return Messages.CodeExpired;
            wrongTries = row.GetInt64(5);
            if (wrongTries >= options.CodeMaxWrongTries)
                return Messages.CodeTooManyTries;
            id = row.GetString(0);
            expected = (byte[])row[3];
        }

        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(codeHasher.Hash(id, code), expected))
        {
            Execute(connection, tx, "UPDATE sms_codes SET wrong_tries = wrong_tries + 1 WHERE id = $id", ("$id", id));
            var left = options.CodeMaxWrongTries - (wrongTries + 1);
            return left > 0 ? string.Format(CultureInfo.InvariantCulture, Messages.CodeWrong, left) : Messages.CodeTooManyTries;
        }
        Execute(connection, tx, "UPDATE sms_codes SET consumed = 1 WHERE id = $id", ("$id", id));
        return null;
    }

    // ---- storage helpers ----

    private sealed record Account(long Id, string Phone, string? PasswordHash, string Tags, string Channel);

    private static Reply SignedIn(Account account, string token) =>
        Ok(Member("phone", account.Phone), Member("tags", account.Tags), Member("token", token), Member("channel", account.Channel));

    private string CreateSession(SqliteConnection connection, SqliteTransaction tx, long accountId)
    {
        var now = Now;
        var token = Tokens.NewToken();
        Execute(connection, tx, "DELETE FROM sessions WHERE account_id = $id AND expires_at <= $now", ("$id", accountId), ("$now", now));
        Execute(connection, tx, "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES ($hash, $id, $now, $expires)",
            ("$hash", Tokens.HashToken(token)), ("$id", accountId), ("$now", now),
            ("$expires", now + (long)options.TokenLifetime.TotalMilliseconds));
        return token;
    }

    private static Account? FindAccount(SqliteConnection connection, SqliteTransaction? tx, string phone)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT id, phone, password_hash, tags, channel FROM accounts WHERE phone = $phone";
        command.Parameters.AddWithValue("$phone", phone);
        using var row = command.ExecuteReader();
        if (!row.Read())
            return null;
        return new Account(row.GetInt64(0), row.GetString(1), row.IsDBNull(2) ? null : row.GetString(2), row.GetString(3), row.GetString(4));
    }

    private static bool IsFrozen(SqliteConnection connection, SqliteTransaction? tx, string phone) =>
        Scalar(connection, tx, "SELECT 1 FROM frozen_phones WHERE phone = $phone", ("$phone", phone)) is not null;

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Prepare(connection, tx, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Prepare(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction? tx, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];
}
