using System.Diagnostics;
using Flaglings.Engine;
using Raylib_cs;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Bench;

/// <summary>
/// A texture's upload alone: the first (allocating) one and later whole-texture updates. Mesa's software driver
/// copies the pixels inside the call, so the call's time is the upload's. Needs the window's GL context.
/// </summary>
internal static class TextureUploads
{
    /// <summary>The first upload's time and the sorted times of <paramref name="updates"/> later updates, in ms.</summary>
    public static unsafe (double First, List<double> Updates) Measure(Texture2D texture, int updates)
    {
        fixed (Color32* data = texture.Pixels)
        {
            var started = Stopwatch.GetTimestamp();
            var id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var first = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var times = new List<double>(updates);
            for (var i = 0; i < updates; i++)
            {
                started = Stopwatch.GetTimestamp();
                Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            Rlgl.UnloadTexture(id);
            times.Sort();
            return (first, times);
        }
    }
}
