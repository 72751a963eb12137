using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Quorv.Utils;

/// <summary>
/// Captures one rendered frame of its camera into a texture and a sprite, and optionally a PNG file, for the
/// developer tools. Arming points the camera at a temporary target; once the camera has drawn into it, the
/// pixels are read back at the start of the next frame and the target goes away.
/// </summary>
public sealed class ScreenshotHandler : SingletonBehaviour<ScreenshotHandler>
{
    public const int DepthBits = 24;
    public const float SpritePixelsPerUnit = 100f;

    private Camera? _camera;
    private Sprite? _sprite;
    private Texture2D? _texture;
    private bool _takeScreenshotNextFrame;
    private bool _saveFile;
    private string _savePath = "";

    private RenderTexture? _captureTarget;
    private RenderTexture? _previousTarget;
    private int _drawnInFrame;
    private IDisposable? _frameCallback;

    public static void ResetStatics() => ResetInstance();

    /// <summary>True from arming until the capture has been read back.</summary>
    public bool IsCapturePending => _takeScreenshotNextFrame;

    public void TakeScreenshot(int width, int height) => Arm(width, height, saveFile: false, "");

    public void TakeScreenshot(int width, int height, string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        Arm(width, height, saveFile: true, filePath);
    }

    /// <summary>The last capture's pixels, bottom row first; none before the first capture.</summary>
    public Texture2D? GetTexture() => _texture;

    /// <summary>The last capture as a sprite of the whole texture, pivot at its centre.</summary>
    public Sprite? GetSprite() => _sprite;

    protected override void Awake()
    {
        base.Awake();
        _camera = GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        EndCapture();
        base.OnDestroy();
    }

    private void Arm(int width, int height, bool saveFile, string path)
    {
        if (!_camera.IsAlive())
        {
            Log.Warning($"[ScreenshotHandler] '{Name}' has no camera to capture.");
            return;
        }

        // A second request before the first was read replaces it.
        if (_takeScreenshotNextFrame) EndCapture();

        _captureTarget = new RenderTexture(width, height, DepthBits) { Name = "Screenshot" };
        _previousTarget = _camera.TargetTexture;
        _camera.TargetTexture = _captureTarget;
        if (!_camera.IsActiveAndEnabled) _camera.Render();

        _saveFile = saveFile;
        _savePath = path;
        _takeScreenshotNextFrame = true;

        // The draw phase closes a frame: arming before it is drawn this frame, arming between frames next frame.
        var loop = EngineLoop.Require();
        _drawnInFrame = loop.Phase is FramePhase.Idle or FramePhase.Draw ? Time.FrameCount + 1 : Time.FrameCount;
        _frameCallback ??= loop.AddFrameCallback(CaptureWhenDrawn);
    }

    private void CaptureWhenDrawn()
    {
        if (Time.FrameCount <= _drawnInFrame) return;
        var target = _captureTarget!;
        _takeScreenshotNextFrame = false;

        var texture = new Texture2D(target.Width, target.Height) { Name = "Screenshot" };
        target.ReadPixels(texture);
        DropAlpha(texture);
        _texture = texture;
        _sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), SpritePixelsPerUnit);

        if (_saveFile) Save(texture, _savePath);
        EndCapture();
    }

    // The capture is an opaque colour picture, as a photograph of the screen is.
    private static void DropAlpha(Texture2D texture)
    {
        var pixels = texture.GetPixels32();
        for (var i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    private static void Save(Texture2D texture, string path)
    {
        try
        {
            var fullPath = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(fullPath, texture.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Exception(e, $"[ScreenshotHandler] The screenshot could not be written to '{path}'");
        }
    }

    private void EndCapture()
    {
        _takeScreenshotNextFrame = false;
        _frameCallback?.Dispose();
        _frameCallback = null;
        if (_captureTarget is null) return;
        if (_camera.IsAlive() && _camera.TargetTexture == _captureTarget) _camera.TargetTexture = _previousTarget;
        _captureTarget.Release();
        _captureTarget = null;
        _previousTarget = null;
    }
}
