/*
 * Checks how GameOptions moves settings between its static fields and Preferences. Load fills the
 * fields from stored keys or defaults, passes the quality on to GraphicsQuality and a usable
 * window size to WindowSize, and Save writes the fields back. All three hold static state that
 * outlives a test, so it is reset both before and after each one. Tests plant raw values in an
 * in-memory store to decide what Load finds.
 */
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Menus;

public sealed class GameOptionsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the memory store is in place before
    /// anything is reset. It is the same store GameOptions uses, which lets tests check what Save
    /// wrote.
    /// </summary>
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();

    public GameOptionsTests()
    {
        WindowSize.Reset();
        GameOptions.ResetStatics();
        GraphicsQuality.Reset();
    }

    public void Dispose()
    {
        WindowSize.Reset();
        GameOptions.ResetStatics();
        GraphicsQuality.Reset();
    }

    [Fact]
    public void EmptyPreferencesLoadTheDefaults()
    {
        // Starting from level 0 shows that the 2 asserted below comes from Load applying "medium".
        GraphicsQuality.SetLevel(0);

        GameOptions.Load();

        Assert.True(GameOptions.isLoaded);
        Assert.Equal(2, GameOptions.language);
        Assert.Equal(("normal", "normal"), (GameOptions.sensitivity, GameOptions.zoomSpeed));
        Assert.False(GameOptions.fogOfWarEnabled);
        Assert.Equal("medium", GameOptions.quality);
        Assert.Equal(2, GraphicsQuality.Level);
        Assert.True(GameOptions.bloodEnabled);
        Assert.True(GameOptions.corpsesEnabled);
        Assert.Equal((1f, 1f, 1f), (GameOptions.soundVolume, GameOptions.ambianceVolume, GameOptions.musicVolume));
        Assert.Equal(0, GameOptions.uiResolutionIndex);
    }

    /// <summary>
    /// The rows with 2 rule out a plain non-zero check. Blood and corpses default to on, so their
    /// rows also show that a stored value beats the default.
    /// </summary>
    [Theory]
    [InlineData(GameOptions.KEY_FOGOFWAR, 1, true)]
    [InlineData(GameOptions.KEY_FOGOFWAR, 2, false)]
    [InlineData(GameOptions.KEY_BLOOD, 0, false)]
    [InlineData(GameOptions.KEY_BLOOD, 2, false)]
    [InlineData(GameOptions.KEY_CORPSES, 0, false)]
    public void FlagsAreOnOnlyWhenStoredAsExactlyOne(string key, int stored, bool expected)
    {
        _prefs.SetInt(key, stored);

        GameOptions.Load();

        // Any key without its own arm falls through to corpses, so a new flag in the data needs a
        // new arm here.
        var actual = key switch
        {
            GameOptions.KEY_FOGOFWAR => GameOptions.fogOfWarEnabled,
            GameOptions.KEY_BLOOD => GameOptions.bloodEnabled,
            _ => GameOptions.corpsesEnabled,
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("low", 0)]
    [InlineData("high", 4)]
    [InlineData("ultra", 2)]
    public void QualityTextSelectsTheEnginePresetOrLeavesIt(string stored, int level)
    {
        // Level 2 is the starting point that "ultra" must leave alone: an unknown name is kept as
        // text but selects no preset, while "low" and "high" move the level to 0 and 4.
        GraphicsQuality.SetLevel(2);
        _prefs.SetString(GameOptions.KEY_QUALITY, stored);

        GameOptions.Load();

        Assert.Equal(stored, GameOptions.quality);
        Assert.Equal(level, GraphicsQuality.Level);
    }

    [Fact]
    public void SavedOptionsLoadBackAfterAReset()
    {
        GameOptions.Load();
        // These values differ from the defaults that an empty store loads, so a field skipped by
        // Save or Load would show up after the reset.
        GameOptions.language = 12;
        GameOptions.sensitivity = "veryfast";
        GameOptions.zoomSpeed = "slow";
        GameOptions.fogOfWarEnabled = true;
        GameOptions.quality = "low";
        GameOptions.bloodEnabled = false;
        GameOptions.corpsesEnabled = false;
        GameOptions.soundVolume = 0.25f;
        GameOptions.ambianceVolume = 0.5f;
        GameOptions.musicVolume = 0f;
        GameOptions.uiResolutionIndex = 2;
        GameOptions.windowSize = "1920x1080";
        GameOptions.Save();

        // Only the static fields are cleared; the store keeps what Save wrote. Language falls to
        // the bare 0 here, not to the 2 that Load uses as its default.
        GameOptions.ResetStatics();
        Assert.False(GameOptions.isLoaded);
        Assert.Equal(0, GameOptions.language);
        GameOptions.Load();

        // The literal key names pin the stored format: renaming a key constant would orphan
        // settings already saved, and would fail here.
        Assert.Equal(12, _prefs.GetInt("language"));
        Assert.Equal(1, _prefs.GetInt("fogofwar"));
        Assert.Equal(0.25f, _prefs.GetFloat("soundVolume2"));
        Assert.Equal(2, _prefs.GetInt("uiResolution"));
        Assert.Equal((12, "veryfast", "slow", true, "low"), (GameOptions.language, GameOptions.sensitivity, GameOptions.zoomSpeed, GameOptions.fogOfWarEnabled, GameOptions.quality));
        Assert.Equal((false, false), (GameOptions.bloodEnabled, GameOptions.corpsesEnabled));
        Assert.Equal((0.25f, 0.5f, 0f), (GameOptions.soundVolume, GameOptions.ambianceVolume, GameOptions.musicVolume));
        Assert.Equal(2, GameOptions.uiResolutionIndex);
        Assert.Equal("1920x1080", GameOptions.windowSize);
        Assert.Equal((1920, 1080), WindowSize.Requested);
    }

    /// <summary>
    /// "huge" cannot be read as a size and "320x200" can but is below the minimum, so neither leads
    /// to a request; "1280x720" does.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("huge", false)]
    [InlineData("320x200", false)]
    [InlineData("1280x720", true)]
    public void OnlyAReadableWindowSizeOfAtLeastTheMinimumIsAskedFor(string stored, bool asked)
    {
        _prefs.SetString(GameOptions.KEY_WINDOWSIZE, stored);

        GameOptions.Load();

        Assert.Equal(asked, WindowSize.Requested is not null);
    }
}
