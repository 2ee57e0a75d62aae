using System.Text;
using System.Xml;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class WorkbookFuzzTests
{
    [Theory]
    [InlineData("reader-cell-types.xlsx")]
    [InlineData("reader-rich-text.xlsx")]
    [InlineData("table-items.xlsx")]
    public void DamagedPartsFailWithTheReadersErrorsOnly(string fixture)
    {
        // Stored entries, so that damage reaches the XML rather than the deflate data.
        byte[] source = WorkbookFixtures.Load(fixture);
        var parts = new ZipExtractor(source);
        var names = parts.Names.ToArray();
        var random = new Random(12345);
        var failures = new List<string>();
        for (int round = 0; round < 1500; round++)
        {
            var zip = new ZipWriter();
            string victim = names[random.Next(names.Length)];
            foreach (string name in names)
            {
                byte[] data = (byte[])parts.GetBytes(name)!.Clone();
                if (name == victim)
                {
                    int flips = 1 + random.Next(4);
                    for (int k = 0; k < flips; k++) data[random.Next(data.Length)] = (byte)"<>/\"=&;x1sAZ:_ #\0\u00ff"[random.Next(17)];
                }
                zip.Add(name, data, method: 0);
            }
            byte[] damaged = zip.ToArray();
            try
            {
                _ = new ExcelReader(damaged);
            }
            catch (Exception e) when (e is XmlException or InvalidDataException)
            {
            }
            catch (Exception e)
            {
                failures.Add($"{victim} round {round}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void DamagedArchivesFailWithDocumentedErrorsOnly()
    {
        byte[] source = WorkbookFixtures.Load("map-into.xlsx");
        var random = new Random(54321);
        var failures = new List<string>();
        for (int round = 0; round < 3000; round++)
        {
            byte[] damaged = (byte[])source.Clone();
            int flips = 1 + random.Next(3);
            for (int k = 0; k < flips; k++) damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                _ = new ExcelReader(damaged);
            }
            catch (Exception e) when (e is XmlException or InvalidDataException or ArgumentException or NotSupportedException)
            {
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }
}
