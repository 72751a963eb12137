using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>
/// Softens a change of screen: when a scene comes in, the screen starts dark and clears over <see cref="Duration"/>
/// seconds of real time, rather than cutting. It lies under the popup layer, so boxes keep their own timing, lets the
/// pointer through, and stays out of the way of the loading screen, which has a timing of its own.
/// </summary>
public sealed class ScreenFade : Component
{
    public const string ObjectName = "ScreenFade";
    public const int SortingOrder = Popups.PopupCanvasSortingOrder - 10;
    public const float Duration = 0.2f;
    private const float StartAlpha = 0.85f;

    private static ScreenFade? _instance;
    private Image? _veil;
    private float _left;

    /// <summary>Whether a fade is still clearing; the automation counts it as the game being busy.</summary>
    public static bool IsFading => _instance.IsAlive() && _instance!._left > 0;

    /// <summary>Makes the run's fade once; it follows every scene load from then on.</summary>
    public static ScreenFade Install()
    {
        if (_instance.IsAlive()) return _instance!;
        var root = UIKit.Root(ObjectName, SortingOrder);
        root.GameObject.KeepAcrossLoads();
        var veil = UIKit.Fill("Veil", root.Transform, color: Color.Black).GameObject.GetComponent<Image>()!;
        veil.RaycastTarget = false;
        var fade = root.GameObject.AddComponent<ScreenFade>();
        fade._veil = veil;
        fade.Show(0);
        root.GameObject.SetActive(true);
        return _instance = fade;
    }

    /// <summary>Starts a fade from dark, unless the loading screen covers the change.</summary>
    public void Begin()
    {
        if (SceneProgress.IsActive) return;
        _left = Duration;
        Show(StartAlpha);
    }

    protected override void OnEnable() => SceneCatalog.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneCatalog.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Begin();

    protected override void Update()
    {
        if (_left <= 0) return;
        _left = Math.Max(0, _left - Time.UnscaledDeltaTime);
        // Ease out: most of the dark goes early, so the new screen is readable at once.
        var t = _left / Duration;
        Show(StartAlpha * t * t);
    }

    private void Show(float alpha)
    {
        if (_veil is null) return;
        _veil.Color = new Color(0, 0, 0, alpha);
        _veil.Enabled = alpha > 0;
    }
}
