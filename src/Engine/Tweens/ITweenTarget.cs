namespace Flaglings.Engine.Tweens;

/// <summary>
/// A tween target other than a scene object that can go away, such as a UI element: while it reports itself gone,
/// its tweens are killed without touching it. Game objects, components and transforms need nothing of this.
/// </summary>
public interface ITweenTarget
{
    bool IsTweenTargetAlive { get; }
}
