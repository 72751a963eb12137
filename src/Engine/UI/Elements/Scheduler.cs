using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI;

/// <summary>Schedules actions on an element; see <see cref="ScheduledItem"/>.</summary>
public readonly struct ElementScheduler(Element element)
{
    /// <summary>Runs the action at the panel's next tick (after a layout); chain <see cref="ScheduledItem.Every"/> or <see cref="ScheduledItem.StartingIn"/> to repeat or delay it.</summary>
    public ScheduledItem Execute(Action action) => element.AddScheduled(new ScheduledItem(element, action));
}

/// <summary>
/// An action scheduled on an element, run by its panel's tick (the document's update, on unscaled time). It runs
/// only while the element is in a panel; leaving the panel holds it, and coming back starts its delay again.
/// A one-off item goes idle after it ran and <see cref="Resume"/> arms it again; <see cref="Stop"/> ends it for good.
/// </summary>
public sealed class ScheduledItem
{
    // Frames carry float seconds, so times a hair short of the due time still count as due.
    private const double Tolerance = 0.01;

    private readonly Action _action;
    private Func<bool>? _until;
    private UIPanel? _panel;

    internal ScheduledItem(Element element, Action action)
    {
        Element = element;
        _action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public Element Element { get; }
    public long DelayMs { get; private set; }
    public long IntervalMs { get; private set; }
    public long DurationMs { get; private set; } = -1;
    public bool IsPaused { get; private set; }
    public bool IsStopped { get; private set; }

    /// <summary>Waiting to run: not paused, stopped or done, and its element in a panel.</summary>
    public bool IsActive => _panel is not null && !IsPaused && !IsStopped && !_done;

    internal double StartMs;
    internal double NextDueMs;
    private bool _done;

    /// <summary>Waits this long before the first run.</summary>
    public ScheduledItem StartingIn(long milliseconds)
    {
        DelayMs = Math.Max(0, milliseconds);
        NextDueMs = StartMs + DelayMs;
        return this;
    }

    /// <summary>Runs again every so many milliseconds after the first run.</summary>
    public ScheduledItem Every(long milliseconds)
    {
        IntervalMs = Math.Max(0, milliseconds);
        return this;
    }

    /// <summary>Stops before a run at which the condition holds.</summary>
    public ScheduledItem Until(Func<bool> condition)
    {
        _until = condition;
        return this;
    }

    /// <summary>Stops, instead of running, once this much time has passed since the item was armed.</summary>
    public ScheduledItem ForDuration(long milliseconds)
    {
        DurationMs = milliseconds;
        return this;
    }

    public void Pause() => IsPaused = true;

    /// <summary>Arms the item again from now: the first run after its delay, then every interval.</summary>
    public void Resume()
    {
        if (IsStopped) return;
        IsPaused = false;
        _done = false;
        if (_panel is not null) Arm(_panel.TimeMs);
    }

    /// <summary>Runs once more after this delay from now.</summary>
    public void ExecuteLater(long milliseconds)
    {
        DelayMs = Math.Max(0, milliseconds);
        Resume();
    }

    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        Element.RemoveScheduled(this);
        _panel?.Unschedule(this);
        _panel = null;
    }

    internal void Attach(UIPanel panel)
    {
        _panel = panel;
        Arm(panel.TimeMs);
        panel.Schedule(this);
    }

    internal void Detach(UIPanel panel)
    {
        panel.Unschedule(this);
        _panel = null;
    }

    private void Arm(double now)
    {
        StartMs = now;
        NextDueMs = now + DelayMs;
    }

    internal void Tick(double now)
    {
        if (!IsActive || now + Tolerance < NextDueMs) return;
        if (DurationMs >= 0 && now - StartMs + Tolerance >= DurationMs || _until is not null && Guard(_until))
        {
            Stop();
            return;
        }
        try { _action(); }
        catch (Exception e) { Log.Exception(e, $"[UIScheduler] A scheduled action failed on '{Element.Name}'"); }
        if (IsStopped) return;
        if (IntervalMs > 0)
        {
            NextDueMs += IntervalMs;
            if (NextDueMs <= now) NextDueMs = now + IntervalMs;
        }
        else _done = true;
    }

    private bool Guard(Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Exception(e, $"[UIScheduler] A scheduled condition failed on '{Element.Name}'");
            return true;
        }
    }
}

public partial class Element
{
    private List<ScheduledItem>? _scheduled;

    /// <summary>Actions run by the panel's tick while the element is in a panel.</summary>
    public ElementScheduler Schedule => new(this);

    internal ScheduledItem AddScheduled(ScheduledItem item)
    {
        (_scheduled ??= []).Add(item);
        if (Panel is not null) item.Attach(Panel);
        return item;
    }

    internal void RemoveScheduled(ScheduledItem item) => _scheduled?.Remove(item);

    private void AttachScheduled(UIPanel panel)
    {
        if (_scheduled is null) return;
        foreach (var item in _scheduled.ToArray()) item.Attach(panel);
    }

    private void DetachScheduled(UIPanel panel)
    {
        if (_scheduled is null) return;
        foreach (var item in _scheduled) item.Detach(panel);
    }
}
