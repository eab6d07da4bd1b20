using System.Numerics;
using Raylib_cs;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture = Tervana.Engine.Rendering.Texture;

namespace Tervana.Engine.Desktop;

/// <summary>
/// Draws the engine's frames with raylib. Call between BeginDrawing and EndDrawing on the window's thread.
/// Engine textures are uploaded on first use, cached by id and uploaded again when their version changes;
/// textures nobody holds any more are released every few hundred frames.
/// </summary>
public sealed partial class RaylibRenderer : IEyeRenderer, IDisposable
{
    private sealed class Uploaded
    {
        public required WeakReference<Texture> Owner;
        public Texture2D Gpu;
        public int Version;
        public bool Repeat;
        public bool Smooth;
    }

    private const int SweepEvery = 600;
    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly GlyphCache _glyphs;
    private readonly List<Vector2> _outer = new(), _inner = new(), _edgeOut = new(), _edgeIn = new();
    private bool _clipping;
    private int _framesSinceSweep;

    public RaylibRenderer(GlyphCache glyphs) => _glyphs = glyphs;

    /// <summary>
    /// Fades the edges of rounded shapes over a pixel, for a window without multisampling: their triangles
    /// would otherwise show stair steps. Pictures and text are smooth either way (their textures fade out).
    /// </summary>
    public bool SmoothEdges { get; set; }

    // Half the width of the faded edge, in pixels: the shape's nominal edge lies in its middle.
    private const float Fringe = 0.5f;

    /// <summary>GPU textures currently held for engine textures.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Uploads of engine textures so far, first ones and re-uploads.</summary>
    public int UploadCount { get; private set; }

    internal static RlColor ToRl(Tervana.Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Once per frame, before drawing: sends the glyphs measured since the last frame and releases textures whose engine objects are gone.</summary>
    public void BeginFrame()
    {
        _frame++;
        _glyphs.Upload();
        if (++_framesSinceSweep < SweepEvery) return;
        _framesSinceSweep = 0;
        List<int>? dead = null;
        foreach (var (id, u) in _textures)
            if (!u.Owner.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead == null) return;
        foreach (int id in dead)
        {
            UnloadTexture(_textures[id].Gpu);
            _textures.Remove(id);
        }
    }

    /// <summary>After drawing: lifts the clip and sends the batch, so the back buffer holds the whole frame.</summary>
    public void EndFrame()
    {
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
    }

    public void Clear(Tervana.Engine.Rendering.Color color)
    {
        if (!_binocular)
        {
            ClearBackground(ToRl(color));
            return;
        }
        // A clear ignores the shader and the write mask: the whole pixel gets the colour as the eyes see it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        ClearBackground(EyeColor(color));
        _eye = Eye.Both;
    }

    public void SetClip(RectF? screenRect)
    {
        if (screenRect is not { } r)
        {
            if (_clipping) EndScissorMode();
            _clipping = false;
            return;
        }
        r = r.Normalized();
        if (_clipScale != 1f) r = new RectF(r.X * _clipScale, r.Y * _clipScale, r.Width * _clipScale, r.Height * _clipScale);
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clipping = true;
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Tervana.Engine.Rendering.Color tint)
    {
        if (tint.A == 0 || destination.Width == 0 || destination.Height == 0 || source.Width == 0 || source.Height == 0) return;
        // A quad with a negative size would be wound backwards and culled: draw the mirrored source instead.
        if (destination.Width < 0)
        {
            origin.X -= destination.Width;
            destination = destination with { X = destination.X + destination.Width, Width = -destination.Width };
            source = source with { Width = -source.Width };
        }
        if (destination.Height < 0)
        {
            origin.Y -= destination.Height;
            destination = destination with { Y = destination.Y + destination.Height, Height = -destination.Height };
            source = source with { Height = -source.Height };
        }
        var gpu = Upload(texture);
        // raylib places the origin at the destination's position; here the position is the top-left before turning.
        var dest = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), dest, origin, rotation, ToRl(tint));
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var u))
        {
            if (u.Version != texture.Version)
            {
                UpdateTexture(u.Gpu, (ReadOnlySpan<byte>)texture.Pixels);
                u.Version = texture.Version;
                UploadCount++;
            }
        }
        else
        {
            Texture2D gpu;
            fixed (byte* p = texture.Pixels)
            {
                var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = LoadTextureFromImage(img);
            }
            u = new Uploaded { Owner = new WeakReference<Texture>(texture), Gpu = gpu, Version = texture.Version, Repeat = !texture.Repeat, Smooth = !texture.Smooth };
            _textures[texture.Id] = u;
            UploadCount++;
        }
        if (u.Repeat != texture.Repeat)
        {
            SetTextureWrap(u.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            u.Repeat = texture.Repeat;
        }
        if (u.Smooth != texture.Smooth)
        {
            SetTextureFilter(u.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            u.Smooth = texture.Smooth;
        }
        return u.Gpu;
    }

    // Stripes computed per pixel: the quad's texture coordinates carry screen pixels (y down), so the
    // pattern does not depend on how the framebuffer is oriented. Colours arrive linear and are blended
    // there, so a pixel on an edge shows the mean luminance of its two sides.
    private static readonly string StripesShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        """ + "\n" + EyeFunctions + """

        uniform vec2 origin;
        uniform vec2 wave;
        uniform float period;
        uniform vec4 ink;
        uniform vec4 paper;
        vec3 encode(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        void main() {
            float t = fract(dot(wave, fragTexCoord - origin));
            float inside = (t < 0.5 ? min(t, 0.5 - t) : -min(t - 0.5, 1.0 - t)) * period;
            float cover = clamp(0.5 + inside, 0.0, 1.0);
            vec4 c = mix(paper, ink, cover);
            if (eyeMode.z > 0.0)
            {
                // The cancelling copy for the cyan channels, blended as 2 x this x what is there: a multiplier on
                // the encoded value, finer than a level of 255 through a fixed dither.
                const vec3 w = vec3(0.2126, 0.7152, 0.0722);
                float swing = (dot(c.rgb, w) - dot(mix(paper.rgb, ink.rgb, 0.5), w)) * c.a * fragColor.a;
                float ratio = max(0.0, 1.0 - eyeMode.z * swing);
                float dither = (fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453) - 0.5) / 255.0;
                float m = 0.5 * pow(ratio, 1.0 / eyeMode.w) + dither;
                finalColor = vec4(m, m, m, 1.0);
                return;
            }
            // In a binocular frame (eyeMode.y set) the linear colour goes straight to the eyes' channels.
            finalColor = eyeMode.y > 0.5 ? toEyes(c.rgb, c.a * fragColor.a) : vec4(encode(c.rgb), c.a * fragColor.a);
        }
        """;

    private Shader _stripes;
    private bool _stripesTried, _stripesReady;
    private int _locOrigin, _locWave, _locPeriod, _locInk, _locPaper, _locStripesMap, _locStripesMode;

    private bool StripesReady()
    {
        if (_stripesTried) return _stripesReady;
        _stripesTried = true;
        _stripes = LoadShaderFromMemory(null, StripesShader);
        // A shader that fails to build comes back as the default one.
        _stripesReady = _stripes.Id != 0 && _stripes.Id != Rlgl.GetShaderIdDefault();
        if (!_stripesReady)
        {
            GameLog.Warning("Stripes cannot be computed per pixel here (their shader did not build); the stripe tiles are drawn instead.");
            return false;
        }
        _locOrigin = GetShaderLocation(_stripes, "origin");
        _locWave = GetShaderLocation(_stripes, "wave");
        _locPeriod = GetShaderLocation(_stripes, "period");
        _locInk = GetShaderLocation(_stripes, "ink");
        _locPaper = GetShaderLocation(_stripes, "paper");
        _locStripesMap = GetShaderLocation(_stripes, "eyeMap");
        _locStripesMode = GetShaderLocation(_stripes, "eyeMode");
        return true;
    }

    private static Vector4 LinearRgba(Tervana.Engine.Rendering.Color c)
    {
        var v = Srgb.Linear(c);
        return new Vector4(v, c.A / 255f);
    }

    public bool DrawStripes(RectF destination, Vector2 origin, Vector2 wave, Tervana.Engine.Rendering.Color ink, Tervana.Engine.Rendering.Color paper)
    {
        float cyclesPerPixel = wave.Length();
        if (cyclesPerPixel <= 0 || float.IsNaN(cyclesPerPixel) || !StripesReady()) return false;
        var r = destination.Normalized();
        if (r.Width <= 0 || r.Height <= 0) return true;
        // Uniforms apply to what the batch holds when it is sent, so the shader gets a batch of its own.
        BeginShaderMode(_stripes);
        SetShaderValue(_stripes, _locOrigin, origin, ShaderUniformDataType.Vec2);
        SetShaderValue(_stripes, _locWave, wave, ShaderUniformDataType.Vec2);
        SetShaderValue(_stripes, _locPeriod, 1f / cyclesPerPixel, ShaderUniformDataType.Float);
        SetShaderValue(_stripes, _locInk, LinearRgba(ink), ShaderUniformDataType.Vec4);
        SetShaderValue(_stripes, _locPaper, LinearRgba(paper), ShaderUniformDataType.Vec4);
        EyeUniforms(_stripes, _locStripesMap, _locStripesMode);
        Quad(r);
        float ghost = GhostScale();
        if (ghost > 0)
        {
            // The same stripes once more, into green and blue only, multiplying what is there.
            Rlgl.DrawRenderBatchActive();
            SetShaderValue(_stripes, _locStripesMode, new Vector4(_eyeMode.X, 1, ghost, GhostGamma()), ShaderUniformDataType.Vec4);
            Rlgl.ColorMask(false, true, true, false);
            Rlgl.SetBlendFactors(0x0306, 0x0300, 0x8006); // GL_DST_COLOR, GL_SRC_COLOR, GL_FUNC_ADD
            Rlgl.SetBlendMode(BlendMode.Custom);
            Quad(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.ColorMask(true, false, false, false);
        }
        ResumeFrameShader();
        return true;

        static void Quad(RectF r)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Corner(r.X, r.Y);
            Corner(r.X, r.YMax);
            Corner(r.XMax, r.YMax);
            Corner(r.XMax, r.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        static void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(x, y);
            Rlgl.Vertex2f(x, y);
        }
    }

    public void DrawRect(RectF destination, Tervana.Engine.Rendering.Color color)
    {
        if (color.A == 0) return;
        var r = destination.Normalized();
        DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(color));
    }

    public void DrawRoundedRect(RectF destination, float radius, Tervana.Engine.Rendering.Color color) =>
        DrawRoundedGradient(destination, radius, color, color);

    public void DrawRoundedGradient(RectF destination, float radius, Tervana.Engine.Rendering.Color top, Tervana.Engine.Rendering.Color bottom)
    {
        if (top.A == 0 && bottom.A == 0) return;
        var r = destination.Normalized();
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.5f && top == bottom)
        {
            DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(top));
            return;
        }
        int n = radius < 0.5f ? 1 : Segments(radius);
        bool fade = SmoothEdges && r.Width > 4 * Fringe && r.Height > 4 * Fringe;
        RoundedPath(_outer, fade ? Inset(r, Fringe) : r, fade ? MathF.Max(0, radius - Fringe) : radius, n);
        // A fan from the centre: colour is linear in y, so per-vertex colours give the exact gradient.
        var c = r.Center;
        var cc = GradientAt(top, bottom, r, c.Y);
        Rlgl.CheckRenderBatchLimit(_outer.Count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < _outer.Count; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % _outer.Count];
            Vertex(c, cc);
            Vertex(a, GradientAt(top, bottom, r, a.Y));
            Vertex(b, GradientAt(top, bottom, r, b.Y));
        }
        Rlgl.End();
        if (!fade) return;
        RoundedPath(_edgeOut, Inset(r, -Fringe), radius + Fringe, n);
        Ring(_edgeOut, _outer, top, bottom, r, outsideClear: true, insideClear: false);
    }

    public void DrawRoundedOutline(RectF destination, float radius, float thickness, Tervana.Engine.Rendering.Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        var r = destination.Normalized();
        if (r.Width <= 0 || r.Height <= 0) return;
        float half = MathF.Min(r.Width, r.Height) / 2;
        // The outline lies inside the box, so an outlined panel keeps the size it was laid out with.
        if (thickness >= half)
        {
            DrawRoundedRect(r, radius, color);
            return;
        }
        radius = Math.Clamp(radius, 0, half);
        int n = Segments(MathF.Max(radius, 0.5f));
        if (SmoothEdges && half - thickness > Fringe)
        {
            FadedOutline(r, radius, thickness, color, n);
            return;
        }
        float innerRadius = MathF.Max(0, radius - thickness);
        var inner = Inset(r, thickness);
        RoundedPath(_outer, r, radius, n);
        RoundedPath(_inner, inner, innerRadius, n);
        var col = ToRl(color);
        Rlgl.CheckRenderBatchLimit(_outer.Count * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < _outer.Count; i++)
        {
            int j = (i + 1) % _outer.Count;
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_inner[j].X, _inner[j].Y);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
        }
        Rlgl.End();
    }

    /// <summary>
    /// An outline whose both edges fade over a pixel: a solid band between two faded ones, or for a line thinner
    /// than a pixel only the faded bands, meeting at its middle with the colour thinned to match.
    /// </summary>
    private void FadedOutline(RectF r, float radius, float thickness, Tervana.Engine.Rendering.Color color, int n)
    {
        float outerEdge = thickness > 2 * Fringe ? Fringe : thickness / 2;
        float innerEdge = thickness > 2 * Fringe ? thickness - Fringe : thickness / 2;
        if (thickness <= 2 * Fringe) color = color with { A = (byte)(color.A * thickness / (2 * Fringe)) };
        RoundedPath(_outer, Inset(r, outerEdge), MathF.Max(0, radius - outerEdge), n);
        RoundedPath(_edgeOut, Inset(r, outerEdge - Fringe), MathF.Max(0, radius - outerEdge + Fringe), n);
        Ring(_edgeOut, _outer, color, color, r, outsideClear: true, insideClear: false);
        RoundedPath(_inner, Inset(r, innerEdge), MathF.Max(0, radius - innerEdge), n);
        if (innerEdge > outerEdge) Ring(_outer, _inner, color, color, r, outsideClear: false, insideClear: false);
        RoundedPath(_edgeIn, Inset(r, innerEdge + Fringe), MathF.Max(0, radius - innerEdge - Fringe), n);
        Ring(_inner, _edgeIn, color, color, r, outsideClear: false, insideClear: true);
    }

    /// <summary>
    /// The band between two rounded paths of the same point count (outside first), coloured by the gradient
    /// over <paramref name="span"/>; a clear side fades to nothing.
    /// </summary>
    private static void Ring(List<Vector2> outside, List<Vector2> inside, Tervana.Engine.Rendering.Color top, Tervana.Engine.Rendering.Color bottom,
        RectF span, bool outsideClear, bool insideClear)
    {
        Rlgl.CheckRenderBatchLimit(outside.Count * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < outside.Count; i++)
        {
            int j = (i + 1) % outside.Count;
            RlColor oi = EdgeColor(top, bottom, span, outside[i].Y, outsideClear), oj = EdgeColor(top, bottom, span, outside[j].Y, outsideClear);
            RlColor ii = EdgeColor(top, bottom, span, inside[i].Y, insideClear), ij = EdgeColor(top, bottom, span, inside[j].Y, insideClear);
            Vertex(outside[i], oi);
            Vertex(outside[j], oj);
            Vertex(inside[i], ii);
            Vertex(outside[j], oj);
            Vertex(inside[j], ij);
            Vertex(inside[i], ii);
        }
        Rlgl.End();
    }

    private static RlColor EdgeColor(Tervana.Engine.Rendering.Color top, Tervana.Engine.Rendering.Color bottom, RectF span, float y, bool clear)
    {
        var c = GradientAt(top, bottom, span, y);
        return clear ? c with { A = 0 } : c;
    }

    /// <summary>The box moved in by <paramref name="d"/> on every side (out, for a negative one).</summary>
    private static RectF Inset(RectF r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);

    public void DrawText(string text, Vector2 position, float pixelSize, Tervana.Engine.Rendering.Color color, bool bold = false) =>
        _glyphs.Draw(text, position, pixelSize, ToRl(color), bold);

    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 2f), 2, 32);

    /// <summary>
    /// The outline of a rounded box, counter-clockwise on screen (the winding raylib keeps), starting at the
    /// top-left corner's top end. Every corner has the same number of points, so two paths pair up point by point.
    /// </summary>
    private static void RoundedPath(List<Vector2> path, RectF r, float radius, int segments)
    {
        path.Clear();
        // Angles as seen on screen (0 = right, a quarter turn = up), so rising angles run counter-clockwise.
        Span<(Vector2 Centre, float Start)> corners = stackalloc (Vector2, float)[]
        {
            (new Vector2(r.X + radius, r.Y + radius), MathF.PI * 0.5f),
            (new Vector2(r.X + radius, r.YMax - radius), MathF.PI),
            (new Vector2(r.XMax - radius, r.YMax - radius), MathF.PI * 1.5f),
            (new Vector2(r.XMax - radius, r.Y + radius), 0f),
        };
        foreach (var (centre, start) in corners)
            for (int i = 0; i <= segments; i++)
            {
                float a = start + MathF.PI / 2 * i / segments;
                path.Add(centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius);
            }
    }

    private static RlColor GradientAt(Tervana.Engine.Rendering.Color top, Tervana.Engine.Rendering.Color bottom, RectF r, float y) =>
        ToRl(Tervana.Engine.Rendering.Color.Lerp(top, bottom, r.Height <= 0 ? 0 : (y - r.Y) / r.Height));

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        DisposeEyes();
        if (_stripesReady) UnloadShader(_stripes);
        foreach (var u in _textures.Values) UnloadTexture(u.Gpu);
        _textures.Clear();
    }
}
