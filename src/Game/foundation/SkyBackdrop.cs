/*
 * Paints a layered landscape from plain rectangles and circles, in sizes relative to the given
 * width and height. The same drawing routine serves two routes: straight onto a live renderer, or
 * onto an in-memory pixel canvas that is then turned into a texture. Layers go back to front, each
 * covering what lies beneath it, so their order matters. The canvas implements only the renderer
 * calls that the backdrop makes and leaves text as a no-op; a backdrop that starts to use text
 * would lose it in the texture route.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Quorv.Scenes;

/// <summary>The backdrop the title, loading and start-up screens share: a sky gradient, a few clouds and a row of hills.</summary>
public static class SkyBackdrop
{
    public static readonly Color SkyTop = new(0.20f, 0.45f, 0.80f);
    public static readonly Color SkyBottom = new(0.55f, 0.80f, 0.97f);
    public static readonly Color Cloud = new(0.84f, 0.92f, 1f);
    public static readonly Color FarHills = new(0.33f, 0.62f, 0.42f);
    public static readonly Color NearHills = new(0.24f, 0.52f, 0.33f);

    public static void Draw(IRenderer2D renderer, float width, float height)
    {
        DrawSky(renderer, width, height);
        DrawClouds(renderer, width, height);
        DrawHills(renderer, width, height);
    }

    /// <summary>The backdrop painted once into a texture of the given size, for screens drawn as UI documents.</summary>
    public static Texture2D Render(int width, int height)
    {
        // Each call paints a new canvas and creates a new texture, at a cost that grows with the
        // pixel count, so a caller should keep the result rather than ask for it every frame.
        var canvas = new PixelCanvas(width, height);
        Draw(canvas, width, height);
        return canvas.ToTexture("SkyBackdrop");
    }

    private static void DrawSky(IRenderer2D renderer, float width, float height)
    {
        renderer.Clear(SkyBottom);
        const int bands = 96;
        var bandHeight = height / bands;
        for (var i = 0; i < bands; i++)
        {
            // Dividing by bands - 1 lets the gradient reach both ends: band 0 gives t = 0 and pure
            // SkyTop, band 95 gives t = 1 and pure SkyBottom.
            var t = i / (float)(bands - 1);
            // Overlap by a pixel so rounding never leaves a seam between bands.
            renderer.FillRectangle(0, i * bandHeight, width, bandHeight + 1, Color.Lerp(SkyTop, SkyBottom, t));
        }
    }

    private static void DrawClouds(IRenderer2D renderer, float width, float height)
    {
        // Positions are fractions of the width and height, while radii follow the shorter side, so
        // clouds stay round and in proportion on any aspect ratio. At 1920 by 1080 the unit is 60,
        // and the cloud of size 0.8 gets r = 48 and a middle puff of radius 57.6.
        ReadOnlySpan<(float X, float Y, float Size)> clouds = [(0.15f, 0.17f, 1f), (0.80f, 0.13f, 0.8f), (0.90f, 0.55f, 0.55f), (0.08f, 0.60f, 0.45f)];
        var unit = Math.Min(width, height) / 18f;
        foreach (var (x, y, size) in clouds)
        {
            var centre = new Vector2(x * width, y * height);
            var r = unit * size;
            renderer.FillCircle(centre, r * 1.2f, Cloud);
            renderer.FillCircle(centre + new Vector2(-r * 1.3f, r * 0.35f), r * 0.85f, Cloud);
            renderer.FillCircle(centre + new Vector2(r * 1.3f, r * 0.35f), r * 0.9f, Cloud);
        }
    }

    private static void DrawHills(IRenderer2D renderer, float width, float height)
    {
        ReadOnlySpan<(float X, float Size)> far = [(0.02f, 1.0f), (0.22f, 1.25f), (0.45f, 0.95f), (0.66f, 1.3f), (0.9f, 1.05f)];
        ReadOnlySpan<(float X, float Size)> near = [(0.1f, 1.1f), (0.34f, 0.9f), (0.56f, 1.15f), (0.8f, 0.95f), (1.0f, 1.2f)];
        // Centres lie below the bottom edge, so only the cap of each circle shows: 0.45 of the
        // radius for far hills, 0.3 for near ones. At width 1400 the unit is 200; the far hill of
        // size 1.3 has radius 260 and rises 117 pixels. Near hills come second to overlap the far
        // ones.
        var unit = width / 7f;
        foreach (var (x, size) in far) renderer.FillCircle(new Vector2(x * width, height + unit * 0.55f * size), unit * size, FarHills);
        foreach (var (x, size) in near) renderer.FillCircle(new Vector2(x * width, height + unit * 0.7f * size), unit * size, NearHills);
    }

    /// <summary>A software surface for the backdrop's shapes: rows top first, as the renderer counts them; circles are smoothed at their rim.</summary>
    private sealed class PixelCanvas(int width, int height) : IRenderer2D
    {
        private readonly Color[] _pixels = new Color[width * height];

        public int Width => width;
        public int Height => height;

        public void Clear(Color color) => Array.Fill(_pixels, color);

        public void FillRectangle(float x, float y, float w, float h, Color color)
        {
            // Edges are rounded, then clipped to the canvas, with x1 and y1 exclusive: x = -3 and
            // w = 10 fill columns 0 to 6. The count is held at zero or more because Array.Fill
            // rejects a negative one.
            int x0 = Math.Max(0, (int)MathF.Round(x)), x1 = Math.Min(width, (int)MathF.Round(x + w));
            int y0 = Math.Max(0, (int)MathF.Round(y)), y1 = Math.Min(height, (int)MathF.Round(y + h));
            for (var py = y0; py < y1; py++)
                Array.Fill(_pixels, color, py * width + x0, Math.Max(0, x1 - x0));
        }

        public void FillCircle(Vector2 centre, float radius, Color color)
        {
            // The box is inclusive and a pixel wider than the circle, leaving room for the soft
            // rim, and is clipped so that clouds and hills reaching past the edge never index
            // outside the array.
            int x0 = Math.Max(0, (int)(centre.X - radius) - 1), x1 = Math.Min(width - 1, (int)(centre.X + radius) + 1);
            int y0 = Math.Max(0, (int)(centre.Y - radius) - 1), y1 = Math.Min(height - 1, (int)(centre.Y + radius) + 1);
            for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                // Distance is measured from the pixel's centre, and the rim fades over one pixel:
                // with radius 10, a distance of 9.5 gives full coverage, 10 gives half and 10.5
                // none.
                var coverage = Math.Clamp(radius - Vector2.Distance(new Vector2(px + 0.5f, py + 0.5f), centre) + 0.5f, 0f, 1f);
                if (coverage <= 0f) continue;
                ref var pixel = ref _pixels[py * width + px];
                pixel = Color.Lerp(pixel, color, coverage * color.a);
            }
        }

        public void DrawText(string text, Vector2 position, float size, Color color) { }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;

        public Texture2D ToTexture(string name)
        {
            var texture = new Texture2D(width, height) { Name = name };
            var rows = new Color32[_pixels.Length];
            // Textures keep their bottom row first.
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = _pixels[y * width + x];
                // The row index is mirrored, so with height 4 canvas row 0 lands in row 3. Alpha
                // is forced to 1, whatever blending left in the pixel.
                rows[(height - 1 - y) * width + x] = new Color(c.r, c.g, c.b, 1f);
            }
            texture.SetPixels32(rows);
            texture.Apply();
            return texture;
        }
    }
}
