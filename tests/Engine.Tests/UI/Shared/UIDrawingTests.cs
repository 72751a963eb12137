/*
 * Checks the draw commands and meshes the UI renderer produces, using a graphics device that
 * records them instead of drawing. A test builds layers with the fixture's helpers, steps the host
 * so that changes take effect, calls Draw, then reads the recorded commands. Shapes are found by
 * vertex colour, so each test gives the elements it looks for colours of their own. The tests
 * cover layer order, reuse of unchanged meshes, clipping, text fitting and soft edges. Build
 * counters are compared before and after a change, since they keep growing over the renderer's
 * life.
 */
using System.Numerics;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Rendering;
using Flaglings.Engine.UI.Shared;
using CanvasText = Flaglings.Engine.UI.Canvas.Text;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>What the UI renderer hands the graphics device: layers in order, clipped geometry, text in its box.</summary>
[Collection(Fonts.ProcessFontsCollection.Name)]
public sealed class UIDrawingTests : SharedUIFixture
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly RecordingGraphicsDevice _device = new();

    /// <summary>
    /// Renders without stepping the host, so a change made after the last step has to be followed
    /// by a step first. The tests read the recorded commands as those of the latest call alone.
    /// </summary>
    private void Draw()
    {
        _device.BeginFrame();
        UIRenderer.For(Host.Loop).Render(_device, new Vector2(ScreenWidth, ScreenHeight));
        _device.EndFrame();
    }

    /// <summary>The layers in the order they drew, one name per run of commands.</summary>
    private List<string> LayersDrawn()
    {
        var names = new List<string>();
        // Only neighbouring repeats are merged. A layer drawn again after another one is listed
        // twice, so interleaved layers fail the order check.
        foreach (var name in _device.DrawnNames)
            if (names.Count == 0 || names[^1] != name) names.Add(name);
        return names;
    }

    /// <summary>Every vertex drawn in a colour, in screen pixels.</summary>
    private List<Vector2> VerticesOf(Color32 color) =>
        _device.Commands.SelectMany(c =>
        {
            var mesh = c.Mesh!;
            var found = new List<Vector2>();
            // The colour must match in alpha too, so the transparent vertices of a soft edge are
            // not found under the solid colour.
            for (var i = 0; i < mesh.VertexCount; i++)
                if (mesh.Colors[i] == color) found.Add(new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y));
            return found;
        }).ToList();

    [Fact]
    public void Both_layers_draw_in_one_order_camera_canvases_first_then_by_sorting_order_then_creation()
    {
        // The highest sorting order of all goes to the world-space canvas, which must still draw
        // first: the order only ranks the layers within the overlay group.
        var world = MakeCanvas("WorldCanvas", sortingOrder: 100, RenderMode.WorldSpace);
        world.RectTransform.SizeDelta = new Vector2(50, 50);
        CanvasImageBox("sign", world, 0, 0, 50, 50);
        CanvasImageBox("a", MakeCanvas("Back", 0), 0, 0, 50, 50);
        Place(Document("Middle", 5).Root, new Element { Style = { BackgroundColor = Color.Grey } }, "box", 0, 0, 50, 50);
        CanvasImageBox("b", MakeCanvas("SameOrderMadeLater", 5), 0, 0, 50, 50);
        Place(Document("Bottom", -1).Root, new Element { Style = { BackgroundColor = Color.Grey } }, "box", 0, 0, 50, 50);
        Host.StepFrame();

        Draw();

        // The overlay layers follow as -1, 0, 5, 5. The two at 5 are a document and a canvas, and
        // the document comes first because it was made first.
        Assert.Equal(["WorldCanvas", "Bottom", "Back", "Middle", "SameOrderMadeLater"], LayersDrawn());
        var pass = Assert.Single(_device.Passes);
        // The UI pass must not clear, or it would wipe what was drawn on the target before it.
        Assert.Equal(CameraClearFlags.Nothing, pass.Pass.ClearFlags);
        Assert.Equal(new RectInt(0, 0, ScreenWidth, ScreenHeight), pass.Pass.Viewport);
    }

    [Fact]
    public void An_unchanged_screen_writes_no_mesh_and_a_changed_label_rewrites_only_its_own()
    {
        var canvas = MakeCanvas("Hud");
        CanvasImageBox("left", canvas, 0, 0, 50, 50, Color.Red);
        // The text stands between the two images in draw order, which splits the canvas into three
        // commands: left image, label, right image. Index 1 below is therefore the label.
        var label = CanvasBox("label", canvas, 60, 0, 200, 40).GameObject.AddComponent<Flaglings.Engine.UI.Canvas.Text>();
        label.FontSize = 20;
        label.Value = "Gold 120";
        CanvasImageBox("right", canvas, 270, 0, 50, 50, Color.Blue);
        var renderer = UIRenderer.For(Host.Loop);
        Host.StepFrame();
        Draw();
        var meshes = _device.Commands.Select(c => c.Mesh!).ToArray();
        Assert.Equal(3, meshes.Length);
        // The versions are copied out as numbers because the mesh objects are kept and rewritten
        // in place; reading them later would show only the new state.
        var versions = meshes.Select(m => m.Version).ToArray();
        var built = renderer.MeshBuilds;
        var tessellated = renderer.ElementBuilds;

        // Stepping as well as drawing shows that a frame's update alone does not mark anything as
        // changed.
        for (var i = 0; i < 100; i++)
        {
            Host.StepFrame();
            Draw();
        }

        Assert.Equal((built, tessellated), (renderer.MeshBuilds, renderer.ElementBuilds));
        Assert.Equal(versions, meshes.Select(m => m.Version));

        label.Value = "Gold 95";
        Host.StepFrame();
        Draw();
        // One element is tessellated and one mesh written, and the versions show that it is the
        // label's and not that of an image beside it.
        Assert.Equal((built + 1, tessellated + 1), (renderer.MeshBuilds, renderer.ElementBuilds));
        Assert.Equal((versions[0], versions[2]), (meshes[0].Version, meshes[2].Version));
        Assert.NotEqual(versions[1], meshes[1].Version);
        // The label's new shapes go into the mesh object it already had, so the version is the
        // sign of a change, not the reference.
        Assert.Same(meshes[1], _device.Commands.ElementAt(1).Mesh);
    }

    [Fact]
    public void Elements_sharing_a_draw_command_keep_their_shapes_when_a_neighbour_changes_and_keep_their_order()
    {
        var canvas = MakeCanvas("Hud");
        var left = CanvasImageBox("left", canvas, 0, 0, 50, 50, Color.Red);
        var middle = CanvasImageBox("middle", canvas, 60, 0, 50, 50, Color.Green);
        CanvasImageBox("right", canvas, 120, 0, 50, 50, Color.Blue);
        var renderer = UIRenderer.For(Host.Loop);
        Host.StepFrame();
        Draw();
        // Three plain images with nothing between them share a single command, unlike the canvas
        // split by a label.
        var mesh = Assert.Single(_device.Commands).Mesh!;
        var tessellated = renderer.ElementBuilds;
        var built = renderer.MeshBuilds;

        middle.Color = Color.Yellow;
        Host.StepFrame();
        Draw();

        // Only the middle image is tessellated again, though the shared mesh that holds all three
        // has to be written.
        Assert.Equal((built + 1, tessellated + 1), (renderer.MeshBuilds, renderer.ElementBuilds));
        Assert.Same(mesh, Assert.Single(_device.Commands).Mesh);
        Color32[] order = [Color.Red, Color.Yellow, Color.Blue];
        // Each image is four vertices, so the mesh must read four red, four yellow, four blue: the
        // changed shape goes back into its own place and not to the end.
        Assert.Equal(order.SelectMany(c => Enumerable.Repeat(c, 4)), mesh.Colors.ToArray());
        // The highest index is 11, the last of 3 x 4 vertices, so the triangles still reach the
        // third image and none points past it.
        Assert.Equal(12, mesh.Triangles.ToArray().Max() + 1);

        // One that moves and one that leaves: the command holds what is left, in order.
        left.RectTransform.AnchoredPosition += new Vector2(0, 10);
        middle.Enabled = false;
        Host.StepFrame();
        Draw();
        // The count was taken before the colour change, so the 2 is one build for the yellow image
        // and one for the moved one. Removing an element costs no build.
        Assert.Equal(tessellated + 2, renderer.ElementBuilds);
        Assert.Equal([Red, Red, Red, Red, order[2], order[2], order[2], order[2]], Assert.Single(_device.Commands).Mesh!.Colors.ToArray());
        // The left image moved up by 10, from y 0..50 to 10..60, and its new position must be in
        // the mesh beside the untouched blue one.
        AssertFills(VerticesOf(Red), Rect.MinMax(0, 10, 50, 60));
    }

    [Fact]
    public void A_document_element_keeps_its_shapes_until_its_style_box_clip_or_text_changes_and_they_equal_shapes_built_afresh()
    {
        // The scene has an element for each kind of kept shape: a rounded box with a border, a
        // rounded box cut by a clip, and a label.
        var document = Document("Document");
        var round = Place(document.Root, new Element { Style = { BackgroundColor = Color.Red } }, "round", 100, 100, 200, 80);
        round.Style.Set("border-radius: 12px; border-width: 2px; border-color: #00ff00");
        var clipper = Place(document.Root, new Element { Style = { Overflow = Overflow.Hidden } }, "clip", 400, 100, 100, 80);
        var cut = Place(clipper, new Element { Style = { BackgroundColor = Color.Blue } }, "cut", 50, 10, 200, 60);
        cut.Style.Set("border-radius: 12px");
        var label = Place(document.Root, new Label("Gold 120") { Style = { FontSize = 20 } }, "label", 100, 300, 300, 40);
        var renderer = UIRenderer.For(Host.Loop);
        Host.StepFrame();
        Draw();

        (string Change, Action Make, int Rebuilt)[] steps =
        [
            ("nothing", () => { }, 0),
            ("style", () => round.Style.BackgroundColor = Color.Yellow, 1),
            ("box", () => round.Style.Set("width: 180px"), 1),
            ("clip", () => clipper.Style.Set("width: 120px"), 2),
            ("text", () => label.Text = "Gold 95", 1),
        ];
        foreach (var (change, make, rebuilt) in steps)
        {
            // Read anew for each step, so a step is charged only with its own builds; the changes
            // themselves pile up from one step to the next.
            var before = renderer.ElementBuilds;
            make();
            Host.StepFrame();
            Draw();
            // The clip step expects 2 because widening the clipper from 100 to 120 changes its own
            // box and also the clip of the blue element inside it. The other changes touch one
            // element each.
            Assert.True(before + rebuilt == renderer.ElementBuilds, $"{change}: {renderer.ElementBuilds - before} elements built, not {rebuilt}.");
            // The count alone would pass if too little were rebuilt, so the kept shapes are also
            // compared with a full repaint of the same panel.
            Assert.True(Shapes(_device.Commands.Select(c => (c.Texture, c.Mesh!))).SequenceEqual(Shapes(Afresh(document.Panel))), $"{change}: kept shapes differ from shapes built afresh.");
        }
    }

    /// <summary>The panel's draw commands from a painter that has drawn nothing before.</summary>
    private static IEnumerable<(TextureRef, Mesh)> Afresh(UIPanel panel)
    {
        // A new builder and painter hold no kept shapes, so the whole panel is tessellated.
        // Painting has to lie between Begin and Finish and needs a layer renderer set, for which
        // an otherwise unused object is made. Only the first BatchCount batches belong to this
        // paint.
        var builder = new UIMeshBuilder();
        var painter = new DocumentPainter(builder, new TextPainter(builder));
        builder.Begin();
        builder.SetRenderer(new GameObject("afresh").AddComponent<UIRenderer.UILayerRenderer>());
        painter.Paint(panel);
        builder.Finish();
        return builder.Batches.Take(builder.BatchCount).Select(b => (b.Texture, b.Mesh));
    }

    /// <summary>
    /// Writes each command out as text, with its texture, positions, colours, texture coordinates
    /// and triangles. Two lists then compare by content and order, although the kept and the fresh
    /// meshes are different objects.
    /// </summary>
    private static List<string> Shapes(IEnumerable<(TextureRef Texture, Mesh Mesh)> commands) =>
        commands.Select(c => $"{c.Texture}|{string.Join(";", c.Mesh.Vertices.ToArray())}|{string.Join(";", c.Mesh.Colors.ToArray())}|" +
                             $"{string.Join(";", c.Mesh.Uvs.ToArray())}|{string.Join(";", c.Mesh.Triangles.ToArray())}").ToList();

    [Fact]
    public void A_frame_without_UI_draws_no_pass()
    {
        Host.StepFrame();
        Draw();
        Assert.Empty(_device.Passes);
    }

    [Fact]
    public void Nested_clipping_elements_show_only_where_all_their_boxes_meet()
    {
        var outer = Place(Document("Document").Root, new Element { Style = { Overflow = Overflow.Hidden } }, "outer", 100, 100, 300, 200);
        // Places the inner box at panel x 300..600 and y 50..450, so it sticks out of the outer
        // one (x 100..400, y 100..300) on three sides. Neither box alone gives the expected area.
        var inner = Place(outer, new Element { Style = { Overflow = Overflow.Hidden } }, "inner", 200, -50, 300, 400);
        Place(inner, new Element { Style = { BackgroundColor = Color.Red } }, "flood", -1000, -1000, 3000, 3000);
        Host.StepFrame();

        Draw();

        // Panel x 300..400 and y 100..300 (from the top) is screen y 300..500.
        AssertFills(VerticesOf(Red), Rect.MinMax(300, 300, 400, 500));
    }

    [Fact]
    public void Nested_canvas_masks_show_only_where_all_their_rectangles_meet()
    {
        var canvas = MakeCanvas("Canvas");
        // The same numbers as for the document, but canvas y already counts up, so the meeting
        // area x 300..400, y 100..300 needs no flip.
        var outer = CanvasBox("outer", canvas, 100, 100, 300, 200);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = CanvasBox("inner", outer, 200, -50, 300, 400);
        inner.GameObject.AddComponent<RectMask2D>();
        CanvasImageBox("flood", inner, -1000, -1000, 3000, 3000, Color.Red);
        Host.StepFrame();

        Draw();

        AssertFills(VerticesOf(Red), Rect.MinMax(300, 100, 400, 300));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6667f)]
    [InlineData(1.5f)]
    public void Text_is_drawn_at_whole_pixels_inside_the_box_the_font_measured(float scale)
    {
        UIScale.Player = scale;
        var document = Document("Document");
        // Measures with the real font, so that the label's box can be compared with the glyphs
        // drawn.
        document.Panel.TextMeasurer = FontTextMeasurer.ForScale(1f);
        var label = new Label("Flags fly high") { Name = "label" };
        label.Style.Set("position: absolute; left: 40px; top: 40px; font-size: 20px; color: #ff0000");
        document.Root.Add(label);
        Host.StepFrames(2);

        Draw();

        var box = label.WorldBound;
        // Flipping y swaps the edges: the panel's YMax becomes the lower screen edge. At scale 1.5
        // the label's top at 40 lands at 600 - 60 = 540.
        var screen = Rect.MinMax(box.X * scale, ScreenHeight - box.YMax * scale, box.XMax * scale, ScreenHeight - box.Y * scale);
        var glyphs = VerticesOf(Red);
        Assert.NotEmpty(glyphs);
        // The comparison is exact on purpose: even at 0.6667, where the box itself falls between
        // pixels, the glyph corners must not.
        Assert.All(glyphs, p => Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y), $"{p} is not on whole pixels."));
        // Glyph quads carry a pixel of soft edge around their ink.
        const float edge = 2f;
        // The limits work both ways: the text may not leave the box, and it must also start and
        // end within a few pixels of the sides, so type drawn too small fails as well.
        Assert.InRange(glyphs.Min(p => p.X), screen.xMin - edge, screen.xMin + 3);
        Assert.InRange(glyphs.Max(p => p.X), screen.xMax - 4, screen.xMax + edge);
        Assert.All(glyphs, p => Assert.True(p.Y >= screen.yMin - edge && p.Y <= screen.yMax + edge, $"{p} is outside {screen} (box {box})."));
    }

    [Fact]
    public void Labels_too_long_for_their_boxes_shrink_or_wrap_and_draw_inside_them()
    {
        var document = Document("Document");
        document.Panel.TextMeasurer = FontTextMeasurer.ForScale(1f);
        var label = Place(document.Root, new Label("Errungenschaften"), "label", 40, 40, 170, 30);
        label.Style.Set("font-size: 24px; white-space: nowrap; color: #ff0000");
        var canvas = MakeCanvas("Canvas", 1);
        var text = CanvasBox("text", canvas, 400, 400, 200, 70).GameObject.AddComponent<CanvasText>();
        (text.Value, text.FontSize, text.Wrap, text.Color) = ("Heimatstützpunkt und Einstellungen", 24, false, new Color(0, 0, 1, 1));
        // The canvas measurer is static and shared by all canvas texts, so it is put back in the
        // finally block even when a check fails. The document's measurer belongs to its own panel
        // and needs no restoring.
        var measurer = CanvasText.Measurer;
        CanvasText.Measurer = FontTextMeasurer.ForScale(1f);
        bool wrapped;
        try
        {
            Host.StepFrames(2);
            Draw();
            // Read while the real font's measurer is still in place, as the fit depends on it.
            wrapped = text.Fitted.Wrap;
        }
        finally
        {
            CanvasText.Measurer = measurer;
        }

        const float edge = 2f;
        var box = label.WorldBound;
        var red = VerticesOf(Red);
        Assert.NotEmpty(red);
        // The label's box counts y from the top and the vertices from the bottom, so each vertex
        // is flipped before it is compared.
        Assert.All(red, p => Assert.True(p.X >= box.X - edge && p.X <= box.XMax + edge && ScreenHeight - p.Y >= box.Y - edge && ScreenHeight - p.Y <= box.YMax + edge,
            $"{p} is outside the label's box {box}."));
        var blue = VerticesOf(new Color32(0, 0, 255, 255));
        Assert.NotEmpty(blue);
        // The canvas rectangle is 200 x 70 at (400, 400) with y up, so it compares with the
        // vertices directly.
        Assert.All(blue, p => Assert.True(p.X >= 400 - edge && p.X <= 600 + edge && p.Y >= 400 - edge && p.Y <= 470 + edge, $"{p} is outside the text's rectangle."));
        Assert.True(wrapped, "the one-line text wraps when shrinking alone does not fit it");
    }

    [Theory]
    // UI scales at which the font's whole pixel size rounds up (14 x 0.8333 = 11.67, drawn at 12), and none.
    [InlineData(1f)]
    [InlineData(0.8333f)]
    [InlineData(0.9f)]
    public void A_word_that_fits_its_box_unscaled_stays_on_one_line_when_the_font_is_drawn_a_little_larger(float scale)
    {
        UIScale.Player = scale;
        const string word = "Linieninfanterie";
        // Measured at scale 1, so the box built from it fits the word by its nominal size and not
        // by the rounded size it is drawn at.
        var unscaled = FontTextMeasurer.ForScale(1f).Measure(word, new TextMeasureSettings(14f, FontStyle.Bold));
        var canvas = MakeCanvas("Canvas", 1);
        // The box holds the word at its own size with a fifth of a pixel to spare, and room for two lines.
        var text = CanvasBox("text", canvas, 100, 100, unscaled.X + 0.2f, 40).GameObject.AddComponent<CanvasText>();
        (text.Value, text.FontSize, text.Bold, text.Wrap, text.Color) = (word, 14, true, true, new Color(0, 0, 1, 1));
        var measurer = CanvasText.Measurer;
        CanvasText.Measurer = FontTextMeasurer.ForScale(1f);
        try
        {
            Host.StepFrames(2);
            Draw();
            // The fit keeps size 14 with wrapping on, so nothing but the line breaking itself can
            // keep the word whole.
            Assert.Equal(new TextFit.Fitted(14f, true), text.Fitted);
        }
        finally
        {
            CanvasText.Measurer = measurer;
        }

        var blue = VerticesOf(new Color32(0, 0, 255, 255));
        Assert.NotEmpty(blue);
        // The limit follows the size really drawn: at 0.8333 the type is 12 pixels, so the word
        // must stay under 12 x 1.7 = 20.4, which two lines of it would exceed.
        var pixels = FontTextMeasurer.PixelSize(14f, scale);
        var height = blue.Max(p => p.Y) - blue.Min(p => p.Y);
        Assert.True(height < pixels * 1.7f, $"the word takes {height} pixels at {pixels}-pixel type: it was split onto a second line");
    }

    [Fact]
    public void A_rounded_box_fades_out_over_a_pixel_past_its_edge_inside_the_clip_and_a_square_box_keeps_its_edge()
    {
        var document = Document("Document");
        var round = new Element { Style = { BackgroundColor = Color.Red } };
        round.Style.Set("border-radius: 12px");
        Place(document.Root, round, "round", 100, 100, 200, 80);
        var clipped = Place(document.Root, new Element { Style = { Overflow = Overflow.Hidden } }, "clip", 400, 100, 100, 80);
        var cut = new Element { Style = { BackgroundColor = Color.Blue } };
        cut.Style.Set("border-radius: 12px");
        Place(clipped, cut, "cut", 50, 0, 200, 80);
        Place(document.Root, new Element { Style = { BackgroundColor = Color.Green } }, "square", 100, 300, 200, 80);
        Host.StepFrame();

        Draw();

        // Panel x 100..300, y 100..180 from the top is screen y (height - 180)..(height - 100).
        var box = Rect.MinMax(100, ScreenHeight - 180, 300, ScreenHeight - 100);
        // Red with zero alpha marks the outer ring of the soft edge, where the box has faded out
        // completely.
        var rim = VerticesOf(new Color32(255, 0, 0, 0));
        Assert.NotEmpty(rim);
        Assert.All(rim, p => Assert.True(p.X >= box.xMin - 1.5f && p.X <= box.xMax + 1.5f && p.Y >= box.yMin - 1.5f && p.Y <= box.yMax + 1.5f, $"{p} is not within a pixel of {box}."));
        // The ring lies one pixel outside the box on screen: x 99 for a left edge at 100, and y
        // 501 for a top edge at 500.
        Assert.Equal(box.xMin - 1f, rim.Min(p => p.X), 2);
        Assert.Equal(box.yMax + 1f, rim.Max(p => p.Y), 2);
        // The clip cuts the blue box at x 500: no rim runs along or past the cut.
        Assert.All(VerticesOf(new Color32(0, 0, 255, 0)), p => Assert.True(p.X < 500f, $"{p} is past the clip."));
        // A square box has no transparent vertices at all, so its edge stays hard.
        Assert.Empty(VerticesOf(new Color32(0, 255, 0, 0)));
    }

    /// <summary>The vertices reach every edge of the rectangle and never leave it.</summary>
    private static void AssertFills(List<Vector2> vertices, Rect expected)
    {
        // Without this check an empty list would pass the containment check below, which only
        // looks at vertices that exist.
        Assert.NotEmpty(vertices);
        Assert.All(vertices, p => Assert.True(p.X >= expected.xMin - 1e-3f && p.X <= expected.xMax + 1e-3f && p.Y >= expected.yMin - 1e-3f && p.Y <= expected.yMax + 1e-3f, $"{p} is outside {expected}."));
        // Staying inside is not enough, since a shape cut too small would too. The outermost
        // vertices must also lie on all four edges, to three decimals.
        Assert.Equal(expected.xMin, vertices.Min(p => p.X), 3);
        Assert.Equal(expected.xMax, vertices.Max(p => p.X), 3);
        Assert.Equal(expected.yMin, vertices.Min(p => p.Y), 3);
        Assert.Equal(expected.yMax, vertices.Max(p => p.Y), 3);
    }
}
