using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib crashes the process, rather than
/// failing, when its windowing layer cannot reach a display.
/// </summary>
internal static class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display: DISPLAY is not set (on a machine without a desktop, run under xvfb-run -a)";

        if (!NativeLibrary.TryLoad(X11Library, out var x11))
            return $"the X11 client library ({X11Library}) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return $"{X11Library} lacks XOpenDisplay";
            return CanOpen(open, close, display) ? null : $"the X display '{display}' cannot be opened";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool CanOpen(nint open, nint close, string display)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* text = name) connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(text);
        if (connection == 0) return false;
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return true;
    }
}
