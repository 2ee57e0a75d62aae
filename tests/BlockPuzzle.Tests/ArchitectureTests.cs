/*
 * Guards the dependency directions in two ways: by reflection over the compiled assembly that
 * holds Core.BuildSettings, and by text searches through sources and project files. The searches
 * start at the folder RepoRoot finds, so they need the source tree above the test binaries. Each
 * check gathers its offenders and asserts that there are none, so a failure names the culprits.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace BlockPuzzle.Tests;

/// <summary>Keeps the layers' directions: the framework never reaches into the game, and only the desktop host knows Raylib.</summary>
public class ArchitectureTests
{
    private static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file. Parent is
        // null at the top of the drive, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find BlockPuzzle.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void FrameworkTypesDoNotUseGameTypes()
    {
        // Throws before any scan if the framework and the engine share an assembly.
        var assembly = typeof(Engine.World).Assembly == typeof(global::Core.BuildSettings).Assembly
            ? throw new InvalidOperationException("the framework must not live in the engine assembly")
            : typeof(global::Core.BuildSettings).Assembly;
        var offenders = new List<string>();
        foreach (var t in assembly.GetTypes())
        {
            // The dot in "Core." keeps out namespaces that merely begin with the same letters. A
            // type without a namespace gives null, which is not true, so it is skipped.
            if (t.Namespace is not ("Core" or "ExcelToObject") && t.Namespace?.StartsWith("Core.", StringComparison.Ordinal) != true) continue;
            foreach (var used in UsedTypes(t))
                if (used.Namespace == "BlockPuzzle" || used.Namespace?.StartsWith("BlockPuzzle.", StringComparison.Ordinal) == true)
                    offenders.Add($"{t.FullName} uses {used.FullName}");
        }
        Assert.Empty(offenders);
    }

    private static IEnumerable<Type> UsedTypes(Type t)
    {
        // DeclaredOnly leaves inherited members out, so a member is reported at the type that
        // declares it.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (t.BaseType is not null) yield return t.BaseType;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(all)) yield return f.FieldType;
        foreach (var p in t.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in t.GetMethods(all))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            var body = m.GetMethodBody();
            // Abstract and extern methods have no body, hence no locals to read.
            if (body is null) continue;
            foreach (var l in body.LocalVariables) yield return l.LocalType;
        }
    }

    [Fact]
    public void FrameworkSourcesDoNotImportTheGameNamespace()
    {
        var root = RepoRoot();
        var offenders = new List<string>();
        foreach (var folder in new[] { "core", "data" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "BlockPuzzle", folder), "*.cs", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                // Multiline lets ^ match at each line, so a using directive is found anywhere in
                // the file. The second pattern catches qualified names: BlockPuzzle.GameUI
                // matches, BlockPuzzle.Tests does not. Comments and strings count too, since this
                // is plain text.
                if (Regex.IsMatch(text, @"^\s*using\s+BlockPuzzle\b", RegexOptions.Multiline) || Regex.IsMatch(text, @"\bBlockPuzzle\.(?!Tests)[A-Z]"))
                    offenders.Add(Path.GetRelativePath(root, file));
            }
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void OnlyTheDesktopHostReferencesRaylib()
    {
        var root = RepoRoot();
        // Backslashes become slashes first, so the Desktop exclusion works with either path
        // separator.
        var offenders = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Replace('\\', '/').Contains("/src/Desktop/"))
            .Where(p => File.ReadAllText(p).Contains("Raylib", StringComparison.OrdinalIgnoreCase))
            .Select(p => Path.GetRelativePath(root, p))
            .ToList();
        Assert.Empty(offenders);
        foreach (var dir in new[] { "Engine", "BlockPuzzle" })
        {
            // Sources under obj are build output and are left out. The query is lazy; the files
            // are read when Assert.Empty enumerates it.
            var uses = Directory.EnumerateFiles(Path.Combine(root, "src", dir), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                .Where(f => Regex.IsMatch(File.ReadAllText(f), @"^\s*using\s+Raylib", RegexOptions.Multiline));
            Assert.Empty(uses);
        }
    }
}
