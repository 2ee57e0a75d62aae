using System.Security.Cryptography;

namespace Leaderboard.Security;

/// <summary>
/// Player tokens: 256 random bits, given to the player once, stored only as their SHA-256. A token this random needs
/// no slow hash: nobody can guess one to test against a stolen hash.
/// </summary>
public static class Tokens
{
    public const int BYTES = 32;

    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(BYTES));

    /// <summary>A random player id (128 bits, hex): instances make ids without asking each other.</summary>
    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The stored form of a token: its SHA-256 in hex; null for text that is not a token's form.</summary>
    public static string? Hash(string? token)
    {
        if (token is null || token.Length != 43) return null;
        Span<byte> raw = stackalloc byte[BYTES];
        if (!TryBase64Url(token, raw)) return null;
        return Convert.ToHexStringLower(SHA256.HashData(raw));
    }

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        return header[scheme.Length..].Trim();
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, Span<byte> into)
    {
        Span<char> padded = stackalloc char[44];
        for (int i = 0; i < 43; i++)
        {
            char c = text[i];
            padded[i] = c switch
            {
                '-' => '+',
                '_' => '/',
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' => c,
                _ => '\0',
            };
            if (padded[i] == '\0') return false;
        }
        padded[43] = '=';
        return Convert.TryFromBase64Chars(padded, into, out int written) && written == BYTES;
    }
}
