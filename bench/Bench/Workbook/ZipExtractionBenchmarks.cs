using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using ExcelToObject;

namespace Bench.Workbook;

/// <summary>
/// Full extraction of a zip archive into memory (the 100,000-cell workbook's parts): ZipExtractor against
/// System.IO.Compression.ZipArchive copying every entry into a byte array. Goal: at most 1.2 x ZipArchive's time.
/// </summary>
[MemoryDiagnoser]
public class ZipExtractionBenchmarks
{
    private byte[] archive = [];

    [GlobalSetup]
    public void Setup()
    {
        archive = BenchWorkbook.Create(rows: 10_000, columns: 10);
        if (ZipExtractorExtract() != ZipArchiveExtract())
            throw new InvalidOperationException("the two extractors do not see the same bytes");
    }

    [Benchmark(Baseline = true, Description = "ZipArchive")]
    public long ZipArchiveExtract()
    {
        using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
        long total = 0;
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            var bytes = new byte[entry.Length];
            using Stream stream = entry.Open();
            stream.ReadExactly(bytes);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark(Description = "ZipExtractor")]
    public long ZipExtractorExtract()
    {
        var zip = new ZipExtractor(archive);
        long total = 0;
        foreach (string name in zip.Names) total += zip.GetBytes(name)!.Length;
        return total;
    }
}
