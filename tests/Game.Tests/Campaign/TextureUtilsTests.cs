/*
 * Checks the texture helpers, mostly against a 2x2 texture with a different colour in each corner,
 * so that a swapped axis or a flipped row shows up as a wrong colour. Plain lookups need only the
 * texture, while the lookup through a camera also needs scene objects with meshes and colliders.
 * Grey-scaling reports its end through a callback, so those tests step the headless host's frames
 * before they check the result. Each test case gets its own host.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Game.Utils;
using Sprite = Flaglings.Engine.Content.Sprite;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Game.Tests.Campaign;

public sealed class TextureUtilsTests : IDisposable
{
    /// <summary>
    /// What a failed lookup must hand out: black with full alpha.
    /// </summary>
    private static readonly Color OpaqueBlack = new(0, 0, 0, 1);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Four pixels, bottom row first: red, green / blue, white.</summary>
    private static Texture2D Quad()
    {
        var texture = new Texture2D(2, 2);
        // Pixel (x, y) sits at index x + y * 2, so blue is at (0, 1) and white at (1, 1), the
        // coordinates the later tests read.
        texture.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)]);
        return texture;
    }

    private static Camera MainCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 5;
        return camera;
    }

    /// <summary>
    /// The surface is one unit wide and centred on the origin, so u = x + 0.5 and v = y + 0.5, held
    /// to 0..1: -0.25 gives 0.25, while 3 gives 3.5 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(-0.25f, 0.25f, 0.25f, 0.75f)]
    [InlineData(-40f, 1e6f, 0f, 1f)]
    [InlineData(3f, -3f, 1f, 0f)]
    public void WorldPointsOnTheUnitSurfaceBecomeClampedTextureCoordinates(float x, float y, float u, float v) =>
        Assert.Equal(new Vector2(u, v), TextureUtils.GetTextureUVFromWorldPosition(Quad(), x, y));

    [Fact]
    public void PixelsAreReadByTextureCoordinateAndWorldPoint()
    {
        var quad = Quad();

        Assert.Equal(Color.Red, TextureUtils.GetPixelFromTextureUV(quad, 0f, 0f));
        // With two pixels a side, 0.2 * 2 = 0.4 falls in column 0 and 0.6 * 2 = 1.2 in row 1,
        // which is blue.
        Assert.Equal(Color.Blue, TextureUtils.GetPixelFromTextureUV(quad, 0.2f, 0.6f));
        Assert.Equal(Color.White, TextureUtils.GetPixelFromTextureUV(quad, 1f, 1f));      // the edge pixel, not past it
        // The point is clamped to u = 1, v = 0, the bottom right pixel.
        Assert.Equal(Color.Green, TextureUtils.GetPixelFromWorldPosition(quad, 5f, -5f));
        Assert.Equal(5 + 3 * 7, TextureUtils.GetPixelIndex(5, 3, 7));
    }

    [Fact]
    public void TheColourUnderAScreenPointNeedsATexturedMeshWithACollider()
    {
        var camera = MainCamera();
        var surface = new GameObject("Surface");
        // With its 4x4 mesh the surface covers x 0 to 4 and y -2 to 2, clear of the two objects on
        // the left that must fail.
        surface.Transform.Position = new Vector3(2, 0, 0);
        var mesh = surface.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.CreateQuad(new Vector2(4, 4));
        mesh.SharedMaterial = new Material(Shader.Default) { MainTexture = Quad() };
        surface.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);

        // This one has a collider to hit but no mesh, so there is no texture to read.
        var sprite = new GameObject("Sprite");
        sprite.Transform.Position = new Vector3(-3, 0, 0);
        sprite.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);

        var drawnElsewhere = new GameObject("Preview");
        drawnElsewhere.Transform.Position = new Vector3(-3, 3, 0);
        var preview = drawnElsewhere.AddComponent<MeshRenderer>();
        preview.Mesh = Mesh.CreateQuad(new Vector2(1, 1));
        // Mesh and collider are both present here, but the main texture is a RenderTexture, which
        // the lookup must turn down.
        preview.SharedMaterial = new Material(Shader.Default) { MainTexture = new RenderTexture(4, 4) };
        drawnElsewhere.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        _host.StepFrame();

        // The point is taken relative to the surface: (3, 1) gives u = 3 / 4 and v = (1 + 2) / 4,
        // both 0.75, the white quarter. Likewise (1, -1) gives 0.25 for both, the red one.
        Assert.True(TextureUtils.TryGetPixelFromWorldPosition(new Vector3(3, 1, 0), camera, out var topRight));
        Assert.Equal(Color.White, topRight);
        Assert.True(TextureUtils.TryGetPixelFromWorldPosition(new Vector3(1, -1, 0), camera, out var bottomLeft));
        Assert.Equal(Color.Red, bottomLeft);

        // In order: empty space, the collider without a mesh, and the mesh with a render texture.
        foreach (var point in new[] { new Vector3(-1, -4, 0), new Vector3(-3, 0, 0), new Vector3(-3, 3, 0) })
        {
            Assert.False(TextureUtils.TryGetPixelFromWorldPosition(point, camera, out var nothing));
            Assert.Equal(OpaqueBlack, nothing);
        }
    }

    [Theory]
    [InlineData(0f, 255, 255)]      // every luminance reaches 0: all white
    [InlineData(1.01f, 0, 0)]      // none reaches above 1: all black
    [InlineData(0.5f, 0, 255)]     // blue (0.114) falls below, white (1) stays
    public void GreyScaleSortsPixelsByLuminanceAndReportsTheEnd(float offset, byte blue, byte white)
    {
        var quad = Quad();
        // A counter rather than a flag, so that a callback run twice in the stepped frames is
        // noticed.
        var completed = 0;

        TextureUtils.ApplyGreyScaleAsync(quad, offset, () => completed++);
        Assert.True(_host.StepUntil(() => completed > 0, maxFrames: 10));

        Assert.Equal(1, completed);
        Assert.Equal(new Color32(blue, blue, blue, 255), quad.GetPixel32(0, 1));
        Assert.Equal(new Color32(white, white, white, 255), quad.GetPixel32(1, 1));
    }

    [Fact]
    public void AFailedGreyScaleIsLoggedAndStillReportsTheEnd()
    {
        // The sink must be attached before the call, or an error logged at once would be missed.
        using var log = CapturingLogSink.Attach();
        var completed = false;

        // The null texture makes the work fail. The exception must not reach the caller, and the
        // callback must still run, or code waiting for the end would wait forever.
        TextureUtils.ApplyGreyScaleAsync(null!, 0.5f, () => completed = true);
        _host.StepFrames(2);

        Assert.True(completed);
        Assert.True(log.Contains("ApplyGreyScaleAsync failed: ", LogLevel.Error));
    }

    [Fact]
    public void ScalingSamplesTheSourceBilinearly()
    {
        // Target pixel x samples u = x / 4, which lies at texel position u * 2 - 0.5: pixel 0
        // gives -0.5, held to the edge, pixel 2 gives 0.5, halfway, and pixel 3 gives exactly 1.
        // At the centre each channel is 255 in two of the four texels, so 127.5 becomes 128.
        var scaled = TextureUtils.ScaleTexture(Quad(), 4, 4);

        Assert.Equal((4, 4), (scaled.Width, scaled.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), scaled.GetPixel32(0, 0));           // u = v = 0: the red corner
        Assert.Equal(new Color32(128, 128, 128, 255), scaled.GetPixel32(2, 2));       // the centre: all four mixed
        Assert.Equal(new Color32(0, 255, 0, 255), scaled.GetPixel32(3, 0));           // u = 0.75 lands on the green texel's centre
    }

    [Fact]
    public void NoiseIsGreyRepeatableAndMovesWithItsOffset()
    {
        var a = TextureUtils.GeneratePerlinNoiseTexture(16, 8, 4f, 0.3f, 0.7f);
        var b = TextureUtils.GeneratePerlinNoiseTexture(16, 8, 4f, 0.3f, 0.7f);
        // Only the first offset differs from the other two, so a change in the pixels can come
        // from nothing else.
        var moved = TextureUtils.GeneratePerlinNoiseTexture(16, 8, 4f, 10.3f, 0.7f);

        Assert.Equal(a.GetPixels32(), b.GetPixels32());
        Assert.NotEqual(a.GetPixels32(), moved.GetPixels32());
        Assert.All(a.GetPixels32(), p => Assert.True(p.r == p.g && p.g == p.b && p.a == 255));
        // A nearly flat picture could pass the checks above, so a spread of grey levels is
        // required as well.
        Assert.True(a.GetPixels32().Select(p => p.r).Distinct().Count() > 10);
        Assert.True(a.Version > 0);
    }

    [Fact]
    public void ASpritesTextureIsCopiedWhole()
    {
        var quad = Quad();
        // The sprite covers only the white pixel at (1, 1), yet the copy must hold the full 2x2
        // texture.
        var sprite = Sprite.Create(quad, new Rect(1, 1, 1, 1));

        var copy = TextureUtils.SpriteToTexture(sprite);
        // Changing the source after the copy shows whether pixels are shared: the copy must still
        // be red here.
        quad.SetPixel32(0, 0, new Color32(9, 9, 9, 9));

        Assert.NotSame(quad, copy);
        Assert.Equal((2, 2), (copy.Width, copy.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(0, 0));
    }
}
