/*
 * These tests check the file helpers and the SHA-1 and MD5 helpers against real files in a
 * temporary folder. Each test class owns a TempFolder that is created with the test instance and
 * removed in Dispose, so no case sees another's files. The file tests write through FileUtility
 * and read back, often with the framework's own File methods, so that an error shared by a write
 * and a read cannot hide. The hash tests feed the same content in as string, bytes, stream and
 * file, and expect one digest from all four.
 */
using System.Text;
using static Tervana.App.Scripts.Tool.UtilityTool;

namespace Tervana.App.Tests.Utility;

public sealed class FileUtilityTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The two names fail differently in .NET, one with a missing file and the other with a missing
    /// directory. Both must count as missing.
    /// </summary>
    [Theory]
    [InlineData("missing.txt")]
    [InlineData("no-such-folder/missing.txt")]
    public void Reading_a_missing_file_gives_empty_text_or_no_bytes(string name)
    {
        string path = _tmp.PathOf(name);
        // The two readers report a missing file differently: text comes back empty, so it looks
        // the same as an empty file, while bytes come back null and callers have to check.
        Assert.Equal("", FileUtility.ReadAllText(path));
        Assert.Null(FileUtility.ReadAllBytes(path));
    }

    [Fact]
    public void Reading_a_path_that_is_not_a_file_raises_instead_of_passing_for_missing()
    {
        // The folder exists, but opening it as a file raises UnauthorizedAccessException, which
        // must reach the caller.
        Assert.ThrowsAny<UnauthorizedAccessException>(() => FileUtility.ReadAllText(_tmp.Dir));
        Assert.ThrowsAny<UnauthorizedAccessException>(() => FileUtility.ReadAllBytes(_tmp.Dir));
    }

    [Fact]
    public void WriteAllText_creates_folders_writes_utf8_without_bom_and_replaces_the_file()
    {
        string path = _tmp.PathOf("a", "b", "c.txt");
        // Longer than the second text on purpose: a write that did not truncate would leave its
        // tail behind.
        FileUtility.WriteAllText(path, "a much longer first content");
        FileUtility.WriteAllText(path, "中文");
        Assert.Equal(Encoding.UTF8.GetBytes("中文"), File.ReadAllBytes(path));
        Assert.Equal("中文", FileUtility.ReadAllText(path));
        // Two characters of three UTF-8 bytes each make 6; a byte order mark would make it 9.
        Assert.Equal(6, FileUtility.GetFileSize(path));
    }

    [Fact]
    public void WriteAllBytes_creates_folders_and_replaces_the_file()
    {
        string path = _tmp.PathOf("x", "data.bin");
        FileUtility.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        FileUtility.WriteAllBytes(path, [9]);
        Assert.Equal(new byte[] { 9 }, FileUtility.ReadAllBytes(path));
    }

    [Fact]
    public void CreateFileDirectory_of_a_bare_file_name_needs_no_folder()
    {
        // A bare name has no directory part to create, so the call only has to return without
        // raising.
        FileUtility.CreateFileDirectory("just-a-name.txt");
        string nested = _tmp.PathOf("p", "q", "r.txt");
        FileUtility.CreateFileDirectory(nested);
        Assert.True(Directory.Exists(_tmp.PathOf("p", "q")));
        // Only the parent folders are made; the last part of the path is taken as a file name and
        // left alone.
        Assert.False(File.Exists(nested));
    }

    [Fact]
    public void GetFileSize_of_a_missing_file_raises() =>
        Assert.Throws<FileNotFoundException>(() => FileUtility.GetFileSize(_tmp.PathOf("none")));

    [Fact]
    public void SaveFileStream_creates_the_folder_and_truncates_an_existing_file()
    {
        string folder = _tmp.PathOf("downloads", "today");
        FileUtility.SaveFileStream(folder, "clip.bin", [1, 2, 3, 4, 5, 6]);
        FileUtility.SaveFileStream(folder, "clip.bin", [7, 8]);
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(Path.Combine(folder, "clip.bin")));
    }

    /// <summary>
    /// Only a plain file name is accepted. The backslash case must be refused even where a
    /// backslash is an ordinary file name character, and "sub/inner.bin" is refused although it
    /// would stay below the folder.
    /// </summary>
    [Theory]
    [InlineData("../escaped.bin")]
    [InlineData(@"..\escaped.bin")]
    [InlineData("sub/inner.bin")]
    [InlineData("..")]
    [InlineData("")]
    public void SaveFileStream_refuses_a_name_that_would_leave_the_folder(string name)
    {
        string folder = _tmp.PathOf("inbox");
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => FileUtility.SaveFileStream(folder, name, [1]));
        // The refusal has to come before anything is written: no file beside the inbox and no
        // subfolder within it.
        Assert.False(File.Exists(_tmp.PathOf("escaped.bin")));
        Assert.False(Directory.Exists(_tmp.PathOf("inbox", "sub")));
    }
}

public sealed class HashUtilityTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // Reference digests from the command-line sha1sum and md5sum.
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709", "d47674ac2c7e54972b55dccb0338e717")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d", "9098b617171e5464c43a69093fed6963")]
    [InlineData("中文", "7be2d2d20c106eee0836c9bc2b939890a78e8fb3", "a79bdd48c62aeff97d4ff2b6279437e6")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12", "9ed8c4b7f0fce179af2af2a292eaa124")]
    public void Every_source_gives_the_same_lowercase_digest(string text, string sha1, string md5)
    {
        // The string digests must match those of the UTF-8 bytes. The Chinese row settles this,
        // since the ASCII rows would also pass with other encodings that keep ASCII as single
        // bytes.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string path = _tmp.PathOf("f.txt");
        File.WriteAllBytes(path, bytes);

        Assert.Equal(sha1, HashUtility.StringSHA1(text));
        Assert.Equal(sha1, HashUtility.BytesSHA1(bytes));
        // Each stream digest gets a new stream, because hashing reads from the current position
        // and leaves it at the end.
        Assert.Equal(sha1, HashUtility.StreamSHA1(new MemoryStream(bytes)));
        Assert.Equal(sha1, HashUtility.FileSHA1(path));
        Assert.Equal(md5, HashUtility.StringMD5(text));
        Assert.Equal(md5, HashUtility.BytesMD5(bytes));
        Assert.Equal(md5, HashUtility.StreamMD5(new MemoryStream(bytes)));
        Assert.Equal(md5, HashUtility.FileMD5(path));
    }

    [Fact]
    public void Stream_digests_start_at_the_current_position()
    {
        // Position 2 skips "xx", so the digests must be those of "abc" alone.
        var stream = new MemoryStream(Encoding.UTF8.GetBytes("xxabc")) { Position = 2 };
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", HashUtility.StreamSHA1(stream));
        // The first digest consumed the stream, so it is moved back. This also requires StreamSHA1
        // to leave the stream open, as a closed MemoryStream refuses to be positioned.
        stream.Position = 2;
        Assert.Equal("9098b617171e5464c43a69093fed6963", HashUtility.StreamMD5(stream));
    }

    [Fact]
    public void File_digests_read_alongside_another_reader_and_release_the_file()
    {
        string path = _tmp.PathOf("shared.txt");
        File.WriteAllText(path, "abc");
        // This handle shares reading only, so the hash helpers must open the file for reading and
        // must themselves allow other readers.
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", HashUtility.FileSHA1(path));
            Assert.Equal("9098b617171e5464c43a69093fed6963", HashUtility.FileMD5(path));
        }
        // An exclusive open fails while any handle is left open.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void File_digests_of_a_missing_file_raise()
    {
        Assert.Throws<FileNotFoundException>(() => HashUtility.FileSHA1(_tmp.PathOf("none")));
        Assert.Throws<FileNotFoundException>(() => HashUtility.FileMD5(_tmp.PathOf("none")));
    }
}
