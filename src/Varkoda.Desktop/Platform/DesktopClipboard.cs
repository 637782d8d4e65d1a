using Raylib_cs;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>The system clipboard through the window (needs an open window).</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string Text
    {
        get
        {
            try { return Raylib.GetClipboardText_() ?? ""; }
            catch (Exception) { return ""; }
        }
        set => Raylib.SetClipboardText(value ?? "");
    }
}
