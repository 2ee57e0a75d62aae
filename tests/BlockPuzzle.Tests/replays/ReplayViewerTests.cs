/*
 * Plays recorded bot games back through the replay viewer and checks that the live game matches
 * the recording when it is watched, paused, stepped, queued or left. RecordedGames plays its bot
 * games once and is shared by the tests as an xUnit class fixture, while the constructor of
 * ReplayViewerTests builds a new world, data folder and viewer for each test. A viewing test calls
 * Watch and then Advance once before it reads Playback or the game's UI. After that it drives the
 * viewer and compares Now, read from the live model, with After, read from the recorded move.
 */
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>Two recorded bot games, made once for the tests of the viewer.</summary>
public sealed class RecordedGames : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs out of each other's recordings. Only the path is made here, so
    /// Dispose has to check that the folder exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-viewer-" + Guid.NewGuid().ToString("N"));

    public RecordedGames()
    {
        // Each recording gets a subfolder of its own, so listing the replays of one never turns up
        // those of another.
        First = Record(7, "a");
        Second = Record(11, "b");
        Continued = RecordContinued(5, "c");
    }

    public GameReplay First { get; }
    public GameReplay Second { get; }

    /// <summary>A bot game continued from the save of an earlier one (its replay starts from that save).</summary>
    public GameReplay Continued { get; }

    /// <summary>
    /// Plays two sessions on one data folder. The first is broken off in mid-game, and the second
    /// opens on what it left there and plays to game over. The replay returned is the one the
    /// second session added, recognised by its non-null Start.
    /// </summary>
    private GameReplay RecordContinued(int seed, string name)
    {
        string data = Path.Combine(folder, name);
        using (var first = new GameSceneFixture(seed: seed, prepare: h => h.World.Services.DataPath = data))
        {
            var bot = new PlayerBot(first.World, new HeuristicStrategy(), BotOptions.Headless);
            // Stops at a score of 60, or after 20,000 frames if the bot never gets there. The test
            // of the continued game relies on that 60 as the least score its replay starts with.
            for (int frame = 0; frame < 20_000 && first.UI.Score < 60; frame++)
            {
                bot.BeforeFrame();
                first.Host.Step();
            }
            // The bot is not called during this second, so no new move is begun before the session
            // closes.
            first.StepSeconds(1);
        }
        // Listed after the first session is disposed and before the second is built, so that
        // Except below leaves just the files the second one added.
        var before = ReplayStore.List(data);
        using (var second = new GameSceneFixture(seed: seed + 1, prepare: h => h.World.Services.DataPath = data))
        {
            var bot = new PlayerBot(second.World, new HeuristicStrategy(), BotOptions.Headless);
            for (int frame = 0; frame < 200_000 && !second.Context.IsGameOver; frame++)
            {
                bot.BeforeFrame();
                second.Host.Step();
            }
            second.Step(2);
        }
        // Single throws on no match as well as on several. A second session that hit its frame
        // limit before game over therefore fails here, and not later in a test that expects a
        // finished game.
        return ReplayStore.List(data).Except(before).Select(GameReplay.Load).Single(r => r.End == ReplayEnd.GameOver && r.Start is not null);
    }

    private GameReplay Record(int seed, string name)
    {
        string data = Path.Combine(folder, name);
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = seed, DataPath = data }, _ => { });
        // Throws if the run left no replay that ended in game over, so the tests can rely on a
        // finished recording.
        return ReplayStore.List(data).Select(GameReplay.Load).First(r => r.End == ReplayEnd.GameOver);
    }

    /// <summary>
    /// xUnit calls this once, after the last test of the class that shares the recordings.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

public sealed class ReplayViewerTests : IClassFixture<RecordedGames>, IDisposable
{
    /// <summary>
    /// Seconds in one window frame at 60 per second. At normal speed one Advance of this length
    /// moves the viewer by exactly one recorded frame, which the pause test counts on.
    /// </summary>
    private const float Frame60 = 1f / 60f;
    private readonly RecordedGames games;
    /// <summary>
    /// Kept apart from the folder of the recordings, so that a test can require it to stay empty
    /// while a replay is watched.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "replay-viewer-data-" + Guid.NewGuid().ToString("N"));
    private readonly GameSceneFixture game;
    private readonly ReplayViewer viewer;

    public ReplayViewerTests(RecordedGames games)
    {
        this.games = games;
        Directory.CreateDirectory(data);
        // The data path is set in prepare, before the game can read or write anything. The scene
        // is not started here: a test either watches a replay or calls game.Start itself.
        game = new GameSceneFixture(prepare: h => h.World.Services.DataPath = data, start: false);
        viewer = ReplayViewer.Of(game.World);
    }

    public void Dispose()
    {
        // The game is disposed first, so that it no longer uses the folder when the folder is
        // deleted.
        game.Dispose();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private GameReplay First => games.First;

    // The game as it stands (the screen's cells are the model's) and as the recording has it after a move.
    private (int Score, ulong Board, uint Tiles, int Slider) Now()
    {
        var model = game.UI.Model;
        // Each comparison made through Now also checks the screen: the cells the board shows as
        // occupied must be the bits set in the model.
        Assert.Equal(model.Board, game.Board.OccupancyMask);
        return State(model);
    }

    /// <summary>
    /// The mask tells which cells are filled, and the hash also tells boards apart whose filled
    /// cells hold other tiles. Tuples compare by value, so one Assert.Equal covers all four parts.
    /// </summary>
    private static (int Score, ulong Board, uint Tiles, int Slider) State(GameModel model) =>
        (model.Score, model.Board, GameReplay.TileHash(model), model.Slider);

    private static (int Score, ulong Board, uint Tiles, int Slider) After(ReplayMove move) => (move.Score, move.Board, move.Tiles, move.Slider);

    private void WatchFirst(ReplayExit exit = ReplayExit.CloseWindow)
    {
        viewer.Watch([new ReplayEntry(First, ReplayEntry.YOU)], exit);
        // This first Advance gets the replay going, since the tests read Playback and the model
        // right after it. Frame counts in the tests are taken relative to the point reached here.
        viewer.Advance(Frame60);
    }

    /// <summary>
    /// Advances until the current game has finished. The limit keeps a viewer that is stuck or
    /// paused from hanging the run, so callers must assert the outcome themselves. The delegate
    /// receives the call's index, which lets a test vary the frame time.
    /// </summary>
    private void PlayToEnd(Func<int, float> realSeconds)
    {
        for (int i = 0; i < 200_000 && !viewer.GameFinished; i++) viewer.Advance(realSeconds(i));
    }

    // The window's frame time is never the recorded one; the game must be the recorded game all the same.
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(1f / 144f, 1f / 144f)]
    [InlineData(1f / 30f, 1f / 90f)]
    public void Watching_at_any_window_frame_rate_gives_the_recorded_board_and_score_after_every_move(float even, float odd)
    {
        WatchFirst();
        var seen = new List<(int, ulong, uint, int)>();
        // Subscribed after the first Advance, so the test counts on no move being made in that
        // frame. Otherwise the list would be one short of the recorded moves.
        viewer.Playback!.Moved += (_, m) => seen.Add(State(m));
        // With 1/30 and 1/90, even calls are worth two recorded frames and odd calls two thirds of
        // one, so window frames and recorded frames do not line up.
        PlayToEnd(i => i % 2 == 0 ? even : odd);
        Assert.Null(viewer.Playback.Divergence);
        // Compares the whole sequence, so a move that is missing, extra or out of order fails as
        // well as one with a wrong board.
        Assert.Equal(First.Moves.Select(After), seen);
        Assert.Equal(First.FinalScore, game.UI.Score);
        Assert.True(game.Context.IsGameOver);
        // It plays on until the board has greyed out, and shows no message of its own over the game.
        Assert.True(viewer.Frame > First.Frames);
        Assert.True(game.UI.IsEnded);
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());
        Assert.Equal(First.Moves.Count, viewer.MovesDone);
        Assert.EndsWith("end", viewer.Caption);
    }

    [Fact]
    public void Pausing_holds_the_game_and_playing_on_goes_on_from_there()
    {
        WatchFirst();
        // Gets some way into the game first, so that the pause holds a game in progress.
        for (int i = 0; i < 200; i++) viewer.Advance(Frame60);
        viewer.TogglePause();
        int frame = viewer.Frame;
        var held = Now();
        for (int i = 0; i < 300; i++) viewer.Advance(Frame60);
        Assert.Equal(frame, viewer.Frame);
        Assert.Equal(held, Now());
        Assert.Contains("paused", viewer.Caption);
        viewer.TogglePause();
        viewer.Advance(Frame60);
        // Exactly one frame further: the five seconds of window time spent paused must not be made
        // up on resuming.
        Assert.Equal(frame + 1, viewer.Frame);
    }

    [Fact]
    public void The_speed_runs_that_many_recorded_frames_per_window_frame()
    {
        WatchFirst();
        viewer.Faster();
        int frame = viewer.Frame;
        for (int i = 0; i < 10; i++) viewer.Advance(Frame60);
        // One call of Faster doubles the speed, so ten window frames cover twenty recorded ones.
        Assert.Equal(frame + 20, viewer.Frame);
        Assert.Contains("2x", viewer.Caption);
        for (int i = 0; i < 10; i++) viewer.Slower();
        // Repeated calls of Slower must come to rest at the first entry of SPEEDS and neither wrap
        // round nor run off the list.
        Assert.Equal(ReplayViewer.SPEEDS[0], viewer.Speed);
    }

    [Fact]
    public void Right_steps_to_each_next_settled_move_and_stops_there()
    {
        WatchFirst();
        for (int k = 0; k < 5; k++)
        {
            viewer.StepForward();
            Assert.True(viewer.IsPaused);
            // Moves is indexed from zero while MovesDone is a count, so after the step with k = 0
            // the state is that of Moves[0] and the count is 1.
            Assert.Equal(After(First.Moves[k]), Now());
            Assert.Equal(k + 1, viewer.MovesDone);
        }
    }

    // A step shows its move done, as a paused window draws it: the piece in its cells, its lines cleared and the
    // screen ready for the next move, not the piece in flight to the board.
    [Fact]
    public void Right_and_Left_show_the_move_taken_in_not_its_piece_in_flight()
    {
        WatchFirst();
        for (int k = 0; k < 8; k++)
        {
            viewer.StepForward();
            // Enabled input is the sign that a move has settled. Game over is let through because
            // no further move is taken then.
            Assert.True(game.Context.IsInputEnabled || game.Context.IsGameOver, $"move {k + 1} is still being placed at frame {viewer.Frame}");
            Assert.Equal(After(First.Moves[k]), Now());
            Assert.Equal(k + 1, viewer.MovesDone);
            // Reads one move ahead, up to Moves[8], so the recording must hold at least nine
            // moves.
            Assert.True(viewer.Frame < First.Moves[k + 1].Frame, "the step ran into the next move");
        }
        // Eight moves are done here, so the first step back lands on the seventh, index 6, and the
        // loop ends on the fifth, index 4.
        for (int k = 6; k >= 4; k--)
        {
            viewer.StepBack();
            Assert.True(game.Context.IsInputEnabled, $"move {k + 1} is still being placed after a step back");
            Assert.Equal(After(First.Moves[k]), Now());
            Assert.Equal(k + 1, viewer.MovesDone);
        }
        Assert.Null(viewer.Playback!.Divergence);
        // Stepping leaves the viewer paused, so this toggle resumes it. Without it PlayToEnd would
        // use up its limit and the final score would not be reached.
        viewer.TogglePause();
        PlayToEnd(_ => Frame60);
        Assert.Null(viewer.Playback.Divergence);
        Assert.Equal(First.FinalScore, game.UI.Score);
    }

    // The tray as a paused window draws it, slot by slot: whether the slot's piece fits, then each shown cell's
    // picture, marked where it is drawn grey.
    private string TrayLook()
    {
        // The look is built as text so that two trays can be compared with one assertion and a
        // failure can print what was drawn.
        var look = new System.Text.StringBuilder();
        foreach (var preview in game.UI.Previews)
        {
            look.Append(preview.IsRemovable ? "fits:" : "fits nowhere:");
            foreach (var cell in preview.Blocks)
            {
                // Inactive cells are not drawn, so their sprite and shader say nothing about the
                // picture.
                if (!cell.SceneObject.ActiveSelf) continue;
                look.Append(' ').Append(cell.BlockImage.Sprite?.Name ?? "-");
                if (cell.GrayScaleShader is { Enabled: true }) look.Append("(greyscale)");
            }
            look.Append(" | ");
        }
        return look.ToString();
    }

    // Every shown tray cell is drawn grey exactly when its piece fits nowhere.
    private void AssertTrayGreyOnlyWhereNothingFits(string when)
    {
        foreach (var preview in game.UI.Previews)
            foreach (var cell in preview.Blocks)
            {
                if (!cell.SceneObject.ActiveSelf) continue;
                // A cell can be grey in two ways, by showing its own grey sprite or by an enabled
                // greyscale shader, and either counts.
                bool grey = ReferenceEquals(cell.BlockImage.Sprite, cell.GraySprite) || cell.GrayScaleShader is { Enabled: true };
                // The two flags must be opposites. A grey cell of a piece that fits fails, and so
                // does a coloured cell of one that fits nowhere.
                Assert.True(grey != preview.IsRemovable, $"{when}: {TrayLook()}");
            }
    }

    // A step stops where the screen would take the next move; a tray dealt in that frame shows its pieces in their
    // colours (grey only for one that fits nowhere), whether the move was reached forward or by a step back, which
    // re-runs the game unseen from its start.
    [Fact]
    public void A_step_shows_the_new_tray_in_colour_forward_and_back()
    {
        WatchFirst();
        // Leaves at least one recorded move beyond those compared, because a further step is taken
        // after the loop.
        int moves = Math.Min(First.Moves.Count - 1, 12);
        var forward = new List<string>();
        for (int k = 0; k < moves; k++)
        {
            viewer.StepForward();
            AssertTrayGreyOnlyWhereNothingFits($"stepped forward to move {k + 1}");
            forward.Add(TrayLook());
        }
        // Goes one move past the last one stored, so that the first step back lands on index moves
        // - 1 and each stored look is met again.
        viewer.StepForward();
        for (int k = moves - 1; k >= 0; k--)
        {
            viewer.StepBack();
            Assert.Equal(k + 1, viewer.MovesDone);
            AssertTrayGreyOnlyWhereNothingFits($"stepped back to move {k + 1}");
            // The text holds the sprite names too, so a rerun that dealt other pieces fails here
            // even if its colours are right.
            Assert.Equal(forward[k], TrayLook());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(40)]
    public void Left_runs_the_game_again_to_the_previous_settled_move_with_its_board_and_score(int forward)
    {
        WatchFirst();
        for (int k = 0; k < forward; k++) viewer.StepForward();
        // A frame into the next move, then back: to the move just before this frame, then one more.
        Assert.True(First.Moves[forward].Frame > viewer.Frame + 1);
        // The steps left the viewer paused, and a paused viewer would ignore the Advance below.
        viewer.TogglePause();
        viewer.Advance(Frame60);
        // The frame now lies past the settled point of the last move, so this step returns to that
        // same move and the next one goes a move further. With forward = 6 they show Moves[5] and
        // then Moves[4].
        viewer.StepBack();
        Assert.Equal(After(First.Moves[forward - 1]), Now());
        viewer.StepBack();
        if (forward >= 2) Assert.Equal(After(First.Moves[forward - 2]), Now());
        else
        {
            // With forward = 1 there is no earlier move, so the second step back ends at the start
            // of the game, before anything has been scored.
            Assert.Equal(2, viewer.Frame);
            Assert.Equal(0, game.UI.Score);
        }
        Assert.Null(viewer.Playback!.Divergence);
        // Played on from there, the game is still the recorded one.
        viewer.TogglePause();
        PlayToEnd(_ => Frame60);
        Assert.Null(viewer.Playback.Divergence);
        Assert.Equal(First.FinalScore, game.UI.Score);
    }

    [Fact]
    public void A_queue_plays_the_next_game_after_the_end_of_one_and_names_whose_it_is()
    {
        viewer.Watch([new ReplayEntry(First, ReplayEntry.YOU), new ReplayEntry(games.Second, ReplayEntry.BOT)], ReplayExit.CloseWindow);
        viewer.Advance(Frame60);
        Assert.StartsWith("Replay · You (1/2)", viewer.Caption);
        viewer.Faster();
        viewer.Faster();
        viewer.Faster();
        // Ends with the first game, because GameFinished speaks of the game being shown and not of
        // the whole queue.
        PlayToEnd(_ => Frame60);
        Assert.Equal(First.FinalScore, game.UI.Score);
        Assert.Contains("next game", viewer.Caption);
        // The viewer goes on to the next game by itself after a wait. The loop stops as soon as
        // the index changes, so the second game is still at its beginning when it is played below.
        for (int i = 0; i < 100 && viewer.GameIndex == 0; i++) viewer.Advance(Frame60);
        Assert.Equal(1, viewer.GameIndex);
        Assert.StartsWith("Replay · Bot (2/2)", viewer.Caption);
        PlayToEnd(_ => Frame60);
        Assert.Null(viewer.Playback!.Divergence);
        Assert.Equal(games.Second.FinalScore, game.UI.Score);
        Assert.EndsWith("end", viewer.Caption);
    }

    [Fact]
    public void Esc_in_a_replay_run_asks_the_host_to_close_the_window()
    {
        WatchFirst();
        viewer.Leave();
        // With the CloseWindow exit, leaving raises a flag for the host to act on, and no new game
        // is checked for.
        Assert.True(viewer.CloseRequested);
    }

    [Fact]
    public void Esc_in_a_replay_from_the_game_gives_a_new_game_recorded_with_the_players_advertising()
    {
        // Taken before Watch, so that Assert.Same can require the very same object to be in place
        // after leaving.
        var playerAds = game.World.Services.Advertising;
        WatchFirst(ReplayExit.NewGame);
        for (int i = 0; i < 600; i++) viewer.Advance(Frame60);
        Assert.NotNull(viewer.Bar);
        viewer.Leave();
        Assert.False(viewer.IsWatching);
        Assert.False(viewer.CloseRequested);
        Assert.Same(playerAds, game.World.Services.Advertising);
        Assert.False(MovePlayback.IsPlayingBack(game.World));
        // Passes if there is no bar any more or if the bar is hidden.
        Assert.False(viewer.Bar?.Canvas.SceneObject.ActiveInHierarchy ?? false);
        // Gives the new game time to load and deal, since the checks below read its score and its
        // first tray piece.
        game.Host.Step(200);
        Assert.Equal(0, game.UI.Score);
        Assert.False(game.Context.IsGameOver);
        Assert.NotNull(game.UI.Previews[0].BlockSetData);
        // A recording that exists and is unfinished shows that the new game is being recorded. The
        // pattern also fails if Moves is null.
        Assert.True(ReplayRecorder.Of(game.World)!.Moves is { End: ReplayEnd.Unfinished });
    }

    [Fact]
    public void Watching_a_whole_game_writes_nothing_of_the_players()
    {
        // A low best score, so that a replay counted as a player's game would raise it and show up
        // as a value other than 5.
        Vars.Set(GameUI.BEST_RECORD, 5);
        int played = GameStats.Of(game.World).GamesPlayed, lines = GameStats.Of(game.World).LinesCleared;
        WatchFirst();
        PlayToEnd(_ => Frame60);
        // Past the end too: the board greys out and the final score shows, as in the game.
        for (int i = 0; i < 600; i++) game.Host.Step();
        Assert.Equal(First.FinalScore, game.UI.Score);
        Assert.Equal(5, Vars.Get(GameUI.BEST_RECORD, 0));
        Assert.Equal(played, GameStats.Of(game.World).GamesPlayed);
        Assert.Equal(lines, GameStats.Of(game.World).LinesCleared);
        // The constructor made this folder empty, so a save, replay or other file written while
        // watching is caught here.
        Assert.Empty(Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Plays the live game to its end, with the bot acting before each host step so that its input
    /// is there for that frame. If the limit is reached first, the assertion reports the bot's
    /// state.
    /// </summary>
    private void PlayBotGame(PlayerBot bot)
    {
        for (int i = 0; i < 200_000 && !game.Context.IsGameOver; i++)
        {
            bot.BeforeFrame();
            game.Host.Step();
        }
        Assert.True(game.Context.IsGameOver, "the bot's game did not end: " + bot.State);
        bot.HandOver();
    }

    // The game-over popup of a host that shows replays: "Watch replay" beside "Play again", reached with Tab, plays
    // the game just finished; leaving it gives a new game.
    [Fact]
    public void Watch_replay_at_game_over_plays_the_game_just_finished_then_leaves_to_a_new_game()
    {
        // Set before the game starts. The next test leaves it unset and expects no button at game
        // over.
        viewer.IsHosted = true;
        var bot = new PlayerBot(game.World, new HeuristicStrategy(), BotOptions.Headless);
        game.Start(BlockPuzzleGame.GAME_SCENE);
        PlayBotGame(bot);
        // Read now, because the same UI shows the replay's score once watching begins.
        int finalScore = game.UI.Score;
        // The button is tested first, so the popup is looked up only when the button exists. The
        // popup must also be on top, since the keys below are meant for it.
        Assert.True(game.Host.RunUntil(() => game.UI.WatchReplayButton is not null && PopupManager.Instance.IsTopPopup(SceneObject.FindObjectOfType<MsgPopup>()!), 2_000));
        var popup = SceneObject.FindObjectOfType<MsgPopup>()!;
        var button = game.UI.WatchReplayButton!;
        Assert.Equal(GameUI.WATCH_REPLAY, button.GetComponentInChildren<Label>()!.Text);
        Assert.True(popup.CloseButton!.ActiveInHierarchy);
        game.Step(30);
        // A frame is stepped after each press so that the presses are handled one at a time. The
        // second Tab must put the focus on the replay button.
        game.Host.PressKey(Key.Tab);
        game.Step();
        game.Host.PressKey(Key.Tab);
        game.Step();
        Assert.Same(button, popup.KeyFocus);
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Host.RunUntil(() => viewer.IsWatching, 120), "the replay did not start");

        PlayToEnd(_ => Frame60);
        Assert.Null(viewer.Playback!.Divergence);
        Assert.Equal(finalScore, game.UI.Score);
        // The bot made the moves, but the game just finished in this window is listed as the
        // player's own.
        Assert.Equal(ReplayEntry.YOU, viewer.Current!.Who);
        viewer.Leave();
        game.Host.Step(5);
        Assert.Equal(0, game.UI.Score);
        Assert.False(game.Context.IsGameOver);
    }

    [Fact]
    public void A_host_that_shows_no_replays_keeps_the_game_over_popup_as_it_was()
    {
        var bot = new PlayerBot(game.World, new HeuristicStrategy(), BotOptions.Headless);
        game.Start(BlockPuzzleGame.GAME_SCENE);
        PlayBotGame(bot);
        // Waits until the game-over view is there, so that the missing button is not merely one
        // that has yet to be made.
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<GameOverView>() is not null, 2_000));
        Assert.Null(game.UI.WatchReplayButton);
    }

    // A game continued from its save starts from that save's board every time it is run again, not from an empty one.
    [Fact]
    public void Left_in_a_game_continued_from_its_save_goes_back_to_the_saved_board()
    {
        var replay = games.Continued;
        viewer.Watch([new ReplayEntry(replay, ReplayEntry.YOU)], ReplayExit.CloseWindow);
        viewer.Advance(Frame60);
        var start = Now();
        Assert.Null(viewer.Playback!.Divergence);
        // A board with cells on it shows that the save was used. From an empty board the
        // comparison with the start would prove little.
        Assert.NotEqual(0UL, start.Board);
        // What the picture shows at the start: the saved board's cells drawn, not cells still to be drawn.
        Assert.Equal(System.Numerics.BitOperations.PopCount(start.Board), VisibleCells());
        Assert.True(game.UI.Score >= 60);
        for (int k = 0; k < 3; k++) viewer.StepForward();
        Assert.Equal(After(replay.Moves[2]), Now());
        viewer.StepBack();
        Assert.Equal(After(replay.Moves[1]), Now());
        // Index 1 is showing, so these two steps go to Moves[0] and then to the start, before the
        // first move.
        viewer.StepBack();
        viewer.StepBack();
        Assert.Equal(start, Now());
        // Repeats the check of the picture after a rerun: as many opaque cells as there are filled
        // bits in the mask.
        Assert.Equal(0, VisibleCells() - System.Numerics.BitOperations.PopCount(start.Board));
        Assert.Null(viewer.Playback!.Divergence);
        viewer.TogglePause();
        PlayToEnd(_ => Frame60);
        Assert.Null(viewer.Playback.Divergence);
        Assert.Equal(replay.FinalScore, game.UI.Score);
    }

    /// <summary>
    /// Counts the cells whose image is fully opaque. A cell that is transparent or partly faded is
    /// left out, so a board still being drawn gives fewer than its mask has bits.
    /// </summary>
    private int VisibleCells()
    {
        int n = 0;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (game.Board[r, c].BlockImage.Color.A >= 1f) n++;
        return n;
    }
}
