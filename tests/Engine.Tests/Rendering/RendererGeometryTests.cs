/*
 * Checks the world-space bounds and mesh data that sprite, line and text renderers build from
 * their properties. Each test adds a renderer to a new GameObject, sets its inputs, then reads
 * Bounds or Geometry directly, with no frame stepped. The HeadlessHost is created before each test
 * body and disposed after it, as xUnit makes a new instance of the class per case.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class RendererGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // An 8x4 pixel sprite at 4 pixels per unit is 2 x 1 world units.
    [InlineData(0.5f, 0.5f, false, false, -1f, -0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, false, false, 0f, 0f, 2f, 1f)]
    [InlineData(0f, 0f, true, false, -2f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, false, true, -0.5f, 0f, 1.5f, 1f)]
    public void SpriteQuadSitsOnItsPivotAndMirrorsAboutIt(float pivotX, float pivotY, bool flipX, bool flipY, float minX, float minY, float maxX, float maxY)
    {
        var texture = new Texture2D(16, 16);
        var renderer = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // Away from the origin, so the expected corners (10 + minX and so on) hold only if Bounds
        // is in world space.
        renderer.Transform.Position = new Vector3(10, 20, 0);
        // On a 16x16 texture this rectangle spans u 8/16 to 16/16 and v 4/16 to 8/16, which gives
        // the 0.5, 0.25 and 0.5 checked below.
        renderer.Sprite = Sprite.Create(texture, new Rect(8, 4, 8, 4), new Vector2(pivotX, pivotY), pixelsPerUnit: 4);
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;

        var bounds = renderer.Bounds;

        Assert.Equal(new Vector2(10 + minX, 20 + minY), bounds.Min);
        Assert.Equal(new Vector2(10 + maxX, 20 + maxY), bounds.Max);
        // The sprite's texture rectangle: the right half of the bottom quarter's upper part.
        var uvs = renderer.Geometry.Uvs.ToArray();
        Assert.Equal(0.5f, uvs.Min(uv => uv.X));
        Assert.Equal(0.25f, uvs.Min(uv => uv.Y));
        Assert.Equal(0.5f, uvs.Max(uv => uv.Y));
        // Flipping moves texture corners, not just positions: the corner drawn leftmost shows the sprite's right edge.
        var leftmost = Enumerable.Range(0, 4).MinBy(i => renderer.Geometry.Vertices[i].X);
        Assert.Equal(flipX ? 1f : 0.5f, uvs[leftmost].X);
    }

    [Fact]
    public void TiledSpriteCoversItsSizeWithCutTilesAtTheFarEdges()
    {
        var texture = new Texture2D(4, 4);
        var renderer = new GameObject("floor").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.Zero, pixelsPerUnit: 4);
        renderer.DrawMode = SpriteDrawMode.Tiled;
        // A 4 pixel tile at 4 pixels per unit is 1 unit wide, so 2.5 units need two whole tiles
        // and a half one: three quads of four vertices.
        renderer.Size = new Vector2(2.5f, 1f);

        var mesh = renderer.Geometry;

        Assert.Equal(3 * 4, mesh.VertexCount);
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(2.5f, 1, 0)), mesh.Bounds);
        // Vertices 8 to 11 are the third quad; its u stops at 0.5 because the tile is cut, not
        // squeezed.
        Assert.Equal(0.5f, mesh.Uvs[8..12].ToArray().Max(uv => uv.X));
    }

    [Fact]
    public void LineWidthAndColourRunFromStartToEnd()
    {
        var line = new GameObject("route").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0)]);
        line.StartWidth = 2;
        line.EndWidth = 0;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var mesh = line.Geometry;

        // Each point gives a left and right vertex, and each of the two segments two triangles.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(4 * 3, mesh.IndexCount);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0, -1, 0), mesh.Vertices[1]);
        // Halfway along, half the width: the mitred corner sits on the diagonal at 0.5 from the centre line per axis.
        Assert.Equal(new Vector3(9.5f, 0.5f, 0), mesh.Vertices[2]);
        Assert.Equal(new Color32(128, 0, 128, 255), mesh.Colors[2]);
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.Colors[5]);

        // A loop comes back to its first point, at the end width.
        line.Loop = true;
        // With both widths 2, the closing pair can match the first pair exactly.
        line.EndWidth = 2;
        Assert.Equal(8, line.Geometry.VertexCount);
        Assert.Equal(line.Geometry.Vertices[0], line.Geometry.Vertices[6]);
        Assert.Equal(line.Geometry.Vertices[1], line.Geometry.Vertices[7]);
    }

    [Fact]
    public void TextBoundsCoverTheBlockAroundItsAnchor()
    {
        var label = new GameObject("label").AddComponent<TextRenderer>();
        label.Text = "ab\nc";
        label.FontSize = 2;
        label.Anchor = TextAnchor.LowerLeft;

        var bounds = label.Bounds;

        Assert.Equal(Vector2.Zero, bounds.Min);
        Assert.True(bounds.Max.X >= 4 && bounds.Max.Y >= 4, $"{bounds}");
        // The line break stays inside one run; it does not split the text.
        Assert.Equal(new TextRun("ab\nc", Color.White, 2), Assert.Single(label.Block.Runs));
    }
}
