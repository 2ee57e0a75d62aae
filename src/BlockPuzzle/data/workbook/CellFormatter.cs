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
        if (TryParseTimeOfDay(raw.AsSpan().Trim(), out TimeSpan timeOfDay)) return FormatDate(DateTime.FromOADate(0) + timeOfDay);
        // Any other form the platform reads: without a date it yields day 1 of year 1 (never today), which means day 0 here.
        if (!DateTime.TryParse(raw, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.NoCurrentDateDefault, out DateTime date))
            return raw;
        return date.Date == DateTime.MinValue ? FormatDate(DateTime.FromOADate(0) + date.TimeOfDay) : FormatDate(date);
    }

    /// <summary>
    /// An ISO 8601 time of day without a date: an optional "T", hours of one or two digits, ":" minutes, optionally
    /// ":" seconds with a fraction after "." or ",", and an optional "Z" or offset. The time is taken as written
    /// (a time of day 0 has no date to move to another zone).
    /// </summary>
    private static bool TryParseTimeOfDay(ReadOnlySpan<char> text, out TimeSpan time)
    {
        time = default;
        if (text.Length > 0 && (text[0] == 'T' || text[0] == 't')) text = text[1..];
        int i = 0;
        if (!TryDigits(text, ref i, 1, 2, out int hours) || hours > 23 || !TrySeparated(text, ref i, out int minutes) || minutes > 59)
            return false;
        int seconds = 0;
        long fractionTicks = 0;
        if (i < text.Length && text[i] == ':')
        {
            if (!TrySeparated(text, ref i, out seconds) || seconds > 59) return false;
            if (i < text.Length && (text[i] == '.' || text[i] == ','))
            {
                int start = ++i;
                while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
                if (i == start) return false;
                // Seven digits are ticks; further ones round the last.
                double fraction = double.Parse("0." + text[start..i].ToString(), CultureInfo.InvariantCulture);
                fractionTicks = Math.Min((long)Math.Round(fraction * TimeSpan.TicksPerSecond), TimeSpan.TicksPerSecond - 1);
            }
        }
        if (i < text.Length && (text[i] == 'Z' || text[i] == 'z')) i++;
        else if (i < text.Length && (text[i] == '+' || text[i] == '-'))
        {
            i++;
            if (!TryDigits(text, ref i, 2, 2, out int offsetHours) || offsetHours > 23) return false;
            if (i < text.Length && text[i] == ':') i++;
            if (i < text.Length && (!TryDigits(text, ref i, 2, 2, out int offsetMinutes) || offsetMinutes > 59)) return false;
        }
        if (i != text.Length) return false;
        time = new TimeSpan(hours, minutes, seconds) + TimeSpan.FromTicks(fractionTicks);
        return true;
    }

    // ":" followed by two digits.
    private static bool TrySeparated(ReadOnlySpan<char> text, ref int i, out int value)
    {
        value = 0;
        if (i >= text.Length || text[i] != ':') return false;
        i++;
        return TryDigits(text, ref i, 2, 2, out value);
    }

    private static bool TryDigits(ReadOnlySpan<char> text, ref int i, int min, int max, out int value)
    {
        value = 0;
        int start = i;
        while (i < text.Length && i - start < max && char.IsAsciiDigit(text[i])) value = value * 10 + (text[i++] - '0');
        return i - start >= min;
    }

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
