using Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// The keys pressed since the last frame. Raylib's IsKeyPressed misses a key pressed and released
/// between two frames (a quick tap); its queue of pressed keys keeps it, so presses come from the
/// queue and releases from the key state.
/// </summary>
public sealed class KeyboardReader
{
    private const int KeyCount = 512;
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] engineHeld = new bool[KeyMap.Keys.Length];

    /// <summary>Reads this frame's presses; call once per frame, before <see cref="WasPressed"/> and <see cref="Queue"/>.</summary>
    public void Poll()
    {
        Array.Clear(pressed);
        AnyPressed = false;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)key < KeyCount) pressed[key] = true;
            AnyPressed = true;
        }
    }

    /// <summary>Whether any key was pressed since the last frame.</summary>
    public bool AnyPressed { get; private set; }

    public bool WasPressed(KeyboardKey key) => (uint)key < KeyCount && pressed[(int)key];

    /// <summary>
    /// Passes this frame's typed characters on (as the keyboard layout made them), Ctrl+V (Cmd+V) and Shift+Insert as
    /// the paste key, and a held Backspace's repeats as further presses. Characters are read every frame, so none of an
    /// earlier frame is left to arrive late.
    /// </summary>
    public void QueueText(InputState? input)
    {
        int c;
        while ((c = Raylib.GetCharPressed()) != 0) input?.QueueCharacter(c);
        if (input is null) return;
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((control && WasPressed(KeyboardKey.V)) || (shift && WasPressed(KeyboardKey.Insert))) input.QueueKeyPress(Key.Paste);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueKeyPress(Key.Backspace);
    }

    /// <summary>Passes the engine's keys on: a press as down, and up once the key is no longer held (also in the same frame).</summary>
    public void Queue(InputState input)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var (rl, engine) = keys[i];
            if (WasPressed(rl))
            {
                input.QueueKey(engine, true);
                engineHeld[i] = true;
            }
            if (engineHeld[i] && !Raylib.IsKeyDown(rl))
            {
                input.QueueKey(engine, false);
                engineHeld[i] = false;
            }
        }
    }
}
