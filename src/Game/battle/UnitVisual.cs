using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.UI.Units;

/// <summary>The small unit card of many screens: the unit's name and icon, and a click action.</summary>
public partial class UnitVisual : Component
{
    public Text? nameText;
    public Image? iconImage;
    public Button? button;

    /// <summary>The unit shown.</summary>
    public UnitData? Data { get; set; }

    public UnitDeploy? Deploy { get; private set; }
    public int UpgradeLevel { get; private set; }
    public bool ShowOwner { get; private set; }
    public Action<UnitVisual>? OnClicked { get; private set; }

    public void Setup(UnitDeploy unit, int upgradeLevel, bool showOwner, Action<UnitVisual>? onClick)
    {
        Deploy = unit;
        Data = unit?.unitData;
        UpgradeLevel = upgradeLevel;
        ShowOwner = showOwner;
        OnClicked = onClick;
        if (nameText is not null) nameText.Value = Data?.unitNameLocal.GetLocalizedString() ?? "";
        if (iconImage is not null) iconImage.Sprite = Data?.iconRect;
        if (onClick is not null) button?.OnClick.AddListener(() => onClick(this));
    }
}
