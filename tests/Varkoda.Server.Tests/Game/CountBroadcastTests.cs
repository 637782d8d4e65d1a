/*
 * Runs CountBroadcast on a manual clock and collects what it sends, so its pacing is checked to
 * the millisecond without real waiting.
 */
using Microsoft.Extensions.Time.Testing;
using Varkoda.Server.Realtime.Game;

namespace Varkoda.Server.Tests.Game;

public class CountBroadcastTests
{
    [Fact]
    public void A_burst_of_changes_sends_once_at_once_and_once_after_the_spacing_and_a_quiet_change_goes_out_at_once()
    {
        var clock = new FakeTimeProvider();
        var sent = new List<int>();
        var count = new CountBroadcast(sent.Add, clock);

        for (int i = 1; i <= 500; i++) count.Changed(i);
        // The first change is sent inside Changed itself; of the 499 held back, only the latest
        // survives.
        Assert.Equal([1], sent);
        clock.Advance(CountBroadcast.Spacing - TimeSpan.FromMilliseconds(1));
        Assert.Equal([1], sent);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([1, 500], sent);

        // Nothing changed since: nothing more goes out.
        clock.Advance(CountBroadcast.Spacing * 5);
        Assert.Equal([1, 500], sent);
        // The spacing has long passed since 500 went out, so this needs no clock step.
        count.Changed(499);
        Assert.Equal([1, 500, 499], sent);
    }
}
