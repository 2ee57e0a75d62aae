using System.Runtime.InteropServices;

namespace Desktop.Os;

/// <summary>
/// Points the process's standard error at /dev/null for the length of a native call that prints
/// noise we replace with one clear line (ALSA's complaints when there is no sound card). Linux only;
/// elsewhere, and if anything fails, the call runs with standard error untouched.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int OWriteOnly = 1;

    public static void Silence(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        int saved = OperatingSystem.IsLinux() ? Redirect() : -1;
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StderrFd);
                Close(saved);
            }
        }
    }

    /// <summary>Sends fd 2 to /dev/null; returns a copy of the old fd 2, or -1 when nothing was changed.</summary>
    private static int Redirect()
    {
        try
        {
            int devNull = Open("/dev/null", OWriteOnly);
            if (devNull < 0) return -1;
            int saved = Dup(StderrFd);
            if (saved >= 0 && Dup2(devNull, StderrFd) < 0)
            {
                Close(saved);
                saved = -1;
            }
            Close(devNull);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
