/*
 * Takes apart a PE32+ program held in memory, lets its resource list be changed, and builds a new
 * file from the result. Read checks the headers and walks the resource tree into Resources;
 * SetIcon and IconPictures work on that list alone. Write has BuildSection lay the list out as a
 * new section, puts it behind a copy of everything before it, and patches the header fields that
 * depend on its size. The array given to Read is kept for header lookups and not written to here,
 * so a change shows only in the array Write returns.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tervana.Tools.WinIcon;

/// <summary>A resource's type or name: a number, or a text.</summary>
public readonly record struct ResourceKey(int Id, string? Name)
{
    /// <summary>
    /// Lets plain numbers stand where a key is wanted, as SetIcon and BuildSection do for types,
    /// names and languages.
    /// </summary>
    public static implicit operator ResourceKey(int id) => new(id, null);
    public override string ToString() => Name ?? Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One resource of a Windows program: where it sits in the tree and its bytes.</summary>
public sealed record Resource(ResourceKey Type, ResourceKey Name, int Language, byte[] Data, int CodePage = 0);

/// <summary>
/// A 64-bit Windows program (PE32+) read far enough to list and rewrite its resources and to tell its subsystem.
/// The SDK embeds an icon only when it builds on Windows; this does it on any build host by rebuilding the
/// resource section, which the SDK's program host keeps last in the file.
/// </summary>
public sealed class PeImage
{
    public const int IconType = 3, GroupIconType = 14, VersionType = 16;
    public const ushort WindowedSubsystem = 2, ConsoleSubsystem = 3;
    /// <summary>
    /// Positions in the optional header's table of data directories, for use with DataDirectory.
    /// </summary>
    private const int ResourceDirectory = 2, CertificateDirectory = 4;

    private readonly byte[] _file;
    /// <summary>
    /// File offsets of the optional header and of the section table, and the number of 40-byte
    /// headers in that table.
    /// </summary>
    private readonly int _optional, _sections, _sectionCount;

    /// <summary>
    /// Read from the file's header each time; Write copies the field unchanged, so setting an icon
    /// keeps a windowed program windowed.
    /// </summary>
    public ushort Subsystem => BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(_optional + 68));
    /// <summary>
    /// The working copy of the resource tree, flattened. Its order does not matter to Write, which
    /// groups and sorts it again.
    /// </summary>
    public List<Resource> Resources { get; }

    private PeImage(byte[] file, int optional, int sections, int sectionCount, List<Resource> resources)
    {
        _file = file;
        _optional = optional;
        _sections = sections;
        _sectionCount = sectionCount;
        Resources = resources;
    }

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_file.AsSpan(at));
    private uint FileAlignment => U32(_optional + 36);
    private uint SectionAlignment => U32(_optional + 32);
    /// <summary>
    /// In PE32+ the table starts 112 bytes into the optional header, and each entry is an address
    /// and then a size, four bytes each: entry 2 is at 112 + 16 = 128, its size at 132.
    /// </summary>
    private int DataDirectory(int index) => _optional + 112 + 8 * index;

    private (string Name, uint VirtualSize, uint Rva, uint RawSize, uint RawPointer) Section(int i)
    {
        int at = _sections + 40 * i;
        return (Encoding.ASCII.GetString(_file, at, 8).TrimEnd('\0'), U32(at + 8), U32(at + 12), U32(at + 16), U32(at + 20));
    }

    /// <summary>
    /// Checks each header before the fields that depend on it are read, and throws
    /// InvalidDataException for a file of the wrong kind. The array is kept, not copied, so the
    /// caller must not change it while the image is in use.
    /// </summary>
    public static PeImage Read(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 0x40 || file[0] != 'M' || file[1] != 'Z') throw new InvalidDataException("Not a Windows program (no MZ header).");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        if (pe <= 0 || pe + 24 > file.Length || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pe)) != 0x00004550)
            throw new InvalidDataException("Not a Windows program (no PE header).");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        int optional = pe + 24;
        if (optional + optionalSize > file.Length || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional)) != 0x20B)
            throw new InvalidDataException("Only 64-bit (PE32+) programs are handled.");
        // The header states how many data directories it has; index 2 exists only when that count
        // is at least 3.
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(optional + 108)) <= ResourceDirectory)
            throw new InvalidDataException("The program has no resource directory entry.");
        // The section table follows the optional header, whose length is taken from the file
        // because it can vary.
        int sections = optional + optionalSize;
        if (sections + 40 * count > file.Length) throw new InvalidDataException("The section table is cut short.");
        var image = new PeImage(file, optional, sections, count, new List<Resource>());
        image.ReadResources();
        return image;
    }

    /// <summary>
    /// Turns an address in the loaded program into an offset in the file, by way of the section
    /// that holds it. With a section at address 0x5000 stored at 0x3200, address 0x5010 gives
    /// 0x3200 + 0x10 = 0x3210.
    /// </summary>
    private int FileOffsetOf(uint rva)
    {
        for (int i = 0; i < _sectionCount; i++)
        {
            var s = Section(i);
            if (rva >= s.Rva && rva < s.Rva + Math.Max(s.VirtualSize, s.RawSize)) return checked((int)(s.RawPointer + (rva - s.Rva)));
        }
        throw new InvalidDataException($"The address 0x{rva:X} lies in no section.");
    }

    /// <summary>
    /// Walks the tree's three fixed levels, type, name and language, and adds one Resource for each
    /// leaf with its own copy of the bytes. A program without a resource directory gets an empty
    /// list, which reads well but which Write refuses.
    /// </summary>
    private void ReadResources()
    {
        uint rva = U32(DataDirectory(ResourceDirectory));
        if (rva == 0) return;
        int root = FileOffsetOf(rva);
        foreach (var (type, typeDir) in Entries(root, root))
            foreach (var (name, nameDir) in Entries(root, typeDir))
                foreach (var (language, leaf) in Entries(root, nameDir))
                {
                    // Offsets inside the tree count from its root, but a leaf gives its data as a
                    // program address, so that one goes through FileOffsetOf.
                    uint dataRva = U32(leaf), size = U32(leaf + 4), codePage = U32(leaf + 8);
                    int at = FileOffsetOf(dataRva);
                    if (at + (long)size > _file.Length) throw new InvalidDataException("A resource lies past the end of the file.");
                    Resources.Add(new Resource(type, name, language.Id, _file.AsSpan(at, (int)size).ToArray(), (int)codePage));
                }
    }

    /// <summary>The entries of the directory at <paramref name="dir"/>: key, and the file offset of what each points to.</summary>
    private List<(ResourceKey Key, int Target)> Entries(int root, int dir)
    {
        // A directory has a 16-byte header ending in two counts, named entries and numbered ones;
        // the 8-byte entries of both kinds follow in one run.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(dir + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(dir + 14));
        var list = new List<(ResourceKey, int)>(named + ids);
        for (int i = 0; i < named + ids; i++)
        {
            uint key = U32(dir + 16 + 8 * i), target = U32(dir + 20 + 8 * i);
            ResourceKey k;
            // The top bit marks a text key: the other 31 bits are then the offset from the root of
            // a 16-bit length, in UTF-16 units, and the text itself.
            if ((key & 0x80000000) != 0)
            {
                int at = root + (int)(key & 0x7FFFFFFF);
                int length = BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(at));
                k = new ResourceKey(0, Encoding.Unicode.GetString(_file, at + 2, 2 * length));
            }
            else k = new ResourceKey((int)key, null);
            // The top bit of a target only tells a subdirectory from a leaf. The caller knows the
            // level it is on, so the bit is dropped.
            list.Add((k, root + (int)(target & 0x7FFFFFFF)));
        }
        return list;
    }

    /// <summary>Replaces the program's icons with these pictures (icon group 1, pictures 1…n, neutral language).</summary>
    public void SetIcon(IReadOnlyList<IconPicture> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Count == 0) throw new ArgumentException("An icon needs at least one picture.", nameof(pictures));
        // Old pictures must go along with the old groups, in every language: the new ones are
        // numbered from 1 and would otherwise share numbers with them.
        Resources.RemoveAll(r => r.Type.Name == null && r.Type.Id is IconType or GroupIconType);
        // A group entry is an .ico directory entry with the 4-byte file offset replaced by the
        // 2-byte number of the picture's resource, hence 14 bytes and not 16. Three pictures make
        // 6 + 42 = 48 bytes.
        var group = new byte[6 + 14 * pictures.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(4), (ushort)pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var e = group.AsSpan(6 + 14 * i, 14);
            e[0] = p.Width;
            e[1] = p.Height;
            e[2] = p.Colors;
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], p.Planes);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], p.BitCount);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)p.Data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(e[12..], (ushort)(i + 1));
            // The number must equal the one just written to the group entry, since IconPictures,
            // like Windows, finds the picture by it.
            Resources.Add(new Resource(IconType, i + 1, 0, p.Data));
        }
        Resources.Add(new Resource(GroupIconType, 1, 0, group));
    }

    /// <summary>The icon group's pictures as the program now carries them: (width, height, bytes) of each.</summary>
    public IReadOnlyList<(int Width, int Height, byte[] Data)> IconPictures()
    {
        var group = Resources.FirstOrDefault(r => r.Type.Name == null && r.Type.Id == GroupIconType);
        if (group == null) return [];
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.Data.AsSpan(4));
        var list = new List<(int, int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = group.Data.AsSpan(6 + 14 * i, 14);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(e[12..]);
            var icon = Resources.First(r => r.Type.Name == null && r.Type.Id == IconType && r.Name.Name == null && r.Name.Id == id);
            // A side is stored in one byte, so 256 does not fit and is written as 0.
            list.Add((e[0] == 0 ? 256 : e[0], e[1] == 0 ? 256 : e[1], icon.Data));
        }
        return list;
    }

    /// <summary>The program with its resource section rebuilt from <see cref="Resources"/>.</summary>
    public byte[] Write()
    {
        // The section to rebuild is the one that starts exactly at the resource directory's
        // address.
        int index = -1;
        uint rva = U32(DataDirectory(ResourceDirectory));
        for (int i = 0; i < _sectionCount; i++)
            if (rva != 0 && Section(i).Rva == rva) index = i;
        if (index < 0) throw new InvalidDataException("The program has no resource section to rebuild.");
        var section = Section(index);
        // A longer section would run into whatever comes after it, so it must be last both in
        // memory and in the file.
        for (int i = 0; i < _sectionCount; i++)
        {
            var other = Section(i);
            if (i != index && (other.Rva > section.Rva || other.RawPointer > section.RawPointer))
                throw new InvalidDataException("The resource section is not the last section; it cannot grow in place.");
        }
        // The new file ends with the rebuilt section, so bytes behind the old one would be lost.
        if (section.RawPointer + (long)section.RawSize < _file.Length)
            throw new InvalidDataException("Data follows the last section (a signature or an appended bundle).");
        if (U32(DataDirectory(CertificateDirectory)) != 0) throw new InvalidDataException("A signed program cannot be changed.");

        // The section's address goes in because the leaves hold program addresses; the section
        // keeps its place, so that address still holds.
        byte[] blob = BuildSection(section.Rva);
        uint raw = Align((uint)blob.Length, FileAlignment);
        var file = new byte[section.RawPointer + raw];
        Array.Copy(_file, file, (int)section.RawPointer);
        blob.CopyTo(file, (int)section.RawPointer);

        int header = _sections + 40 * index;
        // The section header and the directory entry take the exact length, while the size in the
        // file is rounded up to the file alignment; the padding is the new array's zeros.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(header + 8), (uint)blob.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(header + 16), raw);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(DataDirectory(ResourceDirectory) + 4), (uint)blob.Length);
        uint initialized = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(_optional + 8));
        // The total of initialized data swaps the section's old file size for its new one.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(_optional + 8), initialized - section.RawSize + raw);
        // The size of the loaded program is the end of its last section, rounded up: 0x9000 +
        // 0x1234 = 0xA234 becomes 0xB000 with an alignment of 0x1000.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(_optional + 56), Align(section.Rva + (uint)blob.Length, SectionAlignment));
        // The checksum covers all other bytes, so it must come after every other change to the
        // file.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(_optional + 64), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(_optional + 64), Checksum(file, _optional + 64));
        return file;
    }

    /// <summary>
    /// Rounds up to a multiple: 0x1234 with 0x200 gives 0x1400, and a value already on a multiple
    /// stays.
    /// </summary>
    private static uint Align(uint value, uint alignment) => (value + alignment - 1) / alignment * alignment;

    /// <summary>Named entries first, in order of their names, then numbered ones by number, as the loader looks them up.</summary>
    private static IOrderedEnumerable<IGrouping<ResourceKey, T>> Sorted<T>(IEnumerable<IGrouping<ResourceKey, T>> groups) =>
        groups.OrderBy(g => g.Key.Name == null).ThenBy(g => g.Key.Name?.ToUpperInvariant(), StringComparer.Ordinal).ThenBy(g => g.Key.Id);

    /// <summary>
    /// Works in two passes: it first measures every part so that all offsets are known, then fills
    /// the array. The sizes counted in the first pass must match the steps taken in the second, or
    /// parts would overlap.
    /// </summary>
    private byte[] BuildSection(uint sectionRva)
    {
        var types = Sorted(Resources.GroupBy(r => r.Type)).Select(t => (t.Key, Names: Sorted(t.GroupBy(r => r.Name))
            .Select(n => (n.Key, Languages: n.OrderBy(r => r.Language).ToList())).ToList())).ToList();
        // Where each part goes: the directories, then the data entries, then the names, then the data.
        int dirs = 16 + 8 * types.Count + types.Sum(t => 16 + 8 * t.Names.Count + t.Names.Sum(n => 16 + 8 * n.Languages.Count));
        int leaves = Resources.Count;
        int stringsAt = dirs + 16 * leaves;
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        int stringsEnd = stringsAt;
        foreach (var name in types.Select(t => t.Key.Name).Concat(types.SelectMany(t => t.Names.Select(n => n.Key.Name))))
        {
            // A text used by several keys is stored once, and all of them point to it.
            if (name == null || strings.ContainsKey(name)) continue;
            strings[name] = stringsEnd;
            stringsEnd += 2 + 2 * name.Length;
        }
        // Data starts on a multiple of 8, and each piece is padded to one: 93 becomes 96.
        int dataAt = (stringsEnd + 7) & ~7;
        int end = dataAt + Resources.Sum(r => (r.Data.Length + 7) & ~7);
        var blob = new byte[end];

        int nextDir = 0, nextLeaf = dirs, nextData = dataAt;
        // Claims the next free directory, writes its two counts and moves on past its entries;
        // returns its offset in the section.
        int Directory(int named, int ids)
        {
            int at = nextDir;
            BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(at + 12), (ushort)named);
            BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(at + 14), (ushort)ids);
            nextDir += 16 + 8 * (named + ids);
            return at;
        }
        void Entry(int dir, int i, ResourceKey key, uint target)
        {
            uint k = key.Name == null ? (uint)key.Id : 0x80000000 | (uint)strings[key.Name];
            BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(dir + 16 + 8 * i), k);
            BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(dir + 20 + 8 * i), target);
        }

        int root = Directory(types.Count(t => t.Key.Name != null), types.Count(t => t.Key.Name == null));
        for (int t = 0; t < types.Count; t++)
        {
            var names = types[t].Names;
            int typeDir = Directory(names.Count(n => n.Key.Name != null), names.Count(n => n.Key.Name == null));
            // The top bit says that the target is a subdirectory; the leaf offsets written below
            // leave it clear.
            Entry(root, t, types[t].Key, 0x80000000 | (uint)typeDir);
            for (int n = 0; n < names.Count; n++)
            {
                var languages = names[n].Languages;
                int nameDir = Directory(0, languages.Count);
                Entry(typeDir, n, names[n].Key, 0x80000000 | (uint)nameDir);
                for (int l = 0; l < languages.Count; l++)
                {
                    var r = languages[l];
                    Entry(nameDir, l, r.Language, (uint)nextLeaf);
                    BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(nextLeaf), sectionRva + (uint)nextData);
                    BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(nextLeaf + 4), (uint)r.Data.Length);
                    BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(nextLeaf + 8), (uint)r.CodePage);
                    nextLeaf += 16;
                    r.Data.CopyTo(blob, nextData);
                    // Must round just as the sum for the array's length does.
                    nextData += (r.Data.Length + 7) & ~7;
                }
            }
        }
        foreach (var (name, at) in strings)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(at), (ushort)name.Length);
            Encoding.Unicode.GetBytes(name, blob.AsSpan(at + 2));
        }
        return blob;
    }

    /// <summary>The PE checksum: 16-bit one's-complement sum of the file's words (the checksum field as 0), plus its length.</summary>
    private static uint Checksum(byte[] file, int checksumAt)
    {
        ulong sum = 0;
        // Adds the file up as little-endian words, leaving out both halves of the checksum field.
        // Each carry is folded back in at once: 0xFFFF + 0x0002 = 0x10001 becomes 0x0002.
        for (int i = 0; i + 1 < file.Length; i += 2)
        {
            if (i == checksumAt || i == checksumAt + 2) continue;
            sum += BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(i));
            sum = (sum & 0xFFFF) + (sum >> 16);
        }
        // An odd last byte counts as a word with a high byte of 0.
        if ((file.Length & 1) != 0) sum += file[^1];
        sum = (sum & 0xFFFF) + (sum >> 16);
        // The first fold can itself leave a carry, so a second one brings the sum down to 16 bits.
        sum = (sum & 0xFFFF) + (sum >> 16);
        return (uint)sum + (uint)file.Length;
    }
}
