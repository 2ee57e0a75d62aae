/*
 * Runs the desktop program headless on a replay file and checks the one JSON line it prints.
 * Recorded first plays a seeded game on the model in this process and writes it to the test's own
 * folder; its path then goes to the child process with --replay or --versus. In the second case
 * the child also writes a replay, which is loaded and verified here.
 */
using System.Text.Json;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>A replay of the seed and moves is checked, and the bot plays its deals, on the model without a window.</summary>
public sealed class ModelReplayRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "model-replay-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once Recorded has run, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string Recorded(bool cut)
    {
        var catalogue = GameShapes.Catalogue;
        var game = new GameModel(catalogue, new GameSeed(41));
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed };
        ModelVersus.Record(game, ModelVersus.Patient(2, patience: 30), ModelPlay.Shapes(catalogue), replay);
        byte[] file = replay.ToBytes();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, cut ? "cut.vbpr" : "game.vbpr");
        // The cut file loses its last 9 bytes: 500 bytes would become 491. Such a file must still
        // verify, but as torn and "Unfinished".
        File.WriteAllBytes(path, cut ? file[..(file.Length - 9)] : file);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_game_is_verified_on_the_model_in_one_line(bool cut)
    {
        string path = Recorded(cut);
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, "--headless", "--replay", path);
        Assert.True(exit == 0, stderr);
        // TrimEnd drops the final newline, which Split would otherwise turn into a second, empty
        // element and fail Assert.Single.
        using var line = JsonDocument.Parse(Assert.Single(stdout.TrimEnd().Split('\n')));
        var root = line.RootElement;
        Assert.True(root.GetProperty("verified").GetBoolean());
        Assert.Equal(cut, root.GetProperty("torn").GetBoolean());
        Assert.Equal(cut ? "Unfinished" : "GameOver", root.GetProperty("end").GetString());
        Assert.Equal(root.GetProperty("recordedScore").GetInt32(), root.GetProperty("score").GetInt32());
    }

    [Fact]
    public void The_bot_plays_the_deals_on_the_model_and_its_replay_is_verified()
    {
        // Recorded runs first and creates the folder that the child process writes bot.vbpr into.
        string path = Recorded(cut: false), output = Path.Combine(folder, "bot.vbpr");
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, "--headless", "--versus", path, "--out", output);
        Assert.True(exit == 0, stderr);
        var bot = GameReplay.Load(output);
        Assert.Equal(GameReplay.Load(path).Seed, bot.Seed);
        var check = GameReplayCheck.Verify(bot);
        Assert.True(check.Ok, check.Divergence);
        using var line = JsonDocument.Parse(Assert.Single(stdout.TrimEnd().Split('\n')));
        Assert.Equal(bot.FinalScore, line.RootElement.GetProperty("score").GetInt32());
    }
}
