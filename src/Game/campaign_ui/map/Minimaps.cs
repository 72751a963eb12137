/*
 * Feeds two views of the map from the camera held by the minimap renderer. The small view measures
 * its own rectangle in Awake, then has the camera draw into a texture of that size, first in Start
 * and again when campaign initialisation completes. The full-screen view creates no texture: its
 * caller hands one to Setup.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The small minimap, showing what the minimap renderer's camera draws.</summary>
public class MinimapRawImage : Component
{
    private static MinimapRawImage? _instance;

    public RawImage? rawImage;
    public int minimapWidth;
    public int minimapHeight;

    private RenderTexture? _texture;

    public static MinimapRawImage? Instance => _instance.OrNull();

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        rawImage = GetComponent<RawImage>();
        var size = GetComponent<RectTransform>()?.Size ?? default;
        // The cast drops the fraction, so 199.8 becomes 199; a missing RectTransform gives 0,
        // which AssignRenderTexture rejects.
        minimapWidth = (int)size.X;
        minimapHeight = (int)size.Y;
    }

    protected override void Start()
    {
        if (MinimapRenderer.Instance is { } renderer) AssignRenderTexture(renderer.GetTVCamera());
        CampaignInitializer.OnInitializeComplete += CampaignInitializer_OnInitializeComplete;
    }

    protected override void OnDestroy()
    {
        // The event is static and would go on holding this component after its destruction; the
        // instance check below spares a newer minimap that has already taken the field.
        CampaignInitializer.OnInitializeComplete -= CampaignInitializer_OnInitializeComplete;
        if (_instance == this) _instance = null;
    }

    private void CampaignInitializer_OnInitializeComplete(object? sender, EventArgs e) =>
        AssignRenderTexture(MinimapRenderer.Instance?.GetTVCamera());

    public RawImage? GetRawImage() => rawImage;

    /// <summary>Gives the camera a new texture of the minimap's size and shows it.</summary>
    public void AssignRenderTexture(TVCamera? camera)
    {
        if (IsDestroyed || camera is null || minimapWidth <= 0 || minimapHeight <= 0) return;
        if (rawImage.OrNull() is null) rawImage = GetComponent<RawImage>();
        // Result is read only after the setup call, so the image shows the texture the camera now
        // draws into.
        camera.SetupRenderTexture(minimapWidth, minimapHeight, 24);
        _texture = camera.Result;
        if (rawImage is not null) rawImage.Texture = _texture;
    }
}

/// <summary>The full-screen minimap; it shares the small minimap's texture.</summary>
public class MinimapBigPanel : Component
{
    public Button? closeButton;
    public RawImage? rawImage;

    public void Setup(RenderTexture? renderTexture)
    {
        closeButton?.OnClick.AddListener(() =>
        {
            if (SceneGetter.Scenes?.minimapBigUI is { } reference) SceneLoader.Remove(reference);
        });
        if (rawImage is null) return;
        rawImage.Texture = renderTexture;
        rawImage.GameObject.SetActive(true);
    }
}
