/*
 * Changes the running campaign from typed console commands: armies, land, countries, diplomacy,
 * money and limits, plus assets and frame rate. Commands are static methods marked with
 * ConsoleCommand; they turn typed names into game objects, mostly through ConsoleLookup, and then
 * act on those objects, keeping no state here between calls. Lookups fail in two ways:
 * ConsoleLookup.Country throws a ConsoleCommandException, while FindCountry gives none and lets
 * the command end quietly. The commands that create a country check their input before moving
 * land, because nothing here rolls a change back.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Console;

/// <summary>Console commands on a country's army.</summary>
public static class ArmyCommands
{
    [ConsoleCommand("add_unit", "Add unit to target country.")]
    public static void AddUnit([CountryName] string countryName, [UnitName] string unitName, int upgradeLevel = 1, int amount = 1)
    {
        // Both names are resolved before the loop, so a wrong one throws with no unit added. An
        // amount of zero or less adds nothing, and each pass makes its own UnitDeploy, so the army
        // never gets the same object twice from here.
        var unit = ConsoleLookup.Unit(unitName);
        var country = ConsoleLookup.Country(countryName);
        for (var i = 0; i < amount; i++) country.Army.AddUnit(new UnitDeploy(unit, upgradeLevel, country.Data));
    }
}

/// <summary>Console commands on the battles of the map.</summary>
public static class BattleCommands
{
    [ConsoleCommand("show-battle", "Show battle")]
    public static void ShowBattleInfo(Battle battle) => Log.Info("Showed: " + battle.GameObject.Name);
}

/// <summary>Console commands that add, remove, form and tune the campaign's countries.</summary>
public static class CountryCommands
{
    /// <summary>How many territories a country made by "AddCountry" is given.</summary>
    public const int AddedCountryTerritories = 5;

    [ConsoleCommand("FormCountry")]
    public static void FormCountry([CountryName] string countryName, [CountryName] string countryToForm)
    {
        // FindCountry gives none instead of throwing, so an unknown country, an empty target or no
        // running campaign ends the command without a message. The result of TryFormCountry is
        // dropped too.
        var country = ConsoleLookup.FindCountry(countryName);
        if (country is null || string.IsNullOrEmpty(countryToForm)) return;
        CountryUtils.TryFormCountry(country, countryToForm, out _);
    }

    /// <summary>
    /// Looks in the catalogue, not in the campaign, so it needs no running campaign.
    /// </summary>
    [ConsoleCommand("GetCountryDataId")]
    public static int GetCountryDataId([CountryName] string countryName) =>
        ConsoleLookup.Definition(countryName)?.Id ?? throw new ConsoleCommandException($"No country named '{countryName}' in the catalogue.");

    [ConsoleCommand("KillCountry")]
    public static void KillCountry([CountryName] string countryName) => ConsoleLookup.Country(countryName).Kill(showPopup: true);

    /// <summary>
    /// A new computer country with five territories drawn at random from the whole map; territories with a battle
    /// on them keep their owner. A name the catalogue lacks (or one already playing) creates nothing and moves nothing.
    /// </summary>
    [ConsoleCommand("AddCountry")]
    public static void AddCountry([CountryName] string countryName)
    {
        // Throws when no campaign is running, before anything is drawn or created.
        var campaign = ConsoleLookup.Campaign;
        if (campaign.GetCountry(countryName) is not null)
            throw new ConsoleCommandException($"'{countryName}' already plays in this campaign.");
        // A copy, so that the shuffle reorders this list and not the manager's own collection.
        var territories = TerritoryManager.GetAll().ToList();
        Shuffle(territories);
        var chosen = territories.Take(AddedCountryTerritories).ToList();
        // Created before the first transfer: a name that cannot be made throws while every
        // territory still has its owner.
        var country = CountryUtils.CreateNew(countryName, "hard", 1000f, 100f, 2, 2, 2)
            ?? throw new ConsoleCommandException($"No country named '{countryName}' could be made.");
        // Battles are checked after the draw and no substitute is drawn: if two of the five have a
        // battle, the country gets three, and if all five do, it starts with no land.
        foreach (var territory in chosen)
            if (!territory.HasBattle) territory.Transfer(country);
    }

    [ConsoleCommand("showtradepopup")]
    public static void ShowTradePopup([CountryName] string a, [CountryName] string b)
    {
        // Both definitions are looked up before the check below, so two wrong names give two log
        // lines, not just the first.
        var accepted = ConsoleLookup.Definition(a);
        var offerMaker = ConsoleLookup.Definition(b);
        if (accepted is null || offerMaker is null) return;
        var box = Popups.Get<TradeAcceptedPopupBox>() ?? throw new ConsoleCommandException("No popup layer to show the box on.");
        box.WithDefinitions(accepted, offerMaker).Show();
    }

    /// <summary>
    /// The value comes first so that the name can be left out, which means the player's country.
    /// Only the current points are set; the maximum has its own command, and no range is checked
    /// here.
    /// </summary>
    [ConsoleCommand("setap", "Sets attack point of the target country.")]
    public static void SetAttackPoint(int value, [CountryName] string countryName = ConsoleLookup.PlayerWord) =>
        ConsoleLookup.Country(countryName).AttackLimit = value;

    [ConsoleCommand("setapmax", "Sets attack point max of the target country.")]
    public static void SetAttackPointMax(int value, [CountryName] string countryName = ConsoleLookup.PlayerWord) =>
        ConsoleLookup.Country(countryName).AttackLimitMax = value;

    [ConsoleCommand("setdp", "Sets diplomacy point of the target country.")]
    public static void SetDiplomacyPoint(int value, [CountryName] string countryName = ConsoleLookup.PlayerWord) =>
        ConsoleLookup.Country(countryName).DiplomacyLimit = value;

    [ConsoleCommand("setdpmax", "Sets diplomacy point max of the target country.")]
    public static void SetDiplomacyPointMax(int value, [CountryName] string countryName = ConsoleLookup.PlayerWord) =>
        ConsoleLookup.Country(countryName).DiplomacyLimitMax = value;

    /// <summary>
    /// Unlike attack and diplomacy points, this sets the maximum itself; it is the same limit that
    /// ReplacePlayer hands to the new country.
    /// </summary>
    [ConsoleCommand("setutl", "Sets unit transfer limit of the target country.")]
    public static void SetUnitTransferLimit(int value, [CountryName] string countryName = ConsoleLookup.PlayerWord) =>
        ConsoleLookup.Country(countryName).UnitJoinLimitMax = value;

    [ConsoleCommand("GoTarget")]
    public static void GoTarget([CountryName] string countryName)
    {
        var country = ConsoleLookup.Country(countryName);
        // Guards the read of the first territory below, which would fail on an empty list. The
        // camera goes to whichever territory comes first in the list, not to the middle of the
        // country.
        if (country.Territories.Count == 0) throw new ConsoleCommandException($"'{countryName}' holds no territory.");
        var camera = CameraSwipe.Instance ?? throw new ConsoleCommandException("There is no map camera to move.");
        camera.FlyTo(country.Territories[0].GetPosition());
    }

    /// <summary>
    /// False when the name is not found and also when no campaign is running; it does not throw for
    /// either.
    /// </summary>
    public static bool CountryExists(string countryName) => ConsoleLookup.FindCountry(countryName) is not null;

    // Every order equally likely, so the five taken are a fair draw from the whole map.
    private static void Shuffle<T>(List<T> items)
    {
        // Walks down from the last slot, swapping each with a random slot at or below it. Slot 0
        // has nothing left to swap with, so the loop stops at 1, and an empty or one-item list is
        // left as it is.
        for (var i = items.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive: for i = 4, j is 0 to 4. The + 1 lets an item stay
            // where it is; without it some orders could never come up.
            var j = GameRandom.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>Console commands that force a diplomatic act between two countries, without asking either.</summary>
public static class DiplomacyCommands
{
    [ConsoleCommand("declare_war", "Two countries declare war on each other.")]
    public static void DeclareWar([CountryName] string countryAName, [CountryName] string countryBName)
    {
        var (a, b) = Pair(countryAName, countryBName);
        // OnTrigger is called on the result at once, so the act takes effect without waiting for
        // an answer; the other two commands do the same. The first country named is the one that
        // acts.
        a.Diplomacy.DeclareWar(b, withPopups: true).OnTrigger();
    }

    [ConsoleCommand("alliance", "Two countries become allies.")]
    public static void BecomeAllies([CountryName] string countryAName, [CountryName] string countryBName)
    {
        var (a, b) = Pair(countryAName, countryBName);
        a.Diplomacy.BecomeAlly(b).OnTrigger();
    }

    [ConsoleCommand("sign_peace", "Two countries sign peace treaty.")]
    public static void SignPeace([CountryName] string countryAName, [CountryName] string countryBName)
    {
        var (a, b) = Pair(countryAName, countryBName);
        a.Diplomacy.SignPeace(b).OnTrigger();
    }

    private static (Country, Country) Pair(string a, string b)
    {
        // Compares the countries found, not the typed names, so "Player" together with the name of
        // the player's own country is refused as well. The order of the names is kept in the
        // result.
        var first = ConsoleLookup.Country(a);
        var second = ConsoleLookup.Country(b);
        if (first == second) throw new ConsoleCommandException("A country cannot act towards itself.");
        return (first, second);
    }
}

/// <summary>Console commands on a country's money, products and happiness.</summary>
public static class ResourceCommands
{
    [ConsoleCommand("AddGold")]
    public static void AddGold([CountryName] string countryName, float amount) => ConsoleLookup.Country(countryName).Economy.Add(amount);

    [ConsoleCommand("AddRes")]
    public static void AddRes([CountryName] string countryName, Product product, int amount = 100) =>
        ConsoleLookup.Country(countryName).Stockpile.Add(product, amount);

    /// <summary>
    /// Overwrites the balance, whereas AddGold goes through Economy.Add.
    /// </summary>
    [ConsoleCommand("SetGold")]
    public static void SetGold([CountryName] string countryName, float amount) => ConsoleLookup.Country(countryName).Economy.Value = amount;

    [ConsoleCommand("SetHappiness")]
    public static void SetHappiness([CountryName] string countryName, int amount) => ConsoleLookup.Country(countryName).Happiness.Value = amount;

    /// <summary>Adds to the stored value as it is, past the bounds the game's own changes keep to.</summary>
    [ConsoleCommand("AddHappiness")]
    public static void AddHappiness([CountryName] string countryName, int amount) => ConsoleLookup.Country(countryName).Happiness.Value += amount;
}

/// <summary>Console commands on the whole campaign and the engine.</summary>
public static partial class GeneralCommands
{
    /// <summary>
    /// Serves both as an amount to add and as a limit to set. It is below 16,777,216, so it
    /// converts to a float without rounding.
    /// </summary>
    public const int Plenty = 9999999;

    [ConsoleCommand("Money")]
    public static void Money()
    {
        // One pattern covers both a missing controller and a controller without a country. The
        // command then logs a warning and returns, instead of throwing as the ConsoleLookup
        // commands do.
        if (PlayerController.Instance?.MyCountry is not { } player)
        {
            Log.Warning("Player country not found.");
            return;
        }

        // Gold and products are added to what is there, so repeating the command adds them again;
        // the four limits are assigned, so repeating it leaves them the same.
        player.Economy.Add(Plenty);
        foreach (var product in Enum.GetValues<Product>()) player.Stockpile.Add(product, Plenty);
        player.AttackLimit = Plenty;
        player.DiplomacyLimit = Plenty;
        player.AttackLimitMax = Plenty;
        player.DiplomacyLimitMax = Plenty;
    }

    [ConsoleCommand("WinCampaign")]
    public static void WinCampaign()
    {
        if (PlayerController.Instance?.MyCountry is not { } player)
        {
            Log.Warning("Player country not found.");
            return;
        }

        player.Economy.Add(Plenty);
        // Walks a copy, so a transfer that changes the manager's collection cannot break the loop.
        foreach (var territory in TerritoryManager.GetAll().ToArray())
        {
            // Checked before Owner is read, so an entry that is no longer alive is logged and
            // skipped and the rest are still taken.
            if (!territory.IsAlive())
            {
                Log.Warning("Found null territory.");
                continue;
            }
            // Land the player already holds is left alone. Territories with a battle are
            // transferred too, unlike in AddCountry and ReplacePlayer.
            if (territory.Owner != player) territory.Transfer(player);
        }
        Log.Info("Campaign won by " + player.Data.Name);
    }

    [ConsoleCommand("CaptureWholeWorld")]
    public static void CaptureWholeWorld()
    {
        foreach (var territory in TerritoryManager.GetAll().ToArray())
        {
            if (!territory.IsAlive())
            {
                Log.Warning("Found null territory.");
                continue;
            }
            // The player is looked up again for each territory. Without a player country nothing
            // is transferred, and no message says so.
            if (PlayerController.Instance?.MyCountry is { } player && territory.Owner != player) territory.Transfer(player);
        }
    }

    [ConsoleCommand("SetTerritoryOwner")]
    public static void SetTerritoryOwner([CountryName] string newOwner)
    {
        // None when there is no manager, no click handler or no selection; the command then ends
        // quietly, as it does for an unknown country.
        var selected = TerritoryManager.Instance?.ClickHandler?.GetSelected();
        var country = ConsoleLookup.FindCountry(newOwner);
        if (selected is null || country is null) return;
        selected.Transfer(country);
    }

    /// <summary>
    /// The player takes over a new country of that name, which takes all the player's land that has no battle on
    /// it, with the old country's money, happiness and limits; the old country, left with any land still in a
    /// battle, goes to the computer.
    /// </summary>
    [ConsoleCommand("replace_player", "Your old lands will be gone")]
    public static void ReplacePlayer([CountryName] string countryNameToAdd)
    {
        // Read only for its exception when no campaign is running; the value is not needed.
        _ = ConsoleLookup.Campaign;
        if (PlayerController.Instance?.MyCountry is not { } player) throw new ConsoleCommandException("The running campaign has no player country.");
        // Made into a list now, because the player's territories change during the handover and a
        // lazy query would be evaluated again against the changed set.
        var lands = player.Territories.Where(t => !t.HasBattle).ToList();
        if (lands.Count == 0) throw new ConsoleCommandException("All of the player's land is in a battle: nothing to hand over.");
        // The attack and diplomacy limits handed over are the maximums, not the points currently
        // left.
        if (!CountryUtils.TryCreateNewPlayer(countryNameToAdd, player.Economy.Value, player.Happiness.Value, player.AttackLimitMax,
                player.DiplomacyLimitMax, player.UnitJoinLimitMax, lands, out var replacement))
            throw new ConsoleCommandException($"The player could not be handed to '{countryNameToAdd}'.");
        // The map's player corner shows the new country's flag and level.
        GameObject.FindFirstOfType<MapPlayerInfoSetter>()?.Setup();
        // Reached only after TryCreateNewPlayer returned true, which is what the non-null mark on
        // the replacement relies on.
        Log.Info($"The player now plays {replacement!.Data.Name}.");
    }

    [ConsoleCommand("SetTurn")]
    public static void SetTurn(int turn) => Turns.SetTurn(turn);

    [ConsoleCommand("SetDate")]
    public static void SetDate(int date) => Turns.SetDate(date);

    /// <summary>
    /// Starts the release and returns without waiting for it; the text labels a failure that comes
    /// later.
    /// </summary>
    [ConsoleCommand("RemoveUnusedAssets")]
    public static void RemoveUnusedAssets() => ContentStore.Current.UnloadUnusedAssets().Forget("[Console] Releasing unused assets failed");

    [ConsoleCommand("SetFPS")]
    public static void SetFPS(int fps)
    {
        // Checked before the engine is touched, so a refused value leaves the old rate in force.
        if (fps < 0) throw new ConsoleCommandException("The frame rate cannot be negative (0 runs as fast as it can).");
        EngineLoop.Require().TargetFrameRate = fps;
        Log.Info($"Set FPS to {fps}");
    }

    /// <summary>
    /// Read afresh on each use, so SetTurn and SetDate act on the current turn manager and throw
    /// when there is none.
    /// </summary>
    private static TurnManager Turns => TurnManager.Instance ?? throw new ConsoleCommandException("No campaign is running.");
}
