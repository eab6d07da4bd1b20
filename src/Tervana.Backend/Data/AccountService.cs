using System.Globalization;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Security;
using Tervana.Backend.Sms;
using static Tervana.Backend.Api.Reply;

namespace Tervana.Backend.Data;

/// <summary>The account rules behind the operations. Every refusal is a <see cref="Reply"/>; all SQL is in <see cref="AccountStore"/>.</summary>
internal sealed class AccountService : IDisposable
{
    public const int MaxTagsLength = 100;
    public const int MaxChannelLength = 32;

    public sealed record Session(long AccountId, string Phone, string Tags, string Channel, byte[] TokenHash);

    private readonly AccountStore _store;
    private readonly CodeHasher _codeHasher;
    private readonly HashGate _hashGate;
    private readonly ISmsSender _sender;
    private readonly BackendOptions _options;
    private readonly ILogger _log;
    private readonly SessionCache _sessions;
    private readonly LoginThrottle _throttle;
    private readonly LockSchedule _accountLocks;
    private readonly LockSchedule _addressLocks;
    // Verified against when there is no real hash, so an unknown phone costs what a known one does.
    private readonly string _dummyHash;

    public AccountService(AccountStore store, CodeHasher codeHasher, HashGate hashGate, ISmsSender sender, BackendOptions options, ILogger<AccountService> log)
    {
        _store = store;
        _codeHasher = codeHasher;
        _hashGate = hashGate;
        _sender = sender;
        _options = options;
        _log = log;
        _sessions = new SessionCache(options.SessionTrustTime, capacity: 50_000);
        _throttle = new LoginThrottle(options.LoginsInFlightPerAddress, options.LoginBurstPerAddress, options.LoginRefillPerAddress, options.Clock);
        var lockMs = (long)options.LoginLockTime.TotalMilliseconds;
        var maxLockMs = (long)options.LoginMaxLockTime.TotalMilliseconds;
        var stepMs = (long)options.LoginSlowDownStep.TotalMilliseconds;
        _accountLocks = LockSchedule.Locking(options.LoginFailuresBeforeLock, lockMs, maxLockMs, stepMs);
        _addressLocks = LockSchedule.SlowingDown(options.AddressLoginFailuresBeforeLock, Math.Max(stepMs, 1), (long)options.AddressMaxWait.TotalMilliseconds);
        _dummyHash = PasswordHasher.Hash(Tokens.NewToken(), options.Pbkdf2Iterations);
    }

    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long Ms(TimeSpan span) => (long)span.TotalMilliseconds;

    // ---- token check ----

    /// <summary>401 for a missing, unknown, expired or long-unused token; 403 when the account is frozen.</summary>
    public async ValueTask<(Session? Session, Reply? Error)> AuthenticateAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > Tokens.MaxTokenLength)
            return (null, Unauthorized);

        var hash = Tokens.HashToken(token);
        var found = _sessions.Find(hash);
        if (found is null)
        {
            var generation = _sessions.Generation;
            var row = await _store.FindSessionAsync(hash).ConfigureAwait(false);
            // Unknown tokens are not kept: they would only fill the cache.
            if (row is null)
                return (null, Unauthorized);
            found = new SessionCache.Entry(new Session(row.AccountId, row.Phone, row.Tags, row.Channel, hash),
                row.ExpiresAt, row.LastUsedAt, row.Frozen, generation, LoadedAt: 0);
            _sessions.Add(hash, found);
        }
        var now = Now;
        if (found.ExpiresAt <= now || found.LastUsedAt + Ms(_options.TokenIdleTime) <= now)
            return (null, Unauthorized);
        if (found.Frozen)
            return (null, Frozen);

        // Use is recorded coarsely: one write per token per interval, not one per request.
        var touchEvery = Math.Min(Ms(TimeSpan.FromHours(1)), Ms(_options.TokenIdleTime) / 10);
        if (now - found.LastUsedAt >= touchEvery)
        {
            await using (var unit = await _store.ReadAsync().ConfigureAwait(false))
                await unit.TouchSessionAsync(hash, now, touchEvery);
            _sessions.Add(hash, found with { LastUsedAt = now });
        }
        return (found.Session, null);
    }

    public void Dispose() => _store.Dispose();

    // ---- operations ----

    public async Task<Reply> SendSmsAsync(string phoneText, string smsType, Caller caller, CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (ParsePurpose(smsType) is not { } purpose)
            return Refuse(Messages.SmsTypeInvalid);

        var now = Now;
        var smsId = Tokens.NewSmsId();
        var code = Tokens.NewSixDigitCode();
        string intervalKey;
        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            if (await unit.IsFrozenAsync(phone))
                return Frozen;
            var account = await unit.FindAccountAsync(phone);
            if (purpose == SmsPurpose.CancelAccount && account is null)
                return Refuse(Messages.AccountMissing);
            // A device that signed in to the account before has its own interval and daily allowance, and the
            // service keeps a share of its hourly budget for such devices: nobody else's requests use them up.
            var known = await KnownDeviceAsync(unit, account, caller);

            var interval = Ms(_options.CodeSendInterval);
            intervalKey = AccountStore.ForDevice(IntervalKey(phone), known);
            var (taken, lastAt) = await unit.TryMarkAsync(intervalKey, now, interval);
            if (!taken)
            {
                var seconds = (int)Math.Ceiling((interval - (now - lastAt)) / 1000.0);
                return Refuse(string.Format(CultureInfo.InvariantCulture, Messages.SendTooOften, Math.Max(1, seconds)));
            }
            // The transaction is not committed on a refusal, so a refused request counts against no cap.
            if (!await unit.TryCountAsync(AccountStore.ForDevice("sms-phone-day:" + phone, known), now, 24 * HourMs, _options.SmsPerPhonePerDay))
                return Refuse(Messages.SmsPhoneDailyCap);
            if (known is null)
            {
                if (!await unit.TryCountAsync("sms-addr-hour:" + caller.Address, now, HourMs, _options.SmsPerAddressPerHour))
                    return Refuse(Messages.SmsAddressCap);
                if (!await unit.TryCountAsync("sms-net-hour:" + caller.Network, now, HourMs, _options.SmsPerPrefixPerHour))
                    return Refuse(Messages.SmsNetworkCap);
                if (!await unit.TryCountAsync("sms-unknown-hour", now, HourMs, UnknownDeviceBudget))
                {
                    _log.LogWarning("The hourly SMS budget of unknown devices ({Budget}) is spent; only known devices get codes until the hour ends.",
                        UnknownDeviceBudget);
                    return Refuse(Messages.SmsBudgetSpent);
                }
            }
            if (!await unit.TryCountAsync("sms-all-hour", now, HourMs, _options.SmsPerHour))
            {
                _log.LogWarning("The hourly SMS budget ({Budget}) is spent; codes are refused until the hour ends.", _options.SmsPerHour);
                return Refuse(Messages.SmsBudgetSpent);
            }

            // Codes past both their lifetime and the send interval have no use left.
            await unit.DeleteStaleCodesAsync(phone, now - Math.Max(Ms(_options.CodeLifetime), interval));
            await unit.InsertCodeAsync(smsId, phone, purpose.ToString(), _codeHasher.Hash(smsId, code), now, now + Ms(_options.CodeLifetime));
            await unit.CommitAsync().ConfigureAwait(false);
        }

        try
        {
            await _sender.SendAsync(phone, code, purpose, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Undelivered: withdraw the code so it neither works nor holds up the next request. The caps
            // keep the send: a gateway may bill a message it then failed to confirm.
            _log.LogWarning("SMS delivery failed: {Error}", e.GetType().Name);
            await using var unit = await _store.WriteAsync().ConfigureAwait(false);
            await unit.DeleteCodeAsync(smsId);
            await unit.ReleaseMarkAsync(intervalKey, now);
            await unit.CommitAsync().ConfigureAwait(false);
            return Refuse(Messages.SmsSendFailed);
        }
        return Ok(Member("smsId", smsId));
    }

    private const long HourMs = 60 * 60 * 1000;

    private static string IntervalKey(string phone) => "sms-interval:" + phone;

    /// <summary>What devices the account does not know may spend of the hourly budget; the rest is kept for known ones.</summary>
    private long UnknownDeviceBudget => Math.Max(1, (long)Math.Floor(_options.SmsPerHour * (1 - _options.KnownDeviceSmsShare)));

    /// <summary>The caller's device hash when it has signed in to <paramref name="account"/> before; null otherwise.</summary>
    private static async Task<string?> KnownDeviceAsync(AccountStore.Unit unit, AccountStore.Account? account, Caller caller) =>
        account is not null && caller.DeviceHash is { } device && await unit.IsKnownDeviceAsync(account.Id, device) ? device : null;

    public async Task<Reply> RegisteredAsync(string phoneText, string smsId, string channel, string codeText, Caller caller)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);

        await using var unit = await _store.WriteAsync().ConfigureAwait(false);
        if (await unit.IsFrozenAsync(phone))
            return Frozen;
        var known = await KnownDeviceAsync(unit, await unit.FindAccountAsync(phone), caller);
        if (await VerifyCodeAsync(unit, phone, smsId, codeText, SmsPurpose.Registered, caller, known) is { } refusal)
        {
            await unit.CommitAsync().ConfigureAwait(false); // keeps the counted wrong try
            return Refuse(refusal);
        }
        // Locked, so a deletion running beside this cannot leave the new session without its account. A
        // deletion that committed between the two statements leaves no row: then the phone starts over.
        AccountStore.Account? account = null;
        for (var attempt = 0; account is null; attempt++)
        {
            if (attempt == 3)
                throw new InvalidOperationException("The account kept disappearing while it was signed in.");
            await unit.CreateAccountIfMissingAsync(phone, Truncate(channel, MaxChannelLength), Now);
            account = await unit.FindAccountAsync(phone, forUpdate: true);
        }
        var token = await CreateSessionAsync(unit, account.Id, caller);
        await unit.CommitAsync().ConfigureAwait(false);
        return SignedIn(account, token);
    }

    public async Task<Reply> LoginAsync(string phoneText, string password, Caller caller, CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (password.Length == 0)
            return Refuse(Messages.PasswordEmpty);

        var addressKey = AccountStore.AddressGuardKey(caller.Address);
        var now = Now;
        AccountStore.Account? account;
        string? known;
        string phoneKey;
        await using (var unit = await _store.ReadAsync().ConfigureAwait(false))
        {
            if (await unit.IsFrozenAsync(phone))
                return Frozen;
            account = await unit.FindAccountAsync(phone);
            // A device that signed in to this account before has a count of its own: failures from other
            // devices and addresses do not lock it out, and the address limits, which guard against strangers, pass it.
            known = await KnownDeviceAsync(unit, account, caller);
            phoneKey = AccountStore.ForDevice(AccountStore.PhoneGuardKey(phone), known);
            var (failures, lockedUntil) = await unit.ReadGuardAsync(phoneKey);
            if (lockedUntil > now)
                return LockedReply(lockedUntil - now);
            // A slowed address holds back its unknown phones and the accounts already failing from anywhere,
            // never an account with no failures: its neighbours behind one address are not its doing.
            if (known is null && (account?.PasswordHash is null || failures > 0)
                && await unit.ReadGuardAsync(addressKey) is { LockedUntil: var addressUntil } && addressUntil > now)
                return Refuse(Messages.AddressBusy);
        }

        // The per-address flood limit guards this instance's hashing against strangers.
        using var permit = known is null ? _throttle.TryEnter(caller.Address) : null;
        if (known is null && permit is null)
            return Refuse(Messages.LoginFlood);

        if (account?.PasswordHash is not { } storedHash)
        {
            // The same work as a real check, so an unknown phone answers no sooner; then the usual texts.
            var (ranDummy, _) = await _hashGate.RunAsync(() => PasswordHasher.Verify(password, _dummyHash), cancel).ConfigureAwait(false);
            if (!ranDummy)
                return Refuse(Messages.Busy);
            await CountAddressFailureAsync(addressKey);
            return Refuse(account is null ? Messages.PhoneNotRegistered : Messages.NoPasswordSet);
        }

        long tries;
        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            if (await unit.TakeLoginTryAsync(phoneKey, now, _accountLocks) is not { } taken)
                return LockedReply((await unit.ReadGuardAsync(phoneKey)).LockedUntil - now);
            tries = taken;
            await unit.CommitAsync();
        }

        // Over-long input is never a valid password; refusing it unhashed keeps hashing cost bounded.
        var matches = false;
        if (password.Length <= NewPasswordRules.MaxLength)
        {
            var (ran, result) = await _hashGate.RunAsync(() => PasswordHasher.Verify(password, storedHash), cancel).ConfigureAwait(false);
            if (!ran)
                return Refuse(Messages.Busy);
            matches = result;
        }

        if (!matches)
        {
            if (known is null)
                await CountAddressFailureAsync(addressKey);
            // The try that set the lock says so, rather than letting the next one find out.
            return _accountLocks.LockAfter(tries) is { } lockMs ? LockedReply(lockMs) : Refuse(Messages.PasswordWrong);
        }

        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            // The password may have changed, or the account gone, while we were hashing; the lock keeps a
            // change from landing between this check and the new session.
            var current = await unit.FindAccountAsync(phone, forUpdate: true);
            if (current is null || current.Id != account.Id || current.PasswordHash != storedHash)
                return Refuse(Messages.PasswordWrong);
            await unit.ClearLoginGuardAsync(phoneKey);
            var token = await CreateSessionAsync(unit, current.Id, caller);
            await unit.CommitAsync().ConfigureAwait(false);
            return SignedIn(current, token);
        }
    }

    private async Task CountAddressFailureAsync(string addressKey)
    {
        await using var unit = await _store.WriteAsync().ConfigureAwait(false);
        await unit.CountLoginFailureAsync(addressKey, Now, _addressLocks);
        await unit.CommitAsync();
    }

    private static Reply LockedReply(long remainingMs) => Refuse(LockSchedule.WaitText(remainingMs, Messages.LoginLocked, Messages.LoginWait));

    public async Task<Reply> SetPasswordAsync(string phoneText, string smsId, string channel, string codeText, string password, Caller caller,
        CancellationToken cancel)
    {
        if (NormalizePhone(phoneText) is not { } phone)
            return Refuse(Messages.PhoneInvalid);
        if (NewPasswordRules.Check(password) is { } badPassword)
            return Refuse(badPassword);

        // The code is settled first, so nobody gets the costly hash without a valid code.
        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            if (await unit.IsFrozenAsync(phone))
                return Frozen;
            var known = await KnownDeviceAsync(unit, await unit.FindAccountAsync(phone), caller);
            var refusal = await VerifyCodeAsync(unit, phone, smsId, codeText, SmsPurpose.ForgotPassword, caller, known);
            await unit.CommitAsync().ConfigureAwait(false);
            if (refusal is not null)
                return Refuse(refusal);
        }

        var (ran, hash) = await _hashGate.RunAsync(() => PasswordHasher.Hash(password, _options.Pbkdf2Iterations), cancel).ConfigureAwait(false);
        if (!ran)
            return Refuse(Messages.Busy);

        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            await unit.UpsertPasswordAsync(phone, hash, Truncate(channel, MaxChannelLength), Now);
            // A reset password means the old one may be known to someone else: end every session.
            await unit.DeleteSessionsOfPhoneAsync(phone);
            // Whoever holds the phone's codes may sign in with the new password at once.
            await unit.ClearLoginGuardAsync(AccountStore.PhoneGuardKey(phone));
            await unit.CommitAsync().ConfigureAwait(false);
        }
        _sessions.Invalidate();
        return Ok();
    }

    /// <summary>
    /// A signed-in app's device becomes known to its account: also one that signed in before devices were
    /// remembered. Written at most once an hour per device.
    /// </summary>
    public async Task RememberDeviceAsync(Session session, Caller caller)
    {
        if (caller.DeviceHash is not { } device)
            return;
        await using var unit = await _store.ReadAsync().ConfigureAwait(false);
        await unit.RememberDeviceAsync(session.AccountId, device, Now);
    }

    public static Reply Home(Session session) =>
        Ok(Member("phone", session.Phone), Member("tags", session.Tags), Member("channel", session.Channel));

    public async Task<Reply> AddTagsAsync(Session session, string tags)
    {
        if (tags.Length > MaxTagsLength)
            return Refuse(Messages.TagsTooLong);
        await using (var unit = await _store.ReadAsync().ConfigureAwait(false))
            await unit.SetTagsAsync(session.AccountId, tags);
        _sessions.Invalidate(); // cached sessions carry the tags
        return Ok();
    }

    public async Task<Reply> ChangePasswordAsync(Session session, string password, CancellationToken cancel)
    {
        if (NewPasswordRules.Check(password) is { } badPassword)
            return Refuse(badPassword);
        var (ran, hash) = await _hashGate.RunAsync(() => PasswordHasher.Hash(password, _options.Pbkdf2Iterations), cancel).ConfigureAwait(false);
        if (!ran)
            return Refuse(Messages.Busy);

        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            await unit.SetPasswordAsync(session.AccountId, hash);
            // Every other device has to sign in again with the new password.
            await unit.DeleteOtherSessionsAsync(session.AccountId, session.TokenHash);
            await unit.CommitAsync().ConfigureAwait(false);
        }
        _sessions.Invalidate();
        return Ok();
    }

    /// <summary>Ends the session of this token. A token that no longer works has nothing left to end.</summary>
    public async Task<Reply> LogoutAsync(string? token)
    {
        if (!string.IsNullOrEmpty(token) && token.Length <= Tokens.MaxTokenLength)
        {
            await using (var unit = await _store.ReadAsync().ConfigureAwait(false))
                await unit.DeleteSessionAsync(Tokens.HashToken(token));
            _sessions.Invalidate();
        }
        return Ok();
    }

    public async Task<Reply> DeleteUserAsync(Session session, string codeText, string smsId, Caller caller)
    {
        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            var known = caller.DeviceHash is { } device && await unit.IsKnownDeviceAsync(session.AccountId, device) ? device : null;
            if (await VerifyCodeAsync(unit, session.Phone, smsId, codeText, SmsPurpose.CancelAccount, caller, known) is { } refusal)
            {
                await unit.CommitAsync().ConfigureAwait(false);
                return Refuse(refusal);
            }
            await unit.DeleteAccountAsync(session.AccountId, session.Phone);
            await unit.DeleteClinicRecordsAsync(session.AccountId);
            await unit.CommitAsync().ConfigureAwait(false);
        }
        _sessions.Invalidate();
        return Ok();
    }

    // ---- admin ----

    /// <summary>Freezes or unfreezes a phone from inside this process: effective on the next request.</summary>
    public async Task<bool> SetFrozenAsync(string phone, bool frozen)
    {
        bool changed;
        await using (var unit = await _store.ReadAsync().ConfigureAwait(false))
            changed = await unit.SetFrozenAsync(phone, frozen, Now);
        _sessions.Invalidate();
        return changed;
    }

    /// <summary>Drops sessions, codes, counters and guards that can no longer matter.</summary>
    public async Task PurgeAsync()
    {
        var now = Now;
        await using (var unit = await _store.WriteAsync().ConfigureAwait(false))
        {
            await unit.PurgeAsync(now, now - Math.Max(Ms(_options.CodeLifetime), Ms(_options.CodeSendInterval)), now - Ms(_options.TokenIdleTime));
            await unit.CommitAsync().ConfigureAwait(false);
        }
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

    /// <summary>
    /// Checks and consumes a code inside the caller's transaction; returns the refusal text or null. A wrong
    /// entry is counted even though the caller refuses, so the caller commits either way.
    /// With its smsId the entry is checked against that code, whose wrong tries it counts: only the device that
    /// asked for the code holds its smsId. Without one (a restarted app), it is checked against every open code
    /// of the phone and purpose, and it counts against the sender (the address, and the phone's allowance for
    /// strangers or the known device's own), never against a code: guesses cannot use up the code a family asked for.
    /// </summary>
    private async Task<string?> VerifyCodeAsync(AccountStore.Unit unit, string phone, string smsId, string codeText, SmsPurpose purpose,
        Caller caller, string? knownDevice)
    {
        var code = codeText.Trim();
        if (code.Length == 0)
            return Messages.CodeEmpty;
        if (smsId.Length == 0)
            return await VerifyWithoutSmsIdAsync(unit, phone, code, purpose, caller, knownDevice);

        if (await unit.FindCodeAsync(smsId, phone, purpose.ToString()) is not { } row)
            return Messages.CodeInvalid;
        if (row.Phone != phone)
            return Messages.CodeInvalid;
        if (row.Purpose != purpose.ToString())
            return Messages.CodeOtherPurpose;
        if (row.Consumed)
            return Messages.CodeUsed;
        if (Now >= row.ExpiresAt)
            return Messages.CodeExpired;
        if (row.WrongTries >= _options.CodeMaxWrongTries)
            return Messages.CodeTooManyTries;

        // The row read above may be stale by now (another instance, or another request here): the count and
        // the use are each one conditional update, so concurrent entries can neither reuse the code nor get
        // more tries than allowed.
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(_codeHasher.Hash(row.Id, code), row.Hash))
        {
            if (await unit.CountWrongCodeAsync(row.Id, _options.CodeMaxWrongTries) is not { } tries)
                return Messages.CodeTooManyTries;
            var left = _options.CodeMaxWrongTries - tries;
            return left > 0 ? string.Format(CultureInfo.InvariantCulture, Messages.CodeWrong, left) : Messages.CodeTooManyTries;
        }
        if (!await unit.ConsumeCodeAsync(row.Id, _options.CodeMaxWrongTries, Now))
            return await unit.FindCodeAsync(row.Id, phone, purpose.ToString()) is { Consumed: true } ? Messages.CodeUsed : Messages.CodeTooManyTries;
        return null;
    }

    private async Task<string?> VerifyWithoutSmsIdAsync(AccountStore.Unit unit, string phone, string code, SmsPurpose purpose, Caller caller,
        string? knownDevice)
    {
        var now = Now;
        var open = await unit.OpenCodesAsync(phone, purpose.ToString(), now, _options.CodeMaxWrongTries);
        if (open.Count == 0)
            return await unit.FindCodeAsync("", phone, purpose.ToString()) is not { } newest ? Messages.CodeNotRequested
                : now >= newest.ExpiresAt ? Messages.CodeExpired : Messages.CodeTooManyTries;
        // Every entry is counted before it is compared: once an allowance is spent nothing more is tried.
        if (knownDevice is null && !await unit.TryCountAsync("code-guess-addr:" + caller.Address, now, HourMs, _options.CodeGuessesPerAddressPerHour))
            return Messages.AddressBusy;
        if (!await unit.TryCountAsync(AccountStore.ForDevice("code-guess-phone:" + phone, knownDevice), now, HourMs, _options.CodeGuessesPerPhonePerHour))
            return Messages.CodeGuessesSpent;
        foreach (var row in open)
        {
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(_codeHasher.Hash(row.Id, code), row.Hash))
                continue;
            return await unit.ConsumeCodeAsync(row.Id, _options.CodeMaxWrongTries, now) ? null : Messages.CodeUsed;
        }
        return Messages.CodeWrongRetry;
    }

    private static Reply SignedIn(AccountStore.Account account, string token) =>
        Ok(Member("phone", account.Phone), Member("tags", account.Tags), Member("token", token), Member("channel", account.Channel));

    /// <summary>A new session; the device that signed in is known to the account from now on.</summary>
    private async Task<string> CreateSessionAsync(AccountStore.Unit unit, long accountId, Caller caller)
    {
        var now = Now;
        var token = Tokens.NewToken();
        await unit.CreateSessionAsync(Tokens.HashToken(token), accountId, now, now + Ms(_options.TokenLifetime));
        if (caller.DeviceHash is { } device)
            await unit.RememberDeviceAsync(accountId, device, now);
        return token;
    }

    private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];
}
