using System.Runtime.InteropServices;
using Tervana.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

/// <summary>The system clipboard as UTF-8 text; an empty or non-text clipboard reads as "".</summary>
public sealed class RaylibClipboard : IClipboard
{
    public unsafe string GetText() => Marshal.PtrToStringUTF8((IntPtr)GetClipboardText()) ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
