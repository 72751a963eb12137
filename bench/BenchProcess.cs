using System.Diagnostics;
using System.Reflection;

namespace Flaglings.Bench;

/// <summary>Runs this bench again in a child process, sharing the console; a window may open once per process.</summary>
public static class BenchProcess
{
    public static int RunSelf(params string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Under `dotnet bench.dll` the host needs the assembly first; the apphost is the bench itself.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start '{host}'.");
        process.WaitForExit();
        return process.ExitCode;
    }
}
