using Engine;

namespace BlockPuzzle;

/// <summary>
/// A small speaker on the game screen that shows whether sound is on (waves) or muted (a cross), whichever way it
/// was switched (the host's M key or a click here, which switches it too).
/// </summary>
public sealed class MuteButton : Behaviour
{
    public Image Icon = null!;
    public Sprite? SoundOn;
    public Sprite? SoundOff;

    [NonSerialized] private bool shownMuted;
    [NonSerialized] private bool shown;

    /// <summary>Whether the icon shows the muted state now.</summary>
    public bool ShowsMuted => shownMuted;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>The button: mutes or unmutes all sound.</summary>
    public void OnClickMute()
    {
        var audio = Platform.Audio;
        audio.Muted = !audio.Muted;
        Refresh();
    }

    private void Refresh()
    {
        bool muted = Platform.Audio.Muted;
        if (shown && muted == shownMuted) return;
        shown = true;
        shownMuted = muted;
        Icon.Sprite = muted ? SoundOff : SoundOn;
    }
}
