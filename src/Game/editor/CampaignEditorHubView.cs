/*
 * Shows the custom campaigns in the menu and leads from there into the editor. Build prepares the
 * object, Start binds the layout's elements and events, and Show refreshes the content before
 * revealing it. Visibility rests on the hidden class of the root element, which Show, Hide and the
 * popup's close event change. RefreshHub rebuilds the cards from CampaignGetter, so a change to
 * the catalogue appears only after another refresh. Creating and editing both pass through
 * LoadEditorScene, which leaves the chosen campaign in a static member of CampaignEditorManager
 * for the editor.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.Utils;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The campaign editor hub over the main menu: every custom campaign as a card with Edit and Delete, a card about the
/// campaign slots, and the button that starts a new campaign. Creating and editing leave the menu for the editor.
/// </summary>
public sealed class CampaignEditorHubView : DocumentPanelView<CampaignEditorHubView>
{
    public const string LayoutPath = "UI/Editor/CampaignEditorHub.layout";
    public const string ObjectName = "CampaignEditorHub";
    public const float DocumentSortingOrder = 40;

    /// <summary>
    /// Build fills this from the scene catalogue. It may stay null, in which case LoadEditorScene
    /// logs an error instead of loading.
    /// </summary>
    public SceneReference? editorScene;

    private Element? _hubRoot;
    private PopupPanel? _popup;
    private Element? _campaignList;
    private Label? _emptyLabel;
    private Button? _create;
    private Label? _hubTitle;
    private Element? _slotCard;
    private Label? _slotTitle;
    private Label? _slotCaption;
    private Label? _slotValue;
    private Label? _slotStatus;
    private LocalizationDatabase? _locales;
    /// <summary>
    /// Set as the last step of Start, so it stays false when no document was found and Show then
    /// does nothing.
    /// </summary>
    private bool _initialized;

    /// <summary>
    /// Read from the root's class rather than a separate flag, so it cannot disagree with what
    /// Show, Hide and OnPopupClosed did. It is false before Start has found the root.
    /// </summary>
    public bool IsVisible => _hubRoot is not null && !_hubRoot.HasClass(HiddenClass);

    public Element? CampaignList => _campaignList;

    /// <summary>Builds the hub's object with its document in the current scene; it opens on <see cref="Show"/>.</summary>
    public static CampaignEditorHubView Build()
    {
        var host = new GameObject(ObjectName);
        // Inactive while it is put together, so that the document, its layout and the scene
        // reference are all set before the view is activated.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.SortingOrder = DocumentSortingOrder;
        document.LoadLayout(LayoutPath);
        var view = host.AddComponent<CampaignEditorHubView>();
        view.uiDocument = document;
        view.editorScene = SceneGetter.Scenes?.customCampaignEditor;
        host.SetActive(true);
        return view;
    }

    /// <summary>The editor's text of the key; the fallback when the table has none.</summary>
    public static string GetCampaignEditorText(string key, string fallback) => CampaignEditorTexts.Lookup(key, fallback);

    protected override void Start()
    {
        ClaimInstance();
        if (!TryFindDocument("[CampaignEditorHub] No document to show the hub in.", out var document)) return;

        var root = document.Root;
        _hubRoot = root.Q("editor-hub-root");
        _popup = root.Q<PopupPanel>("editor-hub-panel");
        _campaignList = root.Q("campaign-list");
        _emptyLabel = root.Q<Label>("empty-label");
        _create = root.Q<Button>("btn-create");
        _hubTitle = root.Q<Label>("hub-title");
        _slotCard = root.Q(className: "campaign-limit-card");
        _slotTitle = root.Q<Label>("campaign-limit-title");
        _slotCaption = root.Q<Label>("campaign-limit-caption");
        _slotValue = root.Q<Label>("campaign-limit-value");
        _slotStatus = root.Q<Label>("campaign-limit-status");

        Subscriptions.Click(_create, OnCreateClicked);
        // The pattern variable is captured by both lambdas, so the handler is removed from the
        // same popup it was added to, whatever the field holds later.
        if (_popup is { } popup) Subscriptions.Add(() => popup.OnClosed += OnPopupClosed, () => popup.OnClosed -= OnPopupClosed);
        // The lambdas below use the local, not the field, so clearing _locales in OnDestroy cannot
        // break the removal of the handler.
        var locales = _locales = LocalizationDatabase.Shared;
        Subscriptions.Add(() => locales.LocaleChanged += OnLocaleChanged, () => locales.LocaleChanged -= OnLocaleChanged);
        // This event and the next are static and outlive the view. A handler left on them would
        // keep the view reachable and run it after its object is gone, so each is registered
        // together with its removal.
        Subscriptions.Add(() => PlayerWallet.OnWalletStateChanged += OnWalletChanged, () => PlayerWallet.OnWalletStateChanged -= OnWalletChanged);
        Subscriptions.Add(() => CustomCampaignSlotManager.OnChanged += OnSlotsChanged, () => CustomCampaignSlotManager.OnChanged -= OnSlotsChanged);
        RefreshHub();
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _locales = null;
    }

    /// <summary>Opens the hub with the catalogue as it is now; nothing before the view has started.</summary>
    public void Show()
    {
        if (!_initialized) return;
        // Runs before the root is revealed, because locale and wallet changes are skipped while
        // the hub is hidden and the old content may be out of date.
        RefreshHub();
        _hubRoot?.RemoveClass(HiddenClass);
        _popup?.Show();
    }

    public void Hide()
    {
        // The popup is asked to close only if it is showing; the root is then hidden directly, so
        // the result does not depend on the popup raising OnClosed.
        if (_popup is { IsVisible: true } popup) popup.Hide();
        _hubRoot?.AddClass(HiddenClass);
    }

    /// <summary>Leaves the menu for the editor, with the campaign to edit or none for a new one.</summary>
    public void LoadEditorScene(CampaignGetter.CustomCampaignData? edit)
    {
        // Must be set before the scene loads, since this is how the choice reaches the editor.
        // Null is assigned as well, so a new campaign does not pick up one left from an earlier
        // edit.
        CampaignEditorManager.PendingEditData = edit;
        Hide();
        if (editorScene is { ScenePath.Length: > 0 } scene) SceneLoader.Load(scene);
        else Log.Error("[CampaignEditorHub] The scene catalogue has no campaign editor scene.");
    }

    private void OnCreateClicked() => LoadEditorScene(null);

    /// <summary>
    /// Covers a popup that closes without Hide being called: the root has to be hidden too, or
    /// IsVisible would stay true.
    /// </summary>
    private void OnPopupClosed() => _hubRoot?.AddClass(HiddenClass);

    private void OnLocaleChanged(Locale locale)
    {
        if (IsVisible) RefreshHub();
    }

    private void OnWalletChanged()
    {
        if (IsVisible) RefreshSlotCard();
    }

    private void OnSlotsChanged()
    {
        // Runs even while the hub is hidden; unlike RefreshHub it leaves the campaign cards alone.
        RefreshSlotCard();
        RefreshCreateButton();
    }

    public void RefreshHub()
    {
        if (_hubTitle is not null) _hubTitle.Text = GetCampaignEditorText("editor_hub_title", "Campaign Editor");
        FillCampaignList();
        RefreshSlotCard();
        RefreshCreateButton();
    }

    private void FillCampaignList()
    {
        if (_campaignList is null || _emptyLabel is null) return;
        // The list is rebuilt from nothing on each refresh; without clearing, every campaign would
        // appear again.
        _campaignList.Clear();
        var campaigns = CampaignGetter.GetCustomCampaigns();
        if (campaigns.Count == 0)
        {
            _emptyLabel.Text = GetCampaignEditorText("no_custom_campaigns", "No custom campaigns yet. Create one!");
            _emptyLabel.RemoveClass(HiddenClass);
            return;
        }

        _emptyLabel.AddClass(HiddenClass);
        foreach (var campaign in campaigns) _campaignList.Add(BuildCard(campaign));
    }

    private Element BuildCard(CampaignData campaign)
    {
        // The id is formatted without regard to the player's culture, so the element's name is the
        // same everywhere: id 12 gives "campaign-12".
        var card = new Element { Name = "campaign-" + campaign.campaignId.id.ToString(CultureInfo.InvariantCulture) };
        card.AddClass("campaign-slot");

        var image = new Element();
        image.AddClass("campaign-slot-image");
        if (campaign.splashArt is { } art) image.Style.BackgroundImage = StyleBackground.FromAsset(art);
        card.Add(image);

        var info = new Element();
        info.AddClass("campaign-slot-info");
        // An empty name, date or lore still gets a label with empty text, so each card has the
        // same first three rows.
        info.Add(CardLabel(campaign.campaignName.IsEmpty ? "" : campaign.campaignName.GetLocalizedString(), "campaign-slot-name"));
        info.Add(CardLabel(campaign.hasDate ? campaign.startDate.ToString(CultureInfo.InvariantCulture) : "", "campaign-slot-year"));
        info.Add(CardLabel(campaign.campaignLore.IsEmpty ? "" : campaign.campaignLore.GetLocalizedString(), "campaign-slot-desc"));
        // Adds both kinds of events. customWorldEvents may be null and then counts as 0, but
        // worldEventsData must not be null. With 2 custom and 3 listed events the label reads
        // "World Events: 5" in the fallback text; with a sum of 0 no label is added.
        var events = (campaign.customWorldEvents?.Length ?? 0) + campaign.worldEventsData.Length;
        if (events > 0) info.Add(CardLabel(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", GetCampaignEditorText("page_world_events", "World Events"), events), "campaign-slot-events"));
        card.Add(info);

        var actions = new Element();
        actions.AddClass("campaign-slot-actions");
        // The conversion sits inside the lambda, so it happens on the click and not for every card
        // that is built.
        actions.Add(CardButton("btn-edit", GetCampaignEditorText("edit_campaign", "Edit"), "button-bg-blue", () => LoadEditorScene(CampaignGetter.ConvertToCustomData(campaign))));
        actions.Add(CardButton("btn-delete", GetCampaignEditorText("delete_campaign", "Delete"), "button-bg-red", () => RequestDelete(campaign)));
        card.Add(actions);
        return card;
    }

    private static Label CardLabel(string text, string className)
    {
        // Ignoring picking lets the pointer pass through the text to whatever lies beneath it.
        var label = new Label { Text = text, PickingMode = PickingMode.Ignore };
        label.AddClass(className);
        return label;
    }

    private static GameButton CardButton(string name, string text, string colourClass, Action onClick)
    {
        var button = new GameButton { Name = name, Text = text };
        button.AddClass("campaign-slot-btn");
        button.AddClass(colourClass);
        button.Clicked += onClick;
        return button;
    }

    /// <summary>
    /// Asks before deleting. When saved games play the campaign, the question says so: they cannot go on without it,
    /// so they go with it, or the player keeps both.
    /// </summary>
    public void RequestDelete(CampaignData campaign)
    {
        // This count only chooses the wording of the question. DeleteCampaignAndItsSaves looks the
        // slots up again once the player confirms, so saves made or removed in between are taken
        // into account.
        var slots = CampaignEditorManager.SaveSlotsPlaying(campaign.campaignId.id);
        var title = GetCampaignEditorText("delete_campaign_title", "Delete campaign");
        // A null result means that no prompt could be shown; the campaign is then kept, since
        // deletion runs only from the prompt's action.
        if (PopupUtils.PromptShow(title, DeletePromptText(slots.Count), () => DeleteCampaign(campaign)) is null) Log.Warning("[CampaignEditorHub] No popup layer to ask before deleting.");
    }

    /// <summary>The question before deleting a campaign that the given number of saved games play.</summary>
    public static string DeletePromptText(int savedGames) => savedGames switch
    {
        0 => GetCampaignEditorText("delete_campaign_prompt", "Delete this campaign? This cannot be undone."),
        1 => GetCampaignEditorText("delete_campaign_with_save_prompt", "This campaign is played in a saved game. Deleting it deletes that saved game too. Delete it?"),
        _ => string.Format(CultureInfo.InvariantCulture, GetCampaignEditorText("delete_campaign_with_saves_prompt",
            "This campaign is played in {0} saved games. Deleting it deletes those saved games too. Delete it?"), savedGames),
    };

    /// <summary>Deletes the campaign and the saved games that play it, and shows the list again; false, with the cards kept, when the file stays.</summary>
    public bool DeleteCampaign(CampaignData campaign)
    {
        if (!DeleteCampaignAndItsSaves(campaign))
        {
            Popups.GetText()?.WithError().Show(GetCampaignEditorText("campaign_delete_failed", "Failed to delete campaign. Please try again."));
            return false;
        }

        RefreshHub();
        return true;
    }

    /// <summary>Deletes the campaign's file and catalogue entry, then the saved games that play it; those stay when the file does.</summary>
    public static bool DeleteCampaignAndItsSaves(CampaignData campaign)
    {
        // Collected before the campaign is deleted, and used only if that succeeds. The order of
        // deletion matters: with slots 1 and 3, slot 3 goes first and slot 1 keeps its number. The
        // other way round, the save in slot 3 would have moved to 2, and deleting 3 would hit a
        // different save.
        var slots = CampaignEditorManager.SaveSlotsPlaying(campaign.campaignId.id);
        if (!CampaignGetter.DeleteCustomCampaign(campaign)) return false;
        // From the last: each deletion moves the later slots one number down.
        foreach (var slot in slots.OrderDescending()) SaveSystem.DeleteSlot(slot, SaveSystem.GetAvailableSlotIndex());
        return true;
    }

    private void RefreshSlotCard()
    {
        // The card is filled only when all four labels exist; a layout lacking one leaves the
        // whole card as it was.
        if (_slotTitle is null || _slotCaption is null || _slotValue is null || _slotStatus is null) return;
        _slotTitle.Text = GetCampaignEditorText("campaign_slots_title", "Campaign Slots");
        _slotCaption.Text = GetCampaignEditorText("campaign_slots_unlimited_desc", "Unlimited custom campaign access is active.");
        // The caption and the status below receive their text but are kept hidden, so the compact
        // card shows only the title and the value.
        _slotCaption.AddClass(HiddenClass);
        _slotValue.Text = GetCampaignEditorText("campaign_slots_unlimited", "Unlimited");
        var count = CampaignGetter.GetCustomCampaigns().Count;
        // Only a count of 1 drops the plural ending: 0 gives "0 custom campaigns created", 1 gives
        // "1 custom campaign created".
        _slotStatus.Text = string.Format(CultureInfo.InvariantCulture, "{0} custom campaign{1} created", count, count == 1 ? "" : "s");
        _slotStatus.AddClass(HiddenClass);
        _slotCard?.AddClass("campaign-limit-card--compact");
    }

    private void RefreshCreateButton()
    {
        if (_create is null) return;
        _create.Text = GetCampaignEditorText("create_new_campaign", "Create New Campaign");
        // Both colours are removed before one is added, so the button ends with a single colour
        // class however often this runs.
        _create.RemoveClass("button-bg-green");
        _create.RemoveClass("button-bg-red");
        _create.AddClass("button-bg-green");
    }

    /// <summary>There is no limit on custom campaigns.</summary>
    public static bool CanCreateNewCampaign() => true;
}
