using System.Diagnostics.CodeAnalysis;

namespace Flaglings.Engine;

/// <summary>A destroyed object counts as none: these checks treat null and destroyed alike.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.GameObject.IsDestroyed;

    /// <summary>The object itself when alive, otherwise null: for <c>?.</c> chains over possibly destroyed objects.</summary>
    public static T? OrNull<T>(this T? component) where T : Component => component.IsAlive() ? component : null;

    public static GameObject? OrNull(this GameObject? obj) => obj.IsAlive() ? obj : null;
}
