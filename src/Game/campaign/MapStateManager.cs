namespace Quorv.Managers;

/// <summary>The selection state of the campaign map, announced to the map's panels.</summary>
public static partial class MapStateManager
{
    /// <summary>Raised each time the current state is announced.</summary>
    public static event Action? StateAnnounced;

    /// <summary>Announces the current state again, so panels opened or closed over the map redraw from it.</summary>
    public static void ResetState() => StateAnnounced?.Invoke();

    public static void ResetStatics() => StateAnnounced = null;
}
