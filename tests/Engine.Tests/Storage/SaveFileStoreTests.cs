/*
 * Holds the file-backed and the in-memory save stores to one contract: named JSON records, with
 * the same names and the same malformed texts refused. Tests of shared behaviour build either
 * store through Make, while the others use one store alone, for real disk failures and stray files
 * or for the faults the memory store can simulate. Errors about a record carry its name, which the
 * tests check along with the state left behind. A separate class at the end covers flushing a
 * folder after a rename.
 */
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => ["file", "memory"];

    /// <summary>
    /// The file store gets a subfolder that does not exist yet, so listing and reading must cope
    /// without it and the first write must create it.
    /// </summary>
    private ISaveFileStore Make(string kind) =>
        kind == "file" ? new FileSaveFileStore(Path.Combine(_folder.Path, "records")) : new MemorySaveFileStore();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Records_are_written_read_listed_and_deleted(string kind)
    {
        var store = Make(kind);
        Assert.Empty(store.List());
        Assert.Null(store.Read("outbox"));
        Assert.False(store.Exists("outbox"));

        store.Write("outbox", """{"items":[1,2]}""");
        store.Write("profile.wallet", """{"coins":"Zoë 名前"}""");
        // A second write under the same name replaces the record, so the list below still shows it
        // once.
        store.Write("outbox", """{"items":[]}""");

        Assert.True(store.Exists("outbox"));
        Assert.Equal("""{"items":[]}""", store.Read("outbox"));
        Assert.Equal("""{"coins":"Zoë 名前"}""", store.Read("profile.wallet"));
        Assert.Equal(["outbox", "profile.wallet"], store.List());

        store.Delete("outbox");
        // Deleting a record that does not exist is no error.
        store.Delete("never-written");
        Assert.Null(store.Read("outbox"));
        Assert.Equal(["profile.wallet"], store.List());
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/rooted")]
    [InlineData("C:stuff")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a..b")]
    [InlineData("")]
    [InlineData(" padded")]
    [InlineData("trailing.")]
    [InlineData(".hidden")]
    [InlineData("nul")]
    [InlineData("con.wallet")]
    [InlineData("what?")]
    [InlineData("tab\there")]
    public void Names_that_could_leave_the_folder_or_trouble_a_file_system_are_refused(string name)
    {
        // Both stores must refuse the same names, or code tested against the memory store could
        // fail on disk. Names like "nul" and "con.wallet" are reserved on Windows but are refused
        // on every system, so a record's name stays portable.
        foreach (var kind in new[] { "file", "memory" })
        {
            var store = Make(kind);
            Assert.Throws<ArgumentException>(() => store.Write(name, "{}"));
            Assert.Throws<ArgumentException>(() => store.Read(name));
            Assert.Throws<ArgumentException>(() => store.Delete(name));
            Assert.Throws<ArgumentException>(() => store.Exists(name));
        }

        // Looks through all levels, so even creating the store's own subfolder for a refused call
        // would fail here.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Text_that_is_not_well_formed_json_is_refused(string kind)
    {
        var store = Make(kind);

        var e = Assert.Throws<ArgumentException>(() => store.Write("outbox", "{\"a\":"));

        Assert.Contains("'outbox'", e.Message);
        // The text is checked before anything is stored, so a refused write leaves no record.
        Assert.False(store.Exists("outbox"));
    }

    [Fact]
    public void A_failed_file_write_raises_with_the_record_name_and_keeps_the_previous_record()
    {
        var store = new FileSaveFileStore(_folder.Path);
        store.Write("slot", """{"turn":1}""");
        // This store's folder is the path of an existing file, the "slot" record, so nothing can
        // be written inside it.
        var blocked = new FileSaveFileStore(Path.Combine(_folder.Path, "slot.json"));

        var e = Assert.Throws<SaveFileStoreException>(() => blocked.Write("inner", "{}"));
        Assert.Equal("inner", e.RecordName);

        // A folder where the record's file belongs makes the final rename fail.
        Directory.CreateDirectory(_folder.File("outbox.json"));
        e = Assert.Throws<SaveFileStoreException>(() => store.Write("outbox", """{"turn":2}"""));
        Assert.Equal("outbox", e.RecordName);
        Assert.Contains("'outbox'", e.Message);
        // The file system's own error is kept as the inner exception, so the cause is not lost
        // behind the record's name.
        Assert.IsAssignableFrom<IOException>(e.InnerException);
        // The new text goes to a temp file that is then renamed; when the rename fails, the temp
        // file has to be cleaned up.
        Assert.False(File.Exists(_folder.File("outbox.json.tmp")));
        Assert.Equal("""{"turn":1}""", store.Read("slot"));
    }

    [Fact]
    public void The_memory_store_fails_writes_on_request()
    {
        var store = new MemorySaveFileStore();
        store.Write("outbox", "[]");
        // Only this one record fails; the write to "other" below still goes through.
        store.FailWritesOf("outbox");

        Assert.Equal("outbox", Assert.Throws<SaveFileStoreException>(() => store.Write("outbox", "[1]")).RecordName);
        // The refused "[1]" must not have replaced the earlier text.
        Assert.Equal("[]", store.Read("outbox"));
        store.Write("other", "[]");

        store.FailWrites = true;
        Assert.Throws<SaveFileStoreException>(() => store.Write("other", "[2]"));
        // Counts successful writes only: the first to "outbox" and the first to "other" make 2,
        // and the two refused ones add nothing.
        Assert.Equal(2, store.WriteCount);

        store.MarkCorrupt("other");
        Assert.Equal("other", Assert.Throws<SaveFileCorruptException>(() => store.Read("other")).RecordName);
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A })]
    [InlineData(new byte[] { 0x22, 0xFF, 0x22 })]
    public void A_corrupt_file_raises_on_read_naming_the_record(byte[] content)
    {
        var store = new FileSaveFileStore(_folder.Path);
        // Written straight to disk under the record's name plus ".json", because the store itself
        // would refuse such content.
        File.WriteAllBytes(_folder.File("profile.wallet.json"), content);

        var e = Assert.Throws<SaveFileCorruptException>(() => store.Read("profile.wallet"));

        Assert.Equal("profile.wallet", e.RecordName);
        Assert.Contains("'profile.wallet'", e.Message);
    }

    [Fact]
    public void Files_that_are_not_records_are_not_listed_and_a_bom_is_read_past()
    {
        var store = new FileSaveFileStore(_folder.Path);
        store.Write("outbox", "{}");
        File.WriteAllText(_folder.File("outbox.json.tmp"), "{\"torn");
        File.WriteAllText(_folder.File("notes.txt"), "x");
        File.WriteAllText(_folder.File(".hidden.json"), "{}");
        // Stands for a record edited by hand in a program that puts a byte order mark in front;
        // the text read back must start at the bracket.
        File.WriteAllBytes(_folder.File("edited.json"), [0xEF, 0xBB, 0xBF, (byte)'[', (byte)']']);

        // The list is sorted by name, as "edited" was added last yet comes first. The temp file,
        // the text file and the dot file are left out.
        Assert.Equal(["edited", "outbox"], store.List());
        Assert.Equal("[]", store.Read("edited"));
        Assert.Equal("{}", store.Read("outbox"));
    }
}

public sealed class FolderFlushTests
{
    [Fact]
    public void The_folder_of_a_renamed_file_is_flushed_on_linux_and_a_missing_folder_fails_quietly()
    {
        using var folder = new TempFolder();
        // The file itself is never created, so only its folder has to exist. The result tells
        // whether a flush took place, which is expected on Linux alone.
        Assert.Equal(OperatingSystem.IsLinux(), FolderFlush.AfterRenameOf(folder.File("slot.save")));
        // A missing folder gives false and not an exception, so a caller need not guard the call.
        Assert.False(FolderFlush.AfterRenameOf(Path.Combine(folder.Path, "gone", "slot.save")));
    }
}
