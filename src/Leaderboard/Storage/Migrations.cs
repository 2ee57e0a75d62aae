namespace Leaderboard.Storage;

/// <summary>
/// The schema, as numbered steps applied in order and noted in schema_migrations; one list for both databases
/// (only the binary column's type differs). A step is never changed once released: a change is a new step.
/// </summary>
internal static class Migrations
{
    public static IReadOnlyList<(int Version, string Sql)> For(DatabaseKind kind)
    {
        string blob = kind == DatabaseKind.Postgres ? "BYTEA" : "BLOB";
        return
        [
            (1, $"""
                CREATE TABLE players (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    token_hash TEXT NOT NULL UNIQUE,
                    created_ms BIGINT NOT NULL
                );
                CREATE TABLE games (
                    hash TEXT PRIMARY KEY,
                    player_id TEXT NOT NULL REFERENCES players (id),
                    day INTEGER NOT NULL,
                    score INTEGER NOT NULL,
                    moves INTEGER NOT NULL,
                    counted SMALLINT NOT NULL,
                    submitted_ms BIGINT NOT NULL
                );
                CREATE UNIQUE INDEX games_one_counted ON games (player_id, day) WHERE counted = 1;
                CREATE INDEX games_ranking ON games (day, score DESC, submitted_ms, player_id) WHERE counted = 1;
                CREATE TABLE replays (
                    hash TEXT PRIMARY KEY REFERENCES games (hash),
                    body {blob} NOT NULL
                );
                """),
        ];
    }
}
