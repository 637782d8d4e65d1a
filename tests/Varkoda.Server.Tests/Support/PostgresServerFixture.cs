namespace Varkoda.Server.Tests.Support;

/// <summary>The real server as <see cref="ServerFixture"/> starts it, on a fresh PostgreSQL database instead of SQLite.</summary>
public class PostgresServerFixture : ServerFixture
{
    public bool Available => TestPostgres.BinDirectory is not null;

    /// <summary>The fixture's database, for tools that open the store themselves (the operator tool).</summary>
    public string ConnectionString { get; private set; } = "";

    protected override async Task<bool> PrepareAsync(IDictionary<string, string?> config)
    {
        if (!Available) return false;
        config["Store:Provider"] = "postgres";
        config["Store:Node"] = "test-node";
        config["Store:ConnectionString"] = ConnectionString = await TestPostgres.NewDatabaseAsync();
        return true;
    }
}
