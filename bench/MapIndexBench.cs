using System.Diagnostics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Rendering;
using Quorv.Map;
using Raylib_cs;
using Material = Flaglings.Engine.Rendering.Material;
using Shader = Flaglings.Engine.Rendering.Shader;
using Texture2D = Flaglings.Engine.Content.Texture2D;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The world map's start-up costs, each apart: decoding World.png (4096 x 2048) and WorldMinimap.png, the map
/// renderer's and the minimap's indexing (their set-up up to the one-frame wait: ids, lookup textures, style),
/// and, in a window, uploading the id texture and the palette. Medians and 95th percentiles.
/// </summary>
public static class MapIndexBench
{
    private const int Runs = 9;
    private const int UploadRuns = 30;

    public static void Run(string[] args)
    {
        var root = CampaignRun.RepositoryRoot();
        var mapPng = File.ReadAllBytes(Path.Combine(root, "content/Maps/World/World.png"));
        var minimapPng = File.ReadAllBytes(Path.Combine(root, "content/Maps/World/WorldMinimap.png"));
        Console.WriteLine($"World map: World.png {mapPng.Length / 1024.0 / 1024.0:F1} MB, WorldMinimap.png {minimapPng.Length / 1024.0:F0} KB.");

        Texture2D map = null!, minimap = null!;
        Report("PNG decode, map", Measure(Runs, () => map = Texture2D.Decode(mapPng, "World")));
        Report("PNG decode, minimap", Measure(Runs, () => minimap = Texture2D.Decode(minimapPng, "WorldMinimap")));

        PaletteMap? lookup = null;
        using (var host = new HeadlessHost())
        {
            Report($"Indexing, map {map.Width}x{map.Height}", Measure(Runs, () => lookup = SetUpMap(host, map)));
            Report($"Indexing, minimap {minimap.Width}x{minimap.Height}", Measure(Runs, () => SetUpMinimap(host, minimap)));
        }

        Console.WriteLine($"  {lookup!.RegionCount} regions on the map.");

        var why = RaylibWindowHost.WhyNoDisplay();
        if (why is not null)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run for the upload figures.");
            return;
        }

        using var loop = new EngineLoop();
        using var window = new RaylibWindowHost(loop, new RaylibWindowSettings { Title = "Flaglings map index bench", Width = 320, Height = 180, TargetFps = 0, Resizable = false });
        MeasureUploads("Upload, id texture", lookup.IdTexture);
        MeasureUploads("Upload, palette", lookup.Palette);
    }

    /// <summary>The renderer's set-up as the campaign runs it, timed up to its one-frame wait (which is not work).</summary>
    private static PaletteMap SetUpMap(HeadlessHost host, Texture2D colours)
    {
        var obj = new GameObject("Map");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        var renderer = obj.AddComponent<MapRenderer>();
        var setup = host.Run(() => renderer.Setup(new MapRenderer.Values()));
        var lookup = renderer.Lookup!;
        host.Await(setup);
        GameObject.DestroyImmediate(obj);
        return lookup;
    }

    private static void SetUpMinimap(HeadlessHost host, Texture2D colours)
    {
        var obj = new GameObject("Minimap");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        var renderer = obj.AddComponent<MinimapRenderer>();
        var setup = host.Run(renderer.SetupGameplay);
        host.Await(setup);
        GameObject.DestroyImmediate(obj);
    }

    /// <summary>The first (allocating) upload, then whole-texture updates; the software driver copies inside the call.</summary>
    private static void MeasureUploads(string what, Texture2D texture)
    {
        var (first, updates) = TextureUploads.Measure(texture, UploadRuns);
        Console.WriteLine($"  {what} ({texture.Width}x{texture.Height}): first {first:F3} ms; updates median {Percentile(updates, 0.5):F3} ms, p95 {Percentile(updates, 0.95):F3} ms over {updates.Count}");
    }
}
