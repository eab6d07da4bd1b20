using Microsoft.Extensions.Logging;

namespace Tervana.Backend.Sms;

/// <summary>
/// Stands in for an SMS gateway: one log line with phone and code, and an event the embedding
/// app shows on its console. The line is the only place a code is ever written.
/// </summary>
internal sealed class DevelopmentSmsSender(ILoggerFactory loggers) : ISmsSender
{
    public const string LogCategory = "Tervana.Backend.Sms";

    private readonly ILogger _log = loggers.CreateLogger(LogCategory);

    public event Action<string, string>? CodeSent;

    public Task SendAsync(string phone, string code, SmsPurpose purpose, CancellationToken cancel)
    {
        _log.LogInformation("SMS code for {Phone} ({Purpose}): {Code}", phone, purpose, code);
        var handlers = CodeSent;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<string, string>>())
            {
                try
                {
                    handler(phone, code);
                }
                catch (Exception e)
                {
                    // A faulty listener must not withdraw a code that has been issued and logged.
                    _log.LogWarning("A CodeSent listener failed: {Error}", e.GetType().Name);
                }
            }
        }
        return Task.CompletedTask;
    }
}
