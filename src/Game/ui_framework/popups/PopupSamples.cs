/*
 * Puts sample popup boxes on screen when its component starts, so that their look can be checked
 * without playing. Start picks a helper by the text in kind; the helper takes a hidden box from
 * Popups.Get, loads the countries or units it needs from content, fills the box and then shows it.
 * A live popup layer must exist by then, because Popups.Get returns null without one and nothing
 * is shown. Filling comes before Show, since the layer records a box's title and description when
 * it is shown or queued. In the "all" run the helpers are reused, and the popup layer holds later
 * boxes back while one is open.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// A development scene's box, filled with sample countries and figures, to look at a box kind in the window
/// (`--scene Scenes/PopupSamples/Request`). Not used by the game.
/// </summary>
public sealed class PopupSamples : Component
{
    /// <summary>"request", "world_event", "turn_report", "war_declaration", "army", or "all" for every box kind in turn.</summary>
    public string kind = "request";

    /// <summary>
    /// Reads kind once, so it has to be set before the component starts; changing it later shows
    /// nothing more.
    /// </summary>
    protected override void Start()
    {
        switch (kind)
        {
            case "request":
                ShowRequest();
                break;
            case "world_event":
                ShowWorldEvent();
                break;
            case "turn_report":
                ShowTurnReport();
                break;
            case "war_declaration":
                ShowWarDeclaration();
                break;
            case "army":
                ShowArmy();
                break;
            case "all":
                ShowAll();
                break;
            // The match is exact and case-sensitive: "Army" ends here with a warning and no box.
            default:
                Log.Warning($"[PopupSamples] No sample named '{kind}'.");
                break;
        }
    }

    /// <summary>
    /// Looks the name up under "Countries/", so "France" loads "Countries/France". Callers treat
    /// null as a missing sample and return before showing anything.
    /// </summary>
    private static CountryData? Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name);

    private static void ShowRequest()
    {
        if (Popups.Get<AskPlayerPopupBox>() is not { } box || Country("France") is not { } france || Country("Prussia") is not { } prussia) return;
        box.WithCountries(new Country(france, 0), new Country(prussia, 1), UnitGraphics.Eye.Happy);
        // The title ends in a colon and the description is put in quotation marks, so the two read
        // together as a message spoken by France.
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = france.NameLocal }) + ":");
        box.WithDesc("\"" + Texts.Get("ally_request_1", "diplomacy") + "\"");
        box.Show();
    }

    private static void ShowWorldEvent()
    {
        if (Popups.Get<WorldEventPopupBox>() is not { } box) return;
        box.WithTitle(Texts.Get("world_event_title", "popups"));
        // Literal English, unlike the title, so this text stays the same in any language.
        box.WithDesc("The German states unite under Prussia: a new empire is proclaimed in the Hall of Mirrors.");
        box.Show();
    }

    private static List<UnitDeploy> SampleUnits(CountryData owner, int count)
    {
        // OfType drops the units that did not load, so the sample carries on with the types that
        // are left.
        var types = new[] { "Units/Archer", "Units/Dragoon", "Units/FieldCannon", "Units/Cuirassier" }
            .Select(path => ContentStore.Current.Load<UnitData>(path)).OfType<UnitData>().ToList();
        // Types repeat in order through the remainder: with all four loaded, a count of 11 gives
        // three each of the first three types and two Cuirassiers. The empty check comes first
        // because a remainder by zero would throw.
        return types.Count == 0 ? [] : Enumerable.Range(0, count).Select(i => new UnitDeploy(types[i % types.Count], 1, owner)).ToList();
    }

    private static void ShowWarDeclaration()
    {
        if (Popups.Get<WarDeclarationPopupBox>() is not { } box || Country("France") is not { } france || Country("Prussia") is not { } prussia) return;
        box.WithCountries(france, prussia).WithEnableDeclareButton(true);
        // France is the source and Prussia the target, in the same order as in WithCountries
        // above; swap both together or the text and the countries disagree.
        box.WithDesc(Texts.Get("war_declaration", "diplomacy", new Dictionary<string, object> { ["source"] = france.NameLocal, ["target"] = prussia.NameLocal }));
        box.Show();
    }

    private static void ShowArmy()
    {
        if (Popups.Get<ArmyUnitsPopupBox>() is not { } box || Country("Prussia") is not { } prussia) return;
        // Eleven is more than the four sample types, so types repeat in the box.
        var units = SampleUnits(prussia, 11);
        box.WithData(units, prussia);
        box.WithDesc(prussia.NameLocal);
        box.Show();
    }

    /// <summary>Every box kind with sample figures; they open one after another as each is closed.</summary>
    private static void ShowAll()
    {
        // All three countries are needed up front: if one is missing, no box is shown, not even
        // those that use no country.
        if (Country("France") is not { } france || Country("Prussia") is not { } prussia || Country("Austria") is not { } austria) return;
        // From here a box kind that Popups.Get cannot supply is skipped by the null-conditional
        // call, and the ones after it still follow.
        Popups.Get<InfoPopupBox>()?.WithTitle(Texts.Get("captured", "territory")).WithDesc(DiploPopupUtils.TerritoriesCapturedText(1)).Show();
        Popups.Get<ErrorPopupBox>()?.WithTitle(Texts.Get("not_enough_money_title", "errors")).WithDesc(Texts.Get("not_enough_money_desc", "errors")).Show();
        Popups.Get<PromptBox>()?.WithYesNo().WithTitle(Texts.Get("disclaimer_title", "ai_translation_1")).WithDesc(Texts.Get("disclaimer_desc", "ai_translation_1")).Show();
        // Without the icon the box is still shown, with an empty sprite list.
        Popups.Get<ImagePopupBox>()?.WithSprites(ContentStore.Current.Load<Sprite>("Art/Icons/MoneyBag") is { } bag ? [bag] : [])
            .WithTitle(Texts.Get("earnings", "resource")).WithDesc("You earned 57").Show();
        ShowRequest();
        ShowWarDeclaration();
        Popups.Get<AllyResultPopupBox>()?.WithCountries(france, austria, [], [prussia]).WithDesc($"{france.NameLocal} and {austria.NameLocal} are now allies!").Show();
        Popups.Get<CoalitionResultPopupBox>()?.WithCountries([france, austria], [prussia]).Show();
        Popups.Get<SignTreatyPopupBox>()?.WithTreaty(SignTreatyPopupBox.Treaty.Peace).WithCountries(france, prussia).Show();
        // A box goes back to its pool only when it is hidden, so while the Peace box is open or
        // waiting this call gets a different one and leaves its content alone.
        Popups.Get<SignTreatyPopupBox>()?.WithTreaty(SignTreatyPopupBox.Treaty.Puppet).WithCountries(austria, prussia).Show();
        Popups.Get<AnnexPuppetResultPopupBox>()?.WithCountries(austria, prussia).WithDesc($"{austria.NameLocal} has annexed {prussia.NameLocal}.").Show();
        Popups.Get<MessageToPlayerPopupBox>()?.WithCountries(new Country(prussia, 1), UnitGraphics.Eye.Angry).WithQuoted("Leave our borders alone.").Show();
        Popups.Get<CountryEnteredPopupBox>()?.WithCountry(prussia).Show();
        Popups.Get<CountryGonePopupBox>()?.WithCountry(austria).Show();
        Popups.Get<CountryGoneRebellionPopupBox>()?.WithCountry(austria).Show();
        Popups.Get<RebellionPopupBox>()?.WithCountry(france, 2).Show();
        Popups.Get<HappyJumpCountryPopup>()?.WithCountry(france).WithDesc("Level 2 reached!").Show();
        ShowWorldEvent();
        ShowTurnReport();
        // A second turn report with no recruited units and no WithInfo call, to compare with the
        // filled one just before it.
        if (Popups.Get<TurnReportPopupBox>() is { } empty)
        {
            empty.WithUnitsRecruited([]).WithTitle(Texts.Get("turn_report_title", "popups"));
            empty.Show();
        }

        ShowArmy();
        if (ContentStore.Current.Load<UnitData>("Units/Dragoon") is { } dragoon) Popups.Get<UnitQueueAddInfoPopupBox>()?.WithUnit(dragoon).Show();
        Popups.Get<TradeAcceptedPopupBox>()?.WithCountries(new Country(prussia, 1), new Country(france, 0)).WithDesc("Prussia accepted your trade.").Show();
        if (Popups.Get<AnnexPuppetPopupBox>() is { } annex)
        {
            annex.WithTitle(Texts.Get("annex_title", "popups"));
            // The progress label may be absent from the box; it is then shown with its title
            // alone.
            if (annex.annexProgressText is not null) annex.annexProgressText.Value = "Annexing Prussia... 2/5";
            annex.Show();
        }

        Popups.Get<UnresolvedBattlesPopupBox>()?.WithDesc("You have battles you started that are not resolved yet.").Show();
        Popups.Get<UnresolvedBattlesDefendPopupBox>()?.WithDesc("You are attacked and your defenders are weaker.").Show();
        Popups.Get<GameWonLostPopupBox>()?.WithWin().Show();
    }

    private static void ShowTurnReport()
    {
        if (Popups.Get<TurnReportPopupBox>() is not { } box || Country("Prussia") is not { } prussia) return;
        // The net figures are passed in, not worked out here, so keep them in step by hand: money
        // is 380 - 145 = 235 and food is 42 - 50 = -8. Together the values cover gains, losses,
        // zeros and a five-digit number, which show how the layout copes with signs and width.
        box.WithUnitsRecruited(SampleUnits(prussia, 3))
            .WithInfo(power: 1240, happiness: 4, taxIncome: 380, militaryExpenses: 145, moneyNet: 235,
                foodIncome: 42, foodConsumption: 50, foodNet: -8, woodIncome: 12, woodNet: 12,
                leatherIncome: 3, leatherNet: -2, ironIncome: 0, ironNet: 0, coalIncome: 15000, coalNet: 15000);
        box.WithTitle(Texts.Get("turn_report_title", "popups"));
        box.Show();
    }
}
