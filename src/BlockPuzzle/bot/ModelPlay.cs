using BlockPuzzle.Model;

namespace BlockPuzzle.Bot;

/// <summary>
/// A strategy playing a game of the model alone (no scene): it sees the model's board, tray, item and discards,
/// and its decisions become the model's moves. A fall started by the item is settled at once.
/// </summary>
public static class ModelPlay
{
    /// <summary>The bot's views of a catalogue's shapes, by catalogue index.</summary>
    public static BotShape[] Shapes(ShapeCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var shapes = new BotShape[catalogue.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new BotShape(catalogue[i]);
        return shapes;
    }

    /// <summary>What the bot sees of <paramref name="game"/>.</summary>
    public static BotSituation Situation(GameModel game, BotShape[] shapes)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(shapes);
        var s = new BotSituation
        {
            Board = game.Board,
            Gravity = game.ItemUnlocked && !game.IsFalling ? game.Direction : null,
            DiscardsLeft = game.DiscardsUsed < Rules.MAX_DISCARDS,
        };
        for (int i = 0; i < BotSituation.SlotCount; i++)
        {
            int shape = game.TrayShape(i);
            s.SetSlot(i, shape < 0 ? null : shapes[shape]);
            if (game.CanDiscard(i)) s.DiscardableSlots |= 1 << i;
        }
        return s;
    }

    /// <summary>The model's move for a decision; null for none (nothing to do, or waiting).</summary>
    public static Move? MoveOf(BotDecision decision) => decision.Action switch
    {
        BotAction.Place => Move.Place(decision.Slot, decision.Row, decision.Column),
        BotAction.Gravity => Move.UseGravity,
        BotAction.Discard => Move.Discard(decision.Slot),
        _ => null,
    };

    /// <summary>
    /// Plays <paramref name="game"/> with <paramref name="strategy"/> until it is over, or until
    /// <paramref name="maxMoves"/> moves; returns the moves made.
    /// </summary>
    /// <exception cref="InvalidOperationException">The strategy chose a move the rules refuse, or no move while one was possible.</exception>
    public static int Play(GameModel game, IBotStrategy strategy, BotShape[] shapes, int maxMoves = 100_000)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        int moves = 0;
        while (!game.IsOver && moves < maxMoves)
        {
            var decision = strategy.Decide(Situation(game, shapes));
            var move = MoveOf(decision) ?? throw new InvalidOperationException($"{strategy.Name} did nothing in a game that is not over");
            var result = game.ApplyAndSettle(move)[0];
            if (!result.Accepted) throw new InvalidOperationException($"{strategy.Name} chose {move}, which the rules refuse ({result.Refusal})");
            moves++;
        }
        return moves;
    }
}
