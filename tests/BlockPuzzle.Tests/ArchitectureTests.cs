using System.Reflection;
using System.Text.RegularExpressions;
using BlockPuzzle.Tests.Support;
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

    // The folders the game's own code is in, beside the framework.
    private static readonly string[] gameFolders = ["game", "ui", "model", "session", "replays", "bot", "autoplay", "art", "online"];

    [Fact]
    public void EveryTypeOfTheGameBelongsToAFolder()
    {
        var lost = typeof(BlockPuzzleGame).Assembly.GetTypes()
            .Where(t => t.DeclaringType is null && t.Namespace is not null && !t.Name.StartsWith('<'))
            .Where(t => GameFolders.Instance.Of(t) is not { } f || (f != "framework" && !gameFolders.Contains(f)))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(lost);
    }

    // The rules of a game stand on their own: no engine, no scene, no feature around them.
    [Fact]
    public void TheModelUsesNothingButItselfAndTheRuntime()
    {
        var offenders = GameFolders.Instance.CrossFolderUses()
            .Where(u => u.FromFolder == "model")
            .Select(u => $"{u.From.Name} uses {u.To.FullName}")
            .Distinct()
            .ToList();
        Assert.Empty(offenders);
    }

    // The model, the session (save, statistics, daily game, settings), the bot (its search and the bot on the same deals),
    // the leaderboard client and the replays (format, recorder, playback, viewer and its bar) know nothing of the scene:
    // neither the screens nor game/'s components, shapes, directions and constants (which the compiler copies, so the
    // sources are read too). They work on the model's types; the replays' playback and viewer know the game screen
    // only as the interface replays/ declares for it, which the screen implements.
    [Theory]
    [InlineData("model")]
    [InlineData("session")]
    [InlineData("bot")]
    [InlineData("online")]
    [InlineData("replays")]
    public void TheseFoldersDoNotReachTheScene(string folder)
    {
        var scene = GameFolders.Instance.DeclaredIn("ui").Concat(GameFolders.Instance.DeclaredIn("game"))
            .Select(d => d.Name.Split('`')[0]).ToHashSet();
        var offenders = GameFolders.Instance.CrossFolderUses()
            .Where(u => u.FromFolder == folder && u.ToFolder is "ui" or "game")
            .Select(u => $"{u.From.Name} uses {u.To.Name}")
            .ToHashSet();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameFolders.Instance.SourceRoot, folder), "*.cs", SearchOption.AllDirectories))
        {
            // Comments left out; strings stay (an interpolated one holds code).
            string code = Regex.Replace(File.ReadAllText(file), @"//.*", "");
            foreach (Match m in Regex.Matches(code, @"(?<![\w.])([A-Z]\w*)\s*\."))
                if (scene.Contains(m.Groups[1].Value)) offenders.Add($"{Path.GetFileName(file)} names {m.Groups[1].Value}");
        }
        Assert.Empty(offenders);
    }

    // Folders depend on each other in one direction only, but for the design's game/ and ui/, which refer to each other.
    // A folder the screens use that itself used a type of game/ or ui/ would close a cycle through them: none may, so
    // the one cycle is game/ and ui/ alone.
    [Fact]
    public void NoFoldersDependOnEachOtherButTheDesignsGameAndUi()
    {
        var edges = GameFolders.Instance.CrossFolderUses()
            .Where(u => gameFolders.Contains(u.FromFolder) && gameFolders.Contains(u.ToFolder))
            .Select(u => (u.FromFolder, u.ToFolder))
            .ToHashSet();
        var cycles = StronglyConnected(gameFolders, edges).Where(c => c.Count > 1).Select(c => string.Join(", ", c.Order(StringComparer.Ordinal))).ToList();
        Assert.Equal(["game, ui"], cycles);
    }

    // Tarjan's strongly connected components of a graph.
    private static List<List<string>> StronglyConnected(string[] nodes, HashSet<(string From, string To)> edges)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var (from, to) in edges)
            {
                if (from != v) continue;
                if (!index.ContainsKey(to)) { Visit(to); low[v] = Math.Min(low[v], low[to]); }
                else if (onStack.Contains(to)) low[v] = Math.Min(low[v], index[to]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string w;
            do { w = stack.Pop(); onStack.Remove(w); component.Add(w); } while (w != v);
            result.Add(component);
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return result;
    }
}
