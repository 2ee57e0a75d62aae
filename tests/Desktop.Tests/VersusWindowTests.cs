using System.Text.Json.Nodes;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The bot's game on the same deals, started by a real window's game at game over.</summary>
public sealed class VersusWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "versus-window-" + Guid.NewGuid().ToString("N"));

    public VersusWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // A saved game whose board has one hole in every row and column, none beside another, and whose tray holds one
    // piece of two cells or more: continued, it is over at once.
    private string SaveThatEndsAtOnce()
    {
        string played = Path.Combine(dir, "played");
        // Stepping stops at the first save file, or after 20,000 frames, in which case the read
        // below throws. The session is disposed before the file is read.
        using (var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 5, DataPath = played }))
            for (int frame = 0; frame < 20_000 && !File.Exists(GameSaveStore.PathIn(played)); frame++) session.Step();
        var save = JsonNode.Parse(File.ReadAllText(GameSaveStore.PathIn(played)))!;
        var board = new JsonArray();
        // Row r has its hole in column r * 3 % 8, which gives 0, 3, 6, 1, 4, 7, 2, 5. Since 3 and
        // 8 share no factor, each column comes up once, and neighbouring rows differ by 3 or 5
        // columns.
        for (int r = 0; r < 8; r++)
            board.Add(string.Concat(Enumerable.Range(0, 8).Select(c => c == r * 3 % 8 ? '.' : (char)('1' + (r + c) % 8))));
        save["board"] = board;
        save["score"] = 1250;
        save["tray"] = new JsonArray(
            new JsonObject { ["shape"] = -1, ["tile"] = 0 },
            new JsonObject { ["shape"] = 1, ["tile"] = 3 },
            new JsonObject { ["shape"] = -1, ["tile"] = 0 });
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(GameSaveStore.PathIn(data), save.ToJsonString());
        return data;
    }

    [Fact]
    public void At_game_over_the_window_has_the_bot_play_the_same_deals_and_keeps_its_replay_beside_the_players()
    {
        string data = SaveThatEndsAtOnce();
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--data-dir", data, "--window", "405x720", "--mute", "--frames", "420");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.DoesNotContain("bot's game", error);

        string player = Assert.Single(ReplayStore.List(data));
        string bot = ReplayStore.BotPathFor(player);
        Assert.True(File.Exists(bot), "the bot's replay was not written beside the player's");
        var mine = GameReplay.Load(player);
        var its = GameReplay.Load(bot);
        Assert.Equal(ReplayEnd.GameOver, mine.End);
        Assert.Equal(ReplayEnd.GameOver, its.End);
        Assert.NotNull(mine.Start);   // the player's game continued its save
        Assert.NotNull(its.Start);   // the bot continued the same saved game
        Assert.Equal(mine.FinalScore, its.FinalScore);
        Assert.True(GameReplayCheck.Verify(its).Ok);
    }
}
