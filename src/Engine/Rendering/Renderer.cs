using System.Numerics;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// The base of everything a camera draws. Cameras draw the renderers of their culling mask (by
/// <see cref="GameObject.Layer"/>) whose <see cref="Bounds"/> meet their view, sorted by sorting layer, then
/// <see cref="SortingOrder"/>, then distance along the camera's view (farther first), then creation order.
/// <para>
/// The material is shared (<see cref="SharedMaterial"/>) unless <see cref="Material"/> is read, which gives the
/// renderer a copy of its own. Values for this renderer alone go in a property block
/// (<see cref="SetPropertyBlock"/>), which overrides the material's values of the same names.
/// </para>
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Set when a setting that shapes the geometry changed; the renderer rebuilds before it next draws.</summary>
    protected bool GeometryDirty { get; set; } = true;

    /// <summary>Sets a geometry setting; only a real change marks the geometry for a rebuild.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        GeometryDirty = true;
    }

    internal int RegistryIndex = -1;
    private Material? _sharedMaterial;
    private Material? _ownMaterial;
    private MaterialPropertyBlock? _block;

    /// <summary>The id of the sorting layer (see <see cref="SortingLayers"/>); 0 is "Default".</summary>
    public int SortingLayerId { get; set; }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayerId);
        set
        {
            var id = SortingLayers.NameToId(value);
            if (id < 0) Logging.Log.Warning($"[Renderer] No sorting layer is named '{value}'; '{Name}' stays on '{SortingLayerName}'");
            else SortingLayerId = id;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>
    /// Draws through a picture of each camera's view that is redrawn only when the view or what this renderer draws
    /// (placement, material values, mesh, textures, by their versions) changed; in between, a frame copies the
    /// picture. For a costly surface that rarely changes, such as a map drawn by a shader.
    /// </summary>
    public bool CacheInView { get; set; }

    /// <summary>
    /// With <see cref="CacheInView"/>: pixels of picture kept beyond each side of the view, so that a view which only
    /// pans copies its part of the picture, shifted by whole pixels, and redraws only once it pans past the margin.
    /// The picture then sits up to half a pixel from where the view would put it, which suits a painted backdrop
    /// behind a view that eases along. Zero, the default, redraws on any move.
    /// </summary>
    public Vector2Int ViewCacheMargin
    {
        get => _viewCacheMargin;
        set => _viewCacheMargin = new Vector2Int(Math.Max(0, value.x), Math.Max(0, value.y));
    }

    private Vector2Int _viewCacheMargin;

    /// <summary>
    /// With <see cref="CacheInView"/> and a margin: zoom steps a doubling of the view's scale. While the view zooms,
    /// its picture is copied scaled (sampled between pixels) until the zoom has moved a step either way from the
    /// picture's scale or the view has left the margin; a zoom going on in gets a picture a step finer, one going on
    /// out a step coarser. A view that stands still gets its own picture again, pixel for pixel.
    /// Zero, the default, redraws on any zoom.
    /// </summary>
    public int ViewCacheZoomSteps
    {
        get => _viewCacheZoomSteps;
        set => _viewCacheZoomSteps = Math.Max(0, value);
    }

    private int _viewCacheZoomSteps;

    /// <summary>
    /// With <see cref="CacheInView"/>: where this renderer's pixels changed when only its textures did, so that its
    /// picture is drawn again over those parts alone. None, the default, draws the whole picture again.
    /// </summary>
    public IPictureChanges? ViewCacheChanges { get; set; }

    /// <summary>True when a camera drew this renderer in the last frame drawn.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The material as shared with other renderers; <see cref="Rendering.Material.DefaultSprite"/> when none was set.</summary>
    public Material SharedMaterial
    {
        get => _ownMaterial ?? _sharedMaterial ?? Rendering.Material.DefaultSprite;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first read.</summary>
    public Material Material
    {
        get => _ownMaterial ??= new Material(_sharedMaterial ?? Rendering.Material.DefaultSprite);
        set
        {
            _ownMaterial = value;
            _sharedMaterial = value;
        }
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the block's values as this renderer's own; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }

        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills <paramref name="destination"/> with this renderer's own values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The world-space rectangle the renderer covers, for culling.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>False when <see cref="TryGetDrawCommand"/> would surely give nothing, which a pipeline checks before it culls.</summary>
    protected internal virtual bool MayDraw => true;

    /// <summary>What to draw now; false when there is nothing (no sprite, no points, empty text).</summary>
    protected internal abstract bool TryGetDrawCommand(out DrawCommand command);

    protected sealed override void OnEnable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        registry.Add(registry.Renderers, this, ref RegistryIndex);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        registry.Remove(registry.Renderers, ref RegistryIndex, static (r, i) => r.RegistryIndex = i);
        IsVisible = false;
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }
    protected virtual void OnRendererDisabled() { }

    internal long CreationOrder => Sequence;

    /// <summary>A draw command of this renderer's material, values and the given geometry.</summary>
    protected DrawCommand MeshCommand(Mesh mesh, Matrix4x4 world, TextureRef texture) =>
        new(this, DrawKind.Mesh, world, SharedMaterial, PropertyBlock, texture, mesh, null);

    /// <summary>The main texture the material and property block give: the block's "_MainTex", else the material's.</summary>
    protected TextureRef MaterialMainTexture() =>
        SharedMaterial.TryResolve(MaterialPropertySet.MainTexId, PropertyBlock, out var p) && p.Kind == MaterialPropertyKind.Texture ? p.Texture : default;

    /// <summary>False for renderers that draw in the world rather than below their object: a <see cref="CullingBox"/> does not cover them.</summary>
    protected internal virtual bool DrawsBelowObject => false;

    private CullingBox? _cullingBox;

    /// <summary>The box a pipeline filed this renderer under, so that it finds it there when the renderer goes.</summary>
    internal CullingBox? GroupedUnder;
    private long _cullingBoxesSeen = -1, _reparentsSeen = -1;

    /// <summary>The nearest enabled culling box at or above this renderer's object, looked for again only after a box or a parent changed.</summary>
    internal CullingBox? CullingBoxOf(RenderRegistry registry)
    {
        if (!DrawsBelowObject) return null;
        var world = GameObject.World;
        if (_cullingBoxesSeen == registry.CullingBoxes && _reparentsSeen == world.Reparents) return _cullingBox;
        _cullingBoxesSeen = registry.CullingBoxes;
        _reparentsSeen = world.Reparents;
        _cullingBox = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CullingBox>() is { Enabled: true, GameObject.ActiveInHierarchy: true } box)
            {
                _cullingBox = box;
                break;
            }

        return _cullingBox;
    }

    /// <summary>The world rectangle around a local box placed by <paramref name="world"/>.</summary>
    protected static Bounds2D WorldBounds(Vector3 min, Vector3 max, in Matrix4x4 world) => WorldBoundsOf(min, max, world);

    internal static Bounds2D WorldBoundsOf(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        // Every transform's matrix is affine: the box's centre moves and its half-size spreads by the matrix's
        // magnitudes, the same rectangle as its eight corners give, for a fraction of the work (the pipeline asks
        // every renderer each frame to cull it).
        if (world.M14 == 0 && world.M24 == 0 && world.M34 == 0 && world.M44 == 1)
        {
            var centre = Vector3.Transform((min + max) * 0.5f, world);
            var half = (max - min) * 0.5f;
            var x = MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z;
            var y = MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z;
            return new Bounds2D(new Vector2(centre.X, centre.Y), new Vector2(x, y));
        }

        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(local, world);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
        }

        return Bounds2D.FromMinMax(lo, hi);
    }
}
