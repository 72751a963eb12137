/*
 * Counts down once per frame through a FrameHook and then runs a callback a single time. Create
 * makes the scene object, points the hook at Update and adds the timer to a static list, which is
 * what stopping by name searches. Both expiry and stopping by name end in DestroySelf, which
 * leaves the list and destroys the object. InitIfNeeded must run before the list is used, as it
 * renews list and holder together.
 */
using Flaglings.Engine;

namespace Quorv.Utils;

/// <summary>
/// Runs an action once after a delay, optionally under a name so that a later timer can replace it. Each timer
/// is a scene object of its own; a scene unload that takes the holder with it forgets every timer.
/// </summary>
public sealed class FunctionTimer
{
    public const string HolderName = "FunctionTimer_Global";
    public const string ObjectNamePrefix = "FunctionTimer Object ";

    private static List<FunctionTimer>? timerList;
    private static GameObject? _holder;

    private readonly GameObject _gameObject;
    private float m_timer;
    private readonly string m_functionName;
    private bool m_active;
    private readonly bool m_useUnscaledDeltaTime;
    private readonly Action m_action;
    private bool _destroyed;

    private FunctionTimer(GameObject gameObject, Action action, float timer, string functionName, bool useUnscaledDeltaTime)
    {
        _gameObject = gameObject;
        m_action = action;
        m_timer = timer;
        m_functionName = functionName;
        m_useUnscaledDeltaTime = useUnscaledDeltaTime;
        m_active = true;
    }

    public string FunctionName => m_functionName;
    public bool IsActive => m_active;

    internal static GameObject? Holder => _holder;
    internal static int TimerCount => timerList?.Count ?? 0;

    public static FunctionTimer Create(Action action, float timer) => Create(action, timer, "", false, false);

    public static FunctionTimer Create(Action action, float timer, string functionName, bool useUnscaledDeltaTime = false, bool stopAllWithSameName = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        functionName ??= "";
        InitIfNeeded();
        // Must come before the new timer joins the list, or it would stop itself. With an empty
        // name this stops the unnamed timers, as they share "".
        if (stopAllWithSameName) StopAllTimersWithName(functionName);

        var gameObject = new GameObject(ObjectNamePrefix + functionName);
        var hook = gameObject.AddComponent<FrameHook>();
        var functionTimer = new FunctionTimer(gameObject, action, timer, functionName, useUnscaledDeltaTime);
        hook.OnUpdate = functionTimer.Update;
        timerList!.Add(functionTimer);
        return functionTimer;
    }

    /// <summary>Destroys every pending timer of exactly this name without running its action.</summary>
    public static void StopAllTimersWithName(string functionName)
    {
        InitIfNeeded();
        for (var i = 0; i < timerList!.Count; i++)
        {
            if (timerList[i].m_functionName != functionName) continue;
            timerList[i].DestroySelf();
            // The removal shifts later entries down by one, so stepping back makes the loop test
            // the entry now at this index.
            i--;
        }
    }

    public static void ResetStatics()
    {
        timerList = null;
        _holder = null;
    }

    private static void InitIfNeeded()
    {
        // A dead holder means the list belongs to an earlier scene, so it is replaced even when it
        // still has entries.
        if (_holder.IsAlive() && timerList is not null) return;
        _holder = new GameObject(HolderName);
        timerList = [];
    }

    private void Update()
    {
        if (_destroyed) return;
        m_timer -= m_useUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // A delay of 0.5 with frames of 0.2 goes 0.3, 0.1, -0.1 and fires on the third frame; zero
        // or less fires on the first update.
        if (m_timer > 0) return;
        // The finally block keeps the timer single-shot even when the action throws. The timer is
        // still listed and active while its action runs, so an action that stops its own name
        // reaches DestroySelf twice; the second list removal finds nothing.
        try { m_action(); }
        finally { DestroySelf(); }
    }

    private void DestroySelf()
    {
        _destroyed = true;
        m_active = false;
        timerList?.Remove(this);
        GameObject.Destroy(_gameObject);
    }
}
