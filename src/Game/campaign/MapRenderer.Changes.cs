using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;

namespace Quorv.Map;

/// <summary>
/// The map's account of where its picture changed: a palette upload recolours whole regions, so the view's cached
/// picture is drawn again over the changed regions' boxes alone (a blink recolours a few territories of a picture
/// of millions of pixels, up to ten times a second).
/// </summary>
public partial class MapRenderer : IPictureChanges
{
    // The palette as the picture last saw it (at its version), and the texels each later upload changed.
    private Color32[] _seenPalette = [];
    private int _seenVersion = int.MinValue;
    private readonly List<(int From, int To, int[]? Texels)> _paletteChanges = [];
    private readonly HashSet<int> _changedRegions = [];
    // Each region's box in map pixels (X1, Y1 past its last pixel; empty when no pixel carries it), made on a pool
    // thread as the map is set up, long done by the first repaint, which waits for it otherwise.
    private Task<RegionBox[]>? _regionBoxes;

    private const int KeptPaletteChanges = 32;
    // More regions recoloured than this in one upload (a new campaign's colours, a style) draw the picture whole.
    private const int MostChangedRegions = 256;

    internal readonly record struct RegionBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>Starts the regions' boxes for a new id picture.</summary>
    private void TrackChanges()
    {
        _seenPalette = [];
        _seenVersion = int.MinValue;
        _paletteChanges.Clear();
        var (remap, width, height) = (_remapArr, _width, _height);
        _regionBoxes = Task.Run(() => RegionBoxes(remap, width, height));
        if (myRenderer.IsAlive()) myRenderer.ViewCacheChanges = this;
    }

    internal static RegionBox[] RegionBoxes(Color32[] remap, int width, int height)
    {
        var boxes = new RegionBox[PaletteMap.IdCount];
        Array.Fill(boxes, new RegionBox(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue));
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var x = 0;
            while (x < width && row + x < remap.Length)
            {
                // A region is runs of one id along a row: one box update a run.
                var id = PaletteMap.IdOf(remap[row + x]);
                var start = x;
                while (x < width && row + x < remap.Length && PaletteMap.IdOf(remap[row + x]) == id) x++;
                ref var box = ref boxes[id];
                box = new RegionBox(Math.Min(box.X0, start), Math.Min(box.Y0, y), Math.Max(box.X1, x), Math.Max(box.Y1, y + 1));
            }
        }

        return boxes;
    }

    public long Mark()
    {
        See();
        return ((long)OtherTextureVersions() << 32) | (uint)_seenVersion;
    }

    public bool ChangedSince(long mark, List<Bounds2D> areas)
    {
        See();
        if (_paletteTex is null || mark >> 32 != OtherTextureVersions()) return false;
        var from = (int)(uint)mark;
        if (from == _seenVersion) return true;
        if (_regionBoxes is null || !TrySurface(out var min, out var size)) return false;
        var first = _paletteChanges.FindIndex(change => change.From == from);
        if (first < 0) return false;
        _changedRegions.Clear();
        for (var i = first; i < _paletteChanges.Count; i++)
        {
            if (_paletteChanges[i].Texels is not { } texels) return false;
            foreach (var texel in texels) _changedRegions.Add(texel);
        }

        if (_changedRegions.Count > MostChangedRegions) return false;
        var boxes = _regionBoxes.GetAwaiter().GetResult();
        var pixel = new Vector2(size.X / _width, size.Y / _height);
        foreach (var id in _changedRegions)
        {
            // A palette texel is region id r + 256 g, the texel's index; an id no pixel carries shows nowhere.
            var box = boxes[id];
            if (box.IsEmpty) continue;
            areas.Add(Bounds2D.FromMinMax(min + new Vector2(box.X0, box.Y0) * pixel, min + new Vector2(box.X1, box.Y1) * pixel));
        }

        return true;
    }

    /// <summary>
    /// Takes note of a palette version not seen yet: the texels that differ from the last one seen. Called as the
    /// picture is drawn, before the device uploads the palette, so what is noted is what the device shows.
    /// </summary>
    private void See()
    {
        if (_paletteTex is not { } palette || palette.Version == _seenVersion) return;
        var now = palette.Pixels;
        if (_seenPalette.Length != now.Length)
        {
            _seenPalette = now.ToArray();
            _paletteChanges.Clear();
            _seenVersion = palette.Version;
            return;
        }

        var changed = new List<int>();
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] == _seenPalette[i]) continue;
            if (changed.Count == MostChangedRegions)
            {
                changed = null;
                break;
            }

            changed.Add(i);
        }

        if (_paletteChanges.Count == KeptPaletteChanges) _paletteChanges.RemoveAt(0);
        _paletteChanges.Add((_seenVersion, palette.Version, changed?.ToArray()));
        now.CopyTo(_seenPalette);
        _seenVersion = palette.Version;
    }

    // The textures the shader reads besides the palette: a change to them can reach any pixel.
    private int OtherTextureVersions() => (_material?.MainTexture.Texture2D?.Version ?? 0) + (_lookup?.IdTexture.Version ?? 0);

    /// <summary>The surface's quad in its own units, the id picture laid over it bottom row first; false for any other mesh.</summary>
    private bool TrySurface(out Vector2 min, out Vector2 size)
    {
        min = size = default;
        if (myRenderer is not MeshRenderer { Mesh: { VertexCount: 4 } mesh } || _width <= 0 || _height <= 0) return false;
        var (low, high) = mesh.Bounds;
        min = new Vector2(low.X, low.Y);
        size = new Vector2(high.X - low.X, high.Y - low.Y);
        var vertices = mesh.Vertices;
        var uvs = mesh.Uvs;
        if (uvs.Length != 4 || size.X <= 0 || size.Y <= 0) return false;
        for (var i = 0; i < 4; i++)
        {
            var expected = new Vector2((vertices[i].X - min.X) / size.X, (vertices[i].Y - min.Y) / size.Y);
            if (Vector2.DistanceSquared(expected, uvs[i]) > 1e-8f) return false;
        }

        return true;
    }
}
