/*
 * Decodes reply bodies for WebRequest, whose Interpret calls DecodeTexture or DecodeAudio and
 * turns an InvalidDataException into a DataProcessingError result. DecodeAudio chooses between
 * DecodeWav, which parses the container itself, and DecodeMpeg, which relies on a library. Both
 * mix their channels down to one. The methods share no state, so calls can run side by side.
 */
using System.Buffers.Binary;
using NLayer;
using StbImageSharp;
using Tervana.Engine.Audio;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Net;

/// <summary>
/// Turns downloaded bytes into pictures and clips. Runs on the thread pool, so it touches nothing but its
/// input. Every failure is an <see cref="InvalidDataException"/> whose message names what was wrong with the
/// data, never the data itself.
/// </summary>
public static class MediaDecoders
{
    /// <summary>
    /// Largest picture side accepted. A few hundred bytes of PNG can claim a size whose pixels would not fit
    /// in memory, so the size is checked before any pixel is decoded.
    /// </summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Decodes a PNG or JPEG (or another format the picture decoder knows) to RGBA, top row first.</summary>
    public static Texture DecodeTexture(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageInfo? info;
        try
        {
            // Reads only the picture's header, so the size is known before memory is set aside for
            // pixels.
            info = ImageInfo.FromStream(new MemoryStream(data, false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Running out of memory says nothing about the data, so that exception is passed on
            // unchanged.
            throw new InvalidDataException("The reply is not a picture.", e);
        }
        if (info is not { } i) throw new InvalidDataException("The reply is not a picture.");
        // At the limit a picture takes 8192 * 8192 * 4 = 268,435,456 bytes, which still fits the
        // int arithmetic of the length check below.
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxTextureSide || i.Height > MaxTextureSide)
            throw new InvalidDataException($"The picture's size {i.Width}x{i.Height} is not supported.");

        ImageResult image;
        try
        {
            // Asking for four channels makes grey and RGB pictures come out as RGBA too, which the
            // length check relies on.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The picture is damaged.", e);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("The picture is damaged.");
        return new Texture(image.Width, image.Height, image.Data);
    }

    public static AudioClip DecodeAudio(byte[] data, AudioFormat format, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Auto treats everything without a WAV header as MPEG, so data of an unknown format is
        // reported as bad MPEG audio.
        if (format == AudioFormat.Auto) format = LooksLikeWav(data) ? AudioFormat.Wav : AudioFormat.Mpeg;
        return format == AudioFormat.Wav ? DecodeWav(data, name) : DecodeMpeg(data, name);
    }

    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which is not checked.
    /// </summary>
    private static bool LooksLikeWav(byte[] d) =>
        d.Length >= 12 && d.AsSpan(0, 4).SequenceEqual("RIFF"u8) && d.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>MPEG audio (MP3) to mono: channels are averaged.</summary>
    public static AudioClip DecodeMpeg(byte[] data, string name)
    {
        try
        {
            using var file = new MpegFile(new MemoryStream(data, false));
            int channels = file.Channels;
            int rate = file.SampleRate;
            if (channels < 1 || rate <= 0) throw new InvalidDataException("The MPEG audio has no usable format.");
            // A multiple of the channel count, so a full buffer ends on a whole frame.
            var buffer = new float[4096 * channels];
            var mono = new List<float>();
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // ReadSamples counts single floats, not frames: 8192 floats of stereo are 4096
                // frames. Each frame becomes one mono sample, so 0.5 and -0.1 give 0.2.
                int frames = read / channels;
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += buffer[f * channels + c];
                    mono.Add(sum / channels);
                }
            }
            if (mono.Count == 0) throw new InvalidDataException("The MPEG audio holds no samples.");
            return new AudioClip(name, mono.ToArray(), rate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The MPEG audio is damaged.", e);
        }
    }

    /// <summary>RIFF/WAVE with integer PCM (8, 16, 24 or 32 bits) or float samples, to mono.</summary>
    public static AudioClip DecodeWav(byte[] d, string name)
    {
        if (!LooksLikeWav(d)) throw new InvalidDataException("The reply is not WAV audio.");
        // -1 means "not seen yet" for format and dataStart; 0 would not do for format, since a
        // file can contain it.
        int format = -1, channels = 0, rate = 0, bits = 0;
        long dataStart = -1, dataLength = 0;
        long pos = 12;
        // pos is a long because a chunk can claim up to 4 GiB, which would overflow an int. The
        // loop condition keeps pos within the array, so the casts below lose nothing.
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan((int)pos + 4, 4));
            long body = pos + 8;
            if (id.SequenceEqual("data"u8))
            {
                // Streaming writers leave the size open; take what is there.
                dataStart = body;
                // With a claimed size of 0xFFFFFFFF and 1000 bytes left, this gives 1000. Only the
                // data chunk may overrun; the next branch rejects any other.
                dataLength = Math.Min(size, d.Length - body);
                // Without a format yet, the walk goes on, because the format chunk may follow the
                // data.
                if (format >= 0) break;
            }
            else if (size > d.Length - body)
            {
                throw new InvalidDataException("A WAV chunk runs past the end of the data.");
            }
            else if (id.SequenceEqual("fmt "u8))
            {
                // The last field read, the bit depth, occupies bytes 14 and 15.
                if (size < 16) throw new InvalidDataException("The WAV format chunk is too short.");
                var f = d.AsSpan((int)body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible format: the real sample format is the first field of the sub-format GUID.
                if (format == 0xFFFE && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                if (dataStart >= 0) break;
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26.
            pos = body + size + (size & 1);
        }
        if (format < 0) throw new InvalidDataException("The WAV audio has no format chunk.");
        if (dataStart < 0) throw new InvalidDataException("The WAV audio has no data chunk.");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits is 32 or 64;
        if (!pcm && !ieee) throw new InvalidDataException($"WAV sample format {format} with {bits} bits is not supported.");
        if (channels < 1 || rate <= 0) throw new InvalidDataException("The WAV format chunk is invalid.");

        int bytes = bits / 8;
        int frameBytes = bytes * channels;
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes
        // per frame, give 2 frames. The checks above keep frameBytes above zero.
        long frames = dataLength / frameBytes;
        if (frames == 0) throw new InvalidDataException("The WAV audio holds no samples.");
        var samples = new float[frames];
        var src = d.AsSpan((int)dataStart, (int)(frames * frameBytes));
        for (long fr = 0; fr < frames; fr++)
        {
            double sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = src.Slice((int)(fr * frameBytes + c * bytes), bytes);
                sum += ieee ? ReadFloat(s) : ReadPcm(s);
            }
            // Float samples may lie outside -1 to 1, so the average is clamped.
            samples[fr] = (float)Math.Clamp(sum / channels, -1.0, 1.0);
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// Scales by the size of the negative range, so the lowest value becomes exactly -1 and the
    /// highest stays just below 1. In the 24-bit case the sbyte cast carries the sign: bytes 00 00
    /// 80 give -8388608, hence -1.
    /// </summary>
    private static double ReadPcm(ReadOnlySpan<byte> s) => s.Length switch
    {
        1 => (s[0] - 128) / 128.0, // 8-bit WAV is unsigned
        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768.0,
        3 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608.0,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0,
    };

    private static double ReadFloat(ReadOnlySpan<byte> s)
    {
        double v = s.Length == 4 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s);
        // NaN would pass through the averaging and the clamp into the clip, so non-finite samples
        // become silence.
        return double.IsFinite(v) ? v : 0;
    }
}
