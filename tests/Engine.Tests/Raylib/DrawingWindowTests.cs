/*
 * Draws small scenes in a real window and checks the pixels read back. Most tests build a scene
 * through Build on the window's loop, step the host a frame and capture the screen, then compare
 * fixed points or a second capture of the same scene drawn another way. That second way is usually
 * chosen by a static switch or a cache setting, which must be put back for later tests. The
 * expected positions rest on a window of 320 x 180 pixels, so its centre is at (160, 90).
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.RaylibHost;

namespace Flaglings.Engine.Tests.Raylib;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, as they share one
/// window and flip static drawing switches.
/// </summary>
[Collection("Window")]
public sealed class DrawingWindowTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Its Loop may be null when there is no window; RequireHost comes first in the tests, before
    /// Loop is used.
    /// </summary>
    private readonly WindowFixture _window;
    /// <summary>
    /// Targets made through Target, released in Dispose even if the test failed halfway.
    /// </summary>
    private readonly List<RenderTexture> _targets = [];
    private Scene? _scene;

    public DrawingWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Runs on the window's loop, like the building of the scenes. The scene is still null if a
    /// test was skipped or failed before Build.
    /// </summary>
    public void Dispose()
    {
        _window.Loop?.Invoke(() =>
        {
            foreach (var target in _targets) target.Release();
            if (_scene is not null) Scenes.Unload(_scene);
        });
    }

    /// <summary>
    /// The camera looks at (10, 5) and the sprite is at (30, -10), so it is 20 units right and 15
    /// down. At two pixels a unit that is 40 and 30 pixels from the window's centre: (200, 60).
    /// </summary>
    [SkippableFact]
    public void ASpriteIsDrawnWhereTheCameraMathPutsIt()
    {
        var host = _window.RequireHost();
        Camera camera = null!;
        Build(() =>
        {
            // Half height 45 on a 180-pixel window: two pixels per world unit.
            camera = ScreenCamera(size: 45, at: new Vector2(10, 5));
            // Red on the left, blue on the right, so a picture drawn mirrored or untextured shows.
            var picture = Solid(8, 6, Red);
            for (var y = 0; y < 6; y++)
            for (var x = 4; x < 8; x++)
                picture.SetPixel32(x, y, Blue);
            Sprite("unit", picture, new Vector3(30, -10, 0));
        });
        host.StepFrame();

        var capture = host.CaptureScreen();

        var centre = camera.WorldToScreenPoint(new Vector3(30, -10, 0));
        Assert.Equal(160 + 40, centre.X, 3);
        Assert.Equal(90 - 30, centre.Y, 3);
        // The sprite is 8 x 6 units: 16 x 12 pixels about the centre.
        Assert.Equal(Red, At(capture, centre.X - 7.5f, centre.Y - 5.5f));
        // Samples are taken at pixel centres. The sprite covers x 192 to 208, so -7.5 and +7.5 hit
        // its first and last columns and 8.5 is the first pixel outside; vertically the same goes
        // for 5.5 and 6.5.
        Assert.Equal(Red, At(capture, centre.X - 0.5f, centre.Y + 5.5f));
        Assert.Equal(Blue, At(capture, centre.X + 0.5f, centre.Y - 5.5f));
        Assert.Equal(Blue, At(capture, centre.X + 7.5f, centre.Y + 5.5f));
        Assert.Equal(Black, At(capture, centre.X - 8.5f, centre.Y));
        Assert.Equal(Black, At(capture, centre.X + 8.5f, centre.Y));
        Assert.Equal(Black, At(capture, centre.X, centre.Y + 6.5f));
        Assert.Equal(Black, At(capture, centre.X, centre.Y - 6.5f));
    }

    /// <summary>
    /// Draws one still scene directly and through the cached view, expecting no difference, then
    /// changes the texture and expects the cached view to show it. The camera is off the pixel
    /// grid, so a cache that rounded positions would show.
    /// </summary>
    [SkippableFact]
    public void ARendererDrawnThroughItsCachedViewShowsTheSamePixelsAndFollowsItsChanges()
    {
        var host = _window.RequireHost();
        var picture = Solid(40, 30, Red);
        for (var y = 0; y < 30; y++)
        for (var x = 20; x < 40; x++)
            picture.SetPixel32(x, y, Blue);
        SpriteRenderer surface = null!;
        Build(() =>
        {
            ScreenCamera(size: 45, at: new Vector2(3.3f, -1.7f));
            surface = Sprite("surface", picture, new Vector3(10, 5, 0));
            Sprite("unit", Solid(4, 4, Green), new Vector3(10, 5, 0)).SortingOrder = 1;
        });

        host.StepFrame();
        var direct = host.CaptureScreen();
        // Two frames follow the switch, so the capture can show the stored picture and not just
        // the frame that stored it.
        surface.CacheInView = true;
        host.StepFrame();
        host.StepFrame();
        var cached = host.CaptureScreen();
        var diffs = new List<string>();
        for (var y = 0; y < direct.Height; y++)
        for (var x = 0; x < direct.Width; x++)
            if (direct.GetPixel(x, y) != cached.GetPixel(x, y)) diffs.Add($"{x},{y}:{direct.GetPixel(x, y)}/{cached.GetPixel(x, y)}");
        // The message names at most twelve pixels, as x,y:direct/cached, to stay readable when a
        // whole picture is off.
        Assert.True(diffs.Count == 0, $"{diffs.Count} differ: " + string.Join(" ", diffs.Take(12)));

        // Turns the leftmost texel column from red to green; Apply then hands the change on.
        for (var y = 0; y < 30; y++) picture.SetPixel32(0, y, Green);
        picture.Apply();
        host.StepFrame();
        var changed = host.CaptureScreen();
        // The surface's left edge is at 160 + 2 * (10 - 20 - 3.3) = 133.4, so pixel 133, whose
        // centre is 133.5, shows the recoloured column 0. Row 70 from the top is well inside the
        // surface.
        Assert.NotEqual(direct.GetPixel(160 - 40 + 13 + 0, 90 - 30 - 10 + 20), changed.GetPixel(160 - 40 + 13 + 0, 90 - 30 - 10 + 20));
    }

    // Scaled off the pixel grid, mirrored, turned: the cut quad is the whole one's part. Upright, it is sampled at the
    // same texture coordinates, byte for byte; turned, its corners' coordinates are interpolated from other vertices,
    // so a filtered colour may round a step apart here and there.
    public static TheoryData<string, float, float, float, bool, bool> CutSprites => new()
    {
        { "scaled", 1.37f, 1.21f, 0f, false, true },
        { "mirrored and shrunk below its texels", 0.45f, 0.52f, 0f, true, true },
        { "turned a little", 1.37f, 1.21f, 7f, false, false },
        { "turned and mirrored", 0.83f, 1.6f, 133f, true, false },
        { "turned and shrunk below its texels", 0.45f, 0.52f, -61f, false, false },
    };

    /// <summary>
    /// Draws 300 sprites, which the engine cuts to their visible part, and then full quads in the
    /// same places. The two captures must match exactly for the upright cases and within one colour
    /// step for the turned ones.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(CutSprites))]
    public void ASpriteCutToItsShownPartDrawsTheSamePixelsAsItsWholeQuad(string name, float scaleX, float scaleY, float turn, bool mirrored, bool exact)
    {
        var host = _window.RequireHost();
        // A filtered picture whose see-through margins keep colours, so filtering would show any texel it reaches,
        // over a filtered backdrop; placed off the pixel grid and scaled, so the quad's edges fall between pixels.
        var picture = new Texture2D(40, 32);
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 40; x++)
        {
            // A disc of radius 7 around (22, 14) in a 40 x 32 picture, so there is much to cut on
            // all four sides.
            var inside = (x - 22) * (x - 22) + (y - 14) * (y - 14) < 49;
            picture.SetPixel32(x, y, new Color32((byte)(x * 6), (byte)(y * 8), 200, inside ? (byte)(120 + x * 3) : (byte)0));
        }

        picture.Apply();
        var backdrop = new Texture2D(16, 9);
        // The byte casts wrap around, which is fine here: the backdrop need only vary, so that
        // blending errors show.
        for (var i = 0; i < 16 * 9; i++) backdrop.SetPixel32(i % 16, i / 16, new Color32((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), 255));
        backdrop.Apply();
        // A crowd interleaving two pictures, as soldiers do, so a frame makes more draws than one batch of the
        // driver's holds; each sprite beside a whole quad of the same picture, drawn in its stead.
        var blue = Solid(6, 4, Blue);
        var cut = new List<SpriteRenderer>();
        var whole = new List<MeshRenderer>();
        Build(() =>
        {
            ScreenCamera(size: 45, at: Vector2.Zero);
            Sprite("backdrop", backdrop, Vector3.Zero).Transform.LocalScale = new Vector3(10, 10, 1);
            for (var i = 0; i < 300; i++)
            {
                var texture = i % 3 == 2 ? blue : picture;
                var sprite = Sprite("unit", texture, new Vector3(-70 + i % 30 * 4.7f + 0.3f, -35 + i / 30 * 7.1f, 0));
                sprite.Transform.LocalScale = new Vector3(scaleX * (mirrored ? -1 : 1), scaleY, 1);
                // An unturned case stays at exactly 0, as its pixels must match exactly. The
                // others spread over five angles, 7 to 11 degrees for a turn of 7.
                sprite.Transform.LocalEulerAngles = new Vector3(0, 0, turn == 0 ? 0 : turn + i % 5);
                sprite.SortingOrder = 1 + i;
                cut.Add(sprite);
                // The whole quad is a mesh of the default program; the white sprite goes by the texture alone.
                var quad = new GameObject("whole").AddComponent<MeshRenderer>();
                // Sized in texels, which equals the sprite's size at one pixel per unit, so the
                // quad lies where the uncut sprite would.
                quad.Mesh = Mesh.CreateQuad(new Vector2(texture.Width, texture.Height));
                quad.SharedMaterial = new Material(Shader.Default) { MainTexture = texture };
                quad.Transform.Position = sprite.Transform.Position;
                quad.Transform.LocalScale = sprite.Transform.LocalScale;
                quad.Transform.LocalRotation = sprite.Transform.LocalRotation;
                quad.SortingOrder = sprite.SortingOrder;
                // Hidden until the sprites have been captured; the two kinds are never meant to be
                // shown together.
                quad.Enabled = false;
                whole.Add(quad);
            }
        });
        // Makes sure that something was cut in both directions. Without this, the test could pass
        // by comparing whole quads with whole quads.
        Assert.NotEqual(picture.Width, cut[0].Sprite!.DrawnRect.width);
        Assert.NotEqual(picture.Height, cut[0].Sprite!.DrawnRect.height);

        // The cut alone: the shared page of sheets, which may round a colour a step apart, is held to its own test.
        RaylibGraphicsDevice.DrawsSpritesFromOnePage = false;
        ScreenCapture drawnCut;
        // The switch is static, so it is turned back on even if the frame throws.
        try
        {
            host.StepFrame();
            // The 300 units and the backdrop make 301 commands, so a passing count shows the crowd
            // was drawn and not culled.
            Assert.True(host.GraphicsDevice.LastFrame.Commands > 300);
            drawnCut = host.CaptureScreen();
        }
        finally { RaylibGraphicsDevice.DrawsSpritesFromOnePage = true; }

        _window.Loop!.Invoke(() =>
        {
            foreach (var sprite in cut) sprite.Enabled = false;
            foreach (var quad in whole) quad.Enabled = true;
        });
        host.StepFrame();
        var drawnWhole = host.CaptureScreen();

        if (exact)
        {
            AssertSamePixels(drawnWhole, drawnCut, name);
            return;
        }

        AssertWithinAStep(drawnWhole, drawnCut, name);
    }

    /// <summary>
    /// Draws the same 200 sprites from their own textures and from the shared page, then changes
    /// one sheet and compares again.
    /// </summary>
    [SkippableFact]
    public void SpritesDrawnFromTheSharedPageOfSheetsShowWhatTheirOwnTexturesShow()
    {
        var host = _window.RequireHost();
        // Two filtered sheets whose edge texels show (so the page's borders must read as clamping does), with two
        // sprites cut side by side from the first; a point-filtered picture and one too large for the page keep
        // their own textures, interleaved with them.
        Texture2D Sheet(int width, int height, int seed)
        {
            var sheet = new Texture2D(width, height);
            // A fifth of the texels are fully clear but keep their colour, and the rest have an
            // alpha from 60 to 249, so wrong filtering or a neighbour bleeding in would show.
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                sheet.SetPixel32(x, y, new Color32((byte)(x * 7 + seed), (byte)(y * 11), (byte)(seed * 3), (byte)((x + y + seed) % 5 == 0 ? 0 : 60 + (x * y + seed) % 190)));
            sheet.Apply();
            return sheet;
        }

        var first = Sheet(48, 20, 1);
        var second = Sheet(13, 17, 40);
        // Forty texels over the page's limit. The sprite cut from it below spans texels 1000 to
        // 1060, so MaxSide must stay at 1020 or more for that rect to fit.
        var wide = Sheet(SpriteSheetPage.MaxSide + 40, 6, 90);
        var point = Solid(5, 3, Blue);
        var sprites = new[]
        {
            Flaglings.Engine.Content.Sprite.Create(first, new Rect(0, 0, 24, 20), pixelsPerUnit: 1),
            Flaglings.Engine.Content.Sprite.Create(first, new Rect(24, 0, 24, 20), pixelsPerUnit: 1),
            Flaglings.Engine.Content.Sprite.Create(second, new Rect(0, 0, 13, 17), pixelsPerUnit: 1),
            Flaglings.Engine.Content.Sprite.Create(point, new Rect(0, 0, 5, 3), pixelsPerUnit: 1),
            Flaglings.Engine.Content.Sprite.Create(wide, new Rect(1000, 0, 60, 6), pixelsPerUnit: 1),
        };
        Build(() =>
        {
            ScreenCamera(size: 45, at: Vector2.Zero);
            for (var i = 0; i < 200; i++)
            {
                var unit = Sprite("unit", point, new Vector3(-70 + i % 20 * 7.3f + 0.3f, -38 + i / 20 * 8.1f, 0));
                // Replaces the sprite given at creation. Going through the five in turn changes
                // the texture between most neighbours in drawing order, so paged and unpaged
                // sprites are mixed.
                unit.Sprite = sprites[i % sprites.Length];
                unit.Transform.LocalScale = new Vector3(0.6f + i % 4 * 0.3f, 0.9f, 1);
                unit.Transform.LocalEulerAngles = new Vector3(0, 0, i % 3 == 0 ? 0 : i * 13);
                unit.SortingOrder = i;
            }
        });

        // Draws a frame with the page on or off and returns the screen. The switch goes back to on
        // even if drawing fails.
        ScreenCapture Drawn(bool onePage)
        {
            RaylibGraphicsDevice.DrawsSpritesFromOnePage = onePage;
            try
            {
                host.StepFrame();
                return host.CaptureScreen();
            }
            finally { RaylibGraphicsDevice.DrawsSpritesFromOnePage = true; }
        }

        // On the page a texture coordinate counts more texels, so its rounding may move a filtered colour a step.
        AssertWithinAStep(Drawn(onePage: false), Drawn(onePage: true), "as placed");
        // Counts the two filtered sheets. It holds because arguments are evaluated left to right,
        // so the frame drawn last was the one using the page.
        Assert.True(host.GraphicsDevice.SheetsOnPage >= 2);
        // A sheet changed later is written onto the page again.
        _window.Loop!.Invoke(() =>
        {
            // Recolours the topmost row of the first sheet along its full width. That is an edge
            // row, so what the page keeps around the sheet has to change with it.
            for (var x = 0; x < 48; x++) first.SetPixel32(x, 19, new Color32(255, 255, 0, 255));
            first.Apply();
        });
        AssertWithinAStep(Drawn(onePage: false), Drawn(onePage: true), "changed");
    }

    /// <summary>
    /// Compares frames in which whole figures are skipped by their CullingBox with frames in which
    /// the boxes are off and their parts are judged singly. A box that hid a figure still partly in
    /// view would leave pixels missing.
    /// </summary>
    [SkippableFact]
    public void FiguresCulledByTheirBoxesDrawTheSamePixelsAsFiguresCulledPartByPart()
    {
        var host = _window.RequireHost();
        var red = Solid(3, 2, Red);
        var green = Solid(2, 2, Green);
        var boxes = new List<CullingBox>();
        Camera? camera = null;
        Build(() =>
        {
            camera = ScreenCamera(size: 20, at: Vector2.Zero);
            // A row of figures wider than the view, turned and scaled, so boxes meet the view's edges every way.
            for (var i = 0; i < 60; i++)
            {
                var root = new GameObject("figure");
                root.Transform.Position = new Vector3(-90 + i * 3.1f, (i % 7 - 3) * 4.3f, 0);
                root.Transform.LocalEulerAngles = new Vector3(0, 0, i * 17);
                root.Transform.LocalScale = new Vector3(1 + i % 3 * 0.4f, 1, 1);
                var box = root.AddComponent<CullingBox>();
                // Reaches 5 units each way from the figure's origin. The farthest part corner is
                // at (2.5, 2.2), so the box holds both parts; one that didn't would hide a figure
                // too early.
                box.halfSize = new Vector2(5);
                boxes.Add(box);
                foreach (var (texture, at) in new[] { (red, new Vector3(0, 0, 0)), (green, new Vector3(1.5f, 1.2f, 0)) })
                {
                    var part = Sprite("part", texture, at);
                    part.SortingOrder = i;
                    // The part was placed at its offset in world space; not keeping the world
                    // position turns that offset into one relative to the figure, so it turns and
                    // scales with it.
                    part.Transform.SetParent(root.Transform, worldPositionStays: false);
                }
            }
        });

        // Three camera places put different figures, at other angles, across the edges of the
        // view.
        foreach (var x in new[] { 0f, 23.3f, -41.7f })
        {
            _window.Loop!.Invoke(() =>
            {
                camera!.Transform.Position = new Vector3(x, 0.4f, -10);
                foreach (var box in boxes) box.Enabled = true;
            });
            host.StepFrame();
            // Without a culled box, the comparison would prove nothing.
            Assert.True(host.Pipeline.LastFrame.BoxesCulled > 0);
            var byBox = host.CaptureScreen();
            _window.Loop!.Invoke(() =>
            {
                foreach (var box in boxes) box.Enabled = false;
            });
            host.StepFrame();
            AssertSamePixels(host.CaptureScreen(), byBox);
        }
    }

    /// <summary>
    /// Draws the target view directly, then reaches it by panning a cached view, and expects equal
    /// pixels from a copy of the stored picture.
    /// </summary>
    [SkippableFact]
    public void ACachedPictureWithAMarginCopiedAfterAWholePixelPanShowsWhatTheViewDraws()
    {
        var host = _window.RequireHost();
        var backdrop = new Texture2D(16, 9);
        for (var i = 0; i < 16 * 9; i++) backdrop.SetPixel32(i % 16, i / 16, new Color32((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), 255));
        backdrop.Apply();
        Camera camera = null!;
        SpriteRenderer painted = null!;
        Build(() =>
        {
            // Two pixels a unit: half a unit is a whole pixel.
            camera = ScreenCamera(size: 45, at: new Vector2(0.5f, 0));
            painted = Sprite("painted", backdrop, Vector3.Zero);
            painted.Transform.LocalScale = new Vector3(13.3f, 12.1f, 1);
            painted.ViewCacheMargin = new Vector2Int(40, 0);
            Sprite("unit", Solid(4, 4, Green), new Vector3(2, 1, 0)).SortingOrder = 1;
        });

        // The reference is taken at the end position while caching is still off.
        _window.Loop!.Invoke(() => camera.Transform.Position = new Vector3(7.5f, 0, -10));
        host.StepFrame();
        var direct = host.CaptureScreen();
        // Back to the start, where the next frame fills the cache. The later pan is 7 units, 14
        // pixels, and the margin is 40.
        _window.Loop!.Invoke(() =>
        {
            camera.Transform.Position = new Vector3(0.5f, 0, -10);
            painted.CacheInView = true;
        });
        host.StepFrame();
        // Fourteen pixels to the right, within the margin: the picture is copied shifted, not drawn again.
        _window.Loop!.Invoke(() => camera.Transform.Position = new Vector3(7.5f, 0, -10));
        host.StepFrame();
        var panned = host.CaptureScreen();

        // One redraw in all is the one that filled the cache, so the panned frame did come from a
        // copy.
        Assert.Equal(1, host.Pipeline.ViewCacheRedraws(camera, painted));
        AssertSamePixels(direct, panned);
    }

    /// <summary>
    /// Plays eight steps of moving sprites and text with the host's kept picture on, then the same
    /// eight with it off, and compares them step by step. A changed area judged too small would
    /// leave traces of an earlier step.
    /// </summary>
    [SkippableFact]
    public void AFieldMovingUnderAStillCameraDrawnWhereItChangedMatchesFramesDrawnWhole()
    {
        var host = _window.RequireHost();
        var backdrop = new Texture2D(16, 9);
        for (var i = 0; i < 16 * 9; i++) backdrop.SetPixel32(i % 16, i / 16, new Color32((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), 255));
        backdrop.Apply();
        // Soft-edged and filtered, placed off the pixel grid: filtering reaches past the quads' edges.
        var soft = new Texture2D(20, 16);
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 20; x++)
            soft.SetPixel32(x, y, new Color32((byte)(x * 12), (byte)(y * 15), 200, (x - 10) * (x - 10) + (y - 8) * (y - 8) < 40 ? (byte)(140 + x * 5) : (byte)0));
        soft.Apply();
        var walkers = new SpriteRenderer[5];
        SpriteRenderer comes = null!, tinted = null!;
        TextRenderer number = null!;
        Build(() =>
        {
            ScreenCamera(size: 45, at: new Vector2(0.5f, 0));
            var painted = Sprite("painted", backdrop, Vector3.Zero);
            painted.Transform.LocalScale = new Vector3(13.3f, 12.1f, 1);
            painted.ViewCacheMargin = new Vector2Int(40, 0);
            painted.CacheInView = true;
            // Each walker has its own sorting order, so where their soft edges overlap the drawing
            // order is fixed.
            for (var i = 0; i < walkers.Length; i++) (walkers[i] = Sprite($"walker {i}", soft, Vector3.Zero)).SortingOrder = 1 + i;
            (comes = Sprite("comes", Solid(6, 4, Green), new Vector3(30.25f, 25.5f, 0))).SortingOrder = 10;
            (tinted = Sprite("tinted", soft, new Vector3(-40.3f, 30.2f, 0))).SortingOrder = 11;
            (number = new GameObject("number").AddComponent<TextRenderer>()).SortingOrder = 12;
            number.FontSize = 6.3f;
            number.Color = Color.White;
        });

        // The states the frames show, each a function of the step alone: walkers stepping on, one sprite hidden and
        // shown, one tinted, a number rising and counting up (a text, laid out by the device), gone for a step.
        void Show(int step)
        {
            number.Transform.Position = new Vector3(44.6f, -38.3f + step * 0.9f, 0);
            // Reads -7, -20, -33 and so on, so the text's width changes with its value; at step 5
            // it is empty and its old place has to be cleared.
            number.Text = step == 5 ? "" : $"-{7 + step * 13}";
            // A step is 9.37 units, or 18.74 pixels, so the walkers keep landing at other
            // fractions of a pixel.
            for (var i = 0; i < walkers.Length; i++) walkers[i].Transform.Position = new Vector3(-60.3f + i * 21.7f + step * 9.37f, -20.6f + i * 3.1f, 0);
            // Hidden at steps 1, 4 and 7, so the sprite goes and comes back several times.
            comes.Enabled = step % 3 != 1;
            tinted.Color = new Color(1f, 1f - step * 0.1f, 0.5f, 0.9f);
        }

        const int steps = 8;
        try
        {
            host.CachesPicture = true;
            // Two frames settle the first state before counting, so the steps start from a picture
            // already kept.
            _window.Loop!.Invoke(() => Show(0));
            host.StepFrame();
            host.StepFrame();
            var inPart = host.FramesDrawnInPart;
            var cached = new List<ScreenCapture>();
            for (var step = 0; step < steps; step++)
            {
                _window.Loop.Invoke(() => Show(step));
                // No StepFrame comes before this, so the capture itself must bring the picture up
                // to the state just set.
                cached.Add(host.CaptureScreen());
            }

            // Step 0 repeats the state already on screen, so seven of the eight are asked for. The
            // count guards against a pass in which frames were simply drawn whole.
            Assert.True(host.FramesDrawnInPart - inPart >= steps - 1, $"{host.FramesDrawnInPart - inPart} of {steps} frames were drawn in part.");

            // Show depends on the step alone, so playing the steps again gives the same states to
            // draw whole.
            host.CachesPicture = false;
            for (var step = 0; step < steps; step++)
            {
                _window.Loop.Invoke(() => Show(step));
                AssertSamePixels(host.CaptureScreen(), cached[step]);
            }
        }
        finally
        {
            // The host is shared with the other tests of the collection, so the setting is turned
            // on again even after a failure.
            host.CachesPicture = true;
        }
    }

    /// <summary>A 16 x 9 picture of distinct colours.</summary>
    private static Texture2D Backdrop(FilterMode filter)
    {
        var backdrop = new Texture2D(16, 9) { FilterMode = filter };
        // The green value 255 - i differs for each of the 144 texels, so no two have the same
        // colour even though red and blue wrap around.
        for (var i = 0; i < 16 * 9; i++) backdrop.SetPixel32(i % 16, i / 16, new Color32((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), 255));
        backdrop.Apply();
        return backdrop;
    }

    /// <summary>The backdrop painted large under a screen camera with a cached view and its margin, and a unit over it.</summary>
    private (Camera Camera, SpriteRenderer Painted) PaintedScene(Texture2D backdrop, IPictureChanges? changes = null)
    {
        Camera camera = null!;
        SpriteRenderer painted = null!;
        Build(() =>
        {
            camera = ScreenCamera(size: 45, at: new Vector2(0.5f, 0));
            painted = Sprite("painted", backdrop, Vector3.Zero);
            painted.Transform.LocalScale = new Vector3(13.3f, 12.1f, 1);
            painted.ViewCacheMargin = new Vector2Int(40, 30);
            painted.ViewCacheZoomSteps = 4;
            // Left at its default unless the caller has changes to report; only the test of
            // partial repaints passes them.
            if (changes is not null) painted.ViewCacheChanges = changes;
            Sprite("unit", Solid(4, 4, Green), new Vector3(2, 1, 0)).SortingOrder = 1;
        });
        return (camera, painted);
    }

    /// <summary>
    /// Takes a direct picture of the final view, then zooms and pans there with the cache on.
    /// Frames on the way may show a scaled copy, so nothing is compared until the camera stands
    /// still.
    /// </summary>
    [SkippableFact]
    public void ACachedPictureCopiedScaledWhileTheViewZoomsShowsWhatTheViewDrawsOnceItStands()
    {
        var host = _window.RequireHost();
        var backdrop = Backdrop(FilterMode.Bilinear);
        var (camera, painted) = PaintedScene(backdrop);

        _window.Loop!.Invoke(() => (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(3.3f, 1.7f, -10), 44f));
        host.StepFrame();
        var direct = host.CaptureScreen();
        _window.Loop!.Invoke(() =>
        {
            (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(0.5f, 0, -10), 45f);
            painted.CacheInView = true;
        });
        host.StepFrame();
        // Zooming and panning frame by frame, then standing where the direct picture was drawn.
        for (var i = 1; i <= 4; i++)
        {
            // Goes 0.25, 0.5, 0.75, 1. At 1 the camera is at (3.3, 1.7) with size 44, just the
            // view the direct picture was taken from.
            var step = i / 4f;
            _window.Loop!.Invoke(() => (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(0.5f + 2.8f * step, 1.7f * step, -10), 45f - step));
            host.StepFrame();
        }

        // A frame more with the camera unmoved, so the view can get a picture of its own instead
        // of a scaled copy.
        host.StepFrame();
        AssertSamePixels(direct, host.CaptureScreen());
    }

    // The copy scaled while the view zooms goes by a program that takes its texture alone: the default program's pixels.
    [SkippableFact]
    public void AScaledCopyDrawnByItsTextureAloneShowsWhatTheDefaultProgramShows()
    {
        var host = _window.RequireHost();
        var (camera, painted) = PaintedScene(Backdrop(FilterMode.Bilinear));
        // Turned on before either run, so both begin with a cached view.
        _window.Loop!.Invoke(() => painted.CacheInView = true);
        ScreenCapture Zoomed()
        {
            // Standing, the view gets its own picture; the next frame, zoomed a little, copies it scaled.
            _window.Loop!.Invoke(() => camera.OrthographicSize = 45f);
            host.StepFrame();
            host.StepFrame();
            _window.Loop!.Invoke(() => camera.OrthographicSize = 45.6f);
            host.StepFrame();
            // The frame's swap waits for the next: its back buffer holds it.
            return ScreenCapture.ReadBackBuffer();
        }

        var alone = Zoomed();
        // Zoomed starts again from size 45, so the second run copies an equal stored picture and
        // only the drawing program differs. The first run had the switch at its usual value, on.
        RaylibGraphicsDevice.DrawsWhiteMeshesByTextureAlone = false;
        try { AssertSamePixels(Zoomed(), alone); }
        finally { RaylibGraphicsDevice.DrawsWhiteMeshesByTextureAlone = true; }
    }

    /// <summary>
    /// Recolours single texels under a cached view, first with the camera still and then while it
    /// zooms, and compares with what is drawn without the cache. The redraw and repaint counts show
    /// which way the picture was brought up to date.
    /// </summary>
    [SkippableFact]
    public void ACachedPictureDrawnAgainWhereItsRendererSaysItChangedShowsWhatTheViewDraws()
    {
        var host = _window.RequireHost();
        var backdrop = Backdrop(FilterMode.Point);
        var changes = new TexelChanges(backdrop);
        var (camera, painted) = PaintedScene(backdrop, changes);

        // Takes a reference by drawing one view with caching off, then turns caching on again for
        // what follows.
        ScreenCapture Direct()
        {
            _window.Loop!.Invoke(() => painted.CacheInView = false);
            host.StepFrame();
            var direct = host.CaptureScreen();
            _window.Loop!.Invoke(() => painted.CacheInView = true);
            return direct;
        }

        // Reports and sets all the texels first and applies once, so that one batch belongs to one
        // version of the texture.
        void Recolour(params (int X, int Y)[] texels) => _window.Loop!.Invoke(() =>
        {
            foreach (var (x, y) in texels) changes.Recolour(x, y, new Color32((byte)(x * 15), 40, (byte)(y * 25), 255));
            backdrop.Apply();
        });

        // A view standing still: two texels apart, each drawn again alone.
        _window.Loop!.Invoke(() =>
        {
            (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(3.3f, 1.7f, -10), 44f);
            painted.CacheInView = true;
        });
        host.StepFrame();
        Recolour((3, 2), (12, 7));
        host.StepFrame();
        // Captured before Direct turns caching off, since the repainted picture is what is being
        // tested.
        var repainted = host.CaptureScreen();
        // One full drawing filled the cache and one repaint took in both texels. Both counts are
        // read before Direct changes the cache setting.
        Assert.Equal((1, 1), (host.Pipeline.ViewCacheRedraws(camera, painted), host.Pipeline.ViewCacheRepaints(camera, painted)));
        AssertSamePixels(Direct(), repainted);

        // Recoloured while the view zooms and pans (its picture copied scaled), then standing: what the view draws.
        _window.Loop!.Invoke(() => (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(0.5f, 0, -10), 45f));
        host.StepFrame();
        for (var i = 1; i <= 4; i++)
        {
            var step = i / 4f;
            _window.Loop!.Invoke(() => (camera.Transform.Position, camera.OrthographicSize) = (new Vector3(0.5f + 2.8f * step, 1.7f * step, -10), 45f - step));
            // Two texels a step, from (1, 7) and (14, 1) to (4, 4) and (11, 1), so each frame of
            // the zoom has something new to repaint.
            Recolour((i, 8 - i), (15 - i, 1));
            host.StepFrame();
        }

        host.StepFrame();
        // The zoom in draws a picture a step finer in its first frames; the frames copied from it draw their texels again.
        Assert.True(host.Pipeline.ViewCacheRepaints(camera, painted) >= 2, $"{host.Pipeline.ViewCacheRedraws(camera, painted)} redraws, {host.Pipeline.ViewCacheRepaints(camera, painted)} repaints");
        AssertSamePixels(Direct(), host.CaptureScreen());
    }

    /// <summary>Says which texels of a sprite's picture (one unit each, the sprite centred) were recoloured since a version of it.</summary>
    private sealed class TexelChanges(Texture2D texture) : IPictureChanges
    {
        private readonly List<(int X, int Y, int Version)> _recoloured = [];

        public void Recolour(int x, int y, Color32 colour)
        {
            texture.SetPixel32(x, y, colour);
            // Recorded under the version to come. With the version at 4 the record says 5, so a
            // mark of 4 finds it and a mark taken at 5 doesn't. Recolouring therefore has to come
            // before the Apply that publishes it.
            _recoloured.Add((x, y, texture.Version + 1));
        }

        /// <summary>
        /// The mark is just the texture's version, to be handed back later to ChangedSince.
        /// </summary>
        public long Mark() => texture.Version;

        public bool ChangedSince(long mark, List<Flaglings.Engine.Physics2D.Bounds2D> areas)
        {
            // The lower-left corner of the centred picture, (-8, -4.5) for 16 x 9. Texel (3, 2)
            // thus covers (-5, -2.5) to (-4, -1.5) in the sprite's own units.
            var corner = new Vector2(texture.Width, texture.Height) / -2f;
            foreach (var (x, y, version) in _recoloured)
                if (version > mark) areas.Add(Flaglings.Engine.Physics2D.Bounds2D.FromMinMax(corner + new Vector2(x, y), corner + new Vector2(x + 1, y + 1)));
            // The answer is true even when nothing is newer than the mark; the areas are then left
            // as they came.
            return true;
        }
    }

    /// <summary>
    /// Compares copying a partly transparent cached picture in one blended piece with copying it by
    /// its parts, at one place and again after a pan.
    /// </summary>
    [SkippableFact]
    public void ASeeThroughCachedPictureCopiedByItsPartsShowsWhatItsWholeBlendedCopyShows()
    {
        var host = _window.RequireHost();
        // Opaque below, a ragged edge with half-shown texels and a hole, nothing above (colours kept under zero alpha).
        var ground = new Texture2D(64, 40);
        for (var y = 0; y < 40; y++)
        for (var x = 0; x < 64; x++)
        {
            // The ragged edge lies between rows 16 and 25: multiplication and remainder come
            // before the sum, so x = 3 gives 16 + 21 % 10 = 17.
            var edge = 16 + x * 7 % 10;
            // On the edge row itself alpha runs from 40 to 229 across the picture, so each column
            // blends differently.
            var alpha = y < edge ? (byte)255 : y == edge ? (byte)(40 + x * 3) : (byte)0;
            // Clears rows 9 to 13 in columns 24, 32 and 40, which makes narrow holes inside the
            // otherwise opaque ground.
            if (x is 24 or 32 or 40 && y is > 8 and < 14) alpha = 0;
            ground.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(200 - y * 3), (byte)(y * 6), alpha));
        }

        ground.Apply();
        var sky = new Texture2D(16, 9);
        for (var i = 0; i < 16 * 9; i++) sky.SetPixel32(i % 16, i / 16, new Color32((byte)(i * 5), (byte)(90 + i), 230, 255));
        sky.Apply();
        Camera camera = null!;
        Build(() =>
        {
            camera = ScreenCamera(size: 45, at: new Vector2(0.5f, 0));
            var backdrop = Sprite("sky", sky, Vector3.Zero);
            backdrop.Transform.LocalScale = new Vector3(13.3f, 12.1f, 1);
            // The background is cached as well, so the see-through picture is blended over another
            // copied one.
            backdrop.CacheInView = true;
            // Off the pixel grid, scaled and mirrored, so filtering reaches across the parts' edges.
            var painted = Sprite("painted", ground, new Vector3(3.3f, -0.6f, 0));
            painted.Transform.LocalScale = new Vector3(3.7f, 2.3f, 1);
            painted.FlipX = true;
            painted.SortingOrder = 1;
            painted.CacheInView = true;
            painted.ViewCacheMargin = new Vector2Int(40, 0);
            Sprite("unit", Solid(4, 4, Green), new Vector3(2, 1, 0)).SortingOrder = 2;
        });

        // Sets the way of copying and draws a frame. The static switch stays as set on return; the
        // test's finally block puts it back.
        ScreenCapture Drawn(bool byParts)
        {
            _window.Loop!.Invoke(() =>
            {
                ViewCache.CopiesByParts = byParts;
                // Drawn again as well, so that a pan's shifted copy is held against the picture drawn where the view is.
                ground.Apply();
            });
            host.StepFrame();
            return host.CaptureScreen();
        }

        try
        {
            AssertSamePixels(Drawn(byParts: false), Drawn(byParts: true));
            // Panned by whole pixels within the margin, the parts are copied from further along the picture.
            _window.Loop!.Invoke(() => camera.Transform.Position = new Vector3(7.5f, 0, -10));
            // Parts are still in use here, as the Drawn call before left the switch on. The
            // picture isn't applied again, so this frame can shift the stored one.
            host.StepFrame();
            var panned = host.CaptureScreen();
            // Drawn applies the ground once more, so the reference is drawn afresh at the panned
            // position and not shifted.
            AssertSamePixels(Drawn(byParts: false), panned);
        }
        finally
        {
            ViewCache.CopiesByParts = true;
        }
    }

    /// <summary>
    /// Allows red, green and blue to be off by one each, but alpha not at all. Used where filtering
    /// is worked out from other texture coordinates, which may round differently.
    /// </summary>
    private static void AssertWithinAStep(ScreenCapture expected, ScreenCapture actual, string name)
    {
        var apart = new List<string>();
        for (var y = 0; y < expected.Height; y++)
        for (var x = 0; x < expected.Width; x++)
        {
            Color32 a = expected.GetPixel(x, y), b = actual.GetPixel(x, y);
            if (Math.Abs(a.r - b.r) > 1 || Math.Abs(a.g - b.g) > 1 || Math.Abs(a.b - b.b) > 1 || a.a != b.a) apart.Add($"{x},{y}:{a}/{b}");
        }

        Assert.True(apart.Count == 0, $"{name}: {apart.Count} more than a step apart: " + string.Join(" ", apart.Take(12)));
    }

    /// <summary>
    /// Compares each pixel exactly and lists the first twelve that differ as x,y:expected/actual,
    /// counted from the top row of the capture.
    /// </summary>
    private static void AssertSamePixels(ScreenCapture expected, ScreenCapture actual, string? name = null)
    {
        var diffs = new List<string>();
        for (var y = 0; y < expected.Height; y++)
        for (var x = 0; x < expected.Width; x++)
            if (expected.GetPixel(x, y) != actual.GetPixel(x, y)) diffs.Add($"{x},{y}:{expected.GetPixel(x, y)}/{actual.GetPixel(x, y)}");
        Assert.True(diffs.Count == 0, $"{name}{(name is null ? "" : ": ")}{diffs.Count} differ: " + string.Join(" ", diffs.Take(12)));
    }

    /// <summary>
    /// Checks that treating opaque pictures specially doesn't spoil blending: transparency may come
    /// from the texture's own texels or from the renderer's tint, and both must let the red
    /// through.
    /// </summary>
    [SkippableFact]
    public void OpaquePicturesCoverAndSeeThroughOnesStillBlendOverThem()
    {
        var host = _window.RequireHost();
        Camera camera = null!;
        Build(() =>
        {
            camera = ScreenCamera(size: 45, at: Vector2.Zero);
            // An opaque backdrop, a see-through picture over it, then an opaque picture tinted half see-through.
            Sprite("backdrop", Solid(200, 100, Red), Vector3.Zero).SortingOrder = 0;
            Sprite("glass", Solid(10, 10, new Color32(0, 0, 255, 128)), new Vector3(-20, 0, 0)).SortingOrder = 1;
            var tinted = Sprite("tinted", Solid(10, 10, Green), new Vector3(20, 0, 0));
            tinted.SortingOrder = 2;
            // The texture is opaque; the tint alone makes it see-through, so judging by the
            // texture only would draw solid green.
            tinted.Color = new Color(1, 1, 1, 0.5f);
        });
        host.StepFrame();

        var capture = host.CaptureScreen();
        Assert.Equal(Red, At(capture, camera.WorldToScreenPoint(new Vector3(0, 30, 0)).X, camera.WorldToScreenPoint(new Vector3(0, 30, 0)).Y));
        foreach (var (x, expected) in new[] { (-20f, new Color32(127, 0, 128, 255)), (20f, new Color32(127, 128, 0, 255)) })
        {
            var point = camera.WorldToScreenPoint(new Vector3(x, 0, 0));
            var c = At(capture, point.X, point.Y);
            // Alpha 128 of 255 over red gives about 127 red and 128 blue. Two steps of tolerance
            // cover the rounding, here and for the tint of 0.5.
            Assert.True(Math.Abs(c.r - expected.r) <= 2 && Math.Abs(c.g - expected.g) <= 2 && Math.Abs(c.b - expected.b) <= 2, $"{x}: {c}");
        }
    }

    /// <summary>
    /// Three meshes with five vertices each follow one another in drawing order. If one took its
    /// vertices as groups of four, or went on with its neighbour's texture, a sampled point would
    /// have the wrong colour.
    /// </summary>
    [SkippableFact]
    public void MeshesOfTrianglesInTurnWithDifferentTexturesEachDrawTheirOwnShape()
    {
        var host = _window.RequireHost();
        Camera camera = null!;
        // Triangle lists (no quads among them) back to back, as a clipped picture followed by rounded boxes:
        // each its own texture, the second with a vertex count that is no multiple of four.
        Build(() =>
        {
            camera = ScreenCamera(size: 45, at: Vector2.Zero);
            Triangles("left", Solid(2, 2, Red), -60, -30, 30).SortingOrder = 0;
            Triangles("right", Solid(2, 2, Green), 20, 0, 30).SortingOrder = 1;
            Triangles("last", Solid(2, 2, Blue), 20, -30, 0).SortingOrder = 2;
        });
        host.StepFrame();

        var capture = host.CaptureScreen();
        // A point in each of a box's three triangles, and one between the boxes.
        var points = new[] { (-60f, -30f, 30f, Red), (20f, 0f, 30f, Green), (20f, -30f, 0f, Blue) }
            .SelectMany(b => new[] { (b.Item1 + 4, b.Item3 - 3, b.Item4), (b.Item1 + 30, b.Item3 - 3, b.Item4), (b.Item1 + 36, b.Item2 + 3, b.Item4) })
            .Append((0f, 0f, Black));
        // The boxes cover x -60 to -20 and 20 to 60, so (0, 0) lies in the gap and must stay
        // black.
        foreach (var (x, y, expected) in points)
        {
            var point = camera.WorldToScreenPoint(new Vector3(x, y, 0));
            Assert.True(At(capture, point.X, point.Y) == expected, $"{x},{y}: {At(capture, point.X, point.Y)}, not {expected}");
        }
    }

    /// <summary>A box 40 units wide from x, between the two heights, as three triangles fanned from a corner, textured all over.</summary>
    private static MeshRenderer Triangles(string name, Texture2D texture, float x, float bottom, float top)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        var mesh = new Mesh();
        // Five points: the lower-left corner, three along the top and the lower-right corner. The
        // fan starts at the first, so the three triangles are 0-1-2, 0-2-3 and 0-3-4.
        Vector3[] points = [new(x, bottom, 0), new(x, top, 0), new(x + 20, top, 0), new(x + 40, top, 0), new(x + 40, bottom, 0)];
        mesh.SetVertices(points);
        // The same coordinate at each vertex, the middle of the texture, so the box is one plain
        // colour.
        mesh.SetUvs([.. points.Select(_ => new Vector2(0.5f, 0.5f))]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 0, 3, 4]);
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Default) { MainTexture = texture };
        return renderer;
    }

    /// <summary>
    /// Follows one render texture along three ways out: read back, encoded as PNG and shown on a
    /// quad. The green band at the top and the red square at the lower left would show a flip in
    /// either direction.
    /// </summary>
    [SkippableFact]
    public void ARenderTextureIsUprightWhenReadAndWhenShown()
    {
        var host = _window.RequireHost();
        RenderTexture target = null!;
        Build(() =>
        {
            target = Target(64, 32);
            // The preview camera sees 64 x 32 units, one pixel each: a green band along its top, a red square at its bottom-left.
            var preview = new GameObject("preview").AddComponent<Camera>();
            // Far to the side and on a layer of its own, so the preview's content and the screen's
            // stay apart.
            preview.Transform.Position = new Vector3(1000, 0, -10);
            preview.OrthographicSize = 16;
            preview.TargetTexture = target;
            preview.BackgroundColor = Color.Clear;
            preview.CullingMask = 1 << 9;
            // Disabled, so the camera draws only through the Render call after it.
            preview.Enabled = false;
            // The band and the corner are created after this call and yet expected in the texture,
            // so the drawing must take place in the frame that follows, not here.
            preview.Render();
            // Four units high around y 14, it covers 12 to 16, which are rows 28 to 31 of the
            // texture. The square in the corner fills columns and rows 0 to 3.
            var band = Sprite("band", Solid(64, 4, Color32White), new Vector3(1000, 14, 0));
            band.Color = Color.Green;
            band.GameObject.Layer = 9;
            var corner = Sprite("corner", Solid(4, 4, Color32White), new Vector3(1000 - 30, -14, 0));
            corner.Color = Color.Red;
            corner.GameObject.Layer = 9;

            // The screen shows the texture on a quad of 128 x 64 units, one pixel each, centred.
            var screen = ScreenCamera(size: 90, at: Vector2.Zero);
            // All layers but the ninth, the reverse of the preview's mask, so the screen shows the
            // texture and not the sprites themselves.
            screen.CullingMask = ~(1 << 9);
            var quad = new GameObject("shown").AddComponent<MeshRenderer>();
            quad.Mesh = Mesh.CreateQuad(new Vector2(128, 64));
            quad.SharedMaterial = new Material(Shader.Default) { MainTexture = target };
        });
        host.StepFrame();

        var read = target.ReadPixels();
        // Rule: row 0 of what is read back is the bottom row.
        Assert.Equal(Green, read.GetPixel32(32, 31));
        // Row 28 is the lowest row of the band, so this pins its thickness as well as its side.
        Assert.Equal(Green, read.GetPixel32(0, 28));
        Assert.Equal(Red, read.GetPixel32(1, 1));
        Assert.Equal(Color.Clear, (Color)read.GetPixel32(32, 16));

        // And a PNG of it is upright: another decoder, top row first, finds the band on top.
        var png = read.EncodeToPng();
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        // The decoded image is native memory, which the garbage collector doesn't free, so it is
        // unloaded even when a check fails.
        try
        {
            Assert.Equal(Green, PixelOf(image, 32, 0));
            // Here rows count from the top, so row 30 of 32 is row 1 from the bottom, inside the
            // red square.
            Assert.Equal(Red, PixelOf(image, 1, 30));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // Shown on screen, the band is along the top edge of the quad (screen y 90 + 32 is its top).
        var capture = _window.Host!.CaptureScreen();
        // The quad shows each texel as 2 x 2 pixels. The point 31 above its centre is 63 above its
        // bottom edge, which falls in row 31 of the texture.
        Assert.Equal(Green, At(capture, 160, 90 + 31));
        Assert.Equal(Red, At(capture, 160 - 62, 90 - 30));
    }

    /// <summary>
    /// Runs with and without the cached view, since a palette change has to reach the screen
    /// through a stored picture too.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePaletteMapRecoloursARegionWhenItsPaletteTexelChanges(bool throughCachedView)
    {
        var host = _window.RequireHost();
        PaletteMap map = null!;
        var west = new Color32(10, 100, 10, 255);
        var east = new Color32(200, 180, 40, 255);
        Build(() =>
        {
            var colours = new Texture2D(4, 2);
            // Two columns of west and two of east in both rows, so the border between the regions
            // falls in the middle of the window. Id 0 is the west region, which is why the left
            // half turns red below.
            colours.SetPixels32([west, west, east, east, west, west, east, east]);
            map = PaletteMap.Create(colours);
            map.SetColor(PaletteMap.IdColor(0), Red);
            map.SetColor(PaletteMap.IdColor(1), Blue);
            map.Apply();
            ScreenCamera(size: 90, at: Vector2.Zero);
            var surface = new GameObject("map").AddComponent<MeshRenderer>();
            // With a camera of size 90 a unit is a pixel, so the quad fills the window exactly.
            surface.Mesh = Mesh.CreateQuad(new Vector2(320, 180));
            surface.SharedMaterial = map.Material;
            surface.CacheInView = throughCachedView;
        });
        host.StepFrame();

        var before = host.CaptureScreen();
        Assert.Equal(Red, At(before, 40, 90));
        // Columns 159 and 161 lie on either side of the border at 160, so blended or shifted ids
        // would show here.
        Assert.Equal(Red, At(before, 159, 20));
        Assert.Equal(Blue, At(before, 161, 170));
        Assert.Equal(Blue, At(before, 300, 90));

        // Set and applied twice on purpose: the check that follows allows one upload in the frame,
        // so repeated changes must be gathered.
        map.SetColor(PaletteMap.IdColor(1), Green);
        map.SetColor(PaletteMap.IdColor(1), Green);
        map.Apply();
        map.Apply();
        host.StepFrame();

        Assert.Equal(1, host.GraphicsDevice.LastFrame.Uploads);
        var after = host.CaptureScreen();
        Assert.Equal(Red, At(after, 40, 90));
        Assert.Equal(Green, At(after, 161, 170));
        Assert.Equal(Green, At(after, 300, 90));
    }

    /// <summary>
    /// Two bars share one material and one texture; a property block on the second changes its fill
    /// without touching the first.
    /// </summary>
    [SkippableFact]
    public void APropertyBlockChangesItsRendererAlone()
    {
        var host = _window.RequireHost();
        Build(() =>
        {
            ScreenCamera(size: 90, at: Vector2.Zero);
            var bar = new Material(Shader.Find("Fill"));
            bar.SetFloat("_Fill", 0.75f);
            bar.SetColor("_FillColor", Color.Green);
            bar.SetColor("_EmptyColor", Color.Blue);
            var white = Solid(100, 20, Color32White);
            Sprite("ours", white, new Vector3(0, 40, 0)).SharedMaterial = bar;
            var theirs = Sprite("theirs", white, new Vector3(0, -40, 0));
            theirs.SharedMaterial = bar;
            var block = new MaterialPropertyBlock();
            block.SetFloat("_Fill", 0.25f);
            theirs.SetPropertyBlock(block);
        });
        host.StepFrame();

        var capture = host.CaptureScreen();

        // The bars span x -50..50; 60 % along is filled on the first and empty on the second.
        Assert.Equal(Green, At(capture, 160 + 10, 90 + 40));
        Assert.Equal(Blue, At(capture, 160 + 10, 90 - 40));
        // This point is 10 % along, below the second bar's fill of 25 %, so it shows the block's
        // value in use and not merely an empty bar.
        Assert.Equal(Green, At(capture, 160 - 40, 90 - 40));
    }

    /// <summary>
    /// Checks that the label's reported bounds hold the visible text, and that the text has the
    /// shape of letters.
    /// </summary>
    [SkippableFact]
    public void AWorldLabelIsDrawnInsideItsBounds()
    {
        var host = _window.RequireHost();
        TextRenderer label = null!;
        Camera camera = null!;
        Build(() =>
        {
            camera = ScreenCamera(size: 90, at: Vector2.Zero);
            label = new GameObject("label").AddComponent<TextRenderer>();
            label.Transform.Position = new Vector3(-40, 10, 0);
            label.Text = "Flag";
            label.FontSize = 20;
            label.Color = Color.White;
        });
        host.StepFrame();

        var capture = host.CaptureScreen();

        var bounds = label.Bounds;
        var lit = 0;
        // Begins as an empty box, with the lower limits at their largest, so the first lit pixel
        // sets all four.
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < capture.Height; y++)
        for (var x = 0; x < capture.Width; x++)
        {
            // White text on black: half brightness or more counts as lit, which leaves out the
            // faint edges of the letters.
            if (capture.GetPixel(x, y).r < 128) continue;
            // The capture's rows start at the top and screen points at the bottom, so the row is
            // flipped; 0.5 aims at the pixel's centre. The depth of 10 is the way from the camera
            // at z -10 to the label's plane.
            var world = camera.ScreenToWorldPoint(new Vector3(x + 0.5f, capture.Height - 1 - y + 0.5f, 10));
            Assert.True(bounds.Contains(new Vector2(world.X, world.Y)), $"Lit pixel ({x}, {y}) is outside the label's bounds {bounds}.");
            lit++;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }

        Assert.True(lit > 100, $"Only {lit} pixels of text were drawn.");
        // Letters, not filled boxes: a glyph quad drawn without the font's atlas would light its whole rectangle.
        Assert.True(lit < 0.7f * (maxX - minX + 1) * (maxY - minY + 1), $"{lit} lit pixels fill the text's box almost solidly.");
    }

    /// <summary>
    /// Changes a colour and a text in a canvas already on screen, then builds the same canvas anew
    /// and expects equal pixels. Anything wrongly kept from before the change would make them
    /// differ.
    /// </summary>
    [SkippableFact]
    public void ACanvasWhoseElementsChangedBesideKeptOnesShowsWhatAFreshCanvasShows()
    {
        var host = _window.RequireHost();
        GameObject hud = null!;
        Flaglings.Engine.UI.Canvas.Image middle = null!;
        Flaglings.Engine.UI.Canvas.Text label = null!;
        Build(() =>
        {
            ScreenCamera(size: 45, at: Vector2.Zero);
            (hud, middle, label) = Hud(Color.Green, "Gold 120");
        });
        host.StepFrame();
        host.StepFrame();
        // The middle box shares its draw command with its neighbours, the label with the text beside it.
        _window.Loop!.Invoke(() =>
        {
            middle.Color = Color.Yellow;
            label.Value = "Gold 95";
        });
        host.StepFrame();
        var kept = host.CaptureScreen();

        _window.Loop.Invoke(() =>
        {
            // Removed at once, before the new canvas is made, so that both are never on screen
            // together.
            GameObject.DestroyImmediate(hud);
            Hud(Color.Yellow, "Gold 95");
        });
        host.StepFrame();
        var fresh = host.CaptureScreen();

        // The middle box covers x 60 to 110 and y 10 to 40, so (85, 25) is its centre.
        Assert.Equal((Color32)Color.Yellow, At(kept, 85, 25));
        // Searches the gold label's box, 120 x 40 from (10, 130), for a strongly red pixel. It
        // shows that the text was drawn, as two captures both lacking it would still be equal.
        Assert.Contains(Enumerable.Range(0, 120 * 40), i => At(kept, 10 + i % 120, 130 + i / 120) is { r: > 200, g: < 80 });
        var diffs = new List<string>();
        for (var y = 0; y < fresh.Height; y++)
        for (var x = 0; x < fresh.Width; x++)
            if (fresh.GetPixel(x, y) != kept.GetPixel(x, y)) diffs.Add($"{x},{y}:{fresh.GetPixel(x, y)}/{kept.GetPixel(x, y)}");
        Assert.True(diffs.Count == 0, $"{diffs.Count} differ: " + string.Join(" ", diffs.Take(12)));
    }

    /// <summary>
    /// Draws sliced frames with whole border strips and again with strips cut to a depth of 8. The
    /// border is 12 texels deep but clear after the first 6, so the cut leaves out nothing visible.
    /// </summary>
    [SkippableFact]
    public void ASlicedFrameDrawnToItsStripDepthShowsWhatItsWholeStripsShow()
    {
        var host = _window.RequireHost();
        // A soft edge fading in over 6 texels, clear from there to the centre, over a striped backdrop so blending shows.
        var picture = new Texture2D(32, 32) { FilterMode = FilterMode.Bilinear };
        var pixels = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            // The distance in texels to the nearest edge. Alpha falls from 250 at the outermost
            // texel to 50 at the sixth.
            var fromEdge = Math.Min(Math.Min(x, 31 - x), Math.Min(y, 31 - y));
            pixels[y * 32 + x] = fromEdge < 6 ? new Color32((byte)(40 * fromEdge), 200, (byte)(x * 8), (byte)(250 - 40 * fromEdge)) : default;
        }
        picture.SetPixels32(pixels);
        var sprite = Flaglings.Engine.Content.Sprite.Create(picture, new Rect(0, 0, 32, 32), pixelsPerUnit: 1);
        GameObject? frames = null;
        void Frames(float depth) => Build(() =>
        {
            // The camera is made on the first call only and serves both; from then on the old
            // frames are removed before new ones are made.
            if (frames is null) ScreenCamera(size: 45, at: Vector2.Zero);
            else GameObject.DestroyImmediate(frames);
            frames = new GameObject("frames");
            frames.AddComponent<Flaglings.Engine.UI.Canvas.Canvas>();
            var back = Flaglings.Engine.UI.Canvas.RectTransform.Create("back", frames.Transform);
            back.Pivot = Vector2.Zero;
            back.Set(Vector2.Zero, new Vector2(300, 200), Vector2.Zero);
            back.GameObject.AddComponent<Flaglings.Engine.UI.Canvas.Image>().Color = new Color(0.2f, 0.3f, 0.6f, 1f);
            // Whole sizes, fractional places and sizes, and one smaller than its borders (they shrink to fit).
            foreach (var (x, y, w, h) in new[] { (10f, 10f, 120f, 80f), (150.5f, 20.25f, 97.5f, 61.75f), (40.3f, 120.6f, 20f, 14f), (200f, 110f, 64f, 64f) })
            {
                var rect = Flaglings.Engine.UI.Canvas.RectTransform.Create("frame", frames.Transform);
                rect.Pivot = Vector2.Zero;
                rect.Set(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
                var image = rect.GameObject.AddComponent<Flaglings.Engine.UI.Canvas.Image>();
                image.Sprite = sprite;
                image.Type = Flaglings.Engine.UI.Canvas.ImageType.Sliced;
                image.Border = new Vector4(12, 12, 12, 12);
                // Without the centre just the border strips are drawn, and they are what
                // StripDepth acts on.
                image.FillCenter = false;
                image.StripDepth = depth;
            }
        });
        Frames(0);
        host.StepFrame();
        var whole = host.CaptureScreen();
        Frames(8);
        host.StepFrame();
        var cut = host.CaptureScreen();

        // Compares the first frame's leftmost column with the bare backdrop beside it, so the test
        // can't pass with no frames drawn.
        Assert.NotEqual(At(whole, 10, 50), At(whole, 5, 50));
        AssertSamePixels(whole, cut);
    }

    /// <summary>
    /// Counts drawn frames while nothing changes, then after a sprite and an interface element
    /// change, and at last takes a screenshot, which must show the current picture even though
    /// frames were being left out.
    /// </summary>
    [SkippableFact]
    public void AStillFrameIsLeftOutAndAChangeOrAScreenshotAfterItDrawsTheCurrentPicture()
    {
        var host = _window.RequireHost();
        SpriteRenderer unit = null!;
        Flaglings.Engine.UI.Canvas.Image middle = null!;
        Build(() =>
        {
            // Two pixels a unit: the 20-unit square covers 140-180 by 70-110 on the screen.
            ScreenCamera(size: 45, at: Vector2.Zero);
            unit = Sprite("unit", Solid(20, 20, Red), Vector3.Zero);
            (_, middle, _) = Hud(Color.Green, "Gold 5");
        });
        host.StepFrame();
        var drawn = host.FramesDrawn;
        for (var i = 0; i < 20; i++) host.StepFrame();
        // Left out, but for a repaint of the still picture now and then.
        Assert.InRange(host.FramesDrawn - drawn, 0, 3);

        // A sprite moved, then an interface element recoloured: each is drawn in the frame it changes in.
        foreach (var change in new Action[] { () => unit.Transform.Position = new Vector3(50, -25, 0), () => middle.Color = Color.White })
        {
            _window.Loop!.Invoke(change);
            drawn = host.FramesDrawn;
            host.StepFrame();
            // Exactly one more: the change is drawn at once, in the very frame after it. The ten
            // frames that follow let the picture come to rest before the next change.
            Assert.Equal(drawn + 1, host.FramesDrawn);
            for (var i = 0; i < 10; i++) host.StepFrame();
        }

        var path = Path.Combine(Path.GetTempPath(), $"flaglings-still-{Guid.NewGuid():N}.png");
        // Runs one frame while the picture is still, the case in which an old picture could end up
        // in the file.
        host.Run(maxFrames: 1, screenshotPath: path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // The image counts rows from the top, so y is flipped to let the checks use points
            // from the bottom.
            Color32 Pixel(int x, int y) => PixelOf(image, x, WindowFixture.Height - 1 - y);
            // The unit moved to (50, -25), at two pixels a unit 100 right and 50 down from the
            // centre: (260, 40). Its old place at the centre must be black again.
            Assert.Equal(Red, Pixel(260, 40));
            Assert.Equal(Black, Pixel(160, 90));
            Assert.Equal(Color32White, Pixel(85, 25));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    /// <summary>Three boxes in a row and two labels above them, on a screen canvas of one pixel a unit.</summary>
    private static (GameObject Root, Flaglings.Engine.UI.Canvas.Image Middle, Flaglings.Engine.UI.Canvas.Text Label) Hud(Color middle, string gold)
    {
        var root = new GameObject("hud");
        root.AddComponent<Flaglings.Engine.UI.Canvas.Canvas>();
        // A zero pivot makes x and y the lower-left corner of the element, so the pixel checks can
        // use the same numbers.
        Flaglings.Engine.UI.Canvas.RectTransform Box(string name, float x, float y, float width, float height)
        {
            var rect = Flaglings.Engine.UI.Canvas.RectTransform.Create(name, root.Transform);
            rect.Pivot = Vector2.Zero;
            rect.Set(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
            return rect;
        }

        Flaglings.Engine.UI.Canvas.Image Fill(string name, float x, Color color)
        {
            var image = Box(name, x, 10, 50, 30).GameObject.AddComponent<Flaglings.Engine.UI.Canvas.Image>();
            image.Color = color;
            return image;
        }

        Flaglings.Engine.UI.Canvas.Text Label(string name, float x, string value)
        {
            var text = Box(name, x, 130, 120, 40).GameObject.AddComponent<Flaglings.Engine.UI.Canvas.Text>();
            text.FontSize = 24;
            text.Color = Color.Red;
            text.Value = value;
            return text;
        }

        Fill("left", 0, Color.Red);
        // Boxes are 50 wide and start at 0, 60 and 120, leaving gaps of 10. The middle one is
        // returned for the tests to recolour.
        var changing = Fill("middle", 60, middle);
        Fill("right", 120, Color.Blue);
        var label = Label("gold", 10, gold);
        Label("turn", 160, "Turn 7");
        return (root, changing, label);
    }

    [SkippableFact]
    public void EveryShippedShaderCompilesAndABrokenOneFallsBack()
    {
        var host = _window.RequireHost();
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "Shaders");
        var names = Directory.GetFiles(folder, "*.fs").Select(Path.GetFileNameWithoutExtension).ToArray();
        // Guards the loop below, which would pass without checking anything if the folder held no
        // shaders.
        Assert.Contains("PaletteMap", names);

        foreach (var name in names) Assert.True(host.GraphicsDevice.Prepare(Shader.Find(name!)), $"Shader '{name}' did not compile.");

        using var log = CapturingLogSink.Attach();
        // Uses an undeclared name, which GLSL rejects. Prepare has to answer false and log the
        // error, not throw.
        Assert.False(host.GraphicsDevice.Prepare(Shader.FromSource("Broken", null, "#version 330\nvoid main() { nonsense; }")));
        Assert.True(log.Contains("Shader 'Broken' did not compile", LogLevel.Error));
    }

    private static Color32 Color32White => new(255, 255, 255, 255);

    /// <summary>
    /// Runs on the window's loop in a new scene. The scene is made active before the builder runs
    /// so that the objects created there belong to it and go when Dispose unloads it.
    /// </summary>
    private void Build(Action build)
    {
        _window.Loop!.Invoke(() =>
        {
            _scene = Scenes.Create("DrawingTest");
            Scenes.Active = _scene;
            build();
        });
    }

    /// <summary>
    /// Registers the target for release in Dispose. Point filtering keeps its texels sharp when
    /// shown enlarged.
    /// </summary>
    private RenderTexture Target(int width, int height)
    {
        var target = new RenderTexture(width, height) { FilterMode = FilterMode.Point };
        _targets.Add(target);
        return target;
    }

    /// <summary>
    /// The size is half the view's height in units, so in a window 180 pixels high a unit is 90 /
    /// size pixels: 2 at size 45 and 1 at size 90.
    /// </summary>
    private static Camera ScreenCamera(float size, Vector2 at)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(at, -10);
        camera.OrthographicSize = size;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// One texel is one unit, so picture sizes can be read as world sizes. Inside this class the
    /// name Sprite means this method, hence the full name for the type.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Texture2D texture, Vector3 position)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.Position = position;
        renderer.Sprite = Flaglings.Engine.Content.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pixelsPerUnit: 1);
        return renderer;
    }

    /// <summary>
    /// Point filtering keeps edges hard, so the exact colour checks hold right up to the border.
    /// </summary>
    private static Texture2D Solid(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>The captured pixel under a screen point given bottom-left, y up (captures are top row first).</summary>
    private static Color32 At(ScreenCapture capture, float x, float y) => capture.GetPixel((int)MathF.Floor(x), capture.Height - 1 - (int)MathF.Floor(y));

    /// <summary>
    /// Turns Raylib's colour into the engine's so the two can be compared. Rows count from the top
    /// of the image.
    /// </summary>
    private static Color32 PixelOf(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
        return new Color32(c.R, c.G, c.B, c.A);
    }
}
