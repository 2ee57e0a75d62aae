/*
 * Benchmarks a leaderboard server by starting real server processes and driving them over loopback
 * HTTP. Main first times the bare replay verification, then runs the selected parts: SQLite
 * throughput and latency, PostgreSQL throughput with one and three instances, and a top-100 query
 * on a seeded database. Throughput and Latency both register players through Players and post
 * games through Submit; TopFigure fills its database directly before a server opens it. Figures
 * are printed as soon as they are known, while explanations collect in the shared Notes list and
 * are printed at the end. Data lives in a temporary folder that is deleted once the servers are
 * disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Leaderboard.Api;
using Leaderboard.Security;
using Leaderboard.Storage;
using Leaderboard.Tests.Support;
using Microsoft.Data.Sqlite;

namespace LeaderboardBench;

/// <summary>
/// The leaderboard server's figures, on the loopback only, each run bounded in time: verified submissions per second
/// (one instance on SQLite; one and three instances on one PostgreSQL), submission latency at 500 a second, the day's
/// top 100 with 1,000,000 games stored, and an instance's memory. Prints "name TAB value TAB unit TAB goal TAB
/// met|missed" lines, then "# " lines on what limits a missed figure.
/// </summary>
public static class Program
{
    /// <summary>
    /// Filled by Main, Throughput and TopFigure between their timed stretches, not by the parallel
    /// workers, so a plain list is enough.
    /// </summary>
    private static readonly List<string> Notes = new();
    /// <summary>
    /// Set at the start of Main, before anything reads it; it shortens the runs but leaves the
    /// goals unchanged.
    /// </summary>
    private static bool quick;

    public static async Task<int> Main(string[] args)
    {
        quick = args.Contains("--quick");
        // --only sqlite|postgres|top runs one part (for a closer look); the default runs all three.
        int only = Array.IndexOf(args, "--only");
        // A trailing --only with no value falls back to all parts. A name that matches no part
        // runs none of them, leaving just the verification note.
        string part = only >= 0 && only + 1 < args.Length ? args[only + 1] : "all";
        bool Runs(string name) => part == "all" || part == name;
        var seconds = TimeSpan.FromSeconds(quick ? 5 : 10);
        // Eight random hex digits keep runs started side by side out of each other's databases.
        string work = Path.Combine(Path.GetTempPath(), "lb-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        try
        {
            // Measured before any server starts, so the verifier has no server competing for the
            // processor. The result is used only to explain missed goals.
            double verifyMs = VerifyOnce(ModelDailyGames.File());
            double recordedMs = VerifyOnce(DailyGames.File());
            Notes.Add($"one verification of the test game takes {verifyMs:F3} ms on the game model ({ModelDailyGames.Replay().Moves.Count} moves played on the model); a daily game as the game's recorder wrote it ({DailyGames.Replay().Moves.Count} moves, the same format) takes {recordedMs:F3} ms; the figures submit the first");

            // Declared outside the server's block because it is read while the process lives and
            // printed after the process is disposed.
            long peakKb = 0;
            if (Runs("sqlite"))
            using (var server = await ServerProcess.Start(dataFolder: Path.Combine(work, "sqlite"), settings: BenchSettings))
            {
                var rate = await Throughput([server], seconds, "sqlite");
                Figure("leaderboard.verified_per_second.sqlite_1", rate, "1/s", ">=2000", rate >= 2000);
                if (rate < 2000) Notes.Add($"leaderboard.verified_per_second.sqlite_1 missed: {Limit(verifyMs)}");
                // Reuses the server that Throughput has just loaded, so latency is measured on a
                // database that already holds that run's games.
                var (p99, busy, sent) = await Latency(server, 500, quick ? TimeSpan.FromSeconds(4) : TimeSpan.FromSeconds(8));
                // Busy answers are left out of p99, so a server that refused much of the load
                // could still show a low p99; requiring zero of them prevents that. A NaN p99 also
                // compares false and counts as missed.
                bool met = p99 <= 50 && busy == 0;
                Figure("leaderboard.submit_p99_ms.at_500_per_second", p99, "ms", "<=50", met);
                if (!met)
                    Notes.Add($"leaderboard.submit_p99_ms.at_500_per_second missed: of {sent} sent at 500/s, {busy} were answered busy (503) and the rest waited in the verification queue; {Limit(verifyMs)}");
                // Must come before the server is disposed, as /proc drops the entry with the
                // process. The peak covers both the throughput and the latency run.
                peakKb = PeakKb(server.Pid);
            }
            if (Runs("sqlite")) Figure("leaderboard.instance_peak_rss_mb", peakKb / 1024.0, "MB", "report", true);

            if (Runs("postgres"))
            using (var cluster = new PostgresCluster())
            {
                foreach (int instances in (int[])[1, 3])
                {
                    // A new database for each instance count: Throughput numbers its games from 1
                    // on every call, so a shared one would receive the same games again.
                    string database = cluster.NewDatabase();
                    var servers = new List<ServerProcess>();
                    try
                    {
                        // Instances are added one at a time, so if a later start throws, the
                        // finally block still disposes those already running.
                        for (int i = 0; i < instances; i++) servers.Add(await ServerProcess.Start(postgres: database, settings: BenchSettings));
                        var rate = await Throughput(servers, seconds, $"postgres_{instances}");
                        Figure($"leaderboard.verified_per_second.postgres_{instances}", rate, "1/s", ">=2000", rate >= 2000);
                        if (rate < 2000) Notes.Add($"leaderboard.verified_per_second.postgres_{instances} missed: {Limit(verifyMs)}; {instances} instance(s) verify in parallel");
                    }
                    finally
                    {
                        foreach (var s in servers) s.Dispose();
                    }
                }
            }

            if (Runs("top")) await TopFigure(Path.Combine(work, "million"));
        }
        finally
        {
            // Pooled SQLite connections keep database files open after they are disposed; clearing
            // the pools releases the files before the folder is deleted. A remaining IOException
            // is swallowed so that cleanup cannot fail a finished run.
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        // Comes after all figures, and is not reached if a part throws. The exit code is 0 even
        // when goals are missed, so callers must read the met or missed column.
        foreach (var n in Notes) Console.WriteLine("# " + n);
        return 0;
    }

    /// <summary>
    /// Passed to each server started here, so the SQLite, PostgreSQL and top-100 runs share the
    /// same queue setting and log level.
    /// </summary>
    private static readonly string[] BenchSettings = ["--Leaderboard:VerifyQueue=4096", "--Logging:LogLevel:Default=Warning"];

    private static string Limit(double verifyMs) =>
        $"the verification itself is {verifyMs:F3} ms a game; the rest is the request (HTTP on the loopback, the token and replay look-ups, one transaction storing the game and its replay, the rank's count), with the load program on the same 15 cores";

    /// <summary>
    /// Mean time of one verification in milliseconds. The call before the clock starts absorbs
    /// first-call compilation. The loop then runs for at least 2 s and at least 3 verifications: at
    /// 1.5 s each it stops after the third, giving 4.5 s / 3. A refused game throws, since a quick
    /// refusal would make the mean meaningless.
    /// </summary>
    private static double VerifyOnce(byte[] file)
    {
        var v = new Leaderboard.Verification.ModelReplayVerifier();
        v.Verify(file, _ => null, default);
        var clock = Stopwatch.StartNew();
        int n = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(2) || n < 3)
        {
            var verdict = v.Verify(file, _ => null, default);
            if (!verdict.Ok) throw new InvalidOperationException(verdict.Refusal);
            n++;
        }
        return clock.Elapsed.TotalMilliseconds / n;
    }

    /// <summary>
    /// Only the printed value is rounded; callers decide met on the exact one. A p99 of 50.004
    /// against a goal of 50 therefore prints as 50 and missed. The invariant culture keeps the
    /// decimal point the same on every machine.
    /// </summary>
    private static void Figure(string name, double value, string unit, string goal, bool met) =>
        Console.WriteLine($"{name}\t{value.ToString("0.##", CultureInfo.InvariantCulture)}\t{unit}\t{goal}\t{(met ? "met" : "missed")}");

    /// <summary>
    /// The caller owns the client and disposes it, which closes its handler too. The 256
    /// connections exceed the 64 workers Throughput gives each client; in Latency, submissions
    /// beyond 256 in flight wait for a connection, and that wait is part of their measured time.
    /// </summary>
    private static HttpClient Client(ServerProcess s) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = new Uri($"http://127.0.0.1:{s.Port}"),
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// Registers the players 16 at a time and returns their tokens. They come out of a concurrent
    /// bag, so their order does not follow the player numbers.
    /// </summary>
    private static async Task<List<string>> Players(HttpClient client, int count)
    {
        var tokens = new ConcurrentBag<string>();
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var answer = await client.PostAsJsonAsync("/v1/players", new { name = $"Bench {i}" });
            tokens.Add((await answer.Content.ReadFromJsonAsync<RegisterAnswer>())!.Token);
        });
        return tokens.ToList();
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so callers can count stored, busy and
    /// other answers. A new message is built per call because an HttpRequestMessage cannot be sent
    /// twice.
    /// </summary>
    private static async Task<HttpStatusCode> Submit(HttpClient client, string token, byte[] replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(replay) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await client.SendAsync(request);
        return answer.StatusCode;
    }

    // Closed loop: 64 clients per instance submit distinct verified games (the same game with another start time)
    // for the given time; the figure is the games answered as stored per second.
    private static async Task<double> Throughput(List<ServerProcess> servers, TimeSpan length, string what)
    {
        var clients = servers.Select(Client).ToList();
        // Registered before the clock starts, and through the first server only. The tokens are
        // used on the other servers too, which works because the instances share one database.
        var tokens = await Players(clients[0], 256);
        int stored = 0, other = 0, next = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 64 * servers.Count).Select(w => Task.Run(async () =>
        {
            // Spreads workers evenly: with 3 servers, workers 0, 3, 6 and so on use the first, 64
            // in total.
            var client = clients[w % clients.Count];
            while (clock.Elapsed < length)
            {
                // The shared counter gives each submission its own number across all workers.
                // Tokens repeat but games do not: with 256 tokens, numbers 1 and 257 both use
                // token 1, with different start times.
                int n = Interlocked.Increment(ref next);
                var status = await Submit(client, tokens[n % tokens.Count], Variants.OfModel(n % tokens.Count, n));
                if (status == HttpStatusCode.Created) Interlocked.Increment(ref stored);
                else Interlocked.Increment(ref other);
            }
        })).ToList();
        await Task.WhenAll(workers);
        // Workers check the time only before sending, so the last requests end after the set
        // length. Dividing by the time actually elapsed accounts for them: 20,500 stored in 10.25
        // s is 2,000 a second.
        double rate = stored / clock.Elapsed.TotalSeconds;
        Notes.Add($"{what}: {stored} games stored and {other} other answers in {clock.Elapsed.TotalSeconds:F1} s over {servers.Count} instance(s)");
        foreach (var c in clients) c.Dispose();
        return rate;
    }

    // Open loop at a fixed rate: each submission's time runs from when it was due, so a queue is not hidden.
    private static async Task<(double P99, int Busy, int Sent)> Latency(ServerProcess server, int perSecond, TimeSpan length)
    {
        using var client = Client(server);
        var tokens = await Players(client, 256);
        int total = (int)(perSecond * length.TotalSeconds);
        // Built before the clock starts, so their cost stays out of the latencies. Numbering from
        // 1,000,000 keeps these games apart from those Throughput stored on the same server, which
        // count up from 1.
        var payloads = Enumerable.Range(0, total).Select(i => Variants.OfModel(i % tokens.Count, 1_000_000 + i)).ToArray();
        var times = new ConcurrentBag<double>();
        int busy = 0;
        var clock = Stopwatch.StartNew();
        var sends = new List<Task>(total);
        for (int i = 0; i < total; i++)
        {
            // At 500 a second, submission 250 is due at 500 ms. When the loop is late the wait is
            // negative and it sends at once, catching up with the schedule rather than lowering
            // the rate.
            double due = i * 1000.0 / perSecond;
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait));
            // A for loop's variable is shared by the lambdas that capture it, so each task needs
            // its own copy to pick its token and payload.
            int n = i;
            sends.Add(Task.Run(async () =>
            {
                var status = await Submit(client, tokens[n % tokens.Count], payloads[n]);
                if (status == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref busy);
                else times.Add(clock.Elapsed.TotalMilliseconds - due);
            }));
        }
        await Task.WhenAll(sends);
        var sorted = times.Order().ToArray();
        // Nearest-rank percentile: of 4,000 times it takes index 3,959, the 3,960th smallest; of
        // 10 it takes the largest. With no times at all the result is NaN.
        double p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (p99, busy, total);
    }

    // A day with 1,000,000 counted games written straight into the database, then the top 100 asked for through the
    // server, one request after another.
    private static async Task TopFigure(string folder)
    {
        const int Games = 1_000_000;
        const int Day = DailyGames.DAY;
        var clock = Stopwatch.StartNew();
        using (var store = GameStore.Sqlite(Path.Combine(folder, "leaderboard.db")))
        {
            // Creates the tables that the inserts below write to, so it must run before the second
            // connection uses them.
            await store.Migrate();
            using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")}");
            c.Open();
            // One transaction covers all two million inserts; committing each row separately would
            // make seeding far slower. The two commands are reused, with only their parameter
            // values changing per row.
            using var tx = c.BeginTransaction();
            using var players = c.CreateCommand();
            players.Transaction = tx;
            players.CommandText = "INSERT INTO players (id, name, token_hash, created_ms) VALUES ($id, $name, $hash, 0)";
            var pid = players.Parameters.Add("$id", SqliteType.Text);
            var pname = players.Parameters.Add("$name", SqliteType.Text);
            var phash = players.Parameters.Add("$hash", SqliteType.Text);
            using var games = c.CreateCommand();
            games.Transaction = tx;
            games.CommandText = "INSERT INTO games (hash, player_id, day, score, moves, counted, submitted_ms) VALUES ($h, $p, $d, $s, 40, 1, $t)";
            var gh = games.Parameters.Add("$h", SqliteType.Text);
            var gp = games.Parameters.Add("$p", SqliteType.Text);
            var gd = games.Parameters.Add("$d", SqliteType.Integer);
            var gs = games.Parameters.Add("$s", SqliteType.Integer);
            var gt = games.Parameters.Add("$t", SqliteType.Integer);
            // The fixed seed repeats the same scores from run to run. A draw of 0 gives 200, 0.5
            // gives 303 and 0.99 gives 890. NextDouble stays below 1, so the logarithm never
            // receives zero.
            var random = new Random(1);
            for (int i = 0; i < Games; i++)
            {
                // The row number padded to 32 hex digits, so each player gets a distinct id; the
                // game's 64-digit hash is made the same way from i + 1.
                string id = i.ToString("x32", CultureInfo.InvariantCulture);
                pid.Value = id;
                pname.Value = "Player " + i.ToString(CultureInfo.InvariantCulture);
                // The token itself is thrown away, so no request can act as a seeded player. The
                // top list is asked for without one.
                phash.Value = Tokens.Hash(Tokens.New());
                players.ExecuteNonQuery();
                gh.Value = (i + 1).ToString("x64", CultureInfo.InvariantCulture);
                gp.Value = id;
                gd.Value = Day;
                // Scores of a few hundred with a long tail, as a day's players spread.
                gs.Value = (int)(200 + 150 * -Math.Log(1 - random.NextDouble()));
                gt.Value = i;
                games.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Notes.Add($"top 100: {Games} counted games of one day written in {clock.Elapsed.TotalSeconds:F0} s");
        // Started only after the seeding connection and store are closed, on the same folder, so
        // it serves the rows just committed.
        using var server = await ServerProcess.Start(dataFolder: folder, settings: BenchSettings);
        using var client = Client(server);
        string url = $"/v1/days/{Day}/top?count=100";
        // Untimed requests that let the server compile its code and fill its caches before
        // measuring begins.
        for (int i = 0; i < 200; i++) await client.GetStringAsync(url);
        var times = new List<double>();
        int requests = quick ? 2000 : 10_000;
        for (int i = 0; i < requests; i++)
        {
            long t = Stopwatch.GetTimestamp();
            var text = await client.GetStringAsync(url);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Checked once, after the time is recorded, so the check adds nothing to the
            // measurement. It stops the run if the list has no first rank, as an empty day would
            // be answered quickly and look like a good result.
            if (i == 0 && !text.Contains("\"rank\":1,", StringComparison.Ordinal)) throw new InvalidOperationException("the top list is not the seeded day's: " + text[..Math.Min(200, text.Length)]);
        }
        times.Sort();
        // Nearest rank again: index 9,899 of 10,000 requests, or 1,979 of 2,000 in a quick run.
        double p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
        Figure("leaderboard.top100_p99_ms.sqlite_1m_games", p99, "ms", "<=5", p99 <= 5);
        Notes.Add($"top 100 with 1,000,000 games: median {times[times.Count / 2]:F2} ms, p99 {p99:F2} ms over {requests} requests in a row (loopback HTTP included)");
        if (p99 > 5) Notes.Add("leaderboard.top100_p99_ms.sqlite_1m_games missed: the index walk is 100 rows; the rest is the request itself");
    }

    /// <summary>
    /// Peak resident memory of a live process in kB, from the VmHWM line of Linux's /proc status.
    /// Splitting on spaces leaves the number as the second item; 204800 becomes 200 MB in Main.
    /// Returns 0 when the line is absent.
    /// </summary>
    private static long PeakKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
