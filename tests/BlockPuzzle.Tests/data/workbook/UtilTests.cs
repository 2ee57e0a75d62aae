/*
 * Checks the loader's helpers: text to typed values, cell references in both directions, reading a
 * stream to its end, construction from arguments and the test for usable text. Number formats
 * follow the current culture, so the tests that parse numbers set it with a CultureScope, which
 * ends with the test.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class UtilTests
{
    public enum Colour
    {
        Red = 1,
        Green = 2,
    }

    /// <summary>
    /// Spaces around numbers, booleans and enum names are accepted; an enum also converts from its
    /// number, and int? converts as int does.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", typeof(int), 42)]
    [InlineData("-7", typeof(long), -7L)]
    [InlineData("1,234.5", typeof(double), 1234.5)]
    [InlineData("1e3", typeof(float), 1000f)]
    [InlineData(" TRUE ", typeof(bool), true)]
    [InlineData("false", typeof(bool), false)]
    [InlineData(" Green ", typeof(Colour), Colour.Green)]
    [InlineData("1", typeof(Colour), Colour.Red)]
    [InlineData("text stays", typeof(string), "text stays")]
    [InlineData("5", typeof(int?), 5)]
    public void TextConvertsToTheType(string text, Type type, object expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Util.ConvertType(text, type));
    }

    /// <summary>
    /// Each text fails for its own reason: 99999999999 overflows an int, and enum names are
    /// case-sensitive. ThrowsAny leaves the exception type open.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(int))]
    [InlineData("1.5", typeof(int))]
    [InlineData("99999999999", typeof(int))]
    [InlineData("green", typeof(Colour))]
    [InlineData("yes", typeof(bool))]
    [InlineData(null, typeof(int))]
    public void TextThatDoesNotFitTheTypeThrows(string? text, Type type)
    {
        using var culture = new CultureScope("en-US");
        Assert.ThrowsAny<Exception>(() => Util.ConvertType(text, type));
    }

    [Fact]
    public void NoTextConvertsToNoneForText() => Assert.Null(Util.ConvertType<string>(null));

    [Fact]
    public void NumbersParseInTheCurrentCulturesFormat()
    {
        using var culture = new CultureScope("de-DE");
        // In German format the comma is the decimal sign and the point groups thousands.
        Assert.Equal(1.5, Util.ConvertType<double>("1,5"));
        Assert.Equal(1234.5f, Util.ConvertType<float>("1.234,5"));
    }

    /// <summary>
    /// Rows and columns count from zero, and -1 stands for a part the text lacks. XFD is 24*676 +
    /// 6*26 + 4 = 16384, hence column 16383.
    /// </summary>
    [Theory]
    [InlineData("A1", 0, 0)]
    [InlineData("c5", 4, 2)]
    [InlineData("XFD1048576", 1048575, 16383)]
    [InlineData("AA", -1, 26)]
    [InlineData("12", 11, -1)]
    public void CellReferencesParse(string text, int row, int column)
    {
        Assert.True(Util.TryParseCellReference(text, out int r, out int c));
        Assert.Equal((row, column), (r, c));
        // Only a reference with both parts can be turned back into a name, which comes out in
        // capitals.
        if (row >= 0 && column >= 0) Assert.Equal(text.ToUpperInvariant(), Util.CellName(row, column));
    }

    /// <summary>
    /// XFE and 1048577 each lie one past the sheet's last column and row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A0")]
    [InlineData("1A")]
    [InlineData("XFE1")]
    [InlineData("A1048577")]
    [InlineData("A-1")]
    public void BadCellReferencesDoNotParse(string text) => Assert.False(Util.TryParseCellReference(text, out _, out _));

    [Fact]
    public void ReadAllReadsPastTheChunkSize()
    {
        byte[] data = Enumerable.Range(0, 40000).Select(i => (byte)i).ToArray();
        Assert.Equal(data, Util.ReadAll(new MemoryStream(data)));
        Assert.Empty(Util.ReadAll(new MemoryStream()));
    }

    [Fact]
    public void NewUsesTheMatchingConstructor() => Assert.Equal("aaa", Util.New(typeof(string), 'a', 3));

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" ", true)]
    public void IsValidMeansNotNoneAndNotEmpty(string? s, bool valid) => Assert.Equal(valid, Util.IsValid(s));
}
