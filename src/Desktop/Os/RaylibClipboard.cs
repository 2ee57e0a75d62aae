using Engine;
using Raylib_cs;

namespace Desktop.Os;

/// <summary>The window system's clipboard (X11 or Wayland through GLFW, the Windows clipboard).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
