/*
 * Takes a screenshot against an in-memory gallery that accepts it or fails with a given text, and
 * checks that the box opens either way, empty after success and with that text after a failure.
 */
using Varkoda.Client.UI;
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Tests.Account;

public sealed class ScreenshotTests : IDisposable
{
    private readonly CannedService _svc = new();
    public void Dispose() => _svc.Dispose();

    [Theory]
    [InlineData(null, "")]
    [InlineData("No room left on the disk.", "No room left on the disk.")]
    public void A_screenshot_is_saved_and_the_box_reports_how_the_save_ended(string? error, string shown)
    {
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1}}");
        using var g = new AccountGame(_svc.BaseUrl);
        var gallery = (MemoryGallery)g.Platform.Gallery;
        gallery.FailWith = error;
        g.T.CaptureSS();
        // A failed save must leave the gallery empty.
        Assert.Equal(error is null ? ["Ludo img"] : [], gallery.Saved);
        var box = WarningScreen.instance!;
        Assert.True(box.IsOpen);
        Assert.Equal("SS", box.title.Value);
        Assert.Equal(shown, box.warningText.Value);
    }
}
