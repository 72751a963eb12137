using Flaglings.Engine;
using Flaglings.Engine.UI;

namespace Quorv.UI.MainMenu;

// The link-row button to the maker's other games; hidden while the table lists none for this store.
public sealed partial class MainMenuScreenView
{
    public const string OtherGamesButtonName = "btn-other-games";

    public OtherGamesPanelView? otherGamesPanel;

    public void OpenOtherGames() => otherGamesPanel.OrNull()?.Show();

    private void SetupOtherGamesButton()
    {
        if (_root?.Q<Button>(OtherGamesButtonName) is not { } button) return;
        var offered = OtherGamesPanelView.HasGames && otherGamesPanel.IsAlive();
        if (!offered)
        {
            button.AddClass("hidden");
            return;
        }

        button.RemoveClass("hidden");
        button.Tooltip = Quorv.Frameworks.Texts.Get("other_games_title", "main_menu");
        // The row holds only links that lead somewhere; this one does.
        button.Parent?.RemoveClass("hidden");
        Wire(button, OpenOtherGames);
    }
}
