using System.Numerics;

namespace Tervana.Engine.Rendering;

/// <summary>
/// Square-wave stripes as a formula: what a tiled stripe texture holds, so that a renderer can compute the
/// stripes per pixel at whatever size they are drawn instead of sampling the small tile. Texture pixels,
/// x right and y down; ink on the first half of every period, counted from texel (0, 0).
/// </summary>
public sealed record StripePattern(Vector2 Across, float Period, Color Ink, Color Paper)
{
    /// <summary>Cycles per texture pixel, along <see cref="Across"/>.</summary>
    public Vector2 Wave => Across / Period;

    /// <summary>The same stripes mirrored on the named axes (a mirrored drawing of them shows these stripes again).</summary>
    public StripePattern Mirrored(bool x, bool y) => this with { Across = new Vector2(x ? -Across.X : Across.X, y ? -Across.Y : Across.Y) };

    public StripePattern Recoloured(Color ink, Color paper) => this with { Ink = ink, Paper = paper };

    /// <summary>
    /// How much of a pixel at phase <paramref name="cycles"/> is ink, for stripes <paramref name="period"/>
    /// pixels wide: each edge is a one-pixel ramp, the same at any size.
    /// </summary>
    public static float InkCover(double cycles, float period)
    {
        double t = cycles - Math.Floor(cycles);
        double inside = (t < 0.5 ? Math.Min(t, 0.5 - t) : -Math.Min(t - 0.5, 1 - t)) * period;
        return (float)Math.Clamp(0.5 + inside, 0, 1);
    }

    /// <summary>
    /// Paints the pattern into a repeating texture. It tiles without seams only when the size is a whole
    /// number of periods along both axes (for example a vertical, horizontal or 45-degree pattern on a
    /// square tile one period wide).
    /// </summary>
    public Texture Paint(int width, int height, string name)
    {
        var px = new byte[width * height * 4];
        var wave = Wave;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cover = InkCover(wave.X * (x + 0.5) + wave.Y * (y + 0.5), Period);
                var c = Srgb.Mix(Paper, Ink, cover);
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        return new Texture(width, height, px) { Name = name, Repeat = true, Stripes = this };
    }
}

/// <summary>The screen's colour encoding: light adds up in linear values, pixels hold encoded ones.</summary>
public static class Srgb
{
    // A pixel has 256 values: decoding one is a look-up, not a power (the eye sample decodes every pixel it reads).
    private static readonly float[] s_linear = Enumerable.Range(0, 256).Select(v => Decode((byte)v)).ToArray();

    public static float ToLinear(byte v) => s_linear[v];

    private static float Decode(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    public static byte FromLinear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        float c = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp(MathF.Round(c * 255f), 0, 255);
    }

    public static Vector3 Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    public static Color FromLinear(Vector3 v, byte alpha = 255) => new(FromLinear(v.X), FromLinear(v.Y), FromLinear(v.Z), alpha);

    /// <summary>Relative luminance (0 black to 1 white) of an encoded colour.</summary>
    public static float Luminance(Color c) => Luminance(Linear(c));

    public static float Luminance(Vector3 linear) => 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;

    /// <summary>A blend of two colours as light blends: a pixel half covered by each shows their mean luminance.</summary>
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var v = Vector3.Lerp(Linear(a), Linear(b), t);
        return FromLinear(v, (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
