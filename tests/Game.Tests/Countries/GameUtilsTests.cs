/*
 * Checks the static GameUtils helpers: number tables and formations, queries over a campaign, and
 * the texts, colours and scenes shown for game values. The rule tests swap the shared GameRandom
 * for a script, which fixes the draws and records the ranges asked for. The campaign tests build
 * countries, armies, battles and borders in a TestCampaign and compare the query results with
 * them. The text tests write small JSON tables and then reset the cached getters, so that the
 * helpers load those tables. Random source, culture and getters are static state, so each class
 * puts back in Dispose what its tests replace; xUnit makes a new instance for each test case.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Data;
using Flaglings.Game.Tests.Foundation;
using Quorv.Challenges;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

/// <summary>The game rules of the shared helpers: tables by difficulty, unit counts, unit lines and campaign queries.</summary>
public sealed class GameUtilsTests : IDisposable
{
    /// <summary>
    /// GameRandom is shared by the whole process. xUnit calls this after each case, even a failed
    /// one, so a script installed by one test does not feed the next.
    /// </summary>
    public void Dispose() => GameRandom.Reset();

    /// <summary>
    /// The casts step just outside the enum on both sides. An undefined difficulty gives 0 here,
    /// not the -30 of Normal, so this table has a default of its own.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Peaceful, -200)]
    [InlineData(Difficulty.Easy, -40)]
    [InlineData(Difficulty.Normal, -30)]
    [InlineData(Difficulty.Hard, -20)]
    [InlineData(Difficulty.Nightmare, 100)]
    [InlineData((Difficulty)5, 0)]
    [InlineData((Difficulty)(-1), 0)]
    public void RebelProbabilityByDifficulty(Difficulty difficulty, int expected) =>
        Assert.Equal(expected, GameUtils.GetRebelProbability(difficulty));

    /// <summary>
    /// Undefined difficulties share the Normal row here, for wins and losses alike. The amounts do
    /// not simply rise with difficulty: Peaceful pays more than Normal, so each row has to be
    /// checked by itself.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Peaceful, true, 24, 48)]
    [InlineData(Difficulty.Easy, true, 16, 40)]
    [InlineData(Difficulty.Normal, true, 12, 32)]
    [InlineData((Difficulty)7, true, 12, 32)]
    [InlineData(Difficulty.Hard, true, 20, 48)]
    [InlineData(Difficulty.Nightmare, true, 32, 80)]
    [InlineData(Difficulty.Peaceful, false, 5, 12)]
    [InlineData(Difficulty.Easy, false, 3, 10)]
    [InlineData(Difficulty.Normal, false, 2, 8)]
    [InlineData((Difficulty)7, false, 2, 8)]
    [InlineData(Difficulty.Hard, false, 4, 12)]
    [InlineData(Difficulty.Nightmare, false, 8, 24)]
    public void BattleCoinEstimatesDrawWholeNumbersWithBothEndsIncluded(Difficulty difficulty, bool won, int min, int max)
    {
        // The script answers with the largest allowed amount, which shows that the top end can be
        // reached and that the helper returns the draw unchanged.
        var random = new ScriptedRandom(integers: [max]);
        GameRandom.Use(random);

        var coins = won ? GameUtils.GetBattleWinCoinReward(difficulty) : GameUtils.GetBattleLoseCoinReward(difficulty);

        Assert.Equal(max, coins);
        // The upper bound of an integer draw is exclusive, so including max means asking for max +
        // 1: a Peaceful win of 24 to 48 must request (24, 49).
        Assert.Equal([(min, max + 1)], random.Ranges);
    }

    /// <summary>
    /// The first number is a draw out of 100, the second the follow-up draw that picks a product,
    /// with 0 for no follow-up. Products cover the draws from 11 to 29.5 tested here, while Money
    /// lies on both sides of them, at 7 to 10 and again from 31. Follow-up draws 1 and 3 both give
    /// Food; 4 to 7 give Wood, Leather, Iron and Coal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, TerritoryRewards.Type.Diamond)]
    [InlineData(0.99f, 0, TerritoryRewards.Type.Diamond)]
    [InlineData(1f, 0, TerritoryRewards.Type.Unit)]
    [InlineData(5f, 0, TerritoryRewards.Type.Unit)]
    [InlineData(7f, 0, TerritoryRewards.Type.Money)]
    [InlineData(10f, 0, TerritoryRewards.Type.Money)]
    [InlineData(11f, 1, TerritoryRewards.Type.Food)]
    [InlineData(20f, 3, TerritoryRewards.Type.Food)]
    [InlineData(20f, 4, TerritoryRewards.Type.Wood)]
    [InlineData(20f, 5, TerritoryRewards.Type.Leather)]
    [InlineData(20f, 6, TerritoryRewards.Type.Iron)]
    [InlineData(29.5f, 7, TerritoryRewards.Type.Coal)]
    [InlineData(31f, 0, TerritoryRewards.Type.Money)]
    [InlineData(100f, 0, TerritoryRewards.Type.Money)]
    public void HiddenRewardTypeFollowsItsBands(float draw, int productDraw, TerritoryRewards.Type expected)
    {
        // The script supplies fractions from 0 to 1, so a draw of 29.5 is fed in as 0.295.
        var random = new ScriptedRandom(integers: [productDraw], values: [draw / 100f]);
        GameRandom.Use(random);

        Assert.Equal(expected, GameUtils.GetRandomRewardTypeWIthChances());
        // The second draw may happen only inside the product band. Its range (1, 8) excludes 8,
        // leaving 1 to 7; for the other types no integer may be drawn.
        Assert.Equal(productDraw == 0 ? [] : [(1, 8)], random.Ranges);
    }

    /// <summary>
    /// Each row expects the largest amount for its type and difficulty. The undefined difficulty 9
    /// still pays 50 Money, whereas an undefined reward type yields 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(TerritoryRewards.Type.Food, Difficulty.Peaceful, 30f)]
    [InlineData(TerritoryRewards.Type.Coal, Difficulty.Easy, 20f)]
    [InlineData(TerritoryRewards.Type.Iron, Difficulty.Normal, 10f)]
    [InlineData(TerritoryRewards.Type.Wood, Difficulty.Hard, 5f)]
    [InlineData(TerritoryRewards.Type.Leather, Difficulty.Nightmare, 10f)]
    [InlineData(TerritoryRewards.Type.Money, Difficulty.Peaceful, 200f)]
    [InlineData(TerritoryRewards.Type.Money, Difficulty.Nightmare, 20f)]
    [InlineData(TerritoryRewards.Type.Money, (Difficulty)9, 50f)]
    [InlineData(TerritoryRewards.Type.Unit, Difficulty.Easy, 3f)]
    [InlineData(TerritoryRewards.Type.Unit, Difficulty.Hard, 2f)]
    [InlineData(TerritoryRewards.Type.Diamond, Difficulty.Peaceful, 1f)]
    [InlineData((TerritoryRewards.Type)8, Difficulty.Peaceful, 0f)]
    public void HiddenRewardAmountAtTheTopOfItsRange(TerritoryRewards.Type type, Difficulty difficulty, float expected)
    {
        // A random value of 1 selects the upper end of the range, so the result can be compared
        // exactly.
        GameRandom.Use(new ScriptedRandom(values: [1f]));

        Assert.Equal(expected, GameUtils.GetRewardAmountByType(type, difficulty));
    }

    /// <summary>
    /// Both -1 and 5 lie outside the enum and fall back to Easy. They are not clamped to the
    /// nearest value, which would give Peaceful and Nightmare.
    /// </summary>
    [Theory]
    [InlineData(3, Difficulty.Hard)]
    [InlineData(0, Difficulty.Peaceful)]
    [InlineData(5, Difficulty.Easy)]
    [InlineData(-1, Difficulty.Easy)]
    public void StoredDifficultyOutsideTheValuesReadsAsEasy(int stored, Difficulty expected) =>
        Assert.Equal(expected, GameUtils.GetDifficulty(stored));

    /// <summary>
    /// The share is player / (player + enemy): 30 against 10 gives 30 / 40 = 0.75. When both are 0
    /// that division would give NaN, so the helper has to answer an even 0.5.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 0.75f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    public void PlayersShareOfAPowerComparison(float player, float enemy, float share) =>
        Assert.Equal(share, GameUtils.GetPlayerPowerNormalized(player, enemy));

    /// <summary>
    /// Each row holds amount, x, y, direction and the expected coordinates. Members of a line are
    /// 0.6 apart in y, centred on y for that line's own count, and each steps 0.4 along the
    /// direction. A new line starts 0.9 further back: with six members facing -X from x = 1, the
    /// second line starts at 1.9 and its two members stand at y - 0.3 and y + 0.3. An amount of 0
    /// still yields one place.
    /// </summary>
    public static TheoryData<int, float, float, Vector3, float[], float[]> Formations() => new()
    {
        { 0, 0f, 0f, Vector3.UnitX, [0f], [0f] },
        { 2, 0f, 0f, Vector3.UnitX, [0f, 0.4f], [-0.3f, 0.3f] },
        // Past four, further lines stand behind the first: every member has a place.
        { 6, 1f, -5.49f, -Vector3.UnitX, [1f, 0.6f, 0.2f, -0.2f, 1.9f, 1.5f], [-6.39f, -5.79f, -5.19f, -4.59f, -5.79f, -5.19f] },
        { 9, 0f, 0f, Vector3.UnitX, [0f, 0.4f, 0.8f, 1.2f, -0.9f, -0.5f, -0.1f, 0.3f, -1.8f], [-0.9f, -0.3f, 0.3f, 0.9f, -0.9f, -0.3f, 0.3f, 0.9f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void UnitGroupMembersStandOnSlantedLinesCentredInHeight(int amount, float x, float y, Vector3 direction, float[] xs, float[] ys)
    {
        var positions = GameUtils.GetUnitFormation(amount, x, y, direction);

        // The lengths are compared first, because the loop below runs over the expected values and
        // would not notice surplus positions.
        Assert.Equal(xs.Length, positions.Length);
        for (var i = 0; i < xs.Length; i++)
        {
            // The offsets are sums of float steps, so x and y are compared to four decimals. Z is
            // expected to be exactly 0.
            Assert.Equal(xs[i], positions[i].X, 4);
            Assert.Equal(ys[i], positions[i].Y, 4);
            Assert.Equal(0f, positions[i].Z);
        }
    }
}

/// <summary>The helpers that read the campaign: its countries, their armies and battles, and their borders.</summary>
public sealed class GameUtilsCampaignTests : IDisposable
{
    /// <summary>
    /// The order of the names matters: the tie tests expect the country listed earlier to win.
    /// </summary>
    private readonly TestCampaign _c = new("A B C D");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        GameRandom.Reset();
        _log.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// A keeps two units in its army and defends in B's battle with four more, one of typeA and
    /// three of typeB. That gives 2 + 1 = 3 of typeA, 2 + 4 = 6 in total and 4 in battles alone.
    /// </summary>
    [Fact]
    public void UnitCountsTakeInTheUnitsCommittedToBattles()
    {
        var typeA = new UnitData { unitName = "A" };
        var typeB = new UnitData { unitName = "B" };
        _c.Units("A", 2, typeA);
        var battle = _c.RealBattle("B", "A", "");
        var entry = battle.GetParticipant(_c["A"])!;
        // The unit goes into the battle entry and not into the army, so the two sources stay
        // separate and nothing is counted twice.
        entry.units.Add(TestCampaign.Unit(_c["A"], typeA));
        for (var i = 0; i < 3; i++) entry.units.Add(TestCampaign.Unit(_c["A"], typeB));

        Assert.Equal(3, GameUtils.GetUnitCountIncludingBattlesOf(_c["A"], typeA));
        Assert.Equal(6, GameUtils.GetUnitCountIncludingInBattles(_c["A"]));
        // The battle is B's, so A's own battles add nothing.
        Assert.Equal(2, GameUtils.GetUnitCountIncludingInMyBattles(_c["A"]));
        Assert.Equal(4, GameUtils.GetMyUnitsInBattles(_c["A"]).Count);
    }

    [Fact]
    public void AMissingBattleIsLoggedAndSkipped()
    {
        var first = _c.RealBattle("A", "B", "");
        first.GetParticipant(_c["A"])!.units.Add(TestCampaign.Unit(_c["A"]));
        // The null sits between two real battles, so a loop that stopped at it instead of going on
        // would lose the unit in the last one.
        Battle.All.Add(null!);
        var last = _c.RealBattle("C", "A", "");
        last.GetParticipant(_c["A"])!.units.Add(TestCampaign.Unit(_c["A"]));

        var units = GameUtils.GetMyUnitsInBattles(_c["A"]);

        // Units come back in battle order and from either side: A attacks in the first battle and
        // defends in the last.
        Assert.Equal([first.Attackers[0].units[0], last.Defenders[0].units[0]], units);
        Assert.True(_log.Contains("Null battle found.", LogLevel.Error));
    }

    [Fact]
    public void ExclusionIsByMembershipNotByCount()
    {
        GameRandom.Seed(3);
        // This country is not registered, yet it brings the exclusion list to four entries, as
        // many as there are registered countries. Comparing the two counts would wrongly conclude
        // that nobody is left, although D still is.
        var outsider = new Country(TestCampaign.Definition("Outsider"), 99);
        Country[] exclude = [_c["A"], _c["B"], _c["C"], outsider];

        // With a fixed seed the twenty draws are repeatable; each must land on D, the only
        // registered country not excluded.
        for (var i = 0; i < 20; i++) Assert.Same(_c["D"], GameUtils.GetRandomCountry(exclude));
        Assert.Null(GameUtils.GetRandomCountry([_c["A"], _c["B"], _c["C"], _c["D"]]));
        Assert.Contains(GameUtils.GetRandomCountry([]), _c.Registry.GetCountries());
    }

    [Fact]
    public void WithoutCountriesTheQueriesFindNone()
    {
        // ToList takes a snapshot, so removing countries cannot disturb the enumeration.
        foreach (var country in _c.Registry.GetCountries().ToList()) _c.Registry.RemoveCountry(country);

        Assert.Null(GameUtils.GetRandomCountry());
        Assert.Null(GameUtils.GetRandomCountry([]));
        Assert.Null(GameUtils.GetStrongestCountry());
        Assert.Null(GameUtils.GetWeakestCountry());
        Assert.Null(GameUtils.GetRichestCountry());
    }

    /// <summary>
    /// B and C tie for strength with two units each, and C and D tie for money with 50 each. C's
    /// money must not lift it above B. A, with no units, is the weakest.
    /// </summary>
    [Fact]
    public void StrongestWeakestAndRichestLeaveTiesToTheEarlierCountry()
    {
        _c.Units("B", 2);
        _c.Units("C", 2);
        _c.Units("D", 1);
        _c["C"].Economy.Value = 50;
        _c["D"].Economy.Value = 50;

        Assert.Same(_c["B"], GameUtils.GetStrongestCountry());
        Assert.Same(_c["A"], GameUtils.GetWeakestCountry());
        Assert.Same(_c["C"], GameUtils.GetRichestCountry());
    }

    /// <summary>
    /// The comparison is strict both ways. C has the same two units as A, so it appears neither
    /// among the stronger nor among the weaker enemies. A country without wars has no weakest enemy
    /// and gets null.
    /// </summary>
    [Fact]
    public void EnemiesAreComparedWithTheCountrysOwnPower()
    {
        _c.Units("A", 2);
        _c.Units("B", 3);
        _c.Units("C", 2);
        _c.Units("D", 1);
        _c.War("A", "B").War("A", "C").War("A", "D");

        Assert.Same(_c["D"], GameUtils.GetWeakestEnemy(_c["A"]));
        Assert.Equal([_c["B"]], GameUtils.GetEnemiesStrongerThan(_c["A"]));
        Assert.Equal([_c["D"]], GameUtils.GetEnemiesWeakerThan(_c["A"]));
        Assert.Null(GameUtils.GetWeakestEnemy(new Country(TestCampaign.Definition("Lonely"), 9)));
    }

    /// <code>
    /// b3 ── b2 ── a2 ── d1 ── d2
    ///        │  ╱    ╲  │
    ///        b1 ── a1 ──╯
    /// </code>
    /// A holds two territories, B three, D two.
    [Fact]
    public void BorderTerritoriesComeFromTheLargerSideOrTheSourceWhenEqualWithRepeats()
    {
        _c.Map("a1-b1 a2-b1 a2-b2 b2-b3 a1-d1 a2-d1 d1-d2").Owns("A", "a1 a2").Owns("B", "b1 b2 b3").Owns("D", "d1 d2");

        // The result has one entry for each link that crosses the border, not one for each
        // territory. B is larger, so its side is listed whichever country is asked first: b1
        // touches a1 and a2 and appears twice, b2 touches a2 once, and b3 touches no land of A.
        Assert.Equal(_c.Ts("b1 b1 b2"), GameUtils.GetBorderTerritories(_c["A"], _c["B"]));
        Assert.Equal(_c.Ts("b1 b1 b2"), GameUtils.GetBorderTerritories(_c["B"], _c["A"]));
        // With two territories each, the first argument decides the side. From A the two links
        // give a1 and a2; from D both end in d1, which is therefore repeated.
        Assert.Equal(_c.Ts("a1 a2"), GameUtils.GetBorderTerritories(_c["A"], _c["D"]));
        Assert.Equal(_c.Ts("d1 d1"), GameUtils.GetBorderTerritories(_c["D"], _c["A"]));
        Assert.Empty(GameUtils.GetBorderTerritories(_c["A"], _c["C"]));
    }
}

/// <summary>The texts, colours and scenes that stand for game values, over small string tables that show their parameters.</summary>
public sealed class GameUtilsTextTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture as it was
    /// before the switch to de-DE.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();

    public GameUtilsTextTests()
    {
        // A device language with a decimal comma: the short forms must not follow it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // Each template prints its parameters in brackets after a short tag, so an expected string
        // shows both which key was chosen and which arguments it received, in order.
        _content
            .Write("Localization/en/diplomacy.json", """{ "me": "me", "neutral": "neutral", "ally": "ally", "enemy": "enemy", "puppet": "puppet", "superior": "superior" }""")
            .Write("Localization/en/enums.json", """{ "normal": "Normal", "hard": "Hard" }""")
            .Write("Localization/en/challenges.json", """
                { "challenge_summary": "S[{a0}]", "rule_play_as": "as[{a0}]", "rule_difficulty": "diff[{a0}]", "rule_max_turns": "turns[{a0}]",
                  "rule_never_lose_territory": "keep", "rule_only_recruit_unit": "only[{a0}]", "rule_no_allies": "alone" }
                """)
            .Write("Localization/en/ai_translation_1.json", """
                { "any_country": "anyone", "weekly_campaign_challenge_0": "0[{a0}]", "weekly_campaign_challenge_1": "1[{a0}|{a1}]",
                  "weekly_campaign_challenge_2": "2[{a0}|{a1}]", "weekly_campaign_challenge_3": "3[{a0}|{a1}]",
                  "weekly_campaign_challenge_4": "4[{a0}|{a1}|{a2}|{a3}]" }
                """)
            .Write("ColorsData.json", """
                { "$type": "ColorsData", "neutralColor": { "r": 0.5, "g": 0.5, "b": 0.5, "a": 1 }, "allyColor": { "r": 0, "g": 1, "b": 0, "a": 1 },
                  "enemyColor": { "r": 1, "g": 0, "b": 0, "a": 1 }, "puppetColor": { "r": 0, "g": 0, "b": 1, "a": 1 },
                  "superiorColor": { "r": 1, "g": 1, "b": 0, "a": 1 } }
                """)
            .Write("AllScenesData.json", """
                { "$type": "AllScenesData",
                  "combatGrass1": { "scenePath": "G1" }, "combatGrass2": { "scenePath": "G2" }, "combatGrass3": { "scenePath": "G3" },
                  "combatGrass4": { "scenePath": "G4" }, "combatGrass5": { "scenePath": "G5" },
                  "combatDesert1": { "scenePath": "D1" }, "combatDesert2": { "scenePath": "D2" }, "combatDesert3": { "scenePath": "D3" },
                  "combatSnow1": { "scenePath": "S1" }, "combatSnow2": { "scenePath": "S2" }, "combatSnow3": { "scenePath": "S3" } }
                """);
        // The resets follow the writes, so that the getters load the tables above on next use
        // instead of keeping what an earlier test loaded.
        ColorsData.ResetStatics();
        SceneGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        UnitGetter.ResetStatics();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        ColorsData.ResetStatics();
        SceneGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        UnitGetter.ResetStatics();
        CampaignGetter.ResetStatics();
        GameRandom.Reset();
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Numerals cover 1 to 20. Zero and negative numbers read as I, and from 21 on plain digits are
    /// used.
    /// </summary>
    [Theory]
    [InlineData(-3, "I")]
    [InlineData(0, "I")]
    [InlineData(4, "IV")]
    [InlineData(20, "XX")]
    [InlineData(21, "21")]
    public void RomanNumbers(int number, string expected) => Assert.Equal(expected, GameUtils.GetRomanNumber(number));

    /// <summary>
    /// The suffix is chosen before rounding, so 999,960 becomes 999.96k and prints as 1000k, not
    /// 1m. Up to 9,999 the number is written out in full, and 999.6 rounds to 1,000. A tiny
    /// positive value such as 0.3 gives an empty text, while exact 0 gives "0". Negative values are
    /// not shortened and do follow the culture, hence the comma in -2,5.
    /// </summary>
    [Theory]
    [InlineData(0.3, "")]
    [InlineData(5.0, "5")]
    [InlineData(999.6, "1,000")]
    [InlineData(9_999.0, "9,999")]
    [InlineData(10_000.0, "10k")]
    [InlineData(12_345.0, "12.3k")]
    [InlineData(999_960.0, "1000k")]
    [InlineData(1_500_000.0, "1.5m")]
    [InlineData(2_000_000_000.0, "2b")]
    [InlineData(0.0, "0")]
    [InlineData(-2.5, "-2,5")]
    public void ShortNumbers(double number, string expected) => Assert.Equal(expected, GameUtils.KFormatter(number));

    /// <summary>
    /// The long, int and float arguments must give the same text as the double cases above.
    /// </summary>
    [Fact]
    public void ShortNumbersOfWholeAndSingleValuesMatch()
    {
        Assert.Equal("2b", GameUtils.KFormatter(2_000_000_000L));
        Assert.Equal("12.3k", GameUtils.KFormatter(12_345));
        Assert.Equal("-7", GameUtils.KFormatter(-7));
        Assert.Equal("1.5m", GameUtils.KFormatter(1_500_000f));
    }

    /// <summary>
    /// Negative figures carry their own minus sign, positive ones get a plus and zero gets neither.
    /// The flag adds the parentheses. The comma in 3,5 comes from the German culture set in the
    /// constructor.
    /// </summary>
    [Fact]
    public void IncomeFiguresAreColouredBySign()
    {
        Assert.Equal("<color=red>(-12)</color>", GameUtils.GetIncomeFormattedString(-12, true));
        Assert.Equal("<color=green>+3,5</color>", GameUtils.GetIncomeFormattedString(3.5f, false));
        Assert.Equal("<color=grey>0</color>", GameUtils.GetIncomeFormattedString(0, false));
        Assert.Equal("'<color=yellow>30</color>'", GameUtils.Wrap(30));
    }

    [Fact]
    public void RelationWordsAndColoursReadFromTheFirstCountrysSide()
    {
        // Puppet names the superior first: Lord stands above A, and A above Vassal. Seen from A,
        // the same kind of tie therefore reads "superior" one way and "puppet" the other.
        using var c = new TestCampaign("A Ally Foe Vassal Lord Other").Puppet("Lord", "A").Ally("A", "Ally").War("A", "Foe").Puppet("A", "Vassal");
        var colors = ColorsData.Instance!;

        (string Country, string Word, Color Colour)[] expected =
        [
            ("A", "me", new Color(1, 1, 1, 1)),
            ("Ally", "ally", colors.allyColor),
            ("Foe", "enemy", colors.enemyColor),
            ("Vassal", "puppet", colors.puppetColor),
            ("Lord", "superior", colors.superiorColor),
            ("Other", "neutral", colors.neutralColor),
        ];
        foreach (var (country, word, colour) in expected)
        {
            Assert.Equal(word, GameUtils.GetAlignmentText(c["A"], c[country]));
            Assert.Equal(colour, GameUtils.GetAlignmentColor(c["A"], c[country]));
        }
    }

    /// <summary>
    /// PlayAsId 0, MaxTurns 0 and a difficulty outside the enum (-1 or 5) count as not set. Nothing
    /// set picks key 0; turns, difficulty or country alone pick 1, 2 or 3. The combinations tested
    /// pick key 4, which needs every parameter, so a missing country becomes "anyone" and a missing
    /// difficulty "Normal". An unknown country turns the whole sentence into N/A.
    /// </summary>
    [Fact]
    public void LegacyChallengeSentencePicksItsKeyByWhatTheChallengeSets()
    {
        (ChallengeData Data, string Expected)[] cases =
        [
            (new() { PlayAsId = 0, DifficultyIndex = -1, MaxTurns = 0 }, "0[C]"),
            (new() { PlayAsId = 0, DifficultyIndex = -1, MaxTurns = 30 }, "1[C|'<color=yellow>30</color>']"),
            (new() { PlayAsId = 0, DifficultyIndex = 3, MaxTurns = 0 }, "2[C|'<color=yellow>Hard</color>']"),
            (new() { PlayAsId = 1, DifficultyIndex = 5, MaxTurns = 0 }, "3[C|'<color=yellow>France</color>']"),
            (new() { PlayAsId = 1, DifficultyIndex = -1, MaxTurns = 30 },
                "4[C|'<color=yellow>France</color>'|'<color=yellow>Normal</color>'|'<color=yellow>30</color>']"),
            (new() { PlayAsId = 0, DifficultyIndex = 3, MaxTurns = 10 },
                "4[C|'<color=yellow>anyone</color>'|'<color=yellow>Hard</color>'|'<color=yellow>10</color>']"),
            (new() { PlayAsId = 404, MaxTurns = 30 }, "N/A"),
        ];
        foreach (var (data, expected) in cases) Assert.Equal(expected, GameUtils.GetLegacyChallengeString(data, "C"));
    }

    [Fact]
    public void RuleLinesFollowTheSummaryAndShowUnknownsAsQuestionMarks()
    {
        // The rules mix valid entries with unknown ids, an undefined difficulty, a numeric type
        // and an unregistered type name. None of them may throw or drop its line.
        var data = new ChallengeData
        {
            Rules =
            [
                new() { Type = "PlayAs", Value = 1 },
                new() { Type = "PlayAs", Value = 404 },
                new() { Type = "Difficulty", Value = 5 },
                new() { Type = "1", Value = 3 },
                new() { Type = "MaxTurns", Value = 40 },
                new() { Type = "NeverLoseTerritory" },
                new() { Type = "OnlyRecruitUnit", Value = 404 },
                new() { Type = "NoAllies" },
                new() { Type = "Pacifist", Value = 1 },
            ],
        };

        // An unknown country or unit puts a question mark inside its template, but an undefined
        // difficulty replaces the whole line with one. Type "1" is read as the number of the
        // Difficulty rule and gives Hard, while the unknown name Pacifist is printed as it stands.
        Assert.Equal(
            "S[C]\nas['<color=yellow>France</color>']\nas['<color=yellow>?</color>']\n?\ndiff['<color=yellow>Hard</color>']\n" +
            "turns['<color=yellow>40</color>']\nkeep\nonly['<color=yellow>?</color>']\nalone\nPacifist",
            GameUtils.GetRulesBasedChallengeString(data, "C"));
    }

    /// <summary>
    /// MaxTurns is set, so a sentence could be started, but without a known campaign both entry
    /// points must give N/A and not a partial text.
    /// </summary>
    [Fact]
    public void AChallengeOfAnUnknownCampaignReadsNotAvailable()
    {
        var data = new ChallengeData { CampaignId = 404, MaxTurns = 30 };

        Assert.Equal("N/A", GameUtils.GetWeeklyChallengeString(data));
        Assert.Equal("N/A", GameUtils.GetChallengeSummary(data));
    }

    /// <summary>
    /// The draws are numbered from 1, matching the scene numbers. An undefined climate gets the
    /// first grass scene without drawing at all, which is why its list of draws is empty.
    /// </summary>
    [Theory]
    [InlineData(Climate.Grass, new[] { 1, 2, 3, 4, 5 }, new[] { "G1", "G2", "G3", "G4", "G5" })]
    [InlineData(Climate.Desert, new[] { 1, 3 }, new[] { "D1", "D3" })]
    [InlineData(Climate.Snow, new[] { 2 }, new[] { "S2" })]
    [InlineData((Climate)3, new int[0], new[] { "G1" })]
    public void BattleBackgroundIsDrawnAmongTheClimatesScenes(Climate climate, int[] draws, string[] scenes)
    {
        var random = new ScriptedRandom(integers: draws);
        GameRandom.Use(random);

        // Each call uses up the next scripted draw. ToArray runs the lazy query once; enumerating
        // it again would ask the script for more.
        var picked = scenes.Select(_ => GameUtils.GetSceneByTerritoryClimate(climate)!.ScenePath).ToArray();

        Assert.Equal(scenes, picked);
        Assert.All(random.Ranges, r => Assert.Equal((1, climate == Climate.Grass ? 6 : 4), r));
        // Assert.All passes on an empty list, so this count is what proves that the undefined
        // climate made no draw.
        Assert.Equal(draws.Length, random.Ranges.Count);
    }
}
