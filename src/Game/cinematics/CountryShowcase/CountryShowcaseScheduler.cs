/*
 * Lays the entries end to end on one frame line: Build converts the four phase lengths once and
 * gives each entry the same span. It reads only the preset, so equal presets give equal schedules.
 */
namespace Quorv.World.CountryShowcase;

/// <summary>One entry's frame window; every frame number is inclusive.</summary>
public sealed record CountryShowcaseSlot(CountryShowcaseEntry Entry, int EntryIndex, int StartFrame, int RevealEndFrame, int EndFrame, int BufferEndFrame);

public sealed class CountryShowcaseSchedule
{
    /// <summary>
    /// Stands for a null preset or one without entries; the runner treats its lack of slots as a
    /// failure.
    /// </summary>
    public static readonly CountryShowcaseSchedule Empty = new([], 0);

    public CountryShowcaseSchedule(IReadOnlyList<CountryShowcaseSlot> slots, int totalFrames)
    {
        Slots = slots;
        TotalFrames = totalFrames;
    }

    public IReadOnlyList<CountryShowcaseSlot> Slots { get; }
    public int TotalFrames { get; }
}

/// <summary>Turns the showcase's phase seconds into frame windows, each phase at least one frame long.</summary>
public static class CountryShowcaseScheduler
{
    public static int SecondsToFrames(float seconds, int fps)
    {
        // In single precision, as the phase lengths are stored: 1.1 s at 60 fps is 66 frames, not 67.
        var product = seconds * fps;
        if (float.IsInfinity(product) || float.IsNaN(product)) return 1;
        var frames = (int)MathF.Ceiling(product);
        // Zero and negative lengths also become one frame.
        return frames < 2 ? 1 : frames;
    }

    public static CountryShowcaseSchedule Build(CountryShowcaseRecordPreset? preset)
    {
        if (preset?.entries is not { Count: > 0 } entries) return CountryShowcaseSchedule.Empty;
        var fps = preset.fps;
        var reveal = SecondsToFrames(MathF.Max(preset.revealDurationSeconds, 0.01f), fps);
        var hold = SecondsToFrames(MathF.Max(preset.holdDurationSeconds, 0f), fps);
        var exit = SecondsToFrames(MathF.Max(preset.exitDurationSeconds, 0.01f), fps);
        var buffer = SecondsToFrames(MathF.Max(preset.bufferDurationSeconds, 0f), fps);

        var slots = new List<CountryShowcaseSlot>(entries.Count);
        var t = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            // With the default timing at 60 fps the phases are 14, 66, 11 and 9 frames: slot 0
            // reveals through frame 13, ends at 90 and pauses through 99.
            var end = t + reveal + hold + exit - 1;
            var slot = new CountryShowcaseSlot(entries[i], i, t, t + reveal - 1, end, end + buffer);
            slots.Add(slot);
            // The next slot starts right after the pause, at 100 in that example, so the final
            // value is also the total.
            t = slot.BufferEndFrame + 1;
        }

        return new CountryShowcaseSchedule(slots, t);
    }
}
