using System.Text;
using System.Text.Json;
using BlockPuzzle.Model;

namespace BlockPuzzle.Session;

/// <summary>
/// A game in progress as it stands after a settled move: every board cell's tile (0 for empty, 1 to 8 for the
/// tiles "01" to "08"), the tray's pieces (catalogue index, or -1 for an empty slot, and tile), the score, the
/// item's slider and direction, the discards used, the deal bag and the random generator's state. Written as a
/// small JSON file with a format name and a version; reading checks every value and says what is wrong.
/// </summary>
public sealed class GameSave
{
    public const string FORMAT = "vellomar-blockpuzzle-game";
    public const int VERSION = 1;

    public int[] Cells { get; init; } = new int[Rules.BOARD_SIZE * Rules.BOARD_SIZE];
    public int[] TrayShapes { get; init; } = new int[Rules.TRAY_SLOTS];
    public int[] TrayTiles { get; init; } = new int[Rules.TRAY_SLOTS];
    public int Score { get; init; }
    public float Slider { get; init; }
    public FallDirection ItemType { get; init; }
    /// <summary>The item was used and its slider still emptying: the new random direction is still to be drawn.</summary>
    public bool ItemRedraw { get; init; }
    public int RewardedCount { get; init; }
    /// <summary>The coach's hints used in this game; a save written before hints existed has none ("hints" absent).</summary>
    public int HintsUsed { get; init; }
    public int[] Bag { get; init; } = [];
    public (uint S0, uint S1, uint S2, uint S3) Random { get; init; }
    /// <summary>The daily game's date as yyyymmdd, or 0 for an ordinary game (saves without it are ordinary games).</summary>
    public int Daily { get; init; }
    /// <summary>
    /// Where the game's deals stand: its seed, its three generators, the re-deal's bag and the trays dealt, so that a
    /// continued game deals what it would have dealt. Null in a save written before the game kept them.
    /// </summary>
    public SavedDeals? Deals { get; init; }

    /// <summary>The bot played a part of this game (the window's demo): continued, it is still not the player's ("bot" absent: it is).</summary>
    public bool Bot { get; init; }
    /// <summary>Names the shape catalogue the indices refer to; a save from another catalogue is foreign.</summary>
    public string Catalogue { get; init; } = "";

    /// <summary>How the file names the item's directions, by <see cref="FallDirection"/>'s numbers.</summary>
    private static readonly string[] DirectionNames = ["LEFT", "RIGHT", "UP", "DOWN"];

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FORMAT);
            w.WriteNumber("version", VERSION);
            w.WriteString("catalogue", Catalogue);
            w.WriteNumber("score", Score);
            w.WriteStartArray("board");
            var row = new StringBuilder(Rules.BOARD_SIZE);
            for (int r = 0; r < Rules.BOARD_SIZE; r++)
            {
                row.Clear();
                for (int c = 0; c < Rules.BOARD_SIZE; c++)
                {
                    int tile = Cells[r * Rules.BOARD_SIZE + c];
                    row.Append(tile == 0 ? '.' : (char)('0' + tile));
                }
                w.WriteStringValue(row.ToString());
            }
            w.WriteEndArray();
            w.WriteStartArray("tray");
            for (int i = 0; i < Rules.TRAY_SLOTS; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("shape", TrayShapes[i]);
                w.WriteNumber("tile", TrayTiles[i]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("slider", Slider);
            w.WriteString("item", Enum.IsDefined(ItemType) ? DirectionNames[(int)ItemType] : throw new InvalidOperationException($"the item's direction {(int)ItemType} is none of the four"));
            w.WriteBoolean("itemRedraw", ItemRedraw);
            w.WriteNumber("discards", RewardedCount);
            w.WriteNumber("hints", HintsUsed);
            w.WriteStartArray("bag");
            foreach (int b in Bag) w.WriteNumberValue(b);
            w.WriteEndArray();
            w.WriteStartArray("random");
            w.WriteNumberValue(Random.S0);
            w.WriteNumberValue(Random.S1);
            w.WriteNumberValue(Random.S2);
            w.WriteNumberValue(Random.S3);
            w.WriteEndArray();
            if (Daily > 0) w.WriteNumber("daily", Daily);
            if (Deals is { } d)
            {
                w.WriteStartObject("deals");
                w.WriteNumber("seed", d.Seed);
                w.WriteNumber("deal", d.DealStream);
                w.WriteNumber("redeal", d.ReDealStream);
                w.WriteNumber("direction", d.DirectionStream);
                w.WriteNumber("count", d.Count);
                w.WriteStartArray("redealBag");
                foreach (int b in d.ReDealBag) w.WriteNumberValue(b);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            if (Bot) w.WriteBoolean("bot", true);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads a save written by <see cref="ToJson"/> for the catalogue <paramref name="catalogue"/>.</summary>
    /// <exception cref="FormatException">The text is damaged, of another format or a newer version, or for another catalogue; the message says which.</exception>
    public static GameSave FromJson(ReadOnlySpan<byte> json, string catalogue, int shapeCount)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            // Said in this reader's words: the JSON reader's message quotes the file from the damage on.
            throw new FormatException(e.LineNumber is long line && e.BytePositionInLine is long column
                ? $"not readable JSON at line {line + 1}, byte {column + 1}"
                : "not readable JSON");
        }
        try
        {
            return Read(doc, catalogue, shapeCount);
        }
        catch (InvalidOperationException)
        {
            // The JSON reader lets invalid UTF-8 and lone surrogate escapes through to the reading of the text.
            throw new FormatException("a text in it is not valid UTF-8 or Unicode");
        }
        finally
        {
            doc.Dispose();
        }
    }

    private static GameSave Read(JsonDocument doc, string catalogue, int shapeCount)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a saved game (no object at the top)");
        string format = Text(root, "format");
        if (format != FORMAT) throw new FormatException($"not a saved game of this game (format \"{Shown(format)}\")");
        int version = Int(root, "version", 1, int.MaxValue);
        if (version > VERSION) throw new FormatException($"saved by a newer version of the game (format version {version}, this one reads {VERSION})");
        string savedCatalogue = Text(root, "catalogue");
        if (savedCatalogue != catalogue) throw new FormatException($"saved with other piece shapes (\"{Shown(savedCatalogue)}\", these are \"{catalogue}\")");

        var cells = new int[Rules.BOARD_SIZE * Rules.BOARD_SIZE];
        var board = Array(root, "board", Rules.BOARD_SIZE);
        for (int r = 0; r < Rules.BOARD_SIZE; r++)
        {
            string line = board[r].ValueKind == JsonValueKind.String ? board[r].GetString()! : "";
            if (line.Length != Rules.BOARD_SIZE) throw new FormatException($"board row {r} is not {Rules.BOARD_SIZE} cells");
            for (int c = 0; c < Rules.BOARD_SIZE; c++)
            {
                char ch = line[c];
                cells[r * Rules.BOARD_SIZE + c] = ch == '.' ? 0
                    : ch >= '1' && ch <= (char)('0' + Rules.TILE_COUNT) ? ch - '0'
                    : throw new FormatException($"board row {r}, column {c}: '{Shown(ch.ToString())}' is not a tile");
            }
        }
        var tray = Array(root, "tray", Rules.TRAY_SLOTS);
        var shapes = new int[Rules.TRAY_SLOTS];
        var tiles = new int[Rules.TRAY_SLOTS];
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
        {
            if (tray[i].ValueKind != JsonValueKind.Object) throw new FormatException($"tray slot {i} is not an object");
            shapes[i] = Int(tray[i], "shape", -1, shapeCount - 1);
            tiles[i] = Int(tray[i], "tile", shapes[i] < 0 ? 0 : 1, Rules.TILE_COUNT);
        }
        string item = Text(root, "item");
        int direction = System.Array.IndexOf(DirectionNames, item);
        if (direction < 0)
            throw new FormatException($"item direction \"{Shown(item)}\" is not one of LEFT, RIGHT, UP, DOWN");
        if (!root.TryGetProperty("slider", out var slider) || slider.ValueKind != JsonValueKind.Number
            || !slider.TryGetSingle(out float sliderValue) || !(sliderValue >= 0 && sliderValue <= Rules.UNLOCK_COUNT))
            throw new FormatException($"slider is not a number from 0 to {Rules.UNLOCK_COUNT}");
        if (!root.TryGetProperty("itemRedraw", out var redraw) || redraw.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException("itemRedraw is not true or false");
        var bagItems = Array(root, "bag", null);
        if (bagItems.Length > 2 * shapeCount) throw new FormatException($"the bag holds {bagItems.Length} pieces, more than twice the {shapeCount} shapes");
        var bag = new int[bagItems.Length];
        for (int i = 0; i < bag.Length; i++) bag[i] = IntValue(bagItems[i], $"bag[{i}]", 0, shapeCount - 1);
        AtMostTwice(bag, shapeCount, "the bag");
        var random = Array(root, "random", 4);
        var words = new uint[4];
        for (int i = 0; i < 4; i++)
            if (random[i].ValueKind != JsonValueKind.Number || !random[i].TryGetUInt32(out words[i]))
                throw new FormatException($"random[{i}] is not a 32-bit unsigned number");
        if ((words[0] | words[1] | words[2] | words[3]) == 0) throw new FormatException("random is all zero");

        SavedDeals? deals = null;
        if (root.TryGetProperty("deals", out var dealsItem))
        {
            if (dealsItem.ValueKind != JsonValueKind.Object) throw new FormatException("deals is not an object");
            var reDealItems = Array(dealsItem, "redealBag", null);
            if (reDealItems.Length > 2 * shapeCount) throw new FormatException($"the re-deal bag holds {reDealItems.Length} pieces, more than twice the {shapeCount} shapes");
            var reDealBag = new int[reDealItems.Length];
            for (int i = 0; i < reDealBag.Length; i++) reDealBag[i] = IntValue(reDealItems[i], $"redealBag[{i}]", 0, shapeCount - 1);
            AtMostTwice(reDealBag, shapeCount, "the re-deal bag");
            deals = new SavedDeals(ULong(dealsItem, "seed"), ULong(dealsItem, "deal"), ULong(dealsItem, "redeal"), ULong(dealsItem, "direction"),
                reDealBag, Int(dealsItem, "count", 1, int.MaxValue));
        }

        return new GameSave
        {
            Deals = deals,
            Catalogue = savedCatalogue,
            Score = Int(root, "score", 0, int.MaxValue),
            Cells = cells,
            TrayShapes = shapes,
            TrayTiles = tiles,
            Slider = sliderValue,
            ItemType = (FallDirection)direction,
            ItemRedraw = redraw.GetBoolean(),
            RewardedCount = Int(root, "discards", 0, Rules.MAX_DISCARDS),
            HintsUsed = root.TryGetProperty("hints", out _) ? Int(root, "hints", 0, int.MaxValue) : 0,
            Bag = bag,
            Random = (words[0], words[1], words[2], words[3]),
            Daily = root.TryGetProperty("daily", out _) ? DailyDay(Int(root, "daily", 1, 99991231)) : 0,
            Bot = root.TryGetProperty("bot", out var bot) && bot.ValueKind == JsonValueKind.True,
        };
    }

    // A bag is what is left of two of every shape, shuffled: a shape found three times is not a bag the game made,
    // and the game's rules refuse to continue from it.
    private static void AtMostTwice(int[] bag, int shapeCount, string name)
    {
        var counts = new int[shapeCount];
        foreach (int shape in bag)
            if (++counts[shape] > 2) throw new FormatException($"{name} holds shape {shape} more than twice");
    }

    /// <summary>How much of a text from the file a message shows.</summary>
    private const int SHOWN_LENGTH = 32;

    /// <summary>A text from the file as a message may show it: printable ASCII only (others as '?'), and short.</summary>
    private static string Shown(string text)
    {
        var shown = new StringBuilder(Math.Min(text.Length, SHOWN_LENGTH + 1));
        foreach (char c in text)
        {
            if (shown.Length == SHOWN_LENGTH)
            {
                shown.Append('…');
                break;
            }
            shown.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return shown.ToString();
    }

    private static int DailyDay(int day) =>
        BlockPuzzle.Session.Daily.IsDay(day) ? day : throw new FormatException($"daily {day} is not a date written as yyyymmdd");

    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{name} is missing or not a text");

    private static int Int(JsonElement o, string name, int min, int max)
    {
        if (!o.TryGetProperty(name, out var v)) throw new FormatException($"{name} is missing");
        return IntValue(v, name, min, max);
    }

    private static int IntValue(JsonElement v, string name, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new FormatException($"{name} is not a whole number from {min} to {max}");
        return n;
    }

    private static ulong ULong(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetUInt64(out ulong n))
            throw new FormatException($"deals.{name} is missing or not a 64-bit unsigned number");
        return n;
    }

    private static JsonElement[] Array(JsonElement o, string name, int? length)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) throw new FormatException($"{name} is missing or not a list");
        var items = v.EnumerateArray().ToArray();
        if (length is int n && items.Length != n) throw new FormatException($"{name} has {items.Length} entries, not {n}");
        return items;
    }
}

/// <summary>Where a saved game's deals stand (see <see cref="GameSave.Deals"/>).</summary>
public sealed record SavedDeals(ulong Seed, ulong DealStream, ulong ReDealStream, ulong DirectionStream, int[] ReDealBag, int Count);
