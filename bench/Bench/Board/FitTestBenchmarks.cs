using BenchmarkDotNet.Attributes;
using BlockPuzzle;

namespace Bench.Board;

/// <summary>
/// The fit test of a full tray (three pieces) on a seeded random board: the game's
/// <c>Board.IsRemovable</c> over its cells against a 64-bit bitboard test written here, both
/// trying placements in the same order (rows from the top, columns from the left) and stopping
/// at the first that fits.
/// </summary>
[MemoryDiagnoser]
public class FitTestBenchmarks
{
    private GameScene game = null!;
    private Preview[] tray = null!;
    private global::BlockPuzzle.Board gameBoard = null!;
    private ulong board;
    private ulong[] masks = null!;      // each piece's cells at the top-left position, bit r * 8 + c
    private int[] rows = null!, columns = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new GameScene(seed: 3);
        game.FillRandomly(seed: 11, density: 0.45);
        var b = game.Board;
        gameBoard = b; // looked up once: the figure is the fit test, not a search of the scene
        tray = game.UI.Previews;
        board = 0;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (b[r, c].IsFilled) board |= 1UL << (r * 8 + c);
        masks = new ulong[tray.Length];
        rows = new int[tray.Length];
        columns = new int[tray.Length];
        for (int i = 0; i < tray.Length; i++)
        {
            var shape = tray[i].BlockSetData ?? throw new InvalidOperationException("fit bench: an empty tray slot");
            rows[i] = shape.VCount;
            columns[i] = shape.HCount;
            for (int r = 0; r < shape.VCount; r++)
                for (int c = 0; c < shape.HCount; c++)
                    if (shape.Data[r, c]) masks[i] |= 1UL << (r * 8 + c);
        }
        if (Game() != Bitboard())
            throw new InvalidOperationException("fit bench: the game's fit test and the bitboard disagree on the tray");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    /// <summary>The game's fit test of each tray piece; returns a bit per piece that fits.</summary>
    [Benchmark]
    public int Game()
    {
        var b = gameBoard;
        int fits = 0;
        for (int i = 0; i < tray.Length; i++)
            if (b.IsRemovable(tray[i])) fits |= 1 << i;
        return fits;
    }

    /// <summary>The same test on a 64-bit board: a piece fits where its shifted mask misses every filled bit.</summary>
    [Benchmark(Baseline = true)]
    public int Bitboard()
    {
        ulong filled = board;
        int fits = 0;
        for (int i = 0; i < masks.Length; i++)
        {
            ulong mask = masks[i];
            int lastTop = 8 - rows[i], lastLeft = 8 - columns[i];
            for (int top = 0; top <= lastTop && (fits & (1 << i)) == 0; top++)
            {
                for (int left = 0; left <= lastLeft; left++)
                {
                    if ((filled & (mask << (top * 8 + left))) == 0) { fits |= 1 << i; break; }
                }
            }
        }
        return fits;
    }
}
