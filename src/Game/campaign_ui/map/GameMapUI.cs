using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Scenes;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Map;

namespace Quorv.UI;

/// <summary>The campaign map's interface; it exists only while a campaign map is open.</summary>
public class GameMapUI : Component
{
    private static GameMapUI? _instance;

    public Button? loadMinimapBigButton;

    public static GameMapUI? Instance => _instance.OrNull();

    /// <summary>False while a full-screen panel (such as a headquarters) covers the map.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    public void Enable() => GameObject.SetActive(true);

    public void Disable() => GameObject.SetActive(false);

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        loadMinimapBigButton?.OnClick.AddListener(LoadMinimapBig);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Opens the full-screen minimap; a press while it is open or still loading adds no second copy.</summary>
    public void LoadMinimapBig()
    {
        if (SceneGetter.Scenes?.minimapBigUI is not { } reference || !SceneLoader.CanAppend(reference)) return;
        SceneLoader.Append(reference, () => OnMinimapBigLoaded(reference));
    }

    private static void OnMinimapBigLoaded(SceneReference reference)
    {
        if (MinimapRenderer.Instance is null)
        {
            Log.Warning("[GameMapUI] Minimap big UI loaded but MinimapRenderer is missing.");
            SceneLoader.Remove(reference);
            return;
        }

        if (GameObject.FindFirstOfType<MinimapBigPanel>() is not { } panel)
        {
            Log.Warning("[GameMapUI] Minimap big UI loaded without MinimapBigPanel.");
            SceneLoader.Remove(reference);
            return;
        }

        panel.Setup(MinimapRenderer.GetRenderTexture());
    }
}
