/*
 * Fills a pooled popup with one upgrade: WithUpgrade stores it with its sprite and passes its
 * localized texts to the base title and description. ResetForReuse drops both references as the
 * pool hands the box out, so WithUpgrade must come after that.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Academies;

namespace Quorv.UI;

/// <summary>Shows one academy or level upgrade box: its title, description and picture.</summary>
public partial class LevelUpgradePopupBox : PopupBox
{
    public Text? upgradeTitleTextMesh;
    public Text? upgradeDescriptionTextMesh;

    public AcademyUpgradeBoxData? Upgrade { get; private set; }

    public Sprite? Picture { get; private set; }

    public LevelUpgradePopupBox WithUpgrade(AcademyUpgradeBoxData upgrade)
    {
        Upgrade = upgrade;
        Picture = upgrade?.sprite;
        // A null upgrade empties Upgrade and Picture but leaves the title and description as they
        // were.
        if (upgrade is not null)
        {
            WithTitle(upgrade.labelString.GetLocalizedString());
            WithDesc(upgrade.informationString.GetLocalizedString());
        }

        return this;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Upgrade = null;
        Picture = null;
    }
}
