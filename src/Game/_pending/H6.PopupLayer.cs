using Flaglings.Engine;
using Flaglings.Engine.Platform;

namespace Quorv.UI;

// Least form of the popup layer: pools per box type on the scene's popup manager, boxes that open and close, one
// unattended-answer policy and sequences. It has the shape of the popup framework's own layer and goes when that lands.

/// <summary>The buttons a popup box can have; a click handler is told which one was pressed.</summary>
public enum BoxButtonType
{
    Apply = 0,
    Cancel = 1,
    Exit = 2,
    Special = 3,
}

public static partial class Popups
{
    private static bool? _autoAnswer;

    /// <summary>With it on, every box that opens is answered at once with its default answer.</summary>
    public static bool AutoAnswer
    {
        get => _autoAnswer ?? AppLifecycle.IsHeadless;
        set => _autoAnswer = value;
    }

    public static T? Get<T>() where T : PopupBox => PopupManager.Instance?.Take<T>();

    public static PopupSequence Sequence() => new();

    public static void ResetStatics() => _autoAnswer = null;
}

/// <summary>Holds the popup pools of a scene and a record of every box shown.</summary>
public sealed class PopupManager : Component
{
    private static PopupManager? _instance;

    private readonly Dictionary<Type, List<PopupBox>> _pools = [];
    private readonly List<PopupBox> _open = [];
    private readonly List<ShownPopup> _shown = [];

    public readonly record struct ShownPopup(Type Type, string Title, string Description);

    public static PopupManager? Instance => _instance.OrNull();

    public IReadOnlyList<PopupBox> Open => _open;

    public IReadOnlyList<ShownPopup> Shown => _shown;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void ResetStatics() => _instance = null;

    internal T Take<T>() where T : PopupBox
    {
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = [];
        foreach (var box in pool)
        {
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
}

public partial class PopupBox : Component
{
    private Action<PopupBox, BoxButtonType>? _click;

    public Action? opened;

    public event Action<PopupBox>? Closed;

    public string Title { get; private set; } = "";
    public string Description { get; private set; } = "";
    public bool IsOpen { get; private set; }

    internal bool IsTaken { get; set; }

    /// <summary>The button an unattended answer presses.</summary>
    public virtual BoxButtonType DefaultAnswer => BoxButtonType.Apply;

    public PopupBox WithTitle(string text)
    {
        Title = text ?? "";
        return this;
    }

    public PopupBox WithDesc(string text)
    {
        Description = text ?? "";
        return this;
    }

    public PopupBox WithClick(Action<PopupBox, BoxButtonType> handler)
    {
        _click = handler;
        return this;
    }

    public virtual void Show()
    {
        if (IsOpen) return;
        IsOpen = true;
        PopupManager.Instance?.Opened(this);
        opened?.Invoke();
        if (Popups.AutoAnswer && IsOpen) Press(DefaultAnswer);
    }

    public virtual void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        IsTaken = false;
        PopupManager.Instance?.Closed(this);
        Closed?.Invoke(this);
    }

    public void Press(BoxButtonType button)
    {
        if (!IsOpen) return;
        if (_click is { } click)
        {
            click(this, button);
            if (Popups.AutoAnswer) Hide();
        }
        else
        {
            Hide();
        }
    }

    internal virtual void ResetForReuse()
    {
        Title = "";
        Description = "";
        _click = null;
        opened = null;
        Closed = null;
    }
}

public partial class ErrorPopupBox : PopupBox;

/// <summary>Boxes shown one after another: each opens when the previous one has closed.</summary>
public sealed class PopupSequence
{
    private readonly List<PopupBox> _queue = [];
    private PopupBox? _current;
    private bool _showing;

    public event Action? OnComplete;

    public int Count => _queue.Count;

    public bool IsRunning => _current is not null;

    public IReadOnlyList<PopupBox> Queued => _queue;

    public PopupSequence Append(PopupBox? box)
    {
        if (box is not null) _queue.Add(box);
        return this;
    }

    public void Flush() => _queue.Clear();

    public void Execute()
    {
        if (IsRunning) return;
        ShowNext();
    }

    private void ShowNext()
    {
        while (_queue.Count > 0)
        {
            var box = _queue[0];
            _queue.RemoveAt(0);
            _current = box;
            box.Closed += OnBoxClosed;
            _showing = true;
            try
            {
                box.Show();
            }
            finally
            {
                _showing = false;
            }

            if (box.IsOpen) return;
        }

        _current = null;
        OnComplete?.Invoke();
    }

    private void OnBoxClosed(PopupBox box)
    {
        box.Closed -= OnBoxClosed;
        if (!ReferenceEquals(box, _current) || _showing) return;
        ShowNext();
    }
}
