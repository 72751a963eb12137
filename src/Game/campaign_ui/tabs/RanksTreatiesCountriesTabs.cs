/*
 * Runs three lists of the campaign panel: countries ranked by a measure, peace treaties in force,
 * and countries by name with a search. Each tab copies a hidden row template and builds its rows
 * once, when OnInit first runs from OnEnable or from a host; a guard makes later calls return at
 * once. In the ranks, a RanksSelectorButton calls SelectRankType, which refreshes the values and
 * reorders the rows, and a country's OnDied event removes its row. The countries tab only shows or
 * hides its rows afterwards and passes a click to countryInfoOpener.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI.Groups;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>A button of the ranks tab that ranks the countries by one measure.</summary>
public sealed class RanksSelectorButton : Component
{
    /// <summary>
    /// The measures to rank by. A new one needs a case in RanksTab.ValueOf and a caption text; its
    /// button comes from the enum itself. Overall has to keep the lowest value, because the first
    /// button is taken to be its button.
    /// </summary>
    public enum RankType
    {
        Overall = 0, Army = 1, Economy = 2, Territory = 3, Happiness = 4, BattleWon = 5, BattleLost = 6, Allies = 7, Enemies = 8,
        Puppets = 9, Food = 10, Wood = 11, Leather = 12, Iron = 13, Coal = 14, Diamond = 15, Score = 16,
    }

    public RanksTab? ranksTab;
    public RankType rankType;

    /// <summary>
    /// The lambda reads both fields at the click, not when it is registered, so they may be set
    /// after Awake.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => ranksTab?.SelectRankType(rankType));
}

/// <summary>Every country holding land, ranked by the chosen measure, highest first.</summary>
public sealed class RanksTab : CampaignPanelTab
{
    public GameObject? countryRankSlotTemplate;
    public Transform? countryRankSlotSpawnParent;
    public ButtonGroup? buttonGroup;
    public Transform? rankButtonsParent;
    public Button[] rankButtons = [];

    /// <summary>
    /// Null until OnInit has run, which is also how OnEnable and OnInit tell the first showing from
    /// later ones. The list keeps the order in which the rows were spawned; ranking never reorders
    /// it.
    /// </summary>
    private List<CountryRankSlot>? _rankSlots;
    private RanksSelectorButton.RankType _currentRankType = RanksSelectorButton.RankType.Overall;

    /// <summary>
    /// Gives the rows in spawn order, not by rank, and an empty list before OnInit.
    /// </summary>
    public IReadOnlyList<CountryRankSlot> Rows => _rankSlots ?? [];

    protected override void Awake() => countryRankSlotTemplate?.SetActive(false);

    // Shown by a host that does not drive it, the tab builds itself on its first showing and refreshes on the next.
    protected override void OnEnable()
    {
        if (_rankSlots is null) OnInit();
        else OnTabEnabled();
    }

    /// <summary>
    /// Countries can outlive the tab, and a handler left on OnDied would keep the destroyed tab
    /// referenced and still call it.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var slot in _rankSlots ?? [])
            if (slot.GetCountry() is { } country) country.OnDied -= OnCountryDied;
    }

    public override void OnInit()
    {
        if (_rankSlots is not null) return;
        _rankSlots = [];
        buttonGroup?.Create([.. rankButtons]);
        // Overall is ranked first, so its button starts out as the chosen one that can't be
        // clicked.
        if (rankButtons.Length > 0) rankButtons[0].Interactable = false;
        foreach (var country in CampaignManager.Instance?.GetCountriesThatHaveTerritories() ?? [])
        {
            // A country without a row is skipped before the subscription, so each handler added
            // here belongs to a row in _rankSlots, where OnDestroy can find it again.
            if (SpawnSlot(country) is not { } slot) continue;
            _rankSlots.Add(slot);
            country.OnDied += OnCountryDied;
        }

        SelectRankType(RanksSelectorButton.RankType.Overall);
        // The rows are shown only now, when they have their values, ranks and order.
        foreach (var slot in _rankSlots) slot.GameObject.SetActive(true);
        TutorialModalHelper.TryShowRanksPanel();
    }

    /// <summary>
    /// Ranks again by the measure last chosen, so values that changed while the tab was hidden are
    /// brought up to date.
    /// </summary>
    public override void OnTabEnabled()
    {
        if (_rankSlots is { Count: > 0 }) SelectRankType(_currentRankType);
    }

    /// <summary>
    /// Copies the template and ties the copy to the country. It returns null if the template or
    /// parent is missing, and it neither adds the row to _rankSlots nor subscribes to OnDied;
    /// OnInit does both.
    /// </summary>
    public CountryRankSlot? SpawnSlot(Country country)
    {
        if (countryRankSlotTemplate is null || countryRankSlotSpawnParent is null) return null;
        var slot = GameObject.Instantiate(countryRankSlotTemplate, countryRankSlotSpawnParent).GetComponent<CountryRankSlot>();
        slot?.SetCountry(country);
        return slot;
    }

    /// <summary>
    /// Reads the figure for one measure. They all come back as float so that a single sort serves
    /// them all; a value outside the enum gives 0, which ties every country.
    /// </summary>
    public static float ValueOf(Country country, RanksSelectorButton.RankType type) => type switch
    {
        RanksSelectorButton.RankType.Overall => country.Power,
        RanksSelectorButton.RankType.Army => country.Army.UnitCount,
        RanksSelectorButton.RankType.Economy => country.Economy.Value,
        RanksSelectorButton.RankType.Territory => country.Territories.Count,
        RanksSelectorButton.RankType.Happiness => country.Happiness.Value,
        RanksSelectorButton.RankType.BattleWon => country.BattleWonAmount,
        RanksSelectorButton.RankType.BattleLost => country.BattleLostAmount,
        RanksSelectorButton.RankType.Allies => country.Diplomacy.AllyCount,
        RanksSelectorButton.RankType.Enemies => country.Diplomacy.EnemyCount,
        RanksSelectorButton.RankType.Puppets => country.Diplomacy.PuppetCount,
        RanksSelectorButton.RankType.Food => country.Stockpile.GetProduct(Product.Food),
        RanksSelectorButton.RankType.Wood => country.Stockpile.GetProduct(Product.Wood),
        RanksSelectorButton.RankType.Leather => country.Stockpile.GetProduct(Product.Leather),
        RanksSelectorButton.RankType.Iron => country.Stockpile.GetProduct(Product.Iron),
        RanksSelectorButton.RankType.Coal => country.Stockpile.GetProduct(Product.Coal),
        RanksSelectorButton.RankType.Diamond => country.Stockpile.GetProduct(Product.Diamond),
        RanksSelectorButton.RankType.Score => country.Score,
        _ => 0f,
    };

    /// <summary>
    /// Works in two passes: each row first stores its country's current value, then the sort reads
    /// the values back from the rows. Sorting before the first pass ended would compare figures of
    /// the previous measure.
    /// </summary>
    public void SelectRankType(RanksSelectorButton.RankType type)
    {
        _currentRankType = type;
        if (_rankSlots is null) return;
        foreach (var slot in _rankSlots)
            if (slot.GetCountry() is { } country) slot.SetData(ValueOf(country, type), null);
        // A stable sort: equal values keep the campaign's order.
        var sorted = _rankSlots.OrderByDescending(s => s.GetResourceAmount()).ToList();
        // Ranks count from 1 and sibling indexes from 0. Ties get separate ranks: values 5, 9, 5
        // become ranks 2, 1, 3. Filling the indexes upwards from 0 puts the rows ahead of the
        // hidden template.
        for (var k = 0; k < sorted.Count; k++)
        {
            sorted[k].SetRank(k + 1);
            sorted[k].Transform.SiblingIndex = k;
        }
    }

    /// <summary>
    /// Drops the row of a country that has died. The other rows keep their numbers until the next
    /// SelectRankType renumbers them.
    /// </summary>
    public void OnCountryDied(object? sender, EventArgs e)
    {
        if (sender is not Country country) return;
        country.OnDied -= OnCountryDied;
        if (_rankSlots?.FirstOrDefault(s => s.GetCountry() == country) is not { } slot) return;
        _rankSlots.Remove(slot);
        // Detaching takes the row out of the list's layout at once, whenever Destroy removes the
        // object itself.
        slot.Transform.SetParent(null);
        GameObject.Destroy(slot.GameObject);
    }
}

/// <summary>The peace treaties in force, each with both flags and the turns left.</summary>
public sealed class TreatiesTab : CampaignPanelTab
{
    public GameObject? template;
    public Transform? slotParent;

    private bool _initialized;

    protected override void OnEnable() => OnInit();

    /// <summary>Builds the list once; treaties made later show in the next panel.</summary>
    public override void OnInit()
    {
        if (_initialized) return;
        _initialized = true;
        template?.SetActive(false);
        // ToList takes a snapshot, so the loop doesn't depend on the manager's own collection
        // staying unchanged. Without a manager the list is empty.
        foreach (var treaty in DiplomacyManager.Instance?.GetPeaceTreaties().ToList() ?? [])
            SlotRows.Add(template, slotParent)?.GetComponent<TreatySlot>()?.Setup(treaty);
    }
}

/// <summary>
/// Fills one treaty row. Setup adds two flags and a marker without removing earlier ones, so it
/// should run once per row.
/// </summary>
public sealed class TreatySlot : Component
{
    public Text? treatyNameTextMesh;
    public Text? remainingTurnsTextMesh;
    public GameObject? iconTemplate;
    public GameObject? treatyIconTemplate;
    public Transform? spawnParent;

    public void Setup(PeaceTreaty treaty)
    {
        iconTemplate?.SetActive(false);
        treatyIconTemplate?.SetActive(false);
        if (treatyNameTextMesh is not null) treatyNameTextMesh.Value = treaty.source.Data.NameLocal + " & " + treaty.target.Data.NameLocal;
        if (remainingTurnsTextMesh is not null) remainingTurnsTextMesh.Value = treaty.remainingTurn.ToString(CultureInfo.CurrentCulture);
        // The order of these three calls is the order on screen: source flag, marker, target flag.
        Flag(treaty.source);
        SlotRows.Add(treatyIconTemplate, spawnParent);
        Flag(treaty.target);
    }

    /// <summary>
    /// Adds a copy of the flag template with the country's icon, and does nothing if no copy or no
    /// Image on it is available.
    /// </summary>
    private void Flag(Country country)
    {
        if (SlotRows.Add(iconTemplate, spawnParent)?.GetComponent<Image>() is { } image) image.Sprite = country.Data.Icon;
    }
}

/// <summary>Every country holding land, by name, with a search; a click opens the country's information page.</summary>
public sealed class CountriesTab : CampaignPanelTab
{
    public GameObject? countrySlotTemplate;
    public Transform? countrySlotSpawnParent;
    public InputField? inputField;

    /// <summary>Opens the information page for a country; the campaign panel points it at its government information tab.</summary>
    public Action<Country>? countryInfoOpener;

    private List<CountrySlot> _countrySlots = [];
    private bool _initialized;

    /// <summary>
    /// Includes rows that the search has hidden.
    /// </summary>
    public IReadOnlyList<CountrySlot> Rows => _countrySlots;

    protected override void OnEnable() => OnInit();

    protected override void Awake()
    {
        countrySlotTemplate?.SetActive(false);
        inputField?.OnValueChanged.AddListener(Filter);
    }

    public override void OnInit()
    {
        if (_initialized) return;
        _initialized = true;
        _countrySlots = [];
        // Names are sorted by the rules of the player's language, so accented letters fall where a
        // reader expects them.
        var countries = (CampaignManager.Instance?.GetCountriesThatHaveTerritories() ?? [])
            .OrderBy(c => c.Data.NameLocal, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToList();
        foreach (var country in countries)
            if (SpawnSlot(country) is { } slot) _countrySlots.Add(slot);
    }

    public CountrySlot? SpawnSlot(Country country)
    {
        if (SlotRows.Add(countrySlotTemplate, countrySlotSpawnParent)?.GetComponent<CountrySlot>() is not { } slot) return null;
        // The opener is looked up at the click, so it can be set after the rows exist; while it is
        // null a click does nothing.
        slot.Setup(country.Data.NameLocal, country.Data.Icon, () => countryInfoOpener?.Invoke(country));
        return slot;
    }

    /// <summary>
    /// Shows the rows whose name contains the text, ignoring case, and all rows if the text is
    /// empty or blank. Both sides are lowered with the same culture, so the ordinal search compares
    /// like with like: "LAND" finds "Finland".
    /// </summary>
    public void Filter(string text)
    {
        var culture = CultureInfo.CurrentCulture;
        var search = string.IsNullOrWhiteSpace(text) ? null : text.ToLower(culture);
        foreach (var slot in _countrySlots)
            slot.GameObject.SetActive(search is null || slot.GetName().ToLower(culture).Contains(search, StringComparison.Ordinal));
    }
}
