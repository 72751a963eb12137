/*
 * Walks a panel's element tree and hands each visible element's shapes to the mesh builder in
 * screen pixels. Paint updates the layout and sets the scale, screen matrix and panel that the
 * later steps read, then Visit recurses from the root. For each visible element, Reused either
 * replays the previous shapes or opens the element for Box and then Content to draw, and
 * EndElement follows in both cases. Outlines are built in scratch lists shared by the drawing
 * methods, so Box must fill the outer one before Border, FillOutline or SmoothEdge reads it, and
 * one painter can't paint two panels at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Draws a document's tree, depth first in sibling order (later siblings over earlier ones), each element over
/// its parent: background colour filling the border box with its rounded corners, the border in its side
/// colours, the background image fitted by its scale mode and tinted, then the element's own content (text, an
/// image, a field's selection, text and caret, a check mark, a slider's fill). Opacity multiplies down the
/// tree; an element with overflow hidden clips its descendants to its box. Positions come from the elements'
/// world transforms (layout, scroll offsets, scale, rotate and translate styles) and the panel's scale.
/// </summary>
internal sealed class DocumentPainter(UIMeshBuilder builder, TextPainter text)
{
    /// <summary>
    /// Half of the blink cycle: the caret shows for the first 530 ms of each 1060. At 1200 ms the
    /// remainder is 140, so it shows; at 600 ms it is hidden.
    /// </summary>
    private const float CaretBlinkMs = 530f;

    /// <summary>
    /// Scratch lists, cleared and refilled for each outline so that painting doesn't allocate new
    /// ones. Their contents hold only until the next outline is built.
    /// </summary>
    private readonly List<Vector2> _outer = [];
    private readonly List<Vector2> _inner = [];
    private readonly List<int> _sides = [];
    /// <summary>
    /// How far each field's text has slid left, in local units, kept between frames. The weak keys
    /// let a discarded field be collected, and the box lets the number change in place.
    /// </summary>
    private readonly ConditionalWeakTable<TextField, StrongBox<float>> _fieldScroll = new();
    private Matrix3x2 _toScreen;
    private float _scale;
    private UIPanel _panel = null!;

    public void Paint(UIPanel panel)
    {
        // Has to come first: the boxes and transforms read during the walk are results of layout.
        panel.UpdateLayout();
        _panel = panel;
        _scale = panel.Scale;
        // Scales to pixels and flips y, since elements measure down from the top and the screen up
        // from the bottom. At scale 2 on a screen 1080 high, the point (10, 20) lands on (20,
        // 1040).
        _toScreen = new Matrix3x2(_scale, 0, 0, -_scale, 0, panel.ScreenSize.Y);
        Visit(panel.Root, Matrix3x2.Identity, 1f);
    }

    private void Visit(Element element, Matrix3x2 parentWorld, float parentOpacity)
    {
        var style = element.ResolvedStyle;
        if (style.Display == DisplayStyle.None) return;
        var opacity = parentOpacity * Math.Clamp(style.Opacity, 0f, 1f);
        // Opacity only shrinks on the way down, so no descendant could be visible either and the
        // whole subtree is skipped.
        if (opacity <= 1e-3f) return;

        // Vectors are rows here, so the leftmost matrix applies first: the element's own
        // transform, then its parent's, then the screen's. Swapping them would misplace scaled or
        // rotated elements.
        var world = element.LocalTransform() * parentWorld;
        var m = world * _toScreen;
        var size = element.LayoutRect.Size;
        // Hiding by visibility leaves out only the element's own shapes; its children are still
        // visited and judged by their own style. Display none, above, drops the subtree.
        if (style.Visibility == Visibility.Visible)
        {
            if (!Reused(element, style, m, size, opacity))
            {
                Box(style, m, size, opacity);
                Content(element, style, m, size, opacity);
            }
            builder.EndElement();
        }

        // Pushed after the element's own shapes, so the clip affects only descendants. It is the
        // axis-aligned bounds of the box, so for a rotated element it is larger than the box
        // itself. The pop must run even when an empty clip skips the children, or later siblings
        // would inherit it.
        var clips = style.Overflow == Overflow.Hidden;
        if (clips) builder.Clip.Push(ScreenBounds(m, 0, 0, size.X, size.Y));
        if (!builder.Clip.IsEmpty)
            foreach (var child in element.HierarchyChildren)
                Visit(child, world, opacity);
        if (clips) builder.Clip.Pop();
    }

    /// <summary>
    /// Puts the element's shapes of its last frame into this one when nothing they are drawn from changed (its
    /// style, place on the screen, box, opacity, clip, text or picture), else opens the element to be drawn afresh.
    /// A field (its caret blinks and scrolls) and a toggle's mark or a slider's fill (their control's value) are
    /// always drawn afresh.
    /// </summary>
    private bool Reused(Element element, ComputedStyle style, in Matrix3x2 m, Vector2 size, float opacity)
    {
        // Covers every direct child of a toggle or slider, because Content reads the parent's
        // value and that value isn't part of the key.
        if (element is TextField || element.Parent is Toggle or Slider)
        {
            builder.BeginElement(element);
            return false;
        }

        string? value = null;
        var rich = false;
        FontFamily? family = null;
        if (element is TextElement label)
        {
            value = label.Text;
            rich = label.EnableRichText;
            // Without a default font, text draws nothing, so the family belongs in the key: once a
            // font becomes available the key differs and the text gets drawn.
            family = Fonts.Fonts.TryGetDefault();
        }

        // The key holds the resolved picture, not its name, so an image that couldn't be resolved
        // last frame is drawn as soon as it can be.
        UIImageSource? picture = element is Image image && UIImages.TryResolve(image.Source, out var source) ? source : null;
        var backdrop = style.BackgroundImage;
        UIImageSource? background = !backdrop.IsNone && UIImages.TryResolve(backdrop.Asset ?? backdrop.Path, out var found) ? found : null;
        // Anything Box or Content starts to read must be added here too; otherwise a change in it
        // would leave the old shapes on screen.
        var key = new ElementKey(style, m, size, element.ContentRect, opacity, builder.Clip.Current, _scale, value, rich, family, Fonts.Fonts.Version, picture,
            (element as Image)?.ScaleMode ?? default, (element as Image)?.Tint ?? default, background);
        return builder.Reuse(element, key);
    }

    /// <summary>Everything an element's own shapes are drawn from, but for the glyph atlases and inline sprites the builder checks itself.</summary>
    private readonly record struct ElementKey(
        ComputedStyle Style,
        Matrix3x2 Transform,
        Vector2 Size,
        UIRect Content,
        float Opacity,
        Rect? Clip,
        float Scale,
        string? Text,
        bool Rich,
        FontFamily? Family,
        int FontsVersion,
        UIImageSource? Picture,
        ImageScaleMode Mode,
        Color Tint,
        UIImageSource? Background);

    // ----- box -----

    private void Box(ComputedStyle s, in Matrix3x2 m, Vector2 size, float opacity)
    {
        // A box without area also skips its background image, but Content still runs afterwards.
        if (size.X <= 0 || size.Y <= 0) return;
        var background = Fade(s.BackgroundColor, opacity);
        var widths = new Vector4(s.BorderLeftWidth, s.BorderTopWidth, s.BorderRightWidth, s.BorderBottomWidth);
        var hasBorder = widths != Vector4.Zero && (s.BorderLeftColor.a > 0 || s.BorderTopColor.a > 0 || s.BorderRightColor.a > 0 || s.BorderBottomColor.a > 0);
        // Corners go clockwise from the top left in X, Y, Z, W. The radii, segment counts and
        // inner radii in Border keep this same order.
        var radii = Shapes.FitRadii(new Vector4(s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius), size.X, size.Y);

        // A plain rectangle needs just four corners, so it avoids building an outline.
        if (radii == Vector4.Zero && !hasBorder)
        {
            if (background.a > 0) FillRect(m, 0, 0, size.X, size.Y, background);
        }
        else if (background.a > 0 || hasBorder)
        {
            // Curves are divided by their radius in screen pixels, not local units, so the detail
            // follows the panel's scale and the element's own. Border reuses these counts to make
            // its inner outline match point for point.
            var pixels = PixelScale(m);
            Span<int> segments = [Shapes.Segments(radii.X * pixels), Shapes.Segments(radii.Y * pixels), Shapes.Segments(radii.Z * pixels), Shapes.Segments(radii.W * pixels)];
            Span<Vector2> outerRadii = [new(radii.X), new(radii.Y), new(radii.Z), new(radii.W)];
            _outer.Clear();
            Shapes.Outline(_outer, 0, 0, size.X, size.Y, outerRadii, segments);
            // The background fills the whole outline, also beneath the border, so it shows through
            // a translucent border. The border then goes over it and the soft rim comes last.
            if (background.a > 0) FillOutline(m, _outer, background);
            if (hasBorder) Border(s, m, size, widths, radii, segments, opacity);
            if (radii != Vector4.Zero) SmoothEdge(s, m, widths, hasBorder, background, opacity);
        }

        BackgroundImage(s, m, size, opacity);
    }

    /// <summary>
    /// Draws the ring between the outer outline, which Box has just left in _outer, and an inner
    /// one built here. Both use the same segment counts, so point i of one faces point i of the
    /// other.
    /// </summary>
    private void Border(ComputedStyle s, in Matrix3x2 m, Vector2 size, Vector4 widths, Vector4 radii, ReadOnlySpan<int> segments, float opacity)
    {
        float l = widths.X, t = widths.Y, r = widths.Z, b = widths.W;
        // Each inner corner loses the width of its two adjoining sides, one per axis, so it can be
        // elliptical: radius 12 with a left border of 4 and a top border of 2 gives (8, 10). A
        // border wider than the radius gives 0, a square inner corner.
        Span<Vector2> innerRadii =
        [
            new(MathF.Max(0, radii.X - l), MathF.Max(0, radii.X - t)),
            new(MathF.Max(0, radii.Y - r), MathF.Max(0, radii.Y - t)),
            new(MathF.Max(0, radii.Z - r), MathF.Max(0, radii.Z - b)),
            new(MathF.Max(0, radii.W - l), MathF.Max(0, radii.W - b)),
        ];
        _inner.Clear();
        Shapes.Outline(_inner, l, t, MathF.Max(0, size.X - l - r), MathF.Max(0, size.Y - t - b), innerRadii, segments);
        // Gives the side that each outline step belongs to. That number indexes the colours and
        // widths below, so both must stay in left, top, right, bottom order.
        _sides.Clear();
        Shapes.SegmentSides(_sides, segments);
        Span<Color32> colours = [Fade(s.BorderLeftColor, opacity), Fade(s.BorderTopColor, opacity), Fade(s.BorderRightColor, opacity), Fade(s.BorderBottomColor, opacity)];
        Span<float> sideWidths = [l, t, r, b];
        var count = _outer.Count;
        for (var i = 0; i < count; i++)
        {
            var side = _sides[i];
            if (sideWidths[side] <= 0 || colours[side].a == 0) continue;
            // The last point joins back to the first, closing the ring.
            var next = (i + 1) % count;
            Span<Vector2> quad = [Vector2.Transform(_outer[i], m), Vector2.Transform(_outer[next], m), Vector2.Transform(_inner[next], m), Vector2.Transform(_inner[i], m)];
            builder.Polygon(quad, default, colours[side]);
        }
    }

    private void BackgroundImage(ComputedStyle s, in Matrix3x2 m, Vector2 size, float opacity)
    {
        var background = s.BackgroundImage;
        if (background.IsNone || !UIImages.TryResolve(background.Asset ?? background.Path, out var image)) return;
        DrawImage(m, new UIRect(0, 0, size.X, size.Y), image, s.BackgroundScaleMode, Fade(s.BackgroundImageTint, opacity));
    }

    // ----- content -----

    private void Content(Element element, ComputedStyle s, in Matrix3x2 m, Vector2 size, float opacity)
    {
        switch (element)
        {
            case TextField field:
                Field(field, s, m, opacity);
                return;
            case TextElement label:
                Text(label, label.Text, s, m, label.EnableRichText, opacity);
                return;
            // An image that can't be resolved fails this case and falls through to the parent
            // checks below.
            case Image image when UIImages.TryResolve(image.Source, out var source):
                DrawImage(m, element.ContentRect, source, image.ScaleMode, Fade(image.Tint, opacity));
                return;
        }

        // The mark and the fill are ordinary elements recognised by their class and parent; the
        // state they show lives in the parent control. An unchecked toggle draws no mark.
        if (element.Parent is Toggle { Value: true } && element.HasClass("toggle__checkmark")) CheckMark(m, element.ContentRect, Fade(s.Color, opacity));
        else if (element.Parent is Slider slider && element.HasClass("slider__tracker")) SliderFill(s, m, size, slider.NormalizedValue, opacity);
    }

    /// <summary>
    /// Lays the text out in screen pixels, then scales the result back to local units so that the
    /// element's matrix can place it. Empty text, or no default font, draws nothing.
    /// </summary>
    private void Text(Element owner, string value, ComputedStyle s, in Matrix3x2 m, bool rich, float opacity)
    {
        if (value.Length == 0 || Fonts.Fonts.TryGetDefault() is not { } family) return;
        var content = owner.ContentRect;
        // A text longer than its box (another language's) shrinks or wraps to stay inside it.
        var fitted = TextFit.Fit(FontTextMeasurer.ForScale(_scale), value, new TextMeasureSettings(s.FontSize, s.FontStyle, rich), new Vector2(content.Width, content.Height),
            s.WhiteSpace == WhiteSpace.Normal);
        var pixels = FontTextMeasurer.PixelSize(fitted.Size, _scale);
        var (horizontal, vertical, fraction) = Align(s.TextAlign);
        // The layout works in pixels, so the local width is scaled, with some slack added. Null
        // keeps the text from wrapping.
        float? wrap = fitted.Wrap ? content.Width * _scale + FontTextMeasurer.WrapSlackPixels : null;
        var options = new TextLayoutOptions { WrapWidth = wrap, BoxHeight = content.Height * _scale, Horizontal = horizontal, Vertical = vertical };
        var sprites = rich ? InlineSprites.Default : null;
        var key = new TextPainter.LayoutKey(value, family, pixels, s.FontStyle, rich, false, options, s.Color, sprites);
        // The callback is static and builds the layout from the key alone, so whatever affects the
        // layout has to be in the key.
        var layout = text.Layout(owner, key, static (_, k) => FontTextMeasurer.Layout(k.Text, k.Family, k.Pixels, k.Style, k.Rich, k.Options, k.Color, k.Sprites));
        // Unwrapped text has no width to be aligned within, so it is moved here: 60 pixels of text
        // centred in 100 shifts by 20. Text longer than the box gives a negative shift when
        // centred or right aligned.
        var shift = wrap is null ? (content.Width * _scale - layout.Size.X) * fraction : 0f;
        var toLocal = Matrix3x2.CreateScale(1f / _scale) * Matrix3x2.CreateTranslation(content.X + shift / _scale, content.Y);
        text.Draw(layout, toLocal * m, opacity);
    }

    /// <summary>
    /// Draws a field as text with default layout options and places it by hand, because selection,
    /// caret and text must share the same left edge and scroll.
    /// </summary>
    private void Field(TextField field, ComputedStyle s, in Matrix3x2 m, float opacity)
    {
        if (Fonts.Fonts.TryGetDefault() is not { } family) return;
        var content = field.ContentRect;
        var value = field.DisplayText;
        var pixels = FontTextMeasurer.PixelSize(s.FontSize, _scale);
        var (_, _, fraction) = Align(s.TextAlign);
        var options = new TextLayoutOptions();
        var key = new TextPainter.LayoutKey(value, family, pixels, s.FontStyle, false, false, options, s.Color);
        var layout = text.Layout(field, key, static (_, k) => FontTextMeasurer.Layout(k.Text, k.Family, k.Pixels, k.Style, false, k.Options, k.Color));
        var lineHeight = FontTextMeasurer.Face(family, s.FontStyle).LineHeight(pixels) / _scale;
        var textWidth = layout.Size.X / _scale;
        var top = content.Y + (content.Height - lineHeight) * VerticalFraction(s.TextAlign);

        // The caret stays in view: the text slides left as the caret passes the right edge.
        var caret = field.MeasurePrefix(field.CursorIndex);
        var scroll = _fieldScroll.GetValue(field, static _ => new StrongBox<float>());
        // One unit is kept free for the caret. In a box 100 wide, a caret at 130 with no scroll
        // sets the scroll to 31, which puts the caret at 99. The next line handles a caret that
        // has moved left of the visible part.
        if (caret - scroll.Value > content.Width - 1f) scroll.Value = caret - content.Width + 1f;
        if (caret < scroll.Value) scroll.Value = caret;
        // After text is deleted, the old scroll could leave a gap on the right; this pulls it back
        // so the end of the text stays near the edge.
        scroll.Value = Math.Clamp(scroll.Value, 0f, MathF.Max(0f, textWidth - content.Width + 1f));
        // Text that fits follows its alignment and ignores the scroll; longer text starts at the
        // left edge less the scroll.
        var left = textWidth <= content.Width ? content.X + (content.Width - textWidth) * fraction : content.X - scroll.Value;

        // One unit wider on each side, so that a caret at either end of the box isn't cut in half.
        builder.Clip.Push(ScreenBounds(m, content.X - 1f, content.Y, content.Width + 2f, content.Height));
        var focused = field.IsFocused;
        if (focused && field.HasSelection)
        {
            // The cursor can be on either side of the selection's other end, so the two are
            // ordered first. The highlight is drawn before the text to lie beneath it.
            var from = field.MeasurePrefix(Math.Min(field.CursorIndex, field.SelectIndex));
            var to = field.MeasurePrefix(Math.Max(field.CursorIndex, field.SelectIndex));
            FillRect(m, left + from, top, to - from, lineHeight, Fade(s.Color, 0.3f * opacity));
        }

        var toLocal = Matrix3x2.CreateScale(1f / _scale) * Matrix3x2.CreateTranslation(left, top);
        text.Draw(layout, toLocal * m, opacity);

        if (focused && _panel.TimeMs % (2 * CaretBlinkMs) < CaretBlinkMs)
        {
            // Rounded to whole pixels and never below one, then turned back into local units: at
            // scale 2 it is 3 pixels, or 1.5 units. Half of it goes on each side of the caret
            // position.
            var width = MathF.Max(1f, MathF.Round(1.5f * _scale)) / _scale;
            FillRect(m, left + caret - width / 2f, top, width, lineHeight, Fade(s.Color, opacity));
        }
        builder.Clip.Pop();
    }

    private void DrawImage(in Matrix3x2 m, UIRect box, UIImageSource image, ImageScaleMode mode, Color32 tint)
    {
        if (box.Width <= 0 || box.Height <= 0 || tint.a == 0) return;
        var (place, uv) = Fit(mode, box, image.Size, image.Uv);
        // Corners run bottom left, top left, top right, bottom right. Local y grows downward while
        // texture rows start at the bottom, so YMax pairs with uv.yMin.
        var a = Vector2.Transform(new Vector2(place.X, place.YMax), m);
        var b = Vector2.Transform(new Vector2(place.X, place.Y), m);
        var c = Vector2.Transform(new Vector2(place.XMax, place.Y), m);
        var d = Vector2.Transform(new Vector2(place.XMax, place.YMax), m);
        builder.Quad(a, b, c, d, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin), tint, image.Texture);
    }

    /// <summary>Where a picture of a natural size goes in a box, and the part of it shown.</summary>
    internal static (UIRect Place, Rect Uv) Fit(ImageScaleMode mode, UIRect box, Vector2 natural, Rect uv)
    {
        if (natural.X <= 0 || natural.Y <= 0 || mode == ImageScaleMode.StretchToFill) return (box, uv);
        if (mode == ImageScaleMode.ScaleToFit)
        {
            // The smaller ratio keeps the whole picture inside: 200 by 100 in a box of 100 by 100
            // scales by 0.5 to 100 by 50, placed 25 down.
            var s = MathF.Min(box.Width / natural.X, box.Height / natural.Y);
            var size = natural * s;
            return (new UIRect(box.X + (box.Width - size.X) / 2f, box.Y + (box.Height - size.Y) / 2f, size.X, size.Y), uv);
        }

        // Every remaining mode fills the box and crops. For 200 by 100 in 100 by 100, cover is 1,
        // shownX 0.5 and shownY 1, so the middle half of the width shows. The crop is taken within
        // the given uv, so it stays inside the picture's own part of a texture.
        var cover = MathF.Max(box.Width / natural.X, box.Height / natural.Y);
        var shownX = box.Width / (natural.X * cover);
        var shownY = box.Height / (natural.Y * cover);
        var cropped = new Rect(uv.x + uv.width * (1f - shownX) / 2f, uv.y + uv.height * (1f - shownY) / 2f, uv.width * shownX, uv.height * shownY);
        return (box, cropped);
    }

    private void CheckMark(in Matrix3x2 m, UIRect box, Color32 color)
    {
        if (color.a == 0 || box.Width <= 0) return;
        // A fifth of the box's width, but at least 1.5 pixels at the panel's scale, so a small
        // mark stays visible.
        var thickness = MathF.Max(box.Width * 0.2f, 1.5f / _scale);
        Vector2 P(float x, float y) => new(box.X + box.Width * x, box.Y + box.Height * y);
        // Points are fractions of the box. The strokes overlap between 0.36 and 0.42 at the same
        // height, which closes the corner of the tick.
        Stroke(m, P(0.12f, 0.52f), P(0.42f, 0.8f), thickness, color);
        Stroke(m, P(0.36f, 0.8f), P(0.9f, 0.2f), thickness, color);
    }

    private void SliderFill(ComputedStyle s, in Matrix3x2 m, Vector2 size, float fraction, float opacity)
    {
        var color = Fade(s.Color, opacity);
        var width = size.X * fraction;
        if (color.a == 0 || width <= 0 || size.Y <= 0) return;
        // Radii are fitted to the filled width, not the whole track, since a low value can leave a
        // fill narrower than its corners.
        var radii = Shapes.FitRadii(new Vector4(s.BorderTopLeftRadius, s.BorderTopRightRadius, s.BorderBottomRightRadius, s.BorderBottomLeftRadius), width, size.Y);
        var pixels = PixelScale(m);
        Span<int> segments = [Shapes.Segments(radii.X * pixels), Shapes.Segments(radii.Y * pixels), Shapes.Segments(radii.Z * pixels), Shapes.Segments(radii.W * pixels)];
        Span<Vector2> r = [new(radii.X), new(radii.Y), new(radii.Z), new(radii.W)];
        _outer.Clear();
        Shapes.Outline(_outer, 0, 0, width, size.Y, r, segments);
        FillOutline(m, _outer, color);
        if (radii != Vector4.Zero) FringeOutline(m, _outer, color);
    }

    // ----- helpers -----

    private void Stroke(in Matrix3x2 m, Vector2 from, Vector2 to, float thickness, Color32 color)
    {
        // The two points must differ, or normalizing a zero vector would give NaN corners.
        // CheckMark makes sure of it by requiring a box with width.
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X) * (thickness / 2f);
        Span<Vector2> quad = [Vector2.Transform(from - across, m), Vector2.Transform(from + across, m), Vector2.Transform(to + across, m), Vector2.Transform(to - across, m)];
        builder.Polygon(quad, default, color);
    }

    private void FillRect(in Matrix3x2 m, float x, float y, float w, float h, Color32 color)
    {
        if (w <= 0 || h <= 0) return;
        Span<Vector2> quad = [Vector2.Transform(new Vector2(x, y + h), m), Vector2.Transform(new Vector2(x, y), m), Vector2.Transform(new Vector2(x + w, y), m), Vector2.Transform(new Vector2(x + w, y + h), m)];
        builder.Polygon(quad, default, color);
    }

    /// <summary>
    /// The soft rim round a rounded box's outer edge, in the colour at that edge: the border's where every side
    /// has the same one, else the background's (a box whose sides differ keeps its hard edge).
    /// </summary>
    private void SmoothEdge(ComputedStyle s, in Matrix3x2 m, Vector4 widths, bool hasBorder, Color32 background, float opacity)
    {
        var edge = background;
        if (hasBorder)
        {
            var left = Fade(s.BorderLeftColor, opacity);
            // A side without width counts as different, because the background meets the edge
            // there and no single colour would suit the whole rim.
            var same = widths.X > 0 && widths.Y > 0 && widths.Z > 0 && widths.W > 0 &&
                       left == Fade(s.BorderTopColor, opacity) && left == Fade(s.BorderRightColor, opacity) && left == Fade(s.BorderBottomColor, opacity);
            if (!same) return;
            edge = left;
        }

        FringeOutline(m, _outer, edge);
    }

    private void FringeOutline(in Matrix3x2 m, List<Vector2> outline, Color32 color)
    {
        if (color.a == 0) return;
        // Up to 128 points go on the stack; a longer outline uses an array, so that it can't take
        // too much stack.
        Span<Vector2> points = outline.Count <= 128 ? stackalloc Vector2[outline.Count] : new Vector2[outline.Count];
        for (var i = 0; i < outline.Count; i++) points[i] = Vector2.Transform(outline[i], m);
        builder.Fringe(points, color);
    }

    private void FillOutline(in Matrix3x2 m, List<Vector2> outline, Color32 color)
    {
        Span<Vector2> points = outline.Count <= 128 ? stackalloc Vector2[outline.Count] : new Vector2[outline.Count];
        for (var i = 0; i < outline.Count; i++) points[i] = Vector2.Transform(outline[i], m);
        builder.Polygon(points, default, color);
    }

    /// <summary>The axis-aligned screen rectangle around a box of the element.</summary>
    internal static Rect ScreenBounds(in Matrix3x2 m, float x, float y, float w, float h)
    {
        // All four corners are needed: under rotation any of them may be the outermost, and the y
        // flip turns the local top into the screen maximum.
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + w, y), m);
        var c = Vector2.Transform(new Vector2(x, y + h), m);
        var d = Vector2.Transform(new Vector2(x + w, y + h), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The square root of the area scale, one figure even for uneven scaling: 4 by 1 gives 2. The y
    /// flip makes the determinant negative, hence the absolute value.
    /// </summary>
    private static float PixelScale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    private static Color32 Fade(Color color, float opacity)
    {
        color.a *= opacity;
        return color;
    }

    /// <summary>
    /// Relies on TextAlign counting left, centre, right within each row, rows from the top. Value 5
    /// gives column 2 and row 1: right, middle, with a fraction of 1.
    /// </summary>
    private static (HorizontalAlignment Horizontal, VerticalAlignment Vertical, float Fraction) Align(TextAlign align)
    {
        var column = (int)align % 3;
        var row = (int)align / 3;
        var horizontal = column switch { 1 => HorizontalAlignment.Center, 2 => HorizontalAlignment.Right, _ => HorizontalAlignment.Left };
        var vertical = row switch { 1 => VerticalAlignment.Middle, 2 => VerticalAlignment.Bottom, _ => VerticalAlignment.Top };
        return (horizontal, vertical, column * 0.5f);
    }

    /// <summary>
    /// The integer division runs first and yields the row, so the result is 0, 0.5 or 1 for top,
    /// middle or bottom.
    /// </summary>
    private static float VerticalFraction(TextAlign align) => (int)align / 3 * 0.5f;
}
