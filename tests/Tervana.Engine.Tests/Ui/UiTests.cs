/*
 * Exercises the UI widgets from the outside: input goes in through a headless host, and listeners,
 * text or geometry are checked afterwards. Tests that need a scene build it in a callback passed
 * to LoadScene, which has run the callback and one frame by the time it returns, so captured
 * widgets are set from then on. A test then taps, types or injects raw events, stepping the host
 * where events must land in separate frames. The host is disposed with the test, which also
 * removes its data folder. The line-breaking test needs no scene and calls TextLayout directly.
 */
using System.Numerics;
using Tervana.Engine.Input;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Tests.Ui;

public class UiTests
{
    /// <summary>
    /// Add hands back the component it was given, so callers hold the Canvas and reach its scene
    /// object through Owner when parenting widgets.
    /// </summary>
    private static Canvas MakeCanvas(int sort = 0) => SceneObject.CreateUi("Canvas").Add(new Canvas { SortOrder = sort });

    /// <summary>
    /// Builds a clickable box centred on its parent, with pos as the offset from the parent's
    /// centre. Place takes size before offset, the reverse of the order here, so swapping the two
    /// vectors would still compile.
    /// </summary>
    private static (SceneObject Obj, UiButton Button) MakeButton(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.Place(new Vector2(0.5f, 0.5f), size, pos);
        o.Add(new UiPanel());
        return (o, o.Add(new UiButton()));
    }

    [Fact]
    public void A_press_goes_to_the_topmost_element_across_canvases_and_hierarchy()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        t.LoadScene("S", () =>
        {
            var low = MakeCanvas(0);
            var high = MakeCanvas(5);
            // Around the centre x of 540, "Under" spans 340 to 740, "First" 390 to 690 and "Later"
            // 490 to 790. The taps below rely on these edges, so a change of size or offset must
            // keep a strip that belongs to one button alone.
            var (_, under) = MakeButton(low.Owner, "Under", Vector2.Zero, new Vector2(400, 400));
            var (first, _) = MakeButton(high.Owner, "First", Vector2.Zero, new Vector2(300, 300));
            var (_, later) = MakeButton(high.Owner, "Later", new Vector2(100, 0), new Vector2(300, 300));
            under.OnClick.AddListener(() => clicks.Add("under"));
            first.Get<UiButton>()!.OnClick.AddListener(() => clicks.Add("first"));
            later.OnClick.AddListener(() => clicks.Add("later"));
        });
        // The canvases are locals of the callback, so the upper one is found again through a
        // button on it.
        var canvas = t.Runtime.FindByName("First")!.GetInParent<Canvas>()!;
        // x = 440 lies inside "First" but left of "Later", which begins at 490. "Under" is there
        // too and loses because its canvas has the lower sort order.
        t.Host.Tap(canvas.CanvasToScreen(new Vector2(540 - 100, 960)));   // only "First" (and "Under")
        // x = 590 is inside all three; between the two siblings on the upper canvas, the one
        // created last wins.
        t.Host.Tap(canvas.CanvasToScreen(new Vector2(540 + 50, 960)));    // "Later" overlaps "First"
        // x = 360 is left of "First", which begins at 390, so the press falls through to the lower
        // canvas.
        t.Host.Tap(canvas.CanvasToScreen(new Vector2(540 - 180, 960)));   // only "Under"
        Assert.Equal(new[] { "first", "later", "under" }, clicks);
    }

    [Fact]
    public void An_unusable_button_or_hidden_branch_takes_no_click_and_release_outside_cancels()
    {
        using var t = new TestHost();
        int clicks = 0;
        UiButton? b = null;
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            (_, b) = MakeButton(c.Owner, "B", Vector2.Zero, new Vector2(200, 200));
            b.OnClick.AddListener(() => clicks++);
        });
        // Taken while the button is visible and reused to the end, so the last tap lands where the
        // hidden button used to be.
        var center = t.Host.ScreenPointOf(b!.Owner);
        b.Interactable = false;
        t.Host.Tap(center);
        Assert.Equal(0, clicks);
        b.Interactable = true;
        t.Host.Tap(center);
        Assert.Equal(1, clicks);
        // Press and release are injected by hand, a frame apart, because Tap would release at the
        // same point and count as a click.
        t.Host.Inject(InputEvent.Down(center));
        t.Host.Step();
        t.Host.Inject(InputEvent.Up(center + new Vector2(300, 0)));
        t.Host.Step();
        Assert.Equal(1, clicks);
        b.Owner.SetActive(false);
        t.Host.Tap(center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        using var t = new TestHost();
        var toggles = new List<UiToggle>();
        var changes = new List<string>();
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            var group = c.Owner.Add(new UiToggleGroup());
            for (int i = 0; i < 3; i++)
            {
                var o = SceneObject.CreateUi($"T{i}", c.Owner);
                // Centres at -300, 0 and 300 with a width of 200 leave gaps of 100, so a tap on
                // one toggle cannot reach its neighbour.
                o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(-300 + i * 300, 0));
                o.Add(new UiPanel());
                var tg = o.Add(new UiToggle { Group = group });
                // A for loop has a single variable shared by its closures; without this copy the
                // listeners would all report 3, its value after the loop.
                int k = i;
                tg.OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
                toggles.Add(tg);
            }
        });
        t.Host.Tap(toggles[0].Owner);
        t.Host.Tap(toggles[2].Owner);
        t.Host.Tap(toggles[2].Owner);   // the only one on: a click cannot turn it off
        Assert.Equal(new[] { false, false, true }, toggles.Select(x => x.IsOn));
        // The order matters: the toggle that loses its place reports before the new one does. The
        // third tap adds no entry, so a refused change is silent.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
    }

    [Fact]
    public void Input_field_takes_focus_by_click_typing_backspace_paste_and_masks_passwords()
    {
        using var t = new TestHost();
        UiInputField? field = null;
        UiText? label = null;
        var ended = new List<string>();
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            var o = SceneObject.CreateUi("Field", c.Owner);
            o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 120));
            o.Add(new UiPanel());
            var lo = SceneObject.CreateUi("Text", o);
            lo.Rect!.Stretch();
            label = lo.Add(new UiText());
            field = o.Add(new UiInputField { TextComponent = label, CharacterLimit = 8 });
            field.OnEndEdit.AddListener(ended.Add);
        });
        // Nothing has focus yet, so the typed text must not reach the field.
        t.Host.TypeText("ignored");
        Assert.Equal("", field!.Text);
        t.Host.Tap(field.Owner);
        Assert.True(field.IsFocused);
        t.Host.TypeText("abc中");
        // Removes only the "中", leaving "abc" for the paste to extend.
        t.Host.PressKey(Key.Backspace);
        t.Host.MemoryClipboard.Text = "12345678";
        // Control goes in ahead of V so that it is already held when V arrives. The paste would
        // make 3 + 8 = 11 characters, of which the first 8 stay.
        t.Host.Inject(InputEvent.Press(Key.LeftControl));
        t.Host.Inject(InputEvent.Press(Key.V));
        t.Host.Step();
        t.Host.Inject(InputEvent.Release(Key.V));
        t.Host.Inject(InputEvent.Release(Key.LeftControl));
        t.Host.Step();
        Assert.Equal("abc12345", field.Text);   // cut at the limit of 8
        field.ContentType = InputContentType.Password;
        // Only the label is masked, one mark for each of the 8 characters. No frame runs in
        // between, so setting ContentType must refresh the label itself.
        Assert.Equal(new string(field.MaskCharacter, 8), label!.Text);
        field.ContentType = InputContentType.Standard;
        Assert.Equal("abc12345", label.Text);
        t.Host.Tap(new Vector2(5, 5));   // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        // A single entry shows that typing, pasting and switching the content type did not end the
        // edit.
        Assert.Equal(new[] { "abc12345" }, ended);
    }

    [Fact]
    public void A_wrapping_fields_caret_follows_typing_onto_the_next_line()
    {
        using var t = new TestHost();
        UiInputField? field = null;
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            var o = SceneObject.CreateUi("Field", c.Owner);
            o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 400));
            o.Add(new UiPanel());
            var lo = SceneObject.CreateUi("Text", o);
            lo.Rect!.Stretch();
            var label = lo.Add(new UiText { FontSize = 40, Wrap = true });
            field = o.Add(new UiInputField { TextComponent = label, MultiLine = true });
        });
        t.Host.Tap(field!.Owner);
        t.Host.TypeText("中");
        Assert.Equal("中", field.Text);
        var one = field.CaretInWrapped();
        // Asking for the caret twice must give the same answer, so the query may not disturb the
        // layout it reads.
        Assert.Equal(one, field.CaretInWrapped());
        t.Host.TypeText("文");
        var two = field.CaretInWrapped();
        Assert.Equal(one.Line, two.Line);
        Assert.True(two.X > one.X, $"{two.X} after a second character, {one.X} after one");
        // Six wide characters do not fit 200 units at 40: the caret goes down a line and back to the left.
        t.Host.TypeText("中文中文");
        var wrapped = field.CaretInWrapped();
        // Lines count from 0, so this is the second one. At about 40 units a character, five fill
        // the 200 and the sixth wraps.
        Assert.Equal(1, wrapped.Line);
        // The caret should stand after one character, near 40. Had it stayed on the first line it
        // would be near 240, well past this bound of roughly 120.
        Assert.True(wrapped.X < two.X + 40, $"{wrapped.X}");
    }

    [Fact]
    public void Dropdown_opens_a_list_and_a_choice_sets_the_value()
    {
        using var t = new TestHost();
        UiDropdown? dd = null;
        var values = new List<int>();
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            var o = SceneObject.CreateUi("Age", c.Owner);
            o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 110), new Vector2(0, 400));
            o.Add(new UiPanel());
            var cap = SceneObject.CreateUi("Label", o);
            cap.Rect!.Stretch();
            dd = o.Add(new UiDropdown { CaptionText = cap.Add(new UiText()) });
            dd.AddOptions(new[] { "3-5岁", "6-8岁", "9-12岁" });
            // Attached after the options are added, so the list records only what the later choice
            // raises.
            dd.OnValueChanged.AddListener(values.Add);
        });
        Assert.Equal("3-5岁", dd!.CaptionText!.Text);
        t.Host.Tap(dd.Owner);
        Assert.True(dd.IsExpanded);
        // Items are numbered from 0, so "Item 2" is the third option. The prefix match is
        // unambiguous only while there are fewer than 21 options.
        var item = t.Runtime.Objects.First(o => o.Name.StartsWith("Item 2", StringComparison.Ordinal) && o.IsLive());
        t.Host.Tap(item);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("9-12岁", dd.CaptionText.Text);
        Assert.Equal(new[] { 2 }, values);
    }

    [Fact]
    public void Text_wraps_latin_by_word_and_chinese_by_character()
    {
        float Measure(string s) => s.Length * 10f;   // 10 px a character
        // "hello world" needs 110 and breaks at the space, which is dropped; "world wide" needs
        // exactly 100 and still fits.
        Assert.Equal(new[] { "hello", "world wide" }, TextLayout.WrapLines("hello world wide", 100, Measure));
        Assert.Equal(new[] { "一二三四", "五六" }, TextLayout.WrapLines("一二三四五六", 40, Measure));
        // A word longer than the line has no space to break at, so it is cut every four
        // characters.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, TextLayout.WrapLines("abcdefghij", 40, Measure));
        // Four characters would fit, but the comma may not begin a line, so it takes the character
        // before it down with it.
        Assert.Equal(new[] { "一二三", "四，" }, TextLayout.WrapLines("一二三四，", 40, Measure));
        Assert.Equal(new[] { "a", "", "b" }, TextLayout.WrapLines("a\n\nb", 40, Measure));
    }

    [Fact]
    public void Tiled_image_tile_size_follows_canvas_and_sprite_pixels_per_unit()
    {
        using var t = new TestHost();
        Canvas? c = null;
        UiImage? img = null;
        t.LoadScene("S", () =>
        {
            c = SceneObject.CreateUi("C").Add(new Canvas { ReferencePixelsPerUnit = 100 });
            var o = SceneObject.CreateUi("I", c.Owner);
            o.Rect!.Stretch();
            var tex = new Rendering.Texture(64, 32) { Repeat = true };
            img = o.Add(new UiImage { Kind = ImageKind.Tiled, Sprite = new Rendering.Sprite(tex, pixelsPerUnit: 50) });
        });
        // The texture's 64 by 32 pixels are scaled by 100 / 50 = 2, the canvas's reference density
        // over the sprite's.
        Assert.Equal(new Vector2(128, 64), img!.TileSize(c!));
    }

    [Fact]
    public void Scroll_view_keeps_its_offset_in_range_when_the_content_shrinks()
    {
        using var t = new TestHost();
        UiScrollView? view = null;
        SceneObject? content = null;
        t.LoadScene("S", () =>
        {
            var c = MakeCanvas();
            var port = SceneObject.CreateUi("Port", c.Owner);
            port.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400));
            content = SceneObject.CreateUi("Content", port);
            content.Rect!.Place(new Vector2(0.5f, 1), new Vector2(600, 1000));
            view = port.Add(new UiScrollView { Content = content });
        });
        view!.ScrollOffset = 10_000;
        // The furthest offset is content height less view height, 1000 - 400 = 600, and it holds
        // at once, without a frame.
        Assert.Equal(600, view.ScrollOffset);

        // Now the limit is 700 - 400 = 300, below the current offset. Nobody sets the offset
        // again, so the next frame has to pull it back.
        content!.Rect!.SizeDelta = new Vector2(600, 700);
        t.Host.Step();
        Assert.Equal(300, view.ScrollOffset);
        content.Rect.SizeDelta = new Vector2(600, 300);
        t.Host.Step();
        // Content shorter than the view would give 300 - 400 = -100; the range stops at 0.
        Assert.Equal(0, view.ScrollOffset);
    }

    [Fact]
    public void A_button_hidden_while_held_is_back_at_its_size_when_shown_and_does_not_shrink_further()
    {
        using var t = new TestHost();
        UiButton? b = null;
        t.LoadScene("S", () => (_, b) = MakeButton(MakeCanvas().Owner, "B", Vector2.Zero, new Vector2(200, 200)));
        var o = b!.Owner;
        // A resting scale other than 1 tells restoring the button's own scale apart from resetting
        // it to 1.
        o.LocalScale = new Vector3(2, 2, 1);
        var center = t.Host.ScreenPointOf(o);

        // The second round catches a pressed scale mistaken for the resting one: it would shrink
        // to 2 * 0.96 * 0.96 = 1.8432 instead of 1.92.
        for (int round = 0; round < 2; round++)
        {
            t.Host.Inject(InputEvent.Move(center));
            t.Host.Inject(InputEvent.Down(center));
            t.Host.Step();
            Assert.Equal(new Vector3(2 * 0.96f, 2 * 0.96f, 1), o.LocalScale);
            // Hidden before the release, so the button cannot count on an ordinary release to
            // restore its size.
            o.SetActive(false);
            t.Host.Inject(InputEvent.Up(center));
            t.Host.Step();
            o.SetActive(true);
            t.Host.Step();
            Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        }
        t.Host.Tap(center);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
    }
}
