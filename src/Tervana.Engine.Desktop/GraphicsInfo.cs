using System.Runtime.InteropServices;

namespace Tervana.Engine.Desktop;

/// <summary>
/// What the window's graphics driver says it is, and whether multisampling pays there. On a software
/// renderer every sample is work for the processor: 4x multisampling costs 1.6 to 2.8 times the frame.
/// </summary>
public static class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    // Names software renderers give themselves: Mesa's (llvmpipe, softpipe, swrast), SwiftShader, and the
    // fallbacks of Windows and macOS.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render"];

    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Multisampling is asked for when the window is made, before the renderer can be asked its name, so
    /// the choice goes by the renderer of the last run: on for a known graphics card, off for a software
    /// renderer or when none is known yet (a first run stays quick everywhere).
    /// </summary>
    public static bool ChooseMultisampling(Multisampling option, string? lastRenderer) => option switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !string.IsNullOrWhiteSpace(lastRenderer) && !IsSoftware(lastRenderer),
    };

    /// <summary>The renderer of the current graphics context ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null if it cannot be asked.</summary>
    public static unsafe string? CurrentRenderer()
    {
        if (Export("glGetString") is not { } export) return null;
        var text = ((delegate* unmanaged<uint, nint>)export)(GlRenderer);
        return text == 0 ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>Samples per pixel of the window's framebuffer (0 without multisampling), or null if it cannot be asked.</summary>
    public static unsafe int? CurrentSamples()
    {
        if (Export("glGetIntegerv") is not { } export) return null;
        int samples = 0;
        ((delegate* unmanaged<uint, int*, void>)export)(GlSamples, &samples);
        return samples;
    }

    private const uint GlSamples = 0x80A9;

    private static nint? Export(string function)
    {
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var export))
                return export;
        return null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The renderer remembered in <paramref name="path"/>, or null.</summary>
    public static string? Remembered(string? path)
    {
        if (path == null) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the renderer for the next run's choice; a failure only means that run chooses again without it.</summary>
    public static void Remember(string? path, string renderer)
    {
        if (path == null || Remembered(path) == renderer) return;
        try
        {
            using var file = new StreamWriter(new FileStream(path, AppServices.PrivateFileOptions(FileMode.Create)));
            file.Write(renderer + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] The renderer could not be remembered: {e.Message}");
        }
    }
}

/// <summary>Whether the window draws with 4x multisampling.</summary>
public enum Multisampling
{
    /// <summary>On for a graphics card, off for a software renderer (see <see cref="GraphicsInfo.ChooseMultisampling"/>).</summary>
    ByRenderer,
    On,
    Off,
}
