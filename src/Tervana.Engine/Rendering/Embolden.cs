namespace Tervana.Engine.Rendering;

/// <summary>
/// A heavier weight made from a glyph's coverage bitmap: every stroke grows by a given width, and where
/// coverage overlaps the larger value wins, so strokes thicken evenly and the gaps inside a glyph
/// ("0", "2", "/") stay open instead of doubling the way an offset second copy does.
/// </summary>
public static class Embolden
{
    /// <summary>
    /// Grows the strokes of a <paramref name="width"/> × <paramref name="height"/> coverage bitmap (one byte
    /// per pixel, rows top to bottom) by <paramref name="strengthX"/> pixels across and <paramref name="strengthY"/>
    /// down; fractions grow the last pixel partly. The result is larger by the whole pixels each way rounded up.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height) Apply(ReadOnlySpan<byte> pixels, int width, int height, float strengthX, float strengthY)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels.Length < width * height) throw new ArgumentException("The bitmap is smaller than its size.", nameof(pixels));
        int growX = (int)MathF.Ceiling(MathF.Max(0, strengthX)), growY = (int)MathF.Ceiling(MathF.Max(0, strengthY));
        int w = width + growX, h = height + growY;

        var across = new byte[w * height];
        for (int y = 0; y < height; y++)
            Grow(pixels.Slice(y * width, width), across.AsSpan(y * w, w), strengthX);

        var result = new byte[w * h];
        var column = new byte[height];
        var grown = new byte[h];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < height; y++) column[y] = across[y * w + x];
            Grow(column, grown, strengthY);
            for (int y = 0; y < h; y++) result[y * w + x] = grown[y];
        }
        return (result, w, h);
    }

    /// <summary>One line: each output pixel is the largest source value within <paramref name="strength"/> before it.</summary>
    private static void Grow(ReadOnlySpan<byte> source, Span<byte> target, float strength)
    {
        int whole = (int)MathF.Floor(MathF.Max(0, strength));
        float part = MathF.Max(0, strength) - whole;
        for (int i = 0; i < target.Length; i++)
        {
            int best = 0;
            for (int k = 0; k <= whole; k++)
            {
                int j = i - k;
                if (j >= 0 && j < source.Length && source[j] > best) best = source[j];
            }
            int far = i - whole - 1;
            if (part > 0 && far >= 0 && far < source.Length)
                best = Math.Max(best, (int)MathF.Round(source[far] * part));
            target[i] = (byte)best;
        }
    }
}
