/*
 * Checks the packed game from the outside: the archive's contents, then installs, reinstalls,
 * refusals and uninstalls done by running install.sh as a child process. The package comes from
 * the shared PackageFixture, while each test gets its own instance of this class and so its own
 * temporary folder, deleted in Dispose. Install and Uninstall assert exit code 0; tests of a
 * refusal call RunInstall instead and judge the code and the error text, mostly with a Snapshot
 * from before and after. RunWithoutDotnet starts the installed game with .NET hidden from it as
 * far as the machine allows.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Xml.Linq;
using BlockPuzzle;
using BlockPuzzle.Art;
using StbImageSharp;

namespace Desktop.Tests.Packaging;

/// <summary>
/// The Linux package as a player gets it: built by tools/package (once for these tests), installed by its
/// install.sh, checked by the freedesktop validators, run with no .NET on the machine's paths, and uninstalled.
/// </summary>
public sealed class PackageTests : IClassFixture<PackageFixture>, IDisposable
{
    /// <summary>
    /// App names the archive, the folder under lib, the executable and the command in bin; Id names
    /// the menu entry, the icons and the metainfo file. Both must match what tools/package and
    /// install.sh write.
    /// </summary>
    private const string App = "vellomar-block-puzzle";
    private const string Id = "com.vellomargames.BlockPuzzle";
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly PackageFixture package;
    /// <summary>
    /// xUnit creates the class anew for each test, so this name is fresh each time and no test sees
    /// another's install.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "package-install-" + Guid.NewGuid().ToString("N"));

    public PackageTests(PackageFixture package)
    {
        this.package = package;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>The version of the build: Version in Directory.Build.props, as the game's assemblies carry it.</summary>
    private static string BuildVersion =>
        typeof(Const).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Paths below share/, in the package and under a prefix alike. The order matters: tests pick
    /// the 256 pixel PNG as [2] and the SVG as [3].
    /// </summary>
    private static readonly string[] IconFiles =
    [
        $"icons/hicolor/64x64/apps/{Id}.png",
        $"icons/hicolor/128x128/apps/{Id}.png",
        $"icons/hicolor/256x256/apps/{Id}.png",
        $"icons/hicolor/scalable/apps/{Id}.svg",
    ];

    [Fact]
    public void PackageIsNamedForTheBuildsVersionAndHoldsTheGameItsEntryIconsAndMetadata()
    {
        Assert.Equal($"{App}-{BuildVersion}-linux-x64.tar.gz", Path.GetFileName(package.Archive));
        string p = package.PackageDir;
        Assert.Equal($"{App}-{BuildVersion}-linux-x64", Path.GetFileName(p));
        Assert.True(File.Exists(Path.Combine(p, "install.sh")));
        // The whole content of app/ in ordinal order, so a stray file, such as a loose .dll, fails
        // the test as surely as a missing one.
        Assert.Equal(["art.cache", "libraylib.so", App], Directory.GetFiles(Path.Combine(p, "app")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        foreach (int size in new[] { 64, 128, 256 })
        {
            // Maps the size to its place in IconFiles: 64 is 0, 128 is 1, 256 is 2.
            using var stream = File.OpenRead(Path.Combine(p, "share", IconFiles[size switch { 64 => 0, 128 => 1, _ => 2 }]));
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (image.Width, image.Height));
            // The art build's icon, pixel for pixel.
            Assert.Equal(IconArt.Paint(size).Pixels, image.Data);
        }
        Assert.Equal(IconArt.Svg(), File.ReadAllText(Path.Combine(p, "share", IconFiles[3])));

        var metainfo = XDocument.Load(Path.Combine(p, "share", "metainfo", Id + ".metainfo.xml")).Root!;
        Assert.Equal(Id, metainfo.Element("id")!.Value);
        Assert.Equal(Const.TITLE, metainfo.Element("name")!.Value);
        // Element returns the first match, so the release listed first must be the version being
        // built.
        Assert.Equal(BuildVersion, (string?)metainfo.Element("releases")!.Element("release")!.Attribute("version"));
        Assert.All(metainfo.Element("screenshots")!.Elements("screenshot"), s => Assert.False(string.IsNullOrWhiteSpace(s.Element("caption")?.Value)));
        Assert.NotNull(metainfo.Element("content_rating"));
        Assert.NotNull(metainfo.Element("project_license"));
    }

    [Fact]
    public void InstallIntoAPrefixPassesTheValidatorsRunsWithoutDotnetAndUninstallsToAnEmptyPrefix()
    {
        // The space shows whether install.sh and the menu entry quote their paths.
        string prefix = Path.Combine(dir, "prefix with space");
        Directory.CreateDirectory(prefix);
        Install("--prefix", prefix);
        Install("--prefix", prefix);   // again over the first: an update replaces it, leaving nothing of the old behind

        string entry = Path.Combine(prefix, "share", "applications", Id + ".desktop");
        string metainfo = Path.Combine(prefix, "share", "metainfo", Id + ".metainfo.xml");
        foreach (var icon in IconFiles) Assert.True(File.Exists(Path.Combine(prefix, "share", icon)), icon);
        Validate("desktop-file-validate", entry);
        // With --no-net the validator does not look up the URLs in the file, so the result does
        // not depend on a connection.
        Validate("appstreamcli", "validate", "--no-net", metainfo);
        string installed = Path.Combine(prefix, "lib", App, App);
        // The entry must hold the full path in quotes: unquoted, the space in the prefix would
        // split the command in two.
        Assert.Contains($"Exec=\"{installed}\"", File.ReadAllLines(entry));

        // Started by its command in bin/, with no .NET on the paths the game could look in.
        string command = Path.Combine(prefix, "bin", App);
        string home = Path.Combine(dir, "home");
        var (code, output, error) = RunWithoutDotnet(home, command, "--version");
        Assert.True(code == 0, $"--version: exit code {code}; stderr: {error}");
        Assert.Equal($"{Const.TITLE} {BuildVersion}", output.Trim());

        (code, output, error) = RunWithoutDotnet(home, command, "--headless", "--autoplay", "--games", "1", "--seed", "3");
        Assert.True(code == 0, $"headless game: exit code {code}; stderr: {error}");
        var lines = output.TrimEnd().Split('\n');
        // One line for the single game and one for the summary.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("{\"game\":1,", lines[0]);
        Assert.StartsWith("{\"games\":1,", lines[1]);

        // Uses the copy of install.sh that was installed, as a player would who no longer has the
        // unpacked archive.
        Uninstall(Path.Combine(prefix, "lib", App, "install.sh"), "--prefix", prefix);
        // Folders count here too, so the uninstall must also remove the bin, lib and share folders
        // that the install made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(prefix));
    }

    [Fact]
    public void DefaultInstallUsesTheUsersFoldersAndUninstallLeavesThePlayersDataAndOthersFiles()
    {
        string home = Path.Combine(dir, "home");
        // The player's saved game data, another application's menu entry, a file put where ours would go.
        string data = Path.Combine(home, ".local", "share", Const.COMPANY, "BlockPuzzle");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{}");
        string other = Path.Combine(home, ".local", "share", "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "[Desktop Entry]\n");

        var env = UserEnvironment(home);
        // No --prefix is given, so the script must derive its target from HOME; the checks below
        // expect everything under .local there.
        var (code, output, error) = PackageFixture.Run(package.PackageDir, Timeout, env, Path.Combine(package.PackageDir, "install.sh"));
        Assert.True(code == 0, $"install.sh: exit code {code}; {output} {error}");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "applications", Id + ".desktop")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", Id + ".metainfo.xml")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", IconFiles[2])));
        // The command is a symbolic link to the executable. The false asks for the link's direct
        // target, and a plain file in its place would give null and fail.
        Assert.Equal(Path.Combine(home, ".local", "lib", App, App), File.ResolveLinkTarget(Path.Combine(home, ".local", "bin", App), false)!.FullName);

        // A file the player changed after the install stays; so does everything that was not installed.
        string changed = Path.Combine(home, ".local", "share", IconFiles[3]);
        File.AppendAllText(changed, "<!-- edited -->\n");
        (code, output, error) = PackageFixture.Run(home, Timeout, env, Path.Combine(home, ".local", "lib", App, "install.sh"), "--uninstall");
        Assert.True(code == 0, $"uninstall: exit code {code}; {output} {error}");
        // Keeping a changed file is no failure: the exit code stays 0, but the file is named on
        // stderr.
        Assert.Contains(changed, error);

        // Three files may remain: the edited icon, the other application's entry and the
        // preferences. This lists files only, so the emptied bin and lib folders are checked
        // separately below; share stays because it still holds files.
        var left = Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { changed, other, Path.Combine(data, "preferences.json") }.Order(StringComparer.Ordinal), left);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "bin")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib")));
    }

    /// <summary>
    /// The two cases put a foreign file at the menu entry's place and at the command's, which is
    /// otherwise a link.
    /// </summary>
    [Theory]
    [InlineData("share/applications/" + Id + ".desktop")]
    [InlineData("bin/" + App)]
    public void InstallRefusesAFileItDidNotPutThereBeforeWritingAnything(string foreign)
    {
        string prefix = Path.Combine(dir, "prefix");
        string path = Path.Combine(prefix, foreign);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "someone else's\n");
        // Taken once the foreign file is in place, so the comparison at the end covers that file's
        // contents as well as anything new.
        var before = Snapshot(prefix);

        var (code, _, error) = RunInstall("--prefix", prefix);
        Assert.NotEqual(0, code);
        // The message has to name the file in the way, so that the player can find it.
        Assert.Contains(path, error);
        Assert.Contains("not installed by this package", error);
        Assert.Equal(before, Snapshot(prefix));
    }

    [Fact]
    public void ReinstallOverAnInstalledFileThePlayerChangedIsRefusedForThatReasonAndKeepsTheInstall()
    {
        string prefix = Path.Combine(dir, "prefix");
        Install("--prefix", prefix);
        // The SVG is text, so an added comment changes its contents without making it unreadable.
        string changed = Path.Combine(prefix, "share", IconFiles[3]);
        File.AppendAllText(changed, "<!-- edited -->\n");
        var before = Snapshot(prefix);

        var (code, _, error) = RunInstall("--prefix", prefix);
        Assert.NotEqual(0, code);
        Assert.Contains(changed, error);
        Assert.Contains("changed after", error);
        // The file is the package's own, only edited, so the player must not be told that it is
        // foreign. The two refusals need separate messages.
        Assert.DoesNotContain("not installed by this package", error);
        Assert.Equal(before, Snapshot(prefix));
        // The earlier install is whole: its own uninstall still finds it.
        Uninstall(Path.Combine(prefix, "lib", App, "install.sh"), "--prefix", prefix);
        // The uninstall removes everything but the edited icon, just as it does in the default
        // install.
        Assert.Equal([changed], Directory.GetFiles(prefix, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Both spellings of an empty value: as a separate empty argument, and as nothing after the
    /// equals sign. A null value means that the option is passed alone.
    /// </summary>
    [Theory]
    [InlineData("--prefix", "")]
    [InlineData("--prefix=", null)]
    public void EmptyPrefixIsRefusedAndWritesNothing(string option, string? value)
    {
        // The same folder that RunInstall passes as HOME. It is made first because listing a
        // missing folder throws.
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        var (code, _, error) = RunInstall(value is null ? [option] : [option, value]);
        Assert.NotEqual(0, code);
        Assert.Contains("--prefix", error);
        // An empty prefix must not fall back to the default install, which would have written
        // below this home.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    // Every entry under a folder with its kind and contents, to show that a refused install changed nothing.
    private static string[] Snapshot(string root) => Directory.Exists(root)
        ? Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => File.ResolveLinkTarget(p, false) is { } target ? $"{p} -> {target.FullName}"
                : Directory.Exists(p) ? p + "/"
                : $"{p} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}")
            .Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// Returns the result unjudged, for tests that expect a refusal. HOME lies in the test's
    /// folder, so even a wrong install cannot touch the real user's files.
    /// </summary>
    private (int Code, string Out, string Err) RunInstall(params string[] args) =>
        PackageFixture.Run(package.PackageDir, Timeout, UserEnvironment(Path.Combine(dir, "home")),
            Path.Combine(package.PackageDir, "install.sh"), args);

    private void Install(params string[] args)
    {
        var (code, output, error) = PackageFixture.Run(package.PackageDir, Timeout, UserEnvironment(Path.Combine(dir, "home")),
            Path.Combine(package.PackageDir, "install.sh"), args);
        Assert.True(code == 0, $"install.sh: exit code {code}; {output} {error}");
    }

    /// <summary>
    /// Runs the script it is given from the test's folder, not the package's, so an installed
    /// script cannot rely on the package being its working directory.
    /// </summary>
    private void Uninstall(string script, params string[] args)
    {
        var (code, output, error) = PackageFixture.Run(dir, Timeout, UserEnvironment(Path.Combine(dir, "home")), script, ["--uninstall", .. args]);
        Assert.True(code == 0, $"uninstall: exit code {code}; {output} {error}");
    }

    /// <summary>
    /// Inherits the test's environment, so the validator is looked up on the normal PATH; if it is
    /// missing, Run fails the test and says to run tools/setup.
    /// </summary>
    private void Validate(string tool, params string[] args)
    {
        var (code, output, error) = PackageFixture.Run(dir, Timeout, null, tool, args);
        Assert.True(code == 0, $"{tool} {string.Join(' ', args)}: exit code {code}\n{output}\n{error}");
    }

    // A plain user's environment for install.sh: the system's tools, a home, no .NET variables.
    private static Dictionary<string, string> UserEnvironment(string home) => new()
    {
        ["HOME"] = home,
        ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
        ["LANG"] = "C.UTF-8",
    };

    /// <summary>
    /// Runs the installed game with no .NET to find: PATH holds no folder with a dotnet command, DOTNET_ROOT and
    /// the other DOTNET_ variables are unset, and (where the test may, as root) the machine's .NET folder is
    /// hidden under an empty mount for the run.
    /// </summary>
    // Whether this process may make a private mount namespace (root, and not a container that forbids it).
    private static readonly Lazy<bool> CanHideFolders = new(() =>
        Environment.UserName == "root" && File.Exists("/usr/bin/unshare") &&
        PackageFixture.Run("/", TimeSpan.FromSeconds(30), null, "/usr/bin/unshare", "--mount", "--fork", "/bin/true").Code == 0);

    /// <summary>
    /// Hides .NET in two steps: the environment is always reduced, and the runtime's folder is
    /// covered as well where CanHideFolders allows it. The game must then run on what its package
    /// brings.
    /// </summary>
    private (int Code, string Out, string Err) RunWithoutDotnet(string home, string command, params string[] args)
    {
        Directory.CreateDirectory(home);
        // Drops each folder that holds a dotnet file, and empty entries, which would mean the
        // current folder. If only /opt/dotnet holds one, "/usr/bin:/opt/dotnet::/bin" becomes
        // "/usr/bin:/bin".
        string path = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = path, ["LANG"] = "C.UTF-8" };
        Assert.DoesNotContain(path.Split(':'), d => File.Exists(Path.Combine(d, "dotnet")));

        // The runtime these tests run on: <dotnet root>/shared/Microsoft.NETCore.App/<version>/.
        string dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        // A full path, because the filtered PATH the shell gets may lack the folder that holds
        // mount.
        string? mount = new[] { "/usr/bin/mount", "/bin/mount" }.FirstOrDefault(File.Exists);
        // In the shell line $0 is mount and $1 is dotnetRoot: an empty tmpfs is mounted over the
        // folder, shift drops it from the arguments, and exec replaces the shell with the game, so
        // the exit code is the game's. The mount lives in unshare's private namespace, so other
        // processes, this one included, still see the runtime.
        if (mount is not null && Directory.Exists(dotnetRoot) && CanHideFolders.Value)
            return PackageFixture.Run(dir, Timeout, env, "/usr/bin/unshare",
                ["--mount", "--fork", "/bin/sh", "-c", "\"$0\" -t tmpfs none \"$1\" && shift && exec \"$@\"", mount, dotnetRoot, command, .. args]);
        // Without the right to mount, only the reduced environment keeps .NET from the game.
        return PackageFixture.Run(dir, Timeout, env, command, args);
    }
}
