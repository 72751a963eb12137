using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own size.</summary>
    Simple,

    /// <summary>The sprite repeated at its own size over <see cref="SpriteRenderer.Size"/>; tiles at the top and right edges are cut.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite on the object's plane: the sprite's pivot at the object's origin, one world unit per
/// <see cref="Sprite.PixelsPerUnit"/> texture pixels, tinted by <see cref="Color"/>. Flipping mirrors about the
/// pivot. Consecutive sprites of one texture and material are drawn in one batch, so sprites cut from one
/// atlas cost one texture change.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Mesh _mesh = new() { Name = "Sprite" };
    private readonly Mesh _drawnMesh = new() { Name = "Sprite (drawn part)" };
    private Mesh _drawn;
    private int _drawnVersion = -1;
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private SpriteDrawMode _drawMode;
    private Vector2 _size = Vector2.One;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Change(ref _sprite, value);
    }

    public Color Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    public bool FlipX
    {
        get => _flipX;
        set => Change(ref _flipX, value);
    }

    public bool FlipY
    {
        get => _flipY;
        set => Change(ref _flipY, value);
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set => Change(ref _drawMode, value);
    }

    /// <summary>The area covered in <see cref="SpriteDrawMode.Tiled"/> mode, world units; the pivot applies to it.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Change(ref _size, Vector2.Max(value, Vector2.Zero));
    }

    public SpriteRenderer() => _drawn = _mesh;

    /// <summary>The quad (or tiles) in local space, rebuilt when the sprite or its look changed.</summary>
    public Mesh Geometry
    {
        get
        {
            if (GeometryDirty) Rebuild();
            return _mesh;
        }
    }

    public override Bounds2D Bounds
    {
        get
        {
            var (min, max) = Geometry.Bounds;
            return WorldBounds(min, max, Transform.LocalToWorldMatrix);
        }
    }

    protected internal override bool DrawsBelowObject => true;

    // Sprite slots left empty (a soldier without that part) are many in a battle; they skip culling.
    protected internal override bool MayDraw => _sprite is not null;

    protected internal override bool TryGetDrawCommand(out DrawCommand command)
    {
        if (_sprite is null || Geometry.IndexCount == 0)
        {
            command = default;
            return false;
        }

        command = MeshCommand(DrawnGeometry(), Transform.LocalToWorldMatrix, _sprite.Texture);
        return true;
    }

    /// <summary>
    /// What is drawn: a simple sprite's quad cut to the part of its picture that shows (<see cref="Sprite.DrawnRect"/>),
    /// the same pixels without filling the transparent margins; the whole geometry otherwise. One quad, not an outline
    /// with its corners cut: a software rasteriser shades every block of pixels each triangle touches, so the two
    /// triangles of the rectangle cost less than the six of an octagon around the same texels.
    /// </summary>
    internal Mesh DrawnGeometry()
    {
        var mesh = Geometry;
        if (_drawMode != SpriteDrawMode.Simple || _sprite is null) return mesh;
        if (_drawnVersion == _sprite.Texture.Version) return _drawn;
        _drawnVersion = _sprite.Texture.Version;
        var full = _sprite.Rect;
        var shown = _sprite.DrawnRect;
        if (shown.Equals(full))
        {
            _drawn = _mesh;
            return _drawn;
        }

        var texture = new Vector2(_sprite.Texture.Width, _sprite.Texture.Height);
        var min = -_sprite.Pivot * _sprite.Size + (shown.min - full.min) / _sprite.PixelsPerUnit;
        _drawnMesh.Clear();
        AddQuad(_drawnMesh, min, min + shown.size / _sprite.PixelsPerUnit, shown.min / texture, shown.max / texture, _color);
        _drawnMesh.MarkChanged();
        _drawn = _drawnMesh;
        return _drawn;
    }

    private void Rebuild()
    {
        GeometryDirty = false;
        _drawnVersion = -1;
        _mesh.Clear();
        if (_sprite is null) return;

        var uv = _sprite.UvRect;
        var uvMin = new Vector2(uv.x, uv.y);
        var uvMax = new Vector2(uv.xMax, uv.yMax);
        var tile = _sprite.Size;
        Color32 color = _color;

        if (_drawMode == SpriteDrawMode.Simple)
        {
            var min = -_sprite.Pivot * tile;
            AddQuad(_mesh, min, min + tile, uvMin, uvMax, color);
        }
        else if (tile.X > 0 && tile.Y > 0 && _size.X > 0 && _size.Y > 0)
        {
            var origin = -_sprite.Pivot * _size;
            for (var y = 0f; y < _size.Y - 1e-5f; y += tile.Y)
            for (var x = 0f; x < _size.X - 1e-5f; x += tile.X)
            {
                var part = Vector2.Min(tile, _size - new Vector2(x, y)) / tile;
                var min = origin + new Vector2(x, y);
                AddQuad(_mesh, min, min + part * tile, uvMin, uvMin + (uvMax - uvMin) * part, color);
            }
        }

        _mesh.MarkChanged();
    }

    private void AddQuad(Mesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Mirroring the corners about the pivot (and keeping their texture coordinates) flips the picture in place.
        if (_flipX) (min.X, max.X) = (-min.X, -max.X);
        if (_flipY) (min.Y, max.Y) = (-min.Y, -max.Y);
        mesh.AddQuad(min, max, uvMin, uvMax, color);
    }
}
