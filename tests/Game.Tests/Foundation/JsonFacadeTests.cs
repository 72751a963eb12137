/*
 * Checks the static JSON facade: round trips through text and bytes, the guards on null and empty
 * input, the wrapping of failures and the looser checks of TryDeserialize and IsValidJson. The
 * tests call the facade directly and share no state beyond the two small types they feed it,
 * Sample as a record the dialect handles and IUnsupported as one it refuses. Messages are compared
 * by their beginnings, since the wording after the prefix comes from the inner error or the
 * runtime. The last test covers the Result type instead.
 */
using System.Text;
using Zarn.Foundation.Patterns;

namespace Flaglings.Game.Tests.Foundation;

public sealed class JsonFacadeTests
{
    /// <summary>
    /// The defaults are part of the test data: count starts at 3, so a record built from defaults
    /// can be told from a missing one and from zeroed fields.
    /// </summary>
    public sealed class Sample
    {
        public int count = 3;
        public string name = "";
        public List<int> values = [];
    }

    // Interfaces are outside the dialect: writing or reading one fails inside the dialect.
    public interface IUnsupported;

    /// <summary>
    /// Passed under the type argument IUnsupported, so the failure messages name the interface and
    /// not this class.
    /// </summary>
    private sealed class Unsupported : IUnsupported;

    [Fact]
    public void SerializeThenDeserializeRoundTripsAndPrettyPrintIndents()
    {
        var sample = new Sample { count = 7, name = "Ülm", values = [1, 2] };

        var compact = JSON.Serialize(sample);
        var pretty = JSON.Serialize(sample, prettyPrint: true);

        // Members come out in declaration order, and the Ü stays a plain character instead of
        // becoming an escape.
        Assert.Equal("""{"count":7,"name":"Ülm","values":[1,2]}""", compact);
        Assert.Contains("\n", pretty);
        // Encoding.UTF8.GetBytes adds no byte order mark, so this equality also rules one out in
        // the facade's bytes.
        Assert.Equal(Encoding.UTF8.GetBytes(compact), JSON.SerializeToBytes(sample));
        var back = JSON.Deserialize<Sample>(pretty)!;
        Assert.Equal((7, "Ülm"), (back.count, back.name));
        Assert.Equal([1, 2], back.values);
        Assert.Equal(7, JSON.DeserializeFromBytes<Sample>(JSON.SerializeToBytes(sample)).count);
    }

    [Fact]
    public void NullArgumentsAreRefusedWithTheirMessages()
    {
        var obj = Assert.Throws<ArgumentNullException>(() => JSON.Serialize<Sample?>(null));
        Assert.Equal("obj", obj.ParamName);
        Assert.StartsWith("Cannot serialize null object", obj.Message);
        Assert.StartsWith("Cannot serialize null object", Assert.Throws<ArgumentNullException>(() => JSON.SerializeToBytes<Sample?>(null)).Message);

        // An empty string is refused with the same ArgumentNullException as a null one, so callers
        // have one case to catch.
        foreach (var text in new[] { null, "" })
        {
            var json = Assert.Throws<ArgumentNullException>(() => JSON.Deserialize<Sample>(text));
            Assert.Equal("json", json.ParamName);
            Assert.StartsWith("JSON string cannot be null or empty", json.Message);
        }

        foreach (var bytes in new[] { null, Array.Empty<byte>() })
        {
            var error = Assert.Throws<ArgumentNullException>(() => JSON.DeserializeFromBytes<Sample>(bytes));
            Assert.Equal("bytes", error.ParamName);
            Assert.StartsWith("JSON bytes cannot be null or empty", error.Message);
        }
    }

    [Fact]
    public void TheWordNullReadsAsTheDefaultWithoutTheReader()
    {
        // The dialect reads a JSON null for a record as a record of defaults; the facade's shortcut gives none.
        Assert.Null(JSON.Deserialize<Sample>("  null \n"));
        // For a value type the default is a value, here 0, so the result cannot be told from a
        // real 0.
        Assert.Equal(0, JSON.Deserialize<int>("null"));

        // The shortcut holds even for a type the reader would refuse.
        Assert.Null(JSON.Deserialize<IUnsupported>(" null"));
        // True means that the text was read, not that there is an object: the result may still be
        // null.
        Assert.True(JSON.TryDeserialize<IUnsupported>("null", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void ReaderAndWriterFailuresAreRethrownWithTheTypeAndTheInnerError()
    {
        var read = Assert.Throws<ArgumentException>(() => JSON.Deserialize<Sample>("{\"count\":"));
        Assert.StartsWith("Failed to deserialize JSON to type Sample: ", read.Message);
        Assert.NotNull(read.InnerException);
        // The outer message is the prefix followed by the inner message, so the cause shows even
        // where only the outer one is logged.
        Assert.EndsWith(read.InnerException!.Message, read.Message);

        var bytes = Assert.Throws<ArgumentException>(() => JSON.DeserializeFromBytes<Sample>("[1,"u8.ToArray()));
        Assert.StartsWith("Failed to deserialize JSON bytes to type Sample: ", bytes.Message);
        Assert.NotNull(bytes.InnerException);

        var write = Assert.Throws<InvalidOperationException>(() => JSON.Serialize<IUnsupported>(new Unsupported()));
        Assert.StartsWith("Failed to serialize object of type IUnsupported: ", write.Message);
        Assert.NotNull(write.InnerException);

        // A clone is made by serializing first, so a write failure is wrapped twice: both prefixes
        // appear in turn, and the inner exception is the one Serialize threw.
        var clone = Assert.Throws<InvalidOperationException>(() => JSON.DeepClone<IUnsupported>(new Unsupported()));
        Assert.StartsWith("Failed to deep clone object of type IUnsupported: Failed to serialize object of type IUnsupported: ", clone.Message);
        Assert.IsType<InvalidOperationException>(clone.InnerException);

        Assert.False(JSON.TryDeserialize<IUnsupported>("{}", out _));
    }

    /// <summary>
    /// Blank and broken texts give false and a null result. "[1,2]" counts as success for Sample
    /// and yields an object, so a true result does not prove that the JSON had the record's shape.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("   ", false, false)]
    [InlineData("{\"count\":", false, false)]
    [InlineData(" null ", true, true)]
    [InlineData("{\"count\":5}", true, false)]
    [InlineData("[1,2]", true, false)]
    public void TryDeserializeNeverThrows(string? json, bool expected, bool isDefault)
    {
        Assert.Equal(expected, JSON.TryDeserialize<Sample>(json, out var result));
        if (!expected || isDefault) Assert.Null(result);
        else Assert.NotNull(result);
    }

    /// <summary>
    /// After trimming, the first and last characters decide for objects, arrays and strings: "{ not
    /// json at all }" passes and "{" does not. A leading minus is enough for a number, so "-abc"
    /// passes, while words must match in full, so "nul" fails.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  \t ", false)]
    [InlineData("word", false)]
    [InlineData("nul", false)]
    [InlineData(" null ", true)]
    [InlineData("true", true)]
    [InlineData("false", true)]
    [InlineData("\"text\"", true)]
    [InlineData("\"unclosed", false)]
    [InlineData("42", true)]
    [InlineData("-", true)]
    [InlineData("-abc", true)]
    [InlineData("{ not json at all }", true)]
    [InlineData("{", false)]
    [InlineData(" [1, 2 ", false)]
    [InlineData("[,]", true)]
    public void IsValidJsonLooksAtTheShapeOnly(string? json, bool expected) => Assert.Equal(expected, JSON.IsValidJson(json));

    [Fact]
    public void DeepCloneCopiesContentIntoNewObjects()
    {
        var sample = new Sample { count = 9, name = "a", values = [4] };

        var clone = JSON.DeepClone(sample);

        Assert.NotSame(sample, clone);
        Assert.NotSame(sample.values, clone.values);
        Assert.Equal((9, "a"), (clone.count, clone.name));
        Assert.Equal([4], clone.values);
        // Null clones to null, although Serialize throws on it, so the clone must handle null
        // before it serializes.
        Assert.Null(JSON.DeepClone<Sample?>(null));
    }

    /// <summary>
    /// The row with an empty error shows that failure does not depend on the text: the result is
    /// still not ok and prints "Error: " with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(true, null, "Ok")]
    [InlineData(false, "disk full", "Error: disk full")]
    [InlineData(false, "", "Error: ")]
    public void ResultPrintsItsOutcome(bool ok, string? error, string expected)
    {
        var result = ok ? Result.Ok() : Result.Fail(error!);

        Assert.Equal(ok, result.IsOk);
        Assert.Equal(error, result.Error);
        Assert.Equal(expected, result.ToString());
    }
}
