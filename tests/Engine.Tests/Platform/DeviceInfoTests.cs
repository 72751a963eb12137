/*
 * Checks how the system's culture is turned into a region and a language, and how the machine id
 * is kept in a folder. The culture tests call static functions directly; the id tests build
 * several SystemDeviceInfo objects on one temporary folder, so the file there is all they share.
 */
using System.Globalization;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// A language alone, the numeric area 001 and the invariant culture have no two-letter region
    /// and give an empty text.
    /// </summary>
    [Theory]
    [InlineData("fr-BE", "BE")]
    [InlineData("en-US", "US")]
    [InlineData("de", "")]
    [InlineData("en-001", "")]
    [InlineData("", "")]
    public void RegionIsTwoLettersOfASpecificCultureOnly(string culture, string expected)
    {
        Assert.Equal(expected, SystemDeviceInfo.RegionOf(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The invariant culture's own two-letter code is "iv", so the empty code expected here needs a
    /// case of its own.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "French", "fr")]
    [InlineData("en-GB", "English", "en")]
    [InlineData("pt", "Portuguese", "pt")]
    [InlineData("", "Unknown", "")]
    public void LanguageIsNamedInEnglishWithoutTheRegion(string culture, string name, string code)
    {
        Assert.Equal((name, code), SystemDeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void MachineIdIsStableAcrossInstances()
    {
        using var folder = new TempFolder();
        var first = new SystemDeviceInfo(folder.Path).MachineId;
        var second = new SystemDeviceInfo(folder.Path).MachineId;

        Assert.Equal(first, second);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Theory]
    [InlineData("not a guid")]
    [InlineData("")]
    public void CorruptMachineIdIsReplacedAndKept(string stored)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(MachineIdStore.FileName), stored);
        using var log = CapturingLogSink.Attach();

        var replaced = new SystemDeviceInfo(folder.Path).MachineId;

        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.True(log.Contains("[MachineIdStore]", LogLevel.Warning));
        // A further instance reads the same id, which shows that the replacement was written to
        // the folder.
        Assert.Equal(replaced, new SystemDeviceInfo(folder.Path).MachineId);
    }
}
