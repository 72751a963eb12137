using Flaglings.Engine;
using Flaglings.Engine.Platform;

namespace Quorv.UI;

/// <summary>
/// The entry to the popup layer: boxes from the pools of the scene's <see cref="PopupManager"/>, and the one answer
/// policy. With <see cref="AutoAnswer"/> on, every box that opens is answered at once with its default answer, so
/// an unattended game (tests, headless runs, automation) never waits for a player; a played game leaves it off.
/// </summary>
public static partial class Popups
{
    private static bool? _autoAnswer;

    /// <summary>On when switched on, or by default when the app runs without a window.</summary>
    public static bool AutoAnswer
    {
        get => _autoAnswer ?? AppLifecycle.IsHeadless;
        set => _autoAnswer = value;
    }

    /// <summary>A closed box of the type from its pool; none when there is no popup manager.</summary>
    public static T? Get<T>() where T : PopupBox => PopupManager.Instance?.Take<T>();

    public static PopupSequence Sequence() => new();

    public static void ResetStatics() => _autoAnswer = null;
}

/// <summary>
/// Holds the popup pools of a scene and keeps a record of every box shown, so screens and tests can see what the
/// player was told.
/// </summary>
public sealed partial class PopupManager : Component
{
    private static PopupManager? _instance;

    private readonly Dictionary<Type, List<PopupBox>> _pools = [];
    private readonly List<PopupBox> _open = [];
    private readonly List<ShownPopup> _shown = [];

    public readonly record struct ShownPopup(Type Type, string Title, string Description);

    public static PopupManager? Instance => _instance.OrNull();

    /// <summary>The boxes open now, in the order they opened.</summary>
    public IReadOnlyList<PopupBox> Open => _open;

    /// <summary>Every box opened so far, oldest first.</summary>
    public IReadOnlyList<ShownPopup> Shown => _shown;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetInstance() => _instance = this;

    public static void ResetStatics() => _instance = null;

    internal T Take<T>() where T : PopupBox
    {
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = [];
        foreach (var box in pool)
        {
            // A box handed out stays its holder's until it has been shown and closed: a caller may queue several.
            if (box.IsTaken || !box.IsAlive()) continue;
            box.ResetForReuse();
            box.IsTaken = true;
            return (T)box;
        }

        var created = (T)new GameObject(typeof(T).Name, Transform).AddComponent(typeof(T));
        created.IsTaken = true;
        pool.Add(created);
        return created;
    }

    internal void Opened(PopupBox box)
    {
        _open.Add(box);
        _shown.Add(new ShownPopup(box.GetType(), box.Title, box.Description));
    }

    internal void Closed(PopupBox box) => _open.Remove(box);

    /// <summary>Presses the default answer of every open box, for a driver that plays in the player's place.</summary>
    public void AnswerAllOpen()
    {
        foreach (var box in _open.ToList()) box.Press(box.DefaultAnswer);
    }
}
