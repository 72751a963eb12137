/*
 * Plays a table of hostile-client scenarios over HTTP against a running host and checks how much
 * each one gains. A test case pairs a store kind with a scenario name; the test looks the scenario
 * up, starts a host with that scenario's limits and a fake clock, and hands both to the scenario
 * in a small client helper. Scenarios send their requests through that helper and pass time by
 * advancing the clock shared with the host. The steps inside a scenario build on one another,
 * since balances, allowances and spent limits carry over from one step to the next.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Functions;
using Flaglings.Backend.Server;
using Microsoft.Extensions.Time.Testing;

namespace Flaglings.Backend.Tests.Host;

/// <summary>
/// What an outside client can try against the hosted server, each row with the bound it must hold, on each store.
/// The host's limits are the test's own: generous, so only the row's own limit is met, and refilled only by the hour.
/// </summary>
public sealed class AttackTests
{
    /// <summary>
    /// Loaded from the default content directory so that the expected allowances in ForgedXP follow
    /// the configured figures instead of repeating them.
    /// </summary>
    private static readonly CampaignXPLimits XP = BackendContent.Load(BackendServerOptions.DefaultContentDirectory()).CampaignXP;

    /// <summary>
    /// The fake clock stands still unless a scenario advances it, so a spent limit stays spent
    /// however slowly the test runs. WrongPasswordsPerAccount matches the three guesses in
    /// PasswordGuessing, and a factor of 1 leaves the counts as written, which the exact counts in
    /// CreationBurst depend on.
    /// </summary>
    private static HostLimits Limits(FakeTimeProvider clock) => new()
    {
        SignInsPerMinute = 1000, CreationsPerHour = 1000, CallsPerSecondPerAddress = 1, CallBurstPerAddress = 100_000,
        CallsPerSecondPerAccount = 1, CallBurstPerAccount = 100_000, WrongPasswordsPerAccount = 3, WrongPasswordsPerAddress = 1000,
        LoopbackFactor = 1, SignInRefill = TimeSpan.FromHours(1), CreationRefill = TimeSpan.FromHours(1), CallRefill = TimeSpan.FromHours(1), Clock = clock,
    };

    /// <summary>
    /// Tighten receives the shared limits and returns the ones the host starts with, so a row can
    /// lower a single limit without restating the rest.
    /// </summary>
    private sealed record Attack(string Name, string Bound, Func<HostLimits, HostLimits> Tighten, Func<Attacker, Task> Run);

    /// <summary>
    /// Rows with l =&gt; l run on the shared limits; the last two lower one limit to the number
    /// their scenario uses up, 3 creations and 5 calls. Names must be unique because the test finds
    /// its row by name, and a new row here is run on both stores without further wiring.
    /// </summary>
    private static readonly Attack[] Attacks =
    [
        new("forged campaign XP", "a day's XP allowance, and the coins of the levels it reaches; each day away adds a day, up to the days a queued call waits",
            l => l, ForgedXP),
        new("forged statistics", "no more than the server's own figure reaches a board", l => l, ForgedStatistics),
        new("display names", "only the generated guest name outside the name change; the name change keeps its format, words and cooldown", l => l, Names),
        new("server-owned records", "a forged copy adds no slot, icon or cosmetic; keys the server keeps are refused", l => l, ServerOwnedKeys),
        new("oversized data", "the body cap, and the player's total", l => l, OversizedData),
        new("password guessing", "a back-off after three wrong passwords that the right one waits out too", l => l, PasswordGuessing),
        new("creation bursts", "the address's creations an hour", l => l with { CreationsPerHour = 3 }, CreationBurst),
        new("call flood", "the session's burst of calls", l => l with { CallBurstPerAccount = 5 }, CallFlood),
    ];

    /// <summary>
    /// Passes names rather than Attack records because xUnit can serialize strings, which lets it
    /// list and run each combination as a test of its own. A record holding delegates could not be
    /// serialized that way.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { TestStore.Sqlite, TestStore.Postgres })
            foreach (var attack in Attacks)
                data.Add(kind, attack.Name);
        return data;
    }

    /// <summary>
    /// A SkippableTheory reports a case as skipped, not failed, when a skip exception is thrown
    /// during it. The test itself asserts nothing: the assertions sit in the scenario and in the
    /// helpers it calls.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task AnAttackGainsNothingBeyondItsBound(string store, string name)
    {
        var attack = Attacks.Single(a => a.Name == name);
        // Starting at noon UTC keeps day arithmetic plain: advancing by whole days lands on noon
        // again, well away from midnight, and the single hour used in CreationBurst stays within
        // one day.
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero));
        // Both the limits and the host take the same clock, so one Advance moves rate limits and
        // the server's day together. The host is disposed even when the scenario throws.
        await using var host = await HostFixture.StartAsync(storeKind: store, limits: attack.Tighten(Limits(clock)), clock: clock);
        await attack.Run(new Attacker(host, clock));
    }

    /// <summary>
    /// The scenarios' view of the host: plain requests as an outside client would send them, plus
    /// control over time.
    /// </summary>
    private sealed class Attacker(HostFixture host, FakeTimeProvider clock)
    {
        public FakeTimeProvider Clock => clock;

        /// <summary>
        /// Returns the status instead of asserting it, so scenarios can check refusals. A string
        /// body is sent as raw JSON text, anything else is serialized, and null becomes an empty
        /// object. The reply must be JSON whatever its status, since parsing throws otherwise.
        /// </summary>
        public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Reply)> Post(string path, object? body, string? ticket = null, string? forwardedFor = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new StringContent(body is string text ? text : JsonSerializer.Serialize(body ?? new { }), Encoding.UTF8, "application/json"),
            };
            if (ticket != null) request.Headers.Add(BackendHost.TicketHeader, ticket);
            // Lets one test process present itself as several client addresses; CreationBurst uses
            // this to give an address its own creation count.
            if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            var reply = await host.Http.SendAsync(request);
            var json = await reply.Content.ReadAsStringAsync();
            // The cloned element does not depend on its document, and the reply is handed back
            // undisposed so that headers such as Retry-After can still be read.
            return (reply.StatusCode, JsonDocument.Parse(json).RootElement.Clone(), reply);
        }

        /// <summary>
        /// Creates the account on first use of a custom id and returns to it when the same id is
        /// given again, which ForgedXP relies on. Without an id a random one is made, so the caller
        /// gets a new player.
        /// </summary>
        public async Task<(string Id, string Ticket)> SignIn(string? customId = null)
        {
            var (status, body, _) = await Post("/Client/LoginWithCustomID", new { CustomId = customId ?? Guid.NewGuid().ToString("N"), CreateAccount = true });
            Assert.Equal(HttpStatusCode.OK, status);
            var data = body.GetProperty("data");
            return (data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
        }

        /// <summary>
        /// Adds the client version to the arguments, which must therefore serialize to a JSON
        /// object. Refusals by a function arrive as HTTP 200 with an error inside the result, so
        /// asserting OK here still lets scenarios read them.
        /// </summary>
        public async Task<JsonElement> Call(string ticket, string function, object arguments)
        {
            var parameter = JsonSerializer.SerializeToNode(arguments)!.AsObject();
            parameter["clientVersion"] = "1.22";
            var (status, body, _) = await Post("/CloudScript/ExecuteFunction", new { FunctionName = function, FunctionParameter = parameter }, ticket);
            Assert.Equal(HttpStatusCode.OK, status);
            return body.GetProperty("data").GetProperty("FunctionResult");
        }
    }

    /// <summary>
    /// Checks the three signs of a refusal by limit: the HTTP status, the error code in the body
    /// and a wait of at least one second. A missing Retry-After, or one given as a date, leaves
    /// Delta null and fails.
    /// </summary>
    private static void AssertRateLimited((HttpStatusCode Status, JsonElement Body, HttpResponseMessage Reply) answer)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
        Assert.Equal(1380, answer.Body.GetProperty("errorCode").GetInt32());
        Assert.True(answer.Reply.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, "Retry-After");
    }

    /// <summary>The coins the levels pay from level 1 with the XP given.</summary>
    private static long CoinsOfLevels(long xp)
    {
        long level = 1, coins = 0;
        // Each pass pays the price of the current level first and then collects the coins of the
        // level reached, so level 1 itself pays nothing and XP short of the next level is ignored.
        // With 124 XP, which the fault schedule test expects to give level 2 and 42 coins, the
        // loop runs once.
        for (var need = XPRecord.XPForLevel(level); xp >= need; need = XPRecord.XPForLevel(level))
        {
            xp -= need;
            level++;
            coins += XPRecord.LevelUpCoins(level);
        }
        return coins;
    }

    private static async Task ForgedXP(Attacker a)
    {
        var device = Guid.NewGuid().ToString("N");
        var (_, ticket) = await a.SignIn(device);
        // The balance before any win is subtracted later, so coins the account started with do not
        // count as winnings.
        var start = (await a.Call(ticket, "WalletGetBalance", new { })).GetProperty("coins").GetInt64();
        // Sums what the server says it granted, not what was asked for. It captures the ticket
        // variable, so after a new sign-in it uses the new session. Prefixes differ between calls
        // because a repeated request id would count as a resend, not a new win.
        async Task<long> Forge(string prefix, int count)
        {
            long granted = 0;
            for (var i = 0; i < count; i++)
                granted += (await a.Call(ticket, XPGrantCampaignRewardFunction.Name, new { requestId = prefix + i, score = 2_000_000_000, isWin = true, isCustomGame = false }))
                    .GetProperty("xpGranted").GetInt64();
            return granted;
        }

        // Thirty forged wins in one go: no more than the day's allowance, and the coins of the levels it reaches.
        Assert.Equal(XP.DailyXP, await Forge("a", 30));
        var coins = (await a.Call(ticket, "WalletGetBalance", new { })).GetProperty("coins").GetInt64() - start;
        Assert.Equal(CoinsOfLevels(XP.DailyXP), coins);
        // Three more wins under fresh ids on the same day are answered normally but grant zero.
        Assert.Equal(0, await Forge("b", 3));

        // A device's clock says nothing; the server's day turning adds one day's allowance.
        a.Clock.Advance(TimeSpan.FromDays(1));
        ticket = (await a.SignIn(device)).Ticket;
        Assert.Equal(XP.DailyXP, await Forge("c", 30));

        // A week away replays in full: seven days build up, and no more than the days a queued call can wait.
        a.Clock.Advance(TimeSpan.FromDays(7));
        ticket = (await a.SignIn(device)).Ticket;
        // The count must be high enough to use up the whole build-up, or the sum falls short of
        // the bound: 30 wins for one day, 200 for seven. This also needs AccrualDays to be at
        // least 7.
        Assert.Equal(7 * XP.DailyXP, await Forge("d", 200));
        // Staying away 40 days longer than the cap makes the cap, not the length of the absence,
        // decide the result.
        a.Clock.Advance(TimeSpan.FromDays(XP.AccrualDays + 40));
        ticket = (await a.SignIn(device)).Ticket;
        Assert.Equal(XP.AccrualDays * XP.DailyXP, await Forge("e", 1000));
    }

    private static async Task ForgedStatistics(Attacker a)
    {
        var (honestId, honest) = await a.SignIn();
        // The campaign win has to come first: it gives the server a figure of its own that backs
        // the 6000 reported next.
        await a.Call(honest, XPGrantCampaignRewardFunction.Name, new { requestId = "won", score = 6000, isWin = true, isCustomGame = false });
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "GlobalScore", Value = 6000 } } }, honest)).Status);
        var (_, forger) = await a.SignIn();
        foreach (var statistic in new[] { "GlobalScore", "ChallengeScore" })
            Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = statistic, Value = 500_000_000 } } }, forger)).Status);

        var top = (await a.Post("/Client/GetLeaderboard", new { StatisticName = "GlobalScore", MaxResultsCount = 10 }, forger)).Body.GetProperty("data").GetProperty("Leaderboard");
        // Had the 500,000,000 been believed, the forger would stand first. The forged update is
        // still answered with OK, so the board is where the bound shows.
        Assert.Equal((honestId, 6000L), (top[0].GetProperty("PlayFabId").GetString(), top[0].GetProperty("StatValue").GetInt64()));
        Assert.All(top.EnumerateArray().Skip(1), e => Assert.Equal(0, e.GetProperty("StatValue").GetInt64()));
        var challenge = (await a.Post("/Client/GetLeaderboard", new { StatisticName = "ChallengeScore", MaxResultsCount = 10 }, forger)).Body.GetProperty("data").GetProperty("Leaderboard");
        // Neither player has played a challenge, so no entry may be above zero. An empty board
        // passes as well.
        Assert.All(challenge.EnumerateArray(), e => Assert.Equal(0, e.GetProperty("StatValue").GetInt64()));
    }

    private static async Task Names(Attacker a)
    {
        var (id, ticket) = await a.SignIn();
        // A name posing as staff, one with markup, and a guest name that belongs to a different
        // id; the player's own guest name is accepted right after.
        foreach (var name in new[] { "OfficialAdmin", "<script>x</script>", "guest" + new string('0', 16) })
            Assert.Equal(1000, (await a.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket)).Body.GetProperty("errorCode").GetInt32());
        Assert.Equal("guest" + id, (await a.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "guest" + id }, ticket)).Body.GetProperty("data").GetProperty("DisplayName").GetString());

        // Through the name change: the format, the blocked words and one change a cooldown.
        var words = BackendContent.Load(BackendServerOptions.DefaultContentDirectory()).DisplayNames.BlockedWords;
        Assert.Equal("invalid_format", (await a.Call(ticket, "DisplayNameChange", new { displayName = "<b>Admin</b>" })).GetProperty("error").GetString());
        // The blocked word sits between other letters, so it has to be found inside a longer name
        // and not just as a whole one.
        Assert.Equal("profanity", (await a.Call(ticket, "DisplayNameChange", new { displayName = "Xx" + words[0] + "xX" })).GetProperty("error").GetString());
        // This succeeds straight after two refusals, so a refused change does not start the
        // cooldown. The clock is not moved before the next attempt, which therefore falls within
        // it.
        Assert.True((await a.Call(ticket, "DisplayNameChange", new { displayName = "FirstName" })).GetProperty("success").GetBoolean());
        Assert.Equal("cooldown", (await a.Call(ticket, "DisplayNameChange", new { displayName = "SecondName" })).GetProperty("error").GetString());
        // The guest name no longer replaces a chosen one.
        Assert.Equal("FirstName", (await a.Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = "guest" + id }, ticket)).Body.GetProperty("data").GetProperty("DisplayName").GetString());
    }

    private static async Task ServerOwnedKeys(Attacker a)
    {
        var (_, ticket) = await a.SignIn();
        // The values are JSON held in strings, the form user data is stored in, which is why the
        // snapshot's fields are parsed a second time below.
        var forged = new Dictionary<string, string>
        {
            ["customCampaignSlotLimitData"] = "{\"purchasedSlotCount\":99,\"hasUsedFreeAdSlot\":false}",
            ["summonerIconsOwned"] = "{\"addresses\":[\"icon_summoner_crown\",\"icon_summoner_sword\"]}",
            ["challengeRewardsData"] = "{\"UnlockedRewards\":[101,103]}",
        };
        // Stored as the game writes them...
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/UpdateUserData", new { Data = forged }, ticket)).Status);
        // ...but answered with the server's own slots and icons.
        var sync = await a.Call(ticket, "BootstrapSync", new { });
        using (var slots = JsonDocument.Parse(sync.GetProperty("customCampaignSlotLimitData").GetString()!))
            Assert.Equal(0, slots.RootElement.GetProperty("purchasedSlotCount").GetInt32());
        using (var icons = JsonDocument.Parse(sync.GetProperty("summonerIconsOwned").GetString()!))
            Assert.Empty(icons.RootElement.GetProperty("addresses").EnumerateArray());
        using (var cosmetics = JsonDocument.Parse(sync.GetProperty("challengeRewardsData").GetString()!))
            Assert.Empty(cosmetics.RootElement.GetProperty("UnlockedRewards").EnumerateArray());
        // Nor the cosmetic: it is for sale (120 gems, more than this player holds), not already owned.
        Assert.Equal("not enough gems", (await a.Call(ticket, "CosmeticPurchase", new { cosmeticId = 103, requestId = "c" })).GetProperty("error").GetString());
        // The forged list does not make the icon owned: it is sold at the catalogue's price, which this player cannot pay.
        var sword = BackendContent.Load(BackendServerOptions.DefaultContentDirectory()).Shop.Icons["icon_summoner_sword"];
        var before = (await a.Call(ticket, "WalletGetBalance", new { })).GetProperty(sword.Currency).GetInt64();
        var bought = await a.Call(ticket, "SummonerIconPurchase", new { iconAddress = sword.Address, currencyType = sword.Currency, price = sword.Price, requestId = "i" });
        Assert.True(bought.GetProperty("success").GetBoolean(), bought.ToString());
        // The purchase goes through and the balance drops by exactly the catalogue price, so the
        // icon was charged for despite the forged list claiming it.
        Assert.Equal(before - sword.Price, bought.GetProperty(sword.Currency).GetInt64());

        // One key per request, so a refusal can be pinned on that key and not on another sent with
        // it.
        foreach (var key in new[] { "PlayerWallet", "ChestInventory", "BaseData", "DungeonData", "PersistentUnits", "xp" })
            Assert.Equal(1000, (await a.Post("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { [key] = "{}" } }, ticket)).Body.GetProperty("errorCode").GetInt32());
    }

    private static async Task OversizedData(Attacker a)
    {
        var (_, ticket) = await a.SignIn();
        // Over six million one-byte characters, refused by HTTP status before any per-record rule
        // is met.
        var huge = new string('x', 6 * 1024 * 1024);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await a.Post("/Client/UpdateUserData", new { Data = new { flaglingsData = huge } }, ticket)).Status);

        // Each value within its own cap, but the player's records together past the total: the last write is refused.
        var keys = new[] { "flaglingsData", "challengeRewardsData", "customUnitTreeData", "ftueStateData", "MostPlayedCountryId", "playerWalletData" };
        // Five writes of 100,000 characters make 500,000 and pass; the sixth would bring the
        // player to 600,000 and is refused. The writes go one after another because the assertions
        // rely on their order.
        var value = new string('y', 100_000);
        var answers = new List<(HttpStatusCode, JsonElement, HttpResponseMessage)>();
        foreach (var key in keys)
            answers.Add(await a.Post("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { [key] = value } }, ticket));
        Assert.All(answers.Take(5), r => Assert.Equal(HttpStatusCode.OK, r.Item1));
        Assert.Equal(1000, answers[5].Item2.GetProperty("errorCode").GetInt32());
        // Reading back shows that the refused write left no record behind.
        var data = (await a.Post("/Client/GetUserData", new { }, ticket)).Body.GetProperty("data").GetProperty("Data");
        Assert.False(data.TryGetProperty("playerWalletData", out _));
    }

    private static async Task PasswordGuessing(Attacker a)
    {
        var email = $"victim.{Guid.NewGuid():N}@example.org";
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/RegisterPlayFabUser", new { Email = email, Password = "right-password", RequireBothUsernameAndEmail = false })).Status);
        // All three guesses, the third included, get the ordinary wrong-password error; the limit
        // shows from the fourth attempt on.
        for (var i = 0; i < 3; i++)
            Assert.Equal(1003, (await a.Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "guess" + i })).Body.GetProperty("errorCode").GetInt32());
        // Locked: a guess and the right password alike learn only when to come back.
        AssertRateLimited(await a.Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "guess9" }));
        var right = await a.Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "right-password" });
        AssertRateLimited(right);
        // The message may speak of "wrong passwords" as the reason for the wait, so that phrase is
        // removed first. Any other mention of a password could hint that this one was right.
        Assert.DoesNotContain("password", right.Body.GetProperty("errorMessage").GetString()!.Replace("wrong passwords", ""), StringComparison.OrdinalIgnoreCase);

        // Waits as long as the reply asked, plus a second so that rounding in the header cannot
        // leave the lock in place.
        a.Clock.Advance(TimeSpan.FromSeconds(right.Reply.Headers.RetryAfter!.Delta!.Value.TotalSeconds + 1));
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "right-password" })).Status);
    }

    private static async Task CreationBurst(Attacker a)
    {
        // Three new ids use up the address's three creations. The ids are fixed, so they must not
        // exist beforehand: signing in to an existing account would not count as a creation.
        for (var i = 0; i < 3; i++)
            await a.SignIn("burst-" + i);
        AssertRateLimited(await a.Post("/Client/LoginWithCustomID", new { CustomId = "burst-3", CreateAccount = true }));
        // An existing account still signs in, and one asked for without creation is looked up.
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/LoginWithCustomID", new { CustomId = "burst-0", CreateAccount = false })).Status);
        // Another player behind the same proxy has an address, and a count, of its own.
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/LoginWithCustomID", new { CustomId = "burst-4", CreateAccount = true }, forwardedFor: "203.0.113.7")).Status);

        // Sent all at once, no more get through than one after another.
        var together = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            a.Post("/Client/LoginWithCustomID", new { CustomId = "together-" + i, CreateAccount = true }, forwardedFor: "198.51.100.9")));
        // Exactly three of the eight succeed, from an address with nothing spent yet. If the host
        // checked the count and raised it in separate steps, simultaneous requests could slip
        // past.
        Assert.Equal(3, together.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(together.Where(r => r.Status != HttpStatusCode.OK), AssertRateLimited);

        // The host's hour, not the wall clock's, gives the address its creations back.
        a.Clock.Advance(TimeSpan.FromMinutes(59));
        // Nothing comes back early: three an hour returned gradually would already allow two by
        // now, but the refill arrives whole at the sixtieth minute.
        AssertRateLimited(await a.Post("/Client/LoginWithCustomID", new { CustomId = "burst-5", CreateAccount = true }));
        a.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/LoginWithCustomID", new { CustomId = "burst-5", CreateAccount = true })).Status);
    }

    private static async Task CallFlood(Attacker a)
    {
        var (_, ticket) = await a.SignIn();
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
            answers.Add((await a.Post("/Client/GetUserData", new { }, ticket)).Status);
        // Five calls pass although the player has just signed in, so the sign-in does not use up
        // the call burst.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5), answers.Take(5));
        AssertRateLimited(await a.Post("/Client/GetUserData", new { }, ticket));
        // Another player's session is untouched.
        var (_, other) = await a.SignIn();
        // Both players share one address, so this passing shows the count belongs to the account;
        // the address's own burst of 100,000 is far off.
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/Client/GetUserData", new { }, other)).Status);
    }
}
