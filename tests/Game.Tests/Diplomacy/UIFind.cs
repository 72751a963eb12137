/*
 * Gives tests a depth-first lookup of an object by exact name that starts with the root itself, so
 * a parent wins over its descendants and an earlier child's subtree over a later sibling.
 */
using Flaglings.Engine;

namespace Flaglings.Game.Tests.Diplomacy;

internal static class UIFind
{
    /// <summary>The first object of that name under the root, inactive ones included.</summary>
    public static GameObject Object(GameObject root, string name) =>
        TryObject(root.Transform, name) ?? throw new InvalidOperationException($"No object named {name} under {root.Name}.");

    private static GameObject? TryObject(Transform parent, string name)
    {
        if (parent.Name == name) return parent.GameObject;
        foreach (var child in parent.Children)
            if (TryObject(child, name) is { } found) return found;
        return null;
    }
}
