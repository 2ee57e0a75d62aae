using System.Globalization;

namespace Core;

/// <summary>Text helpers.</summary>
public static class StringExtensions
{
    /// <summary>The first <paramref name="maxLength"/> UTF-16 code units of <paramref name="value"/>, or the value itself when it is no longer.</summary>
    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength) return value;
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        return value[..maxLength];
    }

    /// <summary>Parses a decimal integer (white space around it and a leading sign allowed) in the current culture.</summary>
    public static int ToInt(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return int.Parse(value, NumberStyles.Integer, CultureInfo.CurrentCulture);
    }
}
