using System.Runtime.CompilerServices;
using Npgsql;

namespace Varkoda.Server.Storage;

/// <summary>The "Store" settings: which database holds the state (<c>--store postgres</c> or Store:Provider).</summary>
public sealed class StoreOptions
{
    public const string Section = "Store";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>"sqlite" (one process, the file varkoda.db in the data folder) or "postgres" (shared by several nodes).</summary>
    public string Provider { get; set; } = Sqlite;

    /// <summary>The PostgreSQL connection string (Npgsql's form); with a password, set it from the environment, not a file.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>
    /// This server's name among the nodes sharing a PostgreSQL store, the same across its restarts (required there):
    /// a node settles at its start only the open tables it ran itself, never another node's running ones.
    /// </summary>
    public string Node { get; set; } = "";

    public bool IsPostgres => string.Equals(Provider, Postgres, StringComparison.OrdinalIgnoreCase);

    /// <summary>What is wrong with these settings, or null when they can be used. Never repeats the connection string.</summary>
    internal string? Problem()
    {
        if (!IsPostgres && !string.Equals(Provider, Sqlite, StringComparison.OrdinalIgnoreCase))
            return $"Store:Provider must be \"{Sqlite}\" or \"{Postgres}\".";
        if (!IsPostgres) return null;
        if (string.IsNullOrWhiteSpace(ConnectionString))
            return "Store:ConnectionString must name the PostgreSQL database when Store:Provider is \"postgres\".";
        if (string.IsNullOrWhiteSpace(Node) || Node.Length > 64 || !Node.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            return "Store:Node must name this server (letters, digits, '-', '_' or '.', at most 64) when Store:Provider is \"postgres\".";
        return ConnectionProblem(ConnectionString);
    }

    // Apart, so that a server on SQLite (the desktop game's) never loads the PostgreSQL driver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? ConnectionProblem(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (string.IsNullOrWhiteSpace(b.Host)) return "Store:ConnectionString must name a Host.";
        }
        catch (ArgumentException) { return "Store:ConnectionString is not a valid PostgreSQL connection string."; }
        return null;
    }

    /// <summary>The PostgreSQL store of these settings (apart for the same reason).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal IVarkodaStore OpenPostgres() => new PostgresStore(ConnectionString);

    /// <summary>Turns <c>--store X</c> (or <c>--store=X</c>) into the Store:Provider setting and <c>--cluster</c> into
    /// Cluster:Enabled; other arguments stay as they are.</summary>
    internal static string[] MapArgs(string[]? args)
    {
        if (args is null) return [];
        var list = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--store" && i + 1 < args.Length) list.Add("--Store:Provider=" + args[++i]);
            else if (args[i] == "--cluster") list.Add("--Cluster:Enabled=true");
            else if (args[i].StartsWith("--store=", StringComparison.Ordinal)) list.Add("--Store:Provider=" + args[i]["--store=".Length..]);
            else list.Add(args[i]);
        }
        return list.ToArray();
    }
}
