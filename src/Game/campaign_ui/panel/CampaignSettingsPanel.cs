using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>
/// The pause menu of a running campaign: save to the slot, the map's style, the game's settings and achievements,
/// and the way back to the main menu, asked first when nothing was saved here.
/// </summary>
public class CampaignSettingsPanel : Component
{
    public Button? saveButton;
    public Button? mapCustomizationButton;
    public Button? settingsButton;
    public Button? achievementsButton;
    public Button? exitButton;
    public Button? closeButton;
    public GameObject? mapCustomizationPanelObject;

    private bool _saved;

    /// <summary>Whether the campaign was written to its slot from this panel.</summary>
    public bool Saved => _saved;

    protected override void Awake()
    {
        saveButton?.OnClick.AddListener(Save);
        mapCustomizationButton?.OnClick.AddListener(OpenMapCustomization);
        achievementsButton?.OnClick.AddListener(() => Append(SceneGetter.Scenes?.achievementsUI));
        exitButton?.OnClick.AddListener(Exit);
        settingsButton?.OnClick.AddListener(() => Append(SceneGetter.Scenes?.settingsUI));
        closeButton?.OnClick.AddListener(() =>
        {
            if (SceneGetter.Scenes?.campaignSettingsUI is { } scene) SceneLoader.Remove(scene);
        });
    }

    public void OpenMapCustomization() => mapCustomizationPanelObject?.SetActive(true);

    /// <summary>
    /// Writes the slot and says how it went: a success disables the button for the life of the panel, a failure
    /// says so in red and leaves the button for another try.
    /// </summary>
    public void Save()
    {
        TakeFreeSlot();
        var message = CampaignSerializer.SaveOnRequest();
        var written = message.key == CampaignSerializer.GameSavedKey;
        var banner = Popups.GetText();
        if (written)
        {
            banner?.Show(message);
            if (saveButton is not null) saveButton.Interactable = false;
            _saved = true;
        }
        else
        {
            banner?.WithError().Show(message);
        }
    }

    /// <summary>
    /// A campaign started without a save slot gets the first free one when the player asks to save, so that the
    /// button saves rather than failing; with every slot taken the save fails and says so.
    /// </summary>
    private static void TakeFreeSlot()
    {
        if (GameManager.Instance is not { SaveData: { slot: SaveSystem.NoFreeSlot, data: { } record } } manager) return;
        var slot = SaveSystem.GetAvailableSlotIndex();
        if (slot != SaveSystem.NoFreeSlot) manager.BindSaveData(record, slot);
    }

    public void Exit()
    {
        if (_saved)
        {
            Leave();
            return;
        }

        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo()
            .WithTitle(Texts.Get("exit", "basics"))
            .WithDesc(Texts.Get("unsaved_changes", "prompts"))
            .WithClick((_, type) =>
            {
                box.Hide();
                if (type == BoxButtonType.Apply) Leave();
            })
            .Show();
    }

    /// <summary>Back to the main menu behind the loading screen; the slot is not written here.</summary>
    public static void Leave()
    {
        PendingCampaignRewards.StopTracking();
        MetaResourceListener.Instance?.ResumeAfterSync();
        MapHolder.Instance?.ClearCache();
        // The custom unit tree built for this campaign goes with it.
        CampaignInitializer.SetActiveCustomTreeHandle(null);
        if (SceneGetter.Scenes?.mainMenuCollection is { } collection) SceneLoader.LoadBehindLoadingScreen(collection);
    }

    private static void Append(SceneReference? scene)
    {
        if (scene is not null && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }
}
