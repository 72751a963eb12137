/*
 * Drives the server's operations through a client and checks the replies, as a table of named
 * scenarios. Each entry of All pairs a name with a method that sends requests and asserts on what
 * comes back; Names offers the keys as theory rows and Find turns a key back into its case, ready
 * for Run. Inside a scenario, Ok() and Error(status, code) state the expected outcome of a reply
 * before the next request goes out. Steps build on the accounts, tickets and records that earlier
 * steps left, so their order is part of the test. Expiry, day bounds and tie-breaking are steered
 * through client.Host.Clock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>
/// Name is the key by which Find picks the case, so it must be unique within All. Run holds only a
/// reference to the scenario method; nothing is sent until it is invoked with a client.
/// </summary>
public sealed record ContractCase(string Name, Func<ContractClient, Task> Run)
{
    /// <summary>
    /// Replaces the text a record generates for itself, which would list both members and print the
    /// delegate's type, so that a case shown in output reads as its name alone.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// The contract of every operation as cases of request, state before, reply and state after. The state is set
/// up and read back through calls only, so the same cases run against the server core and over each transport
/// (build the server from <see cref="ContractHost.Options"/> and hand its send function to a
/// <see cref="ContractClient"/>). Each case expects a fresh store of its own.
/// </summary>
public static partial class ContractCases
{
    /// <summary>
    /// Must stay above Names: static initialisers run in textual order, and Names enumerates this
    /// list while it is being initialised. A scenario method that is not entered here is not
    /// reached through Names or Find. Renaming an entry changes the key that Find expects, and a
    /// name used twice makes Find throw.
    /// </summary>
    public static IReadOnlyList<ContractCase> All { get; } =
    [
        new("anonymous sign-in creates or looks up by id", AnonymousSignIn),
        new("sessions: one per client, logout, expiry", Sessions),
        new("e-mail registration and sign-in", EmailAccounts),
        new("guest keeps its id when it adds an e-mail login", AddUsernamePassword),
        new("link and unlink with and without force", LinkAndUnlink),
        new("outside providers", Providers),
        new("title display name", DisplayName),
        new("recovery mail and password reset", Recovery),
        new("user data", UserData),
        new("statistics and leaderboards", Leaderboards),
        new("statistics: a post is kept within its range and the server's own figure", StatisticClamps),
        new("title data and news", TitleContent),
        new("telemetry events", Telemetry),
        new("cloud function envelope", Functions),
        new("bad requests", BadRequests),
        new("account deletion", AccountDeletion),
        new("account deletion functions: the caller only, primary and older script", DeletionFunctions),
        new("display-name change: rules, cooldown, times on every reply", DisplayNameChange),
        new("battle rewards: priced by the server, counted once, clamped", BattleRewards),
        new("battle rewards: the daily coin cap", BattleCoinCap),
        new("campaign XP: level curve, level-up coins, one grant per request", CampaignXP),
        new("profile icons: priced by the catalogue, paid once", IconPurchases),
        new("profile icons: a purchase joins the cloud-saved list", IconPurchaseKeepsTheCloudList),
        new("bootstrap and resume sync: every kept record, read only, older clients refused", BootstrapAndResumeSync),
        new("persistent units: shop grants priced by the catalogue, once per source", UnitShopGrants),
        new("persistent units: crafts, the free first starter, once per operation", UnitCrafts),
        new("persistent units: upgrades by the server's table within the camp's level", UnitUpgrades),
        new("account merge: the token binds the guest, works once, expires", MergeTokens),
        new("account merge: balances add, ownership unions, higher XP, the target's day", MergeRecords),
        new("account merge: units keep the higher level, relics add, claims stay counted once", MergeUnitsAndRelics),
        new("relic claims: day caps and cooldown across midnight, replays by operation id", RelicClaimsAcrossMidnight),
        new("starter countries: three of the pool, taken once", StarterCountryCommits),
        new("starter units: one of each pool, taken once, granted as a persistent unit", StarterUnitCommits),
        new("built-in countries: priced by the catalogue, bought once per request", BuiltInCountryPurchases),
        new("built-in countries: a purchase joins the cloud-saved collection, which keeps the rest", BuiltInCountryKeptByTheCloudSave),
        new("custom-campaign slots: priced by the catalogue, the free slot once", CustomCampaignSlots),
        new("custom countries: priced by the catalogue, owned once, the owned list and catalogue in the bootstrap", CustomCountryPurchases),
        new("account merge: custom countries of both join", CustomCountryMerge),
        new("account merge: starter choices where the target has none, bought countries and slots join", StarterAndPurchaseMerge),
        new("chests: priced by the server's table, capped, once per request id", ChestPurchases),
        new("chests: the free crate once per source id and day across midnight, a full inventory records nothing", ChestFreeCrates),
        new("chests: opens drawn and paid by the server, a repeat answers the first open", ChestOpens),
        new("chests: hats, coats, icons and built-in countries granted once into their records, owned ones paid as duplicate gems", ChestItemGrants),
        new("chests: custom countries of the tiers each chest gives, once each, then duplicate gems", ChestCustomCountries),
        new("account merge: chests move after the target's, crate grants stay granted", MergeChests),
        new("daily quests: the day's list, reports once, claims paid once and doubled once, across midnight", DailyQuestsAcrossMidnight),
        new("account merge: daily quests a guest was paid for stay paid", DailyQuestMerge),
        new("daily login: a cycle of seven server days, each paid once, missed days recovered three times, then a new cycle", DailyLoginAcrossTwoCycles),
        new("account merge: a login day the guest was paid for is claimed on the target's calendar", DailyLoginMerge),
        new("challenges: judged on the server's day and week, paid once, across midnight and Monday", ChallengesAcrossMidnightAndMonday),
        new("cosmetics: priced by the catalogue, owned once, joining the cloud-saved record", CosmeticPurchases),
        new("account merge: challenge completions join with either's claim standing, bought cosmetics unite", ChallengeAndCosmeticMerge),
        new("home base: built, upgraded and skipped at the server's prices, timers and income on its clock, once per action, the camp capping unit upgrades", BaseBuildingsByTheServersClock),
        new("account merge: each base building keeps the further of the two", BaseMerge),
        new("expedition: the ladder one node at a time, energy charged at each battle's end and regenerated on the server's clock, once per request", ExpeditionLadderAndEnergy),
        new("expedition: the gem refill, free energy up to the day's cap, double loot once", ExpeditionRefillFreeEnergyAndDoubleLoot),
        new("expedition: a chest at its node, the milestone offer drawn as the game draws it, each milestone settled once", ExpeditionMilestones),
        new("account merge: the further Expedition ladder, the target's energy, the guest's wins still doubled once", ExpeditionMerge),
    ];

    /// <summary>
    /// Carries the names instead of the cases because a string can be serialised by the test
    /// framework, while a delegate cannot; a runner can then list and rerun one row by itself. It
    /// is filled once, from All as it stands at type initialisation.
    /// </summary>
    public static TheoryData<string> Names { get; } = new(All.Select(c => c.Name));

    /// <summary>
    /// Single makes a lookup strict: an unknown name and a name entered twice both throw, so a
    /// mistyped or copied entry fails at once instead of running the wrong case. The comparison is
    /// ordinal and case-sensitive.
    /// </summary>
    public static ContractCase Find(string name) => All.Single(c => c.Name == name);

    /// <summary>
    /// Sixteen upper-case hexadecimal digits, anchored at both ends so that a longer string
    /// containing such a run does not match. Lower-case digits fail. DisplayName builds the guest
    /// name from an id of this form.
    /// </summary>
    [GeneratedRegex("^[0-9A-F]{16}$")]
    private static partial Regex AccountId();

    /// <summary>
    /// Exactly 43 characters from letters, digits, hyphen and underscore, the alphabet of URL-safe
    /// Base64 without its padding sign. A shorter ticket, or one with "+", "/" or "=", fails the
    /// match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex Ticket();

    /// <summary>
    /// Runs the same steps for the three kinds of anonymous id: two lookups that miss, a creation,
    /// then two sign-ins that must find the created account. Only the operation and the member
    /// names differ between the kinds, so a new kind needs just one more row in the table below.
    /// </summary>
    private static async Task AnonymousSignIn(ContractClient client)
    {
        // Field is the member that carries the id in the request; Info and Member say where the
        // same id appears in the reply's account information. They are separate columns because
        // the names do not always agree: the iOS request sends DeviceId, while the reply holds it
        // as IosDeviceId inside IosDeviceInfo.
        var kinds = new (string Operation, string Field, string Info, string Member)[]
        {
            ("Client/LoginWithCustomID", "CustomId", "CustomIdInfo", "CustomId"),
            ("Client/LoginWithAndroidDeviceID", "AndroidDeviceId", "AndroidDeviceInfo", "AndroidDeviceId"),
            ("Client/LoginWithIOSDeviceID", "DeviceId", "IosDeviceInfo", "IosDeviceId"),
        };
        foreach (var kind in kinds)
        {
            // A new id for each kind, so the lookups that follow are sure to miss and the account
            // created for one kind cannot be found by the next.
            var id = ContractClient.NewId();
            // Builds a new object for each send and closes over the id of this round, so the five
            // requests of a round differ in CreateAccount only. That makes the flag the sole
            // reason for a miss before the creation, and shows that it no longer matters after it.
            JsonObject Login(bool create) => new()
            {
                [kind.Field] = id,
                ["CreateAccount"] = create,
                ["InfoRequestParameters"] = new JsonObject { ["GetUserAccountInfo"] = true, ["GetUserData"] = false },
            };
            // A lookup miss answers 1001 and creates nothing: the second lookup misses too.
            (await client.SendAsync(kind.Operation, Login(false))).Error(400, 1001);
            (await client.SendAsync(kind.Operation, Login(false))).Error(400, 1001);

            var created = (await client.SendAsync(kind.Operation, Login(true))).Ok().Data;
            Assert.True(created.GetProperty("NewlyCreated").GetBoolean());
            var playFabId = created.GetProperty("PlayFabId").GetString()!;
            Assert.Matches(AccountId(), playFabId);
            Assert.Matches(Ticket(), created.GetProperty("SessionTicket").GetString()!);
            var info = created.GetProperty("InfoResultPayload").GetProperty("AccountInfo");
            Assert.Equal(playFabId, info.GetProperty("PlayFabId").GetString());
            Assert.Equal(id, info.GetProperty(kind.Info).GetProperty(kind.Member).GetString());
            // Two kinds of absence are told apart here. Email is present with a JSON null when the
            // account has no address, whereas FacebookInfo is left out entirely when no such
            // identity is linked. A reply that swapped the two forms would fail.
            Assert.Equal(JsonValueKind.Null, info.GetProperty("PrivateInfo").GetProperty("Email").ValueKind);
            Assert.False(info.TryGetProperty("FacebookInfo", out _));

            // The same id reaches the same account, with or without CreateAccount.
            foreach (var create in new[] { false, true })
            {
                var again = (await client.SendAsync(kind.Operation, Login(create))).Ok().Data;
                Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
                Assert.Equal(playFabId, again.GetProperty("PlayFabId").GetString());
            }
        }
        // Without the account-information request the reply carries none.
        var plain = (await client.SendAsync("Client/LoginWithCustomID", new { CustomId = ContractClient.NewId(), CreateAccount = true })).Ok().Data;
        // The opposite of the loop's requests: InfoRequestParameters is missing, and then the
        // payload member itself must be missing, not merely null or empty.
        Assert.False(plain.TryGetProperty("InfoResultPayload", out _));
    }

    /// <summary>
    /// Builds one account that two clients can reach, by custom id and by Android device id, and
    /// then ends its sessions one way at a time. After each step the surviving tickets are used
    /// again, since a sign-in or logout that ended too many sessions would otherwise go unnoticed.
    /// </summary>
    private static async Task Sessions(ContractClient client)
    {
        var customId = ContractClient.NewId();
        // The first session belongs to the custom id. Linking the device id to the same account is
        // what lets the next sign-in come from a different client and still reach this player.
        var first = await client.LoginCustomAsync(customId);
        var deviceId = ContractClient.NewId("device_");
        (await client.SendAsync("Client/LinkAndroidDeviceID", new { AndroidDeviceId = deviceId, ForceLink = false }, first)).Ok();

        // The same account signed in from another client: both sessions live.
        var other = (await client.SendAsync("Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = deviceId, CreateAccount = false })).Ok().Data;
        var second = new ContractPlayer(other.GetProperty("PlayFabId").GetString()!, other.GetProperty("SessionTicket").GetString()!);
        Assert.Equal(first.PlayFabId, second.PlayFabId);
        (await client.SendAsync("Client/GetAccountInfo", null, first)).Ok();
        (await client.SendAsync("Client/GetAccountInfo", null, second)).Ok();

        // A new sign-in of the same client ends that client's earlier session only.
        var third = await client.LoginCustomAsync(customId);
        Assert.NotEqual(first.Ticket, third.Ticket);
        (await client.SendAsync("Client/GetAccountInfo", null, first)).Error(401, 1100);
        (await client.SendAsync("Client/GetAccountInfo", null, second)).Ok();

        // An e-mail sign-in tells no machine from another: it ends no session, its own kind's or a device's.
        var email = $"sessions.{Guid.NewGuid():N}@example.org";
        (await client.SendAsync("Client/AddUsernamePassword", new { Email = email, Username = "s" + Guid.NewGuid().ToString("N")[..12], Password = "secret-pass" }, second)).Ok();
        // Two e-mail sign-ins with the same credentials stand for two machines. With the device
        // session and the newest custom-id session that makes four tickets, and the four must be
        // live together; if an e-mail sign-in replaced an earlier one, the first ticket in this
        // list would fail.
        var mailTickets = new List<string>();
        for (var machine = 0; machine < 2; machine++)
            mailTickets.Add((await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "secret-pass" })).Ok().Data.GetProperty("SessionTicket").GetString()!);
        foreach (var live in mailTickets.Append(second.Ticket).Append(third.Ticket))
            (await client.SendAsync("Client/GetAccountInfo", null, live)).Ok();

        // Logout ends the session it is sent with.
        (await client.SendAsync("Client/Logout", null, third)).Ok();
        (await client.SendAsync("Client/GetAccountInfo", null, third)).Error(401, 1100);
        (await client.SendAsync("Client/Logout", null, third)).Error(401, 1100);
        (await client.SendAsync("Client/GetAccountInfo", null, second)).Ok();

        // No ticket, a made-up ticket, an expired ticket.
        (await client.SendAsync("Client/GetAccountInfo", null, (string?)null)).Error(401, 1074);
        (await client.SendAsync("Client/GetUserData", null, "not-a-ticket")).Error(401, 1100);
        (await client.SendAsync("Client/GetUserData", null, new string('x', 5000))).Error(401, 1100);
        // Stops one second short of a full day after the second session was opened, as the clock
        // has not been moved before this point. The ticket still works there, and at exactly 24
        // hours it does not, so the end of the lifetime is exclusive. The call made in the last
        // second also shows that use does not extend a session; if it did, the final call would
        // succeed.
        client.Host.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        (await client.SendAsync("Client/GetAccountInfo", null, second)).Ok();
        client.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        (await client.SendAsync("Client/GetAccountInfo", null, second)).Error(401, 1100);
    }

    /// <summary>
    /// Sends the refused registrations first, while the address and user name are still free, then
    /// registers once and tests uniqueness and sign-in against that one account.
    /// </summary>
    private static async Task EmailAccounts(ContractClient client)
    {
        // The capitals matter: the same address is later sent in upper case to provoke the
        // duplicate error and in lower case to sign in, and the account information must still
        // return it exactly as it was registered.
        var email = $"Player.{Guid.NewGuid():N}@Example.org";
        var username = "p" + Guid.NewGuid().ToString("N")[..12];
        JsonObject Register(string mail, string user, string password) =>
            new() { ["Email"] = mail, ["Username"] = user, ["Password"] = password, ["RequireBothUsernameAndEmail"] = true };

        // The rows keep the rest of the request valid, so the code belongs to the one thing that
        // is wrong. The codes separate a malformed address (1005), a password that is too short
        // (1008) and other bad input (1000); a password of 101 characters falls in the last group,
        // not under 1008. The final row leaves out the user name although the request says both
        // are required.
        var refused = new (JsonObject Request, int Code)[]
        {
            (Register("not-an-address", username, "secret-pass"), 1005),
            (Register("a@b", username, "secret-pass"), 1005),
            (Register("two@@example.org", username, "secret-pass"), 1005),
            (Register(email, username, "short"), 1008),
            (Register(email, username, new string('p', 101)), 1000),
            (Register(email, "x", "secret-pass"), 1000),
            (Register(email, "with space", "secret-pass"), 1000),
            (new JsonObject { ["Email"] = email, ["Password"] = "secret-pass", ["RequireBothUsernameAndEmail"] = true }, 1000),
        };
        foreach (var (request, code) in refused)
            (await client.SendAsync("Client/RegisterPlayFabUser", request)).Error(400, code);

        // Uses the same address and user name as the refused rows. A refusal that had stored
        // either of them would surface here as a duplicate, 1006 for the address or 1009 for the
        // name.
        var registered = (await client.SendAsync("Client/RegisterPlayFabUser", Register(email, username, "secret-pass"))).Ok().Data;
        var playFabId = registered.GetProperty("PlayFabId").GetString()!;
        Assert.Equal(username, registered.GetProperty("Username").GetString());
        Assert.Matches(Ticket(), registered.GetProperty("SessionTicket").GetString()!);

        // Addresses and user names are unique without regard to case.
        (await client.SendAsync("Client/RegisterPlayFabUser", Register(email.ToUpperInvariant(), "q" + username, "secret-pass"))).Error(400, 1006);
        (await client.SendAsync("Client/RegisterPlayFabUser", Register("other." + email, username.ToUpperInvariant(), "secret-pass"))).Error(400, 1009);

        // A wrong password and an unknown address both answer 1003, so the reply does not tell
        // whether an address is registered. Only text that is no address at all gets the different
        // code 1005.
        JsonObject Login(string mail, string password) => new()
        {
            ["Email"] = mail,
            ["Password"] = password,
            ["InfoRequestParameters"] = new JsonObject { ["GetUserAccountInfo"] = true },
        };
        (await client.SendAsync("Client/LoginWithEmailAddress", Login(email, "wrong-pass"))).Error(400, 1003);
        (await client.SendAsync("Client/LoginWithEmailAddress", Login("nobody." + email, "secret-pass"))).Error(400, 1003);
        (await client.SendAsync("Client/LoginWithEmailAddress", Login("nonsense", "secret-pass"))).Error(400, 1005);
        // Signs in with the lower-case form of the address. The id must be the registered one and
        // NewlyCreated false, which shows that case is ignored in the lookup and that an e-mail
        // sign-in did not open a second account.
        var login = (await client.SendAsync("Client/LoginWithEmailAddress", Login(email.ToLowerInvariant(), "secret-pass"))).Ok().Data;
        Assert.Equal(playFabId, login.GetProperty("PlayFabId").GetString());
        Assert.False(login.GetProperty("NewlyCreated").GetBoolean());
        var info = login.GetProperty("InfoResultPayload").GetProperty("AccountInfo");
        Assert.Equal(email, info.GetProperty("PrivateInfo").GetProperty("Email").GetString());
        Assert.Equal(username, info.GetProperty("Username").GetString());
    }

    /// <summary>
    /// Turns a guest into an account with an e-mail login without changing its id. Failed attempts
    /// come first and must leave the guest free to add a login; after the success, the three
    /// possible conflicts are tried one by one.
    /// </summary>
    private static async Task AddUsernamePassword(ContractClient client)
    {
        var guest = await client.LoginCustomAsync(ContractClient.NewId());
        var email = $"guest.{Guid.NewGuid():N}@example.org";
        var username = "g" + Guid.NewGuid().ToString("N")[..12];
        object Add(string mail, string user, string password) => new { Email = mail, Username = user, Password = password };

        (await client.SendAsync("Client/AddUsernamePassword", Add(email, username, "secret-pass"), (string?)null)).Error(401, 1074);
        (await client.SendAsync("Client/AddUsernamePassword", Add("bad", username, "secret-pass"), guest)).Error(400, 1005);
        (await client.SendAsync("Client/AddUsernamePassword", Add(email, username, "123"), guest)).Error(400, 1008);
        // Succeeds with the very address and user name that the refused calls above carried, so
        // those calls reserved neither. The decisive check is the next sign-in, where the e-mail
        // login must lead to the guest's own id.
        var added = (await client.SendAsync("Client/AddUsernamePassword", Add(email, username, "secret-pass"), guest)).Ok().Data;
        Assert.Equal(username, added.GetProperty("Username").GetString());

        var login = (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "secret-pass" })).Ok().Data;
        Assert.Equal(guest.PlayFabId, login.GetProperty("PlayFabId").GetString());
        // The guest's own session lives on beside the e-mail one.
        (await client.SendAsync("Client/GetAccountInfo", null, guest)).Ok();

        (await client.SendAsync("Client/AddUsernamePassword", Add("second." + email, "s" + username, "secret-pass"), guest)).Error(400, 1011);
        // A second guest separates the two uniqueness rules. The first attempt changes the user
        // name, so only the address collides (1006); the next changes the address, so only the
        // user name collides (1009). The 1011 before them concerns the first guest, which already
        // has a login.
        var another = await client.LoginCustomAsync(ContractClient.NewId());
        (await client.SendAsync("Client/AddUsernamePassword", Add(email, "t" + username, "secret-pass"), another)).Error(400, 1006);
        (await client.SendAsync("Client/AddUsernamePassword", Add("third." + email, username, "secret-pass"), another)).Error(400, 1009);
        // After two refusals the second guest must still have no address. A call that attached the
        // e-mail part before finding the name conflict would show up here.
        var info = (await client.SendAsync("Client/GetAccountInfo", null, another)).Ok().Data.GetProperty("AccountInfo");
        Assert.Equal(JsonValueKind.Null, info.GetProperty("PrivateInfo").GetProperty("Email").ValueKind);
    }

    /// <summary>
    /// Follows one custom id as it moves between two accounts. After each attempt the id is used to
    /// sign in with creation off, because the account it then reaches is the real evidence of where
    /// the link points; the reply to the link call alone would not prove it.
    /// </summary>
    private static async Task LinkAndUnlink(ContractClient client)
    {
        var target = await client.LoginCustomAsync(ContractClient.NewId());
        var guestId = ContractClient.NewId();
        var guest = await client.LoginCustomAsync(guestId);

        // Linking the caller's own id again is a no-op; another account's id needs ForceLink.
        (await client.SendAsync("Client/LinkCustomID", new { CustomId = guestId, ForceLink = false }, guest)).Ok();
        (await client.SendAsync("Client/LinkCustomID", new { CustomId = guestId, ForceLink = false }, target)).Error(400, 1011);
        // The refused link must not have moved the id. Passing create: false matters in these
        // sign-ins: if the link had been lost, a creating sign-in would quietly open a new account
        // instead of reporting a miss.
        Assert.Equal(guest.PlayFabId, (await client.LoginCustomAsync(guestId, create: false)).PlayFabId);
        // The target will hold two custom ids, its own and the guest's, while the account
        // information names a single one and is expected to show the guest's. Moving the clock
        // gives the forced link a later time than the target's own, so the two do not tie.
        client.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        (await client.SendAsync("Client/LinkCustomID", new { CustomId = guestId, ForceLink = true }, target)).Ok();
        Assert.Equal(target.PlayFabId, (await client.LoginCustomAsync(guestId, create: false)).PlayFabId);

        var info = (await client.SendAsync("Client/GetAccountInfo", null, target)).Ok().Data.GetProperty("AccountInfo");
        Assert.Equal(guestId, info.GetProperty("CustomIdInfo").GetProperty("CustomId").GetString());

        (await client.SendAsync("Client/UnlinkCustomID", new { CustomId = guestId }, target)).Ok();
        (await client.SendAsync("Client/LoginWithCustomID", new { CustomId = guestId, CreateAccount = false })).Error(400, 1001);
        (await client.SendAsync("Client/UnlinkCustomID", new { CustomId = guestId }, target)).Error(400, 1014);
        (await client.SendAsync("Client/UnlinkIOSDeviceID", null, target)).Error(400, 1014);
        (await client.SendAsync("Client/LinkCustomID", new { ForceLink = true }, target)).Error(400, 1000);
    }

    /// <summary>
    /// Covers identities that an outside provider vouches for. The first part expects 1038 for
    /// signing in, linking and unlinking alike; the second follows one Facebook identity from
    /// creation through a refused link, a forced one and an unlink.
    /// </summary>
    private static async Task Providers(ContractClient client)
    {
        // Providers with no client here answer "not available" and change nothing.
        var refused = new (string Operation, object Body)[]
        {
            ("Client/LoginWithSteam", new { SteamTicket = "0a0b0c", CreateAccount = true }),
            ("Client/LoginWithApple", new { IdentityToken = "a.b.c", CreateAccount = true }),
            ("Client/LoginWithGoogleAccount", new { ServerAuthCode = "code", CreateAccount = true }),
        };
        // These calls carry CreateAccount = true and are still refused, so the unavailable
        // provider is reported before an account can come into being.
        foreach (var (operation, body) in refused)
            (await client.SendAsync(operation, body)).Error(400, 1038);
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        (await client.SendAsync("Client/LinkSteamAccount", new { SteamTicket = "0a0b0c", ForceLink = true }, player)).Error(400, 1038);
        (await client.SendAsync("Client/UnlinkApple", null, player)).Error(400, 1038);

        // The host's test provider signs in, links and unlinks like any identity.
        var token = ContractClient.NewId("fb_");
        (await client.SendAsync("Client/LoginWithFacebook", new { AccessToken = "", CreateAccount = true })).Error(400, 1071);
        // Creates a separate account that owns the token's identity. Without it the link without
        // force below would have nothing to collide with and could not answer 1011; with ForceLink
        // the identity then passes to the player.
        var created = (await client.SendAsync("Client/LoginWithFacebook", new { AccessToken = token, CreateAccount = true })).Ok().Data;
        Assert.True(created.GetProperty("NewlyCreated").GetBoolean());
        (await client.SendAsync("Client/LinkFacebookAccount", new { AccessToken = token, ForceLink = false }, player)).Error(400, 1011);
        (await client.SendAsync("Client/LinkFacebookAccount", new { AccessToken = token, ForceLink = true }, player)).Ok();
        var info = (await client.SendAsync("Client/GetAccountInfo", null, player)).Ok().Data.GetProperty("AccountInfo");
        // The test provider uses the token itself as the provider's id, which is why the token can
        // be compared with FacebookId directly.
        Assert.Equal(token, info.GetProperty("FacebookInfo").GetProperty("FacebookId").GetString());
        (await client.SendAsync("Client/UnlinkFacebookAccount", null, player)).Ok();
        (await client.SendAsync("Client/UnlinkFacebookAccount", null, player)).Error(400, 1014);
    }

    /// <summary>
    /// Checks the one name this operation accepts, then who may see what of the profile. The
    /// refused names differ from that name in length, padding, characters or wording; the last has
    /// the generated form but an id that is not this player's.
    /// </summary>
    private static async Task DisplayName(ContractClient client)
    {
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        // Only the generated guest name of this account is set here; any other name goes through DisplayNameChange.
        foreach (var bad in new[] { "ab", "  ab  ", new string('n', 26), "tab\there", "OfficialAdmin", "<b>guest</b>", "guest0000000000000000" })
            (await client.SendAsync("Client/UpdateUserTitleDisplayName", new { DisplayName = bad }, player)).Error(400, 1000);
        // The accepted name is built from the account's own id: "guest" and its 16 digits, 21
        // characters in all. The comparison below expects it back unchanged.
        var generated = "guest" + player.PlayFabId;
        var reply = (await client.SendAsync("Client/UpdateUserTitleDisplayName", new { DisplayName = generated }, player)).Ok().Data;
        Assert.Equal(generated, reply.GetProperty("DisplayName").GetString());
        var info = (await client.SendAsync("Client/GetAccountInfo", null, player)).Ok().Data.GetProperty("AccountInfo");
        Assert.Equal(generated, info.GetProperty("TitleInfo").GetProperty("DisplayName").GetString());

        // Another player sees the name in the public profile, and nothing private.
        var other = await client.LoginCustomAsync(ContractClient.NewId());
        var profile = (await client.SendAsync("Client/GetPlayerProfile", new { PlayFabId = player.PlayFabId, ProfileConstraints = new { ShowDisplayName = true, ShowCreated = true } }, other)).Ok().Data.GetProperty("PlayerProfile");
        Assert.Equal(player.PlayFabId, profile.GetProperty("PlayerId").GetString());
        Assert.Equal(generated, profile.GetProperty("DisplayName").GetString());
        // Compares the complete list of member names, in order, so an extra member fails as well
        // as a missing one. The other player did ask for ShowCreated; the date must be left out
        // without an error.
        Assert.Equal(["PlayerId", "DisplayName"], profile.EnumerateObject().Select(p => p.Name));
        // The account's dates are shown only to its own player.
        var mine = (await client.SendAsync("Client/GetPlayerProfile", new { PlayFabId = player.PlayFabId, ProfileConstraints = new { ShowCreated = true } }, player)).Ok().Data.GetProperty("PlayerProfile");
        // Holds because the player signed in before the clock was moved, so the creation time is
        // the host's start time. Advancing the clock ahead of that sign-in would break this line.
        Assert.Equal(ContractHost.Start, DateTimeOffset.Parse(mine.GetProperty("Created").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        (await client.SendAsync("Client/GetPlayerProfile", new { PlayFabId = "0000000000000000" }, other)).Error(400, 1001);
    }

    /// <summary>
    /// Follows a lost password from the mail to the new sign-in. The order is deliberate: the
    /// address that receives nothing is tried before any code has been mailed, so the mail count
    /// can be compared directly.
    /// </summary>
    private static async Task Recovery(ContractClient client)
    {
        var email = $"lost.{Guid.NewGuid():N}@example.org";
        (await client.SendAsync("Client/RegisterPlayFabUser", new { Email = email, Password = "old-password", Username = "r" + Guid.NewGuid().ToString("N")[..10], RequireBothUsernameAndEmail = true })).Ok();
        // Counted after the registration, so a mail sent by registering would not disturb the
        // comparison. The unknown address must get a success reply and leave this number as it is.
        var mailsBefore = client.Host.Mail.Sent.Count;

        (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = "broken", TitleId = "T" })).Error(400, 1005);
        // An unknown address answers alike but sends nothing.
        (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = "nobody." + email, TitleId = "T" })).Ok();
        Assert.Equal(mailsBefore, client.Host.Mail.Sent.Count);

        // Requests a code and reads it from the newest mail, so it must not be interleaved with
        // other sends. The recipient is checked first, which keeps a mail for someone else from
        // supplying the code. The pattern depends on the mail's wording, "Reset code: " followed
        // by URL-safe characters.
        async Task<string> RequestCode()
        {
            (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = email, TitleId = "T" })).Ok();
            var mail = client.Host.Mail.Sent.Last();
            Assert.Equal(email, mail.To);
            return Regex.Match(mail.Body, "Reset code: ([A-Za-z0-9_-]+)").Groups[1].Value;
        }

        // A code expires; a newer code replaces an older one; a code works once.
        var expired = await RequestCode();
        // A code is dead at exactly one hour, not only after it. The codes requested next are
        // issued at the new time, so their later refusal or success has nothing to do with age.
        client.Host.Clock.Advance(TimeSpan.FromHours(1));
        (await client.SendAsync("Client/ResetPassword", new { Token = expired, Password = "new-password" })).Error(400, 1000);
        var older = await RequestCode();
        // The second request withdraws the first code although that one has not expired. The newer
        // code is then sent with a password that is too short, answered 1008, and works right
        // afterwards: a refused password does not use the code up, a successful reset does.
        var code = await RequestCode();
        (await client.SendAsync("Client/ResetPassword", new { Token = older, Password = "new-password" })).Error(400, 1000);
        (await client.SendAsync("Client/ResetPassword", new { Token = code, Password = "short" })).Error(400, 1008);
        (await client.SendAsync("Client/ResetPassword", new { Token = code, Password = "new-password" })).Ok();
        (await client.SendAsync("Client/ResetPassword", new { Token = code, Password = "other-password" })).Error(400, 1000);

        (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "old-password" })).Error(400, 1003);
        (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "new-password" })).Ok();
    }

    /// <summary>
    /// Writes three keys for one player, two private and one public, and reads them as the owner
    /// and as someone else. The count of three is the baseline that the refused batches must leave
    /// untouched.
    /// </summary>
    private static async Task UserData(ContractClient client)
    {
        var owner = await client.LoginCustomAsync(ContractClient.NewId());
        var reader = await client.LoginCustomAsync(ContractClient.NewId());
        // Taken before the writes, yet compared for equality with LastUpdated, which works because
        // the clock stands still between calls. Moving the clock before the writes would need this
        // line to move with it.
        var written = client.Host.Clock.GetUtcNow();

        (await client.SendAsync("Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["flaglingsData"] = "{\"a\":1}", ["ftueStateData"] = "2" } }, owner)).Ok();
        (await client.SendAsync("Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["profileSummary"] = "{\"level\":3}" }, Permission = "Public" }, owner)).Ok();

        // A key that does not exist is left out of the reply instead of causing an error. The
        // names are sorted before the comparison, so the order in which the reply lists them is
        // not part of the contract.
        var own = (await client.SendAsync("Client/GetUserData", new { Keys = new[] { "flaglingsData", "profileSummary", "missing" } }, owner)).Ok().Data.GetProperty("Data");
        Assert.Equal(["flaglingsData", "profileSummary"], own.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal("{\"a\":1}", own.GetProperty("flaglingsData").GetProperty("Value").GetString());
        Assert.Equal("Private", own.GetProperty("flaglingsData").GetProperty("Permission").GetString());
        Assert.Equal(written, DateTimeOffset.Parse(own.GetProperty("flaglingsData").GetProperty("LastUpdated").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        var everything = (await client.SendAsync("Client/GetUserData", null, owner)).Ok().Data.GetProperty("Data");
        Assert.Equal(3, everything.EnumerateObject().Count());

        // Another player reads public keys only, even when asking for private ones by name.
        var theirs = (await client.SendAsync("Client/GetUserData", new { PlayFabId = owner.PlayFabId, Keys = new[] { "flaglingsData", "profileSummary" } }, reader)).Ok().Data.GetProperty("Data");
        Assert.Equal(["profileSummary"], theirs.EnumerateObject().Select(p => p.Name));
        var unfiltered = (await client.SendAsync("Client/GetUserData", new { PlayFabId = owner.PlayFabId }, reader)).Ok().Data.GetProperty("Data");
        Assert.Equal(["profileSummary"], unfiltered.EnumerateObject().Select(p => p.Name));

        // Refused batches change nothing. The keys are the game's cloud-save keys, and one more.
        var eleven = Flaglings.Backend.PlayerData.UserDataService.ClientKeys.Order(StringComparer.Ordinal).Append("k10").ToDictionary(k => k, _ => "v");
        // In turn: too many keys to write, too many keys to remove, a value that is a number and
        // not a string, an unknown permission, a key of 65 characters, and a request that asks for
        // nothing. They share the code 1000.
        var refused = new object[]
        {
            new { Data = eleven },
            new { KeysToRemove = eleven.Keys.ToArray() },
            new { Data = new Dictionary<string, object> { ["flaglingsData"] = 5 } },
            new { Data = new Dictionary<string, string> { ["flaglingsData"] = "x" }, Permission = "Everyone" },
            new { Data = new Dictionary<string, string> { [new string('k', 65)] = "x" } },
            new { },
        };
        foreach (var body in refused)
            (await client.SendAsync("Client/UpdateUserData", body, owner)).Error(400, 1000);
        Assert.Equal(3, (await client.SendAsync("Client/GetUserData", null, owner)).Ok().Data.GetProperty("Data").EnumerateObject().Count());

        // Ten keys is the most a batch holds; removal by list and by null value.
        (await client.SendAsync("Client/UpdateUserData", new { Data = eleven.Take(10).ToDictionary() }, owner)).Ok();
        (await client.SendAsync("Client/UpdateUserData", new { KeysToRemove = new[] { "MostPlayedCountryId", "challengeRewardsData" }, Data = new Dictionary<string, string?> { ["ftueStateData"] = null } }, owner)).Ok();
        // The ten keys written include the three that existed, so the owner holds ten. Two are
        // removed by name and ftueStateData by its null value, which leaves 10 - 3 = 7. A null
        // therefore deletes the key and does not store an empty entry.
        var after = (await client.SendAsync("Client/GetUserData", null, owner)).Ok().Data.GetProperty("Data");
        Assert.Equal(7, after.EnumerateObject().Count());
        Assert.False(after.TryGetProperty("MostPlayedCountryId", out _));
    }

    private static async Task Leaderboards(ContractClient client)
    {
        // A board of its own for this case: players named in order of sign-in, each with the campaign score its XP
        // grant was credited with, scores posted a second apart.
        var players = new List<ContractPlayer>();
        // The 900 that occurs twice creates the tie between players 1 and 3, and the list is
        // unsorted so that the order of sign-in cannot pass for the order of the board.
        var scores = new[] { 500, 900, 700, 900, 100 };
        foreach (var score in scores)
        {
            var s = await RewardPlayer.SignInAsync(client);
            Assert.True((await s.CallAsync("DisplayNameChange", new JsonObject { ["displayName"] = $"Player{players.Count}" })).GetProperty("success").GetBoolean());
            // Has to come before the post, because a posted "GlobalScore" is cut down to what the
            // grants have credited; without the grant the board would show zeros. The same request
            // id serves for the different players since each of them uses it once.
            await s.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = "won", ["score"] = score, ["isWin"] = true, ["isCustomGame"] = false });
            (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = score } } }, s.Player)).Ok();
            players.Add(s.Player);
            // Separates the posts in time, and the earlier of two equal scores ranks higher.
            // Without this step players 1 and 3 would have posted 900 at the same moment and their
            // order would not be settled by time.
            client.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Posting the same score again keeps the earlier time, so player 1 stays ahead of player 3.
        (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 900 } } }, players[1])).Ok();

        // Flattens each entry to "position:name:score", for example "0:Player1:900", so that a
        // failed comparison shows the whole board at a glance. Inside this method it hides the
        // property of the same name.
        static string[] Names(ContractReply reply) => reply.Data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => $"{e.GetProperty("Position").GetInt32()}:{e.GetProperty("DisplayName").GetString()}:{e.GetProperty("StatValue").GetInt32()}").ToArray();

        var top = await client.SendAsync("Client/GetLeaderboard", new { StatisticName = "GlobalScore", StartPosition = 0, MaxResultsCount = 10 }, players[0]);
        var expected = new[] { "0:Player1:900", "1:Player3:900", "2:Player2:700", "3:Player0:500", "4:Player4:100" };
        Assert.Equal(expected, Names(top.Ok()));
        Assert.Equal(players[1].PlayFabId, top.Data.GetProperty("Leaderboard")[0].GetProperty("PlayFabId").GetString());
        // Positions in a page stay those of the whole board: starting at 2 with two results gives
        // "2:Player2:700" and "3:Player0:500", not a count that begins at zero again.
        Assert.Equal(expected[2..4], Names(await client.SendAsync("Client/GetLeaderboard", new { StatisticName = "GlobalScore", StartPosition = 2, MaxResultsCount = 2 }, players[0])));

        // The first number is the player's index by sign-in, not the rank. Player 2 stands at
        // position 2, so three entries cover positions 1 to 3. At an edge the window shifts
        // instead of shrinking: player 1 at position 0 gets 0 to 2, and player 4 at position 4
        // gets 2 to 4. A count larger than the board returns the whole board.
        var around = new (int Player, int Count, string[] Expected)[]
        {
            (2, 3, expected[1..4]),
            (1, 3, expected[0..3]),
            (4, 3, expected[2..5]),
            (0, 1, expected[3..4]),
            (0, 100, expected),
        };
        foreach (var (player, count, want) in around)
            Assert.Equal(want, Names(await client.SendAsync("Client/GetLeaderboardAroundPlayer", new { StatisticName = "GlobalScore", MaxResultsCount = count }, players[player])));
        var newcomer = await client.LoginCustomAsync(ContractClient.NewId());
        // A player who has posted nothing has no position, and the answer is then an empty list
        // with a success reply, not an error.
        Assert.Empty(Names(await client.SendAsync("Client/GetLeaderboardAroundPlayer", new { StatisticName = "GlobalScore", MaxResultsCount = 5 }, newcomer)));

        // Covers a statistic that does not exist, a fractional value, a list of the wrong type,
        // and page limits just outside their range: 0 and 101 results, and a start of -1. The
        // sender has no entry, so a post that slipped through would add one to the board read
        // afterwards.
        var refused = new (string Operation, object Body)[]
        {
            ("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Invented", Value = 1 } } }),
            ("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 2.5 } } }),
            ("Client/UpdatePlayerStatistics", new { Statistics = "GlobalScore" }),
            ("Client/GetLeaderboard", new { StatisticName = "GlobalScore", MaxResultsCount = 0 }),
            ("Client/GetLeaderboard", new { StatisticName = "GlobalScore", MaxResultsCount = 101 }),
            ("Client/GetLeaderboard", new { StatisticName = "GlobalScore", StartPosition = -1 }),
            ("Client/GetLeaderboard", new { StatisticName = "Invented" }),
        };
        foreach (var (operation, body) in refused)
            (await client.SendAsync(operation, body, newcomer)).Error(400, 1000);
        Assert.Equal(expected, Names(await client.SendAsync("Client/GetLeaderboard", new { StatisticName = "GlobalScore", MaxResultsCount = 10 }, newcomer)));
    }

    private static async Task StatisticClamps(ContractClient client)
    {
        // A post is brought into the statistic's range and kept no higher than the server's own figure: for
        // "GlobalScore" the campaign scores the XP grants were credited with, for "ChallengeScore" the best won
        // campaign's once a challenge was completed. A custom game credits nothing.
        client.Host.Clock.SetUtcNow(new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero));
        // Kept is the post limited by the server's figure and by zero. World score adds up won and
        // lost campaigns alike: 5000 + 3000 = 8000. Challenge score takes the best won one: 7000,
        // because the 9000 was lost. One grant credits at most 2,000,000, so 3,000,000 counts as
        // that. Posts far beyond the range are accepted and cut down, not refused.
        var cases = new (string What, string Statistic, (long Score, bool Win, bool Custom)[] Grants, bool Challenge, long Posted, long Kept)[]
        {
            ("a fresh account's forged world score", "GlobalScore", [], false, 500_000_000, 0),
            ("the sum of the campaigns played", "GlobalScore", [(5000, true, false), (3000, false, false)], false, 1_000_000_000, 8000),
            ("a post below the server's figure", "GlobalScore", [(5000, true, false)], false, 4000, 4000),
            ("a custom game", "GlobalScore", [(5000, true, true)], false, 5000, 0),
            ("a grant's score beyond the largest", "GlobalScore", [(3_000_000, true, false)], false, long.MaxValue, 2_000_000),
            ("no challenge completed", "ChallengeScore", [(7000, true, false)], false, 7000, 0),
            ("the best won campaign", "ChallengeScore", [(7000, true, false), (9000, false, false), (3000, true, false)], true, 3_000_000_000, 7000),
            ("below zero", "ChallengeScore", [(7000, true, false)], true, -5, 0),
        };
        // The accounts of earlier rows stay in the store, but a row signs in a player of its own,
        // so neither the credited scores nor the completed challenge carry over to the next one.
        foreach (var (what, statistic, grants, challenge, posted, kept) in cases)
        {
            var s = await RewardPlayer.SignInAsync(client);
            // The request id changes with the index because a grant counts once per request id;
            // with a constant id only the first campaign would be credited, and the sum of 8000
            // could not be reached.
            for (var i = 0; i < grants.Length; i++)
                await s.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject
                {
                    ["requestId"] = "g" + i, ["score"] = grants[i].Score, ["isWin"] = grants[i].Win, ["isCustomGame"] = grants[i].Custom,
                });
            // Follows the grants and insists that the day's challenge was really completed. If it
            // were not, the kept "ChallengeScore" would be zero, and the row would fail further
            // down with a less telling cause.
            if (challenge)
                Assert.True((await s.CallAsync("ChallengeSubmitCampaignResult", Submission("c", 6, 10, GreatBritain))).GetProperty("dailyCompleted").GetBoolean(), what);
            (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = statistic, Value = posted } } }, s.Player)).Ok();
            // One result around the player is the player's own entry, whatever the other rows left
            // on the board. The entry exists even when the kept value is zero, so a post cut to
            // nothing still puts the player on the board.
            var mine = (await client.SendAsync("Client/GetLeaderboardAroundPlayer", new { StatisticName = statistic, MaxResultsCount = 1 }, s.Player)).Ok();
            var entry = Assert.Single(mine.Data.GetProperty("Leaderboard").EnumerateArray());
            // Id and score are compared as one pair, which lets the row's description be given as
            // the failure message.
            Assert.True((s.Player.PlayFabId, kept) == (entry.GetProperty("PlayFabId").GetString(), entry.GetProperty("StatValue").GetInt64()), what);
        }

        // A guest merged into an account brings its campaigns to the account's world score.
        var guest = await RewardPlayer.SignInAsync(client);
        // The merge goes into an account with an e-mail login. Guest and target are credited under
        // different request ids, 4000 for a won campaign and 1000 for a lost one, and both amounts
        // must count in the joined figure.
        var target = await AccountWithEmailAsync(client);
        await guest.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = "g", ["score"] = 4000, ["isWin"] = true, ["isCustomGame"] = false });
        await target.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = "t", ["score"] = 1000, ["isWin"] = false, ["isCustomGame"] = false });
        // One token ties the two halves together: the guest announces it first, then the target
        // presents the same token along with the guest's id. Executing before preparing would
        // leave the target with nothing to present it against.
        var token = Guid.NewGuid().ToString("D");
        await guest.CallAsync(PrepareAccountLinkMergeFunction.Name, Link(token));
        Assert.True((await target.CallAsync(ExecuteAccountLinkMergeFunction.Name, Merge(guest.Player.PlayFabId, token))).GetProperty("success").GetBoolean());
        (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 9000 } } }, target.Player)).Ok();
        var merged = (await client.SendAsync("Client/GetLeaderboardAroundPlayer", new { StatisticName = "GlobalScore", MaxResultsCount = 1 }, target.Player)).Ok();
        // The post of 9000 is cut to 4000 + 1000 = 5000. A merge that dropped the guest's
        // campaigns would give 1000, and one that ignored the limit would give 9000.
        Assert.Equal(5000, Assert.Single(merged.Data.GetProperty("Leaderboard").EnumerateArray()).GetProperty("StatValue").GetInt64());
    }

    /// <summary>
    /// Reads content that the server ships with, so no state has to be prepared beyond a signed-in
    /// player.
    /// </summary>
    private static async Task TitleContent(ContractClient client)
    {
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        var data = (await client.SendAsync("Client/GetTitleData", null, player)).Ok().Data.GetProperty("Data");
        // Tied to the content data: when the published client version there changes, this literal
        // must change too. The next check shows that an unknown key yields an empty object and not
        // an error.
        Assert.Equal("1.22", data.GetProperty("LatestClientVersion").GetString());
        Assert.Empty((await client.SendAsync("Client/GetTitleData", new { Keys = new[] { "Nothing" } }, player)).Ok().Data.GetProperty("Data").EnumerateObject());

        var news = (await client.SendAsync("Client/GetTitleNews", new { Count = 20 }, player)).Ok().Data.GetProperty("News").EnumerateArray().ToList();
        // The order check below means something only with at least two entries, so removing news
        // items from the content until one remains fails here first.
        Assert.True(news.Count >= 2);
        var stamps = news.Select(n => DateTimeOffset.Parse(n.GetProperty("Timestamp").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // News comes newest first. The stamps are compared with their own descending sort, which
        // allows equal times but no entry older than the one after it.
        Assert.Equal(stamps.OrderDescending(), stamps);
        Assert.All(news, n => Assert.False(string.IsNullOrEmpty(n.GetProperty("NewsId").GetString() + n.GetProperty("Title").GetString() + n.GetProperty("Body").GetString())));
        Assert.Single((await client.SendAsync("Client/GetTitleNews", new { Count = 1 }, player)).Ok().Data.GetProperty("News").EnumerateArray());
        (await client.SendAsync("Client/GetTitleNews", new { Count = 0 }, player)).Error(400, 1000);
        (await client.SendAsync("Client/GetTitleNews", null, (string?)null)).Error(401, 1074);
    }

    /// <summary>
    /// Checks the size limit of a batch, its required members and the daily bound. The steps are
    /// counted exactly, so an added or removed successful write shifts the point at which the
    /// refusal begins.
    /// </summary>
    private static async Task Telemetry(ContractClient client)
    {
        var customId = ContractClient.NewId();
        var player = await client.LoginCustomAsync(customId);
        object Event(int i) => new
        {
            EventNamespace = "custom",
            Name = "error_occurred",
            OriginalTimestamp = "2026-12-28T12:00:00Z",
            Payload = new { error_type = "Login", error_hash = "0a1b2c3d", error_timestamp = "2026-12-28T12:00:00Z", game_version = "1.22", platform = "desktop", n = i },
        };
        // Numbers the events from 0, so the events within a batch differ in their payload only by
        // n.
        object[] Batch(int n) => Enumerable.Range(0, n).Select(Event).ToArray();

        // These two events count towards the day's bound of 500, which is why the filling loop
        // starts at 2. From there it sends nine batches of 50 and a last one of 48: 2 + 450 + 48 =
        // 500. The two refused batches in between must count for nothing, or the loop would reach
        // the bound early and fail.
        var ids = (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = Batch(2) }, player)).Ok().Data.GetProperty("AssignedEventIds");
        Assert.Equal(2, ids.GetArrayLength());
        (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = Batch(51) }, player)).Error(400, 1000);
        (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = new[] { new { Name = "x" } } }, player)).Error(400, 1000);

        // The day's bound: 500 events, then refusals until the next UTC day.
        for (var stored = 2; stored < 500; stored += 50)
            (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = Batch(Math.Min(50, 500 - stored)) }, player)).Ok();
        (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = Batch(1) }, player)).Error(429, 1380);
        // A full day resets the bound, but it also ends the session, since a ticket lasts 24
        // hours. That is why a new sign-in follows.
        client.Host.Clock.Advance(TimeSpan.FromDays(1));
        // Uses the same custom id to reach the same account. A new id would open an account that
        // has written nothing, and the write would then succeed without proving that the bound was
        // lifted.
        player = await client.LoginCustomAsync(customId);
        (await client.SendAsync("Client/WriteTelemetryEvents", new { Events = Batch(1) }, player)).Ok();
    }

    /// <summary>
    /// Shows the two layers of a function call: the transport's reply, and the function's own
    /// outcome within it. It ends by reading the wallet again, so the calls that were turned away
    /// are shown to have left the balances alone.
    /// </summary>
    private static async Task Functions(ContractClient client)
    {
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        var start = StartingWallet();

        var balance = (await client.FunctionAsync(player, "WalletGetBalance")).Ok();
        Assert.Null(balance.FunctionError);
        Assert.Equal("WalletGetBalance", balance.Data.GetProperty("FunctionName").GetString());
        var result = balance.FunctionResult!.Value;
        Assert.True(result.GetProperty("success").GetBoolean());
        Assert.True(result.GetProperty("walletSnapshotValid").GetBoolean());
        // Compares the balances listed in the starting data with the reply's members of the same
        // names, so a currency added to that data is checked here without a change to this loop.
        foreach (var (member, value) in start)
            Assert.Equal(value, result.GetProperty(member).GetInt64());

        // Function errors travel inside a successful envelope; the client makes its own code of them.
        var errors = new (Func<Task<ContractReply>> Call, string Error)[]
        {
            (() => client.FunctionAsync(player, "NoSuchFunction"), "FunctionNotFound"),
            (() => client.FunctionAsync(player, "WalletGetBalance", withClientVersion: false), "InvalidArguments"),
            (() => client.FunctionAsync(player, TestFunctions.Throw), "FunctionFailed"),
            (() => client.SendAsync("CloudScript/ExecuteFunction", new { FunctionName = "WalletGetBalance", FunctionParameter = new[] { 1 } }, player), "InvalidArguments"),
            (() => client.SendAsync("CloudScript/ExecuteCloudScript", new { FunctionName = "NoSuchScript", FunctionParameter = new { } }, player), "FunctionNotFound"),
        };
        // Ok() passes for these replies because the request itself was handled; the failure is
        // found only in FunctionError, and there is no result beside it. A caller that looks at
        // the status alone would miss it.
        foreach (var (call, error) in errors)
        {
            var reply = (await call()).Ok();
            Assert.Equal(error, reply.FunctionError);
            Assert.Null(reply.FunctionResult);
        }
        // The caller is told that the function failed, but not why: neither the word "secret" in
        // any casing nor the start of the exception's type name may appear in the message.
        var failed = (await client.FunctionAsync(player, TestFunctions.Throw)).Data.GetProperty("Error").GetProperty("Message").GetString()!;
        Assert.DoesNotContain("secret", failed, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("InvalidOperation", failed, StringComparison.Ordinal);

        (await client.SendAsync("CloudScript/ExecuteFunction", new { FunctionParameter = new { } }, player)).Error(400, 1000);
        (await client.SendAsync("CloudScript/ExecuteFunction", new { FunctionName = "WalletGetBalance", GeneratePlayStreamEvent = "no" }, player)).Error(400, 1000);
        (await client.SendAsync("CloudScript/ExecuteFunction", new { FunctionName = "WalletGetBalance" }, (string?)null)).Error(401, 1074);

        // A ticket that does not hold is answered as such before anything about the function: the caller learns
        // neither which functions exist nor what their arguments are, and nothing is written.
        var stranger = player with { Ticket = "not-a-ticket" };
        // With a valid ticket these calls would end differently: a balance, a changed wallet, an
        // unknown function, bad arguments, or 1000 for the missing name. Getting 401 with 1100 for
        // all six shows that the ticket is examined before the rest of the request.
        var unauthorised = new Func<Task<ContractReply>>[]
        {
            () => client.FunctionAsync(stranger, "WalletGetBalance"),
            () => client.FunctionAsync(stranger, TestFunctions.WalletChange, new JsonObject { ["requestId"] = "stranger", ["coins"] = 5 }),
            () => client.FunctionAsync(stranger, "NoSuchFunction"),
            () => client.FunctionAsync(stranger, "WalletGetBalance", withClientVersion: false),
            () => client.SendAsync("CloudScript/ExecuteFunction", new { FunctionParameter = new { } }, stranger),
            () => client.SendAsync("CloudScript/ExecuteCloudScript", new { FunctionName = "NoSuchScript" }, stranger),
        };
        foreach (var call in unauthorised)
            (await call()).Error(401, 1100);
        var after = (await client.FunctionAsync(player, "WalletGetBalance")).Ok().FunctionResult!.Value;
        foreach (var (member, value) in start)
            Assert.Equal(value, after.GetProperty(member).GetInt64());
    }

    private static async Task BadRequests(ContractClient client)
    {
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        // Bodies are written as raw text because an object could not express broken JSON. Text
        // that cannot be read as a JSON object answers 1071, as do 100 nested arrays; a readable
        // object with a wrong or missing member answers 1000. The value of 300 * 1024 = 307,200
        // characters exceeds the size limit and gets status 413. An unknown operation gets 404,
        // with or without the "Client/" prefix.
        var cases = new (string Operation, string Body, string? Ticket, int Status, int Code)[]
        {
            ("Client/LoginWithCustomID", "{\"CustomId\":", null, 400, 1071),
            ("Client/LoginWithCustomID", "[1,2]", null, 400, 1071),
            ("Client/LoginWithCustomID", "\"text\"", null, 400, 1071),
            ("Client/LoginWithCustomID", "{\"CustomId\":5,\"CreateAccount\":true}", null, 400, 1000),
            ("Client/LoginWithCustomID", "{\"CustomId\":\"x\",\"CreateAccount\":\"yes\"}", null, 400, 1000),
            ("Client/LoginWithCustomID", $"{{\"CustomId\":\"{new string('c', 129)}\",\"CreateAccount\":true}}", null, 400, 1000),
            ("Client/LoginWithCustomID", "{\"CreateAccount\":true}", null, 400, 1000),
            ("Client/NoSuchOperation", "{}", null, 404, 1071),
            ("NoSuchOperation", "{}", null, 404, 1071),
            ("Client/GetUserData", "{}", null, 401, 1074),
            ("Client/GetUserData", "{\"Keys\":\"one\"}", player.Ticket, 400, 1000),
            ("Client/UpdateUserData", "{\"Data\":" + new string('[', 100) + new string(']', 100) + "}", player.Ticket, 400, 1071),
            ("Client/UpdateUserData", "{\"Data\":{\"k\":\"" + new string('v', 300 * 1024) + "\"}}", player.Ticket, 413, 1071),
        };
        foreach (var (operation, body, ticket, status, code) in cases)
            (await client.SendAsync(operation, body, ticket)).Error(status, code);
        // None of them left anything behind.
        Assert.Empty((await client.SendAsync("Client/GetUserData", null, player)).Ok().Data.GetProperty("Data").EnumerateObject());
    }

    /// <summary>
    /// Gives one account something of each kind to lose: two sign-in methods, two sessions, a data
    /// key and a leaderboard entry. After the deletion each of them is looked up again, partly
    /// through a second account, because the deleted one can no longer ask.
    /// </summary>
    private static async Task AccountDeletion(ContractClient client)
    {
        var email = $"gone.{Guid.NewGuid():N}@example.org";
        var username = "d" + Guid.NewGuid().ToString("N")[..12];
        var customId = ContractClient.NewId();
        var doomed = await client.LoginCustomAsync(customId);
        (await client.SendAsync("Client/AddUsernamePassword", new { Email = email, Username = username, Password = "secret-pass" }, doomed)).Ok();
        // Opens a second session by e-mail. Deletion is requested with the guest's ticket, and
        // this one must die with it; ending only the session that made the request would leave the
        // account usable from here.
        var other = (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "secret-pass" })).Ok().Data.GetProperty("SessionTicket").GetString()!;
        (await client.SendAsync("Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["profileSummary"] = "{}" }, Permission = "Public" }, doomed)).Ok();
        (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 10 } } }, doomed)).Ok();
        // The witness does the reading afterwards and has a leaderboard entry of its own. The
        // board can then be expected to hold exactly one player, which an empty board, or one that
        // could not be read, would not satisfy.
        var witness = await client.LoginCustomAsync(ContractClient.NewId());
        (await client.SendAsync("Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 5 } } }, witness)).Ok();

        // Sent like the game's deletion call: no client version in the arguments.
        var deleted = (await client.FunctionAsync(doomed, TestFunctions.DeleteAccount, new JsonObject { ["PlayFabId"] = doomed.PlayFabId, ["MasterPlayerAccountId"] = doomed.PlayFabId }, withClientVersion: false)).Ok();
        // The function reports its outcome inside the envelope, so success has to be read from the
        // result in addition to the reply's status.
        Assert.True(deleted.FunctionResult!.Value.GetProperty("success").GetBoolean());

        (await client.SendAsync("Client/GetAccountInfo", null, doomed)).Error(401, 1100);
        (await client.SendAsync("Client/GetAccountInfo", null, other)).Error(401, 1100);
        (await client.SendAsync("Client/LoginWithCustomID", new { CustomId = customId, CreateAccount = false })).Error(400, 1001);
        (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "secret-pass" })).Error(400, 1003);
        var board = (await client.SendAsync("Client/GetLeaderboard", new { StatisticName = "GlobalScore", MaxResultsCount = 10 }, witness)).Ok().Data.GetProperty("Leaderboard");
        Assert.Equal([witness.PlayFabId], board.EnumerateArray().Select(e => e.GetProperty("PlayFabId").GetString()));
        // The key had been stored as public, so the witness could have read it before. An empty
        // answer therefore comes from the deletion and not from the privacy rule.
        Assert.Empty((await client.SendAsync("Client/GetUserData", new { PlayFabId = doomed.PlayFabId }, witness)).Ok().Data.GetProperty("Data").EnumerateObject());
        // The address and the user name are free again.
        (await client.SendAsync("Client/RegisterPlayFabUser", new { Email = email, Username = username, Password = "secret-pass", RequireBothUsernameAndEmail = true })).Ok();
    }

    /// <summary>The starting balances of the shipped data file, as the reply names them.</summary>
    public static IReadOnlyList<(string Member, long Value)> StartingWallet()
    {
        // Reads the same file of starting balances from the server's content directory, so the
        // expected values follow the data and need no copy here. A missing file or a value that is
        // not a whole number throws, and the case that called this fails.
        var path = Path.Combine(BackendServerOptions.DefaultContentDirectory(), "Backend", "WalletStart.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        // ToList is needed here: the values must be read while the document is open, and a lazily
        // evaluated query would run only after the using declaration had disposed it.
        return document.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt64())).ToList();
    }
}
