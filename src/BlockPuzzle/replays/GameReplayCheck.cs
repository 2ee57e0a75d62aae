using BlockPuzzle.Model;

namespace BlockPuzzle.Replays;

/// <summary>
/// Checks a recorded game on the model alone (no scene, no frames stepped): the game is made again from its seed
/// (or the state it was continued from), every recorded move is applied in order and must be accepted and leave
/// the recorded score, cells, tiles and slider, and the ending must be the model's. Nothing is written anywhere.
/// </summary>
public static class GameReplayCheck
{
    /// <summary>Plays <paramref name="replay"/> on the model with <paramref name="catalogue"/> (the game's own by default).</summary>
    public static ReplayResult Verify(GameReplay replay, ShapeCatalogue? catalogue = null, Action<int, GameModel>? onMove = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        catalogue ??= GameShapes.Catalogue;
        if (replay.Catalogue != catalogue.Name)
            return Failed($"recorded with other piece shapes (\"{replay.Catalogue}\") than this game's (\"{catalogue.Name}\")");
        GameModel? game;
        if (replay.Start is { } start)
        {
            if (!GameModel.TryRestore(catalogue, start, out game, out string? error))
                return Failed($"the state it continued from cannot be played: {error}");
        }
        else
        {
            game = new GameModel(catalogue, replay.Seed, replay.DailyDate);
        }
        // A recorded hint was allowed when it was asked for (practice allows any number); hints change nothing else.
        game!.HintLimit = int.MaxValue;
        var moves = replay.Moves;
        for (int i = 0; i < moves.Count; i++)
        {
            var want = moves[i];
            var result = game.Apply(want.Move);
            if (!result.Accepted)
                return Failed($"move {i + 1} (frame {want.Frame}): {want.Move} is refused ({result.Refusal})", game, i, replay.Frames);
            var now = ReplayMove.After(want.Frame, want.Move, game);
            if (now != want)
                return Failed($"move {i + 1} (frame {want.Frame}): {want.Move} left {Differences(want, now)}", game, i, replay.Frames);
            onMove?.Invoke(i, game);
        }
        string? why = replay.End switch
        {
            ReplayEnd.GameOver when !game.IsOver => "the recorded game ended in game over; the playback did not",
            ReplayEnd.Restart when game.IsOver => "the recorded game was given up after its game over",
            _ when replay.End != ReplayEnd.Unfinished && game.Score != replay.FinalScore => $"the final score is {game.Score}, the recording has {replay.FinalScore}",
            _ => null,
        };
        return new ReplayResult
        {
            Score = game.Score,
            Moves = moves.Count,
            Frames = replay.Frames,
            CheckpointsMatched = moves.Count,
            GameOver = game.IsOver,
            Divergence = why,
        };
    }

    private static ReplayResult Failed(string why, GameModel? game = null, int matched = 0, int frames = 0) => new()
    {
        Score = game?.Score ?? 0,
        Moves = matched,
        Frames = frames,
        CheckpointsMatched = matched,
        GameOver = game?.IsOver ?? false,
        Divergence = why,
    };

    private static string Differences(ReplayMove want, ReplayMove now)
    {
        var parts = new List<string>();
        if (want.Score != now.Score) parts.Add($"score {now.Score}, the recording has {want.Score}");
        if (want.Board != now.Board) parts.Add($"cells {now.Board:x16}, the recording has {want.Board:x16}");
        if (want.Tiles != now.Tiles) parts.Add($"tiles {now.Tiles:x8}, the recording has {want.Tiles:x8}");
        if (want.Slider != now.Slider) parts.Add($"slider {now.Slider}, the recording has {want.Slider}");
        return string.Join("; ", parts);
    }
}
