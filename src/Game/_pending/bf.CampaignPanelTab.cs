using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>Stand-in for the campaign panel's page base: built once, refreshed on each opening.</summary>
public abstract partial class CampaignPanelTab : Component
{
    private bool _initialize;

    public bool IsInitialized => _initialize;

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
