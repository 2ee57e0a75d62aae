/*
 * Drives the settings popup as a player would, by taps, clicks and the back key, and checks the
 * effect in the running game. Most tests build their own fixture, deal the first pieces, open the
 * popup from the gear and flip a setting, then close the popup before they touch the board again.
 * Opening and closing take time, so a wait of 0.35 seconds follows each before the next lookup.
 * The persistence test runs two games in turn over one preferences object, which is the only thing
 * they share.
 */
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The settings popup, from the gear and from the pause popup; each setting applies at once and is kept.</summary>
public sealed class SettingsPopupTests
{
    /// <summary>
    /// Throws with the component and object name when either is missing, so a renamed object fails
    /// with a clear message and not a null reference.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>
    /// Taps the gear on the game screen, waits for the popup to open and returns it. The first deal
    /// must have been stepped to by the caller.
    /// </summary>
    private static SettingsPopup OpenFromGear(GameSceneFixture game)
    {
        game.Tap(Find<Button>("SettingsButton").Transform);
        game.StepSeconds(0.35f);
        return SceneObject.FindObjectOfType<SettingsPopup>() ?? throw new Xunit.Sdk.XunitException("the gear opened no settings popup");
    }

    /// <summary>
    /// Reads the label on the button's child named "Text"; a button without that child makes the
    /// test fail here.
    /// </summary>
    private static string Caption(Button? button) => button!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void TheGearAndThePausePopupOpenTheSettingsAndEscClosesThemOneAtATime()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var settings = OpenFromGear(game);
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.Null(SceneObject.FindObjectOfType<SettingsPopup>());
        // One press of the back key must close the settings only, and not go on to open the pause
        // popup.
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());

        // Kept to prove at the end that the same game screen is still there, so no popup on the
        // way reloaded the scene.
        var ui = game.UI;
        game.Tap(Find<Button>("PauseButton").Transform);
        game.StepSeconds(0.35f);
        SceneObject.FindObjectOfType<PausePopup>()!.SettingsButton!.Click();
        game.StepSeconds(0.35f);
        Assert.NotNull(SceneObject.FindObjectOfType<SettingsPopup>());
        // The settings lie over the pause popup, so the first press takes the upper one away and
        // the second the lower.
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.Null(SceneObject.FindObjectOfType<SettingsPopup>());
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.True(PopupManager.Instance.IsEmpty);
        Assert.Same(ui, game.UI);
    }

    [Fact]
    public void SettingsArePersistedAndReadBackByTheNextGame()
    {
        // Handed to both fixtures; the second game can only know the choices through what the
        // first one wrote here.
        var prefs = new MemoryPreferences();
        using (var game = new GameSceneFixture(prepare: h => h.Services.Preferences = prefs))
        {
            game.StepToFirstDeal();
            var s = OpenFromGear(game);
            Assert.Equal("SOUND EFFECTS: ON", Caption(s.SoundButton));
            Assert.Equal("COLOUR SYMBOLS: OFF", Caption(s.SymbolsButton));
            // Each click flips one setting from its default, so every value read back below
            // differs from what a fresh game would show.
            foreach (var b in new[] { s.SoundButton, s.MusicButton, s.ResumeButton, s.SymbolsButton, s.LiftButton }) b!.Click();
            Assert.Equal("SOUND EFFECTS: OFF", Caption(s.SoundButton));
            Assert.Equal("MUSIC: OFF", Caption(s.MusicButton));
            Assert.Equal("CONTINUE LAST GAME: OFF", Caption(s.ResumeButton));
            Assert.Equal("COLOUR SYMBOLS: ON", Caption(s.SymbolsButton));
            Assert.Equal("PIECE: AT THE POINTER", Caption(s.LiftButton));
        }
        // The first game has been disposed by the end of its block, so the two never run at once.
        using var next = new GameSceneFixture(prepare: h => h.Services.Preferences = prefs);
        var settings = GameSettings.Of(next.World);
        Assert.False(settings.SoundEffects);
        Assert.False(settings.Music);
        Assert.False(settings.Resume);
        Assert.True(settings.ColorSymbols);
        Assert.True(settings.LiftClose);
        // Kept under ciphered names, like the best score.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith("settings", StringComparison.Ordinal));
        // Asking through Vars with the plain constant finds the entry, although the raw keys above
        // do not start with that name.
        Assert.True(Vars.HasKey(GameSettings.MUSIC));
    }

    [Fact]
    public void SoundEffectsOffSilencesTheEffectsAtOnce()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        game.PickUp(0);
        game.Release();
        // The baseline with effects on: one pick-up, one Pick.
        Assert.Equal(1, game.Sounds("Pick"));
        OpenFromGear(game).SoundButton!.Click();
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        game.PickUp(0);
        game.Release();
        Assert.Equal(1, game.Sounds("Pick"));
        // The first release gave the one Return. The second pick-up and release add nothing, so
        // both counts stay at 1.
        Assert.Equal(1, game.Sounds("Return"));
    }

    [Fact]
    public void MusicOffStopsThePlayMusicAtOnceAndTheGameOverMusicStaysSilent()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XXXXX"]);
        game.StepToFirstDeal();
        Assert.True(game.UI.BgmSFX!.IsPlaying);
        OpenFromGear(game).MusicButton!.Click();
        // Checked straight after the click with no step between, which is what "at once" means
        // here.
        Assert.False(game.UI.BgmSFX.IsPlaying);
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        // Counted beforehand so that the check at the end is about this game over alone.
        int plays = game.Host.Audio.CountOf("GameOver");
        // Eight full rows leave no free cell for a piece, and CheckRemovable then leads to the end
        // of the game.
        game.FillBoard(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
        game.UI.CheckRemovable(false);
        game.Step();
        // Enabled shows that the game over was really reached; without this check the silence
        // below would prove nothing.
        Assert.True(game.UI.GameOverSFX!.Enabled);
        Assert.False(game.UI.GameOverSFX.IsPlaying);
        Assert.Equal(plays, game.Host.Audio.CountOf("GameOver"));
    }

    [Fact]
    public void MusicSwitchedBackOnPlaysAgain()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var s = OpenFromGear(game);
        s.MusicButton!.Click();
        // The second click undoes the first, and the music must play again without leaving the
        // popup.
        s.MusicButton.Click();
        Assert.True(game.UI.BgmSFX!.IsPlaying);
    }

    [Theory]
    [InlineData(false, Const.MOUSE_OFFSET_Y)]
    [InlineData(true, Preview.CLOSE_LIFT_Y)]
    public void ThePieceLiftFollowsTheSettingAtTheNextPickUp(bool close, float lift)
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        if (close)
        {
            OpenFromGear(game).LiftButton!.Click();
            game.Host.PressKey(Key.Back);
            game.StepSeconds(0.35f);
        }
        game.PickUp(0);
        // The lift is not read until the piece has had time to rise to it.
        game.StepSeconds(0.2f);
        var preview = game.Preview(0);
        Assert.Equal(lift, preview.Offset.LocalPosition.Y, 3);
        // A piece with an even number of rows has its middle on a line between cells, so the
        // cursor sits half a block lower: VCount 2 gives -0.5 block, VCount 3 gives 0.
        float even = preview.BlockSetData!.VCount % 2 == 0 ? -Const.BLOCK_HEIGHT * 0.5f : 0f;
        Assert.Equal(lift + even, preview.Cursor.LocalPosition.Y, 3);
        // The same board code: the pivot lands on the cell the fixture aims at, whatever the lift.
        game.MovePivotTo(0, 4, 4);
        Assert.Equal((4, 4), game.Board.PivotCell);
    }

    [Fact]
    public void HowToPlayOpensFromTheSettingsOverThem()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        OpenFromGear(game).HowToPlayButton!.Click();
        game.StepSeconds(0.35f);
        var how = SceneObject.FindObjectOfType<HowToPlayPopup>();
        Assert.NotNull(how);
        // Being on top is not enough: the settings must still exist below it, as the last line
        // checks.
        Assert.True(PopupManager.Instance.IsTopPopup(how!));
        Assert.NotNull(SceneObject.FindObjectOfType<SettingsPopup>());
    }
}
