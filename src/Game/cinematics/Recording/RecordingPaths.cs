using System.Text;
using Flaglings.Engine.Platform;

namespace Quorv.World.Recording;

/// <summary>
/// Where a recording lands: the data folder, then the tool's generated public root, then the take's slug. Slugs
/// and take ids come from preset assets and become folder and file names, so they are reduced to a safe alphabet.
/// </summary>
public static class RecordingPaths
{
    public const string ManifestFileName = "manifest.json";
    public const string StateFileName = "recording-state.json";
    public const string FramesFolderName = "frames";
    public const string FramePattern = "frame_%06d.png";
    public const string VideoExtension = ".mp4";

    /// <summary>The part of a generated root that the video project serves files from.</summary>
    public const string PublicMarker = "public/";

    /// <summary>
    /// Lower-case letters, digits, "-" and "_"; every other run of characters becomes one "-", and the ends are
    /// trimmed. A name with nothing left gives <paramref name="fallback"/>.
    /// </summary>
    public static string Sanitize(string? name, string fallback)
    {
        var text = new StringBuilder();
        var dash = false;
        foreach (var c in (name ?? "").Trim().ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-')
            {
                text.Append(c);
                dash = false;
            }
            else if (!dash && text.Length > 0)
            {
                text.Append('-');
                dash = true;
            }
        }

        var clean = text.ToString().Trim('-');
        return clean.Length > 0 ? clean : fallback;
    }

    /// <summary>The folder of one recording: data folder / <paramref name="generatedPublicRoot"/> / slug.</summary>
    public static string OutputRoot(string generatedPublicRoot, string slug, string? dataFolder = null) =>
        Path.Combine(dataFolder ?? PlatformPaths.UserDataFolder, generatedPublicRoot, slug);

    /// <summary>The PNG frames of one take.</summary>
    public static string FramesFolder(string outputRoot, string takeId) => Path.Combine(outputRoot, takeId, FramesFolderName);

    /// <summary>Frame <paramref name="index"/> (from 0) of a take, named so that ffmpeg's <see cref="FramePattern"/> finds it.</summary>
    public static string FramePath(string framesFolder, int index) =>
        Path.Combine(framesFolder, "frame_" + index.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// The path the video project reads a file of the recording by: from the generated root's "public/" on
    /// ("Remotion/public/generated/x" and "a/b.json" give "generated/x/a/b.json"), with forward slashes.
    /// </summary>
    public static string PublicPath(string generatedPublicRoot, string slug, string relative)
    {
        var root = generatedPublicRoot.Replace('\\', '/');
        var at = root.IndexOf(PublicMarker, StringComparison.Ordinal);
        if (at >= 0) root = root[(at + PublicMarker.Length)..];
        return string.Join('/', new[] { root.Trim('/'), slug, relative.Replace('\\', '/') }.Where(p => p.Length > 0));
    }
}
