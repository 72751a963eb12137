/*
 * Opens popup boxes with fixed sample content, chosen by name. Start passes the component's kind
 * to Show, which looks it up in the Kinds table and runs its action, or runs the whole table for
 * "all". Simple boxes are built inside the table and longer ones in the private methods it points
 * to; most samples with countries go through WithCountries, which loads them first. A sample whose
 * box or content cannot be found does nothing, so the others still run.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Academies;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// A development scene's box, filled with sample countries and figures, to look at a box kind in the window
/// (`--scene Scenes/PopupSamples/Request`). Not used by the game.
/// </summary>
public sealed class PopupSamples : Component
{
    /// <summary>A name of <see cref="Kinds"/>, or "all" for every box kind in turn.</summary>
    public string kind = "request";

    /// <summary>
    /// The box is requested once, when the component starts; changing kind afterwards has no effect
    /// here.
    /// </summary>
    protected override void Start()
    {
        // "all" is tested first because it is not an entry of Kinds and Show would report it as
        // unknown.
        if (kind == "all") ShowAll();
        else if (!Show(kind)) Log.Warning($"[PopupSamples] No sample named '{kind}'.");
    }

    /// <summary>
    /// Takes the asset's name under "Countries/", such as "France"; callers must handle null, which
    /// makes them skip their sample.
    /// </summary>
    private static CountryData? Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name);

    /// <summary>
    /// Does the same as ShowAsk but loads only France and Prussia, so it does not depend on Austria
    /// as the samples run through WithCountries do.
    /// </summary>
    private static void ShowRequest()
    {
        // Everything is fetched before the box is touched, so a missing country never leaves a
        // half-filled box on screen.
        if (Popups.Get<AskPlayerPopupBox>() is not { } box || Country("France") is not { } france || Country("Prussia") is not { } prussia) return;
        box.WithCountries(new Country(france, 0), new Country(prussia, 1), UnitGraphics.Eye.Happy);
        // The text has a "source" placeholder, filled with the sender's local name; the colon is
        // added here and is not part of the translated text.
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = france.NameLocal }) + ":");
        box.WithDesc("\"" + Texts.Get("ally_request_1", "diplomacy") + "\"");
        box.Show();
    }

    /// <summary>
    /// Needs no country, so it depends only on the box being available.
    /// </summary>
    private static void ShowWorldEvent()
    {
        if (Popups.Get<WorldEventPopupBox>() is not { } box) return;
        box.WithTitle(Texts.Get("world_event_title", "popups"));
        // Literal text, so unlike the title it stays in English whatever the language.
        box.WithDesc("The German states unite under Prussia: a new empire is proclaimed in the Hall of Mirrors.");
        box.Show();
    }

    /// <summary>
    /// Builds count units for one owner by cycling through up to four unit types, each unit created
    /// with 1 as its second argument.
    /// </summary>
    private static List<UnitDeploy> SampleUnits(CountryData owner, int count)
    {
        // Types that fail to load come back null and OfType drops them, so the list may hold fewer
        // than four.
        var types = new[] { "Units/Archer", "Units/Dragoon", "Units/FieldCannon", "Units/Cuirassier" }
            .Select(path => ContentStore.Current.Load<UnitData>(path)).OfType<UnitData>().ToList();
        // The empty check also prevents a remainder by zero. With all four types, 11 units give
        // three archers, three dragoons, three field cannons and two cuirassiers; 3 units give one
        // each of the first three.
        return types.Count == 0 ? [] : Enumerable.Range(0, count).Select(i => new UnitDeploy(types[i % types.Count], 1, owner)).ToList();
    }

    /// <summary>
    /// France is the source and Prussia the target, both in the box and in the text's two
    /// placeholders; keep the two in step when changing the countries.
    /// </summary>
    private static void ShowWarDeclaration()
    {
        if (Popups.Get<WarDeclarationPopupBox>() is not { } box || Country("France") is not { } france || Country("Prussia") is not { } prussia) return;
        box.WithCountries(france, prussia).WithEnableDeclareButton(true);
        box.WithDesc(Texts.Get("war_declaration", "diplomacy", new Dictionary<string, object> { ["source"] = france.NameLocal, ["target"] = prussia.NameLocal }));
        box.Show();
    }

    /// <summary>
    /// Prussia serves as the units' owner, the country given to the box and the description, so the
    /// three agree.
    /// </summary>
    private static void ShowArmy()
    {
        if (Popups.Get<ArmyUnitsPopupBox>() is not { } box || Country("Prussia") is not { } prussia) return;
        // Eleven is more than the four types, so the list contains repeated types.
        var units = SampleUnits(prussia, 11);
        box.WithData(units, prussia);
        box.WithDesc(prussia.NameLocal);
        box.Show();
    }

    /// <summary>Every box kind with sample figures; they open one after another as each is closed.</summary>
    private static void ShowAll()
    {
        // Runs the actions in table order without waiting for any box to close; the banners at the
        // end are requested in the same pass.
        foreach (var (_, show) in Kinds) show();
    }

    /// <summary>Shows the sample of one box kind (a name of <see cref="Kinds"/>); false for a name it does not know.</summary>
    public static bool Show(string kind)
    {
        // A linear search by exact, case-sensitive name: "request" is found, "Request" is not.
        foreach (var (name, show) in Kinds)
        {
            if (name != kind) continue;
            // True means the name was known, not that a box opened: the action may still have
            // returned early for lack of a box or content.
            show();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Loads the three sample countries for the table's lambdas, which discard the ones they do not
    /// use.
    /// </summary>
    private static void WithCountries(Action<CountryData, CountryData, CountryData> show)
    {
        // All three must load, even for a sample that uses one: without Austria, "rebellion" would
        // show nothing although it needs only France.
        if (Country("France") is { } france && Country("Prussia") is { } prussia && Country("Austria") is { } austria) show(france, prussia, austria);
    }

    /// <summary>Each box kind of the popup layer with sample figures, in the order "all" shows them.</summary>
    public static readonly (string Name, Action Show)[] Kinds =
    [
        ("info", () => Popups.Get<InfoPopupBox>()?.WithTitle(Texts.Get("captured", "territory")).WithDesc(DiploPopupUtils.TerritoriesCapturedText(1)).Show()),
        ("error", () => Popups.Get<ErrorPopupBox>()?.WithTitle(Texts.Get("not_enough_money_title", "errors")).WithDesc(Texts.Get("not_enough_money_desc", "errors")).Show()),
        ("prompt", () => Popups.Get<PromptBox>()?.WithYesNo().WithTitle(Texts.Get("disclaimer_title", "ai_translation_1")).WithDesc(Texts.Get("disclaimer_desc", "ai_translation_1")).Show()),
        ("image", () => Popups.Get<ImagePopupBox>()?.WithSprites(ContentStore.Current.Load<Sprite>("Art/Icons/MoneyBag") is { } bag ? [bag] : [])
            .WithTitle(Texts.Get("earnings", "resource")).WithDesc("You earned 57").Show()),
        ("raw_image", () => Popups.Get<RawImagePopupBox>()?.WithTitle(Texts.Get("world_event_title", "popups")).WithDesc("A new country rises from the old empire.").Show()),
        ("request", ShowRequest),
        ("help_request", () => WithCountries((france, prussia, _) => ShowAsk<AskPlayerForHelpPopupBox>(france, prussia, UnitGraphics.Eye.Standard, "ally_request_1"))),
        ("puppet_request", () => WithCountries((_, prussia, austria) => ShowAsk<PuppetAskPlayerPopupBox>(prussia, austria, UnitGraphics.Eye.Angry, "puppet_request_1"))),
        ("war_declaration", ShowWarDeclaration),
        ("ally_result", () => WithCountries((france, prussia, austria) =>
            Popups.Get<AllyResultPopupBox>()?.WithCountries(france, austria, [], [prussia]).WithDesc($"{france.NameLocal} and {austria.NameLocal} are now allies!").Show())),
        ("coalition_result", () => WithCountries((france, prussia, austria) => Popups.Get<CoalitionResultPopupBox>()?.WithCountries([france, austria], [prussia]).Show())),
        ("peace_treaty", () => WithCountries((france, prussia, _) =>
            Popups.Get<SignTreatyPopupBox>()?.WithTreaty(SignTreatyPopupBox.Treaty.Peace).WithCountries(france, prussia).Show())),
        ("puppet_treaty", () => WithCountries((_, prussia, austria) =>
            Popups.Get<SignTreatyPopupBox>()?.WithTreaty(SignTreatyPopupBox.Treaty.Puppet).WithCountries(austria, prussia).Show())),
        ("annex_result", () => WithCountries((_, prussia, austria) =>
            Popups.Get<AnnexPuppetResultPopupBox>()?.WithCountries(austria, prussia).WithDesc($"{austria.NameLocal} has annexed {prussia.NameLocal}.").Show())),
        ("message_to_player", () => WithCountries((_, prussia, _) =>
            Popups.Get<MessageToPlayerPopupBox>()?.WithCountries(new Country(prussia, 1), UnitGraphics.Eye.Angry).WithQuoted("Leave our borders alone.").Show())),
        ("country_entered", () => WithCountries((_, prussia, _) => Popups.Get<CountryEnteredPopupBox>()?.WithCountry(prussia).Show())),
        ("country_gone", () => WithCountries((_, _, austria) => Popups.Get<CountryGonePopupBox>()?.WithCountry(austria).Show())),
        ("country_gone_rebellion", () => WithCountries((_, _, austria) => Popups.Get<CountryGoneRebellionPopupBox>()?.WithCountry(austria).Show())),
        ("rebellion", () => WithCountries((france, _, _) => Popups.Get<RebellionPopupBox>()?.WithCountry(france, 2).Show())),
        ("level_up", () => WithCountries((france, _, _) => Popups.Get<HappyJumpCountryPopup>()?.WithCountry(france).WithDesc("Level 2 reached!").Show())),
        ("level_upgrade", ShowLevelUpgrade),
        ("world_event", ShowWorldEvent),
        ("turn_report", ShowTurnReport),
        ("turn_report_empty", () =>
        {
            if (Popups.Get<TurnReportPopupBox>() is not { } empty) return;
            // An empty list of recruits and no call to WithInfo set this apart from the
            // "turn_report" sample.
            empty.WithUnitsRecruited([]).WithTitle(Texts.Get("turn_report_title", "popups"));
            empty.Show();
        }),
        ("turn_notifications", ShowTurnNotifications),
        ("army", ShowArmy),
        ("unit_queued", () =>
        {
            // The unit is loaded before the box is asked for, so a missing asset means no box is
            // requested.
            if (ContentStore.Current.Load<UnitData>("Units/Dragoon") is { } dragoon) Popups.Get<UnitQueueAddInfoPopupBox>()?.WithUnit(dragoon).Show();
        }),
        ("trade_accepted", () => WithCountries((france, prussia, _) =>
            Popups.Get<TradeAcceptedPopupBox>()?.WithCountries(new Country(prussia, 1), new Country(france, 0)).WithDesc("Prussia accepted your trade.").Show())),
        ("annex", () =>
        {
            if (Popups.Get<AnnexPuppetPopupBox>() is not { } annex) return;
            annex.WithTitle(Texts.Get("annex_title", "popups"));
            // The progress text is optional on the box; without it the box still opens, just
            // without this line.
            if (annex.annexProgressText is not null) annex.annexProgressText.Value = "Annexing Prussia... 2/5";
            annex.Show();
        }),
        ("unresolved_battles", () => Popups.Get<UnresolvedBattlesPopupBox>()?.WithDesc("You have battles you started that are not resolved yet.").Show()),
        ("unresolved_battles_defend", () => Popups.Get<UnresolvedBattlesDefendPopupBox>()?.WithDesc("You are attacked and your defenders are weaker.").Show()),
        ("game_won", () => Popups.Get<GameWonLostPopupBox>()?.WithWin().Show()),
        ("game_lost", () => Popups.Get<GameWonLostPopupBox>()?.WithLost().Show()),
        ("banner", () => Popups.GetText()?.Show(Texts.Get("options_saved", "options"))),
        ("banner_error", () => Popups.GetText()?.WithError().Show(Texts.Get("not_enough_money_desc", "errors"))),
    ];

    /// <summary>
    /// Shared by the request boxes that derive from AskPlayerPopupBox; the constraint is what makes
    /// the base type's WithCountries available for T. The source is the country that speaks: in
    /// "puppet_request" Prussia is named in the title and Austria is the one asked.
    /// </summary>
    private static void ShowAsk<T>(CountryData source, CountryData target, UnitGraphics.Eye eye, string textKey) where T : AskPlayerPopupBox
    {
        if (Popups.Get<T>() is not { } box) return;
        // The source is always paired with 0 and the target with 1, whichever countries are
        // passed.
        box.WithCountries(new Country(source, 0), new Country(target, 1), eye);
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = source.NameLocal }) + ":");
        // The key is looked up in the "diplomacy" texts, so a new caller must pass a key from that
        // table.
        box.WithDesc("\"" + Texts.Get(textKey, "diplomacy") + "\"");
        box.Show();
    }

    /// <summary>The first level reward of the academy's table, as its info button shows it.</summary>
    private static void ShowLevelUpgrade()
    {
        // Null when the academy asset is missing or the list for 2 is empty; in either case no box
        // is requested.
        var upgrade = ContentStore.Current.Load<AcademyData>("Academy/Standard")?.GetUpgradesOrEmpty(2).FirstOrDefault();
        if (upgrade is not null) Popups.Get<LevelUpgradePopupBox>()?.WithUpgrade(upgrade).Show();
    }

    /// <summary>A turn's news: an alliance, a war and an attack between sample countries.</summary>
    private static void ShowTurnNotifications() => WithCountries((france, prussia, austria) =>
    {
        // The entries go to the manager, not to the box, so they are added before the box is
        // shown. Without a manager nothing opens.
        if (TurnNotificationsManager.Instance is not { } news) return;
        news.AddNotification(france, austria, NotificationType.Alliance);
        news.AddNotification(prussia, france, NotificationType.WarDeclaration);
        news.AddNotification(prussia, austria, NotificationType.Attack);
        Popups.Get<TurnNotificationsPopupBox>()?.Show();
    });

    /// <summary>
    /// The filled counterpart of "turn_report_empty", with three recruits and a figure for each
    /// argument.
    /// </summary>
    private static void ShowTurnReport()
    {
        if (Popups.Get<TurnReportPopupBox>() is not { } box || Country("Prussia") is not { } prussia) return;
        // The figures cover positive, negative, zero and five-digit values. Money and food add up:
        // 380 - 145 = 235 and 42 - 50 = -8; keep that when changing them.
        box.WithUnitsRecruited(SampleUnits(prussia, 3))
            .WithInfo(power: 1240, happiness: 4, taxIncome: 380, militaryExpenses: 145, moneyNet: 235,
                foodIncome: 42, foodConsumption: 50, foodNet: -8, woodIncome: 12, woodNet: 12,
                leatherIncome: 3, leatherNet: -2, ironIncome: 0, ironNet: 0, coalIncome: 15000, coalNet: 15000);
        box.WithTitle(Texts.Get("turn_report_title", "popups"));
        box.Show();
    }
}
