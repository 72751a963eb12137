/*
 * Exercises the static icon manager against in-memory preferences, where each profile's record
 * sits under a key ending in guest and the guest id, or auth and the account id. Tests switch
 * profile by assigning the sign-in fields, which the profile scope reads through delegates, and
 * the manager must then answer for the new profile. The cloud tests feed a selection and an owned
 * list into the merge and compare memory, store and write-back flags. The last two tests cover the
 * list built for the screens and a purchase against queued server replies. Dispose resets the
 * statics, or icons would carry over between tests.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>
/// Profile icons: each profile keeps its own, an older device-wide record goes to one profile once, start-up mends
/// the selection, the cloud copy merges with this profile's record, and the list the screens show.
/// </summary>
public sealed partial class ProfileIconTests : IDisposable
{
    /// <summary>
    /// Castle and Dragon have to be owned before they can stay selected. Crown is treated
    /// differently: it was free once, so finding it selected is enough to grant it. The purchase
    /// pattern spells Castle's address out, so the two must change together.
    /// </summary>
    private const string Castle = "icon_summoner_castle", Dragon = "icon_summoner_dragon", Crown = "icon_summoner_crown";
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Null stands for the guest. Assigning it is all a test does to change profile; no event tells
    /// the manager.
    /// </summary>
    private string? _signedIn;
    private bool _pending;
    /// <summary>
    /// Counters for the two change events. A test that checks them sets them to 0 first if it has
    /// already granted or selected something.
    /// </summary>
    private int _iconEvents, _ownedEvents;

    public ProfileIconTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _signedIn, () => _pending);
        SummonerIconManager.OnIconChanged += () => _iconEvents++;
        SummonerIconManager.OnOwnedIconsChanged += () => _ownedEvents++;
    }

    public void Dispose()
    {
        SummonerIconManager.ResetStatics();
        PlayerWallet.ResetStatics();
        LocalProfileScope.ResetStatics();
        Preferences.UseMemory();
        _log.Dispose();
    }

    /// <summary>
    /// Builds the same text the manager stores, for one icon
    /// {"addresses":["icon_summoner_castle"]}. The tests compare it as a string, so the parameter's
    /// name and the order of the addresses both count.
    /// </summary>
    private static string Owned(params string[] addresses) => JsonSerializer.Serialize(new { addresses });

    private static string OwnedText() => string.Join(",", SummonerIconManager.GetOwnedIcons());

    [Fact]
    public void EachProfileSeesCountsAndMergesOnlyItsOwnIcons()
    {
        SummonerIconManager.Load();
        SummonerIconManager.GrantIcon(Castle);
        Assert.True(SummonerIconManager.SetIcon(Castle));
        // The record is written under the guest's own key, and the older device-wide key must stay
        // absent; otherwise the next profile could take it over.
        Assert.Equal(Owned(Castle), Preferences.GetString("SummonerIconsOwned:guest:guest_g1", ""));
        Assert.False(Preferences.HasKey("SummonerIconsOwned"));

        // An account signs in: the guest's icons are neither shown nor merged into the account's cloud list.
        _signedIn = "A1";
        Assert.False(SummonerIconManager.HasIcon);
        Assert.False(SummonerIconManager.IsOwned(Castle));
        // The cloud sends a list but no selection. Had the guest's Castle leaked into this merge,
        // the result would hold two icons and the flag for icons the cloud lacks would be true.
        var merged = SummonerIconManager.LoadFromPlayFab("", Owned(Dragon), false, true, clearMissing: false, mergeOwned: true);
        Assert.Equal(Dragon, OwnedText());
        Assert.False(merged.preservedOwnedIcons);
        Assert.Equal(Owned(Dragon), Preferences.GetString("SummonerIconsOwned:auth:A1", ""));

        // Signing out forgets the account in memory, and the guest's own icons come back.
        _ownedEvents = _iconEvents = 0;
        // The reset comes while the account id is still set, and raises each event once so that
        // listeners drop the account's icons.
        SummonerIconManager.ResetAuthSession();
        Assert.Equal((1, 1), (_ownedEvents, _iconEvents));
        _signedIn = null;
        Assert.Equal(Castle, SummonerIconManager.SelectedAddress);
        Assert.Equal(Castle, OwnedText());

        // Only the guest's icons are evidence of guest progress; the account's are not.
        Assert.True(PlayFabAuthService.HasLocalGuestProgressEvidence());
        // Both guest keys are removed while the account's list stays in the store, so the false
        // below shows that records under an auth key are not counted.
        Preferences.DeleteKey("SummonerIconsOwned:guest:guest_g1");
        Preferences.DeleteKey("SummonerIconAddress:guest:guest_g1");
        Assert.False(PlayFabAuthService.HasLocalGuestProgressEvidence());
    }

    [Fact]
    public void ADeviceWideRecordGoesOnceToTheFirstProfileKnownForCertain()
    {
        Preferences.SetString("SummonerIconAddress", Castle);
        Preferences.SetString("SummonerIconsOwned", Owned(Castle, Dragon));

        // While sign-in is still being resolved the old record shows, but stays where it is.
        _pending = true;
        SummonerIconManager.Load();
        // The old selection can be read before it has an owner. Moving it now could hand an
        // account's icons to the guest, or the reverse.
        Assert.Equal(Castle, SummonerIconManager.SelectedAddress);
        Assert.True(Preferences.HasKey("SummonerIconsOwned"));
        Assert.False(Preferences.HasKey("SummonerIconsOwned:guest:guest_g1"));

        // The account that signs in takes it over.
        _pending = false;
        _signedIn = "A1";
        // No Load is called after the sign-in: reading the property is enough for the manager to
        // notice the new profile and move both device-wide keys to it.
        Assert.Equal(Castle, SummonerIconManager.SelectedAddress);
        Assert.Equal($"{Castle},{Dragon}", OwnedText());
        Assert.False(Preferences.HasKey("SummonerIconsOwned"));
        Assert.False(Preferences.HasKey("SummonerIconAddress"));
        Assert.Equal(Owned(Castle, Dragon), Preferences.GetString("SummonerIconsOwned:auth:A1", ""));

        // The guest does not get it a second time.
        SummonerIconManager.ResetAuthSession();
        _signedIn = null;
        // The move deleted the old keys, so the guest finds neither a record of its own nor
        // anything left to take over.
        Assert.False(SummonerIconManager.HasOwnedIcons);
        Assert.False(SummonerIconManager.HasIcon);
    }

    public static TheoryData<string, string?, string?, string, string, bool> StartUpCases => new()
    {
        // case, stored selection, stored owned list, selection after, owned after, a warning
        { "a formerly free icon still selected becomes owned", Crown, null, Crown, Crown, false },
        { "an icon neither free nor owned is cleared", Castle, null, "", "", true },
        { "the free default needs no ownership", "icon_unknown", null, "icon_unknown", "", false },
        { "an owned icon stays", Castle, Owned(Dragon, Castle), Castle, $"{Dragon},{Castle}", false },
        { "an unreadable list counts as empty", Castle, "{broken", "", "", true },
    };

    [Theory]
    [MemberData(nameof(StartUpCases))]
    public void StartUpMendsASelectionThatIsNotOwned(string name, string? selected, string? owned, string selectedAfter, string ownedAfter, bool warns)
    {
        // Null leaves the key unset, which is a different start from storing an empty text.
        if (selected is not null) Preferences.SetString("SummonerIconAddress:guest:guest_g1", selected);
        if (owned is not null) Preferences.SetString("SummonerIconsOwned:guest:guest_g1", owned);

        SummonerIconManager.Load();

        Assert.True(selectedAfter == SummonerIconManager.SelectedAddress, name);
        Assert.True(ownedAfter == OwnedText(), name);
        // The mended selection must reach the store as well as memory, or the same mending would
        // be due at the next start.
        Assert.Equal(selectedAfter, Preferences.GetString("SummonerIconAddress:guest:guest_g1", ""));
        Assert.Equal(warns, _log.Lines.Any(l => l.Text.StartsWith("[SummonerIcon] ", StringComparison.Ordinal)));
        // Mending during Load raises no events, even where the selection is cleared or an icon is
        // granted.
        Assert.Equal((0, 0), (_iconEvents, _ownedEvents));
    }

    /// <summary>
    /// The merged list keeps the cloud's order and appends what only the device has: cloud Dragon
    /// plus device Castle gives Dragon,Castle. In these rows the selection flag is set only where
    /// the cloud names a different icon from the one kept; a missing cloud selection doesn't set
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, bool, string, string, bool, bool> CloudCases => new()
    {
        // case; device selection and owned list; cloud selection and list (null: absent); a first restore here;
        // selection and owned list after; whether the device's owned icons or selection must be written back
        { "icons the cloud lacks are kept", Castle, Castle, null, Owned(Dragon), false, Castle, $"{Dragon},{Castle}", true, false },
        { "the cloud holds them all", Castle, Castle, null, Owned(Castle, Dragon), false, Castle, $"{Castle},{Dragon}", false, false },
        { "an unreadable cloud list keeps the device's", "", Castle, null, "{broken", false, "", Castle, true, false },
        { "the device's owned selection wins", Castle, $"{Castle},{Dragon}", Dragon, Owned(Castle, Dragon), false, Castle, $"{Castle},{Dragon}", false, true },
        { "the cloud's selection fills an empty one", "", "", Dragon, Owned(Dragon), false, Dragon, Dragon, false, false },
        { "a cloud selection not owned is ignored", "", "", Dragon, Owned(), false, "", "", false, false },
        { "a formerly free cloud selection is granted", "", "", Crown, null, false, Crown, Crown, false, false },
        { "a first restore clears what the cloud lacks", Castle, Castle, null, null, true, "", "", false, false },
        { "a first restore takes the cloud as it is", Castle, Castle, Dragon, Owned(Dragon), true, Dragon, Dragon, false, false },
    };

    [Theory]
    [MemberData(nameof(CloudCases))]
    public void TheCloudCopyMergesWithThisProfilesRecord(string name, string selected, string owned, string? cloudSelected, string? cloudOwned, bool fresh,
        string selectedAfter, string ownedAfter, bool keptOwned, bool keptSelected)
    {
        _signedIn = "A1";
        Preferences.SetString("SummonerIconAddress:auth:A1", selected);
        // Without RemoveEmptyEntries, splitting an empty text would give one blank address instead
        // of an empty list.
        Preferences.SetString("SummonerIconsOwned:auth:A1", Owned(owned.Split(',', StringSplitOptions.RemoveEmptyEntries)));
        SummonerIconManager.Load();

        // A null cloud value also turns its "present" flag off. A first restore clears what is
        // missing and does not merge; the other cases do the opposite, so these two switches are
        // never both on here.
        var result = SummonerIconManager.LoadFromPlayFab(cloudSelected, cloudOwned, cloudSelected is not null, cloudOwned is not null, fresh, !fresh);

        Assert.True(selectedAfter == SummonerIconManager.SelectedAddress, name);
        Assert.True(ownedAfter == OwnedText(), name);
        Assert.True((keptOwned, keptSelected) == (result.preservedOwnedIcons, result.preservedSelectedIcon), name);
        // The store must hold the merged list and not just memory, since the next start reads from
        // there.
        Assert.Equal(SummonerIconManager.GetOwnedJson(), Preferences.GetString("SummonerIconsOwned:auth:A1", ""));
        Assert.Equal(selectedAfter, Preferences.GetString("SummonerIconAddress:auth:A1", ""));
    }

    [Fact]
    public void TheListShowsTheSelectedThenTheOwnedThenTheRestByName()
    {
        // Three ways for a name to be unusable: a key translated to itself (k_axe), an empty text,
        // and a key not present, which gives null. The axe is therefore named from its address,
        // while k_banner's text is used as it stands.
        var names = new Dictionary<string, string> { ["k_banner"] = "banner", ["k_axe"] = "k_axe", ["shop_profile_icon"] = "" };
        // Two offers for the axe become one entry, which carries the coin price of 75. The entry
        // with a blank address and the null one are dropped.
        SummonerIconCatalogDescriptor?[] descriptors =
        [
            new("icon_summoner_banner", "k_banner", "coins", 50),
            new("icon_summoner_axe", "k_axe", "gems", 10),
            new("icon_summoner_axe", "k_axe", "coins", 75),
            new("", "k_blank", "coins", 5),
            null,
        ];

        var entries = SummonerIconUiCatalog.BuildEntries(descriptors, SummonerIconManager.FreeIcons, ["icon_summoner_royal_eagle", " "], "icon_unknown",
            key => names.GetValueOrDefault(key));

        Assert.Equal(["Default", "Royal Eagle", "Axe", "banner"], entries.Select(e => e.DisplayName));
        Assert.Equal((true, true, true, false), (entries[0].IsFree, entries[0].IsOwned, entries[0].IsSelected, entries[0].HasCatalogValue));
        // Royal Eagle is owned but has no descriptor, so it is listed without a price. The blank
        // owned address beside it adds no entry.
        Assert.Equal((false, true, false, false), (entries[1].IsFree, entries[1].IsOwned, entries[1].IsSelected, entries[1].HasCatalogValue));
        Assert.Equal(("coins", 75, true), (entries[2].Currency, entries[2].Price, entries[2].HasCatalogValue));

        // Names made from the address: the prefix goes whatever its case; nothing left gives the default name.
        var bare = SummonerIconUiCatalog.BuildEntries([new("ICON_SUMMONER_old_royal_flag"), new("icon_summoner___")], [], [], "", names.GetValueOrDefault);
        // After the prefix, "old_royal_flag" is split at the underscores and each word
        // capitalised. The second address leaves only underscores and so no word to show.
        Assert.Equal(["Old Royal Flag", "Profile Icon"], bare.Select(e => e.DisplayName));

        // The icon every player starts with is named in the player's language.
        var french = SummonerIconUiCatalog.BuildEntries([], SummonerIconManager.FreeIcons, [], "icon_unknown", key => key == "profile_icon_default" ? "Par défaut" : null);
        // The lookup knows only this one key. The first list above had no text for it, which is
        // why the same icon was called "Default" there.
        Assert.Equal("Par défaut", french[0].DisplayName);
    }

    /// <summary>
    /// Matches the raw parameter from start to end, so a new field, another field order, added
    /// spaces or a changed client version makes the purchase test fail.
    /// </summary>
    [GeneratedRegex("^\\{\"iconAddress\":\"icon_summoner_castle\",\"currencyType\":\"coins\",\"price\":300,\"requestId\":\"[0-9a-f]{32}\",\"clientVersion\":\"1.22\"\\}$")]
    private static partial Regex PurchaseRequest();

    [Fact]
    public void ABoughtIconIsOwnedSelectedAndPaidForWithTheServersBalances()
    {
        using var session = new BackendTestSession();
        // Two separate sign-in states are needed: the service asks the session, while the icon
        // manager's profile comes from the field below.
        session.Auth.SignIn("A1");
        _signedIn = "A1";
        var service = new PlayFabSummonerIconService();
        service.Initialize(new PlayFabConfig());
        // Three replies for four presses of Buy. A fourth request would find the queue empty and
        // throw, so the last press has to be refused before anything is sent.
        var replies = new Queue<object>([
            new { success = false, error = "not enough coins" },
            new { success = false },
            new { success = true, coins = 40, gems = 7, walletSnapshotValid = true, iconAddress = "" },
        ]);
        session.Functions["SummonerIconPurchase"] = _ => replies.Dequeue();
        var outcomes = new List<string>();
        void Buy() => service.PurchaseIcon(Castle, "coins", 300, r => outcomes.Add("ok " + r.coins), e => outcomes.Add($"{e.Error} {e.ErrorMessage}"));

        Buy();
        Buy();
        Assert.False(SummonerIconManager.IsOwned(Castle));
        Buy();

        // A refusal shows the server's own text if it gave one, and otherwise the key of a general
        // message.
        Assert.Equal(["1 not enough coins", "1 shop_purchase:generic_failure", "ok 40"], outcomes);
        Assert.All(session.Bodies, b => Assert.Matches(PurchaseRequest(), JsonDocument.Parse(b).RootElement.GetProperty("FunctionParameter").GetRawText()));
        // Each press makes a request id of its own, also after a refusal.
        Assert.Equal(3, session.Bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("FunctionParameter").GetProperty("requestId").GetString()).Distinct().Count());
        // The reply's address is empty, so the icon granted and selected is the one that was asked
        // for.
        Assert.Equal(Castle, SummonerIconManager.SelectedAddress);
        Assert.True(SummonerIconManager.IsOwned(Castle));
        // The balances are copied from the reply; the client doesn't subtract the price of 300
        // itself.
        Assert.Equal((40, 7), (PlayerWallet.Coins, PlayerWallet.Gems));

        // An icon owned already is refused here, and nothing is sent.
        Buy();
        Assert.Equal("1 shop_purchase:already_owned", outcomes[^1]);
        Assert.Equal(3, session.Bodies.Count);

        // Signed out, nothing is sent either.
        session.Auth.SignOut();
        // Asks for Dragon because Castle is owned by now and could be refused for that reason
        // instead. The success callback may be null, as this path ends in the error callback.
        service.PurchaseIcon(Dragon, "gems", 80, null, e => outcomes.Add($"{e.Error} {e.ErrorMessage}"));
        Assert.Equal($"{PlayFabErrorCode.NotAuthenticated} Not logged in", outcomes[^1]);
        Assert.Equal(3, session.Bodies.Count);
    }
}
