using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Data;
using Tervana.Backend.Security;
using Tervana.Backend.Sms;

namespace Tervana.Backend.Hosting;

/// <summary>One backend instance: the web host, its database and its account rules.</summary>
internal sealed class BackendServer : IAsyncDisposable
{
    private static readonly TimeSpan PurgeInterval = TimeSpan.FromHours(1);

    private readonly WebApplication _app;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopPurging = new();
    private Task? _purging;
    private int _stopped;

    private BackendServer(WebApplication app, Database database, AccountService accounts, DevelopmentSmsSender? devSender)
    {
        _app = app;
        Database = database;
        Accounts = accounts;
        DevelopmentSender = devSender;
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tervana.Backend");
    }

    public Database Database { get; }

    /// <summary>The host's services: the test server, for one, when it replaced the listener.</summary>
    public IServiceProvider Services => _app.Services;
    public AccountService Accounts { get; }

    /// <summary>Set when codes go to the log instead of a gateway.</summary>
    public DevelopmentSmsSender? DevelopmentSender { get; }

    /// <param name="databaseSetting">A SQLite data folder, or a PostgreSQL connection string.</param>
    /// <param name="embedded">In another program's process: warnings-only logging, and no hold on Ctrl+C or SIGTERM.</param>
    /// <param name="configureHost">Replaces the socket listener, for the in-memory test server; null listens on <paramref name="urls"/>.</param>
    public static async Task<BackendServer> CreateAsync(string databaseSetting, BackendOptions options, IReadOnlyList<ListenUrl> urls, bool embedded,
        Action<WebApplicationBuilder>? configureHost = null)
    {
        options.Validate();
        var development = options.SmsSender is null && options.SmsGatewayUrl is null;
        if (development && !embedded && !options.AllowDevelopmentSms && urls.Any(u => !u.IsLoopback))
            throw new ArgumentException(
                "Refusing to listen beyond this machine with the development SMS sender, which writes every code to the log. " +
                "Set an SMS gateway (--sms-gateway URL), or pass --allow-development-sms to accept that.");
        var certificate = urls.Any(u => u.Https) ? LoadCertificate(options) : null;

        var database = Database.Create(databaseSetting);
        CodeHasher codeHasher;
        try
        {
            await database.MigrateAsync(checkIntegrity: embedded).ConfigureAwait(false);
            codeHasher = new CodeHasher(await database.LoadOrCreateCodeKeyAsync(options.SmsCodeKey).ConfigureAwait(false));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            database.ReleasePool();
            throw new BackendDataException(BackendDataProblem.Unwritable, database.Description,
                $"The data folder {database.DataDir} cannot be written: {e.Message}", e);
        }
        catch (BackendDataException)
        {
            // The host may move the files aside and try again: nothing may hold them open.
            database.ReleasePool();
            throw;
        }
        catch (Exception e) when (database.IsUnavailable(e))
        {
            database.ReleasePool();
            throw new BackendDataException(BackendDataProblem.Unreachable, database.Description,
                $"The database {database.Description} cannot be reached: {e.Message}", e);
        }
        catch
        {
            database.ReleasePool();
            throw;
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        ConfigureLogging(builder.Logging, options, embedded);
        if (embedded)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRoutingCore();
        // A stop (SIGTERM, or the host's own) stops taking connections and lets requests in flight finish.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        if (configureHost is not null)
            configureHost(builder);
        else
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            foreach (var url in urls)
            {
                void Configure(ListenOptions listen)
                {
                    if (url.Https)
                        listen.UseHttps(certificate!);
                }
                if (url.Address is null)
                    kestrel.ListenLocalhost(url.Port, Configure);
                else
                    kestrel.Listen(url.Address, url.Port, Configure);
            }
        });

        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton(codeHasher);
        builder.Services.AddSingleton(options);
        // Made by the container, so that the container disposes it when the server stops.
        builder.Services.AddSingleton(_ => new HashGate(options.MaxConcurrentPasswordHashes, options.PasswordHashQueueTimeout));
        if (options.SmsSender is { } custom)
            builder.Services.AddSingleton(custom);
        else if (options.SmsGatewayUrl is { } gateway)
            builder.Services.AddSingleton<ISmsSender>(new HttpGatewaySmsSender(gateway, options.SmsGatewayToken));
        else
        {
            builder.Services.AddSingleton<DevelopmentSmsSender>();
            builder.Services.AddSingleton<ISmsSender>(s => s.GetRequiredService<DevelopmentSmsSender>());
        }
        builder.Services.AddSingleton<AccountService>();
        var clinic = new ClinicStore(database);
        builder.Services.AddSingleton(clinic);
        builder.Services.AddSingleton(new ReportStore(database, options.Clock));
        builder.Services.AddSingleton(s => new AgreementTexts(options.AgreementDir, s.GetRequiredService<ILoggerFactory>().CreateLogger("Tervana.Backend.Agreements")));
        Clinic.ClinicSite.AddServices(builder.Services, clinic, options.Clinic, options.Clock);

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var accounts = app.Services.GetRequiredService<AccountService>();

        if (options.TrustedProxies.Count > 0)
        {
            // Behind a reverse proxy every connection comes from the proxy: the per-address limits would lump all
            // families together. Only the listed proxies are believed, and only the address they appended last,
            // so a client cannot choose its own address by sending the header itself.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(GuardAsync(loggers.CreateLogger("Tervana.Backend.Errors"), database));
        Clinic.ClinicSite.UseMiddleware(app);
        Endpoints.Map(app);

        var server = new BackendServer(app, database, accounts,
            development ? app.Services.GetRequiredService<DevelopmentSmsSender>() : null);
        if (development)
            server._log.LogWarning("SMS codes are not sent: the development sender writes them to the log. Set an SMS gateway for real delivery.");
        return server;
    }

    /// <summary>Starts listening and returns the bound addresses (with the real port when 0 was asked).</summary>
    public async Task<IReadOnlyList<string>> StartAsync()
    {
        await _app.StartAsync().ConfigureAwait(false);
        _purging = Task.Run(() => PurgeLoopAsync(_stopPurging.Token));
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        return addresses?.ToList() ?? [];
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C or SIGTERM when running alone).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _stopPurging.CancelAsync().ConfigureAwait(false);
        if (_purging is not null)
            await _purging.ConfigureAwait(false);
        _stopPurging.Dispose();
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            Database.ReleasePool();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Removes expired sessions and codes at start and then every hour, until the server stops.</summary>
    private async Task PurgeLoopAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(PurgeInterval);
        do
        {
            try
            {
                await Accounts.PurgeAsync().ConfigureAwait(false);
                var options = _app.Services.GetRequiredService<BackendOptions>();
                await _app.Services.GetRequiredService<ClinicStore>().PurgeAsync(options.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
                    (long)options.Clinic.SignInLifetime.TotalMilliseconds).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogWarning("Removing expired sessions and codes failed: {Error}", e.Message);
            }
        }
        while (await WaitAsync(timer, stop).ConfigureAwait(false));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, BackendOptions options, bool embedded)
    {
        logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
        {
            configure(logging);
            return;
        }
        logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = embedded ? null : "yyyy-MM-dd HH:mm:ss ";
        });
        // The framework's request lines are off in both modes: they cost throughput and say little here.
        logging.SetMinimumLevel(embedded ? LogLevel.Warning : LogLevel.Information);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter(DevelopmentSmsSender.LogCategory, LogLevel.Information);
        // In the app the cookie keys sit in the family's own database, in a folder only they can read; an
        // encryptor would need a secret stored beside them, so the framework's warning about it says nothing
        // a family can act on. A service keeps the warning, since its database may be backed up elsewhere.
        if (embedded) logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
    }

    /// <summary>
    /// Turns an unexpected failure into the server-error envelope. The log gets the failure but
    /// never the request: its body and headers may hold passwords and tokens.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> GuardAsync(ILogger log, Database database) => async (context, next) =>
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e) when (database.IsUnavailable(e) && !context.Response.HasStarted)
        {
            // An outage is expected now and then and says nothing new per request: one line, no stack trace.
            // The envelope's failure goes out at once as a 503, which the app fetches home again after and a
            // proxy knows as "try later".
            log.LogWarning("Request to {Path} failed: the database is unreachable ({Error})", context.Request.Path.Value, e.GetType().Name);
            if (database is PostgresDatabase postgres)
                postgres.DropIdleConnections();
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "2";
            await Reply.Status(StatusCodes.Status503ServiceUnavailable, Messages.StoreUnavailable).WriteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "Request to {Path} failed", context.Request.Path.Value);
            if (context.Response.HasStarted)
                throw;
            context.Response.Clear();
            await Reply.Status(StatusCodes.Status500InternalServerError, Messages.ServerError).WriteAsync(context).ConfigureAwait(false);
        }
    };

    private static X509Certificate2 LoadCertificate(BackendOptions options)
    {
        var path = options.CertificatePath
            ?? throw new ArgumentException("An https URL needs a certificate (--cert FILE).");
        if (!File.Exists(path))
            throw new ArgumentException($"Certificate file {path} does not exist.");
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is ".pfx" or ".p12")
            return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);

        using var pem = options.CertificateKeyPath is null
            ? X509Certificate2.CreateFromPemFile(path)
            : options.CertificatePassword is null
                ? X509Certificate2.CreateFromPemFile(path, options.CertificateKeyPath)
                : X509Certificate2.CreateFromEncryptedPemFile(path, options.CertificatePassword, options.CertificateKeyPath);
        if (!pem.HasPrivateKey)
            throw new ArgumentException($"Certificate {path} has no private key (--cert-key FILE).");
        // TLS needs a key the platform can keep; a PEM key is ephemeral until exported once.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Leaves signals to the host program: stopping is its call, through <see cref="StopAsync"/>.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
