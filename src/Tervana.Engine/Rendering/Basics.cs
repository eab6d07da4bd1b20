using System.Globalization;
using System.Numerics;

namespace Tervana.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };
    public float Alpha => A / 255f;

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    /// <summary>Component-wise product, as a tint applies to a sprite's colour.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public Color Darker(float amount) => Lerp(this, Black with { A = A }, amount);
    public Color Lighter(float amount) => Lerp(this, White with { A = A }, amount);
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p)
    {
        float x0 = MathF.Min(X, XMax), x1 = MathF.Max(X, XMax), y0 = MathF.Min(Y, YMax), y1 = MathF.Max(Y, YMax);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    public bool Overlaps(RectF o) =>
        MathF.Min(X, XMax) < MathF.Max(o.X, o.XMax) && MathF.Max(X, XMax) > MathF.Min(o.X, o.XMax) &&
        MathF.Min(Y, YMax) < MathF.Max(o.Y, o.YMax) && MathF.Max(Y, YMax) > MathF.Min(o.Y, o.YMax);

    /// <summary>The same area with a non-negative width and height.</summary>
    public RectF Normalized() => FromMinMax(new Vector2(MathF.Min(X, XMax), MathF.Min(Y, YMax)), new Vector2(MathF.Max(X, XMax), MathF.Max(Y, YMax)));

    public RectF Intersect(RectF o)
    {
        var a = Normalized();
        var b = o.Normalized();
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// A picture in memory: RGBA bytes, top row first. Hosts upload it on first use and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Repeat the picture when drawn with a source larger than itself (tiled images).</summary>
    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;
    /// <summary>Set when the picture is a stripe tile: renderers that can draw the stripes per pixel do.</summary>
    public StripePattern? Stripes { get; init; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.");
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>Part of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>The sprite's pixels within the texture, origin at the top-left.</summary>
    public RectF Rect { get; }
    /// <summary>Pivot in the sprite, 0..1 from the lower-left corner.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>Drawing layers, bottom first. The games may add their own above "Front".</summary>
public static class SortingLayers
{
    private static readonly List<string> Order = new() { "Background", "Default", "Front", "Effects", "Top" };

    public static int IndexOf(string name)
    {
        lock (Order)
        {
            int i = Order.IndexOf(name);
            if (i >= 0) return i;
            Order.Add(name);
            return Order.Count - 1;
        }
    }
}
