/*
 * Pins how the slot record behaves for its sources: the stored profile text, JSON passed in,
 * server values and purchases. The tests drive the static CustomCampaignSlotManager and compare
 * its properties, the text under its preferences key and a running count of OnChanged calls. Since
 * that state is static, the constructor and Dispose both reset it around a test.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.CustomCampaigns;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Editor;

/// <summary>The player's record of custom-campaign slots: what each source may write, and what it announces.</summary>
public sealed class CustomCampaignSlotRecordTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private int _changes;

    public CustomCampaignSlotRecordTests()
    {
        Preferences.UseMemory();
        // The reset also drops OnChanged listeners, so the counter has to be attached after it.
        CustomCampaignSlotManager.ResetStatics();
        CustomCampaignSlotManager.OnChanged += () => _changes++;
    }

    public void Dispose()
    {
        CustomCampaignSlotManager.ResetStatics();
        _log.Dispose();
    }

    private static string Stored() => ScopedPlayerPrefs.GetString(CustomCampaignSlotManager.PlayerPrefsBaseKey);

    /// <summary>
    /// A negative count reads as 0 without a warning, and a missing flag reads as false. Empty text
    /// is an ordinary empty record, while broken JSON gives the same record plus one warning.
    /// </summary>
    [Theory]
    [InlineData("""{"purchasedSlotCount":-3,"hasUsedFreeAdSlot":true}""", 0, true, null)]
    [InlineData("""{"purchasedSlotCount":4}""", 4, false, null)]
    [InlineData("", 0, false, null)]
    [InlineData("[1,", 0, false, "[CustomCampaignSlotManager] Failed to parse local data: ")]
    public void LoadReadsTheProfilesRecordQuietly(string stored, int count, bool freeSlotUsed, string? warning)
    {
        ScopedPlayerPrefs.SetString(CustomCampaignSlotManager.PlayerPrefsBaseKey, stored);

        CustomCampaignSlotManager.Load();

        Assert.Equal((count, freeSlotUsed, 0), (CustomCampaignSlotManager.PurchasedSlotCount, CustomCampaignSlotManager.HasUsedFreeAdSlot, _changes));
        // Loading does not write back: the first row still has -3 in storage although the property
        // says 0.
        Assert.Equal(stored, Stored());
        if (warning is null) Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Warning);
        else Assert.StartsWith(warning, Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning).Text);
    }

    [Fact]
    public void EveryWriteIsStoredAndAnnouncedOnceAndNothingIsWrittenForNoSlots()
    {
        CustomCampaignSlotManager.LoadFromJson("");
        CustomCampaignSlotManager.AddPurchasedSlots(0, cloudSave: true);
        CustomCampaignSlotManager.AddPurchasedSlots(-1, cloudSave: true);
        Assert.Equal(0, _changes);

        CustomCampaignSlotManager.LoadFromJson("""{"purchasedSlotCount":1,"hasUsedFreeAdSlot":true}""");
        Assert.Equal((1, true, 1), (CustomCampaignSlotManager.PurchasedSlotCount, CustomCampaignSlotManager.HasUsedFreeAdSlot, _changes));

        // Server state replaces both values rather than merging, so a used free slot can turn
        // unused again.
        CustomCampaignSlotManager.ApplySlotStateFromServer(2, false);
        Assert.Equal((2, false, 2), (CustomCampaignSlotManager.PurchasedSlotCount, CustomCampaignSlotManager.HasUsedFreeAdSlot, _changes));
        Assert.Equal(CustomCampaignSlotManager.GetJson(), Stored());

        // -5 is clamped to 0 and still counts as an announced change.
        CustomCampaignSlotManager.ApplyPurchasedSlotCountFromServer(-5);
        Assert.Equal((0, 3), (CustomCampaignSlotManager.PurchasedSlotCount, _changes));

        CustomCampaignSlotManager.AddPurchasedSlots(2, cloudSave: true);
        Assert.Equal(("""{"purchasedSlotCount":2,"hasUsedFreeAdSlot":false}""", 4), (Stored(), _changes));

        // Signing out empties the record and forgets who listened.
        CustomCampaignSlotManager.ResetStatics();
        CustomCampaignSlotManager.AddPurchasedSlots(1, cloudSave: false);
        // The count is 1 and not 3 because the reset cleared the 2 bought before. The counter
        // stays at 4 because its listener is gone.
        Assert.Equal((1, 4), (CustomCampaignSlotManager.PurchasedSlotCount, _changes));
    }
}
