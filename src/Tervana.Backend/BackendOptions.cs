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

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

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
    /// The SMS gateway. Null uses the development sender, which writes the code to the log and
    /// raises <see cref="RunningBackend.CodeSent"/>; a custom sender raises no such event.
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
        if (CodeMaxWrongTries < 1) throw new ArgumentOutOfRangeException(nameof(CodeMaxWrongTries));
        if (CodeLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(CodeLifetime));
        if (CodeSendInterval < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(CodeSendInterval));
        if (TokenLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TokenLifetime));
        if (SessionTrustTime < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SessionTrustTime));
        if (MaxRequestBodyBytes < 256) throw new ArgumentOutOfRangeException(nameof(MaxRequestBodyBytes));
        if (MaxConcurrentPasswordHashes < 1) throw new ArgumentOutOfRangeException(nameof(MaxConcurrentPasswordHashes));
        Clinic.Validate();
    }
}
