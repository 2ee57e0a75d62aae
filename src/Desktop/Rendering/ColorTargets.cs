using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Render textures with a colour buffer only. Raylib's LoadRenderTexture also attaches a depth buffer of the same
/// size, which 2D drawing never reads: for a window-sized texture that is 4 bytes a pixel held for nothing (about
/// 20 MB at 3440 x 1440).
/// </summary>
internal static class ColorTargets
{
    /// <summary>A <paramref name="width"/> x <paramref name="height"/> RGBA target; unload it with Raylib.UnloadRenderTexture.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
