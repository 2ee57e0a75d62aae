using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A picture drawn straight with Raylib while there is no scene to draw.</summary>
internal static unsafe class Placeholder
{
    private static readonly byte[] Title = "Vellomar Block Puzzle\0"u8.ToArray();
    private static readonly Color[] colours = [new(230, 80, 80, 255), new(240, 180, 60, 255), new(90, 200, 120, 255), new(80, 150, 240, 255)];

    /// <summary>Draws the picture inside the letterbox; returns the number of draw calls.</summary>
    public static int Draw(Window.Letterbox box)
    {
        float s = box.Scale;
        Raylib.DrawRectangleV(new Vector2(box.OffsetX, box.OffsetY), new Vector2(box.LayoutWidth * s, box.LayoutHeight * s), new Color(34, 40, 72, 255));

        for (int r = 0; r < 8; r++)
        for (int c = 0; c < 8; c++)
        {
            var p = box.ScreenToWindow(new Vector2(28 + c * 83 + 2, 300 + r * 83 + 2));
            Raylib.DrawRectangleV(p, new Vector2(79 * s, 79 * s), (r + c) % 3 == 0 ? colours[(r * 8 + c) % 4] : new Color(52, 60, 100, 255));
        }
        fixed (byte* t = Title)
        {
            var pos = box.ScreenToWindow(new Vector2(60, 140));
            Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)t, pos, 56 * s, 5 * s, Color.RayWhite);
        }
        return 2;
    }
}
