using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Canvas;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: corners at their size, edges stretched along, the centre stretched both ways.</summary>
    Sliced = 1,

    /// <summary>Like sliced, with the edges and centre repeated at their size instead of stretched.</summary>
    Tiled = 2,

    /// <summary>Part of the sprite shown by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>
/// A sprite (or a plain colour when it has none) drawn over the element's rectangle. Slicing reads
/// <see cref="Border"/>, the sprite's nine-slice border in sprite pixels; sliced and tiled parts are drawn at
/// their pixel size divided by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Image : Graphic, ILayoutInputs
{
    [SerializedField] private Sprite? sprite;
    [SerializedField] private ImageType type;
    [SerializedField] private bool preserveAspect;
    [SerializedField] private bool fillCenter = true;
    [SerializedField] private float stripDepth;
    [SerializedField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializedField] private int fillOrigin;
    [SerializedField] private float fillAmount = 1f;
    [SerializedField] private bool fillClockwise = true;
    [SerializedField] private float pixelsPerUnitMultiplier = 1f;
    [SerializedField] private Vector4 border;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>A sprite shown in place of <see cref="Sprite"/> while set: a selectable's sprite swap.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? sprite;

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>Whether a sliced or tiled image draws its centre part.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => fillCenter = value;
    }

    /// <summary>
    /// With <see cref="FillCenter"/> off, how deep (in sprite pixels, from the picture's outer edge) the four edge strips
    /// are drawn; past that the picture must be clear up to its centre, so leaving it out changes no pixel and saves the
    /// fill. The corners are drawn whole. 0 draws the whole strips.
    /// </summary>
    public float StripDepth
    {
        get => stripDepth;
        set => stripDepth = Math.Max(0f, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>Where filling starts: 0 left or bottom; for radial fills 0..3 from the bottom, counter-clockwise by quarter.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>The part shown of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>Scales how many sprite pixels make one canvas unit in sliced and tiled images: 2 draws the borders half as big.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
    }

    /// <summary>The nine-slice border in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => border;
        set => border = value;
    }

    public bool HasBorder => border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's own over the scaler's reference, times the multiplier.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePixels = ActiveSprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.RootCanvas.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
            return spritePixels / reference * pixelsPerUnitMultiplier;
        }
    }

    /// <summary>The size the sprite has at one sprite pixel per canvas unit (over <see cref="PixelsPerUnit"/>).</summary>
    public Vector2 NativeSize => ActiveSprite is { } s ? new Vector2(s.Rect.width, s.Rect.height) / PixelsPerUnit : Vector2.Zero;

    /// <summary>Sets the element's size to the sprite's, keeping its anchors.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        var size = NativeSize;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }

    public override float PreferredWidth => type is ImageType.Sliced or ImageType.Tiled ? (border.X + border.Z) / PixelsPerUnit : NativeSize.X;
    public override float PreferredHeight => type is ImageType.Sliced or ImageType.Tiled ? (border.Y + border.W) / PixelsPerUnit : NativeSize.Y;

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        var active = ActiveSprite;
        inputs.Add(active);
        if (active is not null)
        {
            inputs.Add(active.Rect);
            inputs.Add(active.PixelsPerUnit);
        }

        inputs.Add((int)type);
        inputs.Add(border);
        inputs.Add(pixelsPerUnitMultiplier);
    }
}

/// <summary>A texture drawn over the element's rectangle, through <see cref="UvRect"/>: a camera's render texture, a photograph.</summary>
public sealed class RawImage : Graphic, ILayoutInputs
{
    [SerializedField] private Texture2D? texture;
    [SerializedField] private Rect uvRect = new(0f, 0f, 1f, 1f);

    private RenderTexture? _renderTexture;

    /// <summary>A picture loaded from content; setting it replaces a render texture.</summary>
    public Texture2D? Texture2D
    {
        get => texture;
        set
        {
            texture = value;
            _renderTexture = null;
        }
    }

    /// <summary>What is drawn: a content picture, or a camera's render texture (which copies of the object do not take).</summary>
    public TextureRef Texture
    {
        get => _renderTexture is not null ? _renderTexture : texture;
        set
        {
            texture = value.Texture2D;
            _renderTexture = value.RenderTexture;
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set => uvRect = value;
    }

    public override float PreferredWidth => Texture.Width * uvRect.width;
    public override float PreferredHeight => Texture.Height * uvRect.height;

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        var shown = Texture;
        inputs.Add(shown.Target);
        inputs.Add(shown.Width);
        inputs.Add(shown.Height);
        inputs.Add(uvRect);
    }
}
