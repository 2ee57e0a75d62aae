using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle.Session;

/// <summary>
/// What the next game scene of a world starts as, asked for before it loads and taken once as it loads: a game's
/// state to continue (a playback of a continued game), a new game in place of the saved one, its seed, and the day of a daily game.
/// </summary>
public sealed class NextGame
{
    /// <summary>The game's state to start from (a playback of a continued game recorded as its seed and moves), or null.</summary>
    public GameState? State { get; set; }

    /// <summary>The next game scene ignores (and removes) the saved game: the command line asked for a new game.</summary>
    public bool Fresh { get; set; }

    /// <summary>The seed of the next game's deals, when one is asked for (taken as the scene loads); null: drawn then.</summary>
    public GameSeed? Seed { get; set; }

    /// <summary>The day (yyyymmdd) of the daily game asked for, or 0.</summary>
    public int DailyDate { get; set; }

    /// <summary><paramref name="world"/>'s requests.</summary>
    public static NextGame Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new NextGame());
    }
}
