using Flaglings.Engine;

namespace Quorv.Utils;

/// <summary>Gives a plain object a per-frame step: the timers and updaters run through it.</summary>
public sealed class FrameHook : Component
{
    public Action? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke();
}
