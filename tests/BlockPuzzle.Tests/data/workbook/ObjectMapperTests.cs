/*
 * Checks that an object's public fields are filled from the tables of one workbook, map-into.xlsx.
 * GameTables and WithBadNumber are the targets: a field takes the table named after it unless its
 * attribute gives another table or has it ignored. The tests call either the reader's own MapInto
 * or an ObjectMapper over the same shared reader, whose Errors tell which fields failed.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class ObjectMapperTests
{
    public sealed class Item
    {
        public int Id;
        public string? Name;
    }

    public sealed class Monster
    {
        public string? Name;
        public int Hp;
    }

    [Flags]
    public enum Mode
    {
        None = 0,
        Hard = 1,
        Fast = 2,
    }

    public sealed class Settings
    {
        public float Volume;
        public string? Title;
        public Mode Mode;
    }

    public sealed class GameTables
    {
        public List<Item>? Items;
        public Dictionary<string, Monster>? Monsters;

        /// <summary>
        /// Reads the Monsters table again with Hp as the key, so Imp, whose Hp is 5, is found under
        /// 5.
        /// </summary>
        [ExcelToObject("Monsters", "Hp")]
        public Dictionary<int, Monster>? MonstersByHp;

        public Settings? Settings;

        [ExcelToObject(ignore: true)]
        public List<Item>? Broken = [];

        /// <summary>
        /// The path names the sheet, Data, and then the table.
        /// </summary>
        [ExcelToObject("Data/Settings")]
        public Settings? SameSettings;

        /// <summary>
        /// Starts non-null so that the null seen afterwards must come from the mapper.
        /// </summary>
        public List<Item>? Missing = [];
    }

    public sealed class WithBadNumber
    {
        public List<Item>? Items;

        /// <summary>
        /// The Id cell of this table holds "abc", which is no int.
        /// </summary>
        [ExcelToObject("Broken")]
        public List<Item>? Bad;

        public Settings? Settings;
    }

    private static readonly ExcelReader reader = new(WorkbookFixtures.Load("map-into.xlsx"));

    [Fact]
    public void EveryFieldIsReadFromTheTableNamedAfterIt()
    {
        using var culture = new CultureScope("en-US");
        var tables = new GameTables();
        Assert.True(reader.MapInto(tables));
        Assert.Equal(["Sword", "Shield"], tables.Items!.Select(i => i.Name));
        Assert.Equal(30, tables.Monsters!["Orc"].Hp);
        Assert.Equal("Imp", tables.MonstersByHp![5].Name);
        Assert.Equal(0.5f, tables.Settings!.Volume);
        Assert.Equal(Mode.Hard | Mode.Fast, tables.Settings.Mode);
        Assert.Equal("Block", tables.SameSettings!.Title);
    }

    [Fact]
    public void IgnoredFieldIsUntouchedAndMissingTableBecomesNone()
    {
        var tables = new GameTables();
        List<Item> ignored = tables.Broken!;
        new ObjectMapper(reader).MapInto(tables);
        Assert.Same(ignored, tables.Broken);
        Assert.Null(tables.Missing);
    }

    [Fact]
    public void BadNumberFailsItsFieldWhileTheOthersAreFilled()
    {
        var tables = new WithBadNumber();
        var mapper = new ObjectMapper(reader);
        Assert.False(mapper.MapInto(tables));
        Assert.Equal(2, tables.Items!.Count);
        Assert.NotNull(tables.Settings);
        Assert.Null(tables.Bad);
        // Errors is keyed by the field, Bad, not by its table, Broken.
        Assert.IsType<FormatException>(mapper.Errors["Bad"]);
        Assert.False(reader.MapInto(new WithBadNumber()));
    }
}
