/*
 * Keeps an editable string, a caret index and a focus flag, and mirrors them into a label, a
 * placeholder and a drawn caret. Changes from code go through SetText, while typing, pasting and
 * deleting go through Insert and Edit; both paths end in ForceLabelUpdate before listeners are
 * told. Focus is requested from the runtime's Ui, and the flag itself changes only in OnFocus and
 * OnBlur. The caret graphic, created as a child of the label, asks the field on each draw whether
 * and where to show, with separate calculations for wrapped and one-line text.
 */
using System.Numerics;
using System.Text;
using Tervana.Engine.Input;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

public enum InputContentType { Standard, IntegerNumber, EmailAddress, Password }

/// <summary>
/// A one-line text entry: focus by click, caret, backspace and delete, arrows, paste (Ctrl+V),
/// Enter ends the edit. The shown text is masked for passwords and redrawn when the kind changes.
/// </summary>
public sealed class UiInputField : UiSelectable, IUiFocusable
{
    private string _text = "";
    private InputContentType _contentType;
    /// <summary>
    /// Index of the gap the caret sits in, from 0 to _text.Length. Masking keeps the length, so the
    /// same index also cuts DisplayText.
    /// </summary>
    private int _caret;
    private double _blinkStart;

    public UiText? TextComponent { get; set; }
    public UiText? Placeholder { get; set; }
    /// <summary>
    /// Counts chars after filtering; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    /// <summary>Long text wraps inside the field, from its top, instead of running on in one line.</summary>
    public bool MultiLine { get; set; }
    public char MaskCharacter { get; set; } = '●';
    public Color CaretColor { get; set; } = new(60, 60, 70);
    public bool IsFocused { get; private set; }
    public int CaretPosition => _caret;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>
    /// A scale of exactly 1 makes the base class skip its shrink on press, so the field keeps its
    /// size while held.
    /// </summary>
    public UiInputField() => PressedScale = 1f;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; ForceLabelUpdate(); }
    }

    private void SetText(string value, bool notify)
    {
        // Filtering comes before the limit so that dropped characters use up no room.
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        // While focused the caret stays where it was, as far as the new text reaches; otherwise it
        // goes to the end.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!IsFocused) _caret = _text.Length;
        ForceLabelUpdate();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private string Filter(string s)
    {
        // Line breaks are dropped for every kind, even with MultiLine, which only wraps. For
        // IntegerNumber "-1a2" becomes "12": the minus sign goes too.
        s = s.Replace("\r", "").Replace("\n", "");
        return _contentType switch
        {
            InputContentType.IntegerNumber => new string(s.Where(char.IsAsciiDigit).ToArray()),
            InputContentType.EmailAddress => new string(s.Where(c => char.IsAsciiLetterOrDigit(c) || "@._+-".Contains(c)).ToArray()),
            _ => s,
        };
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => _contentType == InputContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    /// <summary>Redraws the shown text from the value, e.g. after the entry kind changed.</summary>
    public void ForceLabelUpdate()
    {
        if (TextComponent != null) TextComponent.Text = DisplayText;
        Placeholder?.Owner.SetActive(_text.Length == 0 && !IsFocused);
        // Restarting the blink here makes the caret show at once after an edit or on focus.
        _blinkStart = Runtime.Current?.Time.RealTime ?? 0;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // The caret is built only here, and MultiLine is copied to the label only here, so both
        // the label and that flag must be set before creation.
        if (TextComponent != null)
        {
            TextComponent.Wrap = MultiLine;
            var caret = SceneObject.CreateUi("Caret", TextComponent.Owner);
            // CaretInWrapped and CaretX answer in the label's space while the caret draws in its
            // own, so the two rectangles have to coincide.
            caret.Rect!.Stretch();
            caret.Add(new UiCaretGraphic { Field = this, RaycastTarget = false });
        }
        ForceLabelUpdate();
    }

    protected internal override void OnDeactivate()
    {
        base.OnDeactivate();
        // Only the focused field clears the focus; otherwise hiding this one would take it from
        // another.
        if (IsFocused) Runtime.Current?.Ui.SetFocus(null);
    }

    protected override void Click()
    {
        Runtime.Current?.Ui.SetFocus(this);
    }

    public void ActivateInputField() => Runtime.Current?.Ui.SetFocus(this);
    public void DeactivateInputField() { if (IsFocused) Runtime.Current?.Ui.SetFocus(null); }

    void IUiFocusable.OnFocus()
    {
        IsFocused = true;
        _caret = _text.Length;
        ForceLabelUpdate();
    }

    void IUiFocusable.OnBlur()
    {
        // Cleared before the label update, which shows the placeholder again only when the text is
        // empty and the field is unfocused.
        IsFocused = false;
        ForceLabelUpdate();
        OnEndEdit.Invoke(_text);
    }

    void IUiFocusable.OnKey(InputEvent e)
    {
        if (!Interactable) return;
        var input = Runtime.Current!.Input;
        if (e.Kind == InputEventKind.Text)
        {
            // With Control held a text event is ignored, so a shortcut such as Ctrl+V doesn't also
            // type its letter.
            if (char.IsControl(e.Character) || input.Control) return;
            Insert(e.Character.ToString());
            return;
        }
        if (e.Kind != InputEventKind.KeyDown && e.Kind != InputEventKind.KeyRepeat) return;
        switch (e.Key)
        {
            case Key.Backspace when _caret > 0:
                // With "abc" and the caret at 2, this leaves "ac" and the caret at 1.
                Edit(_text.Remove(_caret - 1, 1), _caret - 1);
                break;
            case Key.Delete when _caret < _text.Length:
                Edit(_text.Remove(_caret, 1), _caret);
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); _blinkStart = Runtime.Current.Time.RealTime; break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); _blinkStart = Runtime.Current.Time.RealTime; break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.V when input.Control:
                Insert(Runtime.Current.Platform.Clipboard.GetText());
                break;
            // There is no selection, so the whole text is copied; a password never goes to the
            // clipboard from here.
            case Key.C when input.Control && _contentType != InputContentType.Password:
                Runtime.Current.Platform.Clipboard.SetText(_text);
                break;
            case Key.Enter:
                Runtime.Current.Ui.SetFocus(null);
                break;
        }
    }

    private void Insert(string s)
    {
        s = Filter(s);
        if (s.Length == 0) return;
        // With a limit of 10 and 8 characters present, a paste of 5 keeps its first 2. The inner
        // Max covers text already longer than the limit, where the room would be negative.
        if (CharacterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - _text.Length))];
        // Nothing fitted, so listeners hear of no change.
        if (s.Length == 0) return;
        Edit(_text.Insert(_caret, s), _caret + s.Length);
    }

    private void Edit(string value, int caret)
    {
        // Caret and text are both in place before listeners run, since a listener may set Text
        // again. Callers pass a caret that lies within the new value.
        _caret = caret;
        _text = value;
        ForceLabelUpdate();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// One-second cycle, shown for the first 0.55: 1.3 s after the restart it shows, at 1.7 s it
    /// doesn't.
    /// </summary>
    internal bool CaretVisible => IsFocused && ((Runtime.Current?.Time.RealTime ?? 0) - _blinkStart) % 1.0 < 0.55;

    /// <summary>
    /// The caret's line (0 at the top) and x in the text's own space in a wrapping field: the text before the
    /// caret laid out at the label's width, the caret after its last line.
    /// </summary>
    internal (int Line, float X) CaretInWrapped()
    {
        if (TextComponent == null) return (0, 0);
        var local = TextComponent.Rect.LocalRect;
        float size = TextComponent.FontSize;
        // Asked each frame the caret shows; the layout changes only with the text, the caret or the label.
        var key = (DisplayText, _caret, local.X, local.Width, size);
        // The key holds the inputs of the layout below, so an unchanged field skips measuring.
        if (_wrappedCaret is { } kept && kept.Key == key) return kept.At;
        var metrics = Runtime.Current?.Platform.Text ?? new Hosting.FixedTextMetrics();
        var lines = TextLayout.WrapLines(DisplayText[.._caret], local.Width, s => metrics.MeasureWidth(s, size));
        var at = lines.Count == 0 ? (0, local.X) : (lines.Count - 1, local.X + metrics.MeasureWidth(lines[^1], size));
        _wrappedCaret = (key, at);
        return at;
    }

    private ((string, int, float, float, float) Key, (int, float) At)? _wrappedCaret;

    /// <summary>Caret x in the text's own space, for a left-aligned one-line label.</summary>
    internal float CaretX(UiPainter p)
    {
        if (TextComponent == null) return 0;
        var shown = DisplayText[.._caret];
        var (_, scale) = TextComponent.Rect.ToCanvas();
        // The font size is turned into screen pixels for measuring, and the width divided back
        // into the label's units. Absolute scales keep a mirrored label from giving negative
        // sizes.
        float k = p.Canvas.ScaleFactor * MathF.Abs(scale.Y);
        float px = TextComponent.FontSize * k;
        float w = p.Text.MeasureWidth(shown, px) / (p.Canvas.ScaleFactor * MathF.Abs(scale.X));
        var local = TextComponent.Rect.LocalRect;
        int col = (int)TextComponent.Alignment % 3;
        float full = p.Text.MeasureWidth(DisplayText, px) / (p.Canvas.ScaleFactor * MathF.Abs(scale.X));
        // Remainder 0 is handled as left, 1 as centred, 2 as right. With local.X 0, width 200,
        // full text 80 and 30 before the caret, x is 30, 90 or 150.
        return col switch
        {
            0 => local.X + w,
            1 => local.X + (local.Width - full) / 2 + w,
            _ => local.XMax - full + w,
        };
    }
}

/// <summary>The blinking caret of an input field, drawn over its label.</summary>
internal sealed class UiCaretGraphic : UiGraphic
{
    public UiInputField? Field { get; set; }

    public override void Draw(UiPainter p)
    {
        if (Field == null || !Field.CaretVisible || Field.TextComponent == null) return;
        var local = Rect.LocalRect;
        float size = Field.TextComponent.FontSize;
        float x, mid;
        if (Field.MultiLine)
        {
            var (line, lx) = Field.CaretInWrapped();
            float lineH = size * Field.TextComponent.LineSpacing;
            x = lx;
            mid = local.YMax - (line + 0.5f) * lineH;
        }
        else
        {
            x = Field.CaretX(p);
            mid = local.Y + local.Height / 2;
        }
        // Local y runs up, so the box starts 0.6 of the font size below the middle and is 1.2
        // high.
        var r = p.ToScreen(Rect, new RectF(x, mid - size * 0.6f, 3, size * 1.2f));
        p.Renderer.DrawRect(r, p.Fade(Field.CaretColor));
    }
}
