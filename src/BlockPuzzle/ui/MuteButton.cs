using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// A small speaker on the game screen that shows whether anything is heard (waves) or not (a cross): muted (the host's
/// M key or a click here), no sound device, or both the effects and the music switched off in the settings.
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

    /// <summary>The button: mutes all sound, or makes it heard again (unmuted, and the effects and music on when both were off).</summary>
    public void OnClickMute()
    {
        var audio = Platform.Audio;
        if (Silent())
        {
            audio.Muted = false;
            var settings = GameSettings.Of(World.Current);
            if (!settings.SoundEffects && !settings.Music)
            {
                settings.SoundEffects = true;
                settings.Music = true;
            }
        }
        else
        {
            audio.Muted = true;
        }
        Refresh();
    }

    // Nothing is heard: muted, no sound device, or both the effects and the music switched off in the settings.
    private static bool Silent()
    {
        var audio = Platform.Audio;
        if (audio.Muted || !audio.IsAvailable) return true;
        var settings = GameSettings.Of(World.Current);
        return !settings.SoundEffects && !settings.Music;
    }

    private void Refresh()
    {
        bool muted = Silent();
        if (shown && muted == shownMuted) return;
        shown = true;
        shownMuted = muted;
        Icon.Sprite = muted ? SoundOff : SoundOn;
    }
}
