using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Data;
using Quorv.Frameworks;
using Flaglings.Engine;
using Quorv.UI;
using Quorv.Utils;
using static Quorv.Frameworks.CampaignGetter;

namespace Quorv.CustomCampaigns;

/// <summary>One problem that keeps a campaign from being saved: its text key, its English fallback and, for some, the country or event it concerns.</summary>
public readonly record struct CampaignProblem(string Key, string Fallback, string? Subject = null)
{
    public string Text
    {
        get
        {
            var text = CampaignEditorTexts.Lookup(Key, Fallback);
            return Subject is null ? text : "'" + Subject + "': " + text;
        }
    }
}

// Validation, and writing the campaign file through the catalogue.
public sealed partial class CampaignEditorManager
{
    public const int MinStartYear = CustomCampaignFileRules.MinYear;
    public const int MaxStartYear = CustomCampaignFileRules.MaxYear;

    /// <summary>Drawing a fresh id gives up after this many ids already taken; the catalogue would have to hold millions.</summary>
    public const int MaxIdDraws = 1000;

    /// <summary>Raised after a custom campaign was saved, new or edited (the catalogue's own event: one save counts once).</summary>
    public static event Action? OnCustomCampaignSaved
    {
        add => CampaignGetter.OnCustomCampaignSaved += value;
        remove => CampaignGetter.OnCustomCampaignSaved -= value;
    }

    /// <summary>Text a player typed is checked by the platform's word filter; empty text has nothing to find.</summary>
    public static bool ContainsProfanity(string? text) => !string.IsNullOrEmpty(text) && PlatformServices.ProfanityFilter.ContainsProfanity(text);

    /// <summary>The file name a campaign name is written under: letters, digits, spaces, dashes and underscores, at most 100 characters.</summary>
    public static string SanitizeFileName(string? name) => MakeSafeFileName(name);

    /// <summary>
    /// Every problem of the campaign, in the order they are reported: the details and the painted countries first,
    /// then puppets, relations and world events that name countries the map does not hold. The save and the
    /// editor's validation page read the same list, so nothing the page refuses can be written.
    /// </summary>
    public IReadOnlyList<CampaignProblem> CollectProblems() =>
        CollectProblems(CampaignName, CampaignDescription, CampaignStartDate, [.. _countriesInUse.Keys.Select(c => c.Name)], Session);

    public static IReadOnlyList<CampaignProblem> CollectProblems(string? name, string? description, int startYear, IReadOnlyCollection<string> countries,
        CampaignEditorSession session)
    {
        var problems = new List<CampaignProblem>();
        if (string.IsNullOrWhiteSpace(name)) problems.Add(new("campaign_editor_error_name_empty", "Give the campaign a name."));
        if (string.IsNullOrEmpty(description)) problems.Add(new("campaign_editor_error_description_empty", "Give the campaign a description."));
        if (ContainsProfanity(name)) problems.Add(new("campaign_editor_error_inappropriate_name", "The name holds words that are not allowed."));
        if (ContainsProfanity(description)) problems.Add(new("campaign_editor_error_inappropriate_description", "The description holds words that are not allowed."));
        if (countries.Count < 2) problems.Add(new("campaign_editor_error_too_few_countries", "Paint territories for at least two countries."));
        if (startYear is < MinStartYear or > MaxStartYear) problems.Add(new("validation_start_year_invalid", "The start year must be from 1000 to 2100."));
        AddReferenceProblems(problems, countries, startYear, session);
        return problems;
    }

    /// <summary>
    /// The problems of the puppets, relations and world events: countries the map does not hold, events before the
    /// start, effects without both countries or of an unknown kind. Appended in that order.
    /// </summary>
    public static void AddReferenceProblems(List<CampaignProblem> problems, IReadOnlyCollection<string> countries, int startYear, CampaignEditorSession session)
    {
        var inMap = new HashSet<string>(countries, StringComparer.Ordinal);
        foreach (var (overlord, puppets) in session.PuppetRelations)
        {
            if (!inMap.Contains(overlord)) problems.Add(new("validation_puppet_not_in_campaign", "holds no territory in this campaign.", overlord));
            foreach (var puppet in puppets)
                if (!inMap.Contains(puppet)) problems.Add(new("validation_puppet_not_in_campaign", "holds no territory in this campaign.", puppet));
        }

        if (session.DiplomacyPairs.Keys.Any(pair => !inMap.Contains(pair.Item1) || !inMap.Contains(pair.Item2)))
            problems.Add(new("validation_diplomacy_not_in_campaign", "A starting relation names a country that holds no territory."));

        foreach (var worldEvent in session.CustomWorldEvents)
        {
            if (worldEvent.triggerDate < startYear) problems.Add(new("validation_event_date_invalid", "fires before the campaign starts.", worldEvent.title));
            foreach (var effect in worldEvent.effects)
            {
                if (string.IsNullOrEmpty(effect.countryA) || string.IsNullOrEmpty(effect.countryB))
                {
                    problems.Add(new("validation_effect_countries_required", "every effect needs both of its countries.", worldEvent.title));
                    break;
                }

                if (!inMap.Contains(effect.countryA) || (effect.effectType != (int)CustomWorldEventEffectType.Forming && !inMap.Contains(effect.countryB)))
                {
                    problems.Add(new("validation_event_invalid_country", "an effect names a country that holds no territory.", worldEvent.title));
                    break;
                }

                if (!Enum.IsDefined((CustomWorldEventEffectType)effect.effectType))
                {
                    problems.Add(new("validation_event_invalid_effect", "an effect is of an unknown kind.", worldEvent.title));
                    break;
                }
            }
        }
    }

    /// <summary>True when the campaign may be saved; else false with the text of the first problem.</summary>
    public bool ValidateCustomCampaignResult(out string error)
    {
        var problems = CollectProblems();
        error = problems.Count > 0 ? problems[0].Text : "";
        return problems.Count == 0;
    }

    /// <summary>Whether some save slot plays the campaign being edited; false for a new campaign.</summary>
    public bool HasExistingSaves() => Session.EditingCampaignId is { } id && SaveSlotsPlaying(id).Count > 0;

    /// <summary>The save slots whose game plays the campaign.</summary>
    public static IReadOnlyList<int> SaveSlotsPlaying(int campaignId)
    {
        var slots = new List<int>();
        var listings = SaveSystem.LoadAllListings();
        for (var i = 0; i < listings.Length; i++)
            if (listings[i] is { } listing && listing.campaignId == campaignId) slots.Add(i);
        return slots;
    }

    /// <summary>Takes the details from the session, validates and, once the player confirms, creates the campaign.</summary>
    public void SaveCampaign()
    {
        CopyDetailsFromSession();
        if (!ValidateCustomCampaignResult(out var error))
        {
            Popups.GetText()?.WithError().Show(error);
            return;
        }

        var title = Session.IsEditing ? CampaignEditorTexts.Lookup("campaign_updated", "Campaign updated") : CampaignEditorTexts.Lookup("create_campaign_title", "Create campaign");
        var description = CampaignEditorTexts.Lookup("create_campaign_desc", "Save this campaign? It will be listed with the other campaigns.");
        PopupUtils.PromptShow(title, description, () => CreateCustomCampaign());
    }

    /// <summary>Copies the session's name, description and start year into the manager's own, which validation reads.</summary>
    public void CopyDetailsFromSession()
    {
        CampaignName = Session.CampaignName;
        CampaignDescription = Session.CampaignDescription;
        CampaignStartDate = Session.CampaignStartDate;
    }

    /// <summary>
    /// Builds the record, writes its file, puts it in the catalogue in place of the edited one and goes back to the
    /// main menu. Null, with the editor left as it was, when the file could not be written.
    /// </summary>
    public CustomCampaignData? CreateCustomCampaign(bool returnToMenu = true)
    {
        var editedId = Session.EditingCampaignId;
        var id = editedId ?? DrawNewCampaignId();
        if (id == 0) return FailCreation("no free campaign id");

        var record = BuildRecord(id);
        var oldFileName = editedId is { } edited ? GetRegisteredFileName(edited) : null;
        var fileName = SanitizeFileName(CampaignName);
        if (IsFileNameTaken(fileName, id)) fileName = string.Format("{0}_{1}", fileName, id);
        if (!SaveCustomCampaign(record, fileName)) return FailCreation("the file could not be written");

        var written = GetRegisteredFileName(id) ?? fileName;
        if (oldFileName is not null && !string.Equals(oldFileName, written, StringComparison.OrdinalIgnoreCase)) DeleteCustomCampaignFile(oldFileName);
        if (editedId is not null && GetCampaign(id) is { } previous)
        {
            RemoveFromMemory(previous);
            RegisterCustomCampaignFileName(id, written);
        }

        AddCustomCampaign(ConvertFromCustomData(record));
        Session.EditingCampaignId = id;
        Log.Info("Custom campaign '" + CampaignName + "' saved successfully!");
        Popups.GetText()?.Show(editedId is not null ? CampaignEditorTexts.Lookup("campaign_updated", "Campaign updated") : CampaignEditorTexts.Lookup("campaign_saved", "Campaign saved"));
        if (returnToMenu) MainMenuLoader.LoadMainMenuCollection();
        return record;
    }

    private CustomCampaignData? FailCreation(string why)
    {
        Log.Error("Failed to save custom campaign '" + CampaignName + "': " + why);
        Popups.GetText()?.WithError().Show(CampaignEditorTexts.Lookup("campaign_creation_failed", "The campaign could not be saved. Please try again."));
        return null;
    }

    /// <summary>The custom campaign file of the editor's state, under the given id.</summary>
    public CustomCampaignData BuildRecord(int id)
    {
        var record = new CustomCampaignData
        {
            campaignId = id,
            campaignName = CampaignName,
            campaignDescription = CampaignDescription,
            campaignType = (int)CampaignData.Type.Custom,
            hasDate = true,
            startDate = CampaignStartDate,
            showcaseDate = CampaignStartDate,
            mapType = (int)CampaignData.Map.WorldMap1,
        };

        record.participants =
        [
            .. _countriesInUse.Select(entry => new ParticipantSerializable
            {
                countryName = entry.Key.Name,
                territoriesConquest = [.. entry.Value],
                territoriesConflict = [.. entry.Value],
            }),
        ];

        record.startingPuppets =
        [
            .. Session.PuppetRelations.Where(p => p.Value.Count > 0).Select(p => new PuppetRelationSerializable { country = p.Key, puppets = [.. p.Value] }),
        ];

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pairs = new List<DiplomacyPairSerializable>();
        foreach (var ((a, b), relation) in Session.DiplomacyPairs)
        {
            if (relation == 0) continue;
            var (first, second) = CampaignEditorSession.PairKey(a, b);
            if (!seen.Add(first + "|" + second)) continue;
            pairs.Add(new DiplomacyPairSerializable { countryA = first, countryB = second, relation = relation });
        }

        record.diplomacyPairs = [.. pairs];
        record.customWorldEvents = [.. Session.CustomWorldEvents];
        return record;
    }

    /// <summary>
    /// A fresh id of eight digits from 1 to 9, drawn again while a campaign, a registered file or a save slot already
    /// has it: a second campaign under one id would share the first one's file and saved games. 0 when none was found.
    /// </summary>
    public static int DrawNewCampaignId()
    {
        var inSlots = SaveSystem.LoadAllListings().Where(l => l is not null).Select(l => l!.campaignId).ToHashSet();
        for (var attempt = 0; attempt < MaxIdDraws; attempt++)
        {
            var id = 0;
            for (var digit = 0; digit < 8; digit++) id = id * 10 + GameRandom.Range(1, 10);
            if (GetCampaign(id) is null && GetRegisteredFileName(id) is null && !inSlots.Contains(id)) return id;
            Log.Warning("[CampaignEditorManager] The campaign id " + id + " is taken; drawing another.");
        }

        return 0;
    }
}
