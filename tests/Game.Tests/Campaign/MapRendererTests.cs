/*
 * Checks how a political map turns a colour picture into region ids and paints those regions
 * through a small palette. Setup numbers the picture's colours by first appearance, and the red
 * and green of such an id address one palette pixel. Recolouring a territory therefore writes a
 * palette pixel and leaves the id picture alone. The first class covers the main map: ids, style,
 * fog, blinking and the cached view picture. The second covers the minimap, which is painted by
 * owner or by diplomatic relation depending on the map mode. Renderers, modes and colours sit
 * behind static state, so campaign and territories come before the map, and Dispose clears the
 * statics after each test.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.Data;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Territories;
using Quorv.Utils;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// xUnit builds a new instance for each test, so the campaign field is fresh each time, while the
/// renderer and mode statics would carry over if Dispose did not reset them.
/// </summary>
public sealed class MapRendererTests : IDisposable
{
    /// <summary>
    /// The value of a palette pixel that nothing has painted since setup, and also of white land
    /// under a white fog tint.
    /// </summary>
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly TestCampaign _c = new("Player Rome Gaul Carthage");

    public void Dispose()
    {
        // Renderers and map modes are reached through statics that outlive the test instance. They
        // are cleared before the campaign and its host are disposed, so the next test does not
        // start with this test's map.
        MapRenderer.ResetStatics();
        MinimapRenderer.ResetStatics();
        MapStateManager.ResetStatics();
        _c.Dispose();
    }

    /// <summary>
    /// Writes a region number as an id colour, low byte in red and next byte in green. Id(42) is
    /// (42, 0, 0, 255) and 256 gives (0, 1, 0, 255). The second modulo makes 65536 come out as id 0
    /// again.
    /// </summary>
    private static Color32 Id(int n) => new((byte)(n % 256), (byte)(n / 256 % 256), 0, 255);

    /// <summary>A map object over a colour texture given bottom row first, set up with the style.</summary>
    private MapRenderer MapOf(Texture2D colours, MapRenderer.Values? style = null)
    {
        // The quad is one world unit a pixel and centred on the origin, so GetPixel coordinates
        // are columns and rows shifted by half the picture's size. Setup runs through the host and
        // is awaited, so callers receive a finished map.
        var obj = new GameObject("Map");
        var surface = obj.AddComponent<MeshRenderer>();
        surface.Mesh = Mesh.CreateQuad(new Vector2(colours.Width, colours.Height));
        surface.SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        var map = obj.AddComponent<MapRenderer>();
        _c.Host.Await(_c.Host.Run(() => map.Setup(style)));
        return map;
    }

    /// <summary>
    /// Index i is row * width + column with the bottom row first, so tests can work out a pixel's
    /// place from i % width and i / width.
    /// </summary>
    private static Texture2D Picture(int width, int height, Func<int, Color32> colourOfIndex)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = colourOfIndex(i);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// Reads the id texture by column and row, without the shift to world coordinates that GetPixel
    /// needs.
    /// </summary>
    private static Color32 RemapAt(MapRenderer map, int x, int y) => map.Lookup!.IdTexture.GetPixel32(x, y);

    [Fact]
    public void RegionIdsFollowTheFirstAppearanceOfEachColourInPixelOrder()
    {
        var sea = new Color32(40, 80, 160, 255);
        var red = new Color32(200, 0, 0, 255);
        var redSeeThrough = new Color32(200, 0, 0, 128);
        var green = new Color32(0, 200, 0, 255);
        // Bottom row first: sea, red, sea / green, red (half alpha), red.
        var colours = Picture(3, 2, i => new[] { sea, red, sea, green, redSeeThrough, red }[i]);

        // The picture is 3 wide and the shift is the whole number 3 / 2 = 1. So x = -0.5 lands at
        // 0.5, which is column 0, and x = 1 lands in column 2. Rows shift by 2 / 2 = 1, so y = -1
        // is the bottom row.
        var map = MapOf(colours);

        Assert.Equal(Id(0), map.GetPixel(-0.5f, -1f));      // pixel 0 is sea: id 0, whatever its colour
        Assert.Equal(Id(1), map.GetPixel(0f, -1f));
        Assert.Equal(Id(0), map.GetPixel(1f, -1f));
        Assert.Equal(Id(2), map.GetPixel(-1f, 0f));
        Assert.Equal(Id(3), map.GetPixel(0f, 0f));          // alpha counts: another colour, another id
        Assert.Equal(Id(1), map.GetPixel(1f, 0f));
        Assert.Equal(Id(2), RemapAt(map, 0, 1));
        // Sea, red, green and the half transparent red make four regions. Repeated pixels of a
        // colour add none.
        Assert.Equal(4, map.Lookup!.RegionCount);
    }

    [Fact]
    public void IdsWrapRoundThePaletteAfter65536Colours()
    {
        // Two colours more than there are ids, so that ids 0 and 1 are both handed out a second
        // time.
        const int colours = PaletteMap.IdCount + 2;
        // Two rows of 32,769 pixels. The index is multiplied by 16 before it is added, so no two
        // pixels have the same packed colour and the pixel index equals the colour's number.
        var map = MapOf(Picture(colours / 2, 2, i => Color32.FromPacked(0x01000000u + (uint)i * 16 + 0xFF)));

        Assert.Equal(new Color32(1, 0, 0, 255), RemapAt(map, 1, 0));
        Assert.Equal(new Color32(0, 1, 0, 255), RemapAt(map, 256, 0));        // the 257th colour
        // Index 65,535 is the last one before the wrap. It lies in row 1, at column 65,535 -
        // 32,769 = 32,766, and has both bytes full.
        Assert.Equal(new Color32(255, 255, 0, 255), RemapAt(map, PaletteMap.IdCount - 1 - colours / 2, 1));
        Assert.Equal(Id(0), RemapAt(map, PaletteMap.IdCount - colours / 2, 1)); // the 65,537th shares id 0
        Assert.Equal(Id(1), RemapAt(map, colours / 2 - 1, 1));
    }

    [Fact]
    public void SetupMakesPointSampledLookupTexturesAndWritesTheStyleThenCompletesAFrameLater()
    {
        // Setup writes the water colour to the main camera's background, so a camera marked as
        // main has to exist before it runs.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        var obj = new GameObject("Map");
        var surface = obj.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = Picture(4, 2, i => new Color32((byte)(i % 2), 0, 9, 255)) };
        surface.SharedMaterial = shared;
        var map = obj.AddComponent<MapRenderer>();
        var water = new Color(0.1f, 0.2f, 0.6f, 1f);
        // Several values lie outside their range on purpose. A border of 5 meets its maximum of 2,
        // palette opaqueness 3 meets 2, and texture opaqueness -1 meets 0. The shadow's 0.5 is
        // under its maximum of 1 and stays as written.
        var style = new MapRenderer.Values
        {
            borderThicknessMax = 2, shadowThicknessMax = 1, borderThickness = 5, shadowThickness = 0.5f,
            borderColor = Color.Black, waterColor = water, paletteOpaqueness = 3, textureOpaqueness = -1, enableTexture = true,
        };

        // Started but not awaited, to look at the state in between: the map already reports itself
        // set up while the task is still open. The single frame allowed below then has to be
        // enough to finish it.
        var setup = _c.Host.Run(() => map.Setup(style));
        Assert.False(setup.IsCompleted);
        Assert.True(map.IsSetUp);
        _c.Host.Await(setup, maxFrames: 1);

        var material = surface.SharedMaterial;
        Assert.NotSame(shared, material);                                       // the map's own copy
        var remap = material.GetTexture(PaletteMap.RemapTexId).Texture2D!;
        var palette = material.GetTexture(PaletteMap.PaletteTexId).Texture2D!;
        Assert.Equal((4, 2, FilterMode.Point), (remap.Width, remap.Height, remap.FilterMode));
        Assert.Equal((256, 256, FilterMode.Point), (palette.Width, palette.Height, palette.FilterMode));
        // The palette starts all white, so a region nobody has painted shows white.
        Assert.All(palette.GetPixels32(), p => Assert.Equal(White, p));
        Assert.Equal((4, 2), (map.Width, map.Height));

        var customizer = map.Customizer!;
        Assert.Equal((2f, 0.5f, 2f, 0f, true), (customizer.BorderThickness, customizer.ShadowThickness, customizer.PaletteOpaqueness, customizer.TextureOpaqueness, customizer.TextureEnabled));
        Assert.Equal(water, camera.BackgroundColor);
        // The style's enableTexture reaches the material as a float, with 1 for on.
        Assert.Equal(1f, material.GetFloat("_UseTerrain"));
    }

    [Fact]
    public void CustomizerClampsWhatItWrites()
    {
        // The upper limits for border and shadow come from the constructor, whereas the two
        // opaqueness values are held between 0 and 2 whatever is passed here.
        var customizer = new MapCustomizer(new Material(Shader.Default), borderThicknessMax: 3, shadowThicknessMax: 1);

        // Each pair is the value written and the value read back. NaN has its own case because
        // comparisons with it are false, so an ordinary clamp would let it through instead of
        // giving 0.
        foreach (var (written, stored) in new[] { (7f, 3f), (-2f, 0f), (1.5f, 1.5f), (float.NaN, 0f) })
        {
            customizer.BorderThickness = written;
            Assert.Equal(stored, customizer.BorderThickness);
        }

        foreach (var (written, stored) in new[] { (3f, 2f), (-1f, 0f), (1.25f, 1.25f) })
        {
            customizer.PaletteOpaqueness = written;
            customizer.TextureOpaqueness = written;
            Assert.Equal((stored, stored), (customizer.PaletteOpaqueness, customizer.TextureOpaqueness));
        }

        customizer.ShadowThickness = 4;
        Assert.Equal(1f, customizer.ShadowThickness);
    }

    /// <summary>
    /// A 4 x 2 picture covers x from -2 up to but not including 2, and y from -1 up to but not
    /// including 1. Thus (1.99, 0.99) is still column 3 of row 1. The huge values and NaN check
    /// that a point which cannot become an index is refused too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-2f, -1f, true)]
    [InlineData(1.99f, 0.99f, true)]
    [InlineData(2f, 0f, false)]       // one past the right edge: not the next row's first pixel
    [InlineData(-2.01f, 0f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(0f, -1.5f, false)]
    [InlineData(1e9f, -1e9f, false)]
    [InlineData(float.NaN, 0f, false)]
    public void APointOffTheMapIsNoTerritory(float x, float y, bool onMap)
    {
        // Four territories for the four colours of the picture, so any id found on the map has a
        // territory and a null can come only from a point off it.
        _c.Map("t0-t1 t1-t2 t2-t3");
        var map = MapOf(Picture(4, 2, i => new Color32((byte)(i % 4), 1, 1, 255)));

        var id = map.GetPixel(x, y);

        // Both lookups must agree: off the map the id is NoRegion, and asking the territory
        // manager for that id gives null.
        Assert.Equal(onMap, id != MapRenderer.NoRegion);
        Assert.Equal(onMap, TerritoryManager.GetTerritory(id) is not null);
    }

    [Fact]
    public void PixelToWorldPositionIsTheMeanPixelOfTheRegionAndTheOriginForAnUnknownId()
    {
        // 4 x 2: region 1 holds pixels (1,0), (2,0) and (2,1).
        var colours = Picture(4, 2, i => i is 1 or 2 or 6 ? new Color32(9, 9, 9, 255) : new Color32(0, 0, 0, 255));
        var map = MapOf(colours);

        // Columns average (1 + 2 + 2) / 3 = 5/3 and rows (0 + 0 + 1) / 3 = 1/3. Taking off half
        // the size, 2 and 1, gives the world position. Whole pixel indices are averaged, with no
        // half pixel added for their centres.
        var centre = map.PixelToWorldPosition(Id(1));
        Assert.Equal(5f / 3f - 2f, centre.X, 1e-5f);
        Assert.Equal(1f / 3f - 1f, centre.Y, 1e-5f);
        Assert.Equal(0f, centre.Z);
        // The picture has just two colours, so id 42 belongs to no region and the answer is the
        // origin instead of an exception.
        Assert.Equal(Vector3.Zero, map.PixelToWorldPosition(Id(42)));
    }

    [Fact]
    public void ChangeColorAddressesThePaletteByRedAndGreenOnly()
    {
        // The returned map is not needed, because ChangeColor and GetColor are static and work on
        // the map that was set up.
        MapOf(Picture(2, 1, i => new Color32((byte)i, 0, 0, 255)));

        MapRenderer.ChangeColor(new Color32(7, 3, 0, 255), Color.Red);
        // Blue and alpha differ from the first call, yet it hits the same palette pixel (7, 3), so
        // the blue replaces the red. GetColor sees the write although ApplyTexture was not called.
        MapRenderer.ChangeColor(new Color32(7, 3, 99, 0), Color.Blue);

        Assert.Equal(new Color32(0, 0, 255, 255), MapRenderer.GetColor(new Color32(7, 3, 0, 255)));
    }

    [Fact]
    public void OwnersPaintTheirTerritoriesAndEachPaintUploadsThePalette()
    {
        _c.Map("t0-t1 t1-t2 t2-t3");
        var map = _c.PaintedMap();
        var palette = map.Lookup!.Palette;
        _c["Rome"].Data.SetColor(new Color(0.2f, 0.4f, 0.6f, 1f));

        // Version goes up by one for each upload of the texture, so differences between readings
        // count uploads.
        var version = palette.Version;
        _c.T("t1").SetOwner(_c["Rome"]);
        // Colour parts become bytes by scaling with 255: 0.2, 0.4 and 0.6 give 51, 102 and 153.
        Assert.Equal(new Color32(51, 102, 153, 255), MapRenderer.GetColor(_c.T("t1").remapColor));
        Assert.Equal(version + 1, palette.Version);

        // Taking the owner away paints the land at once in the grey of ownerless land, 230 in each
        // channel.
        _c.T("t1").SetOwner(null);
        Assert.Equal(new Color32(230, 230, 230, 255), MapRenderer.GetColor(_c.T("t1").remapColor));

        version = palette.Version;
        // This way of changing the owner leaves both the pixel and the upload count alone, so t2
        // keeps the palette's starting white.
        _c.T("t2").SetOwnerWithoutColoring(_c["Rome"]);
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t2").remapColor));
        Assert.Equal(version, palette.Version);

        // Painting by product goes by the territory's product instead of its owner. The product is
        // set first because the paint call takes no argument and reads it from the territory.
        _c.T("t3").Products!.SetProduct(Product.Diamond);
        _c.T("t3").Graphics!.SetColorProduct();
        Assert.Equal((Color32)GameUtils.GetProductColor(Product.Diamond), MapRenderer.GetColor(_c.T("t3").remapColor));
    }

    [Fact]
    public void FogDarkensByDistanceFromThePlayerAndUploadsOnce()
    {
        // t0 player, t1 ally; t2 borders the player, t3 borders only through t4, which is under battle; t5 far away.
        _c.Map("t0-t1 t0-t2 t0-t4 t4-t3 t2-t5")
            .Owns("Player", "t0 t4").Owns("Rome", "t1").Owns("Gaul", "t2 t3 t5").Ally("Player", "Rome").Battle("t4");
        // With white owners the painted colour equals the fog tint itself, so the greys below can
        // be read as the tints for each distance.
        foreach (var name in new[] { "Player", "Rome", "Gaul" }) _c[name].Data.SetColor(Color.White);
        var map = _c.PaintedMap();
        var palette = map.Lookup!.Palette;
        // The handler is built over the campaign's territory manager before the repaint. It is
        // kept in a variable so that the test can check whose view the fog follows.
        var fog = new TerritoryFogHandler(_c.TerritoryManager);

        var version = palette.Version;
        _c.TerritoryManager.RepaintFog();

        Assert.Same(_c["Player"], fog.Player);
        // Six territories are repainted with a single upload.
        Assert.Equal(version + 1, palette.Version);
        var grey = (byte v) => new Color32(v, v, v, 255);
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t0").remapColor));
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t1").remapColor));
        // The tints come in steps: own and allied land stays white, land next to the player gets
        // 190, and the rest gets 90. t3 falls in the last group although it touches the player's
        // t4, since a territory under battle does not give sight of its neighbours.
        Assert.Equal(grey(190), MapRenderer.GetColor(_c.T("t2").remapColor));
        Assert.Equal(grey(90), MapRenderer.GetColor(_c.T("t3").remapColor));
        Assert.Equal(grey(90), MapRenderer.GetColor(_c.T("t5").remapColor));
        Assert.True(_c.T("t0").Graphics!.FogExists());   // a white tint still counts as fog, and changes nothing

        // Ownerless land is painted in the wasteland grey, darkened as any other.
        _c.T("t5").SetOwner(null);
        // The wasteland grey 230 times the far tint 90 / 255 is 81.2, stored as 81.
        Assert.Equal(grey(81), MapRenderer.GetColor(_c.T("t5").remapColor));
    }

    [Fact]
    public void WithoutFogTheOwnerColourIsPaintedExactly()
    {
        _c.Map("t0-t1").Owns("Gaul", "t1");
        _c["Gaul"].Data.SetColor(new Color(1f, 1f, 1f, 1f));
        _c.PaintedMap();

        // No fog handler is made in this test, so the owner colour has no tint to be multiplied by
        // and white stays 255.
        Assert.False(_c.T("t1").Graphics!.FogExists());
        _c.T("t1").Graphics!.SetOwnerColor();
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t1").remapColor));
    }

    [Fact]
    public void TheFogDrawsOnceWhenTheCampaignIsReady()
    {
        _c.Map("t0-t1").Owns("Player", "t0").Owns("Gaul", "t1");
        _c["Gaul"].Data.SetColor(Color.White);
        _c.PaintedMap();
        _c.TerritoryManager.Initialize(enableFog: true);

        // Fog is drawn on the signal that the campaign is ready. t1 borders the player, so its
        // white comes out as 190.
        CampaignInitializer.RaiseInitializeComplete(null);
        Assert.Equal(new Color32(190, 190, 190, 255), MapRenderer.GetColor(_c.T("t1").remapColor));

        // Red serves as a marker. If the second signal drew the fog again, the pixel would return
        // to 190 grey.
        MapRenderer.ChangeColor(_c.T("t1").remapColor, Color.Red);
        CampaignInitializer.RaiseInitializeComplete(null);
        Assert.Equal(new Color32(255, 0, 0, 255), MapRenderer.GetColor(_c.T("t1").remapColor));
    }

    [Fact]
    public void ABlinkPulsesFromTheOwnerColourAndStoppingRestoresIt()
    {
        _c.Map("t0-t1").Owns("Rome", "t0 t1");
        _c["Rome"].Data.SetColor(Color.Blue);
        _c.PaintedMap();
        var graphics = _c.T("t0").Graphics!;
        var id = _c.T("t0").remapColor;
        // Yellow is neither the owner's colour nor a blink colour, so it shows whether a call left
        // the pixel alone or painted it.
        MapRenderer.ChangeColor(id, Color.Yellow);

        graphics.BlinkClickLoop(false);                      // never blinked: left alone
        Assert.Equal((Color32)Color.Yellow, MapRenderer.GetColor(id));

        // The pulse begins at the owner's blue and not at the yellow now in the palette. That is
        // why blue and green are both near 128 at the halfway point. The range allows for frames
        // that do not fall exactly there.
        graphics.BlinkClickLoop(true);
        _c.Host.Advance(500);
        var half = MapRenderer.GetColor(id);
        Assert.InRange(half.g, 100, 155);                   // halfway from blue to green
        Assert.InRange(half.b, 100, 155);
        _c.Host.Advance(500);
        Assert.Equal(new Color32(0, 255, 0, 255), MapRenderer.GetColor(id));

        graphics.BlinkBattleLoop(true);                      // replaces the selection blink
        // Stopping one kind of blink must not end the other. Red reached after the next 1000 shows
        // that the battle blink is still running.
        graphics.BlinkClickLoop(false);                      // which no longer runs: nothing happens
        _c.Host.Advance(1000);
        Assert.Equal(new Color32(255, 0, 0, 255), MapRenderer.GetColor(id));

        graphics.BlinkBattleLoop(false);
        // Stopping paints the owner's colour again, not the yellow that was in the palette before
        // blinking began.
        Assert.Equal((Color32)Color.Blue, MapRenderer.GetColor(id));
        Assert.False(graphics.IsBlinking);
    }

    [Fact]
    public void ManyBlinkingTerritoriesShareOneUploadAtMostEveryTenthOfASecond()
    {
        _c.Map("t0-t1 t1-t2 t2-t3 t3-t4 t4-t5").Owns("Rome", "t0 t1 t2 t3 t4 t5");
        var map = _c.PaintedMap();
        var palette = map.Lookup!.Palette;

        // Blinks that start on different frames must not bring uploads of their own.
        foreach (var label in new[] { "t0", "t1", "t2", "t3", "t4", "t5" })
        {
            _c.T(label).Graphics!.BlinkBattleLoop(true);
            _c.Host.StepFrame();
        }

        // The six blinks are already running by now, so the count holds their shared steady rate
        // and not the uploads caused by starting them.
        var uploads = 0;
        var frames = 0;
        for (var elapsed = 0f; elapsed < 3f; elapsed += HeadlessHostFrame)
        {
            var before = palette.Version;
            _c.Host.StepFrame();
            frames++;
            Assert.InRange(palette.Version - before, 0, 1);
            uploads += palette.Version - before;
        }

        // Three seconds at one upload every tenth of a second make 30. The range leaves room for
        // frame times that do not divide evenly and for one more at the edge.
        Assert.InRange(uploads, 25, 31);                    // about ten a second for all six together
        // Guards against an upload every frame. The division drops its remainder, so 25 uploads
        // need at least 104 frames to pass.
        Assert.True(uploads < frames / 4);
    }

    /// <summary>
    /// The loop above adds up this frame length to measure three seconds of simulated time, so it
    /// has to match the step the host takes in StepFrame.
    /// </summary>
    private const float HeadlessHostFrame = Flaglings.Engine.Hosting.HeadlessHost.DefaultFrameSeconds;

    /// <summary>A camera filming the map into a picture of the given size, drawn by a pipeline over a recording device.</summary>
    private (RecordingGraphicsDevice Device, RenderPipeline Pipeline, Camera Camera) ViewOfMap(float orthographicSize, int width, int height)
    {
        var device = new RecordingGraphicsDevice();
        var pipeline = new RenderPipeline(_c.Host.Loop, device);
        // The host calls the pipeline through Draw, so stepping a frame also renders it. Without
        // this the device would record nothing and the redraw counters would not move.
        _c.Host.Draw = pipeline.Render;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = orthographicSize;
        camera.TargetTexture = new RenderTexture(width, height);
        return (device, pipeline, camera);
    }

    [Theory]
    [InlineData("camera panned")]
    [InlineData("camera zoomed")]
    [InlineData("style changed")]
    public void TheMapsPictureOfTheViewRedrawsOnItsTriggersAndNotOtherwise(string trigger)
    {
        // The maximum of 3 leaves room for the style case, whose border thickness of 2 would
        // otherwise depend on the default limit.
        var map = MapOf(Picture(4, 2, i => new Color32((byte)(i % 2), 0, 0, 255)), new MapRenderer.Values { borderThicknessMax = 3 });
        var (_, pipeline, camera) = ViewOfMap(2, 64, 36);
        var surface = map.myRenderer!;

        // A hundred frames with nothing changed must cost one drawing in total, which is the first
        // one.
        _c.Host.StepFrames(100);
        Assert.Equal(1, pipeline.ViewCacheRedraws(camera, surface));

        switch (trigger)
        {
            case "camera panned": camera.Transform.Position += new Vector3(0.5f, 0, 0); break;
            case "camera zoomed": camera.OrthographicSize = 1.5f; break;
            case "style changed": map.Customizer!.BorderThickness = 2; break;
        }

        // Another hundred frames after the trigger add exactly one more redraw, so a change is
        // noticed once and not in every later frame.
        _c.Host.StepFrames(100);
        Assert.Equal(2, pipeline.ViewCacheRedraws(camera, surface));
    }

    [Fact]
    public void ARecolouredTerritoryIsDrawnAgainOverItsBoxAloneAndAnyOtherTextureChangeRedrawsThePicture()
    {
        // 16 x 8 map pixels: a 2 x 2 territory (id 1) at columns 12-13, rows 5-6 from the bottom, in a large one (id 0).
        var map = MapOf(Picture(16, 8, i => i % 16 is 12 or 13 && i / 16 is 5 or 6 ? new Color32(9, 9, 9, 255) : White));
        // Four view pixels a map pixel: the small territory spans view pixels 48-56 across and 20-28 up.
        var (device, pipeline, camera) = ViewOfMap(4, 64, 32);
        var surface = map.myRenderer!;
        // Lets the first full picture be drawn before the recolouring, so that redraw count 1
        // below stands for that picture alone.
        _c.Host.StepFrames(3);

        MapRenderer.ChangeColor(Id(1), Color.Red);
        // ChangeColor alters the palette pixel and ApplyTexture uploads it. The view picture
        // reacts in the next frame with a repaint, counted apart from full redraws.
        MapRenderer.ApplyTexture();
        _c.Host.StepFrames(1);
        Assert.Equal((1, 1), (pipeline.ViewCacheRedraws(camera, surface), pipeline.ViewCacheRepaints(camera, surface)));
        // Drawn again into the picture, whose margin sets the view 240 x 136 pixels in, a pixel wider each side.
        var repaint = Assert.Single(device.Passes, pass => pass.Pass.Scissor is not null);
        // The corner is (240 + 48 - 1, 136 + 20 - 1) = (287, 155). Each side is 2 map pixels * 4
        // view pixels + 2 for the border = 10.
        Assert.Equal(new RectInt(240 + 48 - 1, 136 + 20 - 1, 10, 10), repaint.Pass.Scissor);
        Assert.Same(surface, Assert.Single(repaint.Commands).Renderer);

        // The id picture is read at every pixel: a change to it, with a recolouring in the same frame, redraws it whole.
        MapRenderer.ChangeColor(Id(0), Color.Blue);
        MapRenderer.ApplyTexture();
        map.Lookup!.IdTexture.Apply();
        _c.Host.StepFrames(1);
        // The full redraw takes in the recolouring of the same frame, so the redraw count rises to
        // 2 while the repaint count stays at 1.
        Assert.Equal((2, 1), (pipeline.ViewCacheRedraws(camera, surface), pipeline.ViewCacheRepaints(camera, surface)));
        // This relies on the device no longer holding the passes of the earlier frame, whose
        // repaint did have a scissor.
        Assert.DoesNotContain(device.Passes, pass => pass.Pass.Scissor is not null);
    }
}

/// <summary>
/// These tests set up territories and relations first, build the minimap over them, and then read
/// the palette through the territories' ids. Besides the renderer statics they replace the relation
/// colours, which come from a content definition written for each test.
/// </summary>
public sealed class MinimapRendererTests : IDisposable
{
    /// <summary>
    /// The six relation colours all differ from one another, so a palette pixel tells which
    /// relation was chosen.
    /// </summary>
    private static readonly Color Mine = new(0.1f, 0.1f, 0.9f, 1f);
    private static readonly Color Ally = new(0f, 1f, 0f, 1f);
    private static readonly Color Enemy = new(1f, 0f, 0f, 1f);
    private static readonly Color Puppet = new(0.5f, 0f, 0.5f, 1f);
    private static readonly Color Neutral = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Superior = new(1f, 1f, 0f, 1f);

    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly TestCampaign _c = new("Player Rome Gaul Carthage Vassal");

    public MinimapRendererTests()
    {
        // The definition is written before ColorsData is reset, so that colours kept from another
        // test are dropped and the next use finds the ones written here.
        _content.Write("ColorsData.json", $$"""
            { "$type": "ColorsData", "myColor": {{Json(Mine)}}, "allyColor": {{Json(Ally)}}, "enemyColor": {{Json(Enemy)}},
              "puppetColor": {{Json(Puppet)}}, "neutralColor": {{Json(Neutral)}}, "superiorColor": {{Json(Superior)}} }
            """);
        ColorsData.ResetStatics();
        MapStateManager.ResetStatics();
    }

    public void Dispose()
    {
        // Statics go first and the content last, so nothing static is left referring to the
        // colours or the campaign of a finished test.
        MapRenderer.ResetStatics();
        MinimapRenderer.ResetStatics();
        MapStateManager.ResetStatics();
        ColorsData.ResetStatics();
        _c.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Invariant formatting keeps a point as the decimal sign. On a machine set to a decimal comma,
    /// 0.1 would otherwise be written as 0,1 and break the JSON.
    /// </summary>
    private static string Json(Color c) => FormattableString.Invariant($$"""{ "r": {{c.r}}, "g": {{c.g}}, "b": {{c.b}}, "a": {{c.a}} }""");

    private void SetMode(MapStateManager.State state) => _c.MapModes().SetState(state);

    /// <summary>A minimap object with its camera over a colour texture; one column per territory unless given.</summary>
    private MinimapRenderer Minimap(Texture2D? colours = null, bool setUp = true)
    {
        // The territories are counted here, so the campaign's map has to be described before this
        // call. Column n gets id n, which pairs the columns with the territories in order.
        colours ??= OneColumnPerTerritory(TerritoryManager.Count);
        var obj = new GameObject("Minimap");
        var surface = obj.AddComponent<MeshRenderer>();
        surface.Mesh = Mesh.CreateQuad(new Vector2(colours.Width, colours.Height));
        surface.SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        // The camera is a child of the minimap object, with a 64 x 32 render texture made on it
        // before the MinimapRenderer is added.
        var cameraObject = new GameObject("MinimapCamera", obj.Transform);
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<TVCamera>().SetupRenderTexture(64, 32, 0);
        var minimap = obj.AddComponent<MinimapRenderer>();
        // Callers that pass false receive a minimap without ids or palette and run the other
        // setup, Setup, themselves.
        if (setUp) _c.Host.Await(_c.Host.Run(minimap.SetupGameplay));
        return minimap;
    }

    private static Texture2D OneColumnPerTerritory(int count)
    {
        // At least one column, because a test without territories still needs a picture that can
        // be set up.
        var texture = new Texture2D(Math.Max(1, count), 1);
        // Red alone tells the columns apart, which works for up to 256 of them since the value is
        // cut to a byte.
        for (var x = 0; x < texture.Width; x++) texture.SetPixel32(x, 0, new Color32((byte)(50 + x), 7, 7, 255));
        return texture;
    }

    /// <summary>
    /// Looks up the pixel that the territory's red and green address, in the palette of the current
    /// static minimap. It therefore needs a minimap that has been set up.
    /// </summary>
    private Color32 Shown(string label) => MinimapRenderer.Instance!.Palette!.GetPixel32(_c.T(label).remapColor.r, _c.T(label).remapColor.g);

    [Fact]
    public void TheWorldMinimapGivesEveryColourTheIdTheMapGivesIt()
    {
        // Ids depend on the order in which colours first appear, so two pictures of the same world
        // agree only if their colours come in the same order. This test reads the real content
        // pictures to check that, along with the ids written in the territory table.
        var root = RepositoryRoot();
        var mapColours = Texture2D.Decode(File.ReadAllBytes(Path.Combine(root, "content/Maps/World/World.png")), "World");
        var minimapColours = Texture2D.Decode(File.ReadAllBytes(Path.Combine(root, "content/Maps/World/WorldMinimap.png")), "WorldMinimap");
        var mapObject = new GameObject("Map");
        mapObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = mapColours };
        var map = mapObject.AddComponent<MapRenderer>();
        _c.Host.Await(_c.Host.Run(() => map.Setup(null)));
        var minimap = Minimap(minimapColours);

        var mapIds = IdsByColour(mapColours, map.Lookup!.IdTexture);
        var minimapIds = IdsByColour(minimapColours, minimapColours.Width, minimapColours.Height, minimap);
        // Goes one way: a colour on the minimap has to exist on the map with the same id, and a
        // missing one fails the lookup. Colours found on the map alone are not compared.
        foreach (var (colour, id) in minimapIds) Assert.Equal(mapIds[colour], id);

        using var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content/Maps/World/World.json")));
        var territoryIds = table.RootElement.GetProperty("list").EnumerateArray()
            .Select(e => e.GetProperty("remapColor"))
            .Select(c => new Color32(c.GetProperty("r").GetByte(), c.GetProperty("g").GetByte(), c.GetProperty("b").GetByte(), c.GetProperty("a").GetByte()))
            .ToList();
        Assert.NotEmpty(territoryIds);
        var onMinimap = minimapIds.Values.ToHashSet();
        // A territory whose id were missing from the minimap could not be shown there, so every id
        // in the table is looked for in both pictures. Alpha is part of the comparison.
        Assert.All(territoryIds, id => Assert.Contains(id, onMinimap));
        Assert.All(territoryIds, id => Assert.Contains(id, mapIds.Values));
    }

    private static Dictionary<Color32, Color32> IdsByColour(Texture2D colours, Texture2D ids)
    {
        var result = new Dictionary<Color32, Color32>();
        var pixels = colours.Pixels;
        var remap = ids.Pixels;
        // Both textures have the same layout, so one index reads a colour and its id. TryAdd keeps
        // the id at the colour's first pixel and passes over later ones.
        for (var i = 0; i < pixels.Length; i++) result.TryAdd(pixels[i], remap[i]);
        return result;
    }

    private static Dictionary<Color32, Color32> IdsByColour(Texture2D colours, int width, int height, MinimapRenderer minimap)
    {
        var result = new Dictionary<Color32, Color32>();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                result.TryAdd(colours.GetPixel32(x, y), minimap.GetPixel(x - width / 2, y - height / 2));
        return result;
    }

    [Fact]
    public void ObserveColoursFollowTheOwnersRelationToTheViewer()
    {
        // One territory for each outcome. Carthage has no relation to the player and so counts as
        // neutral, and t5 has no owner.
        _c.Map("t0-t1 t1-t2 t2-t3 t3-t4 t4-t5")
            .Owns("Player", "t0").Owns("Rome", "t1").Owns("Gaul", "t2").Owns("Carthage", "t3").Owns("Vassal", "t4")
            .Ally("Player", "Rome").War("Player", "Gaul").Puppet("Player", "Vassal");
        Minimap();

        foreach (var label in new[] { "t0", "t1", "t2", "t3", "t4", "t5" }) MinimapRenderer.DrawTerritoryObserveState(_c["Player"], _c.T(label));
        Assert.Equal((Color32)Mine, Shown("t0"));
        Assert.Equal((Color32)Ally, Shown("t1"));
        Assert.Equal((Color32)Enemy, Shown("t2"));
        Assert.Equal((Color32)Neutral, Shown("t3"));
        Assert.Equal((Color32)Puppet, Shown("t4"));
        Assert.Equal((Color32)GameUtils.WastelandColor, Shown("t5"));

        // Seen from the puppet: its superior, and its own land before any relation.
        MinimapRenderer.DrawTerritoryObserveState(_c["Vassal"], _c.T("t0"));
        MinimapRenderer.DrawTerritoryObserveState(_c["Vassal"], _c.T("t4"));
        Assert.Equal((Color32)Superior, Shown("t0"));
        Assert.Equal((Color32)Mine, Shown("t4"));
    }

    [Fact]
    public void ModeChangesRedrawRelationsOrOwnersAndUploadOnce()
    {
        _c.Map("t0-t1 t1-t2").Owns("Player", "t0").Owns("Gaul", "t1").War("Player", "Gaul");
        _c["Gaul"].Data.SetColor(new Color(0.2f, 0.4f, 0.6f, 1f));
        var minimap = Minimap();
        var palette = minimap.Palette!;

        var version = palette.Version;
        // Resources mode shows owners, attack mode shows relations, and each of the two changes
        // uploads once. Hand tool mode has no drawing of its own, so the version stays where it
        // was.
        SetMode(MapStateManager.State.ResourcesMode);
        Assert.Equal(version + 1, palette.Version);
        Assert.Equal(new Color32(51, 102, 153, 255), Shown("t1"));          // the owner's colour, not its product's
        Assert.Equal((Color32)GameUtils.WastelandColor, Shown("t2"));

        SetMode(MapStateManager.State.AttackMode);
        Assert.Equal(version + 2, palette.Version);
        Assert.Equal((Color32)Enemy, Shown("t1"));

        SetMode(MapStateManager.State.HandToolMode);
        Assert.Equal(version + 2, palette.Version);
    }

    [Fact]
    public void TheMinimapsSeaTakesTheMapsWaterColourAndKeepsItThroughModeChanges()
    {
        _c.Map("t0-t1").Owns("Player", "t0").Owns("Gaul", "t1");
        var water = new Color(0.1f, 0.2f, 0.6f, 1f);
        var mapObject = new GameObject("Map");
        mapObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = new Texture2D(1, 1) };
        var map = mapObject.AddComponent<MapRenderer>();
        // The map has to be set up with its water colour before the minimap is, because the
        // minimap takes the colour over during its own setup.
        _c.Host.Await(_c.Host.Run(() => map.Setup(new MapRenderer.Values { waterColor = water })));

        // One column per territory, and a last one of sea.
        var minimap = Minimap(OneColumnPerTerritory(TerritoryManager.Count + 1));
        // Territories use ids 0 to Count - 1, so the extra column gets id Count, which no
        // territory paints over.
        var sea = new Color32((byte)TerritoryManager.Count, 0, 0, 255);
        Assert.Equal((Color32)water, minimap.Palette!.GetPixel32(sea.r, sea.g));
        Assert.NotEqual((Color32)water, Shown("t0"));

        // Switches to owners and back to relations, repainting the territories twice. The sea's
        // pixel has to come through both unchanged.
        SetMode(MapStateManager.State.ResourcesMode);
        SetMode(MapStateManager.State.ObserveMode);
        Assert.Equal((Color32)water, minimap.Palette.GetPixel32(sea.r, sea.g));
        Assert.Equal((Color32)Mine, Shown("t0"));
    }

    [Fact]
    public void TheDiplomaticMinimapRedrawsOnlyInObserveModeAndOnlyForANewCountry()
    {
        _c.Map("t0-t1").Owns("Player", "t0").Owns("Gaul", "t1").War("Player", "Gaul");
        var minimap = Minimap();
        var palette = minimap.Palette!;

        SetMode(MapStateManager.State.AttackMode);
        var version = palette.Version;
        // Outside observe mode the call is dropped completely: nothing is uploaded, and the
        // country is not remembered for later either.
        MinimapRenderer.DrawDiplomaticMinimapAndApply(_c["Gaul"]);
        Assert.Equal(version, palette.Version);
        Assert.Null(minimap.SelectedCountry);

        SetMode(MapStateManager.State.ObserveMode);
        // Read again after the mode change, because entering observe mode uploads by itself. The
        // two calls that follow name the same country, so only the first adds an upload.
        version = palette.Version;
        MinimapRenderer.DrawDiplomaticMinimapAndApply(_c["Gaul"]);
        MinimapRenderer.DrawDiplomaticMinimapAndApply(_c["Gaul"]);
        Assert.Equal(version + 1, palette.Version);
        // The view is now Gaul's, so its own t1 shows as mine and the player's t0 as the enemy.
        Assert.Equal((Color32)Mine, Shown("t1"));
        Assert.Equal((Color32)Enemy, Shown("t0"));
    }

    [Fact]
    public void TheRenderTextureIsTheMinimapCamerasAndNoneWithoutAMinimap()
    {
        // Both static calls come before any minimap exists, so the first must give null and the
        // second must return quietly.
        Assert.Null(MinimapRenderer.GetRenderTexture());
        MinimapRenderer.DrawDiplomaticMinimapAndApply(_c["Gaul"]);   // no minimap: nothing to do

        var minimap = Minimap();

        Assert.Same(minimap.GetTVCamera()!.Result, MinimapRenderer.GetRenderTexture());
    }

    [Fact]
    public void TheOffThreadSetupGivesTheSameIdsAndStopsWhenTheMinimapIsDestroyed()
    {
        _c.Map("t0-t1 t1-t2");
        var colours = new Texture2D(3, 2);
        // By first appearance, the colours 1, 2, 3 and 4 get ids 0, 1, 2 and 3. The lower row
        // reads 0, 1, 0 and the upper row 2, 1, 3, which the checks below sample.
        colours.SetPixels32([new(1, 1, 1, 255), new(2, 2, 2, 255), new(1, 1, 1, 255), new(3, 3, 3, 255), new(2, 2, 2, 255), new(4, 4, 4, 255)]);
        var minimap = Minimap(colours, setUp: false);

        _c.Host.Await(_c.Host.Run(minimap.Setup));

        Assert.True(minimap.IsSetUp);
        Assert.Equal(new Color32(0, 0, 0, 255), minimap.GetPixel(-1, -1));
        Assert.Equal(new Color32(1, 0, 0, 255), minimap.GetPixel(0, -1));
        Assert.Equal(new Color32(2, 0, 0, 255), minimap.GetPixel(-1, 0));
        Assert.Equal(new Color32(3, 0, 0, 255), minimap.GetPixel(1, 0));
        // With a width of 3 the last column is at x = 1, so x = 2 is already off the picture.
        Assert.Equal(MapRenderer.NoRegion, minimap.GetPixel(2, 0));

        using var log = CapturingLogSink.Attach();
        var doomed = Minimap(colours, setUp: false);
        // Destroyed before Setup is started. The task must still end without an exception, leaving
        // a log line and no palette.
        GameObject.DestroyImmediate(doomed.GameObject);
        _c.Host.Await(_c.Host.Run(doomed.Setup));

        Assert.True(log.Contains("Cancelled task 1"));
        Assert.False(doomed.IsSetUp);
        Assert.Null(doomed.Palette);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file.
        // Running out of parents ends the loop with null, which becomes an exception instead of a
        // wrong path.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
