/*
 * Checks that TextFormatter fills positional placeholders from the argument array and named ones
 * from a dictionary passed as the sole argument. The Filled and Unfillable tables feed one theory
 * each, for output and for errors. A last test covers the culture used for numbers.
 */
using System.Globalization;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.Tests.Text;

public sealed class TextFormatterTests
{
    /// <summary>
    /// Dictionaries with object, nullable object and int values are all accepted. Doubled braces
    /// become single ones, and a null argument prints as nothing.
    /// </summary>
    public static TheoryData<string, object?[], string> Filled => new()
    {
        { "Turn {0} of {1}", [3, 10], "Turn 3 of 10" },
        { "{1}{0}{1}", ["a", "b"], "bab" },
        { "{0:F2} / {0:N0}", [12345.678], "12345.68 / 12,346" },
        { "[{0,4}|{0,-4}]", [7], "[   7|7   ]" },
        { "{{literal}} {0} }}", [1], "{literal} 1 }" },
        { "null shows as nothing: '{0}'", [null], "null shows as nothing: ''" },
        { "{a0} took {count} from {a1}", [new Dictionary<string, object?> { ["a0"] = "Red", ["a1"] = "Blue", ["count"] = 3 }], "Red took 3 from Blue" },
        { "{amount:F1} gold", [new Dictionary<string, object> { ["amount"] = 2.0 }], "2.0 gold" },
        { "{count} left", [new Dictionary<string, int> { ["count"] = 5 }], "5 left" },
        { "no placeholders at all", [], "no placeholders at all" },
    };

    [Theory]
    [MemberData(nameof(Filled))]
    public void FillsPositionalAndNamedPlaceholders(string template, object?[] args, string expected)
    {
        Assert.Equal(expected, TextFormatter.Format(template, args));
    }

    /// <summary>
    /// The last string is a fragment the message must contain: the placeholder itself, or the
    /// zero-based index of the brace at fault. In "open {0 here" five characters precede the brace,
    /// hence position 5.
    /// </summary>
    public static TheoryData<string, object?[], string> Unfillable => new()
    {
        { "Turn {2}", [1, 2], "{2}" },
        { "Hello {name}", [new Dictionary<string, object?> { ["a0"] = "x" }], "{name}" },
        { "Hello {name}", ["not a dictionary"], "{name}" },
        { "Hello {a0}", [new Dictionary<string, object?>(), "second argument"], "{a0}" },
        { "{0:Q9}", [5], "{0:Q9}" },
        { "{0,x}", [5], "{0,x}" },
        { "{}", [5], "{}" },
        { "open {0 here", [5], "position 5" },
        { "nested {0{1}}", [5, 6], "position 7" },
        { "lone } brace", [], "position 5" },
    };

    [Theory]
    [MemberData(nameof(Unfillable))]
    public void PlaceholderThatCannotBeFilledThrowsNamingIt(string template, object?[] args, string named)
    {
        var error = Assert.Throws<FormatException>(() => TextFormatter.Format(template, args));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void NumbersAreInvariantUnlessACultureIsPassed()
    {
        var previous = CultureInfo.CurrentCulture;
        // German swaps the decimal point and comma, so formatting with the current culture would
        // give 1234,5 and fail the first assertion.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1234.5", TextFormatter.Format("{0}", [1234.5]));
            Assert.Equal("1.234,50", TextFormatter.Format("{0:N2}", [1234.5], CultureInfo.GetCultureInfo("de-DE")));
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture does not leak into
            // later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
