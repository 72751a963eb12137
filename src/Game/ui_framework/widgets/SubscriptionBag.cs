using Flaglings.Engine.UI;

namespace Quorv.UI;

/// <summary>
/// The handlers a view adds while it lives, each kept with its removal so that one call takes them all off,
/// the last added first. A view that only ever adds through the bag cannot leave a handler on a static event.
/// </summary>
public sealed class SubscriptionBag
{
    private readonly List<Action> _releases = [];

    /// <summary>How many handlers are on.</summary>
    public int Count => _releases.Count;

    /// <summary>Runs <paramref name="subscribe"/> now and keeps <paramref name="unsubscribe"/> for <see cref="Release"/>.</summary>
    public void Add(Action subscribe, Action unsubscribe)
    {
        subscribe();
        _releases.Add(unsubscribe);
    }

    /// <summary>A click handler on a button that may be missing from the layout.</summary>
    public void Click(Button? button, Action action)
    {
        if (button is null) return;
        button.Clicked += action;
        _releases.Add(() => button.Clicked -= action);
    }

    /// <summary>Takes every handler off; the bag may be filled again.</summary>
    public void Release()
    {
        for (var i = _releases.Count - 1; i >= 0; i--) _releases[i]();
        _releases.Clear();
    }
}
