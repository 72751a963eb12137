using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;
using EngineScenes = Flaglings.Engine.Scenes;

namespace Quorv.World;

/// <summary>
/// The generic preview stage: its scene is appended once per preview, the first untaken TV of the loaded copies is
/// claimed, placed at a free preview place and given the balls it shows (a country, several, two sides, a unit type
/// or a cosmetic); the caller stages them further, shows <see cref="tvCamera"/>'s texture and destroys the TV when
/// its popup closes. Places come from <see cref="PreviewSlots"/> and go back when the TV is destroyed.
/// </summary>
public class BallsTV : Component
{
    public const string ObjectName = "BallsTV";
    public const string CameraName = "BallsTVCamera";

    /// <summary>The camera that draws the balls; it gets its render texture in the set-up.</summary>
    public TVCamera? tvCamera;

    private bool _active;
    private PreviewSlot _slot;

    public bool IsTaken => _active;

    /// <summary>The place this TV holds; invalid before it was set up.</summary>
    public PreviewSlot Slot => _slot;

    public static void ResetStatics()
    {
    }

    /// <summary>
    /// A free preview place from the one allocator (invalid when every place is held). The holder gives it back
    /// with <see cref="PreviewSlots.Release"/>; a TV made here gives its own back when destroyed.
    /// </summary>
    public static PreviewSlot GetFreePosition() => PreviewSlots.TryAllocate(out var slot) ? slot : default;

    /// <summary>Asks the scene loader to remove one appended copy of the TV scene; harmless when none is loaded.</summary>
    public static void Remove()
    {
        // A box that hides before its preview loaded has no copy to remove, nor has a TV whose copy is already going.
        if (SceneGetter.Scenes?.ballsTV is { ScenePath.Length: > 0 } reference && Flaglings.Engine.SceneLoading.SceneCatalog.HasCopyToUnload(reference.ScenePath))
            SceneLoader.Remove(reference);
    }

    /// <summary>Builds the TV scene's contents: the stage and its camera, drawing nothing until a preview claims it.</summary>
    public static void BuildScene(Scene scene)
    {
        var root = new GameObject(ObjectName);
        var cameraObject = new GameObject(CameraName, root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        // Draws into its texture only; a high depth keeps it from being taken for the scene's main camera.
        camera.Depth = 100;
        camera.Enabled = false;
        var tv = cameraObject.AddComponent<TVCamera>();
        root.AddComponent<BallsTV>().tvCamera = tv;
    }

    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.ballsTV is { ScenePath.Length: > 0 } reference) Flaglings.Engine.SceneLoading.SceneCatalog.Register(reference.ScenePath, BuildScene);
    }

    public static void CreateAsync(int width, int height, CountryData? country, Action<BallsTV, Unit> callback)
    {
        if (country is null)
        {
            Log.Warning("[BallsTV] Country preview skipped: country is null.");
            return;
        }

        Unit? made = null;
        Create(width, height, "country", (tv, at) => (made = tv.Setup(country, at, width, height)) is not null, tv => callback(tv, made!));
    }

    public static void CreateAsync(int width, int height, CountryData[]? countries, Action<BallsTV, Unit[]> callback)
    {
        if (countries is null)
        {
            Log.Warning("[BallsTV] Countries preview skipped: countries is null.");
            return;
        }

        Unit[] made = [];
        Create(width, height, "countries", (tv, at) => (made = tv.SetupAll(countries, at, width, height, "[BallsTV] Countries preview skipped: country at index {0} is null.",
            "[BallsTV] Countries preview skipped: failed to create unit for ")!) is not null, tv => callback(tv, made));
    }

    public static void CreateAsync(int width, int height, CountryData[]? sideA, CountryData[]? sideB, Action<BallsTV, Unit[], Unit[]> callback)
    {
        if (sideA is null || sideB is null)
        {
            Log.Warning("[BallsTV] Two-sided countries preview skipped: country arrays must not be null.");
            return;
        }

        Unit[] a = [], b = [];
        Create(width, height, "two-sided countries", (tv, at) =>
        {
            a = tv.SetupAll(sideA, at, width, height, "[BallsTV] Two-sided preview skipped: country A at index {0} is null.", "[BallsTV] Two-sided preview skipped: failed to create unit for ")!;
            if (a is null) return false;
            b = tv.SetupAll(sideB, at, width, height, "[BallsTV] Two-sided preview skipped: country B at index {0} is null.", "[BallsTV] Two-sided preview skipped: failed to create unit for ")!;
            return b is not null;
        }, tv => callback(tv, a, b));
    }

    public static void CreateAsync(int width, int height, UnitData? unitData, Action<BallsTV, Unit> callback)
    {
        if (unitData is null)
        {
            Log.Warning("[BallsTV] Unit preview skipped: unitData is null.");
            return;
        }

        Unit? made = null;
        Create(width, height, "unit", (tv, at) => (made = tv.Setup(unitData, at, width, height)) is not null, tv => callback(tv, made!));
    }

    public static void CreateAsync(int width, int height, CustomHatData? cosmetic, Action<BallsTV, Unit> callback)
    {
        if (cosmetic is null)
        {
            Log.Warning("[BallsTV] Cosmetic preview skipped: cosmetic is null.");
            return;
        }

        Unit? made = null;
        Create(width, height, "cosmetic", (tv, at) => (made = tv.Setup(cosmetic, at, width, height)) is not null, tv => callback(tv, made!));
    }

    private static void Create(int width, int height, string context, Func<BallsTV, Vector3, bool> setup, Action<BallsTV> ready)
    {
        if (!PreviewSlots.LivePreviews) return;
        if (width <= 0 || height <= 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[BallsTV] {0} preview skipped: invalid render size {1}x{2}.", Capitalised(context), width, height));
            return;
        }

        // A scene with no builder and no file would only fail to load.
        if (SceneGetter.Scenes?.ballsTV is not { ScenePath.Length: > 0 } reference || !Flaglings.Engine.SceneLoading.SceneCatalog.Exists(reference.ScenePath))
        {
            Log.Warning("[BallsTV] " + context + " preview skipped: scene load did not start.");
            return;
        }

        // The place is taken before the load starts, so two previews loading together never share one.
        if (!PreviewSlots.TryAllocate(out var slot))
        {
            Log.Warning("[BallsTV] " + context + " preview skipped: every preview place is in use.");
            return;
        }

        try
        {
            SceneLoader.Append(reference, () => Complete(context, slot, setup, ready));
        }
        catch (Exception e)
        {
            PreviewSlots.Release(slot);
            Log.Warning("[BallsTV] " + context + " preview scene load failed: " + e.Message);
        }
    }

    private static void Complete(string context, PreviewSlot slot, Func<BallsTV, Vector3, bool> setup, Action<BallsTV> ready)
    {
        var handedOver = false;
        try
        {
            var tv = GameObject.FindAllOfType<BallsTV>().FirstOrDefault(t => !t._active);
            if (tv is null)
            {
                Log.Warning("[BallsTV] " + context + " preview skipped: loaded scene has no inactive BallsTV.");
                return;
            }

            if (!tv.HasValidCamera(context)) return;
            tv._slot = slot;
            bool made;
            try
            {
                made = setup(tv, slot.Position);
            }
            catch (Exception e)
            {
                Log.Warning("[BallsTV] " + context + " preview setup failed: " + e.Message);
                made = false;
            }

            if (!made)
            {
                // The units made before the failure go with the scene; the place is handed back.
                tv._slot = default;
                return;
            }

            tv._active = true;
            handedOver = true;
            // Moved out first, so removing the appended copy below leaves the claimed TV alive.
            var root = tv.GameObject;
            if (root.Transform.Parent is not null) root.Transform.SetParent(null);
            EngineScenes.MoveToScene(root, EngineScenes.Active);
            ready(tv);
        }
        finally
        {
            if (!handedOver) PreviewSlots.Release(slot);
            Remove();
        }
    }

    private static string Capitalised(string context) => context.Length == 0 ? context : char.ToUpperInvariant(context[0]) + context[1..];

    public bool HasValidCamera(string context)
    {
        if (tvCamera is null)
        {
            Log.Warning("[BallsTV] " + context + " preview skipped: tvCamera is not assigned.");
            return false;
        }

        if (tvCamera.GetCamera() is null)
        {
            Log.Warning("[BallsTV] " + context + " preview skipped: tvCamera has no Camera.");
            return false;
        }

        return true;
    }

    /// <summary>A plain Flagling of the country at the place, filmed from 10 units in front.</summary>
    public Unit? Setup(CountryData country, Vector3 position, int width, int height)
    {
        var unit = MakeCountry(country, position);
        if (unit is null)
        {
            Log.Warning("[BallsTV] Failed to create country preview unit for " + country.Name + ".");
            return null;
        }

        Film(position, width, height);
        return unit;
    }

    /// <summary>The unit type on the unknown body, walking.</summary>
    public Unit? Setup(UnitData unitData, Vector3 position, int width, int height)
    {
        Unit? unit = null;
        if (unitData.prefab is not null && UnknownBody() is { } body)
            unit = Unit.Create(unitData, new Vector3(position.X, position.Y, 0f), Vector3.One, Transform, body);
        if (!unit.IsAlive() || unit!.Gfx is not { } gfx)
        {
            Log.Error("[BallsTV] Failed to create unit for reveal: " + unitData.unitName);
            return null;
        }

        gfx.Moving = true;
        Unsort(unit);
        Film(position, width, height);
        return unit;
    }

    /// <summary>A plain Flagling on the unknown body, wearing the cosmetic.</summary>
    public Unit? Setup(CustomHatData cosmetic, Vector3 position, int width, int height)
    {
        var unit = Unit.CreatePlain("Flagling " + cosmetic.Name, new Vector3(position.X, position.Y, 0f), Transform);
        if (unit.Gfx is { } gfx)
        {
            gfx.SetBody(UnknownBody());
            if (cosmetic.cosmeticType == CosmeticType.Coat) gfx.EquipCoat(cosmetic.coatData);
            else gfx.EquipHat(cosmetic.hatData);
        }

        Unsort(unit);
        Film(position, width, height);
        return unit;
    }

    private Unit[]? SetupAll(CountryData[] countries, Vector3 position, int width, int height, string nullEntry, string failed)
    {
        var units = new Unit[countries.Length];
        for (var i = 0; i < countries.Length; i++)
        {
            if (countries[i] is not { } country)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, nullEntry, i));
                return null;
            }

            if (MakeCountry(country, position) is not { } unit)
            {
                Log.Warning(failed + country.Name + ".");
                return null;
            }

            units[i] = unit;
        }

        // One camera and one texture for the whole preview, however many balls it holds.
        if (tvCamera?.Result is null) Film(position, width, height);
        return units;
    }

    private Unit? MakeCountry(CountryData country, Vector3 position)
    {
        var unit = Unit.Create(country, new Vector3(position.X, position.Y, 0f), Transform);
        if (!unit.IsAlive()) return null;
        Unsort(unit);
        return unit;
    }

    // A preview's sprites keep their authored order: the depth sorter would reorder them by height every frame.
    private static void Unsort(Unit unit)
    {
        if (unit.GetComponentInChildren<SortLayerHandler>(includeInactive: true) is { } sorter) GameObject.Destroy(sorter);
    }

    private void Film(Vector3 position, int width, int height)
    {
        var tv = tvCamera!;
        tv.Transform.Position = new Vector3(position.X, position.Y, -10f);
        tv.SetupRenderTexture(width, height, 24);
        if (tv.GetCamera() is { } camera) camera.Enabled = true;
    }

    protected override void OnDestroy()
    {
        PreviewSlots.Release(_slot);
        _slot = default;
        // A destroyed TV asks once more for its scene to go, in case its copy is still loaded.
        Remove();
    }

    private static Assets? AssetsOrNull()
    {
        try
        {
            return Assets.I;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Flaglings.Engine.Content.Sprite? UnknownBody() => AssetsOrNull()?.unknownUnitBody;
}
