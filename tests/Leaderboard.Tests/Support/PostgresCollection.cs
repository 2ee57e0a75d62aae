namespace Leaderboard.Tests.Support;

/// <summary>The test classes that share one throwaway PostgreSQL cluster (each test takes a database of its own).</summary>
[CollectionDefinition(NAME)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string NAME = "postgres";
}
