using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>
/// The application's life as the window host reports it: pause and resume on focus changes, low memory
/// (never raised by the desktop host, but tests raise it), a request to quit that the host observes, and
/// opening addresses in the system browser. Handlers run on the main thread; one that throws is logged
/// and the others still run.
/// </summary>
public static class AppLifecycle
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    public static event Action? Paused;
    public static event Action? Resumed;
    public static event Action? LowMemory;
    public static event Action? QuitRequested;

    public static bool IsPaused { get; private set; }
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Set by the host when no window exists: addresses are then logged and not opened.</summary>
    public static bool IsHeadless { get; set; }

    public static IUrlLauncher UrlLauncher { get; set; } = new SystemUrlLauncher();

    /// <summary>Raises <see cref="Paused"/> once per change; a repeated report is ignored.</summary>
    public static void NotifyPaused()
    {
        if (IsPaused) return;
        IsPaused = true;
        Raise(Paused, nameof(Paused));
    }

    public static void NotifyResumed()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Raise(Resumed, nameof(Resumed));
    }

    public static void NotifyLowMemory() => Raise(LowMemory, nameof(LowMemory));

    /// <summary>Asks the host to close at the end of the frame.</summary>
    public static void RequestQuit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Raise(QuitRequested, nameof(QuitRequested));
    }

    /// <summary>
    /// Opens an http, https or mailto address; any other address is refused with a warning.
    /// </summary>
    /// <returns>True when the address was handed on (or, headless, logged).</returns>
    public static bool OpenUrl(string address)
    {
        if (!IsOpenable(address))
        {
            Log.Warning($"[Platform] OpenUrl refused: '{address}' is not an http, https or mailto address.");
            return false;
        }
        Log.Info($"[Platform] OpenUrl: {address}");
        return IsHeadless || UrlLauncher.Launch(address);
    }

    public static bool IsOpenable(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    public static void Reset()
    {
        Paused = null;
        Resumed = null;
        LowMemory = null;
        QuitRequested = null;
        IsPaused = false;
        IsQuitRequested = false;
        IsHeadless = false;
        UrlLauncher = new SystemUrlLauncher();
    }

    private static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e, $"[AppLifecycle] {name} handler"); }
        }
    }
}
