/*
 * Builds the widget trees for the coalition creation screen and for the alliances, relations and
 * puppet pages, then wires them into the panel components that run them. A builder adds the panel
 * component, creates the children and stores them in the panel's fields. Repeated rows are made
 * once as a hidden template under the list's content, and the panel gets the template with its
 * parent so that rows can be cloned. Child names are part of the contract where panels look
 * children up by name. MarkSprites draws the plus and cross shown as relation marks on the
 * creation screen and keeps them in static fields.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>Builds the coalition creation screen and the diplomacy scene's other pages (alliances, relations, puppets).</summary>
public static class CoalitionScreens
{
    /// <summary>
    /// Returns the finished screen already active. The panel is added before its widgets exist, so
    /// its fields are filled step by step below and must be complete before its Awake and Start
    /// run.
    /// </summary>
    public static GameObject BuildCoalitionCreationUI()
    {
        var root = UIKit.Root("CoalitionCreationUI", DiplomacyScreens.RequestSortingOrder, backdrop: true);
        var frame = Kit.Frame(root.Transform, new Vector2(1400, 840));
        var panel = root.GameObject.AddComponent<CreateCoalitionPanel>();
        panel.allyIcon = MarkSprites.Ally;
        panel.enemyIcon = MarkSprites.Enemy;
        // This mark joins the two sides in the preview row: the player and invited allies on the
        // left, the targets on the right.
        panel.coalitionVisualIcon = MarkSprites.Enemy;

        UIKit.TitleBand(frame, Texts.Get("create_coalition", "diplomacy"));
        panel.closeButton = UIKit.CloseButton(frame);

        Kit.Label("TargetsCaption", frame.Transform, UIKit.TopLeft, new Vector2(400, 40), new Vector2(30, -74), Texts.Get("targets", "coalition"), 24, bold: true);
        // "0/2" is the text until CreateCoalitionPanel.OnSelectionChanged writes the real count
        // and limit; with no player country that method returns early and the literal stays. The
        // same goes for "0/4" below.
        panel.targetAcceptedCount = Kit.Label("TargetCount", frame.Transform, UIKit.TopLeft, new Vector2(120, 40), new Vector2(520, -74), "0/2", 24, TextAnchor.MiddleRight, color: UIKit.Palette.Gold);
        (panel.targetCountriesSpawnParent, panel.targetCountriesSpawnTemplate) = CandidateList("Targets", frame.Transform, new Vector2(30, -118));

        Kit.Label("InviteCaption", frame.Transform, UIKit.TopRight, new Vector2(400, 40), new Vector2(-240, -74), Texts.Get("invite", "coalition"), 24, bold: true);
        panel.inviteAcceptedCount = Kit.Label("InviteCount", frame.Transform, UIKit.TopRight, new Vector2(120, 40), new Vector2(-30, -74), "0/4", 24, TextAnchor.MiddleRight, color: UIKit.Palette.Gold);
        (panel.invitableCountriesSpawnParent, panel.invitableCountriesSpawnTemplate) = CandidateList("Invitable", frame.Transform, new Vector2(760, -118));

        var row = Kit.Panel("Coalition", frame.Transform, UIKit.BottomLeft, new Vector2(900, 90), new Vector2(30, 110), UIKit.Palette.PanelLight);
        // The row component sits on its own holder inside this panel, so when Setup hides the row
        // the surrounding box stays visible.
        panel.coalitionVisual = IconRow(row.Transform, 70);
        // Until a country is chosen the row is empty, and an empty framed box reads as a field to type in.
        Kit.EmptyHint(panel.coalitionVisual.GameObject.GetComponent<RectTransform>()!, new Vector2(900, 90), Texts.Get("coalition_empty", "coalition"), 20);
        // Starts empty because the text depends on the selection; RequirementText fills it with
        // three lines.
        panel.requiredValuesTextMesh = Kit.Label("Requirements", frame.Transform, UIKit.BottomRight, new Vector2(420, 110), new Vector2(-30, 100), "", 22, wrap: true);
        panel.createCoalitionButton = Kit.Button("CreateCoalitionButton", frame.Transform, UIKit.Bottom, new Vector2(320, 64), new Vector2(0, 24), Texts.Get("create_coalition", "diplomacy"), UIKit.Palette.Confirm);

        // Activation comes last because CreateCoalitionPanel.Awake adds its listeners to
        // closeButton and createCoalitionButton, and Start clones the two row templates. A button
        // field still null at that moment would get no listener.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>A list of candidate rows: icon, name, relation mark ("DiploImage"), power ("Power") and an overlay ("Block").</summary>
    private static (Transform Parent, GameObject Template) CandidateList(string name, Transform parent, Vector2 position)
    {
        // The content holds both the hidden template and the clones, which is why SlotRows.Clear
        // is told to keep the template.
        var content = Kit.ScrollList(name, parent, UIKit.TopLeft, new Vector2(610, 500), position);
        var slot = DiplomacyScreens.CountryRow(name + "Slot", content.Transform, new Vector2(598, 56));
        // CreateCoalitionPanel finds this child, "Power" and "Block" by name on each clone, and
        // skips a child it can't find, so a rename here would silently stop the row from updating.
        var mark = Kit.Icon("DiploImage", slot.Transform, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-150, 0));
        // The pivot at the right edge makes the offset count from there: the power text covers 10
        // to 140 from the row's right side, and the mark 150 to 186, so they don't overlap.
        mark.RectTransform.Pivot = new Vector2(1, 0.5f);
        var power = Kit.Label("Power", slot.Transform, new Vector2(1, 0.5f), new Vector2(130, 56), new Vector2(-10, 0), "", 20, TextAnchor.MiddleRight, color: UIKit.Palette.Gold);
        power.RectTransform.Pivot = new Vector2(1, 0.5f);
        var block = UIKit.Fill("Block", slot.Transform, 0, new Color(0f, 0f, 0f, 0.6f));
        // The shade covers the whole row, so it must let clicks through: a selected row is clicked
        // again to deselect it, and a declined one to show why it can't be picked.
        block.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        // Clones start unshaded; SetJoinedOrNotVisual turns the shade on and picks its colour.
        block.GameObject.SetActive(false);
        // The template stays hidden, and SlotRows.Add activates each copy it makes.
        slot.GameObject.SetActive(false);
        return (content.Transform, slot.GameObject);
    }

    /// <summary>A row of icons joined by a relation mark, laid out left to right.</summary>
    public static CountryDiplomacyIconIndicatorSlot IconRow(Transform parent, float iconSize)
    {
        // Holder, component and spawn parent are the same object, so
        // CountryDiplomacyIconIndicatorSlot.Setup hides the whole row when it deactivates its own
        // GameObject. Whoever refills the row must activate it again.
        var holder = UIKit.Fill("IconRow", parent, 8);
        UIKit.OwnSizeRow(holder.GameObject, 8, TextAnchor.MiddleLeft);
        var row = holder.GameObject.AddComponent<CountryDiplomacyIconIndicatorSlot>();
        row.spawnParent = holder.Transform;
        row.countryIconTemplate = Kit.Icon("CountryIcon", holder.Transform, UIKit.TopLeft, new Vector2(iconSize, iconSize)).GameObject;
        // The joining mark is smaller than the flags: an icon size of 70 gives a mark of 42.
        row.diplomacyIconTemplate = Kit.Icon("RelationIcon", holder.Transform, UIKit.TopLeft, new Vector2(iconSize * 0.6f, iconSize * 0.6f)).GameObject;
        // Both templates live in the row they are cloned into, so they are hidden here and passed
        // to SlotRows.Clear as children to keep.
        row.countryIconTemplate.SetActive(false);
        row.diplomacyIconTemplate.SetActive(false);
        return row;
    }

    // ---- The diplomacy scene's other pages --------------------------------------------------------------------------

    public static AlliancesPanel BuildAlliancesPage(Transform page)
    {
        var panel = page.GameObject.AddComponent<AlliancesPanel>();
        // This list is 660 tall, against 740 on the relations and puppet pages, because the create
        // button stands at the bottom of this page.
        var content = Kit.ScrollList("Alliances", page, UIKit.TopLeft, new Vector2(1490, 660), new Vector2(24, -10), 8);
        panel.allianceSpawnParent = content.Transform;
        Kit.EmptyHint(content, new Vector2(1490, 660), Texts.Get("alliances_none", "diplomacy"), 24);
        var slotRect = Kit.ListRow("AllianceSlot", content.Transform, new Vector2(1478, 96));
        var slot = slotRect.GameObject.AddComponent<AllianceSlot>();
        // The row's columns run from the left edge: the name from 16 to 436, the members from 450
        // to 1070 and the common enemies from 1080 to 1470, inside a width of 1478. Widening one
        // means moving the next.
        slot.allianceNameTextMesh = Kit.Label("Name", slotRect.Transform, new Vector2(0, 0.5f), new Vector2(420, 90), new Vector2(16, 0), "", 24, bold: true, wrap: true);
        slot.allianceNameTextMesh.RectTransform.Pivot = new Vector2(0, 0.5f);
        (slot.allianceSpawnParent, slot.allianceTemplate) = Icons(slotRect.Transform, "Members", 450, 620);
        (slot.commonEnemySpawnParent, slot.commonEnemyTemplate) = Icons(slotRect.Transform, "Enemies", 1080, 390);
        // The mark leads the enemies' icons and goes with them when there are none.
        Kit.Label("Versus", slot.commonEnemySpawnParent, UIKit.TopLeft, new Vector2(50, 64), Vector2.Zero, "vs", 26, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Bad)
            .Transform.SetAsFirstSibling();
        // Hidden only as a template; a clone has to be activated by whoever makes it.
        slotRect.GameObject.SetActive(false);
        panel.allianceTemplate = slotRect.GameObject;
        panel.createCoalitionButton = Kit.Button("CreateCoalitionButton", page, UIKit.BottomRight, new Vector2(320, 64), new Vector2(-24, 14), Texts.Get("create_coalition", "diplomacy"), UIKit.Palette.Confirm);
        return panel;
    }

    /// <summary>
    /// Makes an icon strip at x, measured from the row's left edge, and returns its holder as the
    /// spawn parent together with a hidden 64-pixel icon to clone into it.
    /// </summary>
    private static (Transform Parent, GameObject Template) Icons(Transform parent, string name, float x, float width)
    {
        var holder = Kit.Box(name, parent, new Vector2(0, 0.5f), new Vector2(width, 72), new Vector2(x, 0));
        // With the pivot on the left edge, x is where the strip starts and not where its middle
        // lies.
        holder.Pivot = new Vector2(0, 0.5f);
        UIKit.OwnSizeRow(holder.GameObject, 6, TextAnchor.MiddleLeft);
        var icon = Kit.Icon("Icon", holder.Transform, UIKit.TopLeft, new Vector2(64, 64));
        icon.GameObject.SetActive(false);
        return (holder.Transform, icon.GameObject);
    }

    /// <summary>
    /// Fills the page with a scroll list and one hidden RelationBoxUI row. The texts get no value
    /// here; the row's fields only point at the widgets to be filled per country.
    /// </summary>
    public static RelationsTabPanel BuildRelationsPage(Transform page)
    {
        var panel = page.GameObject.AddComponent<RelationsTabPanel>();
        var content = Kit.ScrollList("Relations", page, UIKit.TopLeft, new Vector2(1490, 740), new Vector2(24, -10), 6);
        panel.relationsBoxUIBoxSpawnContainer = content.Transform;
        Kit.EmptyHint(content, new Vector2(1490, 740), Texts.Get("relations_none", "diplomacy"), 24);
        var rowRect = Kit.ListRow("RelationBox", content.Transform, new Vector2(1478, 60));
        var box = rowRect.GameObject.AddComponent<RelationBoxUI>();
        box.countryIconImage = Kit.Icon("Icon", rowRect.Transform, new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(8, 0));
        box.countryIconImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The three texts start at 80, 720 and 1100, clear of the icon, which ends at 60.
        box.countryNameTMP = Kit.RowText(rowRect.Transform, "Name", 80, 600, 56, 24);
        box.alignmentTMP = Kit.RowText(rowRect.Transform, "Alignment", 720, 300, 56, 22);
        box.relationsTMP = Kit.RowText(rowRect.Transform, "Relations", 1100, 300, 56, 26);
        rowRect.GameObject.SetActive(false);
        panel.relationsBoxUIBoxTemplate = rowRect.GameObject;
        return panel;
    }


    /// <summary>
    /// Builds a hidden box per puppet layout: identity and reports on the left, manual tax and food
    /// in the middle from x 540, manual recruiting on the right from x 1040. It also builds the
    /// unit picker and publishes its opener.
    /// </summary>
    public static PuppetManagementPanel BuildPuppetPage(Transform page)
    {
        var panel = page.GameObject.AddComponent<PuppetManagementPanel>();
        var content = Kit.ScrollList("Puppets", page, UIKit.TopLeft, new Vector2(1490, 740), new Vector2(24, -10), 8);
        panel.puppetManagementUIBoxSpawnContainer = content.Transform;
        Kit.EmptyHint(content, new Vector2(1490, 740), Texts.Get("puppets_none", "diplomacy"), 24);
        var rect = Kit.ListRow("PuppetBox", content.Transform, new Vector2(1478, 180));
        var box = rect.GameObject.AddComponent<PuppetManagementUIBox>();
        var t = rect.Transform;
        box.countryIconImage = Kit.Icon("Icon", t, UIKit.TopLeft, new Vector2(100, 100), new Vector2(14, -14));
        box.countryNameText = Kit.Label("Name", t, UIKit.TopLeft, new Vector2(300, 40), new Vector2(130, -14), "", 26, bold: true);
        box.countryPowerText = Kit.Label("Power", t, UIKit.TopLeft, new Vector2(300, 34), new Vector2(130, -56), "", 22, color: UIKit.Palette.Gold);
        // Each report line after its picture: money, food, happiness.
        var assets = DiplomacyScreens.SharedAssets();
        // The order must match the report texts below, since the index alone decides the line.
        // Without shared assets the three entries are null and the icons get no sprite.
        Sprite?[] pictures = [assets?.moneyIcon, assets?.foodIcon, assets?.happyFaceHappiness];
        for (var i = 0; i < pictures.Length; i++)
            Kit.Icon("ReportIcon" + i, t, UIKit.TopLeft, new Vector2(26, 26), new Vector2(130, -95 - i * 30)).Sprite = pictures[i];
        // Texts sit 3 higher than their icons because they are 32 tall and the icons 26, which
        // puts both on one centre line: 92 + 16 and 95 + 13 are both 108. The step of 30 per line
        // must stay equal to the one in the loop.
        box.moneyReportText = Kit.Label("MoneyReport", t, UIKit.TopLeft, new Vector2(360, 32), new Vector2(164, -92), "", 19);
        box.foodReportText = Kit.Label("FoodReport", t, UIKit.TopLeft, new Vector2(360, 32), new Vector2(164, -122), "", 19);
        box.happinessReportText = Kit.Label("HappinessReport", t, UIKit.TopLeft, new Vector2(360, 32), new Vector2(164, -152), "", 19);

        box.manualTaxToggle = Kit.Toggle("ManualTaxToggle", t, UIKit.TopLeft, new Vector2(420, 44), new Vector2(540, -14), Texts.Get("manual_tax_food", "diplomacy"), 20);
        box.taxAdjustableElement = Adjustable(t, "Tax", Texts.Get("tax", "diplomacy"), new Vector2(540, -70));
        box.foodConsumptionAdjustableElement = Adjustable(t, "Food", Texts.Get("food_consumption", "diplomacy"), new Vector2(540, -124));
        // Gathers the four step buttons so they can be switched as one group. The null-forgiving
        // marks hold because Adjustable assigns plus and minus before it returns.
        box.manualTaxEnableDisableButtons =
        [
            box.taxAdjustableElement.plus!, box.taxAdjustableElement.minus!, box.foodConsumptionAdjustableElement.plus!, box.foodConsumptionAdjustableElement.minus!,
        ];

        box.manualRecruitToggle = Kit.Toggle("ManualRecruitToggle", t, UIKit.TopLeft, new Vector2(420, 44), new Vector2(1040, -14), Texts.Get("manual_recruit", "diplomacy"), 20);
        box.forceRecruitUnitIconImage = Kit.Icon("ForcedUnit", t, UIKit.TopLeft, new Vector2(90, 90), new Vector2(1040, -70));
        box.forceRecruitSelectButton = Kit.Button("ForceRecruitSelectButton", t, UIKit.TopLeft, new Vector2(300, 56), new Vector2(1146, -86), Texts.Get("select_unit", "diplomacy"), fontSize: 20);
        // A group of one, kept as a collection like the tax buttons.
        box.manualRecruitEnableDisableButtons = [box.forceRecruitSelectButton];
        rect.GameObject.SetActive(false);
        panel.puppetManagementUIBoxTemplate = rect.GameObject;
        // The unit picker sits over the page; the puppet boxes reach it through the shared opener.
        var picker = ForceRecruitSelectionPanel.Build(page);
        // The opener is static and captures this page's picker, so building the page again
        // replaces it and the latest page wins.
        ForceRecruitPicker.Open = (puppet, onPicked) =>
        {
            // The static delegate can outlive the page, so a call after the picker is destroyed
            // does nothing.
            if (picker.IsAlive()) picker.Setup(puppet, onPicked);
        };
        return panel;
    }

    /// <summary>
    /// Lays out caption, minus, slider, plus and value from left to right: minus covers 150 to 194,
    /// the slider 204 to 374, plus 384 to 428, and the value starts at 432. The y offsets centre
    /// each part in the height of 48, such as (48 - 44) / 2 = 2 for the buttons.
    /// </summary>
    private static AdjustableElement Adjustable(Transform parent, string name, string caption, Vector2 position)
    {
        var holder = Kit.Box(name, parent, UIKit.TopLeft, new Vector2(480, 48), position);
        Kit.Label("Caption", holder.Transform, UIKit.TopLeft, new Vector2(150, 48), Vector2.Zero, caption, 19, color: UIKit.Palette.TextMuted);
        var element = holder.GameObject.AddComponent<AdjustableElement>();
        element.minus = Kit.Button("Minus", holder.Transform, UIKit.TopLeft, new Vector2(44, 44), new Vector2(150, -2), "-", fontSize: 26);
        element.slider = Kit.Slider("Slider", holder.Transform, UIKit.TopLeft, new Vector2(170, 16), new Vector2(204, -16), 0, 10, wholeNumbers: true);
        // The slider only displays the value from 0 to 10; the player can't drag it, so changes go
        // through the two buttons.
        element.slider.Interactable = false;
        element.plus = Kit.Button("Plus", holder.Transform, UIKit.TopLeft, new Vector2(44, 44), new Vector2(384, -2), "+", fontSize: 26);
        element.valueTextMesh = Kit.Label("Value", holder.Transform, UIKit.TopLeft, new Vector2(60, 48), new Vector2(432, 0), "", 19);
        return element;
    }
}

/// <summary>Small relation marks drawn in code: a green plus for allies, a red cross for enemies.</summary>
public static class MarkSprites
{
    /// <summary>
    /// The shape tests below have this size built in: 7.5 is the middle of 0 to 15, and 15 is the
    /// sum of x and y along the second diagonal. Changing the size means changing those numbers
    /// too.
    /// </summary>
    private const int Size = 16;
    /// <summary>
    /// Drawn at first use and then shared by every reader until ResetStatics.
    /// </summary>
    private static Sprite? _ally, _enemy;

    /// <summary>
    /// A distance below 2 from 7.5 keeps columns and rows 6 to 9, so each bar is four pixels thick
    /// and exactly centred.
    /// </summary>
    public static Sprite Ally => _ally ??= Draw(new Color32(90, 200, 80, 255), (x, y) => Math.Abs(x - 7.5f) < 2 || Math.Abs(y - 7.5f) < 2);

    /// <summary>
    /// Each diagonal is three pixels wide along a row. In row 0 the tests keep x 0 and 1 for one
    /// diagonal and 14 and 15 for the other.
    /// </summary>
    public static Sprite Enemy => _enemy ??= Draw(new Color32(220, 60, 45, 255), (x, y) => Math.Abs(x - y) < 2 || Math.Abs(x + y - 15) < 2);

    /// <summary>
    /// The next read draws a new sprite; images that already hold the old one are not updated.
    /// </summary>
    public static void ResetStatics() => _ally = _enemy = null;

    /// <summary>
    /// Asks the shape test about each of the 256 pixels and leaves those outside fully transparent,
    /// so the row behind shows through.
    /// </summary>
    private static Sprite Draw(Color32 colour, Func<int, int, bool> inside)
    {
        var texture = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                texture.SetPixel32(x, y, inside(x, y) ? colour : new Color32(0, 0, 0, 0));
        // Applied once after all pixels are set, before the sprite is made from the texture.
        texture.Apply();
        return Sprite.Create(texture);
    }
}
