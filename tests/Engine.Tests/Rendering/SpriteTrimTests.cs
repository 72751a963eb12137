using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class SpriteTrimTests : IDisposable
{
    private readonly DrawingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Texture2D Sheet(TextureWrapMode wrap, params (int X, int Y)[] covered)
    {
        var texture = new Texture2D(16, 16) { WrapMode = wrap };
        foreach (var (x, y) in covered) texture.SetPixel32(x, y, new Color32(10, 20, 30, 1));
        texture.Apply();
        return texture;
    }

    public static TheoryData<string, TextureWrapMode, (int, int)[], Rect, Rect> Cases => new()
    {
        // Covered texels 6..8 x 5..7, and two texels of filtering reach around them.
        { "a block inside", TextureWrapMode.Clamp, [(6, 5), (8, 7)], new Rect(0, 0, 16, 16), new Rect(4, 3, 7, 7) },
        // A neighbour on the sheet just right of the sprite is blended in at its edge: that edge stays.
        { "a neighbour on the sheet", TextureWrapMode.Clamp, [(8, 5)], new Rect(0, 0, 8, 16), new Rect(6, 3, 2, 5) },
        // A repeating texture's far column is blended in at the sprite's left edge.
        { "the far side of a repeating texture", TextureWrapMode.Repeat, [(15, 9)], new Rect(0, 8, 4, 4), new Rect(0, 8, 2, 4) },
        { "a clamped texture's far side", TextureWrapMode.Clamp, [(15, 9), (2, 9)], new Rect(0, 8, 4, 4), new Rect(0, 8, 4, 4) },
        { "nothing covered", TextureWrapMode.Clamp, [], new Rect(2, 2, 8, 8), new Rect(2, 2, 8, 8) },
        { "off the pixel grid", TextureWrapMode.Clamp, [(6, 5)], new Rect(0.5f, 0, 12, 12), new Rect(0.5f, 0, 12, 12) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_drawn_rectangle_holds_every_texel_filtering_can_show(string name, TextureWrapMode wrap, (int, int)[] covered, Rect rect, Rect expected)
    {
        var sprite = Sprite.Create(Sheet(wrap, covered), rect);
        Assert.True(expected.Equals(sprite.DrawnRect), $"{name}: {sprite.DrawnRect}");
    }

    [Fact]
    public void A_sprite_draws_its_shown_part_in_place_and_follows_its_texture()
    {
        var texture = Sheet(TextureWrapMode.Clamp, (6, 5), (8, 7));
        var renderer = _scene.Sprite("unit", new Vector3(10, 20, 0), texture, pixelsPerUnit: 4);
        renderer.FlipX = true;
        _scene.Camera(x: 10, y: 20);
        _scene.Frame();

        // The whole sprite's rectangle still places and culls it. What is drawn is one quad over texels 4..11 x 3..10,
        // mirrored about the pivot at the centre (texel 8), each corner with the texture coordinates of its texel.
        Assert.Equal(new Vector2(8, 18), renderer.Bounds.Min);
        var drawn = _scene.Device.Commands.Single().Mesh!;
        Assert.Equal((new Vector3(-0.75f, -1.25f, 0), new Vector3(1f, 0.5f, 0)), drawn.Bounds);
        Assert.True(drawn.IsQuadList);
        Assert.Equal(4, drawn.VertexCount);
        for (var i = 0; i < drawn.VertexCount; i++)
        {
            Assert.Equal(-(-2 + drawn.Uvs[i].X * 16 / 4), drawn.Vertices[i].X, 5);
            Assert.Equal(-2 + drawn.Uvs[i].Y * 16 / 4, drawn.Vertices[i].Y, 5);
        }

        // Texels covered later widen the quad at the next frame; clearing them all draws the whole rectangle.
        texture.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        texture.Apply();
        _scene.Frame();
        Assert.Equal((new Vector3(-0.75f, -2, 0), new Vector3(2, 0.5f, 0)), _scene.Device.Commands.Single().Mesh!.Bounds);
        texture.SetPixels32(new Color32[16 * 16]);
        texture.Apply();
        _scene.Frame();
        Assert.Equal((new Vector3(-2, -2, 0), new Vector3(2, 2, 0)), _scene.Device.Commands.Single().Mesh!.Bounds);
    }
}
