using System.Numerics;

namespace Flaglings.Engine.UI.Canvas;

public enum ScaleMode
{
    /// <summary>One fixed <see cref="CanvasScaler.ScaleFactor"/>, whatever the screen.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas is laid out at <see cref="CanvasScaler.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blends matching the width (0) and matching the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas grows in one direction so that it is never smaller than the reference.</summary>
    Expand = 1,

    /// <summary>The canvas shrinks in one direction so that it is never larger than the reference.</summary>
    Shrink = 2,
}

/// <summary>
/// Sets the scale factor of the screen-space canvas on the same object. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> and <see cref="ScreenMatchMode.MatchWidthOrHeight"/> the blend is
/// logarithmic: <c>2^lerp(log2(screenW / refW), log2(screenH / refH), match)</c>, so that half-way between a
/// screen twice as wide and one as tall as the reference gives a factor of √2, not 1.5.
/// </summary>
public sealed class CanvasScaler : Component, ILayoutInputs
{
    [SerializedField] private ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializedField] private float scaleFactor = 1f;
    [SerializedField] private Vector2 referenceResolution = new(1920f, 1080f);
    [SerializedField] private ScreenMatchMode screenMatchMode;
    [SerializedField] private float matchWidthOrHeight;
    [SerializedField] private float referencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set => Change(ref uiScaleMode, value);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => Change(ref scaleFactor, value > 0f ? value : 1f);
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => Change(ref referenceResolution, Vector2.Max(value, Vector2.One));
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => Change(ref screenMatchMode, value);
    }

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => Change(ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sprite pixels that make one canvas unit at a pixels-per-unit multiplier of 1.</summary>
    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value > 0f ? value : 100f;
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (screen.X <= 0f || screen.Y <= 0f) return 1f;
        var reference = Vector2.Max(referenceResolution, Vector2.One);
        var ratioW = screen.X / reference.X;
        var ratioH = screen.Y / reference.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratioW, ratioH),
            ScreenMatchMode.Shrink => MathF.Max(ratioW, ratioH),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(ratioW), MathF.Log2(ratioH), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    // The canvas's tree stays placed while its object is off (setters place what they move), so switching it back
    // on need not place it again unless what the placement hangs on changed meanwhile: the screen, the scale, or
    // the elements directly under the canvas (a box pooled into it). A box's canvas comes on for every box shown.
    private (Vector2 Screen, float Scale, int Children)? _placedFor;

    protected override void OnEnable()
    {
        if (_placedFor is { } placed && GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas
            && placed == (canvas.ScreenSize, canvas.ScaleFactor, Transform.Children.Count)) return;
        Replace();
    }

    // Only the scaler switched off changes the canvas's scale. When its object goes inactive the scale stays, and
    // the tree, placed already, is placed again as it comes back on; a box's canvas goes off each time its last box
    // closes, and placing its whole tree of pooled boxes then was half the cost of showing a box.
    protected override void OnDisable()
    {
        if (GameObject.ActiveInHierarchy) Replace();
    }

    private void Change<T>(ref T field, T value)
    {
        field = value;
        Replace();
    }

    private void Replace()
    {
        if (GameObject.GetComponent<Canvas>() is not { IsRootCanvas: true } canvas) return;
        canvas.RectTransform.PlaceSubtree();
        _placedFor = (canvas.ScreenSize, canvas.ScaleFactor, Transform.Children.Count);
    }

    // The scale itself is read through the canvas; images' sizes follow the reference pixels per unit.
    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs) => inputs.Add(referencePixelsPerUnit);
}
