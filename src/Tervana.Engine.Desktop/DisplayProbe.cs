using System.Runtime.InteropServices;

namespace Tervana.Engine.Desktop;

/// <summary>
/// Whether the window library can reach a display. On Linux it speaks X11 only, and when no X server answers it
/// goes on into a graphics context that was never made and crashes the process; asking the server first lets the
/// host say why it cannot open a window instead.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private readonly nint _display;
    private readonly nint _close;

    private DisplayProbe(nint display, nint close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>
    /// A connection to the display, to be disposed once the window is open, or null when there is none to reach.
    /// Off Linux there is nothing to ask and the connection is empty. It is held across the window's opening: an
    /// X server whose last client leaves resets itself, and would refuse the window library meanwhile.
    /// </summary>
    public static unsafe DisplayProbe? Open()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(0, 0);
        // Left loaded: the window library loads the same library next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        // Null: the display named by DISPLAY, as the window library asks for it.
        nint display = ((delegate* unmanaged<nint, nint>)open)(0);
        return display == 0 ? null : new DisplayProbe(display, close);
    }

    public unsafe void Dispose()
    {
        if (_display != 0) ((delegate* unmanaged<nint, int>)_close)(_display);
    }
}
