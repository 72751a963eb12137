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

    /// <summary>The drawn rectangle of several subjects together; none when none of them draws.</summary>
    public static Bounds2D? DrawnBounds(IEnumerable<GameObject> subjects)
    {
        Bounds2D? all = null;
        foreach (var subject in subjects)
        {
            if (DrawnBounds(subject) is not { } b) continue;
            all = all is { } a ? Bounds2D.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)) : b;
        }

        return all;
    }

    /// <summary>Frames several subjects at once (the balls of a staged preview), as <see cref="Frame(Camera, GameObject, float, float)"/> does one.</summary>
    public static void Frame(Camera camera, IReadOnlyCollection<GameObject> subjects, float aspect, float margin = DefaultMargin)
    {
        if (DrawnBounds(subjects) is not { } bounds) return;
        Aim(camera, bounds, aspect, margin);
    }

    /// <summary>
    /// Moves the camera (kept at its depth) over the subject's drawn centre and sizes its view for a target of
    /// the given aspect (width over height); leaves it as it is when nothing under the subject draws.
    /// </summary>
    public static void Frame(Camera camera, GameObject subject, float aspect, float margin = DefaultMargin)
    {
        if (DrawnBounds(subject) is not { } bounds) return;
        Aim(camera, bounds, aspect, margin);
    }

    private static void Aim(Camera camera, Bounds2D bounds, float aspect, float margin)
    {
        var halfHeight = MathF.Max(bounds.Extents.Y, bounds.Extents.X / MathF.Max(aspect, 0.01f));
        camera.OrthographicSize = MathF.Max(0.01f, halfHeight * margin);
        var at = camera.Transform.Position;
        camera.Transform.Position = new Vector3(bounds.Center.X, bounds.Center.Y, at.Z);
    }
}
