using System.Net.Http.Json;
using System.Text.Json;
using BlockPuzzle.Online;
using BlockPuzzle.Session;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The game's leaderboard client in a real window against the real leaderboard server on a loopback port: the player
/// turns the leaderboard on and types a name in the settings, plays the day's daily game to its end with the keys,
/// and the server ranks it with the score the game showed, which the game-over popup shows as the player's rank; later,
/// with the server gone, the next daily game (under a new name) stays in the queue in the data folder and is sent once
/// the server is back, while the game runs, and its rank is shown then.
/// </summary>
public sealed class LeaderboardWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private const float Scale = 405f / 720f;   // the window's pixels per layout unit
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "leaderboard-window-" + Guid.NewGuid().ToString("N"));

    public LeaderboardWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private sealed record Line(int Rank, string Player, string Name, int Score);
    private sealed record Top(int Day, long Games, List<Line> Lines);

    [Fact]
    public void A_daily_game_is_ranked_by_the_server_and_one_finished_while_it_was_down_is_sent_once_it_is_back()
    {
        string data = Path.Combine(dir, "game"), serverData = Path.Combine(dir, "server");
        int port = LeaderboardServerProcess.FreePort();
        string shown = Path.Combine(dir, "shown.txt");
        var environment = new Dictionary<string, string>
        {
            [Core.BuildSettings.EnvironmentVariableName(Core.BuildSettings.LEADERBOARD_ADDRESS)] = $"http://127.0.0.1:{port}/",
            [Desktop.Rendering.ShownText.Variable] = shown,
        };
        string queue = Path.Combine(data, LeaderboardClient.FOLDER, "queue"), refused = Path.Combine(data, LeaderboardClient.FOLDER, "refused");
        int day = Today();

        using (var server = LeaderboardServerProcess.Start(serverData, port))
        {
            using var app = DesktopProcess.Start(x.RequireDisplay(), environment, "--data-dir", data, "--window", "405x720", "--mute", "--daily");
            string window = Window(app);
            OpenLeaderboardSettings(window);
            ClickAt(window, 360, 425);        // DAILY LEADERBOARD: OFF -> ON
            TypeIntoNameField(window, " Ada");
            CloseSettings();
            PlayToTheEnd(data);
            Assert.True(WaitFor(() => AnyRefused(refused) || Ranked(server, day), TimeSpan.FromSeconds(60)), "the finished daily game was not sent within 60 s");
            Assert.False(AnyRefused(refused), Refusals(refused));
            int score = StoredPreferences.GetInt(data, "best_record") ?? -1;
            var top = TopOf(server, day);
            var line = Assert.Single(top.Lines);
            Assert.Equal((1, "Player Ada", score), (line.Rank, line.Name, line.Score));
            Thread.Sleep(6000);   // the game-over popup asks for the day's standing again once the server answered
            Close(app, window);
            string[] texts = File.ReadAllLines(shown);
            Assert.True(texts.Contains("Your rank: 1 of 1"), "the game-over popup did not show the rank; it showed: " + string.Join(" | ", texts));
        }

        // The server is gone: the next daily game, under a new name, waits in the queue.
        using (var app = DesktopProcess.Start(x.RequireDisplay(), environment, "--data-dir", data, "--window", "405x720", "--mute", "--daily"))
        {
            string window = Window(app);
            OpenLeaderboardSettings(window);
            TypeIntoNameField(window, " 2");
            CloseSettings();
            PlayToTheEnd(data);
            Assert.True(WaitFor(() => Pending(queue), TimeSpan.FromSeconds(30)), "the finished daily game was not put in the queue");
            Thread.Sleep(3000);   // the first try fails meanwhile
            Assert.True(Pending(queue), "the queued game left the queue while the server was down");
            using var server = LeaderboardServerProcess.Start(serverData, port);
            // The game tries again after a growing pause (10 s after the first failure, then 20 s, ...).
            Assert.True(WaitFor(() => !Pending(queue), TimeSpan.FromSeconds(90)), "the queued game was not sent within 90 s of the server's return");
            Assert.False(AnyRefused(refused), Refusals(refused));
            var top = TopOf(server, day);
            Assert.Equal(["Player Ada", "Player Ada 2"], top.Lines.Select(l => l.Name).Order(StringComparer.Ordinal));
            Thread.Sleep(6000);
            Close(app, window);
            string[] texts = File.ReadAllLines(shown);
            Assert.True(texts.Any(t => t.StartsWith("Your rank: ", StringComparison.Ordinal) && t.EndsWith(" of 2", StringComparison.Ordinal)),
                "the game-over popup did not show the rank of the game sent late; it showed: " + string.Join(" | ", texts));
        }
    }

    private static int Today() => int.Parse(DateTime.UtcNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture));

    // The day's ranking; a game begun just before midnight (UTC) is the day before's.
    private static Top TopOf(LeaderboardServerProcess server, int day)
    {
        foreach (int d in (int[])[day, Today()])
        {
            var top = server.Client.GetFromJsonAsync<Top>($"v1/days/{d}/top?count=10", new JsonSerializerOptions(JsonSerializerDefaults.Web)).Result!;
            if (top.Lines.Count > 0) return top;
        }
        throw new Xunit.Sdk.XunitException($"the server ranks no game on {day}");
    }

    private static bool Ranked(LeaderboardServerProcess server, int day)
    {
        try
        {
            TopOf(server, day);
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false;
        }
    }

    private static bool Pending(string queue) => Directory.Exists(queue) && Directory.GetFiles(queue, "*.vbpr").Length > 0;

    private static bool AnyRefused(string refused) => Directory.Exists(refused) && Directory.GetFiles(refused, "*.txt").Length > 0;

    private static string Refusals(string refused) => !Directory.Exists(refused) ? ""
        : "the server refused the game: " + string.Join(" / ", Directory.GetFiles(refused, "*.txt").Select(File.ReadAllText));

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(200);
        }
        return true;
    }

    private string Window(DesktopProcess app)
    {
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        Thread.Sleep(4000);   // the intro, then the daily game and its first deal
        return window;
    }

    private void ClickAt(string window, float layoutX, float layoutY)
    {
        x.XDoTool("mousemove", "--window", window, ((int)(layoutX * Scale)).ToString(), ((int)(layoutY * Scale)).ToString());
        x.XDoTool("click", "1");
        Thread.Sleep(1000);   // a popup opens in 0.3 s, and takes no click meanwhile
    }

    // The gear, then the settings' DAILY LEADERBOARD row.
    private void OpenLeaderboardSettings(string window)
    {
        ClickAt(window, 484, 78);
        ClickAt(window, 360, 832);
    }

    // Clicks the name field, types after the name it holds (the host's typed characters) and keeps it with Enter.
    private void TypeIntoNameField(string window, string text)
    {
        ClickAt(window, 360, 663);
        x.XDoTool("type", "--delay", "80", text);
        Thread.Sleep(300);
        x.XDoTool("key", "Return");
        Thread.Sleep(300);
    }

    // Esc closes the leaderboard's settings, then the settings.
    private void CloseSettings()
    {
        x.XDoTool("key", "Escape");
        Thread.Sleep(600);
        x.XDoTool("key", "Escape");
        Thread.Sleep(600);
    }

    // Picks a tray piece with its number key and drops it with Enter where the keys start it (the free spot nearest the
    // board's middle where it fits), slot after slot, until the game is over: its save, written after every move, is
    // removed when it ends. Keys that arrive while the game's input is off are simply tried again.
    private void PlayToTheEnd(string data)
    {
        string save = GameSaveStore.PathIn(data);
        bool started = false;
        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (DateTime.UtcNow < deadline)
        {
            foreach (string slot in (string[])["1", "2", "3"])
            {
                x.XDoTool("key", slot);
                Thread.Sleep(120);
                x.XDoTool("key", "Return");
                Thread.Sleep(250);
                if (File.Exists(save)) started = true;
                else if (started) return;
            }
        }
        throw new Xunit.Sdk.XunitException("the daily game did not end within 240 s of play");
    }

    private void Close(DesktopProcess app, string window)
    {
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
    }
}
