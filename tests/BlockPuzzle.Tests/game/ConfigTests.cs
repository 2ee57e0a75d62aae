/*
 * Checks how the configuration is loaded from its resource, cached, validated and tied to the
 * version of the build. Config keeps its instance in static state, so the class resets it before
 * and after each test, and the tests register a resource before reading Config.Instance. One test
 * checks constants that come with the build instead.
 */
using System.Reflection;
using System.Text;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class ConfigTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ConfigTests() => Config.Reset();

    public void Dispose()
    {
        Config.Reset();
        host.Dispose();
    }

    [Fact]
    public void ConfigurationAssetIsReadFromItsResourceOnFirstUseAndKept()
    {
        // A missing resource gives null, and that result is not kept: once the resources are
        // registered, the same property loads the asset and then returns that one object.
        Assert.Null(Config.Instance); // nothing registered yet: empty, and tried again next time
        GameResources.Register(host.World);
        var config = Config.Instance;
        Assert.NotNull(config);
        Assert.False(config.IsDebugMode);
        Assert.Equal(BuildVersion, config.Version);
        Assert.Equal(1, config.BundleCode);
        Assert.Same(config, Config.Instance);
    }

    // The build's version (Version in Directory.Build.props), which the build writes into the asset.
    private static string BuildVersion =>
        typeof(Config).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    [Fact]
    public void VersionTextIsTheBuildsVersion()
    {
        GameResources.Register(host.World);
        Assert.Matches(@"^\d+\.\d+\.\d+", Config.Instance!.Version);
        // ToString(3) leaves out the fourth number. The pattern above would accept a suffix after
        // the three numbers; this equality does not.
        Assert.Equal(typeof(Config).Assembly.GetName().Version!.ToString(3), Config.Instance.Version);
    }

    /// <summary>
    /// A null fault marks the valid text. The others lack a field, hold a value of the wrong type,
    /// have an array at the root, or break off early.
    /// </summary>
    [Theory]
    [InlineData("{\"isDebugMode\": true, \"Version\": \"2.1\", \"BundleCode\": 7}", null)]
    [InlineData("{\"isDebugMode\": true, \"Version\": \"2.1\"}", "BundleCode")]
    [InlineData("{\"isDebugMode\": \"yes\", \"Version\": \"2.1\", \"BundleCode\": 7}", "isDebugMode")]
    [InlineData("[1]", "one JSON object")]
    [InlineData("{", "not valid JSON")]
    public void MalformedConfigurationNamesTheResourceAndTheField(string json, string? fault)
    {
        host.World.Resources.AddText(Config.RESOURCE_PATH, Encoding.UTF8.GetBytes(json));
        host.World.Resources.Register(Config.RESOURCE_PATH, () => Config.Parse(json, "resource 'Config/Config'"));
        if (fault is null)
        {
            Assert.True(Config.Instance!.IsDebugMode);
            return;
        }
        // Loading waits for the first read, so the parser's exception comes out of the property
        // itself. Its message must name both the resource and the fault.
        var e = Assert.Throws<InvalidDataException>(() => Config.Instance);
        Assert.Contains("Config/Config", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void StoreAddressesAndPackageIdentifiersAreSettingsOfTheBuild()
    {
        Assert.Equal("com.VellomarGames.BlockPuzzle", Const.PACKAGE_NAME_AOS);
        Assert.Equal("com.VellomarGames.BlockPuzzle.ios", Const.PACKAGE_NAME_IOS);
        Assert.StartsWith("https://", Const.STORE_URL_AOS);
        Assert.StartsWith("https://", Const.STORE_URL_IOS);
        // Compares the constant with the build setting, so the address can change without an edit
        // here.
        Assert.Equal(BuildSettings.Get(Const.SETTING_STORE_URL_AOS), Const.STORE_URL_AOS);
    }
}
