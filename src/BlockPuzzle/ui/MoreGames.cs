using System.Text;
using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// A button that opens the studio's page in the browser (the build setting "developer_web_page"; a desktop has no
/// app store). When no browser could be started, a small popup shows the address, with a button that copies it.
/// </summary>
public sealed class MoreGames : Behaviour
{
    public const string OPENING = "Opening the studio's page";
    public const string NO_BROWSER = "No browser could be started.\nThe studio's page:\n";
    public const string COPY = "COPY";
    public const string COPIED = "Address copied";
    public const string CLOSE = "CLOSE";
    private const float ADDRESS_SIZE = 28f;
    // The longest line of the address in the popup (it is broken after a '/' where it can be).
    private const int ADDRESS_LINE = 30;

    /// <summary>Where the one-line result is shown, when the layout has a place for it.</summary>
    public Label? ResultText;

    [NonSerialized] private Action<bool>? onAnswer;
    [NonSerialized] private string url = "";

    public void OnClickMoreGames()
    {
        url = BuildSettings.DeveloperWebPage;
        bool opened = Platform.Url.TryOpen(url, out _);
        if (ResultText is not null) ResultText.Text = opened ? OPENING : "";
        if (opened) return;
        var popup = PopupManager.Instance.Open<MsgPopup>(NO_BROWSER + Lines(url, ADDRESS_LINE), onAnswer ??= OnAnswer);
        popup.SetAnswers(COPY, CLOSE);
        if (popup.MsgText is not null) popup.MsgText.FontSize = ADDRESS_SIZE;
    }

    private void OnAnswer(bool copy)
    {
        if (!copy) return;
        Platform.Clipboard.SetText(url);
        if (ResultText is not null && !ResultText.IsDestroyed) ResultText.Text = COPIED;
    }

    /// <summary><paramref name="text"/> in lines of at most <paramref name="width"/> characters, broken after a '/' where one is near the end.</summary>
    public static string Lines(string text, int width)
    {
        var lines = new StringBuilder();
        int at = 0;
        while (text.Length - at > width)
        {
            int end = text.LastIndexOf('/', at + width - 1, width);
            int cut = end > at + width / 2 ? end + 1 : at + width;
            lines.Append(text, at, cut - at).Append('\n');
            at = cut;
        }
        return lines.Append(text, at, text.Length - at).ToString();
    }
}
