using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>Test-only functions that reach the server's own records, so they live apart from those the benchmarks share.</summary>
public static class TestUnitFunctions
{
    public const string SetUnits = "TestSetPersistentUnits";

    /// <summary>The shared test functions and these.</summary>
    public static IReadOnlyDictionary<string, ICloudFunction> WithShared() =>
        new Dictionary<string, ICloudFunction>(TestFunctions.All) { [SetUnits] = new SetUnitsFunction() };

    /// <summary>{units: [{unitId, level, count}], firstCraft}: owned units at the given level, without paying for them.</summary>
    private sealed class SetUnitsFunction : ICloudFunction
    {
        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            foreach (var unit in context.Arguments["units"]?.AsArray() ?? [])
            {
                var added = await PersistentUnitRecords.AddAsync(context, unit!["unitId"]!.GetValue<int>(), unit["count"]!.GetValue<int>(), ct);
                await PersistentUnitRecords.SetAsync(context, added with { Level = unit["level"]!.GetValue<int>() }, ct);
            }
            if (context.Arguments["firstCraft"]?.GetValue<bool>() == true)
                await PersistentUnitRecords.SetFirstCraftClaimedAsync(context, ct);
            return new JsonObject { ["success"] = true };
        }
    }
}
