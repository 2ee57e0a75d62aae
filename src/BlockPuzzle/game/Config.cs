using System.Text.Json;
using Engine;

namespace BlockPuzzle;

/// <summary>The configuration asset of the build (debug flag, version text, bundle code), loaded on demand from "Config/Config".</summary>
public sealed class Config
{
    public const string RESOURCE_PATH = "Config/Config";

    private static Config? instance;

    public bool isDebugMode;
    public string Version = "";
    public int BundleCode;

    /// <summary>The loaded asset; null when the resources hold none, in which case the next call tries again.</summary>
    public static Config? Instance => instance ??= Resources.Load<Config>(RESOURCE_PATH);

    public bool IsDebugMode => isDebugMode;

    /// <summary>Reads the asset from its JSON text: an object with "isDebugMode", "Version" and "BundleCode".</summary>
    /// <exception cref="InvalidDataException">The text is not such an object; the message names <paramref name="origin"/>.</exception>
    public static Config Parse(string json, string origin)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Config: {origin} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Config: {origin} must hold one JSON object, found {root.ValueKind}");
            return new Config
            {
                isDebugMode = Read(root, nameof(isDebugMode), origin, JsonValueKind.True, JsonValueKind.False).GetBoolean(),
                Version = Read(root, nameof(Version), origin, JsonValueKind.String).GetString()!,
                BundleCode = ReadInt(root, nameof(BundleCode), origin),
            };
        }
    }

    private static JsonElement Read(JsonElement root, string name, string origin, params JsonValueKind[] kinds)
    {
        if (!root.TryGetProperty(name, out var value))
            throw new InvalidDataException($"Config: {origin} has no \"{name}\"");
        if (Array.IndexOf(kinds, value.ValueKind) < 0)
            throw new InvalidDataException($"Config: \"{name}\" in {origin} must be {string.Join(" or ", kinds)}, found {value.ValueKind}");
        return value;
    }

    private static int ReadInt(JsonElement root, string name, string origin)
    {
        var value = Read(root, name, origin, JsonValueKind.Number);
        if (!value.TryGetInt32(out int result))
            throw new InvalidDataException($"Config: \"{name}\" in {origin} must be a 32-bit whole number, found {value.GetRawText()}");
        return result;
    }

    /// <summary>Empties the process-wide slot (tests start from a clean state).</summary>
    internal static void Reset() => instance = null;
}
