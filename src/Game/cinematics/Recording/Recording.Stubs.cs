using System.Diagnostics;
using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;

namespace Quorv.World.Recording;

/// <summary>Where a recording's files go: a folder per slug under the output root in the user data folder.</summary>
public static class RecordingPaths
{
    /// <summary>Lower-case letters, digits and single hyphens only, so a slug never leaves its folder.</summary>
    public static string Slug(string? text)
    {
        var slug = new StringBuilder();
        foreach (var c in (text ?? "").Trim().ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
        }

        return slug.ToString().Trim('-') is { Length: > 0 } done ? done : "recording";
    }

    public static string OutputFolder(string generatedPublicRoot, string slug) =>
        Path.Combine(PlatformPaths.UserDataFolder, generatedPublicRoot, Slug(slug));
}

/// <summary>Writes what a render texture holds as a PNG file.</summary>
public static class RecordingFrames
{
    public static void Write(RenderTexture source, string path)
    {
        var texture = new Texture2D(source.Width, source.Height) { Name = "Recorded frame" };
        source.ReadPixels(texture);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPng());
    }
}

/// <summary>Turns a take's numbered frames into a video with ffmpeg when it is installed.</summary>
public static class RecordingEncoder
{
    public static bool TryEncode(string framePattern, int fps, string output, out string message)
    {
        try
        {
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "-y", "-loglevel", "error", "-framerate", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", framePattern, "-pix_fmt", "yuv420p", output })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            message = process.ExitCode == 0 ? "encoded " + output : "ffmpeg failed: " + process.StandardError.ReadToEnd();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            message = "ffmpeg is not installed; the frames are kept as PNG files.";
            Log.Info("[Recording] " + message);
            return false;
        }
    }
}
