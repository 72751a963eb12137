using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Authoring;

/// <summary>A region of a palette map given a colour of its own: the region under map pixel (x, y), counted from the bottom-left.</summary>
public struct RegionColour
{
    public int x;
    public int y;
    public Color color;

    public RegionColour(int x, int y, Color color)
    {
        this.x = x;
        this.y = y;
        this.color = color;
    }
}

/// <summary>
/// Draws a colour map as a <see cref="PaletteMap"/> on a quad <see cref="width"/> world units wide, centred on
/// the object: every region starts in its own colour from the map, then each of <see cref="recolours"/>
/// repaints its region through the palette. Borders and inner shadows between regions come from the
/// palette shader's settings below (thickness in map pixels; 0 for none).
/// </summary>
public sealed class PaletteMapView : Component
{
    public Texture2D? colourMap;
    public float width = 10f;
    public List<RegionColour> recolours = [];
    public Color borderColor = new(0.1f, 0.1f, 0.1f, 0.6f);
    public float borderThickness = 1f;
    public Color shadowColor = new(0f, 0f, 0f, 0.2f);
    public float shadowThickness;
    public int sortingOrder;

    public PaletteMap? Map { get; private set; }
    public MeshRenderer? Renderer { get; private set; }

    /// <summary>World units per map pixel.</summary>
    public float PixelSize => Map is null ? 0f : width / Map.Width;

    /// <summary>The world position of the centre of map pixel (x, y).</summary>
    public Vector3 WorldPointOf(int x, int y)
    {
        if (Map is null) return Transform.Position;
        var local = new Vector3((x + 0.5f - Map.Width / 2f) * PixelSize, (y + 0.5f - Map.Height / 2f) * PixelSize, 0);
        return Transform.TransformPoint(local);
    }

    /// <summary>Repaints the region under map pixel (x, y); shown from the next frame drawn.</summary>
    public void SetRegionColour(int x, int y, Color colour)
    {
        if (Map is null) return;
        Map.SetColor(Map.IdAt(x, y), colour);
        Map.Apply();
    }

    protected override void Awake()
    {
        if (colourMap is null)
        {
            Log.Warning($"[PaletteMapView] '{Name}' has no colour map; nothing is drawn.");
            return;
        }

        var map = PaletteMap.Create(colourMap);
        var source = colourMap.Pixels;
        var seen = new bool[PaletteMap.IdCount];
        for (var i = 0; i < source.Length; i++)
        {
            var id = PaletteMap.IdOf(map.IdTexture.Pixels[i]);
            if (seen[id]) continue;
            seen[id] = true;
            map.SetColor(PaletteMap.IdColor(id), source[i]);
        }

        foreach (var recolour in recolours)
        {
            if ((uint)recolour.x >= (uint)map.Width || (uint)recolour.y >= (uint)map.Height)
            {
                Log.Warning($"[PaletteMapView] '{Name}': pixel ({recolour.x}, {recolour.y}) is outside the {map.Width}x{map.Height} map; that recolour is skipped.");
                continue;
            }

            map.SetColor(map.IdAt(recolour.x, recolour.y), recolour.color);
        }

        map.Apply();
        map.Material.SetColor("_BorderColor", borderColor);
        map.Material.SetFloat("_Thickness", borderThickness);
        map.Material.SetColor("_ShadowColor", shadowColor);
        map.Material.SetFloat("_ShadowThickness", shadowThickness);
        Map = map;

        Renderer = GameObject.GetOrAddComponent<MeshRenderer>();
        Renderer.Mesh = Mesh.CreateQuad(new Vector2(width, width * map.Height / map.Width));
        Renderer.SharedMaterial = map.Material;
        Renderer.SortingOrder = sortingOrder;
    }
}
