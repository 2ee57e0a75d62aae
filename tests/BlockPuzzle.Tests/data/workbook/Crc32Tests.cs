/*
 * Checks the CRC-32 code against the standard's check value, then compares Compute and
 * ComputeWithTables with ZipWriter.Crc32 over the same bytes.
 */
using System.Text;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class Crc32Tests
{
    [Fact]
    public void CheckValueOfTheStandard() => Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));

    [Fact]
    public void FoldingTablesAndTheBitwiseDefinitionAgreeOnEveryLengthAndAlignment()
    {
        var random = new Random(32);
        // The 64 spare bytes keep the longest slice in range: start 13 plus length 4096 ends at
        // 4109 of 4160.
        var buffer = new byte[4096 + 64];
        random.NextBytes(buffer);
        foreach (int length in Enumerable.Range(0, 300).Concat([1023, 1024, 1025, 4096]))
        {
            foreach (int start in new[] { 0, 1, 7, 13 })
            {
                byte[] data = buffer.AsSpan(start, length).ToArray();
                uint expected = ZipWriter.Crc32(data);
                Assert.Equal(expected, Crc32.Compute(buffer.AsSpan(start, length)));
                Assert.Equal(expected, Crc32.ComputeWithTables(data));
            }
        }
    }
}
