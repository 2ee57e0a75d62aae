using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// An exclusive claim on a folder, so that one process at a time writes the files in it. The claim is
/// an open lock file inside the folder, held until <see cref="Dispose"/> or the end of the process;
/// the operating system releases it when the process ends in any way, a kill included, so a crash
/// never leaves the folder claimed. The file holds the owner's process id, for people who look.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = ".lock";

    // Claims stay reachable until released: a collected stream would give the lock up mid-run.
    private static readonly HashSet<FolderLock> Held = new();

    private FileStream? stream;

    private FolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>Full path of the claimed folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Claims <paramref name="folder"/> (which must exist). Returns null when it cannot: then
    /// <paramref name="inUse"/> says whether another holder has it, and <paramref name="problem"/> why.
    /// </summary>
    public static FolderLock? TryAcquire(string folder, out bool inUse, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        inUse = false;
        problem = null;
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock: a share-mode lock on Windows, flock(LOCK_EX) on Unix.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            inUse = true;
            problem = $"another instance is using the folder '{full}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot claim the folder '{full}': {e.Message}";
            return null;
        }
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is only a note for people; the lock holds without it.
        }
        var claim = new FolderLock(full, stream);
        lock (Held) Held.Add(claim);
        return claim;
    }

    /// <summary>Gives the claim up; the lock file stays (removing it would race with the next claimant).</summary>
    public void Dispose()
    {
        var s = Interlocked.Exchange(ref stream, null);
        if (s is null) return;
        s.Dispose();
        lock (Held) Held.Remove(this);
    }

    // Windows: ERROR_SHARING_VIOLATION (32) or ERROR_LOCK_VIOLATION (33) in the HRESULT. Unix: .NET
    // reports a held flock with the errno as HResult: EWOULDBLOCK, 11 on Linux, 35 on macOS and the BSDs.
    private static bool IsSharingViolation(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
