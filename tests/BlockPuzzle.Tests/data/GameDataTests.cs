/*
 * Checks how GameData loads system variables from workbooks and hands them out as typed values.
 * The constructor registers the fixture workbooks as resources of a TestWorld under en-US; Loaded
 * then loads one into GameData.Instance, and the tests read through GetSystemVariables. The
 * instance is shared, so what a test loads or sets stays visible through every reference to it.
 */
using BlockPuzzle.Tests.Data.Workbook;
using BlockPuzzle.Tests.Support;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Data;

public sealed class GameDataTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Number text depends on the culture, so it is pinned to keep 1.5 from varying with the
    /// machine.
    /// </summary>
    private readonly CultureScope culture = new("en-US");

    public GameDataTests()
    {
        // Resource paths carry no extension: system-variables.xlsx is loaded as
        // Data/system-variables.
        foreach (string name in new[] { "system-variables", "system-variables-replacement", "system-variables-duplicate", "no-system-variables" })
            world.World.Resources.AddText("Data/" + name, WorkbookFixtures.Load(name + ".xlsx"));
        // A resource that exists but cannot be parsed, which must fail differently from a missing
        // one.
        world.World.Resources.AddText("Data/not-a-workbook", "just text"u8.ToArray());
    }

    public void Dispose()
    {
        culture.Dispose();
        world.Dispose();
    }

    private static GameData Loaded(string name = "system-variables")
    {
        GameData data = GameData.Instance;
        data.Load("Data/" + name);
        return data;
    }

    [Fact]
    public void VariablesReadAsTheRequestedType()
    {
        GameData data = Loaded();
        Assert.Equal(3, data.GetSystemVariables<int>("Lives"));
        // Speed holds 1.5, which is no int, so the caller's default comes back and nothing is
        // rounded.
        Assert.Equal(7, data.GetSystemVariables("Speed", 7));
        Assert.Equal(1.5f, data.GetSystemVariables<float>("Speed"));
        Assert.Equal(1.5, data.GetSystemVariables<double>("Speed"));
        Assert.Equal(3L, data.GetSystemVariables<long>("Lives"));
        Assert.True(data.GetSystemVariables<bool>("Debug"));
        Assert.Equal("3", data.GetSystemVariables<string>("Lives"));
    }

    [Fact]
    public void EmptyValueIsNoTextAndParsesToTheDefault()
    {
        GameData data = Loaded();
        // Title exists with an empty value. As a string that gives null and not the fallback; for
        // other types the empty text fails to parse and the default applies.
        Assert.Null(data.GetSystemVariables("Title", "fallback"));
        Assert.Equal(4, data.GetSystemVariables("Title", 4));
        Assert.True(data.GetSystemVariables("Title", true));
    }

    [Fact]
    public void UnknownNameOrTypeYieldsTheDefault()
    {
        GameData data = Loaded();
        Assert.Equal(11, data.GetSystemVariables("Missing", 11));
        Assert.Equal("none", data.GetSystemVariables("Missing", "none"));
        // Lives is 3 and would parse as a decimal, but decimal and DateTime are not among the
        // supported types, so the default is returned.
        Assert.Equal(2.5m, data.GetSystemVariables("Lives", 2.5m));
        Assert.Equal(new DateTime(2000, 1, 1), data.GetSystemVariables("Lives", new DateTime(2000, 1, 1)));
        // Names are exact.
        Assert.Equal(0, data.GetSystemVariables<int>("lives"));
    }

    [Fact]
    public void FloatsParseInTheCurrentCultureOfTheWorkbookText()
    {
        // Must come before the load, so that loading and reading both run under de-DE, where the
        // text is 1,5.
        using var german = new CultureScope("de-DE");
        GameData data = Loaded();
        Assert.Equal(1.5f, data.GetSystemVariables<float>("Speed"));
        Assert.Equal("1,5", data.GetSystemVariables<string>("Speed"));
    }

    [Fact]
    public void SetReplacesOrAddsAndALaterLoadReplacesEverything()
    {
        GameData data = Loaded();
        data.SetSystemVariables("Lives", "5");
        data.SetSystemVariables("Added", "yes");
        Assert.Equal(5, data.GetSystemVariables<int>("Lives"));
        Assert.Equal("yes", data.GetSystemVariables<string>("Added"));

        data.Load("Data/system-variables-replacement");
        Assert.Equal(9, data.GetSystemVariables<int>("Lives"));
        // Neither Added nor Speed is in the second workbook; a load that merged would still return
        // their old values.
        Assert.Null(data.GetSystemVariables<string>("Added"));
        Assert.Equal(0f, data.GetSystemVariables<float>("Speed"));
    }

    [Fact]
    public void WorkbookWithoutTheTableLeavesTheVariablesUnchanged()
    {
        GameData data = Loaded();
        data.Load("Data/no-system-variables");
        Assert.Equal(3, data.GetSystemVariables<int>("Lives"));
    }

    [Fact]
    public void BeforeAnyLoadReadsYieldTheDefaultAndWritesCreateTheVariables()
    {
        // Takes the instance directly, as Loaded would fill it first.
        GameData data = GameData.Instance;
        Assert.Equal(8, data.GetSystemVariables("Lives", 8));
        data.SetSystemVariables("Lives", "2");
        Assert.Equal(2, data.GetSystemVariables<int>("Lives"));
    }

    [Theory]
    [InlineData("Data/missing", typeof(InvalidOperationException))]
    [InlineData("Data/not-a-workbook", typeof(ArgumentException))]
    [InlineData("Data/system-variables-duplicate", typeof(ArgumentException))]
    public void FailedLoadKeepsTheEarlierVariables(string path, Type error)
    {
        GameData data = Loaded();
        // Assert.Throws wants the exact type, so a subclass of the listed exception fails too. The
        // read after it shows that a failed load leaves no half-replaced table.
        Assert.Throws(error, () => data.Load(path));
        Assert.Equal(3, data.GetSystemVariables<int>("Lives"));
    }
}
