using Flaglings.Engine.Rendering;
using Quorv.Data;

namespace Quorv.CustomCountries;

// Stand-in until the preview renderer is in: no picture is made, so callers show the country's icon.
public static class CountryPreviewRenderer
{
    public static RenderTexture? Render(CountryData? countryData, int width, int height) => null;

    public static void Release(RenderTexture? renderTexture)
    {
    }

    public static void ReleaseAll()
    {
    }
}
