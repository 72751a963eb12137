using System.Globalization;
using Flaglings.Engine;
using Quorv.Data;
using Quorv.UIToolkit;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UI;

namespace Quorv.CustomCampaigns;

/// <summary>The page the editor's pages show.</summary>
public enum EditorPage
{
    Details = 0,
    Puppets = 1,
    Diplomacy = 2,
    WorldEvents = 3,
    Validation = 4,
}

/// <summary>
/// The editor's pages after the map: details, puppets, diplomacy, world events and validation, one at a time, and
/// the country picker the pages share. They write only the manager's editing record, never the painted map; every
/// page but the details is rebuilt from the record each time it shows, so it always reflects the latest edits.
/// </summary>
public sealed partial class CampaignEditorPagesView : DocumentPanelView<CampaignEditorPagesView>
{
    public const string LayoutPath = "UI/Editor/CampaignEditorPages.layout";
    public const string PagesFolder = "UI/Editor/Pages";
    public const string ObjectName = "CampaignEditorPages";
    public const float DocumentSortingOrder = 30;

    public const int PuppetListNameMaxLength = 24;
    public const int PuppetAssignmentNameMaxLength = 18;
    public const int PickerNameMaxLength = 18;
    public const int EffectCountryNameMaxLength = 18;
    public const int CampaignNameMaxLength = 60;
    public const int CampaignDescriptionMaxLength = 500;
    public const int StartYearMaxLength = 4;

    private static readonly (EditorPage Page, string Element, string File, string Key, string Fallback)[] PageTable =
    [
        (EditorPage.Details, "page-details", "Details", "editor_step_details", "Details"),
        (EditorPage.Puppets, "page-puppets", "Puppets", "editor_step_puppets", "Puppets"),
        (EditorPage.Diplomacy, "page-diplomacy", "Diplomacy", "editor_step_diplomacy", "Diplomacy"),
        (EditorPage.WorldEvents, "page-world-events", "WorldEvents", "editor_step_world_events", "World Events"),
        (EditorPage.Validation, "page-validation", "Validation", "editor_step_validation", "Validation"),
    ];

    private readonly Dictionary<EditorPage, Element> _pages = new();
    private readonly Dictionary<EditorPage, Label> _steps = new();
    private Element? _pagesRoot;
    private Label? _pagesTitle;
    private TextField? _campaignName;
    private TextField? _startYear;
    private TextField? _description;
    private Element? _pickerOverlay;
    private Element? _pickerGrid;
    private TextField? _pickerSearch;
    private Label? _pickerEmpty;
    private LocalizationDatabase? _locales;

    private Action<CountryData>? _pickerCallback;
    private bool _pickerShowAll;
    private List<CountryData>? _pickerChoices;
    private EditorPage _currentPage = EditorPage.Details;
    private bool _initialized;

    public CampaignEditorManager? Manager => CampaignEditorManager.Instance;

    /// <summary>The document's root, which every page's markup hangs under.</summary>
    public Element Root => uiDocument!.Root;

    /// <summary>The record being edited, which the pages write into.</summary>
    public CampaignEditorSession? Session => Manager?.Session;

    public EditorPage CurrentPage => _currentPage;

    public bool IsVisible => _pagesRoot is not null && !_pagesRoot.HasClass(HiddenClass);

    public bool IsCountryPickerOpen => _pickerOverlay is not null && !_pickerOverlay.HasClass(HiddenClass);

    /// <summary>Builds the pages' object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static CampaignEditorPagesView Build()
    {
        return BuildHost(ObjectName, LayoutPath, DocumentSortingOrder);
    }

    protected override void Awake() => ClaimInstance();

    protected override void Start()
    {
        if (!TryFindDocument("[CampaignEditorPages] No document to show the pages in.", out var document)) return;

        var root = document.Root;
        _pagesRoot = root.Q("editor-pages-root");
        _pagesTitle = root.Q<Label>("pages-title");
        var steps = root.Q("pages-steps");
        foreach (var entry in PageTable)
        {
            if (root.Q(entry.Element) is not { } page) continue;
            LoadPageMarkup(page, entry.File);
            _pages[entry.Page] = page;
            if (steps is null) continue;
            var step = new Label { Name = "step-" + entry.Element["page-".Length..], PickingMode = PickingMode.Ignore };
            step.AddClass("pages-step");
            steps.Add(step);
            _steps[entry.Page] = step;
        }

        AddMissingNavigation();

        _campaignName = root.Q<TextField>("tf-campaign-name");
        _startYear = root.Q<TextField>("tf-start-year");
        _description = root.Q<TextField>("tf-description");
        // Long enough for any real title and blurb; the list cards and the file name stay readable.
        if (_campaignName is not null) _campaignName.MaxLength = CampaignNameMaxLength;
        if (_startYear is not null) _startYear.MaxLength = StartYearMaxLength;
        if (_description is not null) _description.MaxLength = CampaignDescriptionMaxLength;
        _pickerOverlay = root.Q("country-picker-overlay");
        _pickerGrid = root.Q("country-picker-grid");
        _pickerSearch = root.Q<TextField>("country-picker-search");
        _pickerEmpty = root.Q<Label>("country-picker-empty");

        Register("btn-details-back", GoBackToMap);
        Register("btn-details-next", () =>
        {
            SaveDetailsToSession();
            GoToPage(EditorPage.Puppets);
        });
        Register("btn-puppets-back", () => GoToPage(EditorPage.Details));
        Register("btn-puppets-next", () => GoToPage(EditorPage.Diplomacy));
        Register("btn-diplomacy-back", () => GoToPage(EditorPage.Puppets));
        Register("btn-diplomacy-next", () => GoToPage(EditorPage.WorldEvents));
        Register("btn-events-back", () => GoToPage(EditorPage.Diplomacy));
        Register("btn-events-next", () => GoToPage(EditorPage.Validation));
        Register("btn-validation-back", () => GoToPage(EditorPage.WorldEvents));
        Register("btn-picker-cancel", HideCountryPicker);

        InstallDigitFilter(_startYear);
        InstallDigitFilter(root.Q<TextField>("tf-event-year"));
        _pickerSearch?.RegisterValueChangedCallback(e => FilterCountryPicker(e.NewValue));

        BuildPuppetsPage();
        BuildDiplomacyPage();
        BuildWorldEventsPage();
        BuildValidationPage();
        ApplyFrameTexts();

        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _locales = null;
    }

    // ---- The pages' own code, in the files of each page --------------------------------------------------------

    partial void BuildPuppetsPage();
    partial void RefreshPuppetsPage();
    partial void BuildDiplomacyPage();
    partial void RefreshDiplomacyPage();
    partial void BuildWorldEventsPage();
    partial void RefreshWorldEventsPage();
    partial void BuildValidationPage();
    partial void RefreshValidationPage();

    /// <summary>Closes the event editor of the world-events page, dropping the event open in it.</summary>
    partial void OnEventEditorClosing();

    // ---- Set-up ------------------------------------------------------------------------------------------------

    /// <summary>The page's markup from its own file, when there is one.</summary>
    private static void LoadPageMarkup(Element container, string file)
    {
        var path = PagesFolder + "/" + file + ".layout";
        if (!File.Exists(Path.Combine(Flaglings.Engine.Platform.PlatformPaths.ContentFolder, path))) return;
        try
        {
            LayoutAsset.Load(path).CloneTree(container);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[CampaignEditorPages] The page " + file + " could not be read");
        }
    }

    /// <summary>A page whose markup lacks its back and next buttons gets them, so no page is a dead end.</summary>
    private void AddMissingNavigation()
    {
        var root = uiDocument!.Root;
        foreach (var (page, back, next) in new[]
                 {
                     (EditorPage.Puppets, "btn-puppets-back", "btn-puppets-next"),
                     (EditorPage.Diplomacy, "btn-diplomacy-back", "btn-diplomacy-next"),
                     (EditorPage.WorldEvents, "btn-events-back", "btn-events-next"),
                     (EditorPage.Validation, "btn-validation-back", null),
                 })
        {
            if (!_pages.TryGetValue(page, out var container) || root.Q<Button>(back) is not null) continue;
            var footer = new Element();
            footer.AddClass("row");
            footer.AddClass("page-footer");
            var spacer = new Element { PickingMode = PickingMode.Ignore };
            spacer.AddClass("page-content");
            container.Add(spacer);
            footer.Add(NavButton(back, false));
            var gap = new Element { PickingMode = PickingMode.Ignore };
            gap.AddClass("spacer");
            footer.Add(gap);
            if (next is not null && root.Q<Button>(next) is null) footer.Add(NavButton(next, true));
            container.Add(footer);
        }
    }

    private static Button NavButton(string name, bool next)
    {
        var button = new GameButton { Name = name };
        button.AddClass("page-btn");
        if (next) button.AddClass("page-btn-next");
        return button;
    }

    private void Register(string name, Action action)
    {
        if (uiDocument?.Root.Q<Button>(name) is { } button) button.Clicked += action;
    }

    /// <summary>The frame's own texts: the band, the steps, the back and next buttons, the details page and the picker.</summary>
    private void ApplyFrameTexts()
    {
        var root = uiDocument!.Root;
        if (_pagesTitle is not null) _pagesTitle.Text = CampaignEditorTexts.Lookup("editor_hub_title", "Campaign Editor");
        foreach (var entry in PageTable)
            if (_steps.TryGetValue(entry.Page, out var step))
                step.Text = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", (int)entry.Page + 1, CampaignEditorTexts.Lookup(entry.Key, entry.Fallback));

        var back = CampaignEditorTexts.Lookup("pages_back", "Back");
        var next = CampaignEditorTexts.Lookup("pages_next", "Next");
        SetText(root, "btn-details-back", CampaignEditorTexts.Lookup("pages_back_to_map", "Back to Map"));
        SetText(root, "btn-details-next", next);
        foreach (var name in new[] { "btn-puppets-back", "btn-diplomacy-back", "btn-events-back", "btn-validation-back" }) SetText(root, name, back, onlyWhenEmpty: true);
        foreach (var name in new[] { "btn-puppets-next", "btn-diplomacy-next", "btn-events-next" }) SetText(root, name, next, onlyWhenEmpty: true);

        SetText(root, "details-heading", CampaignEditorTexts.Lookup("details_title", "Campaign Details"));
        SetText(root, "details-hint", CampaignEditorTexts.Lookup("details_hint", "Name your campaign, choose the year it starts in and tell players what it is about."));
        SetText(root, "details-name-label", CampaignEditorTexts.Lookup("details_campaign_name", "Campaign Name"));
        SetText(root, "details-year-label", CampaignEditorTexts.Lookup("details_start_year", "Start Year"));
        SetText(root, "details-year-caption", string.Format(CultureInfo.InvariantCulture,
            CampaignEditorTexts.Lookup("details_start_year_range", "From {0} to {1}."), CampaignEditorManager.MinStartYear, CampaignEditorManager.MaxStartYear));
        SetText(root, "details-description-label", CampaignEditorTexts.Lookup("details_description", "Description"));
        SetText(root, "country-picker-title", CampaignEditorTexts.Lookup("picker_title", "Pick a Country"));
        SetText(root, "btn-picker-cancel", Texts.Get("cancel", "basics"));
        if (_pickerEmpty is not null) _pickerEmpty.Text = CampaignEditorTexts.Lookup("picker_empty", "No country matches.");
    }

    private static void SetText(Element root, string name, string text, bool onlyWhenEmpty = false)
    {
        if (root.Q<TextElement>(name) is { } element && (!onlyWhenEmpty || string.IsNullOrEmpty(element.Text))) element.Text = text;
    }

    /// <summary>Typing into the field keeps only its decimal digits; the rest has no visible effect.</summary>
    public static void InstallDigitFilter(TextField? field)
    {
        if (field is null) return;
        field.RegisterValueChangedCallback(e =>
        {
            var digits = new string([.. e.NewValue.Where(char.IsAsciiDigit)]);
            if (digits != e.NewValue) field.SetValueWithoutNotify(digits);
        });
    }

    // ---- Showing and hiding ------------------------------------------------------------------------------------

    /// <summary>Opens the pages on the details, filled from the record; nothing before the view has started.</summary>
    public void Show()
    {
        if (!_initialized) return;
        _pagesRoot?.RemoveClass(HiddenClass);
        FillDetailsFromSession();
        GoToPage(EditorPage.Details);
    }

    /// <summary>Shows the pages on the given one.</summary>
    public void Show(EditorPage page)
    {
        Show();
        if (page != EditorPage.Details) GoToPage(page);
    }

    /// <summary>Hides the pages and both overlays.</summary>
    public void Hide()
    {
        _pagesRoot?.AddClass(HiddenClass);
        foreach (var page in _pages.Values) page.AddClass(HiddenClass);
        HideCountryPicker();
        CloseEventEditor();
    }

    /// <summary>Shows the page, rebuilt from the record (the details keep what was typed since <see cref="Show"/>).</summary>
    public void GoToPage(EditorPage page)
    {
        foreach (var element in _pages.Values) element.AddClass(HiddenClass);
        HideCountryPicker();
        CloseEventEditor();

        _currentPage = page;
        var shown = Enum.IsDefined(page) ? page : EditorPage.Details;
        if (_pages.TryGetValue(shown, out var container)) container.RemoveClass(HiddenClass);
        foreach (var (stepPage, step) in _steps) step.EnableClass("pages-step--current", stepPage == shown);

        switch (shown)
        {
            case EditorPage.Puppets:
                RefreshPuppetsPage();
                break;
            case EditorPage.Diplomacy:
                RefreshDiplomacyPage();
                break;
            case EditorPage.WorldEvents:
                RefreshWorldEventsPage();
                break;
            case EditorPage.Validation:
                RefreshValidationPage();
                break;
        }
    }

    /// <summary>Writes the details into the record, hides the pages and shows the map page again.</summary>
    public void GoBackToMap()
    {
        SaveDetailsToSession();
        Hide();
        var map = UICampaignEditor_Map.Instance;
        if (map.IsAlive()) map.SetCanvasActive(true);
    }

    private void CloseEventEditor() => OnEventEditorClosing();

    private void OnLocaleChanged(Locale locale)
    {
        ApplyFrameTexts();
        if (IsVisible) GoToPage(_currentPage);
    }

    // ---- Details -----------------------------------------------------------------------------------------------

    private void FillDetailsFromSession()
    {
        if (Manager?.Session is not { } session) return;
        _campaignName?.SetValueWithoutNotify(session.CampaignName ?? "");
        _startYear?.SetValueWithoutNotify(session.CampaignStartDate < 1 ? CampaignEditorSession.DefaultStartDate.ToString(CultureInfo.InvariantCulture)
            : session.CampaignStartDate.ToString(CultureInfo.InvariantCulture));
        _description?.SetValueWithoutNotify(session.CampaignDescription ?? "");
    }

    /// <summary>Writes the name, description and start year into the record; a year that does not parse is 1850.</summary>
    public void SaveDetailsToSession()
    {
        if (Manager?.Session is not { } session) return;
        if (_campaignName is not null) session.CampaignName = _campaignName.Value;
        if (_description is not null) session.CampaignDescription = _description.Value;
        if (_startYear is not null) session.CampaignStartDate = ParseStartYear(_startYear.Value);
    }

    /// <summary>The year of a start-year field: its decimal value, or 1850 when it is no 32-bit number (empty text included).</summary>
    public static int ParseStartYear(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var year) ? year : CampaignEditorSession.DefaultStartDate;

    // ---- Country picker ----------------------------------------------------------------------------------------

    /// <summary>Opens the picker on the campaign's countries; the country picked goes to <paramref name="onPicked"/>.</summary>
    public void ShowCountryPicker(Action<CountryData> onPicked) => OpenPicker(onPicked, showAll: false, choices: null);

    /// <summary>Opens the picker on the given countries, in their order.</summary>
    public void ShowCountryPicker(IEnumerable<CountryData> choices, Action<CountryData> onPicked) => OpenPicker(onPicked, showAll: false, choices: [.. choices]);

    /// <summary>Opens the picker on every country of the catalogue.</summary>
    public void ShowCountryPickerAll(Action<CountryData> onPicked) => OpenPicker(onPicked, showAll: true, choices: null);

    private void OpenPicker(Action<CountryData> onPicked, bool showAll, List<CountryData>? choices)
    {
        _pickerShowAll = showAll;
        _pickerChoices = choices;
        _pickerCallback = onPicked;
        _pickerSearch?.SetValueWithoutNotify("");
        PopulateCountryPickerGrid("");
        _pickerOverlay?.RemoveClass(HiddenClass);
    }

    public void HideCountryPicker()
    {
        _pickerOverlay?.AddClass(HiddenClass);
        _pickerCallback = null;
        _pickerShowAll = false;
        _pickerChoices = null;
    }

    public void FilterCountryPicker(string? filter) => PopulateCountryPickerGrid(filter);

    /// <summary>Fills the picker with its countries whose shown name holds the filter, in any case.</summary>
    public void PopulateCountryPickerGrid(string? filter)
    {
        if (_pickerGrid is null) return;
        _pickerGrid.Clear();
        IEnumerable<CountryData> countries;
        if (_pickerChoices is not null) countries = _pickerChoices;
        else if (!_pickerShowAll) countries = GetCampaignCountries();
        else countries = FlaglingGetter.GetAllCountries() is { } all ? all.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture) : [];
        if (!string.IsNullOrEmpty(filter)) countries = countries.Where(c => c.NameLocal.Contains(filter, StringComparison.OrdinalIgnoreCase));

        var shown = 0;
        foreach (var country in countries)
        {
            _pickerGrid.Add(PickerItem(country));
            shown++;
        }

        _pickerEmpty?.EnableClass(HiddenClass, shown > 0);
    }

    private Element PickerItem(CountryData country)
    {
        var item = new Element { Name = "picker-" + country.Name, UserData = country };
        item.AddClass("picker-item");
        var icon = new Element { Name = "picker-item-icon", PickingMode = PickingMode.Ignore };
        icon.AddClass("picker-item-icon");
        UICampaignEditor_Map.ShowCountryIcon(icon, country);
        var label = new Label
        {
            Name = "picker-item-name",
            Text = GetCountryDisplayName(country, PickerNameMaxLength),
            Tooltip = country.NameLocal,
            PickingMode = PickingMode.Ignore,
        };
        label.AddClass("picker-item-name");
        item.Add(icon);
        item.Add(label);
        item.AddManipulator(new Clickable(() => OnPickerItemClicked(country)));
        return item;
    }

    private void OnPickerItemClicked(CountryData country)
    {
        AudioManager.Play(SoundCategory.UI, "click2");
        var callback = _pickerCallback;
        HideCountryPicker();
        callback?.Invoke(country);
    }

    /// <summary>The countries holding territory on the map, by shown name, as a new list.</summary>
    public List<CountryData> GetCampaignCountries() =>
        Manager is { } manager ? [.. manager.CountriesInUse.Keys.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture)] : [];

    // ---- Display texts -----------------------------------------------------------------------------------------

    public static string GetCountryDisplayName(CountryData? country, int maxLength) => country is null ? "" : TruncateWithEllipsis(country.NameLocal, maxLength);

    /// <summary>The shown name of a country named by its internal name; the name itself when no country has it.</summary>
    public static string GetCountryDisplayName(string? countryName, int maxLength)
    {
        if (string.IsNullOrEmpty(countryName)) return "";
        var country = FlaglingGetter.GetBall(countryName);
        return TruncateWithEllipsis(country?.NameLocal ?? countryName, maxLength);
    }

    /// <summary>
    /// The text cut to <paramref name="maxLength"/> characters, its end replaced by "..." when there is room for it.
    /// Characters are what the reader sees as one (a flag or an emoji is one), so a cut never splits one in two.
    /// </summary>
    public static string TruncateWithEllipsis(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var characters = new StringInfo(text);
        if (characters.LengthInTextElements <= maxLength) return text;
        if (maxLength <= 0) return "";
        return maxLength < 4 ? characters.SubstringByTextElements(0, maxLength) : characters.SubstringByTextElements(0, maxLength - 3) + "...";
    }
}
