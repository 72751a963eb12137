/*
 * Sets up a small campaign in memory and opens one battle screen on it. Start loads countries and
 * unit types, registers scenes, adds the managers, then gives the countries relations and armies
 * before it moves some units into a battle. The screen field then picks which panel receives that
 * battle. The order matters, since each step uses objects made by the one before.
 */
using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The development way into the battle screens of the map (scenes Scenes/BattleFlowSamples/*): a few shipped
/// countries with units, one battle between them, and the screen named by <see cref="screen"/> opened for it
/// ("join", "creation", "transfer" or "call").
/// </summary>
public sealed class BattleFlowSample : Component
{
    /// <summary>
    /// Also accepts "commands". Any unlisted name falls through to the join panel, but its battle
    /// is created with isConstructed true, as only "join" itself makes it false.
    /// </summary>
    public string screen = "join";

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        UnitGetter.InitWaitForResult();
        BattleFlowScenes.Register();
        PlaceholderScenes.RegisterMissing();

        var countries = (FlaglingGetter.GetAllCountries() ?? []).Take(5).Select((data, i) => new Country(data, i)).ToList();
        if (countries.Count < 4) return;
        var scene = new GameObject("CampaignSample");
        scene.AddComponent<CampaignManager>();
        var diplomacy = scene.AddComponent<DiplomacyManager>();
        scene.AddComponent<RelationsManager>();
        // Goes through the static Instance, so the CampaignManager component has to be added
        // first.
        foreach (var country in countries) CampaignManager.Instance!.AddCountry(country);
        var player = countries[0];
        player.SetController(new PlayerController(player));
        player.UnitJoinLimitMax = 8;
        diplomacy.SetAlly(player, countries[1]);
        player.Diplomacy.AddPuppet(countries[2]);

        var types = UnitGetter.units ?? [];
        // Gives each country up to six units, starting at a type shifted by its Id: Id 2 with four
        // types yields 2, 3, 0, 1, 2, 3. The second argument cycles 1, 2, 3. With no types the
        // loop ends before the modulo could divide by zero.
        foreach (var country in countries)
            for (var i = 0; i < 6 && types.Count > 0; i++)
                country.Army.AddUnit(new UnitDeploy(types[(i + country.Id) % types.Count], 1 + i % 3, country.Data!));

        var attackers = new List<BattleParticipant> { new(player), new(countries[1], Take(countries[1], 3)) };
        var defenders = new List<BattleParticipant> { new(countries[3], Take(countries[3], 5)), new(countries[4], Take(countries[4], 2)) };
        var battle = BattleUtils.Create(attackers, defenders, [], new Battle.MetaData { isConstructed = screen != "join" });
        // The player enters Create without units and gets two here, before a panel opens; the
        // other four of six stay in the army.
        attackers[0].units.AddRange(Take(player, 2));

        switch (screen)
        {
            case "commands":
                ShowCommands(player, types);
                break;
            case "creation":
                battle.OpenBattleCreationPanel();
                break;
            case "transfer":
                BattlePanelSlots.OpenTransferUnits(player, battle, () => { });
                break;
            case "call":
                // Opens nothing if the scene is not configured. The panel is searched for in the
                // callback, once the scene has been appended.
                if (SceneGetter.Scenes?.battleCallUI is { } call)
                    SceneLoader.Append(call, () => BattlePanelSlots.FindIn<BattleCallPanel>(call)?.Setup(battle, null));
                break;
            default:
                battle.OpenJoinBattlePanel();
                break;
        }
    }

    // The battle scene's card row and command bar over an empty field, with the commands shown as after the start.
    private static void ShowCommands(Country player, List<UnitData> types)
    {
        if (types.Count == 0 || player.Data is not { } data) return;
        var side = new GameObject("PlayerSide").AddComponent<CombatPlayerController>();
        side.SetupTest(types.Take(7), 2, data, CombatController.Alignment.Player);
        var canvas = UIKit.Root("CombatUISample", 20);
        BattleCommandsUI.Build(canvas.Transform);
        canvas.GameObject.SetActive(true);
        var commands = canvas.GameObject.GetComponentInChildren<PlayerCombatCommandsArea>(includeInactive: true);
        // Waits a frame, so the card instance and the pool are read after the objects created
        // above have had time to start. If either is missing or empty, no card is selected.
        UtilsClass.TriggerActionNextFrame(() =>
        {
            commands?.moveCommandsArea?.SetActive(true);
            commands?.attackCommandsArea?.SetActive(true);
            if (CombatUnitVisualUI.Instance is { } cards && side.unitsInPool.Count > 0) cards.OnClick(side.unitsInPool[0]);
        });
    }

    /// <summary>
    /// Moves units rather than copying them, so none is both in the army and in the battle. A
    /// smaller army gives what it has. ToList ends the enumeration before the removals begin.
    /// </summary>
    private static List<UnitDeploy> Take(Country country, int count)
    {
        var units = country.Army.GetUnits().Take(count).ToList();
        foreach (var unit in units) country.Army.RemoveUnit(unit);
        return units;
    }
}
