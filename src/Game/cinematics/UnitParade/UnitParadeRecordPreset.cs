using System.Numerics;
using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.World.UnitParade;

/// <summary>The fixed names of the unit parade tool and of the outside video project's folders.</summary>
public static class UnitParadeConstants
{
    public const string ToolName = "unit_parade_recorder";
    public const string DefaultScenePath = "Scenes/Tools/UnitParadeRecorder";
    public const string DefaultPresetPath = "Video/UnitParade/DefaultUnitParadeRecordPreset";
    public const string GeneratedPublicRoot = "Remotion/public/generated/unit-parade";
    public const string DefaultSlug = "march-31-2026-units";
    public const string WideCameraTag = "UnitParadeWide";
    public const string TrackingCameraTag = "UnitParadeTracking";
    public const string HeroCameraTag = "UnitParadeHero";

    public static readonly IReadOnlyList<string> CameraTags = [WideCameraTag, TrackingCameraTag, HeroCameraTag];
}

/// <summary>One camera take of a parade recording.</summary>
[Serializable]
public class UnitParadeTakeDefinition
{
    public string id = "";
    public string cameraStyle = "";
    public string cameraTag = "";
    public Vector3 position;
    public Vector3 rotation;
    public float fieldOfView = 30f;
    public bool followActiveUnit;
    public float trackingOffsetX;
    public float followLerp = 6f;
}

/// <summary>One marching group of a parade.</summary>
[Serializable]
public class UnitParadeUnitEntry
{
    public string displayNameOverride = "";
    public int levelOverride;
    public UnitData? unitData;
    public CountryData? countryData;

    public string DisplayName =>
        !string.IsNullOrWhiteSpace(displayNameOverride) ? displayNameOverride : unitData?.unitName ?? "";
}

/// <summary>
/// What a parade recording shows and how: the output's format, the parade's timing in frames, where groups spawn,
/// switch countries and are removed, the camera takes and the marching groups in order.
/// </summary>
[DataAsset("UnitParadeRecordPreset")]
public class UnitParadeRecordPreset : DataAsset
{
    public string title = "";
    public string openerLabel = "";
    public string endLabel = "";
    public string musicMood = "martial-hybrid";
    public string musicSourceAssetPath = "Audio/Clips/MapMusic/map_theme_1";
    public int fps = 60;
    public int width = 1080;
    public int height = 1920;

    public int level = 5;
    public int slotFrames = 75;
    public int mountedSlotFrames = 105;
    public int countryIntroFrames = 30;
    public float moveSpeed = 3.5f;
    public float spawnX = -8f;
    public float spawnY = -5.49f;
    public float cleanupX = 42f;
    public float countryTransitionX = 4f;

    public List<UnitParadeTakeDefinition> takes = [];
    public List<UnitParadeUnitEntry> units = [];

    public int CountryIntroFrames => Math.Max(0, countryIntroFrames);

    public int SlotFrames => slotFrames < 2 ? 1 : slotFrames;

    public int MountedSlotFrames => mountedSlotFrames < 2 ? 1 : mountedSlotFrames;

    /// <summary>The frames of one entry's slot: longer after a mounted unit.</summary>
    public int SlotFramesFor(UnitParadeUnitEntry entry) => entry.unitData?.unitType == UnitData.Type.Mounted ? MountedSlotFrames : SlotFrames;

    /// <summary>
    /// The schedule's frames plus, for each country, the frames its last group needs to walk from the spawn to the
    /// transition line at the preset's speed and frame rate.
    /// </summary>
    public int TakeDurationFrames()
    {
        var walk = (int)Math.Ceiling(MathF.Abs(countryTransitionX - spawnX) / Math.Max(moveSpeed, 0.01f) * fps);
        return UnitParadeScheduler.Build(this).TotalFrames + CountDistinctCountries() * walk;
    }

    public int CountDistinctCountries() =>
        units.Where(u => u.countryData is not null).Select(u => u.countryData!).Distinct(ReferenceEqualityComparer.Instance).Count();
}
