using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Leaderboard.Storage;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>A player as stored: the token itself is never stored, only its hash.</summary>
public sealed record Player(string Id, string Name);

/// <summary>A game as stored.</summary>
public sealed record StoredGame(string Hash, string PlayerId, int Day, int Score, int Moves, bool Counted);

/// <summary>One line of a day's ranking.</summary>
public sealed record RankedGame(int Rank, string PlayerId, string Name, int Score);

public enum RecordOutcome
{
    Counted,
    Practice,
    Duplicate,
    OtherPlayer,
}

/// <summary>
/// The one shared part of the leaderboard: players, games and the replays that prove them, in SQLite (one instance)
/// or PostgreSQL (any number of instances). Every query is parameterised. The rule "one counted game per player and
/// day" is the database's (a unique index over the counted games), so instances need not agree among themselves.
/// </summary>
public sealed class GameStore : IDisposable
{
    private readonly DatabaseKind kind;
    private readonly string? sqliteConnection;
    private readonly NpgsqlDataSource? postgres;
    // SQLite takes one writer at a time; writers queue here rather than spin on the database's lock.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    public DatabaseKind Kind => kind;

    private GameStore(DatabaseKind kind, string? sqliteConnection, NpgsqlDataSource? postgres)
    {
        this.kind = kind;
        this.sqliteConnection = sqliteConnection;
        this.postgres = postgres;
    }

    /// <summary>A store in the SQLite file <paramref name="path"/> (made with its folder when missing), in WAL mode.</summary>
    public static GameStore Sqlite(string path, bool fullSync = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        var store = new GameStore(DatabaseKind.Sqlite, builder.ToString(), null) { fullSync = fullSync };
        using (var c = store.OpenSqlite())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        return store;
    }

    private bool fullSync;

    /// <summary>A store in the PostgreSQL database of <paramref name="connectionString"/>.</summary>
    public static GameStore Postgres(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        return new GameStore(DatabaseKind.Postgres, null, builder.Build());
    }

    private SqliteConnection OpenSqlite()
    {
        var c = new SqliteConnection(sqliteConnection);
        c.Open();
        using var cmd = c.CreateCommand();
        // NORMAL in WAL mode: a commit survives the process being killed; FULL also survives the machine losing power.
        cmd.CommandText = fullSync ? "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;" : "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    private async Task<DbConnection> Open(CancellationToken cancel)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(cancel);
        return OpenSqlite();
    }

    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Brings the schema up to date; instances starting together on one PostgreSQL take turns.</summary>
    public async Task Migrate(CancellationToken cancel = default)
    {
        await using var c = await Open(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        if (kind == DatabaseKind.Postgres)
            await Command(c, "SELECT pg_advisory_xact_lock(7262001)", tx).ExecuteNonQueryAsync(cancel);
        await Command(c, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)", tx).ExecuteNonQueryAsync(cancel);
        var applied = new HashSet<int>();
        await using (var r = await Command(c, "SELECT version FROM schema_migrations", tx).ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel)) applied.Add(r.GetInt32(0));
        foreach (var (version, sql) in Migrations.For(kind))
        {
            if (applied.Contains(version)) continue;
            await Command(c, sql, tx).ExecuteNonQueryAsync(cancel);
            await Command(c, "INSERT INTO schema_migrations (version, applied_ms) VALUES (@v, @t)", tx,
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    /// <summary>The schema version the database is at.</summary>
    public async Task<int> SchemaVersion(CancellationToken cancel = default)
    {
        await using var c = await Open(cancel);
        var v = await Command(c, "SELECT MAX(version) FROM schema_migrations").ExecuteScalarAsync(cancel);
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    public async Task Ping(CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        await Command(c, "SELECT 1").ExecuteScalarAsync(cancel);
    }

    public async Task AddPlayer(string id, string name, string tokenHash, long nowMs, CancellationToken cancel)
    {
        await Write(async c =>
        {
            await Command(c, "INSERT INTO players (id, name, token_hash, created_ms) VALUES (@id, @name, @hash, @t)", null,
                ("@id", id), ("@name", name), ("@hash", tokenHash), ("@t", nowMs)).ExecuteNonQueryAsync(cancel);
            return 0;
        }, cancel);
    }

    public async Task<Player?> PlayerByToken(string tokenHash, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        await using var r = await Command(c, "SELECT id, name FROM players WHERE token_hash = @h", null, ("@h", tokenHash)).ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    public async Task<Player?> PlayerById(string id, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        await using var r = await Command(c, "SELECT id, name FROM players WHERE id = @id", null, ("@id", id)).ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    public async Task<StoredGame?> GameByHash(string hash, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        return await GameByHash(c, null, hash, cancel);
    }

    private static async Task<StoredGame?> GameByHash(DbConnection c, DbTransaction? tx, string hash, CancellationToken cancel)
    {
        await using var r = await Command(c, "SELECT hash, player_id, day, score, moves, counted FROM games WHERE hash = @h", tx, ("@h", hash))
            .ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? ReadGame(r) : null;
    }

    private static StoredGame ReadGame(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), Convert.ToInt32(r.GetValue(5)) == 1);

    /// <summary>
    /// Stores a verified game with its replay: counted when the player has no counted game that day, practice
    /// otherwise; a replay already stored is not stored again (<see cref="RecordOutcome.Duplicate"/> for its own
    /// player, <see cref="RecordOutcome.OtherPlayer"/> for anyone else). Game and replay are one transaction.
    /// </summary>
    public async Task<(RecordOutcome Outcome, StoredGame Game)> Record(string hash, string playerId, int day, int score, int moves, byte[] replay,
        long nowMs, CancellationToken cancel)
    {
        return await Write(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(cancel);
            const string insert = "INSERT INTO games (hash, player_id, day, score, moves, counted, submitted_ms) VALUES (@h, @p, @d, @s, @m, @c, @t) ON CONFLICT DO NOTHING";
            RecordOutcome? outcome = null;
            foreach (int counted in (int[])[1, 0])
            {
                int n = await Command(c, insert, tx, ("@h", hash), ("@p", playerId), ("@d", day), ("@s", score), ("@m", moves), ("@c", (short)counted), ("@t", nowMs))
                    .ExecuteNonQueryAsync(cancel);
                if (n == 1)
                {
                    outcome = counted == 1 ? RecordOutcome.Counted : RecordOutcome.Practice;
                    break;
                }
                // Not stored as counted: either the player has a counted game that day, or this very replay is stored.
                if (await GameByHash(c, tx, hash, cancel) is not null) break;
            }
            StoredGame game;
            if (outcome is { } stored)
            {
                await Command(c, "INSERT INTO replays (hash, body) VALUES (@h, @b)", tx, ("@h", hash), ("@b", replay)).ExecuteNonQueryAsync(cancel);
                game = new StoredGame(hash, playerId, day, score, moves, stored == RecordOutcome.Counted);
            }
            else
            {
                game = (await GameByHash(c, tx, hash, cancel))!;
                outcome = game.PlayerId == playerId ? RecordOutcome.Duplicate : RecordOutcome.OtherPlayer;
            }
            await tx.CommitAsync(cancel);
            return (outcome.Value, game);
        }, cancel);
    }

    /// <summary>The player's counted game of <paramref name="day"/>, if any.</summary>
    public async Task<StoredGame?> CountedGame(string playerId, int day, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        await using var r = await Command(c, "SELECT hash, player_id, day, score, moves, counted FROM games WHERE player_id = @p AND day = @d AND counted = 1",
            null, ("@p", playerId), ("@d", day)).ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? ReadGame(r) : null;
    }

    /// <summary>The stored replay of a game.</summary>
    public async Task<byte[]?> ReplayOf(string hash, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        return await Command(c, "SELECT body FROM replays WHERE hash = @h", null, ("@h", hash)).ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>The rank of a score on a day: 1 + the counted games with a higher score (equal scores share a rank).</summary>
    public async Task<int> RankOf(int day, int score, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        return await RankOf(c, day, score, cancel);
    }

    private static async Task<int> RankOf(DbConnection c, int day, int score, CancellationToken cancel) =>
        1 + Convert.ToInt32(await Command(c, "SELECT COUNT(*) FROM games WHERE day = @d AND counted = 1 AND score > @s", null, ("@d", day), ("@s", score))
            .ExecuteScalarAsync(cancel));

    // The ranking's order: higher score first, then the earlier submission, then the player id (so every instance
    // lists ties the same way).
    private const string Ranked = "SELECT g.player_id, p.name, g.score, g.submitted_ms FROM games g JOIN players p ON p.id = g.player_id WHERE g.day = @d AND g.counted = 1";

    /// <summary>The day's first <paramref name="count"/> counted games, best first.</summary>
    public async Task<List<RankedGame>> Top(int day, int count, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        var rows = await Rows(Command(c, Ranked + " ORDER BY g.score DESC, g.submitted_ms, g.player_id LIMIT @n", null, ("@d", day), ("@n", count)), cancel);
        return WithRanks(rows, 1, 1);
    }

    /// <summary>The player's counted game of the day with up to <paramref name="around"/> games above and below it; empty when the player has none.</summary>
    public async Task<List<RankedGame>> Around(int day, string playerId, int around, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        var own = await Rows(Command(c, Ranked + " AND g.player_id = @p", null, ("@d", day), ("@p", playerId)), cancel);
        if (own.Count == 0) return [];
        var me = own[0];
        const string before = "(g.score > @s OR (g.score = @s AND (g.submitted_ms < @t OR (g.submitted_ms = @t AND g.player_id < @p))))";
        const string after = "(g.score < @s OR (g.score = @s AND (g.submitted_ms > @t OR (g.submitted_ms = @t AND g.player_id > @p))))";
        (string, object?)[] args = [("@d", day), ("@s", me.Score), ("@t", me.Submitted), ("@p", playerId), ("@n", around)];
        var above = await Rows(Command(c, Ranked + " AND " + before + " ORDER BY g.score, g.submitted_ms DESC, g.player_id DESC LIMIT @n", null, args), cancel);
        above.Reverse();
        var below = await Rows(Command(c, Ranked + " AND " + after + " ORDER BY g.score DESC, g.submitted_ms, g.player_id LIMIT @n", null, args), cancel);
        int position = 1 + Convert.ToInt32(await Command(c, "SELECT COUNT(*) FROM games g WHERE g.day = @d AND g.counted = 1 AND " + before, null,
            ("@d", day), ("@s", me.Score), ("@t", me.Submitted), ("@p", playerId)).ExecuteScalarAsync(cancel));
        var window = new List<Row>(above.Count + 1 + below.Count);
        window.AddRange(above);
        window.Add(me);
        window.AddRange(below);
        int firstPosition = position - above.Count;
        int firstRank = await RankOf(c, day, window[0].Score, cancel);
        return WithRanks(window, firstPosition, firstRank);
    }

    private readonly record struct Row(string PlayerId, string Name, int Score, long Submitted);

    private static async Task<List<Row>> Rows(DbCommand cmd, CancellationToken cancel)
    {
        await using (cmd)
        {
            var rows = new List<Row>();
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3)));
            return rows;
        }
    }

    // Competition ranking: a game's rank is the position of the first game with its score.
    private static List<RankedGame> WithRanks(List<Row> rows, int firstPosition, int firstRank)
    {
        var ranked = new List<RankedGame>(rows.Count);
        int rank = firstRank;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Score != rows[i - 1].Score) rank = firstPosition + i;
            ranked.Add(new RankedGame(rank, rows[i].PlayerId, rows[i].Name, rows[i].Score));
        }
        return ranked;
    }

    /// <summary>Counted games of a day.</summary>
    public async Task<long> CountedGames(int day, CancellationToken cancel)
    {
        await using var c = await Open(cancel);
        return Convert.ToInt64(await Command(c, "SELECT COUNT(*) FROM games WHERE day = @d AND counted = 1", null, ("@d", day)).ExecuteScalarAsync(cancel));
    }

    private async Task<T> Write<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        if (kind == DatabaseKind.Postgres)
        {
            await using var c = await Open(cancel);
            return await work(c);
        }
        await sqliteWriter.WaitAsync(cancel);
        try
        {
            await using var c = await Open(cancel);
            return await work(c);
        }
        finally
        {
            sqliteWriter.Release();
        }
    }

    public void Dispose()
    {
        postgres?.Dispose();
        sqliteWriter.Dispose();
        if (kind == DatabaseKind.Sqlite) SqliteConnection.ClearAllPools();
    }
}
