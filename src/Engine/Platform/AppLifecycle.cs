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

    // Per engine context: each host's application pauses, resumes and quits on its own.
    private static readonly ContextLocal<Action?> PausedLocal = new();
    private static readonly ContextLocal<Action?> ResumedLocal = new();
    private static readonly ContextLocal<Action?> LowMemoryLocal = new();
    private static readonly ContextLocal<Action?> QuitRequestedLocal = new();
    private static readonly ContextLocal<bool> IsPausedLocal = new();
    private static readonly ContextLocal<bool> IsQuitRequestedLocal = new();
    private static readonly ContextLocal<bool> IsHeadlessLocal = new();
    private static readonly ContextLocal<IUrlLauncher> UrlLauncherLocal = new(() => new SystemUrlLauncher());

    public static event Action? Paused
    {
        add => PausedLocal.Value += value;
        remove => PausedLocal.Value -= value;
    }

    public static event Action? Resumed
    {
        add => ResumedLocal.Value += value;
        remove => ResumedLocal.Value -= value;
    }

    public static event Action? LowMemory
    {
        add => LowMemoryLocal.Value += value;
        remove => LowMemoryLocal.Value -= value;
    }

    public static event Action? QuitRequested
    {
        add => QuitRequestedLocal.Value += value;
        remove => QuitRequestedLocal.Value -= value;
    }

    public static bool IsPaused
    {
        get => IsPausedLocal.Value;
        private set => IsPausedLocal.Value = value;
    }

    public static bool IsQuitRequested
    {
        get => IsQuitRequestedLocal.Value;
        private set => IsQuitRequestedLocal.Value = value;
    }

    /// <summary>Set by the host when no window exists: addresses are then logged and not opened.</summary>
    public static bool IsHeadless
    {
        get => IsHeadlessLocal.Value;
        set => IsHeadlessLocal.Value = value;
    }

    public static IUrlLauncher UrlLauncher
    {
        get => UrlLauncherLocal.Value;
        set => UrlLauncherLocal.Value = value;
    }

    /// <summary>Raises <see cref="Paused"/> once per change; a repeated report is ignored.</summary>
    public static void NotifyPaused()
    {
        if (IsPaused) return;
        IsPaused = true;
        Raise(PausedLocal.Value, nameof(Paused));
    }

    public static void NotifyResumed()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Raise(ResumedLocal.Value, nameof(Resumed));
    }

    public static void NotifyLowMemory() => Raise(LowMemoryLocal.Value, nameof(LowMemory));

    /// <summary>Asks the host to close at the end of the frame.</summary>
    public static void RequestQuit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Raise(QuitRequestedLocal.Value, nameof(QuitRequested));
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
        PausedLocal.Reset();
        ResumedLocal.Reset();
        LowMemoryLocal.Reset();
        QuitRequestedLocal.Reset();
        IsPausedLocal.Reset();
        IsQuitRequestedLocal.Reset();
        IsHeadlessLocal.Reset();
        UrlLauncherLocal.Reset();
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
