using System.Runtime.InteropServices;

namespace Tervana.Engine.Desktop;

/// <summary>
/// Turns the signals that ask a program to end (SIGTERM from a log-out or a task manager, SIGINT from a
/// terminal, SIGHUP from a closed terminal; on Windows the console's close, log-off and shut-down events)
/// into the window's own close request, so they end the app the way its close button does: the frame loop
/// stops and the runtime closes its scenes and files. A signal that comes again while closing is ignored;
/// a second way out stays open to the user through SIGKILL.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    /// <summary>How long a Windows console event may hold the process for the close to finish: Windows ends it
    /// when the handler returns, and on its own after 5 s.</summary>
    public static readonly TimeSpan WindowsGrace = TimeSpan.FromSeconds(4.5);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _closed = new();
    private volatile string? _requestedBy;

    public CloseSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Nothing to hear on this platform: the close button still closes.
            }
        }
    }

    /// <summary>The signal that asked the app to close, or null while none has.</summary>
    public string? RequestedBy => _requestedBy;

    private void OnSignal(PosixSignalContext context)
    {
        // Not the default (the process would end at once, mid-frame): the frame loop ends it.
        context.Cancel = true;
        _requestedBy ??= context.Signal.ToString();
        // Windows ends a process whose handler returned from a close, log-off or shut-down event, so the
        // handler waits for the close to be done.
        if (OperatingSystem.IsWindows() && context.Signal != PosixSignal.SIGINT) _closed.Wait(WindowsGrace);
    }

    /// <summary>The app has closed: a waiting handler may let the process go.</summary>
    public void Closed() => _closed.Set();

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _closed.Set();
    }
}
