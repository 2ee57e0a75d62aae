using BlockPuzzle;
using BlockPuzzle.Art;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>Gives the window the game's icon, painted by the game's art build at the sizes window managers pick from.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Icon sizes handed to the window, in pixels.</summary>
    public static readonly int[] Sizes = [32, 64, 128];

    /// <summary>Sets the icon of the open window (GLFW copies the pixels, so nothing stays pinned).</summary>
    public static void Apply()
    {
        var textures = Array.ConvertAll(Sizes, IconArt.Paint);
        var handles = new System.Runtime.InteropServices.GCHandle[textures.Length];
        var images = new Image[textures.Length];
        try
        {
            for (int i = 0; i < textures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(textures[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = textures[i].Width,
                    Height = textures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated) h.Free();
        }
    }
}
