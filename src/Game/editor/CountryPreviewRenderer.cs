using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.World;

namespace Quorv.CustomCountries;

/// <summary>
/// Pictures of a country's Flagling for cards and modals: the character is built in a preview place far from the
/// scene (<see cref="PreviewSlots"/>), filmed by an orthographic camera framed on it into a new render texture that
/// keeps redrawing while the preview lives.
/// <para>
/// Use: <c>var texture = CountryPreviewRenderer.Render(country, 128, 128);</c> and show it as an element's
/// background (<c>StyleBackground.FromAsset(texture)</c>), falling back to the country's icon when it is none. The
/// caller owns the texture until it hands it back with <see cref="Release"/> (one preview) or
/// <see cref="ReleaseAll"/> (every one, e.g. when a grid is rebuilt or hidden); a released texture must not be used.
/// </para>
/// </summary>
public static class CountryPreviewRenderer
{
    public const string RootPrefix = "CountryPreview_";
    public const string CameraName = "PreviewCamera";
    public const float OrthographicSize = 4f;

    /// <summary>Room around a standing Flagling; it does not swing, so less than an attacking unit needs.</summary>
    public const float CharacterMargin = 1.12f;

    /// <summary>A live preview: its root (character and camera), the texture it draws into and the place it holds.</summary>
    public readonly record struct PreviewInstance(GameObject root, RenderTexture renderTexture, PreviewSlot slot);

    private static readonly List<PreviewInstance> _active = [];

    /// <summary>The live previews in creation order.</summary>
    public static IReadOnlyList<PreviewInstance> Active => _active;

    /// <summary>A texture showing the country's Flagling, or none for a missing country, a full preview band or a failure.</summary>
    public static RenderTexture? Render(CountryData? country, int width, int height)
    {
        if (country is null) return null;
        if (!PreviewSlots.TryAllocate(out var slot))
        {
            Log.Warning("[CountryPreviewRenderer] No free preview place for " + country.Name);
            return null;
        }

        GameObject? root = null;
        RenderTexture? texture = null;
        try
        {
            var at = slot.Position;
            root = new GameObject(RootPrefix + country.Name);
            root.Transform.Position = at;
            var flagling = Unit.Create(country, at, root.Transform);
            if (!flagling.IsAlive())
            {
                GameObject.Destroy(root);
                PreviewSlots.Release(slot);
                return null;
            }

            // A lone character needs no ordering against others, and the handler would reorder it every frame.
            if (flagling.GetComponentInChildren<SortLayerHandler>(includeInactive: true) is { } sorter) GameObject.Destroy(sorter);

            var cameraObject = new GameObject(CameraName, root.Transform);
            cameraObject.Transform.Position = at + new Vector3(0f, 0f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = OrthographicSize;
            // Framed on the character as drawn, so it fills the picture whatever its hat or size.
            PreviewFraming.Frame(camera, flagling.GameObject, (float)width / Math.Max(1, height), CharacterMargin);
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 50f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.CullingMask = -1;
            // Drawn into its texture only; a high depth keeps it from being taken for the scene's main camera.
            camera.Depth = 100;

            texture = new RenderTexture(width, height, 24) { Name = RootPrefix + country.Name };
            camera.TargetTexture = texture;
            camera.Render();
            _active.Add(new PreviewInstance(root, texture, slot));
            return texture;
        }
        catch (Exception e)
        {
            Log.Warning("[CountryPreviewRenderer] Failed to render preview for " + country.Name + ": " + e.Message);
            texture?.Release();
            if (root.IsAlive()) GameObject.Destroy(root);
            PreviewSlots.Release(slot);
            return null;
        }
    }

    /// <summary>Destroys the preview drawing into the texture; a texture it did not make, or one already released, is left alone.</summary>
    public static void Release(RenderTexture? texture)
    {
        if (texture is null) return;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_active[i].renderTexture, texture)) continue;
            Destroy(_active[i]);
            _active.RemoveAt(i);
            return;
        }
    }

    /// <summary>Destroys every preview and frees their places.</summary>
    public static void ReleaseAll()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Destroy(_active[i]);
        _active.Clear();
    }

    private static void Destroy(PreviewInstance preview)
    {
        // A root that went with its scene is already gone; its texture and place still need freeing.
        if (preview.root.IsAlive())
        {
            if (preview.root.GetComponentInChildren<Camera>(includeInactive: true) is { } camera && camera.TargetTexture == preview.renderTexture)
                camera.TargetTexture = null;
            GameObject.Destroy(preview.root);
        }

        preview.renderTexture.Release();
        PreviewSlots.Release(preview.slot);
    }

    /// <summary>Forgets the records without touching the scene (the reset between runs tears the scenes down itself).</summary>
    public static void ResetStatics() => _active.Clear();
}
