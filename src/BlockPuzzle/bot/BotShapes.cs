namespace BlockPuzzle.Bot;

/// <summary>
/// The bot's view of the shapes of a game scene's catalogue. Every game scene loads its catalogue afresh; the view
/// of a shape (its placement list) is made once per distinct shape and reused by later games, so reading the tray
/// allocates nothing once each shape has been met.
/// </summary>
public sealed class BotShapes
{
    private BlockSet.BlockSetData?[] catalogue = [];
    private BotShape[] shapes = [];
    private readonly Dictionary<(ulong Mask, int VCount, int HCount), BotShape> views = new();

    /// <summary>Takes the catalogue of the game scene the tray's pieces come from.</summary>
    public void Use(List<BlockSet.BlockSetData> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        if (catalogue.Length != infos.Count)
        {
            catalogue = new BlockSet.BlockSetData?[infos.Count];
            shapes = new BotShape[infos.Count];
        }
        for (int i = 0; i < infos.Count; i++)
        {
            if (ReferenceEquals(catalogue[i], infos[i])) continue;
            catalogue[i] = infos[i];
            shapes[i] = ViewOf(infos[i]);
        }
    }

    /// <summary>The view of a tray piece, or null for an empty slot.</summary>
    /// <exception cref="InvalidOperationException">The piece is not in the catalogue given to <see cref="Use"/>.</exception>
    public BotShape? Of(BlockSet.BlockSetData? data)
    {
        if (data is null) return null;
        for (int i = 0; i < catalogue.Length; i++)
            if (ReferenceEquals(catalogue[i], data)) return shapes[i];
        throw new InvalidOperationException($"{nameof(BotShapes)}: a tray piece is not in the scene's catalogue");
    }

    private BotShape ViewOf(BlockSet.BlockSetData data)
    {
        var key = (data.Mask, data.VCount, data.HCount);
        if (data.Mask != 0 && views.TryGetValue(key, out var known)) return known;
        var shape = new BotShape(data);
        if (data.Mask != 0) views[key] = shape;
        return shape;
    }

    /// <summary>
    /// What the bot sees of a game: the model's board and tray (the pieces by their catalogue index, as given to
    /// <see cref="Use"/>), the item when the model has it unlocked (its direction), and the slots that may be
    /// discarded now. The screen may offer less than the model allows (a button not shown yet): the caller narrows it.
    /// </summary>
    public BotSituation Look(BlockPuzzle.Model.GameModel game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var s = new BotSituation
        {
            Board = game.Board,
            Gravity = game.ItemUnlocked && !game.IsFalling ? (FallingType)game.Direction : null,
            DiscardsLeft = game.DiscardsUsed < BlockPuzzle.Model.Rules.MAX_DISCARDS,
        };
        for (int i = 0; i < BotSituation.SlotCount; i++)
        {
            int index = game.TrayShape(i);
            s.SetSlot(i, index < 0 || index >= shapes.Length ? null : shapes[index]);
            if (game.CanDiscard(i)) s.DiscardableSlots |= 1 << i;
        }
        return s;
    }
}
