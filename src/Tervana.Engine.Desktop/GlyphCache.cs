using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tervana.Engine.Hosting;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tervana.Engine.Desktop;

/// <summary>
/// Text from one TrueType file, rasterized on demand. Glyphs are kept in atlases at a few base sizes
/// (each drawn size picks the nearest base so text stays sharp from 20 to 120 px); a codepoint is
/// rasterized the first time it is measured or drawn, and only the new glyphs are rasterized and
/// uploaded, so a new Chinese character never rebuilds what is already there.
/// Widths come from one table of advances at the metric base size, scaled linearly, and drawing steps
/// the pen by the same table: what <see cref="MeasureWidth"/> says is what <see cref="Draw"/> covers.
/// Measuring works before the window's graphics context exists (the cache can be made beside the window's
/// opening); drawing needs it, on the window's thread.
/// </summary>
public sealed class GlyphCache : ITextMetrics, IDisposable
{
    /// <summary>The base size whose advances define every width.</summary>
    public const int MetricBase = 64;

    private const float UnknownAdvance = 0.5f;
    private readonly byte[] _fontData;
    // Advance in em per BMP codepoint; NaN until the codepoint has been rasterized at the metric base.
    private readonly float[] _bmpAdvance = new float[0x10000];
    private readonly Dictionary<int, float> _otherAdvance = new();
    private readonly List<int> _missing = new();
    private readonly HashSet<int> _missingSet = new();
    private readonly GlyphAtlas[] _atlases;
    // The bold weight: the same glyphs with thickened strokes, one atlas per base size, filled on first use.
    private readonly GlyphAtlas[] _boldAtlases;

    /// <summary>How much a bold stroke grows, in em: across, and (less, as in a drawn bold face) down.</summary>
    public const float BoldGrowX = 0.045f, BoldGrowY = 0.025f;
    private bool _disposed;

    /// <summary>Codepoints known (measured or drawn at least once).</summary>
    public int KnownCount { get; private set; }

    /// <summary>Batches of glyphs rasterized so far, across all base sizes (for benchmarks and checks).</summary>
    public int RasterizeBatches { get; private set; }

    public GlyphCache(string fontPath)
    {
        if (!File.Exists(fontPath)) throw new FileNotFoundException($"Font file not found: {fontPath}", fontPath);
        _fontData = File.ReadAllBytes(fontPath);
        Array.Fill(_bmpAdvance, float.NaN);
        _atlases = new[] { new GlyphAtlas(32, 1024), new GlyphAtlas(MetricBase, 2048), new GlyphAtlas(128, 2048) };
        _boldAtlases = new[] { new GlyphAtlas(32, 1024, bold: true), new GlyphAtlas(MetricBase, 2048, bold: true), new GlyphAtlas(128, 2048, bold: true) };
        // One glyph proves the file is a usable font; the rest are rasterized as text first asks for them, so
        // the window's first frame pays only for the letters it shows.
        Prepare("A");
        if (float.IsNaN(_bmpAdvance['A']) || _atlases[1].Find('A') is not { Empty: false })
            throw new InvalidDataException($"Not a usable TrueType font: {fontPath}");
    }

    /// <summary>The base size used for text drawn at this pixel size.</summary>
    public static int BaseFor(float pixelSize) => pixelSize <= 40 ? 32 : pixelSize <= 80 ? 64 : 128;

    public void Prepare(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        CollectMissingMetrics(text);
        if (_missing.Count > 0) Rasterize(_atlases[1], _missing, recordAdvances: true);
    }

    public float MeasureWidth(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float em = 0;
        bool complete = true;
        foreach (var rune in text.EnumerateRunes())
        {
            float a = AdvanceOf(rune.Value);
            if (float.IsNaN(a)) { complete = false; break; }
            em += a;
        }
        if (complete) return em * pixelSize;
        Prepare(text);
        em = 0;
        foreach (var rune in text.EnumerateRunes()) em += AdvanceOf(rune.Value);
        return em * pixelSize;
    }

    /// <summary>Draws one line with its top-left at <paramref name="position"/>; the line box is <paramref name="pixelSize"/> tall.</summary>
    public void Draw(string text, Vector2 position, float pixelSize, RlColor color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1f || color.A == 0) return;
        Prepare(text);
        var atlas = AtlasFor(pixelSize, bold);
        // The regular metric atlas is filled by Prepare; every other one rasterizes what it lacks here.
        if (atlas.Base != MetricBase || bold)
        {
            ClearMissing();
            foreach (var rune in text.EnumerateRunes())
                if (Drawable(rune.Value) && atlas.Find(rune.Value) == null) AddMissing(rune.Value);
            if (_missing.Count > 0) Rasterize(atlas, _missing, recordAdvances: false);
        }
        atlas.Upload();
        float scale = pixelSize / atlas.Base;
        float pen = position.X;
        float top = MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (atlas.Find(cp) is { Empty: false } g)
            {
                var page = atlas.Pages[g.Page];
                // Whole-pixel positions keep glyphs at their base size crisp; the pen itself stays exact.
                var dest = new Rectangle(MathF.Round(pen + g.OffsetX * scale), top + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                DrawTexturePro(page, g.Source, dest, Vector2.Zero, 0, color);
            }
            pen += AdvanceOf(cp) * pixelSize;
        }
    }

    private GlyphAtlas AtlasFor(float pixelSize, bool bold)
    {
        int b = BaseFor(pixelSize);
        var set = bold ? _boldAtlases : _atlases;
        foreach (var a in set)
            if (a.Base == b) return a;
        return set[1];
    }

    private static bool Drawable(int cp) => cp >= 0x20 && cp != 0x7f;

    private float AdvanceOf(int cp)
    {
        if (!Drawable(cp)) return 0;
        if (cp < 0x10000) return _bmpAdvance[cp];
        return _otherAdvance.TryGetValue(cp, out var a) ? a : float.NaN;
    }

    private void SetAdvance(int cp, float em)
    {
        if (cp < 0x10000)
        {
            if (float.IsNaN(_bmpAdvance[cp])) KnownCount++;
            _bmpAdvance[cp] = em;
        }
        else if (_otherAdvance.TryAdd(cp, em)) KnownCount++;
        else _otherAdvance[cp] = em;
    }

    private void CollectMissingMetrics(string text)
    {
        ClearMissing();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (Drawable(cp) && float.IsNaN(AdvanceOf(cp))) AddMissing(cp);
        }
    }

    private void ClearMissing()
    {
        _missing.Clear();
        _missingSet.Clear();
    }

    private void AddMissing(int cp)
    {
        if (_missingSet.Add(cp)) _missing.Add(cp);
    }

    private unsafe void Rasterize(GlyphAtlas atlas, List<int> codepoints, bool recordAdvances)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var cps = codepoints.ToArray();
        RasterizeBatches++;
        GlyphInfo* glyphs;
        fixed (byte* data = _fontData)
        fixed (int* cpp = cps)
            glyphs = LoadFontData(data, _fontData.Length, atlas.Base, cpp, cps.Length, FontType.Default);
        var found = new HashSet<int>();
        if (glyphs != null)
        {
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    ref var g = ref glyphs[i];
                    // Codepoints the face lacks come back empty; they are handled below.
                    if (g.Value == 0 || !found.Add(g.Value)) continue;
                    if (recordAdvances) SetAdvance(g.Value, g.AdvanceX / (float)atlas.Base);
                    atlas.Add(g);
                }
            }
            finally
            {
                UnloadFontData(glyphs, cps.Length);
            }
        }
        foreach (int cp in cps)
        {
            if (found.Contains(cp)) continue;
            if (recordAdvances) SetAdvance(cp, UnknownAdvance);
            atlas.AddEmpty(cp);
        }
    }

    /// <summary>
    /// Sends every atlas the glyphs rasterized since the last call, measured ones included, so that what only
    /// measuring asked for does not wait in memory; on the window's thread, once per frame.
    /// </summary>
    public void Upload()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (var a in _atlases) a.Upload();
        foreach (var a in _boldAtlases) a.Upload();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var a in _atlases) a.Dispose();
        foreach (var a in _boldAtlases) a.Dispose();
    }
}

/// <summary>Where one glyph sits in an atlas, and its offset from the pen at the atlas's base size.</summary>
internal sealed record GlyphSlot(int Page, Rectangle Source, float OffsetX, float OffsetY, bool Empty);

/// <summary>
/// Glyphs of one base size on grey-alpha texture pages, packed in shelves; pages are added as they fill.
/// Glyphs are placed when rasterized and sent to the graphics card when first drawn (<see cref="Upload"/>), so
/// text can be measured before the window's graphics context exists.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private readonly Dictionary<int, GlyphSlot> _slots = new();
    private int _x = Padding, _y = Padding, _shelf;
    // Sides of the pages placed so far; Pages holds the textures made of them.
    private readonly List<int> _pageSides = new();
    private readonly List<(int Page, Rectangle Rect, byte[] Pixels)> _pending = new();

    public int Base { get; }
    public int PageSize { get; }
    public List<Texture2D> Pages { get; } = new();

    private readonly bool _bold;

    public GlyphAtlas(int baseSize, int pageSize, bool bold = false)
    {
        Base = baseSize;
        PageSize = pageSize;
        _bold = bold;
    }

    public GlyphSlot? Find(int cp) => _slots.TryGetValue(cp, out var s) ? s : null;

    public void AddEmpty(int cp) => _slots.TryAdd(cp, new GlyphSlot(0, default, 0, 0, true));

    public unsafe void Add(in GlyphInfo g)
    {
        if (_slots.ContainsKey(g.Value)) return;
        var img = g.Image;
        int w = img.Width, h = img.Height;
        byte* src = (byte*)img.Data;
        if (src == null || w <= 0 || h <= 0 || !HasInk(src, w * h))
        {
            _slots[g.Value] = new GlyphSlot(0, default, 0, 0, true);
            return;
        }
        float offsetX = g.OffsetX, offsetY = g.OffsetY;
        ReadOnlySpan<byte> coverage = new(src, w * h);
        if (_bold)
        {
            // Whole pixels: a fractional growth leaves soft half-covered edges on every stroke.
            float growX = MathF.Max(1, MathF.Round(GlyphCache.BoldGrowX * Base)), growY = MathF.Max(1, MathF.Round(GlyphCache.BoldGrowY * Base));
            (var thick, w, h) = Tervana.Engine.Rendering.Embolden.Apply(coverage, w, h, growX, growY);
            coverage = thick;
            // Grown about the glyph's middle, so a bold glyph sits where the regular one does.
            offsetX -= MathF.Floor(growX / 2);
            offsetY -= MathF.Floor(growY / 2);
        }
        int stride = w;
        w = Math.Min(w, PageSize - 2 * Padding);
        h = Math.Min(h, PageSize - 2 * Padding);
        if (_pageSides.Count == 0) AddPage();
        if (_x + w + Padding > _pageSides[^1]) { _x = Padding; _y += _shelf + Padding; _shelf = 0; }
        if (_y + h + Padding > _pageSides[^1]) { AddPage(); }
        var pixels = new byte[w * h * 2];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 2;
                pixels[o] = 255;
                pixels[o + 1] = coverage[y * stride + x];
            }
        var rect = new Rectangle(_x, _y, w, h);
        _pending.Add((_pageSides.Count - 1, rect, pixels));
        _slots[g.Value] = new GlyphSlot(_pageSides.Count - 1, rect, offsetX, offsetY, false);
        _x += w + Padding;
        _shelf = Math.Max(_shelf, h);
    }

    private static unsafe bool HasInk(byte* p, int n)
    {
        for (int i = 0; i < n; i++)
            if (p[i] != 0) return true;
        return false;
    }

    /// <summary>The first page's side: a splash or a sign-in screen fills a small page, and a blank page
    /// of full size is megabytes to clear and upload before the first frame.</summary>
    public const int FirstPageSize = 512;

    private void AddPage()
    {
        _pageSides.Add(_pageSides.Count == 0 ? Math.Min(FirstPageSize, PageSize) : PageSize);
        _x = Padding;
        _y = Padding;
        _shelf = 0;
    }

    /// <summary>Makes the pages and sends the glyphs placed since the last call; needs the window's graphics context.</summary>
    public void Upload()
    {
        while (Pages.Count < _pageSides.Count) Pages.Add(BlankPage(_pageSides[Pages.Count]));
        if (_pending.Count == 0) return;
        foreach (var (page, rect, pixels) in _pending) UpdateTextureRec(Pages[page], rect, (ReadOnlySpan<byte>)pixels);
        _pending.Clear();
    }

    private static unsafe Texture2D BlankPage(int side)
    {
        void* blank = NativeMemory.AllocZeroed((nuint)(side * side * 2));
        try
        {
            var img = new Image { Data = blank, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var tex = LoadTextureFromImage(img);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally
        {
            NativeMemory.Free(blank);
        }
    }

    public void Dispose()
    {
        foreach (var p in Pages) UnloadTexture(p);
        Pages.Clear();
        _pageSides.Clear();
        _pending.Clear();
        _slots.Clear();
    }
}
