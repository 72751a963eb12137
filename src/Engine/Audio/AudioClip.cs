using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Audio;

public enum AudioClipFormat
{
    /// <summary>Made in code; no file behind it, so devices play it as silence.</summary>
    Generated,
    Wav,
    OggVorbis,
}

/// <summary>
/// A sound: its name, where its data lives and what its header says (length, channels, frequency).
/// Loading reads the header only; the device decodes the data when it first plays the clip, and streams
/// long clips rather than decoding them whole.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Clips longer than this are streamed from their file when played.</summary>
    public const double StreamAboveSeconds = 10.0;

    private AudioClip(string name, string? filePath, AudioClipFormat format, long samples, int channels, int frequency)
    {
        Name = name;
        FilePath = filePath;
        Format = format;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The file the clip was read from; null for generated clips.</summary>
    public string? FilePath { get; }

    public AudioClipFormat Format { get; }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public double Length => Frequency > 0 ? (double)Samples / Frequency : 0;

    public bool IsStreamed => Length > StreamAboveSeconds;

    /// <summary>A clip of silence, for tests and for sounds that failed to load.</summary>
    public static AudioClip Create(string name, long samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, null, AudioClipFormat.Generated, samples, channels, frequency);
    }

    /// <summary>Reads a WAV or Ogg Vorbis file's header; null, with the reason logged, when it cannot be used.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        var clip = TryRead(path, name, out var problem);
        if (clip is null) Log.Error($"[AudioClip] '{path}' {problem}.");
        return clip;
    }

    /// <summary>The clip of a file, or null and what is wrong with it.</summary>
    internal static AudioClip? TryRead(string path, string name, out string problem)
    {
        try
        {
            using var stream = File.OpenRead(path);
            if (AudioHeaderReader.Read(stream, out problem) is { } h)
                return new AudioClip(name, System.IO.Path.GetFullPath(path), h.Format, h.Samples, h.Channels, h.Frequency);
            problem = $"cannot be played: {problem}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read: {e.Message}";
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
