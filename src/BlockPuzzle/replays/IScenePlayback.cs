namespace BlockPuzzle.Replays;

/// <summary>A recorded game being played back through the game scene, as the viewer drives it (either format).</summary>
public interface IScenePlayback
{
    /// <summary>Frames played since the game scene loaded.</summary>
    int Frame { get; }

    /// <summary>The delta time of the next frame.</summary>
    float NextDelta { get; }

    /// <summary>Every recorded move made and the game ended as recorded, or the playback went another way.</summary>
    bool Finished { get; }

    /// <summary>Why the playback went another way than the recording, or null while it follows it.</summary>
    string? Divergence { get; }

    /// <summary>Frames of the recording.</summary>
    int Frames { get; }

    /// <summary>How the recorded game ended.</summary>
    ReplayEnd End { get; }

    /// <summary>The steps the viewer's Left and Right go to: the frame of each, in order.</summary>
    int StepCount { get; }
    int StepFrame(int step);

    /// <summary>What the playback found so far.</summary>
    ReplayResult Result();

    /// <summary>Stops listening to the world.</summary>
    void Detach();
}
