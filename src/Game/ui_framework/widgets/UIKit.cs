using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>
/// The shared builders of the game's canvas screens, so that every screen made in code has one look: dark wooden
/// panels, parchment text, brass accents. Positions are in the canvas's reference pixels (1600 x 900).
/// </summary>
public static class UIKit
{
    public const float ReferenceWidth = 1600;
    public const float ReferenceHeight = 900;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>The game's colours, one name per role (docs/ui.md lists them with their uses).</summary>
    public static class Palette
    {
        // Surfaces, darkest first.
        public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
        public static readonly Color Screen = new(0.10f, 0.08f, 0.06f, 1f);
        public static readonly Color Panel = new(0.15f, 0.115f, 0.085f, 1f);
        public static readonly Color PanelLight = new(0.22f, 0.175f, 0.13f, 1f);
        public static readonly Color Inset = new(0.07f, 0.055f, 0.04f, 1f);
        public static readonly Color Row = new(0.24f, 0.19f, 0.14f, 1f);
        public static readonly Color RowSelected = new(0.45f, 0.34f, 0.16f, 1f);
        public static readonly Color TitleBand = new(0.30f, 0.21f, 0.11f, 1f);

        // Controls and accents.
        public static readonly Color Button = new(0.34f, 0.27f, 0.19f, 1f);
        public static readonly Color Accent = new(0.62f, 0.47f, 0.2f, 1f);
        public static readonly Color Brass = new(0.79f, 0.64f, 0.29f, 1f);
        public static readonly Color Confirm = new(0.24f, 0.5f, 0.22f, 1f);
        public static readonly Color Danger = new(0.72f, 0.2f, 0.14f, 1f);

        // Text.
        public static readonly Color Text = new(0.99f, 0.95f, 0.76f, 1f);
        public static readonly Color TextMuted = new(0.78f, 0.72f, 0.58f, 1f);
        public static readonly Color Gold = new(0.95f, 0.75f, 0.2f, 1f);

        // Values: a gain and a loss.
        public static readonly Color Good = new(0.55f, 0.85f, 0.45f, 1f);
        public static readonly Color Bad = new(0.95f, 0.4f, 0.3f, 1f);

        // Rarity of units and countries, commonest first.
        public static readonly Color RarityCommon = new(0.72f, 0.70f, 0.66f, 1f);
        public static readonly Color RarityRare = new(0.35f, 0.62f, 0.95f, 1f);
        public static readonly Color RarityEpic = new(0.70f, 0.42f, 0.92f, 1f);
        public static readonly Color RarityLegendary = new(0.98f, 0.70f, 0.18f, 1f);
    }

    /// <summary>The type scale in reference pixels.</summary>
    public static class TypeScale
    {
        public const float Display = 64;
        public const float Title = 34;
        public const float Heading = 26;
        public const float Body = 22;
        public const float Small = 18;
        public const float Caption = 15;
    }

    /// <summary>Spacing steps, shadow and the frame pieces' slice borders.</summary>
    public static class Metrics
    {
        public const float Gap = 8;
        public const float Pad = 16;
        public const float PadLarge = 24;
        public const float TitleBandHeight = 64;
        public const float ShadowReach = 16;
        public const float ShadowDrop = 6;
        public const float CloseSize = 48;
    }

    /// <summary>The tints of a kit control's states over its own colour: hover lifts, a press sinks, disabled fades.</summary>
    public static readonly ColorBlock States = new()
    {
        normalColor = new Color(0.86f, 0.86f, 0.86f, 1f),
        highlightedColor = Color.White,
        pressedColor = new Color(0.62f, 0.62f, 0.62f, 1f),
        selectedColor = new Color(0.95f, 0.95f, 0.95f, 1f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.5f),
        colorMultiplier = 1f,
    };

    /// <summary>The tint of a chosen button of a group: full colour, since it is not interactable but not unavailable either.</summary>
    public static readonly Color ChosenTint = Color.White;

    private const string FramePath = "Art/UI/";
    private const float BodyBorder = 14, RingBorder = 14, ShadowBorder = 30, ButtonBorder = 14;

    // How deep the shadow's and the ring's edge strips show: their pictures are clear from 16 and 5 texels in, and two
    // texels more keep what filtering reads there.
    internal const float ShadowStrip = 18, RingStrip = 7;

    private static Sprite? FramePiece(string name)
    {
        try { return ContentStore.Current.Load<Sprite>(FramePath + name); }
        catch (ContentException) { return null; }
    }

    internal static Sprite? RingSprite() => FramePiece("PanelRing");

    private static void Slice(Image image, string piece, float border)
    {
        if (FramePiece(piece) is not { } sprite) return;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(border, border, border, border);
    }

    /// <summary>
    /// A screen canvas that scales with the screen from the reference size, built inactive so that components wake
    /// once their references are set: call <c>root.GameObject.SetActive(true)</c> when the screen is complete.
    /// </summary>
    public static RectTransform Root(string name, int sortingOrder, bool backdrop = false)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        scaler.MatchWidthOrHeight = 0.5f;
        // A backdrop takes the pointer too, so the map behind a full screen is not tapped through it.
        if (backdrop) RectTransform.Create("Backdrop", rect.Transform).Stretch().GameObject.AddComponent<Image>().Color = Palette.Backdrop;
        return rect;
    }

    /// <summary>
    /// Gives every rectangle under <paramref name="root"/> (itself included) that is anchored at one point its pivot
    /// at that point too, so that positions measure from the anchored corner or edge (a top-left box at (30, -90)
    /// starts 30 px in and 90 px down). A slider places its own parts, and the <paramref name="foreign"/> subtrees
    /// were laid out by other builders: both are left alone below their root.
    /// </summary>
    public static void PinPivots(Transform root, ISet<Transform>? foreign = null)
    {
        if (root.GameObject.GetComponent<RectTransform>() is { } rect && rect.AnchorMin == rect.AnchorMax) rect.Pivot = rect.AnchorMin;
        if (foreign?.Contains(root) == true || root.GameObject.GetComponent<Slider>() is not null) return;
        foreach (var child in root.Children.ToList()) PinPivots(child, foreign);
    }

    /// <summary>An empty rectangle, anchored at <paramref name="anchor"/> of its parent; its pivot stays at its centre.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        RectTransform.Create(name, parent).Set(anchor, size, position);

    /// <summary>A rectangle filled with <paramref name="color"/> (a panel by default).</summary>
    /// <remarks>A panel in the panel colours is framed: rounded, with a brass ring and a soft drop shadow.</remarks>
    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var rect = Box(name, parent, anchor, size, position);
        var fill = color ?? Palette.Panel;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = fill;
        if (fill == Palette.Panel || fill == Palette.PanelLight) Frame(rect);
        return rect;
    }

    /// <summary>
    /// Frames a box: its own image becomes the rounded body, and two children that ignore layout and the pointer draw the
    /// shadow around it and the ring over its edge. The shadow is clear over the body, so drawing it after the body is right.
    /// </summary>
    public static void Frame(RectTransform rect)
    {
        if (rect.Transform.Find("Shadow") is not null) return;
        if (rect.GameObject.GetComponent<Image>() is { } body) Slice(body, "PanelBody", BodyBorder);
        var reach = Metrics.ShadowReach;
        var shadow = RectTransform.Create("Shadow", rect.Transform).Stretch(-reach);
        shadow.AnchoredPosition = new Vector2(0, -Metrics.ShadowDrop);
        Decoration(shadow, "PanelShadow", ShadowBorder, ShadowStrip);
        Decoration(RectTransform.Create("Ring", rect.Transform).Stretch(), "PanelRing", RingBorder, RingStrip);
    }

    private static void Decoration(RectTransform rect, string piece, float border, float strip)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        Slice(image, piece, border);
        // The shadow's and the ring's pictures are clear inside their slice borders (two texels past them too, which
        // filtering never reaches), so only the border strips are drawn: the centre would cover the whole panel for nothing.
        image.FillCenter = false;
        image.StripDepth = strip;
        if (image.Sprite is null) image.Color = Color.Clear;
        rect.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
    }

    /// <summary>
    /// A panel's header: a band of <see cref="Palette.TitleBand"/> across the top of <paramref name="panel"/>, edged in brass
    /// below, with the title centred on it in gold and clear of the close button's corner on both sides. Gives the title,
    /// so a screen that names itself later sets its value.
    /// </summary>
    public static Text TitleBand(RectTransform panel, string title = "")
    {
        // In from the edge by the ring's width, so the frame stays whole around the band.
        var band = RectTransform.Create("TitleBand", panel.Transform);
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(-2 * BandInset, Metrics.TitleBandHeight - BandInset);
        band.AnchoredPosition = new Vector2(0, -BandInset);
        Band(band);
        band.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        var clear = CloseInset + Metrics.CloseSize + Metrics.Gap;
        var label = RectTransform.Create("Title", band.Transform);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.SizeDelta = new Vector2(-2 * clear, 0);
        var text = label.GameObject.AddComponent<Text>();
        text.Value = title;
        text.FontSize = TypeScale.Title;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Bold = true;
        text.Color = Palette.Gold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>How far in from the panel's top-right corner its close button sits.</summary>
    /// <summary>
    /// A row that places its children side by side at their own size, neither sizing them nor sharing out its width;
    /// whether they share out its height stays the group's default, for the caller to set.
    /// </summary>
    public static HorizontalLayoutGroup OwnSizeRow(GameObject holder, float spacing, TextAnchor? alignment = null)
    {
        var row = holder.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        if (alignment is { } anchor) row.ChildAlignment = anchor;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        return row;
    }

    public const float CloseInset = 12;

    /// <summary>
    /// A panel's close button: the square of <see cref="Metrics.CloseSize"/> at its top-right corner, <see cref="CloseInset"/>
    /// in, on the title band when there is one, with the cross icon (a drawn "X" where the icon is missing).
    /// </summary>
    public static Button CloseButton(RectTransform panel, string name = "CloseButton")
    {
        var size = new Vector2(Metrics.CloseSize, Metrics.CloseSize);
        var button = Button(name, panel.Transform, TopRight, size, new Vector2(-CloseInset, -CloseInset), "", Palette.Danger);
        button.GameObject.GetComponent<RectTransform>()!.Pivot = TopRight;
        return WithCross(button, size);
    }

    /// <summary>The shared cross icon on a button, so every close and remove button looks alike (a drawn "X" where the icon is missing).</summary>
    public static Button WithCross(Button button, Vector2 size)
    {
        var label = LabelOf(button)!;
        label.Value = "";
        if (IconSprite("Close") is { } cross) Icon("Icon", button.Transform, Center, size - new Vector2(14, 14)).Sprite = cross;
        else label.Value = "X";
        return button;
    }

    /// <summary>Puts an icon of the shared atlas at the left of a button's label, the label moving over to make room.</summary>
    public static Flaglings.Engine.UI.Canvas.Button WithIcon(Flaglings.Engine.UI.Canvas.Button button, string icon)
    {
        if (IconSprite(icon) is not { } sprite || LabelOf(button) is not { } label || button.GameObject.GetComponent<RectTransform>() is not { } rect)
            return button;
        var size = Math.Min(rect.SizeDelta.Y - Metrics.Pad, 40);
        var image = Icon("Icon", button.Transform, new Vector2(0, 0.5f), new Vector2(size, size), new Vector2(Metrics.Pad, 0));
        image.RectTransform.Pivot = new Vector2(0, 0.5f);
        image.Sprite = sprite;
        // The label starts a gap after the icon and ends a pad short of the right edge, so a long word shrunk to
        // fill it never touches either.
        var left = Metrics.Pad + size + Metrics.Gap;
        label.RectTransform.SizeDelta -= new Vector2(left + Metrics.Pad, 0);
        label.RectTransform.AnchoredPosition += new Vector2((left - Metrics.Pad) / 2, 0);
        return button;
    }

    /// <summary>A picture of the shared icon atlas (<c>Art/Icons/NAME</c>), or null when there is none.</summary>
    public static Sprite? IconSprite(string name)
    {
        try { return ContentStore.Current.Load<Sprite>("Art/Icons/" + name); }
        catch (ContentException) { return null; }
    }

    /// <summary>A panel filling its parent, less an inset on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0, Color? color = null)
    {
        var rect = RectTransform.Create(name, parent).Stretch(inset);
        if (color is { } c) rect.GameObject.AddComponent<Image>().Color = c;
        return rect;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize = 22,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, Color? color = null, bool wrap = false)
    {
        var text = Box(name, parent, anchor, size, position).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrap = wrap;
        text.Color = color ?? Palette.Text;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a centred bold label (the child "Label").</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string label, Color? color = null,
        float fontSize = 22)
    {
        var rect = Box(name, parent, anchor, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color ?? Palette.Button;
        var button = rect.GameObject.AddComponent<Button>();
        Face(button, image);
        Label("Label", rect.Transform, Center, size, Vector2.Zero, label, fontSize, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>Gives a control the kit's look: the bevelled face on its image and the kit's state tints; and its click.</summary>
    public static void Face(Selectable control, Image image)
    {
        Look(control, image);
        ClickSound(control);
    }

    /// <summary>The face and tints of <see cref="Face"/> without the click, for a control whose owner sounds it.</summary>
    private static void Look(Selectable control, Image image)
    {
        Slice(image, "ButtonFace", ButtonBorder);
        control.TargetGraphic = image;
        control.Colors = States;
    }

    /// <summary>
    /// Gives a box cloned from a template the kit's look: its "Panel" becomes the framed panel, its "Header" a title
    /// band, and its buttons take the bevelled face and the state tints. The box sounds its own buttons' clicks, so
    /// they get no kit click.
    /// </summary>
    public static void DressBox(Transform box)
    {
        if (box.Find("Panel")?.GameObject.GetComponent<RectTransform>() is not { } panel) return;
        if (panel.GameObject.GetComponent<Image>() is { } body) body.Color = Palette.Panel;
        if (panel.Transform.Find("Header")?.GameObject.GetComponent<RectTransform>() is { } header)
        {
            // In from the edge as a kit band is, so the frame's rounded corners stay whole.
            header.SizeDelta -= new Vector2(2 * BandInset, BandInset);
            header.AnchoredPosition -= new Vector2(0, BandInset / 2);
            Band(header);
        }

        foreach (var button in panel.GameObject.GetComponentsInChildren<Flaglings.Engine.UI.Canvas.Button>(includeInactive: true))
            if (button.GameObject.GetComponent<Image>() is { } face) Look(button, face);
        Frame(panel);
    }

    private const float BandInset = 4;

    /// <summary>Colours a rectangle as a title band: the band colour with a brass line along its bottom.</summary>
    private static void Band(RectTransform band)
    {
        var fill = band.GameObject.GetOrAddComponent<Image>();
        fill.Color = Palette.TitleBand;
        fill.RaycastTarget = false;
        var edge = RectTransform.Create("Edge", band.Transform);
        edge.AnchorMin = Vector2.Zero;
        edge.AnchorMax = new Vector2(1, 0);
        edge.Pivot = new Vector2(0.5f, 0);
        edge.SizeDelta = new Vector2(0, 2);
        var line = edge.GameObject.AddComponent<Image>();
        line.Color = Palette.Brass;
        line.RaycastTarget = false;
    }

    /// <summary>
    /// The click a press of a control makes: a button plays "click1" on each click, a toggle "click3" on each change.
    /// A control that cannot be used takes no click, so it stays silent.
    /// </summary>
    public static void ClickSound(Selectable control)
    {
        switch (control)
        {
            case Flaglings.Engine.UI.Canvas.Button button:
                button.GameObject.GetOrAddComponent<ButtonClickSoundEffect>();
                break;
            case Flaglings.Engine.UI.Canvas.Toggle toggle:
                toggle.GameObject.GetOrAddComponent<ToggleClickSound>();
                break;
        }
    }

    /// <summary>Takes the kit's click off a button whose action plays a click of its own, so a press sounds once.</summary>
    public static void OwnClickSound(Flaglings.Engine.UI.Canvas.Button button)
    {
        if (button.GameObject.GetComponent<ButtonClickSoundEffect>() is not { } sound) return;
        // Switched off at once: the destroy itself waits for the end of the frame.
        sound.Enabled = false;
        GameObject.Destroy(sound);
    }

    /// <summary>The label text of a button made by <see cref="Button"/>.</summary>
    public static Text? LabelOf(Button button) => button.Transform.Find("Label")?.GameObject.GetComponent<Text>();

    /// <summary>A sprite holder that keeps its aspect and lets the pointer through.</summary>
    public static Image Icon(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = Box(name, parent, anchor, size, position).GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A muted line in the middle of a scrolling list's view, shown while the list has no row.</summary>
    public static Text EmptyHint(Transform content, Vector2 viewSize, string text, float fontSize = 20)
    {
        var hint = Label("Empty", content.Parent!, Center, new Vector2(Math.Max(0, viewSize.X - 40), viewSize.Y), Vector2.Zero, text, fontSize,
            TextAnchor.MiddleCenter, color: Palette.TextMuted, wrap: true);
        hint.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        content.GameObject.AddComponent<EmptyListHint>().hint = hint.GameObject;
        return hint;
    }

    /// <summary>
    /// A clipped list that scrolls vertically; rows added under the returned content stack from the top
    /// (give each row a <see cref="LayoutElement"/> or a fixed height).
    /// </summary>
    public static RectTransform ScrollList(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, float spacing = 4)
    {
        var view = Panel(name, parent, anchor, size, position, new Color(0f, 0f, 0f, 0.2f));
        view.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, size.Y);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = spacing;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        return content;
    }

    /// <summary>A toggle: a box with a check mark on the left and its label (the child "Label").</summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string label, float fontSize = 22)
    {
        var rect = Panel(name, parent, anchor, size, position, Palette.Button);
        var toggle = rect.GameObject.AddComponent<Toggle>();
        Face(toggle, rect.GameObject.GetComponent<Image>()!);
        var box = Panel("Box", rect.Transform, new Vector2(0, 0.5f), new Vector2(size.Y - 16, size.Y - 16), new Vector2(8, 0), Palette.PanelLight);
        box.Pivot = new Vector2(0, 0.5f);
        var mark = Fill("Check", box.Transform, 5, Palette.Gold);
        mark.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        toggle.Graphic = mark.GameObject.GetComponent<Image>();
        var text = Label("Label", rect.Transform, new Vector2(0, 0.5f), new Vector2(size.X - size.Y - 8, size.Y), new Vector2(size.Y + 4, 0), label, fontSize);
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        return toggle;
    }

    /// <summary>A horizontal slider with a track, a gold fill and a handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, float min = 0, float max = 1,
        bool wholeNumbers = false)
    {
        var rect = Panel(name, parent, anchor, size, position, Palette.PanelLight);
        var slider = rect.GameObject.AddComponent<Slider>();
        // In by the ring's width, so the fill runs inside the track's rim.
        var fillArea = Fill("FillArea", rect.Transform, 3);
        var fill = RectTransform.Create("Fill", fillArea.Transform).Stretch();
        fill.GameObject.AddComponent<Image>().Color = Palette.Gold;
        var handleArea = Fill("HandleArea", rect.Transform);
        var handle = RectTransform.Create("Handle", handleArea.Transform);
        handle.SizeDelta = new Vector2(size.Y + 6, size.Y + 12);
        var knob = handle.GameObject.AddComponent<Image>();
        knob.Color = Palette.Brass;
        // The handle takes the states as a button's face does; the track and the fill follow it, so a slider that
        // cannot be moved fades as a whole.
        Face(slider, knob);
        var tint = rect.GameObject.AddComponent<StateTint>();
        tint.graphics = [rect.GameObject.GetComponent<Image>()!, fill.GameObject.GetComponent<Image>()!];
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        return slider;
    }
}

/// <summary>
/// The kit's selected look of a button that a group has chosen: the group keeps it non-interactable, and this marker
/// shows it at full colour with a brass ring instead of the faded look of a button that cannot be used.
/// </summary>
public sealed class SelectedMark : Component
{
    public bool selected;

    /// <summary>Marks or unmarks <paramref name="button"/> as its group's choice.</summary>
    public static void Set(Button button, bool selected)
    {
        if (!button.IsAlive()) return;
        var mark = button.GameObject.GetOrAddComponent<SelectedMark>();
        mark.selected = selected;
        var colors = button.Colors;
        colors.disabledColor = selected ? UIKit.ChosenTint : UIKit.States.disabledColor;
        button.Colors = colors;
        var ring = button.Transform.Find("SelectedRing");
        if (selected && ring is null && button.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            var frame = RectTransform.Create("SelectedRing", rect.Transform).Stretch(-3);
            var image = frame.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Color = UIKit.Palette.Gold;
            if (UIKit.RingSprite() is { } sprite)
            {
                image.Sprite = sprite;
                image.Type = ImageType.Sliced;
                image.Border = new Vector4(14, 14, 14, 14);
                image.FillCenter = false;
                image.StripDepth = UIKit.RingStrip;
            }
            else image.Color = Color.Clear;
            frame.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            ring = frame.Transform;
        }
        ring?.GameObject.SetActive(selected);
        button.Refresh();
    }

    public static bool IsSelected(Button button) => button.GameObject.GetComponent<SelectedMark>()?.selected == true;
}

/// <summary>Shows the state of the control on the same object on more graphics than its own target, in the same tints.</summary>
public sealed class StateTint : Component
{
    public Graphic[] graphics = [];

    private Selectable? _control;

    protected override void Awake() => _control = GetComponent<Selectable>();

    protected override void LateUpdate()
    {
        if (_control is null) return;
        var colors = _control.Colors;
        var tint = colors.For(_control.CurrentState) * colors.colorMultiplier;
        foreach (var graphic in graphics)
            if (graphic.IsAlive() && graphic.RendererColor != tint) graphic.RendererColor = tint;
    }
}

/// <summary>Shows a hint while the list on the same object shows no row.</summary>
public sealed class EmptyListHint : Component
{
    public GameObject? hint;

    protected override void LateUpdate()
    {
        if (hint is null) return;
        var empty = Transform.Children.All(c => !c.GameObject.ActiveSelf);
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }
}
