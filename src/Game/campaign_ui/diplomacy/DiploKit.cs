using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>
/// The shared builders with each rectangle's pivot at its anchor, so that a position is the offset of that corner
/// (or edge) from the same corner of the parent.
/// </summary>
internal static class Kit
{
    private static T At<T>(T component, Vector2 anchor) where T : Component
    {
        if (component.GameObject.GetComponent<RectTransform>() is { } rect) rect.Pivot = anchor;
        return component;
    }

    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        At(UIKit.Box(name, parent, anchor, size, position), anchor);

    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Color? color = null) =>
        At(UIKit.Panel(name, parent, anchor, size, position, color), anchor);

    /// <summary>A row template of a scrolling list: a row-coloured panel as tall as the list's layout lays it out.</summary>
    public static RectTransform ListRow(string name, Transform content, Vector2 size)
    {
        var row = Panel(name, content, UIKit.TopLeft, size, Vector2.Zero, UIKit.Palette.Row);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = size.Y;
        return row;
    }

    /// <summary>A row's text that starts <paramref name="x"/> from the row's left edge, centred on its height.</summary>
    public static Text RowText(Transform row, string name, float x, float width, float height, float fontSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = Label(name, row, new Vector2(0, 0.5f), new Vector2(width, height), new Vector2(x, 0), "", fontSize, alignment);
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        return text;
    }

    /// <summary>The palette's panel colour without its see-through, so the screens beneath do not show through a full screen.</summary>
    public static readonly Color FrameColor = new(UIKit.Palette.Panel.r, UIKit.Palette.Panel.g, UIKit.Palette.Panel.b, 1f);

    /// <summary>A screen's main frame in the middle of its root.</summary>
    public static RectTransform Frame(Transform parent, Vector2 size) => Panel("Frame", parent, UIKit.Center, size, default, FrameColor);

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize = 22,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, Color? color = null, bool wrap = false) =>
        At(UIKit.Label(name, parent, anchor, size, position, value, fontSize, alignment, bold, color, wrap), anchor);

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string label, Color? color = null,
        float fontSize = 22) =>
        At(UIKit.Button(name, parent, anchor, size, position, label, color, fontSize), anchor);

    public static Image Icon(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        At(UIKit.Icon(name, parent, anchor, size, position), anchor);

    public static RectTransform ScrollList(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, float spacing = 4)
    {
        var content = UIKit.ScrollList(name, parent, anchor, size, position, spacing);
        if (content.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } view) view.Pivot = anchor;
        return content;
    }

    public static Text EmptyHint(RectTransform content, Vector2 viewSize, string text, float fontSize = 22) =>
        UIKit.EmptyHint(content.Transform, viewSize, text, fontSize);

    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string label, float fontSize = 22) =>
        At(UIKit.Toggle(name, parent, anchor, size, position, label, fontSize), anchor);

    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, float min = 0, float max = 1,
        bool wholeNumbers = false) =>
        At(UIKit.Slider(name, parent, anchor, size, position, min, max, wholeNumbers), anchor);
}
