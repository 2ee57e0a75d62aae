/*
 * Checks how ExcelReader turns the rows of a workbook table into records, dictionaries and single
 * values. The nested record types give the same columns different field types, so one fixture
 * shows how the field type decides what happens to repeated, empty or unbound cells. Tests share
 * three static readers and only read from them; fixtures needed once are loaded inside the test.
 * The later tests cover keys, missing or empty tables and the errors a caller sees.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class ExcelReaderMappingTests
{
    public sealed class ItemWithList
    {
        public int Id;
        public List<string>? Name;
        /// <summary>
        /// No column has this name; the field shows that an unbound collection becomes empty
        /// instead of staying null.
        /// </summary>
        public int[]? Unused;
    }

    public sealed class ItemWithArray
    {
        public int Id;
        /// <summary>
        /// The elements are nullable because a slot that gets no cell stays null.
        /// </summary>
        public string?[]? Name;
    }

    public sealed class ItemWithSingle
    {
        public int Id;
        public string? Name;
    }

    public sealed class Costed
    {
        public string? Id;
        public Dictionary<int, int>? Cost;
    }

    public sealed class TextKeyed
    {
        public Dictionary<string, string>? Labels;
    }

    public sealed class Priced
    {
        public int Id;
        public string? Name;
        public double Price;
    }

    public sealed class PreCreated
    {
        public int Id;
        public List<string> Name = ["from the constructor"];
    }

    /// <summary>
    /// Static because xUnit creates the class anew for each test; this way these workbooks are
    /// parsed once.
    /// </summary>
    private static readonly ExcelReader repeated = new(WorkbookFixtures.Load("map-repeated-columns.xlsx"));
    private static readonly ExcelReader costs = new(WorkbookFixtures.Load("map-hash-keys.xlsx"));
    private static readonly ExcelReader shop = new(WorkbookFixtures.Load("table-items.xlsx"));

    [Fact]
    public void RepeatedColumnsFillAListInColumnOrder()
    {
        List<ItemWithList> list = repeated.ReadList<ItemWithList>("Items")!;
        Assert.Equal([1, 2, 3], list.Select(i => i.Id));
        Assert.Equal(["a", "b"], list[0].Name);
        // Records two and three each have one empty cell. It adds no element, so the list has one
        // entry and no gap.
        Assert.Equal(["only first"], list[1].Name);
        Assert.Equal(["only second"], list[2].Name);
    }

    [Fact]
    public void RepeatedColumnsFillAnArrayFromSlotZero()
    {
        List<ItemWithArray> list = repeated.ReadList<ItemWithArray>("Items")!;
        // The array is as long as the number of matching columns, here 2, however many cells are
        // filled. Values are packed from the front: in the third record the second column's text
        // lands in slot 0 and slot 1 stays null.
        Assert.All(list, i => Assert.Equal(2, i.Name!.Length));
        Assert.Equal(new string?[] { "a", "b" }, list[0].Name);
        Assert.Equal(new string?[] { "only second", null }, list[2].Name);
    }

    [Fact]
    public void SingleValueFieldKeepsTheLastNonEmptyCell()
    {
        List<ItemWithSingle> list = repeated.ReadList<ItemWithSingle>("Items")!;
        // A later non-empty cell overwrites an earlier one, so "b" replaces "a". An empty cell
        // overwrites nothing, which is why the second record keeps "only first".
        Assert.Equal(["b", "only first", "only second"], list.Select(i => i.Name));
    }

    [Fact]
    public void CollectionThatNoColumnNamesIsEmptyInEveryRecord() =>
        Assert.All(repeated.ReadList<ItemWithList>("Items")!, i => Assert.Empty(i.Unused!));

    [Fact]
    public void CollectionMadeByTheConstructorIsKept()
    {
        List<PreCreated> list = repeated.ReadList<PreCreated>("Items")!;
        // Cells are appended to the list the constructor made, after its own element.
        Assert.Equal(["from the constructor", "a", "b"], list[0].Name);
    }

    [Fact]
    public void HashKeyedColumnsFillADictionaryWithKeysOfNonEmptyCells()
    {
        List<Costed> list = costs.ReadList<Costed>("Costs")!;
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, list[0].Cost);
        // The cell under key 1 is empty in this row, so the key is absent rather than present with
        // 0.
        Assert.Equal(new Dictionary<int, int> { [2] = 40 }, list[1].Cost);
    }

    [Fact]
    public void CellsOfUnboundColumnsGoToTheCustomParser()
    {
        var seen = new List<(object record, string column, string value)>();
        List<Costed> list = costs.ReadList<Costed>("Costs", (record, column, value) =>
        {
            seen.Add((record, column, value));
            return true;
        })!;
        // One call in all: bound columns and empty cells do not reach the parser. Costed has no
        // Equals of its own, so the comparison also proves that the parser got the very instance
        // returned in the list.
        Assert.Equal([(list[0], "Note", "first note")], seen);
        // Without a parser the unbound column is skipped and both records are still read.
        Assert.Equal(2, costs.ReadList<Costed>("Costs")!.Count);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so an exception wrapped by the reader would fail
    /// here.
    /// </summary>
    [Fact]
    public void CustomParserErrorsReachTheCaller() =>
        Assert.Throws<TimeoutException>(() => costs.ReadList<Costed>("Costs", (_, _, _) => throw new TimeoutException()));

    [Fact]
    public void DictionaryColumnWithoutAKeyFailsForNonTextKeys()
    {
        var e = Assert.Throws<FormatException>(() => costs.ReadList<Costed>("NoKey"));
        Assert.Contains("column 'Cost'", e.Message);
    }

    [Fact]
    public void DictionaryColumnWithoutAKeyFailsAtItsFirstCellForTextKeys()
    {
        // With text keys the error is tied to a cell, so the message gives the address C3 and not
        // just the column.
        var e = Assert.Throws<ArgumentException>(() => costs.ReadList<TextKeyed>("TextNoKey"));
        Assert.Contains("C3", e.Message);
    }

    [Fact]
    public void ReadSingleCreatesOneRecordAndReadListAll()
    {
        Assert.Equal(1, shop.ReadSingle<Priced>("Items")!.Id);
        Assert.Equal(3, shop.ReadList<Priced>("Items")!.Count);
    }

    [Fact]
    public void MissingTableYieldsNoneOrTheDefault()
    {
        Assert.Null(shop.ReadList<Priced>("Nope"));
        Assert.Null(shop.ReadSingle<Priced>("Nope"));
        Assert.Null(shop.ReadDictionary<int, Priced>("Nope"));
        // ReadValue has a default to fall back on, while the three reads above report a missing
        // table as null.
        Assert.Equal(5, shop.ReadValue("Nope", "Id", 5));
    }

    [Fact]
    public void DictionaryWithoutKeyNameIsKeyedByTheFirstColumnsField()
    {
        Dictionary<int, Priced> byId = shop.ReadDictionary<int, Priced>("Items")!;
        // Id heads the first column, so it supplies the keys, and they come out in row order.
        Assert.Equal([1, 2, 3], byId.Keys);
        Assert.Equal("Shield", byId[2].Name);
    }

    [Fact]
    public void DictionaryByKeyNameOrFunction()
    {
        Assert.Equal(7.0, shop.ReadDictionary<string, Priced>("Items", "Name")!["Shield"].Price);
        // The second overload computes the key from the finished record, so its fields must be
        // filled before the function runs.
        Assert.Equal(["SWORD", "SHIELD", "POTION"], shop.ReadDictionary("Items", (Priced p) => p.Name!.ToUpperInvariant())!.Keys);
    }

    [Fact]
    public void DictionaryKeyedByAFieldTheRecordLacksNamesIt()
    {
        var e = Assert.Throws<ArgumentException>(() => shop.ReadDictionary<int, Priced>("Items", "Nope"));
        Assert.Contains("'Nope'", e.Message);
    }

    [Fact]
    public void TwoRowsWithTheSameKeyFailTheDictionaryRead()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("map-into.xlsx"));
        var e = Assert.Throws<ArgumentException>(() => reader.ReadDictionary<string, ObjectMapperTests.Monster>("Duplicates"));
        Assert.Contains("'Orc'", e.Message);
    }

    [Fact]
    public void ReadValueConvertsTheFirstDataRowsCell()
    {
        Assert.Equal(10.5, shop.ReadValue<double>("Items", "Price"));
        Assert.Equal("Sword", shop.ReadValue<string>("Items", "Name"));
        Assert.Equal(-1, shop.ReadValue("Items", "Weight", -1));
    }

    [Fact]
    public void ReadValueOfATableWithoutDataRowsReadsTheEmptyCellBelowTheNames()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("table-empty-marker.xlsx"));
        // A grid built by hand: marker, names, then a row of nulls. That row exists in the sheet
        // but is not counted as data, hence 0 rows.
        var sheet = new SheetData("S", new string?[,] { { "[T]", null }, { "Id", "Name" }, { null, null } });
        var table = new Table("T", sheet, 0, 0);
        Assert.Equal(0, table.Rows);
        Assert.Null(reader.ReadValue<string>("Empty", "Id"));
    }

    [Fact]
    public void ReadValueOfATableWhoseNamesStandInTheLastRowGivesTheDefault()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("table-names-in-last-row.xlsx"));
        // Here the sheet ends at the names, so there is no cell below them to read and the
        // caller's default is returned.
        Assert.Equal((2, 0), (reader.FindTable("Names")!.Columns, reader.FindTable("Names")!.Rows));
        Assert.Equal(5, reader.ReadValue("Names", "Id", 5));
        Assert.Null(reader.ReadValue<string>("Names", "Name"));
    }

    [Fact]
    public void ReadSingleOfATableWithoutDataRowsIsARangeError()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("table-column-gap.xlsx"));
        Assert.Equal(1, reader.ReadSingle<ItemWithSingle>("Gap")!.Id);
        var empty = new ExcelReader(WorkbookFixtures.Load("table-empty-marker.xlsx"));
        // A table that exists but has no data rows throws, whereas a missing table gives null.
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.ReadSingle<ItemWithSingle>("Empty"));
    }

    [Fact]
    public void CellThatDoesNotConvertNamesTheTableCellAndType()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("map-into.xlsx"));
        var e = Assert.Throws<FormatException>(() => reader.ReadList<ItemWithSingle>("Broken"));
        Assert.Contains("table 'Broken'", e.Message);
        // The message gives the cell's address in the sheet, not its row within the table.
        Assert.Contains("A14", e.Message);
        Assert.Contains("Int32", e.Message);
    }

    /// <summary>
    /// Arrays have no parameterless constructor, so creating the first record fails.
    /// </summary>
    [Fact]
    public void RecordTypeWithoutAParameterlessConstructorFails() =>
        Assert.Throws<MissingMethodException>(() => shop.ReadList<int[]>("Items"));
}
