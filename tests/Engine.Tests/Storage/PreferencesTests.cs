/*
 * Pins down how preferences behave in memory, in their JSON file and behind the static facade.
 * Values are kept by kind and reach the disk on a save or on dispose, so most file tests write
 * with one store and check with a second one on the same folder. The damage tests put a bad file
 * in place before the store is built, because loading happens in the constructor. Each test gets
 * its own temporary folder, which goes away on dispose.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    // No host here: what these tests set up stays in a context of their own, apart from the tests beside them.
    private readonly EngineContext _context = EngineContext.EnsureOwn();

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsFile => _folder.File(FilePreferences.DefaultFileName);

    private static void WriteGoodFile(string folder)
    {
        // There is no call to save: disposal at the end of the method writes the file, and the
        // test of torn saves relies on finding both values there.
        using var prefs = new FilePreferences(folder);
        prefs.SetInt("level", 3);
        prefs.SetString("name", "Ada");
    }

    [Fact]
    public void Values_survive_into_a_new_store_on_the_same_folder_with_their_kinds()
    {
        using (var prefs = new FilePreferences(_folder.Path))
        {
            prefs.SetInt("level", -12);
            prefs.SetFloat("volume", 0.1f);
            prefs.SetFloat("broken", float.NaN);
            prefs.SetString("name", "Zoë \"the\" 名前\n");
            prefs.SetString("empty", "");
            // Set and deleted before the save, so the key must not show up in the store that loads
            // the file.
            prefs.SetInt("removed", 1);
            prefs.DeleteKey("removed");

            using var early = new FilePreferences(_folder.Path);
            // Setting a value only changes the store in memory, so a second store opened before
            // the save finds nothing.
            Assert.False(early.HasKey("level"));
            prefs.Save();
        }

        using var again = new FilePreferences(_folder.Path);
        Assert.Equal(-12, again.GetInt("level"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        // JSON has no number for NaN, so this holds only if the file carries it in some other
        // form.
        Assert.True(float.IsNaN(again.GetFloat("broken")));
        Assert.Equal("Zoë \"the\" 名前\n", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("removed"));
        // "level" was stored as the int -12 and "volume" as the float 0.1, so reading them as a
        // text and an int gives the caller's defaults, not "-12" or 0.
        Assert.Equal("fallback", again.GetString("level", "fallback"));
        Assert.Equal(5, again.GetInt("volume", 5));
        Assert.Equal(new[] { "prefs.json" }, _folder.FileNames());
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default_and_setting_replaces_the_kind()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("k", 4);
        // The key holds the int 4, and the result is the float default 0, not a converted 4.
        Assert.Equal(0f, prefs.GetFloat("k"));
        Assert.Equal("none", prefs.GetString("k", "none"));

        prefs.SetString("k", "text");
        // The text took the place of the int under the same key; if kinds were kept side by side,
        // this would still give 4.
        Assert.Equal(-1, prefs.GetInt("k", -1));
        Assert.Equal("text", prefs.GetString("k"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("k"));
    }

    [Fact]
    public void The_facade_uses_the_installed_store()
    {
        var installed = new MemoryPreferences();
        Preferences.Use(installed);
        try
        {
            Preferences.SetInt("coins", 7);
            Preferences.Save();
            Assert.Equal(7, installed.GetInt("coins"));
            Assert.Equal(1, installed.SaveCount);
            Assert.Same(installed, Preferences.Current);
        }
        finally
        {
            // The installed store is static state, so it is replaced even after a failed
            // assertion. The check below then shows that the coins stayed behind in the old store.
            Preferences.UseMemory();
        }

        Assert.False(Preferences.HasKey("coins"));
    }

    [Theory]
    [InlineData("""{"ints":{"level":99}}""")]
    [InlineData("{\"ints\":{\"lev")]
    [InlineData("")]
    public void A_temp_file_left_by_a_torn_save_is_removed_and_the_last_good_file_loads(string tempContent)
    {
        WriteGoodFile(_folder.Path);
        // The first case is complete, valid JSON with level 99, so getting 3 below proves that a
        // leftover temp file is dropped even when it could be read.
        File.WriteAllText(PrefsFile + ".tmp", tempContent);

        using var prefs = new FilePreferences(_folder.Path);

        Assert.Equal(3, prefs.GetInt("level"));
        Assert.Equal("Ada", prefs.GetString("name"));
        Assert.Equal(new[] { "prefs.json" }, _folder.FileNames());
    }

    /// <summary>
    /// The label is shown when the first assertion fails. The rows run from content that does not
    /// parse to valid JSON of the wrong shape, such as a level of 1.5, which has to count as
    /// corruption and not be rounded.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "{\"ints\": {"u8.ToArray() },
        { "zeros from a lost write", new byte[64] },
        { "not UTF-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D] },
        { "an array", "[1,2]"u8.ToArray() },
        { "a section that is no object", """{"ints":[1]}"""u8.ToArray() },
        { "a value of the wrong kind", """{"ints":{"level":"3"}}"""u8.ToArray() },
        { "a fraction where an int belongs", """{"ints":{"level":1.5}}"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        // Attached before the store is built, because the warning is raised while the constructor
        // loads the file.
        using var log = CapturingLogSink.Attach();

        // The moved file is named after the clock's UTC time to the second, so a fixed clock makes
        // the name predictable: 10:45:00 ends up as T104500Z.
        using var prefs = new FilePreferences(_folder.Path, time: new FixedTime(new DateTimeOffset(2026, 12, 26, 10, 45, 0, TimeSpan.Zero)));

        Assert.False(prefs.HasKey("level"), what);
        var aside = PrefsFile + ".corrupt-20261226T104500Z";
        // The moved file must keep the exact bytes, so that nothing of the player's data is lost
        // by starting empty.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsFile));
        Assert.True(log.Contains($"[Preferences] '{PrefsFile}' is corrupt", LogLevel.Warning));
        Assert.True(log.Contains(aside, LogLevel.Warning));

        prefs.SetInt("level", 1);
        prefs.Save();
        using var again = new FilePreferences(_folder.Path);
        Assert.Equal(1, again.GetInt("level"));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_gets_its_own_name()
    {
        // Both stores share one frozen clock, so both moved files want the same name. The second
        // gets "-2" and the first is not overwritten.
        var time = new FixedTime(new DateTimeOffset(2026, 12, 26, 10, 45, 0, TimeSpan.Zero));
        File.WriteAllText(PrefsFile, "first");
        using (new FilePreferences(_folder.Path, time: time))
        {
        }

        File.WriteAllText(PrefsFile, "second");
        using (new FilePreferences(_folder.Path, time: time))
        {
        }

        Assert.Equal("first", File.ReadAllText(PrefsFile + ".corrupt-20261226T104500Z"));
        Assert.Equal("second", File.ReadAllText(PrefsFile + ".corrupt-20261226T104500Z-2"));
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_values_and_a_later_save_writes_them()
    {
        using var prefs = new FilePreferences(_folder.Path);
        prefs.SetInt("level", 8);
        // A folder under the file's name blocks the save. It is made after the constructor has
        // run, so the load itself meets no obstacle.
        Directory.CreateDirectory(PrefsFile);
        using var log = CapturingLogSink.Attach();

        prefs.Save();

        Assert.True(log.Contains($"[Preferences] Could not save '{PrefsFile}'", LogLevel.Error));
        Assert.Equal(8, prefs.GetInt("level"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        Directory.Delete(PrefsFile);
        // The level is not set again before this retry, so a failed save must leave the store
        // knowing that it still has something to write.
        prefs.Save();
        using var again = new FilePreferences(_folder.Path);
        Assert.Equal(8, again.GetInt("level"));
    }
}
