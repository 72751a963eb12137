/*
 * Checks the edited campaign and decides whether the save button may save it.
 * PopulateValidationPage runs on each visit: it draws the summary, gets the problems from
 * CollectPageProblems, lists them and stores the verdict in IsValid. OnSaveClicked does not check
 * again but relies on that verdict, so the page must be rebuilt after any change to the record.
 * CollectPageProblems is static and reads only what it is given, apart from the rules held by
 * CampaignEditorManager.
 */
using System.Globalization;
using Flaglings.Engine.UI;
using static Quorv.CustomCampaigns.EditorPageTexts;

namespace Quorv.CustomCampaigns;

// The validation page: a summary of the campaign, every problem the record has, and the save button coloured by the
// verdict. Saving with problems is refused; saving over a campaign that saved games play asks first.
public sealed partial class CampaignEditorPagesView
{
    /// <summary>The verdict of the page's last rebuild: no problem was found.</summary>
    public bool IsValid { get; private set; }

    partial void BuildValidationPage()
    {
        // Wired once in Start; the rebuilds change only the button's text and colour, so handlers
        // do not pile up.
        if (Root.Q<Button>("btn-save") is { } save) save.Clicked += OnSaveClicked;
    }

    partial void RefreshValidationPage() => PopulateValidationPage();

    /// <summary>
    /// The page's problems in the order it lists them: the details and the painted countries first, then what the
    /// puppets, relations and world events name that the map does not hold.
    /// </summary>
    public static List<CampaignProblem> CollectPageProblems(CampaignEditorSession session, IReadOnlyCollection<string> countries)
    {
        // The checks do not stop at the first failure, so the user sees all problems at once. An
        // empty name and description with one country and the year 1850 give three problems before
        // the reference checks add theirs.
        var problems = new List<CampaignProblem>();
        var name = session.CampaignName;
        var description = session.CampaignDescription;
        // A name of spaces counts as empty, while a description does so only when it is null or
        // has no characters. The flag also keeps a blank name out of the word check below, so it
        // is reported once.
        var blankName = string.IsNullOrWhiteSpace(name);
        if (blankName) problems.Add(new("validation_name_empty", "The campaign needs a name."));
        if (string.IsNullOrEmpty(description)) problems.Add(new("validation_desc_empty", "The campaign needs a description."));
        if (countries.Count < 2) problems.Add(new("validation_too_few_countries", "Paint territories for at least two countries."));
        // Both bounds are allowed years. The fallback message spells the range out as 1000 to
        // 2100, so it has to change together with the two constants.
        if (session.CampaignStartDate is < CampaignEditorManager.MinStartYear or > CampaignEditorManager.MaxStartYear)
            problems.Add(new("validation_start_year_invalid", "The start year must be from 1000 to 2100."));
        if (!blankName && CampaignEditorManager.ContainsProfanity(name))
            problems.Add(new("campaign_editor_error_inappropriate_name", "The name holds words that are not allowed."));
        if (!string.IsNullOrEmpty(description) && CampaignEditorManager.ContainsProfanity(description))
            problems.Add(new("campaign_editor_error_inappropriate_description", "The description holds words that are not allowed."));
        // Appends to the same list, so it must stay last to keep the order promised above. The
        // start year goes along as a value for its checks.
        CampaignEditorManager.AddReferenceProblems(problems, countries, session.CampaignStartDate, session);
        return problems;
    }

    public void PopulateValidationPage()
    {
        // Without a session the page and IsValid both keep what the last rebuild left.
        if (Session is not { } session) return;
        var summary = Root.Q("validation-summary");
        var results = Root.Q("validation-results");
        summary?.Clear();
        results?.Clear();
        // Names and not country objects, because the record refers to countries by name.
        var countries = Manager?.CountriesInUse.Keys.Select(c => c.Name).ToList() ?? [];

        var stats = NewElement("validation-stat-row", "validation-stat-row");
        AddStatTo(stats, countries.Count.ToString(CultureInfo.InvariantCulture), Text("countries_count", "Countries"));
        AddStatTo(stats, session.CountPuppets().ToString(CultureInfo.InvariantCulture), Text("page_puppets", "Puppets"));
        AddStatTo(stats, session.CustomWorldEvents.Count.ToString(CultureInfo.InvariantCulture), Text("page_world_events", "World Events"));
        summary?.Add(stats);

        var review = NewElement("review-info", "review-info");
        AddReviewRow(review, Text("review_campaign_name", "Name"), session.CampaignName ?? "");
        AddReviewRow(review, Text("review_campaign_desc", "Description"), session.CampaignDescription ?? "");
        AddReviewRow(review, Text("review_start_year", "Start year"), session.CampaignStartDate.ToString(CultureInfo.InvariantCulture));
        summary?.Add(review);

        var problems = CollectPageProblems(session, countries);
        // If the results container is missing, AddValidationRow drops the rows, but the problems
        // still count in the verdict below.
        foreach (var problem in problems) AddValidationRow(results, false, problem.Text);

        IsValid = problems.Count == 0;
        if (Root.Q<Label>("validation-ok-label") is { } ok)
        {
            ok.Text = Text("validation_all_passed", "No problems found: the campaign is ready to be saved.");
            // The label is hidden whenever there is a problem, so it never shows beside a list of
            // failures.
            ok.EnableClass(HiddenClass, !IsValid);
        }

        if (Root.Q<Button>("btn-save") is { } save)
        {
            save.Text = Text("save_campaign", "Save campaign");
            // The button outlives the rebuilds, so the colour of the opposite verdict has to go
            // before the current one is added; otherwise it would carry both classes.
            save.RemoveClass(IsValid ? "button-bg-red" : "button-bg-green");
            save.AddClass(IsValid ? "button-bg-green" : "button-bg-red");
        }
    }

    private static void AddStatTo(Element parent, string value, string label)
    {
        var stat = NewElement("validation-stat", "validation-stat");
        stat.Add(NewLabel("validation-stat-value", value));
        stat.Add(NewLabel("validation-stat-label", label));
        parent.Add(stat);
    }

    private static void AddReviewRow(Element parent, string label, string value)
    {
        var row = NewElement("review-info-row", "review-info-row");
        row.Add(NewLabel("review-info-label", label));
        row.Add(NewLabel("review-info-value", value));
        parent.Add(row);
    }

    private static void AddValidationRow(Element? parent, bool passed, string text)
    {
        if (parent is null) return;
        var state = passed ? "validation-pass" : "validation-fail";
        var row = NewElement("validation-row", "validation-row");
        var icon = NewLabel("validation-icon", passed ? "✓" : "✗");
        icon.AddClass(state);
        var label = NewLabel("validation-text", text);
        label.AddClass(state);
        row.Add(icon);
        row.Add(label);
        parent.Add(row);
    }

    public void OnSaveClicked()
    {
        if (Manager is not { } manager) return;
        // IsValid starts as false, so a save is also refused before the page has been built for
        // the first time.
        if (!IsValid)
        {
            ShowError("validation_has_errors", "Fix the problems listed before saving.");
            return;
        }

        // With existing saves, SaveCampaign is handed to the dialog as its confirm action and not
        // called here; without them it runs at once.
        if (manager.HasExistingSaves())
            Confirm("save_warning_title", "Saved games play this campaign", "save_warning_exists",
                "Saved games were started from this campaign. Saving your changes may change how they play. Save anyway?", manager.SaveCampaign);
        else manager.SaveCampaign();
    }
}
