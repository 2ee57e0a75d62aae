using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Online;

/// <summary>
/// The leaderboard's place in a world's game session: when a daily game ends in game over, is the player's own (not
/// the bot's) and the player turned "Daily leaderboard" on, its replay (written to its end by the replay listener
/// before this one hears the end) goes into the leaderboard client's queue and is sent in the background. What an
/// earlier run left in the queue is sent from the start, and a change of the settings applies at once: a new address
/// or name sends the queue there, turning the leaderboard off stops the sending (the games stay queued). Nothing is
/// sent, and no client is made, while the setting is off.
/// </summary>
public sealed class LeaderboardSubmitter : IGameListener
{
    private readonly World world;
    private LeaderboardClient? client;
    private string? clientFor;
    private volatile string? lastLine;

    private LeaderboardSubmitter(World world)
    {
        this.world = world;
        GameSettings.Of(world).Changed += SendQueued;
    }

    /// <summary><paramref name="world"/>'s submitter.</summary>
    public static LeaderboardSubmitter Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new LeaderboardSubmitter(w));
    }

    /// <summary>Listens to <paramref name="world"/>'s games (once per world).</summary>
    public static LeaderboardSubmitter Attach(World world)
    {
        var submitter = Of(world);
        GameSession.Of(world).Listen(GameListenerSlot.Leaderboard, submitter);
        submitter.SendQueued();
        return submitter;
    }

    /// <summary>The last word from the leaderboard in one short line (a rank, or why not), for the screens; set from the background.</summary>
    public string? LastLine => lastLine;

    /// <summary>The client the submitter sends with, once a game was queued.</summary>
    public LeaderboardClient? Client => client;

    public void GameEnded(GameEnd end)
    {
        if (end.Kind != GameEndKind.GameOver || end.DailyDate == 0) return;
        var settings = GameSettings.Of(world);
        if (!settings.Leaderboard || world.Services.DataPath is not { } data) return;
        // The replay listener, before this one, left the finished game's replay in the session.
        if (GameSession.Of(world).FinishedReplay is not { Player: var path } || !File.Exists(path)) return;
        var c = ClientFor(data, settings);
        if (c is null) return;
        try
        {
            c.Enqueue(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            lastLine = "The game could not be queued for the leaderboard";
            return;
        }
        c.Start();
    }

    /// <summary>
    /// The client for the server and player name of the settings (made now when there is none), to read the day's
    /// standing; null while "Daily leaderboard" is off, without a data folder, or with an address that is not http(s).
    /// </summary>
    public LeaderboardClient? ClientNow()
    {
        var settings = GameSettings.Of(world);
        if (!settings.Leaderboard || world.Services.DataPath is not { } data) return null;
        return ClientFor(data, settings);
    }

    // Sends the queue with the settings as they stand, or stops sending while the leaderboard is off (or its address
    // cannot be used); no client is made for an empty queue.
    private void SendQueued()
    {
        var settings = GameSettings.Of(world);
        if (!settings.Leaderboard || world.Services.DataPath is not { } data)
        {
            StopClient();
            return;
        }
        if (client is null && !LeaderboardClient.HasQueued(data)) return;
        if (ClientFor(data, settings) is { } c) c.Start();
        else StopClient();
    }

    private void StopClient()
    {
        client?.Dispose();
        client = null;
        clientFor = null;
    }

    private LeaderboardClient? ClientFor(string data, GameSettings settings)
    {
        string address = settings.LeaderboardAddress;
        // The stored address is read back from the preferences: checked as the settings check what a player types.
        if (!LeaderboardAddress.TryParse(address, out var uri, out string? why))
        {
            lastLine = "Leaderboard: " + why;
            return null;
        }
        string key = uri + "\n" + settings.PlayerName;
        if (client is not null && clientFor == key) return client;
        client?.Dispose();
        client = new LeaderboardClient(data, uri!, settings.PlayerName);
        client.Answered += a => lastLine = a.Refused ? "Leaderboard: " + a.Refusal
            : a.Counted ? $"Daily rank {a.Rank} with {a.Score}" : $"Practice game: {a.Score} (the day's first game counts)";
        clientFor = key;
        return client;
    }
}
