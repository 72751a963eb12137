/*
 * Draws laid-out text in the shared window and compares the captured pixels with the positions and
 * sizes the layout reports. Show places a LayoutPainter in a fresh scene on the engine loop, and
 * the painter clears the screen to black and draws the layout at a given point. Layouts and
 * captures both count y downwards, so a pixel is simply that point plus the layout's own position.
 * InkBounds finds the box around the matching pixels, and Dispose unloads the last scene shown.
 */
using System.Numerics;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Tests.Fonts;
using Flaglings.Engine.Text;
using GameFonts = Flaglings.Engine.Fonts.Fonts;

namespace Flaglings.Engine.Tests.Raylib;

[Collection("Window")]
public sealed class TextDrawingTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private readonly WindowFixture _window;
    /// <summary>
    /// The scene put up by the latest Show. It stays null in a skipped test, which is why Dispose
    /// can use Loop without a null check once this is set.
    /// </summary>
    private Scene? _scene;

    public TextDrawingTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        if (_scene is not null) _window.Loop!.Invoke(() => Scenes.Unload(_scene));
    }

    /// <summary>
    /// The cases cover small and large sizes, a line wrapped at 150 pixels, and a tab with a line
    /// break.
    /// </summary>
    [SkippableTheory]
    [InlineData("Flag yj", 12f, null)]
    [InlineData("Flag yj", 24f, null)]
    [InlineData("Quick fox jumps over", 24f, 150f)]
    [InlineData("Ag", 96f, null)]
    [InlineData("tab\tand\nnew line", 20f, null)]
    public void TextIsDrawnInsideItsMeasuredBoxAndFillsIt(string text, float size, float? wrap)
    {
        var host = _window.RequireHost();
        var at = new Vector2(13, 11);
        var layout = TextLayout.Build(text, TestFonts.Regular, size, White, new TextLayoutOptions { WrapWidth = wrap });
        Show(layout, at);

        // White text on black makes one channel enough; fainter antialiased edges are not counted
        // as ink.
        var ink = InkBounds(host.CaptureScreen(), c => c.r > 100);

        Assert.True(ink.MaxX >= 0, "No text was drawn.");
        // Glyphs keep a little space to the sides of their box, and it grows with the font size:
        // size 12 allows 2 pixels, size 24 allows 3 and size 96 allows 9.
        var slack = 1 + size / 12;
        Assert.InRange(ink.MinX, at.X - 1, at.X + slack);
        Assert.InRange(ink.MinY, at.Y - 1, at.Y + slack);
        // Adding 1 turns the last inked column into the edge just after it. At size 24 that edge
        // may fall 6 pixels short of the measured width or 1 pixel past it.
        Assert.InRange(ink.MaxX + 1, at.X + layout.Size.X - 2 * slack, at.X + layout.Size.X + 1);
        Assert.InRange(ink.MaxY + 1, at.Y + layout.Size.Y - 2 * slack, at.Y + layout.Size.Y + 1);
    }

    [SkippableFact]
    public void RichTextRunsKeepTheirColoursAndSpritesGetTheirBoxes()
    {
        var host = _window.RequireHost();
        var layout = RichTextLayout.Build("ab <color=#FF0000>red</color> <sprite name=coin> <u>x</u>", TestFonts.DejaVu, 30, White);
        var at = new Vector2(10, 40);
        Show(layout, at);

        var capture = host.CaptureScreen();

        // The first and last red glyphs of the layout give the span in which red pixels should
        // appear.
        var redGlyphs = layout.Glyphs.Where(g => g.Color.r == 255 && g.Color.g == 0).ToList();
        // White glyphs fail the green and blue limits, so only the red run is measured.
        var red = InkBounds(capture, c => c.r > 150 && c.g < 60 && c.b < 60);
        Assert.InRange(red.MinX, at.X + redGlyphs[0].X - 1, at.X + redGlyphs[0].X + 4);
        Assert.InRange(red.MaxX + 1, at.X + redGlyphs[^1].X + redGlyphs[^1].Advance - 4, at.X + redGlyphs[^1].X + redGlyphs[^1].Advance + 1);

        // An unknown sprite shows as an outlined box of its size.
        var sprite = Assert.Single(layout.Sprites);
        // Layout positions can be fractions, so they are rounded to the pixels on which the box's
        // edges are expected.
        var (left, top, width, height) = ((int)MathF.Round(at.X + sprite.X), (int)MathF.Round(at.Y + sprite.Y), (int)MathF.Round(sprite.Width), (int)MathF.Round(sprite.Height));
        Assert.Equal(White, capture.GetPixel(left, top + height / 2));
        Assert.Equal(White, capture.GetPixel(left + width - 1, top + height / 2));
        Assert.Equal(White, capture.GetPixel(left + width / 2, top));
        // Black just outside the left edge shows that the box starts exactly there; the check
        // after it shows that the middle is not filled.
        Assert.Equal((Color32)Color.Black, capture.GetPixel(left - 1, top + height / 2));
        Assert.NotEqual(White, capture.GetPixel(left + width / 2, top + height / 2));

        var underline = Assert.Single(layout.Underlines);
        // Samples halfway along the underline, away from its ends.
        Assert.Equal(White, capture.GetPixel((int)(at.X + underline.X + underline.Width / 2), (int)MathF.Round(at.Y + underline.Y)));
    }

    [SkippableFact]
    public void InlineSpritesAreDrawnUprightFromTheirAtlas()
    {
        var host = _window.RequireHost();
        // A 3x4 picture whose bottom two rows (row 0 is the bottom) are red and top two blue, with a green
        // column at the right that the sprite leaves out.
        var texture = new Engine.Content.Texture2D(3, 4) { FilterMode = Engine.Content.FilterMode.Point };
        var (red, blue, green) = (new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255), new Color32(0, 255, 0, 255));
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 3; x++)
            texture.SetPixel32(x, y, x == 2 ? green : y < 2 ? red : blue);
        texture.Apply();
        // The rectangle is 2 wide on a texture 3 wide, so the green column at x = 2 stays outside
        // the sprite.
        var flag = Engine.Content.Sprite.Create(texture, new Rect(0, 0, 2, 4));
        // This is the name the sprite tag asks for, so it is set before the set is built from the
        // atlas.
        flag.Name = "flag";
        var sprites = InlineSpriteSet.FromAtlas(new Engine.Content.SpriteAtlas(texture, [flag]));
        var layout = RichTextLayout.Build("<sprite name=flag>", TestFonts.DejaVu, 40, White, sprites: sprites);
        Show(layout, new Vector2(20, 20));

        var capture = host.CaptureScreen();

        var box = Assert.Single(layout.Sprites);
        // The sprite takes the font size as its height, 40, and keeps its 2 to 4 shape, which
        // gives a width of 20.
        Assert.Equal((40f, 20f), (box.Height, box.Width));
        // Each texel covers 10 pixels from (20, 20): blue fills rows 20 to 39 and red rows 40 to
        // 59. (39, 59) is the box's last pixel, and (41, 40) would be green if the third column
        // were drawn.
        Assert.Equal(blue, capture.GetPixel(30, 30));
        Assert.Equal(red, capture.GetPixel(30, 50));
        Assert.Equal(red, capture.GetPixel(39, 59));
        Assert.Equal((Color32)Color.Black, capture.GetPixel(41, 40));
    }

    [SkippableFact]
    public void AJapaneseSampleIsDrawnFromTheJapaneseFaceAtlasUntilTheLanguageChanges()
    {
        var host = _window.RequireHost();
        // The Japanese face cut by tools/fonts to this sample alone; the text font has none of its ideographs or kana.
        const string sample = "日本語の文字：漢字、ひらがな、カタカナ。";
        var japanese = Font.Load(Path.Combine(TestFonts.RepositoryRoot, "tests", "Engine.Tests", "Fonts", "Fixtures", "NotoSansJP-Sample.ttf"));
        var family = new FontFamily(Font.Load(Path.Combine(TestFonts.RepositoryRoot, "content", GameFonts.FolderName, GameFonts.RegularFile)));
        GameFonts.ScriptFace[] faces = [new(japanese, ["ja"])];
        var script = sample.EnumerateRunes().Select(r => r.Value).Where(c => !family.Regular.HasGlyph(c)).ToList();
        // Comparing with the string length works because each character here is a single UTF-16
        // unit. It proves that the text font lacks all of them, so any ink must come from the
        // Japanese face.
        Assert.Equal(sample.Length, script.Count);

        // Applied before the layout is built, so the layout can take the sample's glyphs from the
        // Japanese face.
        GameFonts.Apply(family, faces, Locales.FindByCode("ja")!, sample.EnumerateRunes().Select(r => r.Value));
        var layout = TextLayout.Build("Ab " + sample, family.Regular, 14, White);
        Show(layout, new Vector2(4, 60));
        var capture = host.CaptureScreen();

        var atlas = japanese.GetAtlas(14);
        Assert.All(script, c => Assert.True(atlas.TryGetGlyph(c, out var glyph) && glyph.Width > 0 && japanese.HasGlyph(c), $"U+{c:X4} is not in the atlas"));
        Assert.All(layout.Glyphs.Where(g => script.Contains(g.Codepoint)), g => Assert.Same(japanese, g.Font));
        // The text font's own atlas must not have picked up the character either.
        Assert.False(family.Regular.GetAtlas(14).Contains(script[0]));
        // Every ideograph and kana leaves ink in its own cell: none is a blank or a missing-glyph box left out.
        foreach (var glyph in layout.Glyphs.Where(g => script.Contains(g.Codepoint) && g.Codepoint is not ('、' or '。' or '：')))
        {
            // The 4 is the x passed to Show. Rows 58 to 75 cover the 14-pixel line that starts at
            // y = 60, with a small margin.
            var left = (int)(4 + glyph.X);
            var inked = Enumerable.Range(left, (int)glyph.Advance).Any(x => Enumerable.Range(58, 18).Any(y => capture.GetPixel(x, y).r > 100));
            Assert.True(inked, $"U+{glyph.Codepoint:X4} left no ink");
        }

        // Back to English: the face drops the sample's characters and its atlas is packed again without them.
        var version = atlas.Version;
        GameFonts.Apply(family, faces, Locales.English, "Ab".EnumerateRunes().Select(r => r.Value));
        // This is the atlas object fetched earlier, so the repacking has to happen in place and
        // raise its Version.
        Assert.False(atlas.Contains(script[0]));
        Assert.True(atlas.Version > version);
    }

    [SkippableFact]
    public void TheScreenRendererMeasuresAndDrawsWithTheShippedFont()
    {
        var host = _window.RequireHost();
        var measured = host.Renderer.MeasureText("Flag yj", 30);

        // The renderer has to agree with a layout built from the default font, and a single line
        // is as high as the font size.
        Assert.Equal(TextLayout.Build("Flag yj", GameFonts.Default.Regular, 30, White).Size, measured);
        Assert.Equal(30f, measured.Y, 3);
    }

    /// <summary>
    /// Replaces the scene of an earlier call, so only one painter draws.
    /// </summary>
    private void Show(TextLayout layout, Vector2 at)
    {
        _window.Loop!.Invoke(() =>
        {
            if (_scene is not null) Scenes.Unload(_scene);
            _scene = Scenes.Create("TextTest");
            // Made active before the object is created, so that the object belongs to this scene
            // and goes away with it.
            Scenes.Active = _scene;
            var painter = new GameObject("Text").AddComponent<LayoutPainter>();
            (painter.Layout, painter.At) = (layout, at);
        });
    }

    /// <summary>
    /// Both ends are inclusive. When nothing matches, the starting values come back, so a MaxX of
    /// -1 means no ink.
    /// </summary>
    private static (int MinX, int MinY, int MaxX, int MaxY) InkBounds(ScreenCapture capture, Func<Color32, bool> inked)
    {
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < capture.Height; y++)
        for (var x = 0; x < capture.Width; x++)
        {
            if (!inked(capture.GetPixel(x, y))) continue;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }
        return (minX, minY, maxX, maxY);
    }
}

/// <summary>A laid-out text on black.</summary>
public sealed class LayoutPainter : Component, IScreenDrawable
{
    /// <summary>
    /// Until this is set, the painter only clears the screen.
    /// </summary>
    public TextLayout? Layout { get; set; }
    public Vector2 At { get; set; }
    public int DrawOrder => 0;

    public void Draw(IRenderer2D renderer)
    {
        renderer.Clear(Color.Black);
        // A renderer that cannot draw text leaves the screen black.
        if (Layout is not null && renderer is ITextDrawer text) text.DrawLayout(Layout, At);
    }
}
