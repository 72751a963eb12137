namespace Flaglings.Engine.Content;

/// <summary>
/// Content paths: relative to the content root, '/' between folders, no extension ("Units/Musketeer").
/// A path that is rooted, or that climbs out of the root with "..", is refused.
/// </summary>
public static class ContentPath
{
    /// <summary>The path in its one canonical form: '\' becomes '/', "." steps and doubled or outer slashes go.</summary>
    /// <exception cref="ContentException">The path is rooted or climbs out of the content root.</exception>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var unified = path.Replace('\\', '/');
        if (unified.StartsWith('/') || System.IO.Path.IsPathRooted(path) || (unified.Length >= 2 && unified[1] == ':'))
            throw new ContentException($"Content path '{path}' is rooted; content paths are relative to the content folder", path);

        var parts = new List<string>();
        foreach (var part in unified.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
                throw new ContentException($"Content path '{path}' climbs out of the content folder with '..'", path);
            parts.Add(part);
        }

        return string.Join('/', parts);
    }

    /// <summary>The last part of a path: the asset's name.</summary>
    public static string NameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The folder part of a path; empty for a path at the root.</summary>
    public static string FolderOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    public static string Combine(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
