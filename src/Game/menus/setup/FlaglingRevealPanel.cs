/*
 * Shows a gained country or unit above the other screens, with a turning glow, pulsing stars and
 * paused music. Build makes the scene and wakes the panel once its fields are wired; a caller then
 * passes the data to ShowCountry or ShowUnit, which fill the texts and hand the data to the
 * BallRevealTV. The close button and a missing preview both end in CloseRevealScene, which resumes
 * the music, removes the scene and raises OnAnyClosed. Unassigned parts are logged instead of
 * throwing.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.World;

namespace Quorv.UI;

/// <summary>The full-screen reveal of a gained country or unit, in its own scene, until the player closes it.</summary>
public class FlaglingRevealPanel : Component
{
    public const int RevealCanvasSortingOrder = 1100;

    /// <summary>
    /// Static, so handlers outlive the scene and stay until they unsubscribe or ResetStatics runs.
    /// </summary>
    public static event Action? OnAnyClosed;

    public BallRevealTV? ballRevealTV;
    public Button? closeButton;
    public Text? countryNameTextMesh;
    public Text? infoText;
    public Transform? rotatingObject;
    public Transform[] starTransforms = [];

    private float _spin;

    protected override void Awake()
    {
        var canvas = GameObject.GetComponentInChildren<Canvas>(includeInactive: true);
        if (canvas is not null) canvas.SortingOrder = RevealCanvasSortingOrder;
        else Log.Warning("[FlaglingRevealPanel] Reveal canvas is missing.");
        if (closeButton is not null) closeButton.OnClick.AddListener(CloseReveal);
        else Log.Warning("[FlaglingRevealPanel] closeButton is not assigned.");
    }

    protected override void Start()
    {
        // A failure of the music is only logged, so the reveal still opens.
        try
        {
            AudioManager.PauseMusic();
        }
        catch (Exception e)
        {
            Log.Warning("[FlaglingRevealPanel] PauseMusic failed: " + e.Message);
        }
    }

    // The ray half-turns every 5 s and the stars every second, for as long as the reveal shows.
    protected override void Update()
    {
        _spin += Time.UnscaledDeltaTime;
        // The angle runs from 0 towards half a turn and starts again at 0 after 5 s; at 2.5 s it
        // is a quarter turn.
        if (rotatingObject is not null) rotatingObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * (_spin % 5f) / 5f);
        foreach (var star in starTransforms)
        {
            if (star is null) continue;
            star.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * (_spin % 1f));
            // The scale swings between 0.85 and 1.15 over 2 s: 1.15 at 0.5 s, 0.85 at 1.5 s.
            var pulse = 1f + 0.15f * MathF.Sin(_spin * MathF.PI);
            star.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }

    /// <summary>
    /// False means nothing was shown. Null data leaves the scene open, while a missing preview
    /// closes it, because the player would otherwise face an empty full-screen reveal.
    /// </summary>
    public bool ShowCountry(CountryData? countryData, bool showInfo)
    {
        if (countryData is null)
        {
            Log.Warning("[FlaglingRevealPanel] ShowCountry called with null countryData.");
            return false;
        }

        if (ballRevealTV is null)
        {
            Log.Warning("[FlaglingRevealPanel] ballRevealTV is not assigned.");
            CloseRevealScene();
            return false;
        }

        SetText(countryNameTextMesh, nameof(countryNameTextMesh), countryData.NameLocal);
        SetText(infoText, nameof(infoText), showInfo ? countryData.RevealHint : "");
        ballRevealTV.Show(countryData, showInfo);
        return true;
    }

    public bool ShowUnit(UnitData? unitData)
    {
        if (unitData is null)
        {
            Log.Warning("[FlaglingRevealPanel] ShowUnit called with null unitData.");
            return false;
        }

        if (ballRevealTV is null)
        {
            Log.Warning("[FlaglingRevealPanel] ballRevealTV is not assigned.");
            CloseRevealScene();
            return false;
        }

        SetText(countryNameTextMesh, nameof(countryNameTextMesh), unitData.unitName);
        // A unit has no hint here; the empty text clears one left by a country shown earlier.
        SetText(infoText, nameof(infoText), "");
        ballRevealTV.Show(unitData);
        return true;
    }

    private static void SetText(Text? text, string field, string? value)
    {
        if (text is null)
        {
            Log.Warning("[FlaglingRevealPanel] " + field + " is not assigned.");
            return;
        }

        text.Value = value ?? "";
    }

    public void CloseReveal()
    {
        // The shown object goes before its scene; the pattern skips a missing one and one already
        // destroyed.
        if (ballRevealTV?.ShownObject is { IsDestroyed: false } shown) GameObject.Destroy(shown);
        CloseRevealScene();
    }

    /// <summary>
    /// Works without a panel instance. The event comes last, so its handlers run after the removal
    /// was requested, and it is raised even when the music fails or no reveal scene is known.
    /// </summary>
    public static void CloseRevealScene()
    {
        try
        {
            AudioManager.ResumeMusic();
        }
        catch (Exception e)
        {
            Log.Warning("[FlaglingRevealPanel] ResumeMusic failed: " + e.Message);
        }

        if (SceneGetter.Scenes?.flaglingRevealUI is { } scene) SceneLoader.Remove(scene);
        OnAnyClosed?.Invoke();
    }

    public static void ResetStatics() => OnAnyClosed = null;

    /// <summary>
    /// Null when the picture cannot be read, so the scene is still built, with an image that has no
    /// sprite.
    /// </summary>
    private static Flaglings.Engine.Content.Sprite? RevealSprite(string path)
    {
        try
        {
            return Flaglings.Engine.Content.ContentStore.Current.Load<Flaglings.Engine.Content.Sprite>(path);
        }
        catch (Flaglings.Engine.Content.ContentException e)
        {
            Log.Warning("[FlaglingRevealPanel] " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The reveal scene, built in code.</summary>
    public static void Build(Scene scene)
    {
        var root = UIKit.Root("FlaglingRevealUI", RevealCanvasSortingOrder, backdrop: true);
        // The reveal has the screen to itself.
        UIKit.Fill("Shade", root.Transform, color: new Color(0.05f, 0.04f, 0.03f, 0.9f));
        var panelObj = new GameObject(nameof(FlaglingRevealPanel), root.Transform);
        // Kept inactive while it is wired: Awake runs on activation and would otherwise find
        // closeButton null, leaving the player no button to close the reveal.
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<FlaglingRevealPanel>();
        // The warm turning glow and the gold sparkles of the game's other reveals, drawn by the art tools.
        var rays = UIKit.Icon("Rays", root.Transform, UIKit.Center, new Vector2(560, 560), new Vector2(0, 60));
        rays.Sprite = RevealSprite("Art/Chests/FeaturedGlow");
        rays.Color = new Color(1f, 1f, 1f, 0.85f);
        rays.RaycastTarget = false;
        panel.rotatingObject = rays.Transform;
        var stars = new List<Transform>();
        // Each entry is an offset from the screen's centre and a square size: the first star is 64
        // wide, 330 to the left and 220 up.
        foreach (var (x, y, size) in new[] { (-330f, 220f, 64f), (330f, 220f, 56f), (-280f, -120f, 48f), (280f, -120f, 60f) })
        {
            var star = UIKit.Icon("Star", root.Transform, UIKit.Center, new Vector2(size, size), new Vector2(x, y));
            star.Sprite = UIKit.IconSprite("Star");
            star.RaycastTarget = false;
            stars.Add(star.Transform);
        }

        panel.starTransforms = [.. stars];
        // Shares the centre (0, 60) with the rays, so the 320 square sits in the middle of the 560
        // glow.
        var preview = UIKit.Box("Preview", root.Transform, UIKit.Center, new Vector2(320, 320), new Vector2(0, 60));
        panel.ballRevealTV = preview.GameObject.AddComponent<BallRevealTV>();
        panel.countryNameTextMesh = UIKit.Label("Name", root.Transform, UIKit.Center, new Vector2(900, 70), new Vector2(0, -160), "", 48, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold);
        panel.infoText = UIKit.Label("Info", root.Transform, UIKit.Center, new Vector2(900, 80), new Vector2(0, -230), "", 24, TextAnchor.MiddleCenter, wrap: true);
        panel.closeButton = UIKit.Button("Close", root.Transform, UIKit.Center, new Vector2(280, 64), new Vector2(0, -320), Texts.Get("continue", "basics"),
            UIKit.Palette.Confirm, 26);
        root.GameObject.SetActive(true);
        panelObj.SetActive(true);
    }
}
