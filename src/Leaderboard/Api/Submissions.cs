/*
 * Does the work behind the HTTP routes over a store, a verification pool and a set of counters. A
 * submission passes the token check, the size limit and a lookup by the hash of its bytes; a
 * replay the store does not know is played back by the pool, and its verdict is recorded and
 * turned into an answer. The day routes check their text first, then read rankings from the store.
 * One instance serves concurrent requests, so the cached game counts and the refresh flag are
 * changed through concurrent or interlocked operations.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using BlockPuzzle.Online;
using Leaderboard.Security;
using Leaderboard.Storage;
using Leaderboard.Verification;
using Microsoft.Extensions.Options;

namespace Leaderboard.Api;

/// <summary>The routes' work: registration, submission (verified before it counts) and the day's rankings.</summary>
public sealed class Submissions(GameStore store, VerificationPool pool, Metrics metrics, TimeProvider time, IOptions<LeaderboardOptions> options)
{
    private readonly LeaderboardOptions o = options.Value;
    private const int MaxRegisterBytes = 4096;

    public async Task<IResult> Register(HttpContext http)
    {
        var cancel = http.RequestAborted;
        var body = await ReadBody(http.Request, MaxRegisterBytes, cancel);
        if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, "the request is larger than a registration");
        RegisterRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<RegisterRequest>(body, Json);
        }
        catch (JsonException)
        {
            return Error(StatusCodes.Status400BadRequest, "the body is not JSON of the form {\"name\": \"...\"}");
        }
        if (!PlayerNames.TryNormalise(request?.Name, out string name, out string? refusal)) return Error(StatusCodes.Status422UnprocessableEntity, refusal!);
        string token = Tokens.New();
        string id = Tokens.NewPlayerId();
        await store.AddPlayer(id, name, Tokens.Hash(token)!, time.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        metrics.Registered.Inc();
        return Results.Json(new RegisterAnswer(id, name, token), statusCode: StatusCodes.Status201Created);
    }

    public async Task<IResult> Submit(HttpContext http)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return await SubmitChecked(http);
        }
        finally
        {
            metrics.SubmitSeconds.Observe(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    private async Task<IResult> SubmitChecked(HttpContext http)
    {
        var cancel = http.RequestAborted;
        // A null hash skips the store and ends in the same 401 as an unknown token; the message
        // depends on whether an Authorization header came at all.
        string? hash = Tokens.Hash(Tokens.FromHeader(http.Request.Headers.Authorization));
        var player = hash is null ? null : await store.PlayerByToken(hash, cancel);
        if (player is null)
        {
            metrics.Unauthorized.Inc();
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return Error(StatusCodes.Status401Unauthorized, http.Request.Headers.Authorization.Count == 0 ? Refusals.NoToken : Refusals.BadToken);
        }
        if (http.Request.ContentLength > o.MaxReplayBytes) return Refuse(StatusCodes.Status413PayloadTooLarge, Refusals.TooLarge);
        byte[]? replay;
        try
        {
            replay = await ReadBody(http.Request, o.MaxReplayBytes, cancel);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own body limit can throw in the middle of reading; it becomes the same
            // refusal, counted the same way, as a body ReadBody found too long.
            replay = null;
        }
        if (replay is null) return Refuse(StatusCodes.Status413PayloadTooLarge, Refusals.TooLarge);
        if (replay.Length == 0) return Refuse(StatusCodes.Status422UnprocessableEntity, Refusals.EmptyBody);
        // These 64 hex digits are the game's identity in the store and in the answers. They cover
        // the exact bytes, so a replay differing in one byte is looked up as another game.
        string game = Convert.ToHexStringLower(SHA256.HashData(replay));

        // The same replay again costs no playback: it is answered as it was stored.
        if (await store.GameByHash(game, cancel) is { } known) return await Known(known, player, cancel);

        // The clock starts after the body is read and the hash looked up, and covers the wait in
        // the queue and the playback. The link lets a client that leaves end it as well.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(TimeSpan.FromSeconds(o.SubmitTimeoutSeconds));
        Verdict? verdict;
        try
        {
            // WaitAsync ends this request's wait at the deadline even if the pool has not yet
            // reacted to the token.
            verdict = await pool.Submit(replay, AcceptDay, deadline.Token).WaitAsync(deadline.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the deadline gets here: when the request itself was cancelled, the filter lets
            // the exception pass.
            metrics.Busy.Inc();
            http.Response.Headers.RetryAfter = "5";
            return Error(StatusCodes.Status503ServiceUnavailable, Refusals.TimedOut);
        }
        if (verdict is null)
        {
            metrics.Busy.Inc();
            http.Response.Headers.RetryAfter = "2";
            return Error(StatusCodes.Status503ServiceUnavailable, Refusals.Busy);
        }
        if (!verdict.Ok) return Refuse(StatusCodes.Status422UnprocessableEntity, verdict.Refusal!);

        // The lookup above and this write are separate steps, so two copies of one replay sent
        // together can both be verified. The store's outcome decides, and the answers use the
        // stored row, not the verdict.
        var (outcome, stored) = await store.Record(game, player.Id, verdict.Day, verdict.Score, verdict.Moves, replay, time.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        switch (outcome)
        {
            case RecordOutcome.Counted:
                metrics.Counted.Inc();
                dayGames.TryRemove(stored.Day, out _);
                return Results.Json(new SubmitAnswer(game, stored.Day, stored.Score, stored.Moves, true, "counted", await store.RankOf(stored.Day, stored.Score, cancel)),
                    statusCode: StatusCodes.Status201Created);
            case RecordOutcome.Practice:
                metrics.Practice.Inc();
                return Results.Json(new SubmitAnswer(game, stored.Day, stored.Score, stored.Moves, false, "practice: the day's first finished game is the one that counts", null),
                    statusCode: StatusCodes.Status201Created);
            default:
                return await Known(stored, player, cancel);
        }
    }

    private async Task<IResult> Known(StoredGame known, Player player, CancellationToken cancel)
    {
        // A replay belongs to the player it was stored for, so another player sending the same
        // bytes is refused. The owner gets 200, not 201, with the rank worked out anew.
        if (known.PlayerId != player.Id) return Refuse(StatusCodes.Status422UnprocessableEntity, Refusals.OtherPlayer);
        metrics.Duplicate.Inc();
        int? rank = known.Counted ? await store.RankOf(known.Day, known.Score, cancel) : null;
        return Results.Json(new SubmitAnswer(known.Hash, known.Day, known.Score, known.Moves, known.Counted, "already submitted", rank));
    }

    /// <summary>Today's daily game and the <see cref="LeaderboardOptions.DaysBack"/> days before it are taken (UTC dates).</summary>
    private string? AcceptDay(int day)
    {
        // Null means the day is taken, text is the refusal. Both ends count: with DaysBack 7 and
        // today the 10th, the 3rd to the 10th pass, the 2nd is too old and the 11th lies ahead.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (!TryDay(day.ToString(CultureInfo.InvariantCulture), out var date)) return Refusals.NotDaily;
        if (date > today) return Refusals.FutureDay(day);
        if (date < today.AddDays(-o.DaysBack)) return Refusals.OldDay(day, o.DaysBack);
        return null;
    }

    public async Task<IResult> Top(string day, int? count, CancellationToken cancel)
    {
        if (!TryDay(day, out _)) return Error(StatusCodes.Status400BadRequest, $"'{Shorten(day)}' is not a day of the form yyyymmdd");
        // No count gives 10 lines, 0 gives 1, and 500 gives 100 at the default MaxTop. MaxTop has
        // to be at least 1, as Clamp throws when its bounds are crossed.
        int n = Math.Clamp(count ?? 10, 1, o.MaxTop);
        int d = int.Parse(day, CultureInfo.InvariantCulture);
        var lines = await store.Top(d, n, cancel);
        return Results.Json(new TopAnswer(d, await GamesOf(d, cancel), lines.ConvertAll(Line)));
    }

    // How many counted games a day has, as the top list says it: counting a big day's games costs far more than listing
    // its first hundred, so each instance counts a day at most once every few seconds
    // (and again after it stored a counted game of that day itself).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, (long Games, long At)> dayGames = new();
    private static readonly TimeSpan CountAge = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Holds 1 while a background count runs. The flag is shared by all days, so one recount runs
    /// at a time on this instance, whichever day asked.
    /// </summary>
    private int refreshing;

    private async Task<long> GamesOf(int day, CancellationToken cancel)
    {
        // A monotonic timestamp, so setting the system clock does not change a count's age. A day
        // not yet cached is counted within the request; a stale one is answered with the old
        // number.
        long now = time.GetTimestamp();
        if (dayGames.TryGetValue(day, out var known))
        {
            // A count past its age is still given while one request's worth of counting runs in the background.
            if (time.GetElapsedTime(known.At, now) >= CountAge && Interlocked.Exchange(ref refreshing, 1) == 0)
                _ = Task.Run(async () =>
                {
                    // The count takes no request token, because the request that started it may
                    // have been answered before it ends.
                    try
                    {
                        dayGames[day] = (await store.CountedGames(day, CancellationToken.None), time.GetTimestamp());
                    }
                    catch (System.Data.Common.DbException)
                    {
                        // The next request tries again.
                    }
                    finally
                    {
                        // Without this in the finally, one failed count would leave the flag at 1
                        // and no stale day would be refreshed again.
                        Volatile.Write(ref refreshing, 0);
                    }
                }, CancellationToken.None);
            return known.Games;
        }
        long games = await store.CountedGames(day, cancel);
        // The day comes from the URL and any valid date adds an entry, so the cache is emptied
        // past 1000 days; the cost is a recount.
        if (dayGames.Count > 1000) dayGames.Clear();
        dayGames[day] = (games, now);
        return games;
    }

    public async Task<IResult> Around(string day, string player, int? around, CancellationToken cancel)
    {
        if (!TryDay(day, out _)) return Error(StatusCodes.Status400BadRequest, $"'{Shorten(day)}' is not a day of the form yyyymmdd");
        if (player.Length != 32 || !player.All(char.IsAsciiHexDigitLower)) return Error(StatusCodes.Status404NotFound, "no such player");
        int d = int.Parse(day, CultureInfo.InvariantCulture);
        if (await store.PlayerById(player, cancel) is null) return Error(StatusCodes.Status404NotFound, "no such player");
        int k = Math.Clamp(around ?? 5, 0, o.MaxTop / 2);
        var lines = await store.Around(d, player, k, cancel);
        // No line for the player leaves Rank and Score null, and the answer is still 200.
        var own = lines.Find(l => l.PlayerId == player);
        return Results.Json(new AroundAnswer(d, player, own?.Rank, own?.Score, lines.ConvertAll(Line)));
    }

    public async Task<IResult> Health(CancellationToken cancel)
    {
        try
        {
            await store.Ping(cancel);
            return Results.Json(new HealthAnswer("ok", store.Kind.ToString().ToLowerInvariant(), await store.SchemaVersion(cancel)));
        }
        catch (System.Data.Common.DbException)
        {
            return Results.Json(new HealthAnswer("database unavailable", store.Kind.ToString().ToLowerInvariant(), 0), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static RankLine Line(RankedGame g) => new(g.Rank, g.PlayerId, g.Name, g.Score);

    private static bool TryDay(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date) && text.Length == 8;

    private static string Shorten(string text) => new(text.Take(16).Select(c => char.IsAsciiLetterOrDigit(c) ? c : '?').ToArray());

    private IResult Refuse(int status, string why)
    {
        metrics.Refused.Inc();
        return Error(status, why);
    }

    private static IResult Error(int status, string why) => Results.Json(new ErrorAnswer(why), statusCode: status);

    /// <summary>
    /// Web defaults match property names regardless of case. Nesting deeper than 4 throws
    /// JsonException, which Register answers with 400.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { MaxDepth = 4 };

    /// <summary>The body, read up to <paramref name="max"/> bytes; null when it holds more.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int max, CancellationToken cancel)
    {
        if (request.ContentLength > max) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(64 << 10);
        try
        {
            using var into = new MemoryStream(request.ContentLength is long n ? (int)n : 4096);
            int read;
            while ((read = await request.Body.ReadAsync(buffer, cancel)) > 0)
            {
                // Checked before writing, so the stream holds at most max bytes. With max 4096 and
                // 4000 bytes held, a read of 96 fits and 97 returns null.
                if (into.Length + read > max) return null;
                into.Write(buffer, 0, read);
            }
            return into.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
