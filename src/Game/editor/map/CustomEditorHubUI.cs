/*
 * Lists the custom campaigns with a delete button each and leads to the editor for a new one.
 * Build wires the document before activating the host, Awake resolves the controls, and Start
 * creates the rows. A row's delete button calls RequestDelete, which asks the player and passes a
 * confirmed request to Delete. The _slots list is the record of the rows shown, and
 * RefreshCreateButton must run after it changes because the empty label depends on its count.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.Utils;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The older editor hub, a scene of its own: one row per custom campaign with its delete button, and the create
/// button that opens the editor. The automation opens it by its scene path.
/// </summary>
public sealed class CustomEditorHubUI : DocumentPanelView
{
    public const string ScenePath = "Scenes/UI/CustomEditorHubUI";
    public const string LayoutPath = "UI/Editor/CustomEditorHub.layout";

    public Button? createNewButton;
    public Element? campaignSlotContainer;
    public TextElement? createText;

    /// <summary>
    /// Holds the rows in the order the campaigns were returned. Delete removes a row from here and
    /// from the element tree together.
    /// </summary>
    private readonly List<CustomCampaignSlotUI> _slots = [];
    private Label? _emptyLabel;

    public IReadOnlyList<CustomCampaignSlotUI> Slots => _slots;

    /// <summary>The hub's scene: the hub over a plain ground, with the popup layer for its questions.</summary>
    public static void BuildScene(Scene scene)
    {
        // The popup layer must exist because deletion asks its question, and reports its failure,
        // through popups.
        Popups.EnsureLayer();
        Build();
    }

    public static CustomEditorHubUI Build()
    {
        var host = new GameObject("CustomEditorHub");
        // Kept inactive until uiDocument is set, so that Awake finds the document when the host is
        // activated.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(LayoutPath);
        var hub = host.AddComponent<CustomEditorHubUI>();
        hub.uiDocument = document;
        host.SetActive(true);
        return hub;
    }

    protected override void Awake()
    {
        // On failure the control fields stay null, and Start and RefreshCreateButton pass over
        // them.
        if (!TryFindDocument("[CustomEditorHubUI] No document to show the hub in.", out var document)) return;

        var root = document.Root;
        createNewButton = root.Q<Button>("btn-create-new");
        // The button is its own text element, so setting createText changes the button's caption.
        createText = createNewButton;
        campaignSlotContainer = root.Q("campaign-slot-container");
        _emptyLabel = root.Q<Label>("older-hub-empty");
        if (root.Q<Label>("older-hub-title") is { } title) title.Text = CampaignEditorTexts.Lookup("editor_hub_title", "Campaign Editor");
        if (_emptyLabel is not null) _emptyLabel.Text = CampaignEditorTexts.Lookup("no_custom_campaigns", "No custom campaigns yet. Create one!");
        if (createNewButton is not null) createNewButton.Clicked += LoadEditorScene;
        if (root.Q<Button>("btn-older-hub-back") is { } back)
        {
            back.Text = Texts.Get("back", "basics");
            back.Clicked += MainMenuLoader.LoadMainMenuCollection;
        }
    }

    protected override void Start()
    {
        foreach (var campaign in CampaignGetter.GetCustomCampaigns())
        {
            // Flattens the campaign into plain strings for the row. A campaign named "Dawn" that
            // starts in 1200 reads "Dawn (1200)", and an empty name or lore becomes "" without
            // asking for a localized string.
            var record = new CampaignGetter.CustomCampaignData
            {
                campaignId = campaign.campaignId.id,
                campaignName = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", campaign.campaignName.IsEmpty ? "" : campaign.campaignName.GetLocalizedString(),
                    campaign.startDate),
                campaignDescription = campaign.campaignLore.IsEmpty ? "" : campaign.campaignLore.GetLocalizedString(),
            };
            var slot = new CustomCampaignSlotUI(this, record);
            _slots.Add(slot);
            campaignSlotContainer?.Add(slot.Root);
        }

        // Comes after the loop, since the empty label is hidden only when _slots has entries.
        RefreshCreateButton();
    }

    private static void LoadEditorScene()
    {
        // Cleared before loading so that the editor does not pick up a campaign left pending for
        // editing.
        CampaignEditorManager.PendingEditData = null;
        // The pattern needs a catalogue, a scene entry and a path that is not empty. If one is
        // lacking, the error is logged and the hub stays open.
        if (SceneGetter.Scenes?.customCampaignEditor is { ScenePath.Length: > 0 } scene) SceneLoader.Load(scene);
        else Log.Error("[CustomEditorHubUI] The scene catalogue has no campaign editor scene.");
    }

    public void RefreshCreateButton()
    {
        if (createText is not null) createText.Text = Texts.Get("create", "basics");
        // The rule for whether another campaign may be created lives in CampaignEditorHubView.
        // This only mirrors its answer, so it has to be asked again after a deletion.
        createNewButton?.SetEnabled(CampaignEditorHubView.CanCreateNewCampaign());
        _emptyLabel?.EnableClass(HiddenClass, _slots.Count > 0);
    }

    /// <summary>Asks before deleting the row's campaign, warning when saved games play it (they go with it).</summary>
    public void RequestDelete(CustomCampaignSlotUI slot)
    {
        var title = CampaignEditorTexts.Lookup("delete_campaign_title", "Delete campaign");
        // The number of saved games playing this campaign is counted when the question is asked
        // and decides the wording of the prompt.
        var description = CampaignEditorHubView.DeletePromptText(CampaignEditorManager.SaveSlotsPlaying(slot.Data.campaignId).Count);
        PopupUtils.PromptShow(title, description, () => Delete(slot));
    }

    /// <summary>Deletes the row's campaign and the saved games that play it; the row goes, or stays with an error shown.</summary>
    public bool Delete(CustomCampaignSlotUI slot)
    {
        // The campaign is looked up again by id, because the row holds only copied strings. A
        // failed lookup skips the deletion and takes the same error path as a failed deletion.
        if (CampaignGetter.GetCampaign(slot.Data.campaignId) is not { } campaign || !CampaignEditorHubView.DeleteCampaignAndItsSaves(campaign))
        {
            Popups.GetText()?.WithError().Show(CampaignEditorTexts.Lookup("campaign_delete_failed", "Failed to delete campaign. Please try again."));
            return false;
        }

        // Reached only after the deletion succeeded. The row leaves the list before the refresh,
        // so deleting the last one brings the empty label back.
        _slots.Remove(slot);
        slot.Root.RemoveFromHierarchy();
        RefreshCreateButton();
        return true;
    }
}

/// <summary>One row of the older editor hub: the campaign's name with its start year, its description and its delete button.</summary>
public sealed class CustomCampaignSlotUI
{
    /// <summary>
    /// Builds the row's elements from the record and adds them to Root, which the hub then places
    /// in its container. The texts are fixed at construction and do not follow later changes to the
    /// campaign.
    /// </summary>
    public CustomCampaignSlotUI(CustomEditorHubUI hub, CampaignGetter.CustomCampaignData data)
    {
        Data = data;
        Root = new Element { Name = "campaign-slot-" + data.campaignId.ToString(CultureInfo.InvariantCulture) };
        Root.AddClass("campaign-slot-row");
        // The text elements ignore picking, so they do not take pointer events.
        var texts = new Element { PickingMode = PickingMode.Ignore };
        texts.AddClass("campaign-slot-texts");
        nameText = new Label { Text = data.campaignName ?? "", PickingMode = PickingMode.Ignore };
        nameText.AddClass("campaign-slot-row-name");
        descriptionText = new Label { Text = data.campaignDescription ?? "", PickingMode = PickingMode.Ignore };
        descriptionText.AddClass("campaign-slot-row-desc");
        texts.Add(nameText);
        texts.Add(descriptionText);
        deleteButton = new GameButton { Name = "btn-delete-slot", Text = CampaignEditorTexts.Lookup("delete_campaign", "Delete") };
        deleteButton.AddClass("page-btn");
        deleteButton.AddClass("page-btn-danger");
        // The row deletes nothing itself. It passes itself to the hub, which needs the row object
        // to remove it again.
        deleteButton.Clicked += () => hub.RequestDelete(this);
        Root.Add(texts);
        Root.Add(deleteButton);
    }

    public CampaignGetter.CustomCampaignData Data { get; }
    public Element Root { get; }
    public readonly Button deleteButton;
    public readonly Label nameText;
    public readonly Label descriptionText;
}
