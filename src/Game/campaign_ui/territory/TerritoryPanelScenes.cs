/*
 * Makes the three territory panels (attack, observe, resources) in code and offers them to
 * SceneCatalog under the scene paths held in the scene catalogue. Registration only stores a
 * builder for each path, and a panel is built when the catalog calls that builder. Each builder
 * gets a root canvas and a body from the shared Body helper, adds its state component to the root,
 * and fills that component's fields with the widgets it creates. Pivots are pinned and the root is
 * activated last, once those fields are set. The builders share no mutable state, so each call
 * yields a separate panel.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI.Groups;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Builds the territory panel of each map mode in code, at the bottom centre of the map, clear of the HUD.</summary>
public static class TerritoryPanelScenes
{
    /// <summary>
    /// Passed to every root canvas by Body, so the three panels sit at the same depth.
    /// </summary>
    public const int SortingOrder = 12;
    public const string AttackButtonName = "AttackButton";
    public const string CaptureButtonName = "CaptureButton";

    /// <summary>The products the resources panel offers, in button order.</summary>
    public static readonly Product[] ProductButtons = [Product.Food, Product.Wood, Product.Iron, Product.Coal, Product.Leather, Product.Diamond];

    /// <summary>
    /// Without an argument it falls back to SceneGetter.Scenes, and if that is null too it
    /// registers nothing and returns quietly. Call it again once a catalogue exists, or the panels
    /// stay unregistered.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.terPanelAttackUI, BuildAttackPanel);
        Register(catalogue.terPanelObserveUI, BuildObservePanel);
        Register(catalogue.terPanelResourcesUI, BuildResourcesPanel);
    }

    /// <summary>
    /// Ties one scene reference to the builder that makes its root object.
    /// </summary>
    private static void Register(SceneReference? reference, Func<GameObject> build)
    {
        // A panel missing from the catalogue, or one with no path, has no key to register under,
        // so it is skipped without affecting the others.
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        // The lambda ignores the argument it is given and runs the builder afresh each time it is
        // called, so no widget is created at registration.
        SceneCatalog.Register(reference.ScenePath, _ => build());
    }

    /// <summary>
    /// A flag, name and territory count on the left, with one action slot on the right that the
    /// attack and capture buttons share.
    /// </summary>
    public static GameObject BuildAttackPanel()
    {
        var (root, body) = Body("TerPanelAttackUI", new Vector2(640, 150));
        var panel = root.GameObject.AddComponent<TerritoryPanelAttackState>();
        panel.panelBody = body.GameObject;
        panel.closeButton = UIKit.CloseButton(body);
        panel.countryIconImage = UIKit.Icon("Flag", body.Transform, PanelKit.Left, new Vector2(120, 84), new Vector2(16, 0));
        panel.countryNameTextMesh = UIKit.Label("CountryName", body.Transform, UIKit.TopLeft, new Vector2(290, 44), new Vector2(150, -18), "", 28, bold: true);
        panel.territoryCountTextMesh = UIKit.Label("TerritoryCount", body.Transform, UIKit.TopLeft, new Vector2(290, 70), new Vector2(150, -64), "", 20,
            TextAnchor.UpperLeft, color: UIKit.Palette.TextMuted, wrap: true);
        var size = new Vector2(170, 64);
        // Low enough to leave the close button's corner free.
        panel.attackButton = UIKit.Button(AttackButtonName, body.Transform, PanelKit.Right, size, new Vector2(-56, -30),
            Texts.Get("attack", "campaign"), UIKit.Palette.Danger, 26);
        // Same size and offset as the attack button, so the two cover each other completely when
        // both are active. Move or resize them together.
        panel.captureDirectButton = UIKit.Button(CaptureButtonName, body.Transform, PanelKit.Right, size, new Vector2(-56, -30),
            Texts.Get("capture", "campaign"), UIKit.Palette.Confirm, 26);
        // Runs after all the widgets are parented under the root. Add new widgets above this line
        // so that they are in place before pinning and activation.
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Owner details at the top left, figures at the top right, a row of four buttons along the
    /// bottom, and a separate information page that starts hidden.
    /// </summary>
    public static GameObject BuildObservePanel()
    {
        var (root, body) = Body("TerPanelObserveUI", new Vector2(820, 214));
        var panel = root.GameObject.AddComponent<TerritoryPanelObserveState>();
        // May be null, in which case the units and happiness rows below are made with a null icon
        // instead of failing.
        var assets = CampaignHud.LoadedAssets();
        panel.panelBody = body.GameObject;
        panel.closeButton = UIKit.CloseButton(body);
        panel.countryIconImage = UIKit.Icon("Flag", body.Transform, UIKit.TopLeft, new Vector2(120, 84), new Vector2(16, -16));
        // Ends short of the figures to its right, so a long name shrinks or wraps rather than running into them.
        var name = UIKit.Label("CountryName", body.Transform, UIKit.TopLeft, new Vector2(260, 58), new Vector2(150, -10), "", 26, TextAnchor.UpperLeft,
            bold: true);
        name.RichText = true;
        panel.countryNameTextMesh = name;
        var alliance = UIKit.Label("Alliance", body.Transform, UIKit.TopLeft, new Vector2(280, 28), new Vector2(150, -72), "", 19);
        alliance.RichText = true;
        panel.allianceTextMesh = alliance;
        panel.levelTextMesh = UIKit.Label("Level", body.Transform, UIKit.TopLeft, new Vector2(280, 28), new Vector2(150, -102), "", 19,
            color: UIKit.Palette.TextMuted);

        // Width of each figure row. The columns start at 420 and 588, so the first ends at 580 and
        // leaves a gap of 8, and the second ends at 748 inside the 820 body.
        const float width = 160;
        panel.territoryAmountTextMesh = PanelKit.Row("Territories", body.Transform, new Vector2(420, -14), width, Texts.Get("info_territories", "campaign"), null, 34, 18,
            captionShare: 0.65f);
        panel.powerAmountTextMesh = PanelKit.Row("Power", body.Transform, new Vector2(420, -54), width, Texts.Get("power", "popups"), null, 34, 18);
        panel.unitsAmountTextMesh = PanelKit.Row("Units", body.Transform, new Vector2(588, -54), width, Texts.Get("info_units", "campaign"), assets?.unitIcon, 34, 18,
            captionShare: 0.7f);
        panel.happinessAmountTextMesh = PanelKit.Row("Happiness", body.Transform, new Vector2(588, -14), width, "", assets?.happyFaceHappiness, 34, 18);
        // Row returns only the value text, so the icon is reached through the text's parent by the
        // child name "Icon". The text must have a parent, while a missing child just leaves the
        // field null.
        panel.happinessIconImage = panel.happinessAmountTextMesh.Transform.Parent!.Find("Icon")?.GameObject.GetComponent<Image>();

        var size = new Vector2(186, 50);
        // Left edge of the next button, advanced by 200 inside the calls below, so their order
        // sets the layout: 16, 216, 416, 616. With a width of 186 the gaps are 14 and the last
        // button ends at 802 of 820.
        float x = 16;
        panel.moreInfoButton = UIKit.Button("MoreInfoButton", body.Transform, UIKit.BottomLeft, size, new Vector2(x, 14), Texts.Get("more_info", "campaign"));
        panel.showArmyButton = UIKit.Button("ShowArmyButton", body.Transform, UIKit.BottomLeft, size, new Vector2(x += 200, 14), Texts.Get("show_army", "campaign"));
        // A dark shade over the whole show-army button. It is the button's child, so it moves and
        // hides with it.
        var block = UIKit.Panel("ArmyBlocked", panel.showArmyButton.Transform, UIKit.Center, size, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        // The shade is only visual: with raycasts off, the pointer goes through to the button
        // beneath.
        block.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        panel.showArmyBlockObject = block.GameObject;
        panel.enterCountryButton = UIKit.Button("EnterCountryButton", body.Transform, UIKit.BottomLeft, size, new Vector2(x += 200, 14),
            Texts.Get("enter_country", "campaign"));
        panel.diplomacyButton = UIKit.Button("DiplomacyButton", body.Transform, UIKit.BottomLeft, size, new Vector2(x += 200, 14),
            Texts.Get("diplomacy_button", "campaign"), UIKit.Palette.Accent);

        // The full information page of the owner, over the map above the panel.
        var info = UIKit.Panel("MoreInfo", root.Transform, UIKit.Center, new Vector2(1240, 556), new Vector2(0, 96), UIKit.Palette.PanelLight);
        var page = UIKit.Box("Page", info.Transform, UIKit.Bottom, new Vector2(1200, 540), new Vector2(0, 8));
        // The page object receives the content, while the surrounding frame is handed over as well
        // because it is the object that gets shown and hidden.
        panel.moreInfoPanel = CampaignPanelScenes.BuildInfoPage(page.Transform, info.GameObject);
        panel.closePanelButton = UIKit.CloseButton(info, "MoreInfoClose");
        // Hidden only after its content and close button exist. The frame hangs from the root, not
        // the body, so the two can be switched independently.
        info.GameObject.SetActive(false);

        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Owner details and a strip of stat cells above a row of product buttons. Both loops take
    /// their count from ProductButtons.
    /// </summary>
    public static GameObject BuildResourcesPanel()
    {
        var (root, body) = Body("TerPanelResourcesUI", new Vector2(820, 196));
        var panel = root.GameObject.AddComponent<TerritoryPanelResourcesState>();
        panel.panelBody = body.GameObject;
        panel.closeButton = UIKit.CloseButton(body);
        panel.countryIconImage = UIKit.Icon("Flag", body.Transform, UIKit.TopLeft, new Vector2(90, 62), new Vector2(16, -14));
        panel.countryNameTextMesh = UIKit.Label("CountryName", body.Transform, UIKit.TopLeft, new Vector2(260, 36), new Vector2(118, -12), "", 24, bold: true);
        panel.territoryCountTextMesh = UIKit.Label("TerritoryCount", body.Transform, UIKit.TopLeft, new Vector2(260, 30), new Vector2(118, -48), "", 19,
            color: UIKit.Palette.TextMuted);

        var stats = new List<StatObjectUI?>();
        // Cells are 64 wide and set edge to edge from 372, so six of them end at 756. They are
        // numbered, not bound to a product, and start hidden.
        for (var i = 0; i < ProductButtons.Length; i++)
        {
            var cell = UIKit.Box($"Stat{i}", body.Transform, UIKit.TopLeft, new Vector2(64, 40), new Vector2(372 + i * 64, -22));
            var stat = cell.GameObject.AddComponent<StatObjectUI>();
            stat.iconImage = UIKit.Icon("Icon", cell.Transform, PanelKit.Left, new Vector2(32, 32), Vector2.Zero);
            stat.statTextMesh = UIKit.Label("Value", cell.Transform, PanelKit.Left, new Vector2(30, 40), new Vector2(34, 0), "", 20, bold: true);
            cell.GameObject.SetActive(false);
            stats.Add(stat);
        }

        panel.statObjects = [.. stats];
        var sets = new List<TerritoryPanelResourcesState.ResourceSet>();
        // Buttons step by 132, from 16 to 676, and the sixth ends at 800 of 820. A seventh product
        // would start at 808 and run off the body, so adding one means changing this width.
        const float width = 124;
        for (var i = 0; i < ProductButtons.Length; i++)
        {
            var product = ProductButtons[i];
            var button = UIKit.Button($"Product{product}", body.Transform, UIKit.BottomLeft, new Vector2(width, 76), new Vector2(16 + i * (width + 8), 14),
                "", UIKit.Palette.Button, 17);
            UIKit.Icon("Icon", button.Transform, UIKit.Top, new Vector2(40, 40), new Vector2(0, -6)).Sprite = TerritoryPanel.ProductSprite(product);
            // The button is made with an empty caption. Its label is then moved to a strip 28 high
            // at the bottom, leaving the top for the icon; a button without a label keeps just the
            // icon.
            if (UIKit.LabelOf(button) is { } label)
            {
                label.Value = ProductName(product);
                label.RectTransform.Set(UIKit.Bottom, new Vector2(width, 28), new Vector2(0, 4));
            }

            // Keeps each button with its product, so a click can be matched without relying on
            // names or positions.
            sets.Add(new TerritoryPanelResourcesState.ResourceSet { button = button, product = product });
        }

        panel.resourceSets = [.. sets];
        var group = body.GameObject.AddComponent<ButtonGroup>();
        panel.buttonGroup = group;
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// A product with no case here shows its enum name untranslated, so a new entry in
    /// ProductButtons needs a case and a text key too.
    /// </summary>
    private static string ProductName(Product product) => product switch
    {
        Product.Food => Texts.Get("food", "popups"),
        Product.Wood => Texts.Get("wood", "popups"),
        Product.Iron => Texts.Get("iron", "popups"),
        Product.Coal => Texts.Get("coal", "popups"),
        Product.Leather => Texts.Get("leather", "popups"),
        Product.Diamond => Texts.Get("diamond", "popups"),
        _ => product.ToString(),
    };


    /// <summary>A screen canvas (which holds the panel's component) and the panel's body at the bottom centre.</summary>
    private static (RectTransform Root, RectTransform Body) Body(string name, Vector2 size)
    {
        // The state component goes on this root and the body is its child, so hiding the body
        // leaves the component active.
        var root = UIKit.Root(name, SortingOrder);
        // Opaque and framed: the map's colours read through a see-through panel and muddle its figures.
        var body = UIKit.Panel("Body", root.Transform, UIKit.Bottom, size, new Vector2(0, 24));
        return (root, body);
    }
}
