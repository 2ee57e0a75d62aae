using BlockPuzzle.Bot;

namespace BlockPuzzle.Tests.Bot;

/// <summary>
/// The game's rules on the bot's model, without the engine: a bag of every shape twice, shuffled and
/// drawn from the end; a new tray when the tray is empty; one re-deal with the one-cell shape in slot 0
/// when a fresh tray has no piece that fits; the gravity item unlocked by 30 filled cells, with a random
/// direction; up to three discards of greyed pieces. Strategies are compared on it quickly.
/// </summary>
public sealed class ModelGame
{
    private readonly BotShape[] catalogue;
    private readonly Random random;
    private readonly List<int> bag = new();
    private readonly BotShape?[] tray = new BotShape?[3];
    private ulong board;
    private int slider;
    private FallingType direction;
    private int discards;

    public ModelGame(BotShape[] catalogue, int seed)
    {
        this.catalogue = catalogue;
        random = new Random(seed);
        direction = (FallingType)random.Next(4);
    }

    public int Score { get; private set; }
    public int Pieces { get; private set; }
    public int Lines { get; private set; }
    public int GravityUses { get; private set; }
    public int Discards => discards;

    /// <summary>Plays until no tray piece fits; returns the score. A move the rules refuse is an error.</summary>
    public int Play(IBotStrategy strategy, int maxMoves = 100_000)
    {
        Deal(false);
        if (!CheckAfterDeal()) return Score;
        for (int move = 0; move < maxMoves; move++)
        {
            var s = new BotSituation
            {
                Board = board, Slot0 = tray[0], Slot1 = tray[1], Slot2 = tray[2],
                Gravity = slider >= 30 ? direction : null,
                DiscardsLeft = discards < 3,
            };
            for (int i = 0; i < 3; i++)
                if (discards < 3 && tray[i] is { } t && !t.FitsSomewhere(board)) s.DiscardableSlots |= 1 << i;
            var d = strategy.Decide(s);
            switch (d.Action)
            {
                case BotAction.Place:
                {
                    var shape = tray[d.Slot] ?? throw new InvalidOperationException($"slot {d.Slot} is empty");
                    if (!shape.TryCover(d.Row, d.Column, out ulong cells) || (cells & board) != 0)
                        throw new InvalidOperationException($"{strategy.Name} placed slot {d.Slot} at ({d.Row}, {d.Column}), which is not free");
                    Score += BoardMask.Place(ref board, cells, out int lines);
                    Lines += lines;
                    Pieces++;
                    slider = Math.Min(30, slider + shape.CellCount);
                    tray[d.Slot] = null;
                    break;
                }
                case BotAction.Gravity:
                    if (slider < 30) throw new InvalidOperationException("gravity while locked");
                    board = BoardMask.Fall(board, direction, out int points, out int fallLines);
                    Score += points;
                    Lines += fallLines;
                    GravityUses++;
                    slider = 0;
                    direction = (FallingType)random.Next(4);
                    break;
                case BotAction.Discard:
                    if ((s.DiscardableSlots & (1 << d.Slot)) == 0) throw new InvalidOperationException($"slot {d.Slot} offers no discard");
                    tray[d.Slot] = null;
                    discards++;
                    break;
                default:
                    throw new InvalidOperationException($"{strategy.Name} did nothing although a piece fits");
            }
            if (tray[0] is null && tray[1] is null && tray[2] is null)
            {
                Deal(false);
                if (!CheckAfterDeal()) return Score;
            }
            else if (!AnyFits()) return Score;
        }
        throw new InvalidOperationException($"the game did not end within {maxMoves} moves");
    }

    private bool CheckAfterDeal()
    {
        if (AnyFits()) return true;
        Deal(true);
        return AnyFits();
    }

    private bool AnyFits()
    {
        for (int i = 0; i < 3; i++)
            if (tray[i] is { } t && t.FitsSomewhere(board)) return true;
        return false;
    }

    private void Deal(bool forceOne)
    {
        for (int i = 0; i < 3; i++)
        {
            if (forceOne && i == 0) { tray[0] = catalogue[0]; continue; }
            if (bag.Count == 0)
            {
                for (int k = 0; k < 2; k++)
                    for (int j = 0; j < catalogue.Length; j++) bag.Add(j);
                for (int j = bag.Count - 1; j > 0; j--)
                {
                    int o = random.Next(j + 1);
                    (bag[j], bag[o]) = (bag[o], bag[j]);
                }
            }
            tray[i] = catalogue[bag[^1]];
            bag.RemoveAt(bag.Count - 1);
        }
    }

    /// <summary>The game's own shapes, read from the resource files.</summary>
    public static BotShape[] GameCatalogue()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "BlockPuzzle", "Resources", "BlockSet");
        return Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal)
            .Select(f => BotShape.Parse(File.ReadAllText(f))).ToArray();
    }
}
