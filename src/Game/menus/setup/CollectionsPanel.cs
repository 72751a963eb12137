/*
 * Builds the collection screen's object tree in code: a framed panel with a scrolling grid on the
 * left and a detail pane on the right, whose unlocked and locked boxes share one place. Build
 * creates the labels, icons and boxes, then adds CollectionsPanelView, which finds them by name in
 * Awake and fills them. The names are therefore a contract between the two classes, and renaming
 * one here makes the view silently skip that element. BuildSlot is called later by the view, once
 * per entry each time it redraws the grid.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Utils;
using Flaglings.Engine.Text;
using Quorv.CustomCountries;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>The collection screen's scene: opened over the main menu with <c>SceneLoader.Append(CollectionsPanel.Scene)</c>.</summary>
public static class CollectionsPanel
{
    public const string ScenePath = "Scenes/UI/CollectionsUI";

    /// <summary>
    /// CollectionsPanelView.Hide uses this same reference to check whether the scene is loaded and
    /// to remove it.
    /// </summary>
    public static SceneReference Scene { get; } = new(ScenePath);

    /// <summary>
    /// The width is used up exactly: 30 margin, 770 grid, 20 gap, 450 detail pane and 30 margin
    /// make 1300.
    /// </summary>
    public static readonly Vector2 FrameSize = new(1300, 800);
    private const float SlotSize = 104;

    /// <summary>The collection scene, built in code; its objects carry the element names the view looks up.</summary>
    public static void Build(Scene scene)
    {
        var root = UIKit.Root(CollectionsPanelView.RootName, 25, backdrop: true);
        var frame = UIKit.Panel("collections-panel", root.Transform, UIKit.Center, FrameSize, color: MenuLayout.Opaque(UIKit.Palette.Panel));
        var t = frame.Transform;
        UIKit.TitleBand(frame, Texts.Get("collection", "main_menu"));
        UIKit.CloseButton(frame, "Close");
        // On the band's left, clear of the title in its middle.
        UIKit.Label("collections-count", t, UIKit.TopLeft, new Vector2(220, 56), new Vector2(30, -4), "", UIKit.TypeScale.Heading, bold: true, color: UIKit.Palette.Gold);

        var grid = UIKit.Panel("collections-grid-scroll", t, UIKit.TopLeft, new Vector2(770, 680), new Vector2(30, -90), UIKit.Palette.Inset);
        grid.GameObject.AddComponent<RectMask2D>();
        // The content hangs from the viewport's top edge and spans its width; the fitter below
        // sets its height from the rows, so the list grows downwards and can scroll.
        var content = RectTransform.Create("collections-grid", grid.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 680);
        var layout = content.GameObject.AddComponent<GridLayoutGroup>();
        // Six columns fit: 6 slots of 104, 5 gaps of 18 and 44 of side padding take 758 of the
        // 770; a seventh would need 880.
        layout.CellSize = new Vector2(SlotSize, SlotSize);
        layout.Spacing = new Vector2(18, 16);
        layout.Padding = new RectOffset(28, 16, 20, 20);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = grid.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = grid;
        scroll.Horizontal = false;

        var detail = UIKit.Panel("collections-detail-scroll", t, UIKit.TopRight, new Vector2(450, 680), new Vector2(-30, -90), MenuLayout.Opaque(UIKit.Palette.PanelLight));
        var d = detail.Transform;
        UIKit.Icon("collections-selected-icon", d, UIKit.Top, new Vector2(160, 160), new Vector2(0, -24));
        // Long names take a second line rather than overrun the pane.
        UIKit.Label("collections-selected-name", d, UIKit.Top, new Vector2(420, 76), new Vector2(0, -192), "", UIKit.TypeScale.Heading, TextAnchor.MiddleCenter, bold: true,
            color: UIKit.Palette.Gold, wrap: true);

        // Starts 280 down, below the name that ends at 268, in the same place as the locked box;
        // the view shows one of the two.
        var unlocked = UIKit.Box("collections-unlocked-detail", d, UIKit.Top, new Vector2(410, 240), new Vector2(0, -280));
        // Adds a caption and an empty value label on one row; the value gets the bare name, which
        // the view looks up, and the caption the name plus -label.
        void Stat(string name, string key, float y)
        {
            UIKit.Label(name + "-label", unlocked.Transform, UIKit.TopLeft, new Vector2(270, 48), new Vector2(0, y), Texts.Get(key, "main_menu"), UIKit.TypeScale.Body,
                color: UIKit.Palette.TextMuted);
            UIKit.Label(name, unlocked.Transform, UIKit.TopRight, new Vector2(130, 48), new Vector2(0, y), "", UIKit.TypeScale.Body, TextAnchor.MiddleRight, bold: true);
        }

        // Rows are 48 high and step by 56, so the fourth ends at 216, inside the box's 240.
        Stat("collections-play-count", "stats_play_count", 0);
        Stat("collections-score", "stats_score", -56);
        Stat("collections-game-win-loss", "stats_games_won_lost", -112);
        Stat("collections-battle-win-loss", "stats_battles_won_lost", -168);

        var locked = UIKit.Box("collections-locked-detail", d, UIKit.Top, new Vector2(410, 380), new Vector2(0, -280));
        UIKit.Label("collections-how-to-unlock", locked.Transform, UIKit.Top, new Vector2(410, 36), Vector2.Zero, Texts.Get("collections_how_to_unlock", "ui"),
            UIKit.TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.TextMuted);
        UIKit.Label("collections-unlock-description", locked.Transform, UIKit.Top, new Vector2(400, 200), new Vector2(0, -44), "", UIKit.TypeScale.Body,
            TextAnchor.UpperCenter, wrap: true);
        var unlock = UIKit.Button("btn-direct-unlock", locked.Transform, UIKit.Bottom, new Vector2(300, 72), new Vector2(0, 24), "", UIKit.Palette.Accent,
            UIKit.TypeScale.Heading);
        var label = UIKit.LabelOf(unlock)!;
        label.Value = Texts.Get("collections_direct_unlock_button", "main_menu");
        // The caption keeps to the left because the gem icon and the price take the button's right
        // end: the price covers 12 to 92 from the edge and the icon starts at 96.
        label.Alignment = TextAnchor.MiddleLeft;
        label.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(24, 0);
        UIKit.Icon("collections-gem-icon", unlock.Transform, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-96, 0)).Sprite = UIKit.IconSprite("Diamond");
        UIKit.Label("collections-direct-unlock-cost", unlock.Transform, new Vector2(1, 0.5f), new Vector2(80, 48), new Vector2(-12, 0), "", UIKit.TypeScale.Heading,
            TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Gold);

        // Added after the named objects, because the view's Awake searches the tree by name and
        // would not find one created later.
        root.GameObject.AddComponent<CollectionsPanelView>();
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
    }

    /// <summary>One grid slot: the country's icon, a lock when not collected, and a rank badge for the ten best.</summary>
    internal static Button BuildSlot(Transform parent, CollectionsPanelPresenter.CountryEntryViewModel entry, bool selected)
    {
        var slot = UIKit.Button("collections-slot", parent, UIKit.TopLeft, new Vector2(SlotSize, SlotSize), Vector2.Zero, "",
            entry.IsUnlocked ? UIKit.Palette.Button : UIKit.Palette.Row);
        UIKit.LabelOf(slot)?.GameObject.SetActive(false);
        var icon = UIKit.Icon("collections-slot-icon", slot.Transform, UIKit.Center, new Vector2(84, 84));
        icon.Sprite = entry.Country.Icon;
        // Pointer hits are left to the button beneath; the lock shade, medal and badge ground do
        // the same.
        icon.RaycastTarget = false;
        if (!entry.IsUnlocked)
        {
            var lockObj = UIKit.Fill("collections-slot-lock", slot.Transform, color: new Color(0f, 0f, 0f, 0.55f));
            lockObj.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            UIKit.Label("collections-slot-lock-icon", lockObj.Transform, UIKit.Center, new Vector2(80, 48), Vector2.Zero, "?", UIKit.TypeScale.Title, TextAnchor.MiddleCenter,
                bold: true, color: UIKit.Palette.TextMuted);
        }

        // Ranks 1 to 3 pass both this test and the next, so rank 2 gets a medal and a number, rank
        // 7 only the number, and rank 0 nothing.
        if (entry.BadgeRank is >= 1 and <= 3)
        {
            // A medal in the top-left corner for the three best, with a star on the first.
            var elite = UIKit.Box("collections-slot-badge--elite", slot.Transform, UIKit.TopLeft, new Vector2(30, 30), new Vector2(6, -6));
            var medal = UIKit.Fill("collections-slot-badge-icon", elite.Transform, color: entry.BadgeRank switch
            {
                1 => UIKit.Palette.Gold,
                2 => UIKit.Palette.RarityCommon,
                _ => UIKit.Palette.Accent,
            });
            medal.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            UIKit.Frame(medal);
            if (entry.BadgeRank == 1)
                UIKit.Label("collections-slot-badge-crown", elite.Transform, UIKit.Center, new Vector2(30, 30), Vector2.Zero, "\u2605", UIKit.TypeScale.Small, TextAnchor.MiddleCenter,
                    bold: true, color: UIKit.Palette.Panel);
        }

        // The upper bound matches BadgeCount in the presenter, which gives rank 0 to the other
        // entries; raising BadgeCount alone would leave the extra ranks undrawn.
        if (entry.BadgeRank is >= 1 and <= 10)
        {
            var badge = UIKit.Box("collections-slot-badge", slot.Transform, UIKit.BottomRight, new Vector2(34, 28), new Vector2(-6, 6));
            var ground = badge.GameObject.AddComponent<Image>();
            ground.Color = UIKit.Palette.TitleBand;
            ground.RaycastTarget = false;
            UIKit.Label("collections-slot-badge-label", badge.Transform, UIKit.Center, new Vector2(34, 28), Vector2.Zero, entry.BadgeRank.ToString(CultureInfo.InvariantCulture),
                UIKit.TypeScale.Caption, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        }

        // Positions above measure from the corners they name.
        foreach (var child in slot.Transform.Children.ToList()) UIKit.PinPivots(child);
        // The mark is set once, as the slot is built; the view moves it by rebuilding the slots.
        SelectedMark.Set(slot, selected);
        return slot;
    }
}
