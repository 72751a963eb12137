/*
 * Drives the map editor's tool bar. Start fills in the controls that were not assigned, attaches
 * their texts and click handlers, and subscribes to the manager's colour selection. SetMode then
 * keeps two things in step, the enabled state of the tool buttons and the mode of the manager's
 * map painter. Undo and redo availability is polled in Update, while the swatch follows the
 * selection event.
 */
using Flaglings.Engine;
using Quorv.Data;
using Flaglings.Engine.UI;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The map page's tool bar: hand, paint, eye dropper and erase choose the painter's tool (the chosen one cannot be
/// pressed again), undo and redo step through the map's edits, and the swatch shows the paint colour.
/// </summary>
public sealed class CEditorStateButtons : Component
{
    /// <summary>
    /// Opaque white, shown on the swatch while no country is selected.
    /// </summary>
    private static readonly Color NoCountryColour = new(1, 1, 1, 1);

    public UIDocument? uiDocument;
    public Button? handButton;
    public Button? paintButton;
    public Button? eyeDropperButton;
    public Button? eraseButton;
    public Element? paintColorImage;
    public Button? undoButton;
    public Button? redoButton;

    private CampaignEditorManager? _manager;

    protected override void Start()
    {
        // The ??= assignments keep controls set before Start and query only the missing ones. A
        // control that is not found stays null, which the later steps accept.
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is { } document)
        {
            var root = document.Root;
            handButton ??= root.Q<Button>("btn-tool-hand");
            paintButton ??= root.Q<Button>("btn-tool-paint");
            eyeDropperButton ??= root.Q<Button>("btn-tool-eyedropper");
            eraseButton ??= root.Q<Button>("btn-tool-erase");
            paintColorImage ??= root.Q("paint-color");
            undoButton ??= root.Q<Button>("btn-editor-undo");
            redoButton ??= root.Q<Button>("btn-editor-redo");
        }

        Wire(handButton, "tool_hand", "Hand", () => SetMode(Mode.Hand));
        Wire(paintButton, "tool_paint", "Paint", () => SetMode(Mode.Paint));
        Wire(eyeDropperButton, "tool_eye_dropper", "Eye Dropper", () => SetMode(Mode.EyeDrop));
        Wire(eraseButton, "tool_erase", "Erase", () => SetMode(Mode.Erase));
        // Undo and redo look the manager up at the moment of the click instead of capturing the
        // one present in Start.
        Wire(undoButton, "undo", "Undo", () => CampaignEditorManager.Instance?.Undo());
        Wire(redoButton, "redo", "Redo", () => CampaignEditorManager.Instance?.Redo());

        _manager = CampaignEditorManager.Instance;
        if (_manager is not null)
        {
            _manager.OnSelectedCountryChanged += OnSelectedCountryChanged;
            // The event reports later changes only, so the current selection is shown by hand
            // once.
            ShowPaintColour(_manager.selectedCountry);
        }

        // Runs after the buttons are resolved, since SetMode greys out the Hand button as well as
        // setting the painter.
        SetMode(Mode.Hand);
    }

    protected override void Update() => RefreshUndoRedo();

    private static void Wire(Button? button, string key, string fallback, Action action)
    {
        // A missing button is skipped, so a layout may leave out a tool.
        if (button is null) return;
        button.Text = CampaignEditorTexts.Lookup(key, fallback);
        button.Clicked += action;
    }

    /// <summary>Chooses the painter's tool; every tool button but the chosen one can be pressed.</summary>
    public void SetMode(Mode mode)
    {
        // With Mode.Paint, for example, the paint button is disabled and the other three are
        // enabled, which marks the current tool.
        handButton?.SetEnabled(mode != Mode.Hand);
        paintButton?.SetEnabled(mode != Mode.Paint);
        eyeDropperButton?.SetEnabled(mode != Mode.EyeDrop);
        eraseButton?.SetEnabled(mode != Mode.Erase);
        CampaignEditorManager.Instance?.mapPainter?.SetMode(mode);
    }

    private void RefreshUndoRedo()
    {
        var editor = CampaignEditorManager.Instance;
        // The property pattern is also false for a null manager, so both buttons are disabled when
        // there is none.
        undoButton?.SetEnabled(editor is { CanUndo: true });
        redoButton?.SetEnabled(editor is { CanRedo: true });
    }

    private void OnSelectedCountryChanged(object? sender, SelectedCountryEventArgs e) => ShowPaintColour(e.country);

    private void ShowPaintColour(CountryData? country)
    {
        if (paintColorImage is null) return;
        var colour = country?.Color ?? NoCountryColour;
        // Alpha is forced to 1, so a country colour of (1, 0, 0, 0.5) still shows as solid red.
        paintColorImage.Style.BackgroundColor = new Color(colour.r, colour.g, colour.b, 1);
    }
}
