using BlockPuzzle;
using BlockPuzzle.Art;
using Raylib_cs;

// Usage: IconExport DIR [SIZE...]: writes DIR/icon-SIZE.png for each size (64, 128 and 256 by default), DIR/icon.svg
// and DIR/icon.ico (the Windows executable's icon: 16, 32, 48 and 256 pixels, each a PNG inside the icon file).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: IconExport DIR [SIZE...]");
    return 2;
}
string dir = args[0];
var sizes = new List<int>();
foreach (var a in args.Skip(1))
{
    if (!int.TryParse(a, out int s) || s < 16 || s > 1024)
    {
        Console.Error.WriteLine($"IconExport: '{a}' is not an icon size from 16 to 1024 pixels");
        return 2;
    }
    sizes.Add(s);
}
if (sizes.Count == 0) sizes.AddRange([64, 128, 256]);
Directory.CreateDirectory(dir);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
foreach (int size in sizes)
{
    if (!WritePng(size, Path.Combine(dir, $"icon-{size}.png"))) return 1;
}
File.WriteAllText(Path.Combine(dir, "icon.svg"), IconArt.Svg());

int[] icoSizes = [16, 32, 48, 256];
string icoParts = Path.Combine(dir, "ico-parts");
Directory.CreateDirectory(icoParts);
var pngs = new List<byte[]>();
foreach (int size in icoSizes)
{
    string part = Path.Combine(icoParts, $"icon-{size}.png");
    if (!WritePng(size, part)) return 1;
    pngs.Add(File.ReadAllBytes(part));
}
Directory.Delete(icoParts, recursive: true);
File.WriteAllBytes(Path.Combine(dir, "icon.ico"), IcoFile(icoSizes, pngs));
return 0;

static bool WritePng(int size, string path)
{
    var texture = IconArt.Paint(size);
    bool written;
    unsafe
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            written = Raylib.ExportImage(image, path);
        }
    }
    if (!written || !File.Exists(path))
    {
        Console.Error.WriteLine($"IconExport: could not write {path}");
        return false;
    }
    return true;
}

// An icon file: a 6-byte header, a 16-byte entry per picture, then the pictures (PNG, which Windows reads in icons
// since Vista). A width or height of 256 is written as 0.
static byte[] IcoFile(int[] sizes, List<byte[]> pngs)
{
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)sizes.Length);
    int offset = 6 + 16 * sizes.Length;
    for (int i = 0; i < sizes.Length; i++)
    {
        w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
        w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(pngs[i].Length);
        w.Write(offset);
        offset += pngs[i].Length;
    }
    foreach (var png in pngs) w.Write(png);
    w.Flush();
    return stream.ToArray();
}
