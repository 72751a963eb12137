using Flaglings.Engine;
using Quorv.Territories;

namespace Quorv.Managers;

/// <summary>The campaign scene's registry of map territories by territory id.</summary>
public partial class TerritoryManager : Component
{
    private static TerritoryManager? _instance;
    private static Dictionary<Color32, Territory> _territoriesHolder = [];

    public static TerritoryManager? Instance => _instance.OrNull();

    /// <summary>Redraws the fog of war; the fog painter binds it when fog is on.</summary>
    public Action? FogRepaint { get; set; }

    public static void ResetStatics()
    {
        _instance = null;
        _territoriesHolder = [];
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The fog of war's painter, made by <see cref="Initialize"/> when fog is on; none otherwise.</summary>
    public TerritoryFogHandler? FogHandler { get; private set; }

    /// <summary>
    /// Indexes every active territory of the loaded scenes; a later object with the same id replaces an earlier one.
    /// With fog, a fog painter is made that draws once the campaign is ready; without, the painter is left as it was.
    /// </summary>
    public void Initialize(bool enableFog = false)
    {
        _territoriesHolder = [];
        foreach (var territory in GameObject.FindAllOfType<Territory>())
        {
            if (!territory.IsActiveAndEnabled) continue;
            _territoriesHolder[territory.remapColor] = territory;
        }

        if (enableFog) FogHandler = new TerritoryFogHandler(this);
    }

    public static Territory? GetTerritory(Color32 id) => _territoriesHolder.GetValueOrDefault(id);

    public static int Count => _territoriesHolder.Count;

    public static IEnumerable<Territory> GetAll() => _territoriesHolder.Values;

    public static List<Territory> GetAllWithBattles() => _territoriesHolder.Values.Where(t => t.HasBattle).ToList();

    public void RepaintFog() => FogRepaint?.Invoke();
}
