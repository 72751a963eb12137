/*
 * Lets the player pick a ready-made map style or edit one of their own, and builds the interface
 * for both. MapStylePanels.Build creates the objects under an inactive holder, wires the two
 * components and then activates the holder. A click on a preset box stores the style through
 * GameManager and passes it to the running map's customizer. In the editor, control changes go
 * through listeners to the same customizer as a preview, and only the close button stores the
 * result. Listeners must be bound before values are loaded, because loading a control is also what
 * updates the map and the value texts.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;

namespace Quorv.UI;

/// <summary>
/// The designer's map styles as a row of numbered boxes; a click applies and stores one at once. The
/// customisation panel on the same object edits a style piece by piece.
/// </summary>
public class CustomMapSelectionPanel : Component
{
    public Button? moreCustomizationButton;
    public GameObject? moreCustomizationPanel;
    public GameObject? boxTemplate;
    public Transform? boxContainer;
    public MapCustomizationPanel? moreCustomizationPanelScript;

    public sealed class Box
    {
        public Text? titleTextMesh;
        public Image? iconImage;
        public Button? button;
        public GameObject? selectedObject;
    }

    /// <summary>
    /// Filled by BuildBoxes in the order of the presets. CheckEnabled compares positions in this
    /// list with the current style's index, so sorting or inserting here would move the mark.
    /// </summary>
    public List<Box> boxes = [];

    /// <summary>
    /// Only a fallback for a panel whose editor was not assigned: it looks on the same object.
    /// Build sets the field itself, so the lookup is skipped there.
    /// </summary>
    protected override void Awake() => moreCustomizationPanelScript ??= GameObject.GetComponent<MapCustomizationPanel>();

    protected override void Start()
    {
        moreCustomizationButton?.OnClick.AddListener(() =>
        {
            // Setup loads the current style into the controls before the editor is shown, so it
            // does not appear with values left from an earlier visit.
            moreCustomizationPanelScript?.Setup();
            moreCustomizationPanel?.SetActive(true);
        });
        BuildBoxes();
        // Needs the boxes from the call above, as it can only mark what is already in the list.
        CheckEnabled();
    }

    private void BuildBoxes()
    {
        // Cleared before the null check, so without a template or container the list ends up empty
        // and CheckEnabled has nothing to mark.
        boxes.Clear();
        if (boxTemplate is null || boxContainer is null) return;
        // The template is hidden before it is copied. Copies therefore start inactive too, and
        // each is shown only once its number, picture and click are in place.
        boxTemplate.SetActive(false);
        // ToList takes a snapshot, since destroying children while walking the live collection
        // could disturb the loop.
        foreach (var child in boxContainer.Children.ToList())
        {
            // Build puts the template inside this same container, so it has to survive the
            // clean-up: every box below is copied from it.
            if (child.GameObject == boxTemplate) continue;
            // Hidden as well as destroyed, so an old box leaves the row at once even if its
            // destruction is completed later.
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }

        // Without a game manager or a preset list this is an empty array, and the row simply stays
        // empty.
        var presets = GameManager.Instance?.customMaps?.maps ?? [];
        for (var i = 0; i < presets.Length; i++)
        {
            if (presets[i] is not { } preset) continue;
            var copy = GameObject.Instantiate(boxTemplate, boxContainer);
            // Names and numbers count from one while the array counts from zero: the preset at
            // index 0 becomes "Box1" and shows "1".
            copy.Name = "Box" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var buttonObj = copy.Transform.Find("Button");
            // The parts are found by the names given in Build, with "Icon" below "Button", so a
            // rename there must be repeated here. includeInactive matters because the copy is
            // still hidden at this point. A part that is not found stays null and is skipped
            // below.
            var box = new Box
            {
                titleTextMesh = copy.GetComponentInChildren<Text>(includeInactive: true),
                iconImage = buttonObj?.Find("Icon")?.GameObject.GetComponent<Image>(),
                button = buttonObj?.GameObject.GetComponent<Button>(),
                selectedObject = copy.Transform.Find("Selected")?.GameObject,
            };
            if (box.titleTextMesh is not null) box.titleTextMesh.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (box.iconImage is not null)
            {
                // Without a picture the box shows the style's sea, so the styles still look apart.
                if (preset.sprite is not null) box.iconImage.Sprite = preset.sprite;
                else box.iconImage.Color = preset.values.waterColor;
            }
            // The preset variable belongs to one pass of the loop, so each button keeps its own
            // style rather than the last one.
            box.button?.OnClick.AddListener(() => Apply(preset));
            boxes.Add(box);
            copy.SetActive(true);
        }
    }

    private void Apply(CustomMapsData.MapData preset)
    {
        // Stored first, because CheckEnabled at the end reads the index back from GameManager. The
        // calls below change the running map, and do nothing when there is none.
        GameManager.Instance?.SetNewCustomMapStyle(preset.values);
        MapRenderer.Instance?.Customizer?.Setup(preset.values);
        // The sea is the camera's background, which the material does not reach.
        MapRenderer.Instance?.RefreshWaterColor();
        CheckEnabled();
    }

    /// <summary>Marks the box whose position is the current style's index; a custom style (index below 0) marks none.</summary>
    public void CheckEnabled()
    {
        // Falls back to -1 when there is no game manager or no current style. No list position
        // equals -1, so every mark is switched off.
        var current = GameManager.Instance?.MapValues?.index ?? -1;
        for (var i = 0; i < boxes.Count; i++) boxes[i].selectedObject?.SetActive(i == current);
    }
}

/// <summary>Edits the map style with a live preview on the running map; the close button stores it.</summary>
public class MapCustomizationPanel : Component
{
    /// <summary>
    /// The thickness a slider at 1 stands for. Loading divides by these and applying or storing
    /// multiplies by them: a slider at 0.25 gives a border of 3 and a shadow of 10, and a border of
    /// 3 loads back as 0.25. Both directions must use the same constant.
    /// </summary>
    public const float BorderThicknessMax = 12f, ShadowThicknessMax = 40f;

    public GameObject? mapCustomizationPanelObject;
    public Button? closeButton;
    public Button? restoreButton;
    public Slider? borderThicknessSlider;
    public Slider? shadowThicknessSlider;
    public Slider? paletteOpaquenessSlider;
    public Slider? textureOpaquenessSlider;
    public Text? borderThicknessValue;
    public Text? shadowThicknessValue;
    public Text? paletteOpaquenessValue;
    public Text? textureOpaquenessValue;
    public ColorSelector? borderColorSelector;
    public ColorSelector? shadowColorSelector;
    public ColorSelector? waterColorSelector;
    public ToggleVisual? enableTextureToggle;
    public GameObject? opaquenessObject1;
    public GameObject? opaquenessObject2;

    /// <summary>
    /// Taken from the map renderer once, in Bind. When it is null the controls still work and
    /// GetNewStyle still reads them, but there is no preview.
    /// </summary>
    private MapCustomizer? _customizer;
    /// <summary>
    /// The style that was current when Bind first ran; later calls of Setup do not replace it.
    /// Restore uses it when no saved style exists, and GetNewStyle when a colour has neither a
    /// selection nor a customizer to come from.
    /// </summary>
    private MapRenderer.Values? _defaultStyle;
    private bool _bound;

    /// <summary>
    /// The closing button is the one that saves. The map already shows the edits through the
    /// bindings, so it only has to collect them with GetNewStyle, store them and hide the editor.
    /// </summary>
    protected override void Awake() => closeButton?.OnClick.AddListener(() =>
    {
        GameManager.Instance?.SetNewCustomMapStyle(GetNewStyle());
        mapCustomizationPanelObject?.SetActive(false);
    });

    protected override void Start() => Bind();

    private void Bind()
    {
        // Both Start and Setup call this, in whichever order they come. A second pass would add
        // every listener again, so one change would be applied twice.
        if (_bound) return;
        _bound = true;
        _customizer = MapRenderer.Instance?.Customizer;
        _defaultStyle = GameManager.Instance?.MapValues;
        // The sliders keep the panel's own scale whatever limits the map's style has, so what the map shows is
        // what the Save button stores: a style's limits below the panel's are raised to them.
        BindSlider(borderThicknessSlider, borderThicknessValue, s =>
        {
            if (_customizer is not { } c) return;
            // The limit is raised before the thickness is assigned, so the new value fits under
            // it. With a style limit of 8 and the slider at 1, the limit becomes 12 and then the
            // thickness 12. A limit already above 12 is kept.
            c.borderThicknessMax = Math.Max(c.borderThicknessMax, BorderThicknessMax);
            c.BorderThickness = s * BorderThicknessMax;
        });
        BindSlider(shadowThicknessSlider, shadowThicknessValue, s =>
        {
            if (_customizer is not { } c) return;
            c.shadowThicknessMax = Math.Max(c.shadowThicknessMax, ShadowThicknessMax);
            c.ShadowThickness = s * ShadowThicknessMax;
        });
        // Opaqueness is twice the slider's value: 0.75 on the slider is 1.5 on the map. The load
        // methods multiply by 0.5 to get back, and GetNewStyle doubles again when storing.
        BindSlider(paletteOpaquenessSlider, paletteOpaquenessValue, s => { if (_customizer is { } c) c.PaletteOpaqueness = s * 2f; });
        BindSlider(textureOpaquenessSlider, textureOpaquenessValue, s => { if (_customizer is { } c) c.TextureOpaqueness = s * 2f; });

        var colours = ColorsData.Instance;
        // The carousels get their colours before anything is loaded at the end of this method,
        // because Select can only make a listed colour current. Missing colour data gives empty
        // lists, to which the style and preset colours are still added.
        borderColorSelector?.Setup(colours?.borderShadowColors ?? []);
        shadowColorSelector?.Setup(colours?.borderShadowColors ?? []);
        waterColorSelector?.Setup(colours?.waterColors ?? []);
        if (_defaultStyle is not null) waterColorSelector?.AddColor(_defaultStyle.waterColor);
        // The presets' own colours can be made current too, so a preset chosen before the panel opened is shown
        // (and kept when saved) rather than whatever colour the carousel showed last.
        foreach (var preset in GameManager.Instance?.customMaps?.maps ?? [])
        {
            if (preset?.values is not { } v) continue;
            borderColorSelector?.AddColor(v.borderColor);
            shadowColorSelector?.AddColor(v.shadowColor);
            waterColorSelector?.AddColor(v.waterColor);
        }

        if (enableTextureToggle is not null)
        {
            // Besides switching the texture on the map, the toggle decides whether the two
            // opaqueness rows are visible. The rows follow it even when no map is running.
            enableTextureToggle.OnValueChanged += on =>
            {
                if (_customizer is { } c) c.TextureEnabled = on;
                ShowOpaquenessRows(on);
            };
        }

        if (borderColorSelector is not null) borderColorSelector.OnValueChanged += c => { if (_customizer is { } m) m.BorderColor = c; };
        if (shadowColorSelector is not null) shadowColorSelector.OnValueChanged += c => { if (_customizer is { } m) m.ShadowColor = c; };
        if (waterColorSelector is not null) waterColorSelector.OnValueChanged += c =>
        {
            // Without a running map the choice stays in the carousel, from where GetNewStyle reads
            // it on saving.
            if (_customizer is not { } m) return;
            m.WaterColor = c;
            MapRenderer.Instance?.RefreshWaterColor();
        };
        restoreButton?.OnClick.AddListener(Restore);

        // Comes last, since the loads work through the listeners added above. What the running map
        // shows wins over the game manager's style; with neither, the controls stay as they were
        // built.
        if (_customizer is { } customizer) LoadFromCustomizer(customizer);
        else if (_defaultStyle is { } style) Load(style);
    }

    private static void BindSlider(Slider? slider, Text? value, Action<float> apply)
    {
        if (slider is null) return;
        // The change is applied first and then written beside the slider as a percentage, so 0.5
        // reads "50". A slider without a value text still applies its change.
        slider.OnValueChanged.AddListener(s =>
        {
            apply(s);
            if (value is not null) value.Value = Percent(s);
        });
    }

    /// <summary>The slider's value as a whole percentage, halves to the even neighbour ("12" for 0.125).</summary>
    public static string Percent(float s) => Math.Round(s * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private void ShowOpaquenessRows(bool on)
    {
        opaquenessObject1?.SetActive(on);
        opaquenessObject2?.SetActive(on);
    }

    /// <summary>
    /// Turns the map's values back into slider positions: a border thickness of 6 becomes 6 / 12 =
    /// 0.5. Setting the control sends the same thickness back to the map through its listener, so
    /// this fills the controls without altering the look.
    /// </summary>
    private void LoadFromCustomizer(MapCustomizer c)
    {
        SetSlider(borderThicknessSlider, c.BorderThickness / BorderThicknessMax);
        SetSlider(shadowThicknessSlider, c.ShadowThickness / ShadowThicknessMax);
        SetSlider(paletteOpaquenessSlider, c.PaletteOpaqueness * 0.5f);
        SetSlider(textureOpaquenessSlider, c.TextureOpaqueness * 0.5f);
        enableTextureToggle?.Set(c.TextureEnabled);
        SelectColour(borderColorSelector, c.BorderColor);
        SelectColour(shadowColorSelector, c.ShadowColor);
        SelectColour(waterColorSelector, c.WaterColor);
    }

    /// <summary>Loads every control from a style, which applies it to the map through the bindings.</summary>
    private void Load(MapRenderer.Values style)
    {
        SetSlider(borderThicknessSlider, style.borderThickness / BorderThicknessMax);
        SetSlider(shadowThicknessSlider, style.shadowThickness / ShadowThicknessMax);
        SetSlider(paletteOpaquenessSlider, style.paletteOpaqueness * 0.5f);
        SetSlider(textureOpaquenessSlider, style.textureOpaqueness * 0.5f);
        enableTextureToggle?.Set(style.enableTexture);
        SelectColour(borderColorSelector, style.borderColor);
        SelectColour(shadowColorSelector, style.shadowColor);
        SelectColour(waterColorSelector, style.waterColor);
    }

    // A colour outside the carousel's list leaves it without a current colour; its swatch still shows the map's.
    private static void SelectColour(ColorSelector? selector, Color colour)
    {
        if (selector is null) return;
        selector.Select(colour);
        // With no current colour the swatch is painted directly. The carousel still reports no
        // selection, which is how ColourOf knows to take its fallback colour on saving.
        if (!selector.HasSelection && selector.selectedColorImage is not null) selector.selectedColorImage.Color = colour;
    }

    // Setting the value raises the change, so the map and the value text follow.
    private static void SetSlider(Slider? slider, float value)
    {
        if (slider is null) return;
        // Assigning a value the slider already has would not raise a change, so the listeners are
        // called by hand. For example, a slider still at 0 that loads a thickness of 0 would
        // otherwise leave its text empty and the map untouched.
        if (Math.Abs(slider.Value - value) < 1e-6f) slider.OnValueChanged.Invoke(value);
        else slider.Value = value;
    }

    /// <summary>Loads the controls from the current style (when the panel is opened).</summary>
    public void Setup()
    {
        // Makes sure the listeners exist even if Setup is called before Start; otherwise it
        // returns at once.
        Bind();
        if (GameManager.Instance?.MapValues is { } style) Load(style);
    }

    /// <summary>Back to the stored style, else the style current when the panel opened; nothing is stored.</summary>
    public void Restore()
    {
        // Load runs through the bindings, so the map shows the restored style immediately, while
        // storing it still takes the close button. With neither style available the controls keep
        // their values, and the message appears all the same.
        if ((GameManager.Instance?.GetSavedMapStyle() ?? _defaultStyle) is { } style) Load(style);
        Popups.GetText()?.Show(Texts.Get("map_restored", "infos"));
    }

    // A carousel that never had a current colour (the map's colour is not in its list) keeps the map's colour.
    private static Color ColourOf(ColorSelector? selector, Color? fallback) =>
        selector is { HasSelection: true } ? selector.GetSelection() : fallback ?? default;

    /// <summary>
    /// The style the controls show. It is the player's own, so its index is -1: stored, it marks no preset box.
    /// </summary>
    public MapRenderer.Values GetNewStyle() => new()
    {
        index = -1,
        borderThicknessMax = BorderThicknessMax,
        shadowThicknessMax = ShadowThicknessMax,
        borderThickness = (borderThicknessSlider?.Value ?? 0) * BorderThicknessMax,
        shadowThickness = (shadowThicknessSlider?.Value ?? 0) * ShadowThicknessMax,
        paletteOpaqueness = (paletteOpaquenessSlider?.Value ?? 0) * 2f,
        textureOpaqueness = (textureOpaquenessSlider?.Value ?? 0) * 2f,
        borderColor = ColourOf(borderColorSelector, _customizer?.BorderColor ?? _defaultStyle?.borderColor),
        shadowColor = ColourOf(shadowColorSelector, _customizer?.ShadowColor ?? _defaultStyle?.shadowColor),
        waterColor = ColourOf(waterColorSelector, _customizer?.WaterColor ?? _defaultStyle?.waterColor),
        enableTexture = enableTextureToggle?.IsOn ?? false,
    };
}

public static partial class CampaignTabs
{
    /// <summary>The map style panels, built under the campaign settings panel's map customisation object.</summary>
    public static void BuildMapStylePanels(Transform parent) => MapStylePanels.Build(parent);
}

/// <summary>Builds the two map style panels in code under a parent that fills the screen; its Done button hides that parent.</summary>
public static class MapStylePanels
{
    public static CustomMapSelectionPanel Build(Transform parent)
    {
        var holder = UIKit.Box("MapStylePanels", parent, UIKit.Center, new Vector2(UIKit.ReferenceWidth, UIKit.ReferenceHeight));
        // Kept inactive until everything is wired. The editor's Awake attaches to closeButton,
        // which is assigned long after the component is added, and would find null if it ran in
        // between.
        holder.GameObject.SetActive(false);
        var selectionObj = UIKit.Panel("MapStyleSelection", holder.Transform, UIKit.Center, new Vector2(940, 320), new Vector2(0, 0),
            MenuLayout.Opaque(UIKit.Palette.Panel));
        UIKit.TitleBand(selectionObj, Texts.Get("map_style_title", "options"));
        var container = UIKit.Box("Boxes", selectionObj.Transform, UIKit.Top, new Vector2(880, 150), new Vector2(0, -80));
        var row = container.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var template = UIKit.Box("BoxTemplate", container.Transform, UIKit.TopLeft, new Vector2(150, 150));
        template.GameObject.AddComponent<LayoutElement>().PreferredWidth = 150;
        // The mark is 150 wide and the button over it 136, so a gold rim of 7 shows on each side
        // of the chosen box.
        var selected = UIKit.Panel("Selected", template.Transform, UIKit.Center, new Vector2(150, 150), color: UIKit.Palette.Gold);
        selected.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var button = UIKit.Panel("Button", template.Transform, UIKit.Center, new Vector2(136, 136), color: UIKit.Palette.Button);
        var press = button.GameObject.AddComponent<Button>();
        press.TargetGraphic = button.GameObject.GetComponent<Image>();
        UIKit.ClickSound(press);
        UIKit.Icon("Icon", button.Transform, UIKit.Center, new Vector2(120, 120));
        // The number sits on a plate in the preview's corner, so the picture of the style stays in view.
        var plate = UIKit.Panel("NumberPlate", template.Transform, UIKit.Center, new Vector2(40, 40), new Vector2(44, -44), UIKit.Palette.Inset);
        // The plate reaches from 24 to 64 off the centre and the button to 68, so it lies wholly
        // over the button. It must not catch the pointer, or clicks on that corner would not
        // select the style.
        plate.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        UIKit.Label("Number", template.Transform, UIKit.Center, new Vector2(40, 40), new Vector2(44, -44), "", 26, TextAnchor.MiddleCenter, bold: true,
            color: UIKit.Palette.Gold);

        var more = UIKit.Button("MoreCustomization", selectionObj.Transform, UIKit.BottomLeft, new Vector2(300, 60), new Vector2(40, 20),
            Texts.Get("map_style_more", "options"), fontSize: 24);
        // Nothing is stored here, because a click on a box has already stored its style.
        UIKit.Button("Done", selectionObj.Transform, UIKit.BottomRight, new Vector2(300, 60), new Vector2(-40, 20), Texts.Get("close", "options"),
            UIKit.Palette.Confirm, 24).OnClick.AddListener(() => parent.GameObject.SetActive(false));

        var editorObj = UIKit.Panel("MapCustomization", holder.Transform, UIKit.Center, new Vector2(940, 730), color: MenuLayout.Opaque(UIKit.Palette.Panel));
        // The editor component sits on the selection panel, not on the object it edits in. That
        // object is hidden below, while the component has to start with the row;
        // CustomMapSelectionPanel.Awake also looks for it on its own object.
        var editor = selectionObj.GameObject.AddComponent<MapCustomizationPanel>();
        editor.mapCustomizationPanelObject = editorObj.GameObject;
        UIKit.TitleBand(editorObj, Texts.Get("map_style_more", "options"));
        // Running top edge of the next row, moved down by the row helpers through ref. Rows start
        // at -90, -150, -210, -270 and -330, the switch at -390, and the opaqueness rows at -454
        // and -514. The last ends at -564, above the buttons, whose top is at -644 in the 730 high
        // panel. A further row of 60 still fits.
        var y = -90f;
        (editor.borderThicknessSlider, editor.borderThicknessValue, _) = SliderRow(editorObj.Transform, "BorderThickness", "border_thickness", ref y);
        (editor.shadowThicknessSlider, editor.shadowThicknessValue, _) = SliderRow(editorObj.Transform, "ShadowThickness", "shadow_thickness", ref y);
        editor.borderColorSelector = ColourRow(editorObj.Transform, "BorderColor", "border_colour", ref y);
        editor.shadowColorSelector = ColourRow(editorObj.Transform, "ShadowColor", "shadow_colour", ref y);
        editor.waterColorSelector = ColourRow(editorObj.Transform, "WaterColor", "water_colour", ref y);
        editor.enableTextureToggle = TextureSwitch(editorObj.Transform, y);
        // TextureSwitch takes y by value, so the step is made here: 54 for the switch plus the gap
        // of 10 that the other rows have.
        y -= 64;
        GameObject row1, row2;
        (editor.paletteOpaquenessSlider, editor.paletteOpaquenessValue, row1) = SliderRow(editorObj.Transform, "PaletteOpaqueness", "palette_opaqueness", ref y);
        (editor.textureOpaquenessSlider, editor.textureOpaquenessValue, row2) = SliderRow(editorObj.Transform, "TextureOpaqueness", "texture_opaqueness", ref y);
        (editor.opaquenessObject1, editor.opaquenessObject2) = (row1, row2);
        editor.restoreButton = UIKit.Button("Restore", editorObj.Transform, UIKit.BottomLeft, new Vector2(280, 62), new Vector2(40, 24), Texts.Get("map_style_restore", "options"),
            fontSize: 24);
        editor.closeButton = UIKit.Button("Close", editorObj.Transform, UIKit.BottomRight, new Vector2(280, 62), new Vector2(-40, 24), Texts.Get("save", "options"),
            UIKit.Palette.Confirm, 24);

        var panel = selectionObj.GameObject.AddComponent<CustomMapSelectionPanel>();
        panel.moreCustomizationButton = more;
        panel.moreCustomizationPanel = editorObj.GameObject;
        panel.boxTemplate = template.GameObject;
        panel.boxContainer = container.Transform;
        panel.moreCustomizationPanelScript = editor;
        UIKit.PinPivots(holder.Transform);
        // Hidden before the holder is activated, so at first only the row of boxes is seen, until
        // the button for more customisation opens the editor.
        editorObj.GameObject.SetActive(false);
        holder.GameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Builds a row 50 high and moves y by 60. The label ends at 300, the slider runs from 320 to
    /// 740 and the value fills the last 90 of 860. The value text starts empty and gets its first
    /// content when the panel loads a style.
    /// </summary>
    private static (Slider Slider, Text Value, GameObject Row) SliderRow(Transform parent, string name, string key, ref float y)
    {
        var row = UIKit.Box(name + "Row", parent, UIKit.TopLeft, new Vector2(860, 50), new Vector2(40, y));
        UIKit.Label("Label", row.Transform, UIKit.TopLeft, new Vector2(300, 50), Vector2.Zero, Texts.Get(key, "options"), 22, color: UIKit.Palette.TextMuted);
        var slider = UIKit.Slider(name, row.Transform, UIKit.TopLeft, new Vector2(420, 22), new Vector2(320, -14));
        var value = UIKit.Label("Value", row.Transform, UIKit.TopRight, new Vector2(90, 50), Vector2.Zero, "", 22, TextAnchor.MiddleRight, bold: true);
        y -= 60;
        return (slider, value, row.GameObject);
    }

    /// <summary>
    /// Uses the same columns as SliderRow: the arrows and the swatch between them span 320 to 740,
    /// with gaps of 10. The carousel has no colours yet; Bind supplies them.
    /// </summary>
    private static ColorSelector ColourRow(Transform parent, string name, string key, ref float y)
    {
        var row = UIKit.Box(name + "Row", parent, UIKit.TopLeft, new Vector2(860, 50), new Vector2(40, y));
        UIKit.Label("Label", row.Transform, UIKit.TopLeft, new Vector2(300, 50), Vector2.Zero, Texts.Get(key, "options"), 22, color: UIKit.Palette.TextMuted);
        var selector = row.GameObject.AddComponent<ColorSelector>();
        selector.previousButton = UIKit.Button("Previous", row.Transform, UIKit.TopLeft, new Vector2(60, 50), new Vector2(320, 0), "<");
        selector.selectedColorImage = UIKit.Panel("Colour", row.Transform, UIKit.TopLeft, new Vector2(280, 40), new Vector2(390, -5), Color.White)
            .GameObject.GetComponent<Image>();
        selector.nextButton = UIKit.Button("Next", row.Transform, UIKit.TopLeft, new Vector2(60, 50), new Vector2(680, 0), ">");
        y -= 60;
        return selector;
    }

    private static ToggleVisual TextureSwitch(Transform parent, float y)
    {
        var rect = UIKit.Panel("EnableTexture", parent, UIKit.TopLeft, new Vector2(360, 54), new Vector2(40, y), UIKit.Palette.Button);
        var toggle = rect.GameObject.AddComponent<ToggleVisual>();
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = rect.GameObject.GetComponent<Image>();
        UIKit.ClickSound(button);
        toggle.button = button;
        var box = UIKit.Panel("Box", rect.Transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(8, 0), UIKit.Palette.PanelLight);
        // The box and the mark inside it let the pointer through, so a click on them reaches the
        // button that covers the whole switch.
        box.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        toggle.toggleOn = UIKit.Fill("On", box.Transform, 6, UIKit.Palette.Gold).GameObject;
        toggle.toggleOn.GetComponent<Image>()!.RaycastTarget = false;
        UIKit.Label("Label", rect.Transform, new Vector2(0, 0.5f), new Vector2(290, 54), new Vector2(58, 0), Texts.Get("terrain_texture", "options"), 22);
        // Called last, when the button and the mark it works with have been assigned.
        toggle.SetupVisual();
        return toggle;
    }
}
