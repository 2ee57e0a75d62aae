namespace Leaderboard;

/// <summary>The server's settings (section "Leaderboard" of the configuration: appsettings, environment, command line).</summary>
public sealed class LeaderboardOptions
{
    /// <summary>Where the SQLite database lives when no PostgreSQL connection string is given.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "VellomarGames", "Leaderboard");

    /// <summary>A PostgreSQL connection string; when set, the database is PostgreSQL and instances may share it.
    /// Its password is better given by a password file (Passfile=) or the PGPASSWORD environment variable.</summary>
    public string? Postgres { get; set; }

    /// <summary>SQLite's synchronous=FULL: commits also survive the machine losing power (slower).</summary>
    public bool SqliteFullSync { get; set; }

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>Verification threads (capped by what the verifier allows at once).</summary>
    public int VerifyWorkers { get; set; } = Environment.ProcessorCount;

    /// <summary>Submissions that may wait for a verification thread; more are answered busy (503).</summary>
    public int VerifyQueue { get; set; } = 1024;

    /// <summary>The longest a submission may take, waiting and verification included.</summary>
    public double SubmitTimeoutSeconds { get; set; } = 20;

    /// <summary>Days back from today (UTC) whose daily games are still taken (a game finished after midnight, a queue that waited offline).</summary>
    public int DaysBack { get; set; } = 7;

    /// <summary>The most lines a top list or a window around a player gives.</summary>
    public int MaxTop { get; set; } = 100;

    public int SubmitsPerPlayerPerMinute { get; set; } = 30;
    public int RequestsPerAddressPerMinute { get; set; } = 600;
    public int RegistrationsPerAddressPerHour { get; set; } = 20;
}
