/*
 * Plays back the effects of a saved event record against the running campaign, then shows its
 * title and description in a popup. Trigger passes each effect to ExecuteEffect, which either
 * changes the relation between two living countries or hands over to ExecuteForming. Forming
 * replaces a living source country with a target that is not on the map: the target is found or
 * created, wiped, given the source's state, land and control, and only then is the source wiped.
 * The class keeps no state beyond the record; it reads and changes the shared campaign and
 * diplomacy managers.
 */
using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.WorldEvents;

/// <summary>
/// A world event of a custom campaign, over the record the editor saved. It fires once, in its year, and carries
/// out each effect on its own: a bad effect is logged and skipped and the others still happen.
/// </summary>
public sealed partial class CustomWorldEvent : IWorldEvent
{
    private const float PopupDelaySeconds = 3f;

    private readonly CustomWorldEventSerializable _data;

    /// <summary>
    /// A missing record becomes a default one, so the members below can read _data without a null
    /// check.
    /// </summary>
    public CustomWorldEvent(CustomWorldEventSerializable? data) => _data = data ?? new CustomWorldEventSerializable();

    public CustomWorldEventSerializable Data => _data;

    /// <summary>
    /// The date is the one condition this event states: CanTrigger is true in all cases, and both
    /// repeat flags are off.
    /// </summary>
    public bool UseDate => true;
    public int TriggerDate => _data.triggerDate;
    public bool InfiniteCheck => false;
    public bool LoopTrigger => false;
    public int TurnLimitForLooping => 0;

    public int CalculateArrivalTurn() => 1;

    public bool CanTrigger() => true;

    private string Title => _data.title ?? "";

    public void Trigger()
    {
        if (CampaignManager.Instance is null)
        {
            Log.Error("[CustomWorldEvent] Trigger failed: CampaignManager is missing");
            return;
        }

        // A record without an effect list still reaches the popup.
        var effects = _data.effects ?? [];
        Log.Info($"[CustomWorldEvent] Triggering '{Title}' with {effects.Length} effects");
        foreach (var effect in effects)
        {
            // The try sits inside the loop so that an exception ends one effect and not the whole
            // event. Changes that effect made before it threw are not rolled back.
            try
            {
                ExecuteEffect(effect);
            }
            catch (Exception e)
            {
                Log.Error($"[CustomWorldEvent] Effect failed in '{Title}': {e}");
            }
        }

        ShowPopup();
    }

    private void ShowPopup()
    {
        // An event with neither text runs silently; one of the two is enough for a popup.
        if (string.IsNullOrEmpty(_data.title) && string.IsNullOrEmpty(_data.description)) return;
        try
        {
            if (Popups.Get<InfoPopupBox>() is not { } box) return;
            box.WithMusicPause().WithDelay(PopupDelaySeconds);
            box.WithTitle(_data.title ?? "").WithDesc(_data.description ?? "").WithClick((b, _) => b.Hide());
            box.Show();
        }
        catch (Exception e)
        {
            Log.Error($"[CustomWorldEvent] Popup failed for '{Title}': {e}");
        }
    }

    public void ExecuteEffect(CustomWorldEventEffectSerializable? effect)
    {
        if (effect is null)
        {
            Log.Warning("[CustomWorldEvent] Skipping null effect in '" + Title + "'");
            return;
        }

        // The saved number is cast without a range check, so an undefined value passes through
        // here and ends in the default case of the switch, provided both countries are found and
        // alive.
        var type = (CustomWorldEventEffectType)effect.effectType;
        // Forming branches off before the shared checks because they demand that both countries be
        // alive, while a forming needs country B to be off the map.
        if (type == CustomWorldEventEffectType.Forming)
        {
            ExecuteForming(effect);
            return;
        }

        if (DiplomacyManager.Instance is not { } diplomacy)
        {
            Log.Warning($"[CustomWorldEvent] Skipping {type}: DiplomacyManager is missing");
            return;
        }

        var a = ResolveCountry(effect.countryA);
        var b = ResolveCountry(effect.countryB);
        if (a is null || b is null)
        {
            Log.Warning($"[CustomWorldEvent] Skipping {type}: country not found (A='{effect.countryA}', B='{effect.countryB}')");
            return;
        }

        if (CampaignManager.Instance is not { } campaign || !campaign.IsAliveOnMap(a) || !campaign.IsAliveOnMap(b))
        {
            Log.Warning($"[CustomWorldEvent] Skipping {type}: country not alive (A='{effect.countryA}', B='{effect.countryB}')");
            return;
        }

        switch (type)
        {
            case CustomWorldEventEffectType.WarDeclaration:
                diplomacy.SetEnemy(a, b);
                break;
            case CustomWorldEventEffectType.OfferPeace:
                diplomacy.SetNeutral(a, b);
                break;
            case CustomWorldEventEffectType.Alliance:
                diplomacy.SetAlly(a, b);
                break;
            case CustomWorldEventEffectType.Puppet:
                // Direction matters here, unlike in a mutual relation: B becomes the puppet of A.
                a.Diplomacy.AddPuppet(b);
                break;
            default:
                Log.Warning($"[CustomWorldEvent] Unknown effect type: {type}");
                break;
        }
    }

    /// <summary>
    /// Checks come first and the wiping later, so a rejected forming leaves the source as it was.
    /// The order from the reset of the target to the reset of the source must be kept, since each
    /// step reads what the source still holds.
    /// </summary>
    public void ExecuteForming(CustomWorldEventEffectSerializable effect)
    {
        var sourceName = effect.countryA ?? "";
        var formedName = effect.countryB ?? "";
        if (string.IsNullOrWhiteSpace(sourceName) || string.IsNullOrWhiteSpace(formedName))
        {
            Log.Warning("[CustomWorldEvent] Forming failed: country references are missing (A='" + sourceName + "', B='" + formedName + "')");
            return;
        }

        var source = ResolveCountry(sourceName);
        if (source is null || !(CampaignManager.Instance?.IsAliveOnMap(source) ?? false))
        {
            Log.Warning("[CustomWorldEvent] Forming failed: source '" + sourceName + "' not found or not alive");
            return;
        }

        // The source is known to be alive here, so the same name would also be refused as a target
        // already on the map; this check gives the clearer message.
        if (string.Equals(sourceName, formedName, StringComparison.Ordinal))
        {
            Log.Warning("[CustomWorldEvent] Forming failed: source and formed country are the same ('" + sourceName + "')");
            return;
        }

        if (ResolveFormationTarget(formedName) is not { } target)
        {
            Log.Error("[CustomWorldEvent] Forming failed: could not resolve or create '" + formedName + "'");
            return;
        }

        // A returning country may still carry old money, goods and units; wiping it first keeps
        // them from being added to what the source brings.
        ResetCountryState(target);
        ConfigureFormedCountry(target, source);
        TransferCountryState(source, target);

        // Copied to a list before ownership changes, so that the loop below does not walk a
        // collection that Transfer may alter.
        var territories = source.Territories.ToList();
        CountryUtils.TransferBattleParticipants(source, target);
        // When the player's own country is the source, SetNewPlayer receives the target and the
        // land, and no computer controller is assigned.
        if (source.IsPlayer())
        {
            CountryUtils.SetNewPlayer(target, territories);
            ResetCountryState(source);
            ShowCountryEntered(target);
            return;
        }

        foreach (var territory in territories) territory.Transfer(target);
        AssignController(target, source);
        // Comes last because goods were copied, not moved, and AssignController still reads the
        // source's controller. Wiping earlier would lose the former; leaving it out would keep the
        // goods in both countries.
        ResetCountryState(source);
        ShowCountryEntered(target);
    }

    public Country? ResolveCountry(string? name)
    {
        if (CampaignManager.Instance is not { } campaign || string.IsNullOrWhiteSpace(name)) return null;
        return campaign.GetCountry(name);
    }

    /// <summary>The country the forming creates: a former one of that name, brought back, or a new one from the catalogue.</summary>
    public Country? ResolveFormationTarget(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || CampaignManager.Instance is not { } campaign) return null;
        if (campaign.GetCountry(name) is { } existing)
        {
            if (campaign.IsAliveOnMap(existing))
            {
                Log.Warning("[CustomWorldEvent] Forming failed: target '" + name + "' is already alive on the map");
                return null;
            }

            return existing;
        }

        // Adding by name is tried first; when that gives nothing, a country is built from the
        // catalogue definition and registered under an unused id.
        var target = campaign.AddCountry(name);
        if (target is null)
        {
            var definition = FlaglingGetter.GetBall(name);
            if (definition is null)
            {
                Log.Error("[CustomWorldEvent] CountryData not found for '" + name + "'");
                return null;
            }

            target = new Country(definition, definition.Id, NextFreeId(campaign));
            campaign.AddCountry(target);
        }

        // Reached just for a newly added country; one brought back has already been returned
        // above.
        DiplomacyManager.Instance?.ResetDiplomacy(target);
        return target;
    }

    /// <summary>Back to nothing: no money, goods, units or limits, and only the definition's own unit tree.</summary>
    public void ResetCountryState(Country? country)
    {
        if (country is null) return;
        country.Economy.Value = 0f;
        country.Happiness.Value = 100f;
        country.UnitJoinLimitMax = 0;
        country.BattleWonAmount = 0;
        country.BattleLostAmount = 0;
        country.Score = 0;
        country.AttackLimit = 0;
        country.DiplomacyLimit = 0;
        country.AttackLimitMax = 0;
        country.DiplomacyLimitMax = 0;
        // Removing exactly the amount held brings each product to zero.
        foreach (var product in Enum.GetValues<Product>()) country.Stockpile.Remove(product, country.Stockpile.GetProduct(product));
        // The lists are copied here and in the two loops below because removing an entry while
        // walking the live collection could break the enumeration.
        foreach (var (product, info) in country.Tradepost.GetAllStuff().ToList()) country.Tradepost.Remove(product, info);
        foreach (var unit in country.Army.GetUnits().ToList()) country.Army.RemoveUnit(unit);
        foreach (var pending in country.Army.GetUnitsPending().ToList()) country.Army.RemoveUnitPending(pending);
        country.Regiments.Clear();
        // The definition's own tree goes back in after the clear, so a formed country has it
        // before the source's trees are added.
        if (country.Data.Regiments is { } own) country.Regiments.Add(own);
    }

    /// <summary>The formed country starts where the source stands, with limits no lower than a new country's.</summary>
    public void ConfigureFormedCountry(Country formed, Country source)
    {
        var data = GameManager.Instance?.gameData;
        // The higher of the source's limit and the game's starting limit wins: a source at 3 with
        // a start of 5 gives 5, a source at 8 gives 8. Without game data the floor is 0.
        var attackMax = Math.Max(source.AttackLimitMax, data?.attackLimitStart ?? 0);
        var diplomacyMax = Math.Max(source.DiplomacyLimitMax, data?.diploLimitStart ?? 0);
        var unitJoinMax = Math.Max(source.UnitJoinLimitMax, data?.unitJoinLimitStart ?? 0);
        formed.Setup(Math.Max(1, source.LevelSystem.Level), source.LevelSystem.Experience, source.Economy.Value,
            Math.Max(0f, source.Happiness.Value), Math.Clamp(formed.AttackLimit, 0, attackMax), attackMax,
            Math.Clamp(formed.DiplomacyLimit, 0, diplomacyMax), diplomacyMax, unitJoinMax,
            source.BattleWonAmount, source.BattleLostAmount, source.Score);
        // Setup gets the current limits as they stood, which is 0 after a reset; these two lines
        // then fill them, so the new country can act at once.
        formed.AttackLimit = formed.AttackLimitMax;
        formed.DiplomacyLimit = formed.DiplomacyLimitMax;
    }

    /// <summary>Unit trees, goods, trade post and army go over; the source keeps its goods until it is reset.</summary>
    public void TransferCountryState(Country source, Country target)
    {
        foreach (var graph in source.Regiments) target.AddRegiment(graph);
        foreach (var product in Enum.GetValues<Product>())
        {
            var amount = source.Stockpile.GetProduct(product);
            if (amount > 0) target.Stockpile.Add(product, amount);
        }

        // No copy is needed here: the source's trade post is read while the target's is changed.
        foreach (var (product, info) in source.Tradepost.GetAllStuff())
            if (info.amount > 0) target.Tradepost.Add(product, info);
        WorldEventSteps.MoveUnits(source, target, pending: true);
        target.UpgradeSystem.UpgradePreviousLevels();
    }

    /// <summary>A computer controller with the source's personality when it has one that can be found, else one for the difficulty.</summary>
    public void AssignController(Country formed, Country source)
    {
        CountryCampaignAI? ai = null;
        // The name is compared again after the lookup, so a result with a different name is
        // refused and the fallback for the difficulty is used.
        if (source.Controller is AIController { Ai: { aiName: { Length: > 0 } name } } && AIGetter.GetAI(name) is { } found && found.aiName == name)
            ai = found;
        ai ??= AIGetter.GetAI((Difficulty)Get.Diff, randomizeAI: false, withPorts: false);
        formed.SetController(new AIController(formed, ai));
    }

    /// <summary>
    /// The size of the campaign's full list, unless a country already holds that id: ids are rows of the diplomacy
    /// and relations tables, and two countries sharing one would read each other's rows.
    /// </summary>
    private static int NextFreeId(CampaignManager campaign)
    {
        var id = campaign.GetCountriesPersistent().Count;
        // One pass is enough, since id only rises and ends above every id met. With 3 persistent
        // countries and ids 0, 5 and 2, it starts at 3, jumps to 6 at the second and stays there.
        foreach (var country in campaign.GetCountries().Concat(campaign.GetCountriesPersistent()))
            if (country.Id >= id) id = country.Id + 1;
        return id;
    }

    private static void ShowCountryEntered(Country country)
    {
        if (Popups.Get<CountryEnteredPopupBox>() is { } box) box.WithCountry(country.Data).Show();
    }
}
