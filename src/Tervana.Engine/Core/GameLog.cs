using System.Diagnostics;

namespace Tervana.Engine;

public enum LogKind { Error, Assert, Warning, Info, Exception }

/// <summary>
/// The log: lines go to standard error and to a log file, and every message logged on the frame loop's
/// thread raises <see cref="Logged"/>. Never log tokens, passwords, request bodies or sign-in replies.
/// </summary>
public sealed class LogService : IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly StreamWriter? _file;
    private readonly object _gate = new();

    /// <summary>Message text, stack trace, kind.</summary>
    public event Action<string, string, LogKind>? Logged;

    public bool WriteToStandardError { get; set; } = true;

    public LogService(string? logFile)
    {
        if (logFile == null) return;
        try
        {
            // Owner-only, like the rest of the data folder: the log names accounts and what they did.
            AppServices.CreatePrivateDirectory(Path.GetDirectoryName(logFile)!);
            _file = new StreamWriter(new FileStream(logFile, AppServices.PrivateFileOptions(FileMode.Append, FileShare.ReadWrite))) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[warn] log file unavailable: {e.Message}");
        }
    }

    /// <summary>
    /// Writes one line; an error's or exception's stack trace (the caller's when none is given) follows it,
    /// indented, in the log file only.
    /// </summary>
    public void Write(LogKind kind, string message, string? stackTrace = null)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{Label(kind)}] {message}";
        stackTrace ??= kind is LogKind.Error or LogKind.Exception ? new StackTrace(2, false).ToString() : "";
        lock (_gate)
        {
            if (WriteToStandardError) Console.Error.WriteLine(line);
            if (_file != null)
            {
                _file.WriteLine(line);
                foreach (var frame in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    _file.WriteLine("    " + frame);
            }
        }
        if (Environment.CurrentManagedThreadId != _mainThread) return;
        try
        {
            Logged?.Invoke(message, stackTrace, kind);
        }
        catch (Exception e)
        {
            lock (_gate) Console.Error.WriteLine($"[error] log listener failed: {e.Message}");
        }
    }

    private static string Label(LogKind k) => k switch
    {
        LogKind.Info => "info",
        LogKind.Warning => "warn",
        LogKind.Error => "error",
        LogKind.Assert => "assert",
        _ => "exception",
    };

    public void Dispose() => _file?.Dispose();
}

/// <summary>Static access to the running runtime's log.</summary>
public static class GameLog
{
    private static void Write(LogKind kind, string message, string? stack = null)
    {
        var log = Runtime.Current?.Log;
        if (log != null) log.Write(kind, message, stack);
        else Console.Error.WriteLine($"[{kind}] {message}");
    }

    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);
    public static void Exception(Exception e) => Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
}
