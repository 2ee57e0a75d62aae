namespace BlockPuzzle.Online;

/// <summary>
/// The leaderboard server's address as a player may give it: an absolute http or https address with a host, no name or
/// password in it (it would be kept in the clear in the preferences) and no query or fragment; its path ends in "/" so
/// the routes go below it (a server behind a proxy at "https://example.org/scores/").
/// </summary>
public static class LeaderboardAddress
{
    public const int MAX_LENGTH = 200;

    /// <summary>The address to use, or why it cannot be used (one short line).</summary>
    public static bool TryParse(string? text, out Uri? address, out string? refusal)
    {
        address = null;
        refusal = null;
        string t = (text ?? "").Trim();
        if (t.Length == 0) return Refuse(out refusal, "An address is needed: http://... or https://...");
        if (t.Length > MAX_LENGTH) return Refuse(out refusal, $"The address is longer than {MAX_LENGTH} characters");
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || !t.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
            return Refuse(out refusal, "Only http:// or https:// addresses");
        if (uri.UserInfo.Length > 0) return Refuse(out refusal, "The address may not hold a name or password");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return Refuse(out refusal, "The address may not hold ? or #");
        address = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        return true;
    }

    private static bool Refuse(out string? refusal, string why)
    {
        refusal = why;
        return false;
    }
}
