using System.Numerics;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The viewport is filled with <see cref="Camera.BackgroundColor"/> (transparent allowed) first.</summary>
    SolidColor,

    /// <summary>Nothing is cleared; the camera draws over what is there (depth is not used by 2D drawing).</summary>
    Nothing,
}

/// <summary>
/// Looks along its transform's forward axis (+z when unrotated) with its up axis up, and draws the renderers of
/// its <see cref="CullingMask"/> into <see cref="TargetTexture"/> or the screen, in order of
/// <see cref="Depth"/> among cameras. Orthographic by default: <see cref="OrthographicSize"/> is half the view
/// height in world units, the width follows the aspect of its viewport.
/// <para>
/// <b>Screen coordinates</b>, for the whole engine: pixels of the target, origin at its bottom-left, y up.
/// <see cref="Rect"/> places the viewport in normalised target coordinates.
/// </para>
/// A disabled camera draws only when asked by <see cref="Render"/>.
/// </summary>
public sealed class Camera : Component
{
    internal int RegistryIndex = -1;
    internal bool RenderRequested;

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The viewport in normalised target coordinates (0..1 from the bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bits of the render layers drawn (<see cref="GameObject.Layer"/>); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw from the lowest depth up, so higher ones draw over lower ones.</summary>
    public float Depth { get; set; }

    /// <summary>The texture drawn into; null draws on the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// For a camera drawing into <see cref="TargetTexture"/>: a frame whose pass would draw exactly what the last one
    /// drew (same view, target and background, and the same commands in the same state) is skipped, and the texture
    /// keeps its picture.
    /// </summary>
    public bool RedrawOnlyOnChange { get; set; }

    /// <summary>
    /// For a camera drawing into <see cref="TargetTexture"/>: at most this many pictures a second (0: one each frame).
    /// A frame between two keeps the picture as it was, and the window over it too where nothing else moved.
    /// </summary>
    public float PicturesPerSecond { get; set; }

    /// <summary>When the next picture at <see cref="PicturesPerSecond"/> is due, by the loop's unscaled clock.</summary>
    internal double NextPictureAt { get; set; } = double.NegativeInfinity;

    /// <summary>Marks the camera as the game's main one (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>
    /// The enabled camera marked <see cref="IsMain"/> with the lowest depth; without one, the enabled camera
    /// with the lowest depth (the first made among equals); null when no camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? marked = null, any = null;
            foreach (var camera in RenderRegistry.Current.Cameras)
            {
                if (camera.IsMain && DrawsBefore(camera, marked)) marked = camera;
                if (DrawsBefore(camera, any)) any = camera;
            }

            return marked ?? any;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var cameras = RenderRegistry.Current.Cameras.ToArray();
            Array.Sort(cameras, CompareDrawOrder);
            return cameras;
        }
    }

    /// <summary>Size of the target in pixels: the texture's, or the screen's.</summary>
    public Vector2Int TargetSize => TargetTexture is { } t ? new Vector2Int(t.Width, t.Height) : new Vector2Int(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    /// <summary>The viewport in target pixels, from the bottom-left.</summary>
    public RectInt PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = Rect;
            var x0 = (int)MathF.Round(Math.Clamp(r.x, 0f, 1f) * size.x);
            var y0 = (int)MathF.Round(Math.Clamp(r.y, 0f, 1f) * size.y);
            var x1 = (int)MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * size.x);
            var y1 = (int)MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * size.y);
            return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / (float)p.Height : 1f;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward, in world units.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    /// <summary>Camera space to world; the transform's position and rotation, never its scale.</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to OpenGL clip space (row vectors: clip = v * P), near plane at -1 and far at +1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                var s = MathF.Max(OrthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (s * aspect), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }

            var t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The world rectangle an orthographic camera sees (for a rotated camera, the box around it); null for perspective.</summary>
    public Bounds2D? ViewBounds
    {
        get
        {
            if (!Orthographic) return null;
            var h = OrthographicSize;
            var w = h * Aspect;
            var toWorld = CameraToWorldMatrix;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(-w, -h), new(w, -h), new(w, h), new(-w, h)])
            {
                var p = Vector3.Transform(new Vector3(corner, 0), toWorld);
                lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
            }

            return Bounds2D.FromMinMax(lo, hi);
        }
    }

    /// <summary>A world point as target pixels (bottom-left origin) and, in z, its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var view = PixelRect;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(view.X + (ndc.X + 1f) * 0.5f * view.Width, view.Y + (ndc.Y + 1f) * 0.5f * view.Height, depth);
    }

    /// <summary>The world point under target pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraSpace(new Vector2(screen.X, screen.Y), screen.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>
    /// The ray through target pixel (x, y): from the near plane along the view for an orthographic camera, from
    /// the camera through the pixel for a perspective one.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        if (Orthographic) return new Ray(near, Vector3.Normalize(Transform.Forward));
        return new Ray(near, Vector3.Normalize(near - Transform.Position));
    }

    /// <summary>Asks for one drawing of this camera at the next draw phase, before the enabled cameras, even while it is disabled.</summary>
    public void Render()
    {
        if (RenderRequested || IsDestroyed) return;
        RenderRequested = true;
        RenderRegistry.Of(GameObject.World).RenderRequests.Add(this);
    }

    protected override void OnEnable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        registry.Add(registry.Cameras, this, ref RegistryIndex);
    }

    protected override void OnDisable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        registry.Remove(registry.Cameras, ref RegistryIndex, static (c, i) => c.RegistryIndex = i);
    }

    internal static int CompareDrawOrder(Camera a, Camera b)
    {
        var byDepth = a.Depth.CompareTo(b.Depth);
        return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
    }

    private static bool DrawsBefore(Camera camera, Camera? current) => current is null || CompareDrawOrder(camera, current) < 0;

    private Vector3 ScreenToCameraSpace(Vector2 screen, float depth)
    {
        var view = PixelRect;
        var ndc = new Vector2(
            view.Width > 0 ? (screen.X - view.X) / view.Width * 2f - 1f : 0f,
            view.Height > 0 ? (screen.Y - view.Y) / view.Height * 2f - 1f : 0f);
        if (Orthographic) return new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, depth);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(ndc.X * depth * t * Aspect, ndc.Y * depth * t, depth);
    }
}
