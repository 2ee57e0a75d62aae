using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// A button that opens the studio's page in the browser (the build setting "developer_web_page"; a desktop has no
/// app store), and says in one line when no browser could be started, with the address to type in.
/// </summary>
public sealed class MoreGames : Behaviour
{
    /// <summary>Where the one-line result is shown, when the layout has a place for it.</summary>
    public Label? ResultText;

    public void OnClickMoreGames()
    {
        string url = BuildSettings.DeveloperWebPage;
        bool opened = Platform.Url.TryOpen(url, out _);
        if (ResultText is not null)
            ResultText.Text = opened ? "Opening the studio's page in your browser" : "No browser could be started: " + url;
    }
}
