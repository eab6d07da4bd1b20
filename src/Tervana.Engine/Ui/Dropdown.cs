/*
 * Keeps a chosen index into a list of strings and shows the choice as a caption and, while open,
 * as a temporary popup. A click toggles between Show and Hide; Show builds the popup's objects
 * from the current Options, and Hide removes them, so no list is kept between openings. Row clicks
 * lead back through Value to SetValue, which clamps, refreshes the caption and notifies. The popup
 * hangs under the canvas object rather than the dropdown, so the dropdown has to close it when it
 * is deactivated or removed.
 */
using System.Numerics;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>
/// A choice among text options. A click opens the list over everything else on its canvas; a choice or a press
/// outside the list closes it.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    /// <summary>
    /// An index into Options, 0 when there are none. Options can be edited directly, so readers
    /// check the range before indexing.
    /// </summary>
    private int _value;
    private SceneObject? _popup;

    public List<string> Options { get; } = new();
    public UiText? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public float RowHeight { get; set; } = 110;
    public int MaxVisibleRows { get; set; } = 6;
    public float ListFontSize { get; set; } = 44;
    public Color ListColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = new(60, 60, 70);
    public Color HighlightColor { get; set; } = new(255, 236, 200);
    public bool IsExpanded => _popup.IsLive();

    public int Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, false);

    private void SetValue(int value, bool notify)
    {
        // Out-of-range values are clamped rather than rejected: with three options, 7 becomes 2
        // and -1 becomes 0. The comparison below uses the clamped value, so asking for 7 while 2
        // is chosen raises no event.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(_value);
    }

    public void ClearOptions()
    {
        // Resets the choice without raising OnValueChanged.
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        // The index stays as it was; the caption is refreshed because that index may only now have
        // an option behind it.
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Call this after editing Options directly; an index without an option shows an empty
        // caption.
        if (CaptionText != null) CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    protected internal override void OnDeactivate()
    {
        base.OnDeactivate();
        Hide();
    }

    protected internal override void OnRemove() => Hide();

    protected override void Click()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    public void Hide()
    {
        if (_popup.IsLive()) _popup!.Remove();
        _popup = null;
    }

    public void Show()
    {
        // Removes a list that is still open, so a second call can't leave two popups behind.
        Hide();
        var canvasObj = Owner.GetInParent<Canvas>()?.Owner;
        if (canvasObj == null || Options.Count == 0) return;
        var rt = Runtime.Current!;
        rt.BeginBuild();
        try
        {
            _popup = SceneObject.CreateUi("Dropdown List", canvasObj);
            _popup.Rect!.Stretch();
            _popup.Add(new UiImage { Color = new Color(0, 0, 0, 60) });
            // This button fills the canvas and closes the list when clicked. Its scale stays 1
            // because the list is its child and would shrink with it.
            var closer = _popup.Add(new UiButton { PressedScale = 1f });
            closer.OnClick.AddListener(Hide);

            // Place the list under the dropdown, or above it when there is no room below.
            var mine = Owner.Rect!.CanvasRect;
            // Canvas y runs upwards, so the list hangs down from the dropdown's lower edge. Three
            // rows of 110 need 346 units: with that edge at 200 the list would end at -146, so it
            // goes above instead, its top capped at the canvas height.
            int rows = Math.Min(Options.Count, MaxVisibleRows);
            float height = rows * RowHeight + 16;
            float top = mine.Y;
            if (top - height < 0) top = MathF.Min(mine.YMax + height, canvasObj.Rect!.Size.Y);
            var list = SceneObject.CreateUi("List", _popup);
            // With both anchors at the lower-left corner, the offsets below are plain canvas
            // coordinates.
            list.Rect!.AnchorMin = list.Rect.AnchorMax = Vector2.Zero;
            list.Rect.Pivot = new Vector2(0, 1);
            list.Rect.OffsetMin = new Vector2(mine.X, top - height);
            list.Rect.OffsetMax = new Vector2(mine.XMax, top);
            list.Add(new UiPanel { Color = ListColor, CornerRadius = 24, Shadow = new Color(0, 0, 0, 70), ShadowOffset = new Vector2(0, -10) });
            var scroll = list.Add(new UiScrollView());
            var content = SceneObject.CreateUi("Content", list);
            content.Rect!.AnchorMin = new Vector2(0, 1);
            content.Rect.AnchorMax = new Vector2(1, 1);
            content.Rect.Pivot = new Vector2(0.5f, 1);
            // Tall enough for all options, not just the visible rows; the scroll view moves it
            // within the list.
            content.Rect.OffsetMin = new Vector2(0, -(Options.Count * RowHeight + 16));
            content.Rect.OffsetMax = Vector2.Zero;
            scroll.Content = content;
            for (int i = 0; i < Options.Count; i++)
            {
                // The loop variable is shared by the lambdas and would equal Options.Count by the
                // time a row is clicked, so each row captures its own copy.
                int index = i;
                var row = SceneObject.CreateUi($"Item {i}: {Options[i]}", content);
                row.Rect!.AnchorMin = new Vector2(0, 1);
                row.Rect.AnchorMax = new Vector2(1, 1);
                row.Rect.Pivot = new Vector2(0.5f, 1);
                row.Rect.OffsetMin = new Vector2(8, -8 - (i + 1) * RowHeight);
                row.Rect.OffsetMax = new Vector2(-8, -8 - i * RowHeight);
                row.Add(new UiPanel { Color = i == _value ? HighlightColor : new Color(255, 255, 255, 0), CornerRadius = 18 });
                var button = row.Add(new UiButton { PressedScale = 1f });
                // Hides first, so listeners of OnValueChanged already find the list closed.
                button.OnClick.AddListener(() => { Hide(); Value = index; });
                var label = SceneObject.CreateUi("Item Label", row);
                label.Rect!.Stretch(36, 0, 36, 0);
                label.Add(new UiText { Text = Options[i], FontSize = ListFontSize, Color = TextColor, Alignment = TextAnchor.MiddleLeft, Wrap = false });
            }
            // Brings the chosen row into view as the last visible one: value 9 with 6 rows gives
            // (9 - 6 + 1) * 110 = 440, while values up to 5 give 0.
            scroll.ScrollOffset = Math.Max(0, (_value - rows + 1) * RowHeight);
        }
        finally
        {
            // In a finally block so that BeginBuild is matched even when building the list throws.
            rt.EndBuild();
        }
    }
}
