using System.Numerics;
using Tervana.Engine.Audio;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Hosting;

/// <summary>Measures text for layout; the desktop host measures with its font, headless with a fixed metric.</summary>
public interface ITextMetrics
{
    /// <summary>Width in pixels of one line of text drawn at this pixel size.</summary>
    float MeasureWidth(string text, float pixelSize);
    /// <summary>Makes sure these characters can be drawn (the desktop host grows its glyph atlas).</summary>
    void Prepare(string text) { }
}

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Plays synthesized or decoded clips. Handles are opaque; 0 means nothing is playing.</summary>
public interface IAudioOutput
{
    bool Available { get; }
    int Play(AudioClip clip, float volume, bool looping);
    void StopPlaying(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
}

/// <summary>Draws one frame. Coordinates are screen pixels, origin at the top-left, y down.</summary>
public interface IRenderer
{
    void Clear(Color color);
    /// <summary>Restricts drawing to a rectangle; null lifts the restriction.</summary>
    void SetClip(RectF? screenRect);
    /// <summary>
    /// Draws part of a texture. <paramref name="source"/> is in texture pixels (origin top-left); a negative
    /// width or height means the range [X, X + |Width|] (or Y) drawn mirrored; a source beyond the texture
    /// repeats it when the texture repeats.
    /// The destination is rotated by <paramref name="rotation"/> degrees clockwise about <paramref name="origin"/>
    /// (relative to the destination's top-left).
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint);
    void DrawRect(RectF destination, Color color);
    void DrawRoundedRect(RectF destination, float radius, Color color);
    /// <summary>
    /// Fills a rectangle with square-wave stripes computed per pixel: ink where the fraction of
    /// dot(<paramref name="wave"/>, p − <paramref name="origin"/>) is below one half, paper elsewhere, every edge
    /// a one-pixel ramp blended in linear light. <paramref name="wave"/> is in cycles per pixel. False when
    /// this renderer cannot, and the caller draws the stripes' tile instead.
    /// </summary>
    bool DrawStripes(RectF destination, Vector2 origin, Vector2 wave, Color ink, Color paper) => false;
    /// <summary>A rounded box filled with a vertical gradient, top colour to bottom colour.</summary>
    void DrawRoundedGradient(RectF destination, float radius, Color top, Color bottom);
    void DrawRoundedOutline(RectF destination, float radius, float thickness, Color color);
    /// <summary>
    /// Draws one line of text with its top-left at <paramref name="position"/>. <paramref name="bold"/> draws a
    /// heavier weight of the face with the same advances, so a bold line measures as wide as a regular one.
    /// </summary>
    void DrawText(string text, Vector2 position, float pixelSize, Color color, bool bold = false);
}

/// <summary>What a host gives the runtime.</summary>
public interface IPlatform
{
    Vector2 ScreenSize { get; }
    ITextMetrics Text { get; }
    IAudioOutput Audio { get; }
    IClipboard Clipboard { get; }
    /// <summary>The window has the keyboard focus (a host without windows always has it).</summary>
    bool IsFocused => true;
    /// <summary>The window is minimised, so nothing it draws is seen.</summary>
    bool IsMinimized => false;
    /// <summary>Drawn pixels per millimetre of the display, as the display reports its size; null when it reports none.</summary>
    float? PixelsPerMillimetre => null;
    /// <summary>Frames shown per second: what a moving pattern is sampled at.</summary>
    float FrameRate => 60f;
    /// <summary>Asks the host to close the app after this frame.</summary>
    void Quit();
}
