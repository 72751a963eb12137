using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

/// <summary>A headless loop whose draw phase runs a pipeline into a recording device, and builders for a scene.</summary>
public sealed class DrawingScene : IDisposable
{
    public DrawingScene()
    {
        Host = new HeadlessHost();
        Device = new RecordingGraphicsDevice();
        Pipeline = new RenderPipeline(Host.Loop, Device);
        Host.Draw = Pipeline.Render;
    }

    public HeadlessHost Host { get; }
    public RecordingGraphicsDevice Device { get; }
    public RenderPipeline Pipeline { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// An orthographic camera at (x, y, -10) drawing into its own 160x90 target, so its view is 2·size·16/9
    /// by 2·size world units whatever the screen is.
    /// </summary>
    public Camera Camera(string name = "Camera", float x = 0, float y = 0, float size = 5, float depth = 0, int width = 160, int height = 90)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(x, y, -10);
        camera.OrthographicSize = size;
        camera.Depth = depth;
        camera.TargetTexture = new RenderTexture(width, height) { Name = name };
        return camera;
    }

    public static Texture2D Texture(int width = 4, int height = 4, string name = "tex") => new(width, height) { Name = name };

    public SpriteRenderer Sprite(string name, Vector3 position, Texture2D? texture = null, int order = 0, int layerId = 0, float pixelsPerUnit = 4)
    {
        texture ??= Texture();
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.Position = position;
        renderer.Sprite = Flaglings.Engine.Content.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pixelsPerUnit: pixelsPerUnit);
        renderer.SortingOrder = order;
        renderer.SortingLayerId = layerId;
        return renderer;
    }

    public void Frame() => Host.StepFrame();
}
