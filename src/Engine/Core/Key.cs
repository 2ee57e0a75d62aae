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
}
