using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The daily leaderboard's settings, typed into with the keyboard as a player does.</summary>
public sealed class LeaderboardPopupTests
{
    private static T Find<T>(string name) where T : Component =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    private static string Caption(Button? button) => button!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    private static LeaderboardPopup Open(GameSceneFixture game)
    {
        game.Tap(Find<Button>("SettingsButton").Transform);
        game.StepSeconds(0.35f);
        var settings = SceneObject.FindObjectOfType<SettingsPopup>()!;
        Assert.Equal("DAILY LEADERBOARD: OFF", Caption(settings.LeaderboardButton));
        game.Tap(settings.LeaderboardButton!.Transform);
        game.StepSeconds(0.35f);
        return SceneObject.FindObjectOfType<LeaderboardPopup>() ?? throw new Xunit.Sdk.XunitException("the leaderboard row opened nothing");
    }

    // Clicks the field, empties it with Backspace, types the text and ends with the key.
    private static void TypeInto(GameSceneFixture game, TextField field, string text, Key end = Key.Enter)
    {
        game.Tap(field.Transform);
        Assert.True(field.IsFocused);
        for (int i = field.Text.Length; i > 0; i--)
        {
            game.Host.PressKey(Key.Backspace);
            game.Step();
        }
        game.Host.Type(text);
        game.Step();
        game.Host.PressKey(end);
        game.Step();
    }

    [Fact]
    public void TheToggleIsOffByDefaultAndTheSettingsRowShowsItsStateAfterwards()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game);
        Assert.Equal("DAILY LEADERBOARD: OFF", Caption(popup.LeaderboardButton));
        Assert.Equal(LeaderboardPopup.OFF_LINE, popup.StatusText!.Text);
        Assert.Equal(BuildSettings.LeaderboardAddress, popup.AddressField!.Text);
        Assert.Equal(GameSettings.DEFAULT_PLAYER_NAME, popup.NameField!.Text);
        popup.LeaderboardButton!.Click();
        Assert.True(GameSettings.Of(game.World).Leaderboard);
        Assert.Equal(LeaderboardPopup.ON_LINE, popup.StatusText.Text);
        popup.CloseButton!.Click();
        game.StepSeconds(0.35f);
        Assert.Equal("DAILY LEADERBOARD: ON", Caption(SceneObject.FindObjectOfType<SettingsPopup>()!.LeaderboardButton));
    }

    [Theory]
    [InlineData("ftp://scores.example.org/", "Only http:// or https:// addresses")]
    [InlineData("scores.example.org", "Only http:// or https:// addresses")]
    [InlineData("https://ada:secret@scores.example.org/", "may not hold a name or password")]
    [InlineData("", "An address is needed")]
    public void AnAddressThatCannotBeUsedIsNotKeptAndOneLineSaysWhy(string typed, string why)
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game);
        TypeInto(game, popup.AddressField!, typed);
        Assert.Contains(why, popup.StatusText!.Text);
        Assert.DoesNotContain('\n', popup.StatusText.Text);
        Assert.Equal(BuildSettings.LeaderboardAddress, GameSettings.Of(game.World).LeaderboardAddress);
        Assert.NotNull(SceneObject.FindObjectOfType<LeaderboardPopup>());
    }

    [Fact]
    public void AnHttpsAddressIsKeptWithItsPathEndedAndReadByTheNextGame()
    {
        var prefs = new MemoryPreferences();
        using (var game = new GameSceneFixture(prepare: h => h.Services.Preferences = prefs))
        {
            game.StepToFirstDeal();
            var popup = Open(game);
            TypeInto(game, popup.AddressField!, "https://scores.example.org/daily");
            Assert.Equal(LeaderboardPopup.ADDRESS_SAVED, popup.StatusText!.Text);
            Assert.Equal("https://scores.example.org/daily/", popup.AddressField!.Text);
        }
        using var next = new GameSceneFixture(prepare: h => h.Services.Preferences = prefs);
        Assert.Equal("https://scores.example.org/daily/", GameSettings.Of(next.World).LeaderboardAddress);
    }

    [Fact]
    public void ANameIsKeptAsTheLeaderboardWillShowItAndOneItRefusesIsNot()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game);
        TypeInto(game, popup.NameField!, "A");
        Assert.Equal("The name is shorter than 2 characters", popup.StatusText!.Text);
        Assert.Equal(GameSettings.DEFAULT_PLAYER_NAME, GameSettings.Of(game.World).PlayerName);
        TypeInto(game, popup.NameField!, "  Ａｄａ   Lovelace ", end: Key.Tab);
        Assert.Equal("Ada Lovelace", GameSettings.Of(game.World).PlayerName);
        Assert.Equal("Ada Lovelace", popup.NameField!.Text);
        Assert.Equal(LeaderboardPopup.NAME_SAVED, popup.StatusText.Text);
    }

    [Fact]
    public void EscWhileTypingPutsTheNameBackAndOnlyTheNextEscClosesThePopup()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game);
        game.Tap(popup.NameField!.Transform);
        game.Host.Type("Zed");
        game.Step();
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.NotNull(SceneObject.FindObjectOfType<LeaderboardPopup>());
        Assert.Equal(GameSettings.DEFAULT_PLAYER_NAME, popup.NameField.Text);
        Assert.Equal(GameSettings.DEFAULT_PLAYER_NAME, GameSettings.Of(game.World).PlayerName);
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.Null(SceneObject.FindObjectOfType<LeaderboardPopup>());
        Assert.NotNull(SceneObject.FindObjectOfType<SettingsPopup>());
    }

    [Fact]
    public void TheKeyboardAloneReachesAFieldTypesAndKeepsIt()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game);
        // Tab goes through the toggle, the server's field and the name's field; Enter there starts typing.
        for (int i = 0; i < 3; i++)
        {
            game.Host.PressKey(Key.Tab);
            game.Step();
        }
        Assert.Same(popup.NameField!.GetComponent<Button>(), popup.KeyFocus);
        game.Host.PressKey(Key.Enter);
        game.Step();
        Assert.True(popup.NameField.IsFocused);
        // Space is a letter gap here, not the popup's press of its focused button.
        game.Host.Type(" Ad");
        game.Step();
        game.Host.PressKey(Key.Space);
        game.Step();
        game.Host.PressKey(Key.Enter);
        game.Step();
        Assert.Equal("Player Ad", GameSettings.Of(game.World).PlayerName);
    }
}
