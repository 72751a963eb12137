namespace Flaglings.Engine;

/// <summary>
/// A component whose one instance is <see cref="Instance"/>, set when it wakes and cleared when it is destroyed:
/// <c>public sealed class GameManager : SingletonBehaviour&lt;GameManager&gt;</c>. A later instance replaces the
/// earlier one. Override <see cref="Awake"/> and <see cref="OnDestroy"/> only with a call to the base.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? _instance;

    public static T? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Forgets the instance, for the reset registry.</summary>
    public static void ResetInstance() => _instance = null;

    protected override void Awake() => _instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
