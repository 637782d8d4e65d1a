/*
 * Runs the package downloader against a scripted HTTP handler and checks that a file is kept only
 * when its status, length and checksum are right. Run attaches a downloader to the game, starts it
 * and pumps frames until it reports an outcome; the tests then compare its message and the file at
 * TargetPath. A refused download must leave neither a .part file nor any change to the file saved
 * earlier.
 */
using System.Net;
using System.Security.Cryptography;
using Varkoda.Client.Services;

namespace Varkoda.Client.Tests.Services;

public sealed class DownloadTests : IDisposable
{
    /// <summary>Answers with a body and a declared length that may not match it.</summary>
    private sealed class FixedFile(byte[] body, long? declared = null, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        /// <summary>
        /// Records the user agent of the latest request, so a test can check what the downloader
        /// sent.
        /// </summary>
        public string? Agent;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Agent = request.Headers.UserAgent.ToString();
            var content = new StreamContent(new MemoryStream(body));
            // Without a declared length the true one is used. A larger value plays a connection
            // that ends early, such as 1,000 bytes sent under a header promising 200,000.
            content.Headers.ContentLength = declared ?? body.Length;
            return Task.FromResult(new HttpResponseMessage(status) { Content = content });
        }
    }

    private readonly TestGame _t = new();
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. The content is the same
    /// in each run, and so is its hash.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private static string Sha(byte[] b) => Convert.ToHexString(SHA256.HashData(b));

    public DownloadTests() => _t.ToTitle();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The transfer runs in real time while the game clock moves only by frames, so the loop runs a
    /// frame and sleeps a millisecond until Outcome is set. If the time limit is reached Outcome
    /// stays null, and the callers' assertions on it fail.
    /// </summary>
    private AutoDownLoadScript Run(HttpMessageHandler net, string sha)
    {
        var d = _t.Game.KeepAliveRoot.AddChild("Downloader").Add(new AutoDownLoadScript
        {
            DownloadUrl = "http://downloads.example/morbeck.apk", ExpectedSha256 = sha, Handler = net,
        });
        d.Action_Open_Web();
        var end = DateTime.UtcNow.AddSeconds(120); // only ends a hung test
        while (d.Outcome is null && DateTime.UtcNow < end)
        {
            _t.Host.RunFrames(1);
            // The install waits 10.5 s of game time after the save.
            if (d.TextDebug.Value == "Saved Data") _t.Host.Advance(AutoDownLoadScript.InstallDelaySeconds + 0.1);
            else Thread.Sleep(1);
        }
        return d;
    }

    [Fact]
    public void A_checked_download_is_saved_and_a_second_one_overwrites_it()
    {
        var net = new FixedFile(Package);
        // The hash is given in lower case here and in upper case for the second download, so the
        // comparison has to ignore letter case.
        var d = Run(net, Sha(Package).ToLowerInvariant());
        Assert.True(d.Outcome);
        Assert.Equal("Success: saved as " + d.TargetPath, d.TextDebug.Value);
        Assert.Equal(AutoDownLoadScript.UserAgent, net.Agent);
        // Reversing keeps the length but changes the bytes, so a file that was not overwritten
        // would show up in the comparison.
        var second = Package.Reverse().ToArray();
        Assert.True(Run(new FixedFile(second), Sha(second)).Outcome);
        Assert.Equal(second, File.ReadAllBytes(d.TargetPath));
        Assert.False(File.Exists(d.TargetPath + ".part"));
    }

    /// <summary>
    /// Each row holds the body, the declared length, the status, whether the expected hash is that
    /// of Package, and how the message begins. The 404 row has the right body and hash, so only its
    /// status can cause the refusal.
    /// </summary>
    public static TheoryData<byte[], long?, HttpStatusCode, bool, string> Refusals => new()
    {
        { Package[..1000], Package.Length, HttpStatusCode.OK, true, "Error: the download " },
        { Package, null, HttpStatusCode.OK, false, "Error: the download does not match its checksum and was deleted." },
        { Package, null, HttpStatusCode.NotFound, true, "Error: the server answered 404." },
        { [], null, HttpStatusCode.OK, true, "Error: nothing was received." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_short_failed_or_mismatched_download_is_reported_and_nothing_is_kept(byte[] body, long? declared, HttpStatusCode status, bool rightHash, string said)
    {
        // A good file is saved first so that the last assertion can tell whether a refused
        // download touched it.
        var earlier = Run(new FixedFile(Package), Sha(Package));
        Assert.True(earlier.Outcome);
        var d = Run(new FixedFile(body, declared, status), rightHash ? Sha(Package) : Sha([1, 2, 3]));
        Assert.False(d.Outcome);
        Assert.StartsWith(said, d.TextDebug.Value);
        Assert.False(File.Exists(d.TargetPath + ".part"));
        // What was there before stays as it was: nothing unchecked replaces it.
        Assert.Equal(Package, File.ReadAllBytes(d.TargetPath));
    }

    [Fact]
    public void Without_a_known_checksum_nothing_is_opened()
    {
        // The file served is intact, but with an empty checksum there is nothing to compare it
        // with, so the downloader refuses.
        var d = Run(new FixedFile(Package), "");
        Assert.False(d.Outcome);
        Assert.Equal("Error: no checksum is known for this download, so it was not opened.", d.TextDebug.Value);
    }
}
