/*
 * Pins down the JSON form of saved games: the keys and their order, the values of a new record,
 * the shape of colours and vectors, and the reading of texts that lack some keys. The tests pass
 * records through JsonDialect and compare either the text or the record read back. SaveDataSamples
 * supplies the filled record for them: Fill walks the types by reflection and numbers each value
 * it makes, and AssertSame walks the same fields to find the first difference.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Quorv.CustomUnitTree;
using Quorv.Data;

namespace Flaglings.Game.Tests.Foundation;

public sealed class SaveDataTests
{
    [Fact]
    public void AFilledRecordReadsBackFieldByFieldAndWritesTheSameTextAgain()
    {
        // Two checks complement each other. The field comparison finds values lost or altered in
        // reading, and the second serialization must reproduce the first text exactly.
        var original = SaveDataSamples.Filled();
        var json = JsonDialect.Serialize(original);

        var read = JsonDialect.Deserialize<SaveData>(json);

        SaveDataSamples.AssertSame(original, read);
        Assert.Equal(json, JsonDialect.Serialize(read));
    }

    /// <summary>
    /// The key lists are the storage contract: renaming, adding, removing or reordering a stored
    /// field fails its row, and a rename would leave the value in existing saves under a key that
    /// is no longer read.
    /// </summary>
    [Theory]
    [InlineData(typeof(SaveData), "playerId playerOriginalCountryId campaignId map difficulty isCustomGame isRandomizedAI useCustomUnitTree customUnitTreeSnapshot territoryRewards countries diplomacy relations peaceTreaties tradeOffers realDateLastPlayed realDateCreated cameraPosition cameraOrtSize turn weeklyChallengeCampaignId weeklyChallengeWeekNumber weeklyChallengeWeekId weeklyChallengeFailedRules completionIndex adCampaignSequence worldEvents")]
    [InlineData(typeof(WorldEventStateSerializable), "eventKey arrivalTurn fired")]
    [InlineData(typeof(CountrySerializable), "countryId ai capitalCityTerritoryId secret puppets units unitsPending unitSettings territories stockpile tradepost battles academy puppetManagement regimentsUniqueIds level experience money happiness battleWon battleLost score taxIncomeSetting foodConsumptionSetting rebellionCount attackLimit diplomacyLimit attackLimitMax diplomacyLimitMax unitJoinLimitMax")]
    [InlineData(typeof(UnitSerializable), "unitId belongsId upgradeLevel")]
    [InlineData(typeof(UnitSerializablePending), "unitId remainingTurn belongsId upgradeLevel")]
    [InlineData(typeof(UnitSettingsSerializable), "unitId upgradeLevel")]
    [InlineData(typeof(TerritorySerializable), "territoryId product")]
    [InlineData(typeof(StockpileSerializable), "product amount")]
    [InlineData(typeof(TradepostSerializable), "product amount price")]
    [InlineData(typeof(AcademySerializable), "level valueLeft valueRight")]
    [InlineData(typeof(PuppetManagementSerializable), "puppetCountryId tax foodConsumption forceRecruitUnitData enableManualTaxFoodSetting enableManualRecruit")]
    [InlineData(typeof(BattleSerializable), "referenceId metaDataSerializable attackers defenders territories")]
    [InlineData(typeof(MetaBattleDataSerializable), "isConstructed acceptedToJoin declinedToJoin isSpecialBattle")]
    [InlineData(typeof(BattleParticipantSerializable), "countryId units")]
    [InlineData(typeof(DiplomacySerializable), "columnCountryId rowCountryId value")]
    [InlineData(typeof(PeaceTreatySerializable), "countryAId countryBId remainingTurns")]
    [InlineData(typeof(TradeOfferSerializable), "offerMakerCountryDataId remainingTurnsToCancelForAI needs inReturn")]
    [InlineData(typeof(TradeDataSerializable), "isMoneyTrade money tradeProduct amount")]
    [InlineData(typeof(TerritoryRewardsSerializable), "territoryRemap rewardAmount rewardType")]
    [InlineData(typeof(CustomUnitTreeData), "version nodeCount parentIndex slotUnitIds")]
    public void RecordsAreStoredWithTheirKeysInOrder(Type type, string keys)
    {
        var json = JsonDialect.Serialize(Activator.CreateInstance(type), type);

        using var document = JsonDocument.Parse(json);
        // EnumerateObject yields properties in document order, so this compares order as well as
        // names.
        Assert.Equal(keys.Split(' '), document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void ANewRecordWritesEveryListAsAnEmptyArrayAndTheInitialUnitTree()
    {
        // Lists have to be written as empty arrays, not null, and the week id as an empty text.
        // The unit tree starts at version 2 with a single node whose parent and unit slot are both
        // -1.
        var json = JsonNode.Parse(JsonDialect.Serialize(new SaveData()))!.AsObject();

        foreach (var key in new[] { "territoryRewards", "countries", "diplomacy", "relations", "peaceTreaties", "tradeOffers", "weeklyChallengeFailedRules" })
            Assert.Equal("[]", json[key]!.ToJsonString());
        Assert.Equal("""{"version":2,"nodeCount":1,"parentIndex":[-1],"slotUnitIds":[-1]}""", json["customUnitTreeSnapshot"]!.ToJsonString());
        Assert.Equal("""{"x":0,"y":0,"z":0}""", json["cameraPosition"]!.ToJsonString());
        Assert.Equal("", json["weeklyChallengeWeekId"]!.GetValue<string>());
    }

    [Fact]
    public void ColoursAreByteObjectsAndTheCameraIsAVector()
    {
        var territory = new TerritorySerializable { territoryId = new Color32(12, 200, 0, 255), product = 4 };
        var save = new SaveData { cameraPosition = new Vector3(1.5f, -2f, 0.25f), cameraOrtSize = 4.5f };

        // Whole floats are written without a decimal part, so -2f appears as -2. Colour channels
        // are plain numbers from 0 to 255 in the order r, g, b, a.
        Assert.Equal("""{"territoryId":{"r":12,"g":200,"b":0,"a":255},"product":4}""", JsonDialect.Serialize(territory));
        Assert.Contains(""","cameraPosition":{"x":1.5,"y":-2,"z":0.25},"cameraOrtSize":4.5,""", JsonDialect.Serialize(save));
    }

    [Fact]
    public void ATextWithoutTheWeeklyChallengeKeysReadsThemAsNone()
    {
        var json = JsonNode.Parse(JsonDialect.Serialize(SaveDataSamples.Filled()))!.AsObject();
        var turn = json["turn"]!.GetValue<int>();
        // Asserting that Remove succeeds proves that the keys were there under these names; a
        // misspelt key would otherwise leave the test checking nothing.
        foreach (var key in new[] { "weeklyChallengeCampaignId", "weeklyChallengeWeekNumber", "weeklyChallengeWeekId", "weeklyChallengeFailedRules" })
            Assert.True(json.Remove(key));

        var read = JsonDialect.Deserialize<SaveData>(json.ToJsonString());

        // Missing numbers read as 0, while the text and the list read as empty, not null. The turn
        // and the countries show that the rest of the record still loads.
        Assert.Equal((0, 0, ""), (read.weeklyChallengeCampaignId, read.weeklyChallengeWeekNumber, read.weeklyChallengeWeekId));
        Assert.Empty(read.weeklyChallengeFailedRules);
        Assert.Equal(turn, read.turn);
        Assert.NotEmpty(read.countries);
    }

    /// <summary>
    /// The negative rows separate truncation from rounding down: -3.7 gives -3, where a floor would
    /// give -4. When the trade is not for money the fraction plays no part and the amount, 40, is
    /// returned.
    /// </summary>
    [Theory]
    [InlineData(true, 12.9f, 40, 12)]
    [InlineData(true, -0.5f, 40, 0)]
    [InlineData(true, -3.7f, 40, -3)]
    [InlineData(false, 12.9f, 40, 40)]
    public void AMoneyTradeCountsItsMoneyTruncatedTowardZero(bool isMoneyTrade, float money, int amount, int expected)
    {
        var trade = new TradeDataSerializable { isMoneyTrade = isMoneyTrade, money = money, amount = amount };

        Assert.Equal(expected, trade.GetAmount());
    }
}

/// <summary>
/// Save records with every field set, and a field-by-field comparison. Filling goes by reflection, so a field
/// added to any record later is filled and compared without touching the tests.
/// </summary>
internal static class SaveDataSamples
{
    // Values that a careless number or text writer would not bring back unchanged.
    private static readonly float[] Floats = [0.1f, -123.456f, 1e-7f, 3.4028235e38f, 16777217f, -0.75f, 2.5f];
    /// <summary>
    /// Includes both ends of the int range and negative values, so a writer or reader that narrows
    /// the type or drops the sign is noticed.
    /// </summary>
    private static readonly int[] Ints = [int.MaxValue, -1, 12345678, int.MinValue, 7, 255, -42];
    private static readonly string[] Strings = ["Ålandsøer 🌍", "line\nbreak \"quoted\" \\ tab\t", "12/31/2024", "2024-W52", "日本"];

    /// <summary>
    /// The counter starts at 0 on every call, so the values do not vary at random and a failure can
    /// be repeated.
    /// </summary>
    public static SaveData Filled()
    {
        var counter = 0;
        return (SaveData)Fill(typeof(SaveData), ref counter, depth: 0);
    }

    /// <summary>
    /// Builds a value for a type and calls itself for entries and fields. The counter is shared by
    /// reference through the whole walk, so each call takes its own number n and neighbouring
    /// fields of the same type normally get different values, which exposes swapped fields.
    /// </summary>
    private static object Fill(Type type, ref int counter, int depth)
    {
        var n = counter++;
        // Mixing in n shifted by 8 bits keeps the values apart when the table repeats: n = 0 gives
        // int.MaxValue, while n = 7 uses the same entry and gives 2147481855.
        if (type == typeof(int)) return Ints[n % Ints.Length] ^ (n << 8);
        if (type == typeof(float)) return Floats[n % Floats.Length] * (1 + n % 3);
        // True is the value a field does not have by default, so a flag that is not stored reads
        // back as false and is caught.
        if (type == typeof(bool)) return true;
        if (type == typeof(string)) return Strings[n % Strings.Length] + n;
        // The four channels follow different formulas, so a swap shows: n = 1 gives 1, 254, 7 and
        // 2. Alpha stays between 1 and 254.
        if (type == typeof(Color32)) return new Color32((byte)(n % 256), (byte)(255 - n % 256), (byte)(n * 7 % 256), (byte)(1 + n % 254));
        if (type == typeof(Vector3)) return new Vector3(Floats[n % Floats.Length], -n, n + 0.5f);
        if (type.IsArray)
        {
            // Two entries are enough to reveal a lost entry or a changed order, since each one
            // draws its own number.
            var array = Array.CreateInstance(type.GetElementType()!, 2);
            for (var i = 0; i < array.Length; i++) array.SetValue(Fill(type.GetElementType()!, ref counter, depth + 1), i);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < 2; i++) list.Add(Fill(type.GetGenericArguments()[0], ref counter, depth + 1));
            return list;
        }

        // Types with no rule above, such as an enum or a long, stop here with a message, so a new
        // kind of field calls for a new sample rule. The depth limit ends the recursion if a
        // record type contains itself.
        Assert.True((type.IsClass || IsRecordStruct(type)) && depth < 16, $"No sample value for {type}.");
        // Kept as object on purpose: a struct stays in its box, and SetValue changes that box.
        // Unboxing it into a typed variable would make the fields land in a copy.
        var record = Activator.CreateInstance(type)!;
        foreach (var field in DataFields(type)) field.SetValue(record, Fill(field.FieldType, ref counter, depth + 1));
        return record;
    }

    /// <summary>
    /// Compares depth first and stops at the first difference. The path grows on the way down, for
    /// example ".countries[0].units[1].unitId", so the message names the exact field.
    /// </summary>
    public static void AssertSame(object expected, object? actual, string path = "")
    {
        var type = expected.GetType();
        if (actual is null) Assert.Fail($"{path}: expected a {type.Name}, read back null");
        Assert.True(actual.GetType() == type, $"{path}: expected a {type.Name}, read back a {actual.GetType().Name}");
        // Arrays and lists both implement IList and take this branch. The counts are compared
        // first, so the loop cannot run past the end of the shorter list.
        if (expected is IList expectedList)
        {
            var actualList = (IList)actual;
            Assert.True(expectedList.Count == actualList.Count, $"{path}: {expectedList.Count} entries, read back {actualList.Count}");
            for (var i = 0; i < expectedList.Count; i++) AssertSame(expectedList[i]!, actualList[i], $"{path}[{i}]");
            return;
        }

        // A string is a class too, but it has to be compared by its value below and not field by
        // field.
        if ((type.IsClass && type != typeof(string)) || IsRecordStruct(type))
        {
            foreach (var field in DataFields(type)) AssertSame(field.GetValue(expected)!, field.GetValue(actual), $"{path}.{field.Name}");
            return;
        }

        // Equality is exact, with no tolerance for floats, because a stored number has to come
        // back unchanged.
        Assert.True(expected.Equals(actual), $"{path}: expected {expected}, read back {actual}");
    }

    /// <summary>
    /// Decides which structs are opened field by field: those in SaveData's own namespace. Others,
    /// such as Vector3, count as single values here. A save struct placed in another namespace
    /// would fail in Fill for lack of a sample rule.
    /// </summary>
    private static bool IsRecordStruct(Type type) => type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.Namespace == typeof(SaveData).Namespace;

    /// <summary>
    /// Limits both filling and comparing to public, writable instance fields. Properties, private
    /// fields and readonly fields are left out, so a difference in one of those is not reported by
    /// the field comparison.
    /// </summary>
    private static IEnumerable<FieldInfo> DataFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral);
}
