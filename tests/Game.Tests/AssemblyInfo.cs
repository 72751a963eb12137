using System.Runtime.CompilerServices;

// The game keeps its managers, Instance singletons and the reset registry's state in statics, one set per process,
// as it does when it runs: its tests take turns, and every host of this assembly shares the engine's one context.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Flaglings.Game.Tests;

internal static class OneEngineContext
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void ShareItAcrossTheHosts() => Flaglings.Engine.EngineContext.OnePerProcess = true;
#pragma warning restore CA2255
}
