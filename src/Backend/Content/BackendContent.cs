/*
 * Builds the server's in-memory settings from its JSON data files, so the services work with typed
 * records instead of raw JSON. BackendContent.Load calls one reader per file or section. The
 * readers shown here open their file through Open and pull fields out through Member, Text and
 * Whole, which throw a BackendContentException naming the file and the field. The records declared
 * here check nothing themselves, so their limits hold only because the readers enforce them. The
 * first bad value ends Load, and BackendServer.OpenAsync calls Load before it opens the store, so
 * a half-read set is never served.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Content;

/// <summary>
/// ReadNews fills this with a NewsId that is unique in the file and a Timestamp already converted
/// to UTC.
/// </summary>
internal sealed record NewsItem(string NewsId, string Title, string Body, DateTimeOffset Timestamp);

/// <summary>A statistic players post, its largest value and the server's own figure that bounds what is kept.</summary>
internal sealed record StatisticRule(string Name, long MaxValue, string ServerFigure)
{
    /// <summary>The sum of the campaign scores the XP grants were credited with.</summary>
    public const string CampaignScoreTotal = "campaignScoreTotal";

    /// <summary>The best credited score of a won campaign, once a challenge was completed.</summary>
    public const string BestChallengeCampaignScore = "bestChallengeCampaignScore";

    /// <summary>
    /// The ServerFigure values that ReadStatistics accepts, compared exactly and with case. A new
    /// figure constant must be added here too, or a file that names it is refused at start.
    /// </summary>
    public static readonly string[] Figures = [CampaignScoreTotal, BestChallengeCampaignScore];
}

/// <summary>
/// What campaign XP grants can be worth: the largest score one grant counts, and a day's allowance of XP and of
/// grants, which builds up for each UTC day without a grant up to <see cref="AccrualDays"/> days.
/// </summary>
internal sealed record CampaignXPLimits(long MaxGrantScore, long DailyXP, long DailyGrants, int AccrualDays);

/// <summary>How long a chosen display name holds before the next change, and the words no name may contain (lower case).</summary>
internal sealed record DisplayNameRules(TimeSpan Cooldown, IReadOnlyList<string> BlockedWords);

/// <summary>A profile icon the shop sells: its address, and the one currency and price it costs.</summary>
internal sealed record ShopIcon(string Address, string Currency, long Price)
{
    /// <summary>
    /// A plain comparison is enough because ReadShopCatalog lowers the currency and accepts only
    /// coins or gems, so false means gems.
    /// </summary>
    public bool UsesCoins => Currency == ShopCatalog.Coins;
}

/// <summary>The shop's price list, read from the same file the game shows its prices from.</summary>
internal sealed record ShopCatalog(IReadOnlyDictionary<string, ShopIcon> Icons, IReadOnlyDictionary<int, ShopUnit> Units)
{
    /// <summary>
    /// Both currency names must stay lower case: ReadShopCatalog lowers the file's text before
    /// comparing it with them.
    /// </summary>
    public const string Coins = "coins";
    public const string Gems = "gems";
}

/// <summary>The coins of a battle per difficulty (bounds included), the day's cap and the largest battle.</summary>
internal sealed record BattleRewardTable(IReadOnlyList<(int Min, int Max)> Win, IReadOnlyList<(int Min, int Max)> Loss, int DailyCoinCap, int MaxTerritoriesCaptured)
{
    /// <summary>
    /// Serves both as the number of rows each list must have and as the limit of the difficulty
    /// index, which runs from 0 to 4.
    /// </summary>
    public const int Difficulties = 5;
}

/// <summary>
/// The server's data files under Backend/ of the content folder, read and checked once at start. A bad file
/// stops the server with the file's name and the field at fault.
/// </summary>
internal sealed partial class BackendContent
{
    public const string FolderName = "Backend";
    /// <summary>
    /// The title data key under which Load publishes the login calendar, unless TitleData.json
    /// already has an entry of that name.
    /// </summary>
    public const string DailyLoginTitleDataKey = "DailyLoginRewards";

    /// <summary>
    /// Each value is text; structured data such as the login calendar is held as JSON written into
    /// a string.
    /// </summary>
    public required IReadOnlyDictionary<string, string> TitleData { get; init; }

    /// <summary>Newest first.</summary>
    public required IReadOnlyList<NewsItem> News { get; init; }

    public required WalletBalances StartingWallet { get; init; }

    /// <summary>
    /// Keyed by the statistic's name, matched exactly and with case.
    /// </summary>
    public required IReadOnlyDictionary<string, StatisticRule> Statistics { get; init; }

    public required BattleRewardTable BattleRewards { get; init; }

    /// <summary>
    /// AccrualDays reaches beyond XP: BackendServer.ReplyKeepTime is derived from it, so changing
    /// it also changes how long stored replies survive a sweep.
    /// </summary>
    public required CampaignXPLimits CampaignXP { get; init; }

    /// <summary>The source each relic type spawns at, from the game's relic catalogue; empty without the file.</summary>
    public IReadOnlyDictionary<string, string> RelicSources { get; init; } = new Dictionary<string, string>();

    public required ShopCatalog Shop { get; init; }
    public required DisplayNameRules DisplayNames { get; init; }

    /// <summary>The game's title, named in the receipts of account deletions.</summary>
    public string TitleId { get; init; } = "F1A6";

    /// <summary>Reads and checks every file; <paramref name="log"/> hears what was read leniently.</summary>
    public static BackendContent Load(string contentDirectory, Action<string>? log = null)
    {
        // Most readers take this Backend subfolder. The relic and dungeon readers get
        // contentDirectory itself, because they read from the content folder the game shares.
        var folder = Path.Combine(contentDirectory, FolderName);
        // These results are read ahead of the initializer because others depend on them: the
        // chests are read against the shop, the countries and the custom countries, and the login
        // calendar is used twice.
        var (countries, slots) = ReadCountryAndSlotOffers(folder);
        var shop = ReadShopCatalog(folder);
        var customCountries = ReadCustomCountries(folder);
        var dailyLogin = ReadDailyLogin(folder);
        // The calendar is also served as title data, where a client without the login functions looks for it.
        var titleData = new Dictionary<string, string>(ReadTitleData(folder), StringComparer.Ordinal);
        // TryAdd lets an entry written in TitleData.json win; the calendar only fills the key when
        // the file leaves it out.
        titleData.TryAdd(DailyLoginTitleDataKey, dailyLogin.ConfigJson().ToJsonString());
        return new BackendContent
        {
            TitleData = titleData,
            News = ReadNews(folder),
            StartingWallet = ReadWalletStart(folder),
            Statistics = ReadStatistics(folder),
            BattleRewards = ReadBattleRewards(folder),
            CampaignXP = ReadCampaignXP(folder),
            RelicSources = ReadRelicSources(contentDirectory),
            Shop = shop,
            DisplayNames = ReadDisplayNames(folder),
            UnitUpgrades = ReadUnitUpgrades(folder),
            CampRecipes = ReadCampRecipes(folder, log),
            Starters = ReadStarters(folder),
            BuiltInCountries = countries,
            CampaignSlots = slots,
            Chests = ReadChests(folder, shop, countries, customCountries),
            DailyQuests = ReadDailyQuests(folder),
            Challenges = ReadChallenges(folder),
            ShopCosmetics = ReadShopCosmetics(folder),
            DailyLogin = dailyLogin,
            CustomCountries = customCountries,
            Buildings = ReadBuildings(folder),
            Dungeon = ReadDungeon(contentDirectory),
            CapabilityOverridesJson = ReadCapabilityOverrides(folder),
        };
    }

    /// <summary>
    /// Returns the root object of a file. A missing file, broken JSON or a root that is not an
    /// object becomes a BackendContentException carrying the full path, with a bracketed word such
    /// as (json) in place of a field.
    /// </summary>
    private static JsonElement Open(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
            throw new BackendContentException(path, "(file)", "the file is missing");
        try
        {
            // Comments are allowed in the data files, but a trailing comma still fails the parse.
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(path, "(root)", "must be a JSON object");
            // The clone is needed because the document is disposed on return, and an element that
            // still belonged to it could no longer be read.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // Only parse failures are wrapped here; the root check's own exception passes through
            // unchanged.
            throw new BackendContentException(path, "(json)", e.Message);
        }
    }

    /// <summary>
    /// Fetches one required member and checks its kind. The field argument is the full path for
    /// error messages, and only its last part is looked up. The parent must already be known to be
    /// an object, since TryGetProperty throws InvalidOperationException on other kinds; hence the
    /// readers test each list item before asking for its members.
    /// </summary>
    private static JsonElement Member(JsonElement parent, string file, string field, JsonValueKind kind)
    {
        // "News[2].Title" looks up "Title". A path without a dot, such as "coins", gives -1 + 1 =
        // 0 and so the whole text.
        var name = field[(field.LastIndexOf('.') + 1)..];
        if (!parent.TryGetProperty(name, out var value))
            throw new BackendContentException(file, field, "is missing");
        // JSON has separate kinds for true and false, so asking for True stands for either
        // boolean.
        if (value.ValueKind != kind && !(kind == JsonValueKind.True && value.ValueKind == JsonValueKind.False))
            throw new BackendContentException(file, field, $"must be {Describe(kind)}");
        return value;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Returns the text as written, surrounding spaces included. Trimming serves only the emptiness
    /// test, so "   " is refused while " a " passes and counts as three characters.
    /// </summary>
    private static string Text(JsonElement parent, string file, string field, int maxLength)
    {
        var text = Member(parent, file, field, JsonValueKind.String).GetString()!;
        if (text.Trim().Length == 0)
            throw new BackendContentException(file, field, "must not be empty");
        if (text.Length > maxLength)
            throw new BackendContentException(file, field, $"is longer than {maxLength} characters");
        return text;
    }

    /// <summary>
    /// Both bounds are included. Callers that cast the result to int rely on max being within int's
    /// range, so keep it there when widening a limit.
    /// </summary>
    private static long Whole(JsonElement parent, string file, string field, long min, long max)
    {
        var value = Member(parent, file, field, JsonValueKind.Number);
        // Fails for a fraction such as 1.5 and for numbers beyond 64 bits. The kind was checked
        // just above, because TryGetInt64 throws on anything but a number.
        if (!value.TryGetInt64(out var number))
            throw new BackendContentException(file, field, "must be a whole number");
        if (number < min || number > max)
            throw new BackendContentException(file, field, $"must be between {min} and {max}");
        return number;
    }

    /// <summary>
    /// Names keep their case, values may be empty, and a name that appears twice keeps its last
    /// value.
    /// </summary>
    private static Dictionary<string, string> ReadTitleData(string folder)
    {
        const string name = "TitleData.json";
        var file = Path.Combine(folder, name);
        var data = Member(Open(folder, name), file, "Data", JsonValueKind.Object);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in data.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new BackendContentException(file, "Data." + entry.Name, "must be a string (title data values are texts)");
            result[entry.Name] = entry.Value.GetString()!;
        }
        return result;
    }

    private static List<NewsItem> ReadNews(string folder)
    {
        const string name = "TitleNews.json";
        var file = Path.Combine(folder, name);
        var list = new List<NewsItem>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in Member(Open(folder, name), file, "News", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"News[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var id = Text(item, file, at + ".NewsId", 64);
            if (!ids.Add(id))
                throw new BackendContentException(file, at + ".NewsId", $"\"{id}\" is used twice");
            var stamp = Text(item, file, at + ".Timestamp", 40);
            // A stamp without an offset is taken as UTC rather than the machine's local time, so
            // the news order does not depend on where the server runs. A stamp of 12:00+02:00 is
            // stored as 10:00 UTC.
            if (!DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var timestamp))
                throw new BackendContentException(file, at + ".Timestamp", "must be a date and time (ISO 8601)");
            list.Add(new NewsItem(id, Text(item, file, at + ".Title", 200), Text(item, file, at + ".Body", 4000), timestamp.ToUniversalTime()));
        }
        // Comparing b with a puts the newest first. List.Sort is not stable, so items with equal
        // times have no guaranteed order.
        list.Sort((a, b) => b.Timestamp.CompareTo(a.Timestamp));
        return list;
    }

    /// <summary>
    /// All six balances must be present, even when zero. They are passed by position, so their
    /// order has to match WalletBalances.
    /// </summary>
    private static WalletBalances ReadWalletStart(string folder)
    {
        const string name = "WalletStart.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        const long max = 1_000_000_000;
        return new WalletBalances(
            Whole(root, file, "coins", 0, max), Whole(root, file, "gems", 0, max),
            Whole(root, file, "blueprintMelee", 0, max), Whole(root, file, "blueprintArcher", 0, max),
            Whole(root, file, "blueprintRanged", 0, max), Whole(root, file, "blueprintCavalry", 0, max));
    }

    private static Dictionary<string, StatisticRule> ReadStatistics(string folder)
    {
        const string name = "Statistics.json";
        var file = Path.Combine(folder, name);
        var result = new Dictionary<string, StatisticRule>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in Member(Open(folder, name), file, "Statistics", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"Statistics[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var statistic = Text(item, file, at + ".Name", 64);
            if (result.ContainsKey(statistic))
                throw new BackendContentException(file, at + ".Name", $"\"{statistic}\" is listed twice");
            var figure = Text(item, file, at + ".ServerFigure", 64);
            if (!StatisticRule.Figures.Contains(figure))
                throw new BackendContentException(file, at + ".ServerFigure", $"must be one of {string.Join(", ", StatisticRule.Figures)}");
            // MaxValue is a long, but the file may not go above int.MaxValue.
            result[statistic] = new StatisticRule(statistic, Whole(item, file, at + ".MaxValue", 0, int.MaxValue), figure);
        }
        return result;
    }

    /// <summary>The game's relic catalogue (RelicCatalog.json beside Backend/): each type with the one source it spawns at.</summary>
    private static Dictionary<string, string> ReadRelicSources(string contentDirectory)
    {
        const string name = "RelicCatalog.json";
        // Relic types match without regard to case, so "Idol" and "idol" are one key, and a later
        // row replaces an earlier one instead of being refused.
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Only absence is tolerated: a catalogue that exists but is malformed still stops the
        // load.
        if (!File.Exists(Path.Combine(contentDirectory, name)))
            return result;
        var file = Path.Combine(contentDirectory, name);
        var index = 0;
        foreach (var item in Member(Open(contentDirectory, name), file, "entries", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"entries[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            result[Text(item, file, at + ".type", 64)] = Text(item, file, at + ".source", 64);
        }
        return result;
    }

    /// <summary>
    /// The day's XP, the day's grants and the accrual days must each be at least 1, while the
    /// largest grant score may be 0. The accrual limit of 366 also makes the cast to int lossless.
    /// </summary>
    private static CampaignXPLimits ReadCampaignXP(string folder)
    {
        const string name = "CampaignXP.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        return new CampaignXPLimits(
            Whole(root, file, "maxGrantScore", 0, 2_000_000),
            Whole(root, file, "dailyXP", 1, int.MaxValue),
            Whole(root, file, "dailyGrants", 1, 1_000_000),
            (int)Whole(root, file, "accrualDays", 1, 366));
    }

    private static DisplayNameRules ReadDisplayNames(string folder)
    {
        const string name = "DisplayNames.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        // Zero hours is allowed; the upper limit is 24 * 366 = 8784 hours.
        var cooldown = TimeSpan.FromHours(Whole(root, file, "cooldownHours", 0, 24 * 366));
        var words = new List<string>();
        var index = 0;
        foreach (var item in Member(root, file, "blockedWords", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"blockedWords[{index++}]";
            if (item.ValueKind != JsonValueKind.String || item.GetString()!.Trim().Length == 0)
                throw new BackendContentException(file, at, "must be a word");
            var word = item.GetString()!.Trim();
            // A word with any other character could never match a name, so it is refused as a
            // mistake rather than kept without effect.
            if (!word.All(char.IsAsciiLetterOrDigit))
                throw new BackendContentException(file, at, "must hold letters and digits only (names can hold nothing else)");
            words.Add(word.ToLowerInvariant());
        }
        return new DisplayNameRules(cooldown, words);
    }

    private static BattleRewardTable ReadBattleRewards(string folder)
    {
        const string name = "BattleRewards.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);

        // Reads one list into slots indexed by difficulty, so rows may stand in any order in the
        // file and the returned list's position is the difficulty. The slots are nullable to tell
        // a row not yet seen from a valid 0 to 0 range.
        List<(int, int)> Ranges(string field)
        {
            var ranges = new (int Min, int Max)?[BattleRewardTable.Difficulties];
            var index = 0;
            foreach (var item in Member(root, file, field, JsonValueKind.Array).EnumerateArray())
            {
                var at = $"{field}[{index++}]";
                if (item.ValueKind != JsonValueKind.Object)
                    throw new BackendContentException(file, at, "must be an object");
                var difficulty = (int)Whole(item, file, at + ".difficulty", 0, BattleRewardTable.Difficulties - 1);
                if (ranges[difficulty] != null)
                    throw new BackendContentException(file, at + ".difficulty", $"{difficulty} is listed twice");
                var min = (int)Whole(item, file, at + ".min", 0, 1_000_000);
                // The row's own min is the lower bound here, so a reversed range is refused and
                // min equal to max gives a fixed amount.
                var max = (int)Whole(item, file, at + ".max", min, 1_000_000);
                ranges[difficulty] = (min, max);
            }
            // Together with the duplicate check this demands exactly one row per difficulty: rows
            // for 0, 1, 2 and 4 fail with "has no row for difficulty 3".
            for (var d = 0; d < ranges.Length; d++)
                if (ranges[d] == null)
                    throw new BackendContentException(file, field, $"has no row for difficulty {d}");
            return ranges.Select(r => r!.Value).ToList();
        }

        return new BattleRewardTable(Ranges("win"), Ranges("loss"), (int)Whole(root, file, "dailyCoinCap", 0, 100_000_000),
            (int)Whole(root, file, "maxTerritoriesCaptured", 1, 10_000));
    }

    // Only the rows the server sells by now are read; the file holds the client's other shop settings too.
    private static ShopCatalog ReadShopCatalog(string folder)
    {
        const string name = "ShopCatalog.json";
        var file = Path.Combine(folder, name);
        var icons = new Dictionary<string, ShopIcon>(StringComparer.Ordinal);
        var index = 0;
        var catalog = Open(folder, name);
        foreach (var item in Member(catalog, file, "summoner_icons", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"summoner_icons[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var address = Text(item, file, at + ".address", 128);
            // Addresses are exact dictionary keys, so a stray space would make an icon impossible
            // to find under its proper address.
            if (address != address.Trim())
                throw new BackendContentException(file, at + ".address", "must not begin or end with spaces");
            if (icons.ContainsKey(address))
                throw new BackendContentException(file, at + ".address", $"\"{address}\" is listed twice");
            // Called only for its check: the name key must be present and not blank, but the
            // server does not keep it.
            Text(item, file, at + ".nameKey", 128);
            // Lowered before the check, so "Gems" in the file is accepted and stored as "gems".
            var currency = Text(item, file, at + ".currency", 16).ToLowerInvariant();
            if (currency is not (ShopCatalog.Coins or ShopCatalog.Gems))
                throw new BackendContentException(file, at + ".currency", "must be \"coins\" or \"gems\"");
            icons[address] = new ShopIcon(address, currency, Whole(item, file, at + ".price", 1, 1_000_000_000));
        }
        // The units come from the same parsed root, so the file is opened only once.
        return new ShopCatalog(icons, ReadShopUnits(catalog, file));
    }
}
