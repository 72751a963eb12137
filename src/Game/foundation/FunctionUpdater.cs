/*
 * Runs a callback each frame through a game object made for it, until the callback returns true or
 * the updater is destroyed. Create builds that object, points its FrameHook at the private Update
 * and adds the updater to a static list, which is how updaters are later found by name. The list
 * is tied to the holder object: when either is gone, the next Create or stop by name starts both
 * afresh.
 */
using Flaglings.Engine;

namespace Quorv.Utils;

/// <summary>Calls a function every frame, while active, until it returns true.</summary>
public sealed class FunctionUpdater
{
    public const string HolderName = "FunctionUpdater_Global";
    public const string ObjectNamePrefix = "FunctionUpdater Object ";

    private static List<FunctionUpdater>? updaterList;
    private static GameObject? _holder;

    private readonly GameObject _gameObject;
    private readonly string m_functionName;
    private bool m_active;
    private readonly Func<bool> m_updateFunc;
    private bool _destroyed;

    private FunctionUpdater(GameObject gameObject, Func<bool> updateFunc, string functionName, bool active)
    {
        _gameObject = gameObject;
        m_updateFunc = updateFunc;
        m_functionName = functionName;
        m_active = active;
    }

    public string FunctionName => m_functionName;
    public bool IsActive => m_active;

    internal static GameObject? Holder => _holder;
    internal static int UpdaterCount => updaterList?.Count ?? 0;

    public static FunctionUpdater Create(Func<bool> updateFunc) => Create(updateFunc, "", true, false);

    public static FunctionUpdater Create(Func<bool> updateFunc, string functionName, bool active = true, bool stopAllWithSameName = false)
    {
        ArgumentNullException.ThrowIfNull(updateFunc);
        functionName ??= "";
        InitIfNeeded();
        // Must run before the new updater is listed, or it would be stopped along with its
        // namesakes.
        if (stopAllWithSameName) StopAllUpdatersWithName(functionName);

        var gameObject = new GameObject(ObjectNamePrefix + functionName);
        var hook = gameObject.AddComponent<FrameHook>();
        var updater = new FunctionUpdater(gameObject, updateFunc, functionName, active);
        hook.OnUpdate = updater.Update;
        updaterList!.Add(updater);
        return updater;
    }

    /// <summary>Destroys every updater of exactly this name.</summary>
    public static void StopAllUpdatersWithName(string functionName)
    {
        InitIfNeeded();
        for (var i = 0; i < updaterList!.Count; i++)
        {
            if (updaterList[i].m_functionName != functionName) continue;
            updaterList[i].DestroySelf();
            // DestroySelf removed this entry and the later ones moved down, so the same index is
            // checked again: in A, A, B, removing index 0 puts the second A there.
            i--;
        }
    }

    public void Pause() => m_active = false;

    public void Resume() => m_active = true;

    public void DestroySelf()
    {
        // Stays set for good, so a later Update does nothing even after Resume.
        _destroyed = true;
        updaterList?.Remove(this);
        GameObject.Destroy(_gameObject);
    }

    public static void ResetStatics()
    {
        updaterList = null;
        _holder = null;
    }

    private static void InitIfNeeded()
    {
        // A new list starts empty, so updaters made earlier drop out of name lookups and the
        // count.
        if (_holder.IsAlive() && updaterList is not null) return;
        _holder = new GameObject(HolderName);
        updaterList = [];
    }

    private void Update()
    {
        if (_destroyed || !m_active) return;
        if (m_updateFunc()) DestroySelf();
    }
}
