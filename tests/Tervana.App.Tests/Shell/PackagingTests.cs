/*
 * Checks what goes into a release: the icon encodings, the per-user data folder on each platform,
 * and the version and export flags. Pictures are written by the app's own encoders and read back
 * with StbImageSharp, so an error shared by a writer and its own reader can't hide. The ICO and
 * ICNS files are walked by hand through their length fields. Tests that write files use a randomly
 * named temp folder and remove it in a finally block.
 */
using System.Buffers.Binary;
using StbImageSharp;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Shell;

/// <summary>What the release packages are made of: the icon files, the data folder per platform, the version.</summary>
public class PackagingTests
{
    [Fact]
    public void The_icon_is_written_as_a_png_that_decodes_to_the_painted_pixels()
    {
        var icon = AppArt.Icon(48);
        var decoded = ImageResult.FromMemory(PngEncoder.Encode(icon), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((48, 48), (decoded.Width, decoded.Height));
        Assert.Equal(icon.Pixels, decoded.Data);
        // A painted picture, not an empty square: transparent corners, an opaque middle.
        Assert.Equal(0, icon.Pixels[3]);
        // The alpha byte of pixel (24, 24): (24 * 48 + 24) * 4 + 3 = 4707.
        Assert.Equal(255, icon.Pixels[(24 * 48 + 24) * 4 + 3]);
    }

    [Fact]
    public void A_picture_saved_to_a_folder_with_chinese_characters_is_a_png_of_its_pixels()
    {
        var icon = AppArt.Icon(32);
        string dir = Path.Combine(Path.GetTempPath(), "tervana-截图-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so the write has to create both levels as well as cope
            // with the names.
            string path = Path.Combine(dir, "训练记录", "首页.png");
            PngFile.Write(path, icon.Width, icon.Height, icon.Pixels);
            var decoded = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((32, 32), (decoded.Width, decoded.Height));
            Assert.Equal(icon.Pixels, decoded.Data);
        }
        finally
        {
            // A failed write may leave no folder, and deleting a missing one would throw and hide
            // the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_ico_and_icns_files_index_every_picture_they_hold()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tervana-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppIcons.Export(dir);
            foreach (int size in AppIcons.PngSizes)
                Assert.Equal(size, ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, $"tervana-{size}.png"))).Width);

            var ico = File.ReadAllBytes(Path.Combine(dir, "tervana.ico"));
            // An ICO file starts with a 6-byte little-endian header, the picture count at offset
            // 4; entries of 16 bytes follow.
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.True(count >= 4);
            for (int i = 0; i < count; i++)
            {
                var entry = ico.AsSpan(6 + 16 * i);
                // The width is a single byte, so 256 doesn't fit and is stored as 0.
                int size = entry[0] == 0 ? 256 : entry[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                var picture = ImageResult.FromMemory(ico.AsSpan(offset, length).ToArray());
                Assert.Equal(size, picture.Width);
            }

            var icns = File.ReadAllBytes(Path.Combine(dir, "tervana.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            // ICNS numbers are big-endian, and this length covers the whole file, its 8-byte
            // header included.
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var sizes = new List<int>();
            // A chunk is a 4-byte type, a 4-byte length that counts these 8 bytes too, then the
            // picture. So the data is length - 8 bytes long, and adding length lands on the next
            // chunk.
            for (int pos = 8; pos < icns.Length;)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
                sizes.Add(ImageResult.FromMemory(icns.AsSpan(pos + 8, length - 8).ToArray()).Width);
                pos += length;
            }
            Assert.Equal(new[] { 16, 32, 64, 128, 256, 512, 1024 }, sizes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An empty or relative XDG_CONFIG_HOME is passed over for .config under the home folder; an
    /// absolute one is used.
    /// </summary>
    [Theory]
    [InlineData("linux", "/home/ana/.cfg", "/home/ana/.cfg/tervana")]
    [InlineData("linux", "", "/home/ana/.config/tervana")]
    [InlineData("linux", "relative/dir", "/home/ana/.config/tervana")]
    [InlineData("windows", null, "C:/Users/ana/AppData/Roaming/Tervana")]
    [InlineData("macos", null, "/home/ana/Library/Application Support/Tervana")]
    public void The_data_folder_is_the_platforms_usual_per_user_place(string os, string? xdg, string expected)
    {
        // Takes the place of the system's folder lookup, so all three platforms can be checked on
        // one machine.
        string Folder(Environment.SpecialFolder f) => f == Environment.SpecialFolder.ApplicationData ? "C:/Users/ana/AppData/Roaming" : "/home/ana";
        string dir = AppSettings.DefaultDataDir(name => name == "XDG_CONFIG_HOME" ? xdg : null, Folder, os);
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }

    [Fact]
    public void The_version_flag_is_read_and_the_build_carries_a_version()
    {
        Assert.True(AppSettings.Parse(new[] { "--version" }, _ => null).ShowVersion);
        // A relative folder comes back as a full path, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("icons"), AppSettings.Parse(new[] { "--export-icons", "icons" }, _ => null).ExportIconsDir);
        Assert.StartsWith("1.", AppBoot.Version);
    }
}
