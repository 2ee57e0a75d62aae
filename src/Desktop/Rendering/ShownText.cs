namespace Desktop.Rendering;

/// <summary>
/// The texts of the last frame shown, one line each in drawing order (a label of several lines joined by " / "),
/// written when the host stops if it is given a path: what a window test reads to know what the player saw. Off
/// unless asked; nothing is kept while the game runs.
/// </summary>
public static class ShownText
{
    /// <summary>Set to a file path, the host writes the texts of its last frame shown there when it stops.</summary>
    public const string Variable = "BLOCKPUZZLE_SHOWN_TEXT";

    public static void WriteIfAsked(string? path, DisplayList? shown, Action<string> warn)
    {
        if (string.IsNullOrEmpty(path) || shown is null) return;
        try
        {
            using var writer = new StreamWriter(path);
            for (int i = 0; i < shown.Count; i++)
            {
                ref readonly var command = ref shown[i];
                if (command.Kind != DrawKind.Text || string.IsNullOrEmpty(command.Text)) continue;
                writer.WriteLine(command.Text.ReplaceLineEndings(" / "));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"shown texts not written to '{path}': {e.Message}");
        }
    }
}
