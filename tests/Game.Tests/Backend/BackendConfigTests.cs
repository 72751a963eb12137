/*
 * Checks the configuration asset under the content folder against the defaults in code, then
 * checks what Clamp does with bad numbers. The first test reads the real asset from disk, so it
 * depends on the source tree being above the test binaries.
 */
using Flaglings.Engine.Content;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The shipped backend configuration, and the clamps that keep an edited one usable.</summary>
public sealed class BackendConfigTests
{
    private static string ContentFolder()
    {
        // Climbs from the test binaries until a folder holds the solution file. If none does, root
        // ends as null and Path.Combine throws.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "content");
    }

    [Fact]
    public void TheShippedAssetHoldsTheDefaultsAndTheProductionTitle()
    {
        var shipped = new ContentStore(ContentFolder()).Load<PlayFabConfig>(PlayFabConfig.ResourcePath)!;
        var defaults = new PlayFabConfig();
        // Reflection picks up a newly added public field without a change here; titleId is left
        // out because its shipped value is checked separately below.
        foreach (var field in typeof(PlayFabConfig).GetFields().Where(f => !f.IsStatic && f.Name != nameof(PlayFabConfig.titleId)))
            Assert.True(Equals(field.GetValue(defaults), field.GetValue(shipped)), field.Name);
        Assert.True(PlayFabTitleIds.IsProduction(shipped.titleId));
    }

    [Fact]
    public void OutOfRangeValuesAreClamped()
    {
        var config = new PlayFabConfig
        {
            requestTimeoutSeconds = 0, maxRetryAttempts = -2, retryDelaySeconds = -1, eventThrottleSeconds = -3,
            cloudSaveThrottleSeconds = -1, circuitBreakerFailureThreshold = 0, circuitBreakerOpenDurationSeconds = 0,
        }.Clamp();
        // Some bad values rise to zero, such as -2 attempts, while others take a positive value,
        // such as a timeout of 0 becoming 30.
        Assert.Equal((30f, 0, 1f, 0f, 0f, 1, 10f), (config.requestTimeoutSeconds, config.maxRetryAttempts, config.retryDelaySeconds,
            config.eventThrottleSeconds, config.cloudSaveThrottleSeconds, config.circuitBreakerFailureThreshold, config.circuitBreakerOpenDurationSeconds));
    }
}
