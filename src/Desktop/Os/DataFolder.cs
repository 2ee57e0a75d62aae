using Engine;

namespace Desktop.Os;

/// <summary>
/// The per-user folder for stored preferences, window settings and screenshots:
/// LocalApplicationData/company/product unless a folder was given. <see cref="Problem"/> says why
/// nothing can be saved there, when that is so. Opening a writable folder claims it with a
/// <see cref="FolderLock"/> for the rest of the process, so one instance at a time writes it; a
/// second instance finds <see cref="InUse"/> set and stops (see Program).
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly FolderLock? claim;

    private DataFolder(string path, string? problem, bool inUse = false, FolderLock? claim = null)
    {
        Path = path;
        Problem = problem;
        InUse = inUse;
        this.claim = claim;
    }

    /// <summary>Full path of the folder (may not exist when <see cref="Problem"/> is set).</summary>
    public string Path { get; }

    /// <summary>Why files cannot be written to the folder, or null when they can.</summary>
    public string? Problem { get; }

    public bool IsWritable => Problem is null;

    /// <summary>True when another running instance holds the folder; <see cref="Problem"/> then says so.</summary>
    public bool InUse { get; }

    /// <summary>Gives up the claim (the process's end does that too).</summary>
    public void Dispose() => claim?.Dispose();

    /// <summary>Resolves the folder, creates it and checks that a file can be written into it.</summary>
    public static DataFolder Open(string? overrideDir, string company, string product)
    {
        string path;
        if (overrideDir is not null)
        {
            path = System.IO.Path.GetFullPath(overrideDir);
        }
        else
        {
            if (PerUserPath(company, product) is not { } perUser)
                return new DataFolder("", "no per-user data folder is known on this system (set HOME, or give one with --data-dir DIR)");
            path = perUser;
        }
        string? problem = ProbeWritable(path);
        if (problem is not null) return new DataFolder(path, problem);
        var claim = FolderLock.TryAcquire(path, out bool inUse, out problem);
        return new DataFolder(path, problem, inUse, claim);
    }

    /// <summary>Where the per-user data folder is (nothing is created or claimed), or null when the system names none.</summary>
    public static string? PerUserPath(string company, string product)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : System.IO.Path.Combine(root, company, product);
    }

    /// <summary>Creates the folder and writes and deletes a probe file; returns why that failed, or null.</summary>
    private static string? ProbeWritable(string path)
    {
        try
        {
            if (File.Exists(path)) return $"'{path}' is a file, not a folder";
            Directory.CreateDirectory(path);
            string probe = System.IO.Path.Combine(path, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write to '{path}': {e.Message}";
        }
    }
}
