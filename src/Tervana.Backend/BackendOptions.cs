using Microsoft.Extensions.Logging;
using Tervana.Backend.Sms;

namespace Tervana.Backend;

/// <summary>Settings of one backend instance. Defaults are the production limits.</summary>
public sealed class BackendOptions
{
    /// <summary>Source of "now" for code expiry, send intervals and token lifetime.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;

    /// <summary>Folder whose agreement files replace the built-in texts; null serves the built-in ones.</summary>
    public string? AgreementDir { get; set; }

    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Wrong entries a code survives; the last one kills it.</summary>
    public int CodeMaxWrongTries { get; set; } = 5;

    /// <summary>Minimum time between two codes for the same phone, whatever their purpose.</summary>
    public TimeSpan CodeSendInterval { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A token ends this long after sign-in, however much it is used.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>A token ends when it has not been used for this long (whichever of the two comes first).</summary>
    public TimeSpan TokenIdleTime { get; set; } = TimeSpan.FromDays(14);

    /// <summary>Every this many failed password logins of one account lock it for <see cref="LoginLockTime"/>.</summary>
    public int LoginFailuresBeforeLock { get; set; } = 5;

    /// <summary>
    /// From this many failed password logins from one client address on, that address is slowed down: each
    /// further try waits <see cref="LoginSlowDownStep"/> longer, up to <see cref="AddressMaxWait"/>. A shared
    /// address (a carrier's NAT) is never locked, and an account without failures is not held up by it.
    /// </summary>
    public int AddressLoginFailuresBeforeLock { get; set; } = 20;

    public TimeSpan AddressMaxWait { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The first lock; each further one doubles, up to <see cref="LoginMaxLockTime"/>.</summary>
    public TimeSpan LoginLockTime { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan LoginMaxLockTime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Between the failures before a lock, the wait before the next try grows by this much.</summary>
    public TimeSpan LoginSlowDownStep { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Password logins one client address may have in flight at once; more are refused at once.</summary>
    public int LoginsInFlightPerAddress { get; set; } = 2;

    /// <summary>Password logins one address may send in a burst; then one more per <see cref="LoginRefillPerAddress"/>.</summary>
    public int LoginBurstPerAddress { get; set; } = 10;

    public TimeSpan LoginRefillPerAddress { get; set; } = TimeSpan.FromSeconds(6);

    public int SmsPerPhonePerDay { get; set; } = 10;

    public int SmsPerAddressPerHour { get; set; } = 20;

    /// <summary>Codes requested from one network (IPv4 /24, IPv6 /48) per hour: rotating addresses do not get around the address cap.</summary>
    public int SmsPerPrefixPerHour { get; set; } = 60;

    /// <summary>
    /// The share of <see cref="SmsPerHour"/> that only devices which signed in to the phone's account before may
    /// use: a flood from unknown devices cannot stop families who have signed in before.
    /// </summary>
    public double KnownDeviceSmsShare { get; set; } = 0.2;

    /// <summary>
    /// Code entries per hour for one phone from devices it does not know, when they come without the code's
    /// smsId (a restarted app) or with another one; each known device has as many of its own. They are counted
    /// against the sender, not the code: guesses without the smsId never use up the code a family asked for.
    /// </summary>
    public int CodeGuessesPerPhonePerHour { get; set; } = 10;

    /// <summary>Code entries without their code's smsId from one client address per hour.</summary>
    public int CodeGuessesPerAddressPerHour { get; set; } = 30;

    /// <summary>Codes sent by the whole service in one hour: a ceiling on what a gateway can be billed.</summary>
    public int SmsPerHour { get; set; } = 1000;

    /// <summary>
    /// An HTTPS endpoint that delivers codes: it receives a JSON POST {"phone","code","purpose"} with
    /// <see cref="SmsGatewayToken"/> as a bearer token and answers 2xx once it has taken the message.
    /// </summary>
    public string? SmsGatewayUrl { get; set; }

    public string? SmsGatewayToken { get; set; }

    /// <summary>
    /// The 32-byte key SMS codes are hashed with. Null keeps it with the store: a file in the SQLite data
    /// folder, or a row that every instance on one PostgreSQL database shares.
    /// </summary>
    public byte[]? SmsCodeKey { get; set; }

    /// <summary>
    /// Reverse proxies whose "X-Forwarded-For" is believed: a request from one of them counts against the
    /// per-address limits as the client address the proxy appended. Empty: the TCP peer is the client.
    /// </summary>
    public IList<System.Net.IPAddress> TrustedProxies { get; } = [];

    /// <summary>How long a stop waits for requests in flight before it cuts them off.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Lets the development sender (codes written to the log) run on an address other machines can reach.</summary>
    public bool AllowDevelopmentSms { get; set; }

    /// <summary>
    /// How long a token check answered by the database is reused without asking again. This process's
    /// own writes take effect at once; this bounds how late changes from another process (the freeze
    /// command) are noticed. Zero asks the database on every request.
    /// </summary>
    public TimeSpan SessionTrustTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest request body accepted on the JSON operations.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Password hashes computed at once. Hashing is CPU-bound by design; capping it keeps
    /// threads free for the cheap requests while many sign-ins arrive together.
    /// </summary>
    public int MaxConcurrentPasswordHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long a password operation waits for a free hashing slot before it is refused as busy.</summary>
    public TimeSpan PasswordHashQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The SMS gateway. Null uses <see cref="SmsGatewayUrl"/> when set, else the development sender,
    /// which writes the code to the log and raises <see cref="RunningBackend.CodeSent"/>.
    /// </summary>
    public ISmsSender? SmsSender { get; set; }

    /// <summary>
    /// Replaces the default logging (console, warnings only, plus the development sender's line).
    /// The providers are cleared before this runs.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>PKCS#12 (.pfx) or PEM certificate file for https URLs.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>PEM private key file when <see cref="CertificatePath"/> is a PEM certificate.</summary>
    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>The doctors' pages under "/clinic/".</summary>
    public Clinic.ClinicOptions Clinic { get; set; } = new();

    internal void Validate()
    {
        if (Pbkdf2Iterations < 1) throw new ArgumentOutOfRangeException(nameof(Pbkdf2Iterations));
        if (KnownDeviceSmsShare is < 0 or >= 1) throw new ArgumentOutOfRangeException(nameof(KnownDeviceSmsShare));
        if (SmsPerPrefixPerHour < 1) throw new ArgumentOutOfRangeException(nameof(SmsPerPrefixPerHour));
        if (CodeGuessesPerPhonePerHour < 1) throw new ArgumentOutOfRangeException(nameof(CodeGuessesPerPhonePerHour));
        if (CodeGuessesPerAddressPerHour < 1) throw new ArgumentOutOfRangeException(nameof(CodeGuessesPerAddressPerHour));
        if (AddressMaxWait <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(AddressMaxWait));
        if (CodeMaxWrongTries < 1) throw new ArgumentOutOfRangeException(nameof(CodeMaxWrongTries));
        if (CodeLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(CodeLifetime));
        if (CodeSendInterval < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(CodeSendInterval));
        if (TokenLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TokenLifetime));
        if (SessionTrustTime < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SessionTrustTime));
        if (MaxRequestBodyBytes < 256) throw new ArgumentOutOfRangeException(nameof(MaxRequestBodyBytes));
        if (MaxConcurrentPasswordHashes < 1) throw new ArgumentOutOfRangeException(nameof(MaxConcurrentPasswordHashes));
        if (TokenIdleTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TokenIdleTime));
        if (LoginFailuresBeforeLock < 1) throw new ArgumentOutOfRangeException(nameof(LoginFailuresBeforeLock));
        if (AddressLoginFailuresBeforeLock < 1) throw new ArgumentOutOfRangeException(nameof(AddressLoginFailuresBeforeLock));
        if (LoginLockTime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(LoginLockTime));
        if (LoginMaxLockTime < LoginLockTime) throw new ArgumentOutOfRangeException(nameof(LoginMaxLockTime));
        if (LoginSlowDownStep < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(LoginSlowDownStep));
        if (LoginsInFlightPerAddress < 1) throw new ArgumentOutOfRangeException(nameof(LoginsInFlightPerAddress));
        if (LoginBurstPerAddress < 1) throw new ArgumentOutOfRangeException(nameof(LoginBurstPerAddress));
        if (LoginRefillPerAddress <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(LoginRefillPerAddress));
        if (SmsPerPhonePerDay < 1) throw new ArgumentOutOfRangeException(nameof(SmsPerPhonePerDay));
        if (SmsPerAddressPerHour < 1) throw new ArgumentOutOfRangeException(nameof(SmsPerAddressPerHour));
        if (SmsPerHour < 1) throw new ArgumentOutOfRangeException(nameof(SmsPerHour));
        if (SmsCodeKey is not null && SmsCodeKey.Length != 32) throw new ArgumentException("The SMS code key has 32 bytes.", nameof(SmsCodeKey));
        if (ShutdownTimeout < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(ShutdownTimeout));
        if (SmsGatewayUrl is not null && SmsSender is not null)
            throw new ArgumentException("Set either an SMS gateway URL or an SMS sender, not both.");
        Clinic.Validate();
    }
}
