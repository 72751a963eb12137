/*
 * Builds the battle's canvas interface in code and registers the scene builders under the paths of
 * the scene catalogue. Register ties one path to BuildCombatInterface and another to
 * BuildResultScene, which create a canvas and fill it through the public Build methods. Each of
 * those creates a subtree under the given parent, adds the component that drives it and assigns
 * the widgets to that component's fields, so a renamed or dropped widget must be followed there.
 * The private helpers at the end give labels, buttons and boxes their common look and placement.
 * Captions taken from the battle's table follow the player's language, while plain strings stay as
 * they are.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Combats;
using Quorv.UI;
using Quorv.UI.Units;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Quorv.UI;

/// <summary>
/// The battle's interface built in code: the combat result panel's scene, and the top bar and starter area that
/// the battle interface puts on its canvas.
/// </summary>
public static class BattleInterfaceScenes
{
    // The game's one look: framed wooden panels, a brass-gold main button, a plain wooden one beside it.
    private static readonly Color PanelColour = UIKit.Palette.Panel;
    private static readonly Color ButtonColour = UIKit.Palette.Accent;
    private static readonly Color QuietButtonColour = UIKit.Palette.Button;

    /// <summary>
    /// Without an argument the catalogue comes from SceneGetter.Scenes. A scene whose entry is
    /// missing or whose path is empty is passed over, so a partial catalogue registers only the
    /// scenes it names.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.combatResultUI is { ScenePath: { Length: > 0 } path }) SceneCatalog.Register(path, BuildResultScene);
        BattleFlowScenes.Register(catalogue);
        if (catalogue?.combatUI is { ScenePath: { Length: > 0 } ui }) SceneCatalog.Register(ui, BuildCombatInterface);
    }

    /// <summary>
    /// The battle's interface over the field: the top bar with the counters, the battle minimap along the top,
    /// the starter area that deploys and starts the fight, and the unit cards with the command bar.
    /// </summary>
    public static void BuildCombatInterface(Scene scene)
    {
        var root = UIKit.Root("CombatUICanvas", 20);
        BuildTopBar(root.Transform);
        BuildMinimap(root.Transform);
        BuildStarterArea(root.Transform);
        BattleCommandsUI.Build(root.Transform);
        // Keep this last: whatever starts on activation should find all four parts built and
        // wired.
        root.GameObject.SetActive(true);
    }

    /// <summary>
    /// Length of the whole strip, within which the two sides' bars grow towards each other.
    /// </summary>
    public const float MinimapWidth = 600f;

    /// <summary>
    /// The strip under the top bar: one bar per side growing from its end, the front group's flag at its tip, and
    /// the camera's window that can be dragged.
    /// </summary>
    public static CombatMinimap BuildMinimap(Transform parent)
    {
        var strip = UIKit.Panel("CombatMinimap", parent, UIKit.Top, new Vector2(MinimapWidth, 26f), new Vector2(0f, -172f), new Color(0.08f, 0.09f, 0.12f, 0.8f));
        // With the pivot in the middle, the offset of -172 places the strip's centre line. At a
        // height of 26 it covers 159 to 185 below the top, clear of the counters, which end at
        // 140.
        strip.Pivot = new Vector2(0.5f, 0.5f);
        // Switched off while the fields are filled and on again at the end, so the minimap does
        // not go live half wired.
        strip.GameObject.SetActive(false);
        var minimap = strip.GameObject.AddComponent<CombatMinimap>();
        minimap.mainRect = strip;

        (RectTransform Bar, Image Fill, Image Icon) Side(string name, float anchorX)
        {
            var bar = RectTransform.Create(name, strip.Transform);
            // An anchorX of 0 pins the bar to the left end and 1 to the right. The pivot has the
            // same value, so added width grows inwards from that end.
            bar.AnchorMin = new Vector2(anchorX, 0f);
            bar.AnchorMax = new Vector2(anchorX, 1f);
            bar.Pivot = new Vector2(anchorX, 0.5f);
            // The bar starts with no width. Its height is stretched between the anchors, so -8 is
            // taken off the strip's 26 and leaves 18.
            bar.SizeDelta = new Vector2(0f, -8f);
            bar.AnchoredPosition = Vector2.Zero;
            var fill = bar.GameObject.AddComponent<Image>();
            var icon = RectTransform.Create(name + "Icon", bar.Transform);
            // The far end of the bar: for the left bar, 1 - 0 puts the icon at its right tip, for
            // the right bar, 1 - 1 at its left tip. Being anchored there, the icon travels with
            // the tip as the bar's width changes.
            icon.AnchorMin = icon.AnchorMax = new Vector2(1f - anchorX, 0.5f);
            icon.Pivot = new Vector2(0.5f, 0.5f);
            icon.SizeDelta = new Vector2(34f, 34f);
            icon.AnchoredPosition = Vector2.Zero;
            return (bar, fill, icon.GameObject.AddComponent<Image>());
        }

        (minimap.attackersRect, minimap.attackersImage, minimap.iconAttackersImage) = Side("LeftBar", 0f);
        (minimap.defendersRect, minimap.defendersImage, minimap.iconDefendersImage) = Side("RightBar", 1f);
        // A see-through white window, 30 high against the strip's 26, so it stands out by 2 above
        // and below.
        var mover = UIKit.Panel("CameraWindow", strip.Transform, UIKit.Center, new Vector2(60f, 30f), Vector2.Zero, new Color(1f, 1f, 1f, 0.25f));
        var moverInput = mover.GameObject.AddComponent<CombatMinimapMoverRect>();
        // The two components refer to each other and share the same window rect, so replacing that
        // rect means setting moverRect on both.
        moverInput.combatMinimap = minimap;
        moverInput.minimapRect = strip;
        moverInput.moverRect = mover;
        minimap.moverRect = mover;
        strip.GameObject.SetActive(true);
        return minimap;
    }

    public static void BuildResultScene(Scene scene)
    {
        // Canvas here is the helper method below, which returns the object carrying the canvas;
        // its transform becomes the parent of both result panels.
        var canvas = Canvas("CombatResultCanvas", 50).Transform;
        BuildResultPanel(canvas);
        // An Expedition battle shows its own panel instead; it waits here inactive.
        Quorv.Dungeon.UI.DungeonCombatResultPanel.Build(canvas);
    }

    /// <summary>The two pages of the result panel, centred on the parent, with every field of the panel wired.</summary>
    public static CombatResultPanel BuildResultPanel(Transform parent)
    {
        var root = RectTransform.Create("CombatResultPanel", parent).Stretch();
        var panel = root.GameObject.AddComponent<CombatResultPanel>();
        // The backdrop lies on the stretched root, so it covers the whole parent behind either
        // page.
        root.GameObject.AddComponent<Image>().Color = UIKit.Palette.Backdrop;

        var gains = Box(root.Transform, "GainsLostPanel", new Vector2(760f, 420f));
        panel.gainsLostPanelObject = gains.GameObject;
        // The empty caption has no table key, so a change of language does not overwrite the title
        // that is set later.
        panel.winLostLabelTextMesh = Label(gains.Transform, "Title", "", UIKit.TypeScale.Display, new Vector2(0f, 110f), new Vector2(700f, 90f));
        panel.winLostLabelTextMesh.Bold = true;
        panel.gainsLostArea = MoneyLine(gains.Transform);
        panel.winLostPanelOkButton = MakeButton(gains.Transform, "OkButton", Entry("ok"), new Vector2(0f, -130f), ButtonColour);

        var casualties = Box(root.Transform, "CasualtiesPanel", new Vector2(1280f, 720f));
        // Only the gains page starts visible. This page is built in full while hidden, so its
        // fields are ready when it is turned to.
        casualties.GameObject.SetActive(false);
        panel.casualtiesPanelObject = casualties.GameObject;
        var heading = Label(casualties.Transform, "Heading", Entry("casualties"), UIKit.TypeScale.Title, new Vector2(0f, 300f), new Vector2(800f, 70f));
        heading.Color = UIKit.Palette.Gold;
        heading.Bold = true;
        (panel.leftCasualtyTotal, panel.leftCasualtyDead, panel.leftCasualtyRemaining, panel.leftDeadUnitParent, panel.leftDeadUnitTemplate) = Side(casualties.Transform, "Left", -320f);
        (panel.rightCasualtyTotal, panel.rightCasualtyDead, panel.rightCasualtyRemaining, panel.rightDeadUnitParent, panel.rightDeadUnitTemplate) = Side(casualties.Transform, "Right", 320f);
        // The winners' row keeps clear of the buttons below it.
        Label(casualties.Transform, "WinnersLabel", Entry("winners"), UIKit.TypeScale.Heading, new Vector2(-300f, -205f), new Vector2(200f, 50f));
        var winners = RectTransform.Create("Winners", casualties.Transform).Set(new Vector2(0.5f), new Vector2(420f, 64f), new Vector2(-20f, -205f));
        // Flags keep their own size, side by side, rather than sharing out the row.
        var row = UIKit.OwnSizeRow(winners.GameObject, 10f);
        row.ChildForceExpandHeight = false;
        panel.winnerIconParent = winners.GameObject;
        var flag = RectTransform.Create("WinnerIcon", winners.Transform, new Vector2(96f, 64f));
        flag.GameObject.AddComponent<Image>();
        panel.winnerIconTemplate = flag.GameObject;
        // Both buttons are 280 by 80. Centred at -170 and 170 they leave 60 between them, and
        // their top edge at -270 stays 33 below the winners' row, which ends at -237.
        panel.reviveButton = MakeButton(casualties.Transform, "ReviveButton", Entry("revive"), new Vector2(-170f, -310f), QuietButtonColour);
        panel.casualtiesOkButton = MakeButton(casualties.Transform, "OkButton", Entry("ok"), new Vector2(170f, -310f), ButtonColour);
        return panel;
    }

    /// <summary>
    /// Builds one side's column around x and returns total, dead, remaining, the tiles' parent and
    /// the tile template. The caller unpacks by position, and neighbours share a type, so swapping
    /// two of them would still compile and show the wrong numbers. At x = -320 the 560 wide tile
    /// area runs from -600 to -40, inside the 1280 wide page and short of the other side's.
    /// </summary>
    private static (Text, Text, Text, GameObject, GameObject) Side(Transform parent, string side, float x)
    {
        // The key names the objects and picks the table entry for the label; the value text is
        // what the caller gets back. At x = -320 the label covers -540 to -320 and the value -290
        // to -130.
        Text Row(string key, float y, out Text label)
        {
            label = Label(parent, side + key, Entry(key), UIKit.TypeScale.Heading, new Vector2(x - 110f, y), new Vector2(220f, 44f));
            return Label(parent, side + key + "Value", "0", UIKit.TypeScale.Title, new Vector2(x + 110f, y), new Vector2(160f, 44f));
        }

        var total = Row("total", 220f, out _);
        var dead = Row("dead", 170f, out _);
        var remaining = Row("remaining", 120f, out _);
        // With cells of 80 and gaps of 8, six tiles fit a row (520 of 560) and three rows fit the
        // height (256 of 260), 18 in all. The area spans y 90 to -170, between the remaining count
        // above, which ends at 98, and the winners' row below, which starts at -173, so there is
        // no room to enlarge it either way.
        var tiles = RectTransform.Create(side + "DeadUnits", parent).Set(new Vector2(0.5f), new Vector2(560f, 260f), new Vector2(x, -40f));
        var grid = tiles.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80f, 80f);
        grid.Spacing = new Vector2(8f, 8f);
        // A single sample tile, wired through its UnitVisual and handed back as the template for
        // the fallen units.
        var tile = RectTransform.Create(side + "DeadUnit", tiles.Transform, new Vector2(80f, 80f));
        tile.GameObject.AddComponent<Image>().Color = UIKit.Palette.Row;
        var visual = tile.GameObject.AddComponent<UnitVisual>();
        // The fallen unit's picture fills the tile; its country's flag sits in the corner.
        visual.unitIconImage = UIKit.Icon("Picture", tile.Transform, new Vector2(0.5f, 0.5f), new Vector2(72f, 72f));
        visual.belongsImage = RectTransform.Create("Icon", tile.Transform).Set(new Vector2(0.8f, 0.8f), new Vector2(28f, 28f)).GameObject.AddComponent<Image>();
        return (total, dead, remaining, tiles.GameObject, tile.GameObject);
    }

    /// <summary>The starter area (deploy all, start, hint) along the bottom of the parent.</summary>
    public static CombatStarterArea BuildStarterArea(Transform parent)
    {
        var root = RectTransform.Create("CombatStarterArea", parent).Stretch();
        var area = root.GameObject.AddComponent<CombatStarterArea>();
        // Offsets count from the parent's centre. The hint ends at -330 and the 80 high buttons
        // under it start at -350, which leaves 20 between them.
        area.placeUnitsTextMesh = Label(root.Transform, "PlaceUnitsHint", Entry("place_units_hint"), UIKit.TypeScale.Heading, new Vector2(0f, -300f), new Vector2(1200f, 60f), anchor: new Vector2(0.5f, 0.5f));
        area.deployAllButton = MakeButton(root.Transform, "DeployAllButton", Entry("deploy_all"), new Vector2(-170f, -390f), QuietButtonColour);
        area.startCombatButton = MakeButton(root.Transform, "StartCombatButton", Entry("start_battle"), new Vector2(170f, -390f), ButtonColour);
        // Their actions play the click themselves.
        UIKit.OwnClickSound(area.deployAllButton);
        UIKit.OwnClickSound(area.startCombatButton);
        return area;
    }

    /// <summary>Pause, settings, surrender and the speed button in the top-left corner, the counters beside them.</summary>
    public static (CombatTopLeftButtons Buttons, CombatSpeedSetter Speed, CombatUnitInformationsArea Counters) BuildTopBar(Transform parent)
    {
        var root = RectTransform.Create("CombatTopBar", parent).Stretch();
        var buttons = root.GameObject.AddComponent<CombatTopLeftButtons>();
        // Anchored to the top-left corner, the buttons' positions count right and down from it.
        // Pause covers x 20 to 100, settings 110 to 290, surrender 300 to 420 and speed 440 to
        // 540, so widening one means moving those to its right.
        var corner = new Vector2(0f, 1f);
        buttons.pauseButton = MakeButton(root.Transform, "PauseButton", "II", new Vector2(60f, -50f), QuietButtonColour, corner, new Vector2(80f, 70f));
        // Fetched before ResumeIcon is added, while the button's own label is the only text under
        // it. Inactive objects are included because the interface may still be switched off while
        // it is built.
        buttons.pauseIconObject = buttons.pauseButton.GetComponentInChildren<Text>(includeInactive: true)!.GameObject;
        var resume = Label(buttons.pauseButton.Transform, "ResumeIcon", ">", 40f, Vector2.Zero, new Vector2(80f, 70f));
        // The resume sign lies on the same spot as the pause sign, so one of the two has to be
        // hidden at any time; the component holds both objects for that.
        resume.GameObject.SetActive(false);
        buttons.resumeIconObject = resume.GameObject;
        var paused = Label(root.Transform, "PausedText", Entry("paused"), 64f, Vector2.Zero, new Vector2(600f, 100f));
        paused.GameObject.SetActive(false);
        buttons.pausedTextObject = paused.GameObject;
        buttons.settingsButton = MakeButton(root.Transform, "SettingsButton", Entry("settings"), new Vector2(200f, -50f), QuietButtonColour, corner, new Vector2(180f, 70f));
        // The caption is empty because pictures make up this button's face: the white flag at
        // first, with the home icon hidden on the same spot.
        buttons.surrenderButton = MakeButton(root.Transform, "SurrenderButton", "", new Vector2(360f, -50f), UIKit.Palette.Danger, corner, new Vector2(120f, 70f));
        buttons.surrenderIconObject = ButtonIcon(buttons.surrenderButton.Transform, "SurrenderIcon", "WhiteFlag").GameObject;
        var home = ButtonIcon(buttons.surrenderButton.Transform, "HomeIcon", "Home");
        home.GameObject.SetActive(false);
        buttons.homeIconObject = home.GameObject;

        var speed = root.GameObject.AddComponent<CombatSpeedSetter>();
        speed.timeSpeedButton = MakeButton(root.Transform, "SpeedButton", "1x", new Vector2(490f, -50f), QuietButtonColour, corner, new Vector2(100f, 70f));
        // The "1x" caption carries no table key, so the component can rewrite this text without a
        // change of language putting the old one back.
        speed.timeSpeedButtonTextMesh = speed.timeSpeedButton.GetComponentInChildren<Text>(includeInactive: true);

        // Anchored to the top-right corner: 560 by 130 centred at (-300, -75) leaves 20 to the
        // right edge and 10 to the top.
        var countersObject = RectTransform.Create("CombatUnitInformations", root.Transform).Set(new Vector2(1f, 1f), new Vector2(560f, 130f), new Vector2(-300f, -75f));
        // Hidden until every counter and filter button is assigned; the matching switch-on stands
        // just before the return.
        countersObject.GameObject.SetActive(false);
        var counters = countersObject.GameObject.AddComponent<CombatUnitInformationsArea>();
        countersObject.GameObject.AddComponent<Image>().Color = PanelColour;
        UIKit.Frame(countersObject);
        // Adds a small caption with its number below it and returns the number's text; the key is
        // both the object name and the table entry. The columns are 130 wide, so the outermost,
        // centred at 205 from the middle, end at 270 of the panel's 280.
        Text Counter(string key, float x)
        {
            Label(countersObject.Transform, key, Entry(key), 22f, new Vector2(x, 30f), new Vector2(130f, 30f));
            // The filter buttons below keep inside the frame's ring.
            return Label(countersObject.Transform, key + "Value", "0", UIKit.TypeScale.Title, new Vector2(x, -2f), new Vector2(130f, 40f));
        }

        counters.totalUnitsTextMesh = Counter("units_in_pool", -205f);
        counters.unitOnBattlefieldTextMesh = Counter("units_on_field", -70f);
        counters.unitsKilledTextMesh = Counter("units_killed", 70f);
        counters.unitsDeadTextMesh = Counter("units_dead", 205f);
        // The four filter buttons are 120 wide and 130 apart, which leaves gaps of 10. At 32 high
        // around y -42 they run from -26, just under the numbers, to -58, which is 7 above the
        // panel's lower edge.
        counters.allInformationsButton = MakeButton(countersObject.Transform, "AllButton", Entry("show_all"), new Vector2(-195f, -42f), QuietButtonColour, size: new Vector2(120f, 32f), fontSize: UIKit.TypeScale.Small);
        counters.playerInformationsButton = MakeButton(countersObject.Transform, "PlayerButton", Entry("show_player"), new Vector2(-65f, -42f), QuietButtonColour, size: new Vector2(120f, 32f), fontSize: UIKit.TypeScale.Small);
        counters.allyInformationsButton = MakeButton(countersObject.Transform, "AllyButton", Entry("show_allies"), new Vector2(65f, -42f), QuietButtonColour, size: new Vector2(120f, 32f), fontSize: UIKit.TypeScale.Small);
        counters.enemyInformationsButton = MakeButton(countersObject.Transform, "EnemyButton", Entry("show_enemies"), new Vector2(195f, -42f), QuietButtonColour, size: new Vector2(120f, 32f), fontSize: UIKit.TypeScale.Small);
        countersObject.GameObject.SetActive(true);
        return (buttons, speed, counters);
    }

    private static GameObject Canvas(string name, int order)
    {
        var obj = new GameObject(name);
        var canvas = obj.AddComponent<Flaglings.Engine.UI.Canvas.Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Decides which overlay canvas is drawn on top: the higher order covers the lower.
        canvas.SortingOrder = order;
        obj.AddComponent<CanvasScaler>();
        return obj;
    }

    /// <summary>The money won or lost as every price shows it: the coin's picture and the amount, centred.</summary>
    private static CostsAreaLayout MoneyLine(Transform parent)
    {
        var area = UIKit.Box("Money", parent, UIKit.Center, new Vector2(700f, 60f), Vector2.Zero);
        var layout = area.GameObject.AddComponent<CostsAreaLayout>();
        var line = UIKit.Box("Cost0", area.Transform, UIKit.Center, new Vector2(700f, 60f), Vector2.Zero);
        var row = UIKit.OwnSizeRow(line.GameObject, 14, TextAnchor.MiddleCenter);
        row.ChildForceExpandHeight = false;
        var stat = line.GameObject.AddComponent<StatObjectUI>();
        stat.iconImage = UIKit.Icon("Icon", line.Transform, UIKit.Center, new Vector2(52f, 52f), Vector2.Zero);
        var amount = UIKit.Label("Amount", line.Transform, UIKit.Center, new Vector2(200f, 60f), Vector2.Zero, "", 40, TextAnchor.MiddleLeft, bold: true);
        // The 200 given above is only a starting width. The fitter follows the text's preferred
        // width, so coin and amount are centred as one group however long the number is.
        amount.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        stat.statTextMesh = amount;
        // Copied after the label has its colour, so the stat keeps the normal colour to return to.
        stat.originalTextColor = amount.Color;
        // The line stays hidden until there is an amount to show.
        line.GameObject.SetActive(false);
        // One entry only, so this layout has room for a single cost.
        layout.costObjects = [stat];
        return layout;
    }

    private static RectTransform Box(Transform parent, string name, Vector2 size)
    {
        // A single number fills both parts of the vector, so 0.5 anchors the box at its parent's
        // centre, and with no position given it stays there.
        var box = RectTransform.Create(name, parent).Set(new Vector2(0.5f), size);
        box.GameObject.AddComponent<Image>().Color = PanelColour;
        UIKit.Frame(box);
        return box;
    }

    /// <summary>A picture of the shared icon atlas centred on a button; without the picture, an empty box.</summary>
    private static Image ButtonIcon(Transform parent, string name, string icon)
    {
        var image = UIKit.Icon(name, parent, new Vector2(0.5f, 0.5f), new Vector2(56f, 56f));
        try
        {
            // A missing picture raises ContentException, which is logged and survived; other
            // exceptions end the building of the interface.
            image.Sprite = ContentStore.Current.Load<Sprite>("Art/Icons/" + icon);
        }
        catch (ContentException e)
        {
            Flaglings.Engine.Logging.Log.Warning($"[BattleInterface] No icon '{icon}': {e.Message}");
            // An image without a sprite would show as a plain block, so it is made transparent.
            // The object is still returned, because the caller stores it and switches it on and
            // off.
            image.Color = Color.Clear;
        }

        return image;
    }

    /// <summary>A label's text: as it stands, or an entry of the battle's table that follows the player's language.</summary>
    private readonly record struct Caption(string Text, string? Key = null)
    {
        /// <summary>
        /// Lets callers pass a plain string as a caption. Its Key stays null, and Label then sets
        /// the text once without following the language.
        /// </summary>
        public static implicit operator Caption(string text) => new(text);
    }

    private const string Table = CombatResultPanel.CombatTable;

    /// <summary>
    /// Looks the text up at once, so the label is right from the start, and keeps the key so that
    /// Label can follow later changes of language.
    /// </summary>
    private static Caption Entry(string key) => new(Texts.Get(key, Table), key);

    /// <summary>
    /// Here size is the font size and box the rectangle; without an anchor, the position counts
    /// from the parent's centre.
    /// </summary>
    private static Text Label(Transform parent, string name, Caption text, float size, Vector2 position, Vector2 box, Vector2? anchor = null)
    {
        var rect = RectTransform.Create(name, parent).Set(anchor ?? new Vector2(0.5f), box, position);
        var label = rect.GameObject.AddComponent<Text>();
        label.Value = text.Text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = UIKit.Palette.Text;
        // The settings panel opens over the battle: a language chosen there relabels it at once.
        if (text.Key is { } key) LocalStringReference.Follow(label, Table, key);
        return label;
    }

    private static Button MakeButton(Transform parent, string name, Caption text, Vector2 position, Color colour, Vector2? anchor = null, Vector2? size = null,
        float fontSize = UIKit.TypeScale.Heading)
    {
        // Callers that give no anchor or size get a button of 280 by 80 placed from the parent's
        // centre.
        var rect = RectTransform.Create(name, parent).Set(anchor ?? new Vector2(0.5f), size ?? new Vector2(280f, 80f), position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = colour;
        var button = rect.GameObject.AddComponent<Button>();
        UIKit.Face(button, image);
        // The label takes the button's own size at no offset, so the caption is centred over the
        // whole face. It is created even for an empty caption, and BuildTopBar relies on finding
        // it as the button's text.
        Label(rect.Transform, "Label", text, fontSize, Vector2.Zero, rect.SizeDelta).Bold = true;
        return button;
    }
}
