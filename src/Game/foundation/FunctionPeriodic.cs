/*
 * Repeats a callback on a countdown that a FrameHook on a separate scene object drives. Create
 * makes the object, points the hook at Update and adds the instance to a static list, which
 * StopAllFunc searches by name. Update counts down, runs the action and then either ends the
 * instance through DestroySelf or refills the countdown. The list lives as long as the holder
 * object: InitIfNeeded replaces both together.
 */
using Flaglings.Engine;

namespace Quorv.Utils;

/// <summary>
/// Runs an action every period until its end test answers true. Nothing in the game starts one; it stays for
/// tools, and the reset registry clears it with the other helpers.
/// </summary>
public sealed class FunctionPeriodic
{
    public const string HolderName = "FunctionPeriodic_Global";
    public const string ObjectNamePrefix = "FunctionPeriodic Object ";

    private static List<FunctionPeriodic>? funcList;
    private static GameObject? _holder;

    private readonly GameObject _gameObject;
    private float m_timer;
    private readonly float m_baseTimer;
    private readonly bool m_useUnscaledDeltaTime;
    private readonly string m_functionName;
    private readonly Action action;
    private readonly Func<bool>? testDestroy;
    private bool _destroyed;

    private FunctionPeriodic(GameObject gameObject, Action action, Func<bool>? testDestroy, float timer, string functionName, bool useUnscaledDeltaTime)
    {
        _gameObject = gameObject;
        this.action = action;
        this.testDestroy = testDestroy;
        m_timer = timer;
        m_baseTimer = timer;
        m_functionName = functionName;
        m_useUnscaledDeltaTime = useUnscaledDeltaTime;
    }

    public string FunctionName => m_functionName;

    public static FunctionPeriodic Create(Action action, float timer) => Create(action, null, timer, "", false);

    public static FunctionPeriodic Create(Action action, Func<bool>? testDestroy, float timer, string functionName, bool useUnscaledDeltaTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        functionName ??= "";
        InitIfNeeded();

        var gameObject = new GameObject(ObjectNamePrefix + functionName);
        var hook = gameObject.AddComponent<FrameHook>();
        var periodic = new FunctionPeriodic(gameObject, action, testDestroy, timer, functionName, useUnscaledDeltaTime);
        hook.OnUpdate = periodic.Update;
        funcList!.Add(periodic);
        return periodic;
    }

    public static void StopAllFunc(string functionName)
    {
        InitIfNeeded();
        // DestroySelf removes the entry from this same list, so the index steps back to avoid
        // skipping its neighbour: with names a, a, b, removing index 0 moves the second a to 0.
        for (var i = 0; i < funcList!.Count; i++)
        {
            if (funcList[i].m_functionName != functionName) continue;
            funcList[i].DestroySelf();
            i--;
        }
    }

    public void DestroySelf()
    {
        _destroyed = true;
        // The list may be null here, since ResetStatics drops it without destroying the objects.
        funcList?.Remove(this);
        GameObject.Destroy(_gameObject);
    }

    public static void ResetStatics()
    {
        funcList = null;
        _holder = null;
    }

    private static void InitIfNeeded()
    {
        if (_holder.IsAlive() && funcList is not null) return;
        _holder = new GameObject(HolderName);
        funcList = [];
    }

    private void Update()
    {
        if (_destroyed) return;
        m_timer -= m_useUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_timer > 0) return;
        action();
        // Adding the period keeps the overshoot, so the rhythm doesn't drift: period 1 reached at
        // -0.2 leaves 0.8. The action runs at most once per frame; after a long frame ending at
        // -1.5, the countdown becomes -0.5 and the next frame runs it again.
        if (testDestroy?.Invoke() == true) DestroySelf();
        else m_timer += m_baseTimer;
    }
}
