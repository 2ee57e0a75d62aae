using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Window;

/// <summary>
/// Finds the address of a function that a loaded shared library contains but does not export, through the
/// library file's own symbol table (.symtab). Raylib links GLFW in without exporting it; its mouse-button
/// callback is the only place where every press and release can be seen. Linux only; the address is trusted
/// only when an exported function found the same way lands exactly where the dynamic loader put it.
/// </summary>
internal static class ElfSymbols
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;

    /// <summary>The loaded address of each of <paramref name="names"/> in the mapped library whose file name is
    /// <paramref name="fileName"/>; null (with the reason) when the library, its symbol table or a name is missing
    /// or when the check against <paramref name="exportedCheck"/> fails.</summary>
    public static nint[]? Find(string fileName, string exportedCheck, string[] names, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return null; }
        try
        {
            if (!TryFindMapping(fileName, out string path, out ulong loadBase)) { why = $"{fileName} is not loaded"; return null; }
            var all = new string[names.Length + 1];
            names.CopyTo(all, 0);
            all[^1] = exportedCheck;
            var values = ReadFunctionSymbols(File.ReadAllBytes(path), all);
            if (values is null) { why = $"{path} has no symbol table"; return null; }
            for (int i = 0; i < all.Length; i++)
                if (values[i] == 0) { why = $"{path} has no function {all[i]}"; return null; }
            nint handle = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(handle, exportedCheck, out nint exported) || (ulong)exported != loadBase + values[^1])
            {
                why = $"the symbol table of {path} does not match the loaded library";
                return null;
            }
            var result = new nint[names.Length];
            for (int i = 0; i < names.Length; i++) result[i] = (nint)(loadBase + values[i]);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException
                                   or ArgumentOutOfRangeException or FormatException)
        {
            why = e.Message;
            return null;
        }
    }

    // The start of the file's first mapping (file offset 0) is the load bias of a shared library whose first
    // segment starts at address 0, which the check against an exported symbol confirms.
    private static bool TryFindMapping(string fileName, out string path, out ulong loadBase)
    {
        path = "";
        loadBase = 0;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            string file = parts[5].Trim();
            if (Path.GetFileName(file) != fileName) continue;
            if (ulong.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != 0) continue;
            string start = parts[0][..parts[0].IndexOf('-')];
            loadBase = ulong.Parse(start, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            path = file;
            return true;
        }
        return false;
    }

    /// <summary>The values of the named function symbols of a 64-bit little-endian ELF file (0 where missing),
    /// or null when the file is not one or has no symbol table.</summary>
    internal static ulong[]? ReadFunctionSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null;   // 64-bit, little-endian
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff > (ulong)elf.Length) return null;
        for (int s = 0; s < shnum; s++)
        {
            var header = Slice(elf, shoff + (ulong)(s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SHT_SYMTAB) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (entsize < 24 || link >= shnum) return null;
            var strHeader = Slice(elf, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]),
                BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]));
            var symbols = Slice(elf, offset, size);
            var wanted = new byte[names.Length][];
            for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
            var result = new ulong[names.Length];
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = symbols[(int)at..];
                if ((sym[4] & 0xF) != STT_FUNC) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int i = 0; i < wanted.Length; i++)
                    if (result[i] == 0 && name.SequenceEqual(wanted[i]))
                        result[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return result;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length)
    {
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset)
            throw new FormatException($"an ELF section at {offset} of {length} bytes lies outside the file of {data.Length} bytes");
        return data.Slice((int)offset, (int)length);
    }
}
