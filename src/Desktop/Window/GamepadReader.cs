using Engine;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>A gamepad's state as the host reads it once a frame: Raylib's pad, or a script in tests.</summary>
public interface IGamepadSource
{
    /// <summary>False when no pad is connected.</summary>
    bool IsAvailable { get; }

    bool IsDown(GamepadButton button);

    /// <summary>An axis from -1 to 1 (the stick's y grows downwards).</summary>
    float Axis(GamepadAxis axis);
}

/// <summary>The first connected pad of Raylib's four.</summary>
public sealed class RaylibGamepad : IGamepadSource
{
    private const int PadSlots = 4;
    private int pad = -1;

    /// <summary>Finds the pad to read; call once per frame before the others.</summary>
    public void Poll()
    {
        if (pad >= 0 && Raylib.IsGamepadAvailable(pad)) return;
        pad = -1;
        for (int i = 0; i < PadSlots && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
    }

    public bool IsAvailable => pad >= 0;

    public bool IsDown(GamepadButton button) => pad >= 0 && Raylib.IsGamepadButtonDown(pad, button);

    public float Axis(GamepadAxis axis) => pad >= 0 ? Raylib.GetGamepadAxisMovement(pad, axis) : 0f;
}

/// <summary>
/// Turns a pad's state into the engine's pad keys: the d-pad and the left stick are the four directions, the face
/// buttons A, B, X, Y, the shoulder buttons previous and next, and Start. A direction held on repeats, as a held
/// arrow key does, so a piece can be walked across the board. The stick counts past half way and lets go under a
/// third, so a stick resting near its edge does not flicker.
/// </summary>
public sealed class GamepadReader
{
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    /// <summary>A held direction repeats after this many seconds, then at the repeat interval.</summary>
    public const double RepeatDelay = 0.35, RepeatInterval = 0.12;

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftTrigger1, Key.PadPrevious), (GamepadButton.RightTrigger1, Key.PadNext),
        (GamepadButton.MiddleRight, Key.PadStart),
    ];

    private const int KeyCount = (int)Key.PadStart - (int)Key.PadUp + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly double[] nextRepeat = new double[KeyCount];
    private readonly bool[] stick = new bool[4];   // up, down, left, right, as the stick alone holds them

    /// <summary>True when any pad key went down in the last <see cref="Queue"/>.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>True when the pad key went down in the last <see cref="Queue"/> (a repeat counts).</summary>
    public bool WasPressed(Key key) => InputState.IsPadKey(key) && pressed[key - Key.PadUp];

    /// <summary>
    /// Reads the pad at time <paramref name="now"/> (seconds) and queues what changed since the last frame on
    /// <paramref name="input"/>; with none, only <see cref="WasPressed"/> tells.
    /// </summary>
    public void Queue(InputState? input, IGamepadSource pad, double now)
    {
        Array.Clear(pressed);
        AnyPressed = false;
        bool available = pad.IsAvailable;
        if (available) ReadStick(pad);
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (button, key) = Buttons[i];
            int k = key - Key.PadUp;
            bool down = available && (pad.IsDown(button) || (k < 4 && stick[k]));
            if (down && !held[k])
            {
                input?.QueueKey(key, true);
                pressed[k] = AnyPressed = true;
                nextRepeat[k] = now + RepeatDelay;
            }
            else if (down && k < 4 && now >= nextRepeat[k])
            {
                // A repeat reads as a fresh press: up and down again within the frame.
                input?.QueueKey(key, false);
                input?.QueueKey(key, true);
                pressed[k] = AnyPressed = true;
                nextRepeat[k] = now + RepeatInterval;
            }
            else if (!down && held[k]) input?.QueueKey(key, false);
            held[k] = down;
        }
    }

    private void ReadStick(IGamepadSource pad)
    {
        float x = pad.Axis(GamepadAxis.LeftX), y = pad.Axis(GamepadAxis.LeftY);
        stick[0] = Past(stick[0], -y);
        stick[1] = Past(stick[1], y);
        stick[2] = Past(stick[2], -x);
        stick[3] = Past(stick[3], x);
    }

    private static bool Past(bool was, float amount) => float.IsFinite(amount) && amount >= (was ? StickRelease : StickPress);
}
