using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// Says where the pixels of a renderer drawn through its view's picture (<see cref="Renderer.CacheInView"/>) changed
/// when only its textures did, so that the picture is drawn again there alone: a map whose palette recolours a few
/// regions of a large surface.
/// </summary>
public interface IPictureChanges
{
    /// <summary>A mark of what the renderer's textures hold now, to hand back to <see cref="ChangedSince"/>.</summary>
    long Mark();

    /// <summary>
    /// Adds to <paramref name="areas"/> rectangles of the renderer's own space (its mesh's units) outside which it
    /// draws what it drew at <paramref name="mark"/>; false when it can't tell, and the whole picture is drawn again.
    /// </summary>
    bool ChangedSince(long mark, List<Bounds2D> areas);
}
