using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Kinds of pointer events a host reports.</summary>
/// <remarks><see cref="Cancel"/> ends a press without a release (the window lost the focus): nothing is let go.</remarks>
public enum PointerEventKind { Down, Move, Up, Cancel }

/// <summary>One pointer event as the host reported it, in screen units.</summary>
public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Keys and pointer as the host reported them. Hosts queue events between frames; a frame
/// applies them at its start, so key-down flags hold for exactly that frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[64];
    private readonly bool[] down = new bool[64];
    private readonly bool[] up = new bool[64];
    private readonly List<(Key key, bool down)> keyQueue = new();
    private readonly List<PointerInput> pointerQueue = new();
    private readonly List<PointerInput> framePointer = new();
    private readonly StringBuilder textQueue = new();
    private readonly StringBuilder frameText = new();

    /// <summary>Typed text one frame takes at most; a host that floods more loses the rest.</summary>
    public const int MAX_TEXT_PER_FRAME = 256;

    /// <summary>Latest pointer position in screen units (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; internal set; }

    /// <summary>True while the pointer (mouse button or touch) is held down.</summary>
    public bool IsPointerDown { get; internal set; }

    /// <summary>The game asks the host to hide the system's mouse cursor (a held piece shows where the pointer is).</summary>
    public bool CursorHidden { get; set; }

    /// <summary>
    /// True from a gamepad button's press until a keyboard key or the pointer is used again: the game then names
    /// the pad's buttons where it names keys.
    /// </summary>
    public bool GamepadInUse { get; private set; }

    /// <summary>The gamepad's buttons among the keys.</summary>
    public static bool IsPadKey(Key key) => key >= Key.PadUp && key <= Key.PadStart;

    public bool GetKey(Key key) => held[(int)key];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => down[(int)key];

    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>Hosts: a key went down or up since the last frame.</summary>
    public void QueueKey(Key key, bool isDown) => keyQueue.Add((key, isDown));

    /// <summary>Hosts: a key was pressed and released (it reads as down for one frame).</summary>
    public void QueueKeyPress(Key key)
    {
        QueueKey(key, true);
        QueueKey(key, false);
    }

    /// <summary>Hosts: a pointer event since the last frame, in screen units.</summary>
    public void QueuePointer(PointerEventKind kind, Vector2 screenPosition) =>
        pointerQueue.Add(new PointerInput(kind, screenPosition));

    /// <summary>Hosts: characters the player typed since the last frame (as the keyboard layout made them).</summary>
    public void QueueText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int room = MAX_TEXT_PER_FRAME - textQueue.Length;
        if (room > 0) textQueue.Append(text, 0, Math.Min(room, text.Length));
    }

    /// <summary>Hosts: one typed character as a Unicode code point; values that are no character are ignored.</summary>
    public void QueueCharacter(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (textQueue.Length + 2 > MAX_TEXT_PER_FRAME) return;
        if (codePoint < 0x10000) textQueue.Append((char)codePoint);
        else textQueue.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>The text field that takes the typed text and the keys, if one has the focus.</summary>
    public TextField? TextFocus { get; internal set; }

    /// <summary>True while a text field has the focus: keys type into it, so hosts and the game leave their own key actions alone.</summary>
    public bool IsTyping => TextFocus is not null;

    /// <summary>The text typed for this frame.</summary>
    internal StringBuilder FrameText => frameText;

    /// <summary>Takes a key's press of this frame away from everyone who reads keys after this point (a text field used it).</summary>
    internal void Consume(Key key) => down[(int)key] = false;

    internal List<PointerInput> FramePointerEvents => framePointer;

    internal void BeginFrame()
    {
        for (int i = 0; i < keyQueue.Count; i++)
        {
            var (key, isDown) = keyQueue[i];
            int k = (int)key;
            if (isDown)
            {
                GamepadInUse = IsPadKey(key);
                if (!held[k]) down[k] = true;
                held[k] = true;
            }
            else
            {
                if (held[k]) up[k] = true;
                held[k] = false;
            }
        }
        keyQueue.Clear();
        framePointer.Clear();
        if (pointerQueue.Count > 0) GamepadInUse = false;
        framePointer.AddRange(pointerQueue);
        pointerQueue.Clear();
        frameText.Clear();
        frameText.Append(textQueue);
        textQueue.Clear();
    }

    internal void EndFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
    }
}
