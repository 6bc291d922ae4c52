using System.Globalization;
using System.Numerics;
using System.Text;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Text;

namespace IdolArcade.Platform.Widgets;

public enum InputLineType
{
    /// <summary>Enter ends editing; line breaks in typed or pasted text are dropped.</summary>
    SingleLine,
    /// <summary>Enter inserts a line break.</summary>
    MultiLine,
}

public enum InputContentType
{
    Standard,
    /// <summary>Drawn as one '*' per character; <see cref="InputField.Text"/> keeps the real text.</summary>
    Password,
    /// <summary>Digits only, with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A text box the player types into. A tap focuses it; losing the focus ends editing. Text arrives
/// already composed (Hangul syllables, whole strings) through the scene's text input. Positions in the
/// text move by whole characters as a reader sees them, so surrogate pairs and combined sequences are
/// never split by the caret, Backspace, Delete or the character limit. The text is shown literally.
/// </summary>
public sealed class InputField : Selectable, IFocusHandler, ITextInputHandler, ILayoutLoaded
{
    public const char MaskChar = '*';

    private string text = string.Empty;
    private int caret;
    private bool editing;
    private char pendingHighSurrogate;
    private double caretShownAt;
    private int characterLimit;
    private InputContentType contentType;
    private Label? textLabel;
    private Label? placeholder;
    private InputCaret? caretDrawer;
    // What the label shows (the text, or its mask) and the caret's index in it.
    private string shown = string.Empty;
    private int shownCaret;
    private readonly StringBuilder scratch = new();

    /// <summary>The real text. Setting it raises <see cref="OnValueChanged"/> when it changes; it is not filtered or cut.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Shows the typed text; its markup is switched off.</summary>
    public Label? TextLabel
    {
        get => textLabel;
        set
        {
            if (ReferenceEquals(textLabel, value)) return;
            if (caretDrawer != null)
            {
                caretDrawer.Node.RemoveComponent(caretDrawer);
                caretDrawer = null;
            }
            textLabel = value;
            if (textLabel != null) textLabel.RichText = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Refresh();
        }
    }

    /// <summary>Most UTF-16 characters typing may bring the text to; 0 means no limit. Text already longer is kept.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>The caret still moves, but nothing can be typed or deleted.</summary>
    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(110, 80, 130);
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Raised with the text after every change.</summary>
    public UiEvent<string> OnValueChanged => field ??= new(this);
    /// <summary>Raised with the text when editing ends: Enter in a single line field, or the focus moving away.</summary>
    public UiEvent<string> OnEndEdit => field ??= new(this);

    /// <summary>True while the field has the focus and takes typing.</summary>
    public bool IsEditing => editing;

    /// <summary>Index in <see cref="Text"/> before which typing goes; always on a character boundary.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = SnapToBoundary(text, Math.Clamp(value, 0, text.Length));
            CaretMoved();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives this field the focus, as a tap would.</summary>
    public void ActivateInputField() => Scene?.SetFocus(this);

    /// <summary>Ends editing and gives the focus up.</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(Scene?.Focused, this)) Scene!.SetFocus(null);
        else EndEdit();
    }

    public void OnLayoutLoaded()
    {
        // Layouts that do not name the labels use the conventional child names.
        TextLabel ??= Child("Text");
        Placeholder ??= Child("Placeholder");
    }

    private Label? Child(string name)
    {
        foreach (var c in Node.Children)
            if (c.Name == name && c.GetComponent<Label>() is { } label) return label;
        return null;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void OnFocus()
    {
        if (!IsInteractable()) return;
        editing = true;
        pendingHighSurrogate = '\0';
        caret = text.Length;
        EnsureCaretDrawer();
        CaretMoved();
    }

    public void OnBlur() => EndEdit();

    private void EndEdit()
    {
        if (!editing) return;
        editing = false;
        pendingHighSurrogate = '\0';
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!editing || textLabel == null || shown.Length == 0) return;
        if (!textLabel.Node.TryScreenToLocal(e.Position, out var local)) return;
        caret = RealIndex(ShownIndexAt(local));
        CaretMoved();
    }

    public void OnTextInput(string input)
    {
        if (!CanEdit() || string.IsNullOrEmpty(input)) return;
        if (input.Contains('\r')) input = input.Replace("\r\n", "\n").Replace('\r', '\n');
        // The desktop delivers an emoji as two calls of one UTF-16 unit each; hold the first half.
        if (pendingHighSurrogate != '\0')
        {
            if (char.IsLowSurrogate(input[0])) input = pendingHighSurrogate + input;
            pendingHighSurrogate = '\0';
        }
        if (char.IsHighSurrogate(input[^1]))
        {
            pendingHighSurrogate = input[^1];
            input = input[..^1];
            if (input.Length == 0) return;
        }
        Insert(input);
    }

    public void OnKey(EditKey key)
    {
        if (!editing) return;
        switch (key)
        {
            case EditKey.Left:
                caret = PreviousBoundary(text, caret);
                CaretMoved();
                break;
            case EditKey.Right:
                caret = NextBoundary(text, caret);
                CaretMoved();
                break;
            case EditKey.Home:
                caret = LineType == InputLineType.MultiLine && caret > 0 ? text.LastIndexOf('\n', caret - 1) + 1 : 0;
                CaretMoved();
                break;
            case EditKey.End:
                var end = LineType == InputLineType.MultiLine ? text.IndexOf('\n', caret) : -1;
                caret = end < 0 ? text.Length : end;
                CaretMoved();
                break;
            case EditKey.Backspace:
                if (!CanEdit() || caret == 0) return;
                var from = PreviousBoundary(text, caret);
                Replace(from, caret - from, string.Empty, from);
                break;
            case EditKey.Delete:
                if (!CanEdit() || caret >= text.Length) return;
                var to = NextBoundary(text, caret);
                Replace(caret, to - caret, string.Empty, caret);
                break;
            case EditKey.Enter:
                if (LineType == InputLineType.MultiLine)
                {
                    if (CanEdit()) Insert("\n");
                    return;
                }
                DeactivateInputField();
                break;
        }
    }

    private bool CanEdit() => editing && !ReadOnly && IsInteractable();

    private void Insert(string input)
    {
        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        if (room <= 0) return;
        var sb = scratch.Clear();
        var i = 0;
        while (i < input.Length)
        {
            var len = StringInfo.GetNextTextElementLength(input.AsSpan(i));
            var element = input.AsSpan(i, len);
            i += len;
            if (!Accept(element, caret + sb.Length)) continue;
            // Whole characters only: what does not fit is cut here, never half a pair.
            if (sb.Length + element.Length > room) break;
            sb.Append(element);
        }
        if (sb.Length == 0) return;
        var add = sb.ToString();
        Replace(caret, 0, add, caret + add.Length);
    }

    private bool Accept(ReadOnlySpan<char> element, int at)
    {
        var c = element[0];
        if (element.Length == 1)
        {
            if (char.IsSurrogate(c)) return false; // half a pair on its own
            if (c == '\n') return LineType == InputLineType.MultiLine && contentType != InputContentType.IntegerNumber;
            if (char.IsControl(c)) return false;
        }
        if (contentType != InputContentType.IntegerNumber) return !char.IsControl(c);
        if (element.Length != 1) return false;
        var minusFirst = text.Length > 0 && text[0] == '-';
        if (c == '-') return at == 0 && !minusFirst;
        return c is >= '0' and <= '9' && !(at == 0 && minusFirst);
    }

    private void Replace(int start, int length, string with, int newCaret)
    {
        text = text.Remove(start, length).Insert(start, with);
        caret = newCaret;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (value == text) return;
        text = value;
        caret = SnapToBoundary(text, Math.Min(caret, text.Length));
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    // Called only when the text, its look or the caret changed: this is where strings are built.
    private void Refresh()
    {
        if (contentType == InputContentType.Password)
        {
            var count = ElementCount(text, text.Length);
            if (shown.Length != count || ReferenceEquals(shown, text))
                shown = count == 0 ? string.Empty : new string(MaskChar, count);
        }
        else shown = text;
        if (textLabel != null)
        {
            textLabel.RichText = false;
            textLabel.Text = shown;
        }
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
        CaretMoved();
    }

    private void CaretMoved()
    {
        shownCaret = contentType == InputContentType.Password ? ElementCount(text, caret) : caret;
        caretShownAt = Scene?.Clock.Time ?? 0;
    }

    private int RealIndex(int shownIndex)
    {
        if (contentType != InputContentType.Password) return SnapToBoundary(text, Math.Min(shownIndex, text.Length));
        var i = 0;
        for (var n = 0; n < shownIndex && i < text.Length; n++) i = NextBoundary(text, i);
        return i;
    }

    private void EnsureCaretDrawer()
    {
        if (caretDrawer != null || textLabel == null) return;
        // On the label's own node, after the label: drawn on top, with the label's layout of this frame.
        caretDrawer = textLabel.Node.AddComponent(new InputCaret(this));
    }

    internal void DrawCaret(DrawContext context)
    {
        if (!editing || textLabel == null || !textLabel.IsActiveAndEnabled || !IsInteractable()) return;
        if (CaretBlinkRate > 0)
        {
            var t = ((Scene?.Clock.Time ?? 0) - caretShownAt) * CaretBlinkRate;
            if (t - Math.Floor(t) >= 0.5) return;
        }
        var p = CaretPoint(shownCaret, out var height, out _);
        context.Quad(new RectF(p.X - CaretWidth / 2, p.Y, CaretWidth, height), null, RectF.Unit, CaretColor);
    }

    /// <summary>Top of the caret before <paramref name="index"/> of the shown text, in the label's rectangle space.</summary>
    private Vector2 CaretPoint(int index, out float height, out int lineIndex)
    {
        var label = textLabel!;
        var r = label.Node.Rect;
        var m = label.Metrics;
        var size = label.UsedFontSize > 0 ? label.UsedFontSize : label.FontSize;
        height = m.LineHeight(label.Font, size);
        var ax = label.Alignment.X();
        var ay = label.Alignment.Y();
        var shownText = label.Text;
        var layout = label.Layout;
        var lines = layout.Lines;
        lineIndex = 0;
        if (shownText.Length == 0 || lines.Count == 0)
            return new Vector2(r.X + r.Width * ax, r.Y + (r.Height - height) * ay);
        index = Math.Clamp(index, 0, shownText.Length);
        var offsetY = (r.Height - layout.Height) * ay;
        if (label.VerticalOverflow == VerticalOverflow.Truncate && offsetY < 0) offsetY = 0;

        var segments = layout.Segments;
        var found = -1;
        for (var i = 0; i < segments.Count && segments[i].Start <= index; i++) found = i;
        float x;
        int line;
        if (found < 0)
        {
            // Only spaces and line breaks before the first word; spaces at a line start take no room.
            line = CountBreaks(shownText, 0, index);
            x = 0;
        }
        else
        {
            var s = segments[found];
            var end = s.Start + s.Length;
            if (index <= end)
            {
                line = s.Line;
                x = s.X + m.MeasureWidth(shownText.AsSpan(s.Start, index - s.Start), s.Font, s.Size);
            }
            else
            {
                var breaks = CountBreaks(shownText, end, index);
                line = s.Line + breaks;
                x = breaks == 0 ? s.X + s.Width + m.MeasureWidth(shownText.AsSpan(end, index - end), s.Font, s.Size) : 0;
            }
        }
        line = Math.Min(line, lines.Count - 1);
        lineIndex = line;
        var ln = lines[line];
        return new Vector2(r.X + (r.Width - ln.Width) * ax + x, r.Y + offsetY + ln.Y + (ln.Height - height));
    }

    private static int CountBreaks(string s, int from, int to)
    {
        var n = 0;
        for (var i = from; i < to; i++)
            if (s[i] == '\n') n++;
        return n;
    }

    /// <summary>The caret index in the shown text nearest to a point in the label's rectangle space.</summary>
    private int ShownIndexAt(Vector2 local)
    {
        var best = 0;
        var bestLine = float.MaxValue;
        var bestX = float.MaxValue;
        var i = 0;
        while (true)
        {
            var p = CaretPoint(i, out var h, out _);
            var dy = MathF.Abs(local.Y - (p.Y + h / 2));
            var dx = MathF.Abs(local.X - p.X);
            // Lines first, then the nearest boundary on that line.
            if (dy < bestLine - 0.01f || (MathF.Abs(dy - bestLine) <= 0.01f && dx < bestX))
            {
                best = i;
                bestLine = dy;
                bestX = dx;
            }
            if (i >= shown.Length) break;
            i = NextBoundary(shown, i);
        }
        return best;
    }

    private static int NextBoundary(string s, int i) =>
        i >= s.Length ? s.Length : i + Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i)));

    private static int PreviousBoundary(string s, int i)
    {
        var prev = 0;
        var at = 0;
        while (at < i)
        {
            prev = at;
            at = NextBoundary(s, at);
        }
        return prev;
    }

    private static int SnapToBoundary(string s, int i)
    {
        var at = 0;
        while (at < i)
        {
            var next = NextBoundary(s, at);
            if (next > i) return at;
            at = next;
        }
        return at;
    }

    private static int ElementCount(string s, int end)
    {
        var n = 0;
        for (var i = 0; i < end; i = NextBoundary(s, i)) n++;
        return n;
    }
}

/// <summary>Draws an input field's caret on top of the field's label.</summary>
internal sealed class InputCaret : Component, IDrawable
{
    private readonly InputField field;

    internal InputCaret(InputField field) => this.field = field;

    public void Draw(DrawContext context) => field.DrawCaret(context);
}
