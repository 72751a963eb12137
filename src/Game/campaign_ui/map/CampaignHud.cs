/*
 * Registers builder methods under scene paths, so that loading one of those scenes creates its
 * interface objects in code. Each builder starts from an inactive root canvas, hangs panels,
 * icons, labels and buttons on it, hands the references to components, and activates the root
 * last. The order matters: components subscribe to events and read their fields as they wake, so
 * wiring has to come before activation. Small components at the end keep the built objects current
 * by following turn begins, map-mode announcements, sprites and text length. The figures are not
 * written here; labels for changing values start empty.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI.Groups;

namespace Quorv.UI;

/// <summary>
/// Builds the campaign's interface scenes in code: the map interface while the player acts (top bar of figures,
/// player level, turn counter, map modes, minimap, end turn), the turn interface while the computers play, and the
/// full-screen minimap.
/// </summary>
public static class CampaignHud
{
    public const string MapUIObjectName = "MapUI";
    public const string TurnUIObjectName = "TurnUI";
    public const string MinimapBigObjectName = "MinimapBigUI";
    public const string EndTurnButtonName = "EndTurnButton";
    public const string MinimapBigButtonName = "MinimapBigButton";
    public const string MinimapBigCloseName = "MinimapBigClose";
    public const string TurnTextName = "TurnText";
    public const string GovernmentButtonName = "GovernmentButton";
    public const string HeadquartersButtonName = "HeadquartersButton";
    public const string MenuButtonName = "MenuButton";
    public const string LogTextName = "EventLog";
    public const int MapUISortingOrder = 10;
    /// <summary>
    /// Higher than the 10 shared by the map and turn interfaces, so the full-screen minimap is
    /// drawn over them.
    /// </summary>
    public const int MinimapBigSortingOrder = 20;

    /// <summary>The map modes the player switches between, each with its button's object name and label key.</summary>
    public static readonly (MapStateManager.State State, string Name, string LabelKey)[] ModeButtons =
    [
        (MapStateManager.State.AttackMode, "ModeAttack", "map_mode_attack"),
        (MapStateManager.State.ObserveMode, "ModeDiplomacy", "map_mode_diplomacy"),
        (MapStateManager.State.ResourcesMode, "ModeResources", "map_mode_resources"),
    ];

    private static readonly Color PanelColor = UIKit.Palette.Panel;
    private static readonly Color ButtonColor = UIKit.Palette.Button;
    private static readonly Color SelectedModeColor = UIKit.Palette.Accent;
    private static readonly Color EndTurnColor = UIKit.Palette.Danger;
    private static readonly Color XpColor = new(0.95f, 0.75f, 0.2f, 1f);
    // Deep enough that the white figures on the bar read over the filled part too.
    private static readonly Color XpFill = new(0.7f, 0.42f, 0.08f, 1f);
    /// <summary>
    /// Dark, because the level numeral lies on the bright XpColor badge rather than on a panel.
    /// </summary>
    private static readonly Color BadgeText = new(0.16f, 0.11f, 0.05f, 1f);

    /// <summary>Registers the three builders under the catalogue's paths; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        // An explicit catalogue wins over the shared one; the null test comes after the fallback
        // and so covers both.
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        // The lambdas ignore the scene they receive and drop the returned root, so a builder works
        // the same when called directly.
        Register(catalogue.mapUI, _ => BuildMapUI());
        Register(catalogue.turnUI, _ => BuildTurnUI());
        Register(catalogue.minimapBigUI, _ => BuildMinimapBigUI());
        TerritoryPanelScenes.Register(catalogue);
        CampaignPanelScenes.Register(catalogue);
    }

    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        // An entry without a path is skipped by itself, so one unfilled reference does not keep
        // the other scenes from being registered.
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        SceneCatalog.Register(reference.ScenePath, build);
    }

    public static GameObject BuildMapUI()
    {
        var root = Root(MapUIObjectName, MapUISortingOrder);
        // Added before its button exists, which works because the root is inactive;
        // loadMinimapBigButton is filled in further down, before activation.
        var map = root.GameObject.AddComponent<GameMapUI>();

        BuildTopBar(root);
        BuildPlayerInfo(root);
        BuildTurnCounter(root);

        // Bottom left: the minimap with its modes above it.
        var minimapFrame = Panel("MinimapFrame", root, new Vector2(0, 0), new Vector2(332, 212), new Vector2(186, 126));
        var minimapObject = RectTransform.Create("Minimap", minimapFrame.Transform).Stretch(6);
        minimapObject.GameObject.AddComponent<RawImage>();
        minimapObject.GameObject.AddComponent<MinimapRawImage>();
        var expand = Button(MinimapBigButtonName, minimapFrame, new Vector2(1, 1), new Vector2(44, 44), new Vector2(-28, -28), ButtonColor, "+", 30);
        map.loadMinimapBigButton = expand;

        for (var i = 0; i < ModeButtons.Length; i++)
        {
            // The buttons stand in a row in array order. Their centres are at x = 69, 181 and 293,
            // and a width of 106 leaves gaps of 6. Their lower edge is at 262 - 23 = 239, just
            // above the minimap frame's top at 126 + 106 = 232. A fourth mode would extend the row
            // beyond the frame's right edge at 352.
            var (state, name, key) = ModeButtons[i];
            var button = Button(name, root, new Vector2(0, 0), new Vector2(106, 46), new Vector2(69 + i * 112, 262), ButtonColor,
                Texts.Get(key, "campaign"), 16);
            button.GameObject.AddComponent<MapStateSetterButton>().state = state;
            var mark = button.GameObject.AddComponent<CurrentModeMark>();
            // The mark compares its state and paints the button as soon as it is enabled, so all
            // three fields must be set while the root is still inactive.
            mark.state = state;
            mark.selected = SelectedModeColor;
            mark.normal = ButtonColor;
        }

        // Top right, under the turn counter: the player's own screens.
        var government = Button(GovernmentButtonName, root, new Vector2(1, 1), new Vector2(200, 50), new Vector2(-112, -102), ButtonColor,
            Texts.Get("hud_government", "campaign"), 20);
        government.OnClick.AddListener(CampaignPanelScenes.OpenCampaignPanel);
        var headquarters = Button(HeadquartersButtonName, root, new Vector2(1, 1), new Vector2(200, 50), new Vector2(-112, -158), ButtonColor,
            Texts.Get("hud_headquarters", "campaign"), 20);
        // A method rather than a captured country, so the player's country is looked up at the
        // click and not when the interface is built.
        headquarters.OnClick.AddListener(OpenPlayersHeadquarters);
        var menu = Button(MenuButtonName, root, new Vector2(1, 1), new Vector2(96, 64), new Vector2(-238, -40), ButtonColor,
            Texts.Get("hud_menu", "campaign"), 20);
        menu.OnClick.AddListener(CampaignPanelScenes.OpenSettings);

        // Left, under the player's level: the short log of the world's diplomacy.
        var logBack = Panel("EventLogBack", root, new Vector2(0, 1), new Vector2(576, 0), new Vector2(295, -125), framed: false);
        // With the pivot on the top edge the strip grows downwards as lines are added. It is
        // created with height 0, and TextBackdrop sets the real height later.
        logBack.Pivot = new Vector2(0.5f, 1f);
        // The log label is 150 high and centred at -200, so its top is at -125; the strip starts 8
        // higher to leave a margin. That 8 must match TextBackdrop.Padding, and the width of 576
        // is likewise the label's 560 plus 8 on each side.
        logBack.AnchoredPosition = new Vector2(295, -125 + 8);
        logBack.GameObject.GetComponent<Image>()!.Color = new Color(0.08f, 0.08f, 0.1f, 0.6f);
        var log = Label(LogTextName, root, new Vector2(0, 1), new Vector2(560, 150), new Vector2(295, -200), "", 18, TextAnchor.UpperLeft);
        log.RichText = true;
        log.Wrap = true;
        log.GameObject.AddComponent<LogsCanvasUI>().logTextMesh = log;
        var fit = logBack.GameObject.AddComponent<TextBackdrop>();
        // The backdrop measures this label every frame, so the strip follows the log without the
        // log component knowing about it.
        fit.text = log;

        var endTurn = Button(EndTurnButtonName, root, new Vector2(1, 0), new Vector2(260, 84), new Vector2(-150, 62), EndTurnColor,
            Texts.Get("end_turn", "campaign"), 32);
        endTurn.GameObject.AddComponent<EndTurnButtonSetter>().endTurnButton = endTurn;

        // Components wake here, and the mode marks and the turn refresher take their event
        // subscriptions. Anything added below this line would wake at once, before its fields
        // could be set.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    private static void OpenPlayersHeadquarters()
    {
        // Without a player country the click does nothing.
        if (CampaignManager.PlayerCountry is { } player) HqLoader.Load(player);
    }

    public static GameObject BuildTurnUI()
    {
        var root = Root(TurnUIObjectName, MapUISortingOrder);
        var panel = Panel("NowPlaying", root, new Vector2(0.5f, 1), new Vector2(520, 96), new Vector2(0, -70));
        // The text starts right of the icon: the label spans 100 to 500 from the panel's left
        // edge, while the icon ends at 52 + 32 = 84.
        Label("Caption", panel, new Vector2(0.5f, 1), new Vector2(400, 28), new Vector2(40, -20), Texts.Get("now_playing", "campaign"), 20,
            TextAnchor.MiddleLeft).Color = new Color(1, 1, 1, 0.7f);
        var icon = Icon("CountryIcon", panel, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(52, 0));
        var name = Label("CountryName", panel, new Vector2(0.5f, 0), new Vector2(400, 48), new Vector2(40, 30), "", 34, TextAnchor.MiddleLeft);
        name.Bold = true;
        var setter = panel.GameObject.AddComponent<TurnUISetter>();
        // Icon and name are built empty and handed to the setter; until a sprite arrives, the icon
        // hides itself through HiddenWithoutSprite.
        setter.countryIconImage = icon;
        setter.countryNameText = name;
        // The same counter as in the map interface, at the same place, so it does not jump when
        // the two interfaces change over.
        BuildTurnCounter(root);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    public static GameObject BuildMinimapBigUI()
    {
        var root = Root(MinimapBigObjectName, MinimapBigSortingOrder);
        var backdrop = RectTransform.Create("Backdrop", root.Transform).Stretch();
        // Unlike icons and labels, the backdrop does not switch off RaycastTarget, so it can take
        // clicks that would otherwise reach the interface below.
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.75f);
        var frame = Panel("Frame", root, new Vector2(0.5f, 0.5f), new Vector2(1500, 860), Vector2.Zero);
        var image = RectTransform.Create("Map", frame.Transform).Stretch(12);
        var raw = image.GameObject.AddComponent<RawImage>();
        // Switched off separately from the root, so the map picture stays hidden even after the
        // root is activated below. The panel receives the reference to it.
        image.GameObject.SetActive(false);
        // Inside the frame's corner: above it, it would sit on the map's Menu button.
        var close = UIKit.CloseButton(frame, MinimapBigCloseName);
        var panel = frame.GameObject.AddComponent<MinimapBigPanel>();
        panel.rawImage = raw;
        panel.closeButton = close;
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>Six figures across the top, filled for the map mode: army, diplomacy or stock of products.</summary>
    private static void BuildTopBar(RectTransform root)
    {
        const float slotWidth = 150;
        // The bar is as wide as its slots plus 12 at either end: six slots give 150 * 6 + 24 =
        // 924.
        var bar = Panel("InfoBar", root, new Vector2(0.5f, 1), new Vector2(slotWidth * InfoSlotGroup.SlotCount + 24, 64), new Vector2(0, -40));
        var slots = new List<GameInfoSlot>();
        for (var i = 0; i < InfoSlotGroup.SlotCount; i++)
        {
            // Positions count from the bar's left edge to the slot's centre: slot 0 is at 12 + 75
            // = 87 and slot 5 at 837. Each slot is 142 wide in a pitch of 150, which leaves gaps
            // of 8.
            var slotRect = RectTransform.Create($"InfoSlot{i}", bar.Transform)
                .Set(new Vector2(0, 0.5f), new Vector2(slotWidth - 8, 52), new Vector2(12 + slotWidth * (i + 0.5f), 0));
            var slot = slotRect.GameObject.AddComponent<GameInfoSlot>();
            slot.iconImage = Icon("Icon", slotRect, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(24, 0));
            // The icon covers 4 to 44 within the slot. The label is 150 - 58 = 92 wide and centred
            // at 94, so it runs from 48 to 140 and stays inside the slot's 142.
            slot.slotText = Label("Value", slotRect, new Vector2(0, 0.5f), new Vector2(slotWidth - 58, 44), new Vector2(48 + (slotWidth - 58) / 2, 0),
                "", 24, TextAnchor.MiddleLeft);
            slot.slotText.RichText = true;
            // One line that shrinks to fit: a wrapped "1,064" and its trend arrow would lift the figure above the rest.
            slot.slotText.Wrap = false;
            slot.slotText.AutoSize = true;
            slot.slotText.AutoSizeMin = 14;
            slot.slotText.AutoSizeMax = 24;
            slots.Add(slot);
        }

        var group = bar.GameObject.AddComponent<InfoSlotGroup>();
        group.infoSlots = slots;
        // Must be on the same object as the group, because the refresher finds it with
        // GetComponent at each turn begin.
        bar.GameObject.AddComponent<InfoSlotTurnRefresher>();
        var assets = LoadedAssets();
        // Leaving here costs the bar its icon sets but not its slots, group or refresher, which
        // are already in place.
        if (assets is null) return;
        // Each set lists six icons, one for each slot. An entry may be null, either on purpose or
        // because HudIcon found no sprite, so the order has to be kept by position and gaps must
        // not be closed up.
        group.icons1 = [HudIcon("Power"), assets.moneyIcon, assets.unitIcon, HudIcon("Territory"), HudIcon("Battle"), HudIcon("Attack")];
        // The observe mode's first icon is the happiness face, chosen by the group from the player's mood.
        group.icons2 = [null, assets.moneyIcon, HudIcon("Ally"), HudIcon("Enemy"), HudIcon("Puppet"), HudIcon("Diplomacy")];
        group.icons3 = [assets.foodIcon, assets.woodIcon, assets.leatherIcon, assets.ironIcon, assets.coalIcon, assets.diamondIcon];
    }

    private static void BuildPlayerInfo(RectTransform root)
    {
        var panel = Panel("PlayerInfo", root, new Vector2(0, 1), new Vector2(330, 96), new Vector2(180, -66));
        var info = panel.GameObject.AddComponent<MapPlayerInfoSetter>();
        info.playerIconImage = Icon("Flag", panel, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(52, 0));
        Label("LevelCaption", panel, new Vector2(0, 1), new Vector2(80, 40), new Vector2(134, -28), Texts.Get("level", "campaign"), 22,
            TextAnchor.MiddleLeft).Color = new Color(1, 1, 1, 0.75f);
        // The numeral sits on a badge of its own: a bare "I" beside the caption reads as a bar.
        var badge = RectTransform.Create("LevelBadge", panel.Transform).Set(new Vector2(0, 1), new Vector2(56, 34), new Vector2(210, -28));
        var badgeImage = badge.GameObject.AddComponent<Image>();
        badgeImage.Color = XpColor;
        // The badge is decoration and must not catch the pointer.
        badgeImage.RaycastTarget = false;
        var level = Label("Level", badge, new Vector2(0.5f, 0.5f), new Vector2(56, 34), Vector2.Zero, "", 24, TextAnchor.MiddleCenter);
        level.Bold = true;
        level.Color = BadgeText;
        info.levelRomanNumberTextMesh = level;

        var track = RectTransform.Create("Experience", panel.Transform).Set(new Vector2(0, 0), new Vector2(220, 26), new Vector2(206, 26));
        track.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var fill = RectTransform.Create("Fill", track.Transform).Stretch(2);
        fill.GameObject.AddComponent<Image>().Color = XpFill;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider serves as a progress bar, so the player must not be able to drag it.
        slider.Interactable = false;
        info.experienceSlider = slider;
        // Created after the fill under the same track, so the numbers lie over the coloured part.
        var figures = Label("ExperienceText", track, new Vector2(0.5f, 0.5f), new Vector2(220, 26), Vector2.Zero, "", 16, TextAnchor.MiddleCenter);
        figures.Bold = true;
        info.experienceNumbersTextMesh = figures;
    }

    private static void BuildTurnCounter(RectTransform root)
    {
        // The panel reaches from 20 to 180 left of the screen's right edge. The map's Menu button
        // ends at 190, so widening this panel by more than 10 to the left would cover it.
        var panel = Panel("Turn", root, new Vector2(1, 1), new Vector2(160, 64), new Vector2(-100, -40));
        var text = Label(TurnTextName, panel, new Vector2(0.5f, 0.5f), new Vector2(150, 56), Vector2.Zero, "", 34, TextAnchor.MiddleCenter);
        text.Bold = true;
        panel.GameObject.AddComponent<TurnTextSetter>().turnText = text;
    }

    /// <summary>A screen canvas, built inactive so that components wake once their references are set.</summary>
    private static RectTransform Root(string name, int sortingOrder)
    {
        var obj = new GameObject(name);
        // Has to come before the first AddComponent: on an active object a component wakes the
        // moment it is added. The caller activates the root when its wiring is done.
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        // Halfway between matching width and matching height, so both count equally when the
        // canvas is scaled to another screen shape.
        scaler.MatchWidthOrHeight = 0.5f;
        return rect;
    }

    /// <summary>
    /// Anchor and position work alike in the other helpers: the anchor picks a point of the parent,
    /// (0, 0) being bottom left and (1, 1) top right, and the position is the offset from it with y
    /// upwards. Anchor (1, 1) with position (-100, -40) lies 100 left of and 40 below the top right
    /// corner.
    /// </summary>
    private static RectTransform Panel(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, bool framed = true)
    {
        var rect = RectTransform.Create(name, parent.Transform).Set(anchor, size, position);
        rect.GameObject.AddComponent<Image>().Color = PanelColor;
        if (framed) UIKit.Frame(rect);
        return rect;
    }

    private static Image Icon(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var image = RectTransform.Create(name, parent.Transform).Set(anchor, size, position).GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        // Icons and labels let the pointer through, so they do not block a control they lie on.
        image.RaycastTarget = false;
        image.GameObject.AddComponent<HiddenWithoutSprite>();
        return image;
    }

    private static Text Label(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize,
        TextAnchor alignment)
    {
        var text = RectTransform.Create(name, parent.Transform).Set(anchor, size, position).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = UIKit.Palette.Text;
        text.RaycastTarget = false;
        return text;
    }

    private static Button Button(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, string label,
        float fontSize)
    {
        // The image sits on the button's own object, where CurrentModeMark later looks for it to
        // tint a mode button. The label is a child of the same size.
        var rect = RectTransform.Create(name, parent.Transform).Set(anchor, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        UIKit.Face(button, image);
        var text = Label("Label", rect, new Vector2(0.5f, 0.5f), size, Vector2.Zero, label, fontSize, TextAnchor.MiddleCenter);
        text.Bold = true;
        return button;
    }

    /// <summary>An icon of the shared atlas by name, or none when the content has no such sprite.</summary>
    private static Sprite? HudIcon(string name)
    {
        try
        {
            // "Power" is loaded from "Art/Icons/Power". A ContentException costs one icon and a
            // warning, not the whole interface; other exceptions pass through to the builder's
            // caller.
            return ContentStore.Current.Load<Sprite>("Art/Icons/" + name);
        }
        catch (ContentException e)
        {
            Log.Warning($"[CampaignHud] No icon '{name}': {e.Message}");
            return null;
        }
    }

    internal static Assets? LoadedAssets()
    {
        try
        {
            // Reading the shared assets can throw, so the two expected kinds of exception become
            // null and callers can build without them. Nothing is logged, and any other exception
            // passes through.
            return Assets.I;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }
}

/// <summary>Hides an icon while it has no sprite, so that a figure without an icon shows no blank square.</summary>
public sealed class HiddenWithoutSprite : Component
{
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        // Runs late in the frame, so a sprite set during Update shows in the same frame. It
        // switches the image and not the object, because a deactivated object would get no further
        // LateUpdate and could not show itself again. Setting Enabled from elsewhere is
        // overwritten each frame.
        if (_image is not null) _image.Enabled = _image.Sprite is not null;
    }
}

/// <summary>Refills the figures of the group on the same object at every turn begin: the turn moves money and stock.</summary>
public sealed class InfoSlotTurnRefresher : Component
{
    /// <summary>
    /// The manager whose event was joined, kept so that OnDisable leaves that same one even if
    /// TurnManager.Instance has changed since.
    /// </summary>
    private TurnManager? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = TurnManager.Instance;
        // If there is no manager at this moment, no refills happen until the component is disabled
        // and enabled again.
        if (_subscribed is not null) _subscribed.OnBegin += OnTurnBegin;
    }

    protected override void OnDisable()
    {
        // A manager that is gone is skipped; the field is cleared either way, so the next OnEnable
        // starts afresh.
        if (_subscribed.OrNull() is { } turns) turns.OnBegin -= OnTurnBegin;
        _subscribed = null;
    }

    private void OnTurnBegin(object? sender, TurnEventArgs e) => GetComponent<InfoSlotGroup>()?.ResetStatInfo();
}

/// <summary>Tints a map-mode button while its mode is the map's.</summary>
public sealed class CurrentModeMark : Component
{
    public MapStateManager.State state;
    public Color selected;
    public Color normal;

    protected override void OnEnable()
    {
        MapStateManager.StateAnnounced += Refresh;
        // The current mode may have been announced before this button was enabled, so the tint is
        // set once without waiting for the event.
        Refresh();
    }

    /// <summary>
    /// The event is static and outlives the interface; without this, it would keep calling marks of
    /// a closed map scene and keep them in memory.
    /// </summary>
    protected override void OnDisable() => MapStateManager.StateAnnounced -= Refresh;

    private void Refresh()
    {
        // Each mark decides for itself: in AttackMode the ModeAttack button takes the selected
        // colour and the other two return to normal, so no mark needs to know the others.
        if (GetComponent<Image>() is { } image) image.Color = MapStateManager.CurrentState == state ? selected : normal;
    }
}

/// <summary>
/// A dark strip behind a text that lies straight on the map, as tall as the text's lines and gone while the text is
/// empty, so the lines read over any territory colour.
/// </summary>
public sealed class TextBackdrop : Component
{
    /// <summary>
    /// Space above and below the text, hence counted twice in the height. BuildMapUI raises the
    /// strip by the same 8.
    /// </summary>
    private const float Padding = 8f;

    public Text? text;
    private Image? _image;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
        // Clicks on the strip should go through to the map, and Panel leaves the image's
        // RaycastTarget as it was.
        if (_image is not null) _image.RaycastTarget = false;
    }

    protected override void LateUpdate()
    {
        // The text is assigned from outside and the other two are found in Awake; with any of them
        // missing the strip is left as it is.
        if (text is null || _image is null || _rect is null) return;
        var shown = text.Value.Length > 0;
        if (_image.Enabled != shown) _image.Enabled = shown;
        // A hidden strip keeps its last height; it is measured again in the frame in which text
        // appears.
        if (!shown) return;
        // The strip hangs from the text's top edge, which it shares.
        var height = MathF.Min(text.PreferredHeight, text.RectTransform.Size.Y) + Padding * 2;
        // The height is capped by the label's own: with a label 150 high, lines needing 60 give
        // 76, and lines needing 200 give 166. Differences up to half a unit are ignored, so the
        // layout is not changed every frame. Writing SizeDelta.Y sets the height directly, because
        // the strip is anchored to a point and not stretched.
        if (MathF.Abs(_rect.Size.Y - height) > 0.5f)
            _rect.SizeDelta = new System.Numerics.Vector2(_rect.SizeDelta.X, height);
    }
}

