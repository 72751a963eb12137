using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>The small unit card made in code, with every field of its <see cref="UnitVisual"/> wired.</summary>
public static class UnitCards
{
    public static readonly Vector2 CardSize = new(112, 132);

    /// <summary>
    /// A card under <paramref name="parent"/>: a button background, the icon, the name along the bottom, the level
    /// in the top-left corner, the amount badge and the owner's flag in the top-right corner, and a mask on top.
    /// </summary>
    public static UnitVisual Build(string name, Transform parent, Vector2? size = null)
    {
        var cardSize = size ?? CardSize;
        var rect = UIKit.Box(name, parent, UIKit.Center, cardSize);
        rect.GameObject.AddComponent<LayoutElement>().PreferredWidth = cardSize.X;
        rect.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = cardSize.Y;
        var background = rect.GameObject.AddComponent<Image>();
        background.Color = UIKit.Palette.Row;
        var visual = rect.GameObject.AddComponent<UnitVisual>();
        visual.button = rect.GameObject.AddComponent<Button>();
        visual.button.TargetGraphic = background;
        UIKit.ClickSound(visual.button);

        visual.unitIconImage = UIKit.Icon("UnitIcon", rect.Transform, UIKit.Center, new Vector2(cardSize.X - 20, cardSize.Y - 50), new Vector2(0, 8));
        visual.cardNameText = UIKit.Label("Name", rect.Transform, UIKit.Bottom, new Vector2(cardSize.X - 8, 26), new Vector2(0, 4), "", 16,
            TextAnchor.MiddleCenter);
        visual.cardNameText.RectTransform.Pivot = new Vector2(0.5f, 0);
        visual.upgradeLevelTextMesh = UIKit.Label("Level", rect.Transform, UIKit.TopLeft, new Vector2(44, 24), new Vector2(6, -4), "", 18,
            bold: true, color: UIKit.Palette.Gold);
        visual.upgradeLevelTextMesh.RectTransform.Pivot = UIKit.TopLeft;

        var owner = UIKit.Icon("Belongs Icon", rect.Transform, UIKit.TopRight, new Vector2(30, 30), new Vector2(-4, -4));
        owner.RectTransform.Pivot = UIKit.TopRight;
        visual.belongsImage = owner;

        var amount = UIKit.Panel("Amount", rect.Transform, UIKit.BottomRight, new Vector2(40, 24), new Vector2(-4, 30), UIKit.Palette.Accent);
        amount.Pivot = UIKit.BottomRight;
        amount.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        visual.amountObject = amount.GameObject;
        visual.amountTextMesh = UIKit.Label("AmountText", amount.Transform, UIKit.Center, new Vector2(40, 24), Vector2.Zero, "", 16,
            TextAnchor.MiddleCenter, bold: true);
        amount.GameObject.SetActive(false);

        var mask = UIKit.Fill("Mask", rect.Transform, 0, new Color(1, 1, 1, 0.35f));
        mask.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        visual.maskImage = mask.GameObject.GetComponent<Image>();
        mask.GameObject.SetActive(false);
        UIKit.PinPivots(rect.Transform);
        return visual;
    }

    /// <summary>A row that lays cards out left to right and wraps into the next row.</summary>
    public static RectTransform Grid(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? cell = null)
    {
        var rect = UIKit.Panel(name, parent, anchor, size, position, UIKit.Palette.Inset);
        rect.GameObject.AddComponent<RectMask2D>();
        var grid = rect.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell ?? CardSize;
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        return rect;
    }

    /// <summary>Destroys every child of <paramref name="parent"/> but the template.</summary>
    public static void ClearExcept(Transform? parent, GameObject? template)
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != template)
                GameObject.Destroy(child.GameObject);
    }
}
