/*
 * Runs the developer console end to end: a typed line goes in, and the test checks the output
 * lines, log entries, completions, history or open state that follow. NewConsole builds a fresh
 * console per call from the nested Commands class, one suggestor and one converter, so the tests
 * share no console state. Expected texts are matched against the console's real wording, so
 * changing a message there means changing it here. InstanceCommands is reached only by the
 * assembly scan, since NewConsole registers Commands alone.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class DevConsoleTests
{
    /// <summary>
    /// The order of declaration shows: both the completions and the "is not one of" error list the
    /// names as Food, Wood, Iron, not alphabetically.
    /// </summary>
    public enum Product { Food, Wood, Iron }

    public sealed class CountryTag;

    /// <summary>
    /// Ties a parameter to its suggestions. The tag returned here is what CountrySuggestor looks
    /// for, so a parameter without this attribute, such as the text of echo, completes to nothing.
    /// </summary>
    public sealed class CountryNameAttribute : ConsoleSuggestorTagAttribute
    {
        public override IReadOnlyList<object> GetSuggestorTags() => [new CountryTag()];
    }

    private sealed class CountrySuggestor : IConsoleSuggestor
    {
        public bool CanProvideSuggestions(IReadOnlyList<object> tags) => tags.Any(t => t is CountryTag);
        /// <summary>
        /// The order is kept in the completions, and "New Zealand" has a space so that its
        /// completion must come back in quotes.
        /// </summary>
        public IEnumerable<string> GetItems() => ["Poland", "Portugal", "New Zealand", "Player"];
    }

    public sealed class Marker(string name)
    {
        public string Name { get; } = name;
    }

    private static class Commands
    {
        /// <summary>
        /// The angle brackets make an empty or trimmed argument visible: an empty quoted string
        /// prints as &lt;&gt;.
        /// </summary>
        [ConsoleCommand("echo", "Repeats the text.")]
        public static string Echo(string text) => $"<{text}>";

        /// <summary>
        /// The default makes the second argument optional, so the usage text puts it in square
        /// brackets and the error speaks of 1 to 2 arguments.
        /// </summary>
        [ConsoleCommand("setap", "Sets attack point of the target country.")]
        public static string SetAttackPoint(int value, [CountryName] string countryName = "Player") => $"{countryName}={value}";

        [ConsoleCommand("AddGold")]
        public static string AddGold([CountryName] string countryName, float amount) => countryName + "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        [ConsoleCommand("AddRes")]
        public static string AddRes(Product product, int amount = 100) => $"{product}:{amount}";

        /// <summary>
        /// The result is expected as "true" in lower case, while bool.ToString would give "True",
        /// so the console has its own way of printing it.
        /// </summary>
        [ConsoleCommand("fog")]
        public static bool Fog(bool on) => on;

        [ConsoleCommand("mark")]
        public static string Mark(Marker marker) => marker.Name;

        /// <summary>
        /// Returns nothing; its output line comes from what it logs while it runs.
        /// </summary>
        [ConsoleCommand("say")]
        public static void Say(string text) => Log.Info($"Said {text}");

        [ConsoleCommand("boom")]
        public static void Boom() => throw new InvalidOperationException("no campaign");

        [ConsoleCommand("SetTurn")]
        public static void SetTurn(int turn) { }
    }

    /// <summary>
    /// The converter answers null for a word it can't take, which ends in the "does not name a
    /// Marker" error. A word such as "#capital" becomes a Marker named "capital".
    /// </summary>
    private static DevConsole NewConsole()
    {
        var registry = new ConsoleCommandRegistry();
        registry.AddType(typeof(Commands));
        var console = new DevConsole(registry);
        console.AddSuggestor(new CountrySuggestor());
        console.AddConverter(word => word.StartsWith('#') ? new Marker(word[1..]) : null);
        return console;
    }

    [Theory]
    [InlineData("echo hello", "<hello>")]
    [InlineData("echo \"two words\"", "<two words>")]
    [InlineData("echo \"\"", "<>")]
    [InlineData("echo \"say \\\"hi\\\"\"", "<say \"hi\">")]
    [InlineData("ECHO x", "<x>")]
    [InlineData("setap 5", "Player=5")]
    [InlineData("setap -3 \"New Zealand\"", "New Zealand=-3")]
    [InlineData("AddGold Poland 2.5", "Poland+2.5")]
    [InlineData("AddGold Poland 1e3", "Poland+1000")]
    [InlineData("AddRes wood", "Wood:100")]
    [InlineData("AddRes Iron 7", "Iron:7")]
    [InlineData("fog TRUE", "true")]
    [InlineData("fog false", "false")]
    [InlineData("mark #capital", "capital")]
    [InlineData("  echo   spaced  ", "<spaced>")]
    public void ParsesArgumentsAndPrintsTheResult(string line, string expected)
    {
        Assert.Equal([expected], NewConsole().Execute(line));
    }

    /// <summary>
    /// The expected text need only be part of the line, so some cases leave out the command or the
    /// usage. "AddRes 1" is there because Enum.TryParse accepts numbers and would read 1 as Wood;
    /// the console must refuse it.
    /// </summary>
    [Theory]
    [InlineData("nothing 1", "Unknown command 'nothing'")]
    [InlineData("setap", "'setap' takes 1 to 2 arguments, got 0. Usage: setap <value:int> [countryName:string=Player]")]
    [InlineData("echo a b", "'echo' takes 1 argument, got 2")]
    [InlineData("setap five", "Argument 'value' of 'setap': 'five' is not a whole number")]
    [InlineData("setap 2.5", "'2.5' is not a whole number")]
    [InlineData("AddGold Poland lots", "'lots' is not a number")]
    [InlineData("AddRes Gold", "'Gold' is not one of Food, Wood, Iron")]
    [InlineData("AddRes 1", "'1' is not one of Food, Wood, Iron")]
    [InlineData("fog maybe", "'maybe' is not true or false")]
    [InlineData("mark capital", "'capital' does not name a Marker")]
    public void BadLinesGiveOneClearErrorLine(string line, string expected)
    {
        // Attached before the line is executed, or the warning would be missed.
        using var log = CapturingLogSink.Attach();
        var output = NewConsole().Execute(line);

        var only = Assert.Single(output);
        Assert.Contains(expected, only);
        Assert.True(log.Contains("[Console] " + only, LogLevel.Warning));
    }

    [Fact]
    public void CommandOutputIncludesLinesItLogsAndFailuresAreReported()
    {
        var console = NewConsole();
        using var log = CapturingLogSink.Attach();

        Assert.Equal(["Said hi"], console.Execute("say hi"));
        // A command that neither returns nor logs gives no lines at all. The "> say hi" entry
        // checked below goes to the log but isn't part of the output.
        Assert.Empty(console.Execute("SetTurn 4"));
        Assert.Equal(["'boom' failed: InvalidOperationException: no campaign"], console.Execute("boom"));

        Assert.True(log.Contains("[Console] > say hi", LogLevel.Info));
        // The exception itself travels with the error entry; the console's output has only its
        // type and message.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Exception is InvalidOperationException);
    }

    /// <summary>
    /// A trailing space decides what is completed: "AddGold" would complete the name, "AddGold "
    /// its first argument. Names sort without regard to case, so "boom" comes before "SetTurn".
    /// Past the last parameter, as after "setap 5 Poland ", there is nothing to offer.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "AddGold", "AddRes", "boom", "echo", "fog", "help", "mark", "say", "setap", "SetTurn" })]
    [InlineData("se", new[] { "setap", "SetTurn" })]
    [InlineData("ADD", new[] { "AddGold", "AddRes" })]
    [InlineData("zz", new string[0])]
    [InlineData("AddGold ", new[] { "Poland", "Portugal", "\"New Zealand\"", "Player" })]
    [InlineData("AddGold po", new[] { "Poland", "Portugal" })]
    [InlineData("setap 5 n", new[] { "\"New Zealand\"" })]
    [InlineData("AddRes ", new[] { "Food", "Wood", "Iron" })]
    [InlineData("fog t", new[] { "true" })]
    [InlineData("echo ", new string[0])]
    [InlineData("setap 5 Poland ", new string[0])]
    [InlineData("unknown ", new string[0])]
    public void CompletesNamesInOrderAndArgumentsFromSuggestors(string input, string[] expected)
    {
        Assert.Equal(expected, NewConsole().Complete(input));
    }

    /// <summary>
    /// The second "echo a" repeats the line before it and is dropped, and the blank line is
    /// ignored. The unknown command is kept, so a mistyped line can be recalled.
    /// </summary>
    [Fact]
    public void HistoryKeepsEnteredLinesOnceInARow()
    {
        var console = NewConsole();
        console.Execute("echo a");
        console.Execute("echo a");
        console.Execute("nothing");
        console.Execute("   ");
        console.Execute("echo b");

        Assert.Equal(["echo a", "nothing", "echo b"], console.History);
    }

    [Fact]
    public void ToggleFlipsOpenStateAndReports()
    {
        var console = NewConsole();
        var reports = new List<bool>();
        console.OpenChanged += reports.Add;

        // Toggle opens, Open finds the console already open and reports nothing, and Toggle
        // closes: two reports from three calls.
        console.Toggle();
        console.Open();
        console.Toggle();

        Assert.False(console.IsOpen);
        Assert.Equal([true, false], reports);
        Assert.Equal((int)'`', console.ToggleKeyCode);
    }

    [Fact]
    public void ScanningAnAssemblyFindsStaticCommandsAndSkipsInstanceOnes()
    {
        using var log = CapturingLogSink.Attach();
        // Scans this whole test assembly, so private nested classes such as Commands are found
        // too.
        var registry = ConsoleCommandRegistry.FromAssemblies(typeof(DevConsoleTests).Assembly);

        Assert.True(registry.TryGet("setap", out var setap));
        Assert.Equal("Sets attack point of the target country.", setap.Help);
        Assert.False(registry.TryGet("instance_command", out _));
        Assert.True(log.Contains("'instance_command'", LogLevel.Warning));
    }

    [Fact]
    public void HelpListsUsageAndHelpText()
    {
        var output = NewConsole().Execute("help setap");
        Assert.Equal(["setap <value:int> [countryName:string=Player]", "Sets attack point of the target country."], output);
    }

    private sealed class InstanceCommands
    {
        /// <summary>
        /// Must stay an instance method: the scan is expected to pass it over with a warning.
        /// </summary>
        [ConsoleCommand("instance_command")]
        public void NotStatic() { }
    }
}
