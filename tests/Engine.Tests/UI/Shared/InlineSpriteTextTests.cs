/*
 * Tests sprite tags inside canvas texts: the width they add when measured and the geometry they
 * draw. Label builds a red text on a canvas of its own, Draw renders a frame into a recording
 * device, and Vertices filters the recorded meshes by command and colour. Colour and texture tell
 * the parts apart: glyphs are red, the icon comes from the coin texture, and a placeholder box is
 * white. The text measurer and the sprite lookup are static, so the constructor sets them and
 * Dispose puts them back.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Rendering;
using Flaglings.Engine.UI.Shared;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>Sprite tags in canvas texts: measured as wide as they draw, drawn from the sprite's texture on the text's line.</summary>
public sealed class InlineSpriteTextTests : SharedUIFixture
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly RecordingGraphicsDevice _device = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the measurer from before
    /// it is replaced and can be restored.
    /// </summary>
    private readonly ITextMeasurer _measurer = CanvasText.Measurer;
    /// <summary>
    /// Twice as wide as high, which gives the 2:1 shape checked in the drawn icon.
    /// </summary>
    private readonly Texture2D _coinTexture = new(32, 16) { Name = "coin-texture" };

    public InlineSpriteTextTests()
    {
        // Measures with a real font, so that measured widths can be compared with the drawn
        // glyphs.
        CanvasText.Measurer = FontTextMeasurer.ForScale(1f);
        var coin = Sprite.Create(_coinTexture);
        // Knows only "coin"; for another name the lookup returns null.
        InlineSprites.Default = new InlineSpriteSet(name => name == "coin" ? coin : null);
    }

    public override void Dispose()
    {
        InlineSprites.Default = null;
        CanvasText.Measurer = _measurer;
        base.Dispose();
    }

    private CanvasText Label(string value)
    {
        var text = CanvasBox("label", MakeCanvas("Canvas"), 40, 300, 600, 60).GameObject.AddComponent<CanvasText>();
        text.Value = value;
        text.FontSize = 30;
        // Kept on one line, so the preferred width and the position of the icon do not depend on
        // wrapping.
        text.Wrap = false;
        text.Color = Color.Red;
        return text;
    }

    private void Draw()
    {
        Host.StepFrames(2);
        // Each call must leave only its own frame in the recorded commands, since a test checks
        // that a texture drawn earlier is gone.
        _device.BeginFrame();
        UIRenderer.For(Host.Loop).Render(_device, new Vector2(ScreenWidth, ScreenHeight));
        _device.EndFrame();
    }

    /// <summary>
    /// Keeps the vertices of the chosen commands whose colour passes, repeats included, so one
    /// drawn quad yields exactly 4 points.
    /// </summary>
    private List<Vector2> Vertices(Func<DrawCommand, bool> command, Func<Color32, bool> color) =>
        _device.Commands.Where(command).SelectMany(c =>
        {
            var mesh = c.Mesh!;
            return Enumerable.Range(0, mesh.VertexCount).Where(i => color(mesh.Colors[i])).Select(i => new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y));
        }).ToList();

    [Fact]
    public void A_kept_text_draws_the_sprite_its_lookup_finds_now()
    {
        var coin = Sprite.Create(_coinTexture);
        var gold = new Texture2D(32, 16) { Name = "gold-texture" };
        var current = coin;
        // The lambda captures the variable, not its value, so assigning current later changes what
        // the same lookup returns.
        InlineSprites.Default = new InlineSpriteSet(name => name == "coin" ? current : null);
        Label("57 <sprite name=\"coin\">");
        var renderer = UIRenderer.For(Host.Loop);
        Draw();
        var built = renderer.ElementBuilds;
        Draw();
        // With nothing changed, a second frame must reuse the built text.
        Assert.Equal(built, renderer.ElementBuilds);

        // Neither the text nor the lookup object is touched, so the renderer has to notice by
        // itself that the name now gives another sprite.
        current = Sprite.Create(gold);
        Draw();
        // Exactly one more build: the text is rebuilt for the new sprite, and only once.
        Assert.Equal(built + 1, renderer.ElementBuilds);
        Assert.Contains(_device.Commands, c => c.Texture.Texture2D == gold);
        Assert.DoesNotContain(_device.Commands, c => c.Texture.Texture2D == _coinTexture);
    }

    [Fact]
    public void A_sprite_tag_is_measured_wider_and_drawn_from_its_texture_on_the_line_at_the_text_size()
    {
        var plain = Label("You earned 57 ").PreferredWidth;
        var label = Label("You earned 57 <sprite name=\"coin\">");

        // A 2:1 icon near the text size of 30 is about 60 wide, so the margin of 30 leaves room
        // for font metrics yet fails if the tag adds nothing.
        Assert.True(label.PreferredWidth > plain + 30, $"{label.PreferredWidth} is not wider than {plain} by a 2:1 icon.");
        Draw();

        var quad = Vertices(c => c.Texture.Texture2D == _coinTexture, _ => true);
        Assert.Equal(4, quad.Count);
        // Drawn in its own colours, not the text's red.
        Assert.Empty(Vertices(c => c.Texture.Texture2D == _coinTexture, c => c == Red));
        var width = quad.Max(p => p.X) - quad.Min(p => p.X);
        var height = quad.Max(p => p.Y) - quad.Min(p => p.Y);
        Assert.Equal(2f, width / height, 0.1f);
        // A band around the text size of 30, as the exact height depends on the font.
        Assert.InRange(height, 25f, 45f);

        // It follows the glyphs on the same line: right of them, within their vertical band.
        var glyphs = Vertices(c => c.Texture.Texture2D != _coinTexture, c => c == Red);
        Assert.NotEmpty(glyphs);
        // Two units of overlap are allowed between the last glyph and the icon.
        Assert.True(quad.Min(p => p.X) >= glyphs.Max(p => p.X) - 2, "The icon overlaps the text before it.");
        // The icon may reach up to 12 beyond the glyphs at top and bottom, but not sit on another
        // line.
        Assert.InRange(quad.Min(p => p.Y), glyphs.Min(p => p.Y) - 12, glyphs.Max(p => p.Y));
        Assert.InRange(quad.Max(p => p.Y), glyphs.Min(p => p.Y), glyphs.Max(p => p.Y) + 12);
    }

    [Fact]
    public void An_unknown_name_does_not_throw_and_takes_no_room_when_the_lookup_asks_for_nothing()
    {
        var plain = Label("Power 12").PreferredWidth;
        // Replaces the lookup before the label is made, so the tag is measured with it from the
        // start.
        InlineSprites.Default = new QuietSprites();
        var label = Label("Power 12<sprite name=\"nosuch\">");

        Assert.Equal(plain, label.PreferredWidth, 0.01f);
        Draw();
        Assert.DoesNotContain(_device.Commands, c => c.Texture.Texture2D == _coinTexture);
        // White would be the placeholder box, as the glyphs are red.
        Assert.Empty(Vertices(_ => true, c => c == new Color32(255, 255, 255, 255)));
    }

    [Fact]
    public void Without_a_lookup_a_sprite_tag_keeps_a_placeholder_box()
    {
        InlineSprites.Default = null;
        var plain = Label("Power 12").PreferredWidth;
        var label = Label("Power 12<sprite name=\"coin\">");

        Assert.True(label.PreferredWidth > plain + 20);
        Draw();
        // With no lookup at all, the tag still draws its white box in the room it was measured to
        // take.
        Assert.NotEmpty(Vertices(_ => true, c => c == new Color32(255, 255, 255, 255)));
    }

    /// <summary>
    /// A lookup that finds no sprite and, through MarksUnknown, asks for no placeholder either, so
    /// an unknown tag takes no width.
    /// </summary>
    private sealed class QuietSprites : IInlineSprites
    {
        public bool TryGetSize(string name, out Vector2 size)
        {
            size = default;
            return false;
        }

        public bool MarksUnknown => false;
    }
}
