using Flaglings.Engine.UI;
using Raylib_cs;

namespace Flaglings.Engine.RaylibHost;

/// <summary>The system clipboard, through the window: copy and paste reach other programs.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is ArgumentException or NullReferenceException)
        {
            // An empty or non-text clipboard comes back as no string at all.
            return "";
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
