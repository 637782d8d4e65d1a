namespace Varkoda.Server.Tests.Support;

/// <summary>The real server as <see cref="ServerFixture"/> starts it, on a fresh PostgreSQL database instead of SQLite.</summary>
public class PostgresServerFixture : ServerFixture
{
    public bool Available => TestPostgres.BinDirectory is not null;

    protected override async Task<bool> PrepareAsync(IDictionary<string, string?> config)
    {
        if (!Available) return false;
        config["Store:Provider"] = "postgres";
        config["Store:Node"] = "test-node";
        config["Store:ConnectionString"] = await TestPostgres.NewDatabaseAsync();
        return true;
    }
}
