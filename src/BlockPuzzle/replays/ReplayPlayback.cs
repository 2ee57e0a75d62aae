using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>What a playback found.</summary>
public sealed record ReplayResult
{
    public int Score { get; init; }
    public int Moves { get; init; }
    public int Frames { get; init; }
    public int CheckpointsMatched { get; init; }
    public bool GameOver { get; init; }
    /// <summary>Null when the playback gave the recorded board and score at every checkpoint and at the end.</summary>
    public string? Divergence { get; init; }
    public bool Ok => Divergence is null;
}

/// <summary>
/// Plays a recorded game back in a world: the game scene starts from the recorded generator state, each frame
/// takes its recorded delta time, and each action is performed at its frame, at the point of the frame where the
/// player's input took effect (right after the pointer events). The board and score are compared with the
/// recording after every settled move. Nothing is recorded, saved or stored as a best score meanwhile.
/// </summary>
public sealed class ReplayPlayback : IScenePlayback
{
    private readonly World world;
    private readonly Replay replay;
    private readonly ScriptedAdvertising ads;
    private int startFrame = -1;
    private int next;
    private int checkpoint;
    private Preview? held;
    private GameContext? context;
    private GameUI? gameUI;
    private Board? board;
    private bool bound;
    private string? divergence;
    private int moves;
    private readonly Action onChecked;
    private readonly PointerEvent pointerEvent = new();
    private int run, runStart;
    // The frame the playback's game was first seen over at, as the recorder looks: after the frame's input.
    private int gameOverFrame = -1;

    /// <summary>Raised after each settled move with its index (from 0) and the board and score the playback has.</summary>
    public event Action<int, ReplayCheckpoint>? Moved;

    public ReplayPlayback(World world, Replay replay, ScriptedAdvertising ads)
    {
        this.world = world;
        this.replay = replay;
        this.ads = ads;
        onChecked = OnChecked;
        world.Scenes.Loading += OnLoading;
        world.InputDispatched += OnFrame;
    }

    /// <summary>True while a playback drives <paramref name="world"/>: nothing writes the best score, the save or a replay.</summary>
    public static bool IsPlayingBack(World? world) => world is not null && (world.Services.Find<ReplayPlayback>() is not null || world.Services.Find<MovePlayback>() is not null);

    /// <summary>The playback driving <paramref name="world"/>, if any.</summary>
    public static ReplayPlayback? Of(World world) => world.Services.Find<ReplayPlayback>();

    /// <summary>The playback cannot go on the way it was recorded; <see cref="Result"/> says why.</summary>
    public void Fail(string why) => divergence ??= why;

    /// <summary>Frames played since the game scene loaded.</summary>
    public int Frame => startFrame < 0 ? 0 : world.Clock.FrameCount - startFrame;

    /// <summary>The delta time of the next frame, as recorded.</summary>
    public float NextDelta => replay.DeltaOf(Frame + 1, ref run, ref runStart);

    /// <summary>The recording being played back.</summary>
    public Replay Replay => replay;

    public int Frames => replay.Frames;

    public ReplayEnd End => replay.End;

    public int StepCount => replay.Checkpoints.Count;

    public int StepFrame(int step) => replay.Checkpoints[step].Frame;

    /// <summary>Why the playback went another way than the recording, or null while it follows it.</summary>
    public string? Divergence => divergence;

    /// <summary>The actions performed so far, of <see cref="Replay.Actions"/>.</summary>
    public int ActionsDone => next;

    /// <summary>The playback is over: every action done and the game over (or given up), or it went another way.</summary>
    public bool Finished =>
        divergence is not null
        || (next >= replay.Actions.Count && (replay.End != ReplayEnd.GameOver || context is { IsGameOver: true }) && Frame >= replay.Frames)
        || (next < replay.Actions.Count && replay.Actions[next].Kind == ReplayActionKind.Restart && Frame >= replay.Actions[next].Frame);

    public ReplayResult Result()
    {
        string? why = divergence;
        int score = gameUI?.Score ?? 0;
        // A game over the frames played have not looked at yet came in the last frame played.
        int gameOverFrame = this.gameOverFrame < 0 && context is { IsGameOver: true } ? Frame : this.gameOverFrame;
        if (why is null && checkpoint < replay.Checkpoints.Count)
            why = $"the playback ended after {checkpoint} of {replay.Checkpoints.Count} recorded moves";
        if (why is null && next < replay.Actions.Count && replay.Actions[next].Kind != ReplayActionKind.Restart)
            why = $"the playback ended with {replay.Actions.Count - next} of {replay.Actions.Count} recorded actions not performed";
        if (why is null && replay.End == ReplayEnd.GameOver && gameOverFrame < 0)
            why = "the recorded game ended in game over; the playback did not";
        if (why is null && replay.End == ReplayEnd.GameOver && gameOverFrame != replay.Frames)
            why = $"the recorded game ended at frame {replay.Frames}, the playback's at frame {gameOverFrame}";
        if (why is null && replay.End != ReplayEnd.GameOver && gameOverFrame >= 0)
            why = $"the playback's game ended at frame {gameOverFrame}; the recorded one goes on";
        if (why is null && replay.End != ReplayEnd.Unfinished && score != replay.FinalScore)
            why = $"the final score is {score}, the recording has {replay.FinalScore}";
        return new ReplayResult
        {
            Score = score,
            Moves = moves,
            Frames = Frame,
            CheckpointsMatched = checkpoint,
            GameOver = context?.IsGameOver ?? false,
            Divergence = why,
        };
    }

    private void OnLoading(string scene)
    {
        if (scene != BlockPuzzleGame.GAME_SCENE) return;
        if (startFrame >= 0)
        {
            divergence ??= "the game scene loaded again during the playback";
            return;
        }
        world.Services.Set(this);
        // A game played back is not the player's: its moves and end reach none of the session's listeners.
        GameSession.Of(world).Watching = true;
        if (ReplayRecorder.Of(world) is { } recorder) recorder.Suspended = true;
        startFrame = world.Clock.FrameCount;
        if (replay.Random is (0, 0, 0, 0))
        {
            divergence = "the recording's random generator state is all zero, which no game starts from";
            return;
        }
        world.Random.State = replay.Random;
        if (replay.StartPosition is { } start) GameSaveStore.StartFrom(world, start);
        // A daily game deals its day's deals.
        else if (GameSeed.IsDate(replay.DailyDate)) NextGame.Of(world).Seed = GameSeed.ForDay(replay.DailyDate);
    }

    private void OnFrame()
    {
        if (startFrame < 0 || divergence is not null) return;
        if (!bound && !Bind()) return;
        int frame = Frame;
        // A game over that came after the input point of the frame before ended in that frame, as the recorder counts it.
        if (gameOverFrame < 0 && context!.IsGameOver) gameOverFrame = frame - 1;
        while (next < replay.Actions.Count && replay.Actions[next].Frame <= frame)
        {
            var a = replay.Actions[next];
            if (a.Kind == ReplayActionKind.Restart) return;
            if (a.Frame < frame)
            {
                divergence = $"action {next} ({a.Kind}) was due at frame {a.Frame} and could not be performed";
                return;
            }
            next++;
            Perform(a);
            if (divergence is not null) return;
        }
        if (gameOverFrame < 0 && context!.IsGameOver) gameOverFrame = frame;
    }

    private bool Bind()
    {
        context = SceneObject.FindObjectOfType<GameContext>();
        board = SceneObject.FindObjectOfType<Board>();
        if (context?.GameUI is null || board is null) return false;
        gameUI = context.GameUI;
        if (BlockSet.CatalogueName(context.BlockSet.BlockSetInfos) != replay.Catalogue)
        {
            divergence = $"recorded with other piece shapes (\"{replay.Catalogue}\")";
            return false;
        }
        Events.Game.OnCheckPreviewBlocks.Add(onChecked);
        bound = true;
        return true;
    }

    /// <summary>Stops listening to the world.</summary>
    public void Detach()
    {
        world.Scenes.Loading -= OnLoading;
        world.InputDispatched -= OnFrame;
        if (bound) Events.Game.OnCheckPreviewBlocks.Remove(onChecked);
        bound = false;
        // A newer playback of the same world may have taken over already.
        if (world.Services.Remove(this)) GameSession.Of(world).Watching = false;
    }

    private void Perform(ReplayAction a)
    {
        var previews = gameUI!.Previews;
        switch (a.Kind)
        {
            case ReplayActionKind.Pick:
                held = previews[a.Slot];
                held.OnPointerDown(pointerEvent);
                if (!held.IsDragging) divergence = $"frame {a.Frame}: the piece of slot {a.Slot} could not be picked up";
                break;
            case ReplayActionKind.Drop:
            case ReplayActionKind.Return:
                if (held is null)
                {
                    divergence = $"frame {a.Frame}: a piece was let go, but none is held";
                    return;
                }
                if (a.Kind == ReplayActionKind.Drop) board!.AimPivotAt(a.Row, a.Column);
                else board!.AimPivotAt(-1, -1);
                var piece = held;
                held = null;
                piece.OnPointerUp(pointerEvent);
                if (a.Kind == ReplayActionKind.Drop && piece.BlockSetData is not null)
                    divergence = $"frame {a.Frame}: the piece could not be placed at row {a.Row}, column {a.Column}";
                break;
            case ReplayActionKind.Item:
                ItemButton()?.OnClick.Invoke();
                break;
            case ReplayActionKind.DiscardAsk:
                ads.RewardedReady = a.Shown;
                previews[a.Slot].AdsInfo.Button?.OnClick.Invoke();
                break;
            case ReplayActionKind.DiscardWatched:
                if (ads.IsShowingRewarded) ads.CompleteRewarded();
                else divergence = $"frame {a.Frame}: a discard's advertisement ended, but none was showing";
                break;
            case ReplayActionKind.DiscardSkipped:
                if (ads.IsShowingRewarded) ads.SkipRewarded();
                else divergence = $"frame {a.Frame}: a discard's advertisement was skipped, but none was showing";
                break;
            case ReplayActionKind.Pause:
                gameUI.OnClickPause();
                break;
            case ReplayActionKind.Resume:
                SceneObject.FindObjectOfType<PausePopup>()?.OnClickResume();
                break;
            case ReplayActionKind.Hint:
                gameUI.OnHint();
                break;
        }
    }

    private Button? ItemButton() => gameUI!.ArrowItem.GetComponent<Button>() ?? gameUI.ArrowItem.GetComponentInChildren<Button>(true);

    private void OnChecked()
    {
        if (divergence is not null) return;
        var now = ReplayRecorder.Snapshot(Frame, gameUI!, board!);
        Moved?.Invoke(moves, now);
        moves++;
        if (checkpoint >= replay.Checkpoints.Count)
        {
            divergence = $"frame {now.Frame}: a move settled that the recording does not have";
            return;
        }
        var want = replay.Checkpoints[checkpoint];
        if (want != now)
        {
            divergence = $"move {checkpoint + 1} (frame {want.Frame}): the recording has score {want.Score} and board {want.Board:x16}/{want.Tiles:x8}, the playback frame {now.Frame}, score {now.Score}, board {now.Board:x16}/{now.Tiles:x8}";
            return;
        }
        checkpoint++;
    }

    /// <summary>
    /// Checks a replay without a window: a headless world plays it back at full speed with the recorded frame
    /// times, for the recording's own length (and the one frame after it that a restart's action may carry).
    /// Nothing is written anywhere.
    /// </summary>
    public static ReplayResult Verify(Replay replay, Action<int, ReplayCheckpoint>? onMove = null, int maxExtraFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(replay);
        G.Reset();
        Ads.Reset();
        using var host = new HeadlessHost(1);
        var world = host.World;
        world.Services.DataPath = null;
        var scripted = host.Ads;
        string first = BlockPuzzleGame.Register(world);
        _ = first;
        var playback = new ReplayPlayback(world, replay, scripted);
        if (onMove is not null) playback.Moved += onMove;
        try
        {
            host.Start(BlockPuzzleGame.GAME_SCENE);
            long limit = (long)replay.Frames + maxExtraFrames;
            while (!playback.Finished && playback.Frame < limit)
            {
                host.Delta = playback.NextDelta;
                host.Step();
            }
            return playback.Result();
        }
        finally
        {
            playback.Detach();
        }
    }
}
