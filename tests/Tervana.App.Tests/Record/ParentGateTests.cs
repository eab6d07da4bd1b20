/*
 * Tests the gate that asks for a product of two numbers before an action meant for a grown-up, and
 * the places in the app that use it. ParentGateTests opens the gate directly with a callback and
 * answers it by taps or by keyboard, reading the factors from gate.A and gate.B. The other two
 * classes start from the real buttons and check twice: nothing has changed while the gate is up,
 * and the action happens once it is passed. A wrong answer changes the question, so the factors
 * must be read again before the next try.
 */
using System.Globalization;
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Record;

public sealed class ParentGateTests
{
    /// <summary>
    /// Taps one pad key per decimal digit, so 105 taps GateKey1, GateKey0 and GateKey5. The value
    /// must not be negative, as the minus sign would be looked up as a key. It does not confirm;
    /// the caller taps GateOk.
    /// </summary>
    private static void Enter(AppHarness app, int value)
    {
        foreach (char c in value.ToString(CultureInfo.InvariantCulture)) app.Tap("GateKey" + c);
    }

    [Fact]
    public void Only_the_right_product_typed_on_the_pad_passes_and_a_wrong_one_asks_anew()
    {
        using var app = new AppHarness(startScene: "HomePage");
        // The home request to the absent backend fails first; let its tip pass, since tips are not queued.
        app.RunUntil(() => app.Warnings.Count > 0, 5);
        app.PassTip();
        // A count and not a flag, so that a callback run twice would be noticed.
        int passed = 0;
        var gate = ParentGate.Open(() => passed++);
        app.Run(0.1f);
        Assert.True(app.IsShown("ParentGate"));
        // Copied, because the gate replaces its factors after the wrong answer below.
        int a = gate.A, b = gate.B;
        // Two digits times one, in characters: nothing a child reads off the times table at a glance.
        Assert.InRange(a, 12, 98);
        Assert.InRange(b, 3, 9);
        Assert.Equal($"{ParentGate.Chinese(a)} × {ParentGate.Chinese(b)} = ?", app.Find("Question").Get<Tervana.Engine.Ui.UiText>()!.Text);
        Assert.DoesNotContain(app.Find("Question").Get<Tervana.Engine.Ui.UiText>()!.Text, char.IsAsciiDigit);

        Enter(app, a * b + 1);
        app.Tap("GateOk");
        Assert.Equal(0, passed);
        Assert.Contains(ParentGate.WrongAnswer, app.Warnings);
        // The wrong digits are cleared with the new question, otherwise the next answer would be
        // appended to them.
        Assert.Equal("", gate.Answer);
        Assert.True(app.IsShown("ParentGate"));

        // If GateClear left these digits in place, the right product typed next would follow 99
        // and fail.
        Enter(app, 99);
        app.Tap("GateClear");
        Enter(app, gate.A * gate.B);
        app.Tap("GateOk");
        app.Run(0.1f);
        Assert.Equal(1, passed);
        Assert.False(app.IsShown("ParentGate"));
        Assert.Null(ParentGate.Current);
    }

    /// <summary>
    /// The cases cover the irregular forms: ten has no leading one (十, 十二), and round tens have no
    /// trailing zero (四十). The general form is tens, 十, units, so 47 is 四, 十, 七.
    /// </summary>
    [Theory]
    [InlineData(3, "三")]
    [InlineData(10, "十")]
    [InlineData(12, "十二")]
    [InlineData(40, "四十")]
    [InlineData(47, "四十七")]
    [InlineData(98, "九十八")]
    public void Numbers_are_written_as_a_grown_up_reads_them(int n, string text) => Assert.Equal(text, ParentGate.Chinese(n));

    [Fact]
    public void Three_wrong_answers_pause_the_keys_even_across_closing_and_opening_the_gate()
    {
        using var app = new AppHarness(startScene: "HomePage");
        app.RunUntil(() => app.Warnings.Count > 0, 5);
        app.PassTip();
        int passed = 0;
        var gate = ParentGate.Open(() => passed++);
        app.Run(0.1f);
        for (int i = 0; i < ParentGate.Strikes; i++)
        {
            var asked = (gate.A, gate.B);
            Enter(app, gate.A * gate.B - 1);
            app.Tap("GateOk");
            // Compares the pair, so a change of either factor is enough; a child cannot keep
            // guessing at one question.
            Assert.NotEqual(asked, (gate.A, gate.B));
        }
        // Less than a second of the pause may have gone by, which shows that the last wrong answer
        // started it in full.
        Assert.True(ParentGate.PauseLeft() > ParentGate.PauseSeconds - 1);
        app.Host.Step();
        Assert.Equal(ParentGate.PausedFor(30), app.Find("GateStatus").Get<Tervana.Engine.Ui.UiText>()!.Text);

        // Closed and opened again, the pause holds: the right answer does nothing.
        app.Tap("GateClose");
        // The variable is replaced as well, since the reopened gate has its own factors and the
        // old object's would no longer apply.
        gate = ParentGate.Open(() => passed++);
        app.Run(0.1f);
        Enter(app, gate.A * gate.B);
        app.Tap("GateOk");
        Assert.Equal(0, passed);
        Assert.True(app.IsShown("ParentGate"));

        app.Run((float)ParentGate.PauseSeconds);
        // The run lasted a little longer than the pause, so an exact zero means that the time left
        // stops there and does not go negative.
        Assert.Equal(0, ParentGate.PauseLeft());
        // The same digits were typed during the pause. They must have left nothing behind, or this
        // answer would be too long.
        Enter(app, gate.A * gate.B);
        app.Tap("GateOk");
        Assert.Equal(1, passed);
    }

    [Fact]
    public void A_grown_up_at_a_keyboard_types_the_answer_and_presses_enter()
    {
        using var app = new AppHarness(startScene: "HomePage");
        bool passed = false;
        var gate = ParentGate.Open(() => passed = true);
        app.Run(0.1f);
        // The 9 is removed again by Backspace; if it stayed, the product would be typed after it
        // and Enter would not pass.
        app.Host.TypeText("9");
        app.Host.PressKey(Tervana.Engine.Input.Key.Backspace);
        app.Host.TypeText((gate.A * gate.B).ToString(CultureInfo.InvariantCulture));
        // The right digits alone do nothing, the gate waits for Enter.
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

/// <summary>What would lock a child out of the treatment, or change how it trains, waits for a grown-up.</summary>
public sealed class GuardedActionTests : Home.SignedInTests
{
    [Theory]
    [InlineData("RowSignOut", "PanelSignOut")]
    [InlineData("RowPassword", "PanelPassword")]
    [InlineData("RowDoctors", "PanelDoctors")]
    public void A_user_centre_row_opens_its_panel_only_behind_the_gate(string row, string panel)
    {
        // A new number for each case, so the accounts signed up on the backend do not collide.
        string phone = Home.HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        Home.HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        // The row has to be scrolled into view before it can be tapped.
        app.ScrollToEnd("UserCentreList");
        app.Tap(row);
        Assert.True(app.IsShown("ParentGate"));
        Assert.False(app.IsShown(panel));
        app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown(panel));

        // The row is tapped without opening the user centre again, so going back must have closed
        // the gate and nothing else.
        app.Tap(row);
        app.PassParentGate();
        Assert.True(app.IsShown(panel));
    }

    /// <summary>
    /// Logging out asks for a confirmation in its own panel and not for the gate's product. Going
    /// back has to leave the session untouched.
    /// </summary>
    [Fact]
    public void Log_out_asks_first_and_leaves_only_when_confirmed()
    {
        string phone = Home.HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        Home.HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        app.Tap("ButtonLoginOut");
        app.Run(0.2f);
        Assert.True(app.IsShown("PanelLogout"));
        Assert.True(GameStatic.IsLogin);

        app.Back();
        app.Run(0.1f);
        Assert.False(app.IsShown("PanelLogout"));
        Assert.Equal("HomePage", app.ActiveScene);
        Assert.True(GameStatic.IsLogin);

        app.Tap("ButtonLoginOut");
        app.Tap("ButtonConfirmLogout");
        // The scene change takes a number of frames that is not fixed, so the test waits for it
        // with a limit instead of running for a set time.
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        Assert.False(GameStatic.IsLogin);
    }
}

public sealed class GameDifficultyGateTests
{
    /// <summary>
    /// A null panel means that the button has no panel to open: passing the gate changes the
    /// button's own label at once, and the test checks that instead.
    /// </summary>
    [Theory]
    [InlineData("JetFire", "ButtonDifficulty", "DifficultyPanel")]
    [InlineData("BottleTap", "ButtonDifficulty", null)]
    [InlineData("WaterSortPuzzle", "ButtonStartAge", null)]
    public void A_games_difficulty_changes_only_behind_the_gate(string scene, string button, string? panel)
    {
        using var app = new AppHarness(startScene: scene);
        app.Run(0.3f);
        // Some scenes may start with this panel up, so it is closed first to reach the difficulty
        // button.
        if (app.IsShown("ButtonCloseRaster")) app.Tap("ButtonCloseRaster");
        if (scene == "WaterSortPuzzle")
        {
            app.Tap("ButtonPlay");
            app.Run(0.4f);
        }
        // Finds the label anew at each call, so it reads the text shown now and not an object kept
        // from before the change.
        string Label() => app.Find(button).Find("Text")!.Get<Tervana.Engine.Ui.UiText>()!.Text;
        string before = Label();
        app.Tap(button);
        Assert.True(app.IsShown("ParentGate"));
        Assert.Equal(before, Label());
        if (panel != null) Assert.False(app.IsShown(panel));

        app.PassParentGate();
        app.Run(0.1f);
        if (panel != null) Assert.True(app.IsShown(panel));
        else Assert.NotEqual(before, Label());
    }
}
