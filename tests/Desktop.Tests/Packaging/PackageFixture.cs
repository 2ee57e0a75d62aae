/*
 * Runs tools/package once, unpacks the archive it makes and hands the paths to the tests that
 * share this instance. The constructor works in a fixed order (work folder, build, archive,
 * extraction, top folder) and throws when a step fails, so no test sees a half-made package. The
 * tests share one extracted copy, so a test that changed it would affect the others. Run also
 * serves the tests, which use it to start install.sh, the validators and the game.
 */
using System.Diagnostics;

namespace Desktop.Tests.Packaging;

/// <summary>Builds the Linux package once for all the package tests (tools/package --target linux-x64) and extracts it.</summary>
public sealed class PackageFixture : IDisposable
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10);

    public PackageFixture()
    {
        Work = Path.Combine(Path.GetTempPath(), "package-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Work);
        RepoRoot = FindRepoRoot();
        string output = Path.Combine(Work, "out");
        // Screenshots for the listing are left out: they need a window and add nothing these tests check.
        var (code, stdout, stderr) = Run(RepoRoot, BuildTimeout, null, Path.Combine(RepoRoot, "tools", "package"), "--target", "linux-x64", "--output", output, "--no-screenshots");
        if (code != 0) throw new InvalidOperationException($"tools/package failed ({code}):\n{stdout}\n{stderr}");
        // Single throws unless the build left exactly one archive.
        Archive = Directory.GetFiles(output, "*.tar.gz").Single();
        Extracted = Path.Combine(Work, "extracted");
        Directory.CreateDirectory(Extracted);
        (code, _, stderr) = Run(Work, TimeSpan.FromMinutes(2), null, "tar", "-xzf", Archive, "-C", Extracted);
        if (code != 0) throw new InvalidOperationException("tar could not extract the package: " + stderr);
        PackageDir = Directory.GetDirectories(Extracted).Single();
    }

    public string Work { get; }
    public string RepoRoot { get; }
    public string Archive { get; }
    public string Extracted { get; }
    /// <summary>The archive's one top folder, where install.sh is.</summary>
    public string PackageDir { get; }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing tests that have
        // already run.
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; Parent is
        // null above the root, which ends the loop.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find BlockPuzzle.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a program to its end. <paramref name="environment"/> null inherits the test's environment;
    /// otherwise the child gets exactly that environment.</summary>
    public static (int Code, string Out, string Err) Run(string workingDirectory, TimeSpan timeout,
        IDictionary<string, string>? environment, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is passed as it is, with no shell to split it, so a prefix with spaces
        // stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            // The dictionary starts as a copy of this process's variables; without Clear, a
            // DOTNET_ROOT set here would reach the child.
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{file} could not be started ({e.Message}); run tools/setup");
        }
        using (p)
        {
            // Both pipes are drained while waiting: a child that fills an unread pipe would block
            // and run into the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                // A script's own child programs would outlive a kill of the script alone.
                p.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException($"{file} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
