using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans.Hosting;

namespace Varkoda.Cluster;

/// <summary>
/// Orleans membership in PostgreSQL through the ADO.NET clustering provider. The provider's package ships no
/// database scripts: it reads its statements by key from a table "OrleansQuery" (QueryKey, QueryText) and binds
/// them by parameter and column names. These steps create that table, our two membership tables and the
/// statements, written here for PostgreSQL from that contract. The steps run once per database, ordered by an
/// advisory lock, so nodes starting together do not run them twice.
/// </summary>
public static class PostgresMembership
{
    // Any fixed number apart from the store's: one node at a time runs these steps.
    private const long SchemaLockKey = 0x5641524B434C53;

    /// <summary>Membership in the database of <paramref name="connectionString"/>; the tables are made before the silo joins.</summary>
    public static ISiloBuilder UsePostgresMembership(this ISiloBuilder silo, string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        // The provider opens its connections through this source; it lives as long as the silo's services.
        silo.Services.AddKeyedSingleton(nameof(PostgresMembership), (_, _) => NpgsqlDataSource.Create(connectionString));
        silo.UseAdoNetClustering(o => o.Configure<IServiceProvider>((options, sp) =>
        {
            options.Invariant = "Npgsql";
            options.DataSource = sp.GetRequiredKeyedService<NpgsqlDataSource>(nameof(PostgresMembership));
        }));
        silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(sp =>
            new SchemaStep(sp.GetRequiredKeyedService<NpgsqlDataSource>(nameof(PostgresMembership))));
        return silo;
    }

    private sealed class SchemaStep(NpgsqlDataSource db) : ILifecycleParticipant<ISiloLifecycle>
    {
        // Before the membership table is first read (runtime initialisation).
        public void Participate(ISiloLifecycle lifecycle) =>
            lifecycle.Subscribe(nameof(PostgresMembership), ServiceLifecycleStage.First, ct => EnsureSchemaAsync(db, ct));
    }

    /// <summary>Runs the steps this database lacks.</summary>
    public static async Task EnsureSchemaAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct);
        for (;;)
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            await Exec(c, tx, $"SELECT pg_advisory_xact_lock({SchemaLockKey.ToString(CultureInfo.InvariantCulture)})", ct);
            // Under the lock: two nodes creating it at once would otherwise both try (IF NOT EXISTS does not wait).
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS cluster_schema_version (version BIGINT NOT NULL)", ct);
            await using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM cluster_schema_version", c, tx);
            var version = Convert.ToInt64(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            if (version >= Steps.Length) { await tx.CommitAsync(ct); return; }
            await Exec(c, tx, Steps[version], ct);
            await Exec(c, tx, $"DELETE FROM cluster_schema_version; INSERT INTO cluster_schema_version VALUES ({version + 1})", ct);
            await tx.CommitAsync(ct);
        }
    }

    private static async Task Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // The columns every read returns, under the names the provider reads them by.
    private const string MemberColumns =
        "v.version AS \"Version\", m.address AS \"Address\", m.port AS \"Port\", m.generation AS \"Generation\", " +
        "m.silo_name AS \"SiloName\", m.host_name AS \"HostName\", m.status AS \"Status\", m.proxy_port AS \"ProxyPort\", " +
        "m.suspect_times AS \"SuspectTimes\", m.start_time AS \"StartTime\", m.i_am_alive_time AS \"IAmAliveTime\"";

    private const string ThisSilo = "address = @Address AND port = @Port AND generation = @Generation";

    // A change of a member is a change of the table's version: it happens only when the caller saw the version
    // current (@Version, the version it read), and then with the row change in the same statement, or not at all.
    private const string BumpVersion =
        "UPDATE orleans_membership_version SET version = version + 1, changed_at = now() " +
        "WHERE deployment_id = @DeploymentId AND version = @Version";

    /// <summary>The statements by the provider's keys (the parameters are the provider's).</summary>
    internal static readonly (string Key, string Text)[] Queries =
    [
        ("InsertMembershipVersionKey",
            "WITH ins AS (INSERT INTO orleans_membership_version (deployment_id, version, changed_at) VALUES (@DeploymentId, 0, now()) " +
            "ON CONFLICT DO NOTHING RETURNING 1) SELECT COUNT(*) FROM ins"),
        ("InsertMembershipKey",
            $"WITH v AS ({BumpVersion} AND NOT EXISTS (SELECT 1 FROM orleans_membership WHERE deployment_id = @DeploymentId AND {ThisSilo}) " +
            "RETURNING deployment_id), " +
            "ins AS (INSERT INTO orleans_membership (deployment_id, address, port, generation, silo_name, host_name, status, proxy_port, " +
            "start_time, i_am_alive_time) SELECT deployment_id, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, " +
            "@StartTime, @IAmAliveTime FROM v RETURNING 1) SELECT COUNT(*) FROM ins"),
        ("UpdateMembershipKey",
            $"WITH v AS ({BumpVersion} AND EXISTS (SELECT 1 FROM orleans_membership WHERE deployment_id = @DeploymentId AND {ThisSilo}) " +
            "RETURNING deployment_id), " +
            "up AS (UPDATE orleans_membership m SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = @IAmAliveTime " +
            $"FROM v WHERE m.deployment_id = v.deployment_id AND m.{ThisSilo.Replace(" AND ", " AND m.", StringComparison.Ordinal)} RETURNING 1) " +
            "SELECT COUNT(*) FROM up"),
        // A heartbeat touches only its own row, never the version.
        ("UpdateIAmAlivetimeKey",
            $"UPDATE orleans_membership SET i_am_alive_time = @IAmAliveTime WHERE deployment_id = @DeploymentId AND {ThisSilo}"),
        // Every read returns the version, with no member columns when there is no member: one row at least.
        ("MembershipReadRowKey",
            $"SELECT {MemberColumns} FROM orleans_membership_version v LEFT JOIN orleans_membership m " +
            $"ON m.deployment_id = v.deployment_id AND m.{ThisSilo.Replace(" AND ", " AND m.", StringComparison.Ordinal)} " +
            "WHERE v.deployment_id = @DeploymentId"),
        ("MembershipReadAllKey",
            $"SELECT {MemberColumns} FROM orleans_membership_version v LEFT JOIN orleans_membership m " +
            "ON m.deployment_id = v.deployment_id WHERE v.deployment_id = @DeploymentId"),
        ("GatewaysQueryKey",
            "SELECT address AS \"Address\", proxy_port AS \"ProxyPort\", generation AS \"Generation\" FROM orleans_membership " +
            "WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0"),
        ("DeleteMembershipTableEntriesKey",
            "WITH m AS (DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId) " +
            "DELETE FROM orleans_membership_version WHERE deployment_id = @DeploymentId"),
        // Rows of silos that stopped beating before the given time and are not active (3).
        ("CleanupDefunctSiloEntriesKey",
            "DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId AND i_am_alive_time < @IAmAliveTime AND status <> 3"),
    ];

    private static string QueryRows() => string.Join(", ", Queries.Select(q =>
        $"('{q.Key}', '{q.Text.Replace("'", "''", StringComparison.Ordinal)}')"));

    internal static readonly string[] Steps =
    [
        // 1: the provider's statement table and the membership of each cluster (deployment) with its version.
        "CREATE TABLE OrleansQuery (QueryKey VARCHAR(64) PRIMARY KEY, QueryText TEXT NOT NULL);" +
        "CREATE TABLE orleans_membership_version (deployment_id TEXT PRIMARY KEY, version INTEGER NOT NULL, changed_at TIMESTAMPTZ NOT NULL);" +
        "CREATE TABLE orleans_membership (deployment_id TEXT NOT NULL REFERENCES orleans_membership_version (deployment_id), " +
        "address TEXT NOT NULL, port INTEGER NOT NULL, generation INTEGER NOT NULL, silo_name TEXT, host_name TEXT NOT NULL, " +
        "status INTEGER NOT NULL, proxy_port INTEGER, suspect_times TEXT, start_time TIMESTAMPTZ NOT NULL, " +
        "i_am_alive_time TIMESTAMPTZ NOT NULL, PRIMARY KEY (deployment_id, address, port, generation));" +
        $"INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES {QueryRows()};",
    ];
}
