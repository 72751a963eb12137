using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>A component with values the layout pass reads; it adds them to a tree's fingerprint.</summary>
internal interface ILayoutInputs
{
    void AddLayoutInputs(ref LayoutInputs inputs);
}

/// <summary>
/// A fingerprint of all a canvas tree's layout pass reads: the screen and scale, the tree (which objects, in which
/// order, which are active), every rectangle and transform, and the values of the components that offer sizes or
/// place children. Each value goes through a step that is one to one, so a change of any single value always
/// changes the fingerprint. The tree is read after its layout as well as before, so the sizes and places layout
/// drives are part of it: a tree whose fingerprint is that of a pass that changed nothing would lay out to itself.
/// </summary>
internal struct LayoutInputs
{
    private ulong _hash;

    public static ulong Of(Canvas canvas)
    {
        var inputs = new LayoutInputs();
        inputs.Add(canvas.ScreenSize);
        inputs.Add(canvas.ScaleFactor);
        inputs.Add(Text.Measurer);
        // Sprite tags are measured as wide as the icons this lookup finds.
        inputs.Add(Flaglings.Engine.Fonts.InlineSprites.Default);
        inputs.AddTree(canvas.Transform, isRoot: true);
        return inputs._hash;
    }

    private void AddTree(Transform t, bool isRoot)
    {
        var go = t.GameObject;
        Add(go);
        Add(go.ActiveSelf && !go.IsDestroyed);
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // The root's own placement is the screen's (read above) or, in the world, its own affair: a world canvas
        // that moves about, as a marker over a unit does, lays out the same.
        if (!isRoot)
        {
            Add(t.LocalPosition);
            Add(t.LocalScale);
            Add(t.LocalRotation);
        }

        foreach (var component in go.Components)
        {
            if (component is ILayoutInputs inputs)
            {
                Add(component.Enabled && !component.IsDestroyed);
                inputs.AddLayoutInputs(ref this);
            }
            else if (component is ILayoutElement offered)
            {
                Add(component.Enabled && !component.IsDestroyed);
                Add(offered.MinWidth);
                Add(offered.PreferredWidth);
                Add(offered.FlexibleWidth);
                Add(offered.MinHeight);
                Add(offered.PreferredHeight);
                Add(offered.FlexibleHeight);
                Add(offered.LayoutPriority);
            }
        }

        var children = t.Children;
        Add(children.Count);
        foreach (var child in children) AddTree(child, isRoot: false);
    }

    public void Add(ulong value) => _hash = BitOperations.RotateLeft((_hash ^ value) * 0x9E3779B97F4A7C15UL, 29);

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 2UL);

    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Add(Vector2 value)
    {
        Add(value.X);
        Add(value.Y);
    }

    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    public void Add(Vector4 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
        Add(value.W);
    }

    public void Add(Quaternion value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
        Add(value.W);
    }

    public void Add(Rect value)
    {
        Add(value.x);
        Add(value.y);
        Add(value.width);
        Add(value.height);
    }

    public void Add(string value)
    {
        Add(value.Length);
        Add(value.GetHashCode());
    }

    /// <summary>Which object it is; null counts apart from any object.</summary>
    public void Add(object? value) => Add(value is null ? 0UL : 0x100000000UL | (uint)RuntimeHelpers.GetHashCode(value));
}
