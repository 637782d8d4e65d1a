namespace Varkoda.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--conformance")) return await Varkoda.Server.Realtime.ConformanceHost.RunAsync(args);
        await Task.CompletedTask;
        return 0;
    }
}
