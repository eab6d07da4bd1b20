/*
 * Checks how the desktop host decides on multisampling: a renderer string is classed as software
 * or graphics card, and under ByRenderer the class of the remembered renderer turns it off or on.
 * The second test hands the renderer name from step to step through a small file, as successive
 * runs would.
 */
using Tervana.App.Tests.Utility;
using Tervana.Engine.Desktop;

namespace Tervana.App.Tests.Window;

public class MultisamplingChoiceTests
{
    /// <summary>
    /// The radeonsi row names LLVM and is still a graphics card, so matching on that word alone
    /// would fail here.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    public void Software_renderers_are_told_from_graphics_cards(string renderer, bool software) =>
        Assert.Equal(software, GraphicsInfo.IsSoftware(renderer));

    [Fact]
    public void The_choice_follows_the_renderer_remembered_from_the_last_run()
    {
        using var tmp = new TempFolder();
        string memory = Path.Combine(tmp.Dir, "renderer.txt");
        // Asks Remembered again on each call, so each assertion follows the latest Remember.
        bool Choice() => GraphicsInfo.ChooseMultisampling(Multisampling.ByRenderer, GraphicsInfo.Remembered(memory));

        Assert.False(Choice());   // a first run: no renderer known yet
        GraphicsInfo.Remember(memory, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Assert.True(Choice());
        GraphicsInfo.Remember(memory, "llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.False(Choice());
        // On and Off override the renderer, whichever kind it is.
        Assert.True(GraphicsInfo.ChooseMultisampling(Multisampling.On, "llvmpipe"));
        Assert.False(GraphicsInfo.ChooseMultisampling(Multisampling.Off, "NVIDIA GeForce RTX 3060"));
    }
}
