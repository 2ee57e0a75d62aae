using System.Globalization;

namespace ExcelToObject;

/// <summary>Small helpers of the workbook loader: text tests, stream reading, text-to-type conversion, instance creation.</summary>
public static class Util
{
    private const int READ_CHUNK = 16384;

    /// <summary>True when <paramref name="s"/> is neither null nor empty.</summary>
    public static bool IsValid(string? s) => !string.IsNullOrEmpty(s);

    /// <summary>Reads <paramref name="stream"/> to its end in chunks of up to 16384 bytes and returns the bytes.</summary>
    public static byte[] ReadAll(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] buffer = new byte[READ_CHUNK];
        int length = 0;
        while (true)
        {
            if (buffer.Length - length < READ_CHUNK) Array.Resize(ref buffer, checked(buffer.Length * 2));
            int read = stream.Read(buffer, length, READ_CHUNK);
            if (read <= 0) break;
            length += read;
        }
        if (length == buffer.Length) return buffer;
        byte[] result = new byte[length];
        Buffer.BlockCopy(buffer, 0, result, 0, length);
        return result;
    }

    /// <summary>
    /// Converts a cell text to <paramref name="type"/>: enumerations by member name (letter case significant)
    /// or number, comma-separated names combining flags; other types by the platform's conversion in the
    /// current culture's number format. Text that does not fit the type throws.
    /// </summary>
    public static object? ConvertType(string? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (value == null || value.Trim().Length == 0) return null;
            type = underlying;
        }
        if (type.IsEnum)
        {
            ArgumentNullException.ThrowIfNull(value);
            return Enum.Parse(type, value.Trim(), ignoreCase: false);
        }
        if (type == typeof(string) || type == typeof(object)) return value;
        return Convert.ChangeType(value, type, CultureInfo.CurrentCulture);
    }

    /// <summary>The generic form of <see cref="ConvertType(string?, Type)"/>.</summary>
    public static T ConvertType<T>(string? value) => (T)ConvertType(value, typeof(T))!;

    /// <summary>Creates an instance of <paramref name="type"/> with the constructor that matches <paramref name="args"/>.</summary>
    public static object New(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Activator.CreateInstance(type, args)
            ?? throw new InvalidOperationException($"{nameof(Util)}.{nameof(New)}: no instance of {type.FullName} could be created");
    }

    /// <summary>
    /// Parses an A1-style cell reference ("B12") into zero-based row and column. Either part may be missing
    /// (row or column is then -1); false for anything else or beyond the sheet limits (1048576 rows, 16384 columns).
    /// </summary>
    public static bool TryParseCellReference(ReadOnlySpan<char> text, out int row, out int column)
    {
        row = -1;
        column = -1;
        int i = 0;
        int col = 0;
        while (i < text.Length && IsLetter(text[i]))
        {
            col = col * 26 + (text[i] | 0x20) - 'a' + 1;
            if (col > MAX_COLUMNS) return false;
            i++;
        }
        int letters = i;
        int r = 0;
        while (i < text.Length && (uint)(text[i] - '0') <= 9)
        {
            r = r * 10 + (text[i] - '0');
            if (r > MAX_ROWS) return false;
            i++;
        }
        if (i != text.Length || i == 0) return false;
        if (letters > 0) column = col - 1;
        if (i > letters)
        {
            if (r == 0) return false;
            row = r - 1;
        }
        return true;
    }

    /// <summary>The sheet's column limit (XFD).</summary>
    public const int MAX_COLUMNS = 16384;

    /// <summary>The sheet's row limit.</summary>
    public const int MAX_ROWS = 1048576;

    /// <summary>The A1-style name of a zero-based cell ("C5" for row 4, column 2), for error messages.</summary>
    public static string CellName(int row, int column)
    {
        Span<char> letters = stackalloc char[4];
        int n = letters.Length;
        int c = column + 1;
        while (c > 0 && n > 0)
        {
            int rem = (c - 1) % 26;
            letters[--n] = (char)('A' + rem);
            c = (c - 1) / 26;
        }
        return string.Concat(letters[n..], (row + 1).ToString(CultureInfo.InvariantCulture));
    }

    private static bool IsLetter(char c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a';
}
