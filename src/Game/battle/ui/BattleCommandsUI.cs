using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI.Groups;
using Quorv.UI.Units;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;
using TextAnchor = Flaglings.Engine.UI.Canvas.TextAnchor;

namespace Quorv.UI;

/// <summary>
/// The player's hand in the battle scene, built on the battle interface's canvas: the card row with its helper card,
/// the move and attack commands, the camera buttons and the camera release; and the group preview the cards drag.
/// </summary>
public static class BattleCommandsUI
{
    private static string T(string key) => Texts.Get(key, BattleFlowScenes.Table);

    // The settings panel opens over the battle: a language chosen there relabels the hand at once.
    private static Text Follow(Text label, string key)
    {
        LocalStringReference.Follow(label, BattleFlowScenes.Table, key);
        return label;
    }

    /// <summary>A kit button whose label is an entry of the battle's table, in the language now set.</summary>
    private static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string key, Color? color = null, float fontSize = 22)
    {
        var button = UIKit.Button(name, parent, anchor, size, position, T(key), color, fontSize);
        Follow(button.GetComponentInChildren<Text>(includeInactive: true)!, key);
        return button;
    }

    public static CombatUnitVisualUI Build(Transform canvas)
    {
        var root = UIKit.Box("BattleCommands", canvas, UIKit.Center, Vector2.Zero);
        root.Stretch();
        // Built asleep, so the components wake with their references set.
        root.GameObject.SetActive(false);
        if (UnitGroupOverlay.Instance is null) new GameObject(nameof(UnitGroupOverlay)).AddComponent<UnitGroupOverlay>();

        var cards = BuildCards(root.Transform);
        BuildCommands(root.Transform);
        BuildCamera(root.Transform);
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        return cards;
    }

    private static CombatUnitVisualUI BuildCards(Transform parent)
    {
        // The bar holds the row; dropping a card back over the bar cancels the drag.
        var bar = UIKit.Panel("CardBar", parent, UIKit.TopLeft, new Vector2(980, 150), new Vector2(20, -200), UIKit.Palette.Panel);
        var view = UIKit.Box("CardRowView", bar.Transform, UIKit.Center, Vector2.Zero);
        view.Stretch(6);
        view.GameObject.AddComponent<RectMask2D>();
        var row = UIKit.Box("CardRow", view.Transform, UIKit.TopLeft, new Vector2(968, 138));
        var layout = UIKit.OwnSizeRow(row.GameObject, 8);
        layout.ChildForceExpandHeight = false;
        row.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var backdrop = bar.GameObject.AddComponent<CardBarBackdrop>();
        backdrop.row = row.Transform;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = row;
        scroll.Viewport = view;
        scroll.Vertical = false;

        var ui = parent.GameObject.AddComponent<CombatUnitVisualUI>();
        ui.cardsSpawnParent = row.Transform;
        ui.cardsFreeParent = parent;
        var card = UnitCards.Build("CardTemplate", row.Transform);
        // A battle card sounds as it is dragged and put down, not as a button.
        UIKit.OwnClickSound(card.button!);
        ui.cardTemplate = card.GameObject;
        ui.cardTemplate.SetActive(false);
        (ui.helperCard, ui.unitInfoButton) = HelperCard(parent);
        return ui;
    }

    private static (UnitCard, Button) HelperCard(Transform parent)
    {
        var rect = UIKit.Panel("HelperCard", parent, UIKit.TopLeft, new Vector2(260, 372), new Vector2(20, -362), UIKit.Palette.Panel);
        var card = rect.GameObject.AddComponent<UnitCard>();
        card.unitIconImage = UIKit.Icon("Icon", rect.Transform, UIKit.TopLeft, new Vector2(72, 72), new Vector2(10, -10));
        card.cardNameText = UIKit.Label("Name", rect.Transform, UIKit.TopLeft, new Vector2(160, 34), new Vector2(90, -12), "", 20, bold: true);
        card.upgradeLevelTextMesh = UIKit.Label("Level", rect.Transform, UIKit.TopLeft, new Vector2(160, 30), new Vector2(90, -48), "", 20,
            color: UIKit.Palette.Gold);
        Text Stat(string key, int index)
        {
            var y = -92 - index * 30;
            Follow(UIKit.Label(key + "Label", rect.Transform, UIKit.TopLeft, new Vector2(140, 28), new Vector2(14, y), T(key), 18,
                color: UIKit.Palette.TextMuted), key);
            return UIKit.Label(key + "Value", rect.Transform, UIKit.TopRight, new Vector2(100, 28), new Vector2(-14, y), "", 18, TextAnchor.MiddleRight, bold: true);
        }

        card.unitAmountTextMesh = Stat("stat_soldiers", 0);
        card.attackTextMesh = Stat("stat_attack", 1);
        card.defenseTextMesh = Stat("stat_defense", 2);
        card.healthTextMesh = Stat("stat_health", 3);
        card.criticalTextMesh = Stat("stat_critical", 4);
        card.attackSpeedTextMesh = Stat("stat_attack_speed", 5);
        card.rangeTextMesh = Stat("stat_range", 6);
        var info = Button("UnitInfoButton", rect.Transform, UIKit.Bottom, new Vector2(160, 34), new Vector2(0, 8), "unit_info", fontSize: 18);
        return (card, info);
    }

    private static void BuildCommands(Transform parent)
    {
        var holder = UIKit.Box("PlayerCombatCommands", parent, UIKit.BottomRight, new Vector2(420, 170), new Vector2(-20, 20));
        var commands = holder.GameObject.AddComponent<PlayerCombatCommandsArea>();
        var move = UIKit.Panel("MoveCommands", holder.Transform, UIKit.Top, new Vector2(420, 74), Vector2.Zero, UIKit.Palette.Panel);
        commands.moveCommandsArea = move.GameObject;
        commands.moveBackwardButton = Button("MoveBackwardButton", move.Transform, UIKit.Center, new Vector2(128, 60), new Vector2(-136, 0), "move_backward", fontSize: 20);
        commands.stopButton = Button("StopButton", move.Transform, UIKit.Center, new Vector2(128, 60), Vector2.Zero, "stop", fontSize: 20);
        commands.moveForwardButton = Button("MoveForwardButton", move.Transform, UIKit.Center, new Vector2(128, 60), new Vector2(136, 0), "move_forward", fontSize: 20);
        var group = move.GameObject.AddComponent<ButtonGroup>();
        group.buttons = [commands.moveBackwardButton, commands.stopButton, commands.moveForwardButton];
        // On the holder: the move area itself sleeps until the battle begins.
        holder.GameObject.AddComponent<CombatPlayerMoveCommandSetter>().buttonGroup = group;

        var attack = UIKit.Panel("AttackCommands", holder.Transform, UIKit.Bottom, new Vector2(300, 74), new Vector2(60, 0), UIKit.Palette.Panel);
        commands.attackCommandsArea = attack.GameObject;
        commands.fireButton = Button("FireButton", attack.Transform, UIKit.Center, new Vector2(138, 60), new Vector2(-72, 0), "fire", UIKit.Palette.Danger, 20);
        commands.ceaseFireButton = Button("CeaseFireButton", attack.Transform, UIKit.Center, new Vector2(138, 60), new Vector2(72, 0), "cease_fire", fontSize: 20);
        var attackGroup = attack.GameObject.AddComponent<ButtonGroup>();
        attackGroup.buttons = [commands.fireButton, commands.ceaseFireButton];

        var hide = Button("HideCommandsButton", holder.Transform, UIKit.BottomLeft, new Vector2(100, 74), Vector2.Zero, "hide_commands", fontSize: 18);
        commands.hideCommandsButtonObject = hide.GameObject;
        hide.OnClick.AddListener(() =>
        {
            var shown = !move.GameObject.ActiveSelf;
            move.GameObject.SetActive(shown);
            attack.GameObject.SetActive(shown);
        });
    }

    private static void BuildCamera(Transform parent)
    {
        var holder = UIKit.Box("CameraButtons", parent, UIKit.TopRight, new Vector2(300, 110), new Vector2(-20, -160));
        var buttons = holder.GameObject.AddComponent<CombatCameraMoveButtons>();
        buttons.leftButton = Button("CameraLeftButton", holder.Transform, UIKit.TopLeft, new Vector2(94, 44), Vector2.Zero, "camera_left", fontSize: 18);
        buttons.middleButton = Button("CameraMiddleButton", holder.Transform, UIKit.Top, new Vector2(94, 44), Vector2.Zero, "camera_middle", fontSize: 18);
        buttons.rightButton = Button("CameraRightButton", holder.Transform, UIKit.TopRight, new Vector2(94, 44), Vector2.Zero, "camera_right", fontSize: 18);
        var release = holder.GameObject.AddComponent<CombatLockDisableButton>();
        release.lockDisablerButton = Button("ReleaseCameraButton", holder.Transform, UIKit.Bottom, new Vector2(300, 48), Vector2.Zero, "release_camera",
            UIKit.Palette.Accent, 18);
    }
}

/// <summary>
/// The card bar's backdrop shows only while its row holds a card: once every unit is on the field (or a side of
/// computers fights alone) an empty grey band would hide the battle. It turns clear rather than off, so a card
/// dragged back over the bar still lands on it.
/// </summary>
public sealed class CardBarBackdrop : Component
{
    public Transform? row;
    private Image? _image;
    private float _alpha = -1;
    private GameObject[] _frame = [];

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _alpha = _image?.Color.a ?? 0;
        // The frame's shadow and ring go with the body, or an empty bar would leave an outline.
        _frame = new[] { "Shadow", "Ring" }.Select(n => Transform.Find(n)?.GameObject).OfType<GameObject>().ToArray();
    }

    protected override void LateUpdate()
    {
        if (_image is null || row is null) return;
        var any = false;
        foreach (var child in row.Children)
            if (child.GameObject.ActiveSelf) { any = true; break; }
        var alpha = any ? _alpha : 0f;
        if (_image.Color.a != alpha) _image.Color = _image.Color with { a = alpha };
        foreach (var piece in _frame)
            if (piece.ActiveSelf != any) piece.SetActive(any);
    }
}

