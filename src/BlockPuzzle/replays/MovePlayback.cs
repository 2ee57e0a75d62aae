using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>
/// Plays a game recorded as its seed and moves through the game scene: the scene starts from the recorded seed (or
/// the state the game was continued from) and each recorded move is made at its frame through the screen's own
/// operations, shown as a player's move is. Falls come to rest as the screen settles them: the screen's settle is
/// held while the recording has a move before it (a piece placed during a fall), so the moves reach the game in the
/// recorded order whatever the animation's pace. Every move the game applies is compared with the recording's, and
/// so is the score, the cells, their tiles and the slider after it. Nothing is recorded, saved or stored meanwhile.
/// The screen is known only as an <see cref="IReplayScreen"/>.
/// </summary>
public sealed class MovePlayback
{
    /// <summary>Frames a recorded move may wait for the screen to take it (a drop still being placed, a clearing) before the playback gives up.</summary>
    public const int MAX_WAIT_FRAMES = 600;

    private const float FRAME_SECONDS = 1f / 60f;

    private readonly World world;
    private readonly GameReplay replay;
    private readonly ScriptedAdvertising ads;
    private readonly Action<Move, MoveResult> onMoveApplied;
    private readonly Func<bool> holdSettle;
    private int startFrame = -1;
    private int next;
    private IReplayScreen? screen;
    private bool bound;
    private string? divergence;
    private int gameOverFrame = -1;

    /// <summary>Raised after each recorded move the game applied, with its index (from 0) and the game's model.</summary>
    public event Action<int, GameModel>? Moved;

    public MovePlayback(World world, GameReplay replay, ScriptedAdvertising ads)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        this.world = world;
        this.replay = replay;
        this.ads = ads;
        onMoveApplied = OnMoveApplied;
        holdSettle = HoldSettle;
        world.Scenes.Loading += OnLoading;
        world.InputDispatched += OnFrame;
    }

    /// <summary>The playback driving <paramref name="world"/>, if any.</summary>
    public static MovePlayback? Of(World world) => world.Services.Find<MovePlayback>();

    /// <summary>True while a playback drives <paramref name="world"/>: nothing writes the best score, the save or a replay.</summary>
    public static bool IsPlayingBack(World? world) => world is not null && world.Services.Find<MovePlayback>() is not null;

    public GameReplay Replay => replay;

    /// <summary>Frames played since the game scene loaded.</summary>
    public int Frame => startFrame < 0 ? 0 : world.Clock.FrameCount - startFrame;

    /// <summary>The game's frames are whole frames of a steady 60 a second, as they were played.</summary>
    public float NextDelta => FRAME_SECONDS;

    /// <summary>Why the playback went another way than the recording, or null while it follows it.</summary>
    public string? Divergence => divergence;

    /// <summary>Frames of the recording.</summary>
    public int Frames => replay.Frames;

    /// <summary>How the recorded game ended.</summary>
    public ReplayEnd End => replay.End;

    /// <summary>The steps the viewer's Left and Right go to (the recorded moves): the frame of each, in order.</summary>
    public int StepCount => replay.Moves.Count;

    /// <summary>The screen would take a move now (its last one taken in: input on, no popup).</summary>
    public bool ScreenAtRest => screen is { IsAtRest: true };

    public int StepFrame(int step) => replay.Moves[step].Frame;

    /// <summary>Recorded moves the game has applied so far.</summary>
    public int MovesDone => next;

    /// <summary>Every recorded move made and the game ended as recorded, or the playback went another way.</summary>
    public bool Finished =>
        divergence is not null
        || (next >= replay.Moves.Count && (replay.End != ReplayEnd.GameOver || screen is { IsGameOver: true }) && Frame >= replay.Frames);

    /// <summary>The playback cannot go on the way it was recorded.</summary>
    public void Fail(string why) => divergence ??= why;

    /// <summary>What the playback found so far.</summary>
    public ReplayResult Result()
    {
        string? why = divergence;
        var model = screen?.Model;
        if (why is null && next < replay.Moves.Count)
            why = $"the playback ended after {next} of {replay.Moves.Count} recorded moves";
        if (why is null && replay.End == ReplayEnd.GameOver && model is not { IsOver: true })
            why = "the recorded game ended in game over; the playback did not";
        if (why is null && replay.End != ReplayEnd.GameOver && model is { IsOver: true } && next == replay.Moves.Count && replay.End == ReplayEnd.Restart)
            why = "the recorded game was given up after its game over";
        if (why is null && replay.End != ReplayEnd.Unfinished && model is not null && model.Score != replay.FinalScore)
            why = $"the final score is {model.Score}, the recording has {replay.FinalScore}";
        return new ReplayResult
        {
            Score = model?.Score ?? 0,
            Moves = next,
            Frames = Frame,
            CheckpointsMatched = next,
            GameOver = model?.IsOver ?? false,
            Divergence = why,
        };
    }

    private void OnLoading(string scene)
    {
        if (scene != GameSession.GAME_SCENE) return;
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
        var next = NextGame.Of(world);
        next.Seed = replay.Seed;
        next.State = replay.Start;
    }

    private bool Bind()
    {
        var found = SceneObject.FindObjectOfType<IReplayScreen>();
        if (found is not { IsReady: true }) return false;
        screen = found;
        if (found.CatalogueName != replay.Catalogue)
        {
            divergence = $"recorded with other piece shapes (\"{replay.Catalogue}\")";
            return false;
        }
        found.MoveApplied += onMoveApplied;
        found.HoldSettle = holdSettle;
        bound = true;
        return true;
    }

    /// <summary>Stops listening to the world.</summary>
    public void Detach()
    {
        world.Scenes.Loading -= OnLoading;
        world.InputDispatched -= OnFrame;
        if (bound && screen is not null)
        {
            screen.MoveApplied -= onMoveApplied;
            if (screen.HoldSettle == holdSettle) screen.HoldSettle = null;
        }
        bound = false;
        if (world.Services.Remove(this)) GameSession.Of(world).Watching = false;
    }

    // The screen settles a fall only when the recording's next move is that settle: a move recorded before it waits for nothing.
    private bool HoldSettle() => divergence is null && (next >= replay.Moves.Count || replay.Moves[next].Move.Kind != MoveKind.Settle);

    private void OnFrame()
    {
        if (startFrame < 0 || divergence is not null) return;
        if (!bound && !Bind()) return;
        if (next < replay.Moves.Count)
        {
            var want = replay.Moves[next];
            // A move the screen does not take now is tried again next frame, until the wait runs out.
            if (want.Frame <= Frame && want.Move.Kind != MoveKind.Settle) screen!.MakeRecordedMove(want.Move, ads);
            // Waiting for the screen (a drop being placed, a fall coming to rest) is bounded: the recording made its move by then.
            if (divergence is null && next < replay.Moves.Count && Frame > replay.Moves[next].Frame + MAX_WAIT_FRAMES)
                divergence = $"move {next + 1} ({replay.Moves[next].Move}) was due at frame {replay.Moves[next].Frame} and could not be made";
        }
        if (gameOverFrame < 0 && screen!.IsGameOver) gameOverFrame = Frame;
        // A recording that ends in game over ends where the game did: one that claims to go on far past it (up to
        // the largest frame number) is not the game played, and is not waited for.
        if (gameOverFrame >= 0 && divergence is null && next >= replay.Moves.Count && replay.End == ReplayEnd.GameOver
            && replay.Frames > gameOverFrame + MAX_WAIT_FRAMES)
            divergence = $"the recording ends at frame {replay.Frames}; its game was over at frame {gameOverFrame}";
    }

    private void OnMoveApplied(Move move, MoveResult result)
    {
        if (!result.Accepted || divergence is not null) return;
        if (next >= replay.Moves.Count)
        {
            divergence = $"frame {Frame}: the game made {move}, which the recording does not have";
            return;
        }
        var want = replay.Moves[next];
        var model = screen!.Model;
        var now = ReplayMove.After(want.Frame, move, model);
        if (now != want)
        {
            divergence = want.Move != move
                ? $"move {next + 1} (frame {want.Frame}): the recording has {want.Move}, the playback {move} at frame {Frame}"
                : $"move {next + 1} (frame {want.Frame}): {move} left score {now.Score}, cells {now.Board:x16}, tiles {now.Tiles:x8}, slider {now.Slider}; the recording has {want.Score}, {want.Board:x16}, {want.Tiles:x8}, {want.Slider}";
            return;
        }
        next++;
        Moved?.Invoke(next - 1, model);
    }
}
