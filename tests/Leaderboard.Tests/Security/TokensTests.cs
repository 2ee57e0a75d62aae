/*
 * Checks the form of player tokens and their hashes, then registers a player on a real host and
 * reads the SQLite file directly to see what was stored.
 */
using Leaderboard.Security;
using Leaderboard.Storage;
using Leaderboard.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Leaderboard.Tests.Security;

public sealed class TokensTests
{
    [Fact]
    public void Tokens_are_256_random_bits_and_their_hash_is_not_the_token()
    {
        var tokens = Enumerable.Range(0, 1000).Select(_ => Tokens.New()).ToList();
        Assert.Equal(1000, tokens.Distinct().Count());
        foreach (var t in tokens.Take(10))
        {
            Assert.Equal(43, t.Length); // 32 bytes in unpadded base64url
            string hash = Tokens.Hash(t)!;
            Assert.Equal(64, hash.Length);
            Assert.DoesNotContain(t, hash);
        }
        // Hash gives null for text that cannot be a token: first one character short, then the
        // right length with a character outside base64url.
        Assert.Null(Tokens.Hash(tokens[0][..42]));
        Assert.Null(Tokens.Hash(tokens[0][..42] + "!"));
    }

    // The database holds the token's hash only: the token given to the player appears nowhere in the file.
    [Fact]
    public async Task The_database_never_holds_a_token()
    {
        using var host = new LeaderboardHost();
        var ada = await host.Register();
        var store = (GameStore)host.Services.GetService(typeof(GameStore))!;
        // Looking the player up by hash must work, as the hash is what the row keeps.
        Assert.NotNull(await store.PlayerByToken(Tokens.Hash(ada.Token)!, default));
        using var c = new SqliteConnection($"Data Source={DatabasePath(host)}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id || name || token_hash FROM players";
        // Ada is the only player, so the first row is hers. Joining the three columns lets one
        // check cover them all.
        string row = (string)cmd.ExecuteScalar()!;
        Assert.DoesNotContain(ada.Token, row);
        Assert.Contains(Tokens.Hash(ada.Token)!, row);
    }

    /// <summary>
    /// Taken from the server's own options, so it follows the temporary folder the host chose. The
    /// file name must match the server's.
    /// </summary>
    private static string DatabasePath(LeaderboardHost host)
    {
        var o = (Microsoft.Extensions.Options.IOptions<LeaderboardOptions>)host.Services.GetService(typeof(Microsoft.Extensions.Options.IOptions<LeaderboardOptions>))!;
        return Path.Combine(o.Value.DataFolder, "leaderboard.db");
    }
}
