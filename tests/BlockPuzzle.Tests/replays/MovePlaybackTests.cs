using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

public sealed class MovePlaybackTests
{
    // A short whole game: a few careful pieces, then careless ones until the game is over.
    private static GameReplay ShortGame(ulong seed) => ModelGames.Bot(seed, ModelVersus.Patient((int)seed, patience: 12));

    [Theory]
    [InlineData(3UL)]
    [InlineData(9UL)]
    public void A_game_of_seed_and_moves_plays_through_the_scene_move_for_move(ulong seed)
    {
        var replay = ShortGame(seed);
        var seen = new List<ReplayMove>();
        var result = ScenePlayback.Play(replay, (i, model) => seen.Add(ReplayMove.After(replay.Moves[i].Frame, replay.Moves[i].Move, model)));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.Moves, seen);
        Assert.Equal((replay.FinalScore, true), (result.Score, result.GameOver));
    }

    public static TheoryData<string> Fields => new() { "score", "cells", "tiles", "slider", "move" };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_recorded_field_the_game_does_not_give_is_a_divergence_at_its_move(string field)
    {
        var replay = ModelGames.Copy(ShortGame(3));
        int k = replay.Moves.FindIndex(10, m => m.Move.Kind == MoveKind.Place && m.Board != 0);
        var m = replay.Moves[k];
        replay.Moves[k] = field switch
        {
            "score" => m with { Score = m.Score + 1 },
            "cells" => m with { Board = m.Board ^ (1UL << 63) ^ 1UL },
            "tiles" => m with { Tiles = m.Tiles + 1 },
            "slider" => m with { Slider = (m.Slider + 1) % (Rules.UNLOCK_COUNT + 1) },
            _ => m with { Move = Move.Place(m.Move.Slot, m.Move.Row, m.Move.Column) with { Slot = (m.Move.Slot + 1) % Rules.TRAY_SLOTS } },
        };
        var result = ScenePlayback.Play(replay, extraFrames: 120);
        Assert.False(result.Ok);
        Assert.Equal(k, result.CheckpointsMatched);
    }

    // The model lets a piece be placed while a fall is under way (on the fallen board); the screen's own settle comes
    // when its cells land, and the playback must not let it overtake the placement recorded before it.
    [Fact]
    public void A_piece_placed_during_a_fall_reaches_the_game_before_the_fall_settles()
    {
        var catalogue = GameShapes.Catalogue;
        var shapes = ModelPlay.Shapes(catalogue);
        var replay = DuringFall(catalogue, shapes, out int placedAt);
        Assert.Equal(MoveKind.UseGravity, replay.Moves[placedAt - 1].Move.Kind);
        Assert.Equal(MoveKind.Settle, replay.Moves[placedAt + 1].Move.Kind);
        Assert.True(GameReplayCheck.Verify(replay).Ok);
        var result = ScenePlayback.Play(replay);
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.Moves.Count, result.CheckpointsMatched);
    }

    // A bot game up to a use of the item that moves cells, a placement made before the fall settles, then its settles.
    private static GameReplay DuringFall(ShapeCatalogue catalogue, BotShape[] shapes, out int placedAt)
    {
        for (ulong seed = 1; seed < 200; seed++)
        {
            var game = new GameModel(catalogue, new GameSeed(seed));
            var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed };
            var bot = new HeuristicStrategy();
            int frame = 0;
            while (!game.IsOver && replay.Moves.Count < 400)
            {
                frame += 24;
                if (game.ItemUnlocked && !game.IsFalling)
                {
                    var fall = game.Apply(Move.UseGravity);
                    replay.Moves.Add(ReplayMove.After(frame, Move.UseGravity, game));
                    // Placed late in the fall as the player's screen showed it (its pace is looks): the playback's screen
                    // has its cells at rest long before.
                    if (fall.Fall is { Cells.Count: > 0 } && TryPlace(game, replay, frame + 150))
                    {
                        placedAt = replay.Moves.Count - 1;
                        frame += 150;
                        while (game.IsFalling)
                        {
                            frame += 40;
                            game.Apply(Move.Settle);
                            replay.Moves.Add(ReplayMove.After(frame, Move.Settle, game));
                        }
                        replay.Frames = frame;
                        return replay;
                    }
                    while (game.IsFalling)
                    {
                        game.Apply(Move.Settle);
                        replay.Moves.Add(ReplayMove.After(frame, Move.Settle, game));
                    }
                    continue;
                }
                var move = ModelPlay.MoveOf(bot.Decide(ModelPlay.Situation(game, shapes)));
                if (move is not { Kind: MoveKind.Place } place) break;
                if (!game.Apply(place).Accepted) break;
                replay.Moves.Add(ReplayMove.After(frame, place, game));
                while (game.IsFalling)
                {
                    game.Apply(Move.Settle);
                    replay.Moves.Add(ReplayMove.After(frame, Move.Settle, game));
                }
            }
        }
        throw new InvalidOperationException("no game of the first seeds uses the item with cells to move");
    }

    // A placement of some tray piece anywhere it fits on the board as it is during the fall, in the same frame.
    private static bool TryPlace(GameModel game, GameReplay replay, int frame)
    {
        for (int slot = 0; slot < Rules.TRAY_SLOTS; slot++)
            for (int row = 0; row < Rules.BOARD_SIZE; row++)
                for (int column = 0; column < Rules.BOARD_SIZE; column++)
                {
                    var move = Move.Place(slot, row, column);
                    if (!game.Apply(move).Accepted) continue;
                    replay.Moves.Add(ReplayMove.After(frame, move, game));
                    return true;
                }
        return false;
    }

    [Fact]
    public void A_continued_game_plays_from_the_state_it_continued_from()
    {
        var catalogue = GameShapes.Catalogue;
        var game = new GameModel(catalogue, new GameSeed(21));
        ModelVersus.Record(game, new HeuristicStrategy(), ModelPlay.Shapes(catalogue), new GameReplay(), maxMoves: 30);
        // A game is saved (and so continued) only when nothing falls.
        while (game.IsFalling) game.Apply(Move.Settle);
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed, Start = game.Snapshot() };
        ModelVersus.Record(game, ModelVersus.Patient(21, patience: 5), ModelPlay.Shapes(catalogue), replay);
        Assert.Contains(replay.Start!.Tiles, t => t != 0);
        var result = ScenePlayback.Play(ModelGames.Copy(replay));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.FinalScore, result.Score);
    }

    [Fact]
    public void The_viewer_shows_a_game_of_seed_and_moves_to_its_grey_board()
    {
        var replay = ShortGame(5);
        using var game = new GameSceneFixture(prepare: h => h.World.Services.DataPath = null, start: false);
        var viewer = ReplayViewer.Of(game.World);
        viewer.Watch([new ReplayEntry(replay, ReplayEntry.YOU)], ReplayExit.CloseWindow);
        for (int i = 0; i < 200_000 && !viewer.GameFinished; i++) viewer.Advance(1f / 60f);
        Assert.Null(viewer.Playback!.Divergence);
        Assert.Equal(replay.Moves.Count, viewer.MovesDone);
        Assert.Equal(replay.Moves.Count, viewer.MovesTotal);
        Assert.Equal(replay.FinalScore, game.UI.Score);
        Assert.True(game.UI.IsEnded);
        Assert.True(MovePlayback.IsPlayingBack(game.World));
    }
}
