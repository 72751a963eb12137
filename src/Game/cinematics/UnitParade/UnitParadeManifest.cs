/*
 * Plain data holders for two JSON records: the manifest with its takes, units and cue windows, and
 * the state of the recording job. UnitParadeRecordingDriver fills both and writes them out.
 */
using Quorv.World.Recording;

namespace Quorv.World.UnitParade;

// The records a parade recording hands to the outside video project, field names and order as that project reads them.

[Serializable]
public class UnitParadeManifest
{
    public string slug = "";
    public string title = "";
    public int fps;
    public int width;
    public int height;
    public string openerLabel = "";
    public string endLabel = "";
    public string musicMood = "";
    public string musicFile = "";
    public List<UnitParadeTakeManifest> takes = [];
    public List<UnitParadeUnitManifest> units = [];
}

[Serializable]
public class UnitParadeTakeManifest : RecordingTakeOutput;

/// <summary>
/// Adds no fields: the driver keeps these in its state and copies them into plain take records for
/// the manifest.
/// </summary>
[Serializable]
public class UnitParadeTakeOutput : UnitParadeTakeManifest;

[Serializable]
public class UnitParadeUnitManifest
{
    public int order;
    public string unitName = "";
    public string countryName = "";
    public string unitType = "";
    public string category = "";
    public int level;
    public int power;
    public float attack;
    public float defense;
    public float health;
    public string unitIcon = "";
    public string countryIcon = "";
    public List<UnitParadeCueWindowManifest> cueWindows = [];
}

[Serializable]
public class UnitParadeCueWindowManifest
{
    public string takeId = "";
    /// <summary>
    /// Frames within the take: a spawn at 30 with a 75-frame slot gives 30 to 105, the end capped
    /// at the take's length.
    /// </summary>
    public int startFrame;
    public int endFrame;
}

[Serializable]
public class UnitParadeRecordingState : RecordingState<UnitParadeTakeOutput>;
