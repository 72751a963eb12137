/*
 * Builds small preview scenes in code and loads them on demand, so that a popup can show a filmed
 * group of balls. RegisterAll ties each scene path to a BuildScene method, and the shared Load
 * refuses any path the scene catalogue does not know, so registration has to come before loading.
 * Load then reserves a preview slot, appends the scene, claims a TV in it, moves that TV to the
 * slot and hands it to the callback. The claimed TV owns its slot until it is destroyed.
 * Subclasses supply the layout, the balls that walk and the scene reference.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;
using EngineScenes = Flaglings.Engine.Scenes;

namespace Quorv.World;

/// <summary>
/// A preview scene authored with its balls in place: appended, its first untaken TV is claimed, moved to a free
/// preview place and filmed into a texture; the popup paints the balls with its countries, and on closing destroys
/// the TV and removes the scene. The place goes back to <see cref="PreviewSlots"/> with the TV.
/// </summary>
public abstract class SceneTV : Component
{
    public const string CameraName = "TVCamera";

    public TVCamera? tvCamera;

    /// <summary>
    /// Set once, when Load claims this TV, and never cleared, so a TV already in use is not handed
    /// to a second preview.
    /// </summary>
    private bool _active;
    /// <summary>
    /// The slot reserved by Load, kept here so that OnDestroy can return it.
    /// </summary>
    private PreviewSlot _slot;

    public bool IsTaken => _active;

    /// <summary>The balls that walk on the spot while the scene plays.</summary>
    protected virtual IEnumerable<Unit?> WalkingBalls => [];

    /// <summary>
    /// The callback is the only sign of success: it runs after the scene has been appended and its
    /// TV set up. On every refusal it is not called, so a caller must cope with never hearing back.
    /// </summary>
    protected static void Load<T>(SceneReference? reference, int width, int height, Action<TVCamera, T> callback) where T : SceneTV
    {
        var name = typeof(T).Name;
        // The pattern fails for a null reference as well as an empty path, so callers can pass on
        // a missing catalogue entry unchecked.
        if (reference is not { ScenePath.Length: > 0 } || !SceneCatalog.Exists(reference.ScenePath))
        {
            Log.Warning($"[{name}] Preview skipped: its scene is not in the scene catalogue.");
            return;
        }

        // With live previews turned off this is a normal outcome, so unlike the other refusals it
        // leaves no warning.
        if (!PreviewSlots.LivePreviews) return;
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"[{name}] Preview skipped: invalid render size {width}x{height}.");
            return;
        }

        // Reserved after the other checks, so none of their early returns has a slot to give back.
        // From here on the slot must end up either released in the failure branch below or stored
        // in the claimed TV.
        if (!PreviewSlots.TryAllocate(out var slot))
        {
            Log.Warning($"[{name}] Preview skipped: every preview place is in use.");
            return;
        }

        SceneLoader.Append(reference, () =>
        {
            // Several previews of one type can be open together; skipping claimed TVs keeps an
            // open popup's TV from being taken again.
            var tv = GameObject.FindAllOfType<T>().FirstOrDefault(t => !t._active);
            // Covers both no free TV and a free TV without a camera. No TV has taken over the slot
            // yet, so it is released here by hand, and the appended scene is removed too.
            if (tv?.tvCamera is null)
            {
                Log.Warning($"[{name}] The loaded preview scene holds no free TV with a camera.");
                PreviewSlots.Release(slot);
                SceneLoader.Remove(reference);
                return;
            }

            // Null balls and balls without graphics are passed over, so a scene may leave some of
            // its places empty.
            foreach (var ball in tv.WalkingBalls)
                if (ball?.Gfx is { } gfx) gfx.Moving = true;
            tv._active = true;
            // Ownership of the slot passes to the TV here; destroying the TV is what frees it.
            tv._slot = slot;
            var root = tv.GameObject;
            // Detached first, so that what moves to the active scene is a root object. Once moved,
            // the TV no longer belongs to the appended scene, which is why closing a preview takes
            // two steps: destroying the TV and removing the scene.
            if (root.Transform.Parent is not null) root.Transform.SetParent(null);
            EngineScenes.MoveToScene(root, EngineScenes.Active);
            root.Transform.Position = slot.Position;
            // Runs before the callback, so the receiver gets a camera that already has its render
            // texture.
            tv.Setup(width, height);
            callback(tv.tvCamera, tv);
        });
    }

    /// <summary>Makes the render texture of the given size and lets the camera draw into it.</summary>
    public void Setup(int width, int height)
    {
        if (tvCamera is null) return;
        tvCamera.SetupRenderTexture(width, height, 24);
        // Enabled only once the texture exists; BuildCamera leaves the camera off so that it does
        // not draw before it has a target.
        if (tvCamera.GetCamera() is { } camera) camera.Enabled = true;
    }

    protected override void OnDestroy()
    {
        // The slot is then reset to default, so this component keeps no claim on a place that may
        // be handed out again.
        PreviewSlots.Release(_slot);
        _slot = default;
    }

    /// <summary>The scene's camera under <paramref name="root"/>, 10 units in front of it, drawing nothing until set up.</summary>
    protected static TVCamera BuildCamera(Transform root, float size)
    {
        var cameraObject = new GameObject(CameraName, root);
        // Balls and props sit at z = 0, which puts them 10 units away and well inside the 0.1 to
        // 50 clip range set below.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Zero alpha clears the texture to transparent, so only the balls and props show over
        // whatever the popup has behind them.
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        camera.Depth = 100;
        camera.Enabled = false;
        return cameraObject.AddComponent<TVCamera>();
    }

    /// <summary>An authored ball, plain until the popup paints it as a country.</summary>
    protected static Unit Ball(string name, Transform parent, Vector3 localPosition, bool faceLeft = false, float scale = 1f)
    {
        var root = new GameObject(name, parent);
        // Created before UnitGraphics is added, so the shadow child is already in place when that
        // component arrives.
        new GameObject(UnitGraphics.OuterShadowName, root.Transform);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalScale = new Vector3(scale);
        var unit = root.AddComponent<Unit>();
        root.AddComponent<UnitGraphics>();
        if (faceLeft) unit.SetFlipDirection(new Vector3(-1f, 0f, 0f));
        return unit;
    }

    /// <summary>A prop sprite of the preview scenes ("Art/Props/...").</summary>
    protected static GameObject Prop(string name, string sprite, Transform parent, Vector3 localPosition, int order)
    {
        var prop = new GameObject(name, parent);
        prop.Transform.LocalPosition = localPosition;
        var renderer = prop.AddComponent<SpriteRenderer>();
        renderer.Sprite = ContentStore.Current.Load<Sprite>(sprite);
        // Higher orders draw over lower ones: the treaty table at 20 covers the chair and cushion
        // at -5.
        renderer.SortingOrder = order;
        return prop;
    }

    public static void RegisterAll(AllScenesData? catalogue = null)
    {
        // Falls back to the game's own scene list; when that is missing too, nothing is
        // registered. Entries without a path are skipped one by one, and Load later refuses them
        // with a warning.
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        // Registers a builder, not a built scene: BuildScene runs when the catalogue calls it, and
        // each call makes new objects.
        if (catalogue.treatiesTV is { ScenePath.Length: > 0 } treaties) SceneCatalog.Register(treaties.ScenePath, _ => TreatiesTV.BuildScene());
        if (catalogue.annexPuppetTV is { ScenePath.Length: > 0 } annex) SceneCatalog.Register(annex.ScenePath, _ => AnnexPuppetTV.BuildScene());
        if (catalogue.rebellionTV is { ScenePath.Length: > 0 } rebellion) SceneCatalog.Register(rebellion.ScenePath, _ => RebellionTV.BuildScene());
        if (catalogue.countryGoneRebellionTV is { ScenePath.Length: > 0 } gone)
            SceneCatalog.Register(gone.ScenePath, _ => CountryGoneRebellionTV.BuildScene());
    }
}

/// <summary>Two countries at the treaty table: a peace, with one kneeling, or terms of a puppet, with one seated small.</summary>
public sealed class TreatiesTV : SceneTV
{
    public Unit? leftUnit;
    public Unit? rightUnit;
    public GameObject? rightCrouchObject;
    public GameObject? rightChairObject;

    /// <summary>
    /// The type of TV to look for is inferred from the callback's second parameter.
    /// </summary>
    public static void Load(int width, int height, Action<TVCamera, TreatiesTV> callback) => Load(SceneGetter.Scenes?.treatiesTV, width, height, callback);

    public static void Remove()
    {
        // Does nothing when the catalogue or its path is missing, the same cases in which Load
        // appends nothing.
        if (SceneGetter.Scenes?.treatiesTV is { ScenePath.Length: > 0 } reference) SceneLoader.Remove(reference);
    }

    /// <summary>
    /// The cushion and the chair exclude each other, so each of the two Enable methods hides one
    /// prop and shows the other. BuildScene leaves both visible, so one of these has to be called
    /// for a proper picture.
    /// </summary>
    public void EnablePeaceTreaty()
    {
        rightChairObject?.SetActive(false);
        rightCrouchObject?.SetActive(true);
        leftUnit?.Gfx?.SetEye(UnitGraphics.Eye.Happy);
        rightUnit?.Gfx?.SetEye(UnitGraphics.Eye.Happy);
    }

    public void EnableDemandPuppet()
    {
        rightCrouchObject?.SetActive(false);
        rightChairObject?.SetActive(true);
        leftUnit?.Gfx?.SetEye(UnitGraphics.Eye.Happy);
        rightUnit?.Gfx?.SetEye(UnitGraphics.Eye.VerySad);
        // Sets the scale outright, so calling this twice still gives 0.8 and not 0.64.
        if (rightUnit is not null) rightUnit.Transform.LocalScale = new Vector3(0.8f);
    }

    public static TreatiesTV BuildScene()
    {
        var root = new GameObject(nameof(TreatiesTV));
        var tv = root.AddComponent<TreatiesTV>();
        tv.tvCamera = BuildCamera(root.Transform, 2.6f);
        Prop("Table", "Art/Props/TreatyTable", root.Transform, new Vector3(0f, -0.55f, 0f), 20);
        tv.rightChairObject = Prop("Chair", "Art/Props/Chair", root.Transform, new Vector3(2.65f, -0.35f, 0f), -5);
        tv.rightCrouchObject = Prop("Cushion", "Art/Props/Cushion", root.Transform, new Vector3(2.3f, -1.25f, 0f), -5);
        tv.leftUnit = Ball("Left", root.Transform, new Vector3(-2.3f, 0f, 0f));
        tv.rightUnit = Ball("Right", root.Transform, new Vector3(2.3f, 0f, 0f), faceLeft: true);
        return tv;
    }
}

/// <summary>A superior country taking its puppet in, with its militia behind it.</summary>
public sealed class AnnexPuppetTV : SceneTV
{
    public Unit[] militias = [];
    public Unit? superior;
    public Unit? puppet;

    /// <summary>
    /// Read when Load claims the TV, so it reflects the fields as BuildScene filled them; superior
    /// and puppet may be null here.
    /// </summary>
    protected override IEnumerable<Unit?> WalkingBalls => [.. militias, superior, puppet];

    public static void Load(int width, int height, Action<TVCamera, AnnexPuppetTV> callback) => Load(SceneGetter.Scenes?.annexPuppetTV, width, height, callback);

    public static void Remove()
    {
        if (SceneGetter.Scenes?.annexPuppetTV is { ScenePath.Length: > 0 } reference) SceneLoader.Remove(reference);
    }

    public static AnnexPuppetTV BuildScene()
    {
        var root = new GameObject(nameof(AnnexPuppetTV));
        var tv = root.AddComponent<AnnexPuppetTV>();
        tv.tvCamera = BuildCamera(root.Transform, 3f);
        tv.militias =
        [
            Ball("Militia1", root.Transform, new Vector3(-4.6f, 0.35f, 0f), scale: 0.75f),
            Ball("Militia2", root.Transform, new Vector3(-3.4f, -0.45f, 0f), scale: 0.8f),
            Ball("Militia3", root.Transform, new Vector3(-5.6f, -0.55f, 0f), scale: 0.8f),
        ];
        tv.superior = Ball("Superior", root.Transform, new Vector3(-1.3f, 0f, 0f), scale: 1.25f);
        // Stands to the right at x = 2.1 and faces left, towards the superior at x = -1.3 and the
        // militia behind it.
        tv.puppet = Ball("Puppet", root.Transform, new Vector3(2.1f, -0.3f, 0f), faceLeft: true, scale: 0.9f);
        return tv;
    }
}

/// <summary>A crowd of angry rebels with pitchforks, painted as the country they rise in.</summary>
public sealed class RebellionTV : SceneTV
{
    public Unit[] units = [];

    protected override IEnumerable<Unit?> WalkingBalls => units;

    public static void Load(int width, int height, Action<TVCamera, RebellionTV> callback) => Load(SceneGetter.Scenes?.rebellionTV, width, height, callback);

    public static void Remove()
    {
        if (SceneGetter.Scenes?.rebellionTV is { ScenePath.Length: > 0 } reference) SceneLoader.Remove(reference);
    }

    public static RebellionTV BuildScene()
    {
        var root = new GameObject(nameof(RebellionTV));
        var tv = root.AddComponent<RebellionTV>();
        tv.tvCamera = BuildCamera(root.Transform, 3f);
        // Two ragged rows, the back one smaller, all facing the same way as they storm forward.
        tv.units =
        [
            Ball("Rebel1", root.Transform, new Vector3(-3.2f, 0.5f, 0f), scale: 0.8f),
            Ball("Rebel2", root.Transform, new Vector3(-0.9f, 0.6f, 0f), scale: 0.8f),
            Ball("Rebel3", root.Transform, new Vector3(1.5f, 0.45f, 0f), scale: 0.8f),
            Ball("Rebel4", root.Transform, new Vector3(-2.1f, -0.6f, 0f)),
            Ball("Rebel5", root.Transform, new Vector3(0.4f, -0.7f, 0f)),
            Ball("Rebel6", root.Transform, new Vector3(2.8f, -0.55f, 0f)),
        ];
        // The mood is set while building, so whoever receives the TV only has to paint the
        // country.
        foreach (var rebel in tv.units) rebel.Gfx?.SetEye(UnitGraphics.Eye.Angry);
        return tv;
    }
}

/// <summary>A country overthrown: its ball beaten down on the right, the rebels who ended it cheering on the left.</summary>
public sealed class CountryGoneRebellionTV : SceneTV
{
    public Unit[] rebels = [];
    public Unit? country;

    /// <summary>
    /// Leaves out the overthrown country, so its ball stays still while the rebels move.
    /// </summary>
    protected override IEnumerable<Unit?> WalkingBalls => rebels;

    public static void Load(int width, int height, Action<TVCamera, CountryGoneRebellionTV> callback) =>
        Load(SceneGetter.Scenes?.countryGoneRebellionTV, width, height, callback);

    public static void Remove()
    {
        if (SceneGetter.Scenes?.countryGoneRebellionTV is { ScenePath.Length: > 0 } reference) SceneLoader.Remove(reference);
    }

    public static CountryGoneRebellionTV BuildScene()
    {
        var root = new GameObject(nameof(CountryGoneRebellionTV));
        var tv = root.AddComponent<CountryGoneRebellionTV>();
        tv.tvCamera = BuildCamera(root.Transform, 3f);
        tv.rebels =
        [
            Ball("Rebel1", root.Transform, new Vector3(-3.6f, 0.45f, 0f), scale: 0.8f),
            Ball("Rebel2", root.Transform, new Vector3(-1.6f, 0.55f, 0f), scale: 0.8f),
            Ball("Rebel3", root.Transform, new Vector3(-2.6f, -0.6f, 0f)),
            Ball("Rebel4", root.Transform, new Vector3(-0.4f, -0.55f, 0f)),
        ];
        foreach (var rebel in tv.rebels) rebel.Gfx?.SetEye(UnitGraphics.Eye.Happy);
        tv.country = Ball("Country", root.Transform, new Vector3(2.6f, -0.4f, 0f), faceLeft: true, scale: 1.2f);
        tv.country.Gfx?.SetEye(UnitGraphics.Eye.VerySad);
        return tv;
    }
}
