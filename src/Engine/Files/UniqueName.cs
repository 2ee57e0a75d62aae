namespace Engine;

/// <summary>
/// Names that never overwrite one another: the plain name first, then the same name with "-2", "-3",
/// ... before the extension.
/// </summary>
public static class UniqueName
{
    /// <summary>How many suffixes are tried before giving up (a folder that full has another problem).</summary>
    public const int MaxAttempts = 10_000;

    /// <summary>The <paramref name="n"/>-th candidate: stem + extension for 1, stem + "-n" + extension after.</summary>
    public static string Candidate(string stem, string extension, int n) =>
        n <= 1 ? stem + extension : $"{stem}-{n}{extension}";

    /// <summary>The first candidate that <paramref name="isTaken"/> does not reject.</summary>
    /// <exception cref="IOException">Every candidate up to <see cref="MaxAttempts"/> is taken.</exception>
    public static string FirstFree(string stem, string extension, Func<string, bool> isTaken)
    {
        ArgumentNullException.ThrowIfNull(stem);
        ArgumentNullException.ThrowIfNull(isTaken);
        for (int n = 1; n <= MaxAttempts; n++)
        {
            string candidate = Candidate(stem, extension, n);
            if (!isTaken(candidate)) return candidate;
        }
        throw new IOException($"no free name for '{stem}{extension}' after {MaxAttempts} attempts");
    }

    /// <summary>
    /// Copies <paramref name="source"/> to the first candidate that does not exist yet and returns that
    /// path. Each candidate is claimed with an exclusive create, so two copies made at the same time,
    /// by one process or two, still get different names.
    /// </summary>
    public static string CopyToFree(string source, string stem, string extension)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        for (int n = 1; n <= MaxAttempts; n++)
        {
            string candidate = Candidate(stem, extension, n);
            FileStream output;
            try
            {
                output = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            using (output)
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            return candidate;
        }
        throw new IOException($"no free name for '{stem}{extension}' after {MaxAttempts} attempts");
    }
}
