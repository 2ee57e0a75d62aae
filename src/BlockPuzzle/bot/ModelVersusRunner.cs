using BlockPuzzle.Replays;
using Engine;

namespace BlockPuzzle.Bot;

/// <summary>
/// The bot's game on a player's deals played on the model alone (<see cref="ModelVersus"/>) on a worker thread of
/// this process: no scene, art or sounds, so it takes milliseconds and touches nothing of the game's. Its replay is
/// written crash-safe where it is asked for. A failure is one warning and a null result.
/// </summary>
public sealed class ModelVersusRunner(Action<string> warn) : IVersusRunner
{
    /// <summary>From the player's replay file: only one of the seed and moves can be played on the model.</summary>
    public Task<VersusResult?> Play(string playerReplay, string botReplay)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerReplay);
        return Task.Run(() =>
        {
            try
            {
                return Run(GameReplay.Load(playerReplay), botReplay);
            }
            catch (ReplayFormatException e)
            {
                warn($"the bot could not play the same deals: {e.Message}");
                return null;
            }
        });
    }

    public Task<VersusResult?> Play(GameReplay player, string playerReplay, string botReplay)
    {
        ArgumentNullException.ThrowIfNull(player);
        return Task.Run(() => Run(player, botReplay));
    }

    private VersusResult? Run(GameReplay player, string botReplay)
    {
        GameReplay bot;
        try
        {
            bot = ModelVersus.Play(player);
        }
        catch (Exception e) when (e is ReplayFormatException or InvalidOperationException)
        {
            warn($"the bot could not play the same deals: {e.Message}");
            return null;
        }
        try
        {
            AtomicFile.WriteAllBytes(botReplay, bot.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the bot's replay '{botReplay}' could not be written: {e.Message}");
            return null;
        }
        return new VersusResult(bot.FinalScore, botReplay);
    }
}
