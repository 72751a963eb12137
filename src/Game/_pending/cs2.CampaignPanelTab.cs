using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>A tab of a campaign panel: built the first time it is opened, refreshed every time.</summary>
public abstract partial class CampaignPanelTab : Component
{
    private bool _initialize;

    /// <summary>Opens the tab by itself, as a panel's tab button would.</summary>
    public void Init()
    {
        if (!_initialize)
        {
            OnInit();
            _initialize = true;
        }

        OnTabEnabled();
    }

    public abstract void OnInit();

    public virtual void OnTabEnabled()
    {
    }
}

/// <summary>The tabs of one panel scene and its close button.</summary>
public partial class CampaignPanel : Component
{
    public CampaignPanelTab[] campaignTabs = [];
    public SceneReference? sceneToUnload;
    public Button? closeButton;

    protected override void Awake()
    {
        if (closeButton is null) return;
        closeButton.OnClick.AddListener(() =>
        {
            if (sceneToUnload is not null) SceneLoader.Remove(sceneToUnload);
        });
    }

    public void OnTabPressed(int tabIndex)
    {
        if (tabIndex < 0 || tabIndex >= campaignTabs.Length) return;
        campaignTabs[tabIndex].Init();
    }
}
