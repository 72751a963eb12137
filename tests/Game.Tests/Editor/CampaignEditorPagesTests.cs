/*
 * Exercises the campaign editor's pages by pressing elements in a loaded editor scene and
 * comparing the result with the session that the pages edit. EditorPagesKit does the shared work:
 * it starts the game, opens the scene, paints three countries and wraps clicks, the country
 * picker, prompts and banners with the frames they need. The page tests usually set up the session
 * directly, call Show so the page draws it, then click and assert on both elements and session.
 * The validation rules are also tested without a scene, by calling CollectPageProblems on a plain
 * session.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using static Quorv.Frameworks.CampaignGetter;

namespace Flaglings.Game.Tests.Editor;

/// <summary>
/// The editor scene over the shipped world map with three countries painted, its pages pressed through the real
/// event path, and prompts answered by pressing their buttons.
/// </summary>
internal sealed class EditorPagesKit : IDisposable
{
    /// <summary>
    /// Created by its field initialiser, so the game is already running when the constructor body
    /// uses its host and content.
    /// </summary>
    public readonly CampaignStart Start = new();
    public readonly UITestDriver Ui;
    public readonly CampaignEditorManager Editor;
    /// <summary>
    /// The first three participants of the shipped world. They are set for an edited campaign too,
    /// but only a new one has them painted by the kit.
    /// </summary>
    public readonly CountryData A, B, C;

    /// <param name="edit">The campaign to open for editing, made once the catalogues are up; none paints a new one.</param>
    public EditorPagesKit(Func<CustomCampaignData>? edit = null)
    {
        // The order below matters: the preference has to be set before the scene opens, and the
        // edit callback is run only now because it may read content that Start brings up.
        Ui = new UITestDriver(Start.Host);
        // The editor's tutorial would stand over the pages once the menu has loaded the tutorials.
        Preferences.SetInt("Tutorial_CustomCampaigns", 1);
        Editor = Open(edit?.Invoke());
        var countries = CampaignStart.World.participants.Take(3).Select(p => p.countryData!).ToArray();
        (A, B, C) = (countries[0], countries[1], countries[2]);
        if (edit is null)
        {
            var ids = CampaignScenes.MapDataFor(CampaignData.Map.WorldMap1)!.list.Take(6).Select(t => t.remapColor).ToArray();
            // Six territories are dealt out in turn: A gets numbers 0 and 3, B gets 1 and 4, C
            // gets 2 and 5. Each country therefore counts as in use.
            for (var i = 0; i < ids.Length; i++) Editor.AddCountryInUse(countries[i % 3], ids[i]);
        }

        // From here on a prompt stays open until a test presses one of its buttons through Answer.
        Popups.AutoAnswer = false;
    }

    public void Dispose() => Start.Dispose();

    /// <summary>
    /// Loads the editor scene and returns its new manager; null opens it for a new campaign. It can
    /// be called again after the first scene, but the kit's own Editor field keeps pointing at the
    /// first manager.
    /// </summary>
    public CampaignEditorManager Open(CustomCampaignData? edit)
    {
        var previous = CampaignEditorManager.Instance;
        // Has to be set before the load, because the record is not passed to the scene in any
        // other way.
        CampaignEditorManager.PendingEditData = edit;
        Assert.NotNull(SceneLoader.Load(CampaignStart.Catalogue.customCampaignEditor));
        // Waits for a manager other than the earlier one, since a static instance left from the
        // last scene could satisfy the check too soon. It must be initialised and the pages view
        // must exist. After 300 frames the test fails and prints the game's log.
        Assert.True(Start.Host.StepUntil(() => CampaignEditorManager.Instance is { IsInitialized: true } m && m != previous && CampaignEditorPagesView.Instance is not null,
            maxFrames: 300), string.Join("\n", Start.Log.Texts()));
        Start.Host.StepFrames(2);
        return CampaignEditorManager.Instance!;
    }

    /// <summary>
    /// Read from the static instance at each use, so it follows a scene opened later.
    /// </summary>
    public CampaignEditorPagesView Pages => CampaignEditorPagesView.Instance!;

    /// <summary>
    /// Belongs to the manager from the constructor. After a second Open, use the Session of the
    /// manager that call returned.
    /// </summary>
    public CampaignEditorSession Session => Editor.Session;

    public Element Root => Pages.Root;

    /// <summary>
    /// Also used to redraw: a test that changes the session directly shows the page again before it
    /// reads the elements.
    /// </summary>
    public void Show(EditorPage page)
    {
        Pages.Show(page);
        Start.Host.StepFrames(2);
    }

    /// <summary>
    /// Runs one frame before the press and two after it, so a caller can assert straight away on
    /// what the click changed.
    /// </summary>
    public void Click(Element element)
    {
        Start.Host.StepFrames(1);
        Ui.Click(element);
        Start.Host.StepFrames(2);
    }

    public void Click(string name) => Click(Root.Q(name) ?? throw new InvalidOperationException("No element " + name));

    /// <summary>
    /// Names are read from the tooltips, which are what the tests compare with NameLocal.
    /// </summary>
    public List<string> PickerNames() => [.. Root.Query<Label>("picker-item-name").Select(l => l.Tooltip)];

    /// <summary>
    /// The overlay remains in the tree when closed; only its hidden class tells the two states
    /// apart.
    /// </summary>
    public bool PickerOpen => !Root.Q("country-picker-overlay")!.HasClass("hidden");

    /// <summary>
    /// Needs an open picker, and throws if the country is not among the items offered.
    /// </summary>
    public void Pick(CountryData country)
    {
        Assert.True(PickerOpen);
        Click(Root.Query(className: "picker-item").First(i => i.Q<Label>("picker-item-name")!.Tooltip == country.NameLocal));
    }

    /// <summary>
    /// The last open box that is a prompt, with other kinds of box ignored, or null when there is
    /// none.
    /// </summary>
    public PromptBox? Prompt => Popups.Instance!.Open.OfType<PromptBox>().LastOrDefault();

    public void Answer(BoxButtonType button)
    {
        var box = Prompt ?? throw new InvalidOperationException("No open prompt.");
        Ui.Click(box.ButtonOf(button)!.GameObject);
        Start.Host.StepFrames(2);
    }

    /// <summary>
    /// The last of the texts now showing at the top, or null. Earlier banners may still be up, so
    /// only the last one is compared.
    /// </summary>
    public string? Banner() => Popups.Instance!.ActiveTopTexts.LastOrDefault()?.Text;

    /// <summary>
    /// Expected texts are looked up by key, so a test names the message it wants and does not
    /// depend on its wording.
    /// </summary>
    public static string Text(string key) => CampaignEditorTexts.Lookup(key, key);
}

public sealed class CampaignEditorPuppetsPageTests : IDisposable
{
    private readonly EditorPagesKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Searches the tree anew at each call, so a row replaced by a redraw is not held on to.
    /// </summary>
    private Element Row(CountryData country) => _k.Root.Q("puppet-country-row-" + country.Name)!;

    private void PressAdd(CountryData country) => _k.Click(Row(country).Q("puppet-add-btn")!);

    [Fact]
    public void APuppetIsAddedThroughThePickerRefusedWhereItWouldChainAndReleasedAfterThePrompt()
    {
        var (a, b, c) = (_k.A, _k.B, _k.C);
        // Three relations are set so that the puppet's two, A with B and B with C, can be told
        // from the one that should survive, A with C.
        _k.Session.SetRelation(a.Name, b.Name, 1);
        _k.Session.SetRelation(b.Name, c.Name, 2);
        _k.Session.SetRelation(a.Name, c.Name, 2);
        _k.Show(EditorPage.Puppets);
        Assert.False(_k.Root.Q("no-puppets-label")!.HasClass("hidden"));

        PressAdd(a);
        // The picker offers the overlord itself along with the others; unsuitable choices are
        // refused after the pick, not left out. Both sides are sorted because the picker's order
        // is not under test.
        Assert.Equal(new[] { a, b, c }.Select(x => x.NameLocal).Order(), _k.PickerNames().Order());
        _k.Pick(b);

        Assert.Equal([b.Name], _k.Session.PuppetRelations[a.Name]);
        Assert.Equal("1", Row(a).Q<Label>("puppet-country-badge-text")!.Text);
        Assert.True(Row(b).Q("puppet-add-btn")!.HasClass("puppet-add-btn-invalid"));
        Assert.True(_k.Root.Q("no-puppets-label")!.HasClass("hidden"));
        Assert.Single(_k.Root.Query("puppet-assignment-row"));
        // The puppet's relations went with it.
        Assert.Equal([CampaignEditorSession.PairKey(a.Name, c.Name)], _k.Session.DiplomacyPairs.Keys);

        // A puppet takes no puppets: refused before the picker opens.
        PressAdd(b);
        Assert.False(_k.PickerOpen);
        Assert.Equal(EditorPagesKit.Text("puppet_chain_error"), _k.Banner());

        // With B already under A, each pick for overlord C breaks a different rule: A has a puppet
        // of its own, B is already a puppet, and C is the overlord itself. The picker is opened
        // anew for each pick.
        foreach (var (picked, error) in new[] { (a, "puppet_has_puppets"), (b, "puppet_chain_error"), (c, "puppet_self_error") })
        {
            PressAdd(c);
            _k.Pick(picked);
            Assert.Equal(EditorPagesKit.Text(error), _k.Banner());
        }

        // None of the refused picks left an entry, not even an empty one for C.
        Assert.Equal([a.Name], _k.Session.PuppetRelations.Keys);

        _k.Click(_k.Root.Q("puppet-remove-btn")!);
        // Cancelling comes first to show that the button alone removes nothing.
        _k.Answer(BoxButtonType.Cancel);
        Assert.Single(_k.Session.PuppetRelations);
        _k.Click(_k.Root.Q("puppet-remove-btn")!);
        _k.Answer(BoxButtonType.Apply);

        // The last puppet gone, the overlord's entry and badge go too.
        Assert.Empty(_k.Session.PuppetRelations);
        Assert.Null(Row(a).Q("puppet-country-badge"));
        Assert.False(_k.Root.Q("no-puppets-label")!.HasClass("hidden"));
    }

    [Fact]
    public void ClearingAllPuppetsAsksFirstAndEmptiesTheList()
    {
        // Both puppets share one overlord, so the 2 counted below is the number of puppets and not
        // of entries in PuppetRelations.
        _k.Session.AddPuppet(_k.A.Name, _k.B.Name);
        _k.Session.AddPuppet(_k.A.Name, _k.C.Name);
        _k.Show(EditorPage.Puppets);
        Assert.Equal(2, _k.Root.Query("puppet-assignment-row").Count);
        Assert.Equal(2, _k.Session.CountPuppets());

        _k.Click("btn-clear-puppets");
        Assert.Equal(EditorPagesKit.Text("clear_all_puppets"), _k.Prompt!.Title);
        _k.Answer(BoxButtonType.Apply);

        Assert.Empty(_k.Session.PuppetRelations);
        Assert.Empty(_k.Root.Query("puppet-assignment-row"));
        Assert.False(_k.Root.Q("no-puppets-label")!.HasClass("hidden"));
    }
}

public sealed class CampaignEditorDiplomacyPageTests : IDisposable
{
    private readonly EditorPagesKit _k = new();

    public void Dispose() => _k.Dispose();

    private Element Cell(CountryData row, CountryData column) => _k.Root.Q("diplomacy-cell-" + row.Name + "-" + column.Name)!;

    /// <summary>
    /// Single throws when a cell has none or more than one of the three classes, so reading the
    /// state also proves that exactly one is set.
    /// </summary>
    private static string State(Element cell) =>
        new[] { "diplomacy-cell-neutral", "diplomacy-cell-ally", "diplomacy-cell-enemy" }.Single(cell.HasClass) + " " + cell.Q<Label>("diplomacy-cell-label")!.Text;

    [Fact]
    public void ACellCyclesNeutralAllyEnemyAndItsMirrorFollows()
    {
        var (a, b, c) = (_k.A, _k.B, _k.C);
        _k.Show(EditorPage.Diplomacy);
        var rows = _k.Root.Q("diplomacy-matrix")!.Children().ToList();
        // Three countries give a 4 by 4 grid, one row and one column more than the countries, and
        // three cells where a country meets itself.
        Assert.Equal(4, rows.Count);
        Assert.All(rows, r => Assert.Equal(4, r.Children().Count()));
        Assert.Equal(3, _k.Root.Query(className: "diplomacy-cell-self").Count);

        var seen = new List<(string, string, int)>();
        // Three clicks make one full cycle. The pair is stored once for both cells, so the count
        // goes 1, 1, 0: neutral is kept as no entry.
        for (var i = 0; i < 3; i++)
        {
            _k.Click(Cell(a, b));
            seen.Add((State(Cell(a, b)), State(Cell(b, a)), _k.Session.DiplomacyPairs.Count));
        }

        Assert.Equal([("diplomacy-cell-ally ❤", "diplomacy-cell-ally ❤", 1), ("diplomacy-cell-enemy ⚔", "diplomacy-cell-enemy ⚔", 1), ("diplomacy-cell-neutral •", "diplomacy-cell-neutral •", 0)], seen);

        // A value the page never writes reads as neutral, and its next click clears it.
        _k.Session.DiplomacyPairs[CampaignEditorSession.PairKey(b.Name, c.Name)] = 7;
        // The 7 was written straight to the session, so the page has to be shown again to draw it.
        _k.Show(EditorPage.Diplomacy);
        Assert.Equal("diplomacy-cell-neutral •", State(Cell(c, b)));
        _k.Click(Cell(c, b));
        Assert.Empty(_k.Session.DiplomacyPairs);
    }

    [Fact]
    public void PuppetsLeaveTheMatrixAndFewerThanTwoCountriesLeaveItEmpty()
    {
        _k.Session.AddPuppet(_k.A.Name, _k.B.Name);
        _k.Show(EditorPage.Diplomacy);
        // B is a puppet now, which leaves A and C: two countries plus the extra row make 3.
        Assert.Equal(3, _k.Root.Q("diplomacy-matrix")!.Children().Count());
        Assert.Null(Cell(_k.A, _k.B));

        // With C a puppet as well, only A is left and there is no pair to show, so even the extra
        // row goes.
        _k.Session.AddPuppet(_k.A.Name, _k.C.Name);
        _k.Show(EditorPage.Diplomacy);
        Assert.Empty(_k.Root.Q("diplomacy-matrix")!.Children());
    }
}

public sealed class CampaignEditorDiplomacyOfAnEditedCampaignTests
{
    [Fact]
    public void APairTheFileNamesInEitherOrderShowsInTheMatrixAndCyclesThere()
    {
        // Filled in by the callback, which the kit's constructor runs before it returns; the names
        // are ready when the cell is looked up.
        var (first, second) = ("", "");
        using var k = new EditorPagesKit(() =>
        {
            // PairKey settles the order of the two names. The record below then lists the pair the
            // other way round, as second and first, so loading has to bring it back to the key's
            // order.
            var countries = CampaignStart.World.participants.Take(2).Select(p => p.countryData!.Name).ToArray();
            (first, second) = CampaignEditorSession.PairKey(countries[0], countries[1]);
            var ids = CampaignScenes.MapDataFor(CampaignData.Map.WorldMap1)!.list.Take(2).Select(t => t.remapColor).ToArray();
            return new CustomCampaignData
            {
                campaignId = 12345678, campaignName = "Old", campaignDescription = "Old", startDate = 1850,
                participants = [new() { countryName = first, territoriesConflict = [ids[0]] }, new() { countryName = second, territoriesConflict = [ids[1]] }],
                diplomacyPairs = [new DiplomacyPairSerializable { countryA = second, countryB = first, relation = 2 }],
            };
        });
        k.Show(EditorPage.Diplomacy);

        var cell = k.Root.Q("diplomacy-cell-" + first + "-" + second)!;
        Assert.True(cell.HasClass("diplomacy-cell-enemy"));
        // Relation 2 shows as enemy, the last state of the cycle, so one click returns to neutral
        // and drops the pair. An entry left under the file's order would still be there.
        k.Click(cell);
        Assert.Empty(k.Session.DiplomacyPairs);
    }
}

public sealed class CampaignEditorWorldEventsPageTests : IDisposable
{
    private readonly EditorPagesKit _k = new();

    public void Dispose() => _k.Dispose();

    private WorldEventEditor Editor => _k.Pages.EventEditor!;

    /// <summary>
    /// Queried again at each use, so the rows reflect effects added or deleted since.
    /// </summary>
    private List<Element> EffectRows => _k.Root.Query("effect-row");

    private TextField Field(string name) => _k.Root.Q<TextField>(name)!;

    [Fact]
    public void EventsAreListedByYearAndAnEventWithoutEffectsCountsNone()
    {
        _k.Show(EditorPage.WorldEvents);
        Assert.Empty(_k.Root.Query("event-card"));
        Assert.Equal(EditorPagesKit.Text("no_world_events"), _k.Root.Q<Label>("no-events-label")!.Text);
        Assert.False(_k.Root.Q("no-events-label")!.HasClass("hidden"));

        // Added out of order, with two events in 1850: sorting by year must keep First before
        // Second, the order in which they were added. Null effects must be counted as 0 and not
        // throw.
        foreach (var (year, title) in new[] { (1870, "Late"), (1850, "First"), (1860, "Middle"), (1850, "Second") })
            _k.Session.CustomWorldEvents.Add(new CustomWorldEventSerializable { title = title, triggerDate = year, effects = null! });
        _k.Show(EditorPage.WorldEvents);

        Assert.True(_k.Root.Q("no-events-label")!.HasClass("hidden"));
        Assert.Equal(["First", "Second", "Middle", "Late"], _k.Root.Query<Label>("event-title-label").Select(l => l.Text));
        Assert.Equal(["1850", "1850", "1860", "1870"], _k.Root.Query<Label>("event-year-text").Select(l => l.Text));
        Assert.All(_k.Root.Query<Label>("event-effect-count"), l => Assert.StartsWith("0", l.Text));
    }

    [Fact]
    public void ANewEventIsBuiltInTheEditorAndSavedOnlyWithBothCountriesOfEachEffect()
    {
        var (a, b) = (_k.A, _k.B);
        // Set before the editor opens, because a new event's year field starts from the campaign's
        // start year.
        _k.Session.CampaignStartDate = 1848;
        _k.Show(EditorPage.WorldEvents);
        _k.Click("btn-add-event");
        Assert.True(Editor.IsOpen);
        Assert.Equal("1848", Field("tf-event-year").Value);

        // Only digits stay in the year.
        Field("tf-event-year").Value = "";
        _k.Click(Field("tf-event-year"));
        _k.Ui.Type("18a5");
        Assert.Equal("185", Field("tf-event-year").Value);
        Field("tf-event-title").Value = "Congress";

        _k.Click("btn-add-effect");
        _k.Click("btn-add-effect");
        Assert.Equal(2, EffectRows.Count);
        // Kept from before the clicks, while the loop looks the button up each time. The
        // comparison after the loop shows that the old reference still carries the current text.
        var type = EffectRows[0].Q<Button>("effect-type-btn")!;
        var names = new List<string>();
        // Starting from type 0, five clicks pass through 1, 2, 3 and 4 and return to 0, which
        // gives five different names.
        for (var i = 0; i < 5; i++)
        {
            _k.Click(EffectRows[0].Q("effect-type-btn")!);
            names.Add(EffectRows[0].Q<Button>("effect-type-btn")!.Text);
        }

        Assert.Equal(names[4], type.Text);
        Assert.Equal(5, names.Distinct().Count());
        Assert.Equal(0, Editor.EditingEffects[0].effectType);

        _k.Click(EffectRows[0].Q("effect-country-a")!);
        _k.Pick(a);
        Assert.Equal(a.NameLocal, EffectRows[0].Q<Button>("effect-country-a")!.Tooltip);
        // Choosing A for both sides raises a banner and leaves country B empty instead of storing
        // the pair.
        _k.Click(EffectRows[0].Q("effect-country-b")!);
        _k.Pick(a);
        Assert.Equal(EditorPagesKit.Text("effect_same_country_error"), _k.Banner());
        Assert.Equal("", Editor.EditingEffects[0].countryB);

        // Without country B nothing is written and the editor stays open.
        _k.Click("btn-event-save");
        Assert.Equal(EditorPagesKit.Text("validation_effect_countries_required"), _k.Banner());
        Assert.True(Editor.IsOpen);
        Assert.Empty(_k.Session.CustomWorldEvents);

        _k.Click(EffectRows[0].Q("effect-country-b")!);
        // An effect of type 0 may name only the three painted countries, unlike the forming effect
        // in the next test.
        Assert.Equal(3, _k.PickerNames().Count);
        _k.Pick(b);
        // The second effect still has no countries and would block the save just as the first one
        // did, so it is deleted before trying again.
        _k.Click(EffectRows[1].Q("effect-delete-btn")!);
        Assert.Equal(EditorPagesKit.Text("delete_effect_confirm"), _k.Prompt!.Description);
        _k.Answer(BoxButtonType.Apply);
        Assert.Single(EffectRows);
        _k.Click("btn-event-save");

        Assert.False(Editor.IsOpen);
        var saved = Assert.Single(_k.Session.CustomWorldEvents);
        // The id is created on saving. Its 36 characters are a Guid in the hyphenated form, 32
        // digits and 4 hyphens.
        Assert.True(Guid.TryParse(saved.eventId, out _));
        Assert.Equal(36, saved.eventId.Length);
        // The year 185 is accepted although the campaign starts in 1848: the event editor does not
        // compare the two, and an early event is reported on the validation page instead.
        Assert.Equal((185, "Congress"), (saved.triggerDate, saved.title));
        Assert.Equal([(0, a.Name, b.Name)], saved.effects.Select(e => (e.effectType, e.countryA, e.countryB)));
        Assert.Equal(["Congress"], _k.Root.Query<Label>("event-title-label").Select(l => l.Text));
    }

    [Fact]
    public void FormingPicksFromTheWholeCatalogueAndCancellingKeepsTheStoredEvent()
    {
        var (a, b) = (_k.A, _k.B);
        // A country from the catalogue that is not painted on the map; it is accepted here because
        // a forming effect may name one.
        var outsider = FlaglingGetter.GetAllCountries()!.First(c => !_k.Editor.CountriesInUse.ContainsKey(c));
        var stored = new CustomWorldEventSerializable
        {
            eventId = "e1", title = "Union", triggerDate = 1860,
            effects = [new() { effectType = (int)CustomWorldEventEffectType.Forming, countryA = a.Name, countryB = b.Name }],
        };
        _k.Session.CustomWorldEvents.Add(stored);
        _k.Show(EditorPage.WorldEvents);

        _k.Click(_k.Root.Q("btn-edit-event")!);
        Assert.Equal(("1860", "Union"), (Field("tf-event-year").Value, Field("tf-event-title").Value));
        _k.Click(EffectRows[0].Q("effect-country-b")!);
        Assert.Equal(FlaglingGetter.GetAllCountries()!.Count, _k.PickerNames().Count);
        _k.Pick(outsider);
        // The choice goes into the editor's working list. The stored event must not share that
        // list or its effects, or cancelling could not undo the change.
        Assert.Equal(outsider.Name, Editor.EditingEffects[0].countryB);
        _k.Click(EffectRows[0].Q("effect-delete-btn")!);
        _k.Answer(BoxButtonType.Apply);
        Field("tf-event-year").Value = "";
        _k.Click("btn-event-cancel");

        Assert.False(Editor.IsOpen);
        // The changed country, the deleted effect and the emptied year were all pending at the
        // cancel; the stored effect still reads type 4 with A and B.
        Assert.Equal([(4, a.Name, b.Name)], stored.effects.Select(e => (e.effectType, e.countryA, e.countryB)));

        // Saved with an emptied year, the event takes the campaign's start year.
        _k.Click(_k.Root.Q("btn-edit-event")!);
        Field("tf-event-year").Value = "";
        _k.Click("btn-event-save");
        // Read through the object added at the start, so saving an existing event updates that
        // same object and does not put a new one in its place.
        Assert.Equal(_k.Session.CampaignStartDate, stored.triggerDate);

        _k.Click(_k.Root.Q("btn-delete-event")!);
        Assert.Equal(EditorPagesKit.Text("delete_event_confirm"), _k.Prompt!.Description);
        _k.Answer(BoxButtonType.Apply);
        Assert.Empty(_k.Session.CustomWorldEvents);
        Assert.False(_k.Root.Q("no-events-label")!.HasClass("hidden"));
    }
}

/// <summary>What the validation page reports, in its own order, over a record and the painted countries.</summary>
public sealed class CampaignEditorValidationPageRulesTests : IDisposable
{
    // The filter the tests after this one find again: left empty, their own checks would fail on a missing filter.
    private readonly IProfanityFilter _previousFilter = PlatformServices.ProfanityFilter;

    /// <summary>
    /// Runs after the field initialiser has kept the current filter. The filter is static and
    /// shared, so the known word list is in force only until Dispose puts the earlier one back.
    /// </summary>
    public CampaignEditorValidationPageRulesTests() => PlatformServices.ProfanityFilter = new WordListProfanityFilter(["rotten"]);

    public void Dispose() => PlatformServices.ProfanityFilter = _previousFilter;

    /// <summary>
    /// Two names are just enough for a campaign without a country count problem; one alone is
    /// reported as too few.
    /// </summary>
    private static readonly string[] Painted = ["Alba", "Bora"];

    /// <summary>
    /// Called without effects it gives an event with an empty list, not null.
    /// </summary>
    private static CustomWorldEventSerializable Event(string title, int year, params (int Type, string A, string B)[] effects) => new()
    {
        title = title, triggerDate = year, effects = [.. effects.Select(e => new CustomWorldEventEffectSerializable { effectType = e.Type, countryA = e.A, countryB = e.B })],
    };

    /// <summary>
    /// Each row makes one change to a valid session and lists the expected problems in page order,
    /// written as key or key:subject. Years 1000 and 2100 are both allowed. A blank name is
    /// reported as empty and not passed on as rude, and "Rotten" is caught despite its capital. Two
    /// stale diplomacy pairs give one problem, while each unknown puppet name gives its own. An
    /// event in 1849 is early for a start in 1850. Effect type 4, forming, may name the unpainted
    /// Eden; type 0 may not.
    /// </summary>
    public static TheoryData<string, Action<CampaignEditorSession>, string[]> Cases => new()
    {
        { "all good", _ => { }, [] },
        { "year 999", s => s.CampaignStartDate = 999, ["validation_start_year_invalid"] },
        { "year 1000", s => s.CampaignStartDate = 1000, [] },
        { "year 2100", s => s.CampaignStartDate = 2100, [] },
        { "year 2101", s => s.CampaignStartDate = 2101, ["validation_start_year_invalid"] },
        { "blank name not judged", s => s.CampaignName = "   ", ["validation_name_empty"] },
        { "empty description", s => s.CampaignDescription = "", ["validation_desc_empty"] },
        { "rude texts after the year", s => { s.CampaignName = "Rotten"; s.CampaignDescription = "rotten"; s.CampaignStartDate = 1; },
            ["validation_start_year_invalid", "campaign_editor_error_inappropriate_name", "campaign_editor_error_inappropriate_description"] },
        { "erased overlord and puppet", s => s.AddPuppet("Cora", "Dune"), ["validation_puppet_not_in_campaign:Cora", "validation_puppet_not_in_campaign:Dune"] },
        { "two stale pairs", s => { s.SetRelation("Alba", "Cora", 1); s.SetRelation("Bora", "Dune", 2); }, ["validation_diplomacy_not_in_campaign"] },
        { "early and half an effect", s => s.CustomWorldEvents.Add(Event("Early", 1849, (0, "Alba", ""))),
            ["validation_event_date_invalid:Early", "validation_effect_countries_required:Early"] },
        { "forming an unpainted country", s => s.CustomWorldEvents.Add(Event("Union", 1860, (4, "Alba", "Eden"))), [] },
        { "war on an unpainted country", s => s.CustomWorldEvents.Add(Event("War", 1860, (0, "Alba", "Eden"))), ["validation_event_invalid_country:War"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePageListsEveryProblem(string what, Action<CampaignEditorSession> change, string[] expected)
    {
        // Valid as it stands: the "all good" row changes nothing and expects no problems, so
        // whatever another row reports comes from its own change.
        var session = new CampaignEditorSession { CampaignName = "Nile", CampaignDescription = "Old", CampaignStartDate = 1850 };
        change(session);
        var problems = CampaignEditorPagesView.CollectPageProblems(session, Painted);
        // Compares the sequence, so a right set of problems in the wrong order fails. The row's
        // label leads the message to show which case broke.
        Assert.True(expected.SequenceEqual(problems.Select(p => p.Subject is null ? p.Key : p.Key + ":" + p.Subject)), what + ": " + string.Join(", ", problems.Select(p => p.Key)));
    }

    [Fact]
    public void OneCountryFailsAndAnItemRowNamesWhatItConcerns()
    {
        // The start year keeps its default, which adds no problem of its own, so exactly two are
        // expected.
        var session = new CampaignEditorSession { CampaignName = "Nile", CampaignDescription = "Old" };
        session.AddPuppet("Alba", "Cora");
        var problems = CampaignEditorPagesView.CollectPageProblems(session, ["Alba"]);
        Assert.Equal(["validation_too_few_countries", "validation_puppet_not_in_campaign"], problems.Select(p => p.Key));
        // The concerned name is put in quotes before the message; only this prefix is checked, as
        // the rest is looked-up text.
        Assert.StartsWith("'Cora': ", problems[1].Text);
    }
}

public sealed class CampaignEditorValidationPageTests : IDisposable
{
    private readonly EditorPagesKit _k = new();

    public void Dispose() => _k.Dispose();

    [Fact]
    public void ThePageSumsUpListsProblemsAndRefusesToSaveUntilTheyAreFixed()
    {
        // Sets up two faults, an empty name and an event in 1869, one year before the start. The
        // puppet is valid because both its countries are painted, so it only adds to the
        // statistics.
        _k.Session.CampaignName = "";
        _k.Session.CampaignDescription = "Three rivals";
        _k.Session.CampaignStartDate = 1870;
        _k.Session.AddPuppet(_k.A.Name, _k.C.Name);
        _k.Session.CustomWorldEvents.Add(new CustomWorldEventSerializable { title = "Early", triggerDate = 1869 });
        _k.Show(EditorPage.Validation);

        // Three painted countries, then one puppet and one event.
        Assert.Equal(["3", "1", "1"], _k.Root.Query<Label>("validation-stat-value").Select(l => l.Text));
        Assert.Equal(["", "Three rivals", "1870"], _k.Root.Query<Label>("review-info-value").Select(l => l.Text));
        Assert.Equal([EditorPagesKit.Text("validation_name_empty"), "'Early': " + EditorPagesKit.Text("validation_event_date_invalid")],
            _k.Root.Query<Label>("validation-text").Select(l => l.Text));
        Assert.All(_k.Root.Query<Label>("validation-icon"), l => Assert.Equal(("✗", true), (l.Text, l.HasClass("validation-fail"))));
        Assert.True(_k.Root.Q("validation-ok-label")!.HasClass("hidden"));
        // Kept for the rest of this visit: after the page is shown again, the same button must
        // have changed from red to green.
        var save = _k.Root.Q<Button>("btn-save")!;
        Assert.True((save.HasClass("button-bg-red"), save.HasClass("button-bg-green")) == (true, false));

        _k.Click(save);
        Assert.Equal(EditorPagesKit.Text("validation_has_errors"), _k.Banner());
        // With problems listed, the button gives only the banner; no prompt means that the save
        // was not started.
        Assert.Null(_k.Prompt);

        _k.Session.CampaignName = "Three Rivals";
        // The year 1871 lies after the start in 1870, which clears the second problem.
        _k.Session.CustomWorldEvents[0].triggerDate = 1871;
        _k.Show(EditorPage.Validation);
        Assert.Empty(_k.Root.Query("validation-row"));
        Assert.False(_k.Root.Q("validation-ok-label")!.HasClass("hidden"));
        Assert.True((save.HasClass("button-bg-red"), save.HasClass("button-bg-green")) == (false, true));

        // A new campaign goes straight to the save's own confirmation.
        _k.Click(save);
        Assert.Equal(EditorPagesKit.Text("create_campaign_title"), _k.Prompt!.Title);
        _k.Answer(BoxButtonType.Apply);
        var campaign = Assert.Single(GetCustomCampaigns());
        Assert.Equal("Three Rivals", campaign.campaignName.GetLocalizedString());

        // Edited again while a saved game plays it, saving warns first.
        SaveSystem.Save(new SaveData { campaignId = campaign.campaignId.id, turn = 1 }, 0);
        var start = _k.Start;
        // The finished save leaves the editor. Opening the next one has to wait until the old
        // manager is gone and no scene change is running, or the two loads would overlap.
        Assert.True(start.Host.StepUntil(() => CampaignEditorManager.Instance is null && !SceneProgress.IsActive, maxFrames: 600));
        var editor = _k.Open(ConvertToCustomData(campaign));
        // Set again for the second scene, so that the warning waits for the test's answer.
        Popups.AutoAnswer = false;
        // Uses the returned manager's session, because the kit's Session still belongs to the
        // first scene.
        editor.Session.CampaignName = "Three Rivals Again";
        _k.Pages.Show(EditorPage.Validation);
        start.Host.StepFrames(2);
        Assert.True(_k.Pages.IsValid);
        _k.Click(_k.Root.Q("btn-save")!);
        Assert.Equal(EditorPagesKit.Text("save_warning_title"), _k.Prompt!.Title);
        _k.Answer(BoxButtonType.Cancel);
        Assert.Null(_k.Prompt);
        // Cancelling the warning must leave the stored campaign under its old name, although the
        // session already has the new one.
        Assert.Equal("Three Rivals", Assert.Single(GetCustomCampaigns()).campaignName.GetLocalizedString());

        _k.Click(_k.Root.Q("btn-save")!);
        _k.Answer(BoxButtonType.Apply);
        // Applying the warning leads to a second prompt that reports the update, and this one has
        // to be answered too.
        Assert.Equal(EditorPagesKit.Text("campaign_updated"), _k.Prompt!.Title);
        _k.Answer(BoxButtonType.Apply);
        // A single campaign remains, so the edit replaced the stored one and did not add a second.
        Assert.Equal("Three Rivals Again", Assert.Single(GetCustomCampaigns()).campaignName.GetLocalizedString());
        Assert.Empty(start.Errors());
    }
}
