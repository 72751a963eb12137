using System.Reflection;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Lifecycle, as the world calls it:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the component is added to an object active in the hierarchy, or when
/// its object first becomes active; then <see cref="OnEnable"/> if the component is enabled;</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> each time the component becomes active and
/// enabled, or stops being so (object activation, <see cref="Enabled"/>, destruction);</item>
/// <item><see cref="Start"/> once, at the update phase of the first frame in which it is active and enabled,
/// before its first <see cref="Update"/>; starts run in the order the components were enabled;</item>
/// <item><see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/> every frame (fixed: every
/// fixed step) while started, active and enabled, in creation order, and not after a destroy was asked;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it (or its object) was destroyed, if it was
/// ever awoken; after it the component counts as none.</item>
/// </list>
/// An exception thrown by any of these is logged and the world goes on.
/// </summary>
public abstract class Component
{
    private static readonly Dictionary<Type, LoopMethods> LoopMethodsByType = [];

    internal GameObject? Owner;
    internal long Sequence;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;
    internal bool InStartQueue;
    internal bool PendingDestroy;
    internal bool Destroyed;
    private bool _enabled = true;
    private CancellationTokenSource? _lifetime;

    public GameObject GameObject => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>Whether the component wants its callbacks; it gets them only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is not null && !Destroyed) Owner.World.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledState;
    public bool IsDestroyed => Destroyed;

    /// <summary>Cancelled when the component or its object is destroyed, or its scene unloads.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (Destroyed) return new CancellationToken(true);
            _lifetime ??= new CancellationTokenSource();
            return _lifetime.Token;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Each call catches in place: passing the method as a delegate would allocate one per call, and objects
    // are switched on and off by the thousand in a turn.
    internal void CallAwake()
    {
        try { Awake(); }
        catch (Exception e) { LogFailure(e, "Awake"); }
    }

    internal void CallOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { LogFailure(e, "OnEnable"); }
    }

    internal void CallStart()
    {
        try { Start(); }
        catch (Exception e) { LogFailure(e, "Start"); }
    }

    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) { LogFailure(e, "Update"); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { LogFailure(e, "FixedUpdate"); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { LogFailure(e, "LateUpdate"); }
    }

    internal void CallOnDisable()
    {
        try { OnDisable(); }
        catch (Exception e) { LogFailure(e, "OnDisable"); }
    }

    internal void CallOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { LogFailure(e, "OnDestroy"); }
    }

    internal void EndLifetime()
    {
        Destroyed = true;
        if (_lifetime is null) return;
        try { _lifetime.Cancel(); }
        catch (AggregateException e) { Log.Exception(e, $"[{GetType().Name}] A cancellation callback failed"); }
    }

    private void LogFailure(Exception e, string what) => Log.Exception(e, $"[{GetType().Name}] {what} failed on '{Owner?.Name}'");

    internal static LoopMethods LoopMethodsOf(Type type)
    {
        lock (LoopMethodsByType)
        {
            if (LoopMethodsByType.TryGetValue(type, out var found)) return found;
            found = new LoopMethods(Overrides(type, nameof(Update)), Overrides(type, nameof(FixedUpdate)), Overrides(type, nameof(LateUpdate)));
            LoopMethodsByType[type] = found;
            return found;
        }
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal readonly record struct LoopMethods(bool Update, bool FixedUpdate, bool LateUpdate);

    public override string ToString() => Owner is null ? GetType().Name : $"{Owner.Name} ({GetType().Name})";
}
