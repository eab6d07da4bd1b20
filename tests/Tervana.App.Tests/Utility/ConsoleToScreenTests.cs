/*
 * Drives the on-screen error console through a headless host and checks what it shows, when it
 * clears and what it draws. ConsoleFixture builds a canvas with the console under it, steps one
 * frame and exposes the shown text as lines; the test classes write records to the runtime log and
 * compare those lines. Records reach the console without a further frame, while clearing, drawing
 * and object hooks need the host to step or run. Each test owns a fixture and must dispose it,
 * which ends the host and then deletes its folder.
 */
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Utility;

/// <summary>A console on a canvas of its own, on the headless host.</summary>
public sealed class ConsoleFixture : IDisposable
{
    private readonly TempFolder _tmp = new();
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ConsoleToScreen Console { get; }
    public SceneObject Object => Console.Owner;

    /// <param name="showRecords">false: the console as a parent's app carries it, without the developer switch.</param>
    public ConsoleFixture(int? timer = null, bool showRecords = true)
    {
        Host = new HeadlessHost(_tmp.Dir);
        // Spawn's callback has to return the root object, so the console is handed out through
        // this captured variable.
        ConsoleToScreen? made = null;
        Runtime.Spawn(() =>
        {
            var root = SceneObject.CreateUi("Overlay");
            root.Add(new Canvas { SortOrder = 1000 });
            var o = SceneObject.CreateUi("ConsoleToScreen", root);
            o.Rect!.Stretch();
            made = o.Add(new ConsoleToScreen { ShowRecords = showRecords });
            // Without a timer argument the console keeps its own default period.
            if (timer != null) made.Timer = timer.Value;
            return root;
        });
        Console = made!;
        // As the overlay does, so scene changes leave the console in place.
        Console.Owner.Root.KeepAcrossScenes();
        Host.Step();
    }

    public string Shown => Console.LogText!.Text;

    /// <summary>The shown lines; empty when nothing is shown.</summary>
    public string[] Lines => Shown.Length == 0 ? [] : Shown.Split('\n');

    /// <summary>The lines after a record's header, for an error logged without a trace.</summary>
    public string[] MessageLines => Lines.Skip(1).ToArray();

    /// <summary>
    /// The empty trace keeps the record to a header and message lines, which MessageLines relies on
    /// when it skips just the first line.
    /// </summary>
    public void Error(string message) => Runtime.Log.Write(LogKind.Error, message, "");

    /// <summary>
    /// ActiveInHierarchy also turns false when a parent is inactive, so this tells whether the
    /// panel can be seen, not just its own switch.
    /// </summary>
    public bool PanelShown => Object.Find("LogPanel")!.ActiveInHierarchy;

    public void Dispose()
    {
        // The host works in the temporary folder, so it goes first. TempFolder swallows an
        // IOException, so a delete that failed that way would leave the folder behind without a
        // sign.
        Host.Dispose();
        _tmp.Dispose();
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so no case sees lines left by another.
/// </summary>
public sealed class ConsoleToScreenTests : IDisposable
{
    private readonly ConsoleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(LogKind.Error, true)]
    [InlineData(LogKind.Exception, true)]
    [InlineData(LogKind.Warning, false)]
    [InlineData(LogKind.Info, false)]
    [InlineData(LogKind.Assert, false)]
    public void Only_errors_and_exceptions_are_shown(LogKind kind, bool shown)
    {
        _f.Host.ExpectLoggedException("something happened");
        _f.Runtime.Log.Write(kind, "something happened", "   at Somewhere.Method()");
        if (!shown)
        {
            Assert.Equal("", _f.Shown);
            Assert.False(_f.PanelShown);
            return;
        }
        // No scene has been loaded, so nothing follows the scene label. The trace keeps its
        // leading spaces behind its own label.
        Assert.Equal([$"[{kind}] 场景:", "日志:something happened", "跟踪:   at Somewhere.Method()"], _f.Lines);
        Assert.True(_f.PanelShown);
    }

    [Fact]
    public void A_record_names_the_active_scene_and_carries_the_engines_own_trace()
    {
        // The scene needs no content; loading it and stepping a frame before the error gives the
        // header a name to show.
        _f.Runtime.BuildList.Add("HomePage", _ => { });
        _f.Runtime.LoadScene("HomePage");
        _f.Host.Step();
        GameLog.Error("request failed");
        Assert.Equal("[Error] 场景:HomePage", _f.Lines[0]);
        Assert.Equal("日志:request failed", _f.Lines[1]);
        Assert.StartsWith("跟踪:", _f.Lines[2]);
        // No trace was passed, so the log has to capture the call stack itself. The search goes
        // line by line, so this method's name must appear whole in one of the shown lines.
        Assert.Contains(_f.Lines.Skip(2), l => l.Contains(nameof(A_record_names_the_active_scene_and_carries_the_engines_own_trace)));
    }

    [Fact]
    public void A_deep_trace_shows_its_first_eight_frames_and_how_many_more()
    {
        // Thirty frames with Windows line ends and a trailing one: 8 are shown and 30 - 8 = 22 are
        // counted as more. A stray carriage return, or counting the empty end as a frame, would
        // break the match.
        string trace = string.Join("\r\n", Enumerable.Range(0, 30).Select(i => $"   at F{i}()")) + "\r\n";
        _f.Runtime.Log.Write(LogKind.Error, "deep", trace);
        // F0 shares a line with the trace label, so only F1 to F7 are added as lines of their own.
        var expected = new List<string> { "[Error] 场景:", "日志:deep", "跟踪:   at F0()" };
        expected.AddRange(Enumerable.Range(1, 7).Select(i => $"   at F{i}()"));
        expected.Add("   … 22 more");
        Assert.Equal(expected, _f.Lines);
    }

    [Fact]
    public void Exceptions_thrown_by_a_hook_appear()
    {
        // Registered before the spawn, so it is in place whichever call runs the throwing hook.
        // Neither Spawn nor Step is wrapped in a try, so the engine must catch the exception and
        // log it as type name, colon and message.
        _f.Host.ExpectLoggedException("InvalidOperationException: tube already raised");
        _f.Runtime.Spawn(() =>
        {
            var o = new SceneObject("Faulty");
            o.Add(new Throws());
            return o;
        });
        _f.Host.Step();
        Assert.Equal("[Exception] 场景:", _f.Lines[0]);
        Assert.Equal("日志:InvalidOperationException: tube already raised", _f.Lines[1]);
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void OnFirstFrame() => throw new InvalidOperationException("tube already raised");
    }

    [Fact]
    public void Message_lines_are_kept_as_they_are_including_empty_ones()
    {
        _f.Error("one\n\nthree");
        Assert.Equal(["日志:one", "", "three"], _f.MessageLines);
    }

    // The record puts "日志:" (3 characters) in front of the message, so a message of n - 3 characters
    // makes a line of n.
    [Theory]
    [InlineData(120, new[] { 120 })]
    [InlineData(121, new[] { 120, 1 })]
    [InlineData(240, new[] { 120, 120, 0 })]
    [InlineData(250, new[] { 120, 120, 10 })]
    [InlineData(360, new[] { 120, 120, 120, 0 })]
    public void Long_lines_wrap_at_120_characters(int lineLength, int[] pieces)
    {
        // The cycling letters make a lost, repeated or swapped piece show up when the pieces are
        // joined again. A line of exactly 120 stays whole, but 240 gives 120, 120 and an empty
        // line, because a longer line that divides evenly leaves an empty rest.
        string line = "日志:" + string.Concat(Enumerable.Range(0, lineLength - 3).Select(i => (char)('a' + i % 26)));
        _f.Error(line[3..]);
        var shown = _f.MessageLines;
        Assert.Equal(pieces, shown.Select(l => l.Length));
        Assert.Equal(line, string.Concat(shown));
    }

    [Fact]
    public void Only_the_newest_50_lines_stay()
    {
        // The record makes 61 lines: a header and 60 message lines. Keeping 50 drops the header
        // and l0 to l9, so l10 comes first.
        _f.Error(string.Join("\n", Enumerable.Range(0, 60).Select(i => $"l{i}")));
        var lines = _f.Lines;
        Assert.Equal(50, lines.Length);
        Assert.Equal("l10", lines[0]);
        Assert.Equal("l59", lines[^1]);

        _f.Error("newest");
        Assert.Equal(50, _f.Lines.Length);
        Assert.Equal(["[Error] 场景:", "日志:newest"], _f.Lines[^2..]);
        // The second record adds two lines, a header and a message, which push out l10 and l11.
        Assert.Equal("l12", _f.Lines[0]);
    }

    [Fact]
    public void Nothing_arrives_while_the_console_is_inactive_or_after_it_is_removed()
    {
        _f.Object.SetActive(false);
        _f.Error("while hidden");
        _f.Object.SetActive(true);
        // A record written while the console is inactive is lost, not held back until it is active
        // again.
        Assert.Equal("", _f.Shown);

        _f.Error("while shown");
        Assert.Equal("日志:while shown", _f.Lines[1]);

        // Taken before the removal, so the check reads the text object itself and does not go
        // through a removed console.
        var text = _f.Console.LogText!;
        _f.Object.Remove();
        _f.Host.Step();
        _f.Error("after removal");
        Assert.DoesNotContain("after removal", text.Text);
    }

    [Fact]
    public void Lines_are_drawn_on_screen_over_a_translucent_panel()
    {
        var renderer = new RecordingRenderer();
        _f.Host.Renderer = renderer;
        _f.Host.Step();
        Assert.DoesNotContain(renderer.Ops, op => op.Kind == "text");

        _f.Error("visible failure");
        _f.Host.Step();
        var text = Assert.Single(renderer.Ops, op => op.Kind == "text" && op.Text == "日志:visible failure");
        var panel = Assert.Single(renderer.Ops, op => op.Kind == "rounded");
        // Alpha 0 would be invisible and 255 opaque; anything between counts as translucent.
        Assert.InRange(panel.Color.A, 1, 254);
        // One unit in from the text's corner, so a shared edge does not decide the result.
        Assert.True(panel.Rect.Contains(new System.Numerics.Vector2(text.Rect.X + 1, text.Rect.Y + 1)),
            $"text at {text.Rect} outside the panel {panel.Rect}");
        // Operations are recorded in drawing order, so the panel must come earlier or it would
        // cover the text.
        Assert.True(renderer.Ops.IndexOf(panel) < renderer.Ops.IndexOf(text));
    }
}

public sealed class ConsoleClearingTests : IDisposable
{
    private readonly ConsoleFixture _f = new(timer: 15);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Host.Run takes a duration, so the absolute target is turned into the time still to go.
    /// Targets must therefore only move forward within a test. The tests check 0.2 seconds or more
    /// either side of a deadline, since time advances in frames.
    /// </summary>
    private void RunUntil(double gameTime) => _f.Host.Run((float)(gameTime - _f.Runtime.Time.Time));

    [Fact]
    public void The_clock_does_not_run_while_nothing_was_ever_shown()
    {
        // A clock that ran from the start with a period of 15 would clear at 105 and lose the line
        // before the check at 114. Counting from the line at 100 clears it at 115.
        RunUntil(100);
        _f.Error("late");
        RunUntil(114);
        Assert.Equal("日志:late", _f.Lines[1]);
        RunUntil(115.2);
        Assert.Equal("", _f.Shown);
        Assert.False(_f.PanelShown);
    }

    [Fact]
    public void Clearing_counts_from_the_first_line_then_repeats_every_period()
    {
        double t0 = _f.Runtime.Time.Time;
        _f.Error("first");
        RunUntil(t0 + 10);
        // Written at 10 and gone at 15: a later line does not get a full period of its own.
        _f.Error("second");
        RunUntil(t0 + 14.8);
        Assert.Contains("日志:second", _f.Lines);
        RunUntil(t0 + 15.2);
        Assert.Equal("", _f.Shown);

        // The next period runs from the last clearing, not from the newest line.
        _f.Error("third");
        RunUntil(t0 + 29.8);
        Assert.Contains("日志:third", _f.Lines);
        RunUntil(t0 + 30.2);
        Assert.Equal("", _f.Shown);
    }

    [Fact]
    public void Clearing_follows_game_time_and_a_changed_period()
    {
        _f.Console.Timer = 3;
        double t0 = _f.Runtime.Time.Time;
        _f.Error("paused");
        // The host runs for 10 seconds, over three periods of 3, but game time stands still, so
        // nothing is cleared and the later targets still count from t0.
        GameTime.TimeScale = 0;
        try
        {
            _f.Host.Run(10);
            Assert.Contains("日志:paused", _f.Lines);
        }
        finally
        {
            // TimeScale is static, so a value left at 0 would freeze game time for tests that run
            // later.
            GameTime.TimeScale = 1;
        }
        RunUntil(t0 + 2.8);
        Assert.NotEqual("", _f.Shown);
        RunUntil(t0 + 3.2);
        Assert.Equal("", _f.Shown);
    }
}

/// <summary>The console as a parent's app carries it, without the developer switch.</summary>
public sealed class ParentConsoleTests
{
    [Fact]
    public void Without_the_developer_switch_records_stay_off_screen_and_their_trace_goes_to_the_log_file()
    {
        using var parent = new ConsoleFixture(showRecords: false);
        GameLog.Error("request failed");
        parent.Host.Step();
        Assert.Equal("", parent.Shown);
        Assert.False(parent.PanelShown);

        // Read before the fixture is disposed, since disposal deletes the folder.
        string log = File.ReadAllText(Path.Combine(parent.Runtime.App.DataPath, "logs", "tervana.log"));
        int at = log.IndexOf("[error] request failed", StringComparison.Ordinal);
        Assert.True(at >= 0, log);
        // Searching from the record's own position keeps a trace written earlier in the log from
        // satisfying the check.
        Assert.Contains("    at " + typeof(ParentConsoleTests).FullName + "." + nameof(Without_the_developer_switch_records_stay_off_screen_and_their_trace_goes_to_the_log_file), log[at..]);
    }
}
