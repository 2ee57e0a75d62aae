using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace BlockPuzzle.Bot;

/// <summary>
/// The bot on the same deals, on the model alone (no scene, art or sounds): it plays a game made from the player's
/// seed (or the state the player's game was continued from), so it gets the player's trays whatever either of them
/// does, and its game is recorded as a replay like the player's. The same player's replay always gives the same
/// bot game.
/// </summary>
public static class ModelVersus
{
    /// <summary>Moves the bot's game may take before it is given up on.</summary>
    public const int MAX_MOVES = GameReplay.MAX_MOVES;

    // Frames between the bot's moves in its replay, about as long as the screen takes to show each: a placement and
    // its lines, a fall coming to rest.
    private const int FRAMES_PER_MOVE = 24, FRAMES_PER_FALL = 40;

    /// <summary>The bot's game on the deals of <paramref name="player"/>.</summary>
    /// <exception cref="ReplayFormatException">The player's game was recorded with other piece shapes, or continued from a state that cannot be played.</exception>
    /// <exception cref="InvalidOperationException">The bot's game did not end within <paramref name="maxMoves"/> moves.</exception>
    public static GameReplay Play(GameReplay player, ShapeCatalogue? catalogue = null, IBotStrategy? strategy = null, int maxMoves = MAX_MOVES)
    {
        ArgumentNullException.ThrowIfNull(player);
        catalogue ??= GameShapes.Catalogue;
        if (player.Catalogue != catalogue.Name)
            throw new ReplayFormatException($"recorded with other piece shapes (\"{player.Catalogue}\") than this game's (\"{catalogue.Name}\")");
        GameModel? game;
        if (player.Start is { } start)
        {
            if (!GameModel.TryRestore(catalogue, start, out game, out string? error))
                throw new ReplayFormatException($"the state it continued from cannot be played: {error}");
        }
        else
        {
            game = new GameModel(catalogue, player.Seed, player.DailyDate);
        }
        var bot = new GameReplay
        {
            Catalogue = player.Catalogue, Seed = player.Seed, DailyDate = player.DailyDate, StartedUtcTicks = player.StartedUtcTicks, Start = player.Start,
        };
        Record(game!, strategy ?? Patient(BotSeed(player.Seed)), ModelPlay.Shapes(catalogue), bot, maxMoves);
        if (!game!.IsOver) throw new InvalidOperationException($"the bot's game did not end within {maxMoves} moves");
        return bot;
    }

    /// <summary>The seed of the bot's careless moves on the deals of <paramref name="seed"/>.</summary>
    public static int BotSeed(GameSeed seed)
    {
        ulong z = seed.Value + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    /// <summary>
    /// The bot as headless play has it: <paramref name="patience"/> pieces placed with care, then random legal moves
    /// (seeded with <paramref name="seed"/>) until the game is over; the careful bot alone rarely loses on this board.
    /// </summary>
    public static IBotStrategy Patient(int seed, int patience = 150) => new PatientStrategy(new HeuristicStrategy(), new RandomStrategy(seed), patience);

    private sealed class PatientStrategy(IBotStrategy careful, IBotStrategy careless, int patience) : IBotStrategy
    {
        private int placed;

        public string Name => careful.Name;

        public BotDecision Decide(in BotSituation situation)
        {
            var decision = (placed < patience ? careful : careless).Decide(situation);
            if (decision.Action == BotAction.Place) placed++;
            return decision;
        }
    }

    /// <summary>
    /// Plays <paramref name="game"/> with <paramref name="strategy"/> until it is over (or <paramref name="maxMoves"/>
    /// moves), recording every move into <paramref name="into"/>; a fall the item starts is settled move by move.
    /// </summary>
    public static void Record(GameModel game, IBotStrategy strategy, BotShape[] shapes, GameReplay into, int maxMoves = MAX_MOVES)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(strategy);
        ArgumentNullException.ThrowIfNull(into);
        int frame = into.Moves.Count > 0 ? into.Moves[^1].Frame : 0;
        while (!game.IsOver && into.Moves.Count < maxMoves)
        {
            var decision = strategy.Decide(ModelPlay.Situation(game, shapes));
            var move = ModelPlay.MoveOf(decision) ?? throw new InvalidOperationException($"{strategy.Name} did nothing in a game that is not over");
            var result = game.Apply(move);
            if (!result.Accepted) throw new InvalidOperationException($"{strategy.Name} chose {move}, which the rules refuse ({result.Refusal})");
            frame += FRAMES_PER_MOVE;
            into.Moves.Add(ReplayMove.After(frame, move, game));
            while (game.IsFalling && !game.IsOver && into.Moves.Count < maxMoves)
            {
                game.Apply(Move.Settle);
                frame += FRAMES_PER_FALL;
                into.Moves.Add(ReplayMove.After(frame, Move.Settle, game));
            }
        }
        if (!game.IsOver) return;
        into.End = ReplayEnd.GameOver;
        into.FinalScore = game.Score;
        into.Frames = frame + FRAMES_PER_MOVE;
    }
}
