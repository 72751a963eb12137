/*
 * Builds the editor's bar and passes its clicks on. Build assembles an object with a document and
 * this component; Start then finds the buttons by name, labels them and attaches their handlers,
 * which OnDestroy detaches. The bar keeps no undo state of its own: it asks
 * CampaignEditorManager.Instance on every update. Undo and redo go straight to that manager, while
 * exit opens a prompt that is given the main menu loader as its action.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The editor's bar over the map: the way back to the main menu, which asks first since leaving drops the edit, and
/// undo and redo, usable only while there is something to undo or redo.
/// </summary>
public sealed class CampaignEditorBarView : Component
{
    public const string LayoutPath = "UI/Editor/CampaignEditorBar.layout";
    public const string ObjectName = "CampaignEditorBar";
    public const float DocumentSortingOrder = 20;

    public UIDocument? uiDocument;

    private Button? _exit;
    private Button? _undo;
    private Button? _redo;

    public Button? ExitButton => _exit;
    public Button? UndoButton => _undo;
    public Button? RedoButton => _redo;

    public static CampaignEditorBarView Build()
    {
        var host = new GameObject(ObjectName);
        // Kept inactive until the layout is loaded and uiDocument is assigned, so the view begins
        // with both in place.
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.SortingOrder = DocumentSortingOrder;
        document.LoadLayout(LayoutPath);
        var view = host.AddComponent<CampaignEditorBarView>();
        view.uiDocument = document;
        host.SetActive(true);
        return view;
    }

    protected override void Start()
    {
        // Build has already set the document; the lookup serves a view that was added to an object
        // in another way.
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Error("[CampaignEditorBar] No document to show the bar in.");
            return;
        }

        var root = uiDocument.Root;
        _exit = root.Q<Button>("btn-editor-exit");
        _undo = root.Q<Button>("btn-editor-undo");
        _redo = root.Q<Button>("btn-editor-redo");
        // Each button is optional: one missing from the layout stays null, and the others still
        // work.
        if (_exit is not null)
        {
            _exit.Text = Texts.Get("exit", "basics");
            _exit.Clicked += AskToLeave;
        }

        if (_undo is not null)
        {
            _undo.Text = CampaignEditorTexts.Lookup("undo", "Undo");
            _undo.Clicked += OnUndo;
        }

        if (_redo is not null)
        {
            _redo.Text = CampaignEditorTexts.Lookup("redo", "Redo");
            _redo.Clicked += OnRedo;
        }

        RefreshButtons();
    }

    protected override void OnDestroy()
    {
        // If Start returned early, all three fields are null and there is nothing to detach.
        if (_exit is not null) _exit.Clicked -= AskToLeave;
        if (_undo is not null) _undo.Clicked -= OnUndo;
        if (_redo is not null) _redo.Clicked -= OnRedo;
    }

    protected override void Update() => RefreshButtons();

    private void RefreshButtons()
    {
        var editor = CampaignEditorManager.Instance;
        // The pattern is false for a null manager too, so without an editor both buttons are
        // disabled.
        _undo?.SetEnabled(editor is { CanUndo: true });
        _redo?.SetEnabled(editor is { CanRedo: true });
    }

    private static void OnUndo() => CampaignEditorManager.Instance?.Undo();

    private static void OnRedo() => CampaignEditorManager.Instance?.Redo();

    /// <summary>Leaving drops everything not saved, so the player says so first.</summary>
    public static void AskToLeave() => PopupUtils.PromptShow(Texts.Get("exit", "basics"),
        CampaignEditorTexts.Lookup("custom_campaign_exit_prompt_desc", "Leave the editor? Everything you have not saved is lost."), MainMenuLoader.LoadMainMenuCollection);
}
