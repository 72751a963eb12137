using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>
/// Where the game asks for a window size (the options screen); the window host listens and resizes. Headless runs
/// have no listener, so a request is only remembered.
/// </summary>
public static class WindowSize
{
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>The largest window anyone gets, as on the command line: a larger one can crash the graphics driver.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>The size of the monitor the window is on, when a window host knows it; a request is kept within it.</summary>
    public static Func<(int Width, int Height)?>? Monitor { get; set; }

    /// <summary>The last size asked for, or none.</summary>
    public static (int Width, int Height)? Requested { get; private set; }

    public static event Action<int, int>? Changed;

    /// <summary>Set when the size was chosen on the command line: that choice wins over a stored option.</summary>
    public static bool Pinned { get; set; }

    /// <summary>
    /// Asks for a window of that size; a size below the minimum is refused with a warning, and one larger than the
    /// monitor or than <see cref="MaxWidth"/> x <see cref="MaxHeight"/> is brought down to fit, with a warning.
    /// </summary>
    public static bool Request(int width, int height)
    {
        if (width < MinWidth || height < MinHeight)
        {
            Log.Warning($"[WindowSize] Refused {width}x{height}: the window is at least {MinWidth}x{MinHeight}.");
            return false;
        }

        var (maxWidth, maxHeight) = Limit();
        if (width > maxWidth || height > maxHeight)
        {
            var fitted = (Math.Min(width, maxWidth), Math.Min(height, maxHeight));
            Log.Warning($"[WindowSize] {width}x{height} does not fit; asked for {fitted.Item1}x{fitted.Item2} instead.");
            (width, height) = fitted;
        }

        Requested = (width, height);
        if (Pinned)
        {
            Log.Info($"[WindowSize] Kept the window's size: it was chosen on the command line ({width}x{height} asked).");
            return true;
        }

        Changed?.Invoke(width, height);
        return true;
    }

    /// <summary>The largest size a request keeps: the monitor's, within the fixed cap, and never below the minimum.</summary>
    private static (int Width, int Height) Limit()
    {
        (int Width, int Height)? monitor = null;
        try { monitor = Monitor?.Invoke(); }
        catch (Exception e) { Log.Warning($"[WindowSize] The monitor's size is not known: {e.Message}"); }
        var width = monitor is { Width: > 0 } m ? Math.Min(m.Width, MaxWidth) : MaxWidth;
        var height = monitor is { Height: > 0 } n ? Math.Min(n.Height, MaxHeight) : MaxHeight;
        return (Math.Max(width, MinWidth), Math.Max(height, MinHeight));
    }

    /// <summary>Reads "1600x900"; false for anything else.</summary>
    public static bool TryParse(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x');
        return parts is { Length: 2 } && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height);
    }

    public static void Reset()
    {
        Requested = null;
        Changed = null;
        Pinned = false;
        Monitor = null;
    }
}
