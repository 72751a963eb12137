/*
 * Shows the countries that hold land and the details of the selected one. Awake fixes the player
 * and the list, selects the first entry, fills the list and binds the buttons; with no countries
 * it shows a wasteland view instead. SelectCountry is the one way to change the selection: the
 * list, the three side lists and the finished actions all call it. It rewrites the texts, refills
 * the side lists and has ButtonsFor choose the buttons, some of which get a predicted answer.
 * Filtering hides entries of the list and does not change the selection.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The diplomacy screen: every living country in a list, the selected one's relations, power, allies, enemies and
/// puppets, and the actions the player's relation to it allows, with a predicted answer where a computer decides.
/// </summary>
public sealed partial class DiplomacyPanel : Component
{
    public DiplomacyLocalStrings? localStrings;
    public CountrySlotSpawnArea? countriesSpawnArea;
    public CountrySlotSpawnArea? countryAlliesSpawnArea;
    public CountrySlotSpawnArea? countryEnemiesSpawnArea;
    public CountrySlotSpawnArea? countryPuppetsSpawnArea;
    public Text? selectedCountryNameTextMesh;
    public Image? selectedCountryIcon;
    public Text? countryPowerTextMesh;
    /// <summary>The player's diplomacy points left this turn, since the panel covers the map's own count.</summary>
    public Text? diplomacyPointsTextMesh;
    public Button? closeButton;
    public Button? offerAllyButton;
    public Button? declareWarButton;
    public Button? offerPeaceButton;
    public Button? demandPuppetButton;
    public Button? removeAllyButton;
    public Button? removePuppetButton;
    public Button? annexPuppetButton;
    public Button? rebelButton;
    public Button? improveRelationsButton;
    public Button? sendMoneyButton;
    public Button? askMoneyButton;
    public Button? sendUnitButton;
    public Button? askUnitButton;
    public Button? askTerritoryButton;
    public Button? sendTerritoryButton;
    /// <summary>The wasteland picture shown when no country holds land.</summary>
    public Sprite? wastelandIcon;

    /// <summary>
    /// Has no effect until OnAlignmentButtonSelect sets _filterChosen, so the starting 0 does not
    /// narrow the list to neutral countries.
    /// </summary>
    public int alignmentSelectedIndex;

    private Country? _player;
    private Country? _selected;
    // The list is filtered only once the player has picked a filter.
    private bool _filterChosen;
    /// <summary>
    /// Filled once in Awake and not rebuilt after an action, so it keeps the countries and order
    /// from when the panel opened.
    /// </summary>
    private List<Country> _countries = [];

    public Country? Selected => _selected;

    /// <summary>The countries of the list, in the order shown.</summary>
    public IReadOnlyList<Country> Countries => _countries;

    /// <summary>Adds the diplomacy scene over the map unless it is open or opening, then selects the country in it.</summary>
    public static void Open(Country? country)
    {
        // The selection waits for the load callback, by which time Awake has selected the first
        // entry; a null country leaves that choice standing.
        if (SceneGetter.Scenes?.diplomacyUI is not { } scene || !SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () => GameObject.FindFirstOfType<DiplomacyPanel>()?.SelectCountry(country));
    }

    /// <summary>
    /// DisableButtonsExcept hides what is listed here before showing its choice, so a button
    /// missing from this list would stay visible once shown.
    /// </summary>
    private Button?[] AllButtons =>
    [
        offerAllyButton, declareWarButton, offerPeaceButton, demandPuppetButton, removeAllyButton, removePuppetButton, annexPuppetButton,
        rebelButton, improveRelationsButton, sendMoneyButton, askMoneyButton, sendUnitButton, askUnitButton, askTerritoryButton, sendTerritoryButton,
    ];

    protected override void Awake()
    {
        _player = CampaignManager.PlayerCountry;
        _countries = OrderedCountries(CampaignManager.Instance?.GetCountriesThatHaveTerritories() ?? [], _player);
        closeButton?.OnClick.AddListener(Close);

        // The player comes first when they hold land, so the panel then opens on them, with no
        // action buttons.
        if (_countries.Count > 0)
        {
            SelectCountry(_countries[0]);
            countriesSpawnArea?.Spawn(_countries, SelectCountry);
            HandleButtonActions();
            return;
        }

        // Nothing is selected on this path and the handlers are never bound, so the templates and
        // action buttons are hidden by hand.
        if (selectedCountryNameTextMesh is not null) selectedCountryNameTextMesh.Value = Texts.Get("wasteland", "countries");
        if (selectedCountryIcon is not null) selectedCountryIcon.Sprite = wastelandIcon;
        if (countryPowerTextMesh is not null) countryPowerTextMesh.Value = "0";
        foreach (var area in new[] { countriesSpawnArea, countryAlliesSpawnArea, countryEnemiesSpawnArea, countryPuppetsSpawnArea }) area?.HideTemplate();
        foreach (var button in AllButtons) button?.GameObject.SetActive(false);
    }

    /// <summary>By localised name, with the player moved to the front and every other country in its place.</summary>
    internal static List<Country> OrderedCountries(IEnumerable<Country> countries, Country? player)
    {
        var ordered = countries.OrderBy(c => c.Data.NameLocal, StringComparer.CurrentCulture).ToList();
        // Remove returns false when the player holds no land, and the player is then not added.
        // With B as the player, A, B, C becomes B, A, C.
        if (player is not null && ordered.Remove(player)) ordered.Insert(0, player);
        return ordered;
    }

    public void Close()
    {
        if (SceneGetter.Scenes?.diplomacyUI is { } scene) SceneLoader.Remove(scene);
    }

    /// <summary>
    /// A null country leaves the current selection as it was. Calling it again with the same
    /// country serves as a refresh after an action.
    /// </summary>
    public void SelectCountry(Country? country)
    {
        if (country is null) return;
        // Set before the buttons are worked out below, because HandleButtonsActivation and
        // SetupPreCheck read the field.
        _selected = country;
        var relations = RelationsManager.Instance?.GetRelations(_player, country) ?? 0;
        var name = $"{country.Data.NameLocal} ({GameUtils.GetIncomeFormattedString(relations, false)})";
        // A puppet's superior follows in a second pair of brackets, after the relation with the
        // player.
        if (country.Diplomacy.Superior is { } superior) name += $" ({superior.Data.NameLocal})";
        if (selectedCountryNameTextMesh is not null) selectedCountryNameTextMesh.Value = name;
        if (countryPowerTextMesh is not null) countryPowerTextMesh.Value = country.Power.ToString(CultureInfo.CurrentCulture);
        if (selectedCountryIcon is not null) selectedCountryIcon.Sprite = country.Data.Icon;
        ShowDiplomacyPoints();

        // Each side list gets this method as its click handler, so picking an ally, enemy or
        // puppet there moves the selection to it.
        countryAlliesSpawnArea?.Spawn(country.Diplomacy.GetAllies(), SelectCountry);
        countryEnemiesSpawnArea?.Spawn(country.Diplomacy.GetEnemies(), SelectCountry);
        countryPuppetsSpawnArea?.Spawn(country.Diplomacy.GetPuppets().ToList(), SelectCountry);
        HandleButtonsActivation();
    }

    internal void ShowDiplomacyPoints()
    {
        if (diplomacyPointsTextMesh is not null && _player is not null)
            diplomacyPointsTextMesh.Value = $"{Texts.Get("required_diplomacy", "coalition")}: {_player.DiplomacyLimit.ToString(CultureInfo.CurrentCulture)}";
    }

    /// <summary>0 neutral countries, 1 allies, 2 enemies, 3 puppets of the player; any other index only is kept.</summary>
    public void OnAlignmentButtonSelect(int index)
    {
        alignmentSelectedIndex = index;
        _filterChosen = true;
        ApplyFilter();
    }

    /// <summary>
    /// Asks for the group afresh on each call, so it reflects relations as they are now. An unknown
    /// index gives null and leaves the list as it stands.
    /// </summary>
    private void ApplyFilter()
    {
        if (_player is null || countriesSpawnArea is null) return;
        var diplomacy = _player.Diplomacy;
        List<Country>? shown = alignmentSelectedIndex switch
        {
            0 => diplomacy.GetNeutrals(),
            1 => diplomacy.GetAllies(),
            2 => diplomacy.GetEnemies(),
            3 => diplomacy.GetPuppets(),
            _ => null,
        };
        if (shown is not null) countriesSpawnArea.ShowOnly(shown);
    }

    /// <summary>The action buttons shown for the player's relation to the country, in their order; none for no one.</summary>
    internal List<Button?> ButtonsFor(Country? selected)
    {
        // The order of the tests matters. The superior is matched before the general puppet test,
        // so a puppet player gets buttons for its superior and none for other countries.
        if (selected is null || _player is not { } player) return [];
        var mine = player.Diplomacy;
        var matrix = DiplomacyManager.Instance;
        if (selected == player) return [];
        if (mine.Superior == selected) return [rebelButton, sendMoneyButton, sendUnitButton, sendTerritoryButton, improveRelationsButton];
        if (mine.AmIPuppet) return [];
        // Without a manager the pair counts as neutral, which also means that matrix is not null
        // in the tests below.
        if (matrix?.IsNeutral(player, selected) ?? true) return [offerAllyButton, declareWarButton, improveRelationsButton];
        if (matrix.IsAlly(player, selected)) return [removeAllyButton, sendMoneyButton, sendUnitButton, askMoneyButton, sendTerritoryButton, improveRelationsButton];
        if (matrix.IsEnemy(player, selected)) return [offerPeaceButton, demandPuppetButton, improveRelationsButton];
        if (mine.IsPuppet(selected))
            return [removePuppetButton, annexPuppetButton, sendMoneyButton, sendUnitButton, askMoneyButton, askUnitButton, askTerritoryButton, sendTerritoryButton, improveRelationsButton];
        return [];
    }

    private void HandleButtonsActivation()
    {
        if (_selected is null) return;
        DisableButtonsExcept(ButtonsFor(_selected));
    }

    private void DisableButtonsExcept(List<Button?> shown)
    {
        // Everything is hidden first, so buttons from the previous selection do not linger.
        foreach (var button in AllButtons) button?.GameObject.SetActive(false);
        foreach (var button in shown)
        {
            if (button is null) continue;
            button.GameObject.SetActive(true);
            // Moving each shown button to the end in turn leaves them in the order of ButtonsFor:
            // offer ally, declare war, improve relations for a neutral country.
            button.Transform.SetAsLastSibling();
            // The argument true lets the search find a mark whose object is inactive.
            if (button.GameObject.GetComponentInChildren<DiploButtonCheckObject>(true) is { } check) SetupPreCheck(button, check);
        }
    }

    /// <summary>
    /// The three offers are answered by a virtual request built for the current pair, and
    /// annexation by CanAnnex. A mark on any other button is left untouched.
    /// </summary>
    private void SetupPreCheck(Button button, DiploButtonCheckObject check)
    {
        if (_player is not { } player || _selected is not { } selected) return;
        if (button == offerAllyButton) check.Set(new AllyOffer(player, selected).SendVirtualRequest());
        else if (button == offerPeaceButton) check.Set(new OfferPeace(player, selected).SendVirtualRequest());
        else if (button == demandPuppetButton) check.Set(new PuppetDemand(player, selected).SendVirtualRequest());
        else if (button == annexPuppetButton) check.Set(player.Diplomacy.CanAnnex(selected));
    }
}
