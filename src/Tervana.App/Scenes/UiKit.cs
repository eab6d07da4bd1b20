namespace Tervana.App.Scenes;

/// <summary>
/// Small builders for scene layouts: each makes one control, wires nothing but what it is given, and
/// returns what it made, so a scene reads like its layout.
/// </summary>
public static class UiKit
{
    /// <summary>A screen-filling canvas on a 1080 × 1920 reference.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, CanvasMode mode = CanvasMode.Overlay, SceneObject? parent = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        return o.Add(new Canvas { SortOrder = sortOrder, Mode = mode });
    }

    /// <summary>An empty UI object; lay it out with the returned object's Rect.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.Stretch();
        return o;
    }

    /// <summary>
    /// Works only on objects with a Rect, such as those from CreateUi; the null-forgiving access
    /// throws on others. It returns the same object so calls can be chained, and a null pivot is
    /// passed on for the Rect to resolve.
    /// </summary>
    public static SceneObject Place(this SceneObject o, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        o.Rect!.Place(anchor, size, position, pivot);
        return o;
    }

    /// <summary>
    /// The insets run left, bottom, right, top, so Fill(40, 0, 110, 0) insets the left by 40 and
    /// the right by 110 and leaves the height full.
    /// </summary>
    public static SceneObject Fill(this SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.Rect!.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>
    /// The panel takes presses, so a panel used as decoration inside a control must have
    /// RaycastTarget turned off by its builder, as CheckBox and Chip do.
    /// </summary>
    public static UiPanel Panel(SceneObject parent, string name, Color color, float radius = Theme.Radius, bool shadow = false)
    {
        var o = Node(parent, name);
        return o.Add(new UiPanel
        {
            Color = color,
            CornerRadius = radius,
            Shadow = shadow ? Theme.Shadow : Color.Clear,
            RaycastTarget = true,
        });
    }

    /// <summary>A full-screen dimmed layer that swallows presses, for dialogs.</summary>
    public static SceneObject Dimmer(SceneObject parent, string name)
    {
        var o = Node(parent, name);
        o.Add(new UiImage { Color = Theme.Dim });
        return o;
    }

    public static UiText Label(SceneObject parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = Node(parent, name);
        // Nothing smaller than the smallest size that stays legible in the smallest window the app opens.
        return o.Add(new UiText { Text = text, FontSize = Math.Max(size, Theme.MinTextSize), Color = color ?? Theme.Text, Alignment = align, Bold = bold });
    }

    /// <summary>
    /// Takes no presses, so an image laid over a button does not block it. A null tint becomes
    /// white, which leaves the sprite's own colors unchanged.
    /// </summary>
    public static UiImage Image(SceneObject parent, string name, Sprite? sprite, Color? tint = null, bool preserveAspect = true)
    {
        var o = Node(parent, name);
        return o.Add(new UiImage { Sprite = sprite, Color = tint ?? Color.White, PreserveAspect = preserveAspect, RaycastTarget = false });
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> is bound here so the reader sees it.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, Action? onClick, Color? color = null,
        Color? textColor = null, float textSize = Theme.BodySize, float radius = Theme.Radius)
    {
        var panel = Panel(parent, name, color ?? Theme.Primary, radius, shadow: true);
        var button = panel.Owner.Add(new UiButton());
        if (text.Length > 0)
        {
            var label = Label(panel.Owner, "Text", text, textSize, textColor ?? Color.White, bold: true);
            label.MinFontSize = Math.Min(textSize, Math.Max(textSize * 0.6f, Theme.MinTextSize));
            label.Owner.Fill(16, 0, 16, 0);
        }
        if (onClick != null) button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(Sounds.PlayClick);
        return button;
    }

    /// <summary>A text-only link button.</summary>
    public static UiButton Link(SceneObject parent, string name, string text, Action? onClick, Color? color = null, float size = Theme.SmallSize)
    {
        var o = Node(parent, name);
        // The transparent image spans the whole node, so the link has a surface to press beyond
        // its letters.
        o.Add(new UiImage { Color = Color.Clear });
        var b = o.Add(new UiButton { PressedScale = 0.97f });
        Label(o, "Text", text, size, color ?? Theme.Accent);
        // Unlike Button, no click sound is added here.
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A one-line input field with a placeholder on a soft rounded field.</summary>
    public static UiInputField Input(SceneObject parent, string name, string placeholder, InputContentType kind = InputContentType.Standard,
        int limit = 0, float size = Theme.BodySize)
    {
        var panel = Panel(parent, name, Theme.Field, Theme.Radius * 0.8f);
        panel.Outline = Theme.Line;
        panel.OutlineWidth = 3;
        var o = panel.Owner;
        var text = Label(o, "Text", "", size, Theme.Text, TextAnchor.MiddleLeft);
        text.Owner.Fill(40, 0, 40, 0);
        text.Wrap = false;
        var hint = Label(o, "Placeholder", placeholder, size, Theme.TextSoft, TextAnchor.MiddleLeft);
        // Same insets, size and alignment as the typed text, so the placeholder sits exactly where
        // typing begins.
        hint.Owner.Fill(40, 0, 40, 0);
        hint.Wrap = false;
        // Added last because it needs both labels and the panel, which already exist as children
        // of the same object.
        return o.Add(new UiInputField { TextComponent = text, Placeholder = hint, ContentType = kind, CharacterLimit = limit, TargetGraphic = panel });
    }

    /// <summary>A check box with a label to its right.</summary>
    public static UiToggle CheckBox(SceneObject parent, string name, string text, bool isOn, float size = Theme.SmallSize)
    {
        var o = Node(parent, name);
        o.Add(new UiImage { Color = Color.Clear });
        var box = Panel(o, "Box", Color.White, 14);
        box.Outline = Theme.Primary;
        box.OutlineWidth = 4;
        // Box and check mark let presses through to the transparent image on the row, so box and
        // label act as one target.
        box.RaycastTarget = false;
        // The box and the label's left inset both scale with the font: size 40 gives a 48 square
        // and a label starting at 64. A new factor here needs a matching one there.
        box.Owner.Place(new Vector2(0, 0.5f), new Vector2(size * 1.2f, size * 1.2f));
        var check = Panel(box.Owner, "Checkmark", Theme.Primary, 10);
        check.RaycastTarget = false;
        check.Owner.Fill(8, 8, 8, 8);
        var label = Label(o, "Label", text, size, Theme.Text, TextAnchor.MiddleLeft);
        label.Owner.Fill(size * 1.6f, 0, 0, 0);
        var toggle = o.Add(new UiToggle { Checkmark = check.Owner, PressedScale = 1f });
        // Set once Checkmark is assigned, so the mark can match isOn, and without raising a change
        // event.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A pill toggle: filled when on, outlined when off (choices such as types or gratings).</summary>
    public static UiToggle Chip(SceneObject parent, string name, string text, UiToggleGroup? group, float size = Theme.BodySize, Color? onColor = null)
    {
        var bg = Panel(parent, name, Color.White, 999);
        bg.Outline = onColor ?? Theme.Primary;
        bg.OutlineWidth = 4;
        // The off label comes before the "On" layer, so the filled layer covers it when the chip is on.
        var offText = Label(bg.Owner, "Text", text, size, onColor ?? Theme.Primary, bold: true);
        var on = Panel(bg.Owner, "On", onColor ?? Theme.Primary, 999);
        on.RaycastTarget = false;
        // A second copy of the text, in white, lives inside the "On" layer and appears and
        // disappears with it. Text, size, minimum size and insets match the off label, so the
        // words do not shift when the chip switches.
        var onText = Label(on.Owner, "Text", text, size, Color.White, bold: true);
        offText.MinFontSize = onText.MinFontSize = size * 0.6f;
        offText.Owner.Fill(12, 0, 12, 0);
        onText.Owner.Fill(12, 0, 12, 0);
        var toggle = bg.Owner.Add(new UiToggle { Checkmark = on.Owner });
        toggle.Group = group;
        // Every chip starts off, even in a group; the caller picks the initial choice.
        toggle.SetIsOnWithoutNotify(false);
        // The argument is ignored, so switching on and switching off sound alike.
        toggle.OnValueChanged.AddListener(_ => Sounds.PlayClick());
        return toggle;
    }

    /// <summary>A drop-down on a soft field with a caret mark.</summary>
    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, float size = Theme.BodySize)
    {
        var panel = Panel(parent, name, Theme.Field, Theme.Radius * 0.8f);
        panel.Outline = Theme.Line;
        panel.OutlineWidth = 3;
        var caption = Label(panel.Owner, "Label", "", size, Theme.Text, TextAnchor.MiddleLeft);
        // The wide right inset keeps a long caption clear of the arrow.
        caption.Owner.Fill(40, 0, 110, 0);
        var arrow = Label(panel.Owner, "Arrow", "▼", size * 0.7f, Theme.Primary);
        arrow.Owner.Place(new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-30, 0));
        var dd = panel.Owner.Add(new UiDropdown { CaptionText = caption, PressedScale = 1f });
        // Options are added after CaptionText is linked, since the caption label itself starts
        // empty.
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>A scrolled view holding one long text.</summary>
    public static (UiScrollView View, UiText Text) ScrollText(SceneObject parent, string name, string text, float size = Theme.BodySize)
    {
        var view = Node(parent, name);
        view.Add(new UiImage { Color = Color.Clear });
        var scroll = view.Add(new UiScrollView());
        var content = SceneObject.CreateUi("Content", view);
        // Both anchors lie on the top edge and span the width, with the pivot at the top, so a
        // change in height extends downward. With equal vertical anchors the offsets give the
        // starting height: 0 - (-200) = 200.
        content.Rect!.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.OffsetMin = new Vector2(0, -200);
        content.Rect.OffsetMax = Vector2.Zero;
        var label = Label(content, "Text", text, size, Theme.Text, TextAnchor.UpperLeft);
        label.Owner.Fill(8, 20, 8, 20);
        label.LineSpacing = 1.45f;
        scroll.Content = content;
        // The scroll view gets the label as well as the content, so the content can be fitted to
        // the text rather than stay at its starting height.
        scroll.FitText = label;
        return (scroll, label);
    }
}
