using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Leaderboard.Tests.Support;

/// <summary>
/// A leaderboard server as its own process (the built Leaderboard.dll beside the tests), on a loopback port, for the
/// tests that kill an instance or run several. Its clock is the machine's, so it takes the test games' day however
/// long ago that was.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    public int Port { get; }
    public int Pid => process.Id;
    public HttpClient Client { get; }

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
        Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Starts an instance on SQLite in <paramref name="dataFolder"/> or on the PostgreSQL of <paramref name="postgres"/>, and waits until it answers.</summary>
    public static async Task<ServerProcess> Start(string? dataFolder = null, string? postgres = null, int port = 0, params string[] settings)
    {
        if (port == 0) port = FreePort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Leaderboard.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[dll, "--urls", $"http://127.0.0.1:{port}", "--Leaderboard:DaysBack=100000",
                     "--Leaderboard:RequestsPerAddressPerMinute=1000000", "--Leaderboard:RegistrationsPerAddressPerHour=1000000",
                     "--Leaderboard:SubmitsPerPlayerPerMinute=1000000"])
            start.ArgumentList.Add(a);
        foreach (var a in settings) start.ArgumentList.Add(a);
        if (dataFolder is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataFolder);
        }
        if (postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(postgres);
        }
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, port);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode} as it started");
            try
            {
                if ((await server.Client.GetAsync("/v1/health")).StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                server.Dispose();
                throw new TimeoutException("the server did not come up in 60 s");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Kills the instance at once (SIGKILL): nothing of it runs after this.</summary>
    public void KillHard()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        KillHard();
        Client.Dispose();
        process.Dispose();
    }
}
