/*
 * Checks that reading by name refuses whatever is not a regular file within a size cap, without
 * getting stuck on it, and that preferences start empty in front of such things. The names in
 * NotRegular feed both theories, and Make turns a name into the real thing on disk. Reads run in a
 * task with a ten-second limit, so a hang shows up as a failed assertion and does not stall the
 * run.
 */
using System.Runtime.InteropServices;
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Tests.Storage;

/// <summary>What the game finds at a file's name in its data folder is anyone's: only regular files are read, within a cap.</summary>
public sealed class RegularFileTests : IDisposable
{
    private const int Cap = 1024;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Comes from the C library, so the pipe case needs a Unix-like system. The mode is octal 666,
    /// read and write for everyone before the umask, in hex because C# has no octal literals.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, int mode = 0x1B6);

    public static TheoryData<string> NotRegular => ["named pipe", "link to /dev/zero", "folder", "larger than the cap"];

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            // Opening a pipe for reading normally blocks until a writer appears, and none ever
            // does here.
            case "named pipe": Assert.Equal(0, Mkfifo(path)); break;
            // This device never reaches an end, so a plain read to the end would not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the cap, 1025 in all. Other names land here too, so a new kind needs a
            // case of its own.
            default: File.WriteAllBytes(path, new byte[Cap + 1]); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void WhatIsNotARegularFileWithinTheCapIsRefusedAtOnce(string kind)
    {
        var path = _folder.File("thing");
        Make(kind, path);

        var read = Task.Run(() => (RegularFile.TryReadAllBytes(path, Cap, out _, out var error), error));

        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"Reading a {kind} hung.");
        Assert.False(read.Result.Item1);
        Assert.NotEmpty(read.Result.error);
    }

    [Fact]
    public void ALinkToARegularFileReadsAsThatFile()
    {
        File.WriteAllBytes(_folder.File("real"), [1, 2, 3]);
        File.CreateSymbolicLink(_folder.File("link"), _folder.File("real"));

        // The cap equals the file's three bytes, which shows that a file exactly at the cap is
        // still read.
        Assert.True(RegularFile.TryReadAllBytes(_folder.File("link"), 3, out var bytes, out _));
        Assert.Equal([1, 2, 3], bytes);
    }

    /// <summary>The preferences are the first file the game reads: whatever stands there, it starts, with no values.</summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public void PreferencesStartEmptyWhateverStandsInPlaceOfTheirFile(string kind)
    {
        // The oversized file is measured against this class's own cap of 1024, which the
        // preferences are not given, so that kind is passed over.
        if (kind == "larger than the cap") return;
        Make(kind, _folder.File(FilePreferences.DefaultFileName));

        var start = Task.Run(() =>
        {
            using var prefs = new FilePreferences(_folder.Path);
            return prefs.HasKey("anything");
        });

        Assert.True(start.Wait(TimeSpan.FromSeconds(10)), $"Preferences that are a {kind} hung the start.");
        Assert.False(start.Result);
    }
}
