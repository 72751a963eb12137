using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Quorv.Cinematics;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.Controllers;

/// <summary>
/// The controller of a headquarters scene: fills it with the home owner's citizens (perhaps a hidden flagling among
/// them), offers a relic node, opens the building screens and starts the headquarters tutorial. The building
/// screens act for <see cref="HomeOwner"/> while it is open.
/// </summary>
public partial class HqController : Component
{
    public const int MinCitizens = 3;
    public const int MaxCitizensExclusive = 15;
    public const float SecretScale = 0.35f;
    public const float CitizenScale = 0.3f;
    public const float AngryBelow = 30f;
    public const float HappyFrom = 70f;

    private static HqController? _instance;

    public static HqController? Instance => _instance.OrNull();

    /// <summary>The country whose headquarters is shown.</summary>
    public Country? HomeOwner { get; private set; }

    /// <summary>A hidden flagling has been placed in this visit.</summary>
    public bool spawned;

    private RelicNodeSpawner? _relicNodeSpawner;

    /// <summary>The citizens placed by the last <see cref="Setup"/>, in order.</summary>
    public IReadOnlyList<Unit> Citizens => _citizens;

    private readonly List<Unit> _citizens = [];

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        if (SceneGetter.Scenes?.hqUI is { } overlay && Appendable(overlay)) SceneLoader.Append(overlay);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Setup(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        HomeOwner = country;
        PlaceCitizens(country);

        _relicNodeSpawner = RelicNodeSpawner.AttachTo(GameObject, RelicSpawnSource.Headquarters);
        if (_relicNodeSpawner is not null)
        {
            var id = country.Data is { } data ? data.Id.ToString(CultureInfo.InvariantCulture) : "";
            _relicNodeSpawner.TrySpawn(string.Format(CultureInfo.InvariantCulture, "hq:{0}:{1:N}", id, Guid.NewGuid()));
        }

        TutorialManager.Instance?.Activate(TutorialManager.TutType.Hq);
    }

    /// <summary>The screen scene of a building; none for the warehouse.</summary>
    public static SceneReference? BuildingScene(CityBuildingType type) => type switch
    {
        CityBuildingType.Tradepost => SceneGetter.Scenes?.tradepostUI,
        CityBuildingType.Barracks => SceneGetter.Scenes?.barracksUI,
        CityBuildingType.Academy => SceneGetter.Scenes?.academyUI,
        CityBuildingType.ArtilleryDepot => SceneGetter.Scenes?.artilleryDepotUI,
        _ => null,
    };

    /// <summary>Opens a building's screen; a screen already open or opening is not opened twice.</summary>
    public void LoadBuildingUI(CityBuildingType type)
    {
        if (BuildingScene(type) is { } scene && Appendable(scene)) SceneLoader.Append(scene);
    }

    public void Unload()
    {
        if (SceneGetter.Scenes?.hqUI is { ScenePath.Length: > 0 } overlay) SceneLoader.Remove(overlay);
    }

    private static bool Appendable(SceneReference scene) => scene.ScenePath.Length > 0 && SceneLoader.CanAppend(scene);

    private void PlaceCitizens(Country owner)
    {
        foreach (var citizen in _citizens)
            if (citizen.IsAlive()) GameObject.Destroy(citizen.GameObject);
        _citizens.Clear();

        var count = UtilsClass.RandValue(MinCitizens, MaxCitizensExclusive);
        for (var i = 0; i < count; i++)
        {
            if (owner.Secret == Secret.InHq && !spawned && !FlaglingGetter.IsUnlocked(owner.Data))
            {
                var spot = PathPoint();
                var secret = Unit.Create(owner.Data, spot, Transform);
                Stand(secret, spot, SecretScale);
                secret.GameObject.AddComponent<FlaglingWalking>();
                secret.GameObject.AddComponent<FlaglingSecret>().data = owner.Data;
                _citizens.Add(secret);
                spawned = true;
                continue;
            }

            var country = owner.Diplomacy.AmIPuppet && UtilsClass.RandValue(0f, 1f) > 0.5f && owner.Diplomacy.Superior is { } superior
                ? superior
                : owner;
            var point = PathPoint();
            var citizen = Unit.Create(point, Transform, country.Data, null);
            var happiness = country.Happiness.Value;
            if (happiness < AngryBelow) citizen.Gfx?.SetEye(UnitGraphics.Eye.Angry);
            else if (happiness >= HappyFrom) citizen.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            Stand(citizen, point, CitizenScale);
            citizen.GameObject.AddComponent<FlaglingWalking>();
            citizen.GameObject.AddComponent<FlaglingOnClick>();
            _citizens.Add(citizen);
        }
    }

    /// <summary>On the stage: the path's point in the controller's own units, and on the layer the citizens' view draws.</summary>
    private static void Stand(Unit unit, Vector3 point, float scale)
    {
        unit.Transform.LocalPosition = point;
        unit.Transform.LocalScale = new Vector3(scale);
        HqCitizenView.PutOnLayer(unit.GameObject);
    }

    private static Vector3 PathPoint() => WalkPath.Instance?.GetPoint() ?? Vector3.Zero;
}
