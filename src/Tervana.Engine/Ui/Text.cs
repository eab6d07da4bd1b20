/*
 * Lays out text labels in canvas units and draws them in screen pixels. UiText.Draw takes a size
 * from FittedFontSize and lines from LayoutLines, then scales both and places each line by its
 * anchor row and column. LayoutLines passes a measuring function to TextLayout.WrapLines, which
 * cuts each paragraph into tokens and fills lines greedily. The size queries and drawing share a
 * cache of one layout, so asking for another width or size replaces it.
 */
using System.Numerics;
using System.Text;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>
/// Draw decodes a value as row = value / 3 and column = value % 3, so keep three members to a row,
/// left to right and top to bottom. MiddleRight is 5: row 1, column 2.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label: wraps at its width (by word for Latin text, by character for Chinese), aligned in its rectangle.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private List<string>? _cachedLines;
    private (string Text, float Width, float Size) _cacheKey;

    public string Text
    {
        get => _text;
        // Null becomes an empty string, so the layout and drawing code can use the text without
        // null checks.
        set => _text = value ?? "";
    }

    /// <summary>Size of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Multiple of the font size from one line to the next: size 40 at 1.25 advances 50 units.
    /// </summary>
    public float LineSpacing { get; set; } = 1.25f;
    /// <summary>When the text does not fit its height, shrink the size down to this (0: never shrink).</summary>
    public float MinFontSize { get; set; }
    public bool Bold { get; set; }

    /// <summary>
    /// HitTree counts only graphics with RaycastTarget set, so by default a label lets the press
    /// reach what lies under it.
    /// </summary>
    public UiText() { RaycastTarget = false; }

    private static ITextMetrics Metrics => Runtime.Current?.Platform.Text ?? new FixedTextMetrics();

    /// <summary>The lines as laid out at a width, in canvas units.</summary>
    public IReadOnlyList<string> LayoutLines(float width, float fontSize)
    {
        if (_cachedLines != null && _cacheKey == (_text, width, fontSize)) return _cachedLines;
        var metrics = Metrics;
        metrics.Prepare(_text);
        // An infinite width makes WrapLines keep each paragraph whole, so without wrapping only
        // newlines in the text start a new line.
        _cachedLines = TextLayout.WrapLines(_text, Wrap ? width : float.PositiveInfinity, s => metrics.MeasureWidth(s, fontSize));
        _cacheKey = (_text, width, fontSize);
        return _cachedLines;
    }

    /// <summary>The height the text needs at its current width and size, in canvas units.</summary>
    public float PreferredHeight => LayoutLines(Rect.Size.X, FontSize).Count * FontSize * LineSpacing;

    /// <summary>
    /// Measures the text between newlines without wrapping, whatever Wrap says, and takes the
    /// widest piece.
    /// </summary>
    public float PreferredWidth
    {
        get
        {
            var m = Metrics;
            return _text.Split('\n').Select(l => m.MeasureWidth(l, FontSize)).DefaultIfEmpty(0).Max();
        }
    }

    /// <summary>The size used for drawing: the set size, or smaller down to <see cref="MinFontSize"/> to fit.</summary>
    public float FittedFontSize
    {
        get
        {
            float size = FontSize;
            if (MinFontSize <= 0 || MinFontSize >= FontSize) return size;
            var box = Rect.Size;
            // Tries sizes in steps of 2, the last step clamped: from 40 with a minimum of 25 it
            // goes 40, 38 and so on to 26, then 25. The minimum is returned without a fit test, so
            // text may still overflow there.
            while (size > MinFontSize)
            {
                var lines = LayoutLines(box.X, size);
                // Wrapped lines were already broken to the box width, so only unwrapped ones need
                // a width test. The half unit absorbs rounding.
                bool fitsWidth = Wrap || lines.All(l => Metrics.MeasureWidth(l, size) <= box.X + 0.5f);
                if (fitsWidth && lines.Count * size * LineSpacing <= box.Y + 0.5f) break;
                size = MathF.Max(MinFontSize, size - 2);
            }
            return size;
        }
    }

    public override void Draw(UiPainter p)
    {
        if (_text.Length == 0) return;
        var color = p.Fade(EffectiveColor);
        if (color.A == 0) return;
        var local = Rect.LocalRect;
        var (_, scale) = Rect.ToCanvas();
        float size = FittedFontSize;
        var lines = LayoutLines(local.Width, size);
        // Canvas units to pixels. The absolute value keeps the text size positive under a mirrored
        // parent, whose scale is negative.
        float k = p.Canvas.ScaleFactor * MathF.Abs(scale.Y);
        float px = size * k;
        if (px < 1f) return;
        var box = p.ToScreen(Rect, local);
        float lineH = size * LineSpacing * k;
        float total = lines.Count * lineH;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        // Screen y grows downwards, so row 0 starts at box.Y. Text taller than its box overflows
        // evenly when centred: height 100 with a total of 140 starts 20 above the box.
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2,
            _ => box.YMax - total,
        };
        // Half of the extra line spacing goes above the glyphs: a 50 pixel line with 40 pixel text
        // is drawn 5 down.
        float pad = (lineH - px) / 2;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = p.Text.MeasureWidth(line, px);
                float x = col switch
                {
                    0 => box.X,
                    1 => box.X + (box.Width - w) / 2,
                    _ => box.XMax - w,
                };
                p.Renderer.DrawText(line, new Vector2(x, y + pad), px, color, Bold);
            }
            // Advances for empty lines too, so blank lines keep their height.
            y += lineH;
        }
    }
}

public static class TextLayout
{
    /// <summary>True where a line may break before this character even without a space (CJK text).</summary>
    public static bool IsBreakAnywhere(char c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);

    private static bool IsClosingPunctuation(char c) => "，。、；：！？）》」』】…,.;:!?)".Contains(c);

    /// <summary>Greedy wrapping; a word wider than the line breaks between characters.</summary>
    public static List<string> WrapLines(string text, float width, Func<string, float> measure)
    {
        // Ends up with at least one line, since even an empty text splits into one empty
        // paragraph.
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || measure(paragraph) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                string candidate = line.ToString() + token;
                // The candidate is measured without trailing spaces, so a space at the line's end
                // does not force a wrap. An empty line takes any token, which guarantees progress.
                if (line.Length == 0 || measure(candidate.TrimEnd()) <= width)
                {
                    if (line.Length == 0 && measure(token.TrimEnd()) > width && token.Trim().Length > 1)
                    {
                        // A single word longer than a line: break it by character.
                        foreach (char c in token)
                        {
                            // The length test leaves at least one character on a line even when
                            // the width is smaller than that character.
                            if (line.Length > 0 && measure(line.ToString() + c) > width)
                            {
                                result.Add(line.ToString().TrimEnd());
                                line.Clear();
                            }
                            line.Append(c);
                        }
                        continue;
                    }
                    line.Append(token);
                    continue;
                }
                // Keep closing punctuation with the character before it.
                if (token.Length == 1 && IsClosingPunctuation(token[0]) && line.Length > 1)
                {
                    char last = line[^1];
                    line.Length--;
                    result.Add(line.ToString().TrimEnd());
                    line.Clear().Append(last).Append(token);
                    continue;
                }
                result.Add(line.ToString().TrimEnd());
                line.Clear();
                line.Append(token.TrimStart());
                // The word that was moved down may be wider than a whole line by itself, so it is
                // broken by character here as well.
                if (measure(line.ToString().TrimEnd()) > width && line.Length > 1)
                {
                    var word = line.ToString();
                    line.Clear();
                    foreach (char c in word)
                    {
                        if (line.Length > 0 && measure(line.ToString() + c) > width)
                        {
                            result.Add(line.ToString().TrimEnd());
                            line.Clear();
                        }
                        line.Append(c);
                    }
                }
            }
            result.Add(line.ToString().TrimEnd());
        }
        return result;
    }

    /// <summary>Words with their trailing spaces; CJK characters one by one.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A closing mark is a token of its own only when no word is pending; otherwise it
            // stays attached, as in "ok,". "Hello big 世界" gives "Hello ", "big ", "世" and "界".
            if (IsBreakAnywhere(c) || IsClosingPunctuation(c) && sb.Length == 0)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return c.ToString();
                continue;
            }
            if (c == ' ')
            {
                sb.Append(c);
                continue;
            }
            if (sb.Length > 0 && sb[^1] == ' ')
            {
                yield return sb.ToString();
                sb.Clear();
            }
            sb.Append(c);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
