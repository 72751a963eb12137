using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.World.CountryShowcase;

/// <summary>One country of a showcase, in showing order.</summary>
public class CountryShowcaseEntry
{
    public CountryData? country;
    public int foundationYear;
    public string descriptor = "";

    /// <summary>A flag picture to name in the manifest instead of the country's own flag.</summary>
    public Texture2D? flagOverride;
}

/// <summary>What a country showcase recording shows and how: output size and rate, phase lengths, the countries.</summary>
[DataAsset("CountryShowcaseRecordPreset")]
public class CountryShowcaseRecordPreset : DataAsset
{
    // Output
    public string title = "";
    public string openerLabel = "";
    public string endLabel = "";
    public string musicMood = "curious-epic";
    public string musicSourceAssetPath = "Assets/Audios/napoleonic_event_music.mp3";
    public int fps = 60;
    public int width = 1080;
    public int height = 1920;

    // Timing
    public float revealDurationSeconds = 0.22f;
    public float holdDurationSeconds = 1.1f;
    public float exitDurationSeconds = 0.18f;
    public float bufferDurationSeconds = 0.15f;

    // Visuals
    public float presentedScale = 1f;

    // Countries
    public List<CountryShowcaseEntry> entries = [];

    public float RevealDurationSeconds => MathF.Max(revealDurationSeconds, 0.01f);
    public float HoldDurationSeconds => MathF.Max(holdDurationSeconds, 0f);
    public float ExitDurationSeconds => MathF.Max(exitDurationSeconds, 0.01f);
    public float BufferDurationSeconds => MathF.Max(bufferDurationSeconds, 0f);
    public float PresentedScale => MathF.Max(presentedScale, 0.1f);

    public int TakeDurationFrames => CountryShowcaseScheduler.Build(this).TotalFrames;
}
