using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.App;

/// <summary>
/// The pictures a launch needs before its main menu shows (the loading screen's, the menu's sheets and icons) are
/// decoded when first drawn, one after another on the main thread, in the frames that bring the menu up. This keeps
/// the content paths of the pictures the last launch decoded up to its main menu in the data folder's cache, and a
/// launch starts decoding those on pool threads before its start-up sequence runs, so that they are ready by the
/// time the menu draws. The record is rewritten by each launch that reaches the menu; a missing, stale or damaged
/// one only means pictures are decoded when drawn, as without it.
/// </summary>
internal static class StartupPictures
{
    public const string FileName = "startup.pictures";

    // A bound on what a record can make a launch decode ahead, whatever the file says.
    internal const int MaxPictures = 64;

    private static readonly Lock Gate = new();
    private static readonly List<string> Decoded = [];
    private static string? _file;

    /// <summary>Starts recording the pictures decoded from here on; nothing is decoded ahead yet.</summary>
    public static void Start(string dataFolder)
    {
        _file = Path.Combine(dataFolder, StartupJitProfile.FolderName, FileName);
        lock (Gate) Decoded.Clear();
        Texture2D.DecodedFromFile += Note;
    }

    /// <summary>On the main thread: loads the last record's pictures through the content store and starts their decoding on pool threads.</summary>
    public static void DecodeAhead()
    {
        if (_file is null) return;
        string[] paths;
        try
        {
            if (!File.Exists(_file)) return;
            paths = File.ReadAllLines(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var path in paths.Where(p => p.Length is > 0 and < 260).Distinct(StringComparer.Ordinal).Take(MaxPictures))
        {
            try
            {
                ContentStore.Current.Load<Texture2D>(path)?.DecodeAhead();
            }
            catch (ContentException)
            {
                // Gone since, or never a picture: that one is decoded when drawn, if at all.
            }
        }
    }

    /// <summary>Ends the recording and writes what it saw, replacing the last record; nothing when none runs.</summary>
    public static void Stop()
    {
        if (_file is not { } file) return;
        _file = null;
        Texture2D.DecodedFromFile -= Note;
        string[] paths;
        lock (Gate) paths = [.. Decoded.Take(MaxPictures)];
        try
        {
            AtomicFile.WriteText(file, string.Join('\n', paths) + (paths.Length > 0 ? "\n" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[App] The start-up's picture record could not be written to '{file}': {e.Message}");
        }
    }

    private static void Note(Texture2D texture)
    {
        if (texture.Path.Length == 0) return;
        lock (Gate)
            if (Decoded.Count < MaxPictures && !Decoded.Contains(texture.Path)) Decoded.Add(texture.Path);
    }
}
