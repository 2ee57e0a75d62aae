using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// Shows rectangles of the back buffer in the window (GLX_MESA_copy_sub_buffer), leaving the back buffer as it is, so
/// the next frame has to draw only the pixels that change. Used only with Mesa's software rasterisers, where every
/// pixel drawn and copied costs the processor; with any other renderer (or without GLX) the window swaps buffers as
/// usual and every shown frame is drawn whole.
/// </summary>
internal static unsafe class SubBufferPresent
{
    private const int GL_RENDERER = 0x1F01, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;

    private static delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    private static delegate* unmanaged<int, int, void> pixelStore;
    private static nint display, drawable;

    /// <summary>Whether frames may be shown in part (found on the first call of <see cref="TryInstall"/>).</summary>
    public static bool Available { get; private set; }

    /// <summary>Why frames are shown whole, once <see cref="TryInstall"/> found they must be.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Looks for a software renderer with the copy of sub-buffers, in the window's current GL context.</summary>
    public static bool TryInstall()
    {
        if (Available) return true;
        Problem = Find();
        Available = Problem is null;
        return Available;
    }

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux()) return "not on X11";
        if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl)) return "libGL.so.1 is not loaded";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return "libX11.so.6 is not loaded";
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out nint getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out nint getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out nint queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint getProc)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out nint getString)
            || !NativeLibrary.TryGetExport(gl, "glReadPixels", out nint read)
            || !NativeLibrary.TryGetExport(gl, "glPixelStorei", out nint store)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out nint defaultScreen))
            return "GLX's functions are missing";
        display = ((delegate* unmanaged<nint>)getDisplay)();
        drawable = ((delegate* unmanaged<nint>)getDrawable)();
        if (display == 0 || drawable == 0) return "no current GLX drawable (not an X11 window)";
        string renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GL_RENDERER)) ?? "";
        // On a graphics card drawing the whole window costs next to nothing and swapping keeps its pacing.
        if (!renderer.Contains("llvmpipe", StringComparison.Ordinal) && !renderer.Contains("softpipe", StringComparison.Ordinal))
            return $"the renderer ({renderer}) is not a software one";
        int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        string extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, screen)) ?? "";
        if (!(" " + extensions + " ").Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal))
            return "GLX_MESA_copy_sub_buffer is missing";
        var name = Encoding.ASCII.GetBytes("glXCopySubBufferMESA\0");
        nint copy;
        fixed (byte* p = name) copy = ((delegate* unmanaged<byte*, nint>)getProc)(p);
        if (copy == 0) return "glXCopySubBufferMESA is missing";
        copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
        readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
        pixelStore = (delegate* unmanaged<int, int, void>)store;
        return null;
    }

    /// <summary>Shows the window rectangle <paramref name="r"/> (top-left origin) of a window <paramref name="windowHeight"/>
    /// pixels tall from the back buffer, which keeps its pixels.</summary>
    public static void Show(in PixelRect r, int windowHeight)
    {
        if (!Available) throw new InvalidOperationException($"{nameof(SubBufferPresent)} is not available: {Problem}");
        if (r.IsEmpty) return;
        copySubBuffer(display, drawable, r.X, windowHeight - r.Y - r.Height, r.Width, r.Height);   // GL's rows run bottom to top
    }

    /// <summary>Reads RGBA rows [<paramref name="y"/>, y + <paramref name="rows"/>) (bottom-to-top GL rows) of the bound
    /// framebuffer, <paramref name="width"/> pixels wide, into <paramref name="into"/>.</summary>
    public static void ReadRows(int y, int rows, int width, Span<byte> into)
    {
        if (!Available) throw new InvalidOperationException($"{nameof(SubBufferPresent)} is not available: {Problem}");
        if (into.Length < (long)rows * width * 4) throw new ArgumentException("the buffer is smaller than the rows", nameof(into));
        pixelStore(GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = into) readPixels(0, y, width, rows, GL_RGBA, GL_UNSIGNED_BYTE, p);
        pixelStore(GL_PACK_ALIGNMENT, 4);
    }
}
