using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace Leaderboard.Verification;

/// <summary>
/// Verifies a replay of the game's seed and moves (format 3) on the game model alone: no scene and no frames, every
/// recorded move applied in order and compared with the state the recording says it left. A model is one game's
/// plain state, so any number of verifications run at once. Older formats are refused with the reader's one line.
/// A game the bot made moves in (the replay says so) is not the player's and is refused.
/// </summary>
public sealed class ModelReplayVerifier : IGameVerifier
{
    private readonly ShapeCatalogue catalogue = GameShapes.Catalogue;
    // The bot's own game on each day's deals, made once per day: a submission that is exactly it is the bot's game.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Move[]>> botGames = new();

    public int MaxConcurrency => 256;

    public Verdict Verify(byte[] bytes, Func<int, string?> acceptDay, CancellationToken cancel)
    {
        GameReplay replay;
        try
        {
            replay = GameReplay.FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(Refusals.Format(e.Message));
        }
        if (replay.DailyDate == 0) return Verdict.Refused(Refusals.NotDaily);
        if (acceptDay(replay.DailyDate) is { } dayRefusal) return Verdict.Refused(dayRefusal);
        if (replay.Seed != GameSeed.ForDay(replay.DailyDate)) return Verdict.Refused(Refusals.OtherDaysDeals(replay.DailyDate));
        if (replay.Start is not null) return Verdict.Refused(Refusals.ContinuedFromSave);
        if (replay.ByBot) return Verdict.Refused(Refusals.BotPlayed);
        if (replay.End == ReplayEnd.Restart) return Verdict.Refused(Refusals.GivenUp);
        if (replay.End != ReplayEnd.GameOver) return Verdict.Refused(Refusals.Unfinished);
        int hints = 0;
        foreach (var m in replay.Moves)
            if (m.Move.Kind == MoveKind.Hint) hints++;
        int allowed = new GameModel(catalogue, replay.Seed, replay.DailyDate).HintLimit;
        if (hints > allowed) return Verdict.Refused(Refusals.Hints(hints, allowed));
        cancel.ThrowIfCancellationRequested();
        var result = GameReplayCheck.Verify(replay, catalogue);
        if (!result.Ok) return Verdict.Refused(Refusals.Playback(result.Divergence!));
        if (!result.GameOver) return Verdict.Refused(Refusals.Unfinished);
        if (IsBotGame(replay)) return Verdict.Refused(Refusals.BotMoves);
        return new Verdict { Day = replay.DailyDate, Score = result.Score, Moves = result.Moves };
    }

    private bool IsBotGame(GameReplay replay)
    {
        var bot = botGames.GetOrAdd(replay.DailyDate, day => new Lazy<Move[]>(() =>
        {
            try
            {
                var made = ModelVersus.Play(new GameReplay { Catalogue = catalogue.Name, Seed = GameSeed.ForDay(day), DailyDate = day }, catalogue);
                return made.Moves.Select(m => m.Move).ToArray();
            }
            catch (InvalidOperationException)
            {
                return []; // the bot's game did not end: no submitted game is that one
            }
        })).Value;
        if (botGames.Count > 64) botGames.Clear();
        if (bot.Length != replay.Moves.Count) return false;
        for (int i = 0; i < bot.Length; i++)
            if (bot[i] != replay.Moves[i].Move) return false;
        return true;
    }
}
