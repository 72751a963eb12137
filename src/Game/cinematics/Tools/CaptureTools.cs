using System.Numerics;
using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Utils;

namespace Quorv.World;

/// <summary>Where the capture tools write, and the file names they build from definition names.</summary>
public static class CaptureFiles
{
    public const string ScreenshotsFolderName = "Screenshots";
    public const string UnitIconsFolderName = "UnitIcons";

    /// <summary>The application's data folder, where every capture lands.</summary>
    public static string DataFolder => PlatformPaths.UserDataFolder;

    /// <summary>
    /// A name made safe for one file: letters, digits, "-", "_", "." and spaces stay; any other character (a path
    /// separator among them) becomes "_", and leading dots go, so a name can neither climb out of its folder nor
    /// hide. An empty result gives <paramref name="fallback"/>.
    /// </summary>
    public static string Safe(string? name, string fallback = "capture")
    {
        var text = new StringBuilder();
        foreach (var c in name ?? "") text.Append(char.IsLetterOrDigit(c) || c is '-' or '_' or '.' or ' ' ? c : '_');
        var clean = text.ToString().Trim().TrimStart('.');
        return clean.Length > 0 ? clean : fallback;
    }

    /// <summary>The folder under the data folder, made when missing; a picture asked for there is never lost to a missing folder.</summary>
    public static string Folder(string name)
    {
        var folder = Path.Combine(DataFolder, name);
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>One picture of the scene's camera at <see cref="dimensions"/>, written to the Screenshots folder as <see cref="fileName"/> (no extension added).</summary>
public sealed class ScreenshotTaker : Component
{
    public Vector2Int dimensions = new(1920, 1080);
    public ScreenshotHandler? screenshotHandler;
    public string fileName = "test";

    private ScreenshotHandler? _handler;
    private bool _asked;

    public string TargetPath => Path.Combine(CaptureFiles.Folder(CaptureFiles.ScreenshotsFolderName), CaptureFiles.Safe(fileName, "test"));

    /// <summary>The picture was asked for and has been written (or there was no handler to ask).</summary>
    public bool IsDone => _asked && (_handler is null || !_handler.IsCapturePending);

    protected override void Start()
    {
        _asked = true;
        _handler = screenshotHandler ?? ScreenshotHandler.Instance;
        if (_handler is null)
        {
            Log.Warning("[ScreenshotTaker] No screenshot handler in the scene.");
            return;
        }

        _handler.TakeScreenshot(dimensions.x, dimensions.y, TargetPath);
    }
}

/// <summary>
/// Pictures of one Flagling on pure green, dressed round by round with the i-th country skin, hat and eyes, for
/// keying into video; as many pictures as the shortest of the three lists.
/// </summary>
public sealed class UnitGreenScreenImageHandler : Component
{
    public const int PictureSize = 512;

    public ScreenshotHandler? screenshotHandler;
    public Transform? spawnLocation;
    public CountryData[] countrySkins = [];
    public HatData[] hatDataArray = [];
    public UnitGraphics.Eye[] eyeTypes = [];

    private Unit? _flagling;

    public bool IsDone { get; private set; }
    public List<string> Written { get; } = [];

    /// <summary>The picture's name: country, hat asset and eye names joined, each made safe for a file name.</summary>
    public static string FileNameOf(CountryData country, HatData? hat, UnitGraphics.Eye eye) =>
        CaptureFiles.Safe(country.Name, "country") + CaptureFiles.Safe(hat?.Name, "nohat") + eye + ".png";

    protected override void Start() => Run().Forget("[UnitGreenScreenImageHandler] The pictures failed");

    private async Task Run()
    {
        if (Camera.Main is { } main) main.BackgroundColor = new Color(0f, 1f, 0f, 1f);
        var handler = screenshotHandler ?? ScreenshotHandler.Instance;
        var count = Math.Min(countrySkins.Length, Math.Min(hatDataArray.Length, eyeTypes.Length));
        var folder = CaptureFiles.Folder(CaptureFiles.ScreenshotsFolderName);
        for (var i = 0; i < count; i++)
        {
            var country = countrySkins[i];
            if (country is null) continue;
            _flagling ??= Unit.Create(countrySkins[0] ?? country, spawnLocation?.Position ?? Transform.Position, null);
            if (_flagling.Gfx is { } gfx)
            {
                gfx.SetBodyFromCountry(country);
                gfx.SetActiveOuterShadow(false);
                gfx.EquipHat(hatDataArray[i]);
                gfx.SetEye(eyeTypes[i]);
            }

            await Async.NextFrame();
            var path = Path.Combine(folder, FileNameOf(country, hatDataArray[i], eyeTypes[i]));
            handler?.TakeScreenshot(PictureSize, PictureSize, path);
            Written.Add(path);
            await Async.Delay(100);
        }

        IsDone = true;
    }
}

/// <summary>
/// The icon pictures of every unit type: a square and a card picture over the background of its region, in the
/// UnitIcons folder; a unit whose card picture exists is left as it is, so a second run only adds missing ones.
/// </summary>
public sealed class UnitsIconAssigner : Component
{
    public Vector2Int squareDimensions = new(256, 256);
    public Vector2Int rectDimensions = new(256, 352);
    public SpriteRenderer? backgroundRenderer;
    public Sprite? bodySprite;
    public Sprite? greenSprite, desertSprite, asianSprite, snowySprite, nativesSprite;
    public UnitData[] desertUnits = [], asianUnits = [], snowyUnits = [], nativesUnits = [];
    public Vector3 infantryPosition = new(0f, -0.4f, 0f), mountedPosition = new(0f, -1.2f, 0f);
    public Vector3 infantrySize = Vector3.One, mountedSize = new(0.75f, 0.75f, 1f);
    public ScreenshotHandler? screenshotHandler;
    public UnitData[] unitsAll = [];

    public string unitIconsPath = "";

    public bool IsDone { get; private set; }
    public int PicturesTaken { get; private set; }

    public void SetUnit(UnitData unit) => unitsAll = [unit];

    public void CreateDirectory()
    {
        if (!Directory.Exists(unitIconsPath)) Directory.CreateDirectory(unitIconsPath);
    }

    public void TakeScreenshot(string fileName, Sprite? background, int width, int height)
    {
        if (backgroundRenderer is not null) backgroundRenderer.Sprite = background;
        (screenshotHandler ?? ScreenshotHandler.Instance)?.TakeScreenshot(width, height, Path.Combine(unitIconsPath, CaptureFiles.Safe(fileName, "unit") + ".png"));
        PicturesTaken++;
    }

    /// <summary>The background of the first region list holding the unit; green for any other.</summary>
    public Sprite? BackgroundOf(UnitData unit) =>
        desertUnits.Contains(unit) ? desertSprite
        : asianUnits.Contains(unit) ? asianSprite
        : snowyUnits.Contains(unit) ? snowySprite
        : nativesUnits.Contains(unit) ? nativesSprite
        : greenSprite;

    protected override void Start() => Run().Forget("[UnitsIconAssigner] The icons failed");

    private async Task Run()
    {
        unitIconsPath = Path.Combine(CaptureFiles.DataFolder, CaptureFiles.UnitIconsFolderName) + Path.DirectorySeparatorChar;
        CreateDirectory();
        foreach (var unit in unitsAll)
        {
            if (unit is null) continue;
            var name = CaptureFiles.Safe(unit.Name, "unit");
            var background = BackgroundOf(unit);
            if (File.Exists(Path.Combine(unitIconsPath, name + " 2.png")))
            {
                await Async.NextFrame();
                continue;
            }

            Unit? display = null;
            if (unit.prefab is not null && unit.unitType != UnitData.Type.Cannon)
            {
                var mounted = unit.unitType == UnitData.Type.Mounted;
                display = Unit.Create(unit, mounted ? mountedPosition : infantryPosition, mounted ? mountedSize : infantrySize, null, bodySprite);
            }

            await Async.NextFrame();
            TakeScreenshot(name + " 1", background, squareDimensions.x, squareDimensions.y);
            await Async.NextFrame();
            await Async.NextFrame();
            TakeScreenshot(name + " 2", background, rectDimensions.x, rectDimensions.y);
            await Async.NextFrame();
            await Async.NextFrame();
            if (display.IsAlive()) GameObject.Destroy(display!.GameObject);
        }

        Log.Info("Done");
        IsDone = true;
    }
}

/// <summary>
/// A loop of units for filming: each walks right for 5 s, then attacks twice, then goes; the game runs at double
/// speed meanwhile, and its own speed comes back when the showcase ends or its scene goes.
/// </summary>
public sealed class UnitsShowcaseSpawner : Component
{
    public const float ShowcaseTimeScale = 2f;
    public const float WalkSeconds = 5f;
    public const float WalkSpeed = 10f;

    public UnitData[] units = [];
    public CountryData[] countries = [];
    public VirtualCamera? rig;
    public Transform? unitNameTextTransform;

    private float _countdown;
    private float _timeScaleBefore = 1f;
    private bool _changedTimeScale;

    public bool IsDone { get; private set; }
    public Unit? Current { get; private set; }

    protected override void Start()
    {
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = ShowcaseTimeScale;
        _changedTimeScale = true;
        Run().Forget("[UnitsShowcaseSpawner] The showcase failed");
    }

    protected override void OnDestroy() => RestoreTimeScale();

    private void RestoreTimeScale()
    {
        if (!_changedTimeScale) return;
        _changedTimeScale = false;
        Time.TimeScale = _timeScaleBefore;
    }

    private async Task Run()
    {
        var count = Math.Min(units.Length, countries.Length);
        if (count < units.Length) Log.Warning($"[UnitsShowcaseSpawner] {units.Length} units but {countries.Length} countries: the last {units.Length - count} are left out.");
        var label = unitNameTextTransform?.GameObject.GetComponentInChildren<TextRenderer>(includeInactive: true);
        for (var i = 0; i < count; i++)
        {
            if (!IsAlive()) return;
            var unit = Unit.Create(units[i], Transform.Position, Transform, countries[i]);
            if (unit is null) continue;
            Current = unit;
            if (rig is not null) rig.Follow = unit.Transform;
            if (label is not null) label.Text = units[i].DisplayName;
            if (unitNameTextTransform is not null) unitNameTextTransform.SetParent(unit.Transform, worldPositionStays: false);

            _countdown = WalkSeconds;
            if (unit.Gfx is { } gfx) gfx.Moving = true;
            while (_countdown > 0f && unit.IsAlive())
            {
                await Async.NextFrame();
                _countdown -= Time.DeltaTime;
                if (unit.IsAlive()) unit.Transform.Position += new Vector3(WalkSpeed * Time.DeltaTime, 0f, 0f);
            }

            if (unit.Gfx is { } g)
            {
                g.SetEye(UnitGraphics.Eye.VeryAngry);
                g.Moving = false;
                g.PlayAttack(null);
                await Async.Delay(1500);
                g.PlayAttack(null);
                await Async.Delay(1000);
            }

            if (label is not null) label.Text = "";
            if (unitNameTextTransform is not null)
            {
                unitNameTextTransform.SetParent(null);
                unitNameTextTransform.Position = Vector3.Zero;
            }

            if (unit.IsAlive()) GameObject.Destroy(unit.GameObject);
            Current = null;
        }

        IsDone = true;
        RestoreTimeScale();
    }

    private bool IsAlive() => !GameObject.IsDestroyed;
}
