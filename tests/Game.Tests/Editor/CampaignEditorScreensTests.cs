/*
 * Drives the editor's map page, its later pages and the older details page as a player would, and
 * checks what they show against the manager and its session. The constructor sets up a tiny map, a
 * camera rig, the manager and the two views; the tests then press buttons and type through the UI
 * driver, while Tap hands a region straight to the painter. Most checks read elements by name, so
 * those names are part of what is tested. Manager and map keep static state, which Dispose resets
 * before the host goes away.
 */
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Map;
using Quorv.Movement;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Flaglings.Game.Tests.Editor;

/// <summary>
/// The editor's map page and pages over the shipped catalogue and a map of six regions in a row, pressed through the
/// real input path; map taps go through the painter, as the map's click manager hands them over.
/// </summary>
public sealed class CampaignEditorScreensTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Created by its initializer, before the constructor body, because the objects made there need
    /// a running host.
    /// </summary>
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;
    private readonly CampaignEditorManager _manager;
    private readonly UICampaignEditor_Map _map;
    private readonly CampaignEditorPagesView _pages;
    private readonly VirtualCamera _rig;

    public CampaignEditorScreensTests()
    {
        // Regions 1 to 4 are land, 5 the sea; the map is six pixels wide, so region 3 lies on the centre line.
        var remap = Enumerable.Range(0, 6).Select(Id).ToArray();
        // Each of the six pixels holds its own region, so region n is pixel n in a map one pixel
        // high.
        new GameObject("Map").AddComponent<MapRenderer>().SetRemap(remap, 6, 1);
        for (var i = 0; i < 6; i++) MapRenderer.ChangeColor(Id(i), White);
        _rig = new GameObject("Rig").AddComponent<VirtualCamera>();
        // Show buttons move the camera through this component, and the rig's position is what a
        // test reads to see where it went.
        var swipe = new GameObject("Swipe").AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = _rig;

        var host = new GameObject("Editor");
        // Kept inactive while its fields are filled, so that start-up runs at SetActive(true) with
        // the paintable territories and the camera already in place.
        host.SetActive(false);
        _manager = host.AddComponent<CampaignEditorManager>();
        _manager.PaintableTerritories = Enumerable.Range(1, 4).Select(Id).ToHashSet();
        _manager.cameraController = swipe;
        host.SetActive(true);
        _map = UICampaignEditor_Map.Build();
        _pages = CampaignEditorPagesView.Build();
        _ui = new UITestDriver(_start.Host);
        // A few frames let the views start and lay themselves out before the first click has to
        // find a button.
        _ui.Step(3);
    }

    public void Dispose()
    {
        CampaignEditorManager.ResetStatics();
        MapRenderer.ResetStatics();
        _start.Dispose();
    }

    /// <summary>
    /// The region number sits in the red channel: region 4 is (4, 0, 0, 255). The same value serves
    /// as map pixel, territory id and tap target.
    /// </summary>
    private static Color32 Id(int n) => new((byte)n, 0, 0, 255);

    /// <summary>
    /// Sorted, so repeated calls return the same countries at the same places; tests call this
    /// twice to get a and b and rely on that.
    /// </summary>
    private static CountryData[] FirstCountries(int count) =>
        [.. FlaglingGetter.GetAllCountries()!.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture).Take(count)];

    /// <summary>
    /// Slots are named after Name and not the translated NameLocal, so the lookup does not depend
    /// on the language.
    /// </summary>
    private void Pick(CountryData country) => _ui.Click(_ui.Find<Button>("country-slot-" + country.Name));

    private void Tool(string name) => _ui.Click(_ui.Find<Button>("btn-tool-" + name));

    /// <summary>
    /// The extra frame lets the panel and buttons catch up with the change before the test reads
    /// them.
    /// </summary>
    private void Tap(int region)
    {
        _manager.mapPainter!.HandleClick(Id(region));
        _ui.Step();
    }

    /// <summary>
    /// Row names from top to bottom, so the order can be compared as well as the content.
    /// </summary>
    private IEnumerable<string> Rows() => _map.countryBoxContainer!.Children().Select(r => r.Name);

    private string Header() => _ui.Find<Label>("country-panel-header").Text;

    [Fact]
    public void EachToolButtonChoosesItsToolAndOnlyTheChosenOneCannotBePressed()
    {
        var tools = new (string Button, Mode Mode)[] { ("paint", Mode.Paint), ("eyedropper", Mode.EyeDrop), ("erase", Mode.Erase), ("hand", Mode.Hand) };
        Assert.Equal(Mode.Hand, _manager.mapPainter!.CurrentMode);
        foreach (var (button, mode) in tools)
        {
            Tool(button);
            Assert.Equal(mode, _manager.mapPainter.CurrentMode);
            // All four buttons are checked after each press: with "paint" chosen it is disabled
            // and the other three are enabled, so the tool chosen before must have been released.
            foreach (var (other, _) in tools) Assert.Equal(other != button, _ui.Find<Button>("btn-tool-" + other).EnabledSelf);
        }
    }

    /// <summary>
    /// Walks through two countries and checks rows, order, outline, counts and header after
    /// painting, erasing and undoing.
    /// </summary>
    [Fact]
    public void PaintingAndErasingKeepThePanelOfCountriesInUseInStep()
    {
        var (a, b) = (FirstCountries(2)[0], FirstCountries(2)[1]);
        Assert.Equal("Countries (0)", Header());
        Assert.False(_ui.Find<Button>("btn-editor-undo").EnabledSelf);

        Pick(a);
        Assert.Equal(a, _manager.selectedCountry);
        Tool("paint");
        Tap(1);
        Tap(2);
        // Changing the country keeps the paint tool, so the next tap paints region 4 without
        // pressing the tool again.
        Pick(b);
        Tap(4);

        // The newest country's row is on top and outlined; the counts follow the territories.
        Assert.Equal(["country-box-" + b.Name, "country-box-" + a.Name], Rows());
        Assert.Equal("Countries (2)", Header());
        Assert.True(_map.CountryBoxes[b].IsOutlined);
        Assert.False(_map.CountryBoxes[a].IsOutlined);
        Assert.Equal(["2", "1"], new[] { a, b }.Select(c => _map.CountryBoxes[c].territoryCountText.Text));

        Tool("erase");
        Tap(4);
        // Region 4 was b's only territory, so erasing it removes the whole row and the header
        // falls from 2 to 1.
        Assert.Equal(["country-box-" + a.Name], Rows());
        Assert.Equal("Countries (1)", Header());

        // Undo from the bar brings the erased country's row back.
        _ui.Click(_ui.Find<Button>("btn-editor-undo"));
        Assert.Equal("Countries (2)", Header());
        Assert.Equal("1", _map.CountryBoxes[b].territoryCountText.Text);
    }

    [Fact]
    public void TheEyeDropperPicksTheOwnerAndItsRowAndShowFindsItsFirstTerritory()
    {
        var (a, b) = (FirstCountries(2)[0], FirstCountries(2)[1]);
        Pick(a);
        Tool("paint");
        // Region 4 is painted before region 1 on purpose, so that painting order and region number
        // disagree when the show button is pressed.
        Tap(4);
        Tap(1);
        Pick(b);
        Tap(2);
        Assert.True(_map.CountryBoxes[b].IsOutlined);

        Tool("eyedropper");
        // Region 1 belongs to a while b is the current pick, so the tap has to move the selection,
        // the outline and the top row back to a.
        Tap(1);
        Assert.Equal(a, _manager.selectedCountry);
        Assert.True(_map.CountryBoxes[a].IsOutlined);
        Assert.False(_map.CountryBoxes[b].IsOutlined);
        Assert.Equal("country-box-" + a.Name, Rows().First());
        Assert.True(_ui.Find("selected-country-icon").IsDisplayed);
        // The swatch takes the country's red, green and blue but is fully opaque, whatever alpha
        // the country's colour has.
        Assert.Equal(new Color(a.Color.r, a.Color.g, a.Color.b, 1), _ui.Find("paint-color").ResolvedStyle.BackgroundColor);

        // The camera goes to the first territory the country got (region 4), not to the middle of regions 4 and 1.
        _ui.Click(_ui.Find("country-box-" + a.Name).Q<Button>("country-box-show")!);
        var first = MapRenderer.Instance!.PixelToWorldPosition(Id(4));
        // Only X and Y are compared; the rig's distance from the map is not part of this check.
        Assert.Equal((first.X, first.Y), (_rig.Transform.Position.X, _rig.Transform.Position.Y));
    }

    [Fact]
    public void TheDetailsPageFillsFromTheRecordFiltersTheYearAndWritesBackOnlyWhenLeaving()
    {
        _manager.Session.CampaignName = "Old Name";
        // A start year of 0 stands for none set, and the page then shows 1850.
        _manager.Session.CampaignStartDate = 0;
        _ui.Click(_ui.Find<Button>("btn-next-page"));
        Assert.True(_pages.IsVisible);
        Assert.False(_map.IsCanvasActive);
        Assert.Equal(Mode.Hand, _manager.mapPainter!.CurrentMode);
        var name = _ui.Find<TextField>("tf-campaign-name");
        var year = _ui.Find<TextField>("tf-start-year");
        Assert.Equal(("Old Name", "1850"), (name.Value, year.Value));

        _ui.Click(year);
        // Selecting everything first makes the typed text replace the year instead of adding to
        // it.
        _ui.PressKey(Key.A, modifier: Key.LeftControl);
        // The letter and the blank are dropped and the digits kept, so "18a5 " leaves "185".
        _ui.Type("18a5 ");
        Assert.Equal("185", year.Value);

        // Typed text survives a trip to the next page and back without being written.
        _ui.Click(name);
        _ui.PressKey(Key.A, modifier: Key.LeftControl);
        _ui.Type("Nile");
        // Goes to the page directly, because the page's own next button writes the fields to the
        // session, as shown further down. This way the typed name must survive in the field alone.
        _pages.GoToPage(EditorPage.Puppets);
        _ui.Step();
        _ui.Click(_ui.Find<Button>("btn-puppets-back"));
        Assert.Equal(EditorPage.Details, _pages.CurrentPage);
        Assert.Equal("Nile", _ui.Find<TextField>("tf-campaign-name").Value);
        Assert.Equal("Old Name", _manager.Session.CampaignName);

        // An emptied year is stored as 1850 when the page is left.
        _ui.Click(year);
        _ui.PressKey(Key.A, modifier: Key.LeftControl);
        _ui.PressKey(Key.Backspace);
        // This button is the one that stores: the name typed earlier reaches the session only now,
        // together with the year.
        _ui.Click(_ui.Find<Button>("btn-details-next"));
        Assert.Equal(EditorPage.Puppets, _pages.CurrentPage);
        Assert.Equal(("Nile", 1850), (_manager.Session.CampaignName, _manager.Session.CampaignStartDate));

        _ui.Click(_ui.Find<Button>("btn-puppets-back"));
        _ui.Click(_ui.Find<Button>("btn-details-back"));
        Assert.False(_pages.IsVisible);
        Assert.True(_map.IsCanvasActive);
    }

    [Fact]
    public void EveryPageButtonShowsItsPageAndOnlyThatPage()
    {
        _ui.Click(_ui.Find<Button>("btn-next-page"));
        // The order is fixed, since each button lies on the page the step before has opened: four
        // steps forward to validation, then four back to details.
        var walk = new (string Button, EditorPage Page)[]
        {
            ("btn-details-next", EditorPage.Puppets), ("btn-puppets-next", EditorPage.Diplomacy), ("btn-diplomacy-next", EditorPage.WorldEvents),
            ("btn-events-next", EditorPage.Validation), ("btn-validation-back", EditorPage.WorldEvents), ("btn-events-back", EditorPage.Diplomacy),
            ("btn-diplomacy-back", EditorPage.Puppets), ("btn-puppets-back", EditorPage.Details),
        };
        string[] pageNames = ["page-details", "page-puppets", "page-diplomacy", "page-world-events", "page-validation"];
        foreach (var (button, page) in walk)
        {
            _ui.Click(_ui.Find<Button>(button));
            Assert.Equal(page, _pages.CurrentPage);
            // The page's enum value is the index into pageNames, so that array must follow the
            // order of EditorPage. Comparing the list of displayed pages also catches a page left
            // visible.
            Assert.Equal([pageNames[(int)page]], pageNames.Where(n => _ui.Find(n).IsDisplayed));
        }

        // A switch of language rebuilds the shown page and closes the picker over it.
        _pages.GoToPage(EditorPage.Diplomacy);
        // The callback does nothing; the picker is opened only so that the change of language has
        // one to close.
        _pages.ShowCountryPickerAll(_ => { });
        LocalizationDatabase.Shared.SetLocale(3);
        try
        {
            Assert.Equal(EditorPage.Diplomacy, _pages.CurrentPage);
            Assert.True(_ui.Find("page-diplomacy").IsDisplayed);
            Assert.False(_pages.IsCountryPickerOpen);
        }
        finally
        {
            // The database is shared with other tests, so English is put back even when an
            // assertion above fails.
            LocalizationDatabase.Shared.SetLocale(Locales.English);
        }
    }

    [Fact]
    public void TheCountryPickerListsTheCampaignsCountriesFiltersThemAndHandsOverThePick()
    {
        var countries = FirstCountries(3);
        // Gives the three countries regions 1, 2 and 3, since the first picker offers only
        // countries that hold territory.
        foreach (var (country, region) in countries.Zip([1, 2, 3]))
        {
            _manager.SetSelectedCountry(country);
            _manager.mapPainter!.SetMode(Mode.Paint);
            Tap(region);
        }

        _ui.Click(_ui.Find<Button>("btn-next-page"));
        var picked = new List<CountryData>();
        _pages.ShowCountryPicker(picked.Add);
        _ui.Step();
        Assert.True(_pages.IsCountryPickerOpen);
        Assert.Equal(countries.Select(c => "picker-" + c.Name), _ui.Find("country-picker-grid").Children().Select(e => e.Name));

        // Two letters of the second country's name, in mixed case, keep exactly the countries holding them.
        var letters = countries[1].NameLocal[..2];
        // For a name starting with "Al" this types "aL", so the search has to ignore case in both
        // directions.
        var mixed = char.ToLowerInvariant(letters[0]).ToString() + char.ToUpperInvariant(letters[1]);
        _ui.Click(_ui.Find<TextField>("country-picker-search"));
        _ui.Type(mixed);
        // Worked out from the names and not fixed to one country, because another of the three may
        // contain the same two letters.
        var expected = countries.Where(c => c.NameLocal.Contains(letters, StringComparison.OrdinalIgnoreCase)).Select(c => "picker-" + c.Name);
        Assert.Equal(expected, _ui.Find("country-picker-grid").Children().Select(e => e.Name));

        _ui.Click(_ui.Find("picker-" + countries[1].Name));
        Assert.Equal([countries[1]], picked);
        Assert.False(_pages.IsCountryPickerOpen);

        // Every country of the catalogue, and cancel hands over nothing.
        _pages.ShowCountryPickerAll(picked.Add);
        _ui.Step();
        // This picker ignores who is on the map and offers the full catalogue, not just the three
        // painted countries.
        Assert.Equal(FlaglingGetter.GetAllCountries()!.Count, _ui.Find("country-picker-grid").ChildCount);
        _ui.Click(_ui.Find<Button>("btn-picker-cancel"));
        Assert.False(_pages.IsCountryPickerOpen);
        // Still the one pick from before, so cancelling did not call the callback.
        Assert.Single(picked);
    }

    /// <summary>
    /// The three dots count towards the limit: 19 characters with a limit of 18 become 15 plus the
    /// dots. With a limit of 3 the dots would leave no text, so the name is simply cut to "Abc".
    /// Null gives an empty string. Length is counted in visible characters: five emoji with a limit
    /// of 4 keep one emoji plus the dots.
    /// </summary>
    [Theory]
    [InlineData("Eighteen letters!!", 18, "Eighteen letters!!")]
    [InlineData("Nineteen letters!!!", 18, "Nineteen letter...")]
    [InlineData("Abcdef", 3, "Abc")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "")]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", 4, "\U0001F600...")] // an emoji is one character, never cut in half
    [InlineData("\U0001F1EB\U0001F1F7France and more", 5, "\U0001F1EB\U0001F1F7F...")] // so is a flag
    public void LongNamesAreCutWithAnEllipsisWhereThereIsRoom(string? text, int max, string expected) =>
        Assert.Equal(expected, CampaignEditorPagesView.TruncateWithEllipsis(text, max));

    [Fact]
    public void TheOlderDetailsPageTakesLettersInTheYearAs1850AndAsksBeforeSaving()
    {
        // This page works on the manager's own fields and not on the session, whose name is still
        // null at the end.
        _manager.CampaignName = "Nile";
        var details = _map.detailsUI!;
        details.Open();
        _ui.Step();
        Assert.Equal("Nile", details.campaignNameInputField!.Value);
        _ui.Click(details.campaignStartDateInputField!);
        // Unlike the newer page this field accepts letters; they are turned into 1850 only when
        // the page is finished.
        _ui.Type("abc");
        details.campaignDescriptionInputField!.Value = "A river.";
        // Two countries with a territory each are needed for the validation below to pass.
        foreach (var (country, region) in FirstCountries(2).Zip([1, 2]))
        {
            _manager.SetSelectedCountry(country);
            _manager.mapPainter!.SetMode(Mode.Paint);
            Tap(region);
        }

        _ui.Click(_ui.Find<Button>("btn-details-finish"));
        Assert.Equal(1850, _manager.CampaignStartDate);
        Assert.Equal("A river.", _manager.CampaignDescription);
        Assert.True(_manager.ValidateCustomCampaignResult(out _));
        Assert.Null(_manager.Session.CampaignName);

        _ui.Click(_ui.Find<Button>("btn-details-previous"));
        Assert.False(details.IsOpen);
        Assert.True(_map.IsCanvasActive);
    }
}
