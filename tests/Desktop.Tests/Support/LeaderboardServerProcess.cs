using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Desktop.Tests.Support;

/// <summary>
/// The real leaderboard server (the built Leaderboard.dll beside the tests) as its own process on a loopback port with
/// its own data folder (SQLite), for the window tests of the game's client.
/// </summary>
public sealed class LeaderboardServerProcess : IDisposable
{
    private readonly Process process;

    public int Port { get; }
    public HttpClient Client { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    private LeaderboardServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
        Client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts an instance on <paramref name="port"/> keeping its data in <paramref name="dataFolder"/>, and waits (at most 60 s) until it answers.</summary>
    public static LeaderboardServerProcess Start(string dataFolder, int port)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Leaderboard.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataFolder])
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the leaderboard server");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new LeaderboardServerProcess(process, port);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException($"the leaderboard server exited with {process.ExitCode} as it started");
            }
            try
            {
                if (server.Client.GetAsync("v1/health").Result.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (AggregateException e) when (e.InnerException is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                server.Dispose();
                throw new TimeoutException("the leaderboard server did not answer within 60 s");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Stops the instance at once (SIGKILL), as a server that went away.</summary>
    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        Client.Dispose();
        process.Dispose();
    }
}
