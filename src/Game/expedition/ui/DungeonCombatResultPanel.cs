/*
 * Builds and fills the result view of an Expedition battle. Build creates the inactive object tree
 * and wires the public fields; Setup then writes the texts, numbers and icons from the combat
 * result and the battle context, and activates the panel last. The icon rows work by cloning an
 * inactive template that lives under the same parent as its clones, so the helpers that count or
 * clear icons have to skip it. Setup may run again on the same panel, because it clears the old
 * casualty icons and button listeners first. A click on the button ends in Continue, which removes
 * the result scene and then runs the callback given to Setup.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Data;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Units;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Quorv.Dungeon.UI;

/// <summary>
/// The end of an Expedition battle, shown by the battle's result scene in place of its own panel: won or lost,
/// the node, both sides' casualties with an icon per fallen unit, and what the node pays or the energy lost.
/// Continue hands the battle back to the Expedition.
/// </summary>
public sealed class DungeonCombatResultPanel : Component
{
    public const string CombatTable = "combat";

    /// <summary>
    /// Build fills these fields. Setup and its helpers test them for null before use, so a panel
    /// without one of the parts leaves that part out instead of failing.
    /// </summary>
    public Text? titleText;
    public Text? nodeLabelText;
    public Text? leftCasualtyTotal, leftCasualtyDead, leftCasualtyRemaining;
    public Text? rightCasualtyTotal, rightCasualtyDead, rightCasualtyRemaining;
    /// <summary>
    /// The templates sit under the matching parent among their clones and must outlive them: once a
    /// template is gone, no further icon can be made.
    /// </summary>
    public GameObject? leftDeadUnitTemplate, rightDeadUnitTemplate;
    public Transform? leftDeadUnitParent, rightDeadUnitParent;
    public GameObject? rewardRow;
    public GameObject? rewardIconTemplate;
    public Transform? rewardIconParent;
    public Sprite? coinIcon;
    public Sprite? blueprintMeleeIcon, blueprintArcherIcon, blueprintRangedIcon, blueprintCavalryIcon;
    public Sprite? starterDuplicateIcon;
    public Sprite? unitChoiceIcon;
    public Sprite? chestWoodenIcon, chestGoldenIcon, chestDiamondIcon;
    public GameObject? energyRow;
    public Text? energyLostText;
    public Button? continueButton;

    public bool PlayerWon { get; private set; }

    /// <summary>The sprites of the reward icons shown now, in order.</summary>
    public IReadOnlyList<Sprite?> ShownRewardIcons => Children(rewardIconParent, rewardIconTemplate).Select(c => c.GetComponent<Image>()?.Sprite).ToList();

    /// <summary>
    /// Counted from the live children and not from the combat result, so it tells what is really on
    /// screen; the template is left out.
    /// </summary>
    public int LeftDeadIconCount => Children(leftDeadUnitParent, leftDeadUnitTemplate).Count;

    public int RightDeadIconCount => Children(rightDeadUnitParent, rightDeadUnitTemplate).Count;

    /// <summary>
    /// Attackers fill the left side and defenders the right, whichever of them the player is. A
    /// null result throws before anything on the panel changes; a null context still shows the
    /// panel, with node 0 and no reward icons.
    /// </summary>
    public void Setup(CountryData? player, CombatResult result, DungeonBattleContext? context, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(result);
        leftDeadUnitTemplate?.SetActive(false);
        rightDeadUnitTemplate?.SetActive(false);
        rewardIconTemplate?.SetActive(false);

        // A missing player counts as a loss, as does a player who is not among the winners.
        var won = player is not null && result.winners.Contains(player);
        PlayerWon = won;
        if (titleText is not null)
        {
            titleText.Value = Texts.Get(won ? "you_won" : "you_lost", CombatTable);
            titleText.Color = won ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        }

        if (nodeLabelText is not null) nodeLabelText.Value = Texts.Get("dungeon_node_label", CombatTable, new object?[] { context?.nodeId ?? 0 });

        // The total is not stored in the result but summed: 3 lost and 5 remaining show as 8, 3
        // and 5.
        int al = Count(result.attackersLostUnits), ar = Count(result.attackersRemainingUnits);
        int dl = Count(result.defendersLostUnits), dr = Count(result.defendersRemainingUnits);
        SetNumber(leftCasualtyTotal, al + ar);
        SetNumber(leftCasualtyDead, al);
        SetNumber(leftCasualtyRemaining, ar);
        SetNumber(rightCasualtyTotal, dl + dr);
        SetNumber(rightCasualtyDead, dl);
        SetNumber(rightCasualtyRemaining, dr);

        // Clearing comes before adding, otherwise a second Setup would append its icons to those
        // of the previous battle.
        Clear(leftDeadUnitParent, leftDeadUnitTemplate);
        Clear(rightDeadUnitParent, rightDeadUnitTemplate);
        AddDeadIcons(result.attackersLostUnits, leftDeadUnitParent, leftDeadUnitTemplate);
        AddDeadIcons(result.defendersLostUnits, rightDeadUnitParent, rightDeadUnitTemplate);

        // The reward row and the energy row occupy the same place in the box, so one is switched
        // off whenever the other is switched on.
        if (won)
        {
            rewardRow?.SetActive(true);
            energyRow?.SetActive(false);
            FillRewards(context);
        }
        else
        {
            rewardRow?.SetActive(false);
            if (energyRow is not null)
            {
                energyRow.SetActive(true);
                if (energyLostText is not null) energyLostText.Value = Texts.Get("dungeon_energy_lost", CombatTable);
            }
        }

        if (continueButton is not null)
        {
            // Without the removal, a second Setup would leave the earlier callback attached and
            // one click would run both. The button is enabled again because Continue switches it
            // off.
            continueButton.OnClick.RemoveAllListeners();
            continueButton.OnClick.AddListener(() => Continue(onComplete));
            continueButton.Interactable = true;
        }

        // Activated last, so the panel appears with its contents already in place.
        GameObject.SetActive(true);
    }

    private void Continue(Action? onComplete)
    {
        // The button's own Interactable flag serves as the latch: the first click switches it off,
        // and a second click that still arrives returns here, so onComplete runs once for each
        // Setup. A panel without a button passes this test.
        if (continueButton is { Interactable: false }) return;
        if (continueButton is not null) continueButton.Interactable = false;
        // Asked before the completion, whose load of the Expedition scene may replace every scene first.
        if (SceneGetter.Scenes?.combatResultUI is { } scene) SceneLoader.Remove(scene);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Fills the row in a fixed order: coins, blueprint, then at most one icon for the reward kind.
    /// Old icons go first, so a battle without a node config ends with an empty row.
    /// </summary>
    private void FillRewards(DungeonBattleContext? context)
    {
        Clear(rewardIconParent, rewardIconTemplate);
        if (context?.nodeConfig is not { } node) return;
        // Each icon carries the amount the node panel promised, which is what the server pays for the win.
        AddRewardIcon(coinIcon, node.rewards?.coins is { } coins ? Number(coins.max) : "");
        // A node without rewards stops here, after the coin icon with a blank amount.
        if (node.rewards is not { } rewards) return;
        // The same blueprint and chest as the node panel showed before the battle, so both name one reward.
        AddRewardIcon(BlueprintIcon(DungeonRewardFormula.ResolveBlueprintTypeForPlayer(context.nodeId)), rewards.blueprintAmount is { } amount ? Number(amount.max) : "");
        // A kind written in the node's rewards wins; an empty one is computed from the node id, by
        // the same rule as in the node panel.
        var kind = string.IsNullOrEmpty(rewards.rewardKind) ? DungeonRewardKind.ComputeForNode(context.nodeId) : rewards.rewardKind;
        var duplicates = DungeonRewardKind.StarterDuplicatesForNode(node);
        switch (kind)
        {
            // The guard sits on the case, so 3 duplicates show as "x3" while 0 falls to the bare
            // case further down.
            case DungeonRewardKind.StarterDuplicates when duplicates >= 1:
                AddRewardIcon(starterDuplicateIcon, "x" + Number(duplicates));
                break;
            case DungeonRewardKind.UnitChoice or DungeonRewardKind.PremiumUnitChoice:
                AddRewardIcon(unitChoiceIcon, "");
                break;
            case DungeonRewardKind.Chest:
                AddRewardIcon(ChestIcon(node.milestoneChestType), "");
                break;
            // Reached when there are no duplicates to show. Without this case such a node would
            // run into the default branch and could show a chest.
            case DungeonRewardKind.StarterDuplicates:
                break;
            default:
                // For other kinds the chest appears on a milestone node whose type is at least 1:
                // type 2 gives the diamond chest, while type 0 gives no icon here, although the
                // Chest case above would show it as wooden.
                if (node.isMilestone && node.milestoneChestType >= 1) AddRewardIcon(ChestIcon(node.milestoneChestType), "");
                break;
        }
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The amounts under the reward icons shown now, in order ("" for an icon without one).</summary>
    public IReadOnlyList<string> ShownRewardAmounts =>
        Children(rewardIconParent, rewardIconTemplate).Select(c => c.Transform.Find("Amount")?.GameObject.GetComponent<Text>()?.Value ?? "").ToList();

    /// <summary>
    /// Type 1 and every number other than 0 and 2 give the golden chest. ChestItem in the node
    /// panel maps the types the same way; change both together.
    /// </summary>
    private Sprite? ChestIcon(int chestType) => chestType switch
    {
        0 => chestWoodenIcon,
        2 => chestDiamondIcon,
        _ => chestGoldenIcon,
    };

    // The words are tested in a fixed order, so a kind naming two of them takes the first.
    private Sprite? BlueprintIcon(string? kind)
    {
        // An empty kind takes the melee icon, the same fallback as for a kind that contains none
        // of the words.
        if (string.IsNullOrEmpty(kind)) return blueprintMeleeIcon;
        // Lower-casing first lets the ordinal searches ignore case, and searching inside the text
        // makes a prefix harmless: "Blueprint_Archer" becomes "blueprint_archer" and finds
        // "archer".
        var lower = kind.ToLowerInvariant();
        if (lower.Contains("melee", StringComparison.Ordinal)) return blueprintMeleeIcon;
        if (lower.Contains("archer", StringComparison.Ordinal)) return blueprintArcherIcon;
        if (lower.Contains("ranged", StringComparison.Ordinal)) return blueprintRangedIcon;
        if (lower.Contains("cavalry", StringComparison.Ordinal)) return blueprintCavalryIcon;
        return blueprintMeleeIcon;
    }

    /// <summary>
    /// Without a sprite the whole icon is left out, its amount included, so ShownRewardIcons and
    /// ShownRewardAmounts keep matching positions.
    /// </summary>
    private void AddRewardIcon(Sprite? sprite, string amount)
    {
        if (sprite is null || rewardIconTemplate is null || rewardIconParent is null) return;
        var icon = GameObject.Instantiate(rewardIconTemplate, rewardIconParent);
        if (icon.GetComponent<Image>() is { } image) image.Sprite = sprite;
        // The label is found by its object name, which has to stay the same as the one given in
        // Build.
        if (icon.Transform.Find("Amount")?.GameObject.GetComponent<Text>() is { } label) label.Value = amount;
        // The clone comes from a template that Setup switched off, so it has to be switched on
        // itself.
        icon.SetActive(true);
    }

    /// <summary>
    /// Makes one tile per fallen unit, not per unit type, country by country in the order of the
    /// dictionary.
    /// </summary>
    private static void AddDeadIcons(OrderedDictionary<CountryData, List<UnitDeploy>> lost, Transform? parent, GameObject? template)
    {
        if (template is null || parent is null) return;
        foreach (var (country, units) in lost)
        {
            foreach (var unit in units)
            {
                var tile = GameObject.Instantiate(template, parent);
                // The child named "Icon" is the small flag of the owner, taken from the dictionary
                // key; the picture of the unit is a different child, which UnitVisual looks after.
                if (tile.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } flag) flag.Sprite = country.Icon;
                tile.GetComponent<UnitVisual>()?.Setup(unit, unit.upgradeLevel, showOwner: true, onClick: null);
                tile.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Leaves out the template by reference and objects that are already destroyed, so a caller
    /// sees the icons alone. A missing parent gives an empty list.
    /// </summary>
    private static List<GameObject> Children(Transform? parent, GameObject? template) =>
        parent is null ? [] : parent.Children.Select(c => c.GameObject).Where(c => !ReferenceEquals(c, template) && c.IsAlive()).ToList();

    // From the last child to the first; only the template stays.
    private static void Clear(Transform? parent, GameObject? template)
    {
        if (parent is null) return;
        // Works on a copy, since detaching a child changes the parent's own list during the loop.
        var children = parent.Children.ToList();
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (ReferenceEquals(child, template)) continue;
            // Detached before being destroyed, so the parent's list is rid of the child at once,
            // whenever the destruction itself takes effect.
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }
    }

    /// <summary>
    /// Adds up the list lengths of the countries: one with 2 units and one with 3 give 5.
    /// </summary>
    private static int Count(OrderedDictionary<CountryData, List<UnitDeploy>> map) => map.Values.Sum(list => list.Count);

    private static void SetNumber(Text? text, int value)
    {
        if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel laid out on the result scene's canvas, inactive until <see cref="Setup"/>.</summary>
    public static DungeonCombatResultPanel Build(Transform parent)
    {
        var root = RectTransform.Create("DungeonCombatResultPanel", parent).Stretch();
        // Switched off before the components are added, so the half-built panel does not show;
        // Setup switches it on.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<Image>().Color = UIKit.Palette.Backdrop;
        var panel = root.GameObject.AddComponent<DungeonCombatResultPanel>();
        var box = UIKit.Panel("Box", root.Transform, UIKit.Center, new Vector2(1280f, 760f));

        panel.titleText = UIKit.Label("Title", box.Transform, UIKit.Center, new Vector2(1100f, 90f), new Vector2(0f, 300f), "", UIKit.TypeScale.Display, TextAnchor.MiddleCenter, bold: true);
        panel.nodeLabelText = UIKit.Label("NodeLabel", box.Transform, UIKit.Center, new Vector2(800f, 44f), new Vector2(0f, 228f), "", UIKit.TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);

        (panel.leftCasualtyTotal, panel.leftCasualtyDead, panel.leftCasualtyRemaining, panel.leftDeadUnitParent, panel.leftDeadUnitTemplate) =
            Side(box.Transform, "Left", -310f, Texts.Get("show_player", CombatTable));
        (panel.rightCasualtyTotal, panel.rightCasualtyDead, panel.rightCasualtyRemaining, panel.rightDeadUnitParent, panel.rightDeadUnitTemplate) =
            Side(box.Transform, "Right", 310f, Texts.Get("show_enemies", CombatTable));

        var rewards = UIKit.Box("RewardRow", box.Transform, UIKit.Center, new Vector2(900f, 72f), new Vector2(0f, -228f));
        panel.rewardRow = rewards.GameObject;
        UIKit.Label("RewardsLabel", rewards.Transform, UIKit.Center, new Vector2(220f, 60f), new Vector2(-300f, 0f), Texts.Get("rewards", "basics"), UIKit.TypeScale.Heading,
            TextAnchor.MiddleRight, bold: true);
        // The box spans -170 to 350 in the row and the label beside it -410 to -190, which leaves
        // a gap of 20. Widening either one means moving the other.
        var icons = UIKit.Box("RewardIcons", rewards.Transform, UIKit.Center, new Vector2(520f, 64f), new Vector2(90f, 0f));
        var row = UIKit.OwnSizeRow(icons.GameObject, 24f);
        row.ChildForceExpandHeight = false;
        panel.rewardIconParent = icons.Transform;
        var iconTemplate = RectTransform.Create("RewardIcon", icons.Transform, new Vector2(64f, 64f));
        iconTemplate.GameObject.AddComponent<Image>();
        var amountLabel = UIKit.Label("Amount", iconTemplate.Transform, new Vector2(1f, 0f), new Vector2(72f, 28f), new Vector2(-32f, 6f), "", 22, TextAnchor.MiddleRight,
            bold: true);
        // With the pivot in its middle, the label's offset of -32 from the right edge lands on the
        // centre of the 64 wide icon; the 72 wide text then overhangs by 4 on both sides. Another
        // pivot would shift it.
        amountLabel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        panel.rewardIconTemplate = iconTemplate.GameObject;

        // Same size and position as the reward row; Setup shows one of the two.
        var energy = UIKit.Box("EnergyRow", box.Transform, UIKit.Center, new Vector2(900f, 72f), new Vector2(0f, -228f));
        panel.energyRow = energy.GameObject;
        panel.energyLostText = UIKit.Label("EnergyLost", energy.Transform, UIKit.Center, new Vector2(860f, 60f), Vector2.Zero, "", UIKit.TypeScale.Heading, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Bad);

        panel.continueButton = UIKit.Button("ContinueButton", box.Transform, UIKit.Center, new Vector2(300f, 76f), new Vector2(0f, -318f), Texts.Get("continue", "basics"),
            UIKit.Palette.Confirm, UIKit.TypeScale.Heading);

        // A sprite that comes back null here makes AddRewardIcon skip its icon later.
        panel.coinIcon = UIKit.IconSprite("Coin");
        panel.blueprintMeleeIcon = UIKit.IconSprite("BlueprintMelee");
        panel.blueprintArcherIcon = UIKit.IconSprite("BlueprintArcher");
        panel.blueprintRangedIcon = UIKit.IconSprite("BlueprintRanged");
        panel.blueprintCavalryIcon = UIKit.IconSprite("BlueprintCavalry");
        panel.starterDuplicateIcon = UIKit.IconSprite("Unit");
        panel.unitChoiceIcon = UIKit.IconSprite("Star");
        panel.chestWoodenIcon = UIKit.IconSprite("WoodenCrate");
        panel.chestGoldenIcon = UIKit.IconSprite("GoldenChest");
        panel.chestDiamondIcon = UIKit.IconSprite("DiamondChest");
        return panel;
    }

    /// <summary>
    /// Builds one side around the centre x and returns its parts. The first three results are of
    /// the same type, so their order of total, dead, remaining must match the order in which Build
    /// unpacks them.
    /// </summary>
    private static (Text, Text, Text, Transform, GameObject) Side(Transform parent, string side, float x, string heading)
    {
        UIKit.Label(side + "Heading", parent, UIKit.Center, new Vector2(500f, 44f), new Vector2(x, 170f), heading, UIKit.TypeScale.Heading, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold);
        // The key is both the text key and part of the object name. The caption is placed 100 left
        // of x and the value 130 right of it: for x = -310 that is -410 and -180. Just the value
        // label is returned, as the caption does not change again.
        Text Row(string key, float y)
        {
            UIKit.Label(side + key, parent, UIKit.Center, new Vector2(220f, 40f), new Vector2(x - 100f, y), Texts.Get(key, CombatTable), UIKit.TypeScale.Body, TextAnchor.MiddleLeft);
            return UIKit.Label(side + key + "Value", parent, UIKit.Center, new Vector2(140f, 40f), new Vector2(x + 130f, y), "0", UIKit.TypeScale.Heading, TextAnchor.MiddleRight, bold: true);
        }

        // The rows are 40 high and 40 apart, so they touch without overlapping.
        var total = Row("total", 122f);
        var dead = Row("dead", 82f);
        var remaining = Row("remaining", 42f);
        var tiles = UIKit.Box(side + "DeadUnits", parent, UIKit.Center, new Vector2(520f, 190f), new Vector2(x, -88f));
        tiles.GameObject.AddComponent<Image>().Color = UIKit.Palette.Inset;
        // Cuts off tiles that do not fit. Eight columns of 56 with gaps of 6 take 490 of the inner
        // width of 504, and a third row ends at 188 of the 190 height, so filled row by row the
        // box shows 24 tiles.
        tiles.GameObject.AddComponent<RectMask2D>();
        var grid = tiles.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(56f, 56f);
        grid.Spacing = new Vector2(6f, 6f);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        var tile = RectTransform.Create(side + "DeadUnit", tiles.Transform, new Vector2(56f, 56f));
        tile.GameObject.AddComponent<Image>().Color = UIKit.Palette.Row;
        var visual = tile.GameObject.AddComponent<UnitVisual>();
        visual.unitIconImage = UIKit.Icon("Picture", tile.Transform, UIKit.Center, new Vector2(50f, 50f));
        // AddDeadIcons looks this child up by the name "Icon" to set the flag.
        visual.belongsImage = RectTransform.Create("Icon", tile.Transform).Set(new Vector2(0.8f, 0.8f), new Vector2(22f, 22f)).GameObject.AddComponent<Image>();
        tile.GameObject.SetActive(false);
        return (total, dead, remaining, tiles.Transform, tile.GameObject);
    }
}
