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

public sealed class MapRendererTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly TestCampaign _c = new("Player Rome Gaul Carthage");

    public void Dispose()
    {
        MapRenderer.ResetStatics();
        MinimapRenderer.ResetStatics();
        MapStateManager.ResetStatics();
        _c.Dispose();
    }

    private static Color32 Id(int n) => new((byte)(n % 256), (byte)(n / 256 % 256), 0, 255);

    /// <summary>A map object over a colour texture given bottom row first, set up with the style.</summary>
    private MapRenderer MapOf(Texture2D colours, MapRenderer.Values? style = null)
    {
        var obj = new GameObject("Map");
        var surface = obj.AddComponent<MeshRenderer>();
        surface.Mesh = Mesh.CreateQuad(new Vector2(colours.Width, colours.Height));
        surface.SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        var map = obj.AddComponent<MapRenderer>();
        _c.Host.Await(_c.Host.Run(() => map.Setup(style)));
        return map;
    }

    private static Texture2D Picture(int width, int height, Func<int, Color32> colourOfIndex)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = colourOfIndex(i);
        texture.SetPixels32(pixels);
        return texture;
    }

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

        var map = MapOf(colours);

        Assert.Equal(Id(0), map.GetPixel(-0.5f, -1f));      // pixel 0 is sea: id 0, whatever its colour
        Assert.Equal(Id(1), map.GetPixel(0f, -1f));
        Assert.Equal(Id(0), map.GetPixel(1f, -1f));
        Assert.Equal(Id(2), map.GetPixel(-1f, 0f));
        Assert.Equal(Id(3), map.GetPixel(0f, 0f));          // alpha counts: another colour, another id
        Assert.Equal(Id(1), map.GetPixel(1f, 0f));
        Assert.Equal(Id(2), RemapAt(map, 0, 1));
        Assert.Equal(4, map.Lookup!.RegionCount);
    }

    [Fact]
    public void IdsWrapRoundThePaletteAfter65536Colours()
    {
        const int colours = PaletteMap.IdCount + 2;
        var map = MapOf(Picture(colours / 2, 2, i => Color32.FromPacked(0x01000000u + (uint)i * 16 + 0xFF)));

        Assert.Equal(new Color32(1, 0, 0, 255), RemapAt(map, 1, 0));
        Assert.Equal(new Color32(0, 1, 0, 255), RemapAt(map, 256, 0));        // the 257th colour
        Assert.Equal(new Color32(255, 255, 0, 255), RemapAt(map, PaletteMap.IdCount - 1 - colours / 2, 1));
        Assert.Equal(Id(0), RemapAt(map, PaletteMap.IdCount - colours / 2, 1)); // the 65,537th shares id 0
        Assert.Equal(Id(1), RemapAt(map, colours / 2 - 1, 1));
    }

    [Fact]
    public void SetupMakesPointSampledLookupTexturesAndWritesTheStyleThenCompletesAFrameLater()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        var obj = new GameObject("Map");
        var surface = obj.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = Picture(4, 2, i => new Color32((byte)(i % 2), 0, 9, 255)) };
        surface.SharedMaterial = shared;
        var map = obj.AddComponent<MapRenderer>();
        var water = new Color(0.1f, 0.2f, 0.6f, 1f);
        var style = new MapRenderer.Values
        {
            borderThicknessMax = 2, shadowThicknessMax = 1, borderThickness = 5, shadowThickness = 0.5f,
            borderColor = Color.Black, waterColor = water, paletteOpaqueness = 3, textureOpaqueness = -1, enableTexture = true,
        };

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
        Assert.All(palette.GetPixels32(), p => Assert.Equal(White, p));
        Assert.Equal((4, 2), (map.Width, map.Height));

        var customizer = map.Customizer!;
        Assert.Equal((2f, 0.5f, 2f, 0f, true), (customizer.BorderThickness, customizer.ShadowThickness, customizer.PaletteOpaqueness, customizer.TextureOpaqueness, customizer.TextureEnabled));
        Assert.Equal(water, camera.BackgroundColor);
        Assert.Equal(1f, material.GetFloat("_UseTerrain"));
    }

    [Fact]
    public void CustomizerClampsWhatItWrites()
    {
        var customizer = new MapCustomizer(new Material(Shader.Default), borderThicknessMax: 3, shadowThicknessMax: 1);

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
        _c.Map("t0-t1 t1-t2 t2-t3");
        var map = MapOf(Picture(4, 2, i => new Color32((byte)(i % 4), 1, 1, 255)));

        var id = map.GetPixel(x, y);

        Assert.Equal(onMap, id != MapRenderer.NoRegion);
        Assert.Equal(onMap, TerritoryManager.GetTerritory(id) is not null);
    }

    [Fact]
    public void PixelToWorldPositionIsTheMeanPixelOfTheRegionAndTheOriginForAnUnknownId()
    {
        // 4 x 2: region 1 holds pixels (1,0), (2,0) and (2,1).
        var colours = Picture(4, 2, i => i is 1 or 2 or 6 ? new Color32(9, 9, 9, 255) : new Color32(0, 0, 0, 255));
        var map = MapOf(colours);

        var centre = map.PixelToWorldPosition(Id(1));
        Assert.Equal(5f / 3f - 2f, centre.X, 1e-5f);
        Assert.Equal(1f / 3f - 1f, centre.Y, 1e-5f);
        Assert.Equal(0f, centre.Z);
        Assert.Equal(Vector3.Zero, map.PixelToWorldPosition(Id(42)));
    }

    [Fact]
    public void ChangeColorAddressesThePaletteByRedAndGreenOnly()
    {
        MapOf(Picture(2, 1, i => new Color32((byte)i, 0, 0, 255)));

        MapRenderer.ChangeColor(new Color32(7, 3, 0, 255), Color.Red);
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

        var version = palette.Version;
        _c.T("t1").SetOwner(_c["Rome"]);
        Assert.Equal(new Color32(51, 102, 153, 255), MapRenderer.GetColor(_c.T("t1").remapColor));
        Assert.Equal(version + 1, palette.Version);

        _c.T("t1").SetOwner(null);
        Assert.Equal(new Color32(230, 230, 230, 255), MapRenderer.GetColor(_c.T("t1").remapColor));

        version = palette.Version;
        _c.T("t2").SetOwnerWithoutColoring(_c["Rome"]);
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t2").remapColor));
        Assert.Equal(version, palette.Version);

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
        foreach (var name in new[] { "Player", "Rome", "Gaul" }) _c[name].Data.SetColor(Color.White);
        var map = _c.PaintedMap();
        var palette = map.Lookup!.Palette;
        var fog = new TerritoryFogHandler(_c.TerritoryManager);

        var version = palette.Version;
        _c.TerritoryManager.RepaintFog();

        Assert.Same(_c["Player"], fog.Player);
        Assert.Equal(version + 1, palette.Version);
        var grey = (byte v) => new Color32(v, v, v, 255);
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t0").remapColor));
        Assert.Equal(White, MapRenderer.GetColor(_c.T("t1").remapColor));
        Assert.Equal(grey(190), MapRenderer.GetColor(_c.T("t2").remapColor));
        Assert.Equal(grey(90), MapRenderer.GetColor(_c.T("t3").remapColor));
        Assert.Equal(grey(90), MapRenderer.GetColor(_c.T("t5").remapColor));
        Assert.True(_c.T("t0").Graphics!.FogExists());   // a white tint still counts as fog, and changes nothing

        // Ownerless land is painted in the wasteland grey, darkened as any other.
        _c.T("t5").SetOwner(null);
        Assert.Equal(grey(81), MapRenderer.GetColor(_c.T("t5").remapColor));
    }

    [Fact]
    public void WithoutFogTheOwnerColourIsPaintedExactly()
    {
        _c.Map("t0-t1").Owns("Gaul", "t1");
        _c["Gaul"].Data.SetColor(new Color(1f, 1f, 1f, 1f));
        _c.PaintedMap();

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
        _ = new TerritoryFogHandler(_c.TerritoryManager);

        CampaignInitializer.RaiseInitializeComplete();
        Assert.Equal(new Color32(190, 190, 190, 255), MapRenderer.GetColor(_c.T("t1").remapColor));

        MapRenderer.ChangeColor(_c.T("t1").remapColor, Color.Red);
        CampaignInitializer.RaiseInitializeComplete();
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
        MapRenderer.ChangeColor(id, Color.Yellow);

        graphics.BlinkClickLoop(false);                      // never blinked: left alone
        Assert.Equal((Color32)Color.Yellow, MapRenderer.GetColor(id));

        graphics.BlinkClickLoop(true);
        _c.Host.Advance(500);
        var half = MapRenderer.GetColor(id);
        Assert.InRange(half.g, 100, 155);                   // halfway from blue to green
        Assert.InRange(half.b, 100, 155);
        _c.Host.Advance(500);
        Assert.Equal(new Color32(0, 255, 0, 255), MapRenderer.GetColor(id));

        graphics.BlinkBattleLoop(true);                      // replaces the selection blink
        graphics.BlinkClickLoop(false);                      // which no longer runs: nothing happens
        _c.Host.Advance(1000);
        Assert.Equal(new Color32(255, 0, 0, 255), MapRenderer.GetColor(id));

        graphics.BlinkBattleLoop(false);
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

        Assert.InRange(uploads, 25, 31);                    // about ten a second for all six together
        Assert.True(uploads < frames / 4);
    }

    private const float HeadlessHostFrame = Flaglings.Engine.Hosting.HeadlessHost.DefaultFrameSeconds;
}
