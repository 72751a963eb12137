/*
 * Builds a sample screen entirely from Awake: one camera, a canvas panel made piece by piece in
 * code, and a document window read from a layout file. Flag textures are made first, because both
 * the canvas and the list rows take pictures from them. The canvas side goes through Box and
 * TextBox for placement and uses sprites painted pixel by pixel, while the document side looks
 * elements up by name or class and attaches handlers to them. After Awake the code runs only
 * through those handlers and the list's row callbacks. The two halves share the flags but no other
 * state.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using CanvasButton = Flaglings.Engine.UI.Canvas.Button;
using CanvasComponent = Flaglings.Engine.UI.Canvas.Canvas;
using CanvasImage = Flaglings.Engine.UI.Canvas.Image;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;
using CanvasToggle = Flaglings.Engine.UI.Canvas.Toggle;
using TextAnchor = Flaglings.Engine.UI.Canvas.TextAnchor;

namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// The UI sample screen (the scene "Scenes/UISample"): a canvas panel on the left, drawn from canvas
/// elements (sliced, filled and raw images, texts, a button and a toggle), under a document window on the right
/// (tabs, a list, a scroll view, buttons, a text field, toggles, a slider and a progress bar) that overlaps it,
/// over a camera's plain background. Everything answers the pointer, so it doubles as a manual test bench.
/// </summary>
public sealed class UISampleScreen : Component
{
    public const string LayoutPath = "UI/UISample.layout";

    /// <summary>
    /// The position in this table is the key: _flags is filled in the same order, and a list row's
    /// index reads both. Each colour array becomes one flag, with one stripe per entry.
    /// </summary>
    private static readonly (string Name, int Strength, Color32[] Flag)[] Regiments =
    [
        ("Royal Guard", 1200, [new(200, 40, 50, 255), new(245, 245, 240, 255), new(30, 60, 150, 255)]),
        ("Mountain Rifles", 860, [new(40, 120, 70, 255), new(245, 245, 240, 255), new(40, 120, 70, 255)]),
        ("River Lancers", 640, [new(30, 90, 170, 255), new(250, 200, 40, 255), new(30, 90, 170, 255)]),
        ("Border Militia", 1500, [new(230, 120, 30, 255), new(245, 245, 240, 255), new(40, 140, 90, 255)]),
        ("Coastal Gunners", 420, [new(20, 20, 30, 255), new(210, 40, 40, 255), new(250, 200, 40, 255)]),
        ("Hill Grenadiers", 730, [new(120, 40, 140, 255), new(250, 250, 250, 255), new(120, 40, 140, 255)]),
        ("Old Dragoons", 380, [new(240, 240, 240, 255), new(200, 30, 40, 255), new(240, 240, 240, 255)]),
        ("Forest Scouts", 290, [new(30, 100, 60, 255), new(220, 180, 60, 255), new(180, 40, 40, 255)]),
        ("Harbour Watch", 510, [new(30, 70, 140, 255), new(240, 240, 240, 255), new(30, 70, 140, 255)]),
        ("Sun Cuirassiers", 450, [new(250, 190, 30, 255), new(200, 60, 30, 255), new(250, 190, 30, 255)]),
        ("Valley Pikes", 990, [new(60, 140, 200, 255), new(250, 250, 250, 255), new(60, 140, 200, 255)]),
        ("Night Hussars", 330, [new(20, 20, 40, 255), new(120, 120, 160, 255), new(20, 20, 40, 255)]),
    ];

    private readonly List<Texture2D> _flags = [];
    /// <summary>
    /// Counts presses of the canvas button. It starts at 0, which the counter's first text,
    /// "Recruits: 0", repeats as a literal.
    /// </summary>
    private int _recruits;

    public UIDocument? Document { get; private set; }
    public CanvasComponent? Canvas { get; private set; }

    protected override void Awake()
    {
        // Must come before both build steps: the canvas takes _flags[0] at once, and row binding
        // divides by _flags.Count, which would fail on an empty list.
        foreach (var regiment in Regiments) _flags.Add(Flag(regiment.Flag));

        var cameraObject = new GameObject("Camera", Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = new Color(0.07f, 0.20f, 0.24f);

        BuildCanvas();
        BuildDocument();
    }

    // ----- the canvas panel -----

    private void BuildCanvas()
    {
        var canvasObject = new GameObject("SampleCanvas", Transform);
        Canvas = canvasObject.AddComponent<CanvasComponent>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        // Positions and sizes below are in units of a 1920 by 1080 screen. At 3840 by 2160 each
        // unit covers two pixels; when the shape differs, 0.5 weighs width and height equally.
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;

        // The radius of 14 matches the border of 14 set on the sliced images, so the round corners
        // stay whole and only the middle 12 of the 40 pixels (40 - 2 * 14) stretch. Change the
        // radius and those borders together.
        var rounded = RoundedSprite(40, 14);
        var ring = RingSprite(128, 14);

        var panel = Box("CanvasPanel", Canvas, 96, 150, 640, 760);
        var background = panel.GameObject.AddComponent<CanvasImage>();
        background.Sprite = rounded;
        background.Type = ImageType.Sliced;
        background.Border = new Vector4(14);
        background.Color = new Color(0.10f, 0.32f, 0.36f, 0.97f);

        TextBox(panel, "CanvasTitle", "Canvas layer", 32, 28, 680, 500, 50, bold: true);
        var note = TextBox(panel, "CanvasNote", "Drawn from its draw items: sliced, filled and raw images, and text. The document window lies over its right edge.", 21, 28, 590, 470, 80);
        note.Color = new Color(0.80f, 0.90f, 0.90f);

        var flag = Box("CanvasFlag", panel, 28, 460, 150, 100).GameObject.AddComponent<RawImage>();
        flag.Texture = _flags[0];

        var fill = Box("SupplyRing", panel, 220, 430, 150, 150).GameObject.AddComponent<CanvasImage>();
        fill.Sprite = ring;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // The "70%" text below is a separate literal and does not follow this amount, so change
        // both together.
        fill.FillAmount = 0.7f;
        fill.Color = new Color(0.94f, 0.66f, 0.19f);
        var ringText = TextBox(fill.RectTransform, "SupplyRingText", "70%", 30, 0, 0, 150, 150, bold: true);
        ringText.Alignment = TextAnchor.MiddleCenter;

        var track = Box("ReadinessTrack", panel, 28, 380, 420, 18).GameObject.AddComponent<CanvasImage>();
        track.Sprite = rounded;
        track.Type = ImageType.Sliced;
        track.Border = new Vector4(9);
        track.PixelsPerUnitMultiplier = 2f;
        track.Color = new Color(0.05f, 0.15f, 0.18f);
        // A child of the track with the same 420 by 18 size, so the fill amount reads as a share
        // of the whole track: 0.55 covers 231 units.
        var bar = Box("ReadinessBar", track.RectTransform, 0, 0, 420, 18).GameObject.AddComponent<CanvasImage>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.55f;
        bar.Color = new Color(0.37f, 0.72f, 0.35f);
        TextBox(panel, "ReadinessLabel", "Readiness", 19, 28, 402, 300, 28).Color = new Color(0.80f, 0.90f, 0.90f);

        var button = Box("RecruitButton", panel, 28, 260, 260, 64);
        var buttonImage = button.GameObject.AddComponent<CanvasImage>();
        buttonImage.Sprite = rounded;
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Border = new Vector4(14);
        buttonImage.Color = new Color(0.94f, 0.66f, 0.19f);
        var recruit = button.GameObject.AddComponent<CanvasButton>();
        var buttonText = TextBox(button, "RecruitText", "Recruit", 24, 0, 0, 260, 64, bold: true);
        buttonText.Alignment = TextAnchor.MiddleCenter;
        buttonText.Color = new Color(0.11f, 0.08f, 0.03f);
        buttonText.RaycastTarget = false;
        // Centred on the button's height: the button's middle is 260 + 64 / 2 = 292, and this
        // box's is 270 + 44 / 2 = 292. Moving one means moving the other.
        var counter = TextBox(panel, "RecruitCount", "Recruits: 0", 22, 310, 270, 300, 44);
        counter.Alignment = TextAnchor.MiddleLeft;
        // The handler keeps hold of this counter text and writes the new total itself; nothing
        // else refreshes it. The first press shows "Recruits: 1".
        recruit.OnClick.AddListener(() =>
        {
            _recruits++;
            counter.Value = $"Recruits: {_recruits}";
        });

        var toggleBox = Box("DrillToggle", panel, 28, 180, 36, 36);
        var toggleBackground = toggleBox.GameObject.AddComponent<CanvasImage>();
        toggleBackground.Sprite = rounded;
        toggleBackground.Type = ImageType.Sliced;
        toggleBackground.Border = new Vector4(14);
        toggleBackground.PixelsPerUnitMultiplier = 2f;
        toggleBackground.Color = new Color(0.05f, 0.15f, 0.18f);
        // Offset 8 on both axes centres the 20-unit tick in the 36-unit box (8 + 20 + 8).
        var check = Box("DrillCheck", toggleBox, 8, 8, 20, 20).GameObject.AddComponent<CanvasImage>();
        check.Sprite = rounded;
        check.Type = ImageType.Sliced;
        check.Border = new Vector4(14);
        check.PixelsPerUnitMultiplier = 3f;
        check.Color = new Color(0.94f, 0.66f, 0.19f);
        var toggle = toggleBox.GameObject.AddComponent<CanvasToggle>();
        // The tick is assigned before IsOn, so the toggle already knows its graphic when the state
        // is set.
        toggle.Graphic = check;
        toggle.IsOn = true;
        TextBox(panel, "DrillLabel", "Daily drill", 22, 80, 182, 300, 32).Alignment = TextAnchor.MiddleLeft;

        var footer = TextBox(panel, "CanvasFooter", "<color=#f0a830>Tip:</color> the canvas and the document share one event system.", 18, 28, 40, 580, 60);
        footer.Color = new Color(0.70f, 0.82f, 0.82f);
    }

    /// <summary>
    /// With a zero pivot, x and y place the box's lower-left corner, and y grows upwards: the title
    /// sits at 680 and the footer at 40 in a panel 760 high. Offsets count from the parent, so the
    /// button at (28, 260) in the panel at (96, 150) lands at (124, 410) on the canvas.
    /// </summary>
    private static RectTransform Box(string name, Component parent, float x, float y, float width, float height)
    {
        var rect = RectTransform.Create(name, parent.Transform);
        rect.Pivot = Vector2.Zero;
        rect.Set(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return rect;
    }

    private static CanvasText TextBox(Component parent, string name, string value, float size, float x, float y, float width, float height, bool bold = false)
    {
        var text = Box(name, parent, x, y, width, height).GameObject.AddComponent<CanvasText>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = new Color(0.95f, 0.96f, 0.97f);
        // Texts let the pointer through, so a press on the "Recruit" label reaches the button
        // behind it.
        text.RaycastTarget = false;
        return text;
    }

    // ----- the document window -----

    private void BuildDocument()
    {
        var documentObject = new GameObject("SampleDocument", Transform);
        Document = documentObject.AddComponent<UIDocument>();
        // Keeps the window above the canvas where the two overlap.
        Document.SortingOrder = 10;
        try
        {
            // An unreadable or malformed layout is logged and ends the method with no handlers
            // attached; the canvas, built earlier, keeps working. Other exceptions pass on to
            // Awake's caller.
            Document.LoadLayout(LayoutPath);
        }
        catch (Exception e) when (e is IOException or LayoutFileException)
        {
            Log.Error($"[UISampleScreen] The sample layout '{LayoutPath}' cannot be read: {e.Message}");
            return;
        }

        var root = Document.Root;
        if (root.Q<ListView>("regiments") is { } list)
        {
            // Both callbacks are in place before ItemsSource is set, so the list can make and fill
            // rows as soon as it has data. A layout without a "regiments" list skips this block.
            list.MakeItem = MakeRegimentRow;
            list.BindItem = (row, index) =>
            {
                // The lookups use ! because MakeRegimentRow adds these three classes to every row;
                // renaming a class on one side only would give a null reference here. Each bind
                // sets the flag, name and strength, so a row filled before keeps nothing of its
                // old regiment.
                row.Q<Image>(className: "regiment__flag")!.Source = _flags[index % _flags.Count];
                row.Q<Label>(className: "regiment__name")!.Text = Regiments[index].Name;
                row.Q<Label>(className: "regiment__strength")!.Text = $"{Regiments[index].Strength:N0}";
            };
            list.ItemsSource = Regiments;
            list.SelectedIndex = 1;
        }

        foreach (var strip in root.Query(className: "tabs"))
        {
            // Queried per strip, so each handler compares only the tabs of its own strip and a
            // click leaves other strips alone. It moves the selected class and nothing more.
            var tabs = strip.Query<Button>(className: "tab");
            foreach (var tab in tabs)
                tab.Clicked += () =>
                {
                    foreach (var other in tabs) other.EnableClass("tab--selected", other == tab);
                };
        }

        if (root.Q<ProgressBar>("supplies") is { } supplies && root.Q<Button>("btn-march") is { } march)
            march.Clicked += () =>
            {
                // Stops at zero: from 3 the next press gives 0, not -2. The title is rewritten
                // only here, so until the first press it shows what the layout gave it.
                supplies.Value = Math.Max(0, supplies.Value - 5);
                supplies.Title = $"Supplies {supplies.Value:0}%";
            };
    }

    private static Element MakeRegimentRow()
    {
        var row = new Element();
        var flag = new Image { ScaleMode = ImageScaleMode.StretchToFill };
        flag.AddClass("regiment__flag");
        row.Add(flag);
        var name = new Label();
        name.AddClass("regiment__name");
        row.Add(name);
        var strength = new Label();
        strength.AddClass("regiment__strength");
        row.Add(strength);
        return row;
    }

    // ----- pictures made in code -----

    /// <summary>A three-striped flag, one pixel per stripe column, drawn crisp.</summary>
    private static Texture2D Flag(Color32[] stripes)
    {
        var texture = new Texture2D(stripes.Length, 2) { Name = "Flag", FilterMode = FilterMode.Point };
        // The colour depends on x alone, so the stripes stand upright and both rows are alike.
        for (var x = 0; x < stripes.Length; x++)
        for (var y = 0; y < 2; y++)
            texture.SetPixel32(x, y, stripes[x]);
        texture.Apply();
        return texture;
    }

    /// <summary>A white square with round corners, soft at its edge, for nine-slicing.</summary>
    private static Sprite RoundedSprite(int size, float radius)
    {
        var texture = new Texture2D(size, size) { Name = "Rounded" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Finds the nearest point of the inner square that lies one radius in from each side;
            // pixels inside it get distance 0. The radius must not exceed half the size, or
            // Math.Clamp throws because its minimum passes its maximum.
            var px = Math.Clamp(x + 0.5f, radius, size - radius);
            var py = Math.Clamp(y + 0.5f, radius, size - radius);
            var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(px, py));
            // Fades over one pixel around the radius. With size 40 and radius 14, pixel (0, 20) is
            // 13.5 away and fully opaque, pixel (3, 4) is about 14.16 away and gets alpha 86, and
            // the corner (0, 0), about 19.1 away, is clear.
            var alpha = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
            texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(alpha * 255)));
        }
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>A white ring, soft at both edges, for radial fills.</summary>
    private static Sprite RingSprite(int size, float thickness)
    {
        var texture = new Texture2D(size, size) { Name = "Ring" };
        var centre = new Vector2(size / 2f);
        // One pixel short of the edge, so the outer fade ends inside the texture: for size 128 the
        // radius is 63 and the fade is over at 63.5.
        var outer = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
            // Takes the distance to the nearer rim, positive inside the band. With size 128 and
            // thickness 14 the band runs from 49 to 63: at 56 it is opaque, at either rim half
            // clear, and below 48.5 or above 63.5 fully clear.
            var alpha = Math.Clamp(MathF.Min(outer - distance, distance - (outer - thickness)) + 0.5f, 0f, 1f);
            texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(alpha * 255)));
        }
        texture.Apply();
        return Sprite.Create(texture);
    }
}
