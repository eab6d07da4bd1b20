/*
 * Checks how downloaded bytes become textures, mono clips or raw bytes, and how replies that
 * cannot be decoded are reported. Png, Wav and SilentMp3 build the media in memory, so the
 * expected pixels and samples are known exactly. Serving wraps a body in a local server that gives
 * the same answer for any path, and Fetch sends a request and steps frames until it completes. The
 * sample format test skips the network and calls the decoder directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tervana.Engine.Net;

namespace Tervana.Engine.Tests.Net;

public class MediaDownloadTests
{
    // ------------------------------------------------------------------ hand-made media

    /// <summary>An 8-bit RGBA PNG, rows top first, pixels as 0xRRGGBBAA.</summary>
    private static byte[] Png(int width, int height, Func<int, int, uint> pixel)
    {
        // A row is one filter byte plus four bytes per pixel, so a 3 by 2 picture gives 2 * (1 +
        // 12) = 26 bytes before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                uint p = pixel(x, y);
                raw.Write(new[] { (byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p });
            }
        }
        var packed = new MemoryStream();
        // The stream writes its last block and checksum on disposal, so it must be closed before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone while the checksum
    /// covers type and data, so the empty IEND chunk takes 4 + 4 + 0 + 4 = 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Bit-by-bit CRC-32 as PNG defines it: low bit first, with the register starting as all
        // ones and inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A canonical 44-byte-header WAV; frames are interleaved raw sample bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        b.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8 is 36, plus the
        // data.
        b.Write(36 + data.Length);
        b.Write("WAVE"u8);
        b.Write("fmt "u8);
        b.Write(16);
        b.Write((short)format);
        b.Write((short)channels);
        b.Write(rate);
        // Bytes per second, then bytes per frame. For 22050 Hz stereo at 16 bits these are 88200
        // and 4.
        b.Write(rate * channels * bits / 8);
        b.Write((short)(channels * bits / 8));
        b.Write((short)bits);
        b.Write("data"u8);
        b.Write(data.Length);
        b.Write(data);
        return w.ToArray();
    }

    private static byte[] Int16s(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();
    private static byte[] Floats(params float[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// MPEG-1 Layer III frames of silence (128 kbit/s, 44.1 kHz, 417 bytes each): a valid header followed by
    /// zeroed side information and main data, which decodes to 1152 zero samples per channel.
    /// </summary>
    private static byte[] SilentMp3(int frames, bool mono)
    {
        var s = new MemoryStream();
        for (int i = 0; i < frames; i++)
        {
            // The frame length follows from the rates: 144 * 128000 / 44100 is 417.96, cut to 417
            // because the header asks for no padding byte. A different array size would put the
            // next header where the decoder does not expect it.
            var f = new byte[417];
            f[0] = 0xFF;
            f[1] = 0xFB;
            f[2] = 0x90;
            // The top two bits select the channel mode: both set is mono, both clear is stereo.
            f[3] = (byte)(mono ? 0xC0 : 0x00);
            s.Write(f);
        }
        return s.ToArray();
    }

    // ------------------------------------------------------------------ serving

    private static LocalHttpServer Serving(byte[] body, int status = 200) =>
        new(ctx => LocalHttpServer.Reply(ctx, status, body, "application/octet-stream"));

    /// <summary>
    /// Sends the request and asserts only that it finished, whatever the outcome, so tests of
    /// failures can use it too. The caller owns the returned request and disposes it. The path
    /// matters for audio, where the clip takes its name from it.
    /// </summary>
    private static WebRequest Fetch(TestHost t, LocalHttpServer server, Func<string, WebRequest> make, string path = "/media/file")
    {
        var req = make(server.BaseUrl + path);
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));
        return req;
    }

    // ------------------------------------------------------------------ pictures

    [Fact]
    public void Png_decodes_to_rgba_with_the_top_row_first()
    {
        using var t = new TestHost();
        // Indexed as row, then column, hence colors[y, x] below. The values differ in all channels
        // and include partly and fully transparent pixels, so swapped channels, flipped rows or
        // alpha premultiplied into the colour would show.
        var colors = new uint[,] { { 0xFF000080, 0x00FF00FF, 0x0000FFFF }, { 0x12345678, 0xFFFFFF00, 0x000000FF } };
        using var server = Serving(Png(3, 2, (x, y) => colors[y, x]));
        using var req = Fetch(t, server, WebRequest.GetTexture);

        Assert.Equal(WebRequestResult.Success, req.Result);
        var tex = Assert.IsType<Tervana.Engine.Rendering.Texture>(req.Texture);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                var c = tex.GetPixel(x, y);
                // Packs the channels in the order in which Png unpacks them, red in the top byte,
                // so the two values compare directly.
                uint got = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                Assert.Equal(colors[y, x], got);
            }
    }

    public static TheoryData<string, byte[]> BrokenPictures()
    {
        var png = Png(4, 4, (x, y) => 0xFF00FFFF);
        var tooBig = (byte[])png.Clone();
        // Offset 16 is the width: 8 signature bytes, 4 of chunk length and 4 of chunk type come
        // before it.
        BinaryPrimitives.WriteInt32BigEndian(tooBig.AsSpan(16), 100_000); // width in IHDR, CRC not even checked first
        return new()
        {
            { "text", Encoding.UTF8.GetBytes("<html>不是图片</html>") },
            { "empty", Array.Empty<byte>() },
            { "cut off", png[..(png.Length / 2)] },
            { "claims 100000 px", tooBig },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_reply_that_is_no_usable_picture_is_a_data_processing_error(string what, byte[] body)
    {
        using var t = new TestHost();
        using var server = Serving(body);
        using var req = Fetch(t, server, WebRequest.GetTexture);

        // The case name is passed as the failure message, so a failing row can be told from the
        // others.
        Assert.True(req.Result == WebRequestResult.DataProcessingError, what);
        Assert.Equal(200, req.ResponseCode);
        Assert.Null(req.Texture);
        Assert.StartsWith("Cannot decode the picture", req.Error);
    }

    [Fact]
    public void A_picture_behind_an_error_status_is_a_protocol_error_and_is_not_decoded()
    {
        using var t = new TestHost();
        // The picture itself is valid, so the missing texture below comes from the status and not
        // from a failed decode.
        using var server = Serving(Png(1, 1, (_, _) => 0xFFFFFFFF), 404);
        using var req = Fetch(t, server, WebRequest.GetTexture);

        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(404, req.ResponseCode);
        Assert.Null(req.Texture);
    }

    // ------------------------------------------------------------------ audio

    [Fact]
    public void Wav_decodes_to_mono_by_averaging_channels()
    {
        using var t = new TestHost();
        // Stereo 16-bit: left full positive-half, right silent, then both at -0.25.
        var wav = Wav(1, 2, 22050, 16, Int16s(16384, 0, -8192, -8192, 32767, -32768));
        using var server = Serving(wav);
        using var req = Fetch(t, server, u => WebRequest.GetAudioClip(u), "/sounds/coin.wav");

        Assert.Equal(WebRequestResult.Success, req.Result);
        var clip = req.AudioClip!;
        // The name is the last part of the URL path without its extension.
        Assert.Equal("coin", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(new[] { 0.25f, -0.25f, -0.5f / 32768f }, clip.Samples);
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(1, 24)]
    [InlineData(1, 32)]
    [InlineData(3, 32)]
    public void Wav_sample_formats_decode_to_the_same_values(int format, int bits)
    {
        // These values are exact in all the tested formats, so the results can be compared without
        // a tolerance. Plus 1 is left out because integer samples cannot hold it: at 8 bits it
        // would need 128 + 128 = 256.
        double[] values = { 0, 0.5, -0.5, -1 };
        byte[] data = format == 3
            ? Floats(values.Select(v => (float)v).ToArray())
            : values.SelectMany(v => bits switch
            {
                8 => new[] { (byte)(128 + v * 128) },
                16 => BitConverter.GetBytes((short)(v * 32768)),
                24 => BitConverter.GetBytes((int)(v * 8388608))[..3],
                _ => BitConverter.GetBytes((int)(v * 2147483648.0)),
            }).ToArray();
        var clip = MediaDecoders.DecodeAudio(Wav(format, 1, 8000, bits, data), AudioFormat.Auto, "x");
        Assert.Equal(values.Select(v => (float)v), clip.Samples);
        Assert.Equal(8000, clip.SampleRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mp3_decodes_to_a_mono_clip_of_the_right_length(bool mono)
    {
        using var t = new TestHost();
        using var server = Serving(SilentMp3(10, mono));
        using var req = Fetch(t, server, u => WebRequest.GetAudioClip(u), "/sounds/bgm.mp3");

        Assert.Equal(WebRequestResult.Success, req.Result);
        var clip = req.AudioClip!;
        Assert.Equal(44100, clip.SampleRate);
        // The length is 11520 for mono and stereo input alike, since two channels are merged into
        // one sample per frame.
        Assert.Equal(10 * 1152, clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Broken inputs paired with the format the caller asks for, since a mismatch between the two
    /// must fail as well. The last case keeps 30 bytes: the format chunk's content starts at byte
    /// 20 and needs 16, so only 10 of them are left.
    /// </summary>
    public static TheoryData<string, AudioFormat, byte[]> BrokenAudio() => new()
    {
        { "text as mpeg", AudioFormat.Auto, Encoding.UTF8.GetBytes("这不是声音") },
        { "empty", AudioFormat.Mpeg, Array.Empty<byte>() },
        { "wav forced on mpeg", AudioFormat.Wav, SilentMp3(2, true) },
        { "wav without data", AudioFormat.Auto, Wav(1, 1, 8000, 16, Array.Empty<byte>()) },
        { "wav in a-law", AudioFormat.Auto, Wav(6, 1, 8000, 8, new byte[16]) },
        { "wav with zero channels", AudioFormat.Auto, Wav(1, 0, 8000, 16, new byte[16]) },
        { "wav cut inside the format chunk", AudioFormat.Auto, Wav(1, 1, 8000, 16, new byte[16])[..30] },
    };

    [Theory]
    [MemberData(nameof(BrokenAudio))]
    public void A_reply_that_is_no_usable_audio_is_a_data_processing_error(string what, AudioFormat format, byte[] body)
    {
        using var t = new TestHost();
        using var server = Serving(body);
        using var req = Fetch(t, server, u => WebRequest.GetAudioClip(u, format));

        Assert.True(req.Result == WebRequestResult.DataProcessingError, what);
        Assert.Null(req.AudioClip);
        Assert.StartsWith("Cannot decode the audio", req.Error);
    }

    // ------------------------------------------------------------------ raw bytes

    [Fact]
    public void Asset_bundles_arrive_as_the_exact_bytes()
    {
        using var t = new TestHost();
        // Multiplying by the odd number 31 runs through all 256 byte values before repeating, so
        // text decoding or newline conversion on the way would alter the data.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        using var server = Serving(bytes);
        using var req = Fetch(t, server, WebRequest.GetAssetBundle);

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(bytes, req.Bytes);
        Assert.Null(req.Texture);
        Assert.Null(req.AudioClip);
    }
}
