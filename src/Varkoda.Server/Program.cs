/*
 * Picks one of three runs from the command line (conformance host, admin tool or the full server)
 * and returns its exit code.
 */
namespace Varkoda.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Matched anywhere and tested first, so it wins even over a leading "admin", which counts
        // only as first argument.
        if (args.Contains("--conformance")) return await Varkoda.Server.Realtime.ConformanceHost.RunAsync(args);
        if (args.Length > 0 && args[0] == "admin") return await Admin.AdminTool.RunAsync(args[1..]);

        var (dataDir, rest) = Admin.AdminTool.TakeDataOption(args);
        var app = await VarkodaServer.BuildAsync(new Hosting.ServerSettings { DataDirectory = dataDir, Urls = null, Args = rest });
        // Before Kestrel opens its sockets; building the app uses none with SQLite.
        Hosting.SocketCompletions.Configure(app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Storage.StoreOptions>>().Value.IsPostgres);
        await app.RunAsync();
        return 0;
    }
}
