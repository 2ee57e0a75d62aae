using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace BlockPuzzle.Online;

/// <summary>What the leaderboard said about one submitted game: its day, score and rank, or why it was refused.</summary>
public sealed record LeaderboardAnswer(string Game, int Day, int Score, bool Counted, int? Rank, string? Refusal)
{
    public bool Refused => Refusal is not null;
}

/// <summary>One line of a day's ranking.</summary>
public sealed record LeaderboardLine(int Rank, string Player, string Name, int Score);

/// <summary>A day's top lines and how many games count that day.</summary>
public sealed record LeaderboardTop(int Day, long Games, List<LeaderboardLine> Lines);

/// <summary>A player's place on a day: its rank and score (null while it has no counted game) and the lines around it.</summary>
public sealed record LeaderboardAround(int Day, string Player, int? Rank, int? Score, List<LeaderboardLine> Lines);

/// <summary>
/// The game's side of the daily leaderboard: finished daily games are kept in a queue in the data folder
/// ("leaderboard/queue", one replay file each, written to a temporary file and renamed) and sent in the background,
/// so play never waits for the network and a game is not lost while the server cannot be reached: the queue is tried
/// again after a growing pause and at the next start. The player is registered with the server on the first
/// submission, and again when the player's name or the server changed (the server keeps a player's name, so a new
/// name is a new player; games sent before keep the old one); its token is kept in "leaderboard/player.json",
/// readable by the user only. Every failure is one short
/// line (<see cref="LastProblem"/>), never an exception out of the background.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    public const string FOLDER = "leaderboard";
    private const string PlayerFile = "player.json";
    /// <summary>A queued file larger than this is not a replay the server takes; it is set aside.</summary>
    public const int MAX_REPLAY_BYTES = 1 << 20;

    private readonly string folder, queue, refused;
    private readonly Uri server;
    private readonly string name;
    private readonly HttpClient http;
    private readonly SemaphoreSlim draining = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private Task? worker;

    private sealed record PlayerRecord(string Server, string Player, string Name, string Token);

    public LeaderboardClient(string dataFolder, Uri server, string playerName, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(server);
        if (server.Scheme is not ("http" or "https")) throw new ArgumentException($"the leaderboard's address must be http or https, not {server.Scheme}", nameof(server));
        folder = Path.Combine(dataFolder, FOLDER);
        queue = Path.Combine(folder, "queue");
        refused = Path.Combine(folder, "refused");
        this.server = server;
        // The name as the server will store it, so a record registered under another name is known as such.
        name = PlayerNames.TryNormalise(playerName, out string normalised, out _) ? normalised : playerName;
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>The last failure, in one short line; null once a pass went well.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Raised (on a background thread) for every game the server answered, stored or refused.</summary>
    public event Action<LeaderboardAnswer>? Answered;

    /// <summary>The last answer the server gave, if any.</summary>
    public LeaderboardAnswer? LastAnswer { get; private set; }

    /// <summary>Whether the data folder's queue holds a game waiting to be sent.</summary>
    public static bool HasQueued(string dataFolder)
    {
        string q = Path.Combine(dataFolder, FOLDER, "queue");
        return Directory.Exists(q) && Directory.EnumerateFiles(q, "*.vbpr").Any();
    }

    /// <summary>Games waiting to be sent.</summary>
    public int Queued => Directory.Exists(queue) ? Directory.GetFiles(queue, "*.vbpr").Length : 0;

    /// <summary>Puts a finished daily game's replay in the queue (crash-safe) and wakes the background sender.</summary>
    public string Enqueue(byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Directory.CreateDirectory(queue);
        string hash = Convert.ToHexStringLower(SHA256.HashData(replay));
        string path = Path.Combine(queue, hash + ".vbpr");
        if (!File.Exists(path))
        {
            string temp = Path.Combine(queue, $".{hash}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(replay);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        wake.Release();
        return hash;
    }

    /// <summary>Starts sending in the background: now, after each <see cref="Enqueue"/>, and again after a failure (5 s, doubling to 5 minutes).</summary>
    public void Start()
    {
        worker ??= Task.Run(async () =>
        {
            var pause = TimeSpan.FromSeconds(5);
            while (!stop.IsCancellationRequested)
            {
                bool done;
                try
                {
                    done = await DrainOnce(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                pause = done ? TimeSpan.FromSeconds(5) : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMinutes(5).Ticks));
                try
                {
                    if (done) await wake.WaitAsync(stop.Token);
                    else await wake.WaitAsync(pause, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        });
    }

    /// <summary>Sends every queued game once; true when the queue is empty afterwards.</summary>
    public async Task<bool> DrainOnce(CancellationToken cancel = default)
    {
        await draining.WaitAsync(cancel);
        try
        {
            if (!Directory.Exists(queue)) return true;
            foreach (string path in Directory.GetFiles(queue, "*.vbpr").Order(StringComparer.Ordinal))
            {
                cancel.ThrowIfCancellationRequested();
                if (!await SendOne(path, cancel)) return false;
            }
            LastProblem = null;
            return true;
        }
        finally
        {
            draining.Release();
        }
    }

    // False when the server could not be reached or asked to wait: the game stays queued and the pass ends.
    private async Task<bool> SendOne(string path, CancellationToken cancel)
    {
        byte[] replay;
        try
        {
            if (new FileInfo(path).Length > MAX_REPLAY_BYTES)
            {
                SetAside(path, "larger than a replay the leaderboard takes");
                return true;
            }
            replay = await File.ReadAllBytesAsync(path, cancel);
        }
        catch (IOException)
        {
            return true; // gone meanwhile (another pass sent it)
        }
        try
        {
            var player = await Player(cancel);
            if (player is null) return false;
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/games") { Content = new ByteArrayContent(replay) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            using var answer = await http.SendAsync(request, cancel);
            switch (answer.StatusCode)
            {
                case HttpStatusCode.Created or HttpStatusCode.OK:
                    var body = await answer.Content.ReadFromJsonAsync<JsonElement>(cancel);
                    var stored = new LeaderboardAnswer(body.GetProperty("game").GetString() ?? "", body.GetProperty("day").GetInt32(), body.GetProperty("score").GetInt32(),
                        body.GetProperty("counted").GetBoolean(), body.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : null, null);
                    File.Delete(path);
                    Answer(stored);
                    return true;
                case HttpStatusCode.Unauthorized:
                    // The server does not know the token (its database was replaced): register again on the next pass.
                    File.Delete(Path.Combine(folder, PlayerFile));
                    LastProblem = "The leaderboard did not know this player; registering again";
                    return false;
                case HttpStatusCode.UnprocessableEntity or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest:
                    string why = await Reason(answer, cancel);
                    SetAside(path, why);
                    Answer(new LeaderboardAnswer(Path.GetFileNameWithoutExtension(path), 0, 0, false, null, why));
                    return true;
                default:
                    LastProblem = $"The leaderboard is busy ({(int)answer.StatusCode}); the game stays queued";
                    return false;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            LastProblem = e is HttpRequestException or TaskCanceledException
                ? $"The leaderboard at {server.Host} cannot be reached; the game stays queued"
                : "The leaderboard's answer could not be read; the game stays queued";
            return false;
        }
    }

    private void Answer(LeaderboardAnswer answer)
    {
        LastAnswer = answer;
        if (answer.Refused) LastProblem = "The leaderboard refused the game: " + answer.Refusal;
        Answered?.Invoke(answer);
    }

    private void SetAside(string path, string why)
    {
        Directory.CreateDirectory(refused);
        string name = Path.GetFileName(path);
        File.Move(path, Path.Combine(refused, name), overwrite: true);
        File.WriteAllText(Path.Combine(refused, name + ".txt"), why + "\n");
    }

    private static async Task<string> Reason(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>(cancel);
            string text = body.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
            return OneLine(text.Length == 0 ? $"refused ({(int)answer.StatusCode})" : text);
        }
        catch (JsonException)
        {
            return $"refused ({(int)answer.StatusCode})";
        }
    }

    private static string OneLine(string text)
    {
        var chars = text.Where(c => !char.IsControl(c)).Take(200).ToArray();
        return new string(chars);
    }

    // The player registered with this server, registering now when there is none.
    private async Task<PlayerRecord?> Player(CancellationToken cancel)
    {
        string path = Path.Combine(folder, PlayerFile);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length < 4096
                && JsonSerializer.Deserialize<PlayerRecord>(await File.ReadAllTextAsync(path, cancel)) is { } known
                && known.Server == server.ToString() && known.Token is { Length: 43 } && known.Name == name)
                return known;
        }
        catch (JsonException)
        {
            // A damaged record: register again.
        }
        using var answer = await http.PostAsJsonAsync("v1/players", new { name }, cancel);
        if (answer.StatusCode != HttpStatusCode.Created)
        {
            LastProblem = "The leaderboard did not register the player: " + await Reason(answer, cancel);
            return null;
        }
        var body = await answer.Content.ReadFromJsonAsync<JsonElement>(cancel);
        var record = new PlayerRecord(server.ToString(), body.GetProperty("player").GetString()!, body.GetProperty("name").GetString()!, body.GetProperty("token").GetString()!);
        Directory.CreateDirectory(folder);
        string temp = path + $".{Environment.ProcessId}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var f = new FileStream(temp, options))
            await JsonSerializer.SerializeAsync(f, record, cancellationToken: cancel);
        File.Move(temp, path, overwrite: true);
        return record;
    }

    /// <summary>
    /// The id of the player registered with this server, read from its record in the data folder (no network call);
    /// null until the first submission registered one.
    /// </summary>
    public string? KnownPlayer
    {
        get
        {
            string path = Path.Combine(folder, PlayerFile);
            try
            {
                if (!File.Exists(path) || new FileInfo(path).Length >= 4096) return null;
                return JsonSerializer.Deserialize<PlayerRecord>(File.ReadAllText(path)) is { } known && known.Server == server.ToString()
                    && known.Player is { Length: > 0 and <= 64 } player && player.All(char.IsAsciiLetterOrDigit) ? player : null;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                return null;   // a damaged or unreadable record: the next submission registers again
            }
        }
    }

    /// <summary>The rank and score of <paramref name="player"/> on <paramref name="day"/>, or null (with <see cref="LastProblem"/>) when the server cannot say.</summary>
    public async Task<LeaderboardAround?> Around(int day, string player, int around = 0, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(player);
        try
        {
            using var answer = await http.GetAsync($"v1/days/{day}/players/{Uri.EscapeDataString(player)}?around={around}", cancel);
            // A server that does not know the player (its database was replaced) has no place for it: no rank.
            if (answer.StatusCode == HttpStatusCode.NotFound) return new LeaderboardAround(day, player, null, null, []);
            answer.EnsureSuccessStatusCode();
            return await answer.Content.ReadFromJsonAsync<LeaderboardAround>(new JsonSerializerOptions(JsonSerializerDefaults.Web), cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            LastProblem = $"The leaderboard at {server.Host} cannot be reached";
            return null;
        }
    }

    /// <summary>The day's first <paramref name="count"/> lines, or null (with <see cref="LastProblem"/>) when the server cannot say.</summary>
    public async Task<LeaderboardTop?> Top(int day, int count = 10, CancellationToken cancel = default)
    {
        try
        {
            return await http.GetFromJsonAsync<LeaderboardTop>($"v1/days/{day}/top?count={count}", new JsonSerializerOptions(JsonSerializerDefaults.Web), cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            LastProblem = $"The leaderboard at {server.Host} cannot be reached";
            return null;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        http.Dispose();
        stop.Dispose();
    }
}
