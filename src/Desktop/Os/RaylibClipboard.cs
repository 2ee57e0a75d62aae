using Engine;
using Raylib_cs;

namespace Desktop.Os;

/// <summary>The window system's clipboard (X11 or Wayland through GLFW, the Windows clipboard).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    // GLFW gives no text (a null pointer) when the clipboard is empty or holds something else.
    public unsafe string? GetText() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)Raylib.GetClipboardText());
}
