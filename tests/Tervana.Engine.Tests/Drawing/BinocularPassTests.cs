/*
 * Checks how one rendered frame is split between two eyes, first through the runtime's draw walk
 * and then through the arithmetic of BinocularView. The walk tests build the same small scene in
 * Fixture, render it into a RecordingRenderer, and compare the recorded operations, their eye
 * passes and the names of the drawn elements. The binocular mode has to be set before Render,
 * since each recorded frame reflects the setting at that call. The remaining tests need no scene:
 * they feed luminances, means and lens sides to a BinocularView and check the returned numbers.
 */
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Tests.Drawing;

public sealed class BinocularPassTests
{
    /// <summary>
    /// A small world and canvas with every way of choosing an eye: inherited from a parent, set on the object,
    /// set on one graphic, and a child turning back to both inside another eye's subtree.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public TestHost T { get; } = new();
        public RecordingRenderer Renderer { get; } = new();
        /// <summary>
        /// Filled while the scene loads and keyed by element name. Its count is also the expected
        /// number of draws, so a new drawable must be registered here and added to the expected
        /// orders.
        /// </summary>
        public Dictionary<string, Behaviour> Elements { get; } = new();

        public Fixture()
        {
            var texture = new Texture(4, 4);
            T.LoadScene("S", () =>
            {
                new SceneObject("Camera").Add(new WorldCamera());
                // Without a parent the sprite is a root object. Creation order matters, because
                // the tests expect elements to be drawn in the order they are made here.
                SpriteDrawer Sprite(string name, SceneObject? parent = null)
                {
                    var d = new SceneObject(name, parent).Add(new SpriteDrawer { Sprite = new Sprite(texture) });
                    Elements[name] = d;
                    return d;
                }
                Sprite("Ground");
                // The group draws nothing itself; its eye reaches Enemy by inheritance, while
                // Marker overrides it on its own object.
                var enemies = new SceneObject("Enemies") { Eye = Eye.Amblyopic };
                Sprite("Enemy", enemies);
                Sprite("Marker", enemies).Owner.Eye = Eye.Both;
                // Set on the drawer and not on its owner, unlike Marker, so both places are
                // covered.
                Sprite("Tube").Eye = Eye.Fellow;

                var canvas = SceneObject.CreateUi("Canvas");
                canvas.Add(new Canvas());
                Elements["Panel"] = canvas.Add(new UiPanel());
                var card = SceneObject.CreateUi("Card", canvas);
                card.Eye = Eye.Fellow;
                Elements["Card"] = card.Add(new UiPanel());
                var label = SceneObject.CreateUi("Label", card);
                label.Eye = Eye.Both;
                Elements["Label"] = label.Add(new UiPanel());
                var star = SceneObject.CreateUi("Star", card);
                // The graphic's own eye must win over the Fellow its object inherits from Card.
                Elements["Star"] = star.Add(new UiPanel { Eye = Eye.Amblyopic });
            });
        }

        /// <summary>
        /// First throws when a drawn behaviour was never registered, so an unexpected draw fails
        /// the test instead of being ignored.
        /// </summary>
        public string[] Names(IEnumerable<Behaviour> drawn) =>
            drawn.Select(b => Elements.First(kv => kv.Value == b).Key).ToArray();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void One_walk_draws_each_eyes_elements_and_those_for_both_in_the_usual_order()
    {
        using var f = new Fixture();
        f.T.Runtime.Binocular.Enabled = true;
        f.T.Runtime.Render(f.Renderer);

        // Elements for both eyes appear in each list: four shared plus two of its own make six per
        // eye, though only eight draws are recorded.
        Assert.Equal(new[] { "Ground", "Enemy", "Marker", "Panel", "Label", "Star" }, f.Names(f.Renderer.DrawnIn(Eye.Amblyopic)));
        Assert.Equal(new[] { "Ground", "Marker", "Tube", "Panel", "Card", "Label" }, f.Names(f.Renderer.DrawnIn(Eye.Fellow)));
        Assert.Empty(f.Renderer.DrawnIn(Eye.Both));
        // One walk: one clear for both eyes, every element drawn once, told its eye first.
        Assert.Equal(new[] { Eye.Both }, f.Renderer.Ops.Where(o => o.Kind == "clear").Select(o => o.Pass));
        Assert.Equal(f.Elements.Count, f.Renderer.Ops.Count(o => o.Kind is "texture" or "rounded" or "rect" or "gradient"));
        // One pass per element in creation order, from Ground (Both) and Enemy (Amblyopic) to
        // Label (Both) and Star (Amblyopic).
        Assert.Equal(new[] { Eye.Both, Eye.Amblyopic, Eye.Both, Eye.Fellow, Eye.Both, Eye.Fellow, Eye.Both, Eye.Amblyopic },
            f.Renderer.Ops.Where(o => o.Kind != "clear" && o.Kind != "binocular-end").Select(o => o.Pass));
        Assert.Equal("binocular-end", f.Renderer.Ops[^1].Kind);
        Assert.Same(f.T.Runtime.Binocular, f.Renderer.Composed);
    }

    [Fact]
    public void With_the_mode_off_the_eyes_change_nothing_that_is_drawn()
    {
        using var f = new Fixture();
        f.T.Runtime.Render(f.Renderer);
        // Copied because the same renderer records the second frame, which is compared with this
        // one.
        var withEyes = f.Renderer.Ops.ToList();
        var drawnWithEyes = f.Renderer.Drawn.ToList();

        // An eye can sit on an object or on a graphic, so all three loops are needed to leave no
        // setting behind.
        foreach (var o in f.T.Runtime.Objects) o.Eye = null;
        foreach (var g in f.T.Runtime.FindAll<SpriteDrawer>()) g.Eye = null;
        foreach (var g in f.T.Runtime.FindAll<UiGraphic>()) g.Eye = null;
        f.T.Runtime.Render(f.Renderer);

        Assert.Equal(f.Renderer.Ops, withEyes);
        Assert.Equal(f.Renderer.Drawn, drawnWithEyes);
        Assert.Equal(f.Elements.Count, drawnWithEyes.Count);
        Assert.All(withEyes, o => Assert.Equal(Eye.Both, o.Pass));
        Assert.Null(f.Renderer.Composed);
    }

    [Fact]
    public void Switching_the_mode_off_again_gives_the_one_plain_frame()
    {
        using var f = new Fixture();
        f.T.Runtime.Render(f.Renderer);
        var plain = f.Renderer.Ops.ToList();
        f.T.Runtime.Binocular.Enabled = true;
        f.T.Runtime.Render(f.Renderer);
        // Proves that the mode altered the frame; otherwise the final comparison would pass even
        // if the switch did nothing.
        Assert.NotEqual(plain.Count, f.Renderer.Ops.Count);
        f.T.Runtime.Binocular.Enabled = false;
        f.T.Runtime.Render(f.Renderer);
        Assert.Equal(plain, f.Renderer.Ops);
    }

    [Theory]
    [InlineData(0.4f, 1f, 0.5f, 0.7f)]
    [InlineData(0.4f, 0f, 0.5f, 0.3f)]
    [InlineData(0.4f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0.9f, 0.2f, 0.9f)]
    [InlineData(0.01f, 1f, 0f, 0.02f)]  // below the floor: 2%
    [InlineData(3f, 0.8f, 0.4f, 0.8f)]  // above full: as drawn
    public void The_fellow_eyes_view_is_pulled_toward_its_mean_by_the_contrast(float contrast, float luminance, float mean, float expected)
    {
        // The result is mean + (luminance - mean) * contrast: 0.5 + 0.5 * 0.4 = 0.7 in the first
        // row. With contrast 3 held to 1, the fifth input stays at 0.8 instead of reaching 1.6.
        var view = new BinocularView { FellowContrast = contrast };
        Assert.Equal(expected, view.FellowLevel(luminance, mean), 4);
    }

    [Fact]
    public void A_renderer_that_asks_for_a_sample_gets_the_same_walk_before_the_frame()
    {
        using var f = new Fixture();
        f.T.Runtime.Binocular.Enabled = true;
        f.Renderer.Samples = true;
        f.T.Runtime.Render(f.Renderer);
        var kinds = f.Renderer.Ops.Select(o => o.Kind).ToList();
        int sample = kinds.IndexOf("sample"), end = kinds.IndexOf("sample-end");
        Assert.True(sample >= 0 && end > sample);
        // Takes only what lies strictly between the two markers. The clear is compared too, and a
        // binocular-end inside the sample would break the match.
        var inSample = f.Renderer.Ops.Skip(sample + 1).Take(end - sample - 1).Select(o => (o.Kind, o.Pass)).ToList();
        var inFrame = f.Renderer.Ops.Skip(end + 1).Where(o => o.Kind != "binocular-end").Select(o => (o.Kind, o.Pass)).ToList();
        Assert.Equal(inFrame, inSample);
    }

    // Through ideal filters the red-lens eye gets 0.2126 of the red channel's light, the cyan-lens eye 0.7874 of
    // green and blue: the brighter side is dimmed until the two match (times the balance), neither made brighter.
    [Theory]
    [InlineData(EyeSide.Left, 0.5f, 0.5f, 1f)]
    [InlineData(EyeSide.Left, 0.111f, 0.714f, 1f)]
    [InlineData(EyeSide.Right, 0.5f, 0.05f, 1f)]
    [InlineData(EyeSide.Left, 0.5f, 0.5f, 2f)]
    [InlineData(EyeSide.Left, 0.5f, 0.5f, 0.5f)]
    [InlineData(EyeSide.Right, 0.3f, 0.6f, 3.9f)]
    public void The_gains_give_both_eyes_the_same_mean_luminance_times_the_balance(EyeSide amblyopic, float amblyopicMean, float fellowMean, float balance)
    {
        var view = new BinocularView { AmblyopicEye = amblyopic, RedLens = EyeSide.Left, Balance = balance };
        var (red, cyan) = view.Gains(amblyopicMean, fellowMean);
        // Balance is the ratio of cyan light to red light, whichever eye is amblyopic, so the
        // means are first sorted by lens.
        float redView = view.AmblyopicInRed ? amblyopicMean : fellowMean, cyanView = view.AmblyopicInRed ? fellowMean : amblyopicMean;
        Assert.InRange(red, 0f, 1f);
        Assert.InRange(cyan, 0f, 1f);
        // One side must stay at full gain. With equal means and balance 1, red stays 1 and cyan
        // drops to 0.2126 / 0.7874, about 0.27; in the last row cyan stays 1 and red drops to
        // about 0.47.
        Assert.Equal(1f, MathF.Max(red, cyan));
        Assert.Equal(balance, BinocularView.CyanWeight * cyan * cyanView / (BinocularView.RedWeight * red * redView), 3);
    }

    [Theory]
    [InlineData(EyeSide.Left, EyeSide.Left, true)]
    [InlineData(EyeSide.Right, EyeSide.Left, false)]
    [InlineData(EyeSide.Right, EyeSide.Right, true)]
    public void The_amblyopic_view_goes_to_red_when_that_eye_is_behind_the_red_lens(EyeSide amblyopic, EyeSide red, bool inRed)
    {
        var view = new BinocularView { AmblyopicEye = amblyopic, RedLens = red };
        Assert.Equal(inRed, view.AmblyopicInRed);
        // The role follows the eye alone, so it holds in the row where that eye is behind the cyan
        // lens as well.
        Assert.Equal(Eye.Amblyopic, view.RoleOf(amblyopic));
    }
}
