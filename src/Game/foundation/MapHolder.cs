/*
 * Shows, hides or destroys the objects parented under it as a group, reached through a static
 * reference that each waking holder takes over.
 */
using Flaglings.Engine;
using Quorv.Map;

namespace Quorv.Frameworks;

/// <summary>
/// Keeps the campaign's map and minimap objects, as its children, while the battle scene replaces the campaign.
/// </summary>
public sealed class MapHolder : Component
{
    private static MapHolder? _instance;

    public static MapHolder? Instance
    {
        get => _instance.OrNull();
        set => _instance = value;
    }

    protected override void Awake() => Instance = this;

    public void ActivateMaps() => SetChildrenActive(true);

    public void DeactivateMaps() => SetChildrenActive(false);

    /// <summary>
    /// Inactive objects are searched too, so the map is still found after DeactivateMaps.
    /// </summary>
    public MapRenderer? GetMap() => GetComponentInChildren<MapRenderer>(includeInactive: true);

    public MinimapRenderer? GetMinimap() => GetComponentInChildren<MinimapRenderer>(includeInactive: true);

    public void ClearCache()
    {
        // Walks a copy, because destroying a child can change the list.
        foreach (var child in Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
    }

    public static void ResetStatics() => _instance = null;

    private void SetChildrenActive(bool active)
    {
        // Only direct children are switched; the holder keeps its own state.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(active);
    }
}
