using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using Engine;

namespace BlockPuzzle;

/// <summary>A recording played back through the game's own scene, headless.</summary>
public static class ScenePlayback
{
    /// <summary>
    /// Plays <paramref name="replay"/> through a game scene without a window, at full speed, for the recording's own
    /// length and <paramref name="extraFrames"/> more at most. Nothing is written anywhere.
    /// </summary>
    public static ReplayResult Play(GameReplay replay, Action<int, GameModel>? onMove = null, int extraFrames = MovePlayback.MAX_WAIT_FRAMES)
    {
        ArgumentNullException.ThrowIfNull(replay);
        G.Reset();
        Ads.Reset();
        using var host = new HeadlessHost(1);
        var world = host.World;
        world.Services.DataPath = null;
        BlockPuzzleGame.Register(world);
        var playback = new MovePlayback(world, replay, host.Ads);
        if (onMove is not null) playback.Moved += onMove;
        try
        {
            host.Start(BlockPuzzleGame.GAME_SCENE);
            long limit = (long)replay.Frames + extraFrames;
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
