using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Crash-safe whole-file writes: the bytes go to a temporary file beside the target, are flushed to
/// disk and then renamed over the target, so a crash leaves either the old file or the whole new one.
/// Every write has its own temporary name (the process id and a random part), so two writers never
/// share one, and a failed write removes its temporary file.
/// </summary>
public static class AtomicFile
{
    private const string TemporaryExtension = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream.</summary>
    /// <exception cref="IOException">The folder cannot be written (the target is then unchanged).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the target may not be written.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string temporary = TemporaryPathFor(full);
        bool replaced = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            replaced = true;
        }
        finally
        {
            if (!replaced) TryDelete(temporary);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) =>
        Write(path, stream => stream.Write(bytes.Span));

    /// <summary>A fresh temporary name beside <paramref name="path"/>: ".name.pid.random.tmp".</summary>
    public static string TemporaryPathFor(string path)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' names no file", nameof(path));
        return Path.Combine(directory,
            $"{TemporaryPrefix(full)}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}{TemporaryExtension}");
    }

    /// <summary>
    /// Deletes temporary files of <paramref name="path"/> left behind by writers that died before their
    /// rename (an unconfirmed write: the target stands), and the single ".tmp" name older versions used.
    /// Temporary files of a process that still runs are left alone. Returns how many were deleted.
    /// </summary>
    public static int DeleteStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory)) return 0;
        int deleted = 0;
        if (TryDelete(full + TemporaryExtension)) deleted++;
        string prefix = TemporaryPrefix(full);
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(directory, prefix + "*" + TemporaryExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return deleted;
        }
        foreach (string candidate in candidates)
        {
            string name = Path.GetFileName(candidate);
            string middle = name[prefix.Length..^TemporaryExtension.Length];   // "pid.random"
            int dot = middle.IndexOf('.');
            if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (IsRunning(pid)) continue;
            if (TryDelete(candidate)) deleted++;
        }
        return deleted;
    }

    /// <summary>
    /// Deletes the temporary files of dead writers in <paramref name="directory"/>, whatever file they were for
    /// (names of writes that vary, such as one file per game). Only names this class makes are touched
    /// (".name.pid.random.tmp" with a 32-digit hexadecimal random part); those of a process that still runs are
    /// left alone. Returns how many were deleted.
    /// </summary>
    public static int DeleteStaleTemporariesIn(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string[] candidates;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            candidates = Directory.GetFiles(directory, ".*" + TemporaryExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int deleted = 0;
        foreach (string candidate in candidates)
        {
            if (!TryParseTemporaryName(Path.GetFileName(candidate), out int pid) || IsRunning(pid)) continue;
            if (TryDelete(candidate)) deleted++;
        }
        return deleted;
    }

    // ".name.pid.random.tmp": a name of at least one character, a decimal process id and a Guid in "N" form.
    private static bool TryParseTemporaryName(string fileName, out int pid)
    {
        pid = 0;
        const int RandomLength = 32;
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TemporaryExtension, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> rest = fileName.AsSpan(1, fileName.Length - 1 - TemporaryExtension.Length);   // "name.pid.random"
        int lastDot = rest.LastIndexOf('.');
        if (lastDot < 0 || rest.Length - lastDot - 1 != RandomLength || !IsHex(rest[(lastDot + 1)..])) return false;
        rest = rest[..lastDot];
        int pidDot = rest.LastIndexOf('.');
        return pidDot > 0 && int.TryParse(rest[(pidDot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out pid);
    }

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static string TemporaryPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
