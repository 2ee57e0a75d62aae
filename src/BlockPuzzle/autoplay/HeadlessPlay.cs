using System.Diagnostics;
using BlockPuzzle.Bot;
using Engine;

namespace BlockPuzzle.Autoplay;

/// <summary>What a headless run plays.</summary>
public sealed record HeadlessPlayOptions
{
    /// <summary>Games to play back to back, restarting through the game's own restart.</summary>
    public int Games { get; init; } = 1;

    /// <summary>Seed of the engine's generator (and of the bot's careless moves).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The generator's state for the first game scene instead of <see cref="Seed"/>'s (a recorded game's start:
    /// the same deals); later games are seeded as usual.</summary>
    public (uint S0, uint S1, uint S2, uint S3)? RandomState { get; init; }

    /// <summary>Whether the advertising stand-in offers advertisements (discards need them).</summary>
    public bool Ads { get; init; } = true;

    /// <summary>Stored preferences; null keeps them in memory.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>The app's data folder; null keeps nothing on disk.</summary>
    public string? DataPath { get; init; }

    /// <summary>Registers the game with the world and returns the first scene; the game's own registration by default.</summary>
    public Func<World, string> Setup { get; init; } = BlockPuzzleGame.Register;

    /// <summary>The strategy of the careful moves; the heuristic by default.</summary>
    public Func<IBotStrategy> Strategy { get; init; } = static () => new HeuristicStrategy();

    public BotOptions Bot { get; init; } = BotOptions.Headless;

    /// <summary>A game that has not ended after this many frames is a fault (the run stops instead of hanging).</summary>
    public int MaxFramesPerGame { get; init; } = 1_000_000;

    /// <summary>Frames the first game scene may take to come up (the intro).</summary>
    public int MaxStartFrames { get; init; } = 36_000;
}

/// <summary>The totals of a headless run.</summary>
public sealed record HeadlessPlaySummary
{
    public int Games { get; init; }
    public double MeanScore { get; init; }
    public int MaxScore { get; init; }
    public long Frames { get; init; }

    /// <summary>Frames per second of wall-clock time: a measurement, not part of the replay.</summary>
    public double FramesPerSecond { get; init; }
}

/// <summary>
/// Plays games without a window: a headless host with silent audio, the advertising stand-in, in-memory
/// preferences unless others are given, the seeded engine generator and frames of 1/60 s stepped as fast
/// as the machine allows. The bot plays through injected pointer events only.
/// </summary>
public static class HeadlessPlay
{
    /// <summary>
    /// Plays <see cref="HeadlessPlayOptions.Games"/> games and reports each one to <paramref name="onGame"/>
    /// as it finishes (after the next game's scene came up).
    /// </summary>
    /// <exception cref="InvalidOperationException">The game scene never came up, or a game did not end in time.</exception>
    public static HeadlessPlaySummary Run(HeadlessPlayOptions options, Action<BotGameResult>? onGame = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Games < 1) throw new ArgumentOutOfRangeException(nameof(options), options.Games, "a run plays at least one game");

        using var session = new HeadlessSession(options);
        long totalScore = 0;
        int maxScore = 0, games = 0;
        session.Bot.GameFinished += result =>
        {
            games++;
            totalScore += result.Score;
            maxScore = Math.Max(maxScore, result.Score);
            onGame?.Invoke(result);
        };
        var clock = Stopwatch.StartNew();
        while (games < options.Games) session.Step();
        long frames = session.Frames;
        double seconds = clock.Elapsed.TotalSeconds;
        return new HeadlessPlaySummary
        {
            Games = games,
            MeanScore = games == 0 ? 0 : totalScore / (double)games,
            MaxScore = maxScore,
            Frames = frames,
            FramesPerSecond = seconds > 0 ? frames / seconds : 0,
        };
    }
}
