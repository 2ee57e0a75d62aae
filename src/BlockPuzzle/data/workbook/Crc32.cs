using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace ExcelToObject;

/// <summary>
/// CRC-32 of ZIP archives (polynomial 0xEDB88320, reflected): 64 bytes at a time by carry-less multiplication
/// where the processor has it (folding as in Intel's "Fast CRC Computation for Generic Polynomials Using
/// PCLMULQDQ"), the rest eight bytes at a time from tables.
/// </summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>The CRC-32 of some bytes whose CRC-32 is <paramref name="crc"/> followed by <paramref name="data"/>
    /// (a file read a piece at a time; 0 for none before).</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        if (Pclmulqdq.IsSupported && Sse41.IsSupported && data.Length >= 64)
        {
            int folded = data.Length & ~15;
            crc = Fold(data[..folded], crc);
            data = data[folded..];
        }
        return ~Tables(data, crc);
    }

    /// <summary>The table computation alone, for tests that cross-check the folding.</summary>
    internal static uint ComputeWithTables(ReadOnlySpan<byte> data) => ~Tables(data, 0xFFFFFFFF);

    // The running register over data whose length is a multiple of 16 and at least 64.
    private static uint Fold(ReadOnlySpan<byte> data, uint crc)
    {
        ReadOnlySpan<Vector128<ulong>> blocks = MemoryMarshal.Cast<byte, Vector128<ulong>>(data);
        Vector128<ulong> k1k2 = Vector128.Create(0x0154442bd4UL, 0x01c6e41596UL);
        Vector128<ulong> k3k4 = Vector128.Create(0x01751997d0UL, 0x00ccaa009eUL);
        Vector128<ulong> k5k0 = Vector128.Create(0x0163cd6124UL, 0UL);
        Vector128<ulong> poly = Vector128.Create(0x01db710641UL, 0x01f7011641UL);
        Vector128<ulong> low32 = Vector128.Create(0xFFFFFFFFu, 0u, 0xFFFFFFFFu, 0u).AsUInt64();

        // The register enters by XOR into the first four message bytes, just as Tables does with
        // its first word.
        Vector128<ulong> x1 = blocks[0] ^ Vector128.CreateScalar(crc).AsUInt64();
        Vector128<ulong> x2 = blocks[1], x3 = blocks[2], x4 = blocks[3];
        int i = 4;
        for (; i + 4 <= blocks.Length; i += 4)
        {
            // Each lane's two halves are multiplied by their own constants, which carries the lane
            // 64 bytes ahead onto the block four places on.
            x1 = Pclmulqdq.CarrylessMultiply(x1, k1k2, 0x11) ^ Pclmulqdq.CarrylessMultiply(x1, k1k2, 0x00) ^ blocks[i];
            x2 = Pclmulqdq.CarrylessMultiply(x2, k1k2, 0x11) ^ Pclmulqdq.CarrylessMultiply(x2, k1k2, 0x00) ^ blocks[i + 1];
            x3 = Pclmulqdq.CarrylessMultiply(x3, k1k2, 0x11) ^ Pclmulqdq.CarrylessMultiply(x3, k1k2, 0x00) ^ blocks[i + 2];
            x4 = Pclmulqdq.CarrylessMultiply(x4, k1k2, 0x11) ^ Pclmulqdq.CarrylessMultiply(x4, k1k2, 0x00) ^ blocks[i + 3];
        }

        // Four lanes into one, then the remaining 16-byte blocks.
        x1 = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x11) ^ Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x00) ^ x2;
        x1 = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x11) ^ Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x00) ^ x3;
        x1 = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x11) ^ Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x00) ^ x4;
        // With 96 bytes there are six blocks: the four-lane loop never runs, and blocks 4 and 5
        // are folded here.
        for (; i < blocks.Length; i++)
            x1 = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x11) ^ Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x00) ^ blocks[i];

        // 128 bits to 64.
        Vector128<ulong> t = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x10);
        x1 = Sse2.ShiftRightLogical128BitLane(x1.AsByte(), 8).AsUInt64() ^ t;
        t = Sse2.ShiftRightLogical128BitLane(x1.AsByte(), 4).AsUInt64();
        x1 = Pclmulqdq.CarrylessMultiply(x1 & low32, k5k0, 0x00) ^ t;

        // Barrett reduction to 32 bits.
        t = Pclmulqdq.CarrylessMultiply(x1 & low32, poly, 0x10);
        t = Pclmulqdq.CarrylessMultiply(t & low32, poly, 0x00);
        x1 ^= t;
        // The remainder ends up in bits 32 to 63, hence element 1.
        return x1.AsUInt32().GetElement(1);
    }

    private static uint Tables(ReadOnlySpan<byte> data, uint crc)
    {
        uint[] t = Table;
        while (data.Length >= 8)
        {
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            // Table s gives the effect of a byte followed by s more bytes, so the first of the
            // eight uses table 7 and the last uses table 0. Little-endian reads put the first byte
            // lowest on any machine.
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            data = data[8..];
        }
        foreach (byte x in data) crc = t[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // For i = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
            t[i] = c;
        }
        for (int i = 0; i < 256; i++)
        {
            // Table s extends table s - 1 by one zero byte. The lookup can hit any entry of table
            // 0, so that table must be complete before this loop.
            for (int s = 1; s < 8; s++) t[s * 256 + i] = t[t[(s - 1) * 256 + i] & 0xFF] ^ (t[(s - 1) * 256 + i] >> 8);
        }
        return t;
    }
}
