/*
 * Holds the plain data that a recording leaves behind. BuildManifest copies the job's take outputs
 * field by field into the manifest's own take type, so a field added to one does not reach the
 * other by itself.
 */
using Quorv.World.Recording;

namespace Quorv.World.CountryShowcase;

public class CountryShowcaseTakeManifest : RecordingTakeOutput;

public class CountryShowcaseTakeOutput : RecordingTakeOutput;

public class CountryShowcaseCueWindowManifest
{
    public string takeId = "";
    /// <summary>
    /// Counted from 0 at the start of the take; both ends are inclusive, so a window of 0 to 90
    /// lasts 91 frames.
    /// </summary>
    public int startFrame;
    public int endFrame;
}

public class CountryShowcaseCountryManifest
{
    /// <summary>
    /// The entry's zero-based index in the preset, which can have gaps.
    /// </summary>
    public int order;
    public string countryName = "";
    public string descriptor = "";
    public int foundationYear;
    public string countryIcon = "";
    public string flagImage = "";
    public List<string> campaigns = [];
    public List<CountryShowcaseCueWindowManifest> cueWindows = [];
}

/// <summary>What the video project reads to compose a country showcase: the output, its takes and its countries with their frames.</summary>
public class CountryShowcaseManifest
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
    public List<CountryShowcaseTakeManifest> takes = [];
    public List<CountryShowcaseCountryManifest> countries = [];
}

public class CountryShowcaseRecordingState : RecordingState<CountryShowcaseTakeOutput>;
