using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>
/// A recorded move's board fields pinned against boards worked out by hand. The recorder and the playback share the
/// hash, so a hash that stopped depending on the colours or on the cells would still agree with itself; these values
/// do not move with it. The tile hash is FNV-1a (32 bits) over the filled cells in row-major order, each its index
/// (row * 8 + column) then its tile number (1 to 8 for the tiles "01" to "08", whatever their look).
/// </summary>
public sealed class ReplayCheckpointTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "replay-checkpoint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static readonly string[] Empty = Enumerable.Repeat("........", Const.MAX_VCOUNT).ToArray();

    private static readonly string[] Varied =
        ["1.......",
         ".2......",
         "..3.....",
         "...4..5.",
         "....5...",
         ".....6.7",
         "......7.",
         "8......."];

    private static string[] WithCell(int row, int column, char tile)
    {
        var rows = (string[])Empty.Clone();
        rows[row] = rows[row][..column] + tile + rows[row][(column + 1)..];
        return rows;
    }

    public static TheoryData<string, string[], uint, bool> Boards => new()
    {
        { "empty", Empty, 0x811C9DC5u, false },
        { "tile 3 top left", WithCell(0, 0, '3'), 0x0E769314u, false },
        { "tile 5 top left", WithCell(0, 0, '5'), 0x0C768FEEu, false },
        { "tile 3 bottom right", WithCell(7, 7, '3'), 0xEEF9EDF7u, false },
        { "eight colours", Varied, 0x015A1319u, false },
        { "eight colours with their symbols", Varied, 0x015A1319u, true },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheCheckpointOfABoardHoldsItsCellsAndTheHashOfItsColours(string name, string[] board, uint tiles, bool symbols)
    {
        _ = name;
        using var game = new SavedGame { Board = board }.Continue(dir, prepare: _ => global::Core.Vars.Set(TileOptions.SYMBOLS_KEY, symbols));
        game.Step();
        Assert.True(game.UI.IsResumed);
        Assert.Equal(board, SavedGame.BoardOnScreen(game));

        var recorded = ReplayMove.After(0, Move.Hint, game.UI.Model);
        Assert.Equal(Mask(board), recorded.Board);
        Assert.Equal(Mask(board), game.Board.OccupancyMask);
        Assert.Equal(tiles, recorded.Tiles);
    }

    // The whole way: a continued game, one drop, and the move the recorder wrote to the replay file, which a check
    // and a playback (plain tiles, whatever the player's look was) agree with.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRecordedCheckpointAfterADropIsTheHandWorkedBoard(bool symbols)
    {
        var saved = new SavedGame { Board = Varied, Tray = [(SavedGame.ONE, 2), (SavedGame.SQUARE2, 4), (-1, 0)], Score = 100 };
        using var game = saved.Continue(dir, prepare: _ => global::Core.Vars.Set(TileOptions.SYMBOLS_KEY, symbols));
        game.StepSeconds(1.1f);
        game.Drop(0, 2, 5);
        game.StepSeconds(0.5f);

        var replay = ReplayStore.List(dir).Select(GameReplay.Load).Single();
        Assert.NotNull(replay.Start);
        var drop = Assert.Single(replay.Moves);
        // Tile 2 at row 2, column 5; no line is complete.
        Assert.Equal(Move.Place(0, 2, 5), drop.Move);
        Assert.Equal((101, 0x0140A01048240201UL, 0x7BBDA752u), (drop.Score, drop.Board, drop.Tiles));
        var result = GameReplayCheck.Verify(replay);
        Assert.True(result.Ok, result.Divergence);
        var shown = ScenePlayback.Play(replay);
        Assert.True(shown.Ok, shown.Divergence);
    }

    private static ulong Mask(string[] board)
    {
        ulong mask = 0;
        for (int r = 0; r < board.Length; r++)
            for (int c = 0; c < board[r].Length; c++)
                if (board[r][c] != '.') mask |= 1UL << (r * Const.MAX_HCOUNT + c);
        return mask;
    }
}
