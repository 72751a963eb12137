using Quorv.UI;

namespace Quorv.Academies;

// Stand-in for the upgrade box's popup.
public abstract partial class AcademyUpgradeBoxData
{
    /// <summary>The level-upgrade popup box filled with this box; none without a popup layer.</summary>
    public PopupBox? GetUpgradeBox() => Popups.Get<LevelUpgradePopupBox>()?.WithUpgrade(this);
}
