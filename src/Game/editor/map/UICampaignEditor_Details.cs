/*
 * A one-page form for a campaign's name, description and start year, used in place of the editor
 * pages. Build creates it with a link back to the map page, and Awake finds the controls and
 * attaches the two buttons. Open loads the manager's name and description into the fields, and
 * PreviousPage hides the form and shows the map again. Finish writes the fields back to the
 * manager, lets it validate them, and creates the campaign once the player confirms.
 */
using Flaglings.Engine;
using Quorv.Data;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UI;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The single details page the editor falls back on when the scene has no editor pages: name, description and start
/// year, written into the manager's own copies (not the pages' record), and a finish button that validates and saves.
/// </summary>
public sealed class UICampaignEditor_Details : DocumentPanelView
{
    public const string LayoutPath = "UI/Editor/CampaignEditorDetails.layout";
    public const string ObjectName = "CampaignEditorDetails";
    /// <summary>
    /// Higher than the map page's 20.
    /// </summary>
    public const float DocumentSortingOrder = 30;

    public Element? canvasObject;
    public TextField? campaignNameInputField;
    public TextField? campaignDescriptionInputField;
    public TextField? campaignStartDateInputField;
    public Button? previousPageButton;
    public Button? finishButton;
    public UICampaignEditor_Map? mapUI;

    /// <summary>
    /// Read from the hidden class instead of a separate flag, so it follows Open and PreviousPage.
    /// It is false while the root element has not been found.
    /// </summary>
    public bool IsOpen => canvasObject is not null && !canvasObject.HasClass(HiddenClass);

    public static UICampaignEditor_Details Build(UICampaignEditor_Map mapUI)
    {
        var host = new GameObject(ObjectName);
        // The host is inactive while uiDocument and mapUI are assigned, so Awake does not run
        // before they are set.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.SortingOrder = DocumentSortingOrder;
        document.LoadLayout(LayoutPath);
        var view = host.AddComponent<UICampaignEditor_Details>();
        view.uiDocument = document;
        view.mapUI = mapUI;
        host.SetActive(true);
        return view;
    }

    protected override void Awake()
    {
        // Without a document the fields stay null, and the other methods skip them.
        if (!TryFindDocument("[UICampaignEditor_Details] No document to show the details in.", out var document)) return;

        var root = document.Root;
        canvasObject = root.Q("editor-details-root");
        campaignNameInputField = root.Q<TextField>("campaign-name-input");
        campaignDescriptionInputField = root.Q<TextField>("campaign-description-input");
        campaignStartDateInputField = root.Q<TextField>("campaign-start-date-input");
        previousPageButton = root.Q<Button>("btn-details-previous");
        finishButton = root.Q<Button>("btn-details-finish");
        if (root.Q<Label>("details-title") is { } title) title.Text = CampaignEditorTexts.Lookup("details_title", "Campaign Details");
        if (root.Q<Label>("details-name-label") is { } name) name.Text = CampaignEditorTexts.Lookup("details_campaign_name", "Campaign Name");
        if (root.Q<Label>("details-description-label") is { } description) description.Text = CampaignEditorTexts.Lookup("details_description", "Description");
        if (root.Q<Label>("details-year-label") is { } year) year.Text = CampaignEditorTexts.Lookup("details_start_year", "Start Year");
        if (previousPageButton is not null)
        {
            previousPageButton.Text = CampaignEditorTexts.Lookup("pages_back_to_map", "Back to Map");
            previousPageButton.Clicked += PreviousPage;
        }

        if (finishButton is not null)
        {
            finishButton.Text = CampaignEditorTexts.Lookup("details_finish", "Finish");
            finishButton.Clicked += Finish;
        }
    }

    /// <summary>Shows the page with the manager's name and description; the year field keeps what it shows.</summary>
    public void Open()
    {
        // The page is shown before the manager is looked up, so with no manager it opens with its
        // fields unchanged.
        canvasObject?.RemoveClass(HiddenClass);
        if (CampaignEditorManager.Instance is not { } manager) return;
        // Set without notifying, so that filling the form does not count as an edit by the player.
        // A null name is shown as "".
        campaignNameInputField?.SetValueWithoutNotify(manager.CampaignName ?? "");
        campaignDescriptionInputField?.SetValueWithoutNotify(manager.CampaignDescription ?? "");
    }

    public void PreviousPage()
    {
        canvasObject?.AddClass(HiddenClass);
        // The map page was hidden when this page opened, so it is shown again here if it still
        // exists.
        if (mapUI.IsAlive()) mapUI.SetCanvasActive(true);
    }

    /// <summary>Writes the fields into the manager's copies, validates, and asks before saving.</summary>
    public void Finish()
    {
        if (CampaignEditorManager.Instance is not { } manager) return;
        // The manager validates its own copies, so the fields must be written first. They stay
        // written when validation fails or the player declines, and Open shows that name and
        // description again.
        manager.CampaignName = campaignNameInputField?.Value;
        manager.CampaignDescription = campaignDescriptionInputField?.Value;
        // The year is typed as text, and the parsing is shared with the editor pages so that both
        // read it by the same rule.
        manager.CampaignStartDate = CampaignEditorPagesView.ParseStartYear(campaignStartDateInputField?.Value);
        // A failed validation shows the manager's message and returns with the page still open,
        // ready for correction.
        if (!manager.ValidateCustomCampaignResult(out var error))
        {
            Popups.GetText()?.WithError().Show(error);
            return;
        }

        // Nothing is saved yet at this point: CreateCustomCampaign runs from the prompt's
        // callback.
        PopupUtils.PromptShow(CampaignEditorTexts.Lookup("create_campaign_title", "Create campaign"),
            CampaignEditorTexts.Lookup("create_campaign_desc", "Save this campaign? It will be listed with the other campaigns."), () => manager.CreateCustomCampaign());
    }
}
