namespace Engine;

/// <summary>Keys the engine knows. <see cref="Back"/> is the back key (Esc on a desktop).</summary>
public enum Key
{
    None = 0,
    Back,
    Enter,
    Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    M,
    P,
    R,
    Left, Right, Up, Down,
    Tab,
    /// <summary>The digit keys 1 to 3 of the main row (and the keypad).</summary>
    Alpha1, Alpha2, Alpha3,
    G,
    H,
    /// <summary>A gamepad's buttons, as the host maps them: the d-pad (or the left stick), the four face buttons
    /// named by their place on an Xbox-style pad (A below, B right, X left, Y above), the shoulder buttons and Start.</summary>
    PadUp, PadDown, PadLeft, PadRight,
    PadA, PadB, PadX, PadY,
    PadPrevious, PadNext,
    PadStart,
    /// <summary>Deletes the character before the caret of the focused text field.</summary>
    Backspace,
    /// <summary>Pastes the clipboard's text into the focused text field (the host maps Ctrl+V and Shift+Insert to it).</summary>
    Paste,
}
