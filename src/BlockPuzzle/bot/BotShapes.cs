using BlockPuzzle.Model;

namespace BlockPuzzle.Bot;

/// <summary>
/// The bot's view of the shapes of the games it looks at, by catalogue index. Every game scene loads its catalogue
/// afresh; the view of a shape (its placement list) is made once per distinct shape and reused by later games, so
/// reading the tray allocates nothing once each shape has been met.
/// </summary>
public sealed class BotShapes
{
    private Shape?[] catalogue = [];
    private BotShape[] shapes = [];
    private ShapeCatalogue? used;
    private readonly Dictionary<(ulong Mask, int VCount, int HCount), BotShape> views = new();

    /// <summary>Takes the catalogue the tray's pieces come from (<see cref="Look"/> takes its game's).</summary>
    public void Use(ShapeCatalogue infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        if (ReferenceEquals(used, infos)) return;
        used = infos;
        if (catalogue.Length != infos.Count)
        {
            catalogue = new Shape?[infos.Count];
            shapes = new BotShape[infos.Count];
        }
        for (int i = 0; i < infos.Count; i++)
        {
            if (ReferenceEquals(catalogue[i], infos[i])) continue;
            catalogue[i] = infos[i];
            shapes[i] = ViewOf(infos[i]);
        }
    }

    private BotShape ViewOf(Shape data)
    {
        var key = (data.Mask, data.VCount, data.HCount);
        if (data.Mask != 0 && views.TryGetValue(key, out var known)) return known;
        var shape = new BotShape(data);
        if (data.Mask != 0) views[key] = shape;
        return shape;
    }

    /// <summary>
    /// What the bot sees of a game: the model's board and tray (the pieces by their catalogue index in the game's
    /// catalogue), the item when the model has it unlocked (its direction), and the slots that may be discarded now.
    /// The screen may offer less than the model allows (a button not shown yet): the caller narrows it.
    /// </summary>
    public BotSituation Look(GameModel game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Use(game.Catalogue);
        var s = new BotSituation
        {
            Board = game.Board,
            Gravity = game.ItemUnlocked && !game.IsFalling ? game.Direction : null,
            DiscardsLeft = game.DiscardsUsed < Rules.MAX_DISCARDS,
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
