using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Flaglings.Bench;

/// <summary>What every benchmark measures with: repeated timings, their percentiles, and one report line.</summary>
internal static class Timing
{
    /// <summary>Runs the action once to warm up, then times it <paramref name="runs"/> times; the times come sorted.</summary>
    public static List<double> Measure(int runs, Action action)
    {
        action();
        var times = new List<double>(runs);
        for (var i = 0; i < runs; i++)
        {
            var started = Stopwatch.GetTimestamp();
            action();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        times.Sort();
        return times;
    }

    public static void Report(string what, List<double> sortedTimes) =>
        Console.WriteLine($"  {what}: median {Percentile(sortedTimes, 0.5):F1} ms, p95 {Percentile(sortedTimes, 0.95):F1} ms over {sortedTimes.Count} runs");

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// The processor time the calling thread has used, in milliseconds (Linux; NaN elsewhere). Unlike wall time it
    /// leaves out the spells the thread waited for a core, so it moves less with the machine's load.
    /// </summary>
    public static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return clock_gettime(ClockThreadCpuTime, out var now) == 0 ? now.Seconds * 1e3 + now.Nanoseconds / 1e6 : double.NaN;
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>The machine's load average over 1, 5 and 15 minutes, as /proc/loadavg gives it.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b); }
        catch (IOException) { return "unknown"; }
    }
}
