/*
 * Runs the server inside the test process and wraps its routes in helpers for registering,
 * submitting and reading the ranking. The constructor only keeps its arguments; the server starts
 * when a client or its services are first asked for, and ConfigureWebHost then applies them.
 * Disposing stops the server and removes its folder, so a test should hold the host in a using.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Leaderboard.Api;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Leaderboard.Tests.Support;

/// <summary>
/// The leaderboard server in-process (its real routes, limits, verifier and database: SQLite in a temporary folder, or a
/// PostgreSQL database when given one), on a clock fixed on the test games' day.
/// </summary>
public sealed class LeaderboardHost : WebApplicationFactory<Program>
{
    /// <summary>
    /// A new name per host keeps tests that run side by side out of each other's database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lb-test-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string? postgres;
    private readonly Dictionary<string, string> settings;

    /// <summary>
    /// Noon UTC on DailyGames.DAY, so the default test game is of the current day. A test may move
    /// it through Now.
    /// </summary>
    public FixedTime Time { get; } = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    public LeaderboardHost(string? postgres = null, Dictionary<string, string>? settings = null)
    {
        this.postgres = postgres;
        this.settings = settings ?? new();
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Leaderboard:DataFolder", folder);
        if (postgres is not null) builder.UseSetting("Leaderboard:Postgres", postgres);
        // The tests send many requests from one address; the limits themselves are tested with low settings of their own.
        builder.UseSetting("Leaderboard:RequestsPerAddressPerMinute", "100000");
        builder.UseSetting("Leaderboard:RegistrationsPerAddressPerHour", "100000");
        builder.UseSetting("Leaderboard:SubmitsPerPlayerPerMinute", "100000");
        // Applied last, so a test's own value replaces the high limits above.
        foreach (var (k, v) in settings) builder.UseSetting("Leaderboard:" + k, v);
        // The server gets this same object, so changing Time.Now also moves the clock of a running
        // server.
        builder.ConfigureServices(s => s.AddSingleton<TimeProvider>(Time));
    }

    public async Task<RegisterAnswer> Register(string name = "Ada")
    {
        var answer = await CreateClient().PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<RegisterAnswer>())!;
    }

    /// <summary>
    /// Asserts nothing about the status, so refusals can be tested too. The body is read as JSON
    /// whatever the status, and an answer that is not JSON throws.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> Submit(string? token, byte[] replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await CreateClient().SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadFromJsonAsync<JsonElement>());
    }

    public async Task<TopAnswer> Top(int day, int count = 10) => (await CreateClient().GetFromJsonAsync<TopAnswer>($"/v1/days/{day}/top?count={count}"))!;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The order matters: the server stops first, then pooled connections let go of the
        // database file, which could otherwise block the deletion. The folder may be missing, for
        // instance if the server never started.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
