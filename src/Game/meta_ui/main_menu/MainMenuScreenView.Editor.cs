using Flaglings.Engine.UI;
using Quorv.CustomCampaigns;
using Flaglings.Engine;

namespace Quorv.UI.MainMenu;

// The play bar's way into the campaign editor: its button opens the editor hub over the menu.
public sealed partial class MainMenuScreenView
{
    /// <summary>The campaign editor hub of this scene; the play bar's editor button opens it.</summary>
    public CampaignEditorHubView? editorHub;

    private Button? _editor;

    public Button? EditorButton => _editor;

    private void SetupEditorButton()
    {
        _editor = _root?.Q<Button>("btn-editor");
        if (_editor is null) return;
        _editor.RemoveClass(HiddenClass);
        Wire(_editor, OpenEditorHub);
    }

    public void OpenEditorHub() => editorHub.OrNull()?.Show();
}
