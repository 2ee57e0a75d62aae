/*
 * Assembles the web application: configuration, services, limits and the routes that hand their
 * work to Submissions. Build runs the parts in order, as the services must be registered before
 * the application is built and the routes mapped after. The store, the pool and the counters are
 * singletons, so all requests share them. A request passes the database-failure handler, then the
 * timeout, then the rate limiter, and reaches its route last.
 */
using System.Data.Common;
using System.Threading.RateLimiting;
using Leaderboard.Api;
using Leaderboard.Storage;
using Leaderboard.Verification;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Leaderboard;

/// <summary>Builds the leaderboard server: its services, limits and routes.</summary>
public static class LeaderboardServer
{
    /// <summary>
    /// These names tie the limiter policies in AddServices to the routes in MapRoutes; a route
    /// naming a policy that is not registered fails when it is called.
    /// </summary>
    public const string SubmitPolicy = "submit";
    public const string RegisterPolicy = "register";

    public static WebApplication Build(string[] args)
    {
        // CreateBuilder already reads args; they are added a second time for the short switches,
        // and being the last source they win over files and environment.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        // Short forms of the common settings: --data-dir DIR, --postgres "CONNECTION STRING".
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data-dir"] = "Leaderboard:DataFolder",
            ["--postgres"] = "Leaderboard:Postgres",
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        AddServices(builder.Services, builder.Configuration);
        var app = builder.Build();
        MapRoutes(app);
        return app;
    }

    public static void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<LeaderboardOptions>().Bind(configuration.GetSection("Leaderboard"));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<Metrics>();
        services.AddSingleton<IGameVerifier, ModelReplayVerifier>();
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
            return string.IsNullOrWhiteSpace(o.Postgres)
                ? GameStore.Sqlite(Path.Combine(o.DataFolder, "leaderboard.db"), o.SqliteFullSync)
                : GameStore.Postgres(o.Postgres);
        });
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
            var metrics = sp.GetRequiredService<Metrics>();
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard.Verification");
            // The exception's kind and where it was thrown, never the file: a server fault to mend, not the player's.
            var pool = new VerificationPool(sp.GetRequiredService<IGameVerifier>(), o.VerifyWorkers, o.VerifyQueue, metrics,
                e => log.LogError("verification threw {Kind} at {Where}", e.GetType().Name, e.TargetSite?.Name));
            // The pool's constructor takes Metrics, so the pool's own figures can only be filled
            // in afterwards. The queue length is a callback, read when asked for; the worker count
            // is the pool's, which may differ from VerifyWorkers.
            metrics.QueueLength = () => pool.Waiting;
            metrics.Workers = pool.Workers;
            return pool;
        });
        services.AddSingleton<Submissions>();
        services.AddHostedService<SchemaSetup>();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<LeaderboardOptions>>((k, o) =>
        {
            k.AddServerHeader = false;
            // The replay plus room for the request line; a larger body is refused (413) before it is read.
            k.Limits.MaxRequestBodySize = o.Value.MaxReplayBytes + 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 << 10;
            k.Limits.MaxRequestLineSize = 4 << 10;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            // After 5 seconds of grace, a body arriving slower than 1024 bytes a second ends the
            // request, so a trickling sender cannot hold a connection.
            k.Limits.MinRequestBodyDataRate = new MinDataRate(1024, TimeSpan.FromSeconds(5));
        });
        // On timeout the middleware cancels RequestAborted, so handlers have to pass that token
        // on. The 30 seconds include reading the body: a replay of 1 MiB needs about 35 KB a
        // second. They exceed the default 20-second submission deadline, which can then give its
        // own answer first.
        services.AddRequestTimeouts(o => o.DefaultPolicy = new RequestTimeoutPolicy { Timeout = TimeSpan.FromSeconds(30), TimeoutStatusCode = 503 });
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<LeaderboardOptions>, Metrics>((r, lo, metrics) =>
        {
            var o = lo.Value;
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (context, cancel) =>
            {
                metrics.RateLimited.Inc();
                context.HttpContext.Response.Headers.RetryAfter = "60";
                await context.HttpContext.Response.WriteAsJsonAsync(new ErrorAnswer(Refusals.RateLimited), cancel);
            };
            // The global limit applies on top of a route's policy, so a submission uses a permit
            // of both. Health and metrics are left out, so frequent probes neither get 429 nor use
            // up an address's permits.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                http.Request.Path.StartsWithSegments("/v1/health") || http.Request.Path.StartsWithSegments("/metrics")
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(o.RequestsPerAddressPerMinute, TimeSpan.FromMinutes(1))));
            r.AddPolicy(RegisterPolicy, http => RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(o.RegistrationsPerAddressPerHour, TimeSpan.FromHours(1))));
            // Per player: the token's hash is the key (the token itself is kept nowhere); no token, the address.
            r.AddPolicy(SubmitPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                Security.Tokens.Hash(Security.Tokens.FromHeader(http.Request.Headers.Authorization)) ?? Address(http),
                _ => Window(o.SubmitsPerPlayerPerMinute, TimeSpan.FromMinutes(1))));
        });
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "local";

    /// <summary>
    /// A fixed window needs at least one permit, so a setting of 0 or less becomes 1. With no
    /// queue, a request over the limit is rejected at once instead of waiting.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    public static void MapRoutes(WebApplication app)
    {
        // Comes first so that it wraps what follows, and exceptions from the routes reach it.
        app.Use(DatabaseFailures);
        app.UseRequestTimeouts();
        app.UseRateLimiter();
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", (HttpContext http, Submissions s) => s.Register(http)).RequireRateLimiting(RegisterPolicy);
        v1.MapPost("/games", (HttpContext http, Submissions s) => s.Submit(http)).RequireRateLimiting(SubmitPolicy);
        v1.MapGet("/days/{day}/top", (string day, int? count, Submissions s, CancellationToken cancel) => s.Top(day, count, cancel));
        v1.MapGet("/days/{day}/players/{player}", (string day, string player, int? around, Submissions s, CancellationToken cancel) =>
            s.Around(day, player, around, cancel));
        v1.MapGet("/health", (Submissions s, CancellationToken cancel) => s.Health(cancel));
        app.MapGet("/metrics", (Metrics m) => Results.Text(m.Write(), "text/plain; version=0.0.4; charset=utf-8"));
    }

    // A database that cannot be reached (stopped, restarting, its pool exhausted) is answered 503 with one line; the
    // instance goes on and recovers by itself once the database answers again.
    private static async Task DatabaseFailures(HttpContext http, Func<Task> next)
    {
        // The filter's last condition covers the three kinds alike: once a response has started,
        // the exception goes on, as status and headers can no longer change.
        try
        {
            await next();
        }
        catch (Exception e) when (e is DbException or TimeoutException or System.Net.Sockets.SocketException && !http.Response.HasStarted)
        {
            http.RequestServices.GetRequiredService<Metrics>().DatabaseErrors.Inc();
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Leaderboard.Database")
                .LogWarning("database unavailable: {Kind}", e.GetType().Name);
            // Clear drops the status, headers and body set so far, so it has to come before the
            // 503 and Retry-After are written.
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "2";
            await http.Response.WriteAsJsonAsync(new ErrorAnswer(Refusals.Database));
        }
    }
}
