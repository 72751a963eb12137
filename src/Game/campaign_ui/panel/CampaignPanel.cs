using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>
/// A page of a tabbed campaign screen: it builds itself the first time it is opened and refreshes itself on every
/// opening after that.
/// </summary>
public abstract partial class CampaignPanelTab : Component
{
    private bool _initialize;

    /// <summary>Whether the page has built itself.</summary>
    public bool IsInitialized => _initialize;

    /// <summary>Opens this page by itself, for pages shown without a <see cref="CampaignPanel"/>.</summary>
    public void Init() => Open();

    internal void Open()
    {
        if (!_initialize)
        {
            OnInit();
            _initialize = true;
        }

        OnTabEnabled();
    }

    /// <summary>Builds the page; once per page instance.</summary>
    public abstract void OnInit();

    /// <summary>Refreshes the page; on every opening, after <see cref="OnInit"/> on the first.</summary>
    public virtual void OnTabEnabled()
    {
    }
}

/// <summary>A tabbed screen in a scene of its own: runs the pages' life steps and closes by removing its scene.</summary>
public partial class CampaignPanel : Component
{
    /// <summary>The pages, indexed by the number the tab buttons send; an entry may be empty.</summary>
    public CampaignPanelTab?[] campaignTabs = [];

    public SceneReference? sceneToUnload;
    public Button? closeButton;

    protected override void Awake()
    {
        if (closeButton is not null) closeButton.OnClick.AddListener(Close);
    }

    public void Close()
    {
        if (sceneToUnload is not null) SceneLoader.Remove(sceneToUnload);
    }

    /// <summary>Opens the page at <paramref name="tabIndex"/>; an index without a page does nothing.</summary>
    public void OnTabPressed(int tabIndex)
    {
        if (tabIndex < 0 || tabIndex >= campaignTabs.Length) return;
        if (campaignTabs[tabIndex].OrNull() is { } tab) tab.Open();
    }
}
