using Leaderboard.Storage;

namespace Leaderboard;

/// <summary>Brings the database's schema up to date as the instance starts, waiting a while for a database that is still starting.</summary>
internal sealed class SchemaSetup(GameStore store, ILogger<SchemaSetup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancel)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                await store.Migrate(cancel);
                log.LogInformation("leaderboard database ready ({Kind}, schema {Version})", store.Kind, await store.SchemaVersion(cancel));
                return;
            }
            catch (System.Data.Common.DbException e) when (DateTime.UtcNow < deadline)
            {
                log.LogWarning("database not ready ({Kind}); trying again", e.GetType().Name);
                await Task.Delay(1000, cancel);
            }
        }
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}
