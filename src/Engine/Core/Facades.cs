using System.Numerics;

namespace Engine;

/// <summary>The clocks of the current world.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the world started.</summary>
    public static float Elapsed => World.Current.Clock.Elapsed;
    public static float Delta => World.Current.Clock.Delta;
    public static float SmoothDelta => World.Current.Clock.SmoothDelta;
    /// <summary>Seconds of real time since start-up.</summary>
    public static float Realtime => (float)World.Current.Clock.Realtime;
    public static int FrameCount => World.Current.Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }
}

/// <summary>The global random generator of the current world.</summary>
public static class Rng
{
    /// <summary>A uniform integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Current.Random.Range(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive) => World.Current.Random.Range(minInclusive, maxInclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => World.Current.Random.Value;

    /// <summary>The generator's whole state (a saved game continues the same sequence).</summary>
    public static (uint S0, uint S1, uint S2, uint S3) State
    {
        get => World.Current.Random.State;
        set => World.Current.Random.State = value;
    }
}

/// <summary>Keys and pointer of the current world.</summary>
public static class Input
{
    public static bool GetKey(Key key) => World.Current.Input.GetKey(key);
    public static bool GetKeyDown(Key key) => World.Current.Input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => World.Current.Input.GetKeyUp(key);
    /// <summary>Latest pointer position in screen units (origin top-left, y down).</summary>
    public static Vector2 PointerPosition => World.Current.Input.PointerPosition;
    public static bool IsPointerDown => World.Current.Input.IsPointerDown;

    /// <summary>True while the player plays with a gamepad (its last input was a pad button).</summary>
    public static bool GamepadInUse => World.Current.Input.GamepadInUse;

    /// <summary>Asks the host to hide the system's mouse cursor, or to show it again.</summary>
    public static bool CursorHidden
    {
        get => World.Current.Input.CursorHidden;
        set => World.Current.Input.CursorHidden = value;
    }
}

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    public static void Register(string name, Action build) => World.Current.Scenes.Register(name, build);

    /// <summary>Replaces the loaded scene at the end of the frame.</summary>
    public static void Load(string name) => World.Current.Scenes.Load(name);

    public static string? ActiveScene => World.Current.Scenes.ActiveScene;
}
