namespace Varkoda.Server.Hosting;

/// <summary>
/// Where the runtime runs the completions of socket reads and writes: on its socket threads (inline) or handed to
/// the thread pool one by one. Handing over costs every message a thread switch and, on few cores, much more: the
/// pool's spinning workers and the socket thread take the core from each other (one-core echo: about a quarter more
/// messages a second inline). Inline is sound only while nothing that may block resumes on a socket thread:
/// Kestrel hands every request and connection to the pool itself (its default scheduling, which we keep), the
/// server's HTTP client resumes on the pool (<see cref="ResumeOnPoolHandler"/>), and PostgreSQL's driver would resume
/// the store's callers (hashing, the ledger) on the socket thread, so with that store it stays off.
/// </summary>
public static class SocketCompletions
{
    /// <summary>The runtime's switch; read once, when the process's first socket operation waits.</summary>
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Turns inline completions on for this process unless the operator set the switch already.
    /// Call before any socket is used; true when they are on.</summary>
    public static bool Configure(bool postgresStore)
    {
        var value = Choose(Environment.GetEnvironmentVariable(Variable), postgresStore);
        Environment.SetEnvironmentVariable(Variable, value);
        return value == "1";
    }

    /// <summary>Whether this process runs them inline (the switch as the runtime reads it).</summary>
    public static bool Inline => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>The switch's value: the operator's own if set, else on unless the store is PostgreSQL.</summary>
    internal static string? Choose(string? current, bool postgresStore) =>
        !string.IsNullOrEmpty(current) ? current : postgresStore ? null : "1";
}
