/*
 * Records a crash into a temporary folder, then checks that the next start gets a single notice
 * while the crash text stays readable on disk.
 */
namespace Varkoda.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("varkoda-crash").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_recorded_crash_is_told_once_at_the_next_start_and_its_details_stay()
    {
        Assert.Null(CrashReport.TakeNotice(_folder));
        var path = CrashReport.Record(_folder, new ObjectDisposedException("SocketIO"));
        Assert.Equal(Path.Combine(_folder, CrashReport.FileName), path);

        Assert.Equal(CrashReport.Notice, CrashReport.TakeNotice(_folder));
        // The call before took the notice; the text is now read from crash.old.log instead of the
        // path Record returned.
        Assert.Null(CrashReport.TakeNotice(_folder));
        Assert.Contains("ObjectDisposedException", File.ReadAllText(Path.Combine(_folder, "crash.old.log")));
    }
}
