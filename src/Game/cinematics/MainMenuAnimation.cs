using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.World;

/// <summary>
/// The main menu's press-to-start intro: the game's name over the backdrop with a blinking "tap to start", the menu
/// held back until the player taps or presses a key, then shown. A new main menu waits again.
/// </summary>
public class MainMenuAnimation : Component
{
    public const float BlinkSeconds = 0.6f;

    /// <summary>
    /// Whether the intro waits for a press at all: the app turns it on for a player at the window; scripted runs (the
    /// automation bridge, answered popups, headless) and tests go straight to the menu.
    /// </summary>
    public static bool IntroEnabled { get; set; }

    public static bool AnimationDone { get; private set; }
    public static event Action? OnAnimationDone;

    private static MainMenuAnimation? _waiting;
    private static readonly List<UIDocument> Held = [];

    /// <summary>The backdrop that shows the name and the prompt while the intro waits.</summary>
    public TitleScreenView? title;

    /// <summary>Objects hidden until the press (the menu's own parts that live in this scene).</summary>
    public GameObject[] canvasActivateObjects = [];

    public GameObject? pressToStartObject;

    private bool _isInitialized;
    private float _blink;

    /// <summary>True while an intro is on screen waiting for its press.</summary>
    public static bool IsWaiting => _waiting is { IsDestroyedOrGone: false } && !AnimationDone;

    private bool IsDestroyedOrGone => GameObject.IsDestroyed;

    public static void ResetStatics()
    {
        AnimationDone = false;
        OnAnimationDone = null;
        IntroEnabled = false;
        _waiting = null;
        Held.Clear();
    }

    /// <summary>Keeps a menu document hidden while an intro waits; it shows with the press. Nothing happens without an intro.</summary>
    public static void Hold(UIDocument? document)
    {
        if (document is null || !IsWaiting || Held.Contains(document)) return;
        document.Enabled = false;
        Held.Add(document);
    }

    /// <summary>
    /// While an intro waits: hides the menu document and runs <paramref name="then"/> after the press; true then.
    /// False, with nothing done, when no intro waits (the caller goes on at once).
    /// </summary>
    public static bool Defer(UIDocument? document, Action then)
    {
        if (!IsWaiting) return false;
        Hold(document);
        OnAnimationDone += Once;
        return true;

        void Once()
        {
            OnAnimationDone -= Once;
            then();
        }
    }

    protected override void Awake()
    {
        pressToStartObject?.SetActive(false);
        // Waiting from the moment the backdrop is built, so a menu that starts before the intro does still waits.
        if (IntroEnabled && !AnimationDone) _waiting = this;
    }

    protected override void Start()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        if (!IntroEnabled)
        {
            Done();
            return;
        }

        foreach (var obj in canvasActivateObjects) obj?.SetActive(false);
        pressToStartObject?.SetActive(true);
        _waiting = this;
        AnimationDone = false;
        // A menu built before the intro started is held back too.
        foreach (var menu in GameObject.FindAllOfType<Quorv.UI.MainMenu.MainMenuScreenView>()) Hold(menu.uiDocument);
        ShowPrompt(true);
    }

    protected override void Update()
    {
        if (_waiting != this || AnimationDone) return;
        _blink += Time.UnscaledDeltaTime;
        ShowPrompt(_blink % (2f * BlinkSeconds) < BlinkSeconds * 1.4f);
        if (Input.GetButtonUp(MouseButton.Left) || Input.AnyKeyDown) Press();
    }

    /// <summary>The press that ends the intro: the menu shows and the waiters hear of it.</summary>
    public void Press()
    {
        if (AnimationDone) return;
        foreach (var obj in canvasActivateObjects) obj?.SetActive(true);
        if (title is not null)
        {
            title.Title = "";
            title.Subtitle = "";
        }

        if (pressToStartObject.IsAlive()) GameObject.Destroy(pressToStartObject!);
        Done();
    }

    private void Done()
    {
        AnimationDone = true;
        foreach (var document in Held)
            if (document.IsAlive())
                document.Enabled = true;
        Held.Clear();
        OnAnimationDone?.Invoke();
    }

    private void ShowPrompt(bool withPrompt)
    {
        if (title is null) return;
        title.Title = GameInfo.Title;
        title.Subtitle = withPrompt ? Texts.Get("press_to_start", "basics") : " ";
    }

    protected override void OnDestroy()
    {
        if (_waiting == this) _waiting = null;
        AnimationDone = false;
    }
}

/// <summary>
/// The parade on the main menu: every 13 s four groups of three soldiers of the player's best country (by collection
/// score, else Great Britain) march from the left across the bottom of the screen, one unit type drawn at random
/// from its regiments each time. They are filmed by a camera of their own into a strip under the menu.
/// </summary>
public class MenuParadeSpawner : Component
{
    public const string DefaultCountryName = "Great Britain";
    public const int UnitsCountInGroup = 4;
    public const int UnitsInGroup = 3;
    public const float StripShare = 0.28f;

    /// <summary>Whether menus get a parade: the app turns it on at the window; tests and headless runs have none.</summary>
    public static bool ParadeEnabled { get; set; }

    public Transform? spawnPoint;
    public float xSpawnOffset = 5f;
    /// <summary>Where the reset trigger stands: past the strip's right edge.</summary>
    public float cleanupX = 16f;
    public CountryData? bestScoreCountry;

    private float _spawnTimer;
    private float _spawnTimerMax = 13f;
    private bool _isInit;
    private readonly List<GameObject> _groups = [];

    public IReadOnlyList<GameObject> Groups => _groups;

    public static void ResetStatics() => ParadeEnabled = false;

    /// <summary>The country with the highest collection score other than 0 (the first in catalogue order on a tie), else the default.</summary>
    public static CountryData? BestScoreCountry()
    {
        CountryData? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var country in FlaglingGetter.GetAllCountries() ?? [])
        {
            if (!FlaglingGetter.TryGetPersistentData(country, out var record) || record.score == 0f || record.score <= bestScore) continue;
            best = country;
            bestScore = record.score;
        }

        return best ?? FlaglingGetter.GetBall(DefaultCountryName);
    }

    protected override void Update()
    {
        if (!_isInit)
        {
            _isInit = true;
            bestScoreCountry ??= BestScoreCountry();
        }

        _spawnTimer -= Time.DeltaTime;
        if (_spawnTimer <= 0f)
        {
            _spawnTimer = _spawnTimerMax;
            SpawnParade();
        }

        // The reset trigger past the right edge takes the groups away.
        _groups.RemoveAll(g => !g.IsAlive());
    }

    /// <summary>One parade: four groups of one unit type, 5 apart, the rightmost at the spawn point.</summary>
    public void SpawnParade()
    {
        if (bestScoreCountry?.Regiments?.GetNodes().Select(n => n.unitData).OfType<UnitData>().ToList() is not { Count: > 0 } types) return;
        var type = types[UtilsClass.RandValue(0, types.Count)];
        var at = spawnPoint?.Position ?? Transform.Position;
        for (var k = 0; k < UnitsCountInGroup; k++)
        {
            var deploy = new UnitDeploy(type, 1, bestScoreCountry);
            deploy.unitStats.unitAmount = UnitsInGroup;
            var start = new Vector3(at.X - k * xSpawnOffset, at.Y, 0f);
            if (UnitGroupCreator.CreateDirectNpc(deploy, start, new Vector3(1f, 0f, 0f)) is not { } group) continue;
            group.GameObject.AddComponent<NpcMover>().Setup(start, group);
            // What the reset trigger at the end of the road sees.
            group.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 2f);
            _groups.Add(group.GameObject);
        }
    }
}

/// <summary>Builds the main menu backdrop's dressing: the intro over the title backdrop and the parade strip under the menu.</summary>
public static class MainMenuDressing
{
    public const int StripSortingOrder = 2;

    public static void Build(TitleScreenView backdrop)
    {
        var intro = backdrop.GameObject.AddComponent<MainMenuAnimation>();
        intro.title = backdrop;
        backdrop.GameObject.AddComponent<MusicPlayer>().musicToPlay = new AudioPlay(SoundCategory.MainMenuMusic, "music_menu");
        if (!MenuParadeSpawner.ParadeEnabled) return;

        var strip = UIKit.Root("MenuParadeStrip", StripSortingOrder);
        var image = RectTransform.Create("Parade", strip.Transform);
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = new Vector2(1f, MenuParadeSpawner.StripShare);
        image.OffsetMin = Vector2.Zero;
        image.OffsetMax = Vector2.Zero;
        var raw = image.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var view = image.GameObject.AddComponent<MenuParadeView>();
        view.image = raw;

        var spawner = new GameObject(nameof(MenuParadeSpawner)).AddComponent<MenuParadeSpawner>();
        var point = new GameObject("ParadeSpawnPoint");
        point.Transform.Position = new Vector3(-14f, UnitGroupCreator.YPosition, 0f);
        spawner.spawnPoint = point.Transform;
        var reset = new GameObject("ParadeReset");
        reset.Transform.Position = new Vector3(spawner.cleanupX + 1f, UnitGroupCreator.YPosition, 0f);
        var zone = reset.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(2f, 20f);
        zone.IsTrigger = true;
        reset.AddComponent<NpcMoverTriggerReset>();
        strip.GameObject.SetActive(true);
    }
}

/// <summary>Films the parade's ground into the strip's picture, at the strip's size in pixels.</summary>
public sealed class MenuParadeView : Component
{
    public const float ViewHeight = 5.4f;

    public RawImage? image;

    private Camera? _camera;
    private RenderTexture? _texture;

    protected override void Awake()
    {
        var holder = new GameObject("ParadeCamera");
        _camera = holder.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = ViewHeight / 2f;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        _camera.Depth = 50;
        // The march is filmed at half the frame rate: the strip costs half as much and the soldiers still walk smoothly.
        _camera.PicturesPerSecond = 30f;
        // The ground line a little above the strip's foot, so the back row's feet and the front row's hats both show.
        holder.Transform.Position = new Vector3(0f, UnitGroupCreator.YPosition + 0.6f, -10f);
    }

    protected override void LateUpdate()
    {
        if (_camera is null) return;
        var width = Math.Max(1, DeviceInfo.ScreenWidth);
        var height = Math.Max(1, (int)(DeviceInfo.ScreenHeight * MenuParadeSpawner.StripShare));
        if (_texture is not null && _texture.Width == width && _texture.Height == height) return;
        var previous = _texture;
        _texture = new RenderTexture(width, height, 24) { Name = "MenuParade" };
        _camera.TargetTexture = _texture;
        if (image is not null) image.Texture = _texture;
        previous?.Release();
    }

    protected override void OnDestroy()
    {
        if (_camera.IsAlive())
        {
            _camera!.TargetTexture = null;
            GameObject.Destroy(_camera.GameObject);
        }

        _texture?.Release();
    }
}
