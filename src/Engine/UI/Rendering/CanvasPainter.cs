/*
 * Turns a canvas's collected draw items into geometry on a shared mesh builder, with text laid out
 * and drawn by a shared text painter. Paint walks the items in the order collected, sets the
 * builder's clip for each and hands it to the branch for its kind of graphic. A branch packs what
 * its shapes depend on into a key and asks the builder to reuse the earlier geometry; only when
 * that returns false are shapes produced, followed by EndElement. Shapes are computed as fractions
 * of the item's rectangle and mapped onto its four screen corners last, so the shape code needs no
 * knowledge of rotation or scale.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using CanvasComponent = Flaglings.Engine.UI.Canvas.Canvas;
using CanvasImage = Flaglings.Engine.UI.Canvas.Image;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Draws a canvas from its draw items, back to front: images (plain colour without a sprite; simple, sliced,
/// tiled and filled sprites), raw images (textures and render textures through their UV rectangle) and texts,
/// each in its final colour and clipped to its item's rectangle. Each graphic's material goes with its geometry.
/// Positions are the items' screen corners, so rotated, scaled and world canvases land where they are seen.
/// </summary>
internal sealed class CanvasPainter(UIMeshBuilder builder, TextPainter text)
{
    /// <summary>
    /// Bounds the quads one sliced or tiled image may emit, so a tiny sprite repeated over a large
    /// rectangle cannot flood the mesh.
    /// </summary>
    private const int MaxTiles = 4096;
    /// <summary>
    /// Steps of a full 360° sweep, so one step covers at most about 4°; smaller sweeps take a
    /// proportional share.
    /// </summary>
    private const int MaxFillSteps = 90;

    /// <summary>
    /// Scratch lists kept between calls to spare allocations. Their contents hold only during one
    /// Paint or one RadialFill, so neither method may be re-entered on the same painter.
    /// </summary>
    private readonly List<CanvasDrawItem> _items = [];
    private readonly List<Vector2> _points = [];

    /// <summary>
    /// Draws one canvas into the builder. The caret's owner is looked up once before the loop, so
    /// the items of one pass agree on which field has focus.
    /// </summary>
    public void Paint(CanvasComponent canvas)
    {
        _items.Clear();
        canvas.CollectDrawItems(_items);
        var caretOwner = FocusedField();
        foreach (var item in _items)
        {
            // The clip has to be set before anything is drawn or reused, and an item whose clip is
            // empty is skipped before any layout or shape work.
            builder.Clip.Reset(item.Clip);
            if (builder.Clip.IsEmpty) continue;
            var material = item.Graphic.Material;
            switch (item.Graphic)
            {
                case CanvasImage image:
                    Image(image, item, material);
                    break;
                // A raw image whose texture does not resolve fails the guard, matches no other
                // case and draws nothing. The resolved texture goes into the key, so a change of
                // texture behind the same graphic produces new geometry.
                case RawImage raw when UIImages.TryResolve(raw.Texture.Target, out var source):
                    var uv = raw.UvRect;
                    if (builder.Reuse(raw, new RawImageKey(item.Corners, item.Color, item.Clip, material, source.Texture, uv))) break;
                    Quad(item.Corners, new Vector2(0, 0), new Vector2(1, 1), new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), item.Color, source.Texture, material);
                    builder.EndElement();
                    break;
                case CanvasText label:
                    Text(label, item, caretOwner?.TextComponent == label ? caretOwner : null);
                    break;
            }
        }
        // Clears the last item's clip, which would otherwise stay on the shared builder for
        // whoever draws next.
        builder.Clip.Reset();
    }

    /// <summary>
    /// The selected object may have been destroyed or may carry no input field, so liveness is
    /// checked before its component is asked for. Gives null unless that field also reports focus.
    /// </summary>
    private static InputField? FocusedField() =>
        CanvasInput.Current?.Selected is { } selected && selected.IsAlive() && selected.GetComponent<InputField>() is { IsFocused: true } field ? field : null;

    // ----- images -----

    private void Image(CanvasImage image, in CanvasDrawItem item, Material? material)
    {
        // Without a sprite the image still draws: no texture and a full 0 to 1 UV rectangle leave
        // just the item's colour.
        var sprite = image.ActiveSprite;
        var texture = sprite is null ? TextureRef.None : (TextureRef)sprite.Texture;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var q = item.Corners;
        // Sliced and tiled shapes also follow the rectangle's own size and the sprite's pixels per unit.
        var sliced = sprite is not null && (image.Type == ImageType.Tiled || (image.Type == ImageType.Sliced && image.HasBorder));
        // Whatever ImageShapes reads must be in this key, or a change to it would go on showing
        // the old shapes. Pixels per unit and the local rectangle are entered only for sliced and
        // tiled images; the others get constants there, so a change in those values alone does not
        // rebuild them.
        var key = new ImageKey(q, item.Color, item.Clip, material, sprite, image.Type, image.PreserveAspect, image.FillCenter, image.StripDepth, image.FillMethod,
            image.FillOrigin, image.FillAmount, image.FillClockwise, image.Border, sliced ? image.PixelsPerUnit : 0f, sliced ? image.RectTransform.Rect : default);
        if (builder.Reuse(image, key)) return;
        // The shape methods may return early without drawing; they return to here, so EndElement
        // still follows a Reuse that gave false.
        ImageShapes(image, item, material, sprite, texture, uv);
        builder.EndElement();
    }

    /// <summary>
    /// Picks the shape by image type. A sliced image without a border and a tiled or sliced one
    /// without a sprite fall through to the plain quad, while a filled one works without a sprite,
    /// in plain colour.
    /// </summary>
    private void ImageShapes(CanvasImage image, in CanvasDrawItem item, Material? material, Sprite? sprite, TextureRef texture, Rect uv)
    {
        var q = item.Corners;
        var from = Vector2.Zero;
        var to = Vector2.One;
        // Narrows the target area for simple and filled images only; sliced and tiled ones cover
        // the whole rectangle whatever PreserveAspect says.
        if (image.PreserveAspect && sprite is not null && image.Type is ImageType.Simple or ImageType.Filled)
            (from, to) = Aspect(q, new Vector2(sprite.Rect.width, sprite.Rect.height));

        switch (image.Type)
        {
            case ImageType.Sliced when sprite is not null && image.HasBorder:
                Sliced(image, item, sprite, uv, material, tiled: false);
                break;
            case ImageType.Tiled when sprite is not null:
                Sliced(image, item, sprite, uv, material, tiled: true);
                break;
            case ImageType.Filled when image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                LinearFill(image, item, from, to, uv, texture, material);
                break;
            case ImageType.Filled:
                RadialFill(image, item, from, to, uv, texture, material);
                break;
            default:
                Quad(q, from, to, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), item.Color, texture, material);
                break;
        }
    }

    /// <summary>The part of the rectangle (as fractions) a picture of this size takes when it keeps its proportions, centred.</summary>
    private static (Vector2 From, Vector2 To) Aspect(in ScreenQuad q, Vector2 natural)
    {
        // Sides are measured between the screen corners, so rotation does not matter. A 50 x 50
        // sprite in a 200 x 100 rectangle gets s = min(4, 2) = 2, hence fx = 0.5 and fy = 1, and
        // takes the area from (0.25, 0) to (0.75, 1). A side of zero gives the whole rectangle
        // instead of dividing by it.
        var width = Vector2.Distance(q.BottomLeft, q.BottomRight);
        var height = Vector2.Distance(q.BottomLeft, q.TopLeft);
        if (width <= 0 || height <= 0 || natural.X <= 0 || natural.Y <= 0) return (Vector2.Zero, Vector2.One);
        var s = MathF.Min(width / natural.X, height / natural.Y);
        var fx = natural.X * s / width;
        var fy = natural.Y * s / height;
        return (new Vector2((1 - fx) / 2, (1 - fy) / 2), new Vector2((1 + fx) / 2, (1 + fy) / 2));
    }

    /// <summary>
    /// Nine parts: the corners at their size, the edges and centre stretched (sliced) or repeated at their size
    /// (tiled; a sprite without a border repeats whole). Borders larger than the rectangle shrink to fit it.
    /// </summary>
    private void Sliced(CanvasImage image, in CanvasDrawItem item, Sprite sprite, Rect uv, Material? material, bool tiled)
    {
        var q = item.Corners;
        var rect = image.RectTransform.Rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        // Borders are in sprite pixels, ordered left, bottom, right, top; dividing by pixels per
        // unit brings them to the rectangle's units.
        var border = image.Border / image.PixelsPerUnit;
        var scaleX = MathF.Min(1f, border.X + border.Z > 0 ? rect.width / (border.X + border.Z) : 1f);
        var scaleY = MathF.Min(1f, border.Y + border.W > 0 ? rect.height / (border.Y + border.W) : 1f);
        // One factor serves both axes so corners keep their proportions. With left and right
        // borders of 20 in a rectangle 30 wide, scaleX is 30 / 40 = 0.75; if that is the smaller
        // factor, left and right both land at 0.5 and the middle column vanishes.
        var s = MathF.Min(scaleX, scaleY);
        var left = border.X * s / rect.width;
        var bottom = border.Y * s / rect.height;
        var right = 1f - border.Z * s / rect.width;
        var top = 1f - border.W * s / rect.height;
        var size = new Vector2(sprite.Rect.width, sprite.Rect.height);
        // Texture cuts use the unshrunk border, so a corner squeezed into a small rectangle still
        // shows its whole picture.
        var uvLeft = uv.xMin + uv.width * image.Border.X / size.X;
        var uvBottom = uv.yMin + uv.height * image.Border.Y / size.Y;
        var uvRight = uv.xMax - uv.width * image.Border.Z / size.X;
        var uvTop = uv.yMax - uv.height * image.Border.W / size.Y;
        ReadOnlySpan<float> xs = [0f, left, right, 1f];
        ReadOnlySpan<float> ys = [0f, bottom, top, 1f];
        ReadOnlySpan<float> us = [uv.xMin, uvLeft, uvRight, uv.xMax];
        ReadOnlySpan<float> vs = [uv.yMin, uvBottom, uvTop, uv.yMax];
        var texture = (TextureRef)sprite.Texture;

        // The size of one repeat of the middle part, as a fraction of the rectangle.
        var tileW = (size.X - image.Border.X - image.Border.Z) / image.PixelsPerUnit / rect.width;
        // Example for one axis: a sprite 64 wide with borders of 8, one pixel per unit, in a
        // rectangle 200 wide repeats every 48 / 200 = 0.24. The middle runs from 0.04 to 0.96 and
        // takes four tiles, the last cut to 0.2 / 0.24, about 83% of its picture.
        var tileH = (size.Y - image.Border.Y - image.Border.W) / image.PixelsPerUnit / rect.height;
        var tiles = 0;
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            if (row == 1 && column == 1 && !image.FillCenter) continue;
            // Drops parts without area, such as the border cells of a side that has no border.
            if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row]) continue;
            // Only the middle column repeats across and only the middle row repeats upwards. A
            // repeat close to zero is stretched instead, since stepping by it would hardly advance
            // the loop.
            var repeatX = tiled && column == 1 && tileW > 1e-4f;
            var repeatY = tiled && row == 1 && tileH > 1e-4f;
            // The small margin keeps rounding in the summed steps from adding a sliver of a tile
            // at the far end. Without repetition the step jumps straight to the cell's end, so the
            // body runs once.
            for (var x = xs[column]; x < xs[column + 1] - 1e-6f; x = repeatX ? x + tileW : xs[column + 1])
            for (var y = ys[row]; y < ys[row + 1] - 1e-6f; y = repeatY ? y + tileH : ys[row + 1])
            {
                // Ends the whole shape, not just this cell: once the bound is passed, the cells
                // still to come stay undrawn.
                if (++tiles > MaxTiles) return;
                var x1 = repeatX ? MathF.Min(x + tileW, xs[column + 1]) : xs[column + 1];
                var y1 = repeatY ? MathF.Min(y + tileH, ys[row + 1]) : ys[row + 1];
                // A tile cut short by the cell's end takes the same share of its texture, so the
                // pattern is cropped and not squeezed.
                var u1 = repeatX ? us[column] + (us[column + 1] - us[column]) * (x1 - x) / tileW : us[column + 1];
                var v1 = repeatY ? vs[row] + (vs[row + 1] - vs[row]) * (y1 - y) / tileH : vs[row + 1];
                var from = new Vector2(x, y);
                var to = new Vector2(x1, y1);
                var uvFrom = new Vector2(us[column], vs[row]);
                var uvTo = new Vector2(u1, v1);
                // Holds for the four edge cells alone: exactly one of row and column is the middle
                // one, which leaves corners whole.
                if (!image.FillCenter && image.StripDepth > 0 && !tiled && (row == 1) != (column == 1))
                    CutStrip(image.Border, image.StripDepth, row, column, ref from, ref to, ref uvFrom, ref uvTo);
                Quad(q, from, to, uvFrom, uvTo, item.Color, texture, material);
            }
        }
    }

    /// <summary>
    /// Cuts an edge strip to its outer <paramref name="depth"/> sprite pixels, the texture coordinates cut in the same
    /// proportion so every pixel left samples where it did.
    /// </summary>
    private static void CutStrip(Vector4 border, float depth, int row, int column, ref Vector2 from, ref Vector2 to, ref Vector2 uvFrom, ref Vector2 uvTo)
    {
        // Cuts across the strip: the left and right strips (middle row) along x, the bottom and
        // top ones along y. The outer side stays put and the inner side moves. With a border of 16
        // and a depth of 4, keep is 0.25, so a left strip from 0 to 0.08 ends at 0.02.
        var axis = row == 1 ? 0 : 1;
        var atStart = (axis == 0 ? column : row) == 0;
        var width = axis == 0 ? (atStart ? border.X : border.Z) : (atStart ? border.Y : border.W);
        // A border no wider than the depth is kept whole. As the caller passes a depth above zero,
        // this also keeps a zero border out of the division below.
        if (width <= depth) return;
        var keep = depth / width;
        if (atStart)
        {
            to = With(to, axis, Get(from, axis) + (Get(to, axis) - Get(from, axis)) * keep);
            uvTo = With(uvTo, axis, Get(uvFrom, axis) + (Get(uvTo, axis) - Get(uvFrom, axis)) * keep);
        }
        else
        {
            from = With(from, axis, Get(to, axis) - (Get(to, axis) - Get(from, axis)) * keep);
            uvFrom = With(uvFrom, axis, Get(uvTo, axis) - (Get(uvTo, axis) - Get(uvFrom, axis)) * keep);
        }
    }

    /// <summary>
    /// Draws one quad cut along the fill axis, with position and texture cut by the same share so
    /// the picture is revealed and not stretched. Origin 1 fills from the right or top, other
    /// values from the left or bottom: a horizontal fill of 0.25 from origin 1 over the full
    /// rectangle covers x from 0.75 to 1.
    /// </summary>
    private void LinearFill(CanvasImage image, in CanvasDrawItem item, Vector2 from, Vector2 to, Rect uv, TextureRef texture, Material? material)
    {
        var amount = image.FillAmount;
        if (amount <= 0) return;
        var horizontal = image.FillMethod == FillMethod.Horizontal;
        var fromEnd = image.FillOrigin == 1;
        var f0 = from;
        var f1 = to;
        var uv0 = new Vector2(uv.xMin, uv.yMin);
        var uv1 = new Vector2(uv.xMax, uv.yMax);
        var axis = horizontal ? 0 : 1;
        var length = Get(to, axis) - Get(from, axis);
        var uvLength = Get(uv1, axis) - Get(uv0, axis);
        if (fromEnd)
        {
            f0 = With(f0, axis, Get(to, axis) - length * amount);
            uv0 = With(uv0, axis, Get(uv1, axis) - uvLength * amount);
        }
        else
        {
            f1 = With(f1, axis, Get(from, axis) + length * amount);
            uv1 = With(uv1, axis, Get(uv0, axis) + uvLength * amount);
        }
        Quad(item.Corners, f0, f1, uv0, uv1, item.Color, texture, material);
    }

    /// <summary>A sweep about a corner (90°), an edge's middle (180°) or the centre (360°) of the rectangle, cut where the box's edges cross it.</summary>
    private void RadialFill(CanvasImage image, in CanvasDrawItem item, Vector2 from, Vector2 to, Rect uv, TextureRef texture, Material? material)
    {
        var amount = image.FillAmount;
        if (amount <= 0) return;
        // Masks the origin to 0 to 3, the four cases the tables below tell apart.
        var origin = image.FillOrigin & 3;
        // Origins go counter-clockwise: corners from the bottom-left, edges (and the full sweep's start) from the bottom.
        var quarter = (360f - 90f * origin) % 360f;
        var (centre, sweep) = image.FillMethod switch
        {
            FillMethod.Radial90 => (origin switch { 0 => new Vector2(0, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), _ => new Vector2(1, 0) }, 90f),
            FillMethod.Radial180 => (origin switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) }, 180f),
            _ => (new Vector2(0.5f, 0.5f), 360f),
        };
        // Angles are in degrees, counter-clockwise from the right. A partial sweep spans quarter
        // to quarter + sweep, so a clockwise one starts at the far end and runs back: Radial90 at
        // origin 0 goes from 90° down to 0°. A full sweep starts at the origin's side in either
        // direction, 270° being the bottom.
        var start = sweep < 360f ? quarter + (image.FillClockwise ? sweep : 0f) : 270f + 90f * origin;
        var total = sweep * amount;
        var direction = image.FillClockwise ? -1f : 1f;

        _points.Clear();
        _points.Add(centre);
        // Builds a fan: the centre first, then steps + 1 points on the box's edge. Radial180 at
        // half fill sweeps 90°, which gives 22.5 rounded up to 23 steps, 24 edge points and 23
        // triangles.
        var steps = Math.Max(1, (int)MathF.Ceiling(total / 360f * MaxFillSteps));
        for (var i = 0; i <= steps; i++)
        {
            var angle = (start + direction * total * i / steps) * MathF.PI / 180f;
            _points.Add(ToEdge(centre, new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        }

        var q = item.Corners;
        Span<Vector2> triangle = stackalloc Vector2[3];
        Span<Vector2> uvs = stackalloc Vector2[3];
        for (var i = 1; i < _points.Count - 1; i++)
        {
            ReadOnlySpan<Vector2> corners = [_points[0], _points[i], _points[i + 1]];
            for (var k = 0; k < 3; k++)
            {
                // The sweep is worked out in the unit square and only then moved into the from-to
                // area, so a picture keeping its proportions is swept within its own box. Texture
                // coordinates come from the unmoved point, as the texture spans that area whole.
                var f = from + (to - from) * corners[k];
                triangle[k] = At(q, f);
                uvs[k] = new Vector2(uv.xMin + uv.width * corners[k].X, uv.yMin + uv.height * corners[k].Y);
            }
            builder.Polygon(triangle, uvs, item.Color, texture, material);
        }
    }

    /// <summary>Where a ray from a point of the unit square leaves it.</summary>
    private static Vector2 ToEdge(Vector2 from, Vector2 direction)
    {
        // Takes the nearest side the ray heads for. Components under 1e-6 count as zero: at 90°
        // the cosine is a tiny rounding remainder, and from a corner it could give a distance of 0
        // and collapse the point onto the centre. The final clamp removes rounding overshoot.
        var t = float.MaxValue;
        if (direction.X > 1e-6f) t = MathF.Min(t, (1 - from.X) / direction.X);
        if (direction.X < -1e-6f) t = MathF.Min(t, -from.X / direction.X);
        if (direction.Y > 1e-6f) t = MathF.Min(t, (1 - from.Y) / direction.Y);
        if (direction.Y < -1e-6f) t = MathF.Min(t, -from.Y / direction.Y);
        return Vector2.Clamp(from + direction * (t == float.MaxValue ? 0 : t), Vector2.Zero, Vector2.One);
    }

    // ----- text -----

    private void Text(CanvasText label, in CanvasDrawItem item, InputField? caretOwner)
    {
        var value = label.Value;
        var family = label.Font is { } font ? text.FamilyOf(font) : Fonts.Fonts.TryGetDefault();
        // An empty text is skipped unless it belongs to the focused field, whose caret must show
        // even with nothing typed. The early returns here come before Reuse, so they owe no
        // EndElement.
        if (family is null || (value.Length == 0 && caretOwner is null)) return;
        var q = item.Corners;
        var width = Vector2.Distance(q.TopLeft, q.TopRight);
        var height = Vector2.Distance(q.TopLeft, q.BottomLeft);
        var rect = label.RectTransform.Rect;
        if (width <= 0 || height <= 0 || rect.width <= 0) return;
        // Screen pixels per unit of the label's own rectangle, which carries the canvas's scale
        // into the font size.
        var scale = width / rect.width;
        var fitted = label.Fitted;
        var pixels = FontTextMeasurer.PixelSize(fitted.Size, scale);
        // The fit measured the text unscaled, but it is drawn at a whole pixel size, up to half a pixel larger:
        // lines widened by as much break where the fit measured them, so a word that fitted is never split.
        var rounding = MathF.Max(1f, pixels / (fitted.Size * scale));
        // Alignment counts row by row, three to a row: 5 gives column 5 % 3 = 2, so a fraction of
        // 1 (right), and row 5 / 3 = 1. Reordering that enum or the two it is cast to would break
        // this.
        var anchor = (int)label.Alignment;
        var fraction = anchor % 3 * 0.5f;
        var options = new TextLayoutOptions
        {
            WrapWidth = fitted.Wrap ? width * rounding + FontTextMeasurer.WrapSlackPixels : null,
            BoxHeight = height,
            Horizontal = (HorizontalAlignment)(anchor % 3),
            Vertical = (VerticalAlignment)(anchor / 3),
            LineSpacing = label.LineSpacing,
        };
        // The layout is keyed on the opaque colour and the alpha is applied at drawing, so fading
        // a label does not need a new layout.
        var baseColor = item.Color with { a = 1f };
        var style = label.Bold ? FontStyle.Bold : FontStyle.Normal;
        var sprites = InlineSprites.Default;
        var key = new TextPainter.LayoutKey(value, family, pixels, style, label.RichText, label.Underline, options, baseColor, sprites);
        // The lambda is static and captures nothing: Build gets its input from the key and the
        // label. What it reads from the label itself (runs, bold, underline) must also be
        // reflected in the key, as the text value, rich-text flag, style and underline are.
        var layout = text.Layout(label, key, static (owner, k) => Build((CanvasText)owner, k.Family, k.Pixels, k.Options, k.Color, k.Sprites));
        // Blinks in half-periods of 530 ms, shown in the even ones: at 0.6 s the count is 1 and
        // the caret is hidden, at 1.1 s it is 2 and shown.
        var caret = caretOwner is not null && (int)(Time.UnscaledElapsed * 1000f / 530f) % 2 == 0;

        if (builder.Reuse(label, new TextKey(layout, q, item.Color, item.Clip, caret ? caretOwner!.Text : null, caret ? caretOwner!.CaretPosition : -1))) return;
        // Wrapped lines align in the widened width: centred or right-aligned ones move back by the widening's share.
        var shift = options.WrapWidth is null ? (width - layout.Size.X) * fraction : -width * (rounding - 1f) * fraction;
        // Unit vectors along the text's line and down its box, as seen on screen; the matrix maps
        // layout pixels through them from the top-left corner. For the shift, a right-aligned
        // wrapped text 200 wide with a rounding of 1.03 moves back by 6 pixels.
        var right = (q.TopRight - q.TopLeft) / width;
        var down = (q.BottomLeft - q.TopLeft) / height;
        var origin = q.TopLeft + right * shift;
        var toScreen = new Matrix3x2(right.X, right.Y, down.X, down.Y, origin.X, origin.Y);
        text.Draw(layout, toScreen, item.Color.a);

        // Drawn before EndElement, so the caret belongs to the same element as its text and is
        // reused with it.
        if (caret) Caret(caretOwner!, layout, family, pixels, style, toScreen, item.Color);
        builder.EndElement();
    }

    private static TextLayout Build(CanvasText label, FontFamily family, float pixels, TextLayoutOptions options, Color32 color, IInlineSprites? sprites)
    {
        // A bold label is given a family made from the bold face, so its runs start out bold
        // without carrying a tag.
        var runs = RichTextLayout.ToRuns(label.Runs, label.Bold ? new FontFamily(family.Bold) : family, pixels, color);
        if (label.Underline)
            for (var i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Underline = true };
        return TextLayout.Build(runs, options, sprites);
    }

    /// <summary>A focused field's caret, after the characters before it on the first line.</summary>
    private void Caret(InputField field, TextLayout layout, FontFamily family, float pixels, FontStyle style, in Matrix3x2 toScreen, Color color)
    {
        var face = FontTextMeasurer.Face(family, style);
        // The caret position is clamped to the text, as a position past its end would make the
        // slice throw.
        var before = field.Text[..Math.Clamp(field.CaretPosition, 0, field.Text.Length)];
        // Measures the preceding characters as an unwrapped line at the drawn pixel size, then
        // adds where the first line starts. With no lines, as an empty text may give, the layout's
        // own offset stands in.
        var x = TextLayout.Build(before, face, pixels, default).Size.X + (layout.Lines.Count > 0 ? layout.Lines[0].X : layout.Offset.X);
        var top = layout.Offset.Y;
        // The thickness grows with the text but stays at least one pixel: 14 pixels give 1, 28
        // give 2.
        var width = MathF.Max(1f, MathF.Round(pixels / 14f));
        var lineHeight = face.LineHeight(pixels);
        // Layout y grows downwards, so the corner at top + lineHeight is the bottom one; the order
        // is bottom-left, top-left, top-right, bottom-right, as in the Quad helper.
        builder.Quad(
            Vector2.Transform(new Vector2(x, top + lineHeight), toScreen), Vector2.Transform(new Vector2(x, top), toScreen),
            Vector2.Transform(new Vector2(x + width, top), toScreen), Vector2.Transform(new Vector2(x + width, top + lineHeight), toScreen),
            default, default, default, default, color);
    }

    // ----- helpers -----

    /// <summary>The point at fractions (u, v) of a quad, from its bottom-left corner.</summary>
    private static Vector2 At(in ScreenQuad q, Vector2 f) =>
        q.BottomLeft + (q.BottomRight - q.BottomLeft) * f.X + (q.TopLeft - q.BottomLeft) * f.Y;

    /// <summary>The part of a quad between two fractional corners, with its texture coordinates.</summary>
    private void Quad(in ScreenQuad q, Vector2 from, Vector2 to, Vector2 uvFrom, Vector2 uvTo, Color32 color, TextureRef texture, Material? material) =>
        builder.Quad(
            At(q, from), At(q, new Vector2(from.X, to.Y)), At(q, to), At(q, new Vector2(to.X, from.Y)),
            uvFrom, new Vector2(uvFrom.X, uvTo.Y), uvTo, new Vector2(uvTo.X, uvFrom.Y),
            color, texture, material);

    // What each kind of graphic's shapes depend on; equal keys draw the same shapes.
    private readonly record struct ImageKey(
        ScreenQuad Corners, Color Color, Rect? Clip, Material? Material, Sprite? Sprite, ImageType Type, bool PreserveAspect, bool FillCenter, float StripDepth,
        FillMethod FillMethod, int FillOrigin, float FillAmount, bool FillClockwise, Vector4 Border, float PixelsPerUnit, Rect Rect);

    private readonly record struct RawImageKey(ScreenQuad Corners, Color Color, Rect? Clip, Material? Material, TextureRef Texture, Rect Uv);

    /// <summary>The layout stands for the text and everything that shaped it; the caret's text and place only while it shows.</summary>
    private readonly record struct TextKey(TextLayout Layout, ScreenQuad Corners, Color Color, Rect? Clip, string? CaretText, int CaretPosition);

    /// <summary>
    /// Reads one component by axis, 0 for x and anything else for y, so fills and strip cuts need
    /// one code path for both directions.
    /// </summary>
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    /// <summary>
    /// Returns a changed copy and leaves its argument alone, so callers must assign the result.
    /// </summary>
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
