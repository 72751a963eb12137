/*
 * Runs each contract case once per store kind, handing calls to the server core with no transport
 * between.
 */
namespace Flaglings.Backend.Tests;

/// <summary>The contract cases straight against the server core, on each store.</summary>
public sealed class ContractTests
{
    /// <summary>
    /// Rows carry the case's name, not the case, which Contract looks up again.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { TestStore.Sqlite, TestStore.Postgres })
            foreach (var name in ContractCases.All.Select(c => c.Name))
                data.Add(kind, name);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Contract(string store, string name)
    {
        // Disposal runs in reverse, so the server closes before its store goes.
        await using var test = await TestStore.CreateAsync(store);
        var host = new ContractHost();
        await using var server = await BackendServer.OpenAsync(host.Options(test.Spec));
        await ContractCases.Find(name).Run(new ContractClient(call => server.HandleAsync(call), host));
    }
}
