using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Ads;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.Scenes;

/// <summary>Buttons that load a scene or a scene collection as the only scenes, without the loading screen.</summary>
public class ButtonsSceneLoader : Component
{
    public enum Type
    {
        Scene = 0,
        SceneCollection = 1,
    }

    [Serializable]
    public sealed class ButtonSet
    {
        public Type loadType;
        public Button? button;
        public SceneCollection? sceneCollection;
        public SceneReference? sceneReference;
        public CanvasEvent onLoadComplete = new();

        public bool IsScene => loadType == Type.Scene;
    }

    public ButtonSet[] buttonSets = [];

    protected override void Awake()
    {
        foreach (var set in buttonSets)
            set.button?.OnClick.AddListener(() => Load(set));
    }

    private static void Load(ButtonSet set)
    {
        void Completed() => set.onLoadComplete?.Invoke();

        if (set.IsScene)
        {
            if (set.sceneReference is { } scene) SceneLoader.Load(scene, Completed);
        }
        else if (set.sceneCollection is { } collection)
        {
            SceneLoader.Load(collection, Completed);
        }
    }
}

// Nothing in this desktop game calls it: no scene or template carries it; the screens wire their buttons in code.
/// <summary>
/// Buttons that add an interface scene, first removing the screen they replace. A set ignores further clicks
/// until its scene has loaded, so a double click opens one copy.
/// </summary>
public class ButtonsUISceneLoader : Component
{
    [Serializable]
    public sealed class ButtonSet
    {
        public Button? button;
        public SceneReference? uiScene;
        public Action? completed;
        public bool loadRequested;
    }

    public SceneReference? uiSceneToUnload;
    public ButtonSet[] buttonSets = [];

    public ButtonSet GetButtonSet(int index) => buttonSets[index];

    protected override void Awake()
    {
        foreach (var set in buttonSets)
            set.button?.OnClick.AddListener(() => Load(set));
    }

    private void Load(ButtonSet set)
    {
        if (uiSceneToUnload is { } unload) SceneLoader.Remove(unload);
        if (set.loadRequested || set.uiScene is not { } scene) return;

        set.loadRequested = true;
        SceneLoader.Append(scene, () =>
        {
            set.loadRequested = false;
            set.completed?.Invoke();
        });
    }
}

/// <summary>A button that removes one scene.</summary>
public class ButtonSceneUnloader : Component
{
    public Button? button;
    public SceneReference? scene;

    protected override void Awake()
    {
        if (button is null || scene is not { } target) return;
        button.OnClick.AddListener(() => SceneLoader.Remove(target));
    }
}

// Nothing in this desktop game calls it: no scene or template carries it; the screens wire their buttons in code.
/// <summary>Buttons that add a campaign panel over the map; a panel already open or opening is not added again.</summary>
public class CampaignPanelLoader : Component
{
    [Serializable]
    public sealed class ButtonPanel
    {
        public Button? button;
        public SceneReference? panelScene;
    }

    public ButtonPanel[] buttonPanels = [];

    protected override void Awake()
    {
        foreach (var panel in buttonPanels)
            panel.button?.OnClick.AddListener(() => Load(panel.panelScene));
    }

    private static void Load(SceneReference? scene)
    {
        if (scene is not null && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }
}

/// <summary>Opens a country's headquarters scene over the campaign map and closes it again.</summary>
public static class HqLoader
{
    private static SceneReference? _scene;

    public static void Load(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        if (TurnManager.DuringTurnTransitions || GameMapUI.Instance is not { } mapUI) return;

        MapStateManager.Instance?.ResetState();
        mapUI.Disable();

        _scene = GameUtils.GetHqScene(country.Data.HqType);
        if (_scene is { } scene && SceneLoader.CanAppend(scene))
            SceneLoader.Append(scene, () => HqController.Instance?.Setup(country));

        CameraLocker.Lock();
    }

    public static void Unload()
    {
        if (GameMapUI.Instance is not { } mapUI) return;

        if (_scene is { } scene) SceneLoader.Remove(scene);
        mapUI.Enable();
        MapStateManager.Instance?.ResetState();
        CameraLocker.Unlock();
    }

    public static void ResetStatics() => _scene = null;
}

// Nothing in this desktop game calls it: no scene or template carries it; the screens wire their buttons in code.
/// <summary>The button that saves the campaign and goes back to the main menu behind the loading screen.</summary>
public class ReturnMainMenu : Component
{
    public Button? button;

    protected override void Awake() => button?.OnClick.AddListener(Return);

    public static void Return()
    {
        CampaignSerializer.Save(writeToFile: true);
        PendingCampaignRewards.StopTracking();
        MetaResourceListener.Instance?.ResumeAfterSync();
        AdsManager.Instance?.TryShowCampaignExitInterstitial();

        if (SceneGetter.Scenes?.mainMenuCollection is { } collection) SceneLoader.LoadBehindLoadingScreen(collection);
    }
}
