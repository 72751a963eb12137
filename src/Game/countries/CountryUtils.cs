using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Utils;

/// <summary>
/// Changes to the campaign's set of countries while it runs: a new country, a union of two, a country formed out
/// of another, and handing the player's control to another country.
/// </summary>
public static partial class CountryUtils
{
    /// <summary>Given, listed in the campaign and holding at least one territory.</summary>
    public static bool Exists(Country? country) => country is not null && (CampaignManager.Instance?.IsAliveOnMap(country) ?? false);

    /// <summary>A new computer country of the named definition, added to the campaign; none when there is no such definition.</summary>
    /// <param name="aiName">The computer profile; empty for one drawn for the campaign difficulty.</param>
    public static Country? CreateNew(string countryName, string? aiName, float coin, float happiness, int attackLimit,
        int diplomacyLimit, int unitJoinLimit)
    {
        if (!TryBuild(countryName, coin, happiness, attackLimit, diplomacyLimit, unitJoinLimit, out var country)) return null;

        var profile = string.IsNullOrEmpty(aiName)
            ? AIGetter.GetAI((Difficulty)Get.Diff, randomizeAI: true, withPorts: true)
            : AIGetter.GetAI(aiName);
        country.SetController(new AIController(country, profile));
        CampaignManager.Instance!.AddCountry(country);
        return country;
    }

    /// <summary>
    /// A new country for the player, taking the given territories; the old player country, while it still holds
    /// land, goes to the computer.
    /// </summary>
    public static bool TryCreateNewPlayer(string countryName, float coin, float happiness, int attackLimit, int diplomacyLimit,
        int unitJoinLimit, IEnumerable<Territory> territories, out Country? player)
    {
        player = null;
        var data = FlaglingGetter.GetBall(countryName);
        if (data is null)
        {
            Log.Error("Country " + countryName + " not found!");
            return false;
        }

        if (CampaignManager.Instance?.GetCountry(data) is not null)
        {
            Log.Error("Country " + countryName + " already exists!");
            return false;
        }

        if (!TryBuild(countryName, coin, happiness, attackLimit, diplomacyLimit, unitJoinLimit, out var country)) return false;

        var oldController = PlayerController.Instance;
        var oldPlayer = oldController?.MyCountry;
        oldController?.ResetEvents();
        country.SetController(new PlayerController(country));

        if (!TryMoveTerritories(territories, country))
        {
            // The new country never joined the campaign: control goes back to the old one rather than to a country
            // that is not on the map.
            if (oldPlayer is not null) oldPlayer.SetController(new PlayerController(oldPlayer));
            return false;
        }

        if (Exists(oldPlayer)) HandToComputer(oldPlayer!);
        CampaignManager.Instance!.AddCountry(country);
        SetPlayerId(country);
        player = country;
        return true;
    }

    /// <summary>
    /// Merges a and b into a new country of the named definition: it takes their territories without battles and,
    /// for money, every product and each limit, the larger of the two sides. A side that is gone counts 0.
    /// </summary>
    public static bool TryCreateUnion(Country? a, Country? b, string unionCountry, out Country? union)
    {
        union = null;
        var aExists = Exists(a);
        var bExists = Exists(b);
        if (!aExists && !bExists)
        {
            Log.Info("Both countries don't exist!");
            return false;
        }

        var territories = new List<Territory>();
        if (aExists) territories.AddRange(a!.Territories.Where(t => !t.HasBattle));
        if (bExists) territories.AddRange(b!.Territories.Where(t => !t.HasBattle));
        if (territories.Count == 0)
        {
            Log.Info("No territories to transfer!");
            return false;
        }

        var holdings = Holdings.Max(aExists ? Holdings.Of(a!) : Holdings.None, bExists ? Holdings.Of(b!) : Holdings.None);
        var created = CreateNew(unionCountry, null, holdings.Money, 100f, holdings.AttackLimitMax, holdings.DiplomacyLimitMax,
            holdings.UnitJoinLimitMax);
        if (created is null)
        {
            Log.Info("Union country not created!");
            return false;
        }

        var player = CurrentPlayer;
        if (player is not null && (a == player || b == player)) SetNewPlayer(created);

        foreach (var territory in territories)
            if (!territory.HasBattle) territory.Transfer(created);

        Finish(created, holdings);
        union = created;
        return true;
    }

    /// <summary>
    /// Replaces country a by a new country of the named definition that keeps a's land, army, regiment trees,
    /// computer profile, limits, products and whole money. Refused while any of a's land or battles is in a fight.
    /// </summary>
    /// <returns>Success, and on a refusal the reason.</returns>
    public static (bool, string) TryFormCountry(Country? a, string formCountryDataName, out Country? newCountry)
    {
        newCountry = null;
        if (!Exists(a)) return Refuse("Both countries don't exist!", "Both countries don't exist!");
        if (CampaignManager.Instance!.GetCountry(formCountryDataName) is not null)
            return Refuse("Country already exists!", "Country already exists!");
        if (a!.Territories.Any(t => t.HasBattle)) return Refuse("Country has territory with battle!", "Country has territory with battle!");
        if (a.Battles.Count > 0) return Refuse("Country has battles!", "Country has battles going on!");

        var holdings = Holdings.Of(a);
        var profileName = a.Controller is AIController { Ai: { } ai } ? ai.aiName : "";
        var formed = CreateNew(formCountryDataName, profileName, holdings.Money, 100f, holdings.AttackLimitMax,
            holdings.DiplomacyLimitMax, holdings.UnitJoinLimitMax);
        if (formed is null) return Refuse("Country not created!", "Country not created!");

        foreach (var graph in a.Regiments) formed.AddRegiment(graph);
        foreach (var unit in a.Army.GetUnits()) formed.Army.AddUnit(unit);
        TransferBattleParticipants(a, formed);
        if (a == CurrentPlayer) SetNewPlayer(formed);

        // The last territory to leave ends the old country.
        foreach (var territory in a.Territories.ToList()) territory.Transfer(formed);

        Finish(formed, holdings);
        newCountry = formed;
        return (true, "");
    }

    /// <summary>The target takes the source's place in every battle on the map.</summary>
    public static void TransferBattleParticipants(Country? source, Country? target)
    {
        if (source is null || target is null || source == target) return;
        foreach (var battle in Battle.All.ToList())
            battle?.ReplaceParticipantCountry(source, target);
    }

    /// <summary>The player now plays <paramref name="newCountry"/>; the old player country, while it holds land, goes to the computer.</summary>
    public static void SetNewPlayer(Country newCountry)
    {
        var oldController = PlayerController.Instance;
        var oldPlayer = oldController?.MyCountry;
        if (oldPlayer is not null) oldController!.ResetEvents();

        newCountry.SetController(new PlayerController(newCountry));
        SetPlayerId(newCountry);
        if (oldPlayer != newCountry && Exists(oldPlayer)) HandToComputer(oldPlayer!);
    }

    /// <summary>As <see cref="SetNewPlayer(Country)"/>, and the territories move to the new country first.</summary>
    public static void SetNewPlayer(Country newCountry, IEnumerable<Territory> territories)
    {
        if (PlayerController.Instance is not { } oldController)
        {
            Log.Error("No player controller to hand over to " + newCountry + "!");
            return;
        }

        var oldPlayer = oldController.MyCountry;
        oldController.ResetEvents();
        newCountry.SetController(new PlayerController(newCountry));
        SetPlayerId(newCountry);
        if (!TryMoveTerritories(territories, newCountry)) return;
        if (oldPlayer != newCountry && Exists(oldPlayer)) HandToComputer(oldPlayer);
    }

    private static Country? CurrentPlayer => PlayerController.Instance?.MyCountry;

    /// <summary>A country of the named definition with the campaign's next free id, set up at level 1; not yet in the campaign.</summary>
    private static bool TryBuild(string countryName, float coin, float happiness, int attackLimit, int diplomacyLimit,
        int unitJoinLimit, out Country country)
    {
        country = null!;
        var data = FlaglingGetter.GetBall(countryName);
        if (data is null)
        {
            Log.Error("Country " + countryName + " not found!");
            return false;
        }

        if (CampaignManager.Instance is not { } campaign)
        {
            Log.Error("Country " + countryName + " can't be created outside a campaign!");
            return false;
        }

        country = new Country(data, data.Id, NextFreeId(campaign));
        country.Setup(1, 0, coin, happiness, attackLimit, attackLimit, diplomacyLimit, diplomacyLimit, unitJoinLimit, 0, 0, 0);
        return true;
    }

    /// <summary>
    /// The number of live countries, unless a country that took part earlier holds that index: ids are the rows of
    /// the diplomacy and relations tables, so two countries must never share one.
    /// </summary>
    private static int NextFreeId(CampaignManager campaign)
    {
        var id = campaign.CountryLength;
        foreach (var country in campaign.GetCountries().Concat(campaign.GetCountriesPersistent()))
            if (country.Id >= id) id = country.Id + 1;
        return id;
    }

    private static bool TryMoveTerritories(IEnumerable<Territory> territories, Country to)
    {
        try
        {
            foreach (var territory in territories) territory.Transfer(to);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    private static void HandToComputer(Country country) =>
        country.SetController(new AIController(country, AIGetter.GetAI((Difficulty)Get.Diff, randomizeAI: true, withPorts: false)));

    private static void SetPlayerId(Country country)
    {
        if (CampaignManager.SaveDataSource?.Invoke() is { } save) save.playerId = country.Data.Id;
    }

    /// <summary>Stock carried over (money and limits were given at creation), then the upgrades of every level reached.</summary>
    private static void Finish(Country country, Holdings holdings)
    {
        foreach (var (product, amount) in holdings.Products) country.Stockpile.Add(product, amount);
        country.UpgradeSystem.UpgradePreviousLevels();
        country.AttackLimit = country.AttackLimitMax;
        country.DiplomacyLimit = country.DiplomacyLimitMax;
    }

    private static (bool, string) Refuse(string log, string message)
    {
        Log.Info(log);
        return (false, message);
    }

    /// <summary>What a country brings into a union or a formed country: every product, whole money and the limits.</summary>
    private sealed record Holdings(Dictionary<Product, int> Products, int Money, int AttackLimitMax, int DiplomacyLimitMax, int UnitJoinLimitMax)
    {
        public static Holdings None => new(Enum.GetValues<Product>().ToDictionary(p => p, _ => 0), 0, 0, 0, 0);

        public static Holdings Of(Country country) => new(
            Enum.GetValues<Product>().ToDictionary(p => p, country.Stockpile.GetProduct),
            (int)country.Economy.Value,
            country.AttackLimitMax,
            country.DiplomacyLimitMax,
            country.UnitJoinLimitMax);

        public static Holdings Max(Holdings a, Holdings b) => new(
            a.Products.ToDictionary(e => e.Key, e => Math.Max(e.Value, b.Products[e.Key])),
            Math.Max(a.Money, b.Money),
            Math.Max(a.AttackLimitMax, b.AttackLimitMax),
            Math.Max(a.DiplomacyLimitMax, b.DiplomacyLimitMax),
            Math.Max(a.UnitJoinLimitMax, b.UnitJoinLimitMax));
    }
}
