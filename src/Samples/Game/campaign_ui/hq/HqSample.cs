using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UI;

/// <summary>
/// The development way into a headquarters (scenes Scenes/HqSamples/...): loads the catalogues the start-up would,
/// makes a well-stocked country of the first Flagling with a regiment tree, and opens its headquarters. With
/// <see cref="step"/> "barracks", "army", "training", "depot", "tradepost", "academy", "upgrade", "unlock" or "tutorial" it goes on into that screen.
/// </summary>
public sealed class HqSample : Component
{
    public string step = "";

    private Country? _country;
    private int _frames;

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (GameData.Instance is null) GameData.InitWaitForResult();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        // Only the tutorial sample shows the headquarters tutorial that a first visit opens.
        if (step == "tutorial") GameObject.AddComponent<Quorv.Tutorials.TutorialManager>();
        HqScreens.Register();
        // The trade post's screen is registered with the diplomacy screens.
        if (step == "tradepost") DiplomacyScreens.Register();
        PlaceholderScenes.RegisterMissing();

        var data = FlaglingGetter.GetAllCountries()?.FirstOrDefault(c => c.Regiments is not null);
        if (data is null) return;
        _country = new Country(data, 0);
        _country.SetController(new PlayerController(_country));
        _country.Economy.Value = 25000;
        foreach (var product in Enum.GetValues<Product>()) _country.Stockpile.Add(product, 40);
        _country.LevelSystem.Setup(3, 0);
        foreach (var node in _country.GetInfantryRegiment()?.GetNodes().Take(2) ?? [])
            if (node.unitData is { } unit && _country.Army.GetUpgradeLevel(unit) == 0) _country.Army.Unlock(unit);
        foreach (var unit in _country.Army.GetUnlockedUnits().Take(3))
        {
            _country.Army.AddUnit(new UnitDeploy(unit, 1, data));
            Barracks.Recruit(_country, unit, afford: false);
        }

        if (GameUtils.GetHqScene(data.HqType) is { } scene) SceneLoader.Append(scene, () => HqController.Instance?.Setup(_country));
    }

    protected override void Update()
    {
        if (HqController.Instance is not { } hq || step.Length == 0 || ++_frames < 10) return;
        switch (step)
        {
            case "barracks" or "upgrade" or "unlock" or "army" or "training":
                hq.LoadBuildingUI(CityBuildingType.Barracks);
                break;
            case "depot":
                hq.LoadBuildingUI(CityBuildingType.ArtilleryDepot);
                break;
            case "academy":
                hq.LoadBuildingUI(CityBuildingType.Academy);
                break;
            case "tradepost":
                hq.LoadBuildingUI(CityBuildingType.Tradepost);
                break;
        }

        var next = step;
        step = "";
        if (next is "upgrade" or "unlock" or "army" or "training") FunctionTimer.Create(() => Open(next), 0.5f);
    }

    private static void Open(string what)
    {
        if (what == "upgrade" && GameObject.FindFirstOfType<BarracksRecruitTab>() is { Selected.unitData: { } unit } tab)
            GameObject.FindFirstOfType<UnitUpgradePanel>(includeInactive: true)?.Setup(tab, unit);
        var page = what switch { "army" => 0, "training" => 1, "unlock" => 3, _ => -1 };
        if (page >= 0 && GameObject.FindFirstOfType<Groups.TabGroup>() is { tabs.Count: > 3 } group) group.Select(group.tabs[page]);
        if (what == "army" && GameObject.FindFirstOfType<BarracksArmyTab>() is { } army && BuildingOwner.Get()?.Army.GetUnits().FirstOrDefault() is { } first)
            army.SelectUnit(first);
    }
}
