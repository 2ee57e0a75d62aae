/*
 * Checks that the captions in the settings and the speaker icon agree with what can be heard: no
 * sound device, both kinds of sound switched off, or a plain mute. The speaker catches up with a
 * changed setting when a frame runs, so a step follows each change before ShowsMuted is read.
 */
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The settings and the speaker on the game screen say what the player will hear.</summary>
public sealed class SoundStateTests
{
    private static string Caption(Button? button) => button!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void WithoutASoundDeviceTheSettingsSaySoAndTheSpeakerIsSilent()
    {
        // Set in prepare, so the game starts without a device and does not lose it midway.
        using var game = new GameSceneFixture(prepare: h => h.Audio.IsAvailable = false);
        game.StepToFirstDeal();
        game.UI.OnClickSettings();
        game.StepSeconds(0.4f);
        var settings = SceneObject.FindObjectOfType<SettingsPopup>()!;
        Assert.Equal("EFFECTS: NO SOUND DEVICE", Caption(settings.SoundButton));
        Assert.Equal("MUSIC: NO SOUND DEVICE", Caption(settings.MusicButton));
        Assert.False(settings.SoundButton!.Interactable);
        Assert.False(settings.MusicButton!.Interactable);
        Assert.True(SceneObject.FindObjectOfType<MuteButton>()!.ShowsMuted);
    }

    [Fact]
    public void TheSpeakerShowsSilenceWhenBothSoundsAreOffAndItsClickTurnsThemOn()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var speaker = SceneObject.FindObjectOfType<MuteButton>()!;
        var settings = GameSettings.Of(game.World);
        Assert.False(speaker.ShowsMuted);
        settings.SoundEffects = false;
        game.Step();
        Assert.False(speaker.ShowsMuted);   // the music still plays
        settings.Music = false;
        game.Step();
        Assert.True(speaker.ShowsMuted);
        // The speaker shows silence although the mute flag is off, so the icon cannot be read as
        // that flag alone.
        Assert.False(game.World.Services.Audio.Muted);

        // With nothing muted and both sounds off, a click that set the flag would leave the player
        // in silence; it has to switch the two settings on.
        speaker.OnClickMute();
        game.Step();
        Assert.True(settings.SoundEffects);
        Assert.True(settings.Music);
        Assert.False(speaker.ShowsMuted);
        speaker.OnClickMute();   // and it mutes again as ever
        game.Step();
        Assert.True(game.World.Services.Audio.Muted);
        Assert.True(speaker.ShowsMuted);
    }
}
