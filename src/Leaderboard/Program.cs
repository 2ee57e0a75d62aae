/*
 * Builds the server from the command-line arguments and runs it until shutdown.
 */
namespace Leaderboard;

public partial class Program
{
    public static Task Main(string[] args) => LeaderboardServer.Build(args).RunAsync();
}
