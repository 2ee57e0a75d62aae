using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// Saves the reader accepts, however odd (a full board, an empty tray, a score near the top of the range, a short
/// bag, the item's slider full): the game continues each of them, and the bot plays it to its game over.
/// </summary>
public sealed class ResumeFuzzTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("resume-fuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static GameSave RandomSave(Random random, string catalogue, int shapes)
    {
        double fill = random.NextDouble();
        var trayShapes = new int[Const.PREVIEW_COUNT];
        var trayTiles = new int[Const.PREVIEW_COUNT];
        for (int i = 0; i < trayShapes.Length; i++)
        {
            trayShapes[i] = random.Next(4) == 0 ? -1 : random.Next(shapes);
            trayTiles[i] = trayShapes[i] < 0 ? random.Next(Const.BLOCK_SPRITE_COUNT + 1) : 1 + random.Next(Const.BLOCK_SPRITE_COUNT);
        }
        uint Word() => (uint)random.NextInt64(1, 1L << 32);
        return new GameSave
        {
            Catalogue = catalogue,
            Cells = Enumerable.Range(0, Const.MAX_VCOUNT * Const.MAX_HCOUNT)
                .Select(_ => random.NextDouble() < fill ? 1 + random.Next(Const.BLOCK_SPRITE_COUNT) : 0).ToArray(),
            TrayShapes = trayShapes,
            TrayTiles = trayTiles,
            Score = random.Next(3) switch { 0 => 0, 1 => random.Next(100_000), _ => int.MaxValue - random.Next(1000) },
            Slider = random.Next(3) == 0 ? Const.COUNT_FOR_ITEM_UNLOCK : (float)(random.NextDouble() * Const.COUNT_FOR_ITEM_UNLOCK),
            ItemType = (FallDirection)random.Next(4),
            ItemRedraw = random.Next(2) == 0,
            RewardedCount = random.Next(Const.MAX_REWARDED_COUNT + 1),
            HintsUsed = random.Next(3) == 0 ? int.MaxValue : random.Next(5),
            // What is left of two of every shape, shuffled (now and then with a shape once too often, which is refused).
            Bag = Enumerable.Range(0, 2 * shapes).Select(i => i / 2).OrderBy(_ => random.Next())
                .Take(random.Next(2 * shapes + 1)).Select(b => random.Next(60) == 0 ? 0 : b).ToArray(),
            Random = (Word(), Word(), Word(), Word()),
            Daily = random.Next(3) == 0 ? 20261231 : 0,
        };
    }

    [Fact]
    public void EverySaveTheReaderAcceptsIsContinuedAndPlayedToItsEnd()
    {
        string catalogue;
        int shapes;
        using (var game = new GameSceneFixture())
        {
            catalogue = BlockSet.CatalogueName(game.Catalogue);
            shapes = game.Catalogue.Count;
        }
        var random = new Random(2027);
        var failures = new List<string>();
        int continued = 0;
        for (int round = 0; round < 16; round++)
        {
            var save = RandomSave(random, catalogue, shapes);
            byte[] json = save.ToJson();
            try
            {
                GameSave.FromJson(json, catalogue, shapes);
            }
            catch (FormatException)
            {
                continue;   // a refused save is set aside (the reader's own tests)
            }
            File.WriteAllBytes(GameSaveStore.PathIn(dir), json);
            try
            {
                var results = new List<BotGameResult>();
                HeadlessPlay.Run(new HeadlessPlayOptions { Seed = round, DataPath = dir, MaxFramesPerGame = 200_000 }, results.Add);
                var result = Assert.Single(results);
                continued++;
                if (!result.EndedInGameOver || !result.ScoreMatches || result.ContinuedFrom != save.Score)
                    failures.Add($"round {round}: ended {result.EndedInGameOver}, score {result.Score} / {result.GameScore}, continued from {result.ContinuedFrom} ({System.Text.Encoding.UTF8.GetString(json)})");
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: {e.GetType().Name}: {e.Message} ({System.Text.Encoding.UTF8.GetString(json)})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(continued >= 8, $"only {continued} of the saves made were readable");
    }
}
