namespace Varkoda.Runtime.Hosting;

/// <summary>What failed inside a headless game's frames, thrown into the test that drove them.</summary>
public sealed class GameFailedException : AggregateException
{
    public GameFailedException(IReadOnlyList<Exception> failures)
        : base(Describe(failures), failures) { }

    private static string Describe(IReadOnlyList<Exception> failures) =>
        failures.Count == 1
            ? "The game failed inside a frame: " + failures[0].GetType().Name + ": " + failures[0].Message
            : $"The game failed {failures.Count} times inside its frames; the first: " + failures[0].GetType().Name + ": " + failures[0].Message;
}
