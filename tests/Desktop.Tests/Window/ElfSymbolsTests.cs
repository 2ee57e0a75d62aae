/*
 * Checks the reader that finds function symbols in an ELF image, with the raylib library beside
 * the test binaries as real input. The failure cases give it foreign bytes, a cut file and a copy
 * with altered headers, and tell three results apart: null for no table, 0 for an unknown name and
 * an exception for a table out of bounds. The last case looks in the loaded libraries instead.
 */
using Desktop.Window;

namespace Desktop.Tests.Window;

public sealed class ElfSymbolsTests
{
    private static string RaylibFile => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void TheRaylibFileNamesGlfwsMouseButtonCallbackSetterAndAnExportedFunction()
    {
        var values = ElfSymbols.ReadFunctionSymbols(File.ReadAllBytes(RaylibFile), ["glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction"]);
        Assert.NotNull(values);
        Assert.NotEqual(0UL, values[0]);
        Assert.NotEqual(0UL, values[1]);
        Assert.NotEqual(values[0], values[1]);
        // Results keep the order of the names asked for, so the unknown third name leaves 0 in its
        // own slot.
        Assert.Equal(0UL, values[2]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    public void AFileThatIsNotElfHasNoSymbols(byte[] data) => Assert.Null(ElfSymbols.ReadFunctionSymbols(data, ["InitWindow"]));

    [Fact]
    public void ATruncatedFileHasNoSymbolTable()
    {
        // The section headers sit at the end of the file, so this cut keeps the ELF start but
        // loses them.
        var elf = File.ReadAllBytes(RaylibFile)[..4096];
        Assert.Null(ElfSymbols.ReadFunctionSymbols(elf, ["InitWindow"]));
    }

    [Fact]
    public void ASymbolTableReachingPastTheEndIsRefusedWithAClearError()
    {
        var full = File.ReadAllBytes(RaylibFile);
        // Keep the section headers (at the end of the file) but drop the bytes before them down to the tables.
        ulong shoff = BitConverter.ToUInt64(full, 0x28);
        var elf = (byte[])full.Clone();
        int shnum = BitConverter.ToUInt16(full, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            int h = (int)shoff + s * 64;
            // Type 2 is the full symbol table (SHT_SYMTAB). In a 64-byte section header the type
            // is at offset 4 and the file offset at 0x18.
            if (BitConverter.ToUInt32(elf, h + 4) != 2) continue;
            BitConverter.GetBytes((ulong)elf.Length).CopyTo(elf, h + 0x18);   // the table starts at the end
        }
        var e = Assert.Throws<FormatException>(() => ElfSymbols.ReadFunctionSymbols(elf, ["InitWindow"]));
        Assert.Contains("outside the file", e.Message);
    }

    [Fact]
    public void ALibraryThatIsNotLoadedIsReportedNotGuessed()
    {
        Assert.Null(ElfSymbols.Find("libnot-loaded-here.so", "InitWindow", ["glfwSetMouseButtonCallback"], out string? why));
        Assert.Contains("not loaded", why);
    }
}
