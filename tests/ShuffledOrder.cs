using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Flaglings.Tests;

/// <summary>
/// The order tests run in: xunit's own, or with FLAGLINGS_TEST_SHUFFLE=&lt;seed&gt; set, the test classes (collections)
/// and the tests of each class shuffled by that seed, so that a test that passes only after (or before) another is
/// found, and a failing order replays from its seed. Compiled into every test project and registered there for
/// its assembly (tests/Directory.Build.targets).
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string Variable = "FLAGLINGS_TEST_SHUFFLE";

    private static int _announced;

    private readonly IMessageSink _diagnostics;
    private readonly DefaultTestCaseOrderer _defaultCases;
    private readonly DefaultTestCollectionOrderer _defaultCollections;

    public ShuffledOrder(IMessageSink diagnostics)
    {
        _diagnostics = diagnostics;
        _defaultCases = new DefaultTestCaseOrderer(diagnostics);
        _defaultCollections = new DefaultTestCollectionOrderer();
    }

    /// <summary>The seed of this run, or null when tests run in xunit's order.</summary>
    public static int? Seed
    {
        get
        {
            var text = Environment.GetEnvironmentVariable(Variable)?.Trim();
            if (string.IsNullOrEmpty(text)) return null;
            return int.TryParse(text, out var seed) ? seed : Stable(text);
        }
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        if (Seed is not { } seed) return _defaultCases.OrderTestCases(testCases);
        var cases = testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal).ToList();
        // Each class draws its own order from the seed and its name, whatever else the run holds.
        var owner = cases.Count > 0 ? cases[0].TestMethod.TestClass.Class.Name : "";
        return Shuffle(cases, seed, owner);
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        if (Seed is not { } seed) return _defaultCollections.OrderTestCollections(testCollections);
        var collections = testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
        var assembly = collections.Count > 0 ? Path.GetFileNameWithoutExtension(collections[0].TestAssembly.Assembly.AssemblyPath) : "";
        Announce(seed, assembly);
        return Shuffle(collections, seed, assembly);
    }

    private void Announce(int seed, string assembly)
    {
        if (Interlocked.Exchange(ref _announced, 1) != 0) return;
        var line = $"[{assembly}] tests in an order shuffled by {Variable}={seed}";
        // The runner shows the diagnostic line where its diagnostic messages are on; standard error always reaches the log of the run.
        _diagnostics.OnMessage(new DiagnosticMessage(line));
        Console.Error.WriteLine(line);
    }

    private static List<T> Shuffle<T>(List<T> items, int seed, string salt)
    {
        var random = new Random(seed ^ Stable(salt));
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }

        return items;
    }

    // FNV-1a: the same on every run and machine, unlike string hashes.
    private static int Stable(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text)) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }
}
