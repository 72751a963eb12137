namespace Flaglings.Engine.Tests.SceneLoading;

/// <summary>
/// Tests that register and reset the scene catalogue's builders and count its loaded-scene events: the builders
/// and the event belong to the process, and a scene another test loads beside them (the sample, say) is heard
/// here too, so these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCatalogCollection
{
    public const string Name = "Scene catalogue";
}
