using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;
using Quorv.Nodes;

namespace Quorv.Frameworks;

/// <summary>
/// Makes the game's content kinds known to the content store as soon as this assembly is used: every data asset
/// class for "$type", whatever class a load asks for, and the graph files. Definitions refer to graphs and to
/// one another, so this must happen before the first definition is read, in the app, the tools and the tests alike.
/// </summary>
internal static class ContentRegistration
{
#pragma warning disable CA2255 // A module initializer leaves no start-up call to forget.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Scanned on a pool thread: the lookups wait for it, and the process meanwhile goes on with its start.
        DataAssetTypes.RegisterAssemblySoon(typeof(ContentRegistration).Assembly);
        GraphAssets.RegisterLoader();
    }
}
