using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;

namespace Quorv.Scenes;

/// <summary>
/// Stand-ins for the scenes of the catalogue that have no builder or scene file yet, so that every load the game
/// makes succeeds while the screens are still being written: each is an empty scene. A builder registered later
/// under the same path replaces its stand-in; a stand-in is only made for a path that has neither builder nor scene file.
/// </summary>
public static class PlaceholderScenes
{
    public const string CatalogueResourcePath = "AllScenesData";

    /// <summary>UI scenes the main menu opens by path, outside the catalogue.</summary>
    public static readonly IReadOnlyList<string> ScenesOutsideCatalogue = ["Scenes/UI/LoadGameUI"];

    /// <summary>Registers stand-ins for the shipped catalogue's scenes and the scenes outside it.</summary>
    public static IReadOnlyList<string> RegisterMissing(ContentStore? store = null)
    {
        var catalogue = (store ?? ContentStore.Current).Load<AllScenesData>(CatalogueResourcePath);
        if (catalogue is null)
        {
            Log.Warning($"[PlaceholderScenes] No scene catalogue at '{CatalogueResourcePath}'; no placeholder scenes registered.");
            return RegisterMissing(ScenesOutsideCatalogue);
        }

        return RegisterMissing(catalogue.AllReferences().Select(r => r.Reference.ScenePath).Concat(ScenesOutsideCatalogue));
    }

    public static IReadOnlyList<string> RegisterMissing(AllScenesData catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        return RegisterMissing(catalogue.AllReferences().Select(r => r.Reference.ScenePath));
    }

    /// <summary>Registers an empty scene for each path that names no scene yet; gives the paths registered now.</summary>
    public static IReadOnlyList<string> RegisterMissing(IEnumerable<string> scenePaths)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        var added = new List<string>();
        foreach (var path in scenePaths)
        {
            if (string.IsNullOrEmpty(path) || SceneCatalog.Exists(path)) continue;
            SceneCatalog.Register(path, _ => { });
            added.Add(path);
        }

        if (added.Count > 0) Log.Info($"[PlaceholderScenes] Registered {added.Count} empty placeholder scenes.");
        return added;
    }
}
