namespace Desktop.Os;

/// <summary>
/// The per-user folder for stored preferences, window settings and screenshots:
/// LocalApplicationData/company/product unless a folder was given. <see cref="Problem"/> says why
/// nothing can be saved there, when that is so.
/// </summary>
public sealed class DataFolder
{
    private DataFolder(string path, string? problem)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Full path of the folder (may not exist when <see cref="Problem"/> is set).</summary>
    public string Path { get; }

    /// <summary>Why files cannot be written to the folder, or null when they can.</summary>
    public string? Problem { get; }

    public bool IsWritable => Problem is null;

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
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
                return new DataFolder("", "no per-user data folder is known on this system (set HOME, or give one with --data-dir DIR)");
            path = System.IO.Path.Combine(root, company, product);
        }
        return new DataFolder(path, ProbeWritable(path));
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
