using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;

namespace Quorv.World;

/// <summary>
/// Points a preview's orthographic camera at what it films: centred on the drawn parts of the subject, with the
/// view just tall (or wide) enough to hold them and a margin for the swings and steps of their animations.
/// </summary>
public static class PreviewFraming
{
    /// <summary>Room around the parts as they stand: attacks and walking reach past their resting bounds.</summary>
    public const float DefaultMargin = 1.3f;

    /// <summary>The world rectangle of the subject's visible sprites; none when nothing under it draws.</summary>
    public static Bounds2D? DrawnBounds(GameObject subject)
    {
        Vector2? min = null, max = null;
        foreach (var part in subject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (part.Sprite is null || !part.IsActiveAndEnabled) continue;
            var b = part.Bounds;
            min = min is { } m ? Vector2.Min(m, b.Min) : b.Min;
            max = max is { } n ? Vector2.Max(n, b.Max) : b.Max;
        }

        return min is { } lo && max is { } hi ? Bounds2D.FromMinMax(lo, hi) : null;
    }

    /// <summary>
    /// Moves the camera (kept at its depth) over the subject's drawn centre and sizes its view for a target of
    /// the given aspect (width over height); leaves it as it is when nothing under the subject draws.
    /// </summary>
    public static void Frame(Camera camera, GameObject subject, float aspect, float margin = DefaultMargin)
    {
        if (DrawnBounds(subject) is not { } bounds) return;
        var halfHeight = MathF.Max(bounds.Extents.Y, bounds.Extents.X / MathF.Max(aspect, 0.01f));
        camera.OrthographicSize = MathF.Max(0.01f, halfHeight * margin);
        var at = camera.Transform.Position;
        camera.Transform.Position = new Vector3(bounds.Center.X, bounds.Center.Y, at.Z);
    }
}
