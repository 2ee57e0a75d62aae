/*
 * Pairs Raylib keys with engine keys as plain data, which KeyboardReader.Queue walks each frame to
 * turn presses and releases into engine key events; a key without a row still sets AnyPressed
 * there but queues nothing from this table.
 */
using Raylib_cs;
using EngineKey = Engine.Key;

namespace Desktop.Window;

/// <summary>The keyboard keys the engine knows, and the Raylib key for each. Esc is the back key.</summary>
public static class KeyMap
{
    /// <summary>
    /// KeyboardReader keeps a held flag per row index, sized from this array's length, so the rows
    /// must not change at run time. Two rows may share an engine key: Enter and KpEnter each send
    /// their own down and up for it. Row order is also queue order: Escape and Enter pressed in one
    /// frame arrive as Back, then Enter, whichever was hit first.
    /// </summary>
    public static readonly (KeyboardKey Raylib, EngineKey Engine)[] Keys =
    [
        (KeyboardKey.Escape, EngineKey.Back),
        (KeyboardKey.Enter, EngineKey.Enter),
        (KeyboardKey.Space, EngineKey.Space),
        (KeyboardKey.F1, EngineKey.F1), (KeyboardKey.F2, EngineKey.F2), (KeyboardKey.F3, EngineKey.F3),
        (KeyboardKey.F4, EngineKey.F4), (KeyboardKey.F5, EngineKey.F5), (KeyboardKey.F6, EngineKey.F6),
        (KeyboardKey.F7, EngineKey.F7), (KeyboardKey.F8, EngineKey.F8), (KeyboardKey.F9, EngineKey.F9),
        (KeyboardKey.F10, EngineKey.F10), (KeyboardKey.F11, EngineKey.F11), (KeyboardKey.F12, EngineKey.F12),
        (KeyboardKey.M, EngineKey.M),
        (KeyboardKey.P, EngineKey.P),
        (KeyboardKey.R, EngineKey.R),
        (KeyboardKey.Left, EngineKey.Left), (KeyboardKey.Right, EngineKey.Right),
        (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down),
        (KeyboardKey.KpEnter, EngineKey.Enter),
        (KeyboardKey.Tab, EngineKey.Tab),
        (KeyboardKey.One, EngineKey.Alpha1), (KeyboardKey.Two, EngineKey.Alpha2), (KeyboardKey.Three, EngineKey.Alpha3),
        (KeyboardKey.Kp1, EngineKey.Alpha1), (KeyboardKey.Kp2, EngineKey.Alpha2), (KeyboardKey.Kp3, EngineKey.Alpha3),
        (KeyboardKey.G, EngineKey.G),
        (KeyboardKey.H, EngineKey.H),
        (KeyboardKey.Backspace, EngineKey.Backspace),
    ];
}
