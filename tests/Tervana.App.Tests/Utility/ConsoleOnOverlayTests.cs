/*
 * Builds the persistent overlay in debug mode over two empty scenes and reads the recorded draw
 * operations to see where logged errors appear. One test checks both that the console is painted
 * above an open dialog and that it keeps receiving errors after a scene change.
 */
using Tervana.App.Scenes;
using Tervana.Engine;
using Tervana.Engine.Hosting;

namespace Tervana.App.Tests.Utility;

/// <summary>The console as the app carries it: on the persistent overlay, over its dialogs and across scenes.</summary>
public sealed class ConsoleOnOverlayTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly HeadlessHost _host;

    public ConsoleOnOverlayTests()
    {
        _host = new HeadlessHost(_tmp.Dir);
        _host.Runtime.BuildList.Add("First", _ => { });
        _host.Runtime.BuildList.Add("Second", _ => { });
        _host.Runtime.LoadScene("First");
        _host.Step();
        // Set before the overlay is built; being static, it is put back in Dispose so that it does
        // not reach other tests.
        AppBoot.Debug = true;
        _host.Runtime.Spawn(() => OverlayScene.Build().Owner);
        _host.Step();
    }

    public void Dispose()
    {
        AppBoot.Debug = false;
        _host.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void Errors_are_drawn_over_an_open_dialog_and_still_arrive_after_a_scene_change()
    {
        var overlay = _host.Runtime.FindFirst<GlobalCanvas>()!;
        overlay.OpenQuitAppPanel();
        var renderer = new RecordingRenderer();
        _host.Renderer = renderer;

        GameLog.Error("shown over the dialog");
        _host.Step();
        int dialogLast = renderer.Ops.FindLastIndex(op => op.Kind == "text" && op.Text != null && op.Text.Contains("退出"));
        // Operations are recorded in paint order, so a higher index lies on top. Comparing the
        // dialog's last text with the error's first appearance is the strictest form of the check.
        int errorAt = renderer.Ops.FindIndex(op => op.Text == "日志:shown over the dialog");
        Assert.True(dialogLast >= 0, "the quit dialog was not drawn");
        Assert.True(errorAt > dialogLast, "the console was drawn under the dialog");

        _host.Runtime.LoadScene("Second");
        _host.Step();
        GameLog.Error("after the change");
        _host.Step();
        Assert.Contains(renderer.Ops, op => op.Text == "[Error] 场景:Second");
        Assert.Contains(renderer.Ops, op => op.Text == "日志:after the change");
    }
}
