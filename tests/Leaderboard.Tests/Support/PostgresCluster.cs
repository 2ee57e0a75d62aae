using System.Diagnostics;
using Npgsql;

namespace Leaderboard.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster from Debian's postgresql package (tools/setup installs it): initdb into a temporary
/// folder as the package's postgres user (initdb refuses root), served on a Unix socket in that folder only (no TCP),
/// stopped and removed at the end. Each test asks for a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string BIN = "/usr/lib/postgresql/15/bin";
    private readonly string folder;
    private readonly int port;
    private int databases;

    public PostgresCluster()
    {
        if (!File.Exists(Path.Combine(BIN, "initdb")))
            throw new InvalidOperationException($"PostgreSQL is not installed ({BIN}/initdb missing): run tools/setup");
        folder = Path.Combine(Path.GetTempPath(), "lb-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        port = 20000 + Random.Shared.Next(40000);
        if (IsRoot) Run("chown", "postgres:postgres", folder);
        Pg("initdb", "-D", DataFolder, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        Start();
    }

    private static bool IsRoot => Environment.UserName == "root";

    private string DataFolder => Path.Combine(folder, "data");

    public string SocketFolder => folder;

    public int Port => port;

    public void Start() => Pg("pg_ctl", "-D", DataFolder, "-w", "-t", "60", "-l", Path.Combine(folder, "log"),
        "-o", $"-k {folder} -p {port} -c listen_addresses='' -c max_connections=300", "start");

    /// <summary>Stops the cluster at once (no checkpoint, as a crash would), keeping its files.</summary>
    public void Stop() => Pg("pg_ctl", "-D", DataFolder, "-w", "-m", "immediate", "stop");

    /// <summary>A connection string to a new, empty database.</summary>
    public string NewDatabase()
    {
        string name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid().ToString("N")[..8]}";
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = folder, Port = port, Username = "postgres", Database = database, Pooling = true, MaxPoolSize = 50, Timeout = 5 }.ToString();

    private void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(BIN, tool);
        if (IsRoot) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    public void Dispose()
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            Pg("pg_ctl", "-D", DataFolder, "-w", "-m", "immediate", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
