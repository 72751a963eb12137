using Quorv.Utils;
using Quorv.Data;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.States;
using Quorv.Territories;

namespace Quorv.UI;

/// <summary>
/// The panel that answers taps on the map in one map mode. The map's click handler has already updated the
/// selection when a tap reaches the panel.
/// </summary>
public class TerritoryPanel : Component
{
    /// <summary>The part that shows and hides; the component itself stays awake to hear taps.</summary>
    public GameObject? panelBody;
    public Button? closeButton;
    public TerritoryGameClickHandler? clickHandler;

    private ClickManager? _clicks;

    protected override void OnEnable()
    {
        _clicks = ClickManager.Instance;
        if (_clicks is not null) _clicks.OnClick += ClickManager_OnClick;
    }

    protected override void OnDisable()
    {
        if (_clicks.OrNull() is { } clicks) clicks.OnClick -= ClickManager_OnClick;
        _clicks = null;
    }

    protected override void Start()
    {
        clickHandler = TerritoryManager.Instance?.ClickHandler as TerritoryGameClickHandler;
        closeButton?.OnClick.AddListener(HidePanelAfterTime);
        HidePanel();
    }

    public bool IsShown => panelBody is not null && panelBody.ActiveSelf;

    public void ShowPanel() => panelBody?.SetActive(true);

    public void HidePanel() => panelBody?.SetActive(false);

    /// <summary>Hides the body on the next frame, so the press that closes it ends first.</summary>
    public void HidePanelAfterTime()
    {
        if (panelBody is not { } body) return;
        FunctionUpdater.Create(() =>
        {
            if (body.IsAlive()) body.SetActive(false);
            return true;
        });
    }

    public void ClickManager_OnClick(object? sender, ClickEventArgs e)
    {
        if (clickHandler is null) return;
        OnClick(e.territory);
    }

    public virtual void OnClick(Territory? territory)
    {
    }

    protected static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    protected static Assets? LoadedAssets() => CampaignHud.LoadedAssets();

    /// <summary>The product's icon; none while the shared assets are not loaded.</summary>
    internal static Flaglings.Engine.Content.Sprite? ProductSprite(Product product) =>
        CampaignHud.LoadedAssets() is null ? null : GameUtils.GetProductSprite(product);

    protected static string TerritoriesCount(int count) =>
        Texts.Get("territories", "map", new Dictionary<string, object> { ["count"] = count });
}
