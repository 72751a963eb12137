using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.WorldEvents;

/// <summary>A unit entry of an event asset: <see cref="count"/> units of one type at one upgrade level.</summary>
[Serializable]
public class UnitInfo
{
    public UnitData? unit;
    public int count = 1;
    public int upgLevel = 1;
}

/// <summary>The steps the historical events share: finding and reviving countries, setting them up, moving land and showing the event.</summary>
public static class WorldEventSteps
{
    public static CampaignManager? Campaign => CampaignManager.Instance;

    public static Country? Find(string name) => Campaign?.GetCountry(name);

    /// <summary>The country of that name, or the campaign's former country of that name brought back; none when the campaign never had it.</summary>
    public static Country? FindOrRevive(string name) => Find(name) ?? Campaign?.AddCountry(name);

    public static bool Alive(string name) => WorldEventData.Exists(Find(name));

    public static bool HoldsTerritory(Country? country) => country is not null && country.Territories.Count > 0;

    /// <summary>The first territory of the country, when it has one that is still on the map.</summary>
    public static Territory? FirstTerritory(Country? country) =>
        country?.Territories.FirstOrDefault() is { } first && first.IsAlive() ? first : null;

    public static Territory? TerritoryOf(Color32 id) => TerritoryManager.GetTerritory(id);

    /// <summary>The set's territories that are on the map, in set order.</summary>
    public static List<Territory> TerritoriesOf(TerritorySetData? set) =>
        (set?.territories ?? []).Select(TerritoryOf).Where(t => t is not null).Select(t => t!).ToList();

    /// <summary>Level 1 and the game data's starting limits, 1000 money, happiness 100, no battles and no score.</summary>
    public static void SetupStart(Country country)
    {
        var data = GameManager.Instance?.gameData ?? GameData.Instance;
        var attack = data?.attackLimitStart ?? 0;
        var diplomacy = data?.diploLimitStart ?? 0;
        var unitJoin = data?.unitJoinLimitStart ?? 0;
        country.Setup(1, 0, 1000f, 100f, attack, attack, diplomacy, diplomacy, unitJoin, 0, 0, 0);
    }

    /// <summary>As <see cref="SetupStart"/> with another level and money.</summary>
    public static void SetupStart(Country country, int level, float money)
    {
        SetupStart(country);
        country.Setup(level, 0, money, 100f, country.AttackLimit, country.AttackLimitMax, country.DiplomacyLimit, country.DiplomacyLimitMax,
            country.UnitJoinLimitMax, 0, 0, 0);
    }

    /// <summary>The rewards of every level reached, then full attack and diplomacy limits.</summary>
    public static void Finish(Country country)
    {
        country.UpgradeSystem.UpgradePreviousLevels();
        country.AttackLimit = country.AttackLimitMax;
        country.DiplomacyLimit = country.DiplomacyLimitMax;
    }

    public static void AddProducts(Country country, int food = 0, int wood = 0, int iron = 0, int coal = 0, int diamond = 0, int leather = 0)
    {
        if (food != 0) country.Stockpile.Add(Product.Food, food);
        if (wood != 0) country.Stockpile.Add(Product.Wood, wood);
        if (iron != 0) country.Stockpile.Add(Product.Iron, iron);
        if (coal != 0) country.Stockpile.Add(Product.Coal, coal);
        if (diamond != 0) country.Stockpile.Add(Product.Diamond, diamond);
        if (leather != 0) country.Stockpile.Add(Product.Leather, leather);
    }

    public static void AddUnits(Country country, IEnumerable<UnitInfo>? units)
    {
        foreach (var entry in units ?? [])
        {
            if (entry?.unit is null) continue;
            AddUnits(country, entry.unit, entry.count, entry.upgLevel);
        }
    }

    public static void AddUnits(Country country, UnitData? type, int count, int level)
    {
        if (type is null) return;
        for (var i = 0; i < count; i++) country.Army.AddUnit(new UnitDeploy(type, level, country.Data));
    }

    /// <summary>Which of an event's three sets of gifts the difficulty takes: Easy and Normal their own, the others the plain one.</summary>
    public static T ByDifficulty<T>(T plain, T easy, T normal) => (Difficulty)Get.Diff switch
    {
        Difficulty.Normal => normal,
        Difficulty.Easy => easy,
        _ => plain,
    };

    /// <summary>A battle on the territory is resolved first; an owner is declared war on; then the territory changes hands.</summary>
    public static void Take(Country country, Territory territory)
    {
        if (territory.MyBattle is Battle battle) battle.AutoResolve();
        if (territory.Owner is { } owner && owner != country) DeclareWar(country, owner);
        territory.Transfer(country);
    }

    public static void DeclareWar(Country from, Country to) => from.Diplomacy.DeclareWar(to, false).Trigger();

    public static void Ally(Country a, Country b) => a.Diplomacy.BecomeAlly(b).Trigger();

    /// <summary>
    /// The formed country takes the old one's place in every battle; the player goes on as the formed country with
    /// the old land, and otherwise the land moves over.
    /// </summary>
    public static void HandOver(Country old, Country formed, IReadOnlyList<Territory>? territories = null)
    {
        var land = (territories ?? old.Territories).ToList();
        CountryUtils.TransferBattleParticipants(old, formed);
        if (old.IsPlayer() && WorldEventData.Exists(old))
        {
            CountryUtils.SetNewPlayer(formed, land);
            return;
        }

        foreach (var territory in land) territory.Transfer(formed);
    }

    /// <summary>Every deployed unit moves to the other army; with <paramref name="pending"/> also those in training.</summary>
    public static void MoveUnits(Country from, Country to, bool pending)
    {
        foreach (var unit in from.Army.GetUnits().ToList())
        {
            to.Army.AddUnit(unit);
            from.Army.RemoveUnit(unit);
        }

        if (!pending) return;
        foreach (var unit in from.Army.GetUnitsPending().ToList())
        {
            to.Army.AddUnitPending(unit);
            from.Army.RemoveUnitPending(unit);
        }
    }

    public static void CountryEntered(Country country)
    {
        if (Popups.Get<CountryEnteredPopupBox>() is { } box) box.WithCountry(country.Data).Show();
    }

    // Where the player was looking before an event took the map away to show itself; its box brings the view back.
    private static System.Numerics.Vector3? _viewBeforeEvent;

    public static void ResetStatics() => _viewBeforeEvent = null;

    public static void FlyTo(Territory? territory)
    {
        if (territory is null || CameraSwipe.Instance is not { } camera) return;
        // An event that flies twice (to a country, then to its neighbour) still goes back to the player's own view.
        _viewBeforeEvent ??= camera.GetPosition();
        var position = territory.GetPosition();
        camera.FlyTo(position.X, position.Y, position.Z);
    }

    public static void FlyTo(Country? country) => FlyTo(FirstTerritory(country));

    /// <summary>The event's box with its own text, or with a parameterised display text, or with a splash image.</summary>
    public static void Announce(WorldEventData worldEvent, string? a0 = null, Sprite? image = null)
    {
        if (Popups.Get<WorldEventPopupBox>() is { } box) Announce(box, worldEvent, a0, image);
    }

    public static void Announce(WorldEventPopupBox box, WorldEventData worldEvent, string? a0 = null, Sprite? image = null)
    {
        box.WithEvent(worldEvent).WithViewToReturnTo(_viewBeforeEvent);
        _viewBeforeEvent = null;
        if (a0 is not null && !string.IsNullOrEmpty(worldEvent.triggerDisplayText.key))
            box.WithDesc(worldEvent.triggerDisplayText.WithParams(new Dictionary<string, object> { ["a0"] = a0 }).Value);
        if (image is not null) box.ShowImage(image);
        else box.Show();
    }
}
