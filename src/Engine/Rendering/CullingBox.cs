using System.Numerics;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A box on an object, in its local space, that its sprites (its own and those of every object below it) never reach
/// past: a camera whose view misses the box culls them all with that one test, without asking each for its bounds.
/// For crowds of many-part figures, most of them out of view. Sprites that leave the object (put under another
/// parent) leave its box too. Only sprite renderers are covered: particles and lines draw in the world, not below
/// the object.
/// </summary>
public sealed class CullingBox : Component
{
    /// <summary>The box's centre, local.</summary>
    public Vector2 center;

    /// <summary>Half the box's size, local; the box covers nothing while either is not above zero.</summary>
    public Vector2 halfSize;

    internal bool Reported;

    /// <summary>The world rectangle around the box.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var min = new Vector3(center - halfSize, 0);
            var max = new Vector3(center + halfSize, 0);
            return Renderer.WorldBoundsOf(min, max, Transform.LocalToWorldMatrix);
        }
    }

    internal bool Covers => halfSize.X > 0 && halfSize.Y > 0;

    protected override void OnEnable() => RenderRegistry.Of(GameObject.World).CullingBoxes++;

    protected override void OnDisable() => RenderRegistry.Of(GameObject.World).CullingBoxes++;
}
