using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class ViewCacheTests : IDisposable
{
    private readonly DrawingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (Camera Camera, MeshRenderer Surface, Texture2D Palette, SpriteRenderer Unit) CachedSurfaceScene()
    {
        var camera = _scene.Camera();
        var palette = DrawingScene.Texture(name: "palette");
        var surface = new GameObject("surface").AddComponent<MeshRenderer>();
        surface.Mesh = Mesh.CreateQuad(new Vector2(20, 12));
        surface.SharedMaterial = new Material(Shader.Find("Lookup")) { MainTexture = DrawingScene.Texture(name: "ids") };
        surface.SharedMaterial.SetTexture("_PaletteTex", palette);
        surface.CacheInView = true;
        var unit = _scene.Sprite("unit", new Vector3(1, 1, 0), order: 1);
        return (camera, surface, palette, unit);
    }

    public static TheoryData<string> Triggers =>
        ["camera moved", "camera zoomed", "target resized", "palette applied", "material value set", "surface moved", "mesh rewritten"];

    [Theory]
    [MemberData(nameof(Triggers))]
    public void The_cached_picture_redraws_once_on_each_trigger_and_not_otherwise(string trigger)
    {
        var (camera, surface, palette, unit) = CachedSurfaceScene();
        _scene.Frame();
        Assert.Equal(1, _scene.Pipeline.ViewCacheRedraws(camera, surface));

        // The camera's pass copies the picture in the surface's place; the sprite over it draws as ever.
        var pass = _scene.Device.Passes[^1];
        Assert.Equal(camera.TargetTexture, pass.Pass.Target);
        Assert.Equal(["surface", "unit"], pass.Commands.Select(c => c.Renderer.Name));
        Assert.NotNull(pass.Commands[0].Texture.RenderTexture);

        // Other things moving, and frames going by, redraw nothing.
        for (var i = 0; i < 30; i++)
        {
            unit.Transform.Position += new Vector3(0.01f, 0, 0);
            _scene.Frame();
        }

        Assert.Equal(1, _scene.Pipeline.ViewCacheRedraws(camera, surface));
        Assert.Single(_scene.Device.Passes);

        switch (trigger)
        {
            case "camera moved": camera.Transform.Position += new Vector3(0.5f, 0, 0); break;
            case "camera zoomed": camera.OrthographicSize *= 1.1f; break;
            case "target resized": camera.TargetTexture = new RenderTexture(200, 100); break;
            case "palette applied": palette.Apply(); break;
            case "material value set": surface.SharedMaterial.SetFloat("_Thickness", 2f); break;
            case "surface moved": surface.Transform.Position += new Vector3(0, 0.25f, 0); break;
            case "mesh rewritten": surface.Mesh = Mesh.CreateQuad(new Vector2(10, 6)); break;
        }

        _scene.Frame();
        Assert.Equal(2, _scene.Device.Passes.Count);
        Assert.Equal(camera.TargetTexture!.Width, _scene.Device.Passes[0].Pass.Target!.Width);
        for (var i = 0; i < 10; i++) _scene.Frame();
        Assert.Equal(2, _scene.Pipeline.ViewCacheRedraws(camera, surface));
    }

    [Fact]
    public void A_picture_with_a_margin_is_copied_shifted_while_the_view_pans_within_it()
    {
        var (camera, surface, _, _) = CachedSurfaceScene();
        // 90 pixels over 10 units: 9 pixels a unit.
        surface.ViewCacheMargin = new Vector2Int(20, 0);
        _scene.Frame();
        Assert.Equal((200, 90), (_scene.Device.Passes[0].Pass.Target!.Width, _scene.Device.Passes[0].Pass.Target!.Height));

        RectInt Copied()
        {
            Assert.True(ViewCache.IsViewCopy(_scene.Device.Passes[^1].Commands[0], out var source));
            return source;
        }

        Assert.Equal(new RectInt(20, 0, 160, 90), Copied());
        // The surface itself moved across the view (a layer following the camera at its own pace): copied shifted too.
        surface.Transform.Position += new Vector3(1, 0, 0);
        _scene.Frame();
        Assert.Equal(new RectInt(11, 0, 160, 90), Copied());
        surface.Transform.Position -= new Vector3(1, 0, 0);
        // A unit to the right shows the picture 9 pixels further right; 0.2 more (1.8 pixels) rounds to 11.
        camera.Transform.Position += new Vector3(1, 0, 0);
        _scene.Frame();
        Assert.Equal(new RectInt(29, 0, 160, 90), Copied());
        camera.Transform.Position += new Vector3(0.2f, 0, 0);
        _scene.Frame();
        Assert.Equal(new RectInt(31, 0, 160, 90), Copied());
        camera.Transform.Position -= new Vector3(3.2f, 0, 0);
        _scene.Frame();
        Assert.Equal(new RectInt(2, 0, 160, 90), Copied());
        Assert.Equal(1, _scene.Pipeline.ViewCacheRedraws(camera, surface));

        // Past the margin, off it on the axis without one, or zoomed, the picture is drawn again about the view.
        foreach (var move in new Action[]
                 {
                     () => camera.Transform.Position += new Vector3(-0.3f, 0, 0),
                     () => camera.Transform.Position += new Vector3(0, 0.1f, 0),
                     () => camera.OrthographicSize *= 1.01f,
                 })
        {
            var redraws = _scene.Pipeline.ViewCacheRedraws(camera, surface);
            move();
            _scene.Frame();
            Assert.Equal(redraws + 1, _scene.Pipeline.ViewCacheRedraws(camera, surface));
            Assert.Equal(new RectInt(20, 0, 160, 90), Copied());
        }
    }

    [Fact]
    public void A_zooming_view_copies_the_picture_scaled_within_a_step_and_a_still_view_gets_its_own_picture_again()
    {
        var (camera, surface, palette, _) = CachedSurfaceScene();
        surface.ViewCacheMargin = new Vector2Int(20, 10);
        surface.ViewCacheZoomSteps = 4;
        _scene.Frame();
        int Redraws() => _scene.Pipeline.ViewCacheRedraws(camera, surface);
        DrawCommand Copy() => _scene.Device.Passes[^1].Commands[0];
        void AssertPixelForPixel(RectInt expected)
        {
            Assert.True(ViewCache.IsViewCopy(Copy(), out var source));
            Assert.Equal(expected, source);
            Assert.Equal(FilterMode.Point, Copy().Texture.RenderTexture!.FilterMode);
        }

        void AssertScaled()
        {
            Assert.False(ViewCache.IsViewCopy(Copy(), out _));
            Assert.Equal(FilterMode.Bilinear, Copy().Texture.RenderTexture!.FilterMode);
        }

        Assert.Equal(1, Redraws());
        AssertPixelForPixel(new RectInt(20, 10, 160, 90));

        // Zoomed out a little (9 pixels a unit to 8.8): the picture shows more than the view had, sampled down.
        camera.OrthographicSize *= 1.02f;
        _scene.Frame();
        Assert.Equal(1, Redraws());
        AssertScaled();
        // Zoomed in a little past the picture's scale: sampled up while the view moves, within a step.
        camera.OrthographicSize /= 1.02f * 1.02f;
        _scene.Frame();
        Assert.Equal(1, Redraws());
        AssertScaled();
        // More than a step past it: drawn again a step finer, and copied scaled while the zoom goes on in.
        camera.OrthographicSize /= 1.25f;
        _scene.Frame();
        Assert.Equal(2, Redraws());
        AssertScaled();
        camera.OrthographicSize /= 1.05f;
        _scene.Frame();
        Assert.Equal(2, Redraws());
        // The view stands: its own picture, pixel for pixel, then copied as it stands.
        _scene.Frame();
        Assert.Equal(3, Redraws());
        AssertPixelForPixel(new RectInt(20, 10, 160, 90));
        _scene.Frame();
        Assert.Equal(3, Redraws());

        // A pan of a fraction of a pixel is copied rounded while it moves; once still, drawn where the view puts it.
        camera.Transform.Position += new Vector3(0.04f, 0, 0);
        _scene.Frame();
        Assert.Equal(3, Redraws());
        AssertPixelForPixel(new RectInt(20, 10, 160, 90));
        _scene.Frame();
        Assert.Equal(4, Redraws());

        // More than a step zoomed out (a quarter) or out of the margin, drawn again.
        foreach (var move in new Action[]
                 {
                     () => camera.OrthographicSize *= 1.25f,
                     () => camera.Transform.Position += new Vector3(4f, 0, 0),
                 })
        {
            var redraws = Redraws();
            move();
            _scene.Frame();
            Assert.Equal(redraws + 1, Redraws());
        }
        // A repaint while the view stands draws the view alone; the view moving on draws the margin too.
        _scene.Frame();
        var before = Redraws();
        palette.Apply();
        _scene.Frame();
        Assert.Equal(before + 1, Redraws());
        Assert.Equal(new RectInt(20, 10, 160, 90), _scene.Device.Passes[0].Pass.Viewport);
        camera.Transform.Position += new Vector3(0.2f, 0, 0);
        _scene.Frame();
        Assert.Equal(before + 2, Redraws());
        Assert.Equal(new RectInt(0, 0, 200, 110), _scene.Device.Passes[0].Pass.Viewport);

        // A zoom going on out past a step is drawn again a step coarser, which then holds the next step out too.
        _scene.Frame();
        camera.OrthographicSize *= 1.02f;
        _scene.Frame();
        var zoomingOut = Redraws();
        camera.OrthographicSize *= 1.25f;
        _scene.Frame();
        Assert.Equal(zoomingOut + 1, Redraws());
        AssertScaled();
        camera.OrthographicSize *= 1.3f;
        _scene.Frame();
        Assert.Equal(zoomingOut + 1, Redraws());
        AssertScaled();
    }

    [Fact]
    public void A_camera_that_redraws_only_on_change_skips_passes_that_would_draw_the_same()
    {
        var (camera, surface, palette, unit) = CachedSurfaceScene();
        surface.CacheInView = false;
        unit.GameObject.SetActive(false);
        camera.RedrawOnlyOnChange = true;

        _scene.Frame();
        Assert.Single(_scene.Device.Passes);
        for (var i = 0; i < 20; i++) _scene.Frame();
        Assert.Empty(_scene.Device.Passes);
        Assert.Equal(20, _scene.Pipeline.SkippedPasses(camera));

        palette.Apply();
        _scene.Frame();
        Assert.Equal(["surface"], _scene.Device.DrawnNames);
        unit.GameObject.SetActive(true);
        _scene.Frame();
        Assert.Equal(["surface", "unit"], _scene.Device.DrawnNames);
        camera.BackgroundColor = Color.Black;
        _scene.Frame();
        Assert.Single(_scene.Device.Passes);
        _scene.Frame();
        Assert.Empty(_scene.Device.Passes);
    }

    [Fact]
    public void A_see_through_picture_is_copied_by_its_opaque_and_shown_parts_and_hides_the_rows_it_covers_from_the_picture_under_it()
    {
        // 160 x 90 pixels over 17.8 x 10 units: 9 pixels a unit. A sky over the whole view, and over it a ground
        // opaque in its bottom half, see-through along one row and empty above it.
        var camera = _scene.Camera();
        var skyTexture = DrawingScene.Texture(80, 48, "sky");
        var groundTexture = DrawingScene.Texture(80, 48, "ground");
        for (var y = 0; y < 48; y++)
        for (var x = 0; x < 80; x++)
        {
            skyTexture.SetPixel32(x, y, new Color32(90, 140, 230, 255));
            groundTexture.SetPixel32(x, y, new Color32(60, 160, 40, y < 24 ? (byte)255 : y == 24 ? (byte)128 : (byte)0));
        }

        skyTexture.Apply();
        groundTexture.Apply();
        var sky = _scene.Sprite("sky", Vector3.Zero, skyTexture);
        sky.CacheInView = true;
        var ground = _scene.Sprite("ground", Vector3.Zero, groundTexture, order: 1);
        ground.CacheInView = true;
        _scene.Frame();

        var commands = _scene.Device.Passes[^1].Commands;
        Assert.Equal(["sky", "ground"], commands.Select(c => c.Renderer.Name));
        Assert.True(ViewCache.IsViewCopy(commands[1], out var window, out var opaque));
        Assert.Equal(new RectInt(0, 0, 160, 90), window);
        // Opaque texels end a quarter unit below the middle of the view (row 42.75); filtering blurs the rows about it.
        var covered = Assert.Single(opaque);
        Assert.Equal((0, 0, 160), (covered.X, covered.Y, covered.Width));
        Assert.InRange(covered.YMax, 16, 42);
        // The see-through row shows up to row 47.25 and a texel of filtering beyond; nothing is drawn far above it.
        var top = commands[1].Mesh!.Vertices.ToArray().Max(v => (v.Y + 1) * 45);
        Assert.InRange(top, 48, 80);

        // The sky's copy leaves out the rows the ground covers, and nothing else.
        Assert.True(ViewCache.IsViewCopy(commands[0], out _, out var skyParts));
        Assert.Equal([new RectInt(0, covered.YMax, 160, 90 - covered.YMax)], skyParts);
        Assert.Equal(1, _scene.Pipeline.ViewCacheRedraws(camera, ground));
    }

    // Parts laid over a picture blend each pixel once: the rectangles cover what the parts cover, no more, and never overlap.
    [Theory]
    [InlineData("0,0,10,10")]
    [InlineData("0,0,10,10;5,5,10,10")]
    [InlineData("0,0,10,10;10,0,10,10")]
    [InlineData("0,0,30,4;0,0,4,30;26,0,4,30;0,26,30,4")]
    [InlineData("0,0,10,10;20,20,5,5;2,2,3,3;8,0,15,22")]
    [InlineData("0,0,10,10;0,0,10,10;0,0,0,5")]
    public void CoveredPartsHoldExactlyTheirUnionWithoutOverlapping(string rectangles)
    {
        var parts = rectangles.Split(';').Select(r => r.Split(',').Select(int.Parse).ToArray()).Select(v => new RectInt(v[0], v[1], v[2], v[3])).ToList();
        var before = new HashSet<(int, int)>(parts.SelectMany(Pixels));
        ViewCache.Cover(parts);
        var after = parts.SelectMany(Pixels).ToList();
        Assert.Equal(after.Count, after.Distinct().Count());
        Assert.True(before.SetEquals(after));
        Assert.All(parts, p => Assert.True(p.Width > 0 && p.Height > 0));

        static IEnumerable<(int, int)> Pixels(RectInt r) =>
            from y in Enumerable.Range(r.Y, Math.Max(0, r.Height)) from x in Enumerable.Range(r.X, Math.Max(0, r.Width)) select (x, y);
    }
}
