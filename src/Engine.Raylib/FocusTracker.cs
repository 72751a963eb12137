using Flaglings.Engine.Platform;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Turns the window's focus, sampled once per frame, into pause and resume reports. The first sample is
/// only a starting point: a window that opens without focus (as under a display without a window manager)
/// has not been paused by anyone.
/// </summary>
internal sealed class FocusTracker
{
    private bool? _focused;

    public bool IsFocused => _focused ?? true;

    public void Observe(bool focused)
    {
        if (_focused == focused) return;
        var first = _focused is null;
        _focused = focused;
        if (first) return;
        if (focused) AppLifecycle.NotifyResumed();
        else AppLifecycle.NotifyPaused();
    }
}
