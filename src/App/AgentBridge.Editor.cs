/*
 * Drives the campaign editor for scripts. Editor first handles the actions that need no open
 * editor (hub, list, delete, create, edit), then requires CampaignEditorManager.Instance for the
 * rest, which change its session, its map painter or its undo history. Opening loads a scene and
 * waits until a new manager instance reports that it is set up or has failed. Replies come in two
 * shapes: EditorStatus describes the open editor with its present problems, ListCustomCampaigns
 * the custom campaigns on the device. Bad arguments throw ArgsException, while a state that does
 * not allow the action gives a reply with Success false.
 */
using System.Globalization;
using Flaglings.Engine;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using static Quorv.Frameworks.CampaignGetter;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Flaglings.App;

// The campaign editor for scripts: open it as the hub's buttons do, paint through the editor's own tools, fill the
// details the pages will hold, validate and save as the save button does (the bridge confirms the save), and list
// and delete custom campaigns as the hub does, saved games that play a campaign going only when asked for.
public sealed partial class AgentBridge
{
    public const string EditorCommand = "editor";

    private static readonly string[] EditorActions =
        ["hub", "create", "edit", "status", "details", "paint", "erase", "undo", "redo", "puppet", "relation", "event", "validate", "save", "list", "delete", "page"];

    private sealed record EditorCountryReply(string Country, int Territories);

    /// <summary>
    /// When no editor is open, Open is false, EditingCampaignId is null and the counts are 0.
    /// Puppets counts puppet countries over all overlords, and Problems is filled for any action,
    /// not only "validate".
    /// </summary>
    private sealed record EditorStatusReply(string Action, bool Success, string Message, bool Open, bool Initialized, int? EditingCampaignId, string Name,
        string Description, int StartYear, IReadOnlyList<EditorCountryReply> Countries, int Undo, int Redo, int Puppets, int Relations, int WorldEvents,
        IReadOnlyList<string> Problems);

    /// <summary>
    /// SavedGames is the number of save slots playing the campaign; when it is above 0, deleting
    /// needs "with_saves".
    /// </summary>
    private sealed record EditorCampaignReply(int CampaignId, string Name, int StartYear, string FileName, int Countries, int WorldEvents, int SavedGames);

    private sealed record EditorListReply(string Action, bool Success, string Message, IReadOnlyList<EditorCampaignReply> Campaigns);

    /// <summary>
    /// Returns object because some actions answer with a list of campaigns and others with the
    /// editor's status.
    /// </summary>
    private async Task<object> Editor(Args a)
    {
        var action = a.String("action") ?? "status";
        if (!EditorActions.Contains(action)) throw new ArgsException($"\"action\" must be one of {string.Join(", ", EditorActions)}.");
        // These actions work without an open editor and return from here; any other falls through
        // to the instance check below.
        switch (action)
        {
            case "hub":
                if (CampaignEditorHubView.Instance is not { } hub) return EditorStatus(action, false, "The editor hub opens from the main menu.");
                hub.Show();
                // One frame passes before visibility is read, so the reply tells whether the hub
                // really came up.
                await Async.NextFrame();
                return ListCustomCampaigns(action, hub.IsVisible, hub.IsVisible ? "The editor hub is open." : "The editor hub did not open.");
            case "list":
                return ListCustomCampaigns(action, true, "Done.");
            case "delete":
                return DeleteCustomCampaign(a);
            case "create":
                return await OpenEditor(action, null, a.Int("max_frames", DefaultMaxWaitFrames));
            case "edit":
                // The pattern refuses an unknown id (null) and a campaign of another type alike,
                // so built-in campaigns cannot be opened for editing here.
                if (GetCampaign(a.RequiredInt("campaign_id")) is not { campaignType: CampaignData.Type.Custom } edited)
                    return EditorStatus(action, false, "No custom campaign has that id.");
                return await OpenEditor(action, ConvertToCustomData(edited), a.Int("max_frames", DefaultMaxWaitFrames));
        }

        if (CampaignEditorManager.Instance is not { } editor) return EditorStatus(action, false, "The campaign editor is not open: use \"create\" or \"edit\".");
        switch (action)
        {
            case "details":
                // Only the fields given are written; one left out keeps its value. They go to the
                // session alone, which is why "validate" and "save" call CopyDetailsFromSession
                // first.
                if (a.String("name") is { } name) editor.Session.CampaignName = name;
                if (a.String("description") is { } description) editor.Session.CampaignDescription = description;
                if (a.OptionalInt("start_year") is { } year) editor.Session.CampaignStartDate = year;
                return EditorStatus(action, true, "Done.");
            case "paint" or "erase":
                return PaintOnEditorMap(editor, action, a);
            case "undo":
                editor.Undo();
                return EditorStatus(action, true, "Done.");
            case "redo":
                editor.Redo();
                return EditorStatus(action, true, "Done.");
            case "puppet":
                // Both names are resolved before the session is touched, so an unknown country
                // throws and leaves the puppets as they were.
                var overlord = RequiredEditorCountry(a, "overlord");
                var puppet = RequiredEditorCountry(a, "puppet");
                if (a.Bool("remove")) editor.Session.RemovePuppet(overlord, puppet);
                else editor.Session.AddPuppet(overlord, puppet);
                return EditorStatus(action, true, "Done.");
            case "relation":
                var relation = a.RequiredInt("relation");
                if (relation is < 0 or > 2) throw new ArgsException("\"relation\" must be 0 (neutral), 1 (ally) or 2 (enemy).");
                editor.Session.SetRelation(RequiredEditorCountry(a, "country_a"), RequiredEditorCountry(a, "country_b"), relation);
                return EditorStatus(action, true, "Done.");
            case "event":
                return AddEditorWorldEvent(editor, a);
            case "page":
                return await ShowEditorPage(a);
            case "validate":
                // Has to come before the check, so that details set through the session are the
                // ones judged.
                editor.CopyDetailsFromSession();
                var problems = editor.CollectProblems();
                // Only the first problem becomes the message; the reply's Problems list holds the
                // rest.
                return EditorStatus(action, problems.Count == 0, problems.Count == 0 ? "The campaign can be saved." : problems[0].Text);
            case "save":
                editor.CopyDetailsFromSession();
                // A campaign that fails validation returns here with the reason, before anything
                // is written.
                if (!editor.ValidateCustomCampaignResult(out var error)) return EditorStatus(action, false, error);
                var stayInEditor = a.Bool("stay_in_editor");
                // By default the save goes back to the menu; "stay_in_editor" turns that off.
                var saved = editor.CreateCustomCampaign(returnToMenu: !stayInEditor);
                // Null means nothing was saved. On success the campaign list is returned instead
                // of the editor's status, as it does not depend on the editor still being open and
                // shows the new entry's id and file name.
                return saved is null
                    ? EditorStatus(action, false, "The campaign file could not be written.")
                    : ListCustomCampaigns(action, true, string.Format(CultureInfo.InvariantCulture, "Saved as campaign {0}.", saved.campaignId));
            // Only "status" gets here; the other accepted actions have their own case in one of
            // the two switches.
            default:
                return EditorStatus(action, true, "Done.");
        }
    }

    // Shows one of the editor's pages as its navigation buttons do: details, puppets, diplomacy, world_events or validation.
    private static async Task<EditorStatusReply> ShowEditorPage(Args a)
    {
        // Dropping underscores lets "world_events" match an enum name such as WorldEvents, with
        // case ignored. TryParse also accepts plain numbers, so IsDefined is needed to turn away
        // one like "99".
        var name = (a.String("page") ?? "details").Replace("_", "", StringComparison.Ordinal);
        if (!Enum.TryParse<EditorPage>(name, ignoreCase: true, out var page) || !Enum.IsDefined(page))
            throw new ArgsException("\"page\" must be details, puppets, diplomacy, world_events or validation.");
        if (CampaignEditorPagesView.Instance is not { } pages) return EditorStatus("page", false, "The editor has no pages.");
        pages.Show(page);
        await Async.NextFrame();
        return EditorStatus("page", pages.IsVisible, pages.IsVisible ? "The page is shown." : "The pages did not open.");
    }

    // As the hub's create and edit buttons do, then waits until the editor's map is set up.
    private static async Task<EditorStatusReply> OpenEditor(string action, CustomCampaignData? edit, int maxFrames)
    {
        // Remembered so that an editor already open is not mistaken for the new one while the
        // scene is still loading.
        var previous = CampaignEditorManager.Instance;
        if (CampaignEditorHubView.Instance is { } hub)
        {
            hub.LoadEditorScene(edit);
        }
        else
        {
            // Without a hub the scene is loaded directly; a missing scene or an empty path is
            // reported here, since there would be nothing to load.
            if (SceneGetter.Scenes?.customCampaignEditor is not { ScenePath.Length: > 0 } scene) return EditorStatus(action, false, "The scene catalogue has no campaign editor.");
            // Set before the load starts, so that the data is there when the new editor comes up;
            // null means a new campaign.
            CampaignEditorManager.PendingEditData = edit;
            SceneLoader.Load(scene);
        }

        for (var frame = 0; frame < maxFrames; frame++)
        {
            // An initialization error ends the wait as well, so a failed setup is reported at once
            // instead of after the full frame limit.
            if (CampaignEditorManager.Instance is { } editor && editor != previous && (editor.IsInitialized || editor.InitializationError is not null)) break;
            await Async.NextFrame();
        }

        // Tested again after the loop, because the loop also ends on an error or on the last
        // frame. The message then prefers the editor's own error to the general one.
        var opened = CampaignEditorManager.Instance is { IsInitialized: true } current && current != previous;
        return EditorStatus(action, opened, opened ? "The campaign editor is open." : CampaignEditorManager.Instance?.InitializationError ?? "The campaign editor did not open.");
    }

    // Territories are named by their place in the map's territory table ("from" and "count") or by their id ("territory", "r,g,b,a").
    private static EditorStatusReply PaintOnEditorMap(CampaignEditorManager editor, string action, Args a)
    {
        // "territory" and "from"/"count" may be given together; the ids of both are painted, the
        // single one first.
        var ids = new List<Color32>();
        if (a.String("territory") is { } single) ids.Add(ParseTerritoryId(single));
        if (a.OptionalInt("from") is { } from)
        {
            var table = CampaignScenes.MapDataFor(CampaignData.Map.WorldMap1)?.list ?? [];
            var count = a.Int("count", 1);
            // "count" defaults to 1. In a table of 10 territories, from 8 with count 2 takes the
            // last two, while count 3 is refused because 8 + 3 passes the end.
            if (from < 0 || count < 1 || from + count > table.Count) throw new ArgsException($"\"from\" and \"count\" must name territories 0 to {table.Count - 1}.");
            ids.AddRange(table.Skip(from).Take(count).Select(t => t.remapColor));
        }

        if (ids.Count == 0) throw new ArgsException("Name the territories by \"from\" and \"count\", or by \"territory\" (\"r,g,b,a\").");
        var painter = editor.mapPainter!;
        if (action == "paint")
        {
            var name = a.String("country") ?? throw new ArgsException("\"country\" is required (a country's internal name).");
            // The country is looked up before the tool changes, so an unknown name throws with the
            // painter's mode untouched.
            editor.SetSelectedCountry(CampaignEditorManager.FindCountryDataByName(name) ?? throw new ArgsException($"No country is named \"{name}\"."));
            painter.SetMode(Mode.Paint);
        }
        else
        {
            painter.SetMode(Mode.Erase);
        }

        // The number of changes is measured by how far the undo history grows: from 4 to 6 reports
        // 2. A click that adds no undo step is not counted.
        var before = editor.UndoCount;
        foreach (var id in ids) painter.HandleClick(id);
        // Puts the painter back to the hand tool, so that later clicks on the map do not go on
        // painting or erasing.
        painter.SetMode(Mode.Hand);
        return EditorStatus(action, true, string.Format(CultureInfo.InvariantCulture, "{0} territories changed.", editor.UndoCount - before));
    }

    /// <summary>
    /// Turns text into the colour that identifies a territory; "10,20,30" gives 10, 20, 30 with
    /// alpha 255.
    /// </summary>
    private static Color32 ParseTerritoryId(string text)
    {
        var parts = text.Split(',');
        // NumberStyles.None allows no sign, and byte limits the range, so "-1" and "256" are
        // refused. Spaces around a part are trimmed first. Checking every part here means the
        // Parse below cannot fail.
        if (parts.Length is not (3 or 4) || !parts.All(p => byte.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new ArgsException("\"territory\" must be \"r,g,b\" or \"r,g,b,a\", each 0 to 255.");
        var b = parts.Select(p => byte.Parse(p.Trim(), CultureInfo.InvariantCulture)).ToArray();
        return new Color32(b[0], b[1], b[2], b.Length == 4 ? b[3] : (byte)255);
    }

    /// <summary>
    /// Returns the name held by the country's own data, not the text typed, so the session stores
    /// the same name the rest of the editor uses. A missing or unknown country throws.
    /// </summary>
    private static string RequiredEditorCountry(Args a, string name)
    {
        var country = a.String(name) ?? throw new ArgsException($"\"{name}\" is required (a country's internal name).");
        return CampaignEditorManager.FindCountryDataByName(country)?.Name ?? throw new ArgsException($"No country is named \"{country}\".");
    }

    private static EditorStatusReply AddEditorWorldEvent(CampaignEditorManager editor, Args a)
    {
        var kind = a.String("effect") ?? "WarDeclaration";
        // As with the page names, TryParse lets any number through, so IsDefined keeps undefined
        // effect values out of the campaign.
        if (!Enum.TryParse<CustomWorldEventEffectType>(kind, ignoreCase: true, out var effect) || !Enum.IsDefined(effect))
            throw new ArgsException($"\"effect\" must be one of {string.Join(", ", Enum.GetNames<CustomWorldEventEffectType>())}.");
        // The whole event is built before Add runs, so a missing title, year or "country_a" throws
        // and leaves the list unchanged. The new Guid keeps two events with the same title apart.
        editor.Session.CustomWorldEvents.Add(new CustomWorldEventSerializable
        {
            eventId = Guid.NewGuid().ToString(),
            title = a.String("title") ?? throw new ArgsException("\"title\" is required."),
            description = a.String("description") ?? "",
            triggerDate = a.RequiredInt("year"),
            effects = [new CustomWorldEventEffectSerializable { effectType = (int)effect, countryA = RequiredEditorCountry(a, "country_a"), countryB = a.String("country_b") ?? "" }],
        });
        return EditorStatus("event", true, "Done.");
    }

    // As the hub's delete button does; when saved games play the campaign, they go with it only when "with_saves" is true.
    private static EditorListReply DeleteCustomCampaign(Args a)
    {
        if (GetCampaign(a.RequiredInt("campaign_id")) is not { campaignType: CampaignData.Type.Custom } campaign)
            return ListCustomCampaigns("delete", false, "No custom campaign has that id.");
        // Counted first so that the refusal can say how many saved games would be lost; nothing is
        // deleted on that path.
        var saves = CampaignEditorManager.SaveSlotsPlaying(campaign.campaignId.id).Count;
        if (saves > 0 && !a.Bool("with_saves"))
            return ListCustomCampaigns("delete", false,
                string.Format(CultureInfo.InvariantCulture, "{0} saved game(s) play this campaign: pass \"with_saves\": true to delete them with it.", saves));
        return CampaignEditorHubView.DeleteCampaignAndItsSaves(campaign)
            ? ListCustomCampaigns("delete", true, "Deleted.")
            : ListCustomCampaigns("delete", false, "The campaign's file could not be deleted.");
    }

    /// <summary>
    /// Reads the campaigns anew for each reply, so after a save or a delete the list shows the
    /// result. Missing names and file names become empty text.
    /// </summary>
    private static EditorListReply ListCustomCampaigns(string action, bool success, string message) => new(action, success, message,
    [
        .. GetCustomCampaigns().Select(c => new EditorCampaignReply(c.campaignId.id, c.campaignName.IsEmpty ? "" : c.campaignName.GetLocalizedString(), c.startDate,
            GetRegisteredFileName(c.campaignId.id) ?? "", c.participants.Count, c.customWorldEvents?.Length ?? 0, CampaignEditorManager.SaveSlotsPlaying(c.campaignId.id).Count)),
    ]);

    private static EditorStatusReply EditorStatus(string action, bool success, string message)
    {
        if (CampaignEditorManager.Instance is not { } editor)
            return new EditorStatusReply(action, success, message, false, false, null, "", "", 0, [], 0, 0, 0, 0, 0, []);
        var session = editor.Session;
        // The problems are worked out from the session and the countries now on the map, so they
        // show edits that have not yet been copied to the editor.
        var problems = CampaignEditorManager.CollectProblems(session.CampaignName, session.CampaignDescription, session.CampaignStartDate,
            [.. editor.CountriesInUse.Keys.Select(c => c.Name)], session);
        // Puppets are summed over the overlords: one with two puppets and another with one gives
        // 3.
        return new EditorStatusReply(action, success, message, true, editor.IsInitialized, session.EditingCampaignId, session.CampaignName ?? "",
            session.CampaignDescription ?? "", session.CampaignStartDate, [.. editor.CountriesInUse.Select(c => new EditorCountryReply(c.Key.Name, c.Value.Count))],
            editor.UndoCount, editor.RedoCount, session.PuppetRelations.Values.Sum(p => p.Count), session.DiplomacyPairs.Count, session.CustomWorldEvents.Count,
            [.. problems.Select(p => p.Text)]);
    }
}
