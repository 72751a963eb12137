using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;

namespace Flaglings.Game.Tests.Content;

/// <summary>The repository's own content folder, made current for tests that read what the game ships.</summary>
internal static class ShippedContent
{
    public static readonly string RepositoryRoot = FindRepositoryRoot();

    public static readonly string Folder = Path.Combine(RepositoryRoot, "content");

    /// <summary>Points the content store and the string tables at the shipped content.</summary>
    public static void Open()
    {
        // Definitions reach soldier templates through their unit trees; those are built of components.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        PlatformPaths.UseContentFolder(Folder);
        ContentStore.ResetCurrent();
        LocalizationDatabase.UseShared(new LocalizationDatabase(Folder));
    }

    public static void Close()
    {
        LocalizationDatabase.UseShared(null);
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
