/*
 * Fits a particle area and three hammers to a given width and height, skipping whichever of them
 * is not assigned.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Particles;

namespace Quorv.Base;

/// <summary>The dust and hammers over a building under construction, sized to its slot.</summary>
public sealed class ConstructionEffect : Component
{
    public ParticleEmitter? particle;
    public Transform? leftHammer;
    public Transform? rightHammer;
    public Transform? upHammer;

    /// <summary>
    /// Offsets are halves of the size, taken from the parent's origin: width 4 and height 2 put the
    /// side hammers at x -2 and 2 and the upper one at y 1.
    /// </summary>
    public void Setup(float width, float height)
    {
        if (particle is not null) particle.shapeScale = new Vector2(width, height);
        if (leftHammer is not null) leftHammer.LocalPosition = new Vector3(-width / 2f, 0, 0);
        if (rightHammer is not null) rightHammer.LocalPosition = new Vector3(width / 2f, 0, 0);
        if (upHammer is not null) upHammer.LocalPosition = new Vector3(0, height / 2f, 0);
    }
}
