using System.Numerics;
using Raylib_cs;
using Tervana.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

// Binocular frames: each eye's pass is drawn into its own render texture, then one shader puts the red-lens
// eye's view, as grey, in the red channel and the cyan-lens eye's in green and blue. The fellow eye's mean
// luminance is averaged on the GPU into a one-pixel texture from an even grid of samples over its view, so
// nothing is read back to the CPU. (Mip levels would give it too, but making them each frame stalls a
// software renderer for longer than the rest of the composing takes.)
public sealed partial class RaylibRenderer
{
    private const string ComposeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const int MeanGrid = 16;

    // Each bilinear tap averages a 2x2 block, so the grid reads 4 * 16 * 16 texels spread over the whole view.
    private static readonly string MeanFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int j = 0; j < {{MeanGrid}}; j++)
                for (int i = 0; i < {{MeanGrid}}; i++)
                    sum += texture(texture0, (vec2(i, j) + 0.5) / {{MeanGrid}}.0).rgb;
            finalColor = vec4(sum / {{MeanGrid * MeanGrid}}.0, 1.0);
        }
        """;

    private const string ComposeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D fellowView;
        uniform sampler2D fellowMean;
        uniform float fellowContrast;
        uniform float amblyopicInRed;
        out vec4 finalColor;
        const vec3 weights = vec3(0.2126, 0.7152, 0.0722);
        void main()
        {
            // The views are the window's size and stored the way up the window is, so each pixel reads its own texel.
            ivec2 at = ivec2(gl_FragCoord.xy);
            float amblyopic = dot(texelFetch(texture0, at, 0).rgb, weights);
            float fellow = dot(texelFetch(fellowView, at, 0).rgb, weights);
            float mean = dot(texture(fellowMean, vec2(0.5)).rgb, weights);
            fellow = clamp(mean + (fellow - mean) * fellowContrast, 0.0, 1.0);
            float red = mix(fellow, amblyopic, amblyopicInRed);
            float cyan = mix(amblyopic, fellow, amblyopicInRed);
            finalColor = vec4(red, cyan, cyan, 1.0);
        }
        """;

    private RenderTexture2D _amblyopicView, _fellowView, _meanView;
    private int _viewWidth, _viewHeight;
    private Shader _compose, _mean;
    private bool _composeLoaded;
    private int _locFellow, _locMean, _locContrast, _locInRed;
    private bool _inTexture;
    private long _frame, _meanFrame = -2;

    /// <summary>Binocular frames composed so far (for tests and benchmarks).</summary>
    public int ComposedFrames { get; private set; }

    public void BeginEye(Eye eye)
    {
        EnsureViews();
        SetClip(null);
        if (_inTexture) EndTextureMode();
        BeginTextureMode(eye == Eye.Fellow ? _fellowView : _amblyopicView);
        _inTexture = true;
    }

    public void ComposeEyes(BinocularView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        SetClip(null);
        if (_inTexture) EndTextureMode();
        _inTexture = false;
        EnsureShader();
        var fellow = _fellowView.Texture;
        // The mean is taken after composing, for the next frame: reading the view once the compose has waited
        // for it costs no second wait for the renderer. A frame that follows no binocular frame takes its own.
        if (_meanFrame != _frame - 1) AverageFellowView();
        var mean = _meanView.Texture;

        float contrast = view.FellowContrast, inRed = view.AmblyopicInRed ? 1f : 0f;
        SetShaderValue(_compose, _locContrast, contrast, ShaderUniformDataType.Float);
        SetShaderValue(_compose, _locInRed, inRed, ShaderUniformDataType.Float);
        BeginShaderMode(_compose);
        // Every pixel is written whole: blending would only read the old frame back for nothing.
        Rlgl.DisableColorBlend();
        SetShaderValueTexture(_compose, _locFellow, fellow);
        SetShaderValueTexture(_compose, _locMean, mean);
        // A render texture is stored bottom row first: drawn with a flipped source it stands upright.
        DrawTextureRec(_amblyopicView.Texture, new Rectangle(0, 0, _viewWidth, -_viewHeight), Vector2.Zero, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
        AverageFellowView();
        ComposedFrames++;
    }

    private void AverageFellowView()
    {
        BeginTextureMode(_meanView);
        BeginShaderMode(_mean);
        DrawTexturePro(_fellowView.Texture, new Rectangle(0, 0, _viewWidth, _viewHeight), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
        _meanFrame = _frame;
    }

    private void EnsureViews()
    {
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        if (w == _viewWidth && h == _viewHeight) return;
        UnloadViews();
        _amblyopicView = LoadRenderTexture(w, h);
        _fellowView = LoadRenderTexture(w, h);
        SetTextureFilter(_amblyopicView.Texture, TextureFilter.Point);
        SetTextureFilter(_fellowView.Texture, TextureFilter.Bilinear);
        _meanView = LoadRenderTexture(1, 1);
        _viewWidth = w;
        _viewHeight = h;
    }

    private void EnsureShader()
    {
        if (_composeLoaded) return;
        _compose = LoadShaderFromMemory(ComposeVertex, ComposeFragment);
        _mean = LoadShaderFromMemory(ComposeVertex, MeanFragment);
        if (!IsShaderValid(_compose) || !IsShaderValid(_mean)) throw new InvalidOperationException("The binocular composing shaders did not compile.");
        _locFellow = GetShaderLocation(_compose, "fellowView");
        _locMean = GetShaderLocation(_compose, "fellowMean");
        _locContrast = GetShaderLocation(_compose, "fellowContrast");
        _locInRed = GetShaderLocation(_compose, "amblyopicInRed");
        _composeLoaded = true;
    }

    private void UnloadViews()
    {
        if (_viewWidth == 0) return;
        UnloadRenderTexture(_amblyopicView);
        UnloadRenderTexture(_fellowView);
        UnloadRenderTexture(_meanView);
        _viewWidth = _viewHeight = 0;
    }

    private void DisposeEyes()
    {
        UnloadViews();
        if (_composeLoaded)
        {
            UnloadShader(_compose);
            UnloadShader(_mean);
        }
        _composeLoaded = false;
    }
}
