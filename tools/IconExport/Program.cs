using BlockPuzzle;
using BlockPuzzle.Art;
using Raylib_cs;

// Usage: IconExport DIR [SIZE...]: writes DIR/icon-SIZE.png for each size (64, 128 and 256 by default) and DIR/icon.svg.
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
    var texture = IconArt.Paint(size);
    string path = Path.Combine(dir, $"icon-{size}.png");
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
        return 1;
    }
}
File.WriteAllText(Path.Combine(dir, "icon.svg"), IconArt.Svg());
return 0;
