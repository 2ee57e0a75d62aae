using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// An endless decorative motion (a drift, a pulse) that rests while the player asks for reduced motion, and starts or
/// stops at once when the setting changes: at rest the object stands where and as it began.
/// </summary>
public abstract class AmbientMotion : Behaviour
{
    [NonSerialized] private GameSettings? settings;
    [NonSerialized] private Action? onSettingsChanged;
    [NonSerialized] private bool moving;

    /// <summary>Whether the motion runs now.</summary>
    public bool IsMoving => moving;

    protected override void Start()
    {
        Capture();
        settings = GameSettings.Of(World.Current);
        onSettingsChanged ??= Apply;
        settings.Changed += onSettingsChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (settings is not null && onSettingsChanged is not null) settings.Changed -= onSettingsChanged;
    }

    private void Apply()
    {
        bool wanted = settings is { ReducedMotion: false };
        if (wanted == moving) return;
        moving = wanted;
        if (wanted) Move();
        else Rest();
    }

    /// <summary>Notes the resting state (called once, before the first <see cref="Move"/>).</summary>
    protected abstract void Capture();

    /// <summary>Starts the endless tweens from the resting state.</summary>
    protected abstract void Move();

    /// <summary>Kills the tweens and puts the object back in its resting state.</summary>
    protected abstract void Rest();
}
