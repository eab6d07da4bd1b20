/*
 * Renders a scene with a camera and one sprite, toggles the drawer's Visible flag and counts
 * texture operations after each render, showing that hiding leaves the object active.
 */
using System.Numerics;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Tests.Drawing;

public sealed class WorldGraphicTests
{
    [Fact]
    public void A_graphic_switched_off_is_not_drawn_and_comes_back_when_switched_on()
    {
        using var t = new TestHost();
        var renderer = new RecordingRenderer();
        var texture = new Texture(4, 4);
        SpriteDrawer? drawer = null;
        t.LoadScene("S", () =>
        {
            new SceneObject("Camera").Add(new WorldCamera());
            drawer = new SceneObject("Tree").Add(new SpriteDrawer { Sprite = new Sprite(texture) });
        });
        int Drawn()
        {
            t.Runtime.Render(renderer);
            // The expected 1, 0, 1 needs Ops to start afresh on Render; a list that kept growing
            // would give 1, 1, 2.
            return renderer.Ops.Count(o => o.Kind == "texture" && o.Texture == texture);
        }

        Assert.Equal(1, Drawn());
        drawer!.Visible = false;
        Assert.Equal(0, Drawn());
        Assert.True(drawer.IsActive);
        drawer.Visible = true;
        Assert.Equal(1, Drawn());
    }
}
