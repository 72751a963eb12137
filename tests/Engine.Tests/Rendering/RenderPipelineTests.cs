/*
 * Runs the render pipeline without a window and checks what reaches the recording device: draw
 * order, culling, camera passes, batches, material values, texture uploads and the handling of a
 * renderer that throws. Each test builds a scene, steps it with Frame, then reads the device's
 * record and the pipeline's counters for the latest frame. State carried between frames, such as a
 * changed transform, a requested camera or a warning already given, is tested by changing the
 * scene and stepping again.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    private readonly DrawingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void SortsBySortingLayerThenOrderThenFartherFirstThenCreation()
    {
        var back = SortingLayers.Add("PipelineTests.Back", before: SortingLayers.DefaultName);
        var front = SortingLayers.Add("PipelineTests.Front");
        _scene.Camera();
        // Made in an order that matches none of the rules, so each rule has to do its part.
        _scene.Sprite("front-layer", new Vector3(0, 0, 5), order: -100, layerId: front);
        _scene.Sprite("order-2", Vector3.Zero, order: 2);
        // The camera stands at z -10, so this sprite is 9 away, the ties 10 and "far" 13. Farther
        // ones are drawn first and nearer ones cover them.
        _scene.Sprite("near", new Vector3(0, 0, -1), order: 1);
        _scene.Sprite("far", new Vector3(0, 0, 3), order: 1);
        _scene.Sprite("tie-first", Vector3.Zero, order: 1);
        _scene.Sprite("tie-second", Vector3.Zero, order: 1);
        _scene.Sprite("back-layer", new Vector3(0, 0, -5), order: 100, layerId: back);

        _scene.Frame();

        // The layer outranks the order: "back-layer" comes first with order 100 and "front-layer"
        // last with -100.
        Assert.Equal(["back-layer", "far", "tie-first", "tie-second", "near", "order-2", "front-layer"], _scene.Device.DrawnNames);
    }

    [Fact]
    public void DrawsOnlyEnabledRenderersOfTheMaskThatMeetTheView()
    {
        // A size-5 camera on 16:9 sees x in ±8.89 and y in ±5; the sprites are 1x1.
        var camera = _scene.Camera();
        // Clears the bit of layer 8 alone, so only the masked sprite is affected.
        camera.CullingMask = ~(1 << 8);
        var inside = _scene.Sprite("inside", new Vector3(3, 2, 0));
        // Its left edge is at 8.7, inside 8.89; that of the next sprite is at 9.1, just outside.
        var edge = _scene.Sprite("overlapping-edge", new Vector3(9.2f, 0, 0));
        var outside = _scene.Sprite("outside", new Vector3(9.6f, 0, 0));
        var above = _scene.Sprite("above", new Vector3(0, 5.6f, 0));
        var masked = _scene.Sprite("masked-layer", Vector3.Zero);
        masked.GameObject.Layer = 8;
        _scene.Sprite("disabled", Vector3.Zero).Enabled = false;
        _scene.Sprite("inactive", Vector3.Zero).GameObject.SetActive(false);
        // Scaled up, the far-away sprite reaches back into view.
        var big = _scene.Sprite("scaled-into-view", new Vector3(14, 0, 0));
        // Twelve wide about x 14, it now starts at 8. Culling by the unscaled size would drop it.
        big.Transform.LocalScale = new Vector3(12, 1, 1);

        _scene.Frame();

        Assert.Equal(["inside", "overlapping-edge", "scaled-into-view"], _scene.Device.DrawnNames.Order());
        // Only "outside" and "above" count as culled; the masked, disabled and inactive sprites
        // are not in the number.
        Assert.Equal(2, _scene.Pipeline.LastFrame.Culled);
        Assert.True(inside.IsVisible && edge.IsVisible);
        Assert.False(outside.IsVisible || above.IsVisible || masked.IsVisible);

        // The view now spans x 6.11 to 23.89, which swaps the two sprites and shows that IsVisible
        // is renewed by each frame.
        camera.Transform.Position = new Vector3(15, 0, -10);
        _scene.Frame();

        Assert.True(outside.IsVisible);
        Assert.False(inside.IsVisible);
    }

    [Fact]
    public void ACullingBoxOutOfViewCullsItsSpritesWholeAndWhatLeavesItIsCulledOnItsOwn()
    {
        // A size-5 camera on 16:9 sees x in ±8.89; figures of two 1x1 parts, each in a box of half-size 2.
        var camera = _scene.Camera();
        SpriteRenderer[] Figure(string name, float x)
        {
            var root = new GameObject(name);
            root.Transform.Position = new Vector3(x, 0, 0);
            root.AddComponent<CullingBox>().halfSize = new Vector2(2);
            var parts = new[] { _scene.Sprite(name + ".body", Vector3.Zero), _scene.Sprite(name + ".hat", new Vector3(0, 1, 0)) };
            // Keeps the local positions set above, so the hat sits one unit over its root wherever
            // the figure stands.
            foreach (var part in parts) part.Transform.SetParent(root.Transform, worldPositionStays: false);
            return parts;
        }

        var near = Figure("near", 0);
        var far = Figure("far", 20);
        _scene.Sprite("loose", new Vector3(30, 0, 0));
        _scene.Frame();
        Assert.Equal(["near.body", "near.hat"], _scene.Device.DrawnNames.Order());
        // The far figure counts as one box and its two sprites are not counted again; the single
        // culled sprite is "loose".
        Assert.Equal((1, 1), (_scene.Pipeline.LastFrame.BoxesCulled, _scene.Pipeline.LastFrame.Culled));

        // The far figure's hat thrown off into view; a part added to the near one; the near box switched off.
        far[1].Transform.SetParent(null);
        far[1].Transform.Position = new Vector3(3, 0, 0);
        var added = _scene.Sprite("near.flag", new Vector3(0, -1, 0));
        // Joins the box after a frame has been drawn, so the pipeline has to notice members that
        // come later.
        added.Transform.SetParent(near[0].Transform.Parent, worldPositionStays: true);
        _scene.Frame();
        Assert.Equal(["far.hat", "near.body", "near.flag", "near.hat"], _scene.Device.DrawnNames.Order());

        near[0].Transform.Parent!.GameObject.GetComponent<CullingBox>()!.Enabled = false;
        // The view now spans x 11.11 to 28.89: the far box is inside it, and "loose", starting at
        // 29.5, stays out.
        camera.Transform.Position = new Vector3(20, 0, -10);
        _scene.Frame();
        Assert.Equal(["far.body"], _scene.Device.DrawnNames.Order());
        // The near figure's three parts, the thrown hat and the loose sprite, one by one.
        Assert.Equal((0, 5), (_scene.Pipeline.LastFrame.BoxesCulled, _scene.Pipeline.LastFrame.Culled));
    }

    [Fact]
    public void ASpriteThatReachesPastItsCullingBoxIsReportedOnce()
    {
        using var log = CapturingLogSink.Attach();
        _scene.Camera();
        var root = new GameObject("figure");
        root.AddComponent<CullingBox>().halfSize = new Vector2(1);
        // One unit wide about x 2, it reaches 2.5 while the box ends at 1.
        var lance = _scene.Sprite("lance", new Vector3(2, 0, 0));
        lance.Transform.SetParent(root.Transform);
        _scene.Frame();
        // The second frame would repeat the warning if it were given per frame.
        _scene.Frame();

        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("'lance' reaches past the culling box of 'figure'"));
        // The warning does not stop the drawing, since the box itself is in view.
        Assert.Contains("lance", _scene.Device.DrawnNames);
    }

    [Fact]
    public void RendersAskedCamerasOnceBeforeTheEnabledOnesByDepth()
    {
        var top = _scene.Camera("top", depth: 5);
        var bottom = _scene.Camera("bottom", depth: -1);
        var preview = _scene.Camera("preview", depth: 100);
        preview.Enabled = false;
        _scene.Sprite("s", Vector3.Zero);

        _scene.Frame();
        Assert.Equal(["bottom", "top"], PassNames());

        preview.Render();
        // Two requests before a frame still make one pass, and it comes first despite the
        // preview's depth of 100.
        preview.Render();
        _scene.Frame();
        Assert.Equal(["preview", "bottom", "top"], PassNames());
        Assert.Same(preview.TargetTexture, _scene.Device.Passes[0].Pass.Target);

        // A request lasts for one frame, so the disabled preview is gone again.
        _scene.Frame();
        Assert.Equal(["bottom", "top"], PassNames());
        Assert.Same(bottom, Camera.Main);

        top.IsMain = true;
        Assert.Same(top, Camera.Main);
        // A camera marked as main is passed over while disabled, and the choice falls back to
        // "bottom".
        top.Enabled = false;
        Assert.Same(bottom, Camera.Main);
    }

    [Fact]
    public void SpritesOfOneTextureBatchAndCustomValuesBreakTheBatch()
    {
        _scene.Camera();
        var atlas = DrawingScene.Texture(name: "atlas");
        var other = DrawingScene.Texture(name: "other");
        for (var i = 0; i < 3; i++) _scene.Sprite($"a{i}", Vector3.Zero, atlas, order: i);
        _scene.Sprite("b", Vector3.Zero, other, order: 10);
        var fill = new Material(Shader.Find("Fill"));
        var bars = Enumerable.Range(0, 3).Select(i => _scene.Sprite($"bar{i}", Vector3.Zero, atlas, order: 20 + i)).ToArray();
        // SharedMaterial keeps all three bars on one material instance; Material would give each
        // its own copy.
        foreach (var bar in bars) bar.SharedMaterial = fill;
        var half = new MaterialPropertyBlock();
        half.SetFloat("_Fill", 0.5f);
        bars[2].SetPropertyBlock(half);

        _scene.Frame();

        // a0-a2 | b | bar0-bar1 (same material, no own values) | bar2 (own values).
        Assert.Equal(4, _scene.Device.Passes[0].BatchCount);
    }

    [Fact]
    public void PropertyBlockOverridesTheMaterialForItsRendererOnly()
    {
        _scene.Camera();
        var flag = DrawingScene.Texture(name: "flag");
        var ownFlag = DrawingScene.Texture(name: "own-flag");
        var shared = new Material(Shader.Find("Flag"));
        shared.SetTexture("_FlagTex", flag);
        shared.SetFloat("_BulgeStrength", 0.3f);
        var plain = _scene.Sprite("plain", Vector3.Zero, order: 0);
        var painted = _scene.Sprite("painted", Vector3.Zero, order: 1);
        plain.SharedMaterial = painted.SharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        block.SetTexture("_FlagTex", ownFlag);
        painted.SetPropertyBlock(block);
        // The renderer copied the block: later writes to it change nothing drawn.
        block.SetFloat("_BulgeStrength", 9f);

        _scene.Frame();

        var commands = _scene.Device.Commands.ToArray();
        var id = Shader.PropertyToId("_FlagTex");
        Assert.True(commands[0].Material.TryResolve(id, commands[0].Properties, out var p0));
        Assert.True(commands[1].Material.TryResolve(id, commands[1].Properties, out var p1));
        Assert.Same(flag, p0.Texture.Texture2D);
        Assert.Same(ownFlag, p1.Texture.Texture2D);
        // The block held no bulge value when it was copied, so the lookup falls through to the
        // material's 0.3. The -1 makes the check fail if nothing is found.
        Assert.Equal(0.3f, commands[1].Material.TryResolve(Shader.PropertyToId("_BulgeStrength"), commands[1].Properties, out var bulge) ? bulge.Float : -1);

        // Reading Material gives the renderer a copy; the other renderer keeps the shared one.
        painted.Material.SetFloat("_BulgeStrength", 1f);
        Assert.Equal(0.3f, plain.SharedMaterial.GetFloat("_BulgeStrength"));
        // The copy takes the shared material's place on this renderer, so SharedMaterial now
        // returns the copy.
        Assert.NotSame(plain.SharedMaterial, painted.SharedMaterial);
    }

    [Fact]
    public void ManyPaletteWritesInAFrameMakeOneUpload()
    {
        _scene.Camera();
        var colourMap = DrawingScene.Texture(8, 8, "map");
        var map = PaletteMap.Create(colourMap);
        var surface = new GameObject("map").AddComponent<MeshRenderer>();
        surface.Mesh = Mesh.CreateQuad(new Vector2(8, 8));
        surface.SharedMaterial = map.Material;

        _scene.Frame();
        Assert.Equal(["PaletteTex", "RemapTex"], _scene.Device.Uploads.Select(t => t.Name).Order(StringComparer.Ordinal));

        for (var i = 0; i < 50; i++)
        {
            map.SetColor(PaletteMap.IdColor(i), new Color32((byte)i, 0, 0, 255));
            map.Apply();
        }

        _scene.Frame();
        // Fifty calls to Apply between frames cost one upload, and the id texture is not sent
        // again because only the palette changed.
        Assert.Equal([map.Palette], _scene.Device.Uploads);

        map.SetColor(PaletteMap.IdColor(7), new Color32(1, 2, 3, 255));
        // Without Apply the changed texel stays on the CPU side and nothing is uploaded.
        _scene.Frame();
        Assert.Empty(_scene.Device.Uploads);
    }

    [Fact]
    public void ARendererThatThrowsIsLeftOutAndReportedOnce()
    {
        using var log = CapturingLogSink.Attach();
        _scene.Camera();
        _scene.Sprite("before", Vector3.Zero, order: 0);
        new GameObject("broken").AddComponent<BrokenLabel>().Text = "boom";
        // Drawn after the broken label, so its presence shows that the pass goes on past the
        // exception.
        _scene.Sprite("after", Vector3.Zero, order: 2);

        _scene.Frame();
        _scene.Frame();

        Assert.Equal(["before", "after"], _scene.Device.DrawnNames);
        Assert.Single(log.Lines, l => l.Text.Contains("'broken (BrokenLabel)' could not be drawn"));
    }

    private sealed class BrokenLabel : TextRenderer
    {
        /// <summary>
        /// Throws while the text is being laid out, which puts the failure inside the pipeline's
        /// handling of one renderer.
        /// </summary>
        protected override void BuildRuns(List<TextRun> runs) => throw new InvalidOperationException("no font");
    }

    /// <summary>
    /// Evaluated when enumerated, so it gives the passes recorded at that moment, in the order they
    /// were drawn.
    /// </summary>
    private IEnumerable<string> PassNames() => _scene.Device.Passes.Select(p => p.Pass.Camera.Name);
}
