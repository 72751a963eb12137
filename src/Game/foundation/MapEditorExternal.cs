using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Data;

namespace Quorv.Utils;

// Nothing in this desktop game calls it: a designer's map-texture tool that no shipped scene carries.
/// <summary>
/// A map-texture tool: turns the colour map on a renderer into the id texture and white palette the palette
/// shader reads, so a map can be inspected and painted outside the game. Nothing in the game calls it.
/// </summary>
public sealed class MapEditorExternal : Component
{
    public enum Type
    {
        Territory = 0,
        Campaign = 1,
        TerritorySet = 2,
    }

    public Renderer? myRenderer;
    public int width;
    public int height;
    public Color32[] remapArr = [];
    public Texture2D? paletteTex;
    public Type editorType;
    public MapTerritoriesData? territoriesData;
    public CampaignData? campaign;
    public Climate climate;
    public TerritorySetData? territorySetData;

    /// <summary>
    /// Gives every distinct colour of the renderer's main texture the next id colour in pixel order and sets the
    /// resulting id texture ("_RemapTex") and a white 256 × 256 palette ("_PaletteTex") on its material.
    /// </summary>
    public void Setup()
    {
        if (!myRenderer.IsAlive())
        {
            Log.Warning($"[MapEditorExternal] '{Name}' has no renderer to set up.");
            return;
        }

        var material = myRenderer.Material;
        if (material.MainTexture.Texture2D is not { } source)
        {
            Log.Warning($"[MapEditorExternal] The material of '{myRenderer.Name}' has no main texture to remap.");
            return;
        }

        width = source.Width;
        height = source.Height;
        remapArr = new Color32[width * height];
        PaletteMap.BuildIds(source.Pixels, remapArr);

        var remapTex = new Texture2D(width, height) { Name = "RemapTex", FilterMode = FilterMode.Point };
        remapTex.SetPixels32(remapArr);
        remapTex.Apply();
        material.SetTexture(PaletteMap.RemapTexId, remapTex);

        paletteTex = new Texture2D(PaletteMap.PaletteSize, PaletteMap.PaletteSize) { Name = "PaletteTex", FilterMode = FilterMode.Point };
        var white = new Color32[PaletteMap.IdCount];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        paletteTex.SetPixels32(white);
        paletteTex.Apply();
        material.SetTexture(PaletteMap.PaletteTexId, paletteTex);
    }

    public void ResetAll() => remapArr = [];
}
