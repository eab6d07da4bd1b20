/*
 * Checks that ParentGate runs its callback on the right product of two numbers and not otherwise.
 * Each test opens the gate over the home page with a callback that records the pass, then answers
 * on the pad or the keyboard, or leaves. The factors differ from gate to gate, so the tests read A
 * and B from the gate they opened.
 */
using System.Globalization;
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Record;

public sealed class ParentGateTests
{
    private static void Enter(AppHarness app, int value)
    {
        // One tap per digit: 42 taps GateKey4 and then GateKey2. A negative value has no key for
        // its sign.
        foreach (char c in value.ToString(CultureInfo.InvariantCulture)) app.Tap("GateKey" + c);
    }

    [Fact]
    public void Only_the_right_product_typed_on_the_pad_passes_and_a_wrong_one_asks_anew()
    {
        using var app = new AppHarness(startScene: "HomePage");
        // The home request to the absent backend fails first; let its tip pass, since tips are not queued.
        app.RunUntil(() => app.Warnings.Count > 0, 5);
        app.PassTip();
        // A count, not a flag, so that a callback run twice would show.
        int passed = 0;
        var gate = ParentGate.Open(() => passed++);
        app.Run(0.1f);
        Assert.True(app.IsShown("ParentGate"));
        int a = gate.A, b = gate.B;
        Assert.InRange(a, 3, 9);
        Assert.InRange(b, 3, 9);

        Enter(app, a * b + 1);
        app.Tap("GateOk");
        Assert.Equal(0, passed);
        Assert.Contains(ParentGate.WrongAnswer, app.Warnings);
        Assert.Equal("", gate.Answer);
        Assert.True(app.IsShown("ParentGate"));

        // Without the clear, these digits would stand before the next answer and spoil it.
        Enter(app, 99);
        app.Tap("GateClear");
        // Reads A and B again, because the wrong answer may have brought a new question.
        Enter(app, gate.A * gate.B);
        app.Tap("GateOk");
        app.Run(0.1f);
        Assert.Equal(1, passed);
        Assert.False(app.IsShown("ParentGate"));
        Assert.Null(ParentGate.Current);
    }

    [Fact]
    public void A_grown_up_at_a_keyboard_types_the_answer_and_presses_enter()
    {
        using var app = new AppHarness(startScene: "HomePage");
        bool passed = false;
        var gate = ParentGate.Open(() => passed = true);
        app.Run(0.1f);
        // A stray digit for Backspace to remove; had it stayed, 42 would read 942.
        app.Host.TypeText("9");
        app.Host.PressKey(Tervana.Engine.Input.Key.Backspace);
        app.Host.TypeText((gate.A * gate.B).ToString(CultureInfo.InvariantCulture));
        // The right digits alone do not pass; Enter has to confirm them.
        Assert.False(passed);
        app.Host.PressKey(Tervana.Engine.Input.Key.Enter);
        Assert.True(passed);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void Leaving_the_gate_never_passes_it(string how)
    {
        using var app = new AppHarness(startScene: "HomePage");
        bool passed = false;
        ParentGate.Open(() => passed = true);
        app.Run(0.1f);
        if (how == "close") app.Tap("GateClose");
        else app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown("ParentGate"));
        Assert.False(passed);
        // The key went to the gate alone: nothing behind it asks to leave the app.
        Assert.False(app.IsShown("QuitApp"));
    }
}
