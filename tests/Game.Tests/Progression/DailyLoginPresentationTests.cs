/*
 * Feeds hand-built rewards to DailyLoginPresentation and checks the name, card text, icon class
 * and picture it returns, then its fallback texts, its choice of featured reward and the calendar
 * JSON that ships with the game. The constructor fills the static getters from the shipped
 * content, the tests read through them, and Dispose empties them again. Because that state is
 * static, content must be open before a getter loads, and nothing may be left behind for the next
 * test.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Content;
using Quorv.Challenges;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Progression;

/// <summary>What the calendar shows of each reward, over the shipped string tables, units, countries and cosmetics; and the shipped calendar itself.</summary>
public sealed class DailyLoginPresentationTests : IDisposable
{
    /// <summary>
    /// These ids must exist in the shipped content, since the first test dereferences what it looks
    /// up with them. The id 987654 plays the opposite part in the cases and must stay unknown.
    /// </summary>
    private const int Unit = 2038;
    private const int Country = 11267359;
    private const int Cosmetic = 101;

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Each getter reads the opened content, so Open comes before the loads. ResetStatics runs
    /// before InitWaitForResult so that countries left by an earlier test are not taken for loaded
    /// ones.
    /// </summary>
    public DailyLoginPresentationTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        ShippedContent.Open();
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        UnitGetter.LoadAll();
        ChallengeRewards.Init();
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each one. The getters are
    /// cleared while the content is still open, and the host goes last.
    /// </summary>
    public void Dispose()
    {
        ChallengeRewards.ResetStatics();
        FlaglingGetter.ResetStatics();
        UnitGetter.units = null;
        LocalProfileScope.ResetStatics();
        ShippedContent.Close();
        Preferences.UseMemory();
        _host.Dispose();
    }

    /// <summary>
    /// An id left at 0 stands for no item. The day defaults to 1, so a case where the day matters
    /// has to pass its own.
    /// </summary>
    private static DailyRewardEntry Reward(string type, int amount = 1, int chest = 0, string blueprint = "", int unit = 0, int country = 0, int cosmetic = 0, int day = 1) =>
        new() { day = day, type = type, amount = amount, chestType = chest, blueprintType = blueprint, unitId = unit, countryId = country, cosmeticId = cosmetic };

    [Fact]
    public void EachRewardHasItsNameCardTextAndLookAndAnUnknownUnitLooksLikeNoOtherUnit()
    {
        // Expected names are read from the loaded content, so rewording a unit, country or
        // cosmetic there does not break the table below; removing its id does.
        var unit = UnitGetter.GetById(Unit)!;
        var country = FlaglingGetter.GetBallSafe(Country)!;
        var cosmeticKnown = DailyLoginPresentation.TryGetCosmetic(Cosmetic, out var cosmetic);
        Assert.True(cosmeticKnown);

        // (reward, display name, card text, icon class, whether a picture is drawn in place of the class)
        var cases = new (DailyRewardEntry? Reward, string Name, string Card, string Icon, bool Sprite)[]
        {
            (Reward("coins", 200), "+200 Coins", "+200", "icon-coins", false),
            (Reward(" Gems ", 50), "+50 Gems", "+50", "icon-gems", false),
            (Reward("blueprint", 6, blueprint: "archer"), "+6 Archer blueprints", "+6", "icon-blueprint-archer", false),
            (Reward("blueprint", 3, blueprint: "siege"), "+3 Melee blueprints", "+3", "icon-gift", false),
            (Reward("chest", 1, chest: 2), "Diamond Chest", "Diamond Chest", "icon-chest-diamond", false),
            (Reward("chest", 3, chest: 2), "3x Diamond Chest", "3x Diamond Chest", "icon-chest-diamond", false),
            (Reward("chest", 1, chest: 7), "Wooden Crate", "Wooden Crate", "icon-chest-wooden", false),
            (Reward("unit", unit: Unit), unit.DisplayName, unit.DisplayName, "icon-unit", true),
            (Reward("unit", unit: 0), "Unit", "Unit", "icon-gift", false),
            (Reward("unit", unit: 987654), "Unit", "Unit", "icon-gift", false),
            (Reward("country", country: Country), country.NameLocal, country.NameLocal, "icon-country", true),
            (Reward("country", country: 987654), "Country", "Country", "icon-country", false),
            (Reward("cosmetic", cosmetic: Cosmetic), cosmetic.myName.GetLocalizedString(), cosmetic.myName.GetLocalizedString(), "icon-cosmetic", true),
            (Reward("cosmetic", cosmetic: 987654), "Cosmetic", "Cosmetic", "icon-cosmetic", false),
            (Reward("mystery", 5), "Reward", "Reward", "icon-gift", false),
            (null, "Reward", "", "icon-gift", false),
        };
        // The rows pin the fallbacks: " Gems " matches despite case and spaces, blueprint "siege"
        // is named Melee but gets the gift icon, chest type 7 becomes a Wooden Crate, and an
        // amount of 1 drops the "3x" prefix. An unknown country or cosmetic keeps its own icon
        // class, while an unknown unit falls to the gift. A null reward has a name but an empty
        // card.
        foreach (var (reward, name, card, icon, sprite) in cases)
        {
            // The three ids are joined without a separator, and unused ones add a 0: unit 2038
            // reads "unit 203800".
            var what = reward is null ? "no reward" : $"{reward.type} {reward.unitId}{reward.countryId}{reward.cosmeticId}";
            // Assert.True with a message is used so that a failure names the row, which a plain
            // comparison of two texts would not.
            Assert.True(name == DailyLoginPresentation.GetRewardDisplayName(reward), what + ": " + DailyLoginPresentation.GetRewardDisplayName(reward));
            Assert.Equal(name, DailyLoginPresentation.GetRewardRevealText(reward));
            Assert.True(card == DailyLoginPresentation.GetRewardCardText(reward), what);
            Assert.True(icon == DailyLoginPresentation.GetRewardIconClass(reward), what);
            Assert.True(sprite == (DailyLoginPresentation.GetRewardSprite(reward) is not null), what);
        }
        Assert.Null(DailyLoginPresentation.ResolveUnitWithFallback(987654));
        // A country is drawn as its ball, as everywhere else, not as its flag.
        Assert.NotNull(country.Body);
        // Same compares references, so an equal copy of the picture would fail.
        Assert.Same(country.Body, DailyLoginPresentation.GetRewardSprite(Reward("country", country: Country)));
    }

    [Fact]
    public void TextsFallBackToEnglishWhenAnEntryIsMissingOrOnlyItsKey()
    {
        Assert.Equal("Daily Rewards", DailyLoginPresentation.GetTitle());
        Assert.Equal("Day 3 of 7", DailyLoginPresentation.GetSubtitle(3));
        Assert.Equal("Day 5", DailyLoginPresentation.GetDayLabel(5));
        Assert.Equal("Claim", DailyLoginPresentation.GetClaimButtonText());
        // The arguments are formatted into the fallback too: "Fallback {0}" with 4 gives "Fallback
        // 4". The next call has no arguments and names a table that does not exist.
        Assert.Equal("Fallback 4", DailyLoginPresentation.GetLocalizedOrFallback("daily_rewards_no_such_text", "basics", "Fallback {0}", 4));
        Assert.Equal("Fallback", DailyLoginPresentation.GetLocalizedOrFallback("DAILY_REWARDS_NO_SUCH_TEXT", "no_such_table", "Fallback"));
    }

    [Fact]
    public void TheFeaturedRewardIsTheEarliestUnitThenCountryThenKnownCosmetic()
    {
        // The lists are shorter than a week and out of order, so the choice may rely neither on a
        // valid calendar nor on the position of an entry.
        DailyLoginConfig Calendar(params DailyRewardEntry[] days) => new() { version = 1, days = [.. days] };
        var cases = new (DailyLoginConfig? Calendar, int? Day)[]
        {
            (Calendar(Reward("cosmetic", cosmetic: Cosmetic, day: 2), Reward("unit", unit: Unit, day: 7)), 7),
            (Calendar(Reward("unit", unit: Unit, day: 5), Reward("unit", unit: 7, day: 3), Reward("country", country: Country, day: 1)), 3),
            (Calendar(Reward("cosmetic", cosmetic: 987654, day: 2), Reward("country", country: Country, day: 6)), 6),
            (Calendar(Reward("cosmetic", cosmetic: 987654, day: 2), Reward("unit", unit: 0, day: 4), Reward("unit", unit: Unit, day: 9)), null),
            (null, null),
        };
        // Kind outranks day: in the second row the country on day 1 loses to the units, and of
        // those day 3 beats day 5. The fourth row yields nothing, as its cosmetic is unknown, its
        // first unit has id 0 and its other unit sits on day 9, past the seventh day.
        foreach (var (calendar, day) in cases)
        {
            Assert.Equal(day is not null, DailyLoginPresentation.TryGetFeaturedReward(calendar, out var featured));
            Assert.Equal(day, featured?.day);
        }
    }

    [Fact]
    public void TheShippedCalendarIsValidAndEveryItemItGivesIsOneTheGameKnows()
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Folder, "Backend", "DailyLogin.json"));
        // System.Text.Json skips public fields by default, so without IncludeFields a value held
        // in one would stay at its default.
        var calendar = JsonSerializer.Deserialize<DailyLoginConfig>(text, new JsonSerializerOptions { IncludeFields = true })!;
        Assert.True(DailyLoginManager.HasValidConfig(calendar));
        var types = calendar.days.Select(d => d!.type).ToHashSet();
        // Every kind of reward occurs, so each grant path runs in a week of play.
        Assert.Equal(["blueprint", "chest", "coins", "cosmetic", "country", "gems", "unit"], types.Order());
        foreach (var day in calendar.days)
        {
            // These four words are what the presentation returns when it cannot find an item, so
            // meeting one means the calendar points at an id missing from the content.
            var name = DailyLoginPresentation.GetRewardDisplayName(day);
            Assert.False(name is "Unit" or "Country" or "Cosmetic" or "Reward", $"day {day!.day} names no known item: {name}");
        }
    }
}
