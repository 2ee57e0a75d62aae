/*
 * Checks how BuildSettings finds and validates its values: embedded settings first, an environment
 * variable that overrides a key, and errors that name what went wrong. Lookups go through the
 * static properties, TryGet and Get, while Parse is fed JSON from memory to reach the malformed
 * cases.
 */
using System.Text;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class BuildSettingsTests
{
    [Fact]
    public void EmbeddedSettingsHoldAPassphraseOfThirtyLowercaseLettersAndDigits()
    {
        string passphrase = BuildSettings.CipherPassphrase;
        Assert.Equal(30, passphrase.Length);
        Assert.All(passphrase, c => Assert.True(char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c), $"'{c}'"));
        Assert.StartsWith("https://", BuildSettings.DeveloperPage);
    }

    [Fact]
    public void EnvironmentVariableOverridesAKeyAndAnEmptyOneCountsAsUnset()
    {
        string variable = BuildSettings.EnvironmentVariableName(BuildSettings.DEVELOPER_PAGE);
        Assert.Equal("BLOCKPUZZLE_DEVELOPER_PAGE", variable);
        // Read before the variable is set, so that it can serve as the expected fallback value
        // below.
        string fromResource = BuildSettings.DeveloperPage;
        try
        {
            Environment.SetEnvironmentVariable(variable, "https://example.test/dev");
            Assert.Equal("https://example.test/dev", BuildSettings.DeveloperPage);
            Environment.SetEnvironmentVariable(variable, "");
            Assert.Equal(fromResource, BuildSettings.DeveloperPage);
        }
        finally
        {
            // Environment variables belong to the whole process, so the override is removed even
            // after a failed assertion; null deletes the variable.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void UnknownKeyNamesTheKeyAndItsVariable()
    {
        // The two lookups differ on a missing key: TryGet returns false, Get throws.
        Assert.False(BuildSettings.TryGet("no_such_setting", out _));
        var error = Assert.Throws<KeyNotFoundException>(() => BuildSettings.Get("no_such_setting"));
        Assert.Contains("\"no_such_setting\"", error.Message);
        Assert.Contains("BLOCKPUZZLE_NO_SUCH_SETTING", error.Message);
    }

    /// <summary>
    /// Three failures: a root that is not an object, a value that is not a string, and text cut off
    /// midway. Each message must also carry the source name passed to Parse.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{\"a\": 5}", "\"a\"")]
    [InlineData("{\"a\": ", "not valid JSON")]
    public void MalformedSettingsNameTheProblem(string json, string expected)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json));
        var error = Assert.Throws<InvalidDataException>(() => BuildSettings.Parse(stream, "test.json"));
        Assert.Contains(expected, error.Message);
        Assert.Contains("test.json", error.Message);
    }
}
