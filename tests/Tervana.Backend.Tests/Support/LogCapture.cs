using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tervana.Backend.Tests.Support;

/// <summary>Keeps every log line of every level, with its category and any exception text.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Text);

    private readonly ConcurrentQueue<Line> _lines = new();

    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception is not null)
                text += "\n" + exception;
            // Structured values too: a secret passed as an argument but left out of the message still counts.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                text += "\n" + string.Join("\n", values.Select(v => $"{v.Key}={v.Value}"));
            owner._lines.Enqueue(new Line(category, logLevel, text));
        }
    }
}
