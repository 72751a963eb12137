using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Scenes;

/// <summary>Adds and removes the territory panel scene that belongs to a map mode.</summary>
public static class TerritoryPanelLoader
{
    /// <summary>Panel scenes removed and not yet gone: a mode left and entered again waits for its old panel to go.</summary>
    private static readonly HashSet<SceneReference> Leaving = new(ReferenceEqualityComparer.Instance);

    public static void ResetStatics() => Leaving.Clear();

    /// <summary>The panel scene of the mode; none for the editor's tool modes.</summary>
    public static SceneReference? GetScene(MapStateManager.State state) => state switch
    {
        MapStateManager.State.AttackMode => SceneGetter.Scenes?.terPanelAttackUI,
        MapStateManager.State.ObserveMode => SceneGetter.Scenes?.terPanelObserveUI,
        MapStateManager.State.ResourcesMode => SceneGetter.Scenes?.terPanelResourcesUI,
        _ => null,
    };

    /// <summary>
    /// Adds the mode's panel unless it is loaded or on its way. A restart of the mode removes the panel and adds it
    /// again at once, while the old copy is still loaded: the new one is added as soon as the old one has gone, as
    /// long as the map is still in that mode.
    /// </summary>
    public static void Load(MapStateManager.State state)
    {
        if (GetScene(state) is not { } scene) return;
        if (!Leaving.Contains(scene) && SceneLoader.CanAppend(scene))
        {
            SceneLoader.Append(scene);
            return;
        }

        if (!Leaving.Contains(scene)) return;
        FunctionUpdater.Create(() =>
        {
            if (SceneLoader.IsLoaded(scene)) return false;
            Leaving.Remove(scene);
            if (MapStateManager.CurrentState == state && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
            return true;
        });
    }

    public static void Unload(MapStateManager.State state)
    {
        if (GetScene(state) is not { } scene) return;
        if (SceneLoader.IsLoaded(scene)) Leaving.Add(scene);
        SceneLoader.Remove(scene);
    }
}
