/*
 * Checks JsonDialect from both directions: tables of values with their exact JSON text, and tables
 * of JSON with the value they must produce. Read results are mostly compared by serializing them
 * again, so the read cases also lean on the writing rules that Writes checks. The remaining tests
 * cover what text comparison can't show, such as exact float bits, object identity, error
 * positions and exceptions. Two kinds of failure are kept apart throughout: malformed text throws
 * or returns false, while well-formed text of the wrong shape falls back to defaults.
 */
using System.Numerics;
using Flaglings.Engine.Json;

namespace Flaglings.Engine.Tests.Json;

public class JsonDialectTests
{
    /// <summary>
    /// Each row holds the rule's name, a value and its exact compact JSON, so member order and
    /// spacing count as well. An undefined enum value is written as its number: (Tiny)200 gives
    /// 200.
    /// </summary>
    public static TheoryData<string, object, string> WriteCases => new()
    {
        { "members: base first, declaration order, [SerializedField] in, the rest out", new DerivedRecord(), """{"baseA":1,"baseHidden":2,"derivedB":3,"secret":4}""" },
        { "enums as integers, undefined values as their number", new Enums { product = Product.Wood, tiny = (Tiny)200 }, """{"product":1,"tiny":200}""" },
        { "colours: bytes for Color32, floats for Color", new Colours { id = new Color32(1, 2, 3, 255), tint = new Color(0.5f, 0.25f, 1f, 0f) }, """{"id":{"r":1,"g":2,"b":3,"a":255},"tint":{"r":0.5,"g":0.25,"b":1,"a":0}}""" },
        { "vectors", new Vectors { v2 = new Vector2(1.5f, -2), v3 = new Vector3(1, 2, 3), cell = new Vector2Int(-4, 5) }, """{"v2":{"x":1.5,"y":-2},"v3":{"x":1,"y":2,"z":3},"cell":{"x":-4,"y":5}}""" },
        { "null members: empty unless declared nullable", new NullableMembers(), """{"maybeUnit":null,"unit":{"unitId":0,"belongsId":0,"upgradeLevel":0},"list":[],"maybeList":null,"text":"","maybeText":null}""" },
        { "floats in shortest round-trip form, non-finite as named strings", new Floats { f = 0.1f, d = double.NaN }, """{"f":0.1,"d":"NaN"}""" },
        { "infinities", new Floats { f = float.NegativeInfinity, d = double.PositiveInfinity }, """{"f":"-Infinity","d":"Infinity"}""" },
        { "structs and nullable values", new HoldsStruct { maybeNumber = 3 }, """{"inner":{"a":5,"hidden":0},"maybeInner":null,"maybeNumber":3}""" },
        { "non-public constructor", PrivateConstructor.Make(), """{"a":3}""" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes(string rule, object value, string expected)
    {
        // The parameter is typed object, so the runtime type is passed along to have the record's
        // own members written.
        var written = JsonDialect.Serialize(value, value.GetType());
        // Assert.True is used with a message so that a failure shows the broken rule and the whole
        // text that was written.
        Assert.True(expected == written, $"{rule}: {written}");
    }

    /// <summary>
    /// Each row holds the rule's name, the target type, the JSON to read and the JSON the result
    /// must write. Defaults starts with count 7 and product 2, so a kept default differs from a
    /// zero. A bad list element keeps its place: [1,"two",3,null] reads as [1,0,3,0]. For integers
    /// the value decides and not the spelling: 3.0 reads as 3, but 256 doesn't fit the byte enum
    /// and leaves 0.
    /// </summary>
    public static TheoryData<string, Type, string, string> ReadCases => new()
    {
        { "a missing key keeps the default", typeof(Defaults), """{"count":1}""", """{"count":1,"name":"default-name","product":2,"list":[1],"unit":{"unitId":42,"belongsId":0,"upgradeLevel":0}}""" },
        { "a missing key inside a nested record keeps the nested default", typeof(Defaults), """{"unit":{"belongsId":3}}""", """{"count":7,"name":"default-name","product":2,"list":[1],"unit":{"unitId":42,"belongsId":3,"upgradeLevel":0}}""" },
        { "unknown keys are ignored, whatever their value", typeof(Enums), """{"extra":{"deep":[1,{"x":2}]},"product":2,"other":null}""", """{"product":2,"tiny":0}""" },
        { "undefined enum values are kept", typeof(Enums), """{"product":77,"tiny":255}""", """{"product":77,"tiny":255}""" },
        { "a wrong-kinded value keeps its default while the others read", typeof(Defaults), """{"count":"12","name":5,"product":1.5,"list":{"a":1},"unit":[1]}""", """{"count":7,"name":"default-name","product":2,"list":[1],"unit":{"unitId":42,"belongsId":0,"upgradeLevel":0}}""" },
        { "numbers that do not fit the integer kind keep the default", typeof(Enums), """{"product":3.0,"tiny":256}""", """{"product":3,"tiny":0}""" },
        { "an array text reads as defaults", typeof(Defaults), "[1,2]", """{"count":7,"name":"default-name","product":2,"list":[1],"unit":{"unitId":42,"belongsId":0,"upgradeLevel":0}}""" },
        { "a number text reads as defaults", typeof(Enums), "42", """{"product":0,"tiny":0}""" },
        { "a string text reads as defaults", typeof(Enums), "\"x\"", """{"product":0,"tiny":0}""" },
        { "a null text reads as defaults", typeof(Enums), "null", """{"product":0,"tiny":0}""" },
        { "colour components out of byte range keep theirs", typeof(Colours), """{"id":{"r":10,"g":300,"b":-1,"a":255,"q":1},"tint":{"g":0.5}}""", """{"id":{"r":10,"g":0,"b":0,"a":255},"tint":{"r":0,"g":0.5,"b":0,"a":0}}""" },
        { "named floats read back", typeof(Floats), """{"f":"Infinity","d":"-Infinity"}""", """{"f":"Infinity","d":"-Infinity"}""" },
        { "a list element of the wrong kind reads as the element's default", typeof(Defaults), """{"list":[1,"two",3,null]}""", """{"count":7,"name":"default-name","product":2,"list":[1,0,3,0],"unit":{"unitId":42,"belongsId":0,"upgradeLevel":0}}""" },
        { "nullable members read null, the others stay non-null", typeof(NullableMembers), """{"maybeUnit":null,"unit":null,"list":null,"maybeList":null,"text":null,"maybeText":null}""", """{"maybeUnit":null,"unit":{"unitId":0,"belongsId":0,"upgradeLevel":0},"list":[],"maybeList":null,"text":"","maybeText":null}""" },
        { "nullable members read values", typeof(NullableMembers), """{"maybeUnit":{"unitId":2},"maybeList":[4],"maybeText":"t"}""", """{"maybeUnit":{"unitId":2,"belongsId":0,"upgradeLevel":0},"unit":{"unitId":0,"belongsId":0,"upgradeLevel":0},"list":[],"maybeList":[4],"text":"","maybeText":"t"}""" },
        { "struct records keep their constructor's defaults", typeof(HoldsStruct), """{"inner":{"hidden":8},"maybeInner":{"hidden":1},"maybeNumber":"x"}""", """{"inner":{"a":5,"hidden":8},"maybeInner":{"a":5,"hidden":1},"maybeNumber":null}""" },
        { "integer dictionary keys that are no integers are skipped", typeof(Save), """{"unitsById":{"7":{"unitId":7},"x":{"unitId":1},"-2":null}}""", JsonDialect.Serialize(new Save { unitsById = { [7] = new Unit { unitId = 7 }, [-2] = new Unit() } }) },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads(string rule, Type type, string json, string expected)
    {
        // The result is judged by writing it again, which compares whole records, including the
        // members the JSON never mentioned.
        var value = JsonDialect.Deserialize(json, type);
        Assert.True(expected == JsonDialect.Serialize(value, type), $"{rule}: {JsonDialect.Serialize(value, type)}");
    }

    [Fact]
    public void Lists_strings_and_nested_records_are_never_null_after_reading_unless_nullable()
    {
        // The two texts reach the same state by different routes: in the first the keys are
        // missing, in the second they are present with null.
        foreach (var json in new[] { "{}", """{"maybeUnit":null,"unit":null,"list":null,"maybeList":null,"text":null,"maybeText":null}""" })
        {
            var read = JsonDialect.Deserialize<NullableMembers>(json);
            Assert.NotNull(read.unit);
            Assert.NotNull(read.list);
            Assert.Equal("", read.text);
            Assert.Null(read.maybeUnit);
            Assert.Null(read.maybeList);
            Assert.Null(read.maybeText);
        }

        // The null country must become a Country of its own and not be dropped, hence the count of
        // 2. Its units list and the one given as null must both exist.
        var save = JsonDialect.Deserialize<Save>("""{"countries":[null,{"units":null}],"scores":null}""");
        Assert.Equal(2, save.countries.Count);
        Assert.All(save.countries, c => Assert.NotNull(c.units));
        Assert.Empty(save.scores);
        // An object where a list is expected is a wrong shape, not a syntax error, so the result
        // is a list and not null.
        Assert.NotNull(JsonDialect.Deserialize<List<Unit>>("{}"));
    }

    [Fact]
    public void A_save_with_nested_lists_of_records_round_trips()
    {
        var save = SampleSave();

        var text = JsonDialect.Serialize(save);
        var read = JsonDialect.Deserialize<Save>(text);

        // Equal texts alone would miss a member lost by the first write, since the second would
        // lack it too. The asserts below therefore compare values against the sample.
        Assert.Equal(text, JsonDialect.Serialize(read));
        Assert.Equal(new Color32(200, 10, 0, 255), read.countries[1].territories[0].territoryId);
        Assert.Equal(Product.Iron, read.countries[1].territories[0].product);
        Assert.Equal(new Vector3(-3.5f, 2.25f, -10f), read.cameraPosition);
        Assert.Equal(save.created, read.created);
        // DateTime equality compares ticks and ignores Kind, so a UTC time read back as local or
        // unspecified would pass the line above.
        Assert.Equal(save.created.Kind, read.created.Kind);
        Assert.Equal(save.id, read.id);
        Assert.Equal([[1, 2], [], [3]], read.grid);
        Assert.Null(read.optionalTrade);

        var pretty = JsonDialect.Serialize(save, pretty: true);
        // Pretty output puts each member on a new line, indented by two spaces per level, with a
        // space after the colon.
        Assert.Contains("\n  \"playerId\": 4,", pretty);
        // Indentation must not carry meaning: reading the pretty text and writing it compactly
        // gives the compact text again.
        Assert.Equal(text, JsonDialect.Serialize(JsonDialect.Deserialize<Save>(pretty)));
        // The byte form must be the same text in UTF-8. A leading byte order mark would survive
        // GetString as a character and fail here.
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(JsonDialect.SerializeToUtf8Bytes(save)));
    }

    [Fact]
    public void An_empty_save_writes_empty_arrays_and_reads_back_empty()
    {
        // An empty list is written as [] and its key is not left out, so the reader sees the key
        // in the text.
        var text = JsonDialect.Serialize(new Save());

        Assert.Contains("\"countries\":[]", text);
        Assert.Contains("\"weeklyChallengeFailedRules\":[]", text);
        var read = JsonDialect.Deserialize<Save>(text);
        Assert.Empty(read.countries);
        Assert.Empty(read.grid);
    }

    /// <summary>
    /// The rows hold the edges of both types: smallest and largest magnitudes, negative zero, NaN
    /// and the infinities. 16777217 is 2^24 + 1 and 9007199254740993 is 2^53 + 1, the first
    /// integers that float and double can't hold, so those literals are already rounded when the
    /// test receives them.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1)]
    [InlineData(1f / 3f, 1.0 / 3.0)]
    [InlineData(float.Epsilon, double.Epsilon)]
    [InlineData(float.MaxValue, double.MaxValue)]
    [InlineData(-0f, -0.0)]
    [InlineData(16777217f, 9007199254740993.0)]
    [InlineData(float.NaN, double.NaN)]
    [InlineData(float.PositiveInfinity, double.NegativeInfinity)]
    public void Floats_and_doubles_round_trip_exactly(float f, double d)
    {
        var read = JsonDialect.Deserialize<Floats>(JsonDialect.Serialize(new Floats { f = f, d = d }));

        // Bits are compared because 0 and -0 are equal as numbers, so a lost sign would otherwise
        // go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(read.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(read.d));
    }

    /// <summary>
    /// The second value is the zero-based line of the error. It is 1 only where the stray x follows
    /// a complete record and a line break.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("{", 0)]
    [InlineData("{\"count\":1,}", 0)]
    [InlineData("{\"count\":1}\n x", 1)]
    [InlineData("[1 2]", 0)]
    [InlineData("{'count':1}", 0)]
    [InlineData("nul", 0)]
    public void Malformed_text_is_an_error_that_names_the_type_and_position(string json, long line)
    {
        var e = Assert.Throws<JsonDialectException>(() => JsonDialect.Deserialize<Defaults>(json));
        Assert.True(e.IsSyntaxError);
        Assert.Equal(line, e.LineNumber);
        // The message must carry the full type name, so that a failure can be traced to the record
        // being read.
        Assert.Contains(typeof(Defaults).FullName!, e.Message);

        // The same text is tried through each entry point: TryDeserialize reports false and hands
        // out null, and IsWellFormed agrees without needing a type.
        Assert.False(JsonDialect.TryDeserialize<Defaults>(json, out var value));
        Assert.Null(value);
        Assert.False(JsonDialect.IsWellFormed(json));

        var target = new Defaults();
        Assert.Throws<JsonDialectException>(() => JsonDialect.Populate(json, target));
        // Some of the texts set count to 1 before the error comes. The target still has 7, so
        // Populate must not apply anything from a text that turns out to be malformed.
        Assert.Equal(7, target.count);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_malformed()
    {
        // 0xFF can't occur in UTF-8. It is placed inside a string value, where the surrounding
        // JSON is otherwise correct.
        byte[] bytes = [.. "{\n\"name\":\""u8, 0xFF, .. "\"}"u8];

        var e = Assert.Throws<JsonDialectException>(() => JsonDialect.Deserialize<Defaults>(bytes));

        Assert.True(e.IsSyntaxError);
        Assert.Equal(1, e.LineNumber);
        // Both positions count from zero. The second line starts with "name":" which takes bytes 0
        // to 7, so the bad byte is number 8.
        Assert.Equal(8, e.BytePositionInLine);
        Assert.False(JsonDialect.IsWellFormed(bytes));
    }

    [Fact]
    public void TryDeserialize_reads_well_formed_text_of_any_shape()
    {
        Assert.True(JsonDialect.TryDeserialize<Defaults>("""{"count":2}""", out var read));
        Assert.Equal(2, read.count);
        // Well-formed but not an object, so the call succeeds with a default record. The count is
        // 7 again and not the 2 of the earlier read, so the variable received a new value.
        Assert.True(JsonDialect.TryDeserialize<Defaults>("[true]", out read));
        Assert.Equal(7, read.count);
        // Null text is reported as false, not as an exception.
        Assert.False(JsonDialect.TryDeserialize<Defaults>(null, out _));
    }

    [Fact]
    public void Populate_overwrites_only_the_keys_present()
    {
        // Both values differ from the defaults of 7 and "default-name", so a Populate that reset
        // missing keys would be caught.
        var target = new Defaults { count = 1, name = "mine" };
        var unit = target.unit;

        JsonDialect.Populate("""{"name":"theirs","unit":{"belongsId":5},"unknown":1}""", target);

        Assert.Equal(1, target.count);
        Assert.Equal("theirs", target.name);
        // The nested record is filled in place, not replaced. Code that holds a reference to it
        // sees the new belongsId, and its unitId of 42 survives.
        Assert.Same(unit, target.unit);
        Assert.Equal(42, unit.unitId);
        Assert.Equal(5, unit.belongsId);

        // A text of the wrong shape leaves a record target as it was, without an exception.
        JsonDialect.Populate("[1,2,3]", target);
        Assert.Equal("theirs", target.name);
        // A list is not a record to fill member by member, so it is refused as an argument, even
        // with a text that matches its shape.
        Assert.Throws<ArgumentException>(() => JsonDialect.Populate("[]", new List<int>()));
    }

    /// <summary>
    /// The second value is the part of the message that names the offending type. For the holder
    /// classes that is the member's type, not the holder. Generic names use angle brackets with
    /// runtime names inside, as in IList&lt;Int32&gt;.
    /// </summary>
    [Theory]
    [InlineData(typeof(NoParameterlessConstructor), "NoParameterlessConstructor")]
    [InlineData(typeof(HoldsNoParameterless), "NoParameterlessConstructor")]
    [InlineData(typeof(HoldsInterface), "IList<Int32>")]
    [InlineData(typeof(HoldsHashSet), "HashSet<Int32>")]
    [InlineData(typeof(HoldsObject), "Type Object is not supported")]
    [InlineData(typeof(HoldsGuidKeys), "Dictionary<Guid, Int32>")]
    [InlineData(typeof(int[,]), "Int32[,]")]
    public void Unsupported_types_fail_with_a_message_naming_the_type(Type type, string named)
    {
        // An empty object is valid JSON and mentions no member, so the exception comes from the
        // type alone. IsSyntaxError is false for that reason.
        var read = Assert.Throws<JsonDialectException>(() => JsonDialect.Deserialize("{}", type));
        Assert.Contains(named, read.Message);
        Assert.False(read.IsSyntaxError);
    }

    [Fact]
    public void Records_that_refer_to_themselves_stay_finite()
    {
        var made = JsonDialect.Deserialize<Node>("{}");
        var depth = 0;
        // Counts made itself as well, so a depth of 2 means at least one child was filled in. The
        // loop ends only if the dialect leaves a child null at some depth.
        for (var n = made; n is not null; n = n.child) depth++;
        Assert.InRange(depth, 2, 20);
        // Writing has the same problem as reading, because a null child that isn't nullable is
        // written as a record with a child of its own.
        Assert.StartsWith("{\"value\":0,\"child\":{", JsonDialect.Serialize(new Node()));

        // Here the self-reference is nullable or in a list, so it ends by itself: next is written
        // as null and children as [], with no invented records.
        var tree = new TreeNode { name = "root", next = new TreeNode { name = "b" }, children = [new TreeNode { name = "a", children = [new TreeNode { name = "a1" }] }] };
        var text = JsonDialect.Serialize(tree);
        Assert.Equal("""{"name":"root","next":{"name":"b","next":null,"children":[]},"children":[{"name":"a","next":null,"children":[{"name":"a1","next":null,"children":[]}]}]}""", text);
        Assert.Equal(text, JsonDialect.Serialize(JsonDialect.Deserialize<TreeNode>(text)));
    }

    [Fact]
    public void Top_level_values_of_every_kind_read_and_write()
    {
        Assert.Equal("[1,2]", JsonDialect.Serialize(new List<int> { 1, 2 }));
        Assert.Equal([1, 2], JsonDialect.Deserialize<int[]>("[1,2]"));
        Assert.Equal("élan \"q\"", JsonDialect.Deserialize<string>(JsonDialect.Serialize("élan \"q\"")));
        Assert.Equal("\"élan\"", JsonDialect.Serialize("élan"));
        Assert.Equal(ulong.MaxValue, JsonDialect.Deserialize<ulong>(JsonDialect.Serialize(ulong.MaxValue)));
        Assert.Equal(long.MinValue, JsonDialect.Deserialize<long>(JsonDialect.Serialize(long.MinValue)));
        Assert.Null(JsonDialect.Deserialize<int?>("null"));
        Assert.Equal("null", JsonDialect.Serialize<Unit?>(null));
        Assert.Equal(TimeSpan.FromMinutes(90.5), JsonDialect.Deserialize<TimeSpan>(JsonDialect.Serialize(TimeSpan.FromMinutes(90.5))));
        Assert.Equal("{\"a\":[1]}", JsonDialect.Serialize(new Dictionary<string, List<int>> { ["a"] = [1] }));
        // The key is beyond the range of int, so it must be parsed as a long.
        Assert.Equal(2, JsonDialect.Deserialize<Dictionary<long, int>>("{\"9000000000\":2}")[9_000_000_000]);
    }

    [Fact]
    public void Records_read_and_write_alike_before_and_after_their_accessors_are_compiled()
    {
        // The first uses go through reflection, later ones through compiled accessors: both must agree.
        var structs = Enumerable.Range(0, 150).Select(i =>
        {
            var record = new StructRecord { a = i };
            // StructRecord is a struct, so this changes the local copy, which return then hands
            // on. The private field gets -i, so swapping it with a would show for any i but 0.
            record.SetHidden(-i);
            return record;
        }).ToList();
        var units = Enumerable.Range(0, 150).Select(i => new Unit { unitId = i, belongsId = i * 2, upgradeLevel = i % 3 }).ToList();

        // Written before the wait below and kept as the reference text for the later comparisons.
        var reflected = JsonDialect.Serialize(units);
        var structsBack = JsonDialect.Deserialize<List<StructRecord>>(JsonDialect.Serialize(structs));
        var unitsBack = JsonDialect.Deserialize<List<Unit>>(reflected);

        // The accessors compile on a pool thread; once they are in, the same records go through them.
        Assert.True(SpinWait.SpinUntil(() => Compiling.Pending == 0, TimeSpan.FromSeconds(30)));
        // Both directions run again on the same input, so any difference from the first results
        // comes from the accessors and not from the data.
        var structsCompiled = JsonDialect.Deserialize<List<StructRecord>>(JsonDialect.Serialize(structs));
        var unitsCompiled = JsonDialect.Deserialize<List<Unit>>(JsonDialect.Serialize(units));

        foreach (var back in new[] { structsBack, structsCompiled }) Assert.Equal(structs.Select(r => (r.a, r.Hidden)), back.Select(r => (r.a, r.Hidden)));
        foreach (var back in new[] { unitsBack, unitsCompiled })
        {
            Assert.Equal(units.Select(u => (u.unitId, u.belongsId, u.upgradeLevel)), back.Select(u => (u.unitId, u.belongsId, u.upgradeLevel)));
            // Writing the records again must give the very text of the first write, whichever way
            // they were read.
            Assert.Equal(reflected, JsonDialect.Serialize(back));
        }
    }

    /// <summary>
    /// Sets each member of Save except optionalTrade, which stays null to check that null survives.
    /// The two countries fill different lists, so empty and filled ones both occur, and the added
    /// 4567 ticks give the time a fraction finer than a millisecond.
    /// </summary>
    private static Save SampleSave() => new()
    {
        playerId = 4,
        map = Product.Wood,
        countries =
        [
            new Country { countryId = 1, ai = "Aggressive", units = [new Unit { unitId = 3, belongsId = 1, upgradeLevel = 2 }] },
            new Country
            {
                countryId = 2,
                ai = "Turtle",
                capitalCityTerritoryId = new Color32(200, 10, 0, 255),
                puppets = [1],
                territories = [new Territory { territoryId = new Color32(200, 10, 0, 255), product = Product.Iron }],
                money = 1234.56f,
                precise = Math.PI,
                bigNumber = long.MaxValue,
            },
        ],
        needs = new Trade { isMoneyTrade = true, money = 12.9f },
        cameraPosition = new Vector3(-3.5f, 2.25f, -10f),
        cameraOrtSize = 7.75f,
        weeklyChallengeWeekId = "2026-W52",
        weeklyChallengeFailedRules = [3, 1],
        scores = [10, -20],
        grid = [[1, 2], [], [3]],
        counts = new() { ["food"] = 3, ["wood"] = 0 },
        unitsById = new() { [5] = new Unit { unitId = 5 } },
        created = new DateTime(2026, 12, 26, 10, 45, 0, 123, DateTimeKind.Utc).AddTicks(4567),
        id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        offset = new Vector2(0.5f, -0.5f),
        cell = new Vector2Int(3, 4),
    };
}
