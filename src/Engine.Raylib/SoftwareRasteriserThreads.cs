using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe: no graphics card, as in a virtual machine or under Xvfb)
/// fills the window's pixels with. It starts one a core; a frame here hands it small parts at a time (a battle's band
/// of soldiers, the window's changed parts, a hand-over every so many draws), which a few threads fill as soon as
/// many do, while every thread more costs its share of each part's start, hand-out and wait. On 15 cores a battle
/// frame took a tenth to a third less processor time at 4 threads than at 15, for the same pixels (each tile of the
/// picture is filled by one thread, as by one alone) and frames as short at the median. Set before the driver is
/// first loaded; a count the user set (LP_NUM_THREADS) stands, and other drivers never read it.
/// </summary>
internal static class SoftwareRasteriserThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const int Most = 4;

    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        var count = Math.Min(Most, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The driver reads the C library's environment, which .NET's own setter leaves as it was on these systems.
            if (setenv(Variable, count, 0) == 0) Environment.SetEnvironmentVariable(Variable, count);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to set it through: the driver keeps its own count.
        }
    }

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
