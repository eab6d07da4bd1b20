/*
 * Builds a tiny Windows program in memory and checks PeImage, which reads a program's resources,
 * puts in an icon and writes the program back. Program lays out the headers and resource tree by
 * hand, so the reader is tried on bytes its own writer didn't make. Icon paints pictures, packs
 * them as an ICO and reads them back in the form SetIcon takes. Offsets used in the tests, such as
 * 0x58 + 56, rely on Program's fixed layout.
 */
using System.Buffers.Binary;
using System.Text;
using Tervana.Tools.WinIcon;

namespace Tervana.App.Tests.Shell;

/// <summary>The Windows program's icon, written on a Linux build host by our own resource writer, and its subsystem.</summary>
public sealed class WindowsPackageTests
{
    /// <summary>
    /// Fills the whole .text section with bytes that differ from their neighbours, so code that
    /// Write moved or overwrote would show.
    /// </summary>
    private static readonly byte[] Code = Enumerable.Range(0, 0x200).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// A two-section 64-bit program laid out as the SDK's program host is: code, then a resource section, last,
    /// holding one version resource (type 16, name 1, language 0x409) in a tree made by hand.
    /// </summary>
    private static byte[] Program(ushort subsystem)
    {
        // Headers fill the first 0x200 bytes, code the next 0x200, and resources the last 0x200.
        var f = new byte[0x600];
        f[0] = (byte)'M';
        f[1] = (byte)'Z';
        // The field at 0x3C points to the PE signature at 0x40. The 20-byte COFF header follows at
        // 0x44, which puts the optional header at 0x58.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(0x3C), 0x40);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(0x40), 0x00004550);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(0x44), 0x8664);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(0x46), 2);
        // The optional header's size: 112 fixed bytes plus 16 directories of 8 bytes each.
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(0x54), 240);
        int o = 0x58;
        // 0x20B marks a 64-bit header. The next four fields are section alignment 0x1000, file
        // alignment 0x200, image size 0x3000 and header size 0x200.
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(o), 0x20B);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 32), 0x1000);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 36), 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 56), 0x3000);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 60), 0x200);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(o + 68), subsystem);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 108), 16);
        // Directory 2 is the resource table. Its size of 96 is three directories of 24 bytes, a
        // 16-byte data entry and 8 bytes of text.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 112 + 16), 0x2000);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o + 112 + 20), 96);
        void SectionHeader(int i, string name, uint rva, uint raw)
        {
            // Section headers are 40 bytes each and start right behind the optional header, at
            // 0x148.
            int at = o + 240 + 40 * i;
            Encoding.ASCII.GetBytes(name).CopyTo(f, at);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 8), 0x200);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 12), rva);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 16), 0x200);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at + 20), raw);
        }
        SectionHeader(0, ".text", 0x1000, 0x200);
        SectionHeader(1, ".rsrc", 0x2000, 0x400);
        Code.CopyTo(f, 0x200);
        // root -> type 16 -> name 1 -> language 0x409 -> data entry -> "VERSION!"
        int r = 0x400;
        void Dir(int at, uint key, uint target)
        {
            // A directory is a 16-byte header, its count of id entries at offset 14, and here one
            // 8-byte entry. That makes 24 bytes, so the levels sit at 0, 24 and 48 and the data
            // entry at 72.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(r + at + 14), 1);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(r + at + 16), key);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(r + at + 20), target);
        }
        // The high bit says that the target is another directory; the language level leaves it
        // out, as its target is the data entry.
        Dir(0, 16, 0x80000000 | 24);
        Dir(24, 1, 0x80000000 | 48);
        Dir(48, 0x409, 72);
        // A data entry holds an address in the loaded image, not an offset in the tree, hence
        // 0x2000 + 88 for text stored at r + 88.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(r + 72), 0x2000 + 88);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(r + 76), 8);
        Encoding.ASCII.GetBytes("VERSION!").CopyTo(f, r + 88);
        return f;
    }

    private static IReadOnlyList<IconPicture> Icon() =>
        IconFile.Read(AppIcons.Ico(new[] { 16, 32, 256 }.Select(s => (s, Tervana.Engine.Rendering.PngEncoder.Encode(AppArt.Icon(s)))).ToList()));

    [Theory]
    [InlineData(PeImage.WindowedSubsystem)]
    [InlineData(PeImage.ConsoleSubsystem)]
    public void The_reader_tells_the_subsystem_and_lists_the_resources(ushort subsystem)
    {
        var image = PeImage.Read(Program(subsystem));
        Assert.Equal(subsystem, image.Subsystem);
        var version = Assert.Single(image.Resources);
        Assert.Equal((16, 1, 0x409, "VERSION!"), (version.Type.Id, version.Name.Id, version.Language, Encoding.ASCII.GetString(version.Data)));
        Assert.Empty(image.IconPictures());
    }

    [Fact]
    public void The_icon_goes_in_beside_what_was_there_and_a_second_icon_replaces_the_first()
    {
        var icon = Icon();
        var image = PeImage.Read(Program(PeImage.WindowedSubsystem));
        image.SetIcon(icon);
        byte[] once = image.Write();

        var read = PeImage.Read(once);
        Assert.Equal(PeImage.WindowedSubsystem, read.Subsystem);
        Assert.Equal([16, 32, 256], read.IconPictures().Select(p => p.Width));
        Assert.Equal(icon.Select(p => p.Data), read.IconPictures().Select(p => p.Data));
        Assert.Contains(read.Resources, r => r.Type.Id == PeImage.VersionType && Encoding.ASCII.GetString(r.Data) == "VERSION!");
        // The code is untouched, and the image's size covers the grown section.
        Assert.Equal(Code, once.AsSpan(0x200, 0x200).ToArray());
        uint sizeOfImage = BinaryPrimitives.ReadUInt32LittleEndian(once.AsSpan(0x58 + 56));
        // The resource section starts at 0x400 in the file and 0x2000 in memory, so it ends in
        // memory at 0x2000 + length - 0x400.
        Assert.True(sizeOfImage >= 0x2000 + once.Length - 0x400, $"SizeOfImage 0x{sizeOfImage:X} for {once.Length} bytes");
        // Sections in the file are padded to the 0x200 file alignment, the grown one too.
        Assert.Equal(0, (once.Length - 0x400) % 0x200);

        read.SetIcon(icon.Take(1).ToList());
        var twice = PeImage.Read(read.Write());
        Assert.Equal([16], twice.IconPictures().Select(p => p.Width));
        // One picture, the group that lists it, and the version; pictures left over from the first
        // icon would raise the count.
        Assert.Equal(1 + 1 + 1, twice.Resources.Count);
    }

    [Fact]
    public void A_program_it_cannot_change_safely_is_refused()
    {
        var signed = Program(PeImage.WindowedSubsystem);
        // Directory 4 is the certificate table, and a filled-in address there marks the program as
        // signed. Reading it is allowed; the refusal comes from Write.
        BinaryPrimitives.WriteUInt32LittleEndian(signed.AsSpan(0x58 + 112 + 32), 0x600);
        var image = PeImage.Read(signed);
        image.SetIcon(Icon());
        Assert.Throws<InvalidDataException>(image.Write);

        // These 64 bytes lie past the end of the last section, where no header accounts for them.
        var appended = Program(PeImage.WindowedSubsystem).Concat(new byte[64]).ToArray();
        Assert.Throws<InvalidDataException>(() => PeImage.Read(appended).Write());
        Assert.Throws<InvalidDataException>(() => PeImage.Read(new byte[100]));
    }
}
