/*
 * Feeds JSON records to the static ChallengeRewards, by load, by merge or from stored preferences,
 * and reads back the unlocked ids and what one country wears. The catalogue is three cosmetics
 * built here, and it is handed over after the countries are loaded. Preferences are stored per
 * profile, so a test changes profile by setting _signedIn and calling Load again. Dispose resets
 * the statics so that no record, catalogue or sign-in answer outlives its test.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The cosmetics record: what a stored or incoming record unlocks and puts on, merges that keep local progress, and the profile it belongs to.</summary>
public sealed class CosmeticsRecordTests : IDisposable
{
    /// <summary>
    /// Attached as a field initialiser, so it is listening before the constructor body runs.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new();
    /// <summary>
    /// Null means signed out, when the guest id names the profile. The sign-in lambda reads this
    /// field at each call, so assigning it is enough to change player.
    /// </summary>
    private string? _signedIn;
    private static readonly CustomHatData Hat5 = Cosmetic(5, CosmeticType.Hat);
    private static readonly CustomHatData Hat7 = Cosmetic(7, CosmeticType.Hat);
    private static readonly CustomHatData Coat6 = Cosmetic(6, CosmeticType.Coat);

    public CosmeticsRecordTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _signedIn);
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        ChallengeRewards.ResetStatics();
        // ResetStatics has to come before this call, because a record that is still waiting from
        // earlier would be applied as soon as the catalogue arrives.
        ChallengeRewards.InitWithCatalog([Hat5, Coat6, Hat7]);
    }

    public void Dispose()
    {
        ChallengeRewards.ResetStatics();
        FlaglingGetter.ResetStatics();
        LocalProfileScope.ResetStatics();
        _content.Dispose();
        Preferences.UseMemory();
        _log.Dispose();
    }

    /// <summary>
    /// Just the data object for the cosmetic's own type is filled, so a hat has no coatData and a
    /// coat no hatData.
    /// </summary>
    internal static CustomHatData Cosmetic(int id, CosmeticType type) =>
        new() { uniqueId = new IntId { id = id }, cosmeticType = type, hatData = type == CosmeticType.Hat ? new HatData() : null, coatData = type == CosmeticType.Coat ? new CoatData() : null };

    /// <summary>
    /// Looked up on each use, since the constructor reloads the countries for each test and a kept
    /// reference would be to an old one.
    /// </summary>
    private static CountryData France => FlaglingGetter.GetBall(1)!;

    /// <summary>
    /// The returned bools are ignored: an empty slot leaves null in the out value, which is written
    /// as 0.
    /// </summary>
    private static string Worn()
    {
        ChallengeRewards.TryGetHatRewardForCountry(France, out var hat);
        ChallengeRewards.TryGetCoatRewardForCountry(France, out var coat);
        return $"hat {hat?.uniqueId.id ?? 0} coat {coat?.uniqueId.id ?? 0}";
    }

    /// <summary>
    /// In order: a repeated 5 counts once and 999 is not in the catalogue; coat 6 in the hat list
    /// is refused; the same coat in the mixed RewardSelections goes to the coat slot; unknown
    /// country 99 is passed over, and hat 5 is worn without being unlocked; HatSelections wins over
    /// RewardSelections, so hat 7 stays and 5 is ignored.
    /// </summary>
    public static TheoryData<string, string, string> Records => new()
    {
        // record, unlocked ids, what France wears
        { """{"UnlockedRewards":[5,5,999]}""", "5", "hat 0 coat 0" },
        { """{"UnlockedRewards":[],"HatSelections":[{"countryDataId":1,"customHatDataId":6}]}""", "", "hat 0 coat 0" },
        { """{"UnlockedRewards":[],"RewardSelections":[{"countryDataId":1,"customHatDataId":6}]}""", "", "hat 0 coat 6" },
        { """{"UnlockedRewards":[6],"HatSelections":[{"countryDataId":1,"customHatDataId":5}],"CoatSelections":[{"countryDataId":1,"customHatDataId":6},{"countryDataId":99,"customHatDataId":6}]}""", "6", "hat 5 coat 6" },
        { """{"HatSelections":[{"countryDataId":1,"customHatDataId":7}],"RewardSelections":[{"countryDataId":1,"customHatDataId":5}]}""", "", "hat 7 coat 0" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void ARecordUnlocksOnlyCatalogueCosmeticsAndPutsEachInTheSlotOfItsType(string record, string unlocked, string worn)
    {
        ChallengeRewards.LoadFromJson(record);

        Assert.Equal(unlocked, string.Join(",", ChallengeRewards.UnlockedRewardIds));
        Assert.Equal(worn, Worn());
    }

    [Fact]
    public void AnOldSingleListRecordIsRewrittenInTheNewFormOnLoad()
    {
        // Written straight to preferences, so that Load itself has to find the old form and save
        // the new one.
        ScopedPlayerPrefs.SetString(ChallengeRewards.BaseKey, """{"UnlockedRewards":[5],"RewardSelections":[{"countryDataId":1,"customHatDataId":5}]}""");

        ChallengeRewards.Load();

        var stored = ScopedPlayerPrefs.GetString(ChallengeRewards.BaseKey);
        Assert.Contains("\"HatSelections\":[{\"countryDataId\":1,\"customHatDataId\":5}]", stored, StringComparison.Ordinal);
        Assert.Contains("\"RewardSelections\":[]", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void MergesKeepLocalProgressAndSayWhenTheyDid()
    {
        ChallengeRewards.UnlockReward(5);
        ChallengeRewards.SelectRewardWearForCountry(France, Hat5);

        // True, because the local 5 is missing from the cloud's list and is kept; the union is 5
        // and 6. The next merge names both, so nothing local was added to it and the answer is
        // false.
        Assert.True(ChallengeRewards.MergeOwnershipFromCloudJson("""{"UnlockedRewards":[6]}"""));
        Assert.False(ChallengeRewards.MergeOwnershipFromCloudJson("""{"UnlockedRewards":[5,6]}"""));
        Assert.Equal([5, 6], ChallengeRewards.UnlockedRewardIds);

        // The unlocked ids agree this time, so true comes from the hat alone: the incoming record
        // puts on 7 and the local 5 stays.
        Assert.True(ChallengeRewards.MergeFromJson("""{"UnlockedRewards":[5,6],"HatSelections":[{"countryDataId":1,"customHatDataId":7}]}"""));
        Assert.Equal("hat 5 coat 0", Worn());
        Assert.False(ChallengeRewards.MergeOwnershipFromCloudJson("{broken"));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[ChallengeRewards] Ignoring malformed cloud rewards JSON: ", StringComparison.Ordinal));
        // The ownership text leaves out what is worn: France still has hat 5, yet the selection
        // lists are empty.
        Assert.Equal("{\"UnlockedRewards\":[5,6],\"RewardSelections\":[],\"HatSelections\":[],\"CoatSelections\":[]}", ChallengeRewards.GetCloudOwnershipJson());
    }

    [Fact]
    public void ARecordBeforeTheCataloguesWaitsAndOnlyTheLatestIsAppliedAtStartUp()
    {
        // Takes away the catalogue that the constructor installed, to get back to the state before
        // start-up.
        ChallengeRewards.ResetStatics();

        ChallengeRewards.LoadFromJson("""{"UnlockedRewards":[5]}""");
        // Replaces the waiting record instead of joining it, although this is a merge: the result
        // below is 6, not 5 and 6.
        ChallengeRewards.MergeOwnershipFromCloudJson("""{"UnlockedRewards":[6]}""");
        Assert.Empty(ChallengeRewards.UnlockedRewardIds);

        ChallengeRewards.InitWithCatalog([Hat5, Coat6, Hat7]);
        Assert.Equal([6], ChallengeRewards.UnlockedRewardIds);
    }

    [Fact]
    public void WhatACountryWearsIsStoredWithItsProfileAndDrawnOnItsBall()
    {
        ChallengeRewards.SelectRewardWearForCountry(France, Hat7);
        // Wearing a cosmetic does not unlock it, and it need not be unlocked to be put on.
        Assert.False(ChallengeRewards.IsRewardUnlocked(7));
        Assert.Same(Hat7.hatData, France.HatMain);

        _signedIn = "A1";
        ChallengeRewards.Load();
        // A1 has nothing stored, so Load must also clear the guest's hat. Going back to the guest
        // reads hat 7 from that profile's record and draws it again.
        Assert.Equal("hat 0 coat 0", Worn());

        _signedIn = null;
        ChallengeRewards.Load();
        Assert.Equal("hat 7 coat 0", Worn());
        Assert.Same(Hat7.hatData, France.HatMain);
    }
}
