using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Turns the mouse (GLFW reports touch screens as a mouse too) into engine pointer events in screen
/// units, through the letterbox that draws. A press starts only on the layout, not in a bar; once
/// pressed, moves and the release are reported wherever the pointer goes. Every press and release is
/// delivered in order, also a press and release within one frame (from <see cref="MouseButtonQueue"/>
/// where it is installed; otherwise from the button's state, which misses such a click).
/// </summary>
public sealed class PointerTracker
{
    private readonly List<MouseTransition> transitions = new(8);
    private Vector2 last = new(float.NaN, float.NaN);
    private bool held;
    private bool focused = true;

    /// <summary>True when a press since the last frame landed on the layout (the bot hands over on it).</summary>
    public bool PressedOnLayout(in Letterbox box)
    {
        if (!MouseButtonQueue.IsInstalled)
            return Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(Raylib.GetMousePosition());
        transitions.Clear();
        MouseButtonQueue.Peek(transitions);
        for (int i = 0; i < transitions.Count; i++)
            if (transitions[i].IsDown && box.Contains(transitions[i].Position)) return true;
        return false;
    }

    /// <summary>Throws away the transitions of a frame that the bot played (the mouse was not in charge).</summary>
    public void Skip()
    {
        transitions.Clear();
        MouseButtonQueue.Drain(transitions);
        transitions.Clear();
    }

    /// <summary>Hands this frame's pointer events, in screen units, to <paramref name="input"/> (the world's input, or the replay viewer).</summary>
    public void Queue(Action<PointerEventKind, Vector2> input, in Letterbox box)
    {
        var mouse = Raylib.GetMousePosition();
        // The window losing the focus in the middle of a press ends it without a release: a held piece goes back to
        // its slot instead of being dropped wherever the pointer was when another window came up.
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused)
        {
            input(PointerEventKind.Cancel, box.WindowToScreen(mouse));
            held = false;
        }
        focused = nowFocused;
        if (MouseButtonQueue.IsInstalled) QueueTransitions(input, box);
        else QueueState(input, box, mouse);

        if (mouse != last)
        {
            last = mouse;
            input(PointerEventKind.Move, box.WindowToScreen(mouse));
        }
        // A release that never came as an event (the window lost the pointer's grab) still ends the press.
        if (held && !Raylib.IsMouseButtonDown(MouseButton.Left) && transitions.Count == 0)
        {
            input(PointerEventKind.Up, box.WindowToScreen(mouse));
            held = false;
        }
    }

    private void QueueTransitions(Action<PointerEventKind, Vector2> input, in Letterbox box)
    {
        transitions.Clear();
        MouseButtonQueue.Drain(transitions);
        for (int i = 0; i < transitions.Count; i++)
        {
            var (isDown, at) = transitions[i];
            if (isDown)
            {
                if (held || !box.Contains(at)) continue;
                input(PointerEventKind.Down, box.WindowToScreen(at));
                held = true;
            }
            else if (held)
            {
                input(PointerEventKind.Up, box.WindowToScreen(at));
                held = false;
            }
            last = at;
        }
    }

    private void QueueState(Action<PointerEventKind, Vector2> input, in Letterbox box, Vector2 mouse)
    {
        transitions.Clear();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !held && box.Contains(mouse))
        {
            input(PointerEventKind.Down, box.WindowToScreen(mouse));
            held = true;
            last = mouse;
        }
        if (held && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (mouse != last) input(PointerEventKind.Move, box.WindowToScreen(mouse));
            input(PointerEventKind.Up, box.WindowToScreen(mouse));
            held = false;
            last = mouse;
        }
    }
}
