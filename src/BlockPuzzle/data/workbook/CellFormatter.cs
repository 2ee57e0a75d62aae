using System.Globalization;

namespace ExcelToObject;

/// <summary>
/// Turns cell values into the texts of the grid: numbers as general decimal text of the current culture,
/// numbers with a date format as date text, booleans as the platform's True and False.
/// </summary>
internal sealed class CellFormatter
{
    // Serial numbers that DateTime.FromOADate accepts.
    private const double MIN_DATE_SERIAL = -657435.0;
    private const double MAX_DATE_SERIAL = 2958465.99999999;
    private const int DATE1904_OFFSET_DAYS = 1462;
    private const double LEAP_DAY_SERIAL = 60;

    private readonly CultureInfo culture;

    public CellFormatter(CultureInfo culture) => this.culture = culture;

    public bool Date1904 { get; set; }

    /// <summary>Per cell style index: true when the style's number format shows a date or time.</summary>
    public bool[] DateStyles { get; set; } = [];

    /// <summary>The text of a number cell, or null when <paramref name="raw"/> is not a number.</summary>
    public string? FormatNumber(string raw, string? style)
    {
        if (style != null && IsDateStyle(style))
        {
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double serial)) return null;
            return FormatDateSerial(serial) ?? serial.ToString(culture);
        }
        if (IsPlainInteger(raw)) return raw;
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return null;
        return value.ToString(culture);
    }

    /// <summary>
    /// The text of an ISO 8601 date cell (t="d"). A time of day without a date ("12:30:00", "T12:30") gives
    /// the text of the same time as a serial number would (day 0 of the 1900 system), never today's date.
    /// </summary>
    public string? FormatIsoDate(string raw)
    {
        ReadOnlySpan<char> text = raw.AsSpan().Trim();
        ReadOnlySpan<char> time = text.Length > 0 && (text[0] == 'T' || text[0] == 't') ? text[1..] : text;
        if (time.Length > 0 && (time[^1] == 'Z' || time[^1] == 'z')) time = time[..^1];
        if (time.Length > 0 && TimeSpan.TryParseExact(time, TIME_FORMATS, CultureInfo.InvariantCulture, out TimeSpan timeOfDay)
            && timeOfDay >= TimeSpan.Zero && timeOfDay < TimeSpan.FromDays(1))
            return FormatDate(DateTime.FromOADate(0) + timeOfDay);
        return DateTime.TryParse(raw, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date) ? FormatDate(date) : raw;
    }

    private static readonly string[] TIME_FORMATS = [@"hh\:mm", @"hh\:mm\:ss", @"hh\:mm\:ss\.FFFFFFF"];

    public static string FormatBoolean(string raw) => raw.Trim() switch
    {
        "1" => bool.TrueString,
        "0" => bool.FalseString,
        var t when string.Equals(t, "true", StringComparison.OrdinalIgnoreCase) => bool.TrueString,
        var t when string.Equals(t, "false", StringComparison.OrdinalIgnoreCase) => bool.FalseString,
        var t => t,
    };

    /// <summary>Built-in number formats that show dates or times (including the East Asian ones).</summary>
    public static bool IsBuiltInDateFormat(int id) => id is >= 14 and <= 22 or >= 27 and <= 36 or >= 45 and <= 47 or >= 50 and <= 58;

    /// <summary>True when a custom format code shows a date or time: d, m, y, h or s outside quotes, escapes and colour brackets.</summary>
    public static bool IsDateFormat(string code)
    {
        bool quoted = false;
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (quoted)
            {
                if (c == '"') quoted = false;
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    break;
                case '\\' or '_' or '*':
                    i++;
                    break;
                case '[':
                    int close = code.IndexOf(']', i + 1);
                    if (close < 0) return false;
                    // [h], [mm], [ss] are elapsed times; [Red], [$-409], [>=100] are not dates.
                    string inner = code.Substring(i + 1, close - i - 1).ToLowerInvariant();
                    if (inner.Length > 0 && inner.AsSpan().Trim("hms").Length == 0) return true;
                    i = close;
                    break;
                case ';':
                    // Only the first section decides.
                    return false;
                default:
                    if ("dmyhsDMYHS".Contains(c)) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>Decodes the _xHHHH_ escapes of Office Open XML strings (control characters, a literal "_x").</summary>
    public static string DecodeEscapes(string s)
    {
        int at = s.IndexOf("_x", StringComparison.Ordinal);
        if (at < 0) return s;
        var builder = new System.Text.StringBuilder(s.Length);
        int start = 0;
        while (at >= 0)
        {
            if (at + 7 <= s.Length && s[at + 6] == '_'
                && int.TryParse(s.AsSpan(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            {
                builder.Append(s, start, at - start).Append((char)code);
                start = at + 7;
                at = s.IndexOf("_x", start, StringComparison.Ordinal);
            }
            else
            {
                at = s.IndexOf("_x", at + 1, StringComparison.Ordinal);
            }
        }
        return builder.Append(s, start, s.Length - start).ToString();
    }

    private bool IsDateStyle(string style)
    {
        return int.TryParse(style, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            && (uint)index < (uint)DateStyles.Length && DateStyles[index];
    }

    private string? FormatDateSerial(double serial)
    {
        if (Date1904) serial += DATE1904_OFFSET_DAYS;
        else if (serial >= 1 && serial < LEAP_DAY_SERIAL + 1)
        {
            // The 1900 system counts a 29 February 1900 (serial 60) that never was, as the first spreadsheets
            // did: serials 1 to 59 are one day later than the platform's count, and 60 is that leap day.
            if (serial >= LEAP_DAY_SERIAL) return FormatLeapDay(DateTime.FromOADate(serial).TimeOfDay);
            serial += 1;
        }
        if (serial < MIN_DATE_SERIAL || serial > MAX_DATE_SERIAL) return null;
        return FormatDate(DateTime.FromOADate(serial));
    }

    // 29 February 1900 in the culture's date pattern: the pattern of 28 February with its day given as 29.
    private string FormatLeapDay(TimeSpan timeOfDay)
    {
        DateTimeFormatInfo info = culture.DateTimeFormat;
        string pattern = DayAsLiteral(info.ShortDatePattern, "29");
        if (timeOfDay != TimeSpan.Zero) pattern += " " + info.LongTimePattern;
        return (new DateTime(1900, 2, 28) + timeOfDay).ToString(pattern, culture);
    }

    // Replaces the day-of-month specifiers ("d", "dd", not "ddd") of a date pattern with a quoted literal.
    private static string DayAsLiteral(string pattern, string day)
    {
        var builder = new System.Text.StringBuilder(pattern.Length + 4);
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '\\' && i + 1 < pattern.Length)
            {
                builder.Append(c).Append(pattern[++i]);
                continue;
            }
            if (c is '\'' or '"')
            {
                int close = pattern.IndexOf(c, i + 1);
                if (close < 0) close = pattern.Length - 1;
                builder.Append(pattern, i, close - i + 1);
                i = close;
                continue;
            }
            if (c == 'd')
            {
                int run = 1;
                while (i + run < pattern.Length && pattern[i + run] == 'd') run++;
                if (run <= 2) builder.Append('\'').Append(day).Append('\'');
                else builder.Append('d', run);
                i += run - 1;
                continue;
            }
            builder.Append(c);
        }
        return builder.ToString();
    }

    // Whole days show as the culture's short date, others with the time; both parse back as DateTime.
    private string FormatDate(DateTime date) =>
        date.TimeOfDay == TimeSpan.Zero ? date.ToString("d", culture) : date.ToString("G", culture);

    // Up to 15 digits without a leading zero: exactly representable, so the general text is the digits themselves.
    private static bool IsPlainInteger(string raw)
    {
        if (raw.Length == 0 || raw.Length > 15) return false;
        if (raw[0] == '0') return raw.Length == 1;
        foreach (char c in raw)
        {
            if ((uint)(c - '0') > 9) return false;
        }
        return true;
    }
}
