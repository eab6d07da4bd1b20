/*
 * Checks how bold text is made: Embolden thickens the coverage bitmap of a glyph, and a bold label
 * asks the renderer for the bold face. The first two tests compare pixels of small hand-made
 * bitmaps; the last renders a canvas into a RecordingRenderer and reads its text operations.
 */
using System.Numerics;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Tests.Drawing;

public class BoldTextTests
{
    /// <summary>A 7 × 7 "0": a one-pixel ring with anti-aliased (half-covered) corners around a 3 × 3 hole.</summary>
    private static readonly byte[] Ring =
    [
        0,   0,   0,   0,   0,   0, 0,
        0, 128, 255, 255, 255, 128, 0,
        0, 255,   0,   0,   0, 255, 0,
        0, 255,   0,   0,   0, 255, 0,
        0, 255,   0,   0,   0, 255, 0,
        0, 128, 255, 255, 255, 128, 0,
        0,   0,   0,   0,   0,   0, 0,
    ];

    /// <summary>
    /// Pixels are stored row by row. The row length comes from the result itself, since emboldening
    /// makes the bitmap wider than its source.
    /// </summary>
    private static byte At((byte[] Pixels, int Width, int Height) b, int x, int y) => b.Pixels[y * b.Width + x];

    [Fact]
    public void Strokes_thicken_while_the_hole_of_a_small_zero_stays_open_and_no_edge_gets_darker_than_its_stroke()
    {
        // A strength of 1 in each direction adds one column and one row, so 7 × 7 becomes 8 × 8
        // and strokes grow to the right and downward.
        var bold = Embolden.Apply(Ring, 7, 7, 1, 1);
        Assert.Equal((8, 8), (bold.Width, bold.Height));
        // The left stroke is two pixels wide now, and so is the top one.
        Assert.Equal((255, 255), (At(bold, 1, 3), At(bold, 2, 3)));
        Assert.Equal((255, 255), (At(bold, 3, 1), At(bold, 3, 2)));
        // The hole keeps a clear middle: a doubled copy would have filled or ringed it.
        Assert.Equal(0, At(bold, 4, 4));
        // Coverage never adds up: a half-covered corner next to nothing stays half covered.
        Assert.Equal(128, At(bold, 1, 1));
        // Each pixel takes a coverage that was already in the source. Adding or averaging
        // neighbours would bring in other values.
        Assert.All(bold.Pixels, p => Assert.True(p is 0 or 128 or 255, $"coverage {p} was made up"));
    }

    /// <summary>
    /// The width grows by the strength rounded up: 4 pixels become 5 for 0.5 or 1, and 6 for 2. The
    /// partly grown pixel gets that share of the stroke: 200 × 0.5 = 100.
    /// </summary>
    [Theory]
    [InlineData(0f, new byte[] { 0, 200, 0, 0 })]
    [InlineData(1f, new byte[] { 0, 200, 200, 0, 0 })]
    [InlineData(2f, new byte[] { 0, 200, 200, 200, 0, 0 })]
    [InlineData(0.5f, new byte[] { 0, 200, 100, 0, 0 })]
    public void A_line_grows_by_the_strength_and_a_fraction_grows_its_last_pixel_partly(float strength, byte[] expected)
    {
        // The vertical strength of 0 leaves the bitmap one row high, so the pixels can be compared
        // as a single line.
        var bold = Embolden.Apply(new byte[] { 0, 200, 0, 0 }, 4, 1, strength, 0);
        Assert.Equal(expected, bold.Pixels);
    }

    [Fact]
    public void A_bold_label_asks_for_the_bold_face_once_per_line_instead_of_drawing_itself_twice()
    {
        using var t = new TestHost();
        t.LoadScene("S", () =>
        {
            var canvas = SceneObject.CreateUi("Canvas").Add(new Canvas());
            var label = SceneObject.CreateUi("Label", canvas.Owner);
            label.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 200), Vector2.Zero);
            // The line break splits the text into two drawn lines, which shows that bold applies
            // to each line and not only to the first.
            label.Add(new UiText { Text = "已完成 0 / 20 关\n第二行", FontSize = 36, Bold = true });
            var plain = SceneObject.CreateUi("Plain", canvas.Owner);
            plain.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 200), new Vector2(0, 300));
            plain.Add(new UiText { Text = "普通", FontSize = 36 });
        });
        var renderer = new RecordingRenderer();
        // Has to be set before the step, because that step draws the frame being examined.
        t.Host.Renderer = renderer;
        t.Host.Step();
        var texts = renderer.Ops.Where(op => op.Kind == "text").ToList();
        // Three operations for three lines: a label drawn twice to look bold would list its lines
        // twice.
        Assert.Equal(["已完成 0 / 20 关", "第二行", "普通"], texts.Select(op => op.Text));
        Assert.Equal([true, true, false], texts.Select(op => op.Bold));
    }
}
