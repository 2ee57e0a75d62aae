using System.Diagnostics;
using Bench.Harness;
using ExcelToObject;

namespace Bench.Workbook;

/// <summary>
/// Reading workbooks of 1,000, 10,000 and 100,000 rows (4 shared-string columns) into the loader's sheet grids: the time
/// of each (median of several reads after warm-up reads of every size) and the time per row, which should stay about the same.
/// </summary>
public static class WorkbookScalingFigures
{
    private static readonly int[] Rows = [1_000, 10_000, 100_000];
    private const int COLUMNS = 4;

    public static IEnumerable<Figure> Measure(bool quick)
    {
        int reads = quick ? 3 : 7;
        var perRow = new List<double>();
        var workbooks = Rows.Select(rows => BenchWorkbook.Create(rows, COLUMNS)).ToArray();
        // Warm-up reads of every size first, so the smallest is not measured on code the runtime has yet to optimise.
        for (int i = 0; i < Rows.Length; i++)
            if (Read(workbooks[i]) != Rows[i] * COLUMNS) throw new InvalidOperationException($"the loader did not see {Rows[i] * COLUMNS} cells");
        for (int k = 0; k < Rows.Length; k++)
        {
            int rows = Rows[k];
            byte[] workbook = workbooks[k];
            var times = new double[reads];
            for (int i = 0; i < reads; i++)
            {
                var clock = Stopwatch.StartNew();
                Read(workbook);
                times[i] = clock.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            double ms = times[reads / 2];
            perRow.Add(ms * 1000.0 / rows);
            yield return Figure.Report($"data.workbook_rows_{rows}", ms, "ms",
                $"{rows:N0} rows x {COLUMNS} shared strings ({workbook.Length / 1024.0:0} KB), median of {reads} reads after warm-up reads of every size, one thread");
            yield return Figure.Report($"data.workbook_rows_{rows}_per_row", ms * 1000.0 / rows, "us/row", null);
        }
        yield return Figure.Report("data.workbook_rows_per_row_growth", perRow[^1] / perRow[0], "x",
            "time per row at 100,000 rows against 1,000 rows (1 is a straight line)");
    }

    private static int Read(byte[] workbook)
    {
        var reader = new ExcelReader(workbook);
        int cells = 0;
        foreach (SheetData sheet in reader.Sheets)
            for (int r = 0; r < sheet.Rows; r++)
                for (int c = 0; c < sheet.Columns; c++)
                    if (sheet.Data[r, c] != null) cells++;
        return cells;
    }
}
