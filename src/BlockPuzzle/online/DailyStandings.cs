using System.Globalization;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Online;

/// <summary>How far the day's standing has come: asked for and not answered yet, answered, or not to be had.</summary>
public enum StandingState
{
    Waiting,
    Ready,
    Offline,
}

/// <summary>
/// A day's leaderboard as the screens show it: one short status line (the player's rank, or why there is none), the
/// day's top lines and the player's own line (null while the player has no counted game that day). Made whole in the
/// background and handed over as one object, so a screen never sees half of one.
/// </summary>
public sealed record DailyStanding(int Day, StandingState State, string Status, IReadOnlyList<LeaderboardLine> Top, LeaderboardLine? Own)
{
    public static DailyStanding Waiting(int day) => new(day, StandingState.Waiting, DailyStandings.WAITING, [], null);
}

/// <summary>
/// Fetches the day's standing from the leaderboard in the background, for the game-over and daily popups: the top ten
/// and the player's own place, asked for when a popup wants them and again when the server has answered a game of that
/// day. Play never waits for it: the popups read <see cref="For(int)"/> each frame and show what has come (a "waiting" or
/// "offline" line until then). Nothing is asked while "Daily leaderboard" is off. Every failure is one short line.
/// </summary>
public sealed class DailyStandings
{
    public const int TOP_COUNT = 10;
    public const string WAITING = "Leaderboard: waiting for the server…";
    public const string OFFLINE = "Leaderboard offline";
    public const string OFFLINE_QUEUED = "Leaderboard offline: your game is sent later";
    public const string UNAVAILABLE = "Leaderboard unavailable: no data folder or address";
    public const string NOT_RANKED = "Your game is not ranked yet";
    public const string SENDING = "Your game is on its way to the leaderboard";
    public const string REFUSED = "Not ranked: ";
    /// <summary>The longest status line; a longer reason is cut with an ellipsis.</summary>
    public const int STATUS_LENGTH = 48;
    /// <summary>The longest player name shown; a longer one is cut with an ellipsis.</summary>
    public const int NAME_LENGTH = 14;

    private readonly World world;
    private volatile DailyStanding? current;
    private int asking;   // 1 while a fetch runs (set and cleared with Interlocked)
    private volatile int stale;
    private LeaderboardClient? listened;
    private DailyStanding? offline;
    private double offlineAt;

    /// <summary>Seconds after which a standing that could not be had is asked for again.</summary>
    public const double RETRY_SECONDS = 10;

    private DailyStandings(World world) => this.world = world;

    /// <summary><paramref name="world"/>'s standings.</summary>
    public static DailyStandings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new DailyStandings(w));
    }

    /// <summary>Whether the player turned "Daily leaderboard" on (no standing is asked for otherwise).</summary>
    public bool IsOn => GameSettings.Of(world).Leaderboard;

    /// <summary>
    /// The standing of <paramref name="day"/> as far as it has come, asking the server when none of that day is at hand
    /// or a newer one is due (call on the main thread; it returns at once). Null while the leaderboard is off.
    /// </summary>
    public DailyStanding? For(int day)
    {
        if (!IsOn) return null;
        var now = current;
        // An offline answer is asked again after a while (on the game's real-time clock) while a popup shows it.
        double clock = world.Clock.Realtime;
        if (now is { State: StandingState.Offline } && !ReferenceEquals(now, offline))
        {
            offline = now;
            offlineAt = clock;
        }
        bool retry = now is { State: StandingState.Offline } && clock - offlineAt >= RETRY_SECONDS;
        if (now is not null && now.Day == day && stale == 0 && !retry) return now;
        if (Interlocked.CompareExchange(ref asking, 1, 0) != 0) return now is not null && now.Day == day ? now : DailyStanding.Waiting(day);
        stale = 0;
        var client = LeaderboardSubmitter.Of(world).ClientNow();
        if (client is null)
        {
            Volatile.Write(ref asking, 0);
            return current = new DailyStanding(day, StandingState.Offline, UNAVAILABLE, [], null);
        }
        Listen(client);
        if (now is null || now.Day != day) current = now = DailyStanding.Waiting(day);
        _ = Task.Run(async () =>
        {
            try
            {
                current = await Fetch(client, day);
            }
            catch (Exception)
            {
                // Whatever went wrong out there (a client replaced meanwhile, an answer of an unexpected shape), the
                // screens get one short line and the next popup asks again.
                current = new DailyStanding(day, StandingState.Offline, OFFLINE, [], null);
            }
            finally
            {
                Volatile.Write(ref asking, 0);
            }
        });
        return now;
    }

    /// <summary>The standing of <paramref name="day"/> is asked for again the next time a screen wants it.</summary>
    public void Refresh() => stale = 1;

    // A game the server has answered changes the day's standing.
    private void Listen(LeaderboardClient client)
    {
        if (ReferenceEquals(listened, client)) return;
        listened = client;
        client.Answered += _ => stale = 1;
    }

    internal static async Task<DailyStanding> Fetch(LeaderboardClient client, int day)
    {
        var top = await client.Top(day, TOP_COUNT);
        if (top is null) return new DailyStanding(day, StandingState.Offline, client.Queued > 0 ? OFFLINE_QUEUED : OFFLINE, [], null);
        var lines = (top.Lines ?? []).Where(l => l is not null).Take(TOP_COUNT).Select(Shown).ToList();
        LeaderboardLine? own = null;
        if (client.KnownPlayer is { } player)
        {
            var place = await client.Around(day, player, 0);
            if (place is null) return new DailyStanding(day, StandingState.Offline, client.Queued > 0 ? OFFLINE_QUEUED : OFFLINE, lines, null);
            if (place is { Rank: int rank and > 0, Score: int score })
                own = (place.Lines ?? []).FirstOrDefault(l => l is not null && l.Player == player) is { } line
                    ? Shown(line) : new LeaderboardLine(rank, player, "You", score);
        }
        long games = Math.Max(top.Games, lines.Count);
        string status = own is not null ? $"Your rank: {Number(own.Rank)} of {Number(games)}"
            : client.Queued > 0 ? SENDING
            : client.LastAnswer is { Refused: true, Refusal: { } why } ? Cut(REFUSED + why, STATUS_LENGTH)
            : games == 0 ? "No game is ranked yet today" : NOT_RANKED;
        return new DailyStanding(day, StandingState.Ready, status, lines, own);
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";

    private static string Number(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    // The server's names are shown as one short line of printable characters.
    private static LeaderboardLine Shown(LeaderboardLine line)
    {
        var name = new string((line.Name ?? "").Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray()).Trim();
        if (name.Length > NAME_LENGTH) name = name[..(NAME_LENGTH - 1)] + "…";
        return line with { Name = name.Length == 0 ? "?" : name, Score = Math.Max(0, line.Score), Rank = Math.Max(0, line.Rank) };
    }
}
