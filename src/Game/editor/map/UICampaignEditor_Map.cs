/*
 * Runs the editor's map page, where the player picks a country to paint with and sees which
 * countries hold territory. Awake resolves the controls, and Start fills the country list,
 * subscribes to the manager and replays the countries already in use. From then on control goes
 * one way: a click changes the manager's selection, and the manager's events update the list,
 * boxes, icon and header. _countryBoxes maps each country in use to its box, and
 * _outlinedCountryBox names the one highlighted. OnNextPage hides the page and hands over to the
 * editor pages or the details page.
 */
using System.Globalization;
using Flaglings.Engine;
using Quorv.Data;
using Quorv.UIToolkit;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The editor's map page: the tool bar, the list of every country to pick the paint colour from, and the panel of
/// the countries holding territory with their counts, kept in step with the manager's events. The next-page button
/// hands over to the editor pages, which bring the page back when they go back to the map.
/// </summary>
public sealed class UICampaignEditor_Map : DocumentPanelView<UICampaignEditor_Map>
{
    public const string LayoutPath = "UI/Editor/CampaignEditorMap.layout";
    public const string ObjectName = "CampaignEditorMap";
    /// <summary>
    /// Lower than the details page's 30.
    /// </summary>
    public const float DocumentSortingOrder = 20;

    public CampaignEditorManager? editorManager;
    public Element? canvasObject;
    public Element? countrySlotContainer;
    public Element? selectedCountryIconImage;
    public Button? exitButton;
    public Button? nextPageButton;
    public UICampaignEditor_Details? detailsUI;
    public CEditorStateButtons? stateButtons;
    public Element? countryPanel;
    public Button? openCountryPanelButton;
    public Button? closeCountryPanelButton;
    public Label? countryPanelHeader;
    public Label? countryPanelEmpty;
    public Element? countryBoxContainer;

    /// <summary>
    /// Keys are compared by reference, so a lookup needs the same CountryData object that was
    /// added. A separate object with equal contents would not find the box.
    /// </summary>
    private readonly Dictionary<CountryData, CountryBoxCampaignEditor> _countryBoxes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The box that carries the outline, or null. It is kept so that the old outline can be removed
    /// without searching the boxes, and it must be cleared when its box goes.
    /// </summary>
    private CountryBoxCampaignEditor? _outlinedCountryBox;

    public IReadOnlyDictionary<CountryData, CountryBoxCampaignEditor> CountryBoxes => _countryBoxes;

    public CountryBoxCampaignEditor? OutlinedCountryBox => _outlinedCountryBox;

    /// <summary>Whether the page shows (it hides while the editor pages are open).</summary>
    public bool IsCanvasActive => canvasObject is not null && !canvasObject.HasClass(HiddenClass);

    /// <summary>Builds the page, its tool bar and the older details page in the current scene.</summary>
    public static UICampaignEditor_Map Build() => BuildHost(ObjectName, LayoutPath, DocumentSortingOrder, view =>
    {
        // The tool bar is drawn on the page's document.
        view.stateButtons = view.GameObject.AddComponent<CEditorStateButtons>();
        // Set before the tool bar's Start, which searches this document for its buttons and looks
        // for a UIDocument component only when the field is null.
        view.stateButtons.uiDocument = view.uiDocument;
        // The details page receives this view so that its back button can show the map page again.
        view.detailsUI = UICampaignEditor_Details.Build(view);
    });

    protected override void Awake()
    {
        // Claimed before the document check, so the instance is registered even when no document
        // is found.
        ClaimInstance();
        if (!TryFindDocument("[UICampaignEditor_Map] No document to show the map page in.", out var document)) return;

        var root = document.Root;
        canvasObject = root.Q("editor-map-root");
        countrySlotContainer = root.Q("country-slot-container");
        selectedCountryIconImage = root.Q("selected-country-icon");
        exitButton = root.Q<Button>("btn-editor-exit");
        nextPageButton = root.Q<Button>("btn-next-page");
        countryPanel = root.Q("country-panel");
        openCountryPanelButton = root.Q<Button>("btn-open-country-panel");
        closeCountryPanelButton = root.Q<Button>("btn-close-country-panel");
        countryPanelHeader = root.Q<Label>("country-panel-header");
        countryPanelEmpty = root.Q<Label>("country-panel-empty");
        countryBoxContainer = root.Q("country-box-container");

        if (openCountryPanelButton is not null)
        {
            openCountryPanelButton.Text = CampaignEditorTexts.Lookup("countries", "Countries");
            // The open and close buttons call the same method, which sets the panel and both
            // buttons together.
            openCountryPanelButton.Clicked += () => SetCountryPanelOpen(true);
        }

        if (closeCountryPanelButton is not null)
        {
            closeCountryPanelButton.Clicked += () => SetCountryPanelOpen(false);
        }

        if (exitButton is not null)
        {
            exitButton.Text = Texts.Get("exit", "basics");
            exitButton.Clicked += AskToLeave;
        }

        if (nextPageButton is not null)
        {
            nextPageButton.Text = CampaignEditorTexts.Lookup("map_next_page", "Next");
            nextPageButton.Clicked += OnNextPage;
        }

        if (root.Q<Label>("country-list-title") is { } listTitle) listTitle.Text = CampaignEditorTexts.Lookup("map_all_countries", "Pick a Country");
        if (countryPanelEmpty is not null) countryPanelEmpty.Text = CampaignEditorTexts.Lookup("map_countries_empty", "Pick a country, choose Paint and tap territories on the map.");
        // Hidden until a selection event names a country that has a box.
        selectedCountryIconImage?.AddClass(HiddenClass);
    }

    protected override void Start()
    {
        // An editorManager assigned beforehand is kept. With none at all, the country list is
        // still filled but no events are followed.
        editorManager ??= CampaignEditorManager.Instance;
        // The country data must be loaded before FillCountrySlots reads it, so this waits for the
        // result if nothing has loaded it yet.
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        FillCountrySlots();

        if (editorManager is { } manager)
        {
            // Subscribed before the replay below, which calls the same handlers directly, so
            // countries already in use and those added later take the same path.
            manager.OnSelectedCountryChanged += OnSelectedCountryChanged;
            manager.OnCountryAdded += OnCountryAdded;
            manager.OnCountryRemoved += OnCountryRemoved;
            manager.OnTilesChanged += OnTilesChanged;
            // A campaign opened for editing may have painted the map before the page listened.
            foreach (var (country, tiles) in manager.CountriesInUse)
            {
                // Each added box is highlighted and moved to the top. Replaying A, B and C
                // therefore leaves the order C, B, A with C outlined.
                OnCountryAdded(manager, new CountryInUseEventArgs(country, tiles));
                OnTilesChanged(manager, new CountryInUseEventArgs(country, tiles));
            }
        }

        // Needed here as well because with no countries in use no handler has set the header or
        // the empty hint.
        RefreshHeader();
    }

    /// <summary>The icon of a country on an element: its picture when it has one, over a disc of its colour.</summary>
    public static void ShowCountryIcon(Element icon, CountryData? country)
    {
        // A null country removes the picture and leaves the background colour alone.
        if (country is null)
        {
            icon.Style.BackgroundImage = StyleBackground.None;
            return;
        }

        var colour = country.Color;
        // Alpha is forced to 1, so the disc is opaque whatever the country's own alpha is.
        icon.Style.BackgroundColor = new Color(colour.r, colour.g, colour.b, 1);
        icon.Style.BackgroundImage = country.Icon is { } sprite ? StyleBackground.FromAsset(sprite) : StyleBackground.None;
    }

    private void FillCountrySlots()
    {
        if (countrySlotContainer is null) return;
        // Emptied first, so a repeated call does not double the list.
        countrySlotContainer.Clear();
        // Sorted by the displayed name under the current culture's rules, so accented letters fall
        // where the player's language expects them. A null country list gives an empty page
        // instead of an error.
        foreach (var country in (FlaglingGetter.GetAllCountries() ?? []).OrderBy(c => c.NameLocal, StringComparer.CurrentCulture))
        {
            // UserData carries the country, which OnSelectedCountryChanged compares to decide
            // which slot is marked as selected.
            var slot = new GameButton { Name = "country-slot-" + country.Name, Text = country.NameLocal, UserData = country };
            slot.AddClass("country-slot");
            var icon = new Element { PickingMode = PickingMode.Ignore };
            icon.AddClass("country-icon");
            ShowCountryIcon(icon, country);
            slot.Add(icon);
            slot.Clicked += () => SelectCountry(country);
            countrySlotContainer.Add(slot);
        }
    }

    /// <summary>Makes the country the paint colour, unless it already is.</summary>
    public void SelectCountry(CountryData country)
    {
        // Picking the current country again returns early, so the manager is not told. The marking
        // of the slot is left to the manager's event and not done here.
        if (editorManager is not { } manager || manager.selectedCountry == country) return;
        manager.SetSelectedCountry(country);
    }

    private void SetCountryPanelOpen(bool open)
    {
        // EnableClass adds the hidden class when its second argument is true. Opening thus shows
        // the panel and the close button and hides the open button, and closing does the reverse.
        countryPanel?.EnableClass(HiddenClass, !open);
        openCountryPanelButton?.EnableClass(HiddenClass, open);
        closeCountryPanelButton?.EnableClass(HiddenClass, !open);
    }

    private void RefreshHeader()
    {
        // The count comes from the boxes, so this must run after a box is added or removed. With
        // three countries the header reads "Countries (3)" in English.
        if (countryPanelHeader is not null)
            countryPanelHeader.Text = CampaignEditorTexts.Lookup("countries", "Countries") + string.Format(CultureInfo.InvariantCulture, " ({0})", _countryBoxes.Count);
        countryPanelEmpty?.EnableClass(HiddenClass, _countryBoxes.Count > 0);
    }

    private void OnCountryAdded(object? sender, CountryInUseEventArgs e)
    {
        // One box per country: a second add for the same one is logged and dropped, which leaves
        // the existing box and its outline alone.
        if (_countryBoxes.ContainsKey(e.country))
        {
            Log.Warning("Country " + e.country.NameLocal + " already has a box in the country panel.");
            return;
        }

        var box = new CountryBoxCampaignEditor();
        box.Setup(e.country, e.remapColors.Count, editorManager);
        _countryBoxes[e.country] = box;
        // The box has to be in the container before Highlight, which moves it to the top of its
        // parent.
        countryBoxContainer?.Add(box.Root);
        // The previous outline is removed before the new box takes it, so a newly added country
        // becomes the outlined one.
        _outlinedCountryBox?.RemoveHighlight();
        box.Highlight();
        _outlinedCountryBox = box;
        RefreshHeader();
    }

    private void OnTilesChanged(object? sender, CountryInUseEventArgs e)
    {
        // Only the number changes here. The order, the outline and the header's country count do
        // not depend on how many territories a country holds.
        if (_countryBoxes.TryGetValue(e.country, out var box)) box.UpdateTerritoryCount(e.remapColors.Count);
        else Log.Warning("Country " + e.country.NameLocal + " does not have a box in the country panel.");
    }

    private void OnCountryRemoved(object? sender, CountryInUseEventArgs e)
    {
        // Removes the entry and returns its box in one step, so an unknown country is logged with
        // nothing changed.
        if (!_countryBoxes.Remove(e.country, out var box))
        {
            Log.Warning("Country " + e.country.NameLocal + " does not have a box in the country panel to remove.");
            return;
        }

        // Drops the reference so that later handlers do not work on a box that has left the panel.
        // No other box is outlined in its place.
        if (_outlinedCountryBox == box) _outlinedCountryBox = null;
        box.Root.RemoveFromHierarchy();
        RefreshHeader();
    }

    private void OnSelectedCountryChanged(object? sender, SelectedCountryEventArgs e)
    {
        // Every slot is visited, so the old mark is removed in the same pass that sets the new
        // one. A null country clears them all.
        foreach (var slot in countrySlotContainer?.Children() ?? [])
            slot.EnableClass("country-slot--selected", e.country is not null && slot.UserData == e.country);

        // With no selection, the outline and the icon are both cleared.
        if (e.country is null)
        {
            _outlinedCountryBox?.RemoveHighlight();
            _outlinedCountryBox = null;
            selectedCountryIconImage?.AddClass(HiddenClass);
            return;
        }

        // A country can be selected before it holds territory and so has no box yet. The icon is
        // hidden in that case; OnCountryAdded outlines the box once the country is added.
        if (!_countryBoxes.TryGetValue(e.country, out var box))
        {
            selectedCountryIconImage?.AddClass(HiddenClass);
            return;
        }

        // The old outline goes first. If the same box is chosen again it loses the outline and
        // gets it straight back.
        _outlinedCountryBox?.RemoveHighlight();
        box.Highlight();
        _outlinedCountryBox = box;
        if (selectedCountryIconImage is not null)
        {
            ShowCountryIcon(selectedCountryIconImage, e.country);
            selectedCountryIconImage.RemoveClass(HiddenClass);
        }
    }

    /// <summary>Leaving drops everything not saved, so the player says so first.</summary>
    public static void AskToLeave() => PopupUtils.PromptShow(Texts.Get("exit", "basics"),
        CampaignEditorTexts.Lookup("custom_campaign_exit_prompt_desc", "Leave the editor? Everything you have not saved is lost."), MainMenuLoader.LoadMainMenuCollection);

    /// <summary>Puts the hand tool back, hides the page and opens the editor pages (the older details page without them).</summary>
    public void OnNextPage()
    {
        // Done before the page hides, so the painter is in Hand mode while the next page is open,
        // and the tool bar shows Hand as current on return.
        stateButtons?.SetMode(Mode.Hand);
        SetCanvasActive(false);
        // The editor pages are looked up on each press. The details page opens only when there is
        // no instance of them.
        if (CampaignEditorPagesView.Instance is { } pages) pages.Show();
        else detailsUI?.Open();
    }

    /// <summary>Shows or hides the whole page.</summary>
    public void SetCanvasActive(bool active) => canvasObject?.EnableClass(HiddenClass, !active);
}
