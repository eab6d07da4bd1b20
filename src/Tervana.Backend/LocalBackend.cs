using System.Net;
using Tervana.Backend.Data;
using Tervana.Backend.Hosting;

namespace Tervana.Backend;

/// <summary>Runs the backend inside the calling process, on a free loopback port.</summary>
public static class LocalBackend
{
    /// <summary>
    /// Starts on http://127.0.0.1:&lt;free port&gt;. <paramref name="database"/> is the folder of the SQLite
    /// file, or a PostgreSQL connection string (several instances may share one database).
    /// </summary>
    public static async Task<RunningBackend> StartAsync(string database, BackendOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(database);
        var server = await BackendServer.CreateAsync(database, options ?? new BackendOptions(),
            [new ListenUrl(Https: false, IPAddress.Loopback, 0)], embedded: true).ConfigureAwait(false);
        try
        {
            var addresses = await server.StartAsync().ConfigureAwait(false);
            var baseUrl = addresses.FirstOrDefault()?.TrimEnd('/')
                ?? throw new InvalidOperationException("The backend started without an address.");
            return new RunningBackend(server, baseUrl);
        }
        catch
        {
            await server.StopAsync().ConfigureAwait(false);
            throw;
        }
    }
}

/// <summary>A backend started by <see cref="LocalBackend.StartAsync"/>.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly BackendServer _server;

    internal RunningBackend(BackendServer server, string baseUrl)
    {
        _server = server;
        BaseUrl = baseUrl;
        if (server.DevelopmentSender is { } sender)
            sender.CodeSent += (phone, code) => CodeSent?.Invoke(phone, code);
    }

    /// <summary>For example "http://127.0.0.1:53211", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// (phone, code) of every code the development sender issues, raised on a server thread.
    /// Never raised when <see cref="BackendOptions.SmsSender"/> is set.
    /// </summary>
    public event Action<string, string>? CodeSent;

    /// <summary>
    /// Freezes or unfreezes a phone: while frozen, every operation for it answers HTTP 403.
    /// True when the state changed.
    /// </summary>
    public Task<bool> SetFrozenAsync(string phone, bool frozen)
    {
        var normalized = AccountService.NormalizePhone(phone)
            ?? throw new ArgumentException("A phone number has 11 digits and starts with 1.", nameof(phone));
        return _server.Accounts.SetFrozenAsync(normalized, frozen);
    }

    public Task StopAsync() => _server.StopAsync();

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
