/*
 * Exercises SaveSystem against real files in a throwaway user data folder: the bytes a slot holds,
 * how damaged or odd slots are reported, how deletion and repair renumber slots, and what a failed
 * write leaves behind. xUnit builds a new instance for each test case, so the constructor
 * redirects paths, texts, preferences and the log before it, and Dispose puts them back.
 * SaveSystem, PopupRequests and CriticalError keep static state, which is why both ends reset
 * them. A typical test saves through SaveSystem, inspects or damages the file behind SlotFile,
 * then checks what loads, what was logged and which popup was requested.
 */
using Flaglings.Engine.Formats;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Flaglings.Game.Tests.Foundation;

public sealed class SaveSystemTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so slot numbers used by one test cannot
    /// meet files left by another.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-saves-" + Guid.NewGuid().ToString("N"));
    private readonly TempContent _content = new();
    /// <summary>
    /// Held in a field so that tests can read and preset the "SlotBug" flag, which decides whether
    /// the broken-save popup is still due.
    /// </summary>
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    /// <summary>
    /// The field initialisers have already swapped in the memory preferences and the log sink by
    /// this point. The two texts written here are the ones the broken-slot test expects to find in
    /// the popup, so change both together.
    /// </summary>
    public SaveSystemTests()
    {
        PlatformPaths.UseUserDataFolder(_dataFolder);
        _content.WriteTable("en", "errors", """{ "save_broken_title": "Broken save", "save_broken_desc": "A save could not be read." }""");
        LocalizationDatabase.UseShared(new LocalizationDatabase(_content.Path));
        ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        _log.Dispose();
        LocalizationDatabase.UseShared(null);
        PlatformPaths.UseUserDataFolder(null);
        _content.Dispose();
        // Clean-up is best effort: deleting a folder that does not exist throws
        // DirectoryNotFoundException, which is an IOException and must not fail a test that saved
        // nothing.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private static void ResetStatics()
    {
        SaveSystem.ResetStatics();
        PopupRequests.ResetStatics();
        CriticalError.ResetStatics();
    }

    private string SavesFolder => Path.Combine(_dataFolder, "Saves");

    /// <summary>
    /// Spells out the expected name without asking SaveSystem, so a change of folder or naming
    /// breaks the tests. The number is not padded: slot 3 is "slot_3.save".
    /// </summary>
    private string SlotFile(int slot) => Path.Combine(SavesFolder, $"slot_{slot}.save");

    /// <summary>
    /// The turn acts as the identity of a save. After slots have been renumbered, it tells which
    /// record ended up where.
    /// </summary>
    private static SaveData AtTurn(int turn) => new() { turn = turn, realDateCreated = "turn " + turn };

    /// <summary>
    /// Compares the whole file with the serializer and the string framing called directly, so even
    /// one extra byte around the JSON fails.
    /// </summary>
    [Fact]
    public void ASlotIsOneNrbfStringOfTheRecordsJsonAndReadsBackWhole()
    {
        var original = SaveDataSamples.Filled();

        SaveSystem.Save(original, 0);

        var bytes = File.ReadAllBytes(SlotFile(0));
        Assert.Equal(NrbfString.ToBytes(JsonDialect.Serialize(original)), bytes);
        var loaded = SaveSystem.Load(0);
        SaveDataSamples.AssertSame(original, loaded);

        // Saving the loaded record again must give identical bytes, which exposes a field that is
        // read but written differently. The search for *.tmp then shows that no temporary file
        // outlives a successful write.
        SaveSystem.Save(loaded!, 1);
        Assert.Equal(bytes, File.ReadAllBytes(SlotFile(1)));
        Assert.Empty(Directory.GetFiles(SavesFolder, "*.tmp"));
    }

    /// <summary>
    /// A slot written by an earlier build from <see cref="SaveDataSamples.Filled"/>: it must still read back whole
    /// and be written again to the same bytes. A field added to the record changes both, and the earlier file must
    /// then still load; keep it beside the new one rather than replacing it.
    /// </summary>
    [Fact]
    public void ASlotWrittenByAnEarlierBuildReadsBackAndIsWrittenAgainByteForByte()
    {
        var stored = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "filled-record.save"));
        // The stored file is put in place by hand, before any call to SaveSystem, so the folder
        // has to be made here.
        Directory.CreateDirectory(SavesFolder);
        File.WriteAllBytes(SlotFile(0), stored);

        var loaded = SaveSystem.Load(0);
        SaveDataSamples.AssertSame(SaveDataSamples.Filled(), loaded);
        // Listings come from a separate call and are checked by turn, player and number of
        // countries. Assert.Single also proves that one slot gives one listing.
        var listing = Assert.Single(SaveSystem.LoadAllListings())!;
        Assert.Equal((loaded!.turn, loaded.playerId, loaded.countries.Count), (listing.turn, listing.playerId, listing.countries.Count));

        SaveSystem.Save(loaded, 1);
        Assert.Equal(stored, File.ReadAllBytes(SlotFile(1)));
    }

    [Fact]
    public void TheFileLayoutIsHeaderStringRecordAndEndRecord()
    {
        var path = SaveSystem.GetPath("layout");

        SaveSystem.WriteFile(path, """{"é":1}""");

        // Written out by hand so that a change in the framing code cannot alter both sides of the
        // comparison. The length byte 0x08 counts UTF-8 bytes, not characters: the text has 7
        // characters, but "é" takes two bytes, 0xC3 0xA9.
        byte[] expected =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x06, 0x01, 0x00, 0x00, 0x00, 0x08, (byte)'{', (byte)'"', 0xC3, 0xA9, (byte)'"', (byte)':', (byte)'1', (byte)'}',
            0x0B,
        ];
        Assert.Equal(expected, File.ReadAllBytes(path));
        // The expected path has a literal "/" before the file name, so joining with another
        // separator would fail here.
        Assert.Equal(SavesFolder + "/layout.save", path);
    }

    /// <summary>
    /// The free slot is asked for first, because the folder check after it proves that merely
    /// asking creates nothing. A missing folder counts as a normal first run, hence no log line and
    /// no popup.
    /// </summary>
    [Fact]
    public void WithoutASavesFolderTheFirstSlotIsFreeAndThereIsNothingToLoad()
    {
        Assert.Equal(0, SaveSystem.GetAvailableSlotIndex());
        Assert.False(Directory.Exists(SavesFolder));

        Assert.Empty(SaveSystem.LoadAll());
        Assert.Null(SaveSystem.Load(0));
        Assert.Empty(_log.Lines);
        Assert.Empty(PopupRequests.Requests);
    }

    /// <summary>
    /// Each row holds a label, a way to damage the file, the expected log text with {0} for the
    /// path, and whether the failure comes from an exception. Blank text and JSON null can be
    /// unframed and simply yield no record, so they are false and queue no critical report. Cutting
    /// 6 bytes removes the end record and the last 5 bytes of JSON. SetLength makes a file one byte
    /// over the cap without writing its content.
    /// </summary>
    public static TheoryData<string, Action<string>, string, bool> BrokenFiles => new()
    {
        { "zero bytes", path => File.WriteAllBytes(path, []), "[SaveSystem] Failed to deserialize save file {0}: ", true },
        { "blank text", path => File.WriteAllBytes(path, NrbfString.ToBytes(" \n\t ")), "[SaveSystem] Save file is empty or invalid: {0}", false },
        { "JSON null", path => File.WriteAllBytes(path, NrbfString.ToBytes("null")), "[SaveSystem] Save file could not be deserialized: {0}", false },
        { "malformed JSON", path => File.WriteAllBytes(path, NrbfString.ToBytes("""{"turn":""")), "[SaveSystem] Failed to deserialize save file {0}: ", true },
        { "truncated stream", path => File.WriteAllBytes(path, NrbfString.ToBytes(JsonDialect.Serialize(AtTurn(3)))[..^6]), "[SaveSystem] Failed to deserialize save file {0}: ", true },
        { "plain JSON text", path => File.WriteAllText(path, JsonDialect.Serialize(AtTurn(3))), "[SaveSystem] Failed to deserialize save file {0}: ", true },
        { "data after the end record", path => File.WriteAllBytes(path, [.. NrbfString.ToBytes("{}"), 0x0B]), "[SaveSystem] Failed to deserialize save file {0}: ", true },
        { "over the size cap", path => { using var file = File.Create(path); file.SetLength(SaveSystem.MaxSaveFileBytes + 1); }, "[SaveSystem] Failed to deserialize save file {0}: ", true },
    };

    /// <summary>
    /// The damaged slot sits between two good ones, so the expected turns 10, -1, 12 show that it
    /// yields null in its own position and does not shift or stop its neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenSlotLoadsAsNoneKeepsItsPlaceAndShowsThePopupOnlyOnce(string kind, Action<string> breakFile, string cause, bool thrown)
    {
        SaveSystem.Save(AtTurn(10), 0);
        SaveSystem.Save(AtTurn(11), 1);
        SaveSystem.Save(AtTurn(12), 2);
        breakFile(SlotFile(1));

        var all = SaveSystem.LoadAll();
        var again = SaveSystem.Load(1);

        Assert.Equal([10, -1, 12], all.Select(s => s?.turn ?? -1));
        Assert.Null(again);
        Assert.True(_log.Contains(string.Format(cause, SlotFile(1)), LogLevel.Error), $"{kind}: {string.Join("\n", _log.Texts())}");
        // Slot 1 is read twice, by LoadAll and by Load, so the error is logged twice while the
        // popup appears once; "SlotBug" becoming 1 records that it was shown.
        Assert.Equal(2, _log.Texts(LogLevel.Error).Count(t => t == "[SaveSystem] Failed to load slot 1."));
        Assert.Equal([new PopupRequests.Request(PopupRequests.Kind.Error, "Broken save", "A save could not be read.")], PopupRequests.Requests);
        Assert.Equal(1, _prefs.GetInt("SlotBug"));
        Assert.True(File.Exists(SlotFile(1)));
        // Distinct folds together equal reports from the two reads, so the check covers what is
        // reported and not how often.
        if (thrown)
            Assert.Equal([(ErrorCategory.Save, "Save deserialization failed")], CriticalError.QueuedReports.Select(r => (r.category, r.message)).Distinct());
        else
            Assert.Empty(CriticalError.QueuedReports);
    }

    /// <summary>
    /// Presetting the flag stands for an earlier run that showed the popup. The error must still be
    /// logged, since the flag silences the popup and not the diagnosis.
    /// </summary>
    [Fact]
    public void APopupShownOnAnEarlierRunIsNotShownAgain()
    {
        _prefs.SetInt("SlotBug", 1);
        File.WriteAllBytes(SaveSystem.GetPath("slot_0"), []);

        Assert.Null(SaveSystem.Load(0));

        Assert.True(_log.Contains("[SaveSystem] Failed to load slot 0.", LogLevel.Error));
        Assert.Empty(PopupRequests.Requests);
    }

    /// <summary>
    /// Unlike the broken files, this is well-formed JSON that does not fit the record, and it must
    /// load without an error. In the last row turn 7 and level 3 survive, while the number given
    /// for the week id and the text "x" given for the country id fall back to their defaults.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", 0)]
    [InlineData("42", 0)]
    [InlineData("""{"profile":{"coins":5},"countries":{"a":1}}""", 0)]
    [InlineData("""{"turn":7,"weeklyChallengeWeekId":5,"countries":[{"countryId":"x","level":3}]}""", 7)]
    public void JsonOfAnotherShapeLoadsWithDefaults(string json, int turn)
    {
        File.WriteAllBytes(SaveSystem.GetPath("slot_0"), NrbfString.ToBytes(json));

        var loaded = SaveSystem.Load(0);

        Assert.NotNull(loaded);
        Assert.Equal(turn, loaded.turn);
        Assert.Equal("", loaded.weeklyChallengeWeekId);
        Assert.All(loaded.countries, c => Assert.Equal((0, 3), (c.countryId, c.level)));
        Assert.Empty(PopupRequests.Requests);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Save i starts in slot i, so deleting slot 2 must leave turns 0, 1, 3, 4 in slots 0 to 3.
    /// Slot 7 does not exist, and deleting it must change nothing.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 3, 4 })]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4 })]
    public void DeletingASlotMovesEveryLaterSlotOneDown(int deleted, int[] remaining)
    {
        for (var i = 0; i < 5; i++) SaveSystem.Save(AtTurn(i), i);

        SaveSystem.DeleteSlot(deleted, SaveSystem.GetAvailableSlotIndex());

        Assert.Equal(remaining, SaveSystem.LoadAll().Select(s => s!.turn));
        Assert.Equal(remaining.Length, SaveSystem.GetAvailableSlotIndex());
        // Counting the files as well catches a leftover copy or temporary file that the listing
        // would not reveal.
        Assert.Equal(remaining.Length, Directory.GetFiles(SavesFolder).Length);
    }

    /// <summary>
    /// A deletion of slot 1 of 0..4 cut short after each of its steps (the delete, then each rename), with the
    /// temporary file of a write killed half-way beside them: the start-up repair lists every save, in order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AtStartUpAnInterruptedDeletionLeavesEverySaveListedInOrder(int renamesDone)
    {
        for (var i = 0; i < 5; i++) SaveSystem.Save(AtTurn(i), i);
        File.Delete(SlotFile(1));
        // Replays the renames a deletion would have done. With renamesDone = 2, slots 2 and 3 have
        // moved to 1 and 2, leaving files 0, 1, 2, 4 and a gap at 3; with 3 renames no gap
        // remains.
        for (var a = 1; a <= renamesDone; a++) File.Move(SlotFile(a + 1), SlotFile(a));
        File.WriteAllBytes(SlotFile(0) + ".tmp", [0, 1]);
        // The padded number is not a name slots are written under, so repair must neither list,
        // rename nor delete this file.
        File.WriteAllText(Path.Combine(SavesFolder, "slot_007.save"), "not one of ours");

        SaveSystem.Repair();

        Assert.Equal([0, 2, 3, 4], SaveSystem.LoadAll().Select(s => s!.turn));
        Assert.Equal(4, SaveSystem.GetAvailableSlotIndex());
        Assert.False(File.Exists(SlotFile(0) + ".tmp"));
        Assert.True(File.Exists(Path.Combine(SavesFolder, "slot_007.save")));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A plain read of the first two would never finish: opening a pipe waits for a writer, and
    /// /dev/zero has no end. The entries need a Unix-like system.
    /// </summary>
    public static TheoryData<string, Action<string>> NotRegularFiles => new()
    {
        { "named pipe", path => Assert.Equal(0, Mkfifo(path)) },
        { "link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "folder", path => Directory.CreateDirectory(path) },
    };

    /// <summary>
    /// Mode 0x1B6 is octal 666, read and write for everyone before the umask applies. The call
    /// returns 0 on success, which the table row asserts.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, int mode = 0x1B6);

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void ASlotThatIsNotARegularFileIsBrokenAtOnceAndKeepsItsNumber(string kind, Action<string> make)
    {
        SaveSystem.Save(AtTurn(0), 0);
        SaveSystem.CreateSavesDirectory();
        make(SlotFile(1));
        SaveSystem.Save(AtTurn(2), 2);

        // Loading runs on another thread so that a blocked read fails this test after ten seconds
        // instead of stalling the whole run.
        var read = Task.Run(SaveSystem.LoadAll);
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"Reading a slot that is a {kind} hung.");

        Assert.Equal(new int?[] { 0, null, 2 }, read.Result.Select(s => s?.turn));
        // The unreadable slot 1 still counts as taken, so the next free number is 3 and not 1.
        Assert.Equal(3, SaveSystem.GetAvailableSlotIndex());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "[SaveSystem] Failed to load slot 1.");
    }

    [Fact]
    public void AFailedWriteKeepsTheOldSaveWhole()
    {
        SaveSystem.Save(AtTurn(5), 0);
        var before = File.ReadAllBytes(SlotFile(0));
        // Swapped in after the first save so that one completes. The limit of 20 bytes lies just
        // past the 17-byte header, so the second write breaks off inside the string record.
        SaveSystem.OpenTempFile = path => new FailingStream(File.Create(path), failAfterBytes: 20);

        var error = Assert.Throws<IOException>(() => SaveSystem.Save(SaveDataSamples.Filled(), 0));

        Assert.Equal("No space left on device", error.Message);
        Assert.Equal(before, File.ReadAllBytes(SlotFile(0)));
        // The folder holding nothing but slot 0 shows that the half-written temporary file was
        // removed.
        Assert.Equal([SlotFile(0)], Directory.GetFiles(SavesFolder));
        Assert.Equal(5, SaveSystem.Load(0)!.turn);
    }

    [Fact]
    public void WithEveryNumberTakenThereIsNoFreeSlotAndSavingThereIsRefused()
    {
        SaveSystem.CreateSavesDirectory();
        // Empty files are enough to occupy the numbers and spare thousands of serialisations. The
        // last slot then gets a real record, so that its move can be recognised later.
        for (var i = 0; i < SaveSystem.MaxSlots; i++) File.Create(SlotFile(i)).Dispose();
        SaveSystem.Save(AtTurn(9999), 9999);

        Assert.Equal(SaveSystem.NoFreeSlot, SaveSystem.GetAvailableSlotIndex());
        // NoFreeSlot must itself be refused as a slot number, so a caller that forgets to check
        // for it gets an exception and not a stray file.
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveSystem.Save(AtTurn(1), SaveSystem.GetAvailableSlotIndex()));
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveSystem.Save(AtTurn(1), SaveSystem.MaxSlots));
        Assert.Equal(SaveSystem.MaxSlots, Directory.GetFiles(SavesFolder).Length);

        // With the folder full, the second argument is NoFreeSlot and not a real index. The
        // deletion must still move slot 9999 down to 9998.
        SaveSystem.DeleteSlot(9998, SaveSystem.GetAvailableSlotIndex());

        Assert.Equal(9999, SaveSystem.GetAvailableSlotIndex());
        Assert.Equal(9999, SaveSystem.Load(9998)!.turn);
    }

    /// <summary>
    /// Developer saves go under the application folder, which the constructor does not redirect.
    /// The GUID name avoids touching a real one, and the finally block deletes it because Dispose
    /// would not.
    /// </summary>
    [Fact]
    public void TheDeveloperSaveReadsBackAndAMissingOneIsNone()
    {
        var name = "dev-" + Guid.NewGuid().ToString("N") + ".save";
        var path = Path.Combine(PlatformPaths.AppFolder, "_Saves", name);
        try
        {
            SaveSystem.SaveTest(AtTurn(21), name);

            Assert.Equal(21, SaveSystem.LoadTest(name)!.turn);
            Assert.Null(SaveSystem.LoadTest("missing-" + name));
            Assert.Throws<ArgumentException>(() => SaveSystem.SaveTest(AtTurn(1), "../" + name));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Passes the first bytes through, then fails as a full disk does.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Forwards to the span overload so that the byte count is kept in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 20, writes of 17 and then 10 bytes pass 17 and 3 through, and the
            // second one throws. Writing the allowed part first leaves a truly partial file
            // behind, as a full disk would.
            var allowed = Math.Min(buffer.Length, failAfterBytes - _written);
            inner.Write(buffer[..allowed]);
            _written += allowed;
            if (allowed < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Closes the wrapped file too, since a handle left open could block deletion of the
        /// temporary file on some systems.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
