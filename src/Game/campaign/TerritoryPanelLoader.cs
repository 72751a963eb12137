using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Scenes;

/// <summary>Adds and removes the territory panel scene that belongs to a map mode.</summary>
public static class TerritoryPanelLoader
{
    /// <summary>The panel scene of the mode; none for the editor's tool modes.</summary>
    public static SceneReference? GetScene(MapStateManager.State state) => state switch
    {
        MapStateManager.State.AttackMode => SceneGetter.Scenes?.terPanelAttackUI,
        MapStateManager.State.ObserveMode => SceneGetter.Scenes?.terPanelObserveUI,
        MapStateManager.State.ResourcesMode => SceneGetter.Scenes?.terPanelResourcesUI,
        _ => null,
    };

    /// <summary>Adds the mode's panel unless it is loaded or on its way.</summary>
    public static void Load(MapStateManager.State state)
    {
        if (GetScene(state) is { } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    public static void Unload(MapStateManager.State state)
    {
        if (GetScene(state) is { } scene) SceneLoader.Remove(scene);
    }
}
