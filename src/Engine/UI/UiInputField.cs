using System.Text;

namespace Gale.UI;

/// <summary>
/// A one-line text box. A press on it gives it the focus (a press elsewhere takes it away); while focused, typed
/// characters go in at the caret, CJK included where the system delivers them, and Ctrl+V pastes (the way to
/// enter Chinese where no input method delivers it). Text is plain: markup is shown as
/// typed. <see cref="MaxLength"/> counts characters (a character outside the basic plane counts once, and is
/// never split). The text scrolls sideways to keep the caret in view; the placeholder shows while the text is empty.
/// </summary>
public sealed class UiInputField : Selectable
{
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;

    private string text = string.Empty;
    private int caret;
    private int maxLength;
    private float scrollX;
    private double blinkFrom;
    private KeyCode repeatKey;
    private double repeatAt;

    public UiInputField()
        : base(new Rect(0, 0, 300, 40))
    {
    }

    /// <summary>Raised with the new text whenever the text changes, by typing or by a script.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed in the focused field.</summary>
    public event Action<string>? Submitted;

    /// <summary>The text; one longer than <see cref="MaxLength"/> is cut to it, and line breaks become spaces.</summary>
    public string Text
    {
        get => text;
        set => Replace(Limit(Clean(value ?? string.Empty), maxLength), int.MaxValue);
    }

    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The most characters the text holds; 0 (the default) sets no limit. A lower limit cuts the text.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxLength = value;
            Replace(Limit(text, value), caret);
        }
    }

    /// <summary>The caret's place, in characters from the start.</summary>
    public int CaretPosition
    {
        get => CountRunes(text.AsSpan(0, caret));
        set => caret = IndexOfRune(text, System.Math.Max(0, value));
    }

    public bool IsFocused => Player.Current.Ui.Focused == this;

    public float FontSize { get; set; } = 24f;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Space between the box's left and right edges and the text, in canvas pixels.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>Gives the field the focus, so that typed text goes to it.</summary>
    public void Focus()
    {
        if (IsActiveAndEnabled && Interactable)
        {
            Player.Current.Ui.Focus(this);
        }
    }

    /// <summary>Takes the focus away from the field, if it has it.</summary>
    public void Blur()
    {
        if (IsFocused)
        {
            Player.Current.Ui.Focus(null);
        }
    }

    /// <summary>Raises <see cref="Submitted"/> with the text, as Enter does (for a send button beside the field).</summary>
    public void Submit() => Submitted?.Invoke(text);

    /// <summary>Puts <paramref name="typed"/> in at the caret, as far as the length limit lets it.</summary>
    public void Insert(string typed)
    {
        string clean = Clean(typed ?? string.Empty);
        if (clean.Length == 0)
        {
            return;
        }

        if (maxLength > 0)
        {
            clean = Take(clean, maxLength - CountRunes(text));
        }

        Replace(text.Insert(caret, clean), caret + clean.Length);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    internal void FocusChanged(bool focused)
    {
        blinkFrom = Player.Current.UnscaledTime;
        if (!focused)
        {
            scrollX = 0f;
        }
    }

    /// <summary>
    /// Applies this frame's typing to the focused field: characters, Backspace and Delete, the arrows, Home and End
    /// (held keys repeat), Ctrl+V to paste and Enter to submit.
    /// </summary>
    internal void Edit(InputState input)
    {
        if (!Interactable)
        {
            return;
        }

        if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (control && input.GetKeyDown(KeyCode.V))
        {
            Insert(Clipboard.Text);
        }

        double now = Player.Current.UnscaledTime;
        if (Repeats(input, KeyCode.Backspace, now) && caret > 0)
        {
            int from = PreviousCharacter(caret);
            Replace(text.Remove(from, caret - from), from);
        }

        if (Repeats(input, KeyCode.Delete, now) && caret < text.Length)
        {
            Replace(text.Remove(caret, NextCharacter(caret) - caret), caret);
        }

        if (Repeats(input, KeyCode.LeftArrow, now) && caret > 0)
        {
            MoveCaret(PreviousCharacter(caret));
        }

        if (Repeats(input, KeyCode.RightArrow, now) && caret < text.Length)
        {
            MoveCaret(NextCharacter(caret));
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0);
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(text.Length);
        }

        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submit();
        }
    }

    /// <summary>Whether a key acts this frame: when it goes down, then again and again while it stays held.</summary>
    private bool Repeats(InputState input, KeyCode key, double now)
    {
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }

        if (key == repeatKey && input.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + RepeatInterval;
            return true;
        }

        return false;
    }

    /// <summary>Where the character before <paramref name="index"/> begins; a surrogate pair is one character.</summary>
    private int PreviousCharacter(int index) => index - (index > 1 && char.IsSurrogatePair(text[index - 2], text[index - 1]) ? 2 : 1);

    /// <summary>Where the character after the one at <paramref name="index"/> begins.</summary>
    private int NextCharacter(int index) => index + (char.IsSurrogatePair(text, index) ? 2 : 1);

    private void MoveCaret(int index)
    {
        caret = index;
        blinkFrom = Player.Current.UnscaledTime;
    }

    private protected override void OnPointer(PointerEventData data)
    {
        if (data.Kind == PointerEventKind.Down)
        {
            Focus();
            caret = CaretAt(data.Position.X);
            blinkFrom = Player.Current.UnscaledTime;
        }
    }

    internal override void Paint(DrawList list, UiSpace space)
    {
        Rect r = space.Rect;
        list.FillRect(r, Color * StateColor);
        float pad = Padding * space.Scale.X;
        var inner = new Rect(r.X + pad, r.Y, System.Math.Max(0f, r.Width - (2 * pad)), r.Height);
        float size = FontSize * space.Scale.Y;
        ITextMeasurer measure = Player.Current.Backend;
        bool empty = text.Length == 0;
        string shown = empty ? Placeholder : text;
        float caretX = measure.Measure(text[..caret], size, false).X;
        if (caretX - scrollX > inner.Width)
        {
            scrollX = caretX - inner.Width;
        }
        else if (caretX < scrollX)
        {
            scrollX = caretX;
        }

        ScaleX = space.Scale.X;
        list.PushClip(inner);
        if (shown.Length > 0)
        {
            Vector2 extent = measure.Measure(shown, size, false);
            float y = MathF.Round(r.Y + ((r.Height - extent.Y) / 2f));
            list.Text(new Rect(MathF.Round(inner.X - scrollX), y, extent.X, extent.Y), shown, size, (empty ? PlaceholderColor : TextColor) * Color);
        }

        if (IsFocused && (Player.Current.UnscaledTime - blinkFrom) % 1.0 < 0.5)
        {
            float line = MathF.Round(size * 1.2f);
            list.FillRect(new Rect(MathF.Round(inner.X + caretX - scrollX), MathF.Round(r.Y + ((r.Height - line) / 2f)), System.Math.Max(1f, space.Scale.X), line), TextColor * Color);
        }

        list.PopClip();
    }

    private float ScaleX { get; set; } = 1f;

    private void Replace(string value, int newCaret)
    {
        caret = SnapToRune(value, System.Math.Clamp(newCaret, 0, value.Length));
        blinkFrom = Player.Current.UnscaledTime;
        if (!string.Equals(text, value, StringComparison.Ordinal))
        {
            text = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>The caret index nearest to a screen x, from where the text was last drawn.</summary>
    private int CaretAt(float screenX)
    {
        float x = screenX - (ScreenRect.X + (Padding * ScaleX)) + scrollX;
        float size = FontSize * ScaleX;
        ITextMeasurer measure = Player.Current.Backend;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int i = 0; i < text.Length;)
        {
            i = NextCharacter(i);
            float d = MathF.Abs(measure.Measure(text[..i], size, false).X - x);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Line breaks become spaces and other control characters go: the field holds one line of plain text.</summary>
    private static string Clean(string s)
    {
        if (!s.AsSpan().ContainsAnyInRange('\0', '\u001f') && !s.Contains('\u007f', StringComparison.Ordinal))
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n')
            {
                continue;
            }

            if (c is '\n' or '\r' or '\t')
            {
                sb.Append(' ');
            }
            else if (c >= ' ' && c != '\u007f')
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>The text cut to a length limit; 0 sets none.</summary>
    private static string Limit(string s, int limit) => limit == 0 ? s : Take(s, limit);

    /// <summary>The first <paramref name="runes"/> characters of <paramref name="s"/>, or all of it when it is shorter.</summary>
    private static string Take(string s, int runes)
    {
        if (runes <= 0)
        {
            return string.Empty;
        }

        int end = IndexOfRune(s, runes);
        return end >= s.Length ? s : s[..end];
    }

    private static int CountRunes(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += i + 1 < s.Length && char.IsSurrogatePair(s[i], s[i + 1]) ? 2 : 1)
        {
            n++;
        }

        return n;
    }

    /// <summary>The index in <paramref name="s"/> where character number <paramref name="rune"/> begins (its length past the end).</summary>
    private static int IndexOfRune(string s, int rune)
    {
        int i = 0;
        for (int n = 0; n < rune && i < s.Length; n++)
        {
            i += char.IsSurrogatePair(s, i) ? 2 : 1;
        }

        return i;
    }

    private static int SnapToRune(string s, int index)
        => index > 0 && index < s.Length && char.IsLowSurrogate(s[index]) && char.IsHighSurrogate(s[index - 1]) ? index - 1 : index;
}
