using Raylib_cs;
using Tervana.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

// Binocular frames in one walk straight into the back buffer. Every draw goes through a shader that turns its
// colour into linear luminance and writes it per lens: the red channel for the eye behind the red lens, green
// and blue for the other; the fellow eye's value is pulled toward its mean by the set contrast, and each side
// is scaled by its gain so that both eyes receive the same mean luminance through ideal filters. An element
// for one eye only is drawn with the colour write mask of that eye's channels.
// The two views' means come from a small sample: every few frames the same walk is drawn at an eighth of the
// size with plain luminance (amblyopic in red, fellow in green) and read back. The means drift between
// samples toward the latest one, so the gains never jump.
public sealed partial class RaylibRenderer
{
    private const string EyeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by the eye shader and the stripes shader: a linear colour to the two lenses' channels, encoded.
    // eyeMap: fellow mean, fellow contrast, red gain, cyan gain; eyeMode.x: 1 when the amblyopic eye is in red.
    internal const string EyeFunctions = """
        uniform vec4 eyeMap;
        uniform vec4 eyeMode;
        // Every fragment of the frame comes through here, so the sRGB curves are close fits without pow (within
        // about half a level of 255), which a software renderer computes slowly.
        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        float encode1(float c)
        {
            float s1 = sqrt(max(c, 0.0)), s2 = sqrt(s1), s3 = sqrt(s2);
            return clamp(0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3, 0.0, 1.0);
        }
        vec4 toEyes(vec3 linear, float alpha)
        {
            float l = dot(linear, vec3(0.2126, 0.7152, 0.0722));
            float fellow = clamp(eyeMap.x + (l - eyeMap.x) * eyeMap.y, 0.0, 1.0);
            float red = mix(fellow, l, eyeMode.x) * eyeMap.z;
            float cyan = mix(l, fellow, eyeMode.x) * eyeMap.w;
            float r = encode1(red), c = encode1(cyan);
            return vec4(r, c, c, alpha);
        }
        """;

    private static readonly string EyeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + EyeFunctions + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = toEyes(toLinear(c.rgb), c.a);
        }
        """;

    private const int SampleDivisor = 8, SampleEvery = 32;
    // Per frame, the share of the way the means move toward the latest sample (about a second at 60/s, the span
    // between two samples at 60 frames a second).
    private const float MeanFollow = 0.05f, MeanJump = 0.1f;

    private Shader _eyes;
    private bool _eyesTried, _eyesReady;
    private int _locEyeMap, _locEyeMode;
    private RenderTexture2D _sample;
    private int _sampleWidth, _sampleHeight;
    private Eye _eye = Eye.Both;
    private bool _binocular, _amblyopicInRed;
    private long _frame, _sampledAt = long.MinValue, _lastBinocularFrame = long.MinValue;
    private float _meanAmblyopic = -1, _meanFellow = -1, _sampleAmblyopic, _sampleFellow;
    private float _clipScale = 1f, _crosstalk;
    private System.Numerics.Vector4 _eyeMap, _eyeMode;

    /// <summary>Binocular frames drawn so far (for tests and benchmarks).</summary>
    public int ComposedFrames { get; private set; }

    /// <summary>Samples of the two views taken so far.</summary>
    public int EyeSamples { get; private set; }

    /// <summary>The mean linear luminances of the amblyopic and the fellow eye's views as used now (-1 before a sample).</summary>
    public (float Amblyopic, float Fellow) EyeMeans => (_meanAmblyopic, _meanFellow);

    /// <summary>The red and cyan channels' gains of the last binocular frame.</summary>
    public (float Red, float Cyan) EyeGains { get; private set; }

    /// <summary>The last binocular frame's figures, for the log of a screenshot.</summary>
    public string DescribeEyes() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "Binocular frame: view means amblyopic {0:0.0000} fellow {1:0.0000} (linear), gains red {2:0.0000} cyan {3:0.0000}, fellow contrast {4:0.00}",
        _meanAmblyopic, _meanFellow, EyeGains.Red, EyeGains.Cyan, _eyeMap.Y);

    private bool EyesReady()
    {
        if (_eyesTried) return _eyesReady;
        _eyesTried = true;
        _eyes = LoadShaderFromMemory(EyeVertex, EyeFragment);
        _eyesReady = _eyes.Id != 0 && _eyes.Id != Rlgl.GetShaderIdDefault();
        if (!_eyesReady) throw new InvalidOperationException("The binocular shader did not compile.");
        _locEyeMap = GetShaderLocation(_eyes, "eyeMap");
        _locEyeMode = GetShaderLocation(_eyes, "eyeMode");
        return true;
    }

    public bool BeginEyeSample(BinocularView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // A frame after a break in binocular drawing samples at once and takes the sample whole.
        bool fresh = _lastBinocularFrame != _frame - 1;
        if (!fresh && _frame - _sampledAt < SampleEvery) return false;
        if (fresh) _meanAmblyopic = _meanFellow = -1;
        EyesReady();
        int w = Math.Max(1, GetRenderWidth() / SampleDivisor), h = Math.Max(1, GetRenderHeight() / SampleDivisor);
        if (w != _sampleWidth || h != _sampleHeight)
        {
            if (_sampleWidth > 0) UnloadRenderTexture(_sample);
            _sample = LoadRenderTexture(w, h);
            _sampleWidth = w;
            _sampleHeight = h;
        }
        SetClip(null);
        BeginTextureMode(_sample);
        Rlgl.Scalef(1f / SampleDivisor, 1f / SampleDivisor, 1f);
        _clipScale = 1f / SampleDivisor;
        // Plain luminance: the amblyopic view in red, the fellow view in green, neither scaled.
        Start(new System.Numerics.Vector4(0.5f, 1f, 1f, 1f), amblyopicInRed: true);
        return true;
    }

    public unsafe void EndEyeSample()
    {
        Stop();
        Rlgl.DrawRenderBatchActive();
        EndTextureMode();
        _clipScale = 1f;
        // A tiny read: the walk was all that was queued, and it is small.
        var image = LoadImageFromTexture(_sample.Texture);
        try
        {
            var px = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            double a = 0, f = 0;
            for (int i = 0; i < px.Length; i += 4)
            {
                a += Srgb.ToLinear(px[i]);
                f += Srgb.ToLinear(px[i + 1]);
            }
            int n = Math.Max(1, px.Length / 4);
            _sampleAmblyopic = (float)(a / n);
            _sampleFellow = (float)(f / n);
        }
        finally
        {
            UnloadImage(image);
        }
        // A first sample, or a picture that changed as a whole (a panel over the screen), is taken at once: the
        // drift toward a sample is for the small changes of play, which it keeps from showing as steps.
        if (_meanAmblyopic < 0 || MathF.Abs(_sampleAmblyopic - _meanAmblyopic) > MeanJump || MathF.Abs(_sampleFellow - _meanFellow) > MeanJump)
        {
            _meanAmblyopic = _sampleAmblyopic;
            _meanFellow = _sampleFellow;
        }
        _sampledAt = _frame;
        EyeSamples++;
    }

    public void BeginBinocular(BinocularView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        EyesReady();
        if (_meanAmblyopic < 0) _meanAmblyopic = _meanFellow = 0.5f;
        else if (_lastBinocularFrame == _frame - 1)
        {
            _meanAmblyopic += (_sampleAmblyopic - _meanAmblyopic) * MeanFollow;
            _meanFellow += (_sampleFellow - _meanFellow) * MeanFollow;
        }
        var (red, cyan) = view.Gains(_meanAmblyopic, _meanFellow);
        EyeGains = (red, cyan);
        _crosstalk = view.Crosstalk;
        Start(new System.Numerics.Vector4(_meanFellow, view.FellowContrast, red, cyan), view.AmblyopicInRed);
        _lastBinocularFrame = _frame;
    }

    public void EndBinocular()
    {
        Stop();
        ComposedFrames++;
    }

    private void Start(System.Numerics.Vector4 map, bool amblyopicInRed)
    {
        Rlgl.DrawRenderBatchActive();
        _eyeMap = map;
        _eyeMode = new System.Numerics.Vector4(amblyopicInRed ? 1f : 0f, 0, 0, 0);
        _amblyopicInRed = amblyopicInRed;
        SetShaderValue(_eyes, _locEyeMap, _eyeMap, ShaderUniformDataType.Vec4);
        SetShaderValue(_eyes, _locEyeMode, _eyeMode, ShaderUniformDataType.Vec4);
        BeginShaderMode(_eyes);
        _binocular = true;
        _eye = Eye.Both;
    }

    private void Stop()
    {
        SetEye(Eye.Both);
        SetClip(null);
        EndShaderMode();
        _binocular = false;
    }

    public void SetEye(Eye eye)
    {
        if (!_binocular || eye == _eye) return;
        // The mask applies to what the batch holds when it is sent.
        Rlgl.DrawRenderBatchActive();
        _eye = eye;
        if (eye == Eye.Both)
        {
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        bool red = (eye == Eye.Amblyopic) == _amblyopicInRed;
        Rlgl.ColorMask(red, !red, !red, false);
    }

    /// <summary>The clear colour of a binocular frame: what the eye shader makes of it.</summary>
    private Raylib_cs.Color EyeColor(Tervana.Engine.Rendering.Color c)
    {
        float l = Srgb.Luminance(c);
        float fellow = Math.Clamp(_eyeMap.X + (l - _eyeMap.X) * _eyeMap.Y, 0f, 1f);
        float red = (_amblyopicInRed ? l : fellow) * _eyeMap.Z, cyan = (_amblyopicInRed ? fellow : l) * _eyeMap.W;
        byte r = Srgb.FromLinear(red), g = Srgb.FromLinear(cyan);
        return new Raylib_cs.Color(r, g, g, c.A);
    }

    /// <summary>
    /// For stripes drawn into the red channel alone, the share of their linear luminance swing that the cyan
    /// channel must lose where they are bright (and gain where dark) to cancel what the cyan lens lets through,
    /// relative to the cyan channel's mean; 0 when nothing is to be cancelled.
    /// </summary>
    private float GhostScale()
    {
        if (!_binocular || _crosstalk <= 0 || _eye == Eye.Both || (_eye == Eye.Amblyopic) != _amblyopicInRed) return 0f;
        float cyanMean = _eyeMap.W * (_amblyopicInRed ? _meanFellow : _meanAmblyopic);
        if (cyanMean <= 0.005f) return 0f;
        float swing = _eye == Eye.Amblyopic ? 1f : _eyeMap.Y;
        return _crosstalk * BinocularView.RedWeight / BinocularView.CyanWeight * _eyeMap.Z * swing / cyanMean;
    }

    /// <summary>
    /// How the cyan channel's linear value changes with its encoded one around its mean (the local power of the
    /// sRGB curve there), so the cancelling copy's multiplier on the encoded value gives the linear change meant.
    /// </summary>
    private float GhostGamma()
    {
        float e = Srgb.FromLinear(_eyeMap.W * (_amblyopicInRed ? _meanFellow : _meanAmblyopic)) / 255f;
        return e <= 0.04045f ? 1f : 2.4f * e / (e + 0.055f);
    }

    /// <summary>Gives a shader drawn inside a binocular frame the frame's eye uniforms.</summary>
    private void EyeUniforms(Shader shader, int locMap, int locMode)
    {
        SetShaderValue(shader, locMap, _binocular ? _eyeMap : System.Numerics.Vector4.Zero, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, locMode, _binocular ? _eyeMode with { Y = 1 } : System.Numerics.Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    /// <summary>The shader the frame's batches go through when a special one is done.</summary>
    private void ResumeFrameShader()
    {
        if (_binocular) BeginShaderMode(_eyes);
        else EndShaderMode();
    }

    private void DisposeEyes()
    {
        if (_sampleWidth > 0) UnloadRenderTexture(_sample);
        _sampleWidth = _sampleHeight = 0;
        if (_eyesReady) UnloadShader(_eyes);
        _eyesReady = false;
        _eyesTried = false;
    }
}
