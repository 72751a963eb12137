/*
 * Gates each paged tutorial behind a preference key that holds 1 once it has been seen. A request
 * passes through Activate, which maps the tutorial type to its key and content path, loads the
 * pages and only then appends the tutorials scene. When that scene is up, its canvas receives the
 * pages and a callback that writes the key. Two switches tie the types to the public key and path
 * fields, so a new type needs an arm in both.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Tutorials;

/// <summary>
/// Shows the paged tutorials of single screens, each once per device: it loads the tutorial's pages, opens the
/// tutorials scene over the current ones and marks the tutorial as seen when the player finishes or skips it.
/// </summary>
public partial class TutorialManager : Component
{
    public const string LogPrefix = "[TutorialManager]";
    public const string MissingCanvasWarning = LogPrefix + " Tutorials scene loaded without TutorialCanvas.";

    public enum TutType
    {
        DifficultySelection = 0,
        Combat = 1,
        CampaignStart = 2,
        ArmyTab = 3,
        Hq = 4,
        BattleCreation = 5,
        TradeCreation = 6,
        PuppetManagement = 7,
        Relations = 8,
        CustomCampaigns = 9,
    }

    private static TutorialManager? _instance;

    public static TutorialManager? Instance => _instance.OrNull();

    /// <summary>
    /// Names under which the seen marks are stored on the device. Changing one orphans the stored
    /// mark, and its tutorial shows again.
    /// </summary>
    public string difficultySelectionPrefsKey = "Tutorial_DifficultySelection";
    public string combatTutorialPrefsKey = "Tutorial_Combat";
    public string campaignStartTutorialPrefsKey = "Tutorial_CampaignStart";
    public string armyTabTutorialPrefsKey = "Tutorial_ArmyTab";
    public string hqTutorialPrefsKey = "Tutorial_Hq";
    public string battleCreationTutorialPrefsKey = "Tutorial_BattleCreation";
    public string tradeCreationTutorialPrefsKey = "Tutorial_TradeCreation";
    public string puppetManagementTutorialPrefsKey = "Tutorial_PuppetManagement";
    public string relationsTutorialPrefsKey = "Tutorial_Relations";
    public string customCampaignsTutorialPrefsKey = "Tutorial_CustomCampaigns";

    // The pages, by content path; loaded only when their tutorial is shown.
    public string difficultySelectionTutorialAsset = "Tutorials/DifficultySelection";
    public string combatTutorialAsset = "Tutorials/Combat";
    public string campaignStartTutorialAsset = "Tutorials/CampaignStart";
    public string armyTabTutorialAsset = "Tutorials/ArmyTab";
    public string hqTutorialAsset = "Tutorials/Hq";
    public string battleCreationAsset = "Tutorials/BattleCreation";
    public string tradeCreationAsset = "Tutorials/TradeCreation";
    public string puppetManagementAsset = "Tutorials/PuppetManagement";
    public string relationsTutorialAsset = "Tutorials/Relations";
    public string customCampaignsTutorialAsset = "Tutorials/CustomCampaigns";

    /// <summary>Loads a tutorial's pages; tests replace it. Null when the pages cannot be had.</summary>
    public Func<string, TutorialData?> loadPages = LoadFromContent;

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a manager that has woken since
        // keeps its place.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Null for a value without an arm; callers treat a null and an empty key alike, as a tutorial
    /// that cannot be marked or shown.
    /// </summary>
    public string? GetTutorialPrefs(TutType type) => type switch
    {
        TutType.DifficultySelection => difficultySelectionPrefsKey,
        TutType.Combat => combatTutorialPrefsKey,
        TutType.CampaignStart => campaignStartTutorialPrefsKey,
        TutType.ArmyTab => armyTabTutorialPrefsKey,
        TutType.Hq => hqTutorialPrefsKey,
        TutType.BattleCreation => battleCreationTutorialPrefsKey,
        TutType.TradeCreation => tradeCreationTutorialPrefsKey,
        TutType.PuppetManagement => puppetManagementTutorialPrefsKey,
        TutType.Relations => relationsTutorialPrefsKey,
        TutType.CustomCampaigns => customCampaignsTutorialPrefsKey,
        _ => null,
    };

    public string? GetTutorialDataAsset(TutType type) => type switch
    {
        TutType.DifficultySelection => difficultySelectionTutorialAsset,
        TutType.Combat => combatTutorialAsset,
        TutType.CampaignStart => campaignStartTutorialAsset,
        TutType.ArmyTab => armyTabTutorialAsset,
        TutType.Hq => hqTutorialAsset,
        TutType.BattleCreation => battleCreationAsset,
        TutType.TradeCreation => tradeCreationAsset,
        TutType.PuppetManagement => puppetManagementAsset,
        TutType.Relations => relationsTutorialAsset,
        TutType.CustomCampaigns => customCampaignsTutorialAsset,
        _ => null,
    };

    /// <summary>
    /// A missing preference reads as 0, hence unseen. A type without a key is also reported unseen,
    /// although Activate will not show it.
    /// </summary>
    public bool IsSeen(TutType type) => GetTutorialPrefs(type) is { Length: > 0 } key && Preferences.GetInt(key, 0) == 1;

    /// <summary>Shows the tutorial unless it is the battle's (shown elsewhere) or already seen.</summary>
    public void Activate(TutType tutType)
    {
        if (tutType == TutType.Combat) return;
        if (GetTutorialPrefs(tutType) is not { Length: > 0 } key || Preferences.GetInt(key, 0) == 1) return;
        // A request made while the scene cannot be appended is dropped, not queued; its key stays
        // unset, so a later call can still show it.
        if (SceneGetter.Scenes?.tutorialsUI is not { ScenePath.Length: > 0 } scene || !SceneLoader.CanAppend(scene)) return;
        // Pages are loaded last, after the cheaper checks, and before the scene is appended, so a
        // failed load leaves no empty tutorial screen behind.
        if (GetTutorialDataAsset(tutType) is not { Length: > 0 } path || loadPages(path) is not { } pages) return;

        SceneLoader.Append(scene, () =>
        {
            // Searches inactive objects too, and takes the first root that holds a canvas; a scene
            // that is already gone gives null and ends in the same branch as a missing canvas.
            var canvas = SceneLoader.GetScene(scene) is { } loaded
                ? loaded.RootObjects.Select(o => o.GetComponentInChildren<TutorialCanvas>(includeInactive: true)).FirstOrDefault(c => c is not null)
                : null;
            if (canvas is null)
            {
                Log.Warning(MissingCanvasWarning);
                // Without a canvas nothing could close the scene from within, so it is taken down
                // again; the key is not written and the tutorial remains due.
                SceneLoader.Remove(scene);
                return;
            }

            // The mark is written by the callback, not on opening, so a tutorial interrupted
            // before the callback runs will show again.
            canvas.Setup(pages, () => Preferences.SetInt(key, 1));
        });
    }

    /// <summary>Every paged tutorial and every one-time tutorial dialog shows again.</summary>
    public void ResetTutorialPrefs()
    {
        // Walks the enum, so Combat's key is deleted as well, even though Activate never shows
        // that type.
        foreach (var type in Enum.GetValues<TutType>())
            if (GetTutorialPrefs(type) is { Length: > 0 } key) Preferences.DeleteKey(key);
        TutorialModalHelper.ResetAllPrefs();
    }

    private static TutorialData? LoadFromContent(string path)
    {
        // Only content failures become null, which makes Activate give up quietly; any other
        // exception reaches its caller.
        try
        {
            return ContentStore.Current.Load<TutorialData>(path);
        }
        catch (ContentException e)
        {
            Log.Warning($"{LogPrefix} The tutorial pages \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }
}
