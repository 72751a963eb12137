using System.Runtime.CompilerServices;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// The enabled renderers, cameras and virtual cameras of one world, kept by their OnEnable and OnDisable so that
/// a frame's drawing never walks the object tree. Order inside the lists means nothing (removal swaps the
/// last in); sorting and selection use creation order.
/// </summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<World, RenderRegistry> Tables = new();

    public readonly List<Renderer> Renderers = [];
    public readonly List<Camera> Cameras = [];
    public readonly List<Camera> RenderRequests = [];
    public readonly List<VirtualCamera> VirtualCameras = [];

    /// <summary>The renderers a camera drew in the last frame drawn, marked visible: the next frame clears these alone, not every renderer.</summary>
    public readonly List<Renderer> Visible = [];
    public long Activations;

    /// <summary>Bumped when a culling box is enabled or disabled: renderers look for theirs again.</summary>
    public long CullingBoxes;

    /// <summary>
    /// The renderers enabled (true) and disabled since a pipeline last took them, in order, so that it can update what it
    /// sorted out of <see cref="Renderers"/> instead of sorting it all again; null once too many piled up untaken.
    /// </summary>
    public List<(Renderer Renderer, bool Added)>? RendererChanges = [];

    private const int MostRendererChanges = 4096;

    private void Note(object list, object item, bool added)
    {
        if (!ReferenceEquals(list, Renderers) || RendererChanges is null) return;
        if (RendererChanges.Count >= MostRendererChanges) RendererChanges = null;
        else RendererChanges.Add(((Renderer)item, added));
    }

    public static RenderRegistry Of(World world) => Tables.GetValue(world, static _ => new RenderRegistry());

    public static RenderRegistry Current => Of(EngineLoop.Require().World);

    public void Add<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index >= 0) return;
        Note(list, item, added: true);
        index = list.Count;
        list.Add(item);
    }

    public void Remove<T>(List<T> list, ref int index, Action<T, int> reindex) where T : class
    {
        if (index < 0) return;
        Note(list, list[index], added: false);
        var last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            reindex(list[index], index);
        }

        list.RemoveAt(last);
        index = -1;
    }
}
