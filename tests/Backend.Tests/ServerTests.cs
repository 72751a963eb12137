/*
 * Checks how the backend server starts from its data files and settings, and what it puts in its
 * log and its error replies. The content tests write a broken or special file into a temporary
 * copy of the default data, point the loader at that copy and delete it in a finally block. Tests
 * that need a working server open a fresh SQLite store through TestStore, take options from a
 * ContractHost and send calls through a ContractClient whose delegate goes straight to
 * HandleAsync. The ContractHost also holds the log and the mail relay, so a test can read or
 * change them while the server runs. The small builders make JSON text, so a test can plant a
 * wrong value in one chosen place.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

/// <summary>The server's data files, its log and the settings a host may leave out.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Copies the files directly inside the default Backend folder, not those in subfolders, to a
    /// new temp folder with a random name, so tests can spoil a file without touching the real
    /// data. It returns the parent of Backend, because that is what ContentDirectory takes. The
    /// caller must delete the folder.
    /// </summary>
    private static string CopyContent()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flaglings-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(BackendServerOptions.DefaultContentDirectory(), "Backend");
        Directory.CreateDirectory(Path.Combine(folder, "Backend"));
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(folder, "Backend", Path.GetFileName(file)));
        return folder;
    }

    /// <summary>
    /// A row holds a file name, the text to put in it (null deletes the file) and the field path
    /// the error must report. Positions in a path count from 0, so a repeated news id is reported
    /// on the second item, News[1].NewsId. A path that stops at a list marks a fault of the list as
    /// a whole: "buildings" when MilitaryCamp is absent, "days" when the calendar has six entries.
    /// "(json)" goes with text that does not parse and "(file)" with a file that is not there.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "WalletStart.json", "{\"coins\":-5,\"gems\":0,\"blueprintMelee\":0,\"blueprintArcher\":0,\"blueprintRanged\":0,\"blueprintCavalry\":0}", "coins" },
        { "WalletStart.json", "{\"coins\":5,\"gems\":0,\"blueprintMelee\":0,\"blueprintArcher\":0,\"blueprintRanged\":0}", "blueprintCavalry" },
        { "WalletStart.json", "{\"coins\":2.5,\"gems\":0,\"blueprintMelee\":0,\"blueprintArcher\":0,\"blueprintRanged\":0,\"blueprintCavalry\":0}", "coins" },
        { "TitleNews.json", "{\"News\":[{\"NewsId\":\"a\",\"Title\":\"t\",\"Body\":\"b\",\"Timestamp\":\"yesterday\"}]}", "News[0].Timestamp" },
        { "TitleNews.json", "{\"News\":[{\"NewsId\":\"a\",\"Title\":\"t\",\"Body\":\"b\",\"Timestamp\":\"2026-01-01T00:00:00Z\"},{\"NewsId\":\"a\",\"Title\":\"t\",\"Body\":\"b\",\"Timestamp\":\"2026-01-01T00:00:00Z\"}]}", "News[1].NewsId" },
        { "TitleNews.json", "{\"News\":[{\"NewsId\":\"a\",\"Body\":\"b\",\"Timestamp\":\"2026-01-01T00:00:00Z\"}]}", "News[0].Title" },
        { "TitleData.json", "{\"Data\":{\"LatestClientVersion\":1.22}}", "Data.LatestClientVersion" },
        { "TitleData.json", "{\"Data\":", "(json)" },
        { "Statistics.json", "{\"Statistics\":[{\"Name\":\"GlobalScore\",\"MaxValue\":5,\"ServerFigure\":\"campaignScoreTotal\"},{\"Name\":\"GlobalScore\",\"MaxValue\":5,\"ServerFigure\":\"campaignScoreTotal\"}]}", "Statistics[1].Name" },
        { "Statistics.json", "{\"Statistics\":[{\"Name\":\"GlobalScore\",\"MaxValue\":5,\"ServerFigure\":\"whatTheClientSays\"}]}", "Statistics[0].ServerFigure" },
        { "Statistics.json", null!, "(file)" },
        { "CustomCountryCatalog.json", Catalog(Row(7, tier: "mythic")), "countries[0].tier" },
        { "CustomCountryCatalog.json", Catalog(Row(7, from: "next spring")), "countries[0].availableFrom" },
        { "CustomCountryCatalog.json", Catalog(Row(7, price: 0)), "countries[0].gemPrice" },
        { "CustomCountryCatalog.json", Catalog(Row(7), Row(7)), "countries[1].countryId" },
        // The chests drop custom countries, so some country of a tier each chest gives must carry a drop weight.
        { "CustomCountryCatalog.json", Catalog(Row(7, weight: 0), Row(8, tier: "legendary")), "countries" },
        { "BuildingsConfig.json", "{\"buildings\":[{\"type\":\"GovernmentHouse\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"TaxCenter\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]}]}", "buildings" },
        { "BuildingsConfig.json", "{\"buildings\":[{\"type\":\"GovernmentHouse\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"militaryCamp\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"TaxCenter\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]}]}", "buildings[1].type" },
        { "BuildingsConfig.json", "{\"buildings\":[{\"type\":\"GovernmentHouse\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"MilitaryCamp\",\"levels\":[],\"incomePerLevel\":[]},{\"type\":\"TaxCenter\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]}]}", "buildings[1].levels" },
        { "BuildingsConfig.json", "{\"buildings\":[{\"type\":\"GovernmentHouse\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"MilitaryCamp\",\"levels\":[{\"coinCost\":-1,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]},{\"type\":\"TaxCenter\",\"levels\":[{\"coinCost\":10,\"gemCostToSkip\":1,\"buildTimeSeconds\":5}],\"incomePerLevel\":[]}]}", "buildings[1].levels[0].coinCost" },
        { "DailyLogin.json", Calendar(6), "days" },
        { "DailyLogin.json", Calendar(7, (3, "\"day\":2")), "days[3].day" },
        { "DailyLogin.json", Calendar(7, (4, "\"day\":8")), "days[4].day" },
        { "DailyLogin.json", Calendar(7, (1, "\"type\":\"hats\"")), "days[1].type" },
        { "DailyLogin.json", Calendar(7, (0, "\"type\":\"blueprint\",\"blueprintType\":\"siege\"")), "days[0].blueprintType" },
        { "DailyLogin.json", Calendar(7, (6, "\"type\":\"unit\",\"unitId\":0")), "days[6].unitId" },
    };

    // A login calendar of that many coin days, with some fields of a day replaced.
    private static string Calendar(int days, params (int Day, string Fields)[] changes)
    {
        // Builds the entry at index i, whose day number is i + 1. The dictionary holds raw JSON
        // text, so a string value must bring its own quotes while a number has none.
        string Day(int i)
        {
            var fields = new Dictionary<string, string>
            {
                ["day"] = (i + 1).ToString(), ["type"] = "\"coins\"", ["amount"] = "100", ["chestType"] = "0", ["blueprintType"] = "\"\"",
                ["cosmeticId"] = "0", ["unitId"] = "0", ["countryId"] = "0",
            };
            // Changes are matched by index from 0, not by day number. The text is cut at commas
            // and then at the first colon, so a changed value must not contain a comma. With (6,
            // type "unit" and unitId 0) the seventh entry gets those two values and keeps its
            // amount of 100. With (3, day 2) the fourth entry says 2 where 4 belongs, which is why
            // the error is expected at days[3].day.
            foreach (var (day, text) in changes.Where(c => c.Day == i))
                foreach (var field in text.Split(','))
                    fields[field.Split(':')[0].Trim('"')] = field[(field.IndexOf(':') + 1)..];
            return "{" + string.Join(",", fields.Select(f => $"\"{f.Key}\":{f.Value}")) + "}";
        }
        // A change whose index is not below days matches no entry and is silently dropped, so keep
        // the two in step when adding cases.
        return "{\"version\":1,\"duplicateGems\":15,\"days\":[" + string.Join(",", Enumerable.Range(0, days).Select(Day)) + "]}";
    }

    // One row of the custom-country catalogue.
    private static string Row(int id, string from = "", string until = "", string tier = "standard", int price = 300, int weight = 10) =>
        JsonSerializer.Serialize(new { countryId = id, gemPrice = price, tier, availableFrom = from, availableUntil = until, chestDropWeight = weight });

    /// <summary>
    /// Rows are pasted in unchecked. Passing the same row twice therefore gives a catalogue with a
    /// repeated countryId, which the server is expected to report at index 1.
    /// </summary>
    private static string Catalog(params string[] rows) => "{\"countries\":[" + string.Join(",", rows) + "]}";

    /// <summary>
    /// Runs once for each row of BadFiles. The other data files stay as copied, so the planted
    /// fault is what the error has to name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_data_file_stops_the_server_with_its_name_and_field_before_the_store_is_touched(string file, string? text, string field)
    {
        var content = CopyContent();
        try
        {
            var path = Path.Combine(content, "Backend", file);
            if (text is null)
                File.Delete(path);
            else
                File.WriteAllText(path, text);
            // The store would be created inside the content folder. Its absence at the end shows
            // that the data files are checked before the store is opened, and the cleanup needs no
            // second path.
            var storePath = Path.Combine(content, "store.db");
            var options = new BackendServerOptions { Store = "sqlite:" + storePath, ContentDirectory = content };
            var error = await Assert.ThrowsAsync<BackendContentException>(() => BackendServer.OpenAsync(options));
            // File must be the full path, while the message need only contain the file name.
            Assert.Equal(path, error.File);
            Assert.Equal(field, error.Field);
            Assert.Contains(file, error.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(storePath));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Sells four countries that differ only in id and window, and compares the answers in order.
    /// Country 1 starts the next day. Country 2 ended one second before the clock. Country 3 starts
    /// at exactly 12:00 with no zone: read as UTC it is on sale at that very moment, so the start
    /// belongs to the window. Country 4 ends at 13:00+02:00, which is 11:00 UTC and so already
    /// past; ignoring the offset would leave it on sale.
    /// </summary>
    [Fact]
    public async Task A_custom_country_is_sold_only_inside_its_window_and_a_time_without_a_zone_is_UTC()
    {
        // The contract clock stands at 2026-12-28 12:00 UTC.
        var content = CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "Backend", "CustomCountryCatalog.json"), Catalog(Row(1, from: "2026-12-29T00:00:00Z"),
                Row(2, until: "2026-12-28T11:59:59Z"), Row(3, from: "2026-12-28T12:00:00"), Row(4, until: "2026-12-28T13:00:00+02:00")));
            await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
            var host = new ContractHost();
            var shared = host.Options(store.Spec);
            // The options are copied one by one because this test needs the host's clock, log and
            // test functions but its own content folder. Without the host's clock the windows
            // would be compared with some other time, and without ExtraFunctions the wallet top-up
            // below would be an unknown function.
            await using var server = await BackendServer.OpenAsync(new BackendServerOptions
            {
                Store = shared.Store, Clock = shared.Clock, Log = shared.Log, ExtraFunctions = shared.ExtraFunctions, ContentDirectory = content,
            });
            var client = new ContractClient(call => server.HandleAsync(call), host);
            // The player gets 5000 gems first, far above the price of 300, so that a lack of gems
            // cannot be the reason for a refusal.
            var player = await client.LoginCustomAsync(ContractClient.NewId());
            (await client.FunctionAsync(player, TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 5000 })).Ok();

            var errors = new List<string?>();
            foreach (var id in new[] { 1, 2, 3, 4 })
            {
                // A refused purchase is still a successful call, hence Ok() for all four. The
                // outcome is in the "error" property of the function result, which must be present
                // even on success, where it is JSON null and GetString gives null. Each purchase
                // has its own requestId, so none is a repeat of another.
                var reply = (await client.FunctionAsync(player, "CustomCountryPurchase", new JsonObject { ["countryId"] = id, ["requestId"] = "r" + id })).Ok();
                errors.Add(reply.FunctionResult!.Value.GetProperty("error").GetString());
            }
            Assert.Equal(["country not yet available", "country no longer available", null, "country no longer available"], errors);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Loads the content directly, with no server or store. Three relics cover three rules:
    /// "Glitter" is unknown and becomes QuartermasterSeals with its amount of 2 kept, "powdermarks"
    /// matches PowderMarks despite its case and its -3 becomes 0, and DrillWarrants passes
    /// unchanged. Case is forgiven here, unlike in building types, where "militaryCamp" is refused.
    /// </summary>
    [Fact]
    public void A_recipe_asks_for_what_the_camp_shows_an_unknown_relic_as_seals_and_a_negative_amount_as_none()
    {
        var content = CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "Backend", "MilitaryCampRecipeCatalog.json"),
                "{\"recipes\":[{\"order\":1,\"unitId\":2001,\"blueprintCode\":\"BR\",\"coins\":1,\"blueprints\":1,\"relics\":[" +
                "{\"type\":\"Glitter\",\"amount\":2},{\"type\":\"powdermarks\",\"amount\":-3},{\"type\":\"DrillWarrants\",\"amount\":1}]}]}");
            var log = new List<string>();
            // Recipes are looked up by unitId, so 2001 is the unit in the JSON above and not the
            // recipe's order.
            var recipe = Content.BackendContent.Load(content, log.Add).CampRecipes[2001];
            Assert.Equal([new("QuartermasterSeals", 2), new("PowderMarks", 0), new("DrillWarrants", 1)], recipe.Relics);
            Assert.Contains(log, l => l.Contains("recipes[0].relics[0].type", StringComparison.Ordinal) && l.Contains("\"Glitter\"", StringComparison.Ordinal));
            // One line in all: the unknown type is logged, while the corrected case and the raised
            // amount are not. A new warning for either would break this test.
            Assert.Single(log);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Takes one account through registration, a wrong password, recovery, a read and a logout,
    /// then makes a test function throw, and searches the whole log at the end. The calls must come
    /// before the log is joined, since the joined text is a snapshot.
    /// </summary>
    [Fact]
    public async Task The_log_never_carries_passwords_tickets_or_addresses_but_keeps_internal_failures()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        await using var server = await BackendServer.OpenAsync(host.Options(store.Spec));
        var client = new ContractClient(call => server.HandleAsync(call), host);

        const string password = "correct-horse-battery";
        // The random part makes the address unique and easy to search for, so a match in the log
        // can only come from this test's own calls.
        var email = $"secret.{Guid.NewGuid():N}@example.org";
        var registered = (await client.SendAsync("Client/RegisterPlayFabUser", new { Email = email, Password = password, Username = "u" + Guid.NewGuid().ToString("N")[..10], RequireBothUsernameAndEmail = true })).Ok();
        // The ticket is used for one good read and for the logout. After that the same ticket must
        // answer 401, so both a live and an ended session have passed through the log.
        var ticket = registered.Data.GetProperty("SessionTicket").GetString()!;
        (await client.SendAsync("Client/LoginWithEmailAddress", new { Email = email, Password = "wrong-" + password })).Error(400, 1003);
        (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = email })).Ok();
        (await client.SendAsync("Client/GetUserData", null, ticket)).Ok();
        (await client.SendAsync("Client/Logout", null, ticket)).Ok();
        (await client.SendAsync("Client/GetUserData", null, ticket)).Error(401, 1100);
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        (await client.FunctionAsync(player, TestFunctions.Throw)).Ok();

        var log = string.Join("\n", host.Log);
        // The wrong password was "wrong-" plus the real one, so searching for the real one finds a
        // leak of either. The second player's ticket is included because that login goes through a
        // different call.
        foreach (var secret in new[] { password, email, email.ToLowerInvariant(), ticket, player.Ticket })
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
        // An empty log would pass the loop above. These two lines require that the failure's
        // detail and the name of the called method are still written.
        Assert.Contains("secret internal detail", log, StringComparison.Ordinal);
        Assert.Contains("Client/LoginWithEmailAddress", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Shows what a host gets when it sets just the store, clock and content folder: calls that
    /// need something left out are refused with an answer, and ordinary custom login still works.
    /// </summary>
    [Fact]
    public async Task Without_a_mail_relay_recovery_is_refused_as_not_available()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        var options = host.Options(store.Spec);
        // The relay, the test provider, the log and the test functions are left out on purpose.
        // Passing host.Options directly would bring them back and make the refusals below
        // disappear.
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = options.Store, Clock = options.Clock, ContentDirectory = options.ContentDirectory });
        var client = new ContractClient(call => server.HandleAsync(call), host);
        (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = "someone@example.org" })).Error(400, 1038);
        // The test provider is not there either: providers answer "not available".
        (await client.SendAsync("Client/LoginWithFacebook", new { AccessToken = "token", CreateAccount = true })).Error(400, 1038);
        // And the test functions are unknown to a host that did not add them.
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        // An unknown function is not a failed call: the reply is Ok and the name of the problem
        // stands in FunctionError.
        Assert.Equal("FunctionNotFound", (await client.FunctionAsync(player, TestFunctions.WalletChange, new JsonObject { ["requestId"] = "x" })).Ok().FunctionError);
    }

    /// <summary>
    /// Recovery has two effects, a stored code and a mail. When the mail cannot be sent, the code
    /// must not stay behind.
    /// </summary>
    [Fact]
    public async Task A_relay_that_fails_answers_an_error_and_leaves_no_usable_code()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        await using var server = await BackendServer.OpenAsync(host.Options(store.Spec));
        var client = new ContractClient(call => server.HandleAsync(call), host);
        var email = $"relay.{Guid.NewGuid():N}@example.org";
        (await client.SendAsync("Client/RegisterPlayFabUser", new { Email = email, Password = "secret-pass", RequireBothUsernameAndEmail = false })).Ok();
        // Set after the registration, so the failure hits the recovery mail alone.
        host.Mail.Fail = true;
        (await client.SendAsync("Client/SendAccountRecoveryEmail", new { Email = email })).Error(503, 1123);
        // Counts the whole table without a filter. That works because the store is new and this is
        // the sole recovery request, so any row would be the one left over. Convert.ToInt64
        // accepts whatever integer type the count comes back as.
        var rows = await server.Store.RunAsync(tx => tx.ScalarAsync("SELECT count(*) FROM recovery_tokens", default), default);
        Assert.Equal(0L, Convert.ToInt64(rows));
    }

    /// <summary>
    /// Forces a failure by calling a server that has already been disposed. The player logs in
    /// beforehand, so the ticket was issued by this server and the call is well formed.
    /// </summary>
    [Fact]
    public async Task An_internal_failure_answers_500_without_details()
    {
        await using var store = await TestStore.CreateAsync(TestStore.Sqlite);
        var host = new ContractHost();
        var server = await BackendServer.OpenAsync(host.Options(store.Spec));
        var player = await new ContractClient(call => server.HandleAsync(call), host).LoginCustomAsync(ContractClient.NewId());
        await server.DisposeAsync();

        // Calls HandleAsync directly, because the test inspects the raw status and body. The
        // caller learns just the code 1110 and must not see an exception name, while the log has
        // to mention the internal error.
        var reply = await server.HandleAsync(new BackendCall("Client/GetUserData", player.Ticket, "{}"));
        Assert.Equal(500, reply.HttpStatus);
        using var body = JsonDocument.Parse(reply.Body);
        Assert.Equal(1110, body.RootElement.GetProperty("errorCode").GetInt32());
        Assert.DoesNotContain("Exception", reply.Body, StringComparison.Ordinal);
        Assert.Contains(host.Log, line => line.Contains("internal error", StringComparison.Ordinal));
    }

    /// <summary>
    /// No host means no relay and no error. With a host, From must be a valid address, and Port may
    /// be missing but must be in range if given: 70000 is above 65535, the highest TCP port, and -1
    /// is below zero.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("smtp.example.org", "noreply@example.org", null, true)]
    [InlineData("smtp.example.org", "noreply@example.org", "2525", true)]
    [InlineData("smtp.example.org", null, null, false)]
    [InlineData("smtp.example.org", "not an address", null, false)]
    [InlineData("smtp.example.org", "noreply@example.org", "70000", false)]
    [InlineData("smtp.example.org", "noreply@example.org", "-1", false)]
    public void The_mail_relay_comes_from_settings(string? host, string? from, string? port, bool valid)
    {
        var settings = new Dictionary<string, string?> { ["Mail:Host"] = host, ["Mail:From"] = from, ["Mail:Port"] = port };
        string? Read(string key) => settings.GetValueOrDefault(key);
        if (!valid)
        {
            Assert.Throws<ArgumentException>(() => SmtpMailRelay.FromSettings(Read));
            return;
        }
        var relay = SmtpMailRelay.FromSettings(Read);
        // Both sides are true when no host is set and both are false when one is, so a single line
        // covers "no relay" and "a relay was made".
        Assert.Equal(host is null, relay is null);
    }
}
