/*
 * Times two ways of reading one in-memory workbook: setup builds the bytes once and checks both
 * readers on them, then each benchmark opens those bytes afresh and counts the non-null cells.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using ExcelDataReader;
using ExcelToObject;

namespace Bench.Workbook;

/// <summary>
/// Reading a 100,000-cell workbook (10,000 rows x 10 columns of shared strings) into cell values:
/// the workbook loader against ExcelDataReader on the same bytes. Goal: at most 0.8 x ExcelDataReader's time.
/// </summary>
[MemoryDiagnoser]
public class WorkbookReadBenchmarks
{
    private byte[] workbook = [];

    [GlobalSetup]
    public void Setup()
    {
        // ExcelDataReader needs code pages that .NET does not register by default, so this
        // precedes the check below, which creates the first reader.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        workbook = BenchWorkbook.Create(rows: 10_000, columns: 10);
        // 10,000 x 10 = 100,000; a reader that skipped cells would be timed on less work, so a
        // wrong count stops the run.
        if (ExcelToObjectReader() != 100_000 || ExcelDataReaderReader() != 100_000)
            throw new InvalidOperationException("the two readers do not see the same 100,000 cells");
    }

    [Benchmark(Baseline = true, Description = "ExcelDataReader")]
    public int ExcelDataReaderReader()
    {
        using var stream = new MemoryStream(workbook, writable: false);
        using IExcelDataReader reader = ExcelReaderFactory.CreateOpenXmlReader(stream);
        int cells = 0;
        // The reader starts on the first sheet, so advancing before reading would skip it.
        do
        {
            while (reader.Read())
            {
                for (int c = 0; c < reader.FieldCount; c++)
                {
                    if (reader.GetValue(c) != null) cells++;
                }
            }
        }
        while (reader.NextResult());
        return cells;
    }

    [Benchmark(Description = "ExcelToObject")]
    public int ExcelToObjectReader()
    {
        // Constructed inside the timed method so that loading counts, as it does for the baseline.
        var reader = new ExcelReader(workbook);
        int cells = 0;
        foreach (SheetData sheet in reader.Sheets)
        {
            for (int r = 0; r < sheet.Rows; r++)
            {
                for (int c = 0; c < sheet.Columns; c++)
                {
                    if (sheet.Data[r, c] != null) cells++;
                }
            }
        }
        // Returning the count keeps the reads from being optimised away.
        return cells;
    }
}
