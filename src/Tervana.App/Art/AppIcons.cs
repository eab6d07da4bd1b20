using System.Buffers.Binary;
using Tervana.Engine.Rendering;

namespace Tervana.App.Art;

/// <summary>
/// The app icon exported for the desktop packages: PNGs for the Linux icon theme, an .ico for Windows and an
/// .icns for macOS, each holding PNG pictures painted at their own size.
/// </summary>
public static class AppIcons
{
    /// <summary>The sizes of the Linux icon theme's folders (hicolor/NxN/apps).</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };
    // The .icns types that hold PNG data, by pixel size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };

    /// <summary>Writes tervana-N.png for every theme size, tervana.ico and tervana.icns into <paramref name="dir"/>.</summary>
    public static void Export(string dir)
    {
        Directory.CreateDirectory(dir);
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size) => cache.TryGetValue(size, out var b) ? b : cache[size] = PngEncoder.Encode(AppArt.Icon(size));
        foreach (int size in PngSizes) File.WriteAllBytes(Path.Combine(dir, $"tervana-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(dir, "tervana.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "tervana.icns"), Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
    }

    /// <summary>An .ico file whose entries are PNG pictures (read by every Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)pictures.Count);
        ms.Write(b[..6]);
        int offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            b.Clear();
            b[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(b[12..], offset);
            ms.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns file: the "icns" header and one typed block per PNG picture, lengths big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        using var ms = new MemoryStream();
        Block(ms, "icns", 8 + pictures.Sum(p => 8 + p.Png.Length));
        foreach (var (type, png) in pictures)
        {
            Block(ms, type, 8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();
    }

    private static void Block(Stream to, string type, int length)
    {
        Span<byte> head = stackalloc byte[8];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
        to.Write(head);
    }
}
