using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>A desktop has no share sheet: the text goes to the clipboard and the game says so.</summary>
public sealed class DesktopShare(IClipboard clipboard) : IShare
{
    public ShareOutcome Share(string title, string text, Runtime.Scene.PixelImage? picture)
    {
        try
        {
            clipboard.Text = text;
            return ShareOutcome.Copied;
        }
        catch (Exception)
        {
            return ShareOutcome.Failed;
        }
    }
}
