using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

/// <summary>A loop drawn the way the window draws it: every frame kept, and sent to the device only when it differs from the one shown.</summary>
public sealed class FrameRecorderTests : IDisposable
{
    private readonly DrawingScene _scene = new();
    private readonly FrameRecorder _recorder;
    private readonly RenderPipeline _pipeline;

    public FrameRecorderTests()
    {
        _recorder = new FrameRecorder(_scene.Device);
        _pipeline = new RenderPipeline(_scene.Host.Loop, _recorder);
        _scene.Host.Draw = () =>
        {
            _recorder.Begin();
            _pipeline.Render();
            var keep = _recorder.SameAsShown;
            if (!keep) _recorder.Send(0, _recorder.Count);
            _recorder.End(presented: !keep);
        };
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Frames that reached the device.</summary>
    private int Sent => _scene.Device.Frames;

    private (Camera Camera, SpriteRenderer Unit, Texture2D Texture, TextRenderer Label) ScreenScene()
    {
        var camera = _scene.Camera();
        camera.TargetTexture = null;
        var texture = DrawingScene.Texture(name: "unit");
        var unit = _scene.Sprite("unit", new Vector3(1, 1, 0), texture);
        unit.SharedMaterial = new Material(Shader.Default);
        var label = new GameObject("label").AddComponent<TextRenderer>();
        label.Text = "Paris";
        return (camera, unit, texture, label);
    }

    public static TheoryData<string> Changes =>
    [
        "sprite moved", "sprite recoloured", "texture applied", "material value set", "program swapped", "property block set",
        "text changed", "camera moved", "camera background", "sprite added", "sprite hidden",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_left_out_only_while_it_would_draw_what_is_shown(string change)
    {
        var (camera, unit, texture, label) = ScreenScene();
        _scene.Frame();
        _scene.Frame();
        Assert.Equal(1, Sent);
        Assert.Equal(["unit", "label"], _scene.Device.DrawnNames);

        switch (change)
        {
            case "sprite moved": unit.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "sprite recoloured": unit.Color = Color.Red; break;
            case "texture applied": texture.Apply(); break;
            case "material value set": unit.SharedMaterial.SetFloat("_Glow", 1f); break;
            case "program swapped": unit.SharedMaterial.Shader = Shader.Find("Lookup"); break;
            case "property block set":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Tint", Color.Blue);
                unit.SetPropertyBlock(block);
                break;
            case "text changed": label.Text = "Lyon"; break;
            case "camera moved": camera.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "camera background": camera.BackgroundColor = Color.Black; break;
            case "sprite added": _scene.Sprite("other", new Vector3(-1, 0, 0)); break;
            case "sprite hidden": unit.GameObject.SetActive(false); break;
        }

        _scene.Frame();
        Assert.Equal(2, Sent);
        // The changed frame is the one shown now: the next like it is left out again.
        _scene.Frame();
        Assert.Equal(2, Sent);
    }

    [Fact]
    public void A_render_texture_sampled_is_unchanged_until_a_pass_draws_into_it()
    {
        var (_, unit, _, _) = ScreenScene();
        var picture = _scene.Camera("minimap", x: 50);
        picture.RedrawOnlyOnChange = true;
        _scene.Sprite("far", new Vector3(50, 0, 0));
        unit.SharedMaterial = new Material(Shader.Default) { MainTexture = picture.TargetTexture! };

        // The frame that draws the picture is never taken as shown, so the one after is sent too; then the picture
        // stands and the frames are left out.
        _scene.Frame();
        _scene.Frame();
        _scene.Frame();
        Assert.Equal(2, Sent);

        // Drawn into again, the texture may hold another picture: the frames that sample it are sent.
        _scene.Sprite("far2", new Vector3(51, 0, 0));
        _scene.Frame();
        _scene.Frame();
        _scene.Frame();
        Assert.Equal(4, Sent);
    }

    [Fact]
    public void A_cameras_picture_is_sent_only_for_the_parts_its_draws_changed()
    {
        _recorder.DrawsPicturesInPart = true;
        var film = _scene.Camera("film", x: 50);
        var picture = film.TargetTexture!;
        _scene.Sprite("still", new Vector3(47, 0, 0));
        var walker = _scene.Sprite("walker", new Vector3(50, 0, 0));
        _scene.Frame();
        _scene.Frame();
        var version = picture.PixelsVersion;

        // Nothing moved: the picture keeps its pixels and no pass goes into it.
        _scene.Frame();
        Assert.Empty(IntoPicture());
        Assert.Equal(version, picture.PixelsVersion);

        // A sprite moved: one pass, within the part where it was and is, which the picture notes as its change.
        _scene.Host.Loop.Invoke(() => walker.Transform.Position = new Vector3(51, 0, 0));
        _scene.Frame();
        var sent = Assert.Single(IntoPicture());
        var part = Assert.IsType<RectInt>(sent.Pass.Scissor);
        Assert.True(part.Width < picture.Width / 2 && part.Height < picture.Height, $"{part} of {picture.Width}x{picture.Height}");
        Assert.Equal(["walker"], sent.Commands.Select(c => c.Renderer.Name));
        Assert.Equal(version + 1, picture.PixelsVersion);
        Assert.Equal([part], picture.LastChange!.Parts);

        // Another view of the camera: the whole picture again.
        _scene.Host.Loop.Invoke(() => film.OrthographicSize = 4);
        _scene.Frame();
        Assert.Null(Assert.Single(IntoPicture()).Pass.Scissor);
        Assert.Null(picture.LastChange);

        List<RecordedPass> IntoPicture() => _scene.Device.Passes.Where(p => ReferenceEquals(p.Pass.Target, picture)).ToList();
    }

    [Fact]
    public void A_camera_filming_at_a_rate_draws_its_picture_on_that_rate_whatever_the_frames()
    {
        var film = _scene.Camera("film", x: 50);
        film.PicturesPerSecond = 30;
        _scene.Sprite("walker", new Vector3(50, 0, 0));
        var picture = film.TargetTexture!;
        var before = picture.Passes;
        // Two seconds at 60 frames a second, a little early and late by turns, then one at 240.
        for (var i = 0; i < 120; i++) _scene.Host.StepFrame(i % 2 == 0 ? 1f / 62f : 1f / 58f);
        Assert.InRange(picture.Passes - before, 59, 61);
        before = picture.Passes;
        _scene.Host.StepFrames(240, 1f / 240f);
        Assert.InRange(picture.Passes - before, 29, 31);
    }

    [Fact]
    public void After_a_frame_that_failed_half_way_or_one_marked_unlike_the_next_is_sent()
    {
        ScreenScene();
        _scene.Frame();

        // A frame that draws what the recorder does not see (a screen pass) cannot stand for the next.
        _scene.Host.Loop.Invoke(() =>
        {
            _recorder.Begin();
            _pipeline.Render();
            _recorder.MarkUnlike();
        });
        _recorder.Send(0, _recorder.Count);
        _recorder.End(presented: true);
        _scene.Frame();
        Assert.Equal(3, Sent);

        // Only part of a frame sent: what the window shows is not known.
        _scene.Host.Loop.Invoke(() =>
        {
            _recorder.Begin();
            _pipeline.Render();
        });
        _recorder.Send(0, 1);
        _recorder.End(presented: true);
        _scene.Frame();
        Assert.Equal(5, Sent);
        _scene.Frame();
        Assert.Equal(5, Sent);
    }
}
