/*
 * Keeps the unit a visual stands for, how to show it and its click callback; each Setup call
 * replaces them all.
 */
using Quorv.Countries;

namespace Quorv.UI.Units;

public partial class UnitVisual
{
    public UnitDeploy? Deploy { get; private set; }
    public int UpgradeLevel { get; private set; }
    public bool ShowOwner { get; private set; }
    public Action<UnitVisual>? OnClicked { get; private set; }

    public void Setup(UnitDeploy unit, int upgradeLevel, bool showOwner, Action<UnitVisual>? onClick)
    {
        Deploy = unit;
        // A null unit gives null data here instead of throwing.
        Data = unit?.unitData;
        UpgradeLevel = upgradeLevel;
        ShowOwner = showOwner;
        OnClicked = onClick;
    }
}
