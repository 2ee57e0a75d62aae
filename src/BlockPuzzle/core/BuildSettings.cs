using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Core;

/// <summary>
/// The settings of a build (cipher passphrase, store addresses, developer page), read from the
/// embedded resource "Resources/Settings/BuildSettings.json". Each key can be overridden by the
/// environment variable "BLOCKPUZZLE_" + the key in upper case; an empty variable counts as unset.
/// </summary>
public static class BuildSettings
{
    public const string RESOURCE_PATH = "Resources/Settings/BuildSettings.json";
    public const string ENVIRONMENT_PREFIX = "BLOCKPUZZLE_";

    public const string CIPHER_PASSPHRASE = "cipher_passphrase";
    public const string DEVELOPER_PAGE = "developer_page";
    public const string DEVELOPER_WEB_PAGE = "developer_web_page";
    public const string LEADERBOARD_ADDRESS = "leaderboard_address";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> values = new(Load);

    /// <summary>The passphrase of the key cipher; see the README beside the settings file before changing it.</summary>
    public static string CipherPassphrase => Get(CIPHER_PASSPHRASE);

    /// <summary>The store page that lists the studio's other games.</summary>
    public static string DeveloperPage => Get(DEVELOPER_PAGE);

    /// <summary>The studio's web page, opened in a browser where no app store exists (a desktop); the store page when
    /// the build names none.</summary>
    public static string DeveloperWebPage => TryGet(DEVELOPER_WEB_PAGE, out string? page) ? page : DeveloperPage;

    /// <summary>The daily leaderboard's server the settings start with (the publisher's; a player may set another).</summary>
    public static string LeaderboardAddress => Get(LEADERBOARD_ADDRESS);

    /// <summary>The value of <paramref name="key"/>: its environment override when set, else the resource's value.</summary>
    public static string Get(string key)
    {
        if (TryGet(key, out string? value)) return value;
        throw new KeyNotFoundException(
            $"BuildSettings.Get: no setting \"{key}\" in {RESOURCE_PATH} and no environment variable {EnvironmentVariableName(key)}");
    }

    /// <summary>Like <see cref="Get"/>, but gives false instead of failing when the key is not set anywhere.</summary>
    public static bool TryGet(string key, [NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? overridden = Environment.GetEnvironmentVariable(EnvironmentVariableName(key));
        if (!string.IsNullOrEmpty(overridden))
        {
            value = overridden;
            return true;
        }
        return values.Value.TryGetValue(key, out value);
    }

    /// <summary>The environment variable that overrides <paramref name="key"/>.</summary>
    public static string EnvironmentVariableName(string key) => ENVIRONMENT_PREFIX + key.ToUpperInvariant();

    private static IReadOnlyDictionary<string, string> Load()
    {
        using Stream stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(RESOURCE_PATH)
            ?? throw new InvalidOperationException($"BuildSettings: the embedded resource {RESOURCE_PATH} is missing from {typeof(BuildSettings).Assembly.GetName().Name}");
        return Parse(stream, RESOURCE_PATH);
    }

    internal static IReadOnlyDictionary<string, string> Parse(Stream json, string origin)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"BuildSettings: {origin} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"BuildSettings: {origin} must hold one JSON object, found {document.RootElement.ValueKind}");
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"BuildSettings: the value of \"{property.Name}\" in {origin} must be a text, found {property.Value.ValueKind}");
                result[property.Name] = property.Value.GetString()!;
            }
            return result;
        }
    }
}
