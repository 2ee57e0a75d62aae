using System.Text.RegularExpressions;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// The folders of src/BlockPuzzle and the types of the game's assembly that belong to each: by namespace, and for the
/// design's shared game namespace by the folder (game/ or ui/) whose files declare the type.
/// </summary>
internal sealed class GameFolders
{
    public static readonly GameFolders Instance = new();

    public string SourceRoot { get; }

    // game/ and ui/ share the namespace BlockPuzzle: their types are told apart by the files that declare them.
    private readonly Dictionary<string, string> sharedNamespace = new(StringComparer.Ordinal);

    private GameFolders()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.sln"))) dir = dir.Parent;
        SourceRoot = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("cannot find BlockPuzzle.sln"), "src", "BlockPuzzle");
        foreach (var folder in new[] { "game", "ui" })
            foreach (var (name, _) in DeclaredIn(folder))
                sharedNamespace[name] = folder;
    }

    /// <summary>The top-level types declared in the files of <paramref name="folder"/>, by their metadata names ("GameEvent`1").</summary>
    public IEnumerable<(string Name, string File)> DeclaredIn(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SourceRoot, folder), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file),
                         @"^(?:public |internal )?(?:static |sealed |abstract |readonly |partial )*(?:class|struct|enum|interface|record(?: struct| class)?)\s+(\w+)(?:<([^>]*)>)?",
                         RegexOptions.Multiline))
                yield return (m.Groups[1].Value + (m.Groups[2].Success ? "`" + (m.Groups[2].Value.Count(c => c == ',') + 1) : ""), file);
    }

    /// <summary>The folder of a type of the game's assembly ("game", "ui", "session", ..., "framework" for core/ and
    /// data/), "Engine" for the engine's types, or null for anything else (the runtime's types).</summary>
    public string? Of(Type t)
    {
        t = TypeReferences.Outermost(t);
        if (t.Assembly == typeof(Engine.World).Assembly) return "Engine";
        if (t.Assembly != typeof(BlockPuzzleGame).Assembly) return null;
        return t.Namespace switch
        {
            "BlockPuzzle" => sharedNamespace.TryGetValue(t.Name, out var folder) ? folder : null,
            "Core" or "ExcelToObject" => "framework",
            { } ns when ns.StartsWith("BlockPuzzle.", StringComparison.Ordinal) => ns["BlockPuzzle.".Length..].ToLowerInvariant(),
            _ => null,
        };
    }

    /// <summary>Every (type, type it uses) pair of the game's assembly between two different folders.</summary>
    public IEnumerable<(Type From, string FromFolder, Type To, string ToFolder)> CrossFolderUses() =>
        Uses().Where(u => u.FromFolder != u.ToFolder);

    /// <summary>Every (type, other type it uses) pair of the game's assembly whose two types have a folder, outermost types only.</summary>
    public IEnumerable<(Type From, string FromFolder, Type To, string ToFolder)> Uses()
    {
        foreach (var t in typeof(BlockPuzzleGame).Assembly.GetTypes())
        {
            if (Of(t) is not { } from) continue;
            var outer = TypeReferences.Outermost(t);
            foreach (var used in TypeReferences.Of(t).SelectMany(TypeReferences.Parts).Distinct())
                if (Of(used) is { } to && TypeReferences.Outermost(used) is var usedOuter && usedOuter != outer)
                    yield return (outer, from, usedOuter, to);
        }
    }
}
