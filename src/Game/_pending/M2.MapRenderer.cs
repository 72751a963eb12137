using Flaglings.Engine;

namespace Quorv.Map;

// Least form of the map renderer's region lookup and palette, as the map clicks and click states use them.
public partial class MapRenderer
{
    private Color32[] _remapArr = [];
    private int _width;
    private int _height;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Takes the region ids of the map, one per pixel in row order.</summary>
    public void SetRemap(Color32[] remap, int width, int height)
    {
        _remapArr = remap;
        _width = width;
        _height = height;
    }

    /// <summary>The region id under a world point; the map is centred on the origin, one unit per pixel.</summary>
    public Color32 GetPixel(float x, float y)
    {
        var index = ((int)MathF.Floor(x) + _width / 2) + _width * ((int)MathF.Floor(y) + _height / 2);
        return index >= 0 && index < _remapArr.Length ? _remapArr[index] : default;
    }

    public static void ChangeColor(Color32 oldColor, Color newColor)
    {
        if (Instance is { } map) map._palette[new Color32(oldColor.r, oldColor.g, 0, 255)] = newColor;
    }

}
