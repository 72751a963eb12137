/*
 * Tests the rules a custom campaign must pass and its way from the editor to disk and back. The
 * validation tests hand plain values and a hand-filled session to CollectProblems and compare the
 * problems in the order reported. The saving tests load the real editor scene on a CampaignStart
 * host, paint countries, and let CreateCustomCampaign write a JSON file, which they list,
 * deserialize and read back through the campaign catalogue. Profanity filter, pending edit record,
 * catalogue and random source are static, so what is set before a scene load or a draw decides
 * what the following step sees.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using static Quorv.Frameworks.CampaignGetter;

namespace Flaglings.Game.Tests.Editor;

/// <summary>The rules a campaign must pass before it is written, whatever page asks.</summary>
public sealed class CampaignEditorValidationTests : IDisposable
{
    // The filter the tests after this one find again: left empty, their own checks would fail on a missing filter.
    private readonly IProfanityFilter _previousFilter = PlatformServices.ProfanityFilter;

    /// <summary>
    /// The filter knows one word, yet the cases expect it to catch "Rotten" and "r0tten" too, so
    /// case and a digit in place of a letter must not hide it. The field above has already kept the
    /// earlier filter when this body runs.
    /// </summary>
    public CampaignEditorValidationTests() => PlatformServices.ProfanityFilter = new WordListProfanityFilter(["rotten"]);

    public void Dispose() => PlatformServices.ProfanityFilter = _previousFilter;

    /// <summary>
    /// Two names are the fewest the cases let through: with "Alba" alone the expected key is the
    /// one for too few countries.
    /// </summary>
    private static readonly string[] TwoCountries = ["Alba", "Bora"];

    /// <summary>
    /// Each row holds name, description, start year, countries on the map and the key of the first
    /// problem, with "" for no problem. The year rows pin both ends of the range: 1000 and 2100
    /// pass, 999 and 2101 fail.
    /// </summary>
    public static TheoryData<string?, string?, int, string[], string> Cases => new()
    {
        { "  ", "", 1850, TwoCountries, "campaign_editor_error_name_empty" }, // only the first failing rule is reported
        { "Nile", "", 1850, TwoCountries, "campaign_editor_error_description_empty" },
        { "Nile", "   ", 1850, TwoCountries, "" }, // a description of blanks passes
        { "Rotten Nile", "Old", 1850, TwoCountries, "campaign_editor_error_inappropriate_name" },
        { "Nile", "A r0tten river", 1850, TwoCountries, "campaign_editor_error_inappropriate_description" },
        { "Nile", "Old", 1850, ["Alba"], "campaign_editor_error_too_few_countries" },
        { "Nile", "Old", 999, TwoCountries, "validation_start_year_invalid" },
        { "Nile", "Old", 2101, TwoCountries, "validation_start_year_invalid" },
        { "Nile", "Old", 1000, TwoCountries, "" },
        { "Nile", "Old", 2100, TwoCountries, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFirstFailingRuleDecides(string? name, string? description, int year, string[] countries, string expected)
    {
        // The session is new and empty, so puppets, relations and events can add no problem and
        // only the row's own values decide.
        var problems = CampaignEditorManager.CollectProblems(name, description, year, countries, new CampaignEditorSession());
        // An empty list becomes "", which lets passing and failing rows share one assertion.
        Assert.Equal(expected, problems.Count == 0 ? "" : problems[0].Key);
    }

    [Fact]
    public void PuppetsRelationsAndEventsMayNameOnlyCountriesOnTheMap()
    {
        // Only Alba and Bora are on the map below; Cora, Dune and Eden are not, and each is named
        // by a different kind of entry.
        var session = new CampaignEditorSession();
        session.AddPuppet("Alba", "Cora");
        session.SetRelation("Bora", "Dune", 2);
        // Both countries are on the map and 1849 is one year before the start year of 1850, so the
        // date is the one thing wrong with this event.
        session.CustomWorldEvents.Add(new CustomWorldEventSerializable
        {
            title = "Early",
            triggerDate = 1849,
            effects = [new() { effectType = 0, countryA = "Alba", countryB = "Bora" }],
        });
        // The date is in order but the effect has no second country, which is reported as missing
        // countries and not as a country off the map.
        session.CustomWorldEvents.Add(new CustomWorldEventSerializable { title = "Half", triggerDate = 1860, effects = [new() { countryA = "Alba" }] });
        // Both effects name Eden, once as the country being formed and once under effect type 0;
        // one problem is expected for the event as a whole.
        session.CustomWorldEvents.Add(new CustomWorldEventSerializable
        {
            title = "Forming",
            triggerDate = 1860,
            effects = [new() { effectType = (int)CustomWorldEventEffectType.Forming, countryA = "Alba", countryB = "Eden" }, new() { effectType = 0, countryA = "Alba", countryB = "Eden" }],
        });

        // The result is compared as an ordered list: puppets first, then relations, then events in
        // the order they were added. The relation problem carries no subject, the others name the
        // puppet or the event's title.
        var problems = CampaignEditorManager.CollectProblems("Nile", "Old", 1850, TwoCountries, session);

        // A country formed by an event need not be on the map; every other named country must be.
        Assert.Equal(
            [
                ("validation_puppet_not_in_campaign", "Cora"), ("validation_diplomacy_not_in_campaign", null), ("validation_event_date_invalid", "Early"),
                ("validation_effect_countries_required", "Half"), ("validation_event_invalid_country", "Forming"),
            ],
            problems.Select(p => (p.Key, p.Subject)));
        Assert.Equal("'Cora': holds no territory in this campaign.", problems[0].Text);
    }
}

/// <summary>
/// A campaign painted in the editor scene over the shipped world map, saved, read back by a fresh catalogue, opened
/// again for editing, renamed, and started and played like a built-in campaign.
/// </summary>
public sealed class CampaignEditorSavingTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    private static SceneReference EditorScene => CampaignStart.Catalogue.customCampaignEditor;

    private string Folder => GetCustomCampaignFolderPath();

    /// <summary>
    /// A folder that does not exist yet counts as empty, so this can be asked before the first
    /// save. Ordinal order sorts capitals before small letters, whatever the machine's culture.
    /// </summary>
    private string[] Files() => Directory.Exists(Folder) ? [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>
    /// Loads the editor scene and returns its manager once it has initialized; with a record the
    /// editor opens that campaign, without one it starts a new one.
    /// </summary>
    private CampaignEditorManager OpenEditor(CustomCampaignData? edit = null)
    {
        // The editor opened before may still be the instance, and initialized, while the new scene
        // loads. Without comparing against it the wait could end at once with the old manager.
        var previous = CampaignEditorManager.Instance;
        // Set before the load because the new editor picks it up while starting. Passing null also
        // clears a record left by an earlier call.
        CampaignEditorManager.PendingEditData = edit;
        var load = SceneLoader.Load(EditorScene);
        Assert.NotNull(load);
        // Gives up after 300 frames and then shows the whole log as the failure message, since the
        // cause of a stuck start-up is most likely there.
        Assert.True(_start.Host.StepUntil(() => CampaignEditorManager.Instance is { IsInitialized: true } m && m != previous, maxFrames: 300), string.Join("\n", _start.Log.Texts()));
        var manager = CampaignEditorManager.Instance!;
        Assert.False(manager.clickManager!.Locked);
        Assert.False(manager.cameraController!.Locked);
        return manager;
    }

    /// <summary>
    /// Takes ids in the order of the map's list, so ranges that do not overlap give separate
    /// territories: (0, 3), (3, 2) and (5, 2) share out the first seven.
    /// </summary>
    private static Color32[] Territories(int skip, int count) =>
        [.. CampaignScenes.MapDataFor(CampaignData.Map.WorldMap1)!.list.Skip(skip).Take(count).Select(t => t.remapColor)];

    private static CountryData[] Countries => [.. CampaignStart.World.participants.Take(3).Select(p => p.countryData!)];

    /// <summary>
    /// Assigns territories straight through the manager, with no tool or selected country. The
    /// order of calls matters: the reopened campaign is expected to list its countries in the order
    /// they were painted.
    /// </summary>
    private static void Paint(CampaignEditorManager manager, CountryData country, IEnumerable<Color32> territories)
    {
        foreach (var id in territories) manager.AddCountryInUse(country, id);
    }

    /// <summary>
    /// Follows one campaign through every stage, each building on the one before: the id drawn at
    /// the first save must still be there after reading back, renaming and starting a game.
    /// </summary>
    [Fact]
    public void APaintedCampaignIsSavedReadBackEditedAndPlayedLikeABuiltInOne()
    {
        var (a, b, c) = (Countries[0], Countries[1], Countries[2]);
        var editor = OpenEditor();
        Paint(editor, a, Territories(0, 3));
        Paint(editor, b, Territories(3, 2));
        Paint(editor, c, Territories(5, 2));
        // A name that is also a key of the table custom names point at is shown as typed.
        editor.Session.CampaignName = "disclaimer_title";
        editor.Session.CampaignDescription = "Three {a0} rivals";
        editor.Session.CampaignStartDate = 1870;
        editor.Session.AddPuppet(a.Name, c.Name);
        editor.Session.AddPuppet(b.Name, c.Name);
        // Leaves b with an entry but no puppets in it. The file is expected to list only a, so
        // empty entries must not be written.
        editor.Session.PuppetRelations[b.Name].Clear();
        // Writes to the dictionary directly so that the same two countries are held under both
        // orders with different values, 2 and then 1.
        editor.Session.DiplomacyPairs[(b.Name, a.Name)] = 2;
        editor.Session.DiplomacyPairs[(a.Name, b.Name)] = 1;
        // A relation of 0 is left out of the file: the single pair asserted below is the one
        // between a and b.
        editor.Session.SetRelation(a.Name, c.Name, 0);
        editor.Session.CustomWorldEvents.Add(new CustomWorldEventSerializable
        {
            eventId = "e1", title = "Truce", triggerDate = 1873, effects = [new() { effectType = 1, countryA = a.Name, countryB = b.Name }],
        });
        // The manager keeps a name, description and start year of its own beside the session's.
        // They are copied here so that validation and saving work with what was just entered.
        editor.CopyDetailsFromSession();
        Assert.True(editor.ValidateCustomCampaignResult(out var error), error);

        var saved = editor.CreateCustomCampaign(returnToMenu: false);

        Assert.NotNull(saved);
        // Together with the next check this describes an id of eight digits, each from 1 to 9.
        Assert.InRange(saved.campaignId, 11111111, 99999999);
        Assert.DoesNotContain('0', saved.campaignId.ToString());
        Assert.Equal(["disclaimer_title.json"], Files());
        // Deserialized directly from the file, not through the catalogue, so the raw stored fields
        // are what is compared.
        var file = Zarn.Foundation.Patterns.JSON.Deserialize<CustomCampaignData>(File.ReadAllText(Path.Combine(Folder, "disclaimer_title.json")))!;
        Assert.Equal((2, true, 1870, 1870, 0, true, 1), (file.campaignType, file.hasDate, file.startDate, file.showcaseDate, file.mapType, file.isPlayable, file.battleScaleModifier));
        Assert.Equal([a.Name, b.Name, c.Name], file.participants.Select(p => p.countryName));
        Assert.All(file.participants, p => Assert.Equal(p.territoriesConquest, p.territoriesConflict));
        Assert.Equal([(a.Name, new[] { c.Name })], file.startingPuppets.Select(p => (p.country, p.puppets)));
        var pair = Assert.Single(file.diplomacyPairs);
        // Stored once in each order, the pair is written once, with the value met first.
        Assert.Equal((CampaignEditorSession.PairKey(a.Name, b.Name), 2), ((pair.countryA, pair.countryB), pair.relation));
        Assert.Empty(file.startingDiplomacies);
        Assert.Empty(file.countryRivalries);

        // A fresh run reads the file as a custom campaign, named and described as typed.
        ResetStatics();
        // Loads the catalogue again after the reset, so the assertions below see what the file
        // yields and not a campaign still held in memory.
        InitWaitForResult();
        var campaign = Assert.Single(GetCustomCampaigns());
        Assert.Equal((saved.campaignId, "disclaimer_title", "Three {a0} rivals"),
            (campaign.campaignId.id, campaign.campaignName.GetLocalizedString(), campaign.campaignLore.GetLocalizedString()));

        // Opened again, the map and the pages come back as saved, and nothing of it can be undone.
        editor = OpenEditor(ConvertToCustomData(campaign));
        Assert.Equal([a, b, c], editor.CountriesInUse.Keys);
        Assert.Equal(Territories(0, 3).ToHashSet(), editor.CountriesInUse[a]);
        Assert.False(editor.CanUndo);
        // The session remembers the id of the campaign being edited, and the save further down is
        // expected to keep it instead of drawing a new one.
        Assert.Equal((saved.campaignId, "disclaimer_title", 1870), (editor.Session.EditingCampaignId, editor.Session.CampaignName, editor.Session.CampaignStartDate));
        Assert.Equal("Truce", Assert.Single(editor.Session.CustomWorldEvents).title);

        editor.Session.CampaignName = "Three Rivals";
        editor.CopyDetailsFromSession();
        // No game has been started with this campaign yet; the same question is asked again at the
        // end, when one has.
        Assert.False(editor.HasExistingSaves());
        Assert.NotNull(editor.CreateCustomCampaign(returnToMenu: false));
        // Renaming must leave one file: the old name is gone and the new one carries the same id.
        Assert.Equal(["Three Rivals.json"], Files());
        campaign = Assert.Single(GetCustomCampaigns());
        Assert.Equal((saved.campaignId, "Three Rivals"), (campaign.campaignId.id, campaign.campaignName.GetLocalizedString()));

        var choices = CampaignStart.Choices(campaign);
        choices.didSelectStartingDiplomacy = true;
        var record = _start.StartNew(choices);
        Assert.True(editor.IsDestroyed);
        Assert.Equal(a, PlayerController.Instance!.MyCountry.Data);
        Assert.Equal(Territories(0, 3).ToHashSet(), PlayerController.Instance.MyCountry.Territories.Select(t => t.remapColor).ToHashSet());
        Assert.True(CampaignManager.Instance!.GetCountry(a.Name)!.Diplomacy.IsPuppet(CampaignManager.Instance.GetCountry(c.Name)));
        // Plays a full turn through the game's own turn routine, with a generous frame limit, to
        // show that the painted campaign runs and does not merely load.
        _start.Host.Await(_start.Host.Run(TurnManager.Instance!.EndTurnTest), maxFrames: 100_000).GetAwaiter().GetResult();
        Assert.Equal(2, TurnManager.Instance!.Turn);
        Assert.Equal(saved.campaignId, record.campaignId);

        // Now a save slot plays it: editing it again says so.
        Assert.True(OpenEditor(ConvertToCustomData(campaign)).HasExistingSaves());
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void AFailingStartUpStillFreesTheMapAndTellsThePlayer()
    {
        // A record made in code can hold what no file reads as: a missing participant list.
        CampaignEditorManager.PendingEditData = new CustomCampaignData { campaignId = 12345678, campaignName = "Broken", participants = null! };
        // Loaded by hand, because OpenEditor waits for IsInitialized, which this start never
        // reaches.
        Assert.NotNull(SceneLoader.Load(EditorScene));
        Assert.True(_start.Host.StepUntil(() => CampaignEditorManager.Instance?.InitializationError is not null, maxFrames: 300));

        var editor = CampaignEditorManager.Instance!;
        Assert.False(editor.IsInitialized);
        // Start-up failed, yet click, swipe and zoom must all be unlocked, or the player would be
        // left with a map that does not respond.
        Assert.False(editor.clickManager!.Locked);
        Assert.False(editor.cameraController!.Locked);
        Assert.False(editor.cameraZoom!.Locked);
        var popup = Assert.Single(PopupRequests.Requests, r => r.Kind == PopupRequests.Kind.Error);
        Assert.Equal("The editor could not open", popup.Title);
        Assert.Single(_start.Errors(), e => e.Contains("[CampaignEditorManager] The editor could not be set up"));
    }

    /// <summary>
    /// Names that differ only in case would mean the same file on a file system that ignores case,
    /// so the second save must not take the plain name.
    /// </summary>
    [Fact]
    public void ANewCampaignNamedLikeAnotherInAnyCaseGetsItsOwnIdInTheFileName()
    {
        var editor = OpenEditor();
        Paint(editor, Countries[0], Territories(0, 1));
        Paint(editor, Countries[1], Territories(1, 1));
        editor.Session.CampaignDescription = "Old";
        editor.Session.CampaignName = "Rivers";
        // Saving asks first; any answer but yes (the automatic one) writes nothing.
        editor.SaveCampaign();
        _start.Host.StepFrames(3);
        Assert.Empty(Files());
        var first = editor.CreateCustomCampaign(returnToMenu: false)!;

        // A fresh editor with no pending record, so the next save makes a second campaign and does
        // not rename the first.
        editor = OpenEditor();
        Paint(editor, Countries[0], Territories(0, 1));
        Paint(editor, Countries[1], Territories(1, 1));
        editor.Session.CampaignDescription = "Old";
        editor.Session.CampaignName = "RIVERS";
        editor.CopyDetailsFromSession();
        var second = editor.CreateCustomCampaign(returnToMenu: false)!;

        Assert.NotEqual(first.campaignId, second.campaignId);
        // "RIVERS_" sorts before "Rivers" because in ordinal order "I" comes before "i".
        Assert.Equal(["RIVERS_" + second.campaignId + ".json", "Rivers.json"], Files());
        Assert.Equal(2, GetCustomCampaigns().Count);
    }

    [Fact]
    public void ADrawnIdThatACampaignOrASaveSlotHoldsIsDrawnAgain()
    {
        var taken = CampaignStart.SmallCampaign();
        taken.campaignId = 11111111;
        // No campaign is made for this id; a save slot holding it is enough to reserve it.
        SaveSystem.Save(new SaveData { campaignId = 22222222 }, 0);
        // Ones, then twos, then threes: the first two ids are taken.
        var digits = new Queue<int>(Enumerable.Repeat(1, 8).Concat(Enumerable.Repeat(2, 8)).Concat(Enumerable.Repeat(3, 8)));
        // Installed after the setup, so nothing above can use up the scripted digits.
        GameRandom.Use(new ScriptedRandom(digits));

        Assert.Equal(33333333, CampaignEditorManager.DrawNewCampaignId());
        // One warning for each rejected id, 11111111 and 22222222.
        Assert.Equal(2, _start.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("is taken")));
    }

    /// <summary>Hands out the scripted numbers as draws of <see cref="GameRandom.Range(int, int)"/>.</summary>
    private sealed class ScriptedRandom(Queue<int> values) : IRandomSource
    {
        /// <summary>
        /// Ignores the range asked for. The queue holds 24 digits, enough for three ids of eight,
        /// and a further draw throws, so drawing too often fails the test.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) => values.Dequeue();

        public float NextValue() => 0;
    }
}
