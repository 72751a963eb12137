/*
 * Checks that AudioClip.Load reads format, channels, rate and sample count from WAV and Ogg Vorbis
 * files, and that an unusable file gives null plus a logged error. WAV input is built byte by byte
 * by the Wav helper and written to a temp folder that lives as long as the test instance. The Ogg
 * input is a fixture in the source tree, which FixtureFolder finds.
 */
using System.Text;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("flaglings-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rows last 4000 / 8000 = 0.5 s, 441 / 44100 = 0.01 s and 576000 / 48000 = 12 s.
    /// </summary>
    [Theory]
    // channels, rate, bits, frames, extra chunk before the data
    [InlineData(1, 8000, 16, 4000, false)]
    [InlineData(2, 44100, 16, 441, true)]
    [InlineData(2, 48000, 8, 96000 * 6, false)]
    public void ReadsTheHeaderOfAWav(int channels, int rate, int bits, int frames, bool extraChunk)
    {
        var path = Path.Combine(_folder, "sound.wav");
        File.WriteAllBytes(path, Wav(channels, rate, bits, frames, extraChunk));

        var clip = AudioClip.Load(path);

        Assert.NotNull(clip);
        // Samples counts frames, not single channel values: the stereo row with 441 frames expects
        // 441, not 882.
        Assert.Equal(("sound", AudioClipFormat.Wav, channels, rate, (long)frames), (clip.Name, clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal((double)frames / rate, clip.Length, 6);
        Assert.Equal(clip.Length > AudioClip.StreamAboveSeconds, clip.IsStreamed);
    }

    [Fact]
    public void ReadsTheHeaderOfAnOggVorbisFile()
    {
        var clip = AudioClip.Load(Path.Combine(FixtureFolder(), "tone.ogg"), "tone");

        Assert.NotNull(clip);
        Assert.Equal((AudioClipFormat.OggVorbis, 2, 22050, 16537L), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        // 16537 / 22050 is 0.74998, hence the comparison at three decimals.
        Assert.Equal(0.75, clip.Length, 3);
    }

    [Theory]
    [InlineData("missing.wav", null, "could not be read")]
    [InlineData("short.wav", "RI", "too short")]
    [InlineData("text.ogg", "hello there", "neither WAV nor Ogg")]
    [InlineData("nodata.wav", "RIFF\u0004\0\0\0WAVE", "no data chunk")]
    public void AFileThatCannotBePlayedGivesNoClipAndAnError(string name, string? content, string reason)
    {
        using var log = CapturingLogSink.Attach();
        var path = Path.Combine(_folder, name);
        // A null content writes nothing, which makes the missing-file case.
        if (content is not null) File.WriteAllBytes(path, Encoding.Latin1.GetBytes(content));

        Assert.Null(AudioClip.Load(path));
        Assert.True(log.Contains(reason, LogLevel.Error), string.Join("\n", log.Texts()));
    }

    private static byte[] Wav(int channels, int rate, int bits, int frames, bool extraChunk)
    {
        // Bytes in one frame across the channels: 2 channels of 16 bits give 4.
        var block = channels * bits / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet; it is filled in once the stream is complete.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag 1 means uncompressed PCM.
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        if (extraChunk)
        {
            // An odd-sized chunk is padded to an even length.
            w.Write("LIST"u8);
            // The size field says 3 though 4 bytes follow, so a reader that skips only the stated
            // size lands one byte before "data".
            w.Write(3);
            w.Write(new byte[4]);
        }
        w.Write("data"u8);
        w.Write(frames * block);
        w.Write(new byte[frames * block]);
        w.Flush();
        var bytes = stream.ToArray();
        // The RIFF size sits at offset 4 and leaves out the 8 bytes of the tag and the size field
        // itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, so the result does
    /// not depend on the build output's depth. MediaContentTests uses it too.
    /// </summary>
    internal static string FixtureFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        Assert.NotNull(folder);
        return Path.Combine(folder.FullName, "tests", "Engine.Tests", "Audio", "Fixtures");
    }
}
