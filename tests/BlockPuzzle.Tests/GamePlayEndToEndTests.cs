using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests;

/// <summary>
/// Whole games from the intro on, played with injected pointer drags: a player that drops each piece at a
/// random place where it fits, until the game is over, then closes the score message and plays again.
/// </summary>
public sealed class GamePlayEndToEndTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void WholeGamesScoreCellsPlusLineBonusesAndKeepTheBestScore(int seed)
    {
        using var game = new GameSceneFixture(seed: seed, startScene: BlockPuzzleGame.INTRO_SCENE);
        var player = new Random(seed);

        // The intro hands over to the game scene after one second.
        Assert.Equal(BlockPuzzleGame.INTRO_SCENE, game.World.Scenes.ActiveScene);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.ActiveScene == BlockPuzzleGame.GAME_SCENE, 90));
        Assert.InRange(game.Host.Time, 1f, 1.1f);

        int best = 0;
        for (int round = 0; round < 2; round++)
        {
            game.Step(2);
            Assert.Equal(best.ToString("#,##0"), game.UI.BestText.Text);
            // The second game also uses the gravity item whenever it is unlocked.
            var (score, itemUses) = PlayToTheEnd(game, player, useItem: round == 1);
            Assert.True(round == 0 || itemUses > 0, "the second game never unlocked the item");
            best = Math.Max(best, score);
            Assert.Equal(best, Vars.Get(GameUI.BEST_RECORD, 0));

            // Grey-out, then the message with the final score; closing it starts the next game.
            Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
            var popup = SceneObject.FindObjectOfType<MsgPopup>()!;
            Assert.Equal("SCORE: " + score.ToString("#,##0"), popup.MsgText!.Text);
            game.StepSeconds(0.35f);
            var ui = game.UI;
            game.Tap(popup.CloseButton!.Transform);
            Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<GameUI>() is { } next && next != ui, 60));
        }
        game.Step(2);
        Assert.Equal(best.ToString("#,##0"), game.UI.BestText.Text);
        Assert.Equal("0", game.UI.RecordText.Text);
    }

    // Drops pieces until the game is over, checking after every drop that the board and the score match a
    // model of the rules: each cell placed scores 1, each clearance of n lines at once 20 n - 10.
    private static (int Score, int ItemUses) PlayToTheEnd(GameSceneFixture game, Random player, bool useItem)
    {
        game.StepToFirstDeal();
        var model = new bool[Const.MAX_VCOUNT, Const.MAX_HCOUNT];
        var itemButton = game.UI.ArrowItem.GetComponent<Button>()!;
        int score = 0;
        int moves = 0;
        int filled = 0;
        int itemUses = 0;
        while (!game.Context.IsGameOver)
        {
            Assert.True(moves++ < 500, "the game did not end");
            Assert.Equal(filled >= Const.COUNT_FOR_ITEM_UNLOCK, itemButton.Interactable);
            if (useItem && itemButton.Interactable)
            {
                var direction = game.UI.ItemType;
                game.Tap(game.UI.ArrowItem.Transform);
                WaitForSettle(game);
                score += Fall(model, direction);
                Assert.Equal(model, game.BoardState());
                Assert.Equal(score, game.UI.Score);
                game.StepSeconds(0.3f);
                Assert.Equal(0f, game.UI.Slider.Value);
                Assert.False(itemButton.Interactable);
                Assert.Equal(Angle(game.UI.ItemType), game.UI.ArrowImage.LocalRotation);
                filled = 0;
                itemUses++;
                continue;
            }
            int slot = Array.FindIndex(game.UI.Previews, p => p.BlockSetData is not null && p.IsRemovable);
            Assert.True(slot >= 0, "no piece can be picked up, yet the game is not over");
            var shape = game.Preview(slot).BlockSetData!;
            var places = Fits(model, shape);
            Assert.NotEmpty(places);
            // Prefer places that clear lines, so that games run long enough to clear often and use the item.
            int most = places.Max(p => LinesCleared(model, shape, p.Top, p.Left));
            places = places.Where(p => LinesCleared(model, shape, p.Top, p.Left) == most).ToList();
            var (top, left) = places[player.Next(places.Count)];

            game.Drop(slot, top + shape.VCount / 2, left + shape.HCount / 2);
            Assert.False(game.Context.IsInputEnabled);
            Assert.True(game.Host.RunUntil(() => game.Context.IsInputEnabled, 60));

            // Let the slider's tween end as well.
            game.StepSeconds(0.3f);

            int cells = shape.Data.Cast<bool>().Count(b => b);
            filled += cells;
            score += Place(model, shape, top, left);
            Assert.Equal(model, game.BoardState());
            Assert.Equal(score.ToString("#,##0"), game.UI.RecordText.Text);
            Assert.Equal(score, game.UI.Score);
        }
        return (score, itemUses);
    }

    private static float Angle(FallingType type) => type switch
    {
        FallingType.LEFT => 180f,
        FallingType.RIGHT => 0f,
        FallingType.UP => 90f,
        _ => 270f,
    };

    // Falling leaves input on; clearing the lines a fall completed switches it off until the cascade ends.
    private static void WaitForSettle(GameSceneFixture game)
    {
        for (int tries = 0; tries < 100; tries++)
        {
            Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0 && game.Context.IsInputEnabled, 600));
            game.Step(3);
            if (game.Board.FallingBlockCount == 0 && game.Context.IsInputEnabled) return;
        }
        Assert.Fail("the fall did not settle");
    }

    // Compacts every line towards the direction, keeping the order of its cells, then clears complete lines
    // (20 n - 10 points) and falls again, until no line is complete.
    private static int Fall(bool[,] board, FallingType direction)
    {
        int points = 0;
        while (true)
        {
            for (int line = 0; line < 8; line++)
            {
                var cells = new List<(int R, int C)>();
                for (int i = 0; i < 8; i++)
                {
                    cells.Add(direction switch
                    {
                        FallingType.LEFT => (line, i),
                        FallingType.RIGHT => (line, 7 - i),
                        FallingType.UP => (i, line),
                        _ => (7 - i, line),
                    });
                }
                int count = cells.Count(p => board[p.R, p.C]);
                for (int i = 0; i < 8; i++) board[cells[i].R, cells[i].C] = i < count;
            }
            int lines = ClearLines(board);
            if (lines == 0) return points;
            points += 20 * lines - 10;
        }
    }

    private static List<(int Top, int Left)> Fits(bool[,] board, BlockSet.BlockSetData shape)
    {
        var result = new List<(int, int)>();
        for (int top = 0; top + shape.VCount <= Const.MAX_VCOUNT; top++)
            for (int left = 0; left + shape.HCount <= Const.MAX_HCOUNT; left++)
                if (Free(board, shape, top, left)) result.Add((top, left));
        return result;
    }

    private static int LinesCleared(bool[,] board, BlockSet.BlockSetData shape, int top, int left)
    {
        var copy = (bool[,])board.Clone();
        int points = Place(copy, shape, top, left);
        return points - shape.Data.Cast<bool>().Count(b => b);
    }

    private static bool Free(bool[,] board, BlockSet.BlockSetData shape, int top, int left)
    {
        for (int r = 0; r < shape.VCount; r++)
            for (int c = 0; c < shape.HCount; c++)
                if (shape.Data[r, c] && board[top + r, left + c]) return false;
        return true;
    }

    private static int Place(bool[,] board, BlockSet.BlockSetData shape, int top, int left)
    {
        int points = 0;
        for (int r = 0; r < shape.VCount; r++)
            for (int c = 0; c < shape.HCount; c++)
                if (shape.Data[r, c]) { board[top + r, left + c] = true; points++; }
        int lines = ClearLines(board);
        if (lines > 0) points += 20 * lines - 10;
        return points;
    }

    private static int ClearLines(bool[,] board)
    {
        var rows = Enumerable.Range(0, Const.MAX_VCOUNT).Where(r => Enumerable.Range(0, Const.MAX_HCOUNT).All(c => board[r, c])).ToList();
        var columns = Enumerable.Range(0, Const.MAX_HCOUNT).Where(c => Enumerable.Range(0, Const.MAX_VCOUNT).All(r => board[r, c])).ToList();
        foreach (int r in rows) for (int c = 0; c < Const.MAX_HCOUNT; c++) board[r, c] = false;
        foreach (int c in columns) for (int r = 0; r < Const.MAX_VCOUNT; r++) board[r, c] = false;
        return rows.Count + columns.Count;
    }
}
