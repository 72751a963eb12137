using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.Map;

/// <summary>
/// The minimap's renderer. This headless form knows the territory ids of the map's territory table; the drawn
/// minimap replaces it.
/// </summary>
public partial class MinimapRenderer : Component
{
    private static MinimapRenderer? _instance;

    private readonly List<Color32> _territoryIds = [];

    public static MinimapRenderer? Instance
    {
        get => _instance.OrNull();
        set => _instance = value;
    }

    /// <summary>The territory table the minimap is drawn from; set by the minimap scene.</summary>
    public MapTerritoriesData? mapData;

    public bool IsSetUp { get; private set; }

    public int ConfigRefreshCount { get; private set; }

    public IReadOnlyList<Color32> TerritoryIds => _territoryIds;

    public static void ResetStatics()
    {
        _instance = null;
        ResetDiplomaticView();
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Prepares the campaign's minimap from the territory table.</summary>
    public Task SetupGameplay()
    {
        _territoryIds.Clear();
        foreach (var territory in mapData?.list ?? []) _territoryIds.Add(territory.remapColor);
        IsSetUp = true;
        return Task.CompletedTask;
    }

    /// <summary>Reads the colours and options again, after the campaign was rebuilt around a kept minimap.</summary>
    public void RefreshMinimapConfig() => ConfigRefreshCount++;
}
