/*
 * Fills a unit card from a deployment and keeps the values it was given for later reading. The
 * other Setup overload works from a unit type and sets Deploy to null.
 */
using Quorv.Utils;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;

namespace Quorv.UI.Units;

/// <summary>The small unit card: the unit's name and icon, and a click action.</summary>
public partial class UnitVisual : Component
{
    public Text? nameText;
    public Image? iconImage;
    public Button? button;

    public UnitDeploy? Deploy { get; private set; }
    public int UpgradeLevel { get; private set; }
    public bool ShowBelongs { get; private set; }

    public void Setup(UnitDeploy unitDeploy, int upgradeLevel, bool showBelongs, Action? onClick)
    {
        Deploy = unitDeploy;
        UpgradeLevel = upgradeLevel;
        ShowBelongs = showBelongs;
        // A missing deployment or unit data empties the name, and the icon below becomes null, so
        // nothing of an earlier unit remains.
        if (nameText is not null) nameText.Value = unitDeploy?.unitData?.unitNameLocal.GetLocalizedString() ?? "";
        if (iconImage is not null) iconImage.Sprite = unitDeploy?.unitData?.iconRect;
        if (onClick is not null) button?.OnClick.AddListener(onClick);
    }
}
