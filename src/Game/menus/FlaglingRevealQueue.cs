/*
 * Shows one reveal scene at a time from a first-in, first-out queue held in static state. The
 * enqueue methods record a request and call TryStartNext, which appends the reveal scene and hands
 * over to OnRevealSceneLoaded; that fills the panel, plays the sound and leaves the request
 * current until the panel's close event. Close, failure and timeout lead to Finish, which clears
 * the current request, runs its callback and tries the next one. A scene that cannot be appended
 * yet is polled by a timer while the request stays queued.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// Full-screen reveals of gained countries and units, one at a time in request order. The queue survives a reveal
/// scene that fails to load and calls every request's close callback exactly once.
/// </summary>
public static class FlaglingRevealQueue
{
    /// <summary>
    /// Both delays run on unscaled time, so a paused or slowed game does not hold up the queue.
    /// </summary>
    public const float RetryDelaySeconds = 0.1f;
    public const float LoadFailureTimeoutSeconds = 5.0f;
    public const string RetryTimerName = "FlaglingRevealQueue_Retry";
    public const string LoadFailureTimerName = "FlaglingRevealQueue_LoadFailure";

    /// <summary>
    /// The enqueue methods set either CountryData or UnitData, never both; OnRevealSceneLoaded
    /// picks the kind of reveal by whether UnitData is set.
    /// </summary>
    public sealed class Request
    {
        public CountryData? CountryData;
        public UnitData? UnitData;
        public bool ShowRevealInfo;
        /// <summary>
        /// Read for country reveals only; a unit reveal takes its rarity from UnitData.
        /// </summary>
        public int Rarity;
        public bool PlaySfx;
        public AudioPlay? OverrideSfx;
        public Action? OnRevealClosed;

        /// <summary>The country of a country reveal (none for a unit reveal).</summary>
        public CountryData Country => CountryData!;

        /// <summary>
        /// Used in log messages; an empty name counts as missing, so it falls through from country
        /// to unit to "unknown".
        /// </summary>
        public string DebugName => CountryData?.Name is { Length: > 0 } country ? country : UnitData?.unitName is { Length: > 0 } unit ? unit : "unknown";
    }

    private static readonly Queue<Request> Queue = new();
    /// <summary>
    /// Keeps finished requests too, so it grows until ResetStatics.
    /// </summary>
    private static readonly List<Request> _received = new();
    /// <summary>
    /// Set together with _isProcessing in TryStartNext and cleared together with it in Finish,
    /// before the close callback runs.
    /// </summary>
    private static Request? _current;
    private static bool _isProcessing;
    private static bool _subscribedToClose;
    /// <summary>
    /// The two timer flags tell the Stop methods whether a timer is pending, so they leave
    /// FunctionTimer alone when there is none.
    /// </summary>
    private static bool _retryTimerScheduled;
    private static bool _loadFailureTimerScheduled;

    /// <summary>Every request taken in this run, oldest first, so callers and their tests see what was asked for.</summary>
    public static IReadOnlyList<Request> Requests => _received;

    public static Request? Current => _current;

    public static int Waiting => Queue.Count;

    /// <summary>Where the reveal scene is loaded from; the catalogue's by default.</summary>
    internal static Func<SceneReference?> RevealScene { get; set; } = DefaultRevealScene;

    private static SceneReference? DefaultRevealScene() => SceneGetter.Scenes?.flaglingRevealUI;

    public static void EnqueueCountry(CountryData? countryData, bool showRevealInfo, int rarity, bool playSfx, Action? onRevealClosed, AudioPlay? overrideSfx = null)
    {
        // A null country still gets its callback, at once and ahead of waiting requests, so a
        // caller that waits for the close can go on. It is not added to Requests.
        if (countryData is null)
        {
            Log.Warning("[FlaglingRevealQueue] Country reveal skipped: countryData is null.");
            onRevealClosed?.Invoke();
            return;
        }

        Enqueue(new Request { CountryData = countryData, ShowRevealInfo = showRevealInfo, Rarity = rarity, PlaySfx = playSfx, OverrideSfx = overrideSfx, OnRevealClosed = onRevealClosed });
    }

    public static void EnqueueUnit(UnitData? unitData, bool playSfx, Action? onRevealClosed, AudioPlay? overrideSfx = null)
    {
        if (unitData is null)
        {
            Log.Warning("[FlaglingRevealQueue] Unit reveal skipped: unitData is null.");
            onRevealClosed?.Invoke();
            return;
        }

        // ShowRevealInfo and Rarity keep their defaults because the unit path does not read them.
        Enqueue(new Request { UnitData = unitData, PlaySfx = playSfx, OverrideSfx = overrideSfx, OnRevealClosed = onRevealClosed });
    }

    private static void Enqueue(Request request)
    {
        _received.Add(request);
        Queue.Enqueue(request);
        TryStartNext();
    }

    /// <summary>
    /// Safe to call at any moment: it returns at once when a reveal is running or nothing waits.
    /// Called after an enqueue, after a finish and by the retry timer.
    /// </summary>
    private static void TryStartNext()
    {
        if (_isProcessing || Queue.Count == 0) return;
        var scene = RevealScene();
        // The request is not dequeued here, so it keeps its place and is tried again every 0.1
        // seconds for as long as the scene is missing or cannot be appended.
        if (scene is null || !SceneLoader.CanAppend(scene))
        {
            // Still loaded or loading (being removed): look again shortly.
            _retryTimerScheduled = true;
            FunctionTimer.Create(() =>
            {
                // Cleared first, because this timer has fired and TryStartNext may schedule a new
                // one.
                _retryTimerScheduled = false;
                TryStartNext();
            }, RetryDelaySeconds, RetryTimerName, useUnscaledDeltaTime: true, stopAllWithSameName: true);
            return;
        }

        // A fresh enqueue can get here while a retry is still pending; that retry is no longer
        // needed.
        StopRetryTimer();
        var request = Queue.Dequeue();
        _current = request;
        _isProcessing = true;
        // Armed before Append, so a load callback that ran inside Append would still find the
        // timer to stop.
        StartLoadFailureTimer();
        try
        {
            // A null result means no load began and no callback will come, so the request is
            // finished here.
            if (SceneLoader.Append(scene, OnRevealSceneLoaded) is null)
            {
                Log.Warning($"[FlaglingRevealQueue] Reveal scene load did not start for {request.DebugName}.");
                Finish(closeScene: true);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"[FlaglingRevealQueue] Reveal scene load failed for {request.DebugName}: {e.Message}");
            Finish(closeScene: true);
        }
    }

    private static void StartLoadFailureTimer()
    {
        _loadFailureTimerScheduled = true;
        FunctionTimer.Create(() =>
        {
            _loadFailureTimerScheduled = false;
            // Finds nothing to do when the request has already ended or ResetStatics has run.
            if (!_isProcessing || _current is null) return;
            Log.Warning($"[FlaglingRevealQueue] Reveal scene load timed out for {_current.DebugName}.");
            Finish(closeScene: true);
        }, LoadFailureTimeoutSeconds, LoadFailureTimerName, useUnscaledDeltaTime: true, stopAllWithSameName: true);
    }

    private static void StopLoadFailureTimer()
    {
        if (!_loadFailureTimerScheduled) return;
        _loadFailureTimerScheduled = false;
        FunctionTimer.StopAllTimersWithName(LoadFailureTimerName);
    }

    private static void StopRetryTimer()
    {
        if (!_retryTimerScheduled) return;
        _retryTimerScheduled = false;
        FunctionTimer.StopAllTimersWithName(RetryTimerName);
    }

    private static void OnRevealSceneLoaded()
    {
        StopLoadFailureTimer();
        // A load that completes with no current request, as after ResetStatics, is ignored.
        if (_current is not { } request) return;
        var panel = GameObject.FindFirstOfType<FlaglingRevealPanel>(includeInactive: true);
        if (panel is null)
        {
            Log.Warning($"[FlaglingRevealQueue] Reveal scene loaded without FlaglingRevealPanel for {request.DebugName}.");
            Finish(closeScene: true);
            return;
        }

        // Subscribed before the panel is shown, so a close raised during the show call is not
        // missed.
        if (!_subscribedToClose)
        {
            FlaglingRevealPanel.OnAnyClosed += OnPanelClosed;
            _subscribedToClose = true;
        }

        bool shown;
        string defaultSound;
        if (request.UnitData is { } unit)
        {
            shown = panel.ShowUnit(unit);
            // Unit rarity 3 and up gets the drum. The country scale below has an extra step:
            // rarity 2 plays "unlock" there but "revealed" here.
            defaultSound = (int)unit.rarity > 2 ? "drum_legendary" : "revealed";
        }
        else
        {
            shown = panel.ShowCountry(request.CountryData, request.ShowRevealInfo);
            defaultSound = request.Rarity >= 3 ? "drum_legendary" : request.Rarity >= 1 ? "unlock" : "revealed";
        }

        if (shown && request.PlaySfx) PlaySound(request.OverrideSfx, defaultSound);
        // If the panel closed during the show call, Finish has already run and may have started
        // the next request; the identity check keeps this one from ending it.
        if (!shown && _isProcessing && _current == request)
        {
            Log.Warning($"[FlaglingRevealQueue] Reveal panel failed to show {request.DebugName}.");
            Finish(closeScene: true);
        }
    }

    /// <summary>The sound a shown reveal plays: a named override in its own category, else the default feedback sound.</summary>
    public static (SoundCategory Category, string Name) SoundFor(AudioPlay? overrideSfx, string defaultSound) =>
        overrideSfx is { audioName: { } name } sfx && !string.IsNullOrWhiteSpace(name) ? (sfx.category, name) : (SoundCategory.FeedbackSounds, defaultSound);

    private static void PlaySound(AudioPlay? overrideSfx, string defaultSound)
    {
        var (category, name) = SoundFor(overrideSfx, defaultSound);
        LastSound = name;
        AudioManager.Play(category, name);
    }

    /// <summary>The name of the sound the last shown reveal played.</summary>
    public static string? LastSound { get; private set; }

    // The panel removed its own scene.
    private static void OnPanelClosed() => Finish(closeScene: false);

    private static void Finish(bool closeScene)
    {
        StopLoadFailureTimer();
        // Unsubscribed before the scene is removed, so a close event raised by the removal cannot
        // run Finish again.
        if (_subscribedToClose)
        {
            FlaglingRevealPanel.OnAnyClosed -= OnPanelClosed;
            _subscribedToClose = false;
        }

        // State is cleared before the callback, so a callback that enqueues another reveal can
        // start it straight away.
        var request = _current;
        _current = null;
        _isProcessing = false;
        // Failure paths remove the scene here; after a normal close the panel has already done so.
        if (closeScene && RevealScene() is { } scene) SceneLoader.Remove(scene);
        try
        {
            request?.OnRevealClosed?.Invoke();
        }
        catch (Exception e)
        {
            // A throwing callback is logged and swallowed so that the requests behind it still
            // run.
            Log.Warning($"[FlaglingRevealQueue] Reveal close callback failed: {e.Message}");
        }

        // The scene just removed may not be appendable yet; the retry timer then covers the gap.
        // If the callback already started a reveal, this does nothing.
        TryStartNext();
    }

    /// <summary>
    /// Forgets every request. Timers still pending (the reset registry clears them too) find nothing to do when they
    /// fire, so they are left alone: the loop may already be gone.
    /// </summary>
    public static void ResetStatics()
    {
        _retryTimerScheduled = false;
        _loadFailureTimerScheduled = false;
        // Must read the flag before it is cleared, or the static event would keep its handler.
        if (_subscribedToClose) FlaglingRevealPanel.OnAnyClosed -= OnPanelClosed;
        _subscribedToClose = false;
        Queue.Clear();
        _received.Clear();
        _current = null;
        _isProcessing = false;
        LastSound = null;
        RevealScene = DefaultRevealScene;
    }
}
