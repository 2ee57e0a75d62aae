using System.Globalization;
using System.Text;

namespace BlockPuzzle.Online;

/// <summary>
/// Display names as the leaderboard shows them: normalised (NFKC, so look-alike compatibility forms become their
/// plain letters), spaces collapsed, and refused when they hold control, format (zero-width, direction overrides),
/// private-use, unassigned or separator characters, pile up combining marks, or are too short or too long.
/// </summary>
public static class PlayerNames
{
    public const int MIN_LENGTH = 2;
    public const int MAX_LENGTH = 20;
    public const int MAX_BYTES = 80;
    /// <summary>Combining marks one character may carry (enough for any script's accents, not for a tower of them).</summary>
    public const int MAX_MARKS = 3;

    /// <summary>The name to store, or the reason it is refused (one line).</summary>
    public static bool TryNormalise(string? raw, out string name, out string? refusal)
    {
        name = "";
        refusal = null;
        if (raw is null || raw.Length == 0) return Refuse(out refusal, "a name is needed");
        if (raw.Length > MAX_BYTES * 2) return Refuse(out refusal, $"the name is longer than {MAX_LENGTH} characters");
        string text;
        try
        {
            text = raw.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            return Refuse(out refusal, "the name is not valid Unicode text");
        }
        var s = new StringBuilder(text.Length);
        bool space = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var pair = CharUnicodeInfo.GetUnicodeCategory(text, i);
                if (Forbidden(pair)) return Refuse(out refusal, $"the name holds the character U+{char.ConvertToUtf32(c, text[i + 1]):X4}, which is not shown");
                if (space && s.Length > 0) s.Append(' ');
                space = false;
                s.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category == UnicodeCategory.SpaceSeparator)
            {
                space = true;
                continue;
            }
            if (char.IsSurrogate(c) || c == '\uFFFD') return Refuse(out refusal, "the name is not valid Unicode text");
            if (Forbidden(category)) return Refuse(out refusal, $"the name holds the character U+{(int)c:X4}, which is not shown");
            if (space && s.Length > 0) s.Append(' ');
            space = false;
            s.Append(c);
        }
        name = s.ToString();
        var elements = StringInfo.GetTextElementEnumerator(name);
        int length = 0;
        while (elements.MoveNext())
        {
            length++;
            string element = (string)elements.Current;
            int marks = 0;
            for (int i = 0; i < element.Length; i++)
                if (CharUnicodeInfo.GetUnicodeCategory(element, i) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
                    marks++;
            if (marks > MAX_MARKS) return Refuse(out refusal, $"the name piles {marks} marks on one character (at most {MAX_MARKS})");
        }
        if (length < MIN_LENGTH) return Refuse(out refusal, $"the name is shorter than {MIN_LENGTH} characters");
        if (length > MAX_LENGTH || Encoding.UTF8.GetByteCount(name) > MAX_BYTES) return Refuse(out refusal, $"the name is longer than {MAX_LENGTH} characters");
        return true;
    }

    private static bool Forbidden(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool Refuse(out string? refusal, string why)
    {
        refusal = why;
        return false;
    }
}
