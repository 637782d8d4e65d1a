using Microsoft.Extensions.Time.Testing;

namespace Varkoda.Server.Tests;

public static class FakeClockSeconds
{
    /// <summary>Moves the clock on by whole or fractional seconds (the table tests count in seconds).</summary>
    public static void Advance(this FakeTimeProvider clock, double seconds) => clock.Advance(TimeSpan.FromSeconds(seconds));
}
