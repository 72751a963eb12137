/*
 * Checks the rule that restricts paid loot boxes by region, and where the region code comes from.
 * Each test installs a fake device through UseDevice, optionally sends a server code, then asks
 * the service and compares its answer with the log and the number of device reads. The service
 * remembers the region in static state, so it is made to forget before and after each test, and
 * the device has to be installed before the first question.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Services;

namespace Flaglings.Game.Tests.Foundation;

public sealed class RegionRestrictionTests : IDisposable
{
    /// <summary>Counts how often the region is asked for, and can fail the question.</summary>
    private sealed class CountingDevice(string region, bool fails = false) : IDeviceInfo
    {
        public int RegionReads { get; private set; }

        public string RegionCode
        {
            get
            {
                // Counted before the possible throw, so a failed read also counts as one question
                // asked.
                RegionReads++;
                return fails ? throw new InvalidOperationException("no locale service") : region;
            }
        }

        public string LanguageName => "English";
        public string LanguageCode => "en";
        public DeviceKind Kind => DeviceKind.Handheld;
        public bool HasMouse => false;
        public bool HasTouch => true;
        public bool IsDevelopmentBuild => false;
        public string DeviceModel => "Counting Device";
        public string MachineId => "00000000000000000000000000000002";
    }

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public RegionRestrictionTests() => RegionRestrictionService.ForgetRegionForTests();

    /// <summary>
    /// Both the remembered region and the installed device are static and would otherwise carry
    /// over into later tests.
    /// </summary>
    public void Dispose()
    {
        RegionRestrictionService.ForgetRegionForTests();
        DeviceInfo.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// Installs the device and hands it back so that a test can check its read count. With fails
    /// set, the region text is never returned.
    /// </summary>
    private static CountingDevice UseDevice(string region, bool fails = false)
    {
        var device = new CountingDevice(region, fails);
        DeviceInfo.Use(device);
        return device;
    }

    /// <summary>
    /// Letter case is ignored, but the whole code has to match: "B" is only the start of "BE" and
    /// stays unrestricted, as does an empty code.
    /// </summary>
    [Theory]
    [InlineData("BE", true)]
    [InlineData("be", true)]
    [InlineData("bE", true)]
    [InlineData("NL", false)]
    [InlineData("B", false)]
    [InlineData("", false)]
    public void OnlyTheBannedRegionIsRestrictedInAnyCase(string region, bool restricted)
    {
        UseDevice(region);

        Assert.Equal(restricted, RegionRestrictionService.ArePaidLootBoxesRestricted());
        Assert.True(_log.Contains("[RegionRestriction] Device region: " + region, LogLevel.Info));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnknownOrUnreadableRegionIsAskedOnceAndRestrictsNothing(bool fails)
    {
        // An empty answer and an exception both have to be remembered as an empty code. Three
        // questions follow, yet one read and one log line are expected; treating empty as "not yet
        // known" would ask the device again each time.
        var device = UseDevice("", fails);

        Assert.False(RegionRestrictionService.ArePaidLootBoxesRestricted());
        Assert.Equal("", RegionRestrictionService.GetDeviceRegionCode());
        Assert.False(RegionRestrictionService.ArePaidLootBoxesRestricted());

        Assert.Equal(1, device.RegionReads);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void AServerCodeReplacesTheDeviceCodeInUpperCase()
    {
        var device = UseDevice("NL");
        Assert.False(RegionRestrictionService.ArePaidLootBoxesRestricted());

        // The device code is already remembered from the question above, so the server code must
        // replace it, not just fill a gap. It is stored as "BE" although sent as "be".
        RegionRestrictionService.SetRegionFromServer("be");

        Assert.Equal("BE", RegionRestrictionService.GetDeviceRegionCode());
        Assert.True(RegionRestrictionService.ArePaidLootBoxesRestricted());
        Assert.True(_log.Contains("[RegionRestriction] Server region override: BE", LogLevel.Info));
        Assert.Equal(1, device.RegionReads);
    }

    [Fact]
    public void AServerCodeBeforeTheFirstQuestionMeansTheDeviceIsNeverAsked()
    {
        // The device would answer with the restricted region, so an unrestricted result together
        // with zero reads proves that the server code alone decided.
        var device = UseDevice("BE");

        RegionRestrictionService.SetRegionFromServer("nl");

        Assert.False(RegionRestrictionService.ArePaidLootBoxesRestricted());
        Assert.Equal(0, device.RegionReads);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingServerCodeLeavesTheDeviceCodeInPlace(string? serverCode)
    {
        UseDevice("BE");
        Assert.True(RegionRestrictionService.ArePaidLootBoxesRestricted());

        // Null and empty both mean no override, so the restricted device region stays in force and
        // no override is logged.
        RegionRestrictionService.SetRegionFromServer(serverCode);

        Assert.Equal("BE", RegionRestrictionService.GetDeviceRegionCode());
        Assert.False(_log.Contains("Server region override"));
    }
}
