using System.Diagnostics;
using Varkoda.Client.Services;

namespace Varkoda.Desktop.Platform;

/// <summary>The desktop's settings of the outside services, and its system notification.</summary>
public static class DesktopPlatform
{
    public const string FacebookDialog = "https://www.facebook.com/v19.0/";
    public const string FacebookGraph = "https://graph.facebook.com/v19.0/";

    /// <summary>
    /// A configured provider wins; without one, the game's own embedded server signs players in through
    /// its development identity provider. A separate server without settings has no social sign-in.
    /// </summary>
    /// <param name="server">The embedded server when the game runs one: the clients' requests to it wait until it listens.</param>
    public static PlatformSettings Settings(DesktopSettings s, bool embedded, EmbeddedServer? server = null)
    {
        FacebookSettings? fb = null;
        if (s.FacebookAppId.Length > 0)
            fb = new FacebookSettings(s.FacebookAppId, Or(s.FacebookDialogUrl, FacebookDialog), Or(s.FacebookGraphUrl, FacebookGraph));
        else if (embedded && s.ApiUrl.Length > 0)
            fb = FacebookSettings.Development(s.ApiUrl);
        Func<HttpMessageHandler>? handler = server is null ? null
            : () => server.Gate(new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) });
        return new PlatformSettings { Facebook = fb, AdUrl = s.AdsUrl, PushUrl = s.PushUrl, PushAppId = s.PushAppId, AdPlacements = s.AdPlacements, Handler = handler };
    }

    private static string Or(string a, string b) => a.Length > 0 ? a : b;

    /// <summary>The tutorial: the TUTORIALURL setting (a web address or a file), else the clip shipped beside the game.</summary>
    public static string TutorialSource(string setting)
    {
        if (setting.Length == 0) return Path.Combine(AppContext.BaseDirectory, "Tutorial", "howtoplay.mp4");
        if (Uri.TryCreate(setting, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return u.AbsoluteUri;
        // Anything else is a file on this computer; ffmpeg gets its full path, never a protocol string.
        return Path.GetFullPath(setting);
    }

    /// <summary>notify-send where the desktop has it; nothing otherwise.</summary>
    public static Action<string, string>? SystemNotifier()
    {
        var path = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "notify-send")).FirstOrDefault(File.Exists);
        if (path is null) return null;
        return (title, body) =>
        {
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Separate arguments, no shell: a notification's text never becomes a command.
            psi.ArgumentList.Add("--app-name=Varkoda");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title.Length > 0 ? title : "Varkoda");
            psi.ArgumentList.Add(body);
            try { Process.Start(psi)?.Dispose(); }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        };
    }
}
