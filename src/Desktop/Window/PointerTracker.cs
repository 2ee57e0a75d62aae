using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Turns the mouse (GLFW reports touch screens as a mouse too) into engine pointer events in screen
/// units, through the letterbox that draws. A press starts only on the layout, not in a bar; once
/// pressed, moves and the release are reported wherever the pointer goes.
/// </summary>
public sealed class PointerTracker
{
    private Vector2 last = new(float.NaN, float.NaN);
    private bool held;

    public void Queue(InputState input, in Letterbox box)
    {
        var mouse = Raylib.GetMousePosition();
        var screen = box.WindowToScreen(mouse);
        bool moved = mouse != last;
        last = mouse;

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held && box.Contains(mouse))
        {
            input.QueuePointer(PointerEventKind.Down, screen);
            held = true;
            moved = false;
        }
        if (moved) input.QueuePointer(PointerEventKind.Move, screen);
        if (held && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            input.QueuePointer(PointerEventKind.Up, screen);
            held = false;
        }
    }
}
