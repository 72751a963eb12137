using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Content;

/// <summary>
/// Emergency changes to what a feature allows in one state of the account and the connection, sent with every
/// bootstrap so that a feature can be closed or opened without a new client. An empty list changes nothing.
/// </summary>
internal sealed partial class BackendContent
{
    public const string CapabilityOverridesFile = "CapabilityOverrides.json";

    /// <summary>The overrides as the bootstrap sends them: a JSON text of the form the client reads.</summary>
    public string CapabilityOverridesJson { get; init; } = "{\"entries\":[]}";

    /// <summary>
    /// The file's entries, checked against the ranges the client reads them with; a missing file is no override, so a
    /// content folder from before the file existed still starts.
    /// </summary>
    private static string ReadCapabilityOverrides(string folder)
    {
        var file = Path.Combine(folder, CapabilityOverridesFile);
        if (!File.Exists(file)) return "{\"entries\":[]}";
        var entries = new JsonArray();
        var index = 0;
        foreach (var entry in Member(Open(folder, CapabilityOverridesFile), file, "entries", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"entries[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            entries.Add(new JsonObject
            {
                ["featureKey"] = Text(entry, file, at + ".featureKey", 64),
                ["account"] = Whole(entry, file, at + ".account", 0, 2),
                ["resolution"] = Whole(entry, file, at + ".resolution", 0, 1),
                ["link"] = Whole(entry, file, at + ".link", 0, 3),
                ["capability"] = Whole(entry, file, at + ".capability", 0, 5),
            });
        }
        return new JsonObject { ["entries"] = entries }.ToJsonString();
    }
}
