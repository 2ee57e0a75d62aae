using BlockPuzzle.Online;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The daily leaderboard's settings, opened from the settings: sending finished daily games on or off (off by default),
/// the server's address and the player's name, each field kept when Enter (or Tab, or a press elsewhere) ends its
/// editing and put back by Esc. An address that is not http or https, or a name the leaderboard would refuse, is not
/// kept: one short line says why. A new name is registered with the next game sent; games sent before keep the old one.
/// </summary>
public sealed class LeaderboardPopup : BasePopup
{
    public Button? LeaderboardButton;
    public TextField? AddressField;
    public TextField? NameField;
    public Label? StatusText;
    public Button? CloseButton;

    public const string OFF_LINE = "Off: the game sends nothing";
    public const string ON_LINE = "On: finished daily games are sent";
    public const string ADDRESS_SAVED = "Saved: daily games go to this server";
    public const string NAME_SAVED = "Saved: the next game sent registers\nthis name; sent games keep the old one";

    private static GameSettings Settings => GameSettings.Of(World.Current);

    public override void Open(params object?[] args)
    {
        base.Open(args);
        if (AddressField is not null)
        {
            AddressField.Text = Settings.LeaderboardAddress;
            AddressField.Submitted = OnAddressSubmitted;
            AddressField.Cancelled = ShowState;
        }
        if (NameField is not null)
        {
            NameField.Text = Settings.PlayerName;
            NameField.Submitted = OnNameSubmitted;
            NameField.Cancelled = ShowState;
        }
        Refresh();
        ShowState();
    }

    public void OnClickLeaderboard()
    {
        Settings.Leaderboard = !Settings.Leaderboard;
        Refresh();
        ShowState();
    }

    /// <summary>Keeps a usable address (with its path ended by "/"), or says why it is not kept.</summary>
    public void OnAddressSubmitted(string text)
    {
        if (!LeaderboardAddress.TryParse(text, out var address, out string? why))
        {
            Status(why!);
            return;
        }
        string kept = address!.ToString();
        AddressField!.Text = kept;
        if (kept == Settings.LeaderboardAddress)
        {
            ShowState();
            return;
        }
        Settings.LeaderboardAddress = kept;
        Status(ADDRESS_SAVED);
    }

    /// <summary>Keeps a name the leaderboard takes (as it will show it), or says why it is not kept.</summary>
    public void OnNameSubmitted(string text)
    {
        if (!PlayerNames.TryNormalise(text, out string name, out string? why))
        {
            Status(char.ToUpperInvariant(why![0]) + why[1..]);
            return;
        }
        NameField!.Text = name;
        if (name == Settings.PlayerName)
        {
            ShowState();
            return;
        }
        Settings.PlayerName = name;
        Status(NAME_SAVED);
    }

    /// <summary>The toggle's caption as the setting stands.</summary>
    public void Refresh()
    {
        if (LeaderboardButton?.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label)
            label.Text = "DAILY LEADERBOARD: " + (Settings.Leaderboard ? "ON" : "OFF");
    }

    private void ShowState() => Status(Settings.Leaderboard ? ON_LINE : OFF_LINE);

    private void Status(string line)
    {
        if (StatusText is not null) StatusText.Text = line;
    }
}
