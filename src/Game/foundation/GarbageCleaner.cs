using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Quorv.Utils;

/// <summary>Frees memory when the platform reports it low, at most once every ten seconds of real time.</summary>
public static class GarbageCleaner
{
    public const float MinCleanupInterval = 10.0f;

    private static float _lastCleanupTime = -999f;
    private static bool _isCleaning;
    private static bool _initialized;

    /// <summary>
    /// Releases assets that nothing references any more (the content store's sweep, not awaited). It is wiring,
    /// not state, so the reset leaves it in place; tests may replace it.
    /// </summary>
    public static Action? ReleaseUnusedAssets { get; set; } = () => ContentStore.Current.UnloadUnusedAssets().Forget("[MemoryManager] Releasing unused assets failed");

    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        AppLifecycle.LowMemory += OnLowMemory;
        Log.Info("[MemoryManager] Initialized");
    }

    public static void OnLowMemory()
    {
        var now = (float)(EngineLoop.Current?.Clock.RealTimeSinceStartup ?? 0);
        if (_isCleaning || now - _lastCleanupTime < MinCleanupInterval) return;

        _isCleaning = true;
        try
        {
            Log.Warning("[MemoryManager] Low memory detected! Cleaning up...");
            try { ReleaseUnusedAssets?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "[MemoryManager] Releasing unused assets failed"); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            _lastCleanupTime = now;
        }
        finally
        {
            _isCleaning = false;
        }
    }

    /// <summary>Cleans at once, whatever the time since the last clean-up.</summary>
    public static void ForceCleanup()
    {
        Log.Info("[MemoryManager] Forcing memory cleanup...");
        _lastCleanupTime = -999f;
        OnLowMemory();
    }

    public static void ResetStatics()
    {
        if (_initialized) AppLifecycle.LowMemory -= OnLowMemory;
        _lastCleanupTime = -999f;
        _isCleaning = false;
        _initialized = false;
    }
}
