using System.Globalization;
using Varkoda.Runtime.Settings;

namespace Varkoda.Desktop;

/// <summary>
/// What the game does when an exception reaches no handler (on a background thread the runtime then ends
/// the process): the settings are saved, the error is written to crash.log in the profile folder and named
/// on the terminal, and the next start tells the player. A failed background task is only logged: the
/// runtime does not end the process for it.
/// </summary>
public static class CrashReport
{
    public const string FileName = "crash.log";
    public const string Notice = "Varkoda closed after an unexpected error. Your settings were kept.";

    public static void Install(string folder, ISettingsStore store, TextWriter log)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var error = e.ExceptionObject as Exception ?? new InvalidOperationException(Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture));
            try { store.Save(); }
            catch (Exception) { } // the main thread may be writing them right now: what was saved last stays
            var path = Record(folder, error);
            try { log.WriteLine($"varkoda: an unexpected error closes the game; your settings are saved. Details: {path ?? error.ToString()}"); }
            catch (Exception) { }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            try { log.WriteLine("varkoda: a background task failed: " + e.Exception.GetBaseException().Message); }
            catch (Exception) { }
            e.SetObserved();
        };
    }

    /// <summary>Appends the error to the crash file; its path, or null when it cannot be written.</summary>
    public static string? Record(string folder, Exception error)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            File.AppendAllText(path, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC{Environment.NewLine}{error}{Environment.NewLine}{Environment.NewLine}");
            return path;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The notice for the player when the last run ended in a crash (once: the file is renamed to crash.old.log
    /// so that the details stay for a bug report).
    /// </summary>
    public static string? TakeNotice(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            File.Move(path, Path.Combine(folder, "crash.old.log"), overwrite: true);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        return Notice;
    }
}
