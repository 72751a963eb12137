using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>Small layout pieces the campaign screens share on top of <see cref="UIKit"/>.</summary>
internal static class PanelKit
{
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// A caption on the left and its value on the right, in a row of the given width; gives the value. The caption
    /// takes <paramref name="captionShare"/> of the width; a narrow row of short figures gives it more.
    /// </summary>
    public static Text Row(string name, Transform parent, Vector2 position, float width, string caption, Sprite? icon = null, float height = 34,
        float fontSize = 21, float captionShare = 0.55f)
    {
        var row = UIKit.Panel(name, parent, UIKit.TopLeft, new Vector2(width, height), position, UIKit.Palette.Row);
        var x = 12f;
        if (icon is not null)
        {
            UIKit.Icon("Icon", row.Transform, Left, new Vector2(height - 8, height - 8), new Vector2(8, 0)).Sprite = icon;
            x = height + 6;
        }

        var label = UIKit.Label("Caption", row.Transform, Left, new Vector2(width * captionShare - x, height), new Vector2(x, 0), caption, fontSize,
            color: UIKit.Palette.TextMuted);
        label.RectTransform.Pivot = Left;
        var value = UIKit.Label("Value", row.Transform, Right, new Vector2(width * (1 - captionShare), height), new Vector2(-12, 0), "", fontSize,
            TextAnchor.MiddleRight, bold: true);
        value.RichText = true;
        return value;
    }

    /// <summary>A section heading in gold.</summary>
    public static Text Heading(string name, Transform parent, Vector2 position, float width, string text) =>
        UIKit.Label(name, parent, UIKit.TopLeft, new Vector2(width, 32), position, text, 22, bold: true, color: UIKit.Palette.Gold);

    /// <summary>A line in the middle of a scrolling list's box that shows while the list has no row.</summary>
    public static void EmptyHint(Transform content, Vector2 size, string text) => UIKit.EmptyHint(content, size, text);

    /// <summary>A list of country slots (flag and name) filled by a spawn area, in a scrolling box.</summary>
    public static CountrySlotSpawnArea CountryList(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var content = UIKit.ScrollList(name, parent, UIKit.TopLeft, size, position, 2);
        UIKit.EmptyHint(content.Transform, size, Texts.Get("list_empty", "campaign"), 18);
        var template = UIKit.Panel("SlotTemplate", content.Transform, UIKit.TopLeft, new Vector2(size.X, 30), default, UIKit.Palette.Row);
        template.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var slot = template.GameObject.AddComponent<CountrySlot>();
        slot.countryIconImage = UIKit.Icon("Icon", template.Transform, Left, new Vector2(36, 24), new Vector2(4, 0));
        slot.countryNameTextMesh = UIKit.Label("Name", template.Transform, Left, new Vector2(size.X - 52, 30), new Vector2(46, 0), "", 18);
        slot.countryNameTextMesh.RectTransform.Pivot = Left;
        template.GameObject.SetActive(false);
        var area = content.GameObject.AddComponent<CountrySlotSpawnArea>();
        area.templateObject = template.GameObject;
        area.spawnParent = content.Transform;
        return area;
    }
}

