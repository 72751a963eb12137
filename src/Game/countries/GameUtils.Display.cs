/*
 * Turns game values into what the player sees: icons and colours chosen by enum value, coloured
 * rich text for names and numbers, and localized sentences for challenges. Nothing is remembered
 * between calls; assets, palette and managers are read anew each time, and a value without a match
 * gives a plain fallback such as white, null or a placeholder text. For a weekly challenge the
 * campaign is looked up first, then its wrapped name goes either to the sentence built from rules
 * or to the older fixed sentence. Wrap escapes a value and adds the markup once, so methods that
 * take a campaign name expect it wrapped already.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Text;
using Quorv.Challenges;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Utils;

public static partial class GameUtils
{
    /// <summary>The three fog tints of a territory, by index: clear, bordering, far.</summary>
    public static readonly Color32 HaveBorderFogColor = new(190, 190, 190, 255);
    public static readonly Color32 DontHaveBorderFogColor = new(90, 90, 90, 255);

    /// <summary>The colour of a territory without owner.</summary>
    public static readonly Color WastelandColor = new(0.9019608f, 0.9019608f, 0.9019608f, 1f);

    public static readonly Color32 WhiteColor = new(255, 255, 255, 255);
    public static readonly Color32 BlackColor = new(0, 0, 0, 255);
    public static readonly Color32 RedColor = new(255, 0, 0, 255);

    /// <summary>Level numerals 0 to 20; 0 shows as I like 1.</summary>
    public static readonly string[] RomanNumerals =
    [
        "I", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X",
        "XI", "XII", "XIII", "XIV", "XV", "XVI", "XVII", "XVIII", "XIX", "XX",
    ];

    /// <summary>The web pages behind the settings' legal buttons.</summary>
    public const string PrivacyPolicyUrl = "https://flaglings.example.org/privacy";

    public const string TermsOfServiceUrl = "https://flaglings.example.org/terms";

    /// <summary>The sprite of the game's logo that marks an administrator's name.</summary>
    public const string AdminLogoSpriteName = "logo";

    /// <summary>
    /// The fallback of the colour lookups here; a Color with float channels, unlike WhiteColor,
    /// which is a Color32.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    // ---- Icons, colours and sounds ----

    public static Sprite? GetCostTypeIcon(CostType costType) => costType switch
    {
        CostType.Money => Assets.I.moneyIcon,
        CostType.Food => Assets.I.foodIcon,
        CostType.Wood => Assets.I.woodIcon,
        CostType.Leather => Assets.I.leatherIcon,
        CostType.Iron => Assets.I.ironIcon,
        CostType.Coal => Assets.I.coalIcon,
        CostType.Diamond => Assets.I.diamondIcon,
        CostType.LevelReq => Assets.I.levelRequirementIcon,
        _ => null,
    };

    /// <summary>
    /// Shares its icons with GetCostTypeIcon, so a product looks the same as a price and as a
    /// stock. A product without a case gives null, which the caller has to handle.
    /// </summary>
    public static Sprite? GetProductSprite(Product product) => product switch
    {
        Product.Food => Assets.I.foodIcon,
        Product.Wood => Assets.I.woodIcon,
        Product.Iron => Assets.I.ironIcon,
        Product.Coal => Assets.I.coalIcon,
        Product.Leather => Assets.I.leatherIcon,
        Product.Diamond => Assets.I.diamondIcon,
        _ => null,
    };

    /// <summary>
    /// The hex string is parsed again at each call, so a caller that paints often may want to keep
    /// the result.
    /// </summary>
    public static Color GetProductColor(Product product) => product switch
    {
        Product.Food => UtilsClass.GetColorFromString("7E4427"),
        Product.Wood => UtilsClass.GetColorFromString("2E1C14"),
        Product.Iron => UtilsClass.GetColorFromString("969696"),
        Product.Coal => UtilsClass.GetColorFromString("444444"),
        Product.Leather => UtilsClass.GetColorFromString("DEB772"),
        Product.Diamond => UtilsClass.GetColorFromString("72A2DD"),
        _ => White,
    };

    /// <summary>The sound of gathering a product; Diamond has none.</summary>
    public static string GetProductSoundName(Product product) => product switch
    {
        Product.Food => "food",
        Product.Wood => "wood",
        Product.Iron => "iron",
        Product.Coal => "coal",
        Product.Leather => "leather",
        _ => "",
    };

    /// <summary>The colour of B's relation to A; white for A itself.</summary>
    public static Color GetAlignmentColor(Country countryA, Country countryB)
    {
        // Tested before the lookup, so the diplomacy manager is not asked how a country stands to
        // itself.
        if (countryA == countryB) return White;
        var colors = ColorsData.Instance;
        if (colors is null) return White;
        // The alignment tells A's role towards B, while the colour is for B, so the last two cases
        // cross over: when A is the Superior, B is the puppet and gets puppetColor.
        // GetAlignmentText crosses them in the same way, and the two must stay in step.
        return Alignment(countryA, countryB) switch
        {
            DiplomacyManager.Neutral => colors.neutralColor,
            DiplomacyManager.Ally => colors.allyColor,
            DiplomacyManager.Enemy => colors.enemyColor,
            DiplomacyManager.Superior => colors.puppetColor,
            DiplomacyManager.Puppet => colors.superiorColor,
            _ => White,
        };
    }

    /// <summary>The word for B's relation to A: "puppet" when B is A's puppet, "superior" when B rules A.</summary>
    public static string GetAlignmentText(Country countryA, Country countryB)
    {
        if (countryA == countryB) return Texts.Get("me", "diplomacy");
        // Crossed as in GetAlignmentColor: Superior means that A rules B, so the word for B is
        // "puppet".
        return Alignment(countryA, countryB) switch
        {
            DiplomacyManager.Neutral => Texts.Get("neutral", "diplomacy"),
            DiplomacyManager.Ally => Texts.Get("ally", "diplomacy"),
            DiplomacyManager.Enemy => Texts.Get("enemy", "diplomacy"),
            DiplomacyManager.Superior => Texts.Get("puppet", "diplomacy"),
            DiplomacyManager.Puppet => Texts.Get("superior", "diplomacy"),
            _ => "",
        };
    }

    public static string GetLocalizedCampaignType(CampaignData.Type type) => type switch
    {
        CampaignData.Type.Alternative => Texts.Get("alternative", "basics"),
        CampaignData.Type.Historical => Texts.Get("historical", "basics"),
        CampaignData.Type.Custom => Texts.Get("custom", "basics"),
        _ => Texts.FailedText,
    };

    /// <summary>
    /// Without a diplomacy manager two countries count as neutral, so colours and words can still
    /// be asked for then.
    /// </summary>
    private static int Alignment(Country countryA, Country countryB) =>
        DiplomacyManager.Instance?.GetAlignment(countryA, countryB) ?? DiplomacyManager.Neutral;

    // ---- Text helpers ----

    /// <summary>Yellow rich text between single quotes, for a name or number set into a sentence.</summary>
    public static string Wrap(object? obj) => "'<color=yellow>" + RichText.Escape(obj?.ToString()) + "</color>'";

    /// <summary>
    /// The colour of a happiness figure by the mood it stands for: red for an angry people (a low figure is bad news
    /// however it reads), green for a happy one, white between.
    /// </summary>
    public static Color GetHappinessColor(Happiness.State mood) => mood switch
    {
        Happiness.State.Angry => new Color(1f, 0f, 0f, 1f),
        Happiness.State.Happy => new Color(0f, 1f, 0f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>
    /// Gives a colour name for a rich text tag, not a Color; exactly zero is grey.
    /// </summary>
    public static string GetColorPlusMinus(float value) => value < 0 ? "red" : value > 0 ? "green" : "grey";

    /// <summary>"+" for a gain; a loss prints its own minus sign.</summary>
    public static string GetSymbolPlusMinus(float value) => value > 0 ? "+" : "";

    /// <summary>
    /// The number is turned into text here, in the device's culture, because IncomeText formats
    /// with the invariant one and would otherwise decide the decimal sign.
    /// </summary>
    public static string GetIncomeFormattedString(float value, bool includeParentheses) =>
        IncomeText(value, value.ToString(CultureInfo.CurrentCulture), includeParentheses);

    /// <summary>
    /// The int is printed from its own digits and becomes a float only to find its sign; a float
    /// cannot hold each whole number above 16,777,216 exactly.
    /// </summary>
    public static string GetIncomeFormattedString(int value, bool includeParentheses) =>
        IncomeText(value, value.ToString(CultureInfo.CurrentCulture), includeParentheses);

    /// <summary>
    /// Colour and plus sign come from the value, the digits from the ready text. With parentheses,
    /// 5 gives "(+5)" in green and -5 gives "(-5)" in red, its minus coming from the text itself.
    /// </summary>
    private static string IncomeText(float value, string plain, bool includeParentheses) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}{2}{3}{4}</color>", GetColorPlusMinus(value),
            includeParentheses ? "(" : "", GetSymbolPlusMinus(value), plain, includeParentheses ? ")" : "");

    /// <summary>
    /// A short number: 12.3k, 1.5m, 2b from ten thousand up; whole numbers with thousands commas below; a value
    /// of zero or less as it is. The short forms use "." and "," whatever the device language.
    /// </summary>
    public static string KFormatter(long num) => ShortNumber(num, num.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// The text is made from the float before it widens to double; widened first, -0.1 would print
    /// with a tail of stray digits.
    /// </summary>
    public static string KFormatter(float num) => ShortNumber(num, num.ToString(CultureInfo.CurrentCulture));

    public static string KFormatter(double num) => ShortNumber(num, num.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// The plain text is used only for zero and below, so a debt is never shortened: -50000 stays
    /// as the caller wrote it.
    /// </summary>
    private static string ShortNumber(double num, string plain)
    {
        var invariant = CultureInfo.InvariantCulture;
        // The tests run from the largest unit down, and the first that fits wins; in another order
        // two billion would end as thousands. One decimal is kept at most and a zero one is
        // dropped: 1,500,000 gives "1.5m" and 2,000,000,000 gives "2b".
        if (num >= 1_000_000_000) return (num / 1_000_000_000).ToString("0.#", invariant).TrimStart('0') + "b";
        if (num >= 1_000_000) return (num / 1_000_000).ToString("0.#", invariant).TrimStart('0') + "m";
        if (num >= 10_000) return (num / 1_000).ToString("0.#", invariant).TrimStart('0') + "k";
        if (num <= 0) return plain;
        // The comma in the format groups thousands, but its two digit places pad a single digit
        // with a zero, which the trim removes: 5 becomes "05", then "5", while 1234 becomes
        // "1,234". Fractions are rounded to a whole number.
        return num.ToString("0,#", invariant).TrimStart('0');
    }

    /// <summary>"I" for 0 and below, a numeral up to 20, digits from 21.</summary>
    public static string GetRomanNumber(int number)
    {
        // A negative number would be an index outside the array and throw; 0 needs no test, as the
        // first entry already reads "I".
        if (number < 0) return RomanNumerals[0];
        return number < RomanNumerals.Length ? RomanNumerals[number] : number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Admin" for no name; otherwise the name in red behind the game's logo.</summary>
    public static string GetFormatAdminName(string? adminName) =>
        string.IsNullOrEmpty(adminName) ? "Admin" : RichText.SpriteTag(AdminLogoSpriteName) + "<color=red>" + RichText.Escape(adminName) + "</color>";

    public static void OpenPrivacyPolicyURL()
    {
        Log.Info("Privacy Policy clicked");
        AppLifecycle.OpenUrl(PrivacyPolicyUrl);
    }

    public static void OpenTermsOfServiceURL()
    {
        Log.Info("Terms of Service clicked");
        AppLifecycle.OpenUrl(TermsOfServiceUrl);
    }

    // ---- Weekly challenges ----

    public static string GetWeeklyChallengeString(ChallengeData data)
    {
        // Both kinds of sentence name the campaign, so an id that finds none ends here with "N/A".
        if (CampaignGetter.GetCampaign(data.CampaignId) is not { } campaign) return "N/A";
        var name = Wrap(campaign.campaignName.GetLocalizedString());
        // Rules take precedence: when the challenge has them, its older country, difficulty and
        // turn fields are not read.
        return data.HasRules ? GetRulesBasedChallengeString(data, name) : GetLegacyChallengeString(data, name);
    }

    public static string GetChallengeSummary(ChallengeData data)
    {
        if (CampaignGetter.GetCampaign(data.CampaignId) is not { } campaign) return "N/A";
        return new LocalString("challenge_summary", "challenges")
            .WithParams(new Dictionary<string, object> { ["a0"] = Wrap(campaign.campaignName.GetLocalizedString()) });
    }

    /// <summary>The summary line, then one line per rule.</summary>
    public static string GetRulesBasedChallengeString(ChallengeData data, string campaignName)
    {
        // The name is inserted as it comes, so it must be wrapped already; wrapping it here would
        // escape the first markup and show its tags as text.
        var lines = new List<string>
        {
            new LocalString("challenge_summary", "challenges").WithParams(new Dictionary<string, object> { ["a0"] = campaignName }),
        };
        // A missing rule list counts as an empty one and leaves the summary line alone.
        foreach (var rule in data.Rules ?? []) lines.Add(GetRuleDisplayString(rule));
        return string.Join("\n", lines);
    }

    /// <summary>One rule in words; a rule of an unknown kind shows its kind's text.</summary>
    public static string GetRuleDisplayString(ChallengeRuleEntry rule)
    {
        if (!rule.TryGetRuleType(out var type)) return rule.Type;
        switch (type)
        {
            case ChallengeRuleType.PlayAs:
                var country = FlaglingGetter.GetBall(rule.Value)?.NameLocal ?? "?";
                return Rule(new LocalString("rule_play_as", "challenges"), Wrap(country));
            case ChallengeRuleType.Difficulty:
                // Checked before the cast, because C# casts any int to an enum without complaint
                // and the translation would then be asked for a difficulty that does not exist.
                if (rule.Value is < 0 or >= DifficultyCount) return "?";
                return Rule(new LocalString("rule_difficulty", "challenges"), Wrap(Texts.Translate((Difficulty)rule.Value, "enums")));
            case ChallengeRuleType.MaxTurns:
                // The number of turns is used twice: CountKey takes it to choose the text key, and
                // the sentence shows it.
                return Rule(new LocalString(Texts.CountKey("rule_max_turns", "challenges", rule.Value), "challenges"), Wrap(rule.Value.ToString(CultureInfo.InvariantCulture)));
            case ChallengeRuleType.NeverLoseTerritory:
                return Texts.Get("rule_never_lose_territory", "challenges");
            case ChallengeRuleType.OnlyRecruitUnit:
                var unit = UnitGetter.GetById(rule.Value)?.unitName ?? "?";
                return Rule(new LocalString("rule_only_recruit_unit", "challenges"), Wrap(unit));
            case ChallengeRuleType.NoAllies:
                return Texts.Get("rule_no_allies", "challenges");
            // Reached by a kind that parses but has no case above; a new kind needs its own case
            // to be shown as a sentence.
            default:
                return rule.Type;
        }
    }

    /// <summary>The older challenge sentence, picked by which of country, difficulty and turn limit it sets.</summary>
    public static string GetLegacyChallengeString(ChallengeData data, string campaignName)
    {
        var hasCountry = data.PlayAsId >= 1;
        CountryData? country = null;
        // A country that is set but not found gives up the whole sentence, whereas an id below 1
        // means that no country is set and is worded as any country.
        if (hasCountry && (country = FlaglingGetter.GetBall(data.PlayAsId)) is null) return "N/A";

        var hasDifficulty = data.DifficultyIndex is >= 0 and < DifficultyCount;
        // Normal only fills the gap: it shows when country and turn limit are both set but the
        // difficulty is not.
        var difficulty = hasDifficulty ? (Difficulty)data.DifficultyIndex : Difficulty.Normal;
        var hasTurnLimit = data.MaxTurns >= 1;
        var countryText = country is null ? new LocalString("any_country", "ai_translation_1").Value : country.NameLocal;
        var difficultyText = Texts.Translate(difficulty, "enums");
        var turnsText = data.MaxTurns.ToString(CultureInfo.InvariantCulture);

        var parameters = new Dictionary<string, object> { ["a0"] = campaignName };
        // Counts the conditions that are set: none, exactly one or several decides the sentence,
        // and with exactly one the later branches find out which.
        var set = (hasCountry ? 1 : 0) + (hasDifficulty ? 1 : 0) + (hasTurnLimit ? 1 : 0);
        LocalString text;
        if (set == 0)
        {
            text = new LocalString("weekly_campaign_challenge_0", "ai_translation_1");
        }
        else if (set >= 2)
        {
            text = new LocalString(Texts.CountKey("weekly_campaign_challenge_4", "ai_translation_1", hasTurnLimit ? data.MaxTurns : 0), "ai_translation_1");
            parameters["a1"] = Wrap(countryText);
            parameters["a2"] = Wrap(difficultyText);
            parameters["a3"] = Wrap(turnsText);
        }
        else if (hasTurnLimit)
        {
            text = new LocalString(Texts.CountKey("weekly_campaign_challenge_1", "ai_translation_1", data.MaxTurns), "ai_translation_1");
            parameters["a1"] = Wrap(turnsText);
        }
        else if (hasDifficulty)
        {
            text = new LocalString("weekly_campaign_challenge_2", "ai_translation_1");
            parameters["a1"] = Wrap(difficultyText);
        }
        else
        {
            // Exactly one condition is set and it is neither turn limit nor difficulty, so it is
            // the country, and the lookup above has made sure that it exists.
            text = new LocalString("weekly_campaign_challenge_3", "ai_translation_1");
            parameters["a1"] = Wrap(countryText);
        }

        return text.WithParams(parameters);
    }

    /// <summary>
    /// Valid indexes are 0 to 4. It must grow with the Difficulty enum, or a new last value would
    /// show as "?" in a rule and count as unset in the older sentence.
    /// </summary>
    private const int DifficultyCount = 5;

    /// <summary>
    /// Fills a rule text's single placeholder, a0; the caller passes the value already wrapped.
    /// </summary>
    private static string Rule(LocalString text, string a0) => text.WithParams(new Dictionary<string, object> { ["a0"] = a0 });
}
