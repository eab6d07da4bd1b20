/*
 * Splits the bytes of an .ico file into its pictures, in directory order. Read checks the header
 * and the directory's length first, so that the loop can slice every 16-byte entry, then copies
 * each picture's bytes out without decoding them.
 */
using System.Buffers.Binary;

namespace Tervana.Tools.WinIcon;

/// <summary>One picture of an icon: its directory fields and its bytes (a PNG or a bitmap), as an .ico file holds it.</summary>
public sealed record IconPicture(byte Width, byte Height, byte Colors, ushort Planes, ushort BitCount, byte[] Data);

/// <summary>Reads .ico files.</summary>
public static class IconFile
{
    public static IReadOnlyList<IconPicture> Read(byte[] ico)
    {
        ArgumentNullException.ThrowIfNull(ico);
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1)
            throw new InvalidDataException("Not an .ico file.");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // Seven pictures, for example, need 6 + 16 * 7 = 118 bytes before any picture data.
        if (count == 0 || ico.Length < 6 + 16 * count) throw new InvalidDataException("The .ico file's directory is cut short.");
        var pictures = new List<IconPicture>(count);
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // The sum is made in 64 bits because two 32-bit values could wrap round and pass; what
            // passes also fits the int casts below.
            if (offset + (long)size > ico.Length) throw new InvalidDataException($"Picture {i} of the .ico file lies past its end.");
            pictures.Add(new IconPicture(e[0], e[1], e[2], BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..]),
                ico.AsSpan((int)offset, (int)size).ToArray()));
        }
        return pictures;
    }
}
