using System.Numerics;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Canvas;

namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// Tweens of the UI on the engine's tweens. Element tweens animate the inline style (opacity, scale, rotate,
/// translate), start from the resolved value and have the element as their target, so they die with it (once it
/// leaves its panel) and <see cref="Tween.KillAll(object, bool)"/> finds them by it. Canvas tweens target their
/// component. Like every tween they follow scaled time unless set otherwise: a menu that must move while the
/// game is paused asks for unscaled time.
/// </summary>
public static class UITweens
{
    public static Tweener<float> FadeTo(this Element element, float opacity, float duration) =>
        Tween.To(() => element.ResolvedStyle.Opacity, v => element.Style.Opacity = v, opacity, duration).SetTarget(element);

    public static Tweener<Vector2> ScaleTo(this Element element, Vector2 scale, float duration) =>
        Tween.To(() => element.ResolvedStyle.Scale, v => element.Style.Scale = v, scale, duration).SetTarget(element);

    public static Tweener<Vector2> ScaleTo(this Element element, float scale, float duration) => element.ScaleTo(new Vector2(scale), duration);

    /// <summary>Turns the element about its centre to <paramref name="degrees"/>, clockwise on screen.</summary>
    public static Tweener<float> RotateTo(this Element element, float degrees, float duration) =>
        Tween.To(() => element.ResolvedStyle.Rotate, v => element.Style.Rotate = v, degrees, duration).SetTarget(element);

    /// <summary>Slides the element to an offset from its laid-out place, in panel pixels (y down); the layout around it stays.</summary>
    public static Tweener<Vector2> MoveTo(this Element element, Vector2 offset, float duration) =>
        Tween.To(() => Offset(element), v =>
        {
            element.Style.TranslateX = v.X;
            element.Style.TranslateY = v.Y;
        }, offset, duration).SetTarget(element);

    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Tween.To(() => graphic.Color, v => graphic.Color = v, color, duration).SetTarget(graphic);

    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tween.To(() => graphic.Color.a, v => graphic.Color = graphic.Color with { a = v }, alpha, duration).SetTarget(graphic);

    /// <summary>Slides a canvas element's pivot to <paramref name="anchoredPosition"/> from its anchors.</summary>
    public static Tweener<Vector2> MoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, anchoredPosition, duration).SetTarget(rect);

    private static Vector2 Offset(Element element)
    {
        var style = element.ResolvedStyle;
        var x = style.TranslateX.Resolve(element.Layout.Width);
        var y = style.TranslateY.Resolve(element.Layout.Height);
        return new Vector2(float.IsNaN(x) ? 0 : x, float.IsNaN(y) ? 0 : y);
    }
}
