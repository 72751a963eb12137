using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Quorv.World.Recording;

/// <summary>
/// Points a camera at a texture of the recording's size for as long as it lives, and writes what the camera last
/// drew as a PNG file. The camera's own target comes back when the capture is disposed.
/// </summary>
public sealed class FrameCapture : IDisposable
{
    private readonly Camera _camera;
    private readonly RenderTexture? _previousTarget;
    private readonly Texture2D _pixels;

    public FrameCapture(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _camera = camera;
        _previousTarget = camera.TargetTexture;
        Target = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 24) { Name = "RecordingTarget" };
        _pixels = new Texture2D(Target.Width, Target.Height) { Name = "RecordingFrame" };
        camera.TargetTexture = Target;
    }

    public RenderTexture Target { get; }

    /// <summary>Writes the last drawn picture to <paramref name="path"/>; the folder must exist.</summary>
    public void WriteFrame(string path)
    {
        Target.ReadPixels(_pixels);
        File.WriteAllBytes(path, _pixels.EncodeToPng());
    }

    public void Dispose()
    {
        if (_camera.IsAlive() && _camera.TargetTexture == Target) _camera.TargetTexture = _previousTarget;
        Target.Release();
    }
}
