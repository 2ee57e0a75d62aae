using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A single-line text field. Focused (<see cref="Focus"/>, which a button on the same object calls when clicked), it
/// takes the characters the host reports, Backspace and Paste (from the clipboard service) with the caret at the end;
/// Enter or Tab keeps the text (<see cref="Submitted"/>; Tab is left for the popup to move on with), Esc puts back the
/// text it had when it was focused (<see cref="Cancelled"/>), and a press anywhere else keeps it too. While it has the
/// focus no one else sees the keys it types with. It holds at most <see cref="MaxLength"/> characters as a reader
/// counts them (combined characters count once) and refuses characters that are not shown: control, format
/// (zero-width, direction marks), private-use, unassigned, line and paragraph separators and lone surrogates.
/// </summary>
public sealed class TextField : Behaviour
{
    /// <summary>Drawn after the text while the field has the focus.</summary>
    public const string CARET = "|";

    /// <summary>The label that shows the text (and the caret while focused).</summary>
    public Label? TextLabel;

    /// <summary>The most characters (text elements) the field holds.</summary>
    public int MaxLength = 64;

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the field is empty and not focused.</summary>
    public string Placeholder = "";

    /// <summary>When above 0, the most characters the label shows (a label does not clip): the end of a longer text, with
    /// the caret, while editing, and its start otherwise, "…" marking what is not shown.</summary>
    public int VisibleLength;

    public const string ELLIPSIS = "\u2026";

    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1f, 1f, 1f, 0.5f);

    [NonSerialized] private string text = "";
    [NonSerialized] private string before = "";
    [NonSerialized] private readonly StringBuilder editing = new();

    /// <summary>Raised with the text when editing ends by Enter, Tab or a press elsewhere.</summary>
    [NonSerialized] public Action<string>? Submitted;

    /// <summary>Raised when Esc ended editing and the text went back to what it was.</summary>
    [NonSerialized] public Action? Cancelled;

    /// <summary>The field's text (while focused, as typed so far).</summary>
    public string Text
    {
        get => IsFocused ? editing.ToString() : text;
        set
        {
            text = Clip(value ?? "");
            if (IsFocused)
            {
                editing.Clear().Append(text);
            }
            Show();
        }
    }

    /// <summary>Whether the field has the focus.</summary>
    public bool IsFocused => owner is not null && World.CurrentOrNull?.Input.TextFocus == this;

    /// <summary>Takes the focus (another field that had it keeps its text).</summary>
    public void Focus()
    {
        var input = World.Current.Input;
        if (input.TextFocus == this || !IsActiveAndEnabled) return;
        input.TextFocus?.Submit();
        before = text;
        editing.Clear().Append(text);
        input.TextFocus = this;
        Show();
    }

    /// <summary>Ends editing and keeps the text; raises <see cref="Submitted"/>.</summary>
    public void Submit()
    {
        if (!IsFocused) return;
        text = editing.ToString();
        Release();
        Submitted?.Invoke(text);
    }

    /// <summary>Ends editing and puts back the text the field had when it was focused; raises <see cref="Cancelled"/>.</summary>
    public void Cancel()
    {
        if (!IsFocused) return;
        text = before;
        Release();
        Cancelled?.Invoke();
    }

    /// <summary>Whether <paramref name="codePoint"/> may be typed: a character that is shown (see the class).</summary>
    public static bool IsShown(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF) || codePoint == 0xFFFD) return false;
        return CharUnicodeInfo.GetUnicodeCategory(codePoint) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    protected override void Awake() => Show();

    protected override void OnDisable()
    {
        // Going away while editing (its popup closed): the edit is dropped, nothing is kept half-typed.
        if (IsFocused)
        {
            text = before;
            Release();
        }
    }

    // This frame's typed text and keys, before any Update: the keys the field uses are taken from the others.
    internal void TakeInput(InputState input)
    {
        bool changed = false;
        if (input.GetKeyDown(Key.Backspace))
        {
            RemoveLast();
            changed = true;
        }
        if (input.GetKeyDown(Key.Paste) && World.Current.Services.Clipboard.GetText() is { Length: > 0 } pasted)
        {
            // One line of the clipboard: a field holds no line breaks.
            int end = pasted.AsSpan().IndexOfAny('\r', '\n');
            Append(end >= 0 ? pasted[..end] : pasted);
            changed = true;
        }
        if (input.FrameText.Length > 0)
        {
            Append(input.FrameText.ToString());
            changed = true;
        }
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Tab);
        bool cancel = input.GetKeyDown(Key.Back);
        // Typing keys are the field's: a popup's Space or Enter, the game's letters and the arrows do nothing meanwhile.
        // Tab stays, so a popup moves its focus on; the function keys and the pad's buttons stay too.
        for (var k = Key.Back; k <= Key.H; k++)
            if (k is not (Key.Tab or >= Key.F1 and <= Key.F12)) input.Consume(k);
        input.Consume(Key.Backspace);
        input.Consume(Key.Paste);
        if (cancel) Cancel();
        else if (submit) Submit();
        else if (changed) Show();
    }

    private void Append(string typed)
    {
        // More than the field could hold is never looked at (a clipboard may hold megabytes).
        if (typed.Length > MaxLength * 4) typed = typed[..(MaxLength * 4)];
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            string element = (string)e.Current;
            if (!AllShown(element)) continue;
            editing.Append(element);
            // Past the cap (in text elements, or in chars for a pile of combining marks) the element goes again.
            string now = editing.ToString();
            if (new StringInfo(now).LengthInTextElements > MaxLength || now.Length > MaxLength * 4) editing.Length -= element.Length;
        }
    }

    private static bool AllShown(string element)
    {
        for (int i = 0; i < element.Length; i++)
        {
            if (char.IsSurrogatePair(element, i))
            {
                if (!IsShown(char.ConvertToUtf32(element[i], element[i + 1]))) return false;
                i++;
            }
            else if (char.IsSurrogate(element[i]) || !IsShown(element[i])) return false;
        }
        return true;
    }

    private void RemoveLast()
    {
        if (editing.Length == 0) return;
        var e = StringInfo.GetTextElementEnumerator(editing.ToString());
        int last = 0;
        while (e.MoveNext()) last = e.ElementIndex;
        editing.Length = last;
    }

    private string Clip(string value)
    {
        var s = new StringInfo(value);
        if (s.LengthInTextElements <= MaxLength && value.Length <= MaxLength * 4) return value;
        string clipped = s.SubstringByTextElements(0, Math.Min(MaxLength, s.LengthInTextElements));
        return clipped.Length <= MaxLength * 4 ? clipped : clipped[..(MaxLength * 4)];
    }

    private void Release()
    {
        var input = World.Current.Input;
        if (input.TextFocus == this) input.TextFocus = null;
        editing.Clear();
        Show();
    }

    // The label shows the text, the caret while focused, or the placeholder.
    private void Show()
    {
        if (TextLabel is null) return;
        if (IsFocused)
        {
            TextLabel.Text = Visible(editing.ToString(), end: true) + CARET;
            TextLabel.Color = TextColor;
        }
        else if (text.Length == 0 && Placeholder.Length > 0)
        {
            TextLabel.Text = Placeholder;
            TextLabel.Color = PlaceholderColor;
        }
        else
        {
            TextLabel.Text = Visible(text, end: false);
            TextLabel.Color = TextColor;
        }
    }

    private string Visible(string value, bool end)
    {
        if (VisibleLength <= 1 || value.Length < VisibleLength) return value;
        var s = new StringInfo(value);
        int n = s.LengthInTextElements;
        if (n <= VisibleLength) return value;
        return end ? ELLIPSIS + s.SubstringByTextElements(n - (VisibleLength - 1)) : s.SubstringByTextElements(0, VisibleLength - 1) + ELLIPSIS;
    }
}
