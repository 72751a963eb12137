/*
 * Runs in two modes, chosen by the arguments. Without a usable --size it builds a synthetic region
 * map, times the work that needs no window, and then launches this same program once for each
 * window size. With --size, the process rebuilds the map from the same seed, since it shares no
 * memory with its parent, opens one window and prints that size's frame times. Run picks the mode,
 * RunWindowProcess prepares the palette map, and RunWindow builds the scene and steps the frames.
 */
using System.Diagnostics;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.RaylibHost;
using Raylib_cs;
using Color = Flaglings.Engine.Color;
using Mesh = Flaglings.Engine.Rendering.Mesh;
using Texture2D = Flaglings.Engine.Content.Texture2D;
using Transform = Flaglings.Engine.Transform;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The territory map's costs. Without a window: decoding a 4096 x 2048 colour map of 3,000 regions from PNG,
/// and building its id texture. In the window (vsync off, unthrottled): uploading the id texture, then the
/// frame time of the map drawn with the palette material (borders on, one palette texel changed per frame),
/// 200 atlas sprites and 2,000 glyphs of world text, at 1600 x 900 and 1280 x 720, 300 frames each, each size in
/// a process of its own (one window per process).
/// </summary>
public static class DrawingBench
{
    private const int MapWidth = 4096;
    private const int MapHeight = 2048;
    private const int Regions = 3000;
    private const int Sprites = 200;
    /// <summary>
    /// Each label has 20 characters (8 letters, 4 digits, 8 letters), so 100 labels give the 2,000
    /// glyphs.
    /// </summary>
    private const int Labels = 100;
    private const int WarmUpFrames = 30;
    private const int Frames = 300;

    public static void Run(string[] args)
    {
        // A child process returns here, before the loop that launches children, so the launching
        // goes only one level deep.
        if (SizeArgument(args) is { } size)
        {
            RunWindowProcess(size.Width, size.Height);
            return;
        }

        Console.WriteLine($"Colour map {MapWidth}x{MapHeight}, about {Regions} regions.");
        var colours = VoronoiMap(MapWidth, MapHeight, Regions, seed: 7);
        var png = colours.EncodeToPng();
        Console.WriteLine($"  PNG in memory: {png.Length / 1024.0 / 1024.0:F1} MB");

        var decode = Measure(3, () => Texture2D.Decode(png, "map"));
        Report("PNG decode", decode);

        var ids = new Color32[MapWidth * MapHeight];
        var count = 0;
        // Each repetition refills the same array and overwrites count, so the region count printed
        // below is the last repetition's.
        var indexing = Measure(7, () => count = PaletteMap.BuildIds(colours.Pixels, ids));
        Report($"Id texture build ({count} regions)", indexing);

        // Checked only now, so a machine without a display still reports the decode and id
        // figures.
        var why = RaylibWindowHost.WhyNoDisplay();
        if (why is not null)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run for the upload and frame figures.");
            return;
        }

        // One window per process: each size runs in a process of its own.
        foreach (var (width, height) in new[] { (1600, 900), (1280, 720) })
        {
            var exit = BenchProcess.RunSelf("drawing", "--size", $"{width}x{height}");
            // A failed size is reported and the loop goes on, so one bad run does not cost the
            // other its figures.
            if (exit != 0) Console.WriteLine($"The {width}x{height} run failed (exit code {exit}).");
        }
    }

    /// <summary>
    /// Finds --size anywhere in the arguments: "1600x900" splits into 1600 and 900. Returns null
    /// when the option or its value is missing, or the value is not two integers around one
    /// lower-case x; Run then does the full benchmark.
    /// </summary>
    private static (int Width, int Height)? SizeArgument(string[] args)
    {
        var at = Array.IndexOf(args, "--size");
        if (at < 0 || at + 1 >= args.Length) return null;
        var parts = args[at + 1].Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) ? (w, h) : null;
    }

    private static void RunWindowProcess(int width, int height)
    {
        var colours = VoronoiMap(MapWidth, MapHeight, Regions, seed: 7);
        var ids = new Color32[MapWidth * MapHeight];
        var count = PaletteMap.BuildIds(colours.Pixels, ids);
        var map = PaletteMap.Create(MapWidth, MapHeight, ids, count);
        map.Material.SetFloat("_Thickness", 1f);
        map.Material.SetColor("_BorderColor", new Color(0.1f, 0.1f, 0.1f, 0.8f));
        // Only the 1600 wide run measures the upload, so the full benchmark prints that figure
        // once.
        Console.WriteLine(RunWindow(width, height, map, SpriteAtlasTexture(), measureUpload: width == 1600));
    }

    /// <summary>
    /// Owns the loop, the host and the frame callback; they are disposed in reverse order, callback
    /// first and loop last. Returns the summary line for the caller to print.
    /// </summary>
    private static string RunWindow(int width, int height, PaletteMap map, Texture2D atlas, bool measureUpload)
    {
        using var loop = new EngineLoop();
        using var host = new RaylibWindowHost(loop, new RaylibWindowSettings
        {
            Title = "Flaglings drawing bench",
            Width = width,
            Height = height,
            TargetFps = 0,
            Resizable = false,
        });

        // Comes before any frame is stepped, so that drawing the map cannot have uploaded the id
        // texture already.
        if (measureUpload) MeasureUpload(map.IdTexture);

        // The fixed seed puts sprites and labels in the same places on every run, so runs draw
        // comparable scenes.
        var random = new System.Random(42);
        var sprites = new List<Transform>();
        loop.Invoke(() =>
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.IsMain = true;
            camera.OrthographicSize = MapHeight / 2f;
            camera.Transform.Position = new Vector3(0, 0, -10);

            var surface = new GameObject("map").AddComponent<MeshRenderer>();
            surface.Mesh = Mesh.CreateQuad(new Vector2(MapWidth, MapHeight));
            surface.SharedMaterial = map.Material;

            // Half the visible world: the height matches the camera's orthographic size, and the
            // width follows the window's shape. Both 16:9 sizes give about 1820 x 1024, so they
            // show the same scene at different pixel counts.
            var halfView = new Vector2(MapHeight / 2f * width / height, MapHeight / 2f);
            for (var i = 0; i < Sprites; i++)
            {
                var sprite = new GameObject($"unit{i}").AddComponent<SpriteRenderer>();
                var cell = i % 16;
                // Cell 5 is read from x 64, y 64, the same row and column arithmetic that
                // SpriteAtlasTexture writes with. At 0.5 pixels per unit a 64 pixel cell spans 128
                // world units.
                sprite.Sprite = Sprite.Create(atlas, new Rect(cell % 4 * 64, cell / 4 * 64, 64, 64), pixelsPerUnit: 0.5f);
                sprite.SortingOrder = 1;
                sprite.Transform.Position = new Vector3(RandomIn(random, halfView.X), RandomIn(random, halfView.Y), 0);
                sprites.Add(sprite.Transform);
            }

            for (var i = 0; i < Labels; i++)
            {
                var label = new GameObject($"label{i}").AddComponent<TextRenderer>();
                label.Text = $"PROVINCE{i:D4}ABCDEFGH";
                label.FontSize = 30;
                label.SortingOrder = 2;
                label.Transform.Position = new Vector3(RandomIn(random, halfView.X * 0.8f), RandomIn(random, halfView.Y * 0.9f), 0);
            }
        });

        var frame = 0;
        // Gives every frame fresh work: one region's colour changes, so the palette has something
        // to apply, and all sprites move. The sine steps add up to a sway of about 40 units over
        // some 126 frames, so sprites stay near where they began. The byte casts wrap round, for
        // example 37 * 7 = 259 becomes 3.
        using var repaint = loop.AddFrameCallback(() =>
        {
            frame++;
            map.SetColor(PaletteMap.IdColor(frame % map.RegionCount), new Color32((byte)(frame * 7), (byte)(frame * 13), 90, 255));
            map.Apply();
            foreach (var t in sprites) t.Position += new Vector3(MathF.Sin(frame * 0.05f), 0, 0);
        });

        // These frames do the same work as the timed ones but are left out of the figures, so
        // first-use costs do not distort them.
        for (var i = 0; i < WarmUpFrames; i++) host.StepFrame();
        var times = new List<double>(Frames);
        var batches = 0;
        var commands = 0;
        var uploads = 0;
        for (var i = 0; i < Frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Batches keep the highest frame, commands the last frame's value, and uploads the sum
            // over the timed frames.
            var stats = host.GraphicsDevice.LastFrame;
            (batches, commands, uploads) = (Math.Max(batches, stats.Batches), stats.Commands, uploads + stats.Uploads);
        }

        // Sorting discards frame order, which nothing below needs; of 300 times, about 15 lie
        // above the 95th percentile.
        times.Sort();
        return $"Frame {width}x{height}: median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms " +
               $"({commands} draws, at most {batches} batches a frame, {uploads} palette uploads in {Frames} frames)";
    }

    /// <summary>
    /// The id texture's upload alone: the first (allocating) one and the median of later whole-texture updates.
    /// Mesa's software driver copies the pixels inside the call, so the call's time is the upload's.
    /// </summary>
    private static void MeasureUpload(Texture2D idTexture)
    {
        // Four bytes a texel makes 4096 x 2048 exactly 32 MB.
        var (first, updates) = TextureUploads.Measure(idTexture, 5);
        Console.WriteLine($"  Id texture upload ({idTexture.Width * idTexture.Height * 4 / 1024 / 1024} MB): first {first:F1} ms, update median {Percentile(updates, 0.5):F1} ms");
    }

    /// <summary>Regions around jittered grid seeds, each in its own colour: nearest seed among the nine cells about a pixel.</summary>
    private static Texture2D VoronoiMap(int width, int height, int regions, int seed)
    {
        var random = new System.Random(seed);
        // The cell side that gives about the requested number of regions: the square root of
        // 8,388,608 / 3000 is 52.9, rounded up to 53. The grid is then 78 x 39, or 3,042 seeds,
        // which is why the count is only approximate. Rounding columns and rows up makes the grid
        // cover the right and bottom edges.
        var cell = (int)MathF.Ceiling(MathF.Sqrt(width * height / (float)regions));
        int columns = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var seeds = new Vector2[columns * rows];
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
            seeds[r * columns + c] = new Vector2((c + (float)random.NextDouble()) * cell, (r + (float)random.NextDouble()) * cell);

        var pixels = new Color32[width * height];
        // Rows can run in parallel without a lock: the seeds are only read, and each y writes only
        // its own stretch of pixels. The random draws are finished before this point, so the map
        // depends on the seed alone, not on thread timing.
        Parallel.For(0, height, y =>
        {
            var row = y / cell;
            for (var x = 0; x < width; x++)
            {
                var column = x / cell;
                var best = 0;
                var bestDistance = float.MaxValue;
                for (var dr = -1; dr <= 1; dr++)
                for (var dc = -1; dc <= 1; dc++)
                {
                    int r = row + dr, c = column + dc;
                    // Edge pixels have fewer than nine neighbouring cells, but a pixel's own cell
                    // is always in the grid, so best is always set from a real seed.
                    if (r < 0 || r >= rows || c < 0 || c >= columns) continue;
                    var distance = Vector2.DistanceSquared(seeds[r * columns + c], new Vector2(x, y));
                    // On equal distances the seed met first wins, which keeps the result
                    // repeatable.
                    if (distance >= bestDistance) continue;
                    bestDistance = distance;
                    best = r * columns + c;
                }

                // An odd multiplier is a bijection on 24 bits: every region a distinct colour.
                var rgb = (uint)(best * 2654435761u) & 0xFFFFFF;
                pixels[y * width + x] = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            }
        });

        var texture = new Texture2D(width, height) { Name = "colour map" };
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>A 256 x 256 atlas of sixteen 64 x 64 discs in different colours.</summary>
    private static Texture2D SpriteAtlasTexture()
    {
        var atlas = new Texture2D(256, 256) { Name = "units" };
        for (var cell = 0; cell < 16; cell++)
        {
            // The largest cell, 15, gives 235, 65 and 225, so no channel wraps.
            var colour = new Color32((byte)(40 + cell * 13), (byte)(200 - cell * 9), (byte)(cell * 15), 255);
            for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // The centre falls between pixels 31 and 32, so the disc is symmetric. Radius 30
                // leaves two empty pixels at each side, keeping neighbouring discs apart in the
                // atlas.
                var inside = (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 30 * 30;
                atlas.SetPixel32(cell % 4 * 64 + x, cell / 4 * 64 + y, inside ? colour : default);
            }
        }

        atlas.Apply();
        return atlas;
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -half to half: with half 100, a draw of 0.75 gives 50.
    /// </summary>
    private static float RandomIn(System.Random random, float half) => ((float)random.NextDouble() * 2 - 1) * half;
}
