using Quorv.UI.ArmyScreen;
using Flaglings.Engine;

namespace Quorv.UI.MainMenu;

// The army button of the bottom bar and the panel it opens over the hub.
public sealed partial class MainMenuScreenView
{
    public const string ArmyButtonName = "btn-army";

    /// <summary>The army of this scene: the custom unit tree and the persistent units.</summary>
    public ArmyPanelView? armyPanel;

    public void OpenArmy() => armyPanel.OrNull()?.Show();
}
