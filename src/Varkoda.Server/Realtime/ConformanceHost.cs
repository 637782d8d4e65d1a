namespace Varkoda.Server.Realtime;

// Placeholder until the realtime layer lands; it replaces this file.
public static class ConformanceHost
{
    public static Task<int> RunAsync(string[] args) => Task.FromResult(2);
}
