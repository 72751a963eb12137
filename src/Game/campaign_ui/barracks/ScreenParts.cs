using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>Small pieces the building screens share: figure rows, price rows, headers and overlays.</summary>
internal static class ScreenParts
{
    /// <summary>A figure row: its caption on the left, its value on the right, an optional icon before the caption.</summary>
    public static StatObjectUI StatRow(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption, bool icon = false,
        float fontSize = 18)
    {
        var row = UIKit.Panel(name, parent, anchor, size, position, UIKit.Palette.Row);
        var stat = row.GameObject.AddComponent<StatObjectUI>();
        var left = 10f;
        if (icon)
        {
            stat.iconImage = UIKit.Icon("Icon", row.Transform, new Vector2(0, 0.5f), new Vector2(size.Y - 8, size.Y - 8), new Vector2(6, 0));
            left += size.Y;
        }

        var label = UIKit.Label("Caption", row.Transform, new Vector2(0, 0.5f), new Vector2(size.X * 0.6f, size.Y), new Vector2(left, 0), caption, fontSize,
            color: UIKit.Palette.TextMuted);
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        var value = UIKit.Label("Value", row.Transform, new Vector2(1, 0.5f), new Vector2(size.X * 0.4f, size.Y), new Vector2(-10, 0), "", fontSize,
            TextAnchor.MiddleRight, bold: true);
        value.RectTransform.Pivot = new Vector2(1, 0.5f);
        stat.statTextMesh = value;
        stat.originalTextColor = value.Color;
        return stat;
    }

    /// <summary>A row of <paramref name="lines"/> price lines side by side, each an icon and an amount.</summary>
    public static CostsAreaLayout CostRow(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, int lines = 4, float fontSize = 20)
    {
        var area = UIKit.Box(name, parent, anchor, size, position);
        var layout = area.GameObject.AddComponent<CostsAreaLayout>();
        var width = size.X / lines;
        var rows = new StatObjectUI[lines];
        for (var i = 0; i < lines; i++)
        {
            var cell = UIKit.Box("Cost" + i, area.Transform, new Vector2(0, 0.5f), new Vector2(width - 6, size.Y), new Vector2(i * width, 0));
            var stat = cell.GameObject.AddComponent<StatObjectUI>();
            var iconSize = Math.Min(size.Y - 4, 32);
            stat.iconImage = UIKit.Icon("Icon", cell.Transform, new Vector2(0, 0.5f), new Vector2(iconSize, iconSize), new Vector2(2, 0));
            var amount = UIKit.Label("Amount", cell.Transform, new Vector2(0, 0.5f), new Vector2(width - iconSize - 10, size.Y), new Vector2(iconSize + 8, 0), "",
                fontSize, bold: true);
            amount.RectTransform.Pivot = new Vector2(0, 0.5f);
            stat.statTextMesh = amount;
            stat.originalTextColor = amount.Color;
            cell.GameObject.SetActive(false);
            rows[i] = stat;
        }

        layout.costObjects = rows;
        return layout;
    }

    /// <summary>The screen's frame with its title on top and a close button at the top right.</summary>
    public static (RectTransform Frame, Button Close) Frame(RectTransform root, string title, Vector2 size, string closeName)
    {
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, size, Vector2.Zero, Opaque(UIKit.Palette.Panel));
        UIKit.TitleBand(frame, title);
        return (frame, UIKit.CloseButton(frame, closeName));
    }

    /// <summary>A full cover over its parent that swallows the pointer, with a line of text in the middle.</summary>
    public static GameObject Block(string name, Transform parent, string text)
    {
        var block = UIKit.Fill(name, parent, 0, UIKit.Palette.Panel);
        UIKit.Label("Text", block.Transform, UIKit.Center, new Vector2(600, 80), Vector2.Zero, text, 24, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted,
            wrap: true);
        return block.GameObject;
    }

    /// <summary>A dialog over the whole screen: a dark backdrop that takes the pointer and a panel in the middle.</summary>
    public static (GameObject Root, RectTransform Panel) Dialog(string name, Transform parent, Vector2 size)
    {
        var root = UIKit.Fill(name, parent, 0, UIKit.Palette.Backdrop);
        var panel = UIKit.Panel("Panel", root.Transform, UIKit.Center, size, Vector2.Zero, Opaque(UIKit.Palette.PanelLight));
        return (root.GameObject, panel);
    }

    /// <summary>
    /// Puts the pivot of every point-anchored rectangle under <paramref name="root"/> at its anchor, so that the
    /// positions these screens give are of the anchored corner or edge; rectangles that set their own pivot, and
    /// those in <paramref name="keep"/> (not their children), stay as they are.
    /// </summary>
    public static void PivotAtAnchors(Transform root, IReadOnlyCollection<GameObject>? keep = null)
    {
        var centre = new Vector2(0.5f, 0.5f);
        foreach (var rect in root.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            if (keep is not null && keep.Any(k => rect.Transform == k.Transform)) continue;
            if (rect.AnchorMin == rect.AnchorMax && rect.Pivot == centre) rect.Pivot = rect.AnchorMin;
        }
    }

    public static Color Opaque(Color color) => new(color.r, color.g, color.b, 1);

    /// <summary>Pins a label by its left edge, at the height of its anchor.</summary>
    public static Text Left(Text text)
    {
        text.RectTransform.Pivot = new Vector2(0, text.RectTransform.AnchorMin.Y);
        return text;
    }
}
