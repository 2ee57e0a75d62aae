using System.Diagnostics;
using Desktop.Tests.Packaging;

namespace Desktop.Tests.Windows;

/// <summary>A fact that runs only where Wine is installed (tools/setup installs it); elsewhere it is skipped with one line.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (WineFixture.WineCommand is null) Skip = "Wine is not installed (tools/setup installs wine64): the Windows package is not run";
    }
}

/// <summary>A theory that runs only where Wine is installed; elsewhere it is skipped with one line.</summary>
public sealed class WineTheoryAttribute : TheoryAttribute
{
    public WineTheoryAttribute()
    {
        if (WineFixture.WineCommand is null) Skip = "Wine is not installed (tools/setup installs wine64): the Windows package is not run";
    }
}

/// <summary>
/// The Windows package as a player gets it, for all the Wine tests at once: built by tools/package --target win-x64,
/// unzipped into a folder whose path has a space and non-ASCII letters, and run by Wine in a prefix of its own
/// whose Windows user name is not ASCII either.
/// </summary>
public sealed class WineFixture : IDisposable
{
    /// <summary>The Windows user of the prefix: %LOCALAPPDATA% is under C:\users\ and this name.</summary>
    public const string UserName = "zoë";

    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan BootTimeout = TimeSpan.FromMinutes(3);

    /// <summary>The `wine` command, or null where Wine is not installed.</summary>
    public static string? WineCommand { get; } = FindOnPath("wine");

    public WineFixture()
    {
        if (WineCommand is null) throw new InvalidOperationException("Wine is not installed");
        Work = Path.Combine(Path.GetTempPath(), "wine-test-" + Guid.NewGuid().ToString("N"));
        Prefix = Path.Combine(Work, "prefix");
        Directory.CreateDirectory(Work);
        RepoRoot = FindRepoRoot();

        // The prefix is made while the package builds. The game brings its own runtime, so Wine's offers to install
        // Mono and Gecko are declined for the set-up.
        var boot = StartWine("wineboot", ["-i"], new Dictionary<string, string> { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" }, display: null);
        string output = Path.Combine(Work, "out");
        var (code, stdout, stderr) = PackageFixture.Run(RepoRoot, BuildTimeout, null, Path.Combine(RepoRoot, "tools", "package"),
            "--target", "win-x64", "--output", output);
        if (code != 0) throw new InvalidOperationException($"tools/package --target win-x64 failed ({code}):\n{stdout}\n{stderr}");
        Archive = Directory.GetFiles(output, "*.zip").Single();
        string unpacked = Path.Combine(Work, "Jeux de Zoë");
        Directory.CreateDirectory(unpacked);
        (code, _, stderr) = PackageFixture.Run(Work, TimeSpan.FromMinutes(2), null, "unzip", "-q", Archive, "-d", unpacked);
        if (code != 0) throw new InvalidOperationException("unzip could not extract the package: " + stderr);
        GameDir = Directory.GetDirectories(unpacked).Single();

        using (boot)
        {
            var (bootCode, _, bootError) = boot.WaitForExit(BootTimeout);
            if (bootCode != 0) throw new InvalidOperationException($"wineboot failed ({bootCode}): {bootError}");
        }
        // One Wine server for every run of the tests, instead of one started (and stopped) per run. It stays a minute
        // after the last run, not for ever: a test run that is killed leaves no Wine server behind for long.
        using var server = StartWine("wineserver", ["-p60"], new Dictionary<string, string>(), display: null);
        server.WaitForExit(TimeSpan.FromSeconds(30));
    }

    public string Work { get; }
    public string RepoRoot { get; }
    public string Prefix { get; }
    public string Archive { get; }

    /// <summary>The unzipped package folder (Unix path).</summary>
    public string GameDir { get; }

    /// <summary>The game's executable in the unzipped package (Unix path).</summary>
    public string Exe => Path.Combine(GameDir, "Vellomar Block Puzzle.exe");

    /// <summary>The player's per-user data folder inside the prefix (Unix path): %LOCALAPPDATA%\VellomarGames\BlockPuzzle.</summary>
    public string DefaultDataDir => Path.Combine(Prefix, "drive_c", "users", UserName, "AppData", "Local", BlockPuzzle.Const.COMPANY, "BlockPuzzle");

    /// <summary>The Windows path Wine gives a Unix path (drive Z: is the Unix root).</summary>
    public static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    /// <summary>Starts the game under Wine; <paramref name="display"/> null runs it without a display.</summary>
    public WineGame Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartWine(Exe, args, environment, display);

    /// <summary>Starts another copy of the game's executable (Unix path) under Wine.</summary>
    public WineGame StartExe(string exe, string? display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartWine(exe, args, environment, display);

    /// <summary>The prefix's Windows fonts folder, C:\windows\Fonts (Unix path).</summary>
    public string FontsFolder => Path.Combine(Prefix, "drive_c", "windows", "Fonts");

    /// <summary>Runs the game under Wine to its end.</summary>
    public (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args)
    {
        using var game = Start(null, new Dictionary<string, string>(), args);
        return game.WaitForExit(timeout);
    }

    private WineGame StartWine(string program, string[] args, IReadOnlyDictionary<string, string> environment, string? display)
    {
        // Wine's own service processes (started by the first Wine process of a session) inherit its standard output
        // and error and outlive it: with pipes, a reader would wait for their end. Files do not wait.
        string outFile = Path.Combine(Work, $"run-{Guid.NewGuid():N}.out");
        string errFile = Path.ChangeExtension(outFile, ".err");
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = Work };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" <\"/dev/null\" >\"$WINE_TEST_OUT\" 2>\"$WINE_TEST_ERR\"");
        if (program is "wineboot" or "wineserver") psi.ArgumentList.Add(program);
        else
        {
            psi.ArgumentList.Add(WineCommand!);
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["WINE_TEST_OUT"] = outFile;
        psi.Environment["WINE_TEST_ERR"] = errFile;
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEARCH"] = "win64";
        psi.Environment["WINEDEBUG"] = "-all";
        // Wine's own user folder takes the Unix user's name.
        psi.Environment["USER"] = UserName;
        // Wine passes the command line and paths on in the Unix locale's encoding: UTF-8 keeps the non-ASCII letters.
        psi.Environment["LC_ALL"] = "C.UTF-8";
        // Wine's own limit, not Windows': .NET's code that writes and then runs memory (dynamic methods) fails under
        // Wine with write-xor-execute on. Only these tests set it, never the game or the package.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(DesktopHost.StatsVariable);
        psi.Environment.Remove("WINEDLLOVERRIDES");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        return new WineGame(process, outFile, errFile);
    }

    public void Dispose()
    {
        try
        {
            using var kill = StartWine("wineserver", ["-k"], new Dictionary<string, string>(), display: null);
            kill.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find BlockPuzzle.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>One run of a program under Wine, its standard output and error going to files.</summary>
public sealed class WineGame : IDisposable
{
    private readonly Process process;
    private readonly string outFile;
    private readonly string errFile;

    internal WineGame(Process process, string outFile, string errFile)
    {
        this.process = process;
        this.outFile = outFile;
        this.errFile = errFile;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the exit; fails the test (and kills the process) after <paramref name="timeout"/>.
    /// Wine's line ends (CR LF) come back as LF.</summary>
    public (int Code, string Out, string Err) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"a program under Wine did not exit within {timeout.TotalSeconds} s; stderr: {Read(errFile)}");
        }
        return (process.ExitCode, Read(outFile), Read(errFile));
    }

    private static string Read(string path) => File.Exists(path) ? File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal) : "";

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
