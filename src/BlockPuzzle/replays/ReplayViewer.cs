using System.Numerics;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>One game to watch, recorded as its seed and moves, and whose it is (<see cref="YOU"/>, <see cref="BOT"/>, or empty when not known).</summary>
public sealed record ReplayEntry(GameReplay Game, string Who = "")
{
    public const string YOU = "You";
    public const string BOT = "Bot";

    /// <summary>Frames of the recording.</summary>
    public int Frames => Game.Frames;

    /// <summary>Reads the replay file at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">The file cannot be read or is not a usable replay (an older format among them); the message names it.</exception>
    public static ReplayEntry Load(string path, string who = "") => new(GameReplay.Load(path), who);
}

/// <summary>Where leaving a replay goes.</summary>
public enum ReplayExit
{
    /// <summary>The host closes the window (a run that was started to watch a replay file).</summary>
    CloseWindow,
    /// <summary>The game goes on with a new game (the replay was opened from the game-over popup).</summary>
    NewGame,
}

/// <summary>
/// Watches recorded games in a world that a host draws: the host hands each of its frames to <see cref="Advance"/>
/// instead of stepping the world itself, and the viewer steps the world with the recorded frame times, as many
/// recorded frames as the real time allows (so the board and score are those of the original at every frame,
/// whatever the window's frame rate). Space pauses, Right and Left step a settled move forward or back (back
/// re-runs the game from its start without drawing), Up and Down change the speed, Esc leaves; the host maps the
/// keys to these commands, between frames. The mouse works the bar at the bottom (<see cref="Pointer"/>): a click or
/// a drag on its progress bar goes to that point of the game, and its buttons do what the keys do. The game being
/// watched gets no input of the player's, and its own buttons that would do nothing (settings, sound, pause) are
/// hidden. A queue of games plays one after the other. While watching, nothing of the player's is written (best
/// score, save, statistics, replays).
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] SPEEDS = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    private const int NORMAL_SPEED = 2;

    /// <summary>Recorded frames one host frame may run at most (a stalled window does not make the game race).</summary>
    public const int MAX_FRAMES_PER_STEP = 32;

    /// <summary>Seconds the end of a game stays on screen before the next game of the queue starts.</summary>
    public const float NEXT_GAME_DELAY = 1.5f;

    // The first frame of a game that shows its board: the first builds the cells (and puts a continued game's saved
    // board in them), the second draws them. A game's start, for the picture and for Left, is this frame.
    private const int FIRST_SHOWN_FRAME = 2;

    // Frames a game may run past its recording before the viewer stops it (a recording that never ends).
    private const int EXTRA_FRAMES = 36_000;

    private readonly World world;
    private readonly List<ReplayEntry> queue = new();
    private ScriptedAdvertising ads = new();
    private IAdvertising? hostAds;
    private MovePlayback? playback;
    private IReplayScreen? ui;
    private ReplayBar? bar;
    private int entry;
    private bool startPending;
    private float budget;
    private float endWait;
    private int speed = NORMAL_SPEED;
    private ReplayControl pressed;
    private int? seekFrame;

    /// <summary>The game screen's buttons that do nothing while a recording plays: hidden in a replay.</summary>
    public static readonly string[] IDLE_BUTTONS = ["SettingsButton", "MuteButton", "PauseButton"];

    private ReplayViewer(World world)
    {
        this.world = world;
        StepWorld = (delta, _) => world.Step(delta);
    }

    /// <summary>The viewer of <paramref name="world"/> (one per world, made on first use).</summary>
    public static ReplayViewer Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new ReplayViewer(w));
    }

    /// <summary>The viewer of <paramref name="world"/> if one was made.</summary>
    public static ReplayViewer? Find(World world) => world?.Services.Find<ReplayViewer>();

    /// <summary>
    /// Steps the world one frame of the given delta time; the flag is true for frames run without being shown (a
    /// step or a re-run), which a host keeps quiet. The default steps the world directly.
    /// </summary>
    public Action<float, bool> StepWorld { get; set; }

    /// <summary>Set by a host that drives this viewer (frames through <see cref="Advance"/>, keys to the commands): the game then offers "Watch replay".</summary>
    public bool IsHosted { get; set; }

    /// <summary>True from <see cref="Watch"/> until the viewer is left.</summary>
    public bool IsWatching { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The player left a viewer whose exit is <see cref="ReplayExit.CloseWindow"/>: the host closes the window.</summary>
    public bool CloseRequested { get; private set; }

    public ReplayExit Exit { get; private set; }

    /// <summary>The playback speed, 1 for the recorded pace.</summary>
    public float Speed => SPEEDS[speed];

    /// <summary>The game of the queue being watched (from 0) and how many there are.</summary>
    public int GameIndex => entry;
    public int GameCount => queue.Count;

    /// <summary>The game being watched.</summary>
    public ReplayEntry? Current => IsWatching && entry < queue.Count ? queue[entry] : null;

    /// <summary>The playback of the game being watched.</summary>
    public MovePlayback? Playback => playback;

    /// <summary>Frames of the current game played so far.</summary>
    public int Frame => playback?.Frame ?? 0;

    /// <summary>Settled moves of the current game played so far, and in all.</summary>
    public int MovesDone => playback is null ? 0 : StepsAt(playback, playback.Frame);
    public int MovesTotal => playback?.StepCount ?? 0;

    /// <summary>
    /// True when the current game has played to its end (or went another way than its recording); a game that ended
    /// in game over plays on until its board has greyed out, as it did for the player.
    /// </summary>
    public bool GameFinished => playback is { } p
        && (p.Divergence is not null || p.Frame >= p.Frames + EXTRA_FRAMES
            || (p.Finished && (p.End != ReplayEnd.GameOver || ui is { IsEnded: true } || ui is null)));

    /// <summary>
    /// Starts watching <paramref name="games"/>, one after the other, from the next <see cref="Advance"/> on. The game
    /// scene is loaded again for each game; <paramref name="exit"/> says where leaving goes.
    /// </summary>
    /// <exception cref="ArgumentException">The queue is empty.</exception>
    public void Watch(IReadOnlyList<ReplayEntry> games, ReplayExit exit)
    {
        ArgumentNullException.ThrowIfNull(games);
        if (games.Count == 0) throw new ArgumentException($"{nameof(ReplayViewer)}.{nameof(Watch)}: no game to watch", nameof(games));
        queue.Clear();
        queue.AddRange(games);
        entry = 0;
        Exit = exit;
        IsWatching = true;
        IsPaused = false;
        CloseRequested = false;
        speed = NORMAL_SPEED;
        startPending = true;
        // The game scene about to load for the playback is not a game of the player's to record.
        if (ReplayRecorder.Of(world) is { } recorder) recorder.Suspended = true;
    }

    /// <summary>
    /// One frame of the host, <paramref name="realSeconds"/> after the last: runs the recorded frames that fit in that
    /// time at the current speed (none while paused), then brings the bar up to date. Between frames only.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (!IsWatching) return;
        if (startPending) BeginGame();
        if (playback is null) return;
        if (!IsPaused && !GameFinished)
        {
            budget += Math.Max(realSeconds, 0f) * Speed;
            int frames = 0;
            // A frame runs once at least half of it is due: with the recorded and the window's frame times alike,
            // every host frame runs exactly one recorded frame.
            while (!GameFinished && frames < MAX_FRAMES_PER_STEP)
            {
                float delta = playback.NextDelta;
                if (budget < delta * 0.5f) break;
                budget -= delta;
                StepWorld(delta, false);
                frames++;
            }
            if (frames == MAX_FRAMES_PER_STEP || GameFinished) budget = 0f;
        }
        else if (GameFinished && !IsPaused && entry + 1 < queue.Count)
        {
            endWait += Math.Max(realSeconds, 0f);
            if (endWait >= NEXT_GAME_DELAY)
            {
                entry++;
                BeginGame();
            }
        }
        bar?.Show(this);
    }

    /// <summary>Space: pauses, or plays on; at the end of the last game, plays it again from its start.</summary>
    public void TogglePause()
    {
        if (!IsWatching) return;
        if (playback is not null && GameFinished && entry + 1 >= queue.Count)
        {
            BeginGame();
            IsPaused = false;
        }
        else
        {
            IsPaused = !IsPaused;
        }
        budget = 0f;
        bar?.Show(this);
    }

    /// <summary>While the progress bar is dragged: the frame the drag would go to (the game goes there when it is let go).</summary>
    public int? SeekFrame => seekFrame;

    /// <summary>Settled moves of the current game at or before <paramref name="frame"/>.</summary>
    public int MovesAtFrame(int frame) => playback is null ? 0 : StepsAt(playback, frame);

    /// <summary>
    /// Goes to <paramref name="frame"/> of the current game, playing or paused as before: forward by running the
    /// frames between, back by running the game again from its start, at once and without drawing.
    /// </summary>
    public void SeekTo(int frame)
    {
        if (!IsWatching) return;
        if (startPending) BeginGame();
        if (playback is null) return;
        int target = Math.Clamp(frame, FIRST_SHOWN_FRAME, Math.Max(playback.Frames, FIRST_SHOWN_FRAME));
        if (target < playback.Frame) BeginGame();
        RunTo(target);
        bar?.Show(this);
    }

    /// <summary>
    /// A pointer event of the host, in screen units, between frames: the bar's buttons answer a click (a press and a
    /// release on the same button), the progress bar a press, a drag and the release (the game goes to the point let
    /// go at), and the control under the pointer lights up with its label. Nothing reaches the game.
    /// </summary>
    public void Pointer(PointerEventKind kind, Vector2 screenPosition)
    {
        if (!IsWatching) return;
        if (startPending) BeginGame();
        if (bar is null) return;
        switch (kind)
        {
            case PointerEventKind.Down:
                pressed = bar.HitTest(screenPosition);
                if (pressed == ReplayControl.Seek) seekFrame = FrameAt(screenPosition);
                bar.Hover(pressed, this);
                break;
            case PointerEventKind.Move:
                if (pressed == ReplayControl.Seek) seekFrame = FrameAt(screenPosition);
                else bar.Hover(bar.HitTest(screenPosition), this);
                break;
            case PointerEventKind.Up:
                var was = pressed;
                pressed = ReplayControl.None;
                if (was == ReplayControl.Seek)
                {
                    int target = FrameAt(screenPosition);
                    seekFrame = null;
                    SeekTo(target);
                }
                else if (was != ReplayControl.None && bar.HitTest(screenPosition) == was)
                {
                    Press(was);
                }
                bar?.Hover(bar.HitTest(screenPosition), this);
                break;
            case PointerEventKind.Cancel:
                pressed = ReplayControl.None;
                seekFrame = null;
                bar.Hover(ReplayControl.None, this);
                break;
        }
        bar?.Show(this);
    }

    /// <summary>What a click on a button of the bar does (the same as its key).</summary>
    public void Press(ReplayControl control)
    {
        switch (control)
        {
            case ReplayControl.Back: StepBack(); break;
            case ReplayControl.PlayPause: TogglePause(); break;
            case ReplayControl.Forward: StepForward(); break;
            case ReplayControl.Slower: Slower(); break;
            case ReplayControl.Faster: Faster(); break;
            case ReplayControl.Leave: Leave(); break;
        }
    }

    // The frame of the current game at a point along the progress bar.
    private int FrameAt(Vector2 screenPosition)
    {
        int frames = playback?.Frames ?? 0;
        return (int)MathF.Round(bar!.FractionAt(screenPosition) * frames);
    }

    /// <summary>Up: faster (up to 8 times the recorded pace).</summary>
    public void Faster() => SetSpeed(speed + 1);

    /// <summary>Down: slower (down to a quarter of the recorded pace).</summary>
    public void Slower() => SetSpeed(speed - 1);

    private void SetSpeed(int index)
    {
        if (!IsWatching) return;
        speed = Math.Clamp(index, 0, SPEEDS.Length - 1);
        bar?.Show(this);
    }

    /// <summary>
    /// Right: pauses and runs on to the next settled move (at the end of a game, to the start of the next game of the
    /// queue), without drawing the frames between.
    /// </summary>
    public void StepForward()
    {
        if (!IsWatching) return;
        if (startPending) BeginGame();
        if (playback is null) return;
        IsPaused = true;
        if (GameFinished)
        {
            if (entry + 1 < queue.Count)
            {
                entry++;
                BeginGame();
            }
        }
        else
        {
            int next = StepsAt(playback, playback.Frame);
            RunTo(next < playback.StepCount ? playback.StepFrame(next) : int.MaxValue);
            if (next < playback.StepCount) RunToRest(next);
        }
        bar?.Show(this);
    }

    /// <summary>
    /// Left: pauses and goes back to the last settled move before this frame (the start of the game before the first
    /// move): the game is run again from its start, at once and without drawing, which gives exactly that board and score.
    /// </summary>
    public void StepBack()
    {
        if (!IsWatching) return;
        if (startPending) BeginGame();
        if (playback is null) return;
        IsPaused = true;
        // Shown at rest after a step, the game stands where that move was made.
        int frame = playback.Frame == restedAt ? restedFrom : playback.Frame;
        int target = FIRST_SHOWN_FRAME, move = -1;
        for (int i = playback.StepCount - 1; i >= 0; i--)
        {
            if (playback.StepFrame(i) < frame)
            {
                target = playback.StepFrame(i);
                move = i;
                break;
            }
        }
        if (frame != target)
        {
            BeginGame();
            RunTo(target);
            if (move >= 0) RunToRest(move);
        }
        bar?.Show(this);
    }

    /// <summary>
    /// Esc: leaves the replay. A viewer opened for a replay file asks the host to close the window
    /// (<see cref="CloseRequested"/>); one opened from the game loads a new game, with the player's advertising,
    /// recording and saving back in place. Between frames only.
    /// </summary>
    public void Leave()
    {
        if (!IsWatching) return;
        if (Exit == ReplayExit.CloseWindow)
        {
            CloseRequested = true;
            return;
        }
        if (ReplayRecorder.Of(world) is { } recorder) recorder.Suspended = false;
        if (hostAds is not null) world.Services.Advertising = hostAds;
        hostAds = null;
        bar?.Destroy();
        bar = null;
        pressed = ReplayControl.None;
        seekFrame = null;
        world.Tweens.KillAll();
        // The playback is still in force while its scene goes, so nothing it leaves behind is saved as the player's.
        world.LoadSceneNow(GameSession.GAME_SCENE);
        playback?.Detach();
        playback = null;
        ui = null;
        queue.Clear();
        IsWatching = false;
        IsPaused = false;
        startPending = false;
    }

    // The current game from its start: a fresh playback, the game scene loaded again (the playback sets the recorded
    // generator state as it loads), and its first frames run so the picture shows the game's board as it started.
    private void BeginGame()
    {
        startPending = false;
        playback?.Detach();
        if (world.Services.Advertising != ads)
        {
            hostAds = world.Services.Advertising;
            // The player's banner goes with the player's game; the recording's advertisements are scripted.
            hostAds.DestroyBanner();
        }
        ads = new ScriptedAdvertising();
        world.Services.Advertising = ads;
        if (ReplayRecorder.Of(world) is { } recorder) recorder.Suspended = true;
        var game = queue[entry];
        playback = new MovePlayback(world, game.Game, ads);
        world.Tweens.KillAll();
        world.LoadSceneNow(GameSession.GAME_SCENE);
        ui = SceneObject.FindObjectOfType<IReplayScreen>();
        bar ??= ReplayBar.Build();
        ui?.MakeRoomForReplayBar(ReplayBar.HEIGHT, IDLE_BUTTONS);
        budget = 0f;
        endWait = 0f;
        while (playback.Frame < FIRST_SHOWN_FRAME && !GameFinished) StepWorld(playback.NextDelta, false);
    }

    // Runs recorded frames without showing them until the frame reaches target (or the game ends).
    // After the frame move was made at: on (unseen) until the screen has taken it in, the piece in its cells and its
    // lines cleared, input on again, but short of the next move's frame: a step shows the move done, not its piece in
    // flight. Remembered, so a step back from here counts from the move's own frame.
    private void RunToRest(int move)
    {
        var p = playback!;
        int before = move + 1 < p.StepCount ? p.StepFrame(move + 1) : int.MaxValue;
        long limit = (long)p.Frames + EXTRA_FRAMES;
        while (!GameFinished && !p.ScreenAtRest && p.Frame + 1 < before && p.Frame < limit) StepWorld(p.NextDelta, true);
        budget = 0f;
        restedFrom = p.StepFrame(move);
        restedAt = p.Frame;
    }

    [NonSerialized] private int restedFrom = -1, restedAt = -1;

    private void RunTo(int target)
    {
        var p = playback!;
        long limit = (long)p.Frames + EXTRA_FRAMES;
        while (!GameFinished && p.Frame < target && p.Frame < limit) StepWorld(p.NextDelta, true);
        budget = 0f;
    }

    // Steps of a playback (settled moves, or moves) at or before frame.
    private static int StepsAt(MovePlayback playback, int frame)
    {
        int lo = 0, hi = playback.StepCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (playback.StepFrame(mid) <= frame) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The bar at the bottom of the window while watching.</summary>
    public ReplayBar? Bar => bar;

    /// <summary>A number that changes whenever <see cref="Caption"/> would.</summary>
    public int CaptionState =>
        (playback?.Divergence is not null ? 1 : 0) | (GameFinished ? 2 : 0) | (IsPaused ? 4 : 0) | (speed << 3) | (entry << 8) | (queue.Count << 18);

    /// <summary>The bar's caption: "Replay", whose game, and the speed or the paused or ended state.</summary>
    public string Caption
    {
        get
        {
            string who = Current?.Who is { Length: > 0 } w ? " · " + w : "";
            string games = queue.Count > 1 ? $" ({entry + 1}/{queue.Count})" : "";
            string state = playback?.Divergence is not null ? "differs from the recording"
                : GameFinished ? (entry + 1 < queue.Count ? "next game" : "end")
                : IsPaused ? "paused"
                : Speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";
            return $"Replay{who}{games} · {state}";
        }
    }
}
