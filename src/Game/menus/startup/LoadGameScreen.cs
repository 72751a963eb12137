/*
 * Builds the load-game scene and runs it. Build lays out the widgets, hands them to a
 * LoadGameHandler and a LoadGameSlot template, and activates the root last. The handler clones the
 * template for the usable save listings; a click on an entry calls Select, which fills the
 * details, and Play reads the full record, binds it to the game manager and starts the campaign
 * scene. Delete in an entry removes its slot and has the handler rebuild the list, because an
 * entry's slot number holds only until the next deletion.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>
/// The load-game screen: the save slots of the device, the details of the chosen one, delete with a prompt, and
/// play, which binds the record to the game manager and restores the campaign in the campaign scene.
/// </summary>
public class LoadGameHandler : Component
{
    /// <summary>
    /// Build creates this object under slotsSpawnParent, among its own clones, so Slots and
    /// ResetSpawnSlots have to leave it out.
    /// </summary>
    public GameObject? loadSlotTemplate;
    public Transform? slotsSpawnParent;
    public Button? playButton;
    /// <summary>
    /// A cover over the details: shown while nothing is chosen, hidden by Select and brought back
    /// by Deselect.
    /// </summary>
    public GameObject? selectedBlock;
    public Text? countryNameTextMesh;
    public Image? countryIconImage;
    public Text? levelTextMesh;
    public Text? turnTextMesh;
    public Text? difficultyTextMesh;
    public Text? campaignTextMesh;
    public Text? stateTextMesh;
    public Text? lastPlayedTextMesh;
    public Text? createdTextMesh;
    public Text? scoreTextMesh;
    public GameObject? emptyListObject;

    /// <summary>
    /// Null while nothing is chosen, in which case Play returns without doing anything.
    /// </summary>
    private LoadGameSlot? selectedSlot;

    public LoadGameSlot? SelectedSlot => selectedSlot;

    /// <summary>The entries shown, in slot order.</summary>
    public IReadOnlyList<LoadGameSlot> Slots =>
        slotsSpawnParent is null ? [] : [.. slotsSpawnParent.Children.Select(c => c.GameObject.GetComponent<LoadGameSlot>()).OfType<LoadGameSlot>().Where(s => s.GameObject != loadSlotTemplate && s.GameObject.ActiveSelf)];

    protected override void Awake()
    {
        loadSlotTemplate?.SetActive(false);
        SpawnSlots();
        if (playButton is not null)
        {
            // Off until Select has an entry to play.
            playButton.Interactable = false;
            playButton.OnClick.AddListener(Play);
        }
    }

    /// <summary>Rebuilds the list after a deletion: later slots moved one number down. The choice is lost.</summary>
    public void ResetSpawnSlots()
    {
        if (slotsSpawnParent is not null)
        {
            // Looped over as a copy, so that the loop does not depend on a child list that its own
            // work may change.
            foreach (var child in slotsSpawnParent.Children.ToList())
            {
                if (child.GameObject == loadSlotTemplate) continue;
                // Hidden at once: the destruction itself waits for the end of the frame.
                child.GameObject.SetActive(false);
                GameObject.Destroy(child.GameObject);
            }
        }

        SpawnSlots();
    }

    // The first build and every rebuild list the same records: a record whose player country is unknown or missing
    // from its countries gets no entry, so a damaged slot never turns up with a blank face after a deletion.
    private void SpawnSlots()
    {
        if (loadSlotTemplate is null || slotsSpawnParent is null) return;
        var saves = SaveSystem.LoadAllListings();
        // Counts entries and not records, so the empty message also appears when there are records
        // but all were skipped.
        var shown = 0;
        // The position in the array is the slot number, and skipped records leave gaps in it. With
        // 0 and 2 usable and 1 null, the entries are Slot0 and Slot2, and each still loads and
        // deletes its own slot.
        for (var i = 0; i < saves.Length; i++)
        {
            if (saves[i] is not { } save || FlaglingGetter.GetBallSafe(save.playerId) is null || !SaveSystem.HasPlayerCountry(save)) continue;
            shown++;
            var entry = GameObject.Instantiate(loadSlotTemplate, slotsSpawnParent);
            entry.Name = "Slot" + i.ToString(CultureInfo.InvariantCulture);
            entry.GetComponent<LoadGameSlot>()?.Setup(this, save, i);
            entry.SetActive(true);
        }

        emptyListObject?.SetActive(shown == 0);
    }

    public void Select(LoadGameSlot slot)
    {
        // An entry that has no record yet is ignored, and the earlier choice stays.
        if (slot?.saveData is not { } save) return;
        // The old marker goes off before the new one goes on; in this order, choosing the same
        // entry twice still leaves its marker shown.
        selectedSlot?.selectedMarker?.SetActive(false);
        selectedSlot = slot;
        slot.selectedMarker?.SetActive(true);
        if (playButton is not null) playButton.Interactable = true;
        // Either lookup can come back null, and the texts that depend on it then become empty.
        var definition = FlaglingGetter.GetBallSafe(save.playerId);
        var campaign = CampaignGetter.GetCampaign(save.campaignId);
        // A record without the player's own entry still opens; its level and score are unknown.
        var player = save.countries?.Find(c => c is not null && c.countryId == save.playerId);
        SetText(countryNameTextMesh, definition?.NameLocal ?? "");
        if (countryIconImage is not null)
        {
            countryIconImage.Sprite = definition?.Icon;
            // Switched both ways, because the same image serves one selection after another.
            countryIconImage.Enabled = definition?.Icon is not null;
        }
        SetText(levelTextMesh, player is null ? "-" : GameUtils.GetRomanNumber(player.level));
        SetText(campaignTextMesh, campaign?.campaignName.GetLocalizedString() ?? "");
        SetText(turnTextMesh, save.turn.ToString(CultureInfo.InvariantCulture));
        SetText(difficultyTextMesh, DifficultyName(save.difficulty));
        // A value of 1 gives the key won with B0FF72; a value of 5 gives null for both, which
        // empties the text and leaves its colour alone.
        var (key, colour) = StateOf(save.completionIndex);
        // Another state value clears what the previous slot showed.
        SetText(stateTextMesh, key is null ? "" : Texts.Get(key, "campaign"));
        if (stateTextMesh is not null && colour is not null) stateTextMesh.Color = UtilsClass.GetColorFromString(colour);
        // A campaign not saved since it began has no date of its own yet.
        SetText(lastPlayedTextMesh, string.IsNullOrEmpty(save.realDateLastPlayed) ? "-" : save.realDateLastPlayed);
        SetText(createdTextMesh, save.realDateCreated ?? "");
        SetText(scoreTextMesh, player is null ? "-" : GameUtils.KFormatter(player.score));
        // The cover goes last, once the fields behind it hold the new slot's values.
        selectedBlock?.SetActive(false);
    }

    public void Deselect()
    {
        // A rebuild of the list can have destroyed the chosen entry, so its marker is touched only
        // while the entry is alive.
        if (selectedSlot.IsAlive()) selectedSlot!.selectedMarker?.SetActive(false);
        selectedSlot = null;
        selectedBlock?.SetActive(true);
    }

    public void Play()
    {
        // Nothing is bound until the choice, the campaign scene, the game manager and the full
        // record have all been found; each missing one ends the method with the screen still open.
        if (selectedSlot is not { saveData: not null } slot) return;
        if (SceneGetter.Scenes?.campaignScene is not { } scene) return;
        if (GameManager.Instance is not { } manager)
        {
            Log.Error("[LoadGameHandler] No game manager to bind the save to.");
            return;
        }

        // The list holds only what it shows; the whole record is read now, for the one slot played.
        if (SaveSystem.Load(slot.slotIndex) is not { } save || !SaveSystem.HasPlayerCountry(save))
        {
            // The slot was usable when it was listed, but storage is read again here and can give
            // another answer. The player hears the error sound.
            Log.Warning($"[LoadGameHandler] Slot {slot.slotIndex} no longer reads as a campaign; it was not played.");
            AudioManager.Play(SoundCategory.UI, "error");
            return;
        }

        // Bound before the load is requested, so that the callback that restores the campaign
        // finds the manager already holding this record and slot number.
        manager.BindSaveData(save, slot.slotIndex);
        if (SceneLoader.Load(scene, () => CampaignInitializer.LoadGame(save, isSlotLoad: true, onComplete: null)) is null)
            Log.Warning("[LoadGameHandler] The campaign could not load: another scene transition is running.");
    }

    /// <summary>
    /// The cast accepts a number that has no enum name without throwing; the text lookup then
    /// receives that undefined value.
    /// </summary>
    public static string DifficultyName(int difficulty) => Texts.Translate((Difficulty)difficulty, "enums");

    /// <summary>The details' state key and colour for a completion value; none for a value that is none of the three.</summary>
    public static (string? Key, string? Colour) StateOf(int completionIndex) => completionIndex switch
    {
        1 => ("won", "B0FF72"),
        0 => ("continuing", "F5D5AA"),
        -1 => ("lost", "FF7377"),
        _ => (null, null),
    };

    /// <summary>
    /// Lets Select fill labels that may not be set without a null check at each one.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>One entry of the load-game list: its slot's record and number, and a delete button.</summary>
public class LoadGameSlot : Component
{
    /// <summary>
    /// Background tints of an entry; in Setup, lost and won take precedence over custom.
    /// </summary>
    public const string CustomColour = "8281FF", LostColour = "FF8F95", WonColour = "A3FFA5";

    private static readonly Color DarkText = new(0.1f, 0.08f, 0.06f, 1f);

    public Image? backgroundImage;
    public Image? playerIconImage;
    public Text? slotInfoTextMesh;

    /// <summary>The slot's turn and the day it was last played (the day it began, before its first save); optional.</summary>
    public Text? slotTurnTextMesh;
    public Button? deleteButton;
    public Button? button;

    /// <summary>Shown while this entry is the chosen one.</summary>
    public GameObject? selectedMarker;

    /// <summary>
    /// Null until Setup runs; Select and Play both refuse an entry without it.
    /// </summary>
    public SaveListing? saveData;
    /// <summary>
    /// The position in the result of SaveSystem.LoadAllListings, and the number by which Play loads
    /// and Delete removes the slot.
    /// </summary>
    public int slotIndex;
    private bool _deleted;
    private LoadGameHandler? _loadGameHandler;

    public void Setup(LoadGameHandler handler, SaveListing save, int index)
    {
        _loadGameHandler = handler;
        saveData = save;
        slotIndex = index;
        _deleted = false;
        if (backgroundImage is not null)
        {
            // The outcome overwrites the custom colour: a lost custom game ends up with FF8F95,
            // one still running with 8281FF. An ordinary running game matches none of the cases
            // and keeps the colour and the light text of the template.
            if (save.isCustomGame) backgroundImage.Color = UtilsClass.GetColorFromString(CustomColour);
            if (save.completionIndex == -1) backgroundImage.Color = UtilsClass.GetColorFromString(LostColour);
            else if (save.completionIndex == 1) backgroundImage.Color = UtilsClass.GetColorFromString(WonColour);
            // The light backgrounds need dark writing to stay readable.
            if (save.isCustomGame || save.completionIndex is 1 or -1)
                foreach (var text in new[] { slotInfoTextMesh, slotTurnTextMesh })
                    if (text is not null) text.Color = DarkText;
        }

        if (slotTurnTextMesh is not null) slotTurnTextMesh.Value = TurnAndDate(save);

        var country = FlaglingGetter.GetBallSafe(save.playerId);
        var campaign = CampaignGetter.GetCampaign(save.campaignId);
        if (playerIconImage is not null && country is not null) playerIconImage.Sprite = country.Icon;
        if (slotInfoTextMesh is not null)
        {
            // SpawnSlots does not test the campaign, so a record whose campaign is unknown still
            // gets an entry. It is marked here, and a click on it is refused below, but it can
            // still be deleted.
            slotInfoTextMesh.Value = campaign is null
                ? "Broken Save!"
                : string.Format(CultureInfo.InvariantCulture, "{0}\n({1})", campaign.campaignName.GetLocalizedString(), LoadGameHandler.DifficultyName(save.difficulty));
        }

        // Removing the old listeners matters when Setup runs again: the closure below holds on to
        // its save, and an older one would still answer for the previous record.
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(() =>
        {
            // Looked up at each click and not once in Setup, so the answer follows the data loaded
            // at that moment.
            if (FlaglingGetter.GetBallSafe(save.playerId) is null || CampaignGetter.GetCampaign(save.campaignId) is null)
            {
                AudioManager.Play(SoundCategory.UI, "error");
                return;
            }

            _loadGameHandler?.Select(this);
        });
        deleteButton?.OnClick.RemoveAllListeners();
        deleteButton?.OnClick.AddListener(AskDelete);
    }

    /// <summary>"Turn 12 · 12/29/2026": the turn and the day last played, or the day the campaign began when it has none.</summary>
    public static string TurnAndDate(SaveListing save)
    {
        var turn = Texts.Get("turn_number", "basics", new Dictionary<string, object> { ["a0"] = save.turn });
        var date = string.IsNullOrEmpty(save.realDateLastPlayed) ? save.realDateCreated : save.realDateLastPlayed;
        // With neither date present, the turn stands alone without the separator.
        return string.IsNullOrEmpty(date) ? turn : turn + "  ·  " + date;
    }

    /// <summary>
    /// Delete is handed over as a callback, so the click on the button removes nothing by itself.
    /// </summary>
    private void AskDelete() =>
        PopupUtils.PromptShow(Texts.Get("delete_slot", "prompts"), Texts.Get("delete_slot_prompt", "prompts"), Delete);

    /// <summary>Deletes this entry's slot (later slots move down) and rebuilds the list; a second confirmation does nothing.</summary>
    public void Delete()
    {
        // Once slot 2 is deleted, the former slot 3 becomes slot 2. A second run with the same
        // slotIndex would delete that other campaign.
        if (_deleted) return;
        _deleted = true;
        // The second argument is evaluated before the deletion starts, so it describes the storage
        // with this slot still in it.
        SaveSystem.DeleteSlot(slotIndex, SaveSystem.GetAvailableSlotIndex());
        // The rebuild replaces all entries, not just this one, so Deselect then drops the choice
        // even when another entry was the chosen one.
        _loadGameHandler?.ResetSpawnSlots();
        _loadGameHandler?.Deselect();
    }
}

/// <summary>The load-game scene, built in code.</summary>
public static class LoadGameScreen
{
    public const string ScenePath = "Scenes/UI/LoadGameUI";

    public static SceneReference Scene { get; } = new(ScenePath);

    // Room for the campaign and difficulty and, under them, the turn and date.
    private const float RowHeight = 96;

    /// <summary>Closes the screen; opened from the hub, which it replaced, the hub comes back.</summary>
    public static void Close()
    {
        SceneLoader.Remove(Scene);
        Quorv.UI.MainMenu.MainMenuScreenView.ShowAgain();
    }

    public static void Build(Scene scene)
    {
        var root = UIKit.Root("LoadGameUI", sortingOrder: 20, backdrop: true);
        var panel = UIKit.Panel("Panel", root.Transform, UIKit.Center, new Vector2(1240, 760), color: MenuLayout.Opaque(UIKit.Palette.Panel));
        UIKit.TitleBand(panel, Texts.Get("load_game", "main_menu"));
        UIKit.CloseButton(panel, "Close").OnClick.AddListener(Close);
        // The handler sits on an object of its own below the root, so it becomes active together
        // with the screen.
        var handlerObj = new GameObject(nameof(LoadGameHandler), root.Transform);
        var handler = handlerObj.AddComponent<LoadGameHandler>();

        var list = UIKit.ScrollList("Slots", panel.Transform, UIKit.TopLeft, new Vector2(540, 560), new Vector2(30, -90), spacing: 8);
        handler.slotsSpawnParent = list.Transform;
        var template = UIKit.Panel("SlotTemplate", list.Transform, UIKit.TopLeft, new Vector2(520, RowHeight), color: UIKit.Palette.Row);
        // The same constant as the panel's height, so that the layout and the drawn row agree.
        template.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var slot = template.GameObject.AddComponent<LoadGameSlot>();
        slot.backgroundImage = template.GameObject.GetComponent<Image>();
        slot.button = template.GameObject.AddComponent<Button>();
        // The image that reacts to the button is the one Setup tints.
        slot.button.TargetGraphic = slot.backgroundImage;
        UIKit.ClickSound(slot.button);
        slot.playerIconImage = UIKit.Icon("Icon", template.Transform, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(10, 0));
        // Anchor and pivot are both at the left middle, so offsets run from the row's left edge to
        // the icon's left edge: the icon covers 10 to 74, and the texts begin at 86.
        slot.playerIconImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Two labels share the 96 units of the row without touching. This one is 62 high and
        // centred 14 above the middle, so it spans -17 to 45; the turn label, 28 high and centred
        // 32 below, spans -46 to -18.
        slot.slotInfoTextMesh = UIKit.Label("Info", template.Transform, new Vector2(0, 0.5f), new Vector2(340, 62), new Vector2(86, 14), "", 20, wrap: true);
        slot.slotInfoTextMesh.RectTransform.Pivot = new Vector2(0, 0.5f);
        slot.slotTurnTextMesh = UIKit.Label("TurnAndDate", template.Transform, new Vector2(0, 0.5f), new Vector2(340, 28), new Vector2(86, -32), "", 18,
            color: UIKit.Palette.TextMuted);
        slot.slotTurnTextMesh.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Pinned to the right edge, the button covers 454 to 510 of the row's 520, clear of the
        // texts, which end at 426.
        slot.deleteButton = UIKit.WithCross(UIKit.Button("Delete", template.Transform, new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-10, 0), "", UIKit.Palette.Danger),
            new Vector2(56, 56));
        slot.deleteButton.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        var marker = UIKit.Panel("Selected", template.Transform, new Vector2(0, 0.5f), new Vector2(10, RowHeight), color: UIKit.Palette.Gold);
        // The marker lies on top of the row, and without this it would catch clicks meant for the
        // row's button.
        marker.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        marker.GameObject.SetActive(false);
        slot.selectedMarker = marker.GameObject;
        handler.loadSlotTemplate = template.GameObject;
        handler.emptyListObject = UIKit.Label("NoSaves", panel.Transform, UIKit.TopLeft, new Vector2(540, 80), new Vector2(30, -100), Texts.Get("no_saves", "main_menu"), 24,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted, wrap: true).GameObject;

        var details = UIKit.Panel("Details", panel.Transform, UIKit.TopRight, new Vector2(620, 560), new Vector2(-30, -90), MenuLayout.Opaque(UIKit.Palette.PanelLight));
        handler.countryIconImage = UIKit.Icon("CountryIcon", details.Transform, UIKit.TopLeft, new Vector2(120, 120), new Vector2(30, -24));
        handler.countryNameTextMesh = UIKit.Label("CountryName", details.Transform, UIKit.TopLeft, new Vector2(420, 60), new Vector2(170, -30), "", 34, bold: true);
        UIKit.Label("LevelLabel", details.Transform, UIKit.TopLeft, new Vector2(100, 44), new Vector2(170, -90), Texts.Get("level", "basics"), 22,
            color: UIKit.Palette.TextMuted);
        handler.levelTextMesh = UIKit.Label("Level", details.Transform, UIKit.TopLeft, new Vector2(320, 44), new Vector2(270, -90), "", 26, bold: true, color: UIKit.Palette.Gold);
        // The order is tied to the tuple assignment after the loop, which hands out the value
        // labels by position. A row added or moved here needs the same change there, or texts land
        // in the wrong fields.
        var rows = new (string Name, string Key)[]
        {
            ("Campaign", "campaign"), ("Turn", "turn"), ("Difficulty", "difficulty"), ("State", "state"), ("LastPlayed", "last_played"),
            ("Created", "created"), ("Score", "score"),
        };
        var values = new Text[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows step down by 50: Campaign is at -170, Turn at -220 and Score, with i = 6, at
            // -470.
            var y = -170 - i * 50;
            UIKit.Label(rows[i].Name + "Label", details.Transform, UIKit.TopLeft, new Vector2(220, 44), new Vector2(30, y), Texts.Get(rows[i].Key, "main_menu"), 22,
                color: UIKit.Palette.TextMuted);
            values[i] = UIKit.Label(rows[i].Name, details.Transform, UIKit.TopLeft, new Vector2(340, 44), new Vector2(260, y), "", 22, bold: true);
        }

        (handler.campaignTextMesh, handler.turnTextMesh, handler.difficultyTextMesh, handler.stateTextMesh, handler.lastPlayedTextMesh, handler.createdTextMesh,
            handler.scoreTextMesh) = (values[0], values[1], values[2], values[3], values[4], values[5], values[6]);
        // Created after the labels and in the opaque colour of the pane, so that it hides the
        // fields while they are still empty.
        var block = UIKit.Fill("SelectedBlock", details.Transform, color: MenuLayout.Opaque(UIKit.Palette.PanelLight));
        UIKit.Label("Hint", block.Transform, UIKit.Center, new Vector2(560, 80), Vector2.Zero, Texts.Get("choose_save", "main_menu"), 26, TextAnchor.MiddleCenter,
            color: UIKit.Palette.TextMuted, wrap: true);
        handler.selectedBlock = block.GameObject;

        handler.playButton = UIKit.Button("Play", panel.Transform, UIKit.BottomRight, new Vector2(300, 70), new Vector2(-30, 24), Texts.Get("play", "basics"),
            UIKit.Palette.Confirm, 28);
        UIKit.PinPivots(root.Transform);
        // The handler's Awake needs the template, the list and the play button, so activation has
        // to come after those assignments.
        root.GameObject.SetActive(true);
    }
}
