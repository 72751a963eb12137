using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>
/// A component that owns a document: a panel with its element tree, which lives as long as the scene object.
/// Each frame's update ticks the panel on unscaled time (layout, scheduled actions). Documents are drawn and
/// take the pointer in <see cref="SortingOrder"/>: higher orders are above lower ones.
/// </summary>
public sealed class UIDocument : Component
{
    private UIPanel? _panel;
    private PanelSettings _settings = new();
    private LayoutAsset? _layout;

    /// <summary>The screen in pixels; the host sets it each frame (headless runs keep the reference 1920 × 1080).</summary>
    // Per engine context (each host its own), made on first use.
    private static readonly ContextLocal<Vector2> ScreenSizeLocal = new(() => new Vector2(1920, 1080));

    public static Vector2 ScreenSize
    {
        get => ScreenSizeLocal.Value;
        set => ScreenSizeLocal.Value = value;
    }

    public PanelSettings PanelSettings
    {
        get => _settings;
        set
        {
            _settings = value ?? new PanelSettings();
            if (_panel is not null) _panel.Settings = _settings;
        }
    }

    public float SortingOrder { get; set; }

    public UIPanel Panel
    {
        get
        {
            if (_panel is null)
            {
                _panel = new UIPanel(_settings) { ScreenSize = ScreenSize };
                _layout?.CloneTree(_panel.Root);
            }
            return _panel;
        }
    }

    /// <summary>The document's root element; the layout's top-level elements are its children.</summary>
    public Element Root => Panel.Root;

    /// <summary>The layout the tree is built from; setting it replaces the tree (the root keeps its place).</summary>
    public LayoutAsset? Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            if (_panel is null) return;
            _panel.Root.Clear();
            foreach (var sheet in _panel.Root.StyleSheets.ToArray()) _panel.Root.RemoveStyleSheet(sheet);
            _layout?.CloneTree(_panel.Root);
        }
    }

    /// <summary>Builds the tree from a layout of the content folder, e.g. "UI/MainMenu.layout".</summary>
    public void LoadLayout(string contentPath) => Layout = LayoutAsset.Load(contentPath);

    /// <summary>The enabled documents of the loaded scenes, lowest sorting order first (creation order among equals).</summary>
    public static List<UIDocument> ActiveDocuments() =>
        EngineLoop.Require().World.EnabledDocuments.Where(d => d.IsActiveAndEnabled).OrderBy(d => d.SortingOrder).ThenBy(d => d.Sequence).ToList();

    protected override void Update()
    {
        var panel = Panel;
        panel.ScreenSize = ScreenSize;
        panel.Update(Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy() => _panel?.Dispose();
}
